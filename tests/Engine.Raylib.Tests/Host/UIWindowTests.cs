/*
 * Draws UI scenes through a RaylibHost opened in this process and judges them by counting coloured
 * pixels in the screenshot it writes. Both tests follow one order: reset the engine, build the
 * scene, open and run the host for a fixed number of frames, query its renderer before it is
 * disposed, then read the picture. The Build methods place their objects at fixed spots that the
 * pixel scans repeat as plain numbers, so a layout change has to be made in both places. Engine
 * and log state are static, which is why each test restores them in its finally block.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Raylib.Tests.Host;

/// <summary>The UI drawn by the window host, in this process (the only in-process window of the test run).</summary>
public sealed class UIWindowTests
{
    /// <summary>
    /// Renders one picture holding four independent pieces, each on its own area of the window, and
    /// checks them with separate scans. The display check stands before the try, so a skipped run
    /// changes no engine state.
    /// </summary>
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
            // Three frames at a fixed step make the picture independent of the machine's speed.
            // The host's font and mesh queries stay inside this block, while the file is read
            // after it.
            using (var host = new RaylibHost(new WindowOptions { Frames = 3, ScreenshotPath = shot, FixedFrameDelta = 1 / 60.0, ShowOverlay = false }))
            {
                WindowTest.Open(host);
                host.Run();
                Assert.True(host.UsesGpuMeshes, "the lighting shader should compile on OpenGL 3.3");
                // an atlas holds printable ASCII and what its texts used: the glyph label's size has the omega too
                var fonts = host.UI.Fonts.ToList();
                // Printable ASCII is 95 characters, from space to tilde, so 95 and the omega make
                // 96. The atlas is found by its size, which only the glyph labels use.
                Assert.Contains(fonts, f => f.Size == GlyphSize && f.Glyphs == 96);
                Assert.All(fonts, f => Assert.InRange(f.Glyphs, 95, 160));
            }
            var png = Png.Read(shot);
            int panel = 0, button = 0, bright = 0;
            // The scan takes every second pixel on both axes, so each count stands for about four
            // times as many pixels and the limits below are set for samples.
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
            // These rows are the strip's own height: 40 px centred in the view at y 610, thus 590
            // to 630. Unclipped, its 600 px would span x -100 to 500, so the scan runs to 560 to
            // catch a spill on either side.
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
            // Keeps 10 px inside the image's edges, which gives 40 rows of 90 samples, 3,600 at
            // best against the 3,000 asked for.
            for (var y = 570; y < 650; y += 2)
                for (var x = 990; x < 1170; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    if (Near(r, 255) && Near(g, 128) && Near(b, 0)) orange++;
                }
            Assert.True(orange > 3_000, $"render texture pixels: {orange}");
            // A fully drawn strip gives 20 rows of 100 samples, 2,000 in all; the limit leaves a
            // tenth for blended edges.
            Assert.True(inside > 1_800, $"magenta inside the view: {inside}");
            Assert.True(outside < 40, $"magenta outside the view: {outside}");
            Assert.True(panel > 20_000, $"panel pixels: {panel}");
            Assert.True(button > 500, $"button pixels: {button}");
            Assert.True(bright > 100, $"text pixels: {bright}");
            // a character outside ASCII draws its own glyph, not the font's fallback question mark
            int omega = 0, question = 0, apart = 0;
            // Walks the same cell in both boxes at once, 100 px apart. Red above 128 makes each
            // smoothed pixel plainly lit or unlit, and apart counts the places where just one of
            // the two is lit. It would be near zero if the omega were drawn as the fallback
            // question mark.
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

    /// <summary>
    /// Shows a menu, hides it long enough for the renderer to drop its uploads, and shows it again,
    /// reading the renderer's font and texture lists at each turn. The final screenshot then proves
    /// that the content was uploaded again and not merely listed.
    /// </summary>
    [SkippableFact]
    public void A_label_and_a_picture_no_longer_drawn_leave_the_gpu_after_a_while_and_draw_again_whole_when_shown_again()
    {
        WindowTest.RequireDisplay();
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-ui-evict-{Guid.NewGuid():N}.png");
        try
        {
            // a menu's label (in a size nothing else uses, with a character beyond ASCII) and its picture, then a menu
            // without them for longer than the renderer keeps unused uploads, then the first menu again
            var canvas = new SceneObject("Menu Canvas").AddComponent<Canvas>();
            var menu = RectTransform.Create("Menu", canvas.Transform);
            // Anchored and pivoted at the top left, so the position (100, -100) puts the menu's
            // corner at window pixel (100, 100). The picture then covers x 100 to 200 and the
            // label starts at x 250, as the scan below expects.
            menu.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 200));
            var picture = new Texture2D(8, 8);
            picture.SetPixels(Enumerable.Repeat(new Color(1f, 0.5f, 0f), 64).ToArray());
            var image = RectTransform.Create("Picture", menu);
            image.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(100, 100));
            image.SceneObject.AddComponent<RawImage>().Texture = picture;
            var label = RectTransform.Create("Label", menu);
            label.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, 0), new Vector2(250, 100));
            var text = label.SceneObject.AddComponent<Text>();
            text.FontSize = EvictedSize;
            text.Color = Color.White;
            text.Text = "\u03A9 Menu";
            // The menu stays hidden for EvictAfterFrames + 130 frames, well past the eviction
            // limit. The host runs 10 frames beyond showAt so that the menu is drawn again before
            // the screenshot.
            const int hideAt = 5, showAt = 5 + RaylibUIRenderer.EvictAfterFrames + 130;
            List<(string Path, int Size, int Glyphs)>? shown = null, hidden = null;
            int texturesShown = -1, texturesHidden = -1;
            using (var host = new RaylibHost(new WindowOptions { Frames = showAt + 10, ScreenshotPath = shot, FixedFrameDelta = 1 / 60.0, ShowOverlay = false }))
            {
                // Each list is read before the menu is switched: shown describes the menu while it
                // was still drawn, hidden the end of the long gap. ToList takes a snapshot, so
                // later frames cannot alter what was recorded.
                EngineRuntime.AddHook(FramePhase.FrameStart, () =>
                {
                    if (host.FramesRun == hideAt)
                    {
                        shown = host.UI.Fonts.ToList();
                        texturesShown = host.UI.TextureCount;
                        menu.SceneObject.SetActive(false);
                    }
                    else if (host.FramesRun == showAt)
                    {
                        hidden = host.UI.Fonts.ToList();
                        texturesHidden = host.UI.TextureCount;
                        menu.SceneObject.SetActive(true);
                    }
                });
                WindowTest.Open(host);
                host.Run();
                // Null here would mean that the showAt branch did not run, and the checks on the
                // hidden state would have nothing to judge.
                Assert.NotNull(hidden);
                Assert.Contains(shown!, f => f.Size == EvictedSize && f.Glyphs == 96);
                // The picture is the one texture counted; the label's atlas is reported through
                // Fonts instead.
                Assert.Equal(1, texturesShown);
                Assert.DoesNotContain(hidden!, f => f.Size == EvictedSize);
                Assert.Equal(0, texturesHidden);
                // back with every character it had, the omega among them
                Assert.Contains(host.UI.Fonts, f => f.Size == EvictedSize && f.Glyphs == 96);
                Assert.Equal(1, host.UI.TextureCount);
            }
            var png = Png.Read(shot);
            int orange = 0, white = 0;
            // Visits each pixel this time: the 100 by 100 picture can give 10,000 orange ones, of
            // which 9,000 must be there.
            for (var y = 100; y < 200; y++)
                for (var x = 100; x < 500; x++)
                {
                    var (r, g, b, _) = png[x, y];
                    if (x < 200 && Near(r, 255) && Near(g, 128) && Near(b, 0)) orange++;
                    if (x >= 250 && r > 200 && g > 200 && b > 200) white++;
                }
            Assert.True(orange > 9_000, $"picture pixels: {orange}");
            Assert.True(white > 300, $"label pixels: {white}");
        }
        finally
        {
            Log.WriteToConsole = true;
            File.Delete(shot);
            EngineRuntime.Reset();
        }
    }

    /// <summary>
    /// Has to stay a size that no other text uses, since the test recognises the label's atlas, and
    /// its absence, by this number alone.
    /// </summary>
    private const int EvictedSize = 47;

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
        // A canvas that overrides sorting is ordered apart from its parent, yet it must still be
        // clipped by the mask above it; that combination is what the magenta scan checks.
        var nested = strip.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 20;
        strip.SceneObject.AddComponent<Image>().Color = new Color(1f, 0f, 1f);
    }

    /// <summary>
    /// Also sets the box size and the scanned area. Boxes are this plus 20 px wide and stand 100 px
    /// apart, so a value above 80 would make them overlap.
    /// </summary>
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
            // The black backing hides whatever lies behind, so a lit pixel in the scan can only
            // come from the glyph.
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
        // Cleared before the window is opened, so the colour has to last until the host draws it.
        // A single colour also makes the stretch from 64 by 32 to 200 by 100 harmless to the
        // count.
        texture.Clear(new Color(1f, 0.5f, 0f));
        rect.SceneObject.AddComponent<RawImage>().Texture = texture;
    }

    /// <summary>
    /// Allows for rounding and slight blending: 0.5 becomes 127.5 of 255, and with 128 expected
    /// anything from 122 to 134 passes. The subtraction is done in int, so it cannot wrap below
    /// zero.
    /// </summary>
    private static bool Near(byte value, int expected) => Math.Abs(value - expected) <= 6;
}
