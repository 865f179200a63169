using System.Transactions;
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Player;
using Game.UIFramework;
using Game.World;
using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>
/// A blueprint's display data and its crafting steps: row L of <see cref="m_Crafting"/> is the step taken while the
/// blueprint stands at level L (what it costs, what it consumes from the board, what it needs first).
/// </summary>
public class BlueprintUIData : BlueprintData, IContentCheck
{
    public string m_LocalizationID = "";
    public Sprite? m_Sprite;
    public List<Sprite> m_HintSprites = new();
    public MaterialUIData.MaterialTechnologyType m_MaterialTechnologyType;
    public bool m_Purchasable;
    public int m_MaxLevel = 1;
    public List<BlueprintCraftingData> m_Crafting = new();

    public Sprite? Sprite => m_Sprite;

    public List<Sprite> HintSprites => m_HintSprites;

    public MaterialUIData.MaterialTechnologyType MaterialTechnologyType => m_MaterialTechnologyType;

    public List<BlueprintCraftingData> Crafting => m_Crafting;

    /// <summary>The first step is paid with a resource.</summary>
    public bool UsesResource => m_Purchasable;

    public string LocalizationID => m_LocalizationID;

    public int MaxLevel { get => m_MaxLevel; set => m_MaxLevel = value; }

    /// <summary>The cached state of the blueprint; Purchasable when the player has no entry for it.</summary>
    public BlueprintState GetStateForBlueprint(MetagameBlueprintsCache blueprints) =>
        blueprints.TryGetBlueprint(m_ID, out var item) ? item!.State : BlueprintState.Purchasable;

    /// <summary>The UI state at the cached level, capped at the highest level.</summary>
    public BlueprintUiState CalculateBlueprintUiState(MetagameResourcesCache resources, MetagameBlueprintsCache blueprints, MetagameMergeGameCache board) =>
        CalculateBlueprintUiState(resources, blueprints, board, Math.Min(blueprints.GetLevelForBlueprint(m_ID), m_MaxLevel));

    public BlueprintUiState CalculateBlueprintUiState(MetagameResourcesCache resources, MetagameBlueprintsCache blueprints, MetagameMergeGameCache board, int level) =>
        GetStateForBlueprint(blueprints) switch
        {
            BlueprintState.Purchasable => CalculatePurchasableSubState(resources, level),
            BlueprintState.Craftable => CalculateCraftableSubState(blueprints, board, level),
            BlueprintState.Completed => BlueprintUiState.Complete,
            _ => BlueprintUiState.Incomplete,
        };

    public BlueprintUiState CalculatePurchasableSubState(MetagameResourcesCache resources, int level)
    {
        if (!m_Purchasable) return BlueprintUiState.Undiscovered;
        if (level > 0) return BlueprintUiState.Incomplete;
        var resource = m_Crafting[0].ResourcesRequiredToUnlock?.Resource;
        return resource is not null && resources.TryGetResource(resource.ID, out _) ? BlueprintUiState.FirstTime : BlueprintUiState.Undiscovered;
    }

    /// <summary>ReadyToComplete when every item the step consumes lies in its own usable cell of the board.</summary>
    public BlueprintUiState CalculateCraftableSubState(MetagameBlueprintsCache blueprints, MetagameMergeGameCache board, int level)
    {
        if (UseResourcesToUpgrade(blueprints, board, level)) return BlueprintUiState.Incomplete;
        var taken = new List<int>();
        var missing = false;
        foreach (var material in m_Crafting[level].CraftingRequirement)
        {
            if (material is null) continue;
            var index = board.CheckMaterialAvailable(GridType.Merge, material.ID, taken);
            if (index < 0) missing = true;
            else taken.Add(index);
        }
        return missing ? BlueprintUiState.Available : BlueprintUiState.ReadyToComplete;
    }

    /// <summary>The step at the level names a resource.</summary>
    public bool UseResourcesToUpgrade(MetagameBlueprintsCache blueprints, MetagameMergeGameCache board, int level) =>
        m_Crafting[level].ResourcesRequiredToUnlock?.Resource is not null;

    /// <summary>The ids of the items the current step consumes (none past the last row); answers the highest level.</summary>
    public int GetMaterialsRequiredToUpgrade(MetagameBlueprintsCache blueprints, out List<string> materials)
    {
        materials = new List<string>();
        var level = Math.Min(blueprints.GetLevelForBlueprint(m_ID), m_MaxLevel);
        if (level < m_Crafting.Count)
            foreach (var m in m_Crafting[level].CraftingRequirement)
                if (m is not null) materials.Add(m.ID);
        return m_MaxLevel;
    }

