using System.Diagnostics;
using Engine;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;

namespace Game.Tests.Metagame;

/// <summary>
/// The login against the stand-in server with the frame loop paced as the window paces it (a frame, then the wait for
/// the next one, which runs what reaches the main thread meanwhile) and stepped as fast as it goes: its steps come in
/// the same order either way.
/// </summary>
public sealed class PacedLoginTests : IDisposable
{
    private readonly MetagameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private void Watch<T>(string name) where T : MetagameCache<T>
    {
        var seen = false;
        m_Rig.Asset<T>(name).CacheChanged += _ =>
        {
            if (seen) return;
            seen = true;
            m_Rig.Events.Add("filled:" + name);
        };
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_login_keeps_the_order_of_its_steps_whether_its_replies_come_between_frames_or_in_them(bool paced, bool newAccount)
    {
        if (!newAccount)
        {
            m_Rig.Start();
            m_Rig.WaitFor(ConnectionStatus.Completed);
            m_Rig.Quit();
            m_Rig.Events.Clear();
        }
        // the caches that announce their fill, in the order the login payload fills them
        Watch<MetagamePlayerCache>("PlayerCache");
        Watch<MetagameMergeGameCache>("MergeGameCache");
        Watch<MetagameResourcesCache>("ResourcesCache");
        Watch<MetagameBlueprintsCache>("BlueprintsCache");
        Watch<MetagamePersistenceCache>("PersistenceCache");
        Watch<MetagameMapCache>("MapCache");
        Watch<MetagameMarketCache>("MarketCache");
        Watch<MetagameOrdersCache>("OrdersCache");
        m_Rig.Start();
        var frames = 0;
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 15;
        while (!m_Rig.Events.Contains("status:Completed") && Stopwatch.GetTimestamp() < deadline)
        {
            m_Rig.Host.Step();
            frames++;
            if (paced) EngineRuntime.SynchronizationContext.PumpUntil(Stopwatch.GetTimestamp() + Stopwatch.Frequency / 60);
            else Thread.Sleep(1);
        }
        Assert.True(m_Rig.Events.Contains("status:Completed"), string.Join(", ", m_Rig.Events));
        Assert.Equal(new[]
        {
            "status:Connecting", "status:LoadingProfile",
            "filled:PlayerCache", "filled:MergeGameCache", "filled:ResourcesCache",
            "filled:BlueprintsCache", "filled:PersistenceCache", "filled:MapCache", "filled:MarketCache", "filled:OrdersCache",
            "start-game", "status:Completed",
        }, m_Rig.Events.ToArray(), StringComparer.Ordinal);
        Assert.Empty(m_Rig.Errors);
    }
}
