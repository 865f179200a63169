using Engine;
using Game.Foundation.Match;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;
using Game.Metagame.Requestors;
using Game.World;
using Game.World.Loot;
using Protos;

namespace Game.Metagame.Quests;

/// <summary>
/// The quest system: builds one model per quest at every login from the designer lists and the server's records,
/// keeps the quests that can progress in a bucket, turns game events into progress, counts reward boxes for the
/// quests that watch them, and restarts point lists when they expire (at login and by timer while the game runs).
/// Progress travels as changed quests with the next merge-board update or end-of-raid request; restarts are sent by
/// the quest requestor.
/// </summary>
public class QuestSystem : DataAsset, IContentCheck
{
    public List<QuestList> m_QuestLists = new();
    [Required] public MetagameQuestsCache m_MetagameQuestsCache = null!;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;

    /// <summary>The current raid's haul.</summary>
    [Required] public Haul m_Haul = null!;

    [Required] public MetagameQuestRequestor m_MetagameQuestRequestor = null!;

    private readonly Dictionary<QuestData, QuestModel> m_QuestModels = new(ReferenceEqualityComparer.Instance);
    private readonly List<QuestModel> m_AvailableQuestsBucket = new();
    private readonly List<QuestModel> m_QuestsToRemoveFromAvailableBucket = new();
    private readonly List<QuestModel> m_QuestsToAddToAvailableBucket = new();

    // one armed restart per point list of this login; a new login or a new arming disarms the old one
    private readonly Dictionary<string, (NonPersistentCountdownRunner.NonPersistableCountdownItem Entry, Action Restart)> m_RestartTimers = new(StringComparer.Ordinal);

    public List<QuestList> QuestLists => m_QuestLists;

    public MetagameQuestsCache QuestsCache { get => m_MetagameQuestsCache; set => m_MetagameQuestsCache = value; }

    public MetagamePlayerCache PlayerCache { get => m_MetagamePlayerCache; set => m_MetagamePlayerCache = value; }

    public Haul Haul { get => m_Haul; set => m_Haul = value; }

    public MetagameQuestRequestor QuestRequestor { get => m_MetagameQuestRequestor; set => m_MetagameQuestRequestor = value; }

    /// <summary>Every quest of every list, in list order and within a list in quest order.</summary>
    public IEnumerable<QuestData> AllQuests
    {
        get
        {
            foreach (var list in m_QuestLists)
            {
                if (list is null) continue;
                foreach (var quest in list.Quests)
                    if (quest is not null) yield return quest;
            }
        }
    }

    /// <summary>The quests that can currently progress, in the order they became available.</summary>
    public IReadOnlyList<QuestModel> AvailableQuests => m_AvailableQuestsBucket;

    public IReadOnlyCollection<QuestModel> QuestModels => m_QuestModels.Values;

    /// <summary>The point lists whose restart is armed, by list id.</summary>
    public IReadOnlyCollection<string> ArmedRestarts => m_RestartTimers.Keys;

    private MetagameQuestsCache Cache => m_MetagameQuestsCache;

    public QuestModel? GetModel(QuestData quest) => m_QuestModels.GetValueOrDefault(quest);

    /// <summary>The model holding that cache item, or none.</summary>
    public QuestModel? GetModel(QuestCacheItem item)
    {
        foreach (var model in m_QuestModels.Values)
            if (ReferenceEquals(model.CacheItem, item)) return model;
        return null;
    }

    // ---- login fill ----

    /// <summary>
    /// The old objects leave the changed-quest set; progress they held beyond what the server holds moves onto the new
    /// item of the same quest, which then waits to be sent. Progress the server holds already (or beyond) wins.
    /// </summary>
    private static void CarryUnsentProgress(MetagameQuestsCache cache, List<(string Id, int Progress, QuestState State)> unsent)
    {
        cache.ClearDirtyQuests();
        foreach (var (id, progress, state) in unsent)
        {
            if (cache.GetQuest(id) is not { } item || progress <= item.CurrentProgress) continue;
            item.CurrentProgress = progress;
            if (state > item.QuestState) item.QuestState = state;
            cache.MarkQuestAsDirty(item);
        }
    }

