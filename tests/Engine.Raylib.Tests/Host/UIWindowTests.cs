using System.Numerics;
using Engine.UI;

namespace Engine.Raylib.Tests.Host;

/// <summary>The UI drawn by the window host, in this process (the only in-process window of the test run).</summary>
public sealed class UIWindowTests
{
    [SkippableFact]
    public void The_widget_gallery_draws_its_panel_button_and_text_over_the_scene_a_mask_clips_a_nested_canvas_and_a_raw_image_shows_a_render_texture()
    {
        WindowTest.RequireDisplay();
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-ui-{Guid.NewGuid():N}.png");
        try
        {
            WidgetGallery.Build();
            BuildMaskedStrip();
            BuildGlyphLabels();
            BuildRenderTextureImage();
            using (var host = new RaylibHost(new WindowOptions { Frames = 3, ScreenshotPath = shot, FixedFrameDelta = 1 / 60.0, ShowOverlay = false }))
            {
                WindowTest.Open(host);
                host.Run();
                Assert.True(host.UsesGpuMeshes, "the lighting shader should compile on OpenGL 3.3");
                // an atlas holds printable ASCII and what its texts used: the glyph label's size has the omega too
                var fonts = host.UI.Fonts.ToList();
                Assert.Contains(fonts, f => f.Size == GlyphSize && f.Glyphs == 96);
                Assert.All(fonts, f => Assert.InRange(f.Glyphs, 95, 160));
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
            // the nested canvas's magenta strip shows only inside the 200 x 100 view at x 100..300, y 560..660 (window pixels)
            int inside = 0, outside = 0;
            for (var y = 590; y < 630; y += 2)
                for (var x = 0; x < 560; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    if (!(r > 230 && g < 30 && b > 230)) continue;
                    if (x >= 100 && x < 300) inside++;
                    else outside++;
                }
            // the render texture, cleared to orange, fills its raw image at x 980..1180, y 560..660
            int orange = 0;
            for (var y = 570; y < 650; y += 2)
                for (var x = 990; x < 1170; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    if (Near(r, 255) && Near(g, 128) && Near(b, 0)) orange++;
                }
            Assert.True(orange > 3_000, $"render texture pixels: {orange}");
            Assert.True(inside > 1_800, $"magenta inside the view: {inside}");
            Assert.True(outside < 40, $"magenta outside the view: {outside}");
            Assert.True(panel > 20_000, $"panel pixels: {panel}");
            Assert.True(button > 500, $"button pixels: {button}");
            Assert.True(bright > 100, $"text pixels: {bright}");
            // a character outside ASCII draws its own glyph, not the font's fallback question mark
            int omega = 0, question = 0, apart = 0;
            for (var y = 100; y < 100 + GlyphSize + 10; y++)
                for (var x = 0; x < GlyphSize; x++)
                {
                    var a = png[1000 + x, y].r > 128;
                    var b = png[1100 + x, y].r > 128;
                    if (a) omega++;
                    if (b) question++;
                    if (a != b) apart++;
                }
            Assert.True(omega > 100 && question > 100, $"glyph pixels: omega {omega}, question mark {question}");
            Assert.True(apart > 100, $"the omega and the question mark look alike ({apart} pixels apart)");
        }
        finally
        {
            Log.WriteToConsole = true;
            File.Delete(shot);
            EngineRuntime.Reset();
        }
    }

    /// <summary>A small scroll view on its own canvas: a 600 px strip inside a 200 px mask, the strip on a nested canvas that sorts on its own.</summary>
    private static void BuildMaskedStrip()
    {
        var canvas = new SceneObject("Strip Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var view = RectTransform.Create("View", canvas.Transform);
        view.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-440, -250), new Vector2(200, 100));
        view.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.3f, 0.1f);
        view.SceneObject.AddComponent<RectMask2D>();
        var strip = RectTransform.Create("Strip", view.Transform);
        strip.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 40));
        var nested = strip.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 20;
        strip.SceneObject.AddComponent<Image>().Color = new Color(1f, 0f, 1f);
    }

    private const int GlyphSize = 61;

    /// <summary>An omega and a question mark, white on black, at a size nothing else uses, at window x 1000 and 1100, y 100.</summary>
    private static void BuildGlyphLabels()
    {
        var canvas = new SceneObject("Glyph Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = 30;
        foreach (var (text, x) in new[] { ("\u03A9", 1000f), ("?", 1100f) })
        {
            var box = RectTransform.Create(text, canvas.Transform);
            box.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -100), new Vector2(GlyphSize + 20, GlyphSize + 20));
            box.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f);
            var label = RectTransform.Create("Label", box);
            label.Stretch();
            var t = label.SceneObject.AddComponent<Text>();
            t.FontSize = GlyphSize;
            t.Color = Color.White;
            t.Text = text;
        }
    }

    /// <summary>A raw image showing a render texture that was cleared to orange (it drew white before the UI bound render textures).</summary>
    private static void BuildRenderTextureImage()
    {
        var canvas = new SceneObject("Picture Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = 30;
        var rect = RectTransform.Create("Picture", canvas.Transform);
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(440, -250), new Vector2(200, 100));
        var texture = new RenderTexture(64, 32);
        texture.Create();
        texture.Clear(new Color(1f, 0.5f, 0f));
        rect.SceneObject.AddComponent<RawImage>().Texture = texture;
    }

    private static bool Near(byte value, int expected) => Math.Abs(value - expected) <= 6;
}
