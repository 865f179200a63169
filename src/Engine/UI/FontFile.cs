/*
 * Reads font files and answers glyph and advance queries straight from their raw bytes. Open
 * returns a live shared instance or reads the file, and the constructor walks the table directory
 * once to keep the offsets that later lookups need. AdvanceUnits and HasGlyph then resolve a
 * character through GlyphIndex, which decodes the chosen cmap subtable. A file that cannot be
 * opened or parsed still yields an instance, with IsLoaded false and estimated advances.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// The contents of one font file as the fonts using it read them: its bytes, the metrics and tables found in them,
/// the advances asked for so far and its shaper. Every <see cref="Font"/> of a file shares one, so a file loaded as
/// the default font and again as a designer's font asset is held once, and the shaper reads those same bytes.
/// </summary>
internal sealed class FontFile
{
    /// <summary>
    /// Keyed by full path and guarded by its own lock. The references are weak, so the table alone
    /// does not keep a font's bytes in memory.
    /// </summary>
    private static readonly Dictionary<string, WeakReference<FontFile>> s_Open = new(StringComparer.Ordinal);

    private readonly byte[]? m_Data;
    private readonly DateTime m_WrittenUtc;
    private readonly long m_Length;
    private readonly Dictionary<int, float> m_Advances = new();
    private readonly int m_Hmtx, m_NumHMetrics, m_Cmap;
    private readonly int m_CmapFormat;
    private TextShaper? m_Shaper;
    private bool m_ShaperTried;

    public bool IsLoaded { get; }
    public int UnitsPerEm { get; } = 1000;
    public int AscenderUnits { get; } = 800;
    public int DescenderUnits { get; } = -200;
    public int LineGapUnits { get; }

    /// <summary>
    /// The contents of a font file, shared with the fonts already open on it while the file on disk is the one they
    /// read; a missing file gives contents that measure with estimates (and logs).
    /// </summary>
    public static FontFile Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var info = new FileInfo(full);
        lock (s_Open)
        {
            // Time and length must both match. A file replaced on disk gets a new instance, while
            // fonts already holding the old one keep its bytes.
            if (info.Exists && s_Open.TryGetValue(full, out var weak) && weak.TryGetTarget(out var open)
                && open.m_WrittenUtc == info.LastWriteTimeUtc && open.m_Length == info.Length)
                return open;
            // The write time is taken before the bytes are read, so a file changed in between
            // shows a newer time on the next Open and is read again.
            var file = Read(path, full, info.LastWriteTimeUtc);
            // A failed read is not kept, so the next Open tries the disk again. A file that was
            // read but not parsed does have data and is shared.
            if (file.m_Data is not null) s_Open[full] = new WeakReference<FontFile>(file);
            else s_Open.Remove(full);
            foreach (var (key, entry) in s_Open.ToArray())
                if (!entry.TryGetTarget(out _)) s_Open.Remove(key);
            return file;
        }
    }

    private static FontFile Read(string path, string full, DateTime written)
    {
        try
        {
            // on the pinned heap: the shaper reads the bytes in place
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Skipping the zero fill is fine because ReadExactly fills the whole array or throws
            // EndOfStreamException, an IOException handled below.
            var data = GC.AllocateUninitializedArray<byte>(checked((int)stream.Length), pinned: true);
            stream.ReadExactly(data);
            return new FontFile(path, data, written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font file '{path}' not found; text is measured with estimates.");
            return new FontFile(path, null, default);
        }
    }

    private FontFile(string path, byte[]? data, DateTime writtenUtc)
    {
        m_Data = data;
        m_WrittenUtc = writtenUtc;
        m_Length = data?.LongLength ?? -1;
        if (data is null) return;
        try
        {
            var tables = new Dictionary<string, int>();
            var n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (var i = 0; i < n; i++)
            {
                // Table records are 16 bytes each after a 12-byte header, so record 2 starts at
                // 44; the tag comes first and the table's offset 8 bytes in.
                var rec = 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            }
            // A missing table throws KeyNotFoundException, which ends in estimates. Metrics
            // assigned before the failure stay and scale those estimates.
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
                // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the 16-bit
                // range and 10 the full one.
                var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                // Format 12 wins in whatever order the subtables come, since it reaches beyond
                // 0xFFFF. With neither format present, best stays -1 and the font counts as not
                // loaded.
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

    /// <summary>The shaper of the file (kerning, mark placement), or null when it cannot be shaped.</summary>
    public TextShaper? Shaper
    {
        get
        {
            if (!m_ShaperTried)
            {
                // Set before the attempt, so a null result is remembered and not tried again.
                m_ShaperTried = true;
                if (IsLoaded && m_Data is not null) m_Shaper = TextShaper.TryCreate(m_Data, UnitsPerEm);
            }
            return m_Shaper;
        }
    }

    public bool HasGlyph(int codepoint) => IsLoaded && GlyphIndex(codepoint) != 0;

    /// <summary>The horizontal advance of a character in font units.</summary>
    public float AdvanceUnits(int codepoint)
    {
        if (!m_Advances.TryGetValue(codepoint, out var units))
        {
            units = ComputeAdvanceUnits(codepoint);
            m_Advances[codepoint] = units;
        }
        return units;
    }

    private float ComputeAdvanceUnits(int codepoint)
    {
        if (codepoint is '\n' or '\r') return 0f;
        // With the default metrics the height is 800 + 200 = 1000, giving 300 units for a space
        // and 600 for other characters.
        if (!IsLoaded || m_Data is null) return (codepoint == ' ' ? 0.3f : 0.6f) * (AscenderUnits - DescenderUnits);
        var glyph = GlyphIndex(codepoint);
        // Glyphs past the last full metric share its advance: with 3 metrics, glyph 7 reads entry
        // 2. Each entry is 4 bytes, advance first.
        var idx = Math.Min(glyph, m_NumHMetrics - 1);
        return BinaryPrimitives.ReadUInt16BigEndian(m_Data.AsSpan(m_Hmtx + idx * 4));
    }

    /// <summary>
    /// Needs IsLoaded to be true, as it reads the data and cmap offset unchecked. Returns 0, the
    /// missing glyph, for an unmapped character.
    /// </summary>
    private int GlyphIndex(int cp)
    {
        var d = m_Data!;
        if (m_CmapFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(m_Cmap + 12));
            // Groups are sorted by character, which the binary search relies on; each is 12 bytes:
            // start, end, first glyph.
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
        // The doubled segment count is also the byte length of each parallel array; the extra 2
        // skips a padding word after the ends.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < seg; i++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ends + i * 2));
            // Segments are sorted by end, so the first one reaching cp is the only candidate; a
            // start beyond cp means a gap.
            if (cp > end) continue;
            var start = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(starts + i * 2));
            if (cp < start) return 0;
            var delta = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(deltas + i * 2));
            var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(ranges + i * 2));
            // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from its own slot: a slot at 100, offset 8 and the fourth
            // character of the segment give 100 + 8 + 6 = 114.
            var addr = ranges + i * 2 + rangeOffset + (cp - start) * 2;
            var g = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(addr));
            // A stored 0 means no glyph, so the delta must not be added to it.
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }
}
