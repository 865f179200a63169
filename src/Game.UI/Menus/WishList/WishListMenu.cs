/*
 * Lets the player change the wished materials by two routes. When the wish-list menu is opened
 * with a material, WishListGridViewModel holds it as waiting and the next pressed slot takes it.
 * With none waiting, pressing a filled slot raises an event that asks for the replace menu with
 * that slot's material; WishListReplaceGridViewModel turns the material back into a slot index and
 * offers candidates. Both routes end in ReplaceWishlistItemAtIndexAsync with a slot index and a
 * material ID. Slots are drawn from the cache's WishListGridItems, where an entry's position is
 * its slot index.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.WishList;

/// <summary>The wish-list menu: five wished materials; opened with a material, it waits for the slot that material replaces.</summary>
public class WishListMenuViewModel : PopupMenuViewModel
{
    [Optional] public Button? m_CloseButton;
    [Required] public WishListGridViewModel m_WishListGrid = null!;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_CloseButton?.OnClick.AddListener(CloseMenu);
    }

    public override void Init(object? data)
    {
        // Data of another type, or null, sets no waiting material, so a press on a filled slot
        // asks for the replace menu instead.
        if (data is MaterialUIData material) m_WishListGrid.SetToChoose(material);
    }
}

/// <summary>The replace menu: every discovered material that may be wished for, to put in place of the chosen slot's.</summary>
public class WishListReplaceMenuViewModel : PopupMenuViewModel
{
    [Optional] public Button? m_CloseButton;
    [Required] public WishListReplaceGridViewModel m_WishListGrid = null!;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_CloseButton?.OnClick.AddListener(CloseMenu);
        // The grid does not know its menu: it raises this event after a choice, and the menu
        // closes itself in answer. The handler must be removed again in OnDestroy.
        if (m_WishListGrid.m_CloseMenuEvent is { } close) close.OnEventRaised += CloseMenu;
    }

    protected override void OnDestroy()
    {
        // The event is an object of its own that may outlive the menu; a handler left on it would
        // call CloseMenu on a destroyed menu.
        if (m_WishListGrid.m_CloseMenuEvent is { } close) close.OnEventRaised -= CloseMenu;
        base.OnDestroy();
    }

    public override void Init(object? data)
    {
        // The material is the one being replaced, not the new one; the grid needs it to find the
        // slot index before a candidate can be chosen.
        if (data is MaterialUIData material) m_WishListGrid.SetToChoose(material);
    }
}

/// <summary>The swap button of a wished slot: "Select" while a material waits to be placed, "Replace" otherwise.</summary>
public class WishlistReplaceButton : Component
{
    [Required] public Button Button = null!;
    [Optional] public Image? m_Image;
    [Optional] public TextBase? m_Label;
    [Optional] public Image? m_ButtonImage;
    public Sprite? m_RedButtonSprite;
    public Sprite? m_GreenButtonSprite;
    [Optional] public Image? m_IconImage;
    public Sprite? m_RedIconSprite;
    public Sprite? m_GreenIconSprite;

    public void SetSelecting(bool selecting)
    {
        UIText.Show(m_Label, TextUtils.GetLocalized(selecting ? "select" : "replace"));
        // The icon takes the opposite colour to the button: selecting pairs the green button with
        // the red icon, replacing pairs the red button with the green icon.
        if (m_ButtonImage is not null) m_ButtonImage.Sprite = selecting ? m_GreenButtonSprite : m_RedButtonSprite;
        if (m_IconImage is not null) m_IconImage.Sprite = selecting ? m_RedIconSprite : m_GreenIconSprite;
    }

    public void SetInteractable(bool interactable)
    {
        Button.Interactable = interactable;
    }
}

/// <summary>One wished slot: its material and its swap button.</summary>
public class WishListGridContainer : Component
{
    [Optional] public Transform? ImageContainer;
    [Optional] public Button? m_InfoButton;
    [Optional] public WishlistReplaceButton? SwapButton;
    [Optional] public MaterialUIDataEvent? m_MaterialInfoEvent;
    [Optional] public MenuTypeParamEvent? m_ShowMenuParamTypeEvent;
    [RunTime] public int RowIndex;
    [RunTime] public int ColumnIndex;
    [RunTime] public int Index;
    [RunTime] public bool m_CanBeSwapped;

    public MergeGridItem? Item { get; set; }

    public bool CanBeSwapped
    {
        // Setting the flag also redraws the swap button, so write through this property; assigning
        // m_CanBeSwapped directly would leave the old label and sprites showing.
        get => m_CanBeSwapped;
        set
        {
            m_CanBeSwapped = value;
            SwapButton?.SetSelecting(value);
        }
    }

    protected override void Awake() => m_InfoButton?.OnClick.AddListener(ShowInfo);

    public void SetState(MergeGridCacheItem? item, int index) => Index = index;

    /// <summary>Opens the replace menu for this slot's material.</summary>
    public void SwapItem()
    {
        // Only the material travels with the event, not the slot's Index; the replace grid looks
        // the index up again by material ID. An empty slot raises nothing.
        if (Item?.Material is { } material) m_ShowMenuParamTypeEvent?.RaiseEvent(Menus.WishlistReplace, material);
    }

    public void ShowInfo()
    {
        if (Item?.Material is { } material) m_MaterialInfoEvent?.RaiseEvent(material);
    }
}

/// <summary>The wish list's five slots, with the material waiting to be placed when the menu was opened with one.</summary>
public class WishListGridViewModel : BoardGridViewModel<WishListGridContainer>
{
    [Required] public MetagameWishlistRequestor m_MetagameWishlistRequestor = null!;
    [Required] public Transform m_Grid = null!;
    [Optional] public SceneObject? m_Replacement;
    [Optional] public Image? m_ReplacementImage;
    [Optional] public VoidEvent? m_MergeboardUpdated;
    /// <summary>
    /// Non-null means selecting mode: the next slot press places this material. It is set by
    /// SetToChoose and cleared by a placement or by OnDisable.
    /// </summary>
    [RunTime] public MaterialUIData? m_ReplacementMaterial;

    private MetagameMergeGameCache? Cache => MergeGameCache;

    /// <summary>A material waiting to be placed is given up when the menu goes.</summary>
    protected override void OnDisable()
    {
        // Cleared before the base class runs its own disabling, so nothing done there can still
        // see a waiting material.
        m_ReplacementMaterial = null;
        base.OnDisable();
    }

    public override void ClearGrid()
    {
        // Has to come before the list is emptied, because it walks m_GridItems. It resets only the
        // look of the slots: m_ReplacementMaterial is kept, so a following PopulateGrid can return
        // to selecting mode.
        SetCanBeSwappedState(false);
        foreach (var slot in m_GridItems)
        {
            slot.SwapButton?.Button?.OnClick.RemoveAllListeners();
            if (slot.IsAlive()) Destroy(slot.SceneObject);
        }
        m_GridItems.Clear();
        m_MergeboardUpdated?.RaiseEvent();
    }

    /// <summary>
    /// Creates one slot per row and column, filled or not, and only appends to m_GridItems; call
    /// ClearGrid first, or the slots double. Without a cache the grid stays as it is.
    /// </summary>
    public override void PopulateGrid()
    {
        if (Cache is not { } cache) return;
        var wished = cache.WishListGridItems;
        for (var row = 0; row < MetagameMergeGameCache.WishListRows; row++)
            for (var column = 0; column < MetagameMergeGameCache.WishListColumns; column++)
            {
                var slot = Instantiate(m_GridItemContainerPrefab, m_Grid);
                slot.RowIndex = row;
                slot.ColumnIndex = column;
                m_GridItems.Add(slot);
                // Row-major position, the same index the cache list and the replace request use.
                // With 5 columns, for example, row 0 column 3 gives 3 and row 1 column 2 gives 7.
                // Positions past the end of the cached list become empty slots.
                var index = row * MetagameMergeGameCache.WishListColumns + column;
                CreateMaterialInContainer(slot, index < wished.Count ? wished[index] : null, index);
            }
        // SetToChoose may have run before any slot existed; the new slots take up its mode here.
        SetCanBeSwappedState(m_ReplacementMaterial is not null);
    }

    /// <summary>
    /// Shows the slot's material. Every slot takes the swap button's press, an empty one too: a waiting material can
    /// fill an empty slot (a new player's list starts empty and would otherwise never take a material).
    /// </summary>
    public void CreateMaterialInContainer(WishListGridContainer slot, MergeGridCacheItem? item, int index)
    {
        slot.SetState(item, index);
        // SynchronizeInPlace calls this again for a slot already in use, so the old listener must
        // go first. With two listeners, one press would place the waiting material and then, with
        // none waiting any more, ask for the replace menu as well.
        slot.SwapButton?.Button?.OnClick.RemoveAllListeners();
        slot.SwapButton?.Button?.OnClick.AddListener(() => OnSelectItem(slot));
        // A material ID missing from m_MaterialList is drawn like an empty slot. This method never
        // removes an earlier item, so a filled slot must pass through DestroyMaterialFromContainer
        // first.
        if (item is not null && m_MaterialList.TryFindMaterialData(item.MaterialID, out var material) && material is not null
            && slot.ImageContainer is not null)
        {
            slot.Item = Instantiate(m_MergeGridItemPrefab, slot.ImageContainer);
            slot.SetItemMaterials(material);
        }
        slot.m_InfoButton?.SceneObject.SetActive(slot.Item is not null);
    }

    public void DestroyMaterialFromContainer(WishListGridContainer slot)
    {
        if (slot.Item is { } item) Destroy(item.SceneObject);
        // The reference must be dropped too: when the new cell is empty nothing else overwrites
        // it, and the slot would go on counting as filled.
        slot.Item = null;
    }

    /// <summary>
    /// Works before or after PopulateGrid: existing slots switch mode at once, later ones read
    /// m_ReplacementMaterial when they are created.
    /// </summary>
    public void SetToChoose(MaterialUIData material)
    {
        m_ReplacementMaterial = material;
        if (m_ReplacementImage is not null) m_ReplacementImage.Sprite = material.Sprite;
        SetCanBeSwappedState(true);
    }

    /// <summary>
    /// Switches the look of the whole grid between selecting and replacing. It neither reads nor
    /// changes m_ReplacementMaterial, so callers must keep the two in step.
    /// </summary>
    public void SetCanBeSwappedState(bool selecting)
    {
        foreach (var slot in m_GridItems)
        {
            slot.CanBeSwapped = selecting;
            // an empty slot has nothing to replace until a material waits
            slot.SwapButton?.SetInteractable(selecting || slot.Item is not null);
        }
        m_Replacement?.SetActive(selecting);
        if (m_Grid.SceneObject.GetComponent<HorizontalLayoutGroup>() is { } layout)
        {
            // Only the top padding changes, 130 while the waiting material is shown and 30
            // otherwise; the other three sides are carried over from the current layout.
            layout.Padding = new RectOffset(layout.Padding.Left, layout.Padding.Right, selecting ? 130 : 30, layout.Padding.Bottom);
            // Applies the new padding now instead of at the next layout pass.
            LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(m_Grid.SceneObject));
        }
    }

    /// <summary>With a material waiting, it replaces the slot's; otherwise the slot's replace menu opens.</summary>
    public void OnSelectItem(WishListGridContainer slot)
    {
        if (m_ReplacementMaterial is not { } material)
        {
            // Nothing is waiting, so the press means "replace this one", which an empty slot
            // cannot answer.
            if (slot.Item is not null) slot.SwapItem();
            return;
        }
        // An empty slot has no item to show the material on, so one is made; a filled slot keeps
        // its item and only its material changes.
        if (slot.Item is null && slot.ImageContainer is not null)
            slot.Item = Instantiate(m_MergeGridItemPrefab, slot.ImageContainer);
        slot.SetItemMaterials(material);
        // Runs after the item is assigned, because a slot's button stays interactable outside
        // selecting mode only if the slot has an item.
        SetCanBeSwappedState(false);
        m_ReplacementMaterial = null;
        // The slot already shows the new material and the result is not awaited here. Once the
        // cache holds the same ID, SynchronizeInPlace finds the slot equal and leaves it alone.
        m_MetagameWishlistRequestor.ReplaceWishlistItemAtIndexAsync(slot.Index, material.ID);
    }

    public void MergeGameCacheChanged(MetagameMergeGameCache cache) => Synchronize(cache);

    protected override IReadOnlyList<MergeGridCacheItem?> CellsOf(MetagameMergeGameCache cache) => cache.WishListGridItems;

    /// <summary>
    /// Redraws only the slots whose material differs from the cache, keeping the containers. The
    /// cache wins: a slot showing B while its cell holds A goes back to A.
    /// </summary>
    protected override void SynchronizeInPlace(MetagameMergeGameCache cache, IReadOnlyList<MergeGridCacheItem?> wished)
    {
        for (var i = 0; i < m_GridItems.Count; i++)
        {
            var slot = m_GridItems[i];
            var cached = wished[i];
            // Two empties compare equal as null, so an empty slot with an empty cell is skipped
            // too.
            if (slot.Item?.Material?.ID == cached?.MaterialID) continue;
            DestroyMaterialFromContainer(slot);
            CreateMaterialInContainer(slot, cached, i);
        }
        // Redrawn slots may have gained or lost their item, so button states are worked out again
        // from whether a material still waits.
        SetCanBeSwappedState(m_ReplacementMaterial is not null);
    }
}

/// <summary>One candidate of the replace menu: a discovered material and its select button.</summary>
public class WishListReplaceGridContainer : Component
{
    [Optional] public Transform? ImageContainer;
    [Optional] public Button? m_InfoButton;
    [Optional] public Button? SelectButton;
    [Optional] public MaterialUIDataEvent? m_MaterialInfoEvent;

    public MergeGridItem? Item { get; set; }

    protected override void Awake() => m_InfoButton?.OnClick.AddListener(ShowInfo);

    public void ShowInfo()
    {
        if (Item?.Material is { } material) m_MaterialInfoEvent?.RaiseEvent(material);
    }
}

/// <summary>The replace menu's candidates: discovered, not wished yet, known and not monsters.</summary>
public class WishListReplaceGridViewModel : Component
{
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Required] public MetagameWishlistRequestor m_MetagameWishlistRequestor = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [Required] public Transform m_Grid = null!;
    [Optional] public SceneObject? m_Replacement;
    [Optional] public Image? m_ReplacementImage;
    [Required] public WishListReplaceGridContainer m_GridItemContainerPrefab = null!;
    [Required] public MergeGridItem m_MergeGridItemPrefab = null!;
    [Optional] public VoidEvent? m_MergeboardUpdated;
    [Optional] public VoidEvent? m_CloseMenuEvent;
    [RunTime] public List<WishListReplaceGridContainer> m_GridItems = new();
    /// <summary>
    /// Slot index to overwrite, or -1 when no slot is known; OnSelectItem does nothing while it is
    /// negative.
    /// </summary>
    [RunTime] public int m_ReplaceIndex = -1;

    public IReadOnlyList<WishListReplaceGridContainer> GridItems => m_GridItems;

    private MetagameMergeGameCache? Cache => m_MetagameMergeGameRequestor.MergeGameCache;

    protected override void OnEnable()
    {
        ClearGrid();
        PopulateGrid();
    }

    protected override void OnDisable() => ClearGrid();

    public void ClearGrid()
    {
        foreach (var c in m_GridItems)
            if (c.IsAlive()) Destroy(c.SceneObject);
        m_GridItems.Clear();
        m_MergeboardUpdated?.RaiseEvent();
    }

    public void PopulateGrid()
    {
        if (Cache is not { } cache) return;
        // Null cells and cells without a material are left out, so only IDs really wished for hide
        // a candidate.
        var wished = cache.WishListGridItems.Where(w => w is { HasMaterial: true }).Select(w => w!.MaterialID).ToHashSet();
        foreach (var id in cache.DiscoveredMaterials)
        {
            if (wished.Contains(id) || !m_MaterialList.TryFindMaterialData(id, out var material) || material is null || !CanPlaceInWishList(material)) continue;
            var candidate = Instantiate(m_GridItemContainerPrefab, m_Grid);
            CreateMaterialInContainer(candidate, material);
            m_GridItems.Add(candidate);
        }
    }

    public void CreateMaterialInContainer(WishListReplaceGridContainer candidate, MaterialUIData material)
    {
        if (candidate.ImageContainer is not null)
        {
            var shown = Instantiate(m_MergeGridItemPrefab, candidate.ImageContainer);
            candidate.Item = shown;
            candidate.SetItemMaterials(material);
            shown.m_CanvasGroup.BlocksRaycasts = false;
        }
        candidate.SelectButton?.OnClick.AddListener(() => OnSelectItem(material));
    }

    public static bool CanPlaceInWishList(MaterialUIData material) => material.ChainType != MaterialChainType.TypeMonster;

    public void SetToChoose(MaterialUIData material)
    {
        if (m_ReplacementImage is not null) m_ReplacementImage.Sprite = material.Sprite;
        // Reset first, so a material that is not found cannot leave the index of an earlier choice
        // behind.
        m_ReplaceIndex = -1;
        var wished = Cache?.WishListGridItems;
        if (wished is null) return;
        for (var i = 0; i < wished.Count; i++)
            if (wished[i]?.MaterialID == material.ID)
            {
                m_ReplaceIndex = i;
                return;
            }
    }

    public void OnSelectItem(MaterialUIData material)
    {
        if (m_ReplaceIndex < 0) return;
        m_MetagameWishlistRequestor.ReplaceWishlistItemAtIndexAsync(m_ReplaceIndex, material.ID);
        // Raised after the request has been started; the replace menu listens for it and closes.
        m_CloseMenuEvent?.RaiseEvent();
    }
}
