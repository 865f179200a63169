using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// The order-board rules, applied to the caches and then sent: storing a freshly generated board with its prize and
/// next reset, delivering an item to an order, and claiming a board's prize into the launcher. Replies are not
/// inspected; nothing is rolled back or retried.
/// </summary>
public class MetagameOrdersRequestor : MetagameRequestor
{
    [Required] public MetagameOrdersCache m_OrdersCache = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;

    public MetagameOrdersCache OrdersCache => m_OrdersCache;

    public MetagameMergeGameCache MergeGameCache => m_MergeGameCache;

    public MetagamePlayerCache PlayerCache => m_PlayerCache;

    private MetagameOrdersCache Orders => m_OrdersCache;

    private MetagameMergeGameCache Boards => m_MergeGameCache;

    /// <summary>Stores the generated board (orders, regenerate flag, next reset, fresh prize) as one change and sends it with both reset times.</summary>
    public void GenerateNewBoard(OrderType orderType, IReadOnlyList<OrderCacheItem> items, string? newPrizeId)
    {
        var orders = Orders;
        orders.StartTransaction();
        try
        {
            orders.GenerateBoard(orderType, items, newPrizeId);
        }
        finally
        {
            orders.CommitAndNotify();
        }
        var request = new PlayerOrderBoardResetRequest
        {
            DailyResetAtUnixTime = orders.DailyOrdersExpiry.ToUnixTimeSeconds(),
            WeeklyResetAtUnixTime = orders.WeeklyOrdersExpiry.ToUnixTimeSeconds(),
        };
        (orderType == OrderType.Daily ? request.DailyOrderBoardItems : request.WeeklyOrderBoardItems)
            .AddOrdersData(orders.GetOrderItems(orderType), orders.GetPrize(orderType), MetagameOrdersCache.PrizeOrderNum);
        _ = RequestAsync(Route.OrderBoardReset, request);
    }

    /// <summary>
    /// Delivers the item at <paramref name="gridIndex"/> of <paramref name="gridType"/> to the order: the order is
    /// claimed, the item leaves its merge or storage cell, and one completion is sent with the balances as they are
    /// now (after the caller credited the order's value). Refused (nothing changed, nothing sent) when the order is
    /// already claimed, or when the merge or storage cell does not hold the delivered material.
    /// </summary>
    public bool CompleteItem(OrderType orderType, int orderIndex, string materialId, GridType gridType, int gridIndex)
    {
        if (!CanCompleteItem(orderType, orderIndex, materialId, gridType, gridIndex)) return false;
        var orders = Orders;
        var order = orders.SetOrderAt(orderType, orderIndex, materialId, true);
        var request = CreateOrderCompleteRequest(orderType, orderIndex, order);
        if (gridType == GridType.Storage) RemoveItemFromStorageBoard(gridIndex, request);
        else if (gridType == GridType.Merge) RemoveItemFromMergeBoard(gridIndex, request);
        _ = RequestAsync(Route.OrderComplete, request);
        return true;
    }

    /// <summary>
    /// Whether <see cref="CompleteItem"/> would accept the delivery: the order is open and the merge or storage cell
    /// holds the material. The orders screen asks this before it credits the order's value.
    /// </summary>
    public bool CanCompleteItem(OrderType orderType, int orderIndex, string materialId, GridType gridType, int gridIndex) =>
        !Orders.IsSlotClaimed(orderType, orderIndex)
        && (gridType is not (GridType.Merge or GridType.Storage) || HoldsMaterial(gridType, gridIndex, materialId));

    private bool HoldsMaterial(GridType gridType, int index, string materialId)
    {
        var grid = Boards.GetGrid(gridType);
        return index >= 0 && index < grid.Count && grid[index] is { } cell && cell.HasMaterial && cell.MaterialID == materialId;
    }

    /// <summary>The completion of one order, with the balances of this moment.</summary>
    public PlayerOrderCompleteRequest CreateOrderCompleteRequest(OrderType orderType, int orderIndex, OrderCacheItem order)
    {
        var request = new PlayerOrderCompleteRequest { UpdatedCurrencies = new PlayerCurrencies() };
        request.UpdatedCurrencies.AddCurrencyData(m_PlayerCache);
        (orderType == OrderType.Daily ? request.DailyOrders : request.WeeklyOrders).AddOrderData(order, orderIndex);
        return request;
    }

    /// <summary>Empties the storage cell's material and adds the cell as it now is.</summary>
    public void RemoveItemFromStorageBoard(int storageIndex, PlayerOrderCompleteRequest request)
    {
        var cell = Boards.SetMaterialAt(GridType.Storage, storageIndex, "");
        request.StorageBoardChanges.AddChangedStorageBoardItem(cell, storageIndex);
    }

    /// <summary>Removes the merge cell's item and adds its delete row.</summary>
    public void RemoveItemFromMergeBoard(int cellIndex, PlayerOrderCompleteRequest request)
    {
        Boards.RemoveMaterialAt(GridType.Merge, cellIndex);
        request.MergeBoardChanges.AddChangedMergeGridCacheItem(null, MetagameMergeGameCache.GetGridPositionFromIndex(GridType.Merge, cellIndex));
    }

    /// <summary>
    /// Claims the board's prize once: it joins the launcher and the acquisition is sent with the claimed prize's row and
    /// the balances. Refused (nothing changed, nothing sent) when the prize is already claimed.
    /// </summary>
    public bool ClaimPrize(OrderType orderType)
    {
        if (!Orders.TryClaimPrize(orderType, out var prize)) return false;
        Boards.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = prize.PrizeID, MergeGridState = MergeGridState.Default });
        var request = new PlayerAcquisitionAcquireRequest();
        if (!string.IsNullOrEmpty(prize.PrizeID)) request.LauncherItemIDs.Add(prize.PrizeID);
        (orderType == OrderType.Daily ? request.UpdatedDailyOrderBoardItems : request.UpdatedWeeklyOrderBoardItems)
            .AddOrderPrizeData(prize, MetagameOrdersCache.PrizeOrderNum);
        // the server keeps balances as sent: a request without them would set every balance to 0
        request.AddCurrencyData(m_PlayerCache);
        _ = RequestAsync(Route.AcquisitionsAcquire, request);
        return true;
    }
}
