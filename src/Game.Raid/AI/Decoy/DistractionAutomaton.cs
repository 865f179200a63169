using System.Collections;
using System.Numerics;
using Engine;
using Game.AI.Smell;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.World;
using Game.World.Devices;
using Game.World.Gadgets;
using Game.World.Projectiles;

namespace Game.AI.Decoy;

/// <summary>
/// The deployed decoy, a small wind-up machine. It takes its tuning from the decoy gadget. Once deployed it waits a
/// while, then wanders about the navigation mesh, rings its alarm (when the gadget has the alarm function) and leaves
/// a widening false scent (with the smell function); monsters sense it in place of the player through its decoy
/// handle. It falls apart when its spring runs out or after enough hits, warning in its last seconds, and may then
/// release a sleeping gas that stuns the monsters around it.
/// </summary>
public class DistractionAutomaton : Component, IDeployedDecoy
{
    private static readonly WaitForSeconds s_OneSecond = new(1f);

    [Optional] public NavMeshAgent? m_NavMeshAgent;
    [Optional] public Alarm? m_Alarm;
    [Optional] public SmellEmitter? m_SmellEmitter;
    [Optional] public Animator? m_Animator;
    [Optional] public SceneObject? m_DestructionFX;
    public string m_AutomatonMovingAnimationParameter = "Moving";
    public string m_AutomatonDestroyedAnimationParameter = "Explode";
    public string m_AutomatonDestructionWarningAnimationParameter = "ExplodeWarning";
    public float m_AutomatonDestructionWarningSecondsBefore = 3f;
    public float m_TimeToMaxSmellRadiusSeconds = 2f;
    public float m_MovementDistanceMin = 2f;
    public float m_MovementDistanceMax = 10f;
    public float m_InitialMovementDelay = 10f;
    public float m_DelaySecondsBetweenMovement = 5f;
    [RunTime] public bool m_AutomatonDeployed;

    private DeployableDistractionHandle? m_Handle;
    private DeployableEffects? m_HitRelay;
    private Action? m_OnAttacked;
    private Routine? m_Lifetime;
    private Routine? m_Wandering;
    private bool m_Destroyed;
    private int m_MovingId;

    public bool AlarmFuctionEnabled { get; set; }
    public bool SmellFuctionEnabled { get; set; }
    public bool StunFuctionEnabled { get; set; }
    public float HP { get; set; }
    public float SpringLife { get; set; }
    public float AlarmRadius { get; set; }
    public float SmellMaxRadius { get; set; }
    public float SleepingGasRadius { get; set; }

    /// <summary>How long the sleeping gas stuns: the gadget's effect duration.</summary>
    public float SleepingGasDuration { get; set; }

    /// <summary>Whether it is placed and its life runs.</summary>
    public bool IsDeployed => m_Lifetime is { IsRunning: true };

    public bool HasFallenApart => m_Destroyed;

    protected override void Awake()
    {
        m_NavMeshAgent ??= GetComponent<NavMeshAgent>();
        m_Alarm ??= GetComponent<Alarm>();
        m_SmellEmitter ??= GetComponent<SmellEmitter>();
        m_Animator ??= SceneObject.GetComponentInChildren<Animator>();
        m_MovingId = Animator.StringToHash(m_AutomatonMovingAnimationParameter);
    }

    protected override void OnEnable()
    {
        m_Handle = GetComponent<DeployableDistractionHandle>();
        m_HitRelay = m_Handle?.Effects ?? GetComponent<DeployableEffects>();
        if (m_HitRelay is not null) m_HitRelay.DeployableAttacked += m_OnAttacked ??= OnAttacked;
    }

    protected override void OnDisable()
    {
        if (m_HitRelay is not null && m_OnAttacked is not null) m_HitRelay.DeployableAttacked -= m_OnAttacked;
        m_HitRelay = null;
    }

    /// <summary>Copies the gadget's levelled values (the alarm radius also becomes its alarm's range).</summary>
    public void Configure(DistractionAutomatonGadget gadget)
    {
        AlarmFuctionEnabled = gadget.AlarmDistractionEnabled;
        SmellFuctionEnabled = gadget.SmellDistractionEnabled;
        StunFuctionEnabled = gadget.StunEnabled;
        HP = gadget.AutomatonHP;
        SpringLife = gadget.SpringLife;
        AlarmRadius = gadget.AlarmRadius;
        SmellMaxRadius = gadget.SmellRadius;
        SleepingGasRadius = gadget.SleepingGasRadius;
        SleepingGasDuration = gadget.EffectDuration;
        var alarm = m_Alarm ?? GetComponent<Alarm>();
        if (alarm is not null) alarm.Range = AlarmRadius;
    }

