/*
 * Builds small campaigns in memory and checks which levels and zones count as passed, complete or
 * open, then checks the map cache's flags separately. The campaign rules store no result: each
 * call counts the moss recorded as destroyed in m_Persistence, which Level hands to every level it
 * makes. Destroying moss or removing its record therefore changes the next answer at once. The
 * flags in m_Map are kept state instead, and Notifications counts how often a change to them is
 * announced. No server is used.
 */
using Engine;
using Game.Foundation.Persistence;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Player.Interactables;
using Protos;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The campaign's pass, completion and unlock rules over the persistence cache, and the map cache's flag record.</summary>
public sealed class MapTests : IDisposable
{
    private readonly MetagameRig m_Rig = new(withServer: false);
    private readonly MetagamePersistenceCache m_Persistence = DataAsset.Create<MetagamePersistenceCache>();
    private readonly MetagameMapCache m_Map = DataAsset.Create<MetagameMapCache>();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// A level needs toPass destroyed moss to be passed and forReward to be fully complete. Without
    /// a previous level it is the first of its chain and open from the start.
    /// </summary>
    private LevelsData Level(string name, int mosses, int toPass, int forReward, LevelsData? previous = null)
    {
        var level = DataAsset.Create<LevelsData>(name);
        // Hands the level the cache it counts destroyed moss in; all the levels of a test share
        // it.
        level.InitializeData(m_Persistence);
        (level.MossDestroyedToPass, level.MossDestroyedForReward, level.PreviousLevel) = (toPass, forReward, previous);
        for (var i = 0; i < mosses; i++)
        {
            var moss = DataAsset.Create<MossData>();
            // The level's name is part of the id, so moss of different levels does not share a
            // record in the common cache.
            moss.ID = $"{name}-moss-{i}";
            level.AddMossDataInEditor(moss);
        }
        return level;
    }

    private ZonesData Zone(string name, ZonesData? previous, params LevelsData[] levels)
    {
        var zone = DataAsset.Create<ZonesData>(name);
        zone.PreviousZone = previous;
        zone.Levels.AddRange(levels);
        return zone;
    }

    private void Destroy(LevelsData level, params int[] mosses)
    {
        // The numbers are positions in the level's moss list, so they must be below the mosses
        // count given to Level.
        foreach (var i in mosses) m_Persistence.AddItem(new PersistenceItem { ItemId = level.MossObjects[i].ID, Value = (int)MOSSInteractableModel.MossPersistentTypes.Destroyed });
    }

