using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Player;
using Game.Player.Cameras;
using Game.Player.Interactables;
using Game.Player.Rooms;
using Quenvel.RoomLinker;

namespace Game.World.Travel;

/// <summary>
/// An exit door next to its entry point: asks the level's connection map for the other side of the door and the
/// room manager to take the player there.
/// </summary>
public class RoomTransitioner : Component, Game.Interactables.IRoomDoor
{
    public const string NotConnectedFormat = "Door {0} (id \"{1}\") leads nowhere: the level's connection map does not connect it to a known scene.";

    [Required] public LevelConnectionMap m_LevelConnectionMap = null!;
    [Required] public GameSceneList m_GameSceneList = null!;
    [Required] public RoomTransitionEvent m_RoomTransitionEvent = null!;

    private string DoorId => GetComponent<EntryPoint>()?.Guid ?? "";

    /// <summary>The scene behind this door (empty text when the door is not connected).</summary>
    public string GetNextSceneName() => m_LevelConnectionMap.GetDestination(DoorId).sceneName ?? "";

    /// <summary>Asks for the room behind this door, arriving at the door the map connects it to.</summary>
    public void UseDoor()
    {
        var id = DoorId;
        var (sceneName, doorId) = m_LevelConnectionMap.GetDestination(id);
        var scene = m_GameSceneList.GetSceneFromName(sceneName);
        if (scene is null)
        {
            // a request for no scene would only leave the player stuck between rooms
            Log.Warning(string.Format(NotConnectedFormat, TravelLog.Describe(this), id));
            return;
        }
        m_RoomTransitionEvent.RaiseEvent(scene, doorId);
    }

    /// <summary>Does nothing (the map is designer data).</summary>
    public void SetMap() { }
}

/// <summary>The door of a transition room: it slides between an open and a closed local position.</summary>
public class TransitionRoomDoor : Component
{
    public Vector3 m_DoorOpenPosition;
    public Vector3 m_DoorClosedPosition;
    public float m_OpenCloseAnimationDuration = 1f;

    private Tween? m_Tween;

    public void Open()
    {
        m_Tween?.Kill();
        Transform.LocalPosition = m_DoorOpenPosition;
    }

    public void Close()
    {
        m_Tween?.Kill();
        Transform.LocalPosition = m_DoorClosedPosition;
    }

    public void AnimateOpen() => Animate(m_DoorOpenPosition);

    public void AnimateClose() => Animate(m_DoorClosedPosition);

    private void Animate(Vector3 to)
    {
        m_Tween?.Kill();
        m_Tween = Transform.TweenLocalMove(to, m_OpenCloseAnimationDuration);
    }

    public void SetCurrentPositionAsOpenPosition() => m_DoorOpenPosition = Transform.LocalPosition;

    public void SetCurrentPositionAsClosedPosition() => m_DoorClosedPosition = Transform.LocalPosition;
}

/// <summary>
/// The closed room between two zones: while the player is inside its camera shows the room; when the transition
/// starts the door shuts and the player waits, frozen, until the ready screen lets it go on.
/// </summary>
public class TransitionRoom : Component
{
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public Interactable? m_TransitionInteractable;
    [Required] public TransitionRoomDoor? m_Door;
    [Required] public OverrideCameraData? m_PlayerInRoomOverrideCamera;
    [Required] public OverrideCameraData? m_PlayerInTransitionOverrideCamera;
    [Required] public VoidEvent? m_TransitionStartedEventChannel;
    [Required] public VoidEvent? m_PlayerReadyForNextZoneEventChannel;
    [Required] public CameraOverrideEvent? m_CameraOverrideEnterEventChannel;
    [Required] public CameraOverrideEvent? m_CameraOverrideExitEventChannel;
    [RunTime] public bool m_InTransition;

    public bool InTransition => m_InTransition;

    protected override void OnEnable()
    {
        m_TransitionStartedEventChannel?.Listen(this, OnTransitionStarted);
        m_PlayerReadyForNextZoneEventChannel?.Listen(this, OnPlayerReadyForNextZone);
    }

    protected override void Start() => m_Door?.Open();

    private PlayerHandle? Player => m_PlayerHandleSet.FirstPlayerHandle;

