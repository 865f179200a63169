using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's UI draw list over the 3D scene: textured, coloured triangles in window pixels (top-left origin),
/// runs of text in TrueType fonts, and clip rectangles as scissors. Textures are uploaded once per version (code-made
/// ones, stored bottom row first, flipped so their UVs count from the top-left like file images); fonts are rasterised
/// once per file and pixel size into one atlas texture holding the printable ASCII glyphs and the others its texts
/// have used so far (a text with a new character rasterises the font's atlas again, with it). Only the atlas stays:
/// Raylib's copies of the glyph bitmaps in main memory are freed once it is uploaded. Textures and atlases no draw has
/// used for a while (those of menus left behind) leave the GPU, as the scene's do, and come back at their next use.
/// </summary>
public sealed class RaylibUIRenderer : IDisposable
{
    private const int ChunkTriangles = 256;

    /// <summary>Textures and font atlases not drawn for this many frames leave the GPU (checked every 60 frames), as the scene's meshes do.</summary>
    internal const int EvictAfterFrames = Rendering.GpuCache.EvictAfterFrames;

    private sealed class UITexture
    {
        public int Version;
        public RTexture Texture;
        public int LastUsed;
    }

    private readonly Dictionary<int, UITexture> m_Textures = new();
    private sealed class FontEntry
    {
        public RFont Font;
        public bool Loaded;
        /// <summary>Its atlas was dropped unused: the next text in it rasterises it again, with the characters it had.</summary>
        public bool Evicted;
        public int LastUsed;
        public readonly HashSet<int> Codepoints = new(s_Codepoints);
    }

    private int m_Frame;
    private int m_Evictions;

    /// <summary>Fonts rasterised (or rasterised again for new characters) so far.</summary>
    public int FontLoads { get; private set; }

    /// <summary>Font and texture loads and drops so far (what may leave freed memory behind in the C heap).</summary>
    internal int Changes => FontLoads + m_TextureLoads + m_Evictions;

    /// <summary>Textures uploaded now (font atlases aside).</summary>
    public int TextureCount => m_Textures.Values.Count(t => t.Texture.Id != 0);

    private int m_TextureLoads;

    /// <summary>The (file, pixel size) pairs rasterised now, with the glyphs each atlas holds.</summary>
    public IEnumerable<(string Path, int Size, int Glyphs)> Fonts =>
        m_Fonts.Where(f => f.Value.Loaded).Select(f => (f.Key.path, f.Key.size, f.Value.Font.GlyphCount));

