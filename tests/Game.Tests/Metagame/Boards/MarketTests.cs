/*
 * Exercises the daily and flash boards through the requestor, which changes the market cache and
 * queues requests for the server. Each test generates a board, or buys from one, then checks the
 * cache, the launcher and the exact request sent. Sync followed by Clear separates the setup
 * traffic from the step under test. Logging in again then shows that the state came back from what
 * was sent.
 */
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Game.Tests.Metagame.Economy;
using Protos;

namespace Game.Tests.Metagame.Boards;

/// <summary>The market boards of a new player against the stand-in server: generated, bought from, and read back at the next login.</summary>
public sealed class MarketTests : IDisposable
{
    private readonly EconomyRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Looked up on every access, so the assertions after LogInAgain read whatever cache the rig
    /// holds by then.
    /// </summary>
    private MetagameMarketCache Market => m_Rig.Asset<MetagameMarketCache>("MarketCache");
    private MetagameMarketRequestor Requestor => m_Rig.Asset<MetagameMarketRequestor>("MarketRequestor");

    /// <summary>
    /// Builds the row expected in a request. The slot supplies only its id; the rest is passed in,
    /// so a wrong index, material or count in the cache cannot leak into the expectation.
    /// </summary>
    private static PlayerMarketOffer Row(MarketCacheItem slot, int index, string material, int left, string currency) => new()
    {
        ID = slot.ServerID.ToUuid(),
        SlotIndex = index,
        PurchaseableMaterialID = material,
        RemainingPurchasesCount = left,
        CurrencyType = currency,
    };

    [Fact]
    public void A_new_player_has_no_boards_so_both_are_due_at_the_first_login()
    {
        Assert.True(Market.RequireNewBoard(MarketType.DealOfTheDay));
        Assert.True(Market.RequireNewBoard(MarketType.FlashSale));
        Assert.True(Market.ShouldRegenerateDailyOffers);
        // The slots exist before any board does; an empty material id is what marks them as
        // unfilled.
        Assert.All(Market.FlashSaleMarkets, s => Assert.True(string.IsNullOrEmpty(s.PurchaseableMaterialID)));
    }

    [Fact]
    public void A_generated_flash_board_is_sent_alone_with_both_reset_times_and_the_balances_and_comes_back_at_the_next_login()
    {
        // ToList copies the ids now. A lazy query would read the slots again after generation and
        // compare them with themselves.
        var ids = Market.FlashSaleMarkets.Select(s => s.ServerID).ToList();
        var offers = ResetClockTests.Offers(6);
        Requestor.GenerateNewBoard(MarketType.FlashSale, offers);

        Assert.False(Market.RequireNewBoard(MarketType.FlashSale));
        Assert.True(Market.RequireNewBoard(MarketType.DealOfTheDay));
        // Only flash rows are added, yet both expiries go out, even though the daily board is
        // still due. Times are sent as whole Unix seconds.
        var expected = new PlayerMarketOffersResetRequest
        {
            DailyResetAtUnixTime = Market.DailyBoardExpiry.ToUnixTimeSeconds(),
            FlashResetAtUnixTime = Market.FlashBoardExpiry.ToUnixTimeSeconds(),
            UpdatedCurrencies = m_Rig.Currencies(),
        };
        // the slots keep the ids they had; each row names its own slot
        for (var i = 0; i < 6; i++) expected.FlashMarketOffers.Add(Row(Market.FlashSaleMarkets[i], i, $"tesla_part_{i + 1}", 2, "soft"));
        Assert.Equal(ids, Market.FlashSaleMarkets.Select(s => s.ServerID));
        m_Rig.AssertSentOnce(Endpoints.MarketOffersReset, expected);

        // Kept from before the new login, so the check below compares the reloaded expiry with the
        // earlier one.
        var expiry = Market.FlashBoardExpiry;
        m_Rig.LogInAgain();
        Assert.Equal(ids, Market.FlashSaleMarkets.Select(s => s.ServerID));
        Assert.Equal(offers.Select(o => o.PurchaseableMaterialID), Market.FlashSaleMarkets.Select(s => s.PurchaseableMaterialID));
        Assert.Equal(expiry, Market.FlashBoardExpiry);
        Assert.False(Market.RequireNewBoard(MarketType.FlashSale));
        Assert.True(Market.RequireNewBoard(MarketType.DealOfTheDay));
    }

