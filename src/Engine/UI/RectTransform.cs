using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: position of the lower-left corner and size (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    public Rect Intersect(Rect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(XMax, o.XMax);
        var y1 = Math.Min(YMax, o.YMax);
        return MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }
}

/// <summary>Receives a call when the rectangle of its object changes size.</summary>
public interface IRectResizedHandler
{
    void OnRectTransformDimensionsChange();
}

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own rectangle), the anchored position (pivot relative to the anchor point) and the
/// size delta (size beyond the anchors' span). It writes the object's local position; scale and rotation stay on
/// the <see cref="Transform"/>. Moving the transform directly (a position tween, a re-parent that keeps the world
/// position) moves the anchored position by as much at the next layout. Units are canvas units (pixels divided by the canvas scale factor), y up.
/// </summary>
public sealed class RectTransform : Component, ILocalPositionListener
{
    [Stored]
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [Stored]
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [Stored]
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    [Stored]
    private Vector2 m_AnchoredPosition;
    [Stored]
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_LastSize = new(float.NaN, float.NaN);
    // the local position this rectangle last wrote, and under which parent
    private Vector2? m_Written;
    private Transform? m_WrittenParent;
    private bool m_Writing;
    internal bool m_DrivenByCanvas;

    /// <summary>Sizes that differ by less than this (canvas units) count as equal: float noise is not a resize.</summary>
    internal const float SizeTolerance = 1e-3f;

