/*
 * Runs the main menu's start as a small state machine and answers the scene's information, error
 * and interaction events. Start hides the top bar and tabs, then calls CheckGateStatus, which acts
 * on m_GameState. Each m_GateCompletedEvent moves that state one step on and runs the check again,
 * until GameReady reveals the bars and opens the first tab. A player already logged in passes the
 * first stage without an event.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Navigation;
using Game.Tutorial;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Shell;

/// <summary>
/// The main-menu scene's view model. Its start gate shows the loading menu until the player is logged in, then lets the
/// tutorial decide, then shows the top bar and the first tab (the merge board when deliveries wait, else the map).
/// </summary>
public class MainViewModel : BaseSceneViewModel
{
    /// <summary>
    /// The stages are advanced with ++, so their values must stay consecutive and in running order:
    /// 0 waits for login, 1 runs the tutorial check, 2 opens the menu.
    /// </summary>
    public enum GateState
    {
        LogInStatus = 0,
        CheckFTUE = 1,
        GameReady = 2,
    }

    [Required] public MetagameClientStatus m_MetagameClientStatus = null!;
    [Required] public CanvasGroup m_CanvasGroup = null!;
    [Required] public DeliveryListUIData m_DeliveryListUIData = null!;
    [Required] public MainTabButtonsViewModel m_MainTabButtons = null!;
    [Required] public PlayerInfoViewModel? m_PlayerInfo;
    [Required] public MaterialUIDataEvent? m_MaterialInfoEvent;
    [Required] public BlueprintEvent? m_ProgressInfoEvent;
    [Required] public VoidEvent m_GateCompletedEvent = null!;
    [Required] public ConnectionErrorEvent? m_ConnectionErrorEvent;
    [Required] public BoolEvent? m_BlockInteractionEvent;
    [Required] public MainTutorialManager m_TutorialManager = null!;
    [Optional] public Haul? m_Haul;

    /// <summary>
    /// Changed only by CheckGateStatus and OnGateCompletedEvent within this class. A value past
    /// GameReady matches no case, so a further gate event then does nothing.
    /// </summary>
    [RunTime] public GateState m_GameState = GateState.LogInStatus;

    protected override void Enable()
    {
        m_MaterialInfoEvent?.Listen(this, OnMaterialInfo);
        m_ProgressInfoEvent?.Listen(this, OnProgressInfo);
        m_GateCompletedEvent.Listen(this, OnGateCompletedEvent);
        m_ConnectionErrorEvent?.Listen(this, OnConnectionError);
        m_BlockInteractionEvent?.Listen(this, OnBlockInteraction);
    }

    protected override void Start()
    {
        // Both bars stay hidden while the gate runs; CheckHaul shows them again.
        m_PlayerInfo?.SceneObject.SetActive(false);
        m_MainTabButtons.SceneObject.SetActive(false);
        m_CanvasGroup.Interactable = true;
        CheckGateStatus();
        // a start that failed at once raised its error before the gate opened its loading menu: it comes up now
        if (m_MetagameClientStatus.Status == ConnectionStatus.Disconnected && m_ConnectionErrorEvent?.Latest is { } early) OnConnectionError(early.Type, early.Code);
    }

    public override void CheckGateStatus()
    {
        switch (m_GameState)
        {
            case GateState.LogInStatus:
                if (m_MetagameClientStatus.Status != ConnectionStatus.Completed)
                {
                    // The state stays at LogInStatus here. The gate event moves it on without
                    // looking at the connection status again, so that event must be raised only
                    // once the login is done.
                    OnShowMenuType(Menus.Loading);
                    return;
                }
                // Login is already complete, so no event is awaited: the state goes from 0 to 1
                // and the recursive call runs the tutorial check at once.
                m_GameState++;
                CheckGateStatus();
                break;
            case GateState.CheckFTUE:
                // Nothing advances the state here; the opening of the first tab waits for the next
                // m_GateCompletedEvent.
                m_TutorialManager.CheckFTUEStatus();
                break;
            case GateState.GameReady:
                CheckHaul();
                break;
        }
    }

    private void OnGateCompletedEvent()
    {
        m_GameState++;
        CheckGateStatus();
    }

    private void CheckHaul()
    {
        m_PlayerInfo?.SceneObject.SetActive(true);
        m_MainTabButtons.SceneObject.SetActive(true);
        // The starting stage is set before a tab opens, and also before the Reset below, because
        // it depends on the delivery list's unlocked zones.
        CheckLastLevelPlayed();
        if (m_DeliveryListUIData.ItemsToDeliver) m_MainTabButtons.OpenMenu(Menus.Merge, true);
        else
        {
            // Only the map branch resets the list; when items wait, it is left intact for the
            // merge tab.
            m_DeliveryListUIData.Reset();
            m_MainTabButtons.OpenMenu(Menus.Map, true);
        }
    }

    private void CheckLastLevelPlayed()
    {
        // Grind mode wins over everything and gives Location. Otherwise a missing haul, missing
        // level data or at least one unlocked zone gives Zone, and Level is left for the rest. For
        // example, a normal haul with level data gives Level with 0 unlocked zones but Zone with
        // 1.
        var stage = m_Haul is { GrindMode: true } ? MapStage.Location
            : m_Haul?.CurrentLevelsData is null || m_DeliveryListUIData is { UnlockedZoneData.Count: > 0 } ? MapStage.Zone
            : MapStage.Level;
        m_MainTabButtons.SetMapStartingStage(stage);
    }

    private void OnMaterialInfo(MaterialUIData data) => OnShowMenuTypeParam(Menus.MaterialLevel, data);

    private void OnProgressInfo(BlueprintUIData data)
    {
        // The runtime type of the data picks the menu; null or another blueprint type opens
        // nothing.
        switch (data)
        {
            case MonsterUIData: OnShowMenuTypeParam(Menus.ProgressMonster, data); break;
            case GadgetUIData: OnShowMenuTypeParam(Menus.ProgressGadget, data); break;
            case CharacterUIData: OnShowMenuTypeParam(Menus.ProgressCharacter, data); break;
        }
    }

    private void OnConnectionError(ConnectionErrorType type, string code)
    {
        // The old menus are cleared before the error is requested, so the clearing cannot take the
        // error menu with it.
        MenuManager.Clear();
        ShowMenuTypeParamEvent.RaiseEvent(Menus.Error, new ErrorData(type, code ?? "", false, m_ConnectionErrorEvent?.Cause));
    }

    private void OnBlockInteraction(bool interactable)
    {
        // The event's value is used as it comes: true allows interaction and false blocks it.
        m_CanvasGroup.Interactable = interactable;
    }
}
