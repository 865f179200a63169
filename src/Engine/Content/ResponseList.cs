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
        if (m is null) throw new ArgumentException($"{target.GetType().Name} has no public method {method} fitting the argument.", nameof(method));
        m_Responses.Add(new Response(target, method, argument, hasArgument));
    }

    public void AddListener(Action listener) => (m_Listeners ??= new List<Action>()).Add(listener);

    public void RemoveListener(Action listener) => m_Listeners?.Remove(listener);

    public void RemoveAllListeners() => m_Listeners?.Clear();

    /// <summary>Calls the authored responses in order, then the code listeners. An error ends the call and reaches the caller.</summary>
    public void Invoke()
    {
        foreach (var r in m_Responses.ToArray()) r.Invoke();
        if (m_Listeners is { Count: > 0 })
            foreach (var l in m_Listeners.ToArray()) l();
    }
}

/// <summary>One authored response: a method called on a target, with an optional constant argument.</summary>
public sealed class Response
{
    [Stored] private EngineObject? m_Target;
    [Stored] private string m_Method = "";
    [Stored] private object? m_Argument;
    [Stored] private bool m_HasArgument;
    private MethodInfo? m_Bound;

    public Response() { }

    internal Response(EngineObject? target, string method, object? argument = null, bool hasArgument = false)
    {
        m_Target = target;
        m_Method = method;
        m_Argument = argument;
        m_HasArgument = hasArgument;
    }

    public EngineObject? Target => m_Target;

    public string Method => m_Method;

    public object? Argument => m_Argument;

    public bool HasArgument => m_HasArgument;

    /// <summary>Calls the method; a destroyed or missing target is skipped (it counts as absent).</summary>
    public void Invoke()
    {
        if (!EngineObject.IsAlive(m_Target)) return;
        m_Bound ??= FindMethod(m_Target!.GetType(), m_Method, m_HasArgument ? m_Argument?.GetType() ?? typeof(object) : null)
                    ?? throw new MissingMethodException(m_Target.GetType().Name, m_Method);
        try
        {
            m_Bound.Invoke(m_Target, m_HasArgument ? new[] { m_Argument } : null);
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
