/*
 * Drives the Zorrat client over real loopback sockets, against either a TestServer or a bare
 * TcpListener that plays a misbehaving peer. A test builds a TestClient, adjusts Resolve or the
 * time limits before connecting, then waits for NextStateAsync, RequestAsync or ConnectAsync to
 * hand back what the client posted. Failures are told apart by code: "-1" to "-4" arise in the
 * client, while codes such as "403" and "404" come from the peer. The client's Log keeps replies,
 * errors and states in one queue, which lets tests check their order and number.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using MetagameClient.Tests.Server;
using Protos;
using Protos.V1;
using Zorrat;
using Zorrat.Transport;

namespace MetagameClient.Tests.Zorrat;

public class ZorratClientTests
{
    private const string CreateAccount = "metagame.authenticationHandler.createAccount";
    private const string GetConfigs = "metagame.configurationHandler.getConfigs";

    /// <summary>
    /// The "::1" case returns early, and so counts as passed, when the server has no IPv6 endpoint.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    [InlineData("::1")]
    public async Task Connects_with_a_handshake_on_every_loopback_name(string host)
    {
        // Locals are disposed in reverse order, so the client declared after the server closes
        // first and the server outlives it.
        await using var server = TestServer.Start();
        // a machine without an IPv6 loopback has only the IPv4 listener
        if (host == "::1" && !server.Server.Endpoints.Any(e => e.AddressFamily == AddressFamily.InterNetworkV6)) return;
        using var client = new TestClient();

        await client.ConnectAsync(server.Port, host);

        Assert.Equal(ZorratClientState.Connected, client.Client.State);
    }

    /// <summary>
    /// The host "game.example" is neither a loopback name nor an address, so it goes through
    /// Resolve. The stub ignores the name and fixes the order of the two addresses; reaching
    /// Connected therefore means the client went on after the first one refused.
    /// </summary>
    [Fact]
    public async Task Each_resolved_address_is_tried_until_one_answers()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        // nothing listens on 127.0.0.2: the first address refuses, the second is the server
        client.Client.Resolve = (_, _) => Task.FromResult(new[] { IPAddress.Parse("127.0.0.2"), IPAddress.Loopback });

        await client.ConnectAsync(server.Port, "game.example");

        Assert.Equal(ZorratClientState.Connected, client.Client.State);
    }

    /// <summary>
    /// The rows cover the plain name, mixed case with a trailing dot, a name below localhost, and a
    /// literal address. The resolver stub answers with HostNotFound, so a client that did ask would
    /// both fail to connect and leave the name in the list.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("LocalHost.")]
    [InlineData("game.localhost")]
    [InlineData("127.0.0.1")]
    public async Task A_loopback_name_or_an_address_connects_without_asking_the_resolver(string host)
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        var asked = new List<string>();
        client.Client.Resolve = (name, _) =>
        {
            // The lock allows for the resolver being called on a thread other than the test's.
            lock (asked) asked.Add(name);
            return Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));
        };

        await client.ConnectAsync(server.Port, host);

        Assert.Equal(ZorratClientState.Connected, client.Client.State);
        Assert.Empty(asked);
    }

    /// <summary>
    /// Here the stub would answer with a usable loopback address, so the failure can't be blamed on
    /// the resolver: the client has to turn down the ".invalid" name before asking.
    /// </summary>
    [Fact]
    public async Task A_name_reserved_never_to_resolve_fails_to_connect_without_asking_the_resolver()
    {
        using var client = new TestClient();
        var asked = new List<string>();
        client.Client.Resolve = (name, _) =>
        {
            lock (asked) asked.Add(name);
            return Task.FromResult(new[] { IPAddress.Loopback });
        };

        client.Client.Connect("game.corvane.invalid", 3250, TestClient.Handshake());
        // Connecting may be posted ahead of the outcome, so the loop after this reads on until the
        // first other state.
        var (state, error, _) = await client.NextStateAsync();
        while (state == ZorratNetWorkState.Connecting) (state, error, _) = await client.NextStateAsync();

        Assert.Equal(ZorratNetWorkState.FailToConnect, state);
        Assert.Contains("no address for host game.corvane.invalid", error.Description);
        Assert.Empty(asked);
    }

    [Fact]
    public async Task Handshake_keys_reach_the_server_exactly_as_given()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();

        await client.ConnectAsync(server.Port);

        // Assert.Single returns the one session and fails if the client opened none or more than
        // one.
        var session = Assert.Single(server.Server.Sessions);
        // Both sides are sorted by key because only the pairs matter here, not their order. The
        // check also relies on Handshake() giving equal pairs on each call.
        Assert.Equal(TestClient.Handshake().OrderBy(p => p.Key), session.Handshake.OrderBy(p => p.Key));
    }

    [Fact]
    public async Task A_refused_connection_fails_to_connect_and_leaves_the_client_inited()
    {
        // Port 0 lets the system pick a free port. Once the probe is stopped nothing listens
        // there, so the connection is refused instead of left hanging.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var client = new TestClient();

        client.Client.Connect("127.0.0.1", port, TestClient.Handshake());
        var e = await client.NextStateAsync();

        Assert.Equal(ZorratNetWorkState.FailToConnect, e.State);
        Assert.Equal(ZorratClientState.Inited, e.ClientState);
        Assert.Equal("connect_failed", e.Error.Error);
    }

    /// <summary>
    /// The peer accepts the socket but writes nothing, so the TCP connection succeeds and only the
    /// handshake can run out of time. That is why the description has to mention the handshake.
    /// </summary>
    [Fact]
    public async Task A_peer_that_never_acknowledges_fails_within_the_handshake_time_out()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            using var socket = await silent.AcceptSocketAsync();
            // Holds the socket open well past the handshake limit; closing it sooner would end the
            // attempt through a lost connection and not through the time-out.
            await Task.Delay(5000);
        });
        using var client = new TestClient(connectionTimeout: 1);
        client.Client.HandshakeTimeout = TimeSpan.FromSeconds(1.5);
        var started = DateTime.UtcNow;

        client.Client.Connect("127.0.0.1", port, TestClient.Handshake());
        var e = await client.NextStateAsync();

        Assert.Equal(ZorratNetWorkState.FailToConnect, e.State);
        Assert.Equal("timeout", e.Error.Error);
        Assert.Contains("handshake", e.Error.Description, StringComparison.Ordinal);
        // The lower bound shows that the client really waited. The upper one stays below the 5
        // seconds after which the peer closes its socket, so the failure must come from the
        // client's own 1.5 second limit.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 1, 4.5);
        silent.Stop();
    }

    /// <summary>
    /// The peer reads first and then answers with an Error frame where the client expects an
    /// acknowledgement.
    /// </summary>
    [Fact]
    public async Task A_refused_handshake_reports_the_server_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            using var stream = new NetworkStream(socket);
            await FrameIO.ReadAsync(stream, new byte[4]);
            var refusal = new Frame { Kind = FrameKind.Error, Body = new Error { Code = "403", Msg = "go away" }.ToByteString() };
            await stream.WriteAsync(FrameIO.Encode(refusal));
        });
        using var client = new TestClient();

        client.Client.Connect("127.0.0.1", port, TestClient.Handshake());
        var e = await client.NextStateAsync();

        Assert.Equal(ZorratNetWorkState.FailToConnect, e.State);
        // The frame's Code arrives as Error.Error and its Msg as Error.Description, unchanged.
        Assert.Equal("403", e.Error.Error);
        Assert.Equal("go away", e.Error.Description);
        listener.Stop();
    }

    /// <summary>
    /// No Connect is called, so the request fails inside the client and still reaches the caller as
    /// an error, not as an exception.
    /// </summary>
    [Fact]
    public async Task A_request_without_a_connection_fails_with_the_not_connected_code()
    {
        using var client = new TestClient();

        var (_, error) = await client.RequestAsync<BaseResponse>(GetConfigs, new GetConfigsArgs());

        Assert.Equal("-1", error!.Code);
        Assert.Equal("Internal Zorrat error", error.Msg);
    }

    /// <summary>
    /// The server's answer arrives, but PlainReply can't hold it, so the client itself makes the
    /// error. The message is the same as for a request without a connection; only the code "-3"
    /// tells the two apart.
    /// </summary>
    [Fact]
    public async Task A_reply_that_cannot_be_decoded_fails_with_its_own_code()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);

        // the reply is protobuf; a plain type is read as JSON and cannot take it
        var (_, error) = await client.RequestAsync<PlainReply>(CreateAccount, new CreateAccountArgs());

        Assert.Equal("-3", error!.Code);
        Assert.Equal("Internal Zorrat error", error.Msg);
    }

    /// <summary>
    /// No handler exists for this route, so the body doesn't matter and the server's own code and
    /// message come through.
    /// </summary>
    [Fact]
    public async Task Server_errors_carry_code_and_message()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);

        var (_, error) = await client.RequestAsync<BaseResponse>("metagame.nowhere.nothing", new BaseResponse());

        Assert.Equal("404", error!.Code);
        Assert.Contains("metagame.nowhere.nothing", error.Msg);
    }

    [Fact]
    public async Task Every_answer_and_event_runs_on_the_dispatcher_thread()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        var threads = new List<int>();
        // Subscribed before connecting so that the states posted during the connection are
        // recorded too.
        client.Client.NetWorkStateChangedEvent += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        await client.ConnectAsync(server.Port);
        // Without asynchronous continuations, SetResult could run the rest of the test on the
        // dispatcher thread that calls it.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        client.Client.Request<CreateAccountResponse>(CreateAccount, new CreateAccountArgs(),
            _ => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); done.SetResult(); },
            _ => done.SetResult(), -1);
        await done.Task.WaitAsync(TestClient.Wait);

        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(threads);
        Assert.All(threads, id => Assert.Equal(client.Dispatcher.ThreadId, id));
    }

    /// <summary>
    /// The 3 second reply delay keeps the request unanswered while the server stops. The caller
    /// must learn that its request failed before it hears of the disconnect.
    /// </summary>
    [Fact]
    public async Task Server_stop_fails_pending_requests_before_disconnected_is_posted()
    {
        await using var server = TestServer.Start(o => o.Switches.ReplyDelayMilliseconds = 3000);
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var pending = client.RequestAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs());
        // Gives the request time to reach the server, so that the stop meets a request already in
        // progress.
        await Task.Delay(200);

        await server.Server.StopAsync();
        var (_, error) = await pending;
        var e = await client.NextStateAsync();

        Assert.Equal("-2", error!.Code);
        Assert.Equal(ZorratNetWorkState.Disconnected, e.State);
        Assert.Equal(ZorratClientState.Inited, e.ClientState);
        var order = client.Log.ToList();
        // Compares positions in the log, since the awaits above would succeed in either order of
        // posting.
        Assert.True(order.IndexOf("error:-2") < order.IndexOf("state:Disconnected"), string.Join(", ", order));
    }

    /// <summary>
    /// The request's own route triggers the kick, so it gets no reply and ends with "-2", the same
    /// code as when the server stops. By the time Kicked is posted the client is already back in
    /// Inited.
    /// </summary>
    [Fact]
    public async Task A_kick_sets_the_state_fails_pending_requests_and_posts_kicked()
    {
        await using var server = TestServer.Start(o => o.Switches.KickOnRoute = "metagame.test.kickMe");
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var slow = client.RequestAsync<BaseResponse>("metagame.test.kickMe", new BaseResponse());

        var (_, error) = await slow;
        var e = await client.NextStateAsync();

        Assert.Equal("-2", error!.Code);
        Assert.Equal(ZorratNetWorkState.Kicked, e.State);
        Assert.Equal(ZorratClientState.Inited, e.ClientState);
    }

    [Fact]
    public async Task Disconnect_posts_disconnected_after_the_state_left_connected()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);

        client.Client.Disconnect();
        var e = await client.NextStateAsync();

        Assert.Equal(ZorratNetWorkState.Disconnected, e.State);
        Assert.NotEqual(ZorratClientState.Connected, e.ClientState);
        // Connecting once more shows that the same client object is usable again after Disconnect.
        await client.ConnectAsync(server.Port);
    }

    /// <summary>
    /// The server holds its reply for 2500 ms, so the time-out comes first and the reply arrives
    /// for a request that has already failed.
    /// </summary>
    [Fact]
    public async Task A_request_time_out_fails_the_request_once()
    {
        await using var server = TestServer.Start(o => o.Switches.ReplyDelayMilliseconds = 2500);
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);

        var (_, error) = await client.RequestAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs(), timeout: 1);
        // Waits beyond the moment the late reply is due; checking at once would miss a second
        // answer.
        await Task.Delay(2000);

        Assert.Equal("-4", error!.Code);
        // Counts replies and errors together, so a late reply would be caught as well as a
        // repeated error.
        Assert.Single(client.Log, l => l.StartsWith("error:") || l.StartsWith("reply:"));
    }

    [Fact]
    public async Task A_body_too_large_to_send_throws_and_leaves_no_answer_behind()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        // The text alone takes MaxFrameLength bytes, one per "x", so the field and frame overhead
        // push the whole over the limit.
        var huge = new CreateAccountArgs { Id = new string('x', FrameIO.MaxFrameLength) };

        // The exception leaves Request directly. Neither callback may run as well, or the caller
        // would be told twice.
        Assert.Throws<FrameTooLargeException>(() => client.Client.Request<CreateAccountResponse>(CreateAccount, huge,
            _ => client.Log.Enqueue("reply:huge"), _ => client.Log.Enqueue("error:huge"), -1));
        // A normal request on the same connection proves that the refused one left no partial
        // frame in the stream.
        var (reply, error) = await client.RequestAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "next" });
        // Losing the connection fails requests that are still pending, so a leftover entry for the
        // huge request would log "error:huge" now.
        client.Client.Disconnect();
        await client.NextStateAsync();

        Assert.Null(error);
        Assert.NotNull(reply);
        Assert.DoesNotContain(client.Log, l => l.EndsWith(":huge", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_peer_that_stops_answering_is_found_lost_and_the_waiting_request_fails()
    {
        // a peer that accepts the handshake, then reads everything and answers nothing, not even heartbeats
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Filled by the peer's task and read by the test, hence a concurrent queue.
        var received = new System.Collections.Concurrent.ConcurrentQueue<FrameKind>();
        _ = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            using var stream = new NetworkStream(socket);
            using var frames = new FrameReader(stream);
            // Takes the client's handshake off the stream, so the queue holds only what is sent
            // after the acknowledgement.
            await frames.ReadAsync();
            await stream.WriteAsync(FrameIO.Encode(new Frame { Kind = FrameKind.HandshakeAck }));
            try
            {
                while (await frames.ReadAsync() is { } frame) received.Enqueue(frame.Kind);
            }
            catch (IOException)
            {
            }
        });
        using var client = new TestClient();
        client.Client.HeartbeatInterval = TimeSpan.FromMilliseconds(100);
        // Eight heartbeat intervals without any answer make the connection count as lost.
        client.Client.ConnectionLostAfter = TimeSpan.FromMilliseconds(800);
        await client.ConnectAsync(port);

        var (_, error) = await client.RequestAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "x" });
        var end = await client.NextStateAsync();

        Assert.Equal(ZorratError.ConnectionLostCode, error!.Code);
        Assert.Equal((ZorratNetWorkState.Disconnected, "connection_lost"), (end.State, end.Error.Error));
        // Both kinds did reach the peer, so sending alone doesn't keep the connection alive; the
        // client has to receive something.
        Assert.Contains(FrameKind.Request, received);
        Assert.Contains(FrameKind.Heartbeat, received);
        listener.Stop();
    }

    /// <summary>
    /// The server drops clients idle for 500 ms and the client gives up after 400 ms of silence. A
    /// heartbeat every 100 ms has to satisfy both limits.
    /// </summary>
    [Fact]
    public async Task A_quiet_connection_to_a_live_server_stays_up_on_heartbeats()
    {
        await using var server = TestServer.Start(o => o.IdleTimeout = TimeSpan.FromMilliseconds(500));
        using var client = new TestClient();
        client.Client.HeartbeatInterval = TimeSpan.FromMilliseconds(100);
        client.Client.ConnectionLostAfter = TimeSpan.FromMilliseconds(400);
        await client.ConnectAsync(server.Port);

        // Three times the server's idle limit, and more than three times the client's.
        await Task.Delay(1500);

        Assert.Equal(ZorratClientState.Connected, client.Client.State);
        Assert.NotNull((await client.RequestAsync<CreateAccountResponse>(CreateAccount, new CreateAccountArgs { Id = "y" })).Reply);
    }

    /// <summary>
    /// Not a protobuf message, which makes the client choose JSON for the reply.
    /// </summary>
    public sealed record PlainReply(string Name);
}
