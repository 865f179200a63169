using Engine;
using Game.Foundation.Persistence;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;
using Protos;
using CacheChange = Protos.PersistenceCacheUpdateRequest.Types.CacheChange;

namespace Game.Metagame.Requestors;

/// <summary>
/// Creates, changes and removes the raid-world persistence items: ties time-limited ones to countdowns, ages
/// run-limited ones at every raid start, and saves the whole set (after the zone loot) at the end of a raid.
/// Replies are not read: a change made here stands whatever the server answers.
/// </summary>
public partial class MetagamePersistenceRequestor : MetagameRequestor
{
    [Required] public MetagamePersistenceCache m_PersistenceCache = null!;
    [Required] public MetagameCountdownRequestor? m_CountdownRequestor;

    private Action<string>? m_OnRunCountdownExpired;

    public MetagamePersistenceCache PersistenceCache { get => m_PersistenceCache; set => m_PersistenceCache = value; }

    public MetagameCountdownRequestor? CountdownRequestor => m_CountdownRequestor;

    /// <summary>Told with the id, then the backup id, of every run-limited item that ran out.</summary>
    public event Action<string>? OnRunCountdownExpired
    {
        add => AtomicEvent.Add(ref m_OnRunCountdownExpired, value);
        remove => AtomicEvent.Remove(ref m_OnRunCountdownExpired, value);
    }

    private MetagamePersistenceCache Cache => m_PersistenceCache;

    // ---- item changes

    /// <summary>Confirms the item's countdown for that length, then sets the item (it reaches the server with the next full save).</summary>
    public PersistenceItem SetItemExpiryItem(string id, int value, TimeSpan duration)
    {
        m_CountdownRequestor?.ConfirmItem(id, duration);
        return Cache.SetItemExpiryItem(id, value);
    }

    public PersistenceItem SetRunExpiryItem(string id, int value, long runsLeft)
    {
        var item = Cache.SetRunExpiryItem(id, value, runsLeft);
        _ = UpdatePersistenceCacheItemAsync(item);
        return item;
    }

    public PersistenceItem SetRunExpiryItemWithBackupTimer(string id, int value, long runsLeft, TimeSpan backupDuration)
    {
        var item = Cache.SetRunExpiryItem(id, value, runsLeft);
        m_CountdownRequestor?.ConfirmBackupTimer(id, backupDuration);
        _ = UpdatePersistenceCacheItemAsync(item);
        return item;
    }

    public PersistenceItem SetNoExpiryItem(string id, int value)
    {
        var item = Cache.SetNoExpiryItem(id, value);
        _ = UpdatePersistenceCacheItemAsync(item);
        return item;
    }

    /// <summary>Sets the item through the setup (it reaches the server with the next full save).</summary>
    public PersistenceItem SetGenericItem(string id, Action<PersistenceItem> setup) => Cache.SetGenericItem(id, setup);

    /// <summary>
    /// Removes the item's backup timer and countdown (each with its own removal), sends the item's removal and takes
    /// it out of the cache; whether the cache held it.
    /// </summary>
    public bool RemovePersistentItem(string id)
    {
        m_CountdownRequestor?.RemoveItem(CountdownFactory.GetBackupTimerId(id));
        m_CountdownRequestor?.RemoveItem(id);
        _ = RemovePersistenceCacheItemAsync(id);
        return Cache.RemoveItem(id);
    }

    /// <summary>Takes the item and its two countdowns out of the caches, sending nothing.</summary>
    public bool RemoveItemFromCacheOnly(string id)
    {
        m_CountdownRequestor?.RemoveItemFromCacheOnly(CountdownFactory.GetBackupTimerId(id));
        m_CountdownRequestor?.RemoveItemFromCacheOnly(id);
        return Cache.RemoveItem(id);
    }

