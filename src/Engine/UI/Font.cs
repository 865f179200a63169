using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// A TrueType font file. The engine measures text with the file's own advance widths; the host draws it from
/// <see cref="Path"/> at the requested size. A font size is the height in pixels from the lowest descender to the
/// highest ascender (the rule of common TrueType rasterisers, so what is measured is what is drawn), not the em size. The default fonts are content/Fonts/DejaVuSans.ttf and its bold face.
/// </summary>
public sealed class Font
{
    private static Font? s_Default;
    private static Font? s_DefaultBold;
    private readonly Dictionary<int, float> m_Advances = new();
    private readonly byte[]? m_Data;
    private readonly int m_Hmtx, m_NumHMetrics, m_Cmap;
    private readonly int m_CmapFormat;
    private TextShaper? m_Shaper;
    private bool m_ShaperTried;

    public const string DefaultFontFile = "Fonts/DejaVuSans.ttf";
    public const string DefaultBoldFontFile = "Fonts/DejaVuSans-Bold.ttf";

    private Font(string path, byte[]? data)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        m_Data = data;
        if (data is null) return;
        try
        {
            var tables = new Dictionary<string, int>();
            var n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (var i = 0; i < n; i++)
            {
                var rec = 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            }
            var head = tables["head"];
            UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
            var hhea = tables["hhea"];
            AscenderUnits = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            DescenderUnits = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            LineGapUnits = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
            m_NumHMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
            m_Hmtx = tables["hmtx"];
            var cmap = tables["cmap"];
            var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            int best = -1, bestFormat = 0;
            for (var i = 0; i < count; i++)
            {
                var rec = cmap + 4 + i * 8;
                var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
                var encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
                var off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
                var format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(off));
                var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
                else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
            }
            m_Cmap = best;
            m_CmapFormat = bestFormat;
            IsLoaded = best >= 0 && UnitsPerEm > 0;
        }
        catch (Exception e) when (e is KeyNotFoundException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning($"Font '{path}' could not be read ({e.Message}); text is measured with estimates.");
            IsLoaded = false;
        }
    }

    /// <summary>Absolute path of the font file.</summary>
    public string Path { get; }

    public string Name { get; }

    /// <summary>False when the file was missing or unreadable (text is then measured at 0.6 em per character).</summary>
    public bool IsLoaded { get; }

    public int UnitsPerEm { get; } = 1000;
    public int AscenderUnits { get; } = 800;
    public int DescenderUnits { get; } = -200;
    public int LineGapUnits { get; }

    /// <summary>The bold face drawn for &lt;b&gt; runs (itself when there is none).</summary>
    public Font Bold { get; private set; } = null!;

    /// <summary>Font units per pixel of size: a size is the pixel height from the lowest descender to the highest ascender.</summary>
    private float UnitScale(float size) => size / Math.Max(1, AscenderUnits - DescenderUnits);

    /// <summary>Height of the ascender above the baseline at a size.</summary>
    public float Ascent(float size) => AscenderUnits * UnitScale(size);

    public float Descent(float size) => -DescenderUnits * UnitScale(size);

    /// <summary>Distance between baselines at a size.</summary>
    public float LineHeight(float size) => (AscenderUnits - DescenderUnits + LineGapUnits) * UnitScale(size);

    public static Font Default
    {
        get
        {
            if (s_Default is null)
            {
                var folder = FindFontFolder();
                s_Default = Load(System.IO.Path.Combine(folder, DefaultFontFile));
                s_DefaultBold = Load(System.IO.Path.Combine(folder, DefaultBoldFontFile));
                s_Default.Bold = s_DefaultBold.IsLoaded ? s_DefaultBold : s_Default;
            }
            return s_Default;
        }
    }

    /// <summary>The content folder holding the default fonts: the game's content folder, else the shipped one beside the program.</summary>
    private static string FindFontFolder()
    {
        var content = Application.ContentPath;
        if (File.Exists(System.IO.Path.Combine(content, DefaultFontFile))) return content;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = System.IO.Path.Combine(d.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(c, DefaultFontFile))) return c;
        }
        return content;
    }

    /// <summary>Reads a font file; a missing file gives a font that measures with estimates (and logs once).</summary>
    public static Font Load(string path)
    {
        byte[]? data = null;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font file '{path}' not found; text is measured with estimates.");
        }
        var f = new Font(path, data);
        f.Bold = f;
        return f;
    }

    /// <summary>Pairs a regular font with its bold face.</summary>
    public static Font Load(string regularPath, string boldPath)
    {
        var f = Load(regularPath);
        var b = Load(boldPath);
        f.Bold = b.IsLoaded ? b : f;
        return f;
    }

    /// <summary>The glyphs of a run at a size with their pen positions, and the run's width; null when the font cannot be shaped.</summary>
    public ShapedGlyph[]? Shape(string text, float size, out float width)
    {
        width = 0;
        return Shaper?.Shape(text, UnitScale(size), out width);
    }

    public bool HasGlyph(int codepoint) => IsLoaded && GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a character at a size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (!m_Advances.TryGetValue(codepoint, out var units))
        {
            units = ComputeAdvanceUnits(codepoint);
            m_Advances[codepoint] = units;
        }
        return units * UnitScale(size);
    }

    /// <summary>The shaper of the file (kerning, mark placement), or null when it cannot be shaped.</summary>
    internal TextShaper? Shaper
    {
        get
        {
            if (!m_ShaperTried)
            {
                m_ShaperTried = true;
                if (IsLoaded) m_Shaper = TextShaper.TryCreate(Path, UnitsPerEm);
            }
            return m_Shaper;
        }
    }

    /// <summary>The width of a text at a size, kerned when the font can be shaped.</summary>
    public float Measure(string text, float size)
    {
        if (Shaper is { } shaper) return shaper.WidthUnits(text) * UnitScale(size);
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp, size);
        }
        return w;
    }

    private float ComputeAdvanceUnits(int codepoint)
    {
        if (codepoint is '\n' or '\r') return 0f;
        if (!IsLoaded || m_Data is null) return (codepoint == ' ' ? 0.3f : 0.6f) * (AscenderUnits - DescenderUnits);
        var glyph = GlyphIndex(codepoint);
        var idx = Math.Min(glyph, m_NumHMetrics - 1);
        return BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(m_Hmtx + idx * 4));
    }

    private int GlyphIndex(int cp)
    {
        var d = m_Data!;
        if (m_CmapFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(m_Cmap + 12));
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var g = m_Cmap + 16 + mid * 12;
                var start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g));
                var end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 4));
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(g + 8)) + (cp - start));
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(m_Cmap + 6));
        var seg = segX2 / 2;
        var ends = m_Cmap + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < seg; i++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + i * 2));
            if (cp > end) continue;
            var start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + i * 2));
            if (cp < start) return 0;
            var delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + i * 2));
            var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ranges + i * 2));
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            var addr = ranges + i * 2 + rangeOffset + (cp - start) * 2;
            var g = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(addr));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    internal static void ResetDefaults()
    {
        s_Default = null;
        s_DefaultBold = null;
    }
}
