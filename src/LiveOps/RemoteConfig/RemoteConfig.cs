using System.Collections.Specialized;
using System.Globalization;
using System.Text.Json;
using Brask.Modules;
using Corvane.Platform.Analytics;
using Corvane.Platform.DeviceInfo;
using Corvane.Platform.Logging;
using Engine;

namespace Corvane.Platform.RemoteConfig;

/// <summary>Where the remote-configuration document comes from and with which credentials; all three are settings.</summary>
public readonly record struct RemoteConfigApiCredentials(string Endpoint, string? User, string? Password)
{
    public static RemoteConfigApiCredentials DefaultCredentials =>
        new(LiveOps.LiveOpsSettings.Current.RemoteConfigEndpoint, LiveOps.LiveOpsSettings.Current.RemoteConfigUser, LiveOps.LiveOpsSettings.Current.RemoteConfigPassword);

    // the password never reaches a text form
    public override string ToString() => "RemoteConfigApiCredentials { Endpoint = " + Endpoint + ", User = " + User + " }";
}

/// <summary>A GET of base address and path with Basic credentials; the completion gets success and the body text.</summary>
public delegate void HTTPClientGet(string baseAddress, string path, string? user, string? password, Action<bool, string> completion, NameValueCollection? query);

/// <summary>The native side that receives the document.</summary>
public interface INativeRemoteConfigBinding
{
    string PlatformIdentifier { get; }
    void UpdateData(string? text);
}

/// <summary>The binding of a build without the native bridge: it only writes to the engine log.</summary>
public class EditorRemoteConfigBinding : INativeRemoteConfigBinding
{
    public string PlatformIdentifier => "Editor";

    public void UpdateData(string? text) => Log.Info("[Default Binding] UpdateData() called. Parameter: " + text);
}

/// <summary>What the engine tells remote configuration: the first frame and pause changes.</summary>
public interface IEngineObserver
{
    void OnStart();
    void OnPause(bool paused);
}

/// <summary>The one persistent scene object that reports the engine's start and pauses to remote configuration.</summary>
public class RemoteConfigEngineListener : Component
{
    public const string ObjectName = "RemoteConfigEngineListener";

    private IEngineObserver? observer;

    public static RemoteConfigEngineListener? Create(IEngineObserver observer)
    {
        var existing = SceneObject.Find(ObjectName)?.GetComponent<RemoteConfigEngineListener>();
        if (existing != null)
        {
            Log.Warning("A RemoteConfig Listener has already been created");
            return null;
        }
        var sceneObject = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(sceneObject);
        var listener = sceneObject.AddComponent<RemoteConfigEngineListener>();
        listener.SetObserver(observer);
        return listener;
    }

    public void SetObserver(IEngineObserver observer) => this.observer = observer;

    protected override void Start() => observer?.OnStart();

    protected override void OnApplicationPause(bool paused) => observer?.OnPause(paused);
}

/// <summary>
/// Downloads one JSON document of settings for this device and build, keeps the last copy in the
/// preferences, hands it to the native binding and serves typed values of its top-level members.
/// Everything runs on the main thread.
/// </summary>
public class RemoteConfig : IRemoteConfig, IPlatformService, IEngineObserver
{
    public const string CacheKey = "RemoteConfig.CacheData";
    public const string Path = "/config";
    public const float RedownloadAfterSeconds = 660f;

    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    private readonly List<NameValueCollection> customParameters = new();
    private readonly Dictionary<string, object?> objectCache = new();
    private readonly HTTPClientGet get;
    private readonly INativeRemoteConfigBinding binding;
    private readonly IPlatformDeviceInfo deviceInfo;
    private readonly IPlatformIdentification identification;
    private bool isDownloading;
    private bool shouldDownloadAgain;
    private float downloadTime;
    private string? debugOverride;

    public RemoteConfig(RemoteConfigOptions? options, IAnalytics analytics, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification,
        HTTPClientGet? get = null, INativeRemoteConfigBinding? binding = null, RemoteConfigApiCredentials? credentials = null)
    {
        Options = options;
        Analytics = analytics;
        this.deviceInfo = deviceInfo ?? throw new ArgumentNullException(nameof(deviceInfo));
        this.identification = identification ?? throw new ArgumentNullException(nameof(identification));
        Credentials = credentials ?? RemoteConfigApiCredentials.DefaultCredentials;
        this.get = get ?? DefaultGet;
        this.binding = binding ?? new EditorRemoteConfigBinding();
        Data = Preferences.GetString(CacheKey, "");
        RemoteConfigEngineListener.Create(this);
        IsInitialized = true;
    }

    public event Action? DownloadStarted;
    public event Action? DownloadFinished;
    public event Action? DownloadFailed;
    public event Action? ConfigChanged;
    public event Action? ConfigUnchanged;

    public RemoteConfigOptions? Options { get; }
    public IAnalytics Analytics { get; }
    public RemoteConfigApiCredentials Credentials { get; }
    public PlatformLogLevel LogLevel { get; set; }
    public bool IsInitialized { get; }

    /// <summary>The cached document; empty until the first download.</summary>
    public string Data { get; private set; }

    public string DebugRemoteConfigData
    {
        get => debugOverride ?? Data;
        set => debugOverride = value;
    }

    public bool IsDownloading => isDownloading;

    /// <summary>Seconds of real time since the application started; tests set it.</summary>
    internal Func<float> Clock { get; set; } = () => Time.RealtimeSinceStartup;

    private static void DefaultGet(string baseAddress, string path, string? user, string? password, Action<bool, string> completion, NameValueCollection? query) =>
        SecureNetworking.Get(baseAddress, path, user, password, response =>
        {
            if (response == null) completion(false, "");
            else completion(response.IsSuccess, response.DataAsText);
        }, query);

