/*
 * Exercises a login from the server's payload to the filled caches. FillTests runs whole logins on
 * a rig with a server: it records the order of cache notifications, spoils a stored value and logs
 * in again, and provokes a fault and a stall. HookTests has no server and plays that part by hand:
 * SetupHooks registers the hooks of a login, Deliver feeds them their messages, and LoadDataAsync
 * waits until all are served before it fills the caches. Asynchronous results arrive as the rig
 * steps frames, so checks on them follow a Settle, WaitFor or StepUntil.
 */
using Corvane.Authentication;
using Engine;
using Game.Metagame;
using Game.Metagame.AccountRecovery;
using Game.Metagame.Caches;
using Game.Metagame.Config;
using Game.Metagame.Connection;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Protos;
using Serializers;
using Server.Store;

namespace Game.Tests.Metagame;

/// <summary>The login-payload hooks and the cache fill: their order, their wait, and payloads the caches cannot hold.</summary>
public sealed class FillTests : IDisposable
{
    private readonly MetagameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void The_caches_fill_in_their_fixed_order_after_every_requestor_got_the_new_client()
    {
        var order = new List<string>();
        var clients = new List<bool>();
        // Subscribes to one cache and adds two entries per notification: the cache's name, and
        // whether all requestors held the manager's current client at that very moment. Checking
        // the clients only after the login would not show that they were set before the fill.
        void Watch<T>(string asset) where T : MetagameCache<T>
        {
            m_Rig.Asset<T>(asset).CacheChanged += _ =>
            {
                order.Add(asset);
                clients.Add(m_Rig.Manager!.Requestors.All(r => ReferenceEquals(r!.Client, m_Rig.Manager.MetagameClient)));
            };
        }
        // The tutorial and character caches are watched although they are not expected to notify,
        // so an unexpected notification from either breaks the comparison below. The watching has
        // to begin before Start, or early fills would be missed.
        Watch<MetagameTutorialCache>("TutorialCache");
        Watch<MetagamePlayerCache>("PlayerCache");
        Watch<MetagameMergeGameCache>("MergeGameCache");
        Watch<MetagameResourcesCache>("ResourcesCache");
        Watch<MetagameCharacterCache>("CharacterCache");
        Watch<MetagameBlueprintsCache>("BlueprintsCache");
        Watch<MetagameQuestsCache>("QuestsCache");
        Watch<MetagamePersistenceCache>("PersistenceCache");
        Watch<MetagameMapCache>("MapCache");
        Watch<MetagameZoneLootCache>("ZoneLootCache");
        Watch<MetagameMarketCache>("MarketCache");
        Watch<MetagameOrdersCache>("OrdersCache");
        Watch<MetagameCountdownCache>("CountdownCache");

        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        // Completed can come before the last notifications do; the extra frames let the storage
        // slots' ten arrive before the list is compared.
        m_Rig.Settle();

        // one notification per filled cache (the tutorial and character fills post none), then one per storage slot fetched
        Assert.Equal(new[]
        {
            "PlayerCache", "MergeGameCache", "ResourcesCache", "BlueprintsCache", "QuestsCache", "PersistenceCache", "MapCache",
            "ZoneLootCache", "MarketCache", "OrdersCache", "CountdownCache",
        }.Concat(Enumerable.Repeat("MergeGameCache", 10)), order);
        Assert.All(clients, Assert.True);
        Assert.NotNull(m_Rig.Asset<MetagameAccountRecoveryRequestor>("AccountRecoveryRequestor").LoginController);
    }

    /// <summary>
    /// Names the ways to spoil a stored payload. A member needs a case in the first switch of the
    /// test below, which plants the value, and an InlineData row with the field the warning must
    /// name. A case in the second switch is needed only where the mended result is checked:
    /// PersistenceItemTwice and the two daily resets rely on the common checks alone.
    /// </summary>
    public enum Bad
    {
        SixWishes,
        CellOffTheGrid,
        TwoItemsInOneCell,
        NegativeBalance,
        ResourceDifferingInCase,
        PersistenceItemTwice,
        RestockTimeNotANumber,
        StorageSlotFifty,
        OrderBoardResetFarFuture,
        MarketResetFarFuture,
        CellExpiryFarFuture,
    }

    /// <summary>Later than the last second a date can hold.</summary>
    private const long FarFuture = 300_000_000_000;

