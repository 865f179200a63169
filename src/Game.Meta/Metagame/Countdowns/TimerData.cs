using Game.Metagame.Core;

namespace Game.Metagame.Countdowns;

/// <summary>The designer data a timer setting holds; a timer manager builds a countdown from it.</summary>
public abstract class TimerData { }

/// <summary>A clock time of every day, or of one day of the week, read as the device's local time.</summary>
public sealed class AbsoluteTimerData : TimerData
{
    public enum RestartFrequency
    {
        Daily = 0,
        Weekly = 1,
    }

    public enum DayOfWeek
    {
        Sunday = 0,
        Monday = 1,
        Tuesday = 2,
        Wednesday = 3,
        Thursday = 4,
        Friday = 5,
        Saturday = 6,
    }

    public RestartFrequency m_RestartFrequency;
    public DayOfWeek m_DayReset;
    public int m_HourReset;
    public int m_MinuteReset;

    public AbsoluteTimerData() { }

    public AbsoluteTimerData(RestartFrequency restartFrequency, DayOfWeek dayReset, int hourReset, int minuteReset)
    {
        m_RestartFrequency = restartFrequency;
        m_DayReset = dayReset;
        m_HourReset = hourReset;
        m_MinuteReset = minuteReset;
    }

    /// <summary>
    /// The next reset: the configured local hour and minute on the UTC calendar date, one day ahead (daily) or on the
    /// next reset day (weekly; the reset day itself gives a week ahead), so never today.
    /// </summary>
    public DateTimeOffset GetFutureAbsoluteTime()
    {
        var utc = DeviceClock.UtcNow.UtcDateTime;
        var days = 1;
        if (m_RestartFrequency == RestartFrequency.Weekly)
        {
            var d = (int)m_DayReset - (int)utc.DayOfWeek;
            days = d <= 0 ? d + 7 : d;
        }
        var local = new DateTime(utc.Year, utc.Month, utc.Day, 0, 0, 0, DateTimeKind.Unspecified)
            .AddDays(days).AddHours(m_HourReset).AddMinutes(m_MinuteReset);
        return new DateTimeOffset(local, DeviceClock.LocalTimeZone.GetUtcOffset(local));
    }
}

/// <summary>A length from now.</summary>
public sealed class RelativeTimerData : TimerData
{
    public int m_DaysOffset;
    public int m_HoursOffset;
    public int m_MinutesOffset;

    public RelativeTimerData() { }

    public RelativeTimerData(int daysOffset, int hoursOffset, int minutesOffset)
    {
        m_DaysOffset = daysOffset;
        m_HoursOffset = hoursOffset;
        m_MinutesOffset = minutesOffset;
    }

    public TimeSpan GetTimeSpan() => new(m_DaysOffset, m_HoursOffset, m_MinutesOffset, 0);

    /// <summary>Unix seconds of UTC now plus the length (nothing is stored).</summary>
    public long SetNewFutureTime() => DeviceClock.UnixNowPlus(GetTimeSpan());
}

/// <summary>A number of raids, with a backup length after which the item goes even if raids remain.</summary>
public sealed class RunTimerData : TimerData
{
    public static readonly string BackupTimerGuidFormat = "{0}{1}";
    public static readonly string BackupTimerSuffix = "--BackupTimer";

    public int m_PersistenceLength;
    public int m_DaysOffset;
    public int m_HoursOffset;
    public int m_MinutesOffset;

    public RunTimerData() { }

    public RunTimerData(int persistenceLength, int daysOffset, int hoursOffset, int minutesOffset)
    {
        m_PersistenceLength = persistenceLength;
        m_DaysOffset = daysOffset;
        m_HoursOffset = hoursOffset;
        m_MinutesOffset = minutesOffset;
    }

    public int PersistenceLength => m_PersistenceLength;

    public TimeSpan GetBackupTime() => new(m_DaysOffset, m_HoursOffset, m_MinutesOffset, 0);

    public long SetNewFutureTime() => DeviceClock.UnixNowPlus(GetBackupTime());

    public static string GetBackupTimerId(string itemId) => string.Format(BackupTimerGuidFormat, itemId, BackupTimerSuffix);

    public static string GetGuidFromBackTimerId(string backupTimerId) => backupTimerId.Replace(BackupTimerSuffix, "", StringComparison.Ordinal);
}
