using Engine;

namespace Game.Metagame;

/// <summary>
/// The loot zones' memory across raids: loot lists by save location and restock times (seconds) by key, stored as
/// they come. Keys are exact, case-sensitive text.
/// </summary>
public class MetagameZoneLootCache : DataAsset
{
    private readonly Dictionary<string, string> m_LootPersistenceInstances = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_LootResetTimes = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> LootPersistenceInstances => m_LootPersistenceInstances;

    public IReadOnlyDictionary<string, float> LootResetTimes => m_LootResetTimes;

    public event Action<MetagameZoneLootCache>? CacheChanged;

    public void SaveLoot(string key, string text)
    {
        m_LootPersistenceInstances[key] = text;
        CacheChanged?.Invoke(this);
    }

    public void SaveTime(string key, float seconds)
    {
        m_LootResetTimes[key] = seconds;
        CacheChanged?.Invoke(this);
    }

    public bool TryGetLoot(string key, out string? text) => m_LootPersistenceInstances.TryGetValue(key, out text);

    public bool TryGetTime(string key, out float seconds)
    {
        if (m_LootResetTimes.TryGetValue(key, out seconds)) return true;
        seconds = -1f;
        return false;
    }

    /// <summary>Empties both tables without notifying.</summary>
    public void Clear()
    {
        m_LootPersistenceInstances.Clear();
        m_LootResetTimes.Clear();
    }

    protected override void OnDisable() => Clear();
}
