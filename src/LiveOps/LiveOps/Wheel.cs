/*
 * Downloads a player's grouped prize wheels, shows them through the application's controller, and
 * handles spins and ticket purchases for the wheel on show. WheelAPI reads the service's JSON into
 * records, WheelModels turns these into models, and WheelModule splits the groups into passive and
 * triggered lists. Triggered groups usually come as queued actions through WheelActionExecutor,
 * passive ones are asked for directly, and both end in ShowGroup. VisibleGroup and VisibleWheel
 * are the state shared by showing, spinning, buying and event reporting. GetWheels must have
 * succeeded before a group can be shown.
 */
using System.Collections.Specialized;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Brask.Modules;
using Corvane.Platform.LiveOps.Monitoring;
using Corvane.Platform.LiveOps.Triggering;
using Corvane.Platform.Logging;
using Corvane.Platform.Threading;

namespace Corvane.Platform.LiveOps.Wheel;

#pragma warning disable IDE1006 // member names of the wheel service's records
/// <summary>
/// The property names here and in the records below must match the JSON fields letter for letter,
/// because the serializer is used with its default, case-sensitive matching. A renamed property
/// would stay at its default value without an error.
/// </summary>
public sealed class GroupedWheelsResponse
{
    /// <summary>
    /// Both the array and its entries may be null in the JSON; GetWheels treats a null array as
    /// empty and drops null entries.
    /// </summary>
    public GroupedWheelResponse?[]? grouped_wheels { get; set; }
}

public sealed class GroupedWheelResponse
{
    public string? id { get; set; }
    public string? description { get; set; }
    public string? game_id { get; set; }
    public string? name { get; set; }
    public string? segment_id { get; set; }
    public bool manual { get; set; }
    public TriggerResponse? trigger { get; set; }
    public WheelResponse?[]? wheels { get; set; }
}

public sealed class TriggerResponse
{
    /// <summary>
    /// Mock draws random types from this list. WheelModels.Trigger has to know the same texts.
    /// </summary>
    public static readonly string[] Types = { "TRIGGER_TYPE_ACTIVE", "TRIGGER_TYPE_PASSIVE", "TRIGGER_TYPE_UNSPECIFIED" };
    public string? type { get; set; }
    public string[]? trigger_events { get; set; }
}

public sealed class WheelResponse
{
    public static readonly string[] Types = { "WHEEL_TYPE_UNSPECIFIED", "WHEEL_TYPE_FREE", "WHEEL_TYPE_PREMIUM" };
    public string? id { get; set; }
    public string? type { get; set; }
    public WedgeResponse?[]? wedges { get; set; }
    public MonetizationResponse? price { get; set; }
    public string[]? tickets { get; set; }
}

public sealed class WedgeResponse
{
    public static readonly string[] Types = { "WEDGE_TYPE_UNSPECIFIED", "WEDGE_TYPE_REGULAR", "WEDGE_TYPE_SPECIAL" };
    public string? type { get; set; }
    /// <summary>
    /// A number outside the int range makes the whole reply unreadable, and GetGroupedWheels then
    /// reports an error, not a partial list.
    /// </summary>
    public int weight { get; set; }
    public RewardResponse? reward { get; set; }
}

public sealed class RewardResponse
{
    public string? id { get; set; }
    public int quantity { get; set; }
    public string? category { get; set; }
}

public sealed class MonetizationResponse
{
    public static readonly string[] Types = { "CURRENCY_TYPE_UNSPECIFIED", "CURRENCY_TYPE_SOFT", "CURRENCY_TYPE_HARD", "CURRENCY_TYPE_CASH" };
    public string? type { get; set; }
    public string? sku { get; set; }
    public double price_point { get; set; }
    public double multiplier { get; set; }
}
#pragma warning restore IDE1006

public sealed record OnSuccessData(string TraceId, GroupedWheelsResponse Response);

public sealed record WheelSpinSuccessCallback(Action Callback);

public sealed record WheelSpinErrorCallback(Action<WheelSpinError> Callback, string? ErrorMessage);

public sealed record WheelPremiumPurchaseSuccessCallback(Action Callback);

/// <summary>From the service's records to the wheel models, and the error-type texts.</summary>
public static class WheelModels
{
    /// <summary>
    /// The match is exact. Null and unknown texts become Unspecified, so a type added by the
    /// service does not make the download fail. The three methods below work the same way.
    /// </summary>
    public static WheelCategory Category(string? text) => text switch { "WHEEL_TYPE_FREE" => WheelCategory.Free, "WHEEL_TYPE_PREMIUM" => WheelCategory.Premium, _ => WheelCategory.Unspecified };
    public static WedgeType Wedge(string? text) => text switch { "WEDGE_TYPE_REGULAR" => WedgeType.Regular, "WEDGE_TYPE_SPECIAL" => WedgeType.Special, _ => WedgeType.Unspecified };
    public static CurrencyType Currency(string? text) => text switch { "CURRENCY_TYPE_SOFT" => CurrencyType.Soft, "CURRENCY_TYPE_HARD" => CurrencyType.Hard, "CURRENCY_TYPE_CASH" => CurrencyType.Cash, _ => CurrencyType.Unspecified };
    public static TriggerType Trigger(string? text) => text switch { "TRIGGER_TYPE_ACTIVE" => TriggerType.Active, "TRIGGER_TYPE_PASSIVE" => TriggerType.Passive, _ => TriggerType.Unspecified };