    /// <summary>Rebuilds every model, the cache's quests and lists from the login payload, and restarts the point lists found missing or expired.</summary>
    public virtual void PopulateFromData(IEnumerable<PlayerQuest> quests, IEnumerable<PlayerQuestList> questLists)
    {
        var cache = Cache;
        var rows = quests as IReadOnlyCollection<PlayerQuest> ?? quests.ToList();
        var listRows = questLists as IReadOnlyCollection<PlayerQuestList> ?? questLists.ToList();
        cache.StartTransaction();
        // quests changed and not yet sent before an in-game restart: their objects are replaced below
        var unsent = cache.DirtyQuests.Select(q => (q.Id, q.CurrentProgress, q.QuestState)).ToList();
        ClearData(cache);

        foreach (var quest in AllQuests)
        {
            var item = cache.CreateQuest(quest.Id);
            if (rows.TryGetQuestData(quest.Id, out var row))
            {
                item.CurrentProgress = row!.Progress;
                item.QuestState = MetagameQuestsCache.ParseQuestState(row.State);
            }
        }
        CarryUnsentProgress(cache, unsent);
        foreach (var quest in AllQuests)
        {
            var model = new QuestModel(quest, cache.GetQuest(quest.Id)!, cache, m_MetagamePlayerCache);
            model.Init();
            model.CacheItem.Available += OnQuestAvailable;
            m_QuestModels.Add(quest, model);
            if (model.CacheItem.QuestState == QuestState.Available) m_AvailableQuestsBucket.Add(model);
        }
        UpdateQuestStates();
        SetUpQuestLists(listRows);
        cache.CommitAndNotify();
        WireRewardBoxQuests();
    }

    /// <summary>Drops the models (with their condition and availability listeners) and the armed restarts, and empties the cache.</summary>
    public void ClearData(MetagameQuestsCache questsCache)
    {
        foreach (var model in m_QuestModels.Values)
        {
            model.CacheItem.Available -= OnQuestAvailable;
            model.Deinit();
        }
        m_QuestModels.Clear();
        m_AvailableQuestsBucket.Clear();
        m_QuestsToRemoveFromAvailableBucket.Clear();
        m_QuestsToAddToAvailableBucket.Clear();
        foreach (var id in m_RestartTimers.Keys.ToList()) DisarmRestart(id);
        questsCache.Clear();
    }

    /// <summary>
    /// Decides every new quest: passes over all models until every one answers settled. A pass that settles nothing
    /// while some remain would repeat for ever; the quests that cannot settle are named instead.
    /// </summary>
    public void UpdateQuestStates()
    {
        while (true)
        {
            var settled = true;
            var undecidedBefore = 0;
            var undecidedAfter = 0;
            foreach (var model in m_QuestModels.Values)
            {
                if (model.CacheItem.QuestState == QuestState.New) undecidedBefore++;
                if (!model.TryCalculateQuestState()) settled = false;
                if (model.CacheItem.QuestState == QuestState.New) undecidedAfter++;
            }
            if (settled) return;
            if (undecidedAfter == undecidedBefore)
            {
                var names = m_QuestModels.Values.Where(m => m.CacheItem.QuestState == QuestState.New).Select(m => $"'{m.Configuration.Name}'");
                throw new InvalidOperationException($"The unlock conditions of the quests {string.Join(", ", names)} wait for each other or for a quest no list holds: they can never be decided.");
            }
        }
    }