    public void OnStart()
    {
        Download();
        if (!string.IsNullOrEmpty(Data)) binding.UpdateData(Data);
    }

    public void OnPause(bool paused)
    {
        if (!paused && Clock() - downloadTime > RedownloadAfterSeconds) Download();
    }

    public void Download()
    {
        if (isDownloading) return;
        isDownloading = true;
        downloadTime = Clock();
        var query = GetQueryParameters();
        _ = Corvane.Services.SafeDateTime.UtcNow;
        DownloadStarted?.Invoke();
        get(Credentials.Endpoint, Path, Credentials.User, Credentials.Password, (success, body) =>
        {
            isDownloading = false;
            if (shouldDownloadAgain)
            {
                shouldDownloadAgain = false;
                Download();
                return;
            }
            if (success)
            {
                UpdateLocalConfig(body);
                DownloadFinished?.Invoke();
            }
            else
            {
                DownloadFailed?.Invoke();
            }
        }, query);
    }

    public NameValueCollection GetQueryParameters()
    {
        var install = identification.CurrentInstall;
        var query = new NameValueCollection
        {
            { "region", deviceInfo.Region.CountryCode },
            { "language", deviceInfo.Region.LanguageCode },
            { "os_v", deviceInfo.System.Version },
            { "device_type", deviceInfo.Model },
            { "adid", identification.AdId },
            { "activation_date", identification.FirstInstall.GameInstallDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) },
            { "fiu", identification.DeviceId },
            { "fresh_install", identification.IsFirstSession ? "True" : "False" },
            { "platform", binding.PlatformIdentifier },
            { "build_n", install.GameBuildNumber },
            { "lib_v", install.PlatformVersion },
            { "game_v", install.GameVersion },
            { "bundle_id", identification.BundleId },
        };
        foreach (var collection in customParameters) query.Add(collection);
        return query;
    }

    public void AddCustomParameters(NameValueCollection? parameters)
    {
        if (parameters == null || parameters.Count == 0 || customParameters.Any(p => ReferenceEquals(p, parameters))) return;
        customParameters.Add(parameters);
    }

    public void UpdateLocalConfig(string? text)
    {
        text ??= "";
        if (text == Data)
        {
            ConfigUnchanged?.Invoke();
            return;
        }
        StoreData(text);
        binding.UpdateData(Data);
        ConfigChanged?.Invoke();
    }

    private void StoreData(string text)
    {
        Data = text;
        Preferences.SetString(CacheKey, text);
        Preferences.Save();
        ClearObjectCache();
    }

    public void ForceUpdate()
    {
        if (isDownloading) shouldDownloadAgain = true;
        StoreData("");
        Download();
    }

    public void TriggerOnConfigChangeCallback() => ConfigChanged?.Invoke();

    public void ClearObjectCache() => objectCache.Clear();

    public void PlayerUpdated() { }

    public T? Get<T>(string rootName, T? defaultValue = default)
    {
        if (objectCache.TryGetValue(rootName, out var cached) && cached is T hit) return hit;
        defaultValue ??= NewDefault<T>();
        if (string.IsNullOrEmpty(Data)) return defaultValue;
        T? result = defaultValue;
        try
        {
            using var document = JsonDocument.Parse(Data);
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(rootName, out var member))
                result = member.Deserialize<T>(ReadOptions) ?? defaultValue;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // a malformed document or member answers with the default
            result = defaultValue;
        }
        objectCache[rootName] = result;
        return result;
    }

    private static T? NewDefault<T>()
    {
        if (typeof(T) == typeof(string)) return (T)(object)"";
        try
        {
            return (T?)Activator.CreateInstance(typeof(T));
        }
        catch (MissingMethodException)
        {
            return default;
        }
    }
}

/// <summary>The process's one remote configuration.</summary>
public static class RemoteConfigRuntime
{
    public const string AlreadyCreatedMessage = "[RemoteConfig] An Instance of the SDK has already been created. You can access it through RemoteConfigRuntime.Instance.";
    public const string NotCreatedMessage = "[RemoteConfig] A Shared Instance has not been created yet. You need to manually create an instance via Instance to be able to retrieve it.";

    private static RemoteConfig? instance;

    public static RemoteConfig Instance => instance ?? throw new NullReferenceException(NotCreatedMessage);

    public static void Initialize(RemoteConfigOptions? options, IAnalytics analytics, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification, HTTPClientGet? get = null)
    {
        if (instance != null)
        {
            Log.Warning(AlreadyCreatedMessage);
            return;
        }
        instance = new RemoteConfig(options, analytics, deviceInfo, identification, get);
    }

    public static RemoteConfig CreateInstance(RemoteConfigOptions? options, IAnalytics analytics, IPlatformDeviceInfo deviceInfo, IPlatformIdentification identification, HTTPClientGet? get = null)
    {
        Initialize(options, analytics, deviceInfo, identification, get);
        return Instance;
    }

    /// <summary>Forgets the shared instance (a new engine run in tests).</summary>
    internal static void Reset() => instance = null;
}

/// <summary>A designer asset holding the debug configurations.</summary>
public class RemoteConfigConfigurationAsset : DataAsset
{
#pragma warning disable IDE1006
    public string? defaultDebugConfig;
    public string[]? debugConfigs;
#pragma warning restore IDE1006

    public RemoteConfigOptions ToRemoteConfigConfiguration() => new() { DefaultDebugConfig = defaultDebugConfig, DebugConfigs = debugConfigs, Options = null };
}
