/*
 * Collects what the delivery menu is to show, one list for each kind of gain plus a level-up flag.
 * Callers fill the lists directly or stage a single item through the two add methods, and the
 * delivery phases receive this same object. ItemsToDeliver tells whether anything waits. The
 * contents stay until Reset, so a new delivery starts by clearing the old one.
 */
using Engine;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Player;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>What the main menu delivers after a raid (the merge board adds its launcher items).</summary>
public class DeliveryListUIData : DataAsset
{
    [RunTime] public List<MergeGridCacheItem> NewLauncherItems = new();
    [RunTime] public List<MonsterMaterialUIData> NewMonsters = new();
    /// <summary>
    /// Carries the quantities for Resources. It is left out of ItemsToDeliver, so loot alone does
    /// not count as something to deliver.
    /// </summary>
    [RunTime] public List<Loot> HaulLoot = new();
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
        NewLauncherItems.Count > 0 || NewMonsters.Count > 0 || ResourcesMonster.Count > 0 || Resources.Count > 0 || DiscoveredBlueprints.Count > 0
        || CurrenciesToDeliver.Count > 0 || UnlockablesFound.Count > 0 || LevelUpTriggered || m_UnlockedZoneData.Count > 0;

    /// <summary>
    /// Empties the lists in place rather than replacing them, so code that holds one of them sees
    /// it emptied too. A list added to this class must also be cleared here, or its items show up
    /// again in the next delivery.
    /// </summary>
    public void Reset()
    {
        NewLauncherItems.Clear();
        NewMonsters.Clear();
        HaulLoot.Clear();
        ResourcesMonster.Clear();
        Resources.Clear();
        DiscoveredBlueprints.Clear();
        CurrenciesToDeliver.Clear();
        UnlockablesFound.Clear();
        m_UnlockedZoneData.Clear();
        LevelUpTriggered = false;
    }

    public void ZoneUnlocked(ZonesData zone) => m_UnlockedZoneData.Add(zone);

    /// <summary>Stages one monster for the launcher, dropping whatever the list held.</summary>
    public void AddItemToLauncher(MonsterMaterialUIData monster)
    {
        Reset();
        NewMonsters.Add(monster);
    }

    /// <summary>Stages one resource with its quantity, dropping whatever the list held.</summary>
    public void AddItemToResources(ResourceUIData resource, int quantity)
    {
        Reset();
        Resources.Add(resource);
        // The quantity travels here because Resources holds only the look of the resource.
        HaulLoot.Add(new Loot { Resource = resource.Resource, Quantity = quantity });
    }
}
