/*
 * Checks the server's game routes through a real client connection: what an update sends must be
 * what a later login hands back. A storing test gets a server and a logged-in account from
 * LoggedInAsync, sends changes through Update, then takes a login payload from LoginFlow and
 * unpacks one message type at a time from it. Other tests expect a refusal, so they call
 * RequestAsync and look at the error code: 401 without a login, 403 for switched-off cheats, 413
 * for too much data. One test needs no connection and compares the Endpoints constants with the
 * route table.
 */
using System.Reflection;
using Google.Protobuf;
using MetagameClient.Tests.Server;
using Protos;
using Protos.V1;

namespace Server.Tests;

public class GameRouteTests
{
    /// <summary>
    /// The order matters: the server must be running before its port can be connected to, and the
    /// client must be connected before the account is made on it. The caller takes over both server
    /// and client and has to dispose them; the account is returned so that a test can log in again
    /// as the same player.
    /// </summary>
    private static async Task<(TestServer Server, TestClient Client, CreateAccountResponse Account)> LoggedInAsync()
    {
        var server = TestServer.Start();
        var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client);
        return (server, client, account);
    }

    /// <summary>
    /// Waits for the answer but gives the caller nothing to check in it, so it suits updates that
    /// are expected to pass. A test that has to look at a refusal calls RequestAsync instead, which
    /// returns the reply and the error as a pair.
    /// </summary>
    private static Task Update(TestClient client, string route, IMessage body) => client.CallAsync<BaseResponse>(route, body);

    [Fact]
    public async Task Merge_board_updates_are_applied_and_visible_in_the_next_login()
    {
        var (server, client, account) = await LoggedInAsync();
        // These two declarations tie the objects to the test's scope. Disposal runs in reverse
        // order, so the client is closed before the server it is connected to, also when an
        // assertion throws.
        await using var _ = server;
        using var __ = client;

        // Fills two board cells, one quest and one resource, and gives the currencies values other
        // than zero, so that the second update has something to overwrite, delete or leave alone.
        var first = new PlayerMergeBoardUpdateRequest
        {
            SoftCurrencyBalance = 120,
            HardCurrencyBalance = 5,
            StabilizerCurrencyBalance = 30,
            XPCurrencyBalance = 900,
            TicketCurrencyBalance = 2,
            LastStabilizerTick = 1_700_000_000,
            LastTicketTick = 1_700_000_100,
            DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest { MaterialIDs = { "m1", "m2" } },
        };
        first.Changes.Add(new MergeBoardChange { Position = new Point { X = 1, Y = 2 }, ItemID = "m1", ItemState = 1, GridState = 0, GeneratedItemsCount = 3 });
        first.Changes.Add(new MergeBoardChange { Position = new Point { X = 4, Y = 0 }, ItemID = "m2" });
        first.UpdatedQuests.Add(new PlayerQuest { QuestId = "q1", Progress = 2, State = "Active" });
        first.UpdatedResources.Add(new PlayerResource { ResourceId = "wood", Balance = 8 });
        await Update(client, Endpoints.MergeBoardUpdate, first);

        // Balances are sent as totals, not as differences, and one left out counts as zero:
        // HardCurrencyBalance is 5 after the first update and 0 after this one.
        var second = new PlayerMergeBoardUpdateRequest { SoftCurrencyBalance = 100, DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest { MaterialIDs = { "m1", "m2", "m3" } } };
        // Cells are found by position. The cell at (4, 0) is deleted and the one at (1, 2) goes
        // from m1 to m3, so exactly one cell is left out of two.
        second.Changes.Add(new MergeBoardChange { Position = new Point { X = 4, Y = 0 }, Delete = true });
        second.Changes.Add(new MergeBoardChange { Position = new Point { X = 1, Y = 2 }, ItemID = "m3", ExpirationTime = 1_700_000_500 });
        second.UpdatedQuests.Add(new PlayerQuest { QuestId = "q1", Progress = 3, State = "Completed" });
        await Update(client, Endpoints.MergeBoardUpdate, second);

        var payload = await LoginFlow.ReloginAsync(server.Port, account);
        var board = LoginFlow.Unpack<PlayerMergeBoardResponse>(payload);
        var cell = Assert.Single(board.BoardItems);
        Assert.Equal(("m3", 1u, 2u, 1_700_000_500L), (cell.ItemID, cell.Position.X, cell.Position.Y, cell.ExpirationTime));
        var player = LoginFlow.Unpack<Protos.Player>(payload);
        Assert.Equal(100, player.SoftCurrencyBalance);
        Assert.Equal(0, player.HardCurrencyBalance);
        // m1 and m2 were sent in both updates, so comparing the whole list also shows that a
        // repeated id is not stored twice.
        Assert.Equal(new[] { "m1", "m2", "m3" }, LoginFlow.Unpack<PlayerDiscoveredMaterialsResponse>(payload).MaterialIDs);
        var quest = Assert.Single(LoginFlow.Unpack<PlayerQuestsResponse>(payload).Quests);
        Assert.Equal((3, "Completed"), (quest.Progress, quest.State));
        // The second update named no resources, and wood still holds 8: rows that are missing from
        // this list keep their stored value, unlike the balances above.
        Assert.Equal(8, Assert.Single(LoginFlow.Unpack<PlayerResourcesResponse>(payload).Resources).Balance);
    }

    [Fact]
    public async Task Player_launcher_storage_and_wish_list_routes_store_what_they_carry()
    {
        var (server, client, account) = await LoggedInAsync();
        await using var _ = server;
        using var __ = client;

        await Update(client, Endpoints.TutorialStateUpdate, new PlayerTutorialStateResponse { TutorialState = 4 });
        await Update(client, Endpoints.LastUsedGadgets, new PlayerLoadoutUpdateRequest { CharacterID = "hero", Gadget1ID = "g1", Gadget2ID = "g2" });
        await Update(client, Endpoints.UnlockCharacter, new UnlockCharacterRequest { CharacterId = { "hero" }, Resources = { new PlayerResource { ResourceId = "gem", Balance = 1 } } });
        // Adding a, then b, then popping must leave a, which shows that the pop takes the item
        // added last. The pop needs no item id, so its body is an empty BaseResponse.
        await Update(client, Endpoints.LauncherAdd, new PlayerAddToLauncherRequest { ItemID = "a" });
        await Update(client, Endpoints.LauncherAdd, new PlayerAddToLauncherRequest { ItemID = "b" });
        await Update(client, Endpoints.LauncherPop, new BaseResponse());
        // Each wish list update carries the whole list: after w1 and w2, sending w3 leaves w3
        // alone.
        await Update(client, Endpoints.WishlistUpdate, new PlayerWishlistUpdateRequest { WishlistItem = { "w1", "w2" } });
        await Update(client, Endpoints.WishlistUpdate, new PlayerWishlistUpdateRequest { WishlistItem = { "w3" } });
        var storage = new PlayerStorageBoardUpdateRequest { SoftCurrencyBalance = 100 };
        // Slot 0 has no ItemID on purpose: an empty slot is still a row of the board and is
        // expected back.
        storage.Changes.Add(new StorageBoardChange { StorageIndex = 0 });
        storage.Changes.Add(new StorageBoardChange { StorageIndex = 1, ItemID = "a" });
        await Update(client, Endpoints.StorageBoardUpdate, storage);
        // The same request is sent again with one row fewer. The first send has been awaited, so
        // it carried both rows; the second must replace the stored board, dropping slot 1 without
        // any delete mark.
        storage.Changes.RemoveAt(1);
        await Update(client, Endpoints.StorageBoardUpdate, storage);

        // Unlike the tests that log in again by port, this one asks for the payload on the
        // connection that made the changes.
        var payload = await LoginFlow.PayloadAsync(client, account);
        var player = LoginFlow.Unpack<Protos.Player>(payload);
        Assert.Equal((4, "hero", "g1", "g2", 100), (player.TutorialState, player.CurrentCharacter, player.CurrentGadget1, player.CurrentGadget2, player.SoftCurrencyBalance));
        Assert.Equal(new[] { "hero" }, player.UnlockedCharacters);
        Assert.Equal(new[] { "a" }, LoginFlow.Unpack<PlayerMergeBoardResponse>(payload).LauncherItemsIDs);
        Assert.Equal(new[] { "w3" }, LoginFlow.Unpack<PlayerWishlistResponse>(payload).WishlistItem);
        // The storage board and the launcher are also read through their own get routes, so for
        // the launcher the login payload and the direct answer must agree.
        var storedBoard = await client.CallAsync<PlayerStorageBoardResponse>(Endpoints.StorageBoardGet, new BaseResponse());
        Assert.Equal(new[] { 0 }, storedBoard.StorageItems.Select(s => s.StorageIndex));
        var launcher = await client.CallAsync<PlayerLauncherResponse>(Endpoints.LauncherGet, new BaseResponse());
        Assert.Equal(new[] { "a" }, launcher.Items);
    }

    // Steps: "zone" is the end-of-raid zone-loot save; "id=value" rows of one persistence update (comma separated,
    // "-id" a removal row, "" an update with no rows). Expected: what a fresh login holds afterwards.
    public static TheoryData<string[], string> PersistenceSequences => new()
    {
        // in-raid updates: one row each time a value changes; every value is kept
        { new[] { "door=1", "lever=1", "vent=2" }, "door=1,lever=1,vent=2" },
        { new[] { "door=1", "door=3" }, "door=3" },
        // removal rows delete what they name; an unknown one is ignored; a value row beside them is upserted
        { new[] { "door=1", "lever=1", "-lever" }, "door=1" },
        { new[] { "door=1", "-nothing" }, "door=1" },
        { new[] { "door=1", "-door,vent=4" }, "vent=4" },
        // the end-of-raid snapshot follows the zone-loot save and replaces the set, with one row or none
        { new[] { "door=1", "lever=1", "zone", "vent=5" }, "vent=5" },
        { new[] { "door=1", "zone", "" }, "" },
        { new[] { "door=1", "zone", "lever=2,vent=3" }, "lever=2,vent=3" },
        // a snapshot of several rows needs no mark; the mark lasts for one persistence update only
        { new[] { "door=1", "lever=2,vent=3" }, "lever=2,vent=3" },
        { new[] { "zone", "door=1", "lever=2" }, "door=1,lever=2" },
    };

    /// <summary>
    /// Each step is one request, and their order is what is tested. With door=1, lever=1, zone,
    /// vent=5, the first two rows add up, the zone save marks the next update as a snapshot, and
    /// vent=5 then replaces both. Without the zone step the same single row would have been added
    /// to them.
    /// </summary>
    [Theory]
    [MemberData(nameof(PersistenceSequences))]
    public async Task Persistence_updates_keep_row_by_row_changes_and_snapshots_replace(string[] steps, string expected)
    {
        var (server, client, account) = await LoggedInAsync();
        await using var _ = server;
        using var __ = client;

        foreach (var step in steps)
        {
            if (step == "zone")
            {
                // The loot row is only filler, since the expected string lists persistence rows
                // alone; what counts is that this save arrives just before the next step.
                var loot = new ZoneLootDataUpdateRequest { ZoneLootDataChanges = { new ZoneLootDataUpdateRequest.Types.ZoneLootDataChange { ZoneID = "z", LootDataType = 1, LootDataKey = "k", LootDataValue = "60" } } };
                await Update(client, Endpoints.ZoneLootDataUpdate, loot);
                continue;
            }
            var update = new PersistenceCacheUpdateRequest();
            // The empty step yields no rows here, because empty entries are removed, but the
            // update is still sent. That is how a snapshot with nothing in it clears the stored
            // set.
            foreach (var row in step.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // A leading minus makes a removal row, so "-lever" becomes ItemID lever with
                // Delete set. Otherwise the text is cut at the equals sign, so "door=3" becomes
                // ItemID door with Value 3.
                update.CacheChanges.Add(row.StartsWith('-')
                    ? new PersistenceCacheUpdateRequest.Types.CacheChange { ItemID = row[1..], Delete = true }
                    : new PersistenceCacheUpdateRequest.Types.CacheChange { ItemID = row.Split('=')[0], Value = int.Parse(row.Split('=')[1]), ItemType = 2 });
            }
            await Update(client, Endpoints.PersistenceCacheUpdate, update);
        }

        var stored = LoginFlow.Unpack<PersistenceCacheResponse>(await LoginFlow.ReloginAsync(server.Port, account));
        // Sorting makes the comparison independent of the order in which the server returns rows,
        // so the expected strings must be written in ordinal order. An empty set joins to an empty
        // string, which matches the case that expects none.
        Assert.Equal(expected, string.Join(",", stored.CacheItems.Select(i => $"{i.ItemID}={i.Value}").OrderBy(r => r, StringComparer.Ordinal)));
    }

    [Fact]
    public async Task Zone_loot_saves_replace_the_stored_set()
    {
        var (server, client, account) = await LoggedInAsync();
        await using var _ = server;
        using var __ = client;
        static ZoneLootDataUpdateRequest.Types.ZoneLootDataChange Row(string key, string value) => new() { ZoneID = "z", LootDataType = 1, LootDataKey = key, LootDataValue = value };

        await Update(client, Endpoints.ZoneLootDataUpdate, new ZoneLootDataUpdateRequest { ZoneLootDataChanges = { Row("a", "1"), Row("b", "2") } });
        // Row a is left out and row b changes from 2 to 3. One row, b with 3, must remain, so a
        // zone loot save replaces the set even when it holds a single row, with no mark or removal
        // row needed.
        await Update(client, Endpoints.ZoneLootDataUpdate, new ZoneLootDataUpdateRequest { ZoneLootDataChanges = { Row("b", "3") } });

        var stored = LoginFlow.Unpack<ZoneLootDataResponse>(await LoginFlow.ReloginAsync(server.Port, account));
        var only = Assert.Single(stored.ZoneLootDataItems);
        Assert.Equal(("b", "3"), (only.LootDataKey, only.LootDataValue));
    }

    [Fact]
    public async Task End_of_raid_results_unlock_map_locations_and_keep_blueprint_levels()
    {
        var (server, client, account) = await LoggedInAsync();
        await using var _ = server;
        using var __ = client;
        // Gives bp1 a level and a pin before the raid, so that the raid result, which names bp1
        // with a State alone, could wipe them if it were stored as a whole row.
        var blueprints = new PlayerBlueprintsUpdateRequest { Changes = { new BlueprintsChange { BlueprintID = "bp1", Level = 3, State = 2, Pinned = true } } };
        await Update(client, Endpoints.BlueprintsUpdate, blueprints);
        // Reveals zone-a without unlocking it. The raid below unlocks other ids, so this one must
        // come back revealed and still locked, which keeps the two flags apart.
        await Update(client, Endpoints.MapLocationReveal, new PlayerMapLocationUpdateRequest { MapLocationID = "zone-a" });

        var raid = new PlayerEndOfRaidRequest
        {
            SoftCurrencyBalance = 55,
            RaidCount = 3,
            TicketCurrencyBalance = 1,
            UpdatedBlueprints = { new BlueprintsChange { BlueprintID = "bp1", State = 1 }, new BlueprintsChange { BlueprintID = "bp2", State = 1 } },
            LauncherItemIDs = { "loot1", "loot2" },
            UnlockedLevelMapLocationIds = { "level-1" },
            UnlockedZoneMapLocationIds = { "zone-b" },
            UpdatedResources = { new PlayerResource { ResourceId = "wood", Balance = 4 } },
        };
        await Update(client, Endpoints.EndOfRaidSave, raid);

        var payload = await LoginFlow.ReloginAsync(server.Port, account);
        var player = LoginFlow.Unpack<Protos.Player>(payload);
        Assert.Equal((55, 3u, 1), (player.SoftCurrencyBalance, player.RaidCount, player.TicketCurrencyBalance));
        var items = LoginFlow.Unpack<PlayerBlueprintsResponse>(payload).BlueprintItems.ToDictionary(b => b.BlueprintID);
        // State moves from 2 to 1 as the raid sent it, while Level 3 and the pin survive. bp2 was
        // unknown before and is created by the same update.
        Assert.Equal((3, 1, true), (items["bp1"].Level, items["bp1"].State, items["bp1"].Pinned));
        Assert.Equal(1, items["bp2"].State);
        Assert.Equal(new[] { "loot1", "loot2" }, LoginFlow.Unpack<PlayerMergeBoardResponse>(payload).LauncherItemsIDs);
        var map = LoginFlow.Unpack<PlayerMapLocationsResponse>(payload).PlayerMapLocations;
        // The request has separate lists for levels and zones, and the list an id arrives in
        // decides its LocationType.
        Assert.Contains(map, l => l.MapLocationId == "level-1" && l.LocationType == MapLocationType.Level && l.IsUnlocked);
        Assert.Contains(map, l => l.MapLocationId == "zone-b" && l.LocationType == MapLocationType.Zone && l.IsUnlocked);
        Assert.Contains(map, l => l.MapLocationId == "zone-a" && l.IsRevealed && !l.IsUnlocked);
    }

    [Fact]
    public async Task Order_market_and_quest_list_routes_store_their_boards()
    {
        var (server, client, account) = await LoggedInAsync();
        await using var _ = server;
        using var __ = client;
        // Fills the daily board with nine orders under new ids. The reset also carries the two
        // reset times, which are expected later on the player message.
        var reset = new PlayerOrderBoardResetRequest { DailyResetAtUnixTime = 100, WeeklyResetAtUnixTime = 200 };
        for (int slot = 0; slot < 9; slot++) reset.DailyOrderBoardItems.Add(new OrderBoardItem { ID = new Uuid(Guid.NewGuid()), SlotNumber = slot, GameItemId = "o" + slot });
        await Update(client, Endpoints.OrderBoardReset, reset);
        // Sends one order back, with the ID and slot it had in the reset, now claimed. It must
        // update that row: the board still has nine orders afterwards, not ten and not one.
        await Update(client, Endpoints.OrderComplete, new PlayerOrderCompleteRequest
        {
            DailyOrders = { new OrderBoardItem { ID = reset.DailyOrderBoardItems[2].ID, SlotNumber = 2, GameItemId = "o2", IsClaimed = true } },
            UpdatedCurrencies = new PlayerCurrencies { SoftCurrencyBalance = 77 },
        });
        var market = new PlayerMarketOffersResetRequest { DailyResetAtUnixTime = 300, FlashResetAtUnixTime = 400 };
        for (int slot = 0; slot < 4; slot++) market.DailyMarketOffers.Add(new PlayerMarketOffer { SlotIndex = slot, PurchaseableMaterialID = "x" + slot, RemainingPurchasesCount = 2 });
        await Update(client, Endpoints.MarketOffersReset, market);
        // Buying from slot 1 sends that offer with one purchase left instead of two. The other
        // three offers are not sent and must keep 2, which gives 2, 1, 2, 2 in slot order.
        await Update(client, Endpoints.AcquisitionsAcquire, new PlayerAcquisitionAcquireRequest
        {
            LauncherItemIDs = { "x1" },
            SoftCurrencyBalance = 70,
            UpdatedDailyMarketOffers = { new PlayerMarketOffer { SlotIndex = 1, PurchaseableMaterialID = "x1", RemainingPurchasesCount = 1 } },
        });
        await Update(client, Endpoints.QuestListRestart, new QuestListRestartRequest
        {
            QuestListRestarts = { new QuestListRestartRequest.Types.QuestListRestart { ScriptableObjectID = "L", ExpireAtUnixTimeSeconds = 500 } },
            UpdatedQuests = { new PlayerQuest { QuestId = "q", State = "New" } },
        });
        // The list was restarted as "L" and is claimed here as "l". A single list with 5 claimed
        // rewards is expected back, so ids that differ only in case must meet in the same row.
        await Update(client, Endpoints.ClaimQuestListReward, new PlayerAcquisitionClaimQuestListRewardRequest
        {
            UpdatedQuestList = new PlayerQuestList { ScriptableObjectID = "l", ClaimedRewards = 5, ExpireAtUnixTimeSeconds = 500 },
            SoftCurrencyBalance = 90,
        });

        var payload = await LoginFlow.ReloginAsync(server.Port, account);
        var player = LoginFlow.Unpack<Protos.Player>(payload);
        // The soft currency was sent as 77, then 70, then 90 by three different routes, and the
        // last one wins. The reset times come from the two reset requests, which the later updates
        // must not disturb.
        Assert.Equal((90, 100L, 200L, 300L, 400L), (player.SoftCurrencyBalance, player.OrderBoardDailyResetAtUnixTimeSeconds, player.OrderBoardWeeklyResetAtUnixTimeSeconds, player.MarketOffersDailyResetAtUnixTime, player.MarketOffersFlashResetAtUnixTime));
        var orders = LoginFlow.Unpack<PlayerOrderBoardResponse>(payload).DailyOrderBoardItems;
        Assert.Equal(9, orders.Count);
        Assert.True(orders.Single(o => o.SlotNumber == 2).IsClaimed);
        var offers = LoginFlow.Unpack<PlayerMarketOffersResponse>(payload).DailyMarketOffers;
        Assert.Equal(new[] { 2, 1, 2, 2 }, offers.OrderBy(o => o.SlotIndex).Select(o => o.RemainingPurchasesCount));
        var list = Assert.Single(LoginFlow.Unpack<PlayerQuestsResponse>(payload).QuestLists);
        Assert.Equal((5, 500L), (list.ClaimedRewards, list.ExpireAtUnixTimeSeconds));
    }

    [Fact]
    public void Every_route_the_game_sends_on_has_a_handler_on_the_server()
    {
        var routes = new global::Server.Routes.RouteTable();
        global::Server.Routes.ServerRoutes.Register(routes);

        // Reads the routes by reflection, so a constant added to Endpoints is covered without
        // touching this test. IsLiteral keeps the const fields; the cast expects them to be
        // strings, and a constant of another type would throw.
        var unanswered = typeof(Endpoints).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(route => !routes.TryGet(route, out _));

        Assert.Empty(unanswered);
    }

    [Fact]
    public async Task Every_route_answers_a_logged_in_session_with_an_empty_body()
    {
        var (server, client, _) = await LoggedInAsync();
        await using var _s = server;
        using var __ = client;
        // Failures are collected rather than asserted one by one, so a single run names each route
        // that failed together with its error.
        var failed = new List<string>();
        foreach (var route in server.Server.Routes.Routes)
        {
            // Authentication and configuration routes are not called here, but they still count in
            // the total at the end.
            if (route.StartsWith("metagame.authenticationHandler.", StringComparison.Ordinal) || route.StartsWith("metagame.configurationHandler.", StringComparison.Ordinal)) continue;
            var (_, error) = await client.RequestAsync<Google.Protobuf.WellKnownTypes.Empty>(route, null);
            // looking up or writing the profile of no account is one refusal; the developer cheat routes, off by default,
            // another; linking no identity the last
            bool noAccount = error?.Code == "404" && route.Contains("rofile", StringComparison.Ordinal);
            bool cheatsOff = error?.Code == "403" && route.Contains("CheatsHandler", StringComparison.Ordinal);
            bool noLink = error?.Code == "403" && route.EndsWith("associateAccountToPlayer", StringComparison.Ordinal);
            if (error != null && !noAccount && !cheatsOff && !noLink) failed.Add($"{route} {error}");
        }

        Assert.Empty(failed);
        // Pins the size of the route table at 55. Adding or removing a route fails here until the
        // sum is changed with it.
        Assert.Equal(37 + 15 + 3, server.Server.Routes.Routes.Count);
    }

    [Fact]
    public async Task Update_routes_refuse_a_session_that_is_not_logged_in()
    {
        // LoggedInAsync is not used because it would create an account; this client is connected
        // but has no session.
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);

        var (_, error) = await client.RequestAsync<BaseResponse>(Endpoints.MergeBoardUpdate, new PlayerMergeBoardUpdateRequest());

        Assert.Equal("401", error!.Code);
    }

    [Fact]
    public async Task Changing_another_accounts_profile_needs_the_developer_switch()
    {
        var (server, client, _) = await LoggedInAsync();
        await using var _s = server;
        using var __ = client;
        using var other = new TestClient();
        await other.ConnectAsync(server.Port);
        var otherAccount = await LoginFlow.CreateAsync(other);
        // The change names the second account while the first client sends it, so the request
        // crosses from one account to another.
        var change = new UpdateProfileArgs { Profile = new Protos.V1.PlayerProfile { AccountId = otherAccount.Id, Username = "renamed" } };

        var (_, refused) = await client.RequestAsync<UpdateProfileResponse>("metagame.playerProfileCheatsHandler.updateProfile", change);
        Assert.Equal("403", refused?.Code);

        // The switch is flipped on the running server and the same request is sent again on the
        // same connection, so the route must look at the switch on each call and not just at
        // start.
        server.Server.Switches.DeveloperCheats = true;
        var (_, allowed) = await client.RequestAsync<UpdateProfileResponse>("metagame.playerProfileCheatsHandler.updateProfile", change);
        Assert.Null(allowed);
    }

    [Theory]
    [InlineData("metagame.inventoryCheatsHandler.earnItems")]
    [InlineData("metagame.inventoryCheatsHandler.updateItems")]
    public async Task Inventory_cheat_routes_need_the_developer_switch(string route)
    {
        var (server, client, _) = await LoggedInAsync();
        await using var _s = server;
        using var __ = client;
        // Each of the two routes takes its own message type, so the body is chosen from the end of
        // the route name. A further route in the theory would need its own case, or it would be
        // sent an UpdateItemsArgs.
        IMessage change = route.EndsWith("earnItems", StringComparison.Ordinal)
            ? new EarnItemsArgs { Items = { new Item { Id = "i1", ItemInfoId = "sword" } } }
            : new UpdateItemsArgs { Items = { new Item { Id = "i1", ItemInfoId = "sword" } } };

        var (_, refused) = await client.RequestAsync<Google.Protobuf.WellKnownTypes.Empty>(route, change);
        Assert.Equal("403", refused?.Code);
        // An ordinary inventory route must still answer on this session after the refusal,
        // although the item it names is the one just refused.
        var (seen, _) = await client.RequestAsync<MarkAsSeenResponse>("metagame.inventoryHandler.markAsSeen", new MarkAsSeenArgs { ItemId = "i1" });
        Assert.NotNull(seen);

        server.Server.Switches.DeveloperCheats = true;
        var (_, allowed) = await client.RequestAsync<Google.Protobuf.WellKnownTypes.Empty>(route, change);
        Assert.Null(allowed);
    }

    [Fact]
    public async Task An_update_that_would_grow_the_state_past_a_login_reply_is_refused_and_changes_nothing()
    {
        // Lowers the limit to 16,384 bytes so that a small test can pass it. Ten rows hold about
        // 900 bytes of ids and fit; 400 rows hold at least 36,000 and do not.
        await using var server = TestServer.Start(o => o.MaxPlayerStateBytes = 16 * 1024);
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client);
        // a snapshot of raid-world rows replaces the stored set, so its size is the state's
        static PersistenceCacheUpdateRequest Rows(int items, char fill) =>
            new() { CacheChanges = { Enumerable.Range(0, items).Select(i => new PersistenceCacheUpdateRequest.Types.CacheChange { ItemID = new string(fill, 90) + i, Value = 1 }) } };

        await Update(client, Endpoints.PersistenceCacheUpdate, Rows(10, 'a'));
        var (_, refused) = await client.RequestAsync<BaseResponse>(Endpoints.PersistenceCacheUpdate, Rows(400, 'b'));
        Assert.Equal("413", refused?.Code);
        Assert.Contains("nothing was changed", refused!.Msg);
        // the session goes on, and a smaller change still passes
        await Update(client, Endpoints.TutorialStateUpdate, new PlayerTutorialStateResponse { TutorialState = 2 });

        var payload = await LoginFlow.ReloginAsync(server.Port, account);
        var rows = LoginFlow.Unpack<PersistenceCacheResponse>(payload).CacheItems;
        // Ten rows, all starting with a, show that the refused snapshot neither replaced the
        // stored set nor added part of itself to it.
        Assert.Equal(10, rows.Count);
        Assert.All(rows, r => Assert.StartsWith("a", r.ItemID));
        Assert.Equal(2, LoginFlow.Unpack<Player>(payload).TutorialState);
    }

    /// <summary>
    /// The limit of 32,768 bytes is passed in two ways. With false, one request carries 400 quests,
    /// at least 36,000 bytes of ids. With true, the last request carries just 100 quests, but 300
    /// are stored already, so the set to be written would hold 400.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_update_writing_more_than_one_update_may_is_answered_413_and_stores_nothing(bool smallRequestLargeWrite)
    {
        await using var server = TestServer.Start(o => o.MaxUpdateBytes = 32 * 1024);
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client);
        // quests are kept by id, so each update adds to the stored set, which every update on them writes whole
        static PlayerMergeBoardUpdateRequest Quests(int from, int count) =>
            new() { UpdatedQuests = { Enumerable.Range(from, count).Select(i => new PlayerQuest { QuestId = new string('q', 90) + i, Progress = 1, State = "Active" }) } };
        if (smallRequestLargeWrite)
            for (int i = 0; i < 3; i++) await Update(client, Endpoints.MergeBoardUpdate, Quests(i * 100, 100));

        var (reply, refused) = await client.RequestAsync<BaseResponse>(Endpoints.MergeBoardUpdate, smallRequestLargeWrite ? Quests(300, 100) : Quests(0, 400));
        // Sent right after the refusal to show that the session goes on. It passes even with 300
        // quests stored, as it changes none of them.
        await Update(client, Endpoints.TutorialStateUpdate, new PlayerTutorialStateResponse { TutorialState = 3 });

        // a refusal is an error answer, never a reply the client could count as saved
        Assert.Null(reply);
        Assert.Equal("413", refused?.Code);
        Assert.Contains("nothing was changed", refused!.Msg);
        var payload = await LoginFlow.ReloginAsync(server.Port, account);
        // The count is the one from before the refused request: 300 from the preparation, or 0
        // where the refused request was the first to send quests.
        Assert.Equal(smallRequestLargeWrite ? 300 : 0, LoginFlow.Unpack<PlayerQuestsResponse>(payload).Quests.Count);
        Assert.Equal(3, LoginFlow.Unpack<Player>(payload).TutorialState);
    }
}
