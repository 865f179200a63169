/*
 * Pays a raid's haul through RaidSettlement and checks the payout, the currency stores, the
 * player's caches and the requests the server received. Each test fills the haul, builds a
 * settlement from the shipped assets, then either awaits PayAsync for the whole course or calls
 * single steps and reads settlement.Payout. The haul is reset before and after each test. Store
 * balances are compared with a value read at the start of the test, because the seed may give the
 * player some already.
 */
using Engine;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Economy;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.UI.Data;
using Game.World.Loot;
using Protos;

namespace Game.Tests.Metagame.Economy;

/// <summary>
/// A raid's haul paid by the settlement alone, with no menu: the shipped display data and stores, the caches of a device
/// logged in to the stand-in server on loopback, and the raid result carried by the outbox to the server's store.
/// </summary>
public sealed class RaidSettlementTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the device is started and logged in before the
    /// haul and the other assets are loaded.
    /// </summary>
    private readonly EconomyRig m_Rig = new();
    private readonly Haul m_Haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");

    // the shipped gadgets bring the raid's projectiles with them: one made-up gadget, found by the time dilation's fragment
    private readonly GadgetUIDataCollection m_Gadgets = DataAsset.Create<GadgetUIDataCollection>();
    private readonly GadgetUIData m_Gadget = DataAsset.Create<GadgetUIData>();

    public RaidSettlementTests()
    {
        m_Gadget.m_ID = "gadget_fixture";
        // The fragment is the link from loot to gadget: a haul holding it must list this gadget
        // among the discovered blueprints.
        m_Gadget.m_Fragment = Resource("FragmentTimeDilation");
        m_Gadgets.m_Gadgets.Add(m_Gadget);
        m_Haul.ResetAll();
        m_Haul.GrindMode = false;
    }

    /// <summary>
    /// Leaves the haul empty and out of grind mode for the next test, then shuts the rig down.
    /// </summary>
    public void Dispose()
    {
        m_Haul.ResetAll();
        m_Haul.GrindMode = false;
        m_Rig.Dispose();
    }

    private static T Asset<T>(string path) where T : class => AssetDatabase.Load<T>(path);

    private static MaterialData Material(string path) => Asset<MaterialData>("Data/Metagame/Materials/" + path + ".json");

    private static Currency Store(string name) => Asset<Currency>($"Data/Metagame/Currencies/{name}.json");

    private static Resource Resource(string name) => Asset<Resource>($"Data/Metagame/Resources/{name}.json");

    private static MaterialUIDataCollection Materials => Asset<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");

    private static CurrencyType SoftType => Asset<CurrencyType>("Data/Metagame/Currencies/SoftCurrencyType.json");

    /// <summary>
    /// Looked up on each access instead of being kept in a field, so a test that logs in again does
    /// not go on reading a reference taken earlier.
    /// </summary>
    private MetagameBlueprintsCache Blueprints => m_Rig.Asset<MetagameBlueprintsCache>("BlueprintsCache");

    /// <summary>The settlement as the raid scene wires it, from the shipped assets.</summary>
    private RaidSettlement Settlement(RaidPayout? payout = null, List<string>? told = null) => new()
    {
        Haul = m_Haul,
        Campaign = Asset<CampaignsData>("Data/Map/Campaign.json"),
        SoftCurrency = SoftType,
        PlayerLevel = Asset<CurrencyType>("Data/Metagame/Currencies/ExperienceType.json"),
        Materials = Materials,
        Gadgets = m_Gadgets,
        ResourceData = Asset<ResourceUIDataCollection>("UI/Merge/Data/ResourceUIDataCollection.json"),
        Characters = Asset<CharacterUIDataCollection>("UI/Data/CharacterUIDataCollection.json"),
        Blueprints = Asset<BlueprintUIDataCollection>("UI/Data/BlueprintCollection.json"),
        CurrencyStores = Asset<CurrencyUIData>("UI/Merge/Data/CurrencyUIData.json"),
        EndOfRaid = m_Rig.Asset<MetagameEndOfRaidRequestor>("EndOfRaidRequestor"),
        MergeGame = m_Rig.Merge,
        Persistence = m_Rig.Asset<MetagamePersistenceRequestor>("PersistenceRequestor"),
        BlueprintsCache = Blueprints,
        MergeGameCache = m_Rig.Boards,
        ResourcesCache = m_Rig.Resources,
        MaterialGained = m => told?.Add("gained " + m.ID),
        Earned = (id, amount) => told?.Add($"earned {id} {amount}"),
        Payout = payout ?? new RaidPayout(),
    };

    /// <summary>Makes the player hold exactly that much of the resource (the seed gives a new player some).</summary>
    private void SetHeld(Resource resource, int quantity)
    {
        // Only the difference is moved: with 5 held and 3 wanted, 2 are removed; with 0 held, 3
        // are added; an equal amount changes nothing.
        var held = m_Rig.Resources.GetQuantityForResource(resource);
        if (held > quantity) Assert.True(m_Rig.Resources.TryRemoveQuantityFromResource(resource, held - quantity));
        if (held < quantity) m_Rig.Resources.AddQuantityToResource(resource, quantity - held);
    }

    /// <summary>
    /// Finds the monster through its DNA resource, the same link that lets DNA in the haul announce
    /// a monster. The assert makes a missing link fail here and not later as a null.
    /// </summary>
    private MonsterMaterialUIData TeslaMonster()
    {
        Assert.True(Materials.TryFindMonsterForResource(Resource("DnaTesla"), out var monster));
        return monster!;
    }

    [Fact]
    public void An_escaped_raid_paid_headless_fills_the_caches_and_the_stores_and_reaches_the_servers_store()
    {
        var soft = Store("SoftCurrency");
        // Starting values: the checks below look at the growth of the store and at the launcher
        // items after the first launcher0.
        var (soft0, launcher0) = (soft.Balance, m_Rig.Boards.LauncherGridItems.Count);
        var monster = TeslaMonster();
        // A level of 0 means the monster is not made yet, the condition under which its candy is
        // turned into soft currency below.
        Assert.Equal(0, Blueprints.GetLevelForBlueprint(monster.MonsterUIData!.ID));
        // Any DNA already held would count as having met the monster, and it would then not be
        // announced.
        SetHeld(Resource("DnaTesla"), 0);
        // Two small DNA give 5 each, the small candy 5, the coin 20 soft currency and the fragment
        // 1; the two parts go to the launcher.
        foreach (var path in new[] { "Tesla/TeslaPart1", "Supplies/DnaTeslaSmall", "Supplies/CandyTeslaSmall", "Supplies/DnaTeslaSmall", "Currencies/SoftCoinsSmall", "Tesla/TeslaPart1", "Supplies/FragmentTimeDilation" })
            m_Haul.AddMaterial(Material(path));
        m_Haul.AddCurrency(new CurrencyValue(SoftType, 7));
        var told = new List<string>();

        var payout = m_Rig.Run(Settlement(told: told).PayAsync());

        // The payout lists the monster under NewMonsters and not here, although the launcher cache
        // receives it together with the parts.
        Assert.Equal(new[] { "tesla_part_1", "tesla_part_1" }, payout.NewLauncherItems.Select(i => i.MaterialID));
        Assert.Equal(new[] { monster }, payout.NewMonsters);
        // the monster is not made yet: its candy all turns into soft currency, and its DNA stays
        Assert.Equal(new[] { ("dna_tesla", 10), ("fragment_time_dilation", 1) }, payout.HaulLoot.Select(l => (l.Resource!.ID, l.Quantity)));
        // Both lists must name the same resources in the same order.
        Assert.Equal(payout.HaulLoot.Select(l => l.Resource), payout.Resources.Select(r => r.Resource));
        // pickups 7, coins 20, candy 5, paid into the store
        Assert.Equal(32, Assert.Single(payout.Currencies, c => c.Currency == soft).Amount);
        Assert.Equal(soft0 + 32, soft.Balance);
        // the fragment of a gadget never met finds its blueprint
        Assert.Equal(new BlueprintUIData[] { m_Gadget }, payout.DiscoveredBlueprints);
        // the supplies' worth (16) and one for each other material (3)
        Assert.Equal(19, Assert.Single(payout.Currencies, c => c.Currency == Store("Experience")).Amount);
        // Materials are reported before resources, and the two DNA pickups arrive as one sum of
        // 10. Later reports are left unchecked.
        Assert.Equal(new[] { "gained tesla_part_1", "gained tesla_part_1", "earned dna_tesla 10" }, told.Take(3));

        // the caches hold the payout at once: the new monster ahead of the raid's items, its DNA, its blueprint
        Assert.Equal(new[] { monster.ID, "tesla_part_1", "tesla_part_1" }, m_Rig.Boards.LauncherGridItems.Skip(launcher0).Select(i => i.MaterialID));
        Assert.Equal(10, m_Rig.Resources.GetQuantityForResource(Resource("DnaTesla")));
        Assert.True(Blueprints.TryGetBlueprint(monster.Monster!.ID, out var record));
        Assert.Equal(BlueprintState.Craftable, record!.State);

        // Login traffic was cleared by the rig, so these are the requests sent since then, and
        // both their number and their order matter. Routes waits for the queue to drain before it
        // reads them.
        Assert.Equal(new[] { Endpoints.ZoneLootDataUpdate, Endpoints.PersistenceCacheUpdate, Endpoints.EndOfRaidSave }, m_Rig.Routes());
        var sent = PlayerEndOfRaidRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.EndOfRaidSave)));
        // The request carries the launcher items in the order of the cache, with the monster
        // first.
        Assert.Equal(new[] { monster.ID, "tesla_part_1", "tesla_part_1" }, sent.LauncherItemIDs);
        Assert.Equal(soft.Balance, sent.SoftCurrencyBalance);

        // what the server stored comes back at the next start
        m_Rig.LogInAgain();
        // The restart refills the caches from the server's state, so this shows that the items
        // were stored, in order, and not just kept on the device.
        Assert.Equal(new[] { monster.ID, "tesla_part_1", "tesla_part_1" }, m_Rig.Boards.LauncherGridItems.Skip(launcher0).Select(i => i.MaterialID));
        Assert.Equal(10, m_Rig.Resources.GetQuantityForResource(Resource("DnaTesla")));
        // Read from the player cache after the new login, not from the store reference taken
        // before it.
        Assert.Equal(soft0 + 32, m_Rig.Player.SoftCurrency!.Balance);
    }

    /// <summary>
    /// Each row puts one trace of the monster in one place. A single trace, even 3 DNA without the
    /// monster itself, is enough to keep it from being announced.
    /// </summary>
    [Theory]
    [InlineData("nowhere", true)]
    [InlineData("dna held", false)]
    [InlineData("merge grid", false)]
    [InlineData("storage grid", false)]
    [InlineData("launcher", false)]
    public void Dna_announces_its_monster_only_to_a_player_who_has_never_met_it(string monsterAlready, bool announced)
    {
        var monster = TeslaMonster();
        SetHeld(Resource("DnaTesla"), monsterAlready == "dna held" ? 3 : 0);
        var boards = m_Rig.Boards;
        // Clears both grids of the monster so that only the row's own trace is left.
        // CheckMaterialInCache gives an index, or -1 once no copy remains, so the loop also
        // removes duplicates.
        foreach (var grid in new[] { GridType.Merge, GridType.Storage })
            for (int at; (at = boards.CheckMaterialInCache(grid, monster.ID)) != -1;) boards.RemoveMaterialAt(grid, at);
        // The launcher is not cleared, only checked: the rows rely on it starting without the
        // monster.
        Assert.Equal(-1, boards.CheckMaterialOnLauncher(monster.ID));
        // "nowhere" and "dna held" match no case on purpose; the held DNA was already set above.
        switch (monsterAlready)
        {
            case "merge grid": boards.SetMaterialAt(GridType.Merge, boards.FreeSpaceIndex(GridType.Merge, false), monster.ID); break;
            case "storage grid": boards.SetMaterialAt(GridType.Storage, boards.FreeSpaceIndex(GridType.Storage, false), monster.ID); break;
            case "launcher": boards.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = monster.ID }); break;
        }
        m_Haul.AddMaterial(Material("Supplies/DnaTeslaSmall"));
        m_Haul.AddMaterial(Material("Supplies/DnaTeslaMedium"));
        var settlement = Settlement();

        // Called alone: this step reads the haul and the caches and needs none of the other
        // settlement steps before it.
        settlement.CheckTypeSupplyForNewMonster();

        // two DNA of one monster announce it once
        Assert.Equal(announced ? new[] { monster } : Array.Empty<MonsterMaterialUIData>(), settlement.Payout.NewMonsters);
        // The DNA that led to the monster is listed with it, also once for the two pickups, and is
        // left out when nothing is announced.
        Assert.Equal(announced ? new[] { Resource("DnaTesla") } : Array.Empty<Resource>(), settlement.Payout.ResourcesMonster);
    }

    /// <summary>
    /// In the first row, experience is 5 for the candy, 5 for the DNA and 1 for each of the two
    /// parts, 12 in all. Its 5 soft currency is the candy of a monster not yet made. A null
    /// experience means that the payout must have no entry, not an entry of 0.
    /// </summary>
    public static TheoryData<string[], int, int?, int> Rewards => new()
    {
        // gained materials, soft pickups, experience earned (none: no entry), soft paid
        { new[] { "Supplies/CandyTeslaSmall", "Supplies/DnaTeslaSmall", "Tesla/TeslaPart1", "Tesla/TeslaPart1" }, 0, 12, 5 },
        { Array.Empty<string>(), 0, null, 0 },
        { Array.Empty<string>(), 7, null, 7 },
        // a coin is worth one experience, and its soft currency sums with the pickups into one entry
        { new[] { "Currencies/SoftCoinsSmall" }, 7, 1, 27 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Experience_and_currencies_are_paid_into_their_stores_once_per_source(string[] gained, int pickups, int? experience, int softPaid)
    {
        var soft = Store("SoftCurrency");
        var xp = Store("Experience");
        // Both balances are read before the haul is filled, so the final check measures only what
        // this settlement paid.
        var (soft0, xp0) = (soft.Balance, xp.Balance);
        foreach (var path in gained) m_Haul.AddMaterial(Material(path));
        if (pickups > 0) m_Haul.AddCurrency(new CurrencyValue(SoftType, pickups));
        var settlement = Settlement();

        // The order matters: the materials first become loot, CheckIfMonstersFull then turns
        // unusable candy into soft currency, and CheckCurrencies comes last so that pickups, coins
        // and candy are all in the sum.
        settlement.AddResourcesFromMaterials();
        settlement.CheckIfMonstersFull();
        settlement.CalclulateXPReward();
        settlement.CheckCurrencies();

        // SingleOrDefault throws on a second entry for the same currency and gives null for none,
        // so one line checks both the amount and that sources were merged.
        Assert.Equal(experience, settlement.Payout.Currencies.SingleOrDefault(c => c.Currency == xp)?.Amount);
        Assert.Equal(softPaid == 0 ? null : softPaid, settlement.Payout.Currencies.SingleOrDefault(c => c.Currency == soft)?.Amount);
        // The stores must have grown by exactly the payout's amounts; a source paid twice would
        // show here even if the payout entry were right.
        Assert.Equal((soft0 + softPaid, xp0 + (experience ?? 0)), (soft.Balance, xp.Balance));
    }

    [Fact]
    public void A_payout_that_starts_with_an_earlier_delivery_adds_this_raids_rewards_to_its_entries()
    {
        var soft = Store("SoftCurrency");
        var candy = Asset<ResourceUIData>("UI/Merge/Data/Resources/CandyTesla.json");
        // Stands for rewards delivered before this raid: 4 soft currency and 2 candy, each already
        // with its entry in the payout.
        var earlier = new RaidPayout();
        earlier.Currencies.Add(new CurrencyPayout { Currency = soft, Amount = 4 });
        earlier.Resources.Add(candy);
        earlier.HaulLoot.Add(RaidSettlement.CreateLoot(candy.Resource, 2));
        m_Haul.AddMaterial(Material("Currencies/SoftCoinsSmall"));
        m_Haul.AddMaterial(Material("Supplies/CandyTeslaSmall"));
        var settlement = Settlement(earlier);

        // CheckIfMonstersFull is left out, so the candy stays as loot and can be added to the
        // earlier entry instead of becoming currency.
        settlement.AddResourcesFromMaterials();
        settlement.CheckCurrencies();

        // 4 from before and 20 from the coin. Assert.Single also fails if the raid opened a second
        // entry.
        Assert.Equal(24, Assert.Single(settlement.Payout.Currencies, c => c.Currency == soft).Amount);
        // 2 candy from before and 5 from this raid, again in one entry.
        Assert.Equal(7, Assert.Single(settlement.Payout.HaulLoot).Quantity);
        // The candy was listed by the earlier delivery and must not be listed a second time.
        Assert.Equal(new[] { candy }, settlement.Payout.Resources);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Zones_the_raid_opened_are_announced_once_and_never_in_grind_mode(bool grind)
    {
        // The map is taken from the requestor that sends the raid result, so the test reads the
        // same map state as the settlement's request.
        var map = m_Rig.Asset<MetagameEndOfRaidRequestor>("EndOfRaidRequestor").MapCache;
        var zones = Asset<CampaignsData>("Data/Map/Campaign.json").Zones.Where(z => z is not null).ToList();
        m_Haul.GrindMode = grind;
        var settlement = Settlement();

        // Paying comes first, since the raid result is what opens zones; the check for new zones
        // has nothing to find before that.
        m_Rig.Run(settlement.PayAsync());
        settlement.CheckForNewZonesUnlocked();

        // a new player's first raid result opens the first zone, which the map has not shown yet
        var opened = zones.Where(z => map.IsZoneUnlocked(z.Name) && !map.IsZoneRevealed(z.Name)).ToList();
        // Keeps the grind case from passing for the wrong reason: zones did open, and only their
        // announcement is held back.
        Assert.NotEmpty(opened);
        // Comparing whole lists makes a zone announced twice fail as well as a missing one.
        Assert.Equal(grind ? new List<ZonesData>() : opened, settlement.Payout.UnlockedZones);
        var sent = PlayerEndOfRaidRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.EndOfRaidSave)));
        Assert.NotEmpty(sent.UnlockedZoneMapLocationIds);
        // The first argument is the larger set: the zones sent must be among those opened, but
        // need not be all of them. This holds in grind mode too.
        Assert.Subset(opened.Select(z => z.Name).ToHashSet(), sent.UnlockedZoneMapLocationIds.ToHashSet());
    }
}
