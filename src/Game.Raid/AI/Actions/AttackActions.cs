using System.Collections;
using Engine;
using Game.AI.Animation;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Monsters;
using Game.Player;
using Game.World;
using Game.World.Loot;

namespace Game.AI.Actions;

/// <summary>
/// Runs one melee attack of the monster's attack list from the wind-up to its end: the animator's "AttackCharged"
/// turns on once the attack's charge time has passed, and the success trigger fires when this attack's blow lands on
/// the player. Publishes the attack under <see cref="BlackboardItems.Attack"/> (and <see cref="BlackboardItems.IsAttacking"/>)
/// while it runs. Fails when the monster has no such attack.
/// </summary>
public class Attack : AiNodeAction
{
    public const string AttackChargedString = "AttackCharged";

    public int m_AttackIndex;
    public string m_HitSuccessAnimParameter = "AttackSuccess";
    [RunTime] public AIAttack? m_CurrentAttack;
    [RunTime] public float m_CurrentChargeClock;
    [RunTime] public int m_AttackChargedHash;

    private EventHandler<AttackManager.AttackHitEventArgs>? m_OnHit;
    private AIAttack? m_Subscribed;

    public AIAttack? CurrentAttack => m_CurrentAttack;

    protected override void OnStart()
    {
        m_AttackChargedHash = Animator.StringToHash(AttackChargedString);
        if (m_Agent is { } agent && agent.IsOnNavMesh) agent.ResetPath();
        var list = m_SceneObject.GetComponent<MonsterAttackList>();
        if (list is null) return;
        m_CurrentAttack = list.GetAttackFromIndex(m_AttackIndex);
        if (m_CurrentAttack is null) return;
        m_CurrentAttack.Init(m_Animator, m_Context.MonsterAnimationEvents);
        // the attack's own hits (its only listener most of the time, so hearing them costs no new listener list)
        m_OnHit ??= SceneObjectHit;
        m_Subscribed = m_CurrentAttack;
        m_Subscribed.Hit += m_OnHit;
        UpdateBlackboard();
        m_CurrentChargeClock = 0f;
    }

    /// <summary>Keeps the attack on the blackboard for one more frame.</summary>
    public void UpdateBlackboard()
    {
        m_Blackboard.SetItem(BlackboardItems.IsAttacking, Blackboard.MinimumDuration);
        m_Blackboard.SetValue(BlackboardItems.Attack, m_CurrentAttack, Blackboard.MinimumDuration);
    }

    protected override State OnUpdate()
    {
        if (m_CurrentAttack is null) return State.Failure;
        m_CurrentChargeClock += Time.DeltaTime;
        m_Animator?.SetBool(m_AttackChargedHash, m_CurrentChargeClock > m_CurrentAttack.ChargeTime);
        if (m_CurrentAttack.IsComplete)
        {
            DestroyCurrentAttack();
            return State.Success;
        }
        UpdateBlackboard();
        return State.Running;
    }

    /// <summary>A hit of this node's attack on the player (who is not past the end of the raid) fires the success trigger.</summary>
    public void SceneObjectHit(object? sender, AttackManager.AttackHitEventArgs args)
    {
        if (m_CurrentAttack is null || !ReferenceEquals(args.Attack, m_CurrentAttack)) return;
        if (!m_Blackboard.TryGet<PlayerHandle>(BlackboardItems.Player, out var player) || !player.IsAlive()) return;
        if (!ReferenceEquals(args.HitObject, player.SceneObject)) return;
        if (player.States is { } states && states.HasState(PlayerCombatState.EndOfRaidInvulnerable)) return;
        m_Animator?.SetTrigger(m_HitSuccessAnimParameter);
    }

    public void DestroyCurrentAttack()
    {
        if (m_AttackChargedHash == 0) m_AttackChargedHash = Animator.StringToHash(AttackChargedString);
        m_Animator?.SetBool(m_AttackChargedHash, false);
        m_Context.BehaviorManager?.WaitUntilMovementResumes();
        if (m_CurrentAttack is null) return;
        m_CurrentAttack.ScheduleForDestruction();
        if (m_Subscribed is not null && m_OnHit is not null) m_Subscribed.Hit -= m_OnHit;
        m_Subscribed = null;
        m_CurrentAttack = null;
    }

    protected override void OnStop() => DestroyCurrentAttack();
}

/// <summary>
/// Plays the firing animation and launches a projectile of the monster's attack list from a fire point after a short
/// delay; after every third launch it rests. The count of launches carries over from run to run.
/// </summary>
public class FireProjectile : AiNodeAction
{
    public enum FiringStates
    {
        Unfired = 0,
        FiringAnim = 1,
        Fired = 2,
        Waiting = 3,
        Failed = 4,
    }

    public const string FireProjectileName = "FiredProjectile";

