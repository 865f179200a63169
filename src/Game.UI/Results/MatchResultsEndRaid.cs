using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Merge;
using Game.World;
using Game.World.Loot;
using Game.UIFramework;
using Game.UI.Data.Materials;
using Game.Shell;
using Game.Navigation;

namespace Game.Results;

/// <summary>
/// Turns a finished raid's haul into rewards, once per raid: gained materials become launcher items, new monsters,
/// resources and currencies; monster candy over its cap turns into soft currency; new blueprints are found; experience
/// is paid; the balances grow; the delivery list fills for the main menu; then the raid persistence and the raid result
/// are saved and the zones the raid opened are listed. Each step reads what the steps before it wrote.
/// </summary>
public class MatchResultsEndRaid : Component, IContentCheck
{
    [Required] public CampaignsData m_CampaignData = null!;
    [Required] public Haul m_Haul = null!;
    [Required] public DeliveryListUIData m_DeliveryList = null!;
    [Required] public MetagameEndOfRaidRequestor m_MetagameEndOfRaidRequestor = null!;
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Required] public MetagamePersistenceRequestor m_MetagamePersistenceRequestor = null!;
    [Required] public CurrencyType m_SoftCurrencyType = null!;
    [Required] public CurrencyType m_PlayerLevel = null!;
    [Optional] public CurrencyEvent? m_CurrencyEvent;
    [Optional] public MaterialGainedEvent? m_MaterialGainedEvent;
    [Required] public MaterialUIDataCollection m_MaterialUIDataCollection = null!;
    [Required] public GadgetUIDataCollection m_GadgetUIDataCollection = null!;
    [Required] public ResourceUIDataCollection m_ResourceUIDataCollection = null!;
    [Required] public CharacterUIDataCollection m_CharacterUIDataCollection = null!;
    [Required] public BlueprintUIDataCollection m_BlueprintUIDataCollection = null!;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;

    public MetagameMapCache? MapCache => m_MetagameEndOfRaidRequestor.MapCache;

    public MetagameBlueprintsCache BlueprintsCache => Need(m_MetagameBlueprintsRequestor.m_BlueprintsCache, "blueprints cache");

    public MetagameMergeGameCache MergeGameCache => Need(m_MetagameBlueprintsRequestor.m_MergeGameCache, "merge-game cache");

    public MetagameResourcesCache ResourcesCache => Need(m_MetagameBlueprintsRequestor.m_ResourcesCache, "resources cache");

    private Haul Haul => Need(m_Haul, "haul");

    private DeliveryListUIData Delivery => Need(m_DeliveryList, "delivery list");

    private static T Need<T>(T? reference, string name) where T : class =>
        reference ?? throw new InvalidOperationException($"The raid results have no {name}.");

    /// <summary>The soft currency and the experience are paid here, so both need a store.</summary>
    public (string field, string problem)? CheckContent()
    {
        if (!m_CurrencyUIData.HasCurrencyStore(m_SoftCurrencyType))
            return ("m_SoftCurrencyType", $"the currency UI data has no store for the currency type '{m_SoftCurrencyType.ID}'");
        if (!m_CurrencyUIData.HasCurrencyStore(m_PlayerLevel))
            return ("m_PlayerLevel", $"the currency UI data has no store for the currency type '{m_PlayerLevel.ID}'");
        return null;
    }

    /// <summary>The whole sequence; faults with the first exception.</summary>
    public async Task<bool> SaveAndDistributeHaulAsync()
    {
        CheckItemsForLauncher();
        CheckTypeSupplyForNewMonster();
        AddResourcesFromMaterials();
        CheckIfMonstersFull();
        CheckDiscovers();
        CheckUnlockables();
        CalclulateXPReward();
        CheckCurrencies();
        var run = m_Run;
        await SaveAsync();
        // an answer that came after the player moved on belongs to a delivery list that is not this raid's any more
        if (run == m_Run) CheckForNewZonesUnlocked();
        return true;
    }

    // grows at every new raid's results: a late save answer sees it changed
    private int m_Run;

    public void ClearDeliveryList()
    {
        m_Run++;
        m_DeliveryList.Reset();
    }

    /// <summary>Anything but a supply or a currency goes to the launcher.</summary>
    public static bool MaterialForLauncher(MaterialData material) => material is not (SingleSupplyData or TypedSupplyData or CurrencyData);

    /// <summary>The monster's material lies on the merge grid, on the storage grid or in the launcher queue.</summary>
    public bool DoesMonsterAlreadyExist(MonsterMaterialUIData monster)
    {
        var board = MergeGameCache;
        return board.CheckMaterialInCache(GridType.Merge, monster.ID) != -1
               || board.CheckMaterialInCache(GridType.Storage, monster.ID) != -1
               || board.CheckMaterialOnLauncher(monster.ID) != -1;
    }

    public static Loot CreateLoot(Resource? resource, int quantity) => new() { Resource = resource, Quantity = quantity };

    /// <summary>The materials the blueprint's first crafting step consumes (none without a step).</summary>
    public static List<MaterialUIData> GetCraftingRequirements(BlueprintUIData blueprint) =>
        blueprint.Crafting.Count > 0 && blueprint.Crafting[0] is { } step ? step.CraftingRequirement.Where(m => m is not null).ToList() : new List<MaterialUIData>();

    /// <summary>A material's worth, truncated toward zero.</summary>
    public static int ValueOf(MaterialData material) => (int)material.MaterialValue;

    // ---- the steps, in their order ----

    public void CheckItemsForLauncher()
    {
        foreach (var material in Haul.GainedMaterialData)
            if (material is not null && MaterialForLauncher(material))
                Delivery.NewLauncherItems.Add(new MergeGridCacheItem { MaterialID = material.ID, MergeGridState = MergeGridState.Default });
    }

    public void CheckTypeSupplyForNewMonster()
    {
        var delivery = Delivery;
        foreach (var material in Haul.GainedMaterialData)
        {
            if (material is not TypedSupplyData { Supply: TypedSupplyData.SupplyType.DNA } dna) continue;
            if (!Need(m_ResourceUIDataCollection, "resource UI data").TryFindResourceData(dna, out var resourceData) || resourceData?.Resource is not { } resource) continue;
            if (!Need(m_MaterialUIDataCollection, "material UI data").TryFindMonsterForResource(resource, out var monster) || monster is null) continue;
            if (ResourcesCache.GetQuantityForResource(resource) != 0 || delivery.ResourcesMonster.Contains(resource) || DoesMonsterAlreadyExist(monster)) continue;
            delivery.NewMonsters.Add(monster);
            delivery.ResourcesMonster.Add(resource);
        }
    }

    public void AddResourcesFromMaterials() =>
        AddResources(Haul.GainedMaterialData, Need(m_ResourceUIDataCollection, "resource UI data"), Delivery.Resources, Delivery.HaulLoot);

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
    public void AddResource(ResourceUIData data, Loot loot) => AddResource(Delivery.Resources, Delivery.HaulLoot, data, loot);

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

    /// <summary>
    /// The candy cap: a monster not yet made turns all its candy into soft currency; a made one keeps what fits under
    /// its level's cap and turns the rest. A level past the end of the cap list uses the list's last row.
    /// </summary>
    public void CheckIfMonstersFull()
    {
        var delivery = Delivery;
        var materials = Need(m_MaterialUIDataCollection, "material UI data");
        foreach (var loot in delivery.HaulLoot.ToList())
        {
            if (!materials.TryFindMonsterForCandy(loot.Resource, out var monster) || monster is null) continue;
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
        for (var i = 0; i < delivery.HaulLoot.Count;)
        {
            if (delivery.HaulLoot[i].Quantity > 0)
            {
                i++;
                continue;
            }
            delivery.HaulLoot.RemoveAt(i);
            if (i < delivery.Resources.Count) delivery.Resources.RemoveAt(i);
        }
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

    public void AddtoSoftCurrency(int amount) => Haul.AddCurrency(new CurrencyValue(m_SoftCurrencyType, amount));

    public void RemoveResource(Loot loot)
    {
        foreach (var held in Delivery.HaulLoot)
        {
            if (!ReferenceEquals(held.Resource, loot.Resource)) continue;
            held.Quantity -= loot.Quantity;
            return;
        }
    }

    public void CheckDiscovers()
    {
        var resources = Need(m_ResourceUIDataCollection, "resource UI data");
        foreach (var material in Haul.GainedMaterialData)
        {
            if (material is not SingleSupplyData single || !resources.TryFindResourceData(single, out var data) || data?.Resource is not { } resource) continue;
            if (Need(m_CharacterUIDataCollection, "character UI data").TryFindCharacterFromToken(resource, out var character) && character is not null)
                AddDiscovered(character);
            if (Need(m_GadgetUIDataCollection, "gadget UI data").TryFindGadgetForFragment(resource, out var gadget) && gadget is not null)
                AddDiscovered(gadget);
        }
    }

    private void AddDiscovered(BlueprintUIData blueprint)
    {
        if (blueprint.CalculateBlueprintUiState(ResourcesCache, BlueprintsCache, MergeGameCache) != BlueprintUiState.Undiscovered) return;
        if (Delivery.DiscoveredBlueprints.Contains(blueprint)) return;
        Delivery.DiscoveredBlueprints.Add(blueprint);
    }

    public void CheckUnlockables()
    {
        foreach (var blueprint in Haul.UnlockablesFound)
            if (blueprint is not null) Delivery.UnlockablesFound.Add(blueprint);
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
        if (xp > 0) Haul.AddCurrency(new CurrencyValue(m_PlayerLevel, xp));
    }

    public void CheckCurrencies()
    {
        foreach (var value in Haul.CurrencyValues.ToList())
            if (value is not null) AddCurrency(value);
        foreach (var material in Haul.GainedMaterialData)
            if (material is CurrencyData currency) AddCurrency(new CurrencyValue(currency.CurrencyType, ValueOf(currency)));
    }

    /// <summary>Pays the amount into its store now and sums it into the store's delivery entry.</summary>
    public void AddCurrency(CurrencyValue value)
    {
        var store = Need(m_CurrencyUIData, "currency UI data").GetCurrencyStore(value.CurrencyType);
        var entry = Delivery.CurrenciesToDeliver.FirstOrDefault(e => ReferenceEquals(e.Currency, store));
        if (entry is not null) entry.Amount += value.Amount;
        else
            Delivery.CurrenciesToDeliver.Add(new CommonUI.DeliveryCurrencyInfo
            {
                Amount = value.Amount,
                Currency = store,
                Sprite = store.DeliverSprite,
                Transform = Transform,
                CurrencyOrder = store.CurrencyOrder,
            });
        store.Add(value.Amount);
    }

    /// <summary>
    /// The save: new monsters and the launcher items, their blueprints and the unlockables found (whose crafting materials
    /// count as discovered), the resources earned; then the persistence cache and the raid result, in that order.
    /// </summary>
    public async Task<bool> SaveAsync()
    {
        var delivery = Delivery;
        var launcher = new List<MergeGridCacheItem>();
        var blueprints = new List<BlueprintData>();
        var earned = new List<Loot>();
        foreach (var monster in delivery.NewMonsters)
        {
            launcher.Add(new MergeGridCacheItem { MaterialID = monster.ID, MergeGridState = MergeGridState.Default });
            if (monster.Monster is not null) blueprints.Add(monster.Monster);
        }
        blueprints.AddRange(delivery.UnlockablesFound.Where(b => b is not null));
        foreach (var blueprint in blueprints)
            if (m_BlueprintUIDataCollection.GetBlueprintUIData(blueprint.ID) is { } display)
                Need(m_MetagameMergeGameRequestor, "merge-game requestor").AddToDiscoveredMaterial(GetCraftingRequirements(display));
        foreach (var item in delivery.NewLauncherItems)
        {
            if (m_MaterialUIDataCollection.TryFindMaterialData(item.MaterialID, out var material) && material is not null)
                RaiseMaterialGainedEvent(material);
            launcher.Add(item);
        }
        foreach (var loot in delivery.HaulLoot)
        {
            earned.Add(loot);
            RaiseCurrencyEarnedEvent(loot.Resource?.ID ?? "", loot.Quantity);
        }
        foreach (var currency in delivery.CurrenciesToDeliver)
            RaiseCurrencyEarnedEvent(currency.Currency?.ID ?? "", currency.Amount);
        await Need(m_MetagameEndOfRaidRequestor, "end-of-raid requestor").SaveRaidAsync(Need(m_MetagamePersistenceRequestor, "persistence requestor"), launcher, blueprints, earned);
        return true;
    }

    /// <summary>
    /// A raid the player did not escape still changed what the server keeps: the raid count, the balances (the
    /// stabilizer and the ticket spent), the quest progress of the raid and the ageing of the raid world; they go with
    /// the same three saves, with an empty haul.
    /// </summary>
    public async Task<bool> SaveFailedRaidAsync()
    {
        await Need(m_MetagameEndOfRaidRequestor, "end-of-raid requestor").SaveRaidAsync(Need(m_MetagamePersistenceRequestor, "persistence requestor"),
            Array.Empty<MergeGridCacheItem>(), Array.Empty<BlueprintData>(), Array.Empty<Loot>());
        return true;
    }

    /// <summary>Outside grind mode, the campaign's zones that are open now and not yet revealed on the map.</summary>
    public void CheckForNewZonesUnlocked()
    {
        if (Haul.GrindMode || MapCache is not { } map) return;
        foreach (var zone in m_CampaignData.Zones)
            if (zone is not null && map.IsZoneUnlocked(zone.Name) && !map.IsZoneRevealed(zone.Name) && !Delivery.UnlockedZoneData.Contains(zone))
                Delivery.ZoneUnlocked(zone);
    }

    public void RaiseCurrencyEarnedEvent(string id, int amount) =>
        m_CurrencyEvent?.RaiseEvent(new CurrencyEventData { CurrencyAmount = amount, HasCurrencyIncreased = true, Source = CurrencyEvent.EarnRaid, CurrencyId = id });

    public void RaiseMaterialGainedEvent(MaterialUIData material) =>
        m_MaterialGainedEvent?.RaiseEvent(new MaterialGainedEventData
        {
            Amount = 1,
            Category = material.ChainType.ToString(),
            ChainIndex = (int)material.TechnologyChainIndex,
            ChainType = (int)material.ChainType,
            MaterialLevel = material.Level,
            MaterialID = material.ID,
            MaterialTechnology = (int)material.TechnologyType,
            Source = MaterialGainedEvent.Raid,
        });
}
