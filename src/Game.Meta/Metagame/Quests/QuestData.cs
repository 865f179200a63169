/*
 * Holds the designers' side of a quest: its objective and target, the conditions that unlock it
 * and its rewards. Progress is kept apart in QuestCacheItem; QuestModel joins the two and reads
 * the objective, target and conditions from here. QuestSystem finds models by object reference and
 * cached records by Id, so a quest belongs to one list and needs an Id of its own.
 */
using Engine;
using Game.Foundation.Events;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;

namespace Game.Metagame.Quests;

/// <summary>One condition a quest waits for before it becomes available.</summary>
public sealed class UnlockConditionData
{
    /// <summary>
    /// Selects which field below is read: the level for MinimumPlayerLevel, the quest for
    /// QuestsCompleted.
    /// </summary>
    public QuestUnlockCondition m_UnlockCondition;
    /// <summary>
    /// Inclusive: a minimum of 5 holds from level 5 on. Without a player cache the level counts as
    /// 0.
    /// </summary>
    public int m_MinimalPlayerLevel;
    /// <summary>
    /// Must be held by a quest list and must not wait, even indirectly, for this quest;
    /// CheckContent refuses both.
    /// </summary>
    [Optional] public QuestData? m_CompletedQuest;

    public QuestUnlockCondition Condition { get => m_UnlockCondition; set => m_UnlockCondition = value; }

    public int MinimalPlayerLevel { get => m_MinimalPlayerLevel; set => m_MinimalPlayerLevel = value; }

    public QuestData? CompletedQuest { get => m_CompletedQuest; set => m_CompletedQuest = value; }
}

/// <summary>A designer-authored objective ("merge 20 items"); its <see cref="DataAssetWithGUID.Id"/> is the quest's id in the cache and on the wire.</summary>
public class QuestData : DataAssetWithGUID
{
    public string m_LocalizationId = "";
    public QuestObjective m_Objective;
    /// <summary>
    /// Compared only when progress is added, and the sum is not capped: with a target of 20, 19
    /// plus 5 stores 24 and completes the quest.
    /// </summary>
    public int m_ObjectiveTargetAmount;

    /// <summary>For <see cref="QuestObjective.UnlockedRewardBoxFromQuestList"/>: the point list whose reward boxes are counted.</summary>
    [Optional] public QuestList? m_TargetQuestList;

    /// <summary>
    /// True needs every condition, false any one; with no conditions the quest opens either way.
    /// </summary>
    public bool m_RequiredAllConditionsToUnlock;
    public List<UnlockConditionData> m_UnlockConditions = new();
    public QuestRewardType m_RewardType;
    public List<MaterialData> m_MaterialReward = new();
    public int m_StabilizerRewardAmount;
    public int m_SoftCurrencyRewardAmount;
    public int m_HardCurrencyRewardAmount;
    /// <summary>
    /// Counted towards the list's points at login once the quest is claimed, whatever m_RewardType
    /// says.
    /// </summary>
    public int m_QuestPointsRewardAmount = 1;
    public int m_GrindTicketsRewardAmount = 1;

    /// <summary>Carried for the quest menu; no rule reads it.</summary>
    public GoToButtonActionType m_GoToButtonActionType;

    /// <summary>The quest menu sorts by it, ascending.</summary>
    public int m_SortingOrder;

    public string LocalizationId => m_LocalizationId;

    public QuestObjective Objective { get => m_Objective; set => m_Objective = value; }

    public int ObjectiveTargetAmount { get => m_ObjectiveTargetAmount; set => m_ObjectiveTargetAmount = value; }

    public QuestList? TargetQuestList => m_TargetQuestList;

    public bool RequiredAllConditionsToUnlock { get => m_RequiredAllConditionsToUnlock; set => m_RequiredAllConditionsToUnlock = value; }

    public List<UnlockConditionData> UnlockConditions => m_UnlockConditions;

    public QuestRewardType RewardType => m_RewardType;

    public IReadOnlyList<MaterialData> MaterialRewards => m_MaterialReward;

    public int StabilizerRewardAmount => m_StabilizerRewardAmount;

    public int SoftCurrencyRewardAmount => m_SoftCurrencyRewardAmount;

    public int HardCurrencyRewardAmount => m_HardCurrencyRewardAmount;

    public int QuestPointsRewardAmount => m_QuestPointsRewardAmount;

    public int GrindTicketsRewardAmount => m_GrindTicketsRewardAmount;

    public GoToButtonActionType GoToButtonActionType => m_GoToButtonActionType;

    public int SortingOrder => m_SortingOrder;
}

public sealed class QuestEvent : GenericEvent<QuestData> { }

public sealed class QuestCompleteEvent : GenericEvent<QuestData, QuestCacheItem> { }

public sealed class QuestProgressEvent : GenericEvent<QuestData, QuestCacheItem> { }
