/*
 * Raises the material info event for one replacement candidate when its info button is clicked,
 * provided Item holds a material.
 */
using Engine;
using Engine.UI;
using Game.UI.Data.Merge;
using Game.UI.Data.WishList;

namespace Game.UI.Data.Grids;

/// <summary>One candidate of the replace menu: a discovered material and its select button.</summary>
public class WishListReplaceGridContainer : Component
{
    [Required] public Transform? ImageContainer;
    [Optional] public Button? m_InfoButton;
    [Required] public Button? SelectButton;
    [Required] public MaterialUIDataEvent? m_MaterialInfoEvent;

    public MergeGridItem? Item { get; set; }

    /// <summary>
    /// The info button is optional, hence the null check; SelectButton gets no listener here.
    /// </summary>
    protected override void Awake() => m_InfoButton?.OnClick.AddListener(ShowInfo);

    public void ShowInfo()
    {
        if (Item?.Material is { } material) m_MaterialInfoEvent?.RaiseEvent(material);
    }
}
