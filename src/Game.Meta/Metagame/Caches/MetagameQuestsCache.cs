using Game.Metagame.Core;
using Game.Metagame.Quests;
using Game.World;
using Game.World.Loot;

namespace Game.Metagame.Caches;

/// <summary>A quest's state; on the wire it travels as its name.</summary>
public enum QuestState
{
    New = 0,
    Locked = 1,
    Available = 2,
    Completed = 3,
    Claimed = 4,
}

/// <summary>The state and progress of one quest, with events for the models and menus that follow it.</summary>
public sealed class QuestCacheItem
{
    private string m_Id = "";
    private QuestState m_QuestState;
    private int m_CurrentProgress;

    public event Action<QuestCacheItem>? Changed;
    public event Action<QuestCacheItem>? Available;
    public event Action<QuestCacheItem>? Completed;
    public event Action<QuestCacheItem>? Claimed;

    public string Id
    {
        get => m_Id;
        set
        {
            m_Id = value;
            Changed?.Invoke(this);
        }
    }

    /// <summary>A new value raises its own event (Claimed, Completed or Available; none for New or Locked), then Changed; the same value raises nothing.</summary>
    public QuestState QuestState
    {
        get => m_QuestState;
        set
        {
            if (m_QuestState == value) return;
            m_QuestState = value;
            switch (value)
            {
                case QuestState.Claimed: Claimed?.Invoke(this); break;
                case QuestState.Completed: Completed?.Invoke(this); break;
                case QuestState.Available: Available?.Invoke(this); break;
            }
            Changed?.Invoke(this);
        }
    }

    /// <summary>Raises Changed on every assignment, the same value too.</summary>
    public int CurrentProgress
    {
        get => m_CurrentProgress;
        set
        {
            m_CurrentProgress = value;
            Changed?.Invoke(this);
        }
    }
}

/// <summary>The state of one point list: its points, the reward boxes claimed and its next restart.</summary>
public sealed class QuestListCacheItem
{
    /// <summary>A list holds at most this many boxes (one bit each).</summary>
    public const int MaxRewardBoxes = 32;

    private int m_CurrentQuestPoints;
    private int m_CurrentlyAvailableBox;

    public QuestListReward[] RewardBoxes { get; set; } = Array.Empty<QuestListReward>();

    public string Id { get; set; } = "";

    /// <summary>Bit i set: box i has been claimed (the wire's claimed rewards).</summary>
    public int ClaimedBoxesFlags { get; set; }

    /// <summary>The next restart moment, a UTC instant.</summary>
    public DateTime RestartDateTime { get; set; }

    public long UnixDateTimeInSeconds => new DateTimeOffset(DateTime.SpecifyKind(RestartDateTime, DateTimeKind.Utc)).ToUnixTimeSeconds();

    public event Action<QuestListCacheItem>? PointsChanged;

    /// <summary>(list id, previous box index, new box index).</summary>
    public event Action<string, int, int>? OnAvailableBoxChanged;

    /// <summary>Setting it raises PointsChanged, then moves the available box (raising its event when it moves).</summary>
    public int CurrentQuestPoints
    {
        get => m_CurrentQuestPoints;
        set
        {
            m_CurrentQuestPoints = value;
            PointsChanged?.Invoke(this);
            var box = GetCurrentlyAvailableBox();
            if (box == m_CurrentlyAvailableBox) return;
            var previous = m_CurrentlyAvailableBox;
            m_CurrentlyAvailableBox = box;
            OnAvailableBoxChanged?.Invoke(Id, previous, box);
        }
    }

    /// <summary>The last box whose running total of required points is reached; -1 for none.</summary>
    public int GetCurrentlyAvailableBox()
    {
        var available = -1;
        long total = 0;
        for (var i = 0; i < RewardBoxes.Length; i++)
        {
            total += RewardBoxes[i]?.PointsRequired ?? 0;
            if (total > m_CurrentQuestPoints) break;
            available = i;
        }
        return available;
    }

    /// <summary>The box exists, the points reach the boxes up to it together, and it is not claimed yet.</summary>
    public bool CanClaimIndex(int index)
    {
        if (index < 0 || index >= RewardBoxes.Length || index >= MaxRewardBoxes) return false;
        long total = 0;
        for (var i = 0; i <= index; i++) total += RewardBoxes[i]?.PointsRequired ?? 0;
        return m_CurrentQuestPoints >= total && !HasIndexBeenClaimedAlready(index);
    }

    public bool HasIndexBeenClaimedAlready(int index) => index is >= 0 and < MaxRewardBoxes && (ClaimedBoxesFlags & (1 << index)) != 0;

    /// <summary>
    /// Sets the box's bit and draws its loot table; none when it was already claimed or the list has no such box (the
    /// points are not tested here).
    /// </summary>
    public List<LootTableElement>? ClaimIndex(int index)
    {
        if (index < 0 || index >= RewardBoxes.Length || index >= MaxRewardBoxes || HasIndexBeenClaimedAlready(index)) return null;
        ClaimedBoxesFlags |= 1 << index;
        return RewardBoxes[index]?.LootTable?.GetRewards() ?? new List<LootTableElement>();
    }
}

/// <summary>
/// The player's quest state: one item per quest and one per point list, and the quests changed since they were last
/// sent. The quest system fills it at every login; the merge-board update and the end-of-raid request carry the
/// changed quests.
/// </summary>
public class MetagameQuestsCache : MetagameCache<MetagameQuestsCache>
{
    private readonly Dictionary<string, QuestCacheItem> m_QuestItems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, QuestListCacheItem> m_QuestLists = new(StringComparer.Ordinal);
    private readonly Dictionary<string, QuestListCacheItem> m_MapQuestIdsToQuestLists = new(StringComparer.Ordinal);

