using System.Numerics;
using Engine.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the rendering model's frame (<see cref="RenderWorld.Capture"/>) with Raylib: every camera in depth order
/// into the window or its target texture with its rectangle, clear flags and culling mask; meshes through the
/// engine's shader programs with their material properties and those lights of their layer whose range reaches them
/// (dark rooms get the frame's near-black ambient and no lights); ribbons, particles, camera passes (temporary targets and blits through a
/// material), outlines and debug lines. Opaque meshes are drawn grouped by program, material, layer, mesh and lights,
/// after a depth pre-pass that lets the lit program run only for the pixels that show (<see cref="DepthPrepass"/>);
/// meshes whose bounds lie outside a camera's view are left out.
/// Our world is left-handed (X right, Y up, Z forward). The camera's own view and projection matrices take world
/// points straight to OpenGL's clip space, so the picture is the one a left-handed viewer sees and our front faces
/// (clockwise on screen) stay clockwise: each triangle is sent in the order 0, 2, 1 to become OpenGL's
/// counter-clockwise front and keep back-face culling. The mirrored helpers below (<see cref="ToRenderSpace(Vector3)"/>)
/// describe the same picture in a right-handed frame, for code that speaks Raylib's own cameras.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>The order a triangle's corners are sent in (see above).</summary>
    private static readonly int[] s_Winding = { 0, 2, 1 };

    /// <summary>A mesh triangle's corners in the renderer's space, in the order they are sent.</summary>
    public static Vector3[] RenderTriangle(Mesh mesh, int triangle, Matrix4x4 localToWorld)
    {
        var m = ToRenderSpace(localToWorld);
        var t = mesh.TriangleData;
        var v = mesh.VertexData;
        var result = new Vector3[3];
        for (var k = 0; k < 3; k++) result[k] = Vector3.Transform(v[t[triangle * 3 + s_Winding[k]]], m);
        return result;
    }

    /// <summary>An engine-space point in the renderer's space.</summary>
    public static Vector3 ToRenderSpace(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>An engine-space local-to-world matrix (row vectors) in the renderer's space.</summary>
    public static Matrix4x4 ToRenderSpace(Matrix4x4 m) => m * s_Mirror;

    public static Camera3D ToRaylibCamera(ViewCamera c) => new()
    {
        Position = ToRenderSpace(c.Position),
        Target = ToRenderSpace(c.Position + c.Forward),
        Up = ToRenderSpace(c.Up),
        // an orthographic camera's "fovy" is the height of the view in world units
        FovY = c.OrthographicSize > 0 ? c.OrthographicSize * 2f : c.FieldOfView,
        Projection = c.OrthographicSize > 0 ? CameraProjection.Orthographic : CameraProjection.Perspective,
    };

    public static RColor ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>The shaded colour of a surface with world normal <paramref name="normal"/>.</summary>
    public static Color Shade(Color baseColor, Vector3 normal, ViewLight light)
    {
        var diffuse = MathF.Max(0f, Vector3.Dot(normal, -light.Direction)) * light.Intensity;
        return new Color(
            baseColor.R * (light.Ambient.R + light.Color.R * diffuse),
            baseColor.G * (light.Ambient.G + light.Color.G * diffuse),
            baseColor.B * (light.Ambient.B + light.Color.B * diffuse),
            baseColor.A);
    }


    private readonly GpuCache m_Gpu = new();
    private readonly ShaderPrograms m_Programs = new();
    private readonly TargetPool m_Pool = new();
    private readonly List<(int loc, Texture? texture)> m_ExtraTextures = new();
    private readonly Dictionary<int, LightSet> m_Lights = new();
    private readonly Dictionary<int, RenderTexture2D> m_Temporaries = new();
    private readonly List<Item> m_Opaque = new();
    private readonly List<Run> m_Runs = new();
    private readonly List<Item> m_Transparent = new();
    private Raylib_cs.Material m_Material;
    private bool m_MaterialLoaded;
    private RenderTexture2D m_ScreenTarget;
    private int m_FrameNumber;
    private RenderFrame? m_Frame;

    /// <summary>A render target: a framebuffer (0: the window) with its size and colour texture.</summary>
    private readonly record struct Target(uint Fbo, int Width, int Height, uint Texture);

    /// <param name="Lights">Which of the layer's lights (<see cref="RenderFrame.LightsFor"/>, bit i for light i) reach the object.</param>
    private readonly record struct Item(GpuProgram Program, Material Material, MeshDraw Draw, float Distance, int Lights);

    /// <summary>
    /// The opaque items from <c>Start</c> up to <c>End</c>: one mesh with one material on one layer, lit by the same
    /// lights, drawn together (instanced where it can be); <c>LaidDown</c> once the depth pre-pass has drawn it.
    /// </summary>
    private record struct Run(int Start, int End, bool LaidDown);

    private sealed class LightSet
    {
        public int Count;
        public readonly Vector4[] Position = new Vector4[8];
        public readonly Vector4[] Direction = new Vector4[8];
        public readonly Vector4[] Color = new Vector4[8];
        public readonly float[] Range = new float[8];
        public readonly float[] SpotCos = new float[8];
    }

    /// <summary>What the last frame drew.</summary>
    public readonly record struct Stats(int Cameras, int MeshDraws, int Culled, int Lines, int Particles, int Passes, int Outlines);

    public Stats LastStats { get; private set; }

    /// <summary>Time the last <see cref="Draw"/> took to hand its work to OpenGL (the GPU may still be busy after).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Uploads and unloads of GPU copies so far.</summary>
    internal int GpuChanges => m_Gpu.Changes;

    /// <summary>Meshes drawn by the last frame (all cameras).</summary>
    public int LastDrawCount => LastStats.MeshDraws;

    /// <summary>
    /// Whether each object is lit only by the lights whose range reaches its bounds (on by default). A point or spot
    /// light adds nothing beyond its range, so the picture is the same either way; off binds all of the layer's lights
    /// to every object, and every fragment loops over all of them.
    /// </summary>
    public bool CullLights { get; set; } = true;

    /// <summary>
    /// Whether materials whose surface effects are at rest (<see cref="BuiltInShaders.EffectsAtRest"/>) draw with their
    /// program's plain form, which leaves the effects out (on by default): the same colours, without paying per pixel
    /// for a cut-out, dissolve, tints and rim that add nothing. Off draws every material with its full program.
    /// </summary>
    public bool PlainSurfaces { get; set; } = true;

    /// <summary>Meshes the last frame drew with a program's plain form (see <see cref="PlainSurfaces"/>).</summary>
    public int LastPlainDraws { get; private set; }

    /// <summary>Lights bound to the objects the last frame drew, summed over its draws (a run drawn together counts once).</summary>
    public int LastLightsBound { get; private set; }

    /// <summary>Whether meshes are lit by the standard program (known after the first frame; false when it failed to compile).</summary>
    public bool UsesGpuMeshes => m_Programs.TryFor(Engine.Shader.StandardName) is not null;

    /// <summary>Engine programs that did not compile here.</summary>
    public IReadOnlyList<string> FailedShaders => m_Programs.Failed;

    /// <summary>Compiles every shader program now (otherwise each compiles when first drawn).</summary>
    public void CompileShaders() => m_Programs.CompileAll();

    /// <summary>
    /// Draws a captured frame into the window: render textures asked for by materials, then every camera in depth
    /// order into its target (the window, or its target texture), then hands the window back to 2D drawing.
    /// </summary>
    public unsafe void Draw(RenderFrame frame)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        m_Frame = frame;
        m_FrameNumber++;
        m_Gpu.BeginFrame();
        m_Lights.Clear();
        if (!m_MaterialLoaded)
        {
            m_Material = LoadMaterialDefault();
            m_MaterialLoaded = true;
        }
        Rlgl.DrawRenderBatchActive();
        var window = new Target(0, GetRenderWidth(), GetRenderHeight(), 0);
        // a camera pass reads the camera's picture, which the window's back buffer cannot give: such frames are drawn off screen
        var offscreen = false;
        foreach (var c in frame.Cameras)
            if (c.Target is null && c.Passes.Count > 0) offscreen = true;
        var screen = window;
        if (offscreen)
        {
            if (m_ScreenTarget.Id == 0 || m_ScreenTarget.Texture.Width != window.Width || m_ScreenTarget.Texture.Height != window.Height)
            {
                if (m_ScreenTarget.Id != 0) UnloadRenderTexture(m_ScreenTarget);
                m_ScreenTarget = LoadRenderTexture(window.Width, window.Height);
                SetTextureWrap(m_ScreenTarget.Texture, TextureWrap.Clamp);
            }
            screen = new Target(m_ScreenTarget.Id, window.Width, window.Height, m_ScreenTarget.Texture.Id);
        }
        int meshes = 0, culled = 0, lines = 0, particles = 0, passes = 0, outlines = 0;
        m_LightsBound = 0;
        m_PlainDraws = 0;
        m_DepthDraws = 0;
        BeginCounting();
        try
        {
            Bind(screen);
            // what no camera clears shows black (the first window camera usually clears it all itself)
            CameraView? firstOnScreen = null;
            foreach (var c in frame.Cameras)
                if (c.Target is null) { firstOnScreen = c; break; }
            var covered = firstOnScreen is { ClearFlags: CameraClearFlags.Skybox or CameraClearFlags.SolidColor, PixelRect: var pr }
                && pr.X <= 0 && pr.Y <= 0 && pr.XMax >= Screen.Width && pr.YMax >= Screen.Height;
            if (!covered) Clear(0, 0, screen.Width, screen.Height, new Color(0, 0, 0, 1), true, true);
            foreach (var rt in frame.TexturesToRender)
            {
                if (rt.TakePendingClear(out var clearTo))
                {
                    var gpu = m_Gpu.TargetOf(rt);
                    Bind(new Target(gpu.Id, gpu.Texture.Width, gpu.Texture.Height, gpu.Texture.Id));
                    Clear(0, 0, gpu.Texture.Width, gpu.Texture.Height, clearTo, true, true);
                }
                if (rt.Material is { } mat)
                {
                    var gpu = m_Gpu.TargetOf(rt);
                    Blit(m_Gpu.TextureId(mat.MainTexture), new Target(gpu.Id, gpu.Texture.Width, gpu.Texture.Height, gpu.Texture.Id), mat, false);
                }
            }
            foreach (var cam in frame.Cameras)
            {
                try { DrawCamera(frame, cam, screen, ref meshes, ref culled, ref lines, ref particles, ref passes, ref outlines); }
                catch (Exception e) { Log.Exception(e, $"drawing camera '{cam.Camera.Name}'"); }
                finally { ReleaseTemporaries(); }
            }
            if (offscreen)
            {
                Bind(window);
                Blit(screen.Texture, window, null, false);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.EnableDepthMask();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableColorBlend();
            Rlgl.SetTexture(0);
            EndTextureMode(); // the window's framebuffer, viewport and 2D projection again
            m_Frame = null;
        }
        EndCounting();
        LastStats = new Stats(frame.Cameras.Count, meshes, culled, lines, particles, passes, outlines);
        LastLightsBound = m_LightsBound;
        LastPlainDraws = m_PlainDraws;
        LastDepthDraws = m_DepthDraws;
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private void DrawCamera(RenderFrame frame, CameraView cam, Target screen, ref int meshes, ref int culled, ref int lines, ref int particles, ref int passes, ref int outlines)
    {
        Target target;
        float scaleX = 1f, scaleY = 1f;
        if (cam.Target is { } tex)
        {
            var gpu = m_Gpu.TargetOf(tex);
            target = new Target(gpu.Id, gpu.Texture.Width, gpu.Texture.Height, gpu.Texture.Id);
        }
        else
        {
            target = screen;
            if (Screen.Width > 0) scaleX = screen.Width / (float)Screen.Width;
            if (Screen.Height > 0) scaleY = screen.Height / (float)Screen.Height;
        }
        var r = cam.PixelRect;
        var x = Math.Clamp((int)MathF.Round(r.X * scaleX), 0, target.Width);
        var y = Math.Clamp((int)MathF.Round(r.Y * scaleY), 0, target.Height);
        var w = Math.Clamp((int)MathF.Round(r.Width * scaleX), 0, target.Width - x);
        var h = Math.Clamp((int)MathF.Round(r.Height * scaleY), 0, target.Height - y);
        if (w <= 0 || h <= 0) return;
        var viewport = (x, y, w, h);

        Bind(target);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Clear(x, y, w, h, cam.BackgroundColor with { A = 1f }, true, true);
                break;
            case CameraClearFlags.SolidColor:
                Clear(x, y, w, h, cam.Target is null ? cam.BackgroundColor with { A = 1f } : cam.BackgroundColor, true, true);
                break;
            case CameraClearFlags.Depth:
                Clear(x, y, w, h, default, false, true);
                break;
        }
        m_ViewPosition = cam.Position;
        Begin3D(cam, viewport);
        try { DrawView(frame, cam, target, viewport, ref meshes, ref culled, ref lines, ref particles, ref passes, ref outlines); }
        finally { End3D(); }
    }

    private void DrawView(RenderFrame frame, CameraView cam, Target target, (int x, int y, int w, int h) viewport, ref int meshes, ref int culled, ref int lines, ref int particles, ref int passes, ref int outlines)
    {
        // opaque geometry, grouped by program, material, layer and mesh so each changes as rarely as it can
        m_Opaque.Clear();
        m_Transparent.Clear();
        foreach (var m in frame.Meshes)
        {
            if (!cam.Draws(m.Layer)) continue;
            if (!cam.InView(m.Bounds)) { culled++; continue; }
            var reach = -1;
            foreach (var mat in m.Materials)
            {
                var program = m_Programs.For(mat.Shader.Name);
                if (PlainSurfaces && BuiltInShaders.EffectsAtRest(mat, frame.Globals) && m_Programs.PlainOf(program) is { } plain)
                {
                    program = plain;
                    m_PlainDraws++;
                }
                if (program.Lit && reach < 0) reach = LightsReaching(m);
                var item = new Item(program, mat, m, Vector3.DistanceSquared(m.Bounds.Center, cam.Position), program.Lit ? reach : 0);
                if (program.Transparent || mat.RenderQueue >= 3000) m_Transparent.Add(item);
                else m_Opaque.Add(item);
            }
        }
        m_Opaque.Sort(static (a, b) =>
        {
            var c = a.Program.Shader.Id.CompareTo(b.Program.Shader.Id);
            if (c == 0) c = a.Material.Id.CompareTo(b.Material.Id);
            if (c == 0) c = a.Draw.Layer.CompareTo(b.Draw.Layer);
            if (c == 0) c = a.Draw.Mesh.Id.CompareTo(b.Draw.Mesh.Id);
            if (c == 0) c = a.Lights.CompareTo(b.Lights);
            return c;
        });
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        SplitRuns();
        // the nearest depth of every pixel first, so that the lit pass shades only what shows
        var prepassed = DepthPrepass && DrawDepthPrepass();
        // runs of one mesh with one material on one layer, lit by the same lights, go in one instanced draw; after a
        // pre-pass, the runs it laid down first (where their depth is the nearest), then the others as they come
        for (var pass = prepassed ? 0 : 1; pass < 2; pass++)
        {
            foreach (var r in m_Runs)
            {
                if (prepassed && r.LaidDown != (pass == 0)) continue;
                var run = r.End - r.Start;
                if (Instancing && run >= m_MinInstancedRun && m_Programs.InstancedOf(m_Opaque[r.Start].Program) is { } instanced) DrawInstanced(instanced, r.Start, run);
                else for (var k = r.Start; k < r.End; k++) DrawItem(m_Opaque[k]);
                meshes += run;
            }
        }

        passes += RunPasses(cam, RenderPassEvent.AfterRenderingOpaques, target, viewport);

        // transparent geometry back to front, then ribbons and particles, without writing depth
        m_Transparent.Sort(static (a, b) =>
        {
            var c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (c == 0) c = a.Draw.Renderer.SortingOrder.CompareTo(b.Draw.Renderer.SortingOrder);
            if (c == 0) c = b.Distance.CompareTo(a.Distance);
            return c;
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in m_Transparent) { DrawItem(item); meshes++; }
        Rlgl.DisableBackfaceCulling();
        foreach (var l in frame.LinesFor(cam)) { DrawLine(cam, l); lines++; }
        foreach (var p in frame.ParticlesFor(cam)) { DrawParticles(cam, p); particles++; }
        UseBatchProgram(null);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        passes += RunPasses(cam, RenderPassEvent.AfterRenderingTransparents, target, viewport);
        passes += RunPasses(cam, RenderPassEvent.AfterRendering, target, viewport);

        foreach (var o in frame.Outlines)
            if (DrawOutline(cam, o, target, viewport)) outlines++;

        DrawDebugLines(frame);
    }

    /// <summary>Cuts the sorted opaque items into the runs the depth pre-pass and the lit pass draw.</summary>
    private void SplitRuns()
    {
        m_Runs.Clear();
        for (var i = 0; i < m_Opaque.Count;)
        {
            var first = m_Opaque[i];
            var end = i + 1;
            while (end < m_Opaque.Count && m_Opaque[end].Program == first.Program && m_Opaque[end].Material == first.Material
                   && m_Opaque[end].Draw.Layer == first.Draw.Layer && m_Opaque[end].Draw.Mesh == first.Draw.Mesh
                   && m_Opaque[end].Lights == first.Lights) end++;
            m_Runs.Add(new Run(i, end, false));
            i = end;
        }
    }

    // ---- counting the work of a frame ----

    /// <summary>
    /// Whether each frame counts its work through the GPU's query objects (off by default; for measuring: each count
    /// waits for the GPU at the frame's end): the fragments the frame's programs ran for, the primitives it sent, and
    /// for the lit draws the pixels they shaded with the lights each evaluated there (<see cref="LastWork"/>).
    /// </summary>
    public bool CountWork { get; set; }

    /// <summary>
    /// A frame's work: fragment-program runs and primitives (all its draws, -1 where the driver cannot count them), and
    /// over the lit draws the samples that passed the depth test as each was drawn (what they shaded) and those samples
    /// times the lights bound to their draw (the light evaluations).
    /// </summary>
    public readonly record struct Work(long FragmentsShaded, long Primitives, long LitSamples, long LightEvaluations)
    {
        /// <summary>Lights evaluated for a lit sample on average.</summary>
        public double LightsPerFragment => LitSamples > 0 ? LightEvaluations / (double)LitSamples : 0;
    }

    /// <summary>What the last frame cost when <see cref="CountWork"/> is on.</summary>
    public Work LastWork { get; private set; }

    private uint m_FragmentQuery;
    private uint m_PrimitiveQuery;
    private bool m_CountingFragments;
    private bool m_CountingPrimitives;
    private readonly List<uint> m_DrawQueries = new();
    private readonly List<int> m_DrawLights = new();
    private int m_DrawsCounted;

    private void BeginCounting()
    {
        m_DrawsCounted = 0;
        m_CountingFragments = m_CountingPrimitives = false;
        if (!CountWork || !GlFunctions.HasQueries) return;
        Rlgl.DrawRenderBatchActive();
        if (m_FragmentQuery == 0) m_FragmentQuery = GlFunctions.NewQuery();
        if (m_PrimitiveQuery == 0) m_PrimitiveQuery = GlFunctions.NewQuery();
        m_CountingFragments = GlFunctions.BeginQuery(GlFunctions.FragmentShaderInvocations, m_FragmentQuery);
        m_CountingPrimitives = GlFunctions.BeginQuery(GlFunctions.PrimitivesGenerated, m_PrimitiveQuery);
    }

    private void EndCounting()
    {
        if (!CountWork || !GlFunctions.HasQueries) return;
        Rlgl.DrawRenderBatchActive();
        if (m_CountingFragments) GlFunctions.EndQuery(GlFunctions.FragmentShaderInvocations);
        if (m_CountingPrimitives) GlFunctions.EndQuery(GlFunctions.PrimitivesGenerated);
        long samples = 0, evaluations = 0;
        for (var i = 0; i < m_DrawsCounted; i++)
        {
            var passed = (long)GlFunctions.QueryValue(m_DrawQueries[i]);
            samples += passed;
            evaluations += passed * m_DrawLights[i];
        }
        LastWork = new Work(m_CountingFragments ? (long)GlFunctions.QueryValue(m_FragmentQuery) : -1,
            m_CountingPrimitives ? (long)GlFunctions.QueryValue(m_PrimitiveQuery) : -1, samples, evaluations);
    }

    private bool BeginLitDraw(int lights)
    {
        if (!CountWork || !GlFunctions.HasQueries) return false;
        Rlgl.DrawRenderBatchActive();
        if (m_DrawsCounted == m_DrawQueries.Count)
        {
            m_DrawQueries.Add(GlFunctions.NewQuery());
            m_DrawLights.Add(0);
        }
        if (!GlFunctions.BeginQuery(GlFunctions.SamplesPassed, m_DrawQueries[m_DrawsCounted])) return false;
        m_DrawLights[m_DrawsCounted] = lights;
        m_DrawsCounted++;
        return true;
    }

    private static void EndLitDraw() => GlFunctions.EndQuery(GlFunctions.SamplesPassed);

    // ---- the depth pre-pass ----

    /// <summary>
    /// Whether opaque geometry first lays down its depths alone, with colour writes off and no work per pixel, pushed
    /// back by the smallest step the depth buffer resolves (on by default, where the GL library lets depths be offset):
    /// the lit pass then draws as before, but a pixel lying behind a laid-down surface fails the depth test before the
    /// lit program runs for it, so each pixel is shaded about once however many surfaces lie behind it. The lit pass's
    /// own depth test keeps the nearest surface as it always did (the first drawn of equal ones), so the picture stays
    /// the same. Only runs that hide what lies behind them wholly go into it: programs with the standard vertex stage
    /// that keep every pixel, with a fully opaque colour, texture and vertex colours (and not small, finely made
    /// things, see <see cref="LaidDownFirst"/>). The other opaque runs (cut-outs, and colours or textures a little
    /// see-through in the opaque queue) draw after them, so one that lets the scene through blends over the nearest
    /// surface behind it. Off shades every fragment that passes the depth test when it is drawn.
    /// A multisampled target leaves it out unless <see cref="DepthPrepassMultisampled"/> is on.
    /// </summary>
    public bool DepthPrepass { get; set; } = true;

    /// <summary>
    /// Whether the depth pre-pass also runs into a multisampled target (off by default): the software rasteriser a
    /// machine without a graphics card draws with tests a multisampled pixel's depths after shading it, so there laying
    /// the depths down first saves no shading and only adds its own work (4% more processor time a frame in the
    /// Manor's hall at 4 samples, against 23% less without multisampling).
    /// </summary>
    public bool DepthPrepassMultisampled { get; set; }

    /// <summary>Meshes the last frame drew into the depth pre-pass (all cameras).</summary>
    public int LastDepthDraws { get; private set; }

    private int m_DepthDraws;

    /// <summary>Meshes of more triangles than this whose bounds are smaller than <see cref="SmallObject"/> stay out of the pre-pass.</summary>
    private const int FineMesh = 200;

    /// <summary>The size (metres, the bounds' longest side) under which a finely made mesh hides too little to be laid down first.</summary>
    private const float SmallObject = 1f;

    /// <summary>
    /// Whether an opaque run goes into the depth pre-pass: it hides what lies behind it (<see cref="HidesWhatIsBehind"/>),
    /// and it is not a small, finely made thing (a sphere of loot, a character's limb), whose triangles cost the pre-pass
    /// more to set up than the few pixels it hides save; such a run is lit after the laid-down ones, as it comes.
    /// </summary>
    private bool LaidDownFirst(in Item item)
    {
        if (!HidesWhatIsBehind(item)) return false;
        var size = item.Draw.Bounds.Extents * 2f;
        return item.Draw.Mesh.TriangleData.Length / 3 <= FineMesh || MathF.Max(size.X, MathF.Max(size.Y, size.Z)) >= SmallObject;
    }

    /// <summary>Whether an opaque run's depths can be laid down ahead of its lit draw (see <see cref="DepthPrepass"/>).</summary>
    private bool HidesWhatIsBehind(in Item item)
    {
        if (!ShaderPrograms.SharesDepth(item.Program)) return false;
        if (item.Material.Color.A < 1f || !m_Gpu.IsOpaque(item.Material.MainTexture)) return false;
        return m_Gpu.MeshOf(item.Draw.Mesh) is { Opaque: true };
    }

    /// <summary>
    /// Draws the opaque runs that hide what lies behind them into the depth buffer alone, a step behind their own
    /// depths. False, with nothing drawn, where the pre-pass cannot run here.
    /// </summary>
    private unsafe bool DrawDepthPrepass()
    {
        if (m_Opaque.Count == 0 || !GlFunctions.CanOffsetDepth) return false;
        if (!DepthPrepassMultisampled && GlFunctions.Multisampling()) return false;
        if (m_Programs.DepthOnly() is not { } depth) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        GlFunctions.OffsetDepth(true);
        var maps = m_Material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255);
        maps[(int)MaterialMapIndex.Albedo].Texture = default;
        for (var k = 1; k <= 3; k++) maps[k].Texture = default;
        var drawn = 0;
        var runs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Runs);
        try
        {
            // the lit pass's very runs: each copy goes the same way (instanced or alone) and so reaches the same depths
            foreach (ref var r in runs)
            {
                var (i, end) = (r.Start, r.End);
                var first = m_Opaque[i];
                var run = end - i;
                r.LaidDown = LaidDownFirst(first);
                if (r.LaidDown && m_Gpu.MeshOf(first.Draw.Mesh) is { } gpu)
                {
                    if (Instancing && run >= m_MinInstancedRun && m_Programs.InstancedOf(first.Program) is not null && depth.Instanced is { } instanced)
                    {
                        m_Material.Shader = instanced.Shader;
                        if (m_Instances.Length < run) m_Instances = new Matrix4x4[Math.Max(run, m_Instances.Length * 2)];
                        for (var k = 0; k < run; k++) m_Instances[k] = m_Opaque[i + k].Draw.LocalToWorld;
                        foreach (var part in gpu.Parts) DrawInstances(part, run);
                    }
                    else
                    {
                        m_Material.Shader = depth.Shader;
                        for (var k = i; k < end; k++)
                        {
                            var model = Matrix4x4.Transpose(m_Opaque[k].Draw.LocalToWorld);
                            foreach (var part in gpu.Parts) DrawMesh(part, m_Material, model);
                        }
                    }
                    drawn += run;
                }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            GlFunctions.OffsetDepth(false);
        }
        m_DepthDraws += drawn;
        return drawn > 0;
    }

    // ---- targets, clearing, matrices ----

    /// <summary>The GPU texture a render texture draws into (made on first use), for the UI to sample.</summary>
    internal uint RenderTextureId(RenderTexture texture) => m_Gpu.TargetOf(texture).Texture.Id;

    private static void Bind(Target t)
    {
        Rlgl.DrawRenderBatchActive();
        if (t.Fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(t.Fbo);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
    }

    private static void Clear(int x, int y, int w, int h, Color color, bool clearColor, bool clearDepth)
    {
        if (!clearColor && !clearDepth) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        var c = ToRaylib(color);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (!clearColor) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers(); // colour and depth (colour writes masked off for a depth-only clear)
        if (!clearColor) Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Sets the camera's own view and projection: they take engine-space (left-handed) points straight to OpenGL's clip
    /// space, x right, y up and depth -1 at the near plane, so the picture is the one a left-handed viewer sees; the
    /// meshes' clockwise fronts are sent in the order 0, 2, 1 to reach OpenGL counter-clockwise (see <see cref="GpuCache"/>).
    /// </summary>
    private static unsafe void Begin3D(CameraView cam, (int x, int y, int w, int h) viewport)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(viewport.x, viewport.y, viewport.w, viewport.h);
        var projection = cam.Projection;
        var view = cam.View;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // a row-vector matrix laid out in memory is OpenGL's column-major layout
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // ---- meshes ----

    private unsafe void DrawItem(Item item)
    {
        var gpu = m_Gpu.MeshOf(item.Draw.Mesh);
        if (gpu is null) return;
        var program = item.Program;
        var material = item.Material;
        BindMaterial(program, material);
        var lights = 0;
        if (program.Lit)
        {
            BindLights(program, item.Draw.Layer, item.Draw.Ambient, item.Lights);
            lights = System.Numerics.BitOperations.PopCount((uint)item.Lights);
            m_LightsBound += lights;
        }
        // Raylib's matrices are column-vector ones: ours transposed
        var model = Matrix4x4.Transpose(item.Draw.LocalToWorld);
        var counted = program.Lit && BeginLitDraw(lights);
        foreach (var part in gpu.Parts) DrawMesh(part, m_Material, model);
        if (counted) EndLitDraw();
    }

    /// <summary>
    /// Runs shorter than this are drawn copy by copy (16 by default; at least 2). A run's matrices go into buffers of
    /// the mesh part's own that live as long as the renderer and are only written over (grown when a longer run comes),
    /// so an instanced draw allocates nothing and a run of a hundred copies costs less than a hundred plain draws.
    /// </summary>
    public int MinInstancedRun
    {
        get => m_MinInstancedRun;
        set => m_MinInstancedRun = Math.Max(2, value);
    }

    private int m_MinInstancedRun = 16;

    /// <summary>Whether runs of one mesh and material are drawn instanced (on by default; off draws each mesh alone).</summary>
    public bool Instancing { get; set; } = true;

    private Matrix4x4[] m_Instances = new Matrix4x4[64];

    private void DrawInstanced(GpuProgram program, int start, int count)
    {
        var first = m_Opaque[start];
        var gpu = m_Gpu.MeshOf(first.Draw.Mesh);
        if (gpu is null) return;
        BindMaterial(program, first.Material);
        var lights = 0;
        if (program.Lit)
        {
            BindLights(program, first.Draw.Layer, first.Draw.Ambient, first.Lights);
            lights = System.Numerics.BitOperations.PopCount((uint)first.Lights);
            m_LightsBound += lights;
        }
        if (m_Instances.Length < count) m_Instances = new Matrix4x4[Math.Max(count, m_Instances.Length * 2)];
        // the buffer holds each matrix column by column (OpenGL's layout): our row-vector matrix as it lies in memory
        for (var k = 0; k < count; k++) m_Instances[k] = m_Opaque[start + k].Draw.LocalToWorld;
        var counted = program.Lit && BeginLitDraw(lights);
        foreach (var part in gpu.Parts) DrawInstances(part, count);
        if (counted) EndLitDraw();
    }

    /// <summary>A mesh part's own buffers of instance matrices (by vertex array and turn), each with room for <c>Capacity</c> of them.</summary>
    private readonly Dictionary<ulong, (uint Vbo, int Capacity)> m_InstanceBuffers = new();

    /// <summary>Buffers a part keeps, used in turn frame by frame: the one written is never the one the last frames may still be reading.</summary>
    private const int InstanceRing = 3;

    /// <summary>
    /// Draws <paramref name="count"/> copies of a mesh part with the first matrices of <see cref="m_Instances"/> through
    /// <see cref="m_Material"/>'s instanced program: what Raylib's instanced draw sends (colours, view and projection,
    /// the material's texture maps, the model-view-projection), with the matrices written into the part's persistent buffer.
    /// </summary>
    private unsafe void DrawInstances(Raylib_cs.Mesh mesh, int count)
    {
        var shader = m_Material.Shader;
        var locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        var diffuseLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuseLoc != -1)
        {
            var c = m_Material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(diffuseLoc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var specularLoc = locs[(int)ShaderLocationIndex.ColorSpecular];
        if (specularLoc != -1)
        {
            var c = m_Material.Maps[(int)MaterialMapIndex.Metalness].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(specularLoc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Identity);

        // the part's buffer for this frame's turn: made once, grown to the next power of two when a run outgrows it, else written over
        var bytes = count * sizeof(Matrix4x4);
        var key = ((ulong)mesh.VaoId << 8) | (uint)(m_FrameNumber % InstanceRing);
        if (!m_InstanceBuffers.TryGetValue(key, out var buffer) || buffer.Capacity < count)
        {
            if (buffer.Vbo != 0) Rlgl.UnloadVertexBuffer(buffer.Vbo);
            var capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, 16));
            Rlgl.EnableVertexArray(mesh.VaoId);
            buffer = (Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true), capacity);
            m_InstanceBuffers[key] = buffer;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer.Vbo);
        fixed (Matrix4x4* data = m_Instances) Rlgl.UpdateVertexBuffer(buffer.Vbo, data, bytes, 0);
        var modelLoc = locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelLoc != -1)
        {
            for (var k = 0; k < 4; k++)
            {
                var at = (uint)(modelLoc + k);
                Rlgl.EnableVertexAttribute(at);
                Rlgl.SetVertexAttribute(at, 4, 0x1406 /* GL_FLOAT */, false, sizeof(Matrix4x4), k * sizeof(Vector4));
                Rlgl.SetVertexAttributeDivisor(at, 1);
            }
        }
        Rlgl.DisableVertexBuffer();

        for (var i = 0; i <= (int)MaterialMapIndex.Brdf; i++)
        {
            var id = m_Material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter or (int)MaterialMapIndex.Cubemap) Rlgl.EnableTextureCubemap(id);
            else Rlgl.EnableTexture(id);
            var slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        if (mesh.Indices != null) Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);

        for (var i = 0; i <= (int)MaterialMapIndex.Brdf; i++)
        {
            if (m_Material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter or (int)MaterialMapIndex.Cubemap) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    // ---- effect values the standard shader reads beside the material's own: whether the material dissolves (it
    // sets the dissolve value at all) and where the eye is (for rims) ----
    private static readonly int s_DissolveId = Engine.Shader.PropertyToID("Vector1_D7BB210A");
    private static readonly int s_DissolveOnId = Engine.Shader.PropertyToID("_DissolveOn");
    private static readonly int s_CameraPositionId = Engine.Shader.PropertyToID("_CameraPosition");
    private Vector3 m_ViewPosition;

    private void BindEffectValues(GpuProgram program, Material material)
    {
        program.SetFloat(program.Location(s_DissolveOnId), material.HasProperty(s_DissolveId) ? 1f : 0f);
        program.SetVector(program.Location(s_CameraPositionId), new Vector4(m_ViewPosition, 1f));
    }
    // ---- end of effect values ----

    private unsafe void BindMaterial(GpuProgram program, Material material)
    {
        var frame = m_Frame!;
        program.BindProperties(material, frame.Globals, Engine.Shader.GlobalsVersion, m_ExtraTextures);
        BindEffectValues(program, material);
        m_Material.Shader = program.Shader;
        var maps = m_Material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        maps[(int)MaterialMapIndex.Albedo].Texture = TextureStruct(m_Gpu.TextureId(material.MainTexture));
        // further textures go through Raylib's other material slots, each pointed at its sampler
        for (var k = 1; k <= 3; k++) maps[k].Texture = default;
        for (var k = 0; k < m_ExtraTextures.Count && k < 3; k++)
        {
            var (loc, tex) = m_ExtraTextures[k];
            maps[k + 1].Texture = TextureStruct(m_Gpu.TextureId(tex));
            program.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + k + 1] = loc;
        }
    }

    private static Raylib_cs.Texture2D TextureStruct(uint id) => new() { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private int m_LightsBound;
    private int m_PlainDraws;

    /// <summary>
    /// Which of the layer's lights reach the object's bounds: bit i for the i-th of <see cref="RenderFrame.LightsFor"/>.
    /// Directional lights reach everything; a point or spot light reaches what lies nearer than its range (its light
    /// fades to nothing there), the cone left to the shader.
    /// </summary>
    private int LightsReaching(MeshDraw draw)
    {
        var lights = m_Frame!.LightsFor(draw.Layer);
        return CullLights ? LightsReaching(lights, draw.Bounds) : (1 << lights.Count) - 1;
    }

    /// <summary>Which of the lights (at most 32) reach a world box: bit i for light i (see <see cref="CullLights"/>).</summary>
    public static int LightsReaching(IReadOnlyList<LightDraw> lights, Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        var mask = 0;
        for (var i = 0; i < lights.Count && i < 32; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional) { mask |= 1 << i; continue; }
            if (!(l.Range > 0f)) continue;
            var nearest = Vector3.Clamp(l.Position, min, max);
            if (Vector3.DistanceSquared(nearest, l.Position) < l.Range * l.Range) mask |= 1 << i;
        }
        return mask;
    }

    private void BindLights(GpuProgram program, int layer, Color ambient, int reach)
    {
        var key = ((long)m_FrameNumber << 16) | ((long)layer << 8) | (uint)reach;
        if (program.BoundLights == key) return;
        program.BoundLights = key;
        var setKey = (layer << 8) | reach;
        if (!m_Lights.TryGetValue(setKey, out var set))
        {
            set = new LightSet();
            var lights = m_Frame!.LightsFor(layer);
            var n = 0;
            for (var i = 0; i < lights.Count; i++)
            {
                if ((reach & (1 << i)) == 0) continue;
                var l = lights[i];
                var w = l.Type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
                set.Position[n] = new Vector4(l.Position, w);
                set.Direction[n] = new Vector4(Vector3.Normalize(l.Direction), 0f);
                set.Color[n] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
                set.Range[n] = l.Range;
                set.SpotCos[n] = MathF.Cos(l.SpotAngle * 0.5f * MathX.Deg2Rad);
                n++;
            }
            set.Count = n;
            m_Lights[setKey] = set;
        }
        var s = program.Shader;
        program.SetVector(program.Location("_AmbientColor"), ambient.ToVector4());
        program.SetInt(program.Location("_LightCount"), set.Count);
        if (set.Count == 0) return;
        SetArray(s, program.Location("_LightPosition"), set.Position, ShaderUniformDataType.Vec4, set.Count);
        SetArray(s, program.Location("_LightDirection"), set.Direction, ShaderUniformDataType.Vec4, set.Count);
        SetArray(s, program.Location("_LightColor"), set.Color, ShaderUniformDataType.Vec4, set.Count);
        SetArray(s, program.Location("_LightRange"), set.Range, ShaderUniformDataType.Float, set.Count);
        SetArray(s, program.Location("_LightSpotCos"), set.SpotCos, ShaderUniformDataType.Float, set.Count);
    }

    private static void SetArray<T>(Raylib_cs.Shader s, int loc, T[] values, ShaderUniformDataType type, int count) where T : unmanaged
    {
        if (loc >= 0) SetShaderValueV(s, loc, values, type, count);
    }

    // ---- ribbons, particles, debug lines ----

    private void DrawLine(CameraView cam, LineDraw line)
    {
        var pts = line.Points;
        var n = pts.Count;
        if (n < 2) return;
        var count = line.Loop ? n + 1 : n;
        var tint = line.Material?.Color ?? Color.White;
        UseBatchProgram(line.Material);
        Rlgl.SetTexture(m_Gpu.TextureId(line.Material?.MainTexture));
        var total = 0f;
        for (var i = 1; i < count; i++) total += Vector3.Distance(pts[(i - 1) % n], pts[i % n]);
        if (total <= 0f) return;
        Vector3 prevA = default, prevB = default;
        Color prevC = default;
        var prevT = 0f;
        var along = 0f;
        for (var i = 0; i < count; i++)
        {
            var p = pts[i % n];
            if (i > 0) along += Vector3.Distance(pts[(i - 1) % n], p);
            var t = along / total;
            var before = i > 0 ? pts[(i - 1) % n] : (line.Loop ? pts[n - 1] : p);
            var after = i < count - 1 ? pts[(i + 1) % n] : (line.Loop ? pts[1 % n] : p);
            var dir = after - before;
            var toCam = cam.Orthographic ? -cam.Forward : cam.Position - p;
            var side = Vector3.Cross(dir, toCam);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.Cross(cam.Forward, Vector3.UnitY);
            var half = (line.StartWidth + (line.EndWidth - line.StartWidth) * t) * 0.5f;
            var a = p - side * half;
            var b = p + side * half;
            var c = Color.Lerp(line.StartColor, line.EndColor, t) * tint;
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(prevA, prevC, prevT, 0f);
                Vertex(a, c, t, 0f);
                Vertex(b, c, t, 1f);
                Vertex(prevB, prevC, prevT, 1f);
                Rlgl.End();
            }
            prevA = a; prevB = b; prevC = c; prevT = t;
        }
    }

    /// <summary>
    /// Ribbons and particles go through rlgl's batch: with the material's own program when it is an unlit one (the
    /// batch sends mvp, texture0 and a white colDiffuse; the material colour rides in the vertex colours), else with
    /// Raylib's default program, which is the same unlit sum.
    /// </summary>
    private unsafe void UseBatchProgram(Material? material)
    {
        var program = material is null ? null : m_Programs.For(material.Shader.Name);
        if (program is { Lit: true }) program = null;
        Rlgl.DrawRenderBatchActive();
        if (program is null)
        {
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            return;
        }
        program.BindProperties(material!, m_Frame!.Globals, Engine.Shader.GlobalsVersion, m_ExtraTextures);
        unsafe { Rlgl.SetShader(program.Shader.Id, program.Shader.Locs); }
    }

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        var rc = ToRaylib(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(CameraView cam, ParticleDraw ps)
    {
        var right = Vector3.Transform(Vector3.UnitX, cam.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
        var tint = ps.Material?.Color ?? Color.White;
        UseBatchProgram(ps.Material);
        Rlgl.SetTexture(m_Gpu.TextureId(ps.Material?.MainTexture));
        for (var i = 0; i < ps.Positions.Count; i++)
        {
            var p = ps.Positions[i];
            var s = ps.Sizes[i] * 0.5f;
            var r = right * s;
            var u = up * s;
            var c = ps.Colors[i] * tint;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Vertex(p - r - u, c, 0, 0);
            Vertex(p + r - u, c, 1, 0);
            Vertex(p + r + u, c, 1, 1);
            Vertex(p - r + u, c, 0, 1);
            Rlgl.End();
        }
    }

    private static void DrawDebugLines(RenderFrame frame)
    {
        if (frame.DebugLines.Count == 0) return;
        Rlgl.SetTexture(0);
        for (var pass = 0; pass < 2; pass++)
        {
            // depth-tested lines first, then the ones drawn over everything
            Rlgl.DrawRenderBatchActive();
            if (pass == 0) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
            foreach (var l in frame.DebugLines)
            {
                if (l.DepthTest != (pass == 0)) continue;
                Rlgl.CheckRenderBatchLimit(2);
                Rlgl.Begin(DrawMode.Lines);
                var c = ToRaylib(l.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex3f(l.Start.X, l.Start.Y, l.Start.Z);
                Rlgl.Vertex3f(l.End.X, l.End.Y, l.End.Z);
                Rlgl.End();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    // ---- outlines ----

    /// <summary>
    /// An outline that shows through walls: the outlined meshes go as a mask into a target of the camera's size, and
    /// the pixels within the outline's width of the mask (and not in it) take the outline colour. One that does not
    /// is a shell: each mesh grown by the outline's width about its centre, drawn inside out against the scene's depth.
    /// </summary>
    private bool DrawOutline(CameraView cam, OutlineDraw outline, Target target, (int x, int y, int w, int h) viewport)
    {
        var any = false;
        foreach (var m in outline.Meshes) if (cam.Draws(m.Layer) && cam.InView(m.Bounds)) { any = true; break; }
        if (!any) return false;
        if (!outline.ThroughWalls) return DrawOutlineShell(cam, outline, viewport.h);
        var solid = m_Programs.TryFor(BuiltInShaders.Outline);
        var composite = m_Programs.TryFor(ShaderPrograms.OutlineCompositeName);
        if (solid is null || composite is null) return false;
        var mask = m_Pool.Get(target.Width, target.Height);
        try
        {
            var maskTarget = new Target(mask.Id, target.Width, target.Height, mask.Texture.Id);
            Bind(maskTarget);
            Clear(0, 0, target.Width, target.Height, new Color(0, 0, 0, 0), true, true);
            Rlgl.Viewport(viewport.x, viewport.y, viewport.w, viewport.h);
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            m_Material.Shader = solid.Shader;
            unsafe
            {
                m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255);
                m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureStruct(m_Gpu.White.Id);
            }
            foreach (var m in outline.Meshes)
            {
                if (!cam.Draws(m.Layer) || m_Gpu.MeshOf(m.Mesh) is not { } gpu) continue;
                var model = Matrix4x4.Transpose(m.LocalToWorld);
                foreach (var part in gpu.Parts) DrawMesh(part, m_Material, model);
            }
            Rlgl.EnableBackfaceCulling();
            composite.Forget();
            composite.SetFloat(composite.Location("_Width"), MathF.Max(1f, outline.Width));
            composite.SetVector(composite.Location("_OutlineColor"), outline.Color.ToVector4());
            Blit(mask.Texture.Id, target, null, true, composite);
        }
        finally
        {
            m_Pool.Release(mask);
        }
        Bind(target);
        Rlgl.Viewport(viewport.x, viewport.y, viewport.w, viewport.h);
        Rlgl.EnableDepthTest();
        return true;
    }

    private unsafe bool DrawOutlineShell(CameraView cam, OutlineDraw outline, int viewportHeight)
    {
        var solid = m_Programs.TryFor(BuiltInShaders.Outline);
        if (solid is null) return false;
        m_Material.Shader = solid.Shader;
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(outline.Color);
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureStruct(m_Gpu.White.Id);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0); // front faces away: the shell's inside shows around the mesh
        foreach (var m in outline.Meshes)
        {
            if (!cam.Draws(m.Layer) || m_Gpu.MeshOf(m.Mesh) is not { } gpu) continue;
            var centre = m.Bounds.Center;
            var size = MathF.Max(1e-4f, MathF.Max(m.Bounds.Extents.X, MathF.Max(m.Bounds.Extents.Y, m.Bounds.Extents.Z)));
            // one pixel in world units at the mesh's distance
            var pixel = cam.Orthographic
                ? 2f * cam.OrthographicSize / MathF.Max(1, viewportHeight)
                : 2f * MathF.Max(0.01f, Vector3.Dot(centre - cam.Position, cam.Forward)) * MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad) / MathF.Max(1, viewportHeight);
            var grow = 1f + outline.Width * pixel / size;
            var world = m.LocalToWorld * Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(grow) * Matrix4x4.CreateTranslation(centre);
            var model = Matrix4x4.Transpose(world);
            foreach (var part in gpu.Parts) DrawMesh(part, m_Material, model);
        }
        Rlgl.SetCullFace(1);
        return true;
    }

    // ---- camera passes and blits ----

    private int RunPasses(CameraView cam, RenderPassEvent when, Target target, (int x, int y, int w, int h) viewport)
    {
        var ran = 0;
        foreach (var pass in cam.Passes)
        {
            if (pass.Event != when) continue;
            ran++;
            try
            {
                foreach (var command in pass.Commands.Commands) Execute(command, target, viewport);
            }
            catch (Exception e) { Log.Exception(e, $"render pass '{pass.Pass.Name}'"); }
        }
        if (ran > 0)
        {
            Bind(target);
            Rlgl.Viewport(viewport.x, viewport.y, viewport.w, viewport.h);
            Rlgl.EnableDepthTest();
        }
        return ran;
    }

    private void Execute(RenderCommand command, Target camera, (int x, int y, int w, int h) viewport)
    {
        switch (command)
        {
            case GetTemporaryTargetCommand get:
                {
                    if (m_Temporaries.Remove(get.NameId, out var old)) m_Pool.Release(old);
                    var rt = m_Pool.Get(get.Width > 0 ? get.Width : viewport.w, get.Height > 0 ? get.Height : viewport.h);
                    SetTextureFilter(rt.Texture, get.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                    m_Temporaries[get.NameId] = rt;
                    break;
                }
            case ReleaseTemporaryTargetCommand release:
                if (m_Temporaries.Remove(release.NameId, out var freed)) m_Pool.Release(freed);
                break;
            case BlitCommand blit:
                {
                    var source = Resolve(blit.Source, camera);
                    var destination = Resolve(blit.Destination, camera);
                    if (source is null || destination is null)
                    {
                        Log.Warning($"a blit names a target that does not exist ({blit.Source.Kind} to {blit.Destination.Kind})");
                        return;
                    }
                    var src = source.Value;
                    if (src.Fbo == destination.Value.Fbo)
                    {
                        // reading and writing one target at once is undefined: copy the source first
                        var copy = m_Pool.Get(src.Width, src.Height);
                        try
                        {
                            var copyTarget = new Target(copy.Id, src.Width, src.Height, copy.Texture.Id);
                            Blit(src.Texture, copyTarget, null, false);
                            Blit(copy.Texture.Id, destination.Value, blit.Material, false);
                        }
                        finally { m_Pool.Release(copy); }
                    }
                    else Blit(src.Texture, destination.Value, blit.Material, false);
                    if (blit.Destination.Kind == RenderTargetKind.Texture) blit.Destination.Texture!.MarkChanged();
                    break;
                }
        }
    }

    private Target? Resolve(RenderTargetId id, Target camera)
    {
        switch (id.Kind)
        {
            case RenderTargetKind.CameraColor:
                return camera.Texture != 0 ? camera : null;
            case RenderTargetKind.Temporary:
                return m_Temporaries.TryGetValue(id.NameId, out var t) ? new Target(t.Id, t.Texture.Width, t.Texture.Height, t.Texture.Id) : null;
            default:
                if (id.Texture is null) return null;
                var gpu = m_Gpu.TargetOf(id.Texture);
                return new Target(gpu.Id, gpu.Texture.Width, gpu.Texture.Height, gpu.Texture.Id);
        }
    }

    private void ReleaseTemporaries()
    {
        foreach (var rt in m_Temporaries.Values) m_Pool.Release(rt);
        m_Temporaries.Clear();
    }

    /// <summary>
    /// Draws a full-target quad sampling <paramref name="source"/> (bound as texture0, the "_MainTex" of the material)
    /// into <paramref name="destination"/> through the material's program, or copies it when there is no material.
    /// </summary>
    private unsafe void Blit(uint source, Target destination, Material? material, bool blend, GpuProgram? program = null)
    {
        Bind(destination);
        program ??= material is null ? m_Programs.For(BuiltInShaders.Blit) : m_Programs.For(material.Shader.Name);
        if (material is not null) program.BindProperties(material, m_Frame?.Globals ?? Engine.Shader.Globals, Engine.Shader.GlobalsVersion, m_ExtraTextures);
        program.SetVector(program.Location("_ScreenSize"), new Vector4(destination.Width, destination.Height, 1f / destination.Width, 1f / destination.Height));
        if (material is not null)
        {
            var slot = 1;
            foreach (var (loc, tex) in m_ExtraTextures)
            {
                if (slot > 3) break;
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(m_Gpu.TextureId(tex));
                program.SetInt(loc, slot);
                slot++;
            }
            Rlgl.ActiveTextureSlot(0);
            // the source is also "_SourceTexture"
            var sourceLoc = program.Location("_SourceTexture");
            if (sourceLoc >= 0) program.SetInt(sourceLoc, 0);
        }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (!blend) Rlgl.DisableColorBlend();
        // the quad is in clip space (rlgl's push in model-view mode would only stack a vertex transform)
        var savedView = Rlgl.GetMatrixModelview();
        var savedProjection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetShader(program.Shader.Id, program.Shader.Locs);
        Rlgl.SetTexture(source);
        Rlgl.Begin(DrawMode.Quads);
        // rlgl sends colDiffuse as white with its batches: the material's colour goes as the vertex colour
        var tint = ToRaylib(material?.Color ?? Color.White);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        for (var slot = 1; slot <= 3; slot++)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Releases the GPU copies, targets and programs (before the window closes).</summary>
    public void Dispose()
    {
        foreach (var (vbo, _) in m_InstanceBuffers.Values) Rlgl.UnloadVertexBuffer(vbo);
        m_InstanceBuffers.Clear();
        foreach (var q in m_DrawQueries) GlFunctions.DeleteQuery(q);
        m_DrawQueries.Clear();
        m_DrawLights.Clear();
        GlFunctions.DeleteQuery(m_FragmentQuery);
        GlFunctions.DeleteQuery(m_PrimitiveQuery);
        m_FragmentQuery = m_PrimitiveQuery = 0;
        m_Gpu.Dispose();
        m_Pool.Dispose();
        ReleaseTemporaries();
        if (m_ScreenTarget.Id != 0) UnloadRenderTexture(m_ScreenTarget);
        m_ScreenTarget = default;
        m_Programs.Dispose();
        if (m_MaterialLoaded)
        {
            unsafe
            {
                // the programs are already gone: the material must not unload one again
                m_Material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
                for (var k = 0; k <= 3; k++) m_Material.Maps[k].Texture = default;
            }
            UnloadMaterial(m_Material);
            m_MaterialLoaded = false;
        }
    }
}
