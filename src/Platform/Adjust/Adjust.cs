/*
 * Connects the game to an install-attribution SDK and measures the time since a first recorded
 * call. Designer data becomes options, from which Adjust.Initialize builds a configuration, asks
 * the pre-install validator whether to add a default tracker, and starts the SDK. Later events and
 * opened addresses pass straight through Adjust to that SDK. Initialize belongs before them,
 * because the desktop SDK takes the session parameters it merges into events from the
 * configuration it keeps at start. FirstInstall stands apart and shares only the preference store
 * with the rest of the program.
 */
using System.Globalization;
using Corvane.Logging;
using Corvane.Platform.Logging;
using Corvane.Platform.Utilities;

namespace Corvane.Platform.Adjust
{
    public enum AttributionEnvironment
    {
        Sandbox,
        Production,
    }

    /// <summary>The attribution SDK's own log levels.</summary>
    public enum AttributionLogLevel
    {
        Verbose,
        Debug,
        Info,
        Warn,
        Error,
        Assert,
        Suppress,
    }

    /// <summary>The start-up configuration handed to the attribution SDK.</summary>
    public sealed class AttributionConfig
    {
        public AttributionConfig(string? appToken, AttributionEnvironment environment)
        {
            AppToken = appToken;
            Environment = environment;
        }

        public string? AppToken { get; }
        public AttributionEnvironment Environment { get; }
        public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
        public string? ExternalDeviceId { get; set; }
        public bool AdNetworkAttributionHandling { get; set; } = true;
        public bool PreinstallTracking { get; set; }
        public string? DefaultTracker { get; set; }
        /// <summary>
        /// Initialize fills this before Start, because the desktop SDK copies it into the start
        /// line at that moment.
        /// </summary>
        public Dictionary<string, string> SessionCallbackParameters { get; } = new();
    }

    /// <summary>A prepared attribution event, identified by its token.</summary>
    public sealed class AttributionEvent
    {
        public AttributionEvent(string eventToken) => EventToken = eventToken;

        public string EventToken { get; }
        public Dictionary<string, string> CallbackParameters { get; } = new();
    }

    /// <summary>The install-attribution SDK, as the wrapper uses it; a real SDK can replace the desktop one.</summary>
    public interface IAttributionSdk
    {
        void Start(AttributionConfig config);
        void TrackEvent(AttributionEvent attributionEvent);
        void AppWillOpenUrl(string url);
    }

    /// <summary>
    /// Desktop stand-in for the attribution SDK: start-up, events and opened addresses become JSON
    /// lines in a file of the data folder, with a Debug log line. The app token is not written.
    /// </summary>
    public sealed class DesktopAttributionSdk : IAttributionSdk
    {
        public const string DefaultFileName = "attribution_events.jsonl";

        private readonly JsonLinesFile file;
        /// <summary>
        /// Null until Start; TrackEvent then falls back to an empty set of session parameters.
        /// </summary>
        private AttributionConfig? config;

        public DesktopAttributionSdk(string? filePath) => file = new JsonLinesFile(filePath, nameof(DesktopAttributionSdk));

        public string? FilePath => file.Path;

        public AttributionConfig? Config => config;

        public void Start(AttributionConfig config)
        {
            // Kept by reference, so a session parameter added to the same configuration later also
            // appears in later events, though not in the start line already written.
            this.config = config;
            file.Append(new Line(Now(), "start", null, config.DefaultTracker, new Dictionary<string, string>(config.SessionCallbackParameters)));
            Logger.LogDebug("<DesktopAttributionSdk> Started, environment {0}.", config.Environment);
        }

        public void TrackEvent(AttributionEvent attributionEvent)
        {
            // Merges into a fresh dictionary so that one event's parameters do not leak into the
            // configuration and from there into the next event.
            var parameters = new Dictionary<string, string>(config?.SessionCallbackParameters ?? new Dictionary<string, string>());
            // Event values are laid over the session values, so the event wins on a shared key:
            // session a=1, b=2 with event b=3 writes a=1, b=3.
            foreach (var (key, value) in attributionEvent.CallbackParameters) parameters[key] = value;
            file.Append(new Line(Now(), "event", attributionEvent.EventToken, null, parameters));
            Logger.LogDebug("<DesktopAttributionSdk> Event {0}.", attributionEvent.EventToken);
        }

