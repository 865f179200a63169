using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>Marker of UI event handler interfaces.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

public class BaseEventData
{
    /// <summary>Set by a handler to say the event was dealt with.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem.CurrentSelectedObject;
}

/// <summary>What the UI hit under a screen point.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, int Depth, int SortingOrder)
{
    public bool IsValid => SceneObject is not null;

    public Camera? EventCamera => Canvas?.EventCamera;
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One pointer (mouse or finger) as the UI sees it. Positions are screen pixels from the bottom left.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>-1 for the left mouse button; finger ids for touches.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (pointer down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the press happened, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public readonly List<SceneObject> Hovered = new();

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    internal bool m_Down;
}

/// <summary>Calls UI handlers on objects; a thrown handler is logged and the others still run.</summary>
public static class ExecuteEvents
{
    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        foreach (var c in obj.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls the handler on every enabled component of the object that implements <typeparamref name="T"/>.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive() || !target.ActiveInHierarchy) return false;
        return Call(target, data, call, enabledOnly: true);
    }

    /// <summary>Calls the handler on every live component of the object that implements <typeparamref name="T"/>, enabled or not.</summary>
    internal static bool ExecuteOnLive<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive()) return false;
        return Call(target, data, call, enabledOnly: false);
    }

    private static bool Call<T>(SceneObject target, BaseEventData data, Action<T, BaseEventData> call, bool enabledOnly) where T : class, IEventSystemHandler
    {
        var any = false;
        // components added by a handler wait for the next event; removed ones are skipped
        var components = target.Components;
        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T h || c.IsDestroyed || (enabledOnly && !c.IsActiveAndEnabled)) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Sends to the nearest handler from the object up; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(root);
        if (h is null) return null;
        Execute(h, data, call);
        return h;
    }

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
}

/// <summary>
/// Turns the mouse (left button, pointer id -1) and each finger into UI events, every frame after input is read:
/// enter and exit; down, up and click; potential drag, begin drag (past <see cref="DragThreshold"/> pixels), drag,
/// then on release the drop on the object under the pointer before the end of the drag; scroll; select and deselect.
/// Several pointers work at once (a stick under one finger, a button under another).
/// </summary>
public static class EventSystem
{
    private static readonly Dictionary<int, PointerEventData> s_Pointers = new();
    private static SceneObject? s_Selected;
    private static bool s_Selecting;

    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels a pointer moves before a drag starts.</summary>
    public static int DragThreshold { get; set; } = 10;

    /// <summary>Seconds between presses that count as a double click.</summary>
    public static float DoubleClickTime { get; set; } = 0.3f;

    public static SceneObject? CurrentSelectedObject => s_Selected is not null && s_Selected.IsAlive() ? s_Selected : null;

    public static bool AlreadySelecting => s_Selecting;

    internal static void ResetState()
    {
        s_Pointers.Clear();
        s_Selected = null;
        s_Selecting = false;
        Enabled = true;
        DragThreshold = 10;
    }

