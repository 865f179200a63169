using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Metagame;

/// <summary>
/// The game's copy of the server's raid-world persistence items. Every change outside a transaction, and every
/// committed transaction, posts one change notification to the main thread.
/// </summary>
public class MetagamePersistenceCache : DataAsset
{
    private readonly Dictionary<string, PersistenceItem> m_Items = new(StringComparer.Ordinal);
    private bool m_InTransaction;

    public event Action<MetagamePersistenceCache>? CacheChanged;

    public IReadOnlyDictionary<string, PersistenceItem> Items => m_Items;

    public bool InTransaction => m_InTransaction;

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
        Notify();
    }

    public bool RemoveItem(string itemId)
    {
        var removed = m_Items.Remove(itemId);
        if (removed) Notify();
        return removed;
    }

    public void StartTransaction() => m_InTransaction = true;

    public void CommitAndNotify()
    {
        m_InTransaction = false;
        Post();
    }

    /// <summary>A change: posted at once outside a transaction, held back inside one.</summary>
    public void Notify()
    {
        if (!m_InTransaction) Post();
    }

    private void Post()
    {
        var context = EngineRuntime.SynchronizationContext;
        if (context is null) { CacheChanged?.Invoke(this); return; }
        context.Post(_ => CacheChanged?.Invoke(this), null);
    }

    protected override void OnDisable() => m_Items.Clear();
}
