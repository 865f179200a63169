using Engine;

namespace Game.World.Loot;

/// <summary>The pickup a resource spawns as in a raid (the raid's single loot interactable is one).</summary>
public interface ILootPickup
{
    SceneObject SceneObject { get; }
}
