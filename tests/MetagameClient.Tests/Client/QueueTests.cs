/*
 * Drives a logged-in session's request queue against the server that ClientHarness holds. Each
 * test logs in, sets a server switch or queues a request that fails, then steps the client with
 * StepUntil, Run or Settle until callbacks have filled the captured locals. Those locals, together
 * with session.Aborts and session.Status.Events, show in which order bodies were built, answers
 * arrived and failures were reported. Switches must be set before the request they are meant to
 * affect, and the session is stopped at the end of the test.
 */
using Corvane.MetagameBase;
using Protos;

namespace MetagameClient.Tests.Client;

/// <summary>
/// DeviceInfoTests and InventoryProviderTests carry the same collection name, and xUnit does not
/// run classes of one collection in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public class QueueTests
{
    private const string Currencies = Endpoints.CurrenciesUpdate;

    [Fact]
    public void Queued_requests_leave_one_at_a_time_with_their_bodies_built_when_sent_and_the_next_login_reflects_them()
    {
        using var harness = new ClientHarness();
        var session = harness.Login();
        session.LoggedIn.ToString();
        // The delay keeps the first request unanswered while the test inspects the queue and
        // changes the balance below.
        harness.Server.Server.Switches.ReplyDelayMilliseconds = 30;

        var order = new List<string>();
        var sent = new List<int>();
        int balance = 100;
        for (int k = 1; k <= 3; k++)
        {
            // The callbacks run after the loop has moved on, and a for variable is shared by its
            // closures. Without this copy the later labels would read "send4" and "answer4".
            int n = k;
            session.Queue.Request<BaseResponse>(Currencies,
                () =>
                {
                    order.Add("send" + n);
                    // Records the balance at the moment the body is built, which is what tells
                    // late building from building at enqueue time.
                    sent.Add(balance);
                    return new PlayerCurrenciesUpdateRequest { SoftCurrencyBalance = balance };
                },
                response =>
                {
                    order.Add("answer" + n);
                    Assert.Equal("200", response.Code);
                    // By the time this runs the second body already exists, so the new value first
                    // shows up in the third.
                    if (n == 1) balance = 400;
                },
                error => order.Add("failed" + n + ":" + error));
        }
        // only the head left at once; the others wait behind it
        Assert.Equal(new[] { "send1" }, order);
        // The request in flight still counts: one sent plus two waiting makes 3.
        Assert.Equal(3, session.Queue.QueueSize);
        // Changed after the first body took 100 and before the second is built, so the bodies
        // carry 100, 300 and then 400 from the first answer.
        balance = 300;

        // Three sends and three answers make six entries. A failure would add an entry too, so the
        // exact order is compared afterwards.
        Assert.True(harness.StepUntil(() => order.Count == 6));
        // the next body is built when the previous answer arrives, before that answer's callback runs
        Assert.Equal(new[] { "send1", "send2", "answer1", "send3", "answer2", "answer3" }, order);
        Assert.Equal(new[] { 100, 300, 400 }, sent);
        Assert.Equal(0, session.Queue.QueueSize);
        Assert.Empty(session.Aborts);
        session.Stop();

        harness.Server.Server.Switches.ReplyDelayMilliseconds = 0;
        var next = harness.Login();
        next.LoggedIn.ToString();
        // 400 was the balance in the last body sent, so the new login's player shows that the
        // server kept it.
        Assert.Equal(400, ((Protos.Player)next.Payload.Received[nameof(PayloadHooks.ReceivePlayer)]!).SoftCurrencyBalance);
        next.Stop();
    }

    [Fact]
    public void A_queued_task_request_answers_through_its_task()
    {
        using var harness = new ClientHarness();
        var session = harness.Login();
        session.LoggedIn.ToString();

        // This overload takes no callbacks. The outcome comes from GetAwaitable as a response and
        // error pair, with the error null on success.
        var request = session.Queue.Request<BaseResponse>(Currencies, () => new PlayerCurrenciesUpdateRequest { HardCurrencyBalance = 9 });
        var (response, error) = harness.Run(request.GetAwaitable());

        Assert.Null(error);
        Assert.Equal("200", response!.Code);
        Assert.Equal(Currencies + " (#" + request.Identifier + ")", request.ToString());
        harness.Settle();
        Assert.Equal(0, session.Queue.QueueSize);
        session.Stop();
    }

    [Fact]
    public void A_critical_failure_empties_the_queue_and_the_abort_runs_before_the_callers_failure()
    {
        using var harness = new ClientHarness();
        var session = harness.Login();
        session.LoggedIn.ToString();

        MetagameError? failure = null;
        // Starts at -1 so that a callback that did not run differs from one that ran before any
        // abort was recorded, which would give 0.
        int abortsSeenByFailure = -1;
        bool laterBuilt = false;
        // The server answers this unknown route with 404, and that answer is treated as critical:
        // it aborts the session and disconnects.
        session.Queue.Request<BaseResponse>("metagame.noSuchHandler.noSuchMethod", () => new BaseResponse(),
            _ => { }, error => { failure = error; abortsSeenByFailure = session.Aborts.Count; });
        MetagameError? laterFailure = null;
        // Waits behind the failing head. The flag in its body factory reveals whether the queue
        // tried to send it after the abort.
        session.Queue.Request<BaseResponse>(Currencies, () => { laterBuilt = true; return new PlayerCurrenciesUpdateRequest(); }, _ => { }, e => laterFailure = e);

        Assert.True(harness.StepUntil(() => failure != null && session.Status.Events.Contains("disconnected")));
        Assert.Equal("404", failure!.Code);
        Assert.Equal(1, abortsSeenByFailure);
        Assert.Equal("404", Assert.Single(session.Aborts).Error.Code);
        Assert.Equal(0, session.Queue.QueueSize);
        Assert.False(laterBuilt);
        // the request behind it was never sent, and its caller hears so
        Assert.True(harness.StepUntil(() => laterFailure != null));
        // The dropped request gets a code of its own rather than the 404 of the request that
        // caused the abort.
        Assert.Equal(MetagameError.RequestDroppedCode, laterFailure!.Code);
        Assert.Contains(harness.Logger.Lines, l => l.Text.StartsWith("<MetagameRequestHandler> Invalid queued request metagame.noSuchHandler.noSuchMethod (#", StringComparison.Ordinal));
        session.Stop();
    }

    /// <summary>
    /// Crosses the task and callback forms with both values of handleError. The expectations are
    /// the same in all four cases.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_request_whose_body_throws_fails_alone_and_the_queue_and_connection_go_on(bool taskForm, bool handleError)
    {
        using var harness = new ClientHarness();
        var session = harness.Login();
        session.LoggedIn.ToString();
        var options = new RequestOptions(handleError);

        MetagameError? error = null;
        if (taskForm)
        {
            var broken = session.Queue.Request<BaseResponse>(Currencies, options, () => throw new InvalidOperationException("no body"));
            // The continuation runs on the default scheduler, outside the stepping loop, so the
            // test has to poll for the error instead of reading it straight away.
            broken.GetAwaitable().ContinueWith(t => error = t.Result.Error, TaskScheduler.Default);
        }
        else
        {
            session.Queue.Request<BaseResponse>(Currencies, options, () => throw new InvalidOperationException("no body"), _ => { }, e => error = e);
        }
        BaseResponse? next = null;
        // Queued behind the broken request. Its answer proves that the queue advanced and that the
        // connection still works.
        session.Queue.Request<BaseResponse>(Currencies, () => new PlayerCurrenciesUpdateRequest { SoftCurrencyBalance = 5 }, r => next = r, _ => { });

        Assert.True(harness.StepUntil(() => error != null && next != null));
        Assert.Equal(MetagameError.ClientExceptionCode, error!.Code);
        Assert.Contains("no body", error.Msg);
        Assert.Empty(session.Aborts);
        Assert.True(session.Client.IsConnected());
        session.Stop();
    }

    [Fact]
    public void A_kick_fails_the_request_in_flight_and_reports_the_kick()
    {
        using var harness = new ClientHarness();
        var session = harness.Login();
        session.LoggedIn.ToString();
        // Makes the server kick the client on this route, so the request is in flight when the
        // connection ends.
        harness.Server.Server.Switches.KickOnRoute = Currencies;

        MetagameError? failure = null;
        session.Queue.Request<BaseResponse>(Currencies, () => new PlayerCurrenciesUpdateRequest(), _ => { }, e => failure = e);

        Assert.True(harness.StepUntil(() => failure != null && session.Status.Events.Contains("kicked")));
        Assert.Equal("-2", failure!.Code);
        // A kick is reported as "kicked" alone; no "disconnected" event stands beside it.
        Assert.Equal(new[] { "connected", "kicked" }, session.Status.Events);
        Assert.False(session.Client.IsConnected());
        session.Stop();
    }

    [Fact]
    public void A_server_that_stops_mid_session_fails_the_request_in_flight_and_ends_the_connection()
    {
        using var harness = new ClientHarness();
        var session = harness.Login();
        session.LoggedIn.ToString();
        // Two seconds without a reply leave the request open while the server is being stopped.
        harness.Server.Server.Switches.ReplyDelayMilliseconds = 2000;

        MetagameError? failure = null;
        session.Queue.Request<BaseResponse>(Currencies, () => new PlayerCurrenciesUpdateRequest(), _ => { }, e => failure = e);
        harness.Settle();
        // Stopping runs as a separate task because the test thread has to go on stepping the
        // client to notice the lost connection.
        var stopping = Task.Run(() => harness.Server.Server.StopAsync());

        Assert.True(harness.StepUntil(() => failure != null && session.Status.Events.Contains("disconnected")));
        Assert.Equal("-2", failure!.Code);
        Assert.Equal("-2", Assert.Single(session.Aborts).Error.Code);
        Assert.True(session.Client.IsDisconnected());
        stopping.Wait(TimeSpan.FromSeconds(10));

        // nothing is sent while disconnected: a new request waits in the queue
        bool built = false;
        session.Queue.Request<BaseResponse>(Currencies, () => { built = true; return new PlayerCurrenciesUpdateRequest(); }, _ => { }, _ => { });
        harness.Settle();
        Assert.False(built);
        // The failed request has left the queue, so the 1 is the new request, still waiting with
        // its body not built.
        Assert.Equal(1, session.Queue.QueueSize);
        session.Stop();
    }
}
