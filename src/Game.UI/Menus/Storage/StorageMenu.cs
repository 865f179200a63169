/*
 * Draws the stored items from the merge-game cache and moves a tapped one back to the merge board.
 * PopulateGrid creates the cells and CreateMaterialInContainer fills them, noting the index of the
 * first locked slot on the way; CheckUnlock hands that index to the cells once the pass is
 * complete. Later cache changes enter through MergeGameCacheChanged, and SynchronizeInPlace
 * redraws cells whose material differs. A tap runs OnSelectItem, which asks one requestor to fill
 * the board cell and another to empty the storage slot. The popup class handles the close button
 * and the currency display.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.UI.Data.Storage;

/// <summary>
/// The storage menu: fifty slots in five rows of ten, the bought ones usable. A tap on a stored item sends it back to
/// the merge board's first free cell; the first locked slot shows its price.
/// </summary>
public class StorageMenuViewModel : PopupMenuViewModel
{
    [Required] public Button? m_CloseButton;
    [Required] public BoolEvent? m_ShowCurrencyOnTopEventChannel;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_CloseButton?.OnClick.AddListener(CloseMenu);
    }

    /// <summary>
    /// Raises the event with true before the base starts showing the menu; HideEnd raises it with
    /// false before the base finishes hiding. PlayerInfoViewModel has a channel of the same name,
    /// whose handler switches its currency canvas between sorting orders 75 and 55 by default.
    /// </summary>
    public override void ShowStart()
    {
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(true);
        base.ShowStart();
    }

    public override void HideEnd()
    {
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(false);
        base.HideEnd();
    }
}

/// <summary>The storage grid: one cell per storage slot, rebuilt or synchronised on every merge-game cache change.</summary>
public class StorageGridViewModel : BoardGridViewModel<StorageGridContainer>
{
    public int m_NumRows = MetagameMergeGameCache.StorageRows;
    public int m_NumColumns = MetagameMergeGameCache.StorageColumns;
    [Required] public MetagameStorageBoardRequestor m_MetagameStorageBoardRequestor = null!;
    [Required] public Transform m_Grid = null!;
    [Required] public MergeGridItem? m_MergeGridMonsterItemPrefab;
    [Required] public VoidEvent? m_MergeboardUpdated;
    /// <summary>
    /// Index of the first locked slot met in the current pass, or -1 while none has been met.
    /// PopulateGrid and SynchronizeInPlace reset it first, because a later locked slot is ignored
    /// once it holds an index.
    /// </summary>
    [RunTime] public int m_CurrentNextUnlockIndex = -1;

    private MetagameMergeGameCache? Cache => MergeGameCache;

    public override void ClearGrid()
    {
        foreach (var cell in m_GridItems)
        {
            if (cell.Item is { } item) item.PointerClick -= OnSelectItem;
            if (cell.IsAlive()) Destroy(cell.SceneObject);
        }
        m_GridItems.Clear();
        m_MergeboardUpdated?.RaiseEvent();
    }

    public override void PopulateGrid()
    {
        if (Cache is not { } cache) return;
        m_CurrentNextUnlockIndex = -1;
        var storage = cache.GetGrid(GridType.Storage);
        for (var row = 0; row < m_NumRows; row++)
            for (var column = 0; column < m_NumColumns; column++)
            {
                var cell = Instantiate(m_GridItemContainerPrefab, m_Grid);
                cell.RowIndex = row;
                cell.ColumnIndex = column;
                m_GridItems.Add(cell);
                var at = row * MetagameMergeGameCache.StorageColumns + column;
                CreateMaterialInContainer(cell, at < storage.Count ? storage[at] : null, row * m_NumColumns + column);
            }
        CheckUnlock();
    }

    /// <summary>
    /// A null item stands both for an empty entry in the cache's list and for a slot past its end,
    /// and is drawn as locked. If the list holds 12 unblocked entries and the grid 50 cells, cells
    /// 12 to 49 arrive with null and 12 becomes the next slot to unlock.
    /// </summary>
    public void CreateMaterialInContainer(StorageGridContainer cell, MergeGridCacheItem? item, int index)
    {
        if (item is not null)
        {
            // An unknown material, a missing template or a cell without an image container leaves
            // the cell without a picture, but its state is still set at the end.
            if (m_MaterialList.TryFindMaterialData(item.MaterialID, out var material) && material is not null
                && ReturnGridItemPrefab(material) is { } template && cell.ImageContainer is not null)
            {
                var shown = Instantiate(template, cell.ImageContainer);
                cell.Item = shown;
                cell.SetItemMaterials(item, material);
                shown.PointerClick += OnSelectItem;
            }
            if (m_CurrentNextUnlockIndex == -1 && item.MergeGridState == MergeGridState.Blocked) m_CurrentNextUnlockIndex = index;
        }
        else
        {
            if (m_CurrentNextUnlockIndex == -1) m_CurrentNextUnlockIndex = index;
            // Gives SetState a blocked item to work from; it replaces the local parameter and is
            // not written to the cache.
            item = new MergeGridCacheItem { MaterialID = "", MergeGridState = MergeGridState.Blocked };
        }
        cell.SetState(item, index);
    }

    /// <summary>
    /// Does nothing on a cell without an item, so SynchronizeInPlace can call it before each redraw
    /// without checking.
    /// </summary>
    public void DestroyMaterialFromContainer(StorageGridContainer cell)
    {
        if (cell.Item is not { } item) return;
        item.PointerClick -= OnSelectItem;
        Destroy(item.SceneObject);
        cell.Item = null;
    }

    public MergeGridItem? ReturnGridItemPrefab(MaterialUIData material) => ItemTemplateFor(material, m_MergeGridMonsterItemPrefab);

    public void CheckUnlock()
    {
        foreach (var cell in m_GridItems) cell.CheckIfShowUnlock(m_CurrentNextUnlockIndex);
    }

    public void MergeGameCacheChanged(MetagameMergeGameCache cache) => Synchronize(cache);

    protected override IReadOnlyList<MergeGridCacheItem?> CellsOf(MetagameMergeGameCache cache) => cache.StorageGridItems;

    protected override void SynchronizeInPlace(MetagameMergeGameCache cache, IReadOnlyList<MergeGridCacheItem?> storage)
    {
        m_CurrentNextUnlockIndex = -1;
        for (var i = 0; i < m_GridItems.Count; i++)
        {
            var cell = m_GridItems[i];
            var shown = cell.Item?.Material?.ID;
            var cached = storage[i];
            var wanted = cached is { HasMaterial: true } ? cached.MaterialID : null;
            // A cell without an item is redrawn even when the cache has no material for it either,
            // because SetState is reached through CreateMaterialInContainer: this is how an empty
            // slot that was just bought stops looking locked. A cell that already shows the right
            // material keeps its item and its tap handler.
            if (cell.Item is null || shown != wanted)
            {
                DestroyMaterialFromContainer(cell);
                CreateMaterialInContainer(cell, cached, i);
            }
            else if (cached is not null && m_CurrentNextUnlockIndex == -1 && cached.MergeGridState == MergeGridState.Blocked) m_CurrentNextUnlockIndex = i;
        }
        CheckUnlock();
    }

    /// <summary>Sends a stored item back to the merge board's first free cell; nothing when the board is full.</summary>
    public void OnSelectItem(MergeGridItem item)
    {
        var cell = m_GridItems.Find(c => c.Item == item);
        if (cell is null || Cache is not { } cache) return;
        var free = cache.FreeSpaceIndex(GridType.Merge, false);
        if (free == -1) return;
        // The cache list is flat and row by row: with ten columns, row 2 and column 3 give entry
        // 23.
        var stored = cache.GetGrid(GridType.Storage)[cell.RowIndex * MetagameMergeGameCache.StorageColumns + cell.ColumnIndex];
        if (stored is null) return;
        // The board receives its own object, so it shares no instance with the storage entry that
        // is removed next. Spawn count and warm-up time travel along, which keeps the item's
        // progress through the move.
        var copy = new MergeGridCacheItem
        {
            MaterialID = stored.MaterialID,
            MergeGridState = stored.MergeGridState,
            MergeItemState = stored.MergeItemState,
            SpawnCount = stored.SpawnCount,
            WarmUpTime = stored.WarmUpTime,
        };
        _ = m_MetagameMergeGameRequestor.SetMergeBoardMaterialAtAsync(free, copy);
        _ = m_MetagameStorageBoardRequestor.RemoveStorageItemAsync(cell.RowIndex, cell.ColumnIndex);
        cell.ShowInfoButton(false);
        DestroyMaterialFromContainer(cell);
    }
}
