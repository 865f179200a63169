/*
 * Collects analytics events and hands them to the registered loggers. Analytics reduces a protobuf
 * message to an id and a string map through ProtobufVelithParser, then passes the pair to its
 * loggers in list order. Its constructor adds a VelithAnalyticsLogger, which forwards to an
 * IVelithBinding; identifiers, consent listeners and upload requests go straight to that object
 * and bypass the other loggers. AnalyticsRuntime keeps one instance in a static field, and
 * Initialize has to run before Instance is read. NullAnalytics offers the same interface with
 * empty bodies.
 */
using System.Globalization;
using Corvane.Platform.Logging;
using Corvane.Platform.PlayerConsent;
using Corvane.Platform.Utilities;
using Google.Protobuf;

namespace Corvane.Platform
{
    /// <summary>A sink of analytics events.</summary>
    public interface IAnalyticsLogger
    {
        void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime);
    }
}

namespace Corvane.Platform.Analytics
{
    public interface IAnalytics
    {
        void AddTrackingConsentListener(Action<bool> callback);
        void SendEvent(string eventId, IReadOnlyDictionary<string, string>? parameters, bool oneTime = false);
        void SendEvent(IMessage? message, bool oneTime = false);
        void SetIdentifier(string key, object? value);
        void AddLogger(IAnalyticsLogger logger);
        void RemoveLogger(IAnalyticsLogger logger);
        void TriggerAllEventsUpload();
    }

    /// <summary>Hands every event to each registered logger, the analytics-service logger first.</summary>
    public class Analytics : IAnalytics, IPlatformService
    {
        /// <summary>
        /// Header key for the player's public id; UpdatePlayerId writes it at construction and
        /// again when PlayerUpdated is raised.
        /// </summary>
        public const string PlayerIdAnalyticsKey = "BraskPlayerId";

        private readonly List<IAnalyticsLogger> loggers;
        /// <summary>
        /// Runtime types by which AddLogger turns away a second logger of a type it already holds.
        /// </summary>
        private readonly HashSet<Type> loggerTypes;
        /// <summary>
        /// The same object as the first entry in loggers, seen through its other interface. Because
        /// it is held separately, identifiers, consent listeners and uploads still reach it after
        /// it has been taken out of the list.
        /// </summary>
        private readonly IVelith velith;
        /// <summary>
        /// Passed on when a caller gives no parameters, so that loggers can read the map without a
        /// null check.
        /// </summary>
        private readonly IReadOnlyDictionary<string, string> emptyDictionary;
        private readonly IPlatformIdentification identification;

        /// <param name="binding">the analytics-service binding; absent gives the desktop binding without a file</param>
        public Analytics(IAnalyticsOptions options, IPlatformIdentification identification, IPlayerConsent? playerConsent, IVelithBinding? binding = null)
        {
            emptyDictionary = new Dictionary<string, string>();
            this.identification = identification;
            identification.PlayerUpdated += UpdatePlayerId;
            loggers = new List<IAnalyticsLogger>();
            loggerTypes = new HashSet<Type>();
            var velithLogger = new VelithAnalyticsLogger(binding ?? new VelithDesktopBinding(options.VelithAppId, null, identification));
            velith = velithLogger;
            // Added ahead of the configured loggers, which puts it first in the list and makes the
            // type check drop a further VelithAnalyticsLogger found in options.Loggers.
            AddLogger(velithLogger);
            if (options.Loggers != null)
                foreach (var logger in options.Loggers) AddLogger(logger);
            // Covers a player already known at construction, without waiting for PlayerUpdated. It
            // has to follow the assignment of velith, which SetIdentifier calls through.
            UpdatePlayerId(identification.Player);
            IsInitialized = true;
        }

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized { get; private set; }

        /// <summary>
        /// The live list rather than a copy, so later additions and removals show through it.
        /// </summary>
        internal IReadOnlyList<IAnalyticsLogger> Loggers => loggers;

        public void AddTrackingConsentListener(Action<bool> callback) => velith.AddTrackingConsentListener(callback);

        public void SendEvent(string eventId, IReadOnlyDictionary<string, string>? parameters, bool oneTime = false)
        {
            parameters ??= emptyDictionary;
            // ToArray takes a snapshot, so a logger may add or remove loggers from inside LogEvent
            // without breaking the loop; the change counts from the next event.
            foreach (var logger in loggers.ToArray()) logger.LogEvent(eventId, parameters, oneTime);
        }

