/*
 * Keeps a daily and a weekly board of order slots, each with a separate prize and a reset time.
 * The payload sends orders and prize in one list of rows, and Fill tells them apart by slot
 * number, updating the existing objects in place. The login fill then takes the reset times from
 * the player record and raises a regenerate flag for a board that still has an order without an
 * item. One transaction covers it all.
 */
using System.Collections.ObjectModel;

namespace Game.Metagame;

public enum OrderType
{
    Daily = 0,
    Weekly = 1,
}

/// <summary>One order slot.</summary>
public sealed class OrderCacheItem
{
    public Guid ServerID = Guid.NewGuid();
    public string? GameItemID;
    public bool IsClaimed;
}

/// <summary>A board's prize.</summary>
public sealed class OrderPrizeCacheItem
{
    public Guid ServerID = Guid.NewGuid();
    public string? PrizeID;
    public bool IsClaimed;
}

/// <summary>The two order boards (daily and weekly, 9 orders and a prize each) with their next reset instants.</summary>
public class MetagameOrdersCache : MetagameCache<MetagameOrdersCache>
{
    public const int NumOrders = 9;
    /// <summary>
    /// The slot number that marks a row as the board's prize; it is not an index into the order
    /// list.
    /// </summary>
    public const int PrizeOrderNum = 10;

    private readonly List<OrderCacheItem> m_DailyOrders = NewBoard();
    private readonly List<OrderCacheItem> m_WeeklyOrders = NewBoard();

    [Engine.RunTime] public bool ShouldRegenerateDailyOrders;
    [Engine.RunTime] public bool ShouldRegenerateWeeklyOrders;

    public OrderPrizeCacheItem DailyOrdersPrize { get; } = new();

    public OrderPrizeCacheItem WeeklyOrdersPrize { get; } = new();

    public DateTimeOffset DailyOrdersExpiry { get; set; }

    public DateTimeOffset WeeklyOrdersExpiry { get; set; }

    public override MetagameOrdersCache Self => this;

    public ReadOnlyCollection<OrderCacheItem> DailyOrders => m_DailyOrders.AsReadOnly();

    public ReadOnlyCollection<OrderCacheItem> WeeklyOrders => m_WeeklyOrders.AsReadOnly();

    /// <summary>
    /// Every slot gets its own object from the start, so Fill can index any slot from 0 to 8
    /// without a null check.
    /// </summary>
    private static List<OrderCacheItem> NewBoard()
    {
        var list = new List<OrderCacheItem>(NumOrders);
        for (var i = 0; i < NumOrders; i++) list.Add(new OrderCacheItem());
        return list;
    }

    /// <summary>The login fill, as one change: the orders and prizes the payload names, the reset times, and a regenerate flag for a board with an empty order.</summary>
    public void PopulateFromData(Protos.PlayerOrderBoardResponse? boards, Protos.Player player)
    {
        StartTransaction();
        // With no board message the orders and prizes stay as they are, while the reset times and
        // flags are still worked out.
        if (boards is not null)
        {
            Fill(m_DailyOrders, DailyOrdersPrize, boards.DailyOrderBoardItems);
            Fill(m_WeeklyOrders, WeeklyOrdersPrize, boards.WeeklyOrderBoardItems);
        }
        DailyOrdersExpiry = DateTimeOffset.FromUnixTimeSeconds(player.OrderBoardDailyResetAtUnixTimeSeconds);
        WeeklyOrdersExpiry = DateTimeOffset.FromUnixTimeSeconds(player.OrderBoardWeeklyResetAtUnixTimeSeconds);
        // Checked after the fill, so that orders just received count. Only the order slots are
        // examined; an empty prize does not raise the flag.
        if (m_DailyOrders.Exists(o => string.IsNullOrEmpty(o.GameItemID))) ShouldRegenerateDailyOrders = true;
        if (m_WeeklyOrders.Exists(o => string.IsNullOrEmpty(o.GameItemID))) ShouldRegenerateWeeklyOrders = true;
        CommitAndNotify();
    }

    private static void Fill(List<OrderCacheItem> board, OrderPrizeCacheItem prize, IEnumerable<Protos.OrderBoardItem> rows)
    {
        var prizeSeen = false;
        foreach (var row in rows)
        {
            // Slots 0 to 8 are orders and 10 is the prize; a row numbered 9, negative or above 10
            // matches neither branch and is ignored. If an order slot appears twice, the later row
            // wins.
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
}
