/*
 * Shows the wished materials and lets a waiting material take the place of one of them.
 * SetToChoose stores that material and SetCanBeSwappedState switches the slots, the preview
 * picture and the layout into choosing mode. A press on a slot reaches OnSelectItem, which either
 * opens the slot's replace menu or puts the waiting material in and sends the change to the
 * wish-list requestor. Cache changes arrive through MergeGameCacheChanged, and SynchronizeInPlace
 * redraws the slots that differ without ending a choice in progress.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Grids;

namespace Game.UI.Data.WishList;

/// <summary>The wish list's five slots, with the material waiting to be placed when the menu was opened with one.</summary>
public class WishListGridViewModel : BoardGridViewModel<WishListGridContainer>
{
    [Required] public MetagameWishlistRequestor m_MetagameWishlistRequestor = null!;
    [Required] public Transform m_Grid = null!;
    [Required] public SceneObject? m_Replacement;
    [Required] public Image? m_ReplacementImage;
    [Required] public VoidEvent? m_MergeboardUpdated;
    /// <summary>
    /// Non-null means the grid is in choosing mode. SetToChoose sets it; a completed choice or
    /// OnDisable clears it.
    /// </summary>
    [RunTime] public MaterialUIData? m_ReplacementMaterial;

    private MetagameMergeGameCache? Cache => MergeGameCache;

    /// <summary>A material waiting to be placed is given up when the menu goes.</summary>
    protected override void OnDisable()
    {
        m_ReplacementMaterial = null;
        base.OnDisable();
    }

    public override void ClearGrid()
    {
        SetCanBeSwappedState(false);
        foreach (var slot in m_GridItems)
        {
            slot.SwapButton?.Button?.OnClick.RemoveAllListeners();
            if (slot.IsAlive()) Destroy(slot.SceneObject);
        }
        m_GridItems.Clear();
        m_MergeboardUpdated?.RaiseEvent();
    }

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
                var index = row * MetagameMergeGameCache.WishListColumns + column;
                CreateMaterialInContainer(slot, index < wished.Count ? wished[index] : null, index);
            }
        // SetToChoose may have run before these slots existed, when its loop had nothing to
        // switch; the mode is therefore applied again to the new slots.
        SetCanBeSwappedState(m_ReplacementMaterial is not null);
    }

    /// <summary>
    /// Shows the slot's material. Every slot takes the swap button's press, an empty one too: a waiting material can
    /// fill an empty slot (a new player's list starts empty and would otherwise never take a material).
    /// </summary>
    public void CreateMaterialInContainer(WishListGridContainer slot, MergeGridCacheItem? item, int index)
    {
        slot.SetState(item, index);
        // SynchronizeInPlace calls this again on a living slot, so the previous listener has to go
        // first, or one press would run OnSelectItem twice.
        slot.SwapButton?.Button?.OnClick.RemoveAllListeners();
        slot.SwapButton?.Button?.OnClick.AddListener(() => OnSelectItem(slot));
        if (item is not null && m_MaterialList.TryFindMaterialData(item.MaterialID, out var material) && material is not null
            && slot.ImageContainer is not null)
        {
            slot.Item = Instantiate(m_MergeGridItemPrefab, slot.ImageContainer);
            slot.SetItemMaterials(material);
        }
        // Reads slot.Item after the attempt to create it, so a slot with an unknown material hides
        // its info button just like an empty one.
        slot.m_InfoButton?.SceneObject.SetActive(slot.Item is not null);
    }

    public void DestroyMaterialFromContainer(WishListGridContainer slot)
    {
        if (slot.Item is { } item) Destroy(item.SceneObject);
        slot.Item = null;
    }

    public void SetToChoose(MaterialUIData material)
    {
        m_ReplacementMaterial = material;
        if (m_ReplacementImage is not null) m_ReplacementImage.Sprite = material.Sprite;
        SetCanBeSwappedState(true);
    }

    /// <summary>
    /// Works on the slots' current items, so call it after items have been added or removed. It can
    /// run with no slots at all and still updates the preview and the padding.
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
            // Choosing mode raises the top padding from 30 to 130, which moves the row down by 100
            // units; the forced rebuild applies this at once instead of at the next layout pass.
            layout.Padding = new RectOffset(layout.Padding.Left, layout.Padding.Right, selecting ? 130 : 30, layout.Padding.Bottom);
            LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(m_Grid.SceneObject));
        }
    }

    /// <summary>With a material waiting, it replaces the slot's; otherwise the slot's replace menu opens.</summary>
    public void OnSelectItem(WishListGridContainer slot)
    {
        if (m_ReplacementMaterial is not { } material)
        {
            if (slot.Item is not null) slot.SwapItem();
            return;
        }
        // An empty slot needs an item before SetItemMaterials can show the material on it.
        if (slot.Item is null && slot.ImageContainer is not null)
            slot.Item = Instantiate(m_MergeGridItemPrefab, slot.ImageContainer);
        slot.SetItemMaterials(material);
        // Comes after the item was created: with choosing over, only a slot holding an item stays
        // interactable, so the slot just filled would otherwise be switched off.
        SetCanBeSwappedState(false);
        // Cleared before the request goes out, so a cache change that follows it does not put the
        // grid back into choosing mode.
        m_ReplacementMaterial = null;
        m_MetagameWishlistRequestor.ReplaceWishlistItemAtIndexAsync(slot.Index, material.ID);
    }

    public void MergeGameCacheChanged(MetagameMergeGameCache cache) => Synchronize(cache);

    protected override IReadOnlyList<MergeGridCacheItem?> CellsOf(MetagameMergeGameCache cache) => cache.WishListGridItems;

    protected override void SynchronizeInPlace(MetagameMergeGameCache cache, IReadOnlyList<MergeGridCacheItem?> wished)
    {
        for (var i = 0; i < m_GridItems.Count; i++)
        {
            var slot = m_GridItems[i];
            var cached = wished[i];
            // Two nulls count as equal, so a slot that stays empty is skipped and keeps its
            // listener. A slot showing A while the cache holds B, or nothing, is emptied and
            // filled again.
            if (slot.Item?.Material?.ID == cached?.MaterialID) continue;
            DestroyMaterialFromContainer(slot);
            CreateMaterialInContainer(slot, cached, i);
        }
        SetCanBeSwappedState(m_ReplacementMaterial is not null);
    }
}
