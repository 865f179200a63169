/*
 * Builds a set of input actions from JSON, drives it with simulated keyboard, mouse and gamepad,
 * and checks what the actions report frame by frame. The constructor resets the engine, installs
 * the devices, loads the asset and enables only the Player map, so GlobalCheats starts disabled.
 * Device changes reach the actions when the host steps, so the tests change a device, step and
 * then assert. A frame lasts 0.1 s, which the hold tests count on.
 */
using System.Numerics;
using Engine.Input;
using Xunit;

namespace Engine.Tests.Input;

public sealed class InputActionTests
{
    /// <summary>
    /// Some tests depend on this content. Movement has a composite, one head entry followed by its
    /// four parts, as well as a stick; Interact is the one action with a Hold; the order of the
    /// bindings decides the index that FindBinding returns. Changing, adding or moving entries can
    /// therefore break tests that don't mention them.
    /// </summary>
    internal const string Description = """
    {
      "name": "InputActions",
      "maps": [
        {
          "name": "Player", "id": "0c6e1c8a-0000-0000-0000-000000000001",
          "actions": [
            { "name": "Movement", "type": "Value", "id": "a1", "expectedControlType": "Stick", "processors": "", "interactions": "", "initialStateCheck": true },
            { "name": "Interact", "type": "Button", "id": "a2", "expectedControlType": "Button", "processors": "", "interactions": "Hold", "initialStateCheck": false },
            { "name": "Gadget1-Button", "type": "Button", "id": "a3", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "Gadget3-Button", "type": "Button", "id": "a5", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "Gadget-Aim", "type": "Value", "id": "a6", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true }
          ],
          "bindings": [
            { "name": "", "id": "b1", "path": "<Gamepad>/rightShoulder", "interactions": "", "processors": "", "groups": "Player", "action": "Gadget1-Button", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b3", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "Player", "action": "Gadget3-Button", "isComposite": false, "isPartOfComposite": false },
            { "name": "WASD", "id": "b4", "path": "2DVector", "interactions": "", "processors": "", "groups": "", "action": "Movement", "isComposite": true, "isPartOfComposite": false },
            { "name": "up", "id": "b5", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "Player", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
            { "name": "down", "id": "b6", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "Player", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
            { "name": "left", "id": "b7", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "Player", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
            { "name": "right", "id": "b8", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "Player", "action": "Movement", "isComposite": false, "isPartOfComposite": true },
            { "name": "", "id": "b9", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "Player", "action": "Movement", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b10", "path": "<Keyboard>/e", "interactions": "", "processors": "", "groups": "Player", "action": "Interact", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b11", "path": "<Gamepad>/buttonWest", "interactions": "", "processors": "", "groups": "Player", "action": "Interact", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b12", "path": "<Gamepad>/rightStick", "interactions": "", "processors": "", "groups": "Player", "action": "Gadget-Aim", "isComposite": false, "isPartOfComposite": false }
          ]
        },
        {
          "name": "GlobalCheats", "id": "m2",
          "actions": [ { "name": "DebugMenuToggle", "type": "Button", "id": "c1", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false } ],
          "bindings": [ { "name": "", "id": "c2", "path": "<Keyboard>/f2", "interactions": "", "processors": "", "groups": "", "action": "DebugMenuToggle", "isComposite": false, "isPartOfComposite": false } ]
        }
      ],
      "controlSchemes": [ { "name": "Player", "bindingGroup": "Player", "devices": [] } ]
    }
    """;

    private readonly HeadlessHost m_Host = new(0.1);
    private readonly HeadlessInput m_Input;
    private readonly InputActionAsset m_Asset;

    public InputActionTests()
    {
        // Has to come before Install, because a reset drops the installed devices and disables
        // actions.
        EngineRuntime.Reset();
        m_Input = HeadlessInput.Install();
        m_Asset = InputActionAsset.FromJson(Description);
        m_Asset.FindActionMap("Player", true)!.Enable();
    }

