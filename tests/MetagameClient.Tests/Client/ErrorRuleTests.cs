/*
 * Checks how failures are classed as critical or not, and how the request queue behaves when
 * requests fail, are cancelled, are dropped or wait for a connection. NewQueue wires a
 * MetagameRequestHandler to a ScriptedClient, a ManualDispatcher and an ErrorHandler whose abort
 * callback is recorded. A test scripts an outcome per route through client.Answer, where null
 * means success, and calls main.RunPending to let dispatched callbacks run. Setting
 * client.Connected to false holds requests back until it is true again and ResumeRequests is
 * called.
 */
using Corvane.MetagameBase;
using Protos;

namespace MetagameClient.Tests.Client;

public class ErrorRuleTests
{
    /// <summary>
    /// The last three digits decide, whatever stands before them: "E-201" gives 201 and is not
    /// critical, "ZRT-503" gives 503 and is. 400 is the first critical number. A message makes even
    /// "200" critical, while a null message counts as none. Codes without three final digits, such
    /// as "-1", "CLIENT", empty or null, are critical.
    /// </summary>
    [Theory]
    [InlineData("ZRT-503", "", true)]
    [InlineData("ZRT-426", "update", true)]
    [InlineData("404", "", true)]
    [InlineData("400", "", true)]
    [InlineData("399", "", false)]
    [InlineData("200", "", false)]
    [InlineData("200", null, false)]
    [InlineData("200", "with a message", true)]
    [InlineData("E-201", "", false)]
    [InlineData("-1", "Internal Zorrat error", true)]
    [InlineData("-2", "", true)]
    [InlineData("CLIENT", "", true)]
    [InlineData("", "", true)]
    [InlineData(null, null, true)]
    public void A_code_is_critical_unless_it_ends_in_three_digits_below_400_with_no_message(string? code, string? message, bool critical)
    {
        Assert.Equal(critical, ErrorHandler.IsCriticalError(new MetagameError(code, message, null)));
    }

    /// <summary>
    /// The error handler needs the queue in its constructor, so the queue is built first and
    /// receives the handler through SetErrorHandler. An abort is recorded as route and code, for
    /// example "a 201".
    /// </summary>
    private static (MetagameRequestHandler Queue, ScriptedClient Client, ManualDispatcher Main, List<string> Aborts) NewQueue()
    {
        var client = new ScriptedClient();
        var main = new ManualDispatcher();
        var logger = new RecordingLogger();
        var queue = new MetagameRequestHandler(client, new MetagameRequestFactory(main, logger), main, logger);
        var aborts = new List<string>();
        queue.SetErrorHandler(new ErrorHandler(queue, main, logger, (request, error) => aborts.Add(request.Route + " " + error.Code)));
        return (queue, client, main, aborts);
    }

    [Fact]
    public void A_non_critical_failure_stalls_the_head_until_the_queue_is_resumed()
    {
        var (queue, client, main, aborts) = NewQueue();
        // "201" without a message is the non-critical case of the rule above.
        client.Answer = route => route == "a" ? new MetagameError("201", "", null) : null;
        var failures = new List<string>();

        queue.Request<BaseResponse>("a", () => new BaseResponse(), _ => { }, e => failures.Add(e.Code!));
        queue.Request<BaseResponse>("b", () => new BaseResponse(), _ => { }, _ => { });
        main.RunPending();

        Assert.Equal(new[] { "a" }, client.Sent.Select(s => s.Route));
        // The failure reaches both the abort callback and the request's own failure callback, yet
        // "a" stays at the head. The size of 2 below therefore counts "a" and the unsent "b".
        Assert.Equal(new[] { "a 201" }, aborts);
        Assert.Equal(new[] { "201" }, failures);
        Assert.Equal(2, queue.QueueSize);

        client.Answer = _ => null;
        // Resuming sends the stalled head again before moving on, which is why "a" appears twice
        // in the sent routes.
        queue.ResumeRequests();
        Assert.Equal(new[] { "a", "a", "b" }, client.Sent.Select(s => s.Route));
        Assert.Equal(0, queue.QueueSize);
    }

    [Fact]
    public void A_failure_without_error_handling_finishes_the_head_and_the_next_goes()
    {
        var (queue, client, main, aborts) = NewQueue();
        // By the rule "500" with a message is critical, but RequestOptions(false) keeps this
        // failure away from the error handler: no abort is recorded and "b" follows.
        client.Answer = route => route == "a" ? new MetagameError("500", "boom", null) : null;

        queue.Request<BaseResponse>("a", new RequestOptions(false), () => new BaseResponse(), _ => { }, _ => { });
        queue.Request<BaseResponse>("b", () => new BaseResponse(), _ => { }, _ => { });
        main.RunPending();

        Assert.Equal(new[] { "a", "b" }, client.Sent.Select(s => s.Route));
        Assert.Empty(aborts);
        Assert.Equal(0, queue.QueueSize);
    }

