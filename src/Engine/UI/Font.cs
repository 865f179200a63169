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
    private readonly FontFile m_File;

    public const string DefaultFontFile = "Fonts/DejaVuSans.ttf";
    public const string DefaultBoldFontFile = "Fonts/DejaVuSans-Bold.ttf";

    private Font(string path, FontFile file)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        m_File = file;
    }

    /// <summary>Absolute path of the font file.</summary>
    public string Path { get; }

    public string Name { get; }

    /// <summary>False when the file was missing or unreadable (text is then measured at 0.6 em per character).</summary>
    public bool IsLoaded => m_File.IsLoaded;

    public int UnitsPerEm => m_File.UnitsPerEm;
    public int AscenderUnits => m_File.AscenderUnits;
    public int DescenderUnits => m_File.DescenderUnits;
    public int LineGapUnits => m_File.LineGapUnits;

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

    /// <summary>
    /// Reads a font file; a missing file gives a font that measures with estimates (and logs once). Fonts of one
    /// file share its bytes, its advances and its shaper.
    /// </summary>
    public static Font Load(string path)
    {
        var f = new Font(path, FontFile.Open(path));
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

    public bool HasGlyph(int codepoint) => m_File.HasGlyph(codepoint);

    /// <summary>Horizontal advance of a character at a size.</summary>
    public float Advance(int codepoint, float size) => m_File.AdvanceUnits(codepoint) * UnitScale(size);

    /// <summary>The shaper of the file (kerning, mark placement), or null when it cannot be shaped.</summary>
    internal TextShaper? Shaper => m_File.Shaper;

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

    internal static void ResetDefaults()
    {
        s_Default = null;
        s_DefaultBold = null;
    }
}
