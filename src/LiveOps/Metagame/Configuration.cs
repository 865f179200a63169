using System.Text;
using System.Text.Json;
using Brask.Modules.Interface;
using Corvane.Configuration;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame.Tasks;
using GameConfigurationBuilder = Corvane.Configuration.ConfigurationBuilder;
using GameConfigurationClient = Corvane.Configuration.MetagameConfigurationClient;
using IHookSerializer = global::Serializers.IHookSerializer;
using global::Hooks;

namespace Corvane.Platform.Metagame.Configuration
{
    // Registration, hashing, the cache rules and the hook call are the game configuration client's;
    // these give them the platform's names and its client and error types.

    public class ConfigurationPool : Corvane.Configuration.ConfigurationPool
    {
        public ConfigurationPool() { }

        public ConfigurationPool(ILogger logger) : base(logger) { }
    }

    /// <summary>
    /// Constructors are not inherited, so this type has just the implicit parameterless one; a
    /// logger can't be passed in here.
    /// </summary>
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

        /// <summary>
        /// Does the requests, hashing and storing; this class adds error conversion and cached
        /// reads.
        /// </summary>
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
            // ToList takes a snapshot: configurations the caller adds to its list afterwards are
            // not requested by this client. It also throws on a null list, as the view does on a
            // null client.
            inner = new GameConfigurationClient(configs.ToList(), new GameClientView(metagameClient), persistency, hooksBuilder, hasher, dispatcher, logger);
        }

        /// <summary>Over a game configuration client that stores into the same file store.</summary>
        internal MetagameConfigurationClient(GameConfigurationClient inner, IFilePersistency persistency)
        {
            // Nothing is checked here. The caller must pass the store that inner was built with,
            // as ConfigurationBuilder.Build does.
            this.inner = inner;
            this.persistency = persistency;
        }

        /// <summary>
        /// Completes with null on success, so callers test the result for null rather than catch an
        /// exception to learn of a reported error.
        /// </summary>
        public async Task<IMetagameError?> GetConfigs(string accountId, string securityToken)
        {
            var error = await inner.GetConfigs(accountId, securityToken).ConfigureAwait(false);
            return error == null ? null : MetagameError.From(error);
        }

        /// <summary>
        /// Callback form of the task overload. Either callback may be null: a missing failure
        /// callback drops the error silently.
        /// </summary>
        public void GetConfigs(string accountId, string securityToken, Action? success, Action<IMetagameError>? failure) =>
            GetConfigs(accountId, securityToken).ToCallbacks(success, error => failure?.Invoke(error!));

        public object? GetCachedConfig(string name, Type type)
        {
            // The stored bytes are read under the configuration's name, with no request to the
            // server. A missing or empty entry gives null, and so does a stored JSON text of null,
            // so null alone does not prove that nothing is cached. Malformed JSON throws from
            // Deserialize.
            var bytes = persistency.Read<byte[]>(name);
            if (bytes == null || bytes.Length == 0) return null;
            return JsonSerializer.Deserialize(Encoding.UTF8.GetString(bytes), type);
        }

        /// <summary>The cached configuration as T; a stored object of another type is an invalid cast.</summary>
        public T? GetCachedConfig<T>(string name) => (T?)GetCachedConfig(name, typeof(T));
    }

    public interface IConfigurationBuilder
    {
        IConfigurationBuilder AddConfigs(IList<IConfigInfo> configs);
        IConfigurationBuilder SetHasher(IHasher hasher);
        IConfigurationBuilder SetThreadDispatcher(IThreadDispatcher dispatcher);
        IConfigurationBuilder SetLogger(ILogger logger);
        IMetagameConfigurationClient Build();
    }

    /// <summary>The game configuration builder's settings and pool, building the platform's configuration client.</summary>
    public class ConfigurationBuilder : IConfigurationBuilder
    {
        /// <summary>
        /// Holds the pool and the settings made so far; each setter below forwards to it.
        /// </summary>
        private readonly GameConfigurationBuilder settings;
        private readonly IFilePersistency persistency;

        /// <summary>
        /// Pool, client, store and hooks builder are required and throw when null. Hasher,
        /// dispatcher and logger may be null and then fall back to the same defaults that the
        /// shorter constructor passes.
        /// </summary>
        public ConfigurationBuilder(IConfigurationPool pool, IMetagameClient client, IFilePersistency persistency, IConfigurationHooksBuilder hooksBuilder,
            IHasher hasher, IThreadDispatcher dispatcher, ILogger logger)
        {
            ArgumentNullException.ThrowIfNull(pool);
            ArgumentNullException.ThrowIfNull(client);
            this.persistency = persistency ?? throw new ArgumentNullException(nameof(persistency));
            ArgumentNullException.ThrowIfNull(hooksBuilder);
            settings = new GameConfigurationBuilder(pool, new GameClientView(client), persistency, hooksBuilder);
            settings.SetHasher(hasher ?? new Hasher());
            settings.SetThreadDispatcher(dispatcher ?? Brask.Modules.ThreadDispatcher.defaultDispatcher);
            settings.SetLogger(logger ?? Corvane.Logging.Logger.logger);
        }

        public ConfigurationBuilder(IConfigurationPool pool, IMetagameClient client, IFilePersistency persistency, IConfigurationHooksBuilder hooksBuilder)
            : this(pool, client, persistency, hooksBuilder, new Hasher(), Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger)
        {
        }

        public IConfigurationBuilder AddConfigs(IList<IConfigInfo> configs)
        {
            // Returns this builder, not the inner one, so that a chain such as
            // AddConfigs(...).SetLogger(...).Build() ends in the platform's client and not the
            // game's.
            settings.AddConfigs(configs);
            return this;
        }

        /// <summary>
        /// The three setters hand the value on as given; the constructor's replacement of null by a
        /// default is not repeated here.
        /// </summary>
        public IConfigurationBuilder SetHasher(IHasher value) { settings.SetHasher(value); return this; }
        public IConfigurationBuilder SetThreadDispatcher(IThreadDispatcher value) { settings.SetThreadDispatcher(value); return this; }
        public IConfigurationBuilder SetLogger(ILogger value) { settings.SetLogger(value); return this; }

        /// <summary>
        /// The cast is needed because the platform client wraps the concrete game client; another
        /// result type would throw. The store passed is the one the settings were created with,
        /// which keeps cached reads and downloads together.
        /// </summary>
        public IMetagameConfigurationClient Build() => new MetagameConfigurationClient((GameConfigurationClient)settings.Build(), persistency);
    }
}

