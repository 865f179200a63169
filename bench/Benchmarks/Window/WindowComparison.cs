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
/// capture and renderer at the lowest quality level, once drawn by Raylib directly (<c>DrawMesh</c> for each) with the
/// engine's lit program and the same light, which the picture needs (Raylib's unlit default material, which draws the
/// primitives without lighting, is reported beside it for reference).
/// Each side runs in its own process (Raylib opens one window per process), taking turns, three rounds by default.
/// Goal: the engine's frame under 1.2 times Raylib's.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- window [primitives] [frames] [level] [rounds] [full]</c>
/// ("full" also runs the engine with every material on its program's full form, the way it drew before the plain forms).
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
            var samples = RaylibHost.SamplesFor(QualitySettings.Levels[sideLevel]) > 0;
            var ms = args[2] switch
            {
                "engine" => Engine(count, frames, sideLevel, plain: true),
                "engine-full" => Engine(count, frames, sideLevel, plain: false),
                "raylib-unlit" => RaylibAlone(count, frames, samples, lit: false),
                _ => RaylibAlone(count, frames, samples, lit: true),
            };
            Console.WriteLine(FormattableString.Invariant($"RESULT {ms:0.0000}"));
            return 0;
        }
        var primitives = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var measured = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 600;
        var levelIndex = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        var rounds = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 3;
        var engine = new List<double>();
        var raylib = new List<double>();
        var unlit = new List<double>();
        var ratios = new List<double>();
        // "full": the engine also with every material on its program's full form (as it drew before the plain forms)
        var full = args.Length > 5 && args[5] == "full" ? new List<double>() : null;
        for (var round = 0; round < rounds; round++)
        {
            // the sides take turns starting, so a change in the machine's load falls on each side alike
            if (round % 2 == 0)
            {
                raylib.Add(Side("raylib", primitives, measured, levelIndex));
                engine.Add(Side("engine", primitives, measured, levelIndex));
            }
            else
            {
                engine.Add(Side("engine", primitives, measured, levelIndex));
                raylib.Add(Side("raylib", primitives, measured, levelIndex));
            }
            unlit.Add(Side("raylib-unlit", primitives, measured, levelIndex));
            full?.Add(Side("engine-full", primitives, measured, levelIndex));
            ratios.Add(engine[^1] / raylib[^1]);
            var fullText = full is null ? "" : FormattableString.Invariant($", engine with full programs {full[^1]:0.000} ms");
            Console.WriteLine(FormattableString.Invariant($"round {round + 1}: raylib alone {raylib[^1]:0.000} ms (unlit default material {unlit[^1]:0.000} ms), engine {engine[^1]:0.000} ms a frame: {ratios[^1]:0.00}{fullText}"));
        }
        var e = Median(engine);
        var r = Median(raylib);
        var u = Median(unlit);
        var level = QualitySettings.Levels[levelIndex];
        Console.WriteLine(FormattableString.Invariant($"{primitives} primitives at {Width}x{Height}, quality level {level.Name} (anti-aliasing {RaylibHost.SamplesFor(level)}), {measured} frames a run (medians of {rounds} runs):"));
        Console.WriteLine(FormattableString.Invariant($"  raylib alone with the engine's lit program {r:0.000} ms a frame, engine {e:0.000} ms a frame: {e / r:0.00} times (each round's own ratio: median {Median(ratios):0.00}, {ratios.Min():0.00}-{ratios.Max():0.00}; goal: under 1.2)"));
        Console.WriteLine(FormattableString.Invariant($"  raylib alone unlit (its default material, no lighting) {u:0.000} ms a frame: the engine {e / u:0.00} times that"));
        if (full is not null)
        {
            var fr = full.Zip(raylib, (a, b) => a / b).ToList();
            Console.WriteLine(FormattableString.Invariant($"  engine with every material on its full program {Median(full):0.000} ms a frame: {Median(full) / r:0.00} times raylib lit (rounds {fr.Min():0.00}-{fr.Max():0.00}), {Median(full) / u:0.00} times raylib unlit"));
        }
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

    private static double Engine(int count, int frames, int level, bool plain)
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        QualitySettings.SetQualityLevel(level);
        using var host = new RaylibHost(new WindowOptions { Width = Width, Height = Height, Uncapped = true, ShowOverlay = false, Frames = WarmUp + frames + 1, FixedFrameDelta = 1 / 60.0 });
        host.Open();
        host.Renderer.PlainSurfaces = plain;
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

    private static unsafe double RaylibAlone(int count, int frames, bool antiAliasing, bool lit)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | (antiAliasing ? Raylib_cs.ConfigFlags.Msaa4xHint : 0));
        InitWindow(Width, Height, "raylib alone");
        SetTargetFPS(0);
        var scene = new RaylibPrimitives(count, lit);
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

    /// <summary>
    /// Raylib's side of the same scene: the engine's meshes uploaded once, each drawn with <c>DrawMesh</c>. Lit (the
    /// default) draws them through the engine's standard program, in the plain form the engine gives materials without
    /// effects, lit by the same sun and ambient light: the picture the game's look needs. Unlit draws them with
    /// Raylib's default material, which leaves out the lighting the game's picture has.
    /// </summary>
    internal sealed class RaylibPrimitives
    {
        private readonly Raylib_cs.Mesh[][] m_Meshes;
        private readonly Raylib_cs.Material m_Material;
        private readonly Matrix4x4[] m_Transforms;
        private readonly Raylib_cs.Camera3D m_Camera;

        public RaylibPrimitives(int count, bool lit = true)
        {
            m_Meshes = s_Kinds.Select(k => GpuCache.Upload(Mesh.GetPrimitive(k)).ToArray()).ToArray();
            m_Material = LoadMaterialDefault();
            if (lit) m_Material.Shader = LitProgram();
            m_Transforms = new Matrix4x4[count];
            for (var i = 0; i < count; i++)
            {
                var p = PlaceOf(i, count);
                // the engine's space mirrored into Raylib's: the mesh too, so its fronts stay the faces drawn
                m_Transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-p.X, p.Y, p.Z));
            }
            m_Camera = new Raylib_cs.Camera3D(new Vector3(-s_Eye.X, s_Eye.Y, s_Eye.Z), new Vector3(-s_Target.X, s_Target.Y, s_Target.Z), Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
        }

        /// <summary>The standard program's plain form with the engine side's lights: the sun (a directional light looking along +Z, white, intensity 1) over the default ambient.</summary>
        private static Raylib_cs.Shader LitProgram()
        {
            var source = ShaderSources.Get(BuiltInShaders.Standard)!;
            var shader = LoadShaderFromMemory(source.Vertex, BuiltInShaders.WithDefine(source.Fragment, BuiltInShaders.NoEffects));
            if (!IsShaderValid(shader) || shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the standard program did not compile");
            var ambient = RenderSettings.AmbientFor(0);
            SetShaderValue(shader, GetShaderLocation(shader, "_AmbientColor"), new Vector4(ambient.R, ambient.G, ambient.B, ambient.A), Raylib_cs.ShaderUniformDataType.Vec4);
            SetShaderValue(shader, GetShaderLocation(shader, "_LightCount"), 1, Raylib_cs.ShaderUniformDataType.Int);
            SetShaderValueV(shader, GetShaderLocation(shader, "_LightPosition"), new[] { Vector4.Zero }, Raylib_cs.ShaderUniformDataType.Vec4, 1);
            SetShaderValueV(shader, GetShaderLocation(shader, "_LightDirection"), new[] { new Vector4(0f, 0f, 1f, 0f) }, Raylib_cs.ShaderUniformDataType.Vec4, 1);
            SetShaderValueV(shader, GetShaderLocation(shader, "_LightColor"), new[] { Vector4.One }, Raylib_cs.ShaderUniformDataType.Vec4, 1);
            SetShaderValueV(shader, GetShaderLocation(shader, "_LightRange"), new[] { 10f }, Raylib_cs.ShaderUniformDataType.Float, 1);
            SetShaderValueV(shader, GetShaderLocation(shader, "_LightSpotCos"), new[] { 1f }, Raylib_cs.ShaderUniformDataType.Float, 1);
            return shader;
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
