using System.Numerics;

namespace Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A finger as the game sees it in one frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Tuning shared by every action.</summary>
public static class InputSettings
{
    /// <summary>Seconds a "Hold" interaction waits before it performs, when the binding names no duration.</summary>
    public static float DefaultHoldTime { get; set; } = 0.4f;

    /// <summary>Actuation at which a button counts as pressed.</summary>
    public static float DefaultButtonPressPoint { get; set; } = 0.5f;

    /// <summary>Radial dead zone of a real gamepad's sticks: below Min reads 0, above Max reads 1.</summary>
    public static float StickDeadzoneMin { get; set; } = 0.125f;

    public static float StickDeadzoneMax { get; set; } = 0.925f;

    internal static void Reset()
    {
        DefaultHoldTime = 0.4f;
        DefaultButtonPressPoint = 0.5f;
        StickDeadzoneMin = 0.125f;
        StickDeadzoneMax = 0.925f;
    }
}

/// <summary>
/// The input system: polls the host's devices once per frame at <see cref="FramePhase.FrameStart"/>,
/// keeps the raw keyboard, mouse, touch and gamepad state of the frame, and updates every enabled
/// <see cref="InputAction"/>. Hosts set <see cref="Keyboard"/>, <see cref="Mouse"/>, <see cref="Touchscreen"/>
/// and <see cref="Gamepad"/> after <see cref="EngineRuntime.Reset"/> (a reset forgets the devices).
/// On-screen controls write to <see cref="VirtualGamepad"/>.
/// </summary>
public static class InputSystem
{
    private const int KeyCount = 512;
    private static bool[] s_Keys = new bool[KeyCount];
    private static bool[] s_PrevKeys = new bool[KeyCount];
    private static readonly bool[] s_Mouse = new bool[3];
    private static readonly bool[] s_PrevMouse = new bool[3];
    private static Vector2 s_MousePosition;
    private static Vector2 s_MouseDelta;
    private static Vector2 s_Scroll;
    private static bool s_MousePresent;
    private static bool s_AnyKeyDown;
    private static string s_TypedText = "";
    private static readonly List<Touch> s_Touches = new();
    private static readonly Dictionary<int, Vector2> s_PrevTouches = new();
    private static readonly float[] s_PadButtons = new float[Enum.GetValues<GamepadButton>().Length];
    private static readonly Vector2[] s_PadSticks = new Vector2[2];
    internal static readonly List<InputAction> s_EnabledActions = new();
    private static bool s_Installed;

    static InputSystem()
    {
        EngineRuntime.ResetHandlers += OnReset;
        Install();
    }

    public static IKeyboardDevice? Keyboard { get; set; }

    public static IMouseDevice? Mouse { get; set; }

    public static ITouchDevice? Touchscreen { get; set; }

    public static IGamepadDevice? Gamepad { get; set; }

    /// <summary>The gamepad that on-screen controls drive; read together with the real one.</summary>
    public static VirtualGamepad VirtualGamepad { get; private set; } = new();

    /// <summary>Frame number of the last poll (the frame whose "this frame" tests are current).</summary>
    public static int UpdateFrame { get; private set; } = -1;

    /// <summary>Makes sure the frame hook is in place (called by anything that needs input in this world).</summary>
    public static void EnsureInstalled()
    {
        if (!s_Installed) Install();
    }

    private static void Install()
    {
        s_Installed = true;
        EngineRuntime.AddHook(FramePhase.FrameStart, Update, -1000);
    }

    private static void OnReset()
    {
        Keyboard = null;
        Mouse = null;
        Touchscreen = null;
        Gamepad = null;
        VirtualGamepad = new VirtualGamepad();
        s_Keys = new bool[KeyCount];
        s_PrevKeys = new bool[KeyCount];
        Array.Clear(s_Mouse);
        Array.Clear(s_PrevMouse);
        s_RawKeys = new bool[KeyCount];
        s_KeyOwed = new int[KeyCount];
        s_RealKeys = new bool[KeyCount];
        s_VirtualKeys = new bool[KeyCount];
        Array.Clear(s_KeyPressCount);
        Array.Clear(s_VirtualKeyPressCount);
        Array.Clear(s_RealPad);
        Array.Clear(s_VirtualPad);
        Array.Clear(s_RawMouse);
        Array.Clear(s_MouseOwed);
        Array.Clear(s_RawPad);
        Array.Clear(s_PadShown);
        Array.Clear(s_PadOwed);
        s_MousePosition = s_MouseDelta = s_Scroll = Vector2.Zero;
        s_MousePresent = false;
        s_AnyKeyDown = false;
        s_TypedText = "";
        s_Touches.Clear();
        s_PrevTouches.Clear();
        Array.Clear(s_PadButtons);
        Array.Clear(s_PadSticks);
        foreach (var a in s_EnabledActions.ToArray()) a.ForgetEnabled();
        s_EnabledActions.Clear();
        UpdateFrame = -1;
        InputSettings.Reset();
        Install();
    }

