using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Player.Interactables;
using Game.World.Gadgets;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.World.Interactables;

/// <summary>What a gadget technology does to a range interactable.</summary>
public enum RangedInteractionType
{
    Move = 0,
    Interact = 1,
    Stun = 2,
}

/// <summary>One entry of a range interactable's list: a technology and what it does.</summary>
public sealed class TechnologyInteraction
{
    public DamageType Technology;
    public RangedInteractionType InteractionType;
}

/// <summary>
/// Lets the player's gadgets act on an object from a distance: per technology it is moved (vacuum, blast), interacted
/// with (the interactable on the same object) or stunned. Registered in the shared <see cref="RangeInteractableSet"/>
/// so aimed gadgets find it by area. Moved objects fall back to the ground after a short quiet time.
/// </summary>
public class RangeInteractable : Component, IQuadTreeObject, IRangeTarget
{
    private const float SweepRadius = 1f;

    public List<TechnologyInteraction> m_Interactions = new();
    [Required] public RangeInteractableSet? m_RangedInteractableSet;
    public LayerMask m_CollisionLayers;
    public float m_Weight = 1f;
    public LayerMask m_GroundLayer;
    public AnimationCurve? m_DropCurve;
    public float m_AirMovementTimeoutTime = 0.01f;
    public float m_GravityFallTime = 0.5f;
    public float m_InertiaAmount = 0.5f;
    public float m_AirBlastDuration = 0.5f;
    public float m_RangeInteractionTimeout = 1f;
    public float m_Resistance = 1f;
    public float m_MinInteractionTime = 1f;
    public float m_MaxInteractionTime = 2f;
    public float m_MinActivationDuration = 2f;
    public float m_MaxActivationDuration = 5f;
    [Optional] public Transform? m_TongueAttachmentPoint;
    public float m_TongueGadgetPullDelay;

    private float m_LerpTime;
    private float m_CurrentLerpTime;
    private Routine? m_AirMovementTimeout;
    private Vector3? m_MoveToPosition;
    private Vector3? m_LastMoveToPosition;
    private Vector3 m_OriginalPosition;
    private float m_LastInteractionTime;
    private Interactable? m_Interactable;
    private InteractableEvent? m_SubscribedChannel;

    /// <summary>Raised by the vacuum when this object, being pulled, touches the player.</summary>
    public event Action? OnSuckedUpByPlayer;

    public float Resistance => m_Resistance;
    public Interactable? Interactable => m_Interactable;
    IInteraction? IRangeTarget.Interactable => m_Interactable;
    public Transform? TongueAttachmentPoint => m_TongueAttachmentPoint;
    public float TonguePullDelay => m_TongueGadgetPullDelay;

    public RangeInteractableSet? RangedInteractableSet
    {
        get => m_RangedInteractableSet;
        set => m_RangedInteractableSet = value;
    }

    /// <summary>Whether a blast flight is under way.</summary>
    public bool IsInFlight => m_MoveToPosition.HasValue;

    private static float Now => Time.TimeSinceStart;

    protected override void OnEnable()
    {
        m_Interactable = GetComponent<Interactable>();
        m_SubscribedChannel = m_Interactable?.InteractableEventChannel;
        m_SubscribedChannel?.Listen(this, OnInteractableEvent);
    }

    protected override void OnDisable()
    {
        m_SubscribedChannel = null;
    }

    private void OnInteractableEvent(InteractableStateEventType type, Interactable interactable)
    {
        if (type == InteractableStateEventType.CompletedInteract && ReferenceEquals(interactable, m_Interactable)) m_LastInteractionTime = Now;
    }

    protected override void Start()
    {
        m_RangedInteractableSet?.Add(this);
        OnFirstFrame();
    }

    /// <summary>The first-frame hook, after registration.</summary>
    protected virtual void OnFirstFrame() { }

    protected override void OnDestroy() => m_RangedInteractableSet?.Remove(this);

    // ---- technology tests ----

    public TechnologyInteraction? GetTechnologyInteraction(DamageType technology)
    {
        foreach (var i in m_Interactions)
            if (i is not null && i.Technology == technology) return i;
        return null;
    }

