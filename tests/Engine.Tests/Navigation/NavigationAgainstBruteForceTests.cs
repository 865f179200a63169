/*
 * Compares NavMesh and NavMeshAgent with an independent answer on random levels, and adds fixed
 * cases for corner rounding and rebuilds. Level places the boxes in the engine and returns the
 * same pillars as plain rectangles. Open turns those into a grid of free cells, and Distances
 * walks that grid for the reference lengths. One seeded Random supplies the level and then the
 * start and end points, so adding, removing or reordering a draw changes all that follows from
 * that seed. The two random tests gather failures in a list and assert at the end, so one run
 * reports them all.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>
/// Paths and agents in seeded random levels, checked against a grid search written here: which cells a standing
/// agent fits on (its radius clear of every pillar's footprint), whether two cells connect, and how long the
/// shortest eight-way walk between them is.
/// </summary>
public class NavigationAgainstBruteForceTests
{
    private const float Half = 12f;
    private const float Cell = 0.25f;
    /// <summary>
    /// 2 * 12 / 0.25 gives 96 cells along each side.
    /// </summary>
    private const int N = (int)(2 * Half / Cell);

    private readonly HeadlessHost m_Host = new(1.0 / 60.0);

    public NavigationAgainstBruteForceTests() => EngineRuntime.Reset();

    /// <summary>
    /// A footprint seen from above: the Y of both vectors holds world z, Half is half the size
    /// along the pillar's own axes, and Yaw is in degrees.
    /// </summary>
    private sealed record Pillar(Vector2 Center, Vector2 Half, float Yaw);

    /// <summary>A 24 x 24 m floor with tall pillars and walls standing on it, turned about the vertical.</summary>
    private static List<Pillar> Level(Random rng)
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(2 * Half, 1, 2 * Half));
        var pillars = new List<Pillar>();
        // Gives 8 to 17 pillars. They may overlap, and long walls may reach past the floor's edge.
        var count = 8 + rng.Next(10);
        for (var i = 0; i < count; i++)
        {
            var wall = rng.Next(3) == 0;
            // About one in three is a wall, 4 to 14 m long and 0.3 to 0.7 m thick. The others
            // measure 0.4 to 2.9 m on each side.
            var size = wall ? new Vector2(4 + (float)rng.NextDouble() * 10, 0.3f + (float)rng.NextDouble() * 0.4f) : new Vector2(0.4f + (float)rng.NextDouble() * 2.5f, 0.4f + (float)rng.NextDouble() * 2.5f);
            var at = new Vector2(((float)rng.NextDouble() * 2 - 1) * (Half - 1), ((float)rng.NextDouble() * 2 - 1) * (Half - 1));
            // About a third stay in line with the grid, and the rest turn by up to 180 degrees.
            var yaw = rng.Next(3) == 0 ? 0f : (float)rng.NextDouble() * 180f;
            Fixtures.Box("Pillar", new Vector3(at.X, 1.5f, at.Y), new Vector3(size.X, 3, size.Y), rotation: MathX.Euler(0, yaw, 0));
            pillars.Add(new Pillar(at, size / 2, yaw));
        }
        return pillars;
    }

    private static float FootprintDistance(Pillar p, Vector2 q)
    {
        // a turn by yaw about +y takes x towards -z: undo it
        var a = p.Yaw * MathX.Deg2Rad;
        var d = q - p.Center;
        // At a yaw of 90 degrees the offset (0, -1) becomes (1, 0), so a point towards world -z
        // lies along the pillar's own x axis.
        var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        // Clamping gives the nearest point of the rectangle, so the distance is 0 inside it. With
        // half sizes (1, 0.5), the local point (2, 0) clamps to (1, 0) and is 1 m away.
        return Vector2.Distance(local, Vector2.Clamp(local, -p.Half, p.Half));
    }

    /// <summary>
    /// Cell 0 is centred at -11.875 and cell 95 at 11.875.
    /// </summary>
    private static Vector2 CellCenter(int x, int z) => new(-Half + (x + 0.5f) * Cell, -Half + (z + 0.5f) * Cell);

    /// <summary>
    /// Only pillars close a cell here; the edge of the floor does not.
    /// </summary>
    private static bool[,] Open(List<Pillar> pillars, float radius)
    {
        var open = new bool[N, N];
        for (var x = 0; x < N; x++)
            for (var z = 0; z < N; z++)
            {
                var c = CellCenter(x, z);
                open[x, z] = pillars.All(p => FootprintDistance(p, c) >= radius);
            }
        return open;
    }

    /// <summary>Shortest eight-way walk from a cell (diagonals only past two open sides), as the engine links its cells.</summary>
    private static float[,] Distances(bool[,] open, int sx, int sz)
    {
        var dist = new float[N, N];
        // Cells the search does not reach keep infinity, which the caller reads as not connected.
        for (var x = 0; x < N; x++) for (var z = 0; z < N; z++) dist[x, z] = float.PositiveInfinity;
        var queue = new PriorityQueue<(int x, int z), float>();
        dist[sx, sz] = 0;
        queue.Enqueue((sx, sz), 0);
        while (queue.TryDequeue(out var c, out var d))
        {
            // The queue cannot lower the priority of an entry, so a cell is queued again whenever
            // a shorter way to it turns up. An older entry then carries a larger distance than the
            // array and is skipped.
            if (d > dist[c.x, c.z]) continue;
            for (var dx = -1; dx <= 1; dx++)
                for (var dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = c.x + dx, nz = c.z + dz;
                    // The bounds are tested before the array is read, since neighbours of a border
                    // cell can fall outside it.
                    if (nx < 0 || nz < 0 || nx >= N || nz >= N || !open[nx, nz]) continue;
                    if (dx != 0 && dz != 0 && (!open[c.x + dx, c.z] || !open[c.x, c.z + dz])) continue;
                    // A straight step costs 0.25 m and a diagonal one about 0.354 m.
                    var nd = d + Cell * (dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1f);
                    if (nd < dist[nx, nz]) { dist[nx, nz] = nd; queue.Enqueue((nx, nz), nd); }
                }
        }
        return dist;
    }

    /// <summary>
    /// The inverse of CellCenter: -11.875 gives 0.125 / 0.25 = 0.5, which floors to cell 0. There
    /// is no clamping, so a point off the floor would give an index outside the grid.
    /// </summary>
    private static (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X + Half) / Cell), (int)MathF.Floor((p.Z + Half) / Cell));

    private static Vector3 RandomOpenPoint(Random rng, bool[,] open)
    {
        // Draws until it hits an open cell, so the grid must have at least one. The number of
        // draws depends on the level, and so do the points that follow.
        while (true)
        {
            int x = rng.Next(N), z = rng.Next(N);
            if (!open[x, z]) continue;
            var c = CellCenter(x, z);
            return new Vector3(c.X, 0, c.Y);
        }
    }

    [Fact]
    public void Path_status_and_length_match_a_grid_search()
    {
        var failures = new List<string>();
        var complete = 0;
        var checkedPaths = 0;
        for (var level = 0; level < 16; level++)
        {
            // All 16 levels run in one test instance, so the reset in the constructor covers only
            // the first.
            EngineRuntime.Reset();
            var rng = new Random(40 + level);
            var pillars = Level(rng);
            NavMesh.Build();
            // cells clear by a little more and a little less than the radius: where the two disagree is too close to call
            var tight = Open(pillars, 0.53f);
            var loose = Open(pillars, 0.47f);
            for (var k = 0; k < 30; k++)
            {
                var from = RandomOpenPoint(rng, tight);
                var to = RandomOpenPoint(rng, tight);
                var (sx, sz) = CellOf(from); var (ex, ez) = CellOf(to);
                // Each cell open at 0.53 is also open at 0.47, so the tight walk is never the
                // shorter one. That makes it the reference for the upper bound on length.
                var dTight = Distances(tight, sx, sz)[ex, ez];
                var dLoose = Distances(loose, sx, sz)[ex, ez];
                // Pairs left out here are not counted in checkedPaths.
                if (float.IsPositiveInfinity(dTight) != float.IsPositiveInfinity(dLoose)) continue;
                checkedPaths++;
                var path = new NavMeshPath();
                var label = $"level {level} path {k}: {from} to {to}";
                // Both points come from the tight grid and so lie on the mesh. Even a pair that is
                // not connected must give a partial path, so a false return is a failure.
                if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path)) { failures.Add($"{label}: no path"); continue; }
                var connected = !float.IsPositiveInfinity(dTight);
                if ((path.Status == NavMeshPathStatus.PathComplete) != connected)
                {
                    failures.Add($"{label}: {path.Status}, the grid says {(connected ? "connected" : "apart")}");
                    continue;
                }
                // For a pair that is apart, the status is all there is to compare, as the grid has
                // no length for it.
                if (!connected) continue;
                complete++;
                // No path can be shorter than this line, apart from 1 mm for rounding. At the
                // upper end, a grid walk of 20 m allows 20 * 1.15 + 0.3 = 23.3 m.
                var straight = Vector3.Distance(from, to);
                // the block search may miss the best way round by a little, never by much: an any-angle path
                // stays within 15 % of the eight-way walk on the tighter grid
                if (path.Length > dTight * 1.15f + 0.3f || path.Length < straight - 1e-3f)
                    failures.Add($"{label}: length {path.Length}, grid walk {dTight}, straight {straight}");
                var c = path.Corners;
                for (var i = 1; i < c.Length; i++)
                    if (NavMesh.Raycast(c[i - 1], c[i], out _, NavMesh.AllAreas)) failures.Add($"{label}: leg {i} leaves the mesh");
            }
        }
        // Keeps the test from passing on nothing: of the 16 * 30 = 480 pairs drawn, more than 300
        // must be clear enough to judge and more than 150 must have complete paths.
        Assert.True(complete > 150 && checkedPaths > 300, $"{complete} complete of {checkedPaths}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void An_agent_on_a_complete_path_reaches_its_destination_and_stays_on_the_mesh()
    {
        var failures = new List<string>();
        var walks = 0;
        for (var level = 0; level < 10; level++)
        {
            EngineRuntime.Reset();
            var rng = new Random(70 + level);
            var pillars = Level(rng);
            var tight = Open(pillars, 0.53f);
            var agent = new SceneObject("Monster").AddComponent<NavMeshAgent>();
            for (var k = 0; k < 30; k++)
            {
                var from = RandomOpenPoint(rng, tight);
                var to = RandomOpenPoint(rng, tight);
                // The agent is reused for all 30 walks of a level, so it is first moved to the new
                // start. This is also the first call of the level that needs the mesh, as nothing
                // here calls Build.
                Assert.True(agent.Warp(from));
                // The stopping distance repeats every three walks and the speed and acceleration
                // every two, so six walks in a row cover all four combinations.
                agent.StoppingDistance = k % 3 == 0 ? 0.3f : 0f;
                agent.Speed = k % 2 == 0 ? 3.5f : 6f;
                agent.Acceleration = k % 2 == 0 ? 8f : 40f;
                // Pairs without a complete path are passed over and not counted, since only an
                // agent with a full path is expected to arrive.
                if (!agent.SetDestination(to) || agent.PathStatus != NavMeshPathStatus.PathComplete) continue;
                walks++;
                var off = 0;
                var arrived = m_Host.StepUntil(() =>
                {
                    // The mesh check sits in the condition so that it runs as the walk goes on. A
                    // stray off the mesh is counted even when the agent later arrives.
                    if (!NavMesh.SamplePosition(agent.Transform.Position, out var hit, 0.02f, NavMesh.AllAreas) || !hit.Hit) off++;
                    // The agent must be close and also at rest, so passing the target at speed
                    // does not count as arriving.
                    return agent.RemainingDistance <= agent.StoppingDistance + 1e-3f && agent.Velocity.Length() < 1e-3f;
                }, 60 * 40);
                var end = agent.Transform.Position;
                // Measured from the position itself, so an agent that wrongly reports no remaining
                // distance is still caught.
                var miss = new Vector2(end.X - to.X, end.Z - to.Z).Length();
                if (!arrived || miss > agent.StoppingDistance + 0.05f)
                    failures.Add($"level {level} walk {k}: from {from} to {to}, ended at {end} ({miss} m away), remaining {agent.RemainingDistance}, corners {string.Join(" ", agent.Path.Corners)}");
                if (off > 0) failures.Add($"level {level} walk {k}: off the mesh in {off} frames");
            }
        }
        // At least half of the 10 * 30 = 300 pairs must lead to a real walk.
        Assert.True(walks > 150, $"only {walks} walks");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Walks that ended for good short of the destination: on a cell border just off the corridor, blocked towards the next corner.</summary>
    [Theory]
    [InlineData(74, 4.625f, 11.125f, -2.625f, -0.875f)]
    [InlineData(73, 0.125f, -4.625f, 1.875f, 11.125f)]
    [InlineData(75, 10.375f, -2.875f, 7.375f, 4.375f)]
    [InlineData(78, 9.875f, -2.125f, 2.125f, 10.125f)]
    [InlineData(79, 7.875f, -3.875f, 2.125f, 10.875f)]
    public void An_agent_that_rounds_a_corner_on_a_cell_border_arrives(int seed, float sx, float sz, float tx, float tz)
    {
        // The seeds 73 to 79 are among the 70 + level seeds of the walk test, so the same layouts
        // come back. A change to the draws in Level would give other layouts, and these rows would
        // no longer hit the cases they were picked for.
        Level(new Random(seed));
        var agent = new SceneObject("Monster").AddComponent<NavMeshAgent>();
        var target = new Vector3(tx, 0, tz);
        Assert.True(agent.Warp(new Vector3(sx, 0, sz)));
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.True(m_Host.StepUntil(() => agent.RemainingDistance < 1e-3f && agent.Velocity.Length() < 1e-3f, 60 * 40), $"stuck at {agent.Transform.Position}, remaining {agent.RemainingDistance}");
        // Compares the real position with the target to within 1 mm, apart from the agent's own
        // RemainingDistance.
        Assert.InRange(new Vector2(agent.Transform.Position.X - tx, agent.Transform.Position.Z - tz).Length(), 0f, 1e-3f);
    }

    [Fact]
    public void After_a_rebuild_the_same_destination_is_planned_again()
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var annex = new Scene("Annex");
        EngineRuntime.AddLoadedScene(annex);
        var wall = new SceneObject("Wall", annex);
        wall.Transform.Position = new Vector3(0, 1.5f, 0);
        // The wall is as wide as the floor, so there is no way round it while its scene is part of
        // the mesh.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.5f);
        var agent = new SceneObject("Monster").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(0, 0, -5);
        // Replanning by itself is switched off, so the stale flag remains set until the test asks
        // again.
        agent.AutoRepath = false;
        var target = new Vector3(0, 0, 5);
        agent.SetDestination(target);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        m_Host.StepSeconds(3);

        NavMesh.RemoveScene(annex); // the wall's scene goes
        Assert.True(agent.IsPathStale);
        // The destination is the same as before, so this fails if the old partial path is handed
        // back instead of a new plan.
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);

        // with auto-repath the rebuild itself sends it on
        NavMesh.AddScene(annex);
        // No frame has run since the wall went, so the agent still stands on its first side and
        // the returned wall cuts it off again.
        agent.AutoRepath = true;
        m_Host.Step();
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        // This time the scene is really unloaded, and one frame must be enough for the agent to
        // replan without another SetDestination.
        EngineRuntime.RemoveLoadedScene(annex);
        m_Host.Step();
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.True(m_Host.StepUntil(() => Vector3.Distance(agent.Transform.Position, target) < 0.01f, 60 * 10));
    }
}
