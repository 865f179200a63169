using System.Numerics;
using Engine;
using Engine.Tests.Physics;
using Xunit;

namespace Engine.Tests.Navigation;

/// <summary>
/// A crowd finds its avoidance neighbours through a grid once it is large; these runs step the same crowd with the
/// grid and with the scan of every pair and ask for the very same positions and velocities, frame by frame.
/// </summary>
public class CrowdAvoidanceTests
{
    public CrowdAvoidanceTests() => EngineRuntime.Reset();

    public enum Sizes { Mixed, OneHuge, AllZero, Tiny }

    [Theory]
    [InlineData(Sizes.Mixed, 1)]
    [InlineData(Sizes.Mixed, 2)]
    [InlineData(Sizes.OneHuge, 3)]
    [InlineData(Sizes.AllZero, 4)]
    [InlineData(Sizes.Tiny, 5)] // small cells over a wide crowd: the grid coarsens them
    public void The_grid_moves_the_crowd_exactly_as_the_full_pair_scan(Sizes sizes, int seed)
    {
        var scan = Run(sizes, seed, gridFrom: int.MaxValue);
        var grid = Run(sizes, seed, gridFrom: 2);
        Assert.Equal(scan.Count, grid.Count);
        for (var f = 0; f < scan.Count; f++)
            Assert.True(scan[f].SequenceEqual(grid[f]), $"frame {f} differs");
        // the first pair started 5 cm apart: avoidance has pushed it apart
        var gap = Vector3.Distance(scan[30][0] with { Y = 0 }, scan[30][2] with { Y = 0 });
        if (sizes != Sizes.AllZero) Assert.True(gap > 0.12f, $"gap {gap}");
    }

    /// <summary>
    /// Forty agents packed round the middle in overlapping pairs and walking across each other, so they are pushed
    /// apart and move from cell to cell; on the way some are switched off and on, and one grows.
    /// </summary>
    private static List<Vector3[]> Run(Sizes sizes, int seed, int gridFrom)
    {
        EngineRuntime.Reset();
        var host = new HeadlessHost(1.0 / 60.0);
        var old = NavMeshAgent.s_GridFrom;
        NavMeshAgent.s_GridFrom = gridFrom;
        try
        {
            Fixtures.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var rng = new Random(seed);
            var agents = new List<NavMeshAgent>();
            for (var i = 0; i < 40; i++)
            {
                var o = new SceneObject("Agent" + i);
                // pairs start almost on top of each other, on both sides of many cell borders
                var at = new Vector3((float)rng.NextDouble() * 8 - 4, 0, (float)rng.NextDouble() * 8 - 4);
                if (i % 2 == 1) at = agents[^1].Transform.Position + new Vector3(0.05f * (float)rng.NextDouble(), 0, 0.05f * (float)rng.NextDouble());
                o.Transform.Position = at;
                var a = o.AddComponent<NavMeshAgent>();
                a.Radius = sizes switch
                {
                    Sizes.AllZero => 0f,
                    Sizes.OneHuge when i == 7 => 6f,
                    Sizes.Tiny => 0.08f + (float)rng.NextDouble() * 0.04f,
                    _ => 0.3f + (float)rng.NextDouble() * 0.6f,
                };
                a.AvoidancePriority = rng.Next(3) * 40;
                if (i % 9 == 4) a.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
                a.Speed = 2f + (float)rng.NextDouble() * 2f;
                agents.Add(a);
            }
            foreach (var a in agents)
            {
                var p = a.Transform.Position;
                a.SetDestination(new Vector3(-p.X * 2, 0, -p.Z * 2 + 1));
            }

            var frames = new List<Vector3[]>();
            for (var f = 0; f < 240; f++)
            {
                if (f == 60) { agents[3].Enabled = false; agents[20].Enabled = false; }
                if (f == 90) agents[3].Enabled = true;
                if (f == 120 && sizes == Sizes.Mixed) agents[11].Radius = 2.5f;
                if (f == 150) agents[5].Transform.Position = agents[6].Transform.Position;
                host.StepFrames(1);
                var state = new Vector3[agents.Count * 2];
                for (var i = 0; i < agents.Count; i++)
                {
                    state[2 * i] = agents[i].Transform.Position;
                    state[2 * i + 1] = agents[i].Velocity;
                }
                frames.Add(state);
            }
            return frames;
        }
        finally
        {
            NavMeshAgent.s_GridFrom = old;
        }
    }
}
