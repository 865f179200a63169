/*
 * Plays the menu side of the tutorial from a chosen starting state and compares what the dialogs
 * say with what the screen shows. A test first seeds the embedded server with map, world or board
 * data, then boots into a TutorialState; the seeds go in before the boot because the log-in
 * happens there. From then on it reads dialogs, clicks through deliveries and presses buttons in
 * the order the lesson presents them, since an open dialog has to be read to its end before the
 * menu under it can be used. Dialogs are compared by the keys of their lines, while labels and
 * names are compared by their localized text.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Navigation;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Grids;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Protos;

namespace Game.Tests.Tutorial;

/// <summary>
/// The menu-side tutorial as a player meets it on the shipped main menu against the embedded server: dialogs read and
/// buttons pressed with clicks through the pointer's hit test, and what the lesson names checked on the screen.
/// </summary>
public sealed class TutorialScreenTests : IDisposable
{
    private readonly TutorialRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private string Errors => m_Run.Errors;

    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    private bool Settle(Func<bool> condition) => m_Run.Settle(condition);

    private bool Settle(Func<bool> condition, int frames) => m_Run.Settle(condition, frames);

    /// <summary>
    /// Loads the cache asset on each access, so a wait that reads FTUEState through it sees the
    /// current state and not a copy taken earlier.
    /// </summary>
    private static MetagameTutorialCache Tutorial => TutorialRun.Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");

    /// <summary>Clicks the delivery menu through to its end as a player does.</summary>
    private void TakeDelivery(string what)
    {
        // The limit is in frames: 600 at 0.05 s are 30 s of game time for the delivery menu to
        // open.
        Assert.True(Settle(() => Enabled is DeliveryMenuViewModel { CanvasGroup.Interactable: true }, 600), $"{what}: no delivery, {Enabled?.Name} shown{Errors}");
        var delivery = (DeliveryMenuViewModel)Enabled!;
        // The condition acts as well as checks: on each frame it looks for a skip button to click,
        // and it holds only once the menu is gone. It returns false even after a click, so at
        // least one more frame runs before the menu is looked at again. The limit of 1200 frames
        // is 60 s of game time.
        Assert.True(Settle(() =>
        {
            // Destruction is tested first, so the scene object of a destroyed menu is not read.
            if (delivery.IsDestroyed || !delivery.SceneObject.ActiveInHierarchy) return true;
            // Click asserts that its target can be hit within 100 frames. Testing the hit here
            // first keeps a button that is still hidden or covered from failing the test; the next
            // frame simply tries again.
            if (delivery.m_SkipButton is { } skip && skip.SceneObject.ActiveInHierarchy && TutorialRun.IsTopHit(skip.SceneObject)) m_Run.Click(skip.SceneObject, what + ": skip");
            return false;
        }, 1200), $"{what}: the delivery stayed{Errors}");
    }

    /// <summary>
    /// The levels open and shown on the map, as the tutorial's raids leave them: each level after the first is open
    /// because the level before it was passed (the gallery's moss destroyed in the first raid).
    /// </summary>
    private void SeedMap(params string[] levels)
    {
        // The zone goes in whatever the arguments are. With the manor and the gatehouse this gives
        // three locations and one moss entry; with the manor alone, two locations and an empty
        // world, which is what leaves the gatehouse locked in the map repeat test.
        var map = new PlayerMapLocationsResponse();
        map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = "zone_manor_grounds", LocationType = MapLocationType.Zone, IsUnlocked = true, IsRevealed = true });
        foreach (var level in levels)
            map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = level, LocationType = MapLocationType.Level, IsUnlocked = true, IsRevealed = true });
        var world = new PersistenceCacheResponse();
        if (levels.Contains("level_gatehouse"))
            world.CacheItems.Add(new PersistenceCacheResponse.Types.CacheItem
            {
                ItemID = TutorialRun.Asset<MossData>("Data/Map/Moss/ManorGallery.json").ID,
                ZoneID = "zone_manor_grounds",
                Value = 2,
            });
        m_Run.Server.Seed(map, world);
    }

    private static MergeMenuViewModel Merge => EngineObject.FindFirstOfType<MergeMenuViewModel>()!;

    /// <summary>
    /// The argument includes inactive objects in the search. The blueprint test reads the bar while
    /// it is hidden, when a search of active objects alone would find nothing.
    /// </summary>
    private static MainTabButtonsViewModel TabBar => EngineObject.FindFirstOfType<MainTabButtonsViewModel>(true)!;

    [Fact]
    public void A_new_player_holds_no_tesla_DNA_so_the_monster_lesson_brings_the_egg_the_egg_is_on_the_board_at_tap_the_egg_and_the_monster_at_tap_the_monster()
    {
        // the shipped seed, as a new account gets it
        var seed = m_Run.Server.Server.Options.NewPlayerSeed!.Messages.OfType<PlayerResourcesResponse>().Single();
        // The whole lesson rests on this zero balance: the egg is delivered to a player without
        // tesla DNA, so a seed that grants some would have to fail here and not later at a missing
        // delivery.
        Assert.Equal(0, seed.Resources.Single(r => r.ResourceId == "dna_tesla").Balance);
        SeedMap("level_manor", "level_gatehouse");
        m_Run.Boot(TutorialState.MonsterMerge);
        var intro = m_Run.ReadDialog("monster intro");
        Assert.Equal(new[] { "ftue_monster_merge_intro_1" }, intro);
        TakeDelivery("the egg's delivery");
        m_Run.ReadDialog("launcher");
        var launcher = EngineObject.FindFirstOfType<MergeLauncherViewModel>()!;
        m_Run.Click(launcher.m_LauncherButton!.SceneObject, "the launcher");
        // The egg and the hatched monster carry the same material ID, so the ID finds the cell in
        // both phases. What tells them apart is the type of the cell and the blueprint's level, 0
        // before hatching and 1 after.
        var seer = TutorialRun.Asset<MonsterMaterialUIData>("UI/Merge/Data/Monsters/SeerMaterial.json");
        // "Tap the egg": the egg is on the board, shown by a cell
        Assert.True(Settle(() => Enabled is DialogMenuViewModel), $"{Enabled?.Name}{Errors}");
        var board = EngineObject.FindFirstOfType<MergeGridViewModel>()!;
        var hatch = m_Run.ReadDialog("hatch");
        Assert.Equal(new[] { "ftue_monster_merge_hatch_1" }, hatch);
        var cache = TutorialRun.Asset<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");
        // The cache answers -1 for a material it does not hold. The message lists what is left in
        // the launcher and the last 30 log lines, to show whether the egg was launched at all.
        Assert.True(cache.CheckMaterialInCache(GridType.Merge, seer.ID) != -1, "the egg is not in the board's cache; launcher: " + string.Join(",", cache.LauncherGridItems.Select(i => i.MaterialID)) + "\n" + string.Join("\n", m_Run.LogLines.TakeLast(30)));
        var egg = Cell(board, seer.ID);
        // the board's own pointer stands on the egg once the dialog is gone
        var pointer = board.m_TutorialPointer!.SceneObject;
        // Both positions are read anew on each call, because the pointer and the cell may still be
        // moving. The edges count as inside: for an egg that spans 100 to 180 across, a pointer
        // centre at 180 passes and one at 181 does not. A hidden pointer fails wherever it stands.
        bool OnEgg()
        {
            var (l, b, r, t) = TutorialRun.ScreenRect(egg.SceneObject);
            var at = TutorialRun.ScreenCentre(pointer);
            return pointer.ActiveInHierarchy && at.X >= l && at.X <= r && at.Y >= b && at.Y <= t;
        }
        Assert.True(Settle(OnEgg, 60), $"the board's pointer at {TutorialRun.ScreenCentre(pointer)} ({pointer.ActiveInHierarchy}) is not on the egg at {TutorialRun.ScreenCentre(egg.SceneObject)}");
        var blueprints = TutorialRun.Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        Assert.Equal(0, blueprints.GetLevelForBlueprint("seer"));

        // the egg is chosen on the board, then hatched from the details panel
        m_Run.Click(egg.SceneObject, "the egg");
        var details = EngineObject.FindFirstOfType<MergeDetailsPanelViewModel>()!;
        m_Run.Click(details.m_ActivateButton!.SceneObject, "hatch");
        Assert.Equal(new[] { "ftue_monster_merge_activated_1" }, m_Run.ReadDialog("it lives"));
        TakeDelivery("the candy's delivery");
        // "Tap the monster": the hatched monster stands on the board
        Assert.Equal(new[] { "ftue_monster_merge_making_materials_1" }, m_Run.ReadDialog("making materials"));
        Assert.Equal(1, blueprints.GetLevelForBlueprint("seer"));
        // The cell is looked up again instead of reusing the egg's, because after hatching the
        // material must be shown by a monster item, and the type check accepts exactly that class.
        var monster = Cell(board, seer.ID);
        Assert.IsType<MergeGridMonsterItem>(monster);
        // The monster is only tested for being reachable, not clicked: nothing may cover it at the
        // moment the lesson tells the player to tap it.
        Assert.True(Settle(() => TutorialRun.IsTopHit(monster.SceneObject)),
            $"the monster is under {Engine.UI.EventSystem.Raycast(TutorialRun.ScreenCentre(monster.SceneObject)).SceneObject?.Name}, {Enabled?.Name} shown");
        // the first monster made: its milestone is complete
        var firstMonster = TutorialRun.Asset<Game.Metagame.Quests.QuestData>("Data/Metagame/Quests/Milestones/first_monster.json");
        var milestone = TutorialRun.Asset<MetagameQuestsCache>("Data/Metagame/QuestsCache.json").GetQuest(firstMonster.Id)!;
        Assert.Equal(1, milestone.CurrentProgress);
        Assert.Equal(QuestState.Completed, milestone.QuestState);
        Assert.Empty(m_Run.ErrorLines);
    }

    /// <summary>
    /// Single makes this a check as well as a lookup: it throws when no visible cell shows the
    /// material and also when two do. Empty cells have a null Material and so never match an ID.
    /// </summary>
    private static MergeGridItem Cell(MergeGridViewModel board, string id) =>
        board.SceneObject.GetComponentsInChildren<MergeGridItem>().Single(c => c.SceneObject.ActiveInHierarchy && c.Material?.ID == id);

    private static IEnumerable<string> EggOrMonsterCells(MergeGridViewModel board) =>
        board.SceneObject.GetComponentsInChildren<MergeGridItem>()
            .Where(c => c.SceneObject.ActiveInHierarchy && c.Material is not null)
            .Select(c => c.Material!.ID);

    [Fact]
    public void The_blueprint_step_points_at_the_merge_screens_blueprint_panel_with_the_tab_bar_hidden_and_its_unlock_leads_on_to_the_third_level_on_the_map()
    {
        // one merged coil on the board: the merge lesson is done, and the first gadget follows on the merge screen
        var board = m_Run.Server.Server.Options.NewPlayerSeed!.Messages.OfType<PlayerMergeBoardResponse>().Single().Clone();
        // Keeps the first coil and removes the others, so three coils become one. ToList takes a
        // snapshot, since removing from the collection while enumerating it would throw. The board
        // is a clone, so the server's own seed message stays as it was.
        foreach (var extra in board.BoardItems.Where(b => b.ItemID == "tesla_part_2").Skip(1).ToList()) board.BoardItems.Remove(extra);
        m_Run.Server.Seed(board);
        SeedMap("level_manor", "level_gatehouse");
        m_Run.Boot(TutorialState.MergeMechanics);
        Assert.Equal(new[] { "ftue_first_gadget_intro_1" }, m_Run.ReadDialog("gadget intro"));
        TakeDelivery("the fragment's delivery");
        Assert.Equal(new[] { "ftue_first_gadget_unlock_1" }, m_Run.ReadDialog("open the blueprint"));
        Assert.False(TabBar.SceneObject.ActiveInHierarchy);
        // The boot started in MergeMechanics. With a single coil left on the board that lesson
        // counts as done, and the state has moved on by itself.
        Assert.Equal(TutorialState.FirstGadget, Tutorial.FTUEState);

        // the pointer is on the merge screen's blueprints button; the panel opens over the board
        var merge = Merge;
        Assert.True(Settle(() => Enabled is MergeMenuViewModel && merge.m_BlueprintsPointer!.ActiveInHierarchy), $"{Enabled?.Name}{Errors}");
        m_Run.Click(merge.m_BlueprintsButton!.SceneObject, "the blueprints button");
        Assert.True(merge.BlueprintPanelOpen);
        // The pointer has done its work once the panel is open, so it must go out at that moment
        // and not only when the lesson ends.
        Assert.False(merge.m_BlueprintsPointer!.ActiveInHierarchy);
        var card = merge.m_BlueprintPanel!.m_OrderedList.Single(c => c.BlueprintUIData!.ID == "time_dilation");
        Assert.True(card.m_ActivateButtonTutorialChecker!.ActiveInHierarchy, "the card's marker");
        var screen = (Screen.Width, Screen.Height);
        var (l, b, r, t) = TutorialRun.ScreenRect(card.m_ActivateButton!.SceneObject);
        // Checked apart from the click, so that a button outside the screen is reported with its
        // coordinates and not just as a failed hit. Touching an edge is allowed.
        Assert.True(l >= 0 && b >= 0 && r <= screen.Width && t <= screen.Height, $"the activate button lies off the screen: {l},{b},{r},{t}");
        m_Run.Click(card.m_ActivateButton!.SceneObject, "the gadget's unlock");

        // the unlock screen plays and closes; back on the merge screen the lesson goes on
        Assert.Equal(new[] { "ftue_first_gadget_completed_1" }, m_Run.ReadDialog("gadget completed"));
        // Reads what the server has stored, not the client's cache: the unlock has to arrive there
        // at level 1. It depends on an answer, so it uses the wait in wall-clock time.
        Assert.True(Settle(() => m_Run.Server.Stored<PlayerBlueprintsResponse>().BlueprintItems.Any(i => i.BlueprintID == "time_dilation" && i.Level == 1)), Errors);
        Assert.True(Settle(() => Tutorial.FTUEState == TutorialState.FTUELevel3), Errors);

        // the third level is the manor, open on the map already: the Map tab the hand points at brings its words at once
        Assert.True(Settle(() => TabBar.SceneObject.ActiveInHierarchy && Enabled is MergeMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name}{Errors}");
        // the lesson is over: no pointer is left on the blueprints button, nor on a card of the panel
        m_Run.Host.StepFrames(3);
        Assert.False(merge.m_BlueprintsPointer!.ActiveInHierarchy, "a pointer stays on the blueprints button after the lesson");
        // The list may still hold destroyed cards, hence the IsAlive test before a marker is read.
        // ActiveSelf is used because a marker left on inside a closed panel is inactive in the
        // hierarchy and would otherwise go unnoticed until the panel opens again.
        Assert.DoesNotContain(merge.m_BlueprintPanel!.m_OrderedList, c => c.IsAlive() && c.m_ActivateButtonTutorialChecker is { ActiveSelf: true });
        m_Run.Click(TabBar.m_Buttons.First(b => b.MenuType == Menus.Map).m_Button!.SceneObject, "the Map tab");
        Assert.Equal(new[] { "ftue_level3_map_intro_1" }, m_Run.ReadDialog("third level"));
        Assert.True(Settle(() => Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name}{Errors}");
        Assert.Empty(m_Run.ErrorLines);
    }

    /// <summary>Clicks the map's entry of the level, opening its zone first when the map shows the zones.</summary>
    private void SelectLevelOnMap(string level)
    {
        // Searches afresh on each call, as entries appear only when the map shows their zone. Null
        // means that no active entry of the level is on screen.
        LevelViewModel? Entry() => EngineObject.FindAllOfType<LevelViewModel>().FirstOrDefault(l => l.IsActiveAndEnabled && l.m_LevelsData?.Name == level);
        // Running out of frames is no failure here. After 60 frames, 3 s of game time, without an
        // entry, the map is taken to be showing its zones.
        if (!Settle(() => Entry() is not null, 60))
        {
            // Picks the active zone whose data lists the level. The comparison with true turns a
            // zone without data into a non-match, and First throws if no zone qualifies.
            var zone = EngineObject.FindAllOfType<ZoneViewModel>().First(z => z.IsActiveAndEnabled && z.m_ZonesData?.Levels.Any(l => l?.Name == level) == true);
            m_Run.Click(zone.SceneObject, "the zone");
            Assert.True(Settle(() => Entry() is not null), $"no entry of {level} on the map{Errors}");
        }
        m_Run.Click(Entry()!.SceneObject, "the level " + level);
    }

    [Fact]
    public void The_raid_dialog_names_the_button_the_map_shows_and_the_pointer_stands_on_it()
    {
        SeedMap("level_manor", "level_gatehouse");
        m_Run.Boot(TutorialState.MapIntro);
        Assert.Equal(new[] { "ftue_level2_map_intro_1", "ftue_level2_map_intro_2" }, m_Run.ReadDialog("map intro"));
        Assert.True(Settle(() => Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name}{Errors}");
        var selected = new List<string>();
        // Subscribed before the click, so the selection cannot be missed.
        TutorialRun.Asset<LevelEvent>("UI/Channels/SelectLevel.json").OnEventRaised += l => selected.Add(l.LocalizationID);
        SelectLevelOnMap("level_gatehouse");
        Assert.True(Settle(() => selected.Count > 0, 30), "no level selected; " + string.Join(",", EngineObject.FindAllOfType<LevelViewModel>().Select(l => $"{l.m_LevelsData?.Name}:{l.IsActiveAndEnabled}")));
        var raid = m_Run.ReadDialog("press the button");
        Assert.Equal(new[] { "ftue_level2_map_intro_raid_1" }, raid);
        var panel = EngineObject.FindAllOfType<LocationResourcesPanelViewModel>().Single(p => p.IsActiveAndEnabled);
        var label = panel.m_RaidButtonText!.Text;
        Assert.Equal(TextUtils.GetLocalized("invade"), label);
        // Ties the dialog to the screen: the sentence must contain the label the button shows, so
        // renaming the button without rewording the dialog fails here.
        Assert.Contains(label, TextUtils.GetLocalized(raid[0]));
        // the pointer lights on that button, which takes the click
        var pointer = EngineObject.FindAllOfType<TutorialPointerChecker>().Single(c => c.m_PointerType == TutorialPointer.RaidButton);
        // The checker component is found whether or not its pointer is lit; the object it switches
        // on is what shows the state.
        Assert.True(Settle(() => pointer.m_ActiveSceneObject!.ActiveInHierarchy), Errors);
        Assert.True(TutorialRun.IsTopHit(panel.m_RaidButton!.SceneObject), "the raid button does not take the click");
    }

    [Fact]
    public void The_map_repeat_dialog_says_the_next_level_is_locked_while_its_card_shows_locked()
    {
        // Only the manor is seeded. The boot state is the same as in the raid dialog test, so the
        // locked gatehouse alone accounts for the repeat line appearing in place of the intro.
        SeedMap("level_manor");
        m_Run.Boot(TutorialState.MapIntro);
        var lines = m_Run.ReadDialog("map repeat");
        Assert.Equal(new[] { "ftue_level2_map_repeat_1" }, lines);
        Assert.Contains("locked", TextUtils.GetLocalized(lines[0]));
        Assert.True(Settle(() => Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name}{Errors}");
        var gatehouse = TutorialRun.Asset<LevelsData>("Data/Map/Levels/Gatehouse.json");
        Assert.False(gatehouse.IsUnlocked());
    }

    [Fact]
    public void The_third_level_dialog_names_the_level_the_map_shows_open()
    {
        SeedMap("level_manor", "level_gatehouse");
        m_Run.Boot(TutorialState.FTUELevel3);
        var lines = m_Run.ReadDialog("third level");
        Assert.Equal(new[] { "ftue_level3_map_intro_1" }, lines);
        // the third tutorial level is the manor again: the dialog names it, and the map has it open
        var third = EngineObject.FindFirstOfType<MainTutorialManager>()!.m_FTUELevel3UIData!;
        // The level's name comes from the data the tutorial manager holds, so pointing the third
        // lesson at another level without changing the dialog is caught.
        Assert.Contains(TextUtils.GetLocalized(third.LocalizationID), TextUtils.GetLocalized(lines[0]));
        Assert.True(Settle(() => Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name}{Errors}");
        // Null when the map has opened on its zones and shows no level entries. The unlocked state
        // is therefore checked on the level's data, and the card is checked only if there is one.
        var entry = EngineObject.FindAllOfType<LevelViewModel>().FirstOrDefault(l => l.IsActiveAndEnabled && l.m_LevelsData == third.m_LevelData);
        Assert.True(third.m_LevelData!.IsUnlocked());
        Assert.True(entry is null || !entry.m_Locked!.ActiveInHierarchy, "the level's card shows locked");
    }

    [Fact]
    public void The_grind_dialogs_name_the_panel_the_open_map_shows_and_then_the_button_that_raids_it()
    {
        SeedMap("level_manor", "level_gatehouse");
        m_Run.Boot(TutorialState.GrindMode);
        var intro = m_Run.ReadDialog("grind intro");
        Assert.Equal(new[] { "ftue_grind_mode_intro_1" }, intro);
        // the map is open already: the words send the player to the panel it shows, by the name it reads
        Assert.True(Settle(() => Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name}{Errors}");
        Assert.DoesNotContain("Open the map", TextUtils.GetLocalized(intro[0]));
        var grind = EngineObject.FindAllOfType<MapGrindPanelViewModel>().Single(p => p.IsActiveAndEnabled);
        // Gathers only the texts visible on the panel. The first check below looks for the name as
        // one whole text in this list, the second as a part of the dialog's sentence.
        var name = grind.SceneObject.GetComponentsInChildren<TextBase>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Text).ToList();
        Assert.Contains(TextUtils.GetLocalized("map_grind"), name);
        Assert.Contains(TextUtils.GetLocalized("map_grind"), TextUtils.GetLocalized(intro[0]));
        m_Run.Click(grind.m_StartButton!.SceneObject, "the grind panel");

        // then the raid button, by the label it shows, with the pointer on it
        var raid = m_Run.ReadDialog("grind raid");
        Assert.Equal(new[] { "ftue_grind_mode_map_intro_1" }, raid);
        var panel = EngineObject.FindAllOfType<LocationResourcesPanelViewModel>().Single(p => p.IsActiveAndEnabled);
        Assert.Contains(panel.m_RaidButtonText!.Text, TextUtils.GetLocalized(raid[0]));
        var pointer = EngineObject.FindAllOfType<TutorialPointerChecker>().Single(c => c.m_PointerType == TutorialPointer.RaidButton);
        // Lighting the pointer may take a few frames after the dialog closes, so it is waited for,
        // and the button's hit test comes after it.
        Assert.True(Settle(() => pointer.m_ActiveSceneObject!.ActiveInHierarchy), Errors);
        Assert.True(TutorialRun.IsTopHit(panel.m_RaidButton!.SceneObject), "the raid button does not take the click");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_dialogs_dim_covers_the_whole_screen()
    {
        // Cut down to one coil as in the blueprint test, so that booting in MergeMechanics brings
        // up a dialog without any play on the board.
        var board = m_Run.Server.Server.Options.NewPlayerSeed!.Messages.OfType<PlayerMergeBoardResponse>().Single().Clone();
        foreach (var extra in board.BoardItems.Where(b => b.ItemID == "tesla_part_2").Skip(1).ToList()) board.BoardItems.Remove(extra);
        m_Run.Server.Seed(board);
        m_Run.Boot(TutorialState.MergeMechanics);
        Assert.True(Settle(() => Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name}{Errors}");
        var shade = Enabled!.SceneObject.Transform.Find("Shade")!.SceneObject;
        var (l, b, r, t) = TutorialRun.ScreenRect(shade);
        // The comparison is exact, in the order left, bottom, right, top: a dim that stops a pixel
        // short or runs past the screen fails.
        Assert.Equal((0f, 0f, (float)Screen.Width, (float)Screen.Height), (l, b, r, t));
        // the raid's dialog template carries the same dim
        var raid = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/RaidDialog.json"), Enabled.SceneObject.Transform.Parent);
        // The copy hangs under the same parent as the open dialog, so it is measured against the
        // same area. It is activated and given one frame before its corners are read, so that its
        // layout can settle.
        raid.SetActive(true);
        m_Run.Host.Step();
        Assert.Equal((0f, 0f, (float)Screen.Width, (float)Screen.Height), TutorialRun.ScreenRect(raid.Transform.Find("Shade")!.SceneObject));
    }
}
