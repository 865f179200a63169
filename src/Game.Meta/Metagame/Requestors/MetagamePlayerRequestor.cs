using Engine;
using Game.DataAssets.Gadgets;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.World;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>A balance to assign to a currency.</summary>
public sealed class CurrencyBalanceUpdate
{
    public CurrencyBalanceUpdate(Currency currency, int balance)
    {
        Currency = currency;
        Balance = balance;
    }

    public Currency Currency { get; }

    public int Balance { get; }
}

/// <summary>
/// Changes the player record (balances with the two regeneration clocks, the loadout, the tutorial state): the local
/// state first, synchronously in the call, then one update message built at that moment. Every currencies message
/// carries all five balances and both clocks. The reply is awaited but not inspected; without a connection the local
/// change stays. A balance that would go negative fails the operation before anything is sent.
/// </summary>
public class MetagamePlayerRequestor : MetagameRequestor
{
    public const string CheatData = "Something";

    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;
    [Required] public MetagameTutorialCache m_TutorialCache = null!;

    public MetagamePlayerCache PlayerCache { get => m_MetagamePlayerCache; set => m_MetagamePlayerCache = value; }

    public MetagameTutorialCache TutorialCache { get => m_TutorialCache; set => m_TutorialCache = value; }

    private MetagamePlayerCache Player => m_MetagamePlayerCache;

    // ---- balances ----

    public async Task UpdateCurrencyBalanceAsync(Currency currency, int balance)
    {
        currency.Balance = balance;
        await SaveCurrenciesAsync();
    }

    /// <summary>Assigns every balance in list order, then sends one message.</summary>
    public async Task UpdateCurrencyBalanceAsync(IReadOnlyList<CurrencyBalanceUpdate> updates)
    {
        foreach (var update in updates) update.Currency.Balance = update.Balance;
        await SaveCurrenciesAsync();
    }

    public Task AddCurrencyAmountAsync(Currency currency, int amount) => UpdateCurrencyBalanceAsync(currency, currency.Balance + amount);

    public Task DeductCurrencyAmountAsync(Currency currency, int amount) => UpdateCurrencyBalanceAsync(currency, currency.Balance - amount);

    /// <summary>
    /// A stabilizer grant of whole intervals: the clock moves on by the intervals granted (never past now), so the part
    /// of an interval already run is kept for the next unit; then the balance grows (capped at the maximum).
    /// </summary>
    public async Task AddStabilizerAmountAsync(Currency currency, int amount)
    {
        Player.LastStabilizerTickTimestamp = AdvanceClock(Player.LastStabilizerTickTimestamp, currency, amount);
        await AddCurrencyAmountAsync(currency, amount);
    }

    /// <summary>A ticket grant of whole intervals: the clock moves on by the intervals granted, then the balance grows (capped at the maximum).</summary>
    public async Task AddTicketsAmountAsync(Currency currency, int amount)
    {
        Player.LastTicketTickTimestamp = AdvanceClock(Player.LastTicketTickTimestamp, currency, amount);
        await AddCurrencyAmountAsync(currency, amount);
    }

    /// <summary>The clock after a grant of that many units: moved on by as many intervals, never past now; unchanged for none.</summary>
    public long AdvanceClock(long clock, Currency currency, int amount)
    {
        if (amount <= 0 || currency.Interval <= 0) return clock;
        var now = Player.Now();
        return Math.Min(now, clock + (long)amount * currency.Interval);
    }

    public async Task SaveCurrenciesAsync() => await RequestAsync(Route.CurrenciesUpdate, CurrenciesUpdateRequest());

    /// <summary>The five balances and both clocks, as they are now.</summary>
    public PlayerCurrenciesUpdateRequest CurrenciesUpdateRequest()
    {
        var request = new PlayerCurrenciesUpdateRequest();
        request.AddCurrencyData(Player);
        return request;
    }

    // ---- loadout ----

    /// <summary>Sets the loadout as one cache change, then sends it.</summary>
    public async Task SavePlayerLoadoutAsync(string characterId, Gadget? gadget1, Gadget? gadget2)
    {
        var player = Player;
        player.StartTransaction();
        player.CurrentPlayerCharacterID = characterId ?? "";
        player.CurrentGadget1 = gadget1;
        player.CurrentGadget2 = gadget2;
        player.CommitAndNotify();
        await SavePlayerLoadoutAsync();
    }

    public async Task SavePlayerLoadoutAsync() => await RequestAsync(Route.LastUsedGadgets, PlayerLoadoutUpdateRequest());

    /// <summary>The character and the two gadget ids (an empty slot goes as an empty id).</summary>
    public PlayerLoadoutUpdateRequest PlayerLoadoutUpdateRequest()
    {
        var player = Player;
        return new PlayerLoadoutUpdateRequest
        {
            CharacterID = player.CurrentPlayerCharacterID ?? "",
            Gadget1ID = player.CurrentGadget1?.m_Id ?? "",
            Gadget2ID = player.CurrentGadget2?.m_Id ?? "",
        };
    }

    // ---- tutorial ----

    /// <summary>Sets the tutorial cache's state, then sends the cache's state (also when it did not change).</summary>
    public async Task TrySetTutorialStateAsync(TutorialState state)
    {
        m_TutorialCache.SetFTUEState(state);
        await SaveTutorialStateAsync();
    }

    /// <summary>Sends the tutorial cache's current state.</summary>
    public async Task SaveTutorialStateAsync() =>
        await RequestAsync(Route.TutorialStateUpdate, TutorialStateUpdateRequest());

    public PlayerTutorialStateResponse TutorialStateUpdateRequest() =>
        new() { TutorialState = (int)(m_TutorialCache.FTUEState) };

    // ---- developer operations ----

    /// <summary>A cheat change record; nothing sends it.</summary>
    public PlayerCheatsUpdateRequest CheatsUpdateRequest(string cheatId) =>
        new() { CheatChanges = { new PlayerCheatsUpdateRequest.Types.CheatChange { CheatID = cheatId ?? "", CheatData = CheatData, CheatLock = 1 } } };

    /// <summary>The developer panel's reset: changes nothing and sends nothing.</summary>
    public async Task DoPlayerResetAsync() => await PlayerCheatResetAsync();

    /// <summary>The developer panel's database dump: changes nothing, calls nothing and sends nothing.</summary>
    public async Task DoPlayerDBDumpAsync(Action<string> onText) => await PlayerCheatDBDumpAsync(onText);

    private static Task PlayerCheatResetAsync() => Task.CompletedTask;

    private static Task PlayerCheatDBDumpAsync(Action<string> onText) => Task.CompletedTask;

    /// <summary>Back to the new player's tutorial state.</summary>
    public void Clear() => m_TutorialCache.Clear();
}
