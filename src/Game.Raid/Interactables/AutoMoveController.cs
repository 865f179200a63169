using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Player;

namespace Game.Interactables;

/// <summary>
/// The walk-through doorway at an entry point: on arrival the character walks in by itself to a point inside the
/// room; heading out, it keeps walking out through the doorway until the exit trigger uses the door.
/// </summary>
public class AutoMoveController : Component, IEntryWalk
{
    /// <summary>The collision layer of the player's colliders.</summary>
    public const int PlayerLayer = 6;

    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public ColliderEvent m_AutoMoveTrigger = null!;
    [Required] public ColliderEvent m_ExitTrigger = null!;
    [Required] public Transform m_RunToPointOnEntry = null!;

    [RunTime] public Vector3 m_CachedDirection;
    private IRoomDoor? m_RoomTransitioner;
    private readonly List<PlayerMovement> m_Registered = new();

    public IRoomDoor? RoomTransitioner
    {
        get
        {
            if (!(m_RoomTransitioner as EngineObject).IsAlive()) m_RoomTransitioner = GetComponent<IRoomDoor>();
            return m_RoomTransitioner;
        }
    }

    public Vector3 CachedDirection => m_CachedDirection;

    protected override void OnEnable()
    {
        CacheDirection();
        m_ExitTrigger.TriggerEntered += OnExitEntered;
        m_AutoMoveTrigger.TriggerExited += OnAutoExited;
        m_AutoMoveTrigger.TriggerEntered += OnAutoEntered;
        RegisterToPlayer();
        m_AutoMoveTrigger.DisableCollider();
        m_ExitTrigger.DisableCollider();
    }

    protected override void OnDisable()
    {
        m_ExitTrigger.TriggerEntered -= OnExitEntered;
        m_AutoMoveTrigger.TriggerExited -= OnAutoExited;
        m_AutoMoveTrigger.TriggerEntered -= OnAutoEntered;
        foreach (var movement in m_Registered)
            if (movement.IsAlive()) movement.FinishedMovingToTarget -= ReEnableColliders;
        m_Registered.Clear();
        m_PlayerHandleSet.ItemAdded -= RegisterToTargetFinished;
        m_PlayerHandleSet.ItemRemoved -= DeRegisterToTargetFinished;
    }

    /// <summary>The direction from the inner point out through this doorway (zero when the two coincide).</summary>
    public void CacheDirection()
    {
        var d = Transform.Position - m_RunToPointOnEntry.Position;
        m_CachedDirection = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
    }

    public void RegisterToPlayer()
    {
        foreach (var handle in m_PlayerHandleSet.ToArray()) RegisterToTargetFinished(handle);
        m_PlayerHandleSet.ItemAdded += RegisterToTargetFinished;
        m_PlayerHandleSet.ItemRemoved += DeRegisterToTargetFinished;
    }

    public void RegisterToTargetFinished(PlayerHandle handle)
    {
        if (handle.Movement is not { } movement || m_Registered.Contains(movement)) return;
        movement.FinishedMovingToTarget += ReEnableColliders;
        m_Registered.Add(movement);
    }

    public void DeRegisterToTargetFinished(PlayerHandle handle)
    {
        if (handle.Movement is not { } movement) return;
        movement.FinishedMovingToTarget -= ReEnableColliders;
        m_Registered.Remove(movement);
    }

    /// <summary>Sends the player to the point inside the room.</summary>
    public void StartEntryWalk()
    {
        Movement?.SetMoveTowardsTarget(m_RunToPointOnEntry, false);
    }

    private PlayerMovement? Movement => m_PlayerHandleSet.FirstPlayerHandle?.Movement;

    public void OnAutoEntered(Collider trigger, Collider other)
    {
        if (other.SceneObject.Layer == PlayerLayer) Movement?.SetMoveTowardsDirection(m_CachedDirection, true);
    }

    public void OnAutoExited(Collider trigger, Collider other)
    {
        if (other.SceneObject.Layer == PlayerLayer) Movement?.ClearMoveTowardsDirection(true);
    }

    /// <summary>The player walked into the exit: the walk ends and the door takes it to the next room.</summary>
    public void OnExitEntered(Collider trigger, Collider other)
    {
        // only the player changes rooms: a monster walking through must not carry the player along
        if (!m_PlayerHandleSet.IsPlayer(other.SceneObject)) return;
        Movement?.ClearMoveTowardsDirection(true);
        // the player's other colliders arrive a moment later: the door is used once
        m_ExitTrigger.DisableCollider();
        RoomTransitioner?.UseDoor();
    }

    public void ReEnableColliders()
    {
        m_AutoMoveTrigger.EnableCollider();
        m_ExitTrigger.EnableCollider();
    }
}
