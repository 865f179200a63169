using Engine;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.Tests.Metagame.Economy;
using Game.Tests.Metagame.Quests;
using Game.World.Loot;
using Protos;

namespace Game.Tests.Metagame.WorldState;

/// <summary>
/// The end of a raid against the stand-in server: the map record, the raid result's fifteen fields from the caches,
/// the order of the three requests, and what the server stores and the next login shows.
/// </summary>
public sealed class EndOfRaidServerTests : IDisposable
{
    /// <summary>
    /// The two ticks differ by 100, so a request that swapped the fields would not match.
    /// </summary>
    private const long StabilizerTick = 1_700_000_000;
    private const long TicketTick = 1_700_000_100;

    /// <summary>
    /// Records the server holds before the login, keyed by message name. The map has one unlocked
    /// zone and no level at all, so even level_manor counts as newly opened in the first raid
    /// result. The quest lists are dated a day ahead of the real clock.
    /// </summary>
    private static readonly Dictionary<string, string> Seed = new()
    {
        ["Player"] = $$"""
            { "softCurrencyBalance": 250, "hardCurrencyBalance": 10, "stabilizerCurrencyBalance": 40, "xpCurrencyBalance": 120, "ticketCurrencyBalance": 3,
              "lastStabilizerTick": "{{StabilizerTick}}", "lastTicketTick": "{{TicketTick}}", "raidCount": 4, "unlockedCharacters": ["scout"], "currentCharacter": "scout" }
            """,
        ["PlayerResourcesResponse"] = """{ "Resources": [ { "ResourceId": "battery", "Balance": 2 } ] }""",
        ["PlayerDiscoveredMaterialsResponse"] = """{ "MaterialIDs": [ "tesla_part_1" ] }""",
        ["PlayerQuestsResponse"] = $$"""
            { "Quests": [ { "QuestId": "{{ShippedQuests.DailyMerge}}", "Progress": 3, "State": "Available" } ],
              "QuestLists": {{ShippedQuests.ListRecords(DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds())}} }
            """,
        ["PlayerMapLocationsResponse"] = """{ "PlayerMapLocations": [ { "MapLocationId": "zone_manor_grounds", "LocationType": "ZONE", "IsUnlocked": true, "IsRevealed": true } ] }""",
    };

    private readonly EconomyRig m_Rig = new(Seed);

    public void Dispose() => m_Rig.Dispose();

    private MetagameEndOfRaidRequestor EndOfRaid => m_Rig.Asset<MetagameEndOfRaidRequestor>("EndOfRaidRequestor");
    private MetagameMapRequestor MapRequestor => m_Rig.Asset<MetagameMapRequestor>("MapRequestor");
    private MetagameMapCache Map => m_Rig.Asset<MetagameMapCache>("MapCache");
    private MetagamePersistenceCache Persistence => m_Rig.Asset<MetagamePersistenceCache>("PersistenceCache");

    private static Resource Battery => AssetDatabase.Load<Resource>("Data/Metagame/Resources/Battery.json");

    /// <summary>
    /// Made in memory with only an id, which is the part the raid result reports.
    /// </summary>
    private static BlueprintData Blueprint(string id)
    {
        var b = DataAsset.Create<BlueprintData>();
        b.m_ID = id;
        return b;
    }

    /// <summary>Destroys the level's moss as an escaped raid commits it.</summary>
    private void DestroyMoss(string level, int count)
    {
        // Uses the shipped level data, so the unlock results depend on the moss counts and
        // thresholds in those files. If a level had fewer moss objects than count, Take would
        // quietly give fewer.
        var data = AssetDatabase.Load<LevelsData>($"Data/Map/Levels/{level}.json");
        foreach (var moss in data.MossObjects.Take(count))
            Persistence.AddItem(new PersistenceItem { ItemId = moss.ID, Value = (int)Game.Player.Interactables.MOSSInteractableModel.MossPersistentTypes.Destroyed });
    }

