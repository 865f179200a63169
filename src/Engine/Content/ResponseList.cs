using System.Reflection;

namespace Engine;

/// <summary>
/// A designer-wired event: responses authored in content (a target object, component or asset, a public method,
/// an optional constant argument), checked on load and called in order. Code may add listeners too.
/// In content: "m_Event": [ {"m_Target": {"$ref": "#door"}, "m_Method": "Open"}, {"m_Target": {"$ref": "#lamp"}, "m_Method": "SetActive", "m_Argument": false} ].
/// </summary>
public sealed class ResponseList
{
    private readonly List<Response> m_Responses = new();
    private List<Action>? m_Listeners;

    public ResponseList() { }

    /// <summary>The authored responses, in call order.</summary>
    public IReadOnlyList<Response> Responses => m_Responses;

    /// <summary>Authored responses plus listeners added in code.</summary>
    public int Count => m_Responses.Count + (m_Listeners?.Count ?? 0);

    public bool HasListeners => Count > 0;

    internal void AddStored(Response r) => m_Responses.Add(r);

    /// <summary>Adds a response in code, checked like authored ones (throws when the method does not fit).</summary>
    public void AddResponse(EngineObject target, string method, object? argument = null, bool hasArgument = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        hasArgument |= argument is not null;
        var m = Response.FindMethod(target.GetType(), method, hasArgument ? argument?.GetType() ?? typeof(object) : null);
        var dynamic = m is null && !hasArgument && Response.Candidates(target.GetType(), method, 1).Any();
        if (m is null && !dynamic) throw new ArgumentException($"{target.GetType().Name} has no public method {method} fitting the argument.", nameof(method));
        m_Responses.Add(new Response(target, method, argument, hasArgument, dynamic));
    }

    public void AddListener(Action listener) => (m_Listeners ??= new List<Action>()).Add(listener);

    public void RemoveListener(Action listener) => m_Listeners?.Remove(listener);

    public void RemoveAllListeners() => m_Listeners?.Clear();

    /// <summary>Calls the authored responses in order, then the code listeners. An error ends the call and reaches the caller.</summary>
    public void Invoke() => Invoke(null);

    /// <summary>
    /// Calls the responses with the event's value: a response whose method takes one parameter and has no constant
    /// receives <paramref name="value"/> (the parameter type's default when it does not fit); the others are called as usual.
    /// </summary>
    public void Invoke(object? value)
    {
        // copies, as a response or listener may add or remove others; the listeners' copy is a pooled array, since
        // code listeners are called from the frame's steps and must cost no garbage
        if (m_Responses.Count > 0)
            foreach (var r in m_Responses.ToArray()) r.Invoke(value);
        if (m_Listeners is not { Count: > 0 } listeners) return;
        var n = listeners.Count;
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++) copy[i]();
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(copy);
        }
    }
}

/// <summary>One authored response: a method called on a target, with an optional constant argument.</summary>
public sealed class Response
{
    [Stored] private EngineObject? m_Target;
    [Stored] private string m_Method = "";
    [Stored] private object? m_Argument;
    [Stored] private bool m_HasArgument;
    [Stored] private bool m_Dynamic;
    private MethodInfo? m_Bound;

    public Response() { }

    internal Response(EngineObject? target, string method, object? argument = null, bool hasArgument = false, bool dynamic = false)
    {
        m_Target = target;
        m_Method = method;
        m_Argument = argument;
        m_HasArgument = hasArgument;
        m_Dynamic = dynamic && !hasArgument;
    }

    /// <summary>True when the method takes the value the event passes instead of a constant.</summary>
    public bool IsDynamic => m_Dynamic;

    public EngineObject? Target => m_Target;

    public string Method => m_Method;

    public object? Argument => m_Argument;

    public bool HasArgument => m_HasArgument;

    /// <summary>Calls the method; a destroyed or missing target is skipped (it counts as absent).</summary>
    public void Invoke() => Invoke(null);

    /// <summary>Calls the method, handing a dynamic response the event's value.</summary>
    public void Invoke(object? value)
    {
        if (!EngineObject.IsAlive(m_Target)) return;
        m_Bound ??= (m_Dynamic ? Candidates(m_Target!.GetType(), m_Method, 1).FirstOrDefault() : FindMethod(m_Target!.GetType(), m_Method, m_HasArgument ? m_Argument?.GetType() ?? typeof(object) : null))
                    ?? throw new MissingMethodException(m_Target.GetType().Name, m_Method);
        object?[]? args = null;
        if (m_HasArgument) args = new[] { m_Argument };
        else if (m_Dynamic)
        {
            var pt = m_Bound.GetParameters()[0].ParameterType;
            args = new[] { value is not null && pt.IsInstanceOfType(value) ? value : pt.IsValueType ? Activator.CreateInstance(pt) : null };
        }
        try
        {
            m_Bound.Invoke(m_Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    internal static IEnumerable<MethodInfo> Candidates(Type type, string name, int parameters) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == parameters
                        && m.GetParameters().All(p => !p.ParameterType.IsByRef));

    /// <summary>The public instance method called <paramref name="name"/> taking nothing (argType null) or one argument of that type.</summary>
    internal static MethodInfo? FindMethod(Type type, string name, Type? argType)
    {
        if (argType is null) return Candidates(type, name, 0).FirstOrDefault();
        foreach (var m in Candidates(type, name, 1))
        {
            var pt = m.GetParameters()[0].ParameterType;
            if (pt.IsAssignableFrom(argType) || (argType == typeof(object) && !pt.IsValueType)) return m;
        }
        return null;
    }

    internal static string DescribeCandidates(Type type, string name)
    {
        var found = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == name).ToList();
        if (found.Count == 0) return "";
        return " (found: " + string.Join(", ", found.Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})")) + ")";
    }

    public override string ToString() => $"{m_Target?.Name}.{m_Method}";
}
