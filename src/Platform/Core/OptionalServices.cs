using System.Collections.Specialized;
using Brask.Modules.Interface;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform.Analytics;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.LiveOps;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame;
using Zorrat;

namespace Corvane.Platform
{
    // The live-ops, remote-configuration, A/B-test and second metagame-client services live in
    // the LiveOps assembly, above this one. The platform only knows them by these interfaces and
    // builds them through factories that LiveOps hands to the builder.

    /// <summary>Options of remote configuration; the service keeps them and reads none.</summary>
    public readonly struct RemoteConfigOptions
    {
        public string? DefaultDebugConfig { get; init; }
        public string[]? DebugConfigs { get; init; }
        public ICorvanePlatformOptions? Options { get; init; }
    }

    /// <summary>The document of settings downloaded for this device and build, read as typed top-level members.</summary>
    public interface IRemoteConfig
    {
        event Action? DownloadStarted;
        event Action? DownloadFinished;
        event Action? DownloadFailed;
        event Action? ConfigChanged;
        event Action? ConfigUnchanged;

        /// <summary>The named top-level member as T; the default (a new T when none is given) when it is missing or unreadable.</summary>
        T? Get<T>(string rootName, T? defaultValue = default);

        NameValueCollection GetQueryParameters();
        void AddCustomParameters(NameValueCollection? parameters);
        void ForceUpdate();
        void UpdateLocalConfig(string? text);
    }

#pragma warning disable IDE1006 // field names follow the stored and downloaded records
    /// <summary>One experiment the player takes part in; a negative version marks it burned.</summary>
    [Serializable]
    public class ABTestTest
    {
        public const string FinishedState = "finished";
        public const string NoAnalyticsState = "noanalytics";

        public string? name { get; set; }
        public string? group { get; set; }
        public int version { get; set; }
        public string? state { get; set; }
        public bool isNubelExperiment { get; set; }

        public bool IsFinished => state == FinishedState;

        public bool IsTrackable => state != NoAnalyticsState && state != FinishedState && version > 0;

        public string FormattedGroup => string.IsNullOrEmpty(group) ? "(undef)" : group;

        /// <summary>A positive version turns negative; 0 and negatives stay.</summary>
        public void Burn()
        {
            if (version > 0) version = -version;
        }

        public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}={2}", name, version, FormattedGroup);
    }

    public class ABTestConfig
    {
        public ABTestTest[]? tests { get; set; }
        public NubelTracking? NubelTracking { get; set; }
    }

    public class NubelTracking
    {
        public string trackingKey { get; set; } = "";
        public string trackingValue { get; set; } = "";
    }

    /// <summary>Where the A/B tests read the server's test list.</summary>
    public interface IConfig
    {
        ABTestConfig Get();
        event Action? Update;
        void AddCustomParameters(NameValueCollection parameters, bool update);
    }

    /// <summary>Keeps the known tests between runs.</summary>
    public interface ITestSerializer
    {
        void Save(ABTestTest[] tests);

        /// <summary>The stored tests; never missing.</summary>
        ABTestTest[] Load();

        void Clear();
    }

    public interface IABTestAnalyticsLogger
    {
        void LogEvent(string eventId, Dictionary<string, object?> parameters);
    }

    /// <summary>Posts an experiment tracking (base address, path, body).</summary>
    public delegate void NubelTrackingPost(string baseAddress, string path, byte[] body);

    public readonly struct ABTestOptions
    {
        public IConfig? customConfig { get; init; }
        public ITestSerializer? customTestSerializer { get; init; }
        public IABTestAnalyticsLogger? customLogger { get; init; }
        public NubelTrackingPost? customNubelTrackingCallback { get; init; }
    }

    /// <summary>The experiments the player takes part in, and the player's opt-outs.</summary>
    public interface IABTest
    {
        ABTestTest[] GetTests();
        void DisableNewTests();
        void ResetDisableNewTests();
        void DisableSpecificTest(string testName);
    }
