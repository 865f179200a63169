using Game.Metagame.Core;

namespace Game.Metagame.Countdowns;

/// <summary>
/// Calls a callback when an instant arrives, for timers that need no server record and may be lost when the game
/// closes (a quest list's restart). One shared instance; its entries are ordered by expiry and one wait loop runs
/// for the earliest. Callbacks run on the context that started the loop (the main thread).
/// </summary>
public sealed class NonPersistentCountdownRunner
{
    /// <summary>The longest single wait: a later expiry is waited for in steps of this.</summary>
    public static readonly TimeSpan MaxWaitStep = TimeSpan.FromMilliseconds(int.MaxValue);

    public static NonPersistentCountdownRunner Instance { get; } = new();

    private readonly SortedList<long, NonPersistableCountdownItem> m_CountdownQueue = new(new CountdownComparer<long>());
    private Task? m_LoopTask;
    private NonPersistableCountdownItem? m_CurrentCountdownItem;
    private CancellationTokenSource? m_CancellationToken;

    static NonPersistentCountdownRunner() => Engine.EngineRuntime.ResetHandlers += () => Instance.Stop();

    /// <summary>One entry: its expiry instant and the callbacks that run when it comes.</summary>
    public sealed class NonPersistableCountdownItem
    {
        public NonPersistableCountdownItem(long futureTimeUnixTimestamp) => FutureTimeUnixTimestamp = futureTimeUnixTimestamp;

        public long FutureTimeUnixTimestamp { get; }

        public event Action? OnRunnedOut;

        public void RunOut() => OnRunnedOut?.Invoke();
    }

    /// <summary>The running wait loop; none while idle.</summary>
    public Task? LoopTask => m_LoopTask;

    public int Count => m_CountdownQueue.Count;

    public NonPersistableCountdownItem AddCountdown(TimeSpan duration, Action callback) =>
        Add(DeviceClock.UtcNow.Add(duration).ToUnixTimeSeconds(), callback);

    /// <summary>A UTC date-time is read as UTC, any other as the device's local time.</summary>
    public NonPersistableCountdownItem AddCountdown(DateTime when, Action callback)
    {
        var instant = when.Kind == DateTimeKind.Utc
            ? new DateTimeOffset(when)
            : new DateTimeOffset(DateTime.SpecifyKind(when, DateTimeKind.Unspecified), DeviceClock.LocalTimeZone.GetUtcOffset(DateTime.SpecifyKind(when, DateTimeKind.Unspecified)));
        return Add(instant.ToUnixTimeSeconds(), callback);
    }

    private NonPersistableCountdownItem Add(long expiry, Action callback)
    {
        var item = new NonPersistableCountdownItem(expiry);
        item.OnRunnedOut += callback;
        m_CountdownQueue.Add(expiry, item);
        StartOrRestartLoopTask();
        return item;
    }

    public NonPersistableCountdownItem? PeekNextCountDown() => m_CountdownQueue.Count == 0 ? null : m_CountdownQueue.Values[0];

    public NonPersistableCountdownItem? DequeueNextCountdown()
    {
        if (m_CountdownQueue.Count == 0) return null;
        var item = m_CountdownQueue.Values[0];
        m_CountdownQueue.RemoveAt(0);
        return item;
    }

    public void Clear() => m_CountdownQueue.Clear();

    /// <summary>Leaves a loop that already waits for the earliest entry; otherwise cancels the loop and starts a new one.</summary>
    public void StartOrRestartLoopTask()
    {
        if (m_LoopTask is not null && ReferenceEquals(PeekNextCountDown(), m_CurrentCountdownItem)) return;
        m_CancellationToken?.Cancel();
        m_CancellationToken = new CancellationTokenSource();
        m_LoopTask = RunLoopAsync(m_CancellationToken);
    }

    /// <summary>Cancels the wait and forgets every entry (a fresh engine starts the runner idle).</summary>
    public void Stop()
    {
        m_CancellationToken?.Cancel();
        m_CancellationToken = null;
        m_LoopTask = null;
        m_CurrentCountdownItem = null;
        m_CountdownQueue.Clear();
    }

    private async Task RunLoopAsync(CancellationTokenSource source)
    {
        var token = source.Token;
        while (PeekNextCountDown() is { } next)
        {
            m_CurrentCountdownItem = next;
            try
            {
                // an expiry further ahead than one wait can reach is waited for in steps, reading the clock each time
                TimeSpan left;
                while ((left = TimeSpan.FromSeconds(next.FutureTimeUnixTimestamp - DeviceClock.UnixNow)) > TimeSpan.Zero)
                    await Task.Delay(left < MaxWaitStep ? left : MaxWaitStep, DeviceClock.Provider, token);
                if (token.IsCancellationRequested) return;
                await Task.Yield();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (token.IsCancellationRequested) return;
            DequeueNextCountdown();
            m_CurrentCountdownItem = null;
            next.RunOut();
        }
        if (ReferenceEquals(m_CancellationToken, source)) m_LoopTask = null;
    }
}
