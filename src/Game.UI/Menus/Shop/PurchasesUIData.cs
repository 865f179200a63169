/*
 * Holds the shop's product list as a data asset, which the shop panel turns into tiles.
 */
using Engine;
using Game.Metagame.Cache.Data;

namespace Game.UI.Data.Shop;

/// <summary>The packs the shop offers, in order.</summary>
public class PurchasesUIData : DataAsset
{
    public sealed class PurchaseProduct
    {
        public CurrencyValue ItemToPurchase = new();
        /// <summary>
        /// Key of a row in Purchases.s_Items, not an amount.
        /// </summary>
        public PurchaseId Cost;
    }

    public List<PurchaseProduct> m_Products = new();

    public List<PurchaseProduct> Products { get => m_Products; set => m_Products = value; }
}
