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

    // set whenever something is posted here: a main thread waiting in PumpUntil goes on at once
    private readonly ManualResetEventSlim m_Wake = new(false, spinCount: 1);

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

    /// <summary>
    /// Runs what was posted, in order, then what that posted, round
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
                if (!RunPosted()) break;
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Waits on the main thread until the stopwatch reaches <paramref name="deadline"/> (a <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamp), running what reaches the main thread meanwhile as it comes (<see cref="Pump"/>; a post ends the wait at once):
    /// a host waiting for its next frame lets a reply's continuation go on now rather than a frame later. Elsewhere than
    /// on the main thread it only waits.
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
