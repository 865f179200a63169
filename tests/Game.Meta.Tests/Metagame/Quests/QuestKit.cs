using Engine;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Game.World;
using Game.World.Loot;
using Protos;

namespace Game.Tests.Metagame.Quests;

/// <summary>
/// A quest system over lists built in code, with a real quests cache and a player cache whose level follows its
/// experience (level n from 100 x (n - 1) experience). No server: restarts are armed, and the requestor, which has no client, drops what it would send.
/// </summary>
public sealed class QuestKit : IDisposable
{
    public QuestKit()
    {
        Cache = DataAsset.Create<MetagameQuestsCache>();
        var levels = DataAsset.Create<Game.Player.PlayerLevel.PlayerLevelData>();
        for (var i = 0; i < 10; i++) levels.AddThreshHold(i * 100);
        Experience = DataAsset.Create<Currency>();
        Experience.m_MaxBalance = 100_000;
        Player = DataAsset.Create<MetagamePlayerCache>();
        Player.m_PlayerLevelData = levels;
        Player.m_PlayerXP = Experience;
        Player.Init();
        Haul = DataAsset.Create<Haul>();
        System = DataAsset.Create<QuestSystem>();
        System.QuestsCache = Cache;
        System.PlayerCache = Player;
        System.Haul = Haul;
        // never initialised with a client: a restart it would send is dropped as offline
        System.QuestRequestor = DataAsset.Create<MetagameQuestRequestor>();
    }

    public MetagameQuestsCache Cache { get; }
    public MetagamePlayerCache Player { get; }
    public Currency Experience { get; }
    public Haul Haul { get; }
    public QuestSystem System { get; }

    public void Dispose()
    {
        Player.Deinit();
        NonPersistentCountdownRunner.Instance.Stop();
    }

    public void SetLevel(int level) => Experience.Balance = (level - 1) * 100;

    public static QuestData Quest(string id, QuestObjective objective, int target, params UnlockConditionData[] conditions)
    {
        var quest = DataAsset.Create<QuestData>();
        quest.Name = id;
        quest.Id = id;
        quest.Objective = objective;
        quest.ObjectiveTargetAmount = target;
        quest.RequiredAllConditionsToUnlock = true;
        quest.UnlockConditions.AddRange(conditions);
        return quest;
    }

    public static UnlockConditionData Level(int level) => new() { Condition = QuestUnlockCondition.MinimumPlayerLevel, MinimalPlayerLevel = level };

    public static UnlockConditionData Done(QuestData quest) => new() { Condition = QuestUnlockCondition.QuestsCompleted, CompletedQuest = quest };

    public static UnlockConditionData Restart() => new() { Condition = QuestUnlockCondition.QuestListRestart };

    public static QuestList List(string id, RewardMode mode, params QuestData[] quests)
    {
        var list = DataAsset.Create<QuestList>();
        list.Name = id;
        list.Id = id;
        list.m_RewardMode = mode;
        list.m_RestartPeriod = RestartPeriod.Daily;
        list.m_Quests.AddRange(quests);
        return list;
    }

    public static QuestListReward Box(int points) => new() { m_PointsRequired = points };

    /// <summary>Logs in with the given quest rows (id, progress, state name) and a record that keeps each point list from restarting.</summary>
    public void LogIn(params (string Id, int Progress, string State)[] rows)
    {
        var quests = rows.Select(r => new PlayerQuest { QuestId = r.Id, Progress = r.Progress, State = r.State });
        var lists = System.QuestLists.Select(l => new PlayerQuestList { ScriptableObjectID = l.Id, ExpireAtUnixTimeSeconds = DeviceClock.UnixNow + 3600 });
        System.PopulateFromData(quests, lists);
    }

    public QuestCacheItem Item(QuestData quest) => Cache.GetQuest(quest.Id)!;
}
