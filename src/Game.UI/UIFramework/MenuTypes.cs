using Engine;
using Game.Foundation.Events;

namespace Game.UIFramework;

/// <summary>The id of every screen of the game: the key of the menu table and of every request by id.</summary>
public enum Menus
{
    Map = 1,
    Merge = 2,
    Loadout = 7,
    HUD = 11,
    Pause = 12,
    Results = 13,
    TrapdoorSelection = 14,
    Dialog = 15,
    MaterialLevel = 17,
    UpgradeGadget = 18,
    UpgradeMonster = 19,
    ProgressUnlockCharacter = 20,
    ProgressUnlock = 21,
    ProgressMonster = 22,
    ProgressGadget = 23,
    ProgressDiscover = 24,
    BlueprintCompleted = 25,
    Delivery = 26,
    Loading = 27,
    Transition = 28,
    Storage = 29,
    Wishlist = 30,
    WishlistReplace = 31,
    TutorialCommon = 32,
    UnlockableFound = 35,
    UnlockableCompleted = 36,
    TutorialVideo = 38,
    Quests = 39,
    LevelUp = 43,
    Quit = 44,
    Market = 45,
    Order = 46,
    Options = 47,
    Language = 48,
    Credits = 49,
    AppRating = 50,
    Error = 52,
    Terms = 53,
    Characters = 54,
    Gadgets = 55,
    PurchaseAuth = 56,
    UpgradeCharacter = 57,
    ResetFTUE = 58,
    ProgressCharacter = 59,
    ProgressUnlockZone = 60,
    PurchaseTickets = 61,
    Workshop = 62,
}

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

/// <summary>The two animation states a menu is sent into, and the state its completion reports.</summary>
public enum MenuState
{
    Opened = 0,
    Closed = 1,
}

/// <summary>The plain records that menus and their widgets pass around.</summary>
public static class CommonUI
{
    /// <summary>A menu id with a menu: a template in the designer's menu table, a created instance in the manager's registry.</summary>
    public sealed class MenuData
    {
        public Menus MenuType;
        [Optional] public BaseMenuViewModel? Menu;

        public MenuData() { }

        public MenuData(Menus menuType, BaseMenuViewModel? menu)
        {
            MenuType = menuType;
            Menu = menu;
        }
    }

    /// <summary>The canvas sorting order given to every menu of one <see cref="UIFramework.MenuType"/>.</summary>
    public sealed class MenuTypeSortingOrder
    {
        public MenuType MenuType;
        public int SortingOrder;
    }

    public sealed class DeliveryResourceData
    {
        public Game.World.Loot.Resource? Resource;
        public SceneObject? Gameobject;
    }

    public sealed class DeliveryCurrencyData
    {
        [Optional] public Game.MergeGame.Currency? Currency;
        [Optional] public SceneObject? Gameobject;
    }

    public sealed class DeliveryCurrencyAnimationData
    {
        public Game.MergeGame.Currency? Currency;
        public int Value;
    }

    public sealed class DeliveryResourceAnimationData
    {
        public Game.World.Loot.Resource? Resource;
        public int Value;
    }

    public sealed class DeliveryCurrencyInfo
    {
        public Engine.UI.Sprite? Sprite;
        public Game.MergeGame.Currency? Currency;
        public Transform? Transform;
        public Game.MergeGame.Currency.CurrencyDeliveryOrder CurrencyOrder;
        public int Amount;
    }

    public sealed class DeliveryResourceInfo
    {
        public Engine.UI.Sprite? Sprite;
        public Game.World.Loot.Resource? Resource;
        public Transform? Transform;
        public int Amount;
    }

    public sealed class TutorialCommonData
    {
        public DialogUIData? DialogUIData;
        public bool StopTime;
    }

    public sealed class TutorialVideoData
    {
        public string Title = "";
        public string VideoURL = "";
        public List<string> Tips = new();
        public bool StopTime;
    }
}

/// <summary>Asks the menu manager to show a menu instance.</summary>
public sealed class MenuEvent : GenericEvent<BaseMenuViewModel> { }

/// <summary>A menu id: a request to open that menu, or the announcement that it became active.</summary>
public sealed class MenuTypeEvent : GenericEvent<Menus> { }

/// <summary>A menu id with the parameter handed to the menu's <c>Init</c>.</summary>
public sealed class MenuTypeParamEvent : GenericEvent<Menus, object?> { }

/// <summary>A tab's call-to-action badge switched on or off.</summary>
public sealed class MenuCallToActionEvent : GenericEvent<Menus, bool> { }
