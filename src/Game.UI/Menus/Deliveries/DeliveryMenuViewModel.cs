using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Deliveries;

/// <summary>
/// The delivery menu: over the merge board it plays out what a raid (or a tutorial step) brought, one kind after the
/// other: new launcher items, new monsters, resources, discovered blueprints (their screen), currencies, then the
/// level-up, unlockable-found and zone-unlocked screens. It closes itself at the end and empties the delivery list as
/// it hides. A screen it chains is waited for until it signals its close on the menu-closed channel or this menu gets
/// its input back; a screen the menu table does not have is passed over.
/// </summary>
public class DeliveryMenuViewModel : BaseMenuViewModel
{
    [Required] public DeliveryResourceViewModel m_Resources = null!;
    [Required] public DeliveryMonsterViewModel m_Monster = null!;
    [Required] public DeliveryLauncherViewModel m_Launcher = null!;
    [Required] public DeliveryCurrencyViewModel m_Currencies = null!;
    [Required] public Button? m_SkipButton;
    [Required] public DeliveryListUIData m_DeliveryList = null!;
    [Required] public MetagameBlueprintsRequestor? m_MetagameBlueprintsRequestor;
    [Required] public VoidEvent? m_SkipResourceEvent;
    [Required] public VoidEvent? m_DeliveryCompletedEvent;
    [Required] public BoolEvent? m_SetVisbilityForDeliveryEvent;
    [Required] public IntEvent? m_ProgressPlayerLevelUpEvent;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;

    /// <summary>The menus the scene can open: a chained screen without a template is passed over.</summary>
    [Required] public MenusUIData? m_MenusUIData;

    public int m_OverrideSortingLayer = 60;

    // the sorting the menu table gives a popup: the delivery steps down to it while a screen over it has the input
    private int m_CoveredSortingLayer;
    private bool m_ShownWhole;
    private bool m_Bound;
    private Menus? m_WaitingFor;
    private Action? m_AfterWait;
    private bool m_WaitLostInput;
    private bool m_CloseWhenInteractive;
    private bool m_LevelUpSubscribed;

    /// <summary>The steps taken so far ("launcher", "monster", "resource", "discover", "currency", "levelup", "unlockables", "zone", "close").</summary>
    public List<string> Steps { get; } = new();

    /// <summary>The chained screen being waited for, or none.</summary>
    public Menus? WaitingFor => m_WaitingFor;

    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsRequestor?.BlueprintsCache;

    public MetagameMergeGameCache? MergeGameCache => m_MetagameBlueprintsRequestor?.MergeGameCache;

    public MetagameResourcesCache? ResourcesCache => m_MetagameBlueprintsRequestor?.ResourcesCache;

    protected override void Awake()
    {
        base.Awake();
        if (m_Bound) return;
        m_Bound = true;
        m_SkipButton?.OnClick.AddListener(Skip);
    }

    protected override void OnDisable()
    {
        StopWaiting();
        UnsubscribeLevelUp();
    }

