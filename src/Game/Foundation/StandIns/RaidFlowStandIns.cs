using Engine;

namespace Game.Foundation;

// A stand-in that keeps the raid loop running end to end while the results screen is not in the game yet. It is
// wired in content and goes away with its replacement.

/// <summary>
/// After the raid is settled, saves it when the player escaped (the zone loot and the persistence items, then the raid
/// result with the launcher items and blueprints of the haul) and returns to the main menu, until the results screen
/// does both. The return waits for the save, but no longer than its time-out.
/// </summary>
public class RaidEndReturner : Component
{
    [Required] public MatchStatusChangedEvent? m_HaulManagerTransferCompletedEvent;
    [Required] public LoadEvent? m_LoadMainMenu;
    [Required] public GameScene? m_MainMenuScene;
    public Game.Metagame.MetagamePersistenceRequestor? m_PersistenceRequestor;
    public Game.Metagame.MetagameEndOfRaidRequestor? m_EndOfRaidRequestor;
    public Game.World.Haul? m_Haul;
    public EndRaidSessionTelemetryEvent? m_EndRaidSessionTelemetry;
    public float m_Delay = 3f;

    /// <summary>Seconds the return waits for an unanswered save beyond the delay.</summary>
    public float m_SaveTimeout = 10f;

    /// <summary>The save of the last escaped raid (tests wait for it).</summary>
    public Task Save { get; private set; } = Task.CompletedTask;

    protected override void OnEnable()
    {
        if (m_HaulManagerTransferCompletedEvent is not null) m_HaulManagerTransferCompletedEvent.OnEventRaised += OnTransferCompleted;
    }

    protected override void OnDisable()
    {
        if (m_HaulManagerTransferCompletedEvent is not null) m_HaulManagerTransferCompletedEvent.OnEventRaised -= OnTransferCompleted;
    }

    private void OnTransferCompleted(MatchStatusState? previous, MatchStatusState? completed)
    {
        // the raid's results are told here until the results screen tells them
        if (completed is MatchStatusCompletedState state) m_EndRaidSessionTelemetry?.RaiseEvent(state);
        if (!IsActiveAndEnabled) return;
        if (completed is MatchStatusCompletedState { PlayerEscaped: true }) Save = SaveAsync();
        StartRoutine(Return());
    }

    /// <summary>The haul's mergeable materials (not supplies or currencies), in pickup order, as new launcher items.</summary>
    public List<Game.Metagame.MergeGridCacheItem> LauncherItems()
    {
        var items = new List<Game.Metagame.MergeGridCacheItem>();
        if (m_Haul is null) return items;
        foreach (var material in m_Haul.GainedMaterialData)
        {
            if (material is Game.Metagame.Cache.Data.SingleSupplyData or Game.Metagame.Cache.Data.TypedSupplyData or Game.Metagame.Cache.Data.CurrencyData) continue;
            items.Add(new Game.Metagame.MergeGridCacheItem { MaterialID = material.ID, MergeGridState = Game.Metagame.MergeGridState.Default });
        }
        return items;
    }

    private async Task SaveAsync()
    {
        try
        {
            if (m_PersistenceRequestor is not null) await m_PersistenceRequestor.SavePersistenceCacheAsync();
            if (m_EndOfRaidRequestor is not null)
                await m_EndOfRaidRequestor.SaveRaidResultAsync(LauncherItems(), m_Haul?.UnlockablesFound.ToList() ?? new List<BlueprintData>(), new List<Game.World.Loot>());
        }
        catch (Exception e)
        {
            Log.Exception(e, "the raid's save");
        }
    }

    private System.Collections.IEnumerator Return()
    {
        yield return new WaitForSecondsRealtime(m_Delay);
        var waited = 0f;
        while (!Save.IsCompleted && waited < m_SaveTimeout)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!Save.IsCompleted) Log.Warning($"the raid's save has had no answer for {m_Delay + m_SaveTimeout:0.#} s; returning to the main menu without it");
        if (m_LoadMainMenu is not null && m_MainMenuScene is not null) m_LoadMainMenu.RaiseEvent(m_MainMenuScene, true);
    }
}