    /// <summary>
    /// At a raid start every run-limited item loses one raid; an item that falls below 0 is announced (its id, then
    /// its backup id) and removed once the server has answered its removal and that of its countdowns.
    /// </summary>
    public void ProgressRunPersistence()
    {
        var expired = new List<string>();
        var countdowns = new List<string>();
        // a listener of the expiry may remove items (a run timer that ends takes its item with it): walk a copy
        foreach (var item in Cache.PersistenceItems.ToArray())
        {
            if (item.PersistenceType != PersistenceType.RunExpiry) continue;
            item.Expiry--;
            if (item.Expiry >= 0) continue;
            var backupId = CountdownFactory.GetBackupTimerId(item.ItemId);
            expired.Add(item.ItemId);
            countdowns.Add(item.ItemId);
            countdowns.Add(backupId);
            Volatile.Read(ref m_OnRunCountdownExpired)?.Invoke(item.ItemId);
            Volatile.Read(ref m_OnRunCountdownExpired)?.Invoke(backupId);
        }
        if (expired.Count == 0) return;
        Cache.StartTransaction();
        RemoveAllItems(expired, countdowns);
        Cache.CommitAndNotify();
    }

    public void RemoveAllItems(List<string> expiredIds, List<string> countdownIds) => _ = RemoveAllItemsAsync(expiredIds, countdownIds);

    /// <summary>The removals of expired items, each step after the reply to the one before; the items stay cached until both replies came.</summary>
    public async Task RemoveAllItemsAsync(List<string> expiredIds, List<string> countdownIds)
    {
        await RemovePersistenceCacheItemListAsync(expiredIds);
        if (m_CountdownRequestor is not null) await m_CountdownRequestor.RemoveCountdownNamedItemListAsync(countdownIds);
        foreach (var id in expiredIds) Cache.RemoveItem(id);
        m_CountdownRequestor?.RemoveExpiredItems(countdownIds);
    }

    // ---- messages

    /// <summary>The end-of-raid save: the zone-loot tables, then every persistence item, each after the reply to the one before.</summary>
    public async Task SavePersistenceCacheAsync()
    {
        await RequestAsync(Route.ZoneLootDataUpdate, ZoneLootUpdateUpdateAllRequest());
        await RequestAsync(Route.PersistenceCacheUpdate, PersistenceCacheUpdateAllRequest());
    }

    public async Task UpdatePersistenceCacheItemAsync(PersistenceItem item) =>
        await RequestAsync(Route.PersistenceCacheUpdate, PersistenceCacheUpdateItemRequest(item));

    public async Task RemovePersistenceCacheItemAsync(string id) =>
        await RequestAsync(Route.PersistenceCacheUpdate, PersistenceCacheRemoveItemRequest(id));

    public async Task RemovePersistenceCacheItemListAsync(IEnumerable<string> ids) =>
        await RequestAsync(Route.PersistenceCacheUpdate, PersistenceCacheRemoveListRequest(ids));

    public async Task RemoveCountdownTimersItemListAsync(IEnumerable<string> ids) =>
        await RequestAsync(Route.CountdownTimersUpdate, CountdownTimersRemoveListRequest(ids));

    /// <summary>One change row per cached item, in map order.</summary>
    public PersistenceCacheUpdateRequest PersistenceCacheUpdateAllRequest()
    {
        var request = new PersistenceCacheUpdateRequest();
        foreach (var item in Cache.PersistenceItems) request.CacheChanges.Add(ChangeRow(item));
        return request;
    }

    public static PersistenceCacheUpdateRequest PersistenceCacheUpdateItemRequest(PersistenceItem item) => new() { CacheChanges = { ChangeRow(item) } };

    public static PersistenceCacheUpdateRequest PersistenceCacheRemoveItemRequest(string id) => PersistenceCacheRemoveListRequest(new[] { id });

    public static PersistenceCacheUpdateRequest PersistenceCacheRemoveListRequest(IEnumerable<string> ids)
    {
        var request = new PersistenceCacheUpdateRequest();
        foreach (var id in ids) request.CacheChanges.Add(new CacheChange { ItemID = id, Delete = true });
        return request;
    }

    public static CountdownTimersUpdateRequest CountdownTimersRemoveListRequest(IEnumerable<string> ids) =>
        MetagameCountdownRequestor.CountdownRemoveNameListRequest(ids);

    /// <summary>The one wire form of an item: its fields copied, the zone only when it has one.</summary>
    public static CacheChange ChangeRow(PersistenceItem item)
    {
        var row = new CacheChange
        {
            ItemID = item.ItemId,
            Value = item.Value,
            Expiry = item.Expiry,
            ItemType = (int)item.PersistenceType,
            LockState = (int)item.LockState,
        };
        if (!string.IsNullOrEmpty(item.ZoneId)) row.ZoneID = item.ZoneId;
        return row;
    }
}
