using System.Numerics;
using Engine;
using Engine.Input;
using Game.HUD;
using Game.UIFramework;
using Game.UIFramework.HUD;

namespace Game.Tests.UIFramework;

/// <summary>The on-screen stick driven by the mouse through the real event system, writing into the virtual gamepad.</summary>
public sealed class JoystickTests
{
    private readonly HudWorld m_World = new();
    private static readonly Vector2 Home = new(300, 250);

    public static TheoryData<float, float, Joystick.BiasMode, bool, float, float, float, float, float> Drags => new()
    {
        // drag (radii), mode, squared curve, then input x, biased x, biased y, knob x (radii) and the gamepad's x
        { 0.6f, 0f, Joystick.BiasMode.CombinedMagnitude, false, 0.6f, 0.6f, 0f, 0.6f, 0.6f },
        // beyond the rim the input is the unit direction and the knob stops at the handle range
        { 1.5f, 0f, Joystick.BiasMode.CombinedMagnitude, false, 1f, 1f, 0f, 1f, 1f },
        // inside the dead zone nothing is sent
        { 0.08f, 0f, Joystick.BiasMode.CombinedMagnitude, false, 0f, 0f, 0f, 0f, 0f },
        // the response curve shapes the length, evaluated at the unclamped magnitude and held at its end value
        { 0.5f, 0f, Joystick.BiasMode.CombinedMagnitude, true, 0.5f, 0.25f, 0f, 0.5f, 0.25f },
        { 2f, 0f, Joystick.BiasMode.CombinedMagnitude, true, 1f, 1f, 0f, 1f, 1f },
        // per axis: the sign is kept and an axis at zero gets +curve(0)
        { -0.5f, 0f, Joystick.BiasMode.AxisValue, true, -0.5f, -0.25f, 0f, -0.5f, -0.25f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_is_clamped_to_the_rim_shaped_by_the_dead_zone_and_curve_and_written_to_the_gamepad(
        float dx, float dy, Joystick.BiasMode mode, bool squared, float inputX, float biasX, float biasY, float knobX, float padX)
    {
        var stick = m_World.Stick(Home, "<Gamepad>/leftStick", s =>
        {
            s.m_DeadZone = 0.1f;
            s.m_BiasMode = mode;
            if (squared) s.m_Bias = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 0.25f, 1f, 1f), new Keyframe(1f, 1f, 2f, 2f));
        });
        m_World.MouseDown(Home);
        m_World.MouseTo(Home + new Vector2(dx, dy) * 100f);
        Assert.Equal(inputX, stick.Horizontal, 3);
        Assert.Equal(biasX, stick.BiasInput.X, 2);
        Assert.Equal(biasY, stick.BiasInput.Y, 2);
        Assert.Equal(knobX * 100f, stick.m_Handle!.AnchoredPosition.X, 1);
        m_World.Host.Step();
        Assert.Equal(padX, HudWorld.Pad(GamepadStick.LeftStick).X, 2);

        // letting go returns everything to zero
        m_World.MouseUp();
        Assert.Equal(Vector2.Zero, stick.BiasInput);
        Assert.Equal(Vector2.Zero, stick.m_Handle.AnchoredPosition);
        m_World.Host.Step();
        Assert.Equal(Vector2.Zero, HudWorld.Pad(GamepadStick.LeftStick));
    }

    [Fact]
    public void A_press_and_release_send_two_events_the_release_carrying_the_last_input()
    {
        var stick = m_World.Stick(Home, "<Gamepad>/leftStick");
        var events = new List<Joystick.JoystickEventArgs>();
        stick.JoystickEvent += (_, e) => events.Add(e);
        m_World.MouseDown(Home + new Vector2(50, 0));
        m_World.MouseUp();
        Assert.Equal(2, events.Count);
        Assert.True(events[0] is { IsDown: true, Pressed: true, Released: false });
        Assert.True(events[1] is { IsUp: true, Released: true, Pressed: false });
        Assert.Equal(0.5f, events[0].Horizontal, 2);
        Assert.Equal(events[0].Horizontal, events[1].Horizontal);
    }

    [Fact]
    public void A_hold_longer_than_the_auto_cancel_time_lets_go_and_later_drags_of_that_pointer_are_ignored()
    {
        var stick = m_World.Stick(Home, "<Gamepad>/leftStick", s => s.m_AutoCancelTime = 2f);
        m_World.MouseDown(Home + new Vector2(60, 0));
        Assert.True(stick.IsPressed);
        m_World.Host.StepSeconds(2.2);
        Assert.False(stick.IsPressed);
        m_World.MouseTo(Home + new Vector2(0, 80));
        Assert.Equal(Vector2.Zero, stick.BiasInput);
        Assert.Equal(Vector2.Zero, HudWorld.Pad(GamepadStick.LeftStick));
    }

    [Fact]
    public void A_floating_stick_jumps_to_the_press_and_its_background_comes_home_on_release()
    {
        var stick = m_World.Stick(Home, "<Gamepad>/leftStick", s =>
        {
            s.m_Kind = Joystick.Kind.Floating;
            s.m_HorizontalAnchorRange = 100;
            s.m_VerticalAnchorRange = 100;
        });
        var home = stick.m_Background!.AnchoredPosition;
        m_World.MouseDown(Home + new Vector2(60, -40));
        Assert.Equal(home + new Vector2(60, -40), stick.m_Background.AnchoredPosition);
        Assert.Equal(Vector2.Zero, stick.BiasInput);
        m_World.MouseUp();
        Assert.Equal(home, stick.m_Background.AnchoredPosition);
    }

    [Fact]
    public void The_mouse_dragging_one_stick_across_the_other_moves_only_the_first_while_a_finger_works_the_second()
    {
        var move = m_World.Stick(new Vector2(250, 250), "<Gamepad>/leftStick");
        var aim = m_World.Stick(new Vector2(1000, 250), "<Gamepad>/rightStick");
        // the mouse takes the aim stick and sweeps across the whole screen, over the movement stick
        m_World.MouseDown(new Vector2(1000, 250));
        m_World.MouseTo(new Vector2(600, 250));
        m_World.MouseTo(new Vector2(250, 250));
        m_World.MouseTo(new Vector2(300, 300));
        Assert.True(aim.IsPressed);
        Assert.False(move.IsPressed);
        Assert.Equal(Vector2.Zero, move.BiasInput);
        m_World.Host.Step();
        Assert.Equal(Vector2.Zero, HudWorld.Pad(GamepadStick.LeftStick));
        Assert.True(HudWorld.Pad(GamepadStick.RightStick).X < -0.9f);

        // a finger on the movement stick at the same time drives it
        m_World.Input.Touchscreen.Down(3, new Vector2(250, 250));
        m_World.Host.Step();
        m_World.Input.Touchscreen.Move(3, new Vector2(250, 330));
        m_World.Host.StepFrames(2);
        Assert.True(move.IsPressed);
        Assert.Equal(0.8f, HudWorld.Pad(GamepadStick.LeftStick).Y, 2);
        Assert.True(HudWorld.Pad(GamepadStick.RightStick).X < -0.9f);
        m_World.Input.Touchscreen.Up(3);
        m_World.MouseUp();
        m_World.Host.Step();
        Assert.Equal(Vector2.Zero, HudWorld.Pad(GamepadStick.LeftStick));
        Assert.Equal(Vector2.Zero, HudWorld.Pad(GamepadStick.RightStick));
    }
}
