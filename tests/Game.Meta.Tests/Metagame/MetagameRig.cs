using Brask.Modules;
using Engine;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Connection;
using Game.Metagame.Core;
using Game.Telemetry;
using Server;
using Server.Store;

namespace Game.Tests.Metagame;

/// <summary>
/// One device of the game on a headless frame loop: its own data folder, the shipped metagame assets, the
/// connection manager built as the persistent-managers scene wires it, and (unless asked otherwise) the stand-in
/// server seeded from the shipped seed, on a free loopback port. It records the status channel, the connection
/// error channel and the start-game event in one ordered list.
/// </summary>
public sealed class MetagameRig : IDisposable
{
    public const string M = "Data/Metagame/";
    public const string ManagerTemplate = M + "Templates/MetagameManager.json";

    private readonly List<string> m_Folders = new();

    public MetagameRig(bool withServer = true, Action<ServerOptions>? configure = null)
    {
        Application.ContentPath = null!;
        Data = NewFolder("device");
        Application.PersistentDataPath = Data;
        EngineRuntime.Reset();
        EngineMainThreadDispatcher.Initialize();
        CrashMonitor.Reset();
        // what an earlier run's own server met at its start is not this device's
        ServerNotices.StartCondition = null;
        ServerNotices.Clear();
        Log.WriteToConsole = false;
        Log.MessageLogged += (type, message) => { if (type is LogType.Error or LogType.Exception) Errors.Add(message); };
        if (withServer) StartServer(configure);
        MetagameServerSettings.Current = new MetagameServerSettings
        {
            LmtHost = "127.0.0.1",
            DevelopmentHost = "127.0.0.1",
            StagingHost = "127.0.0.1",
            Port = Server?.Port ?? ClosedPort(),
        };
        Host = new HeadlessHost(1.0 / 60.0);
        Host.Step();
        Status = AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json");
        ConnectionError = AssetDatabase.Load<ConnectionErrorEvent>("Data/Channels/ConnectionError.json");
        StartGame = AssetDatabase.Load<StartGameEvent>("Data/Channels/StartGame.json");
        RestartGame = AssetDatabase.Load<RestartGameEvent>("Data/Channels/RestartGame.json");
        Collection = AssetDatabase.Load<MetagameCacheCollection>(M + "CacheCollection.json");
        Status.OnEventRaised += s => Events.Add("status:" + s.Status);
        ConnectionError.OnEventRaised += (type, code) => Events.Add($"error:{type}:{code}");
        StartGame.OnEventRaised += () => Events.Add("start-game");
    }

    public string Data { get; private set; }
    public HeadlessHost Host { get; }
    public GameServer? Server { get; private set; }
    public MetagameClientManager? Manager { get; private set; }
    public MetagameClientStatus Status { get; }
    public ConnectionErrorEvent ConnectionError { get; }
    public StartGameEvent StartGame { get; }
    public RestartGameEvent RestartGame { get; }
    public MetagameCacheCollection Collection { get; }

    /// <summary>Status changes ("status:Connecting"), connection errors ("error:GenericError:code") and "start-game", in order.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Errors the engine console received.</summary>
    public List<string> Errors { get; } = new();

    public T Asset<T>(string name) where T : class => AssetDatabase.Load<T>(M + name + ".json");

    public string AccountFile => Path.Combine(Data, $"{Defines.EnvironmentType}-Data", "account.json");

    public string? StoredAccountId =>
        File.Exists(AccountFile) ? System.Text.Json.JsonDocument.Parse(File.ReadAllText(AccountFile)).RootElement.GetProperty("Id").GetString() : null;

    /// <summary>Starts the server (seeded from the shipped seed unless told otherwise) on a new database, or on the given one.</summary>
    public void StartServer(Action<ServerOptions>? configure = null, string? databasePath = null, bool seeded = true)
    {
        var options = new ServerOptions { Port = 0, DatabasePath = databasePath ?? Path.Combine(NewFolder("server"), "server.db") };
        if (seeded) options.UseSeed(PlayerSeed.Load(Path.Combine(Application.ContentPath, "Server", "NewPlayer.json")));
        options.UseMap(MapSeed.Load(Path.Combine(Application.ContentPath, "Server", "MapLocations.json")));
        configure?.Invoke(options);
        Server = GameServer.Start(options);
        MetagameServerSettings.Current.Port = Server.Port;
    }

    /// <summary>Stops the server now (off the frame loop's thread).</summary>
    public void StopServer()
    {
        var server = Server;
        Server = null;
        if (server is not null) Task.Run(() => server.StopAsync()).GetAwaiter().GetResult();
    }

    /// <summary>The manager as the persistent-managers scene has it (its shipped template); it starts connecting at the next frame.</summary>
    public MetagameClientManager Start(Action<MetagameClientManager>? configure = null)
    {
        var owner = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>(ManagerTemplate));
        var m = owner.GetComponent<MetagameClientManager>()!;
        configure?.Invoke(m);
        Manager = m;
        return m;
    }

    /// <summary>Destroys the manager (which stops its client) and lets the frame loop finish it.</summary>
    public void Quit()
    {
        if (Manager is null) return;
        EngineObject.Destroy(Manager.SceneObject);
        Manager = null;
        Host.Step();
    }

    /// <summary>Another device: a new data folder, so no stored account.</summary>
    public void SwitchDevice()
    {
        Data = NewFolder("device");
        Application.PersistentDataPath = Data;
    }

    /// <summary>Back to an earlier device: its data folder (and what waits there) is the current one again.</summary>
    public void UseDevice(string folder)
    {
        Data = folder;
        Application.PersistentDataPath = Data;
    }

    public bool StepUntil(Func<bool> condition, double seconds = 15) => Host.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps until the status channel has shown the status since the last <see cref="Events"/> clear.</summary>
    public void WaitFor(ConnectionStatus status, double seconds = 15) =>
        Assert.True(StepUntil(() => Events.Contains("status:" + status), seconds), $"no {status} within {seconds} s: {string.Join(", ", Events)}; errors: {string.Join(" | ", Errors)}");

    /// <summary>Runs frames until the task is done and gives its result.</summary>
    public T Run<T>(Task<T> task, double seconds = 15)
    {
        Assert.True(StepUntil(() => task.IsCompleted, seconds), "the task did not finish");
        return task.GetAwaiter().GetResult();
    }

    public void Settle(int frames = 10)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A loopback port nothing listens on (taken and let go at once).</summary>
    private static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private string NewFolder(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"metagame-{kind}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        m_Folders.Add(folder);
        return folder;
    }

    public void Dispose()
    {
        try
        {
            Quit();
        }
        finally
        {
            StopServer();
            MetagameServerSettings.Current = new MetagameServerSettings();
            Log.WriteToConsole = true;
            Application.PersistentDataPath = null!;
            foreach (var folder in m_Folders)
            {
                try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
