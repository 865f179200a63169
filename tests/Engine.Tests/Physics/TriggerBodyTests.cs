using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// A collider on a child of a rigid body tells the body's object of its trigger contacts as well as its own object,
/// and stops once something else moves it or the body goes; these runs change what moves the child mid-contact.
/// </summary>
public class TriggerBodyTests
{
    private readonly HeadlessHost m_Host = new(0.02);

    public TriggerBodyTests() => EngineRuntime.Reset();

    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Log.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);
    }

    public enum Change { None, BodyDestroyed, BodyAddedToChild, ControllerBetween, MovedUnderOtherBody, BodyDisabled }

    [Theory]
    // the change comes after two steps of contact; what the cart (the body's object), the other body's object and
    // the wheel hear in the two steps after the one the change settles in
    [InlineData(Change.None, "stay,stay", "", "stay,stay")]
    [InlineData(Change.BodyDestroyed, "", "", "exit")] // static once its body is gone: the zone lets it go
    [InlineData(Change.BodyAddedToChild, "", "", "stay,stay")]
    [InlineData(Change.ControllerBetween, "", "", "stay,stay")]
    [InlineData(Change.MovedUnderOtherBody, "", "stay,stay", "stay,stay")]
    [InlineData(Change.BodyDisabled, "stay,stay", "", "stay,stay")]
    public void The_body_object_hears_what_its_child_collider_touches(Change change, string cartAfter, string otherAfter, string wheelAfter)
    {
        var zone = Fixtures.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var cart = new SceneObject("Cart");
        var body = cart.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var bodyLog = cart.AddComponent<Recorder>();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(cart.Transform, false);
        wheel.AddComponent<SphereCollider>().Radius = 0.5f;
        var wheelLog = wheel.AddComponent<Recorder>();
        var other = new SceneObject("Other");
        var otherBody = other.AddComponent<Rigidbody>();
        otherBody.IsKinematic = true;
        otherBody.UseGravity = false;
        var otherLog = other.AddComponent<Recorder>();

        m_Host.Step();
        m_Host.Step();
        Assert.Equal(new[] { "enter Zone", "stay Zone" }, bodyLog.Log);
        Assert.Equal(new[] { "enter Zone", "stay Zone" }, wheelLog.Log);

        switch (change)
        {
            case Change.BodyDestroyed: EngineObject.Destroy(body); break;
            case Change.BodyAddedToChild:
                var own = wheel.AddComponent<Rigidbody>();
                own.IsKinematic = true;
                own.UseGravity = false;
                break;
            case Change.ControllerBetween:
                var rig = new SceneObject("Rig");
                rig.Transform.SetParent(cart.Transform, false);
                rig.AddComponent<CharacterController>().Radius = 0.01f;
                wheel.Transform.SetParent(rig.Transform, false);
                break;
            case Change.MovedUnderOtherBody: wheel.Transform.SetParent(other.Transform, false); break;
            case Change.BodyDisabled: body.Enabled = false; break;
        }
        // the change settles in the first step after it; then two steps of plain contact
        m_Host.Step();
        bodyLog.Log.Clear();
        otherLog.Log.Clear();
        wheelLog.Log.Clear();
        m_Host.Step();
        m_Host.Step();

        Assert.Equal((cartAfter, otherAfter, wheelAfter), (Heard(bodyLog), Heard(otherLog), Heard(wheelLog)));
    }

    // what a recorder heard from the zone, as "stay,stay"
    private static string Heard(Recorder r) => string.Join(",", r.Log.Select(l => l.Replace(" Zone", "")));
}
