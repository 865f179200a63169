using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/> with Raylib. Our world is left-handed (X right, Y up, Z forward) and OpenGL's is
/// right-handed, so everything is mirrored in X on the way in: points as p * S and matrices as S * M * S
/// (S = scale(-1, 1, 1)). The shapes are symmetric in X, so the double mirror keeps their winding and back-face
/// culling stays right.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>Shapes drawn by the last <see cref="Draw"/>.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>An engine-space point in the renderer's space.</summary>
    public static Vector3 ToRenderSpace(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>An engine-space local-to-world matrix (row vectors) in the renderer's space.</summary>
    public static Matrix4x4 ToRenderSpace(Matrix4x4 m) => s_Mirror * m * s_Mirror;

    public static Camera3D ToRaylibCamera(ViewCamera c) => new()
    {
        Position = ToRenderSpace(c.Position),
        Target = ToRenderSpace(c.Position + c.Forward),
        Up = ToRenderSpace(c.Up),
        FovY = c.FieldOfView,
        Projection = CameraProjection.Perspective,
    };

    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public void Draw(DrawList list)
    {
        var cam = list.Camera;
        ClearBackground(ToRaylib(cam.Background));
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        BeginMode3D(ToRaylibCamera(cam));
        foreach (var item in list.Items) DrawItem(item);
        EndMode3D();
        LastDrawCount = list.Items.Count;
    }

    private static unsafe void DrawItem(DrawItem item)
    {
        var m = ToRenderSpace(item.LocalToWorld);
        var color = ToRaylib(item.Color);
        var edge = ToRaylib(new Color(item.Color.R * 0.55f, item.Color.G * 0.55f, item.Color.B * 0.55f, item.Color.A));
        Rlgl.PushMatrix();
        // a row-vector matrix laid out in memory is OpenGL's column-major layout
        Rlgl.MultMatrixf(&m.M11);
        switch (item.Shape)
        {
            case PrimitiveShape.Box:
                DrawCube(Vector3.Zero, 1, 1, 1, color);
                DrawCubeWires(Vector3.Zero, 1.002f, 1.002f, 1.002f, edge);
                break;
            case PrimitiveShape.Sphere:
                DrawSphereEx(Vector3.Zero, 0.5f, 16, 24, color);
                break;
            case PrimitiveShape.Capsule:
                DrawCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 16, 8, color);
                break;
            case PrimitiveShape.Cylinder:
                DrawCylinderEx(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, 0.5f, 24, color);
                DrawCylinderWiresEx(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, 0.5f, 24, edge);
                break;
            case PrimitiveShape.Plane:
                DrawPlane(Vector3.Zero, new Vector2(10, 10), color);
                break;
        }
        Rlgl.PopMatrix();
    }
}
