using Game.Foundation;
using Game.Player;

namespace Game.Metagame;

/// <summary>
/// The game's copy of the server's raid-world persistence items. Every change outside a transaction, and every
/// committed transaction, posts one change notification to the main thread.
/// </summary>
public class MetagamePersistenceCache : MetagameCache<MetagamePersistenceCache>
{
    private readonly Dictionary<string, PersistenceItem> m_Items = new(StringComparer.Ordinal);

    public override MetagamePersistenceCache Self => this;

    public IReadOnlyDictionary<string, PersistenceItem> Items => m_Items;

    public PersistenceItem? TryGetPersistenceItem(string itemId) =>
        itemId is not null && m_Items.TryGetValue(itemId, out var item) ? item : null;

    /// <summary>The item's value and lock state; false with -1 and Locked when there is none.</summary>
    public bool TryGetPersistenceValue(string? guid, out int value, out LockState lockState)
    {
        value = -1;
        lockState = LockState.Locked;
        if (string.IsNullOrEmpty(guid) || !m_Items.TryGetValue(guid, out var item)) return false;
        value = item.Value;
        lockState = item.LockState;
        return true;
    }

    public void SetItem(PersistenceItem item)
    {
        m_Items[item.ItemId] = item;
        NotifyObservers();
    }

    public bool RemoveItem(string itemId)
    {
        var removed = m_Items.Remove(itemId);
        if (removed) NotifyObservers();
        return removed;
    }

    /// <summary>Empties the items without a notification.</summary>
    public void Clear() => m_Items.Clear();

    /// <summary>The login fill, as one change; nothing at all when the payload has no persistence message.</summary>
    public void PopulateFromData(Protos.PersistenceCacheResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        m_Items.Clear();
        foreach (var row in response.CacheItems)
        {
            // the same id twice is bad server data: the fill fails at that row
            m_Items.Add(row.ItemID, new PersistenceItem
            {
                ItemId = row.ItemID,
                ZoneId = row.ZoneID,
                Value = row.Value,
                Expiry = row.Expiry,
                PersistenceType = (PersistenceType)row.ItemType,
                LockState = (LockState)row.LockState,
            });
        }
        CommitAndNotify();
    }

    protected override void OnDisable() => m_Items.Clear();
}
