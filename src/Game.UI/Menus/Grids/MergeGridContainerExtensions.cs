using Game.Metagame.Caches;
using Game.UI.Data.Merge;
using Game.UI.Data.Storage;
using Game.UI.Data.WishList;

namespace Game.UI.Data.Grids;

/// <summary>Between a cell's item view and the cache's cell record.</summary>
public static class MergeGridContainerExtensions
{
    /// <summary>A new record of the cell's item as the view has it (an empty record for an empty cell).</summary>
    public static MergeGridCacheItem CreateMergeGridCacheItem(this MergeGridContainer container)
    {
        var item = container.Item;
        if (item is null) return new MergeGridCacheItem();
        return new MergeGridCacheItem
        {
            MaterialID = item.Material?.ID,
            MergeGridState = item.MergeGridState,
            MergeItemState = item.MergeItemState,
            SpawnCount = item.SpawnCount,
            WarmUpTime = item.WarmUpTime,
        };
    }

    /// <summary>Fills the cell's item from a record: material first, then the states, each through its setter.</summary>
    public static void SetItemMaterials(this MergeGridContainer container, MergeGridCacheItem cell, MaterialUIData material)
    {
        if (container.Item is not { } item) return;
        item.Material = material;
        item.MergeGridState = cell.MergeGridState;
        item.SpawnCount = cell.SpawnCount;
        item.WarmUpTime = cell.WarmUpTime;
        item.MergeItemState = cell.MergeItemState;
        item.Draggable = true;
    }

    /// <summary>
    /// A stored item's view from its record, as the board's but fixed in place and drawn in the storage menu's own layer
    /// (an item layer sorting on its own would sort under the popup, behind its panel and cells, and out of the pointer's reach).
    /// </summary>
    public static void SetItemMaterials(this StorageGridContainer container, MergeGridCacheItem cell, MaterialUIData material) =>
        ShowInMenu(container.Item, material, cell.MergeGridState, cell.SpawnCount, cell.WarmUpTime, cell.MergeItemState);

    /// <summary>A wished material's view: the material alone, closed and at rest, fixed in place in the menu's own layer.</summary>
    public static void SetItemMaterials(this WishListGridContainer container, MaterialUIData material) =>
        ShowInMenu(container.Item, material, MergeGridState.Default, 0, 0, MergeItemState.Closed);

    /// <summary>A candidate material's view: the material alone, closed and at rest, fixed in place in the menu's own layer.</summary>
    public static void SetItemMaterials(this WishListReplaceGridContainer container, MaterialUIData material) =>
        ShowInMenu(container.Item, material, MergeGridState.Default, 0, 0, MergeItemState.Closed);

    private static void ShowInMenu(MergeGridItem? item, MaterialUIData material, MergeGridState state, int spawnCount, int warmUp, MergeItemState itemState)
    {
        if (item is null) return;
        item.Material = material;
        item.MergeGridState = state;
        item.SpawnCount = spawnCount;
        item.WarmUpTime = warmUp;
        item.MergeItemState = itemState;
        item.Draggable = false;
        item.SetSortingOverride(false);
    }

    /// <summary>An existing cell that is empty or holds a usable item.</summary>
    public static bool CheckSpaceUseable(this MergeGridContainer? container) =>
        container is not null && (container.Item is not { } item || item.MergeGridState == MergeGridState.Default);

    /// <summary>The cell holds a hidden item.</summary>
    public static bool CheckToUnlockTile(this MergeGridContainer? container) =>
        container?.Item is { MergeGridState: MergeGridState.Hidden };
}
