/*
 * Plays two long journeys through the manor scenes, stepping a headless host frame by frame and
 * checking where the player ends up. Both tests call Start first, then repeat one pattern: put the
 * player in place, hold or walk, step until a condition is met, and compare positions. The stages
 * of a journey build on each other, because loaded scenes, doors, lift and ferry stay as the
 * previous stage left them. The private members only forward to the shared ManorRun, which also
 * gathers the log lines checked at the end.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.HUD;
using Game.Player;
using Game.Player.Cameras;
using Game.Tests.Player.Rooms;
using Game.UIFramework.HUD;
using Game.World;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>The shipped manor, headless: its stairs, trap doors, lift, ferry, tightrope and pads carry the player.</summary>
public sealed class ManorTravelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each journey gets its own manor
    /// and Dispose ends it.
    /// </summary>
    private readonly ManorRun m_Manor = new(0.02);

    public void Dispose() => m_Manor.Dispose();

    private HeadlessHost Host => m_Manor.Host;

    private List<string> Logged => m_Manor.LogLines;

    private string Errors => m_Manor.Errors;

    private PlayerHandle Player => m_Manor.Player;

    /// <summary>
    /// Read afresh on each access, so conditions and failure messages see the position at that
    /// moment and not one captured earlier.
    /// </summary>
    private Vector3 At => Player.Transform.Position;

    private static bool IsLoaded(string scene) => SceneManager.LoadedSceneNames.Contains(scene);

    private static T Named<T>(string name) where T : Component => ManorRun.Named<T>(name);

    /// <summary>
    /// The yaw is in degrees, as the 90, 180 and 270 used below show.
    /// </summary>
    private void StandAt(Vector3 position, float yaw = 0f) => m_Manor.StandAt(position, yaw);

    private void Hold(double seconds) => m_Manor.Hold(seconds);

    /// <summary>
    /// Returns whether the condition came true within the given number of frames. In these walks S
    /// lowers Z and D raises X whichever way the player was turned by StandAt.
    /// </summary>
    private bool WalkUntil(Key key, Func<bool> condition, int frames) => m_Manor.WalkUntil(key, condition, frames);

    [Fact]
    public void The_player_walks_down_the_stairs_travels_by_trap_door_to_the_hidden_alcove_and_back_up()
    {
        m_Manor.Start();
        // into the stairwell: the character walks itself out through the doorway and the cellar loads
        StandAt(new Vector3(-2.5f, 0, 17));
        Assert.True(WalkUntil(Key.W, () => Player.Movement!.IsAutoMoving, 200), $"no auto-walk at {At}\n{Errors}");
        // Waits for all three: the new scene in, the old one out and the transition flag cleared.
        // The automatic walk may still be running then, so it gets its own wait next.
        Assert.True(Host.StepUntil(() => IsLoaded("Cellar") && !IsLoaded("Hall") && !Player.Movement!.TransitioningBetweenRooms, 300), $"at {At} auto {Player.Movement!.IsAutoMoving} {Player.Movement!.AutoMoveDirection} trans {Player.Movement!.TransitioningBetweenRooms} {string.Join(",", SceneManager.LoadedSceneNames)}\n{string.Join("\n", Logged.TakeLast(15))}");
        // it arrives at the cellar's stairs and walks in to the point inside
        Assert.True(Host.StepUntil(() => !Player.Movement!.IsAutoMoving, 300), $"still walking at {At}");
        Assert.Equal(-5f, At.X, 0.3f);
        Assert.Equal(-3.6f, At.Z, 0.3f);

        // the west trap door leads to two places: the picker lists both, and the player picks the hidden alcove door
        var west = Named<InteractableTrapDoor>("West Trap Door");
        var alcove = Named<InteractableHiddenTrapDoor>("Alcove Trap Door");
        Assert.False(alcove.IsVisible);
        StandAt(new Vector3(-5, 0, 2.5f));
        // The hold that follows acts on the current interactable, so this has to be the trap door
        // before time is spent holding.
        Assert.Same(west, Player.Collider!.CurrentInteractable);
        Hold(1.0);
        TrapDoorSelectionMenuViewModel? picker = null;
        // Each poll looks the picker up again and stores it, and the pattern fails on null as well
        // as on a menu not yet interactable. Once this passes, picker is set and can take input.
        Assert.True(Host.StepUntil(() => (picker = EngineObject.FindFirstOfType<TrapDoorSelectionMenuViewModel>()) is { CanvasGroup.Interactable: true }, 200), Errors);
        var options = picker!.GetComponentsInChildren<TrapDoorSelectionOptionViewModel>();
        Assert.Equal(2, options.Length);
        // The order matters here: option 0 is the one selected below, so it has to be the alcove.
        Assert.Same(alcove, options[0].TrapDoor);
        // With no destination selected the button is off. Selecting an option makes the camera
        // follow that door, and the test waits for that before pressing.
        Assert.False(picker.m_TeleportButton!.Interactable);
        EventSystem.SetSelectedObject(options[0].SceneObject);
        var camera = EngineObject.FindFirstOfType<PlayerCamera>()!;
        Assert.True(Host.StepUntil(() => camera.CurrentCamera?.Follow == alcove.Transform, 200), $"camera {camera.CurrentCamera?.SceneObject.Name} at {At}\n{string.Join("\n", Logged.TakeLast(10))}");
        picker.m_TeleportButton.Press();
        // Being near the exit is not enough, since the player could still be held by the travel;
        // AllowedToMove shows it has been handed back. The extra second lets it settle before the
        // exact position is compared.
        Assert.True(Host.StepUntil(() => Player.Movement!.AllowedToMove && Vector3.Distance(At, alcove.ExitPoint) < 1.5f, 400), $"not out at the alcove: {At}\n{Errors}");
        Host.StepSeconds(1.0);
        Assert.Equal(0f, At.X, 0.6f);
        Assert.Equal(11f, At.Z, 0.6f);
        Assert.True(Player.Movement!.IsGrounded);
        // a plain door does not give the hidden one away; using the hidden door does, and it leads back west
        Assert.False(alcove.IsVisible);
        // The player came out within reach of the alcove door, so the next hold needs no StandAt.
        // This way back has one destination and goes through without a picker.
        Assert.Same(alcove, Player.Collider!.CurrentInteractable);
        Hold(1.0);
        Assert.True(alcove.IsVisible, $"progress {alcove.InteractProgress} allow {alcove.AllowInteraction} at {At} moving {Player.Movement!.AllowedToMove}\n{string.Join("\n", Logged.TakeLast(8))}");
        Assert.True(Host.StepUntil(() => Player.Movement!.AllowedToMove && Vector3.Distance(At, west.ExitPoint) < 1.5f, 400), $"not out at the west door: {At}\n{Errors}");
        Host.StepSeconds(1.0);
        Assert.Equal(-5f, At.X, 0.6f);
        Assert.Equal(2f, At.Z, 0.6f);

        // back up the stairs: the hall's stairs door takes the player in
        StandAt(new Vector3(-5, 0, -3.5f), 180);
        Assert.True(WalkUntil(Key.S, () => Player.Movement!.IsAutoMoving, 200), $"no auto-walk at {At}");
        Assert.True(Host.StepUntil(() => IsLoaded("Hall") && !IsLoaded("Cellar") && !Player.Movement!.TransitioningBetweenRooms, 300), Errors);
        Assert.True(Host.StepUntil(() => !Player.Movement!.IsAutoMoving, 300), $"still walking at {At}");
        Assert.Equal(-2.5f, At.X, 0.3f);
        Assert.Equal(17.6f, At.Z, 0.3f);
        // Checked last so that it covers errors logged at any point of the journey.
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_lift_takes_the_player_to_the_attic_where_the_ferry_the_tightrope_and_the_pads_carry_it_and_back_down()
    {
        // the Acrobat, chosen in the loadout before the raid, can walk the tightrope
        m_Manor.Start(() => AssetDatabase.Load<Game.Metagame.Caches.MetagamePlayerCache>("Data/Metagame/PlayerCache.json").CurrentPlayerCharacterID = "acrobat");
        Assert.Equal(CharacterClass.Acrobat, Player.CharacterClass);
        // The panel and its body are looked up once and used again after Hall is unloaded and on
        // the way back, so both must outlive the scene change.
        var lift = Named<InteractableSceneLoader>("Call Panel");
        var body = lift.m_LiftBody!;
        StandAt(new Vector3(5, 0, 4.2f));
        Assert.Same(lift, Player.Collider!.CurrentInteractable);
        Hold(1.0);
        // The start of the ride is awaited before its end. Without this, the wait for InTransition
        // to be false would pass at once, before the lift had moved.
        Assert.True(Host.StepUntil(() => lift.InTransition, 100));
        // The player rides as a child of the lift body, which is how it gets from height 0 to 6
        // along with it.
        Assert.Same(body, Player.Transform.Parent);
        Assert.True(Host.StepUntil(() => !lift.InTransition, 400), Errors);
        Assert.True(IsLoaded("Attic") && !IsLoaded("Hall"));
        Assert.Equal(6f, body.Position.Y, 0.01f);
        Assert.Equal(6f, At.Y, 0.1f);

        // out of the cage onto the landing: the player leaves the lift's hold
        Assert.True(WalkUntil(Key.S, () => At.Z < 1.5f, 200), $"stuck in the lift at {At}");
        Assert.NotSame(body, Player.Transform.Parent);

        // the ferry crosses the first gap with the player on it
        var ferry = Named<InteractablePlatform>("Ferry");
        StandAt(new Vector3(11.25f, 6, -0.75f), 90);
        Assert.Same(ferry, Player.Collider!.CurrentInteractable);
        Hold(0.8);
        Assert.True(Host.StepUntil(() => ferry.MovingPlatform!.IsMoving, 50));
        Assert.Same(ferry.Transform, Player.Transform.Parent);
        Assert.True(Host.StepUntil(() => !ferry.MovingPlatform!.IsMoving, 300));
        // The ferry runs from X 11.25 to 14.75, and the player, put at its middle, must still be
        // there within 0.3 after the 3.5 units.
        Assert.Equal(14.75f, ferry.Transform.Position.X, 0.01f);
        Assert.Equal(14.75f, At.X, 0.3f);
        Assert.Equal(6f, At.Y, 0.1f);
        Assert.True(WalkUntil(Key.D, () => At.X > 17.5f, 200), $"stuck on the ferry at {At}");
        Assert.NotSame(ferry.Transform, Player.Transform.Parent);

        // the tightrope over the second gap
        StandAt(new Vector3(20.8f, 6, -0.75f), 90);
        var onRope = false;
        var lowest = float.MaxValue;
        // The condition also takes samples each time it is polled: onRope stays true once set, and
        // lowest starts at the largest float so the first height replaces it. With the floor at 6,
        // the 5.7 limit allows a dip of 0.3.
        Assert.True(WalkUntil(Key.D, () =>
        {
            onRope |= Player.Movement!.WalkingOnTightRope is not null;
            lowest = MathF.Min(lowest, At.Y);
            return At.X > 29f;
        }, 600), $"did not cross at {At}");
        Assert.True(onRope);
        Assert.True(lowest > 5.7f, $"sank to {lowest}");
        Host.StepFrames(5);
        Assert.Null(Player.Movement!.WalkingOnTightRope);
        Assert.True(Player.Movement.IsGrounded);

        // the loft's pad takes the player back to the gallery
        StandAt(new Vector3(29.5f, 6, -3), 0);
        // No wait follows, so the pad has to finish its move within the hold: X goes from 29.5 to
        // 18.9 while Z stays at -3.
        Hold(1.0);
        Assert.Equal(18.9f, At.X, 0.3f);
        Assert.Equal(-3f, At.Z, 0.3f);

        // the ferry back, and the lift down to the hall
        StandAt(new Vector3(14.75f, 6, -0.75f), 270);
        Hold(0.8);
        Assert.True(Host.StepUntil(() => ferry.MovingPlatform!.IsMoving, 50));
        Assert.True(Host.StepUntil(() => !ferry.MovingPlatform!.IsMoving, 300));
        Assert.Equal(11.25f, At.X, 0.3f);
        // Same spot in the cage as on the way up but at height 6, so the same hold now sends the
        // lift down.
        StandAt(new Vector3(5, 6, 4.2f), 0);
        Hold(1.0);
        Assert.True(Host.StepUntil(() => lift.InTransition, 100));
        Assert.True(Host.StepUntil(() => !lift.InTransition, 400), Errors);
        Assert.True(IsLoaded("Hall") && !IsLoaded("Attic"));
        Assert.Equal(0f, At.Y, 0.1f);
        Assert.True(WalkUntil(Key.S, () => At.Z < 1.5f, 200), $"stuck in the lift at {At}");
        Assert.Empty(m_Manor.ErrorLines);
    }
}
