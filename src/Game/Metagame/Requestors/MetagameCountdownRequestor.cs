/*
 * Keeps timed resets as countdown records that hold an absolute end time in Unix seconds. The
 * Confirm methods write the records, CheckExpired compares them with Now and raises
 * OnCountdownComplete, and RemoveItem drops a record together with the persisted item it belongs
 * to. CheckExpired itself removes nothing, so an expired record is reported again on each check
 * until it is removed or replaced.
 */
using Engine;
using Game.Foundation;

namespace Game.Metagame;

/// <summary>Creates, removes and times the countdowns; tells listeners when one runs out.</summary>
public class MetagameCountdownRequestor : MetagameRequestor
{
    [Required] public MetagameCountdownCache? m_CountdownCache;
    public MetagamePersistenceRequestor? m_PersistenceRequestor;

    public MetagameCountdownCache? CountdownCache => m_CountdownCache;

    public event Action<CountdownItem>? OnCountdownComplete;

    /// <summary>The current time in Unix seconds (replaceable for tests).</summary>
    public Func<long> Now { get; set; } = () => TimeUtils.UnixTimeNow;

    public void ConfirmItem(string id, TimeSpan span)
    {
        // An existing countdown is kept even if the span differs, so saving an item's value again
        // does not push back its reset.
        if (m_CountdownCache is null || m_CountdownCache.TryGetCountdown(id, out _)) return;
        // The cast drops fractions: a span of 90.5 seconds ends 90 seconds from now, while
        // ResetTimeInSeconds keeps 90.5.
        m_CountdownCache.SetCountdown(new CountdownItem
        {
            ItemId = id,
            CountdownType = CountdownType.ItemReset,
            ResetTimeInSeconds = span.TotalSeconds,
            FutureTimeUnixTimestamp = Now() + (long)span.TotalSeconds,
        });
    }

    public void ConfirmBackupTimer(string id, TimeSpan span)
    {
        if (m_CountdownCache is null) return;
        if (m_CountdownCache.TryGetCountdown(id, out var existing) && existing!.ResetTimeInSeconds == span.TotalSeconds) return;
        m_CountdownCache.SetCountdown(new CountdownItem
        {
            ItemId = CountdownFactory.GetBackupTimerId(id),
            CountdownType = CountdownType.RunResetWithBackup,
            ResetTimeInSeconds = span.TotalSeconds,
            FutureTimeUnixTimestamp = Now() + (long)span.TotalSeconds,
        });
    }

    /// <summary>Removes the persisted item a countdown resets (and its countdowns).</summary>
    public void RemoveItem(CountdownItem countdown)
    {
        switch (countdown.CountdownType)
        {
            case CountdownType.ItemReset:
                m_PersistenceRequestor?.RemovePersistentItem(countdown.ItemId);
                m_CountdownCache?.RemoveCountdown(countdown.ItemId);
                break;
            case CountdownType.RunResetWithBackup:
                // The persisted item is stored under the plain id, so the backup suffix is cut off
                // for it; the countdown is removed under its own full id.
                var id = countdown.ItemId.EndsWith(CountdownFactory.BackupTimerSuffix, StringComparison.Ordinal)
                    ? countdown.ItemId[..^CountdownFactory.BackupTimerSuffix.Length]
                    : countdown.ItemId;
                m_PersistenceRequestor?.RemovePersistentItem(id);
                m_CountdownCache?.RemoveCountdown(countdown.ItemId);
                break;
        }
    }

    /// <summary>Tells the listeners about every countdown whose end time has passed.</summary>
    public void CheckExpired()
    {
        if (m_CountdownCache is null) return;
        var now = Now();
        // Looping over a copy lets listeners add or remove countdowns meanwhile; one removed by an
        // earlier listener is still reported in this pass.
        foreach (var c in m_CountdownCache.m_CountdownDictionary.Values.ToArray())
            if (c.FutureTimeUnixTimestamp <= now) OnCountdownComplete?.Invoke(c);
    }

    public void RaiseCountdownComplete(CountdownItem item) => OnCountdownComplete?.Invoke(item);
}
