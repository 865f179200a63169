using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Map;

/// <summary>
/// The ticket popup: fills the grind tickets to their maximum for a price in another currency. The price is taken
/// locally first, all or nothing; when it cannot be paid the market opens and the popup stays.
/// </summary>
public class PurchaseTicketsMenuViewModel : PopupMenuViewModel
{
    public const string PurchaseLabelKey = "purchase";

    [Required] public Button m_BackButton = null!;
    [Required] public CommonCurrencyButtonViewModel m_CurrencyButton = null!;
    public CurrencyValue m_TicketsCost = new();
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Required] public Currency m_TicketCurrency = null!;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [Required] public BoolEvent? m_ShowCurrencyOnTopEventChannel;
    [Required] public BoolEvent? m_ShowMarketButtonEventChannel;

    /// <summary>The last ticket update sent (tests wait for it).</summary>
    public Task Purchase { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        m_CurrencyButton.Button.OnClick.AddListener(BuyTickets);
        m_BackButton.OnClick.AddListener(CloseMenu);
        m_CurrencyButton.SetActiveToSellCurrency(true, TextUtils.GetLocalized(PurchaseLabelKey), m_TicketsCost);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(true);
    }

    public override void HideStart()
    {
        base.HideStart();
        m_ShowMarketButtonEventChannel?.RaiseEvent(true);
    }

    public override void HideEnd()
    {
        base.HideEnd();
        m_ShowCurrencyOnTopEventChannel?.RaiseEvent(false);
    }

    public void BuyTickets()
    {
        if (!m_CurrencyUIData.TryDeductCost(m_TicketsCost.CurrencyType, m_TicketsCost.Amount))
        {
            ShowMenuTypeParamEvent?.RaiseEvent(Menus.Market, false);
            return;
        }
        m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
        {
            Source = CurrencyEvent.SpendTickets,
            CurrencyAmount = m_TicketsCost.Amount,
            HasCurrencyIncreased = false,
            CurrencyId = m_TicketsCost.CurrencyType?.ID ?? "",
        });
        Purchase = m_MetagamePlayerRequestor.AddCurrencyAmountAsync(m_TicketCurrency, m_TicketCurrency.MaxBalance);
        CloseMenu();
    }
}
