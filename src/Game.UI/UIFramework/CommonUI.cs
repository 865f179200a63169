using Engine;

namespace Game.UIFramework;

/// <summary>The plain records that menus and their widgets pass around.</summary>
public static class CommonUI
{
    /// <summary>A menu id with a menu: a template in the designer's menu table, a created instance in the manager's registry.</summary>
    public sealed class MenuData
    {
        public Menus MenuType;
        [Required] public BaseMenuViewModel? Menu;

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
        [Required] public Game.MergeGame.Currency? Currency;
        [Required] public SceneObject? Gameobject;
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
