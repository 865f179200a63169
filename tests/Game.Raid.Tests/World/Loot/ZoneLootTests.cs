/*
 * Tests how a zone's loot is placed, saved as text codes and either rebuilt or restocked on the
 * next visit. Visit stands for entering the level: it clears the previous groups and manager,
 * builds new groups in the given order and activates a new manager, which fills them through the
 * shared loot info. That info and its cache outlive the visits within a test, so saved codes and
 * restock times carry over. The tests move m_Now forward to make restocks due, and compare the
 * codes with the objects in the scene.
 */
using Engine;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Player;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>Treasure groups and zone loot: restocks by category on the device clock, rebuilds from the saved codes, saves on opening.</summary>
public sealed class ZoneLootTests
{
    private readonly GadgetWorld m_World = new();
    private readonly MetagameZoneLootCache m_Cache = DataAsset.Create<MetagameZoneLootCache>();
    private readonly ZoneLootInfo m_Info = DataAsset.Create<ZoneLootInfo>("Manor");
    private readonly LootCategory m_Crates = DataAsset.Create<LootCategory>("Crates");
    private readonly LootCategory m_Trinkets = DataAsset.Create<LootCategory>("Trinkets");
    /// <summary>
    /// The current time as the loot info sees it. Tests change it to let hours pass.
    /// </summary>
    private DateTime m_Now = new(2024, 5, 1, 12, 0, 0);
    private readonly SceneObject m_ChestTemplate;
    private readonly SceneObject m_PickupTemplate;

    public ZoneLootTests()
    {
        // A fixed seed makes the random placement repeatable from run to run.
        Rand.InitState(9);
        var requestor = DataAsset.Create<MetagamePersistenceRequestor>();
        requestor.m_ZoneLootCache = m_Cache;
        m_Info.m_MetagamePersistenceRequestor = requestor;
        // The lambda reads the field at each call, so later changes to m_Now are seen without
        // assigning the clock again.
        m_Info.m_LocalClock = () => m_Now;
        // The position in this array is the category number used in calls such as GetLootList: 0
        // is crates, restocked after 4 hours, and 1 is trinkets, after 1 hour.
        m_Info.m_RestockData = [new LootRestockData { LootCategory = m_Crates, HoursBetweenRestock = 4 }, new LootRestockData { LootCategory = m_Trinkets, HoursBetweenRestock = 1 }];
        m_ChestTemplate = GadgetWorld.Template("Chest");
        var chest = m_ChestTemplate.AddComponent<InteractableLoot>();
        (chest.m_PlayerHandleSet, chest.m_InteractableEventChannel) = (m_World.World.Players, m_World.World.Interactables);
        m_PickupTemplate = LootKit.PickupTemplate(LootKit.Material("gear"), m_World.World.Players, m_World.World.Interactables);
    }

    /// <summary>
    /// Builds the cache key from the scene name, the info's name and the category, for example
    /// Level_CurrentLootManorCrates.
    /// </summary>
    private string Key(string category) => "Level_CurrentLootManor" + category;

    /// <summary>A visit: a fresh level scene with the groups, in the same order each time, and its manager.</summary>
    private (ZoneLootManager manager, RandomTreasureGroup[] groups) Visit(params (LootCategory category, int spots, int min, int max)[] groups)
    {
        // Old groups and managers have to go before new ones are built, or searches by type would
        // find both. The step that follows lets the destruction take effect.
        foreach (var old in EngineObject.FindAllOfType<RandomTreasureGroup>()) EngineObject.Destroy(old.SceneObject);
        foreach (var old in EngineObject.FindAllOfType<ZoneLootManager>()) EngineObject.Destroy(old.SceneObject);
        m_World.Step();
        var scene = SceneManager.GetSceneByName("Level");
        if (scene is null)
        {
            scene = new Scene("Level");
            EngineRuntime.AddLoadedScene(scene);
        }
        var made = new List<RandomTreasureGroup>();
        foreach (var (category, spots, min, max) in groups)
        {
            var o = new SceneObject(category.Name + " Group", scene, active: false);
            var group = o.AddComponent<RandomTreasureGroup>();
            (group.m_LootCategory, group.m_MinLootToSpawn, group.m_MaxLootToSpawn) = (category, min, max);
            // The position in this list is the type number in a loot code. Crates have one type,
            // 0. Trinkets list the chest as type 0 with no chance and the pickup as type 1, so a
            // fresh trinket draw gives type 1.
            group.m_PossibleLoot = category == m_Crates
                ? [new TreasureData { Loot = m_ChestTemplate.GetComponent<InteractableLoot>(), Chance = 1 }]
                : [new TreasureData { Loot = m_ChestTemplate.GetComponent<InteractableLoot>(), Chance = 0 }, new TreasureData { Loot = m_PickupTemplate.GetComponent<SimpleLootInteractable>(), Chance = 1 }];
            // Each child is a place where loot can stand, and its index is the first number of a
            // loot code.
            for (var i = 0; i < spots; i++) new SceneObject("Spot " + i, scene).Transform.SetParent(o.Transform, false);
            o.SetActive(true);
            made.Add(group);
        }
        var managerObject = new SceneObject("Zone Loot", scene, active: false);
        var manager = managerObject.AddComponent<ZoneLootManager>();
        manager.m_ZoneLootInfo = m_Info;
        // Activated after the groups, so that they are all in the scene when the manager looks for
        // them.
        managerObject.SetActive(true);
        m_World.Step();
        return (manager, made.ToArray());
    }

