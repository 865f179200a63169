using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>10,000 raycasts against a level of 500 colliders (goal: under 5 ms for the batch).</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Rays = 10_000;
    private readonly Vector3[] m_Origins = new Vector3[Rays];
    private readonly Vector3[] m_Directions = new Vector3[Rays];

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var rng = new Random(7);
        // a 100 x 100 m level: a floor and 499 boxes, pillars and crates of mixed sizes, some rotated
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (var i = 0; i < 499; i++)
        {
            var o = new SceneObject("Box" + i);
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 4f, 0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 4f);
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 96f - 48f, size.Y / 2, (float)rng.NextDouble() * 96f - 48f);
            o.Transform.Rotation = MathX.Euler(0, (float)rng.NextDouble() * 90f, 0);
            o.AddComponent<BoxCollider>().Size = size;
        }
        for (var i = 0; i < Rays; i++)
        {
            m_Origins[i] = new Vector3((float)rng.NextDouble() * 96f - 48f, 1f, (float)rng.NextDouble() * 96f - 48f);
            // three in four look about the level (sight, line of sight), one in four looks down (ground probes)
            m_Directions[i] = i % 4 == 0
                ? -Vector3.UnitY
                : Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 0.2f - 0.1f, (float)rng.NextDouble() * 2f - 1f));
        }
        Physics.SyncTransforms();
    }

    /// <summary>The batch of 10,000 rays, each up to 30 m, default mask.</summary>
    [Benchmark]
    public int TenThousandRaycasts()
    {
        var hits = 0;
        for (var i = 0; i < Rays; i++)
            if (Physics.Raycast(m_Origins[i], m_Directions[i], out _, 30f)) hits++;
        return hits;
    }
}
