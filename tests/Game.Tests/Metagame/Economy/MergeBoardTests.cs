/*
 * Starts the player from the small hand-written board in Corner, performs one kind of action
 * through the requestor, and compares the cache and the sent request with expected values. Delta,
 * Row and Gone build that expected request, and Corner3x3 gives a readable picture of the cells
 * around the origin. The grid is a flat list of nine columns, so a cell's index is row * 9 +
 * column. Where a test logs in again, the assertions after it show what the server stored.
 */
using Game.Metagame.Caches;
using Game.Tests.Metagame.Quests;
using Game.World.Loot;
using Protos;
using static Game.Tests.Metagame.Economy.EconomyRig;

namespace Game.Tests.Metagame.Economy;

/// <summary>
/// The merge-board rules through the requestor against the stand-in server: what each action does to the cache, the
/// exact delta the server receives, and what the next login brings back.
/// </summary>
public sealed class MergeBoardTests : IDisposable
{
    /// <summary>
    /// The two ticks differ, so a request that mixed up the stabilizer and the ticket tick would
    /// not match.
    /// </summary>
    private const long StabilizerTick = 1_700_000_000;
    private const long TicketTick = 1_700_000_100;

    /// <summary>
    /// The top-left 3 x 3 corner of the board, with the rest of the grid empty:
    /// <code>
    ///   T1  T1  S1h        T1 tesla_part_1, S1 slime_part_1, A1 air_part_1
    ///   T1  A1h  .         h hidden
    ///   A1h  .  T1
    /// </code>
    /// </summary>
    private static readonly Dictionary<string, string> Corner = new()
    {
        ["Player"] = $$"""
            { "softCurrencyBalance": 250, "hardCurrencyBalance": 10, "stabilizerCurrencyBalance": 40, "xpCurrencyBalance": 120, "ticketCurrencyBalance": 3,
              "lastStabilizerTick": "{{StabilizerTick}}", "lastTicketTick": "{{TicketTick}}", "unlockedCharacters": ["scout"], "currentCharacter": "scout" }
            """,
        ["PlayerMergeBoardResponse"] = Board(
            Cell(0, 0, "tesla_part_1"), Cell(1, 0, "tesla_part_1"), Cell(2, 0, "slime_part_1", MergeGridState.Hidden),
            Cell(0, 1, "tesla_part_1"), Cell(1, 1, "air_part_1", MergeGridState.Hidden),
            Cell(0, 2, "air_part_1", MergeGridState.Hidden), Cell(2, 2, "tesla_part_1")),
        ["PlayerWishlistResponse"] = "{}",
        ["PlayerResourcesResponse"] = """{ "Resources": [ { "ResourceId": "battery", "Balance": 2 }, { "ResourceId": "dna_air", "Balance": 0 } ] }""",
        ["PlayerDiscoveredMaterialsResponse"] = """{ "MaterialIDs": [ "tesla_part_1" ] }""",
        ["PlayerQuestsResponse"] = $$"""
            { "Quests": [ { "QuestId": "{{ShippedQuests.DailyMerge}}", "Progress": 3, "State": "Available" } ],
              "QuestLists": {{ShippedQuests.ListRecords(DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds())}} }
            """,
    };

    /// <summary>
    /// Seeded with Corner, so the literals in the tests, such as the battery balance of 2 or the
    /// item in cell 20, refer to it.
    /// </summary>
    private readonly EconomyRig m_Rig = new(Corner);

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Call this after the action: the discovered materials are read from the live cache, while
    /// balances and ticks are the literals seeded in Corner, which the actions tested here leave
    /// alone. The order of the rows matters, because they are compared as a list.
    /// </summary>
    private PlayerMergeBoardUpdateRequest Delta(params MergeBoardChange[] rows)
    {
        var request = new PlayerMergeBoardUpdateRequest
        {
            SoftCurrencyBalance = 250,
            HardCurrencyBalance = 10,
            StabilizerCurrencyBalance = 40,
            XPCurrencyBalance = 120,
            TicketCurrencyBalance = 3,
            LastStabilizerTick = StabilizerTick,
            LastTicketTick = TicketTick,
            DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest(),
        };
        request.Changes.AddRange(rows);
        request.DiscoveredMaterial.MaterialIDs.AddRange(m_Rig.Boards.DiscoveredMaterials);
        return request;
    }

