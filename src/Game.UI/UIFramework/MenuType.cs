namespace Game.UIFramework;

/// <summary>How a menu enters the stacks of the menu manager.</summary>
public enum MenuType
{
    Stack = 0,
    Replace = 1,
    ReplaceAll = 2,
    Popup = 3,
    PopupSwitch = 4,
    System = 5,
    Blend = 6,
    PopupLevel2 = 7,
    PopupLevel3 = 8,
}
