using System.Numerics;
using Engine;
using Game.Foundation.Scenes;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Quenvel.RoomLinker;

namespace Game.Metagame.Map;

/// <summary>A node of the designers' map graph; its name is its map location id.</summary>
public abstract class MapNode : DataAsset
{
    public string Guid = "";
    public Vector2 Position;
    public string AssetPath = "";

    public abstract override string Name { get; set; }
}

/// <summary>
/// The campaign: its zones in campaign order, and which of them the player may enter. The tutorial starts in the
/// first zone's first level, so a campaign without them is refused when it loads.
/// </summary>
public class CampaignsData : MapNode, Engine.IContentCheck
{
    [Optional] public MetagamePersistenceCache? m_PersistenceCache;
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

/// <summary>A zone of the map: its levels in order, and the zone that must be complete before it opens.</summary>
public class ZonesData : MapNode
{
    [Optional] public MetagamePersistenceCache? m_PersistenceCache;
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

/// <summary>
/// A level of the map: its rooms, its entry rooms and the moss objects the player destroys in its raids, with the
/// destroyed-moss counts at which it is passed and fully completed (read from the raid persistence cache).
/// </summary>
public class LevelsData : MapNode
{
    public enum PassTypes
    {
        Incomplete = 0,
        Pass = 1,
        FullyComplete = 2,
    }

    [Optional] public MetagamePersistenceCache? m_PersistenceCache;
    public string m_LevelName = "";
    [Optional] public LevelsData? m_PreviousLevel;
    public List<LevelsData> m_NextLevels = new();
    public int m_MossDestroyedToPass;
    public int m_MossDestroyedForReward;
    public List<MossData> m_MossObjects = new();
    public List<RoomsData> m_Rooms = new();
    public List<MaterialData> m_PassRewards = new();
    public List<MaterialData> m_FullyCompleteRewards = new();
    [Optional] public LevelConnectionMap? m_LevelConnectionMap;
    public LevelRoomDefinition[] m_LevelRooms = Array.Empty<LevelRoomDefinition>();
    public LevelEntryRoomDefinition[] m_EntryRooms = Array.Empty<LevelEntryRoomDefinition>();
    [RunTime] public PassTypes m_PassType;

    public override string Name { get => m_LevelName; set => m_LevelName = value; }

    public LevelsData? PreviousLevel { get => m_PreviousLevel; set => m_PreviousLevel = value; }

    public List<LevelsData> NextLevels => m_NextLevels;

    public int MossDestroyedToPass { get => m_MossDestroyedToPass; set => m_MossDestroyedToPass = value; }

    public int MossDestroyedForReward { get => m_MossDestroyedForReward; set => m_MossDestroyedForReward = value; }

    public List<MossData> MossObjects => m_MossObjects;

    public int RoomCount => m_Rooms.Count;

    public List<MaterialData> PassRewards => m_PassRewards;

    public List<MaterialData> FullyCompleteRewards => m_FullyCompleteRewards;

    public LevelConnectionMap? LevelConnectionMap { get => m_LevelConnectionMap; set => m_LevelConnectionMap = value; }

    public LevelRoomDefinition[] LevelRooms { get => m_LevelRooms; set => m_LevelRooms = value; }

    public LevelEntryRoomDefinition[] EntryRooms { get => m_EntryRooms; set => m_EntryRooms = value; }

    /// <summary>The pass type of the last evaluation.</summary>
    public PassTypes PassType => m_PassType;

    /// <summary>The scene every raid of the level starts in (the first entry room), or none.</summary>
    public GameScene? StartScene => m_EntryRooms.Length > 0 ? m_EntryRooms[0]?.Scene : null;

    public void InitializeData(MetagamePersistenceCache cache) => m_PersistenceCache = cache;

    /// <summary>How many of the level's moss objects the persistence cache holds as destroyed.</summary>
    public int CountMoss()
    {
        var count = 0;
        foreach (var moss in m_MossObjects)
            if (moss is not null && m_PersistenceCache?.TryGetPersistenceItem(moss.ID) is { Value: (int)MOSSInteractableModel.MossPersistentTypes.Destroyed })
                count++;
        return count;
    }

    public int ReturnTotalMoss() => m_MossObjects.Count;

    /// <summary>The pass type for a count: full completion is tested first.</summary>
    public PassTypes EvaluatePass(int count) =>
        count >= m_MossDestroyedForReward ? PassTypes.FullyComplete
        : count >= m_MossDestroyedToPass ? PassTypes.Pass
        : PassTypes.Incomplete;

