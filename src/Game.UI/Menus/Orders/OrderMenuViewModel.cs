using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UIFramework;

namespace Game.UI.Data.Orders;

/// <summary>
/// The order menu: the daily and weekly boards, nine orders and a prize each. A board that is due is drawn from the
/// order lists when the menu opens or its tab is chosen; the reset button, a developer control shown only while the
/// developer setting is on, draws a new one at no cost.
/// </summary>
public class OrderMenuViewModel : PopupMenuViewModel
{
    [Required] public Button? m_BackButton;
    [Required] public OrderTabButtonsViewModel m_OrderTabButtons = null!;
    [Required] public OrderDetailsViewModel m_OrderDetails = null!;
    [Required] public OrderPanelViewModel m_OrderPanel = null!;
    [Required] public TutorialActiveChecker? m_BackButtonTutorialPointer;
    [Required] public CommonTimeViewModel? m_OrderRemainingTime;
    [Required] public Button? m_ResetButton;
    [Required] public MetagameOrdersCache m_OrdersCache = null!;
    [Required] public MetagameOrdersRequestor m_OrdersRequestor = null!;
    [Required] public OrdersUIDataCollection m_OrdersUIDataCollection = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Optional] public MonsterMaterialUIData? m_SlimeMonster;
    [Required] public TutorialPointerEvent? m_PointerEvent;
    [Required] public BoolEvent? m_ShowCurrencyOnTopEventChannel;
    [Required] public MenuTypeEvent? m_MenuActiveEvent;
    [Required] public VoidEvent? m_ResourcesUpdatedEvent;
    public TutorialPointer m_TutorialPointer = TutorialPointer.OrderCloseButton;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_BackButton?.OnClick.AddListener(CloseMenu);
        m_ResetButton?.OnClick.AddListener(ResetOrder);
        m_OrderTabButtons.ClickFunctionDelegate = SwapOrderType;
    }

    protected override void OnEnable()
    {
        m_PointerEvent?.Listen(this, OnTutorialPointEvent);
    }

    public override void ShowStart()
    {
        if (m_BackButtonTutorialPointer is not null)
        {
            m_BackButtonTutorialPointer.Block = false;
            m_BackButtonTutorialPointer.SetActive(false);
        }
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(true);
        m_ResetButton?.SceneObject.SetActive(Game.Player.PlayerCheats.DeveloperCheatsEnabled);
        if (m_OrdersCache.RequireNewBoard(OrderType.Daily) == true) CreateNewBoard(OrderType.Daily);
        if (m_OrdersCache.RequireNewBoard(OrderType.Weekly) == true) CreateNewBoard(OrderType.Weekly);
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
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(false);
        m_ResourcesUpdatedEvent?.RaiseEvent();
        base.HideEnd();
    }

    /// <summary>A new board of the shown type, at any time and at no cost: a developer control, refused while the developer setting is off.</summary>
    public void ResetOrder()
    {
        if (!Game.Player.PlayerCheats.DeveloperCheatsEnabled) return;
        CreateNewBoard(m_OrderTabButtons.CurrentOrderType);
    }

    /// <summary>Draws a board from the list of the slime's level (1 once the slime monster lies on either board) and stores it.</summary>
    public void CreateNewBoard(OrderType orderType)
    {
        var level = HasPlayerUnlockedSlime() ? 1 : 0;
        var orders = m_OrdersUIDataCollection.GetRandomOrderID(orderType, level);
        var prize = m_OrdersUIDataCollection.GetRandomPrize(orderType, level);
        m_OrdersRequestor.GenerateNewBoard(orderType, orders, prize);
    }

    public bool HasPlayerUnlockedSlime() =>
        m_SlimeMonster is { } slime
        && (m_MergeGameCache.CheckMaterialInCache(GridType.Merge, slime.ID) != -1 || m_MergeGameCache.CheckMaterialInCache(GridType.Storage, slime.ID) != -1);

    public void SwapOrderType(OrderType orderType)
    {
        if (m_OrdersCache.RequireNewBoard(orderType) == true) CreateNewBoard(orderType);
        m_OrderPanel.ChangeOrderShown(orderType);
        m_OrderDetails.ChangeOrderShown(orderType);
        m_OrderRemainingTime?.SetTime(m_OrdersCache.GetOrderRemainingDuration(orderType));
    }

    public void OnTutorialPointEvent(TutorialPointer pointer, bool show)
    {
        if (pointer != m_TutorialPointer || m_BackButtonTutorialPointer is null) return;
        m_BackButtonTutorialPointer.Block = false;
        m_BackButtonTutorialPointer.SetActive(show);
    }
}
