using Engine;
using Engine.UI;

namespace Game.UI.Data.Quests;

/// <summary>Places one of a row of views along a progress between 0 and 1.</summary>
public abstract class RectPositioner : Component
{
    public abstract void PositionTransform(RectTransform rect, float progress, int index);
}
