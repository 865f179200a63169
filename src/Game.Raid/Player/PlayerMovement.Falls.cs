using System.Collections;
using System.Numerics;
using Engine;
using Game.Player.Cameras;
using Game.World;
using Game.World.Hazards;
using Game.World.Travel;

namespace Game.Player;

// Falls, landing recovery, safe positions, teleports and the spawn reveal.
public partial class PlayerMovement
{
    public const float SafePositionInterval = 0.5f;
    public const float SafePositionRayLength = 0.5f;
    public const float SafePositionRayLift = 0.05f;
    public const float TeleporterExitDelay = 1f;

    private bool m_InFallAnimation;
    private float m_StartedFallingTime = float.MaxValue;
    private bool m_FallingPreviousFrame;
    private float m_LastTimeOnGround;
    private Vector3? m_LastGroundedPosition;
    private Quaternion? m_LastGroundedRotation;
    private bool m_TransitioningBetweenRooms;

    public bool IsJumping => m_JumpingUntil > Now;

    public bool IsFalling => !IsGrounded && !IsJumping && m_FallingSpeed < 0f;

    public bool StartedFallingThisFrame => IsFalling && !m_FallingPreviousFrame;

    public bool StoppedFallingThisFrame => !IsFalling && m_FallingPreviousFrame;

    public bool ShouldPlayFallAnimation => GetFallingDuration() > m_MinimumFallTimeForFallAnimation;

    public float GetFallingDuration() => Now - m_StartedFallingTime;

    public float GetFallRecoveryDuration(float fallTime) =>
        fallTime >= m_TallFallTimeThreshold ? m_TallFallHeightRecoveryDuration : m_ShortFallHeightRecoveryDuration;

    public bool HasLastGroundedPosition => m_LastGroundedPosition.HasValue;

    public bool TransitioningBetweenRooms => m_TransitioningBetweenRooms;

    public bool InTeleporterAnimation => m_InTeleporterAnimation;

    public void OnRoomTransitionStarted()
    {
        m_TransitioningBetweenRooms = true;
        ResetFalls();
    }

    public void OnRoomTransitionFinished()
    {
        m_TransitioningBetweenRooms = false;
        ResetFalls();
    }

    /// <summary>
    /// Forgets a fall in progress. After a teleport or a room arrival the character is somewhere else: the time it
    /// spent in the air before says nothing about its landing there, so no landing (no stun, no haul drop) follows.
    /// </summary>
    private void ResetFalls()
    {
        m_StartedFallingTime = float.MaxValue;
        m_FallingPreviousFrame = false;
        m_FallingSpeed = 0f;
        m_LastTimeOnGround = Now;
        if (!m_InFallAnimation) return;
        // out of the fall pose without the landing's recovery
        m_InFallAnimation = false;
        m_Animator?.ResetTrigger(m_FallingParameter);
        m_Animator?.SetBool(m_LandedParameter, true);
        m_Animator?.SetTrigger(m_LandingFinishedParameter);
    }

    /// <summary>A stunning hazard puts the character back on safe ground and stuns it; slowing ones are handled elsewhere.</summary>
    public void OnCollidedWithHazard(IHazard hazard)
    {
        if (!hazard.IsStunHazard) return;
        if (m_LastGroundedPosition.HasValue) TeleportToLastGroundedPosition();
        m_Animator?.SetTrigger(m_EnteredHazardParameter);
        Effects?.StunPlayer(hazard.EffectDuration, false);
    }

    /// <summary>Called by the landing clip's event: movement is allowed again.</summary>
    public void FallRecovered() => SetAllowedToMove(true);

