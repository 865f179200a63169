/*
 * Checks how cached game state is turned into request messages and back: warm-ups into Unix
 * seconds, board cells into rows, currencies into balances and a Guid into text. The tests build
 * their input in memory, call the conversion and compare the resulting fields or bytes with
 * literal values. Times are measured against the fixed instant Now, so the results do not depend
 * on the machine's clock.
 */
using Engine;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Google.Protobuf;
using Protos;

namespace Game.Tests.Metagame;

/// <summary>The one wire form of each cache record, compared as protobuf bytes.</summary>
public sealed class WireTests
{
    /// <summary>
    /// The extra 700 ms make rounding visible: 60 seconds on from here is 1_700_000_060.7, which
    /// has to go out as 1_700_000_060 and not as 1_700_000_061.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).AddMilliseconds(700);

    /// <summary>
    /// Zero stays zero instead of becoming the current second, so a cell without a warm-up gets no
    /// end time.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(60, 1_700_000_060L)]
    [InlineData(1, 1_700_000_001L)]
    public void A_warm_up_goes_out_as_the_unix_second_it_ends_at(int seconds, long expected) =>
        Assert.Equal(expected, ProtobufExtensions.ToUnix(seconds, Now));

    /// <summary>
    /// A null item is what marks the cell as emptied. Comparing bytes also catches a field set
    /// needlessly: 0x0A opens field 1 with 4 bytes in it, and 0x38 is 7 &lt;&lt; 3, the varint tag
    /// of field 7.
    /// </summary>
    [Fact]
    public void An_emptied_merge_cell_is_a_row_with_only_its_position_and_delete()
    {
        var request = new PlayerMergeBoardUpdateRequest();
        request.AddMergeGridCacheItem(null, row: 3, column: 2);

        // field 1 (Position: x = 2, y = 3) and field 7 (Delete = true), nothing else
        var expected = new byte[] { 0x0A, 0x04, 0x08, 0x02, 0x10, 0x03, 0x38, 0x01 };
        Assert.Equal(expected, request.Changes[0].ToByteArray());
    }

    /// <summary>
    /// The 90 stays a duration here, whereas a merge board row carries the second at which the
    /// warm-up ends.
    /// </summary>
    [Fact]
    public void A_storage_row_carries_the_warm_up_seconds_as_they_are_and_never_delete()
    {
        var changes = new Google.Protobuf.Collections.RepeatedField<StorageBoardChange>();
        changes.AddChangedStorageBoardItem(new MergeGridCacheItem { MaterialID = "dna_small", MergeGridState = MergeGridState.Default, MergeItemState = MergeItemState.Closed, WarmUpTime = 90, SpawnCount = 4 }, 7);
        var row = changes.Single();
        Assert.Equal((7, "dna_small", 0, 1, 90, 4, false), (row.StorageIndex, row.ItemID, row.GridState, row.ItemState, row.WarmupTime, row.SpawnCount, row.Delete));
    }

    /// <summary>
    /// The item has no warm-up, so its expiry is 0. The column becomes X and the row becomes Y;
    /// using 8 and 6 shows up a swap.
    /// </summary>
    [Fact]
    public void A_merge_row_with_an_item_carries_an_absolute_expiry_and_the_cells_states()
    {
        var changes = new Google.Protobuf.Collections.RepeatedField<MergeBoardChange>();
        changes.AddChangedMergeGridCacheItem(new MergeGridCacheItem { MaterialID = "slime_2", MergeGridState = MergeGridState.Bubble, SpawnCount = 2 }, new GridPosition(row: 6, column: 8));
        var row = changes.Single();
        Assert.Equal((8u, 6u, "slime_2", 3, 2, 0L, false), (row.Position.X, row.Position.Y, row.ItemID, row.GridState, row.GeneratedItemsCount, row.ExpirationTime, row.Delete));
    }

    /// <summary>
    /// The balances and ticks all differ, so a value copied into the wrong field fails the test.
    /// Both message types must give the same seven values.
    /// </summary>
    [Fact]
    public void Balances_go_out_whole_from_the_player_cache_at_the_moment_of_the_call()
    {
        var cache = DataAsset.Create<MetagamePlayerCache>();
        cache.m_SoftCurrency = Currency(500, 12);
        cache.m_HardCurrency = Currency(500, 3);
        cache.m_PlayerXP = Currency(500, 40);
        cache.m_Stablizer = Currency(100, 55);
        cache.m_Tickets = Currency(5, 4);
        cache.LastStabilizerTickTimestamp = 111;
        cache.LastTicketTickTimestamp = 222;

        var acquire = new PlayerAcquisitionAcquireRequest();
        acquire.AddCurrencyData(cache);
        var currencies = new PlayerCurrencies();
        currencies.AddCurrencyData(cache);

        Assert.Equal((12, 3, 40, 55, 4, 111L, 222L), (acquire.SoftCurrencyBalance, acquire.HardCurrencyBalance, acquire.XPCurrencyBalance, acquire.StabilizerCurrencyBalance, acquire.TicketCurrencyBalance, acquire.LastStabilizerTick, acquire.LastTicketTick));
        Assert.Equal((12, 3, 40, 55, 4, 111L, 222L), (currencies.SoftCurrencyBalance, currencies.HardCurrencyBalance, currencies.XpCurrencyBalance, currencies.StabilizerCurrencyBalance, currencies.TicketCurrencyBalance, currencies.LastStabilizerTick, currencies.LastTicketTick));
    }

    /// <summary>
    /// The input is in upper case to show that its spelling does not carry over.
    /// </summary>
    [Fact]
    public void A_server_object_id_is_the_guid_in_36_lower_case_characters()
    {
        var guid = Guid.Parse("0A1B2C3D-4E5F-6071-8293-A4B5C6D7E8F9");
        Assert.Equal("0a1b2c3d-4e5f-6071-8293-a4b5c6d7e8f9", guid.ToUuid().Value);
    }

    /// <summary>
    /// An expiry of 0 means no warm-up and stays 0, while one already passed gives 1. With Now at
    /// .7 of a second, 1_700_000_091 is 90.3 seconds away and gives 90.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(1_699_999_999L, 1)]
    [InlineData(1_700_000_000L, 1)]
    [InlineData(1_700_000_091L, 90)]
    public void A_merge_board_expiry_comes_back_as_seconds_left_and_one_once_it_passed(long expiry, int seconds)
    {
        var cache = DataAsset.Create<MetagameMergeGameCache>();
        cache.UtcNow = () => Now;
        Assert.Equal(seconds, cache.CalculateWarmupTime(expiry));
    }

    /// <summary>
    /// The maximum is in place before the Balance setter runs, so the setter works with the
    /// intended limit.
    /// </summary>
    private static Currency Currency(int max, int balance)
    {
        var c = DataAsset.Create<Currency>();
        c.m_MaxBalance = max;
        c.Balance = balance;
        return c;
    }
}
