using Brask.Modules;
using Engine;
using Game.Metagame;
using Game.Metagame.Connection;
using Game.Metagame.Core;

namespace Game.Tests.Foundation;

/// <summary>
/// A run of the shipped game against the App's embedded stand-in server, as the App starts it but on a free loopback
/// port, with its own data folder (account, preferences, server database). Disposing ends the game's connection
/// first, then stops the server.
/// </summary>
internal sealed class EmbeddedServerRun : IDisposable
{
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "game-run-" + Guid.NewGuid().ToString("N"));
    private Server.GameServer m_Server;

    public EmbeddedServerRun(HeadlessHost host)
    {
        Host = host;
        EngineMainThreadDispatcher.Initialize();
        Application.PersistentDataPath = m_Data;
        MetagameServerSettings.Current = new MetagameServerSettings { Port = 0 };
        m_Server = App.EmbeddedServer.Start() ?? throw new InvalidOperationException("the embedded server did not start");
        // runs that are not about the tutorial start past it; the tutorial's own runs set the state they need
        TutorialState = Game.Metagame.Caches.TutorialState.Completed;
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Stops the server and starts it again on the same database, as the App does when it is started again;
    /// <paramref name="whileDown"/> runs between the two (to change the files as a player or a broken disk would).
    /// </summary>
    public void RestartServer(Action? whileDown = null)
    {
        var seed = m_Server.Options.NewPlayerSeed;
        App.EmbeddedServer.Stop(m_Server);
        whileDown?.Invoke();
        MetagameServerSettings.Current.Port = 0;
        m_Server = App.EmbeddedServer.Start() ?? throw new InvalidOperationException("the embedded server did not start again");
        if (seed is not null) m_Server.Options.UseSeed(seed);
    }

    public Server.GameServer Server => m_Server;

    /// <summary>The account file of this run's device.</summary>
    public string AccountFile => Path.Combine(m_Data, $"{Defines.EnvironmentType}-Data", "account.json");

    /// <summary>The tutorial state a new account starts in (set before the log-in; past the tutorial unless set).</summary>
    public Game.Metagame.Caches.TutorialState TutorialState
    {
        get => (Game.Metagame.Caches.TutorialState)NewPlayer.TutorialState;
        set => NewPlayer.TutorialState = (int)value;
    }

    /// <summary>
    /// New accounts start with these messages in place of the seed's own of the same kinds (set before the log-in), so a
    /// run can begin from a player who already holds map flags, resources or blueprints.
    /// </summary>
    public void Seed(params Google.Protobuf.IMessage[] messages) => global::Journey.JourneySteps.SeedNewAccounts(m_Server, messages);

    /// <summary>New accounts take these two gadgets along (a raid's kit takes any gadget in either slot).</summary>
    public void Loadout(string gadget1, string gadget2)
    {
        NewPlayer.CurrentGadget1 = gadget1;
        NewPlayer.CurrentGadget2 = gadget2;
    }

    private Protos.Player NewPlayer => m_Server.Options.NewPlayerSeed!.Messages.OfType<Protos.Player>().First();

    /// <summary>The message of the kind as the server stores it for the account this run's device logged in as.</summary>
    public T Stored<T>() where T : Google.Protobuf.IMessage<T>, new()
    {
        var id = System.Text.Json.JsonDocument.Parse(File.ReadAllText(AccountFile)).RootElement.GetProperty("Id").GetString()!;
        var state = m_Server.Players.GetAsync(id).GetAwaiter().GetResult();
        lock (state.Gate) return state.Get<T>().Clone();
    }

    public MetagameClientStatus Status => AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json");

    /// <summary>Steps (letting the sockets work) until the log-in has completed, for up to the seconds of wall-clock time.</summary>
    public bool StepUntilLoggedIn(double seconds = 30) =>
        Host.StepUntil(() => Status.Status == ConnectionStatus.Completed, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        try
        {
            if (EngineObject.FindFirstOfType<MetagameClientManager>() is { } manager)
            {
                EngineObject.Destroy(manager.SceneObject);
                Host.Step();
            }
            App.EmbeddedServer.Stop(m_Server);
        }
        finally
        {
            MetagameServerSettings.Current = new MetagameServerSettings();
            Application.PersistentDataPath = null!;
            try { Directory.Delete(m_Data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