    /// <summary>The player holds the resource the step at the level needs (false past the last row).</summary>
    public bool AllDNAAvailable(MetagameResourcesCache resources, int level)
    {
        if (level < 0 || level >= m_Crafting.Count) return false;
        var need = m_Crafting[level].ResourcesRequiredToUnlock;
        return need?.Resource is { } r && resources.HasSufficientQuantity(r, need.Quantity);
    }

    /// <summary>
    /// The state rules read the crafting row of the blueprint's level unchecked, and any level below the highest can be
    /// reached, so a row is required for each of them; the screens of a completed step also read the row at the raised level.
    /// </summary>
    public (string field, string problem)? CheckContent()
    {
        if (m_Crafting.Count >= m_MaxLevel) return null;
        return ("m_Crafting", $"blueprint '{m_ID}' has {m_Crafting.Count} crafting row(s) but its m_MaxLevel is {m_MaxLevel}: every level from 0 to {m_MaxLevel - 1} needs its row");
    }
}

/// <summary>The UI state of a blueprint.</summary>
public enum BlueprintUiState
{
    Undiscovered = 0,
    FirstTime = 1,
    Incomplete = 2,
    Locked = 3,
    Available = 4,
    ReadyToComplete = 5,
    Complete = 6,
}

/// <summary>One crafting step of a blueprint.</summary>
public sealed class BlueprintCraftingData
{
    public CurrencyValue CurrencyCost = new();
    public CurrencyValue XPRewarded = new();
    public BlueprintResourceData ResourcesRequiredToUnlock = new();
    public List<MaterialUIData> CraftingRequirement = new();
    public List<BlueprintPrerequisiteData> PrerequisiteDatas = new();
    public int MinimumPlayerLevel;
}

/// <summary>A resource and the quantity a step consumes (the resource may be unset).</summary>
public sealed class BlueprintResourceData : IResourceItem
{
    [Optional] public Resource? ResourceTypeRequired;
    public int Amount;

    public Resource? Resource => ResourceTypeRequired;

    public int Quantity => Amount;
}

/// <summary>Another blueprint that must have reached a level first.</summary>
public sealed class BlueprintPrerequisiteData
{
    [Optional] public BlueprintUIData? BlueprintRequired;
    public int MinimumLevel;
}

/// <summary>Every blueprint of the game, in order.</summary>
public class BlueprintUIDataCollection : BlueprintDataCollection
{
    public List<BlueprintUIData> m_Blueprints = new();

    public List<BlueprintUIData> Blueprints => m_Blueprints;

    public override IEnumerable<BlueprintData> DataCollection => m_Blueprints;

    public BlueprintUIData? GetBlueprintUIData(string id)
    {
        foreach (var b in m_Blueprints)
            if (b is not null && string.Equals(b.ID, id, StringComparison.Ordinal)) return b;
        return null;
    }
}

/// <summary>What a monster makes at each of its levels, indexed by level.</summary>
public class TPHUIData : DataAsset
{
    public sealed class TPHLevelData
    {
        [Optional] public MaterialSpawnChance? SpawnChance;
        public int Max;
        public int UpgradeAt;
    }

    public List<TPHLevelData> m_TPHLevelDatas = new();

    public List<TPHLevelData> TPHLevelDatas => m_TPHLevelDatas;
}

/// <summary>A monster's blueprint: what it makes by level, its board material and its picture at each level.</summary>
public class MonsterUIData : BlueprintUIData
{
    [Optional] public TPHUIData? m_TPH;
    [Optional] public MonsterMaterialUIData? m_MonsterMaterial;
    public List<Sprite> m_MonsterSprites = new();

    public TPHUIData? TPH => m_TPH;

    public MonsterMaterialUIData? MonsterMaterial => m_MonsterMaterial;

    public List<Sprite> MonsterSprites => m_MonsterSprites;
}

/// <summary>The display data of a playable character: its character, its class and its token resource.</summary>
public class CharacterUIData : BlueprintUIData
{
    [Optional] public PlayerCharacter? m_PlayerCharacter;
    public Game.Player.CharacterClass m_CharacterClass = Game.Player.CharacterClass.Unassigned;

