using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.Player;
using Game.Player.Cameras;
using Game.Player.Interactables;

namespace Game.World.Travel;

/// <summary>A trap door that must let the player choose where to go.</summary>
public sealed class TrapDoorEvent : GenericEvent<InteractableTrapDoor> { }

/// <summary>The destinations offered by a trap door's selection window.</summary>
public sealed class TrapDoorListEvent : GenericEvent<List<InteractableTrapDoor>> { }

/// <summary>
/// A hatch in the floor. Completing it swings the hatch open, lifts the player above the hole and lowers it in; the
/// player then travels along the door's trap-door path to the target door, whose hatch opens, and climbs out there.
/// With several destinations the selection window picks one (or cancels, and the player climbs back out).
/// </summary>
public class InteractableTrapDoor : PersistableInteractable<BasicLockInteractableModel>
{
    public const float LowerStepDuration = 0.25f;
    public const float SelectedTargetDelay = 0.25f;
    public const string NoRouteFormat = "Trap door {0} has no way to another door (its only path leads nowhere): the interaction is refused.";
    public const string NoCreatorFormat = "Trap door {0} has no trap-door path creator: the interaction is refused.";
    public const string EmptyTripFormat = "Trap door {0}: the path to {1} has no points; the player climbs back out.";
    public const string NotATargetFormat = "Trap door {0} has no path to {1}; the player climbs back out.";

    [Required] public SceneObject? m_DoorObject;
    public float m_OpenRotation = 90f;
    public float m_ClosedRotation;
    public float m_AnimationDuration = 0.25f;
    public float m_OpenCloseDelay = 0.5f;
    public float m_TeleportDuration = 0.5f;
    [Required] public TrapDoorEvent? m_MultiplePathsTrapDoorEventChannel;

    [RunTime] public Vector3 m_EulerAngles;
    [RunTime] public TrapDoorPathCreator? m_TrapDoorPathCreator;
    [RunTime] public Vector3 m_ExitPoint;

    public Vector3 ExitPoint => m_ExitPoint;

    public Transform? InitialPathPoint => m_TrapDoorPathCreator?.InitialPathPoint;

    public TrapDoorPathCreator? TrapDoorPathCreator => m_TrapDoorPathCreator;

    public bool IsOpen => m_EulerAngles.X == m_OpenRotation;

    public bool IsClosed => m_EulerAngles.X == m_ClosedRotation;

    protected override void Awake()
    {
        base.Awake();
        if (m_DoorObject is not null) m_EulerAngles = MathX.ToEuler(m_DoorObject.Transform.LocalRotation);
        m_TrapDoorPathCreator = GetComponent<TrapDoorPathCreator>();
        if (m_TrapDoorPathCreator?.DoorCenter is { } centre) m_ExitPoint = centre.Position + Vector3.UnitY;
    }

    // ---- interaction ----

    /// <summary>A door that can take nobody anywhere refuses to be used, saying which door it is.</summary>
    public override void StartInteract()
    {
        if (Refusal() is { } reason)
        {
            Log.Warning(reason);
            return;
        }
        base.StartInteract();
    }

