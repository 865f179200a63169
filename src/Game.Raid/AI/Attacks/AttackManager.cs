using Engine;
using Game.AI.Animation;
using Game.Player;

namespace Game.AI.Attacks;

/// <summary>
/// The one shared announcer of monster attacks: every hit (a melee volume's or a projectile's) and every strike
/// moment of an attack animation goes out here, to the player's effects, the haul, a decoy and sounds; a melee hit
/// also goes to the attack that made it and from there to its node. Listeners are called synchronously in the order
/// they subscribed.
/// </summary>
public class AttackManager : DataAsset, IAttackStrikes, IPlayerHits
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

    /// <summary>
    /// One hit: what it does to the player, what it hit, which kind of attack, and which attack struck. A value, so a
    /// hit announces nothing onto the heap; a listener that keeps it keeps its own copy.
    /// </summary>
    public struct AttackHitEventArgs
    {
        public PlayerEffect Effect { get; set; }

        public SceneObject? HitObject { get; set; }

        public AttackType AttackType { get; set; }

        /// <summary>The melee attack whose volume made the hit; none for a projectile.</summary>
        public AIAttack? Attack { get; set; }
    }

    /// <summary>The strike moment of an attack animation (a value, like a hit).</summary>
    public struct AttackAnimationEventArgs
    {
        public AttackAnimationEventArgs() { }

        public SceneObject? Attacker { get; set; }

        public string AnimationEventName { get; set; } = "";
    }

    public float m_LootDropRadius = 2f;

    public float LootDropRadius => m_LootDropRadius;

    public event EventHandler<AttackHitEventArgs>? AttackHitEvent;

    public void ListenForHits(Component owner, Action<PlayerHit> onHit)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onHit);
        EventHandler<AttackHitEventArgs> handler = (_, hit) =>
            onHit(new PlayerHit(hit.HitObject, hit.Effect, (int)hit.AttackType, hit.AttackType == AttackType.GooProjectile));
        AttackHitEvent += handler;
        owner.UndoOnDisable(() => AttackHitEvent -= handler);
    }

    public event EventHandler<AttackAnimationEventArgs>? AttackAnimationEvent;

    /// <summary>
    /// Announces a hit on the object to every listener, then to the melee attack that made it (which tells its own
    /// listeners): the attack and its node hear their hits there, not through this shared event, so starting and ending
    /// an attack does not rebuild this event's listener list.
    /// </summary>
    public void NotifyAttackHit(PlayerEffect effect, SceneObject hitObject, AttackType type, AIAttack? attack = null)
    {
        var hit = new AttackHitEventArgs { Effect = effect, HitObject = hitObject, AttackType = type, Attack = attack };
        AttackHitEvent?.Invoke(this, hit);
        attack?.OnAttackHitEvent(this, hit);
    }

    /// <summary>Announces the strike moment of the attacker's animation.</summary>
    public void NotifyAttackAnimationEvent(SceneObject attacker, string animationEventName)
    {
        var listeners = AttackAnimationEvent;
        if (listeners is null) return;
        listeners(this, new AttackAnimationEventArgs { Attacker = attacker, AnimationEventName = animationEventName });
    }
}
