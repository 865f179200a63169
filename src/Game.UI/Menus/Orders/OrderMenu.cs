/*
 * Runs the order screens: the menu draws boards that are due, the tabs pick the one shown, the
 * panel delivers items, the prize row tracks completion and the metagame button counts what can be
 * delivered. The caches hold the state; the views redraw from them on CacheChanged, and changes to
 * the boards go through the orders requestor. A tab click travels from the tab to
 * OrderTabButtonsViewModel and on to OrderMenuViewModel.SwapOrderType, which points the panel and
 * prize row at that board. SetUp must run before ShowStart, because it makes that last connection.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Tutorial;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.UI.Data.Orders;

/// <summary>
/// The order menu: the daily and weekly boards, nine orders and a prize each. A board that is due is drawn from the
/// order lists when the menu opens or its tab is chosen; the reset button draws a new one at no cost.
/// </summary>
public class OrderMenuViewModel : PopupMenuViewModel
{
    [Optional] public Button? m_BackButton;
    [Required] public OrderTabButtonsViewModel m_OrderTabButtons = null!;
    [Required] public OrderDetailsViewModel m_OrderDetails = null!;
    [Required] public OrderPanelViewModel m_OrderPanel = null!;
    [Optional] public TutorialActiveChecker? m_BackButtonTutorialPointer;
    [Optional] public CommonTimeViewModel? m_OrderRemainingTime;
    [Optional] public Button? m_ResetButton;
    [Required] public MetagameOrdersCache m_OrdersCache = null!;
    [Required] public MetagameOrdersRequestor m_OrdersRequestor = null!;
    [Required] public OrdersUIDataCollection m_OrdersUIDataCollection = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Optional] public MonsterMaterialUIData? m_SlimeMonster;
    [Optional] public TutorialPointerEvent? m_PointerEvent;
    [Optional] public BoolEvent? m_ShowCurrencyOnTopEventChannel;
    [Optional] public MenuTypeEvent? m_MenuActiveEvent;
    [Optional] public VoidEvent? m_ResourcesUpdatedEvent;
    public TutorialPointer m_TutorialPointer = TutorialPointer.OrderCloseButton;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_BackButton?.OnClick.AddListener(CloseMenu);
        m_ResetButton?.OnClick.AddListener(ResetOrder);
        // Assigned, not added: the tab row reports to one receiver, and a later assignment would
        // replace this one.
        m_OrderTabButtons.ClickFunctionDelegate = SwapOrderType;
    }

    protected override void OnEnable()
    {
        if (m_PointerEvent is not null) m_PointerEvent.OnEventRaised += OnTutorialPointEvent;
    }

    protected override void OnDisable()
    {
        if (m_PointerEvent is not null) m_PointerEvent.OnEventRaised -= OnTutorialPointEvent;
    }

    public override void ShowStart()
    {
        // The menu opens with the back button's pointer off; OnTutorialPointEvent turns it on when
        // the tutorial asks for it.
        if (m_BackButtonTutorialPointer is not null)
        {
            m_BackButtonTutorialPointer.Block = false;
            m_BackButtonTutorialPointer.SetActive(false);
        }
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(true);
        // Both boards are brought up to date before a tab is shown, so the weekly board is renewed
        // even if the player never leaves the daily tab.
        if (m_OrdersCache.RequireNewBoard(OrderType.Daily) == true) CreateNewBoard(OrderType.Daily);
        if (m_OrdersCache.RequireNewBoard(OrderType.Weekly) == true) CreateNewBoard(OrderType.Weekly);
        // Goes through the tab row rather than straight to this class's SwapOrderType, so that the
        // highlighted tab and CurrentOrderType agree with the board on screen. ResetOrder depends
        // on CurrentOrderType to know which board to replace.
        m_OrderTabButtons.SwapOrderType(OrderType.Daily);
        base.ShowStart();
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_MenuActiveEvent?.RaiseEvent(Menus.Order);
    }

    public override void HideEnd()
    {
        // Takes back the true raised in ShowStart; the two must stay paired.
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(false);
        m_ResourcesUpdatedEvent?.RaiseEvent();
        base.HideEnd();
    }

    /// <summary>A new board of the shown type, at any time and at no cost.</summary>
    public void ResetOrder() => CreateNewBoard(m_OrderTabButtons.CurrentOrderType);

    /// <summary>Draws a board from the list of the slime's level (1 once the slime monster lies on either board) and stores it.</summary>
    public void CreateNewBoard(OrderType orderType)
    {
        // Worked out once and used for both draws, so the orders and the prize of a board come
        // from the same level.
        var level = HasPlayerUnlockedSlime() ? 1 : 0;
        var orders = m_OrdersUIDataCollection.GetRandomOrderID(orderType, level);
        var prize = m_OrdersUIDataCollection.GetRandomPrize(orderType, level);
        m_OrdersRequestor.GenerateNewBoard(orderType, orders, prize);
    }

    /// <summary>
    /// The lookup answers -1 when the material is not found, so any other value, 0 included, counts
    /// as present. Storage is asked only when the merge board has none. With no slime monster
    /// assigned the answer is false, which keeps new boards at level 0.
    /// </summary>
    public bool HasPlayerUnlockedSlime() =>
        m_SlimeMonster is { } slime
        && (m_MergeGameCache.CheckMaterialInCache(GridType.Merge, slime.ID) != -1 || m_MergeGameCache.CheckMaterialInCache(GridType.Storage, slime.ID) != -1);

    public void SwapOrderType(OrderType orderType)
    {
        // Checked again here because a board can fall due while the menu is open. The new board
        // has to be stored before the calls below, since the panel, the prize row and the
        // remaining time are all read from the cache.
        if (m_OrdersCache.RequireNewBoard(orderType) == true) CreateNewBoard(orderType);
        m_OrderPanel.ChangeOrderShown(orderType);
        m_OrderDetails.ChangeOrderShown(orderType);
        m_OrderRemainingTime?.SetTime(m_OrdersCache.GetOrderRemainingDuration(orderType));
    }

    public void OnTutorialPointEvent(TutorialPointer pointer, bool show)
    {
        // The event carries pointers for other targets too; only the one equal to
        // m_TutorialPointer may move this pointer.
        if (pointer != m_TutorialPointer || m_BackButtonTutorialPointer is null) return;
        m_BackButtonTutorialPointer.Block = false;
        m_BackButtonTutorialPointer.SetActive(show);
    }
}

/// <summary>The two tab buttons of the order menu.</summary>
public class OrderTabButtonsViewModel : Component
{
    public List<OrderTabButtonViewModel> m_Buttons = new();
    [RunTime] public OrderType CurrentOrderType;

    public Action<OrderType>? ClickFunctionDelegate { get; set; }

    protected override void Awake()
    {
        foreach (var button in m_Buttons) AddListener(button);
    }

    /// <summary>
    /// Each tab reports to this row and not to the menu, so the row can record and highlight the
    /// choice whichever way it was made.
    /// </summary>
    public void AddListener(OrderTabButtonViewModel button) => button.ClickFunctionDelegate = SwapOrderType;

    public void SwapOrderType(OrderType orderType)
    {
        // Stored before the delegate runs, so a receiver that reads CurrentOrderType already sees
        // the new tab. Highlighting follows for the whole list, which also clears the tab chosen
        // before.
        CurrentOrderType = orderType;
        ClickFunctionDelegate?.Invoke(orderType);
        foreach (var button in m_Buttons) button.Selected = button.m_OrderType == orderType;
    }

    /// <summary>
    /// Affects only whether matching tabs can be clicked; the selected tab and the board shown stay
    /// as they are.
    /// </summary>
    public void SetActive(OrderType orderType, bool active)
    {
        foreach (var button in m_Buttons)
            if (button.m_OrderType == orderType) button.SetActive(active);
    }
}

/// <summary>One tab: its board type; the chosen tab is drawn full size with its own sprite.</summary>
public class OrderTabButtonViewModel : Component
{
    [Required] public Button m_Button = null!;
    public OrderType m_OrderType;
    [Optional] public Image? m_ButtonImage;
    [Optional] public RectTransform? m_ButtonRectTransform;
    public Sprite? m_SelectedSprite;
    public Sprite? m_NormalSprite;
    [RunTime] public bool m_Selected;

    public Action<OrderType>? ClickFunctionDelegate { get; set; }

    /// <summary>
    /// Setting this redraws the tab: true gives the selected sprite at scale 1, false the normal
    /// sprite at 0.95. It does not invoke ClickFunctionDelegate, so the tab row can set it on its
    /// tabs without starting another swap.
    /// </summary>
    public bool Selected
    {
        get => m_Selected;
        set
        {
            m_Selected = value;
            if (m_ButtonImage is not null) m_ButtonImage.Sprite = value ? m_SelectedSprite : m_NormalSprite;
            var scale = value ? 1f : 0.95f;
            if (m_ButtonRectTransform is not null) m_ButtonRectTransform.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    protected override void Awake() => m_Button.OnClick.AddListener(SelectMenu);

    /// <summary>
    /// Reports the tab's type only. Selected is not set here; the tab row does that after its
    /// receiver has run.
    /// </summary>
    public void SelectMenu() => ClickFunctionDelegate?.Invoke(m_OrderType);

    public void SetActive(bool active)
    {
        m_Button.Interactable = active;
    }
}

/// <summary>
/// The nine orders of the shown board. An order finds the first usable item of its material on the merge board,
/// else in storage, and hands it over for the material's order value.
/// </summary>
public class OrderPanelViewModel : Component
{
    [Required] public Transform m_ItemContainerContentRoot = null!;
    [Required] public OrderPanelItem m_OrderPanelItem = null!;
    [Optional] public DeliveryCurrencyEvent? m_CurrencyDeliveredEventChannel;
    [Optional] public CurrencyEvent? m_CurrencyEvent;
    [Optional] public VoidEvent? m_OrderCompletedEvent;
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
        // Removes whatever already sits under the content root, so that only the slots made below
        // remain. Counting down keeps the indexes still to be visited valid even if a destroyed
        // child leaves the list at once.
        for (var i = m_ItemContainerContentRoot.ChildCount - 1; i >= 0; i--) Destroy(m_ItemContainerContentRoot.GetChild(i).SceneObject);
        m_PanelItems.Clear();
        for (var i = 0; i < MetagameOrdersCache.NumOrders; i++)
        {
            var item = Instantiate(m_OrderPanelItem, m_ItemContainerContentRoot);
            item.Index = i;
            // Each listener holds the slot of its own pass. Capturing i would not work: the for
            // loop shares one i, which stands at NumOrders by the time a button is clicked.
            var slot = item;
            item.m_RewardButton?.Button?.OnClick.AddListener(() => ClaimReward(slot));
            m_PanelItems.Add(item);
        }
        // A ChangeOrderShown that came before Start found no slots and only stored OrderTypeShown;
        // this call draws that choice.
        UpdateDetails();
    }

    protected override void OnEnable()
    {
        // Two caches matter: the orders cache tells what is wanted and delivered, the merge game
        // cache where a matching item lies. A change in either can alter a slot's button.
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
            // Slots are matched to orders by Index, so a board with fewer orders than slots must
            // not be read past its end. A skipped slot keeps what it last showed; with an empty
            // board that is true of all of them.
            if (!slot.IsAlive() || slot.Index < 0 || slot.Index >= orders.Count) continue;
            var order = orders[slot.Index];
            if (!m_MaterialList.TryFindMaterialData(order.GameItemID, out var material) || material is null) continue;
            var grid = GridType.Merge;
            var position = FindItem(GridType.Merge, material.ID);
            // Storage is searched only when the merge board has no match. An item in merge cell 4
            // and another in storage cell 0 give Merge, 4; the storage item alone gives Storage,
            // 0; no item gives Storage, -1, and the -1 is what marks the order as not deliverable.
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
        var grid = m_MergeGameCache.GetGrid(gridType);
        // A null cell fails the pattern and is passed over, so gaps do not end the search. Nothing
        // is reserved: two orders for the same material both get the same first cell, and the
        // redraw after one delivery settles the other.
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
        // Grid and position are those stored by the slot's last SetDetails, and -1 means there was
        // nothing to hand over. As the boards may have changed since, CanCompleteItem tests them
        // again below before any currency moves.
        if (panelItem.MergeBoardPosition == -1) return;
        var order = m_OrdersCache.GetOrderAt(OrderTypeShown, panelItem.Index);
        if (!m_MaterialList.TryFindMaterialData(order.GameItemID, out var material) || material is null) return;
        if (!m_OrdersRequestor.CanCompleteItem(OrderTypeShown, panelItem.Index, material.ID, panelItem.GridType, panelItem.MergeBoardPosition)) return;
        var value = material.OrderSellValue;
        // An order whose material has no currency type, or an amount of 0 or less, can still be
        // completed; it just credits nothing and raises no currency events.
        if (value.CurrencyType is not null && value.Amount > 0)
        {
            var store = m_CurrencyUIData.GetCurrencyStore(value.CurrencyType);
            // Raised ahead of store.Add, so a listener that runs at once still reads the balance
            // without this reward.
            m_CurrencyDeliveredEventChannel?.RaiseEvent(new CommonUI.DeliveryCurrencyInfo
            {
                Currency = store, Amount = value.Amount, Sprite = store.DeliverSprite, Transform = panelItem.Transform, CurrencyOrder = store.CurrencyOrder,
            });
            // the balance changes first so that the completion carries the new balance
            store.Add(value.Amount);
            SendCurrencyEvent(value.Amount, store.ID, material.ID);
        }
        // Takes the same arguments as CanCompleteItem above; keep the two calls in step, or the
        // check would cover a different delivery. When it returns false, the redraw, the
        // completion event and the removal of the pointer are skipped.
        if (!m_OrdersRequestor.CompleteItem(OrderTypeShown, panelItem.Index, material.ID, panelItem.GridType, panelItem.MergeBoardPosition)) return;
        UpdateDetails();
        m_OrderCompletedEvent?.RaiseEvent();
        panelItem.RemoveTutorialPointer();
    }

    /// <summary>
    /// For earnings only: the increase flag and the source are fixed, so spending cannot be
    /// reported through this method.
    /// </summary>
    public void SendCurrencyEvent(int amount, string currencyId, string itemSold) =>
        m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
        {
            CurrencyAmount = amount, HasCurrencyIncreased = true, Source = CurrencyEvent.EarnOrderSell, CurrencyId = currencyId, ItemSoldIfEarning = itemSold,
        });
}

/// <summary>One order on screen: the material asked for, or a tick once delivered, and its reward button.</summary>
public class OrderPanelItem : Component
{
    [Optional] public SceneObject? m_Tick;
    [Optional] public Image? m_Image;
    [Optional] public Image? m_Frame;
    public Sprite? m_FrameComplete;
    public Sprite? m_FrameAvaialable;
    public Sprite? m_FrameLocked;
    [Optional] public TutorialActiveChecker? m_TutorialActiveChecker;
    [Optional] public CanvasGroup? m_CanvasGroup;
    [Optional] public CommonCurrencyButtonViewModel? m_RewardButton;
    [RunTime] public int Index;
    [RunTime] public GridType GridType;
    /// <summary>
    /// Starts at -1 so that a slot not yet drawn has nothing to deliver and ClaimReward returns at
    /// once. Cell 0 is a real position.
    /// </summary>
    [RunTime] public int MergeBoardPosition = -1;
    [RunTime] public bool Completed;

    public void SetDetails(Sprite? sprite, CurrencyValue orderSellValue, bool completed, GridType gridType, int position)
    {
        // Kept for later, not only for drawing: ClaimReward reads the grid and position from the
        // slot, so the cell delivered is the one this call was given.
        Completed = completed;
        GridType = gridType;
        MergeBoardPosition = position;
        m_Tick?.SetActive(completed);
        if (m_Image is not null)
        {
            m_Image.Sprite = sprite;
            m_Image.SceneObject.SetActive(!completed);
        }
        if (m_RewardButton is not null)
        {
            m_RewardButton.SceneObject.SetActive(!completed);
            if (!completed)
            {
                // Here the button depends on having the item, not on a currency balance. Position
                // -1 passes -1, sets CanAfford to false and blocks clicks; position 0 or above
                // passes int.MaxValue, sets it to true and allows them.
                m_RewardButton.SetValue(orderSellValue, position == -1 ? -1 : int.MaxValue);
                m_RewardButton.SetLabel(TextUtils.GetLocalized("claim"));
                m_RewardButton.CanAfford = position != -1;
                m_RewardButton.SetInteractable(position != -1);
            }
        }
        // Completion is tested first, because a delivered order often has no matching item left.
        // Completed with position -1 gives the complete frame; open with -1 gives the locked one;
        // open with 3 gives the available one.
        if (m_Frame is not null) m_Frame.Sprite = completed ? m_FrameComplete : position == -1 ? m_FrameLocked : m_FrameAvaialable;
    }

    public void RemoveTutorialPointer() => m_TutorialActiveChecker?.SetActive(false);
}

/// <summary>The prize row: how many orders are delivered, the prize, and its claim button once all nine are.</summary>
public class OrderDetailsViewModel : Component
{
    [Optional] public Image? m_PrizeImage;
    [Optional] public TextBase? m_Quantity;
    [Optional] public Button? m_ClaimButton;
    public Sprite? m_TickSprite;
    [Optional] public ProgressBar? m_CompletedProgress;
    [Required] public MetagameOrdersCache m_OrdersCache = null!;
    [Required] public MetagameOrdersRequestor m_OrdersRequestor = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [RunTime] public OrderType m_OrderTypeShown;

    protected override void Awake() => m_ClaimButton?.OnClick.AddListener(ClaimReward);

    protected override void OnEnable()
    {
        m_OrdersCache.CacheChanged += OnOrdersChanged;
        // The row missed any change raised while it was disabled, so it catches up here instead of
        // waiting for the next one.
        UpdateDetails();
    }

    protected override void OnDisable()
    {
        m_OrdersCache.CacheChanged -= OnOrdersChanged;
    }

    private void OnOrdersChanged(MetagameOrdersCache _) => UpdateDetails();

    public void ChangeOrderShown(OrderType orderType)
    {
        m_OrderTypeShown = orderType;
        UpdateDetails();
    }

    /// <summary>
    /// Reads the count and the prize from the cache on each call and keeps no copy, so it may be
    /// called at any time and in any order with the other views.
    /// </summary>
    public void UpdateDetails()
    {
        var completed = m_OrdersCache.ReturnCompleted(m_OrderTypeShown);
        var total = MetagameOrdersCache.NumOrders;
        UIText.Show(m_Quantity, LocalizationWrapper.Localize("order_completed_count", completed, total));
        if (m_CompletedProgress is not null)
        {
            m_CompletedProgress.MaxValue = total;
            m_CompletedProgress.Value = completed;
        }
        var prize = m_OrdersCache.GetPrize(m_OrderTypeShown);
        // The prize's material must be found even when the tick is to be drawn; otherwise the
        // sprite stays as it was.
        if (m_PrizeImage is not null && m_MaterialList.TryFindMaterialData(prize.PrizeID, out var material) && material is not null)
            m_PrizeImage.Sprite = prize.IsClaimed ? m_TickSprite : material.Sprite;
        // Both conditions are needed: the count stays at the total after the prize is taken, so
        // IsClaimed is what hides the button from then on.
        m_ClaimButton?.SceneObject.SetActive(!prize.IsClaimed && completed == total);
    }

    /// <summary>
    /// Only sends the request for the shown board; the row is redrawn through CacheChanged.
    /// </summary>
    public void ClaimReward() => m_OrdersRequestor.ClaimPrize(m_OrderTypeShown);
}

/// <summary>
/// The order button of the metagame screen, with a badge of the orders that the items on the boards can complete now
/// (one item counted once across both boards).
/// </summary>
public class OrderViewModel : Component
{
    [Required] public Button m_Button = null!;
    [Optional] public SceneObject? m_OrderCount;
    [Optional] public TextBase? m_OrderCountText;
    [Optional] public CanvasGroup? m_ContentsCanvsGroup;
    [Optional] public FeatureUnlockedChecker? m_FeatureUnlockedChecker;
    [Optional] public Image? m_OrderImage;
    [Optional] public TextBase? m_OrderTitleText;
    [Required] public MetagameOrdersCache m_OrdersCache = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [Optional] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Optional] public VoidEvent? m_ProgressCheckFeatureStateEvent;

    protected override void Awake() => m_Button.OnClick.AddListener(ShowOrders);

    protected override void OnEnable()
    {
        m_MergeGameCache.CacheChanged += OnBoardsChanged;
        // The feature's state can change without any change on the boards, so this event also
        // leads to a recount.
        if (m_ProgressCheckFeatureStateEvent is not null) m_ProgressCheckFeatureStateEvent.OnEventRaised += CheckAnyOrders;
        CheckAnyOrders();
    }

    protected override void OnDisable()
    {
        m_MergeGameCache.CacheChanged -= OnBoardsChanged;
        if (m_ProgressCheckFeatureStateEvent is not null) m_ProgressCheckFeatureStateEvent.OnEventRaised -= CheckAnyOrders;
    }

    private void OnBoardsChanged(MetagameMergeGameCache _) => CheckAnyOrders();

    public void ShowOrders() => m_ShowMenuTypeEvent?.RaiseEvent(Menus.Order);

    public void CheckAnyOrders()
    {
        // This call also updates the button's look, so it has to run on each check, not just when
        // a count is wanted. While it answers false, the count is set to 0, which hides the badge.
        if (!UpdateVisualsLocked())
        {
            SetOrderCount(0);
            return;
        }
        // The same two lists go through both counts, and the daily orders are counted first. If a
        // daily and a weekly order want the same single item, the daily one takes its cell and the
        // weekly one finds none, so the badge shows 1 and not 2.
        var merge = new List<int>();
        var storage = new List<int>();
        var count = GetCompletableOrdersCount(m_OrdersCache.GetOrderItems(OrderType.Daily), merge, storage)
            + GetCompletableOrdersCount(m_OrdersCache.GetOrderItems(OrderType.Weekly), merge, storage);
        SetOrderCount(count);
    }

    /// <summary>
    /// Adds the cells it takes to the caller's lists, so a fresh count needs fresh lists. Orders
    /// already claimed, or with no material data, take no cell and are not counted.
    /// </summary>
    public int GetCompletableOrdersCount(IReadOnlyList<OrderCacheItem> orders, List<int> mergeIndexesUsed, List<int> storageIndexesUsed)
    {
        var count = 0;
        foreach (var order in orders)
        {
            if (order.IsClaimed || !m_MaterialList.TryFindMaterialData(order.GameItemID, out var material) || material is null) continue;
            // Each grid has its own list because cell 2 of the merge board and cell 2 of storage
            // are different items. With one matching item in each, three orders for that material
            // count as 2: the first takes the merge cell, the second the storage cell, the third
            // goes on without counting.
            if (TryFindItem(GridType.Merge, material.ID, mergeIndexesUsed, out var position)) mergeIndexesUsed.Add(position);
            else if (TryFindItem(GridType.Storage, material.ID, storageIndexesUsed, out position)) storageIndexesUsed.Add(position);
            else continue;
            count++;
        }
        return count;
    }

    /// <summary>
    /// Finds the first usable cell not yet taken but does not mark it; the caller must add the
    /// position to its list. If cells 2 and 5 match and 2 is in the list, the result is 5. When
    /// nothing is left, position is -1.
    /// </summary>
    public bool TryFindItem(GridType gridType, string materialId, List<int> indexesUsed, out int position)
    {
        position = -1;
        var grid = m_MergeGameCache.GetGrid(gridType);
        for (var i = 0; i < grid.Count; i++)
            if (grid[i] is { } cell && cell.MaterialID == materialId && cell.MergeGridState == MergeGridState.Default && !indexesUsed.Contains(i))
            {
                position = i;
                return true;
            }
        return false;
    }

    /// <summary>
    /// Despite the name, CheckAnyOrders takes true as leave to count the orders and false as a
    /// reason to show none.
    /// </summary>
    public bool UpdateVisualsLocked() => FeatureUnlockedChecker.ShowFeatureButton(m_FeatureUnlockedChecker, m_ContentsCanvsGroup, m_OrderImage, m_OrderTitleText);

    public void SetOrderCount(int amount)
    {
        // At 0 the badge is hidden and its text is left alone; the next positive amount overwrites
        // it.
        m_OrderCount?.SetActive(amount > 0);
        if (amount > 0 && m_OrderCountText is not null) m_OrderCountText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
