/*
 * Lets client tests run the game's connection and login without a running game. ClientHarness
 * resets the engine, prepares a data folder and can start a server; Login then goes through
 * Connect and BuildClient, wires a LoginSession around the new client and steps frames until the
 * login task ends. Hooks, status events and log lines land in plain recorder objects, which a test
 * reads afterwards. Work dispatched to the main thread advances only while frames are stepped, so
 * tests wait through Run, StepUntil or Settle and do not block on a task. Engine and console log
 * settings are static, so two harnesses must not overlap.
 */
using System.Text.RegularExpressions;
using Brask.Modules;
using Corvane.Authentication;
using Corvane.Configuration;
using Corvane.Logging;
using Corvane.MetagameBase;
using Corvane.MetagameBase.DeviceInfo;
using Corvane.Persistency;
using Corvane.Platform;
using Engine;
using Hooks;
using MetagameClient.Tests.Server;
using Serializers;
using Zorrat;
using IMetagameClient = Corvane.MetagameBase.IMetagameClient;
using IMetagameConfigurationClient = Corvane.Configuration.IMetagameConfigurationClient;
using Player = Corvane.Authentication.Player;

namespace MetagameClient.Tests.Client;

/// <summary>Tests that step the engine's frame loop: they share its statics and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "client on the engine frame loop";
}

