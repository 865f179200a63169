using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>
/// Queries and moves as a level grows: the same density of crates over a larger floor, so each query has about
/// the same colliders near it and ever more far away (goal: near-constant cost from 100 to 10,000 colliders).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
public class PhysicsScaleBenchmarks
{
    [Params(100, 1_000, 10_000)]
    public int Colliders;

    private Transform m_Mover = null!;
    private CharacterController m_Controller = null!;
    private Vector3 m_MoverHome;
    private float m_Half;
    private int m_Tick;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        // about one crate per 10 square metres
        m_Half = MathF.Sqrt(Colliders * 10f) / 2f;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(m_Half * 2f, 1f, m_Half * 2f);
        var rng = new Random(5);
        for (var i = 0; i < Colliders - 1; i++)
        {
            var o = new SceneObject("Crate" + i);
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 1.5f, 0.5f + (float)rng.NextDouble() * 2f, 0.5f + (float)rng.NextDouble() * 1.5f);
            o.Transform.Position = new Vector3(((float)rng.NextDouble() * 2f - 1f) * (m_Half - 2f), size.Y / 2f, ((float)rng.NextDouble() * 2f - 1f) * (m_Half - 2f));
            o.Transform.Rotation = MathX.Euler(0, (float)rng.NextDouble() * 90f, 0);
            o.AddComponent<BoxCollider>().Size = size;
        }
        // a clear patch at the centre for the controller and the moving crate
        foreach (var c in Physics.OverlapBox(new Vector3(0, 1.5f, 0), new Vector3(4f, 1f, 4f)))
            if (c.Name != "Floor") EngineRuntime.DestroyImmediate(c.SceneObject);
        var mover = new SceneObject("MovingCrate");
        mover.Transform.Position = m_MoverHome = new Vector3(3f, 0.5f, 3f);
        mover.AddComponent<BoxCollider>();
        m_Mover = mover.Transform;
        var toggled = new SceneObject("ToggledCrate");
        toggled.Transform.Position = new Vector3(-3f, 0.5f, -3f);
        m_Toggled = toggled.AddComponent<BoxCollider>();
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(0, 1.01f, 0);
        m_Controller = player.AddComponent<CharacterController>();
        Physics.SyncTransforms();
    }

    /// <summary>One crate moves, then a 30 m ray across the level (the move must not cost a scan of the level).</summary>
    [Benchmark]
    public bool RaycastAfterAMove()
    {
        m_Mover.Position = m_MoverHome + new Vector3(0, 0, (m_Tick++ & 1) * 0.01f);
        return Physics.Raycast(new Vector3(-1, 1, -1), new Vector3(1, 0, 0.3f), 30f);
    }

    /// <summary>A 30 m ray with nothing moved since the last query.</summary>
    [Benchmark]
    public bool Raycast() => Physics.Raycast(new Vector3(-1, 1, -1), new Vector3(1, 0, 0.3f), 30f);

    /// <summary>A 0.3 m sphere cast with no distance limit (it stops at the first thing it meets).</summary>
    [Benchmark]
    public bool SphereCastUnlimited() => Physics.SphereCast(new Vector3(-1, 1, -1), 0.3f, new Vector3(1, 0, 0.3f), out _);

    /// <summary>A 2 m sphere overlap.</summary>
    [Benchmark]
    public int OverlapSphere() => Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 0), 2f, m_Buffer);

    private readonly Collider[] m_Buffer = new Collider[64];

    /// <summary>The controller walks back and forth on the floor (one frame's move).</summary>
    [Benchmark]
    public CollisionFlags ControllerMove() =>
        m_Controller.Move(new Vector3((m_Tick++ & 1) == 0 ? 0.05f : -0.05f, -0.01f, 0));

    /// <summary>A crate's collider is switched off and on again (the physics' share of a collider coming and going).</summary>
    [Benchmark]
    public void DisableAndEnableACollider()
    {
        m_Toggled.Enabled = false;
        m_Toggled.Enabled = true;
    }

    private BoxCollider m_Toggled = null!;

    /// <summary>A crate is added and destroyed again (with the scene's own bookkeeping of a new root object).</summary>
    [Benchmark]
    public void AddAndDestroyACollider()
    {
        var o = new SceneObject("Spawned");
        o.Transform.Position = new Vector3(-3f, 0.5f, 3f);
        o.AddComponent<BoxCollider>();
        EngineRuntime.DestroyImmediate(o);
    }
}