    /// <summary>
    /// Counts the codes in a saved list. A dash separates groups and a comma separates pieces, so
    /// "0:0:c-1:0:c" gives 2. Empty text and empty groups give 0, which Split alone would count as
    /// 1.
    /// </summary>
    private static int Count(string codes) => codes.Length == 0 ? 0 : codes.Split('-').Sum(g => g.Length == 0 ? 0 : g.Split(',').Length);

    [Fact]
    public void A_first_visit_restocks_every_group_and_saves_the_codes_and_the_time()
    {
        // The upper bound is exclusive: 2 to 3 gives two pieces and 3 to 4 gives three. The two
        // crate groups and the trinket group therefore hold 2 + 2 + 3 = 7 pieces.
        var (_, groups) = Visit((m_Crates, 3, 2, 3), (m_Crates, 3, 2, 3), (m_Trinkets, 4, 3, 4));
        Assert.All(groups, g => Assert.True(g.IsSetUp));
        var crates = m_Info.GetLootList(0, "Level");
        // A code reads place, type and state, with c for closed, and the dash marks where the
        // second group starts.
        Assert.Matches(@"^\d:0:c,\d:0:c-\d:0:c,\d:0:c$", crates);
        Assert.Equal(crates, m_Cache.LootPersistenceInstances[Key("Crates")]);
        Assert.Matches(@"^\d:1:c,\d:1:c,\d:1:c$", m_Info.GetLootList(1, "Level"));
        Assert.InRange(m_Info.GetTimeLeftForRespawn(m_Crates), 4f * 3600f - 128f, 4f * 3600f + 128f);
        Assert.Equal(7, EngineObject.FindAllOfType<InteractableLootBase>().Length);
        Assert.Equal((4, 3), (m_Info.GetLootCount(0, "Level"), m_Info.GetLootCount(1, "Level")));
    }

    [Fact]
    public void A_visit_within_the_restock_time_rebuilds_the_saved_loot_as_it_was_left()
    {
        Visit((m_Crates, 4, 2, 3), (m_Trinkets, 4, 2, 3));
        var groups = EngineObject.FindAllOfType<RandomTreasureGroup>();
        var chests = groups[0].GetComponentsInChildren<InteractableLoot>();
        // The first chest stays in the scene after it is opened and is saved as o. The second
        // despawns when opened, so its code disappears from the list.
        chests[0].m_DespawnLootObjectOnComplete = false;
        chests[0].CompleteInteract();
        chests[1].CompleteInteract();
        var savedCrates = m_Info.GetLootList(0, "Level");
        Assert.Equal($"{chests[0].m_PlaceInLootGroup}:0:o", savedCrates);
        var savedTrinkets = m_Info.GetLootList(1, "Level");

        // Half an hour is shorter than both restock times, so both categories must be rebuilt from
        // their codes.
        m_Now = m_Now.AddMinutes(30);
        var (_, again) = Visit((m_Crates, 4, 2, 3), (m_Trinkets, 4, 2, 3));
        Assert.Equal(savedCrates, m_Info.GetLootList(0, "Level"));
        Assert.Equal(savedTrinkets, m_Info.GetLootList(1, "Level"));
        var rebuilt = Assert.Single(again[0].GetComponentsInChildren<InteractableLoot>());
        Assert.True(rebuilt.IsLooted);
        // A group rebuilt from saved codes does not report itself as set up, unlike one that has
        // just been restocked.
        Assert.False(again[0].IsSetUp);
        // The opened chest is still in the list but does not count as loot left to take.
        Assert.Equal(0, m_Info.GetLootCount(0, "Level"));
    }

