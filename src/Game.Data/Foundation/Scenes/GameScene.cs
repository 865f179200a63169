using Engine;
using Game.Foundation.Events;

namespace Game.Foundation.Scenes;

/// <summary>One loadable scene with the scenes loaded together with it.</summary>
public class GameScene : DataAsset
{
    public GameSceneType m_SceneType;
    [Required] public AssetReferenceScene m_Scene = new();
    public List<GameScene> m_AdditionalScenes = new();
    public bool m_IsFTUE;

    public AssetReferenceScene SceneReference => m_Scene;

    public List<GameScene> AdditionalSceneReferences => m_AdditionalScenes;

    public GameSceneType SceneType => m_SceneType;

    public bool IsFTUE => m_IsFTUE;
}

/// <summary>A room transition request: (scene, entry-point GUID).</summary>
public sealed class RoomTransitionEvent : GenericEvent<GameScene, string> { }
