/*
 * Turns pointer, selection and drag callbacks into widget state, colours, layout and listener
 * calls. The clickable widgets share a base that tracks press, hover and selection, and every
 * change of those flags ends in one tint calculation. Toggles and sliders funnel user input and
 * code assignments through a single private setter, which stores the value, refreshes the visuals
 * and only then calls the widget's own listeners. Toggles in a group also switch each other off
 * through that setter. The scrolling component stands apart from that base: it moves its content
 * by anchored position, measures it in the view's local space, and clamps before it reports a
 * position from a drag or the wheel.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A list of listeners called in order; a throwing listener is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener) => m_Listeners.Add(listener);

    /// <summary>
    /// Removes one matching entry, so a listener added twice needs two calls to go away.
    /// </summary>
    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        // Iterating over a copy lets a listener add or remove listeners while it runs. One removed
        // during the loop is still called this time, and one added waits for the next Invoke.
        foreach (var l in m_Listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners taking a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        // The copy keeps the loop valid when a listener changes the list, for example by removing
        // itself after its first call.
        foreach (var l in m_Listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>Colours a target graphic takes in each state.</summary>
public sealed record ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static ColorBlock Default { get; } = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionTransition
{
    None,
    ColorTint,
}

/// <summary>
/// Base of the interactive widgets: an interactable flag (also off when a canvas group above is not interactable),
/// hover, press and selection, and a colour tint of <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Stored]
    private bool m_Interactable = true;

    public bool Interactable
    {
        get => m_Interactable;
        // Interactability feeds the tint, so the colour is recomputed at once instead of waiting
        // for the next pointer event.
        set { m_Interactable = value; ApplyTint(); }
    }

    [field: Stored]
    public Graphic? TargetGraphic { get; set; }

    [field: Stored]
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    [field: Stored]
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => m_Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(SceneObject);

    protected internal override void Awake()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
        RectTransform.Of(SceneObject);
    }

    protected internal override void OnEnable() => ApplyTint();

    /// <summary>
    /// Forgets the press and the hover so that neither survives into the next enable. HasSelection
    /// is kept, and the colour is not recomputed here: OnEnable does that.
    /// </summary>
    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    /// <summary>
    /// The graphic's colour as it was at the first tint. Each tint multiplies this value and not
    /// the current colour; otherwise successive state changes would compound. A colour given to the
    /// graphic from elsewhere after that is overwritten at the next ApplyTint.
    /// </summary>
    private Color? m_BaseColor;

    protected void ApplyTint()
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is null || !TargetGraphic.IsAlive()) return;
        m_BaseColor ??= TargetGraphic.Color;
        // The first matching state wins: disabled, pressed, hovered, selected, normal. A selected
        // widget being pressed shows Pressed, turns to Highlighted on release with the pointer
        // still over it, and to Selected once the pointer leaves.
        var tint = !IsInteractable() ? Colors.Disabled : IsPointerDown ? Colors.Pressed : IsPointerInside ? Colors.Highlighted : HasSelection ? Colors.Selected : Colors.Normal;
        TargetGraphic.Color = m_BaseColor.Value * tint;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Returns without a signal to the caller, so an override that calls this first has to test
        // IsInteractable again itself, as Slider does.
        if (!IsInteractable()) return;
        IsPointerDown = true;
        EventSystem.SetSelectedObject(SceneObject, eventData);
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Not guarded by IsInteractable: a widget made non-interactable in the middle of a press
        // must still drop its pressed state.
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Recorded even when not interactable, so the highlight is right as soon as interaction is
        // allowed again and the tint is recomputed.
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyTint();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyTint();
    }
}

/// <summary>Calls its click listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [Stored]
    private ResponseList m_OnClick = new();

    /// <summary>The click responses: those wired in content, then the listeners added in code.</summary>
    public ResponseList OnClick => m_OnClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Invoke();
    }

    /// <summary>Clicks from code (tutorial, tests): listeners run when interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) Invoke();
    }

    private void Invoke()
    {
        // An exception that escapes the responses is logged with the button's name and does not
        // reach the caller of Press or the click dispatch.
        try { m_OnClick.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"click on '{Name}'"); }
    }
}

/// <summary>Groups toggles so at most one is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> m_Toggles = new();

    [field: Stored]
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    /// <summary>
    /// Both the Group setter and the toggle's OnEnable call this, so the duplicate check keeps each
    /// toggle listed once.
    /// </summary>
    internal void Register(Toggle t) { if (!m_Toggles.Contains(t)) m_Toggles.Add(t); }

    internal void Unregister(Toggle t) => m_Toggles.Remove(t);

    /// <summary>
    /// Called by a toggle that has just stored its on state. Turning the others off passes through
    /// their own setter with false, which never calls back here, so the recursion ends after one
    /// level. The copy allows listeners to change the group's membership meanwhile.
    /// </summary>
    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in m_Toggles.ToArray())
            if (t != on && t.IsOn)
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
    }

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.IsOn);

    /// <summary>
    /// Outside a click this also works when AllowSwitchOff is false, because that rule only refuses
    /// a toggle that is handling its own click.
    /// </summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in m_Toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
    }
}

/// <summary>An on-off switch; a click flips it. <see cref="Graphic"/> (the check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Stored]
    private bool m_IsOn;
    [Stored]
    private ToggleGroup? m_Group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown while on.</summary>
    [field: Stored]
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            // Leaves the old group before joining the new one, so the toggle is not switched off
            // by a group it no longer belongs to. Joining does not turn other toggles off, so two
            // can be on until one is next switched on.
            m_Group?.Unregister(this);
            m_Group = value;
            m_Group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Changes the value without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value calls no listener and does not touch the group.
        if (m_IsOn == value) return;
        // Refuses a click that would turn off the last toggle on in a group that needs one. With
        // only A on, clicking A counts 1 and A stays on; with A and B both on the count is 2 and A
        // goes off. Assigning IsOn = false from code passes, since m_FromClick is then false.
        if (!value && m_Group is { AllowSwitchOff: false } g && g.Toggles.Count(t => t.IsOn) <= 1 && notify && g.Toggles.Contains(this) && m_IsOn && m_FromClick) return;
        // Stored before the group is told, so listeners of the toggles going off already see this
        // one on. When B replaces A, A's listeners receive false first, then B's receive true.
        m_IsOn = value;
        if (value) m_Group?.NotifyOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// True only while OnPointerClick is assigning the value; it tells Set to apply the group's
    /// rule for clicks.
    /// </summary>
    private bool m_FromClick;

    private void ShowGraphic()
    {
        // Visibility is done through alpha alone: the red, green and blue stay, while any partial
        // alpha becomes 1 or 0.
        if (Graphic is { } g && g.IsAlive()) g.Color = g.Color with { A = m_IsOn ? 1f : 0f };
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // A group held in the stored field has not gone through the Group setter, so the toggle
        // joins here. OnDisable takes it out again, which means a disabled toggle is neither
        // counted nor switched off by the group.
        m_Group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        m_Group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        m_FromClick = true;
        try { IsOn = !IsOn; }
        finally { m_FromClick = false; }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum, set by dragging over it; it sizes its fill and places its handle.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Stored]
    private float m_Value;

    /// <summary>
    /// Changing a bound neither clamps the value nor moves the fill and handle; the next assignment
    /// to Value does both.
    /// </summary>
    [field: Stored]
    public float MinValue { get; set; }

    [field: Stored]
    public float MaxValue { get; set; } = 1f;

    [field: Stored]
    public bool WholeNumbers { get; set; }

    [field: Stored]
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value along the direction.</summary>
    [field: Stored]
    public RectTransform? FillRect { get; set; }

    /// <summary>Anchored at the value.</summary>
    [field: Stored]
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed range works because both
        // differences change sign: with minimum 10, maximum 0 and value 4, the result is -6 / -10
        // = 0.6.
        get => MathF.Abs(MaxValue - MinValue) < 1e-9f ? 0f : (m_Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        // Sorted because Math.Clamp throws when its lower bound is above its upper one.
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != m_Value;
        m_Value = v;
        // Runs even when the value is unchanged, so assigning the same value again brings the
        // visuals up to date after a change of bounds or direction.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// 0 is horizontal and 1 is vertical.
    /// </summary>
    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is { } f && f.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the starting side by moving the opposite anchor. At 0.25, left
            // to right spans 0 to 0.25, and right to left spans 0.75 to 1.
            if (Reversed) { if (Axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (Axis == 0) max.X = n; else max.Y = n; }
            // Zero offset and zero size difference make the fill cover exactly the span between
            // its anchors.
            f.Set(min, max, f.Pivot, Vector2.Zero, Vector2.Zero);
        }
        if (HandleRect is { } h && h.IsAlive())
        {
            var a = Reversed ? 1 - n : n;
            var min = h.AnchorMin;
            var max = h.AnchorMax;
            // Both anchors meet at one point along the axis, and the offset on that axis is
            // cleared so the handle sits on the value. Its offset across the axis and its size
            // stay as they were.
            if (Axis == 0) { min.X = max.X = a; } else { min.Y = max.Y = a; }
            h.Set(min, max, h.Pivot, Axis == 0 ? h.AnchoredPosition with { X = 0 } : h.AnchoredPosition with { Y = 0 }, h.SizeDelta);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    /// <summary>
    /// Without a threshold, even a small movement after the press counts as a drag and moves the
    /// value.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData e)
    {
        // The fill and handle are anchored as fractions of their parent, so measuring the pointer
        // in that same parent puts their edge under it. The slider's own rectangle is the last
        // choice.
        var area = (FillRect?.ParentRect ?? HandleRect?.ParentRect) ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        // With a rectangle starting at -100 and 200 wide, a pointer at -50 gives 50 / 200 = 0.25,
        // or 0.75 when reversed. A rectangle without size gives 0 before any reversal.
        var t = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}

public enum MovementType
{
    Unrestricted,
    Clamped,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging or with the mouse wheel. The normalised position is
/// 0 at the left/bottom and 1 at the right/top of the content's travel.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    private Vector2 m_DragStartContent;
    private Vector2 m_DragStartPointer;
    /// <summary>
    /// NaN equals nothing, itself included, so the first NotifyChanged always reaches the
    /// listeners.
    /// </summary>
    private Vector2 m_LastNormalized = new(float.NaN, float.NaN);

    [field: Stored]
    public RectTransform? Content { get; set; }

    /// <summary>The visible area (its own rectangle when null).</summary>
    [field: Stored]
    public RectTransform? Viewport { get; set; }

    [field: Stored]
    public bool Horizontal { get; set; } = true;

    [field: Stored]
    public bool Vertical { get; set; } = true;

    [field: Stored]
    public MovementType MovementType { get; set; } = MovementType.Clamped;

    [field: Stored]
    public float ScrollSensitivity { get; set; } = 20f;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging { get; private set; }

    private RectTransform ViewRect => Viewport ?? RectTransform.Of(SceneObject);

    /// <summary>The content's bounds and the view's, both in the view's local space.</summary>
    private (Rect content, Rect view) Bounds()
    {
        // Content must not be null here; callers check it first. Its four world corners are
        // brought into the view's space and boxed, so a scaled or rotated content is still
        // measured in the view's units.
        var view = ViewRect;
        var vr = view.Rect;
        var c = Content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var l = view.WorldToLocal(w);
            x0 = Math.Min(x0, l.X); y0 = Math.Min(y0, l.Y);
            x1 = Math.Max(x1, l.X); y1 = Math.Max(y1, l.Y);
        }
        return (Rect.MinMax(x0, y0, x1, y1), vr);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are set one after the other, so listeners may be called twice, the first time
        // with only the horizontal part changed.
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var (c, v) = Bounds();
        var travel = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        // Content no larger than the view has no travel to divide by, so the result is only 1 or
        // 0, depending on whether its lower edge lies before the view's.
        if (travel <= 0) return (axis == 0 ? v.X > c.X : v.Y > c.Y) ? 1 : 0;
        return axis == 0 ? (v.X - c.X) / travel : (v.Y - c.Y) / travel;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (c, v) = Bounds();
        var travel = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        // The place the content's lower edge must take. With the view at 0 and 100 wide, content
        // 300 wide and value 0.25, travel is 200 and the edge goes to -50. The value is not
        // limited to 0 to 1 here; under clamped movement, SetLayout later pulls the content back.
        var want = axis == 0 ? v.X - value * travel : v.Y - value * travel;
        var delta = want - (axis == 0 ? c.X : c.Y);
        if (MathF.Abs(delta) < 1e-4f) return;
        var ap = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? ap with { X = ap.X + delta } : ap with { Y = ap.Y + delta };
        NotifyChanged();
    }

    private void NotifyChanged()
    {
        var n = NormalizedPosition;
        if (n == m_LastNormalized) return;
        m_LastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    /// <summary>Keeps the content inside its travel (clamped movement).</summary>
    public void Clamp()
    {
        if (Content is null || MovementType != MovementType.Clamped) return;
        var (c, v) = Bounds();
        var d = Vector2.Zero;
        // Narrow content is held at the left edge. Otherwise a gap on either side is closed: with
        // a view from 0 to 100, content from 10 to 310 moves by -10, and content from -220 to 80
        // moves by +20.
        if (c.Width <= v.Width) d.X = v.X - c.X;
        else if (c.X > v.X) d.X = v.X - c.X;
        else if (c.XMax < v.XMax) d.X = v.XMax - c.XMax;
        // Content shorter than the view is held at its top edge, unlike the horizontal case, which
        // uses the lower coordinate.
        if (c.Height <= v.Height) d.Y = v.YMax - c.YMax;
        else if (c.Y > v.Y) d.Y = v.Y - c.Y;
        else if (c.YMax < v.YMax) d.Y = v.YMax - c.YMax;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        if (d != Vector2.Zero) Content.AnchoredPosition += d;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        IsDragging = true;
        m_DragStartContent = Content.AnchoredPosition;
        // from where the press was: the travel before the drag threshold moves the content too, so it stays under the finger
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out m_DragStartPointer);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content is null || !IsDragging) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var p)) return;
        var d = p - m_DragStartPointer;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        // Computed from the start of the drag and not from the last position. After dragging 50
        // past the limit, the pointer must come back those 50 before the content moves again.
        Content.AnchoredPosition = m_DragStartContent + d;
        Clamp();
        // Reported after clamping, so listeners see the position actually kept.
        NotifyChanged();
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        var d = eventData.ScrollDelta * ScrollSensitivity;
        if (Vertical && !Horizontal) d = new Vector2(0, d.Y);
        // A list that only scrolls sideways also answers a vertical wheel, which takes precedence
        // over sideways input. With sensitivity 20, a wheel step of +1 moves the content 20 to the
        // left; in a vertical list the same step moves it 20 down.
        if (Horizontal && !Vertical) d = new Vector2(d.Y != 0 ? -d.Y : d.X, 0);
        Content.AnchoredPosition += new Vector2(d.X, -d.Y);
        Clamp();
        NotifyChanged();
    }

    protected internal override void OnEnable() => UISystem.Register(this);

    protected internal override void OnDisable()
    {
        // Ends a drag cut short by disabling; OnDrag then does nothing until another drag begins,
        // and SetLayout may clamp again.
        IsDragging = false;
        UISystem.Unregister(this);
    }

    /// <summary>Keeps the content inside its travel while it is not dragged (the layout update calls this every frame).</summary>
    public void SetLayout()
    {
        if (!IsDragging) Clamp();
    }
}
