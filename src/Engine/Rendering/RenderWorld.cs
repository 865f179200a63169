using System.Numerics;

namespace Engine;

/// <summary>A camera as the host draws it this frame.</summary>
public sealed class CameraView
{
    private readonly List<RecordedPass> m_Passes = new();
    private readonly Vector4[] m_Planes = new Vector4[6];

    internal CameraView() { }

    public Camera Camera { get; private set; } = null!;
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; }
    public Vector3 Forward { get; private set; }
    public Vector3 Up { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public float FieldOfView { get; private set; }
    public bool Orthographic { get; private set; }
    public float OrthographicSize { get; private set; }
    public float NearClipPlane { get; private set; }
    public float FarClipPlane { get; private set; }
    public float Aspect { get; private set; }
    public int CullingMask { get; private set; }
    public CameraClearFlags ClearFlags { get; private set; }
    public Color BackgroundColor { get; private set; }
    public RenderTexture? Target { get; private set; }
    public ScreenRect PixelRect { get; private set; }
    public float Depth { get; private set; }

    /// <summary>The camera passes that recorded for this camera, in the order they run.</summary>
    public IReadOnlyList<RecordedPass> Passes => m_Passes;

    internal List<RecordedPass> PassList => m_Passes;

    internal void Set(Camera cam)
    {
        var t = cam.Transform;
        Camera = cam;
        Position = t.Position;
        Rotation = t.Rotation;
        Forward = t.Forward;
        Up = t.Up;
        View = cam.WorldToCameraMatrix;
        Projection = cam.ProjectionMatrix;
        FieldOfView = cam.FieldOfView;
        Orthographic = cam.Orthographic;
        OrthographicSize = cam.OrthographicSize;
        NearClipPlane = cam.NearClipPlane;
        FarClipPlane = cam.FarClipPlane;
        Aspect = cam.Aspect;
        CullingMask = cam.CullingMask;
        ClearFlags = cam.ClearFlags;
        BackgroundColor = cam.BackgroundColor;
        Target = cam.TargetTexture;
        PixelRect = cam.PixelRect;
        Depth = cam.Depth;
        // row vectors: clip = p * m, so the side planes of the view volume come from the matrix columns
        var m = View * Projection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        m_Planes[0] = c4 + c1;
        m_Planes[1] = c4 - c1;
        m_Planes[2] = c4 + c2;
        m_Planes[3] = c4 - c2;
        m_Planes[4] = c4 + c3;
        m_Planes[5] = c4 - c3;
    }

    /// <summary>A point the camera looks at (one unit ahead), for look-at style camera set-ups.</summary>
    public Vector3 TargetPoint => Position + Forward;

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Whether any part of a world box may be in view (false only when it is wholly outside one side of the view volume).</summary>
    public bool InView(Bounds bounds)
    {
        var center = bounds.Center;
        var e = bounds.Extents;
        foreach (var p in m_Planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, center) + p.W + r < 0f) return false;
        }
        return true;
    }
}

/// <summary>A camera pass and what it recorded for one camera this frame.</summary>
public sealed class RecordedPass
{
    internal RecordedPass(CameraRenderPass pass)
    {
        Pass = pass;
        Commands = new RenderCommandList(pass.Name);
    }

    public CameraRenderPass Pass { get; }
    public RenderPassEvent Event { get; internal set; }
    public RenderCommandList Commands { get; }
}

/// <summary>Something drawn on an object layer (the cameras whose culling mask holds the layer draw it).</summary>
public abstract class LayeredDraw
{
    public int Layer { get; internal set; }
}

/// <summary>A mesh to draw with its materials (one material per sub-mesh; extra materials draw the whole mesh again).</summary>
public sealed class MeshDraw : LayeredDraw
{
    internal MeshDraw() { }

    public Renderer Renderer { get; private set; } = null!;
    public Mesh Mesh { get; private set; } = null!;
    public Matrix4x4 LocalToWorld { get; private set; }
    public IReadOnlyList<Material> Materials { get; private set; } = Array.Empty<Material>();
    public Bounds Bounds { get; private set; }
    public bool Skinned { get; private set; }
    public bool Dark { get; private set; }
    public Color Ambient { get; private set; }
    public bool CastShadows { get; private set; }

    private static readonly Material[] s_Default = new Material[1];

