using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.World.Gadgets;
using Game.World.Hazards;
using Game.World.Interactables;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.World.Projectiles;

/// <summary>A shot projectile: its body gets the throw; gravity and the physics do the rest.</summary>
public class Projectile : Component, IGoopShot
{
    private Rigidbody? m_Rigidbody;
    [RunTime] public SlowGadget? m_Gadget;
    [RunTime] public bool m_FromQuickUse;

    public SlowGadget? Gadget => m_Gadget;

    protected override void Awake() => m_Rigidbody = GetComponent<Rigidbody>();

    IGoopShot IGoopShot.Setup(SlowGadget gadget) => Setup(gadget);

    public Projectile Setup(SlowGadget gadget)
    {
        m_Gadget = gadget;
        return this;
    }

    /// <summary>Throws along the direction; the charge ratio scales the throw and its lift.</summary>
    public void Shoot(Vector3 direction, float chargeRatio)
    {
        var force = m_Gadget?.m_ProjectileForce ?? 0f;
        m_Rigidbody?.AddForce(direction * force * chargeRatio, ForceMode.Impulse);
        m_Rigidbody?.AddForce(Vector3.UnitY * 0.7f * chargeRatio, ForceMode.Impulse);
    }

    /// <summary>Drops the shot at the player's feet.</summary>
    public void QuickUseShoot()
    {
        m_FromQuickUse = true;
        m_Rigidbody?.AddForce(-Vector3.UnitY * 0.25f * (m_Gadget?.m_ProjectileForce ?? 0f), ForceMode.Impulse);
    }
}

/// <summary>
/// The goop shot: hits a monster (damage), splats a goop pool on the ground, and opens a goop-sensitive door. Once
/// it has hit, it hides and goes when its impact effect is over.
/// </summary>
public class GoopProjectile : Projectile
{
    [Optional] public ParticleSystem? m_ImpactParticle;
    public LayerMask m_GroundLayer;

    private MeshRenderer? m_MeshRenderer;
    private SphereCollider? m_SphereCollider;
    private GoopPoolSpawner? m_GoopPoolSpawner;
    [RunTime] public bool m_MarkedForDestruction;

    public DamageType Technology => DamageType.Goop_shot;

    protected override void OnEnable()
    {
        m_MeshRenderer = GetComponentInChildren<MeshRenderer>();
        m_SphereCollider = GetComponents<SphereCollider>().FirstOrDefault(c => c.IsTrigger);
        m_GoopPoolSpawner = GetComponent<GoopPoolSpawner>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_MarkedForDestruction || !other.IsAlive()) return;
        var hit = other.SceneObject;
        // the thrower's own body and the level's plain trigger volumes (rooms, cameras, reach) are flown through
        if (hit.GetComponentInParent<PlayerHandle>() is not null) return;
        if (hit.GetComponent<RangeInteractable>() is { } ranged)
        {
            if (ranged is MonsterRangeInteractable)
            {
                DisableCollider();
                PlayImpact();
                if (Gadget is { } gadget) hit.GetComponent<BehaviorManager>()?.Damage(gadget, false);
            }
            else if (ranged.CanInteract(DamageType.Goop_shot) && Gadget is { } gadget && ranged.CanInteractWithTechnology(gadget.DamageType)
                     && hit.GetComponent<InteractableDoor>() is { } door)
            {
                if (Physics.Raycast(Transform.Position, -Vector3.UnitY, out var ground, 10f, m_GroundLayer, QueryTriggerInteraction.Ignore)) SpawnPool(ground.Point);
                DisableCollider();
                PlayImpact();
                door.Open(true);
            }
            return;
        }
        if (other.IsTrigger) return;
        if (m_GroundLayer.Contains(hit.Layer))
        {
            var point = m_SphereCollider is not null ? m_SphereCollider.ClosestPoint(hit.Transform.Position) : Transform.Position;
            DisableCollider();
            SpawnPool(point);
            return;
        }
        DisableCollider();
        PlayImpact();
    }

    private void DisableCollider()
    {
        if (m_SphereCollider is not null) m_SphereCollider.Enabled = false;
    }

    private void PlayImpact()
    {
        if (m_MeshRenderer is not null) m_MeshRenderer.Enabled = false;
        m_ImpactParticle?.Play();
        m_MarkedForDestruction = true;
    }

    private void SpawnPool(Vector3 point)
    {
        PlayImpact();
        if (Gadget is { } gadget) m_GoopPoolSpawner?.Spawn(point, gadget, m_FromQuickUse);
        else Log.Error(SceneObject.Name + ": gadget is not set");
    }

    protected override void LateUpdate()
    {
        if (m_MarkedForDestruction && (m_ImpactParticle is null || !m_ImpactParticle.IsAlive())) Destroy(SceneObject);
    }
}

