/*
 * Runs the order, market, storage and wish list menus from their shipped layouts and checks three
 * places at once: the local caches or boards, the menu's widgets and what the server has stored.
 * The Menus helper seeds the server's messages, logs in through an EconomyRig and opens one menu,
 * and Storage wraps it for the storage grid. After an action the tests settle the rig so that the
 * frame loop can carry the change on. Where requests are counted, the set-up's own traffic is
 * synced and cleared first.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Shell;
using Game.Tests.Metagame.Economy;
using Game.UI.Data;
using Game.UI.Data.Market;
using Game.UI.Data.Orders;
using Game.UI.Data.Storage;
using Game.UI.Data.WishList;
using Game.UIFramework;
using Protos;

namespace Game.Tests.BoardMenus;

/// <summary>
/// The shipped order and market menus, logged in against the stand-in server on the stepped frame loop: a new
/// player's due boards fill when a menu opens and reach the server; orders are paid only for deliveries that the
/// orders requestor takes; a purchase that would be refused costs nothing.
/// </summary>
public sealed class BoardMenuTests
{
    /// <summary>
    /// Opens one menu of the given type on a rig of its own. Disposing it disposes the rig, so
    /// tests hold it with a using declaration.
    /// </summary>
    private sealed class Menus<T> : IDisposable where T : BaseMenuViewModel
    {
        public readonly EconomyRig Rig;
        public readonly T Menu;

        public Menus(string path, string? board = null, int soft = 250, int hard = 10, Dictionary<string, string>? messages = null)
        {
            // A dictionary passed in is filled further and not copied. Its Player entry is
            // overwritten by the one built here, so balances have to come in through soft and
            // hard.
            messages ??= new Dictionary<string, string>();
            var player = new Dictionary<string, string>
            {
                ["Player"] = $$"""
                    { "tutorialState": 9, "softCurrencyBalance": {{soft}}, "hardCurrencyBalance": {{hard}}, "stabilizerCurrencyBalance": 40, "xpCurrencyBalance": 0,
                      "ticketCurrencyBalance": 3, "unlockedCharacters": ["scout"], "currentCharacter": "scout" }
                    """,
            };
            foreach (var (k, v) in player) messages[k] = v;
            if (board is not null) messages["PlayerMergeBoardResponse"] = board;
            // The messages must be complete at this point, because the rig takes its seed data
            // from them.
            Rig = new EconomyRig(messages);
            var canvas = new SceneObject("UI").AddComponent<Canvas>();
            var menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>(path), canvas.Transform);
            Menu = menu.GetComponent<T>()!;
            // The order matters: set up while inactive, activate, let frames pass, and only then
            // start showing. The last settle gives the opening time to fill boards and send them.
            Menu.SetUp(10);
            menu.SetActive(true);
            Rig.Settle(2);
            Menu.ShowStart();
            Rig.Settle(5);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Fetches the rig's own orders cache, the one the opened menu works on.
    /// </summary>
    private static MetagameOrdersCache Orders(EconomyRig rig) => rig.Asset<MetagameOrdersCache>("OrdersCache");

    [Fact]
    public void Opening_the_orders_fills_a_new_players_due_boards_and_sends_them()
    {
        using var m = new Menus<OrderMenuViewModel>("UI/Menus/Order.json");
        var cache = Orders(m.Rig);
        foreach (var type in new[] { OrderType.Daily, OrderType.Weekly })
        {
            // No new board being due is the sign that opening the menu has filled this one.
            Assert.False(cache.RequireNewBoard(type));
            Assert.All(cache.GetOrderItems(type), o => Assert.False(string.IsNullOrEmpty(o.GameItemID)));
            Assert.False(string.IsNullOrEmpty(cache.GetPrizeID(type)));
        }
        var stored = m.Rig.Stored<PlayerOrderBoardResponse>();
        // Rows are sorted by slot number because the server's order is not relied on, and only
        // slots 0 to 8 are compared, matching the nine panel items.
        Assert.Equal(cache.DailyOrders.Select(o => o.GameItemID), stored.DailyOrderBoardItems.Where(r => r.SlotNumber < 9).OrderBy(r => r.SlotNumber).Select(r => r.GameItemId));
        Assert.Equal(9, m.Menu.m_OrderPanel!.PanelItems.Count);
    }

    [Theory]
    // claimed before the tap, expected credit and completion
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void An_order_is_paid_only_for_a_delivery_the_orders_requestor_takes(bool claimedBefore, int completions)
    {
        using var m = new Menus<OrderMenuViewModel>("UI/Menus/Order.json");
        var cache = Orders(m.Rig);
        var id = cache.GetOrderAt(OrderType.Daily, 0).GameItemID!;
        // the order's material on the merge board's first cell
        m.Rig.Boards.SetMaterialAt(GridType.Merge, 0, id);
        if (claimedBefore) cache.SetOrderAt(OrderType.Daily, 0, id, true);
        m.Rig.Settle(3);
        var panel = m.Menu.m_OrderPanel!;
        var slot = panel.PanelItems[0];
        // Tells the slot where its delivery lies. The position has to match the cell filled above.
        slot.MergeBoardPosition = 0;
        slot.GridType = GridType.Merge;
        var soft = m.Rig.Player.SoftCurrency!.Balance;
        // what the set-up sent has reached the server before it is forgotten
        m.Rig.Sync();
        m.Rig.Clear();
        panel.ClaimReward(slot);
        var material = AssetDatabase.Load<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");
        Assert.True(material.TryFindMaterialData(id, out var data));
        // The number of completions serves as a factor: 1 expects the sell value on top of the old
        // balance, 0 expects the balance unchanged.
        Assert.Equal(soft + completions * data!.OrderSellValue.Amount, m.Rig.Player.SoftCurrency!.Balance);
        Assert.Equal(completions, m.Rig.Bodies(Endpoints.OrderComplete).Count);
        var cell = m.Rig.Boards.GetGrid(GridType.Merge)[0];
        // The material leaves the cell only when the order was paid. A refused delivery keeps it
        // on the board.
        Assert.Equal(completions == 1, cell is null || !cell.HasMaterial);
    }

    [Fact]
    public void A_delivery_from_a_cell_that_no_longer_holds_the_material_is_not_paid()
    {
        using var m = new Menus<OrderMenuViewModel>("UI/Menus/Order.json");
        var panel = m.Menu.m_OrderPanel!;
        var slot = panel.PanelItems[0];
        // a stale position: the cell is empty
        m.Rig.Boards.SetMaterialAt(GridType.Merge, 5, "");
        // what the set-up sent has reached the server before it is forgotten (the panel has heard the change by then)
        m.Rig.Sync();
        m.Rig.Clear();
        slot.MergeBoardPosition = 5;
        slot.GridType = GridType.Merge;
        var soft = m.Rig.Player.SoftCurrency!.Balance;
        panel.ClaimReward(slot);
        Assert.Equal(soft, m.Rig.Player.SoftCurrency!.Balance);
        // The slot has to stay open as well, so the order can still be delivered later.
        Assert.False(Orders(m.Rig).IsSlotClaimed(OrderType.Daily, 0));
        m.Rig.AssertNothingSent();
    }

    [Fact]
    public void Opening_the_market_fills_both_due_boards_with_a_free_a_special_and_regular_offers()
    {
        using var m = new Menus<MarketMenuViewModel>("UI/Menus/Market.json");
        var cache = m.Rig.Asset<MetagameMarketCache>("MarketCache");
        Assert.False(cache.RequireNewBoard(MarketType.DealOfTheDay));
        Assert.False(cache.RequireNewBoard(MarketType.FlashSale));
        var deal = cache.DailyDealMarkets;
        Assert.All(deal, o => Assert.False(string.IsNullOrEmpty(o.PurchaseableMaterialID)));
        // The first two daily offers can be bought once each.
        Assert.Equal(1, deal[0].NumPurchasesAvailable);
        Assert.Equal(1, deal[1].NumPurchasesAvailable);
        // The daily board has four offers, so two remain after the first two, and they must not
        // offer the same material.
        Assert.Equal(2, deal.Skip(2).Select(o => o.PurchaseableMaterialID).Distinct().Count());
        var stored = m.Rig.Stored<PlayerMarketOffersResponse>();
        Assert.Equal(4, stored.DailyMarketOffers.Count);
        Assert.Equal(6, stored.FlashMarketOffers.Count);
        Assert.Equal(4, m.Menu.m_DailyDealMarketPanel!.PanelItems.Count);
        Assert.Equal(6, m.Menu.m_SaleMarketPanel!.PanelItems.Count);
    }

    [Theory]
    // purchases left on the offer, hard currency held; bought?
    [InlineData(2, 100, true)]
    [InlineData(0, 100, false)]
    [InlineData(2, 0, false)]
    public void Buying_charges_only_a_purchase_that_goes_through(int purchasesLeft, int hard, bool bought)
    {
        using var m = new Menus<MarketMenuViewModel>("UI/Menus/Market.json", soft: 5000, hard: hard);
        var cache = m.Rig.Asset<MetagameMarketCache>("MarketCache");
        var panel = m.Menu.m_DailyDealMarketPanel!;
        var widget = panel.PanelItems[1];
        var offer = cache.GetMarketAt(MarketType.DealOfTheDay, widget.Index);
        // Changes only the number of purchases left. Material and currency are written back as
        // they were, so the price on the widget still applies.
        cache.SetMarketAt(MarketType.DealOfTheDay, widget.Index, offer.PurchaseableMaterialID, purchasesLeft, offer.CurrencyTypeID);
        // Lets the panel take in the changed offer before the balances are read.
        m.Rig.Settle(3);
        var (soft0, hard0) = (m.Rig.Player.SoftCurrency!.Balance, m.Rig.Player.HardCurrency!.Balance);
        var launcher = m.Rig.Boards.LauncherGridItems.Count;
        // what the set-up sent has reached the server before it is forgotten
        m.Rig.Sync();
        m.Rig.Clear();
        panel.BuyItem(widget);
        // Adds up the loss in both currencies, so the check does not need to know which one the
        // offer uses. The row with no hard currency is refused in spite of 5000 soft, so soft
        // currency does not stand in for it.
        var spent = soft0 - m.Rig.Player.SoftCurrency!.Balance + hard0 - m.Rig.Player.HardCurrency!.Balance;
        Assert.Equal(bought ? widget.Cost : 0, spent);
        // A bought item lands in the launcher grid, one entry more than before, and a refused
        // purchase leaves the count alone.
        Assert.Equal(launcher + (bought ? 1 : 0), m.Rig.Boards.LauncherGridItems.Count);
        // With two purchases left, buying leaves one. A refusal keeps the old number, whether that
        // was 0 or 2.
        Assert.Equal(bought ? purchasesLeft - 1 : purchasesLeft, cache.GetNumPurchasesAvailable(MarketType.DealOfTheDay, widget.Index));
        Assert.Equal(bought ? 1 : 0, m.Rig.Bodies(Endpoints.AcquisitionsAcquire).Count);
    }

    /// <summary>
    /// Builds the server's storage message from slot tuples. For example (0, "", 0) becomes one
    /// entry with index 0, no item and state 0, which is an open slot. Slots that are not listed
    /// stay locked. Item ids are inserted without escaping, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string StorageSeed(params (int Index, string Item, int State)[] slots) =>
        "{\"StorageItems\":[" + string.Join(",", slots.Select(x => $"{{\"StorageIndex\":{x.Index},\"ItemID\":\"{x.Item}\",\"GridState\":{x.State}}}")) + "]}";

    private sealed class Storage : IDisposable
    {
        public readonly Menus<StorageMenuViewModel> M;

        public Storage(string storage, int soft = 250)
        {
            M = new Menus<StorageMenuViewModel>("UI/Menus/Storage.json", soft: soft, messages: new() { ["PlayerStorageBoardResponse"] = storage });
        }

        /// <summary>
        /// Looks the grid up in the menu on each access.
        /// </summary>
        public StorageGridViewModel Grid => M.Menu.SceneObject.GetComponentInChildren<StorageGridViewModel>()!;

        /// <summary>The slots whose price button shows.</summary>
        public int[] Priced() => Grid.GridItems.Select((c, i) => (c, i)).Where(x => x.c.m_StorageCost!.SceneObject.ActiveSelf).Select(x => x.i).ToArray();

        public void Dispose() => M.Dispose();
    }

    [Fact]
    public void The_first_locked_slot_shows_its_price_and_buying_it_moves_the_price_on()
    {
        // Slots 0 and 1 are open, one empty and one filled, so slot 2 is the first locked one and
        // the only one with a price.
        using var s = new Storage(StorageSeed((0, "", 0), (1, "tesla_part_2", 0)));
        Assert.Equal(50, s.Grid.GridItems.Count);
        Assert.Equal(new[] { 2 }, s.Priced());
        Assert.NotNull(s.Grid.GridItems[1].Item);
        var soft = s.M.Rig.Player.SoftCurrency!.Balance;
        s.Grid.GridItems[2].BuySlot();
        s.M.Rig.Settle(5);
        // Unlock costs are indexed by slot, so slot 2 costs entry 2 of the list.
        Assert.Equal(soft - AssetDatabase.Load<StorageUIData>("UI/Merge/Data/StorageUIData.json").UnlockCosts[2].Amount, s.M.Rig.Player.SoftCurrency!.Balance);
        Assert.Equal(MergeGridState.Default, s.M.Rig.Boards.GetGrid(GridType.Storage)[2]!.MergeGridState);
        // The price has moved from slot 2 to slot 3, and still only one slot shows it.
        Assert.Equal(new[] { 3 }, s.Priced());
        var stored = s.M.Rig.Stored<PlayerStorageBoardResponse>();
        Assert.Contains(stored.StorageItems, i => i.StorageIndex == 2 && i.GridState == 0);
    }

    [Fact]
    public void A_slot_the_player_cannot_pay_for_stays_locked()
    {
        // Slot 0 is open, which makes slot 1 the next to buy, and the balance of 0 cannot pay for
        // it.
        using var s = new Storage(StorageSeed((0, "", 0)), soft: 0);
        s.M.Rig.Clear();
        s.Grid.GridItems[1].BuySlot();
        s.M.Rig.Settle(3);
        Assert.Equal(MergeGridState.Blocked, s.M.Rig.Boards.GetGrid(GridType.Storage)[1]!.MergeGridState);
        // The price still stands on slot 1, so a refused purchase does not move it on.
        Assert.Equal(new[] { 1 }, s.Priced());
    }

    [Fact]
    public void A_tapped_stored_item_goes_to_the_merge_boards_first_free_cell()
    {
        using var s = new Storage(StorageSeed((0, "slime_part_3", 0)));
        // Read before the tap, because the move fills this very cell and a later call would name
        // another one.
        var free = s.M.Rig.Boards.FreeSpaceIndex(GridType.Merge, false);
        s.Grid.OnSelectItem(s.Grid.GridItems[0].Item!);
        s.M.Rig.Settle(5);
        Assert.Equal("slime_part_3", s.M.Rig.Boards.GetGrid(GridType.Merge)[free]!.MaterialID);
        // The item must be gone from the storage board and from its widget, or it would exist
        // twice.
        Assert.False(s.M.Rig.Boards.GetGrid(GridType.Storage)[0]!.HasMaterial);
        Assert.Null(s.Grid.GridItems[0].Item);
        Assert.Contains(s.M.Rig.Stored<PlayerMergeBoardResponse>().BoardItems, i => i.ItemID == "slime_part_3");
    }

    /// <summary>
    /// The position matters: tesla_part_2 is at index 1, the slot that the replace menu test
    /// expects to change.
    /// </summary>
    private const string Wished = """{ "wishlistItem": ["slime_part_4", "tesla_part_2", "air_part_1", "slime_part_1", "tesla_part_5"] }""";

    [Theory]
    [InlineData(Wished)]
    // a new player's list is empty: a waiting material still fills the chosen slot
    [InlineData("""{ "wishlistItem": [] }""")]
    public void A_waiting_material_replaces_the_chosen_slot_and_the_buttons_read_replace_again(string wishes)
    {
        using var m = new Menus<WishListMenuViewModel>("UI/Menus/WishList.json", messages: new() { ["PlayerWishlistResponse"] = wishes });
        var grid = m.Menu.m_WishListGrid!;
        var materials = AssetDatabase.Load<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");
        Assert.True(materials.TryFindMaterialData("air_part_3", out var airPart));
        // Hands the menu the material that is waiting to come in. This turns on replacing: the
        // slots become swappable and the replacement display shows.
        m.Menu.Init(airPart);
        Assert.All(grid.GridItems, slot => Assert.True(slot.CanBeSwapped));
        Assert.True(grid.m_Replacement!.ActiveSelf);
        grid.OnSelectItem(grid.GridItems[1]);
        m.Rig.Settle(5);
        Assert.Equal("air_part_3", m.Rig.Boards.WishListGridItems[1]!.MaterialID);
        Assert.Equal("air_part_3", grid.GridItems[1].Item!.Material!.ID);
        // One replacement ends the mode, so a further tap cannot swap a second slot for the same
        // material.
        Assert.All(grid.GridItems, slot => Assert.False(slot.CanBeSwapped));
        Assert.False(grid.m_Replacement.ActiveSelf);
        var stored = m.Rig.Stored<PlayerWishlistResponse>();
        // With the empty seed the stored list must still reach index 1, so the choice keeps its
        // slot position and does not move to the front.
        Assert.Equal("air_part_3", stored.WishlistItem[1]);
    }

    [Fact]
    public void The_replace_menu_lists_discovered_materials_not_wished_and_its_choice_replaces_the_slot_that_opened_it()
    {
        using var m = new Menus<WishListReplaceMenuViewModel>("UI/Menus/WishListReplace.json", messages: new() { ["PlayerWishlistResponse"] = Wished });
        var materials = AssetDatabase.Load<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");
        var grid = m.Menu.m_WishListGrid!;
        var listed = grid.GridItems.Select(c => c.Item!.Material!.ID).ToList();
        Assert.NotEmpty(listed);
        Assert.DoesNotContain("tesla_part_2", listed);
        Assert.All(listed, id => Assert.Contains(id, m.Rig.Boards.DiscoveredMaterials));
        Assert.True(materials.TryFindMaterialData("tesla_part_2", out var wished));
        // Here the menu is given the material to be replaced, the reverse of the wish list menu,
        // which is given the incoming one.
        m.Menu.Init(wished);
        var choice = grid.GridItems[0];
        // Noted before the selection, so the comparison does not depend on what the list shows
        // afterwards.
        var chosen = choice.Item!.Material!.ID;
        grid.OnSelectItem(choice.Item!.Material!);
        m.Rig.Settle(5);
        // Index 1 is where the seed had tesla_part_2, so the choice went to the slot of the
        // material passed to Init.
        Assert.Equal(chosen, m.Rig.Boards.WishListGridItems[1]!.MaterialID);
    }
}
