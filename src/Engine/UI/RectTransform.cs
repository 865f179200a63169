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
public sealed class RectTransform : Component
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
    private Vector2? m_Written;
    internal bool m_DrivenByCanvas;

    /// <summary>Creates an active UI object with a rect transform, under <paramref name="parent"/> (or at the scene root).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Layer = 5;
        var rt = o.AddComponent<RectTransform>();
        if (parent is not null) o.Transform.SetParent(parent, false);
        rt.Apply();
        return rt;
    }

    public static RectTransform Create(string name, RectTransform parent) => Create(name, parent.Transform);

    /// <summary>The rect transform of an object, added when missing.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public Vector2 AnchorMin { get => m_AnchorMin; set { m_AnchorMin = value; Apply(); } }

    public Vector2 AnchorMax { get => m_AnchorMax; set { m_AnchorMax = value; Apply(); } }

    public Vector2 Pivot { get => m_Pivot; set { m_Pivot = value; Apply(); } }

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
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_Pivot = pivot;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
        Apply();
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

    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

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

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    protected internal override void Awake() => Apply();

    /// <summary>Writes the local position from the layout values and re-lays the children when the size changed.</summary>
    public void Apply()
    {
        if (SceneObject.IsDestroyed) return;
        var parent = ParentRect;
        if (!m_DrivenByCanvas)
        {
            var lp = Transform.LocalPosition;
            // someone moved the transform itself (a tween, a re-parent keeping the world position): keep that move
            if (m_Written is { } w && (lp.X != w.X || lp.Y != w.Y)) m_AnchoredPosition += new Vector2(lp.X - w.X, lp.Y - w.Y);
            Vector2 xy;
            if (parent is null) xy = m_AnchoredPosition;
            else
            {
                var ps = parent.Size;
                var pmin = -parent.m_Pivot * ps;
                var anchorRef = pmin + ps * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);
                xy = anchorRef + m_AnchoredPosition;
            }
            if (xy.X != lp.X || xy.Y != lp.Y) Transform.LocalPosition = new Vector3(xy, lp.Z);
            m_Written = xy;
        }
        var size = Size;
        if (size != m_LastSize)
        {
            var first = float.IsNaN(m_LastSize.X);
            m_LastSize = size;
            foreach (var child in Transform.Children)
                child.SceneObject.GetComponent<RectTransform>()?.Apply();
            if (!first) NotifyResized();
            UISystem.MarkLayoutDirty(this);
        }
    }

    /// <summary>Re-applies this rectangle and every rectangle below it (after re-parenting, for instance).</summary>
    public void ApplyTree()
    {
        m_LastSize = new Vector2(float.NaN, float.NaN);
        Apply();
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponent<RectTransform>()?.ApplyTreeQuiet();
    }

    private void ApplyTreeQuiet()
    {
        var before = m_LastSize;
        m_LastSize = new Vector2(float.NaN, float.NaN);
        Apply();
        if (!float.IsNaN(before.X) && before != m_LastSize) NotifyResized();
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponent<RectTransform>()?.ApplyTreeQuiet();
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
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        localPoint = rect.WorldToLocal(world);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        var origin = camera is null ? new Vector3(screenPoint, -10000f) : camera.ScreenPointToRay(screenPoint).Origin;
        var dir = camera is null ? Vector3.UnitZ : camera.ScreenPointToRay(screenPoint).Direction;
        var normal = rect.Transform.Forward;
        var denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(rect.Transform.Position - origin, normal) / denom;
        if (camera is not null && t < 0) return false;
        worldPoint = origin + dir * t;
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
