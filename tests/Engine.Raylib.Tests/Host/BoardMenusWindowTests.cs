/*
 * Drives the game through a three-step script, then checks how many entries the opened menu holds.
 * Play hands the script's frame callback to the window runner, and Step moves on only when the
 * menu it waits for is current and takes input. The count is read off the live menu just before
 * the quit is requested, and the test compares it once the run has returned.
 */
using Engine.UI;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UI.Data.Market;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UI.Data.Orders;
using Game.UI.Data.Storage;
using Game.UI.Data.WishList;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: after the log-in the merge tab opens, its order, storage or wish-list button is pressed,
/// and the frame is taken once the menu stands open on the new player's freshly drawn boards.
/// </summary>
public sealed class BoardMenusWindowTests
{
    private sealed class Script(string button) : StepScript
    {
        /// <summary>
        /// Stays 0 until the last step finds a menu it knows, so a non-zero expected count also
        /// proves that the menu opened.
        /// </summary>
        public int Offers { get; private set; }

        protected override void Step(BaseMenuViewModel? current)
        {
            // A return leaves m_Step unchanged, so the same case is tried again on the next call.
            // After the last case m_Step is 3, which matches nothing, so the count is taken once.
            switch (m_Step)
            {
                case 0:
                    if (current is not MapMenuViewModel map || !map.CanvasGroup!.Interactable) return;
                    EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.OpenMenu(Menus.Merge, false);
                    m_Step++;
                    break;
                case 1:
                    if (current is not MergeMenuViewModel merge || !merge.CanvasGroup!.Interactable) return;
                    // as a player's click does
                    foreach (var b in merge.SceneObject.GetComponentsInChildren<Button>())
                        if (b.SceneObject.Name == button) b.Press();
                    m_Step++;
                    break;
                case 2:
                    // What counts differs by menu: orders need a sprite in their image, market
                    // items must be active and hold material data, storage slots must not be
                    // Blocked, and wishes count as they are.
                    if (current is OrderMenuViewModel { CanvasGroup.Interactable: true } order)
                        Offers = order.m_OrderPanel!.PanelItems.Count(i => i.m_Image is { Sprite: not null });
                    else if (current is MarketMenuViewModel { CanvasGroup.Interactable: true } market)
                        Offers = market.m_DailyDealMarketPanel!.PanelItems.Concat(market.m_SaleMarketPanel!.PanelItems).Count(i => i.SceneObject.ActiveSelf && i.MaterialUIData is not null);
                    else if (current is StorageMenuViewModel { CanvasGroup.Interactable: true } storage)
                        Offers = storage.SceneObject.GetComponentInChildren<StorageGridViewModel>()!.GridItems.Count(c => c.m_MergeGridState != Game.Metagame.Caches.MergeGridState.Blocked);
                    else if (current is WishListMenuViewModel { CanvasGroup.Interactable: true } wishes)
                        Offers = wishes.m_WishListGrid!.GridItems.Count;
                    else return;
                    QuitAfter(0.2f);
                    m_Step++;
                    break;
            }
        }
    }

    private static (Script script, Png shot) Play(string button, string keepAs)
    {
        var script = new Script(button);
        // The extension is dropped for the runner's name: "orders.png" is passed as "orders".
        return (script, ShippedGameWindow.Play(script.Frame, Path.GetFileNameWithoutExtension(keepAs), 2000));
    }

    [SkippableTheory]
    [InlineData("Orders", "orders.png", 9)]
    // the new player's ten bought slots
    [InlineData("Storage", "storage.png", 10)]
    [InlineData("WishList", "wishlist.png", 5)]
    public void The_merge_tabs_button_opens_the_menu_on_freshly_drawn_boards(string button, string keepAs, int offers)
    {
        var (script, png) = Play(button, keepAs);
        Assert.Equal(offers, script.Offers);
        Assert.True(png.Width > 0);
    }
}
