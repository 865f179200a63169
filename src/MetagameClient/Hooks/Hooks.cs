/*
 * Calls methods by name on target objects through reflection and packs their results into bytes. A
 * hook checks its method when it is constructed, so a wrong name or signature fails at
 * registration rather than during a call. On each call a pool looks the method up again, matches
 * the supplied objects to its parameters, decodes the remaining parameters from the additional
 * bytes and invokes it. This work sits in HookPoolImpl; the concrete pools differ in the hook type
 * they accept and in the objects and bytes they pass in. Hooks run one after another on the
 * calling thread, and the first exception stops the rest.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using Serializers;

namespace Hooks;

/// <summary>A named operation of a target object, called at a fixed point of a server exchange.</summary>
public interface IHook
{
    object Target { get; }
    string MethodName { get; }
}

public class Hook : IHook
{
    public const string MissingMethodMessage = "Provided hook method doesn't exist";

    public Hook(object target, string methodName)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        MethodName = methodName ?? throw new ArgumentNullException(nameof(methodName));
        // Looks at the runtime type of the target, so a method declared only on a derived class is
        // found. An inherited static method is not, because the lookup does not flatten the
        // hierarchy.
        if (FindMethod(target.GetType(), methodName) == null) throw new Exception(MissingMethodMessage);
    }

    public object Target { get; }

    public string MethodName { get; }

    /// <summary>The public operation of that name; two of one name are ambiguous and fail.</summary>
    internal static MethodInfo? FindMethod(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);

    internal MethodInfo Method => FindMethod(Target.GetType(), MethodName) ?? throw new Exception(MissingMethodMessage);

    /// <summary>
    /// Repeats the reflection lookup on each access, so read it once into a local when it is needed
    /// several times.
    /// </summary>
    internal ParameterInfo[] Parameters => Method.GetParameters();
}

public class NoArgsHook : Hook
{
    public const string WithArgumentsMessage = "This hook only accepts methods without arguments";

    public NoArgsHook(object target, string methodName) : base(target, methodName)
    {
        // The base constructor has already shown that the method exists, so only its parameter
        // count is left to check.
        if (Parameters.Length != 0) throw new Exception(WithArgumentsMessage);
    }
}

/// <summary>
/// Requires the first parameter to be exactly T: a TypedHook&lt;string&gt; refuses a method that
/// takes object, although a string would fit. Further parameters are allowed and are left for the
/// pool to fill.
/// </summary>
public class TypedHook<T> : Hook
{
    public const string FirstArgumentMessage = "First method argument must be of type {0}";

    public TypedHook(object target, string methodName) : base(target, methodName)
    {
        var parameters = Parameters;
        if (parameters.Length == 0 || parameters[0].ParameterType != typeof(T))
            throw new Exception(string.Format(FirstArgumentMessage, typeof(T).FullName));
    }
}

/// <summary>
/// With the base check on the first parameter, this leaves only methods whose sole parameter is
/// exactly T.
/// </summary>
public class SingleArgHook<T> : TypedHook<T>
{
    public const string SingleArgumentMessage = "This hook only accepts a single, predefined argument";

    public SingleArgHook(object target, string methodName) : base(target, methodName)
    {
        if (Parameters.Length != 1) throw new Exception(SingleArgumentMessage);
    }
}

/// <summary>
/// Calls its hooks in registration order. Parameters are fed first from the predefined
/// arguments (matched by type) and the rest from the additional bytes through the serializer;
/// the hooks' results are packed with the serializer.
/// </summary>
public abstract class HookPoolImpl<THook> where THook : IHook
{
    public const string UnexpectedSerializerMessage = "Unexpected serializer type received, please verify if its correct.";
    public const string CorruptedMessage = "Failed to unmarshal additional args with know serializer types (json and protobuf) when calling hooks. Content is possibly corrupted.";

    protected readonly IHookSerializer serializer;
    protected readonly List<THook> hooks;

    protected HookPoolImpl(IHookSerializer serializer) : this(serializer, new List<THook>()) { }

    protected HookPoolImpl(IHookSerializer serializer, List<THook> hooks)
    {
        this.serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
        // Keeps the caller's list itself, so hooks the caller adds later are called too, and
        // AddHook changes the caller's list.
        this.hooks = hooks ?? throw new ArgumentNullException(nameof(hooks));
    }

    public void AddHook(THook hook) => hooks.Add(hook);

    public int Count => hooks.Count;

    /// <summary>
    /// Serves the pools that take no additional bytes: a parameter without a matching object is
    /// decoded from a serialized empty list.
    /// </summary>
    protected byte[] EmptyArgs() => serializer.Marshal(new List<object>());

    protected byte[] CallHooksImpl(Func<List<object?>> predefined, byte[] additional)
    {
        // Iterating over a copy lets a hook add further hooks while it runs; they take part from
        // the next call on.
        var snapshot = hooks.ToArray();
        var results = new object?[snapshot.Length];
        for (int i = 0; i < snapshot.Length; i++)
        {
            var hook = snapshot[i];
            // Looked up by name for each call because THook promises no more than a target and a
            // method name.
            var method = Hook.FindMethod(hook.Target.GetType(), hook.MethodName) ?? throw new Exception(Hook.MissingMethodMessage);
            var parameterTypes = method.GetParameters().Select(p => p.ParameterType).ToArray();
            var matched = FilterArgs(parameterTypes, predefined());
            var args = GenerateAdditionalArguments(parameterTypes, matched, additional);
            try
            {
                // A static method takes no instance. A void method returns null here.
                results[i] = method.Invoke(method.IsStatic ? null : hook.Target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Reflection wraps a hook's exception; this rethrows the inner one with its
                // original stack trace, so callers can catch the real type. The remaining hooks
                // are not called and the results so far are lost.
                ExceptionDispatchInfo.Throw(e.InnerException);
            }
        }
        // Nulls are left out, so positions in the packed list do not identify hooks. With three
        // hooks of which the second is void, the list holds two results, from the first and the
        // third.
        return serializer.Marshal(results.Where(r => r != null).Cast<object>().ToList());
    }

    /// <summary>
    /// For each parameter in turn, takes the first non-null object that is an instance of its type,
    /// so the order of the predefined objects need not follow the signature. Parameters (string,
    /// int) with the objects 7 and "a" give "a", 7.
    /// </summary>
    internal static List<object> FilterArgs(Type[] parameterTypes, List<object?> predefined)
    {
        var matched = new List<object>();
        foreach (var type in parameterTypes)
        {
            var found = predefined.FirstOrDefault(a => a != null && type.IsInstanceOfType(a));
            if (found != null) matched.Add(found);
        }
        return matched;
    }

    /// <summary>
    /// Matched objects fill the leading positions, so a hook must declare those parameters before
    /// the ones decoded from bytes. For (string, int) with only "a" matched, args[0] is "a" and
    /// args[1] is decoded as int. Each remaining parameter is decoded from the whole byte array;
    /// only the requested type differs.
    /// </summary>
    private object?[] GenerateAdditionalArguments(Type[] parameterTypes, List<object> matched, byte[] additional)
    {
        var args = new object?[parameterTypes.Length];
        for (int i = 0; i < matched.Count && i < args.Length; i++) args[i] = matched[i];
        for (int i = matched.Count; i < parameterTypes.Length; i++)
        {
            try
            {
                args[i] = serializer.Unmarshal(additional, parameterTypes[i]);
            }
            catch (Exception e)
            {
                throw Diagnose(parameterTypes[i], additional, e);
            }
        }
        return args;
    }

    /// <summary>
    /// Tries the bytes with the other known serializer to tell a sender using the wrong format from
    /// damaged content. The result is returned for the caller to throw, except that a serializer of
    /// neither known type makes this method throw itself.
    /// </summary>
    private Exception Diagnose(Type type, byte[] additional, Exception first)
    {
        IHookSerializer other = serializer switch
        {
            HookJSONSerializer => new HookProtobufSerializer(),
            HookProtobufSerializer => new HookJSONSerializer(),
            _ => throw new Exception(UnexpectedSerializerMessage),
        };
        if (CanUnmarshalWithSerializer(other, additional, type))
            return new Exceptions.WrongMessageSerializerException(serializer.GetType(), other.GetType(), first);
        return new Exception(CorruptedMessage);
    }

    private static bool CanUnmarshalWithSerializer(IHookSerializer other, byte[] additional, Type type)
    {
        try
        {
            // The decoded value is discarded; it only matters whether decoding succeeds.
            other.Unmarshal(additional, type);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}

public interface IHookPool { byte[] CallHooks(byte[] additional); }
public interface IHookPool<T1> { byte[] CallHooks(T1 arg1, byte[] additional); }
public interface IHookPool<T1, T2> { byte[] CallHooks(T1 arg1, T2 arg2, byte[] additional); }
public interface IHookPool<T1, T2, T3> { byte[] CallHooks(T1 arg1, T2 arg2, T3 arg3, byte[] additional); }
public interface IHookPool<T1, T2, T3, T4> { byte[] CallHooks(T1 arg1, T2 arg2, T3 arg3, T4 arg4, byte[] additional); }
public interface IHookPool<T1, T2, T3, T4, T5> { byte[] CallHooks(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, byte[] additional); }
public interface INoArgsHookPool { byte[] CallHooks(); }
public interface IArgsHookPool { byte[] CallHooks(IList<object?> args); }
public interface ISingleArgHookPool<T> { byte[] CallHooks(T arg); }

/// <summary>
/// Has no predefined objects, so each parameter of its hooks is decoded from the additional bytes.
/// </summary>
public class HookPool : HookPoolImpl<Hook>, IHookPool
{
    public HookPool(IHookSerializer serializer) : base(serializer) { }
    public HookPool(IHookSerializer serializer, List<Hook> hooks) : base(serializer, hooks) { }
    public byte[] CallHooks(byte[] additional) => CallHooksImpl(() => new List<object?>(), additional);
}

/// <summary>
/// Accepts only TypedHook&lt;T1&gt;, so the first parameter is known to fit arg1. A null arg1 is
/// skipped in matching, and that parameter is then decoded from the bytes.
/// </summary>
public class HookPool<T1> : HookPoolImpl<TypedHook<T1>>, IHookPool<T1>
{
    public HookPool(IHookSerializer serializer) : base(serializer) { }
    public HookPool(IHookSerializer serializer, List<TypedHook<T1>> hooks) : base(serializer, hooks) { }
    public byte[] CallHooks(T1 arg1, byte[] additional) => CallHooksImpl(() => new List<object?> { arg1 }, additional);
}

/// <summary>
/// Takes plain hooks, so signatures are not checked against T1 and T2 at registration; a hook may
/// declare just one of them. The larger pools below work the same way.
/// </summary>
public class HookPool<T1, T2> : HookPoolImpl<Hook>, IHookPool<T1, T2>
{
    public HookPool(IHookSerializer serializer) : base(serializer) { }
    public HookPool(IHookSerializer serializer, List<Hook> hooks) : base(serializer, hooks) { }
    public byte[] CallHooks(T1 arg1, T2 arg2, byte[] additional) => CallHooksImpl(() => new List<object?> { arg1, arg2 }, additional);
}

public class HookPool<T1, T2, T3> : HookPoolImpl<Hook>, IHookPool<T1, T2, T3>
{
    public HookPool(IHookSerializer serializer) : base(serializer) { }
    public HookPool(IHookSerializer serializer, List<Hook> hooks) : base(serializer, hooks) { }
    public byte[] CallHooks(T1 arg1, T2 arg2, T3 arg3, byte[] additional) => CallHooksImpl(() => new List<object?> { arg1, arg2, arg3 }, additional);
}

public class HookPool<T1, T2, T3, T4> : HookPoolImpl<Hook>, IHookPool<T1, T2, T3, T4>
{
    public HookPool(IHookSerializer serializer) : base(serializer) { }
    public HookPool(IHookSerializer serializer, List<Hook> hooks) : base(serializer, hooks) { }
    public byte[] CallHooks(T1 arg1, T2 arg2, T3 arg3, T4 arg4, byte[] additional) =>
        CallHooksImpl(() => new List<object?> { arg1, arg2, arg3, arg4 }, additional);
}

public class HookPool<T1, T2, T3, T4, T5> : HookPoolImpl<Hook>, IHookPool<T1, T2, T3, T4, T5>
{
    public HookPool(IHookSerializer serializer) : base(serializer) { }
    public HookPool(IHookSerializer serializer, List<Hook> hooks) : base(serializer, hooks) { }
    public byte[] CallHooks(T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, byte[] additional) =>
        CallHooksImpl(() => new List<object?> { arg1, arg2, arg3, arg4, arg5 }, additional);
}

/// <summary>
/// NoArgsHook rules out parameters, so the empty argument bytes are never decoded.
/// </summary>
public class NoArgsHookPool : HookPoolImpl<NoArgsHook>, INoArgsHookPool
{
    public NoArgsHookPool(IHookSerializer serializer) : base(serializer) { }
    public NoArgsHookPool(IHookSerializer serializer, List<NoArgsHook> hooks) : base(serializer, hooks) { }
    public byte[] CallHooks() => CallHooksImpl(() => new List<object?>(), EmptyArgs());
}

/// <summary>
/// For a number of arguments known only at run time, as with the loaded configurations. A hook
/// receives just the objects its parameter types ask for and may ignore the others.
/// </summary>
public class ArgsHookPool : HookPoolImpl<IHook>, IArgsHookPool
{
    public ArgsHookPool(IHookSerializer serializer) : base(serializer) { }
    public ArgsHookPool(IHookSerializer serializer, List<IHook> hooks) : base(serializer, hooks) { }
    public byte[] CallHooks(IList<object?> args) => CallHooksImpl(() => new List<object?>(args), EmptyArgs());
}

/// <summary>Holds single-argument hooks over T or over a base type of T (the module-neutral player, for one).</summary>
public class SingleArgHookPool<T> : HookPoolImpl<IHook>, ISingleArgHookPool<T>
{
    public SingleArgHookPool(IHookSerializer serializer) : base(serializer) { }
    public SingleArgHookPool(IHookSerializer serializer, List<IHook> hooks) : base(serializer, hooks) { }
    /// <summary>
    /// Matching by instance is what lets a hook declared over a base type of T receive the
    /// argument, which the exact check in TypedHook&lt;T&gt; would refuse.
    /// </summary>
    public byte[] CallHooks(T arg) => CallHooksImpl(() => new List<object?> { arg }, EmptyArgs());
}