    /// <summary>
    /// Sent as error_type with spin events, so a changed text changes what is reported. Values
    /// without a line of their own, Other among them, give "error".
    /// </summary>
    public static string Text(this WheelSpinErrorType type) => type switch
    {
        WheelSpinErrorType.InvalidWheelId => "invalid_id",
        WheelSpinErrorType.NoTicketAvailable => "no_ticket_available",
        WheelSpinErrorType.InvalidTicket => "invalid_ticket",
        WheelSpinErrorType.NoVisibleWheel => "no_visible_wheel",
        _ => "error",
    };

    /// <summary>
    /// Written with hyphens, where the spin texts use underscores. Both kinds go out as error_type,
    /// so code that reads the events has to expect both forms.
    /// </summary>
    public static string Text(this WheelPurchaseErrorType type) => type switch
    {
        WheelPurchaseErrorType.IAPUndefinedError => "iap-undefined-error",
        WheelPurchaseErrorType.IAPCancel => "iap-cancel",
        WheelPurchaseErrorType.IAPFail => "iap-fail",
        WheelPurchaseErrorType.IAPPending => "iap-pending",
        WheelPurchaseErrorType.ConfirmPurchaseError => "confirm-purchase-error",
        _ => "undefined-error",
    };

    /// <summary>
    /// A null wheel array becomes an empty list and null entries are dropped, while a missing
    /// trigger stays null. ToList converts at once and keeps the service's order.
    /// </summary>
    public static GroupedWheelMetadata ToModel(this GroupedWheelResponse group) => new(
        group.id, group.description, group.game_id, group.name, group.segment_id, group.manual,
        group.trigger == null ? null : new TriggerMetadata(Trigger(group.trigger.type), group.trigger.trigger_events),
        (group.wheels ?? Array.Empty<WheelResponse?>()).Where(w => w != null).Select(w => w!.ToModel()).ToList());

    /// <summary>
    /// Wedges and tickets also become lists that are never null. A wedge without a reward and a
    /// wheel without a price keep null there, so readers have to test those two.
    /// </summary>
    public static WheelMetadata ToModel(this WheelResponse wheel) => new(
        wheel.id, Category(wheel.type),
        (wheel.wedges ?? Array.Empty<WedgeResponse?>()).Where(w => w != null)
            .Select(w => new WedgeMetadata(Wedge(w!.type), w.weight, w.reward == null ? null : new RewardMetadata(w.reward.id, w.reward.quantity, w.reward.category))).ToList(),
        (wheel.tickets ?? Array.Empty<string>()).ToList(),
        wheel.price == null ? null : new MonetizationMetadata(Currency(wheel.price.type), wheel.price.sku, wheel.price.price_point, wheel.price.multiplier));
}

public interface IWheelAPI : IDisposable
{
    void GetGroupedWheels(string traceId, Action<OnSuccessData> success, Action<OnErrorData> error);
}

/// <summary>The wheel service's client: the player's grouped wheels.</summary>
public class WheelAPI : IWheelAPI
{
    public const string PathFormat = "/api/v1/games/{0}/player/{1}/wheels";

    private readonly string url;
    private readonly int gameId;
    private readonly string playerId;
    private readonly string? token;
    private readonly IPlatformLogger logger;

    public WheelAPI(string url, int gameId, string? playerId, string? token, IPlatformLogger logger)
    {
        this.url = url;
        this.gameId = gameId;
        this.playerId = playerId ?? "";
        this.token = token;
        this.logger = logger;
    }

    public void GetGroupedWheels(string traceId, Action<OnSuccessData> success, Action<OnErrorData> error)
    {
        // Escaping keeps the player id inside its own path segment: game 7 and player "a/b c" give
        // /api/v1/games/7/player/a%2Fb%20c/wheels.
        var path = string.Format(CultureInfo.InvariantCulture, PathFormat, gameId, Uri.EscapeDataString(playerId));
        // The trace id travels as a header and also comes back through either callback, which ties
        // the reply to its request. A missing token is sent as an empty value.
        var headers = new NameValueCollection { { "Authorization", token ?? "" }, { "liveops-trace-id", traceId } };
        SecureNetworking.Get(url, path, null, null, response =>
        {
            // The pattern also catches a null response, which is reported with status 0 and an
            // empty text.
            if (response is not { IsSuccess: true })
            {
                error(new OnErrorData(traceId, new Error(response?.StatusCode ?? 0, response?.DataAsText ?? "")));
                return;
            }
            GroupedWheelsResponse? parsed;
            try
            {
                parsed = JsonSerializer.Deserialize<GroupedWheelsResponse>(response.DataAsText);
            }
            catch (JsonException e)
            {
                // a success whose body is no wheel list is a failed download, the lists stay as they were
                logger.LogWarning("[Wheel] The wheel service answered a body that is not a wheel list: " + e.Message);
                parsed = null;
            }
            // Null after the catch above, and also when the body is the JSON word null. The error
            // then carries the status of a successful reply, such as 200. The callbacks run
            // outside the try, so a JsonException of theirs is not taken for a bad body.
            if (parsed == null) error(new OnErrorData(traceId, new Error(response.StatusCode, "unreadable wheel list")));
            else success(new OnSuccessData(traceId, parsed));
        }, new NameValueCollection { { "platform", "PLATFORM_ANDROID" } }, headers);
    }

