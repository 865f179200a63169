using System.Collections;
using Engine;
using Game.AI;
using Game.Foundation.Debugging;
using Game.Foundation.Events;
using Game.Telemetry;
using Game.World.Gadgets;

namespace Game.Player;

/// <summary>One pushed status effect: a value (1 is a stun), a duration and whether to skip the stun animation.</summary>
public struct PlayerEffect
{
    /// <summary>
    /// A strength that is compared with 1: anything below is no stun, and SlowPlayer pushes 0.5.
    /// </summary>
    public float m_Value;
    public float m_Duration;
    public bool m_WithoutAnimation;

    public PlayerEffect(float value, float duration, bool withoutAnimation)
    {
        m_Value = value;
        m_Duration = duration;
        m_WithoutAnimation = withoutAnimation;
    }
}

/// <summary>
/// The player's status effects: stun with a minimum length and a recovery phase, slowing by areas, the goop slow,
/// speed overrides and grace mode. Tints the character's emissive colour by its state.
/// </summary>
public class PlayerEffects : Component, IGadgetEffects
{
    public const string StunBreadcrumb = "[Event] PlayerEffects_StunPlayer: Hit";
    private static readonly int s_EmissionColor = Shader.PropertyToID("_EmissionColor");

    public float m_StunDuration = 5f;
    public float m_StunRecoveryDuration = 1f;
    public string m_StunRecoveryAnimationParameter = "StunRecovery";
    public string m_HitByMonsterGoopStart = "HitByMonsterGoopStart";
    public string m_HitByMonsterGoopExit = "HitByMonsterGoopExit";
    [Required] public DebugManager? m_DebugManager;
    [Required] public IPlayerHits? m_AttackManager;
    public Color m_DefaultEmissiveColor = new(0, 0, 0, 1);

    [RunTime] public float m_Value;
    /// <summary>
    /// Like m_RecoveryTime, a point on the clock returned by Now, in seconds since start, not a
    /// remaining duration.
    /// </summary>
    [RunTime] public float m_ExpireTime;
    [RunTime] public float m_RecoveryTime;
    [RunTime] public bool m_WithoutAnimation;
    [RunTime] public bool m_IsSlowed;
    [RunTime] public float m_SlowedSpeed;
    [RunTime] public bool m_HasSpeedOverride;
    [RunTime] public float m_MovementSpeedOverrideFactor = 1f;
    [RunTime] public float m_InteractionSpeedOverrideFactor = 1f;
    [RunTime] public bool m_GraceMode;

    private readonly List<Material> m_Materials = new();
    private Animator? m_Animator;
    /// <summary>
    /// Areas the player stands in now. Overlapping areas are tracked one by one so that leaving one
    /// does not end the slow of another.
    /// </summary>
    private readonly List<PlayerEffectArea> m_ObjectsApplyingSlowEffect = new();
    private Routine? m_GoupExitTimeout;
    private int m_HitByTypeHash;

    private static float Now => (float)Time.TimeSinceStart;

    /// <summary>
    /// Needs both an unexpired end time and full strength, so a pushed slow does not count as a
    /// stun.
    /// </summary>
    public bool IsStunned => m_ExpireTime >= Now && m_Value >= 1f;

    public bool IsSlowed => m_IsSlowed;

    public float SlowedSpeed => m_SlowedSpeed;

    public bool HasSpeedOverride => m_HasSpeedOverride;

    public float MovementSpeedOverrideFactor => m_MovementSpeedOverrideFactor;

    public float InteractionSpeedOverrideFactor => m_InteractionSpeedOverrideFactor;

    public bool GraceMode
    {
        get => m_GraceMode;
        set => m_GraceMode = value;
    }

    protected override void Awake()
    {
        m_Value = 0f;
        m_ExpireTime = 0f;
    }

    protected override void Start()
    {
        m_Animator = SceneObject.GetComponentInChildren<Animator>();
        m_HitByTypeHash = Animator.StringToHash("HitByType");
        m_DefaultEmissiveColor = new Color(0, 0, 0, 1);
        // the tint goes on the renderers' own material copies, the same ones the animation effects tint
        foreach (var renderer in BodyRenderers(SceneObject))
            if (renderer.SharedMaterial is not null) m_Materials.Add(renderer.Material);
    }

    /// <summary>The materials the effects tint (one per body renderer).</summary>
    public IReadOnlyList<Material> Materials => m_Materials;

