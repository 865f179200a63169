using Game.Foundation.Persistence;
using Game.Metagame.Caches;
using Game.Metagame.Countdowns;
using Game.Metagame.Requestors;
using Game.Player.Interactables;
using Game.Tests.Metagame.Economy;
using Google.Protobuf;
using Protos;
using CacheChange = Protos.PersistenceCacheUpdateRequest.Types.CacheChange;
using TimerChange = Protos.CountdownTimersUpdateRequest.Types.CountdownTimerChange;

namespace Game.Tests.Metagame.WorldState;

/// <summary>
/// Raid persistence, countdowns and zone loot through their requestors against the stand-in server: the exact
/// requests, what the server stores, and what the next login brings back.
/// </summary>
public sealed class PersistenceServerTests : IDisposable
{
    /// <summary>
    /// One value is on the server before the login, with a zone and a lock state set, so that tests
    /// can see both fields survive a full save.
    /// </summary>
    private static readonly Dictionary<string, string> Seed = new()
    {
        ["PersistenceCacheResponse"] = """{ "CacheItems": [ { "ItemID": "old-door", "ZoneID": "zone-7", "Value": 1, "ItemType": 0, "LockState": 1 } ] }""",
    };

    private readonly EconomyRig m_Rig = new(Seed);

    public void Dispose() => m_Rig.Dispose();

    private MetagamePersistenceRequestor Requestor => m_Rig.Asset<MetagamePersistenceRequestor>("PersistenceRequestor");
    private MetagamePersistenceCache Cache => m_Rig.Asset<MetagamePersistenceCache>("PersistenceCache");
    private MetagameCountdownCache Countdowns => m_Rig.Asset<MetagameCountdownCache>("CountdownCache");
    private MetagameZoneLootCache ZoneLoot => m_Rig.Asset<MetagameZoneLootCache>("ZoneLootCache");

    [Fact]
    public void A_value_set_with_runs_or_none_sends_its_row_and_a_time_limited_one_only_its_countdown()
    {
        Requestor.SetNoExpiryItem("statue", 2);
        Requestor.SetRunExpiryItemWithBackupTimer("gate", 1, 3, TimeSpan.FromHours(8));
        Requestor.SetItemExpiryItem("chest", 1, TimeSpan.FromHours(1));
        // The expiries come from the running clock, so the expected bytes below take them from the
        // cache instead of computing them.
        var backup = Countdowns.CountdownDictionary["gate--BackupTimer"];
        var chest = Countdowns.CountdownDictionary["chest"];

        // In order: the statue's row, the gate's backup countdown, the gate's row, and the chest's
        // countdown. The gate's countdown goes out before its value.
        Assert.Equal(new[] { Endpoints.PersistenceCacheUpdate, Endpoints.CountdownTimersUpdate, Endpoints.PersistenceCacheUpdate, Endpoints.CountdownTimersUpdate }, m_Rig.Routes());
        var rows = m_Rig.Bodies(Endpoints.PersistenceCacheUpdate);
        // Comparing bytes also shows that nothing extra is sent, such as an empty zone.
        Assert.Equal(new PersistenceCacheUpdateRequest { CacheChanges = { new CacheChange { ItemID = "statue", Value = 2, ItemType = 0 } } }.ToByteArray(), rows[0]);
        Assert.Equal(new PersistenceCacheUpdateRequest { CacheChanges = { new CacheChange { ItemID = "gate", Value = 1, Expiry = 3, ItemType = 2 } } }.ToByteArray(), rows[1]);
        var timers = m_Rig.Bodies(Endpoints.CountdownTimersUpdate);
        Assert.Equal(new CountdownTimersUpdateRequest { CountdownTimerChanges = { new TimerChange { ItemID = "gate--BackupTimer", CountdownTypeID = 2, Expiry = backup.FutureTimeUnixTimestamp } } }.ToByteArray(), timers[0]);
        Assert.Equal(new CountdownTimersUpdateRequest { CountdownTimerChanges = { new TimerChange { ItemID = "chest", CountdownTypeID = 0, Expiry = chest.FutureTimeUnixTimestamp } } }.ToByteArray(), timers[1]);

        // the time-limited value reaches the server with the end-of-raid save; the countdowns are stored already
        Assert.DoesNotContain(m_Rig.Stored<PersistenceCacheResponse>().CacheItems, i => i.ItemID == "chest");
        Assert.Equal(new[] { "chest", "gate--BackupTimer" }, m_Rig.Stored<CountdownTimersResponse>().CountdownTimerItems.Select(t => t.ItemID).Order());
    }

