namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>An image the renderer samples. Content textures name a file under the content folder (<see cref="SourcePath"/>).</summary>
public class Texture
{
    private static int s_NextId;

    public Texture(int width, int height)
    {
        m_Width = width;
        m_Height = height;
        Id = Interlocked.Increment(ref s_NextId);
    }

    /// <summary>For content: the size comes from the stored fields.</summary>
    protected Texture() : this(1, 1) { }

    [Stored] private int m_Width;
    [Stored] private int m_Height;

    /// <summary>Unique per texture for the whole run (the host keys its GPU copies by it).</summary>
    public int Id { get; }

    public string Name { get => m_Name; set => m_Name = value; }
    [Stored] private string m_Name = "";

    public int Width { get => m_Width; protected set => m_Width = value; }

    public int Height { get => m_Height; protected set => m_Height = value; }

    public FilterMode FilterMode { get => m_FilterMode; set => m_FilterMode = value; }
    [Stored] private FilterMode m_FilterMode = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get => m_WrapMode; set => m_WrapMode = value; }
    [Stored] private TextureWrapMode m_WrapMode = TextureWrapMode.Repeat;

    /// <summary>Bumps whenever the pixels change; the host re-uploads when it differs from what it has.</summary>
    public int Version { get; protected set; }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}

/// <summary>A texture with pixels held in memory (or loaded by the host from <see cref="SourcePath"/>).</summary>
public sealed class Texture2D : Texture
{
    private Color[]? m_Pixels;

    public Texture2D(int width, int height) : base(width, height) { }

    private Texture2D() { }

    /// <summary>An image file relative to the content folder; the host loads it. Null for code-made textures.</summary>
    public string? SourcePath { get => m_SourcePath; set => m_SourcePath = value; }
    [Stored] private string? m_SourcePath;

    /// <summary>Row-major pixels from the bottom row up, or null when the texture comes from a file.</summary>
    public Color[]? Pixels => m_Pixels;

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        m_Pixels = (Color[])pixels.Clone();
        m_RawRgba = null;
        Version++;
    }

    private byte[]? m_RawRgba;

    /// <summary>
    /// Four bytes a pixel (red, green, blue, alpha), top row first, or null: the picture of a texture that changes every
    /// frame (a video), which the host uploads as it stands.
    /// </summary>
    public byte[]? RawRgba => m_RawRgba;

    /// <summary>Shows the bytes (four a pixel, top row first); the texture keeps the array, so a caller may refill it and call again.</summary>
    public void SetRawRgba(byte[] rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException($"Expected {Width * Height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        m_RawRgba = rgba;
        m_Pixels = null;
        Version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        m_Pixels ??= new Color[Width * Height];
        m_Pixels[y * Width + x] = c;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        if (m_RawRgba is { } raw)
        {
            var o = ((Height - 1 - y) * Width + x) * 4;
            return new Color(raw[o] / 255f, raw[o + 1] / 255f, raw[o + 2] / 255f, raw[o + 3] / 255f);
        }
        return m_Pixels is null ? Color.White : m_Pixels[y * Width + x];
    }

    /// <summary>A 1x1 white texture.</summary>
    public static Texture2D WhiteTexture { get; } = MakeSolid(Color.White, "white");

    public static Texture2D BlackTexture { get; } = MakeSolid(Color.Black, "black");

    private static Texture2D MakeSolid(Color c, string name)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixels(new[] { c });
        return t;
    }
}

/// <summary>
/// A texture a camera or a material renders into. A camera whose <see cref="Camera.TargetTexture"/> is set draws into it
/// instead of the screen. When <see cref="Material"/> is set the texture is drawn from that material (a full quad
/// through its shader): <see cref="Update"/> asks the host to render it again (it bumps <see cref="UpdateCount"/>).
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_Temporary = new();
    private static readonly List<RenderTexture> s_FreeTemporary = new();

    public RenderTexture(int width, int height, int depthBits = 24) : base(width, height)
    {
        m_DepthBits = depthBits;
    }

    private RenderTexture() { }

    [Stored] private int m_DepthBits = 24;

    public int DepthBits => m_DepthBits;

    public bool IsCreated { get; private set; }

    /// <summary>The material the texture is rendered from, or null for camera targets.</summary>
    public Material? Material { get => m_Material; set => m_Material = value; }
    [Stored] private Material? m_Material;

    /// <summary>Counts requests to re-render from the material; the host renders when it differs from what it drew.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Whether this texture was handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    public bool Create()
    {
        IsCreated = true;
        return true;
    }

    public void Release() => IsCreated = false;

    /// <summary>Asks for the texture to be rendered again from its material.</summary>
    public void Update()
    {
        UpdateCount++;
        Version++;
        RenderWorld.QueueTextureRender(this);
    }

    /// <summary>Marks the pixels as changed (a camera or a blit drew into it).</summary>
    public void MarkChanged() => Version++;

    /// <summary>The colour the next render clears the texture to (colour and depth), until the host has cleared it.</summary>
    public Color? PendingClear { get; private set; }

    /// <summary>The colour the texture was last cleared to, or null if it never was.</summary>
    public Color? ClearedTo { get; private set; }

    /// <summary>Fills the texture with one colour and clears its depth before anything else draws into it this frame.</summary>
    public void Clear(Color color)
    {
        PendingClear = color;
        ClearedTo = color;
        Version++;
        RenderWorld.QueueTextureRender(this);
    }

    /// <summary>Hands the pending clear colour to the host once.</summary>
    public bool TakePendingClear(out Color color)
    {
        color = PendingClear ?? default;
        if (PendingClear is null) return false;
        PendingClear = null;
        return true;
    }

    /// <summary>A texture of the size from the free pool (or a new one), until <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear)
    {
        lock (s_Temporary)
        {
            for (var i = 0; i < s_FreeTemporary.Count; i++)
            {
                var t = s_FreeTemporary[i];
                if (t.Width != width || t.Height != height || t.DepthBits != depthBits) continue;
                s_FreeTemporary.RemoveAt(i);
                t.FilterMode = filter;
                return t;
            }
            var rt = new RenderTexture(width, height, depthBits) { IsTemporary = true, FilterMode = filter, Name = "Temporary" };
            rt.Create();
            s_Temporary.Add(rt);
            return rt;
        }
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.IsTemporary) return;
        lock (s_Temporary)
            if (!s_FreeTemporary.Contains(rt)) s_FreeTemporary.Add(rt);
    }

    /// <summary>How many temporary textures are handed out and not released (for tests and diagnostics).</summary>
    public static int TemporaryInUse
    {
        get { lock (s_Temporary) return s_Temporary.Count - s_FreeTemporary.Count; }
    }
}
