using Engine;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;
using Protos;
using Change = Protos.CountdownTimersUpdateRequest.Types.CountdownTimerChange;

namespace Game.Metagame.Requestors;

/// <summary>
/// The only writer of the countdown cache: confirms, adds and removes countdowns and mirrors each change to the
/// server; completes expired countdowns by telling its listeners or, when nobody listens, by removing the
/// persisted item the countdown was keeping.
/// </summary>
public class MetagameCountdownRequestor : MetagameRequestor
{
    [Required] public MetagameCountdownCache m_CountdownCache = null!;
    [Required] public MetagamePersistenceRequestor? m_PersistenceRequestor;

    private Action<CountdownItem>? m_OnCountdownComplete;

    public MetagameCountdownCache CountdownCache => m_CountdownCache;

    public MetagamePersistenceRequestor? PersistenceRequestor => m_PersistenceRequestor;

    /// <summary>Told of every completed countdown, synchronously; listeners may be added and removed from any thread.</summary>
    public event Action<CountdownItem>? OnCountdownComplete
    {
        add => AtomicEvent.Add(ref m_OnCountdownComplete, value);
        remove => AtomicEvent.Remove(ref m_OnCountdownComplete, value);
    }

    private MetagameCountdownCache Cache => m_CountdownCache;

    // ---- request builders (nothing sent)

    public static CountdownTimersUpdateRequest CountdownAddRequest(CountdownItem item) => CountdownAddListRequest(new[] { item });

    public static CountdownTimersUpdateRequest CountdownAddListRequest(IEnumerable<CountdownItem> items)
    {
        var request = new CountdownTimersUpdateRequest();
        foreach (var item in items)
        {
            var row = new Change { ItemID = item.ItemId, Expiry = item.FutureTimeUnixTimestamp, CountdownTypeID = (int)item.CountdownType };
            if (!string.IsNullOrEmpty(item.ZoneId)) row.ZoneID = item.ZoneId;
            request.CountdownTimerChanges.Add(row);
        }
        return request;
    }

    public static CountdownTimersUpdateRequest CountdownRemoveRequest(CountdownItem item) => CountdownRemoveNameListRequest(new[] { item.ItemId });

    public static CountdownTimersUpdateRequest CountdownRemoveNameListRequest(IEnumerable<string> ids)
    {
        var request = new CountdownTimersUpdateRequest();
        foreach (var id in ids) request.CountdownTimerChanges.Add(new Change { ItemID = id, Delete = true });
        return request;
    }

    public static CountdownTimersUpdateRequest CountdownRemoveListRequest(IEnumerable<CountdownItem> items) =>
        CountdownRemoveNameListRequest(items.Select(i => i.ItemId).ToList());

    // ---- senders (the reply is not read)

    public async Task AddCountdownItemAsync(CountdownItem item) => await Send(CountdownAddRequest(item));

    public async Task AddCountdownItemListAsync(IEnumerable<CountdownItem> items) => await Send(CountdownAddListRequest(items));

    public async Task RemoveCountdownItemAsync(CountdownItem item) => await Send(CountdownRemoveRequest(item));

    public async Task RemoveCountdownItemListAsync(IEnumerable<CountdownItem> items) => await Send(CountdownRemoveListRequest(items));

    public async Task RemoveCountdownNamedItemListAsync(IEnumerable<string> ids) => await Send(CountdownRemoveNameListRequest(ids));

    private Task<RequestResult<BaseResponse>> Send(CountdownTimersUpdateRequest request) => RequestAsync(Route.CountdownTimersUpdate, request);

    // ---- cache changes

    /// <summary>Sends the countdown's add change (not awaited), then queues it in the cache.</summary>
    public CountdownItem SetCountdown(CountdownItem item)
    {
        _ = AddCountdownItemAsync(item);
        Cache.AddCountdown(item);
        return item;
    }