    /// <summary>
    /// Takes row before column, but the message has X for the column and Y for the row: Row(1, 2,
    /// ...) gives X 2, Y 1. The defaults describe a plain, visible item.
    /// </summary>
    private static MergeBoardChange Row(int row, int column, string item, MergeGridState state = MergeGridState.Default, int spawns = 0, MergeItemState itemState = MergeItemState.Default) =>
        new() { Position = new Point { X = (uint)column, Y = (uint)row }, ItemID = item, GridState = (int)state, ItemState = (int)itemState, GeneratedItemsCount = spawns };

    // a merge advances every merge quest that runs: the daily one from the server, the weekly one and the first-merge milestone
    private static PlayerQuest[] QuestsAfterOneMerge =>
    [
        new PlayerQuest { QuestId = ShippedQuests.DailyMerge, Progress = 4, State = "Available" },
        new PlayerQuest { QuestId = ShippedQuests.WeeklyMerge, Progress = 1, State = "Available" },
        new PlayerQuest { QuestId = ShippedQuests.FirstMerge, Progress = 1, State = "Completed" },
    ];

    /// <summary>
    /// A removed cell carries only its position and the Delete flag, with no item or state.
    /// </summary>
    private static MergeBoardChange Gone(int row, int column) => new() { Position = new Point { X = (uint)column, Y = (uint)row }, Delete = true };

    /// <summary>
    /// Nine entries, row by row, each as material:state, or null for a cell without material. Entry
    /// 5 is row 1, column 2, read from index 1 * 9 + 2 = 11.
    /// </summary>
    private string?[] Corner3x3() =>
        Enumerable.Range(0, 3).SelectMany(r => Enumerable.Range(0, 3).Select(c => m_Rig.Boards.MergeGridItems[r * 9 + c] is { } i && i.HasMaterial ? $"{i.MaterialID}:{i.MergeGridState}" : null)).ToArray();

    [Fact]
    public void A_merge_reveals_the_hidden_neighbour_of_the_target_and_the_supplementary_cell_once_and_sends_it_first()
    {
        // Quests already marked dirty would travel with the merge, so they are cleared to leave
        // only the ones that the merge itself advances.
        m_Rig.Quests.ClearDirtyQuests();
        var notes = 0;
        m_Rig.Boards.CacheChanged += _ => notes++;

        // target (0,0), source (0,1), supplementary (1,0): the hidden air at (1,1) touches the source and the
        // supplementary cell, the hidden air at (2,0) the supplementary one; the hidden slime at (0,2) touches only the source
        Assert.True(m_Rig.Merge.MergeItems(new MergeGridCacheItem { MaterialID = "tesla_part_2" }, 0, 0, 0, 1, 1, 0));
        m_Rig.Settle(2);

        Assert.Equal(new[] { "tesla_part_2:Default", null, "slime_part_1:Hidden", null, "air_part_1:Blocked", null, "air_part_1:Blocked", null, "tesla_part_1:Default" }, Corner3x3());
        // Five cells changed, yet listeners hear once: the merge is a single change to them.
        Assert.Equal(1, notes);
        // tesla_part_1 was seeded as discovered; making tesla_part_2 by merging adds it. Delta
        // copies this list from the cache, so the ids are spelled out here.
        Assert.Equal(new[] { "tesla_part_1", "tesla_part_2" }, m_Rig.Boards.DiscoveredMaterials);
        // Sending the quests with the board also clears their dirty marks, so they will not be
        // sent a second time.
        Assert.Empty(m_Rig.Quests.DirtyQuests);

        // The order is revealed neighbours, merged item, then the deletes of source and
        // supplementary. Cell (1,1) touches both consumed cells but appears once.
        var expected = Delta(Row(1, 1, "air_part_1", MergeGridState.Blocked), Row(2, 0, "air_part_1", MergeGridState.Blocked), Row(0, 0, "tesla_part_2"), Gone(0, 1), Gone(1, 0));
        expected.UpdatedQuests.AddRange(QuestsAfterOneMerge);
        m_Rig.AssertSentOnce(Endpoints.MergeBoardUpdate, expected);

        m_Rig.LogInAgain();
        Assert.Equal(new[] { "tesla_part_2:Default", null, "slime_part_1:Hidden", null, "air_part_1:Blocked", null, "air_part_1:Blocked", null, "tesla_part_1:Default" }, Corner3x3());
        // Seeded at 3 and advanced by the one merge.
        Assert.Equal(4, m_Rig.Quests.GetQuest(ShippedQuests.DailyMerge)!.CurrentProgress);
    }