/// <summary>
/// A headless game process: a clean engine stepped on the test thread with the main-thread
/// dispatcher, a per-test data folder, and the stand-in server on a free loopback port.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    public const string PrivateId = "private-player-id-7f3a";

    /// <summary>
    /// Null when withServer was false. Server then throws, and so does Port, which reads it.
    /// </summary>
    private readonly TestServer? server;

    public ClientHarness(bool withServer = true, Action<global::Server.ServerOptions>? configure = null)
    {
        // The engine's state is static, so it is cleared before anything else here touches it;
        // otherwise a test would start with what the previous one left behind.
        EngineRuntime.Reset();
        // Applies to the whole process, which is why Dispose turns it back on.
        Log.WriteToConsole = false;
        DataFolder = Path.Combine(Path.GetTempPath(), "client-tests-" + Guid.NewGuid().ToString("N"));
        // Creating the subfolder creates DataFolder along with it.
        Directory.CreateDirectory(Path.Combine(DataFolder, "configs"));
        Host = new HeadlessHost(1.0 / 60.0);
        Host.Step();
        // what the App's start-up hook does: the dispatcher, installed behind the platform's default one
        EngineMainThreadDispatcher.Initialize();
        // Valid only after Initialize; the null-forgiving operator relies on that order.
        Main = EngineMainThreadDispatcher.Instance()!;
        if (withServer) server = TestServer.Start(configure);
    }

    public HeadlessHost Host { get; }

    public EngineMainThreadDispatcher Main { get; }

    public string DataFolder { get; }

    public RecordingLogger Logger { get; } = new();

    public TestIdentification Identification { get; } = new(PrivateId);

    public TestServer Server => server ?? throw new InvalidOperationException("no server in this harness");

    public int Port => Server.Port;

    public string AccountPath => Path.Combine(DataFolder, AccountFilePersistency.FileName);

    public string ConfigsPath => Path.Combine(DataFolder, "configs");

    /// <summary>Steps frames, with real time passing, until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10) => Host.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames until the task has finished, as a game would while a worker runs.</summary>
    public T Run<T>(Task<T> task, double seconds = 10)
    {
        // IsCompleted is also true for a failed or cancelled task, so the wait ends early on
        // failure and GetResult rethrows the task's own exception, not an AggregateException.
        // Blocking here without stepping would stall any continuation that needs a frame.
        Assert.True(StepUntil(() => task.IsCompleted, seconds), "the task did not finish while the frame loop ran");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps a few more frames so that work already dispatched runs.</summary>
    public void Settle(int frames = 5)
    {
        // Runs a fixed number of frames with no condition to meet, so it cannot fail by itself; a
        // test that waits for a known outcome gets a clearer failure from StepUntil.
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            // Gives worker threads a moment to post more work before the next frame picks it up.
            Thread.Sleep(1);
        }
    }

    /// <param name="defaultDispatcher">Leave the framework client to its own default dispatcher, as the game does.</param>
    public IMetagameClient BuildClient(int? port = null, int retries = 0, string host = "127.0.0.1", bool defaultDispatcher = false)
    {
        // Port is read only when no port is passed. A harness without a server must therefore pass
        // one, or the Port property throws here.
        var config = new MetagameConfig
        {
            Host = host,
            Port = port ?? Port,
            ConnectionRetries = retries,
            HandshakeParameters = new Dictionary<string, string> { ["stack"] = "6" },
        };
        var builder = new MetagameClientBuilder(config, new ZorratConfig { ConnectionTimeout = 4 }, new DeviceInfoRetriever(Identification))
        {
            Logger = Logger,
        };
        // Hands over the same dispatcher that the request queue, configuration and authentication
        // clients of a LoginSession use, so their work shares one queue.
        if (!defaultDispatcher) builder.Dispatcher = new ThreadDispatcherQueueDispatcher(Main);
        return builder.Build();
    }

    /// <summary>Connects a new client and waits for the connection.</summary>
    public (IMetagameClient Client, StatusRecorder Status) Connect()
    {
        var client = BuildClient();
        // Attached before Connect so that the first status event cannot be missed.
        var status = new StatusRecorder(client);
        client.Connect();
        // Waits for any event, not for "connected" in particular. A refused connection records
        // "failed", so the next assertion reports it at once instead of this wait running out its
        // ten seconds.
        Assert.True(StepUntil(() => status.Events.Count > 0), "no connection event");
        Assert.Equal("connected", status.Events[0]);
        return (client, status);
    }

    /// <summary>One start of the game's login: a new connection, the SDK built for it, and the login run.</summary>
    public LoginSession Login(Action<LoginSession>? beforeLogin = null)
    {
        // Each call makes a new client and session but keeps the harness's data folder and
        // identification. A second Login in one harness thus starts from the account and
        // configuration files that the first one left on disk, like a restart of the game.
        var (client, status) = Connect();
        var session = new LoginSession(this, client, status);
        // Runs when the session is fully wired but no login request has gone out, which is the
        // moment to set a ThrowThis or prepare stored files.
        beforeLogin?.Invoke(session);
        // Login errors come back inside the result and do not throw here; a test that expects
        // success reads LoggedIn, which asserts there are none.
        session.Result = Run(session.LoginClient.Login());
        return session;
    }

    /// <summary>
    /// Stops the server before deleting the folder. Clients handed out by BuildClient, Connect or
    /// Login are not tracked here and remain the caller's to end.
    /// </summary>
    public void Dispose()
    {
        // off the test thread: the engine's synchronisation context there is only pumped by frames
        if (server != null) Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            // A file that is still open raises IOException, which is ignored: a leftover temporary
            // folder must not fail a test that has otherwise passed.
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        Log.WriteToConsole = true;
    }
}