    [Fact]
    public void Each_category_restocks_on_its_own_clock()
    {
        Visit((m_Crates, 3, 1, 2), (m_Trinkets, 3, 1, 2));
        foreach (var loot in EngineObject.FindAllOfType<InteractableLootBase>()) loot.CompleteInteract();
        Assert.Equal(("", ""), (m_Info.GetLootList(0, "Level"), m_Info.GetLootList(1, "Level")));

        // Two hours is past the trinkets' 1 hour but not the crates' 4, so the crates stay empty
        // with 7200 seconds to go.
        m_Now = m_Now.AddHours(2);
        Visit((m_Crates, 3, 1, 2), (m_Trinkets, 3, 1, 2));
        Assert.Equal("", m_Info.GetLootList(0, "Level"));
        Assert.Matches(@"^\d:1:c$", m_Info.GetLootList(1, "Level"));
        // the times are 32-bit floats of seconds since 1970: they resolve 128 s steps
        Assert.InRange(m_Info.GetTimeLeftForRespawn(m_Trinkets), 3600f - 128f, 3600f + 128f);
        Assert.InRange(m_Info.GetTimeLeftForRespawn(m_Crates), 7200f - 128f, 7200f + 128f);
    }

    [Fact]
    public void Groups_beyond_the_saved_parts_restock_and_a_category_saved_elsewhere_leaves_the_first_group_empty()
    {
        // Marks the category as restocked just now, so the codes saved next are used rather than
        // replaced.
        m_Info.ResetTimeLeftForRespawn(0);
        m_Info.SaveLootList(0, "0:0:c-1:0:c", "Level");
        // Two saved parts meet three groups. The first two rebuild one piece each, and the third
        // has no part, so it draws its own two pieces.
        var (_, groups) = Visit((m_Crates, 3, 1, 2), (m_Crates, 3, 1, 2), (m_Crates, 3, 2, 3));
        Assert.Equal([1, 1, 2], groups.Select(g => g.GetComponentsInChildren<InteractableLoot>().Length));
        Assert.True(groups[2].IsSetUp);
        Assert.Equal(1, groups[1].GetComponentInChildren<InteractableLoot>()!.m_PlaceInLootGroup);
        Assert.StartsWith("0:0:c-1:0:c-", m_Info.GetLootList(0, "Level"));

        foreach (var g in groups) EngineObject.Destroy(g.SceneObject);
        // another scene of the zone restocked the category: this scene has nothing saved for it
        m_Info.SaveLootList(0, "", "Level");
        // The empty text still counts as the first group's part, so that group stays empty. The
        // second group has no part and restocks with one piece.
        var (_, other) = Visit((m_Crates, 3, 1, 2), (m_Crates, 3, 1, 2));
        Assert.Empty(other[0].GetComponentsInChildren<InteractableLoot>());
        Assert.True(other[1].IsSetUp);
        Assert.Equal(1, Count(m_Info.GetLootList(0, "Level")));
    }

    /// <summary>
    /// Only the first code is usable with 8 places and 2 types. The others have a place out of
    /// range, a place that is not a number, a missing state, an unknown type and a minus sign,
    /// which is also the group separator.
    /// </summary>
    [Theory]
    [InlineData("1:0:c,9:1:c,x:1:c,1:1,1:7:c,-1:1:c")]
    public void Codes_that_cannot_be_used_are_replaced_by_fresh_loot_drawn_over_every_loot_type(string saved)
    {
        m_Info.ResetTimeLeftForRespawn(1);
        m_Info.SaveLootList(1, saved, "Level");
        var (_, groups) = Visit((m_Trinkets, 8, 1, 2));
        var codes = m_Info.GetLootList(1, "Level").Split(',');
        // The saved list sets the number of pieces, not the group's own range of 1 to 2: one code
        // is kept and five are replaced.
        Assert.Equal(6, codes.Length);
        Assert.Equal("1:0:c", codes[0]);
        // the replacements are pickups: the chest type has no chance, and a rebuild draws over the real total
        Assert.All(codes.Skip(1), c => Assert.Matches(@"^\d:1:c$", c));
        Assert.Equal(5, groups[0].GetComponentsInChildren<SimpleLootInteractable>().Length);
    }

