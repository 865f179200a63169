namespace Engine;

/// <summary>
/// Frame-timed waits for async code: next frame, scaled or real seconds, end of frame, next fixed step.
/// The waits start on the main thread and complete there, inside the frame loop, so code after an <c>await</c> runs
/// there too. Cancelling the token ends the wait with a <see cref="TaskCanceledException"/> (also delivered on
/// the main thread).
/// </summary>
public static class Awaitable
{
    /// <summary>Completes in the next frame, after the frame steps and routines.</summary>
    public static Task NextFrameAsync(CancellationToken cancellationToken = default) =>
        Scheduler.Add(AsyncScheduler.Kind.NextFrame, 0, cancellationToken);

    /// <summary>Completes once <paramref name="seconds"/> of scaled time have passed (never before the next frame).</summary>
    public static Task WaitForSecondsAsync(float seconds, CancellationToken cancellationToken = default) =>
        Scheduler.Add(AsyncScheduler.Kind.ScaledSeconds, Time.s_Time + Time.Seconds(seconds), cancellationToken);

    /// <summary>Completes once <paramref name="seconds"/> of real (unscaled) time have passed (never before the next frame).</summary>
    public static Task WaitForSecondsRealtimeAsync(float seconds, CancellationToken cancellationToken = default) =>
        Scheduler.Add(AsyncScheduler.Kind.RealSeconds, Time.s_UnscaledTime + Time.Seconds(seconds), cancellationToken);

    /// <summary>Completes after the render step of the current frame (with the end-of-frame routines).</summary>
    public static Task EndOfFrameAsync(CancellationToken cancellationToken = default) =>
        Scheduler.Add(AsyncScheduler.Kind.EndOfFrame, 0, cancellationToken);

    /// <summary>Completes inside the next fixed step, after the components' fixed steps.</summary>
    public static Task FixedUpdateAsync(CancellationToken cancellationToken = default) =>
        Scheduler.Add(AsyncScheduler.Kind.FixedStep, 0, cancellationToken);

    /// <summary>
    /// Continues on the main thread: at once when already there, otherwise in the frame's main-thread queue.
    /// </summary>
    public static ThreadSwitch MainThreadAsync() => new(toMain: true);

    /// <summary>Continues on a worker thread (the thread pool), whatever context the caller had.</summary>
    public static ThreadSwitch BackgroundThreadAsync() => new(toMain: false);

    /// <summary>A task that completes when the routine finishes or is stopped.</summary>
    public static Task AsTask(this Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!routine.IsRunning) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        routine.Finished += () => tcs.TrySetResult();
        return tcs.Task;
    }

    private static AsyncScheduler Scheduler => EngineRuntime.IsMainThread
        ? EngineRuntime.GetSystem<AsyncScheduler>()
        : throw new InvalidOperationException("Frame-timed waits start on the main thread: await Awaitable.MainThreadAsync() first.");
}

/// <summary>Awaited to move the rest of an async method to the main thread or to a worker.</summary>
public readonly struct ThreadSwitch : System.Runtime.CompilerServices.ICriticalNotifyCompletion
{
    private readonly bool m_ToMain;

    internal ThreadSwitch(bool toMain) => m_ToMain = toMain;

    public ThreadSwitch GetAwaiter() => this;

    public bool IsCompleted => m_ToMain && EngineRuntime.IsMainThread;

    public void GetResult() { }

    public void OnCompleted(Action continuation) => Schedule(continuation);

    public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

    private void Schedule(Action continuation)
    {
        if (m_ToMain) EngineRuntime.SynchronizationContext.Post(static c => ((Action)c!)(), continuation);
        else ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
    }
}

/// <summary>
/// Keeps the pending frame-timed waits and completes them from the frame loop. One per engine world
/// (dropped by <see cref="EngineRuntime.Reset"/>, which also cancels nothing: a reset world never resumes old waits).
/// </summary>
internal sealed class AsyncScheduler
{
    internal enum Kind
    {
        NextFrame,
        ScaledSeconds,
        RealSeconds,
        EndOfFrame,
        FixedStep,
    }

    private sealed class Wait
    {
        public required Kind Kind;
        public required double Due;
        public required int Frame;
        public required TaskCompletionSource Source;
        public CancellationTokenRegistration Registration;
    }

    private readonly object m_Lock = new();
    private readonly List<Wait> m_Waits = new();
    private readonly List<Wait> m_Ready = new();
    private readonly FrameSynchronizationContext m_Context;

    public AsyncScheduler()
    {
        m_Context = EngineRuntime.SynchronizationContext;
        EngineRuntime.AddHook(FramePhase.FixedStep, () => Complete(Kind.FixedStep), int.MaxValue);
        EngineRuntime.AddHook(FramePhase.AfterUpdate, () => Complete(null), int.MinValue);
        // end-of-frame waits finish after everything else has rendered
        EngineRuntime.AddHook(FramePhase.Render, () => Complete(Kind.EndOfFrame), int.MaxValue);
    }

    public int PendingCount
    {
        get { lock (m_Lock) return m_Waits.Count; }
    }

    public Task Add(Kind kind, double due, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var w = new Wait { Kind = kind, Due = due, Frame = Time.s_FrameCount, Source = new TaskCompletionSource() };
        lock (m_Lock) m_Waits.Add(w);
        if (token.CanBeCanceled)
            w.Registration = token.Register(static state =>
            {
                var (self, wait, t) = ((AsyncScheduler, Wait, CancellationToken))state!;
                self.Cancel(wait, t);
            }, (this, w, token));
        return w.Source.Task;
    }

    private void Cancel(Wait w, CancellationToken token)
    {
        lock (m_Lock)
        {
            if (!m_Waits.Remove(w)) return;
        }
        // the cancelled continuation also runs on the main thread, in the frame
        if (EngineRuntime.IsMainThread) RunOnFrameContext(() => w.Source.TrySetCanceled(token));
        else m_Context.Post(static s => { var (src, t) = ((TaskCompletionSource, CancellationToken))s!; src.TrySetCanceled(t); }, (w.Source, token));
    }

    private bool IsDue(Wait w, Kind? only)
    {
        if (only is not null) return w.Kind == only;
        var later = Time.s_FrameCount != w.Frame;
        return w.Kind switch
        {
            Kind.NextFrame => later,
            Kind.ScaledSeconds => later && Time.s_Time >= w.Due - 1e-9,
            Kind.RealSeconds => later && Time.s_UnscaledTime >= w.Due - 1e-9,
            _ => false,
        };
    }

    private void Complete(Kind? only)
    {
        lock (m_Lock)
        {
            if (m_Waits.Count == 0) return;
            for (var i = 0; i < m_Waits.Count; i++)
            {
                var w = m_Waits[i];
                if (!IsDue(w, only)) continue;
                m_Ready.Add(w);
                m_Waits.RemoveAt(i--);
            }
        }
        if (m_Ready.Count == 0) return;
        var ready = m_Ready.ToArray();
        m_Ready.Clear();
        // continuations captured on the frame context run inline here, on the main thread
        RunOnFrameContext(() =>
        {
            foreach (var w in ready)
            {
                w.Registration.Dispose();
                w.Source.TrySetResult();
            }
        });
    }

    private void RunOnFrameContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(m_Context);
        try { action(); }
        catch (Exception e) { Log.Exception(e, "async continuation"); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
