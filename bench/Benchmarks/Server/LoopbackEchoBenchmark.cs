/*
 * Setup starts an echo task on a listener and connects one client to it; each benchmark call then
 * writes the prepared message and reads the same number of bytes back. Both ends share
 * ReadExactly, since TCP may split a message over several reads. Cleanup ends the echo task by
 * closing the client.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;

namespace Benchmarks.Server;

/// <summary>
/// Baseline: one length-prefixed message echoed over a raw loopback TCP socket, the least any
/// request of the client stack can cost on this machine.
/// </summary>
[MemoryDiagnoser]
public class LoopbackEchoBenchmark
{
    private TcpListener listener = null!;
    private Socket client = null!;
    private NetworkStream stream = null!;
    private Task echo = Task.CompletedTask;
    private byte[] message = Array.Empty<byte>();
    private byte[] reply = Array.Empty<byte>();

    /// <summary>Body size in bytes, roughly a small update and a login payload.</summary>
    [Params(64, 4096)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        echo = Task.Run(async () =>
        {
            using var peer = await listener.AcceptSocketAsync();
            // The echo goes out as two writes, so with Nagle's algorithm on, the body could wait
            // for the header's acknowledgement.
            peer.NoDelay = true;
            using var peerStream = new NetworkStream(peer);
            var header = new byte[4];
            // Reused for each message, so a body may hold at most 1,048,576 bytes.
            var body = new byte[1 << 20];
            while (true)
            {
                if (!await ReadExactly(peerStream, header, 4)) return;
                int length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (!await ReadExactly(peerStream, body, length)) return;
                await peerStream.WriteAsync(header);
                await peerStream.WriteAsync(body.AsMemory(0, length));
            }
        });
        client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Port 0 let the system pick a free port, known only once the listener has started.
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        stream = new NetworkStream(client);
        message = new byte[4 + Size];
        // Big-endian, as the echo task reads it: Size 64 gives 00 00 00 40 and a 68-byte message.
        BinaryPrimitives.WriteInt32BigEndian(message, Size);
        new Random(1).NextBytes(message.AsSpan(4));
        reply = new byte[4 + Size];
    }

    [Benchmark]
    public async Task<int> EchoRoundTrip()
    {
        await stream.WriteAsync(message);
        await ReadExactly(stream, reply, reply.Length);
        return reply[4];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Must precede the wait: the echo task's pending read then returns 0 and its loop ends.
        client.Dispose();
        listener.Stop();
        echo.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// False means the stream ended before count bytes arrived; a count of 0 gives true without
    /// reading.
    /// </summary>
    private static async ValueTask<bool> ReadExactly(NetworkStream s, byte[] buffer, int count)
    {
        int total = 0;
        while (total < count)
        {
            int n = await s.ReadAsync(buffer.AsMemory(total, count - total));
            if (n == 0) return false;
            total += n;
        }
        return true;
    }
}
