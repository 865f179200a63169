using System.Transactions;
using Engine;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.World;
using Game.World.Loot;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// Changes the resource balances and sends the new balances (absolute quantities, never differences). Deductions of
/// several resources are all or nothing: each deduction is a participant of one transaction scope that gives its
/// quantity back when the scope ends without completing. A scope is always closed before anything is sent.
/// </summary>
public class MetagameResourcesRequestor : MetagameRequestor
{
    [Required] public MetagameResourcesCache m_ResourcesCache = null!;
    [Required] public CurrencyEvent? m_CurrencyEvent;

    public MetagameResourcesCache Cache { get => m_ResourcesCache; set => m_ResourcesCache = value; }

    private MetagameResourcesCache Resources => m_ResourcesCache;

    /// <summary>Takes every item or none; when all were taken, sends their new balances in one message.</summary>
    public async Task<bool> TryRemoveResourcesAsync(IEnumerable<IResourceItem> items)
    {
        var taken = TryDeductAll(items);
        if (taken is null) return false;
        await UpdateResourceBalancesAsync(taken);
        return true;
    }

    /// <summary>Takes every item or none; answers the new balances for the caller's own message, none when anything failed.</summary>
    public List<PlayerResource>? ConsumeResources(IEnumerable<IResourceItem> items)
    {
        var taken = TryDeductAll(items);
        return taken is null ? null : ConvertResourcesToProtos(taken);
    }

    /// <summary>
    /// The all-or-nothing deduction: one scope, one cache transaction (so the single deductions post nothing), one
    /// participant per item. The resources taken, or none when one deduction failed and all were given back.
    /// </summary>
    private List<Resource>? TryDeductAll(IEnumerable<IResourceItem> items)
    {
        var cache = Resources;
        var taken = new List<Resource>();
        using var scope = new TransactionScope();
        cache.StartTransaction();
        var failed = false;
        try
        {
            foreach (var item in items)
            {
                if (item.Resource is null || !ResourceCacheTransaction.TryDeductQuantityFromResource(cache, item.Resource, item.Quantity))
                {
                    failed = true;
                    break;
                }
                taken.Add(item.Resource);
            }
        }
        catch
        {
            cache.CancelTransaction();
            throw;
        }
        if (failed)
        {
            // closing the scope uncompleted rolls every participant back; each give-back notifies on its own
            cache.CancelTransaction();
            return null;
        }
        scope.Complete();
        cache.CommitAndNotify();
        return taken;
    }

    /// <summary>One deduction paid for a recipe: a spend record, then the resource's new balance.</summary>
    public async Task<bool> TryDeductQuantityFromResourceAsync(IResourceItem item)
    {
        if (!TryTakeQuantityFromResource(item, out _)) return false;
        await UpdateResourceBalanceAsync(item.Resource!);
        return true;
    }