    [Fact]
    public void The_raid_result_carries_its_fifteen_fields_from_the_caches_and_is_sent_after_the_two_saves()
    {
        // One moss is enough to pass Manor, and that opens Gatehouse after it.
        DestroyMoss("Manor", 1);
        // only this quest changed since the login's decisions went out
        m_Rig.Quests.ClearDirtyQuests();
        m_Rig.Quests.MarkQuestAsDirty(m_Rig.Quests.GetQuest(ShippedQuests.DailyMerge)!);
        var persistence = m_Rig.Asset<MetagamePersistenceRequestor>("PersistenceRequestor");
        // ToList takes a copy, because the save below adds the launcher's new material to the live
        // collection and the expected request needs the state before that.
        var discovered = m_Rig.Boards.DiscoveredMaterials.ToList();
        Assert.DoesNotContain("air_part_1", discovered);
        // One material is new and the other is already discovered in the seed; both must be sent
        // as launcher items.
        var launcher = new List<MergeGridCacheItem> { new() { MaterialID = "air_part_1" }, new() { MaterialID = "tesla_part_1" } };
        // Two separate stacks of one resource, to show that they are not merged into one row.
        var loot = new List<Loot> { new() { Resource = Battery, Quantity = 3 }, new() { Resource = Battery, Quantity = 1 } };

        // Run to its end before the raid result starts. This call sends the first two routes
        // checked below, zone loot and then persistence, and the raid result follows as the third.
        m_Rig.Run(persistence.SavePersistenceCacheAsync());
        m_Rig.Run(EndOfRaid.SaveRaidResultAsync(launcher, new[] { Blueprint("decoy") }, loot));

        Assert.Equal(new[] { Endpoints.ZoneLootDataUpdate, Endpoints.PersistenceCacheUpdate, Endpoints.EndOfRaidSave }, m_Rig.Routes());
        // The fifteenth field, UnlockedZoneMapLocationIds, is left out because no new zone opens
        // here. Resources give one row per loot stack with the running balance: the seeded 2 plus
        // 3 is 5, then plus 1 is 6.
        var expected = new PlayerEndOfRaidRequest
        {
            SoftCurrencyBalance = 250,
            HardCurrencyBalance = 10,
            StabilizerCurrencyBalance = 40,
            XPCurrencyBalance = 120,
            LastStabilizerTick = StabilizerTick,
            UpdatedBlueprints = { new BlueprintsChange { BlueprintID = "decoy", State = 1 } },
            UpdatedQuests = { new PlayerQuest { QuestId = ShippedQuests.DailyMerge, Progress = 3, State = "Available" } },
            UpdatedResources = { new PlayerResource { ResourceId = "battery", Balance = 5 }, new PlayerResource { ResourceId = "battery", Balance = 6 } },
            LauncherItemIDs = { "air_part_1", "tesla_part_1" },
            // as it was before the raid's launcher items
            DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest { MaterialIDs = { discovered } },
            UnlockedLevelMapLocationIds = { "level_manor", "level_gatehouse" },
            RaidCount = 4,
            LastTicketTick = TicketTick,
            TicketCurrencyBalance = 3,
        };
        m_Rig.AssertSentOnce(Endpoints.EndOfRaidSave, expected);

        // the caches took it all; the quest went with this request and goes with no later one
        Assert.Empty(m_Rig.Quests.DirtyQuests);
        Assert.Equal(new[] { "air_part_1", "tesla_part_1" }, m_Rig.Boards.LauncherGridItems.Select(i => i.MaterialID));
        Assert.Contains("air_part_1", m_Rig.Boards.DiscoveredMaterials);
        Assert.True(Map.IsLevelUnlocked("level_gatehouse"));
        // The raid result sets the unlocked flag only; revealing a level is a request of its own.
        Assert.False(Map.IsLevelRevealed("level_gatehouse"));

        // The new login fills the caches from the server's records, so the checks below show what
        // was stored and not what the client still remembered. Of the two battery rows the last,
        // 6, is what remains.
        m_Rig.LogInAgain();
        Assert.True(Map.IsZoneUnlocked("zone_manor_grounds") && Map.IsLevelUnlocked("level_manor") && Map.IsLevelUnlocked("level_gatehouse"));
        Assert.False(Map.IsZoneUnlocked("zone_marshes"));
        Assert.Equal(6, m_Rig.Resources.GetQuantityForResource(Battery));
        Assert.Equal(BlueprintState.Craftable, m_Rig.Asset<MetagameBlueprintsCache>("BlueprintsCache").Blueprints.Single(b => b.ID == "decoy").State);
        Assert.Equal(new[] { "air_part_1", "tesla_part_1" }, m_Rig.Boards.LauncherGridItems.Select(i => i.MaterialID));
    }

