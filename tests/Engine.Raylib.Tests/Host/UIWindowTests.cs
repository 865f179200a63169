using Engine.UI;

namespace Engine.Raylib.Tests.Host;

/// <summary>The UI drawn by the window host, in this process (the only in-process window of the test run).</summary>
public sealed class UIWindowTests
{
    [SkippableFact]
    public void The_widget_gallery_draws_its_panel_button_and_text_over_the_scene()
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-ui-{Guid.NewGuid():N}.png");
        try
        {
            WidgetGallery.Build();
            using (var host = new RaylibHost(new WindowOptions { Frames = 3, ScreenshotPath = shot, FixedFrameDelta = 1 / 60.0, ShowOverlay = false }))
            {
                try { host.Open(); }
                catch (WindowUnavailableException e) { Skip.If(true, $"window test skipped: {e.Message}"); }
                host.Run();
                Assert.True(host.UsesGpuMeshes, "the lighting shader should compile on OpenGL 3.3");
            }
            var png = Png.Read(shot);
            int panel = 0, button = 0, bright = 0;
            for (var y = 0; y < png.Height; y += 2)
                for (var x = 0; x < png.Width; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    if (Near(r, 31) && Near(g, 33) && Near(b, 46)) panel++;        // the dark panel (0.12, 0.13, 0.18)
                    if (Near(r, 51) && Near(g, 140) && Near(b, 242)) button++;     // the blue button (0.2, 0.55, 0.95)
                    if (r > 200 && g > 200 && b > 200) bright++;                    // white text
                }
            Assert.True(panel > 20_000, $"panel pixels: {panel}");
            Assert.True(button > 500, $"button pixels: {button}");
            Assert.True(bright > 100, $"text pixels: {bright}");
        }
        finally
        {
            Log.WriteToConsole = true;
            File.Delete(shot);
            EngineRuntime.Reset();
        }
    }

    private static bool Near(byte value, int expected) => Math.Abs(value - expected) <= 6;
}
