using Engine;
using Game.World;

namespace Game.Metagame;

/// <summary>One resource the player holds and how many.</summary>
public sealed class ResourceCacheItem
{
    public string ID = "";
    public int Quantity;
}

/// <summary>The resources the player holds (intel, DNA and the like), at most one row per id (ids match ignoring case).</summary>
public class MetagameResourcesCache : DataAsset
{
    public List<ResourceCacheItem> m_Resources = new();

    public IReadOnlyList<ResourceCacheItem> Resources => m_Resources;

    public bool TryGetResource(string id, out ResourceCacheItem? row)
    {
        foreach (var r in m_Resources)
            if (string.Equals(r.ID, id, StringComparison.OrdinalIgnoreCase)) { row = r; return true; }
        row = null;
        return false;
    }

    /// <summary>The quantity held; 0 when the resource has no row.</summary>
    public int GetQuantityForResource(Resource? resource) =>
        resource is not null && TryGetResource(resource.ID, out var row) ? row!.Quantity : 0;
}
