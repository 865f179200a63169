using Engine;

namespace Game.World;

/// <summary>A loot object monsters can carry.</summary>
public class MonsterTrackedLoot : Component
{
}