    public void Dispose() { }
}

/// <summary>A wheel action from the queue: the group to show and the free-wheel ticket granted with it.</summary>
public class WheelAction : AActionBase
{
    public WheelAction(string? payload, string? liveOpsTraceId, string? contentId, string? ticketId, string sourceOfImpression)
        : base(payload, ActionType.Wheel, liveOpsTraceId, contentId)
    {
        TicketId = ticketId;
        SourceOfImpression = sourceOfImpression;
    }

    public string? GroupedWheelId => ContentId;
    /// <summary>
    /// Null when the payload held no usable ticket; ShowTriggeredGroup then decides whether the
    /// group may still be shown.
    /// </summary>
    public string? TicketId { get; }
    public string SourceOfImpression { get; }

    /// <summary>
    /// Ticket and source are left out, so a WheelAction equals the queued action it was made from.
    /// The queue needs this when a failed WheelAction goes back and is compared with the actions
    /// waiting there.
    /// </summary>
    public override bool Equals(AActionBase? other) =>
        other != null && ContentId == other.ContentId && Payload == other.Payload && Type == other.Type;

    public override int GetHashCode() => HashCode.Combine(ContentId, Payload, Type);
}

/// <summary>Shows the group a wheel action names; the dismissal or the show error goes back to the queue.</summary>
public class WheelActionExecutor : IActionExecutor
{
    private readonly WheelModule module;

    public WheelActionExecutor(WheelModule module) => this.module = module;

    /// <summary>
    /// Gives a WheelAction even when the payload cannot be read, so the action still runs. The
    /// payload {"ticket_id":"t1"} gives the ticket "t1"; {"ticket_id":5}, {} and an empty payload
    /// give null and an action_error event.
    /// </summary>
    public AActionBase Convert(AActionBase action)
    {
        string? ticket = null;
        try
        {
            // A null payload is parsed as an empty text, which throws JsonException and so takes
            // the same path as broken JSON.
            using var document = JsonDocument.Parse(action.Payload ?? "");
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("ticket_id", out var id) && id.ValueKind == JsonValueKind.String)
                ticket = id.GetString();
            // Thrown only to reach the catch below, so that a missing ticket and broken JSON are
            // logged and reported in one place.
            if (string.IsNullOrEmpty(ticket)) throw new FormatException("invalid-ticket");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            module.Logger.LogError("[Wheel] Error while parsing ticked id from payload: " + e.Message);
            module.Send("liveops_sdk:wheel:action_error", new Dictionary<string, string>
            {
                ["error_type"] = "ticket_id_parsing_error",
                ["error_message"] = e.Message,
                ["content_id"] = action.ContentId ?? "",
                ["payload"] = action.Payload ?? "",
            });
            ticket = null;
        }
        return new WheelAction(action.Payload, action.LiveOpsTraceId, action.ContentId, ticket, "triggering");
    }

    public void Execute(AActionBase action, Action<ExecutionSuccess?> success, Action<ExecutionError?> error)
    {
        module.Send("liveops_sdk:wheel:action_requested", new Dictionary<string, string> { ["content_id"] = action.ContentId ?? "" });
        // The queue passes the action that Convert returned, so the cast succeeds there; an action
        // of another class is converted now.
        var wheelAction = action as WheelAction ?? (WheelAction)Convert(action);
        // The showing is dispatched to the main thread, and the queue counts the action as running
        // until the wheels are dismissed or fail.
        module.OnMainThread(() =>
        {
            module.Logger.LogDebug("[Wheel] Show Grouped Wheel " + wheelAction.ContentId);
            // Both reports carry the action passed to Execute, the one the queue holds as
            // CurrentAction, so the queue's comparison accepts them.
            module.ShowTriggeredGroup(wheelAction.GroupedWheelId, wheelAction.TicketId, wheelAction.SourceOfImpression,
                () => success(new ExecutionSuccess(action)),
                message => error(new ExecutionError(action, message)));
        });
    }

    public void Dispose() { }
}

/// <summary>
/// The prize wheels of the wheel service: passive groups shown when the application asks,
/// triggered ones shown by wheel actions; spins and premium tickets go through the application's
/// wheel controller, and every step is reported as a monitoring event.
/// </summary>
public class WheelModule : IWheelModule
{
    public const string Name = "Wheel";
    private const string Prefix = "[Wheel] ";

