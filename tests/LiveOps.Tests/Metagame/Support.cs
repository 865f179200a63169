/*
 * Supplies what the metagame tests share: a logger that keeps its lines, a recorder of connection
 * events and a fixture that builds the platform for each test. A test takes a client from
 * ClientBuilder or Connect, and the client logs into Recorded and runs its callbacks through
 * Callbacks. Those callbacks arrive on another thread, so the recorders use concurrent queues and
 * tests wait by stepping frames. The server starts on first use, and Dispose takes down what was
 * started before the engine fixture goes.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Corvane.Logging;
using Corvane.Platform;
using Corvane.Platform.Metagame;
using Engine;
using MetagameClient.Tests.Server;
using Platform.Tests.Platform;
using Zorrat;

namespace LiveOps.Tests.Metagame;

/// <summary>Every line logged through the facade interface, formatted, with its level.</summary>
public sealed class RecordingLogger : ILogger
{
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    public LogLevel LogLevel { get; set; } = LogLevel.Verbose;

    /// <summary>
    /// The query is lazy: lines added after the call still show up if the result is enumerated
    /// later.
    /// </summary>
    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>
    /// Drops the fields and returns the same instance, so lines from derived loggers land in the
    /// same queue.
    /// </summary>
    public ILogger WithFields(IReadOnlyDictionary<string, object?> fields) => this;

    /// <summary>
    /// A message without values is stored as it is, since string.Format would throw on a stray
    /// brace in it. The invariant culture keeps numbers in the text equal on every machine.
    /// </summary>
    private void Add(LogLevel level, string message, object?[] values) =>
        Lines.Enqueue((level, values.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, values)));

    public void LogVerbose(string message, params object?[] values) => Add(LogLevel.Verbose, message, values);
    public void LogDebug(string message, params object?[] values) => Add(LogLevel.Debug, message, values);
    public void LogInfo(string message, params object?[] values) => Add(LogLevel.Information, message, values);
    public void LogWarning(string message, params object?[] values) => Add(LogLevel.Warning, message, values);
    public void LogError(string message, params object?[] values) => Add(LogLevel.Error, message, values);
    public void LogFatal(string message, params object?[] values) => Add(LogLevel.Fatal, message, values);
    /// <summary>
    /// The overloads with an exception record the level and the formatted message but not the
    /// exception, so a test can't find its text here.
    /// </summary>
    public void LogVerbose(Exception exception, string message, params object?[] values) => Add(LogLevel.Verbose, message, values);
    public void LogDebug(Exception exception, string message, params object?[] values) => Add(LogLevel.Debug, message, values);
    public void LogInfo(Exception exception, string message, params object?[] values) => Add(LogLevel.Information, message, values);
    public void LogWarning(Exception exception, string message, params object?[] values) => Add(LogLevel.Warning, message, values);
    public void LogError(Exception exception, string message, params object?[] values) => Add(LogLevel.Error, message, values);
    public void LogFatal(Exception exception, string message, params object?[] values) => Add(LogLevel.Fatal, message, values);
}

/// <summary>Status notifications of a platform client, in arrival order.</summary>
public sealed class StatusLog
{
    private readonly ConcurrentQueue<string> events = new();

    /// <summary>
    /// Takes over the client's StatusHandler, replacing the one set before. Create the log before
    /// connecting, or the first event is missed.
    /// </summary>
    public StatusLog(IMetagameClient client)
    {
        var handler = new MetagameClientStatusEventHandler();
        handler.OnConnectedEvent += c => Add("connected", c, null);
        handler.OnReconnectedEvent += c => Add("reconnected", c, null);
        handler.OnFailedToConnectEvent += (c, e) => Add("failed", c, e);
        handler.OnDisconnectedEvent += (c, e) => Add("disconnected", c, e);
        handler.OnKickedEvent += c => Add("kicked", c, null);
        client.StatusHandler = handler;
        Client = client;
    }

    public IMetagameClient Client { get; }

    /// <summary>
    /// Copies the queue on each read, so a test can compare the list while notifications still
    /// arrive.
    /// </summary>
    public List<string> Events => events.ToList();

    public NetworkError? LastError { get; private set; }

    /// <summary>Whether every notification named the platform client itself.</summary>
    public bool AllNamedTheClient { get; private set; } = true;

    private void Add(string name, IMetagameClient client, NetworkError? error)
    {
        if (!ReferenceEquals(client, Client)) AllNamedTheClient = false;
        // Set before the name is queued, so a test that waits for the event finds its error
        // already there. A later notification without an error sets it back to null.
        LastError = error;
        events.Enqueue(name);
    }
}

/// <summary>
/// A headless process with the real platform (identification, device info, threading on the
/// engine's main thread), the stand-in server on a free loopback port when asked, and a test
/// thread that runs the framework client's callbacks.
/// </summary>
public abstract class PlatformFixture : EngineFixture
{
    private TestServer? server;

    protected PlatformFixture()
    {
        // Both runtimes are static and outlive a test, so they are reset before a new platform is
        // built.
        Corvane.Platform.RemoteConfig.RemoteConfigRuntime.Reset();
        Corvane.Platform.ABTest.ABTestRuntime.Reset();
        Platform = (CorvanePlatform)new CorvanePlatformBuilder(new CorvanePlatformOptions("test-game", PlatformEnvironment.Internal))
            .WithCustomStoragePath(Path.Combine(Data.Path, "Internal-Data"))
            .Build();
        Logger.logger = new NullLogger();
    }

    protected CorvanePlatform Platform { get; }

    protected RecordingLogger Recorded { get; } = new();

    protected ThreadDispatcher Callbacks { get; } = new();

    /// <summary>
    /// Starts the server on first access. Dispose looks at the field instead, so that cleaning up
    /// does not start one.
    /// </summary>
    protected TestServer Server => server ??= TestServer.Start();

    /// <summary>
    /// The port is a parameter so that a test can aim at something other than Server. With the
    /// default of 0 retries, a failed connection is reported without further attempts.
    /// </summary>
    protected MetagameClientBuilder ClientBuilder(int port, int retries = 0, Dictionary<string, string>? handshake = null) =>
        new(new MetagameOptions
        {
            Host = "127.0.0.1",
            Port = port,
            ConnectionRetries = retries,
            HandshakeParameters = handshake ?? new Dictionary<string, string> { ["stack"] = "6" },
        }, Platform.DeviceInfo, Platform.Identification)
        {
            Logger = Recorded,
            Dispatcher = Callbacks,
        };

    /// <summary>Waits in real time (the framework's callbacks run on their own thread) while stepping frames.</summary>
    protected bool WaitFor(Func<bool> condition, double seconds = 10) => StepUntil(condition, seconds);

    /// <summary>Steps frames until the task has finished (the test thread's awaits resume only on frames).</summary>
    protected T Run<T>(Task<T> task, double seconds = 10)
    {
        Assert.True(StepUntil(() => task.IsCompleted, seconds), "the task did not finish while the frame loop ran");
        // The task is complete here, so this does not block. GetResult rethrows the task's own
        // exception, not an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }

    protected (IMetagameClient Client, StatusLog Status) Connect()
    {
        var client = ClientBuilder(Server.Port).Build();
        var status = new StatusLog(client);
        client.Connect();
        // Waits for the first event of any kind, so a refused connection fails at once on the name
        // check below and not after ten seconds.
        Assert.True(WaitFor(() => status.Events.Count > 0), "no connection event");
        Assert.Equal("connected", status.Events[0]);
        return (client, status);
    }

    public override void Dispose()
    {
        // The test thread's awaits resume on frames, and no frame runs while it blocks here.
        // Task.Run moves the shutdown to the pool, where its continuations can finish; called
        // directly it could deadlock.
        if (server != null) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Callbacks.Dispose();
        Logger.logger = new NullLogger();
        base.Dispose();
    }
}
