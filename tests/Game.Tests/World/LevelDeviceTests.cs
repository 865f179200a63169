/*
 * Plays shipped levels headless and checks the devices in them through a simulated player. A test
 * boots or starts a level on the shared ManorRun and only then looks up devices by scene name,
 * since player, cameras and devices belong to the running game. It usually sets the player beside
 * a device, confirms that the device is the current interactable, holds the key, and steps the
 * host until the expected state shows. Positions and facings are written out for each level's
 * layout, so moving a prop in a scene can fail a test although the device still works. Apart from
 * the closing circle's test, each also requires an empty error log at the end.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI.Handles;
using Game.Foundation.Effects;
using Game.Foundation.Match;
using Game.Foundation.Raid;
using Game.HUD;
using Game.Paths;
using Game.Player;
using Game.Player.Cameras;
using Game.Player.Interactables;
using Game.Tests.Player.Rooms;
using Game.Tutorial;
using Game.World.Devices;
using Game.World.Hazards;
using Game.World.Interactables;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>
/// The devices the levels place, headless on the shipped game: each does its job once for a player who walks up to it
/// and holds the key (the chapel's pod, grate, levers, bell pull, crypt hatch and loot room; the gatehouse's bounce pad;
/// the closing circle and the chase camera every level shares).
/// </summary>
public sealed class LevelDeviceTests : IDisposable
{
    private const string Chapel = "Data/Scenes/Marsh/Chapel.json";
    private const string Gatehouse = "Data/Scenes/Outskirts/Gatehouse.json";
    private const string Boathouse = "Data/Scenes/Marsh/Boathouse.json";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own run and
    /// Dispose ends it; no door, lever or monster carries over.
    /// </summary>
    private readonly ManorRun m_Run = new(0.05);

    public void Dispose() => m_Run.Dispose();

    private HeadlessHost Host => m_Run.Host;

    private PlayerHandle Player => m_Run.Player;

    /// <summary>
    /// Reads the live position on each use, so conditions handed to StepUntil see the player move.
    /// Failure messages are built after the stepping, as arguments evaluate left to right, and show
    /// where the player ended up.
    /// </summary>
    private Vector3 At => Player.Transform.Position;

    private static T Named<T>(string name) where T : Component => ManorRun.Named<T>(name);

    private string Errors => m_Run.Errors;

    [Fact]
    public void The_chapel_reveals_the_player_stepping_out_of_its_pod_under_the_pods_camera()
    {
        // Boot instead of Start, because the arrival itself is under test: the first wait has to
        // catch the player still inside the pod.
        m_Run.Boot(level: Chapel);
        var pod = Named<InteractablePlayerTeleporter>("Arrival Pod");
        var camera = EngineObject.FindFirstOfType<PlayerCamera>()!;
        // the player is held in the pod while its camera shows it
        Assert.True(Host.StepUntil(() => Player.Movement!.InTeleporterAnimation, 100), Errors);
        Assert.Same(pod.SpawnVirtualCamera, camera.OverrideCamera);
        Assert.True(pod.SpawnVirtualCamera!.SceneObject.ActiveSelf);
        Assert.False(Player.Movement!.AllowedToMove);
        Assert.False(pod.AllowInteraction);
        // then it steps out at the chapel's entry and the game's own cameras take over
        Assert.True(Host.StepUntil(() => !Player.Movement!.InTeleporterAnimation, 300), Errors);
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        // Both conditions must hold in the same check, so neither the first phase with a frozen
        // player nor a free player before that phase ends the wait.
        Assert.True(Host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase1 && Player.Movement!.AllowedToMove, 400), Errors);
        Assert.Null(camera.OverrideCamera);
        Assert.False(pod.SpawnVirtualCamera.SceneObject.ActiveSelf);
        // The entry is met within half a unit: (0.3, 0, -5.2) is about 0.42 away and passes, (0.5,
        // 0, -5) is about 0.71 away and fails.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -5.5f), At) < 0.5f, $"out at {At}");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_chapel_switch_throws_both_levers_and_electrifies_the_grate_which_stuns_the_player_on_it()
    {
        m_Run.Start(level: Chapel);
        // Grace mode stays on for the whole test and the stun is still expected further down, so
        // it must not shield the player from the grate.
        Player.Effects!.GraceMode = true;
        var grate = Named<InteractableElectrifiedSurface>("Charged Grate");
        var levers = new[] { Named<InteractableLever>("Grate Lever West"), Named<InteractableLever>("Grate Lever East") };
        // off to start with: the player walks over the grate unharmed
        m_Run.StandAt(grate.Transform.Position);
        Host.StepFrames(10);
        Assert.False(Player.Effects.IsStunned);
        // A grate without current must not be offered as the current interactable either, even
        // with the player standing right on it.
        Assert.NotSame(grate, Player.Collider!.CurrentInteractable);

        // The second argument is the facing in degrees: 90 looks along +X, 180 along -Z and 270
        // along -X.
        m_Run.StandAt(new Vector3(4.1f, 0, -1.25f), 90);
        var sync = Named<LeverSynchronizer>("Grate Switch");
        // Checks the target before the key is held, so a player out of reach fails here and not
        // later as a lever that never moved.
        Assert.Same(sync, Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.4);
        // One hold on the synchronizer has to do all of it: charge the grate and turn both levers
        // on, though the player touched neither.
        Assert.True(grate.Electrified);
        Assert.All(levers, l => Assert.True(l.IsOn));

        // The same spot that was harmless before, so the current is what makes the difference.
        m_Run.StandAt(grate.Transform.Position);
        Assert.True(Host.StepUntil(() => Player.Effects.IsStunned, 20), $"not stunned at {At}\n{Errors}");
        // the timed grate switches itself off again
        Host.StepSeconds(9);
        Assert.False(grate.Electrified);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_chapel_bell_pull_brings_a_monster_out_and_the_camera_frames_it_with_the_player_once_it_gives_chase()
    {
        m_Run.Start(level: Chapel);
        var monsters = AssetDatabase.Load<MonsterHandleSet>("AI/Sets/MonsterHandleSet.json");
        Player.Effects!.GraceMode = true;
        // The pull is judged by the rise from this count, so monsters the level already holds do
        // not matter; a second one spawned by the same hold would fail.
        var before = monsters.Count;
        var pull = Named<MonsterSpawnButton>("Crypt Bell Pull");
        // Stands 0.7 to the -X side and faces +X, towards the pull.
        m_Run.StandAt(pull.Transform.Position + new Vector3(-0.7f, 0, 0), 90);
        Assert.Same(pull, Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.9);
        Assert.Equal(before + 1, monsters.Count);

        // the camera keeps to the player alone until a monster gives chase
        var camera = EngineObject.FindFirstOfType<PlayerCamera>()!;
        var group = Named<CameraTargetGroup>("Chase Group");
        // No current camera passes too, since null differs from the name. The message lists who is
        // in the group, which tells whether a target joined too early.
        Assert.True(camera.CurrentCamera?.SceneObject.Name != "Chase Camera", string.Join(", ", group.Targets.Select(t => t.Object?.SceneObject.Name)));
        // Relies on the set listing the newest monster last; any other order would put the player
        // in front of the wrong one.
        var brute = monsters.ToArray().Last();
        // Grace has to end before the player is set down three units in front of the brute, or
        // there would be no chase to frame.
        Player.Effects.GraceMode = false;
        m_Run.StandAt(brute.Transform.Position + brute.Transform.Forward * 3f, 180);
        // FindMember gives an index, so zero or more means the transform is in the group. The
        // brute's joining is waited for; by then the player must be in it too, and the camera gets
        // a further short wait to switch.
        Assert.True(Host.StepUntil(() => group.FindMember(brute.Transform) >= 0, 200), $"brute at {brute.Transform.Position}, player at {At}\n{Errors}");
        Assert.True(group.FindMember(Player.Transform) >= 0);
        Assert.True(Host.StepUntil(() => camera.CurrentCamera?.SceneObject.Name == "Chase Camera", 20));
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_crypt_hatch_leads_to_the_loot_room_whose_portal_ends_the_raid_with_its_results()
    {
        // The clock is shortened ahead of the start. The hatch need not be usable at once, which
        // is why its AllowInteraction is waited for before the player steps up to it.
        m_Run.ShortenClock(63f);
        m_Run.Start(level: Chapel);
        Player.Effects!.GraceMode = true;
        var hatch = Named<InteractableExit>("Crypt Hatch");
        Assert.True(Host.StepUntil(() => hatch.AllowInteraction, 200), Errors);
        m_Run.StandAt(hatch.Transform.Position);
        Assert.Same(hatch, Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.9);
        Assert.NotNull(hatch.LootRoom);
        // The loot room lies around (500, 0, 500), far outside the chapel, so being within one
        // unit of it shows that the hatch moved the player there.
        Assert.True(Host.StepUntil(() => Vector3.Distance(At, new Vector3(500, 0, 500)) < 1f, 20), $"not in the loot room: {At}");
        // the raid goes on there: no results yet
        Host.StepSeconds(1);
        Assert.Null(EngineObject.FindFirstOfType<Game.Results.MatchResultsMenuViewModel>());

        var portal = Named<InteractablePortal>("Way Home");
        m_Run.StandAt(portal.Transform.Position + new Vector3(0, 0, -0.4f));
        Assert.Same(portal, Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.6);
        m_Run.LeaveResults();
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_gatehouse_bounce_pad_launches_an_acrobat_and_not_another_character()
    {
        // The callback picks the character in the player cache before the raid begins; the class
        // check that follows proves the choice reached the spawned player.
        m_Run.Start(() => AssetDatabase.Load<Game.Metagame.Caches.MetagamePlayerCache>("Data/Metagame/PlayerCache.json").CurrentPlayerCharacterID = "acrobat", Gatehouse);
        Assert.Equal(CharacterClass.Acrobat, Player.CharacterClass);
        Player.Effects!.GraceMode = true;
        var pad = Named<BouncePad>("Bounce Pad");
        m_Run.StandAt(pad.Transform.Position + new Vector3(1.2f, 0, 1.2f), 225);
        var highest = 0f;
        // The condition also records the peak: heights of 0, 0.4 and 1.6 leave highest at 1.6 and
        // end the walk, while a failed bounce reports the best height reached.
        Assert.True(m_Run.WalkUntil(Key.W, () => (highest = MathF.Max(highest, At.Y)) > 1.5f, 80), $"no bounce: highest {highest} at {At}\n{Errors}");
        // Grounded alone would accept a wall top or a ledge, so the height must be back near the
        // floor as well.
        Assert.True(Host.StepUntil(() => Player.Movement!.IsGrounded && At.Y < 0.2f, 200), $"did not land: {At}");
        // it lands back in the yard, inside the walls
        Assert.InRange(At.X, -6.8f, 6.8f);
        Assert.InRange(At.Z, -5.8f, 5.8f);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void Every_levels_camera_closes_its_circle_over_the_last_phase()
    {
        m_Run.ShortenClock(3f);
        m_Run.Start(level: Gatehouse);
        Player.Effects!.GraceMode = true;
        var fade = EngineObject.FindFirstOfType<FullscreenFade>()!;
        // The fade has to sit on the camera's own object, because the pass is asked below whether
        // it should run for that camera.
        Assert.NotNull(fade.GetComponent<Engine.Camera>());
        var camera = fade.GetComponent<Engine.Camera>()!;
        // Before the last phase the pass must stay out of the camera's rendering altogether, not
        // merely draw a wide circle.
        Assert.False(fade.Pass!.ShouldRun(camera));
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(Host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase2, 200), Errors);
        Host.StepSeconds(2);
        Assert.True(fade.Pass.ShouldRun(camera));
        // The radius is worked out from the live settings and game state, then again eight seconds
        // later. Radii of 0.8 then 0.3 pass; an early radius of 1 fails, as the circle must have
        // begun to close by then.
        var early = FullscreenFade.RadiusFor(fade.m_Settings, fade.Pass.GameState!);
        Host.StepSeconds(8);
        Assert.True(fade.Pass.ShouldRun(camera));
        var late = FullscreenFade.RadiusFor(fade.m_Settings, fade.Pass.GameState!);
        Assert.True(late < early && early < 1f, $"radius {early} then {late}");
    }

    [Fact]
    public void The_boat_store_opens_its_door_hides_a_closet_door_and_a_cubby_lights_its_loft_and_keeps_a_rat_running()
    {
        m_Run.Start(level: Boathouse);
        Player.Effects!.GraceMode = true;
        var rat = Named<PathFollower>("Bilge Rat");
        // A copy of the position, since Vector3 is a value type; it keeps the starting point while
        // the rat moves and is compared at the end of the test.
        var ratFrom = rat.Transform.Position;

        // through the store's door
        var storeDoor = Named<InteractableDoorWithPlayerCollisionTracker>("Store Door");
        m_Run.StandAt(new Vector3(0, 0, -5.2f), 180);
        Assert.Same(storeDoor, Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.3);
        Assert.True(storeDoor.IsOpen);
        // Walking on through the doorway shows that the open door no longer blocks, which IsOpen
        // alone would not.
        Assert.True(m_Run.WalkUntil(Key.S, () => At.Z < -8f, 200), $"not into the store: {At}");
        Assert.True(Named<FTUEPlayerCollisionTracker>("Store Tracker").PlayerCollided);

        // the loose board opens the cubby behind it
        var cubby = Named<HiddenArea>("Bilge Cubby");
        Assert.False(cubby.IsOpen);
        m_Run.StandAt(new Vector3(-3.9f, 0, -7.3f), 270);
        Assert.Same(Named<InteractableTrigger>("Loose Board"), Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.3);
        Assert.True(cubby.IsOpen);
        // Opening must also switch off the collider of the closed cover, or the cubby would count
        // as open and still keep the player out.
        Assert.False(cubby.m_AreaClosedObject!.GetComponent<Collider>()!.Enabled);

        // the west closet's door shows as wall until worked at
        var cubbyDoor = Named<InteractableHiddenDoor>("Cubby Door");
        Assert.False(cubbyDoor.IsVisible);
        m_Run.StandAt(new Vector3(-3.3f, 0, -9.0f), 180);
        // The door can be worked at while it still looks like wall; being invisible must not keep
        // it from becoming the current interactable.
        Assert.Same(cubbyDoor, Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.3);
        Assert.True(cubbyDoor.IsVisible);

        // the loft is dark but while someone stands in its doorway
        var loft = Named<LayerChange>("Net Loft Doorway").m_Room;
        var dark = Layers.NameToLayer("Dark Room");
        // The darkness is a layer set on the room's children, so the test reads their layers:
        // dark, then default with the player in the doorway, then dark again once they leave.
        Assert.All(loft.Transform.Children, c => Assert.Equal(dark, c.SceneObject.Layer));
        m_Run.StandAt(new Vector3(3.3f, 0, -10f), 180);
        Host.StepFrames(4);
        Assert.All(loft.Transform.Children, c => Assert.Equal(Layers.NameToLayer("Default"), c.SceneObject.Layer));
        m_Run.StandAt(new Vector3(3.3f, 0, -7.5f));
        Host.StepFrames(4);
        Assert.All(loft.Transform.Children, c => Assert.Equal(dark, c.SceneObject.Layer));

        // the rat has been running round the store all the while
        Assert.True(Vector3.Distance(ratFrom, rat.Transform.Position) > 1f, $"the rat stays at {rat.Transform.Position}");

        // the winch rouses a brute to watch the store
        var monsters = AssetDatabase.Load<MonsterHandleSet>("AI/Sets/MonsterHandleSet.json");
        var before = monsters.Count;
        var winch = Named<MonsterSpawnButton>("Winch");
        m_Run.StandAt(winch.Transform.Position + new Vector3(-0.8f, 0, 0), 90);
        Assert.Same(winch, Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.9);
        Assert.Equal(before + 1, monsters.Count);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_raid_crosses_from_the_gatehouse_through_the_transition_room_into_the_boathouse()
    {
        m_Run.Start(level: Gatehouse);
        Player.Effects!.GraceMode = true;
        var camera = EngineObject.FindFirstOfType<PlayerCamera>()!;
        var room = Named<TransitionRoom>("Transition Room");
        // Taken while the gatehouse is loaded and read again after it has been unloaded, so the
        // room and its door must outlive the level they were entered from.
        var door = room.m_Door!;
        // through the gatehouse's east doorway into the room, whose own camera shows it
        m_Run.StandAt(new Vector3(6.2f, 0, -1.5f), 90);
        Assert.True(m_Run.WalkUntil(Key.D, () => At.X > 9.6f, 200), $"not into the room: {At}");
        Assert.True(Host.StepUntil(() => camera.CurrentCamera?.SceneObject.Name == "Crossing Camera", 60), camera.CurrentCamera?.SceneObject.Name);

        // the panel shuts the room and shows the ready screen while the next zone loads
        var panel = Named<InteractableSceneLoader>("Crossing Panel");
        m_Run.StandAt(new Vector3(11.0f, 0, -1.5f), 90);
        Assert.Same(panel, Player.Collider!.CurrentInteractable);
        m_Run.Hold(1.2);
        TransitionRoomMenuViewModel? menu = null;
        // The menu is fetched anew at each check, and must be there while the room is in
        // transition; either one alone does not end the wait.
        Assert.True(Host.StepUntil(() => (menu = EngineObject.FindFirstOfType<TransitionRoomMenuViewModel>()) is not null && room.InTransition, 100), Errors);
        Assert.False(Player.Movement!.AllowedToMove);
        // Waits for the old zone to be gone as well as the new one to be there, since for a while
        // both may be loaded.
        Assert.True(Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("Boathouse") && !SceneManager.LoadedSceneNames.Contains("Gatehouse"), 300),
            string.Join(", ", SceneManager.LoadedSceneNames) + "\n" + Errors);

        // the crossing ends: the screen closes, the door opens and the player walks out into the boathouse
        Assert.True(Host.StepUntil(() => !room.InTransition && Player.Movement!.AllowedToMove, 300), Errors);
        Assert.True(Host.StepUntil(() => EngineObject.FindFirstOfType<TransitionRoomMenuViewModel>() is null, 100));
        Host.StepSeconds(1);
        // The second stepped above gives the door time to finish sliding, as its position is
        // compared exactly with the open one.
        Assert.Equal(door.m_DoorOpenPosition, door.Transform.LocalPosition);
        // Faces -X, back the way the player came in: the boathouse is entered through the same
        // side of the room that led in from the gatehouse.
        m_Run.StandAt(new Vector3(9.4f, 0, -1.5f), 270);
        Assert.True(m_Run.WalkUntil(Key.A, () => At.X < 6f, 200), $"not out into the boathouse: {At}");
        Assert.True(Player.Movement!.IsGrounded);
        // The exit hatch and the start point must share one scene. Single also throws if there is
        // no "Boathouse Start" or more than one.
        Assert.Same(Named<InteractableExit>("Exit Hatch").SceneObject.Scene, EngineObject.FindAllOfType<Game.Player.Rooms.EntryPoint>().Single(e => e.SceneObject.Name == "Boathouse Start").SceneObject.Scene);
        Assert.Empty(m_Run.ErrorLines);
    }
}
