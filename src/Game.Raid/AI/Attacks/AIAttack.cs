using System.Numerics;
using Engine;
using Game.AI.Animation;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Effects;
using Game.Foundation.Debugging;
using Game.Foundation.Utilities;
using Game.Player;

namespace Game.AI.Attacks;

/// <summary>
/// One melee attack of a monster: an object under the monster with one or more ground indicators, each carrying the
/// trigger volume of one strike. The attack node starts it; the animation shows the first indicator at the wind-up,
/// every strike event flashes the current indicator, opens its volume's hit window and moves on to the next one, and
/// leaving the hit state completes the attack. Once scheduled for destruction it resets (object off) as soon as its
/// current indicator is no longer shown. The attack objects are reused for every attack.
/// </summary>
public class AIAttack : Component
{
    public float m_ChargeTime;
    public string m_AttackAnimationTrigger = "Attack";
    public PlayerEffect m_PlayerEffect;
    [Required] public ParticleSystem? m_AttackParticles;
    [Required] public AttackManager m_AttackManager = null!;

    [RunTime] public AIAttackIndicator? m_AttackIndicator;
    [RunTime] public List<AIAttackIndicator> m_AttackIndicatorQueue = new();
    [RunTime] public int m_CurrentAttack;
    [RunTime] public AIAttackCollider? m_AttackCollider;
    [RunTime] public bool m_IsComplete;
    [RunTime] public bool m_ScheduledForDestruction;
    private Animator? m_Animator;
    private MonsterAnimationEvents? m_MonsterAnimationEvents;
    private Action? m_OnStrike;
    private bool m_HearsHits;
    private MonsterAnimationEvents? m_StrikeSubscription;

    /// <summary>A hit of this attack, told by the attack manager while the attack is in use (after its indicator left the floor).</summary>
    public event EventHandler<AttackManager.AttackHitEventArgs>? Hit;

    public float ChargeTime => m_ChargeTime;

    public PlayerEffect PlayerEffect => m_PlayerEffect;

    public ParticleSystem? AttackParticles => m_AttackParticles;

    public AttackManager AttackManager => m_AttackManager;

    public AIAttackCollider? AttackCollider => m_AttackCollider;

    public AIAttackIndicator? CurrentIndicator => m_AttackIndicator;

    public bool IsComplete => m_IsComplete;

    public bool ScheduledForDestruction => m_ScheduledForDestruction;

    /// <summary>
    /// Starts the attack afresh (a completion or a put-away left over from its last use forgotten): its object and first
    /// indicator on, the "Attack" trigger set, hit and strike heard.
    /// </summary>
    public void Init(Animator? animator, MonsterAnimationEvents? monsterAnimationEvents)
    {
        m_IsComplete = false;
        m_ScheduledForDestruction = false;
        SceneObject.SetActive(true);
        m_Animator = animator;
        if (animator is not null) animator.SetTrigger(m_AttackAnimationTrigger);
        m_AttackIndicatorQueue.Clear();
        GetComponentsInChildren(true, m_AttackIndicatorQueue);
        m_CurrentAttack = 0;
        m_AttackIndicator = m_AttackIndicatorQueue.Count > 0 ? m_AttackIndicatorQueue[0] : null;
        m_AttackCollider = m_AttackIndicator?.GetComponent<AIAttackCollider>();
        m_MonsterAnimationEvents = monsterAnimationEvents;
        m_AttackIndicator?.SceneObject.SetActive(true);
        RegisterEvents();
    }

    /// <summary>Hears its hits and the monster's strike events (each once, however often it is started).</summary>
    public void RegisterEvents()
    {
        UnregisterEvents();
        m_OnStrike ??= OnAttackAnimationEvent;
        m_HearsHits = true;
        if (m_MonsterAnimationEvents is not null)
        {
            m_MonsterAnimationEvents.AttackTriggered += m_OnStrike;
            m_StrikeSubscription = m_MonsterAnimationEvents;
        }
    }

    private void UnregisterEvents()
    {
        if (m_StrikeSubscription is not null && m_OnStrike is not null) m_StrikeSubscription.AttackTriggered -= m_OnStrike;
        m_HearsHits = false;
        m_StrikeSubscription = null;
    }