    /// <summary>Starts its life and, after the first delay, its wandering and lures.</summary>
    public void Deploy()
    {
        if (!IsActiveAndEnabled || m_Destroyed) return;
        m_Lifetime?.Stop();
        m_Wandering?.Stop();
        m_Lifetime = StartRoutine(Life());
        m_Wandering = StartRoutine(MoveAndDistract());
    }

    private IEnumerator Life()
    {
        var timeAlive = 0f;
        while (true)
        {
            if (timeAlive >= SpringLife)
            {
                Destroy();
                yield break;
            }
            yield return s_OneSecond;
            timeAlive += 1f;
            if (m_Animator is not null && ShouldTriggerDestructionWarning(timeAlive)) m_Animator.SetTrigger(m_AutomatonDestructionWarningAnimationParameter);
        }
    }

    private IEnumerator MoveAndDistract()
    {
        yield return new WaitForSeconds(m_InitialMovementDelay);
        m_AutomatonDeployed = true;
        m_SmellEmitter?.EmittingEnabled(SmellFuctionEnabled);
        var secondsDistracting = 0f;
        var secondsAtCurrentPosition = m_DelaySecondsBetweenMovement;
        while (true)
        {
            if (secondsAtCurrentPosition >= m_DelaySecondsBetweenMovement && TryGetRandomMovementPosition(out var target))
            {
                m_NavMeshAgent?.SetDestination(target);
                secondsAtCurrentPosition = 0f;
            }
            yield return WaitForEndOfFrame.Instance;
            secondsAtCurrentPosition += Time.DeltaTime;
            secondsDistracting += Time.DeltaTime;
            if (m_SmellEmitter is not null) m_SmellEmitter.Radius = GetSmellRadius(secondsDistracting);
        }
    }

    protected override void FixedUpdate()
    {
        // the alarm is rung afresh at every physics step, from wherever the decoy now stands
        if (m_AutomatonDeployed && AlarmFuctionEnabled && !m_Destroyed) m_Alarm?.StartAlarm();
    }

    protected override void Update()
    {
        if (m_Animator is not null && m_NavMeshAgent is not null) m_Animator.SetBool(m_MovingId, m_NavMeshAgent.Velocity != Vector3.Zero);
    }

    public float GetSmellRadius(float secondsDistracting) => SmellMaxRadius * MathF.Min(secondsDistracting / m_TimeToMaxSmellRadiusSeconds, 1f);

    public bool ShouldTriggerDestructionWarning(float timeAlive) => m_AutomatonDestructionWarningSecondsBefore >= SpringLife - timeAlive;

    /// <summary>A point of the mesh some way off on the decoy's own floor: a random ground offset, sampled within twice the agent's height.</summary>
    public bool TryGetRandomMovementPosition(out Vector3 position)
    {
        var range = Rand.Range(m_MovementDistanceMin, m_MovementDistanceMax);
        var u = Rand.InsideUnitSphere;
        var here = Transform.Position;
        var candidate = new Vector3(here.X + range * u.X, here.Y, here.Z + range * u.Z);
        var agentType = m_NavMeshAgent?.AgentTypeID ?? NavMeshAgentTypes.Humanoid;
        var reach = 2f * (m_NavMeshAgent?.Height ?? 1f);
        if (NavMesh.SamplePosition(candidate, out var hit, reach, new NavMeshQueryFilter(agentType, NavMesh.AllAreas)))
        {
            position = hit.Position;
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    /// <summary>One monster hit: a hit point less; at none it falls apart.</summary>
    public void OnAttacked()
    {
        if (m_Destroyed) return;
        HP -= 1f;
        if (HP <= 0f) Destroy();
    }

    public void PlayDestructionFX()
    {
        if (m_DestructionFX is not null) Instantiate(m_DestructionFX, Transform.Position, Transform.Rotation);
    }

    /// <summary>Falls apart: the alarm stops, the effect plays, the sleeping gas stuns the monsters around it, the object goes.</summary>
    public void Destroy()
    {
        if (m_Destroyed) return;
        m_Destroyed = true;
        m_Lifetime?.Stop();
        m_Wandering?.Stop();
        m_Lifetime = m_Wandering = null;
        m_AutomatonDeployed = false;
        if (!SceneObject.IsAlive()) return;
        m_Alarm?.StopAlarm();
        PlayDestructionFX();
        m_Animator?.SetTrigger(m_AutomatonDestroyedAnimationParameter);
        if (StunFuctionEnabled)
        {
            foreach (var collider in Physics.OverlapSphere(Transform.Position, SleepingGasRadius))
                collider.SceneObject.GetComponent<BehaviorManager>()?.Stun(SleepingGasDuration, true);
        }
        EngineObject.Destroy(SceneObject);
    }
}
