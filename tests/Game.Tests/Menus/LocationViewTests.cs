/*
 * Clicks and types through the map menu of a logged-in game and checks both what the screens show
 * and what the embedded server stores. xUnit builds a new instance per test, so each test boots
 * its own game through m_Game and ends it in Dispose. Tests that need a level's panel call
 * OpenLocation, which walks from the zone or level stage to the location view and returns the
 * resources panel. Cached data assets are changed before the screen that reads them opens. Waits
 * are bounded StepUntil calls with asserted results, so a screen that never appears fails the test
 * instead of hanging it.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation.Utilities;
using Game.Loadout;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Tests.Foundation;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UI.Data.Market;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tests.MenuScreens;

/// <summary>
/// The shipped map's location view, clicked through as a player does (logged in to the App's embedded server): the
/// loadout's badges with an empty slot filled and saved, the list of what the level holds, Escape on the two tabs, a
/// refused grind start's message under the top bar, and the top bar making way for the market.
/// </summary>
public sealed class LocationViewTests : IDisposable
{
    /// <summary>
    /// Headless input has to be asked for here, since the constructor casts the installed mouse to
    /// HeadlessMouse. With waitForMap left at its default of true, construction returns only once
    /// the map takes input.
    /// </summary>
    private readonly LoggedInGame m_Game = new(headlessInput: true);
    private readonly Pointer m_Pointer;

    /// <summary>
    /// Field initializers run before this body, so the game is booted and the headless mouse
    /// installed by the time the pointer takes both.
    /// </summary>
    public LocationViewTests() => m_Pointer = new Pointer(m_Game.Host, (HeadlessMouse)InputSystem.Mouse!);

    public void Dispose() => m_Game.Dispose();

    private HeadlessHost Host => m_Game.Host;

    /// <summary>
    /// The tests change the loaded asset and expect the running game to react, so they count on
    /// Load handing out the same instance the game uses.
    /// </summary>
    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    /// <summary>
    /// Searches the live objects on each read instead of keeping a reference. The map exists from
    /// the start of a test because LoggedInGame has waited for MapDriver.Ready.
    /// </summary>
    private static MapMenuViewModel Map => MapDriver.Map!;

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    /// <summary>Clicks the level's entry on the level stage and waits for its location view.</summary>
    private LocationResourcesPanelViewModel OpenLocation(string level = "level_manor")
    {
        // The map may stand on the zone stage or already on the level stage, so either entry will
        // do. The limit counts frames: 200 frames of 0.05 seconds are 10 seconds of game time.
        Assert.True(Host.StepUntil(() => MapDriver.Ready && (MapDriver.LevelEntry(level) is not null || MapDriver.ZoneEntryOf(level) is not null), 200), $"the map shows no way to {level}");
        if (MapDriver.LevelEntry(level) is null)
        {
            // An entry being active is not enough for a click; the canvas group of its stage has
            // to be interactable as well.
            Assert.True(Host.StepUntil(() => Map.m_MapViewModel.m_ZoneMap.m_CanvasGroup.Interactable, 60));
            m_Pointer.Click(MapDriver.ZoneEntryOf(level)!.m_Button!);
        }
        // Coming from the zone this waits for the level stage to take over; when the level stage
        // was showing already, only its interactable state is left to wait for.
        Assert.True(Host.StepUntil(() => MapDriver.LevelEntry(level) is not null && Map.m_MapViewModel.m_LevelMap.m_CanvasGroup.Interactable, 60),
            $"no {level} entry: stage {Map.m_MapViewModel.Stage}, on top {Enabled?.GetType().Name}");
        m_Pointer.Click(MapDriver.LevelEntry(level)!.m_Button!);
        var resources = Map.m_ResourcesPanel;
        // The level's name is compared so that a panel still filled for another level does not
        // pass as the one just opened.
        Assert.True(Host.StepUntil(() => resources.SceneObject.ActiveInHierarchy && resources.CurrentLocationUIData?.LevelData?.Name == level && Map.m_MapViewModel.m_LocationMap.m_CanvasGroup.Interactable, 60),
            $"the location view of {level} did not open");
        return resources;
    }

    /// <summary>
    /// Turns each row into one comparable string of kind, sprite and text. A type named
    /// LocationLootCountItemViewModel gives "LootCount", and a row without an image or text leaves
    /// that part empty between the colons.
    /// </summary>
    private static List<string> Rows(LocationResourcesPanelViewModel panel) =>
        panel.m_ResourcesContentRoot!.SceneObject.GetComponentsInChildren<LocationBaseItemViewModel>()
            .Select(r => $"{r.GetType().Name.Replace("Location", "").Replace("ItemViewModel", "")}:{r.ItemImage?.Sprite?.Name}:{r.Text?.Text}").ToList();

    /// <summary>
    /// The slot is emptied before the view opens because the fill is expected to be done when
    /// OpenLocation returns. The pick is then read from the player cache and the save from the
    /// server's stored player.
    /// </summary>
    [Fact]
    public void The_location_view_shows_the_loadouts_badges_and_an_empty_slot_is_filled_with_an_owned_gadget_of_its_kind_and_saved()
    {
        var player = Asset<MetagamePlayerCache>("Data/Metagame/PlayerCache.json");
        // a stored loadout whose first slot is empty
        player.CurrentGadget1 = null;
        var resources = OpenLocation();

        var details = Map.m_DetailsPanel!;
        Assert.Equal("decoy", player.CurrentGadget1?.ID);
        // The save is a task. It first gets five real seconds to finish without any frame being
        // stepped; if it is still running, up to 100 frames are stepped for it. A failed save
        // makes Wait throw, which ends the test with that exception.
        Assert.True(details.Saving.Wait(TimeSpan.FromSeconds(5)) || Host.StepUntil(() => details.Saving.IsCompleted, 100));
        Assert.True(Host.StepUntil(() => m_Game.Run.Stored<Protos.Player>().CurrentGadget1 == "decoy", TimeSpan.FromSeconds(30)), $"the server holds {m_Game.Run.Stored<Protos.Player>().CurrentGadget1}");
        Assert.Equal("arc_thrower", m_Game.Run.Stored<Protos.Player>().CurrentGadget2);
        // both badges show their gadget's picture on the unlocked background, where the player sees them
        Assert.Equal(("gadget_decoy", "gadget_arc_thrower"), (details.m_Gadget1!.m_GadgetImage!.Sprite?.Name, details.m_Gadget2!.m_GadgetImage!.Sprite?.Name));
        Assert.Equal(details.m_Gadget1.m_UnlockedSprite, details.m_Gadget1.m_Background!.Sprite);
        Assert.True(details.m_Gadget1.SceneObject.ActiveInHierarchy && details.m_Gadget2.SceneObject.ActiveInHierarchy);
        Assert.True(resources.SceneObject.ActiveInHierarchy);
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>
    /// Between the pick and the loadout's own back button two values differ on purpose: the slot
    /// shows the new gadget while the player cache keeps the old one. The server is asked for the
    /// new one only after that button is clicked.
    /// </summary>
    [Theory]
    // the loadout's two collections open over it: back from either, the loadout shows the picks not saved yet
    [InlineData("gadgets")]
    [InlineData("characters")]
    public void A_pick_not_saved_yet_stays_in_the_loadout_after_a_look_at_a_collection_and_back_saves_it(string collection)
    {
        var player = Asset<MetagamePlayerCache>("Data/Metagame/PlayerCache.json");
        var blueprints = Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        OpenLocation();
        var open = Map.SceneObject.GetComponentInChildren<LoadoutEntryViewModel>()!.m_Button!;
        // Waits until the button is what a click at its centre would reach; with something else on
        // top, the click would go there and the failure would show up further on.
        Assert.True(Host.StepUntil(() => Pointer.Hits(open), 60), $"a click on the loadout button lands on {Pointer.TopHit(Pointer.CentreOf(open))?.Name}");
        m_Pointer.Click(open);
        LoadoutMenuViewModel? loadout = null;
        // The lambda assigns loadout on each poll, so a successful wait leaves it holding the very
        // menu that met the condition. While another kind of menu is on top it is null and the
        // polling goes on.
        Assert.True(Host.StepUntil(() => (loadout = Enabled as LoadoutMenuViewModel) is { CanvasGroup.Interactable: true }, 100), $"the loadout did not open; {Enabled?.Name}");
        var slot = loadout!.m_LoadoutGadgetSelect.m_Gadget1;
        // the slot's next gadget, owned, is picked
        var saved = player.CurrentGadget1?.ID;
        var next = slot.SlotGadgets.First(g => g.ID != saved);
        // State and level are both set so that the gadget counts as owned before the slot is
        // clicked through to it. The locked badge test does the reverse by putting a gadget's
        // level to 0.
        blueprints.SetBlueprintState(next.ID, BlueprintState.Craftable);
        blueprints.SetBlueprintLevel(next.ID, 1);
        // Clicks at most once per gadget of the slot, so with three gadgets three times. A gadget
        // that is never reached ends in the assertion below and not in an endless loop.
        for (var i = 0; i < slot.SlotGadgets.Count && slot.BlueprintData?.ID != next.ID; i++) m_Pointer.Click(slot.m_NextButton!);
        Assert.Equal(next.ID, slot.BlueprintData?.ID);

        // The cast gives both branches one type, so the rest of the test can treat them alike. Any
        // value other than "gadgets" takes the character branch.
        var entry = collection == "gadgets" ? (CollectionEntryViewModel)loadout.SceneObject.GetComponentInChildren<GadgetsViewModel>()! : loadout.SceneObject.GetComponentInChildren<CharacterViewModel>()!;
        m_Pointer.Click(entry.m_Button!);
        CollectionMenuViewModel? shown = null;
        Assert.True(Host.StepUntil(() => (shown = Enabled as CollectionMenuViewModel) is { CanvasGroup.Interactable: true }, 100), $"the {collection} did not open; {Enabled?.Name}");
        m_Pointer.Click(shown!.m_BackButton);
        // The same loadout instance has to return, not a new one, which also keeps the slot
        // reference taken earlier valid for the next check.
        Assert.True(Host.StepUntil(() => Enabled == loadout && loadout.CanvasGroup!.Interactable, 100), $"the loadout did not come back; {Enabled?.Name}");
        Assert.Equal(next.ID, slot.BlueprintData?.ID);
        // The cache still holding the old gadget shows that the visit to the collection did not
        // save the pick along the way.
        Assert.Equal(saved, player.CurrentGadget1?.ID);

        m_Pointer.Click(loadout.m_BackButton);
        Assert.True(Host.StepUntil(() => m_Game.Run.Stored<Protos.Player>().CurrentGadget1 == next.ID, 100), $"the server holds {m_Game.Run.Stored<Protos.Player>().CurrentGadget1}");
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>
    /// Level 0 takes decoy out of the owned gadgets, so the emptied first slot has nothing to be
    /// filled with. The second slot keeps its gadget and shows that only the first one is affected.
    /// </summary>
    [Fact]
    public void A_slot_without_an_owned_gadget_of_its_kind_shows_its_locked_badge_and_nothing_is_saved()
    {
        var player = Asset<MetagamePlayerCache>("Data/Metagame/PlayerCache.json");
        var blueprints = Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        blueprints.SetBlueprintLevel("decoy", 0);
        player.CurrentGadget1 = null;
        OpenLocation();

        var details = Map.m_DetailsPanel!;
        Assert.Null(player.CurrentGadget1);
        // Ten frames, half a second of game time, leave room for an unwanted save to arrive. The
        // server still holding decoy then shows that the empty slot was not written over it.
        Host.StepFrames(10);
        Assert.Equal("decoy", m_Game.Run.Stored<Protos.Player>().CurrentGadget1);
        Assert.Equal((details.m_Gadget1!.m_LockedImageSprite, details.m_Gadget1.m_LockedSprite), (details.m_Gadget1.m_GadgetImage!.Sprite, details.m_Gadget1.m_Background!.Sprite));
        Assert.Equal("gadget_arc_thrower", details.m_Gadget2!.m_GadgetImage!.Sprite?.Name);
    }

    /// <summary>
    /// After the lock, the rows follow the loot categories by index. "c,o-c" has two c and gives a
    /// count of 2, "o,o" has none and gives the time to its restock, "c" gives a count of 1, and
    /// the category for which nothing was saved comes out as unknown. Expected texts go through
    /// LocalizationWrapper, so they follow the language in use.
    /// </summary>
    [Fact]
    public void The_resource_list_shows_the_found_lock_then_per_loot_category_what_is_left_its_restock_time_or_that_it_is_unknown()
    {
        var zone = Asset<ZoneLootInfo>("Data/Loot/Zones/Manor.json");
        // the hall still holds two closed crates of three; its trinkets were all taken an hour ago and restock every hour and a half...
        zone.SaveLootList(0, "c,o-c", "HallLoot");
        zone.SaveLootList(1, "o,o", "HallLoot");
        // One and a half hours are 5400 seconds, so the time left stays above one hour while the
        // test runs and the restock text can be expected to start with "1".
        zone.m_RestockData[1].HoursBetweenRestock = 1.5f;
        zone.ResetTimeLeftForRespawn(1);
        // ...and the cellar's crates were counted once, with one left; its trinkets were never seen
        zone.SaveLootList(2, "c", "CellarDevices");
        var blueprints = Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        blueprints.SetBlueprintState("lock_manor_door", BlueprintState.Craftable);
        // a lock of another level is not listed
        blueprints.SetBlueprintState("lock_marsh_door", BlueprintState.Completed);
        try
        {
            var resources = OpenLocation();
            var rows = Rows(resources);
            // Computed from the zone's own time left, cut to whole seconds, straight after the
            // rows are read: the closer the two readings, the less the time can move between them.
            var restock = TextUtils.CreateTimeFromSecs((int)zone.GetTimeLeftForRespawn(zone.GetCategoryAtIndex(1)));
            Assert.Equal(new[]
            {
                $"Unlockable:icon_padlock:{LocalizationWrapper.Localize("activate_merge_message")}",
                $"LootCount:icon_bag:{LocalizationWrapper.Localize("times", 2)}",
                $"LootRespawn:icon_gem:{restock}",
                $"LootCount:icon_bag:{LocalizationWrapper.Localize("times", 1)}",
                $"LootUnknown:icon_vial:{LocalizationWrapper.Localize("unknown")}",
            }, rows);
            Assert.StartsWith("1", restock);

            // a completed lock shows its unlocked look; back on the level stage and in again, the list is drawn afresh
            blueprints.SetBlueprintState("lock_manor_door", BlueprintState.Completed);
            m_Pointer.Click(Map.m_MapViewModel.m_BackButton!);
            resources = OpenLocation();
            Assert.Equal($"Unlockable:icon_padlock:{LocalizationWrapper.Localize("unlocked")}", Rows(resources)[0]);
            // Rows left over from the first drawing would raise this count; five old and five new
            // ones would make ten.
            Assert.Equal(5, Rows(resources).Count);
            // every row stands inside the panel, where a player reads it
            foreach (var row in resources.m_ResourcesContentRoot!.SceneObject.GetComponentsInChildren<LocationBaseItemViewModel>())
                Assert.True(Inside(row, resources), $"{row.SceneObject.Name} stands outside the panel");
            Assert.Empty(m_Game.Errors);
        }
        finally
        {
            // Runs even when an assertion above throws, so the longer interval does not stay
            // behind in the zone's data.
            zone.m_RestockData[1].HoursBetweenRestock = 1f;
        }
    }

    /// <summary>
    /// Takes corner 0 as the lowest X and Y and corner 2 as the highest, which suits rectangles
    /// that are not rotated. Half a unit of slack per side absorbs rounding: with the outer left
    /// edge at 100, an inner edge at 99.6 passes and one at 99.4 does not.
    /// </summary>
    private static bool Inside(Component inner, Component outer)
    {
        var a = RectTransform.Of(inner.SceneObject).GetWorldCorners();
        var b = RectTransform.Of(outer.SceneObject).GetWorldCorners();
        return a[0].X >= b[0].X - 0.5f && a[0].Y >= b[0].Y - 0.5f && a[2].X <= b[2].X + 0.5f && a[2].Y <= b[2].Y + 0.5f;
    }

    [Fact]
    public void A_normal_levels_location_shows_its_moss_bar_with_the_moss_destroyed_of_all_its_moss()
    {
        var resources = OpenLocation();
        var level = resources.CurrentLocationUIData!.LevelData!;
        // A precondition of the test: without any moss in the level, the bar's text would say
        // nothing about the count.
        Assert.True(level.ReturnTotalMoss() > 0, "the manor has no moss");
        var bar = resources.m_MossProgressBar;
        Assert.NotNull(bar);
        // Gives the bar two frames to update before its visibility, text and position are read.
        Host.StepFrames(2);
        Assert.True(bar.SceneObject.ActiveInHierarchy, "the moss bar is hidden");
        Assert.Equal($"{level.CountMoss()}/{level.ReturnTotalMoss()}", bar.m_ProgressText!.Text);
        Assert.True(Inside(bar, resources), "the moss bar stands outside the panel");
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>
    /// Walks zone, campaign, zone, level and location in one go, because the navigation panel is
    /// expected on the zone and level stages and hidden on the campaign stage and in the location
    /// view.
    /// </summary>
    [Fact]
    public void The_global_map_button_of_the_navigation_panel_leads_to_the_campaigns_and_a_campaign_back_to_its_zones()
    {
        var stages = Map.m_MapViewModel;
        // The walk has to begin on the zone stage, so a map that opened elsewhere fails here and
        // names the stage it is on.
        Assert.True(Host.StepUntil(() => MapDriver.Ready && stages.Stage == MapStage.Zone && stages.m_ZoneMap.m_CanvasGroup.Interactable, 100), $"the map opened on the {stages.Stage} stage");
        var navigation = stages.m_MapNavigationPanel!;
        var global = stages.m_GlobalMapButon!;
        Assert.True(navigation.Active && global.SceneObject.ActiveInHierarchy, "the zone stage shows no navigation panel");
        Assert.True(Pointer.Hits(global), $"a click on the global map button lands on {Pointer.TopHit(Pointer.CentreOf(global))?.Name}");

        m_Pointer.Click(global);
        var campaigns = stages.m_CampaignMap!;
        Assert.True(Host.StepUntil(() => stages.Stage == MapStage.Campaign && campaigns.m_CanvasGroup.Interactable, 60), $"the map is on the {stages.Stage} stage");
        Assert.False(navigation.SceneObject.ActiveInHierarchy);
        // Assert.Single fails on none as well as on several, and returns the one campaign for the
        // checks that follow.
        var entry = Assert.Single(campaigns.m_Campaigns);
        Assert.Equal(LocalizationWrapper.Localize("campaign_main"), entry.m_TitleText!.Text);
        Assert.False(entry.m_Locked!.ActiveInHierarchy);
        Assert.True(entry.m_Image!.SceneObject.ActiveInHierarchy);

        m_Pointer.Click(entry.m_Button);
        Assert.True(Host.StepUntil(() => stages.Stage == MapStage.Zone && stages.m_ZoneMap.m_CanvasGroup.Interactable, 60), $"the campaign led to the {stages.Stage} stage");
        Assert.Equal(new[] { "zone_manor_grounds", "zone_marshes" }, stages.m_ZoneMap.m_Zones.Select(z => z.m_ZonesData!.Name));
        Assert.True(navigation.SceneObject.ActiveInHierarchy);
        // the level stage shows the panel too; the location view does not
        m_Pointer.Click(MapDriver.ZoneEntryOf("level_manor")!.m_Button!);
        Assert.True(Host.StepUntil(() => stages.Stage == MapStage.Level && stages.m_LevelMap.m_CanvasGroup.Interactable, 60));
        Assert.True(navigation.SceneObject.ActiveInHierarchy);
        // The level stage is already showing, so OpenLocation skips the zone click and goes
        // straight for the level's entry.
        OpenLocation();
        Assert.False(navigation.SceneObject.ActiveInHierarchy);
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData(Menus.Map)]
    [InlineData(Menus.Merge)]
    public void Escape_on_a_tab_opens_the_quit_dialog(Menus tab)
    {
        var keys = (HeadlessKeyboard)InputSystem.Keyboard!;
        if (tab == Menus.Merge)
        {
            // Other tab buttons, or inactive ones for the same menu, may exist; the one clicked
            // must both lead to the merge menu and be visible.
            var mergeTab = EngineObject.FindAllOfType<MainTabButtonViewModel>().First(b => b.m_MenuType == Menus.Merge && b.SceneObject.ActiveInHierarchy);
            m_Pointer.Click(mergeTab.m_Button!);
            Assert.True(Host.StepUntil(() => Enabled is MergeMenuViewModel { CanvasGroup.Interactable: true }, 100), "the merge tab did not open");
        }
        else Assert.True(Host.StepUntil(() => Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }, 100));
        // Tapped only after the tab's menu has become interactable, so the key meets the menu
        // under test and not one still opening.
        keys.Tap(Key.Escape);
        Assert.True(Host.StepUntil(() => Enabled is QuitMenuViewModel { CanvasGroup.Interactable: true }, 60), $"Escape on the {tab} tab opened {Enabled?.GetType().Name}");
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>
    /// Experience is left as the logged-in player has it, unlike in the market test, which raises
    /// it until the market button shows. With a ticket balance of 0 the raid button has to answer
    /// with a message while the map stays on top.
    /// </summary>
    [Fact]
    public void A_grind_start_without_tickets_below_the_markets_level_shows_its_message_under_the_top_bar()
    {
        // This call stores the state without notifying, which is why the map is told to update
        // itself further down.
        Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").SaveFTUEStateWithoutNotify(TutorialState.Completed);
        Asset<Currency>("Data/Metagame/Currencies/Tickets.json").Balance = 0;
        var stages = Map.m_MapViewModel;
        // the map shows the tutorial's hold anew (the grind entry is there once the tutorial is over)
        stages.UpdateMap();
        var grind = stages.m_MapGrindPanel!;
        Assert.True(Host.StepUntil(() => MapDriver.Ready && grind.m_StartButton!.SceneObject.ActiveInHierarchy && grind.m_Available, 60), $"the grind entry did not show on the {stages.Stage} stage");
        m_Pointer.Click(grind.m_StartButton!);
        var resources = Map.m_ResourcesPanel;
        // The comparison with true covers the time before the panel has any data, when the
        // expression is null.
        Assert.True(Host.StepUntil(() => resources.SceneObject.ActiveInHierarchy && resources.CurrentLocationUIData?.IsGrindMode == true && stages.m_LocationMap.m_CanvasGroup.Interactable, 60));

        m_Pointer.Click(resources.m_RaidButton);
        var manager = EngineObject.FindFirstOfType<PlayerInfoMessageManager>()!;
        Assert.True(Host.StepUntil(() => manager.m_Current is { IsShowing: true }, 30), "no message showed");
        // The texts under the bubble are joined first, so the message is found whichever text
        // element carries it.
        Assert.Contains(LocalizationWrapper.Localize("no_tickets_message"), string.Join(" ", manager.m_Current!.SceneObject.GetComponentsInChildren<TextBase>().Select(t => t.Text)));
        // the bubble belongs to the top bar, with the map still open
        Assert.NotNull(manager.GetComponentInParent<PlayerInfoViewModel>());
        Assert.IsType<MapMenuViewModel>(Enabled);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_top_bar_hides_its_market_button_and_brings_its_currencies_on_top_while_the_market_is_open()
    {
        var bar = EngineObject.FindFirstOfType<PlayerInfoViewModel>()!;
        // a player whose level opens the market
        var xp = Asset<Currency>("Data/Metagame/Currencies/Experience.json");
        // Enough experience for the market button to show, which the wait below confirms before
        // anything is clicked.
        xp.Balance = 100000;
        Assert.True(Host.StepUntil(() => bar.m_MarketButton!.SceneObject.ActiveInHierarchy && MapDriver.Ready, 60), "the top bar shows no market button");
        // Fixes the starting point: the currencies have to leave this sorting order when the
        // market opens and return to it when it closes.
        Assert.Equal(bar.m_DefaultCurrencySortingOrder, bar.m_CurrencyCanvas!.SortingOrder);

        m_Pointer.Click(bar.m_MarketButton!);
        Assert.True(Host.StepUntil(() => Enabled is MarketMenuViewModel { CanvasGroup.Interactable: true }, 100), "the market did not open");
        Assert.False(bar.m_MarketButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(bar.m_ShowCurrencySortingOrder, bar.m_CurrencyCanvas.SortingOrder);

        var market = (MarketMenuViewModel)Enabled!;
        // The back button is found by its object name, so renaming that object in the market's
        // layout makes First throw here.
        var back = market.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Back");
        m_Pointer.Click(back);
        Assert.True(Host.StepUntil(() => Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }, 100), "the market did not close");
        Assert.True(bar.m_MarketButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(bar.m_DefaultCurrencySortingOrder, bar.m_CurrencyCanvas.SortingOrder);
        Assert.Empty(m_Game.Errors);
    }
}
