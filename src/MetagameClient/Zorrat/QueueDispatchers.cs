namespace Zorrat;

/// <summary>Where the client hands every answer, state event and push: the caller's thread pump.</summary>
public interface IZorratQueueDispatcher
{
    /// <summary>Queues the action to run later on the dispatcher's thread, in order; returns at once.</summary>
    void Dispatch(Action action);
}

/// <summary>
/// The process-wide main-queue dispatcher: actions are appended under a lock and run, in order,
/// by whoever pumps it once per frame (<see cref="Update"/>).
/// </summary>
public sealed class MainQueueDispatcher : IZorratQueueDispatcher
{
    public const string ExceptionMessage = "Exception ocurred on dispatcher list: ";

    private static readonly object CreateLock = new();
    private static MainQueueDispatcher? instance;

    private readonly object gate = new();
    private List<Action> pending = new();
    private List<Action> running = new();

    private MainQueueDispatcher(bool keepAcrossSceneLoads)
    {
        KeepAcrossSceneLoads = keepAcrossSceneLoads;
    }

    /// <summary>Where a failing action is reported; the engine console by default once the host sets it.</summary>
    public static Action<string> ErrorLog { get; set; } = message => Console.Error.WriteLine(message);

    /// <summary>Whether the host keeps the pumping object alive across scene loads.</summary>
    public bool KeepAcrossSceneLoads { get; private set; }

    /// <summary>The one instance of the process, made at the first call.</summary>
    public static MainQueueDispatcher Create(bool keepAcrossSceneLoads)
    {
        lock (CreateLock)
        {
            if (instance == null) instance = new MainQueueDispatcher(keepAcrossSceneLoads);
            else if (keepAcrossSceneLoads) instance.KeepAcrossSceneLoads = true;
            return instance;
        }
    }

    /// <summary>Number of actions waiting for the next pump.</summary>
    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    public void Dispatch(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) pending.Add(action);
    }

    /// <summary>Runs every action queued so far, outside the lock; returns how many ran.</summary>
    public int Update()
    {
        List<Action> batch;
        lock (gate)
        {
            if (pending.Count == 0) return 0;
            batch = pending;
            pending = running;
            running = batch;
        }
        int count = batch.Count;
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ErrorLog(ExceptionMessage + e);
            }
        }
        batch.Clear();
        return count;
    }
}

/// <summary>Hands every action to a posting delegate, for example a thread dispatcher's Dispatch.</summary>
public sealed class DelegateQueueDispatcher : IZorratQueueDispatcher
{
    private readonly Action<Action> post;

    public DelegateQueueDispatcher(Action<Action> post)
    {
        this.post = post ?? throw new ArgumentNullException(nameof(post));
    }

    public void Dispatch(Action action) => post(action);
}

/// <summary>Runs the client's callbacks through the platform's thread dispatcher (the game's main thread).</summary>
public sealed class ThreadDispatcherQueueDispatcher : IZorratQueueDispatcher
{
    private readonly Brask.Modules.Interface.IThreadDispatcher dispatcher;

    public ThreadDispatcherQueueDispatcher(Brask.Modules.Interface.IThreadDispatcher dispatcher)
    {
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    public void Dispatch(Action action) => dispatcher.Dispatch(action);
}
