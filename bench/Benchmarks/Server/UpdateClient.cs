/*
 * Drives a game server over one loopback TCP connection, sending the same pre-serialized update
 * again and again. The constructor connects and fixes the update's bytes and route; LoginAsync
 * then does the handshake and creates an account before the update methods run. Those methods pair
 * answers with requests by counting response frames, and they share the reader and the id counter,
 * so run one at a time per client.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Google.Protobuf;
using Protos;
using Zorrat.Transport;

namespace Benchmarks.Server;

/// <summary>A bare frame client: the figure is the server's, not the client stack's.</summary>
internal sealed class UpdateClient : IDisposable
{
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly FrameReader reader;
    /// <summary>
    /// Serialized once in the constructor, so the timed loops carry no cost of building the
    /// message.
    /// </summary>
    private readonly byte[] update;
    private readonly string route;
    /// <summary>
    /// The account request takes id 1 and updates count on from 2; the handshake frame carries
    /// none.
    /// </summary>
    private uint nextId = 1;

    public UpdateClient(int port, int index, int largeBytes = 0)
    {
        // NoDelay turns off Nagle's algorithm, which could hold back small frames and distort the
        // timings.
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect("127.0.0.1", port);
        stream = new NetworkStream(socket);
        // one reader for the connection, reading a small frame's header and body in one socket read
        reader = new FrameReader(new BufferedStream(stream, 2048));
        if (largeBytes > 0)
        {
            // a state that large in one kind: zone-loot rows with long values
            var loot = new ZoneLootDataUpdateRequest();
            var value = new string('x', 4000);
            // Rounds up to whole rows: 10000 gives i = 0, 1 and 2, so three rows holding 12000
            // characters of values.
            for (int i = 0; i * 4000 < largeBytes; i++)
                loot.ZoneLootDataChanges.Add(new ZoneLootDataUpdateRequest.Types.ZoneLootDataChange { ZoneID = "zone", LootDataKey = "k" + i, LootDataValue = value });
            update = loot.ToByteArray();
            route = Endpoints.ZoneLootDataUpdate;
            return;
        }
        var request = new PlayerMergeBoardUpdateRequest
        {
            SoftCurrencyBalance = 100 + index,
            HardCurrencyBalance = 5,
            StabilizerCurrencyBalance = 30,
            XPCurrencyBalance = 900,
            TicketCurrencyBalance = 2,
            LastStabilizerTick = 1_700_000_000,
            LastTicketTick = 1_700_000_100,
            DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest { MaterialIDs = { "m1", "m2", "m3" } },
        };
        request.Changes.Add(new MergeBoardChange { Position = new Point { X = 1, Y = 2 }, ItemID = "m2", ItemState = 1 });
        request.Changes.Add(new MergeBoardChange { Position = new Point { X = 2, Y = 2 }, Delete = true });
        request.UpdatedQuests.Add(new PlayerQuest { QuestId = "q1", Progress = 3, State = "Active" });
        update = request.ToByteArray();
        route = Endpoints.MergeBoardUpdate;
    }

    public int Sent { get; private set; }

    public async Task LoginAsync()
    {
        await Send(new Frame { Kind = FrameKind.Handshake, Body = ByteString.CopyFromUtf8("{\"stack\":\"6\"}") });
        await Expect(FrameKind.HandshakeAck);
        await Send(new Frame { Kind = FrameKind.Request, RequestId = nextId++, Route = "metagame.authenticationHandler.createAccount", Body = new CreateAccountArgs { Id = Guid.NewGuid().ToString() }.ToByteString() });
        await Expect(FrameKind.Response);
    }

    /// <summary>Sends <paramref name="count"/> updates, keeping up to <paramref name="inFlight"/> of them unanswered.</summary>
    public async Task SendUpdatesAsync(int count, int inFlight = 1)
    {
        int sent = 0, answered = 0;
        // Fills the window first; afterwards each answer releases one more update. With count 200
        // and inFlight 4, four go out at once and the last four answers are read with nothing left
        // to send. inFlight must be at least 1.
        while (sent < Math.Min(inFlight, count)) { await SendUpdate(); sent++; }
        while (answered < count)
        {
            await Expect(FrameKind.Response);
            answered++;
            if (sent < count) { await SendUpdate(); sent++; }
        }
    }

    public async Task<List<double>> SendTimedUpdatesAsync(int count)
    {
        var times = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            await SendUpdate();
            await Expect(FrameKind.Response);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }

    public async Task SendUntilAsync(CancellationToken stop)
    {
        // The token is checked only between round trips, so cancelling lets the pending update be
        // answered and counted, and the method returns without throwing.
        while (!stop.IsCancellationRequested)
        {
            await SendUpdate();
            await Expect(FrameKind.Response);
            Sent++;
        }
    }

    /// <summary>
    /// UnsafeWrap shares the array instead of copying it, so its bytes must stay unchanged.
    /// </summary>
    private ValueTask SendUpdate() => Send(new Frame
    {
        Kind = FrameKind.Request,
        RequestId = nextId++,
        Route = route,
        Body = UnsafeByteOperations.UnsafeWrap(update),
    });

    private ValueTask Send(Frame frame) => stream.WriteAsync(FrameIO.Encode(frame));

    private async Task Expect(FrameKind kind)
    {
        var frame = await reader.ReadAsync();
        // At end of stream the frame is null, which differs from any kind and so throws too.
        if (frame?.Kind != kind) throw new InvalidOperationException($"expected {kind}, got {frame?.Kind.ToString() ?? "end of stream"}: {frame?.Body.ToStringUtf8()}");
    }

    /// <summary>
    /// The NetworkStream was created without ownership of the socket, so the socket itself is
    /// disposed to close the connection.
    /// </summary>
    public void Dispose() => socket.Dispose();
}