    /// <summary>
    /// Held whenever the passive field is read or set and while Replace swaps an entry in that
    /// list.
    /// </summary>
    private readonly object passiveGate = new();
    private readonly IPlatformThreading threading;
    private readonly IPlatformLogger logger;
    private readonly IAnalyticsWrapper analytics;
    private readonly ILiveOpsWheelController controller;
    private readonly IQueueModule queue;
    private readonly ITriggeringModule triggering;
    private readonly IWheelAPI api;
    /// <summary>
    /// Null means that no download has succeeded yet, which differs from an empty list: null leads
    /// to "wheels_not_downloaded", an empty list to "grouped_wheel_not_found".
    /// </summary>
    private List<GroupedWheelMetadata>? triggered;
    private List<GroupedWheelMetadata>? passive;

    public WheelModule(IPlatformThreading threading, IPlatformLogger logger, IAnalyticsWrapper analytics, ILiveOpsWheelController controller,
        IQueueModule queue, ITriggeringModule triggering, IWheelAPI api)
    {
        this.threading = threading;
        this.logger = logger;
        this.analytics = analytics;
        this.controller = controller;
        this.queue = queue;
        this.triggering = triggering;
        this.api = api;
    }

    public string ModuleName => Name;

    public event EventHandler<LiveOpsModuleInitializedEventArgs>? OnInitialize;

    public event Action<IReadOnlyList<GroupedWheelMetadata>?>? OnPassiveWheelsUpdated;

    public IReadOnlyList<GroupedWheelMetadata>? PassiveWheels
    {
        // Hands out the list itself, not a copy, so a group replaced after a spin shows through a
        // list fetched earlier. A new download puts another list in place.
        get { lock (passiveGate) return passive; }
    }

    public IReadOnlyList<GroupedWheelMetadata>? TriggeredWheels => triggered;

    /// <summary>
    /// Set by ShowGroup and cleared when its last wheel is dismissed or showing fails. A successful
    /// spin may put an updated group here in between.
    /// </summary>
    public GroupedWheelMetadata? VisibleGroup { get; private set; }

    public WheelMetadata? VisibleWheel { get; private set; }

    public bool IsWheelVisible => VisibleWheel != null;

    internal IPlatformLogger Logger => logger;

    /// <summary>
    /// Adds the prefix only where it is missing, since some callers already write "[Wheel] "
    /// themselves.
    /// </summary>
    private void Debug(string text) => logger.LogDebug(text.StartsWith(Prefix, StringComparison.Ordinal) ? text : Prefix + text);

    private void Fail(string text) => logger.LogError(text.StartsWith(Prefix, StringComparison.Ordinal) ? text : Prefix + text);

    /// <summary>
    /// The result of the dispatch is discarded, so an action has to report its outcome through
    /// callbacks of its own.
    /// </summary>
    internal void OnMainThread(Action action) => _ = threading.Dispatch(action, new DispatchOptions(ThreadType.Main, false));

    /// <summary>Every wheel event names the visible wheel and group when there are both.</summary>
    internal void Send(string eventId, Dictionary<string, string>? parameters = null)
    {
        parameters ??= new Dictionary<string, string>();
        if (VisibleWheel != null && VisibleGroup != null)
        {
            // The content id is overwritten with the visible group's, whereas the ids below are
            // added only if absent. A spin requested for wheel "w2" while "w1" is visible is
            // therefore reported with wheel_id "w2".
            parameters["content_id"] = VisibleGroup.Id ?? "";
            parameters.TryAdd("wheel_id", VisibleWheel.Id ?? "");
            parameters.TryAdd("wheel_group_id", VisibleGroup.Id ?? "");
            parameters.TryAdd("wheel_category", VisibleWheel.IsFree ? "free" : "premium");
        }
        analytics.SendEvent(eventId, parameters);
    }

    public void Initialize()
    {
        Debug("Wheel::Initialize");
        // Registered before the download starts, because the queue refuses actions whose type has
        // no executor. A wheel action can thus be queued while the lists are still on their way.
        queue.AddExecutor(ActionType.Wheel, new WheelActionExecutor(this));
        // Both outcomes raise OnInitialize, so a failed download does not keep LiveOps waiting for
        // this module.
        GetWheels(
            () => OnInitialize?.Invoke(this, new LiveOpsModuleInitializedEventArgs(Name, ModuleStage.Initialized)),
            _ => OnInitialize?.Invoke(this, new LiveOpsModuleInitializedEventArgs(Name, ModuleStage.Error)));
    }

