using System.Collections.ObjectModel;
using Game.World;

namespace Game.Metagame;

/// <summary>One resource balance row.</summary>
public sealed class ResourceCacheItem
{
    public string ID = "";
    public int Quantity;
}

/// <summary>The player's resource balances (DNA, scrap, candy, fragments ...): at most one row per id, ids ignoring case.</summary>
public class MetagameResourcesCache : MetagameCache<MetagameResourcesCache>
{
    private readonly List<ResourceCacheItem> m_Resources = new();

    public override MetagameResourcesCache Self => this;

    public ReadOnlyCollection<ResourceCacheItem> Resources => m_Resources.AsReadOnly();

    /// <summary>The login fill, as one change; nothing at all when the payload has no resources message.</summary>
    public void PopulateFromData(Protos.PlayerResourcesResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        m_Resources.Clear();
        foreach (var row in response.Resources) m_Resources.Add(new ResourceCacheItem { ID = row.ResourceId, Quantity = row.Balance });
        CommitAndNotify();
    }

    public bool TryGetResource(string id, out ResourceCacheItem? item)
    {
        item = m_Resources.Find(r => string.Equals(r.ID, id, StringComparison.OrdinalIgnoreCase));
        return item is not null;
    }

    public int GetQuantityForResource(Resource? resource) =>
        resource is not null && TryGetResource(resource.ID, out var item) ? item!.Quantity : 0;
}
