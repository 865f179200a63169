/*
 * Drives a server running inside the test process with input a well-behaved client would not send:
 * bad handshakes, impossible lengths, random bytes, frames that stop halfway, silence and too many
 * connections. Each test starts its own server, with limits lowered where it would otherwise wait
 * or send too much, and disposes it at the end. RawConnection writes frames and bare bytes by
 * hand, while TestClient shows what a player's client sees. Results are read from the replies,
 * from the connection closing, and from the server's own counters. Those counters change on the
 * server's side after the client has acted, so tests poll them with EventuallyAsync where the
 * order is not fixed.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using MetagameClient.Tests.Server;
using Protos;
using Zorrat.Transport;

namespace Server.Tests;

public class RobustnessTests
{
    /// <summary>
    /// The bodies fail in different ways: valid JSON that is an array, an object whose stack is a
    /// number, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"stack\":6}")]
    [InlineData("not json")]
    public async Task A_bad_handshake_gets_an_error_and_the_connection_closes(string body)
    {
        await using var server = TestServer.Start();
        using var raw = new RawConnection(server.Port);

        raw.Send(new Frame { Kind = FrameKind.Handshake, Body = ByteString.CopyFromUtf8(body) });

        Assert.Equal("400", (await raw.RefusalAsync()).Code);
    }

    [Fact]
    public async Task A_request_before_the_handshake_is_refused()
    {
        await using var server = TestServer.Start();
        using var raw = new RawConnection(server.Port);

        // The route is one that the server answers after a handshake, as the malformed body test
        // shows, so the refusal here comes from the missing handshake alone.
        raw.Send(new Frame { Kind = FrameKind.Request, RequestId = 1, Route = "metagame.authenticationHandler.createAccount" });

        Assert.Equal(FrameKind.Error, (await raw.ReceiveAsync())!.Kind);
        Assert.True(await raw.IsClosedByPeerAsync());
    }

    /// <summary>
    /// Zero, one byte past 16 MiB (16,777,217) and a negative length. Written big-endian, -1
    /// becomes four 0xFF bytes, so reading the prefix as unsigned would give 4,294,967,295.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16 * 1024 * 1024 + 1)]
    [InlineData(-1)]
    public async Task A_frame_length_out_of_range_closes_the_connection(int length)
    {
        await using var server = TestServer.Start();
        using var raw = new RawConnection(server.Port);
        await raw.HandshakeAsync();
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);

        // Just the four length bytes are sent, so the server has to close on the announced length
        // without waiting for a body.
        raw.SendBytes(header);

        Assert.True(await raw.IsClosedByPeerAsync());
    }

    [Fact]
    public async Task A_malformed_body_gets_an_error_reply_and_the_session_goes_on()
    {
        await using var server = TestServer.Start();
        using var raw = new RawConnection(server.Port);
        await raw.HandshakeAsync();

        // Each of the three bytes has its continuation bit set, so the protobuf parser runs out of
        // input inside the first tag.
        raw.Send(new Frame { Kind = FrameKind.Request, RequestId = 7, Route = "metagame.authenticationHandler.createAccount", Body = ByteString.CopyFrom(0xFF, 0xFF, 0xFF) });
        var error = await raw.ReceiveAsync();
        // A request without a body parses as a message with default fields, so this one succeeds.
        // Its different id proves that the second reply answers it and not request 7.
        raw.Send(new Frame { Kind = FrameKind.Request, RequestId = 8, Route = "metagame.authenticationHandler.createAccount" });
        var ok = await raw.ReceiveAsync();

        Assert.Equal((FrameKind.Error, 7u), (error!.Kind, error.RequestId));
        Assert.Equal("400", Error.Parser.ParseFrom(error.Body).Code);
        Assert.Equal((FrameKind.Response, 8u), (ok!.Kind, ok.RequestId));
    }

    [Fact]
    public async Task Fuzzed_frames_and_bodies_leave_the_server_serving_others()
    {
        await using var server = TestServer.Start();
        // This client logs in before the fuzzing and stays connected, to show that a session
        // already open survives it. The late client below shows that new connections are still
        // accepted.
        using var steady = new TestClient();
        await steady.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(steady);
        // The fixed seed repeats the same choices and bytes on each run, so a failure can be
        // reproduced. Adding or reordering calls to random changes everything after them.
        var random = new Random(1234);
        var routes = server.Server.Routes.Routes.ToArray();

        for (int round = 0; round < 40; round++)
        {
            using var raw = new RawConnection(server.Port);
            // Even rounds fuzz a session that has shaken hands, odd rounds one that has not, 20 of
            // each.
            if (round % 2 == 0) await raw.HandshakeAsync();
            try
            {
                for (int i = 0; i < 20; i++)
                {
                    // About one send in four is 1 to 63 bytes without framing. The server reads
                    // the first of them as a length, which puts the rest of that connection out of
                    // step.
                    if (random.Next(4) == 0)
                    {
                        var garbage = new byte[random.Next(1, 64)];
                        random.NextBytes(garbage);
                        raw.SendBytes(garbage);
                    }
                    else
                    {
                        var body = new byte[random.Next(0, 200)];
                        random.NextBytes(body);
                        // These frames are well formed around random content. Real route names let
                        // the random bodies get past the route lookup, and the cast lets through
                        // kind numbers whether or not the enum defines them.
                        raw.Send(new Frame
                        {
                            Kind = (FrameKind)random.Next(0, 10),
                            RequestId = (uint)random.Next(),
                            Route = routes[random.Next(routes.Length)],
                            Body = ByteString.CopyFrom(body),
                        });
                    }
                }
            }
            catch (IOException)
            {
                // the server may close a connection it cannot read: that is allowed
            }
        }

        var reply = await LoginFlow.AuthenticateAsync(steady, account.Id, account.SecurityToken);
        Assert.Equal("200", reply.Code);
        using var late = new TestClient();
        await late.ConnectAsync(server.Port);
        Assert.Equal("200", (await LoginFlow.AuthenticateAsync(late, account.Id, account.SecurityToken)).Code);
    }

    [Fact]
    public async Task Delayed_replies_arrive_after_the_delay()
    {
        await using var server = TestServer.Start(o => o.Switches.ReplyDelayMilliseconds = 600);
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        // The clock starts after connecting, so the measured time covers the account request and
        // its reply, not the handshake.
        var started = DateTime.UtcNow;

        await LoginFlow.CreateAsync(client);

        // The bound is 50 ms below the configured 600 ms, which leaves room for the timer and the
        // clock to disagree slightly.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(550));
    }

    [Fact]
    public async Task Kicking_every_session_ends_each_client_with_kicked()
    {
        await using var server = TestServer.Start();
        using var first = new TestClient();
        using var second = new TestClient();
        await first.ConnectAsync(server.Port);
        await second.ConnectAsync(server.Port);

        await server.Server.KickAllAsync();

        // Kicked has to be the next state each client reports; a plain disconnect reported before
        // it would fail the test.
        Assert.Equal(global::Zorrat.ZorratNetWorkState.Kicked, (await first.NextStateAsync()).State);
        Assert.Equal(global::Zorrat.ZorratNetWorkState.Kicked, (await second.NextStateAsync()).State);
    }

    /// <summary>Starts a frame announcing <paramref name="length"/> bytes and sends only <paramref name="sent"/> of them.</summary>
    private static void SendPartialFrame(RawConnection raw, int length, int sent)
    {
        // The prefix counts the bytes after itself. With length 921,600 and sent 307,200 this
        // writes 307,204 bytes, and the server is left waiting for 614,400 more.
        var bytes = new byte[4 + sent];
        BinaryPrimitives.WriteInt32BigEndian(bytes, length);
        new Random(7).NextBytes(bytes.AsSpan(4));
        raw.SendBytes(bytes);
    }

    /// <summary>
    /// Polls about every 20 ms and checks the condition before the deadline, so it is tried at
    /// least once. Running out of time returns false instead of throwing, so callers must assert
    /// the result.
    /// </summary>
    private static async Task<bool> EventuallyAsync(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(20);
        }
        return true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Partial_frames_hold_only_what_arrived_and_are_closed_after_the_time_out(bool handshakeFirst)
    {
        // Both time-outs are one second, so the connections are closed soon whether or not they
        // have shaken hands.
        await using var server = TestServer.Start(o =>
        {
            o.HandshakeTimeout = TimeSpan.FromSeconds(1);
            o.FrameTimeout = TimeSpan.FromSeconds(1);
        });
        var held = new List<RawConnection>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var raw = new RawConnection(server.Port);
                held.Add(raw);
                if (handshakeFirst) await raw.HandshakeAsync();
                // a frame as long as an update may be announced, 100 KB of it sent
                SendPartialFrame(raw, new ServerOptions().MaxUpdateBytes, 100 * 1024);
            }
            // This must be seen before the one-second time-outs pass, because closing a connection
            // gives its bytes back.
            Assert.True(await EventuallyAsync(() => server.Server.HeldFrameBytes >= 4 * 100 * 1024), $"held {server.Server.HeldFrameBytes}");
            // Between 409,600 and 2,097,152 bytes for the four connections: at least what was
            // sent, and at most 512 KB each, so a buffer may be larger than its content but must
            // not follow the announced length.
            Assert.InRange(server.Server.HeldFrameBytes, 4 * 100 * 1024, 4 * 512 * 1024);

            foreach (var raw in held) Assert.True(await raw.IsClosedByPeerAsync());
            // The client can see the close before the server has dropped the session, so the count
            // is polled and the held bytes are read after it reaches zero.
            Assert.True(await EventuallyAsync(() => server.Server.SessionCount == 0));
            Assert.Equal(0, server.Server.HeldFrameBytes);
        }
        finally
        {
            foreach (var raw in held) raw.Dispose();
        }
    }

    [Fact]
    public async Task A_request_announced_longer_than_an_update_may_be_is_refused_in_its_turn_without_being_held()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client);
        // 8 MiB of launcher item: read past in small pieces while it streams in
        var watch = Task.Run(async () =>
        {
            long most = 0;
            while (!stop.IsCancellationRequested)
            {
                most = Math.Max(most, server.Server.HeldFrameBytes);
                await Task.Delay(1);
            }
            return most;
        });
        // The item is 8,388,608 characters, over what an update may be but under the 16 MiB frame
        // limit. That is why the answer is an error reply on a living session and not a closed
        // connection.
        var (reply, refused) = await client.RequestAsync<BaseResponse>(Endpoints.LauncherAdd, new PlayerAddToLauncherRequest { ItemID = new string('x', 8 * 1024 * 1024) });
        stop.Cancel();

        Assert.Null(reply);
        Assert.Equal("413", refused?.Code);
        Assert.Contains("nothing was changed", refused!.Msg);
        Assert.True(await watch < 64 * 1024, $"the server held {await watch} bytes of it");
        // the session goes on, and nothing was stored
        await client.CallAsync<BaseResponse>(Endpoints.LauncherAdd, new PlayerAddToLauncherRequest { ItemID = "small" });
        // The list must hold exactly the small item, which proves both that the refused one was
        // not stored and that the session still saves.
        Assert.Equal(new[] { "small" }, LoginFlow.Unpack<PlayerMergeBoardResponse>(await LoginFlow.PayloadAsync(client, account)).LauncherItemsIDs);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cancelling this source
    /// cannot end another test's sampling.
    /// </summary>
    private readonly CancellationTokenSource stop = new();

    [Fact]
    public async Task What_partial_frames_hold_together_stays_within_the_servers_bound_and_the_sessions_past_it_are_closed()
    {
        // Eight connections send 2,457,600 bytes in all against a bound of 1,048,576. Counting
        // just the bytes sent, three fit (921,600) and a fourth would pass it (1,228,800).
        const long Bound = 1024 * 1024;
        await using var server = TestServer.Start(o =>
        {
            o.MaxHeldFrameBytes = Bound;
            // Reading the answers below takes up to eight seconds, one for each connection. A
            // frame time-out well above that keeps it from closing the sessions first, so the
            // refusals come from the bound.
            o.FrameTimeout = TimeSpan.FromSeconds(30);
        });
        var held = new List<RawConnection>();
        try
        {
            // each announces a frame under the update bound and sends 300 KB of it: together more than the server holds
            for (int i = 0; i < 8; i++)
            {
                var raw = new RawConnection(server.Port);
                held.Add(raw);
                await raw.HandshakeAsync();
                SendPartialFrame(raw, 900 * 1024, 300 * 1024);
            }
            var refused = new List<Error>();
            foreach (var raw in held)
            {
                try
                {
                    // A session that is still within the bound has nothing to answer, so the wait
                    // is cut off after a second and the cancellation is expected.
                    var answer = await raw.ReceiveAsyncWithin(TimeSpan.FromSeconds(1));
                    if (answer?.Kind == FrameKind.Error) refused.Add(Error.Parser.ParseFrom(answer.Body));
                }
                catch (Exception e) when (e is IOException or OperationCanceledException)
                {
                    // still waiting for the rest of its frame
                }
            }
            Assert.NotEmpty(refused);
            Assert.All(refused, e => Assert.Equal("503", e.Code));
            // The lower limit of 1 shows that the sessions within the bound kept their bytes while
            // others were refused.
            Assert.InRange(server.Server.HeldFrameBytes, 1, Bound);
            Assert.InRange(server.Server.FrameBudget.Used, 1, Bound);
        }
        finally
        {
            foreach (var raw in held) raw.Dispose();
        }
        Assert.True(await EventuallyAsync(() => server.Server.SessionCount == 0));
        // What a session took from the budget must come back when it ends, or later frames would
        // be refused for space nobody uses.
        Assert.Equal(0, server.Server.FrameBudget.Used);
    }

    [Fact]
    public async Task A_silent_session_is_closed_and_one_that_sends_heartbeats_stays()
    {
        await using var server = TestServer.Start(o => o.IdleTimeout = TimeSpan.FromMilliseconds(600));
        using var silent = new RawConnection(server.Port);
        using var beating = new RawConnection(server.Port);
        await silent.HandshakeAsync();
        await beating.HandshakeAsync();

        // Ten beats 200 ms apart last at least two seconds, over three times the idle limit, while
        // no gap comes near 600 ms by design.
        for (int i = 0; i < 10; i++)
        {
            beating.Send(new Frame { Kind = FrameKind.Heartbeat });
            Assert.Equal(FrameKind.Heartbeat, (await beating.ReceiveAsync())!.Kind);
            await Task.Delay(200);
        }

        Assert.True(await silent.IsClosedByPeerAsync());
        // The one session left is the beating one. It sends nothing more, so this has to be read
        // before its own idle limit passes.
        Assert.Equal(1, server.Server.SessionCount);
    }

    [Fact]
    public async Task Connections_over_the_limit_of_an_address_are_refused_with_503_until_one_closes()
    {
        await using var server = TestServer.Start(o => o.MaxConnectionsPerAddress = 2);
        using var first = new RawConnection(server.Port);
        // Not a using declaration, because the test disposes it midway to free a place.
        var second = new RawConnection(server.Port);
        await first.HandshakeAsync();
        await second.HandshakeAsync();

        using var client = new TestClient();
        client.Client.Connect("127.0.0.1", server.Port, TestClient.Handshake());
        var refused = await client.NextStateAsync();
        Assert.Equal(global::Zorrat.ZorratNetWorkState.FailToConnect, refused.State);
        Assert.Equal("503", refused.Error.Error);

        second.Dispose();
        // The server must have counted the close first; until then the address still has two
        // connections and the next attempt would be refused too.
        Assert.True(await EventuallyAsync(() => server.Server.SessionCount == 1));
        await client.ConnectAsync(server.Port);
    }

    [Fact]
    public async Task Connections_over_the_server_limit_are_refused_whatever_their_address()
    {
        await using var server = TestServer.Start(o => o.MaxConnections = 2);
        // One connection from each loopback address fills the limit of 2, so the count has to span
        // addresses. Without IPv6 loopback the test stops here with a clear message.
        Assert.True(server.Server.Endpoints.Count == 2, "the test needs both loopback addresses");
        using var v4 = new RawConnection(server.Port);
        using var v6 = new RawConnection(server.Port, "::1");
        await v4.HandshakeAsync();
        await v6.HandshakeAsync();

        using var third = new RawConnection(server.Port);
        third.Send(new Frame { Kind = FrameKind.Handshake, Body = ByteString.CopyFromUtf8("{}") });
        Assert.Equal("503", (await third.RefusalAsync()).Code);
    }

    [Fact]
    public async Task An_unknown_route_is_quoted_short_in_the_error()
    {
        await using var server = TestServer.Start();
        using var raw = new RawConnection(server.Port);
        await raw.HandshakeAsync();

        // The route is 524,288 characters, while the error text may have at most 200, so the
        // server must cut what it quotes.
        raw.Send(new Frame { Kind = FrameKind.Request, RequestId = 3, Route = new string('r', 512 * 1024) });
        var answer = await raw.ReceiveAsync();

        var error = Error.Parser.ParseFrom(answer!.Body);
        Assert.Equal("404", error.Code);
        Assert.InRange(error.Msg.Length, 1, 200);
    }

    [Fact]
    public async Task Malformed_connections_are_logged_in_full_a_few_times_then_summed_up()
    {
        // The server logs while the test reads. Enumerating a ConcurrentQueue works on a snapshot,
        // so the queries below need no lock.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = TestServer.Start(o =>
        {
            o.Log = lines.Enqueue;
            o.MalformedLogBurst = 3;
            o.MalformedLogInterval = TimeSpan.FromMilliseconds(300);
        });
        for (int i = 0; i < 20; i++)
        {
            using var raw = new RawConnection(server.Port);
            await raw.HandshakeAsync();
            raw.SendBytes(new byte[] { 0, 0, 0, 0 });
            Assert.True(await raw.IsClosedByPeerAsync());
        }
        // Waits until all 20 sessions are accounted for: those logged singly plus the numbers in
        // the summaries, for example 3 + 17. A summary may contain "malformed frame" too, so it is
        // left out of the single count.
        Assert.True(await EventuallyAsync(() => lines.Any(l => l.Contains("more sessions", StringComparison.Ordinal))
            && SummedUp(lines) + lines.Count(l => l.Contains("malformed frame", StringComparison.Ordinal) && !l.Contains("more sessions", StringComparison.Ordinal)) == 20));

        var incidents = lines.Where(l => l.Contains("malformed frame", StringComparison.Ordinal) || l.Contains("more sessions", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, incidents.Count(l => l.StartsWith("session ", StringComparison.Ordinal)));
        // Three full lines and at least one summary make 4; the upper limit of 8 allows for the 20
        // sessions being spread over several intervals.
        Assert.InRange(incidents.Count, 4, 8);
    }

    /// <summary>
    /// A summary line starts with its count, so "17 more sessions" adds 17. A line with other text
    /// before the first space makes int.Parse throw.
    /// </summary>
    private static int SummedUp(IEnumerable<string> lines) =>
        lines.Where(l => l.Contains("more sessions", StringComparison.Ordinal)).Sum(l => int.Parse(l[..l.IndexOf(' ')]));
}
