using Engine;

namespace Game.World;

/// <summary>Lets a ranged gadget work the interactable on the same object.</summary>
public class RangeInteractable : Component
{
}
