namespace Game.Metagame;

/// <summary>The server-kept state of one quest: its progress and the name of its state.</summary>
public sealed class QuestCacheItem
{
    public string QuestId = "";
    public int Progress;
    public string State = "";
}

/// <summary>The server-kept state of one quest list: the reward boxes claimed and when it restarts.</summary>
public sealed class QuestListCacheItem
{
    public string ScriptableObjectID = "";
    public int ClaimedBoxesFlags;
    public long ExpireAtUnixTimeSeconds;
}

/// <summary>The per-quest and per-list state the quest system works on.</summary>
public class MetagameQuestsCache : MetagameCache<MetagameQuestsCache>
{
    private readonly Dictionary<string, QuestCacheItem> m_Quests = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, QuestListCacheItem> m_QuestLists = new(StringComparer.OrdinalIgnoreCase);

    // quests changed since they were last sent, each once, in the order they were first marked; a clear keeps them
    private readonly List<QuestCacheItem> m_DirtyQuests = new();
    private readonly HashSet<QuestCacheItem> m_DirtyQuestSet = new(ReferenceEqualityComparer.Instance);

    public override MetagameQuestsCache Self => this;

    public IReadOnlyDictionary<string, QuestCacheItem> Quests => m_Quests;

    public IReadOnlyDictionary<string, QuestListCacheItem> QuestLists => m_QuestLists;

    public IReadOnlyList<QuestCacheItem> DirtyQuests => m_DirtyQuests;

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

    public void Clear()
    {
        m_Quests.Clear();
        m_QuestLists.Clear();
    }

    /// <summary>Keeps the first record of each quest and list id (ignoring case).</summary>
    public void SetQuest(QuestCacheItem quest) => m_Quests.TryAdd(quest.QuestId, quest);

    public void SetQuestList(QuestListCacheItem list) => m_QuestLists.TryAdd(list.ScriptableObjectID, list);
}
