/*
 * Stands between the live-ops code and the platform's analytics, logger and feature-flag
 * configuration. AnalyticsWrapper drops named events that are not on its allow list and adds the
 * version pair to the others before it hands them on. LiveOpsLogger puts its prefix before each
 * text and passes the call site along, so the inner logger still learns who logged.
 * FeatureFlagsModule looks a flag up by name and answers false, with a log line, when it finds
 * none.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane.Platform.Analytics;
using Corvane.Platform.Logging;
using Google.Protobuf;
using Corvane.Platform.LiveOps.Monitoring;

namespace Corvane.Platform.LiveOps.Monitoring
{
    public interface IAnalyticsWrapper
    {
        IAnalytics GetInstance();
        void SendEvent(string eventId, Dictionary<string, string>? parameters = null, bool oneTime = false);
    }

    /// <summary>Live-ops' road to analytics: only events on the server's allow list go out, each stamped with the SDK version.</summary>
    public class AnalyticsWrapper : IAnalyticsWrapper
    {
        public const string VersionKey = "1.0.0-alpha.12";
        public const string VersionValue = "1.0.0-alpha.20";

        private readonly IAnalytics analytics;
        private readonly IPlatformIdentification? identification;
        private HashSet<string> allowList;

        /// <summary>
        /// Starts with an empty allow list, so named events are dropped until SetAllowList is
        /// called.
        /// </summary>
        public AnalyticsWrapper(IAnalytics analytics) : this(analytics, null, null) { }

        public AnalyticsWrapper(IAnalytics analytics, IEnumerable<string>? allowList, IPlatformIdentification? identification)
        {
            this.analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
            // A null list becomes an empty one, which lets no named event through. Ids are
            // compared ordinally, so "Wheel_Shown" on the list does not admit "wheel_shown".
            this.allowList = new HashSet<string>(allowList ?? Enumerable.Empty<string>(), StringComparer.Ordinal);
            this.identification = identification;
        }

        public IAnalytics GetInstance() => analytics;

        public void SendEvent(string eventId, Dictionary<string, string>? parameters = null, bool oneTime = false)
        {
            // Dropped without a log line or a return value, so a newly added event id stays silent
            // until the list contains it.
            if (eventId == null || !allowList.Contains(eventId)) return;
            var sent = parameters ?? new Dictionary<string, string>();
            // Goes into the caller's own dictionary when one was passed. The indexer overwrites,
            // so sending the same dictionary twice does not throw as Add would.
            sent[VersionKey] = VersionValue;
            analytics.SendEvent(eventId, sent, oneTime);
        }

        /// <summary>
        /// Messages pass straight through: neither the allow list nor the version pair applies to
        /// them.
        /// </summary>
        public void SendEvent(IMessage message, bool oneTime = false) => analytics.SendEvent(message, oneTime);

        public void AddTrackingConsentListener(Action<bool> callback) => analytics.AddTrackingConsentListener(callback);

        public void SetHeaderModifier(string key, string value) => analytics.SetIdentifier(key, value);

        public void AddLogger(IAnalyticsLogger logger) => analytics.AddLogger(logger);

        public void RemoveLogger(IAnalyticsLogger logger) => analytics.RemoveLogger(logger);

        /// <summary>
        /// Puts a whole new set in place and leaves the old one untouched, so a SendEvent running
        /// at the same time searches one complete set or the other. Null blocks all named events.
        /// </summary>
        public void SetAllowList(IEnumerable<string>? ids) => allowList = new HashSet<string>(ids ?? Enumerable.Empty<string>(), StringComparer.Ordinal);

        /// <summary>
        /// Read from the identification at each access, like the properties below. Without an
        /// identification they give null, false or 0.
        /// </summary>
        public string? AdId => identification?.AdId;

        /// <summary>
        /// The invariant culture fixes the calendar and the digits; under the device's own culture
        /// the same day could be written with another year.
        /// </summary>
        public string? ActivationDate => identification?.FirstInstall.GameInstallDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        public bool IsFirstSession => identification?.IsFirstSession ?? false;

        public bool IsReinstall => identification?.IsReinstall ?? false;

        public long SessionCount => identification?.SessionCount ?? 0;

        public string? FirstInstallId => identification?.DeviceId;

        public string? FirstInstallAppVersion => identification?.FirstInstall.GameVersion;

        public DateTime? LastSession => identification?.PreviousSessionStartDate;
    }
}

namespace Corvane.Platform.LiveOps
{
    /// <summary>The platform logger with every live-ops text prefixed "[LiveOps SDK] ".</summary>
    public class LiveOpsLogger : IPlatformLogger
    {
        public const string Prefix = "[LiveOps SDK] ";

        private IPlatformLogger logger;

        public LiveOpsLogger(IPlatformLogger logger) => this.logger = logger ?? throw new ArgumentNullException(nameof(logger));

        public PlatformLogLevel LogLevel => logger.LogLevel;

        public IPlatformLogger WithField(string key, object? value)
        {
            // The field stays on this instance, so whoever shares the logger logs with it from now
            // on. Returning this, and not the inner logger, keeps the prefix on chained calls.
            logger = logger.WithField(key, value);
            return this;
        }

        public IPlatformLogger WithFields(IReadOnlyDictionary<string, object?> fields)
        {
            logger = logger.WithFields(fields);
            return this;
        }

        /// <summary>
        /// Caller, line and file are filled in where this method is called; handing them on keeps
        /// the inner logger from recording this class instead. The methods below do the same. To
        /// pass values, a caller must give these three first, since a second text argument is taken
        /// as the caller.
        /// </summary>
        public void LogTrace(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogTrace(Prefix + message, caller, line, file, values);

        public void LogDebug(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogDebug(Prefix + message, caller, line, file, values);

        public void LogInfo(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogInfo(Prefix + message, caller, line, file, values);

        public void LogWarning(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogWarning(Prefix + message, caller, line, file, values);

        public void LogError(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogError(Prefix + message, caller, line, file, values);

        public void LogFatal(string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogFatal(Prefix + message, caller, line, file, values);

        public void LogWarning(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogWarning(exception, Prefix + message, caller, line, file, values);

        public void LogError(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogError(exception, Prefix + message, caller, line, file, values);

        public void LogFatal(Exception exception, string message, [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0, [CallerFilePath] string? file = null, params object?[] values) =>
            logger.LogFatal(exception, Prefix + message, caller, line, file, values);
    }

    public static class TraceId
    {
        /// <summary>A new random identifier, 36 characters with hyphens.</summary>
        public static string New() => Guid.NewGuid().ToString("D");
    }

    public interface IFeatureFlagsModule
    {
        bool IsEnabled(string name);
    }

    /// <summary>Answers whether a named flag of the live-ops configuration is on.</summary>
    public class FeatureFlagsModule : IFeatureFlagsModule
    {
        private const string Prefix = "Feature Flag - ";

        private readonly FeatureFlags featureFlags;
        private readonly IPlatformLogger logger;

        public FeatureFlagsModule(FeatureFlags? featureFlags, IPlatformLogger logger)
        {
            // A missing configuration becomes an empty object, so IsEnabled only has to check the
            // list inside it.
            this.featureFlags = featureFlags ?? new FeatureFlags();
            this.logger = logger ?? throw new ArgumentNullException(nameof(logger));
        }

        /// <summary>
        /// Whatever cannot be resolved answers false, so a feature stays off unless the
        /// configuration turns it on. The checks run in order: null list, missing name, empty list,
        /// lookup; each failure has its own log text.
        /// </summary>
        public bool IsEnabled(string name)
        {
            var flags = featureFlags.flags;
            if (flags == null)
            {
                logger.LogWarning(Prefix + "The list of feature flags is null");
                return false;
            }
            if (string.IsNullOrEmpty(name))
            {
                logger.LogError(Prefix + "The name of feature flag can't be null or empty.");
                return false;
            }
            if (flags.Count == 0)
            {
                logger.LogError(Prefix + "No feature flags received from config");
                return false;
            }
            // Null entries are passed over and the case of the name counts. Of two entries with
            // the same name the first decides: "a" off followed by "a" on gives false.
            var flag = flags.FirstOrDefault(f => string.Equals(f?.name, name, StringComparison.Ordinal));
            if (flag != null) return flag.enable;
            logger.LogWarning(Prefix + "The flag: " + name + " was not found on list of flags");
            return false;
        }
    }
}
