namespace Game.Metagame;

// The zone-loot operations: the loot zones of the raid levels read and write their loot lists and restock times
// here; nothing is sent by these calls (the tables go to the server with the next full save).
public partial class MetagamePersistenceRequestor
{
    public MetagameZoneLootCache? m_ZoneLootCache;

    public MetagameZoneLootCache? ZoneLootCache => m_ZoneLootCache;

    public void SaveLoot(string saveLocation, string text) => m_ZoneLootCache?.SaveLoot(saveLocation, text);

    public void SaveQueuedLoot(IReadOnlyDictionary<string, string> queued)
    {
        foreach (var (key, text) in queued) SaveLoot(key, text);
    }

    /// <summary>The stored loot list, or the fallback when there is none.</summary>
    public string GetLoot(string saveLocation, string fallback) =>
        m_ZoneLootCache is not null && m_ZoneLootCache.TryGetLoot(saveLocation, out var text) && text is not null ? text : fallback;

    public void SaveTimeString(string key, float seconds) => m_ZoneLootCache?.SaveTime(key, seconds);

    /// <summary>The stored restock time, or the fallback when there is none.</summary>
    public float GetTimeString(string key, float fallback) =>
        m_ZoneLootCache is not null && m_ZoneLootCache.TryGetTime(key, out var seconds) ? seconds : fallback;
}
