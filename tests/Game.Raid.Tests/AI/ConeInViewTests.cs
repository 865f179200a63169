using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Sensors;

namespace Game.Tests.AI;

/// <summary>The drawn cone of a monster no camera can see waits, and is rebuilt as it comes into view.</summary>
public sealed class ConeInViewTests
{
    private readonly PerceptionWorld m_World = new();

    [Fact]
    public void A_cone_out_of_every_view_is_not_rebuilt_until_a_camera_turns_to_it()
    {
        m_World.Character(new Vector3(-15, 0, -15));
        var monster = m_World.Monster(new Vector3(10, 0, 10), 0f, [PerceptionWorld.Sight(m_World.Players), PerceptionWorld.Meter(m_World.Players)]);
        var sight = monster.SensorFramework!.GetSensor<SightSensor>()!;
        // the one camera: the player's own is switched off
        foreach (var other in Camera.AllCameras.ToArray()) other.Enabled = false;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 5, -5);
        void Frame()
        {
            m_World.Host.Step();
            RenderWorld.Capture().Complete();
        }

        // looking at it: rebuilt every frame
        camera.Transform.LookAt(new Vector3(10, 0, 10));
        Frame();
        Assert.Equal(new[] { camera }, RenderWorld.Capture().Cameras.Select(c => c.Camera));
        var mesh = sight.ConeMesh!;
        var version = mesh.Version;
        Frame();
        Assert.True(mesh.Version > version);

        // turned away (the last capture saw it turned): the cone waits
        camera.Transform.LookAt(new Vector3(-10, 0, -30));
        Frame();
        version = mesh.Version;
        Frame();
        Frame();
        Assert.Equal(version, mesh.Version);

        // back: rebuilt again from the frame after the capture that sees it
        camera.Transform.LookAt(new Vector3(10, 0, 10));
        Frame();
        Frame();
        Assert.True(mesh.Version > version);
    }
}
