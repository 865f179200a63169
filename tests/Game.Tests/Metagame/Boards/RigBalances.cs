/*
 * Copies the rig's current balances and ticks into the messages that tests expect to be sent. The
 * values are read when a method is called, so call it after the action that changes them; a
 * message built earlier keeps the old numbers.
 */
using Game.Tests.Metagame.Economy;
using Protos;

namespace Game.Tests.Metagame.Boards;

/// <summary>The player cache's balances as the board and quest requests carry them.</summary>
public static class RigBalances
{
    /// <summary>
    /// Builds a new message, for requests that carry the balances as a nested part.
    /// </summary>
    public static PlayerCurrencies Currencies(this EconomyRig rig)
    {
        var b = rig.Balances();
        return new PlayerCurrencies
        {
            SoftCurrencyBalance = b.Soft,
            HardCurrencyBalance = b.Hard,
            XpCurrencyBalance = b.Xp,
            StabilizerCurrencyBalance = b.Stabilizer,
            TicketCurrencyBalance = b.Tickets,
            LastStabilizerTick = b.StabilizerTick,
            LastTicketTick = b.TicketTick,
        };
    }

    /// <summary>
    /// Fills the request it is given and returns that same instance, so a caller may chain the call
    /// or ignore the result.
    /// </summary>
    public static PlayerAcquisitionAcquireRequest WithBalances(this PlayerAcquisitionAcquireRequest r, EconomyRig rig)
    {
        var b = rig.Balances();
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XPCurrencyBalance, r.StabilizerCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick) =
            (b.Soft, b.Hard, b.Xp, b.Stabilizer, b.Tickets, b.StabilizerTick, b.TicketTick);
        return r;
    }

    /// <summary>
    /// A separate overload, since these balances are fields of the request type itself.
    /// </summary>
    public static PlayerAcquisitionClaimQuestListRewardRequest WithBalances(this PlayerAcquisitionClaimQuestListRewardRequest r, EconomyRig rig)
    {
        var b = rig.Balances();
        (r.SoftCurrencyBalance, r.HardCurrencyBalance, r.XPCurrencyBalance, r.StabilizerCurrencyBalance, r.TicketCurrencyBalance, r.LastStabilizerTick, r.LastTicketTick) =
            (b.Soft, b.Hard, b.Xp, b.Stabilizer, b.Tickets, b.StabilizerTick, b.TicketTick);
        return r;
    }
}
