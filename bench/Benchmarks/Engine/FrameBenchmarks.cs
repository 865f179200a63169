using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Benchmarks.Engine;

/// <summary>One frame of the loop with 5,000 active components that each have a frame step (goal: under 0.3 ms).</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime * 90f;
    }

    [Params(5000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        for (var i = 0; i < Components; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        EngineRuntime.Frame(1.0 / 60.0); // starts run in the first frame
    }

    /// <summary>A frame short enough to run no fixed step: the frame steps alone.</summary>
    [Benchmark]
    public bool Frame() => EngineRuntime.Frame(0.001);
}
