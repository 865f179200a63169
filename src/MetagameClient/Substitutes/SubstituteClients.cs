using Google.Protobuf;
using Zorrat;

namespace Corvane.MetagameBase
{
    /// <summary>Builds a client that answers chosen routes locally and hands the rest to a fallback client.</summary>
    public class MockMetagameClientBuilder
    {
        private readonly Dictionary<string, Func<object?, IMessage>> mockedRoutes = new();

        public IMetagameClient FallbackClient { get; set; } = new DefaultFallbackMetagameClient();

        public Dictionary<string, Action<IMessage>> Subscriptions { get; } = new();

        public MockMetagameClientBuilder MockRoute(string route, Func<object?, IMessage> answer)
        {
            if (mockedRoutes.ContainsKey(route)) throw new ArgumentException($"The route {route} is already mocked", nameof(route));
            mockedRoutes.Add(route, answer);
            return this;
        }

        public MockMetagameClient Build() => new(FallbackClient, mockedRoutes, Subscriptions);
    }

    public class MockMetagameClient : IMetagameClient
    {
        private readonly IMetagameClient fallback;
        private readonly Dictionary<string, Func<object?, IMessage>> mockedRoutes;
        private readonly Dictionary<string, Action<IMessage>> subscriptions;

        public MockMetagameClient(IMetagameClient fallback, Dictionary<string, Func<object?, IMessage>> mockedRoutes, Dictionary<string, Action<IMessage>> subscriptions)
        {
            this.fallback = fallback;
            this.mockedRoutes = mockedRoutes;
            this.subscriptions = subscriptions;
        }

        public IMetagameClientStatusHandler StatusHandler
        {
            get => fallback.StatusHandler;
            set => fallback.StatusHandler = value;
        }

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

    /// <summary>Holds back every answer of a wrapped client by a latency with jitter, each at least 0.02 s after the previous one.</summary>
    public class MetagameClientThrottle : IMetagameClient
    {
        private const double MinimumGap = 0.02;

        private readonly IMetagameClient client;
        private readonly float latency;
        private readonly float variance;
        private readonly Random rand = new();
        private double lastDepartureTimestamp;

        public MetagameClientThrottle(IMetagameClient client, float latency, float variance)
        {
            this.client = client;
            this.latency = latency;
            this.variance = variance;
        }

        public IMetagameClientStatusHandler StatusHandler
        {
            get => client.StatusHandler;
            set => client.StatusHandler = value;
        }

        public Task<(T? Response, MetagameError? Error)> Request<T>(string route, object? parameters)
        {
            var pending = client.Request<T>(route, parameters);
            double now = Utils.DateTimeExtensions.Timestamp(DateTime.UtcNow) / 1000.0;
            double gap = Math.Max(lastDepartureTimestamp - now, 0) + MinimumGap;
            double jitter = latency + variance * rand.NextDouble();
            double delay = Math.Max(0, jitter > gap ? jitter : gap);
            lastDepartureTimestamp = now + delay;
            return HoldBack(pending, (int)(delay * 1000));
        }

        private static async Task<(T? Response, MetagameError? Error)> HoldBack<T>(Task<(T? Response, MetagameError? Error)> pending, int milliseconds)
        {
            await Task.Delay(milliseconds).ConfigureAwait(false);
            return await pending.ConfigureAwait(false);
        }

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

        /// <summary>Milliseconds since 1970-01-01 00:00:00, without converting the value's time zone.</summary>
        public static double Timestamp(this DateTime value) => (new DateTime(value.Ticks) - Epoch).TotalMilliseconds;
    }
}
