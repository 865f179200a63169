namespace Engine;

/// <summary>
/// The main thread's synchronisation context: async continuations posted from anywhere run in the frame loop,
/// after the late steps.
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
    }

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

    /// <summary>Runs what was posted before this call; work posted while running waits for the next pump.</summary>
    public void Pump()
    {
        lock (m_Lock)
        {
            if (m_Queue.Count == 0) return;
            (m_Queue, m_Running) = (m_Running, m_Queue);
        }
        var previous = Current;
        SetSynchronizationContext(this);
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
            SetSynchronizationContext(previous);
        }
    }
}
