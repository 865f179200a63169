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
    private Game.UIFramework.MenuManager? m_Menus;

    private static readonly Key[] s_LevelKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9 };

    protected override void Update()
    {
        if (m_Started || m_LoadLevel is null || m_Level is null) return;
        // a popup over the tab (the loadout) holds the start until it has closed
        m_Menus ??= FindFirstOfType<Game.UIFramework.MenuManager>();
        if (m_Menus is { PopupsPresent: true })
        {
            m_Elapsed = 0f;
            return;
        }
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
