using System.Numerics;
using System.Text;
using Engine.Input;
using RL = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;

namespace Engine.Raylib;

/// <summary>The window's keyboard, mouse and first gamepad as the engine's input devices.</summary>
public static class RaylibInputDevices
{
    /// <summary>Hands the window's devices to the input system (call once the window is open).</summary>
    public static void Install()
    {
        InputSystem.Keyboard = new Keyboard();
        InputSystem.Mouse = new Mouse();
        InputSystem.Gamepad = new Gamepad();
        InputSystem.EnsureInstalled();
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

        public string ReadTypedText()
        {
            StringBuilder? sb = null;
            for (var c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
                (sb ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
            return sb?.ToString() ?? "";
        }
    }

    private sealed class Mouse : IMouseDevice
    {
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

        public bool IsButtonDown(MouseButton button) => RL.IsMouseButtonDown(button switch
        {
            MouseButton.Right => Raylib_cs.MouseButton.Right,
            MouseButton.Middle => Raylib_cs.MouseButton.Middle,
            _ => Raylib_cs.MouseButton.Left,
        });

        public Vector2 ReadScrollDelta() => RL.GetMouseWheelMoveV();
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
