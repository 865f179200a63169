/*
 * Sends one analytics snapshot when a raid starts and a fuller one when it ends. In between, the
 * load and recipe channels fill two lists that the end snapshot reads and then clears, so the
 * order inside OnRaidSessionEnded matters. The remaining values are read at the end from the haul,
 * the player handles, the loot set and the metagame caches. Static helpers turn materials and loot
 * into "name:count" text joined with bars.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Metagame.Caches;
using Game.Player;
using Game.UI.Data;
using Game.World.Loot;

namespace Game.Telemetry;

/// <summary>
/// Chosen by GetRaidResult and sent by member name, so renaming a member changes the reported text.
/// </summary>
public enum RaidResult
{
    Success = 0,
    Captured = 1,
    Quit = 2,
}

/// <summary>The raid's start and end snapshots, with the scenes requested and the merge recipes opened in between.</summary>
public class RaidTelemetry : BaseTelemetry
{
    public const string StartOfRaidEvent = "start-of-raid-snapshot";
    public const string EndOfRaidEvent = "end-of-raid-snapshot";

    [Required] public StartRaidSessionTelemetryEvent m_TriggerStartRaidSessionTelemetry = null!;
    [Required] public EndRaidSessionTelemetryEvent m_TriggerEndRaidSessionTelemetry = null!;
    [Required] public BlueprintDataEvent? m_MergeRecipeOpenedEventChannel;
    [Required] public LoadEvent m_SceneLoadedEvent = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;
    [Required] public PlayerHandleSet m_PlayerHandles = null!;
    [Required] public Haul m_Haul = null!;
    [Required] public InteractableLootSet m_LootCollectionHandles = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    /// <summary>
    /// May be left unset; the merge-to-complete value is then "NotDiscovered".
    /// </summary>
    [Optional] public LockUIData? m_BlueprintLock;

    /// <summary>
    /// Each scene once, in the order first requested; emptied only when the end snapshot has been
    /// built.
    /// </summary>
    [RunTime] public List<GameScene> m_LoadedScenes = new();
    [RunTime] public List<string> m_BlueprintMergeRecipesOpened = new();
    /// <summary>
    /// Found on demand and kept between raids, so it can refer to a manager that has since been
    /// destroyed.
    /// </summary>
    [RunTime] public GameStateManager? m_GameStateManager;

    public override void RegisterTriggers()
    {
        m_TriggerStartRaidSessionTelemetry.OnEventRaised += OnRaidSessionStarted;
        m_TriggerEndRaidSessionTelemetry.OnEventRaised += OnRaidSessionEnded;
        if (m_MergeRecipeOpenedEventChannel is not null) m_MergeRecipeOpenedEventChannel.OnEventRaised += OnMergeRecipeOpened;
        m_SceneLoadedEvent.OnLoadingRequested += SceneLoaded;
    }

    public override void UnregisterTriggers()
    {
        m_TriggerStartRaidSessionTelemetry.OnEventRaised -= OnRaidSessionStarted;
        m_TriggerEndRaidSessionTelemetry.OnEventRaised -= OnRaidSessionEnded;
        if (m_MergeRecipeOpenedEventChannel is not null) m_MergeRecipeOpenedEventChannel.OnEventRaised -= OnMergeRecipeOpened;
        m_SceneLoadedEvent.OnLoadingRequested -= SceneLoaded;
    }

    public void OnRaidSessionStarted(string sceneName)
    {
        // Only the recipes are cleared. Scenes requested before this event stay in the list and
        // count in the end snapshot.
        m_BlueprintMergeRecipesOpened.Clear();
        SendEvent(StartOfRaidEvent, new Dictionary<string, string>
        {
            ["raid-location"] = sceneName ?? "",
            ["raid-count"] = Text(m_PlayerCache.RaidCount),
        });
    }

    /// <summary>
    /// Runs when a load is requested, not when it has finished. Repeated requests for a scene are
    /// ignored.
    /// </summary>
    public void SceneLoaded(GameScene scene, bool showLoadingScreen)
    {
        if (scene is not null && !m_LoadedScenes.Contains(scene)) m_LoadedScenes.Add(scene);
    }

    public void OnMergeRecipeOpened(BlueprintData blueprint)
    {
        // The same recipe may be added several times; only its presence is tested later.
        if (blueprint is not null) m_BlueprintMergeRecipesOpened.Add(blueprint.ID);
    }

    /// <summary>
    /// Builds the whole snapshot before clearing anything. Missing completion data or a missing
    /// haul is replaced by defaults, so the event is still sent.
    /// </summary>
    public void OnRaidSessionEnded(MatchStatusCompletedState completed)
    {
        // This asset can outlive the scene's manager, so a destroyed one is looked up again. If
        // none is found, the location is sent empty.
        if (m_GameStateManager is null || m_GameStateManager.IsDestroyed) m_GameStateManager = EngineObject.FindFirstOfType<GameStateManager>();
        var haul = m_Haul;
        var lost = haul?.MaterialsLost ?? new Dictionary<string, MaterialLoot>();
        var gained = haul?.MaterialsGained ?? new Dictionary<string, MaterialLoot>();
        // The amounts count different materials, not pieces: 3 wood and 2 iron give an amount of 2
        // and the text "wood:3|iron:2".
        var parameters = new Dictionary<string, string>
        {
            ["raid-count"] = Text(m_PlayerCache.RaidCount),
            ["character-used"] = (m_PlayerHandles.FirstPlayerHandle?.CharacterClass ?? CharacterClass.Unassigned).ToString(),
            ["raid-location"] = m_GameStateManager?.EnteredSceneName ?? "",
            ["time-left"] = Text(completed?.TimeRemainingAtEndOfGame ?? 0f),
            ["raid-success"] = Text(completed?.PlayerEscaped ?? false),
            ["raid-result"] = GetRaidResult(completed).ToString(),
            ["amount-lost"] = Text(lost.Count),
            ["objects-lost"] = MaterialsToString(lost),
            ["amount-gained"] = Text(gained.Count),
            ["objects-gained"] = MaterialsToString(gained),
            ["merge-to-complete"] = GetMergeToCompleteBlueprintState(haul?.UnlockablesFound ?? []),
            ["things-missed"] = LootCollectionToString(m_LootCollectionHandles, false),
            ["things-opened"] = LootCollectionToString(m_LootCollectionHandles, true),
            ["player-level"] = Text(m_PlayerCache.PlayerLevel),
            ["raid-type"] = Text(haul?.GrindMode ?? false),
            ["raid-level-id"] = haul?.CurrentLevelAndZoneID() ?? "",
            ["room-percentage-complete"] = haul?.RoomCompletionPercent(m_LoadedScenes.Select(s => s.Name).ToList()) ?? "N/A",
        };
        // Safe to clear only now, because the scene names were copied and the completion
        // percentage worked out while the parameters were built.
        m_LoadedScenes.Clear();
        SendEvent(EndOfRaidEvent, parameters);
        m_BlueprintMergeRecipesOpened.Clear();
    }

    /// <summary>
    /// Escaping wins over quitting if both are set. Anything else, including missing completion
    /// data, counts as captured.
    /// </summary>
    public static RaidResult GetRaidResult(MatchStatusCompletedState? completed) =>
        completed?.PlayerEscaped == true ? RaidResult.Success : completed?.PlayerQuit == true ? RaidResult.Quit : RaidResult.Captured;

    /// <summary>
    /// The ids come from the materials themselves, not from the dictionary keys. An empty
    /// dictionary gives empty text.
    /// </summary>
    public static string MaterialsToString(IReadOnlyDictionary<string, MaterialLoot> materials) =>
        string.Join("|", materials.Values.Select(m => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", m.Material.ID, m.Quantity)));

    /// <summary>
    /// An entry without a resource keeps its quantity and leaves the id blank, as in ":2".
    /// </summary>
    public static string LootToString(IReadOnlyDictionary<string, Loot> loot) =>
        string.Join("|", loot.Values.Select(l => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", l.Resource?.ID, l.Quantity)));

    /// <summary>The loot of the set whose looted flag is the given one, counted by name in the order names first appear.</summary>
    public static string LootCollectionToString(InteractableLootSet? set, bool looted)
    {
        if (set is null) return "";
        // A list and not a dictionary, to keep the order in which names first appear: crate, safe,
        // crate gives "crate:2|safe:1".
        var counts = new List<(string name, int count)>();
        foreach (var loot in set)
        {
            // Loot already destroyed is left out of both the opened and the missed text.
            if (loot is null || !loot.IsAlive() || loot.IsLooted != looted) continue;
            var at = counts.FindIndex(c => c.name == loot.Name);
            if (at < 0) counts.Add((loot.Name, 1));
            else counts[at] = (loot.Name, counts[at].count + 1);
        }
        return string.Join("|", counts.Select(c => c.name + ":" + Text(c.count)));
    }

    /// <summary>
    /// Says how far the player got with the one blueprint set in m_BlueprintLock. It must run
    /// before the opened recipes are cleared, since a completed blueprint is "Opened" only if its
    /// id was added to that list.
    /// </summary>
    public string GetMergeToCompleteBlueprintState(IReadOnlyList<BlueprintData> unlockablesFound)
    {
        if (m_BlueprintLock is null || !m_BlueprintsCache.TryGetBlueprint(m_BlueprintLock.ID, out var item) || item is null)
            return "NotDiscovered";
        // A craftable blueprint is "FoundThisRaid" if the haul's unlockables contain it and
        // "AlreadyFound" if not; the remaining states count as not discovered.
        return item.State switch
        {
            BlueprintState.Completed => m_BlueprintMergeRecipesOpened.Contains(m_BlueprintLock.ID) ? "Opened" : "CanOpenButDidNot",
            BlueprintState.Craftable => unlockablesFound.Contains(m_BlueprintLock) ? "FoundThisRaid" : "AlreadyFound",
            _ => "NotDiscovered",
        };
    }
}