    /// <summary>The wind-up began: the current indicator shows, unless the attack is being put away.</summary>
    public void OnAttackPrepareStart()
    {
        if (m_ScheduledForDestruction) return;
        m_AttackIndicator?.Show();
    }

    public void OnAttackPrepareEnd() { }

    public void OnAttackHitStart() { }

    /// <summary>The hit state was left: the attack is over.</summary>
    public void OnAttackHitEnd() => m_IsComplete = true;

    /// <summary>A strike of the animation: the current indicator flashes, its volume opens, the next indicator becomes current.</summary>
    public void OnAttackAnimationEvent()
    {
        m_AttackIndicator?.FlashAndFadeOut();
        m_AttackCollider?.Activate();
        SetNextAttack();
    }

    public void SetNextAttack()
    {
        m_CurrentAttack++;
        if (m_CurrentAttack >= m_AttackIndicatorQueue.Count) return;
        m_AttackIndicator = m_AttackIndicatorQueue[m_CurrentAttack];
        m_AttackCollider = m_AttackIndicator.GetComponent<AIAttackCollider>();
        m_AttackIndicator.SceneObject.SetActive(true);
    }

    /// <summary>This attack's own hit, while it is in use, takes its indicator off the floor at once and goes to its listeners.</summary>
    public void OnAttackHitEvent(object? sender, AttackManager.AttackHitEventArgs args)
    {
        if (!m_HearsHits || !ReferenceEquals(args.Attack, this)) return;
        m_AttackIndicator?.Hide();
        Hit?.Invoke(sender, args);
    }

    /// <summary>The node is done with the attack: it fades its indicator and resets once that is gone.</summary>
    public void ScheduleForDestruction()
    {
        m_ScheduledForDestruction = true;
        m_AttackIndicator?.ScheduleForDestruction();
    }

    protected override void Update()
    {
        if (m_ScheduledForDestruction && (m_AttackIndicator is null || !m_AttackIndicator.Visible)) ResetAttack();
    }

    /// <summary>Puts the attack away: object off, first indicator again, no longer hearing hits or strikes, volumes emptied.</summary>
    public void ResetAttack()
    {
        m_CurrentAttack = 0;
        m_IsComplete = false;
        m_ScheduledForDestruction = false;
        UnregisterEvents();
        foreach (var indicator in m_AttackIndicatorQueue)
            if (indicator.IsAlive()) indicator.ResetAttack();
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => UnregisterEvents();
}

/// <summary>
/// A ground marking of one strike: hidden, shown through the wind-up, flashing at the strike, then fading out. It is
/// drawn with the debug shapes (a circle's arc or a rectangle) in its colour of the moment; its own mesh stays off.
/// </summary>
public class AIAttackIndicator : Component
{
    public enum Shape
    {
        Rectangle = 0,
        Circle = 1,
    }

    public enum State
    {
        Hidden = 0,
        Showing = 1,
        Flashing = 2,
        Fading = 3,
    }

    [Required] public DebugManager m_DebugManager = null!;
    public Shape m_Shape;
    public float m_Arc = 360f;

    [RunTime] public State m_State;
    [RunTime] public float m_ElapsedTime;
    [RunTime] public bool m_CurrentVisible;
    [RunTime] public Color m_CurrentColor;
    private Transform? m_Transform;

    public Color Color => m_DebugManager.m_AttackIndicatorColor;

    public Color FadeoutColor => m_DebugManager.m_AttackIndicatorFadeoutColor;

    public Color FlashOnColor => m_DebugManager.m_AttackIndicatorFlashOnColor;

    public Color FlashOffColor => m_DebugManager.m_AttackIndicatorFlashOffColor;

    public float FlashDuration => m_DebugManager.m_AttackIndicatorFlashDuration;

    public float FlashCount => m_DebugManager.m_AttackIndicatorFlashCount;

    public float FadeoutDuration => m_DebugManager.m_AttackIndicatorFadeoutDuration;

    public bool Visible => m_CurrentVisible;

    public State CurrentState => m_State;

    public Color CurrentColor => m_CurrentColor;

    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = false;
    }

