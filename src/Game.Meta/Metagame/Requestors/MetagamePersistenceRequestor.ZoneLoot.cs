using System.Globalization;
using Game.Metagame.Caches;
using Protos;
using LootChange = Protos.ZoneLootDataUpdateRequest.Types.ZoneLootDataChange;

namespace Game.Metagame.Requestors;

// The zone-loot operations: the loot zones of the raid levels read and write their loot lists and restock times
// here; nothing is sent by these calls (the tables go to the server at the start of the next full save).
public partial class MetagamePersistenceRequestor
{
    /// <summary>The zone id every zone-loot row carries.</summary>
    public const string ZONEID_DEFAULT = "0";

    /// <summary>The two kinds of zone-loot row.</summary>
    public enum LootDataType
    {
        /// <summary>A loot list: the text the zone-loot code wrote.</summary>
        Persistence = 0,

        /// <summary>A restock time: a number as invariant decimal text.</summary>
        Reset = 1,
    }

    [Engine.Required] public MetagameZoneLootCache? m_ZoneLootCache;

    public MetagameZoneLootCache? ZoneLootCache => m_ZoneLootCache;

    public void SaveLoot(string saveLocation, string text) => m_ZoneLootCache?.SaveLoot(saveLocation, text);

    public void SaveQueuedLoot(IReadOnlyDictionary<string, string> queued)
    {
        foreach (var (key, text) in queued) SaveLoot(key, text);
    }

    /// <summary>The stored loot list, or the fallback when there is none.</summary>
    public string GetLoot(string saveLocation, string fallback) =>
        m_ZoneLootCache is not null && m_ZoneLootCache.TryGetLoot(saveLocation, out var text) && text is not null ? text : fallback;

    public void SaveTimeString(string key, double seconds) => m_ZoneLootCache?.SaveTime(key, seconds);

    /// <summary>The stored restock time, or the fallback when there is none.</summary>
    public double GetTimeString(string key, double fallback) =>
        m_ZoneLootCache is not null && m_ZoneLootCache.TryGetTime(key, out var seconds) ? seconds : fallback;

    /// <summary>Both tables in full: every loot list (those with a key and a text), then every restock time.</summary>
    public ZoneLootDataUpdateRequest ZoneLootUpdateUpdateAllRequest()
    {
        var request = new ZoneLootDataUpdateRequest();
        if (m_ZoneLootCache is null) return request;
        foreach (var (key, text) in m_ZoneLootCache.LootPersistenceInstances)
        {
            if (string.IsNullOrEmpty(key) || text is null) continue;
            request.ZoneLootDataChanges.Add(new LootChange { ZoneID = ZONEID_DEFAULT, LootDataType = (int)LootDataType.Persistence, LootDataKey = key, LootDataValue = text });
        }
        foreach (var (key, seconds) in m_ZoneLootCache.LootResetTimes)
        {
            if (string.IsNullOrEmpty(key)) continue;
            request.ZoneLootDataChanges.Add(new LootChange
            {
                ZoneID = ZONEID_DEFAULT,
                LootDataType = (int)LootDataType.Reset,
                LootDataKey = key,
                LootDataValue = DecimalText(seconds),
            });
        }
        return request;
    }

    /// <summary>
    /// The shortest text that reads back as the same number with the invariant parse, written without an exponent
    /// where a decimal can hold it. Restock times are doubles: a 32-bit float holds a time around 1.7e9 only to
    /// 128 s; the text is the same invariant decimal either way, so stored values read as before.
    /// </summary>
    public static string DecimalText(double seconds)
    {
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        if (!text.Contains('E')) return text;
        return decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact) ? exact.ToString(CultureInfo.InvariantCulture) : text;
    }
}
