using Engine;
using Game.Foundation;
using Game.Metagame;
using Game.UIFramework;

namespace Game.Tutorial;

/// <summary>The places a tutorial pointer can be shown at.</summary>
public enum TutorialPointer
{
    Default = 0,
    MapButton = 12,
    RaidButton = 13,
    OrderButton = 15,
    MergeButton = 17,
    ZoneButton = 23,
}

/// <summary>Asks to show or hide a tutorial pointer.</summary>
public sealed class TutorialPointerEvent : GenericEvent<TutorialPointer, bool> { }

/// <summary>Shows a tutorial pointer object while active and not blocked.</summary>
public class TutorialActiveChecker : Component
{
    public SceneObject? m_Pointer;

    [RunTime] public bool m_Active;
    [RunTime] public bool m_Block;

    public bool Block
    {
        get => m_Block;
        set
        {
            m_Block = value;
            SetActive(m_Active);
        }
    }

    public void SetActive(bool active)
    {
        m_Active = active;
        m_Pointer?.SetActive(active && !m_Block);
    }
}

/// <summary>
/// The menu-side tutorial director. The tutorial's step chains are not in the game yet: every state lets the player
/// go on, so the gate completes at once.
/// </summary>
public class MainTutorialManager : Component
{
    public MetagameTutorialCache? m_TutorialCache;
    [Required] public VoidEvent? m_GateCompletedEvent;

    public void CheckFTUEStatus()
    {
        var state = m_TutorialCache?.FTUEState ?? TutorialState.Completed;
        Log.Info($"Tutorial state: {state}");
        m_GateCompletedEvent?.RaiseEvent();
    }
}

/// <summary>The raid-side tutorial director: at the raid's countdown it opens the raid HUD.</summary>
public class GameTutorialManager : Component
{
    public MetagameTutorialCache? m_TutorialCache;
    public MenuTypeEvent? m_ShowMenuEvent;

    public void CheckFTUEStatus()
    {
        Log.Info($"Tutorial state: {m_TutorialCache?.FTUEState ?? TutorialState.Completed}");
        m_ShowMenuEvent?.RaiseEvent(Menus.HUD);
    }
}
