/*
 * Builds small scenes in code, has the real renderer draw them and checks the picture at chosen
 * points. A test hands Render a setup callback that makes the cameras, objects and lights, and
 * gets back the screenshot, the problems met and the renderer's counters. World points are then
 * turned into pixels with PixelOf, through the camera the callback stored, and read with At or
 * searched around with Near. Switches such as instancing, light culling and plain surfaces are
 * tested by drawing the same scene with the switch on and off and comparing. The two instancing
 * theories do that across their two cases, through static dictionaries, while the others render
 * twice within one test.
 */
using System.Numerics;
using Game.Foundation.Effects;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Utilities;
using static Engine.Raylib.Tests.Rendering.SceneWindow;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>Small scenes drawn in the real window (under a virtual screen in CI) and checked pixel by pixel.</summary>
public sealed class SceneRenderingTests
{
    [SkippableFact]
    public void Every_engine_shader_compiles()
    {
        // The scene holds a camera and nothing else, so what is reported here comes from preparing
        // the shaders and not from some object's material. FailedShaders is checked first because
        // it says more than the general problem list.
        var result = Render(() => MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black), frames: 1);
        Assert.Empty(result.FailedShaders);
        Assert.Empty(result.Problems);
    }

    [SkippableFact]
    public void A_lit_room_shows_its_point_and_spot_lights_ribbon_particles_and_debug_lines()
    {
        // Filled in by the setup callback while Render runs, and needed afterwards so that PixelOf
        // projects with the same camera that took the picture.
        Camera cam = null!;
        var result = Render(() =>
        {
            cam = MakeCamera(new Vector3(0, 2, -8), new Vector3(0, 0.5f, 0), new Color(0.1f, 0.1f, 0.1f));
            RenderSettings.AmbientColor = new Color(0.15f, 0.15f, 0.15f);
            // The cube is centred at y = -0.5 and one unit high, so the floor's surface lies at y
            // = 0, where the spot light probes look.
            Primitive(PrimitiveType.Cube, new Vector3(0, -0.5f, 0), Color.White, 1f).Transform.LocalScale = new Vector3(12, 1, 12);
            Primitive(PrimitiveType.Sphere, new Vector3(-2.5f, 0.6f, 0), Color.White, 1.2f, name: "lit sphere");
            Primitive(PrimitiveType.Sphere, new Vector3(2.5f, 0.6f, 0), Color.White, 1.2f, name: "far sphere");
            var lamp = new SceneObject("lamp");
            lamp.Transform.Position = new Vector3(-2.5f, 1.5f, -1.5f);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.1f, 0.1f);
            light.Intensity = 2.5f;
            // The range separates the two spheres: the probe on the near one is about 1.2 units
            // from the lamp, the probe on the far one about 5.1, well past 3.5.
            light.Range = 3.5f;

            var spotObject = new SceneObject("spot");
            spotObject.Transform.Position = new Vector3(0, 3, -4.5f);
            // The light looks straight down, so Y cannot serve as the up direction as well, being
            // parallel to it. Z is given instead.
            spotObject.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            var spot = spotObject.AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.Color = new Color(0.1f, 0.3f, 1f);
            spot.Intensity = 3f;
            spot.Range = 6f;
            spot.SpotAngle = 30f;

            var line = new SceneObject("ribbon").AddComponent<LineRenderer>();
            line.SharedMaterial = new Material(Shader.Find(BuiltInShaders.Unlit));
            line.SetPositions(new[] { new Vector3(-1, 2.5f, 0), new Vector3(1, 2.5f, 0) });
            line.StartWidth = line.EndWidth = 0.3f;
            line.StartColor = line.EndColor = Color.Magenta;

            var fx = new SceneObject("sparks");
            fx.Transform.Position = new Vector3(0, 0.8f, -2f);
            var ps = fx.AddComponent<ParticleSystem>();
            // Zero speed and a zero shape radius keep the particles at the object's own point,
            // where the probe looks. With the emission rate at zero, the five from Emit are all
            // there are.
            ps.StartSpeed = 0f;
            ps.StartSize = 0.6f;
            ps.StartLifetime = 5f;
            ps.StartColor = Color.White;
            ps.Material = new Material(Shader.Find(BuiltInShaders.Particle)) { Color = Color.Cyan };
            ps.ShapeRadius = 0f;
            ps.Shape = ParticleShape.Sphere;
            ps.EmissionRate = 0f;
            ps.Emit(5);

            DebugDraw.Line(new Vector3(-1, 3.5f, -1), new Vector3(1, 3.5f, -1), Color.Yellow, 10f, depthTest: false);
        });
        Assert.Empty(result.Problems);
        var png = result.Shot;

        var lit = At(png, PixelOf(cam, new Vector3(-2.5f, 0.9f, -0.5f)));
        var far = At(png, PixelOf(cam, new Vector3(2.5f, 0.9f, -0.5f)));
        Assert.True(lit.r > lit.g + 60, $"the sphere by the red lamp should be red, is {lit}");
        Assert.True(Math.Abs(far.r - far.g) < 20 && far.r < 90, $"the sphere out of the lamp's range should be dim grey, is {far}");
        var inCone = At(png, PixelOf(cam, new Vector3(0, 0, -4.5f)));
        // From 3 units up, x = 1.8 is about 31 degrees off the light's axis, outside the cone, yet
        // only about 3.5 units away, inside its range of 6. So it is the cone that keeps this
        // point grey. Both floor probes are also out of the red lamp's reach, so no red disturbs
        // the comparison of blue with red.
        var besideCone = At(png, PixelOf(cam, new Vector3(1.8f, 0, -4.5f)));
        Assert.True(inCone.b > inCone.r + 60, $"the floor under the spot light should be blue, is {inCone}");
        Assert.True(Math.Abs(besideCone.b - besideCone.r) < 20, $"the floor beside its cone should stay grey, is {besideCone}");
        Assert.True(Near(png, PixelOf(cam, new Vector3(0, 2.5f, 0)), 1, (r, g, b) => r > 200 && g < 60 && b > 200), "the magenta ribbon");
        Assert.True(Near(png, PixelOf(cam, new Vector3(0, 0.8f, -2f)), 1, (r, g, b) => r < 60 && g > 200 && b > 200), $"the cyan particles ({result.Stats})");
        // The debug line is thin and may land a pixel beside the projected point, so it gets a
        // wider search than the ribbon and the particles.
        Assert.True(Near(png, PixelOf(cam, new Vector3(0, 3.5f, -1)), 2, (r, g, b) => r > 200 && g > 200 && b < 60), "the yellow debug line");
        // These counters do not count single particles: the five emitted ones are expected to add
        // up to 1.
        Assert.True(result.Stats.Lines == 1 && result.Stats.Particles == 1, $"{result.Stats}");
    }

    [SkippableFact]
    public void The_world_is_not_mirrored_and_cameras_draw_into_their_rectangles()
    {
        Camera cam = null!;
        var result = Render(() =>
        {
            cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
            cam.Rect = new ScreenRect(0, 0, 0.5f, 1f);
            // Same place and same direction as the left camera, so differences between the two
            // halves come from the rectangle, the mask and the background, not from the view.
            var right = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Blue, "right");
            right.Rect = new ScreenRect(0.5f, 0, 0.5f, 1f);
            right.Depth = 1;
            right.CullingMask = Layers.GetMask("Water");
            Primitive(PrimitiveType.Cube, new Vector3(-1.5f, 0, 0), Color.Red);
            Primitive(PrimitiveType.Cube, new Vector3(1.5f, 0, 0), Color.Green);
            // Layer 4 is the one the "Water" mask selects. If the two stopped matching, the right
            // half would show nothing but its blue background.
            Primitive(PrimitiveType.Cube, Vector3.Zero, Color.White, 0.5f, layer: 4, name: "water");
        });
        Assert.Empty(result.Problems);
        var png = result.Shot;
        // the left camera: red at -X on its left, green on its right, and no water cube (its mask holds every layer: it does show)
        var red = At(png, PixelOf(cam, new Vector3(-1.5f, 0, -0.5f)));
        var green = At(png, PixelOf(cam, new Vector3(1.5f, 0, -0.5f)));
        // Checks the projection by itself: -X must land left of +X. The colour checks after it
        // then show that the picture agrees with the projection, so a mirror in either one is
        // caught.
        Assert.True(PixelOf(cam, new Vector3(-1.5f, 0, 0)).x < PixelOf(cam, new Vector3(1.5f, 0, 0)).x);
        // The scene has no Light, so the cubes are dim, and the limits ask for a clear hue rather
        // than a bright one.
        Assert.True(red.r > 60 && red.g < 20, $"red cube {red}");
        Assert.True(green.g > 60 && green.r < 20, $"green cube {green}");
        // the right camera draws only the water layer over its blue background
        var rightCentre = At(png, (Width * 3 / 4, Height / 2));
        // The right rectangle spans Width / 2 to Width, so its centre is at three quarters of the
        // width. Another 70 pixels to the right is past the small water cube, where a cube wrongly
        // drawn by this camera could show.
        var rightSide = At(png, (Width * 3 / 4 + 70, Height / 2));
        Assert.True(rightCentre.r > 80 && rightCentre.g > 80, $"the water cube in the right half {rightCentre}");
        Assert.True(rightSide.b > 200 && rightSide.r < 30 && rightSide.g < 30, $"the right camera's blue background, not the red or green cubes {rightSide}");
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copies_of_one_mesh_and_material_look_the_same_drawn_together_or_alone(bool instancing)
    {
        var probes = new List<(int x, int y)>();
        Camera cam = null!;
        var result = Render(() =>
        {
            cam = MakeCamera(new Vector3(0, 3, -9), Vector3.Zero, Color.Black);
            var sun = new SceneObject("sun");
            sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.5f, -0.6f, 1f), Vector3.UnitY);
            sun.AddComponent<Light>().Type = LightType.Directional;
            // One material object for all six cubes, replacing the one Primitive gave them,
            // because copies can be drawn together only when they share both mesh and material.
            var shared = new Material { Color = new Color(0.9f, 0.6f, 0.2f) };
            for (var i = 0; i < 6; i++)
            {
                var o = Primitive(PrimitiveType.Cube, new Vector3(i * 1.6f - 4f, 0, 0), Color.White);
                o.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
                // The copies differ in turn (0 to 75 degrees) and height (1 to 2), so a path that
                // mixed up the copies' transforms, or lit stretched and turned faces wrongly,
                // would change the colours.
                o.Transform.Rotation = MathX.Euler(0, i * 15f, 0);
                o.Transform.LocalScale = new Vector3(1f, 1f + i * 0.2f, 0.8f);
            }
        }, configure: r =>
        {
            r.Instancing = instancing;
            // A low limit, so that the run of six cubes is long enough to be instanced when
            // instancing is on.
            r.MinInstancedRun = 2;
        });
        Assert.Empty(result.Problems);
        for (var i = 0; i < 6; i++) probes.Add(PixelOf(cam, new Vector3(i * 1.6f - 4f, 0.2f, -0.45f)));
        var seen = probes.Select(p => At(result.Shot, p)).ToArray();
        // every cube's front, lit the same way whichever path drew it (the figures are the per-mesh path's)
        foreach (var c in seen)
            Assert.True(c.r > 120 && c.r > c.g && c.g > c.b, $"{string.Join(" ", seen)}");
        // The two cases may run in either order. The one that finishes second finds both entries
        // and compares them, and a case run by itself stops at its own colour check. A difference
        // of up to 3 per channel is allowed for rounding.
        s_Seen[instancing] = seen;
        if (s_Seen.Count == 2)
            for (var i = 0; i < 6; i++)
                Assert.True(Math.Abs(s_Seen[true][i].r - s_Seen[false][i].r) <= 3 && Math.Abs(s_Seen[true][i].g - s_Seen[false][i].g) <= 3,
                    $"cube {i}: {s_Seen[true][i]} instanced, {s_Seen[false][i]} alone");
    }

    /// <summary>
    /// The probes' colours by instancing flag, in cube order. Static because xUnit makes a new
    /// instance of the class for each case, so an instance field would be empty again in the second
    /// one.
    /// </summary>
    private static readonly Dictionary<bool, (byte r, byte g, byte b)[]> s_Seen = new();

    /// <summary>
    /// A run that grows and moves from frame to frame: its copies' buffer is made for the first frame's run, grown
    /// for a longer one and written over when the copies move, and the last frame shows every copy where it is now.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_that_grows_and_moves_between_frames_is_drawn_where_its_copies_are_now(bool instancing)
    {
        Camera cam = null!;
        var cubes = new List<SceneObject>();
        var shared = new Material { Color = new Color(0.3f, 0.7f, 0.9f) };
        // Ten columns and as many rows as needed, 1.1 apart, shifted right by 0.3 from frame 4 on.
        // Cube 23 is in column 3 of row 2, so it starts at x = -1.7, y = 0.7 and ends at x = -1.4.
        // The scene and the checks both use this function, so they cannot disagree about where a
        // cube belongs.
        Vector3 Place(int i, int frame) => new((i % 10) * 1.1f - 5f + (frame >= 4 ? 0.3f : 0f), (i / 10) * 1.1f - 1.5f, 0);
        var result = Render(() =>
        {
            cam = MakeCamera(new Vector3(0, 0, -12), Vector3.Zero, Color.Black);
            var sun = new SceneObject("sun");
            sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.2f, -0.3f, 1f), Vector3.UnitY);
            sun.AddComponent<Light>().Type = LightType.Directional;
            void Add(int n)
            {
                for (var k = 0; k < n; k++)
                {
                    // The list's current length is the next cube's index, so cubes added by later
                    // calls carry on the grid where the earlier ones stopped.
                    var o = Primitive(PrimitiveType.Cube, Place(cubes.Count, 0), Color.White, 0.6f);
                    o.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
                    cubes.Add(o);
                }
            }
            Add(3);
            // Each step is tied to one frame number and so happens once. The move comes in a frame
            // of its own after the last growth, when the number of copies no longer changes, and
            // the six frames leave time to draw the moved cubes before the picture is taken.
            EngineRuntime.AddHook(FramePhase.FrameStart, () =>
            {
                // 3 copies, then 20, then 40 (past the first buffers' room), then all of them moved
                if (Time.FrameCount == 2) Add(17);
                if (Time.FrameCount == 3) Add(20);
                if (Time.FrameCount == 4) for (var i = 0; i < cubes.Count; i++) cubes[i].Transform.Position = Place(i, 4);
            });
        }, frames: 6, configure: r =>
        {
            r.Instancing = instancing;
            r.MinInstancedRun = 2;
        });
        Assert.Empty(result.Problems);
        // The same number is expected with and without instancing, so MeshDraws counts the copies
        // drawn and not the calls made to draw them.
        Assert.Equal(40, result.Stats.MeshDraws);
        var seen = new (byte r, byte g, byte b)[40];
        for (var i = 0; i < 40; i++)
        {
            // The cubes are 0.6 wide, so 0.3 towards the camera from the centre is the middle of
            // the front face.
            seen[i] = At(result.Shot, PixelOf(cam, Place(i, 4) + new Vector3(0, 0, -0.3f)));
            Assert.True(seen[i].b > 60 && seen[i].b > seen[i].r, $"cube {i} at its new place: {seen[i]}");
            // where the copy stood before it moved is background now (the cube's left edge moved past it; on the left
            // half, where no side face of a neighbour shows there)
            if (i % 10 >= 5) continue;
            // A cube used to reach from -0.3 to +0.3 around its old centre and now starts at 0,
            // while its left neighbour now ends at -0.5. The probe at -0.25 lies in the middle of
            // that gap, so blue there means an old position was still drawn.
            var before = At(result.Shot, PixelOf(cam, Place(i, 0) + new Vector3(-0.25f, 0, -0.3f)));
            Assert.True(before.b < 20, $"cube {i}'s old left edge still drawn: {before}");
        }
        s_Grown[instancing] = seen;
        if (s_Grown.Count == 2)
            for (var i = 0; i < 40; i++)
                Assert.True(Math.Abs(s_Grown[true][i].r - s_Grown[false][i].r) <= 3 && Math.Abs(s_Grown[true][i].b - s_Grown[false][i].b) <= 3,
                    $"cube {i}: {s_Grown[true][i]} instanced, {s_Grown[false][i]} alone");
    }

    /// <summary>
    /// Kept across the two cases in the same way as s_Seen, here with 40 colours, of which red and
    /// blue are compared.
    /// </summary>
    private static readonly Dictionary<bool, (byte r, byte g, byte b)[]> s_Grown = new();

    /// <summary>A hall lit by lamps that each reach a few of its objects, as the levels' rooms are.</summary>
    private static void LampHall()
    {
        MakeCamera(new Vector3(0, 6, -9), new Vector3(0, 0, 1), new Color(0.05f, 0.05f, 0.08f));
        RenderSettings.AmbientColor = new Color(0.12f, 0.12f, 0.14f);
        // Stretched to 16 by 12 with its top at y = 0, the floor lies under all the lamps. It is
        // one of the 16 objects the light count below relies on; the loop makes the other 15.
        Primitive(PrimitiveType.Cube, new Vector3(0, -0.5f, 2), Color.White, 1f, name: "floor").Transform.LocalScale = new Vector3(16, 1, 12);
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder };
        for (var x = 0; x < 5; x++)
            for (var z = 0; z < 3; z++)
            {
                // The kind follows x + z, so neighbours along a row or a column have different
                // shapes. Together with the varied turns this puts many different surface
                // directions under the lamps.
                var o = Primitive(kinds[(x + z) % 3], new Vector3(x * 3f - 6f, 0.5f, z * 3f - 1f), new Color(0.9f, 0.85f, 0.8f), 1f, name: $"thing {x},{z}");
                o.Transform.Rotation = MathX.Euler(0, x * 20f + z * 7f, 0);
            }
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.3f, -1f, 0.4f), Vector3.UnitY);
        var dim = sun.AddComponent<Light>();
        dim.Type = LightType.Directional;
        // Weak on purpose: the sun reaches every object, and a strong one would hide differences
        // in how the lamps are applied.
        dim.Intensity = 0.25f;
        var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.Cyan, Color.Magenta };
        for (var i = 0; i < 6; i++)
        {
            var lamp = new SceneObject($"lamp {i}");
            // Three lamps across (x = -5.5, 0, 5.5) in two rows (z = -0.5 and 4.5), where i / 3 is
            // a whole-number division that gives the row. With ranges from 2.8 to 4.3 a lamp
            // covers part of the hall, which is what gives the culling something to leave out.
            lamp.Transform.Position = new Vector3((i % 3) * 5.5f - 5.5f, 1.6f, (i / 3) * 5f - 0.5f);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = colours[i];
            l.Intensity = 2f;
            l.Range = 2.8f + i * 0.3f;
        }
        var spotObject = new SceneObject("spot");
        spotObject.Transform.Position = new Vector3(0, 4, 2);
        spotObject.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        // The eighth light, after the sun and the six lamps. The light count check uses that 8, so
        // a light added to this hall means changing the check too.
        var spot = spotObject.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.8f, 0.5f);
        spot.Intensity = 2.5f;
        spot.Range = 5f;
        spot.SpotAngle = 40f;
    }

    // the levels without anti-aliasing: Raylib keeps a multisampled window's hint for every later window of the process,
    // which the other window tests must not inherit (the culling does not depend on the samples)
    [SkippableTheory]
    [InlineData(0)] // MenuLow
    [InlineData(2)] // GameplayLow, the level a software renderer gets
    public void Objects_lit_only_by_the_lights_that_reach_them_look_as_when_lit_by_all_of_the_layers_lights(int level)
    {
        // LampHall runs afresh for both renders, so the two pictures show the same scene and
        // differ in the CullLights switch alone.
        var culled = Render(LampHall, configure: r => r.CullLights = true, level: level);
        var all = Render(LampHall, configure: r => r.CullLights = false, level: level);
        Assert.Empty(culled.Problems);
        Assert.Empty(all.Problems);
        // Different sample counts would change the edges of the shapes, and the pixel comparison
        // below would then measure that and not the culling.
        Assert.Equal(all.AntiAliasing, culled.AntiAliasing);
        Assert.Equal(all.Stats.MeshDraws, culled.Stats.MeshDraws);
        // 16 objects, each with all 8 lights or with the sun and the few lamps around it
        Assert.Equal(8 * all.Stats.MeshDraws, all.LightsBound);
        // With 16 draws the full run binds 128 lights, so the culled one must stay under 64, fewer
        // than 4 per object on average. Without this check, culling that did nothing would pass
        // the picture comparison.
        Assert.True(culled.LightsBound * 2 < all.LightsBound, $"{culled.LightsBound} lights bound with culling, {all.LightsBound} without");
        var worst = 0;
        var off = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r1, g1, b1, _) = culled.Shot[x, y];
                var (r2, g2, b2, _) = all.Shot[x, y];
                // The largest difference in any one channel. For (10, 20, 30) against (11, 18, 30)
                // it is 2, which can raise worst but is not counted in off. The byte values are
                // subtracted as ints, so a negative result does not wrap around.
                var d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                worst = Math.Max(worst, d);
                if (d > 2) off++;
            }
        // the same sums in another order may round one step apart; nothing may look different
        Assert.True(worst <= 4 && off <= Width * Height / 1000, $"largest difference {worst}, {off} pixels more than 2 apart");
        // Two black pictures would also match, so at least a twentieth of the screen has to be
        // brighter than 60. The index i runs over the pixels row by row: i % Width is the column
        // and i / Width the row.
        var lit = Enumerable.Range(0, Width * Height).Count(i => Brightness(At(culled.Shot, (i % Width, i / Width))) > 60);
        Assert.True(lit > Width * Height / 20, $"the hall is lit ({lit} bright pixels)");
    }

    /// <summary>
    /// The lamp hall with materials whose effects are at rest (a glow, a goop colour with no strength) and one whose
    /// Tesla tint is on: drawn with the plain forms where the effects are at rest, and with the full programs
    /// everywhere, it looks the same, and the tinted sphere keeps its tint.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)] // MenuLow
    [InlineData(2)] // GameplayLow
    public void Materials_whose_effects_are_at_rest_look_the_same_on_the_plain_program_as_on_the_full_one(int level)
    {
        Camera cam = null!;
        void Hall()
        {
            // Has to come first: it makes the camera that Camera.Main returns on the next line.
            LampHall();
            cam = Camera.Main!;
            var glow = Primitive(PrimitiveType.Cube, new Vector3(-4.5f, 0.5f, 0.5f), new Color(0.4f, 0.4f, 0.9f), 0.8f, name: "glow");
            glow.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor("_EmissionColor", new Color(0.3f, 0.1f, 0f));
            var resting = Primitive(PrimitiveType.Sphere, new Vector3(4.5f, 0.5f, 0.5f), new Color(0.8f, 0.8f, 0.3f), 0.8f, name: "goop at rest");
            // The goop colour's alpha, its strength, is 0, while its red is 255 on a scale where 1
            // is full. If any of it leaked through on either program, the sphere would turn
            // plainly red.
            resting.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor("_GoopColour", new Color(255f, 0f, 0f, 0f));
            var tinted = Primitive(PrimitiveType.Sphere, new Vector3(0f, 0.5f, -2.5f), new Color(0.8f, 0.2f, 0.2f), 1f, name: "tinted");
            // The sphere's own colour is red and the tint is green, so the green found at the end
            // can come only from the tint.
            tinted.GetComponent<MeshRenderer>()!.SharedMaterial!.SetVector(Shader.PropertyToID("_TeslaColor"), new Vector4(0f, 1f, 0f, 1f));
        }
        var plain = Render(Hall, configure: r => r.PlainSurfaces = true, level: level);
        // The front of the tinted sphere, half a unit before its centre. It is worked out here,
        // while cam is still the first run's camera, because the second Render calls Hall again
        // and replaces it.
        var tintedAt = PixelOf(cam, new Vector3(0f, 0.5f, -3f));
        var full = Render(Hall, configure: r => r.PlainSurfaces = false, level: level);
        Assert.Empty(plain.Problems);
        Assert.Empty(full.Problems);
        Assert.Equal(full.Stats.MeshDraws, plain.Stats.MeshDraws);
        // Shows that the switch took effect. If the second run used plain forms as well, the
        // comparison would set a program against itself.
        Assert.Equal(0, full.PlainDraws);
        // every mesh but the tinted sphere on a plain form
        Assert.Equal(plain.Stats.MeshDraws - 1, plain.PlainDraws);
        var worst = 0;
        var off = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r1, g1, b1, _) = plain.Shot[x, y];
                var (r2, g2, b2, _) = full.Shot[x, y];
                var d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                worst = Math.Max(worst, d);
                if (d > 2) off++;
            }
        Assert.True(worst <= 4 && off <= Width * Height / 1000, $"largest difference {worst}, {off} pixels more than 2 apart");
        var tint = At(plain.Shot, tintedAt);
        Assert.True(tint.g > 200 && tint.r < 40 && tint.b < 40, $"the Tesla-tinted sphere is green: {tint}");
        var lit = Enumerable.Range(0, Width * Height).Count(i => Brightness(At(plain.Shot, (i % Width, i / Width))) > 60);
        Assert.True(lit > Width * Height / 20, $"the hall is lit ({lit} bright pixels)");
    }

    [SkippableFact]
    public void The_full_screen_fade_of_phase_two_darkens_the_corners_and_keeps_the_centre()
    {
        var result = Render(() =>
        {
            // A white background and nothing in front of it, so whatever is dark in the picture
            // was darkened by the fade.
            MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.White);
            // Created inactive so that the settings and events are in place before SetActive(true)
            // brings the component to life.
            var mo = new SceneObject("match", null, false);
            var match = mo.AddComponent<MatchStatus>();
            match.m_GameSettings = DataAsset.Create<GameSettings>();
            match.m_EscapedEvent = DataAsset.Create<BoolEvent>();
            match.m_QuitEvent = DataAsset.Create<VoidEvent>();
            match.m_FreezeTimeEvent = DataAsset.Create<IntEvent>();
            match.m_SafeRoomEvent = DataAsset.Create<BoolEvent>();
            match.m_PlayerInPositionEvent = DataAsset.Create<VoidEvent>();
            match.m_MatchStatusChangedEvent = DataAsset.Create<MatchStatusChangedEvent>();
            match.m_ExitOpenEvent = DataAsset.Create<VoidEvent>();
            mo.SetActive(true);
            // Set before the fade is activated, so the fade starts with phase two already in
            // force.
            match.SetState<MatchStatusGameStatePhase2>();
            var fade = new SceneObject("fade", null, false).AddComponent<FullscreenFade>();
            fade.m_Settings.BlitShader = BuiltInShaders.CircleFade;
            fade.m_Settings.Radius = 0.5f;
            fade.SceneObject.SetActive(true);
        });
        Assert.Empty(result.Problems);
        var png = result.Shot;
        var centre = At(png, (Width / 2, Height / 2));
        Assert.True(Brightness(centre) > 240, $"centre {centre}");
        // Three pixels in from the edges on every side: the last column is Width - 1, so Width - 4
        // mirrors 3.
        foreach (var corner in new[] { (3, 3), (Width - 4, 3), (3, Height - 4), (Width - 4, Height - 4) })
            Assert.True(Brightness(At(png, corner)) < 10, $"corner {corner}: {At(png, corner)} ({result.Stats})");
        // The darkening has to come from one full-screen pass, so a fade that was drawn twice
        // would be noticed.
        Assert.Equal(1, result.Stats.Passes);
    }

    [SkippableFact]
    public void An_outline_kept_off_walls_rims_its_object_but_not_through_a_wall()
    {
        Camera cam = null!;
        var result = Render(() =>
        {
            cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
            // Two identical boxes mirrored about the centre, so the wall in front of the right one
            // is the difference between them. They are unlit, which keeps their green at full
            // strength without a light.
            foreach (var x in new[] { -1.5f, 1.5f })
            {
                var box = Primitive(PrimitiveType.Cube, new Vector3(x, 0, 0), Color.Green, name: $"box {x}");
                box.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.Unlit)) { Color = Color.Green };
                var o = box.AddComponent<Outlinable>();
                o.OutlineColor = Color.Yellow;
                o.OutlineWidth = 5f;
                o.DrawThroughWalls = false;
            }
            // a grey wall in front of the right box
            var wall = Primitive(PrimitiveType.Cube, new Vector3(1.5f, 0, -1.5f), Color.White);
            // Larger than the box and nearer to the camera, so it covers the box with room to
            // spare for the 5-pixel rim around it.
            wall.Transform.LocalScale = new Vector3(2.2f, 2.2f, 0.2f);
            wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.Unlit)) { Color = Color.Gray };
        });
        Assert.Empty(result.Problems);
        var png = result.Shot;
        bool Yellow(byte r, byte g, byte b) => r > 200 && g > 200 && b < 60;
        // The middle of the box's left front edge. The rim lies just outside it, hence the search
        // within a few pixels instead of a single probe.
        Assert.True(Near(png, PixelOf(cam, new Vector3(-1.5f - 0.5f, 0, -0.5f)), 4, Yellow), "the open box has its rim");
        Assert.True(At(png, PixelOf(cam, new Vector3(-1.5f, 0, -0.5f))).g > 200, "and stays green inside it");
        // The whole right half is searched, not just the box's edges. The open box ends at x = -1,
        // left of the centre, so its own rim cannot be counted here.
        var yellowOnTheRight = 0;
        for (var y = 0; y < png.Height; y++)
            for (var x = png.Width / 2; x < png.Width; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (Yellow(r, g, b)) yellowOnTheRight++;
            }
        Assert.True(yellowOnTheRight == 0, $"the box behind the wall shows no rim through it ({yellowOnTheRight} yellow pixels)");
        // Both outlines are counted, the hidden one too, so the missing rim is the wall's doing
        // and not that of an outline that was never handled.
        Assert.Equal(2, result.Stats.Outlines);
    }

    [SkippableFact]
    public void Render_textures_show_what_their_camera_and_their_material_drew()
    {
        Camera cam = null!;
        var file = Path.Combine(Path.GetTempPath(), $"raidmerge-texture-{Guid.NewGuid():N}.png");
        try
        {
            var result = Render(() =>
            {
                // an image file, top half red and bottom half green, on a quad above the others
                var image = Raylib_cs.Raylib.GenImageColor(16, 16, new Raylib_cs.Color(0, 255, 0, 255));
                // Image rows count downwards from the top, so y 0 to 8 is the upper half. With two
                // different halves, a texture shown upside down would swap the colours at the last
                // two probes.
                Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 0, 16, 8, new Raylib_cs.Color(255, 0, 0, 255));
                Raylib_cs.Raylib.ExportImage(image, file);
                // The image's pixels are native memory that the garbage collector does not free,
                // and they are no longer needed once the file is written.
                Raylib_cs.Raylib.UnloadImage(image);
                var picture = Primitive(PrimitiveType.Quad, new Vector3(0, 1.6f, 0), Color.White, 1.2f, name: "picture");
                picture.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.Unlit)) { MainTexture = new Texture2D(16, 16) { SourcePath = file } };

                cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
                cam.CullingMask = Layers.GetMask("Default");

                // a camera that sees only a green cube on the Water layer, into a texture shown on a quad
                var seen = new RenderTexture(128, 128);
                var side = MakeCamera(new Vector3(20, 0, -4), new Vector3(20, 0, 0), new Color(0.2f, 0.2f, 0.2f), "side");
                // Taken out of the running for main camera, which should stay the one that draws
                // to the window.
                side.SceneObject.Tag = "Untagged";
                side.TargetTexture = seen;
                // Below the main camera's depth, so the texture is filled before the quad that
                // shows it is drawn.
                side.Depth = -1;
                side.CullingMask = Layers.GetMask("Water");
                // At 3 units wide and 2.5 units from the camera, the cube covers the middle of the
                // texture. Were it missing, the quad's centre would show the dark grey background
                // and fail the check for green.
                var cube = Primitive(PrimitiveType.Cube, new Vector3(20, 0, 0), Color.Green, 3f, layer: 4);
                cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.Unlit)) { Color = Color.Green };
                var screen = Primitive(PrimitiveType.Quad, new Vector3(-1.5f, 0, 0), Color.White, 2f, name: "screen");
                screen.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.Unlit)) { MainTexture = seen };

                // a texture drawn once from a material: a cyan code-made texture tinted blue
                var pixels = new Texture2D(2, 2);
                pixels.SetPixels(new[] { Color.Cyan, Color.Cyan, Color.Cyan, Color.Cyan });
                // Texture and tint are multiplied: cyan (0, 1, 1) times (0.2, 0, 1) gives (0, 0,
                // 1), pure blue. The result differs from both inputs, so a texture drawn without
                // the tint, or the tint without the texture, is told apart.
                var made = new RenderTexture(64, 64) { Material = new Material(Shader.Find(BuiltInShaders.Unlit)) { MainTexture = pixels, Color = new Color(0.2f, 0f, 1f) } };
                // No camera draws into this texture, so its content comes from this one call.
                made.Update();
                var board = Primitive(PrimitiveType.Quad, new Vector3(1.5f, 0, 0), Color.White, 2f, name: "board");
                board.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.Unlit)) { MainTexture = made };
            });
            Assert.Empty(result.Problems);
            var png = result.Shot;
            var green = At(png, PixelOf(cam, new Vector3(-1.5f, 0, 0)));
            var blue = At(png, PixelOf(cam, new Vector3(1.5f, 0, 0)));
            Assert.True(green.g > 200 && green.r < 40 && green.b < 40, $"the camera's texture shows its green cube: {green}");
            Assert.True(blue.b > 200 && blue.r < 40 && blue.g < 40, $"the material's texture is blue: {blue}");
            // The quad is 1.2 high, so 0.3 above and below its centre is the middle of each half,
            // away from the line where the colours meet.
            var top = At(png, PixelOf(cam, new Vector3(0, 1.6f + 0.3f, 0)));
            var bottom = At(png, PixelOf(cam, new Vector3(0, 1.6f - 0.3f, 0)));
            Assert.True(top.r > 200 && top.g < 40, $"the image file's top half is red at the top: {top}");
            Assert.True(bottom.g > 200 && bottom.r < 40, $"and its bottom half green at the bottom: {bottom}");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [SkippableFact]
    public void An_object_in_a_dark_room_is_much_darker_than_the_same_object_outside()
    {
        Camera cam = null!;
        var result = Render(() =>
        {
            cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
            var sun = new SceneObject("sun");
            sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.2f, -0.3f, 1f), Vector3.UnitY);
            var l = sun.AddComponent<Light>();
            l.Type = LightType.Directional;
            Primitive(PrimitiveType.Cube, new Vector3(-1.5f, 0, 0), Color.White, name: "outside");
            // The same white cube under the same sun, mirrored to the other side. The layer is
            // what sets it apart, looked up by name so the test does not depend on its number.
            Primitive(PrimitiveType.Cube, new Vector3(1.5f, 0, 0), Color.White, layer: Layers.NameToLayer("Dark Room"), name: "inside");
        });
        Assert.Empty(result.Problems);
        var png = result.Shot;
        var outside = Brightness(At(png, PixelOf(cam, new Vector3(-1.5f, 0, -0.5f))));
        var inside = Brightness(At(png, PixelOf(cam, new Vector3(1.5f, 0, -0.5f))));
        // Makes sure the sun reaches the outside cube, since in an unlit scene the comparison that
        // follows would say little. With 200 outside, the inside must stay below 30.
        Assert.True(outside > 150, $"outside {outside}");
        Assert.True(inside < outside * 0.15f, $"inside {inside}, outside {outside}");
    }

    [SkippableFact]
    public void The_vision_cone_shows_its_red_line_and_the_outline_draws_around_its_object()
    {
        Camera cam = null!;
        var result = Render(() =>
        {
            // Nearly overhead but set back by 1, because a view straight down would run along the
            // Y axis and leave open which way is up in the picture.
            cam = MakeCamera(new Vector3(0, 8, -1f), Vector3.Zero, Color.Black);
            var cone = Primitive(PrimitiveType.Plane, Vector3.Zero, Color.White, 1f, name: "cone");
            var mat = new Material(Shader.Find(BuiltInShaders.VisionCone)) { Color = new Color(0f, 0f, 1f, 1f) };
            // The change from red to the material's blue is expected at distance 1 from the
            // centre. The near probe is about 0.6 away and the far one about 2, so both are well
            // clear of the border.
            mat.SetFloat("_RedLine", 1f);
            mat.SetColor("_RedColor", new Color(1f, 0f, 0f, 1f));
            cone.GetComponent<MeshRenderer>()!.SharedMaterial = mat;

            var box = Primitive(PrimitiveType.Cube, new Vector3(0, 0, -2.2f), Color.Green, 0.8f, name: "highlighted");
            box.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.Unlit)) { Color = Color.Green };
            var o = box.AddComponent<Outlinable>();
            o.OutlineColor = Color.Yellow;
            o.OutlineWidth = 4f;
        });
        Assert.Empty(result.Problems);
        var png = result.Shot;
        var near = At(png, PixelOf(cam, new Vector3(0.5f, 0, 0.3f)));
        var farPart = At(png, PixelOf(cam, new Vector3(2f, 0, 0.3f)));
        Assert.True(near.r > 200 && near.b < 40, $"inside the red line: {near}");
        Assert.True(farPart.b > 200 && farPart.r < 40, $"past the red line: {farPart}");
        // The box is 0.8 wide, so its top right edge is at x = 0.4, y = 0.4. The search starts
        // just outside it, where the rim is drawn.
        Assert.True(Near(png, PixelOf(cam, new Vector3(0.4f + 0.05f, 0.4f, -2.2f)), 4, (r, g, b) => r > 200 && g > 200 && b < 60), $"a yellow outline beside the box ({result.Stats})");
        var inside = At(png, PixelOf(cam, new Vector3(0, 0.4f, -2.2f)));
        Assert.True(inside.g > 200 && inside.r < 40, $"the box itself stays green: {inside}");
        Assert.Equal(1, result.Stats.Outlines);
    }

    [SkippableFact]
    public void A_wall_between_the_camera_and_its_cutout_target_shows_the_target_through_a_round_hole_and_stays_whole_elsewhere()
    {
        Camera cam = null!;
        SceneObject wall = null!;
        var result = Render(() =>
        {
            cam = MakeCamera(new Vector3(0, 0, -8), Vector3.Zero, Color.Black);
            var sun = new SceneObject("sun");
            sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.2f, -0.3f, 1f), Vector3.UnitY);
            sun.AddComponent<Light>().Type = LightType.Directional;
            var target = Primitive(PrimitiveType.Cube, new Vector3(0, 0, 2), Color.Red, name: "target");
            // Between camera and target and much larger than the target, so any red in the picture
            // must have come through the hole.
            wall = Primitive(PrimitiveType.Cube, new Vector3(0, 0, -2), Color.Green, name: "wall");
            wall.Transform.LocalScale = new Vector3(8, 5, 0.3f);
            wall.AddComponent<BoxCollider>();
            var cutout = cam.SceneObject.AddComponent<CutoutObject>();
            cutout.targetObject = target.Transform;
            cutout.wallMask = Layers.GetMask("Default");
        }, frames: 4);
        Assert.Empty(result.Problems);
        var png = result.Shot;
        // the hole's radius is a tenth of the screen's width around the target's point
        var centre = PixelOf(cam, new Vector3(0, 0, 2));
        var seen = At(png, centre);
        Assert.True(seen.r > 120 && seen.g < 60, $"the target shows through the wall: {seen}");
        // round on screen: as far up as across (the screen is wider than tall)
        foreach (var p in new[] { (centre.x + (int)(0.08f * Width), centre.y), (centre.x, centre.y - (int)(0.08f * Width)) })
        {
            // These points are at 8% of the width, inside the hole's 10%. Only the wall's green is
            // ruled out, because beside the target the hole may show the black background.
            var c = At(png, p);
            Assert.True(c.g < 40, $"the hole reaches {p}: {c}");
        }
        foreach (var p in new[] { (centre.x + (int)(0.2f * Width), centre.y), (centre.x, centre.y - (int)(0.2f * Width)) })
        {
            // At 20% of the width the points are twice the hole's radius away. Both offsets are
            // measured in widths, so a hole stretched with the screen's shape would fail here or
            // in the loop above.
            var c = At(png, p);
            Assert.True(c.g > 60 && c.r < 40, $"the wall stays whole away from the target at {p}: {c}");
        }
    }
}