    [Theory]
    [InlineData(Bad.SixWishes, "PlayerWishlistResponse.wishlistItem")]
    [InlineData(Bad.CellOffTheGrid, "PlayerMergeBoardResponse.BoardItems[")]
    [InlineData(Bad.TwoItemsInOneCell, "PlayerMergeBoardResponse.BoardItems[")]
    [InlineData(Bad.NegativeBalance, "Player.softCurrencyBalance")]
    [InlineData(Bad.ResourceDifferingInCase, "PlayerResourcesResponse.Resources[")]
    [InlineData(Bad.PersistenceItemTwice, "PersistenceCacheResponse.CacheItems[")]
    [InlineData(Bad.RestockTimeNotANumber, "].LootDataValue")]
    [InlineData(Bad.StorageSlotFifty, "PlayerStorageBoardResponse.StorageItems[1].StorageIndex")]
    [InlineData(Bad.OrderBoardResetFarFuture, "Player.orderBoardDailyResetAtUnixTimeSeconds")]
    [InlineData(Bad.MarketResetFarFuture, "Player.marketOffersDailyResetAtUnixTime")]
    [InlineData(Bad.CellExpiryFarFuture, "].ExpirationTime")]
    public void One_bad_value_in_the_store_is_mended_and_logged_with_its_field_and_the_login_goes_on(Bad bad, string field)
    {
        // The first login creates the account and its stored messages, which gives the test
        // something healthy to spoil. The caches it fills also provide the baseline for the
        // board's cells.
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        m_Rig.Settle();
        var player = m_Rig.Asset<MetagamePlayerCache>("PlayerCache");
        var boards = m_Rig.Asset<MetagameMergeGameCache>("MergeGameCache");
        var resources = m_Rig.Asset<MetagameResourcesCache>("ResourcesCache");
        var cellsBefore = Cells(boards);

        // the bad value goes straight into the server's database, as an older server or a peer could have left it
        var server = m_Rig.Server!;
        var id = m_Rig.StoredAccountId!;
        var stored = server.Store.LoadMessagesAsync(id).GetAwaiter().GetResult();
        var changed = new Dictionary<string, Google.Protobuf.IMessage>();
        // Gives the message of type T for editing. The first call parses the stored bytes, or
        // starts from an empty message if none are stored, and enters it in changed; later calls
        // return that same object, so edits add up. Whatever is in changed gets saved below, so
        // asking for a message is enough to have it written back.
        T Stored<T>() where T : Google.Protobuf.IMessage<T>, new()
        {
            var kind = PlayerState.Kind<T>.Name;
            if (changed.TryGetValue(kind, out var known)) return (T)known;
            var message = new T();
            if (stored.TryGetValue(kind, out var bytes)) Google.Protobuf.MessageExtensions.MergeFrom(message, bytes);
            changed[kind] = message;
            return message;
        }
        var cell = -1;
        switch (bad)
        {
            case Bad.SixWishes:
                // Six wishes for a list of five places: the first five are expected to stay and
                // slime_6 to be dropped.
                Stored<PlayerWishlistResponse>().WishlistItem.Clear();
                Stored<PlayerWishlistResponse>().WishlistItem.Add(new[] { "slime_1", "slime_2", "slime_3", "slime_4", "slime_5", "slime_6" });
                break;
            case Bad.CellOffTheGrid:
                Stored<PlayerMergeBoardResponse>().BoardItems.Add(new MergeBoardItem { Position = new Point { X = 9, Y = 0 }, ItemID = "slime_1" });
                break;
            case Bad.TwoItemsInOneCell:
                // Takes the position of an item already on the board, so two items claim one cell.
                // The earlier one must win, as the cells are expected to look as they did before.
                Stored<PlayerMergeBoardResponse>().BoardItems.Add(new MergeBoardItem { Position = Stored<PlayerMergeBoardResponse>().BoardItems[0].Position.Clone(), ItemID = "slime_1" });
                break;
            case Bad.NegativeBalance:
                Stored<Protos.Player>().SoftCurrencyBalance = -1;
                break;
            case Bad.ResourceDifferingInCase:
                // The two ids are equal when case is ignored. The first is expected to stay, so
                // the quantity checked later is 1 and neither 2 nor the sum 3.
                Stored<PlayerResourcesResponse>().Resources.Add(new[] { new PlayerResource { ResourceId = "dna", Balance = 1 }, new PlayerResource { ResourceId = "DNA", Balance = 2 } });
                break;
            case Bad.PersistenceItemTwice:
                var items = Stored<PersistenceCacheResponse>().CacheItems;
                items.Add(new PersistenceCacheResponse.Types.CacheItem { ItemID = "door-1", Value = 1 });
                items.Add(new PersistenceCacheResponse.Types.CacheItem { ItemID = "door-1", Value = 2 });
                break;
            case Bad.RestockTimeNotANumber:
                // The value is text that does not parse as a number, so no reset time can be made
                // of it and the key cellar must be missing from the cache.
                Stored<ZoneLootDataResponse>().ZoneLootDataItems.Add(new ZoneLootDataResponse.Types.ZoneLootDataItem { LootDataType = 1, LootDataKey = "cellar", LootDataValue = "soon" });
                break;
            case Bad.StorageSlotFifty:
                var storage = Stored<PlayerStorageBoardResponse>().StorageItems;
                // Emptied first so that the two items get list positions 0 and 1. The expected
                // field name StorageItems[1] depends on that: it is the position in the list, not
                // the slot index 50. Slot 3 is valid and must still be filled.
                storage.Clear();
                storage.Add(new PlayerStorageBoardResponse.Types.StorageItem { StorageIndex = 3, ItemID = "slime_1" });
                storage.Add(new PlayerStorageBoardResponse.Types.StorageItem { StorageIndex = 50, ItemID = "slime_2" });
                break;
            case Bad.OrderBoardResetFarFuture:
                // 300,000,000,000 lies beyond 253,402,300,799, the last Unix second of the year
                // 9999, so converting it to a .NET date would throw.
                Stored<Protos.Player>().OrderBoardDailyResetAtUnixTimeSeconds = FarFuture;
                break;
            case Bad.MarketResetFarFuture:
                Stored<Protos.Player>().MarketOffersDailyResetAtUnixTime = FarFuture;
                break;
            case Bad.CellExpiryFarFuture:
                var first = Stored<PlayerMergeBoardResponse>().BoardItems[0];
                first.ExpirationTime = FarFuture;
                // Cells are numbered row by row: with X = 2 and Y = 1 the index is 2 + Columns. It
                // is kept for the check after the second login, and stays -1 in the other cases,
                // which do not read it.
                cell = (int)(first.Position.X + first.Position.Y * MetagameMergeGameCache.Columns);
                break;
        }
        // a healthy value that shows the rest of the payload still fills
        Stored<Protos.Player>().HardCurrencyBalance = 99;
        server.Store.SaveMessagesAsync(id, changed.Select(c => new KeyValuePair<string, byte[]>(c.Key, Google.Protobuf.MessageExtensions.ToByteArray(c.Value))).ToList()).GetAwaiter().GetResult();
        // Drops the player the server holds in memory, after the save, so that the next login has
        // to read the changed messages from the store.
        server.Players.Evict(id);

        var warnings = new List<string>();
        // Messages may be logged from other threads than the test's, so the list is locked here
        // and again where it is read.
        void Record(LogType type, string message) { if (type == LogType.Warning) lock (warnings) warnings.Add(message); }
        Engine.Log.MessageLogged += Record;
        try
        {
            // Has to come before Restart: the first login left a status:Completed in the list,
            // which would end the wait below at once.
            m_Rig.Events.Clear();
            m_Rig.Manager!.Restart();
            // Waits for either outcome, so a failed login ends the wait early and the message
            // shows the events that led to it.
            Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Contains("status:Completed") || m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));
            m_Rig.Settle();
        }
        finally
        {
            // The event is static and would keep this handler, and its list, alive through later
            // tests.
            Engine.Log.MessageLogged -= Record;
        }

        Assert.DoesNotContain(m_Rig.Events, e => e.StartsWith("error:"));
        Assert.Contains("status:Completed", m_Rig.Events);
        Assert.True(m_Rig.Manager.MetagameClient!.IsConnected());
        // 99 was planted beside the bad value, so it shows that the caches were filled by the
        // second login and not just left over from the first.
        Assert.Equal(99, player.HardCurrency!.Balance);
        // Both texts must be in the same warning, so a mended payload that names another field
        // does not pass.
        lock (warnings) Assert.Contains(warnings, w => w.Contains("login payload was mended") && w.Contains(field));
        switch (bad)
        {
            case Bad.SixWishes:
                Assert.Equal(new[] { "slime_1", "slime_2", "slime_3", "slime_4", "slime_5" }, boards.WishListGridItems.Select(w => w?.MaterialID));
                break;
            case Bad.CellOffTheGrid or Bad.TwoItemsInOneCell:
                // The added item is dropped in both cases, leaving the board exactly as the first
                // login filled it.
                Assert.Equal(cellsBefore, Cells(boards));
                break;
            case Bad.NegativeBalance:
                Assert.Equal(0, player.SoftCurrency!.Balance);
                break;
            case Bad.ResourceDifferingInCase:
                Assert.Equal(1, resources.Resources.Single(r => string.Equals(r.ID, "dna", StringComparison.OrdinalIgnoreCase)).Quantity);
                break;
            case Bad.RestockTimeNotANumber:
                Assert.DoesNotContain("cellar", m_Rig.Asset<MetagameZoneLootCache>("ZoneLootCache").LootResetTimes.Keys);
                break;
            case Bad.StorageSlotFifty:
                Assert.Equal("slime_1", boards.StorageGridItems[3]!.MaterialID);
                break;
            case Bad.CellExpiryFarFuture:
                // The expiry that no date can hold is mended to none at all, so the item is left
                // with no warm-up.
                Assert.Equal(0, boards.MergeGridItems[cell]!.WarmUpTime);
                break;
        }
    }

    [Fact]
    public void A_fault_in_the_sequence_ends_disconnected_with_the_error_and_no_start_game()
    {
        // Without its cache the storage requestor faults while the login sequence runs. It is set
        // before Start so that the first login already meets it.
        m_Rig.Asset<MetagameStorageBoardRequestor>("StorageBoardRequestor").m_MetagameMergeGameCache = null!;
        m_Rig.Start();
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));

        // The whole list is compared, so a Completed status anywhere would fail, and the
        // disconnect has to be reported before the error.
        Assert.Equal(new[] { "status:Connecting", "status:LoadingProfile", "status:Disconnected", "error:GenericError:login_failed" }, m_Rig.Events);
    }

    [Fact]
    public void A_login_that_stalls_is_ended_by_disconnecting_its_client()
    {
        // The reply is held back for 5000 ms, far longer than the login timeout set on the next
        // line, so the timeout ends the login first.
        m_Rig.Server!.Switches.ReplyDelayMilliseconds = 5000;
        m_Rig.Start(m => m.m_LoginTimeout = 0.5f);
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));

        Assert.Equal(new[] { "status:Connecting", "status:LoadingProfile", "status:Disconnected", "error:GenericError:login_timeout" }, m_Rig.Events);
        // The events only show what the client believes; the session count shows that the
        // connection was really closed on the server too.
        Assert.True(m_Rig.StepUntil(() => m_Rig.Server.SessionCount == 0, 5), "the server still holds the stalled session");
    }

    /// <summary>
    /// Turns the board into text, with - for a missing cell. Being a copy, it keeps the state
    /// before the second login, while the cache object itself is filled again.
    /// </summary>
    private static string Cells(MetagameMergeGameCache boards) =>
        string.Join(",", boards.MergeGridItems.Select(c => c is null ? "-" : $"{c.MaterialID}/{c.MergeGridState}"));
}