    /// <summary>Polls the devices and updates the actions; the frame hook calls it.</summary>
    public static void Update()
    {
        UpdateFrame = Time.FrameCount;
        (s_PrevKeys, s_Keys) = (s_Keys, s_PrevKeys);
        var kb = Keyboard;
        s_AnyKeyDown = false;
        s_KeyPresses.Clear();
        s_VirtualKeyPresses.Clear();
        s_PadPresses.Clear();
        s_VirtualPadPresses.Clear();
        kb?.ReadPresses(s_KeyPresses);
        VirtualGamepad.ReadPresses(s_VirtualKeyPresses, s_VirtualPadPresses);
        foreach (var k in s_KeyPresses)
            if ((uint)k < KeyCount) s_KeyPressCount[(int)k]++;
        foreach (var k in s_VirtualKeyPresses)
            if ((uint)k < KeyCount) s_VirtualKeyPressCount[(int)k]++;
        foreach (var k in s_AllKeys)
        {
            var i = (int)k;
            var fromDevice = kb?.IsKeyDown(k) ?? false;
            var onScreen = VirtualGamepad.IsKeyHeld(k);
            var presses = MergedPresses(s_KeyPressCount[i], fromDevice, s_RealKeys[i], s_VirtualKeyPressCount[i], onScreen, s_VirtualKeys[i]);
            var held = fromDevice || onScreen;
            var down = Advance(s_PrevKeys[i], s_RawKeys[i], held, presses, ref s_KeyOwed[i]);
            s_RawKeys[i] = held;
            s_RealKeys[i] = fromDevice;
            s_VirtualKeys[i] = onScreen;
            s_KeyPressCount[i] = 0;
            s_VirtualKeyPressCount[i] = 0;
            s_Keys[i] = down;
            if (down && !s_PrevKeys[i]) s_AnyKeyDown = true;
        }
        s_TypedText = kb?.ReadTypedText() ?? "";

        var mouse = Mouse;
        Array.Copy(s_Mouse, s_PrevMouse, 3);
        s_MousePresent = mouse is not null && mouse.IsPresent;
        if (s_MousePresent)
        {
            var p = mouse!.Position;
            s_MouseDelta = p - s_MousePosition;
            s_MousePosition = p;
            s_MousePresses.Clear();
            mouse.ReadPresses(s_MousePresses);
            for (var i = 0; i < 3; i++)
            {
                var presses = 0;
                foreach (var b in s_MousePresses) if ((int)b == i) presses++;
                var held = mouse.IsButtonDown((MouseButton)i);
                s_Mouse[i] = Advance(s_PrevMouse[i], s_RawMouse[i], held, presses, ref s_MouseOwed[i]);
                s_RawMouse[i] = held;
            }
            s_Scroll = mouse.ReadScrollDelta();
        }
        else
        {
            Array.Clear(s_Mouse);
            Array.Clear(s_RawMouse);
            Array.Clear(s_MouseOwed);
            s_MouseDelta = s_Scroll = Vector2.Zero;
        }

        PollTouches();

        var pad = Gamepad;
        var real = pad is not null && pad.IsConnected;
        if (real) pad!.ReadPresses(s_PadPresses);
        var point = InputSettings.DefaultButtonPressPoint;
        foreach (var b in s_AllButtons)
        {
            var i = (int)b;
            var realValue = real ? Math.Clamp(pad!.GetButton(b), 0f, 1f) : 0f;
            var onScreenValue = VirtualGamepad.GetButton(b);
            var value = Math.Max(realValue, onScreenValue);
            int realPresses = 0, onScreenPresses = 0;
            foreach (var pb in s_PadPresses) if (pb == b) realPresses++;
            foreach (var pb in s_VirtualPadPresses) if (pb == b) onScreenPresses++;
            bool realHeld = realValue >= point, onScreenHeld = onScreenValue >= point;
            var presses = MergedPresses(realPresses, realHeld, s_RealPad[i], onScreenPresses, onScreenHeld, s_VirtualPad[i]);
            var held = realHeld || onScreenHeld;
            var shown = Advance(s_PadShown[i], s_RawPad[i], held, presses, ref s_PadOwed[i]);
            s_RawPad[i] = held;
            s_RealPad[i] = realHeld;
            s_VirtualPad[i] = onScreenHeld;
            s_PadShown[i] = shown;
            // a press that came and went between two polls reads as fully pressed for its frame
            s_PadButtons[i] = shown == held ? value : shown ? 1f : 0f;
        }
        for (var s = 0; s < 2; s++)
        {
            var r = real ? ApplyDeadzone(pad!.GetStick((GamepadStick)s)) : Vector2.Zero;
            var v = VirtualGamepad.GetStick((GamepadStick)s);
            s_PadSticks[s] = v.LengthSquared() > r.LengthSquared() ? v : r;
        }

        // an action's callbacks may enable or disable actions: walk a copy
        s_ActionBuffer.Clear();
        s_ActionBuffer.AddRange(s_EnabledActions);
        foreach (var a in s_ActionBuffer) a.UpdateState();
        s_ActionBuffer.Clear();
    }