    /// <summary>The character's token resource.</summary>
    [Optional] public Resource? m_Token;

    public PlayerCharacter? PlayerCharacter => m_PlayerCharacter;

    public Game.Player.CharacterClass CharacterClass => m_CharacterClass;
}

/// <summary>The playable characters' display data.</summary>
public class CharacterUIDataCollection : Game.Foundation.Events.BlueprintDataCollection
{
    public List<CharacterUIData> m_Characters = new();

    public override IEnumerable<Game.Foundation.Events.BlueprintData> DataCollection => m_Characters;

    public List<CharacterUIData> Characters => m_Characters;

    /// <summary>The first character whose token is that resource asset.</summary>
    public bool TryFindCharacterFromToken(Resource? token, out CharacterUIData? data)
    {
        data = token is null ? null : m_Characters.FirstOrDefault(c => c is not null && ReferenceEquals(c.m_Token, token));
        return data is not null;
    }

    /// <summary>The index of the character with that id in the list, or -1.</summary>
    public int ReturnCharacterIndex(string? characterId) =>
        m_Characters.FindIndex(c => c is not null && string.Equals(c.ID, characterId, StringComparison.Ordinal));

    /// <summary>The first character of the class, or null.</summary>
    public CharacterUIData? FirstOfClass(Game.Player.CharacterClass characterClass)
    {
        foreach (var c in m_Characters)
            if (c is not null && c.m_CharacterClass == characterClass) return c;
        return null;
    }
}

/// <summary>The display data of a lock blueprint (a merge recipe that opens a door), with the time it takes to open once completed.</summary>
public class LockUIData : BlueprintUIData
{
    public int m_TimeToOpenHours;
    public int m_TimeToOpenMins;
    public int m_TimeToOpenSeconds;
    public Sprite? m_UnlockedSprite;

    public TimeSpan TimeOpen => new(m_TimeToOpenHours, m_TimeToOpenMins, m_TimeToOpenSeconds);
}

/// <summary>A request for a blueprint's progress menu.</summary>
public sealed class BlueprintEvent : GenericEvent<BlueprintUIData> { }

/// <summary>A request for a material's info menu.</summary>
public sealed class MaterialUIDataEvent : GenericEvent<MaterialUIData> { }

/// <summary>The display data of a resource: its icon, colour and name, and the raid supply that stands for it.</summary>
public class ResourceUIData : DataAsset
{
    public string m_ID = "";
    [Optional] public Resource? m_Resource;
    public Sprite? m_Icon;
    public StyleUIData.Colors m_OverrideColor;
    [Optional] public MaterialData? m_MaterialData;
    [Optional] public LootCategory? m_LootCategory;
    public string m_LocalizationID = "";

    public string ID => m_ID;

    public Resource? Resource => m_Resource;

    public Sprite? Icon => m_Icon;

    public StyleUIData.Colors OverrideColor => m_OverrideColor;

    public MaterialData? MaterialData => m_MaterialData;

    public LootCategory? LootCategory => m_LootCategory;

    public string LocalizationID => m_LocalizationID;
}

/// <summary>The resources' display data with their look-ups.</summary>
public class ResourceUIDataCollection : DataAsset
{
    public List<ResourceUIData> m_Resources = new();

    public List<ResourceUIData> Resources => m_Resources;

    /// <summary>The first entry of that resource asset (none when no resource is given).</summary>
    public bool TryFindResourceData(Resource? resource, out ResourceUIData? data) =>
        Find(r => resource is not null && ReferenceEquals(r.m_Resource, resource), out data);

    /// <summary>The first entry whose resource id is the name, ignoring case.</summary>
    public bool TryFindResourceData(string name, out ResourceUIData? data) =>
        Find(r => r.m_Resource is { } res && string.Equals(res.ID, name, StringComparison.OrdinalIgnoreCase), out data);

    /// <summary>The first entry whose raid supply is a single supply of the same kind.</summary>
    public bool TryFindResourceData(SingleSupplyData? supply, out ResourceUIData? data) =>
        Find(r => supply is not null && r.m_MaterialData is SingleSupplyData s && s.Supply == supply.Supply, out data);

    /// <summary>The first entry whose raid supply is a typed supply of the same kind and technology.</summary>
    public bool TryFindResourceData(TypedSupplyData? supply, out ResourceUIData? data) =>
        Find(r => supply is not null && r.m_MaterialData is TypedSupplyData t && t.Supply == supply.Supply && t.TechnologyType == supply.TechnologyType, out data);

