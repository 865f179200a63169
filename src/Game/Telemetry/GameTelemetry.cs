/*
 * Turns raid, currency, blueprint, item, tutorial and login events into analytics events. Each
 * rule attaches its handlers in RegisterTriggers and detaches the same ones in UnregisterTriggers,
 * and the handlers read the caches at the moment a channel is raised. RaidTelemetry gathers scenes
 * and opened recipes between events, builds the end snapshot from them and the haul, then clears
 * both lists. PlayerStatusTelemetry keeps a flag so that its balances go out once. Lists inside
 * one parameter are packed as text, with colons inside an entry and bars between entries.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.PlayerLevel;
using Game.UI.Data;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World;
using Game.World.Loot;

namespace Game.Telemetry;

/// <summary>
/// How a raid ended, as derived by GetRaidResult. The member names are sent as text, so renaming
/// one changes the reported value.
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
    [Optional] public BlueprintDataEvent? m_MergeRecipeOpenedEventChannel;
    [Required] public LoadEvent m_SceneLoadedEvent = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;
    [Required] public PlayerHandleSet m_PlayerHandles = null!;
    [Required] public Haul m_Haul = null!;
    [Required] public InteractableLootSet m_LootCollectionHandles = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Optional] public LockUIData? m_BlueprintLock;

    /// <summary>
    /// Scenes requested since the last end snapshot, each held once. The raid start does not clear
    /// them, so scenes requested before it count too.
    /// </summary>
    [RunTime] public List<GameScene> m_LoadedScenes = new();
    /// <summary>
    /// Ids of the recipes opened since the raid start. Repeats do no harm, as the list is just
    /// tested with Contains.
    /// </summary>
    [RunTime] public List<string> m_BlueprintMergeRecipesOpened = new();
    /// <summary>
    /// Looked up when a raid ends and kept for the next one, until the kept object is destroyed.
    /// </summary>
    [RunTime] public GameStateManager? m_GameStateManager;

    public override void RegisterTriggers()
    {
        m_TriggerStartRaidSessionTelemetry.OnEventRaised += OnRaidSessionStarted;
        m_TriggerEndRaidSessionTelemetry.OnEventRaised += OnRaidSessionEnded;
        // The channel is optional. Without it no recipe counts as opened, and a completed lock
        // blueprint is reported as "CanOpenButDidNot".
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
        // Drops recipes opened before the raid, so that the end snapshot reflects this raid alone.
        m_BlueprintMergeRecipesOpened.Clear();
        SendEvent(StartOfRaidEvent, new Dictionary<string, string>
        {
            ["raid-location"] = sceneName ?? "",
            ["raid-count"] = Text(m_PlayerCache.RaidCount),
        });
    }

    public void SceneLoaded(GameScene scene, bool showLoadingScreen)
    {
        // Runs on the loading request, not when loading is done. A scene requested again is not
        // added twice, so it is passed to the room percentage once.
        if (scene is not null && !m_LoadedScenes.Contains(scene)) m_LoadedScenes.Add(scene);
    }

    public void OnMergeRecipeOpened(BlueprintData blueprint)
    {
        if (blueprint is not null) m_BlueprintMergeRecipesOpened.Add(blueprint.ID);
    }

    public void OnRaidSessionEnded(MatchStatusCompletedState completed)
    {
        // A manager kept from an earlier raid can be destroyed while the reference is still not
        // null, hence the second test. If the search finds none, the raid location is sent empty.
        if (m_GameStateManager is null || m_GameStateManager.IsDestroyed) m_GameStateManager = EngineObject.FindFirstOfType<GameStateManager>();
        var haul = m_Haul;
        // Empty dictionaries replace a missing haul or missing materials, so the amounts become 0
        // and the lists empty.
        var lost = haul?.MaterialsLost ?? new Dictionary<string, MaterialLoot>();
        var gained = haul?.MaterialsGained ?? new Dictionary<string, MaterialLoot>();
        // Built in full before the lists are cleared below, because the room percentage reads
        // m_LoadedScenes and the merge state reads m_BlueprintMergeRecipesOpened. The amounts
        // count dictionary entries, not quantities: a single material with quantity 5 gives amount
        // 1. Without a completed state the raid is reported with 0 time left, no success and
        // Captured.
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
        // Scenes requested from here on belong to the next snapshot.
        m_LoadedScenes.Clear();
        SendEvent(EndOfRaidEvent, parameters);
        m_BlueprintMergeRecipesOpened.Clear();
    }

    /// <summary>
    /// Escape is tested first and wins over quit. With neither flag, or no state at all, the result
    /// is Captured.
    /// </summary>
    public static RaidResult GetRaidResult(MatchStatusCompletedState? completed) =>
        completed?.PlayerEscaped == true ? RaidResult.Success : completed?.PlayerQuit == true ? RaidResult.Quit : RaidResult.Captured;

    /// <summary>
    /// Reads the values and ignores the dictionary keys. Material "m1" with 3 and "m2" with 1 give
    /// "m1:3|m2:1"; an empty dictionary gives an empty string. Each entry must have its Material
    /// set.
    /// </summary>
    public static string MaterialsToString(IReadOnlyDictionary<string, MaterialLoot> materials) =>
        string.Join("|", materials.Values.Select(m => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", m.Material.ID, m.Quantity)));

    /// <summary>
    /// Same layout as MaterialsToString, but an entry without a resource keeps its place with an
    /// empty id, such as ":2".
    /// </summary>
    public static string LootToString(IReadOnlyDictionary<string, Loot> loot) =>
        string.Join("|", loot.Values.Select(l => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", l.Resource?.ID, l.Quantity)));

    /// <summary>The loot of the set whose looted flag is the given one, counted by name in the order names first appear.</summary>
    public static string LootCollectionToString(InteractableLootSet? set, bool looted)
    {
        if (set is null) return "";
        var counts = new List<(string name, int count)>();
        foreach (var loot in set)
        {
            // Empty and destroyed entries are skipped before the flag is compared. The end
            // snapshot asks with false for the things missed and with true for the things opened.
            if (loot is null || !loot.IsAlive() || loot.IsLooted != looted) continue;
            // Searching the list keeps the order in which names appear: Vase, Chest, Vase becomes
            // "Vase:2|Chest:1".
            var at = counts.FindIndex(c => c.name == loot.Name);
            if (at < 0) counts.Add((loot.Name, 1));
            else counts[at] = (loot.Name, counts[at].count + 1);
        }
        return string.Join("|", counts.Select(c => c.name + ":" + Text(c.count)));
    }

    /// <summary>
    /// Describes how far the player got with the lock's blueprint. It has to run before the opened
    /// recipes are cleared, or a completed blueprint could not report "Opened".
    /// </summary>
    public string GetMergeToCompleteBlueprintState(IReadOnlyList<BlueprintData> unlockablesFound)
    {
        // Covers both no lock being assigned and the cache holding no blueprint with its id.
        if (m_BlueprintLock is null || !m_BlueprintsCache.TryGetBlueprint(m_BlueprintLock.ID, out var item) || item is null)
            return "NotDiscovered";
        // Completed is split by whether the recipe was opened this raid, and Craftable by whether
        // this haul found it. Any other state counts as not discovered.
        return item.State switch
        {
            BlueprintState.Completed => m_BlueprintMergeRecipesOpened.Contains(m_BlueprintLock.ID) ? "Opened" : "CanOpenButDidNot",
            BlueprintState.Craftable => unlockablesFound.Contains(m_BlueprintLock) ? "FoundThisRaid" : "AlreadyFound",
            _ => "NotDiscovered",
        };
    }
}

/// <summary>Every earning and spending of a currency or resource.</summary>
public class CurrencyTelemetry : BaseTelemetry
{
    [Required] public CurrencyEvent CurrencyEvent = null!;

    public override void RegisterTriggers()
    {
        CurrencyEvent.OnEventRaised += OnCurrencyChanged;
    }

    public override void UnregisterTriggers()
    {
        CurrencyEvent.OnEventRaised -= OnCurrencyChanged;
    }

    /// <summary>
    /// The flag alone decides between earning and spending; the amount is sent as given, with no
    /// sign added or removed.
    /// </summary>
    public void OnCurrencyChanged(CurrencyEventData data) =>
        SendEvent(data.HasCurrencyIncreased ? "earn-currency" : "spend-currency", new Dictionary<string, string>
        {
            ["currency-id"] = data.CurrencyId ?? "",
            ["source"] = data.Source ?? "",
            ["amount"] = Text(data.CurrencyAmount),
            ["item-sold"] = string.IsNullOrEmpty(data.ItemSoldIfEarning) ? "" : data.ItemSoldIfEarning,
        });
}

/// <summary>Every blueprint step bought or completed, with its level and the price paid.</summary>
public class BlueprintRecipeTelemetry : BaseTelemetry
{
    public const string CompleteRecipeEvent = "complete-recipe";

    [Required] public BlueprintCompletedEvent m_BlueprintCompletedPricing = null!;
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;

    public override void RegisterTriggers()
    {
        m_BlueprintCompletedPricing.OnEventRaised += OnBlueprintCompleted;
    }

    public override void UnregisterTriggers()
    {
        m_BlueprintCompletedPricing.OnEventRaised -= OnBlueprintCompleted;
    }

    public void OnBlueprintCompleted(BlueprintCompletedData data)
    {
        // Both the id and the type come from the blueprint, so an event without one is dropped.
        if (data?.Blueprint is not { } blueprint) return;
        // Looked up when the channel is raised, because the event's own level is not read here;
        // the result becomes the suffix of the recipe id, so "b2" at level 4 is sent as "b2_4".
        var level = m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID);
        // The price may be missing; the event then still goes out, with an empty currency type and
        // amount.
        var price = data.CurrencyValue;
        SendEvent(CompleteRecipeEvent, new Dictionary<string, string>
        {
            ["recipe-id"] = blueprint.ID + "_" + Text(level),
            ["type"] = blueprint.MaterialTechnologyType.ToString(),
            ["currency-type"] = price?.CurrencyType?.ToString() ?? "",
            ["currency-amount"] = price is null ? "" : Text(price.Amount),
            ["total-playtime"] = Text(SessionTime.TotalTimePlayedInSeconds),
        });
    }
}

/// <summary>Every item gained on the board or brought home from a raid.</summary>
public class MergeItemTelemetry : BaseTelemetry
{
    public const string GetMergeItemEvent = "get-merge-item";

    [Required] public MaterialGainedEvent MaterialGainedEvent = null!;

    public override void RegisterTriggers()
    {
        MaterialGainedEvent.OnEventRaised += OnMaterialGained;
    }

    public override void UnregisterTriggers()
    {
        MaterialGainedEvent.OnEventRaised -= OnMaterialGained;
    }

    public void OnMaterialGained(MaterialGainedEventData data)
    {
        if (data is null) return;
        // The casts turn the codes into enum names, and a code with no matching name is sent as
        // digits. Renaming a member of these enums therefore changes the reported values.
        SendEvent(GetMergeItemEvent, new Dictionary<string, string>
        {
            ["id"] = data.MaterialID ?? "",
            ["type"] = ((MaterialUIData.MaterialTechnologyType)data.MaterialTechnology).ToString(),
            // a primary normal chain gives "TypeNormalPrimary"
            ["chain"] = ((MaterialChainType)data.ChainType).ToString() + ((MaterialUIData.MaterialChainIndex)data.ChainIndex).ToString(),
            ["level"] = Text(data.MaterialLevel),
            ["category"] = data.Category ?? "",
            ["source"] = data.Source ?? "",
            ["amount"] = Text(data.Amount),
        });
    }
}

/// <summary>Tutorial steps and the tutorial's dialogs, while the client is connected.</summary>
public class FTUETelemetry : BaseTelemetry
{
    [Required] public FTUEStepChanged m_FTUEStepChanged = null!;
    [Required] public MenuTypeParamEvent m_ShowMenuTypeParamEvent = null!;
    [Required] public MetagameClientStatus m_MetagameClientStatus = null!;
    [Required] public MetagameTutorialCache m_MetagameTutorialCache = null!;

    private bool Connected => m_MetagameClientStatus.Status == ConnectionStatus.Completed;

    public override void RegisterTriggers()
    {
        m_FTUEStepChanged.OnEventRaised += OnFTUEChanged;
        m_ShowMenuTypeParamEvent.OnEventRaised += OnFTUEDialogShown;
    }

    public override void UnregisterTriggers()
    {
        m_FTUEStepChanged.OnEventRaised -= OnFTUEChanged;
        m_ShowMenuTypeParamEvent.OnEventRaised -= OnFTUEDialogShown;
    }

    public void OnFTUEChanged(TutorialState state)
    {
        // Steps reached while the client is not connected are dropped, not queued.
        if (!Connected) return;
        // Sends the state both by name and by its enum value, so renaming or renumbering
        // TutorialState alters the reported data.
        SendEvent("ftue-step", new Dictionary<string, string>
        {
            ["ftue-step-name"] = state.ToString(),
            ["order-number"] = Text((int)state),
            ["total-playtime"] = Text(SessionTime.TotalTimePlayedInSeconds),
        });
    }

    public void OnFTUEDialogShown(Menus menu, object? argument)
    {
        if (!Connected || argument is null) return;
        // Other menus are ignored, and so is a Dialog opened with another kind of argument, since
        // the name is read from DialogUIData.
        if (menu != Menus.Dialog || argument is not DialogUIData dialog) return;
        // The channel does not tell tutorial dialogs from others, so the cache is what ends the
        // reporting.
        if (m_MetagameTutorialCache.HasTutorialCompleted()) return;
        SendEvent("ftue-step-dialogue", new Dictionary<string, string> { ["ftue-step-dialog-name"] = dialog.Name });
    }
}

/// <summary>The player's balances, sent once a run when the client first completes its login.</summary>
public class PlayerStatusTelemetry : BaseTelemetry
{
    public const string PlayerStatusEvent = "PlayerStatus";

    /// <summary>
    /// The counts of one material by place. Its default value is all zeros, which
    /// GenerateMergeItemBalances uses as the start for a new id.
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
    public List<Resource?> m_CurrencyResources = new();
    [Required] public MetagameResourcesCache m_ResourcesCache = null!;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;

    /// <summary>
    /// Not cleared anywhere in this class, so reconnecting later in the run sends nothing more.
    /// </summary>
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
        if (m_HasSentPlayerStatusEvent || status.Status != ConnectionStatus.Completed) return;
        // Set before the event is built, so a status raised in the meantime cannot send a second
        // one.
        m_HasSentPlayerStatusEvent = true;
        // The player level is worked out from the XP balance through the level data, while the
        // raid count comes from the player cache. Unassigned resources in the list are left out of
        // the extra balances.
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
    /// A missing currency gives ":0", so the parameter keeps its form of id and amount.
    /// </summary>
    private static string Balance(Currency? currency) => (currency?.ID ?? "") + ":" + Text(currency?.Balance ?? 0);

    /// <summary>Per material, in the order first met: its id and its merge-grid, storage, launcher and total counts.</summary>
    public string GenerateMergeItemBalances()
    {
        var order = new List<string>();
        var counts = new Dictionary<string, MergeItemBalances>();
        // Applies the caller's increment to the counts of one id. For a new id TryGetValue leaves
        // c at zeros, and the id joins the order list, since a dictionary does not promise an
        // order of its own.
        void Count(string? id, Func<MergeItemBalances, MergeItemBalances> add)
        {
            // Empty slots arrive here as a null id and are not counted.
            if (string.IsNullOrEmpty(id)) return;
            if (!counts.TryGetValue(id, out var c)) order.Add(id);
            counts[id] = add(c);
        }
        // Merge-grid items count in the Default state alone, whereas storage and launcher items
        // count whatever their state. The grid is read first, so its materials lead the output.
        foreach (var item in m_MergeGameCache.MergeGridItems)
            if (item is { MergeGridState: MergeGridState.Default }) Count(item.MaterialID, c => c with { MergeGridCount = c.MergeGridCount + 1 });
        foreach (var item in m_MergeGameCache.StorageGridItems) Count(item?.MaterialID, c => c with { StorageCount = c.StorageCount + 1 });
        foreach (var item in m_MergeGameCache.LauncherGridItems) Count(item?.MaterialID, c => c with { LauncherCount = c.LauncherCount + 1 });
        return string.Join("|", order.Select(id =>
        {
            var c = counts[id];
            // The last number is the sum of the three before it. Two "a" on the grid, one "a" in
            // storage and one "b" in the launcher give "a:2:1:0:3|b:0:0:1:1".
            return string.Join(":", id, Text(c.MergeGridCount), Text(c.StorageCount), Text(c.LauncherCount), Text(c.MergeGridCount + c.StorageCount + c.LauncherCount));
        }));
    }
}
