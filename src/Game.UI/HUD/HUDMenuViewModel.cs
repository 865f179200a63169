using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UIFramework;

namespace Game.HUD;

/// <summary>
/// The raid HUD: the movement stick, the two gadget slots, the interact button, the energy bar, the pause and the map
/// buttons. What shows follows the saved gadget kit, the match state and the gameplay channels; the HUD never
/// closes itself: from phase 1 on its close request (the back key, Escape on the desktop, through the menu manager)
/// stops game time and opens the pause menu.
/// </summary>
public class HUDMenuViewModel : BaseMenuViewModel
{
    [Required] public Joystick m_JoyStick = null!;
    [Required] public SceneObject? m_Gadget1;
    [Required] public SceneObject? m_Gadget2;
    [Required] public SceneObject? m_Interact;
    [Required] public HUDEnergyBarViewModel? m_HudEnergyBar;
    [Required] public GameMapViewModel? m_GameMap;
    [Required] public Button m_QuitButton = null!;
    [Required] public Button? m_MapButton;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;
    [Required] public MenuTypeEvent m_ShowMenuTypeEvent = null!;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;
    [Required] public BoolEvent? m_GadgetsEnabledEventChannel;
    [Required] public PlayerGadgetsChangedEvent? m_PlayerGadgetsChangedEvent;
    [RunTime] public bool m_AllowQuit;

    private bool m_ButtonsBound;

    public bool AllowQuit => m_AllowQuit;

    protected override void OnEnable()
    {
        m_GadgetsEnabledEventChannel?.Listen(this, SetPlayerGadgetAndInteractControlsActive);
        m_PlayerGadgetsChangedEvent?.Listen(this, OnPlayerGadgetsChanged);
        m_MatchStatusChangedEvent.Listen(this, OnMatchStatusChanged);
    }

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (!m_ButtonsBound)
        {
            m_ButtonsBound = true;
            m_QuitButton.OnClick.AddListener(QuitGame);
            m_MapButton?.OnClick.AddListener(ShowMap);
        }
        m_QuitButton.SceneObject.SetActive(m_AllowQuit);
        m_MapButton?.SceneObject.SetActive(m_AllowQuit);
        SetPlayerControlsActive(true);
    }

    public void SetPlayerControlsActive(bool controlsActive)
    {
        var kit = m_MetagamePlayerCache.GetSavedPlayerKit();
        var gadget1 = kit?.Gadget1 is not null;
        var gadget2 = kit?.Gadget2 is not null;
        m_JoyStick.SceneObject.SetActive(controlsActive);
        m_HudEnergyBar?.SceneObject.SetActive(controlsActive && gadget1);
        m_Gadget1?.SetActive(controlsActive && gadget1);
        m_Gadget2?.SetActive(controlsActive && gadget2);
        m_Interact?.SetActive(controlsActive);
    }

    public void SetPlayerGadgetAndInteractControlsActive(bool active)
    {
        m_Gadget1?.SetActive(active);
        m_Gadget2?.SetActive(active);
        m_Interact?.SetActive(active);
    }

    public override void SetInteration(bool allowed)
    {
        base.SetInteration(allowed);
        if (!allowed && m_JoyStick.IsAlive()) m_JoyStick.CancelPointer();
    }

    public override void CloseMenu()
    {
        if (m_AllowQuit) QuitGame();
    }

    /// <summary>Stops game time and opens the pause menu, which starts time again when it closes.</summary>
    public void QuitGame()
    {
        Time.TimeScale = 0f;
        m_ShowMenuTypeEvent.RaiseEvent(Menus.Pause);
    }

    public void ShowMap()
    {
        if (m_GameMap is not null) m_GameMap.Hidden = !m_GameMap.Hidden;
    }

    private void OnPlayerGadgetsChanged() => SetPlayerControlsActive(true);

    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        if (current is not MatchStatusGameStatePhase1) return;
        m_AllowQuit = true;
        m_QuitButton.SceneObject.SetActive(true);
        m_MapButton?.SceneObject.SetActive(true);
    }
}
