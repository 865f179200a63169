using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.World;
using Game.World.Loot;

namespace Game.Metagame.Quests;

public enum QuestObjective
{
    MaterialMerged = 0,
    RaidStarted = 1,
    CandyLooted = 2,
    DNALooted = 3,
    StabilizerUsed = 4,
    GadgetUpgraded = 5,
    MonsterBlueprintUnlocked = 6,
    UnlockedRewardBoxFromQuestList = 7,
}

public enum QuestRewardType
{
    Material = 0,
    Stabilizer = 1,
    SoftCurrency = 2,
    HardCurrency = 3,
    QuestPoints = 4,
    GrindTickets = 5,
}

/// <summary>Where a quest's go-to button leads.</summary>
public enum GoToButtonActionType
{
    Merge = 0,
    Raid = 1,
}

public enum RestartPeriod
{
    None = 0,
    Daily = 1,
    Weekly = 2,
}

/// <summary>Whether a list pays each quest's reward directly or collects quest points towards its reward boxes.</summary>
public enum RewardMode
{
    Direct = 0,
    Points = 1,
}

[Flags]
public enum QuestVisibility
{
    VisibleWhileLocked = 1,
    VisibleWhenClaimed = 2,
    VisibleWhenFailed = 4,
}

public enum QuestUnlockCondition
{
    QuestListRestart = 0,
    MinimumPlayerLevel = 1,
    QuestsCompleted = 2,
}

/// <summary>One condition a quest waits for before it becomes available.</summary>
public sealed class UnlockConditionData
{
    public QuestUnlockCondition m_UnlockCondition;
    public int m_MinimalPlayerLevel;
    [Optional] public QuestData? m_CompletedQuest;

    public QuestUnlockCondition Condition { get => m_UnlockCondition; set => m_UnlockCondition = value; }

    public int MinimalPlayerLevel { get => m_MinimalPlayerLevel; set => m_MinimalPlayerLevel = value; }

    public QuestData? CompletedQuest { get => m_CompletedQuest; set => m_CompletedQuest = value; }
}

/// <summary>One reward box of a point list: the points it needs on top of the boxes before it, and what it gives.</summary>
public sealed class QuestListReward
{
    public int m_PointsRequired;
    [Optional] public LootTable? m_LootTable;
    public Sprite? m_Icon;

    public int PointsRequired => m_PointsRequired;

    public LootTable? LootTable => m_LootTable;

    public Sprite? Icon => m_Icon;
}

/// <summary>A designer-authored objective ("merge 20 items"); its <see cref="DataAssetWithGUID.Id"/> is the quest's id in the cache and on the wire.</summary>
public class QuestData : DataAssetWithGUID
{
    public string m_LocalizationId = "";
    public QuestObjective m_Objective;
    public int m_ObjectiveTargetAmount;

    /// <summary>For <see cref="QuestObjective.UnlockedRewardBoxFromQuestList"/>: the point list whose reward boxes are counted.</summary>
    [Optional] public QuestList? m_TargetQuestList;

    public bool m_RequiredAllConditionsToUnlock;
    public List<UnlockConditionData> m_UnlockConditions = new();
    public QuestRewardType m_RewardType;
    public List<MaterialData> m_MaterialReward = new();
    public int m_StabilizerRewardAmount;
    public int m_SoftCurrencyRewardAmount;
    public int m_HardCurrencyRewardAmount;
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

/// <summary>A designer-authored group of quests; its <see cref="DataAssetWithGUID.Id"/> is the list's id on the wire.</summary>
public class QuestList : DataAssetWithGUID
{
    public const string RestartFrequencyNotSetUpFormat = "Restart Frequency \"{0}\" not setup in code";

    public string m_DisplayNameKey = "";
    public RestartPeriod m_RestartPeriod;

    /// <summary>The restart time of day, UTC.</summary>
    public int m_RestartingHour;
    public int m_RestartingMinute;

    /// <summary>The weekly restart day.</summary>
    public DayOfWeek m_RestartingDay;

    public RewardMode m_RewardMode;

    /// <summary>Caps the list's reachable points when above 0.</summary>
    public int m_MaxQuestPoints;

    public List<QuestData> m_Quests = new();
    public QuestListReward[] m_RewardBoxes = Array.Empty<QuestListReward>();

    /// <summary>Carried for the quest menu; no rule reads it.</summary>
    public QuestVisibility m_QuestVisibility = (QuestVisibility)(-1);

    /// <summary>The quest menu shows at most this many quests; below 1, no limit.</summary>
    public int m_MaxQuestsToShow = -1;

    public string DisplayNameKey => m_DisplayNameKey;

    public RestartPeriod RestartFrequency => m_RestartPeriod;

    public int RestartingHour => m_RestartingHour;

    public int RestartingMinute => m_RestartingMinute;

    public DayOfWeek RestartingDay => m_RestartingDay;

    public RewardMode RewardType => m_RewardMode;

    public List<QuestData> Quests => m_Quests;

    public QuestListReward[] RewardBoxes => m_RewardBoxes;

    public QuestVisibility QuestVisibility => m_QuestVisibility;

    public int MaxQuestsToShow => m_MaxQuestsToShow;

    /// <summary>The points the list's quests give together, capped at <see cref="m_MaxQuestPoints"/> when that is above 0.</summary>
    public int GetMaxPossibleQuestPoints()
    {
        var total = 0;
        foreach (var quest in m_Quests)
            if (quest is not null) total += quest.QuestPointsRewardAmount;
        return m_MaxQuestPoints > 0 ? Math.Min(total, m_MaxQuestPoints) : total;
    }

    /// <summary>The list's next restart moment, a UTC instant on the device clock.</summary>
    public DateTime GetNextRestartDateTime() => GetNextRestartDateTime(DeviceClock.UtcNow);

    /// <summary>
    /// Today's UTC date at the restart time plus days: a daily list always the next UTC day; a weekly list the next
    /// restart day, a full week ahead on the restart day itself.
    /// </summary>
    public DateTime GetNextRestartDateTime(DateTimeOffset utcNow)
    {
        var today = utcNow.UtcDateTime.Date;
        var at = new DateTime(today.Year, today.Month, today.Day, m_RestartingHour, m_RestartingMinute, 0, DateTimeKind.Utc);
        switch (m_RestartPeriod)
        {
            case RestartPeriod.Daily:
                return at.AddDays(1);
            case RestartPeriod.Weekly:
                var days = (int)m_RestartingDay - (int)today.DayOfWeek + 7;
                if (days >= 8) days -= 7;
                return at.AddDays(days);
            default:
                throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, RestartFrequencyNotSetUpFormat, m_RestartPeriod));
        }
    }
}

/// <summary>What a merge produced.</summary>
public sealed class QuestMergeEventArgs
{
    public MaterialData? MaterialType { get; set; }
}

/// <summary>The merge grid raises it on every merge; the tutorial and the merge sounds listen.</summary>
public sealed class QuestMergeEvent : GenericEvent<QuestMergeEventArgs> { }

public sealed class QuestEvent : GenericEvent<QuestData> { }

public sealed class QuestCompleteEvent : GenericEvent<QuestData, QuestCacheItem> { }

public sealed class QuestProgressEvent : GenericEvent<QuestData, QuestCacheItem> { }
