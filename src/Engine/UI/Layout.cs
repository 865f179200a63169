using System.Numerics;

namespace Engine.UI;

/// <summary>A component that sizes or places rectangles in the layout pass (parents before children).</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>Padding in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    [field: Stored]
    public int Left { get; set; }
    [field: Stored]
    public int Right { get; set; }
    [field: Stored]
    public int Top { get; set; }
    [field: Stored]
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group reads for an element, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    [field: Stored]
    public bool IgnoreLayout { get; set { if (field == value) return; field = value; Changed(); } }
    [field: Stored]
    public float MinWidth { get; set { if (field == value) return; field = value; Changed(); } } = -1;
    [field: Stored]
    public float MinHeight { get; set { if (field == value) return; field = value; Changed(); } } = -1;
    [field: Stored]
    public float PreferredWidth { get; set { if (field == value) return; field = value; Changed(); } } = -1;
    [field: Stored]
    public float PreferredHeight { get; set { if (field == value) return; field = value; Changed(); } } = -1;
    [field: Stored]
    public float FlexibleWidth { get; set { if (field == value) return; field = value; Changed(); } } = -1;
    [field: Stored]
    public float FlexibleHeight { get; set { if (field == value) return; field = value; Changed(); } } = -1;

    private void Changed()
    {
        if (IsActiveAndEnabled) UISystem.SetLayoutDirty(RectTransform.Of(SceneObject));
    }

    protected internal override void OnEnable() => UISystem.SetLayoutDirty(RectTransform.Of(SceneObject));

    protected internal override void OnDisable() => UISystem.SetLayoutDirty(RectTransform.Of(SceneObject));
}

/// <summary>Sizes read by layout groups.</summary>
public static class LayoutUtility
{
    private static LayoutElement? ElementOf(RectTransform rt) =>
        rt.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le ? le : null;

    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = ElementOf(rt);
        var v = le is null ? -1 : axis == 0 ? le.MinWidth : le.MinHeight;
        if (v >= 0) return v;
        if (rt.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.GetMin(axis);
        return 0;
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var le = ElementOf(rt);
        var v = le is null ? -1 : axis == 0 ? le.PreferredWidth : le.PreferredHeight;
        if (v >= 0) return Math.Max(v, GetMinSize(rt, axis));
        if (rt.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.GetPreferred(axis);
        if (rt.SceneObject.GetComponent<TextBase>() is { IsActiveAndEnabled: true } t) return axis == 0 ? t.PreferredWidth : t.PreferredHeight;
        if (rt.SceneObject.GetComponent<Image>() is { IsActiveAndEnabled: true, Sprite: { } sp }) return axis == 0 ? sp.Rect.Width : sp.Rect.Height;
        return Math.Max(0, GetMinSize(rt, axis));
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = ElementOf(rt);
        var v = le is null ? -1 : axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
        return v >= 0 ? v : 0;
    }

    public static bool Ignores(RectTransform rt) => ElementOf(rt) is { IgnoreLayout: true };
}

/// <summary>
/// Base of the layout groups: places the active children of its rectangle inside its padding. A group lays out
/// again when its rectangle resizes, its children come, go, reorder or show, their sizes or layout elements change,
/// or one of its settings changes.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    private static int s_Placing;
    private readonly List<RectTransform> m_LayoutChildren = new();

    /// <summary>True while a group is placing its children (their resizes are the group's doing, not news for it).</summary>
    internal static bool IsPlacing => s_Placing > 0;

    [field: Stored]
    public RectOffset Padding { get; set { field = value; SetDirty(); } } = new();

