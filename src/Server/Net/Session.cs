using System.Net.Sockets;
using System.Text.Json;
using Google.Protobuf;
using Server.Routes;
using Zorrat.Transport;

namespace Server.Net;

/// <summary>
/// One client connection: handshake, then requests answered in the order they arrive. The handshake, the
/// wait for the next frame and every begun frame have time limits; a session that passes one is closed.
/// </summary>
internal sealed class Session
{
    public const string BadHandshakeCode = "400";
    public const string MalformedCode = "400";
    public const string UnknownRouteCode = "404";
    public const string ReplyTooLargeCode = "413";
    public const string InternalErrorCode = "500";
    public const string TooBusyCode = "503";

    /// <summary>Replies a client leaves unread beyond this many bytes end its session.</summary>
    public const long MaxQueuedBytes = 64L * 1024 * 1024;

    /// <summary>Route names quoted in errors and log lines are cut to this length.</summary>
    private const int QuotedRouteLength = 64;

    private static long lastId;

    private readonly GameServer server;
    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly FrameReader reader;
    private readonly FrameWriter writer;
    private readonly CancellationTokenSource stop = new();
    private CancellationTokenSource deadline;
    private bool handshaken;
    private int closed;

    public Session(GameServer server, Socket socket)
    {
        this.server = server;
        this.socket = socket;
        socket.NoDelay = true;
        stream = new NetworkStream(socket, ownsSocket: true);
        // a request longer than an update may be is refused on its header, and all sessions together hold a bounded
        // amount for frames still arriving
        reader = new FrameReader(stream) { FrameStarted = OnFrameStarted, MaxLength = server.MaxRequestFrameBytes, Budget = server.FrameBudget };
        // a failed write means the connection is gone: the reader side closes the session
        writer = new FrameWriter(stream, _ => stop.Cancel(), stop.Token, MaxQueuedBytes);
        deadline = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        Id = Interlocked.Increment(ref lastId);
    }

    public long Id { get; }

    /// <summary>The account the session is logged in as; set by authenticate and createAccount.</summary>
    public volatile string? PlayerId;

    /// <summary>Accounts created on this session.</summary>
    public int AccountsCreated;

    /// <summary>
    /// A newer login of the account replaced this session: it applies nothing more that it receives (a request still
    /// on its way from a device that was closed or lost would otherwise land after the newer login has settled it).
    /// Set under the player's lock; read under it by the routes that change the player.
    /// </summary>
    public volatile bool Retired;

    private readonly object binding = new();

    /// <summary>Logs the session in as the player; the player's state stays in memory while a session is logged in as it.</summary>
    public void Bind(string playerId)
    {
        lock (binding)
        {
            var before = PlayerId;
            if (before == playerId) return;
            server.Players.Bind(playerId);
            PlayerId = playerId;
            if (before != null) server.Players.Unbind(before);
        }
    }

    private void Unbind()
    {
        lock (binding)
        {
            var before = PlayerId;
            if (before == null) return;
            PlayerId = null;
            server.Players.Unbind(before);
        }
    }

    public Dictionary<string, string> Handshake { get; private set; } = new();

    /// <summary>A zone-loot save came last: the next persistence update replaces the stored set.</summary>
    public bool PersistenceSnapshotNext;

    /// <summary>Bytes held for a frame being received.</summary>
    public long HeldBytes => reader.HeldBytes;

