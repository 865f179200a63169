using System.Numerics;
using Engine;
using Game.AI.Core;
using Game.Foundation.Match;
using Game.HUD;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Shell;
using Game.Tests.Player.Rooms;
using Game.Tutorial.Widgets;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World;
using Game.World.Interactables;
using Xunit.Abstractions;

namespace Game.Tests.Tutorial;

/// <summary>
/// The shipped third tutorial raid (the full Manor, its study door barred by the first lock) entered from the map and
/// played headless through the keys, the stick and clicks, as a newcomer who follows what the raid tells them.
/// </summary>
public sealed class ThirdTutorialRaidTests : IDisposable
{
    private readonly TutorialRun m_Run = new();
    private readonly HallPlayer m_Player;

    // where the guidance leads: the gate, the gallery behind it, the study door off the gallery's east end
    private static readonly Vector3 BeforeTheGate = new(0, 0, 6.8f);
    private static readonly Vector3 InTheGallery = new(0, 0, 10.5f);
    // clear of the live wires that lie west of the way to the door
    private static readonly Vector3 BeforeTheStudy = new(6.3f, 0, 11.2f);
    private static readonly Vector3 AtTheStudyDoor = new(7.2f, 0, 14.6f);

    private readonly ITestOutputHelper m_Output;

    public ThirdTutorialRaidTests(ITestOutputHelper output)
    {
        m_Output = output;
        m_Player = new HallPlayer(m_Run, m_Run.Input);
    }

    public void Dispose()
    {
        // the raid's journal, for reading what the player met
        m_Output.WriteLine(m_Player.Log);
        m_Run.Dispose();
    }

    private static T Named<T>(string name) where T : Component => EngineObject.FindAllOfType<T>().First(c => c.SceneObject.Name == name);

    private static MatchStatus Match => EngineObject.FindFirstOfType<MatchStatus>()!;

    private static float TimeLeft => Match.ActiveState is MatchStatusGameStatePhase1 p ? p.TimeRemaining : 0f;