    // the lighting settings as this capture found them (read once, not per renderer: reading them goes through the
    // project settings) and the shared meshes' shapes; when one of them changed, every draw is worked out again
    private static int s_DarkLayers;
    private static Color s_Ambient;
    private static Color s_DarkAmbient;
    private static int s_MeshShapes = -1;
    private static int s_Generation;

    // what the placement was worked out from
    private int m_Generation = -1;
    private Mesh? m_Watched;
    private int m_TransformVersion = -1;
    private Bounds m_LocalBounds;

    /// <summary>Reads what every draw depends on; true when it changed since the last capture.</summary>
    internal static bool BeginCapture()
    {
        var dark = RenderSettings.DarkLayerMask;
        var ambient = RenderSettings.AmbientColor;
        var darkAmbient = RenderSettings.DarkAmbientColor;
        var shapes = Mesh.s_ShapeStamp;
        if (dark == s_DarkLayers && ambient == s_Ambient && darkAmbient == s_DarkAmbient && shapes == s_MeshShapes) return false;
        s_DarkLayers = dark;
        s_Ambient = ambient;
        s_DarkAmbient = darkAmbient;
        s_MeshShapes = shapes;
        s_Generation++;
        return true;
    }

    /// <summary>Whether the renderer tells its changes (<see cref="Renderer.MarkDrawDirty"/>), so a clean draw of it stays right.</summary>
    internal static bool Tells(Renderer r) => r is MeshRenderer or SkinnedMeshRenderer;

    /// <summary>The renderer's draw, worked out again only where something changed.</summary>
    internal static MeshDraw Of(Renderer r, Mesh mesh)
    {
        var draw = r.CapturedDraw ??= new MeshDraw();
        if (r.m_DrawDirty || draw.m_Generation != s_Generation || !ReferenceEquals(draw.Mesh, mesh)) draw.Set(r, mesh);
        return draw;
    }

    private void Set(Renderer r, Mesh mesh)
    {
        m_Generation = s_Generation;
        var layer = r.SceneObject.Layer;
        var t = r.Transform;
        if (r is MeshRenderer or SkinnedMeshRenderer)
        {
            // their box is the mesh's box placed by the transform: worked out again only when one of them changed
            var local = mesh.Bounds;
            if (t.Version != m_TransformVersion || !ReferenceEquals(mesh, Mesh) || !local.Equals(m_LocalBounds))
            {
                m_TransformVersion = t.Version;
                m_LocalBounds = local;
                LocalToWorld = t.LocalToWorldMatrix;
                Bounds = local.Transformed(LocalToWorld);
            }
        }
        else
        {
            m_TransformVersion = -1;
            LocalToWorld = t.LocalToWorldMatrix;
            Bounds = r.Bounds;
        }
        // references are written only when they change (a still scene then writes almost nothing)
        if (!ReferenceEquals(Renderer, r)) Renderer = r;
        if (!ReferenceEquals(Mesh, mesh)) Mesh = mesh;
        if (!ReferenceEquals(m_Watched, mesh))
        {
            // an edited mesh tells the renderers that draw it
            m_Watched?.StopTelling(r);
            mesh.Tell(r);
            m_Watched = mesh;
        }
        var materials = r.MaterialsForDrawing;
        if (materials.Length == 0)
        {
            s_Default[0] = Primitives.DefaultMaterial;
            materials = s_Default;
        }
        if (!ReferenceEquals(Materials, materials)) Materials = materials;
        Layer = layer;
        Skinned = r is SkinnedMeshRenderer;
        Dark = (s_DarkLayers & (1 << layer)) != 0;
        Ambient = Dark ? s_DarkAmbient : s_Ambient;
        CastShadows = r.ShadowCastingMode != ShadowCastingMode.Off;
        // last, so a change told while this was worked out (a mesh's box found on first asking) is not lost; a kind
        // of renderer that does not tell its changes is worked out in every capture
        r.m_DrawDirty = r.m_SettingsDirty = !Tells(r);
    }

    /// <summary>
    /// Places the draw of a renderer that only moved since it was worked out (nothing else about it changed, nor
    /// what every draw depends on); false when it must be worked out in full.
    /// </summary>
    internal static bool TryPlace(Renderer r)
    {
        if (r.m_SettingsDirty || r.CapturedDraw is not { } draw || draw.m_Generation != s_Generation) return false;
        var t = r.Transform;
        if (t.Version != draw.m_TransformVersion)
        {
            draw.m_TransformVersion = t.Version;
            var m = t.LocalToWorldMatrix;
            // a transform set to where it already was leaves the box as it is
            if (m != draw.LocalToWorld)
            {
                draw.LocalToWorld = m;
                draw.Bounds = draw.m_LocalBounds.Transformed(m);
            }
        }
        r.m_DrawDirty = false;
        return true;
    }

