/*
 * Builds one slot per order and keeps the slots in step with two caches: the orders cache says
 * what is asked for and claimed, the merge game cache says where a matching item lies.
 * UpdateDetails joins the two and stores the found grid and cell in each slot. A tap on a slot's
 * button runs ClaimReward, which uses that stored location, has the requestor check it, credits
 * the currency and then completes the order. Changing the shown board type only swaps the list of
 * orders; the slots themselves are reused.
 */
using Engine;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Orders;

/// <summary>
/// The nine orders of the shown board. An order finds the first usable item of its material on the merge board,
/// else in storage, and hands it over for the material's order value.
/// </summary>
public class OrderPanelViewModel : Component
{
    [Required] public Transform m_ItemContainerContentRoot = null!;
    [Required] public OrderPanelItem m_OrderPanelItem = null!;
    [Required] public DeliveryCurrencyEvent? m_CurrencyDeliveredEventChannel;
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [Required] public VoidEvent? m_OrderCompletedEvent;
    [Required] public MetagameOrdersCache m_OrdersCache = null!;
    [Required] public MetagameOrdersRequestor m_OrdersRequestor = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [RunTime] public OrderType OrderTypeShown;
    [RunTime] public List<OrderPanelItem> m_PanelItems = new();

    public IReadOnlyList<OrderPanelItem> PanelItems => m_PanelItems;

    protected override void Start()
    {
        // Walking from the last child down keeps the remaining indexes valid even if a child
        // leaves the container at once.
        for (var i = m_ItemContainerContentRoot.ChildCount - 1; i >= 0; i--) Destroy(m_ItemContainerContentRoot.GetChild(i).SceneObject);
        m_PanelItems.Clear();
        for (var i = 0; i < MetagameOrdersCache.NumOrders; i++)
        {
            var item = Instantiate(m_OrderPanelItem, m_ItemContainerContentRoot);
            item.Index = i;
            // Each pass has its own variable, so each listener claims its own slot; capturing i
            // would leave every listener with the loop's final value.
            var slot = item;
            item.m_RewardButton?.Button?.OnClick.AddListener(() => ClaimReward(slot));
            m_PanelItems.Add(item);
        }
        // A board type chosen before the slots existed was stored but had nothing to draw on, so
        // it is drawn here.
        UpdateDetails();
    }

    protected override void OnEnable()
    {
        // Both sources matter: a claim changes the orders, while moving, merging or using up an
        // item changes which orders can be delivered.
        m_OrdersCache.CacheChanged += OnOrdersChanged;
        m_MergeGameCache.CacheChanged += OnBoardsChanged;
    }

    protected override void OnDisable()
    {
        m_OrdersCache.CacheChanged -= OnOrdersChanged;
        m_MergeGameCache.CacheChanged -= OnBoardsChanged;
    }

    private void OnOrdersChanged(MetagameOrdersCache _) => UpdateDetails();

    private void OnBoardsChanged(MetagameMergeGameCache _) => UpdateDetails();

    public void ChangeOrderShown(OrderType orderType)
    {
        OrderTypeShown = orderType;
        UpdateDetails();
    }

    public void UpdateDetails()
    {
        var orders = m_OrdersCache.GetOrderItems(OrderTypeShown);
        foreach (var slot in m_PanelItems)
        {
            // The slot's Index, not its place in the list, selects the order. A skipped slot, here
            // or for an unknown material below, keeps what it last showed.
            if (!slot.IsAlive() || slot.Index < 0 || slot.Index >= orders.Count) continue;
            var order = orders[slot.Index];
            if (!m_MaterialList.TryFindMaterialData(order.GameItemID, out var material) || material is null) continue;
            var grid = GridType.Merge;
            var position = FindItem(GridType.Merge, material.ID);
            // Storage is searched only when the merge board has no match. If both fail, the slot
            // gets Storage with -1, and the -1 is what blocks the claim.
            if (position == -1)
            {
                grid = GridType.Storage;
                position = FindItem(GridType.Storage, material.ID);
            }
            slot.SetDetails(material.Sprite, material.OrderSellValue, order.IsClaimed, grid, position);
        }
    }

    /// <summary>The first cell, in cell order, holding the material in its usable state; -1 when none.</summary>
    public int FindItem(GridType gridType, string materialId)
    {
        // An item in another state is passed over: with the material at cell 4 not in Default and
        // at cell 7 in Default, the result is 7. Cells are not reserved, so two open orders for
        // one material point at the same cell until a claim triggers a new search.
        var grid = m_MergeGameCache.GetGrid(gridType);
        for (var i = 0; i < grid.Count; i++)
            if (grid[i] is { } cell && cell.MaterialID == materialId && cell.MergeGridState == MergeGridState.Default) return i;
        return -1;
    }

    /// <summary>
    /// Hands the found item over to the order. The delivery is checked first (the order still open, the cell still
    /// holding the material), so the order's value is credited only for a delivery that the orders requestor takes.
    /// </summary>
    public void ClaimReward(OrderPanelItem panelItem)
    {
        if (panelItem.MergeBoardPosition == -1) return;
        // The order is read again from the cache, since the slot stores a location but not the
        // material asked for.
        var order = m_OrdersCache.GetOrderAt(OrderTypeShown, panelItem.Index);
        if (!m_MaterialList.TryFindMaterialData(order.GameItemID, out var material) || material is null) return;
        if (!m_OrdersRequestor.CanCompleteItem(OrderTypeShown, panelItem.Index, material.ID, panelItem.GridType, panelItem.MergeBoardPosition)) return;
        var value = material.OrderSellValue;
        // An order without a currency or with an amount of zero or less skips the payment but is
        // still completed below.
        if (value.CurrencyType is not null && value.Amount > 0)
        {
            var store = m_CurrencyUIData.GetCurrencyStore(value.CurrencyType);
            m_CurrencyDeliveredEventChannel?.RaiseEvent(new CommonUI.DeliveryCurrencyInfo
            {
                Currency = store,
                Amount = value.Amount,
                Sprite = store.DeliverSprite,
                Transform = panelItem.Transform,
                CurrencyOrder = store.CurrencyOrder,
            });
            // the balance changes first so that the completion carries the new balance
            store.Add(value.Amount);
            SendCurrencyEvent(value.Amount, store.ID, material.ID);
        }
        if (!m_OrdersRequestor.CompleteItem(OrderTypeShown, panelItem.Index, material.ID, panelItem.GridType, panelItem.MergeBoardPosition)) return;
        // The slots are searched again before the completed event, so its listeners find no slot
        // still pointing at the item just handed over.
        UpdateDetails();
        m_OrderCompletedEvent?.RaiseEvent();
        panelItem.RemoveTutorialPointer();
    }

    /// <summary>
    /// Reports earnings only: the increase flag is fixed to true, so this must not be used for
    /// spending.
    /// </summary>
    public void SendCurrencyEvent(int amount, string currencyId, string itemSold) =>
        m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
        {
            CurrencyAmount = amount,
            HasCurrencyIncreased = true,
            Source = CurrencyEvent.EarnOrderSell,
            CurrencyId = currencyId,
            ItemSoldIfEarning = itemSold,
        });
}