    [Fact]
    public void A_raid_with_nothing_earned_still_reports_the_locations_its_rules_open_for_the_first_time_only()
    {
        // With Manor and Gatehouse both passed, the first zone is done and zone_marshes opens.
        // That adds its level_boathouse to the two levels of the first zone.
        DestroyMoss("Manor", 1);
        DestroyMoss("Gatehouse", 1);
        m_Rig.Run(EndOfRaid.SaveRaidResultAsync(Array.Empty<MergeGridCacheItem>(), Array.Empty<BlueprintData>(), Array.Empty<Loot>()));
        var first = PlayerEndOfRaidRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.EndOfRaidSave)));
        Assert.Equal(new[] { "zone_marshes" }, first.UnlockedZoneMapLocationIds);
        Assert.Equal(new[] { "level_manor", "level_gatehouse", "level_boathouse" }, first.UnlockedLevelMapLocationIds);
        // Balances and the raid count are sent from the caches even when the raid earned nothing.
        Assert.Equal((250, 4u), (first.SoftCurrencyBalance, first.RaidCount));
        Assert.Equal(m_Rig.Boards.DiscoveredMaterials, first.DiscoveredMaterial.MaterialIDs);

        // Drops the first result, so that Assert.Single below finds only the second.
        m_Rig.Clear();
        m_Rig.Run(EndOfRaid.SaveRaidResultAsync(Array.Empty<MergeGridCacheItem>(), Array.Empty<BlueprintData>(), Array.Empty<Loot>()));
        var second = PlayerEndOfRaidRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.EndOfRaidSave)));
        // The moss is still destroyed and the same rules still hold, but the map cache already has
        // these locations unlocked, so nothing is new.
        Assert.Empty(second.UnlockedZoneMapLocationIds);
        Assert.Empty(second.UnlockedLevelMapLocationIds);
        var marsh = m_Rig.Stored<PlayerMapLocationsResponse>().PlayerMapLocations.Single(l => l.MapLocationId == "zone_marshes");
        Assert.Equal((MapLocationType.Zone, true), (marsh.LocationType, marsh.IsUnlocked));
    }

    [Fact]
    public void Map_flags_are_set_before_the_request_and_the_server_stores_them_on_the_locations_own_type()
    {
        var heard = 0;
        Map.CacheChanged += _ => heard++;
        // The operation is started but not yet driven, which lets the next line see the flag
        // before the server has answered.
        var reveal = MapRequestor.RevealLevelAsync("level_boathouse");
        Assert.Equal(MapFlags.Revealed, Map.LevelFlags["level_boathouse"]);
        m_Rig.Run(reveal);
        m_Rig.AssertSentOnce(Endpoints.MapLocationReveal, new PlayerMapLocationUpdateRequest { MapLocationID = "level_boathouse" });
        var stored = m_Rig.Stored<PlayerMapLocationsResponse>().PlayerMapLocations.Where(l => l.MapLocationId == "level_boathouse").ToList();
        // The request carries only the id, so the server must find the type itself. One row, typed
        // as a level, shows that it did not also store a zone of that name.
        Assert.Equal((MapLocationType.Level, true, false), (Assert.Single(stored).LocationType, stored[0].IsRevealed, stored[0].IsUnlocked));
        // The notification is not read straight after the change; settling first lets it arrive.
        m_Rig.Settle();
        Assert.Equal(1, heard);

        // unlocking an unlocked zone asks the server again but tells the cache's listeners nothing
        m_Rig.Clear();
        m_Rig.Run(MapRequestor.UnlockZoneAsync("zone_manor_grounds"));
        m_Rig.Run(MapRequestor.ClaimZonePassedAsync("zone_manor_grounds"));
        Assert.Equal(new[] { Endpoints.MapLocationUnlock, Endpoints.MapLocationClaimPassedReward }, m_Rig.Routes());
        m_Rig.AssertSentOnce(Endpoints.MapLocationClaimPassedReward, new PlayerMapLocationClaimRewardRequest { MapLocationID = "zone_manor_grounds" });
        m_Rig.Settle();
        // The count went from 1 to 2 through the claim, as the unlock changed no flag.
        Assert.Equal(2, heard);
        Assert.True(m_Rig.Stored<PlayerMapLocationsResponse>().PlayerMapLocations.Single(l => l.MapLocationId == "zone_manor_grounds").IsPassRewardClaimed);
    }

    [Fact]
    public void A_location_that_is_not_on_the_servers_map_is_refused_by_name_and_a_restart_shows_it_not_stored()
    {
        // Clears what the login recorded, so the error found below belongs to this request.
        m_Rig.Rig.Events.Clear();
        m_Rig.Run(MapRequestor.UnlockLevelAsync("level_nowhere"));
        // The flag is set on the client before the server decides, and the refusal does not take
        // it back in the running session.
        Assert.True(Map.IsLevelUnlocked("level_nowhere"));
        // a refusal is never counted as saved: the connection ends with the refusal's code and cause
        m_Rig.Rig.WaitFor(ConnectionStatus.Disconnected);
        Assert.Contains("error:GenericError:" + Server.Routes.GameRoutes.NotOnMapCode, m_Rig.Rig.Events);
        Assert.Equal(ConnectionErrorCause.ChangeRefusedKey, m_Rig.Rig.ConnectionError.Cause?.Key);
        Assert.Contains("level_nowhere", m_Rig.Rig.ConnectionError.Cause?.Argument2);

        // Only a restart brings the client back to the server's map, where the refused level has
        // no row.
        m_Rig.Rig.Quit();
        m_Rig.LogIn();
        Assert.False(Map.IsLevelUnlocked("level_nowhere"));
        Assert.DoesNotContain(m_Rig.Stored<PlayerMapLocationsResponse>().PlayerMapLocations, l => l.MapLocationId == "level_nowhere");
    }

    [Fact]
    public void Without_a_connection_a_map_flag_is_still_set_and_the_operation_completes()
    {
        m_Rig.Rig.Manager!.Stop();
        var unlock = MapRequestor.UnlockLevelAsync("level_chapel");
        // Checked without running any frames: with the connection stopped the operation must
        // already be complete when it returns, or a caller waiting for it would hang.
        Assert.True(unlock.IsCompletedSuccessfully);
        Assert.True(Map.IsLevelUnlocked("level_chapel"));
    }
}