    [field: Stored]
    public TextAnchor ChildAlignment { get; set { if (field == value) return; field = value; SetDirty(); } } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The children laid out: active, with a rectangle, not ignoring the layout (a list the group reuses).</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = m_LayoutChildren;
        list.Clear();
        foreach (var c in Transform.Children)
        {
            if (!c.SceneObject.ActiveSelf || c.SceneObject.IsDestroyed) continue;
            var rt = c.SceneObject.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.Ignores(rt)) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        s_Placing++;
        try { Arrange(); }
        finally { s_Placing--; }
    }

    /// <summary>Places the children (inside <see cref="SetLayout"/>).</summary>
    protected abstract void Arrange();

    public abstract float GetMin(int axis);

    public abstract float GetPreferred(int axis);

    /// <summary>A setting changed: lay out again, and so do the groups that read this one's sizes.</summary>
    protected void SetDirty()
    {
        if (IsActiveAndEnabled) UISystem.SetLayoutDirty(RectTransform);
    }

    /// <summary>Places a child at a position (from the top-left inside this rectangle, y down) with a size.</summary>
    protected void Place(RectTransform child, int axis, float pos, float size)
    {
        // anchor the child to the top-left corner so the offsets read as positions
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        if (axis == 0)
        {
            aMin.X = 0; aMax.X = 0;
            sd.X = size;
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            aMin.Y = 1; aMax.Y = 1;
            sd.Y = size;
            ap.Y = -pos - size * (1 - child.Pivot.Y);
        }
        if (aMin != child.AnchorMin || aMax != child.AnchorMax || ap != child.AnchoredPosition || sd != child.SizeDelta)
            child.Set(aMin, aMax, child.Pivot, ap, sd);
    }

    /// <summary>0 at the start (left, top), 0.5 in the middle, 1 at the end of the axis.</summary>
    protected float Alignment(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    protected float AlignOffset(int axis, float available, float used) => (available - used) * Alignment(axis);

    protected internal override void OnEnable()
    {
        SetLayoutSafe();
        UISystem.MarkGroupsAbove(Transform);
    }

    protected internal override void OnDisable() => UISystem.MarkGroupsAbove(Transform);

    private void SetLayoutSafe()
    {
        try { SetLayout(); }
        catch (Exception e) { Log.Exception(e, $"layout of '{Name}'"); }
    }
}

