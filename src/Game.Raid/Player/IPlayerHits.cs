using Engine;

namespace Game.Player;

/// <summary>A monster's hit as its listeners take it: what was hit, the effect it carries and the kind of attack.</summary>
/// <param name="AttackType">The attack's kind, as the animator's hit-by parameter counts it.</param>
/// <param name="IsGoop">Whether a goop projectile made the hit (it slows the character for the effect's duration).</param>
public readonly record struct PlayerHit(SceneObject? HitObject, PlayerEffect Effect, int AttackType, bool IsGoop);

/// <summary>The announcer of the monsters' hits the player's effects, the haul and the decoys listen to.</summary>
public interface IPlayerHits
{
    /// <summary>
    /// Calls back with every hit, in subscription order among the announcer's listeners, for the owner's enabled
    /// lifetime (subscribe from its OnEnable).
    /// </summary>
    void ListenForHits(Component owner, Action<PlayerHit> onHit);
}
