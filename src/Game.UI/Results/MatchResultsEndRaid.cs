using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Economy;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World;
using Game.World.Loot;

namespace Game.Results;

/// <summary>
/// Turns a finished raid's haul into rewards, once per raid: gained materials become launcher items, new monsters,
/// resources and currencies; monster candy over its cap turns into soft currency; new blueprints are found; experience
/// is paid; the balances grow; the delivery list fills for the main menu; then the raid persistence and the raid result
/// are saved and the zones the raid opened are listed. Each step reads what the steps before it wrote. The rules are the
/// raid settlement's; this component runs it step by step on the raid scene and copies its payout into the delivery list.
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
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [Required] public MaterialGainedEvent? m_MaterialGainedEvent;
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
        var settlement = StartSettlement();
        CheckItemsForLauncher();
        CheckTypeSupplyForNewMonster();
        AddResourcesFromMaterials();
        CheckIfMonstersFull();
        CheckDiscovers();
        CheckUnlockables();
        CalclulateXPReward();
        CheckCurrencies();
        await SaveAsync();
        // an answer that came after the player moved on belongs to a delivery list that is not this raid's any more
        if (ReferenceEquals(settlement, m_Settlement)) CheckForNewZonesUnlocked();
        return true;
    }

    // the settlement of this raid's results: the payout behind the delivery list, started at the delivery list's
    // reset or at the sequence's start, so a late save answer finds it replaced
    private RaidSettlement? m_Settlement;

    /// <summary>The settlement of the current results, started from the delivery list as it stands when there is none.</summary>
    public RaidSettlement Settlement => m_Settlement ??= StartSettlement();

    public void ClearDeliveryList()
    {
        m_Settlement = null;
        m_DeliveryList.Reset();
    }

    /// <summary>
    /// A new settlement of the haul whose payout starts with what the delivery list holds (nothing after a reset; an
    /// earlier delivery not yet played back otherwise), so this raid's rewards add to it as they always did.
    /// </summary>
    private RaidSettlement StartSettlement()
    {
        var delivery = Delivery;
        var payout = new RaidPayout();
        payout.NewLauncherItems.AddRange(delivery.NewLauncherItems);
        payout.NewMonsters.AddRange(delivery.NewMonsters);
        payout.ResourcesMonster.AddRange(delivery.ResourcesMonster);
        payout.Resources.AddRange(delivery.Resources);
        payout.HaulLoot.AddRange(delivery.HaulLoot);
        payout.DiscoveredBlueprints.AddRange(delivery.DiscoveredBlueprints);
        foreach (var entry in delivery.CurrenciesToDeliver)
            if (entry.Currency is { } store) payout.Currencies.Add(new CurrencyPayout { Currency = store, Amount = entry.Amount });
        payout.UnlockablesFound.AddRange(delivery.UnlockablesFound);
        payout.UnlockedZones.AddRange(delivery.UnlockedZoneData);
        return m_Settlement = new RaidSettlement
        {
            Haul = Haul,
            Campaign = Need(m_CampaignData, "campaign"),
            SoftCurrency = Need(m_SoftCurrencyType, "soft currency"),
            PlayerLevel = Need(m_PlayerLevel, "experience currency"),
            Materials = Need(m_MaterialUIDataCollection, "material UI data"),
            Gadgets = Need(m_GadgetUIDataCollection, "gadget UI data"),
            ResourceData = Need(m_ResourceUIDataCollection, "resource UI data"),
            Characters = Need(m_CharacterUIDataCollection, "character UI data"),
            Blueprints = Need(m_BlueprintUIDataCollection, "blueprint UI data"),
            CurrencyStores = Need(m_CurrencyUIData, "currency UI data"),
            EndOfRaid = Need(m_MetagameEndOfRaidRequestor, "end-of-raid requestor"),
            MergeGame = Need(m_MetagameMergeGameRequestor, "merge-game requestor"),
            Persistence = Need(m_MetagamePersistenceRequestor, "persistence requestor"),
            BlueprintsCache = BlueprintsCache,
            MergeGameCache = MergeGameCache,
            ResourcesCache = ResourcesCache,
            MaterialGained = RaiseMaterialGainedEvent,
            Earned = RaiseCurrencyEarnedEvent,
            Payout = payout,
        };
    }

    /// <summary>Copies the settlement's payout into the delivery list the main menu plays back.</summary>
    private void Publish(RaidSettlement settlement)
    {
        // a settlement replaced by the next results writes nothing
        if (!ReferenceEquals(settlement, m_Settlement)) return;
        var payout = settlement.Payout;
        var delivery = Delivery;
        Replace(delivery.NewLauncherItems, payout.NewLauncherItems);
        Replace(delivery.NewMonsters, payout.NewMonsters);
        Replace(delivery.ResourcesMonster, payout.ResourcesMonster);
        Replace(delivery.Resources, payout.Resources);
        Replace(delivery.HaulLoot, payout.HaulLoot);
        Replace(delivery.DiscoveredBlueprints, payout.DiscoveredBlueprints);
        Replace(delivery.UnlockablesFound, payout.UnlockablesFound);
        // an entry already in the list keeps its sprite and the place its coins fly from
        var entries = payout.Currencies.Select(paid =>
        {
            var entry = delivery.CurrenciesToDeliver.FirstOrDefault(e => ReferenceEquals(e.Currency, paid.Currency))
                        ?? new CommonUI.DeliveryCurrencyInfo { Currency = paid.Currency, Sprite = paid.Currency.DeliverSprite, Transform = Transform, CurrencyOrder = paid.Currency.CurrencyOrder };
            entry.Amount = paid.Amount;
            return entry;
        }).ToList();
        Replace(delivery.CurrenciesToDeliver, entries);
        foreach (var zone in payout.UnlockedZones)
            if (!delivery.UnlockedZoneData.Contains(zone)) delivery.ZoneUnlocked(zone);
    }

    private static void Replace<T>(List<T> target, List<T> source)
    {
        if (ReferenceEquals(target, source)) return;
        target.Clear();
        target.AddRange(source);
    }

    /// <summary>Runs one step of the settlement and shows its payout in the delivery list.</summary>
    private void Step(Action<RaidSettlement> step)
    {
        var settlement = Settlement;
        step(settlement);
        Publish(settlement);
    }

    /// <summary>Anything but a supply or a currency goes to the launcher.</summary>
    public static bool MaterialForLauncher(MaterialData material) => RaidSettlement.MaterialForLauncher(material);

    /// <summary>The monster's material lies on the merge grid, on the storage grid or in the launcher queue.</summary>
    public bool DoesMonsterAlreadyExist(MonsterMaterialUIData monster) => Settlement.DoesMonsterAlreadyExist(monster);

    public static Loot CreateLoot(Resource? resource, int quantity) => RaidSettlement.CreateLoot(resource, quantity);

    /// <summary>The materials the blueprint's first crafting step consumes (none without a step).</summary>
    public static List<MaterialUIData> GetCraftingRequirements(BlueprintUIData blueprint) => RaidSettlement.GetCraftingRequirements(blueprint);

    /// <summary>A material's worth, truncated toward zero.</summary>
    public static int ValueOf(MaterialData material) => RaidSettlement.ValueOf(material);

    /// <summary>Each supply with display data as a loot of its resource worth its value, summed by resource.</summary>
    public static void AddResources(IEnumerable<MaterialData> materials, ResourceUIDataCollection collection, List<ResourceUIData> resources, List<Loot> haulLoot) =>
        RaidSettlement.AddResources(materials, collection, resources, haulLoot);

    /// <summary>The most candy a monster of that level holds: its level row, or the last row past the end (0 without rows).</summary>
    public static int CandyCap(MonsterMaterialUIData monster, int level) => RaidSettlement.CandyCap(monster, level);

    // ---- the steps, in their order ----

    public void CheckItemsForLauncher() => Step(s => s.CheckItemsForLauncher());

    public void CheckTypeSupplyForNewMonster() => Step(s => s.CheckTypeSupplyForNewMonster());

    public void AddResourcesFromMaterials() => Step(s => s.AddResourcesFromMaterials());

    /// <summary>Sums into the loot of the same resource, or appends the display data and the loot side by side.</summary>
    public void AddResource(ResourceUIData data, Loot loot) => Step(s => s.AddResource(data, loot));

    /// <summary>The candy cap: candy over the monster's cap (all of it for a monster not yet made) turns into soft currency.</summary>
    public void CheckIfMonstersFull() => Step(s => s.CheckIfMonstersFull());

    public void AddtoSoftCurrency(int amount) => Settlement.AddtoSoftCurrency(amount);

    public void RemoveResource(Loot loot) => Step(s => s.RemoveResource(loot));

    public void CheckDiscovers() => Step(s => s.CheckDiscovers());

    public void CheckUnlockables() => Step(s => s.CheckUnlockables());

    /// <summary>A supply's worth for each supply, one for every other material; paid in experience through the haul.</summary>
    public void CalclulateXPReward() => Settlement.CalclulateXPReward();

    public void CheckCurrencies() => Step(s => s.CheckCurrencies());

    /// <summary>Pays the amount into its store now and sums it into the store's delivery entry.</summary>
    public void AddCurrency(CurrencyValue value) => Step(s => s.AddCurrency(value));

    /// <summary>
    /// The save: new monsters and the launcher items, their blueprints and the unlockables found (whose crafting materials
    /// count as discovered), the resources earned; then the persistence cache and the raid result, in that order.
    /// </summary>
    public Task<bool> SaveAsync() => Settlement.SaveAsync();

    /// <summary>
    /// A raid the player did not escape still changed what the server keeps: the raid count, the balances (the
    /// stabilizer and the ticket spent), the quest progress of the raid and the ageing of the raid world; they go with
    /// the same three saves, with an empty haul.
    /// </summary>
    public Task<bool> SaveFailedRaidAsync() => Settlement.SaveFailedRaidAsync();

    /// <summary>Outside grind mode, the campaign's zones that are open now and not yet revealed on the map.</summary>
    public void CheckForNewZonesUnlocked() => Step(s => s.CheckForNewZonesUnlocked());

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
