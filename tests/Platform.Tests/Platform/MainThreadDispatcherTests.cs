/*
 * Checks when and where work handed to the main-thread dispatcher runs. Tests queue actions
 * through ThreadDispatcher, from the test thread or from workers, and then step the headless host,
 * whose frames run the queued batch. The results are read from lists, tasks and the captured log.
 * The fixture installs a dispatcher before each test, and a step lasts 1/60 of a second, so the
 * frame counts below translate directly into delays.
 */
using Brask.Modules;
using Engine;

namespace Platform.Tests.Platform;

public class MainThreadDispatcherTests : EngineFixture
{
    /// <summary>
    /// The second of three actions throws. The list 1, 3 shows that the exception is caught per
    /// action and not around the whole batch.
    /// </summary>
    [Fact]
    public void A_throwing_action_is_logged_with_the_prefix_and_the_rest_of_the_batch_runs()
    {
        var ran = new List<int>();
        ThreadDispatcher.Dispatch(() => ran.Add(1));
        ThreadDispatcher.Dispatch(() => throw new InvalidOperationException("broken action"));
        ThreadDispatcher.Dispatch(() => ran.Add(3));

        Host.Step();

        Assert.Equal(new[] { 1, 3 }, ran);
        var error = Assert.Single(LoggedAt(LogType.Error));
        Assert.StartsWith(EngineMainThreadDispatcher.ExceptionPrefix + "System.InvalidOperationException: broken action", error);
    }

    /// <summary>
    /// A batch takes only what was queued when it began. The inner action therefore runs in frame
    /// 2, and Again, which queues itself each time, runs once per step instead of keeping the first
    /// frame from ending.
    /// </summary>
    [Fact]
    public void Work_dispatched_during_a_batch_runs_in_the_next_frame_and_work_that_keeps_dispatching_itself_runs_once_a_frame()
    {
        var frames = new List<(string, int)>();
        ThreadDispatcher.Dispatch(() =>
        {
            frames.Add(("outer", Time.FrameCount));
            ThreadDispatcher.Dispatch(() => frames.Add(("inner", Time.FrameCount)));
        });
        var again = 0;
        void Again()
        {
            again++;
            ThreadDispatcher.Dispatch(Again);
        }
        ThreadDispatcher.Dispatch(Again);

        Host.Step();
        Assert.Equal(new[] { ("outer", 1) }, frames);
        Assert.Equal(1, again);

        Host.Step();
        Assert.Equal(new[] { ("outer", 1), ("inner", 2) }, frames);
        Assert.Equal(2, again);
    }

    /// <summary>
    /// Two queues are kept apart here: continuations posted to the synchronization context, and
    /// work given to the dispatcher. Pumping runs the former at once on the main thread, while
    /// dispatched work stays queued until the batch of frame 2.
    /// </summary>
    [Fact]
    public void Work_that_arrives_after_the_frames_batch_waits_for_the_next_frame_even_while_the_main_thread_pumps()
    {
        var ran = new List<string>();
        var main = Environment.CurrentManagedThreadId;
        var continued = 0;
        // an awaited continuation of this frame dispatches (it runs after the late steps, so after the batch)
        var context = EngineRuntime.SynchronizationContext;
        context.Post(_ =>
        {
            continued = Time.FrameCount;
            ThreadDispatcher.Dispatch(() => ran.Add($"from a continuation, frame {Time.FrameCount}"));
        }, null);
        Host.Step();
        Assert.Equal(1, continued);
        Assert.Empty(ran);

        // a worker dispatches while the main thread waits for its next frame, running the posted continuations meanwhile
        var worker = new Thread(() =>
        {
            ThreadDispatcher.Dispatch(() => ran.Add($"from a worker, frame {Time.FrameCount}"));
            context.Post(_ => ran.Add($"continuation on {(Environment.CurrentManagedThreadId == main ? "main" : "worker")}"), null);
        });
        worker.Start();
        worker.Join();
        // Pumps for a twentieth of a second. The worker has already been joined, so its posted
        // continuation is waiting.
        context.PumpUntil(System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 20);
        Assert.Equal(new[] { "continuation on main" }, ran);

        Host.Step();
        Assert.Equal(new[] { "continuation on main", "from a continuation, frame 2", "from a worker, frame 2" }, ran);
    }

