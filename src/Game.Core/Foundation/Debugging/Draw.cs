using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Game.Foundation.Utilities;

namespace Game.Foundation.Debugging;

public sealed class GadgetIndicatorColor
{
    public string ColorCode = "";
    public Color ColorValue = Color.White;
}

/// <summary>Colours and timings of the debug drawings and indicators, and the collected debug text.</summary>
public class DebugManager : DataAsset
{
    public string m_DebugDrawShader = "Engine/Unlit";
    public Engine.UI.Font? m_DebugFont;
    public Vector2 m_DebugTextPosition = new(10, 10);
    public Vector2 m_DebugTextShadowOffset = new(1, 1);
    public Color m_DebugTextColor = new(1, 1, 1, 1);
    public Color m_DebugTextShadowColor = new(0, 0, 0, 1);
    public Color m_MonsterSightSensorActiveColor = new(1, 1, 0, 0.125f);
    public Color m_MonsterSightSensorInactiveColor = new(0.3f, 0.3f, 0.3f, 0);
    public Color m_MonsterSightSensorAlertedColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_MonsterSightSensorEmpoweredColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_MonsterSightSensorSearchingColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_MonsterSoundSensorActiveColor = new(0, 0.5f, 1, 0.125f);
    public Color m_MonsterSoundSensorInactiveColor = new(0.3f, 0.3f, 0.3f, 0);
    public Color m_MonsterSoundSensorAlertedColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_MonsterAttackSensorActiveColor = new(0, 1, 0.5f, 0.125f);
    public Color m_MonsterAttackSensorInactiveColor = new(0.3f, 0.3f, 0.3f, 0);
    public Color m_MonsterAttackSensorAlertedColor = new(1, 0.5f, 0.5f, 0.25f);
    public Color m_PlayerSightDetectionColor = new(1, 1, 0, 0.5f);
    public Color m_PlayerSoundDetectionColor = new(0, 0.5f, 1, 0.5f);
    public Color m_AttackIndicatorColor = new(0.8f, 0.26f, 0.26f, 0.5f);
    public Color m_AttackIndicatorFadeoutColor = new(0.8f, 0.26f, 0.26f, 0);
    public Color m_AttackIndicatorFlashOnColor = new(0.8f, 0.26f, 0.26f, 0.65f);
    public Color m_AttackIndicatorFlashOffColor = new(0.8f, 0.26f, 0.26f, 0.15f);
    public float m_AttackIndicatorFlashDuration = 0.2f;
    public float m_AttackIndicatorFlashCount = 2f;
    public float m_AttackIndicatorFadeoutDuration = 0.25f;
    public Color m_StunColor = new(0.7f, 0.26f, 0.98f, 1);
    public Color m_SlowColor = new(0.28f, 0.58f, 0.28f, 1);
    public List<GadgetIndicatorColor> m_GadgetIndicatorColors = new();

    private readonly StringBuilder m_DebugTextBuilder = new();

    public Engine.UI.GuiStyle DebugGUIStyle { get; set; } = new();

    public Engine.UI.GuiStyle DebugGUIStyleShadow { get; set; } = new();

    protected override void OnEnable()
    {
        DebugGUIStyle = new Engine.UI.GuiStyle { TextColor = m_DebugTextColor };
        DebugGUIStyleShadow = new Engine.UI.GuiStyle { TextColor = m_DebugTextShadowColor };
    }

    public Shader DebugDrawShader => Shader.Find(m_DebugDrawShader);

    public Vector2 DebugTextPosition => m_DebugTextPosition;

    public Vector2 DebugTextShadowOffset => m_DebugTextShadowOffset;

    public Color GetGadgetIndicatorColor(string colorCode)
    {
        foreach (var c in m_GadgetIndicatorColors)
            if (c.ColorCode == colorCode) return c.ColorValue;
        return Color.White;
    }

    public void Text(string text) => m_DebugTextBuilder.Append(text).Append('\n');

    public string GetAndResetDebugText()
    {
        var s = m_DebugTextBuilder.ToString();
        m_DebugTextBuilder.Clear();
        return s;
    }
}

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

    [Engine.Optional] public DebugManager? m_DebugManager;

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

/// <summary>One drawn shape: a mesh on its own child object of the <see cref="Draw"/> object.</summary>
public class DrawElement : Component
{
    public readonly record struct ShapeKey(int Shape, int P1, int P2, int P3);

    // the drawing that made this element, told when it is destroyed
    internal Draw? m_Owner;

    private readonly List<Vector3> m_Vertices = new();
    private readonly List<int> m_Triangles = new();
    private Mesh m_Mesh = null!;
    private Material? m_Material;
    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;
    private ShapeKey m_CurrentHash = new(-1, 0, 0, 0);
    private DebugManager? m_DebugManager;
    private Color m_InitialColour = Color.White;
    private Color m_WrittenColour;

    public ShapeKey Hash => m_CurrentHash;

    public Mesh Mesh => m_Mesh;

    public Color Color
    {
        get => m_Material?.Color ?? m_InitialColour;
        set
        {
            // an unchanged colour is not written again: writing marks the material changed (the material is this
            // element's own, so the colour it last wrote is the one it has)
            if (m_Material is not null)
            {
                if (value == m_WrittenColour) return;
                m_Material.Color = value;
                m_WrittenColour = value;
            }
            else m_InitialColour = value;
        }
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f == 0f ? 0f : f);

    public static ShapeKey MakeHash(Draw.DrawShape shape, float p1, float p2, float p3) => new((int)shape, Bits(p1), Bits(p2), Bits(p3));

    protected override void Awake() => m_Mesh = new Mesh { Name = "Draw Element" };

