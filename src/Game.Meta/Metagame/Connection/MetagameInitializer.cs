using Brask.Modules.Interface;
using Corvane.AccountRecovery;
using Corvane.Authentication;
using Corvane.Configuration;
using Corvane.Logging;
using Corvane.MetagameBase;
using Corvane.MetagameBase.DeviceInfo;
using Corvane.Persistency;
using Corvane.Platform;
using Game.Metagame.AccountRecovery;
using Game.Metagame.Config;
using Hooks;
using Serializers;
using Zorrat;
using AuthPlayer = Corvane.Authentication.Player;
using IMetagameConfigurationClient = Corvane.Configuration.IMetagameConfigurationClient;

namespace Game.Metagame.Connection;

/// <summary>The services and local folders of one start of the metagame connection.</summary>
public sealed record SharedContext
{
    public IZorratQueueDispatcher ZorratQueueDispatcher { get; init; } = null!;
    public ILogger Logger { get; init; } = null!;
    public IThreadDispatcher ThreadDispatcher { get; init; } = null!;
    public string PlatformDataFilePath { get; init; } = "";
    public string AccountDataFilePath { get; init; } = "";
    public string ConfigurationDataDirectoryPath { get; init; } = "";
    public string AccountRecoveryDataDirectoryPath { get; init; } = "";
    public ISerializer Serializer { get; init; } = null!;
    public IFilePersistency AccountFilePersistency { get; init; } = null!;
    public IFilePersistency ConfigurationFilePersistency { get; init; } = null!;
    public IFilePersistency AccountRecoveryFilePersistency { get; init; } = null!;
    public IDeviceInfoRetriever DeviceInfoRetriever { get; init; } = null!;
}

/// <summary>A queued request that failed under the error rule: its route and the error.</summary>
public sealed record QueueFailure(string Route, MetagameError Error);

public sealed record MetagameBaseContext
{
    /// <summary>Never set.</summary>
    public IMetagameClientBuilder? ClientBuilder { get; init; }
    public IHookSerializer HookSerializer { get; init; } = null!;
    public IMetagameClient Client { get; init; } = null!;
    public IMetagameRequestFactory RequestFactory { get; init; } = null!;
    public IMetagameRequestHandler RequestHandler { get; init; } = null!;
}

public sealed record ConfigurationContext
{
    public ConfigurationHooksBuilder HooksBuilder { get; init; } = null!;
    public IMetagameConfigurationClient Client { get; init; } = null!;
    public ConfigCollection ConfigCollection { get; init; } = null!;
}

public sealed record AuthenticationContext
{
    public AuthenticationHooksBuilder HooksBuilder { get; init; } = null!;
    public IMetagameAuthenticationClient Client { get; init; } = null!;
    public IMetagameLoginClient LoginClient { get; init; } = null!;
    public AuthPlayer? ReadOnlyPlayer { get; init; }
}

public sealed record AccountRecoveryContext
{
    public IAccountRecoveryBuilder Client { get; init; } = null!;
    public IAccountRecoveryHooksBuilder HooksBuilder { get; init; } = null!;

    /// <summary>The developer dummy controller; built only when the developer setting allows the dummy identity.</summary>
    public DummyHandler? Dummy { get; init; }
}

/// <summary>
/// Assembles the SDK modules over one connected client (request queue with its error rule, configuration,
/// authentication, account recovery and the login-payload hooks) and runs the login. Made anew for every login.
/// </summary>
public sealed class MetagameInitializer
{
    public const string PlayerConfigName = ConfigCollection.PlayerConfigName;
    public const string CharactersConfigName = ConfigCollection.CharactersConfigName;

    private readonly SharedContext m_SharedContext;
    private MetagameBaseContext m_MetagameBaseContext = null!;
    private ConfigurationContext m_MetagameConfigurationContext = null!;
    private AuthenticationContext m_MetagameAuthenticationContext = null!;
    private AccountRecoveryContext m_MetagameAccountRecoveryContext = null!;
    private readonly ICorvanePlatform m_Platform;
    private readonly MetagameCacheCollection m_MetagameCacheCollection;

    public MetagameInitializer(IMetagameClient client, MetagameCacheCollection cacheCollection, ICorvanePlatform platform, SharedContext sharedContext)
    {
        m_MetagameCacheCollection = cacheCollection ?? throw new ArgumentNullException(nameof(cacheCollection));
        m_Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        m_SharedContext = sharedContext with { };
        InitializeMetagameBase(client ?? throw new ArgumentNullException(nameof(client)));
        InitializeMetagameConfiguration();
        InitializeMetagameAuthentication();
        InitializeAccountRecoveryModule();
        InitializeAuthenticationHooks();
    }

    public SharedContext SharedContext => m_SharedContext with { };
    public MetagameBaseContext MetagameBaseContext => m_MetagameBaseContext with { };
    public ConfigurationContext ConfigurationContext => m_MetagameConfigurationContext with { };
    public AuthenticationContext AuthenticationContext => m_MetagameAuthenticationContext with { };
    public AccountRecoveryContext AccountRecoveryContext => m_MetagameAccountRecoveryContext with { };

    public IDeviceInfoRetriever CreateDeviceInfoRetriever() => new DeviceInfoRetriever(m_Platform.Identification);

