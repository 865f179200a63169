/*
 * Checks row, column and grid layout groups by building small scenes under a canvas, stepping a
 * headless host one frame, and comparing where the children landed with positions worked out
 * separately. The random tests take a seed and run 60 rounds each, deriving the expected sizes or
 * cells by plain arithmetic; the others pin single cases with numbers known by hand. Results are
 * read through one helper that gives a child's left and top edges from its parent's corner.
 * Settings and children must be in place before the step, because the rectangles are read straight
 * after it.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Layout groups over random settings against small answers worked out another way, plus the cases that went wrong.</summary>
public sealed class LayoutGroupTests : UITestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every seed and every fact
    /// starts with its own host.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    /// <summary>A child's rectangle inside its parent's: left and top edges measured from the parent's top-left corner, y down.</summary>
    private static (float left, float top, float width, float height) Placed(RectTransform child)
    {
        // The child's position is taken relative to the same origin as the parent's Rect, so
        // subtracting XMin moves that origin to the left edge. ParentRect must exist: only
        // children of another RectTransform may be passed.
        var parent = child.ParentRect!.Rect;
        var size = child.Size;
        var lp = child.Transform.LocalPosition;
        // A child 40 wide with a centred pivot at local x -30, in a parent whose XMin is -150,
        // gets -30 - 20 + 150 = 100.
        var left = lp.X - child.Pivot.X * size.X - parent.XMin;
        // The top edge lies (1 - pivot) of the height above the pivot; taking it from YMax flips
        // the axis, so larger results lie further down.
        var top = parent.YMax - (lp.Y + (1 - child.Pivot.Y) * size.Y);
        return (left, top, size.X, size.Y);
    }

    /// <summary>
    /// One child's sizes on a single axis, after the group's control and expand settings have been
    /// applied. Own is the size it was created with, which an uncontrolled child keeps.
    /// </summary>
    private sealed record Child(float Min, float Preferred, float Flexible, float Own);

    /// <summary>
    /// Sizes along a row, the slow way: everything preferred when it fits (spare room shared by flexible sizes),
    /// everything minimum when even that does not fit, and in between the one common fraction from preferred towards
    /// minimum that fills the row exactly, found by halving.
    /// </summary>
    private static float[] RowSizes(Child[] kids, float inner, float gaps)
    {
        // The gaps go into both sums so they compare directly with the inner length: spacing never
        // shrinks, only the children do.
        var sumMin = kids.Sum(k => k.Min) + gaps;
        var sumPref = kids.Sum(k => k.Preferred) + gaps;
        var sumFlex = kids.Sum(k => k.Flexible);
        // Without any flexible child the spare room stays unused, which also avoids dividing by
        // zero; the caller then aligns the row inside that room.
        if (sumPref <= inner)
            return kids.Select(k => k.Preferred + (sumFlex > 0 ? (inner - sumPref) * k.Flexible / sumFlex : 0)).ToArray();
        if (sumMin >= inner) return kids.Select(k => k.Min).ToArray();
        // From here the minimum total is below the room and the preferred total above it, so the
        // total crosses the room at some fraction between 0 and 1. Seven children of minimum 20
        // and preferred 85, with 302 of room and gaps of 30, settle at 132 / 455, about 0.29,
        // which makes each about 38.86 wide.
        float lo = 0, hi = 1;
        for (var i = 0; i < 60; i++)
        {
            var mid = (lo + hi) / 2;
            var total = kids.Sum(k => k.Min + (k.Preferred - k.Min) * mid) + gaps;
            // The low end moves only to fractions whose total fits, so the sizes built from it at
            // the end do not overflow the room.
            if (total > inner) hi = mid; else lo = mid;
        }
        return kids.Select(k => k.Min + (k.Preferred - k.Min) * lo).ToArray();
    }

    /// <summary>
    /// Each round builds one group with random settings, lets a frame lay it out and checks the two
    /// axes separately: along the group against RowSizes, across it child by child.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds.Range), 1, 6, MemberType = typeof(Seeds))]
    public void RowsAndColumnsMatchTheSlowAnswer(int seed)
    {
        // The seed fixes the whole sequence of draws, so the seed and round in a failure message
        // are enough to find the case again. Adding or moving a draw changes everything that
        // follows it.
        var rng = new Random(seed);
        var canvas = UITestScene.Canvas();
        for (var round = 0; round < 60; round++)
        {
            var vertical = rng.Next(2) == 0;
            // Index into a Vector2 of the axis the children line up on: 0 is x, 1 is y.
            var main = vertical ? 1 : 0;
            // The main length runs from 40 to 699 while up to eight children prefer at most 158
            // each, so rounds can meet overflow, shrinking and spare room.
            var groupSize = vertical ? new Vector2(rng.Next(30, 300), rng.Next(40, 700)) : new Vector2(rng.Next(40, 700), rng.Next(30, 300));
            var rt = UITestScene.Rect("group", canvas.Transform, Vector2.Zero, groupSize);
            HorizontalOrVerticalLayoutGroup g = vertical ? rt.SceneObject.AddComponent<VerticalLayoutGroup>() : rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
            g.Padding = new RectOffset(rng.Next(0, 20), rng.Next(0, 20), rng.Next(0, 20), rng.Next(0, 20));
            g.Spacing = rng.Next(0, 15);
            g.ChildControlWidth = rng.Next(2) == 0;
            g.ChildControlHeight = rng.Next(2) == 0;
            g.ChildForceExpandWidth = rng.Next(2) == 0;
            g.ChildForceExpandHeight = rng.Next(2) == 0;
            g.ChildAlignment = (TextAnchor)rng.Next(9);
            g.ReverseArrangement = rng.Next(4) == 0;
            var n = rng.Next(1, 9);
            var kids = new List<RectTransform>();
            var owns = new List<Vector2>();
            for (var i = 0; i < n; i++)
            {
                var own = new Vector2(rng.Next(5, 120), rng.Next(5, 120));
                var c = UITestScene.Rect("c" + i, rt.Transform, Vector2.Zero, own, pivot: new Vector2(rng.Next(3) * 0.5f, rng.Next(3) * 0.5f));
                var le = c.SceneObject.AddComponent<LayoutElement>();
                var min = new Vector2(rng.Next(0, 60), rng.Next(0, 60));
                // Built on top of the minimum, so the preferred size is never the smaller one;
                // RowSizes relies on that when it moves between the two.
                var pref = min + new Vector2(rng.Next(0, 100), rng.Next(0, 100));
                var flex = new Vector2(rng.Next(3) == 0 ? rng.Next(1, 4) * 0.5f : 0, rng.Next(3) == 0 ? rng.Next(1, 4) * 0.5f : 0);
                (le.MinWidth, le.MinHeight, le.PreferredWidth, le.PreferredHeight, le.FlexibleWidth, le.FlexibleHeight) = (min.X, min.Y, pref.X, pref.Y, flex.X, flex.Y);
                kids.Add(c);
                // Kept aside because a group that controls an axis overwrites the child's size
                // there, so the starting size can't be read back after the step.
                owns.Add(own);
            }
            m_Host.Step();

            // Reversal changes which child comes first, while kids and owns stay in creation
            // order. That is why own sizes are looked up below through the child's index in kids.
            var order = g.ReverseArrangement ? Enumerable.Reverse(kids).ToList() : kids;
            for (var axis = 0; axis < 2; axis++)
            {
                var control = axis == 0 ? g.ChildControlWidth : g.ChildControlHeight;
                var expand = axis == 0 ? g.ChildForceExpandWidth : g.ChildForceExpandHeight;
                var pad = axis == 0 ? g.Padding.Left : g.Padding.Top;
                var inner = groupSize[axis] - (axis == 0 ? g.Padding.Horizontal : g.Padding.Vertical);
                // The anchor's value holds the column in its remainder by 3 and the row in its
                // quotient, and halving turns either into a share of 0, 0.5 or 1. Value 5 gives 1
                // across and 0.5 down: middle right.
                var align = (axis == 0 ? (int)g.ChildAlignment % 3 : (int)g.ChildAlignment / 3) * 0.5f;
                var children = order.Select(k =>
                {
                    var le = k.GetComponent<LayoutElement>()!;
                    var own = owns[kids.IndexOf(k)][axis];
                    float min = axis == 0 ? le.MinWidth : le.MinHeight, pref = axis == 0 ? le.PreferredWidth : le.PreferredHeight, flex = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
                    // An uncontrolled child can't be resized, so its own size stands as both
                    // minimum and preferred, and its LayoutElement's flexible size is dropped.
                    if (!control) { min = pref = own; flex = 0; }
                    // This must follow the control step, which zeroes the flexible size: an
                    // expanded group widens the cells of uncontrolled children too.
                    if (expand) flex = Math.Max(flex, 1);
                    return new Child(min, pref, flex, own);
                }).ToArray();
                var what = $"seed {seed} round {round} {(vertical ? "column" : "row")} axis {axis} control {control} expand {expand}";
                if (axis == main)
                {
                    // There is at least one child, so the number of gaps is never negative.
                    var gaps = g.Spacing * (n - 1);
                    var cells = RowSizes(children, inner, gaps);
                    var used = cells.Sum() + gaps;
                    // Alignment moves the row only when room is left over. A row that fills or
                    // overflows the room starts at the padding, whatever the alignment.
                    var pos = pad + (used < inner ? (inner - used) * align : 0);
                    for (var i = 0; i < n; i++)
                    {
                        var placed = Placed(order[i]);
                        var size = control ? cells[i] : children[i].Own;
                        // A controlled child fills its cell; an uncontrolled one keeps its size
                        // and is aligned inside the cell, which is never smaller than the child
                        // because its own size was the minimum.
                        var start = control ? pos : pos + (cells[i] - size) * align;
                        Assert.True(MathF.Abs((axis == 0 ? placed.width : placed.height) - size) < 0.02f, $"{what}: child {i} size {(axis == 0 ? placed.width : placed.height)}, expected {size}");
                        Assert.True(MathF.Abs((axis == 0 ? placed.left : placed.top) - start) < 0.02f, $"{what}: child {i} at {(axis == 0 ? placed.left : placed.top)}, expected {start}");
                        // Advance by the cell and not by the child's size, since an uncontrolled
                        // child may be narrower than its cell.
                        pos += cells[i] + g.Spacing;
                    }
                }
                else
                {
                    for (var i = 0; i < n; i++)
                    {
                        // Across the group the children don't share room, so each one is worked
                        // out alone from the full inner length.
                        var c = children[i];
                        // across the row: preferred, but no more than the room inside the padding (all of it when flexible), never below the minimum
                        var size = !control ? c.Own : c.Flexible > 0 ? Math.Max(c.Min, inner) : Math.Max(c.Min, Math.Min(c.Preferred, inner));
                        var placed = Placed(order[i]);
                        Assert.True(MathF.Abs((axis == 0 ? placed.width : placed.height) - size) < 0.02f, $"{what}: child {i} size {(axis == 0 ? placed.width : placed.height)}, expected {size}");
                        // Unlike along the row, the leftover may be negative here, and an
                        // oversized child then sticks out by its alignment. With 50 of room, a
                        // size of 80 and a share of 0.5, it starts 15 before the padding.
                        Assert.True(MathF.Abs((axis == 0 ? placed.left : placed.top) - (pad + (inner - size) * align)) < 0.02f, $"{what}: child {i} misplaced");
                    }
                }
            }
            // Removed at once, so the groups of earlier rounds don't pile up on the canvas that
            // all rounds share.
            EngineRuntime.DestroyImmediate(rt.SceneObject);
        }
    }

    /// <summary>
    /// Pins the shrinking branch, where the room lies between the minimum total (7 x 20 + 30 = 170)
    /// and the preferred one.
    /// </summary>
    [Fact]
    public void ARowTooSmallForItsChildrenShrinksThemTowardsTheirMinimum()
    {
        var canvas = UITestScene.Canvas();
        var row = UITestScene.Rect("row", canvas.Transform, Vector2.Zero, new Vector2(312, 60));
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.Spacing = 5;
        g.Padding = new RectOffset(5, 5, 5, 5);
        var kids = Enumerable.Range(0, 7).Select(i =>
        {
            var c = UITestScene.Rect("tab" + i, row.Transform, Vector2.Zero, Vector2.Zero);
            var le = c.SceneObject.AddComponent<LayoutElement>();
            le.MinWidth = 20;
            le.PreferredWidth = 85;
            le.PreferredHeight = 80;
            return c;
        }).ToList();
        m_Host.Step();
        // 7 x 85 + 6 x 5 = 625 wanted, 302 inside the padding: each tab gets (302 - 30) / 7
        Assert.All(kids, k => Assert.Equal(272f / 7, k.Size.X, 3));
        // The last tab must end exactly at the right padding, which shows that the shrunken tabs
        // and their gaps fill the room with nothing left over.
        Assert.Equal(312f - 5f, Placed(kids[6]).left + Placed(kids[6]).width, 3);
        // across: the preferred 80 is clamped to the 50 inside the padding
        Assert.All(kids, k => Assert.Equal(50f, k.Size.Y, 3));
    }

    /// <summary>
    /// Pins the case where cells grow but children don't: expansion shares out the spare room while
    /// width control is off.
    /// </summary>
    [Fact]
    public void FixedSizeChildrenSitInTheirWidenedCellsByTheAlignment()
    {
        var canvas = UITestScene.Canvas();
        var row = UITestScene.Rect("row", canvas.Transform, Vector2.Zero, new Vector2(300, 50));
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = false;
        g.ChildForceExpandWidth = true;
        g.ChildAlignment = TextAnchor.MiddleRight;
        var a = UITestScene.Rect("a", row.Transform, Vector2.Zero, new Vector2(40, 20));
        var b = UITestScene.Rect("b", row.Transform, Vector2.Zero, new Vector2(60, 20));
        m_Host.Step();
        // 200 spare shared between the two: cells of 140 and 160, each child at the right of its own
        Assert.Equal(100f, Placed(a).left, 3);
        // The second cell starts at 140, and a child of 60 aligned right in a cell of 160 has 100
        // in front of it.
        Assert.Equal(140f + 100f, Placed(b).left, 3);
        // The middle alignment splits the height left over, 50 - 20 = 30, into halves.
        Assert.Equal(15f, Placed(a).top, 3);
    }

    // ---- grids ----

    [Theory]
    [MemberData(nameof(Seeds.Range), 1, 6, MemberType = typeof(Seeds))]
    public void GridsFillFromTheirStartCornerInsideTheBlockOfFilledCells(int seed)
    {
        var rng = new Random(seed);
        var canvas = UITestScene.Canvas();
        for (var round = 0; round < 60; round++)
        {
            var size = new Vector2(rng.Next(80, 700), rng.Next(80, 560));
            var rt = UITestScene.Rect("grid", canvas.Transform, Vector2.Zero, size);
            var g = rt.SceneObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(rng.Next(20, 90), rng.Next(20, 90));
            g.Spacing = new Vector2(rng.Next(0, 10), rng.Next(0, 10));
            g.Padding = new RectOffset(rng.Next(0, 15), rng.Next(0, 15), rng.Next(0, 15), rng.Next(0, 15));
            g.StartCorner = (GridCorner)rng.Next(4);
            g.StartAxis = (GridAxis)rng.Next(2);
            g.Constraint = (GridConstraint)rng.Next(3);
            g.ConstraintCount = rng.Next(1, 6);
            g.ChildAlignment = (TextAnchor)rng.Next(9);
            var n = rng.Next(1, 20);
            // The starting size of 7 lies below the smallest cell size drawn, 20, so a child the
            // grid failed to resize can't pass the size check.
            var kids = Enumerable.Range(0, n).Select(i => UITestScene.Rect("c" + i, rt.Transform, Vector2.Zero, new Vector2(7, 7))).ToList();
            m_Host.Step();
            var what = $"seed {seed} round {round}: {n} in {g.Constraint} {g.ConstraintCount} from {g.StartCorner} along {g.StartAxis}, aligned {g.ChildAlignment}";

            var stepX = g.CellSize.X + g.Spacing.X;
            var stepY = g.CellSize.Y + g.Spacing.Y;
            var placed = kids.Select(Placed).ToList();
            Assert.All(placed, p => Assert.True(MathF.Abs(p.width - g.CellSize.X) < 0.01f && MathF.Abs(p.height - g.CellSize.Y) < 0.01f, what));
            // The leftmost and topmost edges of the children serve as the origin of the lattice,
            // so cells can be compared before the position of the whole block is.
            var left = placed.Min(p => p.left);
            var top = placed.Min(p => p.top);
            var cells = placed.Select(p => ((int)MathF.Round((p.left - left) / stepX), (int)MathF.Round((p.top - top) / stepY))).ToList();
            for (var i = 0; i < n; i++)
            {
                // Rounding to the nearest cell would hide a child that sits between two, so its
                // distance from the exact lattice point is checked as well.
                Assert.True(MathF.Abs(placed[i].left - left - cells[i].Item1 * stepX) < 0.01f, $"{what}: child {i} off the lattice");
                Assert.True(MathF.Abs(placed[i].top - top - cells[i].Item2 * stepY) < 0.01f, $"{what}: child {i} off the lattice");
            }
            // No two children may share a cell.
            Assert.Equal(n, cells.Distinct().Count());

            // lines along the start axis, as long as the constraint (or what fits) allows
            var horizontal = g.StartAxis == GridAxis.Horizontal;
            // k cells need k * cell + (k - 1) * gap, so adding one gap to the room allows a plain
            // division: 200 of room with cells of 60 and gaps of 10 gives 210 / 70 = 3. The small
            // addition keeps float error from losing an exact fit, and one cell is always allowed.
            int Fit(float inner, float cell, float gap) => Math.Max(1, (int)MathF.Floor((inner + gap + 0.001f) / (cell + gap)));
            var fitX = Fit(size.X - g.Padding.Horizontal, g.CellSize.X, g.Spacing.X);
            var fitY = Fit(size.Y - g.Padding.Vertical, g.CellSize.Y, g.Spacing.Y);
            // When the fixed count runs across the lines instead of along them, the line length is
            // the child count divided by it, rounded up. Seven children in three columns filled
            // downwards give (7 + 2) / 3 = 3 per column.
            var perLine = (g.Constraint, horizontal) switch
            {
                (GridConstraint.FixedColumnCount, true) => g.ConstraintCount,
                (GridConstraint.FixedColumnCount, false) => (n + g.ConstraintCount - 1) / g.ConstraintCount,
                (GridConstraint.FixedRowCount, true) => (n + g.ConstraintCount - 1) / g.ConstraintCount,
                (GridConstraint.FixedRowCount, false) => g.ConstraintCount,
                (_, true) => fitX,
                _ => fitY,
            };
            // the block: the cells the lines fill; a flexible grid's block holds no more lines than fit
            var lines = (n + perLine - 1) / perLine;
            if (g.Constraint == GridConstraint.Flexible) lines = Math.Min(lines, horizontal ? fitY : fitX);
            // With fewer children than a line can hold, the block is only as long as the children.
            // Mirroring below starts from this shortened block, not from the full constraint.
            var cols = horizontal ? Math.Min(perLine, n) : lines;
            var rows = horizontal ? lines : Math.Min(perLine, n);
            var fromRight = g.StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
            var fromBottom = g.StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
            var expected = new List<(int, int)>();
            for (var i = 0; i < n; i++)
            {
                // from the start corner of the block: along the line, then the next line (lines past a full block run on)
                var along = i % perLine;
                var line = i / perLine;
                var col = horizontal ? along : line;
                var row = horizontal ? line : along;
                // Mirroring counts back from the far edge of the block: in three columns, column 0
                // becomes 2.
                if (fromRight) col = cols - 1 - col;
                if (fromBottom) row = rows - 1 - row;
                expected.Add((col, row));
            }
            // Lines past a full flexible block go negative once mirrored: with four rows that fit,
            // the fifth line from the bottom gets row 4 - 1 - 4 = -1. Subtracting the minimum
            // brings the expected cells to the same zero origin as the measured ones.
            var minCol = expected.Min(c => c.Item1);
            var minRow = expected.Min(c => c.Item2);
            for (var i = 0; i < n; i++)
                Assert.True(cells[i] == (expected[i].Item1 - minCol, expected[i].Item2 - minRow), $"{what}: child {i} in cell {cells[i]}, expected {(expected[i].Item1 - minCol, expected[i].Item2 - minRow)}");
            // From here on these hold the extent actually filled, including lines that ran past
            // the block, and no longer the planned block.
            cols = cells.Max(c => c.Item1) + 1;
            rows = cells.Max(c => c.Item2) + 1;

            // the block of filled cells sits inside the padding by the alignment whenever it fits there
            var blockW = cols * g.CellSize.X + (cols - 1) * g.Spacing.X;
            var blockH = rows * g.CellSize.Y + (rows - 1) * g.Spacing.Y;
            var innerW = size.X - g.Padding.Horizontal;
            var innerH = size.Y - g.Padding.Vertical;
            // Both directions must fit before either is checked, since overflow in one leaves the
            // filled cells different from the block that was aligned.
            if (blockW <= innerW + 0.01f && blockH <= innerH + 0.01f)
            {
                Assert.True(MathF.Abs(left - g.Padding.Left - (innerW - blockW) * ((int)g.ChildAlignment % 3) * 0.5f) < 0.01f, $"{what}: block at x {left}");
                Assert.True(MathF.Abs(top - g.Padding.Top - (innerH - blockH) * ((int)g.ChildAlignment / 3) * 0.5f) < 0.01f, $"{what}: block at y {top}");
            }
            // a flexible grid never pushes its first child out of its rectangle
            if (g.Constraint == GridConstraint.Flexible && g.CellSize.X <= innerW && g.CellSize.Y <= innerH)
            {
                // Checked only when a single cell fits inside the padding; otherwise no position
                // could satisfy both edges.
                Assert.True(placed[0].left >= g.Padding.Left - 0.01f && placed[0].left + g.CellSize.X <= size.X - g.Padding.Right + 0.01f, $"{what}: first child at x {placed[0].left}");
                Assert.True(placed[0].top >= g.Padding.Top - 0.01f && placed[0].top + g.CellSize.Y <= size.Y - g.Padding.Bottom + 0.01f, $"{what}: first child at y {placed[0].top}");
            }
            EngineRuntime.DestroyImmediate(rt.SceneObject);
        }
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible as the method.
    /// </summary>
    public enum GridCase { TwoInFourRowsFromLowerLeft, OneInThreeColumnsFromUpperRight, OneRowFlexibleMiddleRight }

    /// <summary>Expected: for each listed child, its index, left and top (cells of 100 from the grid's top-left corner).</summary>
    [Theory]
    [InlineData(GridCase.TwoInFourRowsFromLowerLeft, 2, new[] { 0f, 0f, 100f, 1f, 0f, 0f })]
    [InlineData(GridCase.OneInThreeColumnsFromUpperRight, 1, new[] { 0f, 0f, 0f })]
    [InlineData(GridCase.OneRowFlexibleMiddleRight, 7, new[] { 0f, 0f, 0f, 4f, 400f, 0f, 5f, 0f, 100f })]
    public void PartlyFilledGridsPlaceTheirChildrenInsideTheirBlock(GridCase which, int count, float[] expected)
    {
        var canvas = UITestScene.Canvas();
        // The flexible case gets room for exactly one row of five cells, so the sixth child has to
        // start a second row below the rectangle.
        var rt = UITestScene.Rect("grid", canvas.Transform, Vector2.Zero, which == GridCase.OneRowFlexibleMiddleRight ? new Vector2(500, 100) : new Vector2(400, 400));
        var g = rt.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        switch (which)
        {
            // Two children make a block two rows high, not four, so the first one sits at 100 from
            // the top and the second at 0.
            case GridCase.TwoInFourRowsFromLowerLeft:
                g.Constraint = GridConstraint.FixedRowCount;
                g.ConstraintCount = 4;
                g.StartCorner = GridCorner.LowerLeft;
                break;
            // A single child makes a block one column wide, so starting from the right still
            // leaves it at 0 and not at 200.
            case GridCase.OneInThreeColumnsFromUpperRight:
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = 3;
                g.StartCorner = GridCorner.UpperRight;
                g.StartAxis = GridAxis.Vertical;
                break;
            // Only one line fits, so the block counts one row and middle alignment doesn't lift it
            // to make room for the second. Child 4 ends the first row at 400 and child 5 lands at
            // (0, 100).
            default:
                g.ChildAlignment = TextAnchor.MiddleRight;
                break;
        }
        var kids = Enumerable.Range(0, count).Select(i => UITestScene.Rect("c" + i, rt.Transform, Vector2.Zero, Vector2.Zero)).ToList();
        m_Host.Step();
        // The expected values are read in threes: child index, left, top. Children not listed are
        // not checked.
        for (var i = 0; i < expected.Length; i += 3)
        {
            var p = Placed(kids[(int)expected[i]]);
            Assert.Equal((expected[i + 1], expected[i + 2]), (MathF.Round(p.left, 3), MathF.Round(p.top, 3)));
        }
    }
}
