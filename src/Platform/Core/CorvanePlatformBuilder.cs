/*
 * Collects options through chained With calls and turns them into a platform object in Build.
 * SetupPlatform first makes the core services, then Build adds the optional ones in order of
 * dependency, since each takes earlier ones as arguments. A service whose prerequisite is absent
 * is left null without an error. Most With methods only store their arguments, but WithPlayer
 * creates the player at once, so WithBindings and WithCustomStoragePath have to be called before
 * it to affect that player.
 */
using Brask.Modules;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform.Adjust;
using Corvane.Platform.Analytics;
using Corvane.Platform.ApplicationEvents;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Identification;
using Corvane.Platform.Logging;
using Corvane.Platform.Networking;
using Corvane.Platform.Notifications;
using Corvane.Platform.PlayerConsent.Binding;
using Corvane.Platform.Threading;
using Corvane.Platform.Utilities;
using AdjustService = Corvane.Platform.Adjust.Adjust;
using PlayerConsentService = Corvane.Platform.PlayerConsent.PlayerConsent;

namespace Corvane.Platform;

/// <summary>
/// The device-side sources behind the platform services. Every one left absent gets its desktop
/// binding; a real SDK can be put in its place here.
/// </summary>
public sealed class PlatformBindings
{
    public IPlayerNativeBinding? Player { get; init; }
    public IIdentificationBinding? Identification { get; init; }
    public IGameData? GameData { get; init; }
    public IDateGenerator? Clock { get; init; }
    public IPlatformDeviceInfoBinding? DeviceInfo { get; init; }
    public IPlatformApplicationEventsBinding? ApplicationEvents { get; init; }
    public IVelithBinding? Analytics { get; init; }
    public IAttributionSdk? Attribution { get; init; }
    public IAndroidPreInstallValidator? PreInstallValidator { get; init; }
    public IPlayerConsentNativeBinding? PlayerConsent { get; init; }
    /// <summary>
    /// A factory instead of a finished object, because the bridge is made from the notification
    /// options.
    /// </summary>
    public Func<INotificationCenterOptions, INotificationCenterNativeBridge>? Notifications { get; init; }
    public INativeThreadBinding? NativeThreads { get; init; }
}

/// <summary>Assembles the platform services into one platform object.</summary>
public class CorvanePlatformBuilder
{
    public const string NullOptionsMessage = "Corvane Platform cannot be built if 'CorvanePlatformOptions' is null. The Corvane Platform API will explicitly state when a field or parameter is nullable. Aborting Corvane Platform's initialization.";
    public const string NullFieldsMessage = "Corvane Platform cannot be built if one or more of 'CorvanePlatformOptions' fields are null. The Corvane Platform API will explicitly state when a field or parameter is nullable. Aborting Corvane Platform's initialization.";
    public const string InvalidEnvironmentMessage = "Invalid 'PlatformEnvironment'. Aborting Corvane Platform's initialization.";
    public const string IdentificationFileName = "platform_identification.json";
    public const string ConfigsFileName = "configs.json";

    private readonly ICorvanePlatformOptions options;
    /// <summary>
    /// Stays null unless WithPlayer is called; SetupPlatform then makes a player without given ids
    /// or name.
    /// </summary>
    private IPlatformPlayer? existingPlayer;
    /// <summary>
    /// Set by WithPlayerConsent and also by WithAnalytics, which cannot work without consent.
    /// </summary>
    private bool shouldUsePlayerConsent;
    private ABTestOptions? abTestOptions;
    private AnalyticsOptions? analyticsOptions;
    private AdjustOptions? adjustOptions;
    private PlatformNetworkingOptions? networkingOptions;
    private LiveOpsOptions? liveOpsOptions;
    private MetagameOptions? metagameOptions;
    private PlatformLoggerOptions loggerOptions;
    private NotificationCenterOptions? notificationCenterOptions;
    private RemoteConfigOptions? remoteConfigOptions;
    private WheelOptions? wheelOptions;
    private string storagePath;

