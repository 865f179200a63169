using Engine;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.UI.Data;
using Game.World.Loot;

namespace Game.Metagame.Economy;

/// <summary>An amount paid into one currency store at the end of a raid.</summary>
public sealed class CurrencyPayout
{
    public required Currency Currency { get; init; }

    public int Amount { get; set; }
}

/// <summary>
/// What the end of a raid pays, as the settlement has worked it out so far: the launcher items, the monsters that DNA
/// announces (with their DNA), the resources (display data beside its loot, one entry a resource), the blueprints seen
/// for the first time, the currencies paid, the unlockables found and the zones to announce.
/// </summary>
public sealed class RaidPayout
{
    public List<MergeGridCacheItem> NewLauncherItems { get; } = new();
    public List<MonsterMaterialUIData> NewMonsters { get; } = new();
    public List<Resource> ResourcesMonster { get; } = new();
    public List<ResourceUIData> Resources { get; } = new();
    public List<Loot> HaulLoot { get; } = new();
    public List<BlueprintUIData> DiscoveredBlueprints { get; } = new();
    public List<CurrencyPayout> Currencies { get; } = new();
    public List<BlueprintData> UnlockablesFound { get; } = new();
    public List<ZonesData> UnlockedZones { get; } = new();
}

/// <summary>
/// Pays a finished raid's haul, one step at a time, each reading what the steps before it wrote: gained materials
/// become launcher items, new monsters, resources and currencies; monster candy over its cap turns into soft currency;
/// blueprints met for the first time are found; experience is earned; the currencies go into their stores; then the
/// save applies the launcher items, blueprints and resources to the caches and sends the raid through the outbox, and
/// the zones the raid opened are listed. It needs no menu: the results screen runs it and shows its payout.
/// </summary>
public sealed class RaidSettlement
{
    public required Haul Haul { get; init; }
    public required CampaignsData Campaign { get; init; }
    public required CurrencyType SoftCurrency { get; init; }
    public required CurrencyType PlayerLevel { get; init; }
    public required MaterialUIDataCollection Materials { get; init; }
    public required GadgetUIDataCollection Gadgets { get; init; }
    public required ResourceUIDataCollection ResourceData { get; init; }
    public required CharacterUIDataCollection Characters { get; init; }
    public required BlueprintUIDataCollection Blueprints { get; init; }
    public required CurrencyUIData CurrencyStores { get; init; }
    public required MetagameEndOfRaidRequestor EndOfRaid { get; init; }
    public required MetagameMergeGameRequestor MergeGame { get; init; }
    public required MetagamePersistenceRequestor Persistence { get; init; }
    public required MetagameBlueprintsCache BlueprintsCache { get; init; }
    public required MetagameMergeGameCache MergeGameCache { get; init; }
    public required MetagameResourcesCache ResourcesCache { get; init; }

    /// <summary>Told of every launcher item with display data as the save goes out (the telemetry's material gained).</summary>
    public Action<MaterialUIData>? MaterialGained { get; init; }

    /// <summary>Told of every resource and currency earned, by id, as the save goes out.</summary>
    public Action<string, int>? Earned { get; init; }

    /// <summary>The payout so far; it may start with what an earlier delivery left, and this raid's adds to it.</summary>
    public RaidPayout Payout { get; init; } = new();

    public MetagameMapCache MapCache => EndOfRaid.MapCache;

    /// <summary>The whole settlement of an escaped raid, in its order; faults with the first exception.</summary>
    public async Task<RaidPayout> PayAsync()
    {
        CheckItemsForLauncher();
        CheckTypeSupplyForNewMonster();
        AddResourcesFromMaterials();
        CheckIfMonstersFull();
        CheckDiscovers();
        CheckUnlockables();
        CalclulateXPReward();
        CheckCurrencies();
        await SaveAsync();
        CheckForNewZonesUnlocked();
        return Payout;
    }

    // ---- the rules every step shares ----

