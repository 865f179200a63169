/*
 * Builds the shop's tiles once, on Awake, from the product list. Each tile is a copy of
 * m_MarketPanelItem, and its button raises the event that opens the purchase menu with that tile
 * as data.
 */
using Engine;
using Game.Shell;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Game.UI.Data.Shop;

/// <summary>The shop panel: a tile per product; a tile's button opens the purchase confirmation with it.</summary>
public class PurchasePanelViewModel : Component
{
    [Required] public Transform m_ItemContainerContentRoot = null!;
    [Required] public PurchasePanelItem m_MarketPanelItem = null!;
    [Required] public PurchasesUIData m_PurchasesData = null!;
    [Required] public MenuTypeParamEvent m_ShowMenuTypeParamEvent = null!;
    [RunTime] public int m_NumItems;
    [RunTime] public List<PurchasePanelItem> m_PanelItems = new();

    protected override void Awake()
    {
        m_PanelItems.Clear();
        m_NumItems = m_PurchasesData.Products.Count;
        // Whatever already stands in the container goes first, so only tiles from the data are
        // shown.
        ZoneMapViewModel.DestroyChildren(m_ItemContainerContentRoot);
        foreach (var product in m_PurchasesData.Products)
        {
            var tile = Instantiate(m_MarketPanelItem, m_ItemContainerContentRoot);
            tile.SceneObject.SetActive(true);
            tile.SetDetails(product);
            // The variable is new in each pass of the loop, so each button buys its own tile and
            // not the last one.
            tile.PurchaseButton.OnClick.AddListener(() => BuyItem(tile));
        }
    }

    public void BuyItem(PurchasePanelItem tile) => m_ShowMenuTypeParamEvent.RaiseEvent(Menus.PurchaseAuth, tile);
}
