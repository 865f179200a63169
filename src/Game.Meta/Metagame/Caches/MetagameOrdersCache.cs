using System.Collections.ObjectModel;
using System.ComponentModel;
using Game.Metagame.Core;

namespace Game.Metagame.Caches;

public enum OrderType
{
    Daily = 0,
    Weekly = 1,
}

/// <summary>One order slot: the item to deliver, and whether it has been delivered.</summary>
public sealed class OrderCacheItem
{
    public Guid ServerID = Guid.NewGuid();

    /// <summary>Empty or absent: the slot is unassigned.</summary>
    public string? GameItemID;

    public bool IsClaimed;
}

/// <summary>A board's prize, given once the board is done.</summary>
public sealed class OrderPrizeCacheItem
{
    public Guid ServerID = Guid.NewGuid();
    public string? PrizeID;
    public bool IsClaimed;
}

/// <summary>
/// The two order boards (daily, renewed every day at 06:00 local; weekly, renewed every Monday at 06:00 local), each
/// with 9 orders and a prize, and their next reset instants. The cache says when a board is due; the orders screen
/// generates its contents and writes them through the orders requestor. It never regenerates by itself.
/// </summary>
public class MetagameOrdersCache : MetagameCache<MetagameOrdersCache>
{
    public const int NumOrders = 9;

    /// <summary>The prize's slot number on the wire (9 is never used).</summary>
    public const int PrizeOrderNum = 10;

    public static readonly TimeSpan DailyOrdersDuration = TimeSpan.FromDays(1);
    public static readonly TimeSpan WeeklyOrdersDuration = TimeSpan.FromDays(7);

    private readonly List<OrderCacheItem> m_DailyOrders = NewBoard();
    private readonly List<OrderCacheItem> m_WeeklyOrders = NewBoard();
    private readonly ReadOnlyCollection<OrderCacheItem> m_ReadonlyDailyOrders;
    private readonly ReadOnlyCollection<OrderCacheItem> m_ReadonlyWeeklyOrders;

    [Engine.RunTime] public bool ShouldRegenerateDailyOrders;
    [Engine.RunTime] public bool ShouldRegenerateWeeklyOrders;

    public MetagameOrdersCache()
    {
        m_ReadonlyDailyOrders = m_DailyOrders.AsReadOnly();
        m_ReadonlyWeeklyOrders = m_WeeklyOrders.AsReadOnly();
    }

    public OrderPrizeCacheItem DailyOrdersPrize { get; } = new();

    public OrderPrizeCacheItem WeeklyOrdersPrize { get; } = new();

    /// <summary>The board's next reset instant.</summary>
    public DateTimeOffset DailyOrdersExpiry { get; set; }

    public DateTimeOffset WeeklyOrdersExpiry { get; set; }

    public override MetagameOrdersCache Self => this;

    public ReadOnlyCollection<OrderCacheItem> DailyOrders => m_ReadonlyDailyOrders;

    public ReadOnlyCollection<OrderCacheItem> WeeklyOrders => m_ReadonlyWeeklyOrders;

    private static List<OrderCacheItem> NewBoard()
    {
        var list = new List<OrderCacheItem>(NumOrders);
        for (var i = 0; i < NumOrders; i++) list.Add(new OrderCacheItem());
        return list;
    }

    /// <summary>
    /// The login fill, as one change: the orders and prizes the payload names (others keep their values), the reset
    /// times, and a regenerate flag for a board with an unassigned order (flags are not cleared here).
    /// </summary>
    public void PopulateFromData(Protos.PlayerOrderBoardResponse? boards, Protos.Player player)
    {
        StartTransaction();
        if (boards is not null)
        {
            Fill(m_DailyOrders, DailyOrdersPrize, boards.DailyOrderBoardItems);
            Fill(m_WeeklyOrders, WeeklyOrdersPrize, boards.WeeklyOrderBoardItems);
        }
        DailyOrdersExpiry = DateTimeOffset.FromUnixTimeSeconds(player.OrderBoardDailyResetAtUnixTimeSeconds);
        WeeklyOrdersExpiry = DateTimeOffset.FromUnixTimeSeconds(player.OrderBoardWeeklyResetAtUnixTimeSeconds);
        if (HasUnassignedGameItemID(OrderType.Daily)) ShouldRegenerateDailyOrders = true;
        if (HasUnassignedGameItemID(OrderType.Weekly)) ShouldRegenerateWeeklyOrders = true;
        CommitAndNotify();
    }