    /// <summary>The first countdown in expiry order with the id.</summary>
    public bool HasCountdownItem(string itemId, out CountdownItem? found)
    {
        found = null;
        foreach (var item in m_CountdownCache.CountDowns)
        {
            if (!string.Equals(item.ItemId, itemId, StringComparison.Ordinal)) continue;
            found = item;
            return true;
        }
        return false;
    }

    /// <summary>Starts an item-reset countdown of that length unless a countdown with the id exists.</summary>
    public void ConfirmItem(string itemId, TimeSpan duration)
    {
        if (!HasCountdownItem(itemId, out _)) SetCountdown(CountdownFactory.CreateItemResetCountdown(duration, itemId));
    }

    /// <summary>The countdown already kept under the new one's id, or the new one, then set.</summary>
    public CountdownItem ConfirmItem(CountdownItem newItem) =>
        HasCountdownItem(newItem.ItemId, out var existing) ? existing! : SetCountdown(newItem);

    /// <summary>Starts the item's backup timer unless one with the backup id and exactly this length exists.</summary>
    public void ConfirmBackupTimer(string itemId, TimeSpan duration)
    {
        var backupId = CountdownFactory.GetBackupTimerId(itemId);
        var seconds = duration.TotalSeconds;
        foreach (var item in m_CountdownCache.CountDowns)
            if (string.Equals(item.ItemId, backupId, StringComparison.Ordinal) && item.ResetTimeInSeconds == seconds) return;
        SetCountdown(CountdownFactory.CreateRunResetBackupTimer(duration, itemId));
    }

    /// <summary>Sends the id's removal (not awaited) and takes the id out of the cache.</summary>
    public void RemoveItem(string itemId)
    {
        _ = RemoveCountdownItemAsync(new CountdownItem { ItemId = itemId });
        Cache.RemoveCounter(itemId);
    }

    /// <summary>Takes the id out of the cache only.</summary>
    public void RemoveItemFromCacheOnly(string itemId) => m_CountdownCache.RemoveCounter(itemId);

    /// <summary>Takes the ids out of the cache, as one change.</summary>
    public void RemoveExpiredItems(IEnumerable<string> ids)
    {
        var cache = Cache;
        cache.StartTransaction();
        foreach (var id in ids) cache.RemoveCounter(id);
        cache.CommitAndNotify();
    }

    /// <summary>Removes the persisted item a countdown was keeping (and with it both its countdowns); other kinds keep nothing.</summary>
    public void RemoveItem(CountdownItem countdown)
    {
        switch (countdown.CountdownType)
        {
            case CountdownType.RunResetWithBackup:
                ResetBackupTimerExpiry(countdown);
                break;
            case CountdownType.ItemReset:
                ResetItemExpiry(countdown);
                break;
        }
    }

    public void ResetBackupTimerExpiry(CountdownItem countdown) =>
        m_PersistenceRequestor?.RemovePersistentItem(CountdownFactory.GetGuidFromBackTimerId(countdown.ItemId));

    public void ResetItemExpiry(CountdownItem countdown)
    {
        m_PersistenceRequestor?.RemovePersistentItem(countdown.ItemId);
        m_CountdownCache.RemoveCounter(countdown);
    }

    /// <summary>Tells the listeners of a completed countdown; with none, removes what the countdown was keeping.</summary>
    public void CountdownComplete(CountdownItem item)
    {
        var listeners = Volatile.Read(ref m_OnCountdownComplete);
        if (listeners is not null)
        {
            listeners(item);
            return;
        }
        RemoveItem(item);
    }

    /// <summary>Completes, earliest first, every countdown whose expiry is before now.</summary>
    public void CheckForAnyCountdownEvents()
    {
        while (m_CountdownCache.PeekNextCountDown() is { } next && next.FutureTimeUnixTimestamp < DeviceClock.UnixNow)
        {
            m_CountdownCache.DequeueNextCountdown();
            CountdownComplete(next);
        }
    }
}