    private void SetUpQuestLists(IReadOnlyCollection<PlayerQuestList> records)
    {
        var cache = Cache;
        var now = DeviceClock.UtcNow;
        var toRestart = new List<QuestList>();
        foreach (var list in m_QuestLists)
        {
            if (list is null || list.RewardType != RewardMode.Points) continue;
            var item = cache.CreateQuestList(list.Id);
            item.RewardBoxes = list.RewardBoxes;
            cache.SetupQuestToQuestListMap(list.Quests.Where(q => q is not null).Select(q => q.Id), list.Id);
            if (!records.TryGetQuestData(list.Id, out var record) || DateTimeOffset.FromUnixTimeSeconds(record!.ExpireAtUnixTimeSeconds) < now)
            {
                toRestart.Add(list);
                continue;
            }
            item.RestartDateTime = DateTimeOffset.FromUnixTimeSeconds(record.ExpireAtUnixTimeSeconds).UtcDateTime;
            ArmRestart(list, item);
            item.ClaimedBoxesFlags = record.ClaimedRewards;
            var points = 0;
            foreach (var quest in list.Quests)
                if (quest is not null && cache.GetQuest(quest.Id) is { QuestState: QuestState.Claimed }) points += quest.QuestPointsRewardAmount;
            item.CurrentQuestPoints = points;
        }
        RestartQuestLists(toRestart);
    }

    /// <summary>Each quest that counts reward boxes listens to its target list: every box that becomes reachable is one step.</summary>
    private void WireRewardBoxQuests()
    {
        var cache = Cache;
        foreach (var model in m_QuestModels.Values)
        {
            if (model.Configuration.Objective != QuestObjective.UnlockedRewardBoxFromQuestList) continue;
            var target = model.Configuration.TargetQuestList;
            if (target is null || cache.GetQuestList(target.Id) is not { } list) continue;
            var counting = model;
            list.OnAvailableBoxChanged += (_, previous, current) =>
            {
                if (previous < current) ProgressSpecificQuestObjective(counting, current - previous);
            };
        }
    }

    private void OnQuestAvailable(QuestCacheItem item)
    {
        if (GetModel(item) is { } model) m_QuestsToAddToAvailableBucket.Add(model);
    }

    // ---- progress ----

    /// <summary>One pass: every available quest of the objective gains the amount; quests completed by it leave the bucket after the walk.</summary>
    public void ProgressObjectives(QuestObjective objective, int amount)
    {
        AddPendingQuestsToBucket();
        for (var i = 0; i < m_AvailableQuestsBucket.Count; i++)
        {
            var model = m_AvailableQuestsBucket[i];
            if (model.TryProgressQuest(objective, amount) && model.CacheItem.QuestState == QuestState.Completed)
                m_QuestsToRemoveFromAvailableBucket.Add(model);
        }
        RemoveCompletedQuestsFromBucket();
    }

    /// <summary>A pass for one quest alone, with its own objective.</summary>
    public void ProgressSpecificQuestObjective(QuestModel model, int amount)
    {
        AddPendingQuestsToBucket();
        if (model.TryProgressQuest(model.Configuration.Objective, amount) && model.CacheItem.QuestState == QuestState.Completed)
            m_QuestsToRemoveFromAvailableBucket.Add(model);
        RemoveCompletedQuestsFromBucket();
    }

    private void AddPendingQuestsToBucket()
    {
        if (m_QuestsToAddToAvailableBucket.Count == 0) return;
        var pending = m_QuestsToAddToAvailableBucket.ToArray();
        m_QuestsToAddToAvailableBucket.Clear();
        foreach (var model in pending)
            if (!m_AvailableQuestsBucket.Contains(model)) m_AvailableQuestsBucket.Add(model);
    }

    private void RemoveCompletedQuestsFromBucket()
    {
        foreach (var model in m_QuestsToRemoveFromAvailableBucket) m_AvailableQuestsBucket.Remove(model);
        m_QuestsToRemoveFromAvailableBucket.Clear();
    }

    public void ProgressMergeItemObjectives() => ProgressObjectives(QuestObjective.MaterialMerged, 1);