    [Fact]
    public void A_purchase_takes_one_of_the_slot_puts_the_item_in_the_launcher_and_sends_the_slot_with_the_balances_after_the_price()
    {
        Requestor.GenerateNewBoard(MarketType.DealOfTheDay, ResetClockTests.Offers(4));
        // Gets the board reset request out of the way, leaving the purchase as the only traffic
        // the later check looks at.
        m_Rig.Sync();
        m_Rig.Clear();
        // Slot indexes start at zero while the offer names start at one, so index 2 holds
        // tesla_part_3.
        var slot = Market.GetMarketAt(MarketType.DealOfTheDay, 2);

        Assert.True(Requestor.CanPurchaseItem(MarketType.DealOfTheDay, 2));
        // PurchaseItem relies on the caller for the charge; the 235 asserted below already has
        // these 15 taken off, and the request carries that balance.
        m_Rig.Player.SoftCurrency!.Deduct(15);  // the screen takes the price first
        Assert.True(Requestor.PurchaseItem(MarketType.DealOfTheDay, 2, "tesla_part_3", "soft"));
        Assert.Equal(1, Market.GetNumPurchasesAvailable(MarketType.DealOfTheDay, 2));
        // The bought item must be the last launcher entry, so it is added at the end.
        Assert.Equal("tesla_part_3", m_Rig.Boards.LauncherGridItems[^1].MaterialID);

        var expected = new PlayerAcquisitionAcquireRequest();
        expected.LauncherItemIDs.Add("tesla_part_3");
        // The count is the one left after buying: the slot started at 2, so 1 is sent. Only the
        // slot bought from is listed, not the whole board.
        expected.UpdatedDailyMarketOffers.Add(Row(slot, 2, "tesla_part_3", 1, "soft"));
        expected.WithBalances(m_Rig);
        Assert.Equal(235, m_Rig.Player.SoftCurrency!.Balance);
        m_Rig.AssertSentOnce(Endpoints.AcquisitionsAcquire, expected);

        m_Rig.LogInAgain();
        Assert.Equal(1, Market.GetNumPurchasesAvailable(MarketType.DealOfTheDay, 2));
        // The neighbouring slot keeps its full 2, which shows that the update touched slot 2
        // alone.
        Assert.Equal(2, Market.GetNumPurchasesAvailable(MarketType.DealOfTheDay, 1));
        Assert.Equal(235, m_Rig.Player.SoftCurrency!.Balance);
        Assert.Contains(m_Rig.Boards.LauncherGridItems, i => i.MaterialID == "tesla_part_3");
    }

    [Fact]
    public void The_last_purchase_leaves_the_slot_at_zero_and_the_next_is_refused_before_anything_is_charged_or_sent()
    {
        Requestor.GenerateNewBoard(MarketType.FlashSale, ResetClockTests.Offers(6));
        // Each slot allows two purchases, so these calls take the last of the six slots from 2 to
        // 1 to 0.
        Assert.True(Requestor.PurchaseItem(MarketType.FlashSale, 5, "tesla_part_6", "soft"));
        Assert.True(Requestor.PurchaseItem(MarketType.FlashSale, 5, "tesla_part_6", "soft"));
        Assert.Equal(0, Market.GetNumPurchasesAvailable(MarketType.FlashSale, 5));
        m_Rig.Sync();
        m_Rig.Clear();
        // Counted after both successful purchases, so any growth from here on would come from the
        // refused one.
        var launcher = m_Rig.Boards.LauncherGridItems.Count;

        Assert.False(Requestor.CanPurchaseItem(MarketType.FlashSale, 5));
        // PurchaseItem refuses by itself, whether or not the caller asked CanPurchaseItem first,
        // and the count stays at 0 instead of going negative.
        Assert.False(Requestor.PurchaseItem(MarketType.FlashSale, 5, "tesla_part_6", "soft"));
        Assert.Equal(0, Market.GetNumPurchasesAvailable(MarketType.FlashSale, 5));
        Assert.Equal(launcher, m_Rig.Boards.LauncherGridItems.Count);
        m_Rig.AssertNothingSent();
    }
}
