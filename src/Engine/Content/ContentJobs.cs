namespace Engine;

/// <summary>Runs content work on a later frame (at the start of the next frame), never inside the call that asks.</summary>
internal static class ContentJobs
{
    public static void Schedule(Action job) => EngineRuntime.GetSystem<ContentJobRunner>().Add(job);
}

internal sealed class ContentJobRunner
{
    private List<Action> m_Queue = new();
    private List<Action> m_Running = new();

    public ContentJobRunner() => EngineRuntime.AddHook(FramePhase.FrameStart, Run, -100);

    public void Add(Action job) => m_Queue.Add(job);

    private void Run()
    {
        if (m_Queue.Count == 0) return;
        (m_Queue, m_Running) = (m_Running, m_Queue);
        foreach (var job in m_Running)
        {
            try { job(); }
            catch (Exception e) { Log.Exception(e, "content job"); }
        }
        m_Running.Clear();
    }
}