    /// <summary>The renderer stops drawing: its mesh need not tell it of edits any more.</summary>
    internal void Forget(Renderer r)
    {
        m_Watched?.StopTelling(r);
        m_Watched = null;
    }
}

/// <summary>A camera-facing ribbon through world points (line and trail renderers).</summary>
public sealed class LineDraw : LayeredDraw
{
    private Vector3[] m_Buffer = Array.Empty<Vector3>();

    internal LineDraw() { }

    public Renderer Renderer { get; private set; } = null!;
    public ArraySegment<Vector3> Points { get; private set; }
    public float StartWidth { get; private set; }
    public float EndWidth { get; private set; }
    public Color StartColor { get; private set; }
    public Color EndColor { get; private set; }
    public bool Loop { get; private set; }
    public Material? Material { get; private set; }

    /// <summary>Room for <paramref name="count"/> points, kept from frame to frame.</summary>
    internal Vector3[] Buffer(int count)
    {
        if (m_Buffer.Length < count) m_Buffer = new Vector3[Math.Max(count, m_Buffer.Length * 2)];
        return m_Buffer;
    }

    internal void Set(Renderer renderer, int count, float startWidth, float endWidth, Color startColor, Color endColor, bool loop, Material? material, int layer)
    {
        Renderer = renderer;
        Points = new ArraySegment<Vector3>(m_Buffer, 0, count);
        StartWidth = startWidth;
        EndWidth = endWidth;
        StartColor = startColor;
        EndColor = endColor;
        Loop = loop;
        Material = material;
        Layer = layer;
    }
}

/// <summary>Live particles as camera-facing quads: world positions, sizes and colours.</summary>
public sealed class ParticleDraw : LayeredDraw
{
    private Vector3[] m_Positions = Array.Empty<Vector3>();
    private float[] m_Sizes = Array.Empty<float>();
    private Color[] m_Colors = Array.Empty<Color>();

    internal ParticleDraw() { }

    public ParticleSystem System { get; private set; } = null!;
    public ArraySegment<Vector3> Positions { get; private set; }
    public ArraySegment<float> Sizes { get; private set; }
    public ArraySegment<Color> Colors { get; private set; }
    public Material? Material { get; private set; }

    internal void Set(ParticleSystem ps)
    {
        var n = ps.ParticleCount;
        if (m_Positions.Length < n)
        {
            var size = Math.Max(n, m_Positions.Length * 2);
            m_Positions = new Vector3[size];
            m_Sizes = new float[size];
            m_Colors = new Color[size];
        }
        var particles = ps.Particles;
        for (var i = 0; i < n; i++)
        {
            var p = particles[i];
            m_Positions[i] = ps.WorldPosition(p);
            m_Sizes[i] = p.StartSize;
            m_Colors[i] = ps.ColorOf(p);
        }
        System = ps;
        Positions = new ArraySegment<Vector3>(m_Positions, 0, n);
        Sizes = new ArraySegment<float>(m_Sizes, 0, n);
        Colors = new ArraySegment<Color>(m_Colors, 0, n);
        Material = ps.Material;
        Layer = ps.SceneObject.Layer;
    }
}

public sealed class LightDraw
{
    internal LightDraw() { }

    public Light Light { get; private set; } = null!;
    public LightType Type { get; private set; }
    public Vector3 Position { get; private set; }
    public Vector3 Direction { get; private set; }
    public Color Color { get; private set; }
    public float Intensity { get; private set; }
    public float Range { get; private set; }
    public float SpotAngle { get; private set; }
    public int CullingMask { get; private set; }

    internal void Set(Light l)
    {
        Light = l;
        Type = l.Type;
        Position = l.Transform.Position;
        Direction = l.Direction;
        Color = l.Color;
        Intensity = l.Intensity;
        Range = l.Range;
        SpotAngle = l.SpotAngle;
        CullingMask = l.CullingMask;
    }

    public bool Lights(int layer) => (CullingMask & (1 << layer)) != 0;
}

