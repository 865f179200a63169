using HarfBuzzSharp;

namespace Engine.UI;

/// <summary>One glyph of a shaped run: the character it draws and its pen position in pixels from the run's origin (y up).</summary>
public readonly record struct ShapedGlyph(int Codepoint, float X, float Y);

/// <summary>
/// Lays runs of text out glyph by glyph with the font's own kerning and mark placement (HarfBuzz). Runs are shaped
/// left to right as given: right-to-left text arrives already in drawing order (the localisation shapes and orders it),
/// so nothing is reversed a second time. Ligatures are off, so every glyph draws one character of the run.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    private static readonly Feature[] s_Features = { Feature.Parse("-liga"), Feature.Parse("-clig"), Feature.Parse("-dlig") };
    private static bool s_Unavailable;

    private readonly Blob m_Blob;
    private readonly Face m_Face;
    private readonly HarfBuzzSharp.Font m_Font;
    private readonly HarfBuzzSharp.Buffer m_Buffer = new();
    private readonly Dictionary<string, int> m_Widths = new(StringComparer.Ordinal);

    // the file's bytes, pinned; the blob reads them in place
    private readonly byte[] m_Data;

    private TextShaper(byte[] data, int unitsPerEm)
    {
        m_Data = data;
        m_Blob = new Blob(System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(data, 0), data.Length, MemoryMode.ReadOnly);
        m_Face = new Face(m_Blob, 0);
        m_Font = new HarfBuzzSharp.Font(m_Face);
        m_Font.SetScale(unitsPerEm, unitsPerEm);
    }

    /// <summary>
    /// A shaper over a font file's bytes, which must be pinned (allocated on the pinned heap) and are read in place
    /// for as long as the shaper lives; null when the shaping library cannot be used (text then measures by advances).
    /// </summary>
    public static TextShaper? TryCreate(byte[] data, int unitsPerEm)
    {
        if (s_Unavailable || data.Length == 0) return null;
        try
        {
            return new TextShaper(data, unitsPerEm);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            s_Unavailable = true;
            Log.Warning($"Text shaping is not available ({e.Message}); text is laid out by character advances, without kerning.");
            return null;
        }
    }

    private void ShapeInto(string text)
    {
        m_Buffer.ClearContents();
        m_Buffer.AddUtf16(text);
        m_Buffer.GuessSegmentProperties();
        m_Buffer.Direction = Direction.LeftToRight;
        m_Buffer.ClusterLevel = ClusterLevel.Characters;
        m_Font.Shape(m_Buffer, s_Features);
    }

    /// <summary>The advance of a text in font units (remembered per text).</summary>
    public int WidthUnits(string text)
    {
        if (text.Length == 0) return 0;
        if (m_Widths.TryGetValue(text, out var w)) return w;
        ShapeInto(text);
        w = 0;
        foreach (var p in m_Buffer.GlyphPositions) w += p.XAdvance;
        if (m_Widths.Count > 4096) m_Widths.Clear();
        m_Widths[text] = w;
        return w;
    }

    /// <summary>The glyphs of a run scaled by <paramref name="unitScale"/> (pixels per font unit), and the run's advance.</summary>
    public ShapedGlyph[] Shape(string text, float unitScale, out float width)
    {
        width = 0;
        if (text.Length == 0) return Array.Empty<ShapedGlyph>();
        ShapeInto(text);
        var infos = m_Buffer.GlyphInfos;
        var positions = m_Buffer.GlyphPositions;
        var glyphs = new ShapedGlyph[infos.Length];
        var pen = 0;
        for (var i = 0; i < infos.Length; i++)
        {
            var at = (int)infos[i].Cluster;
            var cp = at < text.Length ? text[at] : ' ';
            int codepoint = char.IsHighSurrogate(cp) && at + 1 < text.Length ? char.ConvertToUtf32(cp, text[at + 1]) : cp;
            glyphs[i] = new ShapedGlyph(codepoint, (pen + positions[i].XOffset) * unitScale, positions[i].YOffset * unitScale);
            pen += positions[i].XAdvance;
        }
        width = pen * unitScale;
        return glyphs;
    }

    public void Dispose()
    {
        m_Buffer.Dispose();
        m_Font.Dispose();
        m_Face.Dispose();
        m_Blob.Dispose();
    }
}
