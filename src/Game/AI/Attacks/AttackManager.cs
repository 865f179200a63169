using Engine;
using Game.Player;

namespace Game.AI;

/// <summary>
/// The one shared announcer of monster attacks: every hit (a melee volume's or a projectile's) and every strike
/// moment of an attack animation goes out here, to the player's effects, the haul, a decoy, sounds and the attack
/// nodes. Listeners are called synchronously in the order they subscribed.
/// </summary>
public class AttackManager : DataAsset
{
    public enum AttackType
    {
        Unspecified = 0,
        GooProjectile = 1,
        SnifferSlam = 2,
        SnifferSwing = 3,
        BruteSlam = 4,
        BruteEmpoweredSlam = 5,
    }

    /// <summary>One hit: what it does to the player, what it hit, which kind of attack, and which attack struck.</summary>
    public class AttackHitEventArgs : EventArgs
    {
        public PlayerEffect Effect { get; set; }

        public SceneObject? HitObject { get; set; }

        public AttackType AttackType { get; set; }

        /// <summary>The melee attack whose volume made the hit; none for a projectile.</summary>
        public AIAttack? Attack { get; set; }
    }

    /// <summary>The strike moment of an attack animation.</summary>
    public class AttackAnimationEventArgs : EventArgs
    {
        public SceneObject? Attacker { get; set; }

        public string AnimationEventName { get; set; } = "";
    }

    public float m_LootDropRadius = 2f;

    public float LootDropRadius => m_LootDropRadius;

    public event EventHandler<AttackHitEventArgs>? AttackHitEvent;

    public event EventHandler<AttackAnimationEventArgs>? AttackAnimationEvent;

    /// <summary>Announces a hit on the object; nothing when nobody listens.</summary>
    public void NotifyAttackHit(PlayerEffect effect, SceneObject hitObject, AttackType type, AIAttack? attack = null)
    {
        var listeners = AttackHitEvent;
        if (listeners is null) return;
        listeners(this, new AttackHitEventArgs { Effect = effect, HitObject = hitObject, AttackType = type, Attack = attack });
    }

    /// <summary>Announces the strike moment of the attacker's animation.</summary>
    public void NotifyAttackAnimationEvent(SceneObject attacker, string animationEventName)
    {
        var listeners = AttackAnimationEvent;
        if (listeners is null) return;
        listeners(this, new AttackAnimationEventArgs { Attacker = attacker, AnimationEventName = animationEventName });
    }
}
