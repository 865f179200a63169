using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Google.Protobuf;
using Zorrat.Transport;

namespace Zorrat;

/// <summary>The framework client as its callers see it.</summary>
public interface IZorratClient : IDisposable
{
    /// <summary>Every change of the connection, raised through the queue dispatcher.</summary>
    event Action<ZorratNetWorkState, NetworkError> NetWorkStateChangedEvent;

    ZorratClientState State { get; }

    SerializerFactory SerializerFactory { get; set; }

    /// <summary>Starts a connection; the outcome arrives as <see cref="ZorratNetWorkState.Connected"/> or <see cref="ZorratNetWorkState.FailToConnect"/>.</summary>
    void Connect(string host, int port, IDictionary<string, string>? handshake);

    /// <summary>Sends the body on the route; exactly one of the callbacks runs, through the queue dispatcher. A time-out of -1 means none, otherwise seconds.</summary>
    void Request<T>(string route, object? body, Action<T> success, Action<ZorratError> error, int timeout);

    /// <summary>Registers the handler of messages the server pushes on the route, replacing an earlier one.</summary>
    void OnRoute<T>(string route, Action<T> callback);

    void OffRoute(string route);

    /// <summary>Closes the connection; a <see cref="ZorratNetWorkState.Disconnected"/> change follows.</summary>
    void Disconnect();
}

/// <summary>
/// Framework client over TCP. One connection at a time; frames are length-prefixed
/// <see cref="Frame"/> envelopes. A dedicated reader and writer run per connection, and
/// every answer, state change and push is handed to the queue dispatcher.
/// </summary>
public sealed class ZorratClient : IZorratClient
{
    private readonly object gate = new();
    private readonly IZorratBinding binding;
    private readonly ConcurrentDictionary<string, Action<ByteString>> routes = new();
    private ZorratClientState state = ZorratClientState.Inited;
    private Connection? connection;
    private CancellationTokenSource? connecting;
    private bool disposed;

    public ZorratClient(bool enableReconnect, string? certificateName, int connectionTimeout,
        IZorratQueueDispatcher? dispatcher = null, IZorratBinding? binding = null)
    {
        EnableReconnect = enableReconnect;
        CertificateName = certificateName;
        ConnectionTimeout = connectionTimeout;
        this.binding = binding ?? new ZorratBinding();
        this.binding.QueueDispatcher = dispatcher ?? this.binding.QueueDispatcher ?? DefaultDispatcher();
    }

    /// <summary>
    /// Without a dispatcher of the caller's, answers go to the platform's main-thread dispatcher, which the
    /// game's host serves every frame: the one road to the main thread, with nothing else to pump.
    /// </summary>
    public static IZorratQueueDispatcher DefaultDispatcher() => new ThreadDispatcherQueueDispatcher(Brask.Modules.ThreadDispatcher.defaultDispatcher);

    public event Action<ZorratNetWorkState, NetworkError>? NetWorkStateChangedEvent;

    private static int s_AwaitingServer;

    /// <summary>
    /// Connection attempts and requests of every client in the process still waiting for the server, until their
    /// outcome is handed to the dispatcher. A host that steps frames in lockstep with a local server (the scripted
    /// player) waits for zero between frames, so each answer reaches the game on the same frame every run.
    /// </summary>
    public static int AwaitingServer => Volatile.Read(ref s_AwaitingServer);

    /// <summary>Kept for the caller; this client never reconnects by itself.</summary>
    public bool EnableReconnect { get; }

    /// <summary>Kept for the caller; connections are plain TCP on loopback or a trusted network.</summary>
    public string? CertificateName { get; }

    /// <summary>Seconds allowed for resolving the host and opening the connection; the handshake's answer has <see cref="HandshakeTimeout"/>.</summary>
    public int ConnectionTimeout { get; }

    /// <summary>
    /// How long the handshake's answer may take once the connection is open. A server that is slow to answer is
    /// not an unreachable one, so this is separate from (and longer than) <see cref="ConnectionTimeout"/>.
    /// </summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public SerializerFactory SerializerFactory { get; set; } = new();

