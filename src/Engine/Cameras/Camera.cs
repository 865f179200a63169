using System.Numerics;

namespace Engine;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>A rectangle (x, y from the bottom left, width, height).</summary>
public record struct ScreenRect
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public ScreenRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public static readonly ScreenRect Unit = new(0, 0, 1, 1);
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// A view of the world. Cameras draw in <see cref="Depth"/> order (lowest first) into the screen or their
/// <see cref="TargetTexture"/>, each drawing only the objects on the layers of its <see cref="CullingMask"/>.
/// Coordinates: camera space has +Z forward, +Y up, +X right (left-handed, like the world). Viewport points run from
/// (0, 0) at the bottom left of the camera's rectangle to (1, 1) at the top right; screen points are pixels from the
/// bottom left of the screen (or target texture); the z of a viewport or screen point is the distance in world units
/// along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    private float? m_Aspect;

    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get => m_FieldOfView; set => m_FieldOfView = value; }
    [Stored] private float m_FieldOfView = 60f;

    public bool Orthographic { get => m_Orthographic; set => m_Orthographic = value; }
    [Stored] private bool m_Orthographic;

    /// <summary>Half the vertical size of the view in world units (orthographic cameras).</summary>
    public float OrthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }
    [Stored] private float m_OrthographicSize = 5f;

    public float NearClipPlane { get => m_NearClipPlane; set => m_NearClipPlane = value; }
    [Stored] private float m_NearClipPlane = 0.3f;

    public float FarClipPlane { get => m_FarClipPlane; set => m_FarClipPlane = value; }
    [Stored] private float m_FarClipPlane = 1000f;

    /// <summary>Draw order: lower depths draw first, higher ones on top.</summary>
    public float Depth { get => m_Depth; set => m_Depth = value; }
    [Stored] private float m_Depth;

    /// <summary>The layers this camera draws (a layer mask; every layer by default).</summary>
    public int CullingMask { get => m_CullingMask; set => m_CullingMask = value; }
    [Stored] private LayerMask m_CullingMask = Layers.Everything;

    public CameraClearFlags ClearFlags { get => m_ClearFlags; set => m_ClearFlags = value; }
    [Stored] private CameraClearFlags m_ClearFlags = CameraClearFlags.Skybox;

    public Color BackgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }
    [Stored] private Color m_BackgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>When set the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get => m_TargetTexture; set => m_TargetTexture = value; }
    [Stored] private RenderTexture? m_TargetTexture;

    /// <summary>Normalised rectangle of the target the camera draws into.</summary>
    public ScreenRect Rect { get => m_Rect; set => m_Rect = value; }
    [Stored] private ScreenRect m_Rect = ScreenRect.Unit;

    /// <summary>Whether a host should draw this camera at all (a camera can be a pure projection helper).</summary>
    public bool RenderEnabled { get => m_RenderEnabled; set => m_RenderEnabled = value; }
    [Stored] private bool m_RenderEnabled = true;

    /// <summary>Passes run after opaque geometry for this camera (see <see cref="CameraRenderPass"/>).</summary>
    public List<CameraRenderPass> RenderPasses { get; } = new();

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (m_Aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => m_Aspect = value;
    }

    public void ResetAspect() => m_Aspect = null;

    /// <summary>Size of what the camera draws into: its target texture, else the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The camera's rectangle in pixels.</summary>
    public ScreenRect PixelRect
    {
        get
        {
            var s = TargetSize;
            return new ScreenRect(Rect.X * s.X, Rect.Y * s.Y, Rect.Width * s.X, Rect.Height * s.Y);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    // ---- registry ----

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            // the list itself, not its read-only face: asked several times a frame, it must not allocate an enumerator
            var cameras = EngineRuntime.GetSystem<CameraRegistry>().m_Cameras;
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i].IsActiveAndEnabled && cameras[i].SceneObject.CompareTag(MainCameraTag)) return cameras[i];
            return null;
        }
    }

    /// <summary>Every enabled camera, in depth order (then enable order).</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineRuntime.GetSystem<CameraRegistry>().Sorted();

    protected internal override void OnEnable() => EngineRuntime.GetSystem<CameraRegistry>().Add(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<CameraRegistry>(out var r)) r!.Remove(this);
    }

    // ---- matrices ----

    /// <summary>World to camera space (row vectors: <c>Vector3.Transform(p, WorldToCameraMatrix)</c>).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to clip space (row vectors; clip w is the camera-space z for perspective; normalised depth -1 at the near plane to 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => Projection(FieldOfView, Aspect, NearClipPlane, FarClipPlane, Orthographic, OrthographicSize);

    public static Matrix4x4 Projection(float fieldOfView, float aspect, float near, float far, bool orthographic, float orthographicSize)
    {
        var depth = MathF.Max(far - near, 1e-6f);
        if (orthographic)
        {
            var size = MathF.Max(orthographicSize, 1e-6f);
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / depth, 0,
                0, 0, -(far + near) / depth, 1);
        }
        var f = 1f / MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ---- conversions ----

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, WorldToCameraMatrix, ProjectionMatrix, Orthographic);

    /// <summary>A world point to the viewport of a camera with these matrices (for callers that keep a camera's view).</summary>
    internal static Vector3 WorldToViewportPoint(Vector3 world, in Matrix4x4 worldToCamera, in Matrix4x4 projection, bool orthographic)
    {
        var cam = Vector3.Transform(world, worldToCamera);
        var clip = Vector4.Transform(new Vector4(cam, 1f), projection);
        var w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (hx, hy) = HalfExtentsAt(viewport.Z);
        var cam = new Vector3((viewport.X * 2f - 1f) * hx, (viewport.Y * 2f - 1f) * hy, viewport.Z);
        return Vector3.Transform(cam, CameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    /// <summary>The ray from the near plane through a screen point in pixels (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Half width and half height of the view at a distance along the forward axis.</summary>
    public (float halfWidth, float halfHeight) HalfExtentsAt(float distance)
    {
        var hy = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * distance;
        return (hy * Aspect, hy);
    }

    /// <summary>Whether the camera draws objects of the layer.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;
}

/// <summary>The enabled cameras of the world.</summary>
public sealed class CameraRegistry
{
    internal readonly List<Camera> m_Cameras = new();
    private readonly List<Camera> m_Sorted = new();

    public IReadOnlyList<Camera> Cameras => m_Cameras;

    internal void Add(Camera c)
    {
        if (m_Cameras.Contains(c)) return;
        m_Cameras.Add(c);
    }

    internal void Remove(Camera c) => m_Cameras.Remove(c);

    /// <summary>The active cameras by depth, in enable order at equal depth (a list kept for the caller to read until the next call).</summary>
    internal IReadOnlyList<Camera> Sorted()
    {
        // depth can change at any time: sort on every call, stable by enable order
        m_Sorted.Clear();
        foreach (var c in m_Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            var depth = c.Depth;
            var i = m_Sorted.Count;
            while (i > 0 && m_Sorted[i - 1].Depth > depth) i--;
            m_Sorted.Insert(i, c);
        }
        return m_Sorted;
    }
}
