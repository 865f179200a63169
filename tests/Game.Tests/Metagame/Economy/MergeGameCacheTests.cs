/*
 * Checks the in-memory cache behind the merge, storage and wish list grids and the launcher, with
 * no server involved. Most tests fill cells through SetMaterialAt or the login fill and read them
 * back through the query methods, because the two must agree on which cell states count as usable.
 * xUnit builds a new instance for each test, so no cell, mark or discovered id carries over. The
 * last test leaves the cache aside and checks a material's starting state.
 */
using Engine;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Protos;

namespace Game.Tests.Metagame.Economy;

/// <summary>The boards' cache: cells, queries, launcher, discovered materials and the login fill.</summary>
public sealed class MergeGameCacheTests : IDisposable
{
    private readonly MetagameRig m_Rig = new(withServer: false);
    private readonly MetagameMergeGameCache m_Cache = DataAsset.Create<MetagameMergeGameCache>();

    public void Dispose() => m_Rig.Dispose();

    private static MergeGridCacheItem Item(string id, MergeGridState state = MergeGridState.Default) => new() { MaterialID = id, MergeGridState = state };

    [Fact]
    public void A_new_cache_has_a_free_merge_grid_and_fifty_bought_nothing_storage_slots()
    {
        Assert.True(m_Cache.FreeSpace(GridType.Merge));
        Assert.Equal(0, m_Cache.FreeSpaceIndex(GridType.Merge, false));
        Assert.Equal(0, m_Cache.GetItemsinGridcount(GridType.Storage));
        // FreeSpace answers true although all fifty slots are Blocked, whereas FreeSpaceIndex with
        // true finds none and gives -1. A true here does not promise a usable slot.
        Assert.True(m_Cache.FreeSpace(GridType.Storage));
        Assert.Equal(-1, m_Cache.FreeSpaceIndex(GridType.Storage, true));
        Assert.Equal(50, m_Cache.StorageGridItems.Count(s => s!.MergeGridState == MergeGridState.Blocked));
    }

    [Fact]
    public void The_login_fill_places_board_cells_by_column_and_row_fills_the_wish_list_from_the_left_and_notifies_once()
    {
        var notes = 0;
        m_Cache.CacheChanged += _ => notes++;
        m_Cache.PopulateFromData(
            new PlayerMergeBoardResponse
            {
                BoardItems = { new MergeBoardItem { Position = new Point { X = 2, Y = 3 }, ItemID = "tesla_part_2", GridState = 2, ItemState = 1, GeneratedItemsCount = 4 } },
                LauncherItemsIDs = { "air_part_1", "slime_part_1" },
            },
            new PlayerWishlistResponse { WishlistItem = { "a", "b", "c" } },
            new PlayerDiscoveredMaterialsResponse { MaterialIDs = { "x", "a" } });
        m_Rig.Settle(2);

        // Cells are stored row by row, nine to a row: row 3, column 2 is 3 * 9 + 2 = 29. Swapping
        // X and Y would give 2 * 9 + 3 = 21, so this index tells the two apart.
        var cell = m_Cache.MergeGridItems[29]!;
        Assert.Equal(("tesla_part_2", MergeGridState.Hidden, MergeItemState.Closed, 4), (cell.MaterialID, cell.MergeGridState, cell.MergeItemState, cell.SpawnCount));
        Assert.Equal(new GridPosition(row: 3, column: 2), MetagameMergeGameCache.GetGridPositionFromIndex(GridType.Merge, 29));
        Assert.Equal(new[] { "a", "b", "c", null, null }, m_Cache.WishListGridItems.Select(w => w?.MaterialID));
        Assert.Equal(new[] { "air_part_1", "slime_part_1" }, m_Cache.LauncherGridItems.Select(l => l.MaterialID));
        // the wish list marks its ids, a hidden cell does not, the launcher does not, the payload's list is added
        Assert.Equal(new[] { "a", "b", "c", "x" }, m_Cache.DiscoveredMaterials);
        Assert.Equal(1, notes);
    }

    [Fact]
    public void Usable_counts_skip_blocked_hidden_and_bubble_cells_while_presence_counts_them_and_a_lookup_marks_discovery()
    {
        m_Cache.SetMaterialAt(GridType.Merge, 0, Item("m", MergeGridState.Blocked));
        m_Cache.SetMaterialAt(GridType.Merge, 1, Item("m", MergeGridState.Hidden));
        m_Cache.SetMaterialAt(GridType.Merge, 2, Item("m", MergeGridState.Bubble));
        m_Cache.SetMaterialAt(GridType.Merge, 3, Item("m"));
        m_Cache.SetMaterialAt(GridType.Merge, 4, Item("m"));

        Assert.Equal(2, m_Cache.CountMaterialInCache(GridType.Merge, "m"));
        // This check gives the first index holding the id in any state, here the Blocked cell 0,
        // so its result is no proof of a usable item.
        Assert.Equal(0, m_Cache.CheckMaterialInCache(GridType.Merge, "m"));
        Assert.Equal(5, m_Cache.GetItemsinGridcount(GridType.Merge));
        Assert.Equal(4, m_Cache.CheckMaterialAvailable(GridType.Merge, "m", new[] { 3 }));
        Assert.Equal(-1, m_Cache.CheckMaterialAvailable(GridType.Merge, "never_seen"));
        // The only earlier call with this id was a search that found nothing, yet the id now
        // counts as discovered: the query has a side effect.
        Assert.True(m_Cache.CheckifDiscovered("never_seen"));
    }