/// <summary>The hooks of one login on the authentication module, without a server.</summary>
public sealed class HookTests : IDisposable
{
    private readonly MetagameRig m_Rig = new(withServer: false);

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Starts a login as far as the hooks go. Each call makes the collection set up new hooks, so a
    /// test that needs the previous ones must copy BaseHooks before calling again.
    /// </summary>
    private AuthenticationContext NewLogin(out ConfigCollection configs)
    {
        configs = new ConfigCollection();
        var context = new AuthenticationContext { HooksBuilder = new AuthenticationHooksBuilder(new HookProtobufSerializer()) };
        m_Rig.Collection.SetupHooks(context, configs);
        return context;
    }

    /// <summary>
    /// The configs come first and are not a payload hook: they are served through ReceivedConfigs,
    /// which is why the tests skip one hook before calling Deliver. The thirteen others are named
    /// by the message they wait for.
    /// </summary>
    private static readonly string[] Order =
    {
        "ConfigCollection", "Player", "PlayerMergeBoardResponse", "PlayerWishlistResponse", "PlayerResourcesResponse", "PlayerBlueprintsResponse",
        "PlayerQuestsResponse", "PlayerDiscoveredMaterialsResponse", "CountdownTimersResponse", "PlayerMapLocationsResponse",
        "PersistenceCacheResponse", "ZoneLootDataResponse", "PlayerMarketOffersResponse", "PlayerOrderBoardResponse",
    };