    protected override void Start() => m_Transform = Transform;

    public void Show() => Enter(State.Showing, true);

    public void FlashAndFadeOut() => Enter(State.Flashing, true);

    /// <summary>An indicator still showing fades out; in any other state it carries on.</summary>
    public void ScheduleForDestruction()
    {
        if (m_State == State.Showing) Enter(State.Fading, true);
    }

    public void Hide() => Enter(State.Hidden, false);

    public void ResetAttack() => GetComponent<AIAttackCollider>()?.ResetAttack();

    private void Enter(State state, bool visible)
    {
        m_State = state;
        m_ElapsedTime = 0f;
        m_CurrentColor = Color;
        m_CurrentVisible = visible;
    }

    protected override void Update()
    {
        if (m_State == State.Flashing) UpdateFlash();
        if (m_State == State.Fading) UpdateFade();
        m_ElapsedTime += Time.DeltaTime;
        if (m_CurrentVisible) DrawIndicator();
    }

    private void UpdateFlash()
    {
        var quotient = m_ElapsedTime / FlashDuration;
        var odd = !float.IsInfinity(quotient) && !float.IsNaN(quotient) && (long)quotient % 2 == 1;
        m_CurrentColor = odd ? FlashOnColor : FlashOffColor;
        if (m_ElapsedTime >= FlashDuration * FlashCount * 2f)
        {
            m_State = State.Fading;
            m_ElapsedTime = 0f;
            m_CurrentColor = Color;
        }
    }

    private void UpdateFade()
    {
        var x = m_ElapsedTime / FadeoutDuration;
        if (x > 1f)
        {
            Hide();
            return;
        }
        var a = Color;
        var b = FadeoutColor;
        m_CurrentColor = new Color(a.R + (b.R - a.R) * x, a.G + (b.G - a.G) * x, a.B + (b.B - a.B) * x, a.A + (b.A - a.A) * x);
    }

    private void DrawIndicator()
    {
        var t = m_Transform ?? Transform;
        if (m_Shape == Shape.Circle) Draw.Arc(t.Position, t.Rotation, m_CurrentColor, t.LossyScale.X / 2f, m_Arc);
        else Draw.Rectangle(t.Position, t.Rotation, m_CurrentColor, t.LocalScale.X, t.LocalScale.Z);
    }

    /// <summary>Whether a hit on the object counts: a rectangle takes all; a circle only what lies within its arc.</summary>
    public bool ExtraValidityCheck(SceneObject hitObject)
    {
        if (m_Shape != Shape.Circle) return true;
        var t = m_Transform ?? Transform;
        var forward = t.Forward;
        var to = hitObject.Transform.Position - t.Position;
        var angle = forward.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f ? 0f : MathX.Angle(forward, to);
        return angle < m_Arc / 2f;
    }
}

/// <summary>
/// The trigger volume of one strike. It lists the solid bodies on its target layers that enter it (trigger volumes
/// are not bodies; the floor and walls are on other layers) and drops those that leave; for 0.1 s after the strike
/// opens it, each listed body that passes the indicator's test is hit once, through the shared manager, and the list
/// is emptied. Checked on every enter and late in every frame.
/// </summary>
public class AIAttackCollider : Component
{
    public AttackManager.AttackType m_AttackType;
    public float m_AttackValidTime = 0.1f;
    [Required] public AttackManager m_AttackManager = null!;
    public LayerMask m_TargetLayers = LayerMask.Everything;

    [RunTime] public AIAttack? m_Attack;
    [RunTime] public AIAttackIndicator? m_Indicator;
    [RunTime] public bool m_IsActive;
    [RunTime] public List<SceneObject> m_TargetsHit = new();
    [RunTime] public float m_AttackValidClock;

    public bool IsActive => m_IsActive;

    public IReadOnlyList<SceneObject> TargetsHit => m_TargetsHit;

    protected override void Start()
    {
        m_Attack = Transform.Parent?.SceneObject.GetComponent<AIAttack>() ?? GetComponentInParent<AIAttack>(true);
        m_Indicator = GetComponent<AIAttackIndicator>();
    }

