/*
 * Checks the zone-loot cache through the persistence requestor that reads and saves it. The cache
 * keeps two tables, loot lists (type 0) and restock times (type 1), filled from a login response
 * or by single saves. Both go out together in one update message, which must list its rows in a
 * fixed order and write numbers as culture-free text. The constructor wires the cache into the
 * requestor, and Dispose puts back the culture that one test changes.
 */
using System.Globalization;
using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Google.Protobuf;
using Protos;
using Row = Protos.ZoneLootDataUpdateRequest.Types.ZoneLootDataChange;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The zone-loot tables: the login fill, the fallbacks, and the one message that saves both tables.</summary>
public sealed class ZoneLootCacheTests : IDisposable
{
    private readonly MetagameRig m_Rig = new(withServer: false);
    private readonly MetagameZoneLootCache m_Cache = DataAsset.Create<MetagameZoneLootCache>();
    private readonly MetagamePersistenceRequestor m_Requestor = DataAsset.Create<MetagamePersistenceRequestor>();
    /// <summary>
    /// Taken before the test body runs, so it holds the culture to put back.
    /// </summary>
    private readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;

    public ZoneLootCacheTests()
    {
        m_Requestor.m_ZoneLootCache = m_Cache;
        m_Requestor.m_PersistenceCache = DataAsset.Create<MetagamePersistenceCache>();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_Culture;
        m_Rig.Dispose();
    }

    /// <summary>
    /// Zone 7 is used on purpose as a value unlike the 0 that saves write; lookups go by key alone.
    /// </summary>
    private static ZoneLootDataResponse.Types.ZoneLootDataItem Item(int type, string key, string value) =>
        new() { ZoneID = "7", LootDataType = type, LootDataKey = key, LootDataValue = value };

    [Fact]
    public void The_fill_reads_restock_times_in_the_invariant_format_whatever_the_device_uses()
    {
        // French writes a decimal comma, so reading "1.5" by the current culture would not give
        // 1.5.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        m_Cache.PopulateFromData(new ZoneLootDataResponse
        {
            ZoneLootDataItems = { Item(1, "RestockTimeHallLootGems", "1.5"), Item(0, "Hall_CurrentLootHallLootGems", "1-0-2"), Item(9, "other", "x") },
        });
        Assert.Equal(1.5f, m_Requestor.GetTimeString("RestockTimeHallLootGems", -7f));
        Assert.Equal("1-0-2", m_Requestor.GetLoot("Hall_CurrentLootHallLootGems", ""));
        // The row of type 9 belongs to neither table and is dropped, leaving one entry in each.
        Assert.Equal((1, 1), (m_Cache.LootPersistenceInstances.Count, m_Cache.LootResetTimes.Count));
    }

    [Fact]
    public void A_missing_entry_answers_the_callers_fallback()
    {
        Assert.Equal(-7f, m_Requestor.GetTimeString("nothing", -7f));
        Assert.Equal("empty", m_Requestor.GetLoot("nothing", "empty"));
        Assert.False(m_Cache.TryGetTime("nothing", out var time));
        // The cache itself reports -1 for a missing time, while the requestor hands back the
        // caller's own fallback, -7 above.
        Assert.Equal(-1f, time);
    }

    [Fact]
    public void Saving_an_empty_queue_changes_and_tells_nothing()
    {
        var heard = 0;
        m_Cache.CacheChanged += _ => heard++;
        m_Requestor.SaveQueuedLoot(new Dictionary<string, string>());
        // Settling first gives a delayed notification the chance to be counted.
        m_Rig.Settle(2);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void The_save_carries_every_loot_list_then_every_restock_time_under_zone_zero()
    {
        // Passed as a double, because a float moves in steps of 128 at this size and would turn
        // 1714564837 into 1714564864. Times and lists are saved in turn, to show that the message
        // groups them by table and keeps the saving order within each.
        m_Requestor.SaveTimeString("RestockTimeA", 1714564837d);
        m_Requestor.SaveLoot("Hall_CurrentLootA", "1-2");
        m_Requestor.SaveTimeString("RestockTimeB", 0.25f);
        m_Requestor.SaveLoot("Cellar_CurrentLootA", "");

        var expected = new ZoneLootDataUpdateRequest
        {
            ZoneLootDataChanges =
            {
                new Row { ZoneID = "0", LootDataType = 0, LootDataKey = "Hall_CurrentLootA", LootDataValue = "1-2" },
                new Row { ZoneID = "0", LootDataType = 0, LootDataKey = "Cellar_CurrentLootA", LootDataValue = "" },
                new Row { ZoneID = "0", LootDataType = 1, LootDataKey = "RestockTimeA", LootDataValue = "1714564837" },
                new Row { ZoneID = "0", LootDataType = 1, LootDataKey = "RestockTimeB", LootDataValue = "0.25" },
            },
        };
        // Comparing bytes checks row order as well as content. The empty loot list is still sent
        // as a row.
        Assert.Equal(expected.ToByteArray(), m_Requestor.ZoneLootUpdateUpdateAllRequest().ToByteArray());
        // A requestor with no cache assigned gives an empty message and does not throw.
        Assert.Empty(new MetagamePersistenceRequestor().ZoneLootUpdateUpdateAllRequest().ZoneLootDataChanges);
    }

    [Theory]
    [InlineData(1714564800f)]
    [InlineData(123456.79f)]
    [InlineData(0.1f)]
    [InlineData(3.0e-7f)]
    [InlineData(-12.75f)]
    public void A_restock_time_reads_back_as_the_same_number_from_its_text(float seconds)
    {
        var text = MetagamePersistenceRequestor.DecimalText(seconds);
        // The default text of 3.0e-7 would carry an exponent; DecimalText has to write the digits
        // out and still read back as exactly the same float.
        Assert.DoesNotContain("E", text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(seconds, float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
    }
}
