/*
 * Pins down rectangle arithmetic with hand-computed numbers: anchors, offsets, canvas scaling, the
 * vertical, horizontal and grid layout groups, resize callbacks, and the link between a
 * transform's position and its anchored position. Each test builds a small canvas, then either
 * steps the headless host or forces an immediate rebuild before reading results; a few values are
 * read straight after assignment, which shows they need no frame. Unless a test changes the
 * screen, the expected values rest on a canvas of 800 by 600 with its centre at (400, 300).
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class RectLayoutTests : UITestBase
{
    private readonly HeadlessHost m_Host = new();

    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(1600, 1200, 2f)]
    public void AnchoredRectanglesFollowTheWindowSize(int width, int height, float scale)
    {
        var canvas = UITestScene.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        // Anchor and pivot both sit at the top right, so the badge keeps its distance from that
        // corner. At 1600 by 1200 and scale 2 its bottom left is (1600 - 220, 1200 - 120) = (1380,
        // 1080).
        var topRight = UITestScene.Rect("badge", canvas.Transform, new Vector2(-10, -10), new Vector2(100, 50), new Vector2(1, 1), new Vector2(1, 1));
        var bar = RectTransform.Create("bar", canvas.Transform);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // Offsets are measured from the anchors, here the left and right ends of the bottom edge,
        // so the bar is inset by 20 on each side and is 40 high.
        bar.OffsetMin = new Vector2(20, 0);
        bar.OffsetMax = new Vector2(-20, 40);

        Screen.Width = width;
        Screen.Height = height;
        m_Host.Step();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var c = topRight.GetWorldCorners();
        AssertNear(new Vector3(width - 110 * scale, height - 60 * scale, 0), c[0]);
        AssertNear(new Vector3(width - 10 * scale, height - 10 * scale, 0), c[2]);
        // Size is in canvas units, so both cases expect the same value: 1600 / 2 = 800, less 20 at
        // each side, is 760. Only the world corners carry the scale.
        Assert.Equal(new Vector2(760, 40), bar.Size);
        var b = bar.GetWorldCorners();
        AssertNear(new Vector3(20 * scale, 0, 0), b[0]);
        AssertNear(new Vector3(width - 20 * scale, 40 * scale, 0), b[2]);
    }

    /// <summary>
    /// Allows a distance of 0.01, since scaled corners are floating-point results.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void OffsetsAndSizeDeltaAgree()
    {
        var canvas = UITestScene.Canvas();
        var rt = RectTransform.Create("r", canvas.Transform);
        rt.Stretch();
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // SizeDelta is OffsetMax minus OffsetMin: (-30 - 10, -40 - 20).
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        // With the pivot in the middle the position is the midpoint of the two offsets: ((10 - 30)
        // / 2, (20 - 40) / 2).
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);
        // Assigning OffsetMax changes both size and position, yet must leave the opposite corner
        // where it was.
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(760, 540), rt.Size);
    }

    private sealed class ResizeCounter : Component, IRectResizedHandler
    {
        public int Count;
        public void OnRectTransformDimensionsChange() => Count++;
    }

    [Fact]
    public void ResizeCallbackFiresWhenTheParentOrTheSizeChanges()
    {
        var canvas = UITestScene.Canvas();
        var panel = RectTransform.Create("panel", canvas.Transform);
        panel.Stretch();
        var counter = panel.SceneObject.AddComponent<ResizeCounter>();
        m_Host.Step();
        // Taken after a first frame, so calls raised while setting up do not matter and the later
        // checks count from here.
        var before = counter.Count;
        m_Host.Step();
        Assert.Equal(before, counter.Count);
        Screen.Width = 1024;
        m_Host.Step();
        Assert.Equal(before + 1, counter.Count);
        // No frame is stepped before the next assertion, so the callback has to be raised during
        // this assignment, whereas the screen change above is checked after a step.
        panel.OffsetMax = new Vector2(-10, 0);
        Assert.Equal(before + 2, counter.Count);
    }

    [Fact]
    public void VerticalLayoutPlacesChildrenWithPaddingAndSpacing()
    {
        var canvas = UITestScene.Canvas();
        var list = UITestScene.Rect("list", canvas.Transform, Vector2.Zero, new Vector2(200, 400));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 4;
        group.ChildControlWidth = true;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        var a = UITestScene.Rect("a", list.Transform, Vector2.Zero, new Vector2(50, 30));
        var b = UITestScene.Rect("b", list.Transform, Vector2.Zero, new Vector2(50, 20));
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        // Width is controlled: 200 less 10 of padding on each side gives 180. Height is not, so
        // the children keep their own 30 and 20.
        Assert.Equal(new Vector2(180, 30), a.Size);
        Assert.Equal(new Vector2(180, 20), b.Size);
        // tops, measured down from the list's top edge (list top is at +200 from its centre)
        Assert.Equal(200 - 5, a.Transform.LocalPosition.Y + 15, 3);
        // Adding half the height turns the centre into the top edge: b's top is 161, so its centre
        // lies at 151.
        Assert.Equal(200 - 5 - 30 - 4, b.Transform.LocalPosition.Y + 10, 3);
        Assert.Equal(0f, a.Transform.LocalPosition.X, 3);

        // a third child appears at once after an immediate re-layout
        var c = UITestScene.Rect("c", list.Transform, Vector2.Zero, new Vector2(50, 10));
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(200 - 5 - 30 - 4 - 20 - 4, c.Transform.LocalPosition.Y + 5, 3);
        // Axis 1 is vertical. The preferred height sums both paddings, the three child heights and
        // two gaps: 78.
        Assert.Equal(5 + 30 + 4 + 20 + 4 + 10 + 5, group.GetPreferred(1), 3);
    }

    [Fact]
    public void HorizontalLayoutSharesRoomByPreferredAndFlexibleSizes()
    {
        var canvas = UITestScene.Canvas();
        var row = UITestScene.Rect("row", canvas.Transform, Vector2.Zero, new Vector2(300, 50));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        // Keeps spare width for children with a flexible size, so a stays at its preferred 100.
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        var a = UITestScene.Rect("a", row.Transform, Vector2.Zero, Vector2.Zero);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = UITestScene.Rect("b", row.Transform, Vector2.Zero, Vector2.Zero);
        var le = b.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 50;
        le.FlexibleWidth = 1;
        m_Host.Step();
        Assert.Equal(100, a.Size.X, 3);
        // Preferred widths and the gap use 100 + 50 + 10 = 160 of 300. The remaining 140 goes to
        // b, the only flexible child: 50 + 140 = 190.
        Assert.Equal(190, b.Size.X, 3);
        Assert.Equal(50, a.Size.Y, 3);
        Assert.Equal(-150 + 50, a.Transform.LocalPosition.X, 3);
        // b starts after a and the gap, at -150 + 110 = -40, and its centre is half of 190 further
        // on, at 55.
        Assert.Equal(-150 + 110 + 95, b.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void GridLayoutFillsRowsOfFixedColumns()
    {
        var canvas = UITestScene.Canvas();
        var grid = UITestScene.Rect("grid", canvas.Transform, Vector2.Zero, new Vector2(300, 300), pivot: new Vector2(0, 1));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        // The arguments run left, right, top, bottom, so the cells start 4 in and 6 down.
        g.Padding = new RectOffset(4, 0, 6, 0);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        // ToArray creates the cells now, before the rebuild. Left lazy, the query would create new
        // rectangles whenever it was enumerated.
        var cells = Enumerable.Range(0, 5).Select(i => UITestScene.Rect($"c{i}", grid.Transform, Vector2.Zero, Vector2.Zero)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        // grid's pivot is its top-left corner, so local positions read from there
        Assert.Equal(new Vector2(4 + 25, -6 - 20), new Vector2(cells[0].Transform.LocalPosition.X, cells[0].Transform.LocalPosition.Y));
        Assert.Equal(new Vector2(4 + 120 + 25, -6 - 20), new Vector2(cells[2].Transform.LocalPosition.X, cells[2].Transform.LocalPosition.Y));
        // Index 4 is the second column of the second row. One column step is 50 + 10 = 60 and one
        // row step is 40 + 5 = 45, which puts the centre at (89, -71).
        Assert.Equal(new Vector2(4 + 60 + 25, -6 - 45 - 20), new Vector2(cells[4].Transform.LocalPosition.X, cells[4].Transform.LocalPosition.Y));
        Assert.Equal(new Vector2(50, 40), cells[4].Size);
    }
}

public sealed class RectMoveTests : UITestBase
{
    [Fact]
    public void MovingTheTransformOfAUIObjectMovesItsAnchoredPosition()
    {
        // Frames of 0.1 seconds make the one-second tween last ten steps, so five steps land on
        // its midpoint.
        var host = new HeadlessHost(0.1);
        var canvas = UITestScene.Canvas();
        var icon = UITestScene.Rect("icon", canvas.Transform, new Vector2(10, 10), new Vector2(20, 20));
        icon.Transform.TweenLocalMove(new Vector3(50, -30, 0), 1f).SetEase(Ease.Linear);
        host.StepFrames(5);
        // Halfway from (10, 10) to (50, -30). The icon is anchored at the canvas centre, so local
        // and anchored positions coincide.
        Assert.Equal(new Vector2(30, -10), icon.AnchoredPosition);
        host.StepFrames(5);
        Assert.Equal(new Vector2(50, -30), icon.AnchoredPosition);
        // World position is the canvas centre plus the offset: (400 + 50, 300 - 30).
        Assert.Equal(new Vector3(450, 270, 0), icon.Transform.Position);

        // Set once the tween has run its full second, so the move is not competing with it. The
        // target is the canvas centre, hence an anchored position of zero.
        icon.Position = new Vector3(400, 300, 0);
        host.Step();
        Assert.Equal(Vector2.Zero, icon.AnchoredPosition);
        // re-parenting that keeps the world position keeps the rectangle where it is
        var panel = UITestScene.Rect("panel", canvas.Transform, new Vector2(100, 0), new Vector2(100, 100));
        icon.Transform.SetParent(panel.Transform, true);
        host.Step();
        // The panel's centre is 100 to the right of the icon, so the unchanged world position
        // reads as -100 from the new parent.
        Assert.Equal(new Vector2(-100, 0), icon.AnchoredPosition);
        Assert.Equal(new Vector3(400, 300, 0), icon.Transform.Position);
    }
}
