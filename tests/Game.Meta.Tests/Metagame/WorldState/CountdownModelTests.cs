/*
 * Pins down the arithmetic behind countdowns: how backup ids are made and undone, how a length
 * becomes an expiry in Unix seconds, how expiries are ordered and when an absolute timer next
 * resets. The constructor resets the engine and then installs m_Clock as the device clock; in the
 * other order the reset would put the real clock back. Tests that depend on the time set m_Clock
 * first and then compute.
 */
using Engine;
using Game.Metagame;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The countdown record, its ids, the expiry comparer and the absolute timer's next reset, on a settable clock.</summary>
public sealed class CountdownModelTests
{
    private readonly FakeTimeProvider m_Clock = new(DateTimeOffset.FromUnixTimeSeconds(0));

    public CountdownModelTests()
    {
        EngineRuntime.Reset();
        DeviceClock.Provider = m_Clock;
    }

    /// <summary>
    /// Both classes offer the same pair of conversions and must agree, since an id made by one may
    /// be undone by the other. An empty item id survives the round trip too.
    /// </summary>
    [Theory]
    [InlineData("3f2c9a1e-0000-4000-8000-000000000001", "3f2c9a1e-0000-4000-8000-000000000001--BackupTimer")]
    [InlineData("", "--BackupTimer")]
    public void A_backup_id_is_the_item_id_with_the_suffix_and_gives_the_item_id_back(string itemId, string backupId)
    {
        Assert.Equal(backupId, CountdownFactory.GetBackupTimerId(itemId));
        Assert.Equal(itemId, CountdownFactory.GetGuidFromBackTimerId(backupId));
        Assert.Equal(backupId, RunTimerData.GetBackupTimerId(itemId));
        Assert.Equal(itemId, RunTimerData.GetGuidFromBackTimerId(backupId));
    }

    /// <summary>
    /// An id without the suffix comes back unchanged, so callers need not check for it first.
    /// </summary>
    [Theory]
    [InlineData("lever", "lever")]
    [InlineData("a--BackupTimer--BackupTimer", "a")]
    public void Taking_the_suffix_out_leaves_other_ids_alone_and_takes_every_copy(string id, string expected) =>
        Assert.Equal(expected, CountdownFactory.GetGuidFromBackTimerId(id));

    /// <summary>
    /// The present and the length each lose their fraction before they are added: 1_000_000.9 and
    /// 90.7 give 1_000_000 + 90. Cutting only the sum, 1_000_091.6, would give a second more. The
    /// record still keeps the full 90.7 as its reset length.
    /// </summary>
    [Fact]
    public void A_countdown_of_a_fraction_of_a_second_more_expires_at_the_whole_second_before()
    {
        m_Clock.SetUtcNow(DateTimeOffset.FromUnixTimeMilliseconds(1_000_000_900));
        var item = CountdownFactory.CreateItemResetCountdown(TimeSpan.FromSeconds(90.7), "chest");
        Assert.Equal(1_000_000 + 90, item.FutureTimeUnixTimestamp);
        Assert.Equal((CountdownType.ItemReset, "chest", 90.7), (item.CountdownType, item.ItemId, item.ResetTimeInSeconds));

        var backup = CountdownFactory.CreateRunResetBackupTimer(TimeSpan.FromHours(8), "door");
        Assert.Equal((CountdownType.RunResetWithBackup, "door--BackupTimer", 1_000_000 + 8 * 3600L), (backup.CountdownType, backup.ItemId, backup.FutureTimeUnixTimestamp));
    }

    /// <summary>
    /// Two equal expiries compare as 1. A sorted collection takes 0 to mean the same key, so this
    /// lets countdowns ending in the same second stand side by side.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 1)]
    [InlineData(4, 5, -1)]
    [InlineData(6, 5, 1)]
    public void The_comparer_never_reports_equal(long x, long y, int expected) =>
        Assert.Equal(expected, new CountdownComparer<long>().Compare(x, y));

    /// <summary>
    /// The cast 7 stands for an undefined enum value, which gives a zero length instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(CountdownUtils.Timeframes.Hourly, 3600)]
    [InlineData(CountdownUtils.Timeframes.Daily, 86400)]
    [InlineData((CountdownUtils.Timeframes)7, 0)]
    public void A_timeframe_is_its_length_and_any_other_value_none(CountdownUtils.Timeframes timeframe, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), CountdownUtils.ConvertToTimeframe(timeframe));

    // 2024-01-01 was a Monday
    [Theory]
    [InlineData("2024-01-01T10:00:00Z", AbsoluteTimerData.RestartFrequency.Weekly, "2024-01-08T06:30:00")]
    [InlineData("2023-12-31T10:00:00Z", AbsoluteTimerData.RestartFrequency.Weekly, "2024-01-01T06:30:00")]
    [InlineData("2024-01-03T10:00:00Z", AbsoluteTimerData.RestartFrequency.Weekly, "2024-01-08T06:30:00")]
    [InlineData("2024-01-03T02:00:00Z", AbsoluteTimerData.RestartFrequency.Daily, "2024-01-04T06:30:00")]
    [InlineData("2024-01-31T23:00:00Z", AbsoluteTimerData.RestartFrequency.Daily, "2024-02-01T06:30:00")]
    public void The_next_reset_is_the_local_clock_time_on_a_later_utc_date(string utcNow, AbsoluteTimerData.RestartFrequency frequency, string expectedLocal)
    {
        // The day is counted from the UTC date and the time of day is read in the zone. At 02:00Z
        // on 3 January it is 04:00 local, before 06:30, yet the daily reset falls on the 4th. At
        // 23:00Z on 31 January it is already 1 February locally, and that same local day is the
        // answer.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus two", TimeSpan.FromHours(2), "plus two", "plus two");
        m_Clock.SetLocalTimeZone(zone);
        m_Clock.SetUtcNow(DateTimeOffset.Parse(utcNow, System.Globalization.CultureInfo.InvariantCulture));
        var next = new AbsoluteTimerData(frequency, AbsoluteTimerData.DayOfWeek.Monday, 6, 30).GetFutureAbsoluteTime();

        Assert.Equal(DateTime.Parse(expectedLocal, System.Globalization.CultureInfo.InvariantCulture), next.DateTime);
        Assert.Equal(TimeSpan.FromHours(2), next.Offset);
    }

    /// <summary>
    /// The arguments are days, hours and minutes: 1, 2, 3 adds 93,780 seconds. RunTimerData takes
    /// its persistence length first, so 3, 0, 8, 0 is a length of 3 and a backup of 8 hours.
    /// </summary>
    [Fact]
    public void A_relative_length_and_a_backup_length_count_from_now()
    {
        m_Clock.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(5_000));
        Assert.Equal(5_000 + 86400 + 7200 + 180, new RelativeTimerData(1, 2, 3).SetNewFutureTime());
        var run = new RunTimerData(3, 0, 8, 0);
        Assert.Equal((3, TimeSpan.FromHours(8), 5_000 + 8 * 3600L), (run.PersistenceLength, run.GetBackupTime(), run.SetNewFutureTime()));
    }
}
