using Engine;
using Game.Foundation.Scenes;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Player.Interactables;
using Quenvel.RoomLinker;

namespace Game.Metagame.Map;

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

    [Required] public MetagamePersistenceCache? m_PersistenceCache;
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