/// <summary>The SDK as the game builds it after a connection: queue, configuration, authentication, login and hooks.</summary>
public sealed class LoginSession
{
    /// <summary>
    /// The property initialisers for Payload, Configs and Aborts run before this body, so the hooks
    /// and the error callback below can already refer to them.
    /// </summary>
    public LoginSession(ClientHarness harness, IMetagameClient client, StatusRecorder status)
    {
        Client = client;
        Status = status;
        var serializer = new HookProtobufSerializer();
        Queue = new MetagameRequestHandler(client, new MetagameRequestFactory(harness.Main, harness.Logger), harness.Main, harness.Logger);
        // Set in a second step because the error handler needs the finished queue as an argument.
        Queue.SetErrorHandler(new ErrorHandler(Queue, harness.Main, harness.Logger, (request, error) =>
        {
            // Recorded before the disconnect, so Aborts already names the failing route when
            // disconnect events follow.
            Aborts.Add((request.Route, error));
            client.ForceDisconnect();
        }));
        // One store instance serves both the authentication and the login client, so they work on
        // the same account file.
        AccountStore = new AccountFilePersistency(harness.AccountPath);
        var configStore = new FilePersistency(harness.ConfigsPath, new Corvane.Persistency.Json.JsonSerializer());
        var configHooks = new ConfigurationHooksBuilder(serializer);
        configHooks.AddGetConfigurationHook(new Hook(Configs, nameof(ConfigCollection.ReceivedConfigs)));
        // The list order must match the parameters of ReceivedConfigs: "player" fills the first
        // and "characters" the second. Reordering one means reordering the other.
        Configuration = new MetagameConfigurationClient(
            new List<ConfigInfo> { new("player", typeof(PlayerConfig)), new("characters", typeof(CharactersConfig)) },
            client, configStore, configHooks, new Hasher(), harness.Main, harness.Logger);
        HooksBuilder = new AuthenticationHooksBuilder(serializer);
        Authentication = new MetagameAuthenticationClient(client, AccountStore, HooksBuilder, harness.Main, harness.Identification);
        LoginClient = new MetagameLoginClient(Authentication, Configuration, AccountStore, harness.Identification);
        // registered after the authentication client built its pools, as the game does
        foreach (var method in PayloadHooks.Methods)
        {
            // The same hooks go on both responses, so Payload fills whether the login creates an
            // account or authenticates a stored one.
            HooksBuilder.AddResponseCreateHook(new Hook(Payload, method));
            HooksBuilder.AddResponseAuthenticateHook(new Hook(Payload, method));
        }
    }

    public IMetagameClient Client { get; }
    public StatusRecorder Status { get; }
    public MetagameRequestHandler Queue { get; }
    public AccountFilePersistency AccountStore { get; }
    public MetagameConfigurationClient Configuration { get; }
    public AuthenticationHooksBuilder HooksBuilder { get; }
    public MetagameAuthenticationClient Authentication { get; }
    public MetagameLoginClient LoginClient { get; }
    public PayloadHooks Payload { get; } = new();
    public ConfigCollection Configs { get; } = new();
    public List<(string Route, MetagameError Error)> Aborts { get; } = new();
    /// <summary>
    /// Stays at its default until Login has finished, with Player and Errors both null. LoggedIn
    /// must not be read before then, for instance inside beforeLogin, because it dereferences
    /// Errors.
    /// </summary>
    public (Player? Player, List<MetagameError> Errors) Result { get; set; }

    public Player LoggedIn
    {
        get
        {
            // Puts the errors into the assertion message, so a failed login shows its cause and
            // not just a missing player.
            Assert.True(Result.Errors.Count == 0, "login failed: " + string.Join("; ", Result.Errors));
            return Result.Player!;
        }
    }

    public void Stop()
    {
        // Callbacks are cleared while the client is still usable, and Destroy comes last, once the
        // disconnect has been requested.
        Client.ClearCallbacks();
        Client.Disconnect();
        Client.Destroy();
    }
}

/// <summary>
/// Has no members, so a test can tell only whether a document arrived, not what it held.
/// </summary>
public sealed class PlayerConfig
{
}

public sealed class CharactersConfig
{
    /// <summary>
    /// Null when the document has no such array, which separates {} from {"Characters":[]}. The
    /// elements stay raw JSON, so no entry layout is fixed here.
    /// </summary>
    public List<System.Text.Json.JsonElement>? Characters { get; set; }
}

/// <summary>The configuration hook: both documents, in registration order.</summary>
public sealed class ConfigCollection
{
    public int Calls;
    public PlayerConfig? Player;
    /// <summary>
    /// Null both before the hook has run and when the document was absent; Calls tells the two
    /// apart.
    /// </summary>
    public CharactersConfig? Characters;
    public Exception? ThrowThis;

    public void ReceivedConfigs(PlayerConfig player, CharactersConfig characters)
    {
        Calls++;
        Player = player;
        Characters = characters;
        // Thrown after the call is counted and the values are stored, so a test of a failing hook
        // can still check what it received.
        if (ThrowThis != null) throw ThrowThis;
    }
}

