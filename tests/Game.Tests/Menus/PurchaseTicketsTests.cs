/*
 * Runs the ticket popup and the map's ticket gauge from their shipped assets on an economy rig
 * that collects the requests sent. Each fixture subscribes to the view's event channels in its
 * constructor, gathers what they raise into lists, and unsubscribes in Dispose before the rig
 * goes. The tests write balances straight onto the currencies, press the button or call the view's
 * method, and then compare the balances, the gathered events and, for the popup, the requests.
 * Prices and maxima are mostly read from the assets, so many expectations follow the data, while
 * the row values still rely on its present size.
 */
using Engine;
using Game.MergeGame;
using Game.Metagame.Core;
using Game.Navigation;
using Game.Shell;
using Game.Tests.Metagame.Economy;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Protos;

namespace Game.Tests.MenuScreens;

/// <summary>The shipped ticket popup against the stand-in server: the price paid locally first, the tickets filled, or the market instead.</summary>
public sealed class PurchaseTicketsTests : IDisposable
{
    private readonly EconomyRig m_Rig = new();
    private readonly PurchaseTicketsMenuViewModel m_Menu;
    private readonly List<CurrencyEventData> m_Spent = new();
    private readonly List<(Menus, object?)> m_Opened = new();
    private int m_Closes;

    /// <summary>
    /// The handlers go on after the menu has settled, and the rig is cleared last, so that the
    /// lists and request checks of a test start from its own action and not from the set-up.
    /// </summary>
    public PurchaseTicketsTests()
    {
        m_Menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/PurchaseTickets.json")).GetComponent<PurchaseTicketsMenuViewModel>()!;
        m_Menu.SceneObject.SetActive(true);
        m_Rig.Settle(2);
        m_Menu.SetInteration(true);
        m_Menu.m_CurrencyEvent!.OnEventRaised += m_Spent.Add;
        m_Menu.ShowMenuTypeParamEvent!.OnEventRaised += Opened;
        m_Menu.CloseMenuEvent!.OnEventRaised += Closed;
        m_Rig.Clear();
    }

    public void Dispose()
    {
        // The method group makes a new delegate here, yet it equals the one added in the
        // constructor because target and method are the same, so the removal takes effect.
        m_Menu.m_CurrencyEvent!.OnEventRaised -= m_Spent.Add;
        m_Menu.ShowMenuTypeParamEvent!.OnEventRaised -= Opened;
        m_Menu.CloseMenuEvent!.OnEventRaised -= Closed;
        m_Rig.Dispose();
    }

    private void Opened(Menus menu, object? data) => m_Opened.Add((menu, data));

    private void Closed() => m_Closes++;

    private Currency Gems => m_Rig.Player.HardCurrency!;

    private Currency Tickets => m_Rig.Player.Tickets!;

    [Fact]
    public void The_buy_button_shows_the_price_under_its_label()
    {
        var button = m_Menu.m_CurrencyButton!;
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal(TextUtils.GetLocalized("purchase"), button.m_Label!.Text);
        Assert.Equal(m_Menu.m_TicketsCost.Amount.ToString(), button.m_SellValue!.Text);
        Assert.Same(Gems.DeliverSprite, button.m_Image!.Sprite);
    }

    /// <summary>
    /// The rows need a price of at most 10, the smallest gem balance among them; a dearer popup
    /// would take the market path of the next test instead.
    /// </summary>
    [Theory]
    [InlineData(25, 0)]
    [InlineData(10, 3)]
    // already full: the price is still taken and the tickets stay at their maximum
    [InlineData(40, 5)]
    public void Paying_fills_the_tickets_to_the_maximum_and_sends_the_balances_with_the_price_taken(int gems, int tickets)
    {
        Gems.Balance = gems;
        Tickets.Balance = tickets;
        var price = m_Menu.m_TicketsCost.Amount;

        m_Menu.m_CurrencyButton!.Button!.Press();

        // No frame is stepped between the press and these checks, so the payment, the fill, the
        // spend event and the close must all happen within the press, ahead of any server reply.
        Assert.Equal(gems - price, Gems.Balance);
        Assert.Equal(Tickets.MaxBalance, Tickets.Balance);
        var spent = Assert.Single(m_Spent);
        // The event carries the price as a positive amount and tells its direction by the flag,
        // false meaning the balance went down.
        Assert.Equal((CurrencyEvent.SpendTickets, price, false, "hard"), (spent.Source, spent.CurrencyAmount, spent.HasCurrencyIncreased, spent.CurrencyId));
        Assert.Equal(1, m_Closes);
        Assert.Empty(m_Opened);
        // The request is read after the rig has run the purchase. It carries resulting balances,
        // not differences: with 25 gems it must hold 25 minus the price and the full ticket count.
        m_Rig.Run(m_Menu.Purchase);
        var sent = PlayerCurrenciesUpdateRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.CurrenciesUpdate)));
        Assert.Equal((gems - price, Tickets.MaxBalance), (sent.HardCurrencyBalance, sent.TicketCurrencyBalance));
    }

    [Fact]
    public void Without_the_price_the_market_opens_the_popup_stays_and_nothing_changes()
    {
        // One gem below the price is the nearest failing case, and a single ticket leaves room for
        // a wrongly granted fill to show.
        Gems.Balance = m_Menu.m_TicketsCost.Amount - 1;
        Tickets.Balance = 1;

        m_Menu.BuyTickets();

        Assert.Equal((m_Menu.m_TicketsCost.Amount - 1, 1), (Gems.Balance, Tickets.Balance));
        Assert.Equal((Menus.Market, (object?)false), Assert.Single(m_Opened));
        Assert.Empty(m_Spent);
        Assert.Equal(0, m_Closes);
        m_Rig.AssertNothingSent();
    }
}