    private static string NameOf(MetagameHook hook) => hook.GetType().IsGenericType ? hook.GetType().GetGenericArguments()[0].Name : hook.GetType().Name;

    [Fact]
    public void Fourteen_hooks_wait_for_every_payload_message_and_the_last_one_makes_them_ready()
    {
        var context = NewLogin(out var configs);
        var hooks = m_Rig.Collection.BaseHooks;
        Assert.Equal(Order, hooks.Select(NameOf));

        // every payload hook is registered on both replies, by the name the hook pools call
        var pools = context.HooksBuilder.Build();
        // Fourteen hooks less the config one make thirteen on each reply, as an account may be
        // created or authenticated and either reply carries the payload.
        Assert.Equal(13, ((Hooks.HookPool<Corvane.Authentication.Player, long>)pools.ResponseCreate).Count);
        Assert.Equal(13, ((Hooks.HookPool<Corvane.Authentication.Player, long>)pools.ResponseAuthenticate).Count);

        Assert.False(m_Rig.Collection.AreHooksReady);
        foreach (var hook in hooks.Skip(1).SkipLast(1)) Deliver(hook);
        configs.ReceivedConfigs(new PlayerConfig(), new CharactersConfig());
        // Twelve payload messages and the configs are in, and one is missing: readiness needs all
        // fourteen.
        Assert.False(m_Rig.Collection.AreHooksReady);
        Deliver(hooks.Last());
        Assert.True(m_Rig.Collection.AreHooksReady);

        // ready before the wait: the fill runs at once
        var load = m_Rig.Collection.LoadDataAsync();
        Assert.True(load.IsCompletedSuccessfully);
        // The state comes from the Player message that Deliver made, so it proves that the fill
        // ran and not only that the task ended.
        Assert.Equal(TutorialState.MapIntro, m_Rig.Asset<MetagameTutorialCache>("TutorialCache").FTUEState);
    }

