namespace Game.Metagame.Map;

/// <summary>A room of the designers' map graph.</summary>
public class RoomsData : MapNode
{
    public string m_RoomName = "";

    public override string Name { get => m_RoomName; set => m_RoomName = value; }
}
