/*
 * Checks how LazyDispatcher holds work back until SetDispatcher supplies a real dispatcher, then
 * forwards it in order and passes later calls straight on. RecordingDispatcher plays the real one:
 * it only stores actions, so a test decides with RunAll when they run. SimpleThreadDispatcher,
 * which runs work immediately on the caller's thread, is tested alongside.
 */
using Brask.Modules;
using Brask.Modules.Interface;

namespace Platform.Tests.Core;

public class LazyDispatcherTests
{
    /// <summary>Records what reaches it, in order; runs nothing until told.</summary>
    private sealed class RecordingDispatcher : IThreadDispatcher
    {
        public readonly List<Action?> Actions = new();
        public readonly List<(float, Action?)> Delayed = new();

        public void Dispatch(Action? action) { lock (Actions) Actions.Add(action); }
        /// <summary>
        /// Runs the function at once and doesn't record it, so a function that shows up in Actions
        /// must have been forwarded as a plain action.
        /// </summary>
        public Task<T>? Dispatch<T>(Func<T>? function) => Task.FromResult(function!());
        public void DispatchAfter(float seconds, Action? action) { lock (Delayed) Delayed.Add((seconds, action)); }

        public void RunAll()
        {
            // Iterates over a copy, so an action may dispatch more work while it runs.
            foreach (var action in Actions.ToArray()) action?.Invoke();
        }
    }

    [Fact]
    public void Queued_work_is_forwarded_in_call_order_when_the_dispatcher_is_set()
    {
        var lazy = new LazyDispatcher();
        var order = new List<string>();
        lazy.Dispatch(() => order.Add("first"));
        var task = lazy.Dispatch(() => { order.Add("function"); return 42; })!;
        lazy.DispatchAfter(2f, () => order.Add("later"));
        lazy.Dispatch(() => order.Add("second"));
        var real = new RecordingDispatcher();

        // The task exists before any dispatcher does, and completes only once the forwarded action
        // has run.
        Assert.False(task.IsCompleted);
        lazy.SetDispatcher(real);
        real.RunAll();

        Assert.Equal(new[] { "first", "function", "second" }, order);
        Assert.Equal(42, task.Result);
        Assert.Equal(2f, Assert.Single(real.Delayed).Item1);

        lazy.Dispatch(() => order.Add("direct"));
        // Three forwarded entries (first, function, second) plus the direct one; the delayed
        // action is kept in its own list.
        Assert.Equal(4, real.Actions.Count);
    }

    [Fact]
    public void A_queued_function_that_throws_faults_its_task_and_the_action_still_throws_for_the_log()
    {
        var lazy = new LazyDispatcher();
        // The type argument is spelled out because a lambda that only throws gives the compiler
        // nothing to infer it from.
        var task = lazy.Dispatch<int>(() => throw new InvalidOperationException("boom"))!;
        var real = new RecordingDispatcher();
        lazy.SetDispatcher(real);

        Assert.Throws<InvalidOperationException>(() => real.Actions[0]!());
        // Wait wraps the fault in an AggregateException, so the real error is the inner one.
        var error = Assert.Throws<AggregateException>(() => task.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal("boom", error.InnerException!.Message);
    }

    [Fact]
    public void Actions_dispatched_from_other_threads_while_the_dispatcher_is_set_are_not_lost()
    {
        // Repeated because the moment between queueing and forwarding is short and a single round
        // could easily miss it.
        for (var round = 0; round < 20; round++)
        {
            var lazy = new LazyDispatcher();
            var real = new RecordingDispatcher();
            // Five participants: the four workers and this thread, so that SetDispatcher runs
            // while they dispatch. Each round must end with 4 × 500 = 2000 actions.
            using var start = new Barrier(5);
            var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < 500; i++) lazy.Dispatch(() => { });
            })).ToArray();
            start.SignalAndWait();
            lazy.SetDispatcher(real);
            Task.WaitAll(workers);

            Assert.Equal(2000, real.Actions.Count);
        }
    }

    [Fact]
    public void The_inline_dispatcher_runs_at_once_and_delays_on_a_worker_thread()
    {
        var dispatcher = new SimpleThreadDispatcher();
        var caller = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        dispatcher.Dispatch(() => ranOn = Environment.CurrentManagedThreadId);
        Assert.Equal(caller, ranOn);
        Assert.Equal(7, dispatcher.Dispatch(() => 7)!.Result);
        Func<int> throwing = () => throw new InvalidOperationException();
        // The exception leaves Dispatch itself instead of being stored in the returned task.
        var thrown = Record.Exception(() => { dispatcher.Dispatch(throwing); });
        Assert.IsType<InvalidOperationException>(thrown);

        using var done = new ManualResetEventSlim();
        var delayedOn = -1;
        dispatcher.DispatchAfter(0.05f, () => { delayedOn = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        // The caller is blocked in Wait meanwhile, so the delayed action needs another thread.
        Assert.NotEqual(caller, delayedOn);
    }

    [Fact]
    public void The_process_wide_default_dispatcher_is_a_lazy_dispatcher()
    {
        Assert.IsType<LazyDispatcher>(ThreadDispatcher.defaultDispatcher);
    }
}
