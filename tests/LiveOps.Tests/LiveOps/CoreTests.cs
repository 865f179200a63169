/*
 * Exercises the live-ops core: builder validation, the action queue, execution gates, feature
 * flags and the filtering of monitoring events. Options and Builder assemble a configuration in
 * which one part at a time can be left out, and Started adds a ScriptedExecutor for popups.
 * Actions then travel from EnqueueAction through ProcessActionQueue to that executor, where they
 * stay "running" until the test invokes the recorded success or error callback. Results are read
 * back mostly from the analytics events and log lines the fixture records, so an event has to be
 * in the Allowed list before a test can see it.
 */
using Corvane.Platform;
using Corvane.Platform.LiveOps;
using Corvane.Platform.Metagame;
using LiveOpsCore = Corvane.Platform.LiveOps.LiveOps;

namespace LiveOps.Tests.LiveOps;

/// <summary>An executor the test drives: it records what it was given and reports when told.</summary>
public sealed class ScriptedExecutor : IActionExecutor
{
    /// <summary>
    /// Keeps both callbacks beside the action, because the queue counts an action as running until
    /// one of them is called.
    /// </summary>
    public List<(AActionBase Action, Action<ExecutionSuccess?> Success, Action<ExecutionError?> Error)> Executed { get; } = new();
    public bool Disposed;

    /// <summary>
    /// Hands back the same instance, so what lands in Executed is the very action the test
    /// enqueued.
    /// </summary>
    public AActionBase Convert(AActionBase action) => action;

    public void Execute(AActionBase action, Action<ExecutionSuccess?> success, Action<ExecutionError?> error) => Executed.Add((action, success, error));

    public void Dispose() => Disposed = true;
}

public class CoreTests : LiveOpsFixture
{

    /// <summary>
    /// The "wheel" flag is listed twice with opposite values on purpose: the feature flag test
    /// expects true, which only the first entry gives. The gate defaults to one that lets
    /// everything run.
    /// </summary>
    private LiveOpsOptions Options(bool enable = true, Func<ActionType, bool>? gate = null) => new()
    {
        RemoteConfig = new LiveOpsRemoteConfig
        {
            enable = enable,
            gameId = 12,
            analyticsWhiteList = Allowed.ToList(),
            triggeringOptions = new TriggeringOptions { apiToken = TriggeringToken, url = "http://127.0.0.1:9/" },
            featureFlags = new FeatureFlags { flags = { new Flag { name = "wheel", enable = true }, new Flag { name = "wheel", enable = false } } },
        },
        MayExecuteAction = new QueueExecutionCallback { Source = "test-gate", Callback = gate ?? (_ => true) },
    };

    /// <summary>
    /// Acts as the analytics whitelist: an event whose id is missing here never reaches the
    /// recorder. Tests that compare the whole event sequence therefore depend on this list as much
    /// as on the code under test.
    /// </summary>
    private static readonly string[] Allowed =
    {
        "liveops_sdk:sdk_disabled_by_config", "liveops_sdk:try_build_without_valid_options", "liveops_sdk:metagame_client_not_received_on_liveops_options",
        "liveops_sdk:builder_created_with_success", "liveops_sdk:queue_manager_initialized_with_success", "liveops_sdk:triggering_system_initialized_with_success",
        "liveops_sdk:sdk_created_with_success", "liveops_sdk:wheel_options_null", "liveops_sdk:wheel_controller_null",
        "liveops_sdk:action_enqued_with_success", "liveops_sdk:action_already_on_execution_queue", "liveops_sdk:action_executor_null",
        "liveops_sdk:send_action_to_execution", "liveops_sdk:try_process_queue_without_finish_previous_action", "liveops_sdk:action_confirmed_with_success",
        "liveops_sdk:execute_action_blocked", "liveops_sdk:error_to_execute_action", "liveops_sdk:queue_actions_empty",
        "liveops_sdk:time_to_initialize_liveops_module", "liveops_sdk:time_to_initialize_liveops_sdk", "liveops_sdk:disposing_action_executors",
    };

    /// <summary>
    /// Passing false for a flag hands the builder a null dependency, which is how the invalid
    /// builds are produced.
    /// </summary>
    private LiveOpsBuilder Builder(LiveOpsOptions? options, bool withAnalytics = true, bool withClient = true) =>
        new(options, withAnalytics ? Analytics : null, withClient ? new MockMetagameClientBuilder().Build() : null, Lines, Platform.Identification);

    /// <summary>
    /// The first value selects the setup in the test's switch, with "no client" taking the default
    /// arm. The first two cases expect no events, since one has no analytics to send to and the
    /// other no RemoteConfig to carry a whitelist.
    /// </summary>
    public static IEnumerable<object?[]> InvalidBuilds() => new[]
    {
        new object?[] { "no analytics", new string[0], "You need to pass an IAnalytics valid reference." },
        new object?[] { "no config", new string[0], "You need to pass a LiveOps Config." },
        new object?[] { "disabled", new[] { "liveops_sdk:sdk_disabled_by_config", "liveops_sdk:try_build_without_valid_options" }, "The liveops SDK disabled by config" },
        new object?[] { "no client", new[] { "liveops_sdk:metagame_client_not_received_on_liveops_options", "liveops_sdk:try_build_without_valid_options" }, "The liveops sdk needs an IMetagameClient implementation" },
    };