    [Fact]
    public void A_wait_that_the_last_message_ends_completes_and_a_late_hook_of_the_previous_login_does_not()
    {
        NewLogin(out _);
        // A copy, because the next NewLogin gives the collection new hooks.
        var old = m_Rig.Collection.BaseHooks.ToList();
        NewLogin(out var configs);
        var hooks = m_Rig.Collection.BaseHooks;
        Assert.DoesNotContain(hooks.Skip(1).First(), old);

        configs.ReceivedConfigs(new PlayerConfig(), new CharactersConfig());
        foreach (var hook in hooks.Skip(1).SkipLast(1)) Deliver(hook);
        var load = m_Rig.Collection.LoadDataAsync(TimeSpan.FromSeconds(5));
        // The old hooks get all their messages, including the kind the new login still lacks. The
        // wait must go on, as only the new login's own hooks count.
        foreach (var hook in old.Skip(1)) Deliver(hook);
        m_Rig.Settle(3);
        Assert.False(load.IsCompleted);

        Deliver(hooks.Last());
        Assert.True(m_Rig.StepUntil(() => load.IsCompleted, 2));
        Assert.True(load.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_payload_message_that_never_comes_ends_the_wait_naming_it_and_fills_nothing()
    {
        NewLogin(out var configs);
        var hooks = m_Rig.Collection.BaseHooks;
        configs.ReceivedConfigs(new PlayerConfig(), new CharactersConfig());
        foreach (var hook in hooks.Skip(1).Where(h => NameOf(h) != "PlayerOrderBoardResponse")) Deliver(hook);
        var tutorial = m_Rig.Asset<MetagameTutorialCache>("TutorialCache");
        // A marker set before the wait: the delivered Player carries MapIntro, so if the fill ran
        // in spite of the missing message, the state would no longer be OrderBoard at the end.
        tutorial.SaveFTUEStateWithoutNotify(TutorialState.OrderBoard);

        var load = m_Rig.Collection.LoadDataAsync(TimeSpan.FromMilliseconds(200));
        Assert.True(m_Rig.StepUntil(() => load.IsCompleted, 5));

        // A task wraps its failure in an AggregateException, so the timeout is the inner one. Its
        // message names the missing payload and not those that arrived.
        var error = Assert.IsType<TimeoutException>(load.Exception!.InnerException);
        Assert.Contains("PlayerOrderBoardResponse", error.Message);
        Assert.DoesNotContain("PlayerMarketOffersResponse", error.Message);
        Assert.Equal(TutorialState.OrderBoard, tutorial.FTUEState);
    }

    /// <summary>
    /// Uses reflection because the message type is known only from the hook's type argument, so it
    /// works for the generic hooks but not for the config one, which has no such argument. Messages
    /// are delivered empty, except that Player gets a tutorial state the tests can recognise.
    /// </summary>
    private static void Deliver(MetagameHook hook)
    {
        var message = Activator.CreateInstance(hook.GetType().GetGenericArguments()[0])!;
        if (message is Protos.Player player) player.TutorialState = (int)TutorialState.MapIntro;
        hook.GetType().GetMethod(nameof(MetagameHook<Protos.Player>.ReceiveInfo))!.Invoke(hook, new[] { message });
    }
}
