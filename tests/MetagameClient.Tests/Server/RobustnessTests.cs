/*
 * Sends a real server what a well-behaved client would not (refused handshakes, impossible frame
 * lengths, undecodable bodies, random bytes) and checks which of these cost the sender its
 * connection and which get an error reply on a session that goes on. Each test starts its own
 * TestServer, so a switch or a damaged session cannot reach another test. RawConnection does the
 * misbehaving, while TestClient stands for an ordinary player whose session must survive, or must
 * end with the right state.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Protos;
using Zorrat.Transport;

namespace MetagameClient.Tests.Server;

public class RobustnessTests
{
    /// <summary>
    /// The three bodies fail differently: an array instead of an object, a stack given as a number
    /// where the accepted handshake sends the string "6", and text that is not JSON at all.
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
        var answer = await raw.ReceiveAsync();

        Assert.Equal(FrameKind.Error, answer!.Kind);
        Assert.Equal("400", Error.Parser.ParseFrom(answer.Body).Code);
        // The error has to be read before this call, because the check discards every frame it
        // meets on its way to the end of the stream.
        Assert.True(await raw.IsClosedByPeerAsync());
    }

    [Fact]
    public async Task A_request_before_the_handshake_is_refused()
    {
        await using var server = TestServer.Start();
        using var raw = new RawConnection(server.Port);

        // The same route is answered after a handshake, even with no body, so the missing
        // handshake is what gets this request refused.
        raw.Send(new Frame { Kind = FrameKind.Request, RequestId = 1, Route = "metagame.authenticationHandler.createAccount" });

        Assert.Equal(FrameKind.Error, (await raw.ReceiveAsync())!.Kind);
        Assert.True(await raw.IsClosedByPeerAsync());
    }

    /// <summary>
    /// The lengths are zero, one byte above 16 MiB (16,777,217) and a negative number.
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

        // No body follows, so the server has to decide from the four header bytes. If it waited
        // for the body instead, the check below would return false after its ten-second wait.
        raw.SendBytes(header);

        Assert.True(await raw.IsClosedByPeerAsync());
    }

    [Fact]
    public async Task A_malformed_body_gets_an_error_reply_and_the_session_goes_on()
    {
        await using var server = TestServer.Start();
        using var raw = new RawConnection(server.Port);
        await raw.HandshakeAsync();

        // In each 0xFF byte the varint continuation bit is set, so the body ends in the middle of
        // its first field tag and cannot be parsed.
        raw.Send(new Frame { Kind = FrameKind.Request, RequestId = 7, Route = "metagame.authenticationHandler.createAccount", Body = ByteString.CopyFrom(0xFF, 0xFF, 0xFF) });
        var error = await raw.ReceiveAsync();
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
        using var steady = new TestClient();
        await steady.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(steady);
        // The fixed seed repeats the same sequence of draws. Runs can still differ, since a round
        // ends early when the server closes the connection during a write.
        var random = new Random(1234);
        var routes = server.Server.Routes.Routes.ToArray();

        for (int round = 0; round < 40; round++)
        {
            using var raw = new RawConnection(server.Port);
            // Even rounds shake hands, so their frames can get as far as the routes; odd rounds
            // test the state before the handshake. This stands outside the try, so a server that
            // no longer accepts connections fails the test.
            if (round % 2 == 0) await raw.HandshakeAsync();
            try
            {
                for (int i = 0; i < 20; i++)
                {
                    // About one send in four is raw bytes without framing, which also shifts where
                    // the server looks for the next frame's length. The others are well-formed
                    // frames with random contents.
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

        // The old connection shows that existing sessions outlived the fuzzing, the new one that
        // the server still accepts and serves clients.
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
        // The clock starts after the handshake, and the check allows 50 ms less than the 600 ms
        // delay for timer and clock inaccuracy.
        var started = DateTime.UtcNow;

        await LoginFlow.CreateAsync(client);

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

        // The global prefix is needed because a plain Zorrat would resolve to
        // MetagameClient.Tests.Zorrat from inside this namespace.
        Assert.Equal(global::Zorrat.ZorratNetWorkState.Kicked, (await first.NextStateAsync()).State);
        Assert.Equal(global::Zorrat.ZorratNetWorkState.Kicked, (await second.NextStateAsync()).State);
    }
}
