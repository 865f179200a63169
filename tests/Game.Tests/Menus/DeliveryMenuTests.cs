using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tests.MenuScreens;

/// <summary>
/// The shipped delivery menu in the shipped main menu, booted headless against the App's embedded server and stepped
/// 50 ms a frame: what a raid saved is staged in the delivery list, the merge tab opens, and the delivery plays its
/// phases over the board on the game clock (times allow a few frames for the hand-overs between tweens).
/// </summary>
public sealed class DeliveryMenuTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // each tween that follows another starts at the next frame: a phase may end this much later than its sum of times
    private const float Slack = 8 * Frame;

    private readonly LoggedInGame m_Game;
    private readonly List<CommonUI.MenuData> m_AddedRows = new();

    public DeliveryMenuTests()
    {
        m_Game = new LoggedInGame(waitForMap: false, frame: Frame, headlessInput: true);
        Assert.True(m_Game.Host.StepUntil(() => Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }, 200), Enabled?.Name);
    }

    public void Dispose()
    {
        foreach (var row in m_AddedRows) Table.m_Menus.Remove(row);
        m_Game.Dispose();
    }

    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    private static MenusUIData Table => Asset<MenusUIData>("UI/Data/MainMenusUIData.json");

    private static DeliveryListUIData List => Asset<DeliveryListUIData>("UI/Data/DeliveryList.json");

    private static MetagameMergeGameCache Boards => Asset<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");

    private static MenuManager? Manager => LoggedInGame.Manager;

    private static BaseMenuViewModel? Enabled => Manager?.CurrentEnabledMenu;

    private static DeliveryMenuViewModel? Delivery => EngineObject.FindFirstOfType<DeliveryMenuViewModel>();

    private static Currency Store(string name) => Asset<Currency>($"Data/Metagame/Currencies/{name}.json");

    private static ResourceUIData ResourceData(string name) => Asset<ResourceUIData>($"UI/Merge/Data/Resources/{name}.json");

    private bool Step(Func<bool> until, float seconds = 20) => m_Game.Host.StepUntil(until, (int)(seconds / Frame));

    private void Seconds(float seconds)
    {
        for (var i = 0; i < Math.Round(seconds / Frame); i++) m_Game.Host.Step();
    }

    /// <summary>What the raid results would have saved and queued: launcher items, resources with their loot, currencies paid.</summary>
    private void Stage(string[] launcher, (string resource, int quantity)[]? resources = null, (string currency, int amount)[]? currencies = null)
    {
        var list = List;
        list.Reset();
        var items = launcher.Select(id => new MergeGridCacheItem { MaterialID = id, MergeGridState = MergeGridState.Default }).ToList();
        var loot = new List<Loot>();
        foreach (var (name, quantity) in resources ?? Array.Empty<(string, int)>())
        {
            var data = ResourceData(name);
            list.Resources.Add(data);
            var entry = new Loot { Resource = data.Resource, Quantity = quantity };
            list.HaulLoot.Add(entry);
            loot.Add(new Loot { Resource = data.Resource, Quantity = quantity });
        }
        list.NewLauncherItems.AddRange(items);
        var save = Asset<MetagameEndOfRaidRequestor>("Data/Metagame/EndOfRaidRequestor.json").SaveRaidResultAsync(items, new List<BlueprintData>(), loot);
        Assert.True(Step(() => save.IsCompleted), "the raid result was not saved");
        save.GetAwaiter().GetResult();
        foreach (var (name, amount) in currencies ?? Array.Empty<(string, int)>())
        {
            var store = Store(name);
            store.Add(amount);
            list.CurrenciesToDeliver.Add(new CommonUI.DeliveryCurrencyInfo { Amount = amount, Currency = store, Sprite = store.DeliverSprite, CurrencyOrder = store.CurrencyOrder });
        }
    }

    /// <summary>Opens the merge tab, which sends the player to the delivery menu; steps until its phases have begun.</summary>
    private DeliveryMenuViewModel OpenMergeTab()
    {
        EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.OpenMenu(Menus.Merge, false);
        Assert.True(Step(() => Delivery is { Steps.Count: > 0 }, 5), "the delivery menu did not start: " + string.Join("\n", m_Game.Errors));
        return Delivery!;
    }

    /// <summary>Steps until the delivery menu has gone, noting the game time at which each of its steps was first seen.</summary>
    private Dictionary<string, float> PlayOut(DeliveryMenuViewModel menu, float seconds = 30)
    {
        var start = Time.TimeSinceStart;
        var seen = new Dictionary<string, float>();
        var gone = Step(() =>
        {
            if (!menu.IsAlive()) return true;
            foreach (var s in menu.Steps) seen.TryAdd(s, Time.TimeSinceStart - start);
            return false;
        }, seconds);
        Assert.True(gone, $"the delivery did not end; steps {string.Join(", ", menu.IsAlive() ? menu.Steps : new List<string>())}; errors {string.Join("\n", m_Game.Errors)}");
        return seen;
    }

    [Fact]
    public void The_phases_follow_each_other_on_the_game_clock_and_the_menu_closes_on_the_board()
    {
        Stage(new[] { "tesla_part_1", "slime_part_2" }, new[] { ("DnaAir", 12) }, new[] { ("SoftCurrency", 3), ("Experience", 7) });
        var menu = OpenMergeTab();
        var shown = new List<int>();
        Asset<DeliveryResourceAnimationEvent>("UI/Channels/DeliveryResourceAnimation.json").OnEventRaised += d => shown.Add(d.Value);
        var at = PlayOut(menu);
        Assert.Equal(new[] { "launcher", "monster", "resource", "currency", "close" }, at.Keys.ToArray());
        // two launcher items: 0.33 s in, 3 s on show, the second leaves 0.33 s after the first, each flight 0.33 s
        Assert.InRange(at["monster"], 3.99f - Frame, 3.99f + Slack);
        Assert.InRange(at["resource"] - at["monster"], 0f, Frame);
        // twelve units fly as 2 + five of 2, a tenth of a second apart: the last lands 0.5 + 0.33 s after the leave
        Assert.InRange(at["currency"] - at["resource"], 4.16f - Frame, 4.16f + Slack);
        // the currencies: experience first (7 = 2 + five of 1: its last lands at 3.33 + 0.5 + 0.33), the soft currency 0.33 s later (three of 1: 3.33 + 0.33 + 0.2 + 0.33)
        Assert.InRange(at["close"] - at["currency"], 4.19f - Frame, 4.19f + Slack);
        var held = Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json").GetQuantityForResource(ResourceData("DnaAir").Resource);
        Assert.Equal(new[] { held - 12, held - 10, held - 8, held - 6, held - 4, held - 2, held }, shown);
        Assert.False(List.ItemsToDeliver);
        Assert.True(Step(() => Enabled is MergeMenuViewModel { CanvasGroup.Interactable: true }, 2));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void New_launcher_items_fly_into_the_launcher_preview_which_lets_them_in_one_by_one()
    {
        var before = Boards.LauncherGridItems.Select(i => i.MaterialID).ToList();
        Stage(new[] { "tesla_part_1", "slime_part_1", "air_part_1" });
        var menu = OpenMergeTab();
        var launcher = menu.m_Launcher!;
        var preview = launcher.m_LauncherAnimation!;
        // the preview shows the launcher as it was before the raid
        Assert.Equal(before, preview.ShownEntries().Select(e => e.MaterialID));
        Assert.Equal(3, launcher.Items.Count);
        Assert.All(launcher.Items, i => Assert.True(i.SceneObject.ActiveSelf));
        var point = launcher.m_LauncherDelivery!.Position;
        Assert.True(Step(() => Delivery?.Steps.Contains("monster") != false, 6));
        // every picture landed on the launcher's active slot and went out; the last one entered the preview last
        Assert.All(launcher.Items, i => Assert.False(i.m_Image!.SceneObject.ActiveSelf));
        Assert.All(launcher.Items, i => Assert.True(System.Numerics.Vector3.Distance(i.m_Image!.Transform.Position, point) < 1f));
        Assert.True(Step(() => preview.ItemsToAdd.Count == 0, 3));
        Assert.Equal("air_part_1", preview.ActiveMaterial?.ID);
        Assert.Equal(before.Concat(new[] { "tesla_part_1", "slime_part_1", "air_part_1" }), Boards.LauncherGridItems.Select(i => i.MaterialID));
        PlayOut(menu);
        Assert.Equal(before.Concat(new[] { "tesla_part_1", "slime_part_1", "air_part_1" }), m_Game.Run.Stored<Protos.PlayerMergeBoardResponse>().LauncherItemsIDs);
    }

    [Fact]
    public void Skipping_before_the_items_have_scaled_in_does_nothing_and_after_it_sends_them_off_at_once()
    {
        Stage(new[] { "tesla_part_1", "slime_part_1" });
        var menu = OpenMergeTab();
        var items = menu.m_Launcher!.Items;
        Seconds(0.2f);
        menu.m_SkipButton!.Press();
        Seconds(Frame);
        Assert.All(items, i => Assert.True(i.m_Image!.SceneObject.ActiveSelf && i.Sequence is { IsPlaying: true }));
        Assert.All(items, i => Assert.False(i.Skippable));
        Seconds(0.3f);
        Assert.All(items, i => Assert.True(i.Skippable));
        var pressedAt = Time.TimeSinceStart;
        menu.m_SkipButton!.Press();
        Assert.All(items, i => Assert.False(i.Skippable));
        Assert.True(Step(() => menu.Steps.Contains("monster"), 5));
        // the second leaves 0.33 s after the first, then its flight: nowhere near the three seconds on show
        Assert.InRange(Time.TimeSinceStart - pressedAt, 0.66f - Frame, 0.66f + Slack);
    }

    [Theory]
    // a monster with display data is shown and flies into the launcher; one without ends the phase at once
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_monster_is_shown_unlocked_and_flies_into_the_launcher(bool known)
    {
        var monster = DataAsset.Create<MonsterMaterialUIData>();
        monster.m_ID = "monster_fixture";
        monster.m_LocalizationID = "character_scout";
        monster.m_MonsterUIData = DataAsset.Create<MonsterUIData>();
        monster.m_MonsterUIData.m_MonsterSprites.Add(Asset<MaterialUIData>("Data/Metagame/Materials/Tesla/TeslaPart1.json").Sprite!);
        var materials = Asset<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");
        if (known) materials.m_Materials.Add(monster);
        try
        {
            Stage(Array.Empty<string>(), currencies: new[] { ("SoftCurrency", 1) });
            List.NewMonsters.Add(monster);
            var menu = OpenMergeTab();
            var item = menu.m_Monster!.m_MonsterItem!;
            var at = PlayOut(menu);
            var took = at["resource"] - at["monster"];
            if (!known)
            {
                Assert.InRange(took, 0f, Frame);
                return;
            }
            // in 0.33 s, 3 s on show, the title panel away in 0.33 s, the flight in 0.33 s
            Assert.InRange(took, 3.99f - Frame, 3.99f + Slack);
            Assert.Equal("Scout unlocked!", item.m_Title!.Text);
            Assert.True(System.Numerics.Vector3.Distance(item.m_Image!.Transform.Position, menu.m_Monster.m_LauncherDelivery!.Position) < 1f);
        }
        finally
        {
            materials.m_Materials.Remove(monster);
        }
    }

    [Fact]
    public void An_empty_delivery_closes_the_menu_right_after_it_opens_and_gives_the_top_bar_its_buttons_back()
    {
        List.Reset();
        var visibility = new List<bool>();
        var completed = 0;
        Asset<BoolEvent>("UI/Channels/SetVisibilityForDelivery.json").OnEventRaised += visibility.Add;
        Asset<VoidEvent>("UI/Channels/DeliveryCompleted.json").OnEventRaised += () => completed++;
        Asset<MenuTypeEvent>("UI/Channels/ShowMenuType.json").RaiseEvent(Menus.Delivery);
        Assert.True(Step(() => Delivery is not null, 2));
        var menu = Delivery!;
        var at = PlayOut(menu, 3);
        Assert.Equal(new[] { "launcher", "monster", "resource", "currency", "close" }, at.Keys.ToArray());
        Assert.True(at["close"] < 0.5f, $"closed after {at["close"]} s");
        Assert.Equal(new[] { false, true }, visibility);
        Assert.Equal(1, completed);
        var bar = EngineObject.FindFirstOfType<PlayerInfoViewModel>()!;
        Assert.True(bar.m_OptionsButton!.SceneObject.ActiveSelf);
    }

    /// <summary>A chained screen standing in for the real one: it notes what it was opened with and says when it closed.</summary>
    private sealed class StandInScreen : BaseMenuViewModel
    {
        public Menus Id;
        public readonly List<object?> Parameters = new();
        public MenuTypeEvent? Closed;
        public static int Opened;

        public override void Init(object? data) => Parameters.Add(data);

        public override void ShowStart()
        {
            base.ShowStart();
            Opened++;
        }

        public override void HideEnd() => Closed?.RaiseEvent(Id);
    }

    private void AddStandIn(Menus id)
    {
        var o = new SceneObject(id + "StandIn");
        o.AddComponent<RectTransform>();
        var screen = o.AddComponent<StandInScreen>();
        screen.Canvas = o.AddComponent<Canvas>();
        screen.CanvasGroup = o.AddComponent<CanvasGroup>();
        screen.m_MenuType = MenuType.PopupLevel2;
        screen.CloseMenuEvent = Asset<VoidEvent>("UI/Channels/CloseMenu.json");
        screen.Closed = Asset<MenuTypeEvent>("UI/Channels/MenuClosed.json");
        screen.Id = id;
        // a shipped template is copied active, and each copy hides itself as it wakes: this stand-in is copied the same way
        o.SetActive(true);
        var row = new CommonUI.MenuData(id, screen);
        // ahead of the shipped screen of that id, which the table also holds
        Table.m_Menus.Insert(0, row);
        m_AddedRows.Add(row);
    }

    public static TheoryData<string> ChainedScreens => new() { "levelup", "unlockables", "zone" };

    [Theory]
    [MemberData(nameof(ChainedScreens))]
    public void A_chained_screen_opens_once_the_delivery_waits_for_it_and_ends_when_it_closes(string chained)
    {
        var id = chained switch { "levelup" => Menus.LevelUp, "unlockables" => Menus.UnlockableFound, _ => Menus.ProgressUnlockZone };
        AddStandIn(id);
        StandInScreen.Opened = 0;
        // 260 experience from 0 passes two thresholds: the counter reports the new level at several flights
        Stage(Array.Empty<string>(), currencies: new[] { ("Experience", chained == "levelup" ? 260 : 5) });
        var zones = new[] { Asset<ZonesData>("Data/Map/Zones/ManorGrounds.json"), Asset<ZonesData>("Data/Map/Zones/Marshes.json") };
        var blueprint = Asset<BlueprintData>("UI/Gadgets/ArcThrower.json");
        if (chained == "zone") foreach (var z in zones) List.ZoneUnlocked(z);
        if (chained == "unlockables") List.UnlockablesFound.Add(blueprint);
        var menu = OpenMergeTab();
        StandInScreen? Shown() => Manager?.PopupLevel2Stack.OfType<StandInScreen>().FirstOrDefault();
        Assert.True(Step(() => Shown() is { } s && s.SceneObject.ActiveSelf, 12),
            string.Join(", ", menu.Steps) + " | queue " + string.Join(",", Manager!.MenuQueue.Select(m => m.Name)) + " | l2 " + string.Join(",", Manager.PopupLevel2Stack.Select(m => m.Name))
            + " | popup " + string.Join(",", Manager.PopupStack.Select(m => m.Name)) + " | " + string.Join("\n", m_Game.Errors) + " | " + Manager.MenusInTransition);
        var screen = Shown()!;
        Assert.Equal(id, menu.WaitingFor);
        Seconds(1f);
        // waiting: nothing goes on while the screen stands
        Assert.True(menu.IsAlive() && menu.WaitingFor == id);
        Assert.Equal(1, StandInScreen.Opened);
        // the level-up screen is opened without a parameter, the others with theirs (only the first of the two zones)
        if (chained == "levelup") Assert.Empty(screen.Parameters);
        if (chained == "zone") Assert.Same(zones[0], Assert.Single(screen.Parameters));
        if (chained == "unlockables") Assert.Same(blueprint, Assert.Single(Assert.IsAssignableFrom<IEnumerable<BlueprintData>>(Assert.Single(screen.Parameters))));
        Assert.True(Step(() => Enabled == screen && screen.CanvasGroup!.Interactable, 2));
        Asset<VoidEvent>("UI/Channels/CloseMenu.json").RaiseEvent();
        PlayOut(menu, 5);
        Assert.Equal(1, StandInScreen.Opened);
        Assert.False(List.ItemsToDeliver);
        Assert.Empty(List.UnlockedZoneData);
        Assert.True(Step(() => Enabled is MergeMenuViewModel { CanvasGroup.Interactable: true }, 2));
    }

    [Theory]
    [InlineData("zone")]
    [InlineData("levelup")]
    public void A_shipped_screen_the_delivery_opens_draws_over_it_and_takes_the_pointer(string chained)
    {
        Stage(Array.Empty<string>(), currencies: new[] { ("Experience", chained == "levelup" ? 260 : 5) });
        if (chained == "zone") List.ZoneUnlocked(Asset<ZonesData>("Data/Map/Zones/ManorGrounds.json"));
        var menu = OpenMergeTab();
        var title = menu.SceneObject.Transform.Find("Title")!.SceneObject;
        var at = Pointer.CentreOf(RectTransform.Of(title));
        Assert.True(Step(() => Pointer.TopHit(at) is { } first && first.Transform.IsChildOf(menu.Transform), 2), "the delivery is not under the pointer before the screen: " + Pointer.TopHit(at)?.Name);
        // on its own the delivery draws over the top bar's counters, where its flights land
        var bar = EngineObject.FindFirstOfType<PlayerInfoViewModel>()!.m_CurrencyCanvas!;
        var layers = UISystem.SortedRoots();
        Assert.True(layers.IndexOf(menu.Canvas) > layers.IndexOf(bar) && layers.IndexOf(bar) >= 0, $"the delivery draws at {menu.Canvas.EffectiveSortingOrder}, the counters at {bar.EffectiveSortingOrder}");
        BaseMenuViewModel? Shown() => Manager?.PopupLevel2Stack.FirstOrDefault(m => m.IsAlive() && m.SceneObject.ActiveInHierarchy);
        Assert.True(Step(() => Shown() is { CanvasGroup.Interactable: true }, 15), string.Join(", ", menu.Steps));
        var screen = Shown()!;
        var hit = Pointer.TopHit(at);
        Assert.True(hit is not null && hit.Transform.IsChildOf(screen.Transform), $"the pointer over the delivery's title hits {hit?.Name ?? "nothing"}, not {screen.Name}");
        // and it is drawn over the delivery, whose title would otherwise show through its dimmed overlay
        var drawn = UISystem.SortedRoots();
        Assert.True(drawn.IndexOf(screen.Canvas) > drawn.IndexOf(menu.Canvas), $"{screen.Name} draws at {screen.Canvas.EffectiveSortingOrder}, under the delivery at {menu.Canvas.EffectiveSortingOrder}");
        Assert.True(drawn.IndexOf(menu.Canvas) >= 0);
    }

    [Fact]
    public void Each_board_monster_fed_by_the_delivery_shows_its_panel_whose_bars_fill_to_what_the_player_then_holds()
    {
        // the seer hatches from tesla DNA (two vials for its first level: the player holds none before one is delivered),
        // the sounder eats air candy; the time fragment feeds no monster
        var resources = Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json");
        var teslaDna = ResourceData("DnaTesla").Resource;
        Assert.True(resources.TryRemoveQuantityFromResource(teslaDna, resources.GetQuantityForResource(teslaDna)));
        Stage(Array.Empty<string>(), new[] { ("DnaTesla", 1), ("CandyAir", 3), ("FragmentTimeDilation", 1) });
        var menu = OpenMergeTab();
        var phase = menu.m_Resources;
        Assert.True(Step(() => menu.Steps.Contains("resource"), 10), string.Join(", ", menu.Steps));
        var panels = phase.m_Monsters.ToDictionary(p => p.m_MaterialUIData.ID);
        Assert.Equal(new[] { "monster_seer", "monster_sounder" }, panels.Keys.Order().ToArray());
        Assert.All(panels.Values, p => Assert.True(p.SceneObject.ActiveInHierarchy, p.SceneObject.Name + " is hidden"));
        Assert.True(phase.m_Chigor!.ActiveSelf, "nothing shows for the fragment");

        var blueprints = Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        var seer = panels["monster_seer"];
        var dna = resources.GetQuantityForResource(ResourceData("DnaTesla").Resource);
        var level = blueprints.GetLevelForBlueprint(seer.m_BlueprintData!.ID);
        Assert.True(level < seer.m_BlueprintData.Crafting.Count, "the shipped seer has no level left to hatch");
        var dnaBar = seer.m_ResourceBarDNA!;
        Assert.True(dnaBar.SceneObject.ActiveInHierarchy);
        Assert.Equal(seer.m_BlueprintData.Crafting[level].ResourcesRequiredToUnlock.Amount, dnaBar.m_ProgressBar!.MaxValue);
        // before the flights: what the player held before this delivery, in the resource's own picture
        Assert.Equal((1, 0f), (dna, dnaBar.m_ProgressBar.Value));
        Assert.Same(ResourceData("DnaTesla").Icon, dnaBar.m_ResourceImage!.Sprite);

        var sounder = panels["monster_sounder"];
        var sounderLevel = blueprints.GetLevelForBlueprint(sounder.m_BlueprintData!.ID);
        var candy = resources.GetQuantityForResource(ResourceData("CandyAir").Resource);
        Assert.Equal(sounderLevel > 0, sounder.m_ResourcesTPH!.SceneObject.ActiveInHierarchy);

        // every unit has left: the bars stand at what the player holds now
        Assert.True(Step(() => phase.Items.Count == 3 && phase.Items.All(i => i.Quantity == 0), 10), "the resources never flew");
        Assert.Equal(dna, dnaBar.m_ProgressBar.Value);
        if (sounderLevel > 0) Assert.Equal(candy, sounder.m_ResourcesTPH.m_ProgressBar!.Value);
        Assert.True(Step(() => menu.Steps.Contains("currency") || !menu.IsAlive(), 10));
        Assert.All(panels.Values, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Empty(m_Game.Errors);
    }
}