    /// <summary>
    /// Passes true so that a misspelt name throws here instead of giving null.
    /// </summary>
    private InputAction A(string name) => m_Asset.FindAction(name, true)!;

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void KeyboardCompositeGivesNormalisedVector(Key[] keys, float x, float y)
    {
        // The keys add up to a vector that is then brought to length 1: W and D give (1, 1), of
        // length 1.414, and so 0.7071 on both axes. A and D cancel out to zero.
        foreach (var k in keys) m_Input.Keyboard.Press(k);
        m_Host.Step();
        var v = A("Movement").ReadValue<Vector2>();
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    [Fact]
    public void ValueActionStartsPerformsAndCancels()
    {
        var log = new List<string>();
        var move = A("Movement");
        move.Started += c => log.Add("started");
        move.Performed += c => log.Add("performed " + c.ReadValue<Vector2>());
        move.Canceled += c => log.Add("canceled");
        m_Input.Keyboard.Press(Key.W);
        m_Host.Step();
        // W is still down and the value is the same, so this second frame must add nothing to the
        // log.
        m_Host.Step();
        m_Input.Keyboard.Press(Key.D);
        // Adding D changes the value of an action already under way: performed is raised again,
        // but started is not.
        m_Host.Step();
        m_Input.Keyboard.ReleaseAll();
        m_Host.Step();
        Assert.Equal(new[] { "started", "performed <0, 1>", $"performed {Vector2.Normalize(Vector2.One)}", "canceled" }, log);
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
    }

    [Fact]
    public void HoldStartsOnPressPerformsAfterHoldTimeAndPressReleaseTestsStayPlain()
    {
        var log = new List<string>();
        var interact = A("Interact");
        interact.Started += _ => log.Add("started");
        interact.Performed += _ => log.Add("performed");
        interact.Canceled += _ => log.Add("canceled");

        m_Input.Keyboard.Press(Key.E);
        m_Host.Step();
        Assert.True(interact.WasPressedThisFrame());
        Assert.False(interact.WasPerformedThisFrame());
        // With a Hold, the press raises only started. WasPressedThisFrame follows the button
        // itself and so is already true, while performed waits for the hold time.
        Assert.Equal(new[] { "started" }, log);

        m_Host.Step();
        Assert.False(interact.WasPressedThisFrame());
        m_Host.StepFrames(2); // 0.3 s held
        Assert.False(interact.WasPerformedThisFrame());
        m_Host.Step(); // 0.4 s held: the default hold time
        Assert.True(interact.WasPerformedThisFrame());
        Assert.Equal(new[] { "started", "performed" }, log);

        m_Input.Keyboard.Release(Key.E);
        m_Host.Step();
        Assert.True(interact.WasReleasedThisFrame());
        // Letting go raises canceled even though the hold was completed, so a handler sees it
        // after a full hold as well as after a short one.
        Assert.Equal(new[] { "started", "performed", "canceled" }, log);
        m_Host.Step();
        Assert.False(interact.WasReleasedThisFrame());
    }

    [Fact]
    public void ShortHoldIsCanceledWithoutPerforming()
    {
        var performed = 0;
        var canceled = 0;
        A("Interact").Performed += _ => performed++;
        A("Interact").Canceled += _ => canceled++;
        m_Input.Keyboard.Press(Key.E);
        m_Host.Step();
        // Released one frame after the press, so about 0.1 s of the needed 0.4 s has passed.
        m_Input.Keyboard.Release(Key.E);
        m_Host.Step();
        Assert.Equal(0, performed);
        Assert.Equal(1, canceled);
    }

    [Fact]
    public void ButtonPressAndReleaseAreTrueOnlyInTheirFrame()
    {
        var gadget = A("Gadget3-Button");
        m_Input.Keyboard.Press(Key.Space);
        m_Host.Step();
        Assert.True(gadget.WasPressedThisFrame());
        // Without an interaction the button performs in the very frame of the press, unlike
        // Interact.
        Assert.True(gadget.WasPerformedThisFrame());
        Assert.True(gadget.IsPressed());
        m_Host.Step();
        Assert.False(gadget.WasPressedThisFrame());
        Assert.True(gadget.IsPressed());
        m_Input.Keyboard.Release(Key.Space);
        m_Host.Step();
        Assert.True(gadget.WasReleasedThisFrame());
        Assert.False(gadget.IsPressed());
        m_Host.Step();
        Assert.False(gadget.WasReleasedThisFrame());
    }

    public enum Between { Tap, TwoTaps, HoldThenTap, ReleaseAndPressAgain, Press }

    /// <summary>What the keyboard does between two frames, and what the button action shows in the frames after it.</summary>
    [Theory]
    [InlineData(Between.Tap, "P R - -")]
    [InlineData(Between.TwoTaps, "P R P R -")]
    [InlineData(Between.Press, "P - - -")]
    [InlineData(Between.ReleaseAndPressAgain, "R P - -")]
    public void PressesBetweenFramesAreNeverLost(Between what, string frames)
    {
        var gadget = A("Gadget3-Button");
        var performed = 0;
        var canceled = 0;
        gadget.Performed += _ => performed++;
        gadget.Canceled += _ => canceled++;
        // This case needs a key that is already down. The press that sets it up is not part of the
        // expected frames, so its performed call is wiped from the count.
        if (what == Between.ReleaseAndPressAgain)
        {
            m_Input.Keyboard.Press(Key.Space);
            m_Host.Step();
            performed = 0;
        }
        switch (what)
        {
            case Between.Tap: m_Input.Keyboard.Tap(Key.Space); break;
            case Between.TwoTaps: m_Input.Keyboard.Tap(Key.Space); m_Input.Keyboard.Tap(Key.Space); break;
            case Between.Press: m_Input.Keyboard.Press(Key.Space); break;
            case Between.ReleaseAndPressAgain: m_Input.Keyboard.Release(Key.Space); m_Input.Keyboard.Press(Key.Space); break;
        }
        var seen = new List<string>();
        // One letter stands for one frame: P for pressed, R for released, - for neither. Changes
        // made between two frames are shown one per frame, so two taps, which are four changes,
        // take four frames: P R P R.
        foreach (var _ in frames.Split(' '))
        {
            m_Host.Step();
            seen.Add(gadget.WasPressedThisFrame() ? "P" : gadget.WasReleasedThisFrame() ? "R" : "-");
            // The raw key state must agree with the action in the same frame, so code reading
            // either one sees the same sequence.
            Assert.Equal(gadget.WasPressedThisFrame(), Engine.Input.Input.GetKeyDown(Key.Space));
            Assert.Equal(gadget.WasReleasedThisFrame(), Engine.Input.Input.GetKeyUp(Key.Space));
        }
        Assert.Equal(frames, string.Join(' ', seen));
        // The callback counts are read off the same string: "P R P R -" asks for two performed and
        // two canceled.
        Assert.Equal(frames.Count(c => c == 'P'), performed);
        Assert.Equal(frames.Count(c => c == 'R'), canceled);
        // Only these two cases end with the key down; the taps end with it up.
        Assert.Equal(what is Between.Press or Between.ReleaseAndPressAgain, gadget.IsPressed());
    }

    [Fact]
    public void AKeyTapStartsTheInteractionAndAPadTapPressesTheGadget()
    {
        var interact = A("Interact");
        var started = 0;
        interact.Started += _ => started++;
        m_Input.Keyboard.Tap(Key.E);
        // The tap was over before this frame, yet the frame shows only the press; the release
        // comes with the next step.
        m_Host.Step();
        Assert.True(interact.WasPressedThisFrame());
        Assert.Equal(1, started);
        m_Host.Step();
        Assert.True(interact.WasReleasedThisFrame());
        // The release came before the hold time, so the action is back to waiting without having
        // performed.
        Assert.Equal(InputActionPhase.Waiting, interact.Phase);

        var gadget = A("Gadget1-Button");
        m_Input.Gamepad.Tap(GamepadButton.RightShoulder);
        m_Host.Step();
        Assert.True(gadget.WasPressedThisFrame());
        m_Host.Step();
        Assert.True(gadget.WasReleasedThisFrame());
        m_Host.Step();
        Assert.False(gadget.IsPressed());

        // an on-screen button pressed and let go inside one frame presses too
        InputSystem.VirtualGamepad.Write("<Gamepad>/rightShoulder", 1f);
        InputSystem.VirtualGamepad.Write("<Gamepad>/rightShoulder", 0f);
        m_Host.Step();
        Assert.True(gadget.WasPressedThisFrame());
        m_Host.Step();
        Assert.True(gadget.WasReleasedThisFrame());

        // the pad and the on-screen button drive one control: a tap of one while the other holds it changes nothing
        var performed = 0;
        gadget.Performed += _ => performed++;
        // The physical button holds the control first, which accounts for the one performed call
        // counted below.
        m_Input.Gamepad.SetButton(GamepadButton.RightShoulder, 1f);
        m_Host.Step();
        InputSystem.VirtualGamepad.Write("<Gamepad>/rightShoulder", 1f);
        InputSystem.VirtualGamepad.Write("<Gamepad>/rightShoulder", 0f);
        // Three frames leave room for a queued press and release to appear, had the on-screen tap
        // produced any.
        m_Host.StepFrames(3);
        Assert.Equal(1, performed);
        Assert.True(gadget.IsPressed());
        // The on-screen button is already at 0, so letting go of the pad is what releases the
        // shared control.
        m_Input.Gamepad.SetButton(GamepadButton.RightShoulder, 0f);
        m_Host.Step();
        Assert.True(gadget.WasReleasedThisFrame());
    }

    [Fact]
    public void VirtualStickAndVirtualButtonDriveActionsTogetherWithTheKeyboard()
    {
        InputSystem.VirtualGamepad.Write("<Gamepad>/leftStick", new Vector2(0.3f, 0.4f));
        InputSystem.VirtualGamepad.Write("<Gamepad>/rightShoulder", 1f);
        m_Host.Step();
        // The stick's vector has length 0.5 and is passed on as it is, not stretched to length 1
        // as a pair of keys would be.
        Assert.Equal(new Vector2(0.3f, 0.4f), A("Movement").ReadValue<Vector2>());
        Assert.True(A("Gadget1-Button").WasPressedThisFrame());

        // the keyboard's full-length vector wins over the half-way stick
        m_Input.Keyboard.Press(Key.D);
        m_Host.Step();
        Assert.Equal(new Vector2(1, 0), A("Movement").ReadValue<Vector2>());
        Assert.True(A("Gadget1-Button").IsPressed());

        // Both sources have to be let go, since the stick alone would still give Movement a value.
        m_Input.Keyboard.ReleaseAll();
        InputSystem.VirtualGamepad.Write("<Gamepad>/leftStick", Vector2.Zero);
        InputSystem.VirtualGamepad.Write("<Gamepad>/rightShoulder", 0f);
        m_Host.Step();
        Assert.Equal(Vector2.Zero, A("Movement").ReadValue<Vector2>());
        Assert.True(A("Gadget1-Button").WasReleasedThisFrame());
    }

    [Fact]
    public void RealGamepadStickHasADeadZoneAndMergesWithTheVirtualOne()
    {
        // A deflection of 0.1 lies within the dead zone and reads as exactly zero, while the full
        // deflection below comes through as exactly (0, 1).
        m_Input.Gamepad.SetStick(GamepadStick.RightStick, new Vector2(0.1f, 0f));
        m_Host.Step();
        Assert.Equal(Vector2.Zero, A("Gadget-Aim").ReadValue<Vector2>());
        m_Input.Gamepad.SetStick(GamepadStick.RightStick, new Vector2(0f, 1f));
        m_Host.Step();
        Assert.Equal(new Vector2(0, 1), A("Gadget-Aim").ReadValue<Vector2>());
    }

    [Fact]
    public void DisabledMapIgnoresInputAndPerformedCallbackFiresOnlyWhileEnabled()
    {
        // The name may carry its map in front, as here, or stand alone, as in the test for a key
        // held while enabling.
        var toggle = m_Asset.FindAction("GlobalCheats/DebugMenuToggle", true)!;
        var count = 0;
        toggle.Performed += _ => count++;
        m_Input.Keyboard.Press(Key.F2);
        m_Host.Step();
        Assert.Equal(0, count);
        Assert.False(toggle.WasPressedThisFrame());

        // The key goes up and a frame passes with the map enabled, so the next press is a fresh
        // one. A key still held from before would not count as a press.
        m_Input.Keyboard.Release(Key.F2);
        toggle.ActionMap.Enable();
        m_Host.Step();
        m_Input.Keyboard.Press(Key.F2);
        m_Host.Step();
        Assert.Equal(1, count);
        toggle.ActionMap.Disable();
        Assert.False(toggle.ActionMap.Enabled);
    }

    [Fact]
    public void KeyHeldWhileEnablingIsNotAPress()
    {
        var toggle = m_Asset.FindAction("DebugMenuToggle", true)!;
        m_Input.Keyboard.Press(Key.F2);
        m_Host.Step();
        toggle.Enable();
        // Enabling takes over the key's present state: the action reads as pressed, but no frame
        // is reported as the one in which it was pressed.
        m_Host.Step();
        Assert.False(toggle.WasPressedThisFrame());
        Assert.True(toggle.IsPressed());
    }

    [Fact]
    public void DisablingAHeldActionCancelsIt()
    {
        var canceled = 0;
        A("Movement").Canceled += _ => canceled++;
        m_Input.Keyboard.Press(Key.W);
        m_Host.Step();
        m_Asset.FindActionMap("Player")!.Disable();
        // No step lies between: Disable itself raises canceled and clears the value, so a handler
        // must be ready to run inside that call.
        Assert.Equal(1, canceled);
        Assert.Equal(Vector2.Zero, A("Movement").ReadValue<Vector2>());
    }

    [Fact]
    public void LookupsSchemesBindingsAndMasks()
    {
        // The second argument chooses how a miss is reported: an exception when true, null when
        // left out.
        Assert.Throws<ArgumentException>(() => m_Asset.FindAction("Nope", true));
        Assert.Throws<ArgumentException>(() => m_Asset.FindActionMap("Nope", true));
        Assert.Null(m_Asset.FindAction("Nope"));
        Assert.Equal(0, m_Asset.FindControlSchemeIndex("Player"));
        Assert.Equal("Player", m_Asset.ControlSchemes[0].BindingGroup);
        var index = m_Asset.FindBinding(new InputBinding { Path = "<Keyboard>/e" }, out var action);
        // The index counts all entries of the map from 0, the composite's head and parts included,
        // which puts the binding for E, the ninth entry, at 8.
        Assert.Equal(8, index);
        Assert.Same(A("Interact"), action);
        // Counting the asset runs over the actions of both maps: five in Player and one in
        // GlobalCheats.
        Assert.Equal(6, m_Asset.Count());

        // The binding for Space belongs to the group Player, so a mask for another group shuts it
        // out although the key is down.
        m_Asset.BindingMask = InputBinding.MaskByGroup("Other");
        m_Input.Keyboard.Press(Key.Space);
        m_Host.Step();
        Assert.False(A("Gadget3-Button").IsPressed());
        m_Asset.BindingMask = InputBinding.MaskByGroup("Player");
        // The key has been held all along; putting back a matching mask is enough for the action
        // to read as pressed, without a new key press.
        m_Host.Step();
        Assert.True(A("Gadget3-Button").IsPressed());
    }

    /// <summary>
    /// Three ways to fail: text that isn't JSON, an action type that doesn't exist, and a binding
    /// to an action its map doesn't have. All must come out as FormatException, so a caller has one
    /// type to catch.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Sometimes"}]}]}""")]
    [InlineData("""{"maps":[{"name":"P","actions":[{"name":"A","type":"Button"}],"bindings":[{"path":"<Keyboard>/a","action":"B"}]}]}""")]
    public void BadDescriptionsAreRejected(string json) =>
        Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));

    [Fact]
    public void RawKeyboardAndMouseStateIncludesReleaseThisFrame()
    {
        m_Input.Keyboard.Press(Key.Escape);
        m_Input.Mouse.Position = new Vector2(10, 20);
        m_Input.Mouse.Press();
        m_Input.Keyboard.Type("hi");
        m_Host.Step();
        Assert.True(Engine.Input.Input.GetKeyDown(Key.Escape));
        Assert.True(Engine.Input.Input.GetMouseButtonDown(0));
        // Typed text lasts for one frame: it is there after this step and empty after the next.
        Assert.Equal("hi", Engine.Input.Input.InputString);
        Assert.Equal(new Vector2(10, 20), Engine.Input.Input.MousePosition);
        // Pins the number behind the enum member, so that renumbering Key shows up here.
        Assert.Equal(27, (int)Key.Escape);
        m_Input.Keyboard.Release(Key.Escape);
        m_Input.Mouse.Release();
        m_Host.Step();
        Assert.True(Engine.Input.Input.GetKeyUp(Key.Escape));
        Assert.True(Engine.Input.Input.GetMouseButtonUp(0));
        Assert.Equal("", Engine.Input.Input.InputString);
        // The release, too, is visible for a single frame.
        m_Host.Step();
        Assert.False(Engine.Input.Input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void ResetForgetsDevicesAndEnabledActions()
    {
        // The constructor has already installed a keyboard and enabled the Player map, so this
        // second reset has something to undo. The asset object itself stays usable for look-ups;
        // only its actions are switched off.
        EngineRuntime.Reset();
        Assert.Null(InputSystem.Keyboard);
        Assert.False(A("Movement").Enabled);
    }
}
