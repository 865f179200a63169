using System.Numerics;
using Engine.Raylib.Tests.Host;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>
/// Opens the window in this process for one small scene, runs a few frames and reads the screenshot back.
/// Skips the calling test when there is no display; fails it when the window does not open on one.
/// </summary>
internal static class SceneWindow
{
    public const int Width = 640;
    public const int Height = 360;

    public sealed record Result(Png Shot, RaylibRenderer.Stats Stats, IReadOnlyList<string> FailedShaders, IReadOnlyList<string> Problems, int LightsBound = 0, int AntiAliasing = 0, int PlainDraws = 0);

    /// <param name="level">The quality level the window opens at (its anti-aliasing), the first one by default.</param>
    public static Result Render(Action build, int frames = 3, Action<RaylibRenderer>? configure = null, int level = 0)
    {
        WindowTest.RequireDisplay();
        EngineRuntime.Reset();
        QualitySettings.SetQualityLevel(level);
        Log.WriteToConsole = false;
        var problems = new List<string>();
        void Logged(LogType type, string text)
        {
            if (type is LogType.Error or LogType.Exception || (type == LogType.Warning && !text.Contains("audio"))) problems.Add(text);
        }
        Log.MessageLogged += Logged;
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-scene-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new RaylibHost(new WindowOptions { Width = Width, Height = Height, Frames = frames, ScreenshotPath = shot, FixedFrameDelta = 1 / 60.0, ShowOverlay = false });
            WindowTest.Open(host);
            host.Renderer.CompileShaders();
            configure?.Invoke(host.Renderer);
            build();
            host.Run();
            return new Result(Png.Read(shot), host.Renderer.LastStats, host.Renderer.FailedShaders.ToArray(), problems.ToArray(), host.Renderer.LastLightsBound, host.AntiAliasing, host.Renderer.LastPlainDraws);
        }
        finally
        {
            Log.MessageLogged -= Logged;
            Log.WriteToConsole = true;
            if (Environment.GetEnvironmentVariable("RAIDMERGE_KEEP_SHOTS") is { Length: > 0 } keep && File.Exists(shot))
                File.Copy(shot, Path.Combine(keep, $"{Environment.StackTrace.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Tests.Rendering.SceneRenderingTests."))?.Split('(')[0].Split('.').Last() ?? "shot"}.png"), true);
            File.Delete(shot);
        }
    }

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>, clearing to a solid colour.</summary>
    public static Camera MakeCamera(Vector3 position, Vector3 target, Color background, string name = "camera")
    {
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.LookRotation(target - position, Vector3.UnitY);
        var c = o.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = background;
        return c;
    }

    public static SceneObject Primitive(PrimitiveType type, Vector3 position, Color color, float scale = 1f, int layer = 0, string? name = null)
    {
        var o = Primitives.Create(type, name);
        o.Transform.Position = position;
        o.Transform.LocalScale = Vector3.One * scale;
        o.Layer = layer;
        o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = color };
        return o;
    }

    /// <summary>The screenshot pixel (top-left origin) where a world point shows in the camera.</summary>
    public static (int x, int y) PixelOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Screen.Height - 1 - s.Y));
    }

    public static (byte r, byte g, byte b) At(Png png, (int x, int y) p)
    {
        var (r, g, b, _) = png[Math.Clamp(p.x, 0, png.Width - 1), Math.Clamp(p.y, 0, png.Height - 1)];
        return (r, g, b);
    }

    /// <summary>Whether any pixel within <paramref name="radius"/> of the point passes the test.</summary>
    public static bool Near(Png png, (int x, int y) p, int radius, Func<byte, byte, byte, bool> test)
    {
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
            {
                var x = p.x + dx;
                var y = p.y + dy;
                if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
                var (r, g, b, _) = png[x, y];
                if (test(r, g, b)) return true;
            }
        return false;
    }

    public static float Brightness((byte r, byte g, byte b) c) => (c.r + c.g + c.b) / 3f;
}