    // the player's body counts, not its wider interaction trigger
    private bool IsPlayer(Collider other) => Player is { } player && other is CharacterController && other.SceneObject == player.SceneObject;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_InTransition || !IsPlayer(other) || m_PlayerInRoomOverrideCamera is null) return;
        m_PlayerInRoomOverrideCamera.SceneObject.SetActive(true);
        m_CameraOverrideEnterEventChannel?.RaiseEvent(m_PlayerInRoomOverrideCamera);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (m_InTransition || !IsPlayer(other) || m_PlayerInRoomOverrideCamera is null) return;
        m_CameraOverrideExitEventChannel?.RaiseEvent(m_PlayerInRoomOverrideCamera);
    }

    public void OnTransitionStarted()
    {
        m_Door?.AnimateClose();
        m_InTransition = true;
        m_TransitionInteractable?.SetAllowInteraction(false);
        if (m_PlayerInTransitionOverrideCamera is not null) m_CameraOverrideEnterEventChannel?.RaiseEvent(m_PlayerInTransitionOverrideCamera);
        FreezePlayer(true);
    }

    public void OnPlayerReadyForNextZone()
    {
        m_Door?.AnimateOpen();
        m_InTransition = false;
        m_TransitionInteractable?.SetAllowInteraction(true);
        if (m_PlayerInRoomOverrideCamera is not null) m_CameraOverrideEnterEventChannel?.RaiseEvent(m_PlayerInRoomOverrideCamera);
        FreezePlayer(false);
    }

    private void FreezePlayer(bool frozen)
    {
        if (Player is not { } player) return;
        if (player.Movement is { } movement)
        {
            if (movement.CharacterController is { } controller) controller.Enabled = !frozen;
            movement.SetAllowedToMove(!frozen);
        }
        player.Collider?.SetColliderEnabled(!frozen);
    }
}

/// <summary>Where a lift stands in one of the scenes it connects, and what blocks its doors there.</summary>
public sealed class ConnectedSceneData
{
    [Required] public GameScene? ConnectedScene;
    [Required] public Transform? LiftPosition;
    public Collider[] LiftExits = [];
}

/// <summary>
/// A lift between connected scenes: using it loads the next scene (the one after the last loaded) while the lift
/// body rides to its stop there; the doors open when both the ride and the load are done. A load that fails sends
/// the lift back to where it came from, and it opens there.
/// </summary>
public class InteractableSceneLoader : Interactable
{
    public const string LoadFailedFormat = "Lift {0}: '{1}' did not load; the lift goes back.";

    public ConnectedSceneData[] m_ConnectedScenes = [];
    [Required] public LoadEvent m_LoadLevel = null!;
    [Required] public VoidEvent? m_NewSceneLoaded;
    [Required] public GameSceneEvent? m_SceneLoadFailedEvent;
    public float m_ElevatorTravelTime = 3f;
    [Required] public Transform m_LiftBody = null!;
    public float m_LoadDelay = 1f;
    [Required] public VoidEvent? m_LoadingStartedEventChannel;
    [Required] public VoidEvent? m_LoadingFinishedEventChannel;

    [RunTime] public bool m_InTransition;
    [RunTime] public bool m_SceneLoadingFinished;
    [RunTime] public Vector3 m_LiftOrigin;
    [RunTime] public Vector3 m_LiftDestination;
    [RunTime] public Quaternion m_LiftOriginRotation;
    [RunTime] public Quaternion m_LiftDestinationRotation;
    [RunTime] public int m_NextSceneIndex;
    [RunTime] public float m_CurrentTravelTime;
    [RunTime] public int m_OriginSceneIndex = -1;
    [RunTime] public float m_RideDuration;

    public bool InTransition => m_InTransition;

