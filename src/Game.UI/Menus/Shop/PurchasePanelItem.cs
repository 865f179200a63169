/*
 * Holds one shop tile. SetDetails stores the product, finds its currency and writes picture,
 * amount and price; until it has run, Product and Currency are null unless set from outside, and
 * the purchase menu grants nothing for such a tile.
 */
using Engine;
using Engine.UI;
using Game.MergeGame;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Shop;

/// <summary>One pack: the currency and amount it grants, and its price and currency code from the table.</summary>
public class PurchasePanelItem : Component
{
    [Required] public Image? m_ItemImage;
    [Required] public TextBase? m_ItemCountText;
    [Required] public Button m_PurchaseButton = null!;
    [Required] public TextBase? m_PurchasePriceText;
    [Required] public TextBase? m_CurrencyCodeText;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [RunTime] public PurchasesUIData.PurchaseProduct? m_Product;
    [RunTime] public Currency? m_Currency;

    public Button PurchaseButton { get => m_PurchaseButton; set => m_PurchaseButton = value; }

    public PurchasesUIData.PurchaseProduct? Product { get => m_Product; set => m_Product = value; }

    public Currency? Currency { get => m_Currency; set => m_Currency = value; }

    public void SetDetails(PurchasesUIData.PurchaseProduct product)
    {
        m_Product = product;
        m_Currency = m_CurrencyUIData.GetCurrencyStore(product.ItemToPurchase.CurrencyType);
        // A currency without a delivery sprite leaves the tile's picture as it is.
        if (m_ItemImage is not null && m_Currency.DeliverSprite is not null) m_ItemImage.Sprite = m_Currency.DeliverSprite;
        UIText.Show(m_ItemCountText, TextUtils.GetMultiple(product.ItemToPurchase.Amount));
        // The lookup throws for an id without a row, so a new PurchaseId needs its row in the
        // price table too.
        var row = Purchases.GetProductFromSku(product.Cost);
        // The price is ready-made text, sign included: Id_9_99_Hard shows €9.99, with EUR on the
        // code label.
        UIText.Show(m_PurchasePriceText, row.Price);
        UIText.Show(m_CurrencyCodeText, row.CurrencyCode);
    }
}
