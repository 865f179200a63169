/*
 * Keeps countdown records in a dictionary keyed by item id, with small helpers for backup-timer
 * ids and time spans. The login fill replaces the whole table inside one transaction, sending its
 * rows through AddCountdown, which notifies observers. SetCountdown, RemoveCountdown and Clear
 * change the dictionary without notifying. Ids are compared ordinally, so case matters.
 */
using Engine;

namespace Game.Metagame;

/// <summary>
/// The login fill casts the payload's type number straight to this enum, so renumbering a value
/// changes how payload rows are read.
/// </summary>
public enum CountdownType
{
    ItemReset = 0,
    Quest = 1,
    RunResetWithBackup = 2,
    RelativeTimer = 10,
    AbsoluteTimer = 11,
}

/// <summary>One countdown, identified by its item id.</summary>
public sealed class CountdownItem
{
    public double ResetTimeInSeconds;
    public long FutureTimeUnixTimestamp;
    public CountdownType CountdownType;
    public string ZoneId = "";
    public string ItemId = "";
}

public static class CountdownFactory
{
    public const string BackupTimerSuffix = "--BackupTimer";

    public static string GetBackupTimerId(string id) => string.Format("{0}{1}", id, BackupTimerSuffix);
}

public static class CountdownUtils
{
    public enum Timeframes
    {
        Hourly = 0,
        Daily = 1,
    }

    /// <summary>
    /// A value outside the enum gives a zero span instead of throwing.
    /// </summary>
    public static TimeSpan ConvertToTimeframe(Timeframes timeframe) => timeframe switch
    {
        Timeframes.Hourly => TimeSpan.FromHours(1),
        Timeframes.Daily => TimeSpan.FromDays(1),
        _ => TimeSpan.Zero,
    };
}

/// <summary>The countdown timers by item id (an id already present keeps its earlier countdown).</summary>
public class MetagameCountdownCache : MetagameCache<MetagameCountdownCache>
{
    [RunTime] public Dictionary<string, CountdownItem> m_CountdownDictionary = new(StringComparer.Ordinal);

    public override MetagameCountdownCache Self => this;

    public IReadOnlyDictionary<string, CountdownItem> CountdownDictionary => m_CountdownDictionary;

    public bool TryGetCountdown(string id, out CountdownItem? item) => m_CountdownDictionary.TryGetValue(id, out item);

    /// <summary>
    /// Unlike AddCountdown, this overwrites a countdown already held under the same id.
    /// </summary>
    public void SetCountdown(CountdownItem item) => m_CountdownDictionary[item.ItemId] = item;

    public bool RemoveCountdown(string id) => m_CountdownDictionary.Remove(id);

    /// <summary>Adds the countdown unless its id already has one; notifies.</summary>
    public CountdownItem? AddCountdown(CountdownItem? item)
    {
        if (item is null) return null;
        // A taken id keeps its held entry, yet observers are notified either way.
        m_CountdownDictionary.TryAdd(item.ItemId, item);
        NotifyObservers();
        return item;
    }

    public void Clear() => m_CountdownDictionary.Clear();

    /// <summary>The login fill, as one change; nothing at all when the payload has no countdown message.</summary>
    public void PopulateFromData(Protos.CountdownTimersResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        // Emptying comes first because AddCountdown does not replace a held id, so old timers
        // would outlive the login. Of two rows with the same id, the first stays.
        Clear();
        foreach (var row in response.CountdownTimerItems)
        {
            AddCountdown(new CountdownItem
            {
                ItemId = row.ItemID,
                ZoneId = row.ZoneID,
                CountdownType = (CountdownType)row.CountdownTypeID,
                FutureTimeUnixTimestamp = row.Expiry,
            });
        }
        CommitAndNotify();
    }

    protected override void OnDisable() => m_CountdownDictionary.Clear();
}
