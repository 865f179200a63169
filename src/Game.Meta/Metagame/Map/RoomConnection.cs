using Engine;
using Game.Foundation.Scenes;

namespace Game.Metagame.Map;

/// <summary>An authoring aid in map scenes: the two rooms a connection joins.</summary>
public class RoomConnection : Component
{
    [Optional] public GameScene? m_FromGameScene;
    [Optional] public GameScene? m_ToGameScene;

    public GameScene? FromGameScene { get => m_FromGameScene; set => m_FromGameScene = value; }

    public GameScene? ToGameScene { get => m_ToGameScene; set => m_ToGameScene = value; }
}
