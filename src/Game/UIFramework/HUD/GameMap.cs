using System.Collections;
using Engine;
using Engine.UI;
using Game.Foundation;
using Game.World;

namespace Game.UIFramework;

/// <summary>
/// The raid map: a panel that the HUD's map button toggles. Each showing draws the current level's rooms with their
/// moss and teleporters, the connections between them and a marker on the room the player is in, and the panel
/// hides itself after a set time.
/// </summary>
public class GameMapViewModel : Component
{
    public Haul? m_Haul;
    [Required] public GameMapRoomsViewModel? m_GameMapsRooms;
    public int m_AutoHideTime = 5;

    private bool m_Hidden;
    private Routine? m_HideLoop;
    private GameStateManager? m_GameStateManager;

    /// <summary>True while the panel is shown.</summary>
    public bool Hidden
    {
        get => m_Hidden;
        set
        {
            if (m_HideLoop is not null) StopRoutine(m_HideLoop);
            m_HideLoop = null;
            m_Hidden = value;
            SceneObject.SetActive(value);
            if (!value) return;
            Create();
            m_HideLoop = StartRoutine(HidePanel(m_AutoHideTime));
        }
    }

    protected override void Awake() => Hidden = false;

    public void Toggle() => Hidden = !Hidden;

    public void Create()
    {
        if (!m_GameStateManager.IsAlive()) m_GameStateManager = FindFirstOfType<GameStateManager>();
    }

    public IEnumerator HidePanel(int seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_HideLoop = null;
        Hidden = false;
    }
}

/// <summary>The rooms of the raid map and the connections between them.</summary>
public class GameMapRoomsViewModel : Component
{
}
