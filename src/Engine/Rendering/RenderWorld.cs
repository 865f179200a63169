using System.Numerics;

namespace Engine;

/// <summary>A camera as the host draws it this frame.</summary>
public sealed record CameraView(
    Camera Camera,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Forward,
    Vector3 Up,
    Matrix4x4 View,
    Matrix4x4 Projection,
    float FieldOfView,
    bool Orthographic,
    float OrthographicSize,
    float NearClipPlane,
    float FarClipPlane,
    float Aspect,
    int CullingMask,
    CameraClearFlags ClearFlags,
    Color BackgroundColor,
    RenderTexture? Target,
    ScreenRect PixelRect,
    float Depth,
    IReadOnlyList<RecordedPass> Passes)
{
    /// <summary>A point the camera looks at (one unit ahead), for look-at style camera set-ups.</summary>
    public Vector3 TargetPoint => Position + Forward;

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Whether any part of a world box may be in view (false only when it is wholly outside one side of the view volume).</summary>
    public bool InView(Bounds bounds)
    {
        var m = View * Projection;
        // row vectors: clip = p * m, so the side planes come from the matrix columns
        Span<Vector4> planes = stackalloc Vector4[6];
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        var center = bounds.Center;
        var e = bounds.Extents;
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, center) + p.W + r < 0f) return false;
        }
        return true;
    }
}

/// <summary>A camera pass and what it recorded for one camera this frame.</summary>
public sealed record RecordedPass(CameraRenderPass Pass, RenderPassEvent Event, RenderCommandList Commands);

/// <summary>A mesh to draw with its materials (one material per sub-mesh; extra materials draw the whole mesh again).</summary>
public sealed record MeshDraw(
    Renderer Renderer,
    Mesh Mesh,
    Matrix4x4 LocalToWorld,
    IReadOnlyList<Material> Materials,
    int Layer,
    Bounds Bounds,
    bool Skinned,
    bool Dark,
    Color Ambient,
    bool CastShadows);

/// <summary>A camera-facing ribbon through world points (line and trail renderers).</summary>
public sealed record LineDraw(
    Renderer Renderer,
    Vector3[] Points,
    float StartWidth,
    float EndWidth,
    Color StartColor,
    Color EndColor,
    bool Loop,
    Material? Material,
    int Layer);

/// <summary>Live particles as camera-facing quads: world positions, sizes and colours.</summary>
public sealed record ParticleDraw(ParticleSystem System, Vector3[] Positions, float[] Sizes, Color[] Colors, Material? Material, int Layer);

public sealed record LightDraw(Light Light, LightType Type, Vector3 Position, Vector3 Direction, Color Color, float Intensity, float Range, float SpotAngle, int CullingMask)
{
    public bool Lights(int layer) => (CullingMask & (1 << layer)) != 0;
}

/// <summary>An outline around meshes (drawn after the scene, over everything when <paramref name="ThroughWalls"/>).</summary>
public sealed record OutlineDraw(Outlinable Source, IReadOnlyList<MeshDraw> Meshes, Color Color, float Width, bool ThroughWalls);

/// <summary>
/// Everything to draw in one frame. The host's renderer calls <see cref="RenderWorld.Capture"/> in the render phase,
/// then for each camera of <see cref="Cameras"/> (lowest depth first): clears its target per its clear flags, draws
/// <see cref="MeshesFor"/> (opaque first, then transparent), <see cref="LinesFor"/> and <see cref="ParticlesFor"/>, lit by
/// the lights of <see cref="LightsFor"/> (per object layer) and the ambient colour in each <see cref="MeshDraw"/>;
/// then runs the camera's recorded passes in order (<see cref="CameraView.Passes"/>, their
/// <see cref="RenderCommandList.Commands"/>); then <see cref="Outlines"/> and <see cref="DebugLines"/>. Before the
/// cameras it renders <see cref="TexturesToRender"/> from their materials. It frees every temporary target a pass left
/// open when the camera is done, and calls <see cref="Complete"/> after the frame.
/// The world is left-handed (X right, Y up, Z forward); a right-handed API draws it by mirroring one axis on every
/// position, direction and matrix (for example <see cref="RenderWorld.MirrorX"/>: <c>localToWorld * MirrorX</c>). The
/// picture on screen is then the one a left-handed viewer sees, so the meshes' front faces stay clockwise on screen:
/// send each triangle's corners in the order 0, 2, 1 (or cull the other side) for an API whose fronts are counter-clockwise.
/// </summary>
public sealed class RenderFrame
{
    internal RenderFrame() { }