    private bool Find(Func<ResourceUIData, bool> match, out ResourceUIData? data)
    {
        foreach (var r in m_Resources)
            if (r is not null && match(r))
            {
                data = r;
                return true;
            }
        data = null;
        return false;
    }
}

/// <summary>A recipe: the resources it takes, the recipes it needs first, and its illustration.</summary>
public class RecipeUIData : DataAsset
{
    public sealed class RecipeItem
    {
        [Optional] public ResourceUIData? m_Resource;
        public int m_Quantity;

        public ResourceUIData? UiResource => m_Resource;
    }

    public List<RecipeItem> m_ResourceRequirements = new();
    public List<RecipeUIData> m_Prequisities = new();
    public string m_IllustrationName = "";
}

/// <summary>Where each resource's delivery flies to.</summary>
public class ResourcesDeliveryData : DataAsset
{
    [RunTime] public Dictionary<ResourceUIData, SceneObject?> Delivery = new();
}

/// <summary>A recipe was chosen.</summary>
public sealed class RecipeEvent : GenericEvent<RecipeUIData> { }

/// <summary>A resource was chosen.</summary>
public sealed class ResourceEvent : GenericEvent<ResourceUIData> { }

/// <summary>The player's currency stores, and the all-or-nothing deduction of a price.</summary>
public class CurrencyUIData : DataAsset, IContentCheck
{
    public List<Currency> m_AvailableCurrencyStores = new();

    /// <summary>The currency types a raid's haul can carry: each must have a store (checked as the data loads).</summary>
    public List<CurrencyType> m_HaulCurrencyTypes = new();

    public bool HasCurrencyStore(CurrencyType? type) =>
        type is not null && m_AvailableCurrencyStores.Any(store => store.IsAlive() && ReferenceEquals(store.CurrencyType, type));

    public (string field, string problem)? CheckContent()
    {
        for (var i = 0; i < m_HaulCurrencyTypes.Count; i++)
            if (m_HaulCurrencyTypes[i] is { } type && !HasCurrencyStore(type))
                return ($"m_HaulCurrencyTypes[{i}]", $"no currency store of m_AvailableCurrencyStores is for the currency type '{type.ID}'");
        return null;
    }

    /// <summary>The first store of that currency type; a type without a store is an error of the designer data.</summary>
    public Currency GetCurrencyStore(CurrencyType? type) => MaterialSpawnCost.GetCurrencyStore(m_AvailableCurrencyStores, type);

    /// <summary>
    /// Deducts the amount from the type's store inside a transaction scope (joining the caller's when one is open);
    /// false, with the balance as it was, when there is no store or the balance is too small. Local only.
    /// </summary>
    public bool TryDeductCost(CurrencyType? type, int amount) =>
        CurrencyTransaction.TryAllOrNothing((this, type, amount), static s => new CurrencyTransaction().DeductCostFromBalance(s.Item1.GetCurrencyStore(s.type), s.amount));
}

/// <summary>The display data of one level of the map.</summary>
public class LevelUIData : DataAsset
{
    [Optional] public LevelsData? m_LevelData;
    public string m_LocalizationID = "";
    public Sprite? m_Sprite;
    [Optional] public ZonesData? m_ParentZone;
    public bool m_IsGrindMode;

    /// <summary>The scene a raid of the level loads when its level data has no entry room.</summary>
    [Optional] public GameScene? m_Scene;

    /// <summary>The locks that can be found in the level.</summary>
    public List<BlueprintUIData> m_Locks = new();

    public LevelsData? LevelData => m_LevelData;

    public string LocalizationID => m_LocalizationID;

    public Sprite? Sprite => m_Sprite;

    public ZonesData? ParentZone => m_ParentZone;

    public bool IsGrindMode => m_IsGrindMode;

    public GameScene? Scene => m_Scene;
}

/// <summary>The levels' display data, looked up by level.</summary>
public class LevelsUIDataCollection : DataAsset
{
    public List<LevelUIData> m_Levels = new();

    public bool TryGetLevelUIData(LevelsData? level, out LevelUIData? data)
    {
        data = null;
        if (level is null) return false;
        foreach (var l in m_Levels)
            if (l is not null && ReferenceEquals(l.m_LevelData, level))
            {
                data = l;
                return true;
            }
        return false;
    }
}