    [Theory]
    [MemberData(nameof(InvalidBuilds))]
    public void An_invalid_builder_builds_nothing_and_says_why(string why, string[] events, string error)
    {
        var builder = why switch
        {
            "no analytics" => Builder(Options(), withAnalytics: false),
            "no config" => Builder(new LiveOpsOptions()),
            "disabled" => Builder(Options(enable: false)),
            _ => Builder(Options(), withClient: false),
        };

        Assert.Null(builder.WithWheel(null).Build());

        // WithWheel(null) has an event of its own, which is filtered out so that only the
        // validation events are compared.
        Assert.Equal(events, Events.Ids.Where(id => id != "liveops_sdk:wheel_options_null"));
        Assert.Contains("[LiveOps SDK] " + error, Lines.Texts);
        // Two lines are logged for a refused build: the specific reason checked above and this
        // general one.
        Assert.Contains("[LiveOps SDK] The liveops options are not valid", Lines.Texts);
    }

    [Fact]
    public void A_valid_builder_reports_each_module_and_initialisation_counts_every_module_in()
    {
        // These wheel options have no controller, so the wheel is reported and left out while the
        // rest is still built.
        var liveOps = Builder(Options()).WithWheel(new WheelOptions()).Build()!;
        liveOps.Initialize();

        // The comparison is exact in content and order: five events from building, then one timing
        // per initialised module and one for the whole SDK. Adding a module or a whitelisted event
        // changes this list.
        Assert.Equal(new[]
        {
            "liveops_sdk:builder_created_with_success", "liveops_sdk:wheel_controller_null", "liveops_sdk:queue_manager_initialized_with_success",
            "liveops_sdk:triggering_system_initialized_with_success", "liveops_sdk:sdk_created_with_success",
            "liveops_sdk:time_to_initialize_liveops_module", "liveops_sdk:time_to_initialize_liveops_module", "liveops_sdk:time_to_initialize_liveops_sdk",
        }, Events.Ids);
        Assert.True(liveOps.Initialized);
        Assert.Null(liveOps.Wheel);
        Assert.Equal(new[] { "Queue", "Triggering" }, Events.Events.Where(e => e.Id == "liveops_sdk:time_to_initialize_liveops_module").Select(e => e.Parameters["module"]));
        // The odd-looking parameter name is the key under which every event carries the SDK
        // version; the version itself is the value.
        Assert.All(Events.Events, e => Assert.Equal("1.0.0-alpha.20", e.Parameters["1.0.0-alpha.12"]));
        // Only the millisecond component is returned: 1250 ms is 1 s and 250 ms, which gives
        // "250".
        Assert.Equal("250", LiveOpsCore.MillisecondPart(TimeSpan.FromMilliseconds(1250)));
    }

    /// <summary>
    /// Returns a built but not initialised instance, which is enough to use the queue. Only Popup
    /// gets an executor, so any other action type has nobody to run it.
    /// </summary>
    private (LiveOpsCore LiveOps, ScriptedExecutor Executor) Started(Func<ActionType, bool>? gate = null)
    {
        var liveOps = Builder(Options(gate: gate)).Build()!;
        var executor = new ScriptedExecutor();
        liveOps.Queue!.AddExecutor(ActionType.Popup, executor);
        return (liveOps, executor);
    }

    [Fact]
    public void Actions_run_one_at_a_time_first_in_first_out_through_their_executor()
    {
        var (liveOps, executor) = Started();
        var first = new HandleAction("{}", ActionType.Popup, "t1", "c1");
        liveOps.EnqueueAction(first);
        // Has the content id of the first action but another trace id. It is still refused as a
        // duplicate, so the trace id doesn't make an action distinct.
        liveOps.EnqueueAction(new HandleAction("{}", ActionType.Popup, "another-trace", "c1"));
        liveOps.EnqueueAction(new HandleAction("{}", ActionType.Popup, "t2", "c2"));
        liveOps.EnqueueAction(new HandleAction("{}", ActionType.Game, "t3", "c3"));

        liveOps.ProcessActionQueue();
        // The first action hasn't reported back yet, so this call starts nothing and only sends
        // the "without finish previous action" event.
        liveOps.ProcessActionQueue();
        Assert.Single(executor.Executed);
        // Success frees the queue, and only after that can the next call start c2.
        executor.Executed[0].Success(new ExecutionSuccess(first));
        Assert.False(liveOps.IsActionExecuting);
        liveOps.ProcessActionQueue();

        Assert.Equal(new[] { "c1", "c2" }, executor.Executed.Select(e => e.Action.ContentId));
        Assert.Equal(1, Events.Ids.Count(id => id == "liveops_sdk:action_already_on_execution_queue"));
        Assert.Equal("Game", Events.Last("liveops_sdk:action_executor_null")["action_type"]);
        Assert.Contains("liveops_sdk:try_process_queue_without_finish_previous_action", Events.Ids);
        Assert.Equal(("Popup", "t1", "c1"), (Events.Last("liveops_sdk:action_confirmed_with_success")["action_type"],
            Events.Last("liveops_sdk:action_confirmed_with_success")["liveops_trace_id"], Events.Last("liveops_sdk:action_confirmed_with_success")["content_id"]));
    }

