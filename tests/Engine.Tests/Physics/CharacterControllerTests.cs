/*
 * Drives a CharacterController through small hand-built scenes and compares where it ends up, and
 * what it reports as grounded and touched, with positions worked out from the geometry. Each test
 * builds its boxes or the shared room, places a capsule with Character, then moves it with Walk or
 * direct Move calls. Move is called in a plain loop, and the host is stepped only where velocity
 * is checked. xUnit creates a new instance for each case, so the constructor's Reset runs before
 * each one.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics;

public class CharacterControllerTests
{
    private readonly HeadlessHost m_Host = new(1.0 / 60.0);

    public CharacterControllerTests() => EngineRuntime.Reset();

    /// <summary>A capsule 2 m tall, 0.5 m radius, whose object origin is at its feet.</summary>
    private static CharacterController Character(Vector3 feet)
    {
        // The Player layer lets a raycast masked to it look for the capsule alone, ignoring room
        // walls.
        var o = new SceneObject("Character") { Layer = Layers.NameToLayer("Player") };
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        // Only the centre is set; height and radius keep their defaults, and the expected
        // positions rely on them, such as a wall face at 5 holding x at 5 - 0.5 = 4.5.
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    private static void Walk(CharacterController cc, Vector3 velocity, int frames, float dt = 1f / 60f)
    {
        // Each frame also pushes down by a constant amount, about 0.0109 + 0.0008 = 0.0117 m at
        // 1/60 s. It does not build up like real gravity, but keeps the capsule pressed to the
        // floor so that the last move still reports ground contact.
        for (var i = 0; i < frames; i++) cc.Move(velocity * dt + new Vector3(0, -9.81f * dt * dt * 4f, 0) + new Vector3(0, -0.05f, 0) * dt);
    }

    [Fact]
    public void Falls_onto_the_floor_and_stands_on_it_grounded()
    {
        Fixtures.RoomWithDoorway();
        var cc = Character(new Vector3(0, 1, 0));
        Assert.False(cc.IsGrounded);
        // Asks for 6 m of fall with only 1 m available, so the later moves press on the floor and
        // the final flags come from a resting contact.
        for (var i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        Assert.Equal(0f, cc.Transform.Position.Y, 1);
        Assert.InRange(cc.Transform.Position.Y, -0.001f, 0.05f);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        Fixtures.RoomWithDoorway();
        var cc = Character(new Vector3(3, 0.01f, 0));
        // In 1.5 s this asks for 6 m in x, of which about 1.5 m is free, and 3 m in z, nearly all
        // of which must survive the slide.
        Walk(cc, new Vector3(4, 0, 2), 90); // into the east wall (inner face x = 5), diagonally
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 4.45f, 4.5f);       // held by the wall, radius 0.5 off its face
        Assert.True(p.Z > 2.5f, $"slid along the wall to z {p.Z}");
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Fixtures.Box("Step", new Vector3(0, stepHeight / 2, 4), new Vector3(4, stepHeight, 4)); // from z = 2 to 6
        var cc = Character(new Vector3(0, 0.01f, 0));
        // 90 frames at 3 m/s ask for 4.5 m, enough to get onto the step without passing its far
        // edge at z = 6.
        Walk(cc, new Vector3(0, 0, 3), 90);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"walked onto the step, z {p.Z}");
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.03f);
        }
        else
        {
            // A 0.6 m step is taller than the 0.5 m radius, so the capsule's upright side meets
            // the face and stops at 2 - 0.5 = 1.5.
            Assert.InRange(p.Z, 1.4f, 1.55f);
            Assert.Equal(0f, p.Y, 1);
        }
        Assert.True(cc.IsGrounded);
    }

    /// <summary>A slab whose top rises from floor level at z = 2 towards +z at the given angle.</summary>
    private static BoxCollider Ramp(float degrees)
    {
        var a = degrees * MathX.Deg2Rad;
        const float length = 12f, thickness = 0.2f;
        // Places the centre so that the top face's lower edge lands at y = 0, z = 2 after
        // rotation: half the length along the slope, then half the thickness inwards from the
        // face. At 20 degrees the centre is at about y = 1.96, z = 7.67.
        var center = new Vector3(0, MathF.Sin(a) * length / 2 - MathF.Cos(a) * thickness / 2, 2 + MathF.Cos(a) * length / 2 + MathF.Sin(a) * thickness / 2);
        return Fixtures.Box("Ramp", center, new Vector3(4, thickness, length), rotation: MathX.Euler(-degrees, 0, 0));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void Walks_up_a_walkable_ramp_but_not_a_steep_one(float degrees, bool climbs)
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Ramp(degrees);
        // The rays start above both ramps, whose highest point is about 12 * sin 60° = 10.4 m, and
        // confirm the sign of the rotation before the walk relies on it.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 20, 3), -Vector3.UnitY, out var low));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 20, 4), -Vector3.UnitY, out var high));
        Assert.True(high.Point.Y > low.Point.Y); // the fixture rises towards +z

        var cc = Character(new Vector3(0, 0.01f, 0));
        // Asks for 6 m. At z = 6 the 20 degree ramp is 4 * tan 20° = 1.46 m high, so the 1 m
        // threshold leaves room for ground lost on the slope.
        Walk(cc, new Vector3(0, 0, 3), 120);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Y > 1f, $"climbed the ramp to y {cc.Transform.Position.Y}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.True(cc.Transform.Position.Y < 0.35f, $"stayed low, y {cc.Transform.Position.Y}");
            Assert.True(cc.Transform.Position.Z < 2.5f);
        }
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_velocity_follows_the_move()
    {
        Fixtures.RoomWithDoorway();
        var cc = Character(new Vector3(0, 0.01f, 0));
        m_Host.Step();
        cc.Move(new Vector3(0.1f, -0.01f, 0));
        Assert.Equal(0.1f * 60f, cc.Velocity.X, 1);
        cc.Enabled = false;
        var before = cc.Transform.Position;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(before, cc.Transform.Position);
        Assert.False(cc.IsGrounded);
        // Disabling must also take the capsule out of physics queries, and enabling must bring it
        // back.
        Assert.False(Engine.Physics.Raycast(new Vector3(-2, 1, 0), Vector3.UnitX, 5f, Layers.GetMask("Player")));
        cc.Enabled = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(-2, 1, 0), Vector3.UnitX, 5f, Layers.GetMask("Player")));
    }

    [Fact]
    public void Walks_through_a_doorway_and_is_stopped_by_the_wall_beside_it()
    {
        Fixtures.RoomWithDoorway();
        var through = Character(new Vector3(0, 0.01f, 0));
        // 150 frames at 4 m/s ask for 10 m, enough to pass the divider and clear z = 8.
        Walk(through, new Vector3(0, 0, 4), 150);
        Assert.True(through.Transform.Position.Z > 8f);

        var blocked = Character(new Vector3(-3, 0.01f, 0));
        Walk(blocked, new Vector3(0, 0, 4), 150);
        Assert.InRange(blocked.Transform.Position.Z, 4.2f, 4.26f); // divider face at z 4.75
    }

    [Fact]
    public void Walking_into_a_corner_holds_it_off_both_walls()
    {
        Fixtures.RoomWithDoorway();
        var cc = Character(new Vector3(3, 0.01f, -3));
        // Each axis asks for 6 m with about 1.5 m free, so most frames push into both walls at
        // once.
        Walk(cc, new Vector3(3, 0, -3), 120); // towards the south-east corner
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 4.4f, 4.5f);
        Assert.InRange(p.Z, -4.5f, -4.4f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands_below()
    {
        Fixtures.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Fixtures.Box("Ledge", new Vector3(0, 1, 0), new Vector3(4, 2, 4)); // top at y = 2, edge at x = 2
        var cc = Character(new Vector3(0, 2.01f, 0));
        // Settles on the ledge from 1 cm above, so that the walk starts grounded.
        Walk(cc, Vector3.Zero, 5);
        Assert.True(cc.IsGrounded);
        var fell = false;
        var fall = 0f;
        for (var i = 0; i < 120; i++)
        {
            // IsGrounded here is the result of the previous Move. Fall speed grows by 9.81 / 60
            // m/s per airborne frame and returns to zero on contact, while the extra 0.001 m below
            // keeps a downward push when it is zero.
            fall = cc.IsGrounded ? 0f : fall + 9.81f / 60f;
            cc.Move(new Vector3(2f / 60f, -fall / 60f - 0.001f, 0));
            if (!cc.IsGrounded) fell = true;
        }
        Assert.True(fell);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.05f);
        Assert.True(cc.Transform.Position.X > 2.5f);
    }
}
