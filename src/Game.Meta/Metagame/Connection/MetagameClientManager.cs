using Brask.Modules;
using Corvane.AccountRecovery;
using Corvane.Authentication;
using Corvane.Localization;
using Corvane.MetagameBase;
using Corvane.MetagameBase.DeviceInfo;
using Corvane.Persistency;
using Corvane.Platform;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Metagame.AccountRecovery;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Game.Telemetry;
using Zorrat;
using AuthPlayer = Corvane.Authentication.Player;
using CorvaneLogger = Corvane.Logging.Logger;

namespace Game.Metagame.Connection;

/// <summary>
/// Owns the connection to the game server for the whole run (it lives in the persistent-managers scene): builds
/// the shared context, the platform, the social SDK and localisation, then the server client of the chosen
/// environment, publishes the connection status and connects. One attempt per start: the client never reconnects
/// on its own; a new attempt comes only from a start, a restart or an environment change, and a later attempt
/// waits for the one before it, so there is never more than one client.
/// </summary>
public partial class MetagameClientManager : Component
{
    public const string SocialInitBreadcrumb = "[Config] GameMetaGame_OnFacebookInitComplete: Facebook init completed. HasToken: ";
    public const string RemoteLocalizationProjectName = "Tarrowind";
    public const string EnvironmentFolderFormat = "{0}-Data";
    public const string ConfigsFolderName = "configs";
    public const string AccountRecoveryFolderName = "account-recovery";

    /// <summary>Code of the connection error when the start-up itself failed before a connection was tried.</summary>
    public const string StartupFailedCode = "startup_failed";

    [Required] public MetagameCacheCollection m_MetagameCacheCollection = null!;
    [Required] public MetagameClientStatus m_MetagameClientStatus = null!;