    public int NextSceneIndex => m_NextSceneIndex;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_NewSceneLoaded?.Listen(this, OnSceneLoaded);
        m_SceneLoadFailedEvent?.Listen(this, OnSceneLoadFailed);
    }

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        // one ride at a time: the lift cannot be called again until it has arrived
        SetAllowInteraction(false);
        m_LoadingStartedEventChannel?.RaiseEvent();
        StartRoutine(RideAfterDelay());
    }

    private IEnumerator RideAfterDelay()
    {
        // the camera moves before the load so that the load does not stutter it
        if (m_LoadDelay > 0f) yield return new WaitForSeconds(m_LoadDelay);
        StartRide();
    }

    /// <summary>Closes every door and rides to the scene after the last loaded one (the first when none is).</summary>
    public void StartRide()
    {
        if (m_ConnectedScenes.Length == 0)
        {
            SetAllowInteraction(true);
            return;
        }
        m_InTransition = true;
        m_SceneLoadingFinished = false;
        m_NextSceneIndex = 0;
        m_OriginSceneIndex = -1;
        for (var i = 0; i < m_ConnectedScenes.Length; i++)
        {
            var connected = m_ConnectedScenes[i];
            SetExits(connected, true);
            if (IsLoaded(connected))
            {
                m_OriginSceneIndex = i;
                m_NextSceneIndex = i + 1 >= m_ConnectedScenes.Length ? 0 : i + 1;
            }
        }
        m_CurrentTravelTime = 0f;
        m_RideDuration = m_ElevatorTravelTime;
        m_LiftOrigin = m_LiftBody.Position;
        m_LiftOriginRotation = m_LiftBody.Rotation;
        var next = m_ConnectedScenes[m_NextSceneIndex];
        m_LiftDestination = next.LiftPosition?.Position ?? m_LiftOrigin;
        m_LiftDestinationRotation = next.LiftPosition?.Rotation ?? m_LiftOriginRotation;
        // the stop is known before the load is asked for: a load can fail at once
        if (next.ConnectedScene is not null) m_LoadLevel.RaiseEvent(next.ConnectedScene, false);
    }

    private static bool IsLoaded(ConnectedSceneData connected) => connected.ConnectedScene?.SceneReference.IsSceneLoaded ?? false;

    private static void SetExits(ConnectedSceneData connected, bool blocked)
    {
        foreach (var exit in connected.LiftExits)
            if (exit.IsAlive()) exit.Enabled = blocked;
    }

    protected override void FixedUpdate()
    {
        if (!m_InTransition) return;
        if (m_CurrentTravelTime < m_RideDuration)
        {
            var f = Math.Clamp(m_CurrentTravelTime / MathF.Max(m_RideDuration, float.Epsilon), 0f, 1f);
            m_LiftBody.Position = m_LiftOrigin + (m_LiftDestination - m_LiftOrigin) * f;
            m_LiftBody.Rotation = Quaternion.Slerp(m_LiftOriginRotation, m_LiftDestinationRotation, f);
            m_CurrentTravelTime += Time.DeltaTime;
            return;
        }
        if (!m_SceneLoadingFinished) return;
        // the ride ends exactly at the stop
        m_LiftBody.Position = m_LiftDestination;
        m_LiftBody.Rotation = m_LiftDestinationRotation;
        m_InTransition = false;
        SetExits(m_ConnectedScenes[m_NextSceneIndex], false);
        SetAllowInteraction(true);
        m_LoadingFinishedEventChannel?.RaiseEvent();
    }

    /// <summary>
    /// A scene has loaded. At rest the lift stands at the stop of the loaded scene with its doors open there; while it
    /// rides, the load only counts as done and the doors wait for the arrival.
    /// </summary>
    public void OnSceneLoaded()
    {
        if (m_InTransition)
        {
            m_SceneLoadingFinished = true;
            return;
        }
        foreach (var connected in m_ConnectedScenes) SetExits(connected, true);
        foreach (var connected in m_ConnectedScenes)
        {
            if (!IsLoaded(connected)) continue;
            if (connected.LiftPosition is { } stop) m_LiftBody.SetPositionAndRotation(stop.Position, stop.Rotation);
            SetExits(connected, false);
        }
        m_SceneLoadingFinished = true;
    }

    /// <summary>The scene the lift rides to did not load: it goes back to where it came from and opens there.</summary>
    public void OnSceneLoadFailed(GameScene scene)
    {
        if (!m_InTransition || m_ConnectedScenes.Length == 0) return;
        if (!ReferenceEquals(m_ConnectedScenes[m_NextSceneIndex].ConnectedScene, scene)) return;
        Log.Warning(string.Format(LoadFailedFormat, TravelLog.Describe(this), scene.Name));
        var back = m_OriginSceneIndex >= 0 ? m_OriginSceneIndex : m_NextSceneIndex;
        var stop = m_ConnectedScenes[back].LiftPosition;
        m_LiftOrigin = m_LiftBody.Position;
        m_LiftOriginRotation = m_LiftBody.Rotation;
        m_LiftDestination = stop?.Position ?? m_LiftOrigin;
        m_LiftDestinationRotation = stop?.Rotation ?? m_LiftOriginRotation;
        // the way back takes as long as the way out did so far
        m_RideDuration = Math.Clamp(m_CurrentTravelTime, 0f, m_RideDuration);
        m_CurrentTravelTime = 0f;
        m_NextSceneIndex = back;
        m_SceneLoadingFinished = true;
    }
}
