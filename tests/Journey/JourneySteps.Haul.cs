using System.Numerics;
using Engine;
using Game.Foundation.Effects;
using Game.HUD;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Player.Interactables;
using Game.Results;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.World;
using Game.World.Interactables;
using Game.World.Loot;

namespace Journey;

/// <summary>
/// A haul from one level, start to end: the level picked on the map, every chest, crate and pickup the player can get
/// to looted with the keys, the escape, then what the bag held at the escape followed into the results, the server,
/// the launcher and the board.
/// </summary>
public static partial class JourneySteps
{
    /// <summary>The levels of the map, by their map names, with the zone each lies in.</summary>
    public static readonly IReadOnlyDictionary<string, string> LevelZones = new Dictionary<string, string>
    {
        ["level_manor"] = "zone_manor_grounds",
        ["level_gatehouse"] = "zone_manor_grounds",
        ["level_boathouse"] = "zone_marshes",
        ["level_chapel"] = "zone_marshes",
    };

    /// <summary>The steps of a haul from the level (its map name).</summary>
    public static IReadOnlyList<JourneyStep> HaulFrom(string level) => new List<JourneyStep>
    {
        new("Boot, log in as a player past the tutorial with every level open and land in the main menu", BootIntoTheMenus),
        new($"A raid in {level} from the map: every chest, crate and pickup in reach looted, then the escape", c => LootTheLevelAndEscape(c, level)),
        new("What the bag held at the escape in the results, on the server, on the launcher and on the board", TheHaulArrives),
    };

    /// <summary>
    /// The moss a player destroys to open every level: one in the Manor (the cellar's, away from the hall), one in the
    /// Gatehouse (the tower's; the yard's stays, beside its loot) and one in the Boathouse (the shed's), which opens the Chapel.
    /// </summary>
    public static readonly IReadOnlyList<string> MossThatOpensEveryLevel = ["Data/Map/Moss/ManorCellar.json", "Data/Map/Moss/GatehouseTower.json", "Data/Map/Moss/BoathouseShed.json"];

    /// <summary>
    /// New accounts start past the tutorial with both zones and all four levels open and seen on the map, and the
    /// moss that opens them destroyed, as a player has them once a Boathouse moss has opened the Chapel (the Chapel is
    /// reached so without playing the levels open one by one).
    /// </summary>
    public static void PastTheTutorialWithEveryLevelOpen(Server.GameServer server)
    {
        PastTheTutorial(server);
        var persistence = new Protos.PersistenceCacheResponse();
        foreach (var moss in MossThatOpensEveryLevel)
            persistence.CacheItems.Add(new Protos.PersistenceCacheResponse.Types.CacheItem
            {
                ItemID = AssetDatabase.Load<MossData>(moss).ID,
                Value = (int)Game.Player.Interactables.MOSSInteractableModel.MossPersistentTypes.Destroyed,
                ItemType = (int)Game.Foundation.Persistence.PersistenceType.NoExpiry,
            });
        var map = new Protos.PlayerMapLocationsResponse();
        foreach (var zone in LevelZones.Values.Distinct())
            map.PlayerMapLocations.Add(new Protos.PlayerMapLocation { MapLocationId = zone, LocationType = Protos.MapLocationType.Zone, IsUnlocked = true, IsRevealed = true });
        foreach (var level in LevelZones.Keys)
            map.PlayerMapLocations.Add(new Protos.PlayerMapLocation { MapLocationId = level, LocationType = Protos.MapLocationType.Level, IsUnlocked = true, IsRevealed = true });
        SeedNewAccounts(server, map, persistence);
    }

    /// <summary>New accounts of the server start with these messages in place of the seed's own of the same kinds.</summary>
    public static void SeedNewAccounts(Server.GameServer server, params Google.Protobuf.IMessage[] messages)
    {
        var seed = server.Options.NewPlayerSeed ?? throw new InvalidOperationException("the server has no new player seed");
        var kinds = messages.Select(m => m.Descriptor.Name).ToHashSet();
        var all = seed.Messages.Where(m => !kinds.Contains(m.Descriptor.Name)).Concat(messages);
        var json = "{\"messages\":{" + string.Join(",", all.Select(m => $"\"{m.Descriptor.Name}\":{Google.Protobuf.JsonFormatter.Default.Format(m)}"))
            + "},\"configs\":{\"player\":" + seed.PlayerConfigJson + ",\"characters\":" + seed.CharactersConfigJson + "}}";
        server.Options.UseSeed(global::Server.Store.PlayerSeed.Parse(json, "journey seed"));
    }

