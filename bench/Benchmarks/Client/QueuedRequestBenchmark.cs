using BenchmarkDotNet.Attributes;
using Brask.Modules;
using Corvane.Logging;
using Corvane.MetagameBase;
using Corvane.MetagameBase.DeviceInfo;
using Engine;
using Protos;
using Zorrat;

namespace Benchmarks.Client;

/// <summary>
/// One queued request through the whole client stack against the stand-in server on loopback:
/// dispatched onto the main thread, queued, sent by the server client over the framework
/// client, answered, handed back to the main thread through the platform's main-thread
/// dispatcher (the framework client's default), and its callback posted through it again.
/// A pump thread plays the game's main thread: it steps a frame as soon as work waits for the
/// main thread, as a frame loop with no frame cap would, without counting the frames spun idle
/// between requests (an empty frame's own allocations are the engine's, measured elsewhere). The logger is at the information level, as the game runs.
/// Compare with the raw loopback echo of the server benchmarks (allocations count the
/// stand-in server's as well, since it runs in this process).
/// </summary>
[MemoryDiagnoser]
public class QueuedRequestBenchmark
{
    private const string Route = Endpoints.TutorialStateGet;

    private string folder = "";
    private global::Server.GameServer server = null!;
    private Thread pump = null!;
    private volatile bool running;
    private EngineMainThreadDispatcher main = null!;
    private IMetagameClient client = null!;
    private MetagameRequestHandler queue = null!;
    private readonly PlayerTutorialStateRequestBody body = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        server = global::Server.GameServer.Start(new global::Server.ServerOptions { Port = 0, DatabasePath = Path.Combine(folder, "server.db") });

        var ready = new ManualResetEventSlim();
        running = true;
        pump = new Thread(() =>
        {
            EngineRuntime.Reset();
            Log.WriteToConsole = false;
            var host = new HeadlessHost(1.0 / 60.0);
            // what the game's start-up hook does: the dispatcher, installed behind the platform's default one
            EngineMainThreadDispatcher.Initialize();
            main = EngineMainThreadDispatcher.Instance()!;
            ready.Set();
            while (running)
            {
                // a frame as soon as work waits for the main thread: the figures count the frames a request
                // needs, not idle frames spun between requests
                var wait = new SpinWait();
                while (running && main.PendingCount == 0) wait.SpinOnce(sleep1Threshold: -1);
                host.Step();
            }
        })
        { IsBackground = true, Name = "main thread" };
        pump.Start();
        ready.Wait();

        var config = new MetagameConfig { Host = "127.0.0.1", Port = server.Port, HandshakeParameters = new() { ["stack"] = "6" } };
        var builder = new MetagameClientBuilder(config, new ZorratConfig(), new FixedDevice());
        client = builder.Build();
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var status = new MetagameClientStatusEventHandler();
        status.OnConnectedEvent += _ => connected.TrySetResult();
        status.OnFailedToConnectEvent += (_, e) => connected.TrySetException(new InvalidOperationException(e.ToString()));
        client.StatusHandler = status;
        main.Dispatch(client.Connect);
        connected.Task.Wait(TimeSpan.FromSeconds(10));

        var (account, error) = client.Request<CreateAccountResponse>("metagame.authenticationHandler.createAccount", new CreateAccountArgs { Id = "bench" })
            .WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        if (error != null || account == null) throw new InvalidOperationException("no account: " + error);
        var logger = new NullLogger { LogLevel = LogLevel.Information };
        queue = new MetagameRequestHandler(client, new MetagameRequestFactory(main, logger), main, logger);
    }

    [Benchmark]
    public Task<PlayerTutorialStateResponse> QueuedRequestRoundTrip()
    {
        var done = new TaskCompletionSource<PlayerTutorialStateResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        main.Dispatch(() => queue.Request<PlayerTutorialStateResponse>(Route, () => body.Value,
            response => done.TrySetResult(response),
            failure => done.TrySetException(new InvalidOperationException(failure.ToString()))));
        return done.Task;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.ClearCallbacks();
        client.Disconnect();
        client.Destroy();
        running = false;
        pump.Join(TimeSpan.FromSeconds(5));
        server.StopAsync().Wait(TimeSpan.FromSeconds(10));
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The get route takes no body; an empty update stands in for one.</summary>
    private sealed class PlayerTutorialStateRequestBody
    {
        public Google.Protobuf.WellKnownTypes.Empty Value { get; } = new();
    }

    private sealed class FixedDevice : IDeviceInfoRetriever
    {
        public string FIU => "bench-device";
        public string BundleId => "com.corvane.raidmerge";
        public string DeviceType => "Desktop";
        public string OSVersion => "1";
        public string Region => "GB";
        public string Language => "en";
        public string AdId => "none";
    }
}
