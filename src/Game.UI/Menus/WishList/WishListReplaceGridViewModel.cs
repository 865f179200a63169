/*
 * Lists the materials that can replace one wish-list entry and sends the player's pick. The
 * candidates are built from the cache each time the component is enabled and destroyed when it is
 * disabled. SetToChoose, called from the replace menu's Init, finds which wish-list index is to be
 * replaced. A press on a candidate runs OnSelectItem, which uses that index for the request and
 * then raises the close event.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Grids;

namespace Game.UI.Data.WishList;

/// <summary>The replace menu's candidates: discovered, not wished yet, known and not monsters.</summary>
public class WishListReplaceGridViewModel : Component
{
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Required] public MetagameWishlistRequestor m_MetagameWishlistRequestor = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [Required] public Transform m_Grid = null!;
    [Required] public SceneObject? m_Replacement;
    [Required] public Image? m_ReplacementImage;
    [Required] public WishListReplaceGridContainer m_GridItemContainerPrefab = null!;
    [Required] public MergeGridItem m_MergeGridItemPrefab = null!;
    [Required] public VoidEvent? m_MergeboardUpdated;
    [Required] public VoidEvent? m_CloseMenuEvent;
    [RunTime] public List<WishListReplaceGridContainer> m_GridItems = new();
    /// <summary>
    /// Wish-list index that the pick will overwrite; -1 means no slot is known, and OnSelectItem
    /// then ignores presses.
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
        // Entries without a material are left out, and the set makes the lookup for each
        // discovered material cheap.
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
            // The item's picture lies inside the candidate and would catch the pointer; without
            // raycasts the press goes through to the select button.
            shown.m_CanvasGroup.BlocksRaycasts = false;
        }
        candidate.SelectButton?.OnClick.AddListener(() => OnSelectItem(material));
    }

    public static bool CanPlaceInWishList(MaterialUIData material) => material.ChainType != MaterialChainType.TypeMonster;

    /// <summary>
    /// Takes the material to be replaced, not the new one. With wishes A, B, C and material B the
    /// index becomes 1; if a material appears twice, the first place wins. A missing cache or an
    /// unwished material leaves -1, so an index from an earlier opening cannot linger.
    /// </summary>
    public void SetToChoose(MaterialUIData material)
    {
        if (m_ReplacementImage is not null) m_ReplacementImage.Sprite = material.Sprite;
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
        // WishListReplaceMenuViewModel subscribes its CloseMenu to this event, so the menu closes
        // without waiting for the request to finish.
        m_CloseMenuEvent?.RaiseEvent();
    }
}
