/*
 * Covers character movement from stick to position: walking, gravity, falls, teleports, dashes,
 * jumps, launches and the rules that forbid moving. Each test lays a floor, usually adds a camera,
 * spawns a character and steps the host. Input comes from simulated devices or from direct calls
 * on the movement component, and results are read from the transform and the component's state.
 * Most speeds are checked against the walking speed of 4 units/s.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.Player.Rooms;
using Game.World;

namespace Game.Tests.Player;

public sealed class PlayerMovementTests
{
    private readonly PlayerWorld m_World = new();

    /// <summary>
    /// Ten frames let the character settle on the floor, and the check makes a bad start fail here
    /// and not later in a test.
    /// </summary>
    private PlayerHandle Standing(float cameraYaw = 0f)
    {
        m_World.Floor();
        m_World.MainCamera(cameraYaw);
        var handle = m_World.Character(Vector3.Zero);
        m_World.Host.StepFrames(10);
        Assert.True(handle.Movement!.IsGrounded);
        return handle;
    }

    /// <summary>
    /// Drops the height, so small vertical settling does not count as distance walked.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// At yaw 0 forward is +Z and right is +X. At yaw 90 forward becomes +X and right becomes -Z,
    /// so W gives (1, 0) and D gives (0, -1). At yaw 180 left points to +X, which is the A row.
    /// </summary>
    [Theory]
    [InlineData(0f, Key.W, 0f, 1f)]
    [InlineData(90f, Key.W, 1f, 0f)]
    [InlineData(90f, Key.D, 0f, -1f)]
    [InlineData(180f, Key.A, 1f, 0f)]
    public void Walking_is_relative_to_the_camera_at_the_walking_speed(float yaw, Key key, float dx, float dz)
    {
        var handle = Standing(yaw);
        var start = handle.Transform.Position;
        m_World.Input.Keyboard.Press(key);
        m_World.Host.StepSeconds(1.0);
        var moved = Flat(handle.Transform.Position - start);
        var dir = Vector3.Normalize(moved);
        Assert.Equal(dx, dir.X, 1);
        Assert.Equal(dz, dir.Z, 1);
        // One second at 4 units/s covers at most about 4; the lower bound leaves room for the
        // first frames.
        Assert.InRange(moved.Length(), 3.6f, 4.05f);
        Assert.Equal(4f, handle.Movement!.CurrentSpeed, 3);
        // the body turns toward the heading
        Assert.True(Vector3.Dot(handle.Transform.Forward, dir) > 0.9f);
    }

    [Fact]
    public void A_character_whose_movement_comes_before_its_input_moves_frame_for_frame_like_the_shipped_one()
    {
        m_World.Floor();
        m_World.MainCamera();
        var shipped = m_World.Character(new Vector3(-3, 0, 0));
        // Both characters share the host and the key press and stand 6 units apart, so component
        // order is the only other difference between them.
        var reordered = m_World.Character(new Vector3(3, 0, 0), movementBeforeInput: true);
        m_World.Host.StepFrames(10);

        m_World.Input.Keyboard.Press(Key.W);
        var steps = new List<(float Shipped, float Reordered)>();
        for (int frame = 0; frame < 6; frame++)
        {
            // Positions are taken just before the step, so each entry is the distance covered in
            // that one frame.
            float a = shipped.Transform.Position.Z, b = reordered.Transform.Position.Z;
            m_World.Host.Step();
            steps.Add((shipped.Transform.Position.Z - a, reordered.Transform.Position.Z - b));
        }

        // Without this check the comparison below would also pass if neither character moved.
        Assert.Contains(steps, s => s.Shipped > 0.01f);
        Assert.All(steps, s => Assert.Equal(s.Shipped, s.Reordered, 4));
    }

    /// <summary>
    /// The strings only choose the branch inside the test and label its cases.
    /// </summary>
    public static TheoryData<string> Arrivals => new() { "room arrival", "teleport" };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Arriving_somewhere_in_mid_air_lands_no_false_fall(string arrival)
    {
        m_World.Floor();
        m_World.MainCamera();
        var handle = m_World.Character(new Vector3(0, 30, 0));
        var landings = new List<bool>();
        var landed = DataAsset.Create<Game.Foundation.Events.BoolEvent>();
        landed.OnEventRaised += landings.Add;
        handle.Movement!.m_PlayerLandedEvent = landed;
        var entry = new SceneObject("Entry").Transform;
        // The entry point lies on the floor, so the character is standing as soon as it arrives
        // and any landing event would come from the old fall.
        entry.Position = new Vector3(5, 0, 5);

        // well into a tall fall
        m_World.Host.StepSeconds(0.8);
        // Makes sure a long fall is under way, since otherwise there would be no false landing to
        // prevent.
        Assert.True(handle.Movement.IsFalling && handle.Movement.GetFallingDuration() > 0.5f);
        if (arrival == "room arrival")
        {
            // This path also runs the room transition for half a second in mid-air before the
            // arrival, so it must give movement back at the end as well.
            handle.Movement.OnRoomTransitionStarted();
            m_World.Host.StepSeconds(0.5);
            RoomManager.TeleportToEntryPoint(handle, entry);
        }
        else handle.Movement.Teleport(entry, 0f);
        m_World.Host.StepSeconds(0.5);

        Assert.True(handle.Movement.IsGrounded);
        Assert.Empty(landings);
        Assert.True(handle.Movement.AllowedToMove);
        Assert.False(handle.Effects!.IsStunned);

        // a real fall afterwards still lands
        handle.Movement.Teleport(new Vector3(5, 12, 5), Quaternion.Identity, 0f);
        // Dropped from 12 units up, the character must report exactly one landing, which shows
        // that arriving did not switch the event off for good.
        Assert.True(m_World.Host.StepUntil(() => landings.Count > 0, 400));
        Assert.Equal(new[] { true }, landings);
    }

    [Fact]
    public void A_diagonal_keyboard_stick_moves_at_the_walking_speed_and_half_a_stick_at_half()
    {
        var handle = Standing();
        m_World.Input.Keyboard.Press(Key.W);
        m_World.Input.Keyboard.Press(Key.D);
        m_World.Host.StepFrames(3);
        // W and D together point along (1, 1), which is 1.41 long; unscaled, that would give about
        // 5.7 units/s instead of 4.
        Assert.Equal(4f, handle.Movement!.CurrentSpeed, 3);
        // The keys are let go first so that only the half stick drives the speed, which should be
        // near 2.
        m_World.Input.Keyboard.ReleaseAll();
        m_World.Input.Gamepad.SetStick(GamepadStick.LeftStick, new Vector2(0, 0.5f));
        m_World.Host.StepFrames(3);
        Assert.InRange(handle.Movement.CurrentSpeed, 1.5f, 2.5f);
    }

    [Fact]
    public void Stun_stops_and_an_area_slow_with_a_gadget_scale_multiplies()
    {
        var handle = Standing();
        var effects = handle.Effects!;
        effects.StunPlayer(1f, false);
        Assert.Equal(0f, handle.Movement!.SpeedBeforeInput());
        // The stun holds the speed at 0 and would hide the slow factors, so it is cleared first.
        effects.ClearEffect();
        var area = new SceneObject("Goo").AddComponent<PlayerEffectArea>();
        area.SlowedSpeed = 0.5f;
        effects.AddSlowEffect(area, "");
        handle.Movement.SetGadgetSpeedScale(0.5f);
        // Walking speed, area and gadget multiply: 4 * 0.5 * 0.5 = 1.
        Assert.Equal(1f, handle.Movement.SpeedBeforeInput(), 4);
    }

    [Fact]
    public void Gravity_pulls_a_character_down_onto_the_floor()
    {
        m_World.Floor();
        m_World.MainCamera();
        var handle = m_World.Character(new Vector3(0, 3, 0));
        // One step from 3 units up is too short to land, so the character must still be airborne.
        m_World.Host.Step();
        Assert.False(handle.Movement!.IsGrounded);
        Assert.True(m_World.Host.StepUntil(() => handle.Movement.IsGrounded, 200));
        Assert.InRange(handle.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void A_bounce_pad_boost_pushes_while_airborne_and_stops_soon_after_landing()
    {
        var handle = Standing();
        handle.Movement!.BouncePadLaunch(6f, new Vector3(2, 0, 0), 0f);
        m_World.Host.Step();
        Assert.False(handle.Movement.IsGrounded);
        Assert.True(m_World.Host.StepUntil(() => handle.Movement.IsGrounded, 200));
        Assert.True(handle.Transform.Position.X > 1f);

        // The boost may run on briefly after touchdown. After 0.2 s the position must be still,
        // and it is compared again half a second later.
        m_World.Host.StepSeconds(0.2);
        var settled = handle.Transform.Position.X;
        m_World.Host.StepSeconds(0.5);
        Assert.Equal(settled, handle.Transform.Position.X, 3);
    }

    [Fact]
    public void Falling_too_long_puts_the_character_back_on_its_last_safe_ground()
    {
        m_World.Floor(4f);
        m_World.MainCamera();
        var handle = m_World.Character(Vector3.Zero);
        // Time on the small floor lets the character record a safe position before it is moved
        // away.
        m_World.Host.StepSeconds(0.6);
        Assert.True(handle.Movement!.HasLastGroundedPosition);

        // X = 20 lies beyond the floor, so the character falls from here with nothing below it.
        handle.Movement.Teleport(new Vector3(20, 0, 0), Quaternion.Identity, 0f);
        m_World.Host.StepSeconds(2.0);
        // After 2 s it is still falling and after 3 s it is back near the origin, so the time
        // limit lies between the two.
        Assert.True(handle.Transform.Position.Y < -5f);
        m_World.Host.StepSeconds(1.0);
        Assert.InRange(handle.Transform.Position.X, -0.5f, 0.5f);
        Assert.InRange(handle.Transform.Position.Y, -0.1f, 0.5f);
    }

    /// <summary>
    /// A duration of 0 must be complete after a single step, while 0.3 s must be seen part of the
    /// way first.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void A_smooth_move_glides_to_the_target_and_gives_the_controller_back(float duration)
    {
        var handle = Standing();
        var target = new Vector3(2, 0, 1);
        var routine = handle.Movement!.SmoothMove(target, duration, true);
        m_World.Host.Step();
        if (duration > 0f)
        {
            // The controller is off during the glide and must be on again at the end.
            Assert.False(handle.Movement.CharacterController!.Enabled);
            var x = handle.Transform.Position.X;
            Assert.InRange(x, 0.01f, 1.9f);
            m_World.Host.StepSeconds(duration);
        }
        // Compared without tolerance, so the move has to finish on the target itself and not
        // merely close to it.
        Assert.Equal(target, handle.Transform.Position);
        Assert.True(handle.Movement.CharacterController!.Enabled);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// No camera is added, and the character hangs at height 3 with W held: even gravity does not
    /// act.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_nothing_moves()
    {
        m_World.Floor();
        var handle = m_World.Character(new Vector3(0, 3, 0));
        m_World.Input.Keyboard.Press(Key.W);
        m_World.Host.StepFrames(20);
        Assert.Equal(new Vector3(0, 3, 0), handle.Transform.Position);
    }

    [Fact]
    public void A_dash_is_refused_during_its_cooldown_and_recovery_ignores_the_stick()
    {
        var handle = Standing();
        var movement = handle.Movement!;
        var boots = DataAsset.Create<SprintGadget>();
        boots.m_DashDuration = 0.2f;
        boots.m_RecoveryTime = 0.3f;
        boots.m_Cooldown = 2f;
        var start = handle.Transform.Position;
        Assert.True(movement.Dash(Vector3.UnitX, boots));
        m_World.Host.StepSeconds(0.1);
        // Counted from the start, this try at 0.1 s falls inside the 0.2 s dash. At 0.22 s the
        // dash is over, and at about 0.37 s the character is still in recovery, which lasts until
        // 0.5 s.
        Assert.False(movement.Dash(Vector3.UnitX, boots));
        m_World.Host.StepSeconds(0.12);
        Assert.False(movement.IsDashing);
        var afterDash = handle.Transform.Position;
        // The expected distance is 15 * 0.2 = 3 units, with room for whole frames at either end.
        Assert.InRange(afterDash.X - start.X, 2.5f, 3.4f); // 15 units/s for 0.2 s

        m_World.Input.Keyboard.Press(Key.W);
        m_World.Host.StepSeconds(0.15);
        Assert.True(movement.InDashRecovery);
        // W would move the character along +Z, so an unchanged Z shows that the stick is ignored.
        Assert.Equal(afterDash.Z, handle.Transform.Position.Z, 2);

        // Brings the total to about 2.17 s, just past the 2 s cooldown, so the next dash is
        // accepted.
        m_World.Host.StepSeconds(1.8);
        Assert.True(movement.Dash(Vector3.UnitX, boots));
    }

    [Fact]
    public void A_jump_lifts_the_character_for_its_duration_and_a_long_hold_jumps_higher()
    {
        var handle = Standing();
        var blast = DataAsset.Create<AirBlastGadget>();
        blast.m_JumpVelocity = 5f;
        blast.m_HighJumpVelocity = 10f;
        blast.m_JumpDuration = 0.3f;
        blast.m_HighJumpHoldThreshold = 0.5f;

        // A hold of 0.1 s is under the 0.5 s threshold, so the normal velocity applies: 5 * 0.3 =
        // 1.5 units.
        handle.Movement!.Jump(blast, 0.1f);
        m_World.Host.StepSeconds(0.3);
        var low = handle.Transform.Position.Y;
        Assert.InRange(low, 1.2f, 1.6f);
        // The second jump has to start from the floor, or its height could not be compared with
        // the first.
        Assert.True(m_World.Host.StepUntil(() => handle.Movement.IsGrounded, 300));

        handle.Movement.Jump(blast, 0.6f);
        m_World.Host.StepSeconds(0.3);
        // A 0.6 s hold uses the high velocity: 10 * 0.3 = 3 units, against a bar of 2.7 if the low
        // jump reached 1.5.
        Assert.True(handle.Transform.Position.Y > low * 1.8f);
    }

    [Fact]
    public void The_movement_event_fires_on_a_mode_change_and_on_speed_changes_only()
    {
        var handle = Standing();
        var events = new List<(CharacterMovementMode, float)>();
        // Subscribed after the character has settled, so events from the spawn are not counted.
        handle.Movement!.PlayerMovementEvent += (_, e) => events.Add((e.MovementMode, e.MovementSpeed));
        m_World.Input.Keyboard.Press(Key.W);
        m_World.Host.StepFrames(20);
        // Twenty frames of steady walking give one event, not one per frame.
        Assert.Single(events);
        Assert.Equal(CharacterMovementMode.Walking, events[0].Item1);
        Assert.Equal(4f, events[0].Item2, 3);

        var area = new SceneObject("Goo").AddComponent<PlayerEffectArea>();
        handle.Effects!.AddSlowEffect(area, "");
        m_World.Host.StepFrames(20);
        // The mode is still walking, but the area's default factor of 0.5 halves the speed to 2,
        // and that alone raises the second event.
        Assert.Equal(2, events.Count);
        Assert.Equal(2f, events[1].Item2, 3);
    }

    [Fact]
    public void A_teleport_announces_its_displacement_and_keeps_the_controller_on()
    {
        var handle = Standing();
        // Starts as null so that a missing event fails the comparison instead of looking like a
        // zero displacement.
        Vector3? displacement = null;
        m_World.Warped.OnEventRaised += (_, d) => displacement = d;
        var start = handle.Transform.Position;
        handle.Movement!.Teleport(start + new Vector3(0, 0, 5), Quaternion.Identity, 0f);
        Assert.Equal(new Vector3(0, 0, 5), displacement);
        Assert.True(handle.Movement.CharacterController!.Enabled);
    }

    [Fact]
    public void Movement_is_forbidden_until_allowed_and_follows_the_match_phases()
    {
        m_World.Floor();
        m_World.MainCamera();
        var handle = m_World.Character(Vector3.Zero, allowedToMove: false);
        // The key stays down for the whole test, so each change in motion comes from permission
        // and not from input.
        m_World.Input.Keyboard.Press(Key.W);
        m_World.Host.StepFrames(10);
        Assert.Equal(0f, handle.Transform.Position.Z, 3);

        var players = m_World.Players;
        var settings = DataAsset.Create<Game.Foundation.Match.GameSettings>();
        // Only the new state is passed, with null as the first argument; entering phase 1 must
        // allow movement by itself.
        m_World.MatchChanged.RaiseEvent(null, new Game.Foundation.Match.MatchStatusGameStatePhase1(players, settings,
            DataAsset.Create<Game.Foundation.Events.VoidEvent>(), DataAsset.Create<Game.Foundation.Events.BoolEvent>(), DataAsset.Create<Game.Foundation.Events.VoidEvent>(),
            DataAsset.Create<Game.Foundation.Events.IntEvent>(), DataAsset.Create<Game.Foundation.Events.BoolEvent>()));
        m_World.Host.StepFrames(10);
        Assert.True(handle.Movement!.AllowedToMove);
        Assert.True(handle.Transform.Position.Z > 0.3f, $"{handle.Transform.Position} speed {handle.Movement.CurrentSpeed} stick {handle.Movement.CurrentMovementDirection} ctl {handle.Movement.CharacterController!.Enabled}");
        m_World.MatchChanged.RaiseEvent(null, new Game.Foundation.Match.MatchStatusCompletedState());
        // Read right after the match completes and before any step, so even one more frame of
        // walking would show.
        var z = handle.Transform.Position.Z;
        m_World.Host.StepFrames(10);
        Assert.Equal(z, handle.Transform.Position.Z, 3);
    }
}
