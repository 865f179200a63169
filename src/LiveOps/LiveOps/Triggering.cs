/*
 * Forwards chosen analytics events to a triggering service and puts the actions that come back
 * into a queue. Features name the events they want with RegistryEvent, and Initialize must run
 * before anything is watched. From then on EventListener, attached to analytics as a logger, wraps
 * each logged event in a TriggerEvent for the module's HandleEvent, which drops unregistered names
 * and passes the others to ITriggeringApi. The reply to that request is only reported to
 * analytics. Actions arrive separately, as a MetagamePush on the push route, and HandleAction
 * turns them into queue entries.
 */
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using System.Text;
using System.Text.Json;
using Brask.Modules;
using Corvane.Platform.Analytics;
using Corvane.Platform.LiveOps.Monitoring;
using Corvane.Platform.LiveOps.Triggering.AnalyticsWatcher;
using Corvane.Platform.LiveOps.Triggering.Metagame;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame;

namespace Corvane.Platform.LiveOps.Triggering
{
    /// <summary>An analytics event name that a live-ops feature asked to have evaluated, and who asked.</summary>
    public sealed class EventInfo : IEquatable<EventInfo>
    {
        /// <summary>
        /// Accepts null for both values without complaint; RegistryEvent and RemoveEvent do the
        /// checking, so an instance is not proof of a valid registration.
        /// </summary>
        public EventInfo(string? eventName, string? source)
        {
            EventName = eventName;
            Source = source;
        }

        public string? EventName { get; }
        public string? Source { get; }

        /// <summary>
        /// Both texts are compared ordinally, so case matters and the same event asked for by two
        /// sources counts as two entries. The duplicate check in RegistryEvent and the removal in
        /// RemoveEvent both rest on this.
        /// </summary>
        public bool Equals(EventInfo? other) =>
            other is not null && string.Equals(EventName, other.EventName, StringComparison.Ordinal) && string.Equals(Source, other.Source, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is EventInfo other && Equals(other);

        /// <summary>
        /// Built from the same two values and the same ordinal comparison as Equals, so equal infos
        /// hash alike. Overflow in the multiplication is expected and wraps, and a null text
        /// contributes 0.
        /// </summary>
        public override int GetHashCode()
        {
            unchecked
            {
                return ((EventName?.GetHashCode(StringComparison.Ordinal) ?? 0) * 397) ^ (Source?.GetHashCode(StringComparison.Ordinal) ?? 0);
            }
        }

        /// <summary>
        /// Shows the event name only; two infos that differ just in their source look the same in
        /// the log.
        /// </summary>
        public override string ToString() => "EventInfo (Event Id: " + EventName + ")";
    }

    public interface ITriggeringModule : ILiveOpsModule
    {
        /// <summary>
        /// Invalid input is reported in the log and not thrown, so a caller gets no direct sign
        /// that a registration was refused.
        /// </summary>
        void RegistryEvent(EventInfo? info);
        /// <summary>
        /// False when the info is invalid or its event name has no registration.
        /// </summary>
        bool RemoveEvent(EventInfo? info);
    }

    public interface ITriggeringApi : IDisposable
    {
        /// <summary>
        /// At most one of the two callbacks runs, and neither does while the client is paused.
        /// </summary>
        void EvaluateEvent(TriggerEvent triggerEvent, Action success, Action<Error> error);
        void Pause();
        void Resume();
    }

    /// <summary>
    /// Watches every analytics event; a registered one is sent to the triggering service, which may
    /// answer later with an action pushed over the metagame connection, queued for the application.
    /// </summary>
    public class TriggeringModule : ITriggeringModule
    {
        public const string Name = "Triggering";
        /// <summary>
        /// The route under which the metagame connection delivers actions; Initialize subscribes
        /// HandleAction to it.
        /// </summary>
        public const string PushRoute = "liveops.triggering.clientPush";
        private const string Prefix = "Triggering System - ";

