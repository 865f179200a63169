/*
 * Keeps a UTC time that does not simply follow the device clock. AppDateTime restores a stored
 * offset in Awake if DateChangedDetector finds the boot time unchanged, then Start asks both
 * network clocks, and Update takes the first answer, preferring SNTP. From then on time is device
 * time plus offset; when the boot time no longer matches, validation is withdrawn and the last
 * trusted time is returned instead. Offset, boot time and last trusted time live in Preferences,
 * which carries trust from one launch to the next. AppDateTimeStartup creates the manager after
 * the first scene load.
 */
using System.Collections;
using System.Globalization;
using Corvane.Platform;
using Engine;

namespace Brask
{
    /// <summary>
    /// The core library's trusted clock: device UTC time corrected by an offset learned from an SNTP and an HTTP clock,
    /// trusted across launches while the device's boot time is unchanged; without a trusted offset it answers the last
    /// time it trusted. A manager component created on first use, driven by its own frame callbacks.
    /// </summary>
    public class AppDateTime : AutoCreateManager<AppDateTime>
    {
        public const string ServerOffsetKey = "AppDateTimeServerOffset";
        public const string LatestValidTimeKey = "AppDateTime_LatestValidTime";
        public const string IsEnabledKey = "AppDateTime_IsEnabled";
        /// <summary>
        /// Limits how often Update stores the trusted time; without it every frame would write to
        /// Preferences.
        /// </summary>
        public const double RefreshThresholdMinutes = 10.0;

        private static Action<bool>? s_OnValidationChanged;
        private static bool? _isEnabledInternal;

        private Core.Ntp.NtpClock ntpClock = null!;
        private Core.Ntp.HTTPClock httpClock = null!;
        private DateChangedDetector dateChangedDetector = null!;
        /// <summary>
        /// Server time minus device time, so it is positive when the device runs behind.
        /// </summary>
        private TimeSpan serverOffset = TimeSpan.Zero;
        /// <summary>
        /// True from SyncClock until Update takes an answer; an answer from the slower clock is
        /// then ignored until the next sync.
        /// </summary>
        private bool waitingClock;
        /// <summary>
        /// Whether serverOffset may be used. It decides between the two sources in GetUtcNow and
        /// guards the writes in SaveLastValidTime.
        /// </summary>
        private bool validatedCache;
        /// <summary>
        /// Null until the stored time has been looked up or a new one saved, so Preferences is read
        /// at most once per instance.
        /// </summary>
        private DateTime? latestValidTimeCache;

        /// <summary>
        /// Static fields outlive the component, so a runtime reset has to clear the subscribers and
        /// the flag here.
        /// </summary>
        static AppDateTime() => EngineRuntime.ResetHandlers += () =>
        {
            s_OnValidationChanged = null;
            _isEnabledInternal = null;
        };

        /// <summary>The device's UTC time; replaceable for tests.</summary>
        internal static Func<DateTime> DeviceUtcNow { get; set; } = () => DateTime.UtcNow;

        public static event Action<bool> OnValidationChanged
        {
            add => s_OnValidationChanged += value;
            remove => s_OnValidationChanged -= value;
        }

        /// <summary>
        /// Without an instance the plain device time is returned, uncorrected; Validated is false
        /// in that case and tells the two apart.
        /// </summary>
        public static DateTime UtcNow => Instance is { } clock ? clock.GetUtcNow() : DeviceUtcNow();

        public static bool Validated => Instance?.validatedCache ?? false;

        public static bool Invalid => !Validated;

        /// <summary>Always true; the stored flag does not change what the clock does.</summary>
        public static bool IsEnabled
        {
            get => true;
            set
            {
                _isEnabledInternal = value;
                Preferences.SetInt(IsEnabledKey, value ? 1 : 0);
            }
        }

        public static Core.Ntp.NtpClock? NtpClock => Instance?.ntpClock;

        public static Core.Ntp.HTTPClock? HttpClock => Instance?.httpClock;

        /// <summary>Creates the clock; the start-up hook calls it once the first scene has loaded.</summary>
        public static void Initialize() => Create();

        /// <summary>
        /// While not validated the result stands still at the last trusted time, so differences
        /// between two readings can be zero.
        /// </summary>
        public DateTime GetUtcNow() => validatedCache ? DeviceUtcNow() + serverOffset : LastTrustedTime();

        protected override void Awake()
        {
            base.Awake();
            // An instance that is not registered skips all set-up, which is why the other
            // callbacks test the same flag before they touch the clocks or the detector.
            if (!IsRegistered) return;
            dateChangedDetector = new DateChangedDetector();
            ntpClock = new Core.Ntp.NtpClock();
            httpClock = new Core.Ntp.HTTPClock();
            // Both must hold: the boot time matches the one stored with the offset, and the offset
            // parses. On a first launch neither is stored, and the clock stays unvalidated until a
            // server answers.
            if (dateChangedDetector.IsDateSameSinceLastValidation()
                && TimeSpan.TryParseExact(Preferences.GetString(ServerOffsetKey, ""), "c", CultureInfo.InvariantCulture, out var offset))
            {
                serverOffset = offset;
                // Must come before the save below, which does nothing while the clock is not
                // validated.
                SetValidated(true);
                SaveLastValidTime();
            }
        }