    private static void Fill(List<OrderCacheItem> board, OrderPrizeCacheItem prize, IEnumerable<Protos.OrderBoardItem> rows)
    {
        var prizeSeen = false;
        foreach (var row in rows)
        {
            if (row.SlotNumber >= 0 && row.SlotNumber < NumOrders)
            {
                var order = board[row.SlotNumber];
                order.ServerID = row.ID?.GetValueAsUuid() ?? Guid.NewGuid();
                order.GameItemID = row.GameItemId;
                order.IsClaimed = row.IsClaimed;
            }
            else if (row.SlotNumber == PrizeOrderNum && !prizeSeen)
            {
                prizeSeen = true;
                prize.ServerID = row.ID?.GetValueAsUuid() ?? Guid.NewGuid();
                prize.PrizeID = row.GameItemId;
                prize.IsClaimed = row.IsClaimed;
            }
        }
    }

    private static InvalidEnumArgumentException NotABoard(OrderType orderType) => new("orderType", (int)orderType, typeof(OrderType));

    // ---- orders ----

    public ReadOnlyCollection<OrderCacheItem> GetOrderItems(OrderType orderType) => orderType switch
    {
        OrderType.Daily => m_ReadonlyDailyOrders,
        OrderType.Weekly => m_ReadonlyWeeklyOrders,
        _ => throw NotABoard(orderType),
    };

    public OrderCacheItem GetOrderAt(OrderType orderType, int index) => GetOrderItems(orderType)[index];

    public bool IsSlotClaimed(OrderType orderType, int index) => GetOrderAt(orderType, index).IsClaimed;

    /// <summary>Sets the order's item and claimed flag (its server id stays) and notifies.</summary>
    public OrderCacheItem SetOrderAt(OrderType orderType, int index, string? materialId, bool claimed)
    {
        var order = GetOrderAt(orderType, index);
        order.GameItemID = materialId;
        order.IsClaimed = claimed;
        NotifyObservers();
        return order;
    }

    /// <summary>
    /// Writes a generated board: list item i fills order i (orders past the list keep their values; items past the
    /// nine orders are left out), then the board is marked regenerated, its next reset computed, and it gets a fresh,
    /// unclaimed prize.
    /// </summary>
    public void GenerateBoard(OrderType orderType, IReadOnlyList<OrderCacheItem> items, string? newPrizeId)
    {
        ArgumentNullException.ThrowIfNull(items);
        GetOrderItems(orderType);
        var count = Math.Min(items.Count, NumOrders);
        for (var i = 0; i < count; i++) SetOrderAt(orderType, i, items[i].GameItemID, items[i].IsClaimed);
        MarkOrdersAsRegenerated(orderType);
        CalculateNextOrdersExpiryTime(orderType);
        ResetPrize(orderType, newPrizeId);
    }

    public void ResetPrize(OrderType orderType, string? prizeId)
    {
        var prize = GetPrize(orderType);
        prize.PrizeID = prizeId;
        prize.IsClaimed = false;
        NotifyObservers();
    }

    public void MarkOrdersAsRegenerated(OrderType orderType)
    {
        if (orderType == OrderType.Daily) ShouldRegenerateDailyOrders = false;
        else if (orderType == OrderType.Weekly) ShouldRegenerateWeeklyOrders = false;
    }

    /// <summary>The number of delivered orders on the board, 0 to 9.</summary>
    public int ReturnCompleted(OrderType orderType)
    {
        var done = 0;
        foreach (var order in GetOrderItems(orderType))
            if (order.IsClaimed) done++;
        return done;
    }

