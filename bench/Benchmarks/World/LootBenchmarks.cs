/*
 * Measures how long a raid scene takes to place its loot and to draw what the chests contain.
 * Setup builds the whole world once on a headless host: resources, decks, templates, treasure
 * groups and the ZoneLootManager that ties them to a cache. Clear runs untimed before each
 * DrawRaidLoot iteration and returns the scene to its unplaced state, which is why one iteration
 * holds a single invocation. DrawRaidLoot refills m_Chests, the list that DrawChestLoot reads.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Hazards;
using Game.World.Loot;

namespace Benchmarks.World;

/// <summary>
/// A raid scene's loot at scene ready: ten treasure groups place 50 chests and eight place 40 pickups (fresh random
/// loot, saved as codes), and every chest draws its loot from its two-deck table (goal: under 1 ms).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
[MemoryDiagnoser]
public class LootDrawBenchmarks
{
    private HeadlessHost m_Host = null!;
    private ZoneLootManager m_Manager = null!;
    /// <summary>
    /// The same instance the manager reaches through its ZoneLootInfo and requestor, kept here so
    /// that Clear can empty it.
    /// </summary>
    private MetagameZoneLootCache m_Cache = null!;
    /// <summary>
    /// Filled at the end of Setup and again by DrawRaidLoot; between Clear and the next draw it
    /// still holds the destroyed chests.
    /// </summary>
    private readonly List<InteractableLoot> m_Chests = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        m_Host = new HeadlessHost(1.0 / 60.0);
        var players = DataAsset.Create<PlayerHandleSet>();
        var events = DataAsset.Create<InteractableEvent>();
        // The templates hang under this inactive object. They have to stay out of the
        // FindAllOfType searches, since Clear destroys the loot those return.
        var holder = new SceneObject("Templates", null, active: false);

        var resources = Enumerable.Range(0, 6).Select(i =>
        {
            var m = DataAsset.Create<MaterialData>();
            (m.m_ID, m.m_MaterialValue) = ("m" + i, 1 + i);
            var r = DataAsset.Create<Resource>();
            (r.m_ID, r.m_ResourceStyle, r.m_MaterialData) = (m.m_ID, ResourceStyle.Material, m);
            return r;
        }).ToArray();
        // Takes three neighbouring resources, so from may be at most 3. MakeDeck(0) holds m0 to m2
        // with weights 1, 2 and 3; MakeDeck(3) holds m3 to m5 with weights 4, 5 and 6.
        Deck MakeDeck(int from)
        {
            var d = DataAsset.Create<Deck>();
            for (var i = from; i < from + 3; i++) d.Items.Add(new DeckItem { m_Resource = resources[i], m_Weight = 1 + i, m_Quantity = 2 });
            return d;
        }
        var cache = DataAsset.Create<MetagameMergeGameCache>();
        // m1 sits in the first deck, so the wishlist names a material the table can really drop.
        cache.Wishlist[0] = new MergeGridCacheItem { MaterialID = "m1" };
        var table = DataAsset.Create<LootDeckDropTable>();
        table.Items.Add(new LootDeckDropItem { m_Deck = MakeDeck(0), m_Probability = 0.7f });
        table.Items.Add(new LootDeckDropItem { m_Deck = MakeDeck(3), m_Probability = 0.3f });
        table.m_MetagameMergeGameCache = cache;

        var chestTemplate = new SceneObject("Chest");
        chestTemplate.Transform.SetParent(holder.Transform, false);
        var chest = chestTemplate.AddComponent<InteractableLoot>();
        (chest.m_PlayerHandleSet, chest.m_InteractableEventChannel) = (players, events);
        chest.m_LootContainer = new LootContainer { m_LootDeckTable = table };
        chestTemplate.AddComponent<BoxCollider>().IsTrigger = true;
        var pickupTemplate = new SceneObject("Pickup");
        pickupTemplate.Transform.SetParent(holder.Transform, false);
        var pickup = pickupTemplate.AddComponent<SimpleLootInteractable>();
        (pickup.m_PlayerHandleSet, pickup.m_InteractableEventChannel, pickup.m_MaterialData) = (players, events, resources[0].MaterialData);
        pickupTemplate.AddComponent<SphereCollider>().IsTrigger = true;

        var crates = DataAsset.Create<LootCategory>("Crates");
        var trinkets = DataAsset.Create<LootCategory>("Trinkets");
        var scene = new Scene("Level");
        EngineRuntime.AddLoadedScene(scene);
        // Each group gets six spots one unit apart, and groups stand 6 apart: group 0 covers x 0
        // to 5, group 1 x 6 to 11, so no spots coincide. The 50 chests and 40 pickups rest on five
        // per group (10 x 5 and 8 x 5).
        void Groups(int count, LootCategory category, InteractableLootBase loot)
        {
            for (var g = 0; g < count; g++)
            {
                var o = new SceneObject(category.Name + g, scene);
                o.Transform.Position = new System.Numerics.Vector3(g * 6, 0, category == crates ? 0 : 20);
                var group = o.AddComponent<RandomTreasureGroup>();
                (group.m_LootCategory, group.m_MinLootToSpawn, group.m_MaxLootToSpawn) = (category, 5, 6);
                group.m_PossibleLoot = [new TreasureData { Loot = loot, Chance = 1 }];
                for (var s = 0; s < 6; s++)
                {
                    var spot = new SceneObject("Spot", scene);
                    spot.Transform.SetParent(o.Transform, false);
                    spot.Transform.LocalPosition = new System.Numerics.Vector3(s, 0, 0);
                }
            }
        }
        Groups(10, crates, chest);
        Groups(8, trinkets, pickup);

        m_Cache = DataAsset.Create<MetagameZoneLootCache>();
        var requestor = DataAsset.Create<MetagamePersistenceRequestor>();
        requestor.m_ZoneLootCache = m_Cache;
        var info = DataAsset.Create<ZoneLootInfo>("Manor");
        info.m_MetagamePersistenceRequestor = requestor;
        info.m_RestockData = [new LootRestockData { LootCategory = crates, HoursBetweenRestock = 4 }, new LootRestockData { LootCategory = trinkets, HoursBetweenRestock = 1 }];
        // Created inactive so that m_ZoneLootInfo is assigned before SetActive(true) brings the
        // manager to life.
        var managerObject = new SceneObject("Zone Loot", scene, active: false);
        m_Manager = managerObject.AddComponent<ZoneLootManager>();
        m_Manager.m_ZoneLootInfo = info;
        managerObject.SetActive(true);
        m_Host.Step();
        // Gives DrawChestLoot its chests even when DrawRaidLoot has not run.
        m_Chests.AddRange(EngineObject.FindAllOfType<InteractableLoot>());
    }

    /// <summary>The last draw's loot goes and the restock is due again.</summary>
    [IterationSetup(Target = nameof(DrawRaidLoot))]
    public void Clear()
    {
        // The base type covers chests and pickups alike.
        foreach (var loot in EngineObject.FindAllOfType<InteractableLootBase>()) EngineObject.Destroy(loot.SceneObject);
        // Without this a group would enter the next placement with the total left by the previous
        // one.
        foreach (var group in EngineObject.FindAllOfType<RandomTreasureGroup>()) group.m_TotalChance = 0f;
        m_Cache.Clear();
        // One frame passes after the Destroy calls, outside the timed part.
        m_Host.Step();
    }

    /// <summary>Placing the 90 loot objects (copies of their templates) and drawing the 50 chests' loot.</summary>
    [Benchmark]
    public int DrawRaidLoot()
    {
        m_Manager.SetUp();
        m_Chests.Clear();
        // The search for the placed chests is inside the timed method, so its cost counts towards
        // the result.
        foreach (var loot in EngineObject.FindAllOfType<InteractableLoot>())
        {
            loot.Loot = loot.m_LootContainer.LootDeckTable!.GenerateLoot();
            m_Chests.Add(loot);
        }
        // Returning the count gives the runner a result to consume, so the work cannot be
        // optimised away.
        return m_Chests.Count;
    }

    /// <summary>The 50 chests' draws alone, on the loot placed by the last set-up.</summary>
    [Benchmark]
    public int DrawChestLoot()
    {
        var drawn = 0;
        // The drawn loot is only counted, not stored on the chest, so repeated runs leave the
        // chests' Loot as it was.
        foreach (var chest in m_Chests) drawn += chest.m_LootContainer.LootDeckTable!.GenerateLoot().Count;
        return drawn;
    }
}
