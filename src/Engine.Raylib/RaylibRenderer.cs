using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/> with Raylib. Our world is left-handed (X right, Y up, Z forward) and OpenGL's is
/// right-handed, so everything is mirrored in X on the way in (points p * S, matrices M * S with S = scale(-1, 1, 1)).
/// The picture on screen is the one a left-handed viewer sees, so our front faces (clockwise on screen) stay clockwise:
/// each triangle is sent in the order 0, 2, 1 to make it OpenGL's counter-clockwise front and keep back-face culling.
/// Meshes are shaded per vertex with the list's directional light and ambient colour.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>The order a triangle's corners are sent in (see above).</summary>
    private static readonly int[] s_Winding = { 0, 2, 1 };

    /// <summary>A mesh triangle's corners in the renderer's space, in the order they are sent.</summary>
    public static Vector3[] RenderTriangle(Mesh mesh, int triangle, Matrix4x4 localToWorld)
    {
        var m = ToRenderSpace(localToWorld);
        var t = mesh.TriangleData;
        var v = mesh.VertexData;
        var result = new Vector3[3];
        for (var k = 0; k < 3; k++) result[k] = Vector3.Transform(v[t[triangle * 3 + s_Winding[k]]], m);
        return result;
    }

    /// <summary>Triangles drawn per batch before checking the batch's room.</summary>
    private const int ChunkTriangles = 256;

    /// <summary>Meshes drawn by the last <see cref="Draw"/>.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>An engine-space point in the renderer's space.</summary>
    public static Vector3 ToRenderSpace(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>An engine-space local-to-world matrix (row vectors) in the renderer's space.</summary>
    public static Matrix4x4 ToRenderSpace(Matrix4x4 m) => m * s_Mirror;

    public static Camera3D ToRaylibCamera(ViewCamera c) => new()
    {
        Position = ToRenderSpace(c.Position),
        Target = ToRenderSpace(c.Position + c.Forward),
        Up = ToRenderSpace(c.Up),
        // an orthographic camera's "fovy" is the height of the view in world units
        FovY = c.OrthographicSize > 0 ? c.OrthographicSize * 2f : c.FieldOfView,
        Projection = c.OrthographicSize > 0 ? CameraProjection.Orthographic : CameraProjection.Perspective,
    };

    public static RColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>The shaded colour of a surface with world normal <paramref name="normal"/>.</summary>
    public static Color Shade(Color baseColor, Vector3 normal, ViewLight light)
    {
        var diffuse = MathF.Max(0f, Vector3.Dot(normal, -light.Direction)) * light.Intensity;
        return new Color(
            baseColor.R * (light.Ambient.R + light.Color.R * diffuse),
            baseColor.G * (light.Ambient.G + light.Color.G * diffuse),
            baseColor.B * (light.Ambient.B + light.Color.B * diffuse),
            baseColor.A);
    }

    public void Draw(DrawList list)
    {
        var cam = list.Camera;
        ClearBackground(ToRaylib(cam.Background));
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        BeginMode3D(ToRaylibCamera(cam));
        foreach (var item in list.Items) DrawMesh(item, list.Light);
        EndMode3D();
        LastDrawCount = list.Items.Count;
    }

    private static unsafe void DrawMesh(DrawItem item, ViewLight light)
    {
        var mesh = item.Mesh;
        var vertices = mesh.VertexData;
        var normals = mesh.NormalData;
        var colors = mesh.ColorData;
        var triangles = mesh.TriangleData;
        var world = item.LocalToWorld;
        var m = ToRenderSpace(world);
        Rlgl.PushMatrix();
        // a row-vector matrix laid out in memory is OpenGL's column-major layout
        Rlgl.MultMatrixf(&m.M11);
        for (var start = 0; start + 2 < triangles.Length; start += ChunkTriangles * 3)
        {
            var end = Math.Min(triangles.Length - triangles.Length % 3, start + ChunkTriangles * 3);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (var i = start; i < end; i += 3)
            {
                if ((uint)triangles[i] >= (uint)vertices.Length || (uint)triangles[i + 1] >= (uint)vertices.Length || (uint)triangles[i + 2] >= (uint)vertices.Length)
                    continue; // a broken index drops its triangle, not the mesh
                for (var k = 0; k < 3; k++)
                {
                    var v = triangles[i + s_Winding[k]];
                    var n = v < normals.Length ? Vector3.Normalize(Vector3.TransformNormal(normals[v], world)) : -light.Direction;
                    var baseColor = v < colors.Length ? colors[v] * item.Color : item.Color;
                    var c = ToRaylib(Shade(baseColor, n, light));
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    var p = vertices[v];
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
            }
            Rlgl.End();
        }
        Rlgl.PopMatrix();
    }
}
