using System.Numerics;
using Engine;
using Game.Player;

namespace Game.AI.Attacks;

/// <summary>The base of what monsters fire: the fire node makes an instance, calls <see cref="Fire"/>, then places it at the fire point.</summary>
public class EnemyProjectile : Component
{
    [Required] public AttackManager? m_AttackManager;

    public AttackManager? AttackManager => m_AttackManager;

    /// <summary>Sets the projectile off from the transform.</summary>
    public virtual void Fire(Transform fireFrom) { }
}

/// <summary>
/// A ballistic blob of goo: it leaves the fire point with its velocity (in the fire point's right, up and forward
/// axes), falls under its own gravity, and at its first contact either hits the player (through the attack manager)
/// or leaves a puddle on gooable ground close enough below the impact. Either way it is gone.
/// The body is a swept sphere without rotation.
/// </summary>
public class EnemyGooShot : EnemyProjectile
{
    public float m_Gravity;
    public Vector3 m_InitialVelocityRelativeToEnemy;
    public PlayerEffect m_PlayerEffect;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    public float m_DistanceFromGroundToCreateGooPuddle;
    public LayerMask m_LayersThatCanBeGooed;
    [Required] public PlayerEffectArea? m_PlayerEffectAreaTemplate;

    [RunTime] public Vector3 m_Velocity;
    private Rigidbody? m_Rigidbody;
    private bool m_Done;

    public Vector3 Velocity => m_Velocity;

    protected override void Start() => m_Rigidbody = GetComponent<Rigidbody>();

    public override void Fire(Transform fireFrom)
    {
        var v = m_InitialVelocityRelativeToEnemy;
        m_Velocity = fireFrom.Forward * v.Z + fireFrom.Up * v.Y + fireFrom.Right * v.X;
    }

    protected override void Update()
    {
        if (m_Rigidbody is not null) m_Rigidbody.Velocity = m_Velocity;
        m_Velocity.Y -= m_Gravity * Time.DeltaTime;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_Done) return;
        m_Done = true;
        var other = collision.SceneObject;
        var player = m_PlayerHandleSet.FirstPlayerHandle;
        if (player is not null && ReferenceEquals(other, player.SceneObject))
        {
            m_AttackManager?.NotifyAttackHit(m_PlayerEffect, other, AttackManager.AttackType.GooProjectile);
        }
        else if (m_PlayerEffectAreaTemplate is not null
                 && Physics.Raycast(Transform.Position, -Vector3.UnitY, out var ground, m_DistanceFromGroundToCreateGooPuddle, m_LayersThatCanBeGooed, QueryTriggerInteraction.Ignore))
        {
            var puddle = Instantiate(m_PlayerEffectAreaTemplate);
            puddle.Transform.Position = ground.Point;
        }
        Destroy(SceneObject);
    }
}

/// <summary>The transforms a monster fires from.</summary>
public class FireProjectilePoint : Component
{
    public Transform?[] m_FireFromHere = [];

    /// <summary>The fire transform at the index, or none outside the list.</summary>
    public Transform? GetFirePoint(int index) => index < 0 || index >= m_FireFromHere.Length ? null : m_FireFromHere[index];
}
