using BenchmarkDotNet.Attributes;
using Brask.Modules;
using Engine;
using Game.Metagame;
using Game.Metagame.Connection;
using Game.Metagame.Core;

namespace Benchmarks.Metagame;

/// <summary>
/// A cold start of the metagame connection to status Completed against the stand-in server on loopback: a new
/// connection manager builds its shared context, the platform, localisation and a new server client, connects,
/// logs in (a new account, or the stored one), fills every cache from the login payload, fetches the storage board
/// and loads the local save. A pump thread plays the game's main thread and steps frames with no frame cap.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class LoginBenchmark
{
    private string folder = "";
    private global::Server.GameServer server = null!;
    private Thread pump = null!;
    private volatile bool running;
    private EngineMainThreadDispatcher main = null!;
    private MetagameClientStatus status = null!;
    private TaskCompletionSource? completed;
    private SceneObject? managerObject;
    private Func<MetagameClientManager> makeManager = null!;

    /// <summary>True: every start creates an account (no stored one); false: every start logs the stored account in.</summary>
    [Params(false, true)]
    public bool NewAccount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-login-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new global::Server.ServerOptions { Port = 0, DatabasePath = Path.Combine(folder, "server.db") };
        options.UseSeed(global::Server.Store.PlayerSeed.Load(Path.Combine(Application.ContentPath, "Server", "NewPlayer.json")));
        server = global::Server.GameServer.Start(options);
        MetagameServerSettings.Current = new MetagameServerSettings { LmtHost = "127.0.0.1", Port = server.Port };

        var ready = new ManualResetEventSlim();
        running = true;
        pump = new Thread(() =>
        {
            Application.PersistentDataPath = Path.Combine(folder, "device");
            EngineRuntime.Reset();
            EngineMainThreadDispatcher.Initialize();
            Log.WriteToConsole = false;
            var host = new HeadlessHost(1.0 / 60.0);
            host.Step();
            main = EngineMainThreadDispatcher.Instance()!;
            status = AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json");
            status.OnEventRaised += s => { if (s.Status == ConnectionStatus.Completed) completed?.TrySetResult(); };
            makeManager = BuildManager;
            ready.Set();
            while (running) host.Step();
        })
        { IsBackground = true, Name = "main thread" };
        pump.Start();
        ready.Wait();
        // the first start makes the account that the stored-account runs log in to
        RunStart();
        StopManager();
    }

    [IterationSetup]
    public void BeforeStart()
    {
        if (NewAccount)
        {
            var account = Path.Combine(folder, "device", "LmtBlue-Data", "account.json");
            if (File.Exists(account)) File.Delete(account);
        }
    }

    [Benchmark]
    public void ColdStartToCompleted() => RunStart();

    [IterationCleanup]
    public void AfterStart() => StopManager();

    private void RunStart()
    {
        completed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        main.Dispatch(() => managerObject = makeManager().SceneObject);
        if (!completed.Task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the login did not complete");
    }

    private void StopManager()
    {
        var stopped = new ManualResetEventSlim();
        main.Dispatch(() =>
        {
            if (managerObject is not null) EngineObject.Destroy(managerObject);
            managerObject = null;
            stopped.Set();
        });
        stopped.Wait(TimeSpan.FromSeconds(10));
        Thread.Sleep(5);
    }

    /// <summary>The manager as the persistent-managers scene has it (its shipped template).</summary>
    private static MetagameClientManager BuildManager() =>
        EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("Data/Metagame/Templates/MetagameManager.json")).GetComponent<MetagameClientManager>()!;

    [GlobalCleanup]
    public void Cleanup()
    {
        StopManager();
        running = false;
        pump.Join(TimeSpan.FromSeconds(5));
        server.StopAsync().Wait(TimeSpan.FromSeconds(10));
        MetagameServerSettings.Current = new MetagameServerSettings();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
