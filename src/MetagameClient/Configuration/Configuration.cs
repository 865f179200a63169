/*
 * Keeps a set of named configurations in a local file cache in step with the server and delivers
 * their decoded values to hooks. A builder gathers registrations in a pool and creates the client,
 * which copies them and builds its hook pool at that moment. A request runs in a fixed order: hash
 * the cached files, call the server, write the returned files, read every registered file back,
 * then call the hooks. Decoding thus starts from the cache whether or not the server sent anything
 * new. A server error ends the run before any write, while a hook failure is reported after the
 * cache has been updated.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brask.Modules.Interface;
using Corvane.Logging;
using Corvane.MetagameBase;
using Corvane.MetagameBase.Tasks;
using Corvane.Persistency;
using Google.Protobuf;
using Hooks;
using Protos.V1;
using Serializers;

namespace Corvane.Configuration;

public interface IConfigInfo
{
    string Name { get; set; }
    Type Type { get; set; }
}

/// <summary>One registered configuration: its name (also its cache file's name) and the type its JSON decodes into.</summary>
public struct ConfigInfo : IConfigInfo
{
    public ConfigInfo(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; set; }
    public Type Type { get; set; }
}

public interface IConfigurationPool
{
    void AddConfigs(IList<IConfigInfo> configs);
    List<IConfigInfo> AllConfigInfos();
}

/// <summary>
/// A name keeps the position of its first registration. Adding A, B and then another A logs a
/// warning and yields the second A followed by B.
/// </summary>
public class ConfigurationPool : IConfigurationPool
{
    /// <summary>
    /// Holds each name once, in registration order, because a dictionary does not promise an
    /// enumeration order. Each name here must have an entry in configs, or AllConfigInfos would
    /// throw.
    /// </summary>
    private readonly List<string> order = new();
    private readonly Dictionary<string, IConfigInfo> configs = new();
    private readonly ILogger logger;

    public ConfigurationPool() : this(Corvane.Logging.Logger.logger) { }

    public ConfigurationPool(ILogger logger) => this.logger = logger;

    public void AddConfigs(IList<IConfigInfo> list)
    {
        foreach (var config in list)
        {
            if (configs.ContainsKey(config.Name))
                logger.LogWarning("There is already a configuration with the name " + config.Name + ". It will be overwritten!");
            else
                order.Add(config.Name);
            configs[config.Name] = config;
        }
    }

    /// <summary>
    /// Builds a new list on each call, so a caller that adds or removes items does not alter the
    /// pool.
    /// </summary>
    public List<IConfigInfo> AllConfigInfos() => order.Select(name => configs[name]).ToList();
}

/// <summary>
/// Constructors are not inherited, so this type has just the parameterless one and logs to the
/// default logger.
/// </summary>
public class MetagameConfigurationRetriever : ConfigurationPool
{
}

public interface IHasher
{
    string GenerateHash(byte[]? bytes);
}

/// <summary>SHA-1 in lower-case hexadecimal; empty text for no bytes.</summary>
public class Hasher : IHasher
{
    public string GenerateHash(byte[]? bytes) =>
        bytes == null || bytes.Length == 0 ? "" : Convert.ToHexStringLower(SHA1.HashData(bytes));
}

public interface IConfigurationHooksBuilder
{
    void AddGetConfigurationHook(IHook hook);
    IArgsHookPool Build();
}

public class ConfigurationHooksBuilder : IConfigurationHooksBuilder
{
    private readonly IHookSerializer serializer;
    private readonly List<IHook> hooks = new();

    public ConfigurationHooksBuilder(IHookSerializer serializer) => this.serializer = serializer;

    public void AddGetConfigurationHook(IHook hook) => hooks.Add(hook);

    /// <summary>
    /// The pool receives this very list, not a copy, so a hook added to the builder after Build is
    /// also called by pools built earlier.
    /// </summary>
    public IArgsHookPool Build() => new ArgsHookPool(serializer, hooks);
}

public interface IMetagameConfigurationClient
{
    Task<MetagameError?> GetConfigs(string accountId, string securityToken);
    void GetConfigs(string accountId, string securityToken, Action? success, Action<MetagameError>? failure);
}

/// <summary>
/// Keeps the registered configurations in the "configs" cache: sends the name and SHA-1 of each
/// cached file, saves what the server sends back, then hands every registered configuration,
/// decoded into its type, to the configuration hooks on the main thread.
/// </summary>
public class MetagameConfigurationClient : IMetagameConfigurationClient
{
    public const string Route = "metagame.configurationHandler.getConfigs";
    public const string DeprecatedMessage = "MetagameConfigurationClient usage with IMetagameRequestHandler is deprecated. Use IMetagameClient to create it instead";

    /// <summary>
    /// Filled in the private constructor and not changed afterwards. The names list holds the same
    /// keys in registration order, which sets the order of the request and of the values offered to
    /// the hooks.
    /// </summary>
    private readonly Dictionary<string, IConfigInfo> configs = new();
    private readonly List<string> names = new();
    /// <summary>
    /// Each public constructor path sets either client or queue and leaves the other null.
    /// RequestConfigs picks its route by testing client, so a new constructor must keep to this.
    /// </summary>
    private readonly IMetagameClient? client;
    private readonly IMetagameRequestHandler? queue;
    private readonly IFilePersistency store;
    private readonly IArgsHookPool hooks;
    private readonly IHasher hasher;
    private readonly IThreadDispatcher dispatcher;
    private readonly ILogger logger;

    public MetagameConfigurationClient(List<IConfigInfo> configInfos, IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder)
        : this(configInfos, client, store, hooksBuilder, new Hasher(), Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger)
    {
    }

    public MetagameConfigurationClient(List<IConfigInfo> configInfos, IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder,
        IHasher hasher, IThreadDispatcher dispatcher, ILogger logger)
        : this(configInfos, store, hooksBuilder, hasher, dispatcher, logger)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
    }

    /// <summary>
    /// A List&lt;ConfigInfo&gt; cannot be passed as a List&lt;IConfigInfo&gt;, so each struct is
    /// boxed into a new list of the interface type.
    /// </summary>
    public MetagameConfigurationClient(List<ConfigInfo> configInfos, IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder)
        : this(configInfos.Cast<IConfigInfo>().ToList(), client, store, hooksBuilder)
    {
    }

    public MetagameConfigurationClient(List<ConfigInfo> configInfos, IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder,
        IHasher hasher, IThreadDispatcher dispatcher, ILogger logger)
        : this(configInfos.Cast<IConfigInfo>().ToList(), client, store, hooksBuilder, hasher, dispatcher, logger)
    {
    }

    public MetagameConfigurationClient(List<ConfigInfo> configInfos, IMetagameRequestHandler queue, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder)
        : this(configInfos, queue, store, hooksBuilder, new Hasher(), Brask.Modules.ThreadDispatcher.defaultDispatcher, Corvane.Logging.Logger.logger)
    {
    }

    public MetagameConfigurationClient(List<ConfigInfo> configInfos, IMetagameRequestHandler queue, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder,
        IHasher hasher, IThreadDispatcher dispatcher, ILogger logger)
        : this(configInfos.Cast<IConfigInfo>().ToList(), store, hooksBuilder, hasher, dispatcher, logger)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        logger.LogWarning(DeprecatedMessage);
    }

    private MetagameConfigurationClient(List<IConfigInfo> configInfos, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder,
        IHasher hasher, IThreadDispatcher dispatcher, ILogger logger)
    {
        foreach (var info in configInfos)
        {
            // Add throws on a repeated name, since two registrations would share one cache file.
            // ConfigurationPool has already merged duplicates, but a list passed straight to a
            // constructor must have unique names.
            configs.Add(info.Name, info);
            names.Add(info.Name);
        }
        this.store = store;
        hooks = hooksBuilder.Build();
        this.hasher = hasher;
        this.dispatcher = dispatcher;
        this.logger = logger;
    }

    public Task<MetagameError?> GetConfigs(string accountId, string securityToken) => RequestConfigs(accountId, securityToken);

    public void GetConfigs(string accountId, string securityToken, Action? success, Action<MetagameError>? failure) =>
        GetConfigs(accountId, securityToken).ToCallbacks<MetagameError?>(success, error => failure?.Invoke(error!));

    /// <summary>The cached configuration decoded as T; none when there is no cached file.</summary>
    public T? GetCachedConfig<T>(string name)
    {
        // The name need not be registered, so data the server sent under an unregistered name can
        // be read here too. Decoding follows T rather than the registered type, and its exceptions
        // reach the caller. For a value type, no cached file gives the default value, such as 0
        // for int.
        var bytes = store.Read<byte[]>(name);
        if (bytes == null || bytes.Length == 0) return default;
        return (T)JsonSerializer.Deserialize(Encoding.UTF8.GetString(bytes), typeof(T))!;
    }

    /// <summary>
    /// Hashes the cached files anew for each request, so files written by the previous one are
    /// taken into account. With the default Hasher, a missing or empty file is sent with an empty
    /// hash.
    /// </summary>
    private GetConfigsArgs BuildArgs(string accountId, string securityToken)
    {
        var args = new GetConfigsArgs { Id = accountId, SecurityToken = securityToken };
        logger.LogDebug("Requesting configs: {0}", string.Join(", ", names));
        foreach (var name in names)
            args.Configs.Add(new ConfigSpec { Name = name, Hash = hasher.GenerateHash(ReadCachedForHash(name)) });
        return args;
    }

    // An unreadable cached copy is asked for again (its hash is then empty), so one damaged file
    // is replaced by the server's copy instead of failing every login.
    private byte[]? ReadCachedForHash(string name)
    {
        // Just the exception kinds listed below count as a damaged copy. Others, such as an
        // IOException, pass through to the caller.
        try
        {
            return ReadCached(name);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or NotSupportedException)
        {
            logger.LogWarning("The cached config {0} cannot be read and is requested again: {1}", name, e.GetType().Name);
            return null;
        }
    }

    private async Task<MetagameError?> RequestConfigs(string accountId, string securityToken)
    {
        GetConfigsResponse? response;
        MetagameError? error;
        if (client != null)
        {
            (response, error) = await client.Request<GetConfigsResponse>(Route, BuildArgs(accountId, securityToken)).ConfigureAwait(false);
        }
        else
        {
            logger.LogWarning(DeprecatedMessage);
            // The arguments go in as a delegate, so the cache is read and hashed when the handler
            // invokes it, not at this call.
            var request = queue!.Request<GetConfigsResponse>(Route, () => BuildArgs(accountId, securityToken));
            (response, error) = await request.GetAwaitable().ConfigureAwait(false);
        }
        // Leaves before the cache is touched or a hook is called, so a failed request keeps the
        // earlier files as they were.
        if (error != null) return error;

        // A registered name with empty data is still written; Load then treats the empty content
        // as null. An unregistered name with data is stored but not offered to the hooks, because
        // the loading loop below walks only the registered names.
        foreach (var config in response!.UpdatedConfigs)
        {
            // registered names, and unregistered ones that carry data, reach the cache; a name from the server is never a path
            if (!IsPlainFileName(config.Name) || (!configs.ContainsKey(config.Name) && config.Data.IsEmpty)) continue;
            logger.LogDebug("Received new version for config: {0}, hash: {1}", config.Name, config.Hash);
            store.Write(config.Name, config.Data.ToByteArray());
        }

        // Loading has to follow the writes so that new data is what gets decoded. The entries line
        // up with names, and a configuration without content adds a null, which the hook pool
        // skips when it matches arguments. An exception while decoding leaves this method before
        // any hook runs.
        var loaded = new List<object?>();
        foreach (var name in names) loaded.Add(Load(configs[name]));
        // After the awaits above, execution may be on a worker thread, hence the dispatch. The
        // bytes packed from the hooks' results are dropped; only an exception is of interest.
        var failure = await RunOnMainThread(() => hooks.CallHooks(loaded)).ConfigureAwait(false);
        return failure == null ? null : MetagameError.FromException("A configuration hook failed", failure);
    }

    private byte[]? ReadCached(string name) => store.Read<byte[]>(name);

    /// <summary>
    /// Decodes into the registered runtime type, which is what lets the hook pool match the object
    /// to a hook parameter by type.
    /// </summary>
    private object? Load(IConfigInfo info)
    {
        var bytes = ReadCached(info.Name);
        if (bytes == null || bytes.Length == 0) return null;
        return JsonSerializer.Deserialize(Encoding.UTF8.GetString(bytes), info.Type);
    }

    /// <summary>
    /// Both slashes are tested explicitly because the platform's list of invalid characters
    /// differs: on Linux it lacks the backslash. So "shop.json" passes, while "..", "a/b" and "a\b"
    /// are refused on each platform.
    /// </summary>
    internal static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\' }) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>Runs the work on the main thread and waits; an exception comes back as a value so the waiting worker always ends.</summary>
    private Task<Exception?> RunOnMainThread(Action work) => MainThread.Run(dispatcher, work);
}

internal static class MainThread
{
    /// <summary>
    /// A null result means that the work ran to its end; otherwise the result is the exception that
    /// stopped it.
    /// </summary>
    public static async Task<Exception?> Run(IThreadDispatcher dispatcher, Action work)
    {
        var task = dispatcher.Dispatch<Exception?>(() =>
        {
            // Catching inside the dispatched delegate keeps a failing hook from throwing into the
            // dispatcher's own thread.
            try
            {
                work();
                return null;
            }
            catch (Exception e)
            {
                return e;
            }
        });
        if (task == null) return new InvalidOperationException("The thread dispatcher refused the work");
        // Covers a task that the dispatcher itself faults or cancels, which the catch inside the
        // delegate cannot see.
        try
        {
            return await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return e;
        }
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

/// <summary>
/// The setters and AddConfigs return the same builder for chaining and affect only clients built
/// afterwards.
/// </summary>
public class ConfigurationBuilder : IConfigurationBuilder
{
    private readonly IConfigurationPool pool;
    private readonly IMetagameClient client;
    private readonly IFilePersistency store;
    private readonly IConfigurationHooksBuilder hooksBuilder;
    private IHasher hasher = new Hasher();
    private IThreadDispatcher dispatcher = Brask.Modules.ThreadDispatcher.defaultDispatcher;
    private ILogger logger = Corvane.Logging.Logger.logger;

    public ConfigurationBuilder(IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder)
        : this(new ConfigurationPool(), client, store, hooksBuilder)
    {
    }

    /// <summary>
    /// The pool given here is used directly, so AddConfigs on this builder also changes it for its
    /// other users.
    /// </summary>
    public ConfigurationBuilder(IConfigurationPool pool, IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder)
    {
        this.pool = pool;
        this.client = client;
        this.store = store;
        this.hooksBuilder = hooksBuilder;
    }

    public ConfigurationBuilder(IList<IConfigInfo> configs, IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder)
        : this(client, store, hooksBuilder)
    {
        // The chained constructors have already created a fresh pool, so these registrations
        // belong to this builder alone.
        pool.AddConfigs(configs);
    }

    public IConfigurationBuilder AddConfigs(IList<IConfigInfo> configs)
    {
        pool.AddConfigs(configs);
        return this;
    }

    public IConfigurationBuilder SetHasher(IHasher value) { hasher = value; return this; }
    public IConfigurationBuilder SetThreadDispatcher(IThreadDispatcher value) { dispatcher = value; return this; }
    public IConfigurationBuilder SetLogger(ILogger value) { logger = value; return this; }

    /// <summary>
    /// Each call creates a separate client from the registrations present at that moment. Clients
    /// from one builder share the same store and hooks builder.
    /// </summary>
    public IMetagameConfigurationClient Build() =>
        new MetagameConfigurationClient(pool.AllConfigInfos(), client, store, hooksBuilder, hasher, dispatcher, logger);
}

/// <summary>
/// Adds no behaviour of its own; the constructors are repeated only because C# does not inherit
/// them.
/// </summary>
public class ConfigurationClientBuilder : ConfigurationBuilder
{
    public ConfigurationClientBuilder(IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder) : base(client, store, hooksBuilder) { }
    public ConfigurationClientBuilder(IConfigurationPool pool, IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder) : base(pool, client, store, hooksBuilder) { }
    public ConfigurationClientBuilder(IList<IConfigInfo> configs, IMetagameClient client, IFilePersistency store, IConfigurationHooksBuilder hooksBuilder) : base(configs, client, store, hooksBuilder) { }
}
