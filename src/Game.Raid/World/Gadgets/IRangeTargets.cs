using Rect = Game.Foundation.Utilities.Rect;

namespace Game.World.Gadgets;

/// <summary>The level's range targets by area, so an aimed gadget finds its candidates without walking the scene.</summary>
public interface IRangeTargets
{
    /// <summary>The targets whose positions lie in the rectangle (x along world x, y along world z), in a new list.</summary>
    IReadOnlyList<IRangeTarget> GetObjectsInArea(Rect area);

    /// <summary>Files the targets again where they stand now.</summary>
    void UpdatePositionFor(IReadOnlyList<IRangeTarget> targets);
}
