using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.UI.Data.Storage;

/// <summary>The price of unlocking each storage slot, by slot index.</summary>
public class StorageUIData : DataAsset
{
    public List<CurrencyValue> UnlockCosts = new();

    public CurrencyValue? CostAt(int index) => index >= 0 && index < UnlockCosts.Count ? UnlockCosts[index] : null;
}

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

    public void CreateMaterialInContainer(StorageGridContainer cell, MergeGridCacheItem? item, int index)
    {
        if (item is not null)
        {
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
            item = new MergeGridCacheItem { MaterialID = "", MergeGridState = MergeGridState.Blocked };
        }
        cell.SetState(item, index);
    }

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
        var stored = cache.GetGrid(GridType.Storage)[cell.RowIndex * MetagameMergeGameCache.StorageColumns + cell.ColumnIndex];
        if (stored is null) return;
        var copy = new MergeGridCacheItem
        {
            MaterialID = stored.MaterialID, MergeGridState = stored.MergeGridState, MergeItemState = stored.MergeItemState,
            SpawnCount = stored.SpawnCount, WarmUpTime = stored.WarmUpTime,
        };
        _ = m_MetagameMergeGameRequestor.SetMergeBoardMaterialAtAsync(free, copy);
        _ = m_MetagameStorageBoardRequestor.RemoveStorageItemAsync(cell.RowIndex, cell.ColumnIndex);
        cell.ShowInfoButton(false);
        DestroyMaterialFromContainer(cell);
    }
}

/// <summary>One storage slot on screen: its item, or its lock and the price of the next slot to buy.</summary>
public class StorageGridContainer : Component
{
    [Required] public Transform? ImageContainer;
    [Required] public Button? m_InfoButton;
    [Required] public CommonCurrencyButtonViewModel? m_StorageCost;
    [Required] public SceneObject? m_LockImage;
    [Required] public Image? m_BackgroundImage;
    public Sprite? m_LockedBackgroundSprite;
    public Sprite? m_BackgroundSprite;
    [Required] public MetagameStorageBoardRequestor m_MetagameStorageBoardRequestor = null!;
    [Required] public StorageUIData m_StorageUIData = null!;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Required] public StyleUIData? m_StyleUIData;
    [Required] public PlayerLevelUIData? m_PlayerLevelUIData;
    [Required] public Currency? m_PlayerLevel;
    [Required] public MaterialUIDataEvent? m_MaterialInfoEvent;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [RunTime] public int RowIndex;
    [RunTime] public int ColumnIndex;
    [RunTime] public int m_Index;
    [RunTime] public MergeGridState m_MergeGridState;
    [RunTime] public string? m_MaterialID;

    public MergeGridItem? Item { get; set; }

    protected override void Awake()
    {
        m_InfoButton?.OnClick.AddListener(ShowInfo);
        m_StorageCost?.Button?.OnClick.AddListener(BuySlot);
    }

    public void SetState(MergeGridCacheItem item, int index)
    {
        m_Index = index;
        m_MergeGridState = item.MergeGridState;
        m_MaterialID = item.MaterialID;
        m_LockImage?.SetActive(false);
        if (m_StyleUIData is not null && m_BackgroundImage is not null) m_BackgroundImage.Color = m_StyleUIData.GetColor(StyleUIData.Colors.BrownDark);
        if (item.MergeGridState == MergeGridState.Blocked)
        {
            ShowInfoButton(false);
            if (m_StorageCost is not null && m_StorageUIData.CostAt(index) is { } cost)
            {
                m_StorageCost.SceneObject.SetActive(true);
                m_StorageCost.SetValue(cost, m_CurrencyUIData.GetCurrencyStore(cost.CurrencyType).Balance);
                m_StorageCost.SetInteractable(true);
            }
            SetBlockedImage();
            return;
        }
        m_StorageCost?.SceneObject.SetActive(false);
        ShowInfoButton(!string.IsNullOrEmpty(item.MaterialID));
        if (m_BackgroundImage is not null) m_BackgroundImage.Sprite = m_BackgroundSprite;
    }

    public void ShowInfoButton(bool show) => m_InfoButton?.SceneObject.SetActive(show);

    public void SetBlockedImage()
    {
        if (m_BackgroundImage is not null) m_BackgroundImage.Sprite = m_LockedBackgroundSprite;
    }

    public void CheckIfShowUnlock(int nextIndex)
    {
        if (m_MergeGridState != MergeGridState.Blocked) return;
        var next = m_Index == nextIndex;
        m_LockImage?.SetActive(!next);
        m_StorageCost?.SceneObject.SetActive(next);
    }

    /// <summary>Buys this slot at its price, all or nothing; with too little, opens the market once the player may use it.</summary>
    public void BuySlot()
    {
        if (m_StorageUIData.CostAt(m_Index) is not { } cost) return;
        if (m_CurrencyUIData.TryDeductCost(cost.CurrencyType, cost.Amount))
        {
            m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
            {
                HasCurrencyIncreased = false, CurrencyAmount = cost.Amount, Source = CurrencyEvent.SpendInventorySlot, CurrencyId = cost.CurrencyType?.ID ?? "",
            });
            var bought = new MergeGridCacheItem { MaterialID = "", MergeGridState = MergeGridState.Default };
            _ = m_MetagameStorageBoardRequestor.AddStorageItemAsync(m_Index, bought);
            SetState(bought, m_Index);
            return;
        }
        if (m_PlayerLevelUIData is not null && m_PlayerLevelUIData.IsUnlocked(Feature.Market, m_PlayerLevelUIData.ReturnCurrentPlayerLevel(m_PlayerLevel?.Balance ?? 0)))
            m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Market, false);
    }

    public void ShowInfo()
    {
        if (Item?.Material is { } material) m_MaterialInfoEvent?.RaiseEvent(material);
    }
}
