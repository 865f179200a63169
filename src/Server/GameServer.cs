using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Server.Net;
using Server.Routes;
using Server.Store;

namespace Server;

/// <summary>
/// The stand-in game server: listens on 127.0.0.1 and ::1, runs one session per connection,
/// answers the SDK and game routes and keeps every player's state in SQLite.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly List<TcpListener> listeners = new();
    private readonly List<Task> acceptLoops = new();
    private readonly ConcurrentDictionary<Session, Task> sessions = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly object admission = new();
    private readonly Dictionary<IPAddress, int> connectionsByAddress = new();
    private int connections;
    private int stopped;

    private GameServer(ServerOptions options, GameStore store)
    {
        Options = options;
        Store = store;
        Players = new PlayerRegistry(store) { Undecodable = KeepUndecodable };
        Routes = new RouteTable();
        ServerRoutes.Register(Routes);
        Incidents = new IncidentLog(Log, options.MalformedLogBurst, options.MalformedLogInterval);
        FrameBudget = new Zorrat.Transport.FrameBudget(options.MaxHeldFrameBytes);
        housekeeping = new Timer(_ =>
        {
            ReturnMemoryAfterLargeFrames();
            Players.DropIdle();
        }, null, HousekeepingInterval, HousekeepingInterval);
        creationTokens = options.AccountCreationBurst;
        creationRefilled = Environment.TickCount64;
    }

    private static readonly TimeSpan HousekeepingInterval = TimeSpan.FromSeconds(2);

    /// <summary>A stored row of the player does not decode: it is kept beside the database, logged, and the login goes on without it.</summary>
    private void KeepUndecodable(string playerId, string kind, byte[] bytes)
    {
        string where;
        bool fresh;
        try
        {
            (where, fresh) = Store.KeepUndecodable(playerId, kind, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"the stored {kind} of player {playerId} does not decode ({bytes.Length} bytes) and could not be kept ({e.Message}); the player goes on without it");
            return;
        }
        Log(fresh
            ? $"the stored {kind} of player {playerId} does not decode ({bytes.Length} bytes); it is kept as {where} and the player goes on without it"
            : $"the stored {kind} of player {playerId} still does not decode; it was kept as {where} before, and the player goes on without it");
        if (fresh) Options.StoredRowKeptAside?.Invoke(kind, where);
    }

    /// <summary>Large frame buffers let go since the last full collection before one is worth it.</summary>
    private const long CollectAfterLargeBytes = 16L * 1024 * 1024;

    private readonly Timer housekeeping;
    private long largeBytesSeen;
    private long largeBytesCollected;

    /// <summary>
    /// Frames too large for the buffer pool are read into buffers of their own, which the runtime only gives
    /// back to the system after a full collection; with nothing else allocating, none would come. So once a
    /// burst of large frames is over (no large buffer let go since the last look), one compacting collection
    /// returns the memory.
    /// </summary>
    private void ReturnMemoryAfterLargeFrames()
    {
        long now = Zorrat.Transport.FrameReader.LargeBytesDropped;
        long previous = Interlocked.Exchange(ref largeBytesSeen, now);
        if (now != previous || now - largeBytesCollected < CollectAfterLargeBytes) return;
        largeBytesCollected = now;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>What the sessions hold together for request frames still arriving, within <see cref="ServerOptions.MaxHeldFrameBytes"/>.</summary>
    public Zorrat.Transport.FrameBudget FrameBudget { get; }

    /// <summary>The longest request frame read: an update at its bound with its envelope (the frame limit itself at most).</summary>
    internal int MaxRequestFrameBytes => (int)Math.Min(Zorrat.Transport.FrameIO.MaxFrameLength, (long)Options.MaxUpdateBytes + ServerOptions.RequestEnvelopeBytes);

    /// <summary>The throttled log of bad peers.</summary>
    internal IncidentLog Incidents { get; }

    /// <summary>Bytes the sessions hold for frames still arriving.</summary>
    public long HeldFrameBytes => sessions.Keys.Sum(s => s.HeldBytes);

    public ServerOptions Options { get; }

    public ServerSwitches Switches => Options.Switches;

    public GameStore Store { get; }

    public PlayerRegistry Players { get; }

    public RouteTable Routes { get; }

    /// <summary>The port both loopback listeners use.</summary>
    public int Port { get; private set; }

    /// <summary>The addresses actually listened on.</summary>
    public IReadOnlyList<IPEndPoint> Endpoints => listeners.Select(l => (IPEndPoint)l.LocalEndpoint).ToList();

    public int SessionCount => sessions.Count;

    internal IReadOnlyCollection<Session> Sessions => sessions.Keys.ToList();

    /// <summary>Opens the store and starts listening.</summary>
    public static GameServer Start(ServerOptions options)
    {
        var store = options.SetAsideDamagedDatabase
            ? GameStore.OpenSettingAsideDamaged(options.DatabasePath, (damage, kept) =>
            {
                options.Log?.Invoke($"{damage.Message.TrimEnd('.')}. It is kept as {kept}; the server starts on a fresh database (accounts stored in the old one are not known to it).");
                options.DatabaseSetAside?.Invoke(kept);
            })
            : new GameStore(options.DatabasePath);
        var server = new GameServer(options, store);
        try
        {
            server.Listen();
        }
        catch
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        return server;
    }

    private void Listen()
    {
        for (int attempt = 0; ; attempt++)
        {
            var v4 = new TcpListener(IPAddress.Loopback, Options.Port);
            v4.Start(512);
            int port = ((IPEndPoint)v4.LocalEndpoint).Port;
            TcpListener? v6 = null;
            if (Socket.OSSupportsIPv6)
            {
                try
                {
                    v6 = new TcpListener(IPAddress.IPv6Loopback, port);
                    v6.Server.DualMode = false;
                    v6.Start(512);
                }
                catch (SocketException e)
                {
                    v6 = null;
                    if (Options.Port == 0 && e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 10)
                    {
                        // the free IPv4 port is taken on ::1: pick another pair
                        v4.Stop();
                        continue;
                    }
                    Log($"not listening on [::1]:{port}: {e.Message}");
                }
            }
            Port = port;
            listeners.Add(v4);
            if (v6 != null) listeners.Add(v6);
            break;
        }
        foreach (var listener in listeners) acceptLoops.Add(Task.Run(() => AcceptLoopAsync(listener)));
        Log($"listening on port {Port} ({string.Join(", ", Endpoints)})");
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (SocketException e)
            {
                Log($"accept failed: {e.Message}");
                continue;
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            var address = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            if (!Admit(address, out var refusal))
            {
                Incidents.Report($"connection from {address} refused: {refusal}");
                _ = Task.Run(() => RefuseAsync(socket, refusal));
                continue;
            }
            var session = new Session(this, socket);
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            sessions[session] = gate.Task;
            _ = Task.Run(async () =>
            {
                try
                {
                    await session.RunAsync().ConfigureAwait(false);
                }
                finally
                {
                    Release(address);
                    gate.TrySetResult();
                }
            });
        }
    }

    internal void Forget(Session session) => sessions.TryRemove(session, out _);

    public const string TooManyConnectionsCode = "503";

    public const string TooManyAccountsCode = "429";

    private readonly object creation = new();
    private double creationTokens;
    private long creationRefilled;

    /// <summary>
    /// Takes one account creation from the server's allowance (a bucket of <see cref="ServerOptions.AccountCreationBurst"/>
    /// that refills at <see cref="ServerOptions.AccountCreationsPerSecond"/>); false, with the reason, when none is left.
    /// </summary>
    internal bool TryTakeAccountCreation(out string refusal)
    {
        lock (creation)
        {
            long now = Environment.TickCount64;
            creationTokens = Math.Min(Options.AccountCreationBurst, creationTokens + (now - creationRefilled) / 1000.0 * Options.AccountCreationsPerSecond);
            creationRefilled = now;
            if (creationTokens < 1)
            {
                refusal = $"the server makes at most {Options.AccountCreationsPerSecond:0.#} new accounts a second; try again shortly";
                return false;
            }
            creationTokens -= 1;
            refusal = "";
            return true;
        }
    }

    /// <summary>Counts the connection in, unless the server or the address already holds as many as allowed.</summary>
    private bool Admit(IPAddress address, out string refusal)
    {
        lock (admission)
        {
            connectionsByAddress.TryGetValue(address, out int fromAddress);
            if (connections >= Options.MaxConnections)
            {
                refusal = $"the server holds {connections} connections, its limit";
                return false;
            }
            if (fromAddress >= Options.MaxConnectionsPerAddress)
            {
                refusal = $"the address holds {fromAddress} connections, the limit for one address";
                return false;
            }
            connections++;
            connectionsByAddress[address] = fromAddress + 1;
            refusal = "";
            return true;
        }
    }

    private void Release(IPAddress address)
    {
        lock (admission)
        {
            connections--;
            if (connectionsByAddress.TryGetValue(address, out int left) && left > 1) connectionsByAddress[address] = left - 1;
            else connectionsByAddress.Remove(address);
        }
    }

    /// <summary>Tells a connection over the limit why, then closes it (reading what it sent, so the answer is not lost to a reset).</summary>
    private static async Task RefuseAsync(Socket socket, string reason)
    {
        try
        {
            var error = new Zorrat.Transport.Frame
            {
                Kind = Zorrat.Transport.FrameKind.Error,
                Body = new Protos.Error { Code = TooManyConnectionsCode, Msg = "Too many connections: " + reason }.ToByteString(),
            };
            using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.SendAsync(Zorrat.Transport.FrameIO.Encode(error), SocketFlags.None, cut.Token).ConfigureAwait(false);
            socket.Shutdown(SocketShutdown.Send);
            var sink = new byte[1024];
            while (await socket.ReceiveAsync(sink, SocketFlags.None, cut.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception)
        {
            // the peer is gone or too slow: it is closed either way
        }
        finally
        {
            socket.Dispose();
        }
    }

    /// <summary>Kicks every connected session.</summary>
    public async Task KickAllAsync(string reason = "kicked by the server")
    {
        foreach (var session in sessions.Keys.ToList()) await session.KickAsync(reason).ConfigureAwait(false);
    }

    /// <summary>Stops listening and drops every session at once.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        stopping.Cancel();
        await housekeeping.DisposeAsync().ConfigureAwait(false);
        foreach (var listener in listeners) listener.Stop();
        var running = sessions.Values.ToList();
        foreach (var session in sessions.Keys.ToList()) session.Abort();
        try
        {
            await Task.WhenAll(acceptLoops).ConfigureAwait(false);
            await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // sessions end on their own once their sockets are gone
        }
        await Store.DisposeAsync().ConfigureAwait(false);
        Incidents.Dispose();
        Log("stopped");
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    internal void Log(string message)
    {
        var sink = Options.Log;
        if (sink == null) return;
        try
        {
            sink(message);
        }
        catch
        {
            // logging never stops the server
        }
    }
}
