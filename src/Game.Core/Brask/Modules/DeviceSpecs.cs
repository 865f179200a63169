/*
 * Collects the running device's platform, model, graphics card and tier into one cached object
 * that the classification rules read.
 */
using Engine;

namespace Brask.Modules;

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
            // Platform and model must be set before this lookup. A missing platform list and an
            // unlisted model both end as the empty text, for which the tier rule finds nothing.
            specs.tier = tiers.GetByPlatformAndModel(specs.platform, specs.model) ?? "";
            Resources.Unload(tiers);
        }
        // Kept even if no tier table was loaded, so the table is tried again only after
        // ResetCurrent.
        return s_Current = specs;
    }

    /// <summary>Forgets the worked-out specs (tests).</summary>
    public static void ResetCurrent() => s_Current = null;
}
