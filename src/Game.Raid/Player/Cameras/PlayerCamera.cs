/*
 * Picks the virtual camera to show by handing out rising priorities, and handles override cameras
 * that are announced over event channels. Each Update re-evaluates the choice and then the framing
 * lead; players joining the handle set trigger a fresh setup of targets and priorities. Entering
 * an override installs its blends before switching cameras. Leaving it switches back, deactivates
 * the other gameplay cameras and waits for the rig's activation event and the end of the blend
 * before waking them and removing those blends. OverrideCameraData supplies the settings for both
 * steps, and FramingTransposer holds the eased screen offset between frames.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Controls;
using Game.Foundation.Events;

namespace Game.Player.Cameras;

/// <summary>The camera-override channel: carries the settings of the override camera to show.</summary>
public sealed class CameraOverrideEvent : GenericEvent<OverrideCameraData> { }

/// <summary>Tuning of the framing lead ahead of the stick direction.</summary>
public class CameraAdjustment : DataAsset
{
    /// <summary>
    /// Despite the name, the seconds an ease takes: FramingTransposer uses it as the duration, so
    /// larger is slower and zero is instant.
    /// </summary>
    public float m_InterpolationRateX = 0.35f;
    /// <summary>
    /// Limit of the offset as a fraction of the screen, applied to the eased value and not to its
    /// target.
    /// </summary>
    public float m_MaxOffsetX = 0.15f;
    /// <summary>
    /// Turns speed into a target offset. At speed 5 with the stick fully right the target is 0.5;
    /// easing from 0 it meets the 0.15 limit after about 0.105 of the 0.35 seconds.
    /// </summary>
    public float m_SpeedScaleX = 0.1f;
    /// <summary>
    /// Limits the target before easing. Since it can lie far above the maximum offset, it governs
    /// how fast that offset is reached more than where the framing ends.
    /// </summary>
    public float m_SpeedClampX = 3f;
    public float m_InterpolationRateY = 0.35f;
    public float m_MaxOffsetY = 0.15f;
    public float m_SpeedScaleY = 0.1f;
    public float m_SpeedClampY = 3f;

    public float InterpolationRateX => m_InterpolationRateX;
    public float MaxOffsetX => m_MaxOffsetX;
    public float SpeedScaleX => m_SpeedScaleX;
    public float SpeedClampX => m_SpeedClampX;
    public float InterpolationRateY => m_InterpolationRateY;
    public float MaxOffsetY => m_MaxOffsetY;
    public float SpeedScaleY => m_SpeedScaleY;
    public float SpeedClampY => m_SpeedClampY;
}

/// <summary>Eases a screen offset towards a target over a fixed time.</summary>
public sealed class FramingTransposer
{
    public float m_FramingCurrentLerpTime;
    /// <summary>
    /// Only in force until the first target other than 0 arrives; start and end are both 0 until
    /// then, so the value stays 0.
    /// </summary>
    public float m_FramingLerpTime = float.Epsilon;
    public float m_FramingLerpStartValue;
    public float m_FramingLerpEndValue;

    public float CurrentValue { get; set; }

    /// <summary>
    /// Call once per step with the wanted target. A changed target restarts the ease from the
    /// present value, so there is no jump. If the target changes on each call, each covers
    /// DeltaTime / interpolationRate of the remaining gap, about 6% at 0.02 and 0.35 seconds.
    /// </summary>
    public void UpdateFraming(float target, float maxOffset, float interpolationRate)
    {
        if (target != m_FramingLerpEndValue)
        {
            m_FramingLerpEndValue = target;
            m_FramingCurrentLerpTime = 0f;
            m_FramingLerpTime = interpolationRate;
            m_FramingLerpStartValue = CurrentValue;
        }
        // Capped at the duration, so a finished ease holds its end value instead of running on.
        m_FramingCurrentLerpTime = MathF.Min(m_FramingCurrentLerpTime + Time.DeltaTime, m_FramingLerpTime);
        // a zero rate jumps straight to the target
        var t = m_FramingLerpTime > 0f ? Math.Clamp(m_FramingCurrentLerpTime / m_FramingLerpTime, 0f, 1f) : 1f;
        // The limit acts on the result, so a later restart begins from the limited value that was
        // on screen.
        CurrentValue = Math.Clamp(m_FramingLerpStartValue + (m_FramingLerpEndValue - m_FramingLerpStartValue) * t, -maxOffset, maxOffset);
    }
}

/// <summary>One gameplay camera and the player states it is for (zero masks match every state).</summary>
public struct PlayerCameraState
{
    /// <summary>
    /// The three masks must all be satisfied together, each through PlayerStates.HasState.
    /// </summary>
    public PlayerMovementState m_MovementState;
    public PlayerActionState m_ActionState;
    public PlayerCombatState m_CombatState;
    [Optional] public CameraAdjustment? m_CameraAdjustment;
    [Required] public VirtualCamera m_Camera;

    public readonly VirtualCamera Camera => m_Camera;

    public readonly CameraAdjustment? CameraAdjustment => m_CameraAdjustment;

    /// <summary>
    /// Decides whether UpdateCameraPriorities may pick this entry. A destroyed or unset camera
    /// fails before anything else is read.
    /// </summary>
    public readonly bool IsValid(PlayerStates? states)
    {
        if (!m_Camera.IsAlive()) return false;
        if (states is null)
        {
            // Without state information a specific requirement cannot be confirmed, so only an
            // entry with three zero masks is accepted.
            if (m_MovementState != 0 || m_ActionState != 0 || m_CombatState != 0) return false;
        }
        else if (!states.HasState(m_MovementState) || !states.HasState(m_ActionState) || !states.HasState(m_CombatState))
        {
            return false;
        }
        // A group holding just the player offers nothing to frame together, so the entry is
        // refused and the search moves on. Once PlayerCameraTargetGroup adds a monster the count
        // reaches 2 and the entry becomes eligible.
        var lookAt = m_Camera.LookAt;
        if (lookAt is not null && lookAt.SceneObject.GetComponent<CameraTargetGroup>() is { } group && group.Targets.Count < 2) return false;
        return true;
    }
}

/// <summary>
/// Chooses the live virtual camera of the raid: the debug zoom camera when toggled on, else the override camera,
/// else the first gameplay camera whose states match the player's. Leads the framing ahead of the stick, eases the
/// HUD camera's field of view during overrides, installs per-override blends and passes teleports on to the cameras.
/// </summary>
public class PlayerCamera : Component, IOverrideCamera
{
    public static readonly string s_AnyCamera = CameraBlenderSettings.AnyCamera;

    [Required] public CameraBrain? m_CameraRigController;
    /// <summary>
    /// Order matters: the first valid entry wins, and the last one is the fallback when none is
    /// valid. Put specific states before general ones.
    /// </summary>
    public List<PlayerCameraState> m_CameraStates = new();
    [Optional] public VirtualCamera? m_DebugZoomCamera;
    [Optional] public Engine.Camera? m_HUDCamera;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public InputManager? m_InputManager;
    [Required] public CameraOverrideEvent m_CameraOverrideEnterEvent = null!;
    /// <summary>
    /// The exit channel, whatever its name suggests: OnEnable connects it to CameraOverrideExit.
    /// </summary>
    [Required] public CameraOverrideEvent m_CameraEnterExitEvent = null!;
    [Required] public PlayerWarpedEvent m_PlayerWarpedEvent = null!;

    [RunTime] public bool m_DebugZoom;
    /// <summary>
    /// Grows with each switch and is not reset by SetupCamera, so the newest choice outranks the
    /// earlier ones.
    /// </summary>
    private int m_NextPriority = 1;
    private readonly FramingTransposer m_FramingTransposerX = new();
    private readonly FramingTransposer m_FramingTransposerY = new();
    private VirtualCamera? m_CurrentCamera;
    /// <summary>
    /// The gameplay cameras without duplicates, plus the debug zoom camera; this is the list
    /// switched off and on around an override's exit.
    /// </summary>
    private List<VirtualCamera> m_VirtualCameras = new();
    private VirtualCamera? m_OverrideCamera;
    /// <summary>
    /// Kept so that exactly this entry can be found and removed again; meaningful only while
    /// m_HaveCustomBlendIn is true.
    /// </summary>
    private CameraCustomBlend m_CurrentCustomBlendIn;
    private CameraCustomBlend m_CurrentCustomBlendOut;
    private bool m_HaveCustomBlendIn;
    private bool m_HaveCustomBlendOut;
    /// <summary>
    /// Raised when an override ends and lowered once the gameplay cameras are active again;
    /// lowering it also releases a routine still waiting on the blend.
    /// </summary>
    private bool m_InOverrideExitBlend;
    private float m_DefaultHUDCameraFOV;
    private Routine? m_ChangeHUDCameraFOVRoutine;
    /// <summary>
    /// The rig the handler was attached to, so it can be detached from that same rig even if
    /// m_CameraRigController has been reassigned.
    /// </summary>
    private CameraBrain? m_SubscribedRig;

    public VirtualCamera? CurrentCamera => m_CurrentCamera;
    public IReadOnlyList<VirtualCamera> VirtualCameras => m_VirtualCameras;
    public bool InOverrideExitBlend => m_InOverrideExitBlend;
    public bool HaveCustomBlendIn => m_HaveCustomBlendIn;
    public bool HaveCustomBlendOut => m_HaveCustomBlendOut;
    public CameraCustomBlend CurrentCustomBlendIn => m_CurrentCustomBlendIn;
    public CameraCustomBlend CurrentCustomBlendOut => m_CurrentCustomBlendOut;
    public FramingTransposer FramingTransposerX => m_FramingTransposerX;
    public FramingTransposer FramingTransposerY => m_FramingTransposerY;

    /// <summary>Writing shows the camera at once (none returns to the gameplay cameras); no blends, routines or triggers.</summary>
    public VirtualCamera? OverrideCamera
    {
        get => m_OverrideCamera;
        set
        {
            m_OverrideCamera = value;
            UpdateCameraPriorities();
        }
    }

    protected override void Awake()
    {
        // Taken before an override can alter it; later exits ease back to this value.
        if (m_HUDCamera is not null) m_DefaultHUDCameraFOV = m_HUDCamera.FieldOfView;
    }

    protected override void OnEnable()
    {
        // Players already present raise no ItemAdded, so they are set up directly. SetupCamera
        // also chooses a camera straight away.
        foreach (var player in m_PlayerHandleSet.ToArray()) SetupCamera(player);
        m_PlayerHandleSet.ItemAdded += SetupCamera;
        m_CameraOverrideEnterEvent.Listen(this, CameraOverrideEnter);
        m_CameraEnterExitEvent.Listen(this, CameraOverrideExit);
        m_PlayerWarpedEvent.Listen(this, PlayerWarped);
    }

    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= SetupCamera;
        // The blends live in the rig's settings, outside this component, and would otherwise
        // remain there after it is disabled.
        RemoveCurrentOverrideCameraBlends();
        UnsubscribeCameraActivated();
    }

    protected override void Update()
    {
        if (m_DebugZoomCamera is not null && PlayerCheats.DeveloperCheatsEnabled
            && m_InputManager?.Actions is { } actions && actions.GameplayCheats.DebugCamToggle.WasPressedThisFrame())
            m_DebugZoom = !m_DebugZoom;
        // Player states and target groups change without notifying this class, so the choice is
        // made again each frame; an unchanged result costs no priority.
        UpdateCameraPriorities();
        UpdateScreenAdjustment();
    }

    private PlayerHandle? FirstPlayer => m_PlayerHandleSet.FirstPlayerHandle;

    /// <summary>
    /// Tries debug zoom, then the override, then the gameplay entries in list order. The first two
    /// need no player; without one the gameplay choice is left as it was.
    /// </summary>
    public void UpdateCameraPriorities()
    {
        if (m_DebugZoom && m_DebugZoomCamera is not null)
        {
            SetCurrentCamera(m_DebugZoomCamera);
            return;
        }
        // A destroyed override camera fails this test, so control falls back to the gameplay
        // cameras even without an exit event.
        if (m_OverrideCamera.IsAlive())
        {
            SetCurrentCamera(m_OverrideCamera!);
            return;
        }
        if (m_DebugZoomCamera is not null) m_DebugZoomCamera.Priority = 0;
        var player = FirstPlayer;
        if (player is null) return;
        foreach (var state in m_CameraStates)
        {
            if (!state.IsValid(player.States)) continue;
            SetCurrentCamera(state.Camera);
            return;
        }
        // Nothing matched, so the last entry is used without regard to its states or target group,
        // rather than leaving the choice open.
        if (m_CameraStates.Count > 0 && m_CameraStates[^1].Camera.IsAlive()) SetCurrentCamera(m_CameraStates[^1].Camera);
    }

    /// <summary>
    /// Switches by giving the camera a priority above those handed out before: A gets 1, B gets 2,
    /// and going back to A gives it 3. The early return matters because this is called each frame
    /// and would otherwise keep raising the number.
    /// </summary>
    private void SetCurrentCamera(VirtualCamera camera)
    {
        if (ReferenceEquals(camera, m_CurrentCamera)) return;
        m_CurrentCamera = camera;
        camera.Priority = m_NextPriority++;
    }

    public static bool IsTargetGroup(Transform? transform) =>
        transform is not null && transform.SceneObject.IsAlive() && transform.SceneObject.GetComponent<CameraTargetGroup>() is not null;

    /// <summary>
    /// Follow and LookAt are judged separately. A target group stays in place, since replacing it
    /// with the player's transform would drop the monsters from the framing.
    /// </summary>
    private static void SetCameraTarget(VirtualCamera camera, Transform follow, Transform lookAt)
    {
        if (!IsTargetGroup(camera.Follow)) camera.Follow = follow;
        if (!IsTargetGroup(camera.LookAt)) camera.LookAt = lookAt;
    }

    /// <summary>
    /// Points the cameras at this player and rebuilds the camera list from scratch, so repeated
    /// calls leave no stale entries. With several players the last one set up becomes the target.
    /// </summary>
    public void SetupCamera(PlayerHandle player)
    {
        var target = player.Transform;
        m_VirtualCameras = new List<VirtualCamera>();
        foreach (var state in m_CameraStates)
        {
            var camera = state.Camera;
            if (!camera.IsAlive()) continue;
            // One camera may serve several states, but it belongs in the list once.
            if (!m_VirtualCameras.Contains(camera!))
            {
                camera!.Priority = 0;
                m_VirtualCameras.Add(camera);
            }
            // The target may have just changed, so what the camera remembers of its previous frame
            // no longer applies.
            camera!.PreviousStateIsValid = false;
            SetCameraTarget(camera, target, target);
        }
        if (m_DebugZoomCamera is not null)
        {
            m_VirtualCameras.Add(m_DebugZoomCamera);
            // Assigned directly, without the target group check used for the gameplay cameras.
            m_DebugZoomCamera.Follow = target;
            m_DebugZoomCamera.LookAt = target;
        }
        // the cameras were just put back to priority 0: choose afresh so the live one gets a new top priority
        m_CurrentCamera = null;
        UpdateCameraPriorities();
    }

    /// <summary>
    /// Retargets only; the camera list, priorities and current choice stay as they are.
    /// </summary>
    public void UpdatePlayerCameraTarget(PlayerHandle player)
    {
        foreach (var state in m_CameraStates)
            if (state.Camera.IsAlive()) SetCameraTarget(state.Camera, player.Transform, player.Transform);
    }

    // ---- overrides ----

    public void CameraOverrideEnter(OverrideCameraData data)
    {
        // The blends have to be in the rig's settings before the camera is switched below, because
        // that switch is what they shape.
        if (data.OverrideDefaultBlendIn)
        {
            m_CurrentCustomBlendIn = AddDynamicBlend(s_AnyCamera, data.CameraName, data.BlendInStyle, data.BlendInDuration, data.CustomBlendInCurve);
            m_HaveCustomBlendIn = true;
        }
        if (data.OverrideDefaultBlendOut)
        {
            // The names are the other way round here: from the override camera to any camera.
            m_CurrentCustomBlendOut = AddDynamicBlend(data.CameraName, s_AnyCamera, data.BlendOutStyle, data.BlendOutDuration, data.CustomBlendOutCurve);
            m_HaveCustomBlendOut = true;
        }
        var player = FirstPlayer;
        var camera = data.Camera;
        if (camera is not null && player is not null)
        {
            // The player's transform replaces even a target group here, unlike in SetCameraTarget.
            // Aiming at LookAt needs a composer on the rig, so one is added when absent.
            if (data.LookAtPlayer)
            {
                if (camera.GetRigComponent<CameraComposer>() is null) camera.AddRigComponent<CameraComposer>();
                camera.LookAt = player.Transform;
            }
            // A dolly track implies following, whatever FollowPlayer says: the player is what the
            // camera's position along the track is taken from.
            if (data.CameraDollyTrack is not null || data.FollowPlayer) camera.Follow = player.Transform;
        }
        m_OverrideCamera = camera;
        UpdateCameraPriorities();
        // Skipped when the wanted field of view equals the default. The duration is
        // BlendInDuration even if the override keeps the default camera blend.
        if (data.HasFOVOverride && data.HUDCameraFOV != m_DefaultHUDCameraFOV) SmoothChangeHUDCameraFOVTo(data.HUDCameraFOV, data.BlendInDuration);
        data.OnCameraOverrideEnter();
    }

    /// <summary>
    /// The gameplay camera is chosen before the deactivation, which spares just that one. Blends
    /// stay installed here because the way out still uses them;
    /// EnableGameplayCamerasAfterCurrentBlend removes them later.
    /// </summary>
    public void CameraOverrideExit(OverrideCameraData data)
    {
        m_OverrideCamera = null;
        UpdateCameraPriorities();
        m_InOverrideExitBlend = true;
        SubscribeCameraActivated();
        DisableNonActiveVirtualCameras();
        // Compares the actual field of view, so a change that was interrupted halfway is also
        // brought back.
        if (m_HUDCamera is not null && m_HUDCamera.FieldOfView != m_DefaultHUDCameraFOV) SmoothChangeHUDCameraFOVTo(m_DefaultHUDCameraFOV, data.BlendOutDuration);
        data.OnCameraOverrideExit();
    }

    private void SubscribeCameraActivated()
    {
        // Detaching first keeps the handler attached at most once when exits follow each other.
        UnsubscribeCameraActivated();
        if (m_CameraRigController is null) return;
        m_CameraRigController.CameraActivated += OnCameraActivatedEventHandler;
        m_SubscribedRig = m_CameraRigController;
    }

    private void UnsubscribeCameraActivated()
    {
        if (m_SubscribedRig is not null) m_SubscribedRig.CameraActivated -= OnCameraActivatedEventHandler;
        m_SubscribedRig = null;
    }

    /// <summary>
    /// The activation marks the start of a blend, not its end, so the clean-up is left to a routine
    /// that waits.
    /// </summary>
    private void OnCameraActivatedEventHandler(VirtualCamera incoming, VirtualCamera? outgoing) =>
        StartRoutine(EnableGameplayCamerasAfterCurrentBlend());

    private IEnumerator EnableGameplayCamerasAfterCurrentBlend()
    {
        // Ends when the rig stops blending, when the rig is gone, or when another routine has
        // already lowered the flag. Removing the blends earlier would take them away while the
        // transition is still running.
        while (m_CameraRigController is not null && m_CameraRigController.IsBlending && m_InOverrideExitBlend)
            yield return WaitForFixedUpdate.Instance;
        EnableVirtualCameras();
        RemoveCurrentOverrideCameraBlends();
        m_InOverrideExitBlend = false;
        UnsubscribeCameraActivated();
    }

    private void DisableNonActiveVirtualCameras()
    {
        foreach (var camera in m_VirtualCameras)
            if (camera.IsAlive()) camera.SceneObject.SetActive(ReferenceEquals(camera, m_CurrentCamera));
    }

    private void EnableVirtualCameras()
    {
        foreach (var camera in m_VirtualCameras)
            if (camera.IsAlive()) camera.SceneObject.SetActive(true);
    }

    // ---- custom blends ----

    public CameraCustomBlend AddDynamicBlend(string from, string to, CameraBlendStyle style, float duration, AnimationCurve? curve)
    {
        // The returned record is the key RemoveDynamicBlend needs, so the caller has to keep it.
        var record = new CameraCustomBlend(from, to, style, duration, curve);
        // Requires a rig: BlendSettings can create missing settings, but only on an existing
        // m_CameraRigController.
        var settings = BlendSettings(create: true)!;
        var old = settings.CustomBlends;
        // Arrays cannot grow, so a longer one takes the old one's place: three blends become four,
        // with the new one at index 3.
        var blends = new CameraCustomBlend[old.Length + 1];
        Array.Copy(old, blends, old.Length);
        blends[^1] = record;
        settings.CustomBlends = blends;
        return record;
    }

    /// <summary>
    /// Removes the first entry equal to the record and keeps the order of the others. An unknown
    /// record or missing settings changes nothing.
    /// </summary>
    public void RemoveDynamicBlend(CameraCustomBlend record)
    {
        var settings = BlendSettings(create: false);
        if (settings is null) return;
        var list = settings.CustomBlends.ToList();
        var i = list.IndexOf(record);
        if (i < 0) return;
        list.RemoveAt(i);
        settings.CustomBlends = list.ToArray();
    }

    /// <summary>
    /// The flags make repeated calls harmless, which matters because both OnDisable and the exit
    /// routine come here.
    /// </summary>
    public void RemoveCurrentOverrideCameraBlends()
    {
        if (m_HaveCustomBlendIn)
        {
            RemoveDynamicBlend(m_CurrentCustomBlendIn);
            m_HaveCustomBlendIn = false;
        }
        if (m_HaveCustomBlendOut)
        {
            RemoveDynamicBlend(m_CurrentCustomBlendOut);
            m_HaveCustomBlendOut = false;
        }
    }

    /// <summary>
    /// Settings are created on demand when adding; removal passes false, as there is nothing to
    /// remove from settings that do not exist.
    /// </summary>
    private CameraBlenderSettings? BlendSettings(bool create)
    {
        if (m_CameraRigController is null) return null;
        if (m_CameraRigController.CustomBlends is null && create)
            m_CameraRigController.CustomBlends = DataAsset.Create<CameraBlenderSettings>("Player Camera Blends");
        return m_CameraRigController.CustomBlends;
    }

    // ---- HUD field of view ----

    public void SmoothChangeHUDCameraFOVTo(float target, float duration)
    {
        // Two routines would write the same field of view in turn, so the running one is stopped
        // first.
        if (m_ChangeHUDCameraFOVRoutine is not null) StopRoutine(m_ChangeHUDCameraFOVRoutine);
        m_ChangeHUDCameraFOVRoutine = StartRoutine(ChangeHUDCameraFOV(target, duration));
    }

    private IEnumerator ChangeHUDCameraFOV(float target, float duration)
    {
        var camera = m_HUDCamera;
        if (camera is null) yield break;
        // Starting from the current value lets a new change take over smoothly from an interrupted
        // one.
        var start = camera.FieldOfView;
        var elapsed = 0f;
        // A duration of zero or less skips the loop, which avoids the division and sets the target
        // at once. From 60 to 90 over 1 second, the value at 0.5 seconds is 75.
        while (elapsed < duration)
        {
            camera.FieldOfView = start + Math.Clamp(elapsed / duration, 0f, 1f) * (target - start);
            elapsed += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        // The last step in the loop falls short of the end, so the exact target is written here.
        camera.FieldOfView = target;
        m_ChangeHUDCameraFOVRoutine = null;
    }

    // ---- framing lead ----

    public void UpdateScreenAdjustment()
    {
        var player = FirstPlayer;
        if (player is null) return;
        foreach (var state in m_CameraStates)
        {
            var adjustment = state.CameraAdjustment;
            var camera = state.Camera;
            // Entries without tuning, a live camera or a framing component take no part in the
            // lead.
            if (adjustment is null || !camera.IsAlive() || camera!.GetRigComponent<CameraFraming>() is not { } framing) continue;
            var axis = m_InputManager?.Axis ?? Vector2.Zero;
            float x = axis.X, y = axis.Y;
            // Compared with the squared length, so the threshold is a stick deflection of 0.1.
            // From there on only the direction counts, and the player's speed sets the size.
            if (x * x + y * y >= 0.01f)
            {
                var length = MathF.Sqrt(x * x + y * y);
                if (length <= 0.00001f) { x = 0f; y = 0f; }
                else { x /= length; y /= length; }
                // Without a movement component the speed is 0, so the target is 0 and the framing
                // eases back to the centre.
                var speed = player.Movement?.CurrentSpeed ?? 0f;
                x = Math.Clamp(x * speed * adjustment.SpeedScaleX, -adjustment.SpeedClampX, adjustment.SpeedClampX);
                y = Math.Clamp(y * speed * adjustment.SpeedScaleY, -adjustment.SpeedClampY, adjustment.SpeedClampY);
            }
            m_FramingTransposerX.UpdateFraming(x, adjustment.MaxOffsetX, adjustment.InterpolationRateX);
            m_FramingTransposerY.UpdateFraming(y, adjustment.MaxOffsetY, adjustment.InterpolationRateY);
            // 0.5 is the centre of the screen, and the two axes carry opposite signs: an offset of
            // 0.15 on both gives ScreenX 0.35 and ScreenY 0.65.
            framing.ScreenX = 0.5f - m_FramingTransposerX.CurrentValue;
            framing.ScreenY = m_FramingTransposerY.CurrentValue + 0.5f;
        }
    }

    /// <summary>
    /// Tells the cameras that the jump was a teleport of the given displacement, so that they can
    /// move along instead of treating it as fast motion.
    /// </summary>
    public void PlayerWarped(Transform player, Vector3 displacement)
    {
        foreach (var state in m_CameraStates)
            if (state.Camera.IsAlive()) state.Camera.OnTargetObjectWarped(player, displacement);
    }
}

/// <summary>The settings of one override camera (beside that camera).</summary>
public class OverrideCameraData : Component
{
    [Required] public VirtualCamera m_Camera = null!;
    public bool m_LookAtPlayer;
    public bool m_FollowPlayer;
    /// <summary>
    /// Gates m_HUDCameraFOV; while it is false that value is ignored.
    /// </summary>
    public bool m_OverrideHUDCameraFieldOfView;
    public float m_HUDCameraFOV = 90f;
    [Optional] public DollyTrack? m_CameraDollyTrack;
    public bool m_DurationBasedExit;
    public float m_OverrideDuration = 1f;
    public bool m_OverrideDefaultBlendIn;
    public CameraBlendStyle m_BlendInStyle = CameraBlendStyle.EaseInOut;
    /// <summary>
    /// Also times the HUD field of view change on entry, even when m_OverrideDefaultBlendIn is off.
    /// m_BlendOutDuration does the same on exit.
    /// </summary>
    public float m_BlendInDuration = 1f;
    public AnimationCurve? m_CustomBlendInCurve;
    public bool m_OverrideDefaultBlendOut;
    public CameraBlendStyle m_BlendOutStyle = CameraBlendStyle.EaseInOut;
    public float m_BlendOutDuration = 1f;
    public AnimationCurve? m_CustomBlendOutCurve;
    /// <summary>
    /// Overwritten in Awake with the name of the camera's object, so a value set beforehand does
    /// not last.
    /// </summary>
    [RunTime] public string m_CameraName = "";
    [Optional] public Animator? m_Animator;
    public string m_CamerOverrideEnterAnimationParameter = "OnCameraOverrideEnter";
    public string m_CamerOverrideExitAnimationParameter = "OnCameraOverrideExit";

    public VirtualCamera Camera => m_Camera;
    public bool LookAtPlayer => m_LookAtPlayer;
    public bool FollowPlayer => m_FollowPlayer;
    public bool HasFOVOverride => m_OverrideHUDCameraFieldOfView;
    public float HUDCameraFOV => m_HUDCameraFOV;
    public DollyTrack? CameraDollyTrack => m_CameraDollyTrack;
    public bool IsOnDollyTrack => m_CameraDollyTrack is not null;
    public bool DurationBasedExit => m_DurationBasedExit;
    public float OverrideDuration => m_OverrideDuration;
    public bool OverrideDefaultBlendIn => m_OverrideDefaultBlendIn;
    public CameraBlendStyle BlendInStyle => m_BlendInStyle;
    public float BlendInDuration => m_BlendInDuration;
    public AnimationCurve? CustomBlendInCurve => m_CustomBlendInCurve;
    public bool OverrideDefaultBlendOut => m_OverrideDefaultBlendOut;
    public CameraBlendStyle BlendOutStyle => m_BlendOutStyle;
    public float BlendOutDuration => m_BlendOutDuration;
    public AnimationCurve? CustomBlendOutCurve => m_CustomBlendOutCurve;
    /// <summary>
    /// Falls back to the object's name while nothing is cached, for instance before Awake has run.
    /// The custom blends are registered under this name, so it has to match the camera's own.
    /// </summary>
    public string CameraName => string.IsNullOrEmpty(m_CameraName) ? m_Camera.SceneObject.Name : m_CameraName;
    public Animator? Animator => m_Animator;

    protected override void Awake() => m_CameraName = m_Camera.SceneObject.Name ?? "";

    public void OnCameraOverrideEnter()
    {
        if (m_Animator is null || !m_Animator.HasController) return;
        // An animator trigger stays set until a transition uses it, so the opposite one is
        // cleared; a leftover exit trigger could otherwise end the enter animation at once.
        m_Animator.SetTrigger(m_CamerOverrideEnterAnimationParameter);
        m_Animator.ResetTrigger(m_CamerOverrideExitAnimationParameter);
    }

    public void OnCameraOverrideExit()
    {
        // Animation is optional: without an animator or a controller the override works the same,
        // just without triggers.
        if (m_Animator is null || !m_Animator.HasController) return;
        m_Animator.ResetTrigger(m_CamerOverrideEnterAnimationParameter);
        m_Animator.SetTrigger(m_CamerOverrideExitAnimationParameter);
    }
}