    public int FrameCount { get; internal init; }

    public IReadOnlyList<CameraView> Cameras { get; internal init; } = Array.Empty<CameraView>();
    public IReadOnlyList<MeshDraw> Meshes { get; internal init; } = Array.Empty<MeshDraw>();
    public IReadOnlyList<LineDraw> Lines { get; internal init; } = Array.Empty<LineDraw>();
    public IReadOnlyList<ParticleDraw> Particles { get; internal init; } = Array.Empty<ParticleDraw>();
    public IReadOnlyList<LightDraw> Lights { get; internal init; } = Array.Empty<LightDraw>();
    public IReadOnlyList<OutlineDraw> Outlines { get; internal init; } = Array.Empty<OutlineDraw>();
    public IReadOnlyList<DebugDraw.DebugLine> DebugLines { get; internal init; } = Array.Empty<DebugDraw.DebugLine>();

    /// <summary>Render textures whose material asked to be rendered again (<see cref="RenderTexture.Update"/>) since the last capture.</summary>
    public IReadOnlyList<RenderTexture> TexturesToRender { get; internal init; } = Array.Empty<RenderTexture>();

    /// <summary>Global shader properties by id (floats, <see cref="Vector4"/>s, textures); materials that do not set a property read these.</summary>
    public IReadOnlyDictionary<int, object> Globals { get; internal init; } = new Dictionary<int, object>();

    public IEnumerable<MeshDraw> MeshesFor(CameraView camera) => Meshes.Where(m => camera.Draws(m.Layer));
    public IEnumerable<LineDraw> LinesFor(CameraView camera) => Lines.Where(l => camera.Draws(l.Layer));
    public IEnumerable<ParticleDraw> ParticlesFor(CameraView camera) => Particles.Where(p => camera.Draws(p.Layer));

    /// <summary>The lights that light objects of the layer (at most <paramref name="max"/>, directional lights first).</summary>
    public IReadOnlyList<LightDraw> LightsFor(int layer, int max = 8) =>
        Lights.Where(l => l.Lights(layer)).OrderBy(l => l.Type == LightType.Directional ? 0 : 1).Take(max).ToArray();

    /// <summary>Tells every pass that ran that the frame is over.</summary>
    public void Complete()
    {
        foreach (var c in Cameras)
            foreach (var p in c.Passes)
            {
                try { p.Pass.FrameCleanup(p.Commands); }
                catch (Exception e) { Log.Exception(e, $"render pass '{p.Pass.Name}' clean-up"); }
            }
    }
}

/// <summary>The headless scene query the host's renderer reads every frame (see <see cref="RenderFrame"/>).</summary>
public static class RenderWorld
{
    private static readonly List<CameraRenderPass> s_GlobalPasses = new();
    private static readonly List<RenderTexture> s_PendingTextures = new();

    static RenderWorld() => EngineRuntime.ResetHandlers += () =>
    {
        lock (s_GlobalPasses) s_GlobalPasses.Clear();
        lock (s_PendingTextures) s_PendingTextures.Clear();
    };

    /// <summary>Mirrors X: world (left-handed) to a right-handed frame and back.</summary>
    public static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>Passes asked for by every camera (a render-pipeline feature adds its pass here).</summary>
    public static void AddGlobalPass(CameraRenderPass pass)
    {
        lock (s_GlobalPasses) if (!s_GlobalPasses.Contains(pass)) s_GlobalPasses.Add(pass);
    }

    public static void RemoveGlobalPass(CameraRenderPass pass)
    {
        lock (s_GlobalPasses) s_GlobalPasses.Remove(pass);
    }

    public static IReadOnlyList<CameraRenderPass> GlobalPasses
    {
        get { lock (s_GlobalPasses) return s_GlobalPasses.ToArray(); }
    }

    internal static void QueueTextureRender(RenderTexture t)
    {
        lock (s_PendingTextures) if (!s_PendingTextures.Contains(t)) s_PendingTextures.Add(t);
    }