    /// <summary>The two configuration documents the game asks for, in order.</summary>
    public static List<IConfigInfo> GetCustomConfigs() => new()
    {
        new ConfigInfo(PlayerConfigName, typeof(PlayerConfig)),
        new ConfigInfo(CharactersConfigName, typeof(CharactersConfig)),
    };

    private void InitializeMetagameBase(IMetagameClient client)
    {
        var dispatcher = m_SharedContext.ThreadDispatcher;
        var logger = m_SharedContext.Logger;
        var factory = new MetagameRequestFactory(dispatcher, logger);
        var queue = new MetagameRequestHandler(client, factory, dispatcher, logger);
        m_MetagameBaseContext = new MetagameBaseContext
        {
            HookSerializer = new HookProtobufSerializer(),
            RequestFactory = factory,
            Client = client,
            RequestHandler = queue,
        };
        // a queued request the error rule gives up on ends the connection; the manager then sees a disconnection and
        // tells the player why from the failure kept here
        queue.SetErrorHandler(new ErrorHandler(queue, dispatcher, logger, (request, error) =>
        {
            Volatile.Write(ref m_QueueFailure, new QueueFailure(request.Route, error));
            m_MetagameBaseContext.Client.ForceDisconnect();
        }));
    }

    private QueueFailure? m_QueueFailure;

    /// <summary>The queued request whose failure ended the connection, and its error (once: taking it clears it).</summary>
    public QueueFailure? TakeQueueFailure() => Interlocked.Exchange(ref m_QueueFailure, null);

    private void InitializeMetagameConfiguration()
    {
        var hooks = new ConfigurationHooksBuilder(m_MetagameBaseContext.HookSerializer);
        var configs = new ConfigCollection();
        hooks.AddGetConfigurationHook(new Hook(configs, nameof(ConfigCollection.ReceivedConfigs)));
        m_MetagameConfigurationContext = new ConfigurationContext
        {
            HooksBuilder = hooks,
            ConfigCollection = configs,
            Client = new MetagameConfigurationClient(GetCustomConfigs(), m_MetagameBaseContext.Client, m_SharedContext.ConfigurationFilePersistency, hooks,
                new Hasher(), m_SharedContext.ThreadDispatcher, m_SharedContext.Logger),
        };
    }

    private void InitializeMetagameAuthentication()
    {
        var hooks = new AuthenticationHooksBuilder(m_MetagameBaseContext.HookSerializer);
        var store = m_SharedContext.AccountFilePersistency;
        var identification = m_Platform.Identification;
        var authentication = new MetagameAuthenticationClient(m_MetagameBaseContext.Client, store, hooks, m_SharedContext.ThreadDispatcher, identification);
        m_MetagameAuthenticationContext = new AuthenticationContext
        {
            HooksBuilder = hooks,
            Client = authentication,
            LoginClient = new MetagameLoginClient(authentication, m_MetagameConfigurationContext.Client, store, identification),
            ReadOnlyPlayer = ReadStoredPlayer(store),
        };
    }

    private void InitializeAccountRecoveryModule()
    {
        var hooks = new AccountRecoveryHooksBuilder(m_MetagameBaseContext.HookSerializer);
        var analytics = m_Platform.Analytics ?? throw new InvalidOperationException("The platform was built without analytics; account recovery needs it.");
        var builder = new AccountRecoveryBuilder(m_MetagameBaseContext.RequestHandler, AccountRecoveryBuilder.DefaultProviders(m_SharedContext.Logger, analytics));
        builder.UseAccountRecoveryHooksBuilder(hooks);
        // with the developer setting on, the developer panel's recovery options reach the dummy identity too
        if (DummyProviderSetting.IsAllowed) builder.UseDummyProvider(DummyHandler.CreateStore());
        m_MetagameAccountRecoveryContext = new AccountRecoveryContext
        {
            Client = builder,
            HooksBuilder = hooks,
            Dummy = DummyProviderSetting.IsAllowed ? new DummyHandler(m_MetagameBaseContext with { }, m_Platform) : null,
        };
    }

    private void InitializeAuthenticationHooks() =>
        m_MetagameCacheCollection.SetupHooks(m_MetagameAuthenticationContext, m_MetagameConfigurationContext.ConfigCollection);

    /// <summary>Runs the login (on a worker task): the stored player and the errors, none when it succeeded.</summary>
    public async Task<(AuthPlayer? Player, MetagameError[] Errors)> LoginAsync()
    {
        var (player, errors) = await m_MetagameAuthenticationContext.LoginClient.Login();
        return (player, errors?.ToArray() ?? Array.Empty<MetagameError>());
    }

    /// <summary>Waits for the login-payload hooks and fills the caches; true when that worked.</summary>
    public async Task<bool> LoadSaveGameAsync(TimeSpan? hookTimeout = null)
    {
        await m_MetagameCacheCollection.LoadDataAsync(hookTimeout);
        return true;
    }

    /// <summary>The stored player, or none when there is no account file (or it cannot be read: the login reports that).</summary>
    internal static AuthPlayer? ReadStoredPlayer(IFilePersistency store)
    {
        try
        {
            return store.Read<AuthPlayer>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or InvalidCastException or NotSupportedException)
        {
            return null;
        }
    }
}