    public void ProgressRaidStartedObjectives() => ProgressObjectives(QuestObjective.RaidStarted, 1);

    public void ProgressCompoundLootedObjectives(int amount) => ProgressObjectives(QuestObjective.CandyLooted, amount);

    public void ProgressDNALootedObjectives(int amount) => ProgressObjectives(QuestObjective.DNALooted, amount);

    public void ProgressStabilizerUsedObjectives() => ProgressObjectives(QuestObjective.StabilizerUsed, 1);

    public void ProgressGadgetUpgradedObjectives() => ProgressObjectives(QuestObjective.GadgetUpgraded, 1);

    public void ProgressMonsterBlueprintUnlockedObjectives() => ProgressObjectives(QuestObjective.MonsterBlueprintUnlocked, 1);

    /// <summary>The raid's earned resources: the DNA quests by the DNA earned, then the candy quests by the candy earned (each only when above 0).</summary>
    public void ProgressCollectedLootQuests(IEnumerable<Loot> loot)
    {
        long dna = 0, candy = 0;
        foreach (var entry in loot)
        {
            if (entry?.Resource is null) continue;
            if (entry.Resource.ResourceType == ResourceType.DNA) dna += entry.Quantity;
            else if (entry.Resource.ResourceType == ResourceType.TPH) candy += entry.Quantity;
        }
        if (dna > 0) ProgressDNALootedObjectives((int)Math.Min(dna, int.MaxValue));
        if (candy > 0) ProgressCompoundLootedObjectives((int)Math.Min(candy, int.MaxValue));
    }

    /// <summary>A completed raid counts as one raid started, unless the player quit, or escaped with an empty haul.</summary>
    public virtual void ProgressRaidCompleteQuests(MatchStatusCompletedState completed)
    {
        if (completed.PlayerQuit) return;
        if (completed.PlayerEscaped && (m_Haul.IsEmpty)) return;
        ProgressRaidStartedObjectives();
    }

    // ---- restarts ----

    /// <summary>Restarts one list (its timer and the developer panel call this).</summary>
    public void RestartQuestList(QuestList questList) => RestartQuestLists(new List<QuestList> { questList });

    /// <summary>
    /// Restarts the lists: their quests back to New with no progress and decided again, then their points, boxes and
    /// next restart, each with its timer; one restart report goes to the server (none when nothing restarted).
    /// </summary>
    public void RestartQuestLists(IReadOnlyList<QuestList> questLists)
    {
        var cache = Cache;
        var restartedQuests = new List<QuestCacheItem>();
        foreach (var list in questLists)
            foreach (var quest in list.Quests)
            {
                if (quest is null || GetModel(quest) is not { } model) continue;
                model.CacheItem.CurrentProgress = 0;
                model.CacheItem.QuestState = QuestState.New;
                cache.MarkQuestAsDirty(model.CacheItem);
                restartedQuests.Add(model.CacheItem);
                model.ResubscribeToUnlockConditionsAfterQuestRestart();
            }
        UpdateQuestStates();
        // at the login the fill's own commit tells the listeners, once
        if (!cache.InTransaction) cache.CommitAndNotify();
        var restartedLists = new List<QuestListCacheItem>();
        foreach (var list in questLists)
        {
            if (cache.RestartQuestList(list) is not { } item) continue;
            ArmRestart(list, item);
            restartedLists.Add(item);
        }
        _ = m_MetagameQuestRequestor.RestartQuestListsAsync(restartedLists, restartedQuests);
    }

    private void ArmRestart(QuestList list, QuestListCacheItem item)
    {
        DisarmRestart(list.Id);
        Action restart = () => RestartQuestList(list);
        var entry = NonPersistentCountdownRunner.Instance.AddCountdown(DateTime.SpecifyKind(item.RestartDateTime, DateTimeKind.Utc), restart);
        m_RestartTimers[list.Id] = (entry, restart);
    }

