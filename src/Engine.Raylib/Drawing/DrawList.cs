using System.Numerics;

namespace Engine.Raylib;

/// <summary>One mesh to draw: its geometry, its local-to-world matrix (engine space), its colour and layer.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 LocalToWorld, Color Color, int Layer);

/// <summary>The camera a frame is drawn from, in engine space (left-handed, Z forward).</summary>
public readonly record struct ViewCamera(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip, Color Background)
{
    /// <summary>When above zero, an orthographic view this many units from the centre to the top edge.</summary>
    public float OrthographicSize { get; init; }

    public static readonly ViewCamera Default = new(new Vector3(0, 5, -10), MathX.LookRotation(new Vector3(0, -5, 10), Vector3.UnitY), 60f, 0.3f, 1000f, new Color(0.19f, 0.3f, 0.47f));

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>The light the frame is shaded with: one direction (engine space, the way the light travels) and an ambient term.</summary>
public readonly record struct ViewLight(Vector3 Direction, Color Color, float Intensity, Color Ambient)
{
    public static readonly ViewLight Default = new(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Color.White, 1f, new Color(0.35f, 0.35f, 0.4f));
}

/// <summary>What one frame draws: filled at the engine's render step, drawn by an <see cref="IRenderer"/>.</summary>
public sealed class DrawList
{
    private readonly List<DrawItem> m_Items = new();

    public ViewCamera Camera { get; set; } = ViewCamera.Default;

    public ViewLight Light { get; set; } = ViewLight.Default;

    public IReadOnlyList<DrawItem> Items => m_Items;

    public void Add(DrawItem item) => m_Items.Add(item);

    public void Clear()
    {
        m_Items.Clear();
        Camera = ViewCamera.Default;
        Light = ViewLight.Default;
    }
}

/// <summary>Draws a frame's draw list (the window's renderer; tests read the list instead).</summary>
public interface IRenderer
{
    void Draw(DrawList list);
}

/// <summary>Fills a frame's draw list from the world.</summary>
public interface IDrawSource
{
    void Collect(DrawList list);
}

/// <summary>
/// Reads the engine's rendering model: the main camera (else the first enabled camera drawing to the screen), the
/// first directional light, and every visible renderer with a mesh on a layer the camera draws, coloured by its
/// first material.
/// </summary>
public sealed class RenderModelSource : IDrawSource
{
    public void Collect(DrawList list)
    {
        var cam = Camera.Main;
        if (cam is null || cam.TargetTexture is not null || !cam.RenderEnabled)
        {
            cam = null;
            foreach (var c in Camera.AllCameras)
                if (c.RenderEnabled && c.TargetTexture is null) { cam = c; break; }
        }
        if (cam is not null)
        {
            var bg = cam.BackgroundColor;
            list.Camera = new ViewCamera(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane, bg with { A = 1f })
            {
                OrthographicSize = cam.Orthographic ? cam.OrthographicSize : 0f,
            };
        }
        if (!EngineRuntime.TryGetSystem<RenderRegistry>(out var registry)) return;
        var ambient = RenderSettings.AmbientColor;
        var light = ViewLight.Default with { Ambient = ambient };
        foreach (var l in registry!.Lights)
            if (l.IsActiveAndEnabled && l.Type == LightType.Directional)
            {
                light = new ViewLight(Vector3.Normalize(l.Direction), l.Color, l.Intensity, ambient);
                break;
            }
        list.Light = light;
        foreach (var r in registry.Renderers)
        {
            if (!r.IsVisible || r.DrawnMesh is not { TriangleCount: > 0 } mesh) continue;
            var layer = r.SceneObject.Layer;
            if (cam is not null && !cam.DrawsLayer(layer)) continue;
            list.Add(new DrawItem(mesh, r.Transform.LocalToWorldMatrix, r.SharedMaterial?.Color ?? Color.White, layer));
        }
    }
}