    public bool CanInteractWithTechnology(DamageType technology) => GetTechnologyInteraction(technology) is not null;

    public bool CanMove(DamageType technology) => GetTechnologyInteraction(technology)?.InteractionType == RangedInteractionType.Move;

    public bool CanInteract(DamageType technology) => GetTechnologyInteraction(technology)?.InteractionType == RangedInteractionType.Interact;

    public bool CanStunFromDistance(DamageType technology) => GetTechnologyInteraction(technology)?.InteractionType == RangedInteractionType.Stun;

    public bool HasMoveInteraction
    {
        get
        {
            foreach (var i in m_Interactions)
                if (i is not null && i.InteractionType == RangedInteractionType.Move) return true;
            return false;
        }
    }

    public bool HasTeslaInteraction => CanInteractWithTechnology(DamageType.Tesla);

    public bool HasTeslaInteractInteraction => CanInteract(DamageType.Tesla);

    // ---- ranged interaction and timings ----

    /// <summary>Starts a ranged interaction on the interactable, unless it completed less than the time-out ago.</summary>
    public void Interact()
    {
        if (m_Interactable is null) return;
        if (InteractionTimeoutElapsed())
        {
            m_Interactable.EnterInteract();
            m_Interactable.StartRangedInteract();
        }
        else m_Interactable.ExitInteract();
    }

    public bool InteractionTimeoutElapsed() => Now - m_LastInteractionTime >= m_RangeInteractionTimeout;

    /// <summary>The hold time of an arc-thrower interaction: resistance over charge, within the interaction bounds.</summary>
    public float CalculateChargeTime(float incomingCharge) =>
        MathF.Min(MathF.Max(m_Resistance / incomingCharge, m_MinInteractionTime), m_MaxInteractionTime);

    /// <summary>How long a charged device stays active: e + max(e, minimum), at most the maximum (e = charge / resistance).</summary>
    public float CalculateActivationTime(float incomingCharge)
    {
        var e = GetElectrificationValue(incomingCharge);
        return MathF.Min(e + MathF.Max(e, m_MinActivationDuration), m_MaxActivationDuration);
    }

    public float GetElectrificationValue(float incomingCharge) => incomingCharge / m_Resistance;

    // ---- being moved ----

    public virtual void BlastTowards(Vector3 direction, AirBlastGadget airBlastGadget)
    {
        RefreshAirMovementTimeout();
        var position = Transform.Position;
        m_OriginalPosition = position;
        m_LerpTime = m_AirBlastDuration;
        m_CurrentLerpTime = 0f;
        var target = GetFarthestUnobstructedPositionTowards(position + direction * airBlastGadget.m_Force / m_Weight);
        m_MoveToPosition = target;
        m_LastMoveToPosition = target;
        UpdateIdle = false;
    }

    public virtual void VacuumTo(Vector3 target, VacuumGadget vacuumGadget)
    {
        RefreshAirMovementTimeout();
        var position = Transform.Position;
        m_OriginalPosition = position;
        var step = vacuumGadget.m_Force * Time.DeltaTime / m_Weight;
        var next = MoveTowards(position, target, step);
        if (!CanMoveTowards(next)) return;
        Transform.Position = next;
        m_LastMoveToPosition = next;
    }

    // the frame's step only moves an object a blast sent flying: until then it is skipped
    public RangeInteractable() => UpdateIdle = true;

    protected override void Update()
    {
        if (m_MoveToPosition is { } moveTo) Move(moveTo);
    }

    private void Move(Vector3 moveTo)
    {
        RefreshAirMovementTimeout();
        m_CurrentLerpTime += Time.DeltaTime;
        var k = m_LerpTime > 0f ? Math.Clamp(m_CurrentLerpTime / m_LerpTime, 0f, 1f) : 1f;
        var next = m_OriginalPosition + (moveTo - m_OriginalPosition) * k;
        if (CanMoveTowards(next)) Transform.Position = next;
        else m_MoveToPosition = null;
        if (m_LerpTime <= m_CurrentLerpTime) m_MoveToPosition = null;
        // landed: nothing to do each frame until the next blast
        UpdateIdle = m_MoveToPosition is null;
    }

