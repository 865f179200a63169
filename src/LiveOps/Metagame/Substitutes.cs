using Corvane.Platform.Logging;
using Google.Protobuf;
using GameFallback = Corvane.MetagameBase.DefaultFallbackMetagameClient;
using GameMock = Corvane.MetagameBase.MockMetagameClient;
using GameMockBuilder = Corvane.MetagameBase.MockMetagameClientBuilder;
using GameNull = Corvane.MetagameBase.NullMetagameClient;
using GameThrottle = Corvane.MetagameBase.MetagameClientThrottle;

namespace Corvane.Platform.Metagame
{
    // The route answers, the "404" fallback, the null client and the throttle's delays are the game
    // client's substitutes; these give them the platform's names, client and error types.

    /// <summary>Builds a client that answers chosen routes from local functions and hands the rest to a fallback client.</summary>
    public class MockMetagameClientBuilder
    {
        private readonly GameMockBuilder routes = new();

        public IMetagameClient FallbackClient { get; set; } = new DefaultFallbackMetagameClient();

        /// <summary>The push callbacks of the built clients, by route: a test delivers a push by calling one.</summary>
        public Dictionary<string, Action<IMessage>> Subscriptions => routes.Subscriptions;

        /// <summary>Answers the route with the function; a route mocked twice fails with the map's duplicate-key error.</summary>
        public MockMetagameClientBuilder MockRoute(string route, Func<object?, IMessage> answer)
        {
            routes.MockRoute(route, answer);
            return this;
        }

        /// <summary>The maps are shared: routes mocked after the build reach the built client too.</summary>
        public MockMetagameClient Build()
        {
            routes.FallbackClient = new GameClientView(FallbackClient);
            return new MockMetagameClient(FallbackClient, routes.Build());
        }
    }

    public class MockMetagameClient : IMetagameClient
    {
        private readonly IMetagameClient _fallbackClient;
        private readonly GameMock answers;

        public MockMetagameClient(IMetagameClient fallbackClient, Dictionary<string, Func<object?, IMessage>> mockRoutes, Dictionary<string, Action<IMessage>> subscriptions)
            : this(fallbackClient ?? throw new ArgumentNullException(nameof(fallbackClient)), new GameMock(new GameClientView(fallbackClient), mockRoutes, subscriptions))
        {
        }

        internal MockMetagameClient(IMetagameClient fallbackClient, GameMock answers)
        {
            _fallbackClient = fallbackClient;
            this.answers = answers;
        }

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        public IMetagameClientStatusHandler StatusHandler
        {
            get => _fallbackClient.StatusHandler;
            set => _fallbackClient.StatusHandler = value;
        }

