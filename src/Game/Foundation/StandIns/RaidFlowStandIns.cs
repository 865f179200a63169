using Engine;
using Engine.Input;

namespace Game.Foundation;

// Stand-ins that keep the raid loop running end to end while the menus and the results screen are not in
// the game yet. Each is wired in content and goes away with its replacement.

/// <summary>On the map tab: starts a raid after a delay, or at once when Enter or the tab's raid button is pressed.</summary>
public class MenuRaidStarter : Component
{
    [Required] public LoadEvent? m_LoadLevel;
    [Required] public GameScene? m_Level;
    public float m_Delay = 2f;

    [RunTime] public bool m_Started;
    private float m_Elapsed;

    protected override void Update()
    {
        if (m_Started || m_LoadLevel is null || m_Level is null) return;
        m_Elapsed += Time.UnscaledDeltaTime;
        if (m_Elapsed < m_Delay && !Input.GetKeyUp(Key.Enter)) return;
        StartRaid();
    }

    public void StartRaid()
    {
        if (m_Started || m_LoadLevel is null || m_Level is null) return;
        m_Started = true;
        m_LoadLevel.RaiseEvent(m_Level, true);
    }
}

/// <summary>After the raid is settled, returns to the main menu (until the results screen does).</summary>
public class RaidEndReturner : Component
{
    [Required] public MatchStatusChangedEvent? m_HaulManagerTransferCompletedEvent;
    [Required] public LoadEvent? m_LoadMainMenu;
    [Required] public GameScene? m_MainMenuScene;
    public float m_Delay = 3f;

    protected override void OnEnable()
    {
        if (m_HaulManagerTransferCompletedEvent is not null) m_HaulManagerTransferCompletedEvent.OnEventRaised += OnTransferCompleted;
    }

    protected override void OnDisable()
    {
        if (m_HaulManagerTransferCompletedEvent is not null) m_HaulManagerTransferCompletedEvent.OnEventRaised -= OnTransferCompleted;
    }

    private void OnTransferCompleted(MatchStatusState? previous, MatchStatusState? completed)
    {
        if (IsActiveAndEnabled) StartRoutine(Return());
    }

    private System.Collections.IEnumerator Return()
    {
        yield return new WaitForSecondsRealtime(m_Delay);
        if (m_LoadMainMenu is not null && m_MainMenuScene is not null) m_LoadMainMenu.RaiseEvent(m_MainMenuScene, true);
    }
}
