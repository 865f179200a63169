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

    /// <summary>Options of the platform's own metagame client.</summary>
    public class MetagameOptions
    {
        public object? Identification { get; set; }
        public string? Host { get; set; }
        public int Port { get; set; }
        public Dictionary<string, string>? HandshakeParameters { get; set; }
        public int ConnectionRetries { get; set; }
        public bool EnableReconnect { get; set; }
        public string? CertificateName { get; set; }
        public int ConnectionTimeout { get; set; }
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


    public interface IMetagameConfigurationClient { }
}

namespace Corvane.Platform.Metagame
{
    /// <summary>The platform's own metagame client (not the game's server client).</summary>
    public interface IMetagameClient { }
}
