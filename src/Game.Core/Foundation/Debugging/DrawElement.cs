/*
 * Builds the flat mesh of one debug shape in the XZ plane of its own object and shows it with a
 * material of its own. Draw calls Init with a shape and up to three numbers; Init sets up the
 * renderer on first use, then refills the vertex and index lists through one of the Create methods
 * when the key differs from the last one built. Apply hands both lists to the mesh. Awake makes
 * that mesh, so it has to run before Init. Arcs and arrows are built at unit radius and get their
 * size from the scale Draw sets, so a change of radius needs no new mesh.
 */
using System.Numerics;
using Engine;

namespace Game.Foundation.Debugging;

/// <summary>One drawn shape: a mesh on its own child object of the <see cref="Draw"/> object.</summary>
public class DrawElement : Component
{
    /// <summary>
    /// P1 to P3 hold the raw bits of the shape's numbers, so two keys are equal only when the
    /// numbers match exactly.
    /// </summary>
    public readonly record struct ShapeKey(int Shape, int P1, int P2, int P3);

    // the drawing that made this element, told when it is destroyed
    internal Draw? m_Owner;

    private readonly List<Vector3> m_Vertices = new();
    private readonly List<int> m_Triangles = new();
    private Mesh m_Mesh = null!;
    private Material? m_Material;
    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;
    /// <summary>
    /// Shape -1 is no DrawShape value, so the first Init finds a different key and builds the mesh.
    /// </summary>
    private ShapeKey m_CurrentHash = new(-1, 0, 0, 0);
    private DebugManager? m_DebugManager;
    /// <summary>
    /// Keeps a colour set before the material exists; EnsureRenderer makes it the material's first
    /// colour.
    /// </summary>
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

    /// <summary>
    /// Folds -0 into 0, which compare equal but differ in bits, so both give the same key.
    /// </summary>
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
        // Both Init and Start come through here; the guard keeps the second call from replacing
        // the material.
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
        // Stored before EnsureRenderer, which reads the shader from it once, when the material is
        // made.
        m_DebugManager = debugManager;
        EnsureRenderer();
        var key = MakeHash(shape, p1, p2, p3);
        if (key == m_CurrentHash) return;
        m_CurrentHash = key;
        // The Create methods append and count their indices from 0, so both lists must be empty
        // here.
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
        // Follows the vertices these indices point to; the bounds come last because they are
        // computed from the new vertices.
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
        // One segment for each 3 degrees: 360 gives 120, 90 gives 30, and 1 rounds to 0. At -3 n
        // is -1, so only the centre vertex is added.
        var n = (int)MathF.Round(angle / 3f, MidpointRounding.ToEven);
        m_Vertices.Add(Vector3.Zero);
        for (var k = 0; k <= n; k++)
        {
            // an arc too narrow for one segment keeps its single edge vertex (no triangles)
            var a = (-angle / 2f + (n == 0 ? 0f : k * angle / n)) * MathX.Deg2Rad;
            // The angle is measured from +Z. For 90 degrees the rim runs from (0.71, 0, 0.71) to
            // (-0.71, 0, 0.71); for 360 the first and last vertices coincide at -Z and close the
            // circle.
            m_Vertices.Add(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
        }
        for (var k = 0; k < n; k++) Triangle(k + 2, k + 1, 0);
    }

    private void CreateArrow(float angle, float headSize)
    {
        // Distance from the origin to the base of the head: headSize 0.3 gives 0.7. The cap of 0.9
        // leaves at least 0.1, and a negative size counts as 0.
        var a = headSize < 0f ? 1f : 1f - MathF.Min(headSize, 0.9f);
        // The shaft corners sit at half the angle and the head corners at the full angle, which
        // makes the head wider: angle 30 puts them at 15 and 30 degrees to each side.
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
        // Runs from the origin along +Z, so the object's position is the line's start: length 4
        // and width 1 span z 0 to 4 and x -0.5 to 0.5.
        Quad(new Vector3(-w, 0, 0), new Vector3(-w, 0, length), new Vector3(w, 0, length), new Vector3(w, 0, 0));
        Triangle(0, 1, 2);
        Triangle(0, 2, 3);
    }

    private void CreateRectangle(float width, float length)
    {
        float w = width / 2f, l = length / 2f;
        // Centred on the origin, unlike the line: width 2 and length 4 span x -1 to 1 and z -2 to
        // 2.
        Quad(new Vector3(-w, 0, -l), new Vector3(-w, 0, l), new Vector3(w, 0, l), new Vector3(w, 0, -l));
        Triangle(0, 1, 2);
        Triangle(0, 2, 3);
    }

    private void CreateRing(float radius, float thickness, float segments)
    {
        // The count travels as a float because the key and Init do; the cast drops any fraction.
        // With 0 or less neither loop runs, so the modulo by m is not reached.
        var s = (int)segments;
        var inner = radius - thickness;
        for (var k = 0; k < s; k++)
        {
            var b = k * 2f * MathF.PI / s;
            // Inner vertices get even indices and outer ones odd, which the triangles below rely
            // on.
            m_Vertices.Add(new Vector3(-inner * MathF.Sin(b), 0, inner * MathF.Cos(b)));
            m_Vertices.Add(new Vector3(-radius * MathF.Sin(b), 0, radius * MathF.Cos(b)));
        }
        var m = 2 * s;
        for (var k = 0; k < s; k++)
        {
            // The modulo joins the last segment to the first without repeating vertices: with s =
            // 4 and k = 3 the triangles are (0, 7, 6) and (0, 1, 7).
            Triangle((2 * k + 2) % m, (2 * k + 1) % m, 2 * k % m);
            Triangle((2 * k + 2) % m, (2 * k + 3) % m, (2 * k + 1) % m);
        }
    }
}
