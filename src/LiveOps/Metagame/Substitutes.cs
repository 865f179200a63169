using Corvane.Platform.Logging;
using Google.Protobuf;

namespace Corvane.Platform.Metagame
{
    /// <summary>Builds a client that answers chosen routes from local functions and hands the rest to a fallback client.</summary>
    public class MockMetagameClientBuilder
    {
        private readonly Dictionary<string, Func<object?, IMessage>> _mockRoutes = new();

        public IMetagameClient FallbackClient { get; set; } = new DefaultFallbackMetagameClient();

        /// <summary>The push callbacks of the built clients, by route: a test delivers a push by calling one.</summary>
        public Dictionary<string, Action<IMessage>> Subscriptions { get; } = new();

        /// <summary>Answers the route with the function; a route mocked twice fails with the map's duplicate-key error.</summary>
        public MockMetagameClientBuilder MockRoute(string route, Func<object?, IMessage> answer)
        {
            _mockRoutes.Add(route, answer);
            return this;
        }

        /// <summary>The maps are shared: routes mocked after the build reach the built client too.</summary>
        public MockMetagameClient Build() => new(FallbackClient, _mockRoutes, Subscriptions);
    }

    public class MockMetagameClient : IMetagameClient
    {
        private readonly IMetagameClient _fallbackClient;
        private readonly Dictionary<string, Func<object?, IMessage>> _mockRoutes;
        private readonly Dictionary<string, Action<IMessage>> _subscriptions;

        public MockMetagameClient(IMetagameClient fallbackClient, Dictionary<string, Func<object?, IMessage>> mockRoutes, Dictionary<string, Action<IMessage>> subscriptions)
        {
            _fallbackClient = fallbackClient ?? throw new ArgumentNullException(nameof(fallbackClient));
            _mockRoutes = mockRoutes;
            _subscriptions = subscriptions;
        }

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        public IMetagameClientStatusHandler StatusHandler
        {
            get => _fallbackClient.StatusHandler;
            set => _fallbackClient.StatusHandler = value;
        }