#pragma warning restore IDE1006

    /// <summary>Options of the platform's own metagame client; a new record holds the defaults below.</summary>
    public class MetagameOptions : IPlatformServiceOptions
    {
        /// <summary>Carried only: the client builder takes identification separately.</summary>
        public IPlatformIdentification? Identification { get; set; }

        public string Host { get; set; } = "localhost";

        public int Port { get; set; } = 3250;

        /// <summary>The caller's handshake keys; the client writes its six device keys into this very map.</summary>
        public Dictionary<string, string> HandshakeParameters { get; set; } = new();

        /// <summary>Further attempts after a failed one; 0 means one attempt.</summary>
        public int ConnectionRetries { get; set; }

        public bool EnableReconnect { get; set; }

        public string? CertificateName { get; set; }

        /// <summary>Handed unchanged to the framework client.</summary>
        public int ConnectionTimeout { get; set; } = 4;

        public ICorvanePlatformOptions? Options { get; set; }
    }

#pragma warning disable IDE1006 // field names follow the server-side live-ops configuration
    /// <summary>Options of live-ops, filled by the application.</summary>
    public class LiveOpsOptions
    {
        public LiveOpsRemoteConfig? RemoteConfig { get; set; }

        /// <summary>The application's gate on running actions.</summary>
        public QueueExecutionCallback? MayExecuteAction { get; set; }
    }

    /// <summary>The server-side live-ops configuration.</summary>
    public class LiveOpsRemoteConfig
    {
        /// <summary>Monitoring events allowed to reach analytics.</summary>
        public List<string> analyticsWhiteList { get; set; } = new();

        /// <summary>False switches live-ops off.</summary>
        public bool enable { get; set; } = true;

        public FeatureFlags featureFlags { get; set; } = new();

        public TriggeringOptions triggeringOptions { get; set; } = new();

        /// <summary>The game's id at the live-ops services.</summary>
        public int gameId { get; set; }
    }

    /// <summary>Access to the triggering service; both are settings, and the token is never logged.</summary>
    public class TriggeringOptions
    {
        public string apiToken { get; set; } = "";
        public string url { get; set; } = "";
    }

    public class FeatureFlags
    {
        public List<Flag> flags { get; set; } = new();
    }

    public class Flag
    {
        public string? name { get; set; }
        public bool enable { get; set; }
    }
#pragma warning restore IDE1006

    /// <summary>Asked before an action runs: false blocks it, and the source is reported.</summary>
    public class QueueExecutionCallback
    {
        public string? Source { get; set; }
        public Func<ActionType, bool>? Callback { get; set; }
    }

    /// <summary>Options of the live-ops prize wheel.</summary>
    public class WheelOptions
    {
        /// <summary>The application's wheel: it draws the wheels and talks to its own server to spin and to sell.</summary>
        public ILiveOpsWheelController? WheelController { get; set; }

        /// <summary>Sent as the wheel service's authorisation; a setting, never logged.</summary>
        public string? ApiToken { get; set; }

        /// <summary>The wheel service's base address; a setting.</summary>
        public string? ApiUrl { get; set; }
    }

    /// <summary>Live-ops as the application holds it: its action queue and the prize wheel.</summary>
    public interface ILiveOps : IDisposable
    {
        void EnqueueAction(AActionBase action);
        void ProcessActionQueue();
        bool IsActionExecuting { get; }
        bool Initialized { get; }
        IWheelModule? Wheel { get; }
    }

    public delegate IRemoteConfig RemoteConfigFactory(RemoteConfigOptions? options, IAnalytics analytics, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification);

    public delegate IABTest ABTestFactory(ABTestOptions? options, IRemoteConfig remoteConfig);

    public delegate IMetagameClient MetagameClientFactory(MetagameOptions options, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification);

    /// <summary>Builds the configuration client over the collaborators the platform makes for it.</summary>
    public delegate IMetagameConfigurationClient MetagameConfigurationClientFactory(IMetagameClient client, IFilePersistency persistency, IThreadDispatcher dispatcher, ILogger logger);

    public delegate ILiveOps? LiveOpsFactory(LiveOpsOptions options, WheelOptions? wheelOptions, IAnalytics analytics, IMetagameClient client, IPlatformLogger logger, IPlatformIdentification identification);
}


