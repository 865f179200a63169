using BenchmarkDotNet.Attributes;
using Brask.Modules;
using Corvane.Platform.Analytics;
using Engine;
using Protos;

namespace Benchmarks.Platform;

/// <summary>
/// The main-thread dispatcher's per-frame run: an empty frame must allocate nothing, and a batch
/// of posted actions is swapped under the lock and run outside it.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    private EngineMainThreadDispatcher dispatcher = null!;
    private readonly Action work = static () => { };

    [Params(0, 100)]
    public int Actions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        dispatcher = EngineMainThreadDispatcher.Create();
        for (var i = 0; i < 200; i++) dispatcher.Dispatch(work);
        dispatcher.RunBatch();
    }

    [Benchmark]
    public void DispatchAndRunOneFrame()
    {
        for (var i = 0; i < Actions; i++) dispatcher.Dispatch(work);
        dispatcher.RunBatch();
    }
}

/// <summary>Turning an end-of-raid request into an analytics event id and parameter map.</summary>
[MemoryDiagnoser]
public class AnalyticsMappingBenchmarks
{
    private PlayerEndOfRaidRequest message = null!;

    [GlobalSetup]
    public void Setup()
    {
        message = new PlayerEndOfRaidRequest
        {
            SoftCurrencyBalance = 1200,
            HardCurrencyBalance = 40,
            XPCurrencyBalance = 9000,
            LastStabilizerTick = 1_700_000_000,
            RaidCount = 12,
        };
        message.LauncherItemIDs.Add(new[] { "launcher-a", "launcher-b", "launcher-c" });
        message.UnlockedZoneMapLocationIds.Add("zone-2");
    }

    [Benchmark]
    public int MapMessage() => ProtobufVelithParser.ToStringMap(message).Count + ProtobufVelithParser.GetProtoName(message).Length;
}
