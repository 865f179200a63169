using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>A keyboard driven by code (tests, headless runs, replays).</summary>
public sealed class HeadlessKeyboard : IKeyboardDevice
{
    private readonly HashSet<Key> m_Down = new();
    private readonly List<Key> m_Presses = new();
    private readonly StringBuilder m_Typed = new();

    public void Press(Key key)
    {
        if (m_Down.Add(key)) m_Presses.Add(key);
    }

    public void Release(Key key) => m_Down.Remove(key);

    public void ReleaseAll() => m_Down.Clear();

    /// <summary>Presses and lets go of the key before the next poll, as a quick tap between two frames does.</summary>
    public void Tap(Key key)
    {
        m_Presses.Add(key);
        m_Down.Remove(key);
    }

    public void ReadPresses(List<Key> presses)
    {
        presses.AddRange(m_Presses);
        m_Presses.Clear();
    }

    /// <summary>Queues typed characters for the next poll.</summary>
    public void Type(string text) => m_Typed.Append(text);

    public bool IsKeyDown(Key key) => m_Down.Contains(key);

    public string ReadTypedText()
    {
        var s = m_Typed.ToString();
        m_Typed.Clear();
        return s;
    }
}

/// <summary>A mouse driven by code. Positions are screen pixels, origin bottom-left.</summary>
public sealed class HeadlessMouse : IMouseDevice
{
    private readonly bool[] m_Buttons = new bool[3];
    private readonly List<MouseButton> m_Presses = new();
    private Vector2 m_Scroll;

    public bool IsPresent { get; set; } = true;

    public Vector2 Position { get; set; }

    public void Press(MouseButton b = MouseButton.Left)
    {
        if (!m_Buttons[(int)b]) m_Presses.Add(b);
        m_Buttons[(int)b] = true;
    }

    public void Release(MouseButton b = MouseButton.Left) => m_Buttons[(int)b] = false;

    /// <summary>Presses and lets go of the button before the next poll, as a click shorter than a frame does.</summary>
    public void Click(MouseButton b = MouseButton.Left)
    {
        m_Presses.Add(b);
        m_Buttons[(int)b] = false;
    }

    public void ReadPresses(List<MouseButton> presses)
    {
        presses.AddRange(m_Presses);
        m_Presses.Clear();
    }

    public void Scroll(Vector2 delta) => m_Scroll += delta;

    public bool IsButtonDown(MouseButton button) => m_Buttons[(int)button];

    public Vector2 ReadScrollDelta()
    {
        var s = m_Scroll;
        m_Scroll = Vector2.Zero;
        return s;
    }
}

/// <summary>A touch screen driven by code.</summary>
public sealed class HeadlessTouchscreen : ITouchDevice
{
    private readonly List<TouchPoint> m_Touches = new();

    public void Down(int fingerId, Vector2 position)
    {
        m_Touches.RemoveAll(t => t.FingerId == fingerId);
        m_Touches.Add(new TouchPoint(fingerId, position));
    }

    public void Move(int fingerId, Vector2 position) => Down(fingerId, position);

    public void Up(int fingerId) => m_Touches.RemoveAll(t => t.FingerId == fingerId);

    public int TouchCount => m_Touches.Count;

    public TouchPoint GetTouch(int index) => m_Touches[index];
}

/// <summary>A gamepad driven by code.</summary>
public sealed class HeadlessGamepad : IGamepadDevice
{
    private readonly Dictionary<GamepadButton, float> m_Buttons = new();
    private readonly List<GamepadButton> m_Presses = new();
    private readonly Vector2[] m_Sticks = new Vector2[2];

    public bool IsConnected { get; set; } = true;

    public void SetButton(GamepadButton b, float value)
    {
        if (value >= InputSettings.DefaultButtonPressPoint && m_Buttons.GetValueOrDefault(b) < InputSettings.DefaultButtonPressPoint) m_Presses.Add(b);
        m_Buttons[b] = value;
    }

    /// <summary>Presses and lets go of the button before the next poll.</summary>
    public void Tap(GamepadButton b)
    {
        m_Presses.Add(b);
        m_Buttons[b] = 0f;
    }

    public void ReadPresses(List<GamepadButton> presses)
    {
        presses.AddRange(m_Presses);
        m_Presses.Clear();
    }

    public void SetStick(GamepadStick s, Vector2 value) => m_Sticks[(int)s] = value;

    public float GetButton(GamepadButton button) => m_Buttons.GetValueOrDefault(button);

    public Vector2 GetStick(GamepadStick stick) => m_Sticks[(int)stick];
}

/// <summary>The four headless devices, installed on the input system together.</summary>
public sealed class HeadlessInput
{
    public HeadlessKeyboard Keyboard { get; } = new();
    public HeadlessMouse Mouse { get; } = new();
    public HeadlessTouchscreen Touchscreen { get; } = new();
    public HeadlessGamepad Gamepad { get; } = new();

    /// <summary>Creates the devices and makes them the input system's devices (call after <see cref="EngineRuntime.Reset"/>).</summary>
    public static HeadlessInput Install()
    {
        var h = new HeadlessInput();
        InputSystem.Keyboard = h.Keyboard;
        InputSystem.Mouse = h.Mouse;
        InputSystem.Touchscreen = h.Touchscreen;
        InputSystem.Gamepad = h.Gamepad;
        InputSystem.EnsureInstalled();
        return h;
    }
}

/// <summary>
/// Base of on-screen controls (joystick, buttons): writes its value to the control named by
/// <see cref="ControlPath"/> on the <see cref="InputSystem.VirtualGamepad"/>. Disabling it writes zero.
/// </summary>
public abstract class OnScreenControl : Component
{
    private bool m_Written;
    private bool m_WasVector;

    /// <summary>The control path that receives the value ("&lt;Gamepad&gt;/leftStick", "&lt;Gamepad&gt;/buttonSouth").</summary>
    [field: Stored]
    public string? ControlPath { get; set; }

    protected void SendValueToControl(float value)
    {
        if (string.IsNullOrEmpty(ControlPath)) return;
        InputSystem.VirtualGamepad.Write(ControlPath, value);
        m_Written = true;
        m_WasVector = false;
    }

    protected void SendValueToControl(Vector2 value)
    {
        if (string.IsNullOrEmpty(ControlPath)) return;
        InputSystem.VirtualGamepad.Write(ControlPath, value);
        m_Written = true;
        m_WasVector = true;
    }

    protected internal override void OnDisable()
    {
        if (!m_Written || string.IsNullOrEmpty(ControlPath)) return;
        if (m_WasVector) InputSystem.VirtualGamepad.Write(ControlPath, Vector2.Zero);
        else InputSystem.VirtualGamepad.Write(ControlPath, 0f);
        m_Written = false;
    }
}
