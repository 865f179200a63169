using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Paths;
using Path = Game.Paths.Path;

namespace Benchmarks.World;

/// <summary>
/// 30 monsters in a 30 x 30 m hall with pillars each take one step of the search for the vertex of a 200-vertex
/// patrol loop nearest to them on foot, as their patrol tasks do once per update (goal: one frame under 0.05 ms).
/// The number of calls per iteration is left to the runner: a few dozen calls per iteration measured code the
/// runtime had not yet fully compiled.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 10)]
[MemoryDiagnoser]
[MedianColumn]
public class PatrolPathBenchmarks
{
    private readonly List<NavMeshAgent> m_Monsters = new();
    private Path m_Path = null!;
    private readonly int[] m_Iteration = new int[30];
    private readonly int[] m_Closest = new int[30];
    private readonly float[] m_Distance = new float[30];

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        Box(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        for (var x = -1; x <= 1; x++)
            for (var z = -1; z <= 1; z++)
                if (x != 0 || z != 0) Box(new Vector3(x * 6, 1.5f, z * 6), new Vector3(1.5f, 3, 1.5f));
        NavMesh.Build();

        // a closed loop 20 m across, its vertex spacing tuned to give 200 vertices
        m_Path = new Path(Vector3.Zero);
        var points = m_Path.Points;
        points.Clear();
        var anchors = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        for (var i = 0; i < 4; i++)
        {
            var a = anchors[i];
            var b = anchors[(i + 1) % 4];
            points.Add(a);
            points.Add(Vector3.Lerp(a, b, 1 / 3f));
            points.Add(Vector3.Lerp(a, b, 2 / 3f));
        }
        m_Path.Data.Clear();
        for (var i = 0; i < 4; i++) m_Path.Data.Add(new PathNode());
        m_Path.m_PathData.m_IsClosed = true;
        m_Path.Refresh();
        for (var tries = 0; tries < 8 && m_Path.Vertices.Count != 200; tries++)
        {
            m_Path.m_PathData.m_VertexSpacing *= m_Path.Vertices.Count / 200f;
            m_Path.Refresh();
        }
        if (m_Path.Vertices.Count is < 195 or > 205) throw new InvalidOperationException($"the loop has {m_Path.Vertices.Count} vertices");

        var rng = new Random(5);
        for (var i = 0; i < 30; i++)
        {
            var o = new SceneObject("Monster" + i);
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 24f - 12f, 0, (float)rng.NextDouble() * 24f - 12f);
            var agent = o.AddComponent<NavMeshAgent>();
            agent.Warp(o.Transform.Position);
            m_Monsters.Add(agent);
        }
    }

    private static void Box(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Geometry");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>One refinement step for each of the 30 monsters; a finished search starts again.</summary>
    [Benchmark]
    public int ThirtyMonstersOneFrame()
    {
        var finished = 0;
        for (var i = 0; i < m_Monsters.Count; i++)
        {
            var monster = m_Monsters[i];
            if (PathUtils.FindNearestPointOnPath(m_Path, monster.Transform.Position, monster, ref m_Iteration[i], ref m_Closest[i], ref m_Distance[i]))
            {
                finished++;
                m_Iteration[i] = 0;
                m_Distance[i] = float.MaxValue;
            }
        }
        return finished;
    }
}
