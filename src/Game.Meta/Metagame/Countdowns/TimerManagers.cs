using Engine;
using Game.Metagame.Core;
using Game.Metagame.Requestors;

namespace Game.Metagame.Countdowns;

/// <summary>A registered timer: its id and what runs when its countdown completes.</summary>
public sealed class Timer
{
    public Timer(string id, Action? callback)
    {
        Id = id;
        Callback = callback;
    }

    public string Id { get; }

    public Action? Callback { get; }
}

/// <summary>
/// Turns registered timers into server-kept countdowns and remembers, for each countdown (by reference), the timer
/// whose callback runs when it completes. The timers live in memory only: after a restart they are registered
/// again and attach to the countdowns the server kept.
/// </summary>
public abstract class TimerManager<T> : DataAsset where T : TimerData
{
    private readonly Dictionary<CountdownItem, Timer> m_Timers = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyDictionary<CountdownItem, Timer> Timers => m_Timers;

    public abstract void CreateTimer(string id, T data, Action? callback);

    /// <summary>Forgets the first timer whose countdown has the id (further ones stay).</summary>
    public virtual void RemoveTimer(string id)
    {
        if (FindEntry(id) is { } key) m_Timers.Remove(key);
    }

    public void AddTimer(CountdownItem countdownItem, Timer timer) => m_Timers[countdownItem] = timer;

    /// <summary>Whether the countdown's expiry is before now.</summary>
    public static bool IsCountdownPassed(CountdownItem countdownItem) => countdownItem.FutureTimeUnixTimestamp < DeviceClock.UnixNow;

    /// <summary>Runs the callback of the first timer whose countdown has the id, then removes that timer (and, in the kinds that keep one, its countdown).</summary>
    public void FindAndCallCallback(string itemId)
    {
        if (FindEntry(itemId) is not { } key) return;
        m_Timers[key].Callback?.Invoke();
        RemoveTimer(itemId);
    }

    protected bool HasTimer(CountdownItem countdownItem) => m_Timers.ContainsKey(countdownItem);

    protected Timer? TimerOf(CountdownItem countdownItem) => m_Timers.TryGetValue(countdownItem, out var timer) ? timer : null;

    /// <summary>Stores the timer under the countdown kept for it and, when that countdown has already passed, calls back at once.</summary>
    protected void Attach(CountdownItem kept, Timer timer)
    {
        AddTimer(kept, timer);
        if (timer.Callback is not null && IsCountdownPassed(kept)) timer.Callback();
    }

    private CountdownItem? FindEntry(string itemId)
    {
        foreach (var key in m_Timers.Keys)
            if (string.Equals(key.ItemId, itemId, StringComparison.Ordinal)) return key;
        return null;
    }
}

/// <summary>Timers that complete at a clock time of the day or the week, and start again.</summary>
public class AbsoluteTimerManager : TimerManager<AbsoluteTimerData>
{
    [Required] public MetagameCountdownRequestor m_CountdownRequestor = null!;

    // the data of each timer, so a completed countdown starts again at the timer's next occurrence
    private readonly Dictionary<string, AbsoluteTimerData> m_Data = new(StringComparer.Ordinal);

    protected override void OnEnable()
    {
        m_CountdownRequestor.OnCountdownComplete += OnCountdownComplete;
    }

    protected override void OnDisable()
    {
        m_CountdownRequestor.OnCountdownComplete -= OnCountdownComplete;
    }

    public void OnCountdownComplete(CountdownItem item)
    {
        if (item.CountdownType == CountdownType.AbsoluteTimer) Cycle(item);
    }

    /// <summary>Calls the timer back and sets its countdown again, at the next occurrence of its clock time.</summary>
    public void Cycle(CountdownItem item)
    {
        m_CountdownRequestor.RemoveItem(item);
        TimerOf(item)?.Callback?.Invoke();
        if (m_Data.TryGetValue(item.ItemId, out var data)) item.FutureTimeUnixTimestamp = data.GetFutureAbsoluteTime().ToUnixTimeSeconds();
        m_CountdownRequestor.SetCountdown(item);
    }

    public override void CreateTimer(string id, AbsoluteTimerData data, Action? callback)
    {
        m_Data[id] = data;
        if (m_CountdownRequestor.HasCountdownItem(id, out var existing) && HasTimer(existing!)) return;
        var kept = m_CountdownRequestor.ConfirmItem(ConvertToAbsoluteCountdown(id, data));
        Attach(kept, new Timer(id, callback));
    }

