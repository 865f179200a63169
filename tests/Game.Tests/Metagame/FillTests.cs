using Corvane.Authentication;
using Game.Metagame;
using Game.Metagame.AccountRecovery;
using Game.Metagame.Caches;
using Game.Metagame.Config;
using Game.Metagame.Connection;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Protos;
using Serializers;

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
        void Watch<T>(string asset) where T : MetagameCache<T>
        {
            m_Rig.Asset<T>(asset).CacheChanged += _ =>
            {
                order.Add(asset);
                clients.Add(m_Rig.Manager!.Requestors.All(r => ReferenceEquals(r!.Client, m_Rig.Manager.MetagameClient)));
            };
        }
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

    public enum Bad
    {
        SixWishes,
        CellOffTheGrid,
        TwoItemsInOneCell,
        NegativeBalance,
        ResourceTwice,
        PersistenceItemTwice,
        RestockTimeNotANumber,
    }

    [Theory]
    [InlineData(Bad.SixWishes)]
    [InlineData(Bad.CellOffTheGrid)]
    [InlineData(Bad.TwoItemsInOneCell)]
    [InlineData(Bad.NegativeBalance)]
    [InlineData(Bad.ResourceTwice)]
    [InlineData(Bad.PersistenceItemTwice)]
    [InlineData(Bad.RestockTimeNotANumber)]
    public void A_payload_the_caches_cannot_hold_changes_nothing_and_ends_disconnected_with_the_error(Bad bad)
    {
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        var player = m_Rig.Asset<MetagamePlayerCache>("PlayerCache");
        var boards = m_Rig.Asset<MetagameMergeGameCache>("MergeGameCache");
        var resources = m_Rig.Asset<MetagameResourcesCache>("ResourcesCache");
        var before = (player.SoftCurrency!.Balance, Cells(boards), resources.Resources.Count);

        var state = m_Rig.Server!.Players.GetAsync(m_Rig.StoredAccountId!).GetAwaiter().GetResult();
        lock (state.Gate)
        {
            switch (bad)
            {
                case Bad.SixWishes:
                    state.Edit<PlayerWishlistResponse>().WishlistItem.Add(new[] { "a", "b", "c", "d", "e", "f" });
                    break;
                case Bad.CellOffTheGrid:
                    state.Edit<PlayerMergeBoardResponse>().BoardItems.Add(new MergeBoardItem { Position = new Point { X = 9, Y = 0 }, ItemID = "slime_1" });
                    break;
                case Bad.TwoItemsInOneCell:
                    state.Edit<PlayerMergeBoardResponse>().BoardItems.Add(new MergeBoardItem { Position = new Point { X = 0, Y = 6 }, ItemID = "slime_1" });
                    break;
                case Bad.NegativeBalance:
                    state.Edit<Protos.Player>().SoftCurrencyBalance = -1;
                    break;
                case Bad.ResourceTwice:
                    state.Edit<PlayerResourcesResponse>().Resources.Add(new[] { new PlayerResource { ResourceId = "dna", Balance = 1 }, new PlayerResource { ResourceId = "DNA", Balance = 2 } });
                    break;
                case Bad.PersistenceItemTwice:
                    var items = state.Edit<PersistenceCacheResponse>().CacheItems;
                    items.Add(new PersistenceCacheResponse.Types.CacheItem { ItemID = "door-1", Value = 1 });
                    items.Add(new PersistenceCacheResponse.Types.CacheItem { ItemID = "door-1", Value = 2 });
                    break;
                case Bad.RestockTimeNotANumber:
                    state.Edit<ZoneLootDataResponse>().ZoneLootDataItems.Add(new ZoneLootDataResponse.Types.ZoneLootDataItem { LootDataType = 1, LootDataKey = "cellar", LootDataValue = "soon" });
                    break;
            }
            // a healthy row that would change the caches if the fill ran at all
            state.Edit<Protos.Player>().HardCurrencyBalance = 99;
        }

        m_Rig.Events.Clear();
        m_Rig.Manager!.Restart();
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));

        Assert.Equal(new[] { "status:Disconnected", "status:Connecting", "status:LoadingProfile", "status:Disconnected", "error:GenericError:login_payload_invalid" }, m_Rig.Events);
        Assert.Equal(before, (player.SoftCurrency.Balance, Cells(boards), resources.Resources.Count));
        Assert.Equal(10, player.HardCurrency!.Balance);
        Assert.False(m_Rig.Manager.MetagameClient!.IsConnected());
        Assert.Contains(m_Rig.Errors, e => e.Contains("login_payload_invalid"));
    }

    [Fact]
    public void A_storage_board_reply_with_a_slot_off_the_board_stores_none_of_it()
    {
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        var state = m_Rig.Server!.Players.GetAsync(m_Rig.StoredAccountId!).GetAwaiter().GetResult();
        lock (state.Gate)
        {
            var storage = state.Edit<PlayerStorageBoardResponse>().StorageItems;
            storage.Clear();
            storage.Add(new PlayerStorageBoardResponse.Types.StorageItem { StorageIndex = 3, ItemID = "slime_1" });
            storage.Add(new PlayerStorageBoardResponse.Types.StorageItem { StorageIndex = 50, ItemID = "slime_2" });
        }

        m_Rig.Events.Clear();
        m_Rig.Manager!.Restart();
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));

        Assert.Equal("error:GenericError:login_payload_invalid", m_Rig.Events.Last());
        Assert.DoesNotContain("status:Completed", m_Rig.Events);
        Assert.All(m_Rig.Asset<MetagameMergeGameCache>("MergeGameCache").StorageGridItems, s => Assert.True(string.IsNullOrEmpty(s!.MaterialID)));
    }

    [Fact]
    public void A_fault_in_the_sequence_ends_disconnected_with_the_error_and_no_start_game()
    {
        m_Rig.Asset<MetagameStorageBoardRequestor>("StorageBoardRequestor").m_MetagameMergeGameCache = null!;
        m_Rig.Start();
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));

        Assert.Equal(new[] { "status:Connecting", "status:LoadingProfile", "status:Disconnected", "error:GenericError:login_failed" }, m_Rig.Events);
    }

    [Fact]
    public void A_login_that_stalls_is_ended_by_disconnecting_its_client()
    {
        m_Rig.Server!.Switches.ReplyDelayMilliseconds = 5000;
        m_Rig.Start(m => m.m_LoginTimeout = 0.5f);
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));

        Assert.Equal(new[] { "status:Connecting", "status:LoadingProfile", "status:Disconnected", "error:GenericError:login_timeout" }, m_Rig.Events);
        Assert.True(m_Rig.StepUntil(() => m_Rig.Server.SessionCount == 0, 5), "the server still holds the stalled session");
    }

    private static string Cells(MetagameMergeGameCache boards) =>
        string.Join(",", boards.MergeGridItems.Select(c => c is null ? "-" : $"{c.MaterialID}/{c.MergeGridState}"));
}