    /// <summary>
    /// The local half of <see cref="TryDeductQuantityFromResourceAsync(IResourceItem)"/>: takes the quantity and gives the
    /// request that sends the resource's new balance (none when the cache has no row for it), sending nothing.
    /// </summary>
    public bool TryTakeQuantityFromResource(IResourceItem item, out PlayerResourceUpdateRequest? balance)
    {
        balance = null;
        var cache = Resources;
        var resource = item.Resource;
        if (resource is null) return false;
        using (var scope = new TransactionScope())
        {
            cache.StartTransaction();
            if (!ResourceCacheTransaction.TryDeductQuantityFromResource(cache, resource, item.Quantity))
            {
                cache.CancelTransaction();
                return false;
            }
            m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
            {
                HasCurrencyIncreased = false,
                CurrencyAmount = item.Quantity,
                Source = CurrencyEvent.SpendRecipe,
                CurrencyId = resource.ID,
            });
            scope.Complete();
            cache.CommitAndNotify();
        }
        if (cache.TryGetResource(resource.ID, out var row)) balance = ResourceUpdateRequest(row!);
        return true;
    }

    /// <summary>A plain deduction (the cache notifies at once), then the resource's new balance.</summary>
    public async Task<bool> TryDeductQuantityFromResourceAsync(Resource resource, int quantity)
    {
        if (!Resources.TryRemoveQuantityFromResource(resource, quantity)) return false;
        await UpdateResourceBalanceAsync(resource);
        return true;
    }

    /// <summary>Adds each item (each notifying), then sends their balances in one message.</summary>
    public async Task<bool> AddResourcesAsync(IEnumerable<IResourceItem> items)
    {
        var added = new List<Resource>();
        foreach (var item in items)
        {
            if (item.Resource is null) continue;
            Resources.AddQuantityToResource(item.Resource, item.Quantity);
            added.Add(item.Resource);
        }
        await UpdateResourceBalancesAsync(added);
        return true;
    }

    /// <summary>Adds to the resource and gives the save of its new balance for the outbox (none without a row), sending nothing.</summary>
    public OutboxEntry? AddResourceEntry(Resource resource, int quantity)
    {
        Resources.AddQuantityToResource(resource, quantity);
        return Resources.TryGetResource(resource.ID, out var item) ? MetagameOutbox.Entry(Route.ResourceBalanceUpdate, ResourceUpdateRequest(item!)) : null;
    }

    public async Task<bool> AddResourceAsync(Resource resource, int quantity)
    {
        Resources.AddQuantityToResource(resource, quantity);
        await UpdateResourceBalanceAsync(resource);
        return true;
    }

    /// <summary>Sends the resource's balance when the cache has a row for it.</summary>
    public async Task UpdateResourceBalanceAsync(Resource resource)
    {
        if (!Resources.TryGetResource(resource.ID, out var item)) return;
        await RequestAsync(Route.ResourceBalanceUpdate, ResourceUpdateRequest(item!));
    }

    /// <summary>Sends the balances of the listed resources that have rows, in one message; nothing when none has.</summary>
    public async Task UpdateResourceBalancesAsync(List<Resource> resources)
    {
        var rows = ConvertResourcesToProtos(resources);
        if (rows.Count == 0) return;
        await RequestAsync(Route.ResourceBalanceUpdate, ResourceUpdateRequest(rows));
    }

    public PlayerResourceUpdateRequest ResourceUpdateRequest(ResourceCacheItem item)
    {
        var request = new PlayerResourceUpdateRequest();
        request.Resources.AddResourceData(item);
        return request;
    }

    public PlayerResourceUpdateRequest ResourceUpdateRequest(List<PlayerResource> rows)
    {
        var request = new PlayerResourceUpdateRequest();
        request.Resources.AddRange(rows);
        return request;
    }

    /// <summary>One row per listed resource that has a cache row, in list order (a resource listed twice gives two rows).</summary>
    public List<PlayerResource> ConvertResourcesToProtos(List<Resource> resources)
    {
        var rows = new List<PlayerResource>(resources.Count);
        foreach (var resource in resources)
            if (Resources.TryGetResource(resource.ID, out var item)) rows.AddResourceData(item!);
        return rows;
    }

    public void Clear() => Resources.Clear();

    /// <summary>One deduction taking part in the ambient transaction: it gives its quantity back on a rollback.</summary>
    public sealed class ResourceCacheTransaction : IEnlistmentNotification
    {
        private readonly MetagameResourcesCache m_ResourcesCache;
        private Resource? m_Resource;
        private int m_Quantity;

        private ResourceCacheTransaction(MetagameResourcesCache cache) => m_ResourcesCache = cache;

        /// <summary>A new participant bound to the cache, enlisted in the ambient transaction when there is one.</summary>
        public static bool TryDeductQuantityFromResource(MetagameResourcesCache cache, Resource resource, int quantity) =>
            new ResourceCacheTransaction(cache).TryDeductQuantityFromResource(resource, quantity);

        public bool TryDeductQuantityFromResource(Resource resource, int quantity)
        {
            Transaction.Current?.EnlistVolatile(this, EnlistmentOptions.None);
            m_Resource = resource;
            if (!m_ResourcesCache.TryRemoveQuantityFromResource(resource, quantity)) return false;
            m_Quantity = quantity;
            return true;
        }

        public void Prepare(PreparingEnlistment preparingEnlistment) => preparingEnlistment.Prepared();

        public void Commit(Enlistment enlistment)
        {
            m_Quantity = 0;
            enlistment.Done();
        }

        public void Rollback(Enlistment enlistment)
        {
            if (m_Quantity != 0 && m_Resource is not null) m_ResourcesCache.AddQuantityToResource(m_Resource, m_Quantity);
            m_Quantity = 0;
            enlistment.Done();
        }

        public void InDoubt(Enlistment enlistment) => enlistment.Done();
    }
}
