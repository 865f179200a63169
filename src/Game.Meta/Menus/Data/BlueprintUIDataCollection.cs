/*
 * Serves one blueprint list both as typed display data and as the base class's general sequence.
 */
using Game.Foundation.Events;

namespace Game.UI.Data;

/// <summary>Every blueprint of the game, in order.</summary>
public class BlueprintUIDataCollection : BlueprintDataCollection
{
    public List<BlueprintUIData> m_Blueprints = new();

    public List<BlueprintUIData> Blueprints => m_Blueprints;

    public override IEnumerable<BlueprintData> DataCollection => m_Blueprints;

    /// <summary>
    /// Scans in list order, skipping null entries; ids are case-sensitive and the first duplicate
    /// wins.
    /// </summary>
    public BlueprintUIData? GetBlueprintUIData(string id)
    {
        foreach (var b in m_Blueprints)
            if (b is not null && string.Equals(b.ID, id, StringComparison.Ordinal)) return b;
        return null;
    }
}
