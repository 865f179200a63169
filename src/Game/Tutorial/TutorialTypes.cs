using Engine;
using Game.Foundation;
using Game.Metagame;
using Game.UIFramework;

namespace Game.Tutorial;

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