    [Required] public MetagameBlueprintsRequestor m_MetagameBlueprintsRequestor = null!;
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Required] public MetagameStorageBoardRequestor m_MetagameStorageBoardRequestor = null!;
    [Required] public MetagameResourcesRequestor m_MetagameResourcesRequestor = null!;
    [Required] public MetagameWishlistRequestor m_MetagameWishlistRequestor = null!;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [Required] public MetagameCharacterRequestor m_MetagameCharacterRequestor = null!;
    [Required] public MetagameAccountRecoveryRequestor m_MetagameAccountRecoveryRequestor = null!;
    [Required] public MetagameQuestRequestor m_MetagameQuestRequestor = null!;
    [Required] public MetagameEndOfRaidRequestor m_MetagameEndOfRaidRequestor = null!;
    [Required] public MetagamePersistenceRequestor m_MetagamePersistenceRequestor = null!;
    [Required] public MetagameCountdownRequestor m_MetagameCountdownRequestor = null!;
    [Required] public MetagameMapRequestor m_MetagameMapRequestor = null!;
    [Required] public MetagameMarketRequestor m_MetagameMarketRequestor = null!;
    [Required] public MetagameOrdersRequestor m_MetagameOrdersRequestor = null!;
    [Required] public MetagameCloudSaveRequestor m_MetagameCloudSaveRequestor = null!;

    [Required] public StartGameEvent? m_StartGameEvent;
    [Required] public RestartGameEvent? m_RestartGameEvent;
    [Required] public ConnectionErrorEvent m_ConnectionErrorEvent = null!;

    /// <summary>Seconds from the connection to the end of the login (payload, fill, storage board) before the client is disconnected.</summary>
    public float m_LoginTimeout = 30f;

    /// <summary>Seconds the fill waits for the last login-payload message once the login answered.</summary>
    public float m_HookTimeout = 10f;

    /// <summary>Seconds the start-up waits for the social-network SDK before it goes on without it.</summary>
    public float m_SocialSdkTimeout = 5f;

    /// <summary>The heartbeat's period in seconds; a path on which nothing arrives for two periods is found dead and the connection lost.</summary>
    public float m_HeartbeatInterval = 5f;

    /// <summary>
    /// Seconds a request may go unanswered before the connection counts as lost (the error menu, then a restart that
    /// reloads the caches from the server). Never a refusal for the caller to undo: the server may have applied it.
    /// </summary>
    public float m_RequestTimeout = 20f;

    private MetagameInitializer? m_MetagameInitializer;
    private IMetagameClient? m_MetagameClient;
    private ICorvanePlatform? m_Platform;
    private SharedContext? m_SharedContext;

    // the start-up running now; a later one waits for it
    private Task m_StartUp = Task.CompletedTask;
    // grows at every stop: a start-up or login that began before sees it changed and goes no further
    private int m_Attempt;
    private bool m_ClientLive;
    private bool m_RestartSubscribed;

    public ConnectionStatus ClientStatus => m_MetagameClientStatus.Status;

    public MetagamePlayerRequestor PlayerRequestor => m_MetagamePlayerRequestor;

    /// <summary>The client of the current start; spent after a stop.</summary>
    public IMetagameClient? MetagameClient => m_MetagameClient;

    public ICorvanePlatform? Platform => m_Platform;

    public SharedContext? SharedContext => m_SharedContext;

    public MetagameInitializer? MetagameInitializer => m_MetagameInitializer;

    /// <summary>The start-up running now (tests wait for it).</summary>
    public Task StartUp => m_StartUp;

    /// <summary>The sixteen requestors, in the order the after-login sequence hands them the client.</summary>
    public IEnumerable<MetagameRequestor?> Requestors => new MetagameRequestor?[]
    {
        m_MetagameBlueprintsRequestor, m_MetagameMergeGameRequestor, m_MetagameStorageBoardRequestor, m_MetagameResourcesRequestor,
        m_MetagameWishlistRequestor, m_MetagamePlayerRequestor, m_MetagameCharacterRequestor, m_MetagameQuestRequestor,
        m_MetagameEndOfRaidRequestor, m_MetagamePersistenceRequestor, m_MetagameCountdownRequestor, m_MetagameMapRequestor,
        m_MetagameMarketRequestor, m_MetagameOrdersRequestor, m_MetagameCloudSaveRequestor, m_MetagameAccountRecoveryRequestor,
    };

    protected override void Awake()
    {
        Defines.OnConnectionDataChanged += OnMetagameConnectionDataChanged;
        MetagameRequestor.OfflineRequest += OnOfflineRequest;
    }

    /// <summary>
    /// A game request found the connection gone: the player sees the connection error (and its restart) at once,
    /// instead of going on with work that reaches no server.
    /// </summary>
    private void OnOfflineRequest(string route)
    {
        // a stopped client (a quit, a restart) is no lost connection; neither is a login still under way
        if (!m_ClientLive || m_MetagameClient is null || ClientStatus is not (ConnectionStatus.Completed or ConnectionStatus.Disconnected)) return;
        Log.Warning($"A request on {route} was made without a connection: the connection error is shown.");
        SetStatus(ConnectionStatus.Disconnected);
        m_ConnectionErrorEvent.RaiseEvent(ConnectionErrorType.GenericError, MetagameRequestor.OfflineErrorCode,
            new ConnectionErrorCause(ConnectionErrorCause.ConnectionLostUnsavedKey));
    }

    protected override void Start() => StartConnection();

    protected override void OnDestroy()
    {
        Defines.OnConnectionDataChanged -= OnMetagameConnectionDataChanged;
        MetagameRequestor.OfflineRequest -= OnOfflineRequest;
        Stop();
    }

    private void OnMetagameConnectionDataChanged() => Restart();

    /// <summary>Starts a connection attempt once the one before it (if any) has finished.</summary>
    public void StartConnection()
    {
        var previous = m_StartUp;
        var attempt = m_Attempt;
        m_StartUp = AfterAsync(previous, attempt);
    }

    private async Task AfterAsync(Task previous, int attempt)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // the earlier start-up reported its own failure
        }
        if (attempt == m_Attempt) await InitializeAsync(attempt);
    }

    /// <summary>The start-up of the current attempt.</summary>
    public Task InitializeAsync() => InitializeAsync(m_Attempt);

    private async Task InitializeAsync(int attempt)
    {
        try
        {
            m_SharedContext = CreateSharedContext();
            InitializePlatform(m_SharedContext);
            await InitializeFacebookAsync();
            if (attempt != m_Attempt) return;
            await InitializeLocalizationAsync();
            if (attempt != m_Attempt) return;
            SubscribeRestart();
            InitializeZorratClient(m_SharedContext);
            // an error of an earlier attempt does not stand for this one
            m_ConnectionErrorEvent.Forget();
            SetStatus(ConnectionStatus.Connecting);
            m_ConnectStarted = System.Diagnostics.Stopwatch.StartNew();
            m_MetagameClient!.Connect();
        }
        catch (Exception e)
        {
            if (attempt != m_Attempt) return;
            // a start-up that cannot finish is shown as a connection error, never as a connection that never comes
            Log.Error($"The metagame start-up failed: {e.GetType().Name}: {e.Message}");
            CrashMonitor.Breadcrumb("[Error] MetagameClientManager_InitializeAsync: " + e.Message);
            // the error is read in the player's language when the tables can still be loaded (they do not need the
            // data folder); the error menu has its own words when they cannot
            if (!Localizer.HasText("error_title"))
            {
                try
                {
                    await InitializeLocalizationAsync();
                }
                catch (Exception again)
                {
                    Log.Warning($"The localisation could not be loaded either: {again.GetType().Name}: {again.Message}");
                }
                if (attempt != m_Attempt) return;
            }
            var cause = e is IOException or UnauthorizedAccessException
                ? new ConnectionErrorCause(ConnectionErrorCause.DataFolderUnwritableKey, Application.PersistentDataPath, e.Message)
                : null;
            SetStatus(ConnectionStatus.Disconnected);
            m_ConnectionErrorEvent.RaiseEvent(ConnectionErrorType.GenericError, StartupFailedCode, cause);
        }
    }

    /// <summary>The services and the per-environment data folder of this start.</summary>
    private static SharedContext CreateSharedContext()
    {
        var serializer = new Corvane.Persistency.Json.JsonSerializer();
        var persistent = Application.PersistentDataPath;
        var dataFolder = Path.Combine(persistent, string.Format(EnvironmentFolderFormat, Defines.EnvironmentType));
        var account = Path.Combine(dataFolder, AccountFilePersistency.FileName);
        var configs = Path.Combine(dataFolder, ConfigsFolderName);
        var recovery = Path.Combine(dataFolder, AccountRecoveryFolderName);
        Directory.CreateDirectory(configs);
        Directory.CreateDirectory(recovery);
        return new SharedContext
        {
            // every answer of the framework client reaches the game through the platform's main-thread dispatcher
            ZorratQueueDispatcher = ZorratClient.DefaultDispatcher(),
            Logger = CorvaneLogger.logger,
            Serializer = serializer,
            PlatformDataFilePath = dataFolder,
            AccountDataFilePath = account,
            ConfigurationDataDirectoryPath = configs,
            AccountRecoveryDataDirectoryPath = recovery,
            AccountFilePersistency = new AccountFilePersistency(account, serializer),
            ConfigurationFilePersistency = new FilePersistency(configs, serializer),
            AccountRecoveryFilePersistency = new FilePersistency(recovery, serializer),
            ThreadDispatcher = ThreadDispatcher.defaultDispatcher,
        };
    }

    private void InitializePlatform(SharedContext context)
    {
        var stored = MetagameInitializer.ReadStoredPlayer(context.AccountFilePersistency);
        var settings = PlatformSettings.Current;
        var builder = new CorvanePlatformBuilder(new CorvanePlatformOptions(settings.GameTokenId, PlatformEnvironment.Internal))
            .WithCustomStoragePath(context.PlatformDataFilePath)
            .WithAnalytics(settings.AnalyticsAppId)
            .WithAdjust(settings.AttributionAppToken);
        if (stored is not null) builder.WithPlayer(stored.Id, Guid.NewGuid().ToString("D"), "");
        m_Platform = builder.Build();
        m_Platform.Analytics?.AddLogger(new AnalyticsLogger());
        AnalyticsWrapper.Analytics = m_Platform.Analytics;
        AnalyticsWrapper.Attribution = m_Platform.Adjust;
        m_SharedContext = context with { DeviceInfoRetriever = new DeviceInfoRetriever(m_Platform.Identification) };
    }

    /// <summary>Initialises the social-network SDK unless it already is; waits for its callback at most the SDK time-out.</summary>
    private async Task InitializeFacebookAsync()
    {
        var sdk = FacebookProvider.DefaultSdk;
        if (sdk.IsInitialized) return;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        sdk.Init(() =>
        {
            CrashMonitor.Breadcrumb(SocialInitBreadcrumb + YesNo(sdk.CurrentAccessToken is not null) + ", IsLoggedIn: " + YesNo(sdk.IsLoggedIn)
                + ", IsInitialized: " + YesNo(sdk.IsInitialized) + ".");
            done.TrySetResult();
        }, _ => { });
        var limit = TimeSpan.FromSeconds(Math.Max(0.1, m_SocialSdkTimeout));
        if (await Task.WhenAny(done.Task, Task.Delay(limit)) != done.Task)
            Log.Warning($"The social-network SDK did not finish initialising within {limit.TotalSeconds:0.#} s; going on without it.");
    }

    private static string YesNo(bool value) => value ? "yes" : "no";

    private static async Task InitializeLocalizationAsync()
    {
        await Localization.LoadMetaDataAsync(() => { });
        await Localization.SetPreferredLanguageAsync(null, null);
        var address = Addresses.RemoteAssetsApiUrl;
        if (string.IsNullOrEmpty(address))
        {
            CrashMonitor.Breadcrumb("[Config] MetagameClientManager_InitializeLocalizationAsync: no remote localisation service is set; the built-in tables are used.");
            return;
        }
        try
        {
            var client = new RemoteAssetsClient(address, RemoteLocalizationProjectName, GameVersion.BuildVersion);
            await Localization.DownloadFromRemoteAssetsAsync(client, (_, _) => { }, 0);
        }
        catch (Exception e)
        {
            CrashMonitor.Breadcrumb("Failed to download Remote Localization assets from '" + address + "' with error: " + e.Message);
        }
    }

    private void SubscribeRestart()
    {
        if (m_RestartSubscribed || m_RestartGameEvent is null) return;
        m_RestartGameEvent.OnEventRaised += Restart;
        m_RestartSubscribed = true;
    }

    private void UnsubscribeRestart()
    {
        if (!m_RestartSubscribed || m_RestartGameEvent is null) return;
        m_RestartGameEvent.OnEventRaised -= Restart;
        m_RestartSubscribed = false;
    }

    private void InitializeZorratClient(SharedContext context)
    {
        // a client of an earlier start that was not stopped goes first: there is one client at a time
        DestroyClient();
        var environment = EnvironmentData.GetEnv(Defines.EnvironmentType);
        var config = new MetagameConfig
        {
            Host = environment.MetagameUrl,
            Port = environment.MetagamePort,
            HandshakeParameters = new Dictionary<string, string> { ["stack"] = environment.MetagameStack },
        };
        // the connection time-out bounds opening the connection only; the handshake's answer counts against the login's own time
        var heartbeat = Math.Max(0.05, m_HeartbeatInterval);
        var zorrat = new ZorratConfig
        {
            HandshakeTimeout = Math.Max(0.1, m_LoginTimeout),
            HeartbeatInterval = heartbeat,
            ConnectionLostTimeout = 2 * heartbeat,
            RequestTimeout = Math.Max(0, m_RequestTimeout),
        };
        var builder = new MetagameClientBuilder(config, zorrat, context.DeviceInfoRetriever)
        {
            Dispatcher = context.ZorratQueueDispatcher,
            Logger = CorvaneLogger.logger,
        };
        var client = builder.Build();
        var handler = new MetagameClientStatusEventHandler();
        handler.OnConnectedEvent += OnConnected;
        handler.OnFailedToConnectEvent += OnDisconnected;
        handler.OnDisconnectedEvent += OnDisconnected;
        handler.OnReconnectedEvent += OnConnected;
        handler.OnKickedEvent += OnKicked;
        client.StatusHandler = handler;
        m_MetagameClient = client;
        m_ClientLive = true;
    }

    private void OnConnected(IMetagameClient client)
    {
        if (!IsCurrent(client)) return;
        CrashMonitor.Breadcrumb("[Event] MetagameClientManager_OnConnected.");
        _ = InitializeMetagameAsync();
    }

    private void OnDisconnected(IMetagameClient client, NetworkError? error)
    {
        if (!IsCurrent(client)) return;
        EndLogin();
        CrashMonitor.Breadcrumb("[Event] MetagameClientManager_OnDisconnected: " + (error is not null ? "( " + error.Description + " ) " : ""));
        Log.Warning($"The metagame connection ended: {error?.Error} {error?.Description}");
        // the game showed its changes before sending them: once it was playing, the player is told some may be lost
        var playing = ClientStatus == ConnectionStatus.Completed;
        SetStatus(ConnectionStatus.Disconnected);
        var cause = TakeLoginErrorCause();
        var code = TakeLoginErrorCode() ?? error?.Error ?? "";
        if (cause is null && m_MetagameInitializer?.TakeQueueFailure() is { } failure && MetagameRequestor.IsRefusal(failure.Error))
        {
            Log.Warning($"The server refused {failure.Route} ({failure.Error.Code}: {failure.Error.Msg}): the connection ends and the next login shows what the server holds");
            code = failure.Error.Code ?? "";
            cause = new ConnectionErrorCause(ConnectionErrorCause.ChangeRefusedKey, code, failure.Error.Msg ?? "");
        }
        else if (cause is null && playing) cause = new ConnectionErrorCause(ConnectionErrorCause.ConnectionLostUnsavedKey);
        cause = StartConditionCause(cause, playing) ?? cause;
        m_ConnectionErrorEvent.RaiseEvent(ConnectionErrorType.GenericError, code, cause);
    }

    /// <summary>
    /// What the game's own server met at its start, when it explains this failure better: its database held by another
    /// server (no connection at the start), or set aside as damaged (the stored account is then unknown to it).
    /// </summary>
    private static ConnectionErrorCause? StartConditionCause(ConnectionErrorCause? cause, bool playing) => ServerNotices.StartCondition switch
    {
        { Key: ServerNotices.DatabaseInUseKey } inUse when cause is null && !playing => new ConnectionErrorCause(inUse.Key, inUse.Arguments.ElementAtOrDefault(0)),
        { Key: ServerNotices.DatabaseSetAsideKey } setAside when cause?.Key == ConnectionErrorCause.AccountUnknownKey =>
            new ConnectionErrorCause(setAside.Key, setAside.Arguments.ElementAtOrDefault(0), cause.Argument ?? ""),
        _ => null,
    };

    private void OnKicked(IMetagameClient client)
    {
        if (!IsCurrent(client)) return;
        EndLogin();
        Log.Warning("The metagame server closed the session (kicked).");
        SetStatus(ConnectionStatus.Disconnected);
        m_ConnectionErrorEvent.RaiseEvent(ConnectionErrorType.GenericError, "");
    }

    private bool IsCurrent(IMetagameClient client) => m_ClientLive && ReferenceEquals(client, m_MetagameClient);

    /// <summary>Clears the client's callbacks, disconnects and destroys it; the reference stays, spent.</summary>
    private void DestroyClient()
    {
        if (!m_ClientLive || m_MetagameClient is null) return;
        m_ClientLive = false;
        var client = m_MetagameClient;
        try
        {
            client.ClearCallbacks();
            client.Disconnect();
            client.Destroy();
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // already gone
        }
    }

    /// <summary>Ends the client and every start-up or login still running; the status becomes Disconnected.</summary>
    public void Stop()
    {
        m_Attempt++;
        EndLogin();
        DestroyClient();
        SetStatus(ConnectionStatus.Disconnected);
        UnsubscribeRestart();
    }

    /// <summary>Stops and starts again: a new shared context, platform, client and login.</summary>
    public void Restart()
    {
        Stop();
        StartConnection();
    }

    private void SetStatus(ConnectionStatus status)
    {
        m_MetagameClientStatus.Status = status;
    }
}
