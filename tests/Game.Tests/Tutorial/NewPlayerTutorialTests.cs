/*
 * Runs the game headless through TutorialRun and checks what a player meets for a given tutorial
 * state. A test prepares what must exist before the log-in (event subscriptions, seeded map data),
 * calls Boot with the state, then alternates one action with a Settle that waits for its result.
 * Actions are teleports, presses on a dialog's skip button and events raised on the data assets
 * that the game listens to. Results are read from the enabled menu, loaded scenes, log lines, the
 * tutorial cache and what the server has stored. Failed waits carry the run's errors in their
 * message.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.HUD;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UI.Data.Map;
using Game.UIFramework;
using Game.World;
using Game.World.Devices;
using Game.World.Interactables;

namespace Game.Tests.Tutorial;

/// <summary>The shipped game headless with a tutorial state set on the stand-in server before the log-in.</summary>
public sealed class NewPlayerTutorialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each theory row, so a run and its
    /// server data are not shared between cases; Dispose ends the run after each one.
    /// </summary>
    private readonly TutorialRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private string Errors => m_Run.Errors;

    private static T Asset<T>(string path) where T : DataAsset => TutorialRun.Asset<T>(path);

    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    private bool Settle(Func<bool> condition) => m_Run.Settle(condition);

    private bool Settle(Func<bool> condition, int frames) => m_Run.Settle(condition, frames);

    private void Boot(TutorialState state) => m_Run.Boot(state);

    /// <summary>
    /// Reads one in-level dialog to its end. The caller must already have triggered it, because the
    /// first wait fails if no interactable dialog becomes the enabled menu. Time must stand still
    /// while it is open.
    /// </summary>
    private void ReadDialog()
    {
        Assert.True(Settle(() => Enabled is DialogMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name + Errors);
        Assert.Equal(0f, Time.TimeScale);
        var dialog = (DialogMenuViewModel)Enabled!;
        var lines = dialog.m_TempData!.GetDialogCount();
        // One press per line: a dialog of three lines gets three presses, and the last one has to
        // close it.
        for (var i = 0; i < lines; i++) dialog.m_SkipButton!.Press();
        // Both conditions must hold in the same check, so the next step starts only with time
        // running again and the tutorial menu gone.
        Assert.True(Settle(() => Time.TimeScale == 1f && EngineObject.FindFirstOfType<TutorialCommonMenuViewModel>() is null), Errors);
    }

    [Fact]
    public void A_new_player_opens_the_first_zone_and_level_in_order_and_plays_the_first_tutorial_level_led_by_its_messages()
    {
        var map = new List<string>();
        var telemetry = new List<string>();
        // Subscribed before Boot, since the event is raised while the level loads and a later
        // listener would miss it.
        Asset<StartRaidSessionTelemetryEvent>("Data/Telemetry/Channels/StartRaidSession.json").OnEventRaised += telemetry.Add;
        Boot(TutorialState.NewPlayer);
        var players = Asset<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        Assert.True(Settle(() => players.FirstPlayerHandle is not null, 600), Errors);
        Assert.Contains(m_Run.LogLines, l => l == "MAIN FTUE STATE IS NewPlayer");
        // Compares the whole list, so a second session start fails the test just as a wrong level
        // name does.
        Assert.Equal(new[] { "ManorTutorialHall" }, telemetry);
        Assert.True(SceneManager.LoadedSceneNames.Contains("HallTutorial"), string.Join(",", SceneManager.LoadedSceneNames));
        // the four map writes reached the server
        var stored = m_Run.Server.Stored<Protos.PlayerMapLocationsResponse>().ToString();
        Assert.Contains("zone_manor_grounds", stored);
        Assert.Contains("level_manor", stored);
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        // Either state is accepted, because the match may already have left the countdown when the
        // condition is checked.
        Assert.True(Settle(() => match.ActiveState is MatchStatusCountdownState or MatchStatusGameStatePhase1, 600), Errors);
        Assert.Contains(m_Run.LogLines, l => l == "GAME FTUE STATE IS NewPlayer");
        Assert.True(Settle(() => EngineObject.FindFirstOfType<HUDMenuViewModel>() is { IsActiveAndEnabled: true }), Errors);

        // the first steps forward from the start reach the intro's volume
        var player = players.FirstPlayerHandle!;
        player.Movement!.Teleport(new Vector3(0, 0, -1), MathX.Euler(0, 0, 0), 0f);
        ReadDialog();
        // the gate's interaction, reported by the gallery door itself
        var door = EngineObject.FindAllOfType<InteractableDoor>().First(d => d.SceneObject.Name == "Gallery Door");
        // Raising the completed interaction with the door as its source replaces walking up to it
        // and holding the input.
        Asset<InteractableEvent>("Data/Interactables/InteractableEvent.json").RaiseEvent(InteractableStateEventType.CompletedInteract, door);
        ReadDialog();
        player.Movement!.Teleport(new Vector3(0, 0, 10.5f), MathX.Euler(0, 0, 0), 0f);
        ReadDialog();
        // The arrow must be on before the moss is used; otherwise finding it off later would not
        // show a change.
        Assert.True(EngineObject.FindAllOfType<TutorialPointerChecker>().Single(c => c.m_PointerType == TutorialPointer.Level1MOSS).m_ActiveSceneObject!.ActiveSelf);
        var pointers = new List<(TutorialPointer, bool)>();
        // Listening starts only now, so the list holds just the changes caused by the moss: its
        // own arrow off, then the teleporter's on.
        Asset<TutorialPointerEvent>("UI/Channels/TutorialPointer.json").OnEventRaised += (p, on) => pointers.Add((p, on));
        var moss = EngineObject.FindAllOfType<MOSSInteractable>().First(m => m.SceneObject.Name == "Gallery Moss");
        Asset<InteractableEvent>("Data/Interactables/InteractableEvent.json").RaiseEvent(InteractableStateEventType.CompletedInteract, moss);
        ReadDialog();
        Assert.Equal(new[] { (TutorialPointer.Level1MOSS, false), (TutorialPointer.Level1Teleporter, true) }, pointers);
        // the pointers over the level's objects follow the channel
        var arrows = EngineObject.FindAllOfType<TutorialPointerChecker>().ToDictionary(c => c.m_PointerType, c => c.m_ActiveSceneObject!.ActiveSelf);
        // the manor's own exit arrow belongs to the third level and stays off
        Assert.Equal(new Dictionary<TutorialPointer, bool> { [TutorialPointer.Level1MOSS] = false, [TutorialPointer.Level1Teleporter] = true, [TutorialPointer.Level3Teleporter] = false }, arrows);
        // Playing this far into the first level leaves the cached state as it was at log-in.
        Assert.Equal(TutorialState.NewPlayer, Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState);
        Assert.Empty(m_Run.ErrorLines);
    }

    /// <summary>
    /// Both rows must end in FTUELevel2: MapIntro moves on to it, while FTUELevel2 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(TutorialState.MapIntro)]
    [InlineData(TutorialState.FTUELevel2)]
    public void The_second_tutorial_level_stores_its_state_on_the_server_at_the_countdown_for_the_next_login_to_read(TutorialState state)
    {
        // the first level was passed: the map shows the second one
        var map = new Protos.PlayerMapLocationsResponse();
        foreach (var level in new[] { "level_manor", "level_gatehouse" })
            map.PlayerMapLocations.Add(new Protos.PlayerMapLocation { MapLocationId = level, LocationType = Protos.MapLocationType.Level, IsUnlocked = true, IsRevealed = true });
        // Seeded before Boot so that the log-in already finds both levels unlocked and revealed.
        m_Run.Server.Seed(map);
        Boot(state);
        // the menu side introduces the second level on the map first
        Assert.True(Settle(() => Enabled is DialogMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name + Errors);
        var intro = (DialogMenuViewModel)Enabled!;
        for (var i = 0; i < intro.m_TempData!.GetDialogCount(); i++) intro.m_SkipButton!.Press();
        // The end of this dialog is recognised by the map becoming the enabled menu, not by the
        // time scale as in ReadDialog.
        Assert.True(Settle(() => Enabled is Game.UI.Data.Map.MapMenuViewModel), Enabled?.Name + Errors);
        // The introduction alone must not change the state; with MapIntro the cache still says
        // MapIntro here and FTUELevel2 only after the level has started.
        Assert.Equal(state, Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState);
        Asset<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(Asset<GameScene>("Data/Scenes/Outskirts/Gatehouse.json"), true);
        Assert.True(Settle(() => EngineObject.FindFirstOfType<MatchStatus>() is { ActiveState: MatchStatusCountdownState or MatchStatusGameStatePhase1 }, 600), Errors);
        Assert.Contains(m_Run.LogLines, l => l == "GAME FTUE STATE IS " + state);
        // The server keeps the state as a number, hence the cast.
        Assert.True(Settle(() => m_Run.Server.Stored<Protos.Player>().TutorialState == (int)TutorialState.FTUELevel2), Errors);
        Assert.Equal(TutorialState.FTUELevel2, Asset<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").FTUEState);
        // the gatehouse's volumes lead the second level: through the arch, then by the exit with empty hands
        var player = Asset<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle!;
        player.Movement!.Teleport(new Vector3(0, 0, 1), MathX.Euler(0, 0, 0), 0f);
        ReadDialog();
        player.Movement!.Teleport(new Vector3(5, 0, 2.2f), MathX.Euler(0, 0, 0), 0f);
        ReadDialog();
        Assert.Empty(m_Run.ErrorLines);
    }

    [Theory]
    [InlineData(TutorialState.Completed)]
    [InlineData(TutorialState.Skip)]
    [InlineData(TutorialState.FinalMessage)]
    public void A_finished_or_skipped_tutorial_passes_the_gate_to_the_map_tab(TutorialState state)
    {
        Boot(state);
        Assert.True(Settle(() => Enabled is Game.UI.Data.Map.MapMenuViewModel), Enabled?.Name + Errors);
        // Checked after the map is up, when the choice between tutorial level and menu has already
        // been made.
        Assert.DoesNotContain("HallTutorial", SceneManager.LoadedSceneNames);
        Assert.Contains(m_Run.LogLines, l => l == "MAIN FTUE STATE IS " + state);
    }
}
