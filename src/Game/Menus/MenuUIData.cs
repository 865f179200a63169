using Engine;
using Engine.UI;
using Game.Foundation;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Player;
using Game.UIFramework;
using Game.World;

namespace Game.UI.Data;

/// <summary>The menu registry: each menu id with its template, and the canvas sorting order of each menu type.</summary>
public class MenusUIData : DataAsset
{
    public List<CommonUI.MenuData> m_Menus = new();
    public List<CommonUI.MenuTypeSortingOrder> m_SortingLayer = new();

    public List<CommonUI.MenuData> MenuPrefabs => m_Menus;

    public List<CommonUI.MenuTypeSortingOrder> SortingLayer => m_SortingLayer;
}

/// <summary>The display data of a blueprint (a gadget, a monster, a character ...) with what each level step costs.</summary>
public class BlueprintUIData : BlueprintData
{
    public Sprite? m_Sprite;
    public string m_LocalizationID = "";

    /// <summary>The first step is paid with a resource.</summary>
    public bool m_Purchasable;
    public int m_MaxLevel = 1;

    /// <summary>One row per level step: row L is the step taken while the blueprint stands at level L.</summary>
    public List<BlueprintCraftingData> m_Crafting = new();

    public Sprite? Sprite => m_Sprite;

    public string LocalizationID => m_LocalizationID;

    public bool UsesResource => m_Purchasable;

    public int MaxLevel { get => m_MaxLevel; set => m_MaxLevel = value; }

    public List<BlueprintCraftingData> Crafting => m_Crafting;
}

/// <summary>What one level step of a blueprint costs, rewards and needs first.</summary>
public sealed class BlueprintCraftingData
{
    public CurrencyValue? CurrencyCost;
    public CurrencyValue? XPRewarded;
    public BlueprintResourceData? ResourcesRequiredToUnlock;
    public List<MaterialUIData> CraftingRequirement = new();
    public List<BlueprintPrerequisiteData> PrerequisiteDatas = new();
    public int MinimumPlayerLevel;
}

/// <summary>A resource and the quantity of it a step consumes.</summary>
public sealed class BlueprintResourceData : IResourceItem
{
    public Resource? ResourceTypeRequired;
    public int Amount;

    public Resource? Resource => ResourceTypeRequired;

    public int Quantity => Amount;
}

/// <summary>Another blueprint that must have reached a level first.</summary>
public sealed class BlueprintPrerequisiteData
{
    public BlueprintUIData? BlueprintRequired;
    public int MinimumLevel;
}

/// <summary>The display data of a monster blueprint.</summary>
public class MonsterUIData : BlueprintUIData { }

/// <summary>The display data of a playable character: its character, its class and its token resource.</summary>
public class CharacterUIData : BlueprintUIData
{
    public PlayerCharacter? m_PlayerCharacter;
    public Game.Player.CharacterClass m_CharacterClass = Game.Player.CharacterClass.Unassigned;

    /// <summary>The character's token resource.</summary>
    public Resource? m_Token;

    public PlayerCharacter? PlayerCharacter => m_PlayerCharacter;

    public Game.Player.CharacterClass CharacterClass => m_CharacterClass;
}

/// <summary>The playable characters' display data.</summary>
public class CharacterUIDataCollection : Game.Foundation.BlueprintDataCollection
{
    public List<CharacterUIData> m_Characters = new();

    public override IEnumerable<Game.Foundation.BlueprintData> DataCollection => m_Characters;

    /// <summary>The first character of the class, or null.</summary>
    public CharacterUIData? FirstOfClass(Game.Player.CharacterClass characterClass)
    {
        foreach (var c in m_Characters)
            if (c is not null && c.m_CharacterClass == characterClass) return c;
        return null;
    }
}

/// <summary>The display data of a lock blueprint (a merge recipe that opens a door).</summary>
public class LockUIData : BlueprintUIData { }

/// <summary>A request for a blueprint's progress menu.</summary>
public sealed class BlueprintEvent : GenericEvent<BlueprintUIData> { }