        private readonly IAnalyticsWrapper analytics;
        private readonly IPlatformLogger logger;
        private readonly ITriggeringApi api;
        private readonly IMetagameClient metagameClient;
        private readonly IQueueModule queue;
        /// <summary>
        /// Event name to the distinct infos registered for it, one per source. Keys are
        /// case-sensitive, so "level_up" and "Level_Up" are separate. A key exists only while its
        /// list holds at least one info, which lets HandleEvent decide with a plain key lookup.
        /// </summary>
        private readonly Dictionary<string, List<EventInfo>> events = new();
        private readonly EventListener listener;

        public TriggeringModule(IAnalyticsWrapper analytics, IPlatformLogger logger, ITriggeringApi api, IMetagameClient metagameClient, IQueueModule queue)
        {
            this.analytics = analytics;
            this.logger = logger;
            this.api = api;
            this.metagameClient = metagameClient;
            this.queue = queue;
            // Creating the listener does not attach it to analytics; that waits for Watch in
            // Initialize.
            listener = new EventListener(analytics);
        }

        public string ModuleName => Name;

        public event EventHandler<LiveOpsModuleInitializedEventArgs>? OnInitialize;

        /// <summary>
        /// A view of the dictionary's keys and not a snapshot: it follows later registrations and
        /// removals, so copy it when a stable list is needed.
        /// </summary>
        public IReadOnlyCollection<string> RegisteredNames => events.Keys;

        /// <summary>
        /// Analytics and the push route are both connected before OnInitialize is raised, so a
        /// subscriber that reacts to the Initialized stage finds the module already listening.
        /// </summary>
        public void Initialize()
        {
            listener.Watch(HandleEvent);
            metagameClient.Subscribe<MetagamePush>(PushRoute, HandleAction);
            analytics.SendEvent("liveops_sdk:registering_routes");
            OnInitialize?.Invoke(this, new LiveOpsModuleInitializedEventArgs(Name, ModuleStage.Initialized));
        }

        /// <summary>
        /// Call it only after the name and the source have been checked for null; the
        /// null-forgiving marks rely on the checks in RegistryEvent and RemoveEvent.
        /// </summary>
        private static Dictionary<string, string> Describe(EventInfo info) => new()
        {
            ["event_id"] = info.EventName!,
            ["event_source"] = info.Source!,
        };

        /// <summary>
        /// Checks the info, reports it, then files it under its name. For example, ("level_up",
        /// "a") creates the list, ("level_up", "b") joins it, and a second ("level_up", "a")
        /// changes nothing.
        /// </summary>
        public void RegistryEvent(EventInfo? info)
        {
            if (info == null) { logger.LogError(Prefix + "The event info can't be null"); return; }
            if (string.IsNullOrEmpty(info.EventName)) { logger.LogError(Prefix + "The event id of the event info can't be null or empty"); return; }
            if (string.IsNullOrEmpty(info.Source)) { logger.LogError(Prefix + "The source cannot be null or empty"); return; }
            // Sent before the duplicate check, so this event counts requests to register and not
            // distinct registrations.
            analytics.SendEvent("liveops_sdk:adding_event_info", Describe(info));
            logger.LogInfo(string.Format(Prefix + "Adding event info: {0} to events", info));
            // The first info for a name creates its list already filled, so no empty list is ever
            // stored.
            if (!events.TryGetValue(info.EventName, out var list))
            {
                events[info.EventName] = new List<EventInfo> { info };
                return;
            }
            if (list.Contains(info)) logger.LogInfo(string.Format(Prefix + "Event info: {0} already registered", info));
            else list.Add(info);
        }