/// <summary>An outline around meshes (drawn after the scene, over everything when <see cref="ThroughWalls"/>).</summary>
public sealed class OutlineDraw
{
    private readonly List<MeshDraw> m_Meshes = new();
    private readonly List<Renderer> m_Renderers = new();

    internal OutlineDraw() { }

    public Outlinable Source { get; private set; } = null!;
    public IReadOnlyList<MeshDraw> Meshes => m_Meshes;
    public Color Color { get; private set; }
    public float Width { get; private set; }
    public bool ThroughWalls { get; private set; }

    internal void Set(Outlinable o)
    {
        Source = o;
        Color = o.OutlineColor;
        Width = o.OutlineWidth;
        ThroughWalls = o.DrawThroughWalls;
        m_Meshes.Clear();
        o.CollectOutlinedRenderers(m_Renderers);
        foreach (var r in m_Renderers)
            if (r.DrawnMesh is { VertexCount: > 0 } mesh)
                m_Meshes.Add(MeshDraw.Of(r, mesh));
        m_Renderers.Clear();
    }
}

/// <summary>Objects kept from frame to frame and handed out again in order (so a steady frame makes none).</summary>
internal sealed class DrawPool<T>(Func<T> make) where T : class
{
    private readonly List<T> m_Items = new();
    private int m_Used;

    public T Next()
    {
        if (m_Used == m_Items.Count) m_Items.Add(make());
        return m_Items[m_Used++];
    }

    public void Reset() => m_Used = 0;
}

/// <summary>The draws of a list that a camera's culling mask takes, enumerated without copying.</summary>
public readonly struct LayerFiltered<T> : IEnumerable<T> where T : LayeredDraw
{
    private readonly List<T> m_Items;
    private readonly int m_Mask;

    internal LayerFiltered(List<T> items, int mask)
    {
        m_Items = items;
        m_Mask = mask;
    }

    public Enumerator GetEnumerator() => new(m_Items, m_Mask);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<T> m_Items;
        private readonly int m_Mask;
        private int m_Index;

        internal Enumerator(List<T> items, int mask)
        {
            m_Items = items;
            m_Mask = mask;
            m_Index = -1;
        }

        public readonly T Current => m_Items[m_Index];

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++m_Index < m_Items.Count)
                if ((m_Mask & (1 << m_Items[m_Index].Layer)) != 0) return true;
            return false;
        }

        public void Reset() => m_Index = -1;

        public readonly void Dispose() { }
    }
}

/// <summary>
/// Everything to draw in one frame. The host's renderer calls <see cref="RenderWorld.Capture"/> in the render phase,
/// then for each camera of <see cref="Cameras"/> (lowest depth first): clears its target per its clear flags, draws
/// <see cref="MeshesFor"/> (opaque first, then transparent), <see cref="LinesFor"/> and <see cref="ParticlesFor"/>, lit by
/// the lights of <see cref="LightsFor"/> (per object layer) and the ambient colour in each <see cref="MeshDraw"/>;
/// then runs the camera's recorded passes in order (<see cref="CameraView.Passes"/>, their
/// <see cref="RenderCommandList.Commands"/>); then <see cref="Outlines"/> and <see cref="DebugLines"/>. Before the
/// cameras it renders <see cref="TexturesToRender"/> from their materials. It frees every temporary target a pass left
/// open when the camera is done, and calls <see cref="Complete"/> after the frame.
/// The frame and what it holds are kept and filled again by the next capture (a steady frame allocates nothing): read
/// it before capturing again.
/// The world is left-handed (X right, Y up, Z forward); a right-handed API draws it by mirroring one axis on every
/// position, direction and matrix (for example <see cref="RenderWorld.MirrorX"/>: <c>localToWorld * MirrorX</c>). The
/// picture on screen is then the one a left-handed viewer sees, so the meshes' front faces stay clockwise on screen:
/// send each triangle's corners in the order 0, 2, 1 (or cull the other side) for an API whose fronts are counter-clockwise.
/// </summary>
public sealed class RenderFrame
{
    internal readonly List<CameraView> m_Cameras = new();
    internal readonly List<MeshDraw> m_Meshes = new();
    internal readonly List<LineDraw> m_Lines = new();
    internal readonly List<ParticleDraw> m_Particles = new();
    internal readonly List<LightDraw> m_Lights = new();
    internal readonly List<OutlineDraw> m_Outlines = new();
    internal readonly List<DebugDraw.DebugLine> m_DebugLines = new();
    internal readonly List<RenderTexture> m_Textures = new();
    internal readonly Dictionary<int, object> m_Globals = new();
    internal int m_GlobalsVersion = -1;

