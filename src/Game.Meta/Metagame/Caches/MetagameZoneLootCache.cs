using System.Globalization;
using Game.Metagame.Core;
using Game.Metagame.Requestors;

namespace Game.Metagame.Caches;

/// <summary>A loot list with its save location (a plain pair of the loot-list table).</summary>
public sealed class LootPersistenceItems
{
    public string Key = "";
    public string Value = "";
}

/// <summary>A restock time with its key (a plain pair of the restock-time table).</summary>
public sealed class LootResetItems
{
    public string Key = "";
    public double Value;
}

/// <summary>The loot zones' memory across raids: loot lists by save location and restock times by key (exact text).</summary>
public class MetagameZoneLootCache : MetagameCache<MetagameZoneLootCache>
{
    public const int LootListRow = (int)MetagamePersistenceRequestor.LootDataType.Persistence;
    public const int RestockTimeRow = (int)MetagamePersistenceRequestor.LootDataType.Reset;

    private readonly Dictionary<string, string> m_LootPersistenceInstances = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> m_LootResetTimes = new(StringComparer.Ordinal);

    public override MetagameZoneLootCache Self => this;

    public IReadOnlyDictionary<string, string> LootPersistenceInstances => m_LootPersistenceInstances;

    public IReadOnlyDictionary<string, double> LootResetTimes => m_LootResetTimes;

    /// <summary>Sets the loot list of a save location (adding it when missing) and notifies.</summary>
    public void SaveLoot(string key, string text)
    {
        m_LootPersistenceInstances[key] = text;
        NotifyObservers();
    }

    /// <summary>Sets a restock time (adding it when missing) and notifies.</summary>
    public void SaveTime(string key, double time)
    {
        m_LootResetTimes[key] = time;
        NotifyObservers();
    }

    public bool TryGetLoot(string key, out string? text) => m_LootPersistenceInstances.TryGetValue(key, out text);

    public bool TryGetTime(string key, out double time)
    {
        if (m_LootResetTimes.TryGetValue(key, out time)) return true;
        time = -1;
        return false;
    }

    /// <summary>Empties both tables without notifying.</summary>
    public void Clear()
    {
        m_LootPersistenceInstances.Clear();
        m_LootResetTimes.Clear();
    }

    /// <summary>
    /// The login fill, as one change: loot-list rows and restock-time rows (the number in the invariant format);
    /// other row types are skipped. A restock time that is no number, or a key twice in one table, fails the fill.
    /// </summary>
    public void PopulateFromData(Protos.ZoneLootDataResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        Clear();
        foreach (var row in response.ZoneLootDataItems)
        {
            switch (row.LootDataType)
            {
                case LootListRow:
                    m_LootPersistenceInstances.Add(row.LootDataKey, row.LootDataValue);
                    break;
                case RestockTimeRow:
                    m_LootResetTimes.Add(row.LootDataKey, double.Parse(row.LootDataValue, NumberStyles.Float, CultureInfo.InvariantCulture));
                    break;
            }
        }
        CommitAndNotify();
    }
}