    /// <summary>Changes of one control a frame may still owe, at most (a burst of taps beyond this is shortened by whole taps).</summary>
    private const int MaxOwedChanges = 8;

    /// <summary>
    /// One key's or button's state for this frame. The device's presses since the last poll and its held state then
    /// and now give every change since then (releases = presses + held then - held now); a frame shows at most one
    /// change, so a press and release between two polls show as pressed in this frame and released in the next, and
    /// changes not shown yet wait for the next frames. A device that knows only state reports no presses: its changes
    /// are the state's.
    /// </summary>
    private static bool Advance(bool shown, bool wasHeld, bool held, int presses, ref int owed)
    {
        var releases = presses + (wasHeld ? 1 : 0) - (held ? 1 : 0);
        if (releases < 0)
        {
            presses -= releases;
            releases = 0;
        }
        var changes = owed + presses + releases;
        if (changes == 0)
        {
            owed = 0;
            return held;
        }
        while (changes > MaxOwedChanges) changes -= 2;
        owed = changes - 1;
        var next = !shown;
        // every change shown: the frame agrees with the device
        return owed == 0 ? held : next;
    }

    /// <summary>
    /// The presses of a control that a device and the on-screen controls drive together (it is down while either
    /// holds it): a press of one counts only when the other held it neither at the last poll nor now.
    /// </summary>
    private static int MergedPresses(int pressesA, bool aHeld, bool aWasHeld, int pressesB, bool bHeld, bool bWasHeld) =>
        (bHeld || bWasHeld ? 0 : pressesA) + (aHeld || aWasHeld ? 0 : pressesB);

    private static readonly List<Key> s_KeyPresses = new();
    private static readonly List<Key> s_VirtualKeyPresses = new();
    private static readonly int[] s_VirtualKeyPressCount = new int[KeyCount];
    private static bool[] s_RealKeys = new bool[KeyCount];
    private static bool[] s_VirtualKeys = new bool[KeyCount];
    private static readonly List<GamepadButton> s_VirtualPadPresses = new();
    private static readonly bool[] s_RealPad = new bool[Enum.GetValues<GamepadButton>().Length];
    private static readonly bool[] s_VirtualPad = new bool[Enum.GetValues<GamepadButton>().Length];
    private static readonly int[] s_KeyPressCount = new int[KeyCount];
    private static bool[] s_RawKeys = new bool[KeyCount];
    private static int[] s_KeyOwed = new int[KeyCount];
    private static readonly List<MouseButton> s_MousePresses = new();
    private static readonly bool[] s_RawMouse = new bool[3];
    private static readonly int[] s_MouseOwed = new int[3];
    private static readonly List<GamepadButton> s_PadPresses = new();
    private static readonly bool[] s_RawPad = new bool[Enum.GetValues<GamepadButton>().Length];
    private static readonly bool[] s_PadShown = new bool[Enum.GetValues<GamepadButton>().Length];
    private static readonly int[] s_PadOwed = new int[Enum.GetValues<GamepadButton>().Length];

    private static readonly List<InputAction> s_ActionBuffer = new();
    private static readonly GamepadButton[] s_AllButtons = Enum.GetValues<GamepadButton>();
    private static readonly Dictionary<int, Vector2> s_SeenTouches = new();

