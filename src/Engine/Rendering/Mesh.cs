using System.Numerics;

namespace Engine;

public enum PrimitiveType
{
    /// <summary>No primitive (a mesh filter without one uses its mesh asset).</summary>
    None = -1,
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
}

/// <summary>
/// Triangle geometry built in code or taken from <see cref="GetPrimitive"/>. Triangles are index triples, front faces
/// wound clockwise when seen from the front (the world is left-handed). Setting data bumps <see cref="Version"/>; the
/// host re-uploads a mesh whose version it has not seen.
/// </summary>
public sealed class Mesh
{
    private static int s_NextId;
    private static readonly Dictionary<PrimitiveType, Mesh> s_Primitives = new();
    [Stored] private string m_Name = "";
    [Stored] private Vector3[] m_Vertices = Array.Empty<Vector3>();
    [Stored] private Vector3[] m_Normals = Array.Empty<Vector3>();
    [Stored] private Vector2[] m_Uv = Array.Empty<Vector2>();
    [Stored] private Color[] m_Colors = Array.Empty<Color>();
    [Stored] private int[] m_Triangles = Array.Empty<int>();
    private Bounds m_Bounds;
    private bool m_HasBounds;

    /// <summary>An empty mesh (content fills a mesh asset's vertices, normals, uv, colours and triangles by name).</summary>
    public Mesh() => Id = Interlocked.Increment(ref s_NextId);

    public int Id { get; }

    public string Name { get => m_Name; set => m_Name = value ?? ""; }

    public int Version { get; private set; }

