/*
 * Reports tutorial, level and retention milestones to the attribution service and keeps the two
 * play-time totals that telemetry relies on. GameAnalytics registers the rules when it is enabled
 * and unregisters them when disabled; in between, their handlers run as channels are raised and
 * log fixed tokens through BaseTelemetry. PlaytimeCounter raises a PlaytimeEvent each counted
 * minute, the kind of channel AttributionRetention listens to for its play-time milestones.
 * SessionTime is separate: it measures wall-clock time in static state and supplies the total
 * playtime that other telemetry events send. First-day time, sent flags, counted total and session
 * record live in Preferences, so they carry over between runs.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Foundation.Events;
using Game.Metagame;

namespace Game.Telemetry;

/// <summary>Tells the attribution service that the tutorial was completed.</summary>
public class AttributionFTUECompleted : BaseTelemetry
{
    /// <summary>The tutorial-completed event token (a placeholder of the attribution service's form).</summary>
    public const string FTUECompletedToken = "ftue01";

    [Required] public VoidEvent m_FTUECompleted = null!;
    [Required] public MetagameClientStatus m_MetagameClientStatus = null!;

    public override void RegisterTriggers()
    {
        m_FTUECompleted.OnEventRaised += OnFTUECompleted;
    }

    public override void UnregisterTriggers()
    {
        m_FTUECompleted.OnEventRaised -= OnFTUECompleted;
    }

    public void OnFTUECompleted()
    {
        // Completion counts only if the client is connected at the moment the channel is raised;
        // otherwise nothing is logged or queued for later.
        if (m_MetagameClientStatus.Status == ConnectionStatus.Completed) LogAttribution(FTUECompletedToken);
    }
}

/// <summary>Tells the attribution service that the first two player levels were reached.</summary>
public class AttributionPlayerLevelUp : BaseTelemetry
{
    public const string LevelOneToken = "lvl001";
    public const string LevelTwoToken = "lvl002";

    [Required] public ProgressLevelUpEvent m_ProgressLevelUpEvent = null!;

    public override void RegisterTriggers()
    {
        m_ProgressLevelUpEvent.OnEventRaised += OnLevelUp;
    }

    public override void UnregisterTriggers()
    {
        m_ProgressLevelUpEvent.OnEventRaised -= OnLevelUp;
    }

    public void OnLevelUp(int level)
    {
        // Other levels are ignored. No sent flag is kept here, so raising the same level again
        // logs its token again.
        if (level == 1) LogAttribution(LevelOneToken);
        else if (level == 2) LogAttribution(LevelTwoToken);
    }
}

/// <summary>Retention: a login on the third day, and 30 and 60 minutes of play within the first day; each once per device.</summary>
public class AttributionRetention : BaseTelemetry
{
    public const string StartUpTimeKey = "start_up_time";
    public const string FirstDayKey = "first_day_timestamp";
    /// <summary>
    /// The three sent flags are tested with HasKey, so the presence of the key matters and not the
    /// stored number.
    /// </summary>
    public const string Day3EventSentKey = "day_3_event_sent";
    public const string ThirtyMinEventSentKey = "30_min_event_sent";
    public const string SixtyMinEventSentKey = "60_min_event_sent";
    /// <summary>
    /// A double, so that the division in GetDaysSinceFirstLogin keeps its fraction until it is
    /// floored.
    /// </summary>
    public const double SecondsInADay = 86400;
    public const string Day3EventKey = "day3ok";
    public const string ThirtyMinEventKey = "min030";
    public const string SixtyMinEventKey = "min060";

    [Required] public StartGameEvent m_StartGameEvent = null!;
    [Required] public PlaytimeEvent m_PlaytimeEvent = null!;

    public override void RegisterTriggers()
    {
        m_StartGameEvent.OnEventRaised += OnStartGame;
        m_PlaytimeEvent.OnEventRaised += OnPlaytimeTrigger;
    }

    public override void UnregisterTriggers()
    {
        m_StartGameEvent.OnEventRaised -= OnStartGame;
        m_PlaytimeEvent.OnEventRaised -= OnPlaytimeTrigger;
    }

    public void OnStartGame()
    {
        CheckDailyLogin();
        UpdateStartupTime();
    }

    /// <summary>
    /// Either records the first login or, on a later one, checks for the third day. The first login
    /// returns early because its day number would be 0.
    /// </summary>
    private static void CheckDailyLogin()
    {
        if (Preferences.HasKey(Day3EventSentKey)) return;
        var first = Preferences.GetString(FirstDayKey, "");
        var now = TelemetryClock.UnixSeconds;
        if (string.IsNullOrEmpty(first))
        {
            Preferences.SetString(FirstDayKey, now.ToString(CultureInfo.InvariantCulture));
            // saved at once, so that a crash before the next save does not move the first day
            Preferences.Save();
            return;
        }
        // Days are 24-hour spans from the first login, not calendar days. The value is 2 from
        // 172800 up to 259199 seconds after it, which is the third day. A login at 259200 seconds
        // gives 3 and sends nothing.
        if (GetDaysSinceFirstLogin() == 2)
        {
            LogAttribution(Day3EventKey);
            // The flag is saved straight away, so a second login on the same day, even after a
            // restart, does not log the event again.
            Preferences.SetInt(Day3EventSentKey, 1);
            Preferences.Save();
        }
    }

    private static void UpdateStartupTime() => Preferences.SetString(StartUpTimeKey, Text(TelemetryClock.UnixSeconds));

    /// <summary>Whole days since the first recorded login; 0 while none is recorded (or it is not a number).</summary>
    public static int GetDaysSinceFirstLogin()
    {
        if (!long.TryParse(Preferences.GetString(FirstDayKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var first)) return 0;
        // Floor makes 86399 seconds day 0 and 86400 seconds day 1. If the clock is set back before
        // the first login the result is negative.
        return (int)Math.Floor((TelemetryClock.UnixSeconds - first) / SecondsInADay);
    }

    public void OnPlaytimeTrigger(long totalPlayTime) => SendPlayTimeEvents(totalPlayTime);

    /// <summary>
    /// Each milestone has its own flag and its own test, so a total of 3660 with neither flag
    /// stored logs both events in one call.
    /// </summary>
    private static void SendPlayTimeEvents(long total)
    {
        // Play time counts only within 24 hours of the first login; with no first login recorded
        // the day is 0 and the check passes.
        if (GetDaysSinceFirstLogin() > 0) return;
        // The limit itself is excluded. With totals arriving as whole minutes, 1800 sends nothing
        // and 1860 sends the 30-minute event; likewise 3660 is the first to send the 60-minute
        // one.
        if (total <= 1800) return;
        if (!Preferences.HasKey(ThirtyMinEventSentKey))
        {
            LogAttribution(ThirtyMinEventKey);
            Preferences.SetInt(ThirtyMinEventSentKey, 1);
            Preferences.Save();
        }
        if (total > 3600 && !Preferences.HasKey(SixtyMinEventSentKey))
        {
            LogAttribution(SixtyMinEventKey);
            Preferences.SetInt(SixtyMinEventSentKey, 1);
            Preferences.Save();
        }
    }
}

/// <summary>Counts scaled game time in 10-second steps, raising the play-time channel and saving the total every counted minute.</summary>
public class PlaytimeCounter : Component
{
    public const string TotalPlayTimeKey = "total_play_time";
    /// <summary>
    /// Seconds per step, and also the width of the window that Count tests, so the two must stay
    /// the same value.
    /// </summary>
    public const float DeltaTime = 10f;
    public const float TimeForEvent = 60f;

    [RunTime] public long m_TotalPlayTime;
    [Required] public PlaytimeEvent m_PlaytimeEvent = null!;

    public long TotalPlayTime => m_TotalPlayTime;

    protected override void Start()
    {
        // A missing or unreadable total starts again from 0.
        m_TotalPlayTime = long.TryParse(Preferences.GetString(TotalPlayTimeKey, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stored) ? stored : 0;
        // the store holds the count from the start, so its first save in a raid makes nothing new
        Preferences.SetNumberString(TotalPlayTimeKey, m_TotalPlayTime);
        StartRoutine(Count());
    }

    /// <summary>
    /// Runs for as long as the routine does. Seconds counted since the last whole minute are only
    /// in memory: if play stops at 110, the next start resumes from 60.
    /// </summary>
    private System.Collections.IEnumerator Count()
    {
        var wait = new WaitForSeconds(DeltaTime);
        while (true)
        {
            yield return wait;
            m_TotalPlayTime += (long)DeltaTime;
            // True for exactly one step in each minute, even if the stored total is not a multiple
            // of 10: 50 gives 50 and is skipped, 60 gives 0 and passes, and from 55 the next step,
            // 65, gives 5 and passes.
            if ((float)m_TotalPlayTime % TimeForEvent < DeltaTime)
            {
                m_PlaytimeEvent.RaiseEvent(m_TotalPlayTime);
                Preferences.SetNumberString(TotalPlayTimeKey, m_TotalPlayTime);
                // mid-raid: the disk is left to a pool thread
                Preferences.SaveInBackground();
            }
        }
    }
}

/// <summary>The stored session record.</summary>
public sealed class SessionTimeData
{
    /// <summary>
    /// Unix seconds at which the run that wrote the record began its session clock.
    /// </summary>
    public long PreviousSessionLoginTimeSeconds { get; set; }
    /// <summary>
    /// Seconds played over the earlier runs and the run that wrote the record together.
    /// </summary>
    public long PreviousSessionTotalTimePlayedSeconds { get; set; }
}

/// <summary>Wall-clock play time across runs and the time since the previous run's login.</summary>
public class SessionTime : Component
{
    public const string DataSaveKey = "session_time_data";

    /// <summary>
    /// Null until the session clock is first asked for; the first read fixes it for the rest of the
    /// run.
    /// </summary>
    private static DateTimeOffset? s_ThisSessionLoginTime;

    /// <summary>
    /// The values are static and outlive the component, so an engine reset has to put them back by
    /// hand.
    /// </summary>
    static SessionTime() => EngineRuntime.ResetHandlers += () =>
    {
        s_ThisSessionLoginTime = null;
        PreviousLoginTime = DateTimeOffset.MinValue;
        PreviousTotalTimePlayed = TimeSpan.Zero;
    };

    /// <summary>When this run first asked for the session clock.</summary>
    public static DateTimeOffset ThisSessionLoginTime => s_ThisSessionLoginTime ??= TelemetryClock.UtcNow();

    public static DateTimeOffset PreviousLoginTime { get; private set; } = DateTimeOffset.MinValue;

    public static TimeSpan PreviousTotalTimePlayed { get; private set; } = TimeSpan.Zero;

    public static TimeSpan ThisSessionTimePlayed => TelemetryClock.UtcNow() - ThisSessionLoginTime;

    /// <summary>
    /// Wall-clock seconds, so it also grows while game time is paused or slowed, unlike
    /// PlaytimeCounter's total.
    /// </summary>
    public static long TotalTimePlayedInSeconds => (long)(PreviousTotalTimePlayed + ThisSessionTimePlayed).TotalSeconds;

    /// <summary>
    /// With no record loaded, PreviousLoginTime is the minimum date, and the result is a count from
    /// the year 1 and not 0.
    /// </summary>
    public static long SecondsSinceSession => (long)(TelemetryClock.UtcNow() - PreviousLoginTime).TotalSeconds;

    protected override void OnEnable() => Load();

    protected override void OnDisable() => Save();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Losing focus saves too, so the record is on disk even if the process ends in the
        // background without OnDisable.
        if (!hasFocus && IsActiveAndEnabled) Save();
    }

    public static void Load()
    {
        // Reading the property starts the session clock now, before any early return below.
        _ = ThisSessionLoginTime;
        var text = Preferences.GetString(DataSaveKey, "");
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            // Stored JSON that reads as null leaves the defaults in place. Malformed text throws
            // JsonException, and seconds beyond the range of the date or time span throw the other
            // two types caught below.
            if (JsonSerializer.Deserialize<SessionTimeData>(text) is not { } data) return;
            PreviousLoginTime = DateTimeOffset.FromUnixTimeSeconds(data.PreviousSessionLoginTimeSeconds);
            PreviousTotalTimePlayed = TimeSpan.FromSeconds(data.PreviousSessionTotalTimePlayedSeconds);
        }
        catch (Exception e) when (e is JsonException or ArgumentOutOfRangeException or OverflowException)
        {
            Log.Warning($"The stored session time could not be read ({e.Message}); it starts afresh.");
        }
    }

    /// <summary>
    /// Writes the earlier total plus this run's time but leaves PreviousTotalTimePlayed alone, so a
    /// later save replaces the record: with 600 seconds before and 120 now it stores 720, and a
    /// minute later 780.
    /// </summary>
    public static void Save()
    {
        var data = new SessionTimeData
        {
            PreviousSessionTotalTimePlayedSeconds = (long)Math.Floor((PreviousTotalTimePlayed + ThisSessionTimePlayed).TotalSeconds),
            PreviousSessionLoginTimeSeconds = ThisSessionLoginTime.ToUnixTimeSeconds(),
        };
        Preferences.SetString(DataSaveKey, JsonSerializer.Serialize(data));
        Preferences.Save();
    }
}
