using System.Diagnostics;
using System.Globalization;
using static Raylib_cs.Raylib;

namespace Benchmarks.Window;

/// <summary>
/// A cold start of the shipped App in the window, as <c>dotnet run</c> starts it after a build (a new process on the
/// built App.dll, its own server, a new player in a new data folder), against Raylib alone opening the same window and
/// drawing its first frame in a new process of its own. Read from the App's log as it comes: the login's end ("Logged
/// in to"), and the first interactive screen, the tutorial's first raid ready for the new player ("GAME FTUE STATE").
/// The App is started once first, quitting by itself, as a player's first session ends: the starts measured are later
/// ones, which play back the start-up profile that session kept; each round also measures a start without it (the
/// first after a build). With a second App's path, that build is measured beside this one, taking turns.
/// Five rounds, alternating, medians. Goal: the first interactive screen within 1.5 s.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- window start [rounds] [baseline App.dll]</c>
/// </summary>
public static class ColdStart
{
    public static int Run(string[] args)
    {
        if (args.Length > 2 && args[2] == "raylib-side")
        {
            SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
            InitWindow(1280, 720, "raylib alone");
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            EndDrawing();
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(FormattableString.Invariant($"RESULT {since.TotalMilliseconds:0.0}"));
            CloseWindow();
            return 0;
        }
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var apps = new List<(string Name, string Path)> { ("the App", AppPath()) };
        if (args.Length > 3) apps.Add(("the baseline App", Path.GetFullPath(args[3])));
        foreach (var (name, path) in apps) Console.WriteLine($"{name}: {path}");
        // a start after the App has run once since its build: that run kept the runtime's start-up profile
        foreach (var (_, path) in apps) Prepare(path);
        var raylib = new List<double>();
        var login = apps.Select(_ => new List<double>()).ToList();
        var interactive = apps.Select(_ => new List<double>()).ToList();
        var firstLogin = new List<double>();
        var firstInteractive = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            raylib.Add(WindowComparison.RunSide("raylib", "window", "start", "raylib-side"));
            Console.WriteLine(FormattableString.Invariant($"round {round + 1}: raylib alone's window and first frame {raylib[^1] / 1000:0.00} s"));
            for (var k = 0; k < apps.Count; k++)
            {
                var i = (k + round) % apps.Count; // each side takes its turn first
                var (l, f) = App(apps[i].Path);
                login[i].Add(l);
                interactive[i].Add(f);
                Console.WriteLine(FormattableString.Invariant($"  {apps[i].Name} logged in at {l / 1000:0.00} s, its first interactive screen at {f / 1000:0.00} s"));
            }
            // the first start after a build: no profile kept yet
            var (fl, ff) = WithoutProfile(apps[0].Path, () => App(apps[0].Path));
            firstLogin.Add(fl);
            firstInteractive.Add(ff);
            Console.WriteLine(FormattableString.Invariant($"  the App's first start after its build logged in at {fl / 1000:0.00} s, its first interactive screen at {ff / 1000:0.00} s"));
        }
        Console.WriteLine(FormattableString.Invariant($"cold start in the window, medians of {rounds} (load average {LoadAverage()}): raylib alone {WindowComparison.Median(raylib) / 1000:0.00} s"));
        for (var i = 0; i < apps.Count; i++)
            Console.WriteLine(FormattableString.Invariant($"  {apps[i].Name}: logged in {WindowComparison.Median(login[i]) / 1000:0.00} s, first interactive screen {WindowComparison.Median(interactive[i]) / 1000:0.00} s (rounds {interactive[i].Min() / 1000:0.00}-{interactive[i].Max() / 1000:0.00}; goal: under 1.5 s)"));
        Console.WriteLine(FormattableString.Invariant($"  the App's first start after its build: logged in {WindowComparison.Median(firstLogin) / 1000:0.00} s, first interactive screen {WindowComparison.Median(firstInteractive) / 1000:0.00} s"));
        return 0;
    }

    /// <summary>Frames of the preparing run: past the first raid's start, so its start-up profile holds the whole start.</summary>
    private const int PrepareFrames = 300;

    /// <summary>One start of the App that quits by itself after <see cref="PrepareFrames"/> frames, as a player's first session ends.</summary>
    private static void Prepare(string app) => WithNewPlayer(app, new[] { "--frames", PrepareFrames.ToString(CultureInfo.InvariantCulture) }, p =>
    {
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return 0;
    });

    /// <summary>
    /// Starts the App with its own server and a new player in a new data folder, hands the process to
    /// <paramref name="run"/> (its error output already drained), and removes the folder afterwards.
    /// </summary>
    private static T WithNewPlayer<T>(string app, string[] extra, Func<Process, T> run)
    {
        var data = Directory.CreateTempSubdirectory("raidmerge-bench-start-");
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { app, "--server-port", "0" }.Concat(extra)) info.ArgumentList.Add(a);
            info.Environment["RAIDMERGE_DATA_DIR"] = data.FullName;
            using var p = Process.Start(info)!;
            _ = p.StandardError.ReadToEndAsync();
            return run(p);
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Runs <paramref name="start"/> with the App's kept start-up profile set aside, then puts it back.</summary>
    private static T WithoutProfile<T>(string app, Func<T> start)
    {
        var kept = global::App.StartupProfile.PathIn(Path.GetDirectoryName(app)!);
        var aside = kept + ".aside";
        var had = File.Exists(kept);
        if (had) File.Move(kept, aside, overwrite: true);
        try
        {
            return start();
        }
        finally
        {
            if (had) File.Move(aside, kept, overwrite: true);
        }
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// The App as <c>dotnet run --project src/App</c> starts it: its own build output (in the same configuration as
    /// this benchmark), which holds the App's ahead-of-time compiled libraries; the copy beside the benchmark only has
    /// their IL. That copy when the App's own output is not there.
    /// </summary>
    internal static string AppPath()
    {
        var configuration = typeof(ColdStart).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyConfigurationAttribute), false)
            .OfType<System.Reflection.AssemblyConfigurationAttribute>().FirstOrDefault()?.Configuration ?? "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var own = Path.Combine(dir.FullName, "src", "App", "bin", configuration, "net10.0", "App.dll");
            if (File.Exists(own)) return own;
            break;
        }
        return Path.Combine(AppContext.BaseDirectory, "App.dll");
    }

    private static (double login, double interactive) App(string app)
    {
        var clock = Stopwatch.StartNew();
        return WithNewPlayer(app, Array.Empty<string>(), p =>
        {
            double login = 0, interactive = 0;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (login == 0 && line.StartsWith("Logged in to", StringComparison.Ordinal)) login = clock.Elapsed.TotalMilliseconds;
                if (line.StartsWith("GAME FTUE STATE", StringComparison.Ordinal))
                {
                    interactive = clock.Elapsed.TotalMilliseconds;
                    break;
                }
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) break;
            }
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            if (interactive == 0) throw new InvalidOperationException("the App showed no interactive screen");
            return (login, interactive);
        });
    }
}