    public void Skip() => m_SkipResourceEvent?.RaiseEvent();

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(m_OverrideSortingLayer);
        m_CoveredSortingLayer = Math.Min(sortingLayer, m_OverrideSortingLayer);
        m_Launcher.Reset(() => Step("monster", () => m_Monster.StartAnimation()), m_DeliveryList);
        m_Monster.Reset(() => Step("resource", () => m_Resources.StartAnimation()), m_DeliveryList);
        m_Resources.Reset(DiscoveredBlueprints, m_DeliveryList);
        m_Currencies.Reset(LevelUpCheck, m_DeliveryList);
    }

    /// <summary>The merge menu hands itself over, so that resources fly to its board and launcher.</summary>
    public override void Init(object? data)
    {
        if (data is not MergeMenuViewModel merge) return;
        m_Resources.m_MergeGrid = merge.m_MergeGrid;
        m_Resources.m_MergeLauncherViewModel = merge.SceneObject.GetComponentInChildren<MergeLauncherViewModel>();
    }

    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);

    public override void ShowStart()
    {
        base.ShowStart();
        m_SetVisbilityForDeliveryEvent?.RaiseEvent(false);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        // opened under a screen that already has the input (a lock's screen with its dialog), it stays among the popups;
        // the menu manager gives the input to the top menu right after this, which lifts the delivery when that is it
        m_ShownWhole = true;
        SortingLayer = m_CoveredSortingLayer;
        Step("launcher", () => m_Launcher.StartAnimation());
    }

    public override void HideStart()
    {
        base.HideStart();
        m_ShownWhole = false;
        SortingLayer = m_OverrideSortingLayer;
        m_DeliveryList.Reset();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        m_DeliveryCompletedEvent?.RaiseEvent();
        m_SetVisbilityForDeliveryEvent?.RaiseEvent(true);
    }

    public override void SetInteration(bool allowed)
    {
        base.SetInteration(allowed);
        // the delivery draws over the top bar for its flights, but a chained screen, a lock's screen or a tutorial
        // dialog that opens over it (and takes its input) must be seen whole: it goes back among the popups until then
        if (m_ShownWhole) SortingLayer = allowed ? m_OverrideSortingLayer : m_CoveredSortingLayer;
        if (m_WaitingFor is not null)
        {
            // the chained screen took the input away when it opened and gave it back when it closed
            if (!allowed) m_WaitLostInput = true;
            else if (m_WaitLostInput) EndWait();
            return;
        }
        if (allowed && m_CloseWhenInteractive)
        {
            m_CloseWhenInteractive = false;
            Close();
        }
    }

    private void Step(string name, Action action)
    {
        Steps.Add(name);
        action();
    }

    // ---- after the resources ----

    private void DiscoveredBlueprints()
    {
        var found = m_DeliveryList.DiscoveredBlueprints;
        if (found is not { Count: > 0 })
        {
            Currencies();
            return;
        }
        Steps.Add("discover");
        _ = m_MetagameBlueprintsRequestor?.DiscoverBlueprintsAsync(found.ToList());
        WaitForMenu(Menus.ProgressDiscover, found.ToList(), Currencies);
    }

    private void Currencies()
    {
        if (IsDestroyed) return;
        if (m_ProgressPlayerLevelUpEvent is not null && !m_LevelUpSubscribed)
        {
            m_ProgressPlayerLevelUpEvent.OnEventRaised += OnLevelUp;
            m_LevelUpSubscribed = true;
        }
        Step("currency", () => m_Currencies.StartAnimation());
    }

    private void OnLevelUp(int level)
    {
        m_DeliveryList.LevelUpTriggered = true;
        UnsubscribeLevelUp();
    }

    private void UnsubscribeLevelUp()
    {
        if (!m_LevelUpSubscribed) return;
        m_LevelUpSubscribed = false;
        if (m_ProgressPlayerLevelUpEvent is not null) m_ProgressPlayerLevelUpEvent.OnEventRaised -= OnLevelUp;
    }

    private void LevelUpCheck()
    {
        UnsubscribeLevelUp();
        if (m_DeliveryList is { LevelUpTriggered: true } list)
        {
            list.LevelUpTriggered = false;
            Steps.Add("levelup");
            WaitForMenu(Menus.LevelUp, null, Unlockables);
            return;
        }
        Unlockables();
    }

    private void Unlockables()
    {
        if (IsDestroyed) return;
        if (m_DeliveryList is { UnlockablesFound.Count: > 0 } list)
        {
            Steps.Add("unlockables");
            WaitForMenu(Menus.UnlockableFound, list.UnlockablesFound.ToList(), UnlockedZones);
            return;
        }
        UnlockedZones();
    }

    private void UnlockedZones()
    {
        if (IsDestroyed) return;
        if (m_DeliveryList is { UnlockedZoneData.Count: > 0 } list)
        {
            Steps.Add("zone");
            WaitForMenu(Menus.ProgressUnlockZone, list.UnlockedZoneData[0], Close);
            return;
        }
        Close();
    }

    private void Close()
    {
        if (IsDestroyed) return;
        if (CanvasGroup is { Interactable: false })
        {
            // the menu has not been given its input yet (an empty delivery ends while the menu is still opening)
            m_CloseWhenInteractive = true;
            return;
        }
        if (!Steps.Contains("close")) Steps.Add("close");
        CloseMenu();
    }

    // ---- chained screens ----

    public bool MenuExists(Menus id)
    {
        if (m_MenusUIData is null) return true;
        foreach (var row in m_MenusUIData.MenuPrefabs)
            if (row is not null && row.MenuType == id && row.Menu is not null) return true;
        return false;
    }

    private void WaitForMenu(Menus id, object? parameter, Action then)
    {
        if (!MenuExists(id))
        {
            Log.Warning($"The delivery passes over the {id} screen: the menu table has none.");
            then();
            return;
        }
        m_WaitingFor = id;
        m_AfterWait = then;
        m_WaitLostInput = false;
        if (m_MenuClosedEvent is not null) m_MenuClosedEvent.OnEventRaised += OnMenuClosed;
        if (parameter is null) ShowMenuTypeEvent?.RaiseEvent(id);
        else ShowMenuTypeParamEvent?.RaiseEvent(id, parameter);
    }

    private void OnMenuClosed(Menus id)
    {
        if (id != m_WaitingFor) return;
        // heard before the menu manager handed the input back: that hand-over ends the wait
        if (CanvasGroup is { Interactable: false } && m_WaitLostInput) return;
        EndWait();
    }

    private void EndWait()
    {
        var then = m_AfterWait;
        StopWaiting();
        then?.Invoke();
    }

    private void StopWaiting()
    {
        if (m_MenuClosedEvent is not null) m_MenuClosedEvent.OnEventRaised -= OnMenuClosed;
        m_WaitingFor = null;
        m_AfterWait = null;
        m_WaitLostInput = false;
    }
}
