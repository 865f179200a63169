/*
 * Times a completed RenderWorld.Capture over a scene that stands still. Setup fills the engine's
 * global scene, steps ten frames to give the trail some motion and then makes warm-up captures.
 * Capture itself steps no frame, so it works on the scene as Setup left it, and the benchmark
 * keeps no reference to any object.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>
/// The render capture of a still scene: primitives with their lights, a line, a trail, an outlined object and two
/// cameras (one with a camera pass). Goal: nothing allocated once the scene is steady.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class RenderCaptureBenchmarks
{
    private sealed class TintPass : CameraRenderPass
    {
        private readonly Material m_Material = new(Shader.Find(BuiltInShaders.CircleFade));

        public override void Record(Camera camera, RenderCommandList commands) =>
            commands.Blit(RenderTargetId.CameraTarget, RenderTargetId.CameraTarget, m_Material);
    }

    [Params(100, 10000)]
    public int Primitives;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.RenderPasses.Add(new TintPass { Name = "Tint" });
        var ui = new SceneObject("UI Camera").AddComponent<Camera>();
        ui.CullingMask = Layers.GetMask("UI");
        ui.Depth = 10;
        new SceneObject("Sun").AddComponent<Light>().Type = LightType.Directional;
        new SceneObject("Lamp").AddComponent<Light>().Type = LightType.Point;
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Plane, PrimitiveType.Quad };
        // The side is rounded up so that the square grid has room for every primitive: 100 gives
        // 10, and index 23 then lands in column 3, row 2, at x = 6 and z = 9.
        var side = (int)MathF.Ceiling(MathF.Sqrt(Primitives));
        for (var i = 0; i < Primitives; i++)
        {
            var o = global::Engine.Primitives.Create(kinds[i % kinds.Length], "P" + i);
            o.Transform.Position = new Vector3(i % side * 2f, 0f, 5f + i / side * 2f);
        }
        global::Engine.Primitives.Create(PrimitiveType.Capsule, "Player").AddComponent<Outlinable>();
        var rope = new SceneObject("Rope").AddComponent<LineRenderer>();
        rope.SetPositions(new[] { Vector3.Zero, Vector3.One, new Vector3(2, 0, 1) });
        var comet = new SceneObject("Comet");
        comet.AddComponent<TrailRenderer>();
        // The comet moves one unit before each frame, from x = 0 to 9, so the trail renderer sees
        // a moving object.
        for (var f = 0; f < 10; f++)
        {
            comet.Transform.Position = new Vector3(f, 1, 0);
            EngineRuntime.Frame(1.0 / 60.0);
        }
        // These captures put first-use costs into setup, outside the measured runs.
        for (var i = 0; i < 3; i++) RenderWorld.Capture().Complete();
    }

    [Benchmark]
    public int Capture()
    {
        var frame = RenderWorld.Capture();
        // The capture is completed before its mesh list is read.
        frame.Complete();
        return frame.Meshes.Count;
    }
}
