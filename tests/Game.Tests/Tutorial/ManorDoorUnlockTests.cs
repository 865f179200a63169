using System.Numerics;
using Engine;
using Game.Foundation.Match;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Player.Interactables;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Grids;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World.Interactables;
using Protos;
using Xunit.Abstractions;

namespace Game.Tests.Tutorial;

/// <summary>
/// The study door's lock made on the merge board in the grind loop, as a player does it on the shipped main menu
/// against the embedded server: the blueprints button, the lock's card and its unlock clicked through the pointer, the
/// screens that follow read, and the third level loaded again with the study door open to the player.
/// </summary>
public sealed class ManorDoorUnlockTests : IDisposable
{
    private readonly TutorialRun m_Run = new();
    private readonly ITestOutputHelper m_Output;
    private readonly List<string> m_Journal = new();

    public ManorDoorUnlockTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose()
    {
        m_Output.WriteLine(string.Join("\n", m_Journal));
        m_Run.Dispose();
    }

    private string Errors => "\n" + string.Join("\n", m_Journal) + "\n" + m_Run.Errors;

    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    private bool Settle(Func<bool> condition) => m_Run.Settle(condition);

    private bool Settle(Func<bool> condition, int frames) => m_Run.Settle(condition, frames);

    private static MetagameTutorialCache Tutorial => TutorialRun.Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json");

    private static MetagameBlueprintsCache Blueprints => TutorialRun.Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");