    /// <summary>
    /// Can be called again to refresh. A success replaces both lists as a whole; a failure leaves
    /// them as they were and reaches only the error callback and the events.
    /// </summary>
    public void GetWheels(Action? success, Action<OnErrorData>? error)
    {
        var traceId = TraceId.New();
        Debug("Initialize::GetGroupedWheels Trace ID: " + traceId);
        Send("liveops_sdk:wheel:get_wheels", new Dictionary<string, string> { ["liveops_trace_id"] = traceId });
        api.GetGroupedWheels(traceId, data =>
        {
            var groups = data.Response.grouped_wheels;
            Debug(string.Format(CultureInfo.InvariantCulture, "Wheel::OnWheelDataDownloaded - got {0}", groups == null ? "" : groups.Length.ToString(CultureInfo.InvariantCulture)));
            Send("liveops_sdk:wheel:get_wheels_success", new Dictionary<string, string> { ["liveops_trace_id"] = traceId });
            // A reply without a group array counts as a successful download of nothing and empties
            // both lists.
            var models = (groups ?? Array.Empty<GroupedWheelResponse?>()).Where(g => g != null).Select(g => g!.ToModel()).ToList();
            var passiveGroups = models.Where(g => g.IsPassive).ToList();
            triggered = models.Where(g => !g.IsPassive).ToList();
            lock (passiveGate) passive = passiveGroups;
            // Reads the triggered field, so it must follow the assignment above. On start the
            // success callback reports the module as initialised before listeners hear of the
            // passive wheels.
            RegisterTriggers();
            success?.Invoke();
            OnPassiveWheelsUpdated?.Invoke(passiveGroups);
        }, failure =>
        {
            Debug("Wheel::OnWheelDownloadError");
            Send("liveops_sdk:wheel:get_wheels_error", new Dictionary<string, string>
            {
                ["error_message"] = failure.Error.ErrorMessage ?? "",
                ["http_error_status"] = failure.Error.StatusCode.ToString(CultureInfo.InvariantCulture),
                ["liveops_trace_id"] = traceId,
            });
            error?.Invoke(failure);
        });
    }

    private void RegisterTriggers()
    {
        if (triggered == null)
        {
            Fail("Tried to register triggers but there is no wheels downloaded yet!");
            return;
        }
        Debug("WheelModule::RegisterTriggers");
        foreach (var group in triggered)
        {
            // A group without a trigger, or with no events, registers nothing. This runs after
            // each successful download, so the same names can be registered again.
            foreach (var name in group.Trigger?.triggerEvents ?? Array.Empty<string>())
                triggering.RegistryEvent(new EventInfo(name, "wheel-api"));
        }
    }

    /// <summary>
    /// Ends in either success, after the last wheel of the group is dismissed, or error with a
    /// short code. For a queued action those callbacks free the queue, so each early return here
    /// has to call error first.
    /// </summary>
    internal void ShowTriggeredGroup(string? groupId, string? newTicket, string sourceOfImpression, Action success, Action<string> error)
    {
        Debug("WheelModule::ShowGroupedWheel - " + groupId);
        Send("liveops_sdk:wheel:show_requested", new Dictionary<string, string> { ["wheel_group_id"] = groupId ?? "", ["source_of_impression"] = sourceOfImpression });
        if (triggered == null)
        {
            Fail("Tried to show wheel but there is no wheels downloaded yet!");
            error("wheels_not_downloaded");
            return;
        }
        var group = triggered.FirstOrDefault(g => g.Id == groupId);
        if (group == null)
        {
            Fail("Error due to grouped wheel ID " + groupId + " not found!");
            Send("liveops_sdk:wheel:show_error", new Dictionary<string, string> { ["error_type"] = "grouped_wheel_not_found", ["wheel_group_id"] = groupId ?? "" });
            error("grouped_wheel_not_found");
            return;
        }
        // A group without a free wheel needs no ticket to be shown, and a new ticket is enough for
        // one that has a free wheel. The rest of the method handles a free wheel that came without
        // a new ticket.
        if (group.FreeWheel == null || !string.IsNullOrEmpty(newTicket))
        {
            ShowGroup(group, newTicket, success, error);
            return;
        }
        var parameters = new Dictionary<string, string> { ["error_type"] = "ticket_not_valid", ["wheel_group_id"] = groupId ?? "" };
        // A ticket the wheel already holds still allows the show, with a warning event. With none
        // held, the same parameters go out as an error and nothing is shown.
        if (group.FreeWheel.HasTicketAvailable)
        {
            Send("liveops_sdk:wheel:show_warning", parameters);
            ShowGroup(group, newTicket, success, error);
        }
        else
        {
            Send("liveops_sdk:wheel:show_error", parameters);
            error("ticket_not_valid");
        }
    }

    private void ShowGroup(GroupedWheelMetadata group, string? newTicket, Action success, Action<string> error)
    {
        // Set before a wheel is shown, because Send adds the wheel details only when both the
        // group and the wheel are known.
        VisibleGroup = group;
        void End()
        {
            // Cleared before the callback runs, so that code called from there finds no wheel
            // visible and may show another group. Failed keeps the same order.
            VisibleWheel = null;
            VisibleGroup = null;
            success();
        }
        void Failed(string message)
        {
            VisibleWheel = null;
            VisibleGroup = null;
            error(message);
        }
        if (group.FreeWheel != null)
        {
            group.FreeWheel.AddTicket(newTicket);
            // The free wheel comes first, and its dismissal opens the premium wheel if there is
            // one. The caller's success comes once, after the last wheel; a failure of either
            // wheel ends the whole group.
            ShowWheel(group, group.FreeWheel, () =>
            {
                if (group.PremiumWheel != null) ShowWheel(group, group.PremiumWheel, End, Failed);
                else End();
            }, Failed);
            return;
        }
        // With neither a free nor a premium wheel this passes null, and ShowWheel answers with
        // "null_wheel".
        ShowWheel(group, group.PremiumWheel, End, Failed);
    }

