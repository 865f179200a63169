using Engine;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Tutorial.Widgets;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tutorial;

/// <summary>
/// The menu-side tutorial director. At the main menu's tutorial gate it reads the tutorial state and either lets the
/// gate go on (a finished or skipped tutorial, or a state without menu steps) or sets the main menu up for that state:
/// it picks the tab, shows or hides the bars, opens dialogs, lights pointers, grants the tutorial's rewards and waits
/// on the menus' channels. Each step is a one-shot handler; the progress inside a state lives only in which handlers
/// are subscribed, and the next visit picks the chain up again from the caches.
/// </summary>
public partial class MainTutorialManager : Component
{
    // ---- the main menu's views ----
    [Required] public PlayerInfoViewModel? m_PlayerInfo;
    [Required] public MainTabButtonsViewModel? m_MainTabButtons;

    // ---- requestors ----
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [Required] public MetagameMapRequestor? m_MetagameMapRequestor;
    [Required] public MetagameResourcesRequestor? m_MetagameResourcesRequestor;
    [Required] public MetagameMergeGameRequestor? m_MetagameMergeGameRequestor;
    [Required] public MetagameBlueprintsRequestor? m_MetagameBlueprintsRequestor;

    // ---- shared data ----
    [Required] public Haul? m_Haul;
    [Required] public DeliveryListUIData? m_DeliveryListUIData;
    [Required] public TutorialDialogUIData? m_TutorialDialogUIData;
    [Required] public CampaignsData? m_CampaignData;

    // ---- the tutorial's content ----
    [Required] public GameScene? m_FTUELevel1Scene;
    [Required] public LevelsData? m_FTIELevel3LevelData;
    [Required] public ZoneUIData? m_FTUEZone0UIData;
    [Required] public ZoneUIData? m_FTUEZone1UIData;
    [Required] public LevelUIData? m_FTUELevel1UIData;
    [Required] public LevelUIData? m_FTUELevel2UIData;
    [Required] public LevelUIData? m_FTUELevel3UIData;
    [Required] public LevelUIData? m_FTUELevel4UIData;
    [Required] public LockUIData? m_FirstLockUIData;
    [Required] public LockUIData? m_SecondLockUIData;
    [Required] public ResourceUIData? m_DNA;
    [Required] public ResourceUIData? m_Candy;
    [Required] public ResourceUIData? m_TimeDilationFragment;
    [Required] public ResourceUIData? m_SlimeTongueFragment;
    [Required] public MonsterUIData? m_Seer;
    [Required] public MaterialUIData? m_TeslaCoilLevel1;
    [Required] public MaterialUIData? m_TeslaCoilLevel2;
    [Required] public GadgetUIData? m_TimeDilation;

    // ---- channels the steps wait on ----
    [Required] public VoidEvent? m_TutorialStepCompletedEvent;
    [Required] public VoidEvent? m_DeliveryCompletedEvent;
    [Required] public MenuTypeEvent? m_MenuActiveEvent;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;
    [Required] public LevelEvent? m_SelectLevelEvent;
    [Required] public LevelEvent? m_LevelUnlockedEvent;
    [Required] public ZoneEvent? m_SelectZoneEvent;
    [Required] public ZoneEvent? m_ZoneUnlockedEvent;
    [Required] public QuestMergeEvent? m_QuestMergeEvent;
    [Required] public VoidEvent? m_LaunchItemEvent;
    [Required] public VoidEvent? m_OrderCompletedEvent;
    [Required] public VoidEvent? m_OutOfCandyEvent;
    [Required] public VoidEvent? m_MergeSpawnAnimationCompletedEvent;