    /// <summary>Anything but a supply or a currency goes to the launcher.</summary>
    public static bool MaterialForLauncher(MaterialData material) => material is not (SingleSupplyData or TypedSupplyData or CurrencyData);

    /// <summary>A material's worth, truncated toward zero.</summary>
    public static int ValueOf(MaterialData material) => (int)material.MaterialValue;

    public static Loot CreateLoot(Resource? resource, int quantity) => new() { Resource = resource, Quantity = quantity };

    /// <summary>The materials the blueprint's first crafting step consumes (none without a step).</summary>
    public static List<MaterialUIData> GetCraftingRequirements(BlueprintUIData blueprint) =>
        blueprint.Crafting.Count > 0 && blueprint.Crafting[0] is { } step ? step.CraftingRequirement.Where(m => m is not null).ToList() : new List<MaterialUIData>();

    /// <summary>Each supply with display data as a loot of its resource worth its value, summed by resource.</summary>
    public static void AddResources(IEnumerable<MaterialData> materials, ResourceUIDataCollection collection, List<ResourceUIData> resources, List<Loot> haulLoot)
    {
        foreach (var material in materials)
        {
            if (material is SingleSupplyData single && collection.TryFindResourceData(single, out var singleData) && singleData is not null)
                AddResource(resources, haulLoot, singleData, CreateLoot(singleData.Resource, ValueOf(material)));
            if (material is TypedSupplyData typed && collection.TryFindResourceData(typed, out var typedData) && typedData is not null)
                AddResource(resources, haulLoot, typedData, CreateLoot(typedData.Resource, ValueOf(material)));
        }
    }

    /// <summary>Sums into the loot of the same resource, or appends the display data and the loot side by side.</summary>
    public static void AddResource(List<ResourceUIData> resources, List<Loot> haulLoot, ResourceUIData data, Loot loot)
    {
        foreach (var held in haulLoot)
        {
            if (!ReferenceEquals(held.Resource, loot.Resource)) continue;
            held.Quantity += loot.Quantity;
            return;
        }
        resources.Add(data);
        haulLoot.Add(loot);
    }

    /// <summary>The most candy a monster of that level holds: its level row, or the last row past the end (0 without rows).</summary>
    public static int CandyCap(MonsterMaterialUIData monster, int level)
    {
        var rows = monster.TPHData?.TPHLevelDatas;
        if (rows is null || rows.Count == 0)
        {
            Log.Warning($"the monster '{monster.ID}' has no candy caps; all its candy turns into soft currency");
            return 0;
        }
        if (level < rows.Count) return rows[level]?.Max ?? 0;
        Log.Warning($"the monster '{monster.ID}' is at level {level}, past its {rows.Count} candy caps; the last one holds");
        return rows[^1]?.Max ?? 0;
    }

    /// <summary>The monster's material lies on the merge grid, on the storage grid or in the launcher queue.</summary>
    public bool DoesMonsterAlreadyExist(MonsterMaterialUIData monster) =>
        MergeGameCache.CheckMaterialInCache(GridType.Merge, monster.ID) != -1
        || MergeGameCache.CheckMaterialInCache(GridType.Storage, monster.ID) != -1
        || MergeGameCache.CheckMaterialOnLauncher(monster.ID) != -1;

    // ---- the steps, in their order ----

    /// <summary>One launcher item per mergeable material, in haul order; duplicates stay.</summary>
    public void CheckItemsForLauncher()
    {
        foreach (var material in Haul.GainedMaterialData)
            if (material is not null && MaterialForLauncher(material))
                Payout.NewLauncherItems.Add(new MergeGridCacheItem { MaterialID = material.ID, MergeGridState = MergeGridState.Default });
    }

