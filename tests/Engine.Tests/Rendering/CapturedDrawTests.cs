/*
 * Compares what RenderWorld.Capture gives after one change with the values read straight from the
 * renderers. Changes supplies the names of the changes, Build makes the scene, and Change applies
 * the named one after two captures. Those earlier captures leave draws that could go stale, and
 * the host step after the change lets deferred destroys happen before the last capture. The
 * constructor resets the runtime before each case, since captures read shared state.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>
/// The capture keeps its mesh draws from frame to frame and works out again only what changed: after any change the
/// draws must read as a capture made from nothing would.
/// </summary>
public sealed class CapturedDrawTests
{
    private readonly HeadlessHost m_Host = new(0.1);

    public CapturedDrawTests() => EngineRuntime.Reset();

    private sealed class World
    {
        public SceneObject Cube = null!, Parent = null!, Child = null!, Bare = null!, Body = null!, Other = null!;
        public Mesh Editable = null!;
    }

    /// <summary>
    /// Gives each kind of change something to act on: a plain cube, a child under a parent, a
    /// renderer without a mesh, a skinned body, an editable mesh and a line.
    /// </summary>
    private static World Build()
    {
        var w = new World
        {
            Cube = Primitives.Create(PrimitiveType.Cube, "Cube"),
            Parent = new SceneObject("Parent"),
            Child = Primitives.Create(PrimitiveType.Sphere, "Child"),
            Bare = new SceneObject("Bare"),
            Body = new SceneObject("Body"),
            Other = Primitives.Create(PrimitiveType.Quad, "Other"),
        };
        w.Child.Transform.SetParent(w.Parent.Transform, false);
        w.Child.Transform.LocalPosition = new Vector3(0, 2, 0);
        // a renderer with no mesh filter yet
        w.Bare.AddComponent<MeshRenderer>();
        w.Body.AddComponent<SkinnedMeshRenderer>().SharedMesh = Mesh.GetPrimitive(PrimitiveType.Capsule);
        w.Editable = new Mesh { Name = "Editable" };
        w.Editable.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        w.Editable.Triangles = new[] { 0, 1, 2 };
        w.Other.GetComponent<MeshFilter>()!.SharedMesh = w.Editable;
        // Lines go to their own list in the frame, so this one must not turn up among the mesh
        // draws.
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.One });
        return w;
    }

    /// <summary>
    /// Each name becomes one theory case and must match a case label in Change. A name without a
    /// label changes nothing, which is what "nothing" relies on.
    /// </summary>
    public static IEnumerable<object[]> Changes() => new[]
    {
        "nothing", "move", "move the parent", "reparent", "scale", "material", "materials", "own material", "shadows", "layer",
        "dark layers", "ambient", "mesh", "mesh edited", "mesh emptied", "filter destroyed", "filter added", "renderer off",
        "renderer off and on", "object off and on", "skinned mesh", "destroyed", "set where it was", "move and material",
        "move the parent and layer", "move and mesh edited",
    }.Select(c => new object[] { c });

    private static void Change(World w, string change)
    {
        var cube = w.Cube.GetComponent<MeshRenderer>()!;
        switch (change)
        {
            case "move": w.Cube.Transform.Position = new Vector3(3, 0, 1); break;
            case "move the parent": w.Parent.Transform.Position = new Vector3(-2, 1, 0); break;
            // The reparent keeps the cube's world pose, so it is the parent's turn afterwards that
            // gives the cube a new world matrix.
            case "reparent": w.Cube.Transform.SetParent(w.Parent.Transform, true); w.Parent.Transform.Rotation = MathX.Euler(0, 90, 0); break;
            case "scale": w.Child.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "material": cube.SharedMaterial = new Material { Name = "Red" }; break;
            case "materials": cube.SharedMaterials = new[] { new Material { Name = "A" }, new Material { Name = "B" } }; break;
            // Reading Material swaps in the renderer's own copy, so the capture has to pick up a
            // different material although none was assigned.
            case "own material": cube.Material.Name = "Own"; break;
            case "shadows": cube.ShadowCastingMode = ShadowCastingMode.Off; break;
            case "layer": w.Cube.Layer = 3; break;
            case "dark layers": RenderSettings.DarkLayerMask = 1 << 0; break;
            case "ambient": RenderSettings.AmbientColor = new Color(1, 0, 0); break;
            case "mesh": w.Cube.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder); break;
            case "mesh edited": w.Editable.Vertices = new[] { Vector3.Zero, new Vector3(5, 0, 0), new Vector3(0, 5, 5) }; break;
            // With no vertices left, the renderer must drop out of the draws.
            case "mesh emptied": w.Editable.Clear(); break;
            case "filter destroyed": EngineObject.Destroy(w.Cube.GetComponent<MeshFilter>()); break;
            case "filter added": w.Bare.AddComponent<MeshFilter>().SharedMesh = Mesh.GetPrimitive(PrimitiveType.Plane); break;
            case "renderer off": cube.Enabled = false; break;
            // The capture in between goes without the renderer, so the next one has to notice that
            // it came back.
            case "renderer off and on": cube.Enabled = false; RenderWorld.Capture(); cube.Enabled = true; break;
            // The child moves while its object is off, after a capture that left it out, so its
            // draw must return with the new matrix and not the one from before.
            case "object off and on": w.Parent.SetActive(false); RenderWorld.Capture(); w.Child.Transform.Position = new Vector3(0, 7, 0); w.Parent.SetActive(true); break;
            case "skinned mesh": w.Body.GetComponent<SkinnedMeshRenderer>()!.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube); break;
            case "destroyed": EngineObject.Destroy(w.Child); break;
            case "set where it was": w.Cube.Transform.Position = w.Cube.Transform.Position; w.Parent.Transform.Rotation = w.Parent.Transform.Rotation; break;
            case "move and material": w.Cube.Transform.Position = new Vector3(3, 0, 1); cube.SharedMaterial = new Material { Name = "Red" }; break;
            case "move the parent and layer": w.Parent.Transform.Position = new Vector3(-2, 1, 0); w.Child.Layer = 4; break;
            case "move and mesh edited": w.Other.Transform.Position = new Vector3(0, 0, 4); w.Editable.Vertices = new[] { Vector3.Zero, new Vector3(5, 0, 0), new Vector3(0, 5, 5) }; break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_draws_read_as_a_fresh_capture(string change)
    {
        var w = Build();
        RenderWorld.Capture();
        m_Host.Step();
        // This capture follows a frame in which nothing changed, so it is the one that can reuse
        // draws from the first.
        RenderWorld.Capture();
        Change(w, change);
        m_Host.Step(); // destroys take place at the end of the frame
        var frame = RenderWorld.Capture();

        // what a capture from nothing makes: every shown renderer with a mesh to draw, in the order they were enabled
        var expected = EngineRuntime.GetSystem<RenderRegistry>().Renderers
            .Where(r => r.IsVisible && r is not LineRenderer && r.DrawnMesh is { VertexCount: > 0 }).ToList();
        // Order counts as well as membership. Bare is left out until it gets a filter, because a
        // null DrawnMesh fails the pattern just as an empty one does.
        Assert.Equal(expected, frame.Meshes.Select(d => d.Renderer));
        foreach (var d in frame.Meshes)
        {
            var r = d.Renderer;
            Assert.Same(r.DrawnMesh, d.Mesh);
            Assert.Equal(r.Transform.LocalToWorldMatrix, d.LocalToWorld);
            Assert.Equal(r.Bounds, d.Bounds);
            Assert.Equal(r.SharedMaterials.Length == 0 ? new[] { Primitives.DefaultMaterial } : r.SharedMaterials, d.Materials);
            Assert.Equal(r.SceneObject.Layer, d.Layer);
            Assert.Equal(RenderSettings.IsDarkLayer(r.SceneObject.Layer), d.Dark);
            Assert.Equal(RenderSettings.AmbientFor(r.SceneObject.Layer), d.Ambient);
            Assert.Equal(r.ShadowCastingMode != ShadowCastingMode.Off, d.CastShadows);
            Assert.Equal(r is SkinnedMeshRenderer, d.Skinned);
        }
        // None of the changes touches the line, so each case ends with the one that Build made.
        Assert.Single(frame.Lines);
    }
}
