/*
 * Sets up the world that the player tests share and builds characters wired to it. The constructor
 * resets the engine, installs headless input and a host, and creates the event channels; Character
 * then gives those same instances to its components, so raising an event on a PlayerWorld field
 * reaches the character. The floor and the camera are separate calls, because some tests need
 * neither. RecordingInteractable logs the calls made on it.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Controls;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Player;
using Game.Player.Input;
using Game.Player.Interactables;
using Game.World;
using Game.World.Gadgets;

namespace Game.Tests.Player;

/// <summary>A small raid world for the player's tests: floor, main camera and a character built from code.</summary>
internal sealed class PlayerWorld
{
    public readonly HeadlessHost Host;
    public readonly HeadlessInput Input;
    public readonly InputManager InputManager;
    public readonly PlayerHandleSet Players;
    public readonly InteractableEvent Interactables;
    public readonly Game.AI.Handles.MonsterHandleSet Monsters = DataAsset.Create<Game.AI.Handles.MonsterHandleSet>();
    public readonly MatchStatusChangedEvent MatchChanged;
    public readonly IntEvent Collisions;
    public readonly PlayerWarpedEvent Warped;
    /// <summary>
    /// Null until MainCamera is called; a second call replaces it.
    /// </summary>
    public Camera? Camera;

    public PlayerWorld()
    {
        // another test may have pointed the engine at a throw-away content folder
        Application.ContentPath = null!;
        // The reset must precede the input, the host and the assets created below, so that they
        // belong to the fresh engine.
        EngineRuntime.Reset();
        Input = HeadlessInput.Install();
        Host = new HeadlessHost(0.02);
        InputManager = DataAsset.Create<InputManager>();
        Players = DataAsset.Create<PlayerHandleSet>();
        Interactables = DataAsset.Create<InteractableEvent>();
        MatchChanged = DataAsset.Create<MatchStatusChangedEvent>();
        Collisions = DataAsset.Create<IntEvent>();
        Warped = DataAsset.Create<PlayerWarpedEvent>();
    }

    public SceneObject Floor(float size = 40f)
    {
        var floor = new SceneObject("Floor");
        // The box is one unit thick and centred half a unit down, so its top lies at height 0,
        // where characters are placed.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(size, 1, size);
        floor.AddComponent<BoxCollider>();
        return floor;
    }

    /// <summary>A main camera looking along +Z, turned by the given yaw.</summary>
    public Camera MainCamera(float yaw = 0f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 10, -10);
        // Only the direction turns; the camera stays at (0, 10, -10) for any yaw.
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        Camera = o.AddComponent<Camera>();
        return Camera;
    }

    /// <summary>A character with the player's components, standing at the position; <paramref name="more"/> adds components before it wakes.</summary>
    /// <param name="movementBeforeInput">Attach the movement before the input, the other way round from the shipped template.</param>
    public PlayerHandle Character(Vector3 position, bool allowedToMove = true, Action<SceneObject>? more = null, bool movementBeforeInput = false)
    {
        // Starts inactive, so that the components below find their references assigned when the
        // object is switched on at the end.
        var o = new SceneObject("Player", EngineRuntime.ActiveScene, active: false) { Layer = Layers.NameToLayer("Player"), Tag = "Player" };
        o.Transform.Position = position;
        var handle = o.AddComponent<PlayerHandle>();
        handle.m_PlayerHandleSet = Players;
        var controller = o.AddComponent<CharacterController>();
        // Half the height of 1.8, so the capsule reaches from 0 to 1.8 and the object's position
        // is at the character's feet.
        controller.Center = new Vector3(0, 0.9f, 0);
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 1, 0);
        trigger.Radius = 1f;
        var states = o.AddComponent<PlayerStates>();
        states.m_InteractableEventChannel = Interactables;
        states.m_MatchStatusChangedEvent = MatchChanged;
        states.m_MonsterHandleSet = Monsters;
        // Attached on one side of the movement or the other, so a test can show that the result
        // does not hang on component order.
        if (!movementBeforeInput) o.AddComponent<PlayerInput>().m_InputManager = InputManager;
        var movement = o.AddComponent<PlayerMovement>();
        if (movementBeforeInput) o.AddComponent<PlayerInput>().m_InputManager = InputManager;
        movement.m_PlayerHandleSet = Players;
        movement.m_PlayerWarpedEvent = Warped;
        movement.m_MatchStatusChangedEvent = MatchChanged;
        // Floor leaves its object on the default layer, which is why this mask finds it; ground on
        // another layer would not count.
        movement.m_GroundLayer = Layers.GetMask("Default");
        o.AddComponent<PlayerEffects>();
        var collider = o.AddComponent<PlayerCollider>();
        collider.m_InputManager = InputManager;
        collider.m_InteractableEventChannel = Interactables;
        collider.m_PlayerCollisionEventChannel = Collisions;
        o.AddComponent<PlayerGadgets>().m_InputManager = InputManager;
        // Runs with the standard components attached and wired but still asleep, so a test can add
        // to them or change their fields before anything wakes.
        more?.Invoke(o);
        o.SetActive(true);
        // Comes after activation, when the movement is awake. With false the call is left out and
        // the test can allow movement later.
        if (allowedToMove) movement.SetAllowedToMove(true);
        return handle;
    }
}

/// <summary>An interactable that records what the player does to it.</summary>
public sealed class RecordingInteractable : Interactable
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Each override logs before calling the base, so anything the base sets off appears after its
    /// cause in the list.
    /// </summary>
    public override void EnterInteract() { Calls.Add("Enter"); base.EnterInteract(); }
    public override void ExitInteract() { Calls.Add("Exit"); base.ExitInteract(); }
    public override void StartInteract() { Calls.Add("Start"); base.StartInteract(); }
    public override void StopInteract() { Calls.Add("Stop"); base.StopInteract(); }
}
