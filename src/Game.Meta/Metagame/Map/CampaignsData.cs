using Engine;
using Game.Metagame.Caches;

namespace Game.Metagame.Map;

/// <summary>
/// The campaign: its zones in campaign order, and which of them the player may enter. The tutorial starts in the
/// first zone's first level, so a campaign without them is refused when it loads.
/// </summary>
public class CampaignsData : MapNode, Engine.IContentCheck
{
    [Required] public MetagamePersistenceCache? m_PersistenceCache;
    public string m_CampaignName = "";
    public List<ZonesData> m_Zones = new();

    public override string Name { get => m_CampaignName; set => m_CampaignName = value; }

    public List<ZonesData> Zones => m_Zones;

    public (string field, string problem)? CheckContent()
    {
        if (m_Zones.Count == 0 || m_Zones[0] is null) return ("m_Zones", "a campaign needs a first zone (the tutorial starts there)");
        if (m_Zones[0].Levels.Count == 0 || m_Zones[0].Levels[0] is null) return ("m_Zones[0].m_Levels", "the campaign's first zone needs a first level (the tutorial starts there)");
        return null;
    }

    /// <summary>The zones whose unlock rule holds, in campaign order.</summary>
    public List<ZonesData> GetUnlockedZonesList()
    {
        var unlocked = new List<ZonesData>();
        foreach (var zone in m_Zones)
            if (zone is not null && zone.IsUnlocked()) unlocked.Add(zone);
        return unlocked;
    }

    /// <summary>The levels the player may enter: each unlocked level of each of the zones that is unlocked when enumerated.</summary>
    public IEnumerable<LevelsData> GetLevelsCompletedList(IEnumerable<ZonesData> unlockedZones)
    {
        foreach (var zone in unlockedZones)
        {
            if (zone is null || !zone.IsUnlocked()) continue;
            foreach (var level in zone.Levels)
                if (level is not null && level.IsUnlocked()) yield return level;
        }
    }

    /// <summary>The first zone that is not complete; the first zone when all are.</summary>
    public ZonesData? FindLastUnlockedLevel()
    {
        foreach (var zone in m_Zones)
            if (zone is not null && !zone.IsComplete()) return zone;
        return m_Zones.Count > 0 ? m_Zones[0] : null;
    }
}
