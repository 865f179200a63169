using Game.Foundation.Persistence;
using Game.Metagame.Core;
using Game.Player;
using Game.Player.Interactables;

namespace Game.Metagame.Caches;

/// <summary>
/// The game's copy of the server's raid-world persistence items, keyed by item id (exact text). Every change
/// outside a transaction, and every committed transaction, posts one change notification to the main thread.
/// </summary>
public class MetagamePersistenceCache : MetagameCache<MetagamePersistenceCache>
{
    private readonly Dictionary<string, PersistenceItem> m_PersistenceCache = new(StringComparer.Ordinal);

    public override MetagamePersistenceCache Self => this;

    /// <summary>The items, in map order.</summary>
    public IEnumerable<PersistenceItem> PersistenceItems => m_PersistenceCache.Values;

    public int Count => m_PersistenceCache.Count;

    /// <summary>The login fill, as one change; nothing at all when the payload has no persistence message.</summary>
    public void PopulateFromData(Protos.PersistenceCacheResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        m_PersistenceCache.Clear();
        foreach (var row in response.CacheItems)
        {
            // the same id twice is bad server data: the fill fails at that row
            m_PersistenceCache.Add(row.ItemID, new PersistenceItem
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

    public PersistenceItem? TryGetPersistenceItem(string? itemId) =>
        itemId is not null && m_PersistenceCache.TryGetValue(itemId, out var item) ? item : null;

    /// <summary>The item's value and lock state; false with -1 and Locked when there is none.</summary>
    public bool TryGetPersistenceValue(string? guid, out int value, out LockState lockState)
    {
        value = -1;
        lockState = LockState.Locked;
        if (string.IsNullOrEmpty(guid) || !m_PersistenceCache.TryGetValue(guid, out var item)) return false;
        value = item.Value;
        lockState = item.LockState;
        return true;
    }

    /// <summary>A time-limited item: an existing one takes the value and keeps its type and expiry.</summary>
    public PersistenceItem SetItemExpiryItem(string id, int value)
    {
        var item = TryGetPersistenceItem(id);
        if (item is null) m_PersistenceCache[id] = item = PersistenceFactory.CreatePersistentItemExpiryItem(id, value);
        item.Value = value;
        NotifyObservers();
        return item;
    }

    /// <summary>A run-limited item: an existing one takes the value and the runs left and keeps its type.</summary>
    public PersistenceItem SetRunExpiryItem(string id, int value, long runsLeft)
    {
        var item = TryGetPersistenceItem(id);
        if (item is null) m_PersistenceCache[id] = item = PersistenceFactory.CreatePersistentRunExpiry(id, value, runsLeft);
        item.Value = value;
        item.Expiry = runsLeft;
        NotifyObservers();
        return item;
    }

    /// <summary>An item without expiry: an existing one takes the value and keeps its type and expiry.</summary>
    public PersistenceItem SetNoExpiryItem(string id, int value)
    {
        var item = TryGetPersistenceItem(id);
        if (item is null) m_PersistenceCache[id] = item = PersistenceFactory.CreatePersistentNoExpiry(id, value);
        item.Value = value;
        NotifyObservers();
        return item;
    }

    /// <summary>Takes the item of the id, or creates one with only the id, and runs the setup on it.</summary>
    public PersistenceItem SetGenericItem(string id, Action<PersistenceItem> setup)
    {
        var item = TryGetPersistenceItem(id);
        if (item is null) m_PersistenceCache[id] = item = PersistenceFactory.CreateGenericPersistentItem(id);
        setup(item);
        NotifyObservers();
        return item;
    }

    /// <summary>Stores the item under its id, replacing any item there, and notifies.</summary>
    public void AddItem(PersistenceItem item)
    {
        m_PersistenceCache[item.ItemId] = item;
        NotifyObservers();
    }

    /// <summary>Removes and notifies when the id is held; false without a notification otherwise.</summary>
    public bool RemoveItem(string id)
    {
        if (!m_PersistenceCache.Remove(id)) return false;
        NotifyObservers();
        return true;
    }

    public void RemoveExpiredItems(IEnumerable<string> ids)
    {
        foreach (var id in ids) RemoveItem(id);
    }

    /// <summary>Empties the map without notifying.</summary>
    public void Clear() => m_PersistenceCache.Clear();

    protected override void OnDisable() => m_PersistenceCache.Clear();
}
