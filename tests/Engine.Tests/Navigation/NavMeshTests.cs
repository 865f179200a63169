/*
 * Checks the navigation mesh through its public queries: sampling, path finding, mesh rays, areas,
 * agent types, scenes and settings. Each test lays out colliders with known sizes, asks a query,
 * and compares the answer with coordinates worked out from those sizes and the agent's radius. The
 * constructor resets the engine before every case, because the mesh, its settings and the loaded
 * scenes are global and would otherwise carry over. Several tests call NavMesh.Build first, while
 * others query straight away and so also rely on the query making the mesh when it is needed.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

public class NavMeshTests
{
    public NavMeshTests() => EngineRuntime.Reset();

    /// <summary>
    /// Leaves out y, so a sample's height above the query point does not count towards how far it
    /// was moved sideways.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Sampling_finds_the_floor_and_keeps_the_agent_radius_off_walls()
    {
        Fixtures.RoomWithDoorway();
        NavMesh.Build();
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 1, 0), out var hit, 2f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.Position.Y, 3);
        // The query point is 1 m above the floor's top at y = 0, so the nearest mesh point lies
        // straight below at a distance of 1.
        Assert.Equal(1f, hit.Distance, 2);
        Assert.Equal(1, hit.Mask); // area 0, "Walkable"

        // This point is on the floor but only 0.1 m from the wall, closer than the agent's centre
        // can get, so the sample has to move back towards the room.
        Assert.True(NavMesh.SamplePosition(new Vector3(4.9f, 0, 0), out hit, 2f, NavMesh.AllAreas));
        Assert.InRange(hit.Position.X, 4.25f, 4.51f); // wall face at 5 minus the 0.5 radius

        // The floor is 10 m below and the search reaches only 2 m, so the call fails and the
        // reused hit must no longer claim a result.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 10, 0), out hit, 2f, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 2f, 1 << 2)); // no "Jump" area here
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 2f, new NavMeshQueryFilter(NavMeshAgentTypes.Bird, NavMesh.AllAreas)));
    }

    [Fact]
    public void Path_goes_through_the_doorway_with_a_corner_near_it()
    {
        Fixtures.RoomWithDoorway();
        var path = new NavMeshPath();
        // There is no Build call before this, so the query itself has to bring the mesh up to
        // date.
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(-3, 0, 10), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        Assert.True(c.Length >= 3);
        Assert.Equal(new Vector3(-3, 0, 0), c[0]);
        Assert.Equal(-3f, c[^1].X, 1);
        Assert.Equal(10f, c[^1].Z, 1);
        // The divider fills z = 4.75 to 5.25 and the 0.5 radius widens that to about 4.25 to 5.75,
        // so a path that bends round its end has a corner in this band, within the doorway's half
        // width of 1.
        Assert.Contains(c, p => p.Z is > 3.5f and < 6.5f && MathF.Abs(p.X) <= 1f);
        // The ends are 10 m apart in a straight line through the divider. Bending round (-0.5,
        // 4.25) and (-0.5, 5.75) takes about 4.9 + 1.5 + 4.9 = 11.4 m, and the bounds leave room
        // for corners that sit a little off those points.
        Assert.True(path.Length > 10.5f && path.Length < 13f, $"length {path.Length}");
        // every leg stays on the mesh
        for (var i = 1; i < c.Length; i++) Assert.False(NavMesh.Raycast(c[i - 1], c[i], out _, NavMesh.AllAreas), $"leg {i} blocked");
    }

    [Fact]
    public void Path_goes_around_an_obstacle_and_straight_when_nothing_is_in_the_way()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        Fixtures.Box("Crate", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var path = new NavMeshPath();
        // Both ends lie at z = 0.2, so the straight line runs into the crate, which covers -2 to 2
        // on x and z.
        NavMesh.CalculatePath(new Vector3(-8, 0, 0.2f), new Vector3(8, 0, 0.2f), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3);
        // The crate's half size of 2 plus the 0.5 radius keeps the agent's centre 2.5 from the
        // middle on at least one axis; 2.4 allows 0.1 of slack.
        Assert.All(path.Corners, p => Assert.True(MathF.Abs(p.X) > 2.4f || MathF.Abs(p.Z) > 2.4f, $"corner {p} inside the crate's margin"));

        // At z = 8 the line is well clear of the crate's margin, so only the start and the end
        // remain as corners. The same path object is reused, and its earlier corners must be
        // replaced.
        NavMesh.CalculatePath(new Vector3(-8, 0, 8), new Vector3(8, 0, 8), NavMesh.AllAreas, path);
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(16f, path.Length, 2);
    }

    [Fact]
    public void Unreachable_targets_give_partial_paths_and_off_mesh_ends_invalid()
    {
        Fixtures.RoomWithDoorway();
        // a closed pen elsewhere, not linked to the room
        Fixtures.Box("PenFloor", new Vector3(30, -0.5f, 0), new Vector3(6, 1, 6));
        var path = new NavMeshPath();
        // A partial path still returns true, so a caller has to read the status to learn that the
        // target was not reached. The target itself is on the mesh, but the pen starts at x = 27
        // and the room's floor ends at x = 5.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(30, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(path.Corners[^1].X > 4f); // as near the pen as the room allows

        // Nothing walkable is near y = 50, so the call returns false, and the corners left from
        // the partial path above must be cleared.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(0, 50, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Empty(path.Corners);
        Assert.False(NavMesh.CalculatePath(new Vector3(100, 0, 0), new Vector3(0, 0, 0), NavMesh.AllAreas, path));
    }

    /// <summary>
    /// Each row gives the start x and z, the target x and z, the expected normal, which points back
    /// towards the start, and the coordinate near which the ray should stop.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, -3f, 10f, 0f, 0f, -1f, 4.5f)]   // into the divider beside the doorway
    [InlineData(0f, 0f, 0f, 20f, 0f, 0f, -1f, 14.5f)]    // through the doorway to the far wall
    [InlineData(0f, 0f, 20f, 0f, -1f, 0f, 0f, 4.5f)]     // into the east wall
    [InlineData(0f, 8f, -20f, 8f, 1f, 0f, 0f, -4.5f)]    // into the west wall of the second room
    public void Mesh_ray_stops_at_the_boundary_with_the_edge_normal(float sx, float sz, float tx, float tz, float nx, float ny, float nz, float stopAt)
    {
        Fixtures.RoomWithDoorway();
        Assert.True(NavMesh.Raycast(new Vector3(sx, 0, sz), new Vector3(tx, 0, tz), out var hit, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        Assert.Equal(new Vector3(nx, ny, nz), hit.Normal);
        // The normal shows which axis the blocking edge faces, and the stopping point is measured
        // on that axis.
        var along = nx != 0 ? hit.Position.X : hit.Position.Z;
        // The band reaches 0.3 below stopAt and 0.05 above it. In the first row the divider's face
        // at 4.75 less the 0.5 radius gives 4.25, which lies within 4.2 to 4.55.
        Assert.InRange(along, stopAt - 0.3f, stopAt + 0.05f);
    }

    [Fact]
    public void Mesh_ray_that_gets_through_reports_the_target()
    {
        Fixtures.RoomWithDoorway();
        // Raycast returns true when it is blocked, so false means a clear way; the hit is still
        // filled in, with the target's position and the full distance.
        Assert.False(NavMesh.Raycast(new Vector3(0, 0, 0), new Vector3(0, 0, 8), out var hit, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        Assert.Equal(8f, hit.Position.Z, 3);
        Assert.Equal(8f, hit.Distance, 2);
    }

    [Fact]
    public void A_tower_of_more_floors_than_a_byte_counts_keeps_each_floor_its_own()
    {
        // 300 floors 2.5 m apart; the 281st has a gap across it, the 25th (which a wrapped layer count would find) none
        const int floors = 300, gapped = 280;
        for (var k = 0; k < floors; k++)
        {
            // The slab is 0.1 thick, so a centre 0.05 below k * 2.5 puts its top exactly at k *
            // 2.5, the height the queries use.
            var y = k * 2.5f - 0.05f;
            if (k != gapped) Fixtures.Box("Floor", new Vector3(0, y, 0), new Vector3(6, 0.1f, 2));
            else
            {
                // The two halves cover x = -3 to -0.75 and 0.75 to 3, which leaves a 1.5 m gap
                // between the start at -2 and the target at 2.
                Fixtures.Box("West", new Vector3(-1.875f, y, 0), new Vector3(2.25f, 0.1f, 2));
                Fixtures.Box("East", new Vector3(1.875f, y, 0), new Vector3(2.25f, 0.1f, 2));
            }
        }
        NavMesh.Build();
        var path = new NavMeshPath();
        // Floor 280 - 256 = 24 shares its low byte with the gapped one. Floors 290 and 299 are
        // past 255 themselves and would wrap to 34 and 43.
        foreach (var k in new[] { 3, gapped - 256, 290, floors - 1 })
        {
            var y = k * 2.5f;
            Assert.True(NavMesh.CalculatePath(new Vector3(-2, y, 0), new Vector3(2, y, 0), NavMesh.AllAreas, path), $"floor {k}");
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            Assert.All(path.Corners, c => Assert.Equal(y, c.Y, 2));
            Assert.Equal(4f, path.Length, 1);
        }
        // Had this floor been mixed up with floor 24, the path would come out complete; it must
        // stop at the gap and stay at y = 700.
        NavMesh.CalculatePath(new Vector3(-2, gapped * 2.5f, 0), new Vector3(2, gapped * 2.5f, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.All(path.Corners, c => Assert.Equal(gapped * 2.5f, c.Y, 2));
    }

    [Fact]
    public void Steps_are_climbed_and_ledges_are_reached_only_by_the_ramp()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Fixtures.Box("Step", new Vector3(-10, 0.15f, 0), new Vector3(6, 0.3f, 6)); // low enough to step on
        Fixtures.Box("Ledge", new Vector3(10, 0.75f, 0), new Vector3(6, 1.5f, 6)); // too high to step on
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(-10, 0.3f, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(0.3f, path.Corners[^1].Y, 2);

        NavMesh.CalculatePath(Vector3.Zero, new Vector3(10, 1.5f, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        // a ramp up to the ledge from the south: 1.5 m over 6 m (about 14 degrees)
        var angle = MathF.Atan2(1.5f, 6f);
        var len = MathF.Sqrt(1.5f * 1.5f + 36f);
        // The slab's half thickness of 0.1 measures 0.1 / cos(angle) vertically, so lowering the
        // centre by that much makes the top surface run from y = 0 at z = -9 to y = 1.5 at z = -3,
        // where the ledge begins.
        var ramp = Fixtures.Box("Ramp", new Vector3(10, 0.75f - 0.1f / MathF.Cos(angle), -6f), new Vector3(3, 0.2f, len), rotation: MathX.Euler(-angle * MathX.Rad2Deg, 0, 0));
        // Two downward rays confirm that the rotation tilts the ramp the right way, so a wrong
        // sign shows up here and not as a puzzling path failure. The top should be near 0.25 at z
        // = -8 and 1.25 at z = -4.
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, -8), -Vector3.UnitY, out var low));
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, -4), -Vector3.UnitY, out var high));
        Assert.True(high.Point.Y > low.Point.Y, "the ramp rises towards the ledge");
        // The queries above already made a mesh without the ramp, so it is built again before the
        // ledge is tried once more.
        NavMesh.Build();
        NavMesh.CalculatePath(Vector3.Zero, new Vector3(10, 1.5f, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Contains(path.Corners, p => p.Z < -2.5f); // by way of the ramp
        _ = ramp;
    }

    [Fact]
    public void Areas_and_agent_types_have_their_own_mesh()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 6));
        // a low beam across the corridor: birds (1 m tall) pass under it, humanoids (2 m) do not
        Fixtures.Box("Beam", new Vector3(0, 1.95f, 0), new Vector3(1, 1.5f, 6)); // from 1.2 m up
        var jump = Fixtures.Box("JumpPad", new Vector3(-8, 0.05f, 0), new Vector3(2, 0.1f, 2));
        // The modifier gives the pad's surface the Jump area, which is index 2, so samples on it
        // report the mask 1 << 2.
        jump.SceneObject.AddComponent<NavMeshModifier>().Area = NavMesh.GetAreaFromName("Jump");
        NavMesh.Build();

        var path = new NavMeshPath();
        // The beam spans the corridor's full 6 m width, so there is no way round it and only the
        // agent's height decides whether the path completes.
        NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), new NavMeshQueryFilter(NavMeshAgentTypes.Humanoid, NavMesh.AllAreas), path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), new NavMeshQueryFilter(NavMeshAgentTypes.Bird, NavMesh.AllAreas), path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        Assert.True(NavMesh.SamplePosition(new Vector3(-8, 0.5f, 0), out var hit, 0.5f, NavMesh.AllAreas));
        Assert.Equal(1 << 2, hit.Mask);
        // With Jump masked out, the nearest allowed point is off the pad. The pad's edge is 1 m
        // from its centre, and the check below accepts 0.9.
        Assert.True(NavMesh.SamplePosition(new Vector3(-8, 0.5f, 0), out hit, 3f, ~(1 << 2)));
        Assert.NotEqual(1 << 2, hit.Mask);
        Assert.True(Horizontal(hit.Position, new Vector3(-8, 0, 0)) >= 0.9f);
    }

    [Fact]
    public void The_mesh_takes_every_loaded_scene_and_drops_one_that_unloads()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var annex = new Scene("Annex");
        EngineRuntime.AddLoadedScene(annex);
        var floor2 = new SceneObject("AnnexFloor", annex);
        // The annex floor covers x = 5 to 15 and meets the main floor's edge at x = 5, so a
        // complete path has to cross from one scene's floor to the other's.
        floor2.Transform.Position = new Vector3(10, -0.5f, 0);
        floor2.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);

        var path = new NavMeshPath();
        NavMesh.CalculatePath(Vector3.Zero, new Vector3(12, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // Without the annex the mesh ends near x = 5, so the target at x = 12 is off it and the
        // call returns false.
        NavMesh.RemoveScene(annex);
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(12, 0, 0), NavMesh.AllAreas, path));

        NavMesh.AddScene(annex);
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(12, 0, 0), NavMesh.AllAreas, path));
        EngineRuntime.RemoveLoadedScene(annex); // unloading rebuilds on the next query
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(12, 0, 0), NavMesh.AllAreas, path));
    }

    [Fact]
    public void Path_finding_budget_setting_defaults_to_50()
    {
        Assert.Equal(50, NavMesh.PathfindingIterationsPerFrame);
        NavMesh.PathfindingIterationsPerFrame = 200;
        Assert.Equal(200, NavMesh.PathfindingIterationsPerFrame);
        // The reset must restore the default, or a budget set in one test would leak into the
        // next.
        EngineRuntime.Reset();
        Assert.Equal(50, NavMesh.PathfindingIterationsPerFrame);
    }

    [Fact]
    public void Agent_type_settings_size_the_cut_around_obstacles()
    {
        Fixtures.RoomWithDoorway();
        var wide = NavMesh.GetSettingsByID(NavMeshAgentTypes.Humanoid);
        Assert.Equal(0.5f, wide.AgentRadius);
        wide.AgentRadius = 1.2f; // wider than half the 2 m doorway
        // The changed radius is handed back before the first query, so the mesh is made with the
        // 1.2 cut.
        NavMesh.SetSettings(wide);
        Assert.True(NavMesh.SamplePosition(new Vector3(4.9f, 0, 0), out var hit, 2f, NavMesh.AllAreas));
        Assert.InRange(hit.Position.X, 3.5f, 3.81f); // wall face at 5 minus the 1.2 radius
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(0, 0, 10), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status); // no longer fits through
    }
}
