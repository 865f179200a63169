/*
 * Sends requests through a requestor and checks the returned result, the crash breadcrumbs and
 * what the server stored. Most tests log in first and then let the rig step until a request's task
 * ends, since replies need the frame loop. What is asserted before any step therefore happened
 * inside the call itself. Failures are expected as results with Success false, not as exceptions.
 */
using Engine;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Game.Telemetry;
using Google.Protobuf;
using Protos;

namespace Game.Tests.Metagame;

/// <summary>The requestor base against the stand-in server: offline answers, send-time bodies, failures as values.</summary>
public sealed class RequestorTests : IDisposable
{
    private readonly MetagameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Filters the static breadcrumb list anew at each read, so it must be read after the request
    /// has ended.
    /// </summary>
    private static IEnumerable<string> RequestBreadcrumbs => CrashMonitor.Breadcrumbs.Where(b => b.StartsWith("[Metagame] Metagame request error.", StringComparison.Ordinal));

    /// <summary>
    /// Returns the rig's own requestor once the login has completed, so requests made through it
    /// have a connection.
    /// </summary>
    private MetagamePlayerRequestor LogIn()
    {
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        return m_Rig.Asset<MetagamePlayerRequestor>("PlayerRequestor");
    }

    [Fact]
    public void Before_the_first_login_a_request_answers_offline_and_leaves_no_trace()
    {
        // Created directly, with no start of the rig, so there has been no client to connect.
        var requestor = DataAsset.Create<MetagamePlayerRequestor>();
        var result = requestor.RequestAsync<BaseResponse>(Endpoints.CurrenciesUpdate, new PlayerCurrenciesUpdateRequest());
        // The task must be finished on return: no frame is stepped here, and reading Result on an
        // open task would block.
        Assert.True(result.IsCompletedSuccessfully);
        Assert.False(result.Result.Success);
        Assert.Null(result.Result.Data);
        Assert.Empty(RequestBreadcrumbs);
    }

    [Fact]
    public void After_a_stop_a_request_answers_offline_with_the_offline_breadcrumb()
    {
        var requestor = LogIn();
        m_Rig.Manager!.Stop();
        var result = m_Rig.Run(requestor.RequestAsync<BaseResponse>(Endpoints.CurrenciesUpdate, new PlayerCurrenciesUpdateRequest()));
        Assert.False(result.Success);
        // Unlike a request before the first login, one made after a stop does leave a breadcrumb,
        // and exactly one.
        Assert.Equal(new[] { "[Metagame] Metagame request error. Error code: Qelm-Offline - Error message: Metagame client is not connected" }, RequestBreadcrumbs);
    }

    [Fact]
    public void The_queue_reads_a_message_when_it_sends_it_so_a_later_change_is_what_the_server_stores()
    {
        var requestor = LogIn();
        // Goes first to occupy the queue, so the second request is still waiting when its message
        // is changed.
        var first = requestor.RequestAsync<BaseResponse>(Endpoints.CurrenciesUpdate, new PlayerCurrenciesUpdateRequest { SoftCurrencyBalance = 1 });
        var message = new PlayerCurrenciesUpdateRequest { SoftCurrencyBalance = 2 };
        var second = requestor.RequestAsync<BaseResponse>(Endpoints.CurrenciesUpdate, message);
        // Changed after the call but before any frame is stepped. A body serialized at the call
        // would store 2, one serialized at sending stores 3.
        message.SoftCurrencyBalance = 3;

        Assert.True(m_Rig.Run(first).Success);
        Assert.True(m_Rig.Run(second).Success);
        var state = m_Rig.Server!.Players.GetAsync(m_Rig.StoredAccountId!).GetAwaiter().GetResult();
        // The server's state is shared with its own threads, so it is read under its gate.
        lock (state.Gate) Assert.Equal(3, state.Get<Protos.Player>().SoftCurrencyBalance);
    }

    [Fact]
    public void A_request_without_parameters_sends_an_empty_body_and_gets_its_reply()
    {
        var requestor = LogIn();
        // A message with no fields set serializes to zero bytes.
        Assert.Empty(MetagameRequestor.EmptyParams().ToByteArray());
        var result = m_Rig.Run(requestor.RequestAsync<PlayerStorageBoardResponse>(Endpoints.StorageBoardGet));
        Assert.True(result.Success);
        // Expects ten storage items, with indices 0 to 9 in that order.
        Assert.Equal(Enumerable.Range(0, 10), result.Data!.StorageItems.Select(s => s.StorageIndex));
    }

    [Fact]
    public void A_server_error_is_a_failed_result_with_its_code_in_the_breadcrumb()
    {
        var requestor = LogIn();
        var result = m_Rig.Run(requestor.RequestAsync<BaseResponse>("metagame.noSuchHandler.nothing", MetagameRequestor.EmptyParams()));
        Assert.False(result.Success);
        var breadcrumb = Assert.Single(RequestBreadcrumbs);
        // Asks for a code without blanks and some message, leaving the server's wording free.
        Assert.Matches(@"Error code: \S+ - Error message: .+", breadcrumb);
    }

    [Fact]
    public void A_tutorial_state_is_set_in_the_cache_at_once_and_stored_by_the_server()
    {
        var requestor = LogIn();
        var cache = requestor.TutorialCache!;
        var completed = 0;
        cache.m_FTUECompleted!.OnEventRaised += () => completed++;

        // Not awaited on purpose: the cache and the event are checked before a step, so both must
        // change before the reply comes.
        var sent = requestor.TrySetTutorialStateAsync(TutorialState.Completed);
        Assert.Equal(TutorialState.Completed, cache.FTUEState);
        Assert.Equal(1, completed);
        Assert.True(m_Rig.StepUntil(() => sent.IsCompletedSuccessfully));
        // the same state again raises nothing (and is sent again)
        var again = requestor.TrySetTutorialStateAsync(TutorialState.Completed);
        Assert.True(m_Rig.StepUntil(() => again.IsCompletedSuccessfully));
        // Still 1 after the second call: the event marks the change to Completed, not each sending
        // of it.
        Assert.Equal(1, completed);
        var state = m_Rig.Server!.Players.GetAsync(m_Rig.StoredAccountId!).GetAwaiter().GetResult();
        lock (state.Gate) Assert.Equal((int)TutorialState.Completed, state.Get<Protos.Player>().TutorialState);
    }
}
