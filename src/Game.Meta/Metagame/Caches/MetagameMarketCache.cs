using System.Collections.ObjectModel;
using Game.Metagame.Core;

namespace Game.Metagame.Caches;

public enum MarketType
{
    DealOfTheDay = 0,
    FlashSale = 1,
}

/// <summary>One market slot: the item offered, the purchases left in this board period and the currency it costs.</summary>
public sealed class MarketCacheItem
{
    public Guid ServerID = Guid.NewGuid();

    /// <summary>Empty or absent: the slot is unassigned.</summary>
    public string? PurchaseableMaterialID;

    public int NumPurchasesAvailable;
    public string? CurrencyTypeID;
}

/// <summary>
/// The two market boards (Deal of the Day, 4 slots, renewed every day at 06:00 local; Flash Sale, 6 slots, renewed
/// at 00:00, 06:00, 12:00 and 18:00 local) with their next reset instants. The cache says when a board is due; the
/// market screen generates its contents and writes them through the market requestor. It never regenerates by itself.
/// </summary>
public class MetagameMarketCache : MetagameCache<MetagameMarketCache>
{
    public const int NumDailyDeal = 4;
    public const int FlashSaleDeal = 6;

    public static readonly TimeSpan DailyDealDuration = TimeSpan.FromDays(1);
    public static readonly TimeSpan FlashSaleDuration = TimeSpan.FromHours(6);

    private readonly List<MarketCacheItem> m_DailyDealMarkets = NewBoard(NumDailyDeal);
    private readonly List<MarketCacheItem> m_FlashSaleMarkets = NewBoard(FlashSaleDeal);
    private readonly ReadOnlyCollection<MarketCacheItem> m_ReadonlyDailyDealMarkets;
    private readonly ReadOnlyCollection<MarketCacheItem> m_ReadonlyFlashSaleMarkets;

    [Engine.RunTime] public bool ShouldRegenerateDailyOffers;
    [Engine.RunTime] public bool ShouldRegenerateFlashOffers;

    public MetagameMarketCache()
    {
        m_ReadonlyDailyDealMarkets = m_DailyDealMarkets.AsReadOnly();
        m_ReadonlyFlashSaleMarkets = m_FlashSaleMarkets.AsReadOnly();
    }

    /// <summary>The board's next reset instant.</summary>
    public DateTimeOffset DailyBoardExpiry { get; set; }

    public DateTimeOffset FlashBoardExpiry { get; set; }

    public override MetagameMarketCache Self => this;

    public ReadOnlyCollection<MarketCacheItem> DailyDealMarkets => m_ReadonlyDailyDealMarkets;

    public ReadOnlyCollection<MarketCacheItem> FlashSaleMarkets => m_ReadonlyFlashSaleMarkets;

    private static List<MarketCacheItem> NewBoard(int slots)
    {
        var list = new List<MarketCacheItem>(slots);
        for (var i = 0; i < slots; i++) list.Add(new MarketCacheItem());
        return list;
    }

    /// <summary>
    /// The login fill, as one change: the slots the payload names (others keep their values), the reset times, and a
    /// regenerate flag for a board with an unassigned slot (flags are not cleared here).
    /// </summary>
    public void PopulateFromData(Protos.PlayerMarketOffersResponse? offers, Protos.Player player)
    {
        StartTransaction();
        if (offers is not null)
        {
            Fill(m_DailyDealMarkets, offers.DailyMarketOffers);
            Fill(m_FlashSaleMarkets, offers.FlashMarketOffers);
        }
        DailyBoardExpiry = DateTimeOffset.FromUnixTimeSeconds(player.MarketOffersDailyResetAtUnixTime);
        FlashBoardExpiry = DateTimeOffset.FromUnixTimeSeconds(player.MarketOffersFlashResetAtUnixTime);
        if (HasUnassignedPurchaseableMaterialID(MarketType.DealOfTheDay)) ShouldRegenerateDailyOffers = true;
        if (HasUnassignedPurchaseableMaterialID(MarketType.FlashSale)) ShouldRegenerateFlashOffers = true;
        CommitAndNotify();
    }

    private static void Fill(List<MarketCacheItem> board, IEnumerable<Protos.PlayerMarketOffer> offers)
    {
        foreach (var offer in offers)
        {
            // a slot the board does not have (negative or past its end) is skipped
            if (offer.SlotIndex < 0 || offer.SlotIndex >= board.Count) continue;
            var slot = board[offer.SlotIndex];
            slot.ServerID = offer.ID?.GetValueAsUuid() ?? Guid.NewGuid();
            slot.PurchaseableMaterialID = offer.PurchaseableMaterialID;
            slot.NumPurchasesAvailable = offer.RemainingPurchasesCount;
            slot.CurrencyTypeID = offer.CurrencyType;
        }
    }

    // ---- slots ----

    /// <summary>The board's slots; none for a type that is not a market.</summary>
    public ReadOnlyCollection<MarketCacheItem>? GetMarketItems(MarketType marketType) => marketType switch
    {
        MarketType.DealOfTheDay => m_ReadonlyDailyDealMarkets,
        MarketType.FlashSale => m_ReadonlyFlashSaleMarkets,
        _ => null,
    };