    /// <summary>
    /// The renderers that draw the character's body: its skinned meshes, or, on a body built of plain meshes, its mesh
    /// renderers, leaving out the gadget models in hand and the effects' particles.
    /// </summary>
    public static List<Renderer> BodyRenderers(SceneObject character)
    {
        var skinned = character.GetComponentsInChildren<SkinnedMeshRenderer>().Cast<Renderer>().ToList();
        // One skinned mesh is enough to skip the plain meshes, including gadget models; the filter
        // below matters only for bodies without skinning.
        if (skinned.Count > 0) return skinned;
        var fx = character.GetComponent<Player_FX>();
        // OfType drops the gadget fields that are null, so the set holds only renderers that
        // exist.
        var gadgets = fx is null ? new HashSet<Renderer>() : new HashSet<Renderer?> { fx.m_TeslaGadget, fx.m_SlimeGadget, fx.m_AirGadget, fx.m_TelsaBoots }.OfType<Renderer>().ToHashSet();
        return character.GetComponentsInChildren<MeshRenderer>()
            .Where(r => !gadgets.Contains(r) && r.SceneObject.GetComponentInParent<ParticleSystem>() is null)
            .Cast<Renderer>().ToList();
    }

    public void StunPlayer(float duration, bool withoutAnimation)
    {
        PushEffect(new PlayerEffect(1f, duration, withoutAnimation));
        CrashMonitor.Breadcrumb(StunBreadcrumb);
    }

    public void SlowPlayer(float duration) => PushEffect(new PlayerEffect(0.5f, duration, false));

    /// <summary>Stuns do not add up: a new one extends the end only when it ends later, and lasts at least the stun minimum.</summary>
    public void PushEffect(PlayerEffect effect)
    {
        var now = Now;
        // The stronger effect wins, so a slow pushed during a stun cannot weaken it.
        m_Value = MathF.Max(m_Value, effect.m_Value);
        m_ExpireTime = MathF.Max(m_ExpireTime, now + effect.m_Duration);
        // The latest effect decides about the animation, even when an earlier one set the end
        // time.
        m_WithoutAnimation = effect.m_WithoutAnimation;
        if (m_Value >= 1f)
        {
            m_Value = 1f;
            // With the 5 second minimum and 1 second of recovery, a 2 second stun at time 10 ends
            // at 15 and recovers from 14. Another of 1 second at time 12 moves the end to 17, not
            // 20, and the recovery to 16.
            m_ExpireTime = MathF.Max(m_ExpireTime, now + m_StunDuration);
            m_RecoveryTime = m_ExpireTime - m_StunRecoveryDuration;
        }
    }

    /// <summary>
    /// Ends only the pushed effect; area slows, the goop slow and speed overrides go on.
    /// </summary>
    public void ClearEffect()
    {
        m_Value = 0f;
        m_ExpireTime = 0f;
    }

    public void AddSlowEffect(PlayerEffectArea area, string triggerName)
    {
        // Guards against double entries when an area reports the player more than once: a second
        // entry would survive the single Remove on exit and keep the slow alive.
        if (!m_ObjectsApplyingSlowEffect.Contains(area)) m_ObjectsApplyingSlowEffect.Add(area);
        if (!string.IsNullOrEmpty(triggerName)) m_Animator?.SetTrigger(triggerName);
        m_IsSlowed = true;
        RecomputeSlowedSpeed();
    }

    public void RemoveSlowEffect(PlayerEffectArea area, string triggerName)
    {
        m_ObjectsApplyingSlowEffect.Remove(area);
        if (!string.IsNullOrEmpty(triggerName)) m_Animator?.SetTrigger(triggerName);
        if (m_ObjectsApplyingSlowEffect.Count > 0) RecomputeSlowedSpeed();
        else m_IsSlowed = false;
    }

    private void RecomputeSlowedSpeed()
    {
        var speed = 0f;
        // The largest value among the areas applies, so 0.3 and 0.5 together give 0.5; they are
        // neither added nor multiplied.
        foreach (var area in m_ObjectsApplyingSlowEffect) speed = MathF.Max(speed, area.SlowedSpeed);
        m_SlowedSpeed = speed;
    }

    public void AddSpeedOverrideEffect(float movementFactor, float interactionFactor)
    {
        // Replaces an earlier override instead of stacking with it, so one removal restores both
        // factors to 1.
        m_MovementSpeedOverrideFactor = movementFactor;
        m_InteractionSpeedOverrideFactor = interactionFactor;
        m_HasSpeedOverride = true;
    }

    public void RemoveSpeedOverrideEffect()
    {
        m_MovementSpeedOverrideFactor = 1f;
        m_InteractionSpeedOverrideFactor = 1f;
        m_HasSpeedOverride = false;
    }

    protected override void OnEnable()
    {
        m_AttackManager?.ListenForHits(this, OnAttackHit);
    }