    private string? Refusal()
    {
        if (m_TrapDoorPathCreator is null) return string.Format(NoCreatorFormat, TravelLog.Describe(this));
        var paths = m_TrapDoorPathCreator.Paths;
        if (paths.Count == 1 && (!paths[0].IsAlive() || !paths[0].HaveTeleportTarget() || paths[0].GetPath().Count == 0))
            return string.Format(NoRouteFormat, TravelLog.Describe(this));
        return null;
    }

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        if (Refusal() is { } reason)
        {
            Log.Warning(reason);
            return;
        }
        StartRoutine(PlayerEnter());
    }

    public override void UpdateView(bool isPlayerActivated) { }

    /// <summary>The entry sequence: open the hatch, lift the player above the hole, lower it in, then travel or choose.</summary>
    public IEnumerator PlayerEnter()
    {
        var paths = m_TrapDoorPathCreator!.Paths;
        Open();
        yield return new WaitForSeconds(m_AnimationDuration);
        EnablePlayerMovement(false);
        var player = FirstPlayer;
        if (player is null) yield break;
        var start = InitialPathPoint?.Position ?? m_ExitPoint;
        yield return player.Transform.TweenMove(m_ExitPoint, LowerStepDuration).SetEase(Ease.OutFlash).WaitForCompletion();
        yield return player.Transform.TweenMove(start, LowerStepDuration).SetEase(Ease.OutFlash).WaitForCompletion();
        if (paths.Count == 1) StartRoutine(TeleportToTrapDoor(paths[0], 0f));
        else ShowTrapDoorSelectionWindow();
    }

    /// <summary>The destination the selection window chose: the trip starts shortly after.</summary>
    public virtual void OnTrapDoorTargetSelected(InteractableTrapDoor trapDoor)
    {
        var path = m_TrapDoorPathCreator?.GetPathToTrapDoor(trapDoor);
        if (path is null)
        {
            Log.Warning(string.Format(NotATargetFormat, TravelLog.Describe(this), TravelLog.Describe(trapDoor)));
            PlayerTeleportCancel();
            return;
        }
        StartRoutine(TeleportToTrapDoor(path, SelectedTargetDelay));
    }

    /// <summary>The trip: every leg at one speed, the last (the climb out) eased after the target's hatch has opened.</summary>
    public IEnumerator TeleportToTrapDoor(TrapDoorPath path, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var points = path.GetPath();
        if (points.Count == 0 || !path.HaveTeleportTarget())
        {
            // a trip over no points would hand the player back under the floor
            Log.Warning(string.Format(EmptyTripFormat, TravelLog.Describe(this), path.TargetTrapDoor is { } gone ? TravelLog.Describe(gone) : "a door that is gone"));
            yield return Cancel();
            yield break;
        }
        OnPlayerStartTeleporting();
        var target = path.TargetTrapDoor;
        for (var i = 0; i < points.Count; i++)
        {
            var ease = Ease.Linear;
            if (i == points.Count - 1)
            {
                OnPlayerReachedTargetInitialPoint();
                ease = Ease.OutSine;
                if (target is not null)
                {
                    target.Open();
                    yield return new WaitForSeconds(target.m_AnimationDuration);
                }
            }
            var duration = path.GetPathPointDuration(i, m_TeleportDuration);
            var player = FirstPlayer;
            if (player is null) yield break;
            yield return player.Transform.TweenMove(points[i], duration).SetEase(ease).WaitForCompletion();
        }
        OnPlayerReachedTargetTrapDoor();
    }

    /// <summary>Asks the menu layer to let the player choose a destination.</summary>
    public void ShowTrapDoorSelectionWindow() => m_MultiplePathsTrapDoorEventChannel?.RaiseEvent(this);

    /// <summary>The selection window was closed: the player climbs back out of this door.</summary>
    public void PlayerTeleportCancel() => StartRoutine(Cancel());

    private IEnumerator Cancel()
    {
        Open();
        yield return new WaitForSeconds(m_AnimationDuration);
        EnablePlayerMovement(false);
        if (FirstPlayer is { } player) yield return player.Transform.TweenMove(m_ExitPoint, LowerStepDuration).WaitForCompletion();
        EnablePlayerMovement(true);
    }

    public List<InteractableTrapDoor> GetTargets() => m_TrapDoorPathCreator?.GetPathTargets() ?? new List<InteractableTrapDoor>();

    // ---- the hatch ----

    /// <summary>Starts the hatch: it swings open, stays open a while and swings shut. Returns the swing time.</summary>
    public float Open()
    {
        StartRoutine(OpenDoor());
        return m_AnimationDuration;
    }

    public IEnumerator OpenDoor()
    {
        var opening = true;
        var elapsed = 0f;
        while (elapsed < m_AnimationDuration)
        {
            elapsed += Time.DeltaTime;
            var from = opening ? m_ClosedRotation : m_OpenRotation;
            var to = opening ? m_OpenRotation : m_ClosedRotation;
            SetLeafAngle(from + (to - from) * Math.Clamp(elapsed / m_AnimationDuration, 0f, 1f));
            yield return WaitForFixedUpdate.Instance;
            if (opening && m_EulerAngles.X == m_OpenRotation)
            {
                yield return new WaitForSeconds(m_OpenCloseDelay);
                opening = false;
                elapsed = 0f;
            }
            else if (!opening && m_EulerAngles.X == m_ClosedRotation)
            {
                yield return null;
            }
        }
    }

    private void SetLeafAngle(float x)
    {
        m_EulerAngles.X = x;
        if (m_DoorObject is not null) m_DoorObject.Transform.LocalRotation = MathX.Euler(m_EulerAngles);
    }

    // ---- the player ----

    /// <summary>Switches the first player's character controller, movement and outline on or off.</summary>
    public void EnablePlayerMovement(bool enable)
    {
        var player = FirstPlayer;
        if (player is null) return;
        if (player.Movement is { } movement)
        {
            if (movement.CharacterController is { } controller) controller.Enabled = enable;
            movement.SetAllowedToMove(enable);
            if (enable) movement.ResetFallClock();
        }
        if (player.Outline is { } outline) outline.Enabled = enable;
    }

    public virtual void OnPlayerStartTeleporting()
    {
        OnCameraOverrideEnter();
        if (m_OverrideCameraData is { IsOnDollyTrack: true }) StartRoutine(UpdateDollyTrackProgress());
    }

    public virtual void OnPlayerReachedTargetInitialPoint() => OnCameraOverrideExit();

    public virtual void OnPlayerReachedTargetTrapDoor()
    {
        EnablePlayerMovement(true);
        FirstPlayer?.Collider?.ForceInteractableInRangeRefresh();
    }

    /// <summary>Moves the trip camera along its dolly track over the trip's duration (backwards when asked).</summary>
    public IEnumerator UpdateDollyTrackProgress()
    {
        var dolly = m_OverrideCameraData?.Camera?.GetRigComponent<CameraDolly>();
        if (dolly is null) yield break;
        var elapsed = 0f;
        while (elapsed < m_TeleportDuration)
        {
            elapsed += Time.DeltaTime;
            var p = elapsed / m_TeleportDuration;
            dolly.PathPosition = m_OverrideCameraReverseDollyPath ? 1f - p : p;
            yield return WaitForEndOfFrame.Instance;
        }
    }
}