    public int m_ProjectileTemplateIndex;
    public int m_FirePointIndex;
    public float m_FireDelay = 0.5f;
    public float m_FireRestingTime = 1.5f;
    [RunTime] public Transform? FireFrom;
    [RunTime] public FiringStates m_FiringStates;
    [RunTime] public int m_FireCount;
    private readonly int m_FireProjectileHash = Animator.StringToHash(FireProjectileName);
    private Routine? m_FiringRoutine;

    public FiringStates CurrentFiringState => m_FiringStates;

    public int FireCount => m_FireCount;

    /// <summary>The fire point of the monster at the node's index, or the monster itself.</summary>
    public Transform GetFirePoint()
    {
        var points = m_SceneObject.GetComponent<FireProjectilePoint>();
        return points?.GetFirePoint(m_FirePointIndex) ?? m_Transform;
    }

    public EnemyProjectile? GetProjectile() => m_SceneObject.GetComponent<MonsterAttackList>()?.GetProjectileFromIndex(m_ProjectileTemplateIndex);

    protected override void OnStart()
    {
        if (FireFrom is null || !FireFrom.SceneObject.IsAlive()) FireFrom = GetFirePoint();
        if (m_FiringRoutine is not null) m_FiringRoutine.Stop();
        m_FiringRoutine = m_Context.Behavior?.StartRoutine(FireProjectileRoutine());
    }

    /// <summary>The shot: animation, delay, launch, the rest after every third launch.</summary>
    public IEnumerator FireProjectileRoutine()
    {
        var template = GetProjectile();
        if (template is null)
        {
            m_FiringStates = FiringStates.Failed;
            yield break;
        }
        m_FiringStates = FiringStates.FiringAnim;
        m_Animator?.SetTrigger(m_FireProjectileHash);
        yield return new WaitForSeconds(m_FireDelay);
        var from = FireFrom ?? m_Transform;
        var shot = Instantiate(template);
        shot.Fire(from);
        shot.Transform.Position = from.Position;
        shot.Transform.Rotation = from.Rotation;
        m_FireCount++;
        if (m_FireCount > 2)
        {
            m_FireCount = 0;
            m_FiringStates = FiringStates.Waiting;
            yield return new WaitForSeconds(m_FireRestingTime);
        }
        m_FiringStates = FiringStates.Fired;
    }

    private static EnemyProjectile Instantiate(EnemyProjectile template) => EngineObject.Instantiate(template);

    protected override State OnUpdate() => m_FiringStates switch
    {
        FiringStates.Unfired => State.Running,
        FiringStates.FiringAnim => State.Running,
        FiringStates.Fired => State.Success,
        FiringStates.Waiting => State.Running,
        _ => State.Failure,
    };

    protected override void OnStop()
    {
        m_FiringStates = FiringStates.Unfired;
        if (m_FiringRoutine is not null)
        {
            m_FiringRoutine.Stop();
            m_FiringRoutine = null;
        }
    }
}

/// <summary>
/// Shoots the monster's sticky tongue at the loot its loot sense picked and pulls it into the monster's loot holder.
/// Fails when there is no such loot, when another monster holds it, or when the monster has no tongue.
/// </summary>
public class GrabLoot : FireProjectile
{
    [RunTime] public SnotGrab? m_ActiveSnotGrab;
    [RunTime] public MonsterTrackedLoot? m_GrabbedLoot;
    private bool m_MadeTongue;

    protected override void OnStart()
    {
        if (!m_MadeTongue)
        {
            m_MadeTongue = true;
            var template = GetProjectile();
            m_ActiveSnotGrab = template is null ? null : EngineObject.Instantiate(template) as SnotGrab;
        }
        if (FireFrom is null || !FireFrom.SceneObject.IsAlive()) FireFrom = GetFirePoint();
        m_ActiveSnotGrab?.Fire(FireFrom);
        m_GrabbedLoot = m_Blackboard.TryGet<MonsterTrackedLoot>(BlackboardItems.NearestLoot, out var loot) ? loot : null;
    }

    protected override State OnUpdate()
    {
        if (m_GrabbedLoot is null || !m_GrabbedLoot.IsAlive() || !m_GrabbedLoot.CanbeGrabbed || m_ActiveSnotGrab is null || !m_ActiveSnotGrab.IsAlive()) return State.Failure;
        if (!m_ActiveSnotGrab.GrabObject(m_GrabbedLoot)) return State.Running;
        m_SceneObject.GetComponent<MonsterLootHolder>()?.AddLoot(m_GrabbedLoot);
        return State.Success;
    }

    protected override void OnStop()
    {
        if (m_ActiveSnotGrab.IsAlive()) m_ActiveSnotGrab!.EndGrab();
        base.OnStop();
    }
}