    private void OnAttackHit(PlayerHit hit)
    {
        if (!ReferenceEquals(hit.HitObject, SceneObject) || m_GraceMode) return;
        if (GetComponent<PlayerMovement>() is { PlayerIsInvincible: true }) return;
        var effect = hit.Effect;
        m_Animator?.SetInteger(m_HitByTypeHash, hit.AttackType);
        RemoveSpeedOverrideEffect();
        if (hit.IsGoop)
        {
            if (m_GoupExitTimeout is not null) StopRoutine(m_GoupExitTimeout);
            m_GoupExitTimeout = StartRoutine(GoopTimeout(effect.m_Duration));
        }
        PushEffect(effect);
    }

    private IEnumerator GoopTimeout(float seconds)
    {
        m_Animator?.SetTrigger(m_HitByMonsterGoopStart);
        m_IsSlowed = true;
        yield return new WaitForSeconds(seconds);
        m_IsSlowed = false;
        m_Animator?.SetTrigger(m_HitByMonsterGoopExit);
        // Forgets the finished routine, so the next goop hit does not try to stop it.
        m_GoupExitTimeout = null;
    }

    protected override void Update()
    {
        var now = Now;
        // Runs before the stun checks and also clears the strength. A leftover value of 1 would
        // otherwise win the maximum in PushEffect and turn a later slow into a stun.
        if (m_ExpireTime <= now)
        {
            m_Value = 0f;
            m_ExpireTime = 0f;
        }
        // True for the last stretch of the stun, between the recovery time and the end, and the
        // trigger is set in each frame of it. A stun without animation clears the trigger instead,
        // so no recovery clip is left waiting.
        if (IsStunned && now >= m_RecoveryTime)
        {
            if (!m_WithoutAnimation) m_Animator?.SetTrigger(m_StunRecoveryAnimationParameter);
            else m_Animator?.ResetTrigger(m_StunRecoveryAnimationParameter);
        }
        if (m_Materials.Count == 0) return;
        // Returns before the "Stunned" flag is written, so the animator keeps its previous value
        // and the body shows the default colour.
        if (m_WithoutAnimation)
        {
            SetEmission(m_DefaultEmissiveColor);
            return;
        }
        m_Animator?.SetBool("Stunned", IsStunned);
        // A stun hides the slow colour when both apply, and without a debug manager each state
        // falls back to the default colour.
        var colour = IsStunned ? m_DebugManager?.m_StunColor ?? m_DefaultEmissiveColor
            : m_IsSlowed ? m_DebugManager?.m_SlowColor ?? m_DefaultEmissiveColor
            : m_DefaultEmissiveColor;
        SetEmission(colour);
    }

    private void SetEmission(Color colour)
    {
        foreach (var m in m_Materials) m.SetColor(s_EmissionColor, colour);
    }
}

/// <summary>A level trigger that slows the player while inside.</summary>
public class PlayerEffectArea : Component
{
    public string m_TriggerOnAnimName = "";
    public string m_TriggerOffAnimName = "";
    /// <summary>
    /// Read when the player enters or leaves an area, so a change made while the player stands
    /// inside shows only at the next such recalculation.
    /// </summary>
    public float SlowedSpeed = 0.5f;

    protected override void OnTriggerEnter(Collider other) => OnAreaEnter(other);

    protected override void OnTriggerExit(Collider other) => OnAreaExit(other);

    /// <summary>
    /// Objects without PlayerEffects are ignored, and an empty animation name applies the slow
    /// without firing a trigger.
    /// </summary>
    protected virtual void OnAreaEnter(Collider other) => other.SceneObject.GetComponent<PlayerEffects>()?.AddSlowEffect(this, m_TriggerOnAnimName);

    protected virtual void OnAreaExit(Collider other) => other.SceneObject.GetComponent<PlayerEffects>()?.RemoveSlowEffect(this, m_TriggerOffAnimName);
}

/// <summary>A slow area of goop: also tells the movement (through a channel) when the player steps in and out.</summary>
public class GoopEffectArea : PlayerEffectArea
{
    [Optional] public BoolEvent? m_PlayerSlowedByGoopEvent;

    protected override void OnAreaEnter(Collider other)
    {
        base.OnAreaEnter(other);
        // The base call accepts whatever carries PlayerEffects, while the channel is raised only
        // for objects tagged "Player".
        if (other.SceneObject.Tag == "Player") m_PlayerSlowedByGoopEvent?.RaiseEvent(true);
    }

    protected override void OnAreaExit(Collider other)
    {
        base.OnAreaExit(other);
        if (other.SceneObject.Tag == "Player") m_PlayerSlowedByGoopEvent?.RaiseEvent(false);
    }
}
