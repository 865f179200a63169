/*
 * Builds each top bar view by hand on a bare scene object and checks what it draws from a
 * currency. The energy and level tests need no frames: they read the view straight after
 * activating it. The delivery, canvas and market tests share the bar built by the overload that
 * hands out its currency; it hangs under the menu world's root and uses that world's manager and
 * channels. Only the delivery test steps the host's clock, because its icons appear and land over
 * time.
 */
using Engine;
using Engine.UI;
using Game.MergeGame;
using Game.Navigation;
using Game.Player.PlayerLevel;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Tests.UIFramework.Results;

/// <summary>The top bar's energy, level, fly-ins, currency canvas and market button, on the engine's real frame loop.</summary>
public sealed class TopBarTests
{
    /// <summary>
    /// xUnit creates a new instance of this class for every case, so no menu, channel or clock
    /// state carries over from one case to the next.
    /// </summary>
    private readonly MenuWorld m_World = new();

    private static T Add<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();

    /// <summary>
    /// Interpolation is off because the tests read the bar's value right after activation, without
    /// stepping a frame in which it could move towards its target.
    /// </summary>
    private static ProgressBar Bar()
    {
        var o = new SceneObject("Bar");
        var bar = Add<ProgressBar>(o);
        bar.m_ForegroundBar = Add<Image>(o);
        bar.LerpValue = false;
        return bar;
    }

    private static Text Label(string name)
    {
        var o = new SceneObject(name);
        return Add<Text>(o);
    }

    /// <summary>
    /// The balance is assigned last, once the maximum and the interval it is read against are in
    /// place.
    /// </summary>
    private static Currency Store(int balance, int max, int interval)
    {
        var c = DataAsset.Create<Currency>();
        c.m_MaxBalance = max;
        c.Interval = interval;
        c.Balance = balance;
        return c;
    }

