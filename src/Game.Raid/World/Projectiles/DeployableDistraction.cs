using Engine;
using Game.AI;
using Game.Foundation.Events;
using Game.Player;

namespace Game.World.Projectiles;

/// <summary>The handle by which monsters perceive a deployed decoy: it is in the decoy set while enabled.</summary>
public class DeployableDistractionHandle : Component
{
    [Required] public DeployableDistractionHandleSet m_DeployableDistractionSet = null!;

    public DeployableDetection? Detection { get; private set; }

    public DeployableEffects? Effects { get; private set; }

    protected override void Awake()
    {
        Detection = GetComponent<DeployableDetection>();
        Effects = GetComponent<DeployableEffects>();
    }

    protected override void OnEnable() => m_DeployableDistractionSet.Add(this);

    protected override void OnDisable() => m_DeployableDistractionSet.Remove(this);
}

/// <summary>The live decoys, which the monsters' sensors walk.</summary>
public sealed class DeployableDistractionHandleSet : RuntimeSet<DeployableDistractionHandle> { }

/// <summary>How near monsters come to attack a decoy.</summary>
public class DeployableDetection : Component
{
    public float m_MonsterAttackRadius = 1f;

    public float MonsterAttackRadius => m_MonsterAttackRadius;
}

/// <summary>Tells the decoy when a monster attack hits it.</summary>
public class DeployableEffects : Component
{
    [Required] public IPlayerHits? m_AttackManager;

    public event Action? DeployableAttacked;

    protected override void OnEnable()
    {
        m_AttackManager?.ListenForHits(this, OnAttackHit);
    }

    private void OnAttackHit(PlayerHit hit)
    {
        if (ReferenceEquals(hit.HitObject, SceneObject)) DeployableAttacked?.Invoke();
    }
}
