using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>The gadgets' UI data, looked up by gadget id or by fragment.</summary>
public class GadgetUIDataCollection : BlueprintDataCollection
{
    public List<GadgetUIData> m_Gadgets = new();

    public List<GadgetUIData> Gadgets => m_Gadgets;

    public override IEnumerable<BlueprintData> DataCollection => m_Gadgets;

    /// <summary>The first entry whose gadget has the same id (two gadget assets with one id find one entry).</summary>
    public bool TryGetDataForGadget(Gadget? gadget, out GadgetUIData? data)
    {
        data = null;
        if (gadget is null) return false;
        foreach (var g in m_Gadgets)
            if (g?.m_Gadget is { } own && string.Equals(GadgetId(own), GadgetId(gadget), StringComparison.Ordinal))
            {
                data = g;
                return true;
            }
        return false;
    }

    /// <summary>The first entry whose fragment is that resource asset.</summary>
    public bool TryFindGadgetForFragment(Resource? fragment, out GadgetUIData? data)
    {
        data = null;
        if (fragment is null) return false;
        foreach (var g in m_Gadgets)
            if (g is not null && ReferenceEquals(g.m_Fragment, fragment))
            {
                data = g;
                return true;
            }
        return false;
    }

    private static string GadgetId(Gadget g) => g.ID;
}
