using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI;
using Game.AI.Handles;
using Game.DataAssets.Gadgets;
using Game.Foundation.Debugging;
using Game.HUD;
using Game.Player;
using Game.Tests.Foundation;
using Game.Tests.Player.Rooms;
using Game.UIFramework.HUD;
using Game.World;
using Game.World.Gadgets;
using Game.World.Projectiles;

namespace Game.Tests.World;

/// <summary>The shipped raid of the manor at a frame length of its own, with the gadget buttons and the checks of an aimed use.</summary>
public abstract class GadgetAimPlay : IDisposable
{
    private protected readonly ManorRun m_Manor;
    private protected readonly List<PlayerGadgets.GadgetState> m_States = new();

    private protected GadgetAimPlay(double frame)
    {
        m_Manor = new ManorRun(frame);
        // the two aimed gadgets, one in each slot
        m_Manor.ServerRun.Loadout("arc_thrower", "goop_shot");
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        m_Manor.Dispose();
    }

    private protected HeadlessHost Host => m_Manor.Host;

    private protected HeadlessInput Input => m_Manor.Input;

    private protected PlayerHandle Player => m_Manor.Player;

    private protected PlayerGadgets Gadgets => Player.Gadgets!;

    private protected static HUDMenuViewModel Hud => EngineObject.FindFirstOfType<HUDMenuViewModel>()!;

    private protected GadgetButtonViewModel Button(int slot) =>
        (slot == 1 ? Hud.m_Gadget1 : Hud.m_Gadget2)!.GetComponentInChildren<GadgetButtonViewModel>(true)!;

    private protected static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>The raid under way in the hall, the player at the centre, only the monsters the test asks for about.</summary>
    private protected void StartRaid(bool keepABrute = false)
    {
        m_Manor.Start();
        var monsters = EngineObject.FindAllOfType<MonsterHandle>().ToList();
        foreach (var m in monsters.Skip(keepABrute ? 1 : 0)) m.SceneObject.SetActive(false);
        // the brute kept is a target, not a threat: it never notices the player
        Player.Effects!.GraceMode = true;
        m_Manor.StandAt(Vector3.Zero);
        Gadgets.GadgetStateChanged += (_, e) => m_States.Add(e.State);
        // a full battery, so every use can be paid
        Host.StepSeconds(0.2);
    }

    /// <summary>Presses the mouse on the button's centre, which the pointer's hit test must find first, and drags it by the offset in five moves.</summary>
    private protected void PressAndDrag(GadgetButtonViewModel button, Vector2 offset)
    {
        var pointer = new Pointer(Host, Input.Mouse);
        var centre = Pointer.CentreOf(button);
        Assert.True(Pointer.Hits(button));
        pointer.MoveTo(centre);
        Input.Mouse.Press();
        Host.Step();
        for (var i = 1; i <= 5; i++) pointer.MoveTo(centre + offset * (i / 5f));
    }

    /// <summary>The gadget indicator drawn in the world this frame with the shape (in a gadget indicator's colour, not a monster's cone): the aim the player sees.</summary>
    private protected DrawElement? Drawn(Draw.DrawShape shape)
    {
        var colours = Gadgets.m_DebugManager!.m_GadgetIndicatorColors.Select(c => c.ColorValue).ToList();
        return EngineObject.FindAllOfType<DrawElement>().FirstOrDefault(e => e.SceneObject.ActiveInHierarchy && e.Hash.Shape == (int)shape && colours.Contains(e.Color));
    }

    /// <summary>
    /// The aim shows: the gadget in use with its aimed indicator (the skilled-use one, or the given one), drawn in the
    /// world at the player and pointing about the expected way (the stick turns with the tilted camera, so a diagonal
    /// on the screen lands a little off the diagonal on the floor).
    /// </summary>
    private protected void AssertAiming(Gadget gadget, Draw.DrawShape shape, Vector3 along, GadgetIndicator? indicator = null)
    {
        Assert.Same(gadget, Gadgets.GadgetInUse);
        Assert.True(Gadgets.IsGadgetAimVisible);
        Assert.Same(indicator ?? gadget.IndicatorSkilledUse, Gadgets.CurrentIndicator);
        Assert.True(Vector3.Dot(Gadgets.GetAimingDirection(), along) > 0.9f, $"aimed along {Gadgets.GetAimingDirection()}, not {along}");
        var drawn = Drawn(shape);
        Assert.NotNull(drawn);
        var at = drawn!.Transform.Position - Player.Transform.Position;
        Assert.True(new Vector2(at.X, at.Z).Length() < 0.5f, $"the indicator is drawn at {drawn.Transform.Position}, the player is at {Player.Transform.Position}");
        Assert.True(Vector3.Dot(Flat(drawn.Transform.Forward), Gadgets.GetAimingDirection()) > 0.99f, $"the indicator points along {drawn.Transform.Forward}, not {Gadgets.GetAimingDirection()}");
    }

