using System.Numerics;

namespace Engine.Raylib.Tests.Host;

public sealed class RendererSpaceTests
{
    [Fact]
    public void Engine_space_is_mirrored_in_x_without_turning_shapes_inside_out()
    {
        var world = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(3, 1, 5);
        var m = RaylibRenderer.ToRenderSpace(world);
        var p = new Vector3(0.5f, 0.25f, -0.5f);
        // a local point mirrored, then transformed, lands on the mirrored world point
        var expected = RaylibRenderer.ToRenderSpace(Vector3.Transform(p with { X = -p.X }, world));
        var actual = Vector3.Transform(p, m);
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");
        Assert.True(m.GetDeterminant() > 0); // same winding as the engine's matrix
        Assert.Equal(new Vector3(-3, 1, 5), m.Translation);
    }

    [Fact]
    public void The_draw_list_takes_active_shapes_and_the_first_camera_from_the_scene()
    {
        EngineRuntime.Reset();
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 2, -5);
        cam.AddComponent<ShapeCamera>().FieldOfView = 45;
        var a = new SceneObject("a").AddComponent<ShapeRenderer>();
        a.Shape = PrimitiveShape.Sphere;
        var hidden = new SceneObject("hidden").AddComponent<ShapeRenderer>();
        hidden.SceneObject.SetActive(false);
        var off = new SceneObject("off").AddComponent<ShapeRenderer>();
        off.Enabled = false;

        var list = new DrawList();
        new SceneShapeSource().Collect(list);
        var item = Assert.Single(list.Items);
        Assert.Equal(PrimitiveShape.Sphere, item.Shape);
        Assert.Equal(45, list.Camera.FieldOfView);
        Assert.Equal(new Vector3(0, 2, -5), list.Camera.Position);
    }
}
