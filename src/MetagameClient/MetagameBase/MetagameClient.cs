/*
 * Wraps a framework client with connection retries, status notifications and typed requests.
 * Connect and Reconnect set the attempt budget, register a listener and start an attempt; the
 * listener passes each state change to OnNetworkStateChanged, which retries or informs
 * StatusHandler. Set StatusHandler before connecting, or the outcome goes to the placeholder
 * handler. Destroy drops the framework client, after which requests, subscriptions and connection
 * attempts throw ObjectDisposedException, while the state queries and ForceDisconnect still work.
 */
using Corvane.Logging;
using Corvane.MetagameBase.DeviceInfo;
using Zorrat;

namespace Corvane.MetagameBase;

/// <summary>The server client as the SDK modules and the game see it.</summary>
public interface IMetagameClient
{
    IMetagameClientStatusHandler StatusHandler { get; set; }

    /// <summary>Sends the parameters on the route; exactly one of the callbacks is called, on the framework client's callback thread.</summary>
    void Request<T>(string route, object? parameters, Action<T> success, Action<MetagameError> failure);

    /// <summary>Sends the parameters on the route; the task never faults: test its error half.</summary>
    Task<(T? Response, MetagameError? Error)> Request<T>(string route, object? parameters);

    void Subscribe<T>(string route, Action<T> callback);
    void Unsubscribe(string route);
    bool IsConnected();
    bool IsDisconnected();
    void Connect();
    void Reconnect();
    void Disconnect();
    void ForceDisconnect();
    void ClearCallbacks();
    void Destroy();
}

/// <summary>
/// The server client over the framework client: connects with the handshake, counts attempts,
/// turns network-state changes into status notifications and sends requests on routes.
/// </summary>
public class MetagameClient : IMetagameClient
{
    /// <summary>
    /// Null once Destroy has run. Members that need a live client go through the Client property,
    /// which throws then; those that tolerate disposal read this field directly.
    /// </summary>
    private IZorratClient? client;
    private readonly ILogger logger;
    private readonly string host;
    private readonly int port;
    private readonly int connectionRetries;
    private readonly Dictionary<string, string> handshakeOpts;
    /// <summary>
    /// Attempts left after the current one. With connectionRetries 2 it is set to 3 and reads 2, 1
    /// and 0 during the three attempts; a failure at 0 is reported instead of retried.
    /// </summary>
    private int remainingAttempts;

    public MetagameClient(string host, int port, IZorratClient client, IDeviceInfoRetriever retriever, ILogger logger,
        int connectionRetries, Dictionary<string, string>? handshakeParameters)
    {
        StatusHandler = new NullMetagameClientStatusHandler();
        this.host = host;
        this.port = port;
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.logger = logger ?? new NullLogger();
        this.connectionRetries = connectionRetries;
        // The caller's map is used itself, not copied, so the device values below overwrite
        // entries with the same keys, and later changes by the caller go out with the next
        // attempt.
        handshakeOpts = handshakeParameters ?? new Dictionary<string, string>();
        handshakeOpts["fiu"] = retriever.FIU;
        handshakeOpts["bundleId"] = retriever.BundleId;
        handshakeOpts["deviceType"] = retriever.DeviceType;
        handshakeOpts["language"] = retriever.Language;
        handshakeOpts["osVersion"] = retriever.OSVersion;
        handshakeOpts["region"] = retriever.Region;
    }

    public MetagameClient(string host, int port, IZorratClient client, IDeviceInfoRetriever retriever,
        int connectionRetries, Dictionary<string, string>? handshakeParameters)
        : this(host, port, client, retriever, Corvane.Logging.Logger.logger, connectionRetries, handshakeParameters)
    {
    }

    public IMetagameClientStatusHandler StatusHandler { get; set; }

    /// <summary>The handshake sent at every attempt.</summary>
    public IReadOnlyDictionary<string, string> HandshakeOpts => handshakeOpts;

    private IZorratClient Client => client ?? throw new ObjectDisposedException(nameof(MetagameClient));