    /// <summary>
    /// Each array is target, source and supplementary, as row and column pairs. The case (0,9)
    /// shows why each coordinate needs its own bounds check: its flat index is 0 * 9 + 9 = 9, which
    /// is cell (1,0) and does hold tesla_part_1, so a check of the index alone would accept it.
    /// </summary>
    public static TheoryData<string, int[]> Refusals => new()
    {
        { "a cell of another material", new[] { 0, 0, 0, 1, 1, 1 } },  // (1,1) holds hidden air
        { "an empty cell", new[] { 0, 0, 0, 1, 2, 1 } },
        { "the target given twice", new[] { 0, 0, 0, 0, 1, 0 } },
        { "the source given twice", new[] { 0, 0, 0, 1, 0, 1 } },
        { "a cell off the grid", new[] { 0, 0, 0, 1, 0, 9 } },
        { "a negative row", new[] { 0, 0, 0, 1, -1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_merge_that_does_not_name_three_distinct_cells_of_one_material_changes_nothing_and_sends_nothing(string why, int[] cells)
    {
        var before = Corner3x3();
        Assert.False(m_Rig.Merge.MergeItems(new MergeGridCacheItem { MaterialID = "tesla_part_2" }, cells[0], cells[1], cells[2], cells[3], cells[4], cells[5]), why);
        Assert.Equal(before, Corner3x3());
        // The merged item must not count as discovered when the merge is refused.
        Assert.DoesNotContain("tesla_part_2", m_Rig.Boards.DiscoveredMaterials);
        m_Rig.AssertNothingSent();
    }

    [Fact]
    public void A_merge_on_the_far_edge_looks_for_no_neighbour_beyond_it()
    {
        var boards = m_Rig.Boards;
        // Row 6, column 8 is index 62, the last cell. The three items are written directly to the
        // cache, which sends nothing by itself.
        foreach (var (r, c) in new[] { (6, 8), (5, 8), (6, 7) }) boards.SetMaterialAt(GridType.Merge, r, c, new MergeGridCacheItem { MaterialID = "air_part_1" });
        m_Rig.Quests.ClearDirtyQuests();
        Assert.True(m_Rig.Merge.MergeItems(new MergeGridCacheItem { MaterialID = "air_part_2" }, 6, 8, 5, 8, 6, 7));
        // Only the merged cell and two deletes are expected: there is no hidden item around the
        // corner, and a neighbour past the last row or column must neither throw nor wrap to
        // another row.
        var expected = Delta(Row(6, 8, "air_part_2"), Gone(5, 8), Gone(6, 7));
        expected.UpdatedQuests.AddRange(QuestsAfterOneMerge);
        m_Rig.AssertSentOnce(Endpoints.MergeBoardUpdate, expected);
    }

    /// <summary>
    /// Makes a new object on each call. The balance is still found with it, so resources are
    /// matched by id and not by instance.
    /// </summary>
    private static Resource Battery()
    {
        var r = Engine.DataAsset.Create<Resource>();
        r.m_ID = "battery";
        return r;
    }

    [Fact]
    public void A_spawn_into_a_free_cell_takes_one_unit_of_its_resource_and_sends_the_cell_and_the_new_balance()
    {
        var item = new MergeGridCacheItem { MaterialID = "tesla_backpack_1", MergeItemState = MergeItemState.Closed, SpawnCount = 6 };
        Assert.True(m_Rig.Merge.SpawnMergeGridItem(1, 2, Battery(), item));

        // Row 1, column 2 is index 11. The cache keeps the very object it was given, so changing
        // item afterwards would change the board.
        Assert.Same(item, m_Rig.Boards.MergeGridItems[11]);
        // The seed holds 2 batteries and the spawn costs one.
        Assert.Equal(1, m_Rig.Resources.GetQuantityForResource(Battery()));
        var expected = Delta(Row(1, 2, "tesla_backpack_1", spawns: 6, itemState: MergeItemState.Closed));
        expected.UpdatedResources.Add(new PlayerResource { ResourceId = "battery", Balance = 1 });
        m_Rig.AssertSentOnce(Endpoints.MergeBoardUpdate, expected);

        m_Rig.LogInAgain();
        // The item state and the remaining spawns must come back too, not only the material, or a
        // backpack would return in another state.
        Assert.Equal(("tesla_backpack_1", MergeItemState.Closed, 6), (m_Rig.Boards.MergeGridItems[11]!.MaterialID, m_Rig.Boards.MergeGridItems[11]!.MergeItemState, m_Rig.Boards.MergeGridItems[11]!.SpawnCount));
        Assert.Equal(1, m_Rig.Resources.GetQuantityForResource(Battery()));
    }

    /// <summary>
    /// The first three cases fail on the cell and the last two on the resource, where cell (1,2) is
    /// free. The dna_air balance is seeded as 0, while candy_air has no record at all.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "battery", "a cell holding an item")]
    [InlineData(1, 1, "battery", "a hidden cell")]
    [InlineData(0, 9, "battery", "a cell off the grid")]
    [InlineData(1, 2, "dna_air", "a resource at 0")]
    [InlineData(1, 2, "candy_air", "a resource never held")]
    public void A_spawn_that_cannot_be_placed_or_paid_is_refused_before_anything_is_taken(int row, int column, string resourceId, string why)
    {
        var resource = Engine.DataAsset.Create<Resource>();
        resource.m_ID = resourceId;
        var before = Corner3x3();
        // Asked before the attempt, so that it reflects the untouched board.
        var free = m_Rig.Merge.CanSpawnMergeGridItem(row, column);

        Assert.False(m_Rig.Merge.SpawnMergeGridItem(row, column, resource, new MergeGridCacheItem { MaterialID = "air_part_1" }), why);
        // CanSpawnMergeGridItem judges the cell alone, so it says yes in the two cases that only
        // the resource refuses.
        Assert.Equal(resourceId is "dna_air" or "candy_air", free);
        Assert.Equal(before, Corner3x3());
        // Nothing may be taken for a refused spawn, so the 2 seeded batteries remain.
        Assert.Equal(2, m_Rig.Resources.GetQuantityForResource(Battery()));
        m_Rig.AssertNothingSent();
    }

    [Fact]
    public void A_swap_with_an_empty_cell_sends_the_emptied_cell_as_a_delete_then_the_moved_item()
    {
        // A swap of a cell with itself is refused. It must send nothing either, because
        // AssertSentOnce below allows for one request.
        Assert.False(m_Rig.Merge.SwapItems(0, 0, 0, 0));
        Assert.True(m_Rig.Merge.SwapItems(2, 2, 3, 5));

        // Index 20 is row 2, column 2, and index 32 is row 3, column 5.
        Assert.Null(m_Rig.Boards.MergeGridItems[20]);
        Assert.Equal("tesla_part_1", m_Rig.Boards.MergeGridItems[32]!.MaterialID);
        m_Rig.AssertSentOnce(Endpoints.MergeBoardUpdate, Delta(Gone(2, 2), Row(3, 5, "tesla_part_1")));

        m_Rig.LogInAgain();
        Assert.Null(m_Rig.Boards.MergeGridItems[20]);
        Assert.Equal("tesla_part_1", m_Rig.Boards.MergeGridItems[32]!.MaterialID);
    }

    [Fact]
    public void A_warm_up_step_changes_the_cache_and_only_the_step_that_reaches_zero_is_sent()
    {
        var item = m_Rig.Boards.MergeGridItems[0]!;
        // item is the object in the cache, so the test sets the time on it and then hands it to
        // the requestor, as a countdown step would.
        item.WarmUpTime = 15;
        m_Rig.Run(m_Rig.Merge.UpdateItemWarmupTimeAsync(item, 0, 0));
        Assert.Equal(15, m_Rig.Boards.MergeGridItems[0]!.WarmUpTime);
        m_Rig.AssertNothingSent();

        item.WarmUpTime = 0;
        m_Rig.Run(m_Rig.Merge.UpdateItemWarmupTimeAsync(item, 0, 0));
        // The first step left no request behind, so the single one recorded here belongs to the
        // step that reached zero.
        m_Rig.AssertSentOnce(Endpoints.MergeBoardUpdate, Delta(Row(0, 0, "tesla_part_1")));
    }

    [Fact]
    public void Removing_three_cells_together_notifies_once_and_sends_one_delta_with_their_deletes_in_order()
    {
        var notes = 0;
        m_Rig.Boards.CacheChanged += _ => notes++;
        // The cells are deliberately out of board order: the deletes must follow the order of the
        // argument.
        m_Rig.Run(m_Rig.Merge.RemoveMergeItemsAsync(new[] { new GridPosition(2, 2), new GridPosition(0, 0), new GridPosition(1, 0) }));
        m_Rig.Settle(2);

        Assert.Equal(1, notes);
        m_Rig.AssertSentOnce(Endpoints.MergeBoardUpdate, Delta(Gone(2, 2), Gone(0, 0), Gone(1, 0)));
        m_Rig.LogInAgain();
        // The hidden cells stay hidden although neighbours of theirs were removed; unlike a merge,
        // a removal reveals nothing.
        Assert.Equal(new[] { null, "tesla_part_1:Default", "slime_part_1:Hidden", null, "air_part_1:Hidden", null, "air_part_1:Hidden", null, null }, Corner3x3());
    }

    [Fact]
    public void The_launcher_keeps_the_first_of_two_additions_after_one_pop_on_both_sides()
    {
        m_Rig.Merge.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = "air_backpack_1" });
        m_Rig.Merge.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = "slime_part_3" });
        // The pop takes the newest item, slime_part_3, and leaves air_backpack_1.
        m_Rig.Run(m_Rig.Merge.RemoveItemFromLauncherAsync());

