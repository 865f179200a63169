using Engine;

namespace Game.AI.Tasks;

/// <summary>A task that keeps watch over items (chests, mostly): the manager lists what its guards watch.</summary>
public interface IGuardsItems
{
    IReadOnlyList<Transform?> ItemsToGuard { get; }
}
