using System.Buffers;
using System.Net.Sockets;
using System.Text.Json;
using System.Threading.Channels;
using Google.Protobuf;
using Server.Routes;
using Zorrat.Transport;

namespace Server.Net;

/// <summary>One client connection: handshake, then requests answered in the order they arrive.</summary>
internal sealed class Session
{
    public const string BadHandshakeCode = "400";
    public const string MalformedCode = "400";
    public const string UnknownRouteCode = "404";
    public const string InternalErrorCode = "500";

    /// <summary>Replies a client leaves unread beyond this many bytes end its session.</summary>
    public const long MaxQueuedBytes = 64L * 1024 * 1024;

    private static long lastId;
    private long queuedBytes;

    private readonly GameServer server;
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private int closed;

    public Session(GameServer server, Socket socket)
    {
        this.server = server;
        this.socket = socket;
        socket.NoDelay = true;
        stream = new NetworkStream(socket, ownsSocket: true);
        Id = Interlocked.Increment(ref lastId);
    }

    public long Id { get; }

    /// <summary>The account the session is logged in as; set by authenticate and createAccount.</summary>
    public volatile string? PlayerId;

    public Dictionary<string, string> Handshake { get; private set; } = new();

    /// <summary>A zone-loot save came last: the next persistence update replaces the stored set.</summary>
    public bool PersistenceSnapshotNext;

    public async Task RunAsync()
    {
        var writer = Task.Run(WriteLoopAsync);
        var header = new byte[FrameIO.HeaderLength];
        try
        {
            if (!await HandshakeAsync(header).ConfigureAwait(false)) return;
            while (!stop.IsCancellationRequested)
            {
                var frame = await FrameIO.ReadAsync(stream, header, stop.Token).ConfigureAwait(false);
                if (frame == null) break;
                switch (frame.Kind)
                {
                    case FrameKind.Request:
                        await HandleRequestAsync(frame).ConfigureAwait(false);
                        break;
                    case FrameKind.Heartbeat:
                        Send(new Frame { Kind = FrameKind.Heartbeat });
                        break;
                    default:
                        Send(ErrorFrame(frame.RequestId, MalformedCode, $"Unexpected {frame.Kind} frame"));
                        break;
                }
            }
        }
        catch (FrameFormatException e)
        {
            server.Log($"session {Id}: closed on a malformed frame ({e.Message})");
        }
        catch (Exception e) when (e is IOException || e is SocketException || e is OperationCanceledException || e is ObjectDisposedException)
        {
            // the peer went away or the server is stopping
        }
        catch (Exception e)
        {
            server.Log($"session {Id}: closed on an unexpected error: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            await CloseAsync(flush: true).ConfigureAwait(false);
            await writer.ConfigureAwait(false);
        }
    }

    private async Task<bool> HandshakeAsync(byte[] header)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, server.Options.HandshakeTimeoutSeconds)));
        Frame? hello;
        try
        {
            hello = await FrameIO.ReadAsync(stream, header, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            Send(ErrorFrame(0, BadHandshakeCode, "No handshake in time"));
            return false;
        }
        if (hello == null) return false;
        if (hello.Kind != FrameKind.Handshake)
        {
            Send(ErrorFrame(0, BadHandshakeCode, "The first frame must be the handshake"));
            return false;
        }
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(hello.Body.Span);
            if (map == null) throw new JsonException("not an object");
            Handshake = map;
        }
        catch (JsonException)
        {
            Send(ErrorFrame(0, BadHandshakeCode, "The handshake must be one JSON object of text values"));
            return false;
        }
        Send(new Frame { Kind = FrameKind.HandshakeAck });
        return true;
    }

    private async Task HandleRequestAsync(Frame frame)
    {
        var switches = server.Options.Switches;
        if (switches.KickOnRoute != null && string.Equals(switches.KickOnRoute, frame.Route, StringComparison.Ordinal))
        {
            await KickAsync("kicked by test switch").ConfigureAwait(false);
            return;
        }
        Frame answer;
        if (!server.Routes.TryGet(frame.Route, out var handler))
        {
            answer = ErrorFrame(frame.RequestId, UnknownRouteCode, $"Unknown route {frame.Route}");
        }
        else
        {
            try
            {
                var reply = await handler(new RouteContext(server, this, frame.Route), frame.Body).ConfigureAwait(false);
                answer = reply.Error != null
                    ? new Frame { Kind = FrameKind.Error, RequestId = frame.RequestId, Body = reply.Error.ToByteString() }
                    : new Frame { Kind = FrameKind.Response, RequestId = frame.RequestId, Body = reply.Message!.ToByteString() };
            }
            catch (InvalidProtocolBufferException)
            {
                answer = ErrorFrame(frame.RequestId, MalformedCode, $"Malformed body on {frame.Route}");
            }
            catch (Exception e)
            {
                server.Log($"session {Id}: {frame.Route} failed: {e.GetType().Name}: {e.Message}");
                answer = ErrorFrame(frame.RequestId, InternalErrorCode, "Internal server error");
            }
        }
        int delay = switches.ReplyDelayMilliseconds;
        if (delay > 0) await Task.Delay(delay, stop.Token).ConfigureAwait(false);
        Send(answer);
    }

    private static Frame ErrorFrame(uint requestId, string code, string msg) =>
        new() { Kind = FrameKind.Error, RequestId = requestId, Body = new Protos.Error { Code = code, Msg = msg }.ToByteString() };

    public void Send(Frame frame)
    {
        var bytes = FrameIO.Encode(frame);
        if (Interlocked.Add(ref queuedBytes, bytes.Length) > MaxQueuedBytes)
        {
            server.Log($"session {Id}: closed, the client does not read its replies");
            Abort();
            return;
        }
        outgoing.Writer.TryWrite(bytes);
    }

    /// <summary>Pushes a message to the client on a route.</summary>
    public void Push(string route, IMessage message) => Send(new Frame { Kind = FrameKind.Push, Route = route, Body = message.ToByteString() });

    /// <summary>Tells the client it is kicked, then closes the connection.</summary>
    public Task KickAsync(string reason)
    {
        Send(new Frame { Kind = FrameKind.Kick, Body = ByteString.CopyFromUtf8(reason) });
        return CloseAsync(flush: true);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new ArrayBufferWriter<byte>(4096);
        var reader = outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (batch.WrittenCount < 256 * 1024 && reader.TryRead(out var bytes)) batch.Write(bytes);
                await stream.WriteAsync(batch.WrittenMemory).ConfigureAwait(false);
                Interlocked.Add(ref queuedBytes, -batch.WrittenCount);
                batch.Clear();
            }
        }
        catch (Exception)
        {
            // the connection is gone; the reader side closes the session
            outgoing.Writer.TryComplete();
            stop.Cancel();
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>Stops reading; what was queued for the client is still written, then the socket closes.</summary>
    public Task CloseAsync(bool flush)
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            outgoing.Writer.TryComplete();
            if (!flush) stream.Dispose();
            try
            {
                socket.Shutdown(SocketShutdown.Receive);
            }
            catch (Exception)
            {
                // already closed
            }
            stop.Cancel();
            server.Forget(this);
        }
        return Task.CompletedTask;
    }

    /// <summary>Closes the socket at once, without waiting for queued frames.</summary>
    public void Abort()
    {
        outgoing.Writer.TryComplete();
        stop.Cancel();
        try
        {
            socket.Close(0);
        }
        catch (Exception)
        {
            // already closed
        }
        stream.Dispose();
        server.Forget(this);
    }
}