        protected override void Start()
        {
            if (!IsRegistered) return;
            // Checks the restored state first, then syncs in either case, so an offset from an
            // earlier launch is used only until a fresh answer replaces it.
            CheckTime();
            SyncClock();
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (!IsRegistered) return;
            if (!paused)
            {
                if (!validatedCache) SyncClock();
                CheckTime();
            }
            // Runs on pausing and on resuming, so the stored time is brought up to date before the
            // app may be closed in the background.
            SaveLastValidTime();
        }

        protected override void Update()
        {
            if (!IsRegistered) return;
            if (waitingClock && (ntpClock.Ready || httpClock.Ready))
            {
                var serverTime = ntpClock.Ready ? ntpClock.ServerTime : httpClock.ServerTime;
                // With the server at 12:05 and the device at 12:00 the offset is five minutes;
                // when the device later shows 12:10, GetUtcNow gives 12:15.
                serverOffset = serverTime - DeviceUtcNow();
                waitingClock = false;
                SetValidated(true);
                // Stores the boot time that belongs to this offset; the next launch accepts the
                // offset only if that boot time still matches.
                dateChangedDetector.ValidateDate();
                Preferences.SetString(ServerOffsetKey, serverOffset.ToString("c", CultureInfo.InvariantCulture));
                Preferences.Save();
                SaveLastValidTime();
            }
            // Saving sets the last trusted time to now, so the difference starts again from zero
            // and the next write comes after more than ten further minutes.
            if (validatedCache && (GetUtcNow() - LastTrustedTime()).TotalMinutes > RefreshThresholdMinutes) SaveLastValidTime();
        }

        /// <summary>
        /// Asks both clocks side by side so that one failing does not hold up the other. The HTTP
        /// clock's Sync is an iterator and does nothing until StartRoutine runs it.
        /// </summary>
        private void SyncClock()
        {
            waitingClock = true;
            ntpClock.Sync();
            StartRoutine(httpClock.Sync());
        }

        private void CheckTime()
        {
            // Only withdraws trust; gaining it takes a restored offset in Awake or a server answer
            // in Update.
            if (validatedCache && !dateChangedDetector.IsDateSameSinceLastValidation()) SetValidated(false);
        }

        private void SetValidated(bool value)
        {
            // Subscribers hear of changes only; a sync that confirms an already valid clock raises
            // no event.
            if (validatedCache == value) return;
            s_OnValidationChanged?.Invoke(value);
            validatedCache = value;
        }

        private void SaveLastValidTime()
        {
            // Keeps untrusted time out of the store, since LastTrustedTime later returns whatever
            // is there.
            if (!validatedCache) return;
            var now = GetUtcNow();
            // The round-trip format keeps full precision and the UTC mark, which the RoundtripKind
            // parse in LastTrustedTime relies on.
            Preferences.SetString(LatestValidTimeKey, now.ToString("O", CultureInfo.InvariantCulture));
            latestValidTimeCache = now;
        }

        /// <summary>
        /// Looks in the cache, then in Preferences, then falls back to device time. The fallback is
        /// cached too, so with nothing stored the clock stays at the moment of the first call until
        /// it is validated.
        /// </summary>
        private DateTime LastTrustedTime()
        {
            if (latestValidTimeCache is { } cached) return cached;
            var value = DateTime.TryParse(Preferences.GetString(LatestValidTimeKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)
                ? parsed.ToUniversalTime()
                : DeviceUtcNow();
            latestValidTimeCache = value;
            return value;
        }
    }

    /// <summary>Finds a change of the device clock (or a reboot) from the device's boot time.</summary>
    public class DateChangedDetector
    {
        public const string BootTimeKey = "AppDateTimeBoot";
        /// <summary>
        /// The limit is exclusive: boot times 9.9 seconds apart count as the same, 10 seconds apart
        /// do not.
        /// </summary>
        public const double TimeThresholdSeconds = 10.0;

        /// <summary>
        /// MinValue means that no boot time has been trusted; it is so far from any real one that
        /// the comparison then fails without a special case.
        /// </summary>
        private DateTime _lastTrustableBootTime = DateTime.MinValue;

        public DateChangedDetector()
        {
            if (DateTime.TryParse(Preferences.GetString(BootTimeKey, ""), CultureInfo.CurrentCulture, DateTimeStyles.None, out var stored))
                _lastTrustableBootTime = stored;
        }

        /// <summary>
        /// Declares the present boot time trustworthy, so it belongs right after an offset has been
        /// taken from a server.
        /// </summary>
        public void ValidateDate()
        {
            _lastTrustableBootTime = BootTimePlugin.GetUtcBootTime();
            Preferences.SetString(BootTimeKey, _lastTrustableBootTime.ToString(CultureInfo.CurrentCulture));
        }

        /// <summary>
        /// The absolute value catches shifts in both directions, whether the boot time appears
        /// earlier or later than the stored one.
        /// </summary>
        public bool IsDateSameSinceLastValidation() =>
            Math.Abs((_lastTrustableBootTime - BootTimePlugin.GetUtcBootTime()).TotalSeconds) < TimeThresholdSeconds;
    }

