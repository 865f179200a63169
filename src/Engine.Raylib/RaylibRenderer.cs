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
/// Meshes are uploaded once per version into GPU buffers and lit per pixel by a small shader with the list's
/// directional light and ambient colour; meshes too large for 16-bit indices (or all of them, when the shader does not
/// compile) are sent in per-frame batches and shaded per vertex instead.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string FragmentShader = @"#version 330
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 colDiffuse;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
out vec4 finalColor;
void main()
{
    float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
    vec4 base = colDiffuse * fragColor;
    finalColor = vec4(base.rgb * (ambientColor + lightColor * diffuse), base.a);
}";

    /// <summary>Meshes not drawn for this many frames leave the GPU.</summary>
    private const int EvictAfterFrames = 300;

    private sealed class GpuMesh
    {
        public required Raylib_cs.Mesh Mesh;
        public required int Version;
        public int LastUsed;
    }

    private readonly Dictionary<int, GpuMesh> m_GpuMeshes = new();
    private bool m_GpuTried;
    private bool m_GpuReady;
    private Raylib_cs.Shader m_Shader;
    private Raylib_cs.Material m_Material;
    private int m_LightDirectionLoc, m_LightColorLoc, m_AmbientLoc;
    private int m_Frame;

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
        m_Frame++;
        EnsureGpu();
        if (m_GpuReady) SetLight(list.Light);
        foreach (var item in list.Items)
        {
            if (m_GpuReady && item.Mesh.VertexCount <= ushort.MaxValue && GpuMeshOf(item.Mesh) is { } gpu) DrawOnGpu(gpu, item);
            else DrawMesh(item, list.Light);
        }
        EndMode3D();
        LastDrawCount = list.Items.Count;
        if (m_Frame % 60 == 0) Evict();
    }

    /// <summary>Whether meshes are drawn from GPU buffers with the lighting shader (false: per-frame batches).</summary>
    public bool UsesGpuMeshes => m_GpuReady;

    private unsafe void EnsureGpu()
    {
        if (m_GpuTried) return;
        m_GpuTried = true;
        var shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!IsShaderValid(shader))
        {
            Log.Warning("the lighting shader did not compile: meshes are drawn in per-frame batches");
            return;
        }
        m_Shader = shader;
        m_LightDirectionLoc = GetShaderLocation(shader, "lightDirection");
        m_LightColorLoc = GetShaderLocation(shader, "lightColor");
        m_AmbientLoc = GetShaderLocation(shader, "ambientColor");
        m_Material = LoadMaterialDefault();
        m_Material.Shader = shader;
        m_GpuReady = true;
    }

    private void SetLight(ViewLight light)
    {
        var dir = ToRenderSpace(light.Direction);
        SetShaderValue(m_Shader, m_LightDirectionLoc, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(m_Shader, m_LightColorLoc, new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity, ShaderUniformDataType.Vec3);
        SetShaderValue(m_Shader, m_AmbientLoc, new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B), ShaderUniformDataType.Vec3);
    }

    private unsafe void DrawOnGpu(GpuMesh gpu, DrawItem item)
    {
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(item.Color);
        // Raylib's matrices are column-vector ones: ours transposed
        Raylib_cs.Raylib.DrawMesh(gpu.Mesh, m_Material, Matrix4x4.Transpose(ToRenderSpace(item.LocalToWorld)));
    }

    private unsafe GpuMesh? GpuMeshOf(Mesh mesh)
    {
        if (m_GpuMeshes.TryGetValue(mesh.Id, out var cached))
        {
            if (cached.Version == mesh.Version) { cached.LastUsed = m_Frame; return cached; }
            UnloadMesh(cached.Mesh);
            m_GpuMeshes.Remove(mesh.Id);
        }
        var vertices = mesh.VertexData;
        var normals = mesh.NormalData;
        var colors = mesh.ColorData;
        var triangles = mesh.TriangleData;
        var count = triangles.Length / 3;
        if (vertices.Length == 0 || count == 0) return null;
        var m = new Raylib_cs.Mesh { VertexCount = vertices.Length, TriangleCount = count };
        // Raylib frees these with the mesh, so they come from its allocator
        m.Vertices = (float*)MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        m.Indices = (ushort*)MemAlloc((uint)(count * 3 * sizeof(ushort)));
        if (colors.Length == vertices.Length) m.Colors = (byte*)MemAlloc((uint)(vertices.Length * 4));
        for (var i = 0; i < vertices.Length; i++)
        {
            m.Vertices[i * 3] = vertices[i].X;
            m.Vertices[i * 3 + 1] = vertices[i].Y;
            m.Vertices[i * 3 + 2] = vertices[i].Z;
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            if (m.Colors != null)
            {
                var c = ToRaylib(colors[i]);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        var written = 0;
        for (var t = 0; t < count; t++)
        {
            int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            // sent as 0, 2, 1 (see above)
            m.Indices[written * 3] = (ushort)a;
            m.Indices[written * 3 + 1] = (ushort)c;
            m.Indices[written * 3 + 2] = (ushort)b;
            written++;
        }
        m.TriangleCount = written;
        UploadMesh(ref m, false);
        var gpu = new GpuMesh { Mesh = m, Version = mesh.Version, LastUsed = m_Frame };
        m_GpuMeshes[mesh.Id] = gpu;
        return gpu;
    }

    private void Evict()
    {
        foreach (var (id, g) in m_GpuMeshes.ToArray())
            if (m_Frame - g.LastUsed > EvictAfterFrames)
            {
                UnloadMesh(g.Mesh);
                m_GpuMeshes.Remove(id);
            }
    }

    /// <summary>Releases the GPU meshes and the shader (before the window closes).</summary>
    public void Dispose()
    {
        foreach (var g in m_GpuMeshes.Values) UnloadMesh(g.Mesh);
        m_GpuMeshes.Clear();
        if (m_GpuReady) UnloadMaterial(m_Material); // also unloads the shader
        m_GpuReady = false;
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