    // ---- channels the steps raise ----
    [Required] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Required] public VoidEvent m_GateCompletedEvent = null!;
    [Required] public LoadEvent? m_LoadLevelEvent;
    [Required] public TutorialPointerEvent? m_PointerEvent;
    [Required] public VoidEvent? m_BlueprintResourcesUpdatedEvent;
    [Required] public VoidEvent? m_TutorialReCheckInteractionEvent;
    [Required] public BoolEvent? m_TutorialReCheckPointerEvent;
    [Required] public StartRaidSessionTelemetryEvent? m_TriggerRaidStartSessionTelemetry;

    /// <summary>How each subscription the steps made is taken back, by the name it waits under (the director keeps nothing else).</summary>
    private readonly List<(Delegate handler, string name, Action remove)> m_Subscriptions = new();

    /// <summary>The handler of each menu-and-dialog step, made once so that waiting for a step twice subscribes it once.</summary>
    private readonly Dictionary<MenuDialog, Action<Menus>> m_MenuDialogHandlers = new();

    public MetagameTutorialCache? TutorialCache => m_MetagamePlayerRequestor.TutorialCache;
    public MetagameMapCache? MapCache => m_MetagameMapRequestor?.MapCache;
    public MetagameResourcesCache? ResourcesCache => m_MetagameResourcesRequestor?.Cache;
    public MetagameMergeGameCache? MergeGameCache => m_MetagameMergeGameRequestor?.m_MetagameMergeGameCache;
    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor?.BlueprintsCache;

    private TutorialState State => TutorialCache?.FTUEState ?? TutorialState.Completed;

    /// <summary>The new player's or the skip's map set-up while it runs (tests wait for it).</summary>
    public Task InitialLevels { get; private set; } = Task.CompletedTask;

    /// <summary>The latest state write the steps started (tests wait for it).</summary>
    public Task LastStateWrite { get; private set; } = Task.CompletedTask;

    /// <summary>The handlers subscribed now, by name (what the chains wait for).</summary>
    public IEnumerable<string> WaitingHandlers => m_Subscriptions.Select(s => s.name);

    public void CheckFTUEStatus()
    {
        Log.Info("MAIN FTUE STATE IS " + State);
        CheckFTUEState();
    }

    public void CheckFTUEState()
    {
        switch (State)
        {
            case TutorialState.NewPlayer: InitialLevels = UnlockInitialLevelsAsync(); break;
            case TutorialState.MapIntro:
            case TutorialState.FTUELevel2: SetUpForMapIntro(); break;
            case TutorialState.MonsterMerge: SetUpForMonsterMerge(); break;
            case TutorialState.MergeMechanics: SetUpForMergeMechanics(); break;
            case TutorialState.FirstGadget: SetUpForFirstGadget(); break;
            case TutorialState.FTUELevel3: SetUpForFTUELevel3(); break;
            case TutorialState.DoorDiscovered: SetUpForDoorDiscovered(); break;
            case TutorialState.GrindMode: SetUpForGrindMode(); break;
            case TutorialState.GrindModeFirstTime: SetUpForGrindModeFirstTime(); break;
            case TutorialState.GrindModeLoop: SetUpForGrindModeLoop(); break;
            case TutorialState.FTUELevel3DoorOpened: SetUpForFTUELevel3DoorOpened(); break;
            case TutorialState.FTUELevel3Stage2: SetUpForFTUELevel3Stage2(); break;
            case TutorialState.FTUELevel4: SetUpForFTUELevel4(); break;
            case TutorialState.SlimeTongueFragment: SetUpForSlimeTongue(); break;
            case TutorialState.OrderBoard: SetUpForOrderboard(); break;
            case TutorialState.SlimeTongueUnlock: SetUpForSlimeTongueUnlock(); break;
            case TutorialState.SecondDoorDiscovery: SetUpForSecondDoorDiscovery(); break;
            default:
                // finished, skipped or unknown: the main menu goes on as usual
                m_GateCompletedEvent.RaiseEvent();
                break;
        }
    }

    /// <summary>Opens the zone and level the tutorial starts in, one request after the other, then loads the first tutorial level.</summary>
    public async Task UnlockInitialLevelsAsync()
    {
        try
        {
            if (m_Haul is not null) m_Haul.CurrentZonesData = null;
            SetHaulToFirstLevel();
            await UnlockFirstZoneAndLevelAsync();
            if (m_FTUELevel1Scene is null) return;
            m_TriggerRaidStartSessionTelemetry?.RaiseEvent(m_FTUELevel1Scene.Name);
            m_LoadLevelEvent?.RaiseEvent(m_FTUELevel1Scene, true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "the new player's tutorial set-up");
        }
    }

    /// <summary>
    /// The play-or-skip entry: a new player is asked first (the reset menu writes the finished state on a skip), any other
    /// state goes straight to its set-up.
    /// </summary>
    public void CheckResetFTUE()
    {
        if (State != TutorialState.NewPlayer)
        {
            CheckFTUEState();
            return;
        }
        On(m_MenuClosedEvent, ContinueFromResetFTUE);
        m_ShowMenuTypeEvent?.RaiseEvent(Menus.ResetFTUE);
    }

    private void ContinueFromResetFTUE(Menus menu)
    {
        if (menu != Menus.ResetFTUE) return;
        Off(m_MenuClosedEvent, ContinueFromResetFTUE);
        InitialLevels = UpdateDataForSkippedFTUEAsync();
        CheckFTUEState();
    }

    /// <summary>After a skip the first zone and level are opened as for a new player, without the tutorial level.</summary>
    public async Task UpdateDataForSkippedFTUEAsync()
    {
        if (State != TutorialState.Completed) return;
        try
        {
            SetHaulToFirstLevel();
            await UnlockFirstZoneAndLevelAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, "the skipped tutorial's map set-up");
        }
    }

    private void SetHaulToFirstLevel()
    {
        if (m_Haul is null) return;
        m_Haul.GrindMode = m_FTUELevel1UIData?.m_IsGrindMode ?? false;
        m_Haul.CurrentLevelsData = m_FTUELevel1UIData?.m_LevelData;
    }

    private async Task UnlockFirstZoneAndLevelAsync()
    {
        // the campaign is checked when it loads: it has a first zone, and that zone a first level
        var zone = m_CampaignData!.Zones[0];
        var first = zone.Levels[0];
        if (m_MetagameMapRequestor is null) return;
        await m_MetagameMapRequestor.UnlockZoneAsync(zone.Name);
        await m_MetagameMapRequestor.RevealZoneAsync(zone.Name);
        await m_MetagameMapRequestor.UnlockLevelAsync(first.Name);
        await m_MetagameMapRequestor.RevealLevelAsync(first.Name);
    }

    /// <summary>Opens a tutorial dialog; menu-side dialogs never hold the game's time.</summary>
    public void CreateTutorialDialog(TutorialState state, TutorialStepDialogs step)
    {
        var dialog = m_TutorialDialogUIData?.GetDialog(state, step);
        m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.TutorialCommon, new CommonUI.TutorialCommonData { DialogUIData = dialog, StopTime = false });
    }

    public bool CheckLevelIsUnlocked(LevelUIData? level) =>
        level?.m_LevelData is { } data && MapCache is { } map && map.IsLevelUnlocked(data.Name);

    public bool CheckLevelIsRevealed(LevelUIData? level) =>
        CheckLevelIsUnlocked(level) && MapCache!.IsLevelRevealed(level!.m_LevelData!.Name);

    /// <summary>Takes back every handler any chain subscribed.</summary>
    public void RemoveListeners()
    {
        foreach (var (_, _, remove) in m_Subscriptions.ToArray()) remove();
        m_Subscriptions.Clear();
    }

    protected override void OnDisable() => RemoveListeners();

    // ---- step machinery ----

    private void On(VoidEvent? channel, Action handler)
    {
        if (channel is null) return;
        Off(channel, handler);
        channel.OnEventRaised += handler;
        m_Subscriptions.Add((handler, handler.Method.Name, () => channel.OnEventRaised -= handler));
    }

    private void Off(VoidEvent? channel, Action handler)
    {
        if (channel is null) return;
        channel.OnEventRaised -= handler;
        m_Subscriptions.RemoveAll(s => s.handler.Equals(handler));
    }

    private void On<T>(GenericEvent<T>? channel, Action<T> handler, string? name = null)
    {
        if (channel is null) return;
        Off(channel, handler);
        channel.OnEventRaised += handler;
        m_Subscriptions.Add((handler, name ?? handler.Method.Name, () => channel.OnEventRaised -= handler));
    }

    private void Off<T>(GenericEvent<T>? channel, Action<T> handler)
    {
        if (channel is null) return;
        channel.OnEventRaised -= handler;
        m_Subscriptions.RemoveAll(s => s.handler.Equals(handler));
    }

    /// <summary>The next step waits for the dialog menu to close, then the dialog opens.</summary>
    private void Dialog(TutorialState state, TutorialStepDialogs step, Action next)
    {
        On(m_TutorialStepCompletedEvent, next);
        CreateTutorialDialog(state, step);
    }

    /// <summary>
    /// The steps that wait for a menu to open (or to close), then open a dialog whose closing runs the next step: the
    /// menu they wait for, the dialog they open and the step that follows.
    /// </summary>
    private enum MenuDialog
    {
        Level2Map,
        MergeVideoClosed,
        FirstGadgetUnlocked,
        Level3Map,
        Level3ReturnMap,
        GrindModeMap,
        GrindModeFirstTimeMap,
        Level4Map,
        Level4MapRepeat,
        SlimeTongueUnlocked,
        SecondDoorMap,
    }

    private static readonly Dictionary<MenuDialog, (bool OnClose, Menus Menu, TutorialState State, TutorialStepDialogs Dialog, Func<MainTutorialManager, Action> Next)> s_MenuDialogs = new()
    {
        [MenuDialog.Level2Map] = (false, Menus.Map, TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapIntro, t => t.OnMapIntroDialogCompleted),
        [MenuDialog.MergeVideoClosed] = (true, Menus.TutorialVideo, TutorialState.MergeMechanics, TutorialStepDialogs.MergeMechanicsDoMerge, t => t.OnMergeMechanicsDoMergeDialogCompleted),
        [MenuDialog.FirstGadgetUnlocked] = (false, Menus.Merge, TutorialState.FirstGadget, TutorialStepDialogs.FirstGadgetCompleted, t => t.OnFirstGadgetCompletedDialogCompleted),
        [MenuDialog.Level3Map] = (false, Menus.Map, TutorialState.FTUELevel3, TutorialStepDialogs.Level3MapIntro, t => t.OnFTUELevel3IntroDialogCompleted),
        [MenuDialog.Level3ReturnMap] = (false, Menus.Map, TutorialState.DoorDiscovered, TutorialStepDialogs.DoorDiscoveredMissed, t => t.OnFTUELevel3ReturnDialogCompleted),
        [MenuDialog.GrindModeMap] = (false, Menus.Map, TutorialState.GrindMode, TutorialStepDialogs.GrindModeIntro, t => t.OnGrindModeIntroDialogCompleted),
        [MenuDialog.GrindModeFirstTimeMap] = (false, Menus.Map, TutorialState.GrindModeLoop, TutorialStepDialogs.GrindModeLoopReturnFirstTime, t => t.OnGrindModeLoopFirstTimeDialogCompleted),
        [MenuDialog.Level4Map] = (false, Menus.Map, TutorialState.FTUELevel3Stage2, TutorialStepDialogs.Level3Stage2Level4MapIntro, t => t.OnMapIntroDialogCompleted),
        [MenuDialog.Level4MapRepeat] = (false, Menus.Map, TutorialState.FTUELevel4, TutorialStepDialogs.Level4MapRepeat, t => t.OnLevel4ActiveRepeatDialogCompleted),
        [MenuDialog.SlimeTongueUnlocked] = (false, Menus.Merge, TutorialState.SlimeTongueUnlock, TutorialStepDialogs.SlimeTongueUnlockCompleted, t => t.OnSlimeTongueUnlockCompletedDialogCompleted),
        [MenuDialog.SecondDoorMap] = (false, Menus.Map, TutorialState.SecondDoorDiscovery, TutorialStepDialogs.SecondDoorDiscoveryMap, t => t.OnSecondDoorDiscoveryMapDialogCompleted),
    };

    /// <summary>
    /// Waits for the step's menu on the menu-active channel (or the menu-closed one); when it comes, the wait is taken
    /// off and the step's dialog opens with its next step waiting for the dialog to close.
    /// </summary>
    private void WaitForMenu(MenuDialog step)
    {
        var (onClose, wanted, state, dialog, next) = s_MenuDialogs[step];
        if (!m_MenuDialogHandlers.TryGetValue(step, out var handler))
        {
            handler = menu =>
            {
                if (!Passes(onClose ? m_MenuClosedEvent : m_MenuActiveEvent, m_MenuDialogHandlers[step], menu, wanted)) return;
                Dialog(state, dialog, next(this));
            };
            m_MenuDialogHandlers[step] = handler;
        }
        On(onClose ? m_MenuClosedEvent : m_MenuActiveEvent, handler, step.ToString());
    }

    /// <summary>A dialog-closed handler takes itself off before it goes on.</summary>
    private void Closed(Action self) => Off(m_TutorialStepCompletedEvent, self);

    /// <summary>A menu-active or menu-closed handler passes only for its menu, and then takes itself off.</summary>
    private bool Passes(MenuTypeEvent? channel, Action<Menus> self, Menus menu, Menus wanted)
    {
        if (menu != wanted) return false;
        Off(channel, self);
        return true;
    }

    private void SetState(TutorialState state)
    {
        LastStateWrite = m_MetagamePlayerRequestor.TrySetTutorialStateAsync(state);
    }

    private void Pointer(TutorialPointer pointer, bool shown) => m_PointerEvent?.RaiseEvent(pointer, shown);

    private void Tab(Menus menu) => m_MainTabButtons?.OpenMenu(menu, false);

    private void ShowMenu(Menus menu) => m_ShowMenuTypeEvent?.RaiseEvent(menu);

    private void ShowPlayerInfo() => m_PlayerInfo?.SceneObject.SetActive(true);

    private void ShowTabBar(bool shown) => m_MainTabButtons?.SceneObject.SetActive(shown);

    private void SetMapStartingStage(MapStage stage) => m_MainTabButtons?.SetMapStartingStage(stage);

    private void ReCheckInteraction() => m_TutorialReCheckInteractionEvent?.RaiseEvent();

    private void ReCheckPointer(bool hideBoardPointer) => m_TutorialReCheckPointerEvent?.RaiseEvent(hideBoardPointer);

    private bool ItemsToDeliver => m_DeliveryListUIData is { ItemsToDeliver: true };

    private int Quantity(ResourceUIData? resource) => ResourcesCache?.GetQuantityForResource(resource?.m_Resource) ?? 0;

    private bool BlueprintKnown(BlueprintUIData? blueprint) => blueprint is not null && BlueprintsCache is { } b && b.TryGetBlueprint(blueprint.ID, out _);

    private int BlueprintLevel(BlueprintUIData? blueprint) => blueprint is null ? 0 : BlueprintsCache?.GetLevelForBlueprint(blueprint.ID) ?? 0;

    private int CountOnBoard(MaterialUIData? material) =>
        material is null ? 0 : MergeGameCache?.CountMaterialInCache(GridType.Merge, material.ID) ?? 0;

    private static bool SameLevel(LevelUIData? a, LevelUIData? b) =>
        a is not null && b is not null && (ReferenceEquals(a, b) || (a.m_LevelData is not null && ReferenceEquals(a.m_LevelData, b.m_LevelData)));

    private static bool SameZone(ZoneUIData? a, ZoneUIData? b) =>
        a is not null && b is not null && (ReferenceEquals(a, b) || (ReferenceEquals(a.m_ZonesData, b.m_ZonesData)));
}
