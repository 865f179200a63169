using Engine;
using Game.Foundation;
using Quenvel.RoomLinker;
using Game.Player;

namespace Game.World;

/// <summary>A place where the player enters a level; may carry a player teleporter for the reveal.</summary>
public class EntryPoint : UniqueId
{
    [Required] public EntryPointSet? m_EntryPointSet;
    public InteractablePlayerTeleporter? m_PlayerTeleporter;

    public InteractablePlayerTeleporter? PlayerTeleporter => m_PlayerTeleporter;

    public Transform SpawnPosition => Transform;

    protected override void OnEnable()
    {
        m_EntryPointSet?.Add(this);
    }

    protected override void OnDisable()
    {
        m_EntryPointSet?.Remove(this);
    }
}

/// <summary>The level's entry points, with the one to use by default.</summary>
public sealed class EntryPointSet : RuntimeSet<EntryPoint>
{
    [RunTime] public EntryPoint? DefaultEntryPoint;

    /// <summary>The default entry point when set, else the first member (none when empty).</summary>
    public EntryPoint? GetIntendedEntryPoint() => DefaultEntryPoint.IsAlive() ? DefaultEntryPoint : FirstItem;
}

/// <summary>The teleporter the character steps out of at the start of a raid.</summary>
public class InteractablePlayerTeleporter : Interactable
{
    public VirtualCamera? m_SpawnVirtualCamera;

    public VirtualCamera? SpawnVirtualCamera => m_SpawnVirtualCamera;

    public void SetCameraActive(bool active) => m_SpawnVirtualCamera?.SceneObject.SetActive(active);
}

/// <summary>Walks the player in from a door when the character arrives at its entry point.</summary>
public class AutoMoveController : Component
{
    public PlayerHandleSet? m_PlayerHandleSet;
    public Transform? m_RunToPoint;

    public void StartEntryWalk()
    {
        if (m_RunToPoint is not null) m_PlayerHandleSet?.FirstPlayerHandle?.Movement?.SetMoveTowardsTarget(m_RunToPoint, false);
    }
}