    public int GetNumItems(MarketType marketType) => marketType switch
    {
        MarketType.DealOfTheDay => NumDailyDeal,
        MarketType.FlashSale => FlashSaleDeal,
        _ => throw NotAMarket(marketType),
    };

    private List<MarketCacheItem> Board(MarketType marketType) => marketType switch
    {
        MarketType.DealOfTheDay => m_DailyDealMarkets,
        MarketType.FlashSale => m_FlashSaleMarkets,
        _ => throw NotAMarket(marketType),
    };

    private static NotImplementedException NotAMarket(MarketType marketType) => new($"There is no market board of type {marketType}.");

    public MarketCacheItem GetMarketAt(MarketType marketType, int index) => Board(marketType)[index];

    public int GetNumPurchasesAvailable(MarketType marketType, int index) => GetMarketAt(marketType, index).NumPurchasesAvailable;

    /// <summary>Sets the slot's item, purchases left and currency (its server id stays) and notifies.</summary>
    public MarketCacheItem SetMarketAt(MarketType marketType, int index, string? materialId, int purchasesAvailable, string? currencyTypeId)
    {
        var slot = GetMarketAt(marketType, index);
        slot.PurchaseableMaterialID = materialId;
        slot.NumPurchasesAvailable = purchasesAvailable;
        slot.CurrencyTypeID = currencyTypeId;
        NotifyObservers();
        return slot;
    }

    /// <summary>
    /// Writes a generated board: list item i fills slot i (slots past the list keep their values; items past the
    /// board are left out), then the board is marked regenerated and its next reset computed.
    /// </summary>
    public void GenerateBoard(MarketType marketType, IReadOnlyList<MarketCacheItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var count = Math.Min(items.Count, GetNumItems(marketType));
        for (var i = 0; i < count; i++)
            SetMarketAt(marketType, i, items[i].PurchaseableMaterialID, items[i].NumPurchasesAvailable, items[i].CurrencyTypeID);
        MarkBoardAsRegenerated(marketType);
        CalculateNextBoardExpiryTime(marketType);
    }

    public void MarkBoardAsRegenerated(MarketType marketType)
    {
        if (marketType == MarketType.DealOfTheDay) ShouldRegenerateDailyOffers = false;
        else if (marketType == MarketType.FlashSale) ShouldRegenerateFlashOffers = false;
    }

    // ---- reset clock ----

    public void CalculateNextBoardExpiryTime(MarketType marketType)
    {
        switch (marketType)
        {
            case MarketType.FlashSale: FlashBoardExpiry = CalculateNextExpiry(FlashSaleDuration); break;
            case MarketType.DealOfTheDay: DailyBoardExpiry = CalculateNextExpiry(DailyDealDuration); break;
            default: throw new ArgumentOutOfRangeException(nameof(marketType), marketType, "There is no market board of this type.");
        }
    }

    /// <summary>The next reset on the grid of <paramref name="period"/> anchored at 06:00 local (the next 06:00 for a day; the next of 00:00, 06:00, 12:00, 18:00 for six hours).</summary>
    public static DateTimeOffset CalculateNextExpiry(TimeSpan period) => CalculateNextExpiry(period, DeviceClock.UtcNow, DeviceClock.LocalTimeZone);

    public static DateTimeOffset CalculateNextExpiry(TimeSpan period, DateTimeOffset utcNow, TimeZoneInfo zone) =>
        BoardResetClock.NextAfter(BoardResetClock.YesterdayAtReset(utcNow, zone), period, utcNow, zone);

    public DateTimeOffset GetBoardExpiry(MarketType marketType) => marketType switch
    {
        MarketType.DealOfTheDay => DailyBoardExpiry,
        MarketType.FlashSale => FlashBoardExpiry,
        _ => throw NotAMarket(marketType),
    };

    /// <summary>The time left until the board resets; zero once it is due.</summary>
    public TimeSpan GetBoardRemainingDuration(MarketType marketType) => BoardResetClock.RemainingUntil(GetBoardExpiry(marketType));

    /// <summary>The expiry is at or before now.</summary>
    public bool IsBoardExpired(MarketType marketType) => GetBoardRemainingDuration(marketType) == TimeSpan.Zero;

    /// <summary>The board is due: expired, or flagged (a slot came unassigned at login).</summary>
    public bool RequireNewBoard(MarketType marketType) => marketType switch
    {
        MarketType.DealOfTheDay => IsBoardExpired(marketType) || ShouldRegenerateDailyOffers,
        MarketType.FlashSale => IsBoardExpired(marketType) || ShouldRegenerateFlashOffers,
        _ => throw NotAMarket(marketType),
    };

    public bool HasUnassignedPurchaseableMaterialID(MarketType marketType) =>
        Board(marketType).Exists(s => string.IsNullOrEmpty(s.PurchaseableMaterialID));
}
