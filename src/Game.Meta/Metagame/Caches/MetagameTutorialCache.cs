using Game.Foundation.Events;
using Game.Metagame.Core;


namespace Game.Metagame.Caches;

/// <summary>The new-player tutorial's progress; the numbers are the wire values of the player message (3 and 5 are unused).</summary>
public enum TutorialState
{
    Skip = -1,
    NewPlayer = 0,
    MapIntro = 1,
    FTUELevel2 = 2,
    MonsterMerge = 4,
    MergeMechanics = 6,
    OrderBoard = 7,
    FTUELevel3 = 8,
    Completed = 9,
    FinalMessage = 10,
    FirstGadget = 11,
    DoorDiscovered = 12,
    FTUELevel4 = 13,
    FTUELevel3DoorOpened = 14,
    FTUELevel3Stage2 = 15,
    SlimeTongueFragment = 16,
    SlimeTongueUnlock = 17,
    GrindMode = 18,
    SecondDoorDiscovery = 19,
    GrindModeLoop = 20,
    GrindModeFirstTime = 21,
}

/// <summary>A tutorial step began.</summary>
public sealed class FTUEStepChanged : GenericEvent<TutorialState> { }

/// <summary>The tutorial state kept on the server in the player message.</summary>
public class MetagameTutorialCache : MetagameCache<MetagameTutorialCache>
{
    [Engine.Required] public VoidEvent? m_FTUECompleted;
    [Engine.Required] public FTUEStepChanged? m_FTUEStepChanged;
    [Engine.RunTime] public TutorialState m_FTUEState;

    public override MetagameTutorialCache Self => this;

    public TutorialState FTUEState => m_FTUEState;

    public bool HasTutorialCompleted() => m_FTUEState == TutorialState.Completed;

    /// <summary>False for the first five steps; true for every other value, Skip included.</summary>
    public bool IsSellAllowed()
    {
        var n = (int)m_FTUEState;
        return unchecked((uint)n) >= 3 && n != 4 && n != 6;
    }

    public void SetFTUEState(TutorialState state)
    {
        if (state == m_FTUEState) return;
        m_FTUEState = state;
        m_FTUEStepChanged?.RaiseEvent(state);
        if (state == TutorialState.Completed) m_FTUECompleted?.RaiseEvent();
        NotifyObservers();
    }

    public void SaveFTUEStateWithoutNotify(TutorialState state) => m_FTUEState = state;

    public void Clear()
    {
        m_FTUEState = TutorialState.NewPlayer;
        NotifyObservers();
    }

    /// <summary>The login fill: the stored number as it is, with no channel and no notification.</summary>
    public void PopulateFromData(Protos.Player player) => m_FTUEState = (TutorialState)player.TutorialState;
}
