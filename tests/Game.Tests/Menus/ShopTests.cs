/*
 * Checks the shop panel in two ways: against the running game, and on a bare panel built by hand.
 * The constructor opens the workshop and waits until its menu accepts input, so the tile and
 * purchase tests start with the tiles on screen. Tiles finds the active ones, and the purchase
 * test presses one and follows the balance, the delivery event and the confirmation menu.
 * EmptyPanelLike borrows the shipped panel's tile prefab and event but gives the copy an empty
 * product list. Dispose ends the logged-in game that the tests share through m_Game.
 */
using Engine;
using Game.Foundation.Utilities;
using Game.MergeGame;
using Game.Navigation;
using Game.Shell;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Merge;
using Game.UI.Data.Shop;
using Game.UIFramework;

namespace Game.Tests.MenuScreens;

/// <summary>The shop of the shipped workshop, logged in to the App's embedded server: its tiles show the price table, and a purchase is the two-second stand-in that always grants.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly LoggedInGame m_Game = new();

    public ShopTests()
    {
        AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").RaiseEvent(Menus.Workshop, null);
        Assert.True(m_Host.StepUntil(() => EngineObject.FindFirstOfType<BlueprintsMenuViewModel>() is { } w && w.CanvasGroup!.Interactable, 100));
    }

    private HeadlessHost m_Host => m_Game.Host;

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// The scene is searched again at each access, so the list follows what is on screen now.
    /// FindAllOfType gives no order to rely on here, hence the sort by sibling index.
    /// </summary>
    private static List<PurchasePanelItem> Tiles => EngineObject.FindAllOfType<PurchasePanelItem>().Where(t => t.SceneObject.ActiveInHierarchy).OrderBy(t => t.Transform.SiblingIndex).ToList();

    [Theory]
    [InlineData(PurchaseId.Id_19_99_Hard, "19.99", "USD")]
    [InlineData(PurchaseId.Id_19_99_Soft, "$19.99", "USD")]
    [InlineData(PurchaseId.Id_9_99_Soft, "€9.99", "EUR")]
    [InlineData(PurchaseId.Id_2_99_Hard, "$2.99", "AUD")]
    public void A_tile_shows_its_price_and_currency_code_as_the_table_holds_them(PurchaseId id, string price, string code)
    {
        Assert.Equal(12, Tiles.Count);
        // Single also fails when two active tiles carry the same id, or none does.
        var tile = Tiles.Single(t => t.Product!.Cost == id);
        Assert.Equal((price, code), (tile.m_PurchasePriceText!.Text, tile.m_CurrencyCodeText!.Text));
        Assert.Equal(LocalizationWrapper.Localize("times", tile.Product!.ItemToPurchase.Amount), tile.m_ItemCountText!.Text);
    }

    [Fact]
    public void Pressing_a_tile_grants_its_amount_after_two_seconds_and_the_confirmation_closes_itself()
    {
        var tile = Tiles.Single(t => t.Product!.Cost == PurchaseId.Id_4_99_Soft);
        var soft = AssetDatabase.Load<Currency>("Data/Metagame/Currencies/SoftCurrency.json");
        var before = soft.Balance;
        var delivered = new List<int>();
        // Subscribed before the press, so a delivery cannot slip past; the list later proves there
        // was exactly one, of the full amount.
        AssetDatabase.Load<DeliveryCurrencyEvent>("UI/Merge/Channels/CurrencyDelivered.json").OnEventRaised += d => delivered.Add(d.Amount);
        // Started before the press: the measured time then covers the whole delay, and the lower
        // bound below cannot fail through a late start.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        tile.PurchaseButton!.Press();
        Assert.True(m_Host.StepUntil(() => EngineObject.FindFirstOfType<PurchaseAuthMenuViewModel>() is { } a && a.SceneObject.ActiveInHierarchy, 40));
        // the stand-in purchase waits on the wall clock, not on the game's
        Assert.True(m_Host.StepUntil(() => soft.Balance != before, TimeSpan.FromSeconds(30)));
        Assert.InRange(clock.Elapsed.TotalSeconds, Purchases.FakePurchaseMilliseconds / 1000.0, 10);
        Assert.Equal(before + tile.Product!.ItemToPurchase.Amount, soft.Balance);
        Assert.Equal(new[] { tile.Product.ItemToPurchase.Amount }, delivered);
        Assert.True(m_Host.StepUntil(() => EngineObject.FindFirstOfType<PurchaseAuthMenuViewModel>() is null, 100));
    }

    [Fact]
    public void An_empty_product_list_makes_an_empty_panel()
    {
        var panel = EngineObject.FindFirstOfType<PurchasePanelViewModel>()!;
        var data = DataAsset.Create<PurchasesUIData>();
        var copy = EmptyPanelLike(panel, data);
        Assert.Equal(0, copy.m_NumItems);
        Assert.Equal(0, copy.m_ItemContainerContentRoot!.ChildCount);
    }

    private static PurchasePanelViewModel EmptyPanelLike(PurchasePanelViewModel panel, PurchasesUIData data)
    {
        // Created inactive so that the container, tile prefab, data and event are all in place
        // before SetActive(true) brings the component to life.
        var o = new SceneObject("EmptyShop", null, active: false);
        var root = new SceneObject("Tiles");
        root.Transform.SetParent(o.Transform);
        var copy = o.AddComponent<PurchasePanelViewModel>();
        copy.m_ItemContainerContentRoot = root.Transform;
        copy.m_MarketPanelItem = panel.m_MarketPanelItem;
        copy.m_PurchasesData = data;
        copy.m_ShowMenuTypeParamEvent = panel.m_ShowMenuTypeParamEvent;
        o.SetActive(true);
        return copy;
    }
}