    /// <summary>
    /// Creates a UI object with a rect transform under <paramref name="parent"/> (or at the scene root); it is active
    /// in the hierarchy when the parent is, and its components are created when it first is.
    /// </summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Layer = 5;
        if (parent is not null) o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Apply();
        return rt;
    }

    public static RectTransform Create(string name, RectTransform parent) => Create(name, parent.Transform);

    /// <summary>The rect transform of an object, added when missing.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public Vector2 AnchorMin { get => m_AnchorMin; set { m_AnchorMin = value; Apply(); } }

    public Vector2 AnchorMax { get => m_AnchorMax; set { m_AnchorMax = value; Apply(); } }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set
        {
            var changed = value != m_Pivot;
            m_Pivot = value;
            Apply();
            if (changed) PivotChanged();
        }
    }

    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set { m_AnchoredPosition = value; Apply(); } }

    public Vector2 SizeDelta { get => m_SizeDelta; set { m_SizeDelta = value; Apply(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var d = value - OffsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += d * (Vector2.One - m_Pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var d = value - OffsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += d * m_Pivot;
            Apply();
        }
    }

    /// <summary>Sets the four layout values at once (one re-layout).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var pivotChanged = pivot != m_Pivot;
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_Pivot = pivot;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
        Apply();
        if (pivotChanged) PivotChanged();
    }

    // a group above places children by their pivots
    private void PivotChanged()
    {
        if (!LayoutGroup.IsPlacing) UISystem.MarkGroupsAbove(Transform);
    }

    /// <summary>Stretches over the whole parent (anchors 0 to 1, offsets zero).</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_AnchoredPosition = Vector2.Zero;
        m_SizeDelta = Vector2.Zero;
        Apply();
    }

    /// <summary>The parent's rect transform (null when the parent has none).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            // kept until a parent changes anywhere or a rect transform is made; a destroyed one is looked past at once
            if (m_ParentStampSeen != Transform.s_ParentStamp || m_RectStampSeen != s_RectStamp || m_ParentRect is { IsDestroyed: true })
            {
                m_ParentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
                m_ParentStampSeen = Transform.s_ParentStamp;
                m_RectStampSeen = s_RectStamp;
            }
            return m_ParentRect;
        }
    }

    private RectTransform? m_ParentRect;
    private int m_ParentStampSeen = -1;
    private int m_RectStampSeen = -1;

    // bumped whenever a rect transform is made: an object may have gained one under which others lie
    private static int s_RectStamp;

    public RectTransform() => s_RectStamp++;

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            var s = ps * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
            return new Vector2(Math.Max(0, s.X), Math.Max(0, s.Y));
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentRect?.Size ?? Vector2.Zero;
        if (axis == 0) m_SizeDelta.X = size - ps.X * (m_AnchorMax.X - m_AnchorMin.X);
        else m_SizeDelta.Y = size - ps.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        Apply();
    }

    /// <summary>World position of the pivot.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            // the next layout reads the move back into the anchored position
            Transform.Position = value;
            Apply();
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = Rect;
        corners[0] = Transform.TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = Transform.TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = Transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = Transform.TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>The four corners in world space into a span of four (no allocation).</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    protected internal override void Awake() => Apply();

    protected internal override void OnEnable() => UISystem.MarkGroupsAbove(Transform);

    protected internal override void OnDisable() => UISystem.MarkGroupsAbove(Transform);

    protected internal override void OnDestroy()
    {
        if (Transform.m_PositionListener == this) Transform.m_PositionListener = null;
    }

    // the object moved under another parent: lay it out there (keeping the world placement when the move kept it)
    internal override void TransformParentChanged() => Apply();

    // children came, went or changed places: the layout of this rectangle runs again
    internal override void TransformChildrenChanged() => UISystem.SetLayoutDirty(this);

    /// <summary>Someone moved the transform itself (a tween, a drag): the anchored position follows at once.</summary>
    void ILocalPositionListener.LocalPositionChanged()
    {
        if (m_Writing || m_DrivenByCanvas || m_Written is not { } w || Transform.Parent != m_WrittenParent) return;
        var lp = Transform.LocalPosition;
        if (lp.X == w.X && lp.Y == w.Y) return;
        m_AnchoredPosition += new Vector2(lp.X - w.X, lp.Y - w.Y);
        m_Written = new Vector2(lp.X, lp.Y);
    }

    /// <summary>Where the anchors put the pivot before the anchored position, in the parent's local space.</summary>
    private Vector2 AnchorReference(RectTransform? parent)
    {
        if (parent is null) return Vector2.Zero;
        var ps = parent.Size;
        var pmin = -parent.m_Pivot * ps;
        return pmin + ps * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);
    }

    /// <summary>Writes the local position from the layout values and re-lays the children when the size changed.</summary>
    public void Apply()
    {
        if (SceneObject.IsDestroyed) return;
        var t = Transform;
        t.m_PositionListener ??= this;
        var parent = ParentRect;
        if (!m_DrivenByCanvas)
        {
            var lp = t.LocalPosition;
            if (m_Written is { } w && (lp.X != w.X || lp.Y != w.Y))
            {
                // someone moved the transform itself: keep that move. Under a new parent the whole placement is kept.
                if (t.Parent == m_WrittenParent) m_AnchoredPosition += new Vector2(lp.X - w.X, lp.Y - w.Y);
                else m_AnchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(parent);
            }
            var xy = AnchorReference(parent) + m_AnchoredPosition;
            m_Written = xy;
            m_WrittenParent = t.Parent;
            if (xy.X != lp.X || xy.Y != lp.Y)
            {
                m_Writing = true;
                try { t.LocalPosition = new Vector3(xy, lp.Z); }
                finally { m_Writing = false; }
            }
        }
        var size = Size;
        var first = float.IsNaN(m_LastSize.X);
        if (first || MathF.Abs(size.X - m_LastSize.X) > SizeTolerance || MathF.Abs(size.Y - m_LastSize.Y) > SizeTolerance)
        {
            m_LastSize = size;
            foreach (var child in t.Children)
                child.SceneObject.GetComponent<RectTransform>()?.Apply();
            if (!first) NotifyResized();
            UISystem.RectResized(this);
        }
    }

    /// <summary>Re-applies this rectangle and every rectangle below it.</summary>
    public void ApplyTree()
    {
        Apply();
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponent<RectTransform>()?.ApplyTree();
    }

    private void NotifyResized()
    {
        foreach (var c in SceneObject.Components)
            if (c is IRectResizedHandler h && c.IsActiveAndEnabled)
            {
                try { h.OnRectTransformDimensionsChange(); }
                catch (Exception e) { Log.Exception(e, $"rect resized callback on '{Name}'"); }
            }
    }

    /// <summary>Moves a world point into this rectangle's local plane (x, y relative to the pivot).</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        return new Vector2(l.X, l.Y);
    }

    /// <summary>Re-parents keeping the layout values (the usual way for UI objects).</summary>
    public void SetParent(Transform? parent)
    {
        Transform.SetParent(parent, false);
        ApplyTree();
    }
}

/// <summary>Screen-point conversions for UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point (pixels from the bottom left) to a point in the rectangle's local plane, through
    /// <paramref name="camera"/> (null for overlay canvases). False when the ray misses the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!Intersect(rect, screenPoint, camera, out var local, out _)) return false;
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!Intersect(rect, screenPoint, camera, out _, out var world)) return false;
        worldPoint = world;
        return true;
    }

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in its local space and in the world.</summary>
    private static bool Intersect(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 local, out Vector3 world)
    {
        local = world = default;
        Vector3 origin, dir;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, -10000f);
            dir = Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            origin = ray.Origin;
            dir = ray.Direction;
        }
        // in the rectangle's own space its plane is z = 0; the ray's parameter is the same in both spaces
        var inv = rect.Transform.WorldToLocalMatrix;
        var lo = Vector3.Transform(origin, inv);
        var ld = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(ld.Z) < 1e-9f) return false;
        var t = -lo.Z / ld.Z;
        if (camera is not null && t < 0) return false;
        local = lo + ld * t;
        world = origin + dir * t;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var l) && rect.Rect.Contains(l);

    /// <summary>A world point to screen pixels (bottom-left origin) through the camera, or as is for overlay canvases.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
