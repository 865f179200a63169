using System.Text;
using System.Text.Json;
using Brask.Modules.Interface;
using Corvane.Configuration;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame.Tasks;
using IHookSerializer = global::Serializers.IHookSerializer;

using GameConfigurationClient = Corvane.Configuration.MetagameConfigurationClient;
using GameStatusHandler = Corvane.MetagameBase.IMetagameClientStatusHandler;
using IGameClient = Corvane.MetagameBase.IMetagameClient;

namespace Corvane.Platform.Metagame.Configuration
{
    // Registration, hashing, the cache rules and the hook call are the game configuration client's;
    // these give them the platform's names and its client and error types.

    public class ConfigurationPool : Corvane.Configuration.ConfigurationPool
    {
        public ConfigurationPool() { }

        public ConfigurationPool(ILogger logger) : base(logger) { }
    }

    public class MetagameConfigurationRetriever : ConfigurationPool { }

    /// <summary>SHA-1 in lower-case hexadecimal; the empty text for no bytes.</summary>
    public class Hasher : Corvane.Configuration.Hasher { }

    public class ConfigurationHooksBuilder : Corvane.Configuration.ConfigurationHooksBuilder
    {
        public ConfigurationHooksBuilder(IHookSerializer serializer) : base(serializer) { }
    }

    /// <summary>
    /// Sends, for every registered configuration, its name and the hash of its cached copy; stores
    /// what the server sends back; then hands every registered configuration, decoded into its type,
    /// to the configuration hooks through the thread dispatcher.
    /// </summary>
    public class MetagameConfigurationClient : IMetagameConfigurationClient
    {
        public const string Route = GameConfigurationClient.Route;

        private readonly GameConfigurationClient inner;
        private readonly IFilePersistency persistency;

        public MetagameConfigurationClient(IList<IConfigInfo> configs, IMetagameClient metagameClient, IFilePersistency persistency, IConfigurationHooksBuilder hooksBuilder)
            : this(configs, metagameClient, persistency, hooksBuilder, new Hasher(), Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger)
        {
        }

        public MetagameConfigurationClient(IList<IConfigInfo> configs, IMetagameClient metagameClient, IFilePersistency persistency, IConfigurationHooksBuilder hooksBuilder,
            IHasher hasher, IThreadDispatcher dispatcher, ILogger logger)
        {
            this.persistency = persistency ?? throw new ArgumentNullException(nameof(persistency));
            inner = new GameConfigurationClient(configs.ToList(), new RequestView(metagameClient), persistency, hooksBuilder, hasher, dispatcher, logger);
        }

        public async Task<IMetagameError?> GetConfigs(string accountId, string securityToken)
        {
            var error = await inner.GetConfigs(accountId, securityToken).ConfigureAwait(false);
            return error == null ? null : MetagameError.From(error);
        }

        public void GetConfigs(string accountId, string securityToken, Action? success, Action<IMetagameError>? failure) =>
            GetConfigs(accountId, securityToken).ToCallbacks(success, error => failure?.Invoke(error!));

        public object? GetCachedConfig(string name, Type type)
        {
            var bytes = persistency.Read<byte[]>(name);
            if (bytes == null || bytes.Length == 0) return null;
            return JsonSerializer.Deserialize(Encoding.UTF8.GetString(bytes), type);
        }

        /// <summary>The cached configuration as T; a stored object of another type is an invalid cast.</summary>
        public T? GetCachedConfig<T>(string name) => (T?)GetCachedConfig(name, typeof(T));

        /// <summary>The platform client seen as the game client, for its requests only: connection changes are not relayed.</summary>
        private sealed class RequestView : IGameClient
        {
            private readonly IMetagameClient client;

            public RequestView(IMetagameClient client) => this.client = client ?? throw new ArgumentNullException(nameof(client));

            public GameStatusHandler StatusHandler { get; set; } = new Corvane.MetagameBase.NullMetagameClientStatusHandler();

            public void Request<T>(string route, object? parameters, Action<T> success, Action<Corvane.MetagameBase.MetagameError> failure) =>
                client.Request(route, parameters, success, error => failure(MetagameError.From(error)));

            public async Task<(T? Response, Corvane.MetagameBase.MetagameError? Error)> Request<T>(string route, object? parameters)
            {
                var (response, error) = await client.Request<T>(route, parameters).ConfigureAwait(false);
                return (response, error == null ? null : MetagameError.From(error));
            }

            public void Subscribe<T>(string route, Action<T> callback) => client.Subscribe(route, callback);
            public void Unsubscribe(string route) => client.Unsubscribe(route);
            public bool IsConnected() => client.IsConnected();
            public bool IsDisconnected() => client.IsDisconnected();
            public void Connect() => client.Connect();
            public void Reconnect() => client.Reconnect();
            public void Disconnect() => client.Disconnect();
            public void ForceDisconnect() => client.ForceDisconnect();
            public void ClearCallbacks() => client.ClearCallbacks();
            public void Destroy() => client.Destroy();
        }
    }

    public interface IConfigurationBuilder
    {
        IConfigurationBuilder AddConfigs(IList<IConfigInfo> configs);
        IConfigurationBuilder SetHasher(IHasher hasher);
        IConfigurationBuilder SetThreadDispatcher(IThreadDispatcher dispatcher);
        IConfigurationBuilder SetLogger(ILogger logger);
        IMetagameConfigurationClient Build();
    }