    /// <summary>DNA of a monster the player has never met (none of its DNA held, none on a grid or in the launcher) announces it, once.</summary>
    public void CheckTypeSupplyForNewMonster()
    {
        foreach (var material in Haul.GainedMaterialData)
        {
            if (material is not TypedSupplyData { Supply: TypedSupplyData.SupplyType.DNA } dna) continue;
            if (!ResourceData.TryFindResourceData(dna, out var resourceData) || resourceData?.Resource is not { } resource) continue;
            if (!Materials.TryFindMonsterForResource(resource, out var monster) || monster is null) continue;
            if (ResourcesCache.GetQuantityForResource(resource) != 0 || Payout.ResourcesMonster.Contains(resource) || DoesMonsterAlreadyExist(monster)) continue;
            Payout.NewMonsters.Add(monster);
            Payout.ResourcesMonster.Add(resource);
        }
    }

    public void AddResourcesFromMaterials() => AddResources(Haul.GainedMaterialData, ResourceData, Payout.Resources, Payout.HaulLoot);

    public void AddResource(ResourceUIData data, Loot loot) => AddResource(Payout.Resources, Payout.HaulLoot, data, loot);

    /// <summary>
    /// The candy cap: a monster not yet made turns all its candy into soft currency; a made one keeps what fits under
    /// its level's cap and turns the rest. A level past the end of the cap list uses the list's last row.
    /// </summary>
    public void CheckIfMonstersFull()
    {
        foreach (var loot in Payout.HaulLoot.ToList())
        {
            if (!Materials.TryFindMonsterForCandy(loot.Resource, out var monster) || monster is null) continue;
            var level = BlueprintsCache.GetLevelForBlueprint(monster.MonsterUIData?.ID);
            if (level <= 0)
            {
                AddtoSoftCurrency(loot.Quantity);
                RemoveResource(CreateLoot(loot.Resource, loot.Quantity));
                continue;
            }
            var held = ResourcesCache.GetQuantityForResource(monster.ResourceUIData?.Resource);
            // a player already over the cap turns at most the candy looted now, never candy held from before
            var excess = Math.Min(loot.Quantity, held + loot.Quantity - CandyCap(monster, level));
            if (excess <= 0) continue;
            AddtoSoftCurrency(excess);
            RemoveResource(CreateLoot(loot.Resource, excess));
        }
        var haulLoot = Payout.HaulLoot;
        var resources = Payout.Resources;
        for (var i = 0; i < haulLoot.Count;)
        {
            if (haulLoot[i].Quantity > 0)
            {
                i++;
                continue;
            }
            haulLoot.RemoveAt(i);
            if (i < resources.Count) resources.RemoveAt(i);
        }
    }

    public void AddtoSoftCurrency(int amount) => Haul.AddCurrency(new CurrencyValue(SoftCurrency, amount));

    public void RemoveResource(Loot loot)
    {
        foreach (var held in Payout.HaulLoot)
        {
            if (!ReferenceEquals(held.Resource, loot.Resource)) continue;
            held.Quantity -= loot.Quantity;
            return;
        }
    }

    /// <summary>A token or a fragment of a character or gadget still undiscovered finds its blueprint, once.</summary>
    public void CheckDiscovers()
    {
        foreach (var material in Haul.GainedMaterialData)
        {
            if (material is not SingleSupplyData single || !ResourceData.TryFindResourceData(single, out var data) || data?.Resource is not { } resource) continue;
            if (Characters.TryFindCharacterFromToken(resource, out var character) && character is not null) AddDiscovered(character);
            if (Gadgets.TryFindGadgetForFragment(resource, out var gadget) && gadget is not null) AddDiscovered(gadget);
        }
    }

    private void AddDiscovered(BlueprintUIData blueprint)
    {
        if (blueprint.CalculateBlueprintUiState(ResourcesCache, BlueprintsCache, MergeGameCache) != BlueprintUiState.Undiscovered) return;
        if (Payout.DiscoveredBlueprints.Contains(blueprint)) return;
        Payout.DiscoveredBlueprints.Add(blueprint);
    }

    public void CheckUnlockables()
    {
        foreach (var blueprint in Haul.UnlockablesFound)
            if (blueprint is not null) Payout.UnlockablesFound.Add(blueprint);
    }

