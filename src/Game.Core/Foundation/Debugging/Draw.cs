using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Game.Foundation.Debugging;

/// <summary>
/// Immediate-mode drawing of flat shapes (circles, rings, arcs, arrows, rectangles, lines, paths). Shapes become
/// meshes on pooled child objects, reused while the same shape is drawn every frame.
/// </summary>
public class Draw : Component
{
    public enum DrawShape
    {
        Arc = 0,
        Arrow = 1,
        Line = 2,
        Rectangle = 3,
        Ring = 4,
    }

    [Engine.Required] public DebugManager? m_DebugManager;

    // each drawn element with its shape and the placement and colour it was last given: a shape drawn again just as
    // it was leaves its element untouched (the elements are this drawing's own, so what it last gave them is what they have)
    private struct Drawn
    {
        public DrawElement Element;
        public DrawElement.ShapeKey Key;
        // the frame stamp of the drawing that took this element back from its unused list
        public int TakenStamp;
        // the element has been destroyed (told by the element itself, so the searches need not look at it)
        public bool Dead;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public Color Color;
    }

    private List<Drawn> m_DrawElementsUsed = new();
    private List<Drawn> m_DrawElementsUnused = new();
    private static Draw? s_Instance;

    // elements no shape used in the last frame leave the drawing and wait, hidden under a holder of their own, for a
    // later shape of their kind (a monster's next attack shows the indicator the last one did)
    private const int MaxParked = 32;
    private readonly List<DrawElement> m_Parked = new();
    private SceneObject? m_ParkHolder;

    public static Draw? Instance => s_Instance.IsAlive() && s_Instance!.IsActiveAndEnabled ? s_Instance : null;

    // elements taken back this frame stay in the unused list, marked with the frame's stamp, so that taking one
    // moves nothing; the scans start past the leading run of taken (or dead) elements
    private int m_Stamp;
    private int m_UnusedStart;
    private int m_TakenCount;

    internal int ElementCount => m_DrawElementsUsed.Count + m_DrawElementsUnused.Count - m_TakenCount;

    protected override void OnEnable() => s_Instance = this;

    protected override void OnDisable()
    {
        if (s_Instance == this) s_Instance = null;
    }

    protected override void LateUpdate()
    {
        foreach (var drawn in m_DrawElementsUnused)
        {
            var e = drawn.Element;
            if (drawn.TakenStamp == m_Stamp || !e.IsAlive()) continue;
            e.SceneObject.SetActive(false);
            if (m_Parked.Count < MaxParked)
            {
                if (!m_ParkHolder.IsAlive()) m_ParkHolder = new SceneObject("Draw Elements (unused)", SceneObject.Scene, active: false);
                e.Transform.SetParent(m_ParkHolder!.Transform, false);
                m_Parked.Add(e);
            }
            else Destroy(e.SceneObject);
        }
        m_DrawElementsUnused.Clear();
        m_Stamp++;
        m_UnusedStart = 0;
        m_TakenCount = 0;
        (m_DrawElementsUnused, m_DrawElementsUsed) = (m_DrawElementsUsed, m_DrawElementsUnused);
    }

    protected override void OnDestroy()
    {
        if (m_ParkHolder.IsAlive()) Destroy(m_ParkHolder!);
        m_Parked.Clear();
    }

    /// <summary>A waiting element of the shape, the one of the same key first; back under the drawing and shown.</summary>
    private DrawElement? TakeParked(DrawElement.ShapeKey key)
    {
        var pick = -1;
        for (var i = m_Parked.Count - 1; i >= 0; i--)
        {
            var e = m_Parked[i];
            if (!e.IsAlive())
            {
                m_Parked.RemoveAt(i);
                if (pick > i) pick--;
                continue;
            }
            if (e.Hash == key) { pick = i; break; }
            if (pick < 0 && e.Hash.Shape == key.Shape) pick = i;
        }
        if (pick < 0) return null;
        var element = m_Parked[pick];
        m_Parked.RemoveAt(pick);
        element.Transform.SetParent(Transform, false);
        element.SceneObject.SetActive(true);
        return element;
    }

    /// <summary>
    /// The index in the unused list of the first element still there (not taken, alive) of the key, or of the shape
    /// alone; -1 when there is none. The element was shown last frame and is still: it is taken back as it stands.
    /// </summary>
    private int TakeUnused(DrawElement.ShapeKey key, bool sameShapeOnly)
    {
        var unused = CollectionsMarshal.AsSpan(m_DrawElementsUnused);
        for (var i = m_UnusedStart; i < unused.Length; i++)
        {
            ref var drawn = ref unused[i];
            if (drawn.TakenStamp == m_Stamp || drawn.Dead || (sameShapeOnly ? drawn.Key.Shape != key.Shape : drawn.Key != key)) continue;
            drawn.TakenStamp = m_Stamp;
            m_TakenCount++;
            if (i == m_UnusedStart)
                while (m_UnusedStart < unused.Length && (unused[m_UnusedStart].TakenStamp == m_Stamp || unused[m_UnusedStart].Dead)) m_UnusedStart++;
            return i;
        }
        return -1;
    }

