/*
 * Sorts scenes by role; each GameScene carries one of these values.
 */
namespace Game.Foundation.Scenes;

public enum GameSceneType
{
    GameplayLevel = 0,
    MainMenu = 1,
    PersistentManagers = 2,
    GameplayManagers = 3,
    WorkInProgress = 4,
}
