/*
 * Covers the helpers that turn tasks into callbacks and the hooks that call methods found by name.
 * The task tests start work, step frames until the callback has run, then check which callback it
 * was, and in one case on which thread. The hook tests build a pool from a Target and a
 * serializer, call it and inspect the calls made, the payload or the exception. The fixture
 * supplies the frame loop, without which callbacks bound for the main thread would not run.
 */
using Corvane.Platform.Metagame;
using Corvane.Platform.Metagame.Hooks;
using Corvane.Platform.Metagame.Tasks;
using Engine;
using Protos.V1;

namespace LiveOps.Tests.Metagame;

public class TaskAndHookTests : PlatformFixture
{
    [Fact]
    public void A_pair_task_becomes_success_or_failure_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var heard = new List<(string, int)>();
        var error = new Corvane.Platform.Metagame.MetagameError("500", "x", null);

        Task.FromResult<(string?, IMetagameError?)>(("reply", null)).ToCallbacks(r => heard.Add(("ok:" + r, Environment.CurrentManagedThreadId)), _ => heard.Add(("error", 0)));
        Task.FromResult<(string?, IMetagameError?)>((null, error)).ToCallbacks(_ => heard.Add(("ok", 0)), e => heard.Add(("error:" + e!.Code, Environment.CurrentManagedThreadId)));

        Assert.True(StepUntil(() => heard.Count == 2));
        // The two tasks are independent, so their results are sorted by name and no order of
        // arrival is assumed; "error:500" sorts before "ok:reply".
        Assert.Equal(new[] { ("error:500", mainThread), ("ok:reply", mainThread) }, heard.OrderBy(h => h.Item1));
    }

    [Fact]
    public void A_cancelled_task_calls_failure_and_a_faulted_one_reaches_the_dispatchers_log()
    {
        var heard = new List<string>();

        Task.FromCanceled(new CancellationToken(true)).ToCallbacks(() => heard.Add("success"), () => heard.Add("failure"));
        Task.FromException(new InvalidOperationException("work broke")).ToCallbacks(() => heard.Add("success"), () => heard.Add("failure"));

        // Cancelling counts as failure, but a fault calls neither callback and shows up in the
        // engine's log. Both log types are searched, so the test does not depend on which one is
        // used.
        Assert.True(StepUntil(() => heard.Count == 1 && LoggedAt(LogType.Error).Concat(LoggedAt(LogType.Exception)).Any(l => l.Contains("work broke"))));
        Assert.Equal(new[] { "failure" }, heard);
    }

    [Fact]
    public void Work_that_throws_before_returning_its_task_is_handed_on_as_a_faulted_task()
    {
        Task? finished = null;

        // The delegate throws before there is a task to observe. The dispatcher has to catch that
        // and pass on a faulted task, whose AggregateException holds the original as its inner
        // exception.
        Func<Task> work = () => throw new InvalidOperationException("no task");
        new TaskDispatcher().Dispatch(work, (Action<Task>)(t => finished = t));

        Assert.True(StepUntil(() => finished != null));
        Assert.Equal("no task", finished!.Exception!.InnerException!.Message);
    }

    [Fact]
    public void Time_outs_cancel_a_task_that_never_finishes_and_never_fire_at_minus_one()
    {
        var never = new TaskCompletionSource().Task;

        var timedOut = never.WithTimeout(100);
        // A limit of -1 means no time-out. The result must stay incomplete even after the extra
        // 200 ms below, twice the limit given to timedOut.
        var unlimited = never.WithTimeout(-1);
        var done = Task.CompletedTask.WithTimeout(1000);
        var value = Task.FromResult(7).WithTimeout(1000);

        Assert.True(StepUntil(() => timedOut.IsCompleted, 5));
        Thread.Sleep(200);
        Assert.True(timedOut.IsCanceled);
        Assert.False(unlimited.IsCompleted);
        // A plain task yields true when it finishes within the limit, while a task with a result
        // yields that result.
        Assert.True(Run(done));
        Assert.Equal(7, Run(value));
    }

    public sealed class Target
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Writes the text first, so the recorded "a7" proves that the values reached the right
        /// parameters.
        /// </summary>
        public Config Pair(string text, int number)
        {
            Calls.Add(text + number);
            return new Config { Name = text };
        }

        public void Nothing() => Calls.Add("nothing");

        public Config Payload(Config config) => config;
    }

    [Fact]
    public void Hooks_find_their_method_by_name_and_take_arguments_by_type()
    {
        var target = new Target();
        var pool = new ArgsHookPool(new HookProtobufSerializer());
        pool.AddHook(new Hook(target, nameof(Target.Pair)));
        pool.AddHook(new NoArgsHook(target, nameof(Target.Nothing)));

        // The values come in the order number, text, against the signature of Pair, and are
        // matched by type. The payload is the marshalled Config that Pair returned; the void hook
        // adds no result to it.
        var payload = pool.CallHooks(new List<object?> { 7, "a" });

        Assert.Equal(new[] { "a7", "nothing" }, target.Calls);
        Assert.Equal("a", Assert.IsType<Config>(new HookProtobufSerializer().Unmarshal(payload, typeof(Config))).Name);
        // Both faults surface when the hook is constructed, not when it is called: a name that
        // doesn't exist, and a first parameter that is string where Hook<int> asks for an int.
        Assert.Equal("Provided hook method doesn't exist", Assert.Throws<Exception>(() => new Hook(target, "Missing")).Message);
        Assert.Equal("First method argument must be of type System.Int32", Assert.Throws<Exception>(() => new Hook<int>(target, nameof(Target.Pair))).Message);
    }

    [Theory]
    [InlineData(true, "Received a message encoded as Protobuf but expected  JSON.")]
    [InlineData(false, "Received a message encoded as JSON but expected  Protobuf.")]
    public void A_payload_in_the_other_encoding_is_named_by_both_serializers(bool poolIsJson, string start)
    {
        // The pool reads with one serializer and the payload is written with the other, so each
        // row forces a mismatch in one direction. The two spaces before the expected encoding
        // belong to the message.
        global::Serializers.IHookSerializer pool = poolIsJson ? new HookJSONSerializer() : new HookProtobufSerializer();
        global::Serializers.IHookSerializer other = poolIsJson ? new HookProtobufSerializer() : new HookJSONSerializer();
        var hooks = new HookPool<string>(pool);
        hooks.AddHook(new Hook<string>(new Target(), nameof(Target.Pair)));

        var payload = other.Marshal(new List<object> { new Config { Name = "n" } });
        // "a" fills the string parameter directly, while the rest has to be read from the payload,
        // and that is where the call fails.
        var thrown = Assert.ThrowsAny<Exception>(() => hooks.CallHooks("a", payload));

        Assert.StartsWith(start, thrown.Message);
    }
}
