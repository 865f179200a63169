using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes and textures, uploaded once per version and dropped when unused for a while.
/// Meshes over 16-bit indices are split into parts of at most 65,535 vertices. Textures keep the engine's convention
/// (the first pixel row is the bottom one, v = 0): code-made pixels go up as stored, image files are flipped on load.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>Meshes and textures not drawn for this many frames leave the GPU.</summary>
    internal const int EvictAfterFrames = 300;

    private const int MaxPartVertices = ushort.MaxValue;

    internal sealed class GpuMesh
    {
        public required Raylib_cs.Mesh[] Parts;
        public required int Version;
        public int LastUsed;

        /// <summary>Whether every vertex colour is fully opaque (or the mesh has none): its draws never let what lies behind show.</summary>
        public bool Opaque = true;
    }

    private sealed class GpuTexture
    {
        public RTexture Texture;
        public int Version;
        public int LastUsed;
        public bool Opaque;
    }

    private sealed class GpuTarget
    {
        public RRenderTexture Target;
        public int LastUsed;
    }

    private readonly Dictionary<int, GpuMesh> m_Meshes = new();
    private readonly Dictionary<int, GpuTexture> m_Textures = new();
    private readonly Dictionary<int, GpuTarget> m_Targets = new();
    private readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);
    private RTexture m_White;
    private int m_Frame;

    public int Frame => m_Frame;

    public int MeshCount => m_Meshes.Count;

    /// <summary>Uploads and unloads so far (what may leave freed memory behind in the C heap).</summary>
    public int Changes { get; private set; }

    public void BeginFrame()
    {
        m_Frame++;
        if (m_Frame % 60 == 0) Evict();
    }

    /// <summary>A 1x1 white texture (what an unset texture samples).</summary>
    public unsafe RTexture White
    {
        get
        {
            if (m_White.Id != 0) return m_White;
            var px = stackalloc byte[] { 255, 255, 255, 255 };
            m_White = LoadTextureFromImage(new Image { Data = px, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            return m_White;
        }
    }

    // ---- meshes ----

    public GpuMesh? MeshOf(Mesh mesh)
    {
        if (m_Meshes.TryGetValue(mesh.Id, out var cached))
        {
            if (cached.Version == mesh.Version) { cached.LastUsed = m_Frame; return cached.Parts.Length > 0 ? cached : null; }
            Unload(cached);
            m_Meshes.Remove(mesh.Id);
        }
        var gpu = new GpuMesh { Parts = Upload(mesh), Version = mesh.Version, LastUsed = m_Frame, Opaque = ColorsOpaque(mesh) };
        Changes++;
        m_Meshes[mesh.Id] = gpu;
        return gpu.Parts.Length > 0 ? gpu : null;
    }

    private static bool ColorsOpaque(Mesh mesh)
    {
        foreach (var c in mesh.ColorData)
            if (RaylibRenderer.ToRaylib(c).A < 255) return false;
        return true;
    }

    internal static Raylib_cs.Mesh[] Upload(Mesh mesh)
    {
        var vertices = mesh.VertexData;
        var triangles = mesh.TriangleData;
        var parts = new List<Raylib_cs.Mesh>();
        var map = new Dictionary<int, int>();
        var partVertices = new List<int>();
        var partIndices = new List<ushort>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue; // a broken index drops its triangle
            if (partVertices.Count + 3 > MaxPartVertices)
            {
                parts.Add(MakePart(mesh, partVertices, partIndices));
                map.Clear();
                partVertices.Clear();
                partIndices.Clear();
            }
            // sent as 0, 2, 1: our clockwise fronts become OpenGL's counter-clockwise ones
            partIndices.Add(Local(a));
            partIndices.Add(Local(c));
            partIndices.Add(Local(b));
        }
        if (partIndices.Count > 0) parts.Add(MakePart(mesh, partVertices, partIndices));
        return parts.ToArray();

        ushort Local(int v)
        {
            if (!map.TryGetValue(v, out var local))
            {
                local = partVertices.Count;
                partVertices.Add(v);
                map[v] = local;
            }
            return (ushort)local;
        }
    }

    private static unsafe Raylib_cs.Mesh MakePart(Mesh mesh, List<int> source, List<ushort> indices)
    {
        var vertices = mesh.VertexData;
        var normals = mesh.NormalData;
        var uvs = mesh.UvData;
        var colors = mesh.ColorData;
        var n = source.Count;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Count / 3 };
        // Raylib frees these with the mesh, so they come from its allocator
        m.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)MemAlloc((uint)(indices.Count * sizeof(ushort)));
        if (colors.Length == vertices.Length) m.Colors = (byte*)MemAlloc((uint)(n * 4));
        for (var i = 0; i < n; i++)
        {
            var v = source[i];
            var p = vertices[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var nn = v < normals.Length ? normals[v] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            if (m.Colors != null)
            {
                var c = RaylibRenderer.ToRaylib(colors[v]);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        for (var i = 0; i < indices.Count; i++) m.Indices[i] = indices[i];
        UploadMesh(ref m, false);
        // the buffers on the GPU side are all a draw reads; the engine's mesh keeps the data for everything else. The
        // indices stay: a draw reads whether they are there to choose an indexed draw
        MemFree(m.Vertices); m.Vertices = null;
        MemFree(m.Normals); m.Normals = null;
        MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { MemFree(m.Colors); m.Colors = null; }
        return m;
    }

    private static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) UnloadMesh(p);
    }

    // ---- textures ----

    /// <summary>The GPU texture id to sample for an engine texture (white when it has no pixels or cannot load).</summary>
    public uint TextureId(Texture? texture) => texture switch
    {
        null => White.Id,
        RenderTexture rt => TargetOf(rt).Texture.Id,
        _ => TextureOf(texture).Id,
    };

    /// <summary>
    /// Whether every texel of the texture is fully opaque (what an unset or unloadable texture samples, white, is); a
    /// render texture's pixels are not known here, so it is not.
    /// </summary>
    public bool IsOpaque(Texture? texture)
    {
        if (texture is null) return true;
        if (texture is RenderTexture) return false;
        TextureOf(texture);
        return m_Textures.TryGetValue(texture.Id, out var cached) && (cached.Opaque || cached.Texture.Id == 0);
    }

    private unsafe RTexture TextureOf(Texture texture)
    {
        if (m_Textures.TryGetValue(texture.Id, out var cached) && cached.Version == texture.Version)
        {
            cached.LastUsed = m_Frame;
            return cached.Texture.Id != 0 ? cached.Texture : White;
        }
        if (cached is { Texture.Id: not 0 }) UnloadTexture(cached.Texture);
        RTexture t = default;
        var opaque = true;
        if (texture is Texture2D t2 && t2.Pixels is { } pixels && pixels.Length == t2.Width * t2.Height && t2.Width > 0)
        {
            var bytes = new byte[pixels.Length * 4];
            for (var i = 0; i < pixels.Length; i++)
            {
                var c = RaylibRenderer.ToRaylib(pixels[i]);
                bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
                if (c.A < 255) opaque = false;
            }
            fixed (byte* p = bytes)
                t = LoadTextureFromImage(new Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        else if (texture is Texture2D { SourcePath: { Length: > 0 } source })
        {
            var path = Path.IsPathRooted(source) ? source : Path.Combine(Application.ContentPath, source);
            if (File.Exists(path))
            {
                var image = LoadImage(path);
                if (IsImageValid(image))
                {
                    ImageFlipVertical(ref image); // files start at the top row
                    opaque = ImageOpaque(image);
                    t = LoadTextureFromImage(image);
                }
                UnloadImage(image);
            }
            if (!IsTextureValid(t)) Report(path, $"texture '{path}' could not be loaded; it draws white");
        }
        if (IsTextureValid(t)) Configure(t, texture);
        else t = default;
        m_Textures[texture.Id] = new GpuTexture { Texture = t, Version = texture.Version, LastUsed = m_Frame, Opaque = opaque };
        Changes++;
        return t.Id != 0 ? t : White;
    }

    /// <summary>Whether an image's every pixel is fully opaque (formats without alpha are).</summary>
    private static unsafe bool ImageOpaque(Image image)
    {
        if (image.Format is PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedR8G8B8
            or PixelFormat.UncompressedR32G32B32 or PixelFormat.UncompressedR16G16B16) return true;
        var colors = LoadImageColors(image);
        try
        {
            var n = image.Width * image.Height;
            for (var i = 0; i < n; i++)
                if (colors[i].A < 255) return false;
            return true;
        }
        finally
        {
            UnloadImageColors(colors);
        }
    }

    private static void Configure(RTexture t, Texture texture)
    {
        SetTextureFilter(t, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(t, texture.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    /// <summary>The GPU target of a render texture, made (or remade at a new size) on first use.</summary>
    public RRenderTexture TargetOf(RenderTexture texture)
    {
        var w = Math.Max(1, texture.Width);
        var h = Math.Max(1, texture.Height);
        if (m_Targets.TryGetValue(texture.Id, out var cached))
        {
            cached.LastUsed = m_Frame;
            if (cached.Target.Texture.Width == w && cached.Target.Texture.Height == h) return cached.Target;
            UnloadRenderTexture(cached.Target);
            m_Targets.Remove(texture.Id);
        }
        var rt = LoadRenderTexture(w, h);
        SetTextureFilter(rt.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(rt.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        m_Targets[texture.Id] = new GpuTarget { Target = rt, LastUsed = m_Frame };
        Changes++;
        return rt;
    }

    private void Report(string key, string message)
    {
        if (m_Reported.Add(key)) Log.Warning(message);
    }

    private void Evict()
    {
        foreach (var (id, g) in m_Meshes.ToArray())
            if (m_Frame - g.LastUsed > EvictAfterFrames) { Unload(g); m_Meshes.Remove(id); Changes++; }
        foreach (var (id, g) in m_Textures.ToArray())
            if (m_Frame - g.LastUsed > EvictAfterFrames) { if (g.Texture.Id != 0) UnloadTexture(g.Texture); m_Textures.Remove(id); Changes++; }
        foreach (var (id, g) in m_Targets.ToArray())
            if (m_Frame - g.LastUsed > EvictAfterFrames) { UnloadRenderTexture(g.Target); m_Targets.Remove(id); Changes++; }
    }

    public void Dispose()
    {
        foreach (var g in m_Meshes.Values) Unload(g);
        m_Meshes.Clear();
        foreach (var g in m_Textures.Values) if (g.Texture.Id != 0) UnloadTexture(g.Texture);
        m_Textures.Clear();
        foreach (var g in m_Targets.Values) UnloadRenderTexture(g.Target);
        m_Targets.Clear();
        if (m_White.Id != 0) UnloadTexture(m_White);
        m_White = default;
    }
}

/// <summary>Render targets handed out by size for a camera's temporary targets and the renderer's own needs.</summary>
internal sealed class TargetPool : IDisposable
{
    private readonly List<RRenderTexture> m_Free = new();

    public RRenderTexture Get(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (var i = 0; i < m_Free.Count; i++)
            if (m_Free[i].Texture.Width == width && m_Free[i].Texture.Height == height)
            {
                var t = m_Free[i];
                m_Free.RemoveAt(i);
                return t;
            }
        var rt = LoadRenderTexture(width, height);
        SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    public void Release(RRenderTexture rt)
    {
        m_Free.Add(rt);
        // a resized window leaves targets of the old size behind: keep only a few
        while (m_Free.Count > 8)
        {
            UnloadRenderTexture(m_Free[0]);
            m_Free.RemoveAt(0);
        }
    }

    public void Dispose()
    {
        foreach (var t in m_Free) UnloadRenderTexture(t);
        m_Free.Clear();
    }
}
