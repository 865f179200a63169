/*
 * Checks how text is measured, laid out and turned into draw commands when a font's shaper places
 * the glyphs. The tests go from the outside in: widths from Font.Measure, runs and glyphs from
 * TextLayout.Layout, then the command that UISystem.BuildDrawList produces for a Text component.
 * Expected widths come from other calls on the fonts, not from fixed numbers. One test also covers
 * how long a shaper is shared between fonts loaded from the same path.
 */
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Text runs laid out by the shaper with the shipped DejaVu fonts.</summary>
public sealed class TextShapingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the engine state is reset before each of
    /// them.
    /// </summary>
    public TextShapingTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("LT")]
    public void Kerned_pairs_measure_narrower_than_their_advances(string pair)
    {
        var font = Font.Default;
        Assert.NotNull(font.Shape(pair, 40, out _));
        // Two advances added separately give the width without kerning; the half-unit margin below
        // keeps a mere rounding difference from passing.
        var advances = font.Advance(pair[0], 40) + font.Advance(pair[1], 40);
        Assert.True(font.Measure(pair, 40) < advances - 0.5f, $"{pair}: {font.Measure(pair, 40)} against {advances}");
    }

    [Fact]
    public void A_run_draws_one_glyph_per_character_at_increasing_pen_positions_and_the_layout_width_is_the_shaped_width()
    {
        var font = Font.Default;
        var layout = TextLayout.Layout("office fifty", new TextSettings(font, 30, Color.White, false, false, 0));
        var run = Assert.Single(Assert.Single(layout.Lines).Runs);
        Assert.NotNull(run.Glyphs);
        // Turning the codepoints back into text proves that no ligature swallowed a letter:
        // "office fifty" must give 12 glyphs, with the "ffi" still three.
        Assert.Equal("office fifty", string.Concat(run.Glyphs!.Select(g => char.ConvertFromUtf32(g.Codepoint))));
        Assert.True(run.Glyphs.Zip(run.Glyphs.Skip(1)).All(p => p.Second.X > p.First.X));
        Assert.Equal(font.Measure("office fifty", 30), layout.Width, 2);
    }

    [Fact]
    public void Right_to_left_text_is_shaped_in_the_order_it_is_shown_and_not_reversed_again()
    {
        // presentation forms as the localisation hands them to a right-to-left label (logical order; the label mirrors the line)
        const string logical = "\uFEDF\uFEE8\uFE8E"; // three letters
        var layout = TextLayout.Layout(logical, new TextSettings(Font.Default, 30, Color.White, true, false, 0, RightToLeft: true));
        var run = Assert.Single(Assert.Single(layout.Lines).Runs);
        // Reversed exactly once: the last logical letter, FE8E, comes first. A second reversal
        // would bring back FEDF, FEE8, FE8E.
        Assert.Equal(new[] { 0xFE8E, 0xFEE8, 0xFEDF }, run.Glyphs!.Select(g => g.Codepoint));
        Assert.Equal(new string(logical.Reverse().ToArray()), run.Text);
    }

    [Fact]
    public void Fonts_of_one_file_share_its_shaper_and_a_file_written_again_is_read_again()
    {
        var again = Font.Load(Font.Default.Path);
        Assert.NotNull(again.Shaper);
        Assert.Same(Font.Default.Shaper, again.Shaper);
        Assert.Equal(Font.Default.Measure("AVTo", 30), again.Measure("AVTo", 30));

        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            var copy = System.IO.Path.Combine(dir.FullName, "Face.ttf");
            File.Copy(Font.Default.Path, copy);
            var first = Font.Load(copy);
            Assert.Equal(Font.Default.Measure("AVTo", 30), first.Measure("AVTo", 30));
            File.Copy(Font.Default.Bold.Path, copy, true);
            // File.Copy carries over the source's write time, so an explicit later time makes sure
            // the rewritten file can be told from the first copy.
            File.SetLastWriteTimeUtc(copy, DateTime.UtcNow.AddMinutes(1));
            var rewritten = Font.Load(copy);
            Assert.NotSame(first.Shaper, rewritten.Shaper);
            Assert.Equal(Font.Default.Bold.Measure("AVTo", 30), rewritten.Measure("AVTo", 30));
            // The two faces must differ in width, or the comparison above could not tell a fresh
            // read from a stale one.
            Assert.NotEqual(first.Measure("AVTo", 30), rewritten.Measure("AVTo", 30));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Draw_commands_carry_the_glyphs_of_their_run()
    {
        var canvas = UITestScene.Canvas();
        var rt = UITestScene.Rect("Label", canvas.Transform, default, new System.Numerics.Vector2(400, 60));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Text = "Wave";
        text.FontSize = 24;
        UISystem.BuildDrawList();
        var command = Assert.Single(UISystem.DrawList.Commands, c => c.Kind == UIDrawKind.Text);
        Assert.Equal(4, command.Glyphs!.Length);
        Assert.Equal(1f, command.GlyphScale);
    }
}
