using System.Collections.Concurrent;
using System.Net.Sockets;
using Google.Protobuf;
using Server;
using Zorrat;
using Zorrat.Transport;

namespace MetagameClient.Tests.Server;

/// <summary>A stand-in server on a free loopback port with its own database file.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string directory;

    private TestServer(string directory, GameServer server)
    {
        this.directory = directory;
        Server = server;
    }

    public GameServer Server { get; }

    public int Port => Server.Port;

    public string DatabasePath => Server.Options.DatabasePath;

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; callers read the
    /// real one from Port. The configure action runs after these defaults and before the start, so
    /// it can override them, but DisposeAsync deletes just the directory made here.
    /// </summary>
    public static TestServer Start(Action<ServerOptions>? configure = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "zorrat-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var options = new ServerOptions { Port = 0, DatabasePath = Path.Combine(directory, "server.db") };
        configure?.Invoke(options);
        return new TestServer(directory, GameServer.Start(options));
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping comes first, since a database file still in use can block the deletion. An
        // IOException from the deletion is swallowed: a leftover temporary directory should not
        // fail a test.
        await Server.StopAsync();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Runs dispatched actions one at a time on a thread of its own, like a game's main thread.</summary>
public sealed class ThreadDispatcher : IZorratQueueDispatcher, IDisposable
{
    private readonly BlockingCollection<Action> actions = new();
    private readonly Thread thread;

    public ThreadDispatcher()
    {
        thread = new Thread(() =>
        {
            foreach (var action in actions.GetConsumingEnumerable())
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Errors.Enqueue(e);
                }
            }
        })
        { IsBackground = true, Name = "test main thread" };
        thread.Start();
    }

    public ConcurrentQueue<Exception> Errors { get; } = new();

    public int ThreadId => thread.ManagedThreadId;

    public void Dispatch(Action action) => actions.Add(action);

    /// <summary>
    /// Returns without waiting for the thread, which may still be running queued actions. A
    /// Dispatch after this throws InvalidOperationException.
    /// </summary>
    public void Dispose() => actions.CompleteAdding();
}

/// <summary>A framework client with task forms of its operations, for tests.</summary>
public sealed class TestClient : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly ConcurrentQueue<(ZorratNetWorkState State, NetworkError Error, ZorratClientState ClientState)> events = new();
    private readonly SemaphoreSlim eventArrived = new(0);

    public TestClient(int connectionTimeout = 4)
    {
        Dispatcher = new ThreadDispatcher();
        Client = new ZorratClient(false, null, connectionTimeout, Dispatcher, new ZorratBinding());
        Client.NetWorkStateChangedEvent += (state, error) =>
        {
            // The client's state is captured inside the handler, because it may have changed by
            // the time the test takes the event.
            events.Enqueue((state, error, Client.State));
            Log.Enqueue("state:" + state);
            // Released after the enqueue, so each permit stands for an event already in the queue
            // and the TryDequeue in NextStateAsync finds one.
            eventArrived.Release();
        };
    }

    public ZorratClient Client { get; }

    public ThreadDispatcher Dispatcher { get; }

    /// <summary>What reached the dispatcher thread, in order: state events and request outcomes.</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public static Dictionary<string, string> Handshake() => new()
    {
        ["stack"] = "6",
        ["fiu"] = "device-1",
        ["bundleId"] = "com.test.game",
        ["deviceType"] = "desktop",
        ["language"] = "en",
        ["osVersion"] = "1",
        ["region"] = "GB",
    };

    /// <summary>The next state event other than Connecting.</summary>
    public async Task<(ZorratNetWorkState State, NetworkError Error, ZorratClientState ClientState)> NextStateAsync()
    {
        while (true)
        {
            // The ten seconds start again after each skipped Connecting event, so the whole call
            // can take longer than Wait.
            if (!await eventArrived.WaitAsync(Wait)) throw new TimeoutException("no network state event");
            events.TryDequeue(out var e);
            if (e.State != ZorratNetWorkState.Connecting) return e;
        }
    }

    public async Task ConnectAsync(int port, string host = "127.0.0.1")
    {
        // The outcome arrives as a state event, not from this call. Any first state other than
        // Connecting or Connected fails the assertion below.
        Client.Connect(host, port, Handshake());
        var e = await NextStateAsync();
        Assert.Equal(ZorratNetWorkState.Connected, e.State);
    }

    /// <summary>
    /// Completes with whichever callback comes first; a failure is returned as a value, not thrown.
    /// If neither comes within Wait, the task throws TimeoutException, even when the timeout passed
    /// in is longer.
    /// </summary>
    public Task<(T? Reply, ZorratError? Error)> RequestAsync<T>(string route, object? body, int timeout = -1)
    {
        // Without this option the test's continuation could run on the dispatcher thread, inside
        // the callback, and hold up every action queued behind it.
        var done = new TaskCompletionSource<(T?, ZorratError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Client.Request<T>(route, body,
            reply =>
            {
                Log.Enqueue("reply:" + route);
                done.TrySetResult((reply, null));
            },
            error =>
            {
                Log.Enqueue("error:" + error.Code);
                done.TrySetResult((default, error));
            },
            timeout);
        return done.Task.WaitAsync(Wait);
    }

    /// <summary>
    /// For calls that must succeed: an error reply fails the test with the route and the error in
    /// the message.
    /// </summary>
    public async Task<T> CallAsync<T>(string route, IMessage? body)
    {
        var (reply, error) = await RequestAsync<T>(route, body);
        Assert.True(error == null, $"{route} failed: {error}");
        return reply!;
    }

    public void Dispose()
    {
        // The client goes first, because anything it dispatches while closing would throw once the
        // dispatcher takes no more actions.
        Client.Dispose();
        Dispatcher.Dispose();
    }
}

