using Google.Protobuf;
using Zorrat;

namespace Corvane.MetagameBase
{
    // These substitutes are the only copy of their behaviour: the platform's metagame client gives
    // them its own names, client and error types over this code.

    /// <summary>Builds a client that answers chosen routes locally and hands the rest to a fallback client.</summary>
    public class MockMetagameClientBuilder
    {
        private readonly Dictionary<string, Func<object?, IMessage>> mockedRoutes = new();

        public IMetagameClient FallbackClient { get; set; } = new DefaultFallbackMetagameClient();

        /// <summary>The push callbacks of the built clients, by route: a test delivers a push by calling one.</summary>
        public Dictionary<string, Action<IMessage>> Subscriptions { get; } = new();

        /// <summary>Answers the route with the function; a route mocked twice fails with the map's duplicate-key error.</summary>
        public MockMetagameClientBuilder MockRoute(string route, Func<object?, IMessage> answer)
        {
            mockedRoutes.Add(route, answer);
            return this;
        }

        /// <summary>The maps are shared: routes mocked after the build reach the built client too.</summary>
        public MockMetagameClient Build() => new(FallbackClient, mockedRoutes, Subscriptions);
    }

    public class MockMetagameClient : IMetagameClient
    {
        private readonly IMetagameClient fallback;
        private readonly Dictionary<string, Func<object?, IMessage>> mockedRoutes;
        private readonly Dictionary<string, Action<IMessage>> subscriptions;

        public MockMetagameClient(IMetagameClient fallback, Dictionary<string, Func<object?, IMessage>> mockedRoutes, Dictionary<string, Action<IMessage>> subscriptions)
        {
            this.fallback = fallback ?? throw new ArgumentNullException(nameof(fallback));
            this.mockedRoutes = mockedRoutes;
            this.subscriptions = subscriptions;
        }

        public IMetagameClientStatusHandler StatusHandler
        {
            get => fallback.StatusHandler;
            set => fallback.StatusHandler = value;
        }

        /// <summary>A mocked route answers at once on the calling thread; an answer of another type fails with a cast error.</summary>
        public void Request<T>(string route, object? parameters, Action<T> success, Action<MetagameError> failure)
        {
            if (mockedRoutes.TryGetValue(route, out var answer)) success((T)(object)answer(parameters));
            else fallback.Request(route, parameters, success, failure);
        }

        public Task<(T? Response, MetagameError? Error)> Request<T>(string route, object? parameters)
        {
            var source = new TaskCompletionSource<(T?, MetagameError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            Request<T>(route, parameters, response => source.TrySetResult((response, null)), error => source.TrySetResult((default, error)));
            return source.Task;
        }

        public void Subscribe<T>(string route, Action<T> callback)
        {
            subscriptions[route] = message => callback((T)(object)message);
            fallback.Subscribe(route, callback);
        }

        public void Unsubscribe(string route)
        {
            subscriptions.Remove(route);
            fallback.Unsubscribe(route);
        }

        public bool IsConnected() => fallback.IsConnected();
        public bool IsDisconnected() => fallback.IsDisconnected();
        public void Connect() => fallback.Connect();
        public void Reconnect() => fallback.Reconnect();
        public void Disconnect() => fallback.Disconnect();
        public void ForceDisconnect() => fallback.ForceDisconnect();
        public void ClearCallbacks() => fallback.ClearCallbacks();

        public void Destroy()
        {
            ClearCallbacks();
            fallback.Destroy();
        }
    }

    /// <summary>The mock's default fallback: every request fails with "404".</summary>
    public class DefaultFallbackMetagameClient : IMetagameClient
    {
        public const string NotFoundCode = "404";
        public const string NotFoundMessage = "Route mock not found";

        private bool _isConnected;

        public IMetagameClientStatusHandler StatusHandler { get; set; } = new NullMetagameClientStatusHandler();

        public void Request<T>(string route, object? parameters, Action<T> success, Action<MetagameError> failure) =>
            failure(new MetagameError(NotFoundCode, NotFoundMessage, null));

        public Task<(T? Response, MetagameError? Error)> Request<T>(string route, object? parameters)
        {
            var source = new TaskCompletionSource<(T?, MetagameError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            Request<T>(route, parameters, response => source.TrySetResult((response, null)), error => source.TrySetResult((default, error)));
            return source.Task;
        }

        public void Subscribe<T>(string route, Action<T> callback) { }
        public void Unsubscribe(string route) { }
        public bool IsConnected() => _isConnected;
        public bool IsDisconnected() => !_isConnected;

        public void Connect()
        {
            _isConnected = true;
            StatusHandler.OnConnected(this);
        }

        public void Reconnect()
        {
            _isConnected = true;
            StatusHandler.OnReconnected(this);
        }

        public void Disconnect()
        {
            _isConnected = false;
            StatusHandler.OnDisconnected(this, null!);
        }

        public void ForceDisconnect() => Disconnect();
        public void ClearCallbacks() => StatusHandler = new NullMetagameClientStatusHandler();
        public void Destroy() => ClearCallbacks();
    }

    /// <summary>Does nothing: never connected, never disconnected, never answers a callback request.</summary>
    public class NullMetagameClient : IMetagameClient
    {
        public IMetagameClientStatusHandler StatusHandler { get; set; } = new NullMetagameClientStatusHandler();

        public void Request<T>(string route, object? parameters, Action<T> success, Action<MetagameError> failure) { }

        public Task<(T? Response, MetagameError? Error)> Request<T>(string route, object? parameters) =>
            Task.FromResult<(T?, MetagameError?)>((default, null));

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

        public IMetagameClientStatusHandler StatusHandler
        {
            get => client.StatusHandler;
            set => client.StatusHandler = value;
        }

        /// <summary>The delay of a request made now, in seconds; it moves the time the latest held answer is due.</summary>
        internal double NextDelay()
        {
            // calls may come from any thread: the due time and the generator are shared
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

        public Task<(T? Response, MetagameError? Error)> Request<T>(string route, object? parameters)
        {
            var pending = client.Request<T>(route, parameters);
            return HoldBack(pending, (int)(NextDelay() * 1000));
        }

        private static async Task<(T? Response, MetagameError? Error)> HoldBack<T>(Task<(T? Response, MetagameError? Error)> pending, int milliseconds)
        {
            await Task.Delay(milliseconds).ConfigureAwait(false);
            return await pending.ConfigureAwait(false);
        }

        /// <summary>The callbacks run on a pool worker once the held-back answer is released.</summary>
        public void Request<T>(string route, object? parameters, Action<T> success, Action<MetagameError> failure)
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

namespace Corvane.MetagameBase.Utils
{
    public static class DateTimeExtensions
    {
        private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);

        /// <summary>Milliseconds from 1970-01-01 00:00:00 to the value, with fractions, without converting its time zone.</summary>
        public static double Timestamp(this DateTime value) => (new DateTime(value.Ticks) - Epoch).TotalMilliseconds;
    }
}
