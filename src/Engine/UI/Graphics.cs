using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A region of a texture to draw in the UI: its rectangle in texture pixels (from the bottom left), the border
/// kept unscaled by sliced drawing (left, bottom, right, top, in pixels) and its pixels per unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite FromTexture(Texture2D texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f), 100f, border) { Name = texture.Name };

    public string Name { get; set; } = "";

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the sprite's rectangle (0 to 1, from the bottom left).</summary>
    public Rect UvRect => Texture.Width <= 0 || Texture.Height <= 0
        ? new Rect(0, 0, 1, 1)
        : new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public override string ToString() => $"Sprite '{Name}'";
}

/// <summary>A vertex of UI geometry in the graphic's local rectangle space, with texture coordinates from the bottom left.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>Collects the triangles a graphic draws.</summary>
public sealed class UIMeshBuilder
{
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var i = Vertices.Count;
        Vertices.Add(new UIVertex(min, uvMin, color));
        Vertices.Add(new UIVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color));
        Vertices.Add(new UIVertex(max, uvMax, color));
        Vertices.Add(new UIVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color));
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
        Indices.Add(i);
        Indices.Add(i + 2);
        Indices.Add(i + 3);
    }

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        var i = Vertices.Count;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
    }
}

/// <summary>
/// Base of everything the UI draws. A graphic is drawn by the canvas above it, in hierarchy order (later on top),
/// tinted by <see cref="Color"/> and the canvas groups above it, and is hit by the pointer when
/// <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? m_Rect;

    [field: Stored]
    public Color Color { get; set; } = Color.White;

    [field: Stored]
    public bool RaycastTarget { get; set { if (field == value) return; field = value; UISystem.GraphicsChanged(); } } = true;

    public RectTransform RectTransform => m_Rect ??= RectTransform.Of(SceneObject);

    // the draw list reads the transform of every graphic each frame: kept here, it takes no trip through the object
    private Transform? m_Transform;

    internal Transform DrawnTransform => m_Transform ??= Transform;

    // what the draw list asks the processor to load ahead (null until first read)
    internal Transform? KeptTransform => m_Transform;

    internal RectTransform? KeptRect => m_Rect;

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The texture drawn (white when null).</summary>
    public virtual Texture? MainTexture => null;

    protected internal override void Awake()
    {
        m_Rect = RectTransform.Of(SceneObject);
        if (SceneObject.Layer == 0) SceneObject.Layer = 5;
    }

    // the pointer's hit test skips canvases without raycast targets: it hears of every graphic that comes or goes
    protected internal override void OnEnable() => UISystem.GraphicsChanged();

    protected internal override void OnDisable() => UISystem.GraphicsChanged();

    /// <summary>Fills the triangles of this graphic in local rectangle space.</summary>
    public virtual void PopulateMesh(UIMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, Color);
    }

    /// <summary>Whether a screen point hits the graphic (inside its rectangle; images may refine).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Sets the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Fill origins: horizontal Left 0, Right 1; vertical Bottom 0, Top 1; radial 90 BottomLeft 0, TopLeft 1, TopRight 2, BottomRight 3; radial 180 Bottom 0, Left 1, Top 2, Right 3; radial 360 Bottom 0, Right 1, Top 2, Left 3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>A sprite or a plain colour: simple, nine-sliced, or filled (horizontal, vertical or radial).</summary>
public class Image : Graphic
{
    [Stored]
    private float m_FillAmount = 1f;

