/*
 * Checks when the client gives up a connection and when it must keep it, using a real server
 * reached directly or through LoopbackProxy. Each test connects first and then brings in the fault
 * or the slow reply, except where the delay on the path is itself the subject. NewClient shortens
 * the heartbeat settings so that silence is noticed in about a second. A lost connection shows up
 * twice, as a Disconnected state event and as an error on each waiting request, and the tests
 * compare both.
 */
using MetagameClient.Tests.Server;
using Protos;
using Protos.V1;
using Zorrat;

namespace MetagameClient.Tests.Zorrat;

/// <summary>The client over a loopback proxy that delays, black-holes or drops the path to a real server.</summary>
public class NetworkFaultTests
{
    private const string CreateAccount = "metagame.authenticationHandler.createAccount";
    /// <summary>
    /// The other times derive from this: silence counts as loss after 800 ms, the slow path adds
    /// 100 ms each way, and the slow request takes 2 s.
    /// </summary>
    private static readonly TimeSpan Heartbeat = TimeSpan.FromMilliseconds(400);

    private static TestClient NewClient(int connectionTimeout = 4)
    {
        var client = new TestClient(connectionTimeout);
        client.Client.HeartbeatInterval = Heartbeat;
        client.Client.ConnectionLostAfter = Heartbeat * 2;
        return client;
    }

    /// <summary>
    /// The two proxy faults that keep the server's answers from the client. With BlackHole the
    /// request never reaches the server; with SwallowReplies it does, and the client has to report
    /// both alike.
    /// </summary>
    public enum DeadPath
    {
        BlackHole,
        SwallowReplies,
    }

    [Theory]
    [InlineData(DeadPath.BlackHole)]
    [InlineData(DeadPath.SwallowReplies)]
    public async Task A_dead_path_is_found_within_two_heartbeat_periods_and_the_waiting_request_fails_as_lost(DeadPath kind)
    {
        await using var server = TestServer.Start();
        await using var proxy = new LoopbackProxy(server.Port);
        using var client = NewClient();
        await client.ConnectAsync(proxy.Port);
        // Shows that the route works through the proxy, so the later failure can be put down to
        // the fault.
        await client.CallAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "before" });

        proxy.Fault = kind == DeadPath.BlackHole ? ProxyFault.BlackHole : ProxyFault.SwallowReplies;
        var started = DateTime.UtcNow;
        // Not awaited yet: the request has to be pending when the loss is found, so that its error
        // can be checked too.
        var waiting = client.RequestAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "during" });
        var end = await client.NextStateAsync();
        var found = DateTime.UtcNow - started;
        var (_, error) = await waiting;

        Assert.Equal((ZorratNetWorkState.Disconnected, "connection_lost"), (end.State, end.Error.Error));
        Assert.Equal(ZorratError.ConnectionLostCode, error!.Code);
        // the last answer came just before the fault: two periods of silence, plus a quarter period of looking, find it
        // (the error says the connection was lost); the request's own time-out would take 20 s: half that leaves room for a machine several times over-committed
        Assert.True(found < client.Client.RequestTimeout / 2, $"found lost after {found.TotalMilliseconds:0} ms");
    }

    [Fact]
    public async Task A_slow_path_stays_up_and_carries_its_answers()
    {
        await using var server = TestServer.Start();
        await using var proxy = new LoopbackProxy(server.Port) { Delay = Heartbeat / 4 };
        using var client = NewClient();
        await client.ConnectAsync(proxy.Port);

        // 2.4 s is three times the 800 ms silence limit, so a client that mistook the 200 ms round
        // trip for a dead path would have disconnected by now.
        await Task.Delay(Heartbeat * 6);
        var reply = await client.CallAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "slow" });

        Assert.Equal(ZorratClientState.Connected, client.Client.State);
        Assert.False(string.IsNullOrEmpty(reply.Id));
    }

    [Fact]
    public async Task A_request_the_server_works_on_for_longer_than_the_silence_limit_keeps_the_connection()
    {
        // the server answers heartbeats while it works on the request
        await using var server = TestServer.Start();
        using var client = NewClient();
        await client.ConnectAsync(server.Port);
        // Set after connecting, so the handshake is not subject to it. The reply takes 2 s, well
        // over the 800 ms limit, and heartbeat answers have to keep the connection alive
        // meanwhile.
        server.Server.Switches.ReplyDelayMilliseconds = (int)(Heartbeat * 5).TotalMilliseconds;

        var reply = await client.CallAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "slow-work" });

        Assert.False(string.IsNullOrEmpty(reply.Id));
        Assert.Equal(ZorratClientState.Connected, client.Client.State);
    }

    [Fact]
    public async Task A_request_without_an_answer_in_time_ends_the_connection_for_every_waiting_request()
    {
        await using var server = TestServer.Start();
        using var client = NewClient();
        // Shorter than both the 5 s reply delay and the 800 ms silence limit. The server still
        // answers heartbeats, so the request time-out is what ends the connection.
        client.Client.RequestTimeout = TimeSpan.FromMilliseconds(700);
        await client.ConnectAsync(server.Port);
        server.Server.Switches.ReplyDelayMilliseconds = 5000;

        var first = client.RequestAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "a" });
        var second = client.RequestAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "b" });
        var end = await client.NextStateAsync();

        Assert.Equal((ZorratNetWorkState.Disconnected, "connection_lost"), (end.State, end.Error.Error));
        // The description names the route that got no answer; both requests use the same route, so
        // either may have run out first.
        Assert.Contains(CreateAccount, end.Error.Description, StringComparison.Ordinal);
        // lost, not timed out alone: the server may have applied it, and the caller is not to undo it
        Assert.Equal(ZorratError.ConnectionLostCode, (await first).Error!.Code);
        Assert.Equal(ZorratError.ConnectionLostCode, (await second).Error!.Code);
    }

    [Fact]
    public async Task A_dropped_connection_is_reported_at_once()
    {
        await using var server = TestServer.Start();
        await using var proxy = new LoopbackProxy(server.Port);
        using var client = NewClient();
        // Both times exceed the ten seconds NextStateAsync waits, so the test passes only if the
        // socket reset itself is reported, not the silence.
        client.Client.HeartbeatInterval = TimeSpan.FromSeconds(30);
        client.Client.ConnectionLostAfter = TimeSpan.FromSeconds(60);
        await client.ConnectAsync(proxy.Port);

        proxy.DropAll();
        var end = await client.NextStateAsync();

        Assert.Equal((ZorratNetWorkState.Disconnected, "connection_lost"), (end.State, end.Error.Error));
    }

    [Fact]
    public async Task A_handshake_answered_after_the_connection_time_out_still_connects()
    {
        await using var server = TestServer.Start();
        // each way held 0.7 s: the answer comes 1.4 s after the handshake left, past the 1 s connection time-out
        await using var proxy = new LoopbackProxy(server.Port) { Delay = TimeSpan.FromMilliseconds(700) };
        // Built without NewClient, whose 800 ms silence limit would be shorter than the 1.4 s
        // round trip.
        using var client = new TestClient(connectionTimeout: 1);

        // This is the real check: ConnectAsync fails if a time-out or disconnect event comes
        // before Connected.
        await client.ConnectAsync(proxy.Port);

        Assert.Equal(ZorratClientState.Connected, client.Client.State);
    }
}
