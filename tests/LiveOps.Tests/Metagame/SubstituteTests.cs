/*
 * Exercises the clients that take the place of a real metagame connection: the route mock, its
 * default fallback, the null client and the throttle that delays another client's answers. Most
 * tests build a client, call it and assert straight away, because these clients answer inside the
 * call. The throttled error is the exception: it arrives later on another thread, so that test
 * steps frames until it is there. StatusLog records connection changes, and has to be attached
 * before the first Connect.
 */
using Corvane.Platform.Metagame;
using Corvane.Platform.Metagame.Utils;
using Protos.V1;

namespace LiveOps.Tests.Metagame;

public class SubstituteTests : PlatformFixture
{
    private const string ConfigsRoute = "metagame.configurationHandler.getConfigs";

    [Fact]
    public void A_mock_answers_its_routes_at_once_and_the_fallback_fails_the_rest_with_404()
    {
        var builder = new MockMetagameClientBuilder().MockRoute(ConfigsRoute, _ => new GetConfigsResponse());
        var client = builder.Build();
        GetConfigsResponse? answered = null;
        IMetagameError? failed = null;

        client.Request<GetConfigsResponse>(ConfigsRoute, null, r => answered = r, _ => { });
        client.Request<GetConfigsResponse>("metagame.other.route", null, _ => { }, e => failed = e);
        var late = client.Request<GetConfigsResponse>("metagame.late.route", null);
        // The route is added after Build and after one failed request. The client already built
        // must pick it up, so late carries an error and afterBuild does not. Both tasks are
        // complete on return.
        builder.MockRoute("metagame.late.route", _ => new GetConfigsResponse());
        var afterBuild = client.Request<GetConfigsResponse>("metagame.late.route", null);

        Assert.NotNull(answered);
        Assert.Equal(("404", "Route mock not found"), (failed!.Code, failed.Msg));
        Assert.Null(failed.Metadata);
        Assert.True(late.IsCompleted && late.Result.Error != null);
        Assert.True(afterBuild.IsCompleted && afterBuild.Result.Error == null);
        // A second registration of the same route is refused with an exception instead of
        // replacing the first.
        Assert.Throws<ArgumentException>(() => builder.MockRoute(ConfigsRoute, _ => new GetConfigsResponse()));
    }

    [Fact]
    public void A_mock_over_the_default_fallback_reports_connection_changes_at_once()
    {
        var client = new MockMetagameClientBuilder().Build();
        var status = new StatusLog(client);

        client.Connect();
        var connected = client.IsConnected();
        client.ForceDisconnect();

        Assert.True(connected);
        Assert.True(client.IsDisconnected());
        Assert.Equal(new[] { "connected", "disconnected" }, status.Events);
        Assert.Null(status.LastError);
    }

    [Fact]
    public void A_push_is_delivered_through_the_builders_subscriptions()
    {
        var builder = new MockMetagameClientBuilder();
        var client = builder.Build();
        var pushed = new List<string>();
        client.Subscribe<Config>("liveops.push", c => pushed.Add(c.Name));

        // Subscriptions is keyed by route and holds the callable that delivers a push, so a test
        // plays the server by invoking it. Unsubscribing on the client removes the key from the
        // builder's table.
        builder.Subscriptions["liveops.push"](new Config { Name = "one" });
        client.Unsubscribe("liveops.push");

        Assert.Equal(new[] { "one" }, pushed);
        Assert.False(builder.Subscriptions.ContainsKey("liveops.push"));
    }

    [Fact]
    public void The_fallback_without_a_handler_only_changes_its_state()
    {
        var fallback = new DefaultFallbackMetagameClient();
        fallback.Connect();
        Assert.True(fallback.IsConnected());
        fallback.Disconnect();
        Assert.False(fallback.IsConnected());
    }

    [Fact]
    public void The_fallback_names_itself_to_its_handler_and_tells_nothing_once_its_callbacks_are_cleared()
    {
        var fallback = new DefaultFallbackMetagameClient();
        var status = new StatusLog(fallback);

        fallback.Connect();
        fallback.Reconnect();
        fallback.Disconnect();
        fallback.ClearCallbacks();
        // ClearCallbacks has put the null handler in place, so this Connect changes the state to
        // connected but adds no fourth event to the log.
        fallback.Connect();

        Assert.Equal(new[] { "connected", "reconnected", "disconnected" }, status.Events);
        Assert.True(status.AllNamedTheClient);
        Assert.Null(status.LastError);
        Assert.IsType<NullMetagameClientStatusHandler>(fallback.StatusHandler);
        Assert.True(fallback.IsConnected());
    }

    [Fact]
    public void The_null_client_is_neither_connected_nor_disconnected_and_never_answers_a_callback()
    {
        var client = new NullMetagameClient();
        bool called = false;

        client.Request<Config>("any", null, _ => called = true, _ => called = true);
        var task = client.Request<Config>("any", null);

        Assert.False(called);
        Assert.True(task.IsCompleted);
        // The task finishes with neither a reply nor an error, so code that awaits this client has
        // to cope with both being null.
        Assert.Equal((null, null), task.Result);
        Assert.False(client.IsConnected());
        Assert.False(client.IsDisconnected());
    }

    /// <summary>
    /// Now stands still, so successive delays show the spacing between answers. With latency 0 the
    /// first is due after 0.02 s and the next 0.02 s later, at 0.04. The second row gives 1 + 0.5 ×
    /// 0.5 = 1.25. A latency of -3 or 0.01 ends at the same 0.02 minimum.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5, new[] { 0.02, 0.04 })]
    [InlineData(1, 0.5, 0.5, new[] { 1.25 })]
    [InlineData(-3, 0, 0.9, new[] { 0.02, 0.04, 0.06 })]
    [InlineData(0.01, 0, 0.0, new[] { 0.02, 0.04 })]
    public void Throttle_delays_follow_latency_spread_and_the_time_the_previous_answer_is_due(float latency, float variance, double draw, double[] delays)
    {
        var throttle = new MetagameClientThrottle(new NullMetagameClient(), latency, variance) { Now = () => 1_000, Draw = () => draw };

        var computed = delays.Select(_ => throttle.NextDelay()).ToArray();

        // Latency and variance are floats widened to double, so the delays are rounded to six
        // places before the exact comparison.
        Assert.Equal(delays, computed.Select(d => Math.Round(d, 6)));
    }

    [Fact]
    public void A_throttled_error_waits_its_delay_and_is_handed_on()
    {
        var throttle = new MetagameClientThrottle(new DefaultFallbackMetagameClient(), 0.2f, 0);
        var started = DateTime.UtcNow;
        IMetagameError? error = null;
        int thread = 0;

        // The callback stores the thread id before the error, because the wait below ends as soon
        // as error is set.
        throttle.Request<Config>("any", null, _ => { }, e => { thread = Environment.CurrentManagedThreadId; error = e; });
        Assert.True(StepUntil(() => error != null));

        // The delay is 0.2 s; the limit of 190 ms leaves 10 ms for clock and timer inaccuracy.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(190));
        Assert.Equal("404", error!.Code);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void A_timestamp_counts_milliseconds_from_1970_whatever_the_kind(DateTimeKind kind) =>
        Assert.Equal(86_400_000.5, new DateTime(1970, 1, 2, 0, 0, 0, kind).AddTicks(5000).Timestamp());
}
