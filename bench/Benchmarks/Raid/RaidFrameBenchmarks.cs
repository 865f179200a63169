using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Raid;

/// <summary>
/// One full frame of a Manor raid of the shipped game (fixed steps, triggers, monster brains and senses, the player,
/// UI, render capture), as shipped and filled with idle copies of its monster and interactables. Goals: under 0.4 ms
/// at 30 monsters and 300 interactables, under 3 ms at 300 and 3,000; nothing allocated in a steady frame of the
/// shipped raid and at 30 and 300; idle interactables cost no more than in proportion to their count (0x300 against
/// 0x3000).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
public class RaidFrameBenchmarks
{
    public sealed record Size(int Monsters, int Interactables)
    {
        public override string ToString() => Monsters == 0 && Interactables == 0 ? "shipped" : $"{Monsters}x{Interactables}";
    }

    public static IEnumerable<Size> Sizes() => new Size[] { new(0, 0), new(30, 300), new(300, 3000), new(0, 300), new(0, 3000) };

    [ParamsSource(nameof(Sizes))]
    public Size Fill { get; set; } = new(0, 0);

    [GlobalSetup]
    public void Setup()
    {
        RaidWorld.Start();
        RaidWorld.Fill(Fill.Monsters, Fill.Interactables);
        // the first frames after the fill build caches, pools and lists, and the runtime compiles the frame's code
        // again, optimised, only once it has run a while by the clock on the wall (not by game time): the raid plays
        // for at least 1,500 frames and at least 5 s of wall time before a frame counts
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (var f = 0; f < 1500 || warm.Elapsed < WarmUp; f++) RaidWorld.Host.Step();
        if (RaidWorld.Errors.Count > 0) throw new InvalidOperationException(string.Join("\n", RaidWorld.Errors));
    }

    /// <summary>Wall time the raid plays before it is measured.</summary>
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(5);

    [GlobalCleanup]
    public void Cleanup() => RaidWorld.Stop();

    [Benchmark]
    public bool Frame() => EngineRuntime.Frame(RaidWorld.FrameDelta);
}
