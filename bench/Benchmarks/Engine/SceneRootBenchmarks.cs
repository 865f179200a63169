using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>
/// A scene of 10,000 root objects: adding a root object and destroying one, the new one or the oldest (which keeps
/// the scene rolling over at the same size). Goal: near-constant, whatever the number of roots.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
public class SceneRootBenchmarks
{
    private readonly Queue<SceneObject> m_Roots = new();

    [Params(100, 10_000)]
    public int Roots;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        for (var i = 0; i < Roots; i++) m_Roots.Enqueue(new SceneObject("Root " + i));
    }

    [Benchmark]
    public int AddAndDestroyIt()
    {
        var o = new SceneObject("Added");
        EngineRuntime.DestroyImmediate(o);
        return EngineRuntime.ActiveScene.RootCount;
    }

    [Benchmark]
    public int AddAndDestroyOldest()
    {
        m_Roots.Enqueue(new SceneObject("Added"));
        EngineRuntime.DestroyImmediate(m_Roots.Dequeue());
        return EngineRuntime.ActiveScene.RootCount;
    }
}
