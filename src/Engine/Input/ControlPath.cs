using System.Numerics;

namespace Engine.Input;

public enum InputDeviceKind
{
    Keyboard,
    Mouse,
    Gamepad,
}

/// <summary>Which part of a two-axis control a path names ("&lt;Gamepad&gt;/leftStick/x").</summary>
public enum ControlPart
{
    Whole,
    X,
    Y,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// A parsed control path such as "&lt;Keyboard&gt;/w", "&lt;Mouse&gt;/leftButton" or "&lt;Gamepad&gt;/leftStick".
/// Keyboard keys are named like <see cref="Key"/> in lower camel case ("space", "leftShift", "f2", "digit1" or "1");
/// mouse controls are leftButton, rightButton, middleButton, position, delta, scroll; gamepad controls are
/// leftStick, rightStick, dpad (each with /x, /y, /up, /down, /left, /right), buttonSouth, buttonEast,
/// buttonWest, buttonNorth, leftShoulder, rightShoulder, leftTrigger, rightTrigger, start, select,
/// leftStickPress, rightStickPress.
/// </summary>
public readonly record struct ControlPath(InputDeviceKind Device, string Control, Key Key, MouseButton? Mouse, GamepadButton? PadButton, GamepadStick? Stick, bool IsDpad, ControlPart Part)
{
    public override string ToString() => $"<{Device}>/{Control}";

    public bool IsVector => Part == ControlPart.Whole && (Stick is not null || IsDpad || Control is "position" or "delta" or "scroll");

    public static bool TryParse(string? path, out ControlPath result)
    {
        result = default;
        if (string.IsNullOrWhiteSpace(path)) return false;
        var p = path.Trim();
        if (!p.StartsWith('<')) return false;
        var close = p.IndexOf('>');
        if (close < 0 || close + 2 > p.Length || p[close + 1] != '/') return false;
        var device = p[1..close];
        var rest = p[(close + 2)..];
        var segs = rest.Split('/');
        var control = segs[0];
        var part = ControlPart.Whole;
        if (segs.Length > 1)
        {
            part = segs[1].ToLowerInvariant() switch
            {
                "x" => ControlPart.X,
                "y" => ControlPart.Y,
                "up" => ControlPart.Up,
                "down" => ControlPart.Down,
                "left" => ControlPart.Left,
                "right" => ControlPart.Right,
                _ => (ControlPart)(-1),
            };
            if ((int)part < 0 || segs.Length > 2) return false;
        }
        switch (device.ToLowerInvariant())
        {
            case "keyboard":
                if (part != ControlPart.Whole) return false;
                if (!TryParseKey(control, out var key)) return false;
                result = new ControlPath(InputDeviceKind.Keyboard, control, key, null, null, null, false, part);
                return true;
            case "mouse":
            case "pointer":
                switch (control.ToLowerInvariant())
                {
                    case "leftbutton":
                    case "press":
                        result = new ControlPath(InputDeviceKind.Mouse, "leftButton", Key.None, MouseButton.Left, null, null, false, part);
                        return part == ControlPart.Whole;
                    case "rightbutton":
                        result = new ControlPath(InputDeviceKind.Mouse, "rightButton", Key.None, MouseButton.Right, null, null, false, part);
                        return part == ControlPart.Whole;
                    case "middlebutton":
                        result = new ControlPath(InputDeviceKind.Mouse, "middleButton", Key.None, MouseButton.Middle, null, null, false, part);
                        return part == ControlPart.Whole;
                    case "position":
                    case "delta":
                    case "scroll":
                        result = new ControlPath(InputDeviceKind.Mouse, control.ToLowerInvariant(), Key.None, null, null, null, false, part);
                        return true;
                }
                return false;
            case "gamepad":
                var c = control.ToLowerInvariant();
                if (c is "leftstick" or "rightstick")
                {
                    result = new ControlPath(InputDeviceKind.Gamepad, control, Key.None, null, null, c == "leftstick" ? GamepadStick.LeftStick : GamepadStick.RightStick, false, part);
                    return true;
                }
                if (c == "dpad")
                {
                    result = new ControlPath(InputDeviceKind.Gamepad, control, Key.None, null, null, null, true, part);
                    return true;
                }
                if (part != ControlPart.Whole) return false;
                GamepadButton? b = c switch
                {
                    "buttonsouth" or "a" or "cross" => GamepadButton.ButtonSouth,
                    "buttoneast" or "b" or "circle" => GamepadButton.ButtonEast,
                    "buttonwest" or "x" or "square" => GamepadButton.ButtonWest,
                    "buttonnorth" or "y" or "triangle" => GamepadButton.ButtonNorth,
                    "leftshoulder" => GamepadButton.LeftShoulder,
                    "rightshoulder" => GamepadButton.RightShoulder,
                    "lefttrigger" => GamepadButton.LeftTrigger,
                    "righttrigger" => GamepadButton.RightTrigger,
                    "start" => GamepadButton.Start,
                    "select" => GamepadButton.Select,
                    "leftstickpress" => GamepadButton.LeftStickPress,
                    "rightstickpress" => GamepadButton.RightStickPress,
                    _ => null,
                };
                if (b is null) return false;
                result = new ControlPath(InputDeviceKind.Gamepad, control, Key.None, null, b, null, false, part);
                return true;
        }
        return false;
    }

    public static ControlPath Parse(string path) =>
        TryParse(path, out var r) ? r : throw new FormatException($"Unknown input control path '{path}'.");

    /// <summary>Key name as used in paths: "w", "space", "leftShift", "f2", "digit1" or "1", "enter", "escape".</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        var n = name.Trim();
        if (n.Length == 1 && char.IsDigit(n[0])) { key = Key.Digit0 + (n[0] - '0'); return true; }
        var alias = n.ToLowerInvariant() switch
        {
            "return" => "Enter",
            "esc" => "Escape",
            "leftcontrol" => "LeftCtrl",
            "rightcontrol" => "RightCtrl",
            "leftcommand" or "leftwindows" => "LeftMeta",
            "rightcommand" or "rightwindows" => "RightMeta",
            "backtick" => "Backquote",
            "equal" => "Equals",
            _ => n,
        };
        return Enum.TryParse(alias, true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>Reads the control in this frame's state: a button or trigger in X, a two-axis control as a vector.</summary>
    public Vector2 Read()
    {
        Vector2 v;
        switch (Device)
        {
            case InputDeviceKind.Keyboard:
                return new Vector2(InputSystem.KeyHeld(Key) ? 1f : 0f, 0f);
            case InputDeviceKind.Mouse:
                if (Mouse is { } mb) return new Vector2(InputSystem.MouseHeld((int)mb) ? 1f : 0f, 0f);
                v = Control switch
                {
                    "position" => InputSystem.MousePosition,
                    "delta" => InputSystem.MouseDelta,
                    _ => InputSystem.MouseScroll,
                };
                break;
            default:
                if (PadButton is { } pb) return new Vector2(InputSystem.PadButton(pb), 0f);
                if (Stick is { } st) v = InputSystem.PadStick(st);
                else v = new Vector2(InputSystem.PadButton(GamepadButton.DpadRight) - InputSystem.PadButton(GamepadButton.DpadLeft),
                    InputSystem.PadButton(GamepadButton.DpadUp) - InputSystem.PadButton(GamepadButton.DpadDown));
                break;
        }
        return Part switch
        {
            ControlPart.Whole => v,
            ControlPart.X => new Vector2(v.X, 0),
            ControlPart.Y => new Vector2(v.Y, 0),
            ControlPart.Up => new Vector2(Math.Max(0, v.Y), 0),
            ControlPart.Down => new Vector2(Math.Max(0, -v.Y), 0),
            ControlPart.Left => new Vector2(Math.Max(0, -v.X), 0),
            _ => new Vector2(Math.Max(0, v.X), 0),
        };
    }
}

/// <summary>
/// The gamepad that on-screen controls write to: a stick writes its vector every frame, a button 1 and 0.
/// Bindings to "&lt;Gamepad&gt;/..." read the larger of this and the real gamepad, so the on-screen joystick,
/// a real pad and the keyboard drive the same actions. A keyboard path ("&lt;Keyboard&gt;/space") holds that key.
/// </summary>
public sealed class VirtualGamepad
{
    private readonly float[] m_Buttons = new float[Enum.GetValues<GamepadButton>().Length];
    private readonly Vector2[] m_Sticks = new Vector2[2];
    private readonly HashSet<Key> m_Keys = new();
    // what went down since the last poll: a press and release written inside one frame still counts
    private readonly List<Key> m_KeyPresses = new();
    private readonly List<GamepadButton> m_ButtonPresses = new();
    // on-screen controls write every frame: each path is parsed once
    private readonly Dictionary<string, (bool Ok, ControlPath Path)> m_Parsed = new(StringComparer.Ordinal);

    private bool TryParse(string controlPath, out ControlPath path)
    {
        if (!m_Parsed.TryGetValue(controlPath, out var entry))
        {
            entry.Ok = ControlPath.TryParse(controlPath, out entry.Path);
            m_Parsed[controlPath] = entry;
        }
        path = entry.Path;
        return entry.Ok;
    }

    public float GetButton(GamepadButton b) => m_Buttons[(int)b];

    public Vector2 GetStick(GamepadStick s) => m_Sticks[(int)s];

    public void SetButton(GamepadButton b, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        var point = InputSettings.DefaultButtonPressPoint;
        if (value >= point && m_Buttons[(int)b] < point) m_ButtonPresses.Add(b);
        m_Buttons[(int)b] = value;
    }

    public void SetStick(GamepadStick s, Vector2 value) =>
        m_Sticks[(int)s] = value.LengthSquared() > 1f ? Vector2.Normalize(value) : value;

    internal bool IsKeyHeld(Key k) => m_Keys.Contains(k);

    /// <summary>Hands over the keys and buttons that went down since the last poll and forgets them.</summary>
    internal void ReadPresses(List<Key> keys, List<GamepadButton> buttons)
    {
        keys.AddRange(m_KeyPresses);
        m_KeyPresses.Clear();
        buttons.AddRange(m_ButtonPresses);
        m_ButtonPresses.Clear();
    }

    /// <summary>Writes a button value (0 or 1 from an on-screen button) to the control at the path.</summary>
    public void Write(string controlPath, float value)
    {
        if (!TryParse(controlPath, out var p))
        {
            Log.Warning($"On-screen control path '{controlPath}' is not a known control.");
            return;
        }
        switch (p.Device)
        {
            case InputDeviceKind.Keyboard:
                if (value < 0.5f) m_Keys.Remove(p.Key);
                else if (m_Keys.Add(p.Key)) m_KeyPresses.Add(p.Key);
                break;
            case InputDeviceKind.Gamepad when p.PadButton is { } b:
                SetButton(b, value);
                break;
            case InputDeviceKind.Gamepad when p.Stick is { } s && p.Part is ControlPart.X or ControlPart.Y:
                var v = GetStick(s);
                SetStick(s, p.Part == ControlPart.X ? new Vector2(value, v.Y) : new Vector2(v.X, value));
                break;
            default:
                Log.Warning($"On-screen control path '{controlPath}' does not take a button value.");
                break;
        }
    }

    /// <summary>Writes a stick value (from an on-screen joystick) to the control at the path.</summary>
    public void Write(string controlPath, Vector2 value)
    {
        if (!TryParse(controlPath, out var p) || p.Device != InputDeviceKind.Gamepad || p.Part != ControlPart.Whole || (p.Stick is null && !p.IsDpad))
        {
            Log.Warning($"On-screen control path '{controlPath}' does not take a stick value.");
            return;
        }
        if (p.Stick is { } s) SetStick(s, value);
        else
        {
            SetButton(GamepadButton.DpadRight, Math.Max(0, value.X));
            SetButton(GamepadButton.DpadLeft, Math.Max(0, -value.X));
            SetButton(GamepadButton.DpadUp, Math.Max(0, value.Y));
            SetButton(GamepadButton.DpadDown, Math.Max(0, -value.Y));
        }
    }
}