    public static void Circle(Vector3 position, Quaternion rotation, Color color, float radius) =>
        Instance?.AddDrawCommand(DrawShape.Arc, position, rotation, new Vector3(radius), color, 360f, 0f, 0f);

    public static void Ring(Vector3 position, Quaternion rotation, Color color, float radius, float thickness, int numSegments) =>
        Instance?.AddDrawCommand(DrawShape.Ring, position, rotation, Vector3.One, color, radius, thickness, numSegments);

    public static void Arc(Vector3 position, Quaternion rotation, Color color, float radius, float angle) =>
        Instance?.AddDrawCommand(DrawShape.Arc, position, rotation, new Vector3(radius), color, angle, 0f, 0f);

    public static void Arrow(Vector3 position, Quaternion rotation, Color color, float radius, float angle, float headSize) =>
        Instance?.AddDrawCommand(DrawShape.Arrow, position, rotation, new Vector3(radius), color, angle, headSize, 0f);

    public static void Rectangle(Vector3 position, Quaternion rotation, Color color, float width, float length) =>
        Instance?.AddDrawCommand(DrawShape.Rectangle, position, rotation, Vector3.One, color, width, length, 0f);

    public static void Line(Vector3 position, Quaternion rotation, Color color, float length, float width) =>
        Instance?.AddDrawCommand(DrawShape.Line, position, rotation, Vector3.One, color, length, width, 0f);

    public static void Line(Vector3 startPoint, Vector3 endPoint, Color color, float width)
    {
        var d = endPoint - startPoint;
        var distance = d.Length();
        var dir = distance > 1e-5f ? d / distance : Vector3.Zero;
        Line(startPoint, MathX.LookRotation(dir, Vector3.UnitY), color, distance, width);
    }

    public static void Path(IReadOnlyList<Vector3> points, Color color, float width)
    {
        if (points.Count < 2) return;
        for (var i = 0; i + 1 < points.Count; i++) Line(points[i], points[i + 1], color, width);
    }

    private void AddDrawCommand(DrawShape shape, Vector3 position, Quaternion rotation, Vector3 scale, Color color, float p1, float p2, float p3)
    {
        var key = DrawElement.MakeHash(shape, p1, p2, p3);
        var index = TakeUnused(key, false);
        var reshape = false;
        // a shape that grows (an indicator charging) changes its key every frame: reshape an element of its kind
        if (index < 0) reshape = (index = TakeUnused(key, true)) >= 0;
        DrawElement? element;
        if (index >= 0)
        {
            var last = m_DrawElementsUnused[index];
            element = last.Element;
            if (reshape) element.Init(m_DebugManager, shape, p1, p2, p3);
            m_DrawElementsUsed.Add(new Drawn { Element = element, Key = key, TakenStamp = -1, Position = position, Rotation = rotation, Scale = scale, Color = color });
            // what this element was last given it still has: write only what differs
            if (last.Color != color) element.Color = color;
            var same = Bitwise.Same(last.Position, position) && Bitwise.Same(last.Scale, scale) && Bitwise.Same(last.Rotation, rotation);
            if (same) return;
            var moved = element.Transform;
            moved.LocalPosition = position;
            moved.LocalScale = scale;
            moved.LocalRotation = rotation;
            return;
        }
        if ((element = TakeParked(key)) is not null) element.Init(m_DebugManager, shape, p1, p2, p3);
        else
        {
            var o = new SceneObject("Draw Element:" + shape, SceneObject.Scene);
            o.Transform.SetParent(Transform, false);
            element = o.AddComponent<DrawElement>();
            element.m_Owner = this;
            element.Init(m_DebugManager, shape, p1, p2, p3);
        }
        m_DrawElementsUsed.Add(new Drawn { Element = element, Key = key, TakenStamp = -1, Position = position, Rotation = rotation, Scale = scale, Color = color });
        element.Color = color;
        var t = element.Transform;
        t.LocalPosition = position;
        t.LocalScale = scale;
        t.LocalRotation = rotation;
    }

    /// <summary>Marks the entries of a destroyed element of this drawing.</summary>
    internal void ElementDestroyed(DrawElement element)
    {
        MarkDead(m_DrawElementsUsed, element);
        MarkDead(m_DrawElementsUnused, element);
    }

    private static void MarkDead(List<Drawn> list, DrawElement element)
    {
        foreach (ref var drawn in CollectionsMarshal.AsSpan(list))
            if (ReferenceEquals(drawn.Element, element)) drawn.Dead = true;
    }
}