    public bool HasUnassignedGameItemID(OrderType orderType)
    {
        foreach (var order in GetOrderItems(orderType))
            if (string.IsNullOrEmpty(order.GameItemID)) return true;
        return false;
    }

    // ---- prize ----

    public OrderPrizeCacheItem GetPrize(OrderType orderType) => orderType switch
    {
        OrderType.Daily => DailyOrdersPrize,
        OrderType.Weekly => WeeklyOrdersPrize,
        _ => throw NotABoard(orderType),
    };

    public string? GetPrizeID(OrderType orderType) => GetPrize(orderType).PrizeID;

    public bool HasPrizeBeenClaimed(OrderType orderType) => GetPrize(orderType).IsClaimed;

    /// <summary>Hands out the board's prize once: false when it is already claimed; otherwise marks it claimed and notifies.</summary>
    public bool TryClaimPrize(OrderType orderType, out OrderPrizeCacheItem prize)
    {
        prize = GetPrize(orderType);
        if (prize.IsClaimed) return false;
        prize.IsClaimed = true;
        NotifyObservers();
        return true;
    }

    // ---- reset clock ----

    public void CalculateNextOrdersExpiryTime(OrderType orderType)
    {
        switch (orderType)
        {
            case OrderType.Weekly: WeeklyOrdersExpiry = CalculateNextExpiry(WeeklyOrdersDuration); break;
            case OrderType.Daily: DailyOrdersExpiry = CalculateNextExpiry(DailyOrdersDuration); break;
            default: throw new ArgumentOutOfRangeException("orderType", orderType, "There is no order board of this type.");
        }
    }

    /// <summary>The next reset on the grid of <paramref name="period"/> anchored at this week's Monday 06:00 local (the next 06:00 for a day, the next Monday 06:00 for a week).</summary>
    public static DateTimeOffset CalculateNextExpiry(TimeSpan period) => CalculateNextExpiry(period, DeviceClock.UtcNow, DeviceClock.LocalTimeZone);

    public static DateTimeOffset CalculateNextExpiry(TimeSpan period, DateTimeOffset utcNow, TimeZoneInfo zone) =>
        BoardResetClock.NextAfter(GetStartOfWeek(DayOfWeek.Monday, utcNow, zone).Date.AddHours(BoardResetClock.ResetHour), period, utcNow, zone);

    /// <summary>Local now moved back to the week's first day (time of day unchanged).</summary>
    public static DateTime GetStartOfWeek(DayOfWeek firstDay) => GetStartOfWeek(firstDay, DeviceClock.UtcNow, DeviceClock.LocalTimeZone);

    public static DateTime GetStartOfWeek(DayOfWeek firstDay, DateTimeOffset utcNow, TimeZoneInfo zone)
    {
        var localNow = TimeZoneInfo.ConvertTime(utcNow, zone).DateTime;
        var back = ((int)localNow.DayOfWeek - (int)firstDay + 7) % 7;
        return localNow.AddDays(-back);
    }

    public DateTimeOffset GetOrderExpiry(OrderType orderType) => orderType switch
    {
        OrderType.Daily => DailyOrdersExpiry,
        OrderType.Weekly => WeeklyOrdersExpiry,
        _ => throw NotABoard(orderType),
    };

    /// <summary>The time left until the board resets; zero once it is due.</summary>
    public TimeSpan GetOrderRemainingDuration(OrderType orderType) => BoardResetClock.RemainingUntil(GetOrderExpiry(orderType));

    public bool IsOrderExpired(OrderType orderType) => GetOrderRemainingDuration(orderType) == TimeSpan.Zero;

    /// <summary>The board is due: expired, or flagged (an order came unassigned at login).</summary>
    public bool RequireNewBoard(OrderType orderType) => orderType switch
    {
        OrderType.Daily => IsOrderExpired(orderType) || ShouldRegenerateDailyOrders,
        OrderType.Weekly => IsOrderExpired(orderType) || ShouldRegenerateWeeklyOrders,
        _ => throw NotABoard(orderType),
    };
}
