using System.Diagnostics;
using System.Globalization;
using static Raylib_cs.Raylib;

namespace Benchmarks.Window;

/// <summary>
/// A cold start of the shipped App in the window, as <c>dotnet run</c> starts it after a build (a new process on the
/// built App.dll, its own server, a new player in a new data folder), against Raylib alone opening the same window and
/// drawing its first frame in a new process of its own. Read from the App's log as it comes: the login's end ("Logged
/// in to"), and the first interactive screen, the tutorial's first raid ready for the new player ("GAME FTUE STATE").
/// Five rounds, alternating, medians. Goal: the first interactive screen within 1.5 s.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- window start [rounds]</c>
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
        Console.WriteLine($"the App: {AppPath()}");
        var raylib = new List<double>();
        var login = new List<double>();
        var interactive = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            raylib.Add(WindowComparison.RunSide("raylib", "window", "start", "raylib-side"));
            var (l, i) = App();
            login.Add(l);
            interactive.Add(i);
            Console.WriteLine(FormattableString.Invariant($"round {round + 1}: raylib alone's window and first frame {raylib[^1] / 1000:0.00} s; the App logged in at {l / 1000:0.00} s, its first interactive screen at {i / 1000:0.00} s"));
        }
        Console.WriteLine(FormattableString.Invariant($"cold start in the window, medians of {rounds}: raylib alone {WindowComparison.Median(raylib) / 1000:0.00} s; the App logged in {WindowComparison.Median(login) / 1000:0.00} s, first interactive screen {WindowComparison.Median(interactive) / 1000:0.00} s (goal: under 1.5 s)"));
        return 0;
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

    private static (double login, double interactive) App()
    {
        var app = AppPath();
        var data = Directory.CreateTempSubdirectory("raidmerge-bench-start-");
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { app, "--server-port", "0" }) info.ArgumentList.Add(a);
            info.Environment["RAIDMERGE_DATA_DIR"] = data.FullName;
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            _ = p.StandardError.ReadToEndAsync();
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
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