    private void ShowWheel(GroupedWheelMetadata group, WheelMetadata? wheel, Action dismissed, Action<string> error)
    {
        if (wheel == null)
        {
            Fail("Found a null wheel while showing GroupedWheel " + group.Id);
            error("null_wheel");
            return;
        }
        // Set before the event and the controller call: Send reads it, and Spin and
        // PurchasePremiumTicket refuse a wheel that is not the visible one.
        VisibleWheel = wheel;
        Debug("Let's show a wheel: " + wheel.Id);
        Send("liveops_sdk:wheel:show_attempted");
        var impression = Stopwatch.StartNew();
        controller.ShowWheel(wheel, () =>
        {
            // Sent before the dismissed callback, which may clear the visible wheel and with it
            // the ids that Send adds. The time is the millisecond part only: 3,250 milliseconds on
            // show are sent as "250".
            Send("liveops_sdk:wheel:dismissed", new Dictionary<string, string> { ["impression_time"] = LiveOps.MillisecondPart(impression.Elapsed) });
            impression.Stop();
            dismissed();
        }, message =>
        {
            Send("liveops_sdk:wheel:show_error", new Dictionary<string, string> { ["error_message"] = message ?? "", ["impression_time"] = LiveOps.MillisecondPart(impression.Elapsed) });
            impression.Stop();
            error(message ?? "");
        });
    }

    /// <summary>
    /// Starts the showing on the calling thread, whereas the triggered paths are dispatched to the
    /// main thread. No new ticket comes with it, and the free wheel's tickets are not checked here.
    /// </summary>
    public void ShowPassiveWheel(string groupId, Action? success, Action<string>? error)
    {
        Debug("ShowPassiveGroupedWheel - " + groupId);
        Send("liveops_sdk:wheel:show_passive_requested", new Dictionary<string, string> { ["wheel_group_id"] = groupId ?? "", ["source_of_impression"] = "passive" });
        var groups = PassiveWheels;
        // A second dictionary, because Send and the analytics wrapper write into the one they are
        // given.
        var parameters = new Dictionary<string, string> { ["wheel_group_id"] = groupId ?? "", ["source_of_impression"] = "passive" };
        if (groups == null)
        {
            Fail("Tried to show wheel but there is no passives wheels downloaded yet!");
            parameters["error_type"] = "wheels_not_downloaded";
            Send("liveops_sdk:wheel:show_error", parameters);
            error?.Invoke("wheels_not_downloaded");
            return;
        }
        var group = groups.FirstOrDefault(g => g.Id == groupId);
        if (group == null)
        {
            Fail("Error due to grouped wheel ID " + groupId + " not found!");
            parameters["error_type"] = "grouped_wheel_not_found";
            Send("liveops_sdk:wheel:show_error", parameters);
            error?.Invoke("grouped_wheel_not_found");
            return;
        }
        // The callbacks are wrapped because ShowGroup calls its own without a null test, while
        // here both may be null.
        ShowGroup(group, null, () => success?.Invoke(), message => error?.Invoke(message));
    }

    public bool ShowTriggeredWheelByID(string groupId) => ShowTriggeredBy(g => g.Id == groupId);

    public bool ShowTriggeredWheelFromSegment(string segmentId) => ShowTriggeredBy(g => g.SegmentId == segmentId);

    /// <summary>
    /// True means that a group matched and its showing was dispatched, not that a wheel appeared;
    /// the outcome reaches only the debug log. Before a download, and without a match, the answer
    /// is false.
    /// </summary>
    private bool ShowTriggeredBy(Func<GroupedWheelMetadata, bool> match)
    {
        var group = triggered?.FirstOrDefault(match);
        if (group == null) return false;
        OnMainThread(() =>
        {
            Debug("[Wheel] Show Grouped Wheel " + group.Id);
            // The empty ticket counts as no new ticket, so a group with a free wheel is shown only
            // if that wheel already holds one. The group is looked up again by id, in the list
            // that is current when the action runs.
            ShowTriggeredGroup(group.Id, "", "mocked", () => Debug("ShowGroupedWheelFromSegment - Success"), _ => Debug("ShowGroupedWheelFromSegment - Error"));
        });
        return true;
    }

