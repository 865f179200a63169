using System.Numerics;
using System.Text;
using Engine.Input;
using RKey = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's keyboard, mouse and first gamepad as the engine's input devices. The window reads its input once a
/// poll (at the end of each drawn frame) and keeps state: a key or button that goes down and up between two polls is
/// not down in either. The devices report the presses since the last poll as well, so the input system shows such a
/// press in one frame and its release in the next:
/// keys from the window's queue of pressed keys, filled by every key-down event however short the press;
/// mouse buttons from the X server's raw button events where there is an X display (the window keeps no record of
/// button events), else from the state alone; gamepad buttons from the state alone, as the window library itself
/// reads the pad's state once a poll.
/// </summary>
public static class RaylibInputDevices
{
    private static Mouse? s_Mouse;

    /// <summary>Hands the window's devices to the input system (call once the window is open).</summary>
    public static void Install()
    {
        s_Mouse?.Dispose();
        s_Mouse = new Mouse(X11ButtonEvents.Open());
        InputSystem.Keyboard = new Keyboard();
        InputSystem.Mouse = s_Mouse;
        InputSystem.Gamepad = new Gamepad();
        InputSystem.EnsureInstalled();
    }

    /// <summary>Whether mouse clicks shorter than a poll are seen (the X server's button events are read).</summary>
    public static bool SeesShortClicks => s_Mouse?.HasEvents ?? false;

    /// <summary>Lets go of what the devices hold outside the window library (the window host calls it as it closes).</summary>
    public static void Uninstall()
    {
        if (s_Mouse is null) return;
        if (ReferenceEquals(InputSystem.Mouse, s_Mouse)) InputSystem.Mouse = null;
        s_Mouse.Dispose();
        s_Mouse = null;
    }

    private static Dictionary<RKey, Key>? s_FromRaylib;

    /// <summary>The engine key for a window key (None for keys the engine does not name).</summary>
    public static Key FromRaylib(RKey key)
    {
        if (s_FromRaylib is null)
        {
            var map = new Dictionary<RKey, Key>();
            foreach (var k in Enum.GetValues<Key>())
                if (k != Key.None && ToRaylib(k) is var r && r != RKey.Null) map.TryAdd(r, k);
            s_FromRaylib = map;
        }
        return s_FromRaylib.GetValueOrDefault(key);
    }