    public IZorratBinding Binding => binding;

    /// <summary>
    /// The addresses of a host that needs no lookup: an address as text is itself, a loopback name ("localhost",
    /// "*.localhost") is this machine, and a name under ".invalid" (reserved never to resolve) has none. Nothing of
    /// these leaves the machine; none for any other name, which the resolver looks up.
    /// </summary>
    public static IPAddress[]? FixedAddresses(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return new[] { literal };
        var name = host.TrimEnd('.');
        if (IsUnder(name, "localhost")) return Socket.OSSupportsIPv6 ? new[] { IPAddress.Loopback, IPAddress.IPv6Loopback } : new[] { IPAddress.Loopback };
        if (IsUnder(name, "invalid")) return Array.Empty<IPAddress>();
        return null;
    }

    private static bool IsUnder(string name, string label) =>
        name.Equals(label, StringComparison.OrdinalIgnoreCase) || name.EndsWith("." + label, StringComparison.OrdinalIgnoreCase);

    /// <summary>Resolves a host name to the addresses tried in turn; the system resolver unless a test replaces it.</summary>
    internal Func<string, CancellationToken, Task<IPAddress[]>> Resolve { get; set; } = (host, ct) => Dns.GetHostAddressesAsync(host, ct);

    public ZorratClientState State
    {
        get { lock (gate) return state; }
    }

    private IZorratQueueDispatcher Dispatcher => binding.QueueDispatcher ??= DefaultDispatcher();

    /// <summary>
    /// The heartbeat's period: while nothing arrives from the server for half of it, the client sends a heartbeat
    /// (the server answers each at once, even while it works on a request), one every half period.
    /// </summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A connection on which nothing (not even the server's answer to a heartbeat) arrives for this long is
    /// lost: it closes with <see cref="ZorratNetWorkState.Disconnected"/> and "connection_lost", and every
    /// request waiting on it fails. Two heartbeat periods, so a dead path is found within them.
    /// </summary>
    public TimeSpan ConnectionLostAfter { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A request sent without a time-out of its own that has no answer after this long ends the connection as lost
    /// (its answer may still come, or the server may have applied it: it is neither failed alone nor sent again).
    /// Zero or less: no limit.
    /// </summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public void Connect(string host, int port, IDictionary<string, string>? handshake)
    {
        ArgumentNullException.ThrowIfNull(host);
        var map = handshake == null ? new Dictionary<string, string>() : new Dictionary<string, string>(handshake);
        CancellationTokenSource cts;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (state != ZorratClientState.Inited)
            {
                StaticZorratBinding.Log(ZorratLogLevel.Warn, $"Connect ignored: client is {state}");
                return;
            }
            state = ZorratClientState.Connecting;
            // cancelled by Disconnect; each step of the attempt has its own time limit on top
            cts = new CancellationTokenSource();
            connecting = cts;
        }
        Interlocked.Increment(ref s_AwaitingServer);
        PostState(ZorratNetWorkState.Connecting, new NetworkError());
        _ = Task.Run(() => ConnectAsync(host, port, map, cts));
    }

