using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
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

/// <summary>A request for a blueprint's progress menu.</summary>
public sealed class BlueprintEvent : GenericEvent<BlueprintUIData> { }