    /// <summary>A supply's worth for each supply, one for every other material; paid in experience through the haul.</summary>
    public void CalclulateXPReward()
    {
        var xp = 0;
        foreach (var material in Haul.GainedMaterialData)
        {
            if (material is null) continue;
            xp += material is SingleSupplyData or TypedSupplyData ? ValueOf(material) : 1;
        }
        if (xp > 0) Haul.AddCurrency(new CurrencyValue(PlayerLevel, xp));
    }

    /// <summary>The haul's currencies (pickups, candy overflow, experience), then every currency material.</summary>
    public void CheckCurrencies()
    {
        foreach (var value in Haul.CurrencyValues.ToList())
            if (value is not null) AddCurrency(value);
        foreach (var material in Haul.GainedMaterialData)
            if (material is CurrencyData currency) AddCurrency(new CurrencyValue(currency.CurrencyType, ValueOf(currency)));
    }

    /// <summary>Pays the amount into its store now and sums it into the store's payout entry.</summary>
    public void AddCurrency(CurrencyValue value)
    {
        var store = CurrencyStores.GetCurrencyStore(value.CurrencyType);
        var entry = Payout.Currencies.FirstOrDefault(e => ReferenceEquals(e.Currency, store));
        if (entry is not null) entry.Amount += value.Amount;
        else Payout.Currencies.Add(new CurrencyPayout { Currency = store, Amount = value.Amount });
        store.Add(value.Amount);
    }

    /// <summary>
    /// The save: new monsters and the launcher items, their blueprints and the unlockables found (whose crafting materials
    /// count as discovered), the resources earned; then the persistence cache and the raid result, in that order.
    /// </summary>
    public async Task<bool> SaveAsync()
    {
        var launcher = new List<MergeGridCacheItem>();
        var blueprints = new List<BlueprintData>();
        var earned = new List<Loot>();
        foreach (var monster in Payout.NewMonsters)
        {
            launcher.Add(new MergeGridCacheItem { MaterialID = monster.ID, MergeGridState = MergeGridState.Default });
            if (monster.Monster is not null) blueprints.Add(monster.Monster);
        }
        blueprints.AddRange(Payout.UnlockablesFound.Where(b => b is not null));
        foreach (var blueprint in blueprints)
            if (Blueprints.GetBlueprintUIData(blueprint.ID) is { } display)
                MergeGame.AddToDiscoveredMaterial(GetCraftingRequirements(display));
        foreach (var item in Payout.NewLauncherItems)
        {
            if (Materials.TryFindMaterialData(item.MaterialID, out var material) && material is not null) MaterialGained?.Invoke(material);
            launcher.Add(item);
        }
        foreach (var loot in Payout.HaulLoot)
        {
            earned.Add(loot);
            Earned?.Invoke(loot.Resource?.ID ?? "", loot.Quantity);
        }
        foreach (var currency in Payout.Currencies)
            Earned?.Invoke(currency.Currency.ID ?? "", currency.Amount);
        await EndOfRaid.SaveRaidAsync(Persistence, launcher, blueprints, earned);
        return true;
    }

    /// <summary>
    /// A raid the player did not escape still changed what the server keeps: the raid count, the balances (the
    /// stabilizer and the ticket spent), the quest progress of the raid and the ageing of the raid world; they go with
    /// the same three saves, with an empty haul.
    /// </summary>
    public async Task<bool> SaveFailedRaidAsync()
    {
        await EndOfRaid.SaveRaidAsync(Persistence, Array.Empty<MergeGridCacheItem>(), Array.Empty<BlueprintData>(), Array.Empty<Loot>());
        return true;
    }

    /// <summary>Outside grind mode, the campaign's zones that are open now and not yet revealed on the map.</summary>
    public void CheckForNewZonesUnlocked()
    {
        if (Haul.GrindMode || MapCache is not { } map) return;
        foreach (var zone in Campaign.Zones)
            if (zone is not null && map.IsZoneUnlocked(zone.Name) && !map.IsZoneRevealed(zone.Name) && !Payout.UnlockedZones.Contains(zone))
                Payout.UnlockedZones.Add(zone);
    }
}
