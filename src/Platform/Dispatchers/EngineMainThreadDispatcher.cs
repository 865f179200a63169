using System.Collections;
using Brask.Modules.Interface;
using Engine;

namespace Brask.Modules;

/// <summary>
/// The main thread's dispatcher: a component on its own scene object that survives scene loads.
/// Any thread appends under <see cref="Lock"/>; once a frame the list is swapped under the lock
/// and run outside it, so an action may dispatch more (those run next frame).
/// </summary>
[ExecutionOrder(10000)]
public class EngineMainThreadDispatcher : Component, IThreadDispatcher
{
    public const string ExceptionPrefix = "Exception occurred on dispatcher list: ";

    private static readonly object Lock = new();
    private static EngineMainThreadDispatcher? _instance;
    private List<Action> _actions;
    private List<Action> _actionsCopy;
    // how many actions wait, written under the lock: a frame with none (most frames) takes no lock
    private int _waiting;

    static EngineMainThreadDispatcher() => EngineRuntime.ResetHandlers += () => _instance = null;

    public EngineMainThreadDispatcher()
    {
        lock (Lock)
        {
            _actions = new List<Action>();
            _actionsCopy = new List<Action>();
        }
    }

    /// <summary>When set, actions run without the guard and an exception leaves the frame step.</summary>
    public bool ShouldThrow { get; set; }

    /// <summary>Creates the dispatcher and installs it behind the default lazy dispatcher; runs before the first scene.</summary>
    [StartupHook(-1000)]
    public static void Initialize()
    {
        _instance = Create();
        if (ThreadDispatcher.defaultDispatcher is LazyDispatcher lazy) lazy.SetDispatcher(_instance);
    }

    public static EngineMainThreadDispatcher Create()
    {
        var owner = new SceneObject(typeof(MainThreadDispatcher).FullName!);
        var dispatcher = owner.AddComponent<EngineMainThreadDispatcher>();
        SceneObject.DontDestroyOnLoad(owner);
        return dispatcher;
    }

    public static EngineMainThreadDispatcher? Instance() => _instance;

    /// <summary>Actions waiting for the next frame.</summary>
    public int PendingCount
    {
        get { lock (Lock) return _actions.Count; }
    }

    public void Dispatch(Action? action)
    {
        if (action == null) return;
        Enqueue(action);
    }

    public Task<T>? Dispatch<T>(Func<T>? function)
    {
        if (function == null) return null;
        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() => FunctionRunner.RunInto(function, source));
        return source.Task;
    }

    private void Enqueue(Action action)
    {
        lock (Lock)
        {
            _actions.Add(action);
            Volatile.Write(ref _waiting, _actions.Count);
        }
    }

    public void DispatchAfter(float seconds, Action? action)
    {
        if (action == null) return;
        Dispatch(() => StartRoutine(RunAfter(seconds, action)));
    }

    // one batch a frame: what the batch dispatches, and what arrives after it (from the frame's continuations, or a
    // worker while the main thread waits for its next frame), runs in the next frame's batch
    protected override void LateUpdate() => RunBatch();

    internal void RunBatch()
    {
        FrameSynchronizationContext.LockstepWait?.Invoke();
        // an action being added at this moment runs next frame, as it would had it come a moment later
        if (Volatile.Read(ref _waiting) == 0) return;
        lock (Lock)
        {
            _actionsCopy.Clear();
            _actionsCopy.AddRange(_actions);
            _actions.Clear();
            Volatile.Write(ref _waiting, 0);
        }
        foreach (var action in _actionsCopy)
        {
            if (ShouldThrow) action();
            else SafeInvoke(action);
        }
        _actionsCopy.Clear();
    }

    private static void SafeInvoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(ExceptionPrefix + e);
        }
    }

    // Waits game time: stands still while the time scale is 0.
    private static IEnumerator RunAfter(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}

/// <summary>Static forwarder to the process-wide default dispatcher.</summary>
public class MainThreadDispatcher
{
#pragma warning disable IDE1006, CA1822
    public IThreadDispatcher defaultDispatcher => ThreadDispatcher.defaultDispatcher;
#pragma warning restore IDE1006, CA1822

    public static void Dispatch(Action? action) => ThreadDispatcher.Dispatch(action);

    public static void DispatchAfter(float seconds, Action? action) => ThreadDispatcher.DispatchAfter(seconds, action);
}