    private void Falls()
    {
        if (m_TransitioningBetweenRooms) return;
        var now = Now;
        var grounded = IsGrounded;
        m_Animator?.SetBool(m_GroundedParameter, grounded);

        if (grounded || m_LastTimeOnGround == 0f) m_LastTimeOnGround = now;
        if (now - m_LastTimeOnGround > m_MaxFallingTime)
        {
            if (m_LastGroundedPosition.HasValue) TeleportToLastGroundedPosition();
            else Teleport(Transform.Position + new Vector3(0f, 0.1f, 0f), Transform.Rotation, 0f);
            m_LastTimeOnGround = now;
        }

        var falling = IsFalling;
        if (falling && !m_FallingPreviousFrame) m_StartedFallingTime = now;
        else if (falling && m_FallingPreviousFrame)
        {
            if (GetFallingDuration() > m_MinimumFallTimeForFallAnimation && !m_InFallAnimation)
            {
                m_Animator?.SetBool(m_LandedParameter, false);
                m_Animator?.SetTrigger(m_FallingParameter);
                m_InFallAnimation = true;
            }
        }
        else if (!falling && m_FallingPreviousFrame)
        {
            if (m_InFallAnimation) StartRoutine(Landing(now - m_StartedFallingTime));
        }
        else m_Animator?.ResetTrigger(m_FallingParameter);
        m_FallingPreviousFrame = falling;
    }

    private IEnumerator Landing(float fallTime)
    {
        m_AllowedToMove = false;
        m_Animator?.SetBool(m_LandedParameter, true);
        m_InFallAnimation = false;
        m_StartedFallingTime = float.MaxValue;
        m_PlayerLandedEvent.RaiseEvent(fallTime >= m_TallFallTimeThreshold);
        var recovery = GetFallRecoveryDuration(fallTime);
        if (recovery > 0f)
        {
            Effects?.StunPlayer(recovery, true);
            yield return new WaitForSeconds(recovery);
            m_Animator?.SetTrigger(m_LandingFinishedParameter);
        }
        else
        {
            m_Animator?.SetTrigger(m_LandingFinishedParameter);
            SetAllowedToMove(true);
        }
    }

    private IEnumerator SampleSafePositions()
    {
        var wait = new WaitForSeconds(SafePositionInterval);
        while (true)
        {
            SampleSafePosition();
            yield return wait;
        }
    }

    private static readonly Collider[] s_NearbyColliders = new Collider[16];

    /// <summary>
    /// Remembers the current place when a short ray down hits ground of the ground layers and no stunning hazard has
    /// the body in it. The character moves before the physics step reports the hazard, so a sample taken in the frame
    /// it steps in would otherwise be where the hazard puts it back: into the hazard, stunned again at every step.
    /// </summary>
    public void SampleSafePosition()
    {
        if (InStunningHazard()) return;
        // rays that start on a surface do not hit it, and the character's origin rests on the ground: start a little above
        if (Physics.Raycast(Transform.Position + Vector3.UnitY * SafePositionRayLift, -Vector3.UnitY, out var hit, SafePositionRayLength + SafePositionRayLift)
            && hit.Collider is { } collider && (m_GroundLayer.Value & (1 << collider.SceneObject.Layer)) != 0)
        {
            m_LastGroundedPosition = Transform.Position;
            m_LastGroundedRotation = Transform.Rotation;
        }
    }

    private bool InStunningHazard()
    {
        var radius = GetComponent<CharacterController>()?.Radius ?? 0.5f;
        var n = Physics.OverlapSphereNonAlloc(Transform.Position, radius + 0.1f, s_NearbyColliders, Physics.AllLayers, QueryTriggerInteraction.Collide);
        var stunned = false;
        for (var i = 0; i < n; i++)
        {
            if (!stunned && s_NearbyColliders[i].GetComponent<IStunZone>() is { } hazard && hazard.StunsPlayerAt(SceneObject)) stunned = true;
            s_NearbyColliders[i] = null!;
        }
        return stunned;
    }

    public void TeleportToLastGroundedPosition()
    {
        if (m_LastGroundedPosition is { } p && m_LastGroundedRotation is { } r) Teleport(p, r, 0f);
    }