    /// <summary>
    /// Separate flag because the options may be null even when the service is requested; the same
    /// holds for remote config.
    /// </summary>
    private bool withABTest;
    private bool withRemoteConfig;
    private RemoteConfigFactory? remoteConfigFactory;
    private ABTestFactory? abTestFactory;
    private MetagameClientFactory? metagameClientFactory;
    private MetagameConfigurationClientFactory? configurationClientFactory;
    private LiveOpsFactory? liveOpsFactory;
    private PlatformBindings bindings = new();

    /// <summary>
    /// Rejects null options, a null game token and an environment value that the enum does not
    /// define, each with its own message. The default storage folder carries the environment's
    /// name, which keeps the data of different environments apart.
    /// </summary>
    public CorvanePlatformBuilder(ICorvanePlatformOptions? options)
    {
        if (options == null) throw new InvalidOperationException(NullOptionsMessage);
        if (options.GameTokenId == null) throw new InvalidOperationException(NullFieldsMessage);
        if (!Enum.IsDefined(options.Environment)) throw new InvalidOperationException(InvalidEnvironmentMessage);
        this.options = options;
        storagePath = Path.Combine(global::Engine.Application.PersistentDataPath, $"{options.Environment}-Data");
        loggerOptions = PlatformLoggerOptions.DefaultOptions(options.Environment);
    }

    internal string StoragePath => storagePath;

    internal PlatformLoggerOptions LoggerOptions => loggerOptions;

    /// <summary>
    /// Replaces the defaults chosen for the environment as a whole; nothing is merged.
    /// </summary>
    public CorvanePlatformBuilder WithLoggerOptions(PlatformLoggerOptions loggerOptions)
    {
        this.loggerOptions = loggerOptions;
        return this;
    }

    /// <summary>
    /// Calling this without an argument selects the default options, whereas not calling it at all
    /// passes null to PlatformNetworking.
    /// </summary>
    public CorvanePlatformBuilder WithNetworkingOptions(PlatformNetworkingOptions? networkingOptions = null)
    {
        this.networkingOptions = networkingOptions ?? PlatformNetworkingOptions.Default;
        return this;
    }

    /// <summary>Makes the player at once, in the storage folder current now; a stored player file wins over the arguments.</summary>
    public CorvanePlatformBuilder WithPlayer(string? privateId, string? publicId, string? name)
    {
        existingPlayer = new PlatformPlayer(name, privateId, publicId, storagePath, true, nativeBinding: bindings.Player);
        return this;
    }

    /// <summary>
    /// Writes the token into the given options object, replacing one already set there. Adjust is
    /// built only if analytics is too, so calling this without WithAnalytics leaves platform.Adjust
    /// null.
    /// </summary>
    public CorvanePlatformBuilder WithAdjust(string? appToken, AdjustOptions? adjustOptions = null)
    {
        this.adjustOptions = adjustOptions ?? new AdjustOptions();
        this.adjustOptions.Token = appToken;
        return this;
    }

    /// <summary>
    /// Also turns player consent on, because the analytics runtime is initialized with it. The app
    /// id is written into the given options object and replaces one already there.
    /// </summary>
    public CorvanePlatformBuilder WithAnalytics(string? analyticsAppId, AnalyticsOptions? analyticsOptions = null)
    {
        shouldUsePlayerConsent = true;
        this.analyticsOptions = analyticsOptions ?? new AnalyticsOptions(null, null);
        this.analyticsOptions.VelithAppId = analyticsAppId;
        return this;
    }

    public CorvanePlatformBuilder WithPlayerConsent()
    {
        shouldUsePlayerConsent = true;
        return this;
    }

    public CorvanePlatformBuilder WithNotificationCenter(NotificationCenterOptions notificationCenterOptions)
    {
        this.notificationCenterOptions = notificationCenterOptions;
        return this;
    }

    /// <summary>
    /// Replaces the whole path, including the folder named after the environment. Build reads it
    /// late, so the services made there use the last path given, but a player already made by
    /// WithPlayer keeps the earlier one.
    /// </summary>
    public CorvanePlatformBuilder WithCustomStoragePath(string path)
    {
        storagePath = path;
        return this;
    }

    /// <summary>The device-side sources to use instead of the desktop bindings.</summary>
    public CorvanePlatformBuilder WithBindings(PlatformBindings bindings)
    {
        // Replaces the earlier set as a whole; null goes back to an empty set and so to the
        // desktop bindings.
        this.bindings = bindings ?? new PlatformBindings();
        return this;
    }

