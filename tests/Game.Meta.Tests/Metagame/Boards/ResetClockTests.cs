using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using static Game.Tests.Metagame.SetClock;

namespace Game.Tests.Metagame.Boards;

/// <summary>
/// When the boards reset, on a Paris device: the daily boards at 06:00 local, the flash sale every six hours from
/// 00:00 local, the weekly orders on Monday 06:00 local, also on the days the clocks change.
/// </summary>
public sealed class ResetClockTests : IDisposable
{
    public void Dispose() => DeviceClock.Provider = TimeProvider.System;

    public static TheoryData<string, string, string> Resets => new()
    {
        // the daily grid: one second before and exactly at 06:00
        { "daily", "2026-06-10 05:59:59", "2026-06-10 06:00:00" },
        { "daily", "2026-06-10 06:00:00", "2026-06-11 06:00:00" },
        { "daily", "2026-06-10 23:59:59", "2026-06-11 06:00:00" },
        // across the spring change (29 March, 02:00 -> 03:00): the reset stays at 06:00 on the clock of the day
        { "daily", "2026-03-28 05:59:59", "2026-03-28 06:00:00" },
        { "daily", "2026-03-28 06:00:00", "2026-03-29 06:00:00" },
        { "daily", "2026-03-29 05:59:59", "2026-03-29 06:00:00" },
        { "daily", "2026-03-29 06:00:00", "2026-03-30 06:00:00" },
        // across the autumn change (25 October, 03:00 -> 02:00)
        { "daily", "2026-10-24 06:00:00", "2026-10-25 06:00:00" },
        { "daily", "2026-10-25 05:59:59", "2026-10-25 06:00:00" },
        // the six-hour grid
        { "flash", "2026-06-10 11:59:00", "2026-06-10 12:00:00" },
        { "flash", "2026-06-10 12:00:00", "2026-06-10 18:00:00" },
        { "flash", "2026-06-10 23:30:00", "2026-06-11 00:00:00" },
        { "flash", "2026-06-10 05:59:59", "2026-06-10 06:00:00" },
        { "flash", "2026-03-29 01:30:00", "2026-03-29 06:00:00" },
        { "flash", "2026-03-29 06:00:00", "2026-03-29 12:00:00" },
        // the orders' daily grid, anchored on the week's Monday
        { "orders daily", "2026-06-09 10:00:00", "2026-06-10 06:00:00" },  // a Tuesday
        { "orders daily", "2026-06-08 05:00:00", "2026-06-08 06:00:00" },  // a Monday before the reset
        { "orders daily", "2026-06-08 06:00:00", "2026-06-09 06:00:00" },
        { "orders daily", "2026-03-29 05:59:59", "2026-03-29 06:00:00" },
        { "orders daily", "2026-03-29 06:00:00", "2026-03-30 06:00:00" },
        // the weekly grid
        { "weekly", "2026-06-09 10:00:00", "2026-06-15 06:00:00" },
        { "weekly", "2026-06-08 05:00:00", "2026-06-08 06:00:00" },
        { "weekly", "2026-06-08 06:00:00", "2026-06-15 06:00:00" },
        { "weekly", "2026-06-14 23:00:00", "2026-06-15 06:00:00" },  // a Sunday night
        { "weekly", "2026-03-28 12:00:00", "2026-03-30 06:00:00" },  // the week the clocks go forward
        { "weekly", "2026-10-26 05:59:59", "2026-10-26 06:00:00" },  // the Monday after they go back
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void A_board_resets_at_the_next_reset_time_strictly_after_now(string board, string now, string expected)
    {
        var zone = Paris;
        var at = Local(now, zone);
        var next = board switch
        {
            "daily" => MetagameMarketCache.CalculateNextExpiry(MetagameMarketCache.DailyDealDuration, at, zone),
            "flash" => MetagameMarketCache.CalculateNextExpiry(MetagameMarketCache.FlashSaleDuration, at, zone),
            "orders daily" => MetagameOrdersCache.CalculateNextExpiry(MetagameOrdersCache.DailyOrdersDuration, at, zone),
            _ => MetagameOrdersCache.CalculateNextExpiry(MetagameOrdersCache.WeeklyOrdersDuration, at, zone),
        };
        Assert.Equal(Local(expected, zone), next);
        Assert.Equal(TimeSpan.Zero, next.Offset);
    }

    [Fact]
    public void The_start_of_the_week_is_the_monday_of_the_current_week_at_the_same_time_of_day()
    {
        var zone = Paris;
        Assert.Equal(new DateTime(2026, 6, 8, 23, 0, 0), MetagameOrdersCache.GetStartOfWeek(DayOfWeek.Monday, Local("2026-06-14 23:00:00", zone), zone));
        Assert.Equal(new DateTime(2026, 6, 8, 5, 0, 0), MetagameOrdersCache.GetStartOfWeek(DayOfWeek.Monday, Local("2026-06-08 05:00:00", zone), zone));
    }

    [Fact]
    public void A_board_read_after_its_reset_time_is_due_and_one_regenerated_is_not()
    {
        var clock = Install("2026-06-10 17:00:00", Paris);
        var market = Engine.DataAsset.Create<MetagameMarketCache>();
        var orders = Engine.DataAsset.Create<MetagameOrdersCache>();
        market.GenerateBoard(MarketType.FlashSale, Offers(6));
        market.GenerateBoard(MarketType.DealOfTheDay, Offers(4));
        orders.GenerateBoard(OrderType.Weekly, Orders(9), "tesla_part_3");
        Assert.False(market.RequireNewBoard(MarketType.FlashSale));
        Assert.Equal(TimeSpan.FromHours(1), market.GetBoardRemainingDuration(MarketType.FlashSale));

        clock.Advance(TimeSpan.FromHours(1) - TimeSpan.FromSeconds(1));
        Assert.False(market.RequireNewBoard(MarketType.FlashSale));
        clock.Advance(TimeSpan.FromSeconds(1));  // 18:00: the expiry is now, which counts as expired
        Assert.True(market.IsBoardExpired(MarketType.FlashSale));
        Assert.True(market.RequireNewBoard(MarketType.FlashSale));
        Assert.False(market.RequireNewBoard(MarketType.DealOfTheDay));
        Assert.Equal(TimeSpan.Zero, market.GetBoardRemainingDuration(MarketType.FlashSale));

        market.GenerateBoard(MarketType.FlashSale, Offers(6));
        Assert.False(market.RequireNewBoard(MarketType.FlashSale));
        Assert.Equal(Local("2026-06-11 00:00:00", Paris), market.GetBoardExpiry(MarketType.FlashSale));

        clock.Set(Local("2026-06-15 06:00:00", Paris));
        Assert.True(orders.RequireNewBoard(OrderType.Weekly));
        Assert.True(orders.RequireNewBoard(OrderType.Daily));  // never generated: no expiry at all
    }

    internal static List<MarketCacheItem> Offers(int count) =>
        Enumerable.Range(0, count).Select(i => new MarketCacheItem { PurchaseableMaterialID = $"tesla_part_{i + 1}", NumPurchasesAvailable = 2, CurrencyTypeID = "soft" }).ToList();

    internal static List<OrderCacheItem> Orders(int count) =>
        Enumerable.Range(0, count).Select(i => new OrderCacheItem { GameItemID = $"air_part_{i % 4 + 1}" }).ToList();
}
