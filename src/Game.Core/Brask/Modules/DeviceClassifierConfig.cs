/*
 * Holds the tables that map model, graphics card or tier ids to quality numbers for the
 * classification rules.
 */
namespace Brask.Modules;

public sealed class QualityIdMap
{
    public string id = "";
    public int quality;
}

public sealed class DeviceClassifierConfig
{
    public List<QualityIdMap>? deviceTierMapping = new();
    public List<QualityIdMap>? deviceModelMapping = new();
    public List<QualityIdMap>? graphicCardNameMapping = new();
    public bool ignorePersistedQuality;
}
