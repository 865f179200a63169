using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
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
    private int stopped;

    private GameServer(ServerOptions options, GameStore store)
    {
        Options = options;
        Store = store;
        Players = new PlayerRegistry(store);
        Routes = new RouteTable();
        ServerRoutes.Register(Routes);
    }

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
        var store = new GameStore(options.DatabasePath);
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
                    gate.TrySetResult();
                }
            });
        }
    }

    internal void Forget(Session session) => sessions.TryRemove(session, out _);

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
