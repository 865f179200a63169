/*
 * Checks how the market and order caches take in a login payload or a generated list, when a board
 * is due for renewal, and how an order board is written back as rows. A board is due when its
 * reset time has passed or when one of its slots is empty, so the tests set resets in the future
 * to isolate the empty slot. Order boards number their orders 0 to 8 and their prize 10, both on
 * login and on the way out. The device clock is static: the constructor fixes it and Dispose
 * returns it to system time.
 */
using System.ComponentModel;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Protos;

namespace Game.Tests.Metagame.Boards;

/// <summary>What the market and order caches make of a login payload and of a generated list.</summary>
public sealed class BoardCacheTests : IDisposable
{
    /// <summary>
    /// Time stands at 10:00 in Paris, so the reset times below can be placed a known distance ahead
    /// of it.
    /// </summary>
    public BoardCacheTests() => SetClock.Install("2026-06-10 10:00:00", SetClock.Paris);

    public void Dispose() => DeviceClock.Provider = TimeProvider.System;

    private static readonly Guid Id = Guid.Parse("0b5f6a4e-2d71-4f0e-9c3a-7e1d2c3b4a59");

    [Fact]
    public void The_market_login_fills_the_named_slots_skips_slots_the_board_lacks_and_flags_a_board_with_an_empty_slot()
    {
        var market = Engine.DataAsset.Create<MetagameMarketCache>();
        var offers = new PlayerMarketOffersResponse();
        // The daily board has four slots, and these offers fill them. The remaining count equals
        // the slot index, so reading 3 from slot 3 shows that the right offer landed there.
        for (var i = 0; i < 4; i++)
            offers.DailyMarketOffers.Add(new PlayerMarketOffer { ID = Id.ToUuid(), SlotIndex = i, PurchaseableMaterialID = $"m{i}", RemainingPurchasesCount = i, CurrencyType = "hard" });
        // Slot 7 does not exist on the daily board. The offer must be dropped without an error and
        // without disturbing the four before it.
        offers.DailyMarketOffers.Add(new PlayerMarketOffer { SlotIndex = 7, PurchaseableMaterialID = "beyond" });
        // Five offers for six flash slots leave slot 5 empty on purpose.
        for (var i = 0; i < 5; i++) offers.FlashMarketOffers.Add(new PlayerMarketOffer { SlotIndex = i, PurchaseableMaterialID = $"f{i}", RemainingPurchasesCount = 1 });
        var dailyReset = SetClock.Local("2026-06-11 06:00:00", SetClock.Paris);
        // The daily reset is 20 hours ahead. Taking 18 hours off it puts the flash reset at 12:00
        // today, still two hours away, so neither board has expired.
        var player = new Protos.Player { MarketOffersDailyResetAtUnixTime = dailyReset.ToUnixTimeSeconds(), MarketOffersFlashResetAtUnixTime = dailyReset.AddHours(-18).ToUnixTimeSeconds() };
        market.PopulateFromData(offers, player);

        Assert.Equal(new[] { "m0", "m1", "m2", "m3" }, market.DailyDealMarkets.Select(s => s.PurchaseableMaterialID));
        Assert.Equal(Id, market.GetMarketAt(MarketType.DealOfTheDay, 3).ServerID);
        Assert.Equal(3, market.GetNumPurchasesAvailable(MarketType.DealOfTheDay, 3));
        Assert.Equal("hard", market.GetMarketAt(MarketType.DealOfTheDay, 0).CurrencyTypeID);
        Assert.Equal(dailyReset, market.GetBoardExpiry(MarketType.DealOfTheDay));
        Assert.False(market.RequireNewBoard(MarketType.DealOfTheDay));
        // slot 5 of the flash sale came empty: due although its reset is hours away
        Assert.False(market.IsBoardExpired(MarketType.FlashSale));
        Assert.True(market.RequireNewBoard(MarketType.FlashSale));
    }

    [Fact]
    public void A_generated_list_fills_the_slots_from_the_first_and_leaves_the_rest_as_they_were()
    {
        var market = Engine.DataAsset.Create<MetagameMarketCache>();
        market.GenerateBoard(MarketType.FlashSale, ResetClockTests.Offers(6));
        // Offers builds new items on each call, so adding the suffix does not touch those already
        // on the board. Four new items replace slots 0 to 3, and slots 4 and 5 keep the earlier
        // ones.
        market.GenerateBoard(MarketType.FlashSale, ResetClockTests.Offers(4).Select(o => { o.PurchaseableMaterialID += "_new"; return o; }).ToList());
        Assert.Equal(new[] { "tesla_part_1_new", "tesla_part_2_new", "tesla_part_3_new", "tesla_part_4_new", "tesla_part_5", "tesla_part_6" },
            market.FlashSaleMarkets.Select(s => s.PurchaseableMaterialID));

        // a list longer than the board fills the board and leaves the rest out
        market.GenerateBoard(MarketType.DealOfTheDay, ResetClockTests.Offers(6));
        Assert.Equal(4, market.DailyDealMarkets.Count);

        var orders = Engine.DataAsset.Create<MetagameOrdersCache>();
        // Twelve orders are offered to a board of nine, and the last three are left out.
        orders.GenerateBoard(OrderType.Daily, ResetClockTests.Orders(12), "p");
        Assert.Equal(9, orders.DailyOrders.Count);
    }