/// <summary>
/// A trap door disguised until it is used or travelled to. Its revealed state lasts for the raid: it is kept when
/// its scene unloads and read back when the scene loads again.
/// </summary>
public class InteractableHiddenTrapDoor : InteractableTrapDoor
{
    [Flags]
    public enum PersistentStateFlags
    {
        None = 0,
        Hidden = 1,
        Visible = 2,
        Locked = 4,
    }

    [Optional] public SceneObject? m_HiddenPadlockObject;
    public List<Renderer> m_HiddenStateVisibleRenderers = new();
    public List<Renderer> m_UnhiddenStateVisibleRenderers = new();
    [Required] public SceneObject? m_XrayLookAtObject;
    [Required] public HiddenObjectStatusEvent? m_HiddenObjectStatusChangedEventChannel;
    public PersistentStateFlags m_HiddenTrapDoorDefaultState = PersistentStateFlags.Hidden;
    [Required] public RaidPersistenceSystem? m_RaidPersistenceSystem;
    [RunTime] public bool m_IsVisible;

    public bool IsVisible => m_IsVisible;

    private string RaidKey => "hidden-trap-door " + (GetGUID() is { Length: > 0 } guid ? guid : SceneObject.Scene?.Name + "/" + SceneObject.Name);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_RaidPersistenceSystem is not null && m_RaidPersistenceSystem.TryGetValue<InteractableHiddenTrapDoorRaidPersistenceData>(RaidKey, out var record) && record is not null)
            SetVisible(record.Visible);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_RaidPersistenceSystem?.SetValue(RaidKey, InteractableHiddenTrapDoorRaidPersistenceData.From(this));
    }

    protected override void OnInteractComplete()
    {
        if (!m_IsVisible) SetVisible(true);
        if (m_TrapDoorPathCreator is { Paths.Count: 1 } creator && creator.Paths[0].TargetTrapDoor is InteractableHiddenTrapDoor { IsVisible: false } hidden)
            hidden.SetVisible(true);
        base.OnInteractComplete();
    }

    public override void OnTrapDoorTargetSelected(InteractableTrapDoor trapDoor)
    {
        if (trapDoor is InteractableHiddenTrapDoor { IsVisible: false } hidden) hidden.SetVisible(true);
        base.OnTrapDoorTargetSelected(trapDoor);
    }

    /// <summary>Shows the door disguised (false) or revealed (true) and tells the hidden-object channel.</summary>
    public void SetVisible(bool visible)
    {
        m_IsVisible = visible;
        var locked = IsLocked;
        m_PadlockSceneObject?.SetActive(visible && locked);
        m_HiddenPadlockObject?.SetActive(!visible && locked);
        foreach (var r in m_HiddenStateVisibleRenderers)
            if (r.IsAlive()) r.Enabled = !visible;
        foreach (var r in m_UnhiddenStateVisibleRenderers)
            if (r.IsAlive()) r.Enabled = visible;
        m_XrayLookAtObject?.SetActive(!visible);
        m_HiddenObjectStatusChangedEventChannel?.RaiseEvent(SceneObject, visible);
    }
}

