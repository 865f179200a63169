/*
 * Checks which analytics events the telemetry rules send, and with which parameters. The
 * constructor builds the rules as assets, wires them to event channels and caches held in fields,
 * and registers them by enabling a GameAnalytics object. A test then raises a channel or changes a
 * cache, and the events that reach the sink are read back through the rig, which also holds the
 * clock. Most single events are entries of the s_Cases table, run by one theory; the remaining
 * tests cover behaviour over several events, such as lists that span a raid and the gate on the
 * connection status.
 */
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Player.Interactables;
using Game.Player.PlayerLevel;
using Game.Telemetry;
using Game.UI.Data;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tests.Telemetry;

public sealed class TelemetryEventTests : IDisposable
{
    /// <summary>
    /// Field initializers run in the order they are written, so the rig stands before the first
    /// asset is created; keep it at the top.
    /// </summary>
    private readonly TelemetryRig m_Rig = new();
    private readonly MetagameClientStatus m_Status = DataAsset.Create<MetagameClientStatus>();
    private readonly MetagamePlayerCache m_PlayerCache = DataAsset.Create<MetagamePlayerCache>();
    private readonly Haul m_Haul = DataAsset.Create<Haul>();
    private readonly InteractableLootSet m_Loot = DataAsset.Create<InteractableLootSet>();
    private readonly MetagameBlueprintsCache m_Blueprints = DataAsset.Create<MetagameBlueprintsCache>();
    private readonly PlayerHandleSet m_Players = DataAsset.Create<PlayerHandleSet>();
    private readonly LoadEvent m_LoadLevel = DataAsset.Create<LoadEvent>();
    private readonly StartRaidSessionTelemetryEvent m_RaidStart = DataAsset.Create<StartRaidSessionTelemetryEvent>();
    private readonly EndRaidSessionTelemetryEvent m_RaidEnd = DataAsset.Create<EndRaidSessionTelemetryEvent>();
    private readonly BlueprintDataEvent m_RecipeOpened = DataAsset.Create<BlueprintDataEvent>();
    private readonly CurrencyEvent m_Currency = DataAsset.Create<CurrencyEvent>();
    private readonly BlueprintCompletedEvent m_BlueprintCompleted = DataAsset.Create<BlueprintCompletedEvent>();
    private readonly MaterialGainedEvent m_MaterialGained = DataAsset.Create<MaterialGainedEvent>();
    private readonly FTUEStepChanged m_Step = DataAsset.Create<FTUEStepChanged>();
    private readonly MenuTypeParamEvent m_ShowMenu = DataAsset.Create<MenuTypeParamEvent>();
    private readonly MetagameTutorialCache m_Tutorial = DataAsset.Create<MetagameTutorialCache>();
    private readonly MetagameMergeGameCache m_MergeGame = DataAsset.Create<MetagameMergeGameCache>();
    private readonly RaidTelemetry m_RaidTelemetry;
    private readonly PlayerStatusTelemetry m_PlayerStatus;
    private readonly LockUIData m_Lock = DataAsset.Create<LockUIData>();