    // the lights of each layer, worked out on first ask in a frame
    private readonly List<LightDraw>[] m_LayerLights = new List<LightDraw>[32];
    private readonly int[] m_LayerLightsMax = new int[32];
    private static readonly Comparison<LightDraw> s_DirectionalFirst = static (a, b) =>
        (a.Type == LightType.Directional ? 0 : 1).CompareTo(b.Type == LightType.Directional ? 0 : 1);

    internal RenderFrame() { }

    public int FrameCount { get; internal set; }

    public IReadOnlyList<CameraView> Cameras => m_Cameras;
    public IReadOnlyList<MeshDraw> Meshes => m_Meshes;
    public IReadOnlyList<LineDraw> Lines => m_Lines;
    public IReadOnlyList<ParticleDraw> Particles => m_Particles;
    public IReadOnlyList<LightDraw> Lights => m_Lights;
    public IReadOnlyList<OutlineDraw> Outlines => m_Outlines;
    public IReadOnlyList<DebugDraw.DebugLine> DebugLines => m_DebugLines;

    /// <summary>Render textures whose material asked to be rendered again (<see cref="RenderTexture.Update"/>) since the last capture.</summary>
    public IReadOnlyList<RenderTexture> TexturesToRender => m_Textures;

    /// <summary>Global shader properties by id (floats, <see cref="Vector4"/>s, textures); materials that do not set a property read these.</summary>
    public IReadOnlyDictionary<int, object> Globals => m_Globals;

    public LayerFiltered<MeshDraw> MeshesFor(CameraView camera) => new(m_Meshes, camera.CullingMask);
    public LayerFiltered<LineDraw> LinesFor(CameraView camera) => new(m_Lines, camera.CullingMask);
    public LayerFiltered<ParticleDraw> ParticlesFor(CameraView camera) => new(m_Particles, camera.CullingMask);

