/*
 * Checks the mesh code from three sides: the built-in primitives, meshes filled at run time, and
 * the bounds a renderer derives from its mesh and transform. The constructor resets the engine's
 * static state, and since xUnit builds a new instance for every test case, each case starts from
 * that reset. The tests look at results through the read views (VertexData, TriangleData, Bounds,
 * Version) after setting data through properties or the Set methods. Indices are checked against
 * the vertices present, so vertices have to be set before triangles.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    public MeshTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_sizes_and_outward_front_faces(PrimitiveType type, float x, float y, float z)
    {
        var m = Mesh.GetPrimitive(type);
        var size = m.Bounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
        Assert.True(m.TriangleCount > 0);
        // the winding agrees with the stored normals on every triangle that is not degenerate
        var v = m.VertexData;
        var n = m.NormalData;
        var t = m.TriangleData;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the triangle is
            // front-facing. Its dot product with the sum of the three corner normals is positive
            // only when winding and normals agree.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The squared length is the square of twice the area, so triangles below about 5e-6 in
            // area are skipped. Their direction is rounding noise, or zero, which would fail the
            // strict comparison below.
            if (face.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type} triangle {i / 3}");
        }
    }

    [Fact]
    public void Run_time_mesh_checks_indices_and_keeps_bounds_and_normals()
    {
        var m = new Mesh();
        m.Vertices = new[] { new Vector3(-1, 0, 0), new Vector3(-1, 0, 2), new Vector3(1, 0, 2), new Vector3(1, 0, 0) };
        // The order of corners decides the normal: the edges (0,0,2) and (2,0,2) of the first
        // triangle cross to (0,4,0), which is why +Y is expected after RecalculateNormals.
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.Colors = Enumerable.Repeat(Color.Red, 4).ToArray();
        m.RecalculateNormals();
        Assert.All(m.Normals, nrm => Assert.True(Vector3.Distance(Vector3.UnitY, nrm) < 1e-5f));
        Assert.Equal(new Vector3(0, 0, 1), m.Bounds.Center);
        // Index 9 is out of range for four vertices; the next line fails for another reason, two
        // indices not making a whole triangle.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, 9 });
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        var version = m.Version;
        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.True(m.Version > version);
        Assert.Throws<InvalidOperationException>(() => Mesh.GetPrimitive(PrimitiveType.Cube).Clear());
    }

    [Fact]
    public void Set_from_lists_copies_them_again_and_again_however_the_count_changes()
    {
        var m = new Mesh();
        var vertices = new List<Vector3> { new(0, 0, 0), new(0, 0, 1), new(1, 0, 0) };
        var triangles = new List<int> { 0, 1, 2 };
        m.SetVertices(vertices);
        m.SetTriangles(triangles);
        // a later edit of the lists stays out of the mesh until they are set again
        vertices[2] = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), m.VertexData[2]);
        var version = m.Version;
        m.SetVertices(vertices);
        Assert.True(m.Version > version);
        Assert.Equal(new Vector3(5, 0, 0), m.VertexData[2]);
        // Bounds follow the new vertices without a separate call: x now runs from 0 to 5 and z
        // from 0 to 1.
        Assert.Equal(new Vector3(2.5f, 0, 0.5f), m.Bounds.Center);
        // fewer vertices: triangles are checked against the new count
        m.SetVertices(new List<Vector3> { new(0, 0, 0), new(0, 0, 1) });
        Assert.Equal(2, m.VertexCount);
        Assert.Throws<ArgumentException>(() => m.SetTriangles(triangles));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new List<int> { 0, 1 }));
        m.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1) });
        m.SetTriangles(new List<int> { 0, 1, 2, 2, 1, 3 });
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, m.Triangles);
        m.SetColors(Array.Empty<Color>());
        Assert.Empty(m.ColorData.ToArray());
    }

    [Fact]
    public void Renderer_bounds_follow_the_object()
    {
        var o = Primitives.Create(PrimitiveType.Cube);
        o.Transform.Position = new Vector3(5, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        // A quarter turn about Y swaps the X and Z extents, so the cube scaled to 2 x 1 x 1 has
        // world bounds of 1 x 1 x 2.
        o.Transform.Rotation = MathX.Euler(0, 90, 0);
        var b = o.GetComponent<MeshRenderer>()!.Bounds;
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), b.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), b.Size) < 1e-4f);
        // editing through the filter copies the shared primitive first
        var filter = o.GetComponent<MeshFilter>()!;
        // Reading Mesh is what makes the private copy, so SharedMesh must be compared after it.
        var editable = filter.Mesh!;
        Assert.False(editable.IsReadOnly);
        Assert.NotSame(Mesh.GetPrimitive(PrimitiveType.Cube), filter.SharedMesh);
    }
}