    [Fact]
    public void A_failed_action_goes_back_to_the_end_and_a_blocking_gate_drops_the_next_one()
    {
        // The gate captures this variable, so changing it later opens or closes the gate for the
        // next processing call.
        bool open = true;
        var (liveOps, executor) = Started(_ => open);
        var failing = new HandleAction("a", ActionType.Popup, "t1", "c1");
        liveOps.EnqueueAction(failing);
        liveOps.EnqueueAction(new HandleAction("b", ActionType.Popup, "t2", "c2"));

        liveOps.ProcessActionQueue();
        // The queue held c2 alone while c1 ran; the error puts c1 back behind it, giving c2, c1.
        executor.Executed[0].Error(new ExecutionError(failing, "show failed"));
        open = false;
        // With the gate closed, c2 is taken off and dropped rather than kept for later. The next
        // call, with the gate open, therefore runs c1 again, hence c1, c1 below.
        liveOps.ProcessActionQueue();
        open = true;
        liveOps.ProcessActionQueue();

        Assert.Equal(new[] { "c1", "c1" }, executor.Executed.Select(e => e.Action.ContentId));
        Assert.Equal("show failed", Events.Last("liveops_sdk:error_to_execute_action")["error_message"]);
        Assert.Equal(("test-gate", "c2"), (Events.Last("liveops_sdk:execute_action_blocked")["source"], Events.Last("liveops_sdk:execute_action_blocked")["content_id"]));
    }

    [Theory]
    [InlineData(null, true, false, "Queue Manager - The queue execution source cannot be null or empty")]
    [InlineData("", true, false, "Queue Manager - The queue execution source cannot be null or empty")]
    [InlineData("app", false, false, "Queue Manager - The queue execution callback cannot be null")]
    [InlineData("app", true, true, null)]
    public void Execution_gates_need_a_source_and_a_function(string? source, bool withFunction, bool added, string? error)
    {
        var (liveOps, _) = Started();

        // A refused gate is answered with false and a log line, not an exception. A null and an
        // empty source count as the same mistake.
        var result = liveOps.Queue!.AddQueueExecutionCallback(new QueueExecutionCallback { Source = source, Callback = withFunction ? _ => true : null });

        Assert.Equal(added, result);
        if (error != null) Assert.Contains("[LiveOps SDK] " + error, Lines.Texts);
    }

    [Fact]
    public void Disposal_disposes_the_executors()
    {
        // The executor was only handed to the queue, so its Disposed flag shows that disposing
        // live-ops reaches everything registered there.
        var (liveOps, executor) = Started();
        liveOps.Dispose();
        Assert.True(executor.Disposed);
        Assert.Contains("liveops_sdk:disposing_action_executors", Events.Ids);
    }

    /// <summary>
    /// Unknown and empty names answer false rather than throwing.
    /// </summary>
    [Theory]
    [InlineData("wheel", true)]
    [InlineData("missing", false)]
    [InlineData("", false)]
    public void A_feature_flag_answers_from_its_first_entry(string name, bool enabled) =>
        Assert.Equal(enabled, new FeatureFlagsModule(Options().RemoteConfig!.featureFlags, new LiveOpsLogger(Lines)).IsEnabled(name));

    [Fact]
    public void The_monitoring_wrapper_lets_only_allowed_events_through_stamped_with_the_version()
    {
        var wrapper = new Corvane.Platform.LiveOps.Monitoring.AnalyticsWrapper(Analytics, new[] { "liveops_sdk:allowed" }, Platform.Identification);

        wrapper.SendEvent("liveops_sdk:blocked");
        // The caller's own value under the version key is overwritten by the stamp, while its
        // other parameters pass through.
        wrapper.SendEvent("liveops_sdk:allowed", new Dictionary<string, string> { ["1.0.0-alpha.12"] = "old", ["k"] = "v" });
        // A wrapper created without a whitelist sends nothing, so of the three calls only the
        // second leaves an event.
        new Corvane.Platform.LiveOps.Monitoring.AnalyticsWrapper(Analytics).SendEvent("liveops_sdk:allowed");

        var sent = Assert.Single(Events.Events);
        Assert.Equal(("liveops_sdk:allowed", "1.0.0-alpha.20", "v"), (sent.Id, sent.Parameters["1.0.0-alpha.12"], sent.Parameters["k"]));
    }
}