/// <summary>
/// Places children in a row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>).
/// Along the row, children whose sizes the group controls get their preferred sizes when they fit, sizes between
/// minimum and preferred when they do not, and share the room left over by their flexible sizes (at least 1 each with
/// force-expand). Children the group does not size keep theirs; with force-expand their cells widen and each sits in its
/// cell by the child alignment. Across the row a controlled child takes its preferred size clamped to the room inside the
/// padding (never below its minimum), or all of that room when flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly List<float> m_Sizes = new();
    private readonly List<RectTransform> m_Arranging = new();

    [field: Stored]
    public float Spacing { get; set { if (field == value) return; field = value; SetDirty(); } }

    /// <summary>The group sets the children's sizes along the axis (preferred plus a share of the flexible room).</summary>
    [field: Stored]
    public bool ChildControlWidth { get; set { if (field == value) return; field = value; SetDirty(); } }

    [field: Stored]
    public bool ChildControlHeight { get; set { if (field == value) return; field = value; SetDirty(); } }

    /// <summary>Children grow to use the remaining room.</summary>
    [field: Stored]
    public bool ChildForceExpandWidth { get; set { if (field == value) return; field = value; SetDirty(); } } = true;

    [field: Stored]
    public bool ChildForceExpandHeight { get; set { if (field == value) return; field = value; SetDirty(); } } = true;

    [field: Stored]
    public bool ReverseArrangement { get; set { if (field == value) return; field = value; SetDirty(); } }

    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>A child's minimum, preferred and flexible size along an axis, as this group reads them.</summary>
    private (float min, float preferred, float flexible) Sizes(RectTransform c, int axis)
    {
        float min, pref, flex;
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = Math.Max(min, LayoutUtility.GetPreferredSize(c, axis));
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            min = pref = axis == 0 ? c.Size.X : c.Size.Y;
            flex = 0;
        }
        if (Expands(axis)) flex = Math.Max(flex, 1);
        return (min, pref, flex);
    }

    public override float GetMin(int axis) => Total(axis, preferred: false);

    public override float GetPreferred(int axis) => Total(axis, preferred: true);

    private float Total(int axis, bool preferred)
    {
        var kids = LayoutChildren();
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var sum = 0f;
        var max = 0f;
        foreach (var k in kids)
        {
            var (min, pref, _) = Sizes(k, axis);
            var v = preferred ? pref : min;
            sum += v;
            max = Math.Max(max, v);
        }
        if (axis == MainAxis) return pad + sum + Spacing * Math.Max(0, kids.Count - 1);
        return pad + max;
    }

    protected override void Arrange()
    {
        // a copy: a resize callback of a child may ask this group for its sizes while it places them
        var kids = m_Arranging;
        kids.Clear();
        kids.AddRange(LayoutChildren());
        if (ReverseArrangement) kids.Reverse();
        var size = RectTransform.Size;
        ArrangeMainAxis(kids, MainAxis, size);
        ArrangeCrossAxis(kids, 1 - MainAxis, size);
    }

    private void ArrangeMainAxis(List<RectTransform> kids, int axis, Vector2 size)
    {
        var control = Controls(axis);
        float start = axis == 0 ? Padding.Left : Padding.Top;
        var inner = (axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        var gaps = Spacing * Math.Max(0, kids.Count - 1);
        float totalMin = gaps, totalPref = gaps, totalFlex = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var (min, pref, flex) = Sizes(kids[i], axis);
            totalMin += min;
            totalPref += pref;
            totalFlex += flex;
        }
        // short of room: every size moves from preferred towards minimum by the same fraction
        var t = inner >= totalPref || totalPref <= totalMin ? 1f : Math.Clamp((inner - totalMin) / (totalPref - totalMin), 0f, 1f);
        var spare = Math.Max(0f, inner - totalPref);
        var cells = m_Sizes;
        cells.Clear();
        var used = gaps;
        for (var i = 0; i < kids.Count; i++)
        {
            var (min, pref, flex) = Sizes(kids[i], axis);
            var cell = min + (pref - min) * t + (totalFlex > 0 ? spare * flex / totalFlex : 0f);
            cells.Add(cell);
            used += cell;
        }
        var pos = start;
        if (used < inner) pos += AlignOffset(axis, inner, used);
        var align = Alignment(axis);
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (control) Place(k, axis, pos, cells[i]);
            else
            {
                var own = axis == 0 ? k.Size.X : k.Size.Y;
                Place(k, axis, pos + (cells[i] - own) * align, own);
            }
            pos += cells[i] + Spacing;
        }
    }

    private void ArrangeCrossAxis(List<RectTransform> kids, int axis, Vector2 size)
    {
        var control = Controls(axis);
        float start = axis == 0 ? Padding.Left : Padding.Top;
        var inner = axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var (min, pref, flex) = Sizes(k, axis);
            var s = control ? Math.Max(min, flex > 0 ? inner : Math.Min(pref, inner)) : pref;
            Place(k, axis, start + AlignOffset(axis, inner, s), s);
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places children in a grid of equal cells, filling along <see cref="StartAxis"/> from <see cref="StartCorner"/>.
/// The grid is as many columns and rows as the children fill (no more than the constraint or, when flexible, than fit
/// in the rectangle); that block sits inside the padding by the child alignment, and the start corner is a corner of
/// the block. Children beyond a flexible block's rows run on past it.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> m_Arranging = new();

    [field: Stored]
    public Vector2 CellSize { get; set { if (field == value) return; field = value; SetDirty(); } } = new(100, 100);

    [field: Stored]
    public Vector2 Spacing { get; set { if (field == value) return; field = value; SetDirty(); } }

    [field: Stored]
    public GridCorner StartCorner { get; set { if (field == value) return; field = value; SetDirty(); } } = GridCorner.UpperLeft;

    [field: Stored]
    public GridAxis StartAxis { get; set { if (field == value) return; field = value; SetDirty(); } } = GridAxis.Horizontal;

    [field: Stored]
    public GridConstraint Constraint { get; set { if (field == value) return; field = value; SetDirty(); } } = GridConstraint.Flexible;

    [field: Stored]
    public int ConstraintCount { get; set { if (field == value) return; field = value; SetDirty(); } } = 2;

    private static int CeilDiv(int a, int b) => (a + b - 1) / b;

    /// <summary>Cells that fit along an axis of the rectangle (at least one).</summary>
    private int Fit(int axis, Vector2 size)
    {
        var inner = axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var gap = axis == 0 ? Spacing.X : Spacing.Y;
        if (cell + gap <= 0) return 1;
        return Math.Max(1, (int)MathF.Floor((inner + gap + 0.001f) / (cell + gap)));
    }

    /// <summary>
    /// For <paramref name="n"/> children: cells along the start axis before the next line, and the columns and rows of
    /// the block that is aligned and whose corner the filling starts from.
    /// </summary>
    private (int perLine, int cols, int rows) Counts(int n, Vector2 size)
    {
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                rows = Math.Max(1, CeilDiv(n, cols));
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = Math.Max(1, CeilDiv(n, rows));
                break;
            default:
                cols = Fit(0, size);
                rows = Fit(1, size);
                break;
        }
        if (StartAxis == GridAxis.Horizontal)
        {
            var perLine = cols;
            return (perLine, Math.Clamp(cols, 1, Math.Max(1, n)), Math.Clamp(rows, 1, Math.Max(1, CeilDiv(n, perLine))));
        }
        else
        {
            var perLine = rows;
            return (perLine, Math.Clamp(cols, 1, Math.Max(1, CeilDiv(n, perLine))), Math.Clamp(rows, 1, Math.Max(1, n)));
        }
    }

    public override float GetMin(int axis) => GetPreferred(axis);

    /// <summary>The size of the cells the children fill, plus the padding.</summary>
    public override float GetPreferred(int axis)
    {
        var n = LayoutChildren().Count;
        var cols = 0;
        var rows = 0;
        if (n > 0)
        {
            var (perLine, _, _) = Counts(n, RectTransform.Size);
            if (StartAxis == GridAxis.Horizontal) { cols = Math.Min(perLine, n); rows = CeilDiv(n, perLine); }
            else { rows = Math.Min(perLine, n); cols = CeilDiv(n, perLine); }
        }
        return axis == 0
            ? Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    protected override void Arrange()
    {
        var kids = m_Arranging;
        kids.Clear();
        kids.AddRange(LayoutChildren());
        if (kids.Count == 0) return;
        var size = RectTransform.Size;
        var (perLine, cols, rows) = Counts(kids.Count, size);
        var blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var ox = Padding.Left + AlignOffset(0, size.X - Padding.Horizontal, blockW);
        var oy = Padding.Top + AlignOffset(1, size.Y - Padding.Vertical, blockH);
        for (var i = 0; i < kids.Count; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal) { col = i % perLine; row = i / perLine; }
            else { row = i % perLine; col = i / perLine; }
            if (StartCorner is GridCorner.UpperRight or GridCorner.LowerRight) col = cols - 1 - col;
            if (StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight) row = rows - 1 - row;
            Place(kids[i], 0, ox + col * (CellSize.X + Spacing.X), CellSize.X);
            Place(kids[i], 1, oy + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content's preferred (or minimum) size (scroll content).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    [field: Stored]
    public FitMode HorizontalFit { get; set { if (field == value) return; field = value; if (IsActiveAndEnabled) UISystem.MarkControllers(SceneObject); } }

    [field: Stored]
    public FitMode VerticalFit { get; set { if (field == value) return; field = value; if (IsActiveAndEnabled) UISystem.MarkControllers(SceneObject); } }

    protected internal override void OnEnable() => UISystem.MarkControllers(SceneObject);

    public void SetLayout()
    {
        var rt = RectTransform.Of(SceneObject);
        for (var axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? HorizontalFit : VerticalFit;
            if (mode == FitMode.Unconstrained) continue;
            var s = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
            var cur = axis == 0 ? rt.Size.X : rt.Size.Y;
            if (MathF.Abs(cur - s) > 0.001f) rt.SetSizeWithCurrentAnchors(axis, s);
        }
    }
}

/// <summary>Immediate re-layout of a subtree (after adding or removing children in code).</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        Rebuild(root.Transform);
    }

    private static void Rebuild(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        // size fitters depend on the children: lay the children out first, then this object, then again the children
        foreach (var child in t.Children) Rebuild(child);
        foreach (var c in t.SceneObject.Components)
            if (c is ILayoutController lc && c.IsActiveAndEnabled) lc.SetLayout();
        foreach (var child in t.Children)
            foreach (var c in child.SceneObject.Components)
                if (c is ILayoutController lc && c.IsActiveAndEnabled) lc.SetLayout();
    }

    public static void MarkLayoutForRebuild(RectTransform root) => ForceRebuildLayoutImmediate(root);
}
