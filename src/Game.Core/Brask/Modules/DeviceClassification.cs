/*
 * Works out a base quality number for the running device from tables set per platform. DeviceSpecs
 * gathers platform, model and graphics card from the engine and looks up the tier in
 * DeviceTierData, while QualitySettingsData supplies the mapping lists for the platform.
 * DefaultDeviceClassifier runs its rules over the two and returns the first number found, or null.
 * The specs, the settings and the chosen configuration are held in static fields, so later calls
 * reuse them until ResetCurrent or ResetCache clears them.
 */
using Engine;

namespace Brask.Modules
{
    /// <summary>Maps a device to a base quality through the designer tables.</summary>
    public interface IDeviceClassifier
    {
        int? Classify(DeviceSpecs specs, DeviceClassifierConfig config);
    }

    /// <summary>
    /// A rule returns null to pass the device on to the next rule; any number, 0 included, ends the
    /// search.
    /// </summary>
    public delegate int? ClassificationRule(DeviceClassifierConfig config, DeviceSpecs specs);

    public sealed class QualityIdMap
    {
        public string id = "";
        public int quality;
    }

    public sealed class DeviceClassifierConfig
    {
        /// <summary>
        /// A null list counts as an empty one, since FindWithMapping returns null for both.
        /// </summary>
        public List<QualityIdMap>? deviceTierMapping = new();
        public List<QualityIdMap>? deviceModelMapping = new();
        public List<QualityIdMap>? graphicCardNameMapping = new();
        public bool ignorePersistedQuality;
    }

    /// <summary>What the classification looks at: platform, tier, model and graphics card.</summary>
    public sealed class DeviceSpecs
    {
        private static DeviceSpecs? s_Current;

        public RuntimePlatform platform;
        public string tier = "";
        public string model = "";
        public string graphicCardName = "";

        public bool Valid => !string.IsNullOrEmpty(model);

        public override string ToString() =>
            string.Format("{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}", "platform", platform, "tier", tier, "model", model, "graphicCardName", graphicCardName);

        /// <summary>The running device's specs, worked out once per run.</summary>
        public static DeviceSpecs GetCurrentDeviceSpecs()
        {
            if (s_Current is not null) return s_Current;
            var specs = new DeviceSpecs
            {
                platform = Application.Platform,
                model = Brask.DeviceInfo.Model ?? "",
                graphicCardName = Screen.GraphicsDeviceName,
            };
            var tiers = DeviceTierData.Load();
            if (tiers is not null)
            {
                // Needs platform and model filled in first. Both answers for an unknown device,
                // null and the empty text, end as the empty text, with which ByDeviceTier finds
                // nothing.
                specs.tier = tiers.GetByPlatformAndModel(specs.platform, specs.model) ?? "";
                // The tier is already held in the specs, so the table need not stay loaded.
                Resources.Unload(tiers);
            }
            // Stored even when no tier table could be loaded; the tier then stays empty until
            // ResetCurrent lets the next call build the specs again.
            return s_Current = specs;
        }

        /// <summary>Forgets the worked-out specs (tests).</summary>
        public static void ResetCurrent() => s_Current = null;
    }

    /// <summary>Runs its rules in order; the first that knows the device decides.</summary>
    public sealed class DefaultDeviceClassifier : IDeviceClassifier
    {
        public static readonly ClassificationRule ByDeviceModel = (c, s) => FindWithMapping(c.deviceModelMapping, s.model);
        public static readonly ClassificationRule ByGraphicCardName = (c, s) => FindWithMapping(c.graphicCardNameMapping, s.graphicCardName);
        public static readonly ClassificationRule ByDeviceTier = (c, s) => FindWithMapping(c.deviceTierMapping, s.tier);

        /// <summary>
        /// Order is priority: a model entry beats a card entry, which beats a tier entry. With the
        /// model mapped to 2 and its tier to 0, the result is 2.
        /// </summary>
        private List<ClassificationRule> m_Rules = new() { ByDeviceModel, ByGraphicCardName, ByDeviceTier };

        public DefaultDeviceClassifier WithRules(params ClassificationRule[] rules)
        {
            m_Rules = rules.ToList();
            return this;
        }

        public DefaultDeviceClassifier WithException(ClassificationRule rule)
        {
            // Goes in front, so of several exceptions the one added last is asked first.
            m_Rules.Insert(0, rule);
            return this;
        }

