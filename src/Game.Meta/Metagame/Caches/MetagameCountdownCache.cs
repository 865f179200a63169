using System.Collections.ObjectModel;
using Game.Metagame.Core;
using Game.Metagame.Countdowns;

namespace Game.Metagame.Caches;

/// <summary>
/// Every server-kept countdown of the player: a queue ordered by expiry (among equal expiries the one added last
/// comes first; several may share an expiry or an id) and a map from id to countdown (an id already there keeps
/// its earlier countdown). Nothing here sends anything: the countdown requestor is the only writer.
/// </summary>
public class MetagameCountdownCache : MetagameCache<MetagameCountdownCache>
{
    private readonly SortedList<long, CountdownItem> m_CountdownQueue = new(new CountdownComparer<long>());
    private readonly Dictionary<string, CountdownItem> m_CountdownDictionary = new(StringComparer.Ordinal);
    private readonly ReadOnlyCollection<CountdownItem> m_CountDowns;

    public MetagameCountdownCache() => m_CountDowns = new ReadOnlyCollection<CountdownItem>(m_CountdownQueue.Values);

    public override MetagameCountdownCache Self => this;

    /// <summary>The queued countdowns in expiry order (a live view).</summary>
    public ReadOnlyCollection<CountdownItem> CountDowns => m_CountDowns;

    public IReadOnlyDictionary<string, CountdownItem> CountdownDictionary => m_CountdownDictionary;

    /// <summary>The login fill, as one change; nothing at all when the payload has no countdown message.</summary>
    public void PopulateFromData(Protos.CountdownTimersResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        Clear();
        foreach (var row in response.CountdownTimerItems)
        {
            AddCountdown(new CountdownItem
            {
                ItemId = row.ItemID,
                ZoneId = string.IsNullOrEmpty(row.ZoneID) ? null : row.ZoneID,
                CountdownType = (CountdownType)row.CountdownTypeID,
                FutureTimeUnixTimestamp = row.Expiry,
            });
        }
        CommitAndNotify();
    }

    /// <summary>Queues the countdown under its expiry, maps its id unless the id is mapped already, and notifies.</summary>
    public CountdownItem? AddCountdown(CountdownItem? item)
    {
        if (item is null) return null;
        m_CountdownQueue.Add(item.FutureTimeUnixTimestamp, item);
        m_CountdownDictionary.TryAdd(item.ItemId, item);
        NotifyObservers();
        return item;
    }

    /// <summary>The earliest countdown, or none.</summary>
    public CountdownItem? PeekNextCountDown() => m_CountdownQueue.Count == 0 ? null : m_CountdownQueue.Values[0];

    public CountdownItem? CheckFirstItem() => PeekNextCountDown();

    /// <summary>Takes the earliest countdown out of the queue and its id out of the map, and notifies.</summary>
    public CountdownItem? DequeueNextCountdown()
    {
        if (m_CountdownQueue.Count == 0) return null;
        var item = m_CountdownQueue.Values[0];
        m_CountdownQueue.RemoveAt(0);
        m_CountdownDictionary.Remove(item.ItemId);
        NotifyObservers();
        return item;
    }

    /// <summary>Takes the earliest queued countdown of the id out of the queue, and the id out of the map in every case (no notification).</summary>
    public void RemoveCounter(string id)
    {
        var queued = m_CountdownQueue.Values;
        for (var i = 0; i < queued.Count; i++)
        {
            if (!string.Equals(queued[i].ItemId, id, StringComparison.Ordinal)) continue;
            m_CountdownQueue.RemoveAt(i);
            break;
        }
        m_CountdownDictionary.Remove(id);
    }

    /// <summary>Takes that countdown out of the queue; the map is left as it is (no notification).</summary>
    public void RemoveCounter(CountdownItem item)
    {
        var index = IndexOf(item);
        if (index >= 0) m_CountdownQueue.RemoveAt(index);
    }

    /// <summary>Starts the countdown again from now with its own length.</summary>
    public void RevertTimer(CountdownItem item)
    {
        RemoveCounter(item);
        m_CountdownDictionary.Remove(item.ItemId);
        item.SetNewFutureTime();
        AddCountdown(item);
    }

    /// <summary>Empties the queue and the map without notifying.</summary>
    public void Clear()
    {
        m_CountdownQueue.Clear();
        m_CountdownDictionary.Clear();
    }

    private int IndexOf(CountdownItem item)
    {
        var queued = m_CountdownQueue.Values;
        for (var i = 0; i < queued.Count; i++)
            if (ReferenceEquals(queued[i], item)) return i;
        return -1;
    }

    protected override void OnDisable() => Clear();
}
