/*
 * Turns a device's model, graphics card or tier into a quality number by exact lookup in the
 * configured tables, trying the model first, then the card, then the tier, unless the rule list
 * was changed.
 */
namespace Brask.Modules;

/// <summary>Runs its rules in order; the first that knows the device decides.</summary>
public sealed class DefaultDeviceClassifier : IDeviceClassifier
{
    public static readonly ClassificationRule ByDeviceModel = (c, s) => FindWithMapping(c.deviceModelMapping, s.model);
    public static readonly ClassificationRule ByGraphicCardName = (c, s) => FindWithMapping(c.graphicCardNameMapping, s.graphicCardName);
    public static readonly ClassificationRule ByDeviceTier = (c, s) => FindWithMapping(c.deviceTierMapping, s.tier);

    private List<ClassificationRule> m_Rules = new() { ByDeviceModel, ByGraphicCardName, ByDeviceTier };

    public DefaultDeviceClassifier WithRules(params ClassificationRule[] rules)
    {
        // Replaces the whole list, so exceptions added earlier go with it; call this before
        // WithException.
        m_Rules = rules.ToList();
        return this;
    }

    public DefaultDeviceClassifier WithException(ClassificationRule rule)
    {
        m_Rules.Insert(0, rule);
        return this;
    }

    public int? Classify(DeviceSpecs specs, DeviceClassifierConfig config)
    {
        foreach (var rule in m_Rules)
            if (rule(config, specs) is { } q) return q;
        return null;
    }

    public static int? FindWithMapping(List<QualityIdMap>? mapping, string? deviceId)
    {
        if (mapping is null || string.IsNullOrEmpty(deviceId)) return null;
        // Ids match exactly, case included, and the first match wins: with "a" mapped to 1 and
        // then "a" to 2, "a" gives 1.
        foreach (var m in mapping)
            if (string.Equals(m.id, deviceId, StringComparison.Ordinal)) return m.quality;
        return null;
    }
}