/// <summary>
/// The destination previews of the trap-door selection window: one virtual camera per destination, shown as the
/// player camera's override while that destination is selected.
/// </summary>
public class TrapDoorLocationPreviewCamera : Component
{
    [Required] public VirtualCamera? m_CameraTemplate;
    [Required] public SceneObjectEvent? m_PlayerSelectedTrapDoorEventChannel;
    [Required] public TrapDoorListEvent? m_TrapDoorSelectionDialogShown;
    [Required] public VoidEvent? m_TrapDoorSelectionFinishedEvent;
    [RunTime] public List<VirtualCamera> m_TrapDoorCameras = new();
    [RunTime] public PlayerCamera? m_Camera;

    public IReadOnlyList<VirtualCamera> TrapDoorCameras => m_TrapDoorCameras;

    protected override void Awake() => m_Camera = GetComponent<PlayerCamera>();

    protected override void OnEnable()
    {
        m_PlayerSelectedTrapDoorEventChannel?.Listen(this, OnTrapDoorSelected);
        m_TrapDoorSelectionDialogShown?.Listen(this, OnTrapDoorSelectionShown);
        m_TrapDoorSelectionFinishedEvent?.Listen(this, OnTrapDoorSelectionFinished);
    }

    public void OnTrapDoorSelectionShown(List<InteractableTrapDoor> trapDoors) => CreateTrapDoorPreviewVirtualCameras(trapDoors);

    public void CreateTrapDoorPreviewVirtualCameras(List<InteractableTrapDoor> trapDoors)
    {
        if (m_CameraTemplate is null) return;
        foreach (var door in trapDoors)
        {
            if (!door.IsAlive()) continue;
            var copy = Instantiate(m_CameraTemplate.SceneObject, Transform, false);
            var camera = copy.GetComponent<VirtualCamera>()!;
            camera.LookAt = door.Transform;
            camera.Follow = door.Transform;
            m_TrapDoorCameras.Add(camera);
        }
    }

    public void OnTrapDoorSelected(SceneObject trapDoor)
    {
        if (m_Camera is null) return;
        foreach (var camera in m_TrapDoorCameras)
        {
            if (camera.IsAlive() && camera.LookAt == trapDoor.Transform)
            {
                m_Camera.OverrideCamera = camera;
                return;
            }
        }
    }

    public void OnTrapDoorSelectionFinished()
    {
        if (m_Camera is not null) m_Camera.OverrideCamera = null;
        foreach (var camera in m_TrapDoorCameras)
            if (camera.IsAlive()) Destroy(camera.SceneObject);
        m_TrapDoorCameras.Clear();
    }
}
