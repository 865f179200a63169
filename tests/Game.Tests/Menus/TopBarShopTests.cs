/*
 * Plays the shop's way in from the top bar with a simulated mouse, and judges the outcome by the
 * server's stored player, not by the client's balance. One test clicks a counter, waits for the
 * workshop, buys a pack and waits for the stored balance to rise. The other puts the tutorial in a
 * running state and proves that clicks on both counters leave the current menu alone. Both test
 * with Pointer.Hits whether a click would reach the counter before they click.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Tests.Foundation;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Shop;
using Game.UIFramework;

namespace Game.Tests.MenuScreens;

/// <summary>
/// The top bar's currency counters open the workshop with its shop, clicked as a player does in the shipped game logged
/// in to the App's embedded server; a pack bought there reaches the server's balance. While the tutorial runs the
/// counters take no clicks.
/// </summary>
public sealed class TopBarShopTests : IDisposable
{
    private readonly LoggedInGame m_Game = new(headlessInput: true);
    private readonly Pointer m_Pointer;

    /// <summary>
    /// Field initialisers run before this body, so the game is already started with headless input
    /// and the mouse can be cast to HeadlessMouse.
    /// </summary>
    public TopBarShopTests() => m_Pointer = new Pointer(m_Game.Host, (HeadlessMouse)InputSystem.Mouse!);

    public void Dispose() => m_Game.Dispose();

    private HeadlessHost Host => m_Game.Host;

    private static PlayerInfoViewModel Bar => EngineObject.FindFirstOfType<PlayerInfoViewModel>()!;

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    /// <summary>
    /// Anything other than "soft" gives the hard counter.
    /// </summary>
    private static Button Counter(string currency) => currency == "soft" ? Bar.m_SoftCurrencyButton! : Bar.m_HardCurrencyButton!;

    private static int StoredBalance(Protos.Player p, bool hard) => hard ? p.HardCurrencyBalance : p.SoftCurrencyBalance;

    [Theory]
    [InlineData("soft", PurchaseId.Id_4_99_Soft)]
    [InlineData("hard", PurchaseId.Id_2_99_Hard)]
    public void Clicking_a_currency_counter_opens_the_shop_and_a_pack_bought_there_is_credited_on_the_server(string currency, PurchaseId pack)
    {
        var counter = Counter(currency);
        // Checked apart from the click, so that a counter covered by something else fails here and
        // names what lies on top.
        Assert.True(Pointer.Hits(counter), $"a click on the {currency} counter lands on {Pointer.TopHit(Pointer.CentreOf(counter))?.Name}");
        m_Pointer.Click(counter);
        Assert.True(Host.StepUntil(() => Enabled is BlueprintsMenuViewModel { CanvasGroup.Interactable: true }, 100), $"the shop did not open, on top {Enabled?.GetType().Name}");

        var tile = EngineObject.FindAllOfType<PurchasePanelItem>().Single(t => t.SceneObject.ActiveInHierarchy && t.Product!.Cost == pack);
        // True for a hard currency pack: Id_2_99_Hard gives true, Id_4_99_Soft false. It picks
        // which stored balance is compared.
        var type = pack.ToString().EndsWith("_Hard", StringComparison.Ordinal);
        // Read before the click, since the expected balance is this one plus the pack's amount.
        var before = StoredBalance(m_Game.Run.Stored<Protos.Player>(), type);
        Assert.True(Pointer.Hits(tile.PurchaseButton!), $"a click on the pack lands on {Pointer.TopHit(Pointer.CentreOf(tile.PurchaseButton!))?.Name}");
        m_Pointer.Click(tile.PurchaseButton!);

        var expected = before + tile.Product!.ItemToPurchase.Amount;
        // the stand-in purchase waits on the wall clock; the new balances then go to the server
        Assert.True(Host.StepUntil(() => StoredBalance(m_Game.Run.Stored<Protos.Player>(), type) == expected, TimeSpan.FromSeconds(30)),
            $"the server holds {StoredBalance(m_Game.Run.Stored<Protos.Player>(), type)}, not {expected}");
        Assert.True(Host.StepUntil(() => EngineObject.FindFirstOfType<PurchaseAuthMenuViewModel>() is null, 100), "the confirmation did not close");
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData(TutorialState.MapIntro)]
    [InlineData(TutorialState.FTUELevel2)]
    [InlineData(TutorialState.GrindModeLoop)]
    public void While_the_tutorial_runs_the_counters_take_no_clicks(TutorialState state)
    {
        AssetDatabase.Load<MetagameTutorialCache>("Data/Metagame/TutorialCache.json").SaveFTUEStateWithoutNotify(state);
        // The state was saved without a notification, so frames are stepped before the counters
        // are examined.
        Host.Step();
        Host.Step();
        var shown = Enabled;
        foreach (var currency in new[] { "soft", "hard" })
        {
            Assert.False(Pointer.Hits(Counter(currency)), $"the {currency} counter takes clicks in {state}");
            // Clicked all the same: the menu checks below then show that nothing reacts, even if
            // the hit test were wrong.
            m_Pointer.Click(Counter(currency));
        }
        for (var i = 0; i < 10; i++) Host.Step();
        Assert.Same(shown, Enabled);
        Assert.IsNotType<BlueprintsMenuViewModel>(Enabled);
    }
}
