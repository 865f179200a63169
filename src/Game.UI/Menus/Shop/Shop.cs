using Engine;
using Engine.UI;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Requestors;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Shop;

/// <summary>The twelve currency packs of the shop, each a row of the price table.</summary>
public enum PurchaseId
{
    Id_2_99_Hard = 0,
    Id_4_99_Hard = 1,
    Id_9_99_Hard = 2,
    Id_19_99_Hard = 3,
    Id_49_99_Hard = 4,
    Id_99_99_Hard = 5,
    Id_2_99_Soft = 6,
    Id_4_99_Soft = 7,
    Id_9_99_Soft = 8,
    Id_19_99_Soft = 9,
    Id_49_99_Soft = 10,
    Id_99_99_Soft = 11,
}

/// <summary>A price shown on a tile, as it stands in the table.</summary>
public sealed record TempPurchase(string Price, string CurrencyCode, string SKU);

/// <summary>
/// The shop's fixed price table and its stand-in purchase: no payment platform is in the game, so a purchase is a
/// two-second wait that always succeeds.
/// </summary>
public static class Purchases
{
    public const int FakePurchaseMilliseconds = 2000;

    public static readonly IReadOnlyDictionary<PurchaseId, TempPurchase> s_Items = new Dictionary<PurchaseId, TempPurchase>
    {
        [PurchaseId.Id_2_99_Hard] = new("$2.99", "AUD", "3_Hard"),
        [PurchaseId.Id_4_99_Hard] = new("$4.99", "USD", "5_Hard"),
        [PurchaseId.Id_9_99_Hard] = new("€9.99", "EUR", "10_Hard"),
        [PurchaseId.Id_19_99_Hard] = new("19.99", "USD", "20_Hard"),
        [PurchaseId.Id_49_99_Hard] = new("$49.99", "USD", "50_Hard"),
        [PurchaseId.Id_99_99_Hard] = new("$99.99", "USD", "100_Hard"),
        [PurchaseId.Id_2_99_Soft] = new("$2.99", "AUD", "3_Soft"),
        [PurchaseId.Id_4_99_Soft] = new("$4.99", "USD", "5_Soft"),
        [PurchaseId.Id_9_99_Soft] = new("€9.99", "EUR", "10_Soft"),
        [PurchaseId.Id_19_99_Soft] = new("$19.99", "USD", "20_Soft"),
        [PurchaseId.Id_49_99_Soft] = new("$49.99", "USD", "50_Soft"),
        [PurchaseId.Id_99_99_Soft] = new("$99.99", "USD", "100_Soft"),
    };

    public static TempPurchase GetProductFromSku(PurchaseId id) => s_Items[id];

    /// <summary>Waits two seconds of real time (the main thread keeps running), then succeeds.</summary>
    public static async Task<bool> FakePurchaseItemAsync()
    {
        await Task.Delay(FakePurchaseMilliseconds);
        return true;
    }
}

/// <summary>The packs the shop offers, in order.</summary>
public class PurchasesUIData : DataAsset
{
    public sealed class PurchaseProduct
    {
        public CurrencyValue ItemToPurchase = new();
        public PurchaseId Cost;
    }

    public List<PurchaseProduct> m_Products = new();

    public List<PurchaseProduct> Products { get => m_Products; set => m_Products = value; }
}

/// <summary>One pack: the currency and amount it grants, and its price and currency code from the table.</summary>
public class PurchasePanelItem : Component
{
    [Optional] public Image? m_ItemImage;
    [Optional] public TextBase? m_ItemCountText;
    [Required] public Button m_PurchaseButton = null!;
    [Optional] public TextBase? m_PurchasePriceText;
    [Optional] public TextBase? m_CurrencyCodeText;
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
        if (m_ItemImage is not null && m_Currency.DeliverSprite is not null) m_ItemImage.Sprite = m_Currency.DeliverSprite;
        UIText.Show(m_ItemCountText, TextUtils.GetMultiple(product.ItemToPurchase.Amount));
        var row = Purchases.GetProductFromSku(product.Cost);
        UIText.Show(m_PurchasePriceText, row.Price);
        UIText.Show(m_CurrencyCodeText, row.CurrencyCode);
    }
}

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
        ZoneMapViewModel.DestroyChildren(m_ItemContainerContentRoot);
        foreach (var product in m_PurchasesData.Products)
        {
            var tile = Instantiate(m_MarketPanelItem, m_ItemContainerContentRoot);
            tile.SceneObject.SetActive(true);
            tile.SetDetails(product);
            tile.PurchaseButton.OnClick.AddListener(() => BuyItem(tile));
        }
    }

    public void BuyItem(PurchasePanelItem tile) => m_ShowMenuTypeParamEvent.RaiseEvent(Menus.PurchaseAuth, tile);
}

/// <summary>The purchase confirmation: waits out the stand-in purchase, flies the currency to the top bar, credits it and closes.</summary>
public class PurchaseAuthMenuViewModel : BaseMenuViewModel
{
    [Optional] public DeliveryCurrencyEvent? m_CurrencyDeliveredEventChannel;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [RunTime] public PurchasePanelItem? m_PurchasePanelItem;

    /// <summary>The purchase under way (tests wait for it).</summary>
    public Task Purchase { get; private set; } = Task.CompletedTask;

    public override void Init(object? data) => m_PurchasePanelItem = data as PurchasePanelItem;

    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);

    public override void ShowEnd()
    {
        base.ShowEnd();
        Purchase = BuyItemAsync(m_PurchasePanelItem);
    }

    public async Task BuyItemAsync(PurchasePanelItem? tile)
    {
        await Purchases.FakePurchaseItemAsync();
        if (tile is not null && tile.Product is { } product && tile.Currency is { } store)
        {
            var amount = product.ItemToPurchase.Amount;
            m_CurrencyDeliveredEventChannel?.RaiseEvent(new CommonUI.DeliveryCurrencyInfo { Amount = amount, Currency = store, Sprite = store.DeliverSprite, Transform = tile.Transform });
            _ = m_MetagamePlayerRequestor.AddCurrencyAmountAsync(store, amount);
        }
        CloseMenuEvent.RaiseEvent();
    }
}
