using Engine;
using Engine.Input;

namespace Game.Foundation;

// Stand-ins that keep the raid loop running end to end while the menus and the results screen are not in
// the game yet. Each is wired in content and goes away with its replacement.

/// <summary>
/// On the map tab: starts a raid after a delay, or at once when Enter or the tab's raid button is pressed. With a
/// campaign it starts the last level the player may enter (the keys 1 to 9 pick the first to ninth open level
/// instead) and records the zone and level in the haul; without one, or with no open level, the fixed level.
/// </summary>
public class MenuRaidStarter : Component
{
    [Required] public LoadEvent? m_LoadLevel;
    [Required] public GameScene? m_Level;
    public Game.Metagame.CampaignsData? m_Campaign;
    public Game.World.Haul? m_Haul;
    public StartRaidSessionTelemetryEvent? m_StartRaidSessionTelemetry;
    public float m_Delay = 2f;

    [RunTime] public bool m_Started;
    private float m_Elapsed;

    private static readonly Key[] s_LevelKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9 };

    protected override void Update()
    {
        if (m_Started || m_LoadLevel is null || m_Level is null) return;
        for (var i = 0; i < s_LevelKeys.Length; i++)
        {
            if (!Input.GetKeyUp(s_LevelKeys[i])) continue;
            StartRaid(i);
            return;
        }
        m_Elapsed += Time.UnscaledDeltaTime;
        if (m_Elapsed < m_Delay && !Input.GetKeyUp(Key.Enter)) return;
        StartRaid();
    }

    /// <summary>The levels the player may enter now, in campaign order, each with its zone.</summary>
    public List<(Game.Metagame.ZonesData Zone, Game.Metagame.LevelsData Level)> OpenLevels()
    {
        var open = new List<(Game.Metagame.ZonesData, Game.Metagame.LevelsData)>();
        if (m_Campaign is null) return open;
        foreach (var zone in m_Campaign.GetUnlockedZonesList())
            foreach (var level in m_Campaign.GetLevelsCompletedList(new[] { zone }))
                if (level.StartScene is not null) open.Add((zone, level));
        return open;
    }

    public void StartRaid() => StartRaid(-1);

    /// <summary>Starts the open level of that index (the last one for -1 or an index past the end).</summary>
    public void StartRaid(int index)
    {
        if (m_Started || m_LoadLevel is null || m_Level is null) return;
        m_Started = true;
        var open = OpenLevels();
        if (open.Count == 0)
        {
            m_StartRaidSessionTelemetry?.RaiseEvent(m_Level.Name);
            m_LoadLevel.RaiseEvent(m_Level, true);
            return;
        }
        var (zone, level) = open[index >= 0 && index < open.Count ? index : open.Count - 1];
        if (m_Haul is not null)
        {
            m_Haul.CurrentZonesData = zone;
            m_Haul.CurrentLevelsData = level;
        }
        m_StartRaidSessionTelemetry?.RaiseEvent(level.StartScene!.Name);
        m_LoadLevel.RaiseEvent(level.StartScene!, true);
    }
}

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
