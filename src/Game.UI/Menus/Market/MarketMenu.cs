/*
 * Shows two market panels and sends purchases from them to the market requestor. ShowStart on the
 * menu calls Create on both panels, which draws a board if one is due and then makes one widget
 * per slot. The slot number is the link between parts: a widget's Index is where its offer sits in
 * the cached board, so widget order must match the order GenerateBoard uses. Clicks go back to the
 * panel, which takes the price and calls the requestor. When the cache raises CacheChanged, the
 * panel reads its slots again and updates the existing widgets.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Market;

/// <summary>The market: the deal of the day and the flash sale, each a panel of offers; the reset button draws both boards anew at no cost.</summary>
public class MarketMenuViewModel : BaseMenuViewModel
{
    [Required] public Button? m_BackButton;
    [Required] public MarketPanelViewModel m_DailyDealMarketPanel = null!;
    [Required] public MarketPanelViewModel m_SaleMarketPanel = null!;
    [Required] public Button? m_ResetButton;
    [Required] public BoolEvent? m_ShowCurrencyOnTopEventChannel;
    [Required] public BoolEvent? m_ShowMarketButtonEventChannel;
    /// <summary>
    /// False keeps the currency display on top after this menu closes. The ticket popup opens the
    /// market with false because it has raised the same channel with true for itself and clears it
    /// in its own HideEnd.
    /// </summary>
    public bool m_ChangeCurrencyOrderOnClose = true;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_BackButton?.OnClick.AddListener(CloseMenu);
        m_ResetButton?.OnClick.AddListener(Reset);
    }

    public override void Init(object? data)
    {
        // Only a bool changes the setting; other data, null included, leaves it as it was.
        if (data is bool change) m_ChangeCurrencyOrderOnClose = change;
    }

    public override void ShowStart()
    {
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(true);
        m_ShowMarketButtonEventChannel?.RaiseEvent(false);
        // rebuilding the boards at no cost is a developer control
        m_ResetButton?.SceneObject.SetActive(Game.Player.PlayerCheats.DeveloperCheatsEnabled);
        // With false, a board that is not due is kept and only its widgets are built again. Both
        // panels are filled before the base class starts showing the menu.
        m_DailyDealMarketPanel.Create(false);
        m_SaleMarketPanel.Create(false);
        base.ShowStart();
    }

    public override void HideStart()
    {
        base.HideStart();
        m_ShowMarketButtonEventChannel?.RaiseEvent(true);
    }

    public override void HideEnd()
    {
        // Runs at the end of hiding, while the market button is already brought back in HideStart.
        if (m_ChangeCurrencyOrderOnClose) m_ShowCurrencyOnTopEventChannel?.RaiseEvent(false);
        base.HideEnd();
    }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimateMenuOpen(AnimationOpenComplete);
    }

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);

    /// <summary>Rebuilds both boards at no cost: a developer control, refused while the developer setting is off.</summary>
    public void Reset()
    {
        // Checked here as well as in ShowStart, since this method is public and can be called
        // without the button.
        if (!Game.Player.PlayerCheats.DeveloperCheatsEnabled) return;
        m_DailyDealMarketPanel.Create(true);
        m_SaleMarketPanel.Create(true);
    }
}

/// <summary>
/// One market section on screen: the free offer, the special offer and the regular offers of its board, its time
/// left and its paid refresh. A board that is due is drawn when the panel is built.
/// </summary>
public class MarketPanelViewModel : Component
{
    [Required] public CommonTimeViewModel? m_Time;
    [Required] public Transform m_ItemContainerContentRoot = null!;
    [Optional] public CommonCurrencyButtonViewModel? m_RefreshButton;
    [Required] public MarketPanelItem m_MarketPanelItem = null!;
    [Required] public MarketSectionUIData m_MarketSectionData = null!;
    [Required] public MetagameMarketCache m_MarketCache = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;
    [Required] public MetagameMarketRequestor m_MarketRequestor = null!;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    /// <summary>
    /// Copied from the section data in Create; RefreshBoard, the purchase methods and UpdateDetails
    /// depend on it, so Create has to run before them.
    /// </summary>
    [RunTime] public MarketType m_MarketType;
    /// <summary>
    /// Regular offers only, without the free and the special slot.
    /// </summary>
    [RunTime] public int m_NumItems;
    [RunTime] public List<MarketPanelItem> m_PanelItems = new();

    public IReadOnlyList<MarketPanelItem> PanelItems => m_PanelItems;

    protected override void Start() => m_RefreshButton?.Button?.OnClick.AddListener(RefreshBoard);

    protected override void OnEnable()
    {
        // Paired with OnDisable, so a disabled panel does not react to cache changes. What it
        // missed is read again by Create when the menu is next shown.
        m_MarketCache.CacheChanged += OnMarketChanged;
    }

    protected override void OnDisable()
    {
        m_MarketCache.CacheChanged -= OnMarketChanged;
    }

    private void OnMarketChanged(MetagameMarketCache _) => UpdateDetails();

    /// <summary>Builds the widgets from the board, drawing a new board first when it is due or <paramref name="overrideBoard"/> is set.</summary>
    public void Create(bool overrideBoard)
    {
        // Emptied before a board can be drawn, so a CacheChanged raised during the draw finds no
        // old widgets to update.
        m_PanelItems.Clear();
        m_MarketType = m_MarketSectionData.MarketType;
        // The cache counts all slots of the board, so the free and special ones are taken off: 8
        // slots with both leave 6 regular offers. This must be set before CreateNewBoard, which
        // passes it to GenerateBoard.
        m_NumItems = m_MarketCache.GetNumItems(m_MarketType) - (m_MarketSectionData.HasFreeItem ? 1 : 0) - (m_MarketSectionData.HasSpecialItem ? 1 : 0);
        if (m_RefreshButton is not null)
        {
            m_RefreshButton.SceneObject.SetActive(m_MarketSectionData.CanRefresh);
            if (m_MarketSectionData.CanRefresh)
            {
                var store = m_CurrencyUIData.GetCurrencyStore(m_MarketSectionData.RefreshCost.CurrencyType);
                m_RefreshButton.SetValue(m_MarketSectionData.RefreshCost, store.Balance);
                m_RefreshButton.SetInteractable(true);
            }
        }
        // The board is settled before the widgets are made, because AddWidget reads the offer of
        // its slot at once.
        if (overrideBoard || m_MarketCache.RequireNewBoard(m_MarketType)) CreateNewBoard(m_MarketType);
        // Going from the last child to the first keeps the remaining indexes valid even if a child
        // leaves the list at once.
        for (var i = m_ItemContainerContentRoot.ChildCount - 1; i >= 0; i--) Destroy(m_ItemContainerContentRoot.GetChild(i).SceneObject);
        // Slots are handed out as free, special, then regular, the order in which GenerateBoard
        // lists its ids. With both extras, free is 0, special is 1 and the first regular offer is
        // 2.
        var slot = 0;
        if (m_MarketSectionData.HasFreeItem) AddWidget(slot++, free: true);
        if (m_MarketSectionData.HasSpecialItem) AddWidget(slot++, free: false);
        for (var i = 0; i < m_NumItems; i++) AddWidget(slot++, free: false);
        m_Time?.SetTime(m_MarketCache.GetBoardRemainingDuration(m_MarketType));
    }

    private void AddWidget(int slot, bool free)
    {
        var item = Instantiate(m_MarketPanelItem, m_ItemContainerContentRoot);
        item.Index = slot;
        item.Free = free;
        var widget = item;
        // A widget gets either the free or the paid handler for its whole life; UpdateDetails
        // changes the offer shown but not this choice.
        if (free) item.FreeButton?.OnClick.AddListener(() => GetFreeItem(widget));
        else item.CostButton?.Button?.OnClick.AddListener(() => BuyItem(widget));
        item.InfoButton?.OnClick.AddListener(() => ShowInfo(widget));
        m_PanelItems.Add(item);
        SetWidget(item);
    }

    private void SetWidget(MarketPanelItem item)
    {
        // Index and Free must be set on the widget before this call, as they choose the offer and
        // the way it is shown.
        var offer = m_MarketCache.GetMarketAt(m_MarketType, item.Index);
        var known = m_MaterialList.TryFindMaterialData(offer.PurchaseableMaterialID, out _) == true;
        // a board drawn short leaves slots without an offer
        item.SceneObject.SetActive(known);
        if (known) item.SetDetails(offer.PurchaseableMaterialID!, offer.NumPurchasesAvailable, item.Free, m_MarketSectionData.PriceModifier, offer.CurrencyTypeID);
    }

    /// <summary>Draws a board for the player's level and stores it; slots the draw could not fill are stored empty.</summary>
    public void CreateNewBoard(MarketType marketType)
    {
        // The result can be shorter than the board, since a draw may fail or run out of unused
        // materials. For a board of 8 slots with 5 offers drawn, 3 entries are appended so that
        // the stored list covers every slot.
        var offers = m_MarketSectionData.GenerateBoard(m_PlayerCache.PlayerLevel, m_NumItems);
        while (offers.Count < m_MarketCache.GetNumItems(marketType)) offers.Add(new MarketCacheItem { PurchaseableMaterialID = "", NumPurchasesAvailable = 0 });
        m_MarketRequestor.GenerateNewBoard(marketType, offers);
    }

    public void RefreshBoard()
    {
        if (m_MarketSectionData is not { CanRefresh: true } section) return;
        // The price is taken before the draw; if it cannot be paid, the board stays as it is.
        // Widgets are not rebuilt here: they show the new offers when CacheChanged leads to
        // UpdateDetails.
        if (!m_CurrencyUIData.TryDeductCost(section.RefreshCost.CurrencyType, section.RefreshCost.Amount)) return;
        CreateNewBoard(m_MarketType);
    }

    public void ShowInfo(MarketPanelItem item)
    {
        if (item.MaterialUIData is { } material) m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.MaterialLevel, material);
    }

    public void GetFreeItem(MarketPanelItem item)
    {
        // Null until SetDetails has found a material for this widget.
        if (item.MaterialUIData is not { } material) return;
        // Nothing is deducted for a free offer. The material's first price currency, or null if it
        // has no price, is only passed along with the purchase.
        var currency = material.MarketCost.Count > 0 ? material.MarketCost[0].CurrencyType?.ID : null;
        m_MarketRequestor.PurchaseItem(m_MarketType, item.Index, material.ID, currency);
    }

    /// <summary>
    /// Buys one purchase of the offer. The purchase is checked before the price is taken, so an offer with nothing left
    /// charges nothing; a price the player cannot pay changes nothing.
    /// </summary>
    public void BuyItem(MarketPanelItem item)
    {
        if (item.MaterialUIData is not { } material) return;
        // Protects the lookup below when the material has no price entries or the index does not
        // point at one.
        if (item.CurrencyIndex < 0 || item.CurrencyIndex >= material.MarketCost.Count) return;
        var type = material.MarketCost[item.CurrencyIndex].CurrencyType;
        if (!m_MarketRequestor.CanPurchaseItem(m_MarketType, item.Index)) return;
        // The currency comes from the material's price list, but the amount is the widget's Cost,
        // which already includes the section's price modifier.
        if (!m_CurrencyUIData.TryDeductCost(type, item.Cost)) return;
        if (!m_MarketRequestor.PurchaseItem(m_MarketType, item.Index, material.ID, type?.ID)) return;
        // Raised only after the purchase went through. The amount is the price itself, and
        // HasCurrencyIncreased = false marks it as spending.
        m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
        {
            Source = CurrencyEvent.SpendMarketplace,
            CurrencyAmount = item.Cost,
            HasCurrencyIncreased = false,
            CurrencyId = type?.ID ?? "",
        });
    }

    public void UpdateDetails()
    {
        foreach (var item in m_PanelItems)
            if (item.IsAlive()) SetWidget(item);
        m_Time?.SetTime(m_MarketCache.GetBoardRemainingDuration(m_MarketType));
    }
}

/// <summary>One offer: the material and how many purchases are left, its price button (or its free button), and an info button.</summary>
public class MarketPanelItem : Component
{
    [Required] public Image? m_Image;
    [Required] public TextBase? m_Quantity;
    [Required] public CommonCurrencyButtonViewModel? CostButton;
    [Required] public Button? FreeButton;
    [Required] public Button? InfoButton;
    public Sprite? m_AllUsedSprite;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [RunTime] public MaterialUIData? MaterialUIData;
    [RunTime] public int Index;
    /// <summary>
    /// Price after the modifier, in whole units. The free path in SetDetails does not set it.
    /// </summary>
    [RunTime] public int Cost;
    [RunTime] public bool Free;
    /// <summary>
    /// Position in the material's MarketCost list, not a currency id; BuyItem uses it to find the
    /// currency to charge.
    /// </summary>
    [RunTime] public int CurrencyIndex;

    public void SetDetails(string materialId, int purchasesLeft, bool isFree, float priceModifier, string? currencyId)
    {
        // An unknown material leaves the widget's earlier details untouched.
        if (!m_MaterialList.TryFindMaterialData(materialId, out var material) || material is null) return;
        Free = isFree;
        MaterialUIData = material;
        if (m_Quantity is not null)
        {
            m_Quantity.SceneObject.SetActive(purchasesLeft > 0);
            if (purchasesLeft > 0) UIText.Show(m_Quantity, TextUtils.GetMultiple(purchasesLeft));
        }
        if (m_Image is not null) m_Image.Sprite = purchasesLeft > 0 ? material.Sprite : m_AllUsedSprite;
        // A free offer needs no price, so this path ends before Cost and the price button are
        // worked out.
        if (isFree)
        {
            CurrencyIndex = 0;
            FreeButton?.SceneObject.SetActive(purchasesLeft > 0);
            CostButton?.SceneObject.SetActive(false);
            return;
        }
        FreeButton?.SceneObject.SetActive(false);
        CurrencyIndex = material.GetCurrencyIndexFromID(currencyId ?? "", out var entry);
        // If the offer's currency is not among the material's prices, the first price is used and
        // the index is moved with it, so that BuyItem charges the currency shown.
        if (entry is null && material.MarketCost.Count > 0)
        {
            CurrencyIndex = 0;
            entry = material.MarketCost[0];
        }
        // The cast drops the fraction: an amount of 15 with a modifier of 0.5 gives 7.5 and so a
        // price of 7.
        Cost = entry is null ? 0 : (int)(entry.Amount * priceModifier);
        if (CostButton is null) return;
        // Hidden when the offer is used up or the material has no price at all.
        CostButton.SceneObject.SetActive(purchasesLeft > 0 && entry is not null);
        if (entry is null) return;
        var price = new CurrencyValue(entry.CurrencyType, Cost);
        CostButton.SetValue(price, 0);
        // Worked out from the modified price, since SetValue above is given 0 where the refresh
        // button passes a real balance.
        CostButton.CanAfford = CostButton.CheckEnoughCurrency(price);
        CostButton.SetLabel(TextUtils.GetLocalized("exchange"));
        // The button stays clickable even when the price is too high; TryDeductCost in BuyItem
        // makes the decision.
        CostButton.SetInteractable(true);
    }
}
