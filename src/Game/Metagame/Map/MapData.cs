using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Metagame;

/// <summary>A zone of the map: its name is its map location id.</summary>
public class ZonesData : DataAsset
{
    public string m_ZoneName = "";
    public List<LevelsData> m_Levels = new();

    public override string Name { get => m_ZoneName; set => m_ZoneName = value; }

    public List<LevelsData> Levels => m_Levels;
}

/// <summary>A level of the map: its name is its map location id; its rooms make the raid's room-completion figure.</summary>
public class LevelsData : DataAsset
{
    public string m_LevelName = "";
    public List<MossData> m_MossObjects = new();
    /// <summary>The rooms shown on the level's room map.</summary>
    public LevelRoomDefinition[] m_LevelRooms = Array.Empty<LevelRoomDefinition>();

    public override string Name { get => m_LevelName; set => m_LevelName = value; }

    public LevelRoomDefinition[] LevelRooms { get => m_LevelRooms; set => m_LevelRooms = value; }
}

/// <summary>A room on a level's room map: its rectangle in the map's normalised space, its title, scene and connections.</summary>
public sealed class LevelRoomDefinition
{
    public Vector2 m_Position;
    public Vector2 m_Size;
    public RoomFeatures m_RoomFeatures = new();
    public string m_LocalizationID = "";
    public GameScene? m_GameScene;
    public List<RoomConnectionDefinition> m_RoomConnections = new();

    public Vector2 Position => m_Position;
    public Vector2 Size => m_Size;
    public RoomFeatures RoomFeatures => m_RoomFeatures;
    public string LocalizationID => m_LocalizationID;
    public GameScene? GameScene => m_GameScene;
    public List<RoomConnectionDefinition> RoomConnections => m_RoomConnections;
}

/// <summary>A passage drawn between two rooms of the room map, over its own rectangle.</summary>
public sealed class RoomConnectionDefinition
{
    public const float ConnectionMinSize = 0.05f;

    public Vector2 m_Position;
    public Vector2 m_Size;
    public GameScene? m_FromGameScene;
    public GameScene? m_ToGameScene;
}

/// <summary>What a room on the map shows: one marker per moss object and per teleporter.</summary>
public sealed class RoomFeatures
{
    public List<MOSSInteractableModel> m_RoomMosses = new();
    public int m_TeleporterCount;

    public List<MOSSInteractableModel> RoomMosses => m_RoomMosses;
    public int TeleporterCount => m_TeleporterCount;
    public bool HasTeleporter => m_TeleporterCount > 0;
    public bool HasMoss => m_RoomMosses.Count > 0;
}