    public TelemetryEventTests()
    {
        m_RaidTelemetry = DataAsset.Create<RaidTelemetry>();
        // The rule gets the very channel objects held in the fields, so raising a field's channel
        // is how a test speaks to it.
        m_RaidTelemetry.m_TriggerStartRaidSessionTelemetry = m_RaidStart;
        m_RaidTelemetry.m_TriggerEndRaidSessionTelemetry = m_RaidEnd;
        m_RaidTelemetry.m_MergeRecipeOpenedEventChannel = m_RecipeOpened;
        m_RaidTelemetry.m_SceneLoadedEvent = m_LoadLevel;
        m_RaidTelemetry.m_PlayerCache = m_PlayerCache;
        m_RaidTelemetry.m_PlayerHandles = m_Players;
        m_RaidTelemetry.m_Haul = m_Haul;
        m_RaidTelemetry.m_LootCollectionHandles = m_Loot;
        m_RaidTelemetry.m_BlueprintsCache = m_Blueprints;
        // The raid rule looks up the state of this lock in the blueprints cache by its ID, so
        // tests set that state under the same "lock_vault".
        m_Lock.m_ID = "lock_vault";
        m_RaidTelemetry.m_BlueprintLock = m_Lock;

        var currency = DataAsset.Create<CurrencyTelemetry>();
        currency.CurrencyEvent = m_Currency;
        var recipe = DataAsset.Create<BlueprintRecipeTelemetry>();
        recipe.m_BlueprintCompletedPricing = m_BlueprintCompleted;
        recipe.m_MetagameBlueprintsCache = m_Blueprints;
        var item = DataAsset.Create<MergeItemTelemetry>();
        item.MaterialGainedEvent = m_MaterialGained;
        var ftue = DataAsset.Create<FTUETelemetry>();
        ftue.m_FTUEStepChanged = m_Step;
        ftue.m_ShowMenuTypeParamEvent = m_ShowMenu;
        ftue.m_MetagameClientStatus = m_Status;
        ftue.m_MetagameTutorialCache = m_Tutorial;

        m_PlayerStatus = DataAsset.Create<PlayerStatusTelemetry>();
        m_PlayerStatus.m_MetagameClientStatus = m_Status;
        m_PlayerStatus.m_MergeGameCache = m_MergeGame;
        m_PlayerStatus.m_PlayerXP = MakeCurrency("xp", 260);
        m_PlayerStatus.m_Stabilizer = MakeCurrency("stabilizer", 42);
        m_PlayerStatus.m_SoftCurrency = MakeCurrency("soft", 250);
        m_PlayerStatus.m_HardCurrency = MakeCurrency("hard", 7);
        var levels = DataAsset.Create<PlayerLevelData>();
        // The player level comes from XP and these thresholds: 260 has passed 0, 100 and 250 but
        // not 500, which makes level 3 in the player status event.
        levels.m_LevelThresholds = [0, 100, 250, 500];
        m_PlayerStatus.m_PlayerLevelUIData = levels;
        var resources = DataAsset.Create<MetagameResourcesCache>();
        resources.AddQuantityToResource("battery", 3);
        m_PlayerStatus.m_ResourcesCache = resources;
        // The cache holds 3 batteries and knows nothing of dna_air. A listed resource without an
        // entry is still reported, with 0: "battery:3|dna_air:0".
        m_PlayerStatus.m_CurrencyResources = [MakeResource("battery"), MakeResource("dna_air")];
        m_PlayerStatus.m_MetagamePlayerCache = m_PlayerCache;

        // The object is made inactive, so that the component does not register its rules before
        // the list is filled; SetActive below does that.
        var analytics = new SceneObject("Telemetry", null, false).AddComponent<GameAnalytics>();
        // The null at the end is deliberate: an empty slot in the list must not stop the other
        // rules from being registered.
        analytics.m_BaseTelemetries = [m_RaidTelemetry, currency, recipe, item, ftue, m_PlayerStatus, null];
        analytics.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The assets have no clean-up of their own here; the rig alone is disposed after each test.
    /// </summary>
    public void Dispose() => m_Rig.Dispose();

    private static Currency MakeCurrency(string id, int balance)
    {
        var c = DataAsset.Create<Currency>();
        c.m_ID = id;
        // The maximum is set before the balance and lies far above the balances used, so no limit
        // can alter the numbers the events report.
        c.m_MaxBalance = 100000;
        c.Balance = balance;
        return c;
    }

    private static Resource MakeResource(string id)
    {
        var r = DataAsset.Create<Resource>();
        r.m_ID = id;
        return r;
    }

    private static MaterialData Material(string id)
    {
        var m = DataAsset.Create<MaterialData>();
        m.m_ID = id;
        return m;
    }

    private static T Named<T>(T asset, string name) where T : DataAsset
    {
        // Some parameters print an asset as its name followed by its type, as in "SoftCurrencyType
        // (CurrencyType)", so the name has to be set for the expected text.
        asset.Name = name;
        return asset;
    }

    private static BlueprintUIData Blueprint(string id, MaterialUIData.MaterialTechnologyType technology)
    {
        var b = DataAsset.Create<GadgetUIData>();
        b.m_ID = id;
        b.m_MaterialTechnologyType = technology;
        return b;
    }

    private static GameScene Scene(string name)
    {
        var s = DataAsset.Create<GameScene>();
        s.Name = name;
        return s;
    }

    private void AddLoot(string name, bool looted)
    {
        // The object stays inactive, and the looted flag is written directly in place of an
        // interaction. Loot is reported by the object's name, so equal names are counted together.
        var loot = new SceneObject(name, null, false).AddComponent<InteractableLoot>();
        loot.m_Looted = looted;
        m_Loot.Add(loot);
    }

    /// <summary>A raid in the manor's level of three rooms: two rooms played, a few materials kept and lost, two chests alike.</summary>
    private void PlayKnownRaid()
    {
        // Counts and level are set before the raid's events are raised, because the snapshots read
        // the caches when they are sent.
        m_PlayerCache.RaidCount = 4;
        m_PlayerCache.m_PlayerLevel = 3;
        var player = new SceneObject("Player", null, false).AddComponent<PlayerHandle>();
        player.m_CharacterClass = CharacterClass.Acrobat;
        m_Players.Add(player);
        new SceneObject("GameState").AddComponent<GameStateManager>().m_EnteredSceneName = "ManorHall";
        var level = DataAsset.Create<LevelsData>();
        level.Name = "Manor";
        // Three rooms are the divisor of the completion percentage; the definitions can stay empty
        // because only their number matters.
        level.m_LevelRooms = [new LevelRoomDefinition(), new LevelRoomDefinition(), new LevelRoomDefinition()];
        m_Haul.m_CurrentLevelsData = level;
        m_Haul.m_GrindMode = true;

        m_RaidStart.RaiseEvent("ManorHall");
        var hall = Scene("ManorHall");
        // Three requests name two different scenes, and the hall counts once: 2 of 3 rooms gives
        // 66.66667%.
        m_LoadLevel.RaiseEvent(hall, true);
        m_LoadLevel.RaiseEvent(Scene("ManorCellar"), false);
        m_LoadLevel.RaiseEvent(hall, false);
        m_RecipeOpened.RaiseEvent(m_Lock);
        // Opening the same recipe a second time must not change the result, which is a plain
        // "Opened".
        m_RecipeOpened.RaiseEvent(m_Lock);
        // "Opened" takes both a completed blueprint and a recipe opened in this raid. With the
        // blueprint completed and no opening, the event says "CanOpenButDidNot".
        m_Blueprints.GetOrAddBlueprint("lock_vault").State = BlueprintState.Completed;

        // The amounts in the event count kinds and not pieces: 2 + 1 parts of two materials give
        // an amount gained of 2, and three lost parts of one material an amount lost of 1. The
        // pieces appear in the lists of objects.
        m_Haul.AddHaulForFTUE(Material("tesla_part_1"), 2);
        m_Haul.AddHaulForFTUE(Material("slime_part_1"), 1);
        m_Haul.RecordLoss(Material("air_part_2"), 3);
        // Three chests share a name, two looted and one not, so the name appears both as opened
        // (2) and as missed (1); the crate appears as opened alone.
        AddLoot("Supply Chest", true);
        AddLoot("Supply Chest", false);
        AddLoot("Crate", true);
        AddLoot("Supply Chest", true);

        // Quitting without escaping gives the result "Quit". If the player also escaped, the
        // escape wins and the result is "Success", as the case with nothing carried shows.
        m_RaidEnd.RaiseEvent(new MatchStatusCompletedState { PlayerQuit = true, PlayerEscaped = false, TimeRemainingAtEndOfGame = 12.5f });
    }

    /// <summary>
    /// The theory gets just the names and looks the rest up in the table. As a property it is
    /// evaluated on access, after the static table below has been filled; a static field in this
    /// place would read the table while it is still null.
    /// </summary>
    public static TheoryData<string> Cases => new(s_Cases.Keys);

    /// <summary>
    /// Each entry holds an action, the ID of the event it should cause and the parameters in the
    /// order they are sent. The table is static, so the action receives the test instance and works
    /// on the fresh assets of that run.
    /// </summary>
    private static readonly Dictionary<string, (Action<TelemetryEventTests> act, string eventId, (string, string)[] parameters)> s_Cases = new()
    {
        ["raid start"] = (t =>
        {
            // The count must be in the cache before the channel is raised, as the start event
            // reads it at that moment.
            t.m_PlayerCache.RaidCount = 7;
            t.m_RaidStart.RaiseEvent("ManorHall");
        }, "start-of-raid-snapshot", [("raid-location", "ManorHall"), ("raid-count", "7")]),

        ["raid end with a known haul"] = (t => t.PlayKnownRaid(), "end-of-raid-snapshot",
        [
            ("raid-count", "4"), ("character-used", "Acrobat"), ("raid-location", "ManorHall"), ("time-left", "12.5"),
            ("raid-success", "False"), ("raid-result", "Quit"), ("amount-lost", "1"), ("objects-lost", "air_part_2:3"),
            ("amount-gained", "2"), ("objects-gained", "tesla_part_1:2|slime_part_1:1"), ("merge-to-complete", "Opened"),
            ("things-missed", "Supply Chest:1"), ("things-opened", "Supply Chest:2|Crate:1"), ("player-level", "3"),
            ("raid-type", "True"), ("raid-level-id", "RAID - Manor (LevelsData)"), ("room-percentage-complete", "66.66667%"),
        ]),

        ["raid end with nothing carried and no level"] = (t =>
        {
            // The blueprint is the one thing set up here. No player, scene, level or loot exists,
            // so the event has to fall back to "Unassigned", empty texts, zeros and "N/A" for the
            // rooms.
            t.m_Blueprints.GetOrAddBlueprint("lock_vault").State = BlueprintState.Completed;
            t.m_RaidEnd.RaiseEvent(new MatchStatusCompletedState { PlayerQuit = true, PlayerEscaped = true, TimeRemainingAtEndOfGame = 0f });
        }, "end-of-raid-snapshot",
        [
            ("raid-count", "0"), ("character-used", "Unassigned"), ("raid-location", ""), ("time-left", "0"),
            ("raid-success", "True"), ("raid-result", "Success"), ("amount-lost", "0"), ("objects-lost", ""),
            ("amount-gained", "0"), ("objects-gained", ""), ("merge-to-complete", "CanOpenButDidNot"),
            ("things-missed", ""), ("things-opened", ""), ("player-level", "0"),
            ("raid-type", "False"), ("raid-level-id", ""), ("room-percentage-complete", "N/A"),
        ]),

        ["earning"] = (t => t.m_Currency.RaiseEvent(new CurrencyEventData { HasCurrencyIncreased = true, CurrencyId = "soft", Source = CurrencyEvent.EarnMergeSell, ItemSoldIfEarning = "tesla_part_2", CurrencyAmount = 15 }),
            "earn-currency", [("currency-id", "soft"), ("source", "sell"), ("amount", "15"), ("item-sold", "tesla_part_2")]),

        ["spending"] = (t => t.m_Currency.RaiseEvent(new CurrencyEventData { HasCurrencyIncreased = false, CurrencyId = "dna_tesla", Source = CurrencyEvent.SpendRecipe, CurrencyAmount = 4 }),
            "spend-currency", [("currency-id", "dna_tesla"), ("source", "recipe"), ("amount", "4"), ("item-sold", "")]),

        ["blueprint step paid for"] = (t =>
        {
            // The recipe ID is the blueprint's ID with its level from the cache: arc_thrower at
            // level 2 gives "arc_thrower_2". A blueprint without a cache entry gets level 0, as
            // "sniffer_0" in the next case.
            t.m_Blueprints.GetOrAddBlueprint("arc_thrower").Level = 2;
            // The value is discarded, but the read matters: it settles the login time before the
            // clock moves. The 40.9 seconds added next are then reported as 40, cut and not
            // rounded.
            _ = SessionTime.ThisSessionLoginTime;
            t.m_Rig.Now += TimeSpan.FromSeconds(40.9);
            t.m_BlueprintCompleted.RaiseEvent(new BlueprintCompletedData { Blueprint = Blueprint("arc_thrower", MaterialUIData.MaterialTechnologyType.Tesla), CurrencyValue = new CurrencyValue(Named(DataAsset.Create<CurrencyType>(), "SoftCurrencyType"), 120) });
        }, "complete-recipe", [("recipe-id", "arc_thrower_2"), ("type", "Tesla"), ("currency-type", "SoftCurrencyType (CurrencyType)"), ("currency-amount", "120"), ("total-playtime", "40")]),

        ["blueprint never seen, paid otherwise"] = (t =>
            t.m_BlueprintCompleted.RaiseEvent(new BlueprintCompletedData { Blueprint = Blueprint("sniffer", MaterialUIData.MaterialTechnologyType.None) }),
            "complete-recipe", [("recipe-id", "sniffer_0"), ("type", "None"), ("currency-type", ""), ("currency-amount", ""), ("total-playtime", "0")]),

        ["item merged"] = (t => t.m_MaterialGained.RaiseEvent(new MaterialGainedEventData
        {
            MaterialID = "slime_part_3",
            MaterialTechnology = (int)MaterialUIData.MaterialTechnologyType.Slime,
            ChainType = (int)MaterialChainType.TypeNormal,
            ChainIndex = (int)MaterialUIData.MaterialChainIndex.Primary,
            MaterialLevel = 3,
            Category = nameof(MaterialChainType.TypeNormal),
            Source = MaterialGainedEvent.Merge,
        }), "get-merge-item", [("id", "slime_part_3"), ("type", "Slime"), ("chain", "TypeNormalPrimary"), ("level", "3"), ("category", "TypeNormal"), ("source", "merge"), ("amount", "1")]),

        ["backpack brought home from a raid"] = (t => t.m_MaterialGained.RaiseEvent(new MaterialGainedEventData
        {
            MaterialID = "air_backpack_1",
            MaterialTechnology = (int)MaterialUIData.MaterialTechnologyType.Air,
            ChainType = (int)MaterialChainType.TypeBackpack,
            ChainIndex = (int)MaterialUIData.MaterialChainIndex.Secondary,
            MaterialLevel = 1,
            Category = nameof(MaterialChainType.TypeBackpack),
            Source = MaterialGainedEvent.Raid,
        }), "get-merge-item", [("id", "air_backpack_1"), ("type", "Air"), ("chain", "TypeBackpackSecondary"), ("level", "1"), ("category", "TypeBackpack"), ("source", "raid"), ("amount", "1")]),

        ["tutorial step"] = (t =>
        {
            // Tutorial events are dropped unless the client is connected. Reaching this status
            // also sends a player status event, which the theory passes over because it filters by
            // event ID.
            t.m_Status.Status = ConnectionStatus.Completed;
            _ = SessionTime.ThisSessionLoginTime;
            // 95.7 seconds after the login time read above, the event reports 95 whole seconds.
            t.m_Rig.Now += TimeSpan.FromSeconds(95.7);
            t.m_Step.RaiseEvent(TutorialState.MapIntro);
        }, "ftue-step", [("ftue-step-name", "MapIntro"), ("order-number", ((int)TutorialState.MapIntro).ToString(System.Globalization.CultureInfo.InvariantCulture)), ("total-playtime", "95")]),

        ["tutorial dialog"] = (t =>
        {
            // The dialog counts because the client is connected and the tutorial cache still has
            // its initial, unfinished state.
            t.m_Status.Status = ConnectionStatus.Completed;
            var dialog = DataAsset.Create<DialogUIData>();
            dialog.Name = "FTUE_MapIntro";
            t.m_ShowMenu.RaiseEvent(Menus.Dialog, dialog);
        }, "ftue-step-dialogue", [("ftue-step-dialog-name", "FTUE_MapIntro")]),

        ["player status"] = (t =>
        {
            var cache = t.m_MergeGame;
            // Each item is reported as merge board, storage, launcher and total. tesla_part_1 lies
            // on two board cells and once in the launcher, which gives 2:0:1:3.
            cache.SetMaterialAt(GridType.Merge, 0, new MergeGridCacheItem { MaterialID = "tesla_part_1" });
            cache.SetMaterialAt(GridType.Merge, 1, new MergeGridCacheItem { MaterialID = "tesla_part_1" });
            // a blocked cell does not count on the merge board
            cache.SetMaterialAt(GridType.Merge, 2, new MergeGridCacheItem { MaterialID = "slime_part_1", MergeGridState = MergeGridState.Blocked });
            // In storage a blocked cell does count, unlike on the board, so slime_part_1 comes to
            // 0:1:0:1.
            cache.SetMaterialAt(GridType.Storage, 0, new MergeGridCacheItem { MaterialID = "slime_part_1", MergeGridState = MergeGridState.Blocked });
            cache.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = "tesla_part_1" });
            cache.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = "air_backpack_1" });
            t.m_PlayerCache.RaidCount = 2;
            // The stored session began 5 hours ago and had 600 seconds played. With the 30 seconds
            // added below, the time since it is 18000 + 30 = 18030 and the total played 600 + 30 =
            // 630.
            Preferences.SetString(SessionTime.DataSaveKey, "{\"PreviousSessionLoginTimeSeconds\":" + (t.m_Rig.Now - TimeSpan.FromHours(5)).ToUnixTimeSeconds() + ",\"PreviousSessionTotalTimePlayedSeconds\":600}");
            // Loading must follow the write to the preferences and come before the clock moves on,
            // or the 30 seconds would not belong to this session.
            SessionTime.Load();
            t.m_Rig.Now += TimeSpan.FromSeconds(30);
            t.m_Status.Status = ConnectionStatus.Connecting;
            // Reaching Completed is what sends the event, so the boards, counts and session time
            // have to be in place before this line.
            t.m_Status.Status = ConnectionStatus.Completed;
        }, "PlayerStatus",
        [
            ("merge-items-balances", "tesla_part_1:2:0:1:3|slime_part_1:0:1:0:1|air_backpack_1:0:0:1:1"),
            ("softcurrency-balance", "soft:250"), ("hardcurrency-balance", "hard:7"), ("extra-balances", "battery:3|dna_air:0"),
            ("energy-balance", "42"), ("secondsSinceLastSession", "18030"), ("totalTimePlayedSeconds", "630"),
            ("total-raid", "2"), ("player-level", "3"),
        ]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_event_lands_in_the_sink_with_its_parameters_in_order(string name)
    {
        var (act, eventId, parameters) = s_Cases[name];
        act(this);
        // Exactly one event with this ID is allowed, so a doubled event fails as surely as a
        // missing one. Events with other IDs may be present.
        var sent = Assert.Single(m_Rig.Events(), e => e.Event == eventId);
        // The parameters are compared as a sequence, so a changed order fails even when the names
        // and values are right.
        Assert.Equal(parameters, sent.Parameters);
    }

    [Fact]
    public void The_raid_lists_span_one_raid()
    {
        PlayKnownRaid();
        // The raid's end event empties both lists once it has been sent.
        Assert.Empty(m_RaidTelemetry.m_LoadedScenes);
        Assert.Empty(m_RaidTelemetry.m_BlueprintMergeRecipesOpened);

        // a scene requested between two raids counts for the next one; the recipe list starts again at raid start
        m_RecipeOpened.RaiseEvent(m_Lock);
        m_LoadLevel.RaiseEvent(Scene("MainMenu"), true);
        m_RaidStart.RaiseEvent("ManorHall");
        // The raid start clears the recipes but leaves the scenes, so the opening raised before it
        // is gone while the MainMenu request is still there.
        Assert.Empty(m_RaidTelemetry.m_BlueprintMergeRecipesOpened);
        Assert.Single(m_RaidTelemetry.m_LoadedScenes);
        m_RaidEnd.RaiseEvent(new MatchStatusCompletedState());
        var end = m_Rig.Events().Last();
        // The blueprint is still completed from the first raid, but its recipe was not opened in
        // this one.
        Assert.Contains(("merge-to-complete", "CanOpenButDidNot"), end.Parameters);
        // The one scene requested between the raids counts against the level's three rooms: 1 of
        // 3, printed with the rounding of a float.
        Assert.Contains(("room-percentage-complete", "33.333336%"), end.Parameters);
        // A completed state that reports neither a quit nor an escape means the player was
        // captured.
        Assert.Contains(("raid-result", "Captured"), end.Parameters);
    }

    [Theory]
    [InlineData(null, false, "NotDiscovered")]
    [InlineData(BlueprintState.Purchasable, false, "NotDiscovered")]
    [InlineData(BlueprintState.Craftable, false, "AlreadyFound")]
    [InlineData(BlueprintState.Craftable, true, "FoundThisRaid")]
    public void The_lock_recipe_state_follows_the_blueprint(BlueprintState? state, bool foundThisRaid, string expected)
    {
        // With null no entry is made in the cache, which must read the same as a blueprint that
        // can merely be purchased: "NotDiscovered".
        if (state is { } s) m_Blueprints.GetOrAddBlueprint("lock_vault").State = s;
        // A craftable blueprint is "FoundThisRaid" when the haul's unlockables contain it, and
        // "AlreadyFound" when they do not.
        if (foundThisRaid) m_Haul.AddUnlockable(m_Lock);
        Assert.Equal(expected, m_RaidTelemetry.GetMergeToCompleteBlueprintState(m_Haul.UnlockablesFound));
    }

    [Fact]
    public void Status_gated_events_are_dropped_while_not_connected_and_the_status_goes_once_a_run()
    {
        var dialog = DataAsset.Create<DialogUIData>();
        m_Step.RaiseEvent(TutorialState.MapIntro);
        m_ShowMenu.RaiseEvent(Menus.Dialog, dialog);
        m_Status.Status = ConnectionStatus.Connecting;
        // Connecting does not open the gate either; both events raised above are lost.
        Assert.Empty(m_Rig.Events());

        m_Status.Status = ConnectionStatus.Completed;
        // The dropped step and dialog are not kept for later: after the connection the status
        // event stands alone.
        Assert.Equal(["PlayerStatus"], m_Rig.Events().Select(e => e.Event));

        // a reconnection sends no second status; only dialogs of an unfinished tutorial count
        m_Status.Status = ConnectionStatus.Disconnected;
        m_Status.Status = ConnectionStatus.Completed;
        // From here on the client is connected, and each call breaks one other condition: no
        // dialog given, a different menu, a payload that is not a dialog and, last, a valid dialog
        // after the tutorial is completed.
        m_ShowMenu.RaiseEvent(Menus.Dialog, null);
        m_ShowMenu.RaiseEvent(Menus.Quit, dialog);
        m_ShowMenu.RaiseEvent(Menus.Dialog, "not a dialog");
        m_Tutorial.m_FTUEState = TutorialState.Completed;
        m_ShowMenu.RaiseEvent(Menus.Dialog, dialog);
        Assert.Equal(["PlayerStatus"], m_Rig.Events().Select(e => e.Event));
    }

    [Fact]
    public void A_blueprint_lock_opening_in_the_raid_is_heard_as_the_recipe_opened()
    {
        var requestor = DataAsset.Create<MetagameBlueprintsRequestor>();
        requestor.m_BlueprintsCache = m_Blueprints;
        // The gate asks the requestor, which reads this same cache, so the completed state is what
        // lets the lock open.
        m_Blueprints.GetOrAddBlueprint("lock_vault").State = BlueprintState.Completed;
        var gate = new SceneObject("Vault Door").AddComponent<BlueprintLockModifier>();
        gate.m_BlueprintData = m_Lock;
        gate.m_BlueprintsRequestor = requestor;
        gate.m_MergeRecipeOpenedEventChannel = m_RecipeOpened;

        // The raid has to start before the gate is asked, since the start clears the list of
        // opened recipes.
        m_RaidStart.RaiseEvent("ManorCellar");
        // Asking the gate is not a mere query: when the answer is yes it also raises the recipe
        // channel, which is what turns the end event into "Opened".
        Assert.True(gate.CanBeCompleted());
        m_RaidEnd.RaiseEvent(new MatchStatusCompletedState { PlayerEscaped = true });
        Assert.Contains(("merge-to-complete", "Opened"), m_Rig.Events().Last().Parameters);

        // the shipped raid telemetry hears the channel the raid's locks are given
        Application.ContentPath = null!;
        // The wiring above was made by hand, so this confirms that the shipped rule refers to the
        // same channel asset and not to another one of equal content.
        Assert.Same(AssetDatabase.Load<BlueprintDataEvent>("Data/Channels/MergeRecipeOpened.json"),
            AssetDatabase.Load<RaidTelemetry>("Data/Telemetry/RaidTelemetry.json").m_MergeRecipeOpenedEventChannel);
    }

    [Fact]
    public void Nothing_is_sent_while_the_rules_are_unregistered()
    {
        // Disabling the object unregisters the rules from their channels. The three steps below
        // would otherwise send a raid start, a currency event and a player status.
        EngineObject.FindFirstOfType<GameAnalytics>()!.SceneObject.SetActive(false);
        m_RaidStart.RaiseEvent("ManorHall");
        m_Currency.RaiseEvent(new CurrencyEventData { CurrencyId = "soft" });
        m_Status.Status = ConnectionStatus.Completed;
        Assert.Empty(m_Rig.Events());
    }
}
