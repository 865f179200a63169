/*
 * Measures a shipped game frame and a bare Raylib replay of it in separate processes. The parent
 * starts this same assembly again through Side; the child runs Engine or RaylibAlone, prints
 * RESULT, CPU, MAIN and PEAK lines (the game adds WORK), and Side reads them from its output. An
 * engine run has to come first, because it writes the frame as JSON, which RaylibAlone loads and
 * the parent deletes at the end. In a child, the side's method leaves its processor times in
 * static fields for Run to print.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Brask.Modules;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.UI;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Metagame.Core;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Benchmarks.Window;

/// <summary>
/// The shipped game's own frame in the window against Raylib alone drawing the same frame: the game boots in this
/// process with its embedded server and a player past the tutorial, then plays the Manor hall's raid with its HUD
/// ("raid") or shows the merge board menu ("merge"); after it has run 4 s by the wall clock, one frame is dumped (every
/// camera's meshes in view with their transforms, materials, programs and the very lights the renderer binds to each,
/// and the UI's triangles, textures and labels) and the next frames are timed. Raylib alone then uploads the same
/// meshes and draws that frame every frame with the engine's own shader programs, lights and UI triangles. Each side runs
/// in its own process, alternating, three rounds; both report their peak resident memory. The game's side runs with the
/// App's runtime settings (App.runtimeconfig.json), as the shipped game starts. The window's anti-aliasing is
/// the quality level's the game picks on this machine (its device classification), or the level given.
/// Not drawn by either side's dump: ribbons, particles, outlines and camera passes (Raylib alone leaves them out).
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- window raid|merge [frames] [level]</c>
/// (another level's raid: <c>RAIDMERGE_BENCH_RAID=Data/Scenes/Marsh/Chapel.json</c>; where each side's memory lies:
/// <c>RAIDMERGE_BENCH_MEMORY=DIR</c>, see <see cref="MemoryBreakdown"/>).
/// <para>
/// The raid in another level, with the depth pre-pass off and on beside Raylib alone (<c>window raid [frames] [level]
/// manor|boathouse|gatehouse|chapel prepass</c>): the player stands in the level's busiest room, where it comes in;
/// Raylib alone draws the frame the game dumped without the pre-pass (the frame as the game drew it before), and the
/// game runs once without the pre-pass and once with it, in turn, each in its own process, three rounds. Each game
/// side also counts one frame's work through the GPU's queries: draws, draws laid down first, primitives, fragment
/// program runs (a software rasteriser counts every covered pixel, hidden or not), and the lit draws' samples that
/// passed the depth test with the light evaluations they cost.
/// </para>
/// </summary>
public static class ShippedFrameComparison
{
    /// <summary>
    /// The dumped viewports and UI positions are pixels of a window this size, so both sides have
    /// to open theirs with the same width and height.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Counted on the game's side from the moment the raid or the menu is ready, and half of it has
    /// to pass before the work count. Raylib alone has a shorter warm-up of its own.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Flat arrays, so that they serialise plainly: three floats a vertex in Vertices and Normals,
    /// two in Uv and four in Colors. A stream whose length doesn't match the vertex count is left
    /// unset when the mesh is rebuilt.
    /// </summary>
    internal sealed record MeshData(int Id, float[] Vertices, float[] Normals, float[] Uv, float[] Colors, int[] Triangles);

    /// <summary>
    /// Holds the values in the form the shader's uniforms take: the fourth number of Position tells
    /// the kind of light (0 directional, 1 point, 2 otherwise), Color is already multiplied by the
    /// intensity, and SpotCos is the cosine of half the spot angle.
    /// </summary>
    internal sealed record LightData(float[] Position, float[] Direction, float[] Color, float Range, float SpotCos);

    /// <summary>
    /// One mesh drawn with one material. Mesh and Shader are keys into the frame's meshes and
    /// programs; a null Texture is drawn with a white pixel, so only the colour shows.
    /// </summary>
    internal sealed record DrawData(int Mesh, float[] Model, string Shader, float[] Color, string? Texture, bool Transparent, float[] Ambient, List<LightData> Lights);

    /// <summary>
    /// Draws stands in drawing order, opaque ones first and the sorted transparent ones after them;
    /// RaylibAlone relies on that when it switches depth writes off. Viewport is x, y, width and
    /// height.
    /// </summary>
    internal sealed record CameraData(float[] View, float[] Projection, int[] Viewport, int Clear, float[] Background, List<DrawData> Draws);

    /// <summary>
    /// Name is the name as the draws carry it, with the plain suffix where it applies, so a program
    /// and its plain form are two entries.
    /// </summary>
    internal sealed record ProgramData(string Name, string Vertex, string Fragment);

    /// <summary>Marks a draw's program name when the renderer draws it with the program's plain form.</summary>
    private const string PlainSuffix = " (plain)";

    /// <summary>
    /// What passes from the game's process to Raylib alone's. It is written and read by
    /// System.Text.Json, so a member added to one of these records has to survive that round trip.
    /// </summary>
    internal sealed record FrameData(List<MeshData> Meshes, List<CameraData> Cameras, HudWindowComparison.DrawList UI, int Samples, string Level, List<ProgramData> Programs);

    /// <summary>
    /// The parent's arguments after the scene are frames, quality level, room and "prepass"; a
    /// child's are "side", the side's name, frames, level, dump path, room and "on" or "off". An
    /// exit code of 0 means the measurement was finished; failures leave as exceptions.
    /// </summary>
    public static int Run(string[] args)
    {
        var scene = args[1];
        // Checked before the parent's parsing, where the word "side" would fail as a frame count.
        if (args.Length >= 7 && args[2] == "side")
        {
            var frames = int.Parse(args[4], CultureInfo.InvariantCulture);
            var level = int.Parse(args[5], CultureInfo.InvariantCulture);
            var file = args[6];
            var room = args.Length > 7 ? args[7] : "manor";
            // On unless the argument is exactly "off"; a child started by hand without it runs
            // with the pre-pass.
            var prepass = args.Length <= 8 || args[8] != "off";
            // Runs before anything is printed, because the CPU and MAIN lines below take their
            // values from the static fields this call fills.
            var ms = args[3] == "engine" ? Engine(scene, frames, level, file, room, prepass) : RaylibAlone(scene, frames, file);
            Console.WriteLine(FormattableString.Invariant($"RESULT {ms:0.0000}"));
            Console.WriteLine(FormattableString.Invariant($"CPU {s_CpuMilliseconds:0.0000}"));
            Console.WriteLine(FormattableString.Invariant($"MAIN {s_MainMilliseconds:0.0000}"));
            // Read at the very end, so the peak covers the whole life of the process, loading
            // included, and not just the timed frames.
            Console.WriteLine(FormattableString.Invariant($"PEAK {PeakKilobytes()}"));
            return 0;
        }
        var measured = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 300;
        // A level of -1 leaves the quality level the game chose, as Engine sets one only from 0
        // upwards.
        var levelIndex = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : -1;
        // The word is looked for in sixth place only, so the frames and the level have to be given
        // too: window raid 300 -1 chapel prepass.
        if (scene == "raid" && args.Length > 5 && args[5] == "prepass") return ComparePrepass(args[4], measured, levelIndex);
        // The process id in the name keeps two comparisons running at once from reading each
        // other's frame.
        var dump = Path.Combine(Path.GetTempPath(), $"raidmerge-{scene}-frame-{Environment.ProcessId}.json");
        try
        {
            // a first engine run dumps its frame for Raylib alone to draw
            Side("engine", scene, 30, levelIndex, dump);
            // The parent needs the frame only for the counts in its report; Raylib alone reads the
            // file for itself.
            var frame = JsonSerializer.Deserialize<FrameData>(File.ReadAllText(dump))!;
            var engine = new List<(double ms, long kb)>();
            var raylib = new List<(double ms, long kb)>();
            for (var round = 0; round < 3; round++)
            {
                // Both sides get the same dump path. The game writes its frame only when the file
                // doesn't exist, so these rounds leave the first run's frame in place and Raylib
                // alone draws the same one each time.
                raylib.Add(Side("raylib", scene, measured, levelIndex, dump));
                engine.Add(Side("engine", scene, measured, levelIndex, dump));
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: raylib alone {raylib[^1].ms:0.000} ms ({raylib[^1].kb / 1024.0:0} MB peak), the game {engine[^1].ms:0.000} ms ({engine[^1].kb / 1024.0:0} MB peak) a frame"));
            }
            // The median is taken for each side by itself, so the two times in the ratio may come
            // from different rounds.
            var e = WindowComparison.Median(engine.Select(x => x.ms).ToList());
            var r = WindowComparison.Median(raylib.Select(x => x.ms).ToList());
            var draws = frame.Cameras.Sum(c => c.Draws.Count);
            var lights = frame.Cameras.Sum(c => c.Draws.Sum(d => d.Lights.Count));
            Console.WriteLine(FormattableString.Invariant(
                $"the shipped game's {(scene == "raid" ? $"raid in {Path.GetFileNameWithoutExtension(RaidScene)} with its HUD" : "merge board menu")} at {Width}x{Height}, quality level {frame.Level} (anti-aliasing {frame.Samples}): {frame.Cameras.Count} cameras, {draws} mesh draws, {lights} lights bound, {frame.UI.Meshes.Count} UI meshes, {frame.UI.Labels.Count} labels; {measured} frames a run (medians of 3 runs):"));
            // The range in brackets sets the game's fastest run against Raylib's slowest, then the
            // reverse: 10 to 12 ms against 8 to 10 ms gives 1.00-1.50.
            Console.WriteLine(FormattableString.Invariant($"  raylib alone {r:0.000} ms a frame, the game {e:0.000} ms a frame: {e / r:0.00} times ({engine.Min(x => x.ms) / raylib.Max(x => x.ms):0.00}-{engine.Max(x => x.ms) / raylib.Min(x => x.ms):0.00}) (goal: under 1.2)"));
            Console.WriteLine(FormattableString.Invariant($"  peak resident memory: the game {engine.Max(x => x.kb) / 1024.0:0.0} MB, raylib alone drawing the same frame {raylib.Max(x => x.kb) / 1024.0:0.0} MB (goal: under 256 MB)"));
            return 0;
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so this holds too when the first
            // run failed before it dumped.
            File.Delete(dump);
        }
    }

    /// <summary>The level scenes the raid can be measured in, with where the player stands (its spawn when none).</summary>
    private static readonly Dictionary<string, (string Scene, Vector3? Stand)> s_Rooms = new(StringComparer.Ordinal)
    {
        ["manor"] = ("Data/Scenes/Manor/ManorHall.json", null),
        ["boathouse"] = ("Data/Scenes/Marsh/Boathouse.json", new Vector3(-5f, 0, 4f)),
        ["gatehouse"] = ("Data/Scenes/Outskirts/Gatehouse.json", new Vector3(0, 0, -4.5f)),
        ["chapel"] = ("Data/Scenes/Marsh/Chapel.json", new Vector3(0, 0, -5.5f)),
    };

    /// <summary>
    /// Runs three variants in each round, Raylib alone, the game without the pre-pass and the game
    /// with it, all set against one dump made without it. Besides wall-clock time it gathers
    /// processor time and the game's own count of a frame's work.
    /// </summary>
    private static int ComparePrepass(string room, int measured, int levelIndex)
    {
        // Checked here, so that a mistyped name fails at once and not inside a child process.
        if (!s_Rooms.ContainsKey(room)) throw new ArgumentException($"no room '{room}' (manor, boathouse, gatehouse, chapel)");
        var dump = Path.Combine(Path.GetTempPath(), $"raidmerge-{room}-frame-{Environment.ProcessId}.json");
        try
        {
            // the frame as the game drew it before the pre-pass, for Raylib alone
            var first = Side("engine", "raid", 30, levelIndex, dump, room, false);
            var frame = JsonSerializer.Deserialize<FrameData>(File.ReadAllText(dump))!;
            Console.WriteLine(FormattableString.Invariant($"{room}: quality level {frame.Level} (anti-aliasing {frame.Samples}), {frame.Cameras.Sum(c => c.Draws.Count)} mesh draws in the dump, {frame.Cameras.Sum(c => c.Draws.Sum(d => d.Lights.Count))} lights bound"));
            var raylib = new List<double>();
            var off = new List<double>();
            var on = new List<double>();
            var raylibMain = new List<double>();
            var offMain = new List<double>();
            var onMain = new List<double>();
            var raylibCpu = new List<double>();
            var offCpu = new List<double>();
            var onCpu = new List<double>();
            // The dumping run already gives a work count without the pre-pass. Later rounds
            // replace it when they report one, and a run without a WORK line leaves the last value
            // standing.
            string? workOff = first.work, workOn = null;
            for (var round = 0; round < 3; round++)
            {
                // The first field is the load average over the last minute, read before the round
                // starts, so a round disturbed by other programs can be told from its printed
                // line.
                var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                raylib.Add(Side("raylib", "raid", measured, levelIndex, dump).ms);
                // The two fields hold the figures of the latest Side call only, so they are copied
                // out after each call and before the next one overwrites them.
                raylibCpu.Add(s_LastSideCpu);
                raylibMain.Add(s_LastSideMain);
                var a = Side("engine", "raid", measured, levelIndex, dump, room, false);
                offCpu.Add(s_LastSideCpu);
                offMain.Add(s_LastSideMain);
                var b = Side("engine", "raid", measured, levelIndex, dump, room, true);
                onCpu.Add(s_LastSideCpu);
                onMain.Add(s_LastSideMain);
                off.Add(a.ms);
                on.Add(b.ms);
                workOff = a.work ?? workOff;
                workOn = b.work ?? workOn;
                Console.WriteLine(FormattableString.Invariant($"round {round + 1} (load {load}): raylib alone {raylib[^1]:0.00} ms ({raylibCpu[^1]:0.0} ms of processor time, {raylibMain[^1]:0.0} on the frame loop's thread), the game without the pre-pass {off[^1]:0.00} ms ({offCpu[^1]:0.0}, {offMain[^1]:0.0}), with it {on[^1]:0.00} ms ({onCpu[^1]:0.0}, {onMain[^1]:0.0}) a frame"));
            }
            var r = WindowComparison.Median(raylib);
            var o = WindowComparison.Median(off);
            var n = WindowComparison.Median(on);
            // Frames a second are 1000 divided by the median time, so 20 ms reads as 50 fps.
            Console.WriteLine(FormattableString.Invariant($"  medians of 3 runs of {measured} frames: raylib alone {r:0.00} ms ({1000 / r:0} fps), without the pre-pass {o:0.00} ms ({1000 / o:0} fps, {o / r:0.00} of raylib), with it {n:0.00} ms ({1000 / n:0} fps, {n / r:0.00} of raylib); with/without {n / o:0.00}"));
            Console.WriteLine(FormattableString.Invariant($"  processor time a frame (medians): raylib alone {WindowComparison.Median(raylibCpu):0.0} ms, without the pre-pass {WindowComparison.Median(offCpu):0.0} ms, with it {WindowComparison.Median(onCpu):0.0} ms; on the frame loop's thread {WindowComparison.Median(raylibMain):0.0}, {WindowComparison.Median(offMain):0.0} and {WindowComparison.Median(onMain):0.0} ms"));
            Console.WriteLine($"  work without the pre-pass: {workOff}");
            Console.WriteLine($"  work with the pre-pass:    {workOn}");
            return 0;
        }
        finally
        {
            File.Delete(dump);
        }
    }

    /// <summary>The processor time a frame of the last side run took (see <see cref="s_CpuMilliseconds"/>).</summary>
    private static double s_LastSideCpu;

    /// <summary>
    /// The part of that time spent on the thread running the frame loop, from the child's MAIN
    /// line; 0 when the child printed none.
    /// </summary>
    private static double s_LastSideMain;

    /// <summary>
    /// The form for the plain comparison: the Manor room with the depth pre-pass off. A level named
    /// in RAIDMERGE_BENCH_RAID still takes effect, since the child inherits the environment.
    /// </summary>
    private static (double ms, long kb) Side(string side, string scene, int frames, int level, string dump)
    {
        var (ms, kb, _) = Side(side, scene, frames, level, dump, "manor", false);
        return (ms, kb);
    }

    /// <summary>
    /// Starts one side in a new process, waits for it to end and reads its figures from the lines
    /// it printed. Times come back in milliseconds a frame and the peak in kilobytes; work is null
    /// when the side printed no WORK line, as Raylib alone does.
    /// </summary>
    private static (double ms, long kb, string? work) Side(string side, string scene, int frames, int level, string dump, string room, bool prepass)
    {
        // the game's side runs with the App's own runtime settings (its collector and tiering), as the shipped game does
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The host's own options have to stand between "exec" and the assembly's path; what
        // follows the path goes to the program.
        info.ArgumentList.Add("exec");
        var settings = Path.Combine(AppContext.BaseDirectory, "App.runtimeconfig.json");
        // Raylib alone keeps the benchmark's own settings, and so does the game when the App's
        // file isn't beside the benchmark.
        if (side == "engine" && File.Exists(settings))
        {
            info.ArgumentList.Add("--runtimeconfig");
            info.ArgumentList.Add(settings);
        }
        info.ArgumentList.Add(typeof(ShippedFrameComparison).Assembly.Location);
        // The order is the one Run reads by index: the dump is argument 6, the room 7 and the
        // pre-pass 8.
        foreach (var a in new[] { "window", scene, "side", side, frames.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture), dump, room, prepass ? "on" : "off" })
            info.ArgumentList.Add(a);
        // a busy display now and then refuses a window: such a side runs again
        string? ms = null;
        // Declared outside the loop because Line, which is also called after the loop, reads the
        // output of the last attempt.
        Task<string> output = null!, errors = null!;
        for (var attempt = 1; ms is null; attempt++)
        {
            using var p = Process.Start(info)!;
            // Both streams are read while the child runs. If they were read only after
            // WaitForExit, a child that filled one pipe would block on writing and the two
            // processes would wait for each other.
            output = p.StandardOutput.ReadToEndAsync();
            errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            ms = Line("RESULT ");
            // Only a refused display is tried again, up to three attempts. Another failure, or the
            // third refusal, throws at once with the child's exit code and its full output.
            if (ms is null && (attempt == 3 || !(output.Result + errors.Result).Contains("Failed to open display", StringComparison.Ordinal)))
                throw new InvalidOperationException($"the {side} side gave no result (exit {p.ExitCode}):\n{output.Result}\n{errors.Result}");
        }
        // Gives what follows the key on the first line that starts with it, "RESULT 3.2500" giving
        // "3.2500", or null when there is none. Other lines in the output do no harm, but a figure
        // has to fit on one line.
        string? Line(string key) => output.Result.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?[key.Length..];
        // A side that printed no such line counts as 0, while a missing RESULT has already thrown
        // above.
        s_LastSideCpu = double.Parse(Line("CPU ") ?? "0", CultureInfo.InvariantCulture);
        s_LastSideMain = double.Parse(Line("MAIN ") ?? "0", CultureInfo.InvariantCulture);
        return (double.Parse(ms, CultureInfo.InvariantCulture), long.Parse(Line("PEAK ") ?? "0", CultureInfo.InvariantCulture), Line("WORK "));
    }

    /// <summary>
    /// The processor time the side's process spent a timed frame, over all its threads (the software rasteriser's
    /// included): the work a frame costs, which a loaded machine stretches less than the wall-clock time.
    /// </summary>
    private static double s_CpuMilliseconds;

    /// <summary>
    /// A new Process object on each call, so the reading is current; it adds user and kernel time
    /// over the threads of the process.
    /// </summary>
    private static TimeSpan ProcessorTime() => Process.GetCurrentProcess().TotalProcessorTime;

    /// <summary>
    /// The processor time of the calling thread (the frame loop's, which also sets up and bins the triangles the
    /// rasteriser's threads then shade): the part of a frame no other processor can take over.
    /// </summary>
    private static TimeSpan ThreadTime()
    {
        try
        {
            var fields = File.ReadAllText("/proc/thread-self/stat");
            // The second field is the thread's name in brackets, which may itself hold spaces or
            // brackets, so the split starts after the last closing one. The first element is then
            // the file's third field, which puts the 14th and 15th at indexes 11 and 12.
            var rest = fields[(fields.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields, in clock ticks (100 a second)
            var ticks = long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
            // One tick is 10 ms, so 250 ticks are 2500 ms. A single reading is coarse, but over
            // 300 frames one tick comes to only about 0.03 ms a frame.
            return TimeSpan.FromMilliseconds(ticks * 10);
        }
        catch (IOException)
        {
            // Without the proc file both readings are zero, and the difference printed as MAIN is
            // zero too.
            return TimeSpan.Zero;
        }
    }

    /// <summary>
    /// The frame loop's own thread time for a timed frame. ThreadTime reads the calling thread, so
    /// the start and the end have to be read on the same one; both sides read them from within
    /// their frame loop's thread.
    /// </summary>
    private static double s_MainMilliseconds;

    /// <summary>
    /// VmHWM is the highest resident size the kernel has recorded for the process. The line reads
    /// like "VmHWM: 123456 kB", so the second piece is the number; without such a line the result
    /// is 0.
    /// </summary>
    private static long PeakKilobytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }

    // ---- the game's side ----

    /// <summary>The level the raid side plays: <c>RAIDMERGE_BENCH_RAID</c> (a scene's content path) or the Manor hall.</summary>
    private static string RaidScene => Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_RAID") is { Length: > 0 } s ? s : "Data/Scenes/Manor/ManorHall.json";

    /// <summary>
    /// The menu shown by the first active manager that has a live one, or null while there is none.
    /// The steps in Engine match on its type, so null simply means waiting another frame.
    /// </summary>
    private static BaseMenuViewModel? Enabled => EngineObject.FindAllOfType<MenuManager>().FirstOrDefault(m => m.IsActiveAndEnabled && m.CurrentEnabledMenu.IsAlive())?.CurrentEnabledMenu;

    /// <summary>
    /// Boots the whole game with its server, then lets a hook at the start of each frame lead it to
    /// the raid or the merge menu, through the warm-up and through the timed frames. host.Run
    /// returns once the hook has asked to quit, and the result is the time between the two stamps
    /// divided by the frames.
    /// </summary>
    private static double Engine(string scene, int frames, int level, string file, string room = "manor", bool prepass = true)
    {
        // A new, empty data folder for each run, so no run starts from the saves of an earlier one
        // and the player's own stay untouched.
        var data = Directory.CreateTempSubdirectory("raidmerge-bench-frame-");
        Application.ContentPath = null!;
        Application.PersistentDataPath = data.FullName;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        using var host = new RaylibHost(new WindowOptions { Width = Width, Height = Height, Uncapped = true, ShowOverlay = false });
        host.Open();
        host.Renderer.DepthPrepass = prepass;
        // An unknown name throws here; a null stand leaves the player at the level's spawn.
        var (levelScene, stand) = s_Rooms[room];
        // a level named by the environment wins over the room's
        if (Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_RAID") is { Length: > 0 }) levelScene = RaidScene;
        // Types are registered and startup hooks run before the first scene loads further down.
        foreach (var assembly in Game.GameAssemblies.All) TypeRegistry.Register(assembly);
        EngineRuntime.RunStartupHooks(Assemblies());
        MetagameServerSettings.Current = new MetagameServerSettings { Port = 0 };
        var server = App.EmbeddedServer.Start();
        // a player past the tutorial: the map and the merge board are open to them
        if (server?.Options.NewPlayerSeed?.Messages.OfType<Protos.Player>().FirstOrDefault() is { } player)
            player.TutorialState = (int)Game.Metagame.Caches.TutorialState.Completed;
        var status = AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json");
        // Where the run stands: 0 waits for the connection and the map menu, 1 for the raid or the
        // merge menu, 2 warms up and counts the work, 3 times the frames and 4 has asked to quit.
        // The hook moves on by at most one step a frame.
        var step = 0;
        var clock = Stopwatch.StartNew();
        var readyAt = TimeSpan.Zero;
        long start = 0, end = 0;
        var counted = 0;
        var workCounted = false;
        var cpuStart = TimeSpan.Zero;
        var mainStart = TimeSpan.Zero;
        var giveUp = TimeSpan.FromSeconds(120);
        EngineRuntime.AddHook(FramePhase.FrameStart, () =>
        {
            // The limit of 120 s covers the way to the timed frames only. Once step 3 is reached a
            // slow machine may take as long as it needs.
            if (clock.Elapsed > giveUp && step < 3) throw new TimeoutException($"the {scene} did not come (step {step})");
            switch (step)
            {
                // Both conditions have to hold: the metagame connection is complete and the map
                // menu is the one shown. Until then the case doesn't match and the frame passes
                // without effect.
                case 0 when status.Status == ConnectionStatus.Completed && Enabled is MapMenuViewModel:
                    if (scene == "raid")
                        AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>(levelScene), true);
                    else
                        AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").RaiseEvent(Game.UIFramework.Menus.Merge, null);
                    step = 1;
                    break;
                // The raid counts as come when the match is in its first phase, the merge menu
                // when its canvas group takes input.
                case 1 when scene == "raid"
                    ? EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()?.ActiveState is Game.Foundation.Match.MatchStatusGameStatePhase1
                    : Enabled is Game.UI.Data.Merge.MergeMenuViewModel { CanvasGroup.Interactable: true }:
                    if (level >= 0) QualitySettings.SetQualityLevel(level, true);
                    // Without a player handle the grace mode and the move are skipped and the run
                    // goes on. The move is made before the warm-up, so the dump and the timed
                    // frames both see the room from its chosen place.
                    if (scene == "raid" && AssetDatabase.Load<Game.Player.PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle is { } player)
                    {
                        // out of harm's way, in the room measured
                        player.Effects!.GraceMode = true;
                        if (stand is { } at) player.Movement!.Teleport(at, Quaternion.Identity, 0f);
                    }
                    // The warm-up is measured from here and not from the start of the process, so
                    // a slow load doesn't use it up.
                    readyAt = clock.Elapsed;
                    step = 2;
                    break;
                // Takes two frames: the first switches the counting on, and the next reads the
                // figures of the frame drawn in between and switches it off. Standing before the
                // timing case, it keeps matching until the count is done, so the timed frames
                // can't begin with the counting still on.
                case 2 when !workCounted && clock.Elapsed - readyAt >= WarmUp / 2:
                    // one frame's work, counted well before the timed frames (counting waits for the GPU)
                    if (!host.Renderer.CountWork) host.Renderer.CountWork = true;
                    else
                    {
                        host.Renderer.CountWork = false;
                        workCounted = true;
                        var w = host.Renderer.LastWork;
                        var st = host.Renderer.LastStats;
                        Console.WriteLine(FormattableString.Invariant(
                            $"WORK {st.MeshDraws} draws ({host.Renderer.LastDepthDraws} laid down first, {st.Culled} out of view), {host.Renderer.LastLightsBound} lights bound, {w.Primitives} primitives, {w.FragmentsShaded} fragment runs, {w.LitSamples} lit samples, {w.LightEvaluations} light evaluations ({w.LightsPerFragment:0.00} a lit sample)"));
                    }
                    break;
                case 2 when clock.Elapsed - readyAt >= WarmUp:
                    // The processor clocks are read before the wall-clock stamp, so the time it
                    // takes to read them stays out of the frame time.
                    cpuStart = ProcessorTime();
                    mainStart = ThreadTime();
                    start = Stopwatch.GetTimestamp();
                    step = 3;
                    break;
                case 3:
                    // Asked for at the start of the last timed stretch, and only when a folder for
                    // pictures is named.
                    if (counted == frames - 1 && Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_SHOTS") is { Length: > 0 } shots)
                        host.ScreenshotNextFrame(Path.Combine(shots, $"{scene}-game.png"));
                    // Step 3 was entered at a frame's start, so each later arrival here means one
                    // more whole frame has passed. When the count reaches the number asked for,
                    // the stamps enclose exactly that many frames.
                    if (++counted == frames)
                    {
                        // Stamped first, so the memory report and the clock readings below don't
                        // lengthen the measured time.
                        end = Stopwatch.GetTimestamp();
                        MemoryBreakdown.WriteIfAsked($"{scene}-game", host);
                        s_CpuMilliseconds = (ProcessorTime() - cpuStart).TotalMilliseconds / frames;
                        s_MainMilliseconds = (ThreadTime() - mainStart).TotalMilliseconds / frames;
                        EngineRuntime.RequestQuit();
                        step = 4;
                    }
                    break;
            }
        }, 200);
        // with RAIDMERGE_BENCH_MEMORY set, the resident memory every 10 frames, to see when the peak comes
        var memoryFolder = Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_MEMORY");
        // Null when no folder is named, which leaves the hook below only one test to make for it
        // in each frame.
        var timeline = string.IsNullOrEmpty(memoryFolder) ? null : new System.Text.StringBuilder();
        var frameNumber = 0;
        EngineRuntime.AddHook(FramePhase.FrameEnd, () =>
        {
            // Step 4 is let through whatever the frame's number, because that frame is the last
            // chance to write the file.
            if (timeline is not null && (++frameNumber % 10 == 0 || step == 4))
            {
                var status = File.ReadAllLines("/proc/self/status");
                // Picks the number out of a line such as "VmRSS: 1234 kB".
                string Kb(string key) => status.First(l => l.StartsWith(key, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
                timeline.Append(FormattableString.Invariant($"{frameNumber} step {step} {clock.Elapsed.TotalSeconds:0.0} s: resident {Kb("VmRSS:")} kB, peak {Kb("VmHWM:")} kB\n"));
                if (step == 4)
                {
                    File.WriteAllText(Path.Combine(memoryFolder!, $"{scene}-timeline-{Environment.ProcessId}.txt"), timeline.ToString());
                    // Set to null so that further frames after the request to quit neither record
                    // nor write the file again.
                    timeline = null;
                }
            }
            // Dumps at the end of the first timed frame, when the warm-up is over. Writing the
            // file falls inside the timed stretch, so both callers throw that first run's time
            // away; the later runs find the file there and skip this.
            if (step == 3 && counted == 0 && !File.Exists(file)) File.WriteAllText(file, JsonSerializer.Serialize(Dump(host)));
        });
        // Comes after both hooks are added, so they see the game's frames from the first one on.
        App.Boot.LoadFirstScene();
        host.Run();
        App.EmbeddedServer.Stop(server);
        // Deleted after the server has stopped. A file still in use only leaves a temporary folder
        // behind, which doesn't touch the result.
        try { data.Delete(true); } catch (IOException) { }
        // An end stamp of zero means the loop ended before the frames were counted. Throwing
        // leaves the output without a RESULT line, which the parent then reports with this
        // message.
        if (end == 0) throw new InvalidOperationException($"the {scene} ended before it was measured (step {step})");
        return Stopwatch.GetElapsedTime(start, end).TotalMilliseconds / frames;
    }

    /// <summary>
    /// Walks the references outward from the App's assembly, breadth first, loading what it meets,
    /// and returns the list whose startup hooks are to run. Each loaded assembly is queued once, by
    /// name, so references that lead back in a circle still come to an end.
    /// </summary>
    private static List<Assembly> Assemblies()
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        var entry = typeof(App.Program).Assembly;
        seen[entry.GetName().Name!] = entry;
        queue.Enqueue(entry);
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                // Names that start with System or Microsoft are passed over together with what
                // only they refer to.
                if (name.Name is null || seen.ContainsKey(name.Name) || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try
                {
                    var assembly = Assembly.Load(name);
                    seen[name.Name] = assembly;
                    queue.Enqueue(assembly);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
        return seen.Values.ToList();
    }

    /// <summary>
    /// Writes the matrix row by row, M11 to M44. Matrix below reads the sixteen numbers in the same
    /// order, so the two have to change together.
    /// </summary>
    private static float[] Floats(Matrix4x4 m) => new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 };

    private static Matrix4x4 Matrix(float[] f) => new(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);

    private static float[] Floats(global::Engine.Color c) => new[] { c.R, c.G, c.B, c.A };

    /// <summary>The frame the renderer is about to draw: what each screen camera draws, as the renderer draws it.</summary>
    private static FrameData Dump(RaylibHost host)
    {
        // Read by reflection because the field is private: renaming it still compiles, and only a
        // run shows that the lookup now gives null.
        var frame = (RenderFrame)typeof(RenderWorld).GetField("s_Frame", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
        var meshes = new Dictionary<int, MeshData>();
        var cameras = new List<CameraData>();
        foreach (var cam in frame.Cameras)
        {
            // Cameras that draw into a texture are left out; only those that draw to the window
            // are compared.
            if (cam.Target is not null) continue;
            var draws = new List<DrawData>();
            var transparent = new List<(DrawData draw, int queue, int order, float distance)>();
            foreach (var m in frame.Meshes)
            {
                // Skips what the camera's layers leave out and what lies outside its view, so the
                // dump holds only meshes this camera would draw.
                if (!cam.Draws(m.Layer) || !cam.InView(m.Bounds)) continue;
                // Vertex data is stored once by mesh id, however many objects or cameras draw the
                // mesh; the draws refer to it by that id.
                if (!meshes.ContainsKey(m.Mesh.Id))
                {
                    var mesh = m.Mesh;
                    meshes[mesh.Id] = new MeshData(mesh.Id,
                        mesh.VertexData.ToArray().SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(),
                        mesh.NormalData.ToArray().SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(),
                        mesh.UvData.ToArray().SelectMany(v => new[] { v.X, v.Y }).ToArray(),
                        mesh.ColorData.ToArray().SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray(),
                        mesh.TriangleData.ToArray());
                }
                var layerLights = frame.LightsFor(m.Layer);
                // One bit a light, in the order of the layer's list. With light culling off the
                // bits are set for the whole list: three lights give (1 << 3) - 1 = 7.
                var reach = host.Renderer.CullLights ? RaylibRenderer.LightsReaching(layerLights, m.Bounds) : (1 << layerLights.Count) - 1;
                // One draw for each material, so a mesh with two materials is listed twice.
                foreach (var mat in m.Materials)
                {
                    // A shader without a known source falls back to the standard one and is then
                    // treated as lit, since the test below goes by the name of the source found.
                    var source = ShaderSources.Get(mat.Shader.Name) ?? ShaderSources.Get(global::Engine.Shader.StandardName)!;
                    var lit = source.Name == global::Engine.Shader.StandardName;
                    var lights = new List<LightData>();
                    if (lit)
                        for (var i = 0; i < layerLights.Count; i++)
                        {
                            if ((reach & (1 << i)) == 0) continue;
                            var l = layerLights[i];
                            var w = l.Type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
                            var d = Vector3.Normalize(l.Direction);
                            // The shader compares against the cosine of half the cone: a spot
                            // angle of 60 degrees gives cos 30, about 0.866.
                            lights.Add(new LightData(new[] { l.Position.X, l.Position.Y, l.Position.Z, w }, new[] { d.X, d.Y, d.Z, 0f },
                                new[] { l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f }, l.Range, MathF.Cos(l.SpotAngle * 0.5f * MathX.Deg2Rad)));
                        }
                    // Either the program or the material's queue can make a draw transparent: a
                    // queue of 3000 or more is enough, even with a program that is not marked so.
                    var isTransparent = source.Transparent || mat.RenderQueue >= 3000;
                    // the program's plain form where the renderer draws the material with it
                    var plain = host.Renderer.PlainSurfaces && BuiltInShaders.EffectsAtRest(mat, frame.Globals) && source.Fragment.Contains("#ifndef " + BuiltInShaders.NoEffects, StringComparison.Ordinal);
                    var draw = new DrawData(m.Mesh.Id, Floats(m.LocalToWorld), plain ? source.Name + PlainSuffix : source.Name, Floats(mat.Color), HudWindowComparison.TextureFile(mat.MainTexture), isTransparent, Floats(m.Ambient), lights);
                    // The sorting keys stay beside the draw and out of the dump, because Raylib
                    // alone only needs the finished order.
                    if (isTransparent) transparent.Add((draw, mat.RenderQueue, m.Renderer.SortingOrder, Vector3.DistanceSquared(m.Bounds.Center, cam.Position)));
                    else draws.Add(draw);
                }
            }
            // Transparent draws follow the opaque ones by queue, then sorting order, then farthest
            // first, so that nearer surfaces blend over those behind them. The sort is stable:
            // draws with equal keys keep the order in which they were found.
            draws.AddRange(transparent.OrderBy(t => t.queue).ThenBy(t => t.order).ThenByDescending(t => t.distance).Select(t => t.draw));
            // Rounded to whole pixels below, as the viewport call on the other side takes
            // integers.
            var r = cam.PixelRect;
            cameras.Add(new CameraData(Floats(cam.View), Floats(cam.Projection), new[] { (int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height) },
                (int)cam.ClearFlags, Floats(cam.BackgroundColor), draws));
        }
        // One entry for each program name used. For a plain form the suffix is cut off to find the
        // source, and the define is put into the fragment program only; the vertex program is the
        // same for both.
        var programs = cameras.SelectMany(c => c.Draws).Select(d => d.Shader).Distinct().Select(n =>
        {
            var plain = n.EndsWith(PlainSuffix, StringComparison.Ordinal);
            var p = ShaderSources.Get(plain ? n[..^PlainSuffix.Length] : n)!;
            return new ProgramData(n, p.Vertex, plain ? BuiltInShaders.WithDefine(p.Fragment, BuiltInShaders.NoEffects) : p.Fragment);
        }).ToList();
        return new FrameData(meshes.Values.ToList(), cameras, HudWindowComparison.CaptureDrawList(), host.AntiAliasing, QualitySettings.CurrentName, programs);
    }

    // ---- Raylib alone ----

    private static unsafe double RaylibAlone(string scene, int frames, string file)
    {
        // Replays the dumped frame: meshes, programs and textures are loaded once, and then the
        // loop sets the state and issues the draws anew in each frame, with no culling or sorting,
        // as the dump has both already settled.
        var frame = JsonSerializer.Deserialize<FrameData>(File.ReadAllText(file))!;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags take effect only when set before InitWindow. Raylib offers the hint for four
        // samples, so any sample count above zero asks for those.
        SetConfigFlags(ConfigFlags.ResizableWindow | (frame.Samples > 0 ? ConfigFlags.Msaa4xHint : 0));
        InitWindow(Width, Height, "raylib alone");
        SetTargetFPS(0);
        var meshes = new Dictionary<int, Raylib_cs.Mesh[]>();
        foreach (var m in frame.Meshes)
        {
            // Rebuilt as an engine mesh and uploaded through the engine's own cache, so both sides
            // send the same vertex layout and the same split into parts to the driver.
            var mesh = new global::Engine.Mesh();
            mesh.SetVertices(Enumerable.Range(0, m.Vertices.Length / 3).Select(i => new Vector3(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2])).ToArray());
            if (m.Normals.Length == m.Vertices.Length) mesh.SetNormals(Enumerable.Range(0, m.Normals.Length / 3).Select(i => new Vector3(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2])).ToArray());
            // Set only when there is one pair a vertex: 8 floats against 12 position floats are 4
            // and 4, while an empty array gives 0 and is left out. Normals and colours follow the
            // same rule.
            if (m.Uv.Length / 2 == m.Vertices.Length / 3) mesh.SetUVs(Enumerable.Range(0, m.Uv.Length / 2).Select(i => new Vector2(m.Uv[i * 2], m.Uv[i * 2 + 1])).ToArray());
            if (m.Colors.Length / 4 == m.Vertices.Length / 3) mesh.SetColors(Enumerable.Range(0, m.Colors.Length / 4).Select(i => new global::Engine.Color(m.Colors[i * 4], m.Colors[i * 4 + 1], m.Colors[i * 4 + 2], m.Colors[i * 4 + 3])).ToArray());
            mesh.SetTriangles(m.Triangles);
            meshes[m.Id] = GpuCache.Upload(mesh);
        }
        var programs = new Dictionary<string, Raylib_cs.Shader>();
        // the game's own programs, as the game had them (game code registers some of them at start)
        foreach (var p in frame.Programs) programs[p.Name] = LoadShaderFromMemory(p.Vertex, p.Fragment);
        var textures = new Dictionary<string, Raylib_cs.Texture2D>();
        // Each file is loaded once; OfType drops the nulls of draws that have no texture.
        foreach (var t in frame.Cameras.SelectMany(c => c.Draws).Select(d => d.Texture).OfType<string>().Distinct())
        {
            var loaded = LoadTexture(t);
            SetTextureFilter(loaded, TextureFilter.Bilinear);
            textures[t] = loaded;
        }
        var material = LoadMaterialDefault();
        // Raylib's built-in white texture, for draws without a picture: multiplied by white, the
        // material's colour comes out unchanged.
        var white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var ui = new HudWindowComparison.RaylibUI(frame.UI, needsTextures: false);
        // Reused by each draw, so the timed loop allocates no light arrays. The length of 8 has to
        // stay at least as large as the cap on lights below.
        var position = new Vector4[8];
        var direction = new Vector4[8];
        var colour = new Vector4[8];
        var range = new float[8];
        var spot = new float[8];
        long start = 0;
        var cpuStart = TimeSpan.Zero;
        var mainStart = TimeSpan.Zero;
        const int warmFrames = 60;
        var warm = Stopwatch.StartNew();
        var f = 0;
        // Stays at -1 during the warm-up, becomes 0 on the frame where the clocks start and then
        // rises by one a frame until the loop ends.
        var counted = -1;
        while (counted < frames)
        {
            // Both have to be met, 60 frames and 2 seconds, so a fast machine warms up for longer
            // than 60 frames and a slow one still draws that many.
            if (counted < 0 && f >= warmFrames && warm.Elapsed >= TimeSpan.FromSeconds(2))
            {
                cpuStart = ProcessorTime();
                mainStart = ThreadTime();
                start = Stopwatch.GetTimestamp();
                counted = 0;
            }
            BeginDrawing();
            ClearBackground(new RColor(0, 0, 0, 255));
            foreach (var cam in frame.Cameras)
            {
                // Raylib gathers its draws in a batch; what is pending has to go out before the
                // viewport and the matrices change, or it would be drawn with this camera's state.
                Rlgl.DrawRenderBatchActive();
                var (x, y, w, h) = (cam.Viewport[0], cam.Viewport[1], cam.Viewport[2], cam.Viewport[3]);
                if (cam.Clear is (int)CameraClearFlags.Skybox or (int)CameraClearFlags.SolidColor or (int)CameraClearFlags.Depth)
                {
                    // A clear ignores the viewport but keeps to the scissor rectangle, so this
                    // confines it to the camera's own part of the window.
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, y, w, h);
                    // The clear obeys the depth mask: with depth writes off, the old depth values
                    // would stay.
                    Rlgl.EnableDepthMask();
                    var depthOnly = cam.Clear == (int)CameraClearFlags.Depth;
                    Rlgl.ClearColor((byte)(cam.Background[0] * 255), (byte)(cam.Background[1] * 255), (byte)(cam.Background[2] * 255), 255);
                    // The call below clears colour and depth together. Masking the colour channels
                    // keeps the picture of the cameras before, over which a depth-only camera
                    // draws.
                    if (depthOnly) Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    if (depthOnly) Rlgl.ColorMask(true, true, true, true);
                    Rlgl.DisableScissorTest();
                }
                Rlgl.Viewport(x, y, w, h);
                var projection = Matrix(cam.Projection);
                var view = Matrix(cam.View);
                Rlgl.MatrixMode(MatrixMode.Projection);
                // Keeps the window's 2D projection on the stack until the matching PopMatrix after
                // the draws.
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                // Reads sixteen floats from the address of the first field, so it depends on the
                // matrix's fields lying in order. In that order they are what OpenGL expects, so
                // nothing is transposed here, unlike the model matrix below.
                Rlgl.MultMatrixf(&projection.M11);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(&view.M11);
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                var depthWrites = true;
                foreach (var d in cam.Draws)
                {
                    // Switches depth writes off once, at the first transparent draw, and leaves
                    // them off. That is right only because the dump lists the opaque draws first;
                    // one listed later would write no depth.
                    if (d.Transparent && depthWrites)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.DisableDepthMask();
                        depthWrites = false;
                    }
                    var program = programs[d.Shader];
                    material.Shader = program;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)Math.Clamp(d.Color[0] * 255, 0, 255), (byte)Math.Clamp(d.Color[1] * 255, 0, 255), (byte)Math.Clamp(d.Color[2] * 255, 0, 255), (byte)Math.Clamp(d.Color[3] * 255, 0, 255));
                    material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture is { } t ? textures[t] : white;
                    var countLoc = GetShaderLocation(program, "_LightCount");
                    // A location below zero means the program has no light count, so it gets
                    // neither the ambient colour nor the lights.
                    if (countLoc >= 0)
                    {
                        // Lights beyond the eighth are dropped, in the order in which the dump
                        // lists them.
                        var n = Math.Min(8, d.Lights.Count);
                        for (var i = 0; i < n; i++)
                        {
                            var l = d.Lights[i];
                            position[i] = new Vector4(l.Position[0], l.Position[1], l.Position[2], l.Position[3]);
                            direction[i] = new Vector4(l.Direction[0], l.Direction[1], l.Direction[2], 0f);
                            colour[i] = new Vector4(l.Color[0], l.Color[1], l.Color[2], 1f);
                            range[i] = l.Range;
                            spot[i] = l.SpotCos;
                        }
                        SetShaderValue(program, GetShaderLocation(program, "_AmbientColor"), new Vector4(d.Ambient[0], d.Ambient[1], d.Ambient[2], d.Ambient[3]), ShaderUniformDataType.Vec4);
                        SetShaderValue(program, countLoc, n, ShaderUniformDataType.Int);
                        // With no lights only the count of 0 is sent, and the arrays in the
                        // program keep what an earlier draw left there.
                        if (n > 0)
                        {
                            SetShaderValueV(program, GetShaderLocation(program, "_LightPosition"), position, ShaderUniformDataType.Vec4, n);
                            SetShaderValueV(program, GetShaderLocation(program, "_LightDirection"), direction, ShaderUniformDataType.Vec4, n);
                            SetShaderValueV(program, GetShaderLocation(program, "_LightColor"), colour, ShaderUniformDataType.Vec4, n);
                            SetShaderValueV(program, GetShaderLocation(program, "_LightRange"), range, ShaderUniformDataType.Float, n);
                            SetShaderValueV(program, GetShaderLocation(program, "_LightSpotCos"), spot, ShaderUniformDataType.Float, n);
                        }
                    }
                    // Raylib's matrix type lays its fields out the other way round, so the model
                    // matrix has to be transposed before it is handed to DrawMesh.
                    var model = Matrix4x4.Transpose(Matrix(d.Model));
                    foreach (var part in meshes[d.Mesh]) DrawMesh(part, material, model);
                }
                // Puts the state back for what follows: pending draws go out first, then depth
                // writes come on again for the next camera's clear, the 2D projection returns and
                // the depth test goes off for the UI.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
            }
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            EndTextureMode(); // the window's viewport and 2D projection again, as the engine's renderer leaves it
            // Drawn last, so the UI lies over the picture of the cameras.
            ui.Draw();
            // Taken in the last timed frame and before EndDrawing, while the finished picture is
            // still in the buffer being drawn to.
            if (counted == frames - 1 && Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_SHOTS") is { Length: > 0 } shots)
                TakeScreenshot(Path.Combine(shots, $"{scene}-raylib.png"));
            EndDrawing();
            f++;
            // Rises only once the clocks have started, so the loop ends after exactly the number
            // of timed frames asked for.
            if (counted >= 0) counted++;
        }
        // Read straight after the last frame, so the memory report isn't part of the frame time.
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        MemoryBreakdown.WriteIfAsked($"{scene}-raylib");
        s_CpuMilliseconds = (ProcessorTime() - cpuStart).TotalMilliseconds / frames;
        s_MainMilliseconds = (ThreadTime() - mainStart).TotalMilliseconds / frames;
        CloseWindow();
        return ms;
    }
}
