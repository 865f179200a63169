/*
 * Carries the finished platform services from the builder to their users. CorvanePlatform has
 * settable properties that CorvanePlatformBuilder fills one after another, while ICorvanePlatform
 * shows a read-only part of them. Build returns the interface, so services such as Threading,
 * RemoteConfig or LiveOps are reached through the concrete class.
 */
using Corvane.Platform.Adjust;
using Corvane.Platform.Analytics;
using Corvane.Platform.ApplicationEvents;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame;
using Corvane.Platform.Networking;
using Corvane.Platform.Notifications;
using Corvane.Platform.PlayerConsent;

namespace Corvane.Platform;

public interface ICorvanePlatform
{
    PlatformEnvironment Environment { get; }
    IPlatformDeviceInfo DeviceInfo { get; }
    IPlatformIdentification Identification { get; }
    IPlatformLogger Logger { get; }
    IPlatformNetworking NetworkClient { get; }
    /// <summary>
    /// Null when the service was not requested or something it depends on was not built, so check
    /// before use.
    /// </summary>
    IAdjust? Adjust { get; }
    IAnalytics? Analytics { get; }
    INotificationCenter? NotificationCenter { get; }
}

/// <summary>Holds the platform services that were built; a service that was not built stays absent.</summary>
public class CorvanePlatform : ICorvanePlatform
{
    /// <summary>
    /// Takes just the environment from the options; the builder sets the services afterwards.
    /// </summary>
    public CorvanePlatform(ICorvanePlatformOptions options) => Environment = options.Environment;

    public PlatformEnvironment Environment { get; }
    /// <summary>
    /// Null until SetupPlatform assigns it, although the type says otherwise; code that creates
    /// this class directly has to fill it.
    /// </summary>
    public IPlatformDeviceInfo DeviceInfo { get; set; } = null!;
    public IPlatformIdentification Identification { get; set; } = null!;
    public IPlatformLogger Logger { get; set; } = null!;
    public IPlatformNetworking NetworkClient { get; set; } = null!;
    public IAdjust? Adjust { get; set; }
    public IAnalytics? Analytics { get; set; }
    public INotificationCenter? NotificationCenter { get; set; }

    public IPlatformApplicationEvents ApplicationEvents { get; set; } = null!;
    public IPlatformThreading Threading { get; set; } = null!;
    public IABTest? ABTest { get; set; }
    public ILiveOps? LiveOps { get; set; }
    public IMetagameClient? MetagameClient { get; set; }
    public IPlayerConsent? PlayerConsent { get; set; }
    public IRemoteConfig? RemoteConfig { get; set; }
    public IMetagameConfigurationClient? MetagameConfigurationClient { get; set; }
}
