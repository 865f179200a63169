using System.Text;
using Engine;
using Game.Metagame;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Player.Interactables;

namespace Game.World.Loot;

/// <summary>How many hours one loot category of a zone waits before it restocks.</summary>
public struct LootRestockData
{
    [Required] public LootCategory? LootCategory;
    public float HoursBetweenRestock;
}

/// <summary>
/// The loot memory of one zone: per category the last restock time (shared by the zone's scenes) and per scene and
/// category the loot still lying there, kept through the persistence requestor. Times are seconds since 1970 on the
/// device's local clock, as doubles (a 32-bit float holds such a time only to 128 s).
/// </summary>
public class ZoneLootInfo : DataAsset
{
    private static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    [Required] public MetagamePersistenceRequestor m_MetagamePersistenceRequestor = null!;
    public LootRestockData[] m_RestockData = Array.Empty<LootRestockData>();

    private readonly Dictionary<string, string> m_QueuedLoot = new(StringComparer.Ordinal);

    /// <summary>The device's local clock (replaceable for tests).</summary>
    [RunTime] public Func<DateTime> m_LocalClock = () => DateTime.Now;

    public int RestockDataCount => m_RestockData.Length;

    public IReadOnlyDictionary<string, string> QueuedLoot => m_QueuedLoot;

    /// <summary>Now, in seconds since 1970 on the local clock (no time-zone conversion).</summary>
    public double Now => (m_LocalClock() - s_Epoch).TotalSeconds;

    public LootCategory? GetCategoryAtIndex(int index) => m_RestockData[index].LootCategory;

    private string CategoryName(int index) => m_RestockData[index].LootCategory?.CategoryName ?? "";

    private string RestockKey(int index) => "RestockTime" + Name + CategoryName(index);

    private string LootKey(int index, string sceneName) => sceneName + "_CurrentLoot" + Name + CategoryName(index);

    public int IndexOf(LootCategory? category)
    {
        for (var i = 0; i < m_RestockData.Length; i++)
            if (ReferenceEquals(m_RestockData[i].LootCategory, category)) return i;
        return -1;
    }

    /// <summary>Seconds until the category restocks (negative once due; far below 0 when it never restocked); -1 when the zone does not restock it.</summary>
    public float GetTimeLeftForRespawn(LootCategory? category)
    {
        var index = IndexOf(category);
        return index < 0 ? -1f : GetTimeLeftForRespawn(index);
    }

    public float GetTimeLeftForRespawn(int index)
    {
        var saved = m_MetagamePersistenceRequestor.GetTimeString(RestockKey(index), -1d);
        return (float)(m_RestockData[index].HoursBetweenRestock * 60d * 60d - (Now - saved));
    }

    public void ResetTimeLeftForRespawn(LootCategory? category)
    {
        var index = IndexOf(category);
        if (index >= 0) ResetTimeLeftForRespawn(index);
    }

    public void ResetTimeLeftForRespawn(int index) => m_MetagamePersistenceRequestor.SaveTimeString(RestockKey(index), Now);

    public string GetLootList(int index, string sceneName) => m_MetagamePersistenceRequestor.GetLoot(LootKey(index, sceneName), "") ?? "";

    public bool HaveSavedData(int index, string sceneName) => GetLootList(index, sceneName).Length > 0;

    /// <summary>How many saved loot of the category in the scene are still closed.</summary>
    public int GetLootCount(int index, string sceneName)
    {
        var count = 0;
        foreach (var group in GetLootList(index, sceneName).Split('-'))
            foreach (var code in group.Split(','))
                if (code.Contains(InteractableLootBase.ClosedStringCode, StringComparison.Ordinal)) count++;
        return count;
    }

    public void StartQueued() => m_QueuedLoot.Clear();

    public void QueueLootList(int index, string text, string sceneName) => m_QueuedLoot[LootKey(index, sceneName)] = text;

    public void SubmitQueued() => m_MetagamePersistenceRequestor.SaveQueuedLoot(m_QueuedLoot);

