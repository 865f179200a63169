using Game.Metagame.Caches;

namespace Game.Metagame.Quests;

/// <summary>
/// One quest at run time: its designer data joined to its cached state, running the quest's state machine. A new
/// quest becomes locked or available at its first decision; a locked one opens the moment its unlock conditions
/// hold; an available one completes when its progress reaches the target. Nothing moves a quest back to locked.
/// </summary>
public sealed class QuestModel
{
    public QuestModel(QuestData configuration, QuestCacheItem cacheItem, MetagameQuestsCache questsCache, MetagamePlayerCache? playerCache)
    {
        Configuration = configuration;
        CacheItem = cacheItem;
        QuestsCache = questsCache;
        PlayerCache = playerCache;
    }

    public QuestData Configuration { get; }

    public QuestCacheItem CacheItem { get; }

    public MetagameQuestsCache QuestsCache { get; }

    public MetagamePlayerCache? PlayerCache { get; }

    public List<QuestUnlockConditionModel> UnlockConditions { get; } = new();

    /// <summary>
    /// A quest still waiting to be decided or locked watches its conditions. A locked quest whose conditions already
    /// hold (they came true while its change had not reached the server) opens at once: no later change of a
    /// condition that already holds could open it.
    /// </summary>
    public void Init()
    {
        if (CacheItem.QuestState is not (QuestState.New or QuestState.Locked)) return;
        SubscribeUnlockConditions();
        if (CacheItem.QuestState == QuestState.Locked) TryProgressStateToAvailable();
    }

    public void Deinit() => UnsubscribeUnlockConditions();

    /// <summary>One model per level or quest condition, each initialised before the quest listens to it (appended to the list).</summary>
    public void SubscribeUnlockConditions()
    {
        foreach (var data in Configuration.UnlockConditions)
        {
            if (data is null) continue;
            QuestUnlockConditionModel? model = data.Condition switch
            {
                QuestUnlockCondition.MinimumPlayerLevel => new PlayerLevelUnlockConditionModel(data, PlayerCache),
                QuestUnlockCondition.QuestsCompleted => new QuestsCompletedUnlockConditionModel(data, QuestsCache),
                _ => null,
            };
            if (model is null) continue;
            model.Init();
            model.IsCompletedChanged += OnUnlockConditionChanged;
            UnlockConditions.Add(model);
        }
    }

    public void UnsubscribeUnlockConditions()
    {
        foreach (var model in UnlockConditions)
        {
            model.IsCompletedChanged -= OnUnlockConditionChanged;
            model.Deinit();
        }
        UnlockConditions.Clear();
    }

    private void OnUnlockConditionChanged() => TryProgressStateToAvailable();

    public bool CanProgressQuest() => CacheItem.QuestState == QuestState.Available;

    /// <summary>Adds the amount to an available quest of this objective, completing it at its target; marks it changed.</summary>
    public bool TryProgressQuest(QuestObjective objective, int amount)
    {
        if (objective != Configuration.Objective || !CanProgressQuest()) return false;
        CacheItem.CurrentProgress += amount;
        if (CacheItem.CurrentProgress >= Configuration.ObjectiveTargetAmount) CacheItem.QuestState = QuestState.Completed;
        QuestsCache.MarkQuestAsDirty(CacheItem);
        return true;
    }

    public bool AreDependenciesResolved()
    {
        foreach (var model in UnlockConditions)
            if (!model.AreDependenciesResolved()) return false;
        return true;
    }

    /// <summary>
    /// The first decision of a new quest: available when its conditions hold, else locked. False while a quest one of
    /// its conditions names is itself undecided; a quest past New answers true and changes nothing.
    /// </summary>
    public bool TryCalculateQuestState()
    {
        if (CacheItem.QuestState != QuestState.New) return true;
        if (!AreDependenciesResolved()) return false;
        if (!TryProgressStateToAvailable()) CacheItem.QuestState = QuestState.Locked;
        QuestsCache.MarkQuestAsDirty(CacheItem);
        return true;
    }

    /// <summary>When the conditions hold: the condition models go, the quest becomes available and is marked changed.</summary>
    public bool TryProgressStateToAvailable()
    {
        if (!AreUnlockConditionsMet()) return false;
        UnsubscribeUnlockConditions();
        CacheItem.QuestState = QuestState.Available;
        QuestsCache.MarkQuestAsDirty(CacheItem);
        return true;
    }