    /// <summary>The window's key for an engine key (Null for keys the window does not have).</summary>
    public static RKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => (RKey)((int)RKey.A + (key - Key.A)),
        >= Key.Digit0 and <= Key.Digit9 => (RKey)((int)RKey.Zero + (key - Key.Digit0)),
        >= Key.Numpad0 and <= Key.Numpad9 => (RKey)((int)RKey.Kp0 + (key - Key.Numpad0)),
        >= Key.F1 and <= Key.F12 => (RKey)((int)RKey.F1 + (key - Key.F1)),
        Key.Backspace => RKey.Backspace,
        Key.Tab => RKey.Tab,
        Key.Enter => RKey.Enter,
        Key.Pause => RKey.Pause,
        Key.Escape => RKey.Escape,
        Key.Space => RKey.Space,
        Key.Quote => RKey.Apostrophe,
        Key.Comma => RKey.Comma,
        Key.Minus => RKey.Minus,
        Key.Period => RKey.Period,
        Key.Slash => RKey.Slash,
        Key.Semicolon => RKey.Semicolon,
        Key.Equals => RKey.Equal,
        Key.LeftBracket => RKey.LeftBracket,
        Key.Backslash => RKey.Backslash,
        Key.RightBracket => RKey.RightBracket,
        Key.Backquote => RKey.Grave,
        Key.Delete => RKey.Delete,
        Key.NumpadPeriod => RKey.KpDecimal,
        Key.NumpadDivide => RKey.KpDivide,
        Key.NumpadMultiply => RKey.KpMultiply,
        Key.NumpadMinus => RKey.KpSubtract,
        Key.NumpadPlus => RKey.KpAdd,
        Key.NumpadEnter => RKey.KpEnter,
        Key.NumpadEquals => RKey.KpEqual,
        Key.UpArrow => RKey.Up,
        Key.DownArrow => RKey.Down,
        Key.RightArrow => RKey.Right,
        Key.LeftArrow => RKey.Left,
        Key.Insert => RKey.Insert,
        Key.Home => RKey.Home,
        Key.End => RKey.End,
        Key.PageUp => RKey.PageUp,
        Key.PageDown => RKey.PageDown,
        Key.NumLock => RKey.NumLock,
        Key.CapsLock => RKey.CapsLock,
        Key.ScrollLock => RKey.ScrollLock,
        Key.RightShift => RKey.RightShift,
        Key.LeftShift => RKey.LeftShift,
        Key.RightCtrl => RKey.RightControl,
        Key.LeftCtrl => RKey.LeftControl,
        Key.RightAlt => RKey.RightAlt,
        Key.LeftAlt => RKey.LeftAlt,
        Key.LeftMeta => RKey.LeftSuper,
        Key.RightMeta => RKey.RightSuper,
        Key.PrintScreen => RKey.PrintScreen,
        Key.ContextMenu => RKey.KeyboardMenu,
        _ => RKey.Null,
    };

    private sealed class Keyboard : IKeyboardDevice
    {
        public bool IsKeyDown(Key key)
        {
            var k = ToRaylib(key);
            return k != RKey.Null && RL.IsKeyDown(k);
        }

        // the window queues every key-down event of the poll, a press released before the poll's end too
        public void ReadPresses(List<Key> presses)
        {
            for (var k = RL.GetKeyPressed(); k > 0; k = RL.GetKeyPressed())
                if (FromRaylib((RKey)k) is var key && key != Key.None) presses.Add(key);
        }

        public string ReadTypedText()
        {
            StringBuilder? sb = null;
            for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
                (sb ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
            return sb?.ToString() ?? "";
        }
    }

    /// <summary>
    /// The window's mouse. With the X server's button events, the held state and the presses both come from those
    /// events, so they always agree: a press counts while the pointer is over the window, a release always.
    /// </summary>
    private sealed class Mouse(X11ButtonEvents? events) : IMouseDevice, IDisposable
    {
        private readonly bool[] m_Held = new bool[3];
        private readonly List<MouseButton> m_Presses = new();
        private readonly List<X11ButtonEvents.Edge> m_Edges = new();

        public bool HasEvents => events is not null;

        public bool IsPresent => true;

        // the window counts from the top-left corner; the engine from the bottom-left with y up
        public Vector2 Position
        {
            get
            {
                var p = RL.GetMousePosition();
                return new Vector2(p.X, RL.GetScreenHeight() - p.Y);
            }
        }

        private static Raylib_cs.MouseButton ToRaylib(MouseButton button) => button switch
        {
            MouseButton.Right => Raylib_cs.MouseButton.Right,
            MouseButton.Middle => Raylib_cs.MouseButton.Middle,
            _ => Raylib_cs.MouseButton.Left,
        };

        public bool IsButtonDown(MouseButton button) => events is null ? RL.IsMouseButtonDown(ToRaylib(button)) : m_Held[(int)button];

        public void ReadPresses(List<MouseButton> presses)
        {
            if (events is null) return;
            Drain();
            presses.AddRange(m_Presses);
            m_Presses.Clear();
        }

        /// <summary>Takes the events that arrived since the last read: X numbers the buttons 1 left, 2 middle, 3 right.</summary>
        private void Drain()
        {
            m_Edges.Clear();
            events!.Read(m_Edges);
            var over = RL.IsCursorOnScreen();
            foreach (var (button, down) in m_Edges)
            {
                MouseButton? b = button switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
                if (b is not { } mb) continue;
                var i = (int)mb;
                if (!down) m_Held[i] = false;
                else if (over || RL.IsMouseButtonDown(ToRaylib(mb)))
                {
                    m_Held[i] = true;
                    m_Presses.Add(mb);
                }
            }
        }

        public Vector2 ReadScrollDelta() => RL.GetMouseWheelMoveV();

        public void Dispose() => events?.Dispose();
    }

    private sealed class Gamepad : IGamepadDevice
    {
        private const int Pad = 0;

        public bool IsConnected => RL.IsGamepadAvailable(Pad);

        public float GetButton(GamepadButton button)
        {
            if (!IsConnected) return 0f;
            switch (button)
            {
                // the triggers are axes from -1 (released) to 1 (pressed)
                case GamepadButton.LeftTrigger: return (RL.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
                case GamepadButton.RightTrigger: return (RL.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            }
            var b = button switch
            {
                GamepadButton.ButtonSouth => Raylib_cs.GamepadButton.RightFaceDown,
                GamepadButton.ButtonEast => Raylib_cs.GamepadButton.RightFaceRight,
                GamepadButton.ButtonWest => Raylib_cs.GamepadButton.RightFaceLeft,
                GamepadButton.ButtonNorth => Raylib_cs.GamepadButton.RightFaceUp,
                GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
                GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
                GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
                GamepadButton.Select => Raylib_cs.GamepadButton.MiddleLeft,
                GamepadButton.LeftStickPress => Raylib_cs.GamepadButton.LeftThumb,
                GamepadButton.RightStickPress => Raylib_cs.GamepadButton.RightThumb,
                GamepadButton.DpadUp => Raylib_cs.GamepadButton.LeftFaceUp,
                GamepadButton.DpadDown => Raylib_cs.GamepadButton.LeftFaceDown,
                GamepadButton.DpadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
                GamepadButton.DpadRight => Raylib_cs.GamepadButton.LeftFaceRight,
                _ => Raylib_cs.GamepadButton.Unknown,
            };
            return b != Raylib_cs.GamepadButton.Unknown && RL.IsGamepadButtonDown(Pad, b) ? 1f : 0f;
        }

        // the window's sticks have y down; the engine's y up
        public Vector2 GetStick(GamepadStick stick)
        {
            if (!IsConnected) return Vector2.Zero;
            return stick == GamepadStick.LeftStick
                ? new Vector2(RL.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftY))
                : new Vector2(RL.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightX), -RL.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightY));
        }
    }
}
