using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>
/// One fixed step of the physics with many idle trigger volumes (interactables) and 30 moving characters, some of
/// them inside a volume: the cost should follow the movers, not the volumes, and a steady step allocates nothing.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
public class TriggerBenchmarks
{
    private sealed class Listener : Component
    {
        public int Calls;
        protected internal override void OnTriggerEnter(Collider other) => Calls++;
        protected internal override void OnTriggerStay(Collider other) => Calls++;
        protected internal override void OnTriggerExit(Collider other) => Calls++;
    }

    [Params(300, 3_000)]
    public int Volumes;

    private readonly List<Transform> m_Movers = new();
    private readonly List<Vector3> m_Homes = new();
    private int m_Tick;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var half = MathF.Sqrt(Volumes * 20f) / 2f;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(half * 2f, 1f, half * 2f);
        var rng = new Random(9);
        var volumes = new List<Vector3>();
        for (var i = 0; i < Volumes; i++)
        {
            var o = new SceneObject("Interactable" + i);
            var at = new Vector3(((float)rng.NextDouble() * 2f - 1f) * half, 1f, ((float)rng.NextDouble() * 2f - 1f) * half);
            o.Transform.Position = at;
            volumes.Add(at);
            var s = o.AddComponent<SphereCollider>();
            s.Radius = 1.5f;
            s.IsTrigger = true;
            o.AddComponent<Listener>();
            // the interactable's own solid body
            var body = new SceneObject("Body" + i);
            body.Transform.SetParent(o.Transform, false);
            body.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        }
        for (var i = 0; i < 30; i++)
        {
            // every third character stands in a volume, the others away from them
            var o = new SceneObject("Character" + i);
            var at = i % 3 == 0 ? volumes[i] + new Vector3(1f, 0, 0) : new Vector3(((float)rng.NextDouble() * 2f - 1f) * half, 1f, ((float)rng.NextDouble() * 2f - 1f) * half);
            o.Transform.Position = at;
            var cc = o.AddComponent<CharacterController>();
            cc.Radius = 0.4f;
            o.AddComponent<Listener>();
            m_Movers.Add(o.Transform);
            m_Homes.Add(at);
        }
        EngineRuntime.Frame(0.02);
        for (var i = 0; i < 5; i++) Step();
    }

    /// <summary>The characters shift by a centimetre, then one fixed step (sync, bodies, triggers).</summary>
    [Benchmark]
    public void Step()
    {
        var d = new Vector3((m_Tick++ & 1) * 0.01f, 0, 0);
        for (var i = 0; i < m_Movers.Count; i++) m_Movers[i].Position = m_Homes[i] + d;
        PhysicsWorld.Current.Step();
    }
}