namespace Corvane.Platform
{
    /// <summary>Keeps named server configurations cached and hands them to the configuration hooks.</summary>
    public interface IMetagameConfigurationClient
    {
        /// <summary>Asks the server for changed configurations; none on success, the request's error otherwise.</summary>
        Task<IMetagameError?> GetConfigs(string accountId, string securityToken);

        /// <summary>The same request; its outcome arrives through the thread dispatcher as one of the callbacks.</summary>
        void GetConfigs(string accountId, string securityToken, Action? success, Action<IMetagameError>? failure);

        /// <summary>The cached configuration decoded into the type; none when nothing is cached.</summary>
        object? GetCachedConfig(string name, Type type);

        T? GetCachedConfig<T>(string name);
    }
}

namespace Corvane.Platform.Metagame
{
    /// <summary>A failure of the platform's metagame services: a code such as "404" or "ZRT-503", a message and metadata.</summary>
    public interface IMetagameError
    {
        string? Code { get; }
        string? Msg { get; }
        Dictionary<string, object>? Metadata { get; }
    }

    /// <summary>Receives the platform metagame client's connection changes.</summary>
    public interface IMetagameClientStatusHandler
    {
        event Action<IMetagameClient, NetworkError?>? Disconnected;
        void OnConnected(IMetagameClient client);
        void OnFailedToConnect(IMetagameClient client, NetworkError? error);
        void OnReconnected(IMetagameClient client);
        void OnDisconnected(IMetagameClient client, NetworkError? error);
        void OnKicked(IMetagameClient client);
    }

    /// <summary>The platform's own metagame client (not the game's server client).</summary>
    public interface IMetagameClient : IPlatformService
    {
        IMetagameClientStatusHandler StatusHandler { get; set; }

        /// <summary>Sends the parameters on the route; exactly one callback runs, where the framework delivers it.</summary>
        void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure);

        /// <summary>Sends the parameters on the route; the task never faults: test its error half.</summary>
        Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters);

        void Subscribe<T>(string route, Action<T> callback);
        void Unsubscribe(string route);
        bool IsConnected();
        bool IsDisconnected();
        void Connect();
        void Reconnect();
        void Disconnect();
        void ForceDisconnect();
        void ClearCallbacks();
        void Destroy();
    }
}

namespace Zorrat
{
    // The framework's connection-failure record lives beside the platform's client interface, which
    // hands it on to status handlers; the framework client (one assembly up) reports it.

    /// <summary>Why a connection failed or ended: a short error text and a description for people.</summary>
    public sealed class NetworkError
    {
        public NetworkError() { }

        public NetworkError(string error, string description)
        {
            Error = error;
            Description = description;
        }

        public string Error { get; set; } = "";
        public string Description { get; set; } = "";

        public override string ToString() => $"{Error}: {Description}";
    }
}

namespace Corvane.Platform.LiveOps
{
    public enum ActionType
    {
        Popup = 0,
        Wheel = 1,
        Game = 2,
    }

    public enum ModuleStage
    {
        NotInitialized = 0,
        Initialized = 1,
        Error = 2,
    }

    /// <summary>Something a live-ops server asks the client to do.</summary>
    public abstract class AActionBase : IEquatable<AActionBase>
    {
        protected AActionBase(string? payload, ActionType type, string? liveOpsTraceId, string? contentId)
        {
            Payload = payload;
            Type = type;
            LiveOpsTraceId = liveOpsTraceId;
            ContentId = contentId;
        }

        public string? Payload { get; }
        public ActionType Type { get; }
        public string? LiveOpsTraceId { get; }
        public string? ContentId { get; }

        public abstract bool Equals(AActionBase? other);

        public override bool Equals(object? obj) => obj is AActionBase other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(Payload, Type, ContentId);
    }

