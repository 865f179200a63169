/*
 * Describes one room of a level's map as plain data, each property passing straight through to its
 * public field, so a change made by either route shows in both.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Scenes;

namespace Game.Metagame.Map;

/// <summary>One room on a level's room map: its rectangle (normalised panel coordinates), features, title, scene and connections.</summary>
public sealed class LevelRoomDefinition
{
    public Vector2 m_Position;
    /// <summary>
    /// Zero until set, so a new room covers no area.
    /// </summary>
    public Vector2 m_Size;
    public RoomFeatures m_RoomFeatures = new();
    public string m_LocalizationID = "";
    [Required] public GameScene? m_GameScene;
    public List<RoomConnectionDefinition> m_RoomConnections = new();

    public Vector2 Position { get => m_Position; set => m_Position = value; }

    public Vector2 Size { get => m_Size; set => m_Size = value; }

    public RoomFeatures RoomFeatures { get => m_RoomFeatures; set => m_RoomFeatures = value; }

    public string LocalizationID { get => m_LocalizationID; set => m_LocalizationID = value; }

    public GameScene? GameScene { get => m_GameScene; set => m_GameScene = value; }

    /// <summary>
    /// Has no setter: callers add or remove connections in the room's own list.
    /// </summary>
    public List<RoomConnectionDefinition> RoomConnections => m_RoomConnections;
}
