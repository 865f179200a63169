/*
 * Turns the controller's gadget callbacks into effects in the world. The held handlers of the
 * aimed area gadgets refresh m_SkilledUseShape, fetch candidates from the square around it, narrow
 * them by arc, obstruction and technology, and then move, use or stun them. That shape is shared,
 * so UpdateSkilledUseShape has to run before GetAimRect, InArc or CanInteractWith gives a current
 * answer. The arc thrower keeps one attachment across held calls until release, lost aim or an
 * ended discharge clears it, and the vacuum's list lets collision events find what is being
 * pulled.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using Game.Player;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;
using Rect = Game.Foundation.Utilities.Rect;

namespace Game.World.Gadgets;

/// <summary>
/// Carries out what each gadget does: registers the pressed, held and released callbacks of every gadget class with
/// the controller, and owns the aim geometry (the skilled-use arc, the aim rectangle, line of sight), the arc
/// thrower's attachment, the vacuum's pulled objects, the deployed decoy and the player's gadget animations.
/// </summary>
public class PlayerActions : Component
{
    /// <summary>
    /// Compared with the sum of both axes' absolute values, so a stick at (0.06, 0.05) sums to 0.11
    /// and counts as aimed, while (0.05, 0.04) counts as at rest.
    /// </summary>
    private const float StickThreshold = 0.1f;

    [Required] public Animator? m_Animator;
    [Required] public IArcBeam? m_PlayerFX;
    public string m_ArcThrowerAimAnimationParameter = "ArcThrowerAim";
    public string m_ArcThrowerAttachedAnimationParameter = "ArcThrowerAttached";
    public string m_ArcThrowerReleasedAnimationParameter = "ArcThrowerReleased";
    public string m_SlimeTongueAimAnimationParameter = "SlimeTongueAim";
    public string m_SlimeTongueFireAnimationParameter = "SlimeTongueFire";
    public string m_SuperVacuumPressedAnimationParameter = "VacuumAim";
    public string m_SuperVacuumReleasedAnimationParameter = "VacuumReleased";
    public string m_TeslaBootsDashEnabledAnimationParameter = "DashEnable";
    public string m_TimeDilationEnabledAnimationParameter = "DilationEnable";
    public string m_InvisibilityCloakEnabledAnimationParameter = "InvisibilityEnable";
    public string m_InvisibilityCloakDisabledAnimationParameter = "InvisibilityDisable";
    public string m_DistractionAutomatonDeployedAnimationParameter = "DistractionEnable";
    public string m_AirBlastPressedAnimationParameter = "AirBlastPressed";
    public string m_AirBlastReleasedAnimationParameter = "AirBlastReleased";
    public string m_Gadget1AimFirePlayerAnimationParameter = "GadgetAimFire";
    public string m_Gadget2AimFirePlayerAnimationParameter = "Gadget2AimFire";
    public string m_GadgetAoeFirePlayerAnimationParameter = "GadgetAOEFire";
    public string m_GadgetAimHoldParameter = "GadgetAimHold";
    public string m_GadgetMissParameter = "GadgetMiss";
    [Required] public ITeslaBeam? m_TeslaParticleToTarget;
    [Required] public MonsterHandleSet? m_MonsterHandleSet;
    [Required] public IRangeTargets? m_RangeInteractableSet;
    [Optional] public ISmellEraser? m_SmellMapManagerData;
    [Required] public CameraImpulseSource? m_ImpulseSource;
    public float m_ImpulseGain = 1f;
    [Required] public BoolEvent? m_TongueGadgetStatusChangedEvent;
    [Required] public IntEvent? m_PlayerCollisionEvent;
    [Required] public IInteractionCompletions? m_InteractableEventChannel;

    /// <summary>
    /// The hashes are filled once in Awake from the parameter names above, so a name changed after
    /// that has no effect. A hash of 0 is skipped by the two setters.
    /// </summary>
    private int m_GadgetAimHoldHash;
    private int m_ArcThrowerAimHash;
    private int m_ArcThrowerAttachedHash;
    private int m_ArcThrowerReleasedHash;
    private int m_SlimeTongueAimHash;
    private int m_SlimeTongueFireHash;
    private int m_VacuumPressedHash;
    private int m_VacuumReleasedHash;
    private int m_AirBlastPressedHash;
    private int m_AirBlastReleasedHash;
    private int m_DashEnabledHash;
    private int m_DilationEnabledHash;
    private int m_DistractionDeployedHash;
    private int m_GadgetMissHash;

    private PlayerGadgets? m_Gadgets;
    private IGadgetMovement? m_Movement;
    private IGadgetEffects? m_Effects;
    /// <summary>
    /// The controller that holds the callbacks. OnDisable unregisters from this one and not from a
    /// fresh lookup, which could find another controller or none.
    /// </summary>
    private PlayerGadgets? m_RegisteredWith;
    /// <summary>
    /// Copied from the stun gadget on aimed held calls and read at release, as the stun length for
    /// a monster that has no IStunnedByCharge.
    /// </summary>
    private float m_CriticalEffectDuration;
    /// <summary>
    /// The aim arc on the ground plane, where its second axis is world z; height plays no part in
    /// tests against it.
    /// </summary>
    private Arc m_SkilledUseShape;
    private Camera? m_Camera;
    /// <summary>
    /// Holds each candidate in the aim square at the latest aimed vacuum call, including those that
    /// failed the arc or obstruction tests and are not being pulled.
    /// </summary>
    private readonly List<IRangeTarget> m_ObjectsCurrentlyVacuumed = new();
    /// <summary>
    /// Attach sets one of these two and nulls the other, so at most one target is held. Read them
    /// through the properties, which turn a destroyed target into null.
    /// </summary>
    private MonsterHandle? m_AttachedMonster;
    private IRangeTarget? m_AttachedInteractable;
    /// <summary>
    /// Keeps one use of the arc thrower from starting an interactable again on the next held call.
    /// The controller's release event resets it.
    /// </summary>
    private bool m_InteractedThisGadgetUse;
    private IDeployedDecoy? m_DeployedDistractionAutomaton;

    private static float Now => Time.TimeSinceStart;

    /// <summary>
    /// A cached component is looked up again once it is destroyed, so callers should go through the
    /// property and expect null when the object has none.
    /// </summary>
    public PlayerGadgets? PlayerGadgets => m_Gadgets.IsAlive() ? m_Gadgets : m_Gadgets = GetComponent<PlayerGadgets>();
    /// <summary>
    /// The interface has no liveness of its own, so the cached value is tested as an engine object;
    /// one that is not an engine object is looked up at each read.
    /// </summary>
    public IGadgetMovement? PlayerMovement => m_Movement is EngineObject alive && alive.IsAlive() ? m_Movement : m_Movement = GetComponent<IGadgetMovement>();
    private IGadgetEffects? PlayerEffects => m_Effects is EngineObject alive && alive.IsAlive() ? m_Effects : m_Effects = GetComponent<IGadgetEffects>();
    public Vector3 ProjectileSpawnPosition => PlayerGadgets?.ProjectileSpawnPosition ?? Transform.Position;
    public MonsterHandle? AttachedMonster => m_AttachedMonster.IsAlive() ? m_AttachedMonster : null;
    /// <summary>
    /// A target that is not an engine object also reads as null here, so range targets have to be
    /// engine objects to stay attached.
    /// </summary>
    public IRangeTarget? AttachedInteractable => (m_AttachedInteractable as EngineObject).IsAlive() ? m_AttachedInteractable : null;
    public IReadOnlyList<IRangeTarget> ObjectsCurrentlyVacuumed => m_ObjectsCurrentlyVacuumed;
    public IDeployedDecoy? DeployedDistractionAutomaton => (m_DeployedDistractionAutomaton as EngineObject).IsAlive() ? m_DeployedDistractionAutomaton : null;
    public Arc SkilledUseShape => m_SkilledUseShape;

    /// <summary>The dash flag's hash; the movement clears it when a dash ends.</summary>
    public int TeslaBootsDashAnimationId => m_DashEnabledHash;

    public Camera? Camera
    {
        get
        {
            // A destroyed camera, as after a scene change, is replaced by the current main one;
            // the result stays null while there is none.
            if (!m_Camera.IsAlive()) m_Camera = Camera.Main;
            return m_Camera;
        }
    }

    protected override void Awake()
    {
        m_Animator ??= SceneObject.GetComponentInChildren<Animator>();
        m_GadgetAimHoldHash = Hash(m_GadgetAimHoldParameter);
        m_ArcThrowerAimHash = Hash(m_ArcThrowerAimAnimationParameter);
        m_ArcThrowerAttachedHash = Hash(m_ArcThrowerAttachedAnimationParameter);
        m_ArcThrowerReleasedHash = Hash(m_ArcThrowerReleasedAnimationParameter);
        m_SlimeTongueAimHash = Hash(m_SlimeTongueAimAnimationParameter);
        m_SlimeTongueFireHash = Hash(m_SlimeTongueFireAnimationParameter);
        m_VacuumPressedHash = Hash(m_SuperVacuumPressedAnimationParameter);
        m_VacuumReleasedHash = Hash(m_SuperVacuumReleasedAnimationParameter);
        m_AirBlastPressedHash = Hash(m_AirBlastPressedAnimationParameter);
        m_AirBlastReleasedHash = Hash(m_AirBlastReleasedAnimationParameter);
        m_DashEnabledHash = Hash(m_TeslaBootsDashEnabledAnimationParameter);
        m_DilationEnabledHash = Hash(m_TimeDilationEnabledAnimationParameter);
        m_DistractionDeployedHash = Hash(m_DistractionAutomatonDeployedAnimationParameter);
        m_GadgetMissHash = Hash(m_GadgetMissParameter);
    }

    private static int Hash(string name) => Animator.StringToHash(name);

    protected override void OnEnable()
    {
        m_TongueGadgetStatusChangedEvent?.Listen(this, OnTongueStatusChanged);
        m_PlayerCollisionEvent?.Listen(this, OnPlayerCollision);
        // These subscriptions name this component as their owner, and OnDisable removes only what
        // was registered with the controller.
        m_InteractableEventChannel?.ListenForCompletions(this, OnInteractionCompleted);
        var controller = GetComponent<PlayerGadgets>();
        m_RegisteredWith = controller;
        if (controller is null) return;
        controller.OnGadgetReleasedEvent += OnControllerReleased;
        // Pressed callbacks exist for the gadgets with an aiming flag to raise, and released
        // callbacks for those with something to end. A gadget type added here also needs its line
        // in OnDisable, or its callbacks outlive this component's enabled time.
        controller.RegisterGadgePressedCallback<StunGadget>(OnGadgetPressed);
        controller.RegisterGadgetHeldCallback<StunGadget>(OnArcThrowerGadgetExecuted);
        controller.RegisterGadgetReleasedCallback<StunGadget>(OnArcThrowerGadgetReleased);
        controller.RegisterGadgetHeldCallback<SlowGadget>(OnGoopShotGadgetExecuted);
        controller.RegisterGadgePressedCallback<TongueGadget>(OnGadgetPressed);
        controller.RegisterGadgetHeldCallback<TongueGadget>(OnSlimeTongueGadgetExecuted);
        controller.RegisterGadgePressedCallback<VacuumGadget>(OnGadgetPressed);
        controller.RegisterGadgetHeldCallback<VacuumGadget>(OnVacuumGadgetExecuted);
        controller.RegisterGadgetReleasedCallback<VacuumGadget>(OnVacuumGadgetReleased);
        controller.RegisterGadgetHeldCallback<AirBlastGadget>(OnAirBlastGadgetExecuted);
        controller.RegisterGadgetReleasedCallback<AirBlastGadget>(OnAirblastGadgetReleased);
        controller.RegisterGadgetHeldCallback<DistractionAutomatonGadget>(OnDistractionAutomatonGadgetExecuted);
        controller.RegisterGadgetHeldCallback<TimeDilationGadget>(OnTimeDilationGadgetExecuted);
        controller.RegisterGadgetHeldCallback<SprintGadget>(OnTeslaBootsGadgetExecuted);
    }

    protected override void OnDisable()
    {
        var controller = m_RegisteredWith;
        // Forgotten before the null test, so a later disable without a new registration does
        // nothing.
        m_RegisteredWith = null;
        if (controller is null) return;
        controller.OnGadgetReleasedEvent -= OnControllerReleased;
        controller.UnregisterAllGadgetCallbacks<StunGadget>();
        controller.UnregisterAllGadgetCallbacks<SlowGadget>();
        controller.UnregisterAllGadgetCallbacks<TongueGadget>();
        controller.UnregisterAllGadgetCallbacks<VacuumGadget>();
        controller.UnregisterAllGadgetCallbacks<AirBlastGadget>();
        controller.UnregisterAllGadgetCallbacks<DistractionAutomatonGadget>();
        controller.UnregisterAllGadgetCallbacks<TimeDilationGadget>();
        controller.UnregisterAllGadgetCallbacks<SprintGadget>();
    }

    // ---- animation ----

    public void SetAnimationTrigger(int hash)
    {
        if (hash != 0) m_Animator?.SetTrigger(hash);
    }

    public void SetAnimationBool(int hash, bool value)
    {
        if (hash != 0) m_Animator?.SetBool(hash, value);
    }

    public void OnSlimeTongueMiss() => SetAnimationTrigger(m_GadgetMissHash);

    public void OnPlayerDashFinished() => SetAnimationBool(m_DashEnabledHash, false);

    public void CameraShake()
    {
        if (m_ImpulseSource is not null) m_ImpulseSource.GenerateImpulseWithForce(m_ImpulseGain);
    }

    // ---- shared geometry ----

    private Vector3 PlayerPosition => Transform.Position;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Once something is attached the stun gadget's attached indicator takes over, so the arc that
    /// holds a target can differ in size from the one that finds it. The result is null when that
    /// indicator is not set.
    /// </summary>
    private GadgetIndicator? GetSkilledUseIndicator(Gadget gadget) =>
        gadget is StunGadget stun && (AttachedMonster is not null || AttachedInteractable is not null) ? stun.m_AttachedIndicator : gadget.IndicatorSkilledUse;

    /// <summary>
    /// Rebuilds the arc from the indicator's radius and angle at the time since the aim became
    /// visible, so a growing indicator also grows the reach. Called again on each aimed held call
    /// because the player and the aim both move.
    /// </summary>
    public void UpdateSkilledUseShape(Gadget gadget, Vector3 playerPosition)
    {
        var controller = PlayerGadgets;
        var indicator = GetSkilledUseIndicator(gadget);
        var showing = controller is { IsGadgetAimVisible: true } && indicator is not null;
        var t = controller is null ? 0f : Now - controller.GadgetIndicatorVisibleAt;
        var forward = controller?.GetAimingDirection() ?? Vector3.Zero;
        // With the aim hidden or no indicator the radius and angle are both 0, which shrinks the
        // shape to the player's own point.
        m_SkilledUseShape = new Arc(Flat(playerPosition), Flat(forward), showing ? indicator!.GetRadius(t) : 0f, showing ? indicator!.GetAngle(t) : 0f);
    }

    /// <summary>Blows the scent away inside the aimed shape (never right round the player).</summary>
    private void ClearSmellInShape(float strength)
    {
        var shape = m_SkilledUseShape;
        var aim = PlayerGadgets?.GetAimingDirection() ?? Transform.Forward;
        m_SmellMapManagerData?.ClearSmellInArc(PlayerPosition, aim, shape.Radius, 1f, shape.Angle, strength);
    }

    /// <summary>
    /// Encloses the full circle and not just the arc, as a coarse first filter: centre (10, 4) with
    /// radius 3 gives a square from (7, 1) with sides of 6. Callers still have to test each
    /// candidate against the arc.
    /// </summary>
    public Rect GetAimRect()
    {
        var r = m_SkilledUseShape.Radius;
        return new Rect(m_SkilledUseShape.Center.X - r, m_SkilledUseShape.Center.Y - r, 2f * r, 2f * r);
    }

    public IReadOnlyList<IRangeTarget> GetRangeInteractablesInRange(Rect rect) => m_RangeInteractableSet?.GetObjectsInArea(rect) ?? new List<IRangeTarget>();

    /// <summary>
    /// The target counts as a circle of radius 1, so one whose centre lies just outside the arc's
    /// edge is still inside.
    /// </summary>
    private bool InArc(Vector3 position) => MathUtils.Intersects(new Circle(Flat(position), 1f), m_SkilledUseShape);

    /// <summary>
    /// The liveness test has to come first, since the later ones read the target's transform. The
    /// arc test precedes the obstruction query, so targets outside the aim do not cost one.
    /// </summary>
    public bool CanInteractWith(IRangeTarget interactable, DamageType technology) =>
        (interactable as EngineObject).IsAlive()
        && InArc(interactable.Transform.Position)
        && !interactable.HasObstructionsTowards(PlayerPosition)
        && interactable.CanInteractWithTechnology(technology);

    /// <summary>Whether a ray from the projectile spawn point reaches the target's own colliders first.</summary>
    public bool HaveLOS(Transform target)
    {
        var from = ProjectileSpawnPosition;
        var to = target.Position;
        var distance = Vector3.Distance(from, to);
        // Coinciding points count as seen; going on would divide by a distance of about zero.
        if (distance <= 1e-5f) return true;
        // A ray that hits nothing means no line of sight, so the target needs a non-trigger
        // collider on the default raycast layers.
        if (!Physics.Raycast(from, (to - from) / distance, out var hit, distance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return false;
        // Climbs from the collider that was hit to its ancestors, so a collider on a child of the
        // target counts as the target itself.
        for (var t = hit.Collider?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, target)) return true;
        return false;
    }

    public void VacuumToPlayer(IRangeTarget interactable, Vector3 playerPosition, VacuumGadget gadget) => interactable.VacuumTo(playerPosition, gadget);

    /// <summary>
    /// Applies one effect per call in a fixed order: moving wins over using, and using over
    /// stunning. A target that can be moved by this technology is therefore not also used or
    /// stunned by the same call.
    /// </summary>
    private void ApplyMovingGadget(IRangeTarget candidate, Gadget gadget)
    {
        var technology = gadget.DamageType;
        if (candidate.CanMove(technology))
        {
            if (gadget is VacuumGadget vacuum) VacuumToPlayer(candidate, PlayerPosition, vacuum);
            else if (gadget is AirBlastGadget blast) candidate.BlastTowards(PlayerGadgets?.GetAimingDirection() ?? Transform.Forward, blast);
        }
        else if (candidate.CanInteract(technology)) candidate.Interact();
        else if (candidate.CanStunFromDistance(technology) && candidate.SceneObject.GetComponent<MonsterHandle>()?.BehaviorManager is { } monster)
            monster.Damage(gadget, true);
    }

    // ---- pressed ----

    private bool OnGadgetPressed(PlayerGadgets controller, Gadget gadget)
    {
        // These flags stay raised after the press; the release handlers lower the arc thrower's
        // and the vacuum's, while the tongue's is lowered when it fires.
        switch (gadget)
        {
            case TongueGadget: SetAnimationBool(m_SlimeTongueAimHash, true); break;
            case StunGadget: SetAnimationBool(m_ArcThrowerAimHash, true); break;
            case VacuumGadget: SetAnimationBool(m_VacuumPressedHash, true); break;
        }
        return true;
    }

    // ---- arc thrower ----

    private bool OnArcThrowerGadgetExecuted(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical)
    {
        // A stick at rest leaves the attachment and the shape as they are, so easing off the stick
        // for a moment does not let go of the target.
        if (MathF.Abs(horizontal) + MathF.Abs(vertical) < StickThreshold) return true;
        if (gadget is not StunGadget stun || GetSkilledUseIndicator(stun) is null) return false;
        UpdateSkilledUseShape(stun, PlayerPosition);
        m_CriticalEffectDuration = stun.m_CriticalEffectDuration;
        // Finding and charging take separate held calls: without a target this call only looks for
        // one, and the next call starts to act on it.
        var target = AttachedMonster?.Transform ?? AttachedInteractable?.Transform;
        if (target is null)
        {
            controller.SetAttachedToTarget(false);
            AttachToFirstInCone(controller, stun);
            return true;
        }
        // Both tests are repeated on each call, so a target that leaves the arc or gets behind
        // cover is dropped and the search starts again with the next call.
        if (InArc(target.Position) && HaveLOS(target))
        {
            SetAnimationTrigger(m_ArcThrowerAttachedHash);
            controller.MarkAttachedToTarget();
            InteractWithTarget(controller, stun);
            CameraShake();
        }
        else
        {
            controller.SetAttachedToTarget(false);
            ClearAttachment();
        }
        return true;
    }

    /// <summary>
    /// Monsters come before interactables, and within each group the first match in the
    /// collection's order wins, not the nearest. A monster in the arc and in sight therefore takes
    /// the beam from a closer coil.
    /// </summary>
    private void AttachToFirstInCone(PlayerGadgets controller, StunGadget stun)
    {
        if (m_MonsterHandleSet is not null)
            foreach (var monster in m_MonsterHandleSet)
            {
                if (!monster.IsAlive() || !InArc(monster.Transform.Position) || !HaveLOS(monster.Transform)) continue;
                Attach(controller, monster, null);
                return;
            }
        foreach (var candidate in GetRangeInteractablesInRange(GetAimRect()))
        {
            // The ray cast comes last because it is the costly test; the arc and technology tests
            // rule out most of the work beforehand.
            if (!(candidate as EngineObject).IsAlive() || !InArc(candidate.Transform.Position)) continue;
            if (!candidate.CanInteract(stun.DamageType) || !candidate.CanInteractWithTechnology(stun.DamageType)) continue;
            if (!HaveLOS(candidate.Transform)) continue;
            Attach(controller, null, candidate);
            return;
        }
        // Reached only when nothing qualified, so the beam is switched off and not left pointing
        // at an earlier target.
        m_TeslaParticleToTarget?.SetTarget(null);
    }

    /// <summary>
    /// The caller passes one target and null for the other, which keeps the two fields exclusive.
    /// The controller and the beam are told here so that they agree with the fields.
    /// </summary>
    private void Attach(PlayerGadgets controller, MonsterHandle? monster, IRangeTarget? interactable)
    {
        m_AttachedMonster = monster;
        m_AttachedInteractable = interactable;
        controller.MarkAttachedToTarget();
        m_TeslaParticleToTarget?.SetTarget(monster?.Transform ?? interactable?.Transform);
    }

    private void ClearAttachment()
    {
        m_AttachedMonster = null;
        m_AttachedInteractable = null;
        m_TeslaParticleToTarget?.SetTarget(null);
    }

    /// <summary>
    /// A monster is charged again on each held call while it stays attached. An interactable is
    /// started only once per use, so its interaction then runs on its own until it completes or is
    /// stopped.
    /// </summary>
    private void InteractWithTarget(PlayerGadgets controller, StunGadget stun)
    {
        if (AttachedMonster?.BehaviorManager is { } monster)
        {
            monster.ChargeAttack(1f);
            controller.TryStartDischarge(stun.m_MonsterDischargeTimeSeconds, stun);
            m_InteractedThisGadgetUse = true;
            return;
        }
        if (AttachedInteractable is { } attached && !m_InteractedThisGadgetUse) TeslaInteractWith(controller, attached, stun);
    }

    private void TeslaInteractWith(PlayerGadgets controller, IRangeTarget interactable, StunGadget stun)
    {
        // A failed test leaves m_InteractedThisGadgetUse false, so the next held call tries the
        // same target again.
        if (!CanInteractWith(interactable, DamageType.Tesla) || interactable.Interactable is null) return;
        interactable.Interact();
        controller.TryStartDischarge(stun.m_InteractableDischargeTimeSeconds, stun);
        m_InteractedThisGadgetUse = true;
    }

    private bool OnArcThrowerGadgetReleased(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical, bool cancelled)
    {
        SetAnimationBool(m_ArcThrowerAimHash, false);
        SetAnimationTrigger(m_ArcThrowerReleasedHash);
        // Kept in locals because ClearAttachment empties both properties, and the controller is
        // told of the detachment only when one of them was set.
        var interactable = AttachedInteractable;
        var monster = AttachedMonster;
        // An interaction still running was let go before it finished, so it is stopped and then
        // left. One that is no longer running needs neither call.
        if (interactable?.Interactable is { Interacting: true } running)
        {
            running.StopInteract();
            running.ExitInteract();
        }
        else if (monster is not null && gadget is StunGadget stun) Stun(monster, stun);
        if (interactable is not null || monster is not null) controller.SetAttachedToTarget(false);
        ClearAttachment();
        return true;
    }

    private void Stun(MonsterHandle monster, StunGadget stun)
    {
        // The gadget's charge decides the length when the monster can convert it; otherwise the
        // critical duration remembered from the held calls is used.
        var duration = monster.GetComponent<IStunnedByCharge>() is { } ranged ? ranged.CalculateStunDuration(stun.m_Charge) : m_CriticalEffectDuration;
        monster.BehaviorManager?.Damage(stun.DamageType, stun.EffectOnMonsters, duration, true, stun.MonsterLootDropValue);
    }

    /// <summary>The controller's word that a battery drain ended (naturally or early).</summary>
    public void OnBatteryDischarged(Gadget gadget)
    {
        var controller = PlayerGadgets;
        switch (gadget)
        {
            // With nothing attached the case ends early, leaving the indicator and stick value
            // alone. An interactable is only stopped here and stays attached until the release,
            // whereas a monster is detached at once.
            case StunGadget stun:
                if (AttachedMonster is { } monster)
                {
                    monster.BehaviorManager?.FailStunned(stun.m_DefaultLaughDuration);
                    // held past the charge: the use has failed, so letting go afterwards must not stun as well
                    ClearAttachment();
                    controller?.SetAttachedToTarget(false);
                }
                else if (AttachedInteractable is { } interactable) interactable.Interactable?.StopInteract();
                else break;
                controller?.ClearGadgetIndicator();
                controller?.ResetGadgetAxisValue();
                break;
            case TimeDilationGadget:
                // Undoes what OnTimeDilationGadgetExecuted applied, so the speed-up lasts as long
                // as the battery drain.
                PlayerEffects?.RemoveSpeedOverrideEffect();
                SetAnimationBool(m_DilationEnabledHash, false);
                break;
        }
    }

    // ---- goop shot ----

    private bool OnGoopShotGadgetExecuted(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical)
    {
        var chargeTime = gadget.IndicatorSkilledUse?.ChargeTime ?? 0f;
        // The share of the charge time spent aiming, capped at 1: 0.5 seconds of a 2 second charge
        // gives 0.25. A missing indicator or a zero charge time counts as fully charged, which
        // also avoids dividing by zero.
        var ratio = chargeTime > 0f ? MathF.Min((Now - controller.GadgetIndicatorVisibleAt) / chargeTime, 1f) : 1f;
        if (gadget is not SlowGadget { IsProjectileBased: true, Projectile: { } template } slow) return true;
        var spawn = controller.ProjectileSpawnTransform;
        var shot = Instantiate(template, spawn.Position + new Vector3(0f, 0.7f, 0f), spawn.Rotation);
        if (shot.GetComponent<IGoopShot>()?.Setup(slow) is not { } projectile) return true;
        // A resting stick means a quick use, which takes neither the aim direction nor the charge
        // ratio.
        if (MathF.Abs(horizontal) + MathF.Abs(vertical) < StickThreshold) projectile.QuickUseShoot();
        else projectile.Shoot(controller.GetAimingDirection(), ratio);
        return true;
    }

    // ---- slime tongue ----

    private bool OnSlimeTongueGadgetExecuted(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical)
    {
        if (gadget is not TongueGadget tongue) return true;
        // The tongue has no unaimed use: below the threshold nothing is fired and the handler
        // reports false.
        if (MathF.Abs(horizontal) + MathF.Abs(vertical) < StickThreshold) return false;
        // Stays raised after the shot, until OnTongueStatusChanged reports that the tongue is no
        // longer out.
        SetAnimationBool(m_GadgetAimHoldHash, true);
        SetAnimationBool(m_SlimeTongueAimHash, false);
        SetAnimationTrigger(m_SlimeTongueFireHash);
        if (tongue.m_Prefab is null) return true;
        var shot = Instantiate(tongue.m_Prefab, controller.ProjectileSpawnTransform);
        shot.GetComponent<ITongueShot>()?.Setup(tongue).ShootTongue();
        return true;
    }

    /// <summary>
    /// The arc beam and the tongue exclude each other: the beam is off while the tongue is out and
    /// comes back when it returns.
    /// </summary>
    private void OnTongueStatusChanged(bool extended)
    {
        if (!extended) SetAnimationBool(m_GadgetAimHoldHash, false);
        m_PlayerFX?.SetArcBeamEnabled(!extended);
    }

    // ---- vacuum ----

    private bool OnVacuumGadgetExecuted(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical)
    {
        if (MathF.Abs(horizontal) + MathF.Abs(vertical) < StickThreshold) return true;
        UpdateSkilledUseShape(gadget, PlayerPosition);
        if (gadget is VacuumGadget vacuum) ClearSmellInShape(vacuum.m_SmellDisperceForce);
        var candidates = GetRangeInteractablesInRange(GetAimRect());
        // Replaced before the pull starts, so a collision reported during it already finds its
        // object in the list.
        m_ObjectsCurrentlyVacuumed.Clear();
        m_ObjectsCurrentlyVacuumed.AddRange(candidates);
        foreach (var candidate in candidates)
            if (CanInteractWith(candidate, gadget.DamageType)) ApplyMovingGadget(candidate, gadget);
        return true;
    }

    private bool OnVacuumGadgetReleased(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical, bool cancelled)
    {
        SetAnimationBool(m_VacuumPressedHash, false);
        SetAnimationTrigger(m_VacuumReleasedHash);
        // From here on, touching one of these objects no longer counts as sucking it up.
        m_ObjectsCurrentlyVacuumed.Clear();
        return true;
    }

    /// <summary>
    /// Matches the touched object's instance id against the vacuum's list, so collisions with
    /// anything else are ignored, as are all collisions while the list is empty.
    /// </summary>
    private void OnPlayerCollision(int sceneObjectId)
    {
        foreach (var pulled in m_ObjectsCurrentlyVacuumed)
        {
            if (!(pulled as EngineObject).IsAlive() || pulled.SceneObject.InstanceId != sceneObjectId) continue;
            pulled.SuckedUpByPlayer();
            // The loop has to end here: OnInteractionCompleted removes finished objects from this
            // same list, and going on with the enumeration after such a change would throw.
            return;
        }
    }

    /// <summary>
    /// A completion of the attached target is passed to the controller, while any other range
    /// target is dropped from the vacuum's list so that a later touch does not collect it again.
    /// Removing one that is not listed does nothing.
    /// </summary>
    private void OnInteractionCompleted(Component? interactable)
    {
        if (interactable is null || !interactable.IsAlive()) return;
        if (interactable.GetComponent<IRangeTarget>() is not { } ranged) return;
        if (ReferenceEquals(ranged, AttachedInteractable)) PlayerGadgets?.OnGadgetInteractionComplete();
        else m_ObjectsCurrentlyVacuumed.Remove(ranged);
    }

    // ---- air blast ----

    private bool OnAirBlastGadgetExecuted(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical)
    {
        // An unaimed blast does nothing while held; its jump comes in OnAirblastGadgetReleased.
        if (MathF.Abs(horizontal) + MathF.Abs(vertical) < StickThreshold) return true;
        SetAnimationBool(m_AirBlastPressedHash, true);
        UpdateSkilledUseShape(gadget, PlayerPosition);
        if (gadget is AirBlastGadget blast) ClearSmellInShape(blast.m_SmellDisperceForce);
        var candidates = GetRangeInteractablesInRange(GetAimRect());
        foreach (var candidate in candidates)
            if (CanInteractWith(candidate, gadget.DamageType)) ApplyMovingGadget(candidate, gadget);
        // The blast may have moved these targets, so they are filed again by area; otherwise the
        // next area query would go by where they stood before.
        m_RangeInteractableSet?.UpdatePositionFor(candidates);
        return true;
    }

    private bool OnAirblastGadgetReleased(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical, bool cancelled)
    {
        // The time since the aim became visible, which Jump weighs against the gadget's threshold
        // to choose between the low and the high jump.
        var held = Now - controller.GadgetIndicatorVisibleAt;
        SetAnimationBool(m_AirBlastPressedHash, false);
        // Only an unaimed release that was not cancelled jumps; after an aimed blast the release
        // just lowers the flag.
        if (MathF.Abs(horizontal) + MathF.Abs(vertical) < StickThreshold && !cancelled && gadget is AirBlastGadget blast)
        {
            SetAnimationTrigger(m_AirBlastReleasedHash);
            PlayerMovement?.Jump(blast, held);
        }
        return true;
    }

    // ---- decoy ----

    private bool OnDistractionAutomatonGadgetExecuted(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical)
    {
        if (gadget is DistractionAutomatonGadget decoy) Deploy(decoy);
        SetAnimationTrigger(m_DistractionDeployedHash);
        return true;
    }

    /// <summary>
    /// Creates the decoy first, because its size decides how far from the player to look for
    /// ground, and then tries eight spots around the player until one lies near the navigation
    /// mesh.
    /// </summary>
    private void Deploy(DistractionAutomatonGadget gadget)
    {
        if (gadget.m_AutomatonPrefab is not { } template) return;
        var p = Transform.Position;
        var created = Instantiate(template, p, Transform.Rotation);
        var renderer = created.GetComponentInChildren<Renderer>();
        // The larger horizontal side serves as the offset, so a decoy of 0.8 by 1.2 is set 1.2
        // away; without a renderer the offset is 1.
        var size = renderer is null ? 1f : MathF.Max(renderer.Bounds.Size.X, renderer.Bounds.Size.Z);
        // Kept inactive while it is configured and placed, and activated just before Deploy, so it
        // does not run at the player's own position.
        created.SetActive(false);
        var automaton = created.GetComponent<IDeployedDecoy>();
        automaton?.Configure(gadget);
        var f = Transform.Forward * size;
        var r = Transform.Right * size;
        // The order is the preference: behind, in front, right, left, then the four diagonals,
        // which lie about 1.4 times as far away.
        Span<Vector3> candidates = [p - f, p + f, p + r, p - r, p + r + f, p + r - f, p - r + f, p - r - f];
        foreach (var candidate in candidates)
        {
            // Accepts ground within 1 unit of the spot and then uses the point found on the mesh,
            // not the spot itself.
            if (!NavMesh.SamplePosition(candidate, out var hit, 1f, NavMesh.AllAreas)) continue;
            created.Transform.Position = hit.Position;
            // The old decoy goes only once the new one has a place, so a failed attempt does not
            // cost the player the one already standing.
            if (DeployedDistractionAutomaton is { } previous) previous.Destroy();
            m_DeployedDistractionAutomaton = automaton;
            created.SetActive(true);
            automaton?.Deploy();
            return;
        }
        // nowhere to stand: nothing is deployed and the previous decoy stays
        Destroy(created);
    }

    // ---- time dilation ----

    private bool OnTimeDilationGadgetExecuted(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical)
    {
        // The effect depends on a drain that really started, because the end of that drain is what
        // removes it; without one the speed-up would have no end.
        if (gadget is TimeDilationGadget dilation && controller.TryStartDischarge(dilation.m_SpeedUpDuration, dilation))
        {
            PlayerEffects?.AddSpeedOverrideEffect(dilation.m_MovementSpeedUpFactor, dilation.m_InteractionSpeedUpFactor);
            SetAnimationBool(m_DilationEnabledHash, true);
        }
        return true;
    }

    // ---- Tesla boots ----

    private bool OnTeslaBootsGadgetExecuted(PlayerGadgets controller, Gadget gadget, float horizontal, float vertical)
    {
        if (gadget is not SprintGadget sprint) return true;
        // The facing direction is the fallback when the stick is close to rest.
        var direction = Transform.Forward;
        if (horizontal * horizontal + vertical * vertical > StickThreshold)
        {
            var stick = new Vector2(horizontal, vertical);
            var length = stick.Length();
            // Scaled to length 1 so the dash direction does not depend on how far the stick is
            // pushed: (0.3, 0.4) becomes (0.6, 0.8).
            stick = length <= 1e-5f ? Vector2.Zero : stick / length;
            var world = new Vector3(stick.X, 0f, stick.Y);
            // Makes the stick relative to the view, so up on the stick leads away from the camera;
            // without a camera it follows the world axes.
            if (Camera is { } cam) world = cam.Transform.TransformDirection(world);
            // A tilted camera turns part of the direction up or down. Dropping that part shortens
            // the vector, so it is scaled again: with the camera pitched 60 degrees, a forward
            // push keeps a flat length of 0.5 and is brought back to 1.
            world.Y = 0f;
            var flat = world.Length();
            direction = flat <= 1e-5f ? Vector3.Zero : world / flat;
        }
        SetAnimationBool(m_DashEnabledHash, true);
        PlayerMovement?.Dash(direction, sprint);
        return true;
    }

    /// <summary>
    /// Runs at the release of whichever gadget was in use, so the next use starts with its one
    /// interaction available again.
    /// </summary>
    private void OnControllerReleased(Gadget gadget) => m_InteractedThisGadgetUse = false;
}
