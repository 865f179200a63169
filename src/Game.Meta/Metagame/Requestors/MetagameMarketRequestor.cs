using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// The market's two rules, applied to the caches and then sent: storing a freshly generated board with its next
/// reset, and buying one purchase of a slot, which puts the item in the launcher. Replies are not inspected; nothing
/// is rolled back or retried.
/// </summary>
public class MetagameMarketRequestor : MetagameRequestor
{
    [Required] public MetagameMarketCache m_MarketCache = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;

    public MetagameMarketCache MarketCache => m_MarketCache;

    public MetagameMergeGameCache MergeGameCache => m_MergeGameCache;

    public MetagamePlayerCache PlayerCache => m_PlayerCache;

    private MetagameMarketCache Market => m_MarketCache;

    /// <summary>Stores the generated board (slots, regenerate flag, next reset) as one change and sends it with both reset times and the balances.</summary>
    public void GenerateNewBoard(MarketType marketType, IReadOnlyList<MarketCacheItem> items)
    {
        var market = Market;
        market.StartTransaction();
        try
        {
            market.GenerateBoard(marketType, items);
        }
        finally
        {
            market.CommitAndNotify();
        }
        var request = new PlayerMarketOffersResetRequest
        {
            DailyResetAtUnixTime = market.DailyBoardExpiry.ToUnixTimeSeconds(),
            FlashResetAtUnixTime = market.FlashBoardExpiry.ToUnixTimeSeconds(),
            UpdatedCurrencies = new PlayerCurrencies(),
        };
        var board = market.GetMarketItems(marketType)!;
        (marketType == MarketType.DealOfTheDay ? request.DailyMarketOffers : request.FlashMarketOffers).AddMarketOfferData(board);
        request.UpdatedCurrencies.AddCurrencyData(m_PlayerCache);
        _ = RequestAsync(Route.MarketOffersReset, request);
    }

    /// <summary>
    /// Whether the slot has a purchase left. The market screen asks this before it takes the price, so a purchase the
    /// requestor would refuse costs nothing.
    /// </summary>
    public bool CanPurchaseItem(MarketType marketType, int slotIndex) => Market.GetNumPurchasesAvailable(marketType, slotIndex) >= 1;

    /// <summary>
    /// Buys one purchase of the slot: the item joins the launcher, the slot has one purchase fewer, and the
    /// acquisition is sent with the balances as they are now (after the caller took the price). Refused (nothing
    /// changed, nothing sent) when the slot has no purchase left.
    /// </summary>
    public bool PurchaseItem(MarketType marketType, int slotIndex, string materialId, string? currencyTypeId)
    {
        if (!CanPurchaseItem(marketType, slotIndex)) return false;
        var boards = m_MergeGameCache;
        boards.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = materialId, MergeGridState = MergeGridState.Default });
        var slot = Market.SetMarketAt(marketType, slotIndex, materialId, Market.GetNumPurchasesAvailable(marketType, slotIndex) - 1, currencyTypeId);
        _ = SendPurchaseItemAsync(marketType, materialId, slot, slotIndex);
        return true;
    }

    /// <summary>Builds the acquisition at once (the bought slot's row, its launcher item, the balances of this moment) and sends it.</summary>
    public Task<RequestResult<BaseResponse>> SendPurchaseItemAsync(MarketType marketType, string materialId, MarketCacheItem slot, int slotIndex)
    {
        var request = new PlayerAcquisitionAcquireRequest();
        request.LauncherItemIDs.Add(materialId);
        (marketType == MarketType.DealOfTheDay ? request.UpdatedDailyMarketOffers : request.UpdatedFlashMarketOffers).AddMarketOfferData(slot, slotIndex);
        request.AddCurrencyData(m_PlayerCache);
        return RequestAsync(Route.AcquisitionsAcquire, request);
    }
}