    public void CalculateMossStates() => m_PassType = EvaluatePass(CountMoss());

    public bool IsPassed()
    {
        CalculateMossStates();
        return m_PassType != PassTypes.Incomplete;
    }

    public bool IsFullyCompleted()
    {
        CalculateMossStates();
        return m_PassType == PassTypes.FullyComplete;
    }

    /// <summary>The first level of a chain is open; another opens once the level before it is open and passed.</summary>
    public bool IsUnlocked() => IsUnlocked(new HashSet<LevelsData>(ReferenceEqualityComparer.Instance));

    private bool IsUnlocked(HashSet<LevelsData> seen) =>
        m_PreviousLevel is not { } previous || (seen.Add(this) && previous.IsUnlocked(seen) && previous.IsPassed());

    public void AddMossDataInEditor(MossData moss) => m_MossObjects.Add(moss);

    public void RemoveMossDataInEditor(MossData moss) => m_MossObjects.Remove(moss);
}

/// <summary>A room of the designers' map graph.</summary>
public class RoomsData : MapNode
{
    public string m_RoomName = "";

    public override string Name { get => m_RoomName; set => m_RoomName = value; }
}

/// <summary>One room on a level's room map: its rectangle (normalised panel coordinates), features, title, scene and connections.</summary>
public sealed class LevelRoomDefinition
{
    public Vector2 m_Position;
    public Vector2 m_Size;
    public RoomFeatures m_RoomFeatures = new();
    public string m_LocalizationID = "";
    [Optional] public GameScene? m_GameScene;
    public List<RoomConnectionDefinition> m_RoomConnections = new();

    public Vector2 Position { get => m_Position; set => m_Position = value; }

    public Vector2 Size { get => m_Size; set => m_Size = value; }

    public RoomFeatures RoomFeatures { get => m_RoomFeatures; set => m_RoomFeatures = value; }

    public string LocalizationID { get => m_LocalizationID; set => m_LocalizationID = value; }

    public GameScene? GameScene { get => m_GameScene; set => m_GameScene = value; }

    public List<RoomConnectionDefinition> RoomConnections => m_RoomConnections;
}

/// <summary>A room a raid of the level can start in.</summary>
public sealed class LevelEntryRoomDefinition
{
    [Optional] public GameScene? m_Scene;
    public string m_LocalizationID = "";

    public GameScene? Scene { get => m_Scene; set => m_Scene = value; }

    public string LocalizationID { get => m_LocalizationID; set => m_LocalizationID = value; }
}

/// <summary>One connection drawn between two rooms of a level's room map.</summary>
public sealed class RoomConnectionDefinition
{
    public const float ConnectionMinSize = 0.05f;

    public Vector2 m_Position;
    public Vector2 m_Size;
    [Optional] public GameScene? m_FromGameScene;
    [Optional] public GameScene? m_ToGameScene;

    public Vector2 Position { get => m_Position; set => m_Position = value; }

    /// <summary>Each component raised to at least the smallest connection size.</summary>
    public Vector2 Size { get => m_Size; set => m_Size = CheckConnectionMinSize(value); }

    public GameScene? FromGameScene { get => m_FromGameScene; set => m_FromGameScene = value; }

    public GameScene? ToGameScene { get => m_ToGameScene; set => m_ToGameScene = value; }

    public static Vector2 CheckConnectionMinSize(Vector2 size) => Vector2.Max(size, new Vector2(ConnectionMinSize));
}

/// <summary>What a room holds that its map shows: its moss objects and its teleporters.</summary>
public sealed class RoomFeatures
{
    public List<MOSSInteractableModel> m_RoomMosses = new();
    public int m_TeleporterCount;

    public List<MOSSInteractableModel> RoomMosses => m_RoomMosses;

    public int TeleporterCount { get => m_TeleporterCount; set => m_TeleporterCount = value; }

    public bool HasTeleporter => m_TeleporterCount > 0;

    public bool HasMoss => m_RoomMosses.Count > 0;
}

/// <summary>An authoring aid in map scenes: the two rooms a connection joins.</summary>
public class RoomConnection : Component
{
    [Optional] public GameScene? m_FromGameScene;
    [Optional] public GameScene? m_ToGameScene;

    public GameScene? FromGameScene { get => m_FromGameScene; set => m_FromGameScene = value; }

    public GameScene? ToGameScene { get => m_ToGameScene; set => m_ToGameScene = value; }
}

/// <summary>An authoring aid in map scenes (no behaviour of its own).</summary>
public class RoomSizer : Component { }
