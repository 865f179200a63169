/*
 * Builds the board's cells, keeps them in line with the cache and turns taps and drops into uses,
 * merges and swaps. PopulateGrid fills m_GridItems row by row, and GetContainer and
 * SynchronizeInPlace both rely on that order. A drop runs through OnDroppedOnContainer to TryMerge
 * and, failing that, to Swap; the cells change and the requestor is called only when the movement
 * ends, in CompleteMerge or FinishSwap. SelectItem alone writes m_CurrentSelected, which the
 * selling, opening and bubble handlers and the by-product step depend on. m_Spawning blocks the
 * use of items between a spawn and the next view of the cache.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UI.Data.Grids;
using Game.UI.Data.Materials;
using Game.UI.Data.Storage;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.UI.Data.Merge;

/// <summary>
/// The merge board: a grid of cells mirroring the merge-game cache. A tap selects an item and a second tap uses it; a
/// drag onto a cell merges three identical items (the third beside the target) or swaps, onto the storage button stores
/// the item, onto the wish-list button offers it for the wish list. The view changes first and hands each change to
/// the merge-game requestor without waiting; the cache's change notification then brings the view in line with it.
/// </summary>
public partial class MergeGridViewModel : BoardGridViewModel<MergeGridContainer>
{
    // size
    public int m_NumRows = MetagameMergeGameCache.Rows;
    /// <summary>
    /// Part of each index calculation, so it must stay the same while cells exist: with 7 columns,
    /// row 2 column 3 is index 17.
    /// </summary>
    public int m_NumColumns = MetagameMergeGameCache.Columns;

    // caches and requestors
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public MetagameResourcesCache m_MetagameResourcesCache = null!;
    /// <summary>
    /// When set, it is read in place of the required resources cache; see Resources.
    /// </summary>
    [Optional] public MetagameResourcesCache? m_ResourcesCache;
    [Required] public MetagameTutorialCache m_TutorialCache = null!;
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameStorageBoardRequestor m_MetagameStorageBoardRequestor = null!;
    // the merge-game requestor, the material list and the templates of the cell and of the plain item are the grid base's

    // UI data
    [Optional] public BlueprintUIDataCollection? m_BlueprintUIData;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Required] public ResourceUIDataCollection? m_ResourcesCollection;
    /// <summary>
    /// Its balance gates the spawns of monsters and backpacks: at zero neither makes an item.
    /// </summary>
    [Required] public Currency m_StablizerCurrency = null!;
    /// <summary>
    /// Charged for a wish-list spawn in place of a drawn item's own cost; when null, such a spawn
    /// costs nothing.
    /// </summary>
    [Required] public MaterialSpawnCost? m_WishListSpawnCost;

    // tutorial
    [Required] public Resource? m_TutorialDNAResource;
    /// <summary>
    /// Its quantity decides, together with the tutorial state, whether PointerTarget shows the
    /// pointer.
    /// </summary>
    [Required] public Resource? m_TutorialCandyResource;
    /// <summary>
    /// The first crafting level lists what FirstLockCompleteOnBoard looks for on the board.
    /// </summary>
    [Optional] public BlueprintUIData? m_TutorialFirstLock;
    [Required] public TutorialPointerAnimation? m_TutorialPointer;

    // scene
    [Required] public RectTransform? m_Selected;
    [Required] public StorageViewModel? m_Storage;
    [Required] public WishListViewModel? m_WishList;
    public Sprite? m_StablilizerSprite;
    /// <summary>Where the cells are made (the grid's own object when unset).</summary>
    [Optional] public Transform? m_GridRoot;

    // templates
    [Required] public MergeGridMonsterItem? m_MergeGridMonsterItemPrefab;

    // channels heard
    [Required] public MaterialGeneratorEvent m_SpawnMergeGridItemEvent = null!;
    [Required] public MaterialUIDataEvent? m_SellMaterialEvent;
    [Required] public MaterialUIDataEvent? m_MergeGridItemInfoEvent;
    [Required] public VoidEvent? m_MergeShowFullEvent;
    [Required] public IntEvent? m_UpdateWarmUpTimersEventChannel;
    [Required] public VoidEvent? m_SkipWarmUpTimerEvent;
    [Required] public VoidEvent? m_CancelWarmUpTimerEvent;
    [Required] public VoidEvent? m_MergeOpenItemEvent;
    [Required] public MaterialBubbleEvent? m_CreateBubbleEvent;
    [Required] public VoidEvent? m_ClearSelectedItemEvent;
    [Required] public VoidEvent? m_TutorialStepCompletedEvent;
    [Required] public BoolEvent? m_TutorialReCheckPointerEvent;

    // channels raised
    [Required] public VoidEvent? m_MergeboardUpdatedEvent;
    [Required] public MaterialSelectEvent? m_MaterialSelected;
    [Required] public MaterialUIDataEvent? m_MaterialInfoEvent;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Required] public QuestMergeEvent? m_QuestMergeEvent;
    [Required] public MaterialGainedEvent? m_MaterialGainedEvent;
    [Required] public DeliveryCurrencyEvent? m_CurrencyDeliveredEventChannel;
    [Required] public DeliveryResourceEvent? m_DeliveryResourceEventChannel;
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [Required] public VoidEvent? m_ResourcesUpdated;
    [Required] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [Required] public VoidEvent? m_MergeMonsterCreatedItemEvent;
    [Required] public VoidEvent? m_MergeSpawnAnimationCompletedEvent;
    [Required] public VoidEvent? m_OutOfCandyEvent;
    [Required] public PlayerInfoMessageEvent? m_PlayerInfoMessageEvent;

    // run-time
    [RunTime] public MergeGridItem? m_ItemBeingDragged;
    /// <summary>
    /// Written only by SelectItem, which keeps the marker, the tutorial pointer and the hints in
    /// step with it. Null means that nothing is selected.
    /// </summary>
    [RunTime] public MergeGridContainer? m_CurrentSelected;
    /// <summary>
    /// Origin of the latest spawn or bubble. It is not cleared after use, so CreateItem first
    /// checks that its scene object is still alive.
    /// </summary>
    [RunTime] public Transform? m_SpawnPosition;
    [RunTime] public bool m_OverrideTutorialPointer;
    /// <summary>
    /// Set when a bubble is placed and used up by the next synchronisation that finds an item's
    /// cell selected.
    /// </summary>
    [RunTime] public bool m_CheckForByProductAfterBubble;
    /// <summary>
    /// True from the use of a monster or backpack until the cache's next view is shown.
    /// UseSelectedItem does nothing meanwhile, so quick taps don't ask for several items.
    /// </summary>
    [RunTime] public bool m_Spawning;
    private CancellationToken m_SequenceCancellationToken;
    private bool m_Subscribed;
    // whether the last spawn request heard placed an item (a failed spawn spends no backpack charge)
    private bool m_LastSpawnPlaced;

    /// <summary>When false, taps and drag starts are ignored (the merge menu sets it with its interaction).</summary>
    public bool Interactable { get; set; } = true;

    public MergeGridItem? ItemBeingDragged => m_ItemBeingDragged;

    public MergeGridContainer? CurrentSelected => m_CurrentSelected;

    private MetagameResourcesCache? Resources => m_ResourcesCache ?? m_MetagameResourcesCache;

    private Transform GridRoot => m_GridRoot ?? Transform;

    protected override void Awake() => m_SequenceCancellationToken = DestroyCancellationToken;

    protected override void OnEnable()
    {
        // A spawn cut off by disabling the board must not leave its items unusable when the board
        // comes back.
        m_Spawning = false;
        base.OnEnable();
        Subscribe(true);
    }

    protected override void OnDisable()
    {
        Subscribe(false);
        base.OnDisable();
    }

    /// <summary>The merge board's own build clears as it makes the cells; a build after a change of the cache also ends a spawn.</summary>
    protected override void RebuildGrid()
    {
        PopulateGrid();
        m_Spawning = false;
    }

    private void Subscribe(bool on)
    {
        // Adding a handler twice would run it twice per event, and a single removal would leave
        // one behind. The flag makes repeated calls harmless.
        if (on == m_Subscribed) return;
        m_Subscribed = on;
        Listen(m_SpawnMergeGridItemEvent, OnSpawnMergeGridItem, on);
        Listen(m_SellMaterialEvent, OnSellMaterial, on);
        Listen(m_MergeGridItemInfoEvent, OnMergeGridItemInfo, on);
        Listen(m_MergeShowFullEvent, ShowBoardFull, on);
        Listen(m_UpdateWarmUpTimersEventChannel, OnUpdateWarmUpTimers, on);
        Listen(m_SkipWarmUpTimerEvent, OnSkipWarmUpTimer, on);
        Listen(m_CancelWarmUpTimerEvent, OnCancelWarmUpTimer, on);
        Listen(m_MergeOpenItemEvent, OnOpenItem, on);
        Listen(m_CreateBubbleEvent, OnCreateBubble, on);
        Listen(m_ClearSelectedItemEvent, ClearSelection, on);
        Listen(m_TutorialStepCompletedEvent, SetTutorialPointerPosition, on);
        Listen(m_TutorialReCheckPointerEvent, OnTutorialReCheckPointer, on);
        if (m_Storage is not null)
        {
            if (on) m_Storage.Dropped += OnDroppedOnStorage;
            else m_Storage.Dropped -= OnDroppedOnStorage;
        }
        if (m_WishList is not null)
        {
            if (on) m_WishList.Dropped += OnDroppedOnWishList;
            else m_WishList.Dropped -= OnDroppedOnWishList;
        }
    }

    /// <summary>
    /// One call serves both directions, so Subscribe names each channel and handler once and can't
    /// remove a different set than it added. A channel that is not set is skipped.
    /// </summary>
    private static void Listen(VoidEvent? channel, Action handler, bool on)
    {
        if (channel is null) return;
        if (on) channel.OnEventRaised += handler;
        else channel.OnEventRaised -= handler;
    }

    private static void Listen<T>(GenericEvent<T>? channel, Action<T> handler, bool on)
    {
        if (channel is null) return;
        if (on) channel.OnEventRaised += handler;
        else channel.OnEventRaised -= handler;
    }

    private static void Listen<T0, T1>(GenericEvent<T0, T1>? channel, Action<T0, T1> handler, bool on)
    {
        if (channel is null) return;
        if (on) channel.OnEventRaised += handler;
        else channel.OnEventRaised -= handler;
    }

    // ---- cells ----

    public MergeGridContainer? GetContainer(int row, int column)
    {
        // The column needs its own test, because a wrong one can still give a valid index: with 7
        // columns, row 0 column 7 would be index 7, which is row 1 column 0.
        if (row < 0 || column < 0 || row >= m_NumRows || column >= m_NumColumns) return null;
        var index = column + row * m_NumColumns;
        // The list can be shorter than the grid, being empty after ClearGrid and still growing
        // during PopulateGrid.
        return index < m_GridItems.Count ? m_GridItems[index] : null;
    }

    /// <summary>
    /// Looks only at the view's items. Whether an empty cell is open to a new item is asked
    /// separately in FindNearestEmptyContainer.
    /// </summary>
    private bool HasEmptyContainer()
    {
        foreach (var c in m_GridItems)
            if (c.Item is null) return true;
        return false;
    }

    /// <summary>Destroys every cell with its item, deselects and forgets the cells.</summary>
    public override void ClearGrid()
    {
        foreach (var c in m_GridItems)
        {
            c.Dropped -= OnDroppedOnContainer;
            c.Item?.RemoveListeners();
            // Only cells that are still alive are destroyed, since a cell may already be gone when
            // the grid is cleared.
            if (c.IsAlive()) Destroy(c.SceneObject);
        }
        SelectItem(null);
        m_MergeboardUpdatedEvent?.RaiseEvent();
        // Emptied last, so SelectItem and the listeners of the event above still find the old
        // cells in the list.
        m_GridItems.Clear();
    }

    /// <summary>Makes the cells row by row and shows the cache's items in them without animation.</summary>
    public override void PopulateGrid()
    {
        // New cells are appended to the list, so leftovers from an earlier build would shift each
        // index.
        ClearGrid();
        var cache = MergeGameCache;
        // Rows outside and columns inside give each cell the index column + row * m_NumColumns,
        // which is also how the cache's cells are matched to it.
        for (var row = 0; row < m_NumRows; row++)
            for (var column = 0; column < m_NumColumns; column++)
            {
                var container = Instantiate(m_GridItemContainerPrefab, GridRoot);
                container.SceneObject.Name = $"Cell {row},{column}";
                container.RowIndex = row;
                container.ColumnIndex = column;
                container.Dropped += OnDroppedOnContainer;
                m_GridItems.Add(container);
                // Without a cache the grid is still complete, with all its cells empty.
                if (cache is not null && cache.TryGetMaterialAt(GridType.Merge, row, column, out MergeGridCacheItem? cell)) CreateItem(container, cell, false);
            }
        // These two look at neighbours and at the whole grid, so they have to wait until each cell
        // is made.
        FindHints();
        UpdateUseStates();
        m_Storage?.SetStorageCount(cache?.GetItemsinGridcount(GridType.Storage) ?? 0);
    }

    /// <summary>Shows a cache cell's item in a cell (a monster's item for a monster), flying in from the spawn place when animated.</summary>
    private MergeGridItem? CreateItem(MergeGridContainer container, MergeGridCacheItem? cell, bool animated)
    {
        // An empty cache cell, or a material the list does not know, leaves the cell empty and
        // gives null.
        if (cell is null || string.IsNullOrEmpty(cell.MaterialID) || !m_MaterialList.TryFindMaterialData(cell.MaterialID, out var material)) return null;
        var template = ItemTemplateFor(material!, m_MergeGridMonsterItemPrefab);
        if (template is null) return null;
        var item = Instantiate(template, container.Transform);
        item.SceneObject.Name = material!.ID;
        // The item has to be in the container before SetItemMaterials is called on it.
        container.Item = item;
        container.SetItemMaterials(cell, material);
        SetListeners(item);
        // When the origin has been destroyed since the spawn, the item simply appears in its cell.
        // Otherwise the animation takes the listeners just set off again for the flight.
        if (animated && m_SpawnPosition is not null && m_SpawnPosition.SceneObject.IsAlive()) PlaySpawnAnimation(item);
        return item;
    }

    private void SetListeners(MergeGridItem item)
    {
        // Removing first keeps each handler registered once, however often an item passes through
        // here, as it does again after its spawn animation.
        RemoveBoardListeners(item);
        item.DraggingBegin += OnDraggingBegin;
        item.DraggingEnd += OnDraggingEnd;
        item.PointerClick += OnItemClicked;
    }

    /// <summary>Takes the board's own handlers off an item; what the item's own components hear (its sounds) stays.</summary>
    private void RemoveBoardListeners(MergeGridItem item)
    {
        item.DraggingBegin -= OnDraggingBegin;
        item.DraggingEnd -= OnDraggingEnd;
        item.PointerClick -= OnItemClicked;
    }

    private void DestroyItem(MergeGridContainer container)
    {
        if (container.Item is not { } item) return;
        item.RemoveListeners();
        // Ends the drag along with the item; otherwise a later drop would work on a destroyed one.
        if (m_ItemBeingDragged == item) m_ItemBeingDragged = null;
        container.Item = null;
        Destroy(item.SceneObject);
    }

    private void PlaySpawnAnimation(MergeGridItem item)
    {
        var container = item.Container;
        if (container is null || m_SpawnPosition is null) return;
        item.SetAnimationSortingOrder(MergeGridItem.MergeGridItemSortingOrder.Top);
        // An item in flight takes no taps or drags. The completion callback puts the handlers
        // back.
        RemoveBoardListeners(item);
        // The item already belongs to its cell; only its position is moved to the origin, and the
        // tween brings it back.
        item.Transform.Position = m_SpawnPosition.Position;
        var seq = CommonUIAnimations.CreateSequence(item.SequenceCancellationToken, false);
        seq.Append(item.Transform.TweenMove(container.Transform.Position, 0.25f));
        seq.OnComplete(() =>
        {
            // The item may have been destroyed during the flight, for instance by a
            // synchronisation that found another material in its cell.
            if (item.IsDestroyed) return;
            SetListeners(item);
            item.SetAnimationCompleted();
            if (MergeGameCache is { } cache) item.SetUseable(cache.FindGridUseState(container.CreateMergeGridCacheItem()));
            m_MergeSpawnAnimationCompletedEvent?.RaiseEvent();
        });
        item.Sequence = seq;
    }

    // ---- following the cache ----

    /// <summary>
    /// Brings the view in line with the cache: cells whose material differs get the cache's item (flying in from the
    /// spawn place); the others keep their view and take only the overlay state.
    /// </summary>
    public void SynchronizeWithCache()
    {
        if (MergeGameCache is { } cache) Synchronize(cache);
    }

    protected override IReadOnlyList<MergeGridCacheItem?> CellsOf(MetagameMergeGameCache cache) => cache.MergeGridItems;

    /// <summary>
    /// Entry i of the cache and cell i of the grid are taken as the same place, so both lists must
    /// have the same order and the grid at least as many cells as the cache.
    /// </summary>
    protected override void SynchronizeInPlace(MetagameMergeGameCache cache, IReadOnlyList<MergeGridCacheItem?> cells)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            var container = m_GridItems[i];
            string? shown = null;
            if (container.Item is { } item)
            {
                item.SetAnimationCompleted();
                shown = item.Material?.ID;
                if (cell is not null) item.UpdateOverlayState(cell.MergeGridState);
            }
            var wanted = cell is { HasMaterial: true } ? cell.MaterialID : null;
            // An empty ID counts as no material, so that an empty view cell and an empty cache
            // cell compare equal and are left alone.
            if (string.IsNullOrEmpty(shown)) shown = null;
            if (shown == wanted) continue;
            // Covers each kind of difference: a new material gets DestroyItem's early return and
            // then an item, a changed one is replaced, and a vanished one is destroyed while
            // CreateItem returns null.
            DestroyItem(container);
            CreateItem(container, cell, true);
        }
        if (m_CurrentSelected is not null)
        {
            // The cell may hold a different item now, so it is selected anew to move the marker
            // and tell the listeners. If the cell has become empty, this deselects.
            SelectItem(m_CurrentSelected.Item);
            if (m_CheckForByProductAfterBubble)
            {
                // Reset before the try, so that one bubble leads to one attempt. TryByProduct
                // works on the selection, which was refreshed just above.
                m_CheckForByProductAfterBubble = false;
                TryByProduct();
            }
        }
        UpdateUseStates();
        FindHints();
        m_Storage?.SetStorageCount(cache.GetItemsinGridcount(GridType.Storage));
        // Whatever was spawned is now in the view, so items may be used again.
        m_Spawning = false;
    }

    // ---- selection ----

    /// <summary>Selects an item (its cell becomes the selected one) or nothing.</summary>
    public void SelectItem(MergeGridItem? item)
    {
        m_CurrentSelected = item?.Container;
        // An item that sits in no cell counts as nothing selected and takes the other branch,
        // which tells the listeners so with two nulls.
        if (item is not null && m_CurrentSelected is not null)
        {
            if (m_Selected is not null) m_Selected.Transform.Position = item.Transform.Position;
            m_MaterialSelected?.RaiseEvent(item.Material, m_CurrentSelected.CreateMergeGridCacheItem());
        }
        else
        {
            m_CurrentSelected = null;
            m_MaterialSelected?.RaiseEvent(null, null);
        }
        if (m_Selected.IsAlive()) m_Selected!.SceneObject.SetActive(m_CurrentSelected is not null);
        // In the MonsterMerge state the pointer depends on what is selected, so it is placed again
        // at each change of selection.
        SetTutorialPointerPosition();
        FindHints();
    }

    public void ClearSelection() => SelectItem(null);

    private void OnItemClicked(MergeGridItem item)
    {
        if (!Interactable) return;
        // Cells are compared, not items: when the selected cell has been given another item, a tap
        // on that item already counts as the second one.
        if (item.Container is { } container && container == m_CurrentSelected) UseSelectedItem();
        else SelectItem(item);
    }

    /// <summary>A second tap: a monster makes an item, an open, usable backpack produces one; others do nothing.</summary>
    public void UseSelectedItem()
    {
        // The selection may have lost its item or its material since the first tap; then, as
        // during a spawn, the tap does nothing.
        if (m_Spawning || m_CurrentSelected?.Item is not { } item || item.Material is null) return;
        switch (item.Material.ChainType)
        {
            case MaterialChainType.TypeMonster:
                MakeItemFromMonster(item);
                break;
            // A backpack whose overlay state is not Default matches no case, so a tap on it does
            // nothing.
            case MaterialChainType.TypeBackpack when item.MergeGridState == MergeGridState.Default:
                GenerateFromBackpack(item);
                break;
        }
    }

    // ---- messages ----

    public void ShowBoardFull()
    {
        // A missing storage counts as locked, which gives the same message as during the first
        // steps of the game.
        var unlocked = m_Storage is not null && m_Storage.IsUnlocked();
        m_PlayerInfoMessageEvent?.RaiseEvent(unlocked ? MessageType.BoardFull : MessageType.BoardFullFTUE, null);
    }

    private void ShowNoStabilizer() => m_PlayerInfoMessageEvent?.RaiseEvent(MessageType.NoStablizer, m_StablilizerSprite);

    private void OnMergeGridItemInfo(MaterialUIData material) => m_MaterialInfoEvent?.RaiseEvent(material);

    // ---- dragging ----

    private void OnDraggingBegin(MergeGridItem item)
    {
        // m_ItemBeingDragged stays unset in this case, so the drop that ends such a drag finds
        // nothing to move.
        if (!Interactable) return;
        SelectItem(null);
        m_ItemBeingDragged = item;
        // The use mark is hidden for the drag and comes back with the next UpdateUseStates.
        item.SetUseable(GridUseState.Default);
        // Has to follow SelectItem(null), which places the pointer again and may have just shown
        // it.
        m_TutorialPointer?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The drop handlers read this field, so a drop has to be reported before the end of the drag.
    /// </summary>
    private void OnDraggingEnd(MergeGridItem item) => m_ItemBeingDragged = null;

    private void OnDroppedOnContainer(MergeGridContainer target)
    {
        var dragged = m_ItemBeingDragged;
        // An item still moving may belong to a merge or swap whose cells are not updated yet, so
        // neither it nor a target in motion accepts a drop.
        if (dragged is null || dragged.Animating) return;
        if (target.Item is { Animating: true }) return;
        var source = dragged.Container;
        if (source is null) return;
        // A merge comes first; the same drop becomes a swap only when no third item is found or
        // the materials differ.
        if (TryMerge(target, source))
        {
            HideAllHints();
            return;
        }
        // Only a Default item may change places, and only with an empty cell or another Default
        // item. On any other target the hints are worked out again and nothing moves.
        if (dragged.MergeGridState != MergeGridState.Default) return;
        if (target.Item is null || target.Item.MergeGridState == MergeGridState.Default) Swap(target, source);
        else FindHints();
    }

    private void OnDroppedOnStorage()
    {
        var dragged = m_ItemBeingDragged;
        if (dragged is null || m_Storage is null || !m_Storage.IsUnlocked()) return;
        HideAllHints();
        if (!dragged.CanBeAddedToStorage() || dragged.Container is not { } container || MergeGameCache is not { } cache) return;
        var slot = cache.FreeSpaceIndex(GridType.Storage, true);
        // A negative index means that the storage has no free place; the item then stays in its
        // cell.
        if (slot < 0) return;
        // Runs before the snapshot, so that whatever it changes in the item is stored too.
        dragged.MovedToStorage();
        var snapshot = container.CreateMergeGridCacheItem();
        // Both requests work from the snapshot and the coordinates, so the item itself can be
        // destroyed right after them.
        _ = m_MetagameStorageBoardRequestor.AddStorageItemAsync(slot, snapshot);
        _ = m_MetagameMergeGameRequestor.RemoveMergeItemAsync(container.RowIndex, container.ColumnIndex);
        DestroyItem(container);
        m_MergeboardUpdatedEvent?.RaiseEvent();
    }

    private void OnDroppedOnWishList()
    {
        var material = m_ItemBeingDragged?.Material;
        if (material is null || !m_TutorialCache.HasTutorialCompleted()) return;
        if (material.ChainType == MaterialChainType.TypeMonster) return;
        // -1 means that the wish list does not hold this material yet; one that is already there
        // is not offered again.
        if (MergeGameCache is not { } cache || cache.CheckMaterialInCache(GridType.WishList, material.ID) != -1) return;
        // Only the menu is opened, with the material as its parameter. The item stays on the
        // board.
        m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Wishlist, material);
    }

    // ---- merging ----

    /// <summary>Two different cells with mergeable, unhidden items whose materials merge into the same material.</summary>
    public static bool CanMergeTogether(MergeGridContainer? target, MergeGridContainer? other)
    {
        if (target is null || other is null || target == other) return false;
        if (target.Item is not { } a || other.Item is not { } b) return false;
        if (!a.CanItemBeMerged() || !b.CanItemBeMerged()) return false;
        if (a.MergeGridState == MergeGridState.Hidden || b.MergeGridState == MergeGridState.Hidden) return false;
        var into = a.Material?.MergesInto;
        // The results are compared as objects, not the items' own IDs. Two items at the end of
        // their chains both have null here and do not merge.
        return into is not null && ReferenceEquals(into, b.Material?.MergesInto);
    }

    /// <summary>The first neighbour of the target (left, right, previous row, next row) that is not the source and can merge with it.</summary>
    public MergeGridContainer? FindThirdItem(MergeGridContainer target, MergeGridContainer source)
    {
        // Only cells beside the target count, not those beside the source. With the target at row
        // 2 column 3 and the source at row 2 column 4, column 2 is tried first, column 4 is
        // skipped, then rows 1 and 3 follow.
        Span<GridPosition> around = stackalloc GridPosition[4];
        var count = MergeGridRules.Neighbours(PositionOf(target), around);
        for (var i = 0; i < count; i++)
        {
            var n = GetContainer(around[i].Row, around[i].Column);
            if (n is not null && n != source && CanMergeTogether(target, n)) return n;
        }
        return null;
    }

    private static GridPosition PositionOf(MergeGridContainer container) => new(container.RowIndex, container.ColumnIndex);

    private bool TryMerge(MergeGridContainer target, MergeGridContainer source)
    {
        // The dragged item must be Default. CanMergeTogether itself rules out only Hidden, so a
        // blocked item that passes CanItemBeMerged can still be the target or the third.
        if (source.Item is not { MergeGridState: MergeGridState.Default }) return false;
        if (!CanMergeTogether(target, source)) return false;
        var third = FindThirdItem(target, source);
        // False sends the drop on to the swap test, so two equal items without a third can still
        // change places.
        if (third is null) return false;
        PlayMergeAnimation(target, source, third);
        return true;
    }

    private void PlayMergeAnimation(MergeGridContainer target, MergeGridContainer source, MergeGridContainer third)
    {
        // TryMerge has proved all three items present. They are held here and passed on, so that
        // CompleteMerge can tell whether a cell was given another item during the movement.
        var t = target.Item!;
        var s = source.Item!;
        var x = third.Item!;
        t.SetAnimationSortingOrder(MergeGridItem.MergeGridItemSortingOrder.Merge);
        x.SetAnimationSortingOrder(MergeGridItem.MergeGridItemSortingOrder.Merge);
        s.SetAnimationSortingOrder(MergeGridItem.MergeGridItemSortingOrder.Top);
        // The overlays go at once, before the merge is recorded. If it is refused, the
        // synchronisation takes them from the cache again.
        t.UpdateOverlayState(MergeGridState.Default);
        x.UpdateOverlayState(MergeGridState.Default);
        s.UpdateOverlayState(MergeGridState.Default);
        t.PlayMergeParticle();
        var goal = target.Transform.Position;
        x.Tween = x.Transform.TweenMove(goal, CommonUIAnimations.MoveAnimationTime);
        // Only the dragged item's tween carries the completion. Both moves take the same time, and
        // CompleteMerge must run once.
        s.Tween = s.Transform.TweenMove(goal, CommonUIAnimations.MoveAnimationTime).OnComplete(() => CompleteMerge(target, source, third, t, s, x));
    }

    private void CompleteMerge(MergeGridContainer target, MergeGridContainer source, MergeGridContainer third, MergeGridItem t, MergeGridItem s, MergeGridItem x)
    {
        // The board or the target's item may have been destroyed while the others were moving;
        // then there is nothing to complete.
        if (IsDestroyed || t.IsDestroyed) return;
        t.SetAnimationCompleted();
        s.SetAnimationCompleted();
        x.SetAnimationCompleted();
        var next = t.Material?.MergesInto;
        if (next is null) return;
        // The target's item turns into the result in place, while the other two are destroyed.
        t.Material = next;
        t.UpdateOverlayState(MergeGridState.Default);
        // Charges, warm-up and state start afresh from the new material; what the three items had
        // left is not carried over. They must be set before the snapshot below is taken.
        t.SpawnCount = next.SpawnCount;
        t.WarmUpTime = next.WarmupTime;
        t.MergeItemState = next.CheckInitialItemState();
        t.RefreshTimerState();
        // If a synchronisation has put another item into the cell meanwhile, that one stays.
        if (source.Item == s) DestroyItem(source);
        if (third.Item == x) DestroyItem(third);
        var merged = m_MetagameMergeGameRequestor.MergeItems(target.CreateMergeGridCacheItem(),
            target.RowIndex, target.ColumnIndex, source.RowIndex, source.ColumnIndex, third.RowIndex, third.ColumnIndex);
        // a refused merge (three cells that the cache does not hold alike) changes nothing there: the view goes back to
        // the cache at once rather than showing an item that does not exist until some other change comes
        if (!merged)
        {
            SynchronizeWithCache();
            return;
        }
        // Quests and the gained event hear only of a merge that was accepted.
        m_QuestMergeEvent?.RaiseEvent(new QuestMergeEventArgs { MaterialType = next });
        RaiseMaterialGained(next, MaterialGenerationType.Merge);
        // The result has to be selected before the extras are tried, because they are made from
        // the selected item.
        SelectItem(t);
        m_MergeboardUpdatedEvent?.RaiseEvent();
        TryBubbleOrByProduct();
    }

    /// <summary>
    /// An extra needs a cell of its own. TryByProduct asks this again, since a bubble may have
    /// taken the last cell in the meantime.
    /// </summary>
    private bool CanMakeExtras() => HasEmptyContainer() && m_TutorialCache.HasTutorialCompleted();

    private void TryBubbleOrByProduct()
    {
        if (!CanMakeExtras() || m_CurrentSelected?.Item is not { } item) return;
        // A created bubble puts the by-product off until the next synchronisation instead of
        // making both at once.
        if (!item.CreateBubble()) TryByProduct();
    }

    private void TryByProduct()
    {
        if (CanMakeExtras() && m_CurrentSelected?.Item is { } item) item.CreateByProduct();
    }

    // ---- swapping ----

    /// <summary>The dragged item goes to the target cell and the target's item, if any, to the dragged one's.</summary>
    private void Swap(MergeGridContainer a, MergeGridContainer b)
    {
        // Here a is the cell dropped on and b the dragged item's own cell, so itemB is the dragged
        // item and itemA the displaced one, or null for an empty target.
        HideAllHints();
        var itemA = a.Item;
        var itemB = b.Item;
        if (itemB is null) return;
        // an item dropped back on its own cell slides into it again: nothing changes places (and the requestor refuses the swap)
        var exchanges = MergeGridRules.AreSwapCells(PositionOf(a), PositionOf(b));
        var finished = false;
        void Finish()
        {
            // Cells are exchanged once at most, and not at all after the board has been destroyed.
            if (finished || IsDestroyed) return;
            finished = true;
            FinishSwap(a, b, itemA, itemB, exchanges);
        }
        // On its own cell both variables hold the same item; without the exchanges test it would
        // be given two tweens.
        if (itemA is not null && exchanges)
        {
            itemA.SetAnimationSortingOrder(MergeGridItem.MergeGridItemSortingOrder.Top);
            itemA.Tween = itemA.Transform.TweenMove(b.Transform.Position, CommonUIAnimations.MoveAnimationTime).OnComplete(Finish);
        }
        itemB.SetAnimationSortingOrder(MergeGridItem.MergeGridItemSortingOrder.Top);
        var move = itemB.Transform.TweenMove(a.Transform.Position, CommonUIAnimations.MoveAnimationTime);
        // Exactly one tween carries Finish: the displaced item's when two items change places, the
        // dragged item's when it moves alone or slides back.
        if (itemA is null || !exchanges) move.OnComplete(Finish);
        itemB.Tween = move;
    }

    private void FinishSwap(MergeGridContainer a, MergeGridContainer b, MergeGridItem? itemA, MergeGridItem itemB, bool exchanges)
    {
        // An item destroyed during the movement is left out, while the other one still gets its
        // new parent.
        if (itemA is not null && !itemA.IsDestroyed)
        {
            itemA.SetAnimationCompleted();
            itemA.Reparent(b.Transform);
        }
        if (!itemB.IsDestroyed)
        {
            itemB.SetAnimationCompleted();
            itemB.Reparent(a.Transform);
        }
        if (exchanges)
        {
            // For an empty target itemA is null, so the second assignment frees the dragged item's
            // former cell.
            a.Item = itemB;
            b.Item = itemA;
        }
        // The coordinates name the two cells, not the items, so it makes no difference to this
        // call that the view has already exchanged them.
        m_MetagameMergeGameRequestor.SwapItems(a.RowIndex, a.ColumnIndex, b.RowIndex, b.ColumnIndex);
        SelectItem(b.Item);
        m_MergeboardUpdatedEvent?.RaiseEvent();
    }

    // ---- the material-gained event ----

    private void RaiseMaterialGained(MaterialUIData material, MaterialGenerationType type)
    {
        // Items from a launcher are not reported. Each other call stands for one item, hence the
        // fixed amount of 1.
        if (type == MaterialGenerationType.Launcher) return;
        m_MaterialGainedEvent?.RaiseEvent(new MaterialGainedEventData
        {
            MaterialID = material.ID,
            MaterialTechnology = (int)material.TechnologyType,
            ChainType = (int)material.ChainType,
            ChainIndex = (int)material.TechnologyChainIndex,
            MaterialLevel = material.Level,
            Category = material.ChainType.ToString(),
            Source = MaterialGainedEvent.SourceOf(type),
            Amount = 1,
        });
    }
}