        public int? Classify(DeviceSpecs specs, DeviceClassifierConfig config)
        {
            // The pattern tests for null only, so a mapped quality of 0 is a valid answer and
            // stops the loop.
            foreach (var rule in m_Rules)
                if (rule(config, specs) is { } q) return q;
            return null;
        }

        public static int? FindWithMapping(List<QualityIdMap>? mapping, string? deviceId)
        {
            if (mapping is null || string.IsNullOrEmpty(deviceId)) return null;
            foreach (var m in mapping)
                if (string.Equals(m.id, deviceId, StringComparison.Ordinal)) return m.quality;
            return null;
        }
    }

    public sealed class TierMap
    {
        public string model = "";
        public string tier = "";
    }

    public sealed class PlatformTierConfig
    {
        public RuntimePlatform platform;
        public List<TierMap> devices = new();
    }

    /// <summary>The device tier of each known model, per platform.</summary>
    public class DeviceTierData : ModuleData
    {
        public List<PlatformTierConfig> platforms = new();

        public static DeviceTierData? Load() => Load<DeviceTierData>();

        /// <summary>
        /// Takes the first entry for the platform; a second entry for the same platform is not
        /// read.
        /// </summary>
        public List<TierMap>? GetByPlatform(RuntimePlatform platform) => platforms.FirstOrDefault(p => p.platform == platform)?.devices;

        /// <summary>The model's tier; the empty text when the platform has no list, null when the model is not listed.</summary>
        public string? GetByPlatformAndModel(RuntimePlatform platform, string model)
        {
            var list = GetByPlatform(platform);
            if (list is null) return "";
            return list.FirstOrDefault(t => t.model == model)?.tier;
        }

        public void ClearPlatforms() => platforms.Clear();

        public void AddPlatforms(IEnumerable<PlatformTierConfig> list) => platforms.AddRange(list);
    }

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
                // Loads on first use and again once IsAlive turns false. A failed load leaves
                // null, so the next read tries again.
                if (!s_Data.IsAlive()) s_Data = Load<QualitySettingsData>();
                return s_Data;
            }
        }

#pragma warning disable IDE1006
        /// <summary>
        /// Chosen once and kept, the empty fallback included: a platform entry added after that
        /// fallback is not seen until ResetCache. Because the object itself is kept, edits made
        /// inside it are seen.
        /// </summary>
        public static DeviceClassifierConfig deviceClassifierConfig => s_Config ??= Data?.GetByPlatform(Platform) ?? new DeviceClassifierConfig();

        public override object? configObject => deviceClassifierConfig;
#pragma warning restore IDE1006

        public static RuntimePlatform Platform => Application.Platform;

        /// <summary>
        /// Updates count as enabled when no settings are loaded: the null becomes false and is then
        /// negated.
        /// </summary>
        public static bool EnableAutoUpdate => !(Data?.disableAutomaticTierDataUpdate ?? false);

        public static string CustomTierDataRemoteFile => Data?.customTierDataRemoteFile ?? "";

        public static int ClassifierVersionNumber => Data?.classifierVersionNumber ?? 0;

        public static DeviceSpecs? MockedDeviceSpecs => null;

        public static readonly RuntimePlatform[] SupportedPlatforms = { RuntimePlatform.Android, RuntimePlatform.IPhonePlayer, RuntimePlatform.WindowsPlayer };

        public DeviceClassifierConfig? GetByPlatform(RuntimePlatform platform) => platforms.FirstOrDefault(p => p.platform == platform)?.config;

        public DeviceClassifierConfig GetOrAddPlatform(RuntimePlatform platform)
        {
            var found = GetByPlatform(platform);
            if (found is not null) return found;
            var config = new DeviceClassifierConfig();
            // The list entry and the caller share one object, so what the caller fills in is found
            // by later GetByPlatform calls.
            platforms.Add(new PlatformQualityConfig { platform = platform, config = config });
            return config;
        }

        public void ClearMocks() => mockSpecs = new DeviceSpecs();

        public void ClearPlatforms() => platforms.Clear();

        /// <summary>Forgets the loaded data and configuration (tests).</summary>
        public static void ResetCache()
        {
            // Both go together: clearing only the data would leave the old configuration in use,
            // since s_Config is read first.
            s_Data = null;
            s_Config = null;
        }
    }
}