    public static CountdownItem ConvertToAbsoluteCountdown(string id, AbsoluteTimerData data) => new()
    {
        ItemId = id,
        CountdownType = CountdownType.AbsoluteTimer,
        FutureTimeUnixTimestamp = data.GetFutureAbsoluteTime().ToUnixTimeSeconds(),
    };

    /// <summary>Sends the countdown's removal, drops it from the cache and forgets the timer.</summary>
    public override void RemoveTimer(string id)
    {
        m_CountdownRequestor.RemoveItem(id);
        m_Data.Remove(id);
        base.RemoveTimer(id);
    }
}

/// <summary>Timers that complete once, a length after they were registered.</summary>
public class RelativeTimerManager : TimerManager<RelativeTimerData>
{
    [Required] public MetagameCountdownRequestor m_CountdownRequestor = null!;

    protected override void OnEnable()
    {
        m_CountdownRequestor.OnCountdownComplete += OnCountDownComplete;
    }

    protected override void OnDisable()
    {
        m_CountdownRequestor.OnCountdownComplete -= OnCountDownComplete;
    }

    public void OnCountDownComplete(CountdownItem item)
    {
        if (item.CountdownType != CountdownType.RelativeTimer) return;
        TimerOf(item)?.Callback?.Invoke();
        RemoveTimer(item.ItemId);
    }

    public override void CreateTimer(string id, RelativeTimerData data, Action? callback)
    {
        if (m_CountdownRequestor.HasCountdownItem(id, out var existing) && HasTimer(existing!)) return;
        var kept = m_CountdownRequestor.ConfirmItem(ConvertToRelativeCountdown(id, data));
        Attach(kept, new Timer(id, callback));
    }

    public static CountdownItem ConvertToRelativeCountdown(string id, RelativeTimerData data) => new()
    {
        ItemId = id,
        CountdownType = CountdownType.RelativeTimer,
        ResetTimeInSeconds = data.GetTimeSpan().TotalSeconds,
        FutureTimeUnixTimestamp = data.SetNewFutureTime(),
    };

    public override void RemoveTimer(string id)
    {
        m_CountdownRequestor.RemoveItem(id);
        base.RemoveTimer(id);
    }
}

/// <summary>
/// Timers that last a number of raids, with a backup countdown: the persisted run-limited item holds the raids
/// left, and the timer is kept under the backup countdown. Either way it ends (raids used up, or the backup
/// countdown ran out) the callback runs and the timer, its countdown and its item go.
/// </summary>
public class RunTimerManager : TimerManager<RunTimerData>
{
    [Required] public MetagameCountdownRequestor m_CountdownRequestor = null!;
    [Required] public MetagamePersistenceRequestor m_PersistenceRequestor = null!;

    protected override void OnEnable()
    {
        m_CountdownRequestor.OnCountdownComplete += OnCountDownComplete;
        m_PersistenceRequestor.OnRunCountdownExpired += OnRunCountExpired;
    }

    protected override void OnDisable()
    {
        m_CountdownRequestor.OnCountdownComplete -= OnCountDownComplete;
        m_PersistenceRequestor.OnRunCountdownExpired -= OnRunCountExpired;
    }

    public void OnRunCountExpired(string itemId) => FindAndCallCallback(itemId);

    public void OnCountDownComplete(CountdownItem item)
    {
        if (item.CountdownType == CountdownType.RunResetWithBackup) FindAndCallCallback(item.ItemId);
    }

    public override void CreateTimer(string id, RunTimerData data, Action? callback)
    {
        var timer = new Timer(id, callback);
        m_PersistenceRequestor.SetRunExpiryItemWithBackupTimer(id, 0, data.PersistenceLength, data.GetBackupTime());
        if (!m_CountdownRequestor.HasCountdownItem(CountdownFactory.GetBackupTimerId(id), out var backup)) return;
        Attach(backup!, timer);
    }

    /// <summary>
    /// Forgets the timer of the id (given plainly or as its backup id) and removes its backup countdown, its
    /// countdown and its persisted run-limited item, so nothing fires later for a timer that is gone.
    /// </summary>
    public override void RemoveTimer(string id)
    {
        var itemId = CountdownFactory.GetGuidFromBackTimerId(id);
        var backupId = CountdownFactory.GetBackupTimerId(itemId);
        base.RemoveTimer(backupId);
        m_PersistenceRequestor.RemovePersistentItem(itemId);
    }
}