        public void AppWillOpenUrl(string url)
        {
            // The address goes into the file entry, while the log line leaves it out.
            file.Append(new Line(Now(), "open_url", url, null, new Dictionary<string, string>()));
            Logger.LogDebug("<DesktopAttributionSdk> Opened an address.");
        }

        /// <summary>
        /// The round-trip format of a UTC time has a fixed width and ends in Z, so sorting lines by
        /// this text also sorts them by time.
        /// </summary>
        private static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

        /// <summary>
        /// Value depends on Kind: null for "start", the event token for "event" and the address for
        /// "open_url". DefaultTracker is passed only by "start", and may be null there too.
        /// </summary>
        private sealed record Line(string Time, string Kind, string? Value, string? DefaultTracker, Dictionary<string, string> Parameters);
    }

    public enum AndroidManufacturer
    {
        /// <summary>
        /// The member's name is data as well: Initialize lowercases it to "xiaomi" and compares it
        /// with the manufacturer in the tracker list, so renaming it breaks the match.
        /// </summary>
        Xiaomi = 0,
    }

    public interface IAndroidPreInstallValidator
    {
        bool IsPreInstall();
    }

    /// <summary>
    /// The device maker's pre-install query does not exist on the desktop: the check takes its
    /// failure path, logging it and answering false.
    /// </summary>
    public class XiaomiValidator : IAndroidPreInstallValidator
    {
        public const string FailureMessage = "Failed to determine if it is a Xiaomi preinstall. Exception: ";

        /// <summary>
        /// The throw is caught in the same method, so callers get false rather than an exception
        /// and start-up continues. With this validator, Initialize skips its tracker lookup.
        /// </summary>
        public bool IsPreInstall()
        {
            try
            {
                throw new PlatformNotSupportedException("The device maker's pre-install query is not available on this platform.");
            }
            catch (Exception e)
            {
                global::Engine.Log.Warning(FailureMessage + e.StackTrace);
                return false;
            }
        }
    }

    public interface IAdjust
    {
        AttributionLogLevel AdjustOwnLogLevel { get; }
        void LogEvent(AttributionEvent attributionEvent);
        void LogEvent(string eventToken);
        void AppWillOpen(string url);
    }

    public interface IAdjustInternal
    {
        void Initialize(AdjustOptions options, IPlatformIdentification identification);
        /// <summary>
        /// Null until Initialize has got through the SDK's start.
        /// </summary>
        IAdjust? Instance { get; }
    }

    /// <summary>Starts the attribution SDK once and forwards attribution events to it.</summary>
    public class Adjust : IAdjust, IPlatformService, IAdjustInternal
    {
        public const string analyticsFIUKey = "fiu";

        private readonly IAttributionSdk sdk;
        private readonly IAndroidPreInstallValidator preInstallValidator;

        public Adjust(IAttributionSdk? sdk = null, IAndroidPreInstallValidator? preInstallValidator = null)
        {
            // Omitted arguments select the desktop SDK and a validator that answers false, so
            // Adjust can be built without any set-up.
            this.sdk = sdk ?? new DesktopAttributionSdk(null);
            this.preInstallValidator = preInstallValidator ?? new XiaomiValidator();
        }

        /// <summary>
        /// Reads as Verbose, the enum's zero value, until Initialize sets it to Suppress.
        /// </summary>
        public AttributionLogLevel AdjustOwnLogLevel { get; private set; }
        public PlatformLogLevel LogLevel { get; set; }
        public bool IsInitialized { get; private set; }
        public IAdjust? Instance { get; private set; }