    [Fact]
    public void Removing_a_value_the_cache_does_not_hold_still_removes_both_countdowns_and_the_value_on_the_server()
    {
        // The result is false because the cache held no such value, but the three deletions are
        // sent all the same, so a leftover on the server would go too.
        Assert.False(Requestor.RemovePersistentItem("ghost"));
        Assert.Equal(new[] { Endpoints.CountdownTimersUpdate, Endpoints.CountdownTimersUpdate, Endpoints.PersistenceCacheUpdate }, m_Rig.Routes());
        var timers = m_Rig.Bodies(Endpoints.CountdownTimersUpdate);
        // The backup timer's deletion goes first and the plain id's second, each in its own
        // request. A raid start puts both in one.
        Assert.Equal(new CountdownTimersUpdateRequest { CountdownTimerChanges = { new TimerChange { ItemID = "ghost--BackupTimer", Delete = true } } }.ToByteArray(), timers[0]);
        Assert.Equal(new CountdownTimersUpdateRequest { CountdownTimerChanges = { new TimerChange { ItemID = "ghost", Delete = true } } }.ToByteArray(), timers[1]);
        m_Rig.AssertSentOnce(Endpoints.PersistenceCacheUpdate, new PersistenceCacheUpdateRequest { CacheChanges = { new CacheChange { ItemID = "ghost", Delete = true } } });
    }

    [Fact]
    public void A_raid_start_ages_run_limited_values_and_removes_the_spent_ones_after_the_servers_answers()
    {
        // With a count of 0 this value is spent at the next raid start; the other drops from 2 to
        // 1 and stays.
        Requestor.SetRunExpiryItem("spent", 1, 0);
        Requestor.SetRunExpiryItem("lasting", 1, 2);
        m_Rig.Sync();
        m_Rig.Clear();

        Requestor.ProgressRunPersistence();
        // The call returns before the server has answered, and until then the value must still be
        // readable.
        Assert.NotNull(Cache.TryGetPersistenceItem("spent"));
        // the countdowns' removal goes once the server has answered the values' one, and the value leaves the cache after both
        Assert.True(m_Rig.Rig.StepUntil(() => Cache.TryGetPersistenceItem("spent") is null), "the spent value stayed");
        Assert.Equal(new[] { Endpoints.PersistenceCacheUpdate, Endpoints.CountdownTimersUpdate }, m_Rig.Routes());
        m_Rig.AssertSentOnce(Endpoints.PersistenceCacheUpdate, new PersistenceCacheUpdateRequest { CacheChanges = { new CacheChange { ItemID = "spent", Delete = true } } });
        // Both ids are deleted although the value was made without a backup timer, because the
        // removal does not look for one first.
        m_Rig.AssertSentOnce(Endpoints.CountdownTimersUpdate, new CountdownTimersUpdateRequest
        {
            CountdownTimerChanges = { new TimerChange { ItemID = "spent", Delete = true }, new TimerChange { ItemID = "spent--BackupTimer", Delete = true } },
        });

        // the lowered count of the lasting value goes only with the full save
        Assert.Equal(2, m_Rig.Stored<PersistenceCacheResponse>().CacheItems.Single(i => i.ItemID == "lasting").Expiry);
        m_Rig.Clear();
        // The full save sends every value held, including old-door, which did not change, and the
        // lasting value's new count of 1.
        m_Rig.Run(Requestor.SavePersistenceCacheAsync());
        Assert.Equal(new[] { Endpoints.ZoneLootDataUpdate, Endpoints.PersistenceCacheUpdate }, m_Rig.Routes());
        m_Rig.AssertSentOnce(Endpoints.PersistenceCacheUpdate, new PersistenceCacheUpdateRequest
        {
            CacheChanges =
            {
                new CacheChange { ItemID = "old-door", ZoneID = "zone-7", Value = 1, ItemType = 0, LockState = 1 },
                new CacheChange { ItemID = "lasting", Value = 1, Expiry = 1, ItemType = 2 },
            },
        });
        Assert.Equal(1, m_Rig.Stored<PersistenceCacheResponse>().CacheItems.Single(i => i.ItemID == "lasting").Expiry);
    }