        /// <summary>A mocked route answers at once on the calling thread; an answer of another type fails with a cast error.</summary>
        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure) =>
            answers.Request(route, parameters, success, GameErrors.ToPlatform(failure));

        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters) =>
            GameErrors.ToPlatform(answers.Request<T>(route, parameters));

        public void Subscribe<T>(string route, Action<T> callback) => answers.Subscribe(route, callback);
        public void Unsubscribe(string route) => answers.Unsubscribe(route);
        public bool IsConnected() => _fallbackClient.IsConnected();
        public bool IsDisconnected() => _fallbackClient.IsDisconnected();
        public void Connect() => _fallbackClient.Connect();
        public void Reconnect() => _fallbackClient.Reconnect();
        public void Disconnect() => _fallbackClient.Disconnect();
        public void ForceDisconnect() => _fallbackClient.ForceDisconnect();
        public void ClearCallbacks() => _fallbackClient.ClearCallbacks();

        /// <summary>The fallback client's callbacks are cleared, then it is destroyed.</summary>
        public void Destroy() => answers.Destroy();
    }

    /// <summary>The mock's default fallback: every request fails with "404"; connection changes happen at once.</summary>
    public class DefaultFallbackMetagameClient : IMetagameClient
    {
        public const string NotFoundCode = GameFallback.NotFoundCode;
        public const string NotFoundMessage = GameFallback.NotFoundMessage;

        // the answers and the connected flag; its notifications come back here naming this client
        private readonly GameFallback fallback = new();

        public DefaultFallbackMetagameClient() => fallback.StatusHandler = new StatusRelay(this);

        /// <summary>None at construction: notifications are skipped until a handler is set.</summary>
        public IMetagameClientStatusHandler StatusHandler { get; set; } = null!;

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure) =>
            fallback.Request(route, parameters, success, GameErrors.ToPlatform(failure));

        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters) =>
            GameErrors.ToPlatform(fallback.Request<T>(route, parameters));

        public void Subscribe<T>(string route, Action<T> callback) { }
        public void Unsubscribe(string route) { }
        public bool IsConnected() => fallback.IsConnected();
        public bool IsDisconnected() => fallback.IsDisconnected();
        public void Connect() => fallback.Connect();
        public void Reconnect() => fallback.Reconnect();
        public void Disconnect() => fallback.Disconnect();
        public void ForceDisconnect() => fallback.ForceDisconnect();
        public void ClearCallbacks() => StatusHandler = new NullMetagameClientStatusHandler();
        public void Destroy() => ClearCallbacks();
    }

    /// <summary>Does nothing: never connected and never disconnected; a callback request is never answered.</summary>
    public class NullMetagameClient : IMetagameClient
    {
        private readonly GameNull nothing = new();

        public IMetagameClientStatusHandler StatusHandler { get; set; } = new NullMetagameClientStatusHandler();

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure) =>
            nothing.Request(route, parameters, success, GameErrors.ToPlatform(failure));

        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters) =>
            GameErrors.ToPlatform(nothing.Request<T>(route, parameters));

        public void Subscribe<T>(string route, Action<T> callback) => nothing.Subscribe(route, callback);
        public void Unsubscribe(string route) => nothing.Unsubscribe(route);
        public bool IsConnected() => nothing.IsConnected();
        public bool IsDisconnected() => nothing.IsDisconnected();
        public void Connect() => nothing.Connect();
        public void Reconnect() => nothing.Reconnect();
        public void Disconnect() => nothing.Disconnect();
        public void ForceDisconnect() => nothing.ForceDisconnect();
        public void ClearCallbacks() => nothing.ClearCallbacks();
        public void Destroy() => nothing.Destroy();
    }

    /// <summary>
    /// Makes a fast connection behave like a slow one: every answer is held back by a latency with a
    /// random spread, released in call order and at least 0.02 s after the previous one. Everything
    /// else goes straight to the wrapped client.
    /// </summary>
    public class MetagameClientThrottle : IMetagameClient
    {
        public const double MinimumSpacing = GameThrottle.MinimumSpacing;

        private readonly IMetagameClient client;
        private readonly GameThrottle throttle;

        public MetagameClientThrottle(IMetagameClient client, float latency, float variance)
        {
            this.client = client ?? throw new ArgumentNullException(nameof(client));
            throttle = new GameThrottle(new GameClientView(client), latency, variance);
        }

        /// <summary>Where the current time comes from, in seconds since the Unix epoch; tests set it.</summary>
        internal Func<double> Now
        {
            get => throttle.Now;
            set => throttle.Now = value;
        }

        /// <summary>The next uniform draw in [0, 1); tests set it.</summary>
        internal Func<double>? Draw
        {
            get => throttle.Draw;
            set => throttle.Draw = value;
        }

        public PlatformLogLevel LogLevel { get; set; }

        public bool IsInitialized => true;

        public IMetagameClientStatusHandler StatusHandler
        {
            get => client.StatusHandler;
            set => client.StatusHandler = value;
        }

        /// <summary>The delay of a request made now, in seconds; it moves the time the latest held answer is due.</summary>
        internal double NextDelay() => throttle.NextDelay();

        public Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters) =>
            GameErrors.ToPlatform(throttle.Request<T>(route, parameters));

        /// <summary>The callbacks run on a pool worker once the held-back answer is released.</summary>
        public void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure) =>
            throttle.Request(route, parameters, success, GameErrors.ToPlatform(failure));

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
