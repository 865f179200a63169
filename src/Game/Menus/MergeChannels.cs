using Engine;
using Engine.UI;
using Game.Foundation;
using Game.Metagame;
using Game.UIFramework;

namespace Game.UI.Data;

/// <summary>The short messages of the top bar.</summary>
public enum MessageType
{
    NoCandy = 0,
    BoardFull = 1,
    NoStablizer = 2,
    Hatch = 3,
    NoMoney = 4,
    NoTickets = 5,
    BoardFullFTUE = 6,
}

/// <summary>One material gained, for the telemetry (the board and the raid results raise it).</summary>
public sealed class MaterialGainedEventData
{
    public string MaterialID = "";
    public int MaterialTechnology;
    public int ChainType;
    public int ChainIndex;
    public int MaterialLevel;

    /// <summary>The name of the chain type's value, such as "TypeNormal".</summary>
    public string Category = "";

    /// <summary>One of the source names of <see cref="MaterialGainedEvent"/>.</summary>
    public string Source = "";

    public int Amount = 1;
}

/// <summary>A material was gained; also the fixed source names.</summary>
public sealed class MaterialGainedEvent : GenericEvent<MaterialGainedEventData>
{
    public const string Raid = "raid";
    public const string Merge = "merge";
    public const string Backpack = "backpack";
    public const string ByProduct = "by-product";
    public const string Bubble = "bubble";
    public const string Monster = "monster";
}

/// <summary>Granted currency flies from an item to its counter.</summary>
public sealed class DeliveryCurrencyEvent : GenericEvent<CommonUI.DeliveryCurrencyInfo> { }

/// <summary>Granted resource flies from an item to its counter.</summary>
public sealed class DeliveryResourceEvent : GenericEvent<CommonUI.DeliveryResourceInfo> { }
