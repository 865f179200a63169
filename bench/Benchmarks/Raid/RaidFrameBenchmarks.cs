using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Raid;

/// <summary>
/// One full frame of a raid of the shipped game (fixed steps, triggers, monster brains and senses, the player, UI,
/// render capture), in each of its levels as shipped and filled with idle copies of the brute and of the level's
/// interactables, and in the Manor hall at the larger fills. Goals: under 0.4 ms at 30 monsters and 300 interactables
/// in every level, under 3 ms at 300 and 3,000; nothing allocated in a steady frame of the shipped raids and at 30 and
/// 300; idle interactables cost no more than in proportion to their count (0x300 against 0x3000).
/// Per level, in a short job: <c>dotnet run -c Release --project bench/Benchmarks -- --filter *RaidFrame* --job short</c>.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
public class RaidFrameBenchmarks
{
    public sealed record Size(string Level, int Monsters, int Interactables)
    {
        public override string ToString() => Level + " " + (Monsters == 0 && Interactables == 0 ? "shipped" : $"{Monsters}x{Interactables}");
    }

    public static IEnumerable<Size> Sizes() =>
        RaidWorld.Levels.SelectMany(l => new Size[] { new(l.Name, 0, 0), new(l.Name, 30, 300) })
            .Concat(new Size[] { new("Hall", 300, 3000), new("Hall", 0, 300), new("Hall", 0, 3000) });

    [ParamsSource(nameof(Sizes))]
    public Size Fill { get; set; } = new("Hall", 0, 0);

    [GlobalSetup]
    public void Setup()
    {
        RaidWorld.Start(Fill.Level);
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
