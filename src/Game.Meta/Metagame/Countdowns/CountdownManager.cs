using System.Collections;
using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Requestors;

namespace Game.Metagame.Countdowns;

/// <summary>
/// Completes the countdowns on the device clock while the game runs: waits in real time for the earliest
/// countdown of the cache and completes it through the requestor. Every change of the cache (the login fill, an
/// added countdown, a completed one taken out) starts the wait again, so a new earlier countdown is seen at once.
/// </summary>
public class CountdownManager : Component
{
    /// <summary>The longest real-time wait between two readings of the device clock.</summary>
    public const float MaxWaitStep = 1f;

    [Required] public MetagameCountdownRequestor m_CountdownRequestor = null!;

    private Routine? m_CountDownTimer;
    private MetagameCountdownCache? m_SubscribedCache;

    /// <summary>The countdown the running wait is for.</summary>
    public CountdownItem? CurrentCountdownItem { get; private set; }

    public bool IsCountdownRunning => m_CountDownTimer is not null;

    protected override void OnEnable()
    {
        m_SubscribedCache = m_CountdownRequestor.CountdownCache;
        if (m_SubscribedCache is not null) m_SubscribedCache.CacheChanged += OnCountdownCacheChanged;
        m_CountdownRequestor.CheckForAnyCountdownEvents();
    }

    protected override void OnDisable()
    {
        if (m_SubscribedCache is not null) m_SubscribedCache.CacheChanged -= OnCountdownCacheChanged;
        m_SubscribedCache = null;
        StopCountdown();
    }

    private void OnCountdownCacheChanged(MetagameCountdownCache cache) => CheckToStartCountdownTimer();

    /// <summary>Stops the running wait, if any, and starts a new one when the cache holds a countdown.</summary>
    public void CheckToStartCountdownTimer()
    {
        StopCountdown();
        if (!IsActiveAndEnabled || m_CountdownRequestor.CountdownCache.CountDowns.Count == 0) return;
        m_CountDownTimer = StartRoutine(CountdownRoutine(m_CountdownRequestor.CountdownCache));
    }

    private void StopCountdown()
    {
        StopRoutine(m_CountDownTimer);
        m_CountDownTimer = null;
        CurrentCountdownItem = null;
    }

    private IEnumerator CountdownRoutine(MetagameCountdownCache cache)
    {
        while (cache.PeekNextCountDown() is { } next)
        {
            CurrentCountdownItem = next;
            var left = next.FutureTimeUnixTimestamp - DeviceClock.UnixNow;
            if (left <= 0) yield return null;
            // a long wait goes in steps that read the clock again, so a clock that moved is followed
            while (left > 0)
            {
                yield return new WaitForSecondsRealtime(Math.Min(left, MaxWaitStep));
                left = next.FutureTimeUnixTimestamp - DeviceClock.UnixNow;
            }
            // an earlier countdown that came in meanwhile is waited for first; this one stays queued
            if (!ReferenceEquals(cache.PeekNextCountDown(), next)) continue;
            cache.DequeueNextCountdown();
            CurrentCountdownItem = null;
            m_CountdownRequestor.CountdownComplete(next);
        }
        m_CountDownTimer = null;
    }
}