    [Fact]
    public void The_full_save_of_an_empty_world_still_sends_both_messages_and_the_server_keeps_nothing()
    {
        // Sends no request, so the server still holds the door until the full save below.
        Requestor.RemoveItemFromCacheOnly("old-door");
        m_Rig.Run(Requestor.SavePersistenceCacheAsync());
        Assert.Equal(new[] { Endpoints.ZoneLootDataUpdate, Endpoints.PersistenceCacheUpdate }, m_Rig.Routes());
        // A message with no entries serialises to zero bytes. It has to be sent even so, since
        // that is what tells the server that nothing is left.
        Assert.All(m_Rig.Bodies(Endpoints.ZoneLootDataUpdate).Concat(m_Rig.Bodies(Endpoints.PersistenceCacheUpdate)), Assert.Empty);
        Assert.Empty(m_Rig.Stored<PersistenceCacheResponse>().CacheItems);
    }

    [Fact]
    public void The_next_login_brings_back_the_saved_values_countdowns_and_zone_loot()
    {
        Requestor.SetItemExpiryItem("chest", 1, TimeSpan.FromHours(1));
        // The callback edits the item directly, which lets the test set the lock state together
        // with the value.
        Requestor.SetGenericItem("door", item => { item.Value = 3; item.LockState = LockState.Unlocked; item.PersistenceType = PersistenceType.NoExpiry; });
        Requestor.SaveLoot("Hall_CurrentLootHallLootGems", "2-0-1");
        // A float of this size moves in steps of 128, so the literal is held as 1714564864. The
        // check below uses the same literal and needs exactly that float back.
        Requestor.SaveTimeString("RestockTimeHallLootGems", 1714564800.5f);
        // Read before the new login, which fills the cache again, so that the two expiries can be
        // compared.
        var expiry = Countdowns.CountdownDictionary["chest"].FutureTimeUnixTimestamp;
        m_Rig.Run(Requestor.SavePersistenceCacheAsync());

        m_Rig.LogInAgain();
        // The chest is here because of the full save; setting it had sent only its countdown.
        Assert.Equal(new[] { "chest", "door", "old-door" }, Cache.PersistenceItems.Select(i => i.ItemId).Order());
        var door = Cache.TryGetPersistenceItem("door")!;
        Assert.Equal((3, LockState.Unlocked), (door.Value, door.LockState));
        Assert.Equal(PersistenceType.TimeExpiry, Cache.TryGetPersistenceItem("chest")!.PersistenceType);
        var countdown = Assert.Single(Countdowns.CountDowns);
        // The expiry comes back unchanged, but the reset length is not stored and reads 0 after a
        // login.
        Assert.Equal(("chest", expiry, CountdownType.ItemReset, 0.0), (countdown.ItemId, countdown.FutureTimeUnixTimestamp, countdown.CountdownType, countdown.ResetTimeInSeconds));
        // The second argument is the fallback, which would come back if the entry had not been
        // stored. The same goes for the -1 below.
        Assert.Equal("2-0-1", Requestor.GetLoot("Hall_CurrentLootHallLootGems", ""));
        Assert.Equal(1714564800.5f, Requestor.GetTimeString("RestockTimeHallLootGems", -1f));
        Assert.Equal("zone-7", Cache.TryGetPersistenceItem("old-door")!.ZoneId);
    }

    [Fact]
    public void Confirming_a_countdown_twice_sends_one_add_and_a_countdown_without_a_zone_leaves_the_field_out()
    {
        var requestor = m_Rig.Asset<MetagameCountdownRequestor>("CountdownRequestor");
        requestor.ConfirmItem("chest", TimeSpan.FromHours(1));
        requestor.ConfirmItem("chest", TimeSpan.FromHours(1));
        // Assert.Single shows that the second confirmation queued nothing, and the check below
        // that it sent nothing either.
        var expiry = Assert.Single(m_Rig.Asset<MetagameCountdownCache>("CountdownCache").CountDowns).FutureTimeUnixTimestamp;
        // no zone field on the wire at all: the bytes are those of a row that never set one
        m_Rig.AssertSentOnce(Endpoints.CountdownTimersUpdate, new CountdownTimersUpdateRequest { CountdownTimerChanges = { new TimerChange { ItemID = "chest", Expiry = expiry } } });
    }
}
