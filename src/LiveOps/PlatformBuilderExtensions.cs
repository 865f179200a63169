using Brask.Modules.Interface;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Metagame;
using Corvane.Platform.Metagame.Configuration;

namespace Corvane.Platform;

/// <summary>Lets the platform builder build the optional services of this assembly when their options are given.</summary>
public static class LiveOpsPlatformBuilderExtensions
{
    /// <summary>The platform's own metagame client and, next to it, its configuration client.</summary>
    public static CorvanePlatformBuilder WithMetagame(this CorvanePlatformBuilder builder, MetagameOptions metagameOptions) =>
        builder.WithMetagame(metagameOptions, CreateMetagameClient, CreateConfigurationClient);

    /// <summary>Remote configuration, built when analytics is built too.</summary>
    public static CorvanePlatformBuilder WithRemoteConfig(this CorvanePlatformBuilder builder, RemoteConfigOptions? options = null) =>
        builder.WithRemoteConfig(options, CreateRemoteConfig);

    /// <summary>A/B tests, built when remote configuration is built too.</summary>
    public static CorvanePlatformBuilder WithABTest(this CorvanePlatformBuilder builder, ABTestOptions? options = null) =>
        builder.WithABTest(options, CreateABTest);

    /// <summary>Live-ops, built when analytics and the platform's metagame client are built too; the application calls its Initialize.</summary>
    public static CorvanePlatformBuilder WithLiveOps(this CorvanePlatformBuilder builder, LiveOpsOptions options) =>
        builder.WithLiveOps(options, CreateLiveOps);

    internal static IRemoteConfig CreateRemoteConfig(RemoteConfigOptions? options, Analytics.IAnalytics analytics, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification)
    {
        RemoteConfig.RemoteConfigRuntime.Initialize(options, analytics, deviceInfo, identification);
        return RemoteConfig.RemoteConfigRuntime.Instance;
    }

    internal static IABTest CreateABTest(ABTestOptions? options, IRemoteConfig remoteConfig)
    {
        ABTest.ABTestRuntime.Initialize(options, remoteConfig);
        return ABTest.ABTestRuntime.Instance;
    }

    internal static ILiveOps? CreateLiveOps(LiveOpsOptions options, WheelOptions? wheelOptions, Analytics.IAnalytics analytics, IMetagameClient client,
        Logging.IPlatformLogger logger, IPlatformIdentification identification)
    {
        var builder = new LiveOps.LiveOpsBuilder(options, analytics, client, logger, identification);
        if (wheelOptions != null) builder.WithWheel(wheelOptions);
        return builder.Build();
    }

    internal static IMetagameClient CreateMetagameClient(MetagameOptions options, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification) =>
        new MetagameClientBuilder(options, deviceInfo, identification).Build();

    /// <summary>An empty configuration pool, hooks over the JSON hook serializer and a new hasher, with the platform's dispatcher and logger.</summary>
    internal static IMetagameConfigurationClient CreateConfigurationClient(IMetagameClient client, IFilePersistency persistency, IThreadDispatcher dispatcher, ILogger logger) =>
        new ConfigurationBuilder(new ConfigurationPool(), client, persistency, new ConfigurationHooksBuilder(new HookJSONSerializer()), new Hasher(), dispatcher, logger).Build();
}
