using Engine;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Interactables;
using Game.World;

namespace Game.Player.Rooms;

/// <summary>
/// Moves the player between the rooms of a level: a transition request loads the target room's scene and remembers
/// the entry point where the player must appear; once the new scene is ready the player is placed there.
/// </summary>
public class RoomManager : Component
{
    [Required] public EntryPointSet m_EntryPointSet = null!;
    [Required] public PlayerHandleSet? m_PlayerHandleSet;
    [Required] public LoadEvent m_LoadLevel = null!;
    [Required] public RoomSceneTransitionEvent? m_RoomSceneTransitionEvent;
    [Required] public RoomTransitionEvent m_RoomTransitionEvent = null!;
    [Required] public VoidEvent m_OnSceneReady = null!;

    [RunTime] public string? m_TargetEntryPointID;

    public bool IsTransitioning => m_TargetEntryPointID is not null;

    public PlayerHandle? Player => m_PlayerHandleSet?.FirstPlayerHandle;

    protected override void OnEnable()
    {
        m_RoomTransitionEvent.OnEventRaised += OnRoomTransitionRequested;
        m_OnSceneReady.OnEventRaised += OnSceneReady;
    }

    protected override void OnDisable()
    {
        m_RoomTransitionEvent.OnEventRaised -= OnRoomTransitionRequested;
        m_OnSceneReady.OnEventRaised -= OnSceneReady;
    }

    public void OnRoomTransitionRequested(GameScene targetScene, string entryPointGuid)
    {
        Player?.Movement?.OnRoomTransitionStarted();
        m_RoomSceneTransitionEvent?.RaiseEvent();
        m_TargetEntryPointID = entryPointGuid;
        m_LoadLevel.RaiseEvent(targetScene, true);
    }

    /// <summary>
    /// Places the player at the target entry point. The scene-ready notice comes more than once per load, so the
    /// target is forgotten once the player stands there; later notices leave the player alone.
    /// </summary>
    public void OnSceneReady()
    {
        if (m_TargetEntryPointID is null) return;
        var player = Player;
        if (player is null || !player.IsAlive()) return;
        var spawn = GetSpawnPosition();
        TeleportToEntryPoint(player, spawn);
        MarkEntryPointAsSpawned(spawn, player);
        m_TargetEntryPointID = null;
    }

    public Transform GetSpawnPosition()
    {
        if (m_TargetEntryPointID is not null && m_EntryPointSet.GetEntranceWithID(m_TargetEntryPointID) is { } entry) return entry.SpawnPosition;
        if (m_EntryPointSet.GetIntendedEntryPoint() is { } intended) return intended.SpawnPosition;
        return Transform;
    }

    /// <summary>Places the player at the entry with its scent paused, so that a trail never joins two rooms.</summary>
    public static void TeleportToEntryPoint(PlayerHandle player, Transform entry)
    {
        var smell = player.SmellEmitter;
        smell?.EmittingEnabled(false);
        var movement = player.Movement;
        if (movement is not null) movement.Teleport(entry.Position, entry.Rotation, 0f);
        else player.Transform.SetPositionAndRotation(entry.Position, entry.Rotation);
        smell?.EmittingEnabled(true);
        movement?.OnRoomTransitionFinished();
    }

    public static void MarkEntryPointAsSpawned(Transform entry, PlayerHandle player)
    {
        if (entry.SceneObject.GetComponent<AutoMoveController>() is { } autoMove)
        {
            autoMove.StartEntryWalk();
            return;
        }
        player.Movement?.ClearMoveTowardsTarget();
        player.Movement?.ClearMoveTowardsDirection(true);
    }
}
