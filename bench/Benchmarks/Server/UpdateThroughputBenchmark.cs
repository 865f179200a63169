using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Protos;
using Server;
using Zorrat.Transport;

namespace Benchmarks.Server;

/// <summary>
/// The stand-in server's throughput of acknowledged updates: 50 logged-in clients each send
/// merge-board updates, one in flight per client as the game's request queue does (or a few,
/// for the pipelined case). Every answer comes only after its update was committed.
/// </summary>
public class UpdateThroughputBenchmark
{
    public const int Clients = 50;
    public const int UpdatesPerClient = 200;

    private string directory = "";
    private GameServer server = null!;
    private UpdateClient[] clients = Array.Empty<UpdateClient>();

    /// <summary>Requests each client keeps in flight.</summary>
    [Params(1, 4)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "zorrat-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        server = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = Path.Combine(directory, "bench.db") });
        clients = Enumerable.Range(0, Clients).Select(i => new UpdateClient(server.Port, i)).ToArray();
        Task.WhenAll(clients.Select(c => c.LoginAsync())).GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Clients * UpdatesPerClient)]
    public Task AcknowledgedUpdates() => Task.WhenAll(clients.Select(c => c.SendUpdatesAsync(UpdatesPerClient, InFlight)));

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var client in clients) client.Dispose();
        server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(directory, recursive: true);
    }
}
