/*
 * Gives the classifier its mapping tables for the running platform, loading the settings on first
 * use and keeping both them and the chosen configuration in static fields. If there are no
 * settings or no entry for the platform, an empty configuration is used and no table matches.
 */
using Engine;

namespace Brask.Modules;

public sealed class PlatformQualityConfig
{
    public RuntimePlatform platform;
    public DeviceClassifierConfig config = new();
}

/// <summary>The classifier configuration per platform.</summary>
public class QualitySettingsData : ModuleData
{
    private static QualitySettingsData? s_Data;
    private static DeviceClassifierConfig? s_Config;

    public bool disableAutomaticTierDataUpdate;
    public int classifierVersionNumber;
    public string customTierDataRemoteFile = "";
    public List<PlatformQualityConfig> platforms = new();
    public DeviceSpecs mockSpecs = new();

    public static QualitySettingsData? Data
    {
        get
        {
            // A failed load leaves null here, so the next read tries again.
            if (!s_Data.IsAlive()) s_Data = Load<QualitySettingsData>();
            return s_Data;
        }
    }

#pragma warning disable IDE1006
    /// <summary>
    /// Fixed at the first read; an entry added later for a missing platform counts only after
    /// ResetCache.
    /// </summary>
    public static DeviceClassifierConfig deviceClassifierConfig => s_Config ??= Data?.GetByPlatform(Platform) ?? new DeviceClassifierConfig();

    public override object? configObject => deviceClassifierConfig;
#pragma warning restore IDE1006

    public static RuntimePlatform Platform => Application.Platform;

    public static bool EnableAutoUpdate => !(Data?.disableAutomaticTierDataUpdate ?? false);

    public static string CustomTierDataRemoteFile => Data?.customTierDataRemoteFile ?? "";

    public static int ClassifierVersionNumber => Data?.classifierVersionNumber ?? 0;

    public static DeviceSpecs? MockedDeviceSpecs => null;

    public static readonly RuntimePlatform[] SupportedPlatforms = { RuntimePlatform.Android, RuntimePlatform.IPhonePlayer, RuntimePlatform.WindowsPlayer };

    /// <summary>
    /// The first entry for a platform wins; null means there is none.
    /// </summary>
    public DeviceClassifierConfig? GetByPlatform(RuntimePlatform platform) => platforms.FirstOrDefault(p => p.platform == platform)?.config;

    public DeviceClassifierConfig GetOrAddPlatform(RuntimePlatform platform)
    {
        var found = GetByPlatform(platform);
        if (found is not null) return found;
        var config = new DeviceClassifierConfig();
        // The caller gets the same object that is in the list, so its edits are kept.
        platforms.Add(new PlatformQualityConfig { platform = platform, config = config });
        return config;
    }

    public void ClearMocks() => mockSpecs = new DeviceSpecs();

    public void ClearPlatforms() => platforms.Clear();

    /// <summary>Forgets the loaded data and configuration (tests).</summary>
    public static void ResetCache()
    {
        s_Data = null;
        // Needed as well as the line above, because a kept configuration is returned without
        // looking at Data.
        s_Config = null;
    }
}