    private static string Monsters() => string.Join(", ", EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy)
        .Select(b => $"{b.SceneObject.Name} of {b.Transform.Parent?.SceneObject.Name} at {b.Transform.Position}"));

    [Fact]
    public void A_newcomer_who_follows_the_messages_finds_the_study_recipe_and_escapes_with_the_clock_to_spare()
    {
        m_Player.EnterThirdRaid();
        var blows = m_Player.WatchBlows();
        m_Player.WatchMonsters();
        m_Player.Note("monsters: " + Monsters());
        var gate = Named<InteractableDoor>("Gallery Door");
        var study = Named<InteractableDoor>("Study Door");

        Assert.True(m_Player.Walk(() => m_Player.Reach.CurrentInteractable == gate, 30, BeforeTheGate), "never reached the gate\n" + m_Player.Log);
        Assert.True(m_Player.HoldE(() => gate.IsOpen) is not null, m_Player.Log);
        m_Player.Walk(() => m_Player.Reach.CurrentInteractable == study, 40, InTheGallery, BeforeTheStudy, AtTheStudyDoor);
        Assert.True(m_Player.Host.StepUntil(() => m_Player.Reach.CurrentInteractable == study, 20),
            $"never reached the study door: at {m_Player.Position} the player reaches {m_Player.Reach.CurrentInteractable?.SceneObject.Name}\n" + m_Player.Log);
        // the recipe's screen comes up over the stopped raid, then its words over the screen; read, they take both away
        Assert.True(m_Player.HoldE(() => HallPlayer.DialogShown, 30) is not null, m_Player.Log);
        m_Player.Note($"recipe found with {TimeLeft:F0} s left");
        var found = EngineObject.FindAllOfType<UnlockableGameFoundMenuViewModel>().Single();
        Assert.True(found.SceneObject.ActiveInHierarchy && found.CanvasGroup!.Alpha == 1f, "the found screen is not under its words\n" + m_Player.Log);
        Assert.Same(TutorialRun.Asset<DialogUIData>("UI/Dialogs/RaidUnlockableFound.json"), ((DialogMenuViewModel)TutorialRun.Enabled!).m_TempData);
        Assert.Equal(0f, Time.TimeScale);
        m_Player.ReadDialogOver(found);
        Assert.True(m_Player.Host.StepUntil(() => Time.TimeScale == 1f && TutorialRun.Enabled is HUDMenuViewModel, 200), m_Player.Log);
        Assert.True(found.IsDestroyed, m_Player.Log);

        // back at the gate the recipe's words show, then the arrow over the exit
        var pointer = EngineObject.FindAllOfType<TutorialPointerChecker>().Single(c => c.m_PointerType == TutorialPointer.Level3Teleporter);
        var read = m_Player.DialogsRead;
        Assert.True(m_Player.Walk(() => m_Player.DialogsRead > read && pointer.m_ActiveSceneObject!.ActiveSelf, 40, BeforeTheStudy, InTheGallery, new Vector3(0, 0, 8f), new Vector3(0, 0, 6f)),
            "no words at the gate\n" + m_Player.Log);
        var arrow = pointer.m_ActiveSceneObject!.Transform.Position;
        var exit = EngineObject.FindAllOfType<InteractableExit>().OrderBy(e => Vector3.Distance(e.Transform.Position, arrow)).First();
        Assert.True(m_Player.Walk(null, 40, new Vector3(0, 0, 5f), new Vector3(arrow.X - 1.5f, 0, arrow.Z + 2f), new Vector3(arrow.X, 0, arrow.Z)), "never reached the exit\n" + m_Player.Log);
        m_Player.Note($"at the exit with {TimeLeft:F0} s left; monsters: " + Monsters());
        Assert.True(m_Player.Host.StepUntil(() => m_Player.Reach.CurrentInteractable == exit, (int)(TimeLeft / m_Run.Host.FrameDelta)), "the exit never opened\n" + m_Player.Log);
        // the raid's own three brutes kept to their rounds to the end: the hall's residents and schedule never came
        Assert.Equal(new[] { "Third Raid Residents", "Third Raid Residents", "Third Raid Residents" }, EngineObject.FindAllOfType<Behavior>().Select(b => b.Transform.Parent?.SceneObject.Name));
        Assert.True(m_Player.HoldE(() => Match.ActiveState is MatchStatusCompletedState) is not null, m_Player.Log);
        var end = (MatchStatusCompletedState)Match.ActiveState!;
        Assert.True(end.PlayerEscaped, m_Player.Log);
        Assert.True(end.TimeRemainingAtEndOfGame > 10f, m_Player.Log);
        Assert.True(blows.StunsWithoutABlow == 0, m_Player.Log);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_newcomer_who_follows_the_line_on_the_floor_with_the_keys_comes_to_the_study_door()
    {
        m_Player.EnterThirdRaid();
        m_Player.WithKeys = true;
        var line = EngineObject.FindAllOfType<LineRenderer>().SingleOrDefault(l => l.SceneObject.Name == "Guide Line To The Study");
        Assert.True(line is { SceneObject.ActiveInHierarchy: true }, "no line on the floor in the third raid\n" + m_Player.Log);
        var points = line!.WorldPositions();
        var gate = Named<InteractableDoor>("Gallery Door");
        var study = Named<InteractableDoor>("Study Door");
        // the line starts before the closed gallery gate: the player opens it, then walks the line to its end
        Assert.True(m_Player.Walk(() => m_Player.Reach.CurrentInteractable == gate, 30, points[0]), "never reached the gate at the line's start\n" + m_Player.Log);
        Assert.True(m_Player.HoldE(() => gate.IsOpen) is not null, m_Player.Log);
        m_Player.Walk(null, 40, points.Skip(1).ToArray());
        Assert.True(Vector2.Distance(new Vector2(m_Player.Position.X, m_Player.Position.Z), new Vector2(points[^1].X, points[^1].Z)) < 0.6f,
            $"the line could not be followed to its end: the player stands at {m_Player.Position}\n" + m_Player.Log);
        // at the line's end the door's prompt is up, and the door holds what the raid is about
        Assert.True(m_Player.Host.StepUntil(() => m_Player.Reach.CurrentInteractable == study, 20),
            $"at the line's end {m_Player.Position} the player reaches {m_Player.Reach.CurrentInteractable?.SceneObject.Name}, not the study door\n" + m_Player.Log);
        Assert.True(m_Player.HoldE(() => HallPlayer.DialogShown, 30) is not null, m_Player.Log);
        Assert.Single(EngineObject.FindAllOfType<UnlockableGameFoundMenuViewModel>());
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_player_who_walks_up_to_the_gallery_brute_is_stunned_only_by_the_blows_it_receives()
    {
        m_Player.EnterThirdRaid();
        var blows = m_Player.WatchBlows();
        var gate = Named<InteractableDoor>("Gallery Door");
        Assert.True(m_Player.Walk(() => m_Player.Reach.CurrentInteractable == gate, 30, BeforeTheGate), "never reached the gate\n" + m_Player.Log);
        Assert.True(m_Player.HoldE(() => gate.IsOpen) is not null, m_Player.Log);
        // up to the brute at its rounds in the gallery's west corner, and stay there
        m_Player.Walk(() => blows.Received > 0, 40, InTheGallery, new Vector3(-3, 0, 14), new Vector3(-4, 0, 18.5f));
        Assert.True(m_Player.Host.StepUntil(() => blows.Received >= 2, (int)(40 / m_Run.Host.FrameDelta)), "the brute never struck twice\n" + m_Player.Log);
        m_Player.Host.Step();
        Assert.True(blows.Stuns >= 2, m_Player.Log);
        Assert.True(blows.StunsWithoutABlow == 0, m_Player.Log);
        Assert.Empty(m_Run.ErrorLines);
    }
}

/// <summary>Which monsters live in the shipped hall, by the tutorial state the raid is played in.</summary>
public sealed class ThirdTutorialRaidMonsterTests
{
    [Theory]
    [InlineData(TutorialState.FTUELevel3, "Third Raid Residents")]
    [InlineData(TutorialState.FTUELevel3DoorOpened, "Hall Residents")]
    [InlineData(TutorialState.Completed, "Hall Residents")]
    public void Only_the_third_tutorial_raid_has_its_own_brutes_every_later_raid_of_the_hall_has_the_halls_residents(TutorialState state, string residents)
    {
        using var manor = new ManorRun(0.05);
        manor.ServerRun.TutorialState = state;
        manor.Start();
        var monsters = EngineObject.FindAllOfType<Behavior>().ToList();
        Assert.Equal(residents == "Hall Residents" ? 4 : 3, monsters.Count);
        Assert.Equal(3, monsters.Count(m => m.Transform.Parent?.SceneObject.Name == residents));
        Assert.Equal(residents == "Hall Residents", monsters.Any(m => m.SceneObject.Name.Contains("[Task_Vault Patrol]")));
        Assert.Empty(manor.ErrorLines);
    }

    [Theory]
    [InlineData(TutorialState.FTUELevel3, true)]
    [InlineData(TutorialState.FTUELevel3DoorOpened, false)]
    [InlineData(TutorialState.GrindMode, false)]
    [InlineData(TutorialState.Completed, false)]
    public void The_line_to_the_study_door_lies_on_the_floor_only_in_the_raid_that_sends_the_player_there(TutorialState state, bool shown)
    {
        using var manor = new ManorRun(0.05);
        manor.ServerRun.TutorialState = state;
        manor.Start();
        // the line's checker stands in the level whatever the state; the line itself is shown or hidden by it
        var checker = EngineObject.FindAllOfType<TutorialGuideLineChecker>().Single(c => c.m_ActiveSceneObject.Name == "Guide Line To The Study");
        var line = checker.m_ActiveSceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(shown, line.SceneObject.ActiveInHierarchy && line.Enabled);
        // it ends at the study door
        var door = EngineObject.FindAllOfType<InteractableDoor>().Single(d => d.SceneObject.Name == "Study Door");
        Assert.True(Vector3.Distance(line.WorldPositions()[^1] with { Y = 0 }, door.Transform.Position with { Y = 0 }) < 1.5f);
        Assert.Empty(manor.ErrorLines);
    }
}
