/*
 * Builds small scenes by hand from vats, room spawners, a schedule and a loader, then raises the
 * events these listen to and steps a headless host to see which monsters appear, where and when.
 * The fixture's fields and constructor give a test its shared event assets, raid store, monster
 * templates and navigation mesh, and the helpers wire those same assets into what they build.
 * Components go on switched-off objects, get their fields and are switched on last. A test then
 * raises scene-ready or a match change, steps frames, and reads the result from live MonsterHandle
 * objects, the raid store and the error log.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.AI.Spawning;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Raid;
using Game.Foundation.RaidPersistence;
using Game.Foundation.Scenes;
using Game.Monster.AiTasks;
using Game.Player.Interactables;
using static Game.AI.MonsterTaskManager.TaskRepeatStyle;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;
using GuidComponent = Game.Player.Interactables.Guid;

namespace Game.Tests.AI;

/// <summary>Vats, room spawners, the monster schedule and the monster loader, on the real engine.</summary>
public sealed class SpawningTests : IDisposable
{
    private readonly ErrorLog m_Log = new();
    private readonly TaskWorld m_World = new();
    /// <summary>
    /// Spawners and schedules are given this one instance, so a single raise reaches each of them
    /// that is alive in the test.
    /// </summary>
    private readonly VoidEvent m_SceneReady = DataAsset.Create<VoidEvent>("Scene Ready");
    private readonly MatchStatusChangedEvent m_MatchChanged = DataAsset.Create<MatchStatusChangedEvent>("Match Changed");
    /// <summary>
    /// Lives outside the spawners, so a note written by one is still there after it is destroyed.
    /// Clear() plays the end of a raid.
    /// </summary>
    private readonly RaidPersistenceSystem m_Raid = DataAsset.Create<RaidPersistenceSystem>("Raid Store");
    private readonly MonsterReferences m_References = DataAsset.Create<MonsterReferences>("Monsters");

    public SpawningTests()
    {
        // templates wait under a switched-off holder; their copies come out switched on
        var holder = new SceneObject("Templates", EngineRuntime.ActiveScene, false);
        // Brute and Sniffer are the only kinds with a template. Tests use MonsterType.Flyer for a
        // kind that cannot be found, so adding one here would break them.
        m_References.MonsterObjects = [Template(holder, MonsterType.Sniffer), Template(holder, MonsterType.Brute)];
        // Runs after m_World is built and before the test body, so agents have a mesh when they
        // spawn. Vats and posts a test places later are not part of this build.
        NavMesh.Build();
    }

    public void Dispose() => m_Log.Dispose();

    private HeadlessHost Host => m_World.Host;

    /// <summary>
    /// Makes a monster with just the components spawning touches. Its kind lives in its own
    /// MonsterRules asset, which is where both GetMonster's callers and TypeOf read it.
    /// </summary>
    private SceneObject Template(SceneObject holder, MonsterType type)
    {
        var o = new SceneObject(type.ToString(), EngineRuntime.ActiveScene, false);
        o.Transform.SetParent(holder.Transform, false);
        var rules = DataAsset.Create<MonsterRules>(type + " Rules");
        rules.m_MonsterType = type;
        o.AddComponent<NavMeshAgent>();
        o.AddComponent<BehaviorManager>().m_MonsterRules = rules;
        o.AddComponent<Behavior>().m_PlayerHandleSet = m_World.World.Players;
        o.AddComponent<MonsterTaskManager>();
        o.AddComponent<MonsterHandle>().m_MonsterHandleSet = m_World.Monsters;
        // Switches on only the object itself: under the switched-off holder it stays inactive in
        // the hierarchy, while a copy placed under an active parent comes alive.
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Templates carry a MonsterHandle too, and the hierarchy check keeps them out of the counts.
    /// </summary>
    private static IEnumerable<MonsterHandle> Live() => EngineObject.FindAllOfType<MonsterHandle>().Where(m => m.SceneObject.ActiveInHierarchy);

    private static MonsterType TypeOf(MonsterHandle m) => m.BehaviorManager!.MonsterRules!.MonsterType;

    /// <summary>A vat with spawn points at the given places (the active flags say which are open).</summary>
    private static Vat Vat(string name, Vector3 at, params (Vector3 at, bool active)[] points)
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
        o.Transform.Position = at;
        var vat = o.AddComponent<Vat>();
        for (var i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("Point " + i, EngineRuntime.ActiveScene, points[i].active);
            p.Transform.SetParent(o.Transform, false);
            // Set after parenting, so the given place is a world position and not an offset: a vat
            // at (-6, 0, 0) with a point at (-5, 0, 1) spawns at (-5, 0, 1).
            p.Transform.Position = points[i].at;
        }
        o.SetActive(true);
        return vat;
    }

    [Fact]
    public void A_vat_picks_its_open_spawn_point_nearest_to_the_defended_place_and_faces_it()
    {
        // a room with one vat and two spawn points, the nearer one closed
        var vat = Vat("Vat", new Vector3(0, 0, 0), (new Vector3(4, 0, 0), false), (new Vector3(-4, 0, 0), true));
        // The closed point (4, 0, 0) is about 3.2 from the defended place and the open one (-4, 0,
        // 0) about 9.5, so a choice by distance alone would fail here.
        Assert.True(vat.TryGetSpawnPoint(new Vector3(5, 0, 3), out var position, out var rotation, out var distance));
        Assert.Equal(new Vector3(-4, 0, 0), position);
        Assert.Equal(Vector3.Distance(new Vector3(-4, 0, 0), new Vector3(5, 0, 3)), distance, 4);
        var facing = Vector3.Transform(Vector3.UnitZ, rotation);
        // (9, 0, 3) is the defended place minus the spawn point, (5, 0, 3) - (-4, 0, 0). A dot
        // product above 0.999 allows a turn error of under three degrees.
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(new Vector3(9, 0, 3))) > 0.999f);
        // a point right above the spawn point gives no turn
        vat.TryGetSpawnPoint(new Vector3(-4, 6, 0), out _, out rotation, out _);
        // With the target straight overhead there is no level direction to face, so the rotation
        // falls back to identity.
        Assert.Equal(Quaternion.Identity, rotation);

        // for a path: the spawn point nearest to any of its points (the earlier point on a tie)
        var twin = Vat("Twin", Vector3.Zero, (new Vector3(0, 0, 2), true), (new Vector3(0, 0, -2), true));
        // Both points are about 3.6 from (3, 0, 0). On a tie the first child wins, so the order in
        // which points are created matters.
        Assert.True(twin.TryGetSpawnPoint(new Vector3(3, 0, 0), out position, out _, out _));
        Assert.Equal(new Vector3(0, 0, 2), position);
        // (1, 0, -3) and (1, 0, 3) each lie about 1.4 from one spawn point. The earlier path point
        // decides, so (0, 0, -2) wins although it is the later spawn point.
        Assert.True(twin.TryGetSpawnPoint([new Vector3(6, 0, 6), new Vector3(1, 0, -3), new Vector3(1, 0, 3)], out position, out _, out _));
        Assert.Equal(new Vector3(0, 0, -2), position);

        // all closed: no spawn point at all
        var shut = Vat("Shut", Vector3.Zero, (new Vector3(1, 0, 0), false));
        // Failure still fills the out values, with zero and identity, and GetSpawnPoint reports a
        // distance of 0. A caller must therefore go by the returned bool, since a distance of 0
        // does not tell failure from a perfect match.
        Assert.False(shut.TryGetSpawnPoint(Vector3.One, out position, out rotation, out _));
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (position, rotation));
        Assert.Equal(0f, shut.GetSpawnPoint(Vector3.One, out _, out _));
    }

    /// <summary>
    /// Queueing alone shows nothing: the vat switches on one waiting object per step. Three queued
    /// monsters give 1, 2, 3, and a fourth step shows that the count then stays put.
    /// </summary>
    [Fact]
    public void Monsters_queued_on_a_vat_appear_one_per_frame()
    {
        var vat = Vat("Vat", Vector3.Zero, (Vector3.UnitX, true));
        var monsters = Enumerable.Range(0, 3).Select(i => new SceneObject("Queued " + i, EngineRuntime.ActiveScene, false)).ToArray();
        foreach (var m in monsters) vat.QueueMonsterSpawn(m, true);
        var seen = new List<int>();
        for (var f = 0; f < 4; f++)
        {
            Host.Step();
            seen.Add(monsters.Count(m => m.ActiveSelf));
        }
        Assert.Equal([1, 2, 3, 3], seen);
    }

    [Fact]
    public void The_references_give_the_first_template_of_a_kind()
    {
        Assert.Equal(MonsterType.Brute, m_References.GetMonster(MonsterType.Brute)!.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType);
        Assert.Null(m_References.GetMonster(MonsterType.Flyer));
    }

    // ---- room spawners ----

    private MonsterSpawner Spawner(Scene scene, string id, Vector3 at, float yaw, params MonsterSpawner.MonsterSpawnDetails[] entries)
    {
        var o = new SceneObject("Residents", scene, false);
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        // An empty id means no Guid component at all, which is how a spawner that keeps no note is
        // made.
        if (id.Length > 0) o.AddComponent<GuidComponent>().m_Guid = id;
        var spawner = o.AddComponent<MonsterSpawner>();
        spawner.m_RaidSessionPersistenceSystem = m_Raid;
        spawner.m_OnSceneReadyEvent = m_SceneReady;
        spawner.m_MonsterReferences = m_References;
        spawner.PossibleSpawns = entries;
        o.SetActive(true);
        return spawner;
    }

    /// <summary>
    /// A looping group with -1 repeats and a -1 step duration keeps the monster on its one task, so
    /// ActiveTask can still be compared with the post some frames later.
    /// </summary>
    private MonsterSpawner.MonsterSpawnDetails Entry(MonsterType type, AiTask task, Vat? vat = null) =>
        new() { MonsterType = type, VatSpawn = vat, TaskGroup = TaskWorld.Group(loop, -1, TaskWorld.Step(task, -1f)) };

    [Fact]
    public void A_room_spawns_its_residents_at_their_vat_or_their_first_task_the_first_time_it_is_ready_in_a_raid()
    {
        var scene = EngineRuntime.ActiveScene;
        var post = m_World.Place<SimpleGuardTask>("Post", new Vector3(5, 0, 5));
        var vat = Vat("Vat", new Vector3(-6, 0, 0), (new Vector3(-5, 0, 1), true));
        // The point is turned to face +X while the spawner below faces -Z at 180 degrees, so the
        // assertions can tell which of the two a monster took its facing from.
        vat.Transform.GetChild(0).Rotation = MathX.Euler(0, 90, 0);
        var spawner = Spawner(scene, "hall-residents", Vector3.Zero, 180f, Entry(MonsterType.Brute, post), Entry(MonsterType.Sniffer, post, vat));
        m_SceneReady.RaiseEvent();
        Host.StepFrames(2);

        var spawned = Live().ToList();
        // Compared in order: residents come out in the order of their entries, and spawned[0] and
        // spawned[1] below rely on it.
        Assert.Equal([MonsterType.Brute, MonsterType.Sniffer], spawned.Select(TypeOf));
        Assert.All(spawned, m => Assert.Same(spawner.Transform, m.Transform.Parent));
        // without a vat: at the first task, turned as the spawner is; from the vat: at its spawn point, turned as it is
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), spawned[0].Transform.Position) < 0.1f);
        Assert.True(Vector3.Dot(spawned[0].Transform.Forward, -Vector3.UnitZ) > 0.99f);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 1), spawned[1].Transform.Position) < 0.1f);
        Assert.True(Vector3.Dot(spawned[1].Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.All(spawned, m => Assert.Same(post, m.BehaviorManager!.MonsterTaskManager!.ActiveTask));
        // The key joins the spawner's id and its scene's name. Changing either part, or the
        // prefix, loses the note and makes the room spawn again.
        Assert.True(m_Raid.TryGetValue<List<int>>("monsterSpawnList_hall-residents_" + scene.Name, out var note));
        // Once both residents are out the stored list is empty but present. Its presence is what
        // tells a first visit from a return.
        Assert.Empty(note!);
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>
    /// Plays three visits to one room: first entry, return in the same raid, and entry in the next
    /// raid. The cellar stays loaded throughout as a control.
    /// </summary>
    [Fact]
    public void Coming_back_to_a_room_in_the_same_raid_spawns_nobody_and_the_next_raid_spawns_them_again()
    {
        var post = m_World.Place<SimpleGuardTask>("Post", new Vector3(5, 0, 5));
        var hall = new Scene("Hall");
        var cellar = new Scene("Cellar");
        EngineRuntime.AddLoadedScene(hall);
        EngineRuntime.AddLoadedScene(cellar);
        var hallSpawner = Spawner(hall, "residents", Vector3.Zero, 0f, Entry(MonsterType.Brute, post));
        // another room's spawner with the same id keeps its own note
        Spawner(cellar, "residents", Vector3.Zero, 0f, Entry(MonsterType.Sniffer, post));
        m_SceneReady.RaiseEvent();
        Host.StepFrames(2);
        // Sorted by kind because the two spawners answer the same event, and the order between
        // them is not what is tested.
        Assert.Equal([MonsterType.Brute, MonsterType.Sniffer], Live().Select(TypeOf).OrderBy(t => t));

        // the hall is left and entered again: a fresh copy of its spawner finds the note
        EngineObject.Destroy(hallSpawner.SceneObject);
        Host.StepFrames(2);
        var again = Spawner(hall, "residents", Vector3.Zero, 0f, Entry(MonsterType.Brute, post));
        m_SceneReady.RaiseEvent();
        Host.StepFrames(2);
        // The cellar's spawner heard the second scene-ready as well, so a single sniffer shows its
        // own note held too, not just the hall's.
        Assert.Equal([MonsterType.Sniffer], Live().Select(TypeOf));

        // the raid ends, its store is emptied: the next raid's hall has its brute again
        m_Raid.Clear();
        EngineObject.Destroy(again.SceneObject);
        Host.StepFrames(2);
        Spawner(hall, "residents", Vector3.Zero, 0f, Entry(MonsterType.Brute, post));
        m_SceneReady.RaiseEvent();
        Host.StepFrames(2);
        // Asks only for a brute, because the cellar's spawner also hears this raise with its note
        // cleared and its sniffers are not the point here.
        Assert.Contains(MonsterType.Brute, Live().Select(TypeOf));
    }

    /// <summary>
    /// With no id there is no key to store a note under, so two raises give two brutes and the raid
    /// store stays empty.
    /// </summary>
    [Fact]
    public void A_spawner_without_an_id_spawns_everyone_each_time_its_scene_is_ready()
    {
        var post = m_World.Place<SimpleGuardTask>("Post", new Vector3(5, 0, 5));
        Spawner(EngineRuntime.ActiveScene, "", Vector3.Zero, 0f, Entry(MonsterType.Brute, post));
        m_SceneReady.RaiseEvent();
        m_SceneReady.RaiseEvent();
        Host.StepFrames(2);
        Assert.Equal(2, Live().Count());
        Assert.Equal(0, m_Raid.Count);
    }

    // ---- the schedule ----

    /// <summary>A game phase whose clock the test sets.</summary>
    private sealed class ScriptedPhase() : MatchStatusGameStateBase(DataAsset.Create<BoolEvent>(), DataAsset.Create<VoidEvent>())
    {
        /// <summary>
        /// Seconds left, changed only by the test. Update does nothing, so stepping frames cannot
        /// move the clock and a trigger can be checked on both sides of its exact value.
        /// </summary>
        public float Remaining;

        public override float TimeRemaining => Remaining;
        public override bool IsClockPaused => false;
        public override bool CanAddPauseDuration => false;
        public override float PauseDuration { get; set; }
        public override void Update() { }
    }

    /// <summary>
    /// Builds one guard item per tuple, all from the same vat, and returns them by name so a test
    /// can change an item before scene-ready or spawn it on demand.
    /// </summary>
    private (MonsterSpawningStrategy schedule, Dictionary<string, MonsterSpawningStrategy.MonsterSpawnItem> items) Schedule(params (string name, float trigger, bool enabled)[] items)
    {
        var vat = Vat("Hall Vat", new Vector3(-8, 0, -8), (new Vector3(-7, 0, -7), true));
        var o = new SceneObject("Schedule", EngineRuntime.ActiveScene, false);
        var schedule = o.AddComponent<MonsterSpawningStrategy>();
        schedule.m_MonsterReferences = m_References;
        schedule.m_OnSceneReadyEvent = m_SceneReady;
        schedule.m_MatchStatusChangedEvent = m_MatchChanged;
        schedule.m_SpawnOnThisLayer = Layers.GetMask("Default");
        var byName = new Dictionary<string, MonsterSpawningStrategy.MonsterSpawnItem>();
        foreach (var (name, trigger, enabled) in items)
        {
            // The post carries the item's name, which ends up in the spawned monster's name and is
            // what Spawned() reads back.
            var post = new SceneObject(name);
            // Spreads the posts two apart along x from -6, so seven items reach x = 6. Names must
            // be unique, as a repeat would not raise the count and would replace the earlier
            // entry.
            post.Transform.Position = new Vector3(byName.Count * 2 - 6, 0, 4);
            var item = new MonsterSpawningStrategy.MonsterSpawnItem
            {
                Enabled = enabled,
                TimeRemainingTrigger = trigger,
                Purpose = MonsterPurpose.Guard,
                GuardPosition = post.Transform,
                SpawnLocation = vat,
                MonsterType = MonsterType.Brute,
            };
            byName[name] = item;
            schedule.m_MonsterSpawning.Add(item);
        }
        o.SetActive(true);
        return (schedule, byName);
    }

    /// <summary>
    /// Cuts the task name out of the monster's name: "Sniffer(Clone)[Task_Vault Path],[Hall Vat]"
    /// gives "Vault Path". It needs the "[Task_" marker in each live monster's name. Being a set,
    /// it hides repeats, so tests count Live() when that matters.
    /// </summary>
    private static HashSet<string> Spawned() =>
        Live().Select(m => m.SceneObject.Name).Select(n => n[(n.IndexOf("[Task_", StringComparison.Ordinal) + 6)..n.IndexOf(']')]).ToHashSet();

    [Fact]
    public void Scheduled_monsters_come_as_the_clock_passes_their_triggers_and_the_rest_at_the_second_phase()
    {
        // Triggers are listed out of order, with a switched-off item between due ones, so neither
        // list order nor a disabled entry may hold up the others.
        var (_, items) = Schedule(("at 200", 200f, true), ("at 150", 150f, true), ("at 0", 0f, true), ("at -1", -1f, true), ("off", 170f, false), ("at 100", 100f, true), ("at 5", 5f, true));
        Host.StepFrames(2);
        Assert.Empty(Spawned());
        // the scene is ready before the countdown: what is due at start comes out
        m_SceneReady.RaiseEvent();
        m_MatchChanged.RaiseEvent(null, new MatchStatusCountdownState(DataAsset.Create<GameSettings>()));
        Host.StepFrames(2);
        // Triggers of 0 and below count as due at the start, before any game phase has begun.
        Assert.Equal(["at -1", "at 0"], Spawned().Order());

        var phase = new ScriptedPhase { Remaining = 180f };
        m_MatchChanged.RaiseEvent(null, phase);
        Host.StepFrames(1);
        Assert.Equal(["at -1", "at 0", "at 200"], Spawned().Order());
        phase.Remaining = 150f;
        Host.StepFrames(2);
        // At exactly 150 s left the item is not due yet; the clock has to drop below the trigger,
        // as 149.9 does next.
        Assert.DoesNotContain("at 150", Spawned());
        phase.Remaining = 149.9f;
        Host.StepFrames(1);
        // the switched-off item neither comes nor holds up the ones after it
        Assert.Equal(["at -1", "at 0", "at 150", "at 200"], Spawned().Order());
        phase.Remaining = 60f;
        Host.StepFrames(1);
        // At 60 s the "at 100" item joins the four already out. "at 5" still waits.
        Assert.Equal(5, Spawned().Count);

        m_MatchChanged.RaiseEvent(phase, new MatchStatusGameStatePhase2(null, DataAsset.Create<GameSettings>(), DataAsset.Create<BoolEvent>(), DataAsset.Create<VoidEvent>()));
        Host.StepFrames(1);
        // The second phase brings out "at 5" without its trigger being reached, but still not the
        // switched-off item.
        Assert.Equal(["at -1", "at 0", "at 100", "at 150", "at 200", "at 5"], Spawned().Order());
        Assert.Equal(6, Live().Count());

        // asked for on demand, an item comes again whatever the schedule did
        var schedule = EngineObject.FindFirstOfType<MonsterSpawningStrategy>()!;
        Assert.NotNull(schedule.SpawnNextMonsterItem(items["at 200"]));
        Assert.NotNull(schedule.SpawnNextMonsterItem(items["off"]));
        // Six from the schedule plus two on demand. The repeated "at 200" shows only in this
        // count, since Spawned() would merge it with the first.
        Assert.Equal(8, Live().Count());
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void A_scheduled_monster_comes_from_its_vat_with_a_never_ending_task_and_is_named_after_it()
    {
        var path = TaskWorld.Path("Vault Path", true, new Vector3(4, 0, 4), new Vector3(8, 0, 4), new Vector3(8, 0, 8));
        // (6, 0, 2) is about 2.8 from the path's first two points, while (1, 0, 0) is 5 from the
        // nearest, so the second spawn point must be chosen.
        var vat = Vat("Hall Vat", Vector3.Zero, (new Vector3(1, 0, 0), true), (new Vector3(6, 0, 2), true));
        var o = new SceneObject("Schedule", EngineRuntime.ActiveScene, false);
        var schedule = o.AddComponent<MonsterSpawningStrategy>();
        schedule.m_MonsterReferences = m_References;
        schedule.m_OnSceneReadyEvent = m_SceneReady;
        schedule.m_MatchStatusChangedEvent = m_MatchChanged;
        o.SetActive(true);
        // Called directly, so the item need not be in the schedule's list and no scene-ready or
        // running clock is required.
        var monster = schedule.SpawnNextMonsterItem(new MonsterSpawningStrategy.MonsterSpawnItem
        {
            Purpose = MonsterPurpose.Patrol,
            PatrolPath = path,
            SpawnLocation = vat,
            MonsterType = MonsterType.Sniffer,
            LogAgent = true,
        })!;
        Host.StepFrames(2);

        Assert.Equal("Sniffer(Clone)[Task_Vault Path],[Hall Vat]", monster.SceneObject.Name);
        Assert.True(Vector3.Distance(new Vector3(6, 0, 2), monster.Transform.Position) < 0.6f);
        Assert.Same(o.Transform, monster.Transform.Parent);
        Assert.True(monster.Behavior!.Blackboard.TryGet<Vat>(BlackboardItems.VatUsed, out var used));
        Assert.Same(vat, used);
        Assert.True(monster.Behavior.LogAgent);
        var tasks = monster.BehaviorManager!.MonsterTaskManager!;
        var patrol = Assert.IsType<Game.GuardItemPatrol>(tasks.ActiveTask);
        // The patrol task sits on the path's own object, which is why the monster's name carries
        // the path's name.
        Assert.Same(path.SceneObject, patrol.SceneObject);
        Assert.Equal(-1f, tasks.ActiveAction!.Duration);
        Assert.Equal(-1, tasks.m_TaskGroup!.RepeatAmount);
    }

    [Fact]
    public void An_item_whose_vat_has_no_open_spawn_point_spawns_nothing_says_which_vat_and_the_schedule_goes_on()
    {
        var shut = Vat("Shut Vat", Vector3.Zero, (new Vector3(1, 0, 0), false), (new Vector3(2, 0, 0), false));
        var (schedule, items) = Schedule(("first", 0f, true), ("second", 0f, true));
        // Swapped before scene-ready, since the vat is read when the item spawns. The failing item
        // comes first, so "second" appearing proves the schedule carried on past it.
        items["first"].SpawnLocation = shut;
        m_SceneReady.RaiseEvent();
        Host.StepFrames(2);
        Assert.Equal(["second"], Spawned());
        Assert.Contains(m_Log.Errors, e => e.Contains("Shut Vat") && e.Contains("no active spawn point"));
        // and it added no task to the place it was to guard
        Assert.Null(items["first"].GuardPosition!.SceneObject.GetComponent<GuardItemGroupTask>());
        m_Log.Errors.Clear();
        // A patrol without a path, a purpose cast from 7 and a kind without a template each answer
        // null instead of throwing, and the live monsters stay as they were.
        Assert.Null(schedule.SpawnNextMonsterItem(new MonsterSpawningStrategy.MonsterSpawnItem { Purpose = MonsterPurpose.Patrol, MonsterType = MonsterType.Brute }));
        Assert.Null(schedule.SpawnNextMonsterItem(new MonsterSpawningStrategy.MonsterSpawnItem { Purpose = (MonsterPurpose)7, GuardPosition = items["first"].GuardPosition, MonsterType = MonsterType.Brute }));
        Assert.Null(schedule.SpawnNextMonsterItem(new MonsterSpawningStrategy.MonsterSpawnItem { GuardPosition = items["first"].GuardPosition, MonsterType = MonsterType.Flyer }));
        Assert.Equal(["second"], Spawned());
    }

    /// <summary>
    /// Uses a real MatchStatus instead of ScriptedPhase, because the freeze is the match's own
    /// doing and the schedule must follow the clock it reports.
    /// </summary>
    [Fact]
    public void While_the_clock_is_frozen_no_scheduled_monster_comes_due()
    {
        var settings = DataAsset.Create<GameSettings>();
        settings.m_GameDuration = 20f;
        settings.m_GameCountdownTime = 0.5f;
        var inPosition = DataAsset.Create<VoidEvent>();
        var freeze = DataAsset.Create<IntEvent>();
        var o = new SceneObject("Match", EngineRuntime.ActiveScene, false);
        var match = o.AddComponent<MatchStatus>();
        match.m_GameSettings = settings;
        match.m_PlayerHandles = m_World.World.Players;
        match.m_EscapedEvent = DataAsset.Create<BoolEvent>();
        match.m_QuitEvent = DataAsset.Create<VoidEvent>();
        match.m_FreezeTimeEvent = freeze;
        match.m_SafeRoomEvent = DataAsset.Create<BoolEvent>();
        match.m_PlayerInPositionEvent = inPosition;
        match.m_MatchStatusChangedEvent = m_MatchChanged;
        match.m_ExitOpenEvent = DataAsset.Create<VoidEvent>();
        // Shares m_MatchChanged with the match and is built before the match is switched on, so it
        // is already listening when the first phase change is raised.
        Schedule(("at 15", 15f, true));
        o.SetActive(true);
        m_SceneReady.RaiseEvent();
        inPosition.RaiseEvent();
        Assert.True(Host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase1, 400));
        var phase = (MatchStatusGameStatePhase1)match.ActiveState!;
        Assert.True(Host.StepUntil(() => phase.TimeRemaining < 16f, 400));
        freeze.RaiseEvent(10);
        // Freezing starts with just under 16 s left and lasts 10 s. Nine seconds of running clock
        // would leave about 7, far past the trigger at 15, so an empty result shows the clock
        // really stood still.
        Host.StepSeconds(9);
        Assert.Empty(Spawned());
        Assert.True(phase.TimeRemaining > 15f);
        Assert.True(Host.StepUntil(() => Spawned().Count == 1, 300));
        // Once the clock runs again the monster must come within half a second of passing 15,
        // neither early nor long after.
        Assert.InRange(phase.TimeRemaining, 14.5f, 15f);
    }

    // ---- the loader ----

    [Fact]
    public void The_monster_loader_holds_its_mask_bit_while_it_loads_every_listed_template_into_the_references()
    {
        Application.ContentPath = null!;
        var masks = new List<(Loaders bit, bool on, int loaded)>();
        var channel = DataAsset.Create<AssetLoadEvent>("Masks");
        var o = new SceneObject("Loader", EngineRuntime.ActiveScene, false);
        var loader = o.AddComponent<MonsterLoader>();
        var references = DataAsset.Create<MonsterReferences>("Level Monsters");
        var brute = new AssetReferenceT<SceneObject>("AI/Monsters/Brute.json");
        var sniffer = new AssetReferenceT<SceneObject>("AI/Monsters/Sniffer.json");
        loader.m_MonsterReferences = references;
        loader.m_AssetLoadEvent = channel;
        // listed twice: the second entry is the template the first loaded
        loader.m_MonsterList = [brute, sniffer, brute];
        // Notes how many of the two distinct templates are loaded at the moment of each event. It
        // has to subscribe before the loader is switched on, or the first event could be missed.
        channel.OnEventRaised += (bit, on) => masks.Add((bit, on, new[] { brute, sniffer }.Count(r => r.IsLoaded)));
        o.SetActive(true);
        Assert.True(Host.StepUntil(() => masks.Count == 2, 200), m_Log.ToString());

        // The bit goes on before anything is loaded and off only when both templates are, so
        // whoever waits on the mask can use the references once it clears.
        Assert.Equal([(Loaders.Monsters, true, 0), (Loaders.Monsters, false, 2)], masks);
        // The references keep one slot per list entry, in list order, with the repeated brute
        // sharing one object. LoadedReferences holds just the two distinct ones.
        Assert.Equal(3, references.MonsterObjects.Length);
        Assert.Same(references.MonsterObjects[0], references.MonsterObjects[2]);
        Assert.Equal(MonsterType.Sniffer, references.GetMonster(MonsterType.Sniffer)!.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType);
        Assert.Equal(2, loader.LoadedReferences.Count);

        // Destroying the loader releases what it loaded. The step is needed for the destruction to
        // take effect before the check.
        EngineObject.Destroy(o);
        Host.StepFrames(1);
        Assert.False(brute.IsLoaded);
        Assert.Empty(loader.LoadedReferences);
        Assert.Empty(m_Log.Errors);
    }
}