    private void DisarmRestart(string listId)
    {
        // the runner keeps the entry until its moment; without its callback it fires into nothing
        if (m_RestartTimers.Remove(listId, out var armed)) armed.Entry.OnRunnedOut -= armed.Restart;
    }

    // ---- designer data ----

    /// <summary>
    /// Refuses quest lists the system could not run: a quest whose unlock conditions wait, directly or through other
    /// quests, for itself, or name a quest that no list holds (the login's decision would never end); a quest in two
    /// lists; a box-counting quest whose target is not one of the point lists; a point list with more reward boxes
    /// than the claimed-box bits can hold.
    /// </summary>
    public (string field, string problem)? CheckContent()
    {
        var held = new Dictionary<QuestData, string>(ReferenceEqualityComparer.Instance);
        var ids = new Dictionary<string, QuestData>(StringComparer.Ordinal);
        for (var l = 0; l < m_QuestLists.Count; l++)
        {
            var list = m_QuestLists[l];
            if (list is null) continue;
            if (list.RewardType == RewardMode.Points && list.RewardBoxes.Length > QuestListCacheItem.MaxRewardBoxes)
                return ($"m_QuestLists[{l}]", $"the quest list '{list.Name}' has {list.RewardBoxes.Length} reward boxes; a list holds at most {QuestListCacheItem.MaxRewardBoxes}");
            for (var q = 0; q < list.Quests.Count; q++)
            {
                var quest = list.Quests[q];
                if (quest is null) continue;
                var path = $"m_QuestLists[{l}].m_Quests[{q}]";
                if (!held.TryAdd(quest, path) || !ids.TryAdd(quest.Id, quest))
                    return (path, $"the quest '{quest.Name}' (id '{quest.Id}') is held twice: a quest belongs to one list and its id is its own");
            }
        }
        foreach (var (quest, path) in held)
        {
            foreach (var condition in quest.UnlockConditions)
            {
                if (condition?.Condition != QuestUnlockCondition.QuestsCompleted) continue;
                if (condition.CompletedQuest is null || !held.ContainsKey(condition.CompletedQuest))
                    return (path, $"the quest '{quest.Name}' waits for the completion of {(condition.CompletedQuest is null ? "no quest" : $"'{condition.CompletedQuest.Name}'")}, which no quest list holds");
            }
            if (quest.Objective == QuestObjective.UnlockedRewardBoxFromQuestList
                && (quest.TargetQuestList is not { RewardType: RewardMode.Points } target || !m_QuestLists.Contains(target)))
                return (path, $"the quest '{quest.Name}' counts the reward boxes of a list that is not one of the point lists");
        }
        if (FindUnlockCycle(held.Keys) is { } cycle)
            return (held[cycle[0]], "the unlock conditions of the quests " + string.Join(" -> ", cycle.Select(q => $"'{q.Name}'")) + " wait for each other, so none of them can ever be decided");
        return null;
    }

    /// <summary>The first cycle of quests-completed conditions (the quests along it, the first again at the end), or none.</summary>
    public static List<QuestData>? FindUnlockCycle(IEnumerable<QuestData> quests)
    {
        var state = new Dictionary<QuestData, int>(ReferenceEqualityComparer.Instance); // 1 on the path, 2 done
        var path = new List<QuestData>();
        foreach (var start in quests)
            if (Visit(start) is { } found) return found;
        return null;

        List<QuestData>? Visit(QuestData quest)
        {
            if (state.TryGetValue(quest, out var s))
                return s == 1 ? path.Skip(path.IndexOf(quest)).Append(quest).ToList() : null;
            state[quest] = 1;
            path.Add(quest);
            foreach (var condition in quest.UnlockConditions)
                if (condition is { Condition: QuestUnlockCondition.QuestsCompleted, CompletedQuest: { } next } && Visit(next) is { } found) return found;
            path.RemoveAt(path.Count - 1);
            state[quest] = 2;
            return null;
        }
    }
}