        /// <summary>
        /// A null message is dropped without reaching a logger. Fields at their default are left
        /// out of the map, so a message with nothing set is still sent, under its name and with an
        /// empty map.
        /// </summary>
        public void SendEvent(IMessage? message, bool oneTime = false)
        {
            if (message == null) return;
            SendEvent(ProtobufVelithParser.GetProtoName(message), ProtobufVelithParser.ToStringMap(message), oneTime);
        }

        /// <summary>
        /// Formats with the invariant culture, so 1.5 becomes "1.5" whatever the machine's locale.
        /// A null value sets the header to an empty string; it does not remove the key.
        /// </summary>
        public void SetIdentifier(string key, object? value) =>
            velith.SetHeaderModifier(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

        public void AddLogger(IAnalyticsLogger logger)
        {
            ArgumentNullException.ThrowIfNull(logger);
            // Add returns false for a type already present, and the call then ends without an
            // error. The exact runtime type is compared, so a subclass counts as a type of its
            // own.
            if (loggerTypes.Add(logger.GetType())) loggers.Add(logger);
        }

        public void RemoveLogger(IAnalyticsLogger logger)
        {
            ArgumentNullException.ThrowIfNull(logger);
            // Releasing the type lets AddLogger accept a logger of that type again.
            loggerTypes.Remove(logger.GetType());
            loggers.Remove(logger);
        }

        public void TriggerAllEventsUpload() => velith.TriggerAllEventsUpload();

        private void UpdatePlayerId(IPlatformPlayer player)
        {
            // A null player or an empty public id is skipped, so an id set earlier stays in the
            // header until a non-empty one replaces it.
            if (!string.IsNullOrEmpty(player?.PublicPlayerId)) SetIdentifier(PlayerIdAnalyticsKey, player.PublicPlayerId);
        }
    }

    /// <summary>Holds the process-wide analytics instance.</summary>
    public class AnalyticsRuntime
    {
        /// <summary>
        /// Static although Initialize and Instance are instance members: separate AnalyticsRuntime
        /// objects all see the same analytics instance.
        /// </summary>
        private static IAnalytics? sharedInstance;

        // A clean engine (tests) starts without an analytics instance.
        static AnalyticsRuntime() => global::Engine.EngineRuntime.ResetHandlers += () => sharedInstance = null;

        public void Initialize(IAnalyticsOptions options, IPlatformIdentification identification, IPlayerConsent? playerConsent, IVelithBinding? binding = null)
        {
            // The first instance wins. A later call only logs a warning and its arguments are
            // ignored, so new options take effect only once the field has been cleared.
            if (sharedInstance != null)
            {
                global::Engine.Log.Warning("[Analytics] An Instance of the SDK has already been created. You can access it through AnalyticsRuntime.Instance.");
                return;
            }
            sharedInstance = new Analytics(options, identification, playerConsent, binding);
        }

        /// <summary>
        /// Throws instead of returning null when Initialize has not run or the field has been
        /// reset.
        /// </summary>
        public IAnalytics Instance => sharedInstance ?? throw new NullReferenceException(
            "[Analytics] A Shared Instance has not been created yet. You need to manually create an instance via Instance to be able to retrieve it.");

        /// <summary>
        /// Returns the existing instance if there is one, because Initialize then only warns. No
        /// binding is passed on, so a first call ends up with the desktop binding.
        /// </summary>
        public static IAnalytics CreateInstance(IAnalyticsOptions options, IPlatformIdentification identification, IPlayerConsent? playerConsent)
        {
            var runtime = new AnalyticsRuntime();
            runtime.Initialize(options, identification, playerConsent);
            return runtime.Instance;
        }

        /// <summary>Forgets the process-wide instance, so a test can build a fresh platform.</summary>
        internal static void ResetForTests() => sharedInstance = null;
    }

    public interface IVelith
    {
        string AdId { get; }
        bool IsFirstSession { get; }
        string ActivationDate { get; }
        bool IsReinstall { get; }
        int NumSessions { get; }
        string FirstInstallId { get; }
        string FirstInstallAppVersion { get; }
        void SetHeaderModifier(string key, string value);
        void AddTrackingConsentListener(Action<bool> callback);
        void TriggerAllEventsUpload();
    }

