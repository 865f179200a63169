/*
 * Recomputes the height of m_Transform from the grid's active children on each OnGUI call.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI.Data.Merge;

/// <summary>Keeps a scrolling board as tall as its rows need.</summary>
public class GridResizer : Component
{
    [Required] public RectTransform m_Transform = null!;
    [Required] public GridLayoutGroup m_LayoutGroup = null!;

    protected override void OnGUI()
    {
        // Other constraints count as one column; the minimum of 1 prevents division by zero.
        var columns = Math.Max(1, m_LayoutGroup.Constraint == GridConstraint.FixedColumnCount ? m_LayoutGroup.ConstraintCount : 1);
        var children = 0;
        foreach (var c in m_LayoutGroup.Transform.Children)
            if (c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed) children++;
        // Rounds up: 7 children in 3 columns give 3 rows.
        var rows = (children + columns - 1) / columns;
        var height = rows * (m_LayoutGroup.CellSize.Y + m_LayoutGroup.Spacing.Y) + m_LayoutGroup.Padding.Top + m_LayoutGroup.Padding.Bottom;
        // Skips writing a size that has not really changed.
        if (Math.Abs(m_Transform.SizeDelta.Y - height) > 0.01f) m_Transform.SizeDelta = new Vector2(m_Transform.SizeDelta.X, height);
    }
}