        public void Initialize(AdjustOptions options, IPlatformIdentification identification)
        {
            const AttributionEnvironment environment = AttributionEnvironment.Production;
            AdjustOwnLogLevel = AttributionLogLevel.Suppress;
            var config = new AttributionConfig(options.Token, environment)
            {
                LogLevel = AdjustOwnLogLevel,
                ExternalDeviceId = identification.DeviceId,
                AdNetworkAttributionHandling = false,
                PreinstallTracking = true,
            };
            if (preInstallValidator.IsPreInstall())
            {
                var manufacturer = AndroidManufacturer.Xiaomi.ToString().ToLowerInvariant();
                // The first matching entry wins, and an entry without a manufacturer matches
                // nothing.
                var tracker = options.PreInstallTrackers?.FirstOrDefault(t => t.Manufacturer?.ToLowerInvariant() == manufacturer);
                // One test covers a missing list, no matching entry (FirstOrDefault then yields an
                // empty struct) and a match with a blank tracker. In all three, DefaultTracker
                // stays null.
                if (!string.IsNullOrEmpty(tracker?.Tracker)) config.DefaultTracker = tracker.Value.Tracker;
            }
            // Must precede Start so that the start entry carries the device id; the desktop SDK
            // then adds it to later events too.
            config.SessionCallbackParameters[analyticsFIUKey] = identification.DeviceId;
            sdk.Start(config);
            global::Engine.Log.Info("Adjust initialized");
            // Set after Start returns, so if Start throws, Instance stays null and IsInitialized
            // stays false.
            Instance = this;
            IsInitialized = true;
        }

        public void LogEvent(AttributionEvent attributionEvent) => sdk.TrackEvent(attributionEvent);

        public void LogEvent(string eventToken) => sdk.TrackEvent(new AttributionEvent(eventToken));

        public void AppWillOpen(string url) => sdk.AppWillOpenUrl(url);
    }

    /// <summary>Time since the first call on this installation, kept in a preference.</summary>
    public static class FirstInstall
    {
        /// <summary>
        /// Changing this key makes existing installations start counting from zero again.
        /// </summary>
        public const string firstInstallKey = "adjust_first_install";

        /// <summary>The device's local wall-clock time; replaceable for tests.</summary>
        internal static Func<DateTime> LocalClock { get; set; } = () => DateTime.Now;

        /// <summary>
        /// The first call stores the current second count and returns 0, so time is counted from
        /// that call. With 1000 stored, a call at 1090 returns 90. Both readings follow the local
        /// clock, so a time zone or clock change shifts the result, which can even be negative.
        /// </summary>
        public static long GetSecondsSinceFirstInstall()
        {
            var stored = global::Engine.Preferences.GetString(firstInstallKey, "");
            // The local wall clock read as if it were UTC.
            var now = (long)(DateTime.SpecifyKind(LocalClock(), DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;
            if (string.IsNullOrEmpty(stored))
            {
                stored = now.ToString(CultureInfo.InvariantCulture);
                global::Engine.Preferences.SetString(firstInstallKey, stored);
                global::Engine.Preferences.Save();
            }
            // Parsed with the culture used for writing; stored text that is not a whole number
            // throws here.
            return now - long.Parse(stored, CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Integer division counts full 24-hour spans, not calendar days: 86399 seconds give 0,
        /// 86400 give 1.
        /// </summary>
        public static long GetDaysSinceFirstInstall() => GetSecondsSinceFirstInstall() / 86400;
    }
}

namespace Corvane.Platform.Adjust
{
    /// <summary>Designer data for the attribution options.</summary>
    public class AdjustOptionsAsset : global::Engine.DataAsset
    {
        public string _iOSToken = "";
        public string _androidToken = "";
        public List<PreInstallTrackerData> _preInstallTrackers = new();

        /// <summary>
        /// ToArray takes a snapshot, so trackers added to or removed from the asset's list
        /// afterwards do not reach options already made.
        /// </summary>
        public AdjustOptions ToAdjustOptions() => new() { Token = _androidToken, PreInstallTrackers = _preInstallTrackers.ToArray() };
    }
}
