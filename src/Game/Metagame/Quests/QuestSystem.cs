using Engine;
using Game.Foundation;

namespace Game.Metagame.Quests;

/// <summary>The quest system: advances quest objectives from what happens in the game.</summary>
public class QuestSystem : DataAsset
{
    public MetagameQuestsCache? m_MetagameQuestsCache;
    public MetagamePlayerCache? m_MetagamePlayerCache;

    public MetagameQuestsCache? QuestsCache { get => m_MetagameQuestsCache; set => m_MetagameQuestsCache = value; }

    public MetagamePlayerCache? PlayerCache { get => m_MetagamePlayerCache; set => m_MetagamePlayerCache = value; }

    /// <summary>The login fill: the quests cache rebuilt from the payload's quests and quest lists, as one change.</summary>
    public virtual void PopulateFromData(IEnumerable<Protos.PlayerQuest> quests, IEnumerable<Protos.PlayerQuestList> questLists)
    {
        var cache = m_MetagameQuestsCache;
        if (cache is null) return;
        cache.StartTransaction();
        cache.Clear();
        foreach (var q in quests) cache.SetQuest(new QuestCacheItem { QuestId = q.QuestId, Progress = q.Progress, State = q.State });
        foreach (var l in questLists)
            cache.SetQuestList(new QuestListCacheItem { ScriptableObjectID = l.ScriptableObjectID, ClaimedBoxesFlags = l.ClaimedRewards, ExpireAtUnixTimeSeconds = l.ExpireAtUnixTimeSeconds });
        cache.CommitAndNotify();
    }

    /// <summary>Advances the quests that count merges, once per merge (the merge requestor calls it).</summary>
    public virtual void ProgressMergeItemObjectives() { }

    /// <summary>Advances the quests that count collected resources by the raid's earned loot (the end-of-raid requestor calls it).</summary>
    public virtual void ProgressCollectedLootQuests(IReadOnlyList<Game.World.Loot> loot) { }

    /// <summary>Advances the raid quests when a raid completes (not after a quit or an empty-handed escape).</summary>
    public virtual void ProgressRaidCompleteQuests(MatchStatusCompletedState completed) { }
}
