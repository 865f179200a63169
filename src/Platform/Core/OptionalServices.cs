using Brask.Modules.Interface;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform.Analytics;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame;

namespace Corvane.Platform
{
    // The live-ops, remote-configuration, A/B-test and second metagame-client services live in
    // the LiveOps assembly, above this one. The platform only knows them by these interfaces and
    // builds them through factories that LiveOps hands to the builder.

    public readonly struct RemoteConfigOptions
    {
        public string? DefaultDebugConfig { get; init; }
        public string[]? DebugConfigs { get; init; }
        public ICorvanePlatformOptions? Options { get; init; }
    }

    public interface IConfig { }

    public interface ITestSerializer { }

    public interface IABTestAnalyticsLogger { }

    /// <summary>Posts an experiment tracking (base address, path, body).</summary>
    public delegate void NubelTrackingPost(string baseAddress, string path, byte[] body);

#pragma warning disable IDE1006 // field names follow the stored configuration
    public readonly struct ABTestOptions
    {
        public IConfig? customConfig { get; init; }
        public ITestSerializer? customTestSerializer { get; init; }
        public IABTestAnalyticsLogger? customLogger { get; init; }
        public NubelTrackingPost? customNubelTrackingCallback { get; init; }
    }

    public class ABTestConfig
    {
        public object[]? tests { get; set; }
        public NubelTracking? NubelTracking { get; set; }
    }

    public class NubelTracking
    {
        public string trackingKey { get; set; } = "";
        public string trackingValue { get; set; } = "";
    }
#pragma warning restore IDE1006

    /// <summary>Options of the platform's own metagame client; a new record holds the defaults below.</summary>
    public class MetagameOptions : IPlatformServiceOptions
    {
        /// <summary>Carried only: the client builder takes identification separately.</summary>
        public IPlatformIdentification? Identification { get; set; }

        public string Host { get; set; } = "localhost";

        public int Port { get; set; } = 3250;

        /// <summary>The caller's handshake keys; the client writes its six device keys into this very map.</summary>
        public Dictionary<string, string> HandshakeParameters { get; set; } = new();

        /// <summary>Further attempts after a failed one; 0 means one attempt.</summary>
        public int ConnectionRetries { get; set; }

        public bool EnableReconnect { get; set; }

        public string? CertificateName { get; set; }

        /// <summary>Handed unchanged to the framework client.</summary>
        public int ConnectionTimeout { get; set; } = 4;

        public ICorvanePlatformOptions? Options { get; set; }
    }

    /// <summary>Options of live-ops; its owner gives the fields their meaning.</summary>
    public class LiveOpsOptions
    {
        public object? RemoteConfig { get; set; }
        public Func<object, bool>? MayExecuteAction { get; set; }
    }

    /// <summary>Options of the live-ops prize wheel; its owner gives the fields their meaning.</summary>
    public class WheelOptions
    {
        public object? Controller { get; set; }
    }

    public delegate IRemoteConfig RemoteConfigFactory(RemoteConfigOptions? options, IAnalytics analytics, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification);

    public delegate IABTest ABTestFactory(ABTestOptions? options, IRemoteConfig remoteConfig);

    public delegate IMetagameClient MetagameClientFactory(MetagameOptions options, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification);

    /// <summary>Builds the configuration client over the collaborators the platform makes for it.</summary>
    public delegate IMetagameConfigurationClient MetagameConfigurationClientFactory(IMetagameClient client, IFilePersistency persistency, IThreadDispatcher dispatcher, ILogger logger);

    public delegate ILiveOps? LiveOpsFactory(LiveOpsOptions options, WheelOptions? wheelOptions, IAnalytics analytics, IMetagameClient client, IPlatformLogger logger, IPlatformIdentification identification);
}


namespace Corvane.Platform
{
    public interface IRemoteConfig { }

    public interface IABTest { }

    public interface ILiveOps { }


    /// <summary>Keeps named server configurations cached and hands them to the configuration hooks.</summary>
    public interface IMetagameConfigurationClient
    {
        /// <summary>Asks the server for changed configurations; none on success, the request's error otherwise.</summary>
        Task<IMetagameError?> GetConfigs(string accountId, string securityToken);

        /// <summary>The same request; its outcome arrives through the thread dispatcher as one of the callbacks.</summary>
        void GetConfigs(string accountId, string securityToken, Action? success, Action<IMetagameError>? failure);

        /// <summary>The cached configuration decoded into the type; none when nothing is cached.</summary>
        object? GetCachedConfig(string name, Type type);

        T? GetCachedConfig<T>(string name);
    }
}

namespace Corvane.Platform.Metagame
{
    using Zorrat;

    /// <summary>A failure of the platform's metagame services: a code such as "404" or "ZRT-503", a message and metadata.</summary>
    public interface IMetagameError
    {
        string? Code { get; }
        string? Msg { get; }
        Dictionary<string, object>? Metadata { get; }
    }

    /// <summary>Receives the platform metagame client's connection changes.</summary>
    public interface IMetagameClientStatusHandler
    {
        event Action<IMetagameClient, NetworkError?>? Disconnected;
        void OnConnected(IMetagameClient client);
        void OnFailedToConnect(IMetagameClient client, NetworkError? error);
        void OnReconnected(IMetagameClient client);
        void OnDisconnected(IMetagameClient client, NetworkError? error);
        void OnKicked(IMetagameClient client);
    }

    /// <summary>The platform's own metagame client (not the game's server client).</summary>
    public interface IMetagameClient : IPlatformService
    {
        IMetagameClientStatusHandler StatusHandler { get; set; }

        /// <summary>Sends the parameters on the route; exactly one callback runs, where the framework delivers it.</summary>
        void Request<T>(string route, object? parameters, Action<T> success, Action<IMetagameError> failure);

        /// <summary>Sends the parameters on the route; the task never faults: test its error half.</summary>
        Task<(T? Response, IMetagameError? Error)> Request<T>(string route, object? parameters);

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
}

namespace Zorrat
{
    // The framework's connection-failure record lives beside the platform's client interface, which
    // hands it on to status handlers; the framework client (one assembly up) reports it.

    /// <summary>Why a connection failed or ended: a short error text and a description for people.</summary>
    public sealed class NetworkError
    {
        public NetworkError() { }

        public NetworkError(string error, string description)
        {
            Error = error;
            Description = description;
        }

        public string Error { get; set; } = "";
        public string Description { get; set; } = "";

        public override string ToString() => $"{Error}: {Description}";
    }
}