        /// <summary>
        /// Undoes one registration. Other sources that asked for the same event keep theirs, so the
        /// event goes on being evaluated until the last of them is removed.
        /// </summary>
        public bool RemoveEvent(EventInfo? info)
        {
            if (info == null) { logger.LogError(Prefix + "The event info cannot be null"); return false; }
            if (string.IsNullOrEmpty(info.EventName)) { logger.LogError(Prefix + "The event name cannot be null or empty"); return false; }
            if (string.IsNullOrEmpty(info.Source)) { logger.LogError(Prefix + "The source cannot be null or empty"); return false; }
            if (!events.TryGetValue(info.EventName, out var list)) { logger.LogError(string.Format(Prefix + "The event info: {0} not found.", info)); return false; }
            analytics.SendEvent("liveops_sdk:removing_event_info", Describe(info));
            logger.LogInfo(string.Format(Prefix + "Removing event info: {0} to events", info));
            list.Remove(info);
            // Dropping the emptied list with its key is what stops the evaluation: HandleEvent
            // looks only at whether the key exists, not at the length of the list.
            if (list.Count == 0) events.Remove(info.EventName);
            return true;
        }

        /// <summary>
        /// Called by the listener for each logged event. One request goes out per event however
        /// many sources registered its name, because only the presence of the key is tested.
        /// </summary>
        private void HandleEvent(TriggerEvent triggerEvent)
        {
            // Leaves before anything is sent or logged. The module reports through analytics
            // itself, so its own event names must also be dropped here if they come back through
            // the listener, and they are unless somebody registered them.
            if (triggerEvent.EventName == null || !events.ContainsKey(triggerEvent.EventName)) return;
            analytics.SendEvent("liveops_sdk:handle_event", new Dictionary<string, string> { ["event_id"] = triggerEvent.EventName });
            logger.LogInfo(string.Format(Prefix + "Handle event: {0}", triggerEvent));
            // Success means only that the service accepted the request. Whether an action follows
            // is not known here; it would arrive through HandleAction.
            api.EvaluateEvent(triggerEvent,
                () => analytics.SendEvent("liveops_sdk:evaluate_request_success"),
                error => analytics.SendEvent("liveops_sdk:evaluate_request_error", new Dictionary<string, string>
                {
                    ["error_message"] = error.ErrorMessage ?? "",
                    ["status_code"] = error.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
                }));
        }

        /// <summary>
        /// Turns the pushed body into a queue action and reports it before enqueuing, so the report
        /// precedes any work the queue starts. Showing the action is left to the executor
        /// registered for its type.
        /// </summary>
        private void HandleAction(MetagamePush push)
        {
            var action = new HandleAction(push.payload, push.type, push.trace_id, push.content_id);
            analytics.SendEvent("liveops_sdk:sent_action_to_queue_manager", new Dictionary<string, string>
            {
                ["action_type"] = action.Type.ToString(),
                ["liveops_trace_id"] = action.LiveOpsTraceId ?? "",
                ["content_id"] = action.ContentId ?? "",
            });
            // the payload can carry tickets and player data: its length is logged, not its content
            logger.LogInfo(string.Format(Prefix + "handle action from metagame push: Type:{0} Trace Id:{1} Content Id:{2} Payload length:{3}",
                action.Type, action.LiveOpsTraceId, action.ContentId, action.Payload?.Length ?? 0));
            queue.Enqueue(action);
        }

        /// <summary>Stops watching analytics; the push subscription stays.</summary>
        public void Dispose() => listener.UnWatch();
    }

    /// <summary>The triggering service's client: one POST per registered analytics event.</summary>
    public class TriggeringApi : ITriggeringApi
    {
        /// <summary>
        /// Appended to the configured service address for each request.
        /// </summary>
        public const string Path = "/api/v1/events";
        public const string SourceValue = "SDK";
        public const string VersionValue = "1.0.0-alpha.20";

        private readonly string source = SourceValue;
        private readonly string authorization;
        private readonly string url;
        private readonly int gameId;
        private readonly string playerId;
        private readonly string platform;
        private readonly IPlatformLogger logger;
        /// <summary>
        /// Volatile because Pause and Resume may be called on a different thread from the one that
        /// logs an event; EvaluateEvent then sees the latest value without a lock.
        /// </summary>
        private volatile bool paused;

