using Engine;
using Game.Foundation;

namespace Game.Metagame;

/// <summary>
/// The requestor of the raid persistence items: changes the persistence cache (and, through the metagame layer's
/// request queue, the server's copy).
/// </summary>
public partial class MetagamePersistenceRequestor : MetagameRequestor
{
    [Required] public MetagamePersistenceCache? m_PersistenceCache;
    public MetagameCountdownRequestor? m_CountdownRequestor;

    public MetagamePersistenceCache? PersistenceCache => m_PersistenceCache;

    /// <summary>Told with the id, then the backup id, of every run-limited item that ran out.</summary>
    public event Action<string>? OnRunCountdownExpired;

    private MetagamePersistenceCache Cache => m_PersistenceCache ?? throw new InvalidOperationException("The persistence requestor has no cache.");

    public PersistenceItem SetNoExpiryItem(string id, int value)
    {
        var item = Cache.TryGetPersistenceItem(id) ?? PersistenceFactory.CreatePersistentNoExpiry(id, value);
        item.Value = value;
        Cache.SetItem(item);
        return item;
    }

    public PersistenceItem SetItemExpiryItem(string id, int value, TimeSpan span)
    {
        m_CountdownRequestor?.ConfirmItem(id, span);
        var item = Cache.TryGetPersistenceItem(id) ?? PersistenceFactory.CreatePersistentItemExpiryItem(id, value);
        item.Value = value;
        Cache.SetItem(item);
        return item;
    }

    public PersistenceItem SetRunExpiryItem(string id, int value, long raidsLeft)
    {
        var item = Cache.TryGetPersistenceItem(id) ?? PersistenceFactory.CreatePersistentRunExpiry(id, value, raidsLeft);
        item.Value = value;
        item.Expiry = raidsLeft;
        Cache.SetItem(item);
        return item;
    }

    /// <summary>Takes the item of the id or creates one with only the id, runs the setup on it and notifies.</summary>
    public PersistenceItem SetGenericItem(string id, Action<PersistenceItem> setup)
    {
        var item = Cache.TryGetPersistenceItem(id) ?? PersistenceFactory.CreateGenericPersistentItem(id);
        setup(item);
        Cache.SetItem(item);
        return item;
    }

    public bool RemovePersistentItem(string id) => RemoveItemFromCacheOnly(id);

    /// <summary>Removes the item and its countdowns (under the id and its backup id) from the caches only.</summary>
    public bool RemoveItemFromCacheOnly(string id)
    {
        var countdowns = m_CountdownRequestor?.CountdownCache;
        countdowns?.RemoveCountdown(CountdownFactory.GetBackupTimerId(id));
        countdowns?.RemoveCountdown(id);
        return Cache.RemoveItem(id);
    }

    /// <summary>Every run-limited item loses one raid; those that fall below 0 are removed in one transaction.</summary>
    public void ProgressRunPersistence()
    {
        var expired = new List<string>();
        foreach (var item in Cache.Items.Values)
        {
            if (item.PersistenceType != PersistenceType.RunExpiry) continue;
            item.Expiry--;
            if (item.Expiry < 0)
            {
                expired.Add(item.ItemId);
                OnRunCountdownExpired?.Invoke(item.ItemId);
                OnRunCountdownExpired?.Invoke(CountdownFactory.GetBackupTimerId(item.ItemId));
            }
        }
        if (expired.Count == 0) return;
        Cache.StartTransaction();
        foreach (var id in expired) RemovePersistentItem(id);
        Cache.CommitAndNotify();
    }
}