    // quests changed since they were last sent, each once, in the order they were first marked; a clear keeps them
    private readonly List<QuestCacheItem> m_DirtyQuests = new();
    private readonly HashSet<QuestCacheItem> m_DirtyQuestSet = new(ReferenceEqualityComparer.Instance);

    public override MetagameQuestsCache Self => this;

    public IEnumerable<QuestCacheItem> Quests => m_QuestItems.Values;

    public int QuestsCount => m_QuestItems.Count;

    public IEnumerable<QuestListCacheItem> QuestLists => m_QuestLists.Values;

    public IReadOnlyList<QuestCacheItem> DirtyQuests => m_DirtyQuests;

    // ---- quests ----

    public QuestCacheItem CreateQuest(string questId)
    {
        var item = new QuestCacheItem { Id = questId };
        if (!m_QuestItems.TryAdd(questId, item)) throw new InvalidOperationException($"The quest '{questId}' is already in the quests cache.");
        NotifyObservers();
        return item;
    }

    public bool TryGetQuest(string questId, out QuestCacheItem? item) => m_QuestItems.TryGetValue(questId, out item);

    public QuestCacheItem? GetQuest(string questId) => m_QuestItems.GetValueOrDefault(questId);

    public QuestCacheItem GetOrCreateQuest(string questId) => GetQuest(questId) ?? CreateQuest(questId);

    /// <summary>The quest's reward can be claimed: it is Completed (an unknown id gets a New item).</summary>
    public bool CanClaimQuest(string questId) => CanClaimQuest(GetOrCreateQuest(questId));

    public bool CanClaimQuest(QuestCacheItem item) => item.QuestState == QuestState.Completed;

    public QuestCacheItem ClaimQuest(string questId)
    {
        var item = GetOrCreateQuest(questId);
        item.QuestState = QuestState.Claimed;
        NotifyObservers();
        return item;
    }

    /// <summary>Marks the quest to go with the next merge-board or end-of-raid request (once however often it is marked).</summary>
    public void MarkQuestAsDirty(QuestCacheItem quest)
    {
        if (m_DirtyQuestSet.Add(quest)) m_DirtyQuests.Add(quest);
    }

    public void ClearDirtyQuests()
    {
        m_DirtyQuests.Clear();
        m_DirtyQuestSet.Clear();
    }

    /// <summary>The number of quests whose reward waits to be claimed (the menus' badge).</summary>
    public int GetClaimableQuestsCount()
    {
        var count = 0;
        foreach (var item in m_QuestItems.Values)
            if (item.QuestState == QuestState.Completed) count++;
        return count;
    }

    /// <summary>A state name as the wire carries it: exact, then ignoring case (a number names a state too); anything else is New.</summary>
    public static QuestState ParseQuestState(string? text)
    {
        if (string.IsNullOrEmpty(text)) return QuestState.New;
        if (Enum.TryParse<QuestState>(text, false, out var state) && Enum.IsDefined(state)) return state;
        if (Enum.TryParse(text, true, out state) && Enum.IsDefined(state)) return state;
        return QuestState.New;
    }

    // ---- lists ----

    public QuestListCacheItem CreateQuestList(string questListId)
    {
        var item = CreateAndAddQuestListItem(questListId);
        NotifyObservers();
        return item;
    }

    public QuestListCacheItem CreateAndAddQuestListItem(string questListId)
    {
        var item = new QuestListCacheItem { Id = questListId };
        if (!m_QuestLists.TryAdd(questListId, item)) throw new InvalidOperationException($"The quest list '{questListId}' is already in the quests cache.");
        return item;
    }

    public bool TryGetQuestList(string questListId, out QuestListCacheItem? item) => m_QuestLists.TryGetValue(questListId, out item);

    public QuestListCacheItem? GetQuestList(string questListId) => m_QuestLists.GetValueOrDefault(questListId);

    /// <summary>Maps each quest to the list's item when the list exists (a later mapping of a quest replaces an earlier one).</summary>
    public void SetupQuestToQuestListMap(IEnumerable<string> questIds, string questListId)
    {
        if (!m_QuestLists.TryGetValue(questListId, out var list)) return;
        foreach (var id in questIds) m_MapQuestIdsToQuestLists[id] = list;
    }

    public bool CanClaimQuestListRewardBox(string questListId, int index) =>
        m_QuestLists.TryGetValue(questListId, out var list) && list.CanClaimIndex(index);

    /// <summary>Claims the box and draws its rewards; none when the list has no item or the box was already claimed.</summary>
    public List<LootTableElement>? ClaimQuestListRewardBox(string questListId, int index) =>
        m_QuestLists.TryGetValue(questListId, out var list) ? list.ClaimIndex(index) : null;

    /// <summary>Adds the points to the quest's list; a quest of no point list is ignored.</summary>
    public void ClaimQuestPoints(string questId, int points)
    {
        if (m_MapQuestIdsToQuestLists.TryGetValue(questId, out var list)) list.CurrentQuestPoints += points;
    }

    /// <summary>Empties the list's points and claimed boxes and sets its next restart moment; none when the list has no item.</summary>
    public QuestListCacheItem? RestartQuestList(QuestList questList)
    {
        if (!m_QuestLists.TryGetValue(questList.Id, out var item)) return null;
        item.CurrentQuestPoints = 0;
        item.ClaimedBoxesFlags = 0;
        item.RestartDateTime = questList.GetNextRestartDateTime();
        return item;
    }

    /// <summary>Empties the quests and lists and notifies; the changed quests stay to be sent.</summary>
    public void Clear()
    {
        m_QuestItems.Clear();
        m_QuestLists.Clear();
        m_MapQuestIdsToQuestLists.Clear();
        NotifyObservers();
    }
}