        public TriggeringApi(string? apiToken, string? url, IPlatformLogger logger, string? playerId, int gameId, string? platform)
        {
            // The header value is built once, as the Base64 form of the token's UTF-8 bytes behind
            // the Basic scheme name, and reused for each request. A changed token therefore needs
            // a new client.
            authorization = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(apiToken ?? ""));
            this.url = url ?? "";
            this.logger = logger;
            this.playerId = playerId ?? "";
            this.gameId = gameId;
            this.platform = platform ?? "";
        }

        public int GameId => gameId;

        /// <summary>
        /// Affects only later calls to EvaluateEvent; a request already sent still reports its
        /// result.
        /// </summary>
        public void Pause() => paused = true;

        public void Resume() => paused = false;

        /// <summary>
        /// Sends the event with its parameters and a fresh trace id as JSON, then maps the response
        /// to one of the callbacks.
        /// </summary>
        public void EvaluateEvent(TriggerEvent triggerEvent, Action success, Action<Error> error)
        {
            // An event that arrives during a pause is dropped and not kept for Resume, and neither
            // callback is told.
            if (paused) return;
            logger.LogInfo("Triggering System - Evaluating event");
            // The parameters are copied into a dictionary of their own because the event exposes
            // only a read-only view, while the body declares a concrete type for the serializer.
            var body = new EvaluationRequest
            {
                player_id = playerId,
                event_name = triggerEvent.EventName,
                event_parameters = new Dictionary<string, string>(triggerEvent.Parameters),
                trace_id = TraceId.New(),
            };
            var headers = new NameValueCollection
            {
                { "Authorization", authorization },
                { "Source", source },
                { "Version", VersionValue },
                { "Platform", platform },
            };
            SecureNetworking.Post(url, Path, null, null, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body)), response =>
            {
                // no answer at all (no body) counts as a failure with status 0
                if (response is { IsSuccess: true }) success();
                else error(new Error(response?.StatusCode ?? 0, response?.DataAsText ?? ""));
            }, null, headers);
        }

        public void Dispose() { }

#pragma warning disable IDE1006 // member names of the service's request body
        /// <summary>
        /// Serialized with default options, which write property names exactly as declared, so
        /// renaming a property here changes the request the service receives. Null values are
        /// written too, as JSON null.
        /// </summary>
        private sealed class EvaluationRequest
        {
            public string? player_id { get; set; }
            public string? event_name { get; set; }
            public Dictionary<string, string>? event_parameters { get; set; }
            public string? trace_id { get; set; }
        }
#pragma warning restore IDE1006
    }
}

namespace Corvane.Platform.LiveOps.Triggering.AnalyticsWatcher
{
    /// <summary>An analytics event as the triggering module sees it; equal to another holding the same map object and name.</summary>
    public sealed class TriggerEvent : IEquatable<TriggerEvent>
    {
        /// <summary>
        /// May be null when the event has no parameters; the members that read it treat null as an
        /// empty map.
        /// </summary>
        private readonly Dictionary<string, string>? parameters;

        public TriggerEvent(string? eventName, Dictionary<string, string>? parameters)
        {
            EventName = eventName;
            this.parameters = parameters;
        }

        public string? EventName { get; }

        /// <summary>
        /// Each call builds a new read-only wrapper over the same map, so callers can read but not
        /// change the parameters, and a null map shows up as an empty one.
        /// </summary>
        public IReadOnlyDictionary<string, string> Parameters => new ReadOnlyDictionary<string, string>(parameters ?? new Dictionary<string, string>());

        /// <summary>
        /// Null stands for a missing key as well as for a missing map, so callers need no check of
        /// their own before asking.
        /// </summary>
        public string? GetParameter(string key) => parameters != null && parameters.TryGetValue(key, out var value) ? value : null;

