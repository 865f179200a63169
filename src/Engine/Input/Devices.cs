using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Keyboard keys. The numbers are the classic desktop key codes (Escape is 27, Space 32, letters are
/// their lower-case ASCII codes), so code that compares key codes keeps working.
/// </summary>
public enum Key
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    Backquote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Numpad0 = 256, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
    NumpadPeriod = 266, NumpadDivide, NumpadMultiply, NumpadMinus, NumpadPlus, NumpadEnter, NumpadEquals,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    Insert = 277, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    NumLock = 300, CapsLock, ScrollLock,
    RightShift = 303, LeftShift, RightCtrl, LeftCtrl, RightAlt, LeftAlt,
    LeftMeta = 310, RightMeta = 309,
    PrintScreen = 316,
    ContextMenu = 319,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Gamepad buttons, named by position (south is the bottom face button).</summary>
public enum GamepadButton
{
    ButtonSouth,
    ButtonEast,
    ButtonWest,
    ButtonNorth,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Start,
    Select,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

public enum GamepadStick
{
    LeftStick,
    RightStick,
}

/// <summary>
/// A keyboard the host reads. The input system polls it once per frame at <see cref="FramePhase.FrameStart"/>.
/// A device that knows its key events also reports the presses since the last poll (<see cref="ReadPresses"/>), so a
/// key pressed and let go between two polls still reaches the game: the input system then shows it pressed for one
/// frame and released in the next. The releases follow from the presses and the held state.
/// </summary>
public interface IKeyboardDevice
{
    /// <summary>True while the key is held.</summary>
    bool IsKeyDown(Key key);

    /// <summary>
    /// Adds every key that went down since the last poll, once per press and in order (a key pressed and released
    /// between two polls too); the host clears its record when read. A device that knows only state adds nothing.
    /// </summary>
    void ReadPresses(List<Key> presses) { }

    /// <summary>The characters typed since the last poll (text entry, in order); the host clears its buffer when read.</summary>
    string ReadTypedText();
}

/// <summary>
/// A mouse. Positions are screen pixels with the origin at the bottom-left corner of the window and y up
/// (the host flips its own top-left coordinates).
/// </summary>
public interface IMouseDevice
{
    /// <summary>False when no mouse is present (the pointer then takes no part in UI events).</summary>
    bool IsPresent { get; }

    Vector2 Position { get; }

    bool IsButtonDown(MouseButton button);

    /// <summary>
    /// Adds every button that went down since the last poll, once per press and in order (a click shorter than a frame
    /// too); the host clears its record when read. A device that knows only state adds nothing. The input system
    /// reads the presses before the held state in each poll.
    /// </summary>
    void ReadPresses(List<MouseButton> presses) { }

    /// <summary>Wheel movement since the last poll (y: positive away from the user).</summary>
    Vector2 ReadScrollDelta();
}

/// <summary>One finger on a touch screen, in the same screen coordinates as the mouse.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position);

/// <summary>A touch screen: the fingers down at the moment of the poll.</summary>
public interface ITouchDevice
{
    int TouchCount { get; }

    TouchPoint GetTouch(int index);
}

/// <summary>A gamepad. Sticks are in [-1, 1] per axis with y up; buttons and triggers in [0, 1].</summary>
public interface IGamepadDevice
{
    bool IsConnected { get; }

    float GetButton(GamepadButton button);

    /// <summary>
    /// Adds every button that went down since the last poll, once per press and in order; the host clears its record
    /// when read. A device that knows only state adds nothing.
    /// </summary>
    void ReadPresses(List<GamepadButton> presses) { }

    Vector2 GetStick(GamepadStick stick);
}