    /// <summary>The one goop shot in flight, a few frames after the throw, moving the expected way.</summary>
    private protected void AssertThrown(Vector3 along, int unitsBefore)
    {
        // the shot follows the aim the player was shown
        var from = Player.Transform.Position;
        Host.StepFrames(2);
        var shot = Assert.Single(EngineObject.FindAllOfType<GoopProjectile>());
        var body = shot.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Dot(Flat(body.Velocity), along) > 0.99f, $"the shot flies along {body.Velocity}, not {along}");
        Assert.True(Vector3.Dot(Flat(shot.Transform.Position - from), along) > 0.95f, $"the shot is at {shot.Transform.Position}, the player at {from}");
        Assert.Equal(unitsBefore - 1, Player.Units!.NumUnits);
        Assert.Contains(PlayerGadgets.GadgetState.Executed, m_States);
        Assert.True(Player.Gadgets!.CurrentKit!.Gadget2!.IsOnCooldown);
    }
}

/// <summary>
/// Aimed gadget use in the shipped raid of the manor, headless, as a player does it: the mouse pressed on a HUD gadget
/// button (through the pointer's hit test) and dragged, J or K held with the arrow keys, a gamepad's shoulder or
/// trigger held with its right stick. The aim shows in the world while held, and letting go uses the gadget the way
/// it was aimed.
/// </summary>
public sealed class GadgetAimTests() : GadgetAimPlay(0.05)
{
    public static TheoryData<float, float, float, float> Drags => new()
    {
        // screen right is the world's +x and screen up its +z (the raid camera looks along +z)
        { 100f, 0f, 1f, 0f },
        { 0f, 100f, 0f, 1f },
        { -70f, -70f, -0.7071f, -0.7071f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Dragging_on_the_goop_shot_button_shows_the_stick_and_the_arrow_and_letting_go_throws_the_shot_the_way_it_was_dragged(float dx, float dy, float x, float z)
    {
        StartRaid();
        var button = Button(2);
        var goop = Gadgets.CurrentKit!.Gadget2!;
        var along = new Vector3(x, 0, z);
        var units = Player.Units!.NumUnits;
        PressAndDrag(button, new Vector2(dx, dy));
        Host.StepSeconds(0.5);
        // the ring of the aim stick shows on the HUD, the arrow on the floor
        Assert.True(button.m_Joystick!.m_Background!.SceneObject.ActiveInHierarchy);
        Assert.True(button.IsJoystickPressed);
        AssertAiming(goop, Draw.DrawShape.Arrow, along);
        var aimed = Gadgets.GetAimingDirection();
        Assert.Empty(EngineObject.FindAllOfType<GoopProjectile>());
        Input.Mouse.Release();
        Host.Step();
        Assert.False(button.m_Joystick.m_Background.SceneObject.ActiveInHierarchy);
        AssertThrown(aimed, units);
        Assert.Null(Gadgets.GadgetInUse);
        Assert.Null(Drawn(Draw.DrawShape.Arrow));
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void A_drag_begun_while_the_player_is_stunned_aims_once_the_stun_is_over_and_letting_go_throws_the_shot()
    {
        StartRaid();
        var button = Button(2);
        var goop = Gadgets.CurrentKit!.Gadget2!;
        var units = Player.Units!.NumUnits;
        // a brute's slam
        Player.Effects!.StunPlayer(1f, true);
        PressAndDrag(button, new Vector2(100, 0));
        Host.Step();
        Assert.True(button.m_Joystick!.m_Background!.SceneObject.ActiveInHierarchy);
        Assert.Null(Gadgets.GadgetInUse);
        Assert.Null(Drawn(Draw.DrawShape.Arrow));
        Assert.True(Host.StepUntil(() => !Player.Effects.IsStunned, 100));
        Host.StepFrames(3);
        AssertAiming(goop, Draw.DrawShape.Arrow, Vector3.UnitX);
        Input.Mouse.Release();
        Host.Step();
        AssertThrown(Vector3.UnitX, units);
    }

    [Fact]
    public void Dragging_back_into_the_dead_zone_before_letting_go_cancels_the_shot_and_pays_nothing()
    {
        StartRaid();
        var button = Button(2);
        var units = Player.Units!.NumUnits;
        PressAndDrag(button, new Vector2(100, 0));
        Host.StepSeconds(0.3);
        Assert.True(Gadgets.IsGadgetAimVisible);
        // back to the centre of the stick: the aim goes away while the button is still held
        Input.Mouse.Position = Pointer.CentreOf(button) + new Vector2(3, 0);
        Host.StepFrames(3);
        Assert.False(Gadgets.IsGadgetAimVisible);
        Assert.Null(Drawn(Draw.DrawShape.Arrow));
        Input.Mouse.Release();
        Host.StepFrames(3);
        Assert.Empty(EngineObject.FindAllOfType<GoopProjectile>());
        Assert.Equal(units, Player.Units.NumUnits);
        Assert.DoesNotContain(PlayerGadgets.GadgetState.Executed, m_States);
        Assert.Contains(PlayerGadgets.GadgetState.Idle, m_States);
        // a cancelled aim still runs the cooldown
        Assert.True(Gadgets.CurrentKit!.Gadget2!.IsOnCooldown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_K_with_an_arrow_aims_the_shot_and_letting_go_of_K_throws_it_that_way(bool arrowUpFirst)
    {
        StartRaid();
        var goop = Gadgets.CurrentKit!.Gadget2!;
        var units = Player.Units!.NumUnits;
        Input.Keyboard.Press(Key.K);
        Host.Step();
        Input.Keyboard.Press(Key.LeftArrow);
        Host.StepSeconds(0.5);
        AssertAiming(goop, Draw.DrawShape.Arrow, -Vector3.UnitX);
        if (arrowUpFirst)
        {
            // an arrow let go of a moment before the gadget key keeps its aim
            Input.Keyboard.Release(Key.LeftArrow);
            Host.StepFrames(2);
            AssertAiming(goop, Draw.DrawShape.Arrow, -Vector3.UnitX);
        }
        Input.Keyboard.Release(Key.K);
        Input.Keyboard.Release(Key.LeftArrow);
        Host.Step();
        AssertThrown(-Vector3.UnitX, units);
    }

    [Fact]
    public void The_gamepad_trigger_held_with_the_right_stick_aims_the_shot_releasing_it_throws_and_a_stick_let_back_to_the_centre_cancels()
    {
        StartRaid();
        var goop = Gadgets.CurrentKit!.Gadget2!;
        var pad = Input.Gamepad;
        var units = Player.Units!.NumUnits;
        pad.SetButton(GamepadButton.RightTrigger, 1f);
        pad.SetStick(GamepadStick.RightStick, new Vector2(0, 1));
        Host.StepSeconds(0.5);
        AssertAiming(goop, Draw.DrawShape.Arrow, Vector3.UnitZ);
        pad.SetButton(GamepadButton.RightTrigger, 0f);
        Host.Step();
        pad.SetStick(GamepadStick.RightStick, Vector2.Zero);
        AssertThrown(Vector3.UnitZ, units);

        // the next use, once the cooldown is over: the stick comes back to the centre before the trigger is let go of
        Assert.True(Host.StepUntil(() => !goop.IsOnCooldown, 100));
        foreach (var shot in EngineObject.FindAllOfType<GoopProjectile>()) shot.SceneObject.SetActive(false);
        m_States.Clear();
        units = Player.Units.NumUnits;
        pad.SetButton(GamepadButton.RightTrigger, 1f);
        pad.SetStick(GamepadStick.RightStick, new Vector2(1, 0));
        Host.StepSeconds(0.3);
        AssertAiming(goop, Draw.DrawShape.Arrow, Vector3.UnitX);
        pad.SetStick(GamepadStick.RightStick, Vector2.Zero);
        Host.StepFrames(2);
        pad.SetButton(GamepadButton.RightTrigger, 0f);
        Host.StepFrames(2);
        Assert.DoesNotContain(EngineObject.FindAllOfType<GoopProjectile>(), s => s.SceneObject.ActiveSelf);
        Assert.Equal(units, Player.Units.NumUnits);
        Assert.DoesNotContain(PlayerGadgets.GadgetState.Executed, m_States);
    }

    public enum Way
    {
        Mouse,
        Keys,
        Gamepad,
    }

    [Theory]
    [InlineData(Way.Mouse)]
    [InlineData(Way.Keys)]
    [InlineData(Way.Gamepad)]
    public void The_arc_thrower_aimed_at_a_brute_holds_on_to_it_and_stuns_it_when_let_go_of(Way way)
    {
        StartRaid(keepABrute: true);
        var arc = Gadgets.CurrentKit!.Gadget1!;
        var brute = EngineObject.FindAllOfType<MonsterHandle>().Single(m => m.SceneObject.ActiveInHierarchy);
        brute.GetComponent<NavMeshAgent>()!.Warp(new Vector3(3, 0, 0));
        Host.Step();
        var units = Player.Units!.NumUnits;
        var button = Button(1);
        switch (way)
        {
            case Way.Mouse:
                PressAndDrag(button, new Vector2(100, 0));
                break;
            case Way.Keys:
                Input.Keyboard.Press(Key.J);
                Input.Keyboard.Press(Key.RightArrow);
                Host.StepFrames(6);
                break;
            case Way.Gamepad:
                Input.Gamepad.SetButton(GamepadButton.RightShoulder, 1f);
                Input.Gamepad.SetStick(GamepadStick.RightStick, new Vector2(1, 0));
                Host.StepFrames(6);
                break;
        }
        Assert.True(Host.StepUntil(() => Player.Actions!.AttachedMonster == brute, 20), $"the arc never took the brute at {brute.Transform.Position}");
        AssertAiming(arc, Draw.DrawShape.Arc, Vector3.UnitX, ((StunGadget)arc).m_AttachedIndicator);
        Assert.False(brute.BehaviorManager!.IsStunned());
        Host.StepSeconds(0.3);
        switch (way)
        {
            case Way.Mouse:
                Input.Mouse.Release();
                break;
            case Way.Keys:
                Input.Keyboard.Release(Key.J);
                Input.Keyboard.Release(Key.RightArrow);
                break;
            case Way.Gamepad:
                Input.Gamepad.SetButton(GamepadButton.RightShoulder, 0f);
                Input.Gamepad.SetStick(GamepadStick.RightStick, Vector2.Zero);
                break;
        }
        Host.StepFrames(2);
        Assert.True(brute.BehaviorManager.IsStunned());
        Assert.Null(Gadgets.GadgetInUse);
        Assert.Equal(units - 1, Player.Units.NumUnits);
        Assert.Empty(m_Manor.ErrorLines);
    }
}

/// <summary>The same raid at seven frames a second, the rate a busy software-rendered raid falls to.</summary>
public sealed class SlowFrameGadgetAimTests() : GadgetAimPlay(1.0 / 7.0)
{
    [Fact]
    public void A_drag_of_three_frames_on_the_goop_shot_button_still_throws_the_shot_the_way_it_was_dragged()
    {
        StartRaid();
        var button = Button(2);
        var units = Player.Units!.NumUnits;
        var centre = Pointer.CentreOf(button);
        Assert.True(Pointer.Hits(button));
        Input.Mouse.Position = centre;
        Host.Step();
        // pressed, and already moving by the next frame; let go of as soon as it is out at the rim
        Input.Mouse.Press();
        Input.Mouse.Position = centre + new Vector2(40, 0);
        Host.Step();
        Input.Mouse.Position = centre + new Vector2(100, 0);
        Host.Step();
        Input.Mouse.Release();
        Host.Step();
        // the HUD's controls reach the gadget a frame after the pointer: the arrow shows as the mouse comes up, and
        // the shot leaves on the next frame
        AssertAiming(Gadgets.CurrentKit!.Gadget2!, Draw.DrawShape.Arrow, Vector3.UnitX);
        AssertThrown(Vector3.UnitX, units);
    }
}
