using Engine;

namespace Game.Player.Rooms;

/// <summary>A trigger at a dark room's doorway: the room lights up when the player steps in.</summary>
public class FogOfWarEntrance : Component
{
    [Required] public Game.Player.PlayerHandleSet? m_PlayerHandleSet;
    [Required] public Game.Player.Rooms.DarkRoom? m_DarkRoom;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_DarkRoom is null || m_DarkRoom.Explored || m_PlayerHandleSet is null) return;
        if (m_PlayerHandleSet.IsPlayer(other.SceneObject)) m_DarkRoom.Explore();
    }
}
