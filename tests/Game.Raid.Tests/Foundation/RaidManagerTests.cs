/*
 * Checks the order in which RaidManager settles a finished raid once the match status event
 * reports the completed state. Recording subclasses stand in for the haul, persistence and quest
 * work: each override only adds a word to s_Order, and the transfer event adds the last one. The
 * test then compares the whole list.
 */
using Engine;
using Game.Foundation.Match;
using Game.Foundation.Persistence;
using Game.Foundation.Raid;
using Game.Metagame.Quests;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.Foundation;

public sealed class RaidManagerTests
{
    /// <summary>
    /// Static so that the nested recorders can reach it without a reference to the test; for the
    /// same reason it is cleared before use.
    /// </summary>
    private static readonly List<string> s_Order = new();

    private sealed class RecordingHaulManager : HaulManager
    {
        public override void OnMatchCompleted(MatchStatusCompletedState completed) => s_Order.Add("haul");
    }

    private sealed class Persistence : PersistenceManager
    {
        /// <summary>
        /// Shows which outcome reached persistence: "commit" for an escape, "revert" otherwise.
        /// </summary>
        public override void OnMatchCompleted(MatchStatusCompletedState completed) => s_Order.Add(completed.PlayerEscaped ? "commit" : "revert");
    }

    private sealed class Quests : QuestSystem
    {
        public override void ProgressRaidCompleteQuests(MatchStatusCompletedState completed) => s_Order.Add("quests");
    }

    [Fact]
    public void Completion_settles_haul_quests_then_persistence_then_announces()
    {
        EngineRuntime.Reset();
        s_Order.Clear();
        var changed = DataAsset.Create<MatchStatusChangedEvent>();
        var transferred = DataAsset.Create<MatchStatusChangedEvent>();
        transferred.OnEventRaised += (_, _) => s_Order.Add("transferred");
        new SceneObject("haul").AddComponent<RecordingHaulManager>();
        new SceneObject("persistence").AddComponent<Persistence>(); // found by lookup
        var o = new SceneObject("raid", null, false);
        var raid = o.AddComponent<RaidManager>();
        raid.m_MatchStatusChangedEvent = changed;
        raid.m_HaulManagerTransferCompletedEvent = transferred;
        raid.m_QuestSystem = DataAsset.Create<Quests>();
        o.SetActive(true);

        // A change to any other state, here init, must settle nothing.
        changed.RaiseEvent(null, new MatchStatusInitState());
        Assert.Empty(s_Order);
        changed.RaiseEvent(null, new MatchStatusCompletedState { PlayerEscaped = true });
        Assert.Equal(new[] { "haul", "quests", "commit", "transferred" }, s_Order);
    }
}
