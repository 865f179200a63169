/*
 * Checks on which frame and on which thread awaited code resumes, and how cancellation, component
 * destruction and task errors reach it. Most tests start an async body through RunInFrame, step a
 * HeadlessHost by hand and compare the lines the body wrote to m_Trace. Others use the frame queue
 * directly, posting to the runtime's synchronization context or pumping it between frames. Tests
 * that involve real workers join them, wait for them or allow them wall-clock time, since frame
 * steps alone do not make a worker finish.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests.Core;

public sealed class AsyncTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly List<string> m_Trace = new();
    /// <summary>
    /// Taken from the thread that runs the constructor; Where reports any other thread as a worker.
    /// </summary>
    private readonly int m_MainThread;

    public AsyncTests()
    {
        EngineRuntime.Reset();
        m_MainThread = Environment.CurrentManagedThreadId;
    }

    public void Dispose() => m_Log.Dispose();

    private string Where() => Environment.CurrentManagedThreadId == m_MainThread ? "main" : "worker";

    private sealed class Starter : Component
    {
        /// <summary>
        /// Has to be set before the first frame step after the component is added, because Start
        /// calls it without a null check.
        /// </summary>
        public Func<Task>? Body;
        public Task? Running;
        protected internal override void Start() => Running = Body!();
    }

    /// <summary>Runs async code from a component's start, the way game code runs it.</summary>
    private Task RunInFrame(HeadlessHost host, Func<Task> body)
    {
        // Start is deferred to a frame step, which leaves room to assign Body after AddComponent.
        // The Step then runs Start, and with it the body up to its first unfinished await, so
        // Running is set when it is returned.
        var s = new SceneObject("starter").AddComponent<Starter>();
        s.Body = body;
        host.Step();
        return s.Running!;
    }

    /// <summary>Steps frames until the condition holds, giving workers real time in between (5 s at most).</summary>
    private static bool StepUntilReal(HeadlessHost host, Func<bool> condition) => host.StepUntil(condition, TimeSpan.FromSeconds(5));

    [Fact]
    public void Frame_waits_resume_on_the_main_thread_on_the_expected_frames()
    {
        var host = new HeadlessHost(0.1);
        var task = RunInFrame(host, async () =>
        {
            m_Trace.Add($"start@{Time.FrameCount}");
            await Awaitable.NextFrameAsync();
            m_Trace.Add($"next@{Time.FrameCount} {Where()}");
            // Begun on frame 2 with 0.1 s per frame, 0.3 s is reached three frames later, on frame
            // 5.
            await Awaitable.WaitForSecondsAsync(0.3f);
            m_Trace.Add($"seconds@{Time.FrameCount} {Where()}");
            // A wait of zero still gives up the current frame: it goes from 5 to 6.
            await Awaitable.WaitForSecondsAsync(0f);
            m_Trace.Add($"zero@{Time.FrameCount}");
            // Resumes later within frame 6 and does not move to another frame. The fixed steps of
            // frame 6 are over by then, so the next wait ends in frame 7.
            await Awaitable.EndOfFrameAsync();
            m_Trace.Add($"end of frame@{Time.FrameCount}");
            await Awaitable.FixedUpdateAsync();
            m_Trace.Add($"fixed@{Time.FrameCount} {Time.InFixedStep}");
        });
        // RunInFrame already used frame 1, so these steps reach frame 9, two past the last
        // expected resume.
        host.StepFrames(8);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { "start@1", "next@2 main", "seconds@5 main", "zero@6", "end of frame@6", "fixed@7 True" }, m_Trace);
    }

    [Fact]
    public void Real_time_waits_go_on_at_time_scale_zero_and_scaled_waits_do_not()
    {
        var host = new HeadlessHost(0.1);
        Time.TimeScale = 0;
        var scaled = Awaitable.WaitForSecondsAsync(0.2f);
        var real = Awaitable.WaitForSecondsRealtimeAsync(0.2f);
        // Four frames of 0.1 s give 0.4 s of unscaled time, well past 0.2 s, while scaled time
        // stands still.
        host.StepFrames(4);
        Assert.False(scaled.IsCompleted);
        Assert.True(real.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cancelling_a_wait_ends_it_as_cancelled_on_the_main_thread()
    {
        var host = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        var task = RunInFrame(host, async () =>
        {
            try
            {
                // 100 s is far beyond the frames stepped here, so cancellation is the one way this
                // wait can end.
                await Awaitable.WaitForSecondsAsync(100f, cts.Token);
                m_Trace.Add("finished");
            }
            catch (OperationCanceledException)
            {
                m_Trace.Add($"cancelled {Where()}");
            }
        });
        // Cancels from another thread and joins it, so the request is complete before the check.
        // The trace is still empty then, which shows that the body was not resumed on the
        // cancelling thread; the next Step resumes it.
        var worker = new Thread(cts.Cancel);
        worker.Start();
        worker.Join();
        Assert.Empty(m_Trace);
        host.Step();
        Assert.Equal(new[] { "cancelled main" }, m_Trace);
        Assert.True(Awaitable.NextFrameAsync(cts.Token).IsCanceled); // an already cancelled token
    }

    private sealed class Holder : Component;

    [Fact]
    public void The_destroy_token_fires_when_the_component_is_destroyed_and_ends_its_waits()
    {
        var host = new HeadlessHost();
        var holder = new SceneObject("h").AddComponent<Holder>();
        var token = holder.DestroyCancellationToken;
        var wait = Awaitable.WaitForSecondsAsync(10f, token);
        EngineObject.Destroy(holder.SceneObject);
        Assert.False(token.IsCancellationRequested); // destroy is deferred
        host.Step();
        Assert.True(token.IsCancellationRequested);
        // The token fires during the first step. The wait is checked after one more, which gives
        // the frame loop the chance to end it as cancelled.
        host.Step();
        Assert.True(wait.IsCanceled);
        Assert.True(holder.DestroyCancellationToken.IsCancellationRequested); // read after destroy
    }

    [Fact]
    public void Work_on_a_worker_comes_back_to_the_main_thread_through_the_frame_queue()
    {
        var host = new HeadlessHost();
        var task = RunInFrame(host, async () =>
        {
            // Awaited from the main thread, so the continuation is posted to the frame queue and
            // needs a host step to run.
            var v = await Task.Run(() => { m_Trace.Add($"work {Where()}"); return 42; });
            m_Trace.Add($"back {Where()} frame pumped={EngineRuntime.IsMainThread} {v}");
            // From here the body runs on a worker until MainThreadAsync brings it back. The trace
            // list has no lock; it works because the body is one sequence and its appends never
            // overlap.
            await Awaitable.BackgroundThreadAsync();
            m_Trace.Add($"background {Where()}");
            await Awaitable.MainThreadAsync();
            m_Trace.Add($"main again {Where()}");
        });
        // The worker finishes in its own time, so a fixed number of frames could run out before it
        // does.
        Assert.True(StepUntilReal(host, () => task.IsCompleted));
        Assert.Equal(new[] { "work worker", "back main frame pumped=True 42", "background worker", "main again main" }, m_Trace);
    }

    [Fact]
    public void A_frame_wait_started_on_a_worker_is_refused_with_the_way_out()
    {
        Exception? error = null;
        var worker = new Thread(() =>
        {
            // The result is not awaited, so the catch sees the error just because the call itself
            // throws. It is caught inside the thread because an unhandled exception there would
            // end the test process.
            try { Awaitable.NextFrameAsync(); }
            catch (Exception e) { error = e; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("MainThreadAsync", error!.Message);
    }

    [Fact]
    public void A_routine_can_be_awaited()
    {
        var host = new HeadlessHost();
        // Each null yield holds the routine for one frame, so the task is open after the first
        // step and complete after the second.
        static System.Collections.IEnumerator TwoFrames() { yield return null; yield return null; }
        var task = Routines.Start(TwoFrames()).AsTask();
        host.Step();
        Assert.False(task.IsCompleted);
        host.Step();
        Assert.True(task.IsCompleted);
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still refers to the task.
    /// A task that stays reachable is not finalized, and its error would never be reported as
    /// unobserved.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveAFaultedTask() =>
        _ = Task.Run(() => throw new InvalidOperationException("nobody awaited this"));

    [Fact]
    public void An_unobserved_task_error_is_logged()
    {
        AsyncErrors.Install();
        AsyncErrors.Install(); // once is enough; twice does not log twice
        LeaveAFaultedTask();
        // Gives the pool time to run the task, which must have faulted before a collection can
        // turn it into an unobserved error.
        Thread.Sleep(100);
        // The error is raised from a finalizer, hence a collection followed by a wait for
        // finalizers. One round may not be enough, so it tries up to ten and stops once the
        // message is logged.
        for (var i = 0; i < 10 && !m_Log.Has(LogType.Exception, "nobody awaited this"); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(m_Log.Has(LogType.Exception, "unobserved task error"));
        Assert.Single(m_Log.Messages, m => m.text.Contains("nobody awaited this", StringComparison.Ordinal));

        // taken off again, the handler reports nothing more
        AsyncErrors.Uninstall();
        Assert.False(AsyncErrors.IsInstalled);
        var before = m_Log.Messages.Count(m => m.text.Contains("unobserved task error", StringComparison.Ordinal));
        LeaveAFaultedTask();
        Thread.Sleep(100);
        // There is no message to wait for this time, so all five rounds run before the count is
        // compared with the one taken earlier.
        for (var i = 0; i < 5; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(before, m_Log.Messages.Count(m => m.text.Contains("unobserved task error", StringComparison.Ordinal)));
    }

    [Fact]
    public void Continuations_posted_while_the_queue_drains_run_in_the_same_frame_in_order_and_a_self_posting_one_is_bounded()
    {
        var host = new HeadlessHost();
        var context = EngineRuntime.SynchronizationContext;
        // a chain of continuations, each posting the next
        var frames = new List<string>();
        void Step(int i)
        {
            frames.Add($"{i}@{Time.FrameCount}");
            // The chain is six links long, 0 to 5, and each link is posted while the one before it
            // runs. All six land on frame 1 as long as MaxRounds is at least six.
            if (i == 5) return;
            context.Post(_ => Step(i + 1), null);
        }
        context.Post(_ => Step(0), null);
        var forever = 0;
        void Again(object? _)
        {
            // Runs once per round and posts itself again, so its count equals the number of rounds
            // drained. The post left over at the limit stays queued, which is why the second frame
            // brings the total to twice MaxRounds.
            forever++;
            context.Post(Again, null);
        }
        context.Post(Again, null);
        host.Step();
        Assert.Equal(new[] { "0@1", "1@1", "2@1", "3@1", "4@1", "5@1" }, frames);
        Assert.Equal(FrameSynchronizationContext.MaxRounds, forever);
        host.Step();
        Assert.Equal(2 * FrameSynchronizationContext.MaxRounds, forever);
    }

    [Fact]
    public void Waiting_for_the_next_frame_runs_what_a_worker_hands_the_main_thread_meanwhile()
    {
        var host = new HeadlessHost();
        var task = RunInFrame(host, async () =>
        {
            for (var i = 0; i < 3; i++)
            {
                await Task.Run(() => Thread.Sleep(2));
                m_Trace.Add($"reply {i} {Where()} frame {Time.FrameCount}");
            }
        });
        // Read after the step made by RunInFrame. No further step follows, so all three replies
        // must carry this number if the pump alone delivers them.
        var frame = Time.FrameCount;
        // the wait a host makes between two frames
        EngineRuntime.SynchronizationContext.PumpUntil(System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 2);
        // The pump above was given half a second (Frequency is the ticks in one second), ample for
        // three worker sleeps of 2 ms each.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { $"reply 0 main frame {frame}", $"reply 1 main frame {frame}", $"reply 2 main frame {frame}" }, m_Trace);
    }
}
