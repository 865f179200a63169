using Engine;

namespace Game.AI;

/// <summary>Relays the animation engine's events of a monster's model to its brain.</summary>
public class MonsterAnimationEngineEvents : Component
{
}

/// <summary>The animation events of a monster's model.</summary>
public class MonsterAnimationEvents : Component
{
}
