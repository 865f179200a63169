/*
 * Runs the triggering and wheel modules against loopback HTTP services, with the metagame client
 * and the application's wheel controller replaced by recorders. Start builds and initialises
 * live-ops, which downloads the wheel groups and registers the events that trigger them. From
 * there a test sends analytics events towards the triggering service, or pushes an action that
 * passes through the queue to the wheel module and on to the controller. HTTP answers arrive
 * asynchronously, so tests step with StepUntil until a state or event shows up, whereas controller
 * callbacks are invoked by the test itself.
 */
using System.Text;
using System.Text.Json;
using Corvane.Platform;
using Corvane.Platform.LiveOps;
using Corvane.Platform.LiveOps.Triggering;
using Corvane.Platform.LiveOps.Triggering.Metagame;
using Corvane.Platform.LiveOps.Wheel;
using Corvane.Platform.Metagame;
using Platform.Tests.Platform;
using LiveOpsCore = Corvane.Platform.LiveOps.LiveOps;

namespace LiveOps.Tests.LiveOps;

/// <summary>The application's wheel as a test drives it.</summary>
public sealed class ScriptedWheelController : ILiveOpsWheelController
{
    /// <summary>
    /// The recorded callbacks are the only way forward: a shown wheel stays visible until the test
    /// calls Dismissed or Error.
    /// </summary>
    public List<(WheelMetadata Wheel, Action Dismissed, Action<string> Error)> Shown { get; } = new();
    public List<(string? Group, string Wheel, string Ticket, Action<WheelSpinData> Success, Action<WheelSpinError> Error)> Spins { get; } = new();
    public List<(string? Sku, string Wheel, string Ticket, Action Success, Action<WheelPurchaseError> Error)> Purchases { get; } = new();

    public void ShowWheel(WheelMetadata wheel, Action dismissed, Action<string> error) => Shown.Add((wheel, dismissed, error));

    /// <summary>
    /// Records the request without answering it. The trace id is not kept.
    /// </summary>
    public void RequestMetagameToSpin(string? groupId, string wheelId, string ticket, string traceId, Action<WheelSpinData> success, Action<WheelSpinError> error) =>
        Spins.Add((groupId, wheelId, ticket, success, error));

    public void BuyPremiumTicket(string? sku, string wheelId, string newTicket, string traceId, Action success, Action<WheelPurchaseError> error) =>
        Purchases.Add((sku, wheelId, newTicket, success, error));
}

