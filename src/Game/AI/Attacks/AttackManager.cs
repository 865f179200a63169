using Engine;
using Game.Player;

namespace Game.AI;

/// <summary>The shared announcer of monster attack hits.</summary>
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

    public class AttackHitEventArgs : EventArgs
    {
        public PlayerEffect Effect { get; set; }

        public SceneObject? HitObject { get; set; }

        public AttackType AttackType { get; set; }
    }

    public event EventHandler<AttackHitEventArgs>? AttackHitEvent;

    public void NotifyAttackHit(PlayerEffect effect, SceneObject hitObject, AttackType type) =>
        AttackHitEvent?.Invoke(this, new AttackHitEventArgs { Effect = effect, HitObject = hitObject, AttackType = type });
}
