using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>A 60 x 60 m level with walls, rooms and crates, for path queries and agent steering.</summary>
internal static class NavigationLevel
{
    public static void Build()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // three long walls with gaps that force detours
        Box(new Vector3(-8, 1.5f, -15), new Vector3(44, 3, 0.5f));
        Box(new Vector3(8, 1.5f, 0), new Vector3(44, 3, 0.5f));
        Box(new Vector3(-8, 1.5f, 15), new Vector3(44, 3, 0.5f));
        // a walled room with a doorway
        Box(new Vector3(20, 1.5f, 20), new Vector3(10, 3, 0.5f));
        Box(new Vector3(15, 1.5f, 24), new Vector3(0.5f, 3, 8));
        Box(new Vector3(25, 1.5f, 24), new Vector3(0.5f, 3, 8));
        Box(new Vector3(17, 1.5f, 28), new Vector3(4, 3, 0.5f));
        Box(new Vector3(23.5f, 1.5f, 28), new Vector3(3, 3, 0.5f));
        // scattered crates
        var rng = new Random(3);
        for (var i = 0; i < 40; i++)
            Box(new Vector3((float)rng.NextDouble() * 56f - 28f, 0.75f, (float)rng.NextDouble() * 56f - 28f), new Vector3(1.5f, 1.5f, 1.5f));
        NavMesh.Build();
    }

    private static void Box(Vector3 c, Vector3 size)
    {
        var o = new SceneObject("Geometry");
        o.Transform.Position = c;
        o.AddComponent<BoxCollider>().Size = size;
    }
}

/// <summary>One path query across the level (goal: median under 100 µs).</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
[MedianColumn]
public class NavigationPathBenchmarks
{
    private readonly NavMeshPath m_Path = new();
    private (Vector3 from, Vector3 to)[] m_Queries = Array.Empty<(Vector3, Vector3)>();
    private int m_Next;

    [GlobalSetup]
    public void Setup()
    {
        NavigationLevel.Build();
        m_Queries =
        [
            (new Vector3(-27, 0, -27), new Vector3(27, 0, 27)),
            (new Vector3(27, 0, -27), new Vector3(-27, 0, 27)),
            (new Vector3(-27, 0, 27), new Vector3(20, 0, 24)),
            (new Vector3(0, 0, -27), new Vector3(0, 0, 27)),
        ];
    }

    /// <summary>One query from a corner of the level to the far side (cycling through four such queries).</summary>
    [Benchmark]
    public NavMeshPathStatus PathAcrossTheLevel()
    {
        var (from, to) = m_Queries[m_Next++ & 3];
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, m_Path);
        return m_Path.Status;
    }
}

/// <summary>30 agents walking across the level, stepped for one frame (goal: under 0.2 ms).</summary>
// enough warm-up for the tiered JIT to replace the first-tier code (each iteration is short)
[SimpleJob(launchCount: 1, warmupCount: 40, iterationCount: 10, invocationCount: 400)]
[MemoryDiagnoser]
public class NavigationAgentBenchmarks
{
    private readonly List<NavMeshAgent> m_Agents = new();
    private readonly Vector3[] m_Starts = new Vector3[30];
    private readonly Vector3[] m_Targets = new Vector3[30];

    [GlobalSetup]
    public void Setup()
    {
        NavigationLevel.Build();
        var world = NavMeshWorld.Current;
        var rng = new Random(11);
        for (var i = 0; i < 30; i++)
        {
            m_Starts[i] = new Vector3(-27 + (i % 6) * 1.5f, 0, -27 + (i / 6) * 1.5f);
            m_Targets[i] = new Vector3((float)rng.NextDouble() * 50f - 25f, 0, (float)rng.NextDouble() * 20f + 5f);
            var o = new SceneObject("Agent" + i);
            o.Transform.Position = m_Starts[i];
            m_Agents.Add(o.AddComponent<NavMeshAgent>());
        }
        _ = world;
    }

    [IterationSetup]
    public void Restart()
    {
        for (var i = 0; i < 30; i++)
        {
            m_Agents[i].Warp(m_Starts[i]);
            m_Agents[i].SetDestination(m_Targets[i]);
        }
    }

    /// <summary>Steering, movement over the mesh and avoidance of all 30 agents for one 60 Hz frame.</summary>
    [Benchmark]
    public void ThirtyAgentsOneFrame() => NavMeshAgent.Step(m_Agents, 1f / 60f);
}

/// <summary>A door shutting and opening in the 60 x 60 m level: the carve and the uncarve of both agent types' meshes (goal: under 1 ms each).</summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
public class NavigationCarvingBenchmarks
{
    private NavMeshObstacle m_Door = null!;
    private readonly NavMeshQueryFilter m_Bird = new(NavMeshAgentTypes.Bird, NavMesh.AllAreas);

    [GlobalSetup]
    public void Setup()
    {
        NavigationLevel.Build();
        // the walled room's 3 m doorway
        var panel = new SceneObject("DoorPanel");
        panel.Transform.Position = new Vector3(20.5f, 1.25f, 28f);
        panel.AddComponent<BoxCollider>().Size = new Vector3(3f, 2.5f, 0.3f);
        m_Door = panel.AddComponent<NavMeshObstacle>();
        m_Door.Size = new Vector3(3f, 2.5f, 0.3f);
        NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas);
        NavMesh.SamplePosition(Vector3.Zero, out _, 1f, m_Bird);
    }

    /// <summary>The door shuts (the next query carves both meshes), then opens again (the next query gives the cells back): two changes.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public bool ShutAndOpen()
    {
        m_Door.Enabled = true;
        NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas);
        m_Door.Enabled = false;
        return NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas);
    }
}
