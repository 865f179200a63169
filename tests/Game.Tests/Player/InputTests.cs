/*
 * Drives the input actions wrapper and the player's input state machine through a simulated
 * keyboard and a host stepped frame by frame. Tests change a key or call the movement component,
 * step the host, then read the current state and the movement direction it wrote. Input is seen
 * when a frame runs, so a key press with no step after it has no effect to assert. xUnit builds a
 * new class instance per test, which gives each test its own PlayerWorld.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Controls;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.Player.Input;

namespace Game.Tests.Player;

public sealed class InputActionsTests
{
    private readonly PlayerWorld m_World = new();

    [Fact]
    public void The_shipped_description_has_every_map_and_action_and_the_player_map_is_on()
    {
        var actions = m_World.InputManager.Actions!;
        Assert.Equal(new[] { "Player", "Menu", "GameplayCheats", "GlobalCheats" }, actions.Asset.ActionMaps.Select(m => m.Name));
        Assert.Equal(13, actions.Count());
        Assert.True(actions.Player.enabled);
        Assert.False(actions.GameplayCheats.enabled);
        Assert.False(actions.GlobalCheats.enabled);
        Assert.Equal("Hold", actions.Player.Interact.Interactions);
        Assert.Equal("Player", actions.PlayerScheme.Name);
        Assert.Equal(0, actions.PlayerSchemeIndex);
    }

    [Fact]
    public void A_description_missing_an_action_fails_construction()
    {
        // Renaming one quoted action keeps the JSON well formed, so the failure comes from the
        // missing action and not from parsing. The shipped file must contain this exact text,
        // since Replace returns its input unchanged when nothing matches.
        var json = File.ReadAllText(Path.Combine(Application.ContentPath, InputActions.DescriptionPath)).Replace("\"Gadget-Aim\"", "\"Aim\"");
        Assert.ThrowsAny<Exception>(() => new InputActions(json));
    }

    [Fact]
    public void Enabling_the_manager_twice_keeps_its_one_wrapper()
    {
        var first = m_World.InputManager.Actions;
        // Unloading disables the player map but keeps the wrapper; loading enables the map on that
        // same object. References taken before an unload therefore stay valid, which Assert.Same
        // checks by identity.
        m_World.InputManager.NotifyUnloaded();
        Assert.False(first!.Player.enabled);
        m_World.InputManager.NotifyLoaded();
        Assert.Same(first, m_World.InputManager.Actions);
        Assert.True(first.Player.enabled);
    }

    [Theory]
    [InlineData(0.6f, 0.8f, 1f)]
    [InlineData(0f, 0f, 0f)]
    public void Magnitude_is_the_length_of_the_axis(float x, float y, float expected)
    {
        // 0.6² + 0.8² = 0.36 + 0.64 = 1. The length is compared to five decimals because float
        // squares and roots round, while the two components must come back exactly.
        m_World.InputManager.Axis = new Vector2(x, y);
        Assert.Equal(expected, m_World.InputManager.Magnitude, 5);
        Assert.Equal(x, m_World.InputManager.Horizontal);
        Assert.Equal(y, m_World.InputManager.Vertical);
    }

    private sealed class Listener : InputActions.IGlobalCheatsActions
    {
        public int Calls;
        public void OnDebugMenuToggle(CallbackContext context) => Calls++;
    }

    [Fact]
    public void SetCallbacks_registers_an_instance_once_and_none_removes_it()
    {
        var actions = m_World.InputManager.Actions!;
        var listener = new Listener();
        actions.GlobalCheats.SetCallbacks(listener);
        // Registering the same instance again must leave one registration; the bound on the call
        // count at the end detects a second.
        actions.GlobalCheats.SetCallbacks(listener);
        actions.GlobalCheats.Enable();
        m_World.Input.Keyboard.Press(Key.F2);
        m_World.Host.Step();
        var once = listener.Calls;
        Assert.True(once >= 1);
        m_World.Input.Keyboard.Release(Key.F2);
        m_World.Host.Step();
        var afterRelease = listener.Calls;

        // The map stays enabled here, so silence on the next press can only mean that the listener
        // was removed.
        actions.GlobalCheats.SetCallbacks(null);
        m_World.Input.Keyboard.Press(Key.F2);
        m_World.Host.StepFrames(2);
        Assert.Equal(afterRelease, listener.Calls);
        // started and performed on press, cancelled on release: a doubled registration would give twice as many
        Assert.True(afterRelease <= 3, $"{afterRelease} calls");
    }
}

public sealed class PlayerInputTests
{
    private readonly PlayerWorld m_World = new();
    private readonly PlayerHandle m_Handle;
    private readonly PlayerInput m_Input;

    public PlayerInputTests()
    {
        // The floor and camera are in place before the character is spawned, and one frame runs
        // before a test adds its own input.
        m_World.Floor();
        m_World.MainCamera();
        m_Handle = m_World.Character(Vector3.Zero);
        m_Input = m_Handle.GetComponent<PlayerInput>()!;
        m_World.Host.Step();
    }

    [Fact]
    public void Idle_at_rest_stays_idle_and_keeps_writing_zero()
    {
        // The direction is set behind the state machine's back with no key held. Reading zero two
        // frames later shows that idle writes zero itself instead of leaving the old value.
        m_Handle.Movement!.SetThumbstickDirection(new Vector2(1, 0));
        m_World.Host.StepFrames(2);
        Assert.IsType<StateIdle>(m_Input.CurrentState);
        Assert.Equal(Vector2.Zero, m_Handle.Movement.CurrentMovementDirection);
    }

    [Fact]
    public void Walking_into_a_dash_goes_through_dodge_then_walk_then_idle()
    {
        m_World.Input.Keyboard.Press(Key.D);
        m_World.Host.StepFrames(2);
        Assert.IsType<StateWalk>(m_Input.CurrentState);
        Assert.Equal(new Vector2(1, 0), m_Handle.Movement!.CurrentMovementDirection);

        var boots = DataAsset.Create<SprintGadget>();
        boots.m_DashDuration = 0.1f;
        m_Handle.Movement.Dash(Vector3.UnitX, boots);
        m_World.Host.Step();
        Assert.IsType<StateDodge>(m_Input.CurrentState);
        // The key is let go in the middle of the dash, yet the direction stays (1, 0): dodge does
        // not rewrite it. The later step into idle therefore has to pass through walk, which is
        // the first state to notice the released key.
        m_World.Input.Keyboard.Release(Key.D);
        m_World.Host.Step();
        Assert.Equal(new Vector2(1, 0), m_Handle.Movement.CurrentMovementDirection);

        m_World.Host.StepUntil(() => m_Input.CurrentState is not StateDodge, 50);
        Assert.IsType<StateWalk>(m_Input.CurrentState);
        m_World.Host.Step();
        Assert.IsType<StateIdle>(m_Input.CurrentState);
    }

    [Fact]
    public void A_move_to_point_wins_over_auto_move_and_is_cleared_once_on_arrival()
    {
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(0, 3, 3);
        var finished = 0;
        m_Handle.Movement!.FinishedMovingToTarget += () => finished++;
        m_World.Input.Keyboard.Press(Key.W);
        m_World.Host.Step();
        m_Handle.Movement.SetMoveTowardsDirection(Vector3.UnitX, false);
        // Both an auto-move direction and a target are set, and EnterRoomState must win over
        // AutoMoveState.
        m_Handle.Movement.SetMoveTowardsTarget(target, false);
        m_World.Input.Keyboard.Release(Key.W);
        m_World.Host.Step();
        Assert.IsType<EnterRoomState>(m_Input.CurrentState);

        Assert.True(m_World.Host.StepUntil(() => m_Input.CurrentState is StateIdle, 200));
        Assert.Equal(1, finished);
        Assert.Null(m_Handle.Movement.MoveToPointLocation);
        var p = m_Handle.Transform.Position;
        // The target's height of 3 is left out, as arrival is judged on X and Z. A squared
        // distance below 0.15 means within about 0.39 units.
        Assert.True((p.X * p.X) + (p.Z - 3) * (p.Z - 3) < 0.1f + 0.05f);
    }

    [Fact]
    public void Auto_move_follows_the_zone_unless_the_stick_steers()
    {
        m_Handle.Movement!.SetMoveTowardsDirection(Vector3.UnitX, true);
        Assert.True(m_Handle.Effects!.GraceMode);
        m_World.Host.StepFrames(2);
        Assert.IsType<AutoMoveState>(m_Input.CurrentState);
        Assert.Equal(1f, m_Handle.Movement.CurrentMovementDirection.X, 4);

        m_World.Input.Keyboard.Press(Key.S);
        // The stick replaces the zone's direction instead of blending with it: S gives exactly (0,
        // -1). The zone direction is remembered, so it returns after the release without being set
        // again.
        m_World.Host.Step();
        Assert.Equal(new Vector2(0, -1), m_Handle.Movement.CurrentMovementDirection);
        m_World.Input.Keyboard.Release(Key.S);
        m_World.Host.Step();
        Assert.Equal(1f, m_Handle.Movement.CurrentMovementDirection.X, 4);

        m_Handle.Movement.ClearMoveTowardsDirection(true);
        Assert.False(m_Handle.Effects.GraceMode);
        m_World.Host.StepFrames(2);
        Assert.IsType<StateIdle>(m_Input.CurrentState);
    }
}
