using Engine;
using Game.Foundation.Scenes;

namespace Game.Metagame.Map;

/// <summary>A room a raid of the level can start in.</summary>
public sealed class LevelEntryRoomDefinition
{
    [Required] public GameScene? m_Scene;
    public string m_LocalizationID = "";

    public GameScene? Scene { get => m_Scene; set => m_Scene = value; }

    public string LocalizationID { get => m_LocalizationID; set => m_LocalizationID = value; }
}