/// <summary>The shipped map's ticket gauge: the check before a grind raid and the time until the gauge is full.</summary>
public sealed class GrindTicketCheckTests : IDisposable
{
    private readonly EconomyRig m_Rig = new();
    private readonly GrindTicketsViewModel m_Gauge;
    private readonly List<(Menus, object?)> m_Opened = new();
    private readonly List<(MessageType, Engine.UI.Sprite?)> m_Messages = new();

    public GrindTicketCheckTests()
    {
        var map = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Map.json"));
        map.SetActive(true);
        m_Gauge = map.GetComponentInChildren<GrindTicketsViewModel>(true)!;
        m_Gauge.SceneObject.SetActive(true);
        m_Gauge.m_ShowMenuTypeParamEvent!.OnEventRaised += Opened;
        m_Gauge.m_PlayerInfoMessageEvent!.OnEventRaised += Message;
    }

    public void Dispose()
    {
        m_Gauge.m_ShowMenuTypeParamEvent!.OnEventRaised -= Opened;
        m_Gauge.m_PlayerInfoMessageEvent!.OnEventRaised -= Message;
        // A row of the gauge theory sets the interval to 0, so the value used by the other rows is
        // put back before the rig is disposed.
        m_Gauge.m_Currency!.Interval = 1800;
        m_Rig.Dispose();
    }

    private void Opened(Menus menu, object? data) => m_Opened.Add((menu, data));

    private void Message(MessageType type, Engine.UI.Sprite? sprite) => m_Messages.Add((type, sprite));

    /// <summary>
    /// Each row has exactly one outcome: the raid starts, the popup opens or the message is raised.
    /// The two rows with a ticket differ in experience alone, which shows that the market's lock
    /// does not matter while a ticket is left.
    /// </summary>
    [Theory]
    // a ticket is there: the raid may start, and nothing is taken until the results
    [InlineData(1, 0, true, false, false)]
    [InlineData(1, 300, true, false, false)]
    // none, market still locked (level 1): the no-tickets message with the ticket's picture
    [InlineData(0, 0, false, false, true)]
    // none, market open (level 3): the ticket popup
    [InlineData(0, 300, false, true, false)]
    public void A_grind_raid_needs_a_ticket(int tickets, int xp, bool starts, bool popup, bool message)
    {
        m_Rig.Player.Tickets!.Balance = tickets;
        m_Rig.Player.PlayerXP!.Balance = xp;
        // Despite its name, SpendTicket answers whether the raid may start; the next check holds
        // it to leaving the balance alone.
        Assert.Equal(starts, m_Gauge.SpendTicket());
        Assert.Equal(tickets, m_Rig.Player.Tickets.Balance);
        Assert.Equal(popup ? new[] { (Menus.PurchaseTickets, (object?)true) } : Array.Empty<(Menus, object?)>(), m_Opened);
        Assert.Equal(message ? new[] { (MessageType.NoTickets, m_Rig.Player.Tickets.DeliverSprite) } : Array.Empty<(MessageType, Engine.UI.Sprite?)>(), m_Messages);
    }

    [Theory]
    [InlineData(1800, 3, true)]
    [InlineData(1800, 5, false)]
    // no regeneration interval: never a time
    [InlineData(0, 0, false)]
    public void The_gauge_shows_the_time_until_full_only_while_there_is_some(int interval, int tickets, bool shown)
    {
        var currency = m_Gauge.m_Currency!;
        currency.Interval = interval;
        currency.Balance = tickets;
        // The handler is called directly with the currency, so the label and the bar are up to
        // date for the checks without stepping a frame.
        m_Gauge.OnBalancedChanged(currency);
        Assert.Equal(shown, m_Gauge.m_TimeForFull!.SceneObject.ActiveSelf);
        Assert.Equal(tickets, (int)m_Gauge.m_ProgressBar!.Value);
        // The time covers all missing tickets at a full interval each: with a maximum of 5, a
        // balance of 3 and 1800 seconds, it is 1800 * 2 = 3600 seconds.
        if (shown) Assert.Equal(TextUtils.CreateTimeFromSecs(interval * (currency.MaxBalance - tickets)), m_Gauge.m_TimeForFull.Text);
    }
}