        /// <summary>
        /// The maps are compared by reference, not by content: two events with the same name and
        /// equal but separate maps are different. LogEvent makes a new map each time, so two logged
        /// events do not compare equal.
        /// </summary>
        public bool Equals(TriggerEvent? other) => other is not null && ReferenceEquals(parameters, other.parameters) && EventName == other.EventName;

        public override bool Equals(object? obj) => obj is TriggerEvent other && Equals(other);

        /// <summary>
        /// Dictionary does not override GetHashCode, so the map contributes an identity hash, which
        /// matches the reference comparison in Equals.
        /// </summary>
        public override int GetHashCode()
        {
            unchecked
            {
                return ((parameters?.GetHashCode() ?? 0) * 397) ^ (EventName?.GetHashCode(StringComparison.Ordinal) ?? 0);
            }
        }

        /// <summary>
        /// Meant for the log, not for parsing: values are escaped as JSON strings, but keys and the
        /// event name are inserted as they are. A map with a = 1 prints as {"a" : "1"}.
        /// </summary>
        public override string ToString()
        {
            const string indent = "\n                    ";
            var map = "{" + string.Join(",", (parameters ?? new Dictionary<string, string>()).Select(p => string.Format("\"{0}\" : {1}", p.Key, JsonSerializer.Serialize(p.Value)))) + "}";
            return "Trigger event:{" + indent + "\"EventName\": " + EventName + "," + indent + "\"Parameters\": " + map + indent + "}";
        }
    }

    /// <summary>An analytics logger that hands every logged event to the watching handler.</summary>
    public class EventListener : IAnalyticsLogger
    {
        private readonly IAnalyticsWrapper analytics;
        /// <summary>
        /// Null until Watch and again after UnWatch; events that arrive while it is null are
        /// ignored.
        /// </summary>
        private Action<TriggerEvent>? handler;

        public EventListener(IAnalyticsWrapper analytics) => this.analytics = analytics;

        /// <summary>
        /// The handler is stored before the logger is added, so an event logged right after the
        /// registration already finds it.
        /// </summary>
        public void Watch(Action<TriggerEvent> handler)
        {
            this.handler = handler;
            analytics.GetInstance().AddLogger(this);
        }

        /// <summary>
        /// Detaches first and clears the handler second. An event that slips in between still
        /// reaches the handler, and one that comes later meets the null check in LogEvent.
        /// </summary>
        public void UnWatch()
        {
            analytics.GetInstance().RemoveLogger(this);
            handler = null;
        }

        /// <summary>
        /// Copies the parameters, so later changes to the caller's map do not reach the event. The
        /// overload for object values ends here too, after turning them into culture-independent
        /// text: 1.5 becomes "1.5" whatever the device's locale.
        /// </summary>
        public void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime) =>
            handler?.Invoke(new TriggerEvent(eventId, parameters?.ToDictionary(p => p.Key, p => p.Value) ?? new Dictionary<string, string>()));

        /// <summary>Values are written as their text; a missing one as "NULL".</summary>
        public void LogEvent(string eventId, IReadOnlyDictionary<string, object?>? parameters, bool oneTime) =>
            LogEvent(eventId, (IReadOnlyDictionary<string, string>)(parameters?.ToDictionary(p => p.Key, p => p.Value is null ? "NULL" : System.Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "NULL")
                ?? new Dictionary<string, string>()), oneTime);
    }
}

namespace Corvane.Platform.LiveOps.Triggering.Metagame
{
#pragma warning disable IDE1006 // member names of the pushed body
    /// <summary>The body of an action pushed on the triggering route.</summary>
    public sealed class MetagamePush
    {
        /// <summary>
        /// HandleAction passes these four values on to the queue action. The texts may be null, so
        /// code that reads them has to allow for it.
        /// </summary>
        public string? content_id { get; set; }
        public string? payload { get; set; }
        public ActionType type { get; set; }
        public string? trace_id { get; set; }
    }
#pragma warning restore IDE1006
}
