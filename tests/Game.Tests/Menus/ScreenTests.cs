/*
 * Opens menus of a logged-in headless game, steps its clock and checks what each shows, changes
 * and signals before it goes. Most tests prepare state through assets loaded by path, raise the
 * show-menu channel with Open, wait with Showing until the menu takes input, and wait with Gone
 * until it no longer exists. A few build a single view by hand, or instantiate a menu prefab, and
 * call it directly. The assets are shared with the running game, so writing to a cache or currency
 * changes what the menus read. Handlers put on channels, the tutorial state and the time scale are
 * therefore undone in Dispose or a finally block.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World.Gadgets;

namespace Game.Tests.MenuScreens;

/// <summary>
/// The celebration and information screens of the shipped main menu, logged in to the App's embedded server and opened
/// as the game opens them (the gear card's steps, the show-menu channel); each runs its sequence on the stepped clock.
/// </summary>
public sealed class ScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the game stands
    /// before the channel below is loaded and the tutorial state is read. Keep this field first.
    /// </summary>
    private readonly LoggedInGame m_Game = new();
    private readonly List<Menus> m_Closed = new();
    private readonly MenuTypeEvent m_MenuClosed = Asset<MenuTypeEvent>("UI/Channels/MenuClosed.json");

    public ScreenTests() => m_MenuClosed.OnEventRaised += OnClosed;

    private void OnClosed(Menus id) => m_Closed.Add(id);

    /// <summary>
    /// The tutorial state is put back while the game still exists. The time scale is reset here as
    /// well because the raid popup sets it to 0, and a check failing in mid-pause would otherwise
    /// leave the clock stopped for later tests.
    /// </summary>
    public void Dispose()
    {
        m_MenuClosed.OnEventRaised -= OnClosed;
        Tutorial.SetFTUEState(m_TutorialState);
        m_Game.Dispose();
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Taken before a test body can change it, so Dispose can put back the state the game had after
    /// its login.
    /// </summary>
    private readonly TutorialState m_TutorialState = Tutorial.FTUEState;

    private HeadlessHost Host => m_Game.Host;

    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    private static MetagameTutorialCache Tutorial => Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");

    private static MetagameBlueprintsCache Blueprints => Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");

    private static BaseMenuViewModel? Current => LoggedInGame.Enabled;

    private static void Open(Menus menu, object? parameter) => Asset<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").RaiseEvent(menu, parameter);

    /// <summary>
    /// Being the current menu is not enough: the canvas group must also be interactable, which
    /// leaves out a menu still opening. A null Current just fails the pattern. The failure text is
    /// built after the stepping, so it names the menu showing when the frames ran out.
    /// </summary>
    private T Showing<T>(int frames = 200) where T : BaseMenuViewModel
    {
        Assert.True(Host.StepUntil(() => Current is T { CanvasGroup.Interactable: true }, frames), $"{typeof(T).Name} did not open; showing {Current?.Name}; {string.Join("\n", m_Game.Errors)}");
        return (T)Current!;
    }

    /// <summary>
    /// Waits until no instance of T can be found, which is stricter than another menu having become
    /// current. The limit counts frames, not seconds.
    /// </summary>
    private bool Gone<T>(int frames) where T : BaseMenuViewModel => Host.StepUntil(() => !EngineObject.FindAllOfType<T>(true).Any(), frames);

    private static string TextOf(TextBase? label) => label?.Text ?? "";

    /// <summary>
    /// Builds a lock with one crafting row holding the given items, repeats included. The id
    /// doubles as localization key; having no translation, it comes back as the text itself, which
    /// the discovery test compares with.
    /// </summary>
    private static LockUIData Lock(string id, params MaterialUIData[] items)
    {
        var l = DataAsset.Create<LockUIData>();
        l.m_ID = id;
        l.m_LocalizationID = id;
        l.m_MaxLevel = 1;
        l.m_TimeToOpenHours = 1;
        l.m_TimeToOpenMins = 30;
        var row = new BlueprintCraftingData();
        row.CraftingRequirement.AddRange(items);
        l.m_Crafting.Add(row);
        return l;
    }

    [Fact]
    public void Buying_a_gadget_on_the_merge_screens_blueprints_plays_its_unlock_screen_and_gives_the_blueprints_back()
    {
        // a gadget the new player does not own yet (the decoy is theirs from the start)
        var vacuum = Asset<GadgetUIData>("UI/Gadgets/Vacuum.json");
        // The resource, the money and the craftable state are set before the merge menu opens, so
        // the cards are built from them and the activation finds what it has to pay with.
        Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json").AddQuantityToResource("dna_air", 1);
        Asset<Currency>("Data/Metagame/Currencies/SoftCurrency.json").Balance = 200;
        // a blueprint whose fragment the player has found gets its card
        Asset<MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json").SetBlueprintState(vacuum.ID, BlueprintState.Craftable);
        Open(Menus.Merge, null);
        var merge = Showing<MergeMenuViewModel>();
        // The press sits inside the condition and is repeated each frame until the panel reports
        // itself open, so an early press that is not taken does no harm and pressing stops at the
        // first success.
        Assert.True(Host.StepUntil(() =>
        {
            merge.m_BlueprintsButton!.Press();
            return merge.BlueprintPanelOpen;
        }, 60), "the blueprints did not open");
        // the cards the panel built before it was asked again go at the end of the frame
        Host.Step();
        var card = merge.m_BlueprintPanel!.SceneObject.GetComponentsInChildren<MergeGearCardViewModel>().Single(c => c.BlueprintUIData == vacuum);
        // The task is held and not awaited, since the test itself has to step the frames on which
        // the unlock screen runs. By the time that screen takes input the task must have finished
        // with true.
        var task = card.ActivateButtonClickedAsync();

        var unlock = Showing<ProgressUnlockMenuViewModel>();
        Assert.True(task.IsCompleted && task.Result);
        Assert.Equal(TextUtils.GetLocalized(vacuum.LocalizationID), TextOf(unlock.m_UnlockName));
        Assert.Same(vacuum.Sprite, unlock.m_Item!.Icon!.Sprite);
        // it closes itself once its icon has shown and gone (about four seconds)
        Assert.True(Gone<ProgressUnlockMenuViewModel>(160));
        // the step's experience is delivered onto the merge screen, which stands again after it
        Assert.Same(merge, Showing<MergeMenuViewModel>(900));
        Assert.Equal(1, Blueprints.GetLevelForBlueprint("vacuum"));
        // the delivery put the blueprints away: opened again, they hold the gadget's next step
        merge.m_BlueprintsButton!.Press();
        // One frame lets the panel build its cards before they are searched.
        Host.Step();
        Assert.Contains(merge.m_BlueprintPanel.SceneObject.GetComponentsInChildren<MergeGearCardViewModel>(), c => c.BlueprintUIData == vacuum);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_gadget_upgrade_screen_shows_the_level_read_then_the_next_with_the_first_statistic_of_the_rows_below_and_at_it()
    {
        var arc = Asset<GadgetUIData>("UI/Gadgets/ArcThrower.json");
        var table = Asset<GadgetLevelUpgrades>("Gadgets/GadgetLevelUpgrades.json");
        // The blueprint starts at level 2, so the screen must show level 2 first and count up to
        // 3, while the statistic is taken from table row 2 and not row 1.
        Asset<MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json").CheatSetBlueprintLevel(arc.ID, 2);
        var listUpdated = 0;
        var completed = 0;
        // The delegates are kept in variables so that the finally block removes the very ones
        // added; a lambda written again there would be a different delegate and stay subscribed.
        Action onList = () => listUpdated++, onDone = () => completed++;
        Asset<VoidEvent>("UI/Channels/BlueprintListUpdated.json").OnEventRaised += onList;
        Asset<VoidEvent>("UI/Channels/UpgradeCompleted.json").OnEventRaised += onDone;
        try
        {
            Open(Menus.UpgradeGadget, arc);
            var screen = Showing<UpgradeGadgetMenuViewModel>();
            Assert.Equal(TextUtils.GetLevelFull(2), TextOf(screen.m_Level!.Level));
            var before = table.GetGadgetLevelStat(arc.Gadget!, "Stat1", 1);
            var after = table.GetGadgetLevelStat(arc.Gadget!, "Stat1", 2);
            Assert.Equal(after.ToString("n2", CultureInfo.CurrentCulture), TextOf(screen.m_Stat1!.m_CurrentValue));
            Assert.Equal(TextUtils.GetLocalized("stat_stun_time"), TextOf(screen.m_Stat1.m_StatName));
            Assert.True(Host.StepUntil(() => TextOf(screen.m_Level.Level) == TextUtils.GetLevelFull(3), 40));
            Assert.True(Gone<UpgradeGadgetMenuViewModel>(80));
            Assert.Equal(1, listUpdated);
            Assert.Equal(1, completed);
            // Guards the statistic check above: if rows 1 and 2 held the same value, reading the
            // wrong row would pass unnoticed.
            Assert.NotEqual(before, after);
        }
        finally
        {
            Asset<VoidEvent>("UI/Channels/BlueprintListUpdated.json").OnEventRaised -= onList;
            Asset<VoidEvent>("UI/Channels/UpgradeCompleted.json").OnEventRaised -= onDone;
        }
    }

    /// <summary>
    /// The rows are growth, no change and loss. With two decimals in an invariant format they give
    /// "+1.00", "0.00" and "-1.00": the plus is put in front by the view, while the minus comes
    /// from the number format.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, "+")]
    [InlineData(2f, 2f, "")]
    [InlineData(3f, 2f, "")]
    public void A_statistic_shows_its_next_value_and_its_growth_marked_plus_only_when_it_grows(float current, float next, string mark)
    {
        var o = new SceneObject("Stat");
        // The view is built bare with its two number labels; no name label is assigned, so showing
        // the statistic has to work without one.
        var stat = o.AddComponent<UpgradeStatViewModel>();
        stat.m_CurrentValue = new SceneObject("Value").AddComponent<Text>();
        stat.m_UpgradeAmount = new SceneObject("Up").AddComponent<Text>();
        stat.ShowUpgradeStat("Range", current, next);
        var difference = (next - current).ToString("n2", CultureInfo.CurrentCulture);
        Assert.Equal(next.ToString("n2", CultureInfo.CurrentCulture), stat.m_CurrentValue.Text);
        Assert.Equal(mark + difference, stat.m_UpgradeAmount.Text);
    }

    [Fact]
    public void Discovering_three_blueprints_shows_each_in_turn_keeps_the_page_title_for_a_lock_and_signals_its_close()
    {
        var shown = 0;
        Action onNext = () => shown++;
        Asset<VoidEvent>("UI/Channels/BlueprintShowNext.json").OnEventRaised += onNext;
        try
        {
            // One entry of each kind, in the order in which they must appear: a gadget, a
            // character and a lock.
            var list = new List<BlueprintUIData> { Asset<GadgetUIData>("UI/Gadgets/Decoy.json"), Asset<CharacterUIData>("UI/Characters/Scout.json"), Lock("test_discovered_lock") };
            Open(Menus.ProgressDiscover, list);
            var screen = Showing<ProgressDiscoverMenuViewModel>();
            // The first entry is already counted when the screen takes input, so the later waits
            // look for totals of 2 and 3.
            Assert.Equal(1, shown);
            Assert.Equal(TextUtils.GetLocalized("gadget_decoy"), TextOf(screen.m_UnlockName));
            Assert.True(Host.StepUntil(() => shown == 2, 200));
            // the character's page title (its token's, when the token has display data)
            var title = TextOf(screen.m_PageTitle);
            Assert.True(Host.StepUntil(() => shown == 3, 200));
            Assert.Equal("test_discovered_lock", TextOf(screen.m_UnlockName));
            // The title was read while the character was showing. A lock brings no title of its
            // own, so the same text must still stand under the third entry.
            Assert.Equal(title, TextOf(screen.m_PageTitle));
            Assert.True(Gone<ProgressDiscoverMenuViewModel>(120));
            // Counted again once the screen is gone, to catch a further signal raised while
            // closing.
            Assert.Equal(3, shown);
            Assert.Equal(new[] { Menus.ProgressDiscover }, m_Closed);
        }
        finally
        {
            Asset<VoidEvent>("UI/Channels/BlueprintShowNext.json").OnEventRaised -= onNext;
        }
    }

    [Fact]
    public void Two_found_locks_while_the_tutorial_runs_show_the_first_then_the_dialog_then_the_second_and_signal_the_close()
    {
        // This tutorial state is what brings up the dialog between the two locks; with the
        // tutorial completed the sequence would have no such stop to test.
        Tutorial.SetFTUEState(TutorialState.DoorDiscovered);
        var key = Asset<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json").Materials.First(m => m is not null);
        // The first lock asks for the same material twice and the second asks for it once. The
        // panel must list 2 and then 1, so the count tells which lock is showing and proves that
        // equal materials are not merged.
        Open(Menus.UnlockableFound, new List<BlueprintData> { Lock("test_lock_a", key, key), Lock("test_lock_b", key) });
        // Found without stepping a frame, because the menu is created while the channel is being
        // raised. That leaves time to assign the dialog data before the sequence needs it.
        var screen = EngineObject.FindFirstOfType<UnlockableFoundMenuViewModel>()!;
        screen.m_DialogUIData = Asset<DialogUIData>("UI/Dialogs/Welcome.json");
        Assert.Equal(2, screen.m_UnlockableFoundPanel!.m_RequiredMaterials.Count);
        // The lock on show has already left the queue, so one of two remains; an empty queue later
        // means that the second is showing.
        Assert.Single(screen.m_Unlockables);

        var dialog = Showing<DialogMenuViewModel>(120);
        // Moves the dialog on page by page, and only while it takes input; the step after each try
        // lets its animations run and finally lets it disappear.
        while (EngineObject.FindAllOfType<DialogMenuViewModel>().Any())
        {
            if (Current is DialogMenuViewModel { CanvasGroup.Interactable: true } d) d.NextDialog();
            Host.Step();
        }
        Assert.NotNull(dialog);
        // the second lock, shown without a dialog
        Assert.True(Host.StepUntil(() => screen.m_Unlockables.Count == 0 && screen.m_UnlockableFoundPanel.m_RequiredMaterials.Count == 1, 40));
        Assert.True(Gone<UnlockableFoundMenuViewModel>(120));
        Assert.False(EngineObject.FindAllOfType<DialogMenuViewModel>().Any());
        Assert.Equal(new[] { Menus.UnlockableFound }, m_Closed);
    }

    [Fact]
    public void A_completed_lock_flies_its_items_in_then_opens_the_open_lock_and_starts_its_opening_countdown()
    {
        Tutorial.SetFTUEState(TutorialState.Completed);
        var key = Asset<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json").Materials.First(m => m is not null);
        var lockData = Lock("test_completed_lock", key);
        Open(Menus.BlueprintCompleted, lockData);
        var screen = Showing<BlueprintCompletedMenuViewModel>();
        Assert.Single(screen.m_BlueprintCompletedPanel!.m_RequiredMaterials);
        // Checked while the items are still flying in: the countdown must not be stored before the
        // open-lock screen follows.
        Assert.Null(Asset<MetagamePersistenceCache>("Data/Metagame/PersistenceCache.json").TryGetPersistenceItem(lockData.ID));

        var open = Showing<UnlockableCompletedMenuViewModel>(200);
        // The earlier screen may still exist at this point, but must no longer be active.
        Assert.DoesNotContain(EngineObject.FindAllOfType<BlueprintCompletedMenuViewModel>(), b => b.SceneObject.ActiveSelf);
        var item = Asset<MetagamePersistenceCache>("Data/Metagame/PersistenceCache.json").TryGetPersistenceItem(lockData.ID);
        Assert.NotNull(item);
        Assert.Equal(1, item!.Value);
        Assert.True(Gone<UnlockableCompletedMenuViewModel>(120));
        Assert.NotNull(open);
    }

    [Fact]
    public void A_level_up_shows_the_level_reached_refills_energy_and_tickets_and_signals_its_close()
    {
        var levels = Asset<PlayerLevelUIData>("UI/Merge/Data/PlayerLevelUIData.json");
        var xp = Asset<Currency>("Data/Metagame/Currencies/Experience.json");
        var energy = Asset<Currency>("Data/Metagame/Currencies/Stabilizer.json");
        var tickets = Asset<Currency>("Data/Metagame/Currencies/Tickets.json");
        xp.Balance = 0;
        // The level belonging to zero experience is the one the player leaves. The screen must
        // show one more, while the telemetry channel announces the level left.
        var level = levels.ReturnCurrentPlayerLevel(0);
        energy.Balance = 0;
        tickets.Balance = 0;
        var announced = new List<int>();
        Action<int> onLevel = l => announced.Add(l);
        Asset<ProgressLevelUpEvent>("Data/Telemetry/Channels/ProgressLevelUp.json").OnEventRaised += onLevel;
        // the market's gate, shut at the level the screen starts from
        var gate = View<FeatureUnlockedChecker>();
        gate.m_PlayerLevelUIData = levels;
        gate.m_PlayerXP = xp;
        gate.m_Feature = Feature.Market;
        gate.m_ProgressCheckFeatureStateEvent = Asset<VoidEvent>("UI/Merge/Channels/ProgressCheckFeatureState.json");
        // The component was added to an active object while its fields were still empty. Switching
        // the object off and on takes it through enabling again, now with its channel and data
        // assigned.
        gate.SceneObject.SetActive(false);
        gate.SceneObject.SetActive(true);
        gate.CheckState();
        Assert.False(gate.Active);
        try
        {
            Open(Menus.LevelUp, null);
            var screen = Showing<ProgressLevelUpMenuViewModel>();
            // Experience is raised once the screen is up, so that the market's level is reached
            // while the sequence runs. The test does not call CheckState again, so the gate
            // opening at the end shows that it was told to look again.
            xp.Balance = levels.ReturnLowerThreshold(4);
            Assert.Equal((level + 1).ToString(CultureInfo.InvariantCulture), TextOf(screen.m_Item!.m_LevelText));
            Assert.Equal(new[] { level }, announced);
            Assert.Equal(energy.MaxBalance, energy.Balance);
            Assert.Equal(tickets.MaxBalance, tickets.Balance);
            var feature = levels.CheckFeatureUnlocked(level + 1, out var unlock);
            // A feature unlocked at the new level may bring dialogs that hold the sequence until
            // they are dismissed. The loop moves them on and gives up after 400 frames, leaving
            // the check below to fail.
            for (var i = 0; i < 400 && EngineObject.FindAllOfType<ProgressLevelUpMenuViewModel>().Any(); i++)
            {
                if (Current is DialogMenuViewModel { CanvasGroup.Interactable: true } d) d.NextDialog();
                Host.Step();
            }
            Assert.False(EngineObject.FindAllOfType<ProgressLevelUpMenuViewModel>().Any());
            // Whether the new level unlocks a feature depends on the shipped level data, so this
            // is compared only if it does. The reference is still readable after the menu has
            // gone.
            if (feature) Assert.Same(unlock, screen.m_NewFeature);
            Assert.Equal(new[] { Menus.LevelUp }, m_Closed);
            Assert.True(gate.Active);
        }
        finally
        {
            Asset<ProgressLevelUpEvent>("Data/Telemetry/Channels/ProgressLevelUp.json").OnEventRaised -= onLevel;
        }
    }

    [Fact]
    public void The_gadget_information_popup_at_the_last_level_hides_the_next_level_and_its_arrow()
    {
        var arc = Asset<GadgetUIData>("UI/Gadgets/ArcThrower.json");
        // A gadget has one crafting row per level, so the row count is its last level and nothing
        // follows to be shown.
        Asset<MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json").CheatSetBlueprintLevel(arc.ID, arc.Crafting.Count);
        Open(Menus.ProgressGadget, arc);
        var popup = Showing<ProgressGadgetMenuViewModel>();
        var panel = popup.m_ProgressGadgetPanelView!;
        Assert.False(panel.m_NextArrow!.ActiveSelf);
        Assert.False(panel.m_NextLevelGadget!.SceneObject.ActiveSelf);
        Assert.Equal(TextUtils.GetLevelFull(arc.Crafting.Count), TextOf(panel.m_LevelText));
        popup.m_BackButton!.Press();
        Assert.True(Gone<ProgressGadgetMenuViewModel>(40));
    }

    [Fact]
    public void The_raid_popup_of_a_found_blueprint_pauses_the_raid_and_gives_the_time_back_when_it_closes()
    {
        Tutorial.SetFTUEState(TutorialState.Completed);
        // The raid has its own menu list, so the prefab is taken from there and instantiated under
        // the main view instead of being opened through the channel.
        var template = (UnlockableGameFoundMenuViewModel)Asset<MenusUIData>("UI/Data/RaidMenusUIData.json").MenuPrefabs.Single(m => m.MenuType == Menus.UnlockableFound).Menu!;
        var menu = Component.Instantiate(template, EngineObject.FindFirstOfType<MainViewModel>()!.Transform);
        menu.SetUp(20);
        menu.Init(Asset<GadgetUIData>("UI/Gadgets/Decoy.json"));
        var opened = false;
        var closed = false;
        // Subscribed before the first animation starts, so neither end can be missed. Any state
        // other than Opened counts as closed.
        menu.OnAnimationComplete += (_, s) => { if (s == MenuState.Opened) opened = true; else closed = true; };
        menu.SetAnimationState(MenuState.Opened);
        // The pause holds from the moment opening starts, before a frame is stepped. The opening
        // must still finish below with the time scale at 0, so its animation cannot depend on
        // scaled time.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Host.StepUntil(() => opened, 40));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Same(Asset<GadgetUIData>("UI/Gadgets/Decoy.json").Sprite, menu.m_UnlockableGameFoundPanel!.BlueprintImage!.Sprite);
        menu.SetAnimationState(MenuState.Closed);
        Assert.True(Host.StepUntil(() => closed, 40));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { Menus.UnlockableFound }, m_Closed);
    }

    /// <summary>A monster that makes two items at level 0 (up to 5) and a third one besides at level 1 (up to 8).</summary>
    private static (MonsterUIData monster, MaterialUIData[] items) Monster()
    {
        // Entries that are null or have no picture are passed over. The collection must yield
        // three materials, or the second table's third index would be out of range.
        var items = Asset<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json").Materials.Where(m => m?.Sprite is not null).Take(3).ToArray();
        MaterialSpawnChance Table(params MaterialUIData[] m)
        {
            var t = DataAsset.Create<MaterialSpawnChance>();
            // The chances are shared equally and add up to 1: a half each for two items, a third
            // each for three.
            foreach (var x in m) t.m_SpawnChances.Add(new MaterialSpawnChanceItem { Material = x, Probability = 1f / m.Length });
            return t;
        }
        var tph = DataAsset.Create<TPHUIData>();
        tph.m_TPHLevelDatas.Add(new TPHUIData.TPHLevelData { SpawnChance = Table(items[0], items[1]), Max = 5 });
        tph.m_TPHLevelDatas.Add(new TPHUIData.TPHLevelData { SpawnChance = Table(items[0], items[1], items[2]), Max = 8 });
        var monster = DataAsset.Create<MonsterUIData>();
        monster.m_ID = "test_monster";
        monster.m_LocalizationID = "test_monster";
        monster.m_MaxLevel = 2;
        monster.m_TPH = tph;
        // Two crafting rows to match the maximum level of 2 and the two capacity rows.
        monster.m_Crafting.Add(new BlueprintCraftingData());
        monster.m_Crafting.Add(new BlueprintCraftingData());
        return (monster, items);
    }

    /// <summary>
    /// Borrowed from the shipped upgrade menu, so that views built by hand fill their lists with
    /// real item cards.
    /// </summary>
    private static MaterialItemViewModel MaterialPrefab =>
        ((UpgradeMonsterMenuViewModel)Asset<MenusUIData>("UI/Data/MainMenusUIData.json").MenuPrefabs.Single(m => m.MenuType == Menus.UpgradeMonster).Menu!).m_TPH!.m_MaterialPrefab!;

    private static T View<T>() where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var view = o.AddComponent<T>();
        return view;
    }

    private static Text Label(string name) => new SceneObject(name).AddComponent<Text>();

    /// <summary>
    /// Turns the cards under a root into positions in the item array, in display order. Cards
    /// already destroyed but still attached are skipped, and a material outside the array would
    /// show as -1.
    /// </summary>
    private static int[] Listed(Transform root, MaterialUIData[] items) =>
        Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i)).Where(c => c.SceneObject.IsAlive())
            .Select(c => Array.IndexOf(items, c.SceneObject.GetComponent<MaterialItemViewModel>()!.Material)).ToArray();

    /// <summary>
    /// At level 0 the next level is the first, so both of its items are new and no growth is shown.
    /// At level 1 the capacity goes from 5 to 8, giving 3 and the one added item. At level 2
    /// nothing follows, so the list is empty.
    /// </summary>
    [Theory]
    [InlineData(0, "hatch_to_use", "", new[] { 0, 1 })]
    [InlineData(1, "max_candy_label", "plus:3", new[] { 2 })]
    [InlineData(2, "max", "", new int[0])]
    public void The_next_level_capacity_of_the_monster_information_popup_lists_only_the_items_new_at_that_level(int level, string valueKey, string up, int[] listed)
    {
        var (monster, items) = Monster();
        var tph = View<ProgressTPHViewModel>();
        tph.m_CurrentValue = Label("Value");
        tph.m_UpgradeAmount = Label("Up");
        tph.m_MaterialsContentRoot = new SceneObject("Items").Transform;
        tph.m_MaterialPrefab = MaterialPrefab;
        tph.SetData(monster, level);
        Host.Step();
        Assert.Equal(TextUtils.GetLocalized(valueKey), tph.m_CurrentValue.Text);
        // "plus:3" is shorthand of the rows: the five-character prefix is cut off and 3 goes into
        // the localized "plus" text. Other values are compared as they stand.
        Assert.Equal(up.StartsWith("plus:") ? TextUtils.GetLocalized("plus", int.Parse(up[5..], CultureInfo.InvariantCulture)) : up, tph.m_UpgradeAmount.Text);
        Assert.Equal(listed, Listed(tph.m_MaterialsContentRoot, items));
    }

    [Fact]
    public void The_monster_upgrade_capacity_at_level_1_lists_every_item_of_the_first_row_with_the_growth_to_the_second()
    {
        var (monster, items) = Monster();
        var tph = View<UpgradeTPHViewModel>();
        tph.m_CurrentValue = Label("Value");
        tph.m_UpgradeAmount = Label("Up");
        tph.m_MaterialsContentRoot = new SceneObject("Items").Transform;
        tph.m_MaterialPrefab = MaterialPrefab;
        // Level 1 reads the first capacity row, index 0: its maximum is 5 and the growth is 8 - 5
        // = 3. Unlike the information popup, this view lists the whole row and not just the
        // additions.
        tph.SetData(1, monster);
        Assert.Equal("5", tph.m_CurrentValue.Text);
        Assert.Equal("+3", tph.m_UpgradeAmount.Text);
        Assert.Equal(new[] { 0, 1 }, Listed(tph.m_MaterialsContentRoot, items));
        // The index names the row before the growth: item 2 is missing from row 0 and present in
        // row 1, so it is new, while item 1 is in both.
        Assert.True(tph.IsNewItem(0, items[2]));
        Assert.False(tph.IsNewItem(0, items[1]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_monster_upgrade_screen_closes_itself_at_its_show_end_with_or_without_a_monster(bool withMonster)
    {
        var (monster, _) = Monster();
        Open(Menus.UpgradeMonster, withMonster ? monster : null);
        Assert.NotNull(EngineObject.FindFirstOfType<UpgradeMonsterMenuViewModel>(true));
        // The wait for input is made only with a monster, as the empty screen would never satisfy
        // it. The limits below differ likewise: 80 frames for the full show, 20 for the immediate
        // close.
        if (withMonster) Assert.True(Showing<UpgradeMonsterMenuViewModel>().m_TPH!.SceneObject.ActiveSelf);
        // without a monster it asks for its close as soon as it has opened, and never takes input
        Assert.True(Gone<UpgradeMonsterMenuViewModel>(withMonster ? 80 : 20));
        Assert.Empty(m_Game.Errors);
    }
}