        Assert.Equal(new[] { Endpoints.LauncherAdd, Endpoints.LauncherAdd, Endpoints.LauncherPop }, m_Rig.Routes());
        var second = PlayerAddToLauncherRequest.Parser.ParseFrom(m_Rig.Bodies(Endpoints.LauncherAdd)[1]);
        Assert.Equal("slime_part_3", second.ItemID);
        // An addition sends the whole list of discovered materials, not just the new one: the
        // seeded id and then both additions in order.
        Assert.Equal(new[] { "tesla_part_1", "air_backpack_1", "slime_part_3" }, second.DiscoveredMaterial.MaterialIDs);

        m_Rig.LogInAgain();
        Assert.Equal(new[] { "air_backpack_1" }, m_Rig.Boards.LauncherGridItems.Select(l => l.MaterialID));
        Assert.True(m_Rig.Run(m_Rig.Merge.PopulateLauncherFromServerAsync()));
        // Populating appends the server's items to the launcher without emptying it first, so
        // after a login, which has already filled it, the same item is there twice.
        Assert.Equal(new[] { "air_backpack_1", "air_backpack_1" }, m_Rig.Boards.LauncherGridItems.Select(l => l.MaterialID));
    }

    [Fact]
    public void An_item_moved_to_storage_leaves_the_board_and_both_boards_come_back_so_at_the_next_login()
    {
        // Taken before the removal, since the cell is null afterwards and the item would be lost
        // to the storage call.
        var item = m_Rig.Boards.MergeGridItems[20]!;
        m_Rig.Run(m_Rig.Merge.RemoveMergeItemAsync(2, 2));
        m_Rig.Run(m_Rig.Storage.AddStorageItemAsync(3, item));

        // The move is two requests, the board's removal first and the storage addition second,
        // each awaited in turn.
        Assert.Equal(new[] { Endpoints.MergeBoardUpdate, Endpoints.StorageBoardUpdate }, m_Rig.Routes());
        m_Rig.LogInAgain();
        Assert.Null(m_Rig.Boards.MergeGridItems[20]);
        Assert.Equal("tesla_part_1", m_Rig.Boards.StorageGridItems[3]!.MaterialID);
    }
}
