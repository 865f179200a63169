using System.Collections.Concurrent;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using MetagameClient.Tests.Server;
using Protos;

namespace Game.Tests.Metagame;

/// <summary>The game's connection over a loopback proxy to the real server: a dead path, a lost answer, a slow handshake.</summary>
public sealed class NetworkFaultTests : IDisposable
{
    private const float Heartbeat = 0.4f;

    private readonly ConcurrentQueue<string> m_Received = new();
    private readonly MetagameRig m_Rig;
    private readonly LoopbackProxy m_Proxy;

    public NetworkFaultTests()
    {
        m_Rig = new MetagameRig(configure: o => o.RequestReceived = (route, _) => m_Received.Enqueue(route));
        m_Proxy = new LoopbackProxy(m_Rig.Server!.Port);
        MetagameServerSettings.Current.Port = m_Proxy.Port;
    }

    public void Dispose()
    {
        m_Rig.Dispose();
        m_Proxy.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private MetagameMergeGameCache Board => m_Rig.Asset<MetagameMergeGameCache>("MergeGameCache");

    private MetagameMergeGameRequestor Requestor => m_Rig.Asset<MetagameMergeGameRequestor>("MergeGameRequestor");

    private int Sent(string route) => m_Received.Count(r => r == route);

    private int LauncherHolds(string material) => Board.LauncherGridItems.Count(i => i.MaterialID == material);

    private int StoredLauncherHolds(string material)
    {
        var load = m_Rig.Server!.Players.GetAsync(m_Rig.StoredAccountId!);
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "the server did not load the player");
        var state = load.Result;
        lock (state.Gate) return state.Get<PlayerMergeBoardResponse>().LauncherItemsIDs.Count(id => id == material);
    }

    [Theory]
    [InlineData(ProxyFault.BlackHole, 0)]
    [InlineData(ProxyFault.SwallowReplies, 1)]
    public void A_launcher_item_added_on_a_dead_path_ends_in_the_error_and_the_restart_shows_what_the_server_holds(ProxyFault fault, int committed)
    {
        m_Rig.Start(m => m.m_HeartbeatInterval = Heartbeat);
        m_Rig.WaitFor(ConnectionStatus.Completed);
        m_Rig.Events.Clear();

        ConnectionErrorCause? told = null;
        m_Rig.ConnectionError.OnEventRaised += (_, _) => told = m_Rig.ConnectionError.Cause;
        m_Proxy.Fault = fault;
        var started = DateTime.UtcNow;
        Requestor.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = "offline-item", MergeGridState = MergeGridState.Default });
        Assert.Equal(1, LauncherHolds("offline-item"));
        m_Rig.WaitFor(ConnectionStatus.Disconnected);
        var found = DateTime.UtcNow - started;

        // found by the heartbeat's silence limit (two periods), as a lost connection, long before the request's own
        // 20 s time-out would end it: half that leaves room for a machine several times over-committed
        Assert.True(found.TotalSeconds < 10, $"found after {found.TotalSeconds:0.00} s");
        Assert.Contains(m_Rig.Events, e => e.StartsWith("error:GenericError:connection_lost", StringComparison.Ordinal));
        // the item shown may not be saved: the player is told so, and that Restart shows what the server holds
        Assert.Equal(ConnectionErrorCause.ConnectionLostUnsavedKey, told?.Key);
        Assert.Equal(committed, StoredLauncherHolds("offline-item"));

        m_Proxy.Fault = ProxyFault.None;
        m_Rig.Events.Clear();
        m_Rig.RestartGame.RaiseEvent();
        m_Rig.WaitFor(ConnectionStatus.Completed);

        // the caches come from the server: what it committed, once; nothing was sent again
        Assert.Equal(committed, LauncherHolds("offline-item"));
        Assert.Equal(committed, StoredLauncherHolds("offline-item"));
        Assert.True(Sent(Endpoints.LauncherAdd) <= 1, $"{Sent(Endpoints.LauncherAdd)} launcher additions reached the server");
    }

    [Fact]
    public void A_change_made_after_the_connection_was_lost_shows_the_connection_error_again()
    {
        m_Rig.Start(m => m.m_HeartbeatInterval = Heartbeat);
        m_Rig.WaitFor(ConnectionStatus.Completed);
        m_Proxy.Fault = ProxyFault.BlackHole;
        m_Rig.WaitFor(ConnectionStatus.Disconnected);
        m_Rig.Events.Clear();

        Requestor.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = "late-item", MergeGridState = MergeGridState.Default });

        Assert.Contains($"error:GenericError:{MetagameRequestor.OfflineErrorCode}", m_Rig.Events);
        Assert.Equal(0, Sent(Endpoints.LauncherAdd));
    }

    [Fact]
    public void A_server_whose_answers_come_after_the_connection_time_out_still_logs_in()
    {
        // each way held 2.1 s: the handshake's answer comes 4.2 s after it left, past the 4 s connection time-out
        m_Proxy.Delay = TimeSpan.FromSeconds(2.1);
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed, 40);

        Assert.DoesNotContain(m_Rig.Events, e => e.StartsWith("error:", StringComparison.Ordinal));
    }
}
