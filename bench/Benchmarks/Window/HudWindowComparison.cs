using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.UI;
using Game.HUD;
using Game.Navigation;
using Game.UIFramework;
using Game.UIFramework.HUD;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Benchmarks.Window;

/// <summary>
/// The raid HUD's cost in the window: the engine's frame with the shipped HUD menu over 100 primitives (its stick,
/// both gadget buttons, the interact button, energy bar, units, pause, map and bag buttons, the clock) against Raylib
/// alone drawing the same primitives and the same UI triangles (with their textures, read from each texture's source
/// file) and labels, read from the engine's own draw list of a first run. Each side runs in its own process, alternating, three rounds. Goal: under 1.2 times Raylib's frame.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- window hud [frames]</c>
/// The resident memory of the shipped game in a raid (goal: under 256 MB): <c>... -- window hud memory [frames]</c>
/// </summary>
public static class HudWindowComparison
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int WarmUp = 120;
    private const int Primitives = 100;

    internal sealed record Triangles(string? Texture, float[] Vertices, int[] Indices);

    internal sealed record Label(string Text, string Font, float Size, float X, float Y, byte R, byte G, byte B, byte A);

    internal sealed record DrawList(List<Triangles> Meshes, List<Label> Labels);

    public static int Run(string[] args)
    {
        if (args.Length > 2 && args[2] == "memory")
            return RaidMemory(args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1200, args.Length > 4 && args[4] == "split");
        if (args.Length >= 5 && args[2] == "side")
        {
            var frames = int.Parse(args[4], CultureInfo.InvariantCulture);
            var file = args[5];
            var ms = args[3] == "engine" ? Engine(frames, file) : RaylibAlone(frames, file);
            Console.WriteLine(FormattableString.Invariant($"RESULT {ms:0.0000}"));
            return 0;
        }
        var measured = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        var list = Path.Combine(Path.GetTempPath(), $"raidmerge-hud-draws-{Environment.ProcessId}.json");
        try
        {
            // a first engine run writes the HUD's draw list for Raylib alone to draw
            Side("engine", 30, list);
            var engine = new List<double>();
            var raylib = new List<double>();
            for (var round = 0; round < 3; round++)
            {
                raylib.Add(Side("raylib", measured, list));
                engine.Add(Side("engine", measured, list));
                Console.WriteLine(FormattableString.Invariant($"round {round + 1}: raylib alone {raylib[^1]:0.000} ms, engine with the HUD {engine[^1]:0.000} ms a frame"));
            }
            var drawn = JsonSerializer.Deserialize<DrawList>(File.ReadAllText(list))!;
            var e = Median(engine);
            var r = Median(raylib);
            Console.WriteLine(FormattableString.Invariant($"{Primitives} primitives and the raid HUD ({drawn.Meshes.Count} UI meshes, {drawn.Labels.Count} labels) at {Width}x{Height}, {measured} frames a run (medians of 3 runs):"));
            Console.WriteLine(FormattableString.Invariant($"  raylib alone {r:0.000} ms a frame, engine {e:0.000} ms a frame: {e / r:0.00} times (goal: under 1.2)"));
            return 0;
        }
        finally
        {
            File.Delete(list);
        }
    }

    /// <summary>
    /// The shipped App in the window with its own server and a new player: the log-in, the tutorial's hall raid with its
    /// HUD and dialogue for the rest of the frames (0.05 s each). Its resident memory is read every 50 ms; the peak
    /// covers the whole run, so it bounds the raid's.
    /// </summary>
    /// <remarks>
    /// Split (<c>window hud memory [frames] split</c>): the server runs in a process of its own (the stand-alone
    /// server, seeded as the App seeds its own) and the App, started without one, connects to it; both processes' peaks
    /// are reported, which shows the embedded server's share of the App's memory.
    /// </remarks>
    private static int RaidMemory(int frames, bool split = false)
    {
        // the App as it ships: its own build output, with its ahead-of-time images (the copy beside the benchmark has only IL)
        // (or another build of it, named by RAIDMERGE_BENCH_APP, to set one build beside another)
        var app = Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_APP") is { Length: > 0 } other ? Path.GetFullPath(other) : ColdStart.AppPath();
        var data = Directory.CreateTempSubdirectory("raidmerge-bench-memory-");
        Process? server = null;
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            var serverPort = "0";
            if (split)
            {
                var port = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
                var serverInfo = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                var seed = Path.Combine(Application.ContentPath, "Server", "NewPlayer.json");
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Server.dll"), "--port", "0", "--db", Path.Combine(data.FullName, "server.db"), "--seed", seed })
                    serverInfo.ArgumentList.Add(a);
                server = Process.Start(serverInfo)!;
                server.OutputDataReceived += (_, e) =>
                {
                    const string marker = "listening on port ";
                    var at = e.Data?.IndexOf(marker, StringComparison.Ordinal) ?? -1;
                    if (at >= 0) port.TrySetResult(e.Data![(at + marker.Length)..].Split(' ')[0]);
                };
                server.ErrorDataReceived += (_, _) => { };
                server.BeginOutputReadLine();
                server.BeginErrorReadLine();
                if (!port.Task.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the server did not say its port");
                serverPort = port.Task.Result;
            }
            foreach (var a in new[] { app, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.05", "--server-port", serverPort }) info.ArgumentList.Add(a);
            if (split) info.ArgumentList.Add("--no-server");
            info.Environment["RAIDMERGE_DATA_DIR"] = data.FullName;
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            long peak = 0, last = 0;
            var samples = new List<long>();
            long serverPeak = 0;
            while (!p.HasExited)
            {
                // the kernel brings its high-water mark up to date only now and then, so a sample can stand above it
                var (rss, hwm) = Resident(p.Id);
                if (hwm > 0) (peak, last) = (Math.Max(peak, Math.Max(hwm, rss)), rss);
                if (rss > 0) samples.Add(rss);
                if (server is not null && Resident(server.Id).Peak is > 0 and var sp) serverPeak = sp;
                Thread.Sleep(50);
            }
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the App failed (exit {p.ExitCode}):\n{output.Result}\n{errors.Result}");
            // the second half of the run is the raid
            var raid = samples.Skip(samples.Count / 2).ToList();
            Console.WriteLine(FormattableString.Invariant($"the shipped game ({app}) in the tutorial's hall raid with the HUD, {frames} frames in the window (load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}):"));
            Console.WriteLine(FormattableString.Invariant($"  resident memory{(split ? " of the App without its server" : "")}: peak {peak / 1024.0:0.0} MB, in the raid {raid.Average() / 1024.0:0.0} MB on average, {last / 1024.0:0.0} MB at the end (goal: under 256 MB)"));
            if (split) Console.WriteLine(FormattableString.Invariant($"  the server alone in its own process: peak {serverPeak / 1024.0:0.0} MB"));
            return 0;
        }
        finally
        {
            if (server is not null)
            {
                try { server.Kill(); server.WaitForExit(); } catch (InvalidOperationException) { }
                server.Dispose();
            }
            data.Delete(true);
        }
    }

    /// <summary>A process's resident and peak resident kilobytes (0 when it has gone).</summary>
    private static (long Rss, long Peak) Resident(int pid)
    {
        try
        {
            long rss = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
            }
            return (rss, peak);
        }
        catch (IOException)
        {
            return (0, 0);
        }
    }

    private static long Kilobytes(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static double Median(List<double> values) => WindowComparison.Median(values);

    private static double Side(string side, int frames, string list) =>
        WindowComparison.RunSide(side, "window", "hud", "side", side, frames.ToString(CultureInfo.InvariantCulture), list);

    /// <summary>The shipped HUD as a raid shows it in phase 1: opened, its gadget buttons in their slots, pause and map shown.</summary>
    private static void BuildHud()
    {
        Application.ContentPath = null!;
        var root = new SceneObject("RaidUI");
        RectTransform.Of(root).Stretch();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(Width, Height);
        scaler.MatchWidthOrHeight = 0.5f;
        var hud = EngineObject.Instantiate(AssetDatabase.Load<HUDMenuViewModel>("UI/Menus/HUD.json"), root.Transform);
        hud.SetUp(10);
        hud.SceneObject.SetActive(true);
        hud.SetInteration(true);
        var button = AssetDatabase.Load<GadgetButtonViewModel>("UI/HUD/GadgetButtonAim.json");
        foreach (var slot in new[] { hud.m_Gadget1!, hud.m_Gadget2! })
        {
            slot.SetActive(true);
            EngineObject.Instantiate(button, slot.Transform).SceneObject.SetActive(true);
        }
        hud.m_QuitButton!.SceneObject.SetActive(true);
        hud.m_MapButton!.SceneObject.SetActive(true);
        // the raid canvas's clock
        var clock = RectTransform.Create("Clock", root.Transform);
        clock.AnchorMin = clock.AnchorMax = clock.Pivot = new Vector2(0.5f, 1f);
        clock.AnchoredPosition = new Vector2(0, -18);
        clock.SizeDelta = new Vector2(170, 66);
        clock.SceneObject.AddComponent<Image>().Sprite = AssetDatabase.Load<Sprite>("UI/Sprites/hud_backing.png");
        var time = RectTransform.Create("Time", clock);
        time.Stretch();
        var text = time.SceneObject.AddComponent<Text>();
        text.FontSize = 42;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Text = "2:53";
    }

    private static void WriteDrawList(string file) => File.WriteAllText(file, JsonSerializer.Serialize(CaptureDrawList()));

    /// <summary>The UI's draw list as it stands: its triangles (with their texture files) and labels.</summary>
    internal static DrawList CaptureDrawList()
    {
        var meshes = new List<Triangles>();
        var labels = new List<Label>();
        foreach (var c in UISystem.DrawList.Commands)
        {
            if (c.Kind == UIDrawKind.Text)
            {
                var col = RaylibRenderer.ToRaylib(c.Color);
                labels.Add(new Label(c.Text, c.FontPath, c.FontSize, c.Position.X, c.Position.Y, col.R, col.G, col.B, col.A));
                continue;
            }
            var v = new float[c.Vertices.Length * 8];
            for (var i = 0; i < c.Vertices.Length; i++)
            {
                var x = c.Vertices[i];
                var col = RaylibRenderer.ToRaylib(x.Color);
                (v[i * 8], v[i * 8 + 1], v[i * 8 + 2], v[i * 8 + 3]) = (x.Position.X, x.Position.Y, x.Uv.X, x.Uv.Y);
                (v[i * 8 + 4], v[i * 8 + 5], v[i * 8 + 6], v[i * 8 + 7]) = (col.R, col.G, col.B, col.A);
            }
            meshes.Add(new Triangles(TextureFile(c.Texture), v, c.Indices.ToArray()));
        }
        return new DrawList(meshes, labels);
    }

    /// <summary>The image file a UI texture is read from (its source path under the content folder), or null for none.</summary>
    internal static string? TextureFile(Texture? texture) => texture is Texture2D { SourcePath: { Length: > 0 } source }
        ? Path.IsPathRooted(source) ? source : Path.Combine(Application.ContentPath, source)
        : null;

    private static double Engine(int frames, string file)
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        QualitySettings.SetQualityLevel(0);
        using var host = new RaylibHost(new WindowOptions { Width = Width, Height = Height, Uncapped = true, ShowOverlay = false, Frames = WarmUp + frames + 1, FixedFrameDelta = 1 / 60.0 });
        host.Open();
        WindowComparison.EngineScene(Primitives);
        BuildHud();
        long start = 0, end = 0;
        var written = File.Exists(file);
        EngineRuntime.AddHook(FramePhase.FrameStart, () =>
        {
            if (Time.FrameCount == WarmUp)
            {
                start = Stopwatch.GetTimestamp();
                if (!written) WriteDrawList(file);
                written = true;
            }
            else if (Time.FrameCount == WarmUp + frames) end = Stopwatch.GetTimestamp();
        });
        host.Run();
        return Stopwatch.GetElapsedTime(start, end).TotalMilliseconds / frames;
    }

    private static double RaylibAlone(int frames, string file)
    {
        var list = JsonSerializer.Deserialize<DrawList>(File.ReadAllText(file))!;
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        InitWindow(Width, Height, "raylib alone");
        SetTargetFPS(0);
        var scene = new WindowComparison.RaylibPrimitives(Primitives);
        var ui = new RaylibUI(list);
        long start = 0;
        for (var f = 0; f < WarmUp + frames; f++)
        {
            if (f == WarmUp) start = Stopwatch.GetTimestamp();
            BeginDrawing();
            ClearBackground(new RColor(25, 25, 30, 255));
            scene.Draw();
            ui.Draw();
            EndDrawing();
        }
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        CloseWindow();
        return ms;
    }

    /// <summary>Raylib alone drawing a UI draw list: its textures and fonts loaded once, its triangles and labels every frame.</summary>
    internal sealed class RaylibUI
    {
        private readonly DrawList m_List;
        private readonly Dictionary<string, Raylib_cs.Texture2D> m_Textures = new();
        private readonly Dictionary<(string, int), Raylib_cs.Font> m_Fonts = new();

        public RaylibUI(DrawList list, bool needsTextures = true)
        {
            m_List = list;
            foreach (var m in list.Meshes)
                if (m.Texture is { } t && !m_Textures.ContainsKey(t))
                {
                    var loaded = LoadTexture(t);
                    if (!IsTextureValid(loaded)) throw new InvalidOperationException($"the HUD texture '{t}' did not load");
                    SetTextureFilter(loaded, Raylib_cs.TextureFilter.Bilinear);
                    m_Textures[t] = loaded;
                }
            if (needsTextures && !list.Meshes.Any(m => m.Texture is not null)) throw new InvalidOperationException("the HUD's draw list names no texture");
            foreach (var l in list.Labels)
            {
                var key = (l.Font, Math.Max(1, (int)MathF.Round(l.Size)));
                if (!m_Fonts.ContainsKey(key)) m_Fonts[key] = File.Exists(l.Font) ? LoadFontEx(l.Font, key.Item2, null, 0) : GetFontDefault();
            }
        }

        public void Draw()
        {
            var list = m_List;
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.DisableBackfaceCulling();
            foreach (var m in list.Meshes)
            {
                var id = m.Texture is { } t ? m_Textures[t].Id : Raylib_cs.Rlgl.GetTextureIdDefault();
                Raylib_cs.Rlgl.CheckRenderBatchLimit(m.Indices.Length);
                // a begin that changes rlgl's mode resets the draw's texture: bind it after beginning
                Raylib_cs.Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
                Raylib_cs.Rlgl.SetTexture(id);
                Raylib_cs.Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
                Raylib_cs.Rlgl.SetTexture(id);
                foreach (var index in m.Indices)
                {
                    var o = index * 8;
                    Raylib_cs.Rlgl.Color4ub((byte)m.Vertices[o + 4], (byte)m.Vertices[o + 5], (byte)m.Vertices[o + 6], (byte)m.Vertices[o + 7]);
                    Raylib_cs.Rlgl.TexCoord2f(m.Vertices[o + 2], m.Vertices[o + 3]);
                    Raylib_cs.Rlgl.Vertex2f(m.Vertices[o], m.Vertices[o + 1]);
                }
                Raylib_cs.Rlgl.End();
                Raylib_cs.Rlgl.SetTexture(0);
            }
            foreach (var l in list.Labels)
                DrawTextPro(m_Fonts[(l.Font, Math.Max(1, (int)MathF.Round(l.Size)))], l.Text, new Vector2(l.X, l.Y), Vector2.Zero, 0f, l.Size, 0f, new RColor(l.R, l.G, l.B, l.A));
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.EnableBackfaceCulling();
        }
    }
}