    public async Task RunAsync()
    {
        var writing = Task.Run(writer.RunAsync);
        var options = server.Options;
        try
        {
            deadline.CancelAfter(options.HandshakeTimeout ?? TimeSpan.FromSeconds(Math.Max(1, options.HandshakeTimeoutSeconds)));
            if (!await HandshakeAsync().ConfigureAwait(false)) return;
            handshaken = true;
            while (!stop.IsCancellationRequested)
            {
                deadline.CancelAfter(options.IdleTimeout);
                var frame = await reader.ReadAsync(deadline.Token).ConfigureAwait(false);
                if (frame == null) break;
                // the time limits are for reading: a slow answer is not the client's fault
                ResetDeadline();
                if (reader.Overlong > 0)
                {
                    // refused on its header: its body was read past, never held
                    if (frame.Kind != FrameKind.Request) throw new FrameFormatException($"a {frame.Kind} frame of {reader.Overlong} bytes");
                    await StartRequestAsync(frame, reader.Overlong).ConfigureAwait(false);
                    continue;
                }
                switch (frame.Kind)
                {
                    case FrameKind.Request:
                        await StartRequestAsync(frame).ConfigureAwait(false);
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
        catch (FrameBudgetException e)
        {
            Send(ErrorFrame(0, TooBusyCode, "The server holds too many requests still arriving; try again shortly"));
            server.Incidents.Report($"session {Id}: closed, {e.Message}");
        }
        catch (FrameFormatException e)
        {
            server.Incidents.Report($"session {Id}: closed on a malformed frame ({e.Message})");
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            server.Incidents.Report(reader.HeldBytes > 0
                ? $"session {Id}: closed, a frame did not arrive whole within {options.FrameTimeout.TotalSeconds:0.###} s"
                : $"session {Id}: closed after {options.IdleTimeout.TotalSeconds:0.###} s without a frame");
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
            reader.Dispose();
            // the requests already read are answered before the connection closes
            try
            {
                await requests.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // each request reports its own failure
            }
            await CloseAsync(flush: true).ConfigureAwait(false);
            Unbind();
            await writing.ConfigureAwait(false);
            await writer.DrainAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            stream.Dispose();
            deadline.Dispose();
        }
    }

    private void OnFrameStarted()
    {
        // the handshake keeps its own, shorter limit
        if (handshaken) deadline.CancelAfter(server.Options.FrameTimeout);
    }

    private void ResetDeadline()
    {
        if (deadline.TryReset()) return;
        // the limit ran out just as the frame completed: start a fresh one
        deadline.Dispose();
        deadline = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
    }

    private async Task<bool> HandshakeAsync()
    {
        Frame? hello;
        try
        {
            hello = await reader.ReadAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            Send(ErrorFrame(0, BadHandshakeCode, "No handshake in time"));
            server.Incidents.Report($"session {Id}: closed, no handshake in time");
            return false;
        }
        ResetDeadline();
        if (hello == null) return false;
        if (hello.Kind != FrameKind.Handshake)
        {
            Send(ErrorFrame(0, BadHandshakeCode, "The first frame must be the handshake"));
            server.Incidents.Report($"session {Id}: closed, the first frame was a {hello.Kind} frame");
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
            server.Incidents.Report($"session {Id}: closed on a handshake that is not a JSON object of text values");
            return false;
        }
        Send(new Frame { Kind = FrameKind.HandshakeAck });
        return true;
    }

    /// <summary>Requests read and not yet answered beyond which the session stops reading until one is answered.</summary>
    public const int MaxPendingRequests = 64;

    // the requests of this session run one after the other, in the order they arrived, while the reading goes on,
    // so a heartbeat is answered at once even while a slow request is being worked on
    private Task requests = Task.CompletedTask;
    private int pendingRequests;

    /// <summary>Starts the request after the ones before it; waits only when too many are waiting already.</summary>
    private async ValueTask StartRequestAsync(Frame frame, int overlong = 0)
    {
        if (Volatile.Read(ref pendingRequests) >= MaxPendingRequests) await requests.ConfigureAwait(false);
        Interlocked.Increment(ref pendingRequests);
        // nothing before it still running (the usual case): it starts here, on the reading thread, with no hand-off
        requests = requests.IsCompleted ? RunRequestAsync(frame, overlong) : AfterAsync(requests, frame, overlong);
    }

    private async Task AfterAsync(Task previous, Frame frame, int overlong)
    {
        // the earlier request reported its own failure; this one starts on a pool thread, not on the thread that
        // finished the earlier one (which may be the store's writer, telling a lone update's caller)
        await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ForceYielding);
        await RunRequestAsync(frame, overlong).ConfigureAwait(false);
    }

    private async Task RunRequestAsync(Frame frame, int overlong)
    {
        try
        {
            if (overlong > 0) RefuseOverlong(frame, overlong);
            else await HandleRequestAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException || e is SocketException || e is OperationCanceledException || e is ObjectDisposedException)
        {
            // the peer went away or the server is stopping
        }
        finally
        {
            Interlocked.Decrement(ref pendingRequests);
        }
    }

    /// <summary>A request longer than any update may be, answered in its turn: refused, its body never held.</summary>
    private void RefuseOverlong(Frame frame, int length)
    {
        int most = server.MaxRequestFrameBytes;
        server.Log($"session {Id}: not applied on {Quote(frame.Route)}: the request is {length} bytes, more than the {most} a request may carry");
        Send(ErrorFrame(frame.RequestId, RouteTable.StateTooLargeCode, $"The request is {length} bytes, more than the {most} a request may carry; nothing was changed"));
    }

    private async Task HandleRequestAsync(Frame frame)
    {
        if (Retired)
        {
            Send(ErrorFrame(frame.RequestId, RouteTable.SessionReplacedCode, RouteTable.SessionReplacedMessage));
            return;
        }
        var switches = server.Options.Switches;
        if (switches.KickOnRoute != null && string.Equals(switches.KickOnRoute, frame.Route, StringComparison.Ordinal))
        {
            await KickAsync("kicked by test switch").ConfigureAwait(false);
            return;
        }
        if (switches.TakeAnswerInstead(frame.Route) is { } instead)
        {
            Send(new Frame { Kind = FrameKind.Response, RequestId = frame.RequestId, Body = ByteString.CopyFrom(instead) });
            return;
        }
        var fault = switches.TakeFault(frame.Route);
        switch (fault?.Kind)
        {
            case FaultKind.DropConnection:
                Abort();
                return;
            case FaultKind.Refuse:
                Send(ErrorFrame(frame.RequestId, RouteFault.RefusedCode, "Refused by test switch"));
                return;
            case FaultKind.Stall:
                await fault!.Released.WaitAsync(stop.Token).ConfigureAwait(false);
                break;
        }
        server.Options.RequestReceived?.Invoke(frame.Route, frame.Body.ToByteArray());
        Frame answer;
        if (!server.Routes.TryGet(frame.Route, out var handler))
        {
            answer = ErrorFrame(frame.RequestId, UnknownRouteCode, $"Unknown route {Quote(frame.Route)}");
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
        if (fault?.Kind == FaultKind.DropAnswer)
        {
            Abort();
            return;
        }
        int delay = switches.ReplyDelayMilliseconds;
        if (delay > 0) await Task.Delay(delay, stop.Token).ConfigureAwait(false);
        try
        {
            Send(answer);
        }
        catch (FrameTooLargeException e)
        {
            server.Log($"session {Id}: the reply on {Quote(frame.Route)} is {e.Size} bytes, more than a frame carries");
            Send(ErrorFrame(frame.RequestId, ReplyTooLargeCode, "The reply is too large to send"));
        }
    }

    /// <summary>A route name as errors and log lines quote it: cut short, since a client chooses it.</summary>
    internal static string Quote(string route) => route.Length <= QuotedRouteLength ? route : route[..QuotedRouteLength] + $"... ({route.Length} characters)";

    private static Frame ErrorFrame(uint requestId, string code, string msg) =>
        new() { Kind = FrameKind.Error, RequestId = requestId, Body = new Protos.Error { Code = code, Msg = msg }.ToByteString() };

    /// <summary>Sends a frame to the client; throws <see cref="FrameTooLargeException"/> (and sends nothing) for one too large to send.</summary>
    public void Send(Frame frame)
    {
        if (writer.Send(FrameIO.EncodePooled(frame)) == FrameSendResult.OverLimit)
        {
            server.Incidents.Report($"session {Id}: closed, the client does not read its replies");
            Abort();
        }
    }

    /// <summary>Pushes a message to the client on a route.</summary>
    public void Push(string route, IMessage message) => Send(new Frame { Kind = FrameKind.Push, Route = route, Body = message.ToByteString() });

    /// <summary>Tells the client it is kicked, then closes the connection.</summary>
    public Task KickAsync(string reason)
    {
        Send(new Frame { Kind = FrameKind.Kick, Body = ByteString.CopyFromUtf8(reason) });
        return CloseAsync(flush: true);
    }

    /// <summary>Stops reading; what was queued for the client is still written, then the socket closes.</summary>
    public Task CloseAsync(bool flush)
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            writer.Complete();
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
        writer.Complete();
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
