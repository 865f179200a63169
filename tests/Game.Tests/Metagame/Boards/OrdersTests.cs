/*
 * Runs order boards through the requestor and checks three places: the order cache, the request
 * that leaves, and the state after a new login. The constructor gives the player a daily board,
 * then syncs and clears the rig so that the tests compare only their own traffic. A test then acts
 * through the requestor, builds the expected message from the live cache and compares it with the
 * one sent. LogInAgain comes last, since after it the assertions read what the server stored.
 */
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Game.Tests.Metagame.Economy;
using Protos;

namespace Game.Tests.Metagame.Boards;

/// <summary>The order boards of a new player against the stand-in server: generated, delivered to, the prize claimed, and read back at the next login.</summary>
public sealed class OrdersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so rig, boards and balances are
    /// not shared between cases.
    /// </summary>
    private readonly EconomyRig m_Rig = new();

    public OrdersTests()
    {
        // The orders cycle through four materials, slot i asking for air_part_(i % 4 + 1): slot 0
        // wants air_part_1 and slot 1 air_part_2. The deliveries below rely on this.
        Requestor.GenerateNewBoard(OrderType.Daily, ResetClockTests.Orders(9), "tesla_part_3");
        m_Rig.Sync();
        m_Rig.Clear();
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Looked up through the rig on each use rather than kept in a field, so the assertions after
    /// LogInAgain ask the rig afresh.
    /// </summary>
    private MetagameOrdersCache Orders => m_Rig.Asset<MetagameOrdersCache>("OrdersCache");
    private MetagameOrdersRequestor Requestor => m_Rig.Asset<MetagameOrdersRequestor>("OrdersRequestor");

    /// <summary>
    /// The ID is read from the cache, so the board must exist before this is called. The item and
    /// claimed flag come from the caller, which keeps them independent of what the cache holds.
    /// </summary>
    private OrderBoardItem Row(OrderType type, int slot, string item, bool claimed) =>
        new() { ID = Orders.GetOrderAt(type, slot).ServerID.ToUuid(), SlotNumber = slot, GameItemId = item, IsClaimed = claimed };

    [Fact]
    public void A_generated_weekly_board_sends_its_nine_orders_and_prize_alone_with_both_reset_times()
    {
        // The setup made only a daily board, so the weekly one is still due.
        Assert.True(Orders.RequireNewBoard(OrderType.Weekly));
        var orders = ResetClockTests.Orders(9);
        orders[4].IsClaimed = true;  // the list's claimed flags are taken as they are
        Requestor.GenerateNewBoard(OrderType.Weekly, orders, "slime_part_1");

        Assert.False(Orders.RequireNewBoard(OrderType.Weekly));
        Assert.Equal(1, Orders.ReturnCompleted(OrderType.Weekly));
        // DailyOrderBoardItems stays empty: the message names only the weekly board, although it
        // carries the reset times of both.
        var expected = new PlayerOrderBoardResetRequest
        {
            DailyResetAtUnixTime = Orders.DailyOrdersExpiry.ToUnixTimeSeconds(),
            WeeklyResetAtUnixTime = Orders.WeeklyOrdersExpiry.ToUnixTimeSeconds(),
        };
        // Slot 4 is the one claimed row, as flagged in the list above, and its item is air_part_1,
        // since 4 % 4 + 1 = 1.
        for (var i = 0; i < 9; i++) expected.WeeklyOrderBoardItems.Add(Row(OrderType.Weekly, i, $"air_part_{i % 4 + 1}", i == 4));
        // The prize travels as one more row of the same list, under slot number 10, while the
        // orders use 0 to 8.
        expected.WeeklyOrderBoardItems.Add(new OrderBoardItem { ID = Orders.WeeklyOrdersPrize.ServerID.ToUuid(), SlotNumber = 10, GameItemId = "slime_part_1" });
        m_Rig.AssertSentOnce(Endpoints.OrderBoardReset, expected);

        m_Rig.LogInAgain();
        Assert.Equal(orders.Select(o => o.GameItemID), Orders.WeeklyOrders.Select(o => o.GameItemID));
        Assert.Equal("slime_part_1", Orders.GetPrizeID(OrderType.Weekly));
        Assert.False(Orders.HasPrizeBeenClaimed(OrderType.Weekly));
        Assert.False(Orders.RequireNewBoard(OrderType.Weekly));
        // The daily board from the setup must also survive the login, so sending the weekly board
        // alone has not displaced it.
        Assert.False(Orders.RequireNewBoard(OrderType.Daily));
    }

    /// <summary>
    /// Cells are flat indices of nine columns to a row: 6 * 9 + 8 = 62 is row 6, column 8, which
    /// the request names as X 8, Y 6.
    /// </summary>
    public static TheoryData<GridType, int> Grids => new() { { GridType.Merge, 6 * 9 + 8 }, { GridType.Storage, 0 } };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_delivery_claims_the_order_takes_the_item_off_its_grid_and_sends_one_change_for_that_grid_with_the_credited_balance(GridType grid, int cell)
    {
        // Puts the wanted item straight into the cache, because a delivery is refused when the
        // cell does not hold it.
        m_Rig.Boards.SetMaterialAt(grid, cell, new MergeGridCacheItem { MaterialID = "air_part_2" });
        m_Rig.Player.SoftCurrency!.Add(12);  // the screen credits the order's value first

        Assert.True(Requestor.CompleteItem(OrderType.Daily, 1, "air_part_2", grid, cell));
        Assert.True(Orders.IsSlotClaimed(OrderType.Daily, 1));
        Assert.False(m_Rig.Boards.GetGrid(grid)[cell] is { HasMaterial: true });

        var expected = new PlayerOrderCompleteRequest { UpdatedCurrencies = m_Rig.Currencies() };
        // 250 at the start plus the 12 credited above. The literal matters because the expected
        // currencies are themselves read from the cache.
        Assert.Equal(262, expected.UpdatedCurrencies.SoftCurrencyBalance);
        expected.DailyOrders.Add(Row(OrderType.Daily, 1, "air_part_2", true));
        // The two grids report a removal differently: the merge board by X and Y with a Delete
        // flag, the storage board by its flat index.
        if (grid == GridType.Merge) expected.MergeBoardChanges.Add(new MergeBoardChange { Position = new Point { X = 8, Y = 6 }, Delete = true });
        else expected.StorageBoardChanges.Add(new StorageBoardChange { StorageIndex = cell, ItemID = "" });
        m_Rig.AssertSentOnce(Endpoints.OrderComplete, expected);

        m_Rig.LogInAgain();
        Assert.True(Orders.IsSlotClaimed(OrderType.Daily, 1));
        Assert.False(Orders.IsSlotClaimed(OrderType.Daily, 2));
        Assert.False(m_Rig.Boards.GetGrid(grid)[cell] is { HasMaterial: true });
        Assert.Equal(262, m_Rig.Player.SoftCurrency!.Balance);
    }

    /// <summary>
    /// The columns are the failure message, the order's slot, the grid and the cell. Cells 62 and
    /// 61 are the last two of row 6.
    /// </summary>
    public static TheoryData<string, int, GridType, int> RefusedDeliveries => new()
    {
        { "an order already delivered", 0, GridType.Merge, 6 * 9 + 8 },
        { "a cell that holds another item", 3, GridType.Merge, 6 * 9 + 7 },
        { "an empty storage cell", 3, GridType.Storage, 1 },
    };

    [Theory]
    [MemberData(nameof(RefusedDeliveries))]
    public void A_refused_delivery_changes_nothing_and_sends_nothing(string why, int order, GridType grid, int cell)
    {
        m_Rig.Boards.SetMaterialAt(GridType.Merge, 6 * 9 + 8, new MergeGridCacheItem { MaterialID = "air_part_1" });
        m_Rig.Boards.SetMaterialAt(GridType.Merge, 6 * 9 + 7, new MergeGridCacheItem { MaterialID = "air_part_3" });
        Assert.True(Requestor.CompleteItem(OrderType.Daily, 0, "air_part_1", GridType.Merge, 6 * 9 + 8));
        // The delivery above emptied this cell. Putting the same item back means the case of the
        // delivered order meets a filled cell, so the claimed order is what refuses it.
        m_Rig.Boards.SetMaterialAt(GridType.Merge, 6 * 9 + 8, new MergeGridCacheItem { MaterialID = "air_part_1" });
        // Lets the setup's own delivery go out and drops it from the record, or AssertNothingSent
        // would count it.
        m_Rig.Sync();
        m_Rig.Clear();

        Assert.False(Requestor.CanCompleteItem(OrderType.Daily, order, "air_part_1", grid, cell), why);
        Assert.False(Requestor.CompleteItem(OrderType.Daily, order, "air_part_1", grid, cell), why);
        // The one completed order is slot 0 from the setup, so the refused call added none.
        Assert.Equal(1, Orders.ReturnCompleted(OrderType.Daily));
        Assert.Equal("air_part_1", m_Rig.Boards.GetGrid(GridType.Merge)[6 * 9 + 8]!.MaterialID);
        Assert.Equal("air_part_3", m_Rig.Boards.GetGrid(GridType.Merge)[6 * 9 + 7]!.MaterialID);
        m_Rig.AssertNothingSent();
    }

    [Fact]
    public void The_prize_is_claimed_once_into_the_launcher_with_its_row_and_the_balances_the_server_keeps()
    {
        Assert.True(Requestor.ClaimPrize(OrderType.Daily));
        // A claimed prize is appended, hence the look at the last launcher item.
        Assert.Equal("tesla_part_3", m_Rig.Boards.LauncherGridItems[^1].MaterialID);
        // Counted after the first claim, so that the second claim can be shown to add nothing.
        var launcher = m_Rig.Boards.LauncherGridItems.Count;

        var expected = new PlayerAcquisitionAcquireRequest();
        expected.LauncherItemIDs.Add("tesla_part_3");
        expected.UpdatedDailyOrderBoardItems.Add(new OrderBoardItem { ID = Orders.DailyOrdersPrize.ServerID.ToUuid(), SlotNumber = 10, GameItemId = "tesla_part_3", IsClaimed = true });
        expected.WithBalances(m_Rig);
        m_Rig.AssertSentOnce(Endpoints.AcquisitionsAcquire, expected);
        m_Rig.Sync();
        m_Rig.Clear();

        Assert.False(Requestor.ClaimPrize(OrderType.Daily));
        Assert.Equal(launcher, m_Rig.Boards.LauncherGridItems.Count);
        m_Rig.AssertNothingSent();

        // the balances survive the claim on the server, and so does the claimed prize
        m_Rig.LogInAgain();
        Assert.Equal(250, m_Rig.Player.SoftCurrency!.Balance);
        Assert.Equal(10, m_Rig.Player.HardCurrency!.Balance);
        Assert.True(Orders.HasPrizeBeenClaimed(OrderType.Daily));
        // Asks the cache directly, without the requestor: the claimed flag read back at login is
        // enough to refuse.
        Assert.False(Orders.TryClaimPrize(OrderType.Daily, out _));
    }
}