    /// <summary>Whether a sphere of radius 1 swept from here to the target meets nothing on the collision layers.</summary>
    public bool CanMoveTowards(Vector3 target) => !Sweep(target, out _);

    /// <summary>The point on the first obstacle of the sweep towards the target, or the target.</summary>
    public Vector3 GetFarthestUnobstructedPositionTowards(Vector3 target) => Sweep(target, out var hit) ? hit.Point : target;

    private bool Sweep(Vector3 target, out RaycastHit hit)
    {
        var from = Transform.Position;
        var distance = Vector3.Distance(from, target);
        hit = default;
        if (distance <= 1e-5f) return false;
        return Physics.SphereCast(from, SweepRadius, (target - from) / distance, out hit, distance, m_CollisionLayers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// Whether a ray from the point to this object meets something on the collision layers (no line of sight). The
    /// object's own colliders, which the ray must enter to reach its position, are not obstructions, nor is the
    /// floor it stands on where the ray ends.
    /// </summary>
    public bool HasObstructionsTowards(Vector3 point)
    {
        var to = Transform.Position;
        var distance = Vector3.Distance(point, to);
        if (distance <= 1e-5f) return false;
        var n = Physics.RaycastNonAlloc(new Ray(point, (to - point) / distance), s_Hits, distance, m_CollisionLayers, QueryTriggerInteraction.Ignore);
        for (var i = 0; i < n; i++)
            if (!IsOwn(s_Hits[i].Collider) && s_Hits[i].Distance < distance - EndTolerance) return true;
        return false;
    }

    private const float EndTolerance = 0.05f;

    private static readonly RaycastHit[] s_Hits = new RaycastHit[16];

    private bool IsOwn(Collider? collider)
    {
        for (var t = collider?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    public Vector3 GetTongueAttachPosition() => (m_TongueAttachmentPoint ?? Transform).Position;

    public Vector2 GetPosition()
    {
        var p = m_MoveToPosition ?? Transform.Position;
        return new Vector2(p.X, p.Z);
    }

    public void UpdateQuadTreePosition() => m_RangedInteractableSet?.UpdatePositionFor(this);

    // ---- the fall back to the ground ----

    public void RefreshAirMovementTimeout()
    {
        CancelAirMovementTimeout();
        StartAirMovementTimeout();
    }

    public void StartAirMovementTimeout()
    {
        if (!IsActiveAndEnabled) return;
        m_AirMovementTimeout = StartRoutine(AirMovementTimeout());
    }

    public void CancelAirMovementTimeout()
    {
        m_AirMovementTimeout?.Stop();
        m_AirMovementTimeout = null;
    }

    private IEnumerator AirMovementTimeout()
    {
        yield return new WaitForSeconds(m_AirMovementTimeoutTime);
        m_AirMovementTimeout = null;
        FallToGround();
    }

    public void FallToGround()
    {
        if (!IsActiveAndEnabled) return;
        if (!Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, float.PositiveInfinity, m_GroundLayer, QueryTriggerInteraction.Ignore)) return;
        StartRoutine(Fall(hit.Point));
    }

    private IEnumerator Fall(Vector3 ground)
    {
        // nothing ever moved it (the first vacuum step was blocked): it stays where it is
        if (m_LastMoveToPosition is not { } last) yield break;
        var start = Transform.Position;
        var direction = Normalized(last - m_OriginalPosition);
        var final = GetFarthestUnobstructedPositionTowards(ground + direction * m_InertiaAmount);
        var t = 0f;
        while (t < m_GravityFallTime)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!SceneObject.IsAlive()) yield break;
            t += Time.FixedDeltaTime;
            var c = m_DropCurve?.Evaluate(m_GravityFallTime > 0f ? Math.Clamp(t / m_GravityFallTime, 0f, 1f) : 1f) ?? 0f;
            var h = Math.Clamp(c, 0f, 1f);
            Transform.Position = new Vector3(start.X + (final.X - start.X) * c, start.Y + (ground.Y - start.Y) * h, start.Z + (final.Z - start.Z) * c);
        }
        UpdateQuadTreePosition();
    }

    protected static Vector3 Normalized(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var distance = d.Length();
        return distance <= step || distance <= 1e-5f ? to : from + d / distance * step;
    }

    /// <summary>Raises <see cref="OnSuckedUpByPlayer"/>.</summary>
    public void SuckedUpByPlayer() => OnSuckedUpByPlayer?.Invoke();
}

/// <summary>
/// The range interactable of a monster: blasts and pulls also set the monster's animation flags for a moment, and
/// the arc thrower's stun lasts by the charge.
/// </summary>
public class MonsterRangeInteractable : RangeInteractable, IStunnedByCharge
{
    public bool m_RangedInteractionAlert = true;
    public float m_MinStunDuration = 2f;
    public float m_MaxStunDuration = 5f;
    public float m_AnimationTimeoutTime = 0.5f;

