using Engine;
using Game.Metagame.Caches;

namespace Game.UI.Data.Orders;

/// <summary>
/// The designer lists one order board is drawn from: three tiers of candidate materials with how many orders each
/// tier gives (three each, nine in all), and the candidate prizes. The tier lists keep their shuffled order in the
/// asset, so a tier repeats a material only after all of its materials came up once.
/// </summary>
public class OrdersUIData : DataAsset
{
    public List<MaterialUIData> m_Tier1Items = new();
    public List<MaterialUIData> m_Tier2Items = new();
    public List<MaterialUIData> m_Tier3Items = new();
    public List<MaterialUIData> m_PrizeItems = new();
    public int m_Tier1ItemCount = 3;
    public int m_Tier2ItemCount = 3;
    public int m_Tier3ItemCount = 3;

    /// <summary>The shuffles' own generator when a test hands one in; otherwise they draw from the engine's seedable numbers.</summary>
    [RunTime] public Random? m_Random;

    /// <summary>A new board's orders: tier 1's draw, then tier 2's, then tier 3's.</summary>
    public List<OrderCacheItem> GetRandomOrderID()
    {
        var orders = new List<OrderCacheItem>(m_Tier1ItemCount + m_Tier2ItemCount + m_Tier3ItemCount);
        orders.AddRange(GetRandomOrderFromTier(m_Tier1Items, m_Tier1ItemCount));
        orders.AddRange(GetRandomOrderFromTier(m_Tier2Items, m_Tier2ItemCount));
        orders.AddRange(GetRandomOrderFromTier(m_Tier3Items, m_Tier3ItemCount));
        return orders;
    }

    /// <summary>Shuffles the tier, then reads it in order, shuffling again and starting over whenever it runs out.</summary>
    public List<OrderCacheItem> GetRandomOrderFromTier(List<MaterialUIData> items, int count)
    {
        var orders = new List<OrderCacheItem>(Math.Max(0, count));
        if (items.Count == 0) return orders;
        Shuffle(items);
        var read = 0;
        for (var i = 0; i < count; i++)
        {
            if (read >= items.Count)
            {
                Shuffle(items);
                read = 0;
            }
            orders.Add(new OrderCacheItem { GameItemID = items[read].ID, IsClaimed = false });
            read++;
        }
        return orders;
    }

    /// <summary>Fisher-Yates from the end.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = m_Random?.Next(n) ?? Rand.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>A uniform pick among the prizes, with the engine's shared generator.</summary>
    public string GetRandomPrize() => m_PrizeItems.Count == 0 ? "" : m_PrizeItems[Rand.Range(0, m_PrizeItems.Count)].ID;
}

/// <summary>The daily and the weekly order lists, each indexed by generation level (a level past the end uses the last list).</summary>
public class OrdersUIDataCollection : DataAsset
{
    public List<OrdersUIData> m_DailyOrderLists = new();
    public List<OrdersUIData> m_WeeklyOrderLists = new();

    public List<OrdersUIData> GetList(OrderType orderType) => orderType == OrderType.Daily ? m_DailyOrderLists : m_WeeklyOrderLists;

    public OrdersUIData GetData(OrderType orderType, int level)
    {
        var list = GetList(orderType);
        return list[Math.Clamp(level, 0, list.Count - 1)];
    }

    public List<OrderCacheItem> GetRandomOrderID(OrderType orderType, int level) => GetData(orderType, level).GetRandomOrderID();

    public string GetRandomPrize(OrderType orderType, int level) => GetData(orderType, level).GetRandomPrize();
}
