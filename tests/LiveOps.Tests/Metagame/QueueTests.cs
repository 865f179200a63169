/*
 * Tests the queue that sends metagame requests one at a time, mostly against HeldClient, which
 * keeps each request until the test answers or fails it. An answer removes the head and sends the
 * next request at once, while callbacks wait for the host to step, so tests call Settle before
 * reading what was heard. A failure may pass through the error rule, which can abort and hold or
 * empty the queue. Requests made off the queue skip both the order and that rule. One closing test
 * repeats the work from several threads over a real connection.
 */
using Corvane.Logging;
using Corvane.Platform;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame;
using Protos;
using Server.Routes;
using MetagameError = Corvane.Platform.Metagame.MetagameError;

namespace LiveOps.Tests.Metagame;

/// <summary>A client that keeps every request until the test answers it.</summary>
public sealed class HeldClient : NullMetagameClient, IMetagameClient
{
    /// <summary>
    /// Answer takes an object so that requests of different response types fit in one list. The
    /// cast back happens when the test answers, so a value of the wrong type throws there.
    /// </summary>
    public sealed record Sent(string Route, object? Body, Action<object?> Answer, Action<IMetagameError> Fail);

    private readonly List<Sent> sent = new();

    public bool Connected { get; set; } = true;

    public int ForcedDisconnects;

    public List<Sent> Requests
    {
        // Returns a copy made under the lock, so a test can enumerate it while further requests
        // come in.
        get { lock (sent) return sent.ToList(); }
    }

    /// <summary>
    /// These members hide those of the base class, and the class names IMetagameClient again so
    /// that calls through the interface land here. Without that the queue would reach the null
    /// client's versions.
    /// </summary>
    public new void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure)
    {
        lock (sent) sent.Add(new Sent(route, parameters, r => success((T)r!), failure));
    }

    public new Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters)
    {
        // Continuations run elsewhere, so answering does not execute the awaiting code inside the
        // test's call. TrySetResult lets a second answer pass without effect.
        var source = new TaskCompletionSource<(T?, IMetagameError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (sent) sent.Add(new Sent(route, parameters, r => source.TrySetResult(((T?)r, null)), e => source.TrySetResult((default, e))));
        return source.Task;
    }

    public new bool IsConnected() => Connected;

    /// <summary>
    /// Going offline is part of the imitation: the queue then holds its requests until a test sets
    /// Connected again and resumes.
    /// </summary>
    public new void ForceDisconnect()
    {
        Interlocked.Increment(ref ForcedDisconnects);
        Connected = false;
    }
}

public class QueueTests : PlatformFixture
{
    private readonly HeldClient held = new();
    private readonly List<string> heard = new();
    private readonly MetagameRequestHandler queue;

    public QueueTests()
    {
        queue = new MetagameRequestHandler(held, new MetagameRequestFactory(Platform.Threading, Recorded), Platform.Threading, Recorded);
    }

    /// <summary>
    /// Callbacks may come from another thread, so writing and copying the list share one lock.
    /// </summary>
    private void Hear(string what)
    {
        lock (heard) heard.Add(what);
    }

    private List<string> Heard()
    {
        lock (heard) return heard.ToList();
    }

    /// <summary>
    /// By default the body is the route name and errors go through the error rule. Results are
    /// heard as "ok:" plus the response or "error:" plus route and code, and the returned number is
    /// what CancelRequest takes.
    /// </summary>
    private int Add(string route, Func<object?>? parameters = null, RequestOptions? options = null) =>
        queue.Request<string>(route, options ?? new RequestOptions(true), parameters ?? (() => route),
            response => Hear("ok:" + response), error => Hear("error:" + route + ":" + error.Code));

