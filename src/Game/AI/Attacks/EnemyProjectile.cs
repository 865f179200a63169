using Engine;

namespace Game.AI;

/// <summary>A projectile a monster fires.</summary>
public class EnemyProjectile : Component
{
}
