/*
 * Checks the one-to-many distance query by putting the same questions to CalculatePath one target
 * at a time and asking for identical numbers. Level builds a seeded scene, Anywhere draws sources
 * and targets from it, and OneAtATime turns a single path into the value the batch should hold. In
 * the seeded runs one Random feeds both the level and the questions, so adding or removing a draw
 * changes everything drawn after it. Other tests cover the distance limit, an obstacle that comes
 * and goes, a result array that is too short, and sampling from beyond the edge.
 */
using System.Numerics;
using Engine.Tests.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>The one-to-many walking distances against the paths worked out one at a time, in seeded random levels.</summary>
public class NavMeshDistanceTests
{
    public NavMeshDistanceTests() => EngineRuntime.Reset();

    /// <summary>A floor with pillars and walls, a bridge over it, a ramp and an island no walk reaches.</summary>
    private static void Level(Random rng)
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24));
        for (var i = 0; i < 14; i++)
        {
            // Centres stay within 11 m of the middle on a floor that reaches 12 m, and a height of
            // 3 m centred at 1.5 stands the box on the floor.
            var at = new Vector3(((float)rng.NextDouble() * 2 - 1) * 11, 1.5f, ((float)rng.NextDouble() * 2 - 1) * 11);
            // About one in three is a wall 4 to 10 m long and 0.4 m thick; the others are pillars
            // 0.4 to 2.9 m a side. Next, about one in three keeps its sides along the axes and the
            // rest are turned at random.
            var size = rng.Next(3) == 0 ? new Vector3(4 + (float)rng.NextDouble() * 6, 3, 0.4f) : new Vector3(0.4f + (float)rng.NextDouble() * 2.5f, 3, 0.4f + (float)rng.NextDouble() * 2.5f);
            Fixtures.Box("Pillar", at, size, rotation: MathX.Euler(0, rng.Next(3) == 0 ? 0 : (float)rng.NextDouble() * 180, 0));
        }
        // Its top is at 2.6 + 0.1 = 2.7 m, the height Anywhere uses for its raised points.
        Fixtures.Box("Bridge", new Vector3(4, 2.6f, 0), new Vector3(3, 0.2f, 16));
        Fixtures.Box("Ramp", new Vector3(-8, 0.5f, 6), new Vector3(3, 0.2f, 6), rotation: MathX.Euler(-10, 0, 0));
        Fixtures.Box("Island", new Vector3(30, -0.5f, 0), new Vector3(4, 1, 4));
        // Built last, once the boxes it has to take in are standing.
        NavMesh.Build();
    }

    /// <summary>
    /// Two draws in twelve are fixed misses, the island and a point high above the floor. The
    /// others reach 13 m, a metre past the floor's edge, and about a quarter of them lie at bridge
    /// height, so some fall on the bridge and some in empty air.
    /// </summary>
    private static Vector3 Anywhere(Random rng) => rng.Next(12) switch
    {
        0 => new Vector3(30, 0, 0), // on the island
        1 => new Vector3(0, 30, 0), // off the mesh
        _ => new Vector3(((float)rng.NextDouble() * 2 - 1) * 13, rng.Next(4) == 0 ? 2.7f : 0f, ((float)rng.NextDouble() * 2 - 1) * 13),
    };

    /// <summary>What one path says of a target: its length, +infinity when partial, NaN when there is none.</summary>
    private static float OneAtATime(NavMeshPath path, bool made) =>
        !made ? float.NaN : path.Status == NavMeshPathStatus.PathComplete ? path.Length : float.PositiveInfinity;

    [Theory]
    [InlineData(1, NavMesh.AllAreas)]
    [InlineData(2, NavMesh.AllAreas)]
    [InlineData(3, NavMesh.AllAreas)]
    [InlineData(4, 1)]
    public void Each_distance_is_the_length_of_the_path_to_that_target(int seed, int areaMask)
    {
        var rng = new Random(seed);
        Level(rng);
        var filter = new NavMeshQueryFilter(NavMeshAgentTypes.Humanoid, areaMask);
        var path = new NavMeshPath();
        var targets = new Vector3[9];
        var distances = new float[9];
        var kinds = new HashSet<string>();
        for (var round = 0; round < 300; round++)
        {
            var source = Anywhere(rng);
            for (var i = 0; i < targets.Length; i++) targets[i] = Anywhere(rng);
            if (!NavMesh.CalculateDistances(source, targets, filter, distances))
            {
                // a source off the mesh: no path to anything
                Assert.All(distances, d => Assert.True(float.IsNaN(d)));
                // The two ways of asking must agree on failure as well: where the batch refuses
                // the source, a single path does too.
                Assert.False(NavMesh.CalculatePath(source, targets[0], filter, path));
                continue;
            }
            for (var i = 0; i < targets.Length; i++)
            {
                // The one path object is refilled for each target. CalculatePath runs as an
                // argument, so the path is filled before OneAtATime reads its status and length.
                var expected = OneAtATime(path, NavMesh.CalculatePath(source, targets[i], filter, path));
                // Compared without tolerance. Assert.Equal takes NaN as equal to NaN, so targets
                // with no path are checked by the same line.
                Assert.Equal(expected, distances[i]);
                // A path of two corners is a straight line; a third corner means it bends round
                // something.
                kinds.Add(float.IsNaN(expected) ? "none" : float.IsPositiveInfinity(expected) ? "partial" : path.CornerCount > 2 ? "around" : "straight");
            }
        }
        // the cases met: paths round something, straight ones, targets out of reach and off the mesh
        Assert.Equal(4, kinds.Count);
    }

    [Fact]
    public void An_agent_measures_from_where_it_stands()
    {
        var rng = new Random(7);
        Level(rng);
        var agent = new SceneObject("Agent").AddComponent<NavMeshAgent>();
        var path = new NavMeshPath();
        var targets = new Vector3[6];
        var distances = new float[6];
        for (var round = 0; round < 50; round++)
        {
            // The result is not looked at, since the random spot may lie inside a pillar;
            // whichever way it goes, the agent must stand on the mesh for the check below.
            agent.Warp(new Vector3(((float)rng.NextDouble() * 2 - 1) * 11, 0, ((float)rng.NextDouble() * 2 - 1) * 11));
            for (var i = 0; i < targets.Length; i++) targets[i] = Anywhere(rng);
            Assert.True(agent.CalculateDistances(targets, distances));
            for (var i = 0; i < targets.Length; i++)
                Assert.Equal(OneAtATime(path, agent.CalculatePath(targets[i], path)), distances[i]);
        }
    }

    [Fact]
    public void Targets_within_the_limit_are_measured_and_those_beyond_it_may_be_left_out()
    {
        var rng = new Random(11);
        Level(rng);
        var filter = new NavMeshQueryFilter(NavMeshAgentTypes.Humanoid, NavMesh.AllAreas);
        var targets = new Vector3[12];
        var all = new float[12];
        var limited = new float[12];
        var leftOut = 0;
        for (var round = 0; round < 200; round++)
        {
            var source = new Vector3(((float)rng.NextDouble() * 2 - 1) * 11, 0, ((float)rng.NextDouble() * 2 - 1) * 11);
            for (var i = 0; i < targets.Length; i++) targets[i] = Anywhere(rng);
            if (!NavMesh.CalculateDistances(source, targets, filter, all)) continue;
            // Limits run from 4 to 16 m, so on a 24 m floor some targets fall within and some
            // beyond.
            var limit = 4f + (float)rng.NextDouble() * 12f;
            NavMesh.CalculateDistances(source, targets, filter, limited, limit);
            for (var i = 0; i < targets.Length; i++)
            {
                // Written as a negated "greater than" so that NaN lands here too, as NaN > limit
                // is false. With a limit of 6, a distance of 5 must come back as 5, while a
                // distance of 9 may come back as 9 or as +infinity.
                if (!(all[i] > limit)) Assert.Equal(all[i], limited[i]);
                else if (limited[i] != all[i])
                {
                    Assert.Equal(float.PositiveInfinity, limited[i]);
                    leftOut++;
                }
            }
        }
        // Without at least one target left out, the limit would have had no visible effect and the
        // rounds would prove little.
        Assert.True(leftOut > 0);
    }

    [Fact]
    public void The_same_targets_asked_again_follow_a_cut_that_comes_and_goes()
    {
        Level(new Random(3));
        var filter = new NavMeshQueryFilter(NavMeshAgentTypes.Humanoid, NavMesh.AllAreas);
        var source = new Vector3(-10, 0, -10);
        // The first two targets lie about 0.36 m apart, both under the crate's 9 to 11 m square;
        // the third is 20 m away and keeps its distance throughout.
        var targets = new[] { new Vector3(10, 0, 10), new Vector3(10.3f, 0, 10.2f), new Vector3(-10, 0, 10) };
        var distances = new float[3];
        var path = new NavMeshPath();
        // Created inactive, so that the obstacle cuts nothing until its size and place are set and
        // a round switches it on.
        var crate = new SceneObject("Crate", EngineRuntime.ActiveScene, active: false);
        crate.Transform.Position = new Vector3(10, 1, 10);
        crate.AddComponent<NavMeshObstacle>().Size = new Vector3(2, 2, 2);
        var seen = new HashSet<float>();
        for (var round = 0; round < 6; round++)
        {
            // the crate over the first two targets puts them off the mesh, and back when it goes
            crate.SetActive(round % 3 == 1);
            // The second ask repeats the first with nothing changed, so a remembered answer must
            // still be right; the next round's switch then shows that an outdated one is not
            // given. No frame is stepped, so the query itself has to notice the cut.
            for (var ask = 0; ask < 2; ask++)
            {
                Assert.True(NavMesh.CalculateDistances(source, targets, filter, distances));
                for (var i = 0; i < targets.Length; i++)
                    Assert.Equal(OneAtATime(path, NavMesh.CalculatePath(source, targets[i], filter, path)), distances[i]);
                seen.Add(distances[0]);
            }
        }
        // The first target must have been seen both off the mesh and within reach, or the crate
        // never made a difference.
        Assert.Contains(float.NaN, seen);
        Assert.Contains(seen, float.IsFinite);
    }

    [Fact]
    public void Distances_need_room_for_every_target()
    {
        Level(new Random(1));
        // Three targets with room for two results must throw rather than fill what fits.
        Assert.Throws<ArgumentException>(() => NavMesh.CalculateDistances(Vector3.Zero, new Vector3[3], new NavMeshQueryFilter(0, NavMesh.AllAreas), new float[2]));
    }

    /// <summary>
    /// The floor ends 12 m from the middle and each point lies 8 m past one side, well inside the
    /// 30 m search. The other coordinate should stay put: (3, 20) must land near (3, 12), not at a
    /// corner or the middle of the side.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 12f, 0f)]
    [InlineData(-20f, 0f, -12f, 0f)]
    [InlineData(3f, 20f, 3f, 12f)]
    [InlineData(-3f, -20f, -3f, -12f)]
    public void A_point_beyond_the_mesh_samples_the_edge_nearest_it(float x, float z, float edgeX, float edgeZ)
    {
        Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24));
        NavMesh.Build();
        Assert.True(NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, 30f, NavMesh.AllAreas));
        // the floor's edge less the agent's radius
        Assert.InRange(hit.Position.X, edgeX - 0.8f, edgeX + 0.8f);
        // Both coordinates are checked, so a hit on the right edge but shifted along it by more
        // than 0.8 m fails.
        Assert.InRange(hit.Position.Z, edgeZ - 0.8f, edgeZ + 0.8f);
    }
}