    /// <summary>
    /// A player in the grind loop: the first zone's levels open, the lock found in the third level and one of its
    /// items (a third-level coil) already made on the board.
    /// </summary>
    private void SeedGrindLoop()
    {
        var seed = m_Run.Server.Server.Options.NewPlayerSeed!;
        var board = seed.Messages.OfType<PlayerMergeBoardResponse>().Single().Clone();
        board.BoardItems.First(b => b.ItemID == "tesla_part_1").ItemID = "tesla_part_3";
        var blueprints = seed.Messages.OfType<PlayerBlueprintsResponse>().Single().Clone();
        blueprints.BlueprintItems.Add(new PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = "lock_manor_door", Level = 0, State = (int)BlueprintState.Craftable });
        var map = new PlayerMapLocationsResponse();
        map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = "zone_manor_grounds", LocationType = MapLocationType.Zone, IsUnlocked = true, IsRevealed = true });
        foreach (var level in new[] { "level_manor", "level_gatehouse" })
            map.PlayerMapLocations.Add(new PlayerMapLocation { MapLocationId = level, LocationType = MapLocationType.Level, IsUnlocked = true, IsRevealed = true });
        m_Run.Server.Seed(board, blueprints, map);
    }

    /// <summary>Clicks whatever screen or dialog stands between the unlock and the next raid, as a player does.</summary>
    private void GoOn()
    {
        switch (Enabled)
        {
            case DialogMenuViewModel { CanvasGroup.Interactable: true } dialog:
                m_Journal.Add($"{Time.TimeSinceStart,7:F2} dialog {dialog.m_TempData?.Name}");
                if (dialog.m_SkipButton is { } skip && TutorialRun.IsTopHit(skip.SceneObject)) m_Run.Mouse.Click(Engine.UI.RectTransform.Of(skip.SceneObject));
                break;
            case DeliveryMenuViewModel { CanvasGroup.Interactable: true } delivery:
                if (delivery.m_SkipButton is { } s && s.SceneObject.ActiveInHierarchy && TutorialRun.IsTopHit(s.SceneObject)) m_Run.Mouse.Click(Engine.UI.RectTransform.Of(s.SceneObject));
                break;
        }
    }

    [Fact]
    public void In_the_grind_loop_the_pointer_to_the_blueprints_lights_once_a_merge_on_the_board_makes_the_locks_item()
    {
        // the lock found, its item not made yet: three second-level coils lie where the seed's first coils lie
        var seed = m_Run.Server.Server.Options.NewPlayerSeed!;
        var board = seed.Messages.OfType<PlayerMergeBoardResponse>().Single().Clone();
        foreach (var item in board.BoardItems.Where(b => b.ItemID == "tesla_part_1")) item.ItemID = "tesla_part_2";
        var blueprints = seed.Messages.OfType<PlayerBlueprintsResponse>().Single().Clone();
        blueprints.BlueprintItems.Add(new PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = "lock_manor_door", Level = 0, State = (int)BlueprintState.Craftable });
        m_Run.Server.Seed(board, blueprints);
        m_Run.Boot(TutorialState.GrindModeLoop);
        Assert.True(Settle(() => Enabled is MapMenuViewModel or MergeMenuViewModel, 600), $"{Enabled?.Name}{Errors}");
        var tabs = EngineObject.FindFirstOfType<MainTabButtonsViewModel>(true)!;
        if (Enabled is not MergeMenuViewModel) m_Run.Click(tabs.m_Buttons.First(b => b.MenuType == Menus.Merge).m_Button!.SceneObject, "the Merge tab");
        Assert.True(Settle(() => Enabled is MergeMenuViewModel { CanvasGroup.Interactable: true }, 600), $"{Enabled?.Name}{Errors}");
        var merge = EngineObject.FindFirstOfType<MergeMenuViewModel>()!;
        m_Run.Host.StepFrames(10);
        Assert.False(merge.m_BlueprintsPointer!.ActiveInHierarchy, "the pointer lit before the lock's item was made");

        // the three coils merged by a drag: one beside another is the target, the third is dragged onto it
        var coils = merge.SceneObject.GetComponentsInChildren<MergeGridItem>()
            .Where(i => i.SceneObject.ActiveInHierarchy && i.m_Material?.ID == "tesla_part_2" && i.MergeGridState == MergeGridState.Default && i.Container is not null).ToList();
        var target = coils.First(t => coils.Any(o => o != t && Math.Abs(o.Container!.RowIndex - t.Container!.RowIndex) + Math.Abs(o.Container.ColumnIndex - t.Container.ColumnIndex) == 1));
        var beside = coils.First(o => o != target && Math.Abs(o.Container!.RowIndex - target.Container!.RowIndex) + Math.Abs(o.Container.ColumnIndex - target.Container.ColumnIndex) == 1);
        var dragged = coils.First(o => o != target && o != beside);
        m_Run.Mouse.Drag(TutorialRun.ScreenCentre(dragged.SceneObject), TutorialRun.ScreenCentre(target.SceneObject));
        Assert.True(Settle(() => merge.SceneObject.GetComponentsInChildren<MergeGridItem>().Any(i => i.SceneObject.ActiveInHierarchy && i.m_Material?.ID == "tesla_part_3" && i.MergeGridState == MergeGridState.Default)), $"no third-level coil after the merge{Errors}");

        // the lock's card looked again when the board changed: its marker, and the pointer to the blueprints, light
        Assert.True(Settle(() => merge.m_BlueprintsPointer!.ActiveInHierarchy), $"the pointer to the blueprints stays dark{Errors}");
        m_Run.Click(merge.m_BlueprintsButton!.SceneObject, "the blueprints button");
        var card = merge.m_BlueprintPanel!.m_OrderedList.Single(c => c.BlueprintUIData!.ID == "lock_manor_door");
        Assert.True(card.m_ActivateButtonTutorialChecker!.ActiveInHierarchy, "the lock card's marker");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_locks_unlock_on_the_board_completes_it_on_the_server_and_the_replayed_third_level_opens_the_study_door()
    {
        SeedGrindLoop();
        m_Run.Boot(TutorialState.GrindModeLoop);
        Assert.True(Settle(() => Enabled is MapMenuViewModel or MergeMenuViewModel, 600), $"{Enabled?.Name}{Errors}");
        var tabs = EngineObject.FindFirstOfType<MainTabButtonsViewModel>(true)!;
        if (Enabled is not MergeMenuViewModel) m_Run.Click(tabs.m_Buttons.First(b => b.MenuType == Menus.Merge).m_Button!.SceneObject, "the Merge tab");
        Assert.True(Settle(() => Enabled is MergeMenuViewModel { CanvasGroup.Interactable: true }, 600), $"{Enabled?.Name}{Errors}");
        var merge = EngineObject.FindFirstOfType<MergeMenuViewModel>()!;
        m_Run.Click(merge.m_BlueprintsButton!.SceneObject, "the blueprints button");
        Assert.True(merge.BlueprintPanelOpen);
        var card = merge.m_BlueprintPanel!.m_OrderedList.Single(c => c.BlueprintUIData!.ID == "lock_manor_door");
        Assert.Equal(BlueprintUiState.ReadyToComplete, card.BlueprintState);
        Assert.True(card.m_ActivateButtonTutorialChecker!.ActiveInHierarchy, "the lock card's marker");
        m_Run.Click(card.m_ActivateButton!.SceneObject, "the lock's unlock");

        // the lock is made: its item is gone from the board and the server holds it completed
        Assert.True(Settle(() => m_Run.Server.Stored<PlayerBlueprintsResponse>().BlueprintItems.Any(i => i.BlueprintID == "lock_manor_door" && i.State == (int)BlueprintState.Completed), 600), Errors);
        Assert.True(Blueprints.TryGetBlueprint("lock_manor_door", out var made) && made!.State == BlueprintState.Completed, Errors);

        // the screens that follow are read; then the third level loads straight from the board
        Assert.True(Settle(() =>
        {
            GoOn();
            return EngineObject.FindAllOfType<InteractableDoor>().Any(d => d.SceneObject.Name == "Study Door");
        }, 3000), $"{Enabled?.Name} shown, {Tutorial.FTUEState}{Errors}");
        Assert.Equal(TutorialState.FTUELevel3DoorOpened, Tutorial.FTUEState);
        Assert.True(Settle(() => m_Run.Server.Stored<Protos.Player>().TutorialState == (int)TutorialState.FTUELevel3DoorOpened), Errors);

        // the study door lets the player through: walked to and opened with E, as in the third level's first raid
        Assert.True(Settle(() => EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1, 1200), Errors);
        var player = new HallPlayer(m_Run, m_Run.Input);
        var gate = EngineObject.FindAllOfType<InteractableDoor>().First(d => d.SceneObject.Name == "Gallery Door");
        var study = EngineObject.FindAllOfType<InteractableDoor>().First(d => d.SceneObject.Name == "Study Door");
        Assert.True(player.Walk(() => player.Reach.CurrentInteractable == gate, 30, new Vector3(0, 0, 6.8f)), "never reached the gate\n" + player.Log);
        Assert.True(player.HoldE(() => gate.IsOpen) is not null, player.Log);
        player.Walk(() => player.Reach.CurrentInteractable == study, 40, new Vector3(0, 0, 10.5f), new Vector3(6.3f, 0, 11.2f), new Vector3(7.2f, 0, 14.6f));
        Assert.True(m_Run.Host.StepUntil(() => player.Reach.CurrentInteractable == study, 20), $"never reached the study door: at {player.Position}\n" + player.Log);
        Assert.True(player.HoldE(() => study.IsOpen, 30) is not null, $"the study door stayed shut, {Enabled?.Name} shown\n{player.Log}");
        Assert.False(EngineObject.FindAllOfType<UnlockableGameFoundMenuViewModel>().Any(m => m.IsActiveAndEnabled), "the door showed its recipe again");
        Assert.True(Blueprints.TryGetBlueprint("lock_manor_door", out var inRaid) && inRaid!.State == BlueprintState.Completed, $"in the raid the lock is {inRaid?.State}{Errors}");
    }
}