    [Fact]
    public void The_orders_login_fills_orders_and_the_prize_from_slot_ten_and_ignores_slot_nine()
    {
        var orders = Engine.DataAsset.Create<MetagameOrdersCache>();
        var boards = new PlayerOrderBoardResponse();
        // Orders 0, 1 and 2 arrive claimed, which is the 3 that ReturnCompleted gives below.
        for (var i = 0; i < 9; i++) boards.DailyOrderBoardItems.Add(new OrderBoardItem { ID = Id.ToUuid(), SlotNumber = i, GameItemId = $"o{i}", IsClaimed = i < 3 });
        // Number 9 is neither an order nor the prize. If it were read as either, "nine" would show
        // up in the order list or as the prize ID.
        boards.DailyOrderBoardItems.Add(new OrderBoardItem { SlotNumber = 9, GameItemId = "nine" });
        boards.DailyOrderBoardItems.Add(new OrderBoardItem { SlotNumber = 10, GameItemId = "prize", IsClaimed = true });
        boards.WeeklyOrderBoardItems.Add(new OrderBoardItem { SlotNumber = 0, GameItemId = "w0" });

        // Both resets are a minute ahead, so the weekly board can be due only because of its empty
        // orders.
        orders.PopulateFromData(boards, new Protos.Player { OrderBoardDailyResetAtUnixTimeSeconds = DeviceClock.UnixNow + 60, OrderBoardWeeklyResetAtUnixTimeSeconds = DeviceClock.UnixNow + 60 });

        Assert.Equal(Enumerable.Range(0, 9).Select(i => $"o{i}"), orders.DailyOrders.Select(o => o.GameItemID));
        Assert.Equal(3, orders.ReturnCompleted(OrderType.Daily));
        Assert.Equal("prize", orders.GetPrizeID(OrderType.Daily));
        Assert.True(orders.HasPrizeBeenClaimed(OrderType.Daily));
        Assert.False(orders.RequireNewBoard(OrderType.Daily));
        Assert.True(orders.RequireNewBoard(OrderType.Weekly));  // eight orders came empty
        Assert.Null(orders.GetPrizeID(OrderType.Weekly));

        // a new board brings a fresh, unclaimed prize and every order's claimed flag from the list
        orders.GenerateBoard(OrderType.Daily, ResetClockTests.Orders(9), "next_prize");
        Assert.Equal(0, orders.ReturnCompleted(OrderType.Daily));
        Assert.Equal("next_prize", orders.GetPrizeID(OrderType.Daily));
        // The first claim hands out the prize and marks it claimed, so the second must return
        // false.
        Assert.True(orders.TryClaimPrize(OrderType.Daily, out var prize));
        Assert.Equal("next_prize", prize.PrizeID);
        Assert.False(orders.TryClaimPrize(OrderType.Daily, out _));
    }

    [Fact]
    public void A_board_of_ten_rows_goes_out_with_slot_numbers_nought_to_eight_and_ten()
    {
        var orders = Engine.DataAsset.Create<MetagameOrdersCache>();
        var rows = new List<OrderBoardItem>();
        // The cache is fresh, yet its nine orders and the prize still make ten rows. The prize
        // comes last and takes PrizeOrderNum, 10, as its slot, which leaves the same gap at 9 that
        // the login skips.
        rows.AddOrdersData(orders.DailyOrders, orders.DailyOrdersPrize, MetagameOrdersCache.PrizeOrderNum);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 10 }, rows.Select(r => r.SlotNumber));
        Assert.Equal(orders.DailyOrdersPrize.ServerID.ToUuid(), rows[^1].ID);
    }

    [Fact]
    public void A_board_type_that_does_not_exist_is_an_error()
    {
        var market = Engine.DataAsset.Create<MetagameMarketCache>();
        var orders = Engine.DataAsset.Create<MetagameOrdersCache>();
        // The value 2 is defined in neither enum. GetMarketItems answers null where the other
        // methods throw, so its callers have to check the result.
        Assert.Null(market.GetMarketItems((MarketType)2));
        Assert.Throws<NotImplementedException>(() => market.RequireNewBoard((MarketType)2));
        Assert.Throws<NotImplementedException>(() => market.GetNumItems((MarketType)2));
        // Assert.Throws accepts only the exact exception type, so changing an exception to a
        // derived or base class breaks these checks. It returns the exception, which lets the
        // parameter name be compared too.
        Assert.Equal("marketType", Assert.Throws<ArgumentOutOfRangeException>(() => market.CalculateNextBoardExpiryTime((MarketType)2)).ParamName);
        Assert.Throws<InvalidEnumArgumentException>(() => orders.RequireNewBoard((OrderType)2));
        Assert.Equal("orderType", Assert.Throws<ArgumentOutOfRangeException>(() => orders.CalculateNextOrdersExpiryTime((OrderType)2)).ParamName);
        // Index 9 is the first past the nine daily orders. The prize cannot be reached through
        // GetOrderAt this way.
        Assert.Throws<ArgumentOutOfRangeException>(() => orders.GetOrderAt(OrderType.Daily, 9));
    }
}
