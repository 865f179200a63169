/*
 * Gives the platform its own client of the game server by wrapping the framework's client. The
 * builder copies its options into the framework's two config objects, builds a framework client
 * and wraps it; the public constructors reach the same wrapper directly. Calls go inward through
 * the wrapper to the connection. Errors come back through GameErrors and MetagameError.From, and
 * connection changes come back through a StatusRelay to the status handler the wrapper holds at
 * that moment. HandshakeDevice supplies the device facts, and the map comparer at the end leaves
 * its work to the framework's comparer.
 */
using Corvane.Logging;
using Corvane.MetagameBase.DeviceInfo;
using Zorrat;
using GameClient = Corvane.MetagameBase.MetagameClient;
using GameClientBuilder = Corvane.MetagameBase.MetagameClientBuilder;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Logging;

namespace Corvane.Platform.Metagame
{
    public interface IMetagameClientBuilder
    {
        MetagameOptions Options { get; set; }
        ILogger Logger { get; set; }
        IPlatformDeviceInfo PlatformDeviceInfo { get; set; }
        IPlatformIdentification Identification { get; set; }
        IZorratQueueDispatcher? Dispatcher { get; set; }
        IZorratBinding ZorratBinding { get; set; }
        IMetagameClient Build();
    }

    /// <summary>Assembles the platform's metagame client over a new framework client at every build.</summary>
    public class MetagameClientBuilder : IMetagameClientBuilder
    {
        public MetagameClientBuilder(IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification)
            : this(new MetagameOptions(), deviceInfo, identification)
        {
        }

        public MetagameClientBuilder(MetagameOptions options, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification)
        {
            Options = options ?? throw new ArgumentNullException(nameof(options));
            PlatformDeviceInfo = deviceInfo ?? throw new ArgumentNullException(nameof(deviceInfo));
            Identification = identification ?? throw new ArgumentNullException(nameof(identification));
        }

        public MetagameOptions Options { get; set; }
        /// <summary>
        /// Falls back to a NullLogger, whereas the public client constructor without a logger
        /// argument takes the static Logger.logger.
        /// </summary>
        public ILogger Logger { get; set; } = new NullLogger();
        public IPlatformDeviceInfo PlatformDeviceInfo { get; set; }
        public IPlatformIdentification Identification { get; set; }
        /// <summary>
        /// The same binding instance goes into each client this builder makes, unless it is
        /// replaced between builds.
        /// </summary>
        public IZorratBinding ZorratBinding { get; set; } = new ZorratBinding();

        /// <summary>
        /// Has no storage of its own: the value lives on the current ZorratBinding. Replace the
        /// binding first and set the dispatcher second, because a dispatcher set earlier stays
        /// behind on the old binding.
        /// </summary>
        public IZorratQueueDispatcher? Dispatcher
        {
            get => ZorratBinding.QueueDispatcher;
            set => ZorratBinding.QueueDispatcher = value;
        }

        // The framework client, its snake_case serializer and the connection logic are the game
        // client's; this client puts the platform's device facts and error records around them.
        public IMetagameClient Build()
        {
            // The properties are read here and not when they are assigned, so changes made up to
            // this call count. If PlatformDeviceInfo or Identification was set to null after
            // construction, HandshakeDevice throws here.
            var builder = new GameClientBuilder(
                new Corvane.MetagameBase.MetagameConfig
                {
                    Host = Options.Host,
                    Port = Options.Port,
                    HandshakeParameters = Options.HandshakeParameters,
                    ConnectionRetries = Options.ConnectionRetries,
                },
                new Corvane.MetagameBase.ZorratConfig
                {
                    EnableReconnect = Options.EnableReconnect,
                    CertificateName = Options.CertificateName,
                    ConnectionTimeout = Options.ConnectionTimeout,
                },
                new HandshakeDevice(PlatformDeviceInfo, Identification))
            {
                Logger = Logger,
                ZorratBinding = ZorratBinding,
            };
            // The wrapper holds the concrete framework type, so a build result of another type
            // fails at this cast with an InvalidCastException and not at a later call.
            return new MetagameClient((GameClient)builder.Build());
        }
    }

    /// <summary>
    /// The platform's client of the game server: connects with a handshake naming the device, retries
    /// a failed connection, reports connection changes to its status handler, and sends requests on
    /// routes with no time-out, failures coming back as <see cref="MetagameError"/> values.
    /// </summary>
    public class MetagameClient : IMetagameClient
    {
        private readonly GameClient connection;

        /// <summary>
        /// HandshakeDevice is created before the framework client's constructor runs, so a null
        /// deviceInfo or identification is reported as an ArgumentNullException under its own name.
        /// </summary>
        public MetagameClient(string host, int port, IZorratClient client, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification,
            ILogger logger, int connectionRetries, Dictionary<string, string>? handshakeParameters)
            : this(new GameClient(host, port, client, new HandshakeDevice(deviceInfo, identification), logger, connectionRetries, handshakeParameters))
        {
        }

