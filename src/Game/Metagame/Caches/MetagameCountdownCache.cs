using Engine;

namespace Game.Metagame;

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

    public static TimeSpan ConvertToTimeframe(Timeframes timeframe) => timeframe switch
    {
        Timeframes.Hourly => TimeSpan.FromHours(1),
        Timeframes.Daily => TimeSpan.FromDays(1),
        _ => TimeSpan.Zero,
    };
}

/// <summary>The countdown timers by item id.</summary>
public class MetagameCountdownCache : DataAsset
{
    [RunTime] public Dictionary<string, CountdownItem> m_CountdownDictionary = new(StringComparer.Ordinal);

    public bool TryGetCountdown(string id, out CountdownItem? item) => m_CountdownDictionary.TryGetValue(id, out item);

    public void SetCountdown(CountdownItem item) => m_CountdownDictionary[item.ItemId] = item;

    public bool RemoveCountdown(string id) => m_CountdownDictionary.Remove(id);

    protected override void OnDisable() => m_CountdownDictionary.Clear();
}