    public bool AreUnlockConditionsMet() =>
        UnlockConditions.Count == 0 || (Configuration.RequiredAllConditionsToUnlock ? AreAllUnlockConditionsMet() : AreAnyUnlockConditionsMet());

    public bool AreAllUnlockConditionsMet() => UnlockConditions.TrueForAll(c => c.IsCompleted);

    public bool AreAnyUnlockConditionsMet() => UnlockConditions.Exists(c => c.IsCompleted);

    /// <summary>
    /// After a restart: a quest whose condition models are gone (it had become available) gets fresh ones. The old
    /// ones are dropped first, so a restart never leaves two models of one condition listening.
    /// </summary>
    public void ResubscribeToUnlockConditionsAfterQuestRestart()
    {
        if (UnlockConditions.Count == Configuration.UnlockConditions.Count) return;
        UnsubscribeUnlockConditions();
        SubscribeUnlockConditions();
    }
}

/// <summary>One unlock condition at run time: whether it holds, with an event when that changes.</summary>
public abstract class QuestUnlockConditionModel
{
    private bool m_IsCompleted;

    protected QuestUnlockConditionModel(UnlockConditionData data) => Data = data;

    public UnlockConditionData Data { get; }

    public event Action? IsCompletedChanged;

    /// <summary>A different value is stored and announced; the same value does nothing.</summary>
    public bool IsCompleted
    {
        get => m_IsCompleted;
        protected set
        {
            if (m_IsCompleted == value) return;
            m_IsCompleted = value;
            IsCompletedChanged?.Invoke();
        }
    }

    /// <summary>Whether what the condition looks at is decided (the quest system settles new quests in order).</summary>
    public virtual bool AreDependenciesResolved() => true;

    public abstract void Init();

    public abstract void Deinit();
}

/// <summary>Holds while the player's level is at least the condition's minimum.</summary>
public sealed class PlayerLevelUnlockConditionModel : QuestUnlockConditionModel
{
    public PlayerLevelUnlockConditionModel(UnlockConditionData data, MetagamePlayerCache? playerCache) : base(data) => PlayerCache = playerCache;

    public MetagamePlayerCache? PlayerCache { get; }

    public override void Init()
    {
        OnPlayerLevelChanged();
        if (PlayerCache is not null) PlayerCache.PlayerLevelChanged += OnPlayerLevelChanged;
    }

    public override void Deinit()
    {
        if (PlayerCache is not null) PlayerCache.PlayerLevelChanged -= OnPlayerLevelChanged;
    }

    public void OnPlayerLevelChanged() => IsCompleted = (PlayerCache?.PlayerLevel ?? 0) >= Data.MinimalPlayerLevel;
}

/// <summary>Holds once the quest the condition names has been completed (or claimed).</summary>
public sealed class QuestsCompletedUnlockConditionModel : QuestUnlockConditionModel
{
    public QuestsCompletedUnlockConditionModel(UnlockConditionData data, MetagameQuestsCache questsCache) : base(data) => QuestsCache = questsCache;

    public MetagameQuestsCache QuestsCache { get; }

    public QuestCacheItem? UnlockConditionQuestCacheItem { get; private set; }

    public override void Init()
    {
        var id = Data.CompletedQuest?.Id;
        UnlockConditionQuestCacheItem = string.IsNullOrEmpty(id) ? null : QuestsCache.GetQuest(id);
        if (UnlockConditionQuestCacheItem is not null) UnlockConditionQuestCacheItem.Completed += OnUnlockConditionQuestCompleted;
        IsCompleted = CheckCompletedQuestsCondition();
    }

    public override void Deinit()
    {
        if (UnlockConditionQuestCacheItem is not null) UnlockConditionQuestCacheItem.Completed -= OnUnlockConditionQuestCompleted;
        UnlockConditionQuestCacheItem = null;
    }

    /// <summary>Decided once the named quest is past New.</summary>
    public override bool AreDependenciesResolved() => UnlockConditionQuestCacheItem is { QuestState: not QuestState.New };

    public void OnUnlockConditionQuestCompleted(QuestCacheItem item) => OnUnlockConditionQuestCompleted();

    public void OnUnlockConditionQuestCompleted() => IsCompleted = CheckCompletedQuestsCondition();

    public bool CheckCompletedQuestsCondition() => UnlockConditionQuestCacheItem is { QuestState: QuestState.Completed or QuestState.Claimed };
}
