/*
 * Turns a string, plain or tagged, into lines of positioned, styled runs that drawing code can
 * place in a rectangle. Layout is the main path: Parse cuts the text into spans of one style, the
 * spans become words, spaces and breaks, these are packed greedily into lines, and neighbours are
 * joined into runs. Each line is then mirrored if asked and shaped last, because shaping works on
 * the characters in the order they are drawn. Align is a separate step that callers use on the
 * finished widths and heights. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// The order of the values matters: Align reads value % 3 as the column and value / 3 as the row.
/// LowerCenter is 7, so column 1 (centre) and row 2 (bottom).
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One piece of text with one style, placed on a line (x from the line's left, in text units).</summary>
public readonly record struct TextRun(string Text, float X, float Width, float Size, bool Bold, Color Color)
{
    /// <summary>The shaped glyphs with their positions (null when the font is not shaped: the host lays the run out itself).</summary>
    public ShapedGlyph[]? Glyphs { get; init; }
}

public sealed class TextLine
{
    public readonly List<TextRun> Runs = new();
    public float Width;
    /// <summary>Top of the line below the text box's top (positive down).</summary>
    public float Top;
    /// <summary>
    /// The regular font's line height at the largest size on the line, times LineSpacing; an empty
    /// line uses the base font size.
    /// </summary>
    public float Height;
    /// <summary>
    /// Taken at the line's largest size and not scaled by LineSpacing; smaller runs are lowered by
    /// the difference to share the baseline.
    /// </summary>
    public float Ascent;
}

/// <summary>The result of laying out a text: its lines and its natural size.</summary>
public sealed class TextLayoutResult
{
    /// <summary>
    /// Holds at least one line, even for null or empty text, because packing starts with an empty
    /// line.
    /// </summary>
    public readonly List<TextLine> Lines = new();

    /// <summary>Width of the widest line.</summary>
    public float Width;

    /// <summary>Total height of the lines.</summary>
    public float Height;

    /// <summary>
    /// Joined from the spans before wrapping, so it keeps the tabs, line breaks and spaces that the
    /// lines replace or drop, and its order is not mirrored.
    /// </summary>
    public string PlainText = "";
}

/// <summary>Settings of one layout.</summary>
public readonly record struct TextSettings(Font Font, float FontSize, Color Color, bool RichText, bool Wrap, float MaxWidth, float LineSpacing = 1f, bool Bold = false, bool RightToLeft = false);

/// <summary>Line breaking and the rich-text subset: &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt;, &lt;size=N%&gt; or &lt;size=N&gt;, with their closing tags.</summary>
public static class TextLayout
{
    /// <summary>
    /// Compared by value when runs are joined, Text included, so neighbouring spans with different
    /// text stay separate runs even if their style is equal.
    /// </summary>
    private readonly record struct Span(string Text, bool Bold, Color Color, float Size);

    /// <summary>Splits rich text into styled spans; unknown tags stay as text.</summary>
    private static List<Span> Parse(string text, in TextSettings s)
    {
        var spans = new List<Span>();
        var bold = new Stack<bool>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var curBold = s.Bold;
        var curColor = s.Color;
        var curSize = s.FontSize;
        var sb = new StringBuilder();
        // Must run before a style value changes, since the pending characters take the style
        // current at this moment.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new Span(sb.ToString(), curBold, curColor, curSize));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (s.RichText && ch == '<')
            {
                // With no closing '>' the result is -1, and the '<' is kept as an ordinary
                // character.
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    // Only tag names ignore case; values are cut from the tag as written.
                    var lower = tag.ToLowerInvariant();
                    var handled = true;
                    // Opening tags save the current value and closing tags restore it, or fall
                    // back to the base settings when nothing is open. A colour's alpha is
                    // multiplied by the base alpha, so fading the whole text fades coloured parts
                    // too. The i and u tags are removed without effect.
                    if (lower == "b") { Flush(); bold.Push(curBold); curBold = true; }
                    else if (lower == "/b") { Flush(); curBold = bold.Count > 0 ? bold.Pop() : s.Bold; }
                    else if (lower.StartsWith("color=") && Color.TryParseHtml(tag[6..].Trim().Trim('"'), out var c)) { Flush(); colors.Push(curColor); curColor = c with { A = c.A * s.Color.A }; }
                    else if (lower == "/color") { Flush(); curColor = colors.Count > 0 ? colors.Pop() : s.Color; }
                    else if (lower.StartsWith("size=") && TryParseSize(tag[5..].Trim(), s.FontSize, curSize, out var size)) { Flush(); sizes.Push(curSize); curSize = size; }
                    else if (lower == "/size") { Flush(); curSize = sizes.Count > 0 ? sizes.Pop() : s.FontSize; }
                    else if (lower is "i" or "/i" or "u" or "/u") { }
                    else handled = false;
                    // An unhandled tag adds just its '<' and scanning resumes at the next
                    // character, so "<<b>" shows one '<' and still turns bold on.
                    if (handled)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>
    /// A percentage is taken of the base size, not of the enclosing tag's: with base 20, "150%"
    /// gives 30 at any depth. "24px" and "24" both give 24. Returning false leaves the whole tag
    /// visible as text.
    /// </summary>
    private static bool TryParseSize(string v, float baseSize, float current, out float size)
    {
        size = current;
        if (v.EndsWith('%'))
        {
            if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
            size = baseSize * pct / 100f;
            return true;
        }
        if (!float.TryParse(v.Replace("px", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var px)) return false;
        size = px;
        return true;
    }

    /// <summary>Removes the supported tags (the text as shown).</summary>
    public static string StripTags(string text, Font? font = null)
    {
        // Size and colour are placeholders here: only the spans' text is joined, so they can't
        // affect the result.
        var spans = Parse(text, new TextSettings(font ?? Font.Default, 10, Color.White, true, false, 0));
        return string.Concat(spans.Select(s => s.Text));
    }

    private readonly record struct Piece(string Text, Span Style, float Width, bool IsSpace, bool IsBreak);

    public static TextLayoutResult Layout(string? text, in TextSettings s)
    {
        var result = new TextLayoutResult();
        text ??= "";
        var spans = Parse(text, s);
        result.PlainText = string.Concat(spans.Select(x => x.Text));
        var font = s.Font;
        // split into words, spaces and breaks
        var pieces = new List<Piece>();
        foreach (var sp in spans)
        {
            var f = sp.Bold ? font.Bold : font;
            var start = 0;
            // Runs one step past the end so that the last word of the span is closed by the same
            // branch as a separator.
            for (var i = 0; i <= sp.Text.Length; i++)
            {
                var end = i == sp.Text.Length;
                var ch = end ? '\0' : sp.Text[i];
                if (end || ch == ' ' || ch == '\n' || ch == '\t')
                {
                    // False between two separators in a row, which would otherwise give an empty
                    // word.
                    if (i > start)
                    {
                        var w = sp.Text[start..i];
                        pieces.Add(new Piece(w, sp, f.Measure(w, sp.Size), false, false));
                    }
                    if (!end)
                    {
                        if (ch == '\n') pieces.Add(new Piece("", sp, 0, false, true));
                        else
                        {
                            var w = ch == '\t' ? "    " : " ";
                            pieces.Add(new Piece(w, sp, f.Measure(w, sp.Size), true, false));
                        }
                    }
                    start = i + 1;
                }
            }
        }

        // Infinity turns off both width tests below, leaving only explicit breaks to start lines.
        var max = s.Wrap && s.MaxWidth > 0 ? s.MaxWidth : float.PositiveInfinity;
        var lines = new List<List<Piece>> { new() };
        var lineWidth = 0f;
        foreach (var p0 in pieces)
        {
            var p = p0;
            if (p.IsBreak)
            {
                lines.Add(new List<Piece>());
                lineWidth = 0;
                continue;
            }
            var cur = lines[^1];
            // The 0.01 lets a word that fits exactly survive rounding. With max 100, a line at 80
            // and a word of 30, 110 is too wide and the word moves down. Spaces never cause a
            // wrap, and a line without width is never left empty this way.
            if (!p.IsSpace && lineWidth + p.Width > max + 0.01f && lineWidth > 0)
            {
                // wrap: drop the trailing spaces of the line
                while (cur.Count > 0 && cur[^1].IsSpace) cur.RemoveAt(cur.Count - 1);
                cur = new List<Piece>();
                lines.Add(cur);
                lineWidth = 0;
            }
            // This also drops spaces after an explicit line break while Wrap is on; the first line
            // keeps its leading spaces.
            if (p.IsSpace && lineWidth == 0 && lines.Count > 1 && cur.Count == 0 && s.Wrap) continue; // no leading space after a wrap
            if (!p.IsSpace && p.Width > max + 0.01f)
            {
                // a word longer than the line: break it by characters
                var f = p.Style.Bold ? font.Bold : font;
                var sb = new StringBuilder();
                // Can start at zero because a word this wide has already been moved off any line
                // that had width.
                var w = 0f;
                foreach (var ch in p.Text)
                {
                    var cw = f.Advance(ch, p.Style.Size);
                    // The length test puts at least one character on each line, however narrow the
                    // limit. With max 25 and advances of 10, "abcde" becomes "ab", "cd" and "e".
                    if (w + cw > max && sb.Length > 0)
                    {
                        cur.Add(new Piece(sb.ToString(), p.Style, w, false, false));
                        cur = new List<Piece>();
                        lines.Add(cur);
                        sb.Clear();
                        w = 0;
                    }
                    sb.Append(ch);
                    w += cw;
                }
                cur.Add(new Piece(sb.ToString(), p.Style, w, false, false));
                // The word's tail stays open, so the next piece continues after it on the same
                // line.
                lineWidth = w;
                continue;
            }
            cur.Add(p);
            lineWidth += p.Width;
        }

        var top = 0f;
        foreach (var lp in lines)
        {
            var line = new TextLine { Top = top };
            var lineSize = lp.Count == 0 ? s.FontSize : lp.Max(x => x.Style.Size);
            line.Height = font.LineHeight(lineSize) * s.LineSpacing;
            line.Ascent = font.Ascent(lineSize);
            var x = 0f;
            // merge neighbouring pieces of one style into runs
            var sb = new StringBuilder();
            Span? style = null;
            var runX = 0f;
            var runW = 0f;
            void FlushRun()
            {
                if (style is { } st && sb.Length > 0) line.Runs.Add(new TextRun(sb.ToString(), runX, runW, st.Size, st.Bold, st.Color));
                sb.Clear();
                runW = 0;
            }
            foreach (var p in lp)
            {
                // The old run must be flushed before style and runX change, as FlushRun reads
                // both.
                if (style is null || style.Value != p.Style)
                {
                    FlushRun();
                    style = p.Style;
                    runX = x;
                }
                sb.Append(p.Text);
                runW += p.Width;
                x += p.Width;
            }
            FlushRun();
            line.Width = x;
            if (s.RightToLeft) MirrorLine(line);
            ShapeLine(line, font);
            result.Lines.Add(line);
            top += line.Height;
            // Read after shaping, which may have replaced the line's width.
            result.Width = Math.Max(result.Width, line.Width);
        }
        result.Height = top;
        return result;
    }

    /// <summary>Right-to-left display: the runs and their characters in reverse order.</summary>
    private static void MirrorLine(TextLine line)
    {
        var runs = line.Runs.ToArray();
        line.Runs.Clear();
        var x = 0f;
        // Positions are rebuilt from the left: runs of width 30 and 20 come out as the 20 at x 0
        // and the 30 at x 20. The line's width stays the same.
        for (var i = runs.Length - 1; i >= 0; i--)
        {
            var r = runs[i];
            var chars = r.Text.ToCharArray();
            Array.Reverse(chars);
            line.Runs.Add(r with { Text = new string(chars), X = x });
            x += r.Width;
        }
    }

    /// <summary>Shapes each run in drawing order (after any mirroring) and places the runs by their shaped widths.</summary>
    private static void ShapeLine(TextLine line, Font font)
    {
        // Without a shaper the measured positions and widths stand and Glyphs stays null.
        if (line.Runs.Count == 0 || font.Shaper is null) return;
        var x = 0f;
        for (var i = 0; i < line.Runs.Count; i++)
        {
            var r = line.Runs[i];
            var f = r.Bold ? font.Bold : font;
            var glyphs = f.Shape(r.Text, r.Size, out var width);
            // A run that gets no glyphs still needs a width, or the runs after it would be
            // misplaced.
            if (glyphs is null) width = f.Measure(r.Text, r.Size);
            line.Runs[i] = r with { X = x, Width = width, Glyphs = glyphs };
            x += width;
        }
        line.Width = x;
    }

    /// <summary>Offset of the text box inside a rectangle for an alignment (x from the left, y down from the top).</summary>
    public static (float lineX, float blockTop) Align(TextAnchor anchor, float rectWidth, float rectHeight, float lineWidth, float blockHeight)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        // Offsets go negative when the text is larger than the rectangle: a line of 120 centred in
        // 100 starts at -10. A zero-sized rectangle therefore aligns text around a point.
        var x = col switch { 0 => 0f, 1 => (rectWidth - lineWidth) / 2f, _ => rectWidth - lineWidth };
        var y = row switch { 0 => 0f, 1 => (rectHeight - blockHeight) / 2f, _ => rectHeight - blockHeight };
        return (x, y);
    }
}
