using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Core;
using Game.World.Loot;

namespace Game.Metagame.Quests;

/// <summary>One reward box of a point list: the points it needs on top of the boxes before it, and what it gives.</summary>
public sealed class QuestListReward
{
    public int m_PointsRequired;
    [Required] public LootTable? m_LootTable;
    public Sprite? m_Icon;

    public int PointsRequired => m_PointsRequired;

    public LootTable? LootTable => m_LootTable;

    public Sprite? Icon => m_Icon;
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
