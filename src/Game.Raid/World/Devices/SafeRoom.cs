using Engine;
using Game.Foundation.Events;
using Game.Player;

namespace Game.World.Devices;

/// <summary>
/// A room where the match clock stops while the player is inside. Only the player counts: a monster or a thrown
/// pickup inside does not stop the clock.
/// </summary>
public class SafeRoom : Component
{
    [Required] public BoolEvent m_SafeRoomEvent = null!;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;

    private bool IsPlayer(Collider other)
    {
        var player = m_PlayerHandleSet.FirstPlayerHandle;
        return player is not null && ReferenceEquals(other.SceneObject, player.SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other)) m_SafeRoomEvent.RaiseEvent(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other)) m_SafeRoomEvent.RaiseEvent(false);
    }
}
