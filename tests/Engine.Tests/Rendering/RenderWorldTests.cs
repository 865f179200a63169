/*
 * Checks what RenderWorld.Capture collects from the scene into a frame: cameras with their passes,
 * meshes, lights, lines, particles, outlines, debug lines and textures waiting to be rendered.
 * Each test builds a small scene, captures it and reads the frame, so no graphics device is
 * involved in the assertions. A frame shows the scene as it was at capture, and a change made
 * afterwards is seen by capturing again. Frame.Complete ends the cycle by calling the cleanup of
 * the passes that ran. Shader sources, the pool of temporary render textures and the camera's view
 * test are covered as well.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class RenderWorldTests
{
    private readonly HeadlessHost m_Host = new(0.1);

    public RenderWorldTests() => EngineRuntime.Reset();

    /// <summary>
    /// A full-screen pass with a switch and a counter, so a test can decide whether it records and
    /// see how often it was cleaned up.
    /// </summary>
    private sealed class FadePass : CameraRenderPass
    {
        public readonly Material Material = new(Shader.Find(BuiltInShaders.CircleFade));
        public bool Run = true;
        public int Cleanups;
        private static readonly int s_Temp = Shader.PropertyToID("_TempRT");

        public override bool ShouldRun(Camera camera) => Run;

        public override void Record(Camera camera, RenderCommandList commands)
        {
            Material.SetFloat("_Radius", 0.5f);
            // The effect goes through a temporary target because a blit should not read and write
            // the same texture: camera to temporary with the material, then a plain copy back. The
            // temporary stays open when recording ends, and the test looks for it in
            // OpenTemporaries.
            commands.GetTemporaryRT(s_Temp);
            commands.Blit(RenderTargetId.CameraTarget, RenderTargetId.Temporary(s_Temp), Material, 0);
            commands.Blit(RenderTargetId.Temporary(s_Temp), RenderTargetId.CameraTarget);
        }

        public override void FrameCleanup(RenderCommandList commands) => Cleanups++;
    }

    [Fact]
    public void Capture_lists_what_each_camera_draws_by_layer()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The two masks do not overlap, so every object belongs to exactly one camera's list.
        main.CullingMask = Layers.AllBut("UI");
        var ui = new SceneObject("UI Camera").AddComponent<Camera>();
        ui.CullingMask = Layers.GetMask("UI");
        ui.Depth = 10;
        var wall = Primitives.Create(PrimitiveType.Cube, "Wall");
        var button = Primitives.Create(PrimitiveType.Quad, "Button");
        button.Layer = Layers.NameToLayer("UI");
        var hidden = Primitives.Create(PrimitiveType.Cube, "Hidden");
        // Two separate ways to be left out are covered: a disabled renderer here, and an inactive
        // object below.
        hidden.GetComponent<MeshRenderer>()!.Enabled = false;
        var off = Primitives.Create(PrimitiveType.Cube, "Off");
        off.SetActive(false);

        var frame = RenderWorld.Capture();
        // Cameras are expected in drawing order, the UI camera with depth 10 after the main one.
        Assert.Equal(new[] { main, ui }, frame.Cameras.Select(c => c.Camera));
        Assert.Equal(new[] { "Wall" }, frame.MeshesFor(frame.Cameras[0]).Select(m => m.Renderer.Name));
        Assert.Equal(new[] { "Button" }, frame.MeshesFor(frame.Cameras[1]).Select(m => m.Renderer.Name));
        Assert.Equal(main.WorldToCameraMatrix, frame.Cameras[0].View);
        _ = wall;
    }

    [Fact]
    public void Dark_room_objects_get_the_dark_ambient_and_no_default_lights()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var torch = new SceneObject("Torch").AddComponent<Light>();
        // The torch is given every layer explicitly. The sun keeps its default mask, which turns
        // out not to include the dark room.
        torch.CullingMask = Layers.Everything;
        var lit = Primitives.Create(PrimitiveType.Cube, "Lit");
        var dark = Primitives.Create(PrimitiveType.Cube, "Dark");
        dark.Layer = Layers.NameToLayer("Dark Room");

        var frame = RenderWorld.Capture();
        var litDraw = frame.Meshes.Single(m => m.Renderer.Name == "Lit");
        var darkDraw = frame.Meshes.Single(m => m.Renderer.Name == "Dark");
        Assert.False(litDraw.Dark);
        Assert.True(darkDraw.Dark);
        Assert.Equal(RenderSettings.DarkAmbientColor, darkDraw.Ambient);
        // Lights are matched by the layer of the drawn object: both reach the lit cube, and only
        // the torch reaches the dark one.
        Assert.Equal(new[] { sun, torch }, frame.LightsFor(litDraw.Layer).Select(l => l.Light));
        Assert.Equal(new[] { torch }, frame.LightsFor(darkDraw.Layer).Select(l => l.Light));

        // explored: back on its own layer, lit again
        dark.Layer = 0;
        Assert.False(RenderWorld.Capture().Meshes.Single(m => m.Renderer.Name == "Dark").Dark);
    }

    [Fact]
    public void Camera_passes_record_temporary_targets_and_blits_only_when_they_ask_to_run()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var pass = new FadePass { Name = "FullscreenFade" };
        RenderWorld.AddGlobalPass(pass);
        var frame = RenderWorld.Capture();
        var recorded = Assert.Single(frame.Cameras[0].Passes);
        // FadePass never sets its event, so this pins the default.
        Assert.Equal(RenderPassEvent.AfterRenderingOpaques, recorded.Event);
        // The order is part of the check: the temporary must exist before the first blit writes to
        // it. The null material on the last command marks the plain copy.
        Assert.Collection(recorded.Commands.Commands,
            c => Assert.IsType<GetTemporaryTargetCommand>(c),
            c => Assert.Same(pass.Material, Assert.IsType<BlitCommand>(c).Material),
            c => Assert.Null(Assert.IsType<BlitCommand>(c).Material));
        Assert.Equal(new[] { Shader.PropertyToID("_TempRT") }, recorded.Commands.OpenTemporaries);
        frame.Complete();
        Assert.Equal(1, pass.Cleanups);

        // ShouldRun is asked at each capture. A pass that declines leaves no entry at all, rather
        // than one with an empty command list.
        pass.Run = false;
        Assert.Empty(RenderWorld.Capture().Cameras[0].Passes);
        _ = cam;
    }

    [Fact]
    public void Lines_particles_outlines_debug_lines_and_material_textures_reach_the_frame()
    {
        new SceneObject("Main Camera").AddComponent<Camera>();
        var rope = new SceneObject("Rope").AddComponent<LineRenderer>();
        rope.SetPositions(new[] { Vector3.Zero, Vector3.One });
        var fx = new SceneObject("FX").AddComponent<ParticleSystem>();
        // No frame is stepped in this test, so the four particles can only come from this direct
        // call.
        fx.Emit(4);
        var player = Primitives.Create(PrimitiveType.Capsule, "Player");
        player.AddComponent<Outlinable>();
        DebugDraw.Line(Vector3.Zero, Vector3.UnitZ, Color.Blue, 1f);
        var cookie = new RenderTexture(128, 128) { Material = new Material() };
        // Update only queues the texture; the next capture takes it from the queue. That is why
        // the second capture below finds none.
        cookie.Update();

        var frame = RenderWorld.Capture();
        Assert.Equal(2, Assert.Single(frame.Lines).Points.Count);
        Assert.Equal(4, Assert.Single(frame.Particles).Positions.Count);
        Assert.Equal("Player", Assert.Single(Assert.Single(frame.Outlines).Meshes).Renderer.Name);
        Assert.Single(frame.DebugLines);
        Assert.Same(cookie, Assert.Single(frame.TexturesToRender));
        Assert.Empty(RenderWorld.Capture().TexturesToRender); // drained

        player.GetComponent<Outlinable>()!.Enabled = false;
        Assert.Empty(RenderWorld.Capture().Outlines);
    }

    [Fact]
    public void Shipped_shaders_have_sources_and_the_vision_cone_reads_its_red_line()
    {
        foreach (var name in new[] { BuiltInShaders.Standard, BuiltInShaders.Unlit, BuiltInShaders.VisionCone, BuiltInShaders.CircleFade, BuiltInShaders.Blit })
        {
            var s = ShaderSources.Get(name);
            Assert.NotNull(s);
            Assert.Contains("#version 330", s!.Vertex);
            Assert.Contains("void main()", s.Fragment);
        }
        Assert.Contains("uniform float _RedLine;", ShaderSources.Get(BuiltInShaders.VisionCone)!.Fragment);
        Assert.Contains("uniform float _Radius;", ShaderSources.Get(BuiltInShaders.CircleFade)!.Fragment);
        Assert.Null(ShaderSources.Get("Nope"));
        // Find returns one shared object per name, so shaders can be compared by reference.
        Assert.Same(Shader.Find("Game/Anything"), Shader.Find("Game/Anything"));
    }

    [Fact]
    public void Temporary_render_textures_are_pooled()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        // The count is taken while the texture is held and compared relatively, so textures in use
        // elsewhere would not upset the check.
        var inUse = RenderTexture.TemporaryInUse;
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(inUse - 1, RenderTexture.TemporaryInUse);
        var b = RenderTexture.GetTemporary(64, 32);
        // A request for the same size gets the released object back instead of a new one.
        Assert.Same(a, b);
        RenderTexture.ReleaseTemporary(b);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]    // straight ahead
    [InlineData(0f, 0f, -10f, false)]  // behind
    [InlineData(0f, 0f, 2000f, false)] // past the far plane
    [InlineData(14f, 0f, 10f, false)]  // wholly right of the view
    [InlineData(11f, 0f, 10f, true)]   // centre just outside the right edge (10.3 m), its box reaches in
    public void Camera_view_tells_whether_a_box_may_be_in_view(float x, float y, float z, bool expected)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        var view = Assert.Single(RenderWorld.Capture().Cameras);
        // The box reaches 1 m to each side of its centre. Centred at x = 11 it starts at 10,
        // inside the 10.3 m edge, and counts as visible; at x = 14 it starts at 13 and does not.
        Assert.Equal(expected, view.InView(new Bounds(new Vector3(x, y, z), Vector3.One * 2f)));
    }
}