    /// <summary>
    /// Checks run from the outside in: the wheel must be the visible one, have a ticket, and give a
    /// ticket that is not empty. The first failure is reported and the controller is not called.
    /// </summary>
    public void Spin(string wheelId, Action? success, Action<WheelSpinError>? error)
    {
        var traceId = TraceId.New();
        Debug("Spin Trace ID: " + traceId);
        Send("liveops_sdk:wheel:spin_requested", new Dictionary<string, string> { ["wheel_id"] = wheelId ?? "", ["liveops_trace_id"] = traceId });
        WheelSpinError? failed = null;
        // Kept in a local so that the callbacks below act on the wheel that was visible at the
        // request, even if another is on show by then.
        var wheel = VisibleWheel;
        if (wheel == null || wheel.Id != wheelId)
        {
            Fail("Error while spinning ticket. WheelId " + wheelId + " is not visible!");
            failed = new WheelSpinError(WheelSpinErrorType.NoVisibleWheel, "wheel_not_visible");
        }
        else if (!wheel.HasTicketAvailable) failed = new WheelSpinError(WheelSpinErrorType.NoTicketAvailable, "no_tickets");
        else if (string.IsNullOrEmpty(wheel.GetTicketToSpin())) failed = new WheelSpinError(WheelSpinErrorType.InvalidTicket, "invalid_ticket");
        if (failed != null)
        {
            // A wheel without tickets, for example, is reported with error_type
            // "no_ticket_available" and error_message "no_tickets".
            SendRefusal("liveops_sdk:wheel:spin_error", wheelId, failed.ErrorType.Text(), failed.ErrorMessage, traceId);
            error?.Invoke(failed);
            return;
        }
        var ticket = wheel!.GetTicketToSpin()!;
        controller.RequestMetagameToSpin(VisibleGroup?.Id, wheelId!, ticket, traceId, data =>
        {
            // The ticket is used up only once the metagame has confirmed the spin, so after an
            // error it is still there for another try.
            wheel.ConsumeTicketToSpin(ticket);
            var updated = data?.GroupedWheelMetadata;
            // The updated group is optional. When there is one it goes both to the visible state
            // and into its list, so the next showing starts from the new data.
            if (updated != null)
            {
                VisibleGroup = updated;
                Replace(updated);
            }
            Send("liveops_sdk:wheel:spin_success", new Dictionary<string, string> { ["updated_wheel_metadata"] = updated != null ? "True" : "False" });
            success?.Invoke();
        }, spinError =>
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Got error while spinning: {0}", spinError?.ErrorType));
            Send("liveops_sdk:wheel:spin_error", new Dictionary<string, string>
            {
                ["error_type"] = (spinError?.ErrorType ?? WheelSpinErrorType.Other).Text(),
                ["error_message"] = spinError?.ErrorMessage ?? "",
            });
            // A null error from the controller becomes Other, so the caller's handler gets an
            // object in each case.
            error?.Invoke(spinError ?? new WheelSpinError(WheelSpinErrorType.Other, null));
        });
    }

    private void SendRefusal(string eventId, string? wheelId, string errorType, string? message, string traceId) =>
        Send(eventId, new Dictionary<string, string>
        {
            ["wheel_id"] = wheelId ?? "",
            ["error_type"] = errorType,
            ["error_message"] = message ?? "",
            ["liveops_trace_id"] = traceId,
        });

    // A group in neither list has no place to go and is not added.
    private void Replace(GroupedWheelMetadata updated)
    {
        if (updated.IsPassive)
        {
            lock (passiveGate)
            {
                // IndexOf goes by the equality of the metadata type, and finding the old entry
                // with the updated one depends on that. A list not downloaded yet gives -1 and
                // nothing is written.
                int index = passive?.IndexOf(updated) ?? -1;
                if (index >= 0) passive![index] = updated;
            }
            return;
        }
        int at = triggered?.IndexOf(updated) ?? -1;
        if (at >= 0) triggered![at] = updated;
    }

    /// <summary>
    /// Works only for the visible wheel, whose sku goes to the controller. Buying does not spin:
    /// success adds a ticket to the wheel, and the application calls Spin afterwards.
    /// </summary>
    public void PurchasePremiumTicket(string wheelId, Action? success, Action<WheelPurchaseError>? error)
    {
        Debug("PurchasePremiumTicket - wheel " + wheelId);
        var traceId = TraceId.New();
        Debug("PurchasePremiumTicket Trace ID: " + traceId);
        Send("liveops_sdk:wheel:purchase_ticket_requested", new Dictionary<string, string> { ["wheel_id"] = wheelId ?? "", ["liveops_trace_id"] = traceId });
        var wheel = VisibleWheel;
        if (wheel == null || wheel.Id != wheelId)
        {
            var failed = new WheelPurchaseError(WheelPurchaseErrorType.NoVisibleWheel, "wheel-not-visible");
            Fail("Error while purchasing ticket. WheelId " + wheelId + " is not visible!");
            SendRefusal("liveops_sdk:wheel:purchase_ticket_error", wheelId, failed.ErrorType.Text(), failed.ErrorMessage, traceId);
            error?.Invoke(failed);
            return;
        }
        // The ticket id is made here, before the purchase, and is separate from the trace id. The
        // controller gets both, and the same ticket is put on the wheel if the purchase succeeds.
        var ticket = TraceId.New();
        Debug("PurchasePremiumTicket - sku " + wheel.Sku);
        controller.BuyPremiumTicket(wheel.Sku, wheelId!, ticket, traceId, () =>
        {
            Send("liveops_sdk:wheel:purchase_ticket_success", new Dictionary<string, string> { ["liveops_trace_id"] = traceId });
            // Added before the caller's success runs, so that a spin started from that callback
            // can already use the ticket.
            wheel.AddTicket(ticket);
            success?.Invoke();
        }, purchaseError =>
        {
            Send("liveops_sdk:wheel:purchase_ticket_error", new Dictionary<string, string>
            {
                ["error_type"] = (purchaseError?.ErrorType ?? WheelPurchaseErrorType.UndefinedError).Text(),
                ["error_message"] = purchaseError?.ErrorMessage ?? "",
                ["liveops_trace_id"] = traceId,
            });
            // Null is replaced by UndefinedError, as Spin does with Other. No ticket was added, so
            // there is nothing to take back.
            error?.Invoke(purchaseError ?? new WheelPurchaseError(WheelPurchaseErrorType.UndefinedError, null));
        });
    }

    public void Dispose() => api.Dispose();
}