    [Fact]
    public void A_body_that_throws_fails_its_request_alone_and_the_queue_goes_on()
    {
        var (queue, client, main, aborts) = NewQueue();
        // While disconnected the three requests only line up, so the throwing body of "b" sits
        // between two good ones when sending begins.
        client.Connected = false;
        bool answered = false;
        MetagameError? failure = null;

        queue.Request<BaseResponse>("a", () => new BaseResponse(), _ => answered = true, _ => { });
        queue.Request<BaseResponse>("b", () => throw new InvalidOperationException("no body"), _ => { }, e => failure = e);
        queue.Request<BaseResponse>("c", () => new BaseResponse(), _ => { }, _ => { });
        client.Connected = true;
        queue.ResumeRequests();
        main.RunPending();

        Assert.True(answered);
        Assert.Equal(MetagameError.ClientExceptionCode, failure?.Code);
        Assert.Contains("no body", failure!.Msg);
        // "b" is missing here because its body could not be built, so there was nothing to hand to
        // the client.
        Assert.Equal(new[] { "a", "c" }, client.Sent.Select(s => s.Route));
        Assert.Equal(0, queue.QueueSize);
        Assert.Empty(aborts);
        Assert.Equal(0, client.ForceDisconnects);
    }

    [Fact]
    public void Requests_dropped_unsent_finish_with_an_error()
    {
        // Covers the three ways to wait for an answer: callbacks in the queue, an awaitable task,
        // and callbacks off the queue. Dropping must finish each of them, or a caller would wait
        // forever.
        var (queue, client, main, _) = NewQueue();
        client.Connected = false;
        var failures = new List<string>();

        queue.Request<BaseResponse>("a", () => new BaseResponse(), _ => { }, e => failures.Add("a " + e.Code));
        var task = queue.Request<BaseResponse>("b", () => new BaseResponse());
        queue.RequestOffQueue<BaseResponse>("c", () => new BaseResponse(), _ => { }, e => failures.Add("c " + e.Code));
        queue.ClearAllRequests();
        main.RunPending();

        Assert.Equal(new[] { "a REQUEST_DROPPED", "c REQUEST_DROPPED" }, failures);
        // Completion is asserted before Result is read, so a request left unfinished fails the
        // test here.
        Assert.True(task.GetAwaitable().IsCompleted);
        Assert.Equal(MetagameError.RequestDroppedCode, task.GetAwaitable().Result.Error!.Code);
        Assert.Empty(client.Sent);
    }

    [Fact]
    public void A_cancelled_request_is_still_sent_but_its_answer_and_failure_are_ignored()
    {
        var (queue, client, main, aborts) = NewQueue();
        client.Connected = false;
        bool answered = false, failed = false;
        client.Answer = route => route == "b" ? new MetagameError("404", "", null) : null;

        queue.Request<BaseResponse>("a", () => new BaseResponse(), _ => answered = true, _ => { });
        int b = queue.Request<BaseResponse>("b", () => new BaseResponse(), _ => { }, _ => failed = true);
        queue.Request<BaseResponse>("c", () => new BaseResponse(), _ => { }, _ => { });
        // Identifiers of a new queue start at 1, so 1 is "a". "b" is cancelled through the
        // identifier its call returned.
        queue.CancelRequest(1);
        queue.CancelRequest(b);
        Assert.Empty(client.Sent);

        client.Connected = true;
        queue.ResumeRequests();
        main.RunPending();

        Assert.Equal(new[] { "a", "b", "c" }, client.Sent.Select(s => s.Route));
        Assert.False(answered);
        Assert.False(failed);
        // The 404 of "b" would be critical, but a cancelled request does not reach the error
        // handler, and "c" is still sent after it.
        Assert.Empty(aborts);
    }

    [Fact]
    public void An_independent_request_waits_while_disconnected_and_its_failure_never_reaches_the_error_rule()
    {
        var (queue, client, main, aborts) = NewQueue();
        client.Connected = false;
        client.Answer = _ => new MetagameError("404", "", null);
        MetagameError? failure = null;

        queue.RequestOffQueue<BaseResponse>("x", () => new BaseResponse(), _ => { }, e => failure = e);
        Assert.Empty(client.Sent);
        // Requests off the queue have their own count, which falls back to 0 once the failure has
        // been delivered.
        Assert.Equal(1, queue.IndependentCount);

        client.Connected = true;
        queue.ResumeRequests();
        main.RunPending();

        Assert.Equal("404", failure!.Code);
        Assert.Equal(0, queue.IndependentCount);
        Assert.Empty(aborts);
    }

    [Fact]
    public void Identifiers_count_up_across_every_kind_of_request()
    {
        // One counter serves queued and independent requests, with callbacks or as tasks. The
        // numbers are given out as the request is made, so no dispatcher run is needed before
        // comparing them.
        var (queue, _, _, _) = NewQueue();
        int first = queue.Request<BaseResponse>("a", () => null, _ => { }, _ => { });
        var second = queue.Request<BaseResponse>("b", () => null);
        int third = queue.RequestOffQueue<BaseResponse>("c", () => null, _ => { }, _ => { });
        var fourth = queue.RequestOffQueue<BaseResponse>("d", () => null);
        Assert.Equal(new[] { 1, 2, 3, 4 }, new[] { first, second.Identifier, third, fourth.Identifier });
    }
}
