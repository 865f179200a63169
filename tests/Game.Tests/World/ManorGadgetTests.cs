using System.Numerics;
using Engine;
using Engine.Input;
using Game.DataAssets.Gadgets;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Telemetry;
using Game.Tests.AI;
using Game.World.Interactables;

namespace Game.Tests.World;

/// <summary>The shipped Manor with the shipped kit, headless: the arc thrower works the fuse box, the exit ends the raid, and the door stays open in the next raid.</summary>
public sealed class ManorGadgetTests : IDisposable
{
    private readonly ErrorLog m_Log;
    private readonly HeadlessHost m_Host = new(0.05);
    private readonly Foundation.EmbeddedServerRun m_Server;
    private HeadlessInput m_Input = null!;

    public ManorGadgetTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        m_Log = new ErrorLog();
        // the game's connection has a server to log in to, so no connection error reaches the raid
        m_Server = new Foundation.EmbeddedServerRun(m_Host);
        // the arc thrower in the first slot
        m_Server.Loadout("arc_thrower", "goop_shot");
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Log.Dispose();
    }

    private string Errors => m_Log.ToString();

    private PlayerHandle StartRaid()
    {
        var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        Assert.True(m_Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 600), Errors);
        Assert.True(m_Server.StepUntilLoggedIn(), Errors);
        AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>("Data/Scenes/Manor/ManorHall.json"), true);
        Assert.True(m_Host.StepUntil(() => players.FirstPlayerHandle is not null && EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1, 600), Errors);
        return players.FirstPlayerHandle!;
    }

    private static T Named<T>(string name) where T : Component => EngineObject.FindAllOfType<T>().Single(c => c.SceneObject.Name == name);

    [Fact]
    public void The_arc_thrower_powers_the_fuse_box_the_exit_ends_the_raid_and_the_opened_door_stays_open_next_raid()
    {
        // a short clock, so the exits open ten seconds into the raid
        var settings = AssetDatabase.Load<GameSettings>("Data/Settings/GameSettings.json");
        settings.m_GameDuration = 70f;
        m_Input = HeadlessInput.Install();
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        var player = StartRaid();
        // the foyer's monsters are not what this raid is about: they neither notice nor hit the player
        player.Effects!.GraceMode = true;
        Assert.IsType<StunGadget>(player.Gadgets!.CurrentKit!.Gadget1);
        Assert.IsType<SlowGadget>(player.Gadgets.CurrentKit.Gadget2);
        Assert.Equal(2, player.Units!.NumUnits);

        var door = Named<InteractableDoor>("Library Door");
        Assert.False(door.IsOpen);
        player.Movement!.Teleport(new Vector3(4, 0, -4), MathX.Euler(0, 90, 0), 0f);
        m_Host.StepFrames(4);
        m_Input.Keyboard.Press(Key.J);
        m_Input.Keyboard.Press(Key.RightArrow);
        Assert.True(m_Host.StepUntil(() => door.IsOpen, 80), Errors);
        m_Input.Keyboard.Release(Key.RightArrow);
        m_Input.Keyboard.Release(Key.J);
        m_Host.StepFrames(2);
        Assert.Equal(1, player.Units.NumUnits);
        Assert.Null(player.Gadgets.GadgetInUse);

        // the exit opens with the clock and ends the raid as escaped
        var exit = Named<InteractableExit>("Exit Hatch");
        Assert.False(exit.AllowInteraction);
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(m_Host.StepUntil(() => exit.AllowInteraction, 400), Errors);
        player.Movement.Teleport(new Vector3(5, 0, -6), Quaternion.Identity, 0f);
        m_Host.StepFrames(4);
        m_Input.Keyboard.Press(Key.E);
        Assert.True(m_Host.StepUntil(() => match.ActiveState is MatchStatusCompletedState, 80), Errors);
        m_Input.Keyboard.Release(Key.E);
        Assert.True(((MatchStatusCompletedState)match.ActiveState!).PlayerEscaped);
        var cache = AssetDatabase.Load<MetagamePersistenceCache>("Data/Metagame/PersistenceCache.json");
        var model = AssetDatabase.Load<InteractableDoorModel>("Data/Models/Manor/LibraryDoor.json");
        Assert.True(m_Host.StepUntil(() => cache.TryGetPersistenceItem(model.ModelGUID) is not null, 200), Errors);
        Assert.Equal(1, cache.TryGetPersistenceItem(model.ModelGUID)!.Value);

        // back in the menu, and into the next raid: the door is still open, its panel swung back
        Game.Tests.Player.Rooms.ManorRun.LeaveResults(m_Host, () => Errors);
        StartRaid();
        var again = Named<InteractableDoor>("Library Door");
        Assert.True(again.IsOpen);
        m_Host.StepSeconds(1);
        Assert.Equal(-100f, MathX.DeltaAngle(0f, MathX.ToEuler(again.GetComponent<DoorPanelSwing>()!.m_Panel!.LocalRotation).Y), 0);
        Assert.Empty(m_Log.Errors);
    }
}
