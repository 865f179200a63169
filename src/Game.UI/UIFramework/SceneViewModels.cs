/*
 * Menu requests reach OnShowMenuTypeParam either by a direct call from a handler or through the
 * two show-menu channels the base class listens to. There a live registered instance is reused, or
 * a template is instantiated and registered, and the prepared menu is then announced on
 * m_ShowMenuEvent. The two derived view models add their own channels through the Enable and
 * Disable hooks, which the base class calls in pairs. MainViewModel also runs a gate, whose state
 * in m_GameState only moves forward and decides what the scene shows first.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Metagame;
using Game.Tutorial;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.World;
using Game.World.Loot;
using Game.World.Travel;

namespace Game.UIFramework;

/// <summary>
/// The bridge between a UI scene and its menu manager: opens menus by id (the registered instance, or a new copy of
/// the menu table's template) and turns the scene's own events into menu requests.
/// </summary>
public class BaseSceneViewModel : Component
{
    [Required] public MenuManager MenuManager = null!;
    [Required] public MenusUIData m_MenuData = null!;
    [Required] public Transform m_UIContainer = null!;
    [Required] public MenuEvent m_ShowMenuEvent = null!;
    [Optional] public VoidEvent? m_CloseMenuEvent;
    [Required] public MenuTypeEvent m_ShowMenuTypeEvent = null!;
    [Required] public MenuTypeParamEvent ShowMenuTypeParamEvent = null!;

    /// <summary>
    /// True from the end of OnEnable until Unsubscribe runs, so handlers are removed once for each
    /// time they were added.
    /// </summary>
    private bool m_Subscribed;

    protected override void OnEnable()
    {
        // Clears any subscriptions still held before adding new ones. Without it, a second
        // OnEnable with no OnDisable between would attach each handler twice, and one event would
        // open its menu twice.
        Unsubscribe();
        Enable();
        m_ShowMenuTypeEvent.OnEventRaised += OnShowMenuType;
        ShowMenuTypeParamEvent.OnEventRaised += OnShowMenuTypeParam;
        m_Subscribed = true;
    }

    protected override void OnDisable() => Unsubscribe();

    /// <summary>
    /// Undoes OnEnable: the derived class's channels through Disable, then the two base channels.
    /// It is reached from OnDisable and from the start of OnEnable, so it must be harmless when
    /// nothing is subscribed; the flag makes that first call return at once.
    /// </summary>
    private void Unsubscribe()
    {
        if (!m_Subscribed) return;
        m_Subscribed = false;
        Disable();
        m_ShowMenuTypeEvent.OnEventRaised -= OnShowMenuType;
        ShowMenuTypeParamEvent.OnEventRaised -= OnShowMenuTypeParam;
    }

    /// <summary>Subscribes the derived view model's channels.</summary>
    protected virtual void Enable() { }

    /// <summary>Unsubscribes them.</summary>
    protected virtual void Disable() { }

    /// <summary>The scene's start gate.</summary>
    public virtual void CheckGateStatus() { }

    public virtual void UpdateMenuParams(BaseMenuViewModel menu, object? parameter) { }

    /// <summary>
    /// A null parameter means the menu is set up and shown, but its Init is not called.
    /// </summary>
    public void OnShowMenuType(Menus id) => OnShowMenuTypeParam(id, null);

    /// <summary>
    /// Looks for a registered instance first and falls back to the template table. For example, the
    /// first request for an id creates and registers a copy, and a later request finds that copy
    /// and only sets it up again. An id with neither an instance nor a template raises no event and
    /// leaves just the warning in the log.
    /// </summary>
    public void OnShowMenuTypeParam(Menus id, object? parameter)
    {
        var menu = MenuManager.FindMenu(id);
        if (menu.IsAlive())
        {
            ShowMenu(menu!, parameter);
            return;
        }
        var template = ReturnMenuTemplate(id);
        if (template is not null)
        {
            CreateMenu(id, template, parameter);
            return;
        }
        Log.Warning("Menu does not have a prefab associated " + id);
    }

    /// <summary>
    /// The order matters: the sorting layer is set and the parameter passed on before the event
    /// goes out, so listeners receive a menu that already holds its data. A reused instance goes
    /// through SetUp again on each request, and keeps its earlier data when the parameter is null.
    /// </summary>
    protected void ShowMenu(BaseMenuViewModel menu, object? parameter)
    {
        menu.SetUp(GetSortingLayer(menu.GetMenuType));
        if (parameter is not null) menu.Init(parameter);
        SendShowMenuEvent(menu);
    }

    protected BaseMenuViewModel CreateMenu(Menus id, BaseMenuViewModel template, object? parameter)
    {
        var menu = Instantiate(template, m_UIContainer);
        menu.SetUp(GetSortingLayer(menu.GetMenuType));
        if (parameter is not null) menu.Init(parameter);
        // Registered before the show event is raised, so a listener that asks MenuManager for this
        // id during the event can already find the instance.
        MenuManager.AddToMenus(new CommonUI.MenuData(id, menu));
        SendShowMenuEvent(menu);
        return menu;
    }

    public BaseMenuViewModel? ReturnMenuTemplate(Menus id)
    {
        // The first row with the id wins, so a later duplicate has no effect. Null rows are
        // skipped.
        foreach (var row in m_MenuData.m_Menus)
            if (row is not null && row.MenuType == id) return row.Menu;
        return null;
    }

    public int GetSortingLayer(MenuType menuType)
    {
        foreach (var row in m_MenuData.m_SortingLayer)
            if (row is not null && row.MenuType == menuType) return row.SortingOrder;
        // A menu type without a row in the table gets order 0 instead of an error.
        return 0;
    }

    protected void SendShowMenuEvent(BaseMenuViewModel menu) => m_ShowMenuEvent.RaiseEvent(menu);
}

/// <summary>The parameter of the error menu: the kind of error, its code text, and whether it came during a raid.</summary>
public sealed record ErrorData(ConnectionErrorType ConnectionError, string ErrorCode, bool ErrorDuringGame);

/// <summary>
/// The main-menu scene's view model. Its start gate shows the loading menu until the player is logged in, then lets the
/// tutorial decide, then shows the top bar and the first tab (the merge board when deliveries wait, else the map).
/// </summary>
public class MainViewModel : BaseSceneViewModel
{
    /// <summary>
    /// The numeric order is part of the logic, because the gate advances with m_GameState++. A new
    /// state has to be placed where it should run and given a case in CheckGateStatus.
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
    [Optional] public PlayerInfoViewModel? m_PlayerInfo;
    [Optional] public MaterialUIDataEvent? m_MaterialInfoEvent;
    [Optional] public BlueprintEvent? m_ProgressInfoEvent;
    [Required] public VoidEvent m_GateCompletedEvent = null!;
    [Optional] public ConnectionErrorEvent? m_ConnectionErrorEvent;
    [Optional] public BoolEvent? m_BlockInteractionEvent;
    [Required] public MainTutorialManager m_TutorialManager = null!;
    [Optional] public Haul? m_Haul;

    [RunTime] public GateState m_GameState = GateState.LogInStatus;

    /// <summary>
    /// The null checks here must match those in Disable: a channel added to one method has to be
    /// added to the other, or its handler outlives the component's enabled state.
    /// </summary>
    protected override void Enable()
    {
        if (m_MaterialInfoEvent is not null) m_MaterialInfoEvent.OnEventRaised += OnMaterialInfo;
        if (m_ProgressInfoEvent is not null) m_ProgressInfoEvent.OnEventRaised += OnProgressInfo;
        m_GateCompletedEvent.OnEventRaised += OnGateCompletedEvent;
        if (m_ConnectionErrorEvent is not null) m_ConnectionErrorEvent.OnEventRaised += OnConnectionError;
        if (m_BlockInteractionEvent is not null) m_BlockInteractionEvent.OnEventRaised += OnBlockInteraction;
    }

    protected override void Disable()
    {
        if (m_MaterialInfoEvent is not null) m_MaterialInfoEvent.OnEventRaised -= OnMaterialInfo;
        if (m_ProgressInfoEvent is not null) m_ProgressInfoEvent.OnEventRaised -= OnProgressInfo;
        m_GateCompletedEvent.OnEventRaised -= OnGateCompletedEvent;
        if (m_ConnectionErrorEvent is not null) m_ConnectionErrorEvent.OnEventRaised -= OnConnectionError;
        if (m_BlockInteractionEvent is not null) m_BlockInteractionEvent.OnEventRaised -= OnBlockInteraction;
    }

    protected override void Start()
    {
        // The player info and tab buttons stay hidden until the gate reaches GameReady, where
        // CheckHaul turns them on again.
        m_PlayerInfo?.SceneObject.SetActive(false);
        m_MainTabButtons.SceneObject.SetActive(false);
        m_CanvasGroup.Interactable = true;
        CheckGateStatus();
    }

    /// <summary>
    /// Acts on the current state and can be called repeatedly. While login is incomplete it
    /// requests the loading menu and leaves the state alone, so a later call tests the login again.
    /// Once login is complete it steps to CheckFTUE and calls itself, so the tutorial check runs in
    /// the same call.
    /// </summary>
    public override void CheckGateStatus()
    {
        switch (m_GameState)
        {
            case GateState.LogInStatus:
                if (m_MetagameClientStatus.Status != ConnectionStatus.Completed)
                {
                    OnShowMenuType(Menus.Loading);
                    return;
                }
                m_GameState++;
                CheckGateStatus();
                break;
            case GateState.CheckFTUE:
                // The state is not advanced here. The step to GameReady comes from
                // OnGateCompletedEvent, when m_GateCompletedEvent is raised.
                m_TutorialManager.CheckFTUEStatus();
                break;
            case GateState.GameReady:
                CheckHaul();
                break;
        }
    }

    /// <summary>
    /// Moves one state on from whichever is current and acts on it at once: raised in CheckFTUE, it
    /// gives GameReady and so opens the first tab.
    /// </summary>
    private void OnGateCompletedEvent()
    {
        m_GameState++;
        CheckGateStatus();
    }

    private void CheckHaul()
    {
        m_PlayerInfo?.SceneObject.SetActive(true);
        m_MainTabButtons.SceneObject.SetActive(true);
        // The map's starting stage is set before either tab is opened, so it is already in place
        // when the map is the one chosen.
        CheckLastLevelPlayed();
        if (m_DeliveryListUIData.ItemsToDeliver) m_MainTabButtons.OpenMenu(Menus.Merge, true);
        else
        {
            m_DeliveryListUIData.Reset();
            m_MainTabButtons.OpenMenu(Menus.Map, true);
        }
    }

    /// <summary>
    /// The tests run in order of priority. Grind mode gives Location whatever else is set.
    /// Otherwise a missing haul, a haul without level data, or at least one unlocked zone gives
    /// Zone. Level remains only for a haul with level data and no unlocked zones.
    /// </summary>
    private void CheckLastLevelPlayed()
    {
        var stage = m_Haul is { GrindMode: true } ? MapStage.Location
            : m_Haul?.CurrentLevelsData is null || m_DeliveryListUIData is { UnlockedZoneData.Count: > 0 } ? MapStage.Zone
            : MapStage.Level;
        m_MainTabButtons.SetMapStartingStage(stage);
    }

    private void OnMaterialInfo(MaterialUIData data) => OnShowMenuTypeParam(Menus.MaterialLevel, data);

    /// <summary>
    /// The menu is chosen by the runtime type of the data, so a blueprint kind without a case here
    /// opens nothing.
    /// </summary>
    private void OnProgressInfo(BlueprintUIData data)
    {
        switch (data)
        {
            case MonsterUIData: OnShowMenuTypeParam(Menus.ProgressMonster, data); break;
            case GadgetUIData: OnShowMenuTypeParam(Menus.ProgressGadget, data); break;
            case CharacterUIData: OnShowMenuTypeParam(Menus.ProgressCharacter, data); break;
        }
    }

    /// <summary>
    /// Clears the menu manager before asking for the error menu, so the request comes after the
    /// clearing and is not undone by it. The request goes through the channel, which this class
    /// also listens to, so it returns to OnShowMenuTypeParam. The final false marks an error
    /// outside a raid.
    /// </summary>
    private void OnConnectionError(ConnectionErrorType type, string code)
    {
        MenuManager.Clear();
        ShowMenuTypeParamEvent.RaiseEvent(Menus.Error, new ErrorData(type, code ?? "", false));
    }

    /// <summary>
    /// The value is used directly as the interactable flag: true lets the canvas group take input
    /// and false stops it, despite the channel's name.
    /// </summary>
    private void OnBlockInteraction(bool interactable)
    {
        m_CanvasGroup.Interactable = interactable;
    }
}

/// <summary>The raid scene's view model: the end of a raid, trap doors with several destinations, zone transitions, found blueprints, the countdown and connection errors.</summary>
public class GameViewModel : BaseSceneViewModel
{
    [Optional] public GameTutorialManager? m_TutorialManager;
    [Optional] public QuestMatchStatusEvent? m_QuestMatchStatusEvent;
    [Optional] public MatchStatusChangedEvent? m_HaulManagerTransferCompletedEvent;
    [Optional] public VoidEvent? m_ZoneTransitionStartedEventChannel;
    [Optional] public TrapDoorEvent? m_MultiplePathsTrapDoorEventChannel;
    [Optional] public MatchStatusChangedEvent? m_MatchStatusChangedEvent;
    [Optional] public BlueprintDataEvent? m_MergeRecipeReceivedEvent;
    [Optional] public ConnectionErrorEvent? m_GameConnectionErrorEvent;

    protected override void Enable()
    {
        if (m_HaulManagerTransferCompletedEvent is not null) m_HaulManagerTransferCompletedEvent.OnEventRaised += OnHaulTransferCompleted;
        if (m_ZoneTransitionStartedEventChannel is not null) m_ZoneTransitionStartedEventChannel.OnEventRaised += OnZoneTransitionStarted;
        if (m_MultiplePathsTrapDoorEventChannel is not null) m_MultiplePathsTrapDoorEventChannel.OnEventRaised += OnTrapDoorEntered;
        if (m_MergeRecipeReceivedEvent is not null) m_MergeRecipeReceivedEvent.OnEventRaised += OnBlueprintFound;
        if (m_MatchStatusChangedEvent is not null) m_MatchStatusChangedEvent.OnEventRaised += OnMatchStatusChanged;
        if (m_GameConnectionErrorEvent is not null) m_GameConnectionErrorEvent.OnEventRaised += OnConnectionError;
    }

    protected override void Disable()
    {
        if (m_HaulManagerTransferCompletedEvent is not null) m_HaulManagerTransferCompletedEvent.OnEventRaised -= OnHaulTransferCompleted;
        if (m_ZoneTransitionStartedEventChannel is not null) m_ZoneTransitionStartedEventChannel.OnEventRaised -= OnZoneTransitionStarted;
        if (m_MultiplePathsTrapDoorEventChannel is not null) m_MultiplePathsTrapDoorEventChannel.OnEventRaised -= OnTrapDoorEntered;
        if (m_MergeRecipeReceivedEvent is not null) m_MergeRecipeReceivedEvent.OnEventRaised -= OnBlueprintFound;
        if (m_MatchStatusChangedEvent is not null) m_MatchStatusChangedEvent.OnEventRaised -= OnMatchStatusChanged;
        if (m_GameConnectionErrorEvent is not null) m_GameConnectionErrorEvent.OnEventRaised -= OnConnectionError;
    }

    /// <summary>
    /// Other match states are ignored; the completed state itself becomes the parameter of the
    /// results menu.
    /// </summary>
    private void OnHaulTransferCompleted(MatchStatusState? previous, MatchStatusState? current)
    {
        if (current is MatchStatusCompletedState) OnShowMenuTypeParam(Menus.Results, current);
    }

    private void OnZoneTransitionStarted() => OnShowMenuType(Menus.Transition);

    private void OnTrapDoorEntered(InteractableTrapDoor trapDoor) => OnShowMenuTypeParam(Menus.TrapdoorSelection, trapDoor);

    /// <summary>
    /// Raised on the shared channel instead of called directly, so other listeners hear it too;
    /// this class's own subscription then opens the menu.
    /// </summary>
    private void OnBlueprintFound(BlueprintData blueprint) => ShowMenuTypeParamEvent.RaiseEvent(Menus.UnlockableFound, blueprint);

    /// <summary>
    /// Only entering the countdown matters here. The quest event is raised before the tutorial
    /// check, and either is skipped when its reference is not set.
    /// </summary>
    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current)
    {
        if (current is not MatchStatusCountdownState) return;
        m_QuestMatchStatusEvent?.RaiseEvent();
        m_TutorialManager?.CheckFTUEStatus();
    }

    /// <summary>
    /// Same sequence as in MainViewModel, but with true, so the error menu is told that the error
    /// came during a raid. A null code becomes an empty string.
    /// </summary>
    private void OnConnectionError(ConnectionErrorType type, string code)
    {
        MenuManager.Clear();
        ShowMenuTypeParamEvent.RaiseEvent(Menus.Error, new ErrorData(type, code ?? "", true));
    }
}