namespace Corvane.Platform.Metagame.Authentication
{
    /// <summary>The four pools of a platform login: request-create, request-authenticate, response-create, response-authenticate.</summary>
    public sealed record AuthenticationHookPools(
        INoArgsHookPool RequestCreate,
        ISingleArgHookPool<IReadOnlyPlayer> RequestAuthenticate,
        IHookPool<IReadOnlyPlayer, long> ResponseCreate,
        IHookPool<IReadOnlyPlayer, long> ResponseAuthenticate);

    /// <summary>
    /// Narrower than the class below: through this interface a caller can add request-authenticate
    /// hooks and build, while the other hook kinds need the concrete type.
    /// </summary>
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

        /// <summary>
        /// Two names for one list: hooks added by this method and by AddRequestCreateHook keep
        /// their joint order of addition, and one added through both is listed twice. The
        /// response-create and response-authenticate pairs work likewise.
        /// </summary>
        public void AddCreateArgHook(global::Hooks.NoArgsHook hook) => requestCreate.Add(hook);
        public void AddRequestCreateHook(global::Hooks.NoArgsHook hook) => requestCreate.Add(hook);
        public void AddCreateHook(global::Hooks.Hook hook) => responseCreate.Add(hook);
        public void AddResponseCreateHook(global::Hooks.Hook hook) => responseCreate.Add(hook);
        public void AddAuthenticateArgHook(global::Hooks.SingleArgHook<IReadOnlyPlayer> hook) => requestAuthenticate.Add(hook);
        public void AddRequestAuthenticateHook(global::Hooks.SingleArgHook<IReadOnlyPlayer> hook) => requestAuthenticateAbstraction.Add(hook);
        public void AddAuthenticateHook(global::Hooks.Hook hook) => responseAuthenticate.Add(hook);
        public void AddResponseAuthenticateHook(global::Hooks.Hook hook) => responseAuthenticate.Add(hook);

        /// <summary>
        /// Each call makes new pools over the same lists. The last two arguments have the same
        /// type, so swapping them would still compile but run create hooks on authenticate and the
        /// reverse.
        /// </summary>
        public AuthenticationHookPools Build() => new(
            new Hooks.NoArgsHookPool(serializer, requestCreate),
            new Hooks.SingleArgHookPool<IReadOnlyPlayer>(serializer, requestAuthenticate),
            new Hooks.HookPool<IReadOnlyPlayer, long>(serializer, responseCreate),
            new Hooks.HookPool<IReadOnlyPlayer, long>(serializer, responseAuthenticate));
    }

    /// <summary>Tests on the errors of the platform's authentication flow.</summary>
    public static class Errors
    {
        /// <summary>
        /// Codes are compared as text, and a null error gives false. An error with code "403" is
        /// true here and false in IsLoginConflict, which looks for "409".
        /// </summary>
        public static bool IsAccountBanned(IMetagameError error) => error?.Code == "403";
        public static bool IsLoginConflict(IMetagameError error) => error?.Code == "409";
    }
}
