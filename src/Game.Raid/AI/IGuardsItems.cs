using Engine;

namespace Game.AI;

/// <summary>A task that keeps watch over items (chests, mostly): the manager lists what its guards watch.</summary>
public interface IGuardsItems
{
    IReadOnlyList<Transform?> ItemsToGuard { get; }
}
