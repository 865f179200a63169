/*
 * Checks pointer hits, drawing order, clip rectangles and clicks of the UI against a second, plain
 * calculation made from the scene's own flags and corners. BuildScene grows a random scene from a
 * seeded generator and notes its canvases in m_CanvasesInCreationOrder; PaintersOrder lists what
 * should draw, bottom first, and ExpectedHit takes the topmost entry that can be hit. The theories
 * step the host, then compare these answers with EventSystem.Raycast, UISystem.DrawList and the
 * ClickCounter components. The canvas list has to be cleared whenever the scene is replaced, and
 * the host stepped before results are read. The facts at the end pin a few small scenes with
 * positions worked out by hand.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Core;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Counts the clicks its object takes.</summary>
internal sealed class ClickCounter : Component, IPointerClickHandler
{
    /// <summary>
    /// Runs on over a scene's clicks, so the test compares it with a value taken before each click.
    /// </summary>
    [NonSerialized] public int Clicks;
    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}

/// <summary>
/// Hit testing and drawing of random UI scenes against answers worked out from the scene alone: what is active by its
/// flags, the rectangles' corners, the masks and canvas groups above, and painter's order (canvas layers by sorting
/// order, then hierarchy order).
/// </summary>
public sealed class HitTestTests : UITestBase
{
    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// Breaks ties between equal sorting orders in PaintersOrder and gives BuildScene its count of
    /// root canvases. It has to hold every canvas of the current scene and none of an earlier one:
    /// IndexOf gives -1 for a missing canvas, which would sort it first.
    /// </summary>
    private readonly List<Canvas> m_CanvasesInCreationOrder = new();

    /// <summary>
    /// Reads the object's own flag and that of each ancestor, so one hidden ancestor is enough to
    /// make it false.
    /// </summary>
    private static bool ActiveByFlags(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>Screen rectangle of a UI rectangle (overlay canvases: world x, y are screen pixels from the bottom left).</summary>
    private static (float x0, float y0, float x1, float y1) ScreenRect(RectTransform rt)
    {
        // Taking the minimum and maximum of the corners makes the result independent of the order
        // they come in.
        var c = rt.GetWorldCorners();
        return (c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y));
    }

    /// <summary>
    /// All four edges count as inside. The test points are whole pixels and can land right on an
    /// edge, so this decides real cases.
    /// </summary>
    private static bool Inside((float x0, float y0, float x1, float y1) r, Vector2 p) => p.X >= r.x0 && p.X <= r.x1 && p.Y >= r.y0 && p.Y <= r.y1;

    private static bool Enabled<T>(SceneObject o) where T : Component => o.GetComponents<T>().Any(c => c.Enabled);

    /// <summary>
    /// Nearest parent first, up to the root; the object itself is left out, so a mask does not clip
    /// its own graphic.
    /// </summary>
    private static IEnumerable<SceneObject> Above(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) yield return t.SceneObject;
    }

    /// <summary>
    /// Does not ask whether the object is active: the callers pass graphics that are active by
    /// their flags, which means everything above them is active too.
    /// </summary>
    private static bool IsMaskByFlags(SceneObject o) => Enabled<RectMask2D>(o) || Enabled<Mask>(o);

    /// <summary>The canvas a graphic draws with: the nearest enabled canvas at or above it that is a root or sorts on its own.</summary>
    private static Canvas? LayerOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.GetComponents<Canvas>())
            {
                if (!c.Enabled) continue;
                // Root depends on enabled canvases alone, so a nested canvas becomes a root once
                // every canvas above it is disabled. An enabled nested canvas that does not sort
                // on its own is passed over, and its graphics join the next layer up.
                var isRoot = !Above(t.SceneObject).Any(a => a.GetComponents<Canvas>().Any(x => x.Enabled));
                if (isRoot || c.OverrideSorting) return c;
            }
        return null;
    }

    private static bool BlocksByFlags(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var groups = t.SceneObject.GetComponents<CanvasGroup>().Where(g => g.Enabled).ToList();
            // Blocking is asked before IgnoreParentGroups, so a group with BlocksRaycasts off and
            // IgnoreParentGroups on still lets the pointer through. Ignoring the parents only cuts
            // off the groups further up.
            if (groups.Any(g => !g.BlocksRaycasts)) return false;
            if (groups.Any(g => g.IgnoreParentGroups)) return true;
        }
        return true;
    }

    private static float AlphaByFlags(SceneObject o)
    {
        var a = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var groups = t.SceneObject.GetComponents<CanvasGroup>().Where(g => g.Enabled).ToList();
            // Multiplied in before the break below, so a group that ignores its parents still
            // applies its own alpha.
            foreach (var g in groups) a *= g.Alpha;
            if (groups.Any(g => g.IgnoreParentGroups)) break;
        }
        return a;
    }

    /// <summary>Every graphic that draws, bottom first: layers by sorting order (then creation), inside a layer in hierarchy order.</summary>
    private List<(Graphic graphic, Canvas layer)> PaintersOrder()
    {
        var all = new List<Graphic>();
        void Walk(SceneObject o)
        {
            // An object's graphics go in before its children's, so children paint over their
            // parent and later siblings over earlier ones.
            all.AddRange(o.GetComponents<Graphic>());
            foreach (var c in o.Transform.Children) Walk(c.SceneObject);
        }
        foreach (var root in EngineRuntime.ActiveScene.RootObjects) Walk(root);
        // The index is taken after the filter but before the sort, so it still follows the
        // hierarchy. Sorting by layer first can lift a graphic out of its tree: one in a nested
        // canvas of order 9 under a root of order 0 comes after everything in a root of order 5.
        return all
            .Where(g => g.Enabled && ActiveByFlags(g.SceneObject))
            .Select((g, i) => (g, layer: LayerOf(g.SceneObject), i))
            .Where(x => x.layer is not null && ActiveByFlags(x.layer.SceneObject))
            .OrderBy(x => x.layer!.SortingOrder).ThenBy(x => m_CanvasesInCreationOrder.IndexOf(x.layer!)).ThenBy(x => x.i)
            .Select(x => (x.g, x.layer!))
            .ToList();
    }

    private SceneObject? ExpectedHit(Vector2 p)
    {
        // Goes from bottom to top and overwrites, so the last graphic that passes every check
        // wins. One that fails a check is skipped and leaves the hit to what lies below it. Alpha
        // is not asked: a fully transparent graphic can take a hit although it is not drawn.
        SceneObject? top = null;
        foreach (var (g, _) in PaintersOrder())
        {
            if (!g.RaycastTarget || !BlocksByFlags(g.SceneObject)) continue;
            if (!Inside(ScreenRect(g.RectTransform), p)) continue;
            if (Above(g.SceneObject).Where(IsMaskByFlags).Any(m => !Inside(ScreenRect(RectTransform.Of(m)), p))) continue;
            top = g.SceneObject;
        }
        return top;
    }

    /// <summary>The clip a graphic draws with: the masks above it, in window pixels (y down).</summary>
    private static UIClipRect? ExpectedClip(SceneObject o)
    {
        // Stays null when no mask is above, which differs from an empty clip left by masks that do
        // not meet.
        UIClipRect? clip = null;
        foreach (var m in Above(o).Where(IsMaskByFlags))
        {
            var (x0, y0, x1, y1) = ScreenRect(RectTransform.Of(m));
            // Flips y for a window 600 pixels high: a mask from y 250 to 350 above the bottom gets
            // its top edge at 600 - 350 = 250 and a height of 100.
            var r = new UIClipRect(x0, 600 - y1, x1 - x0, y1 - y0);
            clip = clip is { } c ? UISystem.Intersect(c, r) : r;
        }
        return clip;
    }

    /// <summary>
    /// Strict comparisons, unlike Inside: a rectangle that only touches the clip's edge has nothing
    /// to draw. The y range of the rectangle is flipped to the clip's y-down pixels first.
    /// </summary>
    private static bool Overlaps((float x0, float y0, float x1, float y1) a, UIClipRect c) =>
        a.x0 < c.X + c.Width && c.X < a.x1 && 600 - a.y1 < c.Y + c.Height && c.Y < 600 - a.y0;

    /// <summary>A random scene: canvases with panels, pictures, masks, groups, nested canvases that sort on their own and hidden parts, then moves between them.</summary>
    private List<RectTransform> BuildScene(Random rng)
    {
        var nodes = new List<RectTransform>();
        // The numbers 0 to 39 shuffled, each handed out once, so no two canvases of a scene share
        // an order. At most 2 roots and 29 nested canvases take one, 31 in all, so the list cannot
        // run out.
        var orders = Enumerable.Range(0, 40).OrderBy(_ => rng.Next()).ToList();
        var nextOrder = 0;
        for (var ci = rng.Next(1, 3); ci > 0; ci--)
        {
            var canvas = UITestScene.Canvas("canvas" + ci, orders[nextOrder++]);
            m_CanvasesInCreationOrder.Add(canvas);
            nodes.Add(canvas.RectTransform);
        }
        var count = rng.Next(8, 30);
        for (var i = 0; i < count; i++)
        {
            // Any earlier node can be the parent, canvas or not, so the tree grows to uneven
            // depths.
            var parent = nodes[rng.Next(nodes.Count)];
            var rt = UITestScene.Rect("n" + i, parent.Transform, new Vector2(rng.Next(-250, 250), rng.Next(-200, 200)), new Vector2(rng.Next(20, 320), rng.Next(20, 260)));
            var o = rt.SceneObject;
            if (rng.Next(10) < 8) o.AddComponent<Image>().RaycastTarget = rng.Next(6) > 0;
            if (rng.Next(7) == 0) o.AddComponent<RectMask2D>();
            if (rng.Next(7) == 0)
            {
                var g = o.AddComponent<CanvasGroup>();
                g.BlocksRaycasts = rng.Next(2) == 0;
                g.IgnoreParentGroups = rng.Next(3) == 0;
                g.Alpha = rng.Next(4) == 0 ? 0f : 1f;
            }
            if (rng.Next(8) == 0)
            {
                var nested = o.AddComponent<Canvas>();
                nested.OverrideSorting = rng.Next(4) > 0;
                // An order is used up even when the canvas does not sort on its own; it must then
                // have no effect unless the canvas is a root.
                nested.SortingOrder = orders[nextOrder++];
                m_CanvasesInCreationOrder.Add(nested);
            }
            if (rng.Next(7) == 0) o.SetActive(false);
            nodes.Add(rt);
        }
        // items move between panels (into hidden ones too), as the board, the storage and the pools do
        for (var i = rng.Next(0, 8); i > 0; i--)
        {
            // The root canvases stand at the front of the nodes, so starting at their count keeps
            // them from being moved under something else.
            var item = nodes[rng.Next(m_CanvasesInCreationOrder.Count(c => c.IsRootCanvas), nodes.Count)];
            var target = nodes[rng.Next(nodes.Count)];
            // Moving a node below its own descendant would close a loop in the hierarchy.
            if (target.Transform.IsChildOf(item.Transform)) continue;
            // Uses both ways of changing the parent, through the rectangle and through the
            // transform, since either has to update what the UI keeps.
            if (rng.Next(2) == 0) item.SetParent(target.Transform);
            else item.Transform.SetParent(target.Transform, true);
        }
        return nodes;
    }

    [Theory]
    [MemberData(nameof(Seeds.Range), 1, 12, MemberType = typeof(Seeds))]
    public void TopHitsAndClipsMatchPaintersOrderThroughMasksAndGroups(int seed)
    {
        // One generator serves all the scenes and points of a seed, so a failing scene comes up
        // again only after the ones before it have run.
        var rng = new Random(seed);
        for (var scene = 0; scene < 12; scene++)
        {
            EngineRuntime.Reset();
            m_CanvasesInCreationOrder.Clear();
            BuildScene(rng);
            m_Host.Step();
            for (var k = 0; k < 40; k++)
            {
                var p = new Vector2(rng.Next(0, 800), rng.Next(0, 600));
                var expected = ExpectedHit(p);
                var actual = EventSystem.Raycast(p).SceneObject;
                Assert.True(expected == actual, $"seed {seed} scene {scene} at {p}: hit {actual?.Name ?? "nothing"}, expected {expected?.Name ?? "nothing"}");
            }

            // what is drawn, in which order and with which clip
            var painted = PaintersOrder()
                .Where(x => AlphaByFlags(x.graphic.SceneObject) * x.graphic.Color.A > 0)
                .Where(x => ExpectedClip(x.graphic.SceneObject) is not { } c || (c.Width > 0 && c.Height > 0 && Overlaps(ScreenRect(x.graphic.RectTransform), c)))
                .Select(x => x.graphic.SceneObject).ToList();
            // The expected list leaves out graphics with zero alpha, an empty clip or no overlap
            // with their clip, so a command for any of these fails the comparison below, as does a
            // wrong order.
            var drawn = UISystem.DrawList.Commands.Where(c => c.Kind == UIDrawKind.Triangles).ToList();
            Assert.True(painted.SequenceEqual(drawn.Select(c => c.Source)),
                $"seed {seed} scene {scene}: drew {string.Join(",", drawn.Select(c => c.Source!.Name))}, expected {string.Join(",", painted.Select(o => o.Name))}");
            foreach (var cmd in drawn)
            {
                var want = ExpectedClip(cmd.Source!);
                Assert.True(want.HasValue == cmd.Clip.HasValue, $"seed {seed} scene {scene}: {cmd.Source!.Name} clip {cmd.Clip}, expected {want}");
                // The four differences are added up, so together they may come to less than a
                // hundredth of a pixel, which allows for float rounding.
                if (want is { } w && cmd.Clip is { } got)
                    Assert.True(MathF.Abs(w.X - got.X) + MathF.Abs(w.Y - got.Y) + MathF.Abs(w.Width - got.Width) + MathF.Abs(w.Height - got.Height) < 0.01f,
                        $"seed {seed} scene {scene}: {cmd.Source.Name} clip {got}, expected {w}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds.Range), 21, 4, MemberType = typeof(Seeds))]
    public void ClicksReachTheObjectOnTop(int seed)
    {
        var rng = new Random(seed);
        var input = HeadlessInput.Install();
        for (var scene = 0; scene < 4; scene++)
        {
            // Copies the roots first, so the loop does not walk a collection that destroying can
            // change.
            foreach (var o in EngineRuntime.ActiveScene.RootObjects.ToArray()) EngineRuntime.DestroyImmediate(o);
            m_CanvasesInCreationOrder.Clear();
            var nodes = BuildScene(rng);
            // Every node counts, canvases and bare rectangles included, so a click that lands on
            // an ancestor or a neighbour shows up as well.
            foreach (var n in nodes) n.SceneObject.AddComponent<ClickCounter>();
            m_Host.Step();
            for (var k = 0; k < 10; k++)
            {
                var p = new Vector2(rng.Next(0, 800), rng.Next(0, 600));
                var expected = ExpectedHit(p);
                // Taken before the pointer moves, because the counts carry over from the scene's
                // earlier clicks.
                var before = nodes.ToDictionary(n => n, n => n.GetComponent<ClickCounter>()!.Clicks);
                // Move, press and release each get a step of their own, so the UI meets them in
                // separate frames, in that order.
                input.Mouse.Position = p;
                m_Host.Step();
                input.Mouse.Press();
                m_Host.Step();
                input.Mouse.Release();
                m_Host.Step();
                var clicked = nodes.Where(n => n.GetComponent<ClickCounter>()!.Clicks != before[n]).Select(n => n.SceneObject).ToList();
                Assert.Equal(expected is null ? Array.Empty<SceneObject>() : new[] { expected }, clicked);
            }
        }
    }

    [Fact]
    public void AMaskClipsANestedCanvasThatSortsOnItsOwn()
    {
        var canvas = UITestScene.Canvas();
        var view = UITestScene.Image("view", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        var row = UITestScene.Rect("row", view.Transform, Vector2.Zero, new Vector2(400, 40));
        var badge = row.SceneObject.AddComponent<Canvas>();
        badge.OverrideSorting = true;
        badge.SortingOrder = 5;
        var inBadge = UITestScene.Image("inBadge", row.Transform, Vector2.Zero, new Vector2(400, 40));
        var plain = UITestScene.Image("plain", view.Transform, Vector2.Zero, new Vector2(400, 20));
        m_Host.Step();

        // 150 px right of the centre is outside the 100 px view: neither the plain child nor the nested canvas takes it
        Assert.Null(EventSystem.Raycast(new Vector2(400 + 150, 300)).SceneObject);
        // The view spans x 350 to 450, so 440 lies inside it. The plain image covers this point
        // too, but the nested canvas is the higher layer.
        Assert.Same(inBadge.SceneObject, EventSystem.Raycast(new Vector2(400 + 40, 300)).SceneObject);
        var clips = UISystem.DrawList.Commands.Where(c => c.Source != view.SceneObject).Select(c => (c.Source!.Name, c.Clip)).ToList();
        // The row was made before the plain image, yet its badge comes second, because its canvas
        // is a later layer. Both carry the view's rectangle as clip: left 400 - 50 = 350, top 600
        // - 350 = 250.
        Assert.Equal(new[] { ("plain", (UIClipRect?)new UIClipRect(350, 250, 100, 100)), ("inBadge", new UIClipRect(350, 250, 100, 100)) }, clips);
        _ = plain;
    }

    [Fact]
    public void DrawnShapesStayRightWhenAnEarlierOneOfAnotherSizeComesAndGoes()
    {
        var canvas = UITestScene.Canvas();
        var dial = UITestScene.Image("dial", canvas.Transform, new Vector2(-100, 0), new Vector2(100, 100));
        dial.Type = ImageType.Filled;
        dial.FillAmount = 0.6f;
        var plain = UITestScene.Image("plain", canvas.Transform, new Vector2(100, 0), new Vector2(50, 80));
        // Copies the vertices, so a later frame cannot alter a shape kept for comparison. Single
        // also fails the test if the image has no command or more than one.
        UIDrawVertex[] Of(Image image) => UISystem.DrawList.Commands.Single(c => c.Source == image.SceneObject).Vertices.ToArray();
        dial.SceneObject.SetActive(false);
        m_Host.Step();
        var alone = Of(plain);
        dial.SceneObject.SetActive(true);
        m_Host.Step();
        var dialShape = Of(dial);
        // Without different vertex counts the loop below would not show a shape being reused at
        // the wrong size.
        Assert.NotEqual(alone.Length, dialShape.Length);
        for (var frame = 0; frame < 4; frame++)
        {
            // the plain image's command moves between the list's places as the dial comes and goes
            var shown = frame % 2 == 1;
            // Hidden in frames 0 and 2, shown in 1 and 3; the dial is drawn first, so the plain
            // image's command goes through places 0, 1, 0, 1.
            dial.SceneObject.SetActive(shown);
            m_Host.Step();
            Assert.Equal(alone, Of(plain));
            if (shown) Assert.Equal(dialShape, Of(dial));
        }
    }

    [Fact]
    public void ANestedCanvasUnderAHiddenPanelNeitherDrawsNorTakesClicks()
    {
        var canvas = UITestScene.Canvas();
        var back = UITestScene.Image("back", canvas.Transform, Vector2.Zero, new Vector2(300, 300));
        var panel = UITestScene.Rect("panel", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        // Hidden before the popup exists. The popup's own flag stays on, so nothing but the
        // panel's flag can keep it from drawing.
        panel.SceneObject.SetActive(false);
        var popup = RectTransform.Create("popup", panel.Transform);
        popup.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        popup.SceneObject.AddComponent<Canvas>().OverrideSorting = true;
        popup.SceneObject.GetComponent<Canvas>()!.SortingOrder = 3;
        UITestScene.Image("button", popup.Transform, Vector2.Zero, new Vector2(100, 100));
        m_Host.Step();
        // The point is the centre of the popup as well, so a hidden nested canvas still taking
        // part would win over the back image here.
        Assert.Same(back.SceneObject, EventSystem.Raycast(new Vector2(400, 300)).SceneObject);
        Assert.Equal(new[] { "back" }, UISystem.DrawList.Commands.Select(c => c.Source!.Name));

        // shown again, it is drawn on top and takes the click
        panel.SceneObject.SetActive(true);
        m_Host.Step();
        Assert.Equal("button", EventSystem.Raycast(new Vector2(400, 300)).SceneObject.Name);
        Assert.Equal(new[] { "back", "button" }, UISystem.DrawList.Commands.Select(c => c.Source!.Name));
    }
}