    /// <summary>The picture; a layout group above that sizes children reads its size.</summary>
    [field: Stored]
    public Sprite? Sprite
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            if (IsActiveAndEnabled) UISystem.SetLayoutDirty(RectTransform);
        }
    }

    [field: Stored]
    public ImageType Type { get; set; } = ImageType.Simple;

    [field: Stored]
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    [field: Stored]
    public int FillOrigin { get; set; }

    /// <summary>0 to 1 (clamped).</summary>
    public float FillAmount { get => m_FillAmount; set => m_FillAmount = Math.Clamp(value, 0f, 1f); }

    [field: Stored]
    public bool FillClockwise { get; set; } = true;

    [field: Stored]
    public bool FillCenter { get; set; } = true;

    [field: Stored]
    public bool PreserveAspect { get; set; }

    [field: Stored]
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture? MainTexture => Sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var ppuScale = (Canvas?.ReferencePixelsPerUnit ?? 100f) / Sprite.PixelsPerUnit;
        RectTransform.SizeDelta = Sprite.Rect.Size * ppuScale;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
    }

    private Rect Uv => Sprite?.UvRect ?? new Rect(0, 0, 1, 1);

    public override void PopulateMesh(UIMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        if (PreserveAspect && Sprite is { } sp && sp.Rect.Height > 0 && r.Height > 0)
        {
            var aspect = sp.Rect.Width / sp.Rect.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
            }
        }
        var uv = Uv;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { Border: var b } && b != Vector4.Zero:
                Sliced(mesh, r, uv, b);
                break;
            case ImageType.Filled:
                Filled(mesh, r, uv);
                break;
            default:
                mesh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, Color);
                break;
        }
    }

    private void Sliced(UIMeshBuilder mesh, Rect r, Rect uv, Vector4 border)
    {
        var sp = Sprite!;
        var scale = (Canvas?.ReferencePixelsPerUnit ?? 100f) / sp.PixelsPerUnit / Math.Max(0.0001f, PixelsPerUnitMultiplier);
        var l = border.X * scale; var bt = border.Y * scale; var rt = border.Z * scale; var tp = border.W * scale;
        // borders larger than the rectangle shrink proportionally
        if (l + rt > r.Width && l + rt > 0) { var k = r.Width / (l + rt); l *= k; rt *= k; }
        if (bt + tp > r.Height && bt + tp > 0) { var k = r.Height / (bt + tp); bt *= k; tp *= k; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rt, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bt, r.YMax - tp, r.YMax };
        var tw = sp.Texture.Width > 0 ? sp.Texture.Width : 1;
        var th = sp.Texture.Height > 0 ? sp.Texture.Height : 1;
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + border.X / tw, uv.XMax - border.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + border.Y / th, uv.YMax - border.W / th, uv.YMax };
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), Color);
            }
    }

    private void Filled(UIMeshBuilder mesh, Rect r, Rect uv)
    {
        var f = m_FillAmount;
        if (f <= 0f) return;
        Vector2 UvAt(Vector2 p) => new(
            uv.X + (r.Width > 0 ? (p.X - r.X) / r.Width : 0) * uv.Width,
            uv.Y + (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) * uv.Height);
        void Quad(Vector2 a, Vector2 b) => mesh.AddQuad(a, b, UvAt(a), UvAt(b), Color);
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                var w = r.Width * f;
                if (FillOrigin == UI.FillOrigin.Right) Quad(new Vector2(r.XMax - w, r.YMin), r.Max);
                else Quad(r.Min, new Vector2(r.XMin + w, r.YMax));
                return;
            case FillMethod.Vertical:
                var h = r.Height * f;
                if (FillOrigin == UI.FillOrigin.Top) Quad(new Vector2(r.XMin, r.YMax - h), r.Max);
                else Quad(r.Min, new Vector2(r.XMax, r.YMin + h));
                return;
        }
        if (f >= 1f) { Quad(r.Min, r.Max); return; }
        Vector2 center;
        float start, sweep;
        var o = ((FillOrigin % 4) + 4) % 4;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                {
                    Span<Vector2> corners = stackalloc Vector2[] { r.Min, new(r.XMin, r.YMax), r.Max, new(r.XMax, r.YMin) };
                    center = corners[o];
                    var inward = -135f - 90f * o + 180f;
                    start = FillClockwise ? inward + 45f : inward - 45f;
                    sweep = (FillClockwise ? -90f : 90f) * f;
                    break;
                }
            case FillMethod.Radial180:
                {
                    Span<Vector2> mids = stackalloc Vector2[] { new(r.Center.X, r.YMin), new(r.XMin, r.Center.Y), new(r.Center.X, r.YMax), new(r.XMax, r.Center.Y) };
                    center = mids[o];
                    var inward = -90f - 90f * o + 180f;
                    start = FillClockwise ? inward + 90f : inward - 90f;
                    sweep = (FillClockwise ? -180f : 180f) * f;
                    break;
                }
            default:
                center = r.Center;
                start = -90f + 90f * o;
                sweep = (FillClockwise ? -360f : 360f) * f;
                break;
        }
        // sample the sweep at its ends and at every rectangle corner it passes, so edges stay straight
        Span<float> angles = stackalloc float[24];
        var count = 0;
        angles[count++] = start;
        Span<Vector2> cornersAll = stackalloc Vector2[] { r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin) };
        foreach (var c in cornersAll)
        {
            var d = c - center;
            if (d.LengthSquared() < 1e-8f) continue;
            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            for (var k = -2; k <= 2; k++)
            {
                var ak = a + 360f * k;
                var rel = (ak - start) / sweep;
                if (rel > 0f && rel < 1f) angles[count++] = ak;
            }
        }
        angles[count++] = start + sweep;
        angles = angles[..count];
        angles.Sort();
        if (sweep < 0) angles.Reverse();
        var cv = new UIVertex(center, UvAt(center), Color);
        for (var i = 0; i + 1 < angles.Length; i++)
        {
            var p0 = EdgePoint(r, center, angles[i]);
            var p1 = EdgePoint(r, center, angles[i + 1]);
            mesh.AddTriangle(cv, new UIVertex(p0, UvAt(p0), Color), new UIVertex(p1, UvAt(p1), Color));
        }
    }

    private static Vector2 EdgePoint(Rect r, Vector2 c, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = Math.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = Math.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = Math.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}

/// <summary>Draws a texture (a video player's output, a render texture).</summary>
public sealed class RawImage : Graphic
{
    [field: Stored]
    public Texture? Texture { get; set; }

    /// <summary>
    /// The part of the texture shown (0 to 1, from the bottom left); set in code. (A rectangle has no stored fields, so
    /// a stored one would come out of a template as an empty rectangle that shows a single texel.)
    /// </summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture;

    public override void PopulateMesh(UIMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, UvRect.Min, UvRect.Max, Color);
    }
}
