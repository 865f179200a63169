/*
 * Checks that storage slots and the wish list survive a round trip: a change made through a
 * requestor, the message it sends, and the boards after another login. Unlike the merge board,
 * which sends deltas, both go out as complete lists, so the expected messages also name slots the
 * test never touched. The fixture marks storage slots 0 to 2 as bought by listing them with
 * GridState 0; a slot it does not list is unbought and stays out of the messages.
 */
using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Protos;
using static Game.Tests.Metagame.Economy.EconomyRig;

namespace Game.Tests.Metagame.Economy;

/// <summary>Storage slots and the wish list: saved whole after each change, and back at the next login.</summary>
public sealed class StorageAndWishlistTests : IDisposable
{
    private static readonly Dictionary<string, string> Fixture = new()
    {
        ["PlayerMergeBoardResponse"] = Board(Cell(0, 0, "tesla_part_1")),
        ["PlayerStorageBoardResponse"] = """
            { "StorageItems": [ { "StorageIndex": 0, "GridState": 0 }, { "StorageIndex": 1, "ItemID": "slime_part_2", "GridState": 0, "WarmupTime": 90, "SpawnCount": 3 },
                                { "StorageIndex": 2, "GridState": 0 } ] }
            """,
        ["PlayerWishlistResponse"] = """{ "wishlistItem": [ "tesla_part_4", "slime_part_4", "air_part_4" ] }""",
    };

    private readonly EconomyRig m_Rig = new(Fixture);

    public void Dispose() => m_Rig.Dispose();

    private static StorageBoardChange Slot(int index, string item = "", int warmup = 0, int spawns = 0) =>
        new() { StorageIndex = index, ItemID = item, WarmupTime = warmup, SpawnCount = spawns };

    /// <summary>
    /// The fixture gives no player record, so the balances here are the rig's starting ones, while
    /// the two ticks are read from it at the moment of the call.
    /// </summary>
    private PlayerStorageBoardUpdateRequest Snapshot(params StorageBoardChange[] slots)
    {
        var b = m_Rig.Balances();
        var request = new PlayerStorageBoardUpdateRequest
        {
            SoftCurrencyBalance = 250,
            HardCurrencyBalance = 10,
            StabilizerCurrencyBalance = 100,
            XPCurrencyBalance = 0,
            TicketCurrencyBalance = 5,
            LastStabilizerTick = b.StabilizerTick,
            LastTicketTick = b.TicketTick,
        };
        request.Changes.AddRange(slots);
        return request;
    }

    [Fact]
    public void Every_bought_slot_goes_out_in_order_empty_ones_with_an_empty_id_and_warm_ups_in_plain_seconds()
    {
        var slot1 = m_Rig.Boards.StorageGridItems[1]!;
        Assert.Equal((90, 3), (slot1.WarmUpTime, slot1.SpawnCount));

        // buying slot 7 adds an empty usable slot, sent from then on
        m_Rig.Run(m_Rig.Storage.AddStorageItemAsync(7, new MergeGridCacheItem { MaterialID = "" }));
        // Buying a slot means storing an item with an empty id in it. Slots 3 to 6 are unbought
        // and leave a gap, which is why each entry carries its index.
        m_Rig.AssertSentOnce(Endpoints.StorageBoardUpdate, Snapshot(Slot(0), Slot(1, "slime_part_2", 90, 3), Slot(2), Slot(7)));

        m_Rig.LogInAgain();
        Assert.Equal(new[] { 0, 1, 2, 7 }, Enumerable.Range(0, 50).Where(i => m_Rig.Boards.StorageGridItems[i]!.MergeGridState == MergeGridState.Default));
        Assert.Equal((90, 3), (m_Rig.Boards.StorageGridItems[1]!.WarmUpTime, m_Rig.Boards.StorageGridItems[1]!.SpawnCount));
    }

    [Fact]
    public void Taking_an_item_out_clears_only_its_id_and_the_slot_keeps_the_rest_of_its_record()
    {
        m_Rig.Run(m_Rig.Storage.AddStorageItemAsync(2, "air_part_3"));
        m_Rig.Run(m_Rig.Storage.RemoveStorageItemAsync(0, 1));

        Assert.Contains("air_part_3", m_Rig.Boards.DiscoveredMaterials);
        var sent = m_Rig.Bodies(Endpoints.StorageBoardUpdate).Select(b => PlayerStorageBoardUpdateRequest.Parser.ParseFrom(b)).ToList();
        Assert.Equal(2, sent.Count);
        // The second message repeats slot 2 from the first call. Slot 1 loses its id but still
        // reports 90 and 3, since removal does not reset warm-up or spawn count.
        Assert.Equal(Snapshot(Slot(0), Slot(1, "", 90, 3), Slot(2, "air_part_3")), sent[1]);

        m_Rig.LogInAgain();
        Assert.Equal(new[] { "", "", "air_part_3" }, m_Rig.Boards.StorageGridItems.Take(3).Select(s => s!.MaterialID));
    }

