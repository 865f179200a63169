using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using static Raylib_cs.Raylib;

namespace Benchmarks.Window;

/// <summary>
/// The window's cost against Raylib alone: the same primitives (the engine's own meshes) in a 1280x720 window with
/// the same settings (no anti-aliasing, no vertical sync, no frame cap), once through the engine's frame loop,
/// capture and renderer at the lowest quality level, once drawn by Raylib directly with its default material.
/// Each side runs in its own process (Raylib opens one window per process), alternating, three rounds.
/// Goal: the engine's frame under 1.2 times Raylib's at 100 primitives.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- window [primitives] [frames] [level]</c>
/// (level: the quality level's index, 0 by default; with one that has anti-aliasing both sides draw with 4 samples).
/// </summary>
public static class WindowComparison
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int WarmUp = 120;
    private static readonly PrimitiveType[] s_Kinds = { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };
    private static readonly Vector3 s_Eye = new(0f, 9f, -16f);
    private static readonly Vector3 s_Target = new(0f, 0f, 6f);

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "hud") return HudWindowComparison.Run(args);
        if (args.Length > 1 && args[1] is "raid" or "merge") return ShippedFrameComparison.Run(args);
        if (args.Length > 1 && args[1] == "start") return ColdStart.Run(args);
        if (args.Length >= 6 && args[1] == "side")
        {
            var count = int.Parse(args[3], CultureInfo.InvariantCulture);
            var frames = int.Parse(args[4], CultureInfo.InvariantCulture);
            var sideLevel = int.Parse(args[5], CultureInfo.InvariantCulture);
            var ms = args[2] == "engine" ? Engine(count, frames, sideLevel) : RaylibAlone(count, frames, RaylibHost.SamplesFor(QualitySettings.Levels[sideLevel]) > 0);
            Console.WriteLine(FormattableString.Invariant($"RESULT {ms:0.0000}"));
            return 0;
        }
        var primitives = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var measured = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        var levelIndex = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        var engine = new List<double>();
        var raylib = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            raylib.Add(Side("raylib", primitives, measured, levelIndex));
            engine.Add(Side("engine", primitives, measured, levelIndex));
            Console.WriteLine(FormattableString.Invariant($"round {round + 1}: raylib alone {raylib[^1]:0.000} ms, engine {engine[^1]:0.000} ms a frame"));
        }
        var e = Median(engine);
        var r = Median(raylib);
        var level = QualitySettings.Levels[levelIndex];
        Console.WriteLine(FormattableString.Invariant($"{primitives} primitives at {Width}x{Height}, quality level {level.Name} (anti-aliasing {RaylibHost.SamplesFor(level)}), {measured} frames a run (medians of 3 runs):"));
        Console.WriteLine(FormattableString.Invariant($"  raylib alone {r:0.000} ms a frame, engine {e:0.000} ms a frame: {e / r:0.00} times (goal: under 1.2)"));
        return 0;
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static double Side(string side, int primitives, int frames, int level) =>
        RunSide(side, "window", "side", side, primitives.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture));

    /// <summary>Runs one side in a new process with these arguments and reads its milliseconds a frame.</summary>
    internal static double RunSide(string side, params string[] arguments)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(WindowComparison).Assembly.Location);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the {side} side gave no result (exit {p.ExitCode}):\n{output}\n{errors}");
        return double.Parse(line["RESULT ".Length..], CultureInfo.InvariantCulture);
    }

    internal static Vector3 PlaceOf(int i, int count)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        return new Vector3((i % side - (side - 1) / 2f) * 2f, 0.5f, i / side * 2f);
    }

    private static double Engine(int count, int frames, int level)
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        QualitySettings.SetQualityLevel(level);
        using var host = new RaylibHost(new WindowOptions { Width = Width, Height = Height, Uncapped = true, ShowOverlay = false, Frames = WarmUp + frames + 1, FixedFrameDelta = 1 / 60.0 });
        host.Open();
        EngineScene(count);
        long start = 0, end = 0;
        EngineRuntime.AddHook(FramePhase.FrameStart, () =>
        {
            if (Time.FrameCount == WarmUp) start = Stopwatch.GetTimestamp();
            else if (Time.FrameCount == WarmUp + frames) end = Stopwatch.GetTimestamp();
        });
        host.Run();
        return Stopwatch.GetElapsedTime(start, end).TotalMilliseconds / frames;
    }

    private static unsafe double RaylibAlone(int count, int frames, bool antiAliasing)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | (antiAliasing ? Raylib_cs.ConfigFlags.Msaa4xHint : 0));
        InitWindow(Width, Height, "raylib alone");
        SetTargetFPS(0);
        var scene = new RaylibPrimitives(count);
        long start = 0;
        for (var f = 0; f < WarmUp + frames; f++)
        {
            if (f == WarmUp) start = Stopwatch.GetTimestamp();
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(25, 25, 30, 255));
            scene.Draw();
            EndDrawing();
        }
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        CloseWindow();
        return ms;
    }

    /// <summary>The engine's side of the scene: the camera, a sun and the primitives on their grid.</summary>
    internal static void EngineScene(int count)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = s_Eye;
        cam.Transform.LookAt(s_Target);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        new SceneObject("Sun").AddComponent<Light>().Type = LightType.Directional;
        for (var i = 0; i < count; i++) Primitives.Create(s_Kinds[i % s_Kinds.Length], "P" + i).Transform.Position = PlaceOf(i, count);
    }

    /// <summary>Raylib's side of the same scene: the engine's meshes uploaded once, drawn with Raylib's default material.</summary>
    internal sealed class RaylibPrimitives
    {
        private readonly Raylib_cs.Mesh[][] m_Meshes;
        private readonly Raylib_cs.Material m_Material;
        private readonly Matrix4x4[] m_Transforms;
        private readonly Raylib_cs.Camera3D m_Camera;

        public RaylibPrimitives(int count)
        {
            m_Meshes = s_Kinds.Select(k => GpuCache.Upload(Mesh.GetPrimitive(k)).ToArray()).ToArray();
            m_Material = LoadMaterialDefault();
            m_Transforms = new Matrix4x4[count];
            for (var i = 0; i < count; i++)
            {
                var p = PlaceOf(i, count);
                m_Transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-p.X, p.Y, p.Z));
            }
            m_Camera = new Raylib_cs.Camera3D(new Vector3(-s_Eye.X, s_Eye.Y, s_Eye.Z), new Vector3(-s_Target.X, s_Target.Y, s_Target.Z), Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
        }

        public void Draw()
        {
            BeginMode3D(m_Camera);
            for (var i = 0; i < m_Transforms.Length; i++)
                foreach (var part in m_Meshes[i % m_Meshes.Length]) DrawMesh(part, m_Material, m_Transforms[i]);
            EndMode3D();
        }
    }
}
