using Engine;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;

namespace Game.Metagame.Map;

/// <summary>A zone of the map: its levels in order, and the zone that must be complete before it opens.</summary>
public class ZonesData : MapNode
{
    [Required] public MetagamePersistenceCache? m_PersistenceCache;
    public string m_ZoneName = "";
    [Optional] public ZonesData? m_PreviousZone;
    public List<ZonesData> m_NextZones = new();
    public List<LevelsData> m_Levels = new();
    public List<MaterialData> m_MaterialRewards = new();
    public bool m_IsIncludedInBuild = true;

    public override string Name { get => m_ZoneName; set => m_ZoneName = value; }

    public ZonesData? PreviousZone { get => m_PreviousZone; set => m_PreviousZone = value; }

    public List<ZonesData> NextZones => m_NextZones;

    public List<LevelsData> Levels => m_Levels;

    public List<MaterialData> MaterialRewards => m_MaterialRewards;

    public bool IsIncludedInBuild => m_IsIncludedInBuild;

    /// <summary>The first zone is open; another opens once the zone before it is open and complete.</summary>
    public bool IsUnlocked() => IsUnlocked(new HashSet<ZonesData>(ReferenceEqualityComparer.Instance));

    // along the chain of previous zones from the first one; a designer's cycle locks the zone instead of overflowing the stack
    private bool IsUnlocked(HashSet<ZonesData> seen) =>
        m_PreviousZone is not { } previous || (seen.Add(this) && previous.IsUnlocked(seen) && previous.IsComplete());

    /// <summary>Every level is passed (each evaluated and its pass type stored); a zone without levels is complete.</summary>
    public bool IsComplete()
    {
        var complete = true;
        foreach (var level in m_Levels)
            if (level is not null && !level.IsPassed()) complete = false;
        return complete;
    }

    public int CountMoss() => m_Levels.Sum(l => l?.CountMoss() ?? 0);

    public int ReturnTotalMoss() => m_Levels.Sum(l => l?.ReturnTotalMoss() ?? 0);
}