    private static Haul TheHaul => AssetDatabase.Load<Haul>("Data/Loot/Haul.json");

    private static bool IsContainer(Interactable i) => i is InteractableLoot;

    /// <summary>The loot a player sees lying or standing in the level (a cache hidden in a wall is for the x-ray technician).</summary>
    private static bool IsLoot(Interactable i) =>
        (i is InteractableLoot || i is SimpleLootInteractable) && i.GetComponent<XRayHiddenObject>() is null;

    private static string Carried(IEnumerable<MaterialData> materials) =>
        string.Join(", ", materials.GroupBy(m => m.ID).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} x{g.Count()}"));

    private static bool Reachable(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        var start = NavMesh.SamplePosition(from, out var s, 2f, NavMesh.AllAreas) ? s.Position : from;
        if (!NavMesh.SamplePosition(to, out var e, 0.6f, NavMesh.AllAreas)) return false;
        return NavMesh.CalculatePath(start, e.Position, NavMesh.AllAreas, path) && path.Status == NavMeshPathStatus.PathComplete;
    }

    /// <summary>
    /// Where a player stands to use the thing: on it for a pickup, on the floor beside it for a chest or a crate (the
    /// navigation mesh also lies on a container's lid, which no path from the floor reaches); null when no path leads there.
    /// </summary>
    private static Vector3? ApproachOf(Interactable thing, Vector3 from)
    {
        var at = thing.Transform.Position;
        if (!IsContainer(thing)) return Reachable(from, at) ? at : null;
        var front = thing.Transform.Forward;
        front.Y = 0;
        var facing = front.LengthSquared() > 1e-4f ? MathF.Atan2(front.X, front.Z) : 0f;
        foreach (var radius in new[] { 1.4f, 1.9f })
            for (var k = 0; k < 8; k++)
            {
                // the front first, then round it both ways
                var angle = facing + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * MathF.PI / 4f;
                var p = at + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * radius;
                if (Reachable(from, p)) return p;
            }
        return null;
    }

    private static void OpenTheLevelOnTheMap(ScriptedPlayer p, string level)
    {
        OpenTab(p, "Map");
        p.Require(() => ScriptedPlayer.TopMenu is MapMenuViewModel m && ScriptedPlayer.TakesInput(m), 20, "the map");
        LevelViewModel? Entry() => EngineObject.FindAllOfType<LevelViewModel>().FirstOrDefault(l => l.IsActiveAndEnabled && l.m_LevelsData?.Name == level && ScriptedPlayer.Reaches(l, out _, out _));
        if (!p.Until(() => Entry() is not null, 2))
        {
            var zone = EngineObject.FindAllOfType<ZoneViewModel>().FirstOrDefault(z => z.IsActiveAndEnabled && z.m_ZonesData?.Levels.Any(l => l?.Name == level) == true)
                       ?? throw p.Fail($"the map shows neither {level} nor the zone it lies in");
            p.Click(zone.m_Button != null ? zone.m_Button : zone, $"the zone of {level}");
            p.Require(() => Entry() is not null, 10, $"{level} in its zone");
        }
        var entry = Entry()!;
        p.Click(entry.m_Button != null ? entry.m_Button : entry, $"{level} on the map");
        var panel = EngineObject.FindAllOfType<LocationResourcesPanelViewModel>().FirstOrDefault(x => x.IsActiveAndEnabled);
        p.Require(() => (panel = EngineObject.FindAllOfType<LocationResourcesPanelViewModel>().FirstOrDefault(x => x.IsActiveAndEnabled)) is { } shown
                        && shown.CurrentLocationUIData?.LevelData?.Name == level && ScriptedPlayer.Reaches(shown.m_RaidButton, out _, out _), 10, $"the location panel of {level}");
        p.Log.Saw($"the location panel of {level}: " + string.Join(" | ", ScriptedPlayer.TextsUnder(panel!.SceneObject)));
        p.Click(panel.m_RaidButton, $"the raid button of {level}");
        p.Require(() => InRaid, 60, $"the raid in {level} to load");
    }