    private readonly Dictionary<(string path, int size), FontEntry> m_Fonts = new();
    private readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);
    private UIClipRect? m_Clip;

    /// <summary>The glyphs every atlas starts with: printable ASCII.</summary>
    private static readonly int[] s_Codepoints = Enumerable.Range(32, 95).ToArray();

    /// <summary>The GPU texture of a render texture (a camera's target, a video's picture); without it they draw white.</summary>
    public Func<RenderTexture, uint>? RenderTargets { get; init; }

    /// <summary>Commands drawn by the last <see cref="Draw"/>.</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(UIDrawList list)
    {
        LastDrawCount = 0;
        if (++m_Frame % 60 == 0) Evict();
        if (list.Commands.Count == 0) return;
        // the UI's triangles come in either winding
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var c in list.Commands)
            {
                SetClip(c.Clip);
                if (c.Kind == UIDrawKind.Text) DrawText(c);
                else DrawTriangles(c);
                LastDrawCount++;
            }
            SetClip(null);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetClip(UIClipRect? clip)
    {
        if (clip == m_Clip) return;
        if (m_Clip is not null) RL.EndScissorMode();
        m_Clip = clip;
        if (clip is { } r)
            RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    private void DrawTriangles(UIDrawCommand c)
    {
        var vertices = c.Vertices;
        var indices = c.Indices;
        if (indices.Length < 3) return;
        var textureId = c.Texture is null ? Rlgl.GetTextureIdDefault() : TextureOf(c.Texture);
        // a render texture's rows go bottom first (as drawn); the UI's v counts from the top
        var flipV = c.Texture is RenderTexture && RenderTargets is not null;
        for (var start = 0; start + 2 < indices.Length; start += ChunkTriangles * 3)
        {
            var end = Math.Min(indices.Length - indices.Length % 3, start + ChunkTriangles * 3);
            Rlgl.CheckRenderBatchLimit(end - start);
            // rlgl keeps one mode and one texture per batched draw: a begin that changes the mode resets the draw's texture
            // to the default white one, and a texture change opens a new draw whose mode is left from its last use. Begin,
            // texture, begin, texture leaves a triangles draw with this texture in every case.
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (var i = start; i < end; i += 3)
            {
                if ((uint)indices[i] >= (uint)vertices.Length || (uint)indices[i + 1] >= (uint)vertices.Length || (uint)indices[i + 2] >= (uint)vertices.Length)
                    continue;
                for (var k = 0; k < 3; k++)
                {
                    var v = vertices[indices[i + k]];
                    var col = RaylibRenderer.ToRaylib(v.Color);
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawText(UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        var size = Math.Max(1, (int)MathF.Round(c.FontSize));
        var font = FontOf(c.FontPath, size, c.Text);
        var color = RaylibRenderer.ToRaylib(c.Color);
        if (c.Glyphs is not { Length: > 0 } glyphs)
        {
            RL.DrawTextPro(font, c.Text, c.Position, Vector2.Zero, c.Rotation, c.FontSize, 0f, color);
            return;
        }
        // shaped: each glyph at its own pen position (kerning, marks), turned with the run about its corner
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Position.X, c.Position.Y, 0f);
        Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
        foreach (var g in glyphs)
            RL.DrawTextCodepoint(font, g.Codepoint, new Vector2(g.X * c.GlyphScale, -g.Y * c.GlyphScale), c.FontSize, color);
        Rlgl.PopMatrix();
    }

    private RFont FontOf(string path, int size, string text)
    {
        if (m_Fonts.TryGetValue((path, size), out var entry)) entry.LastUsed = m_Frame;
        if (entry is { Evicted: true })
        {
            entry.Evicted = false;
            AddCodepoints(entry, text);
            Load(entry, path, size);
        }
        else if (entry is null)
        {
            entry = new FontEntry { Font = RL.GetFontDefault(), LastUsed = m_Frame };
            m_Fonts[(path, size)] = entry;
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                Report(path, $"font '{path}' was not found; text uses the built-in font");
                return entry.Font;
            }
            AddCodepoints(entry, text);
            Load(entry, path, size);
        }
        else if (entry.Loaded && AddCodepoints(entry, text)) Load(entry, path, size);
        return entry.Font;
    }

    /// <summary>Adds the text's characters to the font's set; whether any was new.</summary>
    private static bool AddCodepoints(FontEntry entry, string text)
    {
        var added = false;
        foreach (var r in text.EnumerateRunes())
            if (entry.Codepoints.Add(r.Value)) added = true;
        return added;
    }

    private void Load(FontEntry entry, string path, int size)
    {
        var codepoints = entry.Codepoints.ToArray();
        var loaded = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!RL.IsFontValid(loaded))
        {
            Report(path, $"font '{path}' could not be read; text uses the built-in font");
            return;
        }
        if (entry.Loaded) RL.UnloadFont(entry.Font);
        RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        FreeGlyphImages(loaded);
        entry.Font = loaded;
        entry.Loaded = true;
        FontLoads++;
    }

    /// <summary>
    /// Raylib keeps a bitmap of every glyph in main memory beside the atlas, for drawing text into images on the CPU,
    /// which the window never does: drawing reads only the atlas, the glyphs' rectangles and their metrics.
    /// </summary>
    private static unsafe void FreeGlyphImages(RFont font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private unsafe uint TextureOf(Texture texture)
    {
        if (texture is RenderTexture rt) return RenderTargets is { } targets ? targets(rt) : Rlgl.GetTextureIdDefault();
        if (m_Textures.TryGetValue(texture.Id, out var cached)) cached.LastUsed = m_Frame;
        if (cached is not null && cached.Version == texture.Version) return cached.Texture.Id;
        // a picture that changes every frame (a video) refills the texture it already has
        if (texture is Texture2D { RawRgba: { } raw } live && cached is { Texture.Id: not 0 } && cached.Texture.Width == live.Width && cached.Texture.Height == live.Height)
        {
            fixed (byte* p = raw) RL.UpdateTexture(cached.Texture, p);
            cached.Version = texture.Version;
            return cached.Texture.Id;
        }
        if (cached is { Texture.Id: not 0 }) RL.UnloadTexture(cached.Texture);
        RTexture t = default;
        if (texture is Texture2D { RawRgba: { } rgba } video && video.Width > 0)
        {
            fixed (byte* p = rgba)
            {
                t = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = video.Width, Height = video.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        else if (texture is Texture2D t2 && t2.Pixels is { } pixels && pixels.Length == t2.Width * t2.Height && t2.Width > 0)
        {
            // stored bottom row first: upload top row first
            var bytes = new byte[pixels.Length * 4];
            for (var y = 0; y < t2.Height; y++)
                for (var x = 0; x < t2.Width; x++)
                {
                    var c = RaylibRenderer.ToRaylib(pixels[(t2.Height - 1 - y) * t2.Width + x]);
                    var o = (y * t2.Width + x) * 4;
                    bytes[o] = c.R; bytes[o + 1] = c.G; bytes[o + 2] = c.B; bytes[o + 3] = c.A;
                }
            fixed (byte* p = bytes)
            {
                t = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        else if (texture is Texture2D { SourcePath: { Length: > 0 } source })
        {
            var path = Path.IsPathRooted(source) ? source : Path.Combine(Application.ContentPath, source);
            if (File.Exists(path)) t = RL.LoadTexture(path);
            if (!RL.IsTextureValid(t)) Report(path, $"texture '{path}' could not be loaded; it draws white");
        }
        if (RL.IsTextureValid(t))
            RL.SetTextureFilter(t, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        m_Textures[texture.Id] = new UITexture { Version = texture.Version, Texture = t, LastUsed = m_Frame };
        m_TextureLoads++;
        return RL.IsTextureValid(t) ? t.Id : Rlgl.GetTextureIdDefault();
    }

    private void Report(string key, string message)
    {
        if (m_Reported.Add(key)) Log.Warning(message);
    }

    /// <summary>Drops the textures and atlases no draw has used for <see cref="EvictAfterFrames"/> frames.</summary>
    private void Evict()
    {
        List<int>? gone = null;
        foreach (var (id, t) in m_Textures)
            if (m_Frame - t.LastUsed > EvictAfterFrames) (gone ??= new()).Add(id);
        if (gone is not null)
            foreach (var id in gone)
            {
                if (m_Textures.Remove(id, out var t) && t.Texture.Id != 0) RL.UnloadTexture(t.Texture);
                m_Evictions++;
            }
        foreach (var entry in m_Fonts.Values)
        {
            if (!entry.Loaded || entry.Evicted || m_Frame - entry.LastUsed <= EvictAfterFrames) continue;
            RL.UnloadFont(entry.Font);
            entry.Font = RL.GetFontDefault();
            entry.Loaded = false;
            entry.Evicted = true;
            m_Evictions++;
        }
    }

    public void Dispose()
    {
        foreach (var t in m_Textures.Values)
            if (t.Texture.Id != 0) RL.UnloadTexture(t.Texture);
        m_Textures.Clear();
        foreach (var f in m_Fonts.Values)
            if (f.Loaded) RL.UnloadFont(f.Font);
        m_Fonts.Clear();
    }
}
