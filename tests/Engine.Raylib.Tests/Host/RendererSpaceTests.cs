/*
 * Checks, without opening a window, the pure conversions the renderer applies before drawing:
 * engine space to render space by negating X, triangle winding, the camera and the light. Each
 * test feeds small known values to static RaylibRenderer methods and compares the results with
 * numbers worked out by hand.
 */
using System.Numerics;

namespace Engine.Raylib.Tests.Host;

public sealed class RendererSpaceTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts from a reset engine.
    /// </summary>
    public RendererSpaceTests() => EngineRuntime.Reset();

    [Fact]
    public void Engine_space_is_mirrored_in_x()
    {
        var world = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(3, 1, 5);
        var m = RaylibRenderer.ToRenderSpace(world);
        var p = new Vector3(0.5f, 0.25f, -0.5f);
        // The mirror applies after the world transform only: p goes into m unmirrored, so mesh
        // vertices stay in engine space.
        var expected = RaylibRenderer.ToRenderSpace(Vector3.Transform(p, world));
        Assert.True(Vector3.Distance(expected, Vector3.Transform(p, m)) < 1e-5f);
        Assert.Equal(new Vector3(-3, 1, 5), m.Translation);
    }

    [Fact]
    public void Front_faces_reach_opengl_counter_clockwise_so_culling_keeps_them()
    {
        // the cube's -Z face looks at a camera standing at -Z; in OpenGL's space a front face's right-handed normal
        // (b - a) x (c - a) points back at the viewer
        var cube = Mesh.GetPrimitive(PrimitiveType.Cube);
        for (var t = 0; t < cube.TriangleCount; t++)
        {
            // One corner's normal stands for the whole triangle, as a cube's faces are flat.
            var n0 = cube.NormalData[cube.TriangleData[t * 3]];
            var tri = RaylibRenderer.RenderTriangle(cube, t, Matrix4x4.Identity);
            var rhNormal = Vector3.Normalize(Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]));
            Assert.True(Vector3.Dot(rhNormal, RaylibRenderer.ToRenderSpace(n0)) > 0.99f, $"triangle {t}");
        }
    }

    [Theory]
    [InlineData(0f, 60f, false)]
    [InlineData(5f, 10f, true)]
    public void The_camera_becomes_a_raylib_camera_looking_the_same_way(float orthoSize, float fovY, bool orthographic)
    {
        // An orthographic size above 0 selects orthographic projection and is half the view's
        // height, so 5 gives FovY 10; 0 keeps the perspective 60.
        var view = ViewCamera.Default with { Position = new Vector3(2, 3, -4), Rotation = Quaternion.Identity, OrthographicSize = orthoSize };
        var rc = RaylibRenderer.ToRaylibCamera(view);
        Assert.Equal(new Vector3(-2, 3, -4), rc.Position);
        Assert.Equal(new Vector3(-2, 3, -3), rc.Target); // looking along +Z
        Assert.Equal(fovY, rc.FovY);
        Assert.Equal(orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective, rc.Projection);
    }

    [Fact]
    public void Shading_lights_faces_turned_to_the_light_and_keeps_ambient_on_the_others()
    {
        var light = new ViewLight(-Vector3.UnitY, Color.White, 1f, new Color(0.2f, 0.2f, 0.2f));
        var lit = RaylibRenderer.Shade(Color.White, Vector3.UnitY, light);
        var dark = RaylibRenderer.Shade(Color.White, -Vector3.UnitY, light);
        // Full light 1 plus ambient 0.2, not clamped to 1.
        Assert.Equal(1.2f, lit.R, 4);
        Assert.Equal(0.2f, dark.R, 4);
    }
}