    // The optional services live above the platform; their assembly supplies the factories.

    public CorvanePlatformBuilder WithABTest(ABTestOptions? abTestOptions, ABTestFactory factory)
    {
        withABTest = true;
        this.abTestOptions = abTestOptions;
        abTestFactory = factory;
        return this;
    }

    /// <summary>
    /// Takes effect only together with WithAnalytics, since the factory is given the analytics
    /// service.
    /// </summary>
    public CorvanePlatformBuilder WithRemoteConfig(RemoteConfigOptions? remoteConfigOptions, RemoteConfigFactory factory)
    {
        withRemoteConfig = true;
        this.remoteConfigOptions = remoteConfigOptions;
        remoteConfigFactory = factory;
        return this;
    }

    /// <summary>
    /// Needs both WithAnalytics and WithMetagame; without either, platform.LiveOps stays null.
    /// </summary>
    public CorvanePlatformBuilder WithLiveOps(LiveOpsOptions liveOpsOptions, LiveOpsFactory factory)
    {
        this.liveOpsOptions = liveOpsOptions;
        liveOpsFactory = factory;
        return this;
    }

    /// <summary>
    /// Only stores options that are handed to the live ops factory, so it has no effect without
    /// WithLiveOps.
    /// </summary>
    public CorvanePlatformBuilder WithLiveOpsWheel(WheelOptions wheelOptions)
    {
        this.wheelOptions = wheelOptions;
        return this;
    }

    public CorvanePlatformBuilder WithMetagame(MetagameOptions metagameOptions, MetagameClientFactory clientFactory,
        MetagameConfigurationClientFactory configurationClientFactory)
    {
        this.metagameOptions = metagameOptions;
        metagameClientFactory = clientFactory;
        this.configurationClientFactory = configurationClientFactory;
        return this;
    }

    /// <summary>
    /// The order of the steps below follows the dependencies: consent, analytics, then remote
    /// config, then the A/B test. With WithABTest and WithRemoteConfig but no WithAnalytics,
    /// Analytics is null, so RemoteConfig stays null and ABTest as well. Moving a step above one it
    /// depends on would silently drop its service.
    /// </summary>
    public ICorvanePlatform Build()
    {
        var platform = SetupPlatform(networkingOptions);

        if (shouldUsePlayerConsent) platform.PlayerConsent = CreatePlayerConsent();

        if (analyticsOptions != null && platform.PlayerConsent != null)
            platform.Analytics = CreateAnalytics(platform.Identification, platform.PlayerConsent);

        // Analytics is optional here: the center is built without it and receives null.
        if (notificationCenterOptions != null)
            platform.NotificationCenter = CreateNotificationCenter(platform.Analytics, platform.Logger);

        if (adjustOptions != null && platform.Analytics != null)
            platform.Adjust = CreateAdjust(platform.Identification);

        if (withRemoteConfig && remoteConfigFactory != null && platform.Analytics != null)
            platform.RemoteConfig = remoteConfigFactory(remoteConfigOptions, platform.Analytics, platform.DeviceInfo, platform.Identification);

        // Tests the built remote config and not the flag, so a remote config that was requested
        // but skipped also skips this.
        if (withABTest && abTestFactory != null && platform.RemoteConfig != null)
            platform.ABTest = abTestFactory(abTestOptions, platform.RemoteConfig);

        // The client comes first because the configuration client is created on top of it.
        if (metagameOptions != null && metagameClientFactory != null && configurationClientFactory != null)
        {
            platform.MetagameClient = metagameClientFactory(metagameOptions, platform.DeviceInfo, platform.Identification);
            // one file per configuration inside the folder "configs.json"; the file store creates no folder
            var configsFolder = Path.Combine(storagePath, ConfigsFileName);
            // Does nothing when the folder already exists, so later starts pass through here
            // unharmed.
            Directory.CreateDirectory(configsFolder);
            var persistency = new FilePersistency(configsFolder, new Corvane.Persistency.Json.JsonSerializer());
            platform.MetagameConfigurationClient = configurationClientFactory(platform.MetagameClient, persistency, new SimpleThreadDispatcher(), new NullLogger());
        }

        // Checked last because it needs the metagame client made just above. The wheel options may
        // be null.
        if (liveOpsOptions != null && liveOpsFactory != null && platform.Analytics != null && platform.MetagameClient != null)
            platform.LiveOps = liveOpsFactory(liveOpsOptions, wheelOptions, platform.Analytics, platform.MetagameClient, platform.Logger, platform.Identification);

        return platform;
    }

