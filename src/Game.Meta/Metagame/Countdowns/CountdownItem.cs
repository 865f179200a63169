using Game.Metagame.Core;

namespace Game.Metagame.Countdowns;

/// <summary>The kinds of server-kept countdown; the number travels on the wire.</summary>
public enum CountdownType
{
    /// <summary>Expiry of a time-limited persisted raid object, keyed by the object's id.</summary>
    ItemReset = 0,

    /// <summary>Reserved for quests; nothing creates it.</summary>
    Quest = 1,

    /// <summary>Backup timer of a run-limited persisted item, keyed by its id plus the backup suffix.</summary>
    RunResetWithBackup = 2,
    RelativeTimer = 10,
    AbsoluteTimer = 11,
}

/// <summary>
/// One countdown: its key, its kind, its expiry instant (Unix seconds, UTC) and the length it was started from
/// (0 for a countdown that came from the server and for an absolute timer). A plain record: dictionaries keyed by
/// countdowns compare them by reference.
/// </summary>
public sealed class CountdownItem
{
    public double ResetTimeInSeconds;
    public long FutureTimeUnixTimestamp;
    public CountdownType CountdownType;

    /// <summary>Only countdowns that came from the server carry a zone.</summary>
    public string? ZoneId;
    public string ItemId = "";

    /// <summary>The expiry becomes UTC now plus the length, cut to whole seconds.</summary>
    public void SetNewFutureTime() => FutureTimeUnixTimestamp = DeviceClock.UnixNow + (long)ResetTimeInSeconds;

    public override string ToString() => $"{CountdownType} {ItemId} at {FutureTimeUnixTimestamp}";
}

/// <summary>Makes the two server-kept kinds of countdown and their ids.</summary>
public static class CountdownFactory
{
    public static readonly string BackupTimerGuidFormat = "{0}{1}";
    public static readonly string BackupTimerSuffix = "--BackupTimer";

    public static CountdownItem CreateItemResetCountdown(TimeSpan duration, string itemId)
    {
        var item = new CountdownItem { ResetTimeInSeconds = duration.TotalSeconds, CountdownType = CountdownType.ItemReset, ItemId = itemId };
        item.SetNewFutureTime();
        return item;
    }

    public static CountdownItem CreateRunResetBackupTimer(TimeSpan duration, string itemId)
    {
        var item = new CountdownItem { ResetTimeInSeconds = duration.TotalSeconds, CountdownType = CountdownType.RunResetWithBackup, ItemId = GetBackupTimerId(itemId) };
        item.SetNewFutureTime();
        return item;
    }

    /// <summary>The item id followed by the backup suffix.</summary>
    public static string GetBackupTimerId(string itemId) => string.Format(BackupTimerGuidFormat, itemId, BackupTimerSuffix);

    /// <summary>The id with every backup suffix taken out; an id without one comes back unchanged.</summary>
    public static string GetGuidFromBackTimerId(string backupTimerId) => backupTimerId.Replace(BackupTimerSuffix, "", StringComparison.Ordinal);
}

/// <summary>The fixed timeframes of persistent level elements.</summary>
public static class CountdownUtils
{
    public enum Timeframes
    {
        Hourly = 0,
        Daily = 1,
    }

    public static TimeSpan Hourly { get; set; } = TimeSpan.FromHours(1);

    public static TimeSpan Daily { get; set; } = TimeSpan.FromDays(1);

    /// <summary>The length of a timeframe; a zero length for a value that is none of them.</summary>
    public static TimeSpan ConvertToTimeframe(Timeframes timeframe) => timeframe switch
    {
        Timeframes.Hourly => Hourly,
        Timeframes.Daily => Daily,
        _ => TimeSpan.Zero,
    };
}

/// <summary>
/// Orders expiry queues: the ordinary comparison, except that equal keys compare as greater, so a sorted queue
/// holds any number of entries with one expiry (the one added last first). Such a queue is never searched by key:
/// its entries are taken out by position or by scanning for the item.
/// </summary>
public sealed class CountdownComparer<TKey> : IComparer<TKey> where TKey : IComparable<TKey>
{
    public int Compare(TKey? x, TKey? y)
    {
        var result = x is null ? (y is null ? 0 : -1) : x.CompareTo(y!);
        return result == 0 ? 1 : result;
    }
}
