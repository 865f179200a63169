/*
 * Checks the rules by which order boards and market boards are filled, on tables of a few
 * materials. Material, Table and Section build the designer data in code, and each test then asks
 * the generator for a board and looks at ids, counts and order. Tests that draw at random seed
 * Rand, the data's own m_Random or both before generating, so a run can be repeated. Their asserts
 * state what must hold for whatever is drawn, not which material comes up.
 */
using Engine;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.UI.Data;
using Game.UI.Data.Market;
using Game.UI.Data.Orders;

namespace Game.Tests.BoardMenus;

/// <summary>The order and market board generators on small designer tables with seeded random sources.</summary>
public sealed class BoardGeneratorTests
{
    /// <summary>
    /// The order tests leave the costs out, since they only look at ids. The market tests pass one.
    /// </summary>
    private static MaterialUIData Material(string id, int perCycle = 3, params (CurrencyType Type, int Amount)[] costs)
    {
        var m = new MaterialUIData { m_ID = id, m_MarketNumAvailablePerCycle = perCycle };
        foreach (var (type, amount) in costs) m.m_MarketCost.Add(new Game.Metagame.Cache.Data.CurrencyValue(type, amount));
        return m;
    }

    private static readonly CurrencyType Soft = new() { m_ID = "SoftCurrency" };

    /// <summary>
    /// Gives each material the same chance, so three materials get a third each and the chances add
    /// up to 1.
    /// </summary>
    private static MarketSpawnUIData Table(params MaterialUIData[] materials) => new()
    {
        m_SpawnChances = materials.Select(m => new MarketSpawnChanceItem { Material = m, Probability = 1f / materials.Length }).ToList(),
    };

    /// <summary>
    /// The materials in extra are taken by position: the free one first, then the special one. With
    /// only the special flag set, the special material is extra[0]. Each flag needs its own entry,
    /// or the index runs past the end.
    /// </summary>
    private static MarketSectionUIData Section(MarketSpawnUIData regular, bool free = false, bool special = false, float totalModifier = 1f, params MaterialUIData[] extra)
    {
        var list = new MaterialUIDataCollection();
        // A material may stand in the regular table and in extra as well. Distinct keeps it from
        // being listed twice.
        list.m_Materials.AddRange(regular.m_SpawnChances.Select(c => c.Material!).Concat(extra).Distinct());
        var section = new MarketSectionUIData
        {
            m_MaterialList = list,
            m_DefautlItemSpawns = new MarketSpawnUIDataCollection { m_Items = { regular } },
            m_OrderTotalModifier = totalModifier,
            m_HasFreeItem = free,
            m_HasSpecialItem = special,
        };
        if (free) section.m_FreeItemSpawns = new MarketSpawnUIDataCollection { m_Items = { Table(extra[0]) } };
        if (special) section.m_SpecialItems = Table(extra[free ? 1 : 0]);
        return section;
    }

    [Fact]
    public void A_tier_shorter_than_its_count_repeats_only_after_every_material_came_up()
    {
        var a = Material("a");
        var b = Material("b");
        var data = new OrdersUIData { m_Random = new Random(7) };
        // Twenty rounds on one seeded source, so a repeat in the first two places has many chances
        // to show up.
        for (var round = 0; round < 20; round++)
        {
            var orders = data.GetRandomOrderFromTier(new List<MaterialUIData> { a, b }, 3).Select(o => o.GameItemID).ToList();
            Assert.Equal(3, orders.Count);
            // With two materials for three orders, the first two must differ and only the third
            // may repeat.
            Assert.NotEqual(orders[0], orders[1]);
            Assert.All(orders, id => Assert.Contains(id, new[] { "a", "b" }));
        }
    }

