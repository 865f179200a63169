/*
 * Provides a UTC time made of the device clock plus a learned offset while validated, and the last
 * saved time otherwise. First use of a public property or event runs Start, which creates the
 * listener and restores the stored offset if the detector finds the boot time unchanged. The
 * listener's callbacks then start syncs, poll the two clocks each frame until one is ready, and
 * recheck the boot time on resume. Static fields hold the state until a reset clears them, and
 * three preference keys carry it between launches.
 */
using System.Diagnostics;
using System.Globalization;
using Corvane.Services.DateTime;
using Corvane.Services.DateTime.Clock;
using Engine;

namespace Corvane.Services
{
    /// <summary>
    /// A trusted clock: device UTC time corrected by an offset learned from an SNTP and an HTTP
    /// clock, kept across launches and dropped when the device clock changes (found by comparing
    /// boot times). Without a trusted offset it returns the last time it trusted, frozen.
    /// Starts itself on first use.
    /// </summary>
    public static class SafeDateTime
    {
        public const string ServerOffsetKey = "SafeDateTime_ServerOffset";
        public const string LatestValidTimeKey = "SafeDateTime_LatestValidTime";
        public const double LastValidTimeThreshold = 10.0;

        private static readonly object StartGate = new();
        private static volatile bool started;
        private static Action<bool>? onValidationChanged;
        private static ISafeDateTimeClock? ntpClock;
        private static ISafeDateTimeClock? httpClock;
        private static DateChangedDetector? dateChangedDetector;
        private static System.TimeSpan _serverOffset;
        private static System.DateTime? _latestValidTimeCache;
        private static bool _waitingClock;
        private static bool _validatedCache;

        static SafeDateTime() => EngineRuntime.ResetHandlers += Forget;

        /// <summary>The device's UTC time; replaceable for tests.</summary>
        internal static Func<System.DateTime> DeviceUtcNow { get; set; } = () => System.DateTime.UtcNow;

        /// <summary>Seconds since the system started, from its monotonic clock; replaceable for tests.</summary>
        internal static Func<double> MonotonicSeconds { get; set; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

        public static event Action<bool> OnValidationChanged
        {
            // Starting comes first, so a validation restored by Start is not announced to the
            // first handler; a subscriber needs to read Validated as well.
            add { EnsureStarted(); onValidationChanged += value; }
            remove { EnsureStarted(); onValidationChanged -= value; }
        }

        public static ISafeDateTimeClock NtpClock { get { EnsureStarted(); return ntpClock!; } }

        public static ISafeDateTimeClock HttpClock { get { EnsureStarted(); return httpClock!; } }

        public static DateChangedDetector DateChangedDetector { get { EnsureStarted(); return dateChangedDetector!; } }

        public static bool Validated
        {
            get { EnsureStarted(); return _validatedCache; }
        }

        public static System.DateTime UtcNow
        {
            get
            {
                EnsureStarted();
                return _validatedCache ? DeviceUtcNow() + _serverOffset : LastTrustedTime();
            }
        }

        internal static void OnStart()
        {
            CheckTime();
            SyncClock();
        }

        internal static void OnPause(bool pausing)
        {
            if (!pausing)
            {
                if (!_validatedCache) SyncClock();
                // Must come before the save below: if the device clock changed during the pause,
                // validation is dropped here and SaveLastValidTime then stores nothing.
                CheckTime();
            }
            SaveLastValidTime();
        }

        internal static void OnUpdate()
        {
            if (_waitingClock && (ntpClock!.IsReady() || httpClock!.IsReady()))
            {
                // NTP is preferred when both clocks are ready. Otherwise the first to answer is
                // used, and the wait ends, so the other's later answer is ignored for this sync.
                var serverTime = ntpClock!.IsReady() ? ntpClock.GetServerTime() : httpClock!.GetServerTime();
                // A server time of 12:00:30 against a device time of 12:00:00 gives an offset of
                // +30 seconds, which UtcNow adds to later device readings.
                _serverOffset = serverTime - DeviceUtcNow();
                _waitingClock = false;
                SetValidated(true);
                // Records the boot time for which this offset holds, before Preferences.Save, so
                // both are stored together; Start accepts the offset only while the boot time
                // still matches.
                dateChangedDetector!.ValidateDate();
                Preferences.SetString(ServerOffsetKey, _serverOffset.ToString("c", CultureInfo.InvariantCulture));
                Preferences.Save();
                SaveLastValidTime();
            }
            // Limits how often the time is written: after a save at 12:00 the next comes on the
            // first frame past 12:10, because saving moves LastTrustedTime forward.
            if (_validatedCache && (UtcNow - LastTrustedTime()).TotalMinutes > LastValidTimeThreshold) SaveLastValidTime();
        }

        internal static void InvalidateCache()
        {
            // Only stored values go; the running session keeps its offset and cached time, and a
            // later save can write the time again.
            Preferences.DeleteKey(ServerOffsetKey);
            Preferences.DeleteKey(LatestValidTimeKey);
        }

        private static void EnsureStarted()
        {
            if (started) return;
            lock (StartGate)
            {
                if (started) return;
                // Set before Start, because Start can reach UtcNow through SaveLastValidTime and
                // so enter EnsureStarted again. The lock admits the thread that already holds it,
                // so this flag is what prevents a second start.
                started = true;
                Start();
            }
        }

        private static void Start()
        {
            _serverOffset = System.TimeSpan.Zero;
            dateChangedDetector = new DateChangedDetector();
            ntpClock = new NtpClock();
            httpClock = new HttpClock();
            SafeDateTimeEngineListener.Create();
            // The offset is relative to the device clock, so it is worthless once that clock has
            // moved. A missing or unreadable offset also leaves the time unvalidated until a sync
            // succeeds.
            if (dateChangedDetector.IsDateSameSinceLastValidation()
                && System.TimeSpan.TryParseExact(Preferences.GetString(ServerOffsetKey, ""), "c", CultureInfo.InvariantCulture, out var offset))
            {
                _serverOffset = offset;
                SetValidated(true);
                SaveLastValidTime();
            }
        }

        private static void SyncClock()
        {
            _waitingClock = true;
            ntpClock!.Sync();
            httpClock!.Sync();
        }

        private static void CheckTime()
        {
            if (_validatedCache && !dateChangedDetector!.IsDateSameSinceLastValidation()) SetValidated(false);
        }

        private static void SetValidated(bool value)
        {
            if (_validatedCache == value) return;
            onValidationChanged?.Invoke(value);
            _validatedCache = value;
        }

        private static void SaveLastValidTime()
        {
            if (!_validatedCache) return;
            var now = UtcNow;
            Preferences.SetString(LatestValidTimeKey, now.ToString("O", CultureInfo.InvariantCulture));
            _latestValidTimeCache = now;
        }

        private static System.DateTime LastTrustedTime()
        {
            if (_latestValidTimeCache is { } cached) return cached;
            var text = Preferences.GetString(LatestValidTimeKey, "");
            // With nothing readable stored, the device time of this call is taken and cached, so
            // later unvalidated reads return that same moment.
            var value = System.DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)
                ? parsed.ToUniversalTime()
                : DeviceUtcNow();
            _latestValidTimeCache = value;
            return value;
        }

