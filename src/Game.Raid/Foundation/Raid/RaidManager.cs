using Engine;
using Game.Foundation.Match;
using Game.Foundation.Persistence;
using Game.Metagame.Quests;
using Game.World;
using Game.World.Loot;

namespace Game.Foundation.Raid;

/// <summary>
/// Settles a raid once the match completes: the haul, then the raid quests, then the raid-world
/// persistence; then announces that the haul transfer is complete (the results screen's cue).
/// </summary>
public class RaidManager : Component
{
    [Optional] public HaulManager? m_HaulManager;
    [Optional] public PersistenceManager? m_PersistenceManager;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;
    [Required] public QuestSystem? m_QuestSystem;
    [Required] public MatchStatusChangedEvent m_HaulManagerTransferCompletedEvent = null!;

    public HaulManager? HaulManager
    {
        get
        {
            if (!m_HaulManager.IsAlive()) m_HaulManager = FindFirstOfType<HaulManager>();
            return m_HaulManager;
        }
    }

    public PersistenceManager? PersistenceManager
    {
        get
        {
            if (!m_PersistenceManager.IsAlive()) m_PersistenceManager = FindFirstOfType<PersistenceManager>();
            return m_PersistenceManager;
        }
    }

    protected override void OnEnable()
    {
        m_MatchStatusChangedEvent.OnEventRaised += OnMatchStatusChanged;
    }

    protected override void OnDisable()
    {
        m_MatchStatusChangedEvent.OnEventRaised -= OnMatchStatusChanged;
    }

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        if (current is not MatchStatusCompletedState completed) return;
        HaulManager?.OnMatchCompleted(completed);
        m_QuestSystem?.ProgressRaidCompleteQuests(completed);
        PersistenceManager?.OnMatchCompleted(completed);
        m_HaulManagerTransferCompletedEvent.RaiseEvent(previous, completed);
    }
}

/// <summary>Looks up the level's random treasure groups; the groups place their loot themselves.</summary>
public class TreasureRandomiserManager : Component
{
    public void SetupMonsters() => FindAllOfType<RandomTreasureGroup>();
}