    /// <summary>The device's boot time in UTC (the epoch in the editor).</summary>
    public static class BootTimePlugin
    {
        public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>Where the boot time comes from; tests put their own device in place.</summary>
        internal static Func<DateTime> Source { get; set; } = Corvane.Services.DateTime.DateChangedDetector.CurrentBootTime;

        /// <summary>
        /// In the editor both sides of the detector's comparison are this constant, so after a
        /// validation the check keeps passing for the rest of the session.
        /// </summary>
        public static DateTime GetUtcBootTime() => Application.IsEditor ? Epoch : Source();
    }

    /// <summary>Unix time conversions of the core library (the same values as the safe date-time service's).</summary>
    public static class DateTimeExtensions
    {
        public static long ToMillis(DateTime date) => Corvane.Services.DateTime.DateTimeExtensions.ToMillis(date);

        public static long ToEpoch(DateTime date) => Corvane.Services.DateTime.DateTimeExtensions.ToEpoch(date);

        public static DateTime FromEpoch(long seconds) => Corvane.Services.DateTime.DateTimeExtensions.FromEpoch(seconds);
    }
}

namespace Brask.Core.Ntp
{
    /// <summary>The trusted clock's SNTP clock: the platform's SNTP exchange, reported as ready with its server time.</summary>
    public class NtpClock
    {
        private readonly Corvane.Services.DateTime.Clock.NtpClock exchange;
        private volatile bool ready;
        /// <summary>
        /// The server time as ticks, because a 64-bit number can be exchanged and read atomically
        /// through Interlocked and a DateTime cannot.
        /// </summary>
        private long serverTicks;

        public NtpClock()
        {
            exchange = new Corvane.Services.DateTime.Clock.NtpClock();
            // Subscribed once for the life of the object, so each later Sync reports through the
            // same handler.
            exchange.OnFinishSync += result =>
            {
                // A failed exchange leaves ready false, and the waiting AppDateTime can then still
                // take the HTTP clock's answer.
                if (!result.Success) return;
                Interlocked.Exchange(ref serverTicks, exchange.GetServerTime().Ticks);
                // Set after the ticks, and volatile, so a thread that sees Ready as true also
                // reads the matching server time.
                ready = true;
                OnReady?.Invoke();
            };
        }

        public bool Ready => ready;

        public DateTime ServerTime => new(Interlocked.Read(ref serverTicks), DateTimeKind.Utc);

        public event Action? OnReady;

        public void Sync()
        {
            // Cleared before the exchange starts, so an earlier answer is not taken for the new
            // one.
            ready = false;
            exchange.Sync();
        }
    }

    /// <summary>The trusted clock's HTTP clock: the time endpoint's whole Unix seconds.</summary>
    public class HTTPClock
    {
        public bool Ready { get; private set; }

        public DateTime ServerTime { get; private set; }

        public event Action? OnReady;

#pragma warning disable IDE1006
        public static string serverUrl => PlatformSettings.Current.HttpClockUrl;
#pragma warning restore IDE1006

        /// <summary>The request as a routine for the caller to run.</summary>
        public IEnumerator Sync()
        {
            Ready = false;
            // no HTTP clock set (the time servers set to none): nothing to ask
            if (string.IsNullOrEmpty(serverUrl)) yield break;
            using var request = WebRequest.Get(serverUrl);
            // The timeout is in whole seconds and rounded up: 2.5 becomes 3, and 0.4 becomes 1
            // instead of 0.
            request.Timeout = (int)Math.Ceiling(PlatformSettings.Current.TimeServerTimeout.TotalSeconds);
            // Hands control back to the routine's runner until the request has finished; the
            // result is read only after that.
            yield return request.SendWebRequest();
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Core: error while getting remote clock: {0}", request.Error));
                yield break;
            }
            var body = request.DownloadHandler?.Text ?? "";
            // Accepts a whole number with an optional sign once surrounding white space is
            // trimmed: "86400" is one day after the epoch, while "86400.5" or an HTML page goes to
            // the warning below.
            if (long.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
            {
                ServerTime = DateTimeExtensions.FromEpoch(seconds);
                // Set after ServerTime, so whoever polls Ready finds the time in place; the
                // failure paths leave it false.
                Ready = true;
                OnReady?.Invoke();
            }
            else
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Core: error while getting remote clock: {0}",
                    string.Format(CultureInfo.InvariantCulture, "failed to parse text to date {0}", body)));
            }
        }
    }
}

namespace Brask
{
    /// <summary>Starts the trusted clock once the first scene has loaded.</summary>
    internal static class AppDateTimeStartup
    {
        [StartupHook]
        internal static void Install()
        {
            void Loaded(Scene scene)
            {
                // The handler removes itself first, so later scene loads do not call Initialize
                // again; it is a named local function so that it can refer to itself.
                SceneManager.SceneLoaded -= Loaded;
                AppDateTime.Initialize();
            }
            SceneManager.SceneLoaded += Loaded;
        }
    }
}