    [Fact]
    public void Actions_from_several_threads_run_in_lock_order_in_one_frame()
    {
        var order = new List<int>();
        var taken = new List<int>();
        var gate = new object();
        // The threads may reach the lock in any order, so the expected order is recorded rather
        // than assumed. Noting the number and dispatching must share one lock, or another thread
        // could slip in between and the two lists could differ.
        var workers = Enumerable.Range(0, 3).Select(i => new Thread(() =>
        {
            lock (gate)
            {
                taken.Add(i);
                ThreadDispatcher.Dispatch(() => order.Add(i));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Host.Step();

        Assert.Equal(taken, order);
    }

    /// <summary>
    /// The lazy dispatcher keeps work until SetDispatcher hands it a real one. The 60 frames before
    /// that last a full second, twice the delay, yet do not use it up. After installation 26 frames
    /// make about 0.43 seconds, short of 0.5, and 36 make 0.6.
    /// </summary>
    [Fact]
    public void Work_queued_before_installation_runs_first_and_its_delays_count_from_installation()
    {
        EngineRuntime.Reset();
        var lazy = new Brask.Modules.Interface.LazyDispatcher();
        var order = new List<string>();
        lazy.Dispatch(() => order.Add("early"));
        var result = lazy.Dispatch(() => 5)!;
        lazy.DispatchAfter(0.5f, () => order.Add("delayed"));

        Host.StepFrames(60); // time passes before installation: it does not count
        var dispatcher = EngineMainThreadDispatcher.Create();
        lazy.SetDispatcher(dispatcher);
        Host.Step();

        Assert.Equal(new[] { "early" }, order);
        Assert.True(result.IsCompletedSuccessfully);
        Host.StepFrames(25);
        Assert.DoesNotContain("delayed", order);
        Host.StepFrames(10);
        Assert.Contains("delayed", order);
    }

    /// <summary>
    /// With the time scale at 0, 300 frames add no game time to the two-second delay. Then 119
    /// frames give about 1.98 seconds and 122 about 2.03; the check steps over frame 120, where
    /// rounding could tip the result either way.
    /// </summary>
    [Fact]
    public void A_delay_waits_game_time_and_stands_still_while_time_is_stopped()
    {
        var fired = false;
        Time.TimeScale = 0;
        ThreadDispatcher.DispatchAfter(2f, () => fired = true);

        Host.StepFrames(300);
        Assert.False(fired);

        Time.TimeScale = 1;
        Host.StepFrames(119);
        Assert.False(fired);
        Host.StepFrames(3);
        Assert.True(fired);
    }

    /// <summary>
    /// Joining the worker before the step guarantees that both tasks exist and are queued. After
    /// the step they are complete, so reading Result does not block. The failure shows up twice: in
    /// the faulted task, wrapped in an AggregateException, and as one logged error.
    /// </summary>
    [Fact]
    public void A_function_runs_on_the_main_thread_and_a_throwing_one_faults_its_task()
    {
        var main = Environment.CurrentManagedThreadId;
        Task<int>? ok = null, broken = null;
        var worker = new Thread(() =>
        {
            ok = ThreadDispatcher.Dispatch(() => Environment.CurrentManagedThreadId);
            broken = ThreadDispatcher.Dispatch<int>(() => throw new InvalidOperationException("nope"));
        });
        worker.Start();
        worker.Join();

        Host.Step();

        Assert.Equal(main, ok!.Result);
        Assert.True(broken!.IsFaulted);
        Assert.Equal("nope", broken.Exception!.InnerException!.Message);
        Assert.Single(LoggedAt(LogType.Error));
    }

    /// <summary>
    /// The 90 frames last 1.5 seconds, longer than the one-second delay, so a null that had been
    /// queued would have been invoked and logged by now. The overload for functions returns null
    /// instead of a task.
    /// </summary>
    [Fact]
    public void Null_work_is_ignored_by_the_engine_dispatcher()
    {
        var dispatcher = EngineMainThreadDispatcher.Instance()!;

        Assert.Null(dispatcher.Dispatch<int>(null));
        dispatcher.Dispatch(null);
        dispatcher.DispatchAfter(1f, null);
        Host.StepFrames(90);

        Assert.Empty(LoggedAt(LogType.Error));
    }

    /// <summary>
    /// No scene is loaded here; survival is inferred from the object's place in the scene that
    /// loads leave alone.
    /// </summary>
    [Fact]
    public void The_dispatcher_lives_on_its_own_object_that_survives_scene_loads()
    {
        var dispatcher = EngineMainThreadDispatcher.Instance()!;

        Assert.Equal("Brask.Modules.MainThreadDispatcher", dispatcher.SceneObject.Name);
        Assert.Same(EngineRuntime.DontDestroyOnLoadScene, dispatcher.SceneObject.Scene);
    }
}
