/*
 * Turns a pointer drag over a HUD element into a two-axis value and feeds it to an input control.
 * A press goes through OnPointerDown into OnDrag, which measures the finger against the
 * background's centre, fills m_Input, shapes it into m_BiasInput, moves the handle and reports the
 * state. Update then sends m_BiasInput again, so the control keeps its value while the finger
 * rests. Pointer up, CancelPointer and the hold limit end in Release, which zeroes both vectors.
 * Start has to run before the first press, because it finds the canvas and records the home
 * position used for clamping and return.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Shell;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>
/// The on-screen stick: a pointer pressed on it and dragged gives a two-axis value in background radii (never
/// outside the unit circle), shaped by a dead zone and a response curve, written every frame into the input control
/// its path names, so the player code reads it like a gamepad stick. It raises <see cref="JoystickEvent"/> whenever
/// its visible state changes.
/// </summary>
public class Joystick : OnScreenControl, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    public enum Kind
    {
        Fixed = 0,
        Floating = 1,
        Dynamic = 2,
    }

    public enum BiasMode
    {
        AxisValue = 0,
        CombinedMagnitude = 1,
    }

    /// <summary>The state sent with each change: pressed and released are true only in the first state after the change.</summary>
    public readonly record struct JoystickEventArgs(bool IsDown, bool IsUp, bool Pressed, bool Released, float Horizontal, float Vertical)
    {
        public static JoystickEventArgs Idle => new(false, true, false, false, 0f, 0f);

        /// <summary>
        /// IsUp is left out because states are built with it as the opposite of IsDown, so
        /// comparing IsDown covers both.
        /// </summary>
        public bool SameAs(in JoystickEventArgs o) =>
            IsDown == o.IsDown && Pressed == o.Pressed && Released == o.Released && Horizontal == o.Horizontal && Vertical == o.Vertical;
    }

    public const string NotInCanvasMessage = "The Joystick is not placed inside a canvas";
    private const float DirectionEpsilon = 0.00001f;

    public string m_ControlPath = "";
    public float m_AutoCancelTime;
    public Kind m_Kind = Kind.Fixed;
    public float m_HandleRange = 1f;
    public float m_DeadZone;
    public float m_MoveThreshold = 1f;
    public bool m_StartHidden;
    public bool m_HideWhenInactive;
    public bool m_ResetPositionWhenReleased = true;
    /// <summary>
    /// The anchor ranges say how far the background may sit from home on either side. They must not
    /// be negative, since Math.Clamp throws when its minimum exceeds its maximum; 0 pins that axis
    /// to home, even for a floating stick.
    /// </summary>
    public int m_HorizontalAnchorRange;
    public int m_VerticalAnchorRange;
    public AnimationCurve m_Bias = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public BiasMode m_BiasMode = BiasMode.CombinedMagnitude;
    [Required] public RectTransform m_Background = null!;
    [Required] public RectTransform m_Handle = null!;

    public event Action<Joystick, JoystickEventArgs>? JoystickEvent;

    private RectTransform? m_BaseRect;
    private Canvas? m_Canvas;
    private Camera? m_Camera;
    private Vector2 m_BackgroundAnchorHomePosition;
    private Vector2 m_Input;
    private Vector2 m_BiasInput;
    private bool m_IsPressed;
    private JoystickEventArgs m_CurrentState = JoystickEventArgs.Idle;
    private float m_PointerDownAt;

    /// <summary>The input control path that receives the stick value.</summary>
    public string controlPathInternal
    {
        get => m_ControlPath;
        set
        {
            m_ControlPath = value;
            ControlPath = value;
        }
    }

    /// <summary>
    /// Deflection before the response curve, unlike Horizontal in JoystickEventArgs, which is taken
    /// from m_BiasInput.
    /// </summary>
    public float Horizontal => m_Input.X;

    public float Vertical => m_Input.Y;

    public bool IsPressed => m_IsPressed;

    /// <summary>The input after the response curve: the value the control receives.</summary>
    public Vector2 BiasInput => m_BiasInput;

    public JoystickEventArgs CurrentState => m_CurrentState;

    public Vector2 HomePosition => m_BackgroundAnchorHomePosition;

    private static float Now => Time.TimeSinceStart;

    protected override void Awake() => ControlPath = m_ControlPath;

    protected override void Start()
    {
        m_Background.SceneObject.SetActive(!m_StartHidden);
        m_BackgroundAnchorHomePosition = m_Background.AnchoredPosition;
        // Negative settings count as their absolute value, so OnDrag can compare them with a
        // magnitude, which is 0 or more.
        m_HandleRange = MathF.Abs(m_HandleRange);
        m_DeadZone = MathF.Abs(m_DeadZone);
        m_MoveThreshold = MathF.Abs(m_MoveThreshold);
        m_BaseRect = RectTransform.Of(SceneObject);
        m_Canvas = SceneObject.GetComponentInParent<Canvas>();
        // Without a canvas there is no scale to measure by, so OnPointerDown and OnDrag return
        // early and the stick stays idle.
        if (m_Canvas is null) Log.Error(NotInCanvasMessage);
        m_IsPressed = false;
        m_CurrentState = JoystickEventArgs.Idle;
        m_Background.Pivot = new Vector2(0.5f, 0.5f);
        var centre = new Vector2(0.5f, 0.5f);
        m_Handle.AnchorMin = centre;
        m_Handle.AnchorMax = centre;
        m_Handle.Pivot = centre;
        m_Handle.AnchoredPosition = Vector2.Zero;
    }

    protected override void Update()
    {
        CheckAutoCancel();
        SendValueToControl(m_BiasInput);
    }

    // ---- pointer ----

    /// <summary>A stick follows the finger from the first pixel: no drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_Canvas is null) return;
        m_Background.SceneObject.SetActive(true);
        // The time and the pressed flag must both be set before OnDrag runs: it tests the hold
        // limit against this time, where one left from an earlier press could cancel the new press
        // at once, and it ignores drags while the flag is false.
        m_PointerDownAt = Now;
        if (m_Kind is Kind.Floating or Kind.Dynamic) m_Background.AnchoredPosition = ScreenPointToAnchoredPosition(eventData.Position);
        m_IsPressed = true;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_IsPressed || m_Canvas is null) return;
        // Once the limit has released the stick, the finger may still be moving; its drags are
        // ignored until the next press.
        if (CheckAutoCancel()) return;
        m_Camera = m_Canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceCamera ? m_Canvas.RootCanvas.WorldCamera : null;
        var centre = RectTransformUtility.WorldToScreenPoint(m_Camera, m_Background.Transform.Position);
        var radius = m_Background.Size * 0.5f;
        var scale = m_Canvas.RootCanvas.ScaleFactor;
        if (scale <= 0f) scale = 1f;
        // The radius is in canvas units and the pointer in screen pixels, so the scale factor
        // joins them. A background 200 wide at scale 2 has a radius of 200 pixels, and a finger
        // 100 pixels right of centre gives 0.5.
        var input = (eventData.Position - centre) / (radius * scale);
        // A background of zero size divides by zero, and the infinity or NaN is read as a centred
        // stick.
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) input = Vector2.Zero;
        var magnitude = input.Length();
        var direction = magnitude > DirectionEpsilon ? input / magnitude : Vector2.Zero;
        // The background trails the finger by the excess over the threshold: with radius 100,
        // threshold 1 and magnitude 1.5 it moves 50 units towards the finger. The input of this
        // drag still uses the centre from before the move.
        if (m_Kind == Kind.Dynamic && magnitude > m_MoveThreshold)
            m_Background.AnchoredPosition += radius * direction * (magnitude - m_MoveThreshold);
        if (magnitude > m_DeadZone)
        {
            // Past the rim the input is cut to length 1, while ApplyBias still gets the uncut
            // magnitude.
            if (magnitude > 1f) input = direction;
            m_Input = input;
            ApplyBias(magnitude);
        }
        else
        {
            m_Input = Vector2.Zero;
            m_BiasInput = Vector2.Zero;
        }
        m_Handle.AnchoredPosition = m_Input * radius * m_HandleRange;
        ClampToRange();
        UpdateAndSendEvent();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Release();
        if (m_ResetPositionWhenReleased) m_Background.AnchoredPosition = m_BackgroundAnchorHomePosition;
    }

    /// <summary>Lets go of the stick as a pointer up does, leaving the background where it is.</summary>
    public void CancelPointer() => Release();

    private void Release()
    {
        m_IsPressed = false;
        // The state goes out before the vectors are zeroed, so the release event still carries the
        // last shaped direction.
        UpdateAndSendEvent();
        SendValueToControl(Vector2.Zero);
        m_Input = Vector2.Zero;
        m_BiasInput = Vector2.Zero;
        m_Handle.AnchoredPosition = Vector2.Zero;
        m_Background.SceneObject.SetActive(!m_HideWhenInactive);
    }

    // ---- shaping ----

    private void ApplyBias(float magnitude)
    {
        switch (m_BiasMode)
        {
            // Only the length is bent and the direction is kept, whereas AxisValue shapes each
            // axis alone and can turn the direction when the curve is not linear.
            case BiasMode.CombinedMagnitude:
                var length = m_Input.Length();
                var normal = length > DirectionEpsilon ? m_Input / length : Vector2.Zero;
                m_BiasInput = normal * m_Bias.Evaluate(magnitude);
                break;
            case BiasMode.AxisValue:
                m_BiasInput = new Vector2(Signed(m_Input.X), Signed(m_Input.Y));
                break;
        }
    }

    /// <summary>
    /// The curve is read at the absolute value and the sign put back, so it needs no negative half:
    /// a curve giving 0.25 at 0.5 turns -0.5 into -0.25.
    /// </summary>
    private float Signed(float v) => (v >= 0f ? 1f : -1f) * m_Bias.Evaluate(MathF.Abs(v));

    /// <summary>
    /// Each accepted press passes through here by way of OnDrag, so the jump of a floating stick is
    /// bounded as well as the trailing of a dynamic one.
    /// </summary>
    private void ClampToRange()
    {
        var p = m_Background.AnchoredPosition;
        var home = m_BackgroundAnchorHomePosition;
        var limited = new Vector2(
            Math.Clamp(p.X, home.X - m_HorizontalAnchorRange, home.X + m_HorizontalAnchorRange),
            Math.Clamp(p.Y, home.Y - m_VerticalAnchorRange, home.Y + m_VerticalAnchorRange));
        if (Vector2.DistanceSquared(limited, p) >= 1e-10f) m_Background.AnchoredPosition = limited;
    }

    private Vector2 ScreenPointToAnchoredPosition(Vector2 screen)
    {
        if (m_BaseRect is null) return Vector2.Zero;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_BaseRect, screen, m_Camera, out var local)) return Vector2.Zero;
        var size = m_BaseRect.Size;
        // The local point is measured from the pivot; adding size times pivot measures it from the
        // lower left corner, and subtracting size times anchor measures it from the anchor. For
        // size (400, 200), pivot (0.5, 0.5) and anchor (0, 0), the local point (-100, 0) becomes
        // (100, 100).
        return local - size * m_Background.AnchorMax + size * m_BaseRect.Pivot;
    }

    // ---- state ----

    private void UpdateAndSendEvent()
    {
        // An edge is found against the last state sent. Since SameAs compares Pressed too, the
        // first drag after a press sends a state even if the direction is unchanged.
        var changed = m_IsPressed != m_CurrentState.IsDown;
        var next = new JoystickEventArgs(m_IsPressed, !m_IsPressed, m_IsPressed && changed, !m_IsPressed && changed, m_BiasInput.X, m_BiasInput.Y);
        if (next.SameAs(m_CurrentState)) return;
        m_CurrentState = next;
        JoystickEvent?.Invoke(this, next);
    }

    /// <summary>Releases a hold older than the auto-cancel time; true when it did.</summary>
    private bool CheckAutoCancel()
    {
        // A limit of 0 or less turns auto-cancel off. With a limit of 3 and a press at 10, the
        // release comes at the first check later than 13.
        if (m_AutoCancelTime <= 0f || Now - m_PointerDownAt <= m_AutoCancelTime) return false;
        // OnPointerUp does not read its event data, so null can be passed.
        OnPointerUp(null!);
        return true;
    }
}
