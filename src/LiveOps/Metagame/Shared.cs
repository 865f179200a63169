// The platform's metagame module shares these contracts with the game's server client: the
// types below give them their names in the platform's namespaces over the game client's code.

using Brask.Modules.Interface;
using IHookSerializer = global::Serializers.IHookSerializer;

namespace Corvane.Platform.Metagame.Tasks
{
    public interface ITaskDispatcher : Corvane.MetagameBase.Tasks.ITaskDispatcher { }

    /// <summary>Awaits task-producing work on a pool worker and hands the outcome to callbacks through the thread dispatcher.</summary>
    public class TaskDispatcher : Corvane.MetagameBase.Tasks.TaskDispatcher, ITaskDispatcher
    {
        /// <summary>Over the thread dispatcher facade's default dispatcher at this moment.</summary>
        public TaskDispatcher() { }

        public TaskDispatcher(IThreadDispatcher threading) : base(threading) { }
    }

    public static class TaskExtensions
    {
        public static void ToCallbacks(this Task task, Action<Task>? completion) =>
            Corvane.MetagameBase.Tasks.TaskExtensions.ToCallbacks(task, completion);

        public static void ToCallbacks(this Task task, Action? success, Action? failure) =>
            Corvane.MetagameBase.Tasks.TaskExtensions.ToCallbacks(task, success, failure);

        public static void ToCallbacks<T>(this Task<T> task, Action<T>? completion) =>
            Corvane.MetagameBase.Tasks.TaskExtensions.ToCallbacks(task, completion);

        public static void ToCallbacks<T>(this Task<T> task, Action? success, Action<T>? failure) =>
            Corvane.MetagameBase.Tasks.TaskExtensions.ToCallbacks(task, success, failure);

        public static void ToCallbacks<T1, T2>(this Task<(T1, T2)> task, Action<T1>? success, Action<T2>? failure) =>
            Corvane.MetagameBase.Tasks.TaskExtensions.ToCallbacks(task, success, failure);

        public static Task<bool> WithTimeout(this Task task, int milliseconds) =>
            Corvane.MetagameBase.Tasks.TaskExtensions.WithTimeout(task, milliseconds);

        public static Task<T> WithTimeout<T>(this Task<T> task, int milliseconds) =>
            Corvane.MetagameBase.Tasks.TaskExtensions.WithTimeout(task, milliseconds);
    }

    public static class TaskCompletionSourceExtensions
    {
        public static TaskCompletionSource<T> WithTimeout<T>(this TaskCompletionSource<T> source, int milliseconds) =>
            Corvane.MetagameBase.Tasks.TaskCompletionSourceExtensions.WithTimeout(source, milliseconds);
    }
}

namespace Corvane.Platform.Metagame.Patterns.Observer
{
    public interface IObserver<T> : Corvane.MetagameBase.Patterns.Observer.IObserver<T> { }

    public interface IObservable<T> : Corvane.MetagameBase.Patterns.Observer.IObservable<T> { }

    /// <summary>Observers are updated in attachment order; one attached twice is updated twice.</summary>
    public abstract class Observable<T> : Corvane.MetagameBase.Patterns.Observer.Observable<T>, IObservable<T> { }
}

namespace Corvane.Platform.Metagame.Hooks
{
    // A hook names a public method of a target; its checks and the pools' argument matching and
    // payload handling are the game client's.

    public class Hook : global::Hooks.Hook
    {
        public Hook(object target, string methodName) : base(target, methodName) { }
    }

    public class NoArgsHook : global::Hooks.NoArgsHook
    {
        public NoArgsHook(object target, string methodName) : base(target, methodName) { }
    }

    /// <summary>A hook whose method's first parameter is exactly T.</summary>
    public class Hook<T> : global::Hooks.TypedHook<T>
    {
        public Hook(object target, string methodName) : base(target, methodName) { }
    }

    public class SingleArgHook<T> : global::Hooks.SingleArgHook<T>
    {
        public SingleArgHook(object target, string methodName) : base(target, methodName) { }
    }

    public class NoArgsHookPool : global::Hooks.NoArgsHookPool
    {
        public NoArgsHookPool(IHookSerializer serializer) : base(serializer) { }
        public NoArgsHookPool(IHookSerializer serializer, List<global::Hooks.NoArgsHook> hooks) : base(serializer, hooks) { }
    }

    public class ArgsHookPool : global::Hooks.ArgsHookPool
    {
        public ArgsHookPool(IHookSerializer serializer) : base(serializer) { }
        public ArgsHookPool(IHookSerializer serializer, List<global::Hooks.IHook> hooks) : base(serializer, hooks) { }
    }

    public class SingleArgHookPool<T> : global::Hooks.SingleArgHookPool<T>
    {
        public SingleArgHookPool(IHookSerializer serializer) : base(serializer) { }
        public SingleArgHookPool(IHookSerializer serializer, List<global::Hooks.IHook> hooks) : base(serializer, hooks) { }
    }

    public class HookPool : global::Hooks.HookPool
    {
        public HookPool(IHookSerializer serializer) : base(serializer) { }
        public HookPool(IHookSerializer serializer, List<global::Hooks.Hook> hooks) : base(serializer, hooks) { }
    }

    public class HookPool<T1> : global::Hooks.HookPool<T1>
    {
        public HookPool(IHookSerializer serializer) : base(serializer) { }
        public HookPool(IHookSerializer serializer, List<global::Hooks.TypedHook<T1>> hooks) : base(serializer, hooks) { }
    }

    public class HookPool<T1, T2> : global::Hooks.HookPool<T1, T2>
    {
        public HookPool(IHookSerializer serializer) : base(serializer) { }
        public HookPool(IHookSerializer serializer, List<global::Hooks.Hook> hooks) : base(serializer, hooks) { }
    }

    public class HookPool<T1, T2, T3> : global::Hooks.HookPool<T1, T2, T3>
    {
        public HookPool(IHookSerializer serializer) : base(serializer) { }
        public HookPool(IHookSerializer serializer, List<global::Hooks.Hook> hooks) : base(serializer, hooks) { }
    }

    public class HookPool<T1, T2, T3, T4> : global::Hooks.HookPool<T1, T2, T3, T4>
    {
        public HookPool(IHookSerializer serializer) : base(serializer) { }
        public HookPool(IHookSerializer serializer, List<global::Hooks.Hook> hooks) : base(serializer, hooks) { }
    }

    public class HookPool<T1, T2, T3, T4, T5> : global::Hooks.HookPool<T1, T2, T3, T4, T5>
    {
        public HookPool(IHookSerializer serializer) : base(serializer) { }
        public HookPool(IHookSerializer serializer, List<global::Hooks.Hook> hooks) : base(serializer, hooks) { }
    }
}

namespace Corvane.Platform.Metagame
{
    /// <summary>Hook payloads as a JSON array of strings, each the JSON text of one value.</summary>
    public class HookJSONSerializer : global::Serializers.HookJSONSerializer { }

    /// <summary>Hook payloads as an <c>Intermediate</c> message of packed values.</summary>
    public class HookProtobufSerializer : global::Serializers.HookProtobufSerializer { }
}

namespace Corvane.Platform.Metagame.Serializers
{
    /// <summary>Protobuf JSON for protobuf messages, general JSON for everything else.</summary>
    public class ProtoJsonSerializer : global::Serializers.ProtoJsonSerializer { }
}