    [Fact]
    public void A_slot_is_found_by_row_and_column_ten_to_a_row()
    {
        m_Rig.Run(m_Rig.Storage.AddStorageItemAsync(24, new MergeGridCacheItem { MaterialID = "air_part_1" }));
        // Row 2, column 4 is 2 * 10 + 4 = 24. The slot stays Default afterwards: emptying it does
        // not undo the purchase.
        m_Rig.Run(m_Rig.Storage.RemoveStorageItemAsync(2, 4));
        Assert.Equal("", m_Rig.Boards.StorageGridItems[24]!.MaterialID);
        Assert.Equal(MergeGridState.Default, m_Rig.Boards.StorageGridItems[24]!.MergeGridState);
    }

    [Fact]
    public void Clearing_the_storage_board_keeps_fifty_slots_so_later_changes_and_saves_still_work()
    {
        m_Rig.Storage.Clear();

        Assert.Equal(50, m_Rig.Boards.StorageGridItems.Count);
        Assert.All(m_Rig.Boards.StorageGridItems, s => Assert.Equal("", s!.MaterialID));
        Assert.Equal(3, m_Rig.Boards.StorageGridItems.Count(s => s!.MergeGridState == MergeGridState.Default));
        m_Rig.Run(m_Rig.Storage.AddStorageItemAsync(2, "slime_part_1"));
        // Slot 1 now goes out with zero warm-up and spawn count, so Clear resets what a single
        // removal keeps. This is also the first message: Clear itself sends nothing.
        m_Rig.AssertSentOnce(Endpoints.StorageBoardUpdate, Snapshot(Slot(0), Slot(1), Slot(2, "slime_part_1")));
    }

    [Fact]
    public void A_fetched_board_that_lists_no_slot_leaves_every_slot_unbought()
    {
        var cache = DataAsset.Create<MetagameMergeGameCache>();
        var storage = DataAsset.Create<MetagameStorageBoardRequestor>();
        storage.m_MetagameMergeGameCache = cache;
        storage.m_MetagamePlayerCache = DataAsset.Create<MetagamePlayerCache>();
        storage.PopulateStorageBoardCache(new PlayerStorageBoardResponse());
        Assert.All(cache.StorageGridItems, s => Assert.Equal(MergeGridState.Blocked, s!.MergeGridState));
        // Blocked slots are left out of the request, so with nothing bought the change list is
        // empty rather than fifty blank entries.
        Assert.Empty(storage.StorageBoardUpdateRequest().Changes);
    }

    [Fact]
    public void Replacing_a_wish_list_slot_sends_all_five_in_place_and_the_new_material_goes_with_the_next_board_delta()
    {
        m_Rig.Wishlist.ReplaceWishlistItemAtIndexAsync(4, "air_booster_2");
        m_Rig.Wishlist.ReplaceWishlistItemAtIndexAsync(2, "slime_booster_1");
        // Valid slots are 0 to 4, so index 5 is ignored: no message goes out, and the list below
        // holds two.
        m_Rig.Wishlist.ReplaceWishlistItemAtIndexAsync(5, "too_far");

        var sent = m_Rig.Bodies(Endpoints.WishlistUpdate).Select(b => PlayerWishlistUpdateRequest.Parser.ParseFrom(b).WishlistItem.ToArray()).ToList();
        // slot 3 was never filled: it goes as an empty id so the others keep their places
        Assert.Equal(new[] { new[] { "tesla_part_4", "slime_part_4", "air_part_4", "", "air_booster_2" }, new[] { "tesla_part_4", "slime_part_4", "slime_booster_1", "", "air_booster_2" } }, sent);

        // The ids discovered through the wish list wait for the next merge board message, and
        // removing the fixture's one merge item is what sends it here.
        m_Rig.Run(m_Rig.Merge.RemoveMergeItemAsync(0, 0));
        var delta = PlayerMergeBoardUpdateRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.MergeBoardUpdate)));
        Assert.Contains("slime_booster_1", delta.DiscoveredMaterial.MaterialIDs);
        Assert.Contains("air_booster_2", delta.DiscoveredMaterial.MaterialIDs);

        m_Rig.LogInAgain();
        // Slot 3 comes back as an item with an empty id, not as null, because the saved list had a
        // place for it.
        Assert.Equal(new[] { "tesla_part_4", "slime_part_4", "slime_booster_1", "", "air_booster_2" }, m_Rig.Boards.WishListGridItems.Select(w => w!.MaterialID));
    }
}