    public class ConfigurationBuilder : IConfigurationBuilder
    {
        private readonly IConfigurationPool pool;
        private readonly IMetagameClient client;
        private readonly IFilePersistency persistency;
        private readonly IConfigurationHooksBuilder hooksBuilder;
        private IHasher hasher;
        private IThreadDispatcher dispatcher;
        private ILogger logger;

        public ConfigurationBuilder(IConfigurationPool pool, IMetagameClient client, IFilePersistency persistency, IConfigurationHooksBuilder hooksBuilder,
            IHasher hasher, IThreadDispatcher dispatcher, ILogger logger)
        {
            this.pool = pool ?? throw new ArgumentNullException(nameof(pool));
            this.client = client ?? throw new ArgumentNullException(nameof(client));
            this.persistency = persistency ?? throw new ArgumentNullException(nameof(persistency));
            this.hooksBuilder = hooksBuilder ?? throw new ArgumentNullException(nameof(hooksBuilder));
            this.hasher = hasher ?? new Hasher();
            this.dispatcher = dispatcher ?? Brask.Modules.ThreadDispatcher.defaultDispatcher;
            this.logger = logger ?? Corvane.Logging.Logger.logger;
        }

        public ConfigurationBuilder(IConfigurationPool pool, IMetagameClient client, IFilePersistency persistency, IConfigurationHooksBuilder hooksBuilder)
            : this(pool, client, persistency, hooksBuilder, new Hasher(), Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger)
        {
        }

        public IConfigurationBuilder AddConfigs(IList<IConfigInfo> configs)
        {
            pool.AddConfigs(configs);
            return this;
        }

        public IConfigurationBuilder SetHasher(IHasher value) { hasher = value; return this; }
        public IConfigurationBuilder SetThreadDispatcher(IThreadDispatcher value) { dispatcher = value; return this; }
        public IConfigurationBuilder SetLogger(ILogger value) { logger = value; return this; }

        public IMetagameConfigurationClient Build() =>
            new MetagameConfigurationClient(pool.AllConfigInfos(), client, persistency, hooksBuilder, hasher, dispatcher, logger);
    }
}

namespace Corvane.Platform.Metagame.Authentication
{
    using global::Hooks;

    /// <summary>The four pools of a platform login: request-create, request-authenticate, response-create, response-authenticate.</summary>
    public sealed record AuthenticationHookPools(
        INoArgsHookPool RequestCreate,
        ISingleArgHookPool<IReadOnlyPlayer> RequestAuthenticate,
        IHookPool<IReadOnlyPlayer, long> ResponseCreate,
        IHookPool<IReadOnlyPlayer, long> ResponseAuthenticate);

    public interface IAuthenticationHooksBuilder
    {
        void AddAuthenticateArgHook(global::Hooks.SingleArgHook<IReadOnlyPlayer> hook);
        AuthenticationHookPools Build();
    }

    /// <summary>Collects the hooks of a platform authentication flow; the pools share the builder's lists.</summary>
    public class AuthenticationHooksBuilder : IAuthenticationHooksBuilder
    {
        private readonly IHookSerializer serializer;
        private readonly List<global::Hooks.NoArgsHook> requestCreate = new();
        private readonly List<global::Hooks.Hook> responseCreate = new();
        private readonly List<IHook> requestAuthenticate = new();
        private readonly List<IHook> requestAuthenticateAbstraction = new();
        private readonly List<global::Hooks.Hook> responseAuthenticate = new();

        public AuthenticationHooksBuilder(IHookSerializer serializer) =>
            this.serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));

        /// <summary>Hooks added through <see cref="AddRequestAuthenticateHook"/>; no pool of <see cref="Build"/> calls them.</summary>
        public IReadOnlyList<IHook> RequestAuthenticateAbstractionHooks => requestAuthenticateAbstraction;

        public void AddCreateArgHook(global::Hooks.NoArgsHook hook) => requestCreate.Add(hook);
        public void AddRequestCreateHook(global::Hooks.NoArgsHook hook) => requestCreate.Add(hook);
        public void AddCreateHook(global::Hooks.Hook hook) => responseCreate.Add(hook);
        public void AddResponseCreateHook(global::Hooks.Hook hook) => responseCreate.Add(hook);
        public void AddAuthenticateArgHook(global::Hooks.SingleArgHook<IReadOnlyPlayer> hook) => requestAuthenticate.Add(hook);
        public void AddRequestAuthenticateHook(global::Hooks.SingleArgHook<IReadOnlyPlayer> hook) => requestAuthenticateAbstraction.Add(hook);
        public void AddAuthenticateHook(global::Hooks.Hook hook) => responseAuthenticate.Add(hook);
        public void AddResponseAuthenticateHook(global::Hooks.Hook hook) => responseAuthenticate.Add(hook);

        public AuthenticationHookPools Build() => new(
            new Hooks.NoArgsHookPool(serializer, requestCreate),
            new Hooks.SingleArgHookPool<IReadOnlyPlayer>(serializer, requestAuthenticate),
            new Hooks.HookPool<IReadOnlyPlayer, long>(serializer, responseCreate),
            new Hooks.HookPool<IReadOnlyPlayer, long>(serializer, responseAuthenticate));
    }

    /// <summary>Tests on the errors of the platform's authentication flow.</summary>
    public static class Errors
    {
        public static bool IsAccountBanned(IMetagameError error) => error?.Code == "403";
        public static bool IsLoginConflict(IMetagameError error) => error?.Code == "409";
    }
}
