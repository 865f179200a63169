/*
 * Checks that shapes requested through static Draw calls during a component's Update are shown by
 * reused DrawElement objects. A Drawer runs the test's Body once per host step, and tests change
 * captured locals between steps so that the next frame draws something else. The Draw made in the
 * constructor holds the shown elements as children; an element whose shape stops being drawn
 * leaves them, waits inactive and can be taken back later. Some tests skip this path and call
 * DrawElement.Init directly, and the last one also covers DebugManager.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Debugging;
using Game.Foundation.Utilities;

namespace Game.Tests.Foundation;

public sealed class DrawTests
{
    /// <summary>
    /// Created before the constructor body runs, so before the engine reset; the Draw is created
    /// after it.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly Draw m_Draw;

    public DrawTests()
    {
        EngineRuntime.Reset();
        m_Draw = new SceneObject("draw").AddComponent<Draw>();
    }

    /// <summary>
    /// Counts the live children of the Draw. Waiting elements are alive but no longer among these
    /// children, so they are not counted.
    /// </summary>
    private int Elements => m_Draw.Transform.Children.Count(c => c.SceneObject.IsAlive());

    [Fact]
    public void Shapes_drawn_every_frame_keep_their_element_and_others_go_one_frame_later()
    {
        var draws = 2;
        var drawer = new SceneObject("drawer").AddComponent<Drawer>();
        drawer.Body = () =>
        {
            // Body reads draws anew in each frame, so assigning the local between steps changes
            // how many identical rings are requested.
            for (var i = 0; i < draws; i++) Draw.Ring(Vector3.Zero, Quaternion.Identity, Color.Red, 2, 0.2f, 16);
        };
        m_Host.Step();
        Assert.Equal(2, Elements);
        var kept = m_Draw.Transform.Children[0].SceneObject;
        draws = 1;
        m_Host.StepFrames(3);
        Assert.Equal(1, Elements);
        Assert.True(kept.IsAlive());
        draws = 0;
        m_Host.StepFrames(2);
        Assert.Equal(0, Elements);
    }

    [Fact]
    public void A_shape_drawn_again_after_a_pause_takes_back_a_waiting_element_of_its_kind()
    {
        var radius = 2f;
        var drawing = true;
        var drawer = new SceneObject("drawer").AddComponent<Drawer>();
        drawer.Body = () =>
        {
            if (drawing) Draw.Ring(Vector3.Zero, Quaternion.Identity, Color.Red, radius, 0.2f, 16);
        };
        m_Host.Step();
        var first = m_Draw.GetComponentInChildren<DrawElement>()!;
        drawing = false;
        m_Host.StepFrames(3);
        Assert.Equal(0, Elements);
        Assert.False(first.SceneObject.ActiveInHierarchy);
        // a ring of another size: the waiting ring is reshaped and shown under the drawing again
        (drawing, radius) = (true, 3f);
        m_Host.Step();
        Assert.Same(first, m_Draw.GetComponentsInChildren<DrawElement>().Single());
        Assert.True(first.SceneObject.ActiveInHierarchy);
        // Radius is part of a ring's hash, so the reused element has to carry the new hash and a
        // mesh to match: 16 segments of 2 triangles make 32.
        Assert.Equal(DrawElement.MakeHash(Draw.DrawShape.Ring, 3f, 0.2f, 16), first.Hash);
        Assert.Equal(32, first.Mesh.TriangleCount);
        // the drawing gone, its waiting elements go with it
        drawing = false;
        m_Host.StepFrames(3);
        // Still alive while it waits, although inactive and outside the Draw's children;
        // destroying the Draw must reach it there too.
        Assert.True(first.IsAlive());
        EngineObject.Destroy(m_Draw.SceneObject);
        m_Host.Step();
        Assert.False(first.IsAlive());
    }

    private sealed class Drawer : Component
    {
        public Action Body = () => { };
        protected override void Update() => Body();
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("resized")]
    [InlineData("recoloured")]
    public void A_shape_that_stood_still_follows_its_next_change(string change)
    {
        // Body captures these, so the switch below alters exactly one value for the frame that
        // follows four identical ones.
        var (at, turn, radius, colour) = (new Vector3(1, 0, 2), MathX.Euler(0, 30, 0), 2f, Color.Red);
        var drawer = new SceneObject("drawer").AddComponent<Drawer>();
        drawer.Body = () => Draw.Circle(at, turn, colour, radius);
        m_Host.StepFrames(4);
        var e = m_Draw.GetComponentInChildren<DrawElement>()!;
        switch (change)
        {
            case "moved": at = new Vector3(-3, 0, 0.5f); break;
            case "turned": turn = MathX.Euler(0, -75, 0); break;
            case "resized": radius = 4.5f; break;
            case "recoloured": colour = Color.Blue; break;
        }
        m_Host.Step();
        Assert.Same(e, m_Draw.GetComponentsInChildren<DrawElement>().Single());
        Assert.Equal(at, e.Transform.Position);
        // A quaternion and its negative are the same rotation but give dot products of opposite
        // sign, hence Abs; a result near 1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, e.Transform.Rotation)) > 0.99999f);
        // A circle's radius goes into the scale, not the mesh, so even the resized case keeps its
        // element.
        Assert.Equal(new Vector3(radius), e.Transform.LocalScale);
        Assert.Equal(colour, e.Color);
        // The colour is held in two places, the element and its material, and both must follow.
        Assert.Equal(colour, e.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    // frames of rings (radius, x, colour): rings trade sizes, places and colours, stand still, come and go, so an
    // element is taken back by a command other than the one that drew it last
    [Theory]
    [InlineData("2 0 r, 3 5 g | 3 0 r, 2 5 g | 3 0 r, 2 5 g | 2 5 g, 3 0 r")]
    [InlineData("2 0 r, 2 5 g | 2 5 g, 2 0 r | 2 5 r, 2 0 g | 2 0 r")]
    [InlineData("2 0 r | 2 0 r, 2 0 g, 4 1 b | 4 1 b, 2 0 g | 4 1 b, 2 0 g, 2 0 r | 2 0 r")]
    [InlineData("2 0 r, 3 1 g | 2.5 0 r, 3 1 g | 2.5 0 g, 3 1 r | | 3 1 r, 2.5 0 g")]
    public void Every_shown_element_has_what_its_command_gave_this_frame(string frames)
    {
        var rings = new List<(float Radius, float X, Color Colour)>();
        var drawer = new SceneObject("drawer").AddComponent<Drawer>();
        drawer.Body = () =>
        {
            foreach (var (radius, x, colour) in rings) Draw.Ring(new Vector3(x, 0, 0), Quaternion.Identity, colour, radius, 0.2f, 16);
        };
        var colours = new Dictionary<string, Color> { ["r"] = Color.Red, ["g"] = Color.Green, ["b"] = Color.Blue };
        // A bar parts frames and a comma parts rings: "2 5 g" is radius 2, x 5, green. The blank
        // frame in the last case gives no rings, since entries that are empty after trimming are
        // dropped.
        foreach (var frame in frames.Split('|'))
        {
            rings.Clear();
            foreach (var ring in frame.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var f = ring.Split(' ');
                rings.Add((float.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), colours[f[2]]));
            }
            m_Host.Step();
            // Shown and expected are both sorted by their text, so which element serves which ring
            // does not matter; count, hash, position and both colours do.
            var shown = m_Draw.GetComponentsInChildren<DrawElement>()
                .Where(e => e.SceneObject.ActiveInHierarchy)
                .Select(e => (e.Hash, e.Transform.LocalPosition, e.Color, e.GetComponent<MeshRenderer>()!.SharedMaterial!.Color))
                .OrderBy(e => e.ToString()).ToList();
            var expected = rings.Select(r => (DrawElement.MakeHash(Draw.DrawShape.Ring, r.Radius, 0.2f, 16), new Vector3(r.X, 0, 0), r.Colour, r.Colour))
                .OrderBy(e => e.ToString()).ToList();
            Assert.Equal(expected, shown);
        }
    }

    [Fact]
    public void A_shape_whose_element_was_destroyed_from_outside_is_drawn_on_a_live_one()
    {
        var drawer = new SceneObject("drawer").AddComponent<Drawer>();
        drawer.Body = () =>
        {
            Draw.Ring(Vector3.Zero, Quaternion.Identity, Color.Red, 2, 0.2f, 16);
            // Same shape values as the ring above, so the two share one hash and position alone
            // tells them apart.
            Draw.Ring(Vector3.One, Quaternion.Identity, Color.Red, 2, 0.2f, 16);
        };
        m_Host.StepFrames(2);
        var shown = m_Draw.GetComponentsInChildren<DrawElement>();
        var (gone, kept) = shown[0].Transform.LocalPosition == Vector3.Zero ? (shown[0], shown[1]) : (shown[1], shown[0]);
        EngineObject.Destroy(gone.SceneObject);
        m_Host.StepFrames(2);
        Assert.False(gone.IsAlive());
        // The list must hold kept plus another live element in place of gone, at the two drawn
        // positions.
        var now = m_Draw.GetComponentsInChildren<DrawElement>().Where(e => e.SceneObject.ActiveInHierarchy).ToList();
        Assert.Contains(kept, now);
        Assert.DoesNotContain(gone, now);
        Assert.All(now, e => Assert.True(e.IsAlive()));
        Assert.Equal([Vector3.Zero, Vector3.One], now.Select(e => e.Transform.LocalPosition).OrderBy(p => p.X));
    }

    [Fact]
    public void A_circle_is_a_full_arc_and_its_radius_is_only_a_scale()
    {
        // 0f and -0f compare equal but differ in their bits, so the hash must not depend on the
        // sign of zero; otherwise equal shapes would count as different ones.
        Assert.Equal(DrawElement.MakeHash(Draw.DrawShape.Arc, 360, 0, 0), DrawElement.MakeHash(Draw.DrawShape.Arc, 360, -0f, 0));
        var drawer = new SceneObject("drawer").AddComponent<Drawer>();
        var radius = 1f;
        drawer.Body = () => Draw.Circle(Vector3.Zero, Quaternion.Identity, Color.Green, radius);
        m_Host.Step();
        var e = m_Draw.GetComponentInChildren<DrawElement>()!;
        radius = 3f;
        m_Host.Step();
        Assert.Same(e, m_Draw.GetComponentsInChildren<DrawElement>().Single());
        Assert.Equal(new Vector3(3), e.Transform.LocalScale);
        // A full circle at 3 degrees per triangle: 360 / 3 = 120.
        Assert.Equal(120, e.Mesh.TriangleCount);
    }

    [Fact]
    public void A_shape_that_grows_every_frame_keeps_one_element_and_shows_from_its_first_frame()
    {
        var drawer = new SceneObject("drawer").AddComponent<Drawer>();
        var angle = 60f;
        drawer.Body = () => Draw.Arc(Vector3.Zero, Quaternion.Identity, Color.Green, 4f, angle);
        m_Host.Step();
        var e = m_Draw.GetComponentsInChildren<DrawElement>().Single();
        Assert.NotNull(e.GetComponent<MeshRenderer>());
        for (var i = 0; i < 5; i++)
        {
            // The angle shrinks from 60 to 35 in steps of 5, so the arc's parameters differ in
            // each frame; the element must take on the new hash instead of being replaced.
            angle -= 5f;
            m_Host.Step();
            Assert.Same(e, m_Draw.GetComponentsInChildren<DrawElement>().Single());
            Assert.Equal(DrawElement.MakeHash(Draw.DrawShape.Arc, angle, 0, 0), e.Hash);
        }
    }

    [Theory]
    [InlineData(Draw.DrawShape.Arc, 90f, 0f)]
    [InlineData(Draw.DrawShape.Arrow, 20f, 0.3f)]
    public void Flat_shapes_face_up(Draw.DrawShape shape, float p1, float p2)
    {
        var e = new SceneObject("e").AddComponent<DrawElement>();
        e.Init(null, shape, p1, p2, 0f);
        var v = e.Mesh.Vertices;
        var t = e.Mesh.Triangles;
        // The y part of the cross product of two edges changes sign with the winding, so equal
        // signs mean equal winding seen from above.
        float Facing(int i) => Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y;
        // one winding for every triangle, the one the arcs have (the renderer culls the other side)
        var arc = new SceneObject("arc").AddComponent<DrawElement>();
        arc.Init(null, Draw.DrawShape.Arc, 90f, 0f, 0f);
        // The first triangle of a 90 degree arc sets the reference sign, so the arc case holds its
        // remaining triangles to its own first one.
        var up = MathF.Sign(Vector3.Cross(arc.Mesh.Vertices[arc.Mesh.Triangles[1]] - arc.Mesh.Vertices[arc.Mesh.Triangles[0]],
            arc.Mesh.Vertices[arc.Mesh.Triangles[2]] - arc.Mesh.Vertices[arc.Mesh.Triangles[0]]).Y);
        for (var i = 0; i < t.Length; i += 3) Assert.True(MathF.Sign(Facing(i)) == up, $"triangle {i / 3} is wound the other way");
    }

    [Theory]
    [InlineData(Draw.DrawShape.Arc, 1.5f, 0f, 0f, 0)]
    [InlineData(Draw.DrawShape.Arc, 90f, 0f, 0f, 30)]
    [InlineData(Draw.DrawShape.Ring, 2f, 0.5f, 8f, 16)]
    [InlineData(Draw.DrawShape.Line, 4f, 0.1f, 0f, 2)]
    [InlineData(Draw.DrawShape.Arrow, 30f, 0.3f, 0f, 2)]
    public void Meshes_have_the_expected_triangles(Draw.DrawShape shape, float p1, float p2, float p3, int triangles)
    {
        var e = new SceneObject("e").AddComponent<DrawElement>();
        e.Init(null, shape, p1, p2, p3);
        // An arc has one triangle per 3 degrees, so 90 gives 30 and 1.5 gives none. A ring has 2
        // per segment, so 8 segments give 16, and a line or an arrow is 2.
        Assert.Equal(triangles, e.Mesh.TriangleCount);
        Assert.All(e.Mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z)));
    }

    [Fact]
    public void Paths_of_one_point_draw_nothing_and_unknown_indicator_codes_are_white()
    {
        var drawer = new SceneObject("drawer").AddComponent<Drawer>();
        // One point makes no segment, so not even an empty element appears.
        drawer.Body = () => Draw.Path(new[] { Vector3.One }, Color.Red, 1);
        m_Host.Step();
        Assert.Equal(0, Elements);
        var manager = DataAsset.Create<DebugManager>();
        manager.m_GadgetIndicatorColors.Add(new GadgetIndicatorColor { ColorCode = "stun", ColorValue = Color.Blue });
        Assert.Equal(Color.Blue, manager.GetGadgetIndicatorColor("stun"));
        // Codes are matched by case, so "Stun" misses the "stun" entry and falls back to white.
        Assert.Equal(Color.White, manager.GetGadgetIndicatorColor("Stun"));
        manager.Text("a");
        manager.Text("b");
        // Text ends each entry with a line feed, and reading the text empties it, so the second
        // read returns an empty string.
        Assert.Equal("a\nb\n", manager.GetAndResetDebugText());
        Assert.Equal("", manager.GetAndResetDebugText());
    }
}