    /// <summary>
    /// Makes the services that are present in each platform, whatever was requested. Application
    /// events come before the device info, and the player before the identification, because the
    /// later one takes the earlier as an argument.
    /// </summary>
    private CorvanePlatform SetupPlatform(PlatformNetworkingOptions? networking)
    {
        // The player from WithPlayer is reused, so repeated Build calls share it, while the other
        // services here are made anew.
        var player = existingPlayer ?? new PlatformPlayer(null, null, null, storagePath, true, nativeBinding: bindings.Player);
        var networkClient = new PlatformNetworking(networking);
        var applicationEvents = new PlatformApplicationEvents(bindings.ApplicationEvents ?? new ApplicationEventsDesktopBinding());
        var identification = new PlatformIdentification(player, options.GameTokenId,
            new PlatformIdentificationOptions(IdentificationFileName, storagePath),
            gameData: bindings.GameData, dateGenerator: bindings.Clock, binding: bindings.Identification);
        var deviceInfo = new PlatformDeviceInfo(applicationEvents, bindings.DeviceInfo);
        var threading = new PlatformThreading(bindings.NativeThreads);
        var logger = CreateLogger(identification, threading, networkClient);
        // Logger and threading refer to each other: the logger needs threading when it is built,
        // so threading gets its logger afterwards.
        threading.logger = logger;
        return new CorvanePlatform(options)
        {
            ApplicationEvents = applicationEvents,
            DeviceInfo = deviceInfo,
            Identification = identification,
            Logger = logger,
            NetworkClient = networkClient,
            Threading = threading,
        };
    }

    private IPlatformLogger CreateLogger(IPlatformIdentification identification, IPlatformThreading threading, IPlatformNetworking networkClient) =>
        new PlatformLoggerBuilder(identification, threading, loggerOptions).SetRemoteLoggerDependencies(networkClient).Build().Logger;

    /// <summary>
    /// Initialized before it is returned, so that analytics receives a consent service that is
    /// ready.
    /// </summary>
    private PlayerConsentService CreatePlayerConsent()
    {
        var consent = new PlayerConsentService(bindings.PlayerConsent);
        consent.Initialize();
        return consent;
    }

    /// <summary>
    /// Relies on Build having checked analyticsOptions for null. A supplied binding is used as it
    /// is; otherwise the desktop one gets the app id and a file in the storage folder.
    /// </summary>
    private IAnalytics CreateAnalytics(IPlatformIdentification identification, PlayerConsent.IPlayerConsent consent)
    {
        var runtime = new AnalyticsRuntime();
        var binding = bindings.Analytics ?? new VelithDesktopBinding(analyticsOptions!.VelithAppId,
            Path.Combine(storagePath, VelithDesktopBinding.DefaultFileName), identification);
        runtime.Initialize(analyticsOptions!, identification, consent, binding);
        return runtime.Instance;
    }

    /// <summary>
    /// Instance is read after Initialize, and the options are known to be set because Build tests
    /// them before calling.
    /// </summary>
    private INotificationCenter CreateNotificationCenter(IAnalytics? analytics, IPlatformLogger logger)
    {
        var center = new NotificationCenter(bindings.Notifications);
        center.Initialize(notificationCenterOptions!.Value, analytics, logger);
        return center.Instance!;
    }

    /// <summary>
    /// Without a supplied attribution SDK, a desktop one with a file in the storage folder is used.
    /// As with the notification center, Initialize has to run before Instance is read.
    /// </summary>
    private IAdjust CreateAdjust(IPlatformIdentification identification)
    {
        var sdk = bindings.Attribution ?? new DesktopAttributionSdk(Path.Combine(storagePath, DesktopAttributionSdk.DefaultFileName));
        var adjust = new AdjustService(sdk, bindings.PreInstallValidator);
        adjust.Initialize(adjustOptions!, identification);
        return adjust.Instance!;
    }
}
