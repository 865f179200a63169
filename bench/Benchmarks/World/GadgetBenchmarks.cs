using System.Numerics;
using BenchmarkDotNet.Attributes;
using Benchmarks.Engine;
using Engine;
using Game.World;
using Game.World.Interactables;
using Rect = Game.Foundation.Utilities.Rect;

namespace Benchmarks.World;

/// <summary>
/// A door of the game (its panel on a hinge, carrying the carving obstacle) in the 60 x 60 m level: the panel swung
/// shut and open, each followed by the navigation query that re-cuts the mesh (goal: under 1 ms a change).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
public class DoorCarvingBenchmarks
{
    private Transform m_Hinge = null!;
    private float m_Yaw;

    [GlobalSetup]
    public void Setup()
    {
        NavigationLevel.Build();
        // the walled room's 3 m doorway, its panel hanging on a hinge at the doorway's west edge
        var hinge = new SceneObject("Hinge");
        hinge.Transform.Position = new Vector3(19f, 0f, 28f);
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(hinge.Transform, false);
        panel.Transform.LocalPosition = new Vector3(1.5f, 1.25f, 0f);
        panel.Transform.LocalScale = new Vector3(3f, 2.5f, 0.3f);
        panel.AddComponent<BoxCollider>();
        panel.AddComponent<NavMeshObstacle>();
        m_Hinge = hinge.Transform;
        NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas);
    }

    /// <summary>Swung open, then shut again: two changes.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public bool OpenAndShut()
    {
        m_Hinge.LocalRotation = MathX.Euler(0f, -100f, 0f);
        NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas);
        m_Hinge.LocalRotation = Quaternion.Identity;
        return NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas);
    }

    /// <summary>One frame of a swing: the panel turns four degrees and the mesh is cut again.</summary>
    [Benchmark]
    public bool SwingFrame()
    {
        m_Yaw = m_Yaw <= -100f ? 0f : m_Yaw - 4f;
        m_Hinge.LocalRotation = MathX.Euler(0f, m_Yaw, 0f);
        return NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas);
    }
}

/// <summary>300 range interactables in the 60 x 60 m level, asked for by the aim rectangles of two aiming gadgets in one frame (goal: under 0.05 ms).</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class RangeQueryBenchmarks
{
    private RangeInteractableSet m_Set = null!;
    private readonly Vector2[] m_Aims = new Vector2[64];
    private int m_Next;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var ground = Primitives.Create(PrimitiveType.Cube, "Ground", EngineRuntime.ActiveScene);
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        m_Set = DataAsset.Create<RangeInteractableSet>();
        m_Set.Initialize();
        var rng = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            var o = new SceneObject("Interactable " + i);
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 58f - 29f, 0f, (float)rng.NextDouble() * 58f - 29f);
            m_Set.Add(o.AddComponent<RangeInteractable>());
        }
        for (var i = 0; i < m_Aims.Length; i++) m_Aims[i] = new Vector2((float)rng.NextDouble() * 50f - 25f, (float)rng.NextDouble() * 50f - 25f);
    }

    /// <summary>Two aim rectangles of a 5 m reach (10 x 10 m), as the arc thrower and the vacuum ask every frame.</summary>
    [Benchmark]
    public int TwoAimsOneFrame()
    {
        var a = m_Aims[m_Next++ & 63];
        var b = m_Aims[m_Next++ & 63];
        return m_Set.GetObjectsInArea(new Rect(a.X - 5f, a.Y - 5f, 10f, 10f)).Count + m_Set.GetObjectsInArea(new Rect(b.X - 5f, b.Y - 5f, 10f, 10f)).Count;
    }
}
