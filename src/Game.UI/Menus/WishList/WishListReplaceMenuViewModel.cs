using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.WishList;

/// <summary>The replace menu: every discovered material that may be wished for, to put in place of the chosen slot's.</summary>
public class WishListReplaceMenuViewModel : PopupMenuViewModel
{
    [Required] public Button? m_CloseButton;
    [Required] public WishListReplaceGridViewModel m_WishListGrid = null!;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_CloseButton?.OnClick.AddListener(CloseMenu);
        if (m_WishListGrid.m_CloseMenuEvent is { } close) close.OnEventRaised += CloseMenu;
    }

    protected override void OnDestroy()
    {
        if (m_WishListGrid.m_CloseMenuEvent is { } close) close.OnEventRaised -= CloseMenu;
        base.OnDestroy();
    }

    public override void Init(object? data)
    {
        if (data is MaterialUIData material) m_WishListGrid.SetToChoose(material);
    }
}
