/*
 * Checks that a normal frame's layout, after one random change to a menu-like board, leaves every
 * rectangle where a forced rebuild of all root canvases puts it. The board is a fitted list of
 * rows beside a fitted grid of cells; each step applies a change, runs a frame, records the
 * corners, forces the full layout and compares. Two further tests cover when the resize callback
 * fires and how long a text mesh stays in the draw list. Random choices come from one seeded
 * generator, so the order of draws is part of each case.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The frame's layout runs only for what changed: after any change, one frame must leave every rectangle where a
/// full re-layout of everything puts it.
/// </summary>
public sealed class LayoutUpdateTests : UITestBase
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// World corners are compared instead of local values, so a misplaced parent shows up in its
    /// descendants as well.
    /// </summary>
    private static Dictionary<RectTransform, Vector3[]> Snapshot() =>
        EngineObject.FindAllOfType<RectTransform>().ToDictionary(r => r, r => r.GetWorldCorners());

    /// <summary>
    /// Repeats the rebuild four times per root canvas, so a size that feeds into another has
    /// further passes to settle. It changes the scene itself, so whatever the frame produced must
    /// be recorded before calling it.
    /// </summary>
    private static void FullRelayout()
    {
        foreach (var c in EngineObject.FindAllOfType<Canvas>().Where(c => c.IsRootCanvas))
            for (var i = 0; i < 4; i++) LayoutRebuilder.ForceRebuildLayoutImmediate(c.RectTransform);
    }

    /// <summary>
    /// Handles to the objects a change can pick from. Destroyed objects stay in the lists until the
    /// next change prunes them.
    /// </summary>
    private sealed class Board
    {
        public RectTransform List = null!;
        public RectTransform Grid = null!;
        public readonly List<RectTransform> Rows = new();
        public readonly List<RectTransform> Cells = new();
        public readonly List<Text> Labels = new();
        public readonly List<LayoutElement> Icons = new();
    }

    /// <summary>
    /// Gives zero to five words of one to eight letters; zero words make an empty label, so text
    /// that takes no room is covered too.
    /// </summary>
    private static string Words(Random rng) => string.Join(" ", Enumerable.Range(0, rng.Next(0, 6)).Select(_ => new string('w', rng.Next(1, 9))));

    private static RectTransform AddRow(Board b, Random rng)
    {
        var row = RectTransform.Create("row" + b.Rows.Count, b.List.Transform);
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = rng.Next(2) == 0;
        h.Spacing = rng.Next(0, 8);
        var label = RectTransform.Create("label", row.Transform).SceneObject.AddComponent<Text>();
        label.Text = Words(rng);
        label.FontSize = rng.Next(10, 30);
        b.Labels.Add(label);
        AddIcon(b, row, rng);
        b.Rows.Add(row);
        return row;
    }

    /// <summary>
    /// The minimum width is at most 9 and the preferred at least 10, here and when a change redraws
    /// it, so the two never cross.
    /// </summary>
    private static void AddIcon(Board b, RectTransform row, Random rng)
    {
        var icon = RectTransform.Create("icon", row.Transform).SceneObject.AddComponent<LayoutElement>();
        icon.PreferredWidth = rng.Next(10, 80);
        icon.PreferredHeight = rng.Next(10, 80);
        icon.MinWidth = rng.Next(0, 10);
        b.Icons.Add(icon);
    }

    private static Board Build(Random rng)
    {
        var b = new Board();
        var canvas = UITestScene.Canvas();
        b.List = RectTransform.Create("list", canvas.Transform);
        b.List.Set(new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 0));
        var v = b.List.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandHeight = false;
        v.Padding = new RectOffset(4, 4, 4, 4);
        // The list takes its height from its content, so a change inside a row can resize the list
        // itself and not only the row.
        b.List.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The count is drawn once, in the initialiser; drawing it in the condition would give a
        // new limit on every pass. There is always at least one row to start with.
        for (var i = rng.Next(1, 5); i > 0; i--) AddRow(b, rng);

        b.Grid = RectTransform.Create("grid", canvas.Transform);
        b.Grid.Set(new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0));
        var g = b.Grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(60, 60);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        b.Grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Zero cells are possible, so the fitted grid is also laid out empty.
        for (var i = rng.Next(0, 7); i > 0; i--) b.Cells.Add(RectTransform.Create("cell", b.Grid.Transform));
        return b;
    }

    /// <summary>
    /// The list must not be empty: an empty one would make the indexer throw, which is why the
    /// callers guard on the count first.
    /// </summary>
    private static T Any<T>(Random rng, List<T> list) => list[rng.Next(list.Count)];

    /// <summary>One change of the kind menus make between frames.</summary>
    private static string Change(Board b, Random rng)
    {
        // Destroy takes effect at the end of a frame, so objects destroyed in an earlier step are
        // dropped here, before the guards below count them. Destroying a row takes its labels and
        // icons with it, hence all four lists.
        b.Labels.RemoveAll(l => !l.IsAlive());
        b.Icons.RemoveAll(l => !l.IsAlive());
        b.Rows.RemoveAll(l => !l.IsAlive());
        b.Cells.RemoveAll(l => !l.IsAlive());
        // A case whose guard fails falls through to the screen resize, as does the value 11, so no
        // step is skipped.
        switch (rng.Next(12))
        {
            case 0: AddRow(b, rng); return "add row";
            case 1: b.Cells.Add(RectTransform.Create("cell", b.Grid.Transform)); return "add cell";
            case 2 when b.Rows.Count > 0: AddIcon(b, Any(rng, b.Rows), rng); return "add icon";
            // Needs two rows, so one always remains; the grid, by contrast, may lose its last
            // cell.
            case 3 when b.Rows.Count > 1: EngineObject.Destroy(Any(rng, b.Rows).SceneObject); return "destroy row";
            case 4 when b.Cells.Count > 0: EngineObject.Destroy(Any(rng, b.Cells).SceneObject); return "destroy cell";
            case 5 when b.Rows.Count > 0:
                {
                    var r = Any(rng, b.Rows);
                    // A hidden row stays in the list, so a later step can show it again or change
                    // it while it is hidden.
                    r.SceneObject.SetActive(!r.SceneObject.ActiveSelf);
                    return "toggle row";
                }
            case 6 when b.Rows.Count > 1:
                Any(rng, b.Rows).Transform.SiblingIndex = rng.Next(b.Rows.Count);
                return "reorder rows";
            case 7 when b.Labels.Count > 0: Any(rng, b.Labels).Text = Words(rng); return "change text";
            case 8 when b.Icons.Count > 0: Any(rng, b.Icons).PreferredWidth = rng.Next(10, 120); return "change icon";
            case 9 when b.Icons.Count > 0 && b.Rows.Count > 1:
                {
                    var icon = Any(rng, b.Icons);
                    var to = Any(rng, b.Rows);
                    // Parents can be changed through the Transform or through the RectTransform;
                    // picking either at random covers both ways of marking the old and new rows
                    // for layout.
                    if (rng.Next(2) == 0) icon.Transform.SetParent(to.Transform, false);
                    else RectTransform.Of(icon.SceneObject).SetParent(to.Transform);
                    return "move icon";
                }
            case 10:
                b.Grid.GetComponent<GridLayoutGroup>()!.ConstraintCount = rng.Next(1, 5);
                b.List.GetComponent<VerticalLayoutGroup>()!.Spacing = rng.Next(0, 10);
                return "change settings";
            default:
                Screen.Width = rng.Next(500, 1200);
                Screen.Height = rng.Next(400, 900);
                return "resize screen";
        }
    }

    /// <summary>
    /// Runs 80 changes on one board. Each comparison ends with a full layout, so the next change
    /// starts from a settled scene and a failure belongs to the step it names.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds.Range), 1, 6, MemberType = typeof(Seeds))]
    public void OneFrameAfterAChangeEverythingIsWhereAFullLayoutPutsIt(int seed)
    {
        var rng = new Random(seed);
        var b = Build(rng);
        m_Host.Step();
        FullRelayout();
        for (var i = 0; i < 80; i++)
        {
            var what = Change(b, rng);
            m_Host.Step();
            // what the next frame draws: a destroy at the end of this one is laid out as the next begins
            UISystem.UpdateLayout();
            // Must be taken before the forced layout, which would otherwise overwrite the very
            // result being checked.
            var after = Snapshot();
            FullRelayout();
            var full = Snapshot();
            // Walks the rectangles present after the full layout, so one that the frame's snapshot
            // lacks is reported as missing.
            foreach (var (rt, corners) in full)
            {
                Assert.True(after.TryGetValue(rt, out var seen), $"seed {seed} step {i} ({what}): {rt.Name} missing");
                for (var k = 0; k < 4; k++)
                    Assert.True(Vector3.Distance(corners[k], seen[k]) < 0.01f, $"seed {seed} step {i} ({what}): {rt.Name} at {seen[k]} after the frame, {corners[k]} after a full layout");
            }
        }
    }

    private sealed class ResizeCounter : Component, IRectResizedHandler
    {
        [NonSerialized] public int Count;
        public void OnRectTransformDimensionsChange() => Count++;
    }

    /// <summary>
    /// Five steps of 4e-4 add up to 2e-3 and must give exactly one call. That holds only if the
    /// size is compared with the last one reported; comparing with the previous frame would give
    /// either none or five.
    /// </summary>
    [Theory]
    [InlineData(1e-5f, 1, 0)]
    [InlineData(0.5f, 1, 1)]
    [InlineData(-0.25f, 2, 2)]
    [InlineData(4e-4f, 5, 1)] // noise that adds up to a real change is one
    public void TheResizeCallbackIgnoresFloatNoise(float step, int times, int calls)
    {
        var canvas = UITestScene.Canvas();
        var panel = UITestScene.Rect("panel", canvas.Transform, Vector2.Zero, new Vector2(300, 200));
        var inner = RectTransform.Create("inner", panel.Transform);
        // The inner rectangle stretches with the panel, so the callback is tested on a child whose
        // size changes only through its parent.
        inner.Stretch();
        var counter = inner.SceneObject.AddComponent<ResizeCounter>();
        m_Host.Step();
        for (var i = 0; i < times; i++)
        {
            panel.SizeDelta += new Vector2(step, 0);
            m_Host.Step();
        }
        // Nothing resets the counter after the first step, so the setup frame must not add a call
        // of its own.
        Assert.Equal(calls, counter.Count);
    }

    [Fact]
    public void ATextMeshIsDrawnWhileEnabledAndForgottenOnceDestroyed()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        var label = new SceneObject("damage");
        label.Transform.Position = new Vector3(0, 0, 5);
        var mesh = label.AddComponent<TextMesh>();
        mesh.Text = "12";
        // Each call runs a whole frame before looking, so every assertion below sees the effect of
        // the line before it. The source is matched as well as the text, so another object's
        // command can't stand in.
        bool Drawn()
        {
            m_Host.Step();
            return UISystem.DrawList.Commands.Any(c => c.Source == label && c.Text == "12");
        }

        Assert.True(Drawn());
        label.SetActive(false);
        Assert.False(Drawn());
        label.SetActive(true);
        Assert.True(Drawn());
        // The component's own switch must hide the text just as deactivating its object did.
        mesh.Enabled = false;
        Assert.False(Drawn());
        mesh.Enabled = true;
        Assert.True(Drawn());
        // After being switched off and on twice the mesh must be counted once, not once per
        // enabling.
        Assert.Equal(1, UISystem.TextMeshCount);

        // destroyed at the end of the frame: the next draws without it
        EngineObject.Destroy(label);
        // This step finishes the frame in which the label is destroyed; the check after it runs
        // the following frame.
        m_Host.Step();
        Assert.False(Drawn());
        // A mesh that is merely not drawn could still be registered, so the count is checked as
        // well.
        Assert.Equal(0, UISystem.TextMeshCount);
    }
}
