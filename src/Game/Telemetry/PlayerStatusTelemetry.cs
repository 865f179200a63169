/*
 * Reports a snapshot of currencies, merge items, play time, raid count and level when the client
 * status event shows a completed connection. RegisterTriggers hooks OnStatusChanged to that event,
 * and UnregisterTriggers unhooks it. The handler filters the status, sets a flag that blocks later
 * sends, and reads the caches at that moment. GenerateMergeItemBalances folds three item
 * collections into one string for the same event.
 */
using Engine;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Player.PlayerLevel;
using Game.World.Loot;

namespace Game.Telemetry;

/// <summary>The player's balances, sent once a run when the client first completes its login.</summary>
public class PlayerStatusTelemetry : BaseTelemetry
{
    public const string PlayerStatusEvent = "PlayerStatus";

    /// <summary>
    /// As a value type it starts with all counts at zero, which the tally relies on when it meets a
    /// material for the first time.
    /// </summary>
    public struct MergeItemBalances
    {
        public int MergeGridCount;
        public int StorageCount;
        public int LauncherCount;
    }

    [Required] public MetagameClientStatus m_MetagameClientStatus = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public Currency m_PlayerXP = null!;
    [Required] public Currency m_Stabilizer = null!;
    [Required] public Currency m_SoftCurrency = null!;
    [Required] public Currency m_HardCurrency = null!;
    [Required] public PlayerLevelData m_PlayerLevelUIData = null!;
    /// <summary>
    /// Entries may be null and are skipped; the others are reported in list order, as id and
    /// quantity pairs joined by a bar.
    /// </summary>
    public List<Resource?> m_CurrencyResources = new();
    [Required] public MetagameResourcesCache m_ResourcesCache = null!;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;

    [RunTime] public bool m_HasSentPlayerStatusEvent;

    public override void RegisterTriggers()
    {
        m_MetagameClientStatus.OnEventRaised += OnStatusChanged;
    }

    public override void UnregisterTriggers()
    {
        m_MetagameClientStatus.OnEventRaised -= OnStatusChanged;
    }

    public void OnStatusChanged(MetagameClientStatus status)
    {
        // Other statuses return without touching the flag, so a later Completed can still send the
        // snapshot.
        if (m_HasSentPlayerStatusEvent || status.Status != ConnectionStatus.Completed) return;
        // Set before sending, so a status change raised while the event is being built or sent
        // cannot produce a second one.
        m_HasSentPlayerStatusEvent = true;
        SendEvent(PlayerStatusEvent, new Dictionary<string, string>
        {
            ["merge-items-balances"] = GenerateMergeItemBalances(),
            ["softcurrency-balance"] = Balance(m_SoftCurrency),
            ["hardcurrency-balance"] = Balance(m_HardCurrency),
            ["extra-balances"] = string.Join("|", m_CurrencyResources.Where(r => r is not null)
                .Select(r => r!.ID + ":" + Text(m_ResourcesCache.GetQuantityForResource(r)))),
            ["energy-balance"] = Text(m_Stabilizer.Balance),
            ["secondsSinceLastSession"] = Text(SessionTime.SecondsSinceSession),
            ["totalTimePlayedSeconds"] = Text(SessionTime.TotalTimePlayedInSeconds),
            ["total-raid"] = Text(m_MetagamePlayerCache.RaidCount),
            ["player-level"] = Text(m_PlayerLevelUIData.ReturnCurrentPlayerLevel(m_PlayerXP.Balance)),
        });
    }

    /// <summary>
    /// A missing currency gives an empty id and a zero balance instead of failing.
    /// </summary>
    private static string Balance(Currency? currency) => (currency?.ID ?? "") + ":" + Text(currency?.Balance ?? 0);

    /// <summary>Per material, in the order first met: its id and its merge-grid, storage, launcher and total counts.</summary>
    public string GenerateMergeItemBalances()
    {
        // The list keeps the order of first appearance for the output, while the dictionary holds
        // the counts; Count adds an id to both together, so the lookup at the end finds each one.
        var order = new List<string>();
        var counts = new Dictionary<string, MergeItemBalances>();
        void Count(string? id, Func<MergeItemBalances, MergeItemBalances> add)
        {
            if (string.IsNullOrEmpty(id)) return;
            // On a miss, c is the default struct with zero counts, so a new id needs no separate
            // set-up.
            if (!counts.TryGetValue(id, out var c)) order.Add(id);
            // The struct is a copy, so the changed value has to be written back.
            counts[id] = add(c);
        }
        // Grid items count only in the Default state; storage and launcher items have no such
        // filter.
        foreach (var item in m_MergeGameCache.MergeGridItems)
            if (item is { MergeGridState: MergeGridState.Default }) Count(item.MaterialID, c => c with { MergeGridCount = c.MergeGridCount + 1 });
        foreach (var item in m_MergeGameCache.StorageGridItems) Count(item?.MaterialID, c => c with { StorageCount = c.StorageCount + 1 });
        foreach (var item in m_MergeGameCache.LauncherGridItems) Count(item?.MaterialID, c => c with { LauncherCount = c.LauncherCount + 1 });
        // A material "a" with two counted grid items, one in storage and none in the launcher
        // gives "a:2:1:0:3".
        return string.Join("|", order.Select(id =>
        {
            var c = counts[id];
            return string.Join(":", id, Text(c.MergeGridCount), Text(c.StorageCount), Text(c.LauncherCount), Text(c.MergeGridCount + c.StorageCount + c.LauncherCount));
        }));
    }
}