    /// <summary>
    /// Moves the character without collisions, forgets any fall in progress, refreshes its interaction range and
    /// announces the displacement.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, float offset)
    {
        var old = Transform.Position;
        ResetFalls();
        var controller = m_Controller;
        var wasEnabled = controller is { Enabled: true };
        if (wasEnabled) controller!.Enabled = false;
        Transform.Position = position + Vector3.UnitY * offset;
        Transform.Rotation = rotation;
        if (wasEnabled) controller!.Enabled = true;
        (m_PlayerHandleSet?.FirstPlayerHandle?.Collider ?? GetComponent<PlayerCollider>())?.ForceInteractableInRangeRefresh();
        m_PlayerWarpedEvent.RaiseEvent(Transform, Transform.Position - old);
    }

    public void Teleport(Transform target, float offset) => Teleport(target.Position, target.Rotation, offset);

    public void Teleport(Vector3 position, float offset) => Teleport(position, Quaternion.Identity, offset);

    public void TeleportAndRotate(Vector3 position, Quaternion rotation) => Teleport(position, rotation, 0f);

    public Routine SmoothMove(Vector3 position, float duration, bool enableControllerAfterwards) =>
        StartRoutine(SmoothMoveRoutine(position, duration, enableControllerAfterwards));

    private IEnumerator SmoothMoveRoutine(Vector3 target, float duration, bool enableController)
    {
        if (m_Controller is not null) m_Controller.Enabled = false;
        var start = Transform.Position;
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= duration) break;
            Transform.Position = Vector3.Lerp(start, target, Math.Clamp(elapsed / duration, 0f, 1f));
            yield return WaitForEndOfFrame.Instance;
        }
        Transform.Position = target;
        if (enableController && m_Controller is not null) m_Controller.Enabled = true;
    }

    /// <summary>The player teleporter at the designated entry point, if any.</summary>
    public IPlayerTeleporter? GetSpawnedTeleporter() =>
        SpawnerManager?.EntryPointSet?.GetIntendedArrival()?.PlayerTeleporter;

    /// <summary>Starts the reveal: steps out of the teleporter under its spawn camera, or starts at once without one.</summary>
    public void OnBeforeTeleporterExitStarted()
    {
        var teleporter = GetSpawnedTeleporter();
        if (teleporter is null || teleporter.SpawnVirtualCamera is null)
        {
            SwitchOverrideLayerOff();
            StartGame();
            return;
        }
        m_InTeleporterAnimation = true;
        m_AllowedToMove = false;
        if (m_Controller is not null) m_Controller.Enabled = false;
        teleporter.SetAllowInteraction(false);
        teleporter.SpawnVirtualCamera.LookAt = teleporter.Transform;
        if (PlayerCamera is { } playerCamera) playerCamera.OverrideCamera = teleporter.SpawnVirtualCamera;
        teleporter.SetCameraActive(true);
        StartRoutine(FireTeleporterExit());
    }

    private IEnumerator FireTeleporterExit()
    {
        yield return new WaitForSeconds(TeleporterExitDelay);
        m_Animator?.SetTrigger(Animator.StringToHash(m_TeleporterExitParameter));
    }

    /// <summary>The animation event at the end of the exit clip.</summary>
    public void OnTeleporterExitFinished()
    {
        if (PlayerCamera is { } playerCamera) playerCamera.OverrideCamera = null;
        var teleporter = GetSpawnedTeleporter();
        if (teleporter is not null)
        {
            teleporter.SetAllowInteraction(true);
            teleporter.SetCameraActive(false);
        }
        SwitchOverrideLayerOff();
        FinishedMovingToTarget?.Invoke();
        StartGame();
    }

    private void StartGame()
    {
        m_InTeleporterAnimation = false;
        SetAllowedToMove(true);
        m_PlayerInPositionEventChannel.RaiseEvent();
    }

    private void SwitchOverrideLayerOff()
    {
        if (m_Animator is not null && m_Animator.LayerCount > 1) m_Animator.SetLayerWeight(1, 0f);
    }

    /// <summary>After a respawn: no reveal; the match state enables movement as usual.</summary>
    public void SkipRevealAnimation()
    {
        SwitchOverrideLayerOff();
        var teleporter = GetSpawnedTeleporter();
        if (teleporter?.SpawnVirtualCamera is not null) teleporter.SetCameraActive(false);
    }
}