    /// <summary>The lights that light objects of the layer (at most <paramref name="max"/>, directional lights first).</summary>
    public IReadOnlyList<LightDraw> LightsFor(int layer, int max = 8)
    {
        var list = m_LayerLights[layer] ??= new List<LightDraw>();
        if (m_LayerLightsMax[layer] == max) return list;
        list.Clear();
        foreach (var l in m_Lights)
            if (l.Lights(layer)) list.Add(l);
        // a stable sort: directional lights first, the others in enable order
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && s_DirectionalFirst(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        if (list.Count > max) list.RemoveRange(max, list.Count - max);
        m_LayerLightsMax[layer] = max;
        return list;
    }

    internal void ForgetLayerLights() => Array.Clear(m_LayerLightsMax);

    /// <summary>Tells every pass that ran that the frame is over.</summary>
    public void Complete()
    {
        foreach (var c in m_Cameras)
            foreach (var p in c.PassList)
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
        ForgetFrame();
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

    private static readonly RenderFrame s_Frame = new();
    private static readonly DrawPool<LineDraw> s_LineDraws = new(static () => new LineDraw());
    private static readonly DrawPool<ParticleDraw> s_ParticleDraws = new(static () => new ParticleDraw());
    private static readonly DrawPool<LightDraw> s_LightDraws = new(static () => new LightDraw());
    private static readonly DrawPool<OutlineDraw> s_OutlineDraws = new(static () => new OutlineDraw());
    private static readonly DrawPool<CameraView> s_CameraViews = new(static () => new CameraView());
    private static readonly List<CameraRenderPass> s_CameraPasses = new();
    private static readonly List<Camera> s_Cameras = new();
    private static readonly List<Renderer> s_LineRenderers = new();
    private static readonly List<Renderer> s_Polled = new();

    /// <summary>
    /// Builds this frame's draw lists and records the camera passes (call once per frame, in the render phase). The
    /// frame returned is the same object every time, filled again: it holds this capture until the next one.
    /// </summary>
    public static RenderFrame Capture()
    {
        var frame = s_Frame;
        var reg = EngineRuntime.GetSystem<RenderRegistry>();
        CaptureMeshes(frame, reg);
        frame.m_Lines.Clear();
        s_LineDraws.Reset();
        // lists walked by index: an interface's enumerator would be a new object every frame
        var lineRenderers = s_LineRenderers;
        for (var i = 0; i < lineRenderers.Count; i++)
        {
            var r = lineRenderers[i];
            if (!r.IsVisible) continue;
            var layer = r.SceneObject.Layer;
            switch (r)
            {
                case LineRenderer lr:
                    if (lr.PositionCount >= 2)
                    {
                        var draw = s_LineDraws.Next();
                        var n = lr.WorldPositions(draw.Buffer(lr.PositionCount));
                        draw.Set(lr, n, lr.StartWidth * lr.WidthMultiplier, lr.EndWidth * lr.WidthMultiplier, lr.StartColor, lr.EndColor, lr.Loop, lr.SharedMaterial, layer);
                        frame.m_Lines.Add(draw);
                    }
                    break;
                case TrailRenderer tr:
                    if (tr.PositionCount >= 2)
                    {
                        var draw = s_LineDraws.Next();
                        var n = tr.WorldPositions(draw.Buffer(tr.PositionCount));
                        // oldest point first
                        draw.Set(tr, n, tr.EndWidth, tr.StartWidth, tr.EndColor, tr.StartColor, false, tr.SharedMaterial, layer);
                        frame.m_Lines.Add(draw);
                    }
                    break;
            }
        }

        frame.m_Particles.Clear();
        s_ParticleDraws.Reset();
        if (EngineRuntime.TryGetSystem<ParticleSimulation>(out var sim))
        {
            var systems = sim!.Systems;
            for (var i = 0; i < systems.Count; i++)
            {
                var ps = systems[i];
                if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || ps.DrawnByUI) continue;
                var draw = s_ParticleDraws.Next();
                draw.Set(ps);
                frame.m_Particles.Add(draw);
            }
        }

        frame.m_Lights.Clear();
        s_LightDraws.Reset();
        var lights = reg.LightList;
        for (var i = 0; i < lights.Count; i++)
            if (lights[i] is { IsActiveAndEnabled: true } l)
            {
                var draw = s_LightDraws.Next();
                draw.Set(l);
                frame.m_Lights.Add(draw);
            }
        frame.ForgetLayerLights();

        frame.m_Outlines.Clear();
        s_OutlineDraws.Reset();
        var outlines = reg.OutlineList;
        for (var i = 0; i < outlines.Count; i++)
            if (outlines[i] is { IsActiveAndEnabled: true } o)
            {
                var draw = s_OutlineDraws.Next();
                draw.Set(o);
                frame.m_Outlines.Add(draw);
            }

        frame.m_Cameras.Clear();
        s_CameraViews.Reset();
        // a copy: a pass may ask for the cameras itself while recording
        s_Cameras.Clear();
        s_Cameras.AddRange(Camera.AllCameras);
        foreach (var cam in s_Cameras)
        {
            if (!cam.RenderEnabled) continue;
            var view = s_CameraViews.Next();
            view.Set(cam);
            RecordPasses(cam, view.PassList);
            frame.m_Cameras.Add(view);
        }

        frame.m_Textures.Clear();
        lock (s_PendingTextures)
        {
            frame.m_Textures.AddRange(s_PendingTextures);
            s_PendingTextures.Clear();
        }
        DebugDraw.CopyLines(frame.m_DebugLines);
        frame.m_GlobalsVersion = Shader.CopyGlobals(frame.m_Globals, frame.m_GlobalsVersion);
        frame.FrameCount = Time.FrameCount;
        return frame;
    }

    /// <summary>
    /// Brings the mesh draws up to date. The list is kept from capture to capture: only the draws of renderers that
    /// changed are worked out again, and the list is built again (in enable order) only when renderers came or went
    /// or one began or stopped having a mesh to draw, so a still world costs what changed, not what it holds. Changes
    /// to every draw at once (lighting settings, meshes edited) work out every draw again.
    /// </summary>
    private static void CaptureMeshes(RenderFrame frame, RenderRegistry reg)
    {
        var rebuild = MeshDraw.BeginCapture() || reg.m_RenderersChanged;
        var queue = reg.m_DirtyDraws;
        if (!rebuild) rebuild = !Refresh(s_Polled);
        // walked by index to its end as it stands then: working a draw out can queue another
        var i = 0;
        for (; i < queue.Count && !rebuild; i++)
        {
            var r = queue[i];
            r.m_Queued = false;
            rebuild = !Refresh(r);
        }
        // what is still queued is worked out by the list's building (a change made meanwhile queues again)
        for (; i < queue.Count; i++) queue[i].m_Queued = false;
        queue.Clear();
        if (!rebuild) return;

        frame.m_Meshes.Clear();
        s_Polled.Clear();
        s_LineRenderers.Clear();
        var renderers = reg.RendererList;
        for (i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is LineRenderer or TrailRenderer)
            {
                s_LineRenderers.Add(r);
                continue;
            }
            var mesh = r.IsVisible ? r.DrawnMesh : null;
            r.m_Listed = mesh is { VertexCount: > 0 };
            if (r.m_Listed) frame.m_Meshes.Add(MeshDraw.Of(r, mesh!));
            // looked at in every capture: hidden ones and ones without a mesh (either can change unseen), and kinds of renderer whose changes are not told
            if (!r.m_Listed || !MeshDraw.Tells(r)) s_Polled.Add(r);
        }
        reg.m_RenderersChanged = false;
    }

