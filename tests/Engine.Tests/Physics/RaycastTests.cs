/*
 * Checks ray, line and sphere casts, overlap queries and closest points against small scenes whose
 * answers follow from the sizes and positions given. Each test places colliders through Fixtures
 * or by hand, then calls the static physics API straight away, with no simulation step between a
 * change and the query. Expected distances are measured to a collider's near face, so a box 1
 * thick centred at z = 10 is met at 9.5. The engine's state is shared by all tests and is reset
 * before each case.
 */
using System.Numerics;
using Engine;
using Xunit;
using PhysicsApi = Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Runs before each test case, as xUnit makes a new instance for each. Colliders or a changed
    /// QueriesHitTriggers would otherwise carry over into the next test.
    /// </summary>
    public RaycastTests() => EngineRuntime.Reset();

    [Fact]
    public void Ray_hits_the_nearest_wall_with_point_normal_distance_and_object()
    {
        Fixtures.RoomWithDoorway();
        // WallEast is centred on x = 5.25 and 0.5 thick, so its inner face is at x = 5 and its
        // normal points back at the ray.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit));
        Assert.Equal("WallEast", hit.SceneObject!.Name);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(new Vector3(5, 1, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.Same(hit.Collider!.Transform, hit.Transform);
    }

    [Fact]
    public void Ray_through_the_doorway_reaches_the_far_wall()
    {
        Fixtures.RoomWithDoorway();
        // At x = 0 the ray passes between the dividers and meets the north wall's inner face at
        // 15.25 - 0.25 = 15. At x = -3 it meets the left divider, which spans x = -5 to -1, at
        // 4.75.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("WallNorth", hit.SceneObject!.Name);
        Assert.Equal(15f, hit.Distance, 3);
        Assert.True(PhysicsApi.Raycast(new Vector3(-3, 1, 0), Vector3.UnitZ, out hit));
        Assert.Equal("DividerLeft", hit.SceneObject!.Name);
        Assert.Equal(4.75f, hit.Distance, 3);
    }

    /// <summary>
    /// The wall's face is 5 away, so a limit of 4.9 ends short of it and 5.1 reaches it.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void Max_distance_limits_the_ray(float maxDistance, bool hits)
    {
        Fixtures.RoomWithDoorway();
        Assert.Equal(hits, PhysicsApi.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, maxDistance));
    }

    /// <summary>
    /// Three boxes stand in line with near faces at 2.5 (Ghost), 4.5 (Player) and 9.5 (Wall). The
    /// nearest one the mask lets through is reported, so the name of the hit shows what the mask
    /// left out.
    /// </summary>
    [Fact]
    public void Layer_masks_from_names_select_what_a_ray_sees()
    {
        Fixtures.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        Fixtures.Box("Player", new Vector3(0, 0, 5), new Vector3(1, 1, 1), layer: Layers.NameToLayer("Player"));
        Fixtures.Box("Ghost", new Vector3(0, 0, 3), new Vector3(1, 1, 1), layer: Layers.NameToLayer("Ignore Raycast"));

        PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit);
        Assert.Equal("Player", hit.SceneObject!.Name); // default mask skips "Ignore Raycast"

        PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Layers.AllBut("Player", "Ignore Raycast", "Monster"));
        Assert.Equal("Wall", hit.SceneObject!.Name);

        PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, PhysicsApi.AllLayers);
        Assert.Equal("Ghost", hit.SceneObject!.Name);

        // No box is on the Monster layer, so the ray meets nothing although three stand in its
        // way.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Layers.GetMask("Monster")));
    }

    /// <summary>
    /// The trigger's near face is at 4 and the wall's at 9.5, so the wall is reported only when
    /// triggers are ignored. The UseGlobal row relies on QueriesHitTriggers being true after a
    /// reset.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, "Trigger")]
    [InlineData(QueryTriggerInteraction.Collide, "Trigger")]
    [InlineData(QueryTriggerInteraction.Ignore, "Wall")]
    public void Triggers_are_reported_or_ignored(QueryTriggerInteraction q, string expected)
    {
        Fixtures.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        Fixtures.Box("Trigger", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, PhysicsApi.DefaultRaycastLayers, q));
        Assert.Equal(expected, hit.SceneObject!.Name);
    }

    [Fact]
    public void Global_setting_decides_for_use_global_queries()
    {
        Fixtures.Box("Trigger", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        PhysicsApi.QueriesHitTriggers = false;
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        // The reset must also put the global setting back, or one test's choice would change the
        // queries of later ones.
        EngineRuntime.Reset();
        Assert.True(PhysicsApi.QueriesHitTriggers);
    }

    /// <summary>
    /// The first ray starts at the centre of Around and leaves through its far face without a hit,
    /// so Beyond is reported. The last starts at the ball's centre with nothing else above it, and
    /// so finds nothing.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_report_it()
    {
        Fixtures.Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        Fixtures.Box("Beyond", new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        Fixtures.Sphere("Ball", new Vector3(0, 0, -5), 1f);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Beyond", hit.SceneObject!.Name);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0, -5), Vector3.UnitY, 10f));
    }

    [Fact]
    public void Colliders_move_with_their_object_and_leave_when_disabled_or_destroyed()
    {
        var box = Fixtures.Box("Mover", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // No step runs between the move and the queries, so the new position must already count:
        // the old place is empty and the new one is hit.
        box.Transform.Position = new Vector3(50, 0, 5);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(PhysicsApi.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, 10f));

        // Disabling the component and deactivating its object are separate ways out of the
        // queries, so each is undone before the next is tried; otherwise the second would prove
        // nothing.
        box.Enabled = false;
        Assert.False(PhysicsApi.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, 10f));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, 10f));
        box.SceneObject.SetActive(true);
        Assert.True(PhysicsApi.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, 10f));
        EngineRuntime.DestroyImmediate(box.SceneObject);
        Assert.False(PhysicsApi.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, 10f));

        // a child's collider follows its parent's moves, and a change of size is seen at once
        var parent = new SceneObject("Cart");
        var child = Fixtures.Box("Load", new Vector3(0, 0, 5), Vector3.One);
        // Passing true keeps the load's world position on attaching, so it stays at z = 5 until
        // the cart moves.
        child.Transform.SetParent(parent.Transform, true);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // Moves the load to z = 35 with its near face at 34.5, beyond the 10 unit ray but within
        // the 40 unit one.
        parent.Transform.Position = new Vector3(0, 0, 30);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 40f));
        Assert.Equal(34.5f, hit.Distance, 3);
        // A depth of 3 around the same centre brings the near face forward from 34.5 to 35 - 1.5 =
        // 33.5.
        child.Size = new Vector3(1, 1, 3);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 40f));
        Assert.Equal(33.5f, hit.Distance, 3);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_children_and_capsules_are_hit_where_they_are()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        // Passing false keeps the local values, so the parent's scale of 2 doubles both the
        // child's offset and its box; the near face is at z = 4 - 1 = 3.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2); // world (10, 0, 4)
        child.AddComponent<BoxCollider>().Size = Vector3.One; // world size 2
        Assert.True(PhysicsApi.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(3f, hit.Distance, 3);

        // A box tilted by 30 degrees about x has a top normal 30 degrees from straight up, which
        // shows that normals are turned with the object.
        var ramp = Fixtures.Box("Ramp", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4), rotation: MathX.Euler(-30, 0, 0));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(ramp, hit.Collider);
        Assert.Equal(30f, MathX.Angle(hit.Normal, Vector3.UnitY), 1);

        var capObj = new SceneObject("Capsule");
        capObj.Transform.Position = new Vector3(-10, 1, 0);
        var cap = capObj.AddComponent<CapsuleCollider>();
        // Height includes the round ends: centred on y = 1, the capsule tops out at y = 2 and not
        // 2.5. From the side its surface is at x = -10.5, 1.5 from the ray's start.
        cap.Radius = 0.5f; cap.Height = 2f;
        Assert.True(PhysicsApi.Raycast(new Vector3(-10, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Distance, 3); // top of the capsule at y = 2
        Assert.True(PhysicsApi.Raycast(new Vector3(-12, 1, 0), Vector3.UnitX, out hit));
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void RaycastAll_and_linecast()
    {
        Fixtures.RoomWithDoorway();
        // The ray starts outside the room and crosses both side walls. Each is listed once,
        // nearest first: the west wall's outer face at 4.5 and the east wall's inner face at 15.
        var hits = PhysicsApi.RaycastAll(new Vector3(-10, 1, 0), Vector3.UnitX, 20f);
        Assert.Equal(new[] { "WallWest", "WallEast" }, hits.Select(h => h.SceneObject!.Name));
        Assert.True(hits[0].Distance < hits[1].Distance);

        Assert.True(PhysicsApi.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 10), out var hit) == false || hit.SceneObject!.Name != "DividerLeft");
        // The line goes through the doorway and ends at z = 10, short of the far wall at 15.
        Assert.False(PhysicsApi.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 10)));
        Assert.True(PhysicsApi.Linecast(new Vector3(-3, 1, 0), new Vector3(-3, 1, 10), out hit));
        Assert.Equal("DividerLeft", hit.SceneObject!.Name);
        // Ends at z = 4.7, just before the divider's face at 4.75, so the end point limits a
        // linecast as a maximum distance limits a ray.
        Assert.False(PhysicsApi.Linecast(new Vector3(-3, 1, 0), new Vector3(-3, 1, 4.7f)));

        // Two walls lie on this ray but the buffer holds one; the count stays within the buffer
        // and the wall kept is the nearer one.
        var buffer = new RaycastHit[1];
        Assert.Equal(1, PhysicsApi.RaycastNonAlloc(new Ray(new Vector3(-10, 1, 0), Vector3.UnitX), buffer, 20f));
        Assert.Equal("WallWest", buffer[0].SceneObject!.Name);
    }

    [Fact]
    public void Sphere_cast_stops_at_the_surface_and_skips_what_it_starts_in()
    {
        Fixtures.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        // Distance is how far the centre travels, 9.5 - 0.5 = 9, whereas the point lies on the
        // wall's surface at z = 9.5.
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(9.5f, hit.Point.Z, 2);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // passes beside the wall's edge with a thin ray, but not with a fat sphere
        Assert.False(PhysicsApi.Raycast(new Vector3(2.3f, 0, 0), Vector3.UnitZ, 100f));
        // The wall ends at x = 2, 0.3 beside the centre's path. A radius of 0.5 touches the edge
        // 0.4 before the face, at about 9.1, which is why a range is checked.
        Assert.True(PhysicsApi.SphereCast(new Vector3(2.3f, 0, 0), 0.5f, Vector3.UnitZ, out hit, 100f));
        Assert.InRange(hit.Distance, 9f, 9.5f);

        // The centre starts inside the wall, which spans z = 9.5 to 10.5; the wall is skipped and
        // nothing stands behind it.
        Assert.False(PhysicsApi.SphereCast(new Vector3(0, 0, 9.8f), 0.5f, Vector3.UnitZ, out _, 100f));
        var ball = Fixtures.Sphere("Ball", new Vector3(0, 0, -10), 1f);
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, out hit, 100f));
        Assert.Same(ball, hit.Collider);
        Assert.Equal(8.5f, hit.Distance, 3);
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_by_mask()
    {
        var a = Fixtures.Box("A", new Vector3(2, 0, 0), Vector3.One);
        var b = Fixtures.Sphere("B", new Vector3(0, 0, 2.2f), 0.5f, layer: Layers.NameToLayer("Monster"));
        Fixtures.Box("Far", new Vector3(20, 0, 0), Vector3.One);
        // The nearest points of A and B are 1.5 and 1.7 away, so radius 2 touches both although
        // B's centre lies outside it, and radius 1.4 touches neither.
        var found = PhysicsApi.OverlapSphere(Vector3.Zero, 2f);
        // Names are sorted first, so this test does not depend on the order in which overlaps are
        // listed.
        Assert.Equal(new[] { "A", "B" }, found.Select(c => c.Name).OrderBy(n => n));
        Assert.Equal(new Collider[] { b }, PhysicsApi.OverlapSphere(Vector3.Zero, 2f, Layers.GetMask("Monster")));
        Assert.Empty(PhysicsApi.OverlapSphere(Vector3.Zero, 1.4f));
        var buf = new Collider[4];
        Assert.Equal(2, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 2f, buf));
        Assert.Contains(a, buf);
    }

    [Fact]
    public void Ray_test_and_closest_point_on_one_collider()
    {
        var wall = Fixtures.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1), layer: Layers.NameToLayer("Ignore Raycast"));
        wall.IsTrigger = true;
        // A ray test on one collider heeds neither layer nor trigger flag: this wall is a trigger
        // on "Ignore Raycast" and is still hit. Only distance and direction make the next two
        // fail.
        Assert.True(wall.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 20f));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.False(wall.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 5f));
        Assert.False(wall.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _, 20f));

        // The closest point on this unrotated box clamps each coordinate to its span: x and y go
        // from 5 to 2, and z from 0 to 9.5.
        Assert.Equal(new Vector3(2, 2, 9.5f), wall.ClosestPoint(new Vector3(5, 5, 0)));
        Assert.Equal(new Vector3(0, 0, 10), wall.ClosestPoint(new Vector3(0, 0, 10))); // inside: the point itself
        var ball = Fixtures.Sphere("Ball", Vector3.Zero, 1f);
        Assert.Equal(new Vector3(0, 0, 1), PhysicsApi.ClosestPoint(new Vector3(0, 0, 3), ball));
        Assert.Equal(new Bounds(new Vector3(0, 0, 10), new Vector3(4, 4, 1)), wall.Bounds);
    }

    [Fact]
    public void Box_and_capsule_overlaps_and_sphere_checks()
    {
        Fixtures.Box("Crate", new Vector3(3, 0, 0), Vector3.One, rotation: MathX.Euler(0, 45, 0));
        Fixtures.Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
        // The box argument is in half sizes, so this one ends at x = 2.2, just short of the
        // crate's corner at 3 - 0.707 = 2.293.
        Assert.Empty(Engine.Physics.OverlapBox(Vector3.Zero, new Vector3(2.2f, 1, 1)));
        Assert.Equal(new[] { "Crate" }, Engine.Physics.OverlapBox(Vector3.Zero, new Vector3(2.4f, 1, 1)).Select(c => c.Name)); // the crate's corner reaches x = 2.29
        // oriented against oriented: an upright box beside the crate's corner misses, the same box turned 45 degrees reaches it
        Assert.Empty(Engine.Physics.OverlapBox(new Vector3(3, 0, 1.75f), Vector3.One));
        // Upright, the box starts at z = 0.75 and misses the corner at 0.707. Turned, its sides
        // are parallel to the crate's: the centres are 1.75 × 0.707 = 1.24 apart along each shared
        // axis, less than the half sizes 1 + 0.5 together.
        Assert.Equal(new[] { "Crate" }, Engine.Physics.OverlapBox(new Vector3(3, 0, 1.75f), Vector3.One, MathX.Euler(0, 45, 0)).Select(c => c.Name));
        // The capsule's upper end is 1 from the ball's centre, less than the radii 0.6 + 0.5
        // together; the crate is too far to the side.
        Assert.Equal(new[] { "Ball" }, Engine.Physics.OverlapCapsule(Vector3.Zero, new Vector3(0, 2, 0), 0.6f).Select(c => c.Name));
        // The two radii add up to 1, so a centre 0.9 away touches the ball and one 1.1 away does
        // not.
        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 3.9f, 0), 0.5f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 4.1f, 0), 0.5f));
    }
}
