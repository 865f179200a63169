/*
 * Checks where and when PlatformThreading runs the work it is given: on the main thread, on a pool
 * thread, or after a delay in game time. Each call returns a task, and the tests step engine
 * frames until that task completes, because main-thread work and continuations need frames to run.
 * Two small fakes observe side effects: one records native attach and detach calls with their
 * thread, the other collects warnings.
 */
using Corvane.Platform;
using Corvane.Platform.Logging;
using Corvane.Platform.Threading;
using Engine;

namespace Platform.Tests.Platform;

public class PlatformThreadingTests : EngineFixture
{
    /// <summary>
    /// Stores the calling thread's id with each call, so a test can check both the order and the
    /// thread. The lock is needed because the calls come from pool threads.
    /// </summary>
    private sealed class CountingNativeThreads : INativeThreadBinding
    {
        public readonly List<(string, int)> Calls = new();
        public void AttachCurrentThread() { lock (Calls) Calls.Add(("attach", Environment.CurrentManagedThreadId)); }
        public void DetachCurrentThread() { lock (Calls) Calls.Add(("detach", Environment.CurrentManagedThreadId)); }
    }

    /// <summary>
    /// Keeps plain warnings and discards the other levels. WithField and WithFields return this
    /// same object, so a warning written through a derived logger still lands in the list.
    /// </summary>
    private sealed class WarningLogger : IPlatformLogger
    {
        public readonly List<(string Message, string? Caller)> Warnings = new();
        public PlatformLogLevel LogLevel => PlatformLogLevel.Trace;
        public IPlatformLogger WithField(string key, object? value) => this;
        public IPlatformLogger WithFields(IReadOnlyDictionary<string, object?> fields) => this;
        public void LogTrace(string message, string? caller = null, int line = 0, string? file = null, params object?[] values) { }
        public void LogDebug(string message, string? caller = null, int line = 0, string? file = null, params object?[] values) { }
        public void LogInfo(string message, string? caller = null, int line = 0, string? file = null, params object?[] values) { }
        public void LogWarning(string message, string? caller = null, int line = 0, string? file = null, params object?[] values) => Warnings.Add((message, caller));
        public void LogError(string message, string? caller = null, int line = 0, string? file = null, params object?[] values) { }
        public void LogFatal(string message, string? caller = null, int line = 0, string? file = null, params object?[] values) { }
        /// <summary>
        /// A warning logged with an exception is not collected, so it would not count in the tests.
        /// </summary>
        public void LogWarning(Exception exception, string message, string? caller = null, int line = 0, string? file = null, params object?[] values) { }
        public void LogError(Exception exception, string message, string? caller = null, int line = 0, string? file = null, params object?[] values) { }
        public void LogFatal(Exception exception, string message, string? caller = null, int line = 0, string? file = null, params object?[] values) { }
    }

    [Fact]
    public void Main_work_runs_on_the_main_thread_after_the_call_returns()
    {
        var threading = new PlatformThreading();
        var main = Environment.CurrentManagedThreadId;
        var ranDuringCall = false;
        var running = true;

        // The function copies the flag at the moment it runs. The flag is cleared once Dispatch
        // has returned, so a function run inside the call would copy true.
        var task = threading.Dispatch(() => { ranDuringCall = running; return Environment.CurrentManagedThreadId; });
        running = false;

        Assert.True(StepUntil(() => task.IsCompleted));
        Assert.Equal(main, task.Result);
        Assert.False(ranDuringCall);
    }

    [Fact]
    public void Background_work_runs_on_the_pool_and_returns_to_the_main_thread()
    {
        var threading = new PlatformThreading();
        var main = Environment.CurrentManagedThreadId;
        int? workerThread = null, resumedOn = null;

        async Task Run()
        {
            // Awaited on the main thread, so the continuation comes back to it. That takes a
            // frame, which is why the test steps the host; blocking on the task here would never
            // let it finish.
            workerThread = await threading.Dispatch(() => Environment.CurrentManagedThreadId, new DispatchOptions(ThreadType.Background, false));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var run = Run();

        Assert.True(StepUntil(() => run.IsCompleted));
        Assert.NotEqual(main, workerThread);
        Assert.Equal(main, resumedOn);
    }

    [Fact]
    public void Native_attach_brackets_background_work_and_only_warns_for_main_work()
    {
        var native = new CountingNativeThreads();
        var logger = new WarningLogger();
        var threading = new PlatformThreading(native) { logger = logger };
        int worker = 0;

        // The assignment is also the function's result. The local is read after the task has
        // completed, so the pool thread's write is visible by then.
        var background = threading.Dispatch(() => worker = Environment.CurrentManagedThreadId, new DispatchOptions(ThreadType.Background, true));
        var main = threading.Dispatch(() => 1, new DispatchOptions(ThreadType.Main, true));
        Assert.True(StepUntil(() => background.IsCompleted && main.IsCompleted));

        // Exactly two entries with the worker's id show that attach came before detach on the
        // thread that ran the work, and that the main-thread call added none.
        Assert.Equal(new[] { ("attach", worker), ("detach", worker) }, native.Calls);
        var warning = Assert.Single(logger.Warnings);
        Assert.Equal(PlatformThreading.MainThreadNativeWarning, warning.Message);
    }

    [Fact]
    public void An_unknown_thread_type_and_a_throwing_function_fail_the_task()
    {
        var threading = new PlatformThreading();

        // The bad value must surface in the returned task; an exception thrown straight from
        // Dispatch would end the test on this line.
        var invalid = threading.Dispatch(() => 1, new DispatchOptions((ThreadType)2, false));
        var throwing = threading.Dispatch(() => throw new FormatException("bad"), new DispatchOptions(ThreadType.Background, false));
        Assert.True(StepUntil(() => invalid.IsCompleted && throwing.IsCompleted));

        // A task wraps its failure in an AggregateException, so the real error is one level down.
        var error = Assert.IsType<ArgumentOutOfRangeException>(invalid.Exception!.InnerException);
        Assert.Equal("ThreadType", error.ParamName);
        Assert.StartsWith("Invalid thread type.", error.Message);
        Assert.IsType<FormatException>(throwing.Exception!.InnerException);
    }

    [Fact]
    public void A_delay_counts_game_time_and_waits_while_time_stands_still()
    {
        var threading = new PlatformThreading();
        var ran = false;
        Time.TimeScale = 0;

        // The delay is in milliseconds here, whereas ThreadDispatcher.DispatchAfter takes seconds.
        // 500 is about 30 frames, so the 120 frames with time stopped would be ample if stopped
        // time counted.
        var task = threading.DispatchAfter(500, () => { ran = true; });
        Host.StepFrames(120);
        Assert.False(ran);

        Time.TimeScale = 1;
        // 25 frames are about 0.42 seconds, still short of the delay.
        Host.StepFrames(25);
        Assert.False(ran);
        Assert.True(StepUntil(() => task.IsCompleted, 2));
        Assert.True(ran);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cancelling_ends_a_pending_delay_as_cancelled()
    {
        var threading = new PlatformThreading();
        using var cancel = new CancellationTokenSource();

        var task = threading.DispatchAfter(10_000, () => 1, null, cancel.Token);
        Host.StepFrames(5);
        cancel.Cancel();
        // The delay is 10 seconds but the wait is limited to 2, so the task has to end through the
        // token and not by running out.
        Assert.True(StepUntil(() => task.IsCompleted, 2));

        Assert.True(task.IsCanceled);
    }
}