    /// <summary>
    /// Several steps leave room for work that is posted while an earlier step runs.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 5; i++) Host.Step();
    }

    [Fact]
    public void Queued_requests_go_out_one_at_a_time_in_order_with_callbacks_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId, callbackThread = 0;
        // This callback notes its thread instead of calling Hear, which is why no "ok:A" appears
        // in the expected list.
        queue.Request<string>("a", () => "a", _ => callbackThread = Environment.CurrentManagedThreadId, _ => { });
        Add("b");
        Add("c");

        Assert.Equal(new[] { "a" }, held.Requests.Select(r => r.Route));
        held.Requests[0].Answer("A");
        // The next request leaves during Answer itself, before any host step. Callbacks do not:
        // after three answers nothing has been heard until Settle.
        Assert.Equal(new[] { "a", "b" }, held.Requests.Select(r => r.Route));
        held.Requests[1].Answer("B");
        held.Requests[2].Answer("C");
        Assert.Empty(Heard());
        Settle();

        Assert.Equal(new[] { "ok:B", "ok:C" }, Heard());
        Assert.Equal(mainThread, callbackThread);
        Assert.Equal(0, queue.QueueSize);
    }

    [Fact]
    public void The_body_is_built_when_the_request_is_sent_not_when_it_is_queued()
    {
        int counter = 1;
        // The first request goes out immediately and reads 1. The second is built when the first
        // is answered, after counter became 2, so the bodies are 1 and 2.
        Add("first", () => counter);
        Add("second", () => counter);
        counter = 2;
        held.Requests[0].Answer("x");

        Assert.Equal(new object?[] { 1, 2 }, held.Requests.Select(r => r.Body));
    }

    [Fact]
    public void Requests_queued_while_disconnected_wait_for_resume()
    {
        held.Connected = false;
        Add("a");
        Add("b");
        Assert.Empty(held.Requests);

        held.Connected = true;
        // Resuming sends the waiting head "a"; its answer then releases "b".
        queue.ResumeRequests();
        held.Requests[0].Answer("A");

        Assert.Equal(new[] { "a", "b" }, held.Requests.Select(r => r.Route));
    }

    /// <summary>
    /// Code and message are judged together: "200" is harmless with an empty message but critical
    /// with a text. A missing code is critical, while "E200" is not, so a prefix before the digits
    /// does not make a code critical by itself.
    /// </summary>
    [Theory]
    [InlineData("ZRT-503", "", true)]
    [InlineData("404", "", true)]
    [InlineData("500", "", true)]
    [InlineData("E200", "", false)]
    [InlineData("399", null, false)]
    [InlineData("200", "something went wrong", true)]
    [InlineData("timeout", "", true)]
    [InlineData(null, null, true)]
    public void The_error_rule_calls_critical_every_code_but_three_digits_below_400_without_a_message(string? code, string? msg, bool critical) =>
        Assert.Equal(critical, ErrorHandler.IsCriticalError(new MetagameError(code, msg, null)));

    /// <summary>
    /// A handled critical code (404) aborts and empties the queue. A handled harmless code (200)
    /// aborts too but keeps both requests, the failed one included. With handling off, just "a" is
    /// dropped and "b" goes out, leaving one in the queue.
    /// </summary>
    [Theory]
    [InlineData("404", true, new[] { "abort:404", "error:a:404" }, 0, new[] { "a" })]
    [InlineData("200", true, new[] { "abort:200", "error:a:200" }, 2, new[] { "a" })]
    [InlineData("404", false, new[] { "error:a:404" }, 1, new[] { "a", "b" })]
    public void A_failed_queued_request_follows_the_error_rule(string code, bool handle, string[] heardInOrder, int queueAfter, string[] sentAfter)
    {
        // A custom abort action records the code in place of the default forced disconnection, so
        // the client stays connected throughout this test.
        queue.SetErrorHandler(new ErrorHandler(queue, Platform.Threading, Recorded, (request, error) => Hear("abort:" + error.Code)));
        Add("a", options: new RequestOptions(handle));
        Add("b");

        held.Requests[0].Fail(new MetagameError(code, "", null));
        Settle();

        Assert.Equal(heardInOrder, Heard());
        Assert.Equal(queueAfter, queue.QueueSize);
        Assert.Equal(sentAfter, held.Requests.Select(r => r.Route));
    }

    [Fact]
    public void The_default_abort_force_disconnects_and_the_failed_head_is_sent_again_on_resume()
    {
        Add("a", () => "body");
        // Code 200 without a message is not critical, so the request stays at the head instead of
        // being dropped.
        held.Requests[0].Fail(new MetagameError("200", "", null));
        Settle();
        Assert.Equal(1, held.ForcedDisconnects);

        // The forced disconnection cleared this flag, so it has to be set again before resuming.
        held.Connected = true;
        queue.ResumeRequests();
        // Index 1 is the second sending of "a". The same request therefore reports twice, first
        // the error and later the success.
        held.Requests[1].Answer("A");
        Settle();

        Assert.Equal(new[] { "a", "a" }, held.Requests.Select(r => r.Route));
        Assert.Equal(new[] { "error:a:200", "ok:A" }, Heard());
        Assert.Equal(0, queue.QueueSize);
    }

    [Fact]
    public void A_cancelled_request_still_drives_the_queue_but_its_callbacks_and_the_error_rule_are_skipped()
    {
        var first = Add("a");
        var second = Add("b");
        Add("c");
        queue.CancelRequest(first);
        queue.CancelRequest(second);
        // An unknown number is ignored rather than rejected.
        queue.CancelRequest(999);

        held.Requests[0].Answer("A");
        // A 404 would normally abort and empty the queue. Because "b" was cancelled, the failure
        // merely moves the queue on to "c" and the connection stays up.
        held.Requests[1].Fail(new MetagameError("404", "", null));
        held.Requests[2].Answer("C");
        Settle();

        Assert.Equal(new[] { "ok:C" }, Heard());
        Assert.Equal(0, held.ForcedDisconnects);
        Assert.Contains("Ignored canceled response.", Recorded.At(LogLevel.Debug));
        Assert.Contains("Ignored canceled error.", Recorded.At(LogLevel.Debug));
    }

    [Fact]
    public void Reset_and_clear_drop_requests_without_callbacks()
    {
        held.Connected = false;
        Add("a");
        // Adds an off-queue request so that clearing must empty both collections. Both are added
        // while disconnected, so nothing may have reached the client when they are dropped.
        queue.RequestOffQueue<string>("x", () => "x", r => Hear("x"), e => Hear("x"));
        queue.ClearAllRequests();
        held.Connected = true;
        queue.ResumeRequests();
        Settle();

        Assert.Empty(held.Requests);
        Assert.Equal((0, 0), (queue.QueueSize, queue.IndependentCount));
        Assert.Empty(Heard());
    }

    [Fact]
    public void A_request_whose_body_fails_fails_alone_and_the_queue_goes_on()
    {
        // The task form passes the body's exception to whoever awaits it. The callback form has no
        // exception to throw, so it receives a CLIENT_EXCEPTION error naming the route, the
        // request number and the cause.
        var broken = queue.Request<string>("broken", () => throw new InvalidOperationException("bad body"));
        queue.Request<string>("broken-callback", new RequestOptions(true), () => throw new InvalidOperationException("bad too"),
            _ => Hear("ok"), error => Hear(error.Code + ":" + error.Msg));
        Add("next");

        // Neither broken request reaches the client, so the first one it holds is "next".
        Assert.True(StepUntil(() => held.Requests.Count == 1));
        held.Requests[0].Answer("N");
        Settle();

        var thrown = Assert.Throws<InvalidOperationException>(() => Run(broken.GetAwaitable()));
        Assert.Equal("bad body", thrown.Message);
        Assert.Equal(new[] { "next" }, held.Requests.Select(r => r.Route));
        Assert.Equal(new[] { "CLIENT_EXCEPTION:Request broken-callback (#2) could not be sent: InvalidOperationException: bad too", "ok:N" }, Heard());
        // The second request had asked for error handling, yet a body that cannot be built does
        // not disconnect the client.
        Assert.Equal(0, held.ForcedDisconnects);
        Assert.Equal(0, queue.QueueSize);
    }

    [Fact]
    public void Independent_requests_go_at_once_and_their_failures_never_reach_the_error_rule()
    {
        // Stays unanswered for the whole test, so the other two can go out just because they do
        // not wait for the head.
        Add("queued");
        var task = queue.RequestOffQueue<string>("free-task", () => "t");
        queue.RequestOffQueue<string>("free", () => "f", r => Hear("free:" + r), e => Hear("free-error:" + e.Code));
        Assert.True(StepUntil(() => held.Requests.Count == 3));

        // Requests are found by route rather than index, so the test does not depend on the order
        // in which they were sent.
        held.Requests.Single(r => r.Route == "free").Fail(new MetagameError("500", "boom", null));
        held.Requests.Single(r => r.Route == "free-task").Answer("T");
        Settle();

        Assert.Equal(("T", null), Run(task.GetAwaitable()));
        Assert.Equal(new[] { "free-error:500" }, Heard());
        Assert.Equal(0, held.ForcedDisconnects);
        // The one left is "queued", still awaiting its answer; both independent requests are gone,
        // whether failed or answered.
        Assert.Equal((1, 0), (queue.QueueSize, queue.IndependentCount));
        Assert.Contains(Recorded.At(LogLevel.Warning), l => l.StartsWith("<MetagameRequestHandler> Request free (#3) failed. Error code: 500, message: boom.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_factory_numbers_its_requests_from_one_across_kinds()
    {
        // A fresh factory starts its own count, separate from the one inside the queue field.
        var factory = new MetagameRequestFactory(Platform.Threading, Recorded);

        var first = factory.BuildRequest<string>("metagame.a.b", () => null, _ => { }, _ => { });
        // The task request takes number 2 after the callback request took 1, so both kinds draw on
        // one counter.
        var second = factory.BuildTaskRequest<string>("metagame.a.c", () => null, new RequestOptions(false));

        Assert.Equal("metagame.a.b (#1)", first.ToString());
        Assert.Equal(2, second.Identifier);
        Assert.False(second.ShouldHandleError);
    }

    [Fact]
    public void Requests_added_from_many_threads_over_the_real_server_are_each_answered_once()
    {
        var (client, _) = Connect();
        var real = new MetagameRequestHandler(client, new MetagameRequestFactory(Platform.Threading, Recorded), Platform.Threading, Recorded);

        // Four workers add 25 requests each, 100 in all. The query blocks while it runs, so it is
        // started away from the test thread, and ToList forces it to completion before the answers
        // are awaited.
        var added = Task.Run(() => Enumerable.Range(0, 4).AsParallel().WithDegreeOfParallelism(4).SelectMany(t =>
            Enumerable.Range(0, 25).Select(i => real.Request<CreateAccountResponse>(AccountRoutes.CreateAccount, () => new CreateAccountArgs { Id = $"p{t}-{i}" })).ToList()).ToList());
        var requests = Run(added);
        var answers = Run(Task.WhenAll(requests.Select(r => r.GetAwaitable())), 30);

        Assert.All(answers, a => Assert.Null(a.Error));
        // With 100 distinct ids, no request received another's answer and none was answered from a
        // shared response.
        Assert.Equal(100, answers.Select(a => a.Response!.Id).Distinct().Count());
        Assert.Equal(0, real.QueueSize);
        client.Destroy();
    }
}
