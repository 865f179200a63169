/*
 * Checks how the scene's view model turns a menu id into one live instance, and holds the fixture
 * for the main menu's gate. The tests get a view and its menu table from the menu world, request
 * ids, and settle after each request or close so that one transition ends before the next begins.
 * GateWorld wires the loading menu, tab bar, tutorial director and main view model to one shared
 * status object and one set of event channels. Its constructor makes the channels and templates;
 * Start then builds and activates the scene objects, so a test can set state in between.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Shell;
using Game.Tutorial;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>Opening menus by id, and the main menu's start gate.</summary>
public sealed class SceneViewModelTests
{
    /// <summary>
    /// Covers both closing policies: Options survives its close and must come back as the same
    /// object, while Quit destroys itself and must come back as a new one.
    /// </summary>
    [Fact]
    public void A_second_request_by_id_reuses_the_live_instance_and_a_menu_that_destroyed_itself_is_created_anew()
    {
        var w = new MenuWorld();
        var (view, _) = w.SceneView((Menus.Options, w.Template("Options", MenuType.Stack, destroyOnClose: false)),
            (Menus.Quit, w.Template("Quit", MenuType.Popup, destroyOnClose: true)));

        view.OnShowMenuType(Menus.Options);
        w.Settle();
        var options = w.Manager.FindMenu(Menus.Options);
        // The close event names no menu; it acts on the one that is open, so Options has to be
        // settled first.
        w.Close.RaiseEvent();
        w.Settle();
        view.OnShowMenuType(Menus.Options);
        w.Settle();
        Assert.Same(options, w.Manager.CurrentEnabledMenu);

        view.OnShowMenuType(Menus.Quit);
        w.Settle();
        var quit = w.Manager.FindMenu(Menus.Quit)!;
        w.Close.RaiseEvent();
        w.Settle();
        // This makes sure the old instance is really gone, otherwise the comparison with the new
        // one below would prove little.
        Assert.True(quit.IsDestroyed);
        view.OnShowMenuType(Menus.Quit);
        w.Settle();
        var again = w.Manager.CurrentEnabledMenu!;
        Assert.NotSame(quit, again);
        Assert.False(again.IsDestroyed);
        // Two ids were requested, Quit twice, so a count of 2 shows that the new Quit replaced the
        // destroyed one's entry and was not added as a third.
        Assert.Equal(2, w.Manager.Registry.Count);
    }

    [Fact]
    public void A_popup_cleared_by_a_replacing_menu_is_not_found_again_and_one_new_instance_opens()
    {
        var w = new MenuWorld();
        var (view, _) = w.SceneView((Menus.Map, w.Template("Map", MenuType.ReplaceAll, false)),
            (Menus.Merge, w.Template("Merge", MenuType.ReplaceAll, false)),
            (Menus.Dialog, w.Template("Dialog", MenuType.Popup, true)));
        view.OnShowMenuType(Menus.Map);
        w.Settle();
        view.OnShowMenuType(Menus.Dialog);
        w.Settle();
        view.OnShowMenuType(Menus.Merge); // clears the popup stack without following the dialog's close
        w.Settle();

        // The first of these requests must create a new dialog, and the second, made while it is
        // open, must not create another.
        view.OnShowMenuType(Menus.Dialog);
        w.Settle();
        view.OnShowMenuType(Menus.Dialog);
        w.Settle();
        // The search includes inactive objects, so a leftover hidden dialog would be counted too.
        // Destroyed ones are filtered out, and names are matched by their start only.
        var dialogs = w.Root.SceneObject.GetComponentsInChildren<BaseMenuViewModel>(true).Where(m => m.SceneObject.Name.StartsWith("Dialog") && !m.IsDestroyed).ToList();
        Assert.Single(dialogs);
        Assert.Same(dialogs[0], w.Manager.CurrentEnabledMenu);
        // The registry must agree with the scene: one entry for the dialog's id, with none left
        // from the cleared instance.
        Assert.Single(w.Manager.Registry, e => e.MenuType == Menus.Dialog);
    }

    /// <summary>
    /// The two Popup rows differ, 20 then 30, so the result shows which one was used. System has no
    /// row and falls back to 0 instead of throwing.
    /// </summary>
    [Fact]
    public void The_first_sorting_row_of_a_type_wins_and_a_type_without_a_row_gets_order_0()
    {
        var w = new MenuWorld();
        var (view, table) = w.SceneView();
        table.m_SortingLayer.Add(new CommonUI.MenuTypeSortingOrder { MenuType = MenuType.Popup, SortingOrder = 20 });
        table.m_SortingLayer.Add(new CommonUI.MenuTypeSortingOrder { MenuType = MenuType.Popup, SortingOrder = 30 });
        Assert.Equal(20, view.GetSortingLayer(MenuType.Popup));
        Assert.Equal(0, view.GetSortingLayer(MenuType.System));
    }

    [Fact]
    public void A_request_for_an_id_without_a_template_warns_and_opens_nothing()
    {
        var w = new MenuWorld();
        var (view, _) = w.SceneView();
        var warnings = new List<string>();
        // Only warnings are collected, so the same text logged at another level would not pass.
        // The handler is attached before the request because the message is checked right after
        // it, with no frame stepped.
        Log.MessageLogged += (t, m) => { if (t == LogType.Warning) warnings.Add(m); };
        view.OnShowMenuType(Menus.Market);
        Assert.Contains("Menu does not have a prefab associated Market", warnings);
        Assert.Null(w.Manager.CurrentEnabledMenu);
    }
}

/// <summary>The main menu's gate over a status channel written by the test.</summary>
internal sealed class GateWorld
{
    /// <summary>
    /// These objects are handed to several components at once, which is how a status or event
    /// written by a test reaches the loading menu, the tutorial director and the main view model
    /// alike.
    /// </summary>
    public readonly MenuWorld W = new();
    public readonly MetagameClientStatus Status = DataAsset.Create<MetagameClientStatus>();
    public readonly VoidEvent GateCompleted = DataAsset.Create<VoidEvent>();
    public readonly RestartGameEvent Restart = DataAsset.Create<RestartGameEvent>();
    public readonly MenuTypeEvent MenuActive = DataAsset.Create<MenuTypeEvent>();
    public readonly DeliveryListUIData Deliveries = DataAsset.Create<DeliveryListUIData>();
    public readonly MetagameCharacterCache Characters = DataAsset.Create<MetagameCharacterCache>();
    public readonly ConnectionErrorEvent ConnectionError = DataAsset.Create<ConnectionErrorEvent>();
    public MainViewModel? View;
    public MainTabButtonsViewModel? Tabs;
    /// <summary>
    /// Both counters are raised by handlers added in the constructor, so they also include events
    /// raised before Start.
    /// </summary>
    public int Restarts;
    public int GatesCompleted;

    public GateWorld()
    {
        Characters.SetCharacterUnlocked("scout");
        Restart.OnEventRaised += () => Restarts++;
        GateCompleted.OnEventRaised += () => GatesCompleted++;
        // The templates hang under an inactive parent, so they are not active in the scene
        // themselves; only what is created from them elsewhere can be.
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        // The loading template is given the gate's channels here, since the instance shown later
        // is made from it by id through the menu table.
        LoadingTemplate = W.Make<CommonLoadingMenuViewModel>("Loading", MenuType.Stack, true, false, m =>
        {
            m.m_MetagameClientStatus = Status;
            m.m_GateCompletedEvent = GateCompleted;
            m.m_RestartGameEvent = Restart;
            m.m_CharacterCache = Characters;
        }, templates.Transform);
        MapTemplate = W.Make<TabMenu>("Map", MenuType.ReplaceAll, false, true, m => m.Active = MenuActive, templates.Transform);
        MergeTemplate = W.Make<TabMenu>("Merge", MenuType.ReplaceAll, false, true, m => m.Active = MenuActive, templates.Transform);
    }

    /// <summary>
    /// The constructor assigns these three, and Start lists them in the menu table under the ids
    /// Loading, Map and Merge.
    /// </summary>
    public readonly CommonLoadingMenuViewModel LoadingTemplate;
    public readonly TabMenu MapTemplate;
    public readonly TabMenu MergeTemplate;

    /// <summary>Builds the main menu's view model, its tab bar and tutorial director, as the main-menu scene does.</summary>
    public void Start()
    {
        // An id missing from this table cannot be opened: the request only logs a warning.
        var table = DataAsset.Create<MenusUIData>();
        table.m_Menus.Add(new CommonUI.MenuData(Menus.Loading, LoadingTemplate));
        table.m_Menus.Add(new CommonUI.MenuData(Menus.Map, MapTemplate));
        table.m_Menus.Add(new CommonUI.MenuData(Menus.Merge, MergeTemplate));
        var bar = new SceneObject("Tabs");
        // The bar stays inactive until its manager, channels and both tabs are set, so that it
        // does not start with an incomplete button list.
        bar.SetActive(false);
        bar.Transform.SetParent(W.Root, false);
        Tabs = bar.AddComponent<MainTabButtonsViewModel>();
        Tabs.m_MenuManager = W.Manager;
        Tabs.m_MenuActiveEvent = MenuActive;
        Tabs.m_ShowMenuParamTypeEvent = W.ShowTypeParam;
        foreach (var id in new[] { Menus.Map, Menus.Merge })
        {
            var b = new SceneObject(id + "Tab");
            b.SetActive(false);
            b.Transform.SetParent(bar.Transform, false);
            var tab = b.AddComponent<MainTabButtonViewModel>();
            var button = new SceneObject("Button");
            button.Transform.SetParent(b.Transform, false);
            tab.m_Button = button.AddComponent<Button>();
            tab.m_MenuType = id;
            // The tab is switched on itself, but its parent is still inactive, so it becomes
            // active in the scene only together with the bar.
            b.SetActive(true);
            Tabs.m_Buttons.Add(tab);
        }
        bar.SetActive(true);

        var o = new SceneObject("MainViewModel");
        // The tutorial director and the main view model share this object, so a single activation
        // at the end starts both, with every field set and the tab bar already active.
        o.SetActive(false);
        var tutorial = o.AddComponent<MainTutorialManager>();
        tutorial.m_GateCompletedEvent = GateCompleted;
        // a player whose tutorial is done: the director only lets the gate pass
        var tutorialCache = DataAsset.Create<MetagameTutorialCache>();
        tutorialCache.SaveFTUEStateWithoutNotify(TutorialState.Completed);
        tutorial.m_MetagamePlayerRequestor = DataAsset.Create<MetagamePlayerRequestor>();
        tutorial.m_MetagamePlayerRequestor.TutorialCache = tutorialCache;
        View = o.AddComponent<MainViewModel>();
        View.MenuManager = W.Manager;
        View.m_MenuData = table;
        View.m_UIContainer = W.Root;
        View.m_ShowMenuEvent = W.Show;
        View.m_ShowMenuTypeEvent = W.ShowType;
        View.ShowMenuTypeParamEvent = W.ShowTypeParam;
        View.m_MetagameClientStatus = Status;
        // The canvas group sits on the same root that serves as the menu container, so it covers
        // the menus created under it.
        View.m_CanvasGroup = W.Root.SceneObject.AddComponent<CanvasGroup>();
        View.m_DeliveryListUIData = Deliveries;
        View.m_MainTabButtons = Tabs;
        View.m_GateCompletedEvent = GateCompleted;
        View.m_ConnectionErrorEvent = ConnectionError;
        View.m_TutorialManager = tutorial;
        o.SetActive(true);
    }

    /// <summary>
    /// Null when no menu is enabled, so a test can compare it with a name without checking first.
    /// </summary>
    public string? Enabled => W.Manager.CurrentEnabledMenu?.SceneObject.Name;
}

/// <summary>A tab's menu: announces itself active when its open ends.</summary>
internal sealed class TabMenu : BaseMenuViewModel
{
    public MenuTypeEvent? Active;
    /// <summary>
    /// Keeps the data of the latest Init call, so a test can see what a menu was opened with.
    /// </summary>
    public object? Parameter;

    public override void Init(object? data) => Parameter = data;

    /// <summary>
    /// The completion callback has to be passed on, as it is what tells the base class that the
    /// opening is over; the closing below works the same way.
    /// </summary>
    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);

    /// <summary>
    /// The id comes from the object's name: a name starting with "Map" announces Map and any other
    /// announces Merge, so a third tab would need its own case here. Without a channel nothing is
    /// announced.
    /// </summary>
    public override void ShowEnd() => Active?.RaiseEvent(SceneObject.Name.StartsWith("Map") ? Menus.Map : Menus.Merge);
}
