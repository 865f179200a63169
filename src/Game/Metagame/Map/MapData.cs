using Engine;

namespace Game.Metagame;

/// <summary>A zone of the map: its name is its map location id.</summary>
public class ZonesData : DataAsset
{
    public string m_ZoneName = "";
    public List<LevelsData> m_Levels = new();

    public override string Name { get => m_ZoneName; set => m_ZoneName = value; }

    public List<LevelsData> Levels => m_Levels;
}

/// <summary>One room shown on a level's room map.</summary>
public sealed class LevelRoomDefinition
{
    public string m_SceneName = "";
}

/// <summary>A level of the map: its name is its map location id; its rooms make the raid's room-completion figure.</summary>
public class LevelsData : DataAsset
{
    public string m_LevelName = "";
    public List<MossData> m_MossObjects = new();
    public LevelRoomDefinition[] m_LevelRooms = Array.Empty<LevelRoomDefinition>();

    public override string Name { get => m_LevelName; set => m_LevelName = value; }

    public LevelRoomDefinition[] LevelRooms { get => m_LevelRooms; set => m_LevelRooms = value; }
}
