/*
 * Takes one player through a transition room's whole cycle by raising its event channels by hand.
 * The room is wired while inactive and then activated, and the player is teleported in and out of
 * its trigger volume instead of walking. Two phases follow: the start event locks the player in
 * and switches the camera, and the ready event undoes both. Camera changes are read from one
 * shared log, while the door needs simulated time before its position can be checked.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Player;
using Game.Player.Cameras;
using Game.Player.Interactables;
using Game.Tests.Player;
using Game.World;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>The transition room between zones: its cameras, its door and the frozen wait for the ready screen.</summary>
public sealed class TransitionRoomTests
{
    private readonly PlayerWorld m_World = new();
    /// <summary>
    /// Enter and exit events go into the same list, so it keeps their order and its count shows
    /// that nothing further was raised.
    /// </summary>
    private readonly List<string> m_Cameras = new();

    [Fact]
    public void The_room_shows_its_camera_shuts_the_player_in_during_the_transition_and_lets_it_go_when_ready()
    {
        m_World.Floor();
        m_World.MainCamera();
        var enter = DataAsset.Create<CameraOverrideEvent>();
        var exit = DataAsset.Create<CameraOverrideEvent>();
        enter.OnEventRaised += d => m_Cameras.Add("enter " + d.SceneObject.Name);
        exit.OnEventRaised += d => m_Cameras.Add("exit " + d.SceneObject.Name);
        // The object's name is what the log records, so it must match the strings in the
        // assertions.
        OverrideCameraData Camera(string name)
        {
            var o = new SceneObject(name);
            var data = o.AddComponent<OverrideCameraData>();
            data.m_Camera = o.AddComponent<VirtualCamera>();
            return data;
        }
        // Inactive until every reference and channel below is assigned, so the component does not
        // start up half wired.
        var room = new SceneObject("Transition Room", EngineRuntime.ActiveScene, false);
        var volume = room.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 1, 0);
        // The volume reaches 3 from the origin in X and Z: the player's start at X = 10 is outside
        // and the origin is inside.
        volume.Size = new Vector3(6, 2, 6);
        var transition = room.AddComponent<TransitionRoom>();
        transition.m_PlayerHandleSet = m_World.Players;
        transition.m_PlayerInRoomOverrideCamera = Camera("Room Camera");
        transition.m_PlayerInTransitionOverrideCamera = Camera("Transition Camera");
        transition.m_CameraOverrideEnterEventChannel = enter;
        transition.m_CameraOverrideExitEventChannel = exit;
        transition.m_TransitionStartedEventChannel = DataAsset.Create<VoidEvent>();
        transition.m_PlayerReadyForNextZoneEventChannel = DataAsset.Create<VoidEvent>();
        var door = new SceneObject("Door").AddComponent<TransitionRoomDoor>();
        door.m_DoorOpenPosition = new Vector3(0, 3, 3);
        door.m_DoorClosedPosition = new Vector3(0, 0, 3);
        // Shorter than the 0.6 s stepped before each door check, so the slide has finished by
        // then.
        door.m_OpenCloseAnimationDuration = 0.5f;
        transition.m_Door = door;
        var button = new SceneObject("Ready Button").AddComponent<InteractableTrigger>();
        button.m_InteractableEventChannel = DataAsset.Create<InteractableEvent>();
        transition.m_TransitionInteractable = button;
        room.SetActive(true);
        var player = m_World.Character(new Vector3(10, 0, 0));
        m_World.Host.StepFrames(2);
        Assert.Equal(door.m_DoorOpenPosition, door.Transform.LocalPosition);

        player.Movement!.Teleport(Vector3.Zero, Quaternion.Identity, 0f);
        // The trigger volume notices the teleported player only as frames run.
        m_World.Host.StepFrames(2);
        Assert.Equal(new[] { "enter Room Camera" }, m_Cameras);

        transition.m_TransitionStartedEventChannel.RaiseEvent();
        // No frame runs between the event and these checks, so the room must lock everything
        // within the RaiseEvent call itself.
        Assert.True(transition.InTransition);
        Assert.False(button.AllowInteraction);
        Assert.False(player.Movement.AllowedToMove);
        Assert.False(player.Movement.CharacterController!.Enabled);
        Assert.Equal("enter Transition Camera", m_Cameras[^1]);
        m_World.Host.StepSeconds(0.6);
        Assert.Equal(door.m_DoorClosedPosition, door.Transform.LocalPosition);
        // leaving the room while the transition runs changes no camera
        player.Movement.Teleport(new Vector3(10, 0, 0), Quaternion.Identity, 0f);
        m_World.Host.StepFrames(2);
        // The two entries are the room camera's and the transition camera's; an exit logged on
        // leaving would make three.
        Assert.Equal(2, m_Cameras.Count);

        // The player is put back inside before the ready event, which then has to bring back the
        // room camera.
        player.Movement.Teleport(Vector3.Zero, Quaternion.Identity, 0f);
        transition.m_PlayerReadyForNextZoneEventChannel.RaiseEvent();
        Assert.False(transition.InTransition);
        Assert.True(button.AllowInteraction);
        Assert.True(player.Movement.AllowedToMove);
        Assert.Equal("enter Room Camera", m_Cameras[^1]);
        m_World.Host.StepSeconds(0.6);
        Assert.Equal(door.m_DoorOpenPosition, door.Transform.LocalPosition);
    }
}