/// <summary>The hooks of one login on the authentication module, without a server.</summary>
public sealed class HookTests : IDisposable
{
    private readonly MetagameRig m_Rig = new(withServer: false);

    public void Dispose() => m_Rig.Dispose();

    private AuthenticationContext NewLogin(out ConfigCollection configs)
    {
        configs = new ConfigCollection();
        var context = new AuthenticationContext { HooksBuilder = new AuthenticationHooksBuilder(new HookProtobufSerializer()) };
        m_Rig.Collection.SetupHooks(context, configs);
        return context;
    }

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
        Assert.Equal(13, ((Hooks.HookPool<Corvane.Authentication.Player, long>)pools.ResponseCreate).Count);
        Assert.Equal(13, ((Hooks.HookPool<Corvane.Authentication.Player, long>)pools.ResponseAuthenticate).Count);

        Assert.False(m_Rig.Collection.AreHooksReady);
        foreach (var hook in hooks.Skip(1).SkipLast(1)) Deliver(hook);
        configs.ReceivedConfigs(new PlayerConfig(), new CharactersConfig());
        Assert.False(m_Rig.Collection.AreHooksReady);
        Deliver(hooks.Last());
        Assert.True(m_Rig.Collection.AreHooksReady);

        // ready before the wait: the fill runs at once
        var load = m_Rig.Collection.LoadDataAsync();
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(TutorialState.MapIntro, m_Rig.Asset<MetagameTutorialCache>("TutorialCache").FTUEState);
    }

    [Fact]
    public void A_wait_that_the_last_message_ends_completes_and_a_late_hook_of_the_previous_login_does_not()
    {
        NewLogin(out _);
        var old = m_Rig.Collection.BaseHooks.ToList();
        NewLogin(out var configs);
        var hooks = m_Rig.Collection.BaseHooks;
        Assert.DoesNotContain(hooks.Skip(1).First(), old);

        configs.ReceivedConfigs(new PlayerConfig(), new CharactersConfig());
        foreach (var hook in hooks.Skip(1).SkipLast(1)) Deliver(hook);
        var load = m_Rig.Collection.LoadDataAsync(TimeSpan.FromSeconds(5));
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
        tutorial.SaveFTUEStateWithoutNotify(TutorialState.OrderBoard);

        var load = m_Rig.Collection.LoadDataAsync(TimeSpan.FromMilliseconds(200));
        Assert.True(m_Rig.StepUntil(() => load.IsCompleted, 5));

        var error = Assert.IsType<TimeoutException>(load.Exception!.InnerException);
        Assert.Contains("PlayerOrderBoardResponse", error.Message);
        Assert.DoesNotContain("PlayerMarketOffersResponse", error.Message);
        Assert.Equal(TutorialState.OrderBoard, tutorial.FTUEState);
    }

    private static void Deliver(MetagameHook hook)
    {
        var message = Activator.CreateInstance(hook.GetType().GetGenericArguments()[0])!;
        if (message is Protos.Player player) player.TutorialState = (int)TutorialState.MapIntro;
        hook.GetType().GetMethod(nameof(MetagameHook<Protos.Player>.ReceiveInfo))!.Invoke(hook, new[] { message });
    }
}
