/*
 * Runs the platform's metagame client against real loopback sockets and checks its handshake,
 * connection status, requests, pushes and errors. Most tests start from Connect, which yields a
 * connected client with a StatusLog recording its events, and end with Destroy. Events and pushes
 * arrive asynchronously, so a test waits until an expected count is reached and then sleeps
 * briefly where it must show that nothing more follows. The last two tests need no connection and
 * cover how errors are converted and compared.
 */
using System.Net;
using System.Net.Sockets;

using Corvane.Logging;
using Corvane.Platform;
using Corvane.Platform.Metagame;
using Google.Protobuf;
using Platform.Tests.Platform;
using Protos;
using Protos.V1;
using Server.Routes;
using Zorrat;
using Zorrat.Transport;

namespace LiveOps.Tests.Metagame;

public class ClientTests : PlatformFixture
{
    [Fact]
    public void The_handshake_carries_the_callers_keys_and_the_six_device_keys_of_the_platform()
    {
        // Port 0 lets the system pick a free port, which the client builder reads back from
        // LocalEndpoint.
        using var peer = new TcpListener(IPAddress.Loopback, 0);
        peer.Start();
        string? sent = null;
        // The peer runs beside the client, reads a single frame and then closes the socket without
        // replying. The test reads sent after accept.Wait succeeds, so the assignment has finished
        // by then.
        var accept = Task.Run(async () =>
        {
            using var socket = await peer.AcceptSocketAsync();
            using var stream = new NetworkStream(socket);
            sent = (await FrameIO.ReadAsync(stream, new byte[FrameIO.HeaderLength]))!.Body.ToStringUtf8();
        });
        // One key survives and one collides: "stack" is unknown to the platform and stays "6",
        // while "region" starts as "XX" and must end as the device's country code.
        var callerMap = new Dictionary<string, string> { ["stack"] = "6", ["region"] = "XX" };
        var client = ClientBuilder(((IPEndPoint)peer.LocalEndpoint).Port, handshake: callerMap).Build();

        client.Connect();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(10)));

        var keys = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(sent!)!;
        var device = Platform.DeviceInfo;
        var expected = new Dictionary<string, string>
        {
            ["stack"] = "6",
            ["fiu"] = Platform.Identification.DeviceId,
            ["bundleId"] = Platform.Identification.BundleId,
            ["deviceType"] = device.Model!,
            ["language"] = device.Region.LanguageCode!,
            ["osVersion"] = device.System.Version!,
            ["region"] = device.Region.CountryCode!,
        };
        // Both sides are sorted by key because a dictionary promises no order.
        Assert.Equal(expected.OrderBy(k => k.Key), keys.OrderBy(k => k.Key));
        // the client wrote its keys into the caller's own map
        Assert.Equal(expected.OrderBy(k => k.Key), callerMap.OrderBy(k => k.Key));
        client.Destroy();
    }

    /// <summary>
    /// The first attempt is not counted as a retry, so 0 retries give 1 attempt and 2 retries give
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void A_refused_connection_is_reported_once_after_the_last_attempt(int retries, int attempts)
    {
        var client = ClientBuilder(Loopback.ClosedPort(), retries).Build();
        var status = new StatusLog(client);

        client.Connect();

        // Waiting for one event and then sleeping gives a wrongly repeated "failed" time to show
        // up before the list is compared.
        Assert.True(WaitFor(() => status.Events.Count > 0));
        Thread.Sleep(200);
        Assert.Equal(new[] { "failed" }, status.Events);
        Assert.NotNull(status.LastError);
        Assert.True(status.AllNamedTheClient);
        // The handler hears just the final outcome, so attempts are counted from the debug log.
        // Rewording that log message breaks this count.
        Assert.Equal(attempts, Recorded.At(LogLevel.Debug).Count(l => l.StartsWith("Will connect to host: 127.0.0.1, port: ", StringComparison.Ordinal)));
        client.Destroy();
    }

    [Fact]
    public void Connection_changes_reach_the_status_handler_in_order_naming_the_platform_client()
    {
        var (client, status) = Connect();
        Assert.True(client.IsConnected());

        // Each step waits for its effect before the next begins. Otherwise the forced
        // disconnection and the reconnection could overlap and the order of events would be left
        // to timing.
        client.ForceDisconnect();
        Assert.True(WaitFor(() => status.Events.Count == 2));
        client.Reconnect();
        Assert.True(WaitFor(() => status.Events.Count == 3));
        client.Disconnect();
        // Disconnect raises no event to wait for, so the client's own state is polled instead.
        Assert.True(WaitFor(client.IsDisconnected));
        Thread.Sleep(200);

        // a plain disconnection is not reported; the forced one is, with the framework's reason
        Assert.Equal(new[] { "connected", "disconnected", "reconnected" }, status.Events);
        Assert.True(status.AllNamedTheClient);
        client.Destroy();
    }

    [Fact]
    public void Requests_on_routes_answer_with_the_response_or_a_platform_error()
    {
        var (client, _) = Connect();

        var (created, createError) = Run(client.Request<CreateAccountResponse>(AccountRoutes.CreateAccount, new CreateAccountArgs { Id = "private-1" }));
        // A refusal comes back in the error half of the tuple rather than as an exception, so the
        // response half is ignored here.
        var (_, configsError) = Run(client.Request<GetConfigsResponse>(AccountRoutes.GetConfigs, new GetConfigsArgs { Id = created!.Id, SecurityToken = "wrong" }));
        // Continuations are made asynchronous so that code waiting on the task does not run inside
        // the client's callback.
        var callback = new TaskCompletionSource<IMetagameError>(TaskCreationOptions.RunContinuationsAsynchronously);
        int callbackThread = 0;
        // The same refusal is requested in the callback form. An unexpected success fails the
        // task, so it surfaces from Run as an exception instead of leaving the test waiting. The
        // thread is noted before SetResult, which makes it readable once Run returns.
        client.Request<GetConfigsResponse>(AccountRoutes.GetConfigs, new GetConfigsArgs { Id = created.Id, SecurityToken = "wrong" },
            _ => callback.SetException(new InvalidOperationException("answered")),
            error => { callbackThread = Environment.CurrentManagedThreadId; callback.SetResult(error); });
        var callbackError = Run(callback.Task);

        Assert.Null(createError);
        // The nine characters of "private-1" cannot make a length of 36, so the server issued its
        // own id instead of echoing the one sent.
        Assert.Equal(36, created.Id.Length);
        var error = Assert.IsType<Corvane.Platform.Metagame.MetagameError>(configsError);
        Assert.Equal((AccountRoutes.BadCredentialsCode, AccountRoutes.BadCredentialsMessage), (error.Code, error.Msg));
        // These errors come from two separate requests, so the check relies on equality by
        // content.
        Assert.Equal(error, callbackError);
        Assert.Equal(Callbacks.ThreadId, callbackThread);
        client.Destroy();
    }

    [Fact]
    public void Pushes_reach_a_subscription_until_it_is_removed()
    {
        var (client, _) = Connect();
        var received = new List<string>();
        // The handler may run on another thread than the test, so both sides lock the list.
        client.Subscribe<PlayerResource>("liveops.test.push", r => { lock (received) received.Add(r.ResourceId); });
        var session = Assert.Single(Server.Server.Sessions);

        session.Push("liveops.test.push", new PlayerResource { ResourceId = "first" });
        Assert.True(WaitFor(() => { lock (received) return received.Count == 1; }));
        // The subscription is removed after "first" has arrived. Unsubscribing sooner could lose
        // that push as well and make the count depend on timing.
        client.Unsubscribe("liveops.test.push");
        session.Push("liveops.test.push", new PlayerResource { ResourceId = "late" });
        Thread.Sleep(200);

        lock (received) Assert.Equal(new[] { "first" }, received);
        client.Destroy();
    }

    [Fact]
    public void Destroy_silences_the_status_handler_and_ends_the_connection()
    {
        var (client, status) = Connect();

        // Destroy swaps in the null status handler, so closing the connection adds no
        // "disconnected" after "connected".
        client.Destroy();
        Thread.Sleep(200);

        Assert.IsType<NullMetagameClientStatusHandler>(client.StatusHandler);
        Assert.Equal(new[] { "connected" }, status.Events);
        Assert.False(client.IsConnected());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_framework_error_becomes_a_platform_error_whose_metadata_is_never_null(bool withMetadata)
    {
        var framework = new ZorratError("404", "missing", withMetadata ? new Dictionary<string, string> { ["k"] = "v" } : null);

        var error = Corvane.Platform.Metagame.MetagameClient.CreateMetagameError(framework);

        Assert.Equal("404: missing", error.ToString());
        // Missing metadata becomes an empty dictionary, so readers of a converted error need no
        // null check.
        Assert.Equal(withMetadata ? new Dictionary<string, object> { ["k"] = "v" } : new Dictionary<string, object>(), error.Metadata);
    }

    [Fact]
    public void Errors_are_equal_and_hash_alike_by_content()
    {
        Corvane.Platform.Metagame.MetagameError Make(Dictionary<string, object>? metadata) => new("404", "x", metadata);

        Assert.Equal(Make(null), Make(null));
        // Null and empty metadata count as different content, even though conversion from a
        // framework error yields the empty form.
        Assert.NotEqual(Make(null), Make(new Dictionary<string, object>()));
        Assert.Equal(Make(new() { ["a"] = "1", ["b"] = 2 }), Make(new() { ["b"] = 2, ["a"] = "1" }));
        // Equal errors must hash alike whatever the insertion order, or a hash set would treat
        // them as two entries.
        Assert.Equal(Make(new() { ["a"] = "1", ["b"] = 2 }).GetHashCode(), Make(new() { ["b"] = 2, ["a"] = "1" }).GetHashCode());
        Assert.NotEqual(Make(new() { ["a"] = "1" }), Make(new() { ["a"] = "2" }));
        // the game client's error of the same content is another kind of record
        Assert.False(Make(null).Equals(new Corvane.MetagameBase.MetagameError("404", "x", null)));
    }
}