    private static void LootTheLevelAndEscape(JourneyContext c, string level)
    {
        var p = c.Player;
        c.Noted["holdings before"] = Holdings(c);
        c.Noted["launcher before"] = string.Join(",", c.Stored<Protos.PlayerMergeBoardResponse>().LauncherItemsIDs);
        c.Noted["resources before"] = string.Join(",", c.Stored<Protos.PlayerResourcesResponse>().Resources.Select(r => $"{r.ResourceId}={r.Balance}"));
        OpenTheLevelOnTheMap(p, level);
        WaitForTheMatch(p);
        p.ReadDialogs();
        // the spawn is where no monster comes: a careful player waits there for the exits to open
        var spawn = ScriptedPlayer.MyPosition;
        p.Log.Saw("the loot in the level: " + string.Join("; ", EngineObject.FindAllOfType<Interactable>().Where(IsLoot)
            .Select(i => $"{i.SceneObject.Name} at {ScriptedPlayer.At(i.Transform.Position)}{(Gone(i) ? " (taken)" : "")}{(i.IsLocked ? " (locked)" : "")}{(ApproachOf(i, spawn) is null ? " (no path)" : "")}")));
        var tried = new HashSet<Interactable>();
        var opened = new List<string>();
        var missed = new List<string>();
        while (true)
        {
            var here = ScriptedPlayer.MyPosition;
            // the nearest loot not tried yet that a path leads to, containers and pickups alike
            var next = EngineObject.FindAllOfType<Interactable>()
                .Where(i => IsLoot(i) && !Gone(i) && !i.IsLocked && !tried.Contains(i) && ApproachOf(i, here) is not null)
                .OrderBy(i => Vector3.Distance(i.Transform.Position, here)).FirstOrDefault();
            if (next is null) break;
            var approach = ApproachOf(next, here)!.Value;
            tried.Add(next);
            var what = next.SceneObject.Name;
            try
            {
                if (next.IsAutoInteracting)
                {
                    // a pickup: walk over it
                    var thing = next;
                    p.RequireWalk(thing.Transform.Position, what, within: 0.15f, seconds: 30, until: () => Gone(thing));
                    p.Until(() => Gone(thing), 1);
                    if (!Gone(thing)) throw p.Fail($"walking over {what} did not take it (allowed {thing.AllowInteraction}, interacting {thing.Interacting}, progress {thing.InteractProgress:0.00})");
                }
                else
                {
                    var thing = next;
                    p.RequireWalk(approach, $"the floor beside {what}", within: 0.5f, seconds: 30, until: () => thing.InteractVolumeOccupied);
                    p.HoldOn(thing, what, () => Gone(thing), holdSeconds: 15);
                }
                if (IsContainer(next)) opened.Add(what);
                p.ReadDialogs();
                p.Log.Saw($"the bag shows {Bag}; the haul holds [{Carried(TheHaul.GainedMaterialData)}]");
            }
            catch (JourneyStuckException e)
            {
                // one out of reach after all (a shut door, a monster in the way): a player leaves it and goes on
                missed.Add(what);
                p.Log.Note($"left {what}: {e.Message}");
            }
            if (Match?.ActiveState is Game.Foundation.Match.MatchStatusGameStatePhase1 phase && phase.TimeRemaining < 25f)
            {
                p.Log.Note($"{phase.TimeRemaining:0}s left on the clock: the player stops looting");
                break;
            }
        }
        p.Log.Saw($"opened {opened.Count} containers ({string.Join(", ", opened)}); left {missed.Count} ({string.Join(", ", missed)})");
        if (opened.Count == 0) throw p.Fail($"no chest or crate in {level} could be opened");
        // the way out of the raid (a hatch down into a loot room is a way further in)
        var exit = EngineObject.FindAllOfType<InteractableExit>().Where(e => e.SceneObject.ActiveInHierarchy && !e.m_ExitToLootRoom && NavMesh.SamplePosition(e.Transform.Position, out var near, 2f, NavMesh.AllAreas) && Reachable(ScriptedPlayer.MyPosition, near.Position))
            .OrderBy(e => Vector3.Distance(e.Transform.Position, ScriptedPlayer.MyPosition)).FirstOrDefault() ?? throw p.Fail($"no exit a path leads to in {level}");
        // what the bag holds up to the moment the raid ends (a blow on the way out knocks loot out of it)
        var carried = TheHaul.GainedMaterialData.ToList();
        var bag = Bag;
        void WatchTheBag()
        {
            if (ScriptedPlayer.Shown<HUDInventoryViewModel>() is null || Match?.ActiveState is Game.Foundation.Match.MatchStatusCompletedState) return;
            carried = TheHaul.GainedMaterialData.ToList();
            bag = Bag;
        }
        p.Stepped += WatchTheBag;
        try
        {
            if (!exit.AllowInteraction)
            {
                p.Log.Saw($"the exit is shut; the clock reads {Clock}: the player waits for it at the spawn, out of the monsters' way");
                p.WalkTo(spawn, "the spawn, to wait for the exit", within: 0.6f, seconds: 40, until: () => exit.AllowInteraction);
                if (!p.WaitNear(spawn, "the exit", () => exit.AllowInteraction, 200)) throw p.Fail("waited 200s for the exit to open");
                p.Log.Saw($"the exit opens at {Clock}");
            }
            Escape(p, exit);
        }
        finally
        {
            p.Stepped -= WatchTheBag;
        }
        c.Noted["carried"] = string.Join(",", carried.Select(m => m.ID));
        p.Log.Saw($"at the escape the bag shows {bag}; the haul holds [{Carried(carried)}]");
        if (carried.Count == 0) throw p.Fail($"the player escaped from {level} with an empty bag");
        s_Carried = carried;
    }