    private bool Counts(Collider other) => !other.IsTrigger && m_TargetLayers.Contains(other.SceneObject.Layer);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other)) return;
        m_TargetsHit.Add(other.SceneObject);
        CheckForEvent();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other)) return;
        m_TargetsHit.Remove(other.SceneObject);
    }

    protected override void LateUpdate() => CheckForEvent();

    /// <summary>The strike opens the hit window; the volumes below this one come on with it.</summary>
    public void Activate()
    {
        m_IsActive = true;
        m_AttackValidClock = m_AttackValidTime;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponentInChildren<AIAttackCollider>(true) is not null) child.SceneObject.SetActive(true);
        }
    }

    public void ResetAttack()
    {
        m_TargetsHit.Clear();
        m_IsActive = false;
    }

    public void CheckForEvent()
    {
        if (!m_IsActive) return;
        m_AttackValidClock -= Time.DeltaTime;
        if (m_AttackValidClock < 0f) return;
        if (m_TargetsHit.Count == 0) return;
        var effect = m_Attack?.PlayerEffect ?? default;
        for (var i = 0; i < m_TargetsHit.Count; i++)
        {
            var target = m_TargetsHit[i];
            if (!target.IsAlive()) continue;
            if (m_Indicator is not null && !m_Indicator.ExtraValidityCheck(target)) continue;
            m_AttackManager.NotifyAttackHit(effect, target, m_AttackType, m_Attack);
        }
        m_TargetsHit.Clear();
    }
}

/// <summary>A monster's attacks (the attack objects under it) and its projectile templates.</summary>
public class MonsterAttackList : Component
{
    public EnemyProjectile?[] m_ProjectileTemplates = [];
    [Optional] public Brute_FX? m_FxManager;
    [RunTime] public AIAttack[] m_AttackTemplates = [];

    public IReadOnlyList<AIAttack> Attacks => m_AttackTemplates;

    protected override void OnEnable()
    {
        m_AttackTemplates = GetComponentsInChildren<AIAttack>(true);
        foreach (var attack in m_AttackTemplates) attack.SceneObject.SetActive(false);
    }

    /// <summary>The attack at the index (its effect handed to the monster's effects first), or none outside the list.</summary>
    public AIAttack? GetAttackFromIndex(int index)
    {
        if (index < 0 || index >= m_AttackTemplates.Length) return null;
        var attack = m_AttackTemplates[index];
        if (m_FxManager is not null) m_FxManager.SetCurrentAttack(attack.AttackParticles);
        return attack;
    }

    public EnemyProjectile? GetProjectileFromIndex(int index) =>
        index < 0 || index >= m_ProjectileTemplates.Length ? null : m_ProjectileTemplates[index];
}

/// <summary>Shared by the two attack-state behaviours: the monster's driver and the attack it is running.</summary>
public abstract class AIStateAttackBase : AnimatorStateBehaviour
{
    [RunTime] public AIAttack? m_Attack;
    [RunTime] public Behavior? m_Behavior;
    [RunTime] public bool m_LookedForBehavior;

    /// <summary>Takes the attack on the monster's blackboard; keeps the previous one when there is none.</summary>
    protected void ReadAttack(Animator animator)
    {
        if (!m_LookedForBehavior)
        {
            m_Behavior = animator.SceneObject.GetComponent<Behavior>() ?? animator.GetComponentInParent<Behavior>();
            m_LookedForBehavior = true;
        }
        if (m_Behavior is not null && m_Behavior.Blackboard.TryGet<AIAttack>(BlackboardItems.Attack, out var attack) && attack is not null) m_Attack = attack;
    }
}

/// <summary>On the wind-up state: shows the running attack's indicator.</summary>
public sealed class AIStateAttackPrepare : AIStateAttackBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ReadAttack(animator);
        m_Attack?.OnAttackPrepareStart();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => m_Attack?.OnAttackPrepareEnd();
}

/// <summary>On the hit state: leaving it completes the running attack.</summary>
public sealed class AIStateAttackHit : AIStateAttackBase
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ReadAttack(animator);
        m_Attack?.OnAttackHitStart();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => m_Attack?.OnAttackHitEnd();
}