        // Takes the caller's handshake map as the first form does, so its keys are never dropped.
        public MetagameClient(string host, int port, IZorratClient client, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification,
            int connectionRetries, Dictionary<string, string>? handshakeParameters)
            : this(host, port, client, deviceInfo, identification, Corvane.Logging.Logger.logger, connectionRetries, handshakeParameters)
        {
        }

        /// <summary>
        /// The public constructors and the builder all end here. The do-nothing handler is in place
        /// before the relay is attached, so a notification that arrives at once already has a
        /// receiver. From here on the connection's own status handler is the relay; callers set
        /// theirs on this object.
        /// </summary>
        internal MetagameClient(GameClient connection)
        {
            StatusHandler = new NullMetagameClientStatusHandler();
            this.connection = connection;
            connection.StatusHandler = new StatusRelay(this);
        }

        /// <summary>
        /// The relay reads this anew for each notification, so a new handler takes effect at once
        /// without touching the connection. The relay skips a null handler.
        /// </summary>
        public IMetagameClientStatusHandler StatusHandler { get; set; }

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        /// <summary>The handshake sent with every connection attempt.</summary>
        public IReadOnlyDictionary<string, string> HandshakeOpts => connection.HandshakeOpts;

        /// <summary>
        /// The null check has to happen here: ToPlatform only wraps the callback in a lambda, so a
        /// null one would go unnoticed until the first error arrived.
        /// </summary>
        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure)
        {
            ArgumentNullException.ThrowIfNull(failure);
            connection.Request(route, parameters, success, GameErrors.ToPlatform(failure));
        }