    private static readonly Key[] s_AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None && (int)k < KeyCount).Distinct().ToArray();

    private static Vector2 ApplyDeadzone(Vector2 v)
    {
        var len = v.Length();
        if (len < InputSettings.StickDeadzoneMin) return Vector2.Zero;
        var min = InputSettings.StickDeadzoneMin;
        var max = InputSettings.StickDeadzoneMax;
        var scaled = Math.Clamp((len - min) / (max - min), 0f, 1f);
        return v / len * scaled;
    }

    private static void PollTouches()
    {
        var seen = s_SeenTouches;
        seen.Clear();
        s_Touches.Clear();
        var dev = Touchscreen;
        if (dev is not null)
        {
            for (var i = 0; i < dev.TouchCount; i++)
            {
                var t = dev.GetTouch(i);
                if (seen.ContainsKey(t.FingerId)) continue;
                seen[t.FingerId] = t.Position;
                if (s_PrevTouches.TryGetValue(t.FingerId, out var prev))
                {
                    var d = t.Position - prev;
                    s_Touches.Add(new Touch(t.FingerId, t.Position, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
                else s_Touches.Add(new Touch(t.FingerId, t.Position, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (var (id, pos) in s_PrevTouches)
            if (!seen.ContainsKey(id)) s_Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        s_PrevTouches.Clear();
        foreach (var kv in seen) s_PrevTouches[kv.Key] = kv.Value;
    }

    // ---- raw state (read through Input) ----

    internal static bool KeyHeld(Key k) => (uint)k < KeyCount && s_Keys[(int)k];

    internal static bool KeyDown(Key k) => (uint)k < KeyCount && s_Keys[(int)k] && !s_PrevKeys[(int)k];

    internal static bool KeyUp(Key k) => (uint)k < KeyCount && !s_Keys[(int)k] && s_PrevKeys[(int)k];

    internal static bool AnyKeyHeld
    {
        get
        {
            foreach (var k in s_AllKeys) if (s_Keys[(int)k]) return true;
            return s_Mouse[0] || s_Mouse[1] || s_Mouse[2];
        }
    }

    internal static bool AnyKeyDownThisFrame => s_AnyKeyDown || MouseDown(0) || MouseDown(1) || MouseDown(2);

    internal static string TypedText => s_TypedText;

    internal static bool MousePresent => s_MousePresent;

    internal static Vector2 MousePosition => s_MousePosition;

    internal static Vector2 MouseDelta => s_MouseDelta;

    internal static Vector2 MouseScroll => s_Scroll;

    internal static bool MouseHeld(int b) => (uint)b < 3 && s_Mouse[b];

    internal static bool MouseDown(int b) => (uint)b < 3 && s_Mouse[b] && !s_PrevMouse[b];

    internal static bool MouseUp(int b) => (uint)b < 3 && !s_Mouse[b] && s_PrevMouse[b];

    internal static IReadOnlyList<Touch> Touches => s_Touches;

    internal static float PadButton(GamepadButton b) => s_PadButtons[(int)b];

    internal static Vector2 PadStick(GamepadStick s) => s_PadSticks[(int)s];
}

/// <summary>
/// The raw state of the keyboard, mouse and touches in this frame, for developer tools and menus
/// (an action map is the way for game input).
/// </summary>
public static class Input
{
    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key key) => InputSystem.KeyHeld(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => InputSystem.KeyDown(key);

    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(Key key) => InputSystem.KeyUp(key);

    public static bool AnyKey => InputSystem.AnyKeyHeld;

    public static bool AnyKeyDown => InputSystem.AnyKeyDownThisFrame;

    /// <summary>The characters typed in this frame ("\b" for backspace is not included: test the key).</summary>
    public static string InputString => InputSystem.TypedText;

    public static bool MousePresent => InputSystem.MousePresent;

    /// <summary>Mouse position in screen pixels, origin bottom-left, y up.</summary>
    public static Vector2 MousePosition => InputSystem.MousePosition;

    public static Vector2 MouseDelta => InputSystem.MouseDelta;

    public static Vector2 MouseScrollDelta => InputSystem.MouseScroll;

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => InputSystem.MouseHeld(button);

    public static bool GetMouseButtonDown(int button) => InputSystem.MouseDown(button);

    public static bool GetMouseButtonUp(int button) => InputSystem.MouseUp(button);

    public static int TouchCount => InputSystem.Touches.Count;

    public static Touch GetTouch(int index) => InputSystem.Touches[index];

    public static IReadOnlyList<Touch> Touches => InputSystem.Touches;
}
