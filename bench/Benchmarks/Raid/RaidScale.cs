using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Benchmarks.Raid;

/// <summary>
/// How the raid frame grows with its fill: the Manor hall at two fills (100 monsters and 1,000 interactables against
/// 300 and 3,000 unless told otherwise), each run in a process of its own, the two taking turns for several rounds on
/// one machine, so both sides see the same load. Each run plays the raid for a wall-clock warm-up, then times 3,000
/// frames and counts what they allocated. Prints every run, the medians, and the growth (the larger fill's median over
/// the smaller's), with the machine's load before and after.
/// <c>raid-scale [rounds] [warm-up seconds] [frames] [small fill MxI] [large fill MxI] ...</c> (fills in pairs, each
/// pair's growth printed); a fill written
/// <c>MxI@path</c> runs the Benchmarks program at that path (another build, for a before beside an after);
/// one run alone: <c>raid-time monsters interactables warm-up-seconds frames</c>.
/// </summary>
public static class RaidScale
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var warmUp = args.Length > 2 ? args[2] : "8";
        var frames = args.Length > 3 ? args[3] : "3000";
        var sizes = args.Length > 5 ? args[4..] : new[] { "100x1000", "300x3000" };
        // the mean frame of each run, and its median frame (which a busy machine's stalls move less)
        var times = sizes.ToDictionary(s => s, _ => new List<double>());
        var medianFrames = sizes.ToDictionary(s => s, _ => new List<double>());
        Console.WriteLine($"load before: {Load()}");
        for (var r = 0; r < rounds; r++)
            // the order turns each round, so neither side always runs first
            foreach (var size in r % 2 == 0 ? sizes : Enumerable.Reverse(sizes))
            {
                // "MxI" runs this build; "MxI@path" runs another build's Benchmarks (a before against an after)
                var at = size.IndexOf('@', StringComparison.Ordinal);
                var parts = (at < 0 ? size : size[..at]).Split('x');
                var line = RunChild(at < 0 ? Environment.ProcessPath! : size[(at + 1)..], parts[0], parts[1], warmUp, frames);
                Console.WriteLine($"round {r + 1} {size}: {line} (load {Load()})");
                var words = line.Split(' ');
                var ms = words.FirstOrDefault(w => w.EndsWith("ms", StringComparison.Ordinal));
                if (ms is not null) times[size].Add(double.Parse(ms[..^2], CultureInfo.InvariantCulture));
                var median = Array.IndexOf(words, "median");
                if (median >= 0 && median + 1 < words.Length) medianFrames[size].Add(double.Parse(words[median + 1], CultureInfo.InvariantCulture));
            }
        foreach (var (what, table) in new[] { ("mean frame", times), ("median frame", medianFrames) })
        {
            var medians = sizes.Select(s => Median(table[s])).ToArray();
            for (var i = 0; i < sizes.Length; i++)
                Console.WriteLine($"{sizes[i]}, {what}: median of the runs {medians[i]:0.000} ms, {string.Join(" ", table[sizes[i]].Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))}");
            for (var i = 0; i + 1 < sizes.Length; i += 2)
                Console.WriteLine($"growth of the {what}, {sizes[i]} to {sizes[i + 1]}: {medians[i + 1] / medians[i]:0.00}x (by round: {string.Join(" ", table[sizes[i]].Zip(table[sizes[i + 1]], (a, b) => (b / a).ToString("0.00", CultureInfo.InvariantCulture)))})");
        }
        Console.WriteLine($"load after: {Load()}");
        return 0;
    }

    /// <summary>One timed run in this process: prints "N ms" (the mean frame), the median frame and the bytes a frame.</summary>
    public static int RunOne(string[] args)
    {
        var monsters = int.Parse(args[1], CultureInfo.InvariantCulture);
        var interactables = int.Parse(args[2], CultureInfo.InvariantCulture);
        var warmUp = TimeSpan.FromSeconds(double.Parse(args[3], CultureInfo.InvariantCulture));
        var frames = int.Parse(args[4], CultureInfo.InvariantCulture);
        RaidWorld.Start();
        try
        {
            RaidWorld.Fill(monsters, interactables);
            var warm = Stopwatch.StartNew();
            for (var f = 0; f < 1500 || warm.Elapsed < warmUp; f++) RaidWorld.Host.Step();
            if (RaidWorld.Errors.Count > 0) throw new InvalidOperationException(string.Join("\n", RaidWorld.Errors));
            var ticks = new long[frames];
            var start = GC.GetAllocatedBytesForCurrentThread();
            var began = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                EngineRuntime.Frame(RaidWorld.FrameDelta);
                ticks[i] = Stopwatch.GetTimestamp() - t;
            }
            var total = Stopwatch.GetTimestamp() - began;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            Array.Sort(ticks);
            var ms = 1000.0 / Stopwatch.Frequency;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{total * ms / frames:0.000}ms a frame, median {ticks[frames / 2] * ms:0.000} ms, {(double)bytes / frames:0.###} B a frame"));
        }
        finally
        {
            RaidWorld.Stop();
        }
        return 0;
    }

    private static string RunChild(string program, string monsters, string interactables, string warmUp, string frames)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        if (program.EndsWith("dotnet", StringComparison.Ordinal)) info.ArgumentList.Add(typeof(RaidScale).Assembly.Location);
        foreach (var a in new[] { "raid-time", monsters, interactables, warmUp, frames }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        return output.Split('\n').LastOrDefault(l => l.Contains("ms a frame", StringComparison.Ordinal))?.Trim() ?? $"failed ({child.ExitCode}): {output}";
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
