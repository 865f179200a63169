using Game.Foundation.Events;


namespace Game.MergeGame;

/// <summary>One earning or spending of a currency or resource, for the telemetry.</summary>
public sealed class CurrencyEventData
{
    /// <summary>True for an earning, false for a spending.</summary>
    public bool HasCurrencyIncreased;

    /// <summary>The id of the currency or resource concerned.</summary>
    public string CurrencyId = "";

    /// <summary>One of the source names of <see cref="CurrencyEvent"/>.</summary>
    public string Source = "";

    /// <summary>For an earning by a sale, the id of what was sold.</summary>
    public string? ItemSoldIfEarning;

    /// <summary>The amount earned or spent, positive.</summary>
    public int CurrencyAmount;
}

/// <summary>The channel of economic actions, one record per earning or spending; also the fixed source names.</summary>
public sealed class CurrencyEvent : GenericEvent<CurrencyEventData>
{
    public const string EarnRaid = "raid";
    public const string EarnMergeSell = "sell";
    public const string EarnOrderSell = "order_sell";
    public const string SpendOpenBackpack = "backpack";
    public const string SpendInventorySlot = "inventory";
    public const string SpendRecipe = "recipe";
    public const string SpendBubble = "bubble";
    public const string SpendMarketplace = "marketplace";
    public const string SpendTickets = "tickets";
}