    public void Request<T>(string route, object? parameters, Action<T> success, Action<MetagameError> failure)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        Client.Request<T>(route, parameters, success, error => failure(CreateMetagameError(error)), -1);
    }

    public Task<(T? Response, MetagameError? Error)> Request<T>(string route, object? parameters)
    {
        // continuations leave the callback thread, so a waiting worker never runs on the thread that pumps replies
        var source = new TaskCompletionSource<(T?, MetagameError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each callback fills one half of the pair. For a value type T a failure leaves Response
        // at its default, such as 0, so only Error tells the outcomes apart. TrySetResult ignores
        // a second answer instead of throwing.
        Client.Request<T>(route, parameters,
            response => source.TrySetResult((response, null)),
            error => source.TrySetResult((default, CreateMetagameError(error))),
            -1);
        return source.Task;
    }

    public void Subscribe<T>(string route, Action<T> callback) => Client.OnRoute(route, callback);

    public void Unsubscribe(string route) => Client.OffRoute(route);

    /// <summary>
    /// After Destroy the state is null, which does not equal Connected, so this gives false and
    /// IsDisconnected gives true.
    /// </summary>
    public bool IsConnected() => client?.State == ZorratClientState.Connected;

    public bool IsDisconnected() => !IsConnected();

    public void Connect()
    {
        remainingAttempts = connectionRetries + 1;
        ConnectAttempt();
    }

    private void ConnectAttempt()
    {
        remainingAttempts--;
        // On a retry the FailToConnect branch has just removed this listener, so it is registered
        // again here, before Connect can raise events.
        Client.NetWorkStateChangedEvent += ConnectNetworkStateChanged;
        logger.LogDebug("Will connect to host: {0}, port: {1}", host, port);
        Client.Connect(host, port, handshakeOpts);
    }

    public void Reconnect()
    {
        remainingAttempts = connectionRetries + 1;
        ReconnectAttempt();
    }

    private void ReconnectAttempt()
    {
        remainingAttempts--;
        // The connect listener stays registered after a successful connection. Left in place, it
        // would report the new connection as OnConnected alongside OnReconnected. Removing a
        // listener that is not registered does nothing, so both removals can run at every attempt.
        Client.NetWorkStateChangedEvent -= ConnectNetworkStateChanged;
        Client.NetWorkStateChangedEvent -= ReconnectNetworkStateChanged;
        Client.NetWorkStateChangedEvent += ReconnectNetworkStateChanged;
        Client.Connect(host, port, handshakeOpts);
    }

    private void ConnectNetworkStateChanged(ZorratNetWorkState state, NetworkError error)
    {
        logger.LogDebug("ConnectNetworkStateChangedEvent: {0}", state.ToString());
        OnNetworkStateChanged(state, error, ConnectNetworkStateChanged, reconnecting: false);
    }

    private void ReconnectNetworkStateChanged(ZorratNetWorkState state, NetworkError error)
    {
        logger.LogDebug("ReconnectNetworkStateChangedEvent: {0}", state.ToString());
        OnNetworkStateChanged(state, error, ReconnectNetworkStateChanged, reconnecting: true);
    }

    /// <summary>
    /// Shared by both listeners. The listener argument is the one to unregister, and reconnecting
    /// selects the kind of retry and the success notification. States without a case are ignored.
    /// </summary>
    private void OnNetworkStateChanged(ZorratNetWorkState state, NetworkError error, Action<ZorratNetWorkState, NetworkError> listener, bool reconnecting)
    {
        var zorrat = client;
        if (zorrat == null) return;
        switch (state)
        {
            case ZorratNetWorkState.FailToConnect:
                // Unregistered before retrying or notifying: a status handler may start a new
                // connection from its callback, and a later removal would strip the listener that
                // call registered.
                zorrat.NetWorkStateChangedEvent -= listener;
                if (remainingAttempts > 0)
                {
                    if (reconnecting) ReconnectAttempt();
                    else ConnectAttempt();
                }
                else
                {
                    StatusHandler.OnFailedToConnect(this, error);
                }
                break;
            case ZorratNetWorkState.Connected:
                if (reconnecting) StatusHandler.OnReconnected(this);
                else StatusHandler.OnConnected(this);
                break;
            case ZorratNetWorkState.Disconnected:
                // Reported only when the framework client has really finished. In any other state
                // the event is skipped and the listener stays, so a later Connected still gets
                // through.
                if (IsEnded(zorrat.State))
                {
                    zorrat.NetWorkStateChangedEvent -= listener;
                    StatusHandler.OnDisconnected(this, error);
                }
                break;
            case ZorratNetWorkState.Kicked:
                if (IsEnded(zorrat.State))
                {
                    zorrat.NetWorkStateChangedEvent -= listener;
                    StatusHandler.OnKicked(this);
                }
                break;
        }
    }

    private static bool IsEnded(ZorratClientState state) => state is ZorratClientState.Inited or ZorratClientState.Disconnecting;

    public void Disconnect()
    {
        logger.LogDebug("Disconnect");
        var zorrat = Client;
        // Both listeners go first, so a disconnection requested here does not come back through
        // them as OnDisconnected. ForceDisconnect leaves them registered.
        zorrat.NetWorkStateChangedEvent -= ConnectNetworkStateChanged;
        zorrat.NetWorkStateChangedEvent -= ReconnectNetworkStateChanged;
        zorrat.Disconnect();
    }

    /// <summary>Ends the connection; a client already disposed has none left to end (a request failing after the disposal asks for it).</summary>
    public void ForceDisconnect()
    {
        logger.LogDebug("Force Disconnect");
        client?.Disconnect();
    }

    public void ClearCallbacks() => StatusHandler = new NullMetagameClientStatusHandler();

    public void Destroy()
    {
        // The handler is replaced before disposal, so state changes raised while disposing do not
        // reach the game's handler. A second call finds a null client and does no harm.
        ClearCallbacks();
        client?.Dispose();
        client = null;
    }

    /// <summary>
    /// Copies the metadata into a new map; null metadata becomes an empty map, so errors made here
    /// have a non-null Metadata.
    /// </summary>
    public static MetagameError CreateMetagameError(ZorratError error)
    {
        var metadata = new Dictionary<string, object>();
        if (error.Metadata != null)
        {
            foreach (var (key, value) in error.Metadata) metadata[key] = value;
        }
        return new MetagameError(error.Code, error.Msg, metadata);
    }
}
