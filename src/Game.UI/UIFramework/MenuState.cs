namespace Game.UIFramework;

/// <summary>The two animation states a menu is sent into, and the state its completion reports.</summary>
public enum MenuState
{
    Opened = 0,
    Closed = 1,
}