/// <summary>The thirteen payload hooks, one per message of the login payload.</summary>
public sealed class PayloadHooks
{
    /// <summary>
    /// LoginSession registers hooks by walking this list, so a new payload message needs both a
    /// Receive method and an entry here; a method left out is never hooked.
    /// </summary>
    public static readonly string[] Methods =
    {
        nameof(ReceivePlayer), nameof(ReceiveMergeBoard), nameof(ReceiveWishlist), nameof(ReceiveResources), nameof(ReceiveBlueprints),
        nameof(ReceiveQuests), nameof(ReceiveDiscoveredMaterials), nameof(ReceiveCountdownTimers), nameof(ReceiveMapLocations),
        nameof(ReceivePersistenceCache), nameof(ReceiveZoneLoot), nameof(ReceiveMarketOffers), nameof(ReceiveOrders),
    };

    /// <summary>
    /// Keyed by method name, so a second delivery overwrites the first. The count gives the number
    /// of different hooks that ran, not the number of calls.
    /// </summary>
    public Dictionary<string, object?> Received { get; } = new();
    /// <summary>
    /// Thread of the latest hook call, or -1 if none has run. A test compares it with the thread
    /// that steps the frames.
    /// </summary>
    public int MainThreadId = -1;
    public Exception? ThrowThis;

    private void Take(string name, object? value)
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Received[name] = value;
        // Once set, this makes every payload hook throw, each after storing its value.
        if (ThrowThis != null) throw ThrowThis;
    }

    public void ReceivePlayer(Protos.Player value) => Take(nameof(ReceivePlayer), value);
    public void ReceiveMergeBoard(Protos.PlayerMergeBoardResponse value) => Take(nameof(ReceiveMergeBoard), value);
    public void ReceiveWishlist(Protos.PlayerWishlistResponse value) => Take(nameof(ReceiveWishlist), value);
    public void ReceiveResources(Protos.PlayerResourcesResponse value) => Take(nameof(ReceiveResources), value);
    public void ReceiveBlueprints(Protos.PlayerBlueprintsResponse value) => Take(nameof(ReceiveBlueprints), value);
    public void ReceiveQuests(Protos.PlayerQuestsResponse value) => Take(nameof(ReceiveQuests), value);
    public void ReceiveDiscoveredMaterials(Protos.PlayerDiscoveredMaterialsResponse value) => Take(nameof(ReceiveDiscoveredMaterials), value);
    public void ReceiveCountdownTimers(Protos.CountdownTimersResponse value) => Take(nameof(ReceiveCountdownTimers), value);
    public void ReceiveMapLocations(Protos.PlayerMapLocationsResponse value) => Take(nameof(ReceiveMapLocations), value);
    public void ReceivePersistenceCache(Protos.PersistenceCacheResponse value) => Take(nameof(ReceivePersistenceCache), value);
    public void ReceiveZoneLoot(Protos.ZoneLootDataResponse value) => Take(nameof(ReceiveZoneLoot), value);
    public void ReceiveMarketOffers(Protos.PlayerMarketOffersResponse value) => Take(nameof(ReceiveMarketOffers), value);
    public void ReceiveOrders(Protos.PlayerOrderBoardResponse value) => Take(nameof(ReceiveOrders), value);
}

/// <summary>Records the server client's status notifications in order.</summary>
public sealed class StatusRecorder
{
    /// <summary>
    /// Subscribes to all events before handing the handler to the client, so none can arrive half
    /// wired. This assigns the client's StatusHandler, so a recorder made later for the same client
    /// takes its place.
    /// </summary>
    public StatusRecorder(IMetagameClient client)
    {
        var handler = new MetagameClientStatusEventHandler();
        handler.OnConnectedEvent += _ => Events.Add("connected");
        handler.OnReconnectedEvent += _ => Events.Add("reconnected");
        // LastError is written only on a failed connection or a disconnect, and a later successful
        // connection does not clear it. Read it together with Events.
        handler.OnFailedToConnectEvent += (_, e) => { Events.Add("failed"); LastError = e; };
        handler.OnDisconnectedEvent += (_, e) => { Events.Add("disconnected"); LastError = e; };
        handler.OnKickedEvent += _ => Events.Add("kicked");
        client.StatusHandler = handler;
    }

    public List<string> Events { get; } = new();

    public NetworkError? LastError { get; private set; }
}