    private static List<MaterialData> s_Carried = new();

    /// <summary>The quantity a results tile shows, or null for a tile that shows none (one of a kind).</summary>
    private static int? Quantity(MatchResultsPanelItem item) =>
        item.m_Quantity is { } q && q.SceneObject.ActiveInHierarchy && int.TryParse(string.Concat(ScriptedPlayer.TextsUnder(q.SceneObject)).Trim().TrimStart('x', 'X'), out var n) ? n : null;

    private static void TheHaulArrives(JourneyContext c)
    {
        var p = c.Player;
        var carried = s_Carried;
        var forLauncher = carried.Where(MatchResultsEndRaid.MaterialForLauncher).Select(m => m.ID).ToList();
        var supplies = carried.Where(m => m is SingleSupplyData or TypedSupplyData).ToList();
        var currencies = carried.OfType<CurrencyData>().ToList();

        // the results: one tile for each launcher find, one tile with its quantity for each resource and each currency
        p.Require(() => ScriptedPlayer.Shown<MatchResultsMenuViewModel>() is { CanContinue: true } r && ScriptedPlayer.TakesInput(r), 90, "the raid's results");
        var results = ScriptedPlayer.Shown<MatchResultsMenuViewModel>()!;
        var tiles = results.m_MatchResultsPanelGained.Items.Where(i => i.IsAlive() && i.SceneObject.ActiveInHierarchy).ToList();
        p.Log.Saw($"the results show {tiles.Count} tiles gained: " + string.Join(", ", tiles.Select(t => Quantity(t) is { } q ? $"x{q}" : "one")));
        var single = tiles.Count(t => Quantity(t) is null);
        if (single != forLauncher.Count)
            throw p.Fail($"the results show {single} single finds, the bag held {forLauncher.Count} for the launcher ({string.Join(",", forLauncher)})");
        var grouped = tiles.Select(Quantity).Where(q => q is not null).Sum(q => q!.Value);
        var worth = supplies.Concat(currencies).Sum(m => MatchResultsEndRaid.ValueOf(m));
        if (grouped != worth) throw p.Fail($"the results' grouped tiles add up to {grouped}, the bag's resources and currencies are worth {worth}");
        LeaveResults(p, "the haul's raid");
        GoThroughTheDeliveries(p);

        // the server: the launcher holds each launcher find on top of what it held, the resources grew by their worth
        var before = c.Noted["launcher before"].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        var launcher = c.Stored<Protos.PlayerMergeBoardResponse>().LauncherItemsIDs.ToList();
        var added = launcher.ToList();
        foreach (var id in before) added.Remove(id);
        p.Log.Saw($"the server's launcher: [{string.Join(",", before)}] before, [{string.Join(",", launcher)}] now");
        // a monster whose DNA the raid brought joins the launcher too
        var materials = AssetDatabase.Load<Game.UI.Data.MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");
        var monsters = added.Where(id => materials.TryFindMaterialData(id, out var data) && data is Game.UI.Data.MonsterMaterialUIData).ToList();
        var finds = added.Where(id => !monsters.Contains(id)).ToList();
        if (monsters.Count > 0) p.Log.Saw($"the DNA brought home a monster into the launcher: {string.Join(",", monsters)}");
        if (string.Join(",", finds.Order(StringComparer.Ordinal)) != string.Join(",", forLauncher.Order(StringComparer.Ordinal)))
            throw p.Fail($"the server's launcher gained [{string.Join(",", added)}], the bag held [{string.Join(",", forLauncher)}] for it");
        var resourcesNow = string.Join(",", c.Stored<Protos.PlayerResourcesResponse>().Resources.Select(r => $"{r.ResourceId}={r.Balance}"));
        p.Log.Saw($"the server's resources: [{c.Noted["resources before"]}] before, [{resourcesNow}] now; holdings [{c.Noted["holdings before"]}] before, [{Holdings(c)}] now");
        if (supplies.Count > 0 && resourcesNow == c.Noted["resources before"]) throw p.Fail($"the bag held resources ({Carried(supplies)}) and the server's resources did not change");

        // the launcher on the merge board shows the same queue, and a tap on it puts its newest find on the board
        if (forLauncher.Count == 0) return;
        OpenTab(p, "Merge");
        var cache = AssetDatabase.Load<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json");
        p.Require(() => ScriptedPlayer.Shown<MergeLauncherViewModel>() is { } l && ScriptedPlayer.Reaches(l.m_LauncherButton, out _, out _) && ScriptedPlayer.Dialog is null, 20,
            "the launcher on the merge board", () => p.ReadDialogs());
        var view = ScriptedPlayer.Shown<MergeLauncherViewModel>()!;
        var queue = cache.LauncherGridItems.Select(i => i.MaterialID).ToList();
        p.Log.Saw($"the launcher shows {view.QueueViews.Count} in its queue: [{string.Join(",", queue)}]");
        if (string.Join(",", queue) != string.Join(",", launcher)) throw p.Fail($"the launcher shows [{string.Join(",", queue)}], the server holds [{string.Join(",", launcher)}]");
        // the newest entry is the launcher's active item, the others wait in slots beside it
        var drawn = view.QueueViews.Count + (view.m_MergeLauncherItem.SceneObject.ActiveInHierarchy ? 1 : 0);
        if (drawn != queue.Count) throw p.Fail($"the launcher draws {drawn} entries for a queue of {queue.Count}");
        var top = view.m_MergeLauncherItem.Material?.ID;
        int OnBoard(string? id) => cache.MergeGridItems.Count(i => i is { HasMaterial: true } && i.MaterialID == id);
        var onBoard = OnBoard(top);
        var boardBefore = c.Stored<Protos.PlayerMergeBoardResponse>().ToString();
        p.Click(view.m_LauncherButton, $"the launcher (its newest find, {top})");
        p.Require(() => OnBoard(top) == onBoard + 1, 10, $"{top} from the launcher on the board");
        p.Require(() => c.Stored<Protos.PlayerMergeBoardResponse>().LauncherItemsIDs.Count == launcher.Count - 1 && c.Stored<Protos.PlayerMergeBoardResponse>().ToString() != boardBefore, 10,
            "the server to store the launch: one fewer in the launcher, the board changed");
        p.Log.Saw($"{top} is on the board ({OnBoard(top)} of it now) and the server stores the launch");
    }
}