    /// <summary>Builds this frame's draw lists and records the camera passes (call once per frame, in the render phase).</summary>
    public static RenderFrame Capture()
    {
        var reg = EngineRuntime.GetSystem<RenderRegistry>();
        var meshes = new List<MeshDraw>();
        var lines = new List<LineDraw>();
        foreach (var r in reg.Renderers)
        {
            if (!r.IsVisible) continue;
            var layer = r.SceneObject.Layer;
            switch (r)
            {
                case LineRenderer lr:
                    if (lr.PositionCount >= 2)
                        lines.Add(new LineDraw(lr, lr.WorldPositions(), lr.StartWidth * lr.WidthMultiplier, lr.EndWidth * lr.WidthMultiplier, lr.StartColor, lr.EndColor, lr.Loop, lr.SharedMaterial, layer));
                    break;
                case TrailRenderer tr:
                    if (tr.PositionCount >= 2)
                        lines.Add(new LineDraw(tr, tr.WorldPositions(), tr.EndWidth, tr.StartWidth, tr.EndColor, tr.StartColor, false, tr.SharedMaterial, layer)); // oldest point first
                    break;
                default:
                    if (r.DrawnMesh is { VertexCount: > 0 } mesh)
                        meshes.Add(MakeMeshDraw(r, mesh, layer));
                    break;
            }
        }

        var particles = new List<ParticleDraw>();
        if (EngineRuntime.TryGetSystem<ParticleSimulation>(out var sim))
            foreach (var ps in sim!.Systems)
            {
                if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
                var n = ps.ParticleCount;
                var pos = new Vector3[n];
                var sizes = new float[n];
                var cols = new Color[n];
                for (var i = 0; i < n; i++)
                {
                    var p = ps.Particles[i];
                    pos[i] = ps.WorldPosition(p);
                    sizes[i] = p.StartSize;
                    cols[i] = ps.ColorOf(p);
                }
                particles.Add(new ParticleDraw(ps, pos, sizes, cols, ps.Material, ps.SceneObject.Layer));
            }

        var lights = reg.Lights.Where(l => l.IsActiveAndEnabled)
            .Select(l => new LightDraw(l, l.Type, l.Transform.Position, l.Direction, l.Color, l.Intensity, l.Range, l.SpotAngle, l.CullingMask)).ToArray();

        var outlines = reg.Outlines.Where(o => o.IsActiveAndEnabled)
            .Select(o => new OutlineDraw(o, o.OutlinedRenderers.Where(r => r.DrawnMesh is { VertexCount: > 0 }).Select(r => MakeMeshDraw(r, r.DrawnMesh!, r.SceneObject.Layer)).ToArray(),
                o.OutlineColor, o.OutlineWidth, o.DrawThroughWalls)).ToArray();

        var cameras = new List<CameraView>();
        foreach (var cam in Camera.AllCameras)
        {
            if (!cam.RenderEnabled) continue;
            var passes = new List<RecordedPass>();
            foreach (var pass in cam.RenderPasses.Concat(GlobalPasses).OrderBy(p => (int)p.Event))
            {
                try
                {
                    if (!pass.ShouldRun(cam)) continue;
                    var list = new RenderCommandList(pass.Name);
                    pass.Record(cam, list);
                    passes.Add(new RecordedPass(pass, pass.Event, list));
                }
                catch (Exception e) { Log.Exception(e, $"render pass '{pass.Name}'"); }
            }
            var t = cam.Transform;
            cameras.Add(new CameraView(cam, t.Position, t.Rotation, t.Forward, t.Up, cam.WorldToCameraMatrix, cam.ProjectionMatrix,
                cam.FieldOfView, cam.Orthographic, cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane, cam.Aspect,
                cam.CullingMask, cam.ClearFlags, cam.BackgroundColor, cam.TargetTexture, cam.PixelRect, cam.Depth, passes));
        }

        RenderTexture[] textures;
        lock (s_PendingTextures)
        {
            textures = s_PendingTextures.ToArray();
            s_PendingTextures.Clear();
        }

        return new RenderFrame
        {
            FrameCount = Time.FrameCount,
            Cameras = cameras,
            Meshes = meshes,
            Lines = lines,
            Particles = particles,
            Lights = lights,
            Outlines = outlines,
            DebugLines = DebugDraw.Lines,
            TexturesToRender = textures,
            Globals = Shader.Globals,
        };
    }

    private static MeshDraw MakeMeshDraw(Renderer r, Mesh mesh, int layer) =>
        new(r, mesh, r.Transform.LocalToWorldMatrix, r.MaterialsForDrawing.Count > 0 ? r.MaterialsForDrawing.ToArray() : new[] { Primitives.DefaultMaterial },
            layer, r.Bounds, r is SkinnedMeshRenderer, RenderSettings.IsDarkLayer(layer), RenderSettings.AmbientFor(layer), r.ShadowCastingMode != ShadowCastingMode.Off);
}