    public static void SetSelectedObject(SceneObject? obj, BaseEventData? data = null)
    {
        if (s_Selecting) return;
        if (obj == CurrentSelectedObject) return;
        s_Selecting = true;
        try
        {
            data ??= new BaseEventData();
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.Deselect);
            s_Selected = obj;
            ExecuteEvents.Execute(obj, data, ExecuteEvents.Select);
        }
        finally
        {
            s_Selecting = false;
        }
    }

    /// <summary>True when the pointer (-1 mouse, else a finger id) is over a UI graphic.</summary>
    public static bool IsPointerOverUI(int pointerId = -1) =>
        s_Pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is not null && p.PointerEnter.IsAlive();

    public static IReadOnlyDictionary<int, PointerEventData> Pointers => s_Pointers;

    // ---- raycasting ----

    private static readonly List<RaycastResult> s_Hits = new();

    /// <summary>Every raycast-target graphic under a screen point, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every raycast-target graphic under a screen point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var depth = 0;
        foreach (var root in UISystem.SortedLayers())
        {
            // a canvas with nothing to hit adds nothing (not even to the depth)
            if (!root.HasRaycastTargets) continue;
            // a nested canvas that sorts on its own is still clipped by the masks above it and blocked by the groups
            if (!AncestorMasksContain(root, screenPoint)) continue;
            var blocks = root.Transform.Parent is not { } above || CanvasGroup.BlocksRaycastsFor(above.SceneObject);
            // the camera is the root's, looked up once for the whole tree
            Collect(root, root.EventCamera, root.Transform, screenPoint, results, ref depth, blocks);
        }
        results.Reverse();
    }

    private static bool AncestorMasksContain(Canvas canvas, Vector2 p)
    {
        if (canvas.IsRootCanvas) return true;
        var cam = canvas.EventCamera;
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            if (UISystem.IsMask(t.SceneObject) && !RectTransformUtility.RectangleContainsScreenPoint(RectTransform.Of(t.SceneObject), p, cam))
                return false;
        return true;
    }

    /// <summary>Walks a canvas in drawing order; what a mask leaves out is not walked (nothing below it can be hit there).</summary>
    private static void Collect(Canvas root, Camera? cam, Transform t, Vector2 p, List<RaycastResult> results, ref int depth, bool parentBlocks)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        // the canvas groups here and above: one that ignores its parents starts afresh; a nested canvas that sorts on
        // its own is walked as a layer of its own (the first canvas on the object decides)
        bool any = false, ignore = false, allBlock = true, mask = false, canvasSeen = false;
        var nested = t != root.Transform;
        foreach (var c in o.Components)
        {
            if (c is Canvas cv)
            {
                if (canvasSeen || cv.IsDestroyed) continue;
                canvasSeen = true;
                if (nested && cv.IsActiveAndEnabled && cv.OverrideSorting) return;
            }
            else if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                any = true;
                allBlock &= g.BlocksRaycasts;
                ignore |= g.IgnoreParentGroups;
            }
            else if (c is RectMask2D or Mask && c.IsActiveAndEnabled) mask = true;
        }
        var blocks = !any ? parentBlocks : ignore ? allBlock : parentBlocks && allBlock;
        foreach (var c in o.Components)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            depth++;
            if (!blocks) continue;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(g.RectTransform, p, cam, out var local)) continue;
            if (!g.RectTransform.Rect.Contains(local) || !g.IsRaycastLocationValid(local)) continue;
            results.Add(new RaycastResult(o, g, root, p, depth, root.EffectiveSortingOrder));
        }
        if (mask && !RectTransformUtility.RectangleContainsScreenPoint(RectTransform.Of(o), p, cam)) return;
        foreach (var child in t.Children) Collect(root, cam, child, p, results, ref depth, blocks);
    }

    /// <summary>The topmost raycast-target graphic under a screen point (default when none).</summary>
    public static RaycastResult Raycast(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, s_Hits);
        var top = s_Hits.Count > 0 ? s_Hits[0] : default;
        s_Hits.Clear();
        return top;
    }

    // ---- the frame ----

    private readonly record struct PointerInput(int Id, Vector2 Position, bool Pressed, bool Released, bool Held, Vector2 Scroll, bool IsTouch);

    private static readonly List<PointerInput> s_Inputs = new();
    private static readonly List<int> s_Gone = new();

    /// <summary>Dispatches this frame's pointer events (the UI frame hook calls this after the layout).</summary>
    public static void Process()
    {
        if (!Enabled) return;
        var inputs = s_Inputs;
        inputs.Clear();
        if (Engine.Input.Input.MousePresent)
            inputs.Add(new PointerInput(-1, Engine.Input.Input.MousePosition, Engine.Input.Input.GetMouseButtonDown(0), Engine.Input.Input.GetMouseButtonUp(0), Engine.Input.Input.GetMouseButton(0), Engine.Input.Input.MouseScrollDelta, false));
        for (var i = 0; i < Engine.Input.Input.TouchCount; i++)
        {
            var t = Engine.Input.Input.GetTouch(i);
            inputs.Add(new PointerInput(t.FingerId, t.Position, t.Phase == TouchPhase.Began, t.Phase is TouchPhase.Ended or TouchPhase.Canceled, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled), Vector2.Zero, true));
        }
        for (var i = 0; i < inputs.Count; i++) ProcessPointer(inputs[i]);
        // pointers that vanished (mouse unplugged) leave what they hovered
        s_Gone.Clear();
        foreach (var id in s_Pointers.Keys)
            if (!Contains(inputs, id)) s_Gone.Add(id);
        foreach (var id in s_Gone)
        {
            var d = s_Pointers[id];
            if (d.m_Down) Release(d, null);
            HandleEnterExit(d, null);
            s_Pointers.Remove(id);
        }
    }

    private static bool Contains(List<PointerInput> inputs, int id)
    {
        foreach (var i in inputs)
            if (i.Id == id) return true;
        return false;
    }

    private static void ProcessPointer(PointerInput input)
    {
        if (!s_Pointers.TryGetValue(input.Id, out var data))
        {
            data = new PointerEventData { PointerId = input.Id, Position = input.Position };
            s_Pointers[input.Id] = data;
        }
        data.Reset();
        EndDragOfGoneObject(data);
        data.Delta = input.Position - data.Position;
        data.Position = input.Position;
        data.Button = PointerButton.Left;
        var hit = Raycast(input.Position);
        data.PointerCurrentRaycast = hit;
        var current = hit.SceneObject;
        HandleEnterExit(data, current);

        if (input.Pressed) Press(data, current, hit);
        if (input.Released) Release(data, current);
        else if (input.Held && data.m_Down) ProcessDrag(data);
        if (input.IsTouch && input.Released) HandleEnterExit(data, null);

        if (input.Scroll != Vector2.Zero)
        {
            data.ScrollDelta = input.Scroll;
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Scroll);
        }
        else data.ScrollDelta = Vector2.Zero;
    }

    /// <summary>Whether the object being dragged can still take the drag (alive, active, with an enabled drag handler).</summary>
    private static bool CanStillDrag(SceneObject drag) =>
        drag.IsAlive() && drag.ActiveInHierarchy && ExecuteEvents.CanHandle<IDragHandler>(drag);

    /// <summary>
    /// A drag whose object was disabled or destroyed ends at once: nothing is dropped, and the object (when it still
    /// exists) hears the end of its drag so its clean-up runs.
    /// </summary>
    private static void EndDragOfGoneObject(PointerEventData data)
    {
        if (data.PointerDrag is not { } drag || CanStillDrag(drag)) return;
        var wasDragging = data.Dragging;
        data.Dragging = false;
        data.PointerDrag = null;
        if (wasDragging) ExecuteEvents.ExecuteOnLive(drag, data, ExecuteEvents.EndDrag);
    }
    private static void Press(PointerEventData data, SceneObject? current, RaycastResult hit)
    {
        data.m_Down = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectHandler != CurrentSelectedObject) SetSelectedObject(null, data);
        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = Time.UnscaledTime;
        if (pressed is not null && pressed == data.PointerPress && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private static void ProcessDrag(PointerEventData data)
    {
        EndDragOfGoneObject(data);
        if (data.PointerDrag is null) return;
        // drags follow movement: a pointer held still sends nothing
        if (!data.IsPointerMoving) return;
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).Length() >= DragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != data.PointerDrag && data.PointerPress is not null)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // the begin-drag handler may have disabled the object
        EndDragOfGoneObject(data);
        if (data.PointerDrag is null) return;
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private static void Release(PointerEventData data, SceneObject? current)
    {
        data.m_Down = false;
        EndDragOfGoneObject(data);
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        // the drop reaches the object under the pointer before the dragged object hears the end of its drag
        // (a click or pointer-up handler may have disabled the dragged object: then nothing is dropped)
        EndDragOfGoneObject(data);
        if (data.PointerDrag is not null && data.Dragging)
        {
            // re-cast: the dragged object may have stopped blocking raycasts during the drag
            var under = Raycast(data.Position).SceneObject;
            ExecuteEvents.ExecuteHierarchy(under, data, ExecuteEvents.Drop);
        }
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        // a drop handler may have disabled the dragged object: it still hears the end of its drag
        if (data.PointerDrag is { } dragged && data.Dragging)
        {
            if (CanStillDrag(dragged)) ExecuteEvents.Execute(dragged, data, ExecuteEvents.EndDrag);
            else ExecuteEvents.ExecuteOnLive(dragged, data, ExecuteEvents.EndDrag);
        }
        data.Dragging = false;
        data.PointerDrag = null;
        if (current != data.PointerEnter) HandleEnterExit(data, current);
    }

    private static readonly List<Transform> s_Chain = new();

    private static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target == data.PointerEnter && (target is null || target.IsAlive())) return;
        // common ancestor of the old and new objects
        Transform? common = null;
        if (data.PointerEnter is { } old && old.IsAlive() && target is not null)
        {
            for (var t = old.Transform; t is not null && common is null; t = t.Parent)
                if (target.Transform == t || target.Transform.IsChildOf(t)) common = t;
        }
        if (data.PointerEnter is { } prev && prev.IsAlive())
        {
            for (var t = prev.Transform; t is not null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.Hovered.RemoveAll(static o => !o.IsAlive());
        data.PointerEnter = target;
        if (target is null) return;
        var chain = s_Chain;
        chain.Clear();
        for (var t = target.Transform; t is not null && t != common; t = t.Parent) chain.Add(t);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(chain[i].SceneObject, data, ExecuteEvents.PointerEnter);
            if (!data.Hovered.Contains(chain[i].SceneObject)) data.Hovered.Add(chain[i].SceneObject);
        }
    }
}