public class TriggeringAndWheelTests : LiveOpsFixture
{
    /// <summary>
    /// The download used by most tests. g-trig is not manual, names the event "level-complete" and
    /// has two wheels without tickets; g-pass is manual and its only wheel has no price, hence no
    /// sku. The trailing null checks that an empty entry doesn't spoil the rest of the list.
    /// </summary>
    private const string Groups = """
        {"grouped_wheels":[
          {"id":"g-trig","segment_id":"seg-1","manual":false,"trigger":{"type":"TRIGGER_TYPE_ACTIVE","trigger_events":["level-complete"]},
           "wheels":[{"id":"w-free","type":"WHEEL_TYPE_FREE","tickets":[]},
                     {"id":"w-prem","type":"WHEEL_TYPE_PREMIUM","price":{"type":"CURRENCY_TYPE_HARD","sku":"sku-1","price_point":0.99,"multiplier":1}}]},
          {"id":"g-pass","manual":true,"wheels":[{"id":"w-only","type":"WHEEL_TYPE_PREMIUM"}]},
          null]}
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so these recorders start empty
    /// every time.
    /// </summary>
    private readonly ScriptedWheelController controller = new();
    private readonly PushClient metagame = new();

    /// <summary>A metagame client whose pushes the test delivers.</summary>
    private sealed class PushClient : NullMetagameClient, IMetagameClient
    {
        /// <summary>
        /// Holds one callback per route; subscribing again replaces the previous one.
        /// </summary>
        public Dictionary<string, Delegate> Routes { get; } = new();
        /// <summary>
        /// Calls the subscriber synchronously. T has to fit the type it subscribed with or the cast
        /// throws, and a route nobody subscribed to throws KeyNotFoundException.
        /// </summary>
        public void Push<T>(string route, T body) => ((Action<T>)Routes[route])(body);
        /// <summary>
        /// Hides the base method. Because the class lists IMetagameClient again, calls made through
        /// the interface also land here.
        /// </summary>
        public new void Subscribe<T>(string route, Action<T> callback) => Routes[route] = callback;
    }

    /// <summary>
    /// Initialize starts the first wheel download, so it uses up the first answer of the wheel
    /// service. This method returns without waiting; a test that needs the groups first steps until
    /// Initialized is true.
    /// </summary>
    private LiveOpsCore Start(string triggeringUrl, string wheelUrl)
    {
        var options = new LiveOpsOptions
        {
            RemoteConfig = new LiveOpsRemoteConfig
            {
                gameId = 12,
                analyticsWhiteList = AllLiveOpsEvents(),
                triggeringOptions = new TriggeringOptions { apiToken = TriggeringToken, url = triggeringUrl },
            },
            MayExecuteAction = new QueueExecutionCallback { Source = "app", Callback = _ => true },
        };
        var liveOps = new LiveOpsBuilder(options, Analytics, metagame, Lines, Platform.Identification) { Threading = Platform.Threading }
            .WithWheel(new WheelOptions { WheelController = controller, ApiToken = WheelToken, ApiUrl = wheelUrl })
            .Build()!;
        liveOps.Initialize();
        return liveOps;
    }

    /// <summary>
    /// Returns the shared list itself, not a copy.
    /// </summary>
    private static List<string> AllLiveOpsEvents() => EventIds;

    /// <summary>
    /// The whitelist for these tests. An event that isn't listed here is filtered out, and waiting
    /// for it would time out.
    /// </summary>
    private static readonly List<string> EventIds = new()
    {
        "liveops_sdk:handle_event", "liveops_sdk:evaluate_request_success", "liveops_sdk:evaluate_request_error", "liveops_sdk:sent_action_to_queue_manager",
        "liveops_sdk:adding_event_info", "liveops_sdk:removing_event_info", "liveops_sdk:action_confirmed_with_success", "liveops_sdk:action_executor_null",
        "liveops_sdk:wheel:get_wheels", "liveops_sdk:wheel:get_wheels_success", "liveops_sdk:wheel:get_wheels_error", "liveops_sdk:wheel:action_requested",
        "liveops_sdk:wheel:show_requested", "liveops_sdk:wheel:show_attempted", "liveops_sdk:wheel:dismissed", "liveops_sdk:wheel:show_error",
        "liveops_sdk:wheel:spin_requested", "liveops_sdk:wheel:spin_success", "liveops_sdk:wheel:spin_error", "liveops_sdk:wheel:action_error",
        "liveops_sdk:wheel:purchase_ticket_requested", "liveops_sdk:wheel:purchase_ticket_success", "liveops_sdk:wheel:purchase_ticket_error",
        "liveops_sdk:time_to_initialize_liveops_sdk",
    };

    [Fact]
    public void A_registered_event_is_sent_for_evaluation_with_its_parameters_and_the_services_headers()
    {
        // The answers are given out in order: 200 to the first evaluation request, 500 to the
        // second.
        using var service = new LoopbackHttp(new LoopbackHttp.Answer(200, "{}"), new LoopbackHttp.Answer(500, "overloaded"));
        using var wheels = new LoopbackHttp(new LoopbackHttp.Answer(200, Groups));
        var liveOps = Start(service.Url, wheels.Url);
        // Nothing in the test registers "level-complete"; the name comes from the trigger of
        // g-trig, so the download must be finished before the event is sent.
        Assert.True(StepUntil(() => liveOps.Initialized));

        Analytics.SendEvent("not-registered", new Dictionary<string, string>());
        Analytics.SendEvent("level-complete", new Dictionary<string, string> { ["level"] = "3" });
        // Waiting here ties the 200 to the first event and leaves the 500 for the second.
        Assert.True(StepUntil(() => Events.Ids.Contains("liveops_sdk:evaluate_request_success")));
        Analytics.SendEvent("level-complete", new Dictionary<string, string>());
        Assert.True(StepUntil(() => Events.Ids.Contains("liveops_sdk:evaluate_request_error")));

        var request = service.Requests[0];
        Assert.Equal(("POST", "/api/v1/events"), (request.Method, request.Target));
        // The whole token is encoded as it is, without a user name and colon.
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(TriggeringToken)), request.Header("Authorization"));
        Assert.Equal(("SDK", "1.0.0-alpha.20"), (request.Header("Source"), request.Header("Version")));
        var body = JsonDocument.Parse(request.Body).RootElement;
        Assert.Equal(Platform.Identification.Player.PrivatePlayerId, body.GetProperty("player_id").GetString());
        Assert.Equal(("level-complete", "3"), (body.GetProperty("event_name").GetString(), body.GetProperty("event_parameters").GetProperty("level").GetString()));
        // 36 characters is the length of a GUID in its hyphenated form: 32 digits and 4 hyphens.
        Assert.Equal(36, body.GetProperty("trace_id").GetString()!.Length);
        // Three events were sent but only two requests arrived, so the unregistered one never
        // left.
        Assert.Equal(2, service.Requests.Count);
        Assert.Equal(("overloaded", "500"), (Events.Last("liveops_sdk:evaluate_request_error")["error_message"], Events.Last("liveops_sdk:evaluate_request_error")["status_code"]));
    }

    [Fact]
    public void A_paused_service_client_drops_events_and_an_object_map_value_that_is_missing_goes_as_null_text()
    {
        using var service = new LoopbackHttp(new LoopbackHttp.Answer(200, "{}"));
        var wrapper = new Corvane.Platform.LiveOps.Monitoring.AnalyticsWrapper(Analytics, EventIds, Platform.Identification);
        // Builds the modules by hand instead of through Start, because the test needs the API
        // object itself to pause and resume it.
        var api = new TriggeringApi(TriggeringToken, service.Url, new LiveOpsLogger(Lines), "player-1", 12, "LinuxPlayer");
        var queue = new QueueModule(new LiveOpsLogger(Lines), wrapper, new FeatureFlagsModule(null, new LiveOpsLogger(Lines)), null);
        var triggering = new TriggeringModule(wrapper, new LiveOpsLogger(Lines), api, metagame, queue);
        triggering.Initialize();
        triggering.RegistryEvent(new EventInfo("shop-open", "test"));
        // A separate listener that the test feeds directly, to see how an object-valued parameter
        // map is turned into text.
        var watcher = new Corvane.Platform.LiveOps.Triggering.AnalyticsWatcher.EventListener(wrapper);
        Corvane.Platform.LiveOps.Triggering.AnalyticsWatcher.TriggerEvent? seen = null;
        watcher.Watch(e => seen = e);

        api.Pause();
        Analytics.SendEvent("shop-open", new Dictionary<string, string>());
        // Gives a request that was sent in spite of the pause time to arrive before the count is
        // taken.
        Thread.Sleep(200);
        Host.Step();
        var whilePaused = service.Requests.Count;
        watcher.LogEvent("shop-open", new Dictionary<string, object?> { ["item"] = null, ["count"] = 2 }, false);
        api.Resume();
        Analytics.SendEvent("shop-open", new Dictionary<string, string>());
        Assert.True(StepUntil(() => Events.Ids.Contains("liveops_sdk:evaluate_request_success")));

        Assert.Equal(0, whilePaused);
        // The event is reported as handled both times; the pause stops only the request, not the
        // handling before it.
        Assert.Equal(2, Events.Ids.Count(id => id == "liveops_sdk:handle_event"));
        // Every value becomes text: a missing one turns into "NULL" and the number 2 into "2".
        Assert.Equal(("NULL", "2"), (seen!.GetParameter("item"), seen.GetParameter("count")));
        triggering.Dispose();
        watcher.UnWatch();
    }

    [Fact]
    public void Registrations_keep_one_entry_per_source_and_refuse_missing_parts()
    {
        // With a 404 there are no groups and so no events registered by them; only the
        // registrations below count.
        using var wheels = new LoopbackHttp(new LoopbackHttp.Answer(404, "none"));
        var triggering = (TriggeringModule)Start(Loopback.ClosedHttp(), wheels.Url).Triggering!;

        triggering.RegistryEvent(new EventInfo("e", "a"));
        triggering.RegistryEvent(new EventInfo("e", "b"));
        // The same event from the same source is refused with a log line, while the same event
        // from source "b" was accepted above.
        triggering.RegistryEvent(new EventInfo("e", "b"));
        triggering.RegistryEvent(new EventInfo("", "b"));
        // Removes only source "a". The name stays registered because "b" still holds it, and it
        // disappears with the second removal.
        var first = triggering.RemoveEvent(new EventInfo("e", "a"));
        var stillThere = triggering.RegisteredNames.Contains("e");
        var second = triggering.RemoveEvent(new EventInfo("e", "b"));

        Assert.True(first && second && stillThere);
        Assert.DoesNotContain("e", triggering.RegisteredNames);
        // Removing what is no longer registered answers false.
        Assert.False(triggering.RemoveEvent(new EventInfo("e", "b")));
        Assert.Contains("[LiveOps SDK] Triggering System - Event info: EventInfo (Event Id: e) already registered", Lines.Texts);
        Assert.Contains("[LiveOps SDK] Triggering System - The event id of the event info can't be null or empty", Lines.Texts);
    }

    [Fact]
    public void A_pushed_wheel_action_shows_its_group_and_confirms_when_the_wheels_are_dismissed()
    {
        using var wheels = new LoopbackHttp(new LoopbackHttp.Answer(200, Groups));
        var liveOps = Start(Loopback.ClosedHttp(), wheels.Url);
        Assert.True(StepUntil(() => liveOps.Initialized));
        var wheel = (WheelModule)liveOps.Wheel!;

        // The content id of a wheel action is the id of the group to show, and its payload carries
        // the ticket.
        var push = new MetagamePush { type = ActionType.Wheel, content_id = "g-trig", trace_id = "trace-1", payload = "{\"ticket_id\":\"ticket-secret-1\"}" };
        // The push only queues the action; nothing is shown until the queue is processed on the
        // next line.
        metagame.Push(TriggeringModule.PushRoute, push);
        liveOps.ProcessActionQueue();
        Assert.True(StepUntil(() => controller.Shown.Count == 1));
        Assert.Equal("w-free", controller.Shown[0].Wheel.Id);
        // The downloaded wheel had no tickets, so this one comes from the push. It must be checked
        // before the spin below, which uses it up on this same object.
        Assert.Equal(new[] { "ticket-secret-1" }, controller.Shown[0].Wheel.Tickets);
        Assert.True(wheel.IsWheelVisible);

        wheel.Spin("w-free", null, null);
        // Success without new wheel data is allowed and is reported as updated_wheel_metadata
        // "False".
        controller.Spins[0].Success(new WheelSpinData(null));
        // Dismissing a wheel brings up the next one of its group. Only dismissing the last one
        // ends the action and confirms it.
        controller.Shown[0].Dismissed();
        Assert.Equal("w-prem", controller.Shown[1].Wheel.Id);
        controller.Shown[1].Dismissed();

        Assert.False(wheel.IsWheelVisible);
        Assert.False(liveOps.IsActionExecuting);
        Assert.Equal(("g-trig", "ticket-secret-1"), (controller.Spins[0].Group, controller.Spins[0].Ticket));
        Assert.Empty(controller.Shown[0].Wheel.Tickets);
        Assert.Equal("False", Events.Last("liveops_sdk:wheel:spin_success")["updated_wheel_metadata"]);
        Assert.Equal(("g-trig", "w-free", "free"), (Events.Last("liveops_sdk:wheel:spin_success")["wheel_group_id"], Events.Last("liveops_sdk:wheel:spin_success")["wheel_id"], Events.Last("liveops_sdk:wheel:spin_success")["wheel_category"]));
        Assert.Contains("liveops_sdk:action_confirmed_with_success", Events.Ids);
        // The log gives the payload's length, 31 characters here, in place of its content.
        Assert.Contains(Lines.Texts, l => l.Contains("Content Id:g-trig Payload length:" + push.payload.Length, StringComparison.Ordinal));
        // The fixture's final check doesn't know this ticket, so the test looks for it itself.
        Assert.DoesNotContain(Lines.Texts, l => l.Contains("ticket-secret-1", StringComparison.Ordinal));
        var download = wheels.Requests[0];
        Assert.Equal($"/api/v1/games/12/player/{Platform.Identification.Player.PrivatePlayerId}/wheels?platform=PLATFORM_ANDROID", download.Target);
        // The wheel service gets its token bare, unlike the triggering service with its Basic
        // scheme.
        Assert.Equal(WheelToken, download.Header("Authorization"));
        Assert.Equal(36, download.Header("liveops-trace-id")!.Length);
    }

    [Fact]
    public void A_download_that_fails_or_answers_a_malformed_body_reports_the_error_and_keeps_nothing()
    {
        // The malformed body goes to the download made by Initialize, the 503 to the explicit
        // GetWheels call.
        using var wheels = new LoopbackHttp(new LoopbackHttp.Answer(200, "{not json"), new LoopbackHttp.Answer(503, "down"));
        var liveOps = Start(Loopback.ClosedHttp(), wheels.Url);
        var wheel = (WheelModule)liveOps.Wheel!;
        // Initialisation completes even though its download could not be read.
        Assert.True(StepUntil(() => liveOps.Initialized));
        OnErrorData? second = null;
        wheel.GetWheels(null, e => second = e);
        Assert.True(StepUntil(() => second != null));

        Assert.Null(wheel.PassiveWheels);
        // A 200 with an unreadable body counts as a failed download just as the 503 does.
        Assert.Equal(2, Events.Ids.Count(id => id == "liveops_sdk:wheel:get_wheels_error"));
        Assert.Equal(("down", "503"), (Events.Last("liveops_sdk:wheel:get_wheels_error")["error_message"], Events.Last("liveops_sdk:wheel:get_wheels_error")["http_error_status"]));
        // The two ways to show a wheel report missing groups differently: by a false result here,
        // through the error callback for passive wheels.
        Assert.False(wheel.ShowTriggeredWheelByID("g-trig"));
        string? error = null;
        wheel.ShowPassiveWheel("g-pass", null, e => error = e);
        Assert.Equal("wheels_not_downloaded", error);
    }

    [Fact]
    public void Spins_and_purchases_fail_with_their_error_types_and_a_bought_ticket_lands_on_the_visible_wheel()
    {
        using var wheels = new LoopbackHttp(new LoopbackHttp.Answer(200, Groups));
        var liveOps = Start(Loopback.ClosedHttp(), wheels.Url);
        Assert.True(StepUntil(() => liveOps.Initialized));
        var wheel = (WheelModule)liveOps.Wheel!;
        var errors = new List<string>();

        // No wheel is visible yet, so this spin and the purchase after it are refused without
        // reaching the controller. That is why index 0 below belongs to the later, accepted
        // requests.
        wheel.Spin("w-only", null, e => errors.Add(e.ErrorType.Text() + "/" + e.ErrorMessage));
        wheel.PurchasePremiumTicket("w-only", null, e => errors.Add(e.ErrorType.Text() + "/" + e.ErrorMessage));
        wheel.ShowPassiveWheel("g-pass", null, null);
        // Now w-only is visible but has no ticket, which gives the third error.
        wheel.Spin("w-only", null, e => errors.Add(e.ErrorType.Text() + "/" + e.ErrorMessage));
        bool bought = false;
        wheel.PurchasePremiumTicket("w-only", () => bought = true, null);
        // Only this success puts the new ticket on the visible wheel and lets the next spin go
        // through.
        controller.Purchases[0].Success();
        wheel.Spin("w-only", null, null);
        controller.Spins[0].Error(new WheelSpinError(WheelSpinErrorType.Other, "server said no"));

        Assert.Equal(new[] { "no_visible_wheel/wheel_not_visible", "undefined-error/wheel-not-visible", "no_ticket_available/no_tickets" }, errors);
        Assert.True(bought);
        Assert.Null(controller.Purchases[0].Sku);
        // The ticket handed to the purchase is the one the spin then uses.
        Assert.Equal(controller.Purchases[0].Ticket, controller.Spins[0].Ticket);
        // The same failure has two names: the error type Other is "error" in analytics and "Other"
        // in the log line.
        Assert.Equal("error", Events.Last("liveops_sdk:wheel:spin_error")["error_type"]);
        Assert.Contains(Lines.Texts, l => l == "[LiveOps SDK] [Wheel] Got error while spinning: Other");
    }
}