/// <summary>Keeps every log line with its values filled in, as a sink would print it.</summary>
public sealed class RecordingLogger : ILogger
{
    /// <summary>
    /// Matches a brace pair with at least one character inside, so {name} is a hole while {} stays
    /// as literal text.
    /// </summary>
    private static readonly Regex Hole = new(@"\{[^{}]+\}");
    /// <summary>
    /// Doubles as its own lock, because log calls can come from worker threads while the test
    /// thread reads.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> lines = new();

    public LogLevel LogLevel { get; set; } = LogLevel.Verbose;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Returns a copy, so a caller can enumerate it while new lines are still being added.
        get { lock (lines) return lines.ToList(); }
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    private void Add(LogLevel level, string message, object?[] values, Exception? exception = null)
    {
        int i = 0;
        // Holes are filled by position, not by name: "{a} of {b}" with the single value 3 becomes
        // "3 of {b}". A null value gives empty text, surplus values are dropped, and a format
        // inside the hole is ignored. The invariant culture keeps numbers the same on any machine.
        var text = Hole.Replace(message, m => i < values.Length ? Convert.ToString(values[i++], System.Globalization.CultureInfo.InvariantCulture) ?? "" : m.Value);
        // Appends the exception's full text, possibly with a stack trace, so tests should search
        // such lines and not compare them whole.
        if (exception != null) text += " " + exception;
        lock (lines) lines.Add((level, text));
    }

    /// <summary>
    /// Drops the fields and returns the same recorder, so lines logged through the result still
    /// appear in Lines.
    /// </summary>
    public ILogger WithFields(IReadOnlyDictionary<string, object?> fields) => this;
    public void LogVerbose(string message, params object?[] values) => Add(LogLevel.Verbose, message, values);
    public void LogDebug(string message, params object?[] values) => Add(LogLevel.Debug, message, values);
    public void LogInfo(string message, params object?[] values) => Add(LogLevel.Information, message, values);
    public void LogWarning(string message, params object?[] values) => Add(LogLevel.Warning, message, values);
    public void LogError(string message, params object?[] values) => Add(LogLevel.Error, message, values);
    public void LogFatal(string message, params object?[] values) => Add(LogLevel.Fatal, message, values);
    public void LogVerbose(Exception exception, string message, params object?[] values) => Add(LogLevel.Verbose, message, values, exception);
    public void LogDebug(Exception exception, string message, params object?[] values) => Add(LogLevel.Debug, message, values, exception);
    public void LogInfo(Exception exception, string message, params object?[] values) => Add(LogLevel.Information, message, values, exception);
    public void LogWarning(Exception exception, string message, params object?[] values) => Add(LogLevel.Warning, message, values, exception);
    public void LogError(Exception exception, string message, params object?[] values) => Add(LogLevel.Error, message, values, exception);
    public void LogFatal(Exception exception, string message, params object?[] values) => Add(LogLevel.Fatal, message, values, exception);
}

/// <summary>The platform identification as the login reads it: a device id and the player's private id.</summary>
public sealed class TestIdentification : IPlatformIdentification
{
    public TestIdentification(string privateId) => Player = new TestPlayer(privateId);

    public IPlatformPlayer Player { get; }
#pragma warning disable CS0067
    public event Action<IPlatformPlayer>? PlayerUpdated;
#pragma warning restore CS0067
    public string DeviceId => "device-0001";
    public string AdId => "ad-id-not-available";
    public string BundleId => "com.corvane.raidmerge";
    public string? GameTokenId => null;
    /// <summary>
    /// Throws instead of returning an invented value, so a login that starts to read install
    /// details fails visibly.
    /// </summary>
    public IInstallInfo CurrentInstall => throw new NotSupportedException();
    public IInstallInfo FirstInstall => throw new NotSupportedException();
    public bool IsReinstall => false;
    public bool IsFirstSession => true;
    public long SessionCount => 1;
    public DateTime CurrentSessionStartDate => DateTime.UtcNow;
    public DateTime PreviousSessionStartDate => DateTime.UtcNow;

    private sealed class TestPlayer : IPlatformPlayer
    {
        public TestPlayer(string privateId) => PrivatePlayerId = privateId;
        public string? Name => "player";
        public string? PrivatePlayerId { get; }
        public string? PublicPlayerId => "public-id";
    }
}
