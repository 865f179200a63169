namespace Engine;

/// <summary>
/// The main thread's synchronisation context: async continuations posted from anywhere run in the frame loop,
/// after the late steps, with what they post in turn (see <see cref="Pump"/>).
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly int m_ThreadId;
    private readonly object m_Lock = new();
    private List<(SendOrPostCallback cb, object? state)> m_Queue = new();
    private List<(SendOrPostCallback cb, object? state)> m_Running = new();

    internal FrameSynchronizationContext(int mainThreadId) => m_ThreadId = mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (m_Lock) m_Queue.Add((d, state));
        m_Wake.Set();
    }

    // set whenever something is posted here or to a queue of AddQueue: a main thread waiting in PumpUntil goes on at once
    private readonly ManualResetEventSlim m_Wake = new(false, spinCount: 1);

    /// <summary>
    /// Tells a main thread waiting in <see cref="PumpUntil"/> that work reached one of the queues it drains (see
    /// <see cref="AddQueue"/>): it runs it now rather than after its next wait. Any thread may call it.
    /// </summary>
    public void Wake() => m_Wake.Set();

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == m_ThreadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount
    {
        get { lock (m_Lock) return m_Queue.Count; }
    }

    /// <summary>
    /// Called on the main thread before each round of <see cref="Pump"/> and before the platform's dispatcher runs its
    /// queue: a host that steps the game in lockstep with its background work (a scripted player replaying a seed)
    /// waits there until that work has handed over what it will, so a reply reaches the game in the same round of the
    /// same frame every run. Null (no wait) in the shipped game.
    /// </summary>
    public static Action? LockstepWait { get; set; }

    /// <summary>Rounds of one <see cref="Pump"/> at most: what is still posted after them waits for the next frame.</summary>
    public const int MaxRounds = 8;

    private readonly List<Func<bool>> m_Queues = new();
    private Func<bool>[] m_QueueSnapshot = Array.Empty<Func<bool>>();

    /// <summary>
    /// Drains another main-thread queue in the same rounds as this one: the function runs what waits in it and says
    /// whether it ran anything. Not for the platform's dispatcher, whose queue runs once a frame, in its own batch
    /// (what it dispatches meanwhile waits for the next frame).
    /// </summary>
    public void AddQueue(Func<bool> runWaiting)
    {
        ArgumentNullException.ThrowIfNull(runWaiting);
        lock (m_Lock)
        {
            if (m_Queues.Contains(runWaiting)) return;
            m_Queues.Add(runWaiting);
            m_QueueSnapshot = m_Queues.ToArray();
        }
    }

    public void RemoveQueue(Func<bool> runWaiting)
    {
        lock (m_Lock)
        {
            if (m_Queues.Remove(runWaiting)) m_QueueSnapshot = m_Queues.ToArray();
        }
    }

    /// <summary>
    /// Runs what was posted, in order, then what that posted (here or in the queues of <see cref="AddQueue"/>), round
    /// after round until nothing waits, at most <see cref="MaxRounds"/> rounds: a chain of continuations that only
    /// hand work to the main thread goes on in the frame that started it, and one that keeps posting itself cannot
    /// hold the frame up (the rest waits for the next pump).
    /// </summary>
    public void Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (var round = 0; round < MaxRounds; round++)
            {
                LockstepWait?.Invoke();
                var ran = RunPosted();
                Func<bool>[] queues;
                lock (m_Lock) queues = m_QueueSnapshot;
                foreach (var q in queues)
                {
                    try { ran |= q(); }
                    catch (Exception e) { Log.Exception(e, "main-thread queue"); }
                }
                if (!ran) break;
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Waits on the main thread until the stopwatch reaches <paramref name="deadline"/> (a <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamp), running what reaches the main thread meanwhile as it comes (<see cref="Pump"/>; a post, or
    /// <see cref="Wake"/>, ends the wait at once): a host waiting for its next frame lets a reply's continuation go on
    /// now rather than a frame later. Elsewhere than on the main thread it only waits.
    /// </summary>
    public void PumpUntil(long deadline)
    {
        var main = Environment.CurrentManagedThreadId == m_ThreadId;
        while (true)
        {
            // cleared before the pump: what is posted from here on ends the wait below at once
            if (main)
            {
                m_Wake.Reset();
                Pump();
            }
            var left = deadline - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) return;
            var ms = left * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            if (ms > 1.5)
            {
                if (main) m_Wake.Wait(1);
                else Thread.Sleep(1);
            }
            else if (ms > 0.2) Thread.Sleep(0);
            else Thread.SpinWait(20);
        }
    }

    private bool RunPosted()
    {
        lock (m_Lock)
        {
            if (m_Queue.Count == 0) return false;
            (m_Queue, m_Running) = (m_Running, m_Queue);
        }
        try
        {
            foreach (var (cb, state) in m_Running)
            {
                try { cb(state); }
                catch (Exception e) { Log.Exception(e, "async continuation"); }
            }
        }
        finally
        {
            m_Running.Clear();
        }
        return true;
    }
}