    private async Task ConnectAsync(string host, int port, Dictionary<string, string> handshake, CancellationTokenSource cts)
    {
        var stopped = cts.Token;
        using var opening = CancellationTokenSource.CreateLinkedTokenSource(stopped);
        opening.CancelAfter(TimeSpan.FromSeconds(ConnectionTimeout > 0 ? ConnectionTimeout : 4));
        var ct = opening.Token;
        using var answering = CancellationTokenSource.CreateLinkedTokenSource(stopped);
        bool handshaking = false;
        Socket? socket = null;
        NetworkError? failure = null;
        try
        {
            IPAddress[] addresses = FixedAddresses(host) ?? await Resolve(host, ct).ConfigureAwait(false);
            Exception? last = null;
            foreach (var address in addresses)
            {
                var candidate = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await candidate.ConnectAsync(new IPEndPoint(address, port), ct).ConfigureAwait(false);
                    socket = candidate;
                    break;
                }
                catch (Exception e) when (e is SocketException || (e is OperationCanceledException && !ct.IsCancellationRequested))
                {
                    candidate.Dispose();
                    last = e;
                }
                catch
                {
                    candidate.Dispose();
                    throw;
                }
            }
            if (socket == null)
            {
                failure = new NetworkError("connect_failed",
                    addresses.Length == 0 ? $"no address for host {host}" : $"could not connect to {host}:{port}: {last?.Message}");
                return;
            }

            var stream = new NetworkStream(socket, ownsSocket: true);
            var hello = new Frame
            {
                Kind = FrameKind.Handshake,
                Body = ByteString.CopyFromUtf8(System.Text.Json.JsonSerializer.Serialize(handshake)),
            };
            // the connection is open: from here the handshake's own limit applies
            handshaking = true;
            if (HandshakeTimeout > TimeSpan.Zero) answering.CancelAfter(HandshakeTimeout);
            ct = answering.Token;
            await stream.WriteAsync(FrameIO.Encode(hello), ct).ConfigureAwait(false);
            var frames = new FrameReader(stream);
            var answer = await frames.ReadAsync(ct).ConfigureAwait(false);
            if (answer == null)
            {
                failure = new NetworkError("handshake_failed", "the server closed the connection during the handshake");
                return;
            }
            if (answer.Kind == FrameKind.Error)
            {
                var error = DecodeError(answer.Body);
                failure = new NetworkError(error.Code, error.Msg);
                return;
            }
            if (answer.Kind != FrameKind.HandshakeAck)
            {
                failure = new NetworkError("handshake_failed", $"unexpected {answer.Kind} frame during the handshake");
                return;
            }

            var conn = new Connection(this, socket, stream, frames);
            lock (gate)
            {
                if (state != ZorratClientState.Connecting || connecting != cts)
                {
                    // Disconnect came first: drop the fresh connection quietly.
                    stream.Dispose();
                    socket = null;
                    return;
                }
                connecting = null;
                connection = conn;
                state = ZorratClientState.Connected;
            }
            socket = null;
            StaticZorratBinding.Log(ZorratLogLevel.Info, $"connected to {host}:{port}");
            PostState(ZorratNetWorkState.Connected, new NetworkError());
            conn.Start();
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            failure = handshaking
                ? new NetworkError("timeout", $"no answer to the handshake from {host}:{port} within {HandshakeTimeout.TotalSeconds:0.#} s")
                : new NetworkError("timeout", $"no connection to {host}:{port} within {ConnectionTimeout} s");
        }
        catch (Exception e)
        {
            failure = new NetworkError("connect_failed", e.Message);
        }
        finally
        {
            socket?.Dispose();
            if (failure != null) FailConnect(cts, failure);
            cts.Dispose();
            Interlocked.Decrement(ref s_AwaitingServer);
        }
    }

    private void FailConnect(CancellationTokenSource cts, NetworkError failure)
    {
        lock (gate)
        {
            // a Disconnect during the attempt already reported the end
            if (connecting != cts) return;
            connecting = null;
            state = ZorratClientState.Inited;
        }
        StaticZorratBinding.Log(ZorratLogLevel.Warn, $"connection failed: {failure}");
        PostState(ZorratNetWorkState.FailToConnect, failure);
    }

    public void Request<T>(string route, object? body, Action<T> success, Action<ZorratError> error, int timeout)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(error);
        // a body that cannot be encoded, or a frame too large to send, throws here, before anything waits for an answer
        var frame = EncodeRequest(route, body);
        Connection? conn;
        lock (gate) conn = state == ZorratClientState.Connected ? connection : null;
        if (conn == null)
        {
            frame.Return();
            Post(() => error(ZorratError.Internal(ZorratError.NotConnectedCode)));
            return;
        }
        conn.Send(frame, new PendingRequest<T>(this, route, success, error), timeout);
    }

    /// <summary>
    /// The request frame with its id left as zero (fixed in place when it is sent), written straight into a
    /// pooled buffer: a protobuf body is encoded in place, with no copy of its own.
    /// </summary>
    private EncodedFrame EncodeRequest(string route, object? body)
    {
        IMessage? message = body as IMessage;
        byte[]? json = body == null || message != null ? null : SerializerFactory.CreateJsonSerializer().Encode(body);
        int bodySize = message?.CalculateSize() ?? json?.Length ?? 0;
        int routeSize = System.Text.Encoding.UTF8.GetByteCount(route);
        int size = RequestHeadSize + (routeSize > 0 ? 1 + CodedOutputStream.ComputeLengthSize(routeSize) + routeSize : 0)
            + (bodySize > 0 ? 1 + CodedOutputStream.ComputeLengthSize(bodySize) + bodySize : 0);
        if (size > FrameIO.MaxFrameLength) throw new FrameTooLargeException(size);
        var buffer = size + FrameIO.HeaderLength <= FrameReader.PooledLimit ? ArrayPool<byte>.Shared.Rent(size + FrameIO.HeaderLength) : new byte[size + FrameIO.HeaderLength];
        var span = buffer.AsSpan();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(span, size);
        int at = FrameIO.HeaderLength;
        span[at++] = (1 << 3) | 0;
        span[at++] = (byte)FrameKind.Request;
        span[at++] = (2 << 3) | 0;
        at += RequestIdSize; // five bytes of varint, written when the id is known
        if (routeSize > 0)
        {
            span[at++] = (3 << 3) | 2;
            at += WriteVarint(span[at..], (uint)routeSize);
            at += System.Text.Encoding.UTF8.GetBytes(route, span[at..]);
        }
        if (bodySize > 0)
        {
            span[at++] = (4 << 3) | 2;
            at += WriteVarint(span[at..], (uint)bodySize);
            if (message != null) message.WriteTo(span.Slice(at, bodySize));
            else json!.CopyTo(span[at..]);
            at += bodySize;
        }
        return new EncodedFrame(buffer, at);
    }

    /// <summary>The kind and the id field of a request frame; the id is a varint padded to five bytes.</summary>
    private const int RequestIdSize = 5;
    private const int RequestHeadSize = 2 + 1 + RequestIdSize;

    private static int WriteVarint(Span<byte> target, uint value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            target[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        target[i++] = (byte)value;
        return i;
    }

    /// <summary>Writes the request id into its padded five-byte varint slot.</summary>
    private static void WriteRequestId(byte[] frame, uint id)
    {
        int at = FrameIO.HeaderLength + 3;
        for (int i = 0; i < RequestIdSize - 1; i++)
        {
            frame[at + i] = (byte)((id & 0x7F) | 0x80);
            id >>= 7;
        }
        frame[at + RequestIdSize - 1] = (byte)id;
    }

    public void OnRoute<T>(string route, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(callback);
        routes[route] = body =>
        {
            if (TryDecode(body.Span, SerializerFactory, "push", route, out T value)) Post(() => callback(value));
        };
    }

    public void OffRoute(string route) => routes.TryRemove(route, out _);

    public void Disconnect()
    {
        Connection? conn = null;
        bool wasConnecting = false;
        lock (gate)
        {
            if (state == ZorratClientState.Connecting)
            {
                connecting?.Cancel();
                connecting = null;
                state = ZorratClientState.Inited;
                wasConnecting = true;
            }
            else if (state == ZorratClientState.Connected && connection != null)
            {
                state = ZorratClientState.Disconnecting;
                conn = connection;
            }
        }
        if (wasConnecting) PostState(ZorratNetWorkState.Disconnected, new NetworkError("disconnected", "the connection attempt was stopped"));
        conn?.Close(CloseReason.Local, null);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        Disconnect();
        routes.Clear();
    }

    private void Post(Action action) => Dispatcher.Dispatch(action);

    private void PostState(ZorratNetWorkState networkState, NetworkError error) =>
        Post(() => NetWorkStateChangedEvent?.Invoke(networkState, error));

    /// <summary>Decodes a reply or push body; one that does not decode is logged as a warning and answers false.</summary>
    private static bool TryDecode<T>(ReadOnlySpan<byte> body, SerializerFactory serializers, string kind, string route, out T value)
    {
        try
        {
            value = (T)DecodeBody(typeof(T), body, serializers)!;
            return true;
        }
        catch (Exception e)
        {
            StaticZorratBinding.Log(ZorratLogLevel.Warn, $"{kind} on {route} cannot be decoded as {typeof(T).Name}: {e.Message}");
            value = default!;
            return false;
        }
    }

    private static object? DecodeBody(Type type, ReadOnlySpan<byte> data, SerializerFactory serializers)
    {
        if (MessageTypes.IsMessage(type)) return MessageTypes.Get(type).Parser.ParseFrom(data);
        return serializers.CreateJsonSerializer().Decode(type, data);
    }

    /// <summary>The error payload of an error frame: protobuf <c>protos.Error</c>, or a JSON object with the same members.</summary>
    internal static ZorratError DecodeError(ByteString body)
    {
        if (body.IsEmpty) return ZorratError.Internal(ZorratError.UndecodableReplyCode);
        try
        {
            var error = Protos.Error.Parser.ParseFrom(body);
            return new ZorratError(error.Code, error.Msg, error.Metadata.Count == 0 ? null : new Dictionary<string, string>(error.Metadata));
        }
        catch (InvalidProtocolBufferException)
        {
        }
        try
        {
            var error = JsonParser.Default.Parse<Protos.Error>(body.ToStringUtf8());
            return new ZorratError(error.Code, error.Msg, error.Metadata.Count == 0 ? null : new Dictionary<string, string>(error.Metadata));
        }
        catch (Exception)
        {
            return ZorratError.Internal(ZorratError.UndecodableReplyCode);
        }
    }

    private void OnClosed(Connection conn, CloseReason reason, string? detail)
    {
        lock (gate)
        {
            if (connection == conn)
            {
                connection = null;
                state = ZorratClientState.Inited;
            }
        }
        switch (reason)
        {
            case CloseReason.Kicked:
                StaticZorratBinding.Log(ZorratLogLevel.Info, "kicked by the server");
                PostState(ZorratNetWorkState.Kicked, new NetworkError("kicked", detail ?? "the server ended the session"));
                break;
            case CloseReason.Local:
                PostState(ZorratNetWorkState.Disconnected, new NetworkError("disconnected", "the client closed the connection"));
                break;
            default:
                StaticZorratBinding.Log(ZorratLogLevel.Warn, $"connection lost: {detail}");
                PostState(ZorratNetWorkState.Disconnected, new NetworkError("connection_lost", detail ?? "the server closed the connection"));
                break;
        }
    }

    private enum CloseReason
    {
        Local,
        Lost,
        Kicked,
    }

    /// <summary>A request waiting for its answer; it is also the work the dispatcher runs once the answer came.</summary>
    private abstract class PendingRequest
    {
        public Timer? Timer { get; set; }

        /// <summary>When it was sent (<see cref="Environment.TickCount64"/>); 0 for a request with a time-out of its own.</summary>
        public long SentAt { get; set; }

        public abstract string Route { get; }

        /// <summary>Called on the reading thread with the reply body, which is valid only during the call.</summary>
        public abstract void Reply(ReadOnlySpan<byte> body);

        public abstract void Fail(ZorratError error);
    }

    private sealed class PendingRequest<T> : PendingRequest
    {
        private readonly ZorratClient owner;
        private readonly string route;
        private readonly Action<T> success;
        private readonly Action<ZorratError> error;
        private T value = default!;
        private ZorratError? failure;

        public PendingRequest(ZorratClient owner, string route, Action<T> success, Action<ZorratError> error)
        {
            this.owner = owner;
            this.route = route;
            this.success = success;
            this.error = error;
        }

        public override string Route => route;

        public override void Reply(ReadOnlySpan<byte> body)
        {
            Timer?.Dispose();
            if (TryDecode(body, owner.SerializerFactory, "reply", route, out T decoded)) value = decoded;
            else failure = ZorratError.Internal(ZorratError.UndecodableReplyCode);
            owner.Post(Deliver);
            Interlocked.Decrement(ref s_AwaitingServer);
        }

        public override void Fail(ZorratError error)
        {
            Timer?.Dispose();
            failure = error;
            owner.Post(Deliver);
            Interlocked.Decrement(ref s_AwaitingServer);
        }

        private void Deliver()
        {
            if (failure != null) error(failure);
            else success(value);
        }
    }

    /// <summary>One live connection: its socket, the requests waiting for their answer, a reader, a writer and a heartbeat.</summary>
    private sealed class Connection
    {
        private readonly ZorratClient owner;
        private readonly Socket socket;
        private readonly NetworkStream stream;
        private readonly FrameReader frames;
        private readonly ConcurrentDictionary<uint, PendingRequest> pending = new();
        private readonly CancellationTokenSource stop = new();
        private readonly FrameWriter writer;
        private readonly long heartbeatAfter;
        private readonly long lostAfter;
        private readonly long requestLimit;
        private Timer? heartbeat;
        private long lastReceived = Environment.TickCount64;
        private long lastProbe;
        private int nextId;
        private int closed;

        public Connection(ZorratClient owner, Socket socket, NetworkStream stream, FrameReader frames)
        {
            this.owner = owner;
            this.socket = socket;
            this.stream = stream;
            this.frames = frames;
            heartbeatAfter = (long)owner.HeartbeatInterval.TotalMilliseconds;
            lostAfter = (long)owner.ConnectionLostAfter.TotalMilliseconds;
            requestLimit = (long)owner.RequestTimeout.TotalMilliseconds;
            writer = new FrameWriter(stream, e => { if (!IsClosed) Close(CloseReason.Lost, e.Message); }, stop.Token);
        }

        public bool IsClosed => Volatile.Read(ref closed) != 0;

        public void Start()
        {
            _ = Task.Run(ReadLoopAsync);
            _ = Task.Run(writer.RunAsync);
            long shortest = long.MaxValue;
            foreach (var period in new[] { heartbeatAfter / 2, lostAfter, requestLimit })
                if (period > 0) shortest = Math.Min(shortest, period);
            // a few looks per half period, so the limits are kept to within a quarter of it
            long check = Math.Max(10, shortest / 2);
            if (check < int.MaxValue) heartbeat = new Timer(_ => Beat(), null, check, check);
        }

        /// <summary>
        /// While the server has been silent for half a heartbeat period, asks it for a sign of life (one heartbeat per
        /// half period, so a slow path still carries a steady stream of answers); ends a connection the server has been
        /// silent on for too long, or that holds a request unanswered for too long.
        /// </summary>
        private void Beat()
        {
            if (IsClosed) return;
            long now = Environment.TickCount64;
            long silent = now - Interlocked.Read(ref lastReceived);
            if (lostAfter > 0 && silent >= lostAfter)
            {
                Close(CloseReason.Lost, $"nothing arrived from the server for {silent / 1000.0:0.#} s");
                return;
            }
            if (requestLimit > 0)
            {
                foreach (var entry in pending)
                {
                    long sent = entry.Value.SentAt;
                    if (sent == 0 || now - sent < requestLimit) continue;
                    Close(CloseReason.Lost, $"no answer on {entry.Value.Route} within {requestLimit / 1000.0:0.#} s");
                    return;
                }
            }
            long half = heartbeatAfter / 2;
            if (heartbeatAfter > 0 && silent >= half && now - lastProbe >= half)
            {
                lastProbe = now;
                Queue(FrameIO.EncodePooled(new Frame { Kind = FrameKind.Heartbeat }));
            }
        }

        public void Send(EncodedFrame frame, PendingRequest request, int timeout)
        {
            uint id;
            do id = (uint)Interlocked.Increment(ref nextId); while (id == 0);
            WriteRequestId(frame.Buffer, id);
            Interlocked.Increment(ref s_AwaitingServer);
            pending[id] = request;
            if (IsClosed)
            {
                frame.Return();
                // the close sweep may have run before the entry was added
                if (pending.TryRemove(id, out var lost)) lost.Fail(ZorratError.Internal(ZorratError.ConnectionLostCode));
                return;
            }
            if (timeout > 0)
            {
                request.Timer = new Timer(_ =>
                {
                    if (pending.TryRemove(id, out var expired)) expired.Fail(ZorratError.Internal(ZorratError.TimedOutCode));
                }, null, TimeSpan.FromSeconds(timeout), Timeout.InfiniteTimeSpan);
            }
            else request.SentAt = Math.Max(1, Environment.TickCount64);
            if (!Queue(frame) && pending.TryRemove(id, out var unsent))
                unsent.Fail(ZorratError.Internal(ZorratError.ConnectionLostCode));
        }

        private bool Queue(EncodedFrame frame) => writer.Send(frame) == FrameSendResult.Sent;

        private async Task ReadLoopAsync()
        {
            CloseReason reason = CloseReason.Lost;
            string? detail = null;
            try
            {
                while (true)
                {
                    var frame = await frames.ReadAsync(stop.Token).ConfigureAwait(false);
                    Interlocked.Exchange(ref lastReceived, Environment.TickCount64);
                    if (frame == null)
                    {
                        detail = "the server closed the connection";
                        break;
                    }
                    if (frame.Kind == FrameKind.Kick)
                    {
                        reason = CloseReason.Kicked;
                        detail = frame.Body.IsEmpty ? null : frame.Body.ToStringUtf8();
                        break;
                    }
                    Handle(frame);
                }
            }
            catch (Exception e) when (!IsClosed)
            {
                detail = e.Message;
            }
            catch (Exception)
            {
                // closed locally: the close already reported itself
            }
            Close(reason, detail);
        }

        private void Handle(Frame frame)
        {
            switch (frame.Kind)
            {
                case FrameKind.Response:
                    if (pending.TryRemove(frame.RequestId, out var answered)) answered.Reply(frame.Body.Span);
                    else StaticZorratBinding.Log(ZorratLogLevel.Debug, $"reply for unknown request {frame.RequestId}");
                    break;
                case FrameKind.Error:
                    if (frame.RequestId != 0 && pending.TryRemove(frame.RequestId, out var failed)) failed.Fail(DecodeError(frame.Body));
                    else StaticZorratBinding.Log(ZorratLogLevel.Warn, $"server error: {DecodeError(frame.Body)}");
                    break;
                case FrameKind.Push:
                    if (owner.routes.TryGetValue(frame.Route, out var handler)) handler(frame.Body);
                    break;
                case FrameKind.Heartbeat:
                    break;
                default:
                    StaticZorratBinding.Log(ZorratLogLevel.Debug, $"ignored {frame.Kind} frame");
                    break;
            }
        }

        public void Close(CloseReason reason, string? detail)
        {
            if (Interlocked.Exchange(ref closed, 1) != 0) return;
            heartbeat?.Dispose();
            writer.Complete();
            stop.Cancel();
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // already gone
            }
            stream.Dispose();
            // the state changes first, then the waiting requests fail, then the end is posted
            lock (owner.gate)
            {
                if (owner.connection == this && owner.state == ZorratClientState.Connected) owner.state = ZorratClientState.Disconnecting;
            }
            foreach (var id in pending.Keys)
            {
                if (pending.TryRemove(id, out var request)) request.Fail(ZorratError.Internal(ZorratError.ConnectionLostCode));
            }
            owner.OnClosed(this, reason, detail);
        }
    }
}
