using System.Numerics;
using Engine;

namespace Game.Foundation.Utilities;

/// <summary>An object a <see cref="QuadTree{T}"/> can hold: its position on the tree's plane.</summary>
public interface IQuadTreeObject
{
    Vector2 GetPosition();
}

/// <summary>An axis-aligned rectangle on the ground plane; lower edges belong to it, upper edges do not.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => X <= p.X && p.X < X + Width && Y <= p.Y && p.Y < Y + Height;

    public override string ToString() => $"(x:{X:0.00}, y:{Y:0.00}, width:{Width:0.00}, height:{Height:0.00})";
}

/// <summary>
/// A region quad tree: each node holds at most one object of its own and divides into four quads
/// when a second one arrives. Answers which objects lie in a rectangle.
/// </summary>
public sealed class QuadTree<T> where T : class, IQuadTreeObject
{
    private readonly Rect m_Bounds;
    private T? m_Object;
    private bool m_IsDivided;
    private QuadTree<T>? m_TopLeftQuad;
    private QuadTree<T>? m_TopRightQuad;
    private QuadTree<T>? m_BottomLeftQuad;
    private QuadTree<T>? m_BottomRightQuad;

    public QuadTree(Rect bounds) => m_Bounds = bounds;

    public Rect Bounds => m_Bounds;

    public bool IsDivided => m_IsDivided;

    /// <summary>Objects held by this node and every node below it (a divided node's own object included).</summary>
    public int Count
    {
        get
        {
            var own = m_Object is null ? 0 : 1;
            if (!m_IsDivided) return own;
            return own + m_TopLeftQuad!.Count + m_TopRightQuad!.Count + m_BottomLeftQuad!.Count + m_BottomRightQuad!.Count;
        }
    }

    public void Add(T obj)
    {
        if (m_Object is null)
        {
            m_Object = obj;
            return;
        }
        if (!m_IsDivided) Divide();
        var p = obj.GetPosition();
        foreach (var q in Quads())
        {
            if (!q.ContainsPosition(p)) continue;
            q.Add(obj);
            return;
        }
        throw new ConstraintException(
            $"Could not find a quadrant to add object to. Object position is '{p}' and Quadrants attempted are Top Left '{m_TopLeftQuad!.m_Bounds}', Top Right '{m_TopRightQuad!.m_Bounds}', Bottom Left '{m_BottomLeftQuad!.m_Bounds}' and Bottom Right '{m_BottomRightQuad!.m_Bounds}'");
    }

    public void Remove(T obj)
    {
        if (ReferenceEquals(m_Object, obj)) m_Object = null;
        if (!m_IsDivided) return;
        foreach (var q in Quads()) q.Remove(obj);
    }

    public void UpdatePositionFor(IEnumerable<T> objects)
    {
        foreach (var o in objects)
        {
            Remove(o);
            Add(o);
        }
    }

    public List<T> GetObjectsInArea(Rect area)
    {
        var result = new List<T>();
        Query(area, result);
        return result;
    }

    private void Query(Rect area, List<T> result)
    {
        if (!Overlaps(area)) return;
        if (m_Object is not null && IsObjectInArea(m_Object, area)) result.Add(m_Object);
        if (!m_IsDivided) return;
        foreach (var q in Quads()) q.Query(area, result);
    }

    private bool Overlaps(Rect area)
    {
        var ax0 = MathF.Min(area.X, area.X + area.Width);
        var ax1 = MathF.Max(area.X, area.X + area.Width);
        var ay0 = MathF.Min(area.Y, area.Y + area.Height);
        var ay1 = MathF.Max(area.Y, area.Y + area.Height);
        var bx0 = MathF.Min(m_Bounds.X, m_Bounds.XMax);
        var bx1 = MathF.Max(m_Bounds.X, m_Bounds.XMax);
        var by0 = MathF.Min(m_Bounds.Y, m_Bounds.YMax);
        var by1 = MathF.Max(m_Bounds.Y, m_Bounds.YMax);
        return ax1 > bx0 && ax0 < bx1 && ay1 > by0 && ay0 < by1;
    }

    /// <summary>Whether the object's position lies in the rectangle (a negative size covers (min+size, min]).</summary>
    public static bool IsObjectInArea(T obj, Rect area)
    {
        var p = obj.GetPosition();
        return InInterval(p.X, area.X, area.Width) && InInterval(p.Y, area.Y, area.Height);
    }

    private static bool InInterval(float v, float min, float size) =>
        size >= 0 ? min <= v && v < min + size : min + size < v && v <= min;

    public bool ContainsPosition(Vector2 p) => m_Bounds.Contains(p);

    public void Clear()
    {
        m_Object = null;
        if (!m_IsDivided) return;
        foreach (var q in Quads()) q.Clear();
    }

    /// <summary>Draws the node outlines on the ground plane (developer aid).</summary>
    public void DrawDebug(Action<Vector3, Vector3, Color> drawLine)
    {
        var c = new Color(1, 0, 1, 1);
        float x = m_Bounds.X, y = m_Bounds.Y, w = m_Bounds.Width, h = m_Bounds.Height;
        drawLine(new Vector3(x, 0, y), new Vector3(x, 0, y + h), c);
        drawLine(new Vector3(x, 0, y), new Vector3(x + w, 0, y), c);
        drawLine(new Vector3(x + w, 0, y), new Vector3(x + w, 0, y + h), c);
        drawLine(new Vector3(x, 0, y + h), new Vector3(x + w, 0, y + h), c);
        if (!m_IsDivided) return;
        foreach (var q in Quads()) q.DrawDebug(drawLine);
    }

    private void Divide()
    {
        float x = m_Bounds.X, y = m_Bounds.Y, hw = m_Bounds.Width / 2f, hh = m_Bounds.Height / 2f;
        m_TopLeftQuad = new QuadTree<T>(new Rect(x, y + hh, hw, hh));
        m_TopRightQuad = new QuadTree<T>(new Rect(x + hw, y + hh, hw, hh));
        m_BottomLeftQuad = new QuadTree<T>(new Rect(x, y, hw, hh));
        m_BottomRightQuad = new QuadTree<T>(new Rect(x + hw, y, hw, hh));
        m_IsDivided = true;
    }

    private IEnumerable<QuadTree<T>> Quads()
    {
        yield return m_TopLeftQuad!;
        yield return m_TopRightQuad!;
        yield return m_BottomLeftQuad!;
        yield return m_BottomRightQuad!;
    }
}

/// <summary>A broken structural constraint (an object the quad tree cannot file).</summary>
public sealed class ConstraintException(string message) : Exception(message);