    private Routine? m_AirBlastAnimationTimeout;
    private Routine? m_VacuumAnimationTimeout;
    private BehaviorManager? m_BehaviorManager;

    public BehaviorManager? BehaviorManager => m_BehaviorManager;

    public bool ShouldAlertMonsters() => m_RangedInteractionAlert;

    protected override void OnFirstFrame() => m_BehaviorManager = GetComponent<BehaviorManager>();

    /// <summary>Charge over resistance, within the stun bounds.</summary>
    public float CalculateStunDuration(float incomingCharge) =>
        MathF.Min(MathF.Max(incomingCharge / m_Resistance, m_MinStunDuration), m_MaxStunDuration);

    public bool HasTeslaStunInteraction => CanStunFromDistance(DamageType.Tesla);

    public override void BlastTowards(Vector3 direction, AirBlastGadget airBlastGadget)
    {
        SetAnimationFlag(m_BehaviorManager?.AirBlastAnimationParameter, true);
        RefreshAirBlastAnimationTimeout();
        base.BlastTowards(direction, airBlastGadget);
    }

    public override void VacuumTo(Vector3 target, VacuumGadget vacuumGadget)
    {
        SetAnimationFlag(m_BehaviorManager?.VacuumedAnimationParameter, true);
        RefreshVacuumAnimationTimeout();
        base.VacuumTo(target, vacuumGadget);
    }

    public void RefreshAirBlastAnimationTimeout()
    {
        CancelAirBlastAnimationTimeout();
        StartAirBlastAnimationTimeout();
    }

    public void StartAirBlastAnimationTimeout()
    {
        if (IsActiveAndEnabled) m_AirBlastAnimationTimeout = StartRoutine(ClearFlagAfter(m_BehaviorManager?.AirBlastAnimationParameter));
    }

    public void CancelAirBlastAnimationTimeout()
    {
        m_AirBlastAnimationTimeout?.Stop();
        m_AirBlastAnimationTimeout = null;
    }

    public void RefreshVacuumAnimationTimeout()
    {
        CancelVacuumAnimationTimeout();
        StartVacuumAnimationTimeout();
    }

    public void StartVacuumAnimationTimeout()
    {
        if (IsActiveAndEnabled) m_VacuumAnimationTimeout = StartRoutine(ClearFlagAfter(m_BehaviorManager?.VacuumedAnimationParameter));
    }

    public void CancelVacuumAnimationTimeout()
    {
        m_VacuumAnimationTimeout?.Stop();
        m_VacuumAnimationTimeout = null;
    }

    private IEnumerator ClearFlagAfter(string? parameter)
    {
        yield return new WaitForSeconds(m_AnimationTimeoutTime);
        SetAnimationFlag(parameter, false);
    }

    private void SetAnimationFlag(string? parameter, bool value)
    {
        if (string.IsNullOrEmpty(parameter) || m_BehaviorManager?.Animator is not { } animator || !animator.HasParameter(parameter)) return;
        animator.SetBool(parameter, value);
    }
}
