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

    /// <summary>A bare frame client: the figure is the server's, not the client stack's.</summary>
    private sealed class UpdateClient : IDisposable
    {
        private readonly Socket socket;
        private readonly NetworkStream stream;
        private readonly byte[] header = new byte[FrameIO.HeaderLength];
        private readonly byte[] update;
        private uint nextId = 1;

        public UpdateClient(int port, int index)
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect("127.0.0.1", port);
            stream = new NetworkStream(socket);
            var request = new PlayerMergeBoardUpdateRequest
            {
                SoftCurrencyBalance = 100 + index, HardCurrencyBalance = 5, StabilizerCurrencyBalance = 30, XPCurrencyBalance = 900,
                TicketCurrencyBalance = 2, LastStabilizerTick = 1_700_000_000, LastTicketTick = 1_700_000_100,
                DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest { MaterialIDs = { "m1", "m2", "m3" } },
            };
            request.Changes.Add(new MergeBoardChange { Position = new Point { X = 1, Y = 2 }, ItemID = "m2", ItemState = 1 });
            request.Changes.Add(new MergeBoardChange { Position = new Point { X = 2, Y = 2 }, Delete = true });
            request.UpdatedQuests.Add(new PlayerQuest { QuestId = "q1", Progress = 3, State = "Active" });
            update = request.ToByteArray();
        }

        public async Task LoginAsync()
        {
            await Send(new Frame { Kind = FrameKind.Handshake, Body = ByteString.CopyFromUtf8("{\"stack\":\"6\"}") });
            await Expect(FrameKind.HandshakeAck);
            await Send(new Frame { Kind = FrameKind.Request, RequestId = nextId++, Route = "metagame.authenticationHandler.createAccount", Body = new CreateAccountArgs { Id = Guid.NewGuid().ToString() }.ToByteString() });
            await Expect(FrameKind.Response);
        }

        public async Task SendUpdatesAsync(int count, int inFlight)
        {
            int sent = 0, answered = 0;
            while (sent < Math.Min(inFlight, count)) { await SendUpdate(); sent++; }
            while (answered < count)
            {
                await Expect(FrameKind.Response);
                answered++;
                if (sent < count) { await SendUpdate(); sent++; }
            }
        }

        private ValueTask SendUpdate() => Send(new Frame
        {
            Kind = FrameKind.Request, RequestId = nextId++, Route = Endpoints.MergeBoardUpdate,
            Body = UnsafeByteOperations.UnsafeWrap(update),
        });

        private ValueTask Send(Frame frame) => stream.WriteAsync(FrameIO.Encode(frame));

        private async Task Expect(FrameKind kind)
        {
            var frame = await FrameIO.ReadAsync(stream, header);
            if (frame?.Kind != kind) throw new InvalidOperationException($"expected {kind}, got {frame?.Kind.ToString() ?? "end of stream"}");
        }

        public void Dispose() => socket.Dispose();
    }
}