    /// <summary>
    /// The two thresholds are checked apart. With none needed, a level without moss is complete at
    /// once; with one needed, it can never be passed. In the last row one destroyed moss reaches
    /// the reward threshold of 1 but not the pass threshold of 3, and the level still counts as
    /// complete and passed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, new int[0], LevelsData.PassTypes.FullyComplete)]
    [InlineData(0, 1, 1, new int[0], LevelsData.PassTypes.Incomplete)]
    [InlineData(3, 1, 3, new[] { 0 }, LevelsData.PassTypes.Pass)]
    [InlineData(3, 1, 3, new[] { 0, 1, 2 }, LevelsData.PassTypes.FullyComplete)]
    [InlineData(3, 3, 1, new[] { 0 }, LevelsData.PassTypes.FullyComplete)]
    public void A_level_is_passed_or_complete_by_its_destroyed_moss(int mosses, int toPass, int forReward, int[] destroyed, LevelsData.PassTypes expected)
    {
        var level = Level("manor", mosses, toPass, forReward);
        Destroy(level, destroyed);
        Assert.Equal(expected != LevelsData.PassTypes.Incomplete, level.IsPassed());
        Assert.Equal(expected, level.PassType);
        Assert.Equal(expected == LevelsData.PassTypes.FullyComplete, level.IsFullyCompleted());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Moss_not_destroyed_or_without_a_record_is_not_counted(int value)
    {
        var level = Level("manor", 2, 1, 2);
        // The first moss has a record whose value is not the destroyed one, and the second has no
        // record. Neither counts, giving 0 of 2.
        m_Persistence.AddItem(new PersistenceItem { ItemId = level.MossObjects[0].ID, Value = value });
        Assert.Equal((0, 2), (level.CountMoss(), level.ReturnTotalMoss()));
    }

    [Fact]
    public void Levels_and_zones_open_one_after_the_other_and_the_first_ones_always()
    {
        // Manor is passed with one of its two moss and complete with both, so the steps below can
        // pass it without completing it.
        var manor = Level("manor", 2, 1, 2);
        var gatehouse = Level("gatehouse", 1, 1, 1, manor);
        var crypt = Level("crypt", 1, 1, 1);
        var tower = Level("tower", 1, 1, 1, crypt);
        var grounds = Zone("grounds", null, manor, gatehouse);
        var marsh = Zone("marsh", grounds, crypt, tower);
        var campaign = DataAsset.Create<CampaignsData>();
        campaign.Zones.AddRange(new[] { grounds, marsh });

        // Asks for both lists afresh each time. Despite its name, GetLevelsCompletedList gives the
        // open levels: manor is listed before any moss is destroyed.
        string[] Open() => campaign.GetLevelsCompletedList(campaign.GetUnlockedZonesList()).Select(l => l.Name).ToArray();
        Assert.Equal(new[] { "manor" }, Open());
        // Returns a zone, not a level.
        Assert.Same(grounds, campaign.FindLastUnlockedLevel());

        // One moss passes manor and opens gatehouse, but the marsh stays closed until gatehouse is
        // passed too.
        Destroy(manor, 0);
        Assert.Equal(new[] { "manor", "gatehouse" }, Open());
        Destroy(gatehouse, 0);
        // a zone opens once every level of the one before is merely passed
        Assert.Equal(new[] { "manor", "gatehouse", "crypt" }, Open());
        Assert.Same(marsh, campaign.FindLastUnlockedLevel());

        Destroy(crypt, 0);
        Destroy(tower, 0);
        // When every level of both zones is passed, the answer goes back to the first zone and
        // does not stay on the marsh.
        Assert.Same(grounds, campaign.FindLastUnlockedLevel());
        // The total counts all moss, destroyed or not: 2 in manor and 1 in each of the other three
        // levels, 5 together.
        Assert.Equal(2 + 1 + 1 + 1, campaign.Zones.Sum(z => z.ReturnTotalMoss()));
    }

    [Fact]
    public void The_levels_list_skips_a_zone_that_is_no_longer_open_when_it_is_read()
    {
        var manor = Level("manor", 1, 1, 1);
        var grounds = Zone("grounds", null, manor);
        var marsh = Zone("marsh", grounds, Level("crypt", 0, 0, 0));
        var campaign = DataAsset.Create<CampaignsData>();
        campaign.Zones.AddRange(new[] { grounds, marsh });
        Destroy(manor, 0);
        // Taken while the marsh is open. Removing the moss record next closes it, so the list now
        // holds a zone that has to be checked again when it is read.
        var zones = campaign.GetUnlockedZonesList();
        m_Persistence.RemoveItem(manor.MossObjects[0].ID);
        Assert.Equal(new[] { "manor" }, campaign.GetLevelsCompletedList(zones).Select(l => l.Name));
        Assert.Empty(campaign.GetLevelsCompletedList(new List<ZonesData>()));
    }

    [Fact]
    public void A_cycle_in_the_designers_links_locks_the_level_instead_of_overflowing()
    {
        var a = Level("a", 0, 0, 0);
        var b = Level("b", 0, 0, 0, a);
        // The links now run from a to b and back to a. Both levels need no moss and so count as
        // passed, which leaves the cycle as the only reason to be locked.
        a.PreviousLevel = b;
        Assert.False(a.IsUnlocked());
    }

    [Fact]
    public void A_connection_is_never_thinner_than_its_minimum()
    {
        var connection = new RoomConnectionDefinition { Size = new System.Numerics.Vector2(0.01f, 1f) };
        // Only the side below the minimum is raised, from 0.01 to 0.05; the other keeps its 1.
        Assert.Equal(new System.Numerics.Vector2(0.05f, 1f), connection.Size);
    }

    /// <summary>
    /// Counts the notifications of one change. It settles before reading the count, as they need
    /// not arrive during the change, and unsubscribes so that one measurement does not run into the
    /// next.
    /// </summary>
    private int Notifications(Action change)
    {
        var heard = 0;
        void Count(MetagameMapCache _) => heard++;
        m_Map.CacheChanged += Count;
        change();
        m_Rig.Settle(2);
        m_Map.CacheChanged -= Count;
        return heard;
    }

    [Fact]
    public void Flags_are_added_and_removed_whole_and_only_a_real_change_notifies()
    {
        Assert.Equal(1, Notifications(() => m_Map.AddLevelFlag("manor", MapFlags.Revealed)));
        Assert.True(m_Map.IsLevelRevealed("manor"));
        Assert.False(m_Map.IsLevelUnlocked("manor"));

        // Made with nobody subscribed, and not reported later to the listener of the next line.
        // The flags added there are already held, so that count is 0.
        m_Map.AddZoneFlag("grounds", MapFlags.Unlocked | MapFlags.Revealed | MapFlags.Viewed);
        Assert.Equal(0, Notifications(() => m_Map.AddZoneFlag("grounds", MapFlags.Unlocked | MapFlags.Revealed)));

        m_Map.AddZoneFlag("marsh", MapFlags.Unlocked);
        // The marsh has Unlocked but not Revealed. A removal needs all the named flags to be
        // present, so this one does nothing, not even to Unlocked.
        Assert.Equal(0, Notifications(() => m_Map.RemoveZoneFlag("marsh", MapFlags.Unlocked | MapFlags.Revealed)));
        Assert.Equal(1, Notifications(() => m_Map.RemoveZoneFlag("marsh", MapFlags.Unlocked)));
        // Taking away the last flag removes the whole entry instead of leaving it with no flags.
        Assert.False(m_Map.ZoneFlags.ContainsKey("marsh"));

        // The return value tells whether the flag was new, and matches whether listeners hear of
        // it.
        Assert.Equal(1, Notifications(() => Assert.True(m_Map.UnlockZone("tower"))));
        Assert.Equal(0, Notifications(() => Assert.False(m_Map.UnlockZone("tower"))));
    }

    private static PlayerMapLocation Location(string id, MapLocationType type, bool unlocked = false, bool revealed = false, bool viewed = false) =>
        new() { MapLocationId = id, LocationType = type, IsUnlocked = unlocked, IsRevealed = revealed, IsViewed = viewed };

    [Fact]
    public void A_fill_takes_zones_and_levels_by_type_and_keeps_nothing_of_the_account_before()
    {
        // The two manor rows are combined into Unlocked and Viewed. Type 5 is neither a zone nor a
        // level, so its row is skipped. The marsh has no flag set but still gets an entry, holding
        // None.
        m_Map.PopulateFromData(new PlayerMapLocationsResponse
        {
            PlayerMapLocations =
            {
                Location("grounds", MapLocationType.Zone, unlocked: true, revealed: true),
                Location("manor", MapLocationType.Level, unlocked: true),
                Location("manor", MapLocationType.Level, viewed: true),
                Location("nowhere", (MapLocationType)5, unlocked: true),
                Location("marsh", MapLocationType.Zone),
            },
        });
        Assert.Equal(MapFlags.Unlocked | MapFlags.Revealed, m_Map.GetZoneFlags("grounds"));
        Assert.Equal(MapFlags.Unlocked | MapFlags.Viewed, m_Map.LevelFlags["manor"]);
        Assert.False(m_Map.ZoneFlags.ContainsKey("nowhere") || m_Map.LevelFlags.ContainsKey("nowhere"));
        Assert.Equal(MapFlags.None, m_Map.ZoneFlags["marsh"]);
        Assert.False(m_Map.IsZoneUnlocked("marsh"));

        // another account logs in in the same run: its map alone is held
        m_Map.PopulateFromData(new PlayerMapLocationsResponse { PlayerMapLocations = { Location("marsh", MapLocationType.Zone, unlocked: true) } });
        Assert.Equal(new[] { "marsh" }, m_Map.ZoneFlags.Keys);
        Assert.Empty(m_Map.LevelFlags);
    }
}
