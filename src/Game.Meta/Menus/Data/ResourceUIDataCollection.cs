using Engine;
using Game.Metagame.Cache.Data;
using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>The resources' display data with their look-ups.</summary>
public class ResourceUIDataCollection : DataAsset
{
    public List<ResourceUIData> m_Resources = new();

    public List<ResourceUIData> Resources => m_Resources;

    /// <summary>The first entry of that resource asset (none when no resource is given).</summary>
    public bool TryFindResourceData(Resource? resource, out ResourceUIData? data) =>
        Find(r => resource is not null && ReferenceEquals(r.m_Resource, resource), out data);

    /// <summary>The first entry whose resource id is the name, ignoring case.</summary>
    public bool TryFindResourceData(string name, out ResourceUIData? data) =>
        Find(r => r.m_Resource is { } res && string.Equals(res.ID, name, StringComparison.OrdinalIgnoreCase), out data);

    /// <summary>The first entry whose raid supply is a single supply of the same kind.</summary>
    public bool TryFindResourceData(SingleSupplyData? supply, out ResourceUIData? data) =>
        Find(r => supply is not null && r.m_MaterialData is SingleSupplyData s && s.Supply == supply.Supply, out data);

    /// <summary>The first entry whose raid supply is a typed supply of the same kind and technology.</summary>
    public bool TryFindResourceData(TypedSupplyData? supply, out ResourceUIData? data) =>
        Find(r => supply is not null && r.m_MaterialData is TypedSupplyData t && t.Supply == supply.Supply && t.TechnologyType == supply.TechnologyType, out data);

    private bool Find(Func<ResourceUIData, bool> match, out ResourceUIData? data)
    {
        foreach (var r in m_Resources)
            if (r is not null && match(r))
            {
                data = r;
                return true;
            }
        data = null;
        return false;
    }
}