/// <summary>Random wheel data for tests and work without the wheel service.</summary>
public static class Mock
{
    public static readonly Random Random = new();

    /// <summary>
    /// Each entry is equally likely, because Next leaves out its upper bound: three entries give
    /// index 0, 1 or 2. An empty list throws.
    /// </summary>
    public static T Choice<T>(this Random random, IReadOnlyList<T> list) => list[random.Next(list.Count)];

    public static WedgeResponse Wedge() => new()
    {
        type = "WEDGE_TYPE_REGULAR",
        weight = Random.Next(0, int.MaxValue),
        reward = new RewardResponse { category = "reward-category", id = "reward-id", quantity = Random.Next(0, int.MaxValue) },
    };

    /// <summary>
    /// Makes 2 to 10 wedges, as the upper bound 11 is left out. ToArray runs the lazy Generate once
    /// and fixes the result. The type is random, so Group overwrites it where it matters.
    /// </summary>
    public static WheelResponse Wheel() => new()
    {
        id = TraceId.New(),
        price = new MonetizationResponse { multiplier = Random.NextDouble(), price_point = Random.NextDouble(), sku = TraceId.New(), type = Random.Choice(MonetizationResponse.Types) },
        type = Random.Choice(WheelResponse.Types),
        wedges = Algorithm.Generate(Wedge, Random.Next(2, 11)).ToArray(),
        tickets = Array.Empty<string>(),
    };

    public static TriggerResponse Trigger() => new() { type = Random.Choice(TriggerResponse.Types), trigger_events = new[] { "event" } };

    /// <summary>
    /// Holds a premium wheel in each case. True adds a free wheel, false leaves it out, and null
    /// decides by an even chance.
    /// </summary>
    public static GroupedWheelResponse Group(bool? includeFree = null)
    {
        var premium = Wheel();
        premium.type = "WHEEL_TYPE_PREMIUM";
        var wheels = new List<WheelResponse> { premium };
        // The comparison binds tighter than ??, so the random draw is made only when includeFree
        // is null.
        if (includeFree ?? Random.Next(2) == 0)
        {
            var free = Wheel();
            free.type = "WHEEL_TYPE_FREE";
            // Put at the front, so the free wheel comes before the premium one, the order in which
            // a group is shown.
            wheels.Insert(0, free);
        }
        return new GroupedWheelResponse
        {
            description = "group-description",
            game_id = "game-id",
            name = "group-name",
            id = TraceId.New(),
            segment_id = TraceId.New(),
            trigger = Trigger(),
            manual = false,
            wheels = wheels.ToArray(),
        };
    }
}

public static class Algorithm
{
    /// <summary>
    /// Lazy: make runs only while the result is enumerated, and again at each new enumeration, so
    /// callers who need fixed items must copy them. A count of zero or less gives nothing.
    /// </summary>
    public static IEnumerable<T> Generate<T>(Func<T> make, int count)
    {
        for (int i = 0; i < count; i++) yield return make();
    }

    /// <summary>
    /// Gives the position of the first equal item or -1. The default comparer accepts null on
    /// either side, so a null value can be searched for.
    /// </summary>
    public static int IndexOf<T>(IList<T> list, T value)
    {
        ArgumentNullException.ThrowIfNull(list);
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < list.Count; i++)
        {
            if (comparer.Equals(list[i], value)) return i;
        }
        return -1;
    }

    /// <summary>
    /// One pass that calls includeFunc once for each item and keeps the order in both lists: 1, 2,
    /// 3, 4 split by "is even" gives 2, 4 and 1, 3.
    /// </summary>
    public static (List<T> Included, List<T> Excluded) SeparateBy<T>(Func<T, bool> includeFunc, IEnumerable<T> list)
    {
        ArgumentNullException.ThrowIfNull(includeFunc);
        ArgumentNullException.ThrowIfNull(list);
        var included = new List<T>();
        var excluded = new List<T>();
        foreach (var item in list) (includeFunc(item) ? included : excluded).Add(item);
        return (included, excluded);
    }
}
