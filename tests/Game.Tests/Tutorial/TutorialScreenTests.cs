using Engine;
using Game.Foundation;
using Game.Metagame;
using Game.Tutorial;
using Game.UI.Data;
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

    private bool Settle(Func<bool> condition, int frames = 300) => m_Run.Settle(condition, frames);

    private static MetagameTutorialCache Tutorial => TutorialRun.Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");

    /// <summary>Clicks the delivery menu through to its end as a player does.</summary>
    private void TakeDelivery(string what)
    {
        Assert.True(Settle(() => Enabled is DeliveryMenuViewModel { CanvasGroup.Interactable: true }, 600), $"{what}: no delivery, {Enabled?.Name} shown{Errors}");
        var delivery = (DeliveryMenuViewModel)Enabled!;
        Assert.True(Settle(() =>
        {
            if (delivery.IsDestroyed || !delivery.SceneObject.ActiveInHierarchy) return true;
            if (delivery.m_SkipButton is { } skip && skip.SceneObject.ActiveInHierarchy && TutorialRun.IsTopHit(skip.SceneObject)) m_Run.Click(skip.SceneObject, what + ": skip");
            return false;
        }, 1200), $"{what}: the delivery stayed{Errors}");
    }

    /// <summary>The levels open and shown on the map, as the tutorial's raids leave them.</summary>
    private void SeedMap(params string[] levels)
    {
        var map = new PlayerMapLocationsResponse();
        map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = "zone_manor_grounds", LocationType = MapLocationType.Zone, IsUnlocked = true, IsRevealed = true });
        foreach (var level in levels)
            map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = level, LocationType = MapLocationType.Level, IsUnlocked = true, IsRevealed = true });
        m_Run.Server.Seed(map);
    }

    private static MergeMenuViewModel Merge => EngineObject.FindFirstOfType<MergeMenuViewModel>()!;

    private static MainTabButtonsViewModel TabBar => EngineObject.FindFirstOfType<MainTabButtonsViewModel>(true)!;

    [Fact]
    public void A_new_player_holds_no_tesla_DNA_so_the_monster_lesson_brings_the_egg_the_egg_is_on_the_board_at_tap_the_egg_and_the_monster_at_tap_the_monster()
    {
        // the shipped seed, as a new account gets it
        var seed = m_Run.Server.Server.Options.NewPlayerSeed!.Messages.OfType<PlayerResourcesResponse>().Single();
        Assert.Equal(0, seed.Resources.Single(r => r.ResourceId == "dna_tesla").Balance);
        SeedMap("level_manor", "level_gatehouse");
        m_Run.Boot(TutorialState.MonsterMerge);
        var intro = m_Run.ReadDialog("monster intro");
        Assert.Equal(new[] { "ftue_monster_merge_intro_1" }, intro);
        TakeDelivery("the egg's delivery");
        m_Run.ReadDialog("launcher");
        var launcher = EngineObject.FindFirstOfType<MergeLauncherViewModel>()!;
        m_Run.Click(launcher.m_LauncherButton!.SceneObject, "the launcher");
        var seer = TutorialRun.Asset<MonsterMaterialUIData>("UI/Merge/Data/Monsters/SeerMaterial.json");
        // "Tap the egg": the egg is on the board, shown by a cell
        Assert.True(Settle(() => Enabled is DialogMenuViewModel), $"{Enabled?.Name}{Errors}");
        var board = EngineObject.FindFirstOfType<MergeGridViewModel>()!;
        var hatch = m_Run.ReadDialog("hatch");
        Assert.Equal(new[] { "ftue_monster_merge_hatch_1" }, hatch);
        var cache = TutorialRun.Asset<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");
        Assert.True(cache.CheckMaterialInCache(GridType.Merge, seer.ID) != -1, "the egg is not in the board's cache; launcher: " + string.Join(",", cache.LauncherGridItems.Select(i => i.MaterialID)) + "\n" + string.Join("\n", m_Run.LogLines.TakeLast(30)));
        Assert.Contains(EggOrMonsterCells(board), c => c == seer.ID);
        Assert.Equal(0, TutorialRun.Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json").GetLevelForBlueprint("seer"));
    }

    private static IEnumerable<string> EggOrMonsterCells(MergeGridViewModel board) =>
        board.SceneObject.GetComponentsInChildren<MergeGridItem>()
            .Where(c => c.SceneObject.ActiveInHierarchy && c.Material is not null)
            .Select(c => c.Material!.ID);

    [Fact]
    public void The_blueprint_step_points_at_the_merge_screens_blueprint_panel_with_the_tab_bar_hidden_and_its_unlock_moves_the_tutorial_on()
    {
        // one merged coil on the board: the merge lesson is done, and the first gadget follows on the merge screen
        var board = m_Run.Server.Server.Options.NewPlayerSeed!.Messages.OfType<PlayerMergeBoardResponse>().Single().Clone();
        foreach (var extra in board.BoardItems.Where(b => b.ItemID == "tesla_part_2").Skip(1).ToList()) board.BoardItems.Remove(extra);
        m_Run.Server.Seed(board);
        m_Run.Boot(TutorialState.MergeMechanics);
        Assert.Equal(new[] { "ftue_first_gadget_intro_1" }, m_Run.ReadDialog("gadget intro"));
        TakeDelivery("the fragment's delivery");
        Assert.Equal(new[] { "ftue_first_gadget_unlock_1" }, m_Run.ReadDialog("open the blueprint"));
        Assert.False(TabBar.SceneObject.ActiveInHierarchy);
        Assert.Equal(TutorialState.FirstGadget, Tutorial.FTUEState);

        // the pointer is on the merge screen's blueprints button; the panel opens over the board
        var merge = Merge;
        Assert.True(Settle(() => Enabled is MergeMenuViewModel && merge.m_BlueprintsPointer!.ActiveInHierarchy), $"{Enabled?.Name}{Errors}");
        m_Run.Click(merge.m_BlueprintsButton!.SceneObject, "the blueprints button");
        Assert.True(merge.BlueprintPanelOpen);
        Assert.False(merge.m_BlueprintsPointer!.ActiveInHierarchy);
        var card = merge.m_BlueprintPanel!.m_OrderedList.Single(c => c.BlueprintUIData!.ID == "time_dilation");
        Assert.True(card.m_ActivateButtonTutorialChecker!.ActiveInHierarchy, "the card's marker");
        var screen = (Screen.Width, Screen.Height);
        var (l, b, r, t) = TutorialRun.ScreenRect(card.m_ActivateButton!.SceneObject);
        Assert.True(l >= 0 && b >= 0 && r <= screen.Width && t <= screen.Height, $"the activate button lies off the screen: {l},{b},{r},{t}");
        m_Run.Click(card.m_ActivateButton!.SceneObject, "the gadget's unlock");

        // the unlock screen plays and closes; back on the merge screen the lesson goes on
        Assert.Equal(new[] { "ftue_first_gadget_completed_1" }, m_Run.ReadDialog("gadget completed"));
        Assert.True(Settle(() => m_Run.Server.Stored<PlayerBlueprintsResponse>().BlueprintItems.Any(i => i.BlueprintID == "time_dilation" && i.Level == 1)), Errors);
        Assert.True(Settle(() => Tutorial.FTUEState == TutorialState.FTUELevel3), Errors);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_dialogs_dim_covers_the_whole_screen()
    {
        var board = m_Run.Server.Server.Options.NewPlayerSeed!.Messages.OfType<PlayerMergeBoardResponse>().Single().Clone();
        foreach (var extra in board.BoardItems.Where(b => b.ItemID == "tesla_part_2").Skip(1).ToList()) board.BoardItems.Remove(extra);
        m_Run.Server.Seed(board);
        m_Run.Boot(TutorialState.MergeMechanics);
        Assert.True(Settle(() => Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }), $"{Enabled?.Name}{Errors}");
        var shade = Enabled!.SceneObject.Transform.Find("Shade")!.SceneObject;
        var (l, b, r, t) = TutorialRun.ScreenRect(shade);
        Assert.Equal((0f, 0f, (float)Screen.Width, (float)Screen.Height), (l, b, r, t));
        // the raid's dialog template carries the same dim
        var raid = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/RaidDialog.json"), Enabled.SceneObject.Transform.Parent);
        raid.SetActive(true);
        m_Run.Host.Step();
        Assert.Equal((0f, 0f, (float)Screen.Width, (float)Screen.Height), TutorialRun.ScreenRect(raid.Transform.Find("Shade")!.SceneObject));
    }
}
