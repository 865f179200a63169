/*
 * Exercises the client's connection life cycle: connecting, refused connections, a rejected
 * handshake, quiet and forced disconnects, and reconnection. Clients come from ClientHarness, and
 * a StatusRecorder collects the connection events as strings in order of arrival. The test thread
 * plays the frame loop: StepUntil steps until a condition holds, and Settle steps further so that
 * an unwanted late event has time to appear. Tests of refusal start the harness without its server
 * and use either a closed port or a hand-written TCP peer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Corvane.Logging;
using Corvane.MetagameBase;
using Google.Protobuf;
using Zorrat.Transport;

namespace MetagameClient.Tests.Client;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// LoginTests, which names the same collection.
/// </summary>
[Collection(EngineCollection.Name)]
public class ConnectionTests
{
    [Fact]
    public void With_its_default_dispatcher_the_client_hears_answers_on_the_frame_loop_thread()
    {
        using var harness = new ClientHarness();
        var client = harness.BuildClient(defaultDispatcher: true);
        // The recorder is attached before Connect, so the first event cannot slip past it.
        var status = new StatusRecorder(client);
        client.Connect();
        Assert.True(harness.StepUntil(() => status.Events.Count > 0), "the connection was never reported");
        Assert.Equal("connected", status.Events[0]);

        int? answeredOn = null;
        client.Request<Protos.CreateAccountResponse>("metagame.authenticationHandler.createAccount", new Protos.CreateAccountArgs { Id = "p" },
            _ => answeredOn = Environment.CurrentManagedThreadId, e => Assert.Fail(e.ToString()));
        Assert.True(harness.StepUntil(() => answeredOn != null), "the answer never arrived");
        // StepUntil is called from this thread, so equal thread ids show that the answer was
        // handed over by the stepped loop and not by a thread reading the socket.
        Assert.Equal(Environment.CurrentManagedThreadId, answeredOn);
        client.Destroy();
    }

    /// <summary>
    /// Retries come on top of the first attempt: 0 retries give 1 attempt and 2 retries give 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void A_refused_connection_is_reported_once_after_the_last_attempt(int retries, int attempts)
    {
        using var harness = new ClientHarness(withServer: false);
        var client = harness.BuildClient(port: ClosedPort(), retries: retries);
        var status = new StatusRecorder(client);

        client.Connect();

        Assert.True(harness.StepUntil(() => status.Events.Count > 0));
        // Without these extra steps a second "failed", one per attempt for example, could arrive
        // after the comparison and go unnoticed.
        harness.Settle(10);
        Assert.Equal(new[] { "failed" }, status.Events);
        Assert.Equal("connect_failed", status.LastError!.Error);
        // The attempts leave no events of their own, so they are counted by the debug line logged
        // for each.
        Assert.Equal(attempts, harness.Logger.At(LogLevel.Debug).Count(l => l.StartsWith("Will connect to host: 127.0.0.1, port: ", StringComparison.Ordinal)));
        Assert.True(client.IsDisconnected());
        client.Destroy();
    }

    [Fact]
    public void A_refused_handshake_fails_the_connection_with_the_servers_code()
    {
        using var harness = new ClientHarness(withServer: false);
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        string? handshake = null;
        // The peer runs as a separate task because the test thread must keep stepping the client.
        // It reads one frame, keeps its body, and replies with an Error frame where the client
        // expects its handshake to be accepted.
        var refusing = Task.Run(async () =>
        {
            using var socket = await peer.AcceptSocketAsync();
            using var stream = new NetworkStream(socket);
            var hello = await FrameIO.ReadAsync(stream, new byte[FrameIO.HeaderLength]);
            handshake = hello!.Body.ToStringUtf8();
            var error = new Protos.Error { Code = "400", Msg = "unsupported stack" };
            await stream.WriteAsync(FrameIO.Encode(new Frame { Kind = FrameKind.Error, Body = error.ToByteString() }));
        });
        // The listener was bound to port 0, which lets the system pick a free port, so the real
        // number has to be read back from its endpoint.
        var client = harness.BuildClient(port: ((IPEndPoint)peer.LocalEndpoint).Port);
        var status = new StatusRecorder(client);

        client.Connect();

        Assert.True(harness.StepUntil(() => status.Events.Count > 0));
        Assert.Equal(new[] { "failed" }, status.Events);
        Assert.Equal(("400", "unsupported stack"), (status.LastError!.Error, status.LastError.Description));
        // The peer stores the handshake before it writes the error, so the text is present once
        // the client has reported that error. The wait lets the task close its socket and gives up
        // after five seconds.
        refusing.Wait(TimeSpan.FromSeconds(5));
        // the handshake: the caller's key plus the six device keys, as one JSON object
        var keys = JsonSerializer.Deserialize<Dictionary<string, string>>(handshake!)!;
        Assert.Equal(new[] { "bundleId", "deviceType", "fiu", "language", "osVersion", "region", "stack" }, keys.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(("6", "device-0001", "com.corvane.raidmerge"), (keys["stack"], keys["fiu"], keys["bundleId"]));
        client.Destroy();
    }

    [Fact]
    public void Disconnect_notifies_nobody_and_force_disconnect_reports_the_end()
    {
        using var harness = new ClientHarness();
        // Two clients share one harness, so the quiet and the forced ending are compared under the
        // same steps.
        var (quiet, quietStatus) = harness.Connect();
        var (forced, forcedStatus) = harness.Connect();

        quiet.Disconnect();
        forced.ForceDisconnect();

        // The count of 2 covers "connected" from the setup and "disconnected" from the forced end.
        Assert.True(harness.StepUntil(() => forcedStatus.Events.Count == 2));
        harness.Settle(10);
        Assert.Equal(new[] { "connected" }, quietStatus.Events);
        Assert.Equal(new[] { "connected", "disconnected" }, forcedStatus.Events);
        Assert.True(quiet.IsDisconnected() && forced.IsDisconnected());
        quiet.Destroy();
        forced.Destroy();

        // a queued request failing after the client is gone asks for the end once more: there is nothing left to end
        forced.ForceDisconnect();
        harness.Settle(5);
        Assert.Equal(new[] { "connected", "disconnected" }, forcedStatus.Events);
    }

    [Fact]
    public void A_reconnection_is_reported_as_reconnected_and_its_end_once_more()
    {
        using var harness = new ClientHarness();
        var (client, status) = harness.Connect();
        client.ForceDisconnect();
        // The recorder's list keeps growing over the whole test, so the awaited counts 2, 3 and 4
        // stand for the end, the reconnection and the second end.
        Assert.True(harness.StepUntil(() => status.Events.Count == 2));

        client.Reconnect();
        Assert.True(harness.StepUntil(() => status.Events.Count == 3));
        client.ForceDisconnect();
        Assert.True(harness.StepUntil(() => status.Events.Count == 4));

        Assert.Equal(new[] { "connected", "disconnected", "reconnected", "disconnected" }, status.Events);
        client.Destroy();
    }

    [Fact]
    public void After_clear_callbacks_the_end_of_a_connection_notifies_nobody()
    {
        using var harness = new ClientHarness();
        var (client, status) = harness.Connect();

        client.ClearCallbacks();
        client.ForceDisconnect();

        // The recorder hears nothing once callbacks are cleared, so the wait has to ask the client
        // for its state and not count events.
        Assert.True(harness.StepUntil(client.IsDisconnected));
        harness.Settle(10);
        Assert.Equal(new[] { "connected" }, status.Events);
        client.Destroy();
    }

    [Fact]
    public void The_client_connects_to_localhost_on_either_loopback_address()
    {
        using var harness = new ClientHarness();
        var client = harness.BuildClient(host: "localhost");
        var status = new StatusRecorder(client);

        client.Connect();

        Assert.True(harness.StepUntil(() => status.Events.Count > 0));
        Assert.Equal("connected", status.Events[0]);
        Assert.True(client.IsConnected());
        client.Destroy();
    }

    /// <summary>
    /// Binds to a port the system picks, notes the number and releases it. Connecting there is
    /// refused as long as no other process takes the port in the meantime.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