        private static void Forget()
        {
            // Takes the same lock as EnsureStarted, so a reset and a start cannot interleave; the
            // next use starts again from the preferences.
            lock (StartGate)
            {
                started = false;
                onValidationChanged = null;
                ntpClock = null;
                httpClock = null;
                dateChangedDetector = null;
                _serverOffset = System.TimeSpan.Zero;
                _latestValidTimeCache = null;
                _waitingClock = false;
                _validatedCache = false;
            }
        }
    }
}

namespace Corvane.Services.DateTime
{
    /// <summary>Finds a change of the device clock (or a reboot) from the device's estimated boot time.</summary>
    public class DateChangedDetector
    {
        public const double DefaultTimeThreshold = 10.0;
        public const string BootTimeKey = "SafeDateTimeBoot";

        /// <summary>
        /// Far from a real boot time, so until one is loaded or validated the comparison reports a
        /// change.
        /// </summary>
        private System.DateTime _lastTrustableBootTime = System.DateTime.MinValue;

        public DateChangedDetector()
        {
            if (System.DateTime.TryParse(Preferences.GetString(BootTimeKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out var stored))
                _lastTrustableBootTime = stored;
        }

        /// <summary>
        /// Subtracts the uptime from the device time: 12:00 after one hour of running gives 11:00,
        /// and so does 13:00 after two. Moving the clock an hour ahead instead shifts the result to
        /// 12:00, a difference of 3600 seconds.
        /// </summary>
        public static System.DateTime CurrentBootTime() =>
            SafeDateTime.DeviceUtcNow() - System.TimeSpan.FromSeconds(SafeDateTime.MonotonicSeconds());

        public void ValidateDate()
        {
            _lastTrustableBootTime = CurrentBootTime();
            // This format drops fractions of a second and the Kind. The ten-second threshold
            // absorbs the first, and date subtraction ignores the second.
            Preferences.SetString(BootTimeKey, _lastTrustableBootTime.ToString(CultureInfo.InvariantCulture));
        }

        public bool IsDateSameSinceLastValidation() =>
            Math.Abs((_lastTrustableBootTime - CurrentBootTime()).TotalSeconds) < DefaultTimeThreshold;
    }

    /// <summary>Drives the trusted clock from the frame loop: first frame, pause and resume, every frame.</summary>
    public class SafeDateTimeEngineListener : Component
    {
        private static SafeDateTimeEngineListener? _instance;

        static SafeDateTimeEngineListener() => EngineRuntime.ResetHandlers += () => _instance = null;

        public static void Create()
        {
            // A destroyed listener can be replaced, but a living one is kept, since a second would
            // run each callback twice.
            if (_instance.IsAlive())
            {
                Log.Warning("A SafeDateTime Listener has already been created");
                return;
            }
            var host = new SceneObject(nameof(SafeDateTimeEngineListener));
            _instance = host.AddComponent<SafeDateTimeEngineListener>();
            SceneObject.DontDestroyOnLoad(host);
        }

        protected override void Start() => SafeDateTime.OnStart();

        protected override void OnApplicationPause(bool paused) => SafeDateTime.OnPause(paused);

        protected override void Update() => SafeDateTime.OnUpdate();
    }
}
