/*
 * Exercises FrameWriter and FrameReader over a connected pair of loopback sockets that the
 * constructor opens and Dispose closes. One test has several tasks queue frames on a single writer
 * while the test method reads them back, checking order and sizes. The other bypasses the writer
 * and sends a header with too few bytes behind it, to see how much the reader holds and what it
 * does when the stream ends early.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Zorrat.Transport;

namespace Protos.Tests.Transport;

/// <summary>Frames over a real loopback socket: written in order from many threads, read back whole.</summary>
public sealed class FramingTests : IDisposable
{
    private readonly Socket m_Sender;
    private readonly Socket m_Receiver;
    private readonly NetworkStream m_Out;
    private readonly NetworkStream m_In;

    public FramingTests()
    {
        // Port 0 lets the system pick a free port, which LocalEndpoint then reports. Connect can
        // finish before AcceptSocket is called because the listening socket queues the connection.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        m_Sender = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_Sender.Connect((IPEndPoint)listener.LocalEndpoint);
        m_Receiver = listener.AcceptSocket();
        // With ownsSocket set, disposing the streams in Dispose also closes the sockets.
        m_Out = new NetworkStream(m_Sender, ownsSocket: true);
        m_In = new NetworkStream(m_Receiver, ownsSocket: true);
    }

    public void Dispose()
    {
        m_Out.Dispose();
        m_In.Dispose();
    }

    [Fact]
    public async Task Frames_sent_from_many_threads_arrive_whole_and_in_each_senders_order()
    {
        using var stop = new CancellationTokenSource();
        var writer = new FrameWriter(m_Out, e => Assert.Fail(e.ToString()), stop.Token);
        var loop = Task.Run(writer.RunAsync);
        const int senders = 4, each = 400;
        var random = new Random(3);
        // The fixed seed repeats the same sizes, 0 to 39,999 bytes, on each run. ToArray draws
        // them once, before the senders start, so the tasks share only a finished array and not
        // the Random.
        var sizes = Enumerable.Range(0, each).Select(_ => random.Next(0, 40_000)).ToArray();

        var sending = Enumerable.Range(0, senders).Select(s => Task.Run(() =>
        {
            for (uint i = 0; i < each; i++)
            {
                var frame = new Frame { Kind = FrameKind.Push, RequestId = i, Route = "s" + s, Body = ByteString.CopyFrom(new byte[sizes[i]]) };
                Assert.Equal(FrameSendResult.Sent, writer.Send(FrameIO.EncodePooled(frame)));
            }
        })).ToArray();

        using var reader = new FrameReader(m_In);
        var next = new uint[senders];
        for (int n = 0; n < senders * each; n++)
        {
            var frame = await reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.NotNull(frame);
            int s = int.Parse(frame.Route[1..]);
            // Frames of different senders may interleave freely; only the order within one sender
            // is fixed. If "s2" has delivered ids 0 to 4, next[2] is 5 and its next frame must
            // carry 5.
            Assert.Equal(next[s], frame.RequestId);
            Assert.Equal(sizes[frame.RequestId], frame.Body.Length);
            next[s]++;
        }
        await Task.WhenAll(sending);
        Assert.Equal(0, writer.QueuedBytes);
        Assert.Equal(0, reader.HeldBytes);
        writer.Complete();
        await loop;
    }

    [Fact]
    public async Task A_frame_is_held_only_as_far_as_it_has_arrived()
    {
        using var reader = new FrameReader(m_In);
        var started = 0;
        reader.FrameStarted = () => started++;
        var header = new byte[4];
        // The header announces the largest allowed body, but only 50,000 bytes follow, so the read
        // stays pending.
        BinaryPrimitives.WriteInt32BigEndian(header, FrameIO.MaxFrameLength);
        m_Out.Write(header);
        m_Out.Write(new byte[50_000]);

        var read = reader.ReadAsync().AsTask();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (reader.HeldBytes < 50_000 && DateTime.UtcNow < until) await Task.Delay(10);

        Assert.Equal(1, started);
        // The ceiling of 262,144 bytes leaves room for buffer growth but ties the held memory to
        // what arrived, not to the announced length.
        Assert.InRange(reader.HeldBytes, 50_000, 256 * 1024);
        // Closing the sending side ends the stream in mid-frame, which must surface as a format
        // error and release the partial frame.
        m_Sender.Shutdown(SocketShutdown.Send);
        await Assert.ThrowsAsync<FrameFormatException>(() => read);
        Assert.Equal(0, reader.HeldBytes);
    }
}