    public void SaveLootList(int index, string text, string sceneName) => m_MetagamePersistenceRequestor.SaveLoot(LootKey(index, sceneName), text);

    private void ClearSavedLootData()
    {
        for (var i = 0; i < m_RestockData.Length; i++) ResetTimeLeftForRespawn(i);
    }
}

/// <summary>One loot template a treasure group may place, with its weight.</summary>
public struct TreasureData
{
    [Required] public InteractableLootBase? Loot;
    public float Chance;
}

/// <summary>
/// A group of candidate spots (its children) on which it places loot of one category: at random on a restock, or
/// rebuilt from the saved group string ("slot:type:state" codes joined by commas) otherwise.
/// </summary>
public class RandomTreasureGroup : InteractableItemGroup
{
    [Required] public LootCategory m_LootCategory = null!;
    public TreasureData[] m_PossibleLoot = Array.Empty<TreasureData>();
    [RunTime] public float m_TotalChance;
    private readonly List<Transform> m_PossiblePositions = new();
    public int m_MinLootToSpawn = 1;
    public int m_MaxLootToSpawn = 3;
    public int m_PreviewMesh;

    private readonly List<InteractableLootBase> m_Scratch = new();

    [RunTime] public bool IsSetUp;

    /// <summary>Told once when the random set-up has placed its loot.</summary>
    public event Action? OnSetupTreasureComplete;

    /// <summary>Told with the category when loot the group placed was opened.</summary>
    public event Action<LootCategory>? OnChildLootOpned;

    public LootCategory LootCategory => m_LootCategory;

    public void SpawnRandomLoot(StringBuilder builder)
    {
        var count = Rand.Range(m_MinLootToSpawn, m_MaxLootToSpawn);
        foreach (var t in m_PossibleLoot) m_TotalChance += t.Chance;
        CollectFreeSpots();
        for (var i = 0; i < count && m_PossiblePositions.Count > 0; i++)
        {
            if (i > 0) builder.Append(',');
            SpawnOneRandom(builder);
        }
        IsSetUp = true;
        var done = OnSetupTreasureComplete;
        OnSetupTreasureComplete = null;
        done?.Invoke();
    }

    public void SpawnLoadedLoot(string saved, StringBuilder builder)
    {
        if (string.IsNullOrEmpty(saved)) return;
        CollectFreeSpots();
        var first = true;
        foreach (var code in saved.Split(','))
        {
            if (!first) builder.Append(',');
            first = false;
            var parts = code.Split(':');
            if (parts.Length == 3
                && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var place)
                && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var type)
                && type < m_PossibleLoot.Length && place < Transform.ChildCount && m_PossibleLoot[type].Loot is not null)
            {
                var loot = Place(type, Transform.GetChild(place), place);
                loot.TryPreopen(parts[2]);
                builder.Append(code);
            }
            else
            {
                // a code that cannot be used is replaced by fresh loot, drawn over every type's chance
                if (m_TotalChance <= 0f) foreach (var t in m_PossibleLoot) m_TotalChance += t.Chance;
                SpawnOneRandom(builder);
            }
        }
    }

    /// <summary>The group string of the loot now under the group (collected or despawned loot is left out).</summary>
    public string GetLootSaveData()
    {
        var builder = new StringBuilder();
        m_Scratch.Clear();
        GetComponentsInChildren(false, m_Scratch);
        for (var i = 0; i < m_Scratch.Count; i++)
        {
            if (i > 0) builder.Append(',');
            m_Scratch[i].GetSaveCode(builder);
        }
        m_Scratch.Clear();
        return builder.ToString();
    }

    private void CollectFreeSpots()
    {
        m_PossiblePositions.Clear();
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf) m_PossiblePositions.Add(child);
    }

    private void SpawnOneRandom(StringBuilder builder)
    {
        var r = Rand.Range(0f, m_TotalChance);
        var type = -1;
        for (var i = 0; i < m_PossibleLoot.Length; i++)
        {
            r -= m_PossibleLoot[i].Chance;
            if (r <= 0f) { type = i; break; }
        }
        if (type < 0 || m_PossiblePositions.Count == 0 || m_PossibleLoot[type].Loot is null) return;
        var spot = m_PossiblePositions[Rand.Range(0, m_PossiblePositions.Count)];
        var childIndex = Math.Max(0, IndexOfChild(spot));
        var loot = Place(type, spot, childIndex);
        m_PossiblePositions.Remove(spot);
        loot.GetSaveCode(builder);
    }

    private int IndexOfChild(Transform spot)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
            if (ReferenceEquals(Transform.GetChild(i), spot)) return i;
        return -1;
    }

    private InteractableLootBase Place(int type, Transform spot, int childIndex)
    {
        var loot = Instantiate(m_PossibleLoot[type].Loot!, spot.Position, spot.Rotation, spot);
        loot.SetupSaveValues(childIndex, type);
        loot.OnLootOpened += OnLootOpened;
        Interactables.Add(loot);
        return loot;
    }

    private void OnLootOpened()
    {
        OnChildLootOpned?.Invoke(m_LootCategory);
    }
}

