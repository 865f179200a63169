using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data;

/// <summary>How a new item reached the board.</summary>
public enum MaterialGenerationType
{
    Launcher = 0,
    Backpack = 1,
    ByProduct = 2,
    Monster = 3,
    Merge = 4,
    Bubble = 5,
}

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

    /// <summary>The source name of a way onto the board (a launch has none: it is not raised for one).</summary>
    public static string SourceOf(MaterialGenerationType type) => type switch
    {
        MaterialGenerationType.Backpack => Backpack,
        MaterialGenerationType.ByProduct => ByProduct,
        MaterialGenerationType.Monster => Monster,
        MaterialGenerationType.Bubble => Bubble,
        _ => Merge,
    };
}

/// <summary>The board's selection changed: the material and a snapshot of its cell (both none when nothing is selected).</summary>
public sealed class MaterialSelectEvent : GenericEvent<MaterialUIData?, MergeGridCacheItem?> { }

/// <summary>A bubble is to be placed near an origin.</summary>
public sealed class MaterialBubbleEvent : GenericEvent<Transform, MergeGridCacheItem> { }

/// <summary>A spawn table entry was chosen.</summary>
public sealed class MaterialSpawnChanceItemEvent : GenericEvent<MaterialSpawnChanceItem> { }

/// <summary>Granted currency flies from an item to its counter.</summary>
public sealed class DeliveryCurrencyEvent : GenericEvent<CommonUI.DeliveryCurrencyInfo> { }

/// <summary>Granted resource flies from an item to its counter.</summary>
public sealed class DeliveryResourceEvent : GenericEvent<CommonUI.DeliveryResourceInfo> { }

/// <summary>A blueprint step was bought or completed, with the price paid (none when it was paid otherwise).</summary>
public sealed class BlueprintCompletedData
{
    public BlueprintUIData? Blueprint;
    public Game.Metagame.Cache.Data.CurrencyValue? CurrencyValue;
}

public sealed class BlueprintCompletedEvent : GenericEvent<BlueprintCompletedData> { }
