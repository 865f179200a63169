using Engine;
using Game.Foundation;

namespace Game.World;

/// <summary>A way into another room's scene: asks the room manager to take the player to the destination entry point.</summary>
public class RoomTransitioner : Component
{
    [Required] public RoomTransitionEvent? m_RoomTransitionEvent;
    [Required] public GameScene? m_Destination;
    public string m_DestinationEntryPoint = "";

    public void Transition()
    {
        if (m_Destination is null) return;
        m_RoomTransitionEvent?.RaiseEvent(m_Destination, m_DestinationEntryPoint);
    }
}

/// <summary>A trigger at a dark room's doorway: the room lights up when the player steps in.</summary>
public class FogOfWarEntrance : Component
{
    public Game.Player.PlayerHandleSet? m_PlayerHandleSet;
    public Game.Player.DarkRoom? m_DarkRoom;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_DarkRoom is null || m_DarkRoom.Explored || m_PlayerHandleSet is null) return;
        if (m_PlayerHandleSet.IsPlayer(other.SceneObject)) m_DarkRoom.Explore();
    }
}