    /// <summary>Works out the listed draws among <paramref name="renderers"/> again; false when one began or stopped having a draw (the list must be built again).</summary>
    private static bool Refresh(List<Renderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
            if (!Refresh(renderers[i])) return false;
        return true;
    }

    private static bool Refresh(Renderer r)
    {
        if (r is LineRenderer or TrailRenderer) return true;
        if (r.m_Listed && r.IsVisible && MeshDraw.TryPlace(r)) return true;
        var mesh = r.IsVisible ? r.DrawnMesh : null;
        var drawn = mesh is { VertexCount: > 0 };
        if (drawn != r.m_Listed) return false;
        if (drawn) MeshDraw.Of(r, mesh!);
        return true;
    }

    /// <summary>Records the camera's own passes and the global ones that ask to run, in event order (stable).</summary>
    private static void RecordPasses(Camera cam, List<RecordedPass> recorded)
    {
        var passes = s_CameraPasses;
        passes.Clear();
        passes.AddRange(cam.RenderPasses);
        lock (s_GlobalPasses) passes.AddRange(s_GlobalPasses);
        for (var i = 1; i < passes.Count; i++)
        {
            var item = passes[i];
            var j = i - 1;
            while (j >= 0 && (int)passes[j].Event > (int)item.Event)
            {
                passes[j + 1] = passes[j];
                j--;
            }
            passes[j + 1] = item;
        }
        // a pass keeps its recorded list from frame to frame while it keeps its place
        var kept = 0;
        foreach (var pass in passes)
        {
            try
            {
                if (!pass.ShouldRun(cam)) continue;
                RecordedPass slot;
                if (kept < recorded.Count && ReferenceEquals(recorded[kept].Pass, pass)) slot = recorded[kept];
                else
                {
                    slot = new RecordedPass(pass);
                    if (kept < recorded.Count) recorded[kept] = slot;
                    else recorded.Add(slot);
                }
                slot.Commands.Clear();
                slot.Event = pass.Event;
                pass.Record(cam, slot.Commands);
                kept++;
            }
            catch (Exception e) { Log.Exception(e, $"render pass '{pass.Name}'"); }
        }
        if (recorded.Count > kept) recorded.RemoveRange(kept, recorded.Count - kept);
        passes.Clear();
    }

    /// <summary>
    /// Whether a sphere may be in view of a camera of the last capture (true when nothing has been captured yet):
    /// work that only changes what is drawn there can wait while it is not.
    /// </summary>
    public static bool MayBeInView(Vector3 center, float radius)
    {
        var f = s_Frame;
        if (f.FrameCount == 0) return true;
        var box = new Bounds(center, new Vector3(2f * radius));
        foreach (var c in f.m_Cameras)
            if (c.InView(box)) return true;
        return false;
    }

    /// <summary>Lets go of what the last capture held (the world is being reset).</summary>
    private static void ForgetFrame()
    {
        var f = s_Frame;
        f.m_Cameras.Clear();
        f.m_Meshes.Clear();
        f.m_Lines.Clear();
        f.m_Particles.Clear();
        f.m_Lights.Clear();
        f.m_Outlines.Clear();
        f.m_DebugLines.Clear();
        f.m_Textures.Clear();
        f.m_Globals.Clear();
        f.m_GlobalsVersion = -1;
        f.FrameCount = 0;
        f.ForgetLayerLights();
        s_Cameras.Clear();
        s_LineRenderers.Clear();
        s_Polled.Clear();
    }
}