    /// <summary>The analytics service's own client, behind which a real SDK can sit.</summary>
    public interface IVelithBinding
    {
        string AdId { get; }
        bool IsFirstSession { get; }
        string ActivationDate { get; }
        bool IsReinstall { get; }
        int SessionCount { get; }
        string FirstInstallId { get; }
        string FirstInstallAppVersion { get; }
        void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime);
        void SetHeaderModifier(string key, string value);
        void AddTrackingConsentListener(Action<bool> callback);
        void TriggerAllEventsUpload();
    }

    /// <summary>
    /// Adapter that lets one binding act both as a logger in the list and as the IVelith that
    /// Analytics controls. It caches nothing, so each property read asks the binding again.
    /// </summary>
    public class VelithAnalyticsLogger : IVelith, IAnalyticsLogger
    {
        private readonly IVelithBinding _velithNativeLogger;

        public VelithAnalyticsLogger(IVelithBinding binding) => _velithNativeLogger = binding;

        public string AdId => _velithNativeLogger.AdId;
        public bool IsFirstSession => _velithNativeLogger.IsFirstSession;
        public string ActivationDate => _velithNativeLogger.ActivationDate;
        public bool IsReinstall => _velithNativeLogger.IsReinstall;
        public int NumSessions => _velithNativeLogger.SessionCount;
        public string FirstInstallId => _velithNativeLogger.FirstInstallId;
        public string FirstInstallAppVersion => _velithNativeLogger.FirstInstallAppVersion;

        public void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime) =>
            _velithNativeLogger.LogEvent(eventId, parameters, oneTime);

        public void SetHeaderModifier(string key, string value) => _velithNativeLogger.SetHeaderModifier(key, value);
        public void AddTrackingConsentListener(Action<bool> callback) => _velithNativeLogger.AddTrackingConsentListener(callback);
        public void TriggerAllEventsUpload() => _velithNativeLogger.TriggerAllEventsUpload();
    }

    /// <summary>An analytics service that does nothing.</summary>
    public class NullAnalytics : IAnalytics, IPlatformService
    {
        public PlatformLogLevel LogLevel { get; set; }
        /// <summary>
        /// Stays false, whereas Analytics reports true once constructed, so a caller can tell the
        /// two apart.
        /// </summary>
        public bool IsInitialized => false;
        public void AddTrackingConsentListener(Action<bool> callback) { }
        public void SendEvent(string eventId, IReadOnlyDictionary<string, string>? parameters, bool oneTime = false) { }
        public void SendEvent(IMessage? message, bool oneTime = false) { }
        public void SetIdentifier(string key, object? value) { }
        public void AddLogger(IAnalyticsLogger logger) { }
        public void RemoveLogger(IAnalyticsLogger logger) { }
        public void TriggerAllEventsUpload() { }
        public void LogEvent(string eventId, IReadOnlyDictionary<string, object?> parameters, bool oneTime) { }
    }

    /// <summary>Composes a console line per event; its output channel is switched off.</summary>
    public class ConsoleAnalyticsLogger : IAnalyticsLogger
    {
        private static readonly bool OutputEnabled = false;

        public void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime)
        {
            // One "key: value" line per parameter: level 3 and mode easy give "level: 3" and
            // "mode: easy" on two lines.
            var lines = string.Join("\n", parameters.Select(p => $"{p.Key}: {p.Value}"));
            // The parameter text goes in as an argument, not as part of the format string, so
            // braces in JSON-like values are not taken for placeholders.
            var text = "[ConsoleAnalyticsLogger] " + string.Format(CultureInfo.InvariantCulture, "LogEvent eventId:{0} oneTime:{1}\nparameters: {2}", eventId, oneTime, lines);
            if (OutputEnabled) global::Engine.Log.Info(text);
        }
    }

    /// <summary>A settings record naming an analytics logger and whether it is on.</summary>
    public class AnalyticsLogger
    {
        public string? Logger { get; set; }
        public bool Enable { get; set; }
    }

    /// <summary>The service's diagnostics; they have no output.</summary>
    public static class AnalyticsHelper
    {
        /// <summary>
        /// The body is empty, but the caller's arguments are still evaluated, so costly ones are
        /// paid for.
        /// </summary>
        public static void Log(string message, params object?[] arguments) { }
        public static void LogWarning(string message, params object?[] arguments) { }
        public static void LogError(string message, params object?[] arguments) { }
    }
}
