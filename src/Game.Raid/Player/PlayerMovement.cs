/*
 * Moves the character once per frame: Update ends an expired dash, MovementStep sets the vertical
 * speed, handles falls, reads the auto-move or player stick and moves the controller,
 * GadgetAimFacing turns the body to a visible aim, and AnnounceMovement reports changes. Dash,
 * Jump, BouncePadLaunch and the rope methods move nothing themselves; they store deadlines,
 * velocities or the rope for the next step. Two locks hold the character: m_AllowedToMove off
 * silences stick and speed, while a disabled controller stops the whole step, gravity included.
 * OnEnable has to find the controller before Update can move the character.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Player.Cameras;
using Game.World;
using Game.World.Gadgets;
using Game.World.Hazards;
using Game.World.Travel;

namespace Game.Player;

/// <summary>
/// Moves the raid character with its character controller: camera-relative walking at the speed left after status
/// effects, smooth turning, gravity, dashes, jumps and bounce-pad launches; announces mode and speed changes.
/// </summary>
public partial class PlayerMovement : Component, IGadgetMovement
{
    [Required] public PlayerHandleSet? m_PlayerHandleSet;
    public float m_PlayerSpeed = 4f;
    public float m_DashSpeed = 15f;
    public float m_PlayerGravity = -10f;
    /// <summary>
    /// Counted in seconds since the last ground contact, not since the fall began. Past it, Falls
    /// teleports the character to its last safe position, or lifts it by 0.1 where it is when none
    /// is stored.
    /// </summary>
    public float m_MaxFallingTime = 2.5f;
    /// <summary>
    /// Falls starts Landing only if the fall pose was entered, so a drop shorter than this, say 0.1
    /// s off a step, brings no recovery and no stun.
    /// </summary>
    public float m_MinimumFallTimeForFallAnimation = 0.15f;
    /// <summary>
    /// A fall of at least this many seconds counts as tall. With the defaults, 0.3 s in the air
    /// costs 1 s of recovery and 0.6 s costs 2 s.
    /// </summary>
    public float m_TallFallTimeThreshold = 0.5f;
    public float m_ShortFallHeightRecoveryDuration = 1f;
    public float m_TallFallHeightRecoveryDuration = 2f;
    public float m_ShortFallLootDropPercentage;
    public float m_TallFallLootDropPercentage = 0.25f;
    public float m_AnimationDampTime = 0.05f;
    /// <summary>
    /// SampleSafePosition tests the hit collider's layer as one bit of this mask, so with an empty
    /// mask no safe position is ever stored.
    /// </summary>
    public LayerMask m_GroundLayer;

    /// <summary>
    /// An empty name here or in m_SpeedScaleParameter makes MovementStep skip that animator write.
    /// </summary>
    public string m_SpeedParameter = "Speed";
    public string m_SpeedScaleParameter = "SpeedScale";
    public string m_DashParameter = "Dash";
    public string m_EnteredHazardParameter = "EnteredHazard";
    public string m_ForwardParameter = "Forward";
    public string m_StrafeParameter = "Strafe";
    public string m_EnteredGoopParameter = "EnteredGoopHazard";
    public string m_ExitedGoopParameter = "ExitedGoopHazard";
    public string m_GroundedParameter = "Grounded";
    public string m_EnteredTightropeParameter = "PlayerEnteredTightRope";
    public string m_ExitedTightropeParameter = "PlayerExitedTightRope";
    public string m_FallingParameter = "StartedFalling";
    public string m_LandedParameter = "Landed";
    public string m_LandingFinishedParameter = "LandingRecoveryFinished";
    public string m_BouncePadParameter = "JumpedFromBouncePad";
    public string m_GadgetAimParameter = "GadgetAimDirection";
    public string m_TeleporterExitParameter = "TeleporterExit";

    [Required] public BoolEvent m_PlayerLandedEvent = null!;
    [Required] public VoidEvent m_PlayerInPositionEventChannel = null!;
    [Required] public BoolEvent? m_GadgetsEnabledEventChannel;
    [Required] public PlayerWarpedEvent m_PlayerWarpedEvent = null!;
    [Required] public MatchStatusChangedEvent m_MatchStatusChangedEvent = null!;
    [Optional] public BoolEvent? m_PlayerSlowedByGoopEvent;
    [Required] public BoolEvent? m_TongueGadgetStatusChangedEvent;
    [Required] public IHazardChannel? m_HazardCollidedEvent;

    private Vector2 m_ThumbstickDirection;
    /// <summary>
    /// Wins over m_AutoMoveDirection: with both set, the character walks to the point first and
    /// then along the direction.
    /// </summary>
    private Transform? m_MoveToPointLocation;
    private Vector3? m_AutoMoveDirection;
    private CharacterMovementMode m_CurrentMovementMode;
    private float m_CurrentMovementSpeed;
    private float m_CurrentSpeed;
    private Vector3 m_CurrentVelocity;
    private Vector3 m_MovementLastFrame;
    /// <summary>
    /// Signed vertical speed, negative downwards. IsFalling needs it below zero, and a bounce pad
    /// sets it to its launch power.
    /// </summary>
    private float m_FallingSpeed;
    /// <summary>
    /// Landing clears this without disabling the controller, so gravity keeps working during
    /// recovery. SetAllowedToMove changes both together.
    /// </summary>
    private bool m_AllowedToMove;
    private bool m_Moving;
    private bool m_IsInAimHold;
    private float m_GadgetSpeedScale = 1f;
    private float m_RotationVelocity;
    private float m_JumpingUntil;
    private float m_JumpVelocity;
    /// <summary>
    /// Used as a factor on m_CurrentSpeed during a jump, not as a speed of its own: at 4 units per
    /// second, a value of 1.5 gives 6.
    /// </summary>
    private float m_JumpHorizontalVelocity;
    private Vector3 m_AdditionalBoostVelocity;
    /// <summary>
    /// Seconds of unbroken ground contact while a boost is active; leaving the ground sets it back
    /// to zero.
    /// </summary>
    private float m_AdditionaBoostGroundClock;
    private float m_AdditionalBoostDecaySpeed;
    private Vector3 m_DodgeDirection;
    private float m_DashUntil;
    private float m_DashOnCooldownUntil;
    private float m_DashRecoveryUntil;
    private bool m_IsDashing;
    private bool m_InDashRecovery;
    private bool m_InTeleporterAnimation;
    private ITightRope? m_WalkingOnTightRope;
    private bool m_Created;

    private CharacterController? m_Controller;
    private Animator? m_Animator;
    private Camera? m_MainCamera;
    private PlayerHandle? m_PlayerHandle;
    private PlayerSpawnerManager? m_SpawnerManager;

    public bool GravityEnabled { get; set; } = true;

    /// <summary>Told when the move-to point is cleared.</summary>
    public event Action? FinishedMovingToTarget;

    public event EventHandler<PlayerMovementEventArgs>? PlayerMovementEvent;

    private static float Now => (float)Time.TimeSinceStart;

    public float PlayerSpeed => m_PlayerSpeed;
    public float Speed => m_PlayerSpeed;
    public float PlayerDashSpeed => m_DashSpeed;
    public float Gravity => m_PlayerGravity;
    public float CurrentSpeed => m_CurrentSpeed;
    public Vector3 CurrentVelocity => m_CurrentVelocity;
    public Vector2 CurrentMovementDirection => m_ThumbstickDirection;
    public Vector3 MovementLastFrame => m_MovementLastFrame;
    public bool IsDashing => m_IsDashing;
    /// <summary>
    /// A rope counts as ground, so walking on one starts no fall, keeps the falling-time limit from
    /// running out and allows a jump.
    /// </summary>
    public bool IsGrounded => m_Controller is { IsGrounded: true } || m_WalkingOnTightRope is not null;
    public bool IsStandingStill => m_CurrentSpeed == 0f;
    public CharacterController? CharacterController => m_Controller;
    public float ShortFallLootDropPercentage => m_ShortFallLootDropPercentage;
    public float TallFallLootDropPercentage => m_TallFallLootDropPercentage;
    /// <summary>
    /// A destroyed target reads as null here, so the auto-move stops steering towards it even
    /// though the field still holds the reference.
    /// </summary>
    public Transform? MoveToPointLocation => m_MoveToPointLocation is { } t && t.SceneObject.IsAlive() ? t : null;
    public Vector3? AutoMoveDirection => m_AutoMoveDirection;
    public bool AllowedToMove => m_AllowedToMove;
    public bool InDashRecovery => m_InDashRecovery;
    public float FallingSpeed => m_FallingSpeed;

    /// <summary>A dash still marked as running although its end time has passed.</summary>
    public bool PlayerDashFinishedThisFrame => m_IsDashing && Now >= m_DashUntil;

    /// <summary>Monster sensing and attack hits ignore the player while this holds.</summary>
    public bool PlayerIsInvincible => m_WalkingOnTightRope is not null;

    public ITightRope? WalkingOnTightRope => m_WalkingOnTightRope;

    private Camera? MainCamera
    {
        get
        {
            // The cached reference can outlive the camera, for instance after a level change, so
            // it is checked for life on each access and looked up again when dead. The other
            // cached lookups below work the same way.
            if (m_MainCamera is null || !m_MainCamera.IsAlive()) m_MainCamera = Camera.Main;
            return m_MainCamera;
        }
    }

    private IOverrideCamera? m_PlayerCamera;

    /// <summary>The player camera: among the main camera's parents, else the level's own (a rig beside the main camera).</summary>
    private IOverrideCamera? PlayerCamera
    {
        get
        {
            if (m_PlayerCamera is null || !(m_PlayerCamera as EngineObject).IsAlive())
                m_PlayerCamera = MainCamera?.SceneObject.GetComponentInParent<IOverrideCamera>() ?? FindFirstOfType<IOverrideCamera>();
            return m_PlayerCamera;
        }
    }

    private PlayerHandle? Handle
    {
        get
        {
            if (m_PlayerHandle is null || !m_PlayerHandle.IsAlive()) m_PlayerHandle = m_PlayerHandleSet?.FirstPlayerHandle ?? GetComponent<PlayerHandle>();
            return m_PlayerHandle;
        }
    }

    private PlayerEffects? Effects => Handle?.Effects ?? GetComponent<PlayerEffects>();

    internal PlayerSpawnerManager? SpawnerManager
    {
        get
        {
            if (m_SpawnerManager is null || !m_SpawnerManager.IsAlive()) m_SpawnerManager = SceneObject.GetComponentInParent<PlayerSpawnerManager>() ?? FindFirstOfType<PlayerSpawnerManager>();
            return m_SpawnerManager;
        }
    }

    public CharacterClass GetClass() => Handle?.CharacterClass ?? CharacterClass.Unassigned;

    protected override void Awake()
    {
        m_Created = true;
        // The maximum value means no fall is being timed: GetFallingDuration then comes out hugely
        // negative, and ShouldPlayFallAnimation stays false.
        m_StartedFallingTime = float.MaxValue;
    }

    protected override void OnEnable()
    {
        m_Controller = SceneObject.GetComponentInChildren<CharacterController>();
        m_Animator = SceneObject.GetComponentInChildren<Animator>();
        // m_AllowedToMove starts out false, so the controller stays off until the match status or
        // the end of the reveal permits movement. Enabling the component again keeps the current
        // permission.
        if (m_Controller is not null) m_Controller.Enabled = m_AllowedToMove;
        m_MatchStatusChangedEvent.Listen(this, OnMatchStatusChanged);
        m_TongueGadgetStatusChangedEvent?.Listen(this, OnTongueStatusChanged);
        m_PlayerSlowedByGoopEvent?.Listen(this, OnSlowedByGoop);
        m_HazardCollidedEvent?.ListenForHazards(this, OnCollidedWithHazard);
    }

    /// <summary>
    /// Runs for as long as the component's routines do, storing a safe position every half second
    /// for hazards and endless falls to return to.
    /// </summary>
    protected override void Start() => StartRoutine(SampleSafePositions());

    /// <summary>
    /// A null status fails the type test and therefore forbids movement.
    /// </summary>
    private void OnMatchStatusChanged(MatchStatusState? previous, MatchStatusState? current) =>
        SetAllowedToMove(current is IMatchGamePhase);

    private void OnTongueStatusChanged(bool value) => m_IsInAimHold = value;

    private void OnSlowedByGoop(bool entered)
    {
        if (m_Animator is null) return;
        if (entered) m_Animator.SetTrigger(m_EnteredGoopParameter);
        else m_Animator.SetTrigger(m_ExitedGoopParameter);
    }

    /// <summary>Allows or forbids movement (refused while the teleporter reveal runs); the controller follows.</summary>
    public void SetAllowedToMove(bool allowed)
    {
        // StartGame must clear m_InTeleporterAnimation before calling this; in the other order the
        // permission would be refused and the character would stay locked.
        allowed = allowed && !m_InTeleporterAnimation;
        m_AllowedToMove = allowed;
        if (m_Controller is not null) m_Controller.Enabled = allowed;
    }

    public void SetMoveTowardsTarget(Transform target, bool canOverride) => m_MoveToPointLocation = target;

    public void ClearMoveTowardsTarget()
    {
        // Cleared before the event, so a listener that sets a new target from inside its handler
        // does not have it wiped afterwards.
        m_MoveToPointLocation = null;
        FinishedMovingToTarget?.Invoke();
    }

    public void SetMoveTowardsDirection(Vector3 direction, bool shouldEnableGrace)
    {
        m_AutoMoveDirection = direction;
        if (shouldEnableGrace && Effects is { } effects) effects.GraceMode = true;
    }

    /// <summary>
    /// Grace is switched separately from the walk: after a start that enabled it, a clear that
    /// passes false ends the walk and leaves grace on.
    /// </summary>
    public void ClearMoveTowardsDirection(bool shouldDisableGrace)
    {
        m_AutoMoveDirection = null;
        if (shouldDisableGrace && Effects is { } effects) effects.GraceMode = false;
    }

    public void SetThumbstickDirection(Vector2 direction) => m_ThumbstickDirection = direction;

    public void SetGadgetSpeedScale(float scale) => m_GadgetSpeedScale = scale;

    /// <summary>Starts a dash unless one is on cooldown; returns whether it started.</summary>
    public bool Dash(Vector3 direction, SprintGadget gadget)
    {
        var now = Now;
        if (now < m_DashOnCooldownUntil) return false;
        m_DodgeDirection = direction;
        m_DashUntil = now + gadget.m_DashDuration;
        m_DashRecoveryUntil = now + gadget.m_DashDuration + gadget.m_RecoveryTime;
        m_IsDashing = true;
        // The cooldown can't end before the recovery does. With a 0.2 s dash, 0.3 s of recovery
        // and a 0.4 s cooldown, the next dash is possible after 0.5 s, not 0.4 s.
        m_DashOnCooldownUntil = MathF.Max(m_DashRecoveryUntil, now + gadget.CooldownDuration);
        return true;
    }

    /// <summary>Jumps when grounded; a hold at or above the gadget's threshold gives the high jump.</summary>
    public void Jump(AirBlastGadget gadget, float elapsedHoldTime)
    {
        if (!IsGrounded) return;
        var high = elapsedHoldTime >= gadget.m_HighJumpHoldThreshold;
        m_JumpVelocity = high ? gadget.m_HighJumpVelocity : gadget.m_JumpVelocity;
        m_JumpHorizontalVelocity = high ? gadget.m_HighJumpHorizontalVelocity : gadget.m_JumpHorizontalVelocity;
        // Until this moment MovementStep rises at the constant m_JumpVelocity and holds gravity at
        // zero, so 5 units per second for 0.3 s climbs 1.5. The fall then starts from zero speed.
        m_JumpingUntil = Now + gadget.m_JumpDuration;
    }

    public void BouncePadLaunch(float launchPower, Vector3 boost, float decayRate)
    {
        // A positive value escapes the grounded reset in MovementStep, which only applies at zero
        // or below, so gravity wears the launch down: power 10 against gravity -10 rises for about
        // one second.
        m_FallingSpeed = launchPower;
        m_AdditionalBoostVelocity = boost;
        m_AdditionalBoostDecaySpeed = decayRate;
        m_AdditionaBoostGroundClock = 0f;
        m_Animator?.SetTrigger(m_BouncePadParameter);
    }

    /// <summary>Steps onto a rope (leaving the current one); gadgets are off while on it.</summary>
    public void AssignTightrope(ITightRope rope)
    {
        // Touching the current rope again must not repeat Enter and the animator trigger.
        if (ReferenceEquals(rope, m_WalkingOnTightRope)) return;
        // The old rope is left directly rather than through ClearTightrope, which would announce
        // gadgets as enabled in the middle of the change.
        m_WalkingOnTightRope?.Exit();
        m_WalkingOnTightRope = rope;
        rope.Enter();
        // Drops an exit trigger still waiting in the animator, so it can't fire after the
        // character has stepped on.
        m_Animator?.ResetTrigger(m_ExitedTightropeParameter);
        m_Animator?.SetTrigger(m_EnteredTightropeParameter);
        m_GadgetsEnabledEventChannel?.RaiseEvent(false);
    }

    /// <summary>Leaves any tightrope; gadgets are enabled again in every case.</summary>
    public void ClearTightrope()
    {
        if (m_WalkingOnTightRope is not null)
        {
            m_WalkingOnTightRope.Exit();
            m_Animator?.ResetTrigger(m_EnteredTightropeParameter);
            m_Animator?.SetTrigger(m_ExitedTightropeParameter);
        }
        m_WalkingOnTightRope = null;
        m_GadgetsEnabledEventChannel?.RaiseEvent(true);
    }

    /// <summary>
    /// Shares its flag with the tongue gadget's status event, so whichever reports last decides.
    /// While it is set, the body keeps its facing and the character strafes.
    /// </summary>
    public void OnAimHoldEnabled() => m_IsInAimHold = true;

    public void OnAimHoldDisabled() => m_IsInAimHold = false;

    protected override void Update()
    {
        var now = Now;
        if (m_IsDashing && now >= m_DashUntil)
        {
            m_IsDashing = false;
            if (Handle?.Actions is { } actions) actions.SetAnimationBool(actions.TeslaBootsDashAnimationId, false);
        }
        // Also true during the dash, as the recovery deadline includes the dash time; it only
        // takes effect afterwards, because the dash branch returns before input is read.
        m_InDashRecovery = now < m_DashRecoveryUntil;
        if (m_Controller is null || !m_Created) return;
        MovementStep();
        GadgetAimFacing();
        AnnounceMovement();
    }

    private void MovementStep()
    {
        var controller = m_Controller!;
        var cam = MainCamera;
        if (!controller.Enabled || cam is null) return;
        var dt = Time.DeltaTime;
        var now = Now;
        var jumping = m_JumpingUntil > now;

        // On the ground a steady -5 presses the controller down, so it keeps contact over slopes
        // and small steps. Gravity would otherwise build up without end while standing.
        if (jumping || !GravityEnabled) m_FallingSpeed = 0f;
        else if (m_FallingSpeed <= 0f && IsGrounded) m_FallingSpeed = -5f;
        else m_FallingSpeed += m_PlayerGravity * dt;

        // Has to follow the speed update, since IsFalling reads m_FallingSpeed, and precede the
        // move, since it may teleport the character and zero that speed.
        Falls();

        // An auto-move that holds still returns a zero stick, not null, so it too keeps the
        // player's stick out. Reaching the move-to point raises FinishedMovingToTarget from inside
        // this call.
        var stick = m_AllowedToMove ? AutoMoveStick(MathX.ToEuler(cam.Transform.Rotation).Y) ?? m_ThumbstickDirection : Vector2.Zero;
        var speed = SpeedBeforeInput();

        if (m_IsDashing)
        {
            // A dash ignores stick, status effects and boost, but still falls. The early return
            // leaves m_CurrentSpeed and m_MovementLastFrame at their values from before the dash.
            controller.Move(m_DodgeDirection * m_DashSpeed * dt + new Vector3(0f, m_FallingSpeed * dt, 0f));
            if (m_Animator is not null)
            {
                if (m_SpeedParameter.Length > 0) m_Animator.SetFloat(m_SpeedParameter, 0f, m_AnimationDampTime, dt);
                if (m_SpeedScaleParameter.Length > 0) m_Animator.SetFloat(m_SpeedScaleParameter, 0f, m_AnimationDampTime, dt);
                m_Animator.SetBool(m_DashParameter, true);
            }
            m_CurrentVelocity = controller.Velocity;
            return;
        }

        var input = m_InDashRecovery ? Vector3.Zero : new Vector3(stick.X, 0f, stick.Y);
        // Caps a diagonal such as (1, 1), length 1.41, at full speed while leaving a half-tilted
        // stick at half speed; the margin spares unit sticks with rounding error.
        if (input.LengthSquared() > 1.001f) input = Vector3.Normalize(input);

        if (m_Animator is not null)
        {
            // The animator needs the walk relative to the body: moving straight to the side gives
            // Forward 0 and Strafe 1 or -1.
            var world = cam.Transform.TransformDirection(input);
            world.Y = 0f;
            world = world.Length() > 0.00001f ? Vector3.Normalize(world) : Vector3.Zero;
            m_Animator.SetFloat(m_ForwardParameter, Vector3.Dot(world, Transform.Forward));
            m_Animator.SetFloat(m_StrafeParameter, Vector3.Dot(world, Transform.Right));
        }

        m_CurrentSpeed = input.Length() * speed;
        m_Moving = m_CurrentSpeed > 0.001f;

        var cameraYaw = MathX.ToEuler(cam.Transform.Rotation).Y;
        // Stick angle plus camera yaw gives the world heading: stick right (90 degrees) with the
        // camera at 30 heads for 120. On a rope, the rope picks the final heading.
        var targetYaw = MathF.Atan2(stick.X, stick.Y) * MathX.Rad2Deg + cameraYaw;
        if (m_WalkingOnTightRope is { } rope) targetYaw = rope.GetTargetDirection(targetYaw);
        var bodyYaw = MathX.ToEuler(Transform.Rotation).Y;
        // Damping the difference instead of the angles turns the short way round: from 350 to 10
        // degrees it covers 20, not 340.
        var smoothed = bodyYaw + MathX.SmoothDamp(0f, MathX.DeltaAngle(bodyYaw, targetYaw), ref m_RotationVelocity, 0.12f, dt);
        if (!m_IsInAimHold && m_CurrentSpeed > 0.1f) Transform.Rotation = MathX.Euler(0f, smoothed, 0f);

        // The motion follows the target heading at once; only the visible turn of the body is
        // smoothed.
        var yawRad = targetYaw * MathX.Deg2Rad;
        var direction = new Vector3(MathF.Sin(yawRad), 0f, MathF.Cos(yawRad));

        // During a jump the rise is constant and the boost is left out, although the boost keeps
        // decaying below.
        Vector3 motion;
        if (jumping)
            motion = new Vector3(0f, m_JumpVelocity * dt, 0f) + direction * m_CurrentSpeed * m_JumpHorizontalVelocity * dt;
        else
            motion = new Vector3(0f, m_FallingSpeed * dt, 0f) + direction * m_CurrentSpeed * dt + m_AdditionalBoostVelocity * dt;

        if (m_AdditionalBoostVelocity.Length() > 0f)
        {
            m_AdditionalBoostVelocity -= Vector3.Normalize(m_AdditionalBoostVelocity) * m_AdditionalBoostDecaySpeed * dt;
            // The boost ends only after more than 0.1 s of contact, so still touching the ground
            // in the first frames of a launch does not cancel it.
            m_AdditionaBoostGroundClock = IsGrounded ? m_AdditionaBoostGroundClock + dt : 0f;
            if (m_AdditionaBoostGroundClock > 0.1f) m_AdditionalBoostVelocity = Vector3.Zero;
        }

        // Checked again because Falls and the listeners of FinishedMovingToTarget run within this
        // step and may have disabled the controller.
        if (controller.Enabled)
        {
            if (m_WalkingOnTightRope is { } walked) motion = walked.LimitMovementAlongPath(motion, Transform.Position);
            // Holds the requested motion after the rope's limit, before collisions;
            // m_CurrentVelocity is what the controller reports after the move.
            m_MovementLastFrame = motion;
            controller.Move(motion);
        }
        m_CurrentVelocity = controller.Velocity;

        if (m_Animator is not null)
        {
            // A dash that ends in the air keeps this flag set until the character is grounded.
            if (IsGrounded) m_Animator.SetBool(m_DashParameter, false);
            if (m_SpeedParameter.Length > 0) m_Animator.SetFloat(m_SpeedParameter, m_CurrentSpeed, m_AnimationDampTime, dt);
            if (m_SpeedScaleParameter.Length > 0) m_Animator.SetFloat(m_SpeedScaleParameter, m_PlayerSpeed != 0f ? m_CurrentSpeed / m_PlayerSpeed : 0f, m_AnimationDampTime, dt);
        }
    }

    /// <summary>The walking speed after status effects and the gadget scale (0 when not allowed to move).</summary>
    public float SpeedBeforeInput()
    {
        if (!m_AllowedToMove) return 0f;
        var speed = m_PlayerSpeed;
        var effects = Effects;
        if (effects is not null)
        {
            // Factors multiply, and a stun beats them all: speed 4 with an override of 1.5 and a
            // slow of 0.5 gives 3, then the gadget scale applies.
            if (effects.HasSpeedOverride) speed *= effects.MovementSpeedOverrideFactor;
            if (effects.IsStunned) speed = 0f;
            else if (effects.IsSlowed) speed *= effects.SlowedSpeed;
        }
        return speed * m_GadgetSpeedScale;
    }

    /// <summary>
    /// Runs after MovementStep so that its facing replaces the smoothed turn, and it still turns
    /// the body when a disabled controller made that step return early.
    /// </summary>
    private void GadgetAimFacing()
    {
        if (m_Animator is null || Handle?.Gadgets is not { IsGadgetAimVisible: true } gadgets) return;
        var cam = MainCamera;
        Vector3 facing;
        var aim = gadgets.GadgetAimDirection;
        // The squared length is tested, so the aim must be tilted beyond about 0.32; below that
        // the body keeps its facing.
        if (aim.LengthSquared() > 0.1f && cam is not null)
        {
            facing = cam.Transform.TransformVector(Vector3.Normalize(new Vector3(aim.X, 0f, aim.Y)));
            facing.Y = 0f;
            facing = facing.Length() > 0.00001f ? Vector3.Normalize(facing) : Transform.Forward;
        }
        else facing = Transform.Forward;
        if (facing.LengthSquared() > 0f) Transform.Rotation = MathX.LookRotation(facing);
        // Measured from world +Z, not from the camera, and scaled to the range -1 to 1: a quarter
        // turn has the size 0.5.
        var angle = facing.LengthSquared() > 0f ? MathX.SignedAngle(Vector3.UnitZ, facing, Vector3.UnitY) / 180f : 0f;
        m_Animator.SetFloat(m_GadgetAimParameter, angle);
    }

    private void AnnounceMovement()
    {
        // Compared with the last announced speed, not the last frame's, so slow drift adds up: at
        // 0.004 per frame the third frame passes 0.01 and is announced.
        var speedChanged = MathF.Abs(m_CurrentSpeed - m_CurrentMovementSpeed) > 0.01f;
        if (speedChanged) m_CurrentMovementSpeed = m_CurrentSpeed;
        var mode = m_IsDashing ? CharacterMovementMode.Dodging : m_Moving ? CharacterMovementMode.Walking : CharacterMovementMode.Idle;
        if (mode != m_CurrentMovementMode)
        {
            // The speed was stored above, so when mode and speed change together, one event
            // carries both.
            m_CurrentMovementMode = mode;
            RaiseMovementEvent();
        }
        else if (speedChanged) RaiseMovementEvent();
    }

    private void RaiseMovementEvent() =>
        PlayerMovementEvent?.Invoke(this, new PlayerMovementEventArgs { MovementMode = m_CurrentMovementMode, MovementSpeed = m_CurrentMovementSpeed });
}
