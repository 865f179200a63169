/*
 * Runs the player's x-ray detection and the teardown of smell trails on a stepped headless loop.
 * Each test builds its scene objects by hand, lets the host step so that the components get their
 * updates, and then asserts on targets, visibility or lifetime. xUnit makes a new instance of the
 * class for each test, so the world and its clock start fresh.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Player;

namespace Game.Tests.Player;

public sealed class XRayAndSmellTests
{
    private readonly PlayerWorld m_World = new();

    [Fact]
    public void The_nearest_xray_object_is_looked_at_until_revealed_and_the_vision_hides_when_none_is_left()
    {
        m_World.Floor();
        m_World.MainCamera();
        var handle = m_World.Character(Vector3.Zero);
        var vision = new SceneObject("Vision");
        var channel = DataAsset.Create<HiddenObjectStatusEvent>();
        var xray = handle.SceneObject.AddComponent<PlayerDetectXRayableObjects>();
        xray.m_LayerFilter = Layers.GetMask("ProjectedElement");
        xray.m_XRayVisionSceneObject = vision;
        xray.m_HiddenObjectStatusChangedEventChannel = channel;
        var aim = handle.SceneObject.AddComponent<AimConstraint>();
        var lookAt = handle.SceneObject.AddComponent<Game.Foundation.Effects.LookAtTarget>();
        lookAt.m_AimConstraint = aim;
        xray.m_LookAtTarget = lookAt;
        // The component was added to a live object before its fields were filled in. Switching it
        // off and on runs its enabling again with the channel and look-at target in place.
        xray.Enabled = false;
        xray.Enabled = true;
        SceneObject Hidden(string name, Vector3 at)
        {
            var o = new SceneObject(name) { Layer = Layers.NameToLayer("ProjectedElement") };
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().IsTrigger = true;
            return o;
        }
        m_World.Host.Step();
        Assert.False(vision.ActiveSelf);
        // The near object is 0.3 m to the side of the player's axis and the far one 0.8 m, both at
        // height 1, so distance alone settles the choice.
        var far = Hidden("Far", new Vector3(0.8f, 1, 0));
        var near = Hidden("Near", new Vector3(0, 1, 0.3f));
        m_World.Host.StepSeconds(0.1);
        Assert.Same(near.Transform, xray.CurrentLookAtTarget);
        Assert.True(vision.ActiveSelf);

        // An event for an object that is not the current target changes nothing, and the far one
        // can still be picked next. No step lies between the events and the asserts, so the new
        // target must be chosen while the event is being raised.
        channel.RaiseEvent(far, true);
        Assert.Same(near.Transform, xray.CurrentLookAtTarget);
        channel.RaiseEvent(near, true);
        Assert.Same(far.Transform, xray.CurrentLookAtTarget);
        Assert.Same(far.Transform, aim.Sources[0].m_Transform);

        far.Transform.Position = new Vector3(30, 1, 0);
        m_World.Host.StepSeconds(0.1);
        Assert.Null(xray.CurrentLookAtTarget);
        Assert.Null(aim.Sources[0].m_Transform);
        Assert.False(vision.ActiveSelf);
    }

    [Fact]
    public void A_trail_with_no_time_left_is_destroyed_at_once_when_killed_and_a_longer_one_shrinks_first()
    {
        var empty = new SceneObject("Trail");
        new SceneObject("Line").Transform.SetParent(empty.Transform, false);
        empty.Transform.Children[0].SceneObject.AddComponent<TrailRenderer>();
        var trail = empty.AddComponent<SmellTrail>();
        trail.Setup(3f);
        trail.KillTrail();
        m_World.Host.Step();
        Assert.False(empty.IsAlive());

        var longer = new SceneObject("Longer");
        longer.AddComponent<TrailRenderer>();
        var smell = longer.AddComponent<SmellTrail>();
        smell.Setup(3f);
        smell.SetTailTimes(0.1f);
        // With a 0.1 s tail the kill only starts the shrinking: one step later the object lives
        // with a shorter time, and 0.2 s more outlasts the tail.
        smell.KillTrail();
        m_World.Host.Step();
        Assert.True(longer.IsAlive());
        Assert.True(smell.TrailRenderers[0].Time < 0.1f);
        m_World.Host.StepSeconds(0.2);
        Assert.False(longer.IsAlive());
    }
}