    /// <summary>
    /// The time is the missing amount times the interval: 97 of 100 at 60 s lacks 3, giving 180 s,
    /// and 0 of 20 at 300 s gives 6000 s. A full balance or an interval of 0 shows no time.
    /// </summary>
    [Theory]
    // balance, maximum, interval, time text shown, seconds
    [InlineData(100, 100, 60, false, 0)]
    [InlineData(40, 100, 0, false, 0)]
    [InlineData(97, 100, 60, true, 180)]
    [InlineData(0, 20, 300, true, 6000)]
    public void Energy_shows_the_time_until_it_is_full(int balance, int max, int interval, bool shown, int seconds)
    {
        // The object stays inactive until the view has its currency, bar and label. The assertions
        // directly follow the activation, so activating must be enough to draw the view.
        var o = new SceneObject("Energy");
        o.SetActive(false);
        var view = Add<PlayerInfoEnergyViewModel>(o);
        view.m_Currency = Store(balance, max, interval);
        view.m_ProgressBar = Bar();
        view.m_TimeForFull = Label("Time");
        o.SetActive(true);

        Assert.Equal((max, balance), ((int)view.m_ProgressBar.MaxValue, (int)view.m_ProgressBar.Value));
        Assert.Equal(shown, view.m_TimeForFull.SceneObject.ActiveSelf);
        if (shown) Assert.Equal(TextUtils.CreateTimeFromSecs(seconds), view.m_TimeForFull.Text);

        // a change of balance redraws it
        view.m_Currency.Balance = max;
        Assert.False(view.m_TimeForFull.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With thresholds 100, 250 and 500, an experience of 180 has passed one, so the level is 2 and
    /// the bar runs from 100 to 250. From the last threshold on the level stays 4, the bar runs
    /// from 0 to 500, and 9000 is shown as 500.
    /// </summary>
    [Theory]
    // experience, level shown, bar minimum, maximum, value
    [InlineData(0, "1", 0, 100, 0)]
    [InlineData(100, "2", 100, 250, 100)]
    [InlineData(180, "2", 100, 250, 180)]
    [InlineData(500, "4", 0, 500, 500)]
    [InlineData(9000, "4", 0, 500, 500)]
    public void The_level_shows_from_one_with_the_experience_between_its_thresholds(int xp, string shown, int min, int max, int value)
    {
        var levels = DataAsset.Create<PlayerLevelData>();
        levels.m_LevelThresholds.AddRange(new[] { 100, 250, 500 });
        var o = new SceneObject("Level");
        o.SetActive(false);
        var view = Add<PlayerInfoLevelViewModel>(o);
        view.m_PlayerLevelUIData = levels;
        // The maximum is out of the way, so the 9000 case tests the level view's own limit and not
        // the currency's.
        view.m_Currency = Store(xp, int.MaxValue, 60);
        view.m_ProgressBar = Bar();
        view.m_PlayerLevel = Label("Level");
        o.SetActive(true);

        Assert.Equal(shown, view.m_PlayerLevel.Text);
        Assert.Equal((min, max, value), ((int)view.m_ProgressBar.MinValue, (int)view.m_ProgressBar.MaxValue, (int)view.m_ProgressBar.Value));
    }

    /// <summary>
    /// The same inactive-then-active order as in the energy test: the bar's channels, slot and icon
    /// prefab are all set before it is activated.
    /// </summary>
    private PlayerInfoViewModel Bar(out Currency soft)
    {
        var o = new SceneObject("TopBar");
        o.Transform.SetParent(m_World.Root, false);
        o.SetActive(false);
        var bar = Add<PlayerInfoViewModel>(o);
        soft = Store(0, 1000, 60);
        var slot = new SceneObject("Slot");
        slot.Transform.SetParent(o.Transform, false);
        RectTransform.Of(slot).SizeDelta = new System.Numerics.Vector2(40, 40);
        slot.Transform.Position = new System.Numerics.Vector3(500, 20, 0);
        // This entry ties the currency to the slot its icons fly to; the delivery test passes the
        // same currency object.
        bar.m_CurrencyDelivery.Add(new CommonUI.DeliveryCurrencyData { Currency = soft, Gameobject = slot });
        var icon = new SceneObject("Icon");
        icon.SetActive(false);
        var item = Add<CommonDeliveryItemViewModel>(icon);
        item.m_Image = Add<Image>(icon);
        RectTransform.Of(icon).SizeDelta = new System.Numerics.Vector2(80, 80);
        bar.m_CommonDeliveryItemPrefab = item;
        bar.m_MenuManager = m_World.Manager;
        bar.m_MenuTypeEvent = m_World.ShowType;
        bar.m_MenuTypeParamEvent = m_World.ShowTypeParam;
        var canvasObject = new SceneObject("Currencies");
        bar.m_CurrencyCanvas = Add<Canvas>(canvasObject);
        var market = new SceneObject("Market");
        bar.m_MarketButton = Add<Button>(market);
        o.SetActive(true);
        return bar;
    }

    /// <summary>
    /// The icon count is the amount up to five, so 3 gives three icons and 100 gives five.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(100, 5)]
    public void A_delivery_flies_at_most_five_icons_a_tenth_of_a_second_apart_into_its_slot(int amount, int icons)
    {
        var bar = Bar(out var soft);
        var source = new SceneObject("Source");
        source.Transform.Position = new System.Numerics.Vector3(100, 300, 0);

        bar.OnDeliverCurrency(new CommonUI.DeliveryCurrencyInfo { Currency = soft, Amount = amount, Transform = source.Transform });
        Assert.Equal(icons, bar.Flying.Count);
        // The icons all exist at once but start hidden; each is shown when its turn comes.
        Assert.All(bar.Flying, i => Assert.False(i.m_Image!.SceneObject.ActiveSelf));

        m_World.Host.StepSeconds(0.06);
        Assert.Equal(1, bar.Flying.Count(i => i.m_Image!.SceneObject.ActiveSelf));
        // The wait grows by a tenth of a second per icon to cover the staggered starts: five icons
        // get 0.83 s more, 0.89 s in total.
        m_World.Host.StepSeconds(0.33 + 0.1 * icons);
        Assert.Empty(bar.Flying);
    }

    [Fact]
    public void The_currency_canvas_moves_above_the_menus_while_a_delivery_wants_it_on_top()
    {
        var bar = Bar(out _);
        bar.OnShowCurrencyOnTop(true);
        Assert.Equal(75, bar.m_CurrencyCanvas!.SortingOrder);
        bar.OnShowCurrencyOnTop(false);
        Assert.Equal(55, bar.m_CurrencyCanvas.SortingOrder);
    }

    [Theory]
    // the menu open before the press, whether the market keeps the currency order on closing (none: it does not open)
    [InlineData(Menus.Map, true)]
    [InlineData(Menus.Storage, false)]
    [InlineData(Menus.Order, false)]
    [InlineData(Menus.Market, null)]
    public void The_market_button_opens_the_market_telling_it_whether_to_change_the_currency_order(Menus current, bool? changeOrder)
    {
        var bar = Bar(out _);
        var menu = m_World.Menu(current.ToString(), MenuType.ReplaceAll, frames: 0);
        // The menu is registered under its id before it is opened, so the manager can tell which
        // menu is current when the button is pressed.
        m_World.Manager.AddToMenus(new CommonUI.MenuData(current, menu));
        m_World.Open(menu);
        var opened = new List<(Menus, object?)>();
        // Subscribing after the menu is open keeps the list to requests raised from here on.
        m_World.ShowTypeParam.OnEventRaised += (id, data) => opened.Add((id, data));

        bar.OpenMarketMenu();

        if (changeOrder is null) Assert.Empty(opened);
        else Assert.Equal(new[] { (Menus.Market, (object?)changeOrder.Value) }, opened);
    }
}