/// <summary>The display data of a merge material.</summary>
public class MaterialUIData : DataAsset
{
    public Sprite? m_Sprite;
    public int m_Level;
}

/// <summary>A request for a material's info menu.</summary>
public sealed class MaterialUIDataEvent : GenericEvent<MaterialUIData> { }

/// <summary>The display data of a resource.</summary>
public class ResourceUIData : DataAsset
{
    public string m_ID = "";
    public Resource? m_Resource;
    public Sprite? m_Icon;
    public string m_LocalizationID = "";
}

/// <summary>The resources' display data with their look-ups.</summary>
public class ResourceUIDataCollection : DataAsset
{
    public List<ResourceUIData> m_Resources = new();

    public List<ResourceUIData> Resources => m_Resources;

    /// <summary>The first entry of that resource asset (none when no resource is given).</summary>
    public bool TryFindResourceData(Resource? resource, out ResourceUIData? data)
    {
        data = null;
        if (resource is null) return false;
        foreach (var r in m_Resources)
            if (r is not null && ReferenceEquals(r.m_Resource, resource))
            {
                data = r;
                return true;
            }
        return false;
    }

    /// <summary>The first entry whose resource id is the name, ignoring case.</summary>
    public bool TryFindResourceData(string name, out ResourceUIData? data)
    {
        data = null;
        foreach (var r in m_Resources)
            if (r?.m_Resource is { } res && string.Equals(res.ID, name, StringComparison.OrdinalIgnoreCase))
            {
                data = r;
                return true;
            }
        return false;
    }
}

/// <summary>The player's currency stores.</summary>
public class CurrencyUIData : DataAsset
{
    public List<Currency> m_AvailableCurrencyStores = new();

    /// <summary>The first store of that currency type; a type without a store is an error of the designer data.</summary>
    public Currency GetCurrencyStore(CurrencyType? type)
    {
        foreach (var store in m_AvailableCurrencyStores)
            if (store.IsAlive() && type is not null && ReferenceEquals(store.CurrencyType, type)) return store;
        throw new InvalidOperationException("Cannot find a currency store for the CurrencyType " + type?.ID);
    }
}

/// <summary>What the main menu delivers after a raid (the merge board adds its launcher items).</summary>
public class DeliveryListUIData : DataAsset
{
    [RunTime] public List<Resource> ResourcesMonster = new();
    [RunTime] public List<ResourceUIData> Resources = new();
    [RunTime] public List<BlueprintUIData> DiscoveredBlueprints = new();
    [RunTime] public List<CommonUI.DeliveryCurrencyInfo> CurrenciesToDeliver = new();
    [RunTime] public List<BlueprintData> UnlockablesFound = new();
    [RunTime] public List<ZonesData> m_UnlockedZoneData = new();
    [RunTime] public bool LevelUpTriggered;

    public List<ZonesData> UnlockedZoneData => m_UnlockedZoneData;

    /// <summary>True when anything waits to be delivered.</summary>
    public bool ItemsToDeliver =>
        ResourcesMonster.Count > 0 || Resources.Count > 0 || DiscoveredBlueprints.Count > 0
        || CurrenciesToDeliver.Count > 0 || UnlockablesFound.Count > 0 || LevelUpTriggered || m_UnlockedZoneData.Count > 0;

    public void Reset()
    {
        ResourcesMonster.Clear();
        Resources.Clear();
        DiscoveredBlueprints.Clear();
        CurrenciesToDeliver.Clear();
        UnlockablesFound.Clear();
        m_UnlockedZoneData.Clear();
        LevelUpTriggered = false;
    }

    public void ZoneUnlocked(ZonesData zone) => m_UnlockedZoneData.Add(zone);
}

/// <summary>The display data of one level of the map.</summary>
public class LevelUIData : DataAsset
{
    [Required] public LevelsData? m_LevelData;
    public string m_LocalizationID = "";

    public LevelsData? LevelData => m_LevelData;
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