    [Fact]
    public void Only_a_hidden_cell_holding_a_material_is_revealed_and_it_becomes_blocked()
    {
        m_Cache.SetMaterialAt(GridType.Merge, 0, Item("", MergeGridState.Hidden));
        m_Cache.SetMaterialAt(GridType.Merge, 1, Item("slime_part_1", MergeGridState.Hidden));
        m_Cache.SetMaterialAt(GridType.Merge, 2, Item("slime_part_1", MergeGridState.Bubble));

        Assert.False(m_Cache.UnhideIfHidden(new GridPosition(0, 0), out _));
        Assert.True(m_Cache.UnhideIfHidden(new GridPosition(0, 1), out var revealed));
        Assert.Equal(MergeGridState.Blocked, revealed!.MergeGridState);
        // The first call turned the cell from Hidden to Blocked, so a repeat finds nothing to
        // reveal; a Bubble cell is refused as well.
        Assert.False(m_Cache.UnhideIfHidden(new GridPosition(0, 1), out _));
        Assert.False(m_Cache.UnhideIfHidden(new GridPosition(0, 2), out _));
        // Neither placing the item in a hidden or bubble cell nor revealing it counts as
        // discovery.
        Assert.DoesNotContain("slime_part_1", m_Cache.DiscoveredMaterials);
    }

    [Fact]
    public void A_random_draw_finds_a_filled_slot_and_leaves_the_grid_in_its_order()
    {
        Assert.Null(m_Cache.ReturnRandomItem(GridType.WishList));
        m_Cache.SetMaterialAt(GridType.WishList, 3, "air_part_4");
        // With a single filled slot each draw has just one valid answer, and comparing with this
        // copy shows that a draw does not shuffle or compact the slots in place.
        var order = m_Cache.WishListGridItems.ToArray();
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal("air_part_4", m_Cache.ReturnRandomItem(GridType.WishList)!.MaterialID);
            Assert.Equal(order, m_Cache.WishListGridItems);
        }
    }

    [Fact]
    public void The_launcher_gives_back_its_newest_item_first()
    {
        m_Cache.AddMaterialToLauncher(Item("first"));
        m_Cache.AddMaterialToLauncher(Item("second"));
        m_Cache.RemoveItemFromLauncher();
        Assert.Equal(new[] { "first" }, m_Cache.LauncherGridItems.Select(l => l.MaterialID));
        Assert.Equal(0, m_Cache.CheckMaterialOnLauncher("first"));
        Assert.Equal(new[] { "first", "second" }, m_Cache.DiscoveredMaterials);
    }

    [Fact]
    public void Use_marks_apply_to_usable_items_only_and_survive_a_clear()
    {
        m_Cache.AddToGridUseState("m", GridUseState.CanUse);
        m_Cache.AddToGridUseState("n", GridUseState.CanUse);
        // A second mark for the same id replaces the first, which is why "n" later reads
        // UseToComplete.
        m_Cache.AddToGridUseState("n", GridUseState.UseToComplete);
        m_Cache.Clear();

        Assert.Equal(GridUseState.CanUse, m_Cache.FindGridUseState(Item("m")));
        Assert.Equal(GridUseState.UseToComplete, m_Cache.FindGridUseState(Item("n")));
        // The id is marked, but the item's Bubble state wins and gives Default.
        Assert.Equal(GridUseState.Default, m_Cache.FindGridUseState(Item("n", MergeGridState.Bubble)));
        Assert.Equal(GridUseState.Default, m_Cache.FindGridUseState("o"));
    }

    /// <summary>
    /// Checking the computed index alone would not catch every bad position: (0, 9) gives 0 * 9 + 9
    /// = 9, a valid index that belongs to row 1, column 0. The other two give 63 and -6.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]  // a column past the edge would be the next row's first cell
    [InlineData(7, 0)]
    [InlineData(-1, 3)]
    public void A_cell_off_the_grid_is_an_argument_error_not_another_cell(int row, int column)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Cache.SetMaterialAt(GridType.Merge, row, column, "m"));
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Cache.TryGetMaterialAt(GridType.Merge, row, column, out string? _));
        // The string overload throws for a bad position, but the item overload reports false, so
        // callers of the two must handle it differently.
        Assert.False(m_Cache.TryGetMaterialAt(GridType.Merge, row, column, out MergeGridCacheItem? _));
        Assert.Equal(0, m_Cache.GetItemsinGridcount(GridType.Merge));
    }

    [Theory]
    [InlineData(MaterialChainType.TypeBackpack, MergeItemState.Closed)]
    [InlineData(MaterialChainType.TypeBooster, MergeItemState.Closed)]
    [InlineData(MaterialChainType.TypeMonster, MergeItemState.Default)]
    [InlineData(MaterialChainType.TypeSoftCurrency, MergeItemState.Default)]
    [InlineData(MaterialChainType.TypeNormal, MergeItemState.Default)]
    public void Backpacks_and_boosters_start_closed(MaterialChainType chain, MergeItemState state)
    {
        var material = DataAsset.Create<MaterialData>();
        material.ChainType = chain;
        Assert.Equal(state, material.CheckInitialItemState());
    }
}