/// <summary>A bare socket speaking frames, for what a well-behaved client never sends.</summary>
public sealed class RawConnection : IDisposable
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    /// <summary>
    /// Reused by every read on this connection, so two receives must not overlap.
    /// </summary>
    private readonly byte[] header = new byte[FrameIO.HeaderLength];

    public RawConnection(int port, string host = "127.0.0.1")
    {
        tcp = new TcpClient(host, port) { NoDelay = true };
        stream = tcp.GetStream();
        // Limits synchronous reads on Stream; the asynchronous receives below are limited by their
        // cancellation tokens.
        stream.ReadTimeout = 10_000;
    }

    public NetworkStream Stream => stream;

    public void Send(Frame frame) => stream.Write(FrameIO.Encode(frame));

    public void SendBytes(byte[] bytes) => stream.Write(bytes);

    /// <summary>
    /// Returns null when the server has closed the stream, and throws OperationCanceledException
    /// when nothing arrives within TestClient.Wait.
    /// </summary>
    public async Task<Frame?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(TestClient.Wait);
        return await FrameIO.ReadAsync(stream, header, timeout.Token);
    }

    /// <summary>The next frame, waiting at most the time given (an <see cref="OperationCanceledException"/> after it).</summary>
    public async Task<Frame?> ReceiveAsyncWithin(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        return await FrameIO.ReadAsync(stream, header, timeout.Token);
    }

    public async Task HandshakeAsync()
    {
        Send(new Frame { Kind = FrameKind.Handshake, Body = ByteString.CopyFromUtf8("{\"stack\":\"6\"}") });
        // Taking the acknowledgement off the stream here makes the next receive return the answer
        // to the test's own frame.
        var ack = await ReceiveAsync();
        Assert.Equal(FrameKind.HandshakeAck, ack?.Kind);
    }

    /// <summary>The error the server answers with, after which it closes the connection.</summary>
    public async Task<Protos.Error> RefusalAsync()
    {
        var answer = await ReceiveAsync();
        Assert.Equal(FrameKind.Error, answer?.Kind);
        var error = Protos.Error.Parser.ParseFrom(answer!.Body);
        Assert.True(await IsClosedByPeerAsync(), "the connection stayed open after the refusal");
        return error;
    }

    /// <summary>True when the server closed the connection (nothing more arrives).</summary>
    public async Task<bool> IsClosedByPeerAsync()
    {
        try
        {
            // Frames sent before the close are read and dropped, each with a fresh ten-second
            // limit.
            while (true)
            {
                var frame = await ReceiveAsync();
                if (frame == null) return true;
            }
        }
        catch (IOException)
        {
            // A reset connection counts as closed just like an orderly end of stream.
            return true;
        }
        catch (OperationCanceledException)
        {
            // Silence for the whole wait means the connection is still open, so a false result
            // costs ten seconds.
            return false;
        }
    }

    public void Dispose() => tcp.Dispose();
}