    [Fact]
    public void A_group_places_its_loot_once_and_tells_its_guards_once()
    {
        // The group asks for five pieces but has two places, so two are placed.
        var (_, groups) = Visit((m_Crates, 2, 5, 6));
        Assert.Equal(2, groups[0].GetComponentsInChildren<InteractableLoot>().Length);
        var told = 0;
        groups[0].OnSetupTreasureComplete += () => told++;
        // The handler is added after the visit has already placed the loot. It has still been told
        // once when this call returns, and the second call adds nothing.
        groups[0].SpawnRandomLoot(new System.Text.StringBuilder());
        Assert.Equal(1, told);
        groups[0].SpawnRandomLoot(new System.Text.StringBuilder());
        Assert.Equal(1, told);
    }

    [Fact]
    public void Closed_codes_are_counted_and_time_left_runs_from_the_saved_restock()
    {
        m_Info.SaveLootList(0, "0:1:c,3:0:o-2:2:c", "Level");
        // Two of the three codes end in c. The one ending in o is open and is left out, whichever
        // group it belongs to.
        Assert.Equal(2, m_Info.GetLootCount(0, "Level"));
        Assert.True(m_Info.HaveSavedData(0, "Level"));
        Assert.False(m_Info.HaveSavedData(1, "Level"));
        m_Info.m_RestockData[0].HoursBetweenRestock = 2;
        m_Info.ResetTimeLeftForRespawn(m_Crates);
        m_Now = m_Now.AddHours(1);
        Assert.InRange(m_Info.GetTimeLeftForRespawn(m_Crates), 3600f - 128f, 3600f + 128f);
        // A category without restock data gives -1. One with data but no saved restock time gives
        // a hugely negative number, which reads as long overdue.
        Assert.Equal(-1f, m_Info.GetTimeLeftForRespawn(DataAsset.Create<LootCategory>()));
        Assert.True(m_Info.GetTimeLeftForRespawn(m_Trinkets) < -1e9f);
    }

    [Theory]
    // seconds past the hour at which the category restocked: a 32-bit float would round them to 128 s steps
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(63)]
    [InlineData(100)]
    public void A_restock_comes_due_at_its_second_through_the_stored_text(int seconds)
    {
        m_Now = m_Now.AddSeconds(seconds);
        m_Info.ResetTimeLeftForRespawn(m_Trinkets);
        // the next login reads the time back from the text the save sends
        var text = MetagamePersistenceRequestor.DecimalText(m_Cache.LootResetTimes.Single().Value);
        m_Cache.PopulateFromData(new Protos.ZoneLootDataResponse
        {
            ZoneLootDataItems = { new Protos.ZoneLootDataResponse.Types.ZoneLootDataItem { ZoneID = "0", LootDataType = MetagameZoneLootCache.RestockTimeRow, LootDataKey = m_Cache.LootResetTimes.Single().Key, LootDataValue = text } },
        });
        // One second short of the hour leaves about 1 second. Two more seconds take it to about
        // -1, so the stored text must have kept the exact second.
        m_Now = m_Now.AddHours(1).AddSeconds(-1);
        Assert.InRange(m_Info.GetTimeLeftForRespawn(m_Trinkets), 0.5f, 1.5f);
        m_Now = m_Now.AddSeconds(2);
        Assert.InRange(m_Info.GetTimeLeftForRespawn(m_Trinkets), -1.5f, -0.5f);
    }

    [Fact]
    public void Without_zone_loot_info_nothing_is_placed()
    {
        // Created inactive so that the log handler is attached before activation can produce the
        // warning.
        var o = new SceneObject("Zone Loot", EngineRuntime.ActiveScene, active: false);
        o.AddComponent<ZoneLootManager>();
        var warnings = new List<string>();
        Log.MessageLogged += (type, text) => { if (type == LogType.Warning) warnings.Add(text); };
        o.SetActive(true);
        m_World.Step();
        Assert.Contains("Zone loot info is missing on Zone Loot", warnings);
    }
}
