/*
 * Checks which enter, stay, exit and hit callbacks the physics step delivers, to whom and in what
 * order. Each test builds boxes with Fixtures.Box and usually a moving ball with Mover, puts a
 * Recorder on the objects that should listen, advances a HeadlessHost and compares the recorded
 * lines. Changes made between steps show only in the log of a later step, so the number of Step
 * calls decides the expected lines. The runtime is shared state, reset by the constructor, which
 * xUnit runs anew for each test case.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Frames of 0.02 seconds make one Step one fixed step, so the tests can count callbacks by
    /// counting Step calls.
    /// </summary>
    private readonly HeadlessHost m_Host = new(0.02);

    public TriggerTests() => EngineRuntime.Reset();

    /// <summary>
    /// Writes each callback as a verb and the name of the other collider, in order of arrival, so
    /// one list comparison checks kind, partner, order and count at once.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        public int FixedSteps;
        protected internal override void FixedUpdate() => FixedSteps++;
        protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Log.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);
        protected internal override void OnCollisionEnter(Collision collision) => Log.Add("hit " + collision.Collider.Name);
    }

    /// <summary>
    /// Builds a ball of radius 0.5 that counts as moving because it has a Rigidbody. Gravity is off
    /// and the body is kinematic by default, so the ball stays where a test puts it; pass false to
    /// let velocity and forces move it. The recorder sits on the same object and hears the ball's
    /// side of a contact.
    /// </summary>
    private static (SphereCollider collider, Recorder recorder) Mover(string name, Vector3 at, bool kinematicBody = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = kinematicBody;
        body.UseGravity = false;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = 0.5f;
        return (s, o.AddComponent<Recorder>());
    }

    [Fact]
    public void Enter_then_stay_every_fixed_step_then_exit_on_both_sides()
    {
        // The zone spans z 4 to 6. The ball ends at z 0.5 when at the origin, covers 3.7 to 4.7
        // once moved to 4.2, and begins at 9.5 when moved to 10, so it is outside, inside and
        // outside again.
        var zone = Fixtures.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<Recorder>();
        var (ball, ballLog) = Mover("Ball", Vector3.Zero);

        m_Host.Step();
        Assert.Empty(zoneLog.Log);

        ball.Transform.Position = new Vector3(0, 0, 4.2f);
        m_Host.Step();
        m_Host.Step();
        m_Host.Step();
        ball.Transform.Position = new Vector3(0, 0, 10f);
        m_Host.Step();
        m_Host.Step();

        Assert.Equal(new[] { "enter Ball", "stay Ball", "stay Ball", "exit Ball" }, zoneLog.Log);
        Assert.Equal(new[] { "enter Zone", "stay Zone", "stay Zone", "exit Zone" }, ballLog.Log);
    }

    [Fact]
    public void Stay_is_reported_once_per_fixed_step_not_per_frame()
    {
        var zone = Fixtures.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        Mover("Ball", Vector3.Zero);
        var host = new HeadlessHost(0.05); // two or three fixed steps a frame
        host.StepFrames(4);
        // The first fixed step inside gives the enter and each later one a stay, so the log has
        // one line per fixed step even when a frame runs several.
        Assert.Equal(log.FixedSteps, log.Log.Count);
        Assert.Equal("enter Ball", log.Log[0]);
        Assert.All(log.Log.Skip(1), e => Assert.Equal("stay Ball", e));
    }

    public enum Removal { DisableCollider, DeactivateObject, Destroy }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.Destroy)]
    public void A_collider_that_goes_away_inside_a_trigger_reports_no_exit(Removal how)
    {
        var zone = Fixtures.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        var (ball, _) = Mover("Ball", Vector3.Zero);
        m_Host.Step();
        switch (how)
        {
            case Removal.DisableCollider: ball.Enabled = false; break;
            case Removal.DeactivateObject: ball.SceneObject.SetActive(false); break;
            default: EngineObject.Destroy(ball.SceneObject); break;
        }
        m_Host.StepFrames(3);
        // a destroy happens at the end of the frame, so the ball may still be seen staying until then
        Assert.Equal("enter Ball", log.Log[0]);
        Assert.DoesNotContain(log.Log, e => e.StartsWith("exit"));
        // The count is taken once the removal has settled; two more frames must add neither a late
        // exit nor another stay.
        var count = log.Log.Count;
        m_Host.StepFrames(2);
        Assert.Equal(count, log.Log.Count);

        if (how == Removal.DisableCollider)
        {
            ball.Enabled = true; // back inside: a fresh enter
            m_Host.Step();
            // The list is exact: no stay was logged while the collider was disabled, and its
            // return counts as a new contact.
            Assert.Equal(new[] { "enter Ball", "enter Ball" }, log.Log);
        }
    }

    [Fact]
    public void Static_volumes_do_not_touch_each_other_and_parts_of_one_mover_do_not_touch()
    {
        var zone = Fixtures.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        Fixtures.Box("Floor", Vector3.Zero, new Vector3(10, 1, 10)); // static wall inside a static trigger

        var player = new SceneObject("Player");
        var cc = player.AddComponent<CharacterController>();
        var reach = new SceneObject("Reach");
        // False keeps the child's local pose, so the reach sphere sits on the player at the
        // origin, inside the zone and over the floor.
        reach.Transform.SetParent(player.Transform, false);
        var reachTrigger = reach.AddComponent<SphereCollider>();
        reachTrigger.IsTrigger = true;
        reachTrigger.Radius = 1f;
        var reachLog = reach.AddComponent<Recorder>();

        m_Host.Step();
        // Lines about Reach are filtered out because both enters come in the same step and the
        // test fixes no order between them.
        Assert.Equal(new[] { "enter Player" }, log.Log.Where(e => !e.EndsWith("Reach")));
        Assert.Contains("enter Reach", log.Log); // trigger against trigger when one of them moves
        Assert.DoesNotContain(reachLog.Log, e => e.EndsWith("Player")); // its own controller
        Assert.Contains("enter Floor", reachLog.Log);
        Assert.DoesNotContain(log.Log, e => e.EndsWith("Floor"));
        _ = cc;
    }

    [Fact]
    public void A_collider_touches_triggers_while_something_moves_it_and_stops_when_nothing_does()
    {
        var zone = Fixtures.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        var crate = Fixtures.Box("Crate", Vector3.Zero, Vector3.One);
        m_Host.Step();
        Assert.Empty(log.Log); // two static volumes

        // A Rigidbody turns the box from a static volume into a moving one, so the overlap that
        // was there all along now gives an enter.
        var body = crate.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        m_Host.Step();
        Assert.Equal(new[] { "enter Crate" }, log.Log);

        EngineObject.Destroy(body);
        // The body lasts until the end of the first frame, so the second frame is the one that
        // sees a static crate and ends the contact.
        m_Host.StepFrames(2);
        Assert.Equal("exit Crate", log.Log[^1]);
        var count = log.Log.Count;
        m_Host.StepFrames(2);
        Assert.Equal(count, log.Log.Count);

        // picked up: parented to a character, the crate is moved by its controller
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(10, 0, 0);
        player.AddComponent<CharacterController>();
        // True keeps the crate's world position, so it stays at the origin, inside the zone,
        // although its new parent is 10 units away.
        crate.Transform.SetParent(player.Transform, true);
        m_Host.Step();
        Assert.Equal("enter Crate", log.Log[^1]);
        player.Transform.Position = new Vector3(20, 0, 0); // carried away, out of the zone
        // The player went from x 10 to 20, which carries the crate from 0 to 10, past the zone's
        // edge at 2.
        m_Host.Step();
        Assert.Equal("exit Crate", log.Log[^1]);
        Assert.False(PhysicsWorld.Current.InTriggerContact(zone, crate));
    }

    [Theory]
    [InlineData(false)] // a zone of a few grid cells
    [InlineData(true)] // a zone too large for the grid's cells
    public void A_collider_made_a_trigger_or_solid_where_it_stands_starts_and_ends_its_contacts(bool huge)
    {
        var zone = Fixtures.Box("Zone", Vector3.Zero, huge ? new Vector3(80, 4, 80) : new Vector3(4, 4, 4));
        var log = zone.SceneObject.AddComponent<Recorder>();
        var (ball, _) = Mover("Ball", Vector3.Zero);
        m_Host.Step();
        Assert.Empty(log.Log); // two solids

        // Each flag change shows in the next step: enter and stay while the zone is a trigger,
        // exit in the first step after it turns solid, nothing in the second.
        zone.IsTrigger = true;
        m_Host.Step();
        m_Host.Step();
        zone.IsTrigger = false;
        m_Host.Step();
        m_Host.Step();
        // the moving side turns trigger instead
        ball.IsTrigger = true;
        m_Host.Step();
        ball.IsTrigger = false;
        m_Host.Step();
        Assert.Equal(new[] { "enter Ball", "stay Ball", "exit Ball", "enter Ball", "exit Ball" }, log.Log);
    }

    [Fact]
    public void Receivers_added_or_swapped_during_a_contact_hear_its_next_steps()
    {
        var zone = Fixtures.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var (ball, _) = Mover("Ball", Vector3.Zero);
        m_Host.Step(); // the contact begins with nobody listening on the zone
        var first = zone.SceneObject.AddComponent<Recorder>();
        m_Host.Step();
        // A late listener gets a stay, not an enter, because the contact is older than the
        // component.
        Assert.Equal(new[] { "stay Ball" }, first.Log);

        // one listener goes and another comes in the same frame: as many components as before, a different one last
        EngineObject.Destroy(first);
        var second = zone.SceneObject.AddComponent<Recorder>();
        m_Host.Step(); // the first goes at the end of this frame
        m_Host.Step();
        ball.Transform.Position = new Vector3(20, 0, 0);
        m_Host.Step();
        // The first recorder hears one step before its Destroy and one more in the frame it still
        // lives through; the second hears that step, the next one and the exit.
        Assert.Equal(new[] { "stay Ball", "stay Ball" }, first.Log);
        Assert.Equal(new[] { "stay Ball", "stay Ball", "exit Ball" }, second.Log);
    }

    [Fact]
    public void Callbacks_reach_only_started_enabled_components()
    {
        var zone = Fixtures.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var on = zone.SceneObject.AddComponent<Recorder>();
        var off = zone.SceneObject.AddComponent<Recorder>();
        off.Enabled = false;
        Mover("Ball", Vector3.Zero);
        m_Host.Step();
        Assert.Single(on.Log);
        Assert.Empty(off.Log);
    }

    [Fact]
    public void Projectile_falls_hits_the_floor_once_and_both_sides_hear_it()
    {
        var floor = Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.SceneObject.AddComponent<Recorder>();
        var (shot, shotLog) = Mover("Shot", new Vector3(0, 3, 0), kinematicBody: false);
        var body = shot.GetComponent<Rigidbody>()!;
        body.UseGravity = true;
        body.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        // An impulse shows in the velocity at once, before any step; 2 in gives 2 out, which holds
        // for a body of mass 1.
        Assert.Equal(new Vector3(2, 0, 0), body.Velocity);

        m_Host.StepSeconds(2);
        Assert.Equal(new[] { "hit Floor" }, shotLog.Log);
        Assert.Equal(new[] { "hit Shot" }, floorLog.Log);
        Assert.Equal(0.5f, shot.Transform.Position.Y, 1); // resting on the floor, not through it
        Assert.True(shot.Transform.Position.X > 1f);
        Assert.Equal(0f, body.Velocity.Y, 3);
    }

    [Fact]
    public void Trigger_projectile_reports_trigger_contacts_and_passes_through()
    {
        var wall = Fixtures.Box("Wall", new Vector3(0, 0, 2), new Vector3(4, 4, 0.5f));
        var wallLog = wall.SceneObject.AddComponent<Recorder>();
        var (shot, _) = Mover("Goop", Vector3.Zero, kinematicBody: false);
        shot.IsTrigger = true;
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        // At 5 units a second the ball covers about 7.5 units in this time, so ending beyond z 5
        // shows that the wall, at z 1.75 to 2.25, did not hold it.
        m_Host.StepSeconds(1.5);
        Assert.Equal("enter Goop", wallLog.Log[0]);
        Assert.Equal("exit Goop", wallLog.Log[^1]);
        Assert.True(shot.Transform.Position.Z > 5f);
    }

    [Fact]
    public void A_shot_hitting_a_character_controller_reports_the_character()
    {
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(0, 1, 5);
        player.AddComponent<CharacterController>();
        var playerLog = player.AddComponent<Recorder>();
        var (shot, shotLog) = Mover("GooShot", new Vector3(0, 1, 0), kinematicBody: false);
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        // A free shot would reach about z 10 in this second. The capsule's near side is at 5 - 0.5
        // = 4.5, and the ball's own radius of 0.5 stops its centre near 4.
        m_Host.StepSeconds(1);
        Assert.Equal(new[] { "hit Player" }, shotLog.Log);
        Assert.Equal(new[] { "hit GooShot" }, playerLog.Log);
        Assert.InRange(shot.Transform.Position.Z, 3.9f, 4.01f); // stopped against the capsule (radius 0.5)
    }
}