/// <summary>
/// Places the loot of the scene's treasure groups when the scene starts: per category of the zone, fresh random loot
/// when the category's restock is due, else the loot saved for this scene; and saves a category again whenever loot
/// of it is opened.
/// </summary>
public class ZoneLootManager : Component
{
    [RunTime] public RandomTreasureGroup[] m_RandomTreasureGroups = Array.Empty<RandomTreasureGroup>();
    [Required] public ZoneLootInfo? m_ZoneLootInfo;
    [RunTime] public string m_SceneName = "";

    private readonly StringBuilder m_Builder = new();

    protected override void Start() => SetUp();

    public void SetUp()
    {
        var found = new List<RandomTreasureGroup>();
        foreach (var group in FindAllOfType<RandomTreasureGroup>())
            if (group.IsActiveAndEnabled) found.Add(group);
        m_RandomTreasureGroups = found.ToArray();
        var info = m_ZoneLootInfo;
        if (info is null)
        {
            Log.Warning("Zone loot info is missing on " + SceneObject.Name);
            return;
        }
        m_SceneName = SceneObject.Scene?.Name ?? "";
        info.StartQueued();
        for (var index = 0; index < info.RestockDataCount; index++)
        {
            var category = info.GetCategoryAtIndex(index);
            var parts = info.GetLootList(index, m_SceneName).Split('-');
            var restock = info.GetTimeLeftForRespawn(index) <= 0f;
            m_Builder.Clear();
            var k = 0;
            foreach (var group in m_RandomTreasureGroups)
            {
                if (!ReferenceEquals(group.LootCategory, category)) continue;
                if (k > 0) m_Builder.Append('-');
                if (restock)
                {
                    group.SpawnRandomLoot(m_Builder);
                    info.ResetTimeLeftForRespawn(index);
                }
                else
                {
                    group.SpawnLoadedLoot(k < parts.Length ? parts[k] : "", m_Builder);
                    if (k + 1 >= parts.Length) restock = true;
                }
                group.OnChildLootOpned += SaveCategory;
                k++;
            }
            info.QueueLootList(index, m_Builder.ToString(), m_SceneName);
        }
        info.SubmitQueued();
    }

    /// <summary>Writes the category's loot in this scene again (after loot of it was opened).</summary>
    public void SaveCategory(LootCategory category)
    {
        var info = m_ZoneLootInfo;
        if (info is null) return;
        info.StartQueued();
        var index = info.IndexOf(category);
        if (index >= 0)
        {
            m_Builder.Clear();
            var first = true;
            foreach (var group in m_RandomTreasureGroups)
            {
                if (!ReferenceEquals(group.LootCategory, category)) continue;
                if (!first) m_Builder.Append('-');
                first = false;
                m_Builder.Append(group.GetLootSaveData());
            }
            info.QueueLootList(index, m_Builder.ToString(), m_SceneName);
        }
        info.SubmitQueued();
    }
}
