using System.Collections.ObjectModel;
using Game.Metagame.Core;
using Game.World;
using Game.World.Loot;

namespace Game.Metagame.Caches;

/// <summary>One resource balance row.</summary>
public sealed class ResourceCacheItem
{
    public string ID = "";
    public int Quantity;
}

/// <summary>Anything that names a resource and a quantity of it (deck items, blueprint costs, intel requirements).</summary>
public interface IResourceItem
{
    Resource? Resource { get; }

    int Quantity { get; }
}

/// <summary>
/// The player's resource balances (DNA, scrap, candy, fragments ...): at most one row per id, ids ignoring case.
/// Rows are never removed one by one; a balance may reach 0 and its row stays.
/// </summary>
public class MetagameResourcesCache : MetagameCache<MetagameResourcesCache>
{
    private readonly List<ResourceCacheItem> m_Resources = new();
    private readonly ReadOnlyCollection<ResourceCacheItem> m_ReadOnlyResources;

    public MetagameResourcesCache() => m_ReadOnlyResources = m_Resources.AsReadOnly();

    public override MetagameResourcesCache Self => this;

    public ReadOnlyCollection<ResourceCacheItem> Resources => m_ReadOnlyResources;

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
        foreach (var row in m_Resources)
        {
            if (!string.Equals(row.ID, id, StringComparison.OrdinalIgnoreCase)) continue;
            item = row;
            return true;
        }
        item = null;
        return false;
    }

    public int GetQuantityForResource(Resource? resource) =>
        resource is not null && TryGetResource(resource.ID, out var item) ? item!.Quantity : 0;

    /// <summary>True when the resource has a row holding at least the quantity.</summary>
    public bool HasSufficientQuantity(Resource? resource, int quantity) =>
        resource is not null && TryGetResource(resource.ID, out var item) && item!.Quantity >= quantity;

    /// <summary>False at the first item the balances cannot cover; true for none.</summary>
    public bool HasSufficientQuantities(IEnumerable<IResourceItem> items)
    {
        foreach (var item in items)
            if (GetQuantityForResource(item.Resource) < item.Quantity) return false;
        return true;
    }

    public void AddQuantityToResource(Resource resource, int quantity) => AddQuantityToResource(resource.ID, quantity);

    /// <summary>Adds to the row (a new row when there is none, without an upper bound) and notifies.</summary>
    public ResourceCacheItem AddQuantityToResource(string id, int quantity)
    {
        if (!TryGetResource(id, out var item))
        {
            item = new ResourceCacheItem { ID = id };
            m_Resources.Add(item);
        }
        item!.Quantity += quantity;
        NotifyObservers();
        return item;
    }

    /// <summary>Takes the quantity when the row can cover it (reaching 0 is allowed); otherwise changes nothing.</summary>
    public bool TryRemoveQuantityFromResource(Resource? resource, int quantity)
    {
        if (resource is null || !TryGetResource(resource.ID, out var item) || item!.Quantity < quantity) return false;
        item.Quantity -= quantity;
        NotifyObservers();
        return true;
    }

    public void Clear()
    {
        m_Resources.Clear();
        NotifyObservers();
    }
}
