using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.WishList;

/// <summary>The wish-list menu: five wished materials; opened with a material, it waits for the slot that material replaces.</summary>
public class WishListMenuViewModel : PopupMenuViewModel
{
    [Required] public Button? m_CloseButton;
    [Required] public WishListGridViewModel m_WishListGrid = null!;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_CloseButton?.OnClick.AddListener(CloseMenu);
    }

    public override void Init(object? data)
    {
        if (data is MaterialUIData material) m_WishListGrid.SetToChoose(material);
    }
}