    public sealed class LiveOpsModuleInitializedEventArgs : EventArgs
    {
        public LiveOpsModuleInitializedEventArgs(string name, ModuleStage stage)
        {
            Name = name;
            Stage = stage;
        }

        public string Name { get; }
        public ModuleStage Stage { get; }
    }

    /// <summary>A part of live-ops that starts on <see cref="Initialize"/> and reports when it is ready.</summary>
    public interface ILiveOpsModule : IDisposable
    {
        string ModuleName { get; }
        void Initialize();
        event EventHandler<LiveOpsModuleInitializedEventArgs>? OnInitialize;
    }

    /// <summary>A failed live-ops service request: its status code and body.</summary>
    public sealed class Error
    {
        public Error(int statusCode, string? errorMessage)
        {
            StatusCode = statusCode;
            ErrorMessage = errorMessage;
        }

        public int StatusCode { get; }
        public string? ErrorMessage { get; }
    }

    public sealed class OnErrorData
    {
        public OnErrorData(string traceId, Error error)
        {
            TraceId = traceId;
            Error = error;
        }

        public string TraceId { get; }
        public Error Error { get; }
    }

    public enum WheelCategory { Free = 0, Premium = 1, Unspecified = 2 }

    public enum WedgeType { Regular = 0, Special = 1, Unspecified = 2 }

    public enum CurrencyType { Soft = 0, Hard = 1, Cash = 2, Unspecified = 3 }

    public enum TriggerType { Active = 0, Passive = 1, Unspecified = 2 }

    public sealed record RewardMetadata(string? Id, int Quantity, string? Category);

    public sealed record WedgeMetadata(WedgeType Type, int Weight, RewardMetadata? Reward);

    public sealed record MonetizationMetadata(CurrencyType Type, string? Sku, double Price, double Multiplier);

#pragma warning disable IDE1006 // member names of the downloaded record
    public sealed class TriggerMetadata
    {
        public TriggerMetadata(TriggerType type, string[]? triggerEvents)
        {
            this.type = type;
            this.triggerEvents = triggerEvents ?? Array.Empty<string>();
        }

        public TriggerType type { get; }
        public string[] triggerEvents { get; }
    }
#pragma warning restore IDE1006

    /// <summary>One wheel of a group, with the spin tickets it holds in memory.</summary>
    public sealed class WheelMetadata
    {
        public WheelMetadata(string? id, WheelCategory type, List<WedgeMetadata>? wedges, List<string>? tickets, MonetizationMetadata? monetization)
        {
            Id = id;
            Type = type;
            Wedges = wedges ?? new List<WedgeMetadata>();
            Tickets = tickets ?? new List<string>();
            Monetization = monetization;
        }

        public string? Id { get; }
        public WheelCategory Type { get; }
        public List<WedgeMetadata> Wedges { get; }
        public List<string> Tickets { get; }
        public MonetizationMetadata? Monetization { get; }
        public GroupedWheelMetadata? GroupedWheel { get; internal set; }

        public string? Sku => Monetization?.Sku;
        public bool IsFree => Type == WheelCategory.Free;
        public bool IsPremium => Type == WheelCategory.Premium;
        public bool HasTicketAvailable => Tickets.Count > 0;

        public string? GetTicketToSpin() => Tickets.Count > 0 ? Tickets[0] : null;

        public void ConsumeTicketToSpin(string? ticket)
        {
            if (Tickets.Count > 0 && ticket != null) Tickets.Remove(ticket);
        }

        public bool AddTicket(string? ticket)
        {
            if (string.IsNullOrEmpty(ticket)) return false;
            Tickets.Add(ticket);
            return true;
        }
    }

    /// <summary>A group of at most one free and one premium wheel; groups are equal by id.</summary>
    public sealed class GroupedWheelMetadata : IEquatable<GroupedWheelMetadata>
    {
        private readonly List<WheelMetadata> wheels;

