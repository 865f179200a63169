/*
 * Holds one wished slot and turns its clicks into events. The slot's material comes from Item, and
 * both ShowInfo and SwapItem do nothing while that is empty. CanBeSwapped drives the look of the
 * swap button.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Grids;

/// <summary>One wished slot: its material and its swap button.</summary>
public class WishListGridContainer : Component
{
    [Required] public Transform? ImageContainer;
    [Required] public Button? m_InfoButton;
    [Required] public WishlistReplaceButton? SwapButton;
    [Required] public MaterialUIDataEvent? m_MaterialInfoEvent;
    [Required] public MenuTypeParamEvent? m_ShowMenuParamTypeEvent;
    [RunTime] public int RowIndex;
    [RunTime] public int ColumnIndex;
    [RunTime] public int Index;
    [RunTime] public bool m_CanBeSwapped;

    public MergeGridItem? Item { get; set; }

    /// <summary>
    /// Set this property rather than m_CanBeSwapped, because only the setter updates the button:
    /// true shows "select", false shows "replace".
    /// </summary>
    public bool CanBeSwapped
    {
        get => m_CanBeSwapped;
        set
        {
            m_CanBeSwapped = value;
            SwapButton?.SetSelecting(value);
        }
    }

    /// <summary>
    /// Only the info button is wired here; SwapItem runs when other code calls it.
    /// </summary>
    protected override void Awake() => m_InfoButton?.OnClick.AddListener(ShowInfo);

    /// <summary>
    /// Stores the position only; the material shown and sent in events is taken from Item.
    /// </summary>
    public void SetState(MergeGridCacheItem? item, int index) => Index = index;

    /// <summary>Opens the replace menu for this slot's material.</summary>
    public void SwapItem()
    {
        if (Item?.Material is { } material) m_ShowMenuParamTypeEvent?.RaiseEvent(Menus.WishlistReplace, material);
    }

    public void ShowInfo()
    {
        if (Item?.Material is { } material) m_MaterialInfoEvent?.RaiseEvent(material);
    }
}