        /// <summary>
        /// A failed request gives its error as the second element of the tuple, null on success. An
        /// exception thrown by the framework's task itself still surfaces when the returned task is
        /// awaited.
        /// </summary>
        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters) =>
            GameErrors.ToPlatform(connection.Request<T>(route, parameters));

        public void Subscribe<T>(string route, Action<T> callback) => connection.Subscribe(route, callback);
        public void Unsubscribe(string route) => connection.Unsubscribe(route);
        public bool IsConnected() => connection.IsConnected();
        /// <summary>
        /// Derived from IsConnected so the two answers come from one source; a connection still
        /// being set up counts as disconnected for as long as IsConnected is false.
        /// </summary>
        public bool IsDisconnected() => !IsConnected();
        public void Connect() => connection.Connect();
        public void Reconnect() => connection.Reconnect();
        public void Disconnect() => connection.Disconnect();
        public void ForceDisconnect() => connection.ForceDisconnect();
        /// <summary>
        /// Replaces the status handler and nothing else. The relay stays attached, so a handler set
        /// afterwards is notified again, and route subscriptions stay until Unsubscribe.
        /// </summary>
        public void ClearCallbacks() => StatusHandler = new NullMetagameClientStatusHandler();

        /// <summary>
        /// The handler is dropped first, so a notification raised while the connection is being
        /// destroyed ends in the do-nothing handler and not in the caller's code.
        /// </summary>
        public void Destroy()
        {
            ClearCallbacks();
            connection.Destroy();
        }

        /// <summary>
        /// The framework chooses the code and message for the Zorrat error; From only changes the
        /// type, so both clients report the same failure alike.
        /// </summary>
        public static MetagameError CreateMetagameError(ZorratError error) => MetagameError.From(GameClient.CreateMetagameError(error));
    }

    /// <summary>The handshake's device keys from the platform's identification and device info.</summary>
    internal sealed class HandshakeDevice : IDeviceInfoRetriever
    {
        private readonly IPlatformDeviceInfo deviceInfo;
        private readonly IPlatformIdentification identification;

        public HandshakeDevice(IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification)
        {
            this.deviceInfo = deviceInfo ?? throw new ArgumentNullException(nameof(deviceInfo));
            this.identification = identification ?? throw new ArgumentNullException(nameof(identification));
        }

        /// <summary>
        /// Each fact is read at the moment the property is asked for, and a missing one becomes an
        /// empty string. Only the last value of each path is covered: System and Region themselves
        /// must be there.
        /// </summary>
        public string FIU => identification.DeviceId ?? "";
        public string BundleId => identification.BundleId ?? "";
        public string DeviceType => deviceInfo.Model ?? "";
        public string OSVersion => deviceInfo.System.Version ?? "";
        public string Region => deviceInfo.Region.CountryCode ?? "";
        public string Language => deviceInfo.Region.LanguageCode ?? "";
        public string AdId => identification.AdId ?? "";
    }

    /// <summary>Raises an event named after each notification, when it has listeners.</summary>
    public class MetagameClientStatusEventHandler : IMetagameClientStatusHandler
    {
        // Field-like events replace their listener list with a compare-and-swap loop, so listeners
        // may be added and removed from any thread.
#pragma warning disable CS0067 // part of the handler contract; never raised
        public event Action<IMetagameClient, NetworkError?>? Disconnected;
#pragma warning restore CS0067

        public event Action<IMetagameClient>? OnConnectedEvent;
        public event Action<IMetagameClient, NetworkError?>? OnFailedToConnectEvent;
        public event Action<IMetagameClient>? OnReconnectedEvent;
        public event Action<IMetagameClient, NetworkError?>? OnDisconnectedEvent;
        public event Action<IMetagameClient>? OnKickedEvent;

        /// <summary>
        /// The null-conditional call reads the listener list once, so a listener removed on another
        /// thread cannot turn it null between the test and the call, though that listener may still
        /// be called this time. Listeners run in turn on the notifying thread, and an exception
        /// from one keeps the later ones from running.
        /// </summary>
        public void OnConnected(IMetagameClient client) => OnConnectedEvent?.Invoke(client);
        public void OnFailedToConnect(IMetagameClient client, NetworkError? error) => OnFailedToConnectEvent?.Invoke(client, error);
        public void OnReconnected(IMetagameClient client) => OnReconnectedEvent?.Invoke(client);
        public void OnDisconnected(IMetagameClient client, NetworkError? error) => OnDisconnectedEvent?.Invoke(client, error);
        public void OnKicked(IMetagameClient client) => OnKickedEvent?.Invoke(client);
    }

    /// <summary>
    /// Stands in wherever no handler is wanted: the client installs it at construction and again in
    /// ClearCallbacks.
    /// </summary>
    public class NullMetagameClientStatusHandler : IMetagameClientStatusHandler
    {
        /// <summary>
        /// The empty accessors satisfy the handler contract without keeping a list, so a listener
        /// added here is not held in memory.
        /// </summary>
        public event Action<IMetagameClient, NetworkError?>? Disconnected
        {
            add { }
            remove { }
        }

        public void OnConnected(IMetagameClient client) { }
        public void OnFailedToConnect(IMetagameClient client, NetworkError? error) { }
        public void OnReconnected(IMetagameClient client) { }
        public void OnDisconnected(IMetagameClient client, NetworkError? error) { }
        public void OnKicked(IMetagameClient client) { }
    }

    /// <summary>A failure with a code, a message and metadata; equal errors (metadata by content) hash alike.</summary>
    public class MetagameError : Corvane.MetagameBase.MetagameError, IMetagameError
    {
        public MetagameError() { }

        public MetagameError(string? code, string? msg, Dictionary<string, object>? metadata) : base(code, msg, metadata) { }

        /// <summary>
        /// An instance that is already a platform error comes back unchanged, keeping its identity;
        /// another one is rebuilt from its three values. The argument must not be null, which is
        /// why GameErrors tests for null before calling this in its task forms.
        /// </summary>
        internal static MetagameError From(Corvane.MetagameBase.MetagameError error) =>
            error as MetagameError ?? new MetagameError(error.Code, error.Msg, error.Metadata);

        /// <summary>
        /// Serves the way inward: game client code takes the base class, so a foreign
        /// implementation of the interface has to be rebuilt as this class first.
        /// </summary>
        internal static MetagameError From(IMetagameError error) =>
            error as MetagameError ?? new MetagameError(error.Code, error.Msg, error.Metadata);
    }
}

namespace Corvane.Platform.Metagame.Utils
{
    /// <summary>Compares maps entry by entry with the value type's default equality; the hash follows the content.</summary>
    public sealed class DictionaryComparer<TKey, TValue> : IEqualityComparer<IDictionary<TKey, TValue>?>
        where TKey : notnull
    {
        public static readonly DictionaryComparer<TKey, TValue> Default = new();

        /// <summary>
        /// Static initialisers run in text order, so Default is constructed while this field is
        /// still null. That works because construction does not read it; keep it so if a
        /// constructor is added.
        /// </summary>
        private static readonly Corvane.MetagameBase.DictionaryComparer<TKey, TValue> Shared = Corvane.MetagameBase.DictionaryComparer<TKey, TValue>.Default;

        /// <summary>
        /// Equals and GetHashCode must go to the same comparer, or maps that are equal could get
        /// different hashes and be missed in a hash table.
        /// </summary>
        public bool Equals(IDictionary<TKey, TValue>? x, IDictionary<TKey, TValue>? y) => Shared.Equals(x, y);

        public int GetHashCode(IDictionary<TKey, TValue>? map) => Shared.GetHashCode(map);
    }
}
