using Game.Foundation.Events;

namespace Game.Foundation.Scenes;

/// <summary>A channel carrying a scene description (the scene loader's load-failed notification).</summary>
public sealed class GameSceneEvent : GenericEvent<GameScene> { }