        /// <summary>A mocked route answers at once on the calling thread; an answer of another type fails with a cast error.</summary>
        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure)
        {
            if (_mockRoutes.TryGetValue(route, out var answer)) success((T)(object)answer(parameters));
            else _fallbackClient.Request(route, parameters, success, failure);
        }

        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters)
        {
            var source = new TaskCompletionSource<(T?, IMetagameError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            Request<T>(route, parameters, response => source.TrySetResult((response, null)), error => source.TrySetResult((default, error)));
            return source.Task;
        }

        public void Subscribe<T>(string route, Action<T> callback)
        {
            _subscriptions[route] = message => callback((T)(object)message);
            _fallbackClient.Subscribe(route, callback);
        }

        public void Unsubscribe(string route)
        {
            _subscriptions.Remove(route);
            _fallbackClient.Unsubscribe(route);
        }

        public bool IsConnected() => _fallbackClient.IsConnected();
        public bool IsDisconnected() => _fallbackClient.IsDisconnected();
        public void Connect() => _fallbackClient.Connect();
        public void Reconnect() => _fallbackClient.Reconnect();
        public void Disconnect() => _fallbackClient.Disconnect();
        public void ForceDisconnect() => _fallbackClient.ForceDisconnect();
        public void ClearCallbacks() => _fallbackClient.ClearCallbacks();

        public void Destroy()
        {
            _fallbackClient.ClearCallbacks();
            _fallbackClient.Destroy();
        }
    }

    /// <summary>The mock's default fallback: every request fails with "404"; connection changes happen at once.</summary>
    public class DefaultFallbackMetagameClient : IMetagameClient
    {
        public const string NotFoundCode = "404";
        public const string NotFoundMessage = "Route mock not found";

        private bool _isConnected;

        /// <summary>None at construction: notifications are skipped until a handler is set.</summary>
        public IMetagameClientStatusHandler StatusHandler { get; set; } = null!;

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure) =>
            failure(new MetagameError(NotFoundCode, NotFoundMessage, null));

        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters) =>
            Task.FromResult<(T?, IMetagameError?)>((default, new MetagameError(NotFoundCode, NotFoundMessage, null)));

        public void Subscribe<T>(string route, Action<T> callback) { }
        public void Unsubscribe(string route) { }
        public bool IsConnected() => _isConnected;
        public bool IsDisconnected() => !_isConnected;

        public void Connect()
        {
            _isConnected = true;
            StatusHandler?.OnConnected(this);
        }

        public void Reconnect()
        {
            _isConnected = true;
            StatusHandler?.OnReconnected(this);
        }

        public void Disconnect()
        {
            _isConnected = false;
            StatusHandler?.OnDisconnected(this, null);
        }

        public void ForceDisconnect() => Disconnect();
        public void ClearCallbacks() => StatusHandler = new NullMetagameClientStatusHandler();
        public void Destroy() => ClearCallbacks();
    }

    /// <summary>Does nothing: never connected and never disconnected; a callback request is never answered.</summary>
    public class NullMetagameClient : IMetagameClient
    {
        public IMetagameClientStatusHandler StatusHandler { get; set; } = new NullMetagameClientStatusHandler();

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure) { }

        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters) =>
            Task.FromResult<(T?, IMetagameError?)>((default, null));

        public void Subscribe<T>(string route, Action<T> callback) { }
        public void Unsubscribe(string route) { }
        public bool IsConnected() => false;
        public bool IsDisconnected() => false;
        public void Connect() { }
        public void Reconnect() { }
        public void Disconnect() { }
        public void ForceDisconnect() { }
        public void ClearCallbacks() { }
        public void Destroy() { }
    }

    /// <summary>
    /// Makes a fast connection behave like a slow one: every answer is held back by a latency with a
    /// random spread, released in call order and at least 0.02 s after the previous one. Everything
    /// else goes straight to the wrapped client.
    /// </summary>
    public class MetagameClientThrottle : IMetagameClient
    {
        public const double MinimumSpacing = 0.02;

        private readonly object gate = new();
        private readonly IMetagameClient client;
        private readonly float latency;
        private readonly float variance;
        private readonly Random rand = new();
        private double lastDepartureTimestamp;

        public MetagameClientThrottle(IMetagameClient client, float latency, float variance)
        {
            this.client = client ?? throw new ArgumentNullException(nameof(client));
            this.latency = latency;
            this.variance = variance;
        }

        /// <summary>Where the current time comes from, in seconds since the Unix epoch; tests set it.</summary>
        internal Func<double> Now { get; set; } = () => Utils.DateTimeExtensions.Timestamp(DateTime.UtcNow) / 1000.0;

        /// <summary>The next uniform draw in [0, 1); tests set it.</summary>
        internal Func<double>? Draw { get; set; }

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        public IMetagameClientStatusHandler StatusHandler
        {
            get => client.StatusHandler;
            set => client.StatusHandler = value;
        }

        /// <summary>The delay of a request made now, in seconds; it moves the time the latest held answer is due.</summary>
        internal double NextDelay()
        {
            // calls come from any thread: the due time and the generator are shared
            lock (gate)
            {
                double now = Now();
                double spacing = Math.Max(lastDepartureTimestamp - now, 0) + MinimumSpacing;
                double drawn = latency + variance * (Draw?.Invoke() ?? rand.NextDouble());
                double delay = Math.Max(0, drawn > spacing ? drawn : spacing);
                lastDepartureTimestamp = now + delay;
                return delay;
            }
        }

        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters)
        {
            var pending = client.Request<T>(route, parameters);
            return HoldBack(pending, (int)(NextDelay() * 1000));
        }

        private static async Task<(T? Response, IMetagameError? Error)> HoldBack<T>(Task<(T? Response, IMetagameError? Error)> pending, int milliseconds)
        {
            await Task.Delay(milliseconds).ConfigureAwait(false);
            return await pending.ConfigureAwait(false);
        }

        /// <summary>The callbacks run on a pool worker once the held-back answer is released.</summary>
        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure)
        {
            var throttled = Request<T>(route, parameters);
            _ = Task.Run(async () =>
            {
                var (response, error) = await throttled.ConfigureAwait(false);
                if (error != null) failure(error);
                else success(response!);
            });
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

namespace Corvane.Platform.Metagame.Utils
{
    public static class DateTimeExtensions
    {
        /// <summary>Milliseconds from 1970-01-01 00:00:00 to the value, with fractions, whatever its kind.</summary>
        public static double Timestamp(this DateTime value) => Corvane.MetagameBase.Utils.DateTimeExtensions.Timestamp(value);
    }
}
