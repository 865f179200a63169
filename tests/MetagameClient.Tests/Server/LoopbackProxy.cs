using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace MetagameClient.Tests.Server;

/// <summary>What the proxy does to the bytes passing through it.</summary>
public enum ProxyFault
{
    /// <summary>Passes everything on (after the delay, when one is set).</summary>
    None,

    /// <summary>Keeps every connection open and passes nothing on, either way: a dead path, as a pulled cable leaves it.</summary>
    BlackHole,

    /// <summary>Passes what the client sends to the server, and nothing back: the server works, its answers are lost.</summary>
    SwallowReplies,

    /// <summary>
    /// Holds what the client sends (in order, kept even when the client closes its side) until <see cref="LoopbackProxy.Release"/>
    /// delivers it on the same connection to the server; what the server sends passes: a request late on the wire.
    /// </summary>
    HoldRequests,
}

/// <summary>
/// A TCP proxy on loopback between a client and a server, for network faults: it delays what passes (each chunk
/// held for the delay, in order), black-holes it (the sockets stay open, nothing arrives), holds what clients send
/// until told to deliver it, or drops every connection at once (both sides reset).
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly int target;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<Socket, byte> sockets = new();
    private readonly Task accepting;
    private volatile ProxyFault fault;
    private long delayTicks;
    private TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long heldBytes;

    public LoopbackProxy(int targetPort)
    {
        target = targetPort;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Where the client connects.</summary>
    public int Port { get; }

    public ProxyFault Fault
    {
        get => fault;
        set => fault = value;
    }

    /// <summary>How long each chunk is held, in either direction, before it is passed on.</summary>
    public TimeSpan Delay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref delayTicks));
        set => Interlocked.Exchange(ref delayTicks, value.Ticks);
    }

    /// <summary>
    /// When set, the first chunk from a client that carries this text (a route name, say) switches the proxy to
    /// <see cref="ProxyFault.HoldRequests"/>, that chunk held with what follows.
    /// </summary>
    public string? HoldFrom
    {
        get => holdFrom is null ? null : System.Text.Encoding.UTF8.GetString(holdFrom);
        set => holdFrom = value is null ? null : System.Text.Encoding.UTF8.GetBytes(value);
    }

    private volatile byte[]? holdFrom;

    /// <summary>Bytes from clients held by <see cref="ProxyFault.HoldRequests"/> and not yet delivered.</summary>
    public long HeldBytes => Interlocked.Read(ref heldBytes);

    /// <summary>Delivers every held chunk to the server, in order, and passes everything from now on.</summary>
    public void Release()
    {
        fault = ProxyFault.None;
        Interlocked.Exchange(ref released, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => accepted;

    private int accepted;

    /// <summary>Resets every connection through the proxy, both sides.</summary>
    public void DropAll()
    {
        foreach (var socket in sockets.Keys)
        {
            try
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close(0);
            }
            catch (Exception)
            {
                // already gone
            }
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
            _ = Task.Run(() => RelayAsync(client));
        }
    }

    private async Task RelayAsync(Socket client)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        sockets[client] = 0;
        sockets[server] = 0;
        try
        {
            await server.ConnectAsync(new IPEndPoint(IPAddress.Loopback, target), stop.Token);
            await Task.WhenAny(PumpAsync(client, server, toServer: true), PumpAsync(server, client, toServer: false));
        }
        catch (Exception)
        {
            // one side went away
        }
        finally
        {
            sockets.TryRemove(client, out _);
            sockets.TryRemove(server, out _);
            client.Dispose();
            server.Dispose();
        }
    }

    /// <summary>Reads from one side and passes each chunk on to the other after the delay, unless the path is a black hole.</summary>
    private async Task PumpAsync(Socket from, Socket to, bool toServer)
    {
        bool Passes() => fault is ProxyFault.None or ProxyFault.HoldRequests || (fault == ProxyFault.SwallowReplies && toServer);
        var held = System.Threading.Channels.Channel.CreateUnbounded<(long Due, byte[] Bytes, Task? Release)>();
        var sending = Task.Run(async () =>
        {
            await foreach (var (due, bytes, release) in held.Reader.ReadAllAsync(stop.Token))
            {
                if (release is not null)
                {
                    await release.WaitAsync(stop.Token);
                    Interlocked.Add(ref heldBytes, -bytes.Length);
                }
                long wait = due - Environment.TickCount64;
                if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), stop.Token);
                if (!Passes()) continue;
                await to.SendAsync(bytes, SocketFlags.None, stop.Token);
            }
        });
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0) break;
                if (toServer && holdFrom is { } marker && buffer.AsSpan(0, n).IndexOf(marker) >= 0)
                {
                    holdFrom = null;
                    fault = ProxyFault.HoldRequests;
                }
                if (!Passes()) continue;
                Task? release = null;
                if (toServer && fault == ProxyFault.HoldRequests)
                {
                    release = released.Task;
                    Interlocked.Add(ref heldBytes, n);
                }
                held.Writer.TryWrite((Environment.TickCount64 + (long)Delay.TotalMilliseconds, buffer.AsSpan(0, n).ToArray(), release));
            }
        }
        finally
        {
            held.Writer.TryComplete();
            try
            {
                await sending;
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // the other side is gone
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        DropAll();
        try
        {
            // the caller may be a game's main thread, which runs no continuation while it waits here
            await accepting.ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }
}
