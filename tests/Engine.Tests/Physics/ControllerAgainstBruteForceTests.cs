/*
 * Checks the character controller on resting, fast dashes, step limits, random moves and moving
 * platforms. The hand-built cases compare end positions with values derived from the boxes. The
 * random case takes its shapes from BruteForce.Scene and computes when the capsule should first
 * touch one, independently of the engine's own sweep. Loops that gather failures in a list assert
 * on it afterwards, so one run shows which frames or moves went wrong. Character places the
 * capsule in world space, optionally under a parent.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>The character controller's grounding, fast moves and step limit, and its moves against analytic first contacts.</summary>
public class ControllerAgainstBruteForceTests
{
    private readonly HeadlessHost m_Host = new(1.0 / 60.0);

    public ControllerAgainstBruteForceTests() => EngineRuntime.Reset();

    /// <summary>A capsule 2 m tall, 0.5 m radius, whose object origin is at its feet.</summary>
    private static CharacterController Character(Vector3 feet, Transform? parent = null)
    {
        var o = new SceneObject("Character");
        if (parent is not null) o.Transform.SetParent(parent, false);
        // Set after parenting so that feet is a world position: under a platform at y = 1, feet at
        // y = 1.3 give a local y of 0.3.
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    public enum Resting { SimpleMoveStill, SimpleMoveWalking, MoveZero, MoveWalkingWithGravity }

    [Theory]
    [InlineData(Resting.SimpleMoveStill)]
    [InlineData(Resting.SimpleMoveWalking)]
    [InlineData(Resting.MoveZero)]
    [InlineData(Resting.MoveWalkingWithGravity)]
    public void A_controller_resting_or_walking_on_a_floor_is_grounded_every_frame(Resting how)
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var cc = Character(new Vector3(0, 0.2f, 0));
        for (var i = 0; i < 30; i++) { cc.SimpleMove(Vector3.Zero); m_Host.Step(); } // settle onto the floor
        var notGrounded = new List<int>();
        for (var i = 0; i < 110; i++)
        {
            // SimpleMove returns the grounded state itself, while Move returns flags from which
            // Below is picked. MoveZero is the strict case, since it asks for no downward motion
            // yet must still report the floor.
            var grounded = how switch
            {
                Resting.SimpleMoveStill => cc.SimpleMove(Vector3.Zero),
                Resting.SimpleMoveWalking => cc.SimpleMove(new Vector3(2, 0, 1)),
                Resting.MoveZero => (cc.Move(Vector3.Zero) & CollisionFlags.Below) != 0,
                _ => (cc.Move(new Vector3(2, 0, 1) / 60f + new Vector3(0, -9.81f / 3600f, 0)) & CollisionFlags.Below) != 0,
            };
            if (!grounded || !cc.IsGrounded) notGrounded.Add(i);
            m_Host.Step();
        }
        Assert.Empty(notGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.001f, 0.011f);
    }

    [Theory]
    [InlineData(0.0055f)]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    public void A_dash_on_a_slow_frame_beside_a_wall_goes_as_far_as_asked(float gap)
    {
        Fixtures.Box("Floor", new Vector3(20, -0.5f, 0), new Vector3(80, 1, 20));
        // the wall's face runs along x, gap beyond the capsule's side
        Fixtures.Box("Wall", new Vector3(20, 1.5f, 0.5f + gap + 0.25f), new Vector3(80, 3, 0.5f));
        var cc = Character(new Vector3(0, 0.001f, 0));
        cc.Move(new Vector3(0, -0.01f, 0));
        // Ten moves of 3 m must reach x = 30 in full; a nearby parallel wall may neither shorten
        // them nor push the capsule off z = 0.
        for (var i = 0; i < 10; i++) cc.Move(new Vector3(3f, -0.05f, 0)); // 30 m/s at 0.1 s a frame
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 29.99f, 30.01f);
        Assert.InRange(p.Z, -0.001f, 0.001f);
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(0.25f, 3f, 1f / 60f, true)]
    [InlineData(0.25f, 30f, 0.1f, true)]
    [InlineData(0.31f, 30f, 0.1f, false)]
    [InlineData(0.35f, 30f, 0.1f, false)]
    [InlineData(0.40f, 30f, 0.1f, false)]
    [InlineData(0.35f, 3f, 1f / 60f, false)]
    public void Steps_above_the_step_offset_stop_the_controller_at_any_speed(float height, float speed, float dt, bool climbs)
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 20));
        Fixtures.Box("Step", new Vector3(10, height / 2, 0), new Vector3(16, height, 20)); // from x = 2
        var cc = Character(new Vector3(0, 0.001f, 0));
        // Enough moves for 6 m at any speed: 2 moves of 3 m at 30 m/s and 0.1 s, or about 120 of
        // 0.05 m at 3 m/s. Blocked cases therefore keep pushing after contact.
        var frames = (int)MathF.Ceiling(6f / (speed * dt));
        for (var i = 0; i < frames; i++) cc.Move(new Vector3(speed * dt, -9.81f * dt * dt - 0.01f, 0));
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 5f, $"x {p.X}");
            Assert.InRange(p.Y, height - 0.001f, height + 0.011f);
        }
        else
        {
            // against the step's face, or its top edge under the rounded bottom when the step is lower than the radius
            var lower = MathF.Max(0f, cc.Radius - height);
            // Horizontal reach of the bottom sphere at the height of the step's edge. For a 0.31 m
            // step, lower = 0.19 and sqrt(0.25 - 0.0361) = 0.4625, so the capsule stops at x =
            // 1.5375. From 0.5 m up, lower is 0 and the full radius counts.
            var reach = 2f - MathF.Sqrt(cc.Radius * cc.Radius - lower * lower);
            Assert.InRange(p.X, reach - 0.01f, reach);
            Assert.InRange(p.Y, -0.001f, 0.011f);
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Random_fast_moves_go_as_far_as_the_first_contact_allows_and_never_end_inside_anything()
    {
        var failures = new List<string>();
        var free = 0;
        for (var scene = 0; scene < 20; scene++)
        {
            EngineRuntime.Reset();
            // A seed per scene makes the shapes and moves repeatable, so the scene and move
            // numbers in a failure label are enough to replay it.
            var rng = new Random(500 + scene);
            var shapes = BruteForce.Scene(rng, 10, 6f);
            var cc = Character(Vector3.Zero);
            // Stepping up would carry the capsule over low obstacles, and the straight-line
            // contact distances below would no longer apply.
            cc.StepOffset = 0f;
            cc.Radius = 0.4f;
            cc.Height = 1.6f;
            // half is half the capsule's inner segment, 1.6 / 2 - 0.4 = 0.4. Keep r and half in
            // step with the Radius and Height set above.
            const float r = 0.4f, half = 0.4f;
            for (var k = 0; k < 15; k++)
            {
                var start = BruteForce.RandomIn(rng, 7f);
                // Distance from a shape to the capsule's inner segment, which runs from 0.6 to 1.4
                // m above the position p. The surfaces touch when it equals r, and a smaller value
                // means overlap.
                float Gap(BruteForce.Shape s, Vector3 p) => s.SegmentDistance(p + new Vector3(0, 1 - half, 0), p + new Vector3(0, 1 + half, 0));
                // Starts that overlap a shape or lie within 5 cm of one are skipped, so fewer than
                // 15 moves may run in a scene.
                if (shapes.Any(s => Gap(s, start) < r + 0.05f)) continue;
                cc.Transform.Position = start;
                var angle = (float)rng.NextDouble() * MathF.Tau;
                var length = 0.5f + (float)rng.NextDouble() * 4.5f;
                var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                cc.Move(dir * length);
                var end = cc.Transform.Position;
                var label = $"scene {scene} move {k}: from {start} by {dir * length}";

                // the first contact, and the first time it comes within its contact offset of something
                float contact = length, near = length;
                foreach (var s in shapes)
                {
                    // Gap is convex in t because the shapes are convex and the motion is straight,
                    // which is what FirstAtOrBelow needs. A null result leaves the full length in
                    // place.
                    if (BruteForce.FirstAtOrBelow(t => Gap(s, start + dir * t), length, r) is { } t) contact = MathF.Min(contact, t);
                    if (BruteForce.FirstAtOrBelow(t => Gap(s, start + dir * t), length, r + 0.006f) is { } tn) near = MathF.Min(near, tn);
                }
                // Only progress along the requested direction counts, so sideways sliding cannot
                // hide an early stop.
                var along = Vector3.Dot(end - start, dir);
                if (near >= length)
                {
                    free++;
                    var flat = new Vector3(end.X - start.X, 0, end.Z - start.Z);
                    // A free move must land within 1 mm horizontally. It may sink by up to 11 mm
                    // but rise by no more than 0.1 mm.
                    if (Vector3.Distance(flat, dir * length) > 1e-3f || end.Y - start.Y is > 1e-4f or < -0.011f) failures.Add($"{label}: nothing in the way, ended at {end}");
                }
                else if (along < contact - 0.006f)
                {
                    // Only stopping short is an error here: with contact at 2 m, anything from
                    // 1.994 m on passes. Going further is legitimate when the capsule slides, and
                    // the overlap check below catches tunnelling that ends inside a shape.
                    failures.Add($"{label}: stopped after {along} m, the first contact is at {contact} m");
                }
                foreach (var s in shapes)
                    if (Gap(s, end) < r - 1e-3f) failures.Add($"{label}: ended {r - Gap(s, end)} m inside a {s.Kind}");
            }
        }
        // Guards against a run in which nearly all starts are skipped or blocked and the free-move
        // check hardly gets used.
        Assert.True(free > 50, $"only {free} free moves");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public enum Carrier { Slides, Rises, Sinks, Turns, SlidesAndRises }

    [Theory]
    [InlineData(Carrier.Slides, false)]
    [InlineData(Carrier.Rises, false)]
    [InlineData(Carrier.Sinks, false)]
    [InlineData(Carrier.Turns, false)]
    [InlineData(Carrier.SlidesAndRises, false)]
    [InlineData(Carrier.SlidesAndRises, true)]
    [InlineData(Carrier.Turns, true)]
    public void A_controller_parented_to_a_moving_platform_rides_it_grounded_without_sliding_or_stepping_up(Carrier motion, bool kinematicBody)
    {
        // The ground's top is at y = -5, so a platform sinking 3 m in 180 frames, from y = 1 to
        // -2, never reaches it.
        Fixtures.Box("Ground", new Vector3(0, -5.5f, 0), new Vector3(100, 1, 100));
        var platform = new SceneObject("Platform");
        platform.Transform.Position = new Vector3(0, 1, 0);
        platform.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4); // top at y = 1.25
        if (kinematicBody) platform.AddComponent<Rigidbody>().IsKinematic = true;
        var cc = Character(new Vector3(1, 1.3f, 0.5f), platform.Transform);
        for (var i = 0; i < 30; i++) { cc.SimpleMove(Vector3.Zero); m_Host.Step(); }
        Assert.True(cc.IsGrounded);
        // Taken after settling, this is the reference for drift. Being parented, a controller that
        // rides correctly keeps its local position while its world position changes.
        var local = cc.Transform.LocalPosition;

        var problems = new List<string>();
        for (var i = 0; i < 180; i++)
        {
            var dt = 1f / 60f;
            var t = platform.Transform;
            switch (motion)
            {
                case Carrier.Slides: t.Position += new Vector3(3f * dt, 0, 0); break;
                case Carrier.Rises: t.Position += new Vector3(0, 1f * dt, 0); break;
                case Carrier.Sinks: t.Position -= new Vector3(0, 1f * dt, 0); break;
                // Turns 0.75 degrees a frame about the world y axis, 135 degrees in all; the
                // capsule stands off centre, so it is swung round as well.
                case Carrier.Turns: t.Rotation = MathX.Euler(0, 45f * dt, 0) * t.Rotation; break;
                default: t.Position += new Vector3(2f * dt, 0.5f * dt, -1f * dt); break;
            }
            // The platform moves first, then the controller, then the host steps, so each
            // SimpleMove has to cope with a floor that has just shifted beneath it.
            if (!cc.SimpleMove(Vector3.Zero)) problems.Add($"frame {i}: not grounded");
            var drift = cc.Transform.LocalPosition - local;
            // The limit is 1 mm, while the sliding platform covers 50 mm a frame, so missing even
            // one frame of carrying shows up.
            if (drift.Length() > 1e-3f) problems.Add($"frame {i}: moved {drift} on the platform");
            m_Host.Step();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(10)));

        // walking on it: it keeps its height above the platform and stays grounded
        for (var i = 0; i < 30; i++)
        {
            platform.Transform.Position += new Vector3(0.05f, 0.01f, 0);
            Assert.True(cc.SimpleMove(new Vector3(0, 0, -1)), $"walking frame {i}");
            // Only the height is compared, since walking changes the other local coordinates. The
            // walk covers about 0.5 m, which keeps the capsule on the 4 m platform even after it
            // has turned.
            Assert.InRange(cc.Transform.LocalPosition.Y, local.Y - 1e-3f, local.Y + 1e-3f);
            m_Host.Step();
        }
    }
}
