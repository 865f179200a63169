/*
 * Checks the camera's conversions between world, viewport and pixel space, and how cameras are
 * found, ordered and limited to layers. The constructor resets the engine and fixes the screen at
 * 1280 by 720, because the expected pixels and aspect ratio follow from that size. MakeCamera
 * builds the tagged main camera that the tests place and query directly; no frames are stepped.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Cameras;

public sealed class CameraTests
{
    public CameraTests()
    {
        EngineRuntime.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool ortho = false)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.SetPositionAndRotation(position, rotation);
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        return c;
    }

    /// <summary>
    /// The coordinates are in the camera's own space, so z is the depth ahead of it. It stays
    /// positive to keep the points in front of the camera.
    /// </summary>
    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0f, 0f, 10f },
        { false, 3f, -2f, 25f },
        { false, -7f, 4f, 1f },
        { true, 2f, 1f, 5f },
        { true, -4f, -3f, 50f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_to_screen_and_back_round_trips(bool ortho, float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), MathX.Euler(10f, 30f, 0f), ortho);
        var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        var screen = cam.WorldToScreenPoint(world);
        // Screen Z carries the depth in world units, not a 0 to 1 depth value. ScreenToWorldPoint
        // needs it to find the way back from a pixel to one point.
        Assert.Equal(z, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} vs {back}");

        // the ray through that pixel passes through the point
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        // The dot product is a distance along the ray only if the direction has unit length, so
        // the GetPoint check below also relies on that.
        var along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void Screen_centre_is_straight_ahead_and_corners_follow_the_field_of_view()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = 90f;
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-5f);
        // the top edge of a 90 degree view is 45 degrees up
        var top = cam.WorldToViewportPoint(new Vector3(0, 10, 10));
        // At 90 degrees the half height equals the depth (tan 45° = 1), so a point 10 up at depth
        // 10 lies right on the top edge.
        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(0.5f, top.X, 4);
        // right edge: half width = aspect * half height
        var right = cam.WorldToScreenPoint(new Vector3(10f * 1280f / 720f, 0, 10));
        // The half width at depth 10 is 10 * 1280 / 720, about 17.8, which maps to the last pixel
        // column edge at 1280.
        Assert.Equal(1280f, right.X, 1);
    }

    [Fact]
    public void Camera_rect_and_target_texture_set_the_pixel_space()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.TargetTexture = new RenderTexture(200, 100);
        // The right half of a 200 by 100 texture is a 100 by 100 pixel area starting at x = 100.
        // Its aspect is 1, and its centre is at x = 100 + 50 = 150, y = 50. The 1280 by 720 screen
        // plays no part once a target texture is set.
        cam.Rect = new ScreenRect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(1f, cam.Aspect, 4);
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(150f, p.X, 3);
        Assert.Equal(50f, p.Y, 3);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_and_cameras_sort_by_depth()
    {
        // This camera is enabled but has no main tag, so Camera.Main must still be null.
        var hud = new SceneObject("HUD Camera").AddComponent<Camera>();
        hud.Depth = 5;
        Assert.Null(Camera.Main);
        var main = MakeCamera(Vector3.Zero, Quaternion.Identity);
        main.Depth = -1;
        Assert.Same(main, Camera.Main);
        // Ascending depth puts -1 before 5, although the HUD camera was created first.
        Assert.Equal(new[] { main, hud }, Camera.AllCameras);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Same(hud, SceneObject.Find("HUD Camera")!.GetComponent<Camera>());
    }

    [Fact]
    public void Culling_mask_decides_which_layers_a_camera_draws()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The mask holds the layers to draw, so leaving out UI keeps layer 0 visible.
        cam.CullingMask = Layers.AllBut("UI");
        Assert.True(cam.DrawsLayer(0));
        Assert.False(cam.DrawsLayer(Layers.NameToLayer("UI")));
    }
}
