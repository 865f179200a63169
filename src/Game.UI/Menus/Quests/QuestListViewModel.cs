using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;

namespace Game.UI.Data.Quests;

/// <summary>
/// One quest list paying each quest's reward directly: its quests, completed first, then available, locked and
/// claimed (each group in designer order), at most the list's maximum. It shows the state of the moment it was
/// enabled or refreshed.
/// </summary>
public class QuestListViewModel : Component
{
    [Required] public Transform m_QuestContentRoot = null!;
    [Required] public QuestItemViewModel m_QuestItemPrefab = null!;
    [Required] public MetagameQuestRequestor m_MetagameQuestRequestor = null!;
    [Required] public MetagameQuestsCache m_MetagameQuestsCache = null!;
    [RunTime] public List<QuestItemViewModel> m_QuestViews = new();
    [RunTime] public List<QuestListRewardViewModel> QuestRewardsViews = new();
    [RunTime] public QuestList? m_QuestList;

    // the cache items whose changes rebuild the quest views
    private readonly List<QuestCacheItem> m_Subscribed = new();

    public QuestList? QuestList => m_QuestList;

    public IReadOnlyList<QuestItemViewModel> QuestViews => m_QuestViews;

    public virtual void Init(QuestList questList) => m_QuestList = questList;

    protected override void OnEnable()
    {
        ClearRewardsViews();
        ClearQuestsViews();
        GenerateViews();
    }

    protected override void OnDisable() => ClearViews();

    public virtual void SubscribeToQuestsChanges()
    {
        if (m_QuestList is null) return;
        foreach (var quest in m_QuestList.Quests)
            if (quest is not null && m_MetagameQuestsCache.GetQuest(quest.Id) is { } item) SubscribeToChanges(item);
        ClearQuestsViews();
        GenerateQuestViews();
    }

    public virtual void UnbsubscribeToQuestsChanges()
    {
        foreach (var item in m_Subscribed.ToArray()) UnbsubscribeToChanges(item);
    }

    public virtual void GenerateViews() => GenerateQuestViews();

    public void SubscribeToChanges(QuestCacheItem item)
    {
        UnbsubscribeToChanges(item);
        item.Available += OnQuestChanged;
        item.Completed += OnQuestChanged;
        item.Claimed += OnQuestChanged;
        m_Subscribed.Add(item);
    }

    public void UnbsubscribeToChanges(QuestCacheItem item)
    {
        item.Available -= OnQuestChanged;
        item.Completed -= OnQuestChanged;
        item.Claimed -= OnQuestChanged;
        m_Subscribed.Remove(item);
    }

    public void OnQuestChanged(QuestCacheItem _)
    {
        ClearQuestsViews();
        GenerateQuestViews();
    }

    public void Refresh()
    {
        ClearViews();
        GenerateViews();
    }

    public void ClearViews()
    {
        ClearRewardsViews();
        ClearQuestsViews();
    }

    public void GenerateQuestViews()
    {
        if (m_QuestList is null) return;
        var max = m_QuestList.MaxQuestsToShow;
        foreach (var quest in GetSortedAndTrimmedListOfQuests())
        {
            if (max >= 1 && m_QuestViews.Count >= max) break;
            if (m_MetagameQuestsCache.GetQuest(quest.Id) is not { } item) continue;
            var view = Instantiate(m_QuestItemPrefab, m_QuestContentRoot);
            view.m_MetagameQuestRequestor ??= m_MetagameQuestRequestor;
            view.Init(quest, item);
            m_QuestViews.Add(view);
        }
    }

    /// <summary>
    /// The list's quests as the cache has them now: completed, then available, then locked (when the list shows locked
    /// quests), then claimed (when it shows claimed ones), each group by ascending sorting order. New quests and quests
    /// the cache does not hold are left out.
    /// </summary>
    public IEnumerable<QuestData> GetSortedAndTrimmedListOfQuests()
    {
        if (m_QuestList is null) yield break;
        var completed = new List<QuestData>();
        var available = new List<QuestData>();
        var locked = new List<QuestData>();
        var claimed = new List<QuestData>();
        var visibility = m_QuestList.QuestVisibility;
        foreach (var quest in m_QuestList.Quests)
        {
            if (quest is null || m_MetagameQuestsCache.GetQuest(quest.Id) is not { } item) continue;
            switch (item.QuestState)
            {
                case QuestState.Completed: completed.Add(quest); break;
                case QuestState.Available: available.Add(quest); break;
                case QuestState.Locked when visibility.HasFlag(QuestVisibility.VisibleWhileLocked): locked.Add(quest); break;
                case QuestState.Claimed when visibility.HasFlag(QuestVisibility.VisibleWhenClaimed): claimed.Add(quest); break;
            }
        }
        foreach (var group in new[] { completed, available, locked, claimed })
            foreach (var quest in group.OrderBy(q => q.SortingOrder))
                yield return quest;
    }

    public void ClearQuestsViews()
    {
        foreach (var view in m_QuestViews)
        {
            if (!view.IsAlive()) continue;
            // out of the layout at once; the object goes at the end of the frame
            view.SceneObject.SetActive(false);
            Destroy(view.SceneObject);
        }
        m_QuestViews.Clear();
    }

    public void ClearRewardsViews()
    {
        foreach (var view in QuestRewardsViews)
        {
            if (!view.IsAlive()) continue;
            view.SceneObject.SetActive(false);
            Destroy(view.SceneObject);
        }
        QuestRewardsViews.Clear();
    }

    /// <summary>The number of the list's quests whose reward waits to be claimed.</summary>
    public int ClaimableQuestCount()
    {
        if (m_QuestList is null) return 0;
        var count = 0;
        foreach (var quest in m_QuestList.Quests)
            if (quest is not null && m_MetagameQuestsCache.GetQuest(quest.Id) is { QuestState: QuestState.Completed }) count++;
        return count;
    }
}