        public GroupedWheelMetadata(string? id, string? description, string? gameId, string? name, string? segmentId, bool isPassive,
            TriggerMetadata? trigger, List<WheelMetadata>? wheels)
        {
            Id = id;
            Description = description;
            GameId = gameId;
            Name = name;
            SegmentId = segmentId;
            IsPassive = isPassive;
            Trigger = trigger;
            this.wheels = wheels ?? new List<WheelMetadata>();
            Walk();
        }

        public string? Id { get; }
        public string? Description { get; }
        public string? GameId { get; }
        public string? Name { get; }
        public string? SegmentId { get; }
        public bool IsPassive { get; }
        public TriggerMetadata? Trigger { get; }
        public IReadOnlyList<WheelMetadata> Wheels => wheels;
        public WheelMetadata? FreeWheel { get; private set; }
        public WheelMetadata? PremiumWheel { get; private set; }

        /// <summary>Replaces the first wheel with the same id; false when none has it.</summary>
        public bool UpdateWheelMetadata(WheelMetadata? wheel)
        {
            if (wheel == null) return false;
            int index = wheels.FindIndex(w => w.Id == wheel.Id);
            if (index < 0) return false;
            wheels[index] = wheel;
            Walk();
            return true;
        }

        private void Walk()
        {
            FreeWheel = null;
            PremiumWheel = null;
            foreach (var wheel in wheels)
            {
                if (wheel.IsFree) FreeWheel = wheel;
                else if (wheel.IsPremium) PremiumWheel = wheel;
                wheel.GroupedWheel = this;
            }
        }

        public bool Equals(GroupedWheelMetadata? other) => other is not null && (ReferenceEquals(this, other) || Id == other.Id);

        public override bool Equals(object? obj) => obj is GroupedWheelMetadata other && Equals(other);

        public override int GetHashCode() => Id?.GetHashCode(StringComparison.Ordinal) ?? 0;
    }

    public enum WheelSpinErrorType
    {
        InvalidWheelId = 0,
        Other = 1,
        NoTicketAvailable = 2,
        InvalidTicket = 3,
        NoVisibleWheel = 4,
    }

    public enum WheelPurchaseErrorType
    {
        IAPUndefinedError = 0,
        IAPCancel = 1,
        IAPFail = 2,
        IAPPending = 3,
        ConfirmPurchaseError = 4,
        UndefinedError = 5,
        NoVisibleWheel = 6,
    }

    /// <summary>A spin's answer: the updated group, when the server sent one.</summary>
    public sealed record WheelSpinData(GroupedWheelMetadata? GroupedWheelMetadata);

    public sealed record WheelSpinError(WheelSpinErrorType ErrorType, string? ErrorMessage);

    public sealed record WheelPurchaseError(WheelPurchaseErrorType ErrorType, string? ErrorMessage);

    /// <summary>The application's prize wheel: it draws wheels and asks its own server to spin or to sell.</summary>
    public interface ILiveOpsWheelController
    {
        void ShowWheel(WheelMetadata wheel, Action dismissed, Action<string> error);
        void RequestMetagameToSpin(string? groupId, string wheelId, string ticket, string traceId, Action<WheelSpinData> success, Action<WheelSpinError> error);
        void BuyPremiumTicket(string? sku, string wheelId, string newTicket, string traceId, Action success, Action<WheelPurchaseError> error);
    }

    /// <summary>The prize wheels: downloaded groups, the visible wheel, spins and premium tickets.</summary>
    public interface IWheelModule : ILiveOpsModule
    {
        bool IsWheelVisible { get; }
        IReadOnlyList<GroupedWheelMetadata>? PassiveWheels { get; }
        event Action<IReadOnlyList<GroupedWheelMetadata>?>? OnPassiveWheelsUpdated;
        void Spin(string wheelId, Action? success, Action<WheelSpinError>? error);
        void PurchasePremiumTicket(string wheelId, Action? success, Action<WheelPurchaseError>? error);
        void ShowPassiveWheel(string groupId, Action? success, Action<string>? error);
        bool ShowTriggeredWheelByID(string groupId);
        bool ShowTriggeredWheelFromSegment(string segmentId);
        void GetWheels(Action? success, Action<OnErrorData>? error);
    }
}
