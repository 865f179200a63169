using Engine;

namespace Brask.Modules;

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
