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
    public bool IgnoreLayout { get; set; }
    [field: Stored]
    public float MinWidth { get; set; } = -1;
    [field: Stored]
    public float MinHeight { get; set; } = -1;
    [field: Stored]
    public float PreferredWidth { get; set; } = -1;
    [field: Stored]
    public float PreferredHeight { get; set; } = -1;
    [field: Stored]
    public float FlexibleWidth { get; set; } = -1;
    [field: Stored]
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Sizes read by layout groups.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        var v = le is null ? -1 : axis == 0 ? le.MinWidth : le.MinHeight;
        if (v >= 0) return v;
        if (rt.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.GetMin(axis);
        return 0;
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        var v = le is null ? -1 : axis == 0 ? le.PreferredWidth : le.PreferredHeight;
        if (v >= 0) return Math.Max(v, GetMinSize(rt, axis));
        if (rt.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) return g.GetPreferred(axis);
        if (rt.SceneObject.GetComponent<TextBase>() is { IsActiveAndEnabled: true } t) return axis == 0 ? t.PreferredWidth : t.PreferredHeight;
        if (rt.SceneObject.GetComponent<Image>() is { IsActiveAndEnabled: true, Sprite: { } sp }) return axis == 0 ? sp.Rect.Width : sp.Rect.Height;
        return Math.Max(0, GetMinSize(rt, axis));
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        var v = le is null ? -1 : axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
        return v >= 0 ? v : 0;
    }

    public static bool Ignores(RectTransform rt) =>
        rt.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };
}

/// <summary>Base of the layout groups: places the active children of its rectangle inside its padding.</summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    [field: Stored]
    public RectOffset Padding { get; set; } = new();

    [field: Stored]
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
        {
            if (!c.SceneObject.ActiveSelf) continue;
            var rt = c.SceneObject.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.Ignores(rt)) continue;
            list.Add(rt);
        }
        return list;
    }

    public abstract void SetLayout();

    public abstract float GetMin(int axis);

    public abstract float GetPreferred(int axis);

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

    protected float AlignOffset(int axis, float available, float used)
    {
        var f = axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;
        return (available - used) * f;
    }

    protected internal override void OnEnable() => SetLayoutSafe();

    private void SetLayoutSafe()
    {
        try { SetLayout(); }
        catch (Exception e) { Log.Exception(e, $"layout of '{Name}'"); }
    }
}

/// <summary>Places children in a row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [field: Stored]
    public float Spacing { get; set; }

    /// <summary>The group sets the children's sizes along the axis (preferred plus a share of the flexible room).</summary>
    [field: Stored]
    public bool ChildControlWidth { get; set; }

    [field: Stored]
    public bool ChildControlHeight { get; set; }

    /// <summary>Children grow to use the remaining room.</summary>
    [field: Stored]
    public bool ChildForceExpandWidth { get; set; } = true;

    [field: Stored]
    public bool ChildForceExpandHeight { get; set; } = true;

    [field: Stored]
    public bool ReverseArrangement { get; set; }

    protected abstract int MainAxis { get; }

    private float ChildSize(RectTransform c, int axis, bool control) =>
        control ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Size.X : c.Size.Y);

    public override float GetMin(int axis) => GetPreferred(axis);

    public override float GetPreferred(int axis)
    {
        var kids = LayoutChildren();
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (kids.Count == 0) return pad;
        if (axis == MainAxis) return pad + kids.Sum(k => ChildSize(k, axis, control)) + Spacing * (kids.Count - 1);
        return pad + kids.Max(k => ChildSize(k, axis, control));
    }

    public override void SetLayout()
    {
        var kids = LayoutChildren();
        if (ReverseArrangement) kids.Reverse();
        var size = RectTransform.Size;
        for (var axis = 0; axis < 2; axis++)
        {
            var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
            var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
            float start = axis == 0 ? Padding.Left : Padding.Top;
            float inner = axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
            if (axis == MainAxis)
            {
                var sizes = kids.Select(k => ChildSize(k, axis, control)).ToArray();
                var used = sizes.Sum() + Spacing * Math.Max(0, kids.Count - 1);
                var spare = inner - used;
                var flex = kids.Select(k => LayoutUtility.GetFlexibleSize(k, axis)).ToArray();
                if (expand) for (var i = 0; i < flex.Length; i++) flex[i] = Math.Max(flex[i], 1);
                var flexSum = flex.Sum();
                var pos = start;
                if (spare > 0 && flexSum > 0 && control)
                {
                    for (var i = 0; i < sizes.Length; i++) sizes[i] += spare * flex[i] / flexSum;
                    spare = 0;
                }
                float gap = Spacing;
                if (spare > 0 && expand && !control && kids.Count > 0)
                {
                    // fixed sizes that should expand: spread the room between the children's cells
                    var cell = spare / kids.Count;
                    for (var i = 0; i < kids.Count; i++)
                    {
                        Place(kids[i], axis, pos + cell / 2f, sizes[i]);
                        pos += sizes[i] + cell + gap;
                    }
                    continue;
                }
                if (spare > 0) pos += AlignOffset(axis, inner, used);
                for (var i = 0; i < kids.Count; i++)
                {
                    Place(kids[i], axis, pos, sizes[i]);
                    pos += sizes[i] + gap;
                }
            }
            else
            {
                foreach (var k in kids)
                {
                    var s = ChildSize(k, axis, control);
                    if (control && expand) s = Math.Max(s, inner);
                    else if (control && LayoutUtility.GetFlexibleSize(k, axis) > 0) s = Math.Max(s, inner);
                    Place(k, axis, start + AlignOffset(axis, inner, s), s);
                }
            }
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

/// <summary>Places children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [field: Stored]
    public Vector2 CellSize { get; set; } = new(100, 100);

    [field: Stored]
    public Vector2 Spacing { get; set; }

    [field: Stored]
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    [field: Stored]
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    [field: Stored]
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    [field: Stored]
    public int ConstraintCount { get; set; } = 2;

    private (int cols, int rows) Counts(int n, Vector2 size)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                var inner = size.X - Padding.Horizontal;
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                if (StartAxis == GridAxis.Vertical)
                {
                    var innerH = size.Y - Padding.Vertical;
                    rows = Math.Max(1, (int)MathF.Floor((innerH + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                else rows = (n + cols - 1) / cols;
                break;
        }
        return (Math.Min(cols, StartAxis == GridAxis.Horizontal ? n : cols), rows);
    }

    public override float GetMin(int axis) => GetPreferred(axis);

    public override float GetPreferred(int axis)
    {
        var n = LayoutChildren().Count;
        var (cols, rows) = Counts(n, RectTransform.Size);
        return axis == 0
            ? Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    public override void SetLayout()
    {
        var kids = LayoutChildren();
        var size = RectTransform.Size;
        var (cols, rows) = Counts(kids.Count, size);
        if (cols == 0) return;
        var usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var ox = Padding.Left + AlignOffset(0, size.X - Padding.Horizontal, usedW);
        var oy = Padding.Top + AlignOffset(1, size.Y - Padding.Vertical, usedH);
        for (var i = 0; i < kids.Count; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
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
    public FitMode HorizontalFit { get; set; }

    [field: Stored]
    public FitMode VerticalFit { get; set; }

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