    /// <summary>Box around the vertices (recomputed when vertices are set, or by <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!m_HasBounds) RecalculateBounds();
            return m_Bounds;
        }
        set
        {
            m_Bounds = value;
            m_HasBounds = true;
            // the box and the vertex count change together: the draws of the mesh are worked out again
            if (IsReadOnly) s_ShapeStamp++;
            else if (m_DrawnBy is { } drawers)
                foreach (var r in drawers) r.MarkDrawDirty();
        }
    }

    /// <summary>Bumped when a shared (read-only) mesh's box changes: the render capture then looks at every draw again.</summary>
    internal static int s_ShapeStamp;

    // the renderers whose captured draw holds this mesh (kept for meshes that may be edited)
    private List<Renderer>? m_DrawnBy;

    internal void Tell(Renderer r)
    {
        if (!IsReadOnly) (m_DrawnBy ??= new List<Renderer>(1)).Add(r);
    }

    internal void StopTelling(Renderer r) => m_DrawnBy?.Remove(r);

    /// <summary>True for the shared primitive meshes, which must not be edited.</summary>
    public bool IsReadOnly { get; private set; }

    public Vector3[] Vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set { CheckWritable(); m_Vertices = (Vector3[])value.Clone(); RecalculateBounds(); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])m_Normals.Clone();
        set { CheckWritable(); m_Normals = (Vector3[])value.Clone(); Version++; }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])m_Uv.Clone();
        set { CheckWritable(); m_Uv = (Vector2[])value.Clone(); Version++; }
    }

    public Color[] Colors
    {
        get => (Color[])m_Colors.Clone();
        set { CheckWritable(); m_Colors = (Color[])value.Clone(); Version++; }
    }

    public int[] Triangles
    {
        get => (int[])m_Triangles.Clone();
        set
        {
            CheckWritable();
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            foreach (var i in value)
                if (i < 0 || i >= m_Vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {m_Vertices.Length} vertices.", nameof(value));
            m_Triangles = (int[])value.Clone();
            Version++;
        }
    }

    /// <summary>Read-only views without copying (the host reads these).</summary>
    public ReadOnlySpan<Vector3> VertexData => m_Vertices;
    public ReadOnlySpan<Vector3> NormalData => m_Normals;
    public ReadOnlySpan<Vector2> UvData => m_Uv;
    public ReadOnlySpan<Color> ColorData => m_Colors;
    public ReadOnlySpan<int> TriangleData => m_Triangles;

    public int VertexCount => m_Vertices.Length;

    public int TriangleCount => m_Triangles.Length / 3;

    // The Set methods copy into the mesh's own arrays, which are kept while the count stays the same: a shape
    // rebuilt every frame from the same lists allocates nothing.

    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        CheckWritable();
        CopyInto(ref m_Vertices, vertices);
        RecalculateBounds();
        Version++;
    }

    public void SetTriangles(IReadOnlyList<int> triangles)
    {
        CheckWritable();
        if (triangles.Count % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        for (var k = 0; k < triangles.Count; k++)
        {
            var i = triangles[k];
            if (i < 0 || i >= m_Vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {m_Vertices.Length} vertices.", nameof(triangles));
        }
        CopyInto(ref m_Triangles, triangles);
        Version++;
    }

    public void SetColors(IReadOnlyList<Color> colors)
    {
        CheckWritable();
        CopyInto(ref m_Colors, colors);
        Version++;
    }

    public void SetUVs(IReadOnlyList<Vector2> uv)
    {
        CheckWritable();
        CopyInto(ref m_Uv, uv);
        Version++;
    }

    public void SetNormals(IReadOnlyList<Vector3> normals)
    {
        CheckWritable();
        CopyInto(ref m_Normals, normals);
        Version++;
    }

    private static void CopyInto<T>(ref T[] into, IReadOnlyList<T> from)
    {
        var n = from.Count;
        if (into.Length != n) into = n == 0 ? Array.Empty<T>() : new T[n];
        switch (from)
        {
            case List<T> list: System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).CopyTo(into); break;
            case T[] array: array.AsSpan().CopyTo(into); break;
            default:
                for (var i = 0; i < n; i++) into[i] = from[i];
                break;
        }
    }

    /// <summary>
    /// Overwrites the vertices from a caller's buffer; with an unchanged count the mesh keeps its own array, so a mesh
    /// rebuilt every frame allocates nothing. Bounds are recomputed.
    /// </summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> vertices)
    {
        CheckWritable();
        if (m_Vertices.Length != vertices.Length) m_Vertices = new Vector3[vertices.Length];
        vertices.CopyTo(m_Vertices);
        RecalculateBounds();
        Version++;
    }

    /// <summary>Overwrites the texture coordinates from a caller's buffer (no allocation with an unchanged count).</summary>
    public void UpdateUv(ReadOnlySpan<Vector2> uv)
    {
        CheckWritable();
        if (m_Uv.Length != uv.Length) m_Uv = new Vector2[uv.Length];
        uv.CopyTo(m_Uv);
        Version++;
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        CheckWritable();
        m_Vertices = Array.Empty<Vector3>();
        m_Normals = Array.Empty<Vector3>();
        m_Uv = Array.Empty<Vector2>();
        m_Colors = Array.Empty<Color>();
        m_Triangles = Array.Empty<int>();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { Bounds = default; return; }
        var min = m_Vertices[0];
        var max = m_Vertices[0];
        foreach (var v in m_Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var n = new Vector3[m_Vertices.Length];
        for (var i = 0; i + 2 < m_Triangles.Length; i += 3)
        {
            int a = m_Triangles[i], b = m_Triangles[i + 1], c = m_Triangles[i + 2];
            // clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front
            var face = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = MathX.NormalizeSafe(n[i]);
        m_Normals = n;
        Version++;
    }

    private void CheckWritable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"The primitive mesh '{Name}' is shared and cannot be edited; build a new Mesh.");
    }

    // ---------------------------------------------------------------- primitives

    /// <summary>
    /// The shared mesh of a primitive: a unit cube, a sphere of diameter 1, a capsule 2 high and 1 wide, a cylinder 2 high
    /// and 1 wide, a 10 x 10 plane on XZ facing up, a 1 x 1 quad on XY facing -Z (towards a camera looking along +Z).
    /// </summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        if (type == PrimitiveType.None) throw new ArgumentException("No primitive to build.", nameof(type));
        lock (s_Primitives)
        {
            if (s_Primitives.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Cube => BuildCube(),
                PrimitiveType.Sphere => BuildSphere(0.5f, 24, 16, 0f),
                PrimitiveType.Capsule => BuildSphere(0.5f, 24, 16, 0.5f),
                PrimitiveType.Cylinder => BuildCylinder(0.5f, 1f, 24),
                PrimitiveType.Plane => BuildPlane(10f, 10),
                _ => BuildQuad(),
            };
            m.Name = type.ToString();
            m.IsReadOnly = true;
            s_Primitives[type] = m;
            return m;
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); U.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A quad a, b, c, d clockwise seen from the front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            T.Add(a); T.Add(b); T.Add(c);
            T.Add(a); T.Add(c); T.Add(d);
        }

        public Mesh Build()
        {
            var m = new Mesh();
            m.m_Vertices = V.ToArray();
            m.m_Normals = N.ToArray();
            m.m_Uv = U.ToArray();
            m.m_Triangles = T.ToArray();
            m.RecalculateBounds();
            m.Version++;
            return m;
        }
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        void Face(Vector3 normal, Vector3 up)
        {
            // the viewer's right when looking at the face from outside
            var right = Vector3.Cross(normal, up);
            var c = normal * 0.5f;
            var bl = b.Add(c - right * 0.5f - up * 0.5f, normal, new Vector2(0, 0));
            var tl = b.Add(c - right * 0.5f + up * 0.5f, normal, new Vector2(0, 1));
            var tr = b.Add(c + right * 0.5f + up * 0.5f, normal, new Vector2(1, 1));
            var br = b.Add(c + right * 0.5f - up * 0.5f, normal, new Vector2(1, 0));
            b.Quad(bl, tl, tr, br);
        }
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitZ);
        return b.Build();
    }

    /// <summary>A UV sphere; with a half-height above zero the two halves are pulled apart into a capsule.</summary>
    private static Mesh BuildSphere(float radius, int segments, int rings, float halfHeight)
    {
        var b = new Builder();
        var ringVerts = new List<int[]>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings; // 0 at the top
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            var offset = halfHeight > 0f ? (r <= rings / 2 ? halfHeight : -halfHeight) : 0f;
            void Ring(float off)
            {
                var row = new int[segments + 1];
                for (var k = 0; k <= segments; k++)
                {
                    var theta = 2f * MathF.PI * k / segments;
                    var n = new Vector3(s * MathF.Sin(theta), y, s * MathF.Cos(theta));
                    row[k] = b.Add(n * radius + new Vector3(0, off, 0), n, new Vector2((float)k / segments, 1f - (float)r / rings));
                }
                ringVerts.Add(row);
            }
            Ring(offset);
            if (halfHeight > 0f && r == rings / 2) Ring(-halfHeight);
        }
        for (var i = 0; i + 1 < ringVerts.Count; i++)
        {
            var top = ringVerts[i];
            var bottom = ringVerts[i + 1];
            for (var k = 0; k < segments; k++)
                b.Quad(bottom[k + 1], top[k + 1], top[k], bottom[k]);
        }
        return b.Build();
    }

    private static Mesh BuildCylinder(float radius, float halfHeight, int segments)
    {
        var b = new Builder();
        var top = new int[segments + 1];
        var bottom = new int[segments + 1];
        for (var k = 0; k <= segments; k++)
        {
            var theta = 2f * MathF.PI * k / segments;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            top[k] = b.Add(n * radius + new Vector3(0, halfHeight, 0), n, new Vector2((float)k / segments, 1));
            bottom[k] = b.Add(n * radius - new Vector3(0, halfHeight, 0), n, new Vector2((float)k / segments, 0));
        }
        for (var k = 0; k < segments; k++) b.Quad(bottom[k + 1], top[k + 1], top[k], bottom[k]);
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            var c = b.Add(new Vector3(0, sign * halfHeight, 0), n, new Vector2(0.5f, 0.5f));
            var rim = new int[segments + 1];
            for (var k = 0; k <= segments; k++)
            {
                var theta = 2f * MathF.PI * k / segments;
                rim[k] = b.Add(new Vector3(MathF.Sin(theta) * radius, sign * halfHeight, MathF.Cos(theta) * radius), n, new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f + MathF.Cos(theta) * 0.5f));
            }
            for (var k = 0; k < segments; k++)
            {
                if (sign > 0) { b.T.Add(c); b.T.Add(rim[k]); b.T.Add(rim[k + 1]); }
                else { b.T.Add(c); b.T.Add(rim[k + 1]); b.T.Add(rim[k]); }
            }
        }
        return b.Build();
    }

    private static Mesh BuildPlane(float size, int cells)
    {
        var b = new Builder();
        var idx = new int[cells + 1, cells + 1];
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                idx[x, z] = b.Add(new Vector3(-size / 2 + size * x / cells, 0, -size / 2 + size * z / cells), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
                b.Quad(idx[x, z], idx[x, z + 1], idx[x + 1, z + 1], idx[x + 1, z]);
        return b.Build();
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        var bl = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var tl = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        var tr = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var br = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Quad(bl, tl, tr, br);
        return b.Build();
    }
}