    protected override void OnDestroy() => m_Owner?.ElementDestroyed(this);

    protected override void Start()
    {
        EnsureRenderer();
        Apply();
    }

    // made at once, so an element drawn for the first time shows in that same frame
    private void EnsureRenderer()
    {
        if (m_MeshRenderer is not null) return;
        m_Material = new Material(m_DebugManager?.DebugDrawShader) { Color = m_InitialColour };
        m_WrittenColour = m_InitialColour;
        m_MeshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        m_MeshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        m_MeshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        m_MeshRenderer.ReceiveShadows = false;
        m_MeshRenderer.SharedMaterial = m_Material;
        m_MeshFilter.SharedMesh = m_Mesh;
    }

    public void Init(DebugManager? debugManager, Draw.DrawShape shape, float p1, float p2, float p3)
    {
        m_DebugManager = debugManager;
        EnsureRenderer();
        var key = MakeHash(shape, p1, p2, p3);
        if (key == m_CurrentHash) return;
        m_CurrentHash = key;
        m_Vertices.Clear();
        m_Triangles.Clear();
        switch (shape)
        {
            case Draw.DrawShape.Arc: CreateArc(p1); break;
            case Draw.DrawShape.Arrow: CreateArrow(p1, p2); break;
            case Draw.DrawShape.Line: CreateLine(p1, p2); break;
            case Draw.DrawShape.Rectangle: CreateRectangle(p1, p2); break;
            case Draw.DrawShape.Ring: CreateRing(p1, p2, p3); break;
        }
        Apply();
    }

    private void Apply()
    {
        // the mesh keeps its arrays while the counts stay: a ring whose radius eases every frame allocates nothing
        m_Mesh.SetVertices(m_Vertices);
        m_Mesh.SetTriangles(m_Triangles);
        m_Mesh.RecalculateBounds();
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        m_Vertices.Add(a);
        m_Vertices.Add(b);
        m_Vertices.Add(c);
        m_Vertices.Add(d);
    }

    private void Triangle(int a, int b, int c)
    {
        m_Triangles.Add(a);
        m_Triangles.Add(b);
        m_Triangles.Add(c);
    }

    private void CreateArc(float angle)
    {
        var n = (int)MathF.Round(angle / 3f, MidpointRounding.ToEven);
        m_Vertices.Add(Vector3.Zero);
        for (var k = 0; k <= n; k++)
        {
            // an arc too narrow for one segment keeps its single edge vertex (no triangles)
            var a = (-angle / 2f + (n == 0 ? 0f : k * angle / n)) * MathX.Deg2Rad;
            m_Vertices.Add(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
        }
        for (var k = 0; k < n; k++) Triangle(k + 2, k + 1, 0);
    }

    private void CreateArrow(float angle, float headSize)
    {
        var a = headSize < 0f ? 1f : 1f - MathF.Min(headSize, 0.9f);
        var h = angle / 2f * MathX.Deg2Rad;
        var f = angle * MathX.Deg2Rad;
        m_Vertices.Add(Vector3.Zero);
        m_Vertices.Add(new Vector3(a * MathF.Sin(h), 0, a * MathF.Cos(h)));
        m_Vertices.Add(new Vector3(-a * MathF.Sin(h), 0, a * MathF.Cos(h)));
        m_Vertices.Add(new Vector3(0, 0, 1));
        m_Vertices.Add(new Vector3(a * MathF.Sin(f), 0, a * MathF.Cos(f)));
        m_Vertices.Add(new Vector3(-a * MathF.Sin(f), 0, a * MathF.Cos(f)));
        // shaft and head both wound to face up, as the arcs are
        Triangle(0, 2, 1);
        Triangle(3, 4, 5);
    }

    private void CreateLine(float length, float width)
    {
        var w = width / 2f;
        Quad(new Vector3(-w, 0, 0), new Vector3(-w, 0, length), new Vector3(w, 0, length), new Vector3(w, 0, 0));
        Triangle(0, 1, 2);
        Triangle(0, 2, 3);
    }

    private void CreateRectangle(float width, float length)
    {
        float w = width / 2f, l = length / 2f;
        Quad(new Vector3(-w, 0, -l), new Vector3(-w, 0, l), new Vector3(w, 0, l), new Vector3(w, 0, -l));
        Triangle(0, 1, 2);
        Triangle(0, 2, 3);
    }

    private void CreateRing(float radius, float thickness, float segments)
    {
        var s = (int)segments;
        var inner = radius - thickness;
        for (var k = 0; k < s; k++)
        {
            var b = k * 2f * MathF.PI / s;
            m_Vertices.Add(new Vector3(-inner * MathF.Sin(b), 0, inner * MathF.Cos(b)));
            m_Vertices.Add(new Vector3(-radius * MathF.Sin(b), 0, radius * MathF.Cos(b)));
        }
        var m = 2 * s;
        for (var k = 0; k < s; k++)
        {
            Triangle((2 * k + 2) % m, (2 * k + 1) % m, 2 * k % m);
            Triangle((2 * k + 2) % m, (2 * k + 3) % m, (2 * k + 1) % m);
        }
    }
}

/// <summary>Hides the renderers of its object and active children when the game runs.</summary>
public class HideInGameMode : Component
{
    protected override void Start()
    {
        foreach (var r in GetComponentsInChildren<Renderer>()) r.Enabled = false;
    }
}

/// <summary>Editor-only collider drawing; nothing in the running game.</summary>
public class ColliderGizmos : Component { }

/// <summary>Editor-only compile timing; nothing in the running game.</summary>
public class CompilationTimer : Component { }
