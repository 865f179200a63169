using System.Collections;
using Engine;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;

namespace Game.Metagame.Economy;

/// <summary>
/// Refills a currency by one unit per interval of it, up to its maximum, also over the time the game was closed:
/// while the connection status is Completed a loop grants the whole units earned since the player cache's clock
/// (a grant moves the clock on by the intervals granted, so the part of an interval beyond the last whole one counts
/// toward the next unit), then waits one interval of game time: a pause only delays a grant. A currency with no interval (0 or less) does not regenerate and runs no loop.
/// </summary>
public abstract class CurrencyRegenerationManager : Component
{
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [Required] public MetagameClientStatus m_MetagameClientStatusEventChannel = null!;

    private Routine? m_Loop;

    /// <summary>The currency refilled: its interval is the period and its maximum the cap.</summary>
    protected abstract Currency? RegeneratedCurrency { get; }

    /// <summary>When the last grant was made, in Unix seconds (the player cache's clock of this currency).</summary>
    protected abstract long LastTick(MetagamePlayerCache cache);

    /// <summary>Grants the units through the player requestor, which moves the clock on and sends the balances.</summary>
    protected abstract Task Grant(MetagamePlayerRequestor requestor, Currency currency, int amount);

    public bool IsLoopRunning => m_Loop is { IsRunning: true };

    protected override void OnEnable()
    {
        m_MetagameClientStatusEventChannel.Listen(this, OnMetagameClientStatusChanged);
        // enabled after the login completed: the status will not change again until a reconnection
        if (m_MetagameClientStatusEventChannel.Status == ConnectionStatus.Completed) StartLoop();
    }

    public void OnMetagameClientStatusChanged(MetagameClientStatus status)
    {
        if (status.Status == ConnectionStatus.Completed) StartLoop();
        else StopLoop();
    }

    protected void StartLoop()
    {
        if (IsLoopRunning || !IsActiveAndEnabled) return;
        if (RegeneratedCurrency is not { Interval: > 0 }) return;
        m_Loop = StartRoutine(Tick());
    }

    protected void StopLoop()
    {
        if (m_Loop is null) return;
        StopRoutine(m_Loop);
        m_Loop = null;
    }

    /// <summary>The whole units earned since the clock; 0 without an interval, 0 or less for a clock in the future.</summary>
    public int GetAmountToGiveSinceLastTick()
    {
        var currency = RegeneratedCurrency;
        var cache = m_MetagamePlayerRequestor.PlayerCache;
        if (currency is null || cache is null || currency.Interval <= 0) return 0;
        var elapsed = cache.Now() - LastTick(cache);
        return unchecked((int)(elapsed / currency.Interval));
    }

    private IEnumerator Tick()
    {
        while (RegeneratedCurrency is { Interval: > 0 } currency)
        {
            var amount = GetAmountToGiveSinceLastTick();
            if (amount >= 1) _ = Grant(m_MetagamePlayerRequestor, currency, amount);
            yield return new WaitForSeconds(currency.Interval);
        }
        m_Loop = null;
    }
}

/// <summary>Refills stabilizer energy.</summary>
public class PlayerStabilizerManager : CurrencyRegenerationManager
{
    [Required] public Currency m_StabilizerCurrency = null!;

    protected override Currency RegeneratedCurrency => m_StabilizerCurrency;

    protected override long LastTick(MetagamePlayerCache cache) => cache.LastStabilizerTickTimestamp;

    protected override Task Grant(MetagamePlayerRequestor requestor, Currency currency, int amount) => requestor.AddStabilizerAmountAsync(currency, amount);

    public void StartStabilizerLoop() => StartLoop();

    public void StopStabilizerLoop() => StopLoop();
}

/// <summary>Refills raid tickets.</summary>
public class PlayerTicketManager : CurrencyRegenerationManager
{
    [Required] public Currency m_TicketCurrency = null!;

    protected override Currency RegeneratedCurrency => m_TicketCurrency;

    protected override long LastTick(MetagamePlayerCache cache) => cache.LastTicketTickTimestamp;

    protected override Task Grant(MetagamePlayerRequestor requestor, Currency currency, int amount) => requestor.AddTicketsAmountAsync(currency, amount);

    public void StartTicketLoop() => StartLoop();

    public void StopTicketLoop() => StopLoop();
}