/// <summary>Makes the goop pools of a goop shot.</summary>
public class GoopPoolSpawner : Component
{
    [Required] public GoopPool m_GoopPool = null!;

    public GoopPool? Spawn(Vector3 point, SlowGadget gadget, bool fromQuickUse)
    {
        var pool = Instantiate(m_GoopPool, point, Quaternion.Identity);
        pool.ImmobilizeDuration = gadget.m_PoolImmobilizeDuration;
        if (!fromQuickUse) return pool;
        var scale = gadget.m_QuickUsePoolScale;
        pool.Transform.LocalScale *= scale;
        foreach (var particles in pool.GetComponentsInChildren<ParticleSystem>(true)) particles.ShapeRadius = scale;
        return pool;
    }
}

/// <summary>
/// A goop pool on the ground: a monster that steps in is held in place; the pool lasts its lifetime, or until the
/// hold of the last monster to step in has run out.
/// </summary>
public class GoopPool : Component
{
    public const string MonsterTag = "Monster";

    public float m_LifetimeSeconds = 5f;
    public float m_ImmobilizeDuration = 3f;

    private Routine? m_DespawnTimer;

    public float ImmobilizeDuration
    {
        get => m_ImmobilizeDuration;
        set => m_ImmobilizeDuration = value;
    }

    protected override void Start() => StartDespawnTimer(m_LifetimeSeconds);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != MonsterTag) return;
        m_DespawnTimer?.Stop();
        var monster = other.SceneObject.GetComponentInParent<IBlackboardOwner>();
        monster?.Blackboard.SetItem(BlackboardItems.IsImmobilized, m_ImmobilizeDuration);
        StartDespawnTimer(m_ImmobilizeDuration);
    }

    private void StartDespawnTimer(float seconds)
    {
        if (IsActiveAndEnabled) m_DespawnTimer = StartRoutine(Despawn(seconds));
    }

    private IEnumerator Despawn(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(SceneObject);
    }
}

/// <summary>A door that goop can shut off for a while (bound in designer events).</summary>
public class GoopableDoor : Component
{
    [Required] public InteractableDoor m_InteractableDoor = null!;

    public void Disable(int seconds) => m_InteractableDoor.Disable(seconds);
}

/// <summary>Draws the arc thrower's particles into its target: each particle ends its life on the target.</summary>
public class TeslaParticleToTarget : Component, ITeslaBeam
{
    [Required] public ParticleSystem m_ParticleSystem = null!;
    private Transform? m_Target;
    private Particle[] m_Particles = [];

    public Transform? Target => m_Target;

    protected override void Start() => PlayOrStop();

    public void SetTarget(Transform? target)
    {
        m_Target = target;
        PlayOrStop();
    }

    private void PlayOrStop()
    {
        if (m_Target is not null && m_Target.SceneObject.IsAlive()) m_ParticleSystem.Play();
        else m_ParticleSystem.Stop();
    }

    protected override void FixedUpdate()
    {
        if (m_Target is null || !m_Target.SceneObject.IsAlive()) return;
        if (m_Particles.Length < m_ParticleSystem.MaxParticles) m_Particles = new Particle[m_ParticleSystem.MaxParticles];
        var n = m_ParticleSystem.GetParticles(m_Particles);
        var target = m_Target.Position;
        var local = m_ParticleSystem.SimulationSpace == ParticleSimulationSpace.Local;
        var space = m_ParticleSystem.Transform;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref m_Particles[i];
            var world = m_ParticleSystem.WorldPosition(p);
            var r = p.StartLifetime > 0f ? p.RemainingLifetime / p.StartLifetime : 0f;
            var moved = target + (world - target) * r;
            p.Position = local ? space.InverseTransformPoint(moved) : moved;
        }
        m_ParticleSystem.SetParticles(m_Particles, n);
    }
}