    [Fact]
    public void A_board_takes_three_orders_from_each_tier_in_tier_order_and_a_prize_from_the_prize_list()
    {
        Rand.InitState(3);
        var t1 = Enumerable.Range(0, 4).Select(i => Material($"t1_{i}")).ToList();
        var t2 = Enumerable.Range(0, 4).Select(i => Material($"t2_{i}")).ToList();
        var t3 = Enumerable.Range(0, 4).Select(i => Material($"t3_{i}")).ToList();
        var data = new OrdersUIData { m_Tier1Items = t1, m_Tier2Items = t2, m_Tier3Items = t3, m_PrizeItems = { Material("prize") }, m_Random = new Random(1) };
        var orders = data.GetRandomOrderID();
        Assert.Equal(MetagameOrdersCache.NumOrders, orders.Count);
        // Integer division maps positions 0 to 2 to tier 1, 3 to 5 to tier 2 and 6 to 8 to tier 3.
        for (var i = 0; i < 9; i++) Assert.StartsWith($"t{i / 3 + 1}_", orders[i].GameItemID);
        // Each tier has four materials for three orders, so no repeat is needed and all nine ids
        // differ.
        Assert.Equal(9, orders.Select(o => o.GameItemID).Distinct().Count());
        Assert.All(orders, o => Assert.False(o.IsClaimed));
        Assert.Equal("prize", data.GetRandomPrize());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    public void The_collection_uses_the_list_at_the_level_and_at_most_the_last(int level, int expected)
    {
        var lists = Enumerable.Range(0, 2).Select(_ => new OrdersUIData()).ToList();
        var collection = new OrdersUIDataCollection { m_DailyOrderLists = lists, m_WeeklyOrderLists = { new OrdersUIData() } };
        // With two lists, level 5 is held at index 1. The weekly side has a single list, so each
        // level tested ends there.
        Assert.Same(lists[expected], collection.GetData(OrderType.Daily, level));
        Assert.Same(collection.m_WeeklyOrderLists[0], collection.GetData(OrderType.Weekly, level));
    }

    [Theory]
    // regular slots, materials in the regular table: a short table fills fewer slots instead of drawing for ever
    [InlineData(4, 6, 4)]
    [InlineData(4, 3, 3)]
    [InlineData(6, 1, 1)]
    public void Regular_offers_differ_and_a_short_table_fills_fewer_slots(int slots, int materials, int expected)
    {
        Rand.InitState(11);
        var table = Table(Enumerable.Range(0, materials).Select(i => Material($"m{i}", 3, (Soft, 10))).ToArray());
        var board = Section(table).GenerateBoard(0, slots);
        Assert.Equal(expected, board.Count);
        Assert.Equal(expected, board.Select(o => o.PurchaseableMaterialID).Distinct().Count());
    }

    [Fact]
    public void Regular_offers_leave_out_the_free_and_special_materials_and_those_two_get_one_purchase()
    {
        Rand.InitState(5);
        var free = Material("free", 5, (Soft, 10));
        var special = Material("special", 5, (Soft, 10));
        // The free and special materials are also in the regular table, so they would turn up
        // again among the regular offers if they were not left out.
        var table = Table(Material("r0", 5, (Soft, 10)), Material("r1", 5, (Soft, 10)), free, special);
        var board = Section(table, free: true, special: true, extra: new[] { free, special }).GenerateBoard(0, 4);
        // The first two keep their board order, free before special. The rest is drawn at random
        // and sorted here before comparing.
        Assert.Equal(new[] { "free", "special", "r0", "r1" }, board.Select(o => o.PurchaseableMaterialID).Take(2).Concat(board.Skip(2).Select(o => o.PurchaseableMaterialID).Order()));
        // Both have 5 per cycle like the others, so the 1 comes from their role and not from their
        // data.
        Assert.Equal(new[] { 1, 1, 5, 5 }, board.Select(o => o.NumPurchasesAvailable));
        Assert.All(board, o => Assert.Equal("SoftCurrency", o.CurrencyTypeID));
    }

    /// <summary>
    /// The product is cut down to a whole number: 3 * 0.5 = 1.5 gives 1, and 10 * 0.5 gives 5. 3 *
    /// 0.2 = 0.6 would give 0 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f, 1)]
    [InlineData(3, 0.2f, 1)]
    [InlineData(5, 1f, 5)]
    [InlineData(10, 0.5f, 5)]
    public void Purchases_are_the_scaled_amount_per_cycle_and_at_least_one(int perCycle, float modifier, int expected)
    {
        var m = Material("m", perCycle, (Soft, 10));
        // The id "unknown" is in no list. It has to be skipped without an error, which leaves a
        // single offer.
        var offers = Section(Table(m), totalModifier: modifier).GenerateNumAvailableFromID(new List<string> { "m", "unknown" });
        Assert.Equal(expected, Assert.Single(offers).NumPurchasesAvailable);
    }
}
