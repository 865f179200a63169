using System.Numerics;
using Engine.UI;

namespace Game.UI.Data.Quests;

/// <summary>
/// Places views up a vertical track, alternately right and left of it: x is the width to the right for even indexes
/// and to the left for odd ones (the other way round when the first goes on the negative side), y rises from the
/// minimum height by the total height times the progress.
/// </summary>
public class ProgressivePingPongPositioner : RectPositioner
{
    public float m_Width;
    public float m_MinimumHeight;
    public float m_TotalHeight;
    public bool m_IsFirstElementOnNegativeSide;

    public override void PositionTransform(RectTransform rect, float progress, int index)
    {
        var side = index % 2 == 0 ? 1f : -1f;
        if (m_IsFirstElementOnNegativeSide) side = -side;
        rect.AnchoredPosition = new Vector2(m_Width * side, m_MinimumHeight + m_TotalHeight * progress);
    }
}
