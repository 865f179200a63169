/*
 * Keeps two fixed-size boards of market slots and the times at which they reset. The login fill
 * writes the payload's offers into the existing slots by index, takes both reset times from the
 * player record, then looks for slots still without a material and raises that board's regenerate
 * flag. All of this runs in one transaction, so observers hear of it once.
 */
using System.Collections.ObjectModel;

namespace Game.Metagame;

public enum MarketType
{
    DealOfTheDay = 0,
    FlashSale = 1,
}

/// <summary>One market slot.</summary>
public sealed class MarketCacheItem
{
    public Guid ServerID = Guid.NewGuid();
    public string? PurchaseableMaterialID;
    public int NumPurchasesAvailable;
    public string? CurrencyTypeID;
}

/// <summary>The two market boards (Deal of the Day, 4 slots; Flash Sale, 6 slots) with their next reset instants.</summary>
public class MetagameMarketCache : MetagameCache<MetagameMarketCache>
{
    public const int NumDailyDeal = 4;
    public const int FlashSaleDeal = 6;

    private readonly List<MarketCacheItem> m_DailyDealMarkets = NewBoard(NumDailyDeal);
    private readonly List<MarketCacheItem> m_FlashSaleMarkets = NewBoard(FlashSaleDeal);

    [Engine.RunTime] public bool ShouldRegenerateDailyOffers;
    [Engine.RunTime] public bool ShouldRegenerateFlashOffers;

    public DateTimeOffset DailyBoardExpiry { get; set; }

    public DateTimeOffset FlashBoardExpiry { get; set; }

    public override MetagameMarketCache Self => this;

    public ReadOnlyCollection<MarketCacheItem> DailyDealMarkets => m_DailyDealMarkets.AsReadOnly();

    public ReadOnlyCollection<MarketCacheItem> FlashSaleMarkets => m_FlashSaleMarkets.AsReadOnly();

    /// <summary>
    /// Makes a separate object for each slot, because Fill later writes into the slots in place
    /// instead of replacing them.
    /// </summary>
    private static List<MarketCacheItem> NewBoard(int slots)
    {
        var list = new List<MarketCacheItem>(slots);
        for (var i = 0; i < slots; i++) list.Add(new MarketCacheItem());
        return list;
    }

    /// <summary>
    /// One slot with a null or empty material id is enough. Any type other than DealOfTheDay checks
    /// the flash board.
    /// </summary>
    public bool HasUnassignedPurchaseableMaterialID(MarketType type) =>
        (type == MarketType.DealOfTheDay ? m_DailyDealMarkets : m_FlashSaleMarkets).Exists(s => string.IsNullOrEmpty(s.PurchaseableMaterialID));

    /// <summary>The login fill, as one change: the slots the payload names, the reset times, and a regenerate flag for a board with an empty slot.</summary>
    public void PopulateFromData(Protos.PlayerMarketOffersResponse? offers, Protos.Player player)
    {
        StartTransaction();
        // Without offers the slots stay as they were, but the reset times and the checks for empty
        // slots still run.
        if (offers is not null)
        {
            Fill(m_DailyDealMarkets, offers.DailyMarketOffers);
            Fill(m_FlashSaleMarkets, offers.FlashMarketOffers);
        }
        DailyBoardExpiry = DateTimeOffset.FromUnixTimeSeconds(player.MarketOffersDailyResetAtUnixTime);
        FlashBoardExpiry = DateTimeOffset.FromUnixTimeSeconds(player.MarketOffersFlashResetAtUnixTime);
        // Must follow the fill, which may have just given the empty slots a material. The flag is
        // raised here but not lowered.
        if (HasUnassignedPurchaseableMaterialID(MarketType.DealOfTheDay)) ShouldRegenerateDailyOffers = true;
        if (HasUnassignedPurchaseableMaterialID(MarketType.FlashSale)) ShouldRegenerateFlashOffers = true;
        CommitAndNotify();
    }

    private static void Fill(List<MarketCacheItem> board, IEnumerable<Protos.PlayerMarketOffer> offers)
    {
        foreach (var offer in offers)
        {
            // Skips an index the board does not have: 4 is out of range for the four daily slots
            // but valid on the flash board. Slots the payload does not name keep their contents.
            if (offer.SlotIndex < 0 || offer.SlotIndex >= board.Count) continue;
            var slot = board[offer.SlotIndex];
            // An offer without an id gets a fresh random one, so the slot always has an id of its
            // own.
            slot.ServerID = offer.ID?.GetValueAsUuid() ?? Guid.NewGuid();
            slot.PurchaseableMaterialID = offer.PurchaseableMaterialID;
            slot.NumPurchasesAvailable = offer.RemainingPurchasesCount;
            slot.CurrencyTypeID = offer.CurrencyType;
        }
    }
}
