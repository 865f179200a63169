/*
 * Makes the tabs act as one exclusive choice. Every tab's click leads to SwapOrderType, which
 * records the type, tells the owner through ClickFunctionDelegate and then marks the matching tabs
 * as selected and the rest as not.
 */
using Engine;
using Game.Metagame.Caches;

namespace Game.UI.Data.Orders;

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

    public void AddListener(OrderTabButtonViewModel button) => button.ClickFunctionDelegate = SwapOrderType;

    public void SwapOrderType(OrderType orderType)
    {
        // Stored before the delegate runs, so a handler reading CurrentOrderType sees the new
        // type; the tabs are repainted only after it returns.
        CurrentOrderType = orderType;
        ClickFunctionDelegate?.Invoke(orderType);
        foreach (var button in m_Buttons) button.Selected = button.m_OrderType == orderType;
    }

    public void SetActive(OrderType orderType, bool active)
    {
        foreach (var button in m_Buttons)
            if (button.m_OrderType == orderType) button.SetActive(active);
    }
}
