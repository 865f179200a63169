using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;
using Game.Foundation.Match;
using Game.Foundation.RaidPersistence;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Player.Rooms;
using Game.Tests.Player.Rooms;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>
/// The shipped manor, headless, with the player steered by the gamepad stick: where its monsters come from, how they
/// work their tasks, and how they sense, chase and strike the player.
/// </summary>
public sealed class ManorMonsterTests : IDisposable
{
    private readonly ManorRun m_Manor = new(1.0 / 30);
    private readonly ITestOutputHelper m_Output;
    private readonly List<AttackManager.AttackHitEventArgs> m_Hits = new();

    public ManorMonsterTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose() => m_Manor.Dispose();

    /// <summary>Boots into the hall with the player parked outside the walls, where no monster notices it, and listens to the hits.</summary>
    private void Start()
    {
        // the same draws (the treasure groups' loot, the guard poses) every run
        Rand.InitState(16);
        m_Manor.Start();
        m_Manor.StandAt(new Vector3(0, 0, -12));
        AssetDatabase.Load<AttackManager>("Data/Loot/AttackManager.json").AttackHitEvent += (_, hit) => m_Hits.Add(hit);
    }

    private static IEnumerable<Behavior> Monsters() => EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy);

    private static string TaskOf(Behavior b) => b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name ?? "-";

    /// <summary>The monster whose current task is one of the named ones.</summary>
    private static Behavior DoingAnyOf(params string[] tasks) => Monsters().Single(b => tasks.Contains(TaskOf(b)));

    private static MonsterType_GeneratedEnum.MonsterType KindOf(Behavior b) => b.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType;

    private string Describe(Behavior monster)
    {
        var bb = monster.Blackboard;
        var keys = string.Join(",", bb.Variables.Keys.Where(k => k is not (BlackboardItems.Time or BlackboardItems.SpawnTime or BlackboardItems.Player or BlackboardItems.HomePosition or BlackboardItems.HomeOrientation or BlackboardItems.DistanceToHome)));
        var p = monster.Transform.Position;
        var pp = m_Manor.Player.Transform.Position;
        bb.TryGet<float>(BlackboardItems.DistractionValue, out var meter);
        return $"t={Time.TimeSinceStart:0.0} monster=({p.X:0.0},{p.Z:0.0}) player=({pp.X:0.0},{pp.Z:0.0}) node={monster.GetComponent<BehaviorManager>()!.CurrentAiNodeName} task={TaskOf(monster)} meter={meter:0.00} [{keys}]";
    }

    /// <summary>Walks the player towards a point with the stick (the cameras look north) for at most the time.</summary>
    private void WalkTo(Vector3 target, double seconds, Behavior watch, float speed = 1f)
    {
        var end = Time.TimeSinceStart + seconds;
        var next = 0f;
        while (Time.TimeSinceStart < end)
        {
            var to = target - m_Manor.Player.Transform.Position;
            to.Y = 0;
            var stick = to.Length() < 0.2f ? Vector2.Zero : Vector2.Normalize(new Vector2(to.X, to.Z)) * speed;
            m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, stick);
            m_Manor.Host.Step();
            if (Time.TimeSinceStart >= next)
            {
                m_Output.WriteLine(Describe(watch));
                next = Time.TimeSinceStart + 0.25f;
            }
            if (stick == Vector2.Zero) break;
        }
        m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
    }

    /// <summary>Steps frames until the condition holds (at most the time); whether it came.</summary>
    private bool Until(Func<bool> condition, double seconds, Behavior? watch = null)
    {
        var end = Time.TimeSinceStart + seconds;
        var next = 0f;
        while (Time.TimeSinceStart < end)
        {
            if (condition()) return true;
            m_Manor.Host.Step();
            if (watch is not null && Time.TimeSinceStart >= next)
            {
                m_Output.WriteLine(Describe(watch));
                next = Time.TimeSinceStart + 0.25f;
            }
        }
        return condition();
    }

    private static float Facing(Behavior monster, Vector3 point)
    {
        var to = point - monster.Transform.Position;
        to.Y = 0;
        return Vector3.Dot(monster.Transform.Forward, Vector3.Normalize(to));
    }

    [Fact]
    public void The_halls_residents_and_scheduled_monsters_come_out_on_time_and_a_return_to_the_hall_brings_no_residents_back()
    {
        // a shorter clock: the one at 150 s left comes ten seconds in, the second phase some seconds later
        AssetDatabase.Load<GameSettings>("Data/Settings/GameSettings.json").m_GameDuration = 160f;
        Start();
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        var names = Monsters().Select(m => m.SceneObject.Name).ToList();
        Assert.Equal(4, names.Count);
        // the room's residents, and the sniffer due at the start, out of the hall's vat into the vault
        Assert.Equal(3, Monsters().Count(m => m.Transform.Parent?.SceneObject.Name == "Hall Residents"));
        var sniffer = Monsters().Single(m => KindOf(m) == MonsterType_GeneratedEnum.MonsterType.Sniffer);
        Assert.Equal("Sniffer(Clone)[Task_Vault Patrol],[Hall Vat]", sniffer.SceneObject.Name);
        Assert.True(sniffer.Transform.Position.X < -8f);
        Assert.True(AssetDatabase.Load<RaidPersistenceSystem>("Data/Metagame/RaidPersistence.json").HaveValue("monsterSpawnList_manor-hall-residents_Hall"));

        Assert.True(Until(() => Monsters().Any(m => m.SceneObject.Name.Contains("[Task_Exit Watch]")), 20));
        Assert.InRange(((MatchStatusGameStateBase)match.ActiveState!).TimeRemaining, 149.8f, 150f);
        var watch = Monsters().Single(m => m.SceneObject.Name.Contains("[Task_Exit Watch]"));
        Assert.Equal(MonsterType_GeneratedEnum.MonsterType.Brute, KindOf(watch));
        Assert.True(Vector3.Distance(watch.Transform.Position, new Vector3(3.5f, 0, 5.4f)) < 1f, Describe(watch));
        Assert.True(Until(() => match.ActiveState is MatchStatusGameStatePhase2, 160));
        m_Manor.Host.StepFrames(2);
        Assert.Single(Monsters(), m => m.SceneObject.Name.Contains("[Task_Gallery Patrol]"));
        Assert.Equal(6, Monsters().Count());
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Theory]
    [InlineData(Game.Metagame.Caches.TutorialState.GrindMode, true)]
    [InlineData(Game.Metagame.Caches.TutorialState.GrindModeFirstTime, true)]
    [InlineData(Game.Metagame.Caches.TutorialState.GrindModeLoop, true)]
    [InlineData(Game.Metagame.Caches.TutorialState.Completed, false)]
    public void In_the_tutorials_grind_lesson_the_foyer_holds_the_lessons_gears_and_no_brute_watches_the_exit(Game.Metagame.Caches.TutorialState state, bool lesson)
    {
        // a shorter clock: the exit watch would come ten seconds in
        AssetDatabase.Load<GameSettings>("Data/Settings/GameSettings.json").m_GameDuration = 160f;
        Rand.InitState(16);
        m_Manor.Start(() => AssetDatabase.Load<Game.Metagame.Caches.MetagameTutorialCache>("Data/Metagame/TutorialCache.json").m_FTUEState = state);
        m_Manor.StandAt(new Vector3(0, 0, -12));
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(Until(() => ((MatchStatusGameStateBase)match.ActiveState!).TimeRemaining < 145f, 30));
        var gears = EngineObject.FindAllOfType<Game.World.Loot.SimpleLootInteractable>().Where(g => g.SceneObject.Name.StartsWith("Lesson Gear") && g.SceneObject.ActiveInHierarchy).ToList();
        var exitWatch = Monsters().Where(m => m.SceneObject.Name.Contains("[Task_Exit Watch]")).ToList();
        var foyer = Monsters().Where(m => TaskOf(m) == "Foyer Patrol").ToList();
        if (lesson)
        {
            Assert.Equal(4, gears.Count);
            Assert.Empty(exitWatch);
            Assert.Empty(foyer);
            // the gallery's and the library's residents are there, and the sniffer with its loot
            Assert.Equal(2, Monsters().Count(m => m.Transform.Parent?.SceneObject.Name == "Grind Lesson Residents"));
            Assert.Single(Monsters(), m => KindOf(m) == MonsterType_GeneratedEnum.MonsterType.Sniffer);
        }
        else
        {
            Assert.Empty(gears);
            Assert.Single(exitWatch);
            Assert.Single(foyer);
        }
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_cellars_sniffer_comes_out_of_its_vat_and_back_in_the_hall_the_residents_are_not_brought_back()
    {
        Start();
        // the monsters leave the player alone on its way
        m_Manor.Player.Effects!.GraceMode = true;
        Assert.Equal(3, Monsters().Count(m => m.Transform.Parent?.SceneObject.Name == "Hall Residents"));

        m_Manor.StandAt(new Vector3(-2.5f, 0, 17));
        m_Manor.Player.Effects!.GraceMode = true;
        Assert.True(m_Manor.WalkUntil(Key.W, () => m_Manor.Player.Movement!.IsAutoMoving, 200), m_Manor.Errors);
        Assert.True(m_Manor.Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("Cellar") && !SceneManager.LoadedSceneNames.Contains("Hall")
            && !m_Manor.Player.Movement!.TransitioningBetweenRooms && !m_Manor.Player.Movement.IsAutoMoving, 600), m_Manor.Errors);
        var sniffer = Assert.Single(Monsters());
        Assert.Equal(MonsterType_GeneratedEnum.MonsterType.Sniffer, KindOf(sniffer));
        Assert.Equal("Cellar Residents", sniffer.Transform.Parent!.SceneObject.Name);
        Assert.Equal("Cellar Patrol", TaskOf(sniffer));
        // it came out at the vat by the east wall
        Assert.True(sniffer.Transform.Position.X > 3f, Describe(sniffer));

        m_Manor.StandAt(new Vector3(-5, 0, -3.5f), 180);
        m_Manor.Player.Effects!.GraceMode = true;
        Assert.True(m_Manor.WalkUntil(Key.S, () => m_Manor.Player.Movement!.IsAutoMoving, 200), m_Manor.Errors);
        Assert.True(m_Manor.Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("Hall") && !SceneManager.LoadedSceneNames.Contains("Cellar")
            && !m_Manor.Player.Movement!.TransitioningBetweenRooms, 600), m_Manor.Errors);
        m_Manor.Host.StepFrames(5);
        // the residents were brought in once this raid; the schedule's sniffer is the hall's own again
        Assert.DoesNotContain(Monsters(), m => m.Transform.Parent?.SceneObject.Name == "Hall Residents");
        Assert.Single(Monsters(), m => m.SceneObject.Name.Contains("[Task_Vault Patrol]"));
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_residents_work_their_task_groups_in_the_hall()
    {
        Start();
        var gallery = DoingAnyOf("Gallery Patrol", "Gallery Window", "Gallery Sleep Spot");
        var library = DoingAnyOf("Library Window", "Library Shelves", "Library Lever Post");
        var foyer = DoingAnyOf("Foyer Patrol");
        var libraryTasks = new List<string>();
        var homes = new HashSet<Vector3>();
        var asleep = false;
        Assert.True(Until(() =>
        {
            if (libraryTasks.Count == 0 || libraryTasks[^1] != TaskOf(library)) libraryTasks.Add(TaskOf(library));
            if (foyer.Blackboard.TryGet<Vector3>(BlackboardItems.HomePosition, out var home)) homes.Add(home);
            if (TaskOf(gallery) == "Gallery Sleep Spot" && gallery.GetComponent<BehaviorManager>()!.MonsterTaskManager!.ActiveTask!.MonsterIsAtDestination)
                asleep = !gallery.SensorFramework!.GetSensor<SightSensor>()!.IsSensorEnabled && gallery.SensorFramework.GetSensor<ProximitySensor>()!.IsSensorEnabled;
            return asleep && libraryTasks.Count >= 5;
        }, 60, gallery), string.Join(" ", libraryTasks));
        // the library brute walks its posts there and back; the foyer brute walks its round point by point
        Assert.Equal(["Library Window", "Library Shelves", "Library Lever Post", "Library Shelves", "Library Window"], libraryTasks.Take(5));
        Assert.True(homes.Count > 10);
        Assert.All(homes, h => Assert.InRange(h.X, -8f, 8f));
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_foyer_brute_hears_the_player_investigates_sees_it_chases_it_and_slams_it_then_backs_off_the_stunned_player()
    {
        Start();
        var brute = DoingAnyOf("Foyer Patrol");
        var bb = brute.Blackboard;
        var sight = brute.SensorFramework!.GetSensor<SightSensor>()!;
        Assert.True(sight.ConeMeshRenderer!.Enabled);
        // spawned under its spawner, the brute carries its cone itself
        Assert.Same(brute.Transform, sight.ConeMeshRenderer.Transform.Parent);

        // the player comes up behind it, out of its cone but within earshot, and shuffles about
        // (on a straight stretch of its round along the north of the foyer, with the foyer's floor behind it)
        Assert.True(Until(() => brute.GetComponent<NavMeshAgent>()!.Velocity.Length() > 1f && MathF.Abs(brute.Transform.Forward.X) > 0.9f
                                && MathF.Abs((brute.Transform.Position - brute.Transform.Forward * 4.5f).X) < 7.5f, 30, brute), m_Manor.Errors);
        var behind = brute.Transform.Position - brute.Transform.Forward * 4.5f;
        m_Manor.Player.Movement!.Teleport(behind, Quaternion.Identity, 0f);
        m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, new Vector2(0, 1) * 0.6f);
        Assert.True(Until(() => bb.Exists(BlackboardItems.IsDistracted), 2, brute), m_Manor.Errors);
        m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
        Assert.True(bb.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var noise));

        // it turns to the noise; the player has slipped away, so it goes to look
        m_Manor.Player.Movement.Teleport(new Vector3(0, 0, -12), Quaternion.Identity, 0f);
        Assert.True(Until(() => Facing(brute, noise) > 0.9f, 3, brute), m_Manor.Errors);
        Assert.True(Until(() => bb.Exists(BlackboardItems.IsInvestigating), 3, brute), m_Manor.Errors);
        Assert.True(Until(() => Vector3.Distance(brute.Transform.Position, noise) < 1.2f, 6, brute), m_Manor.Errors);

        // the player shows itself in front of it and stands its ground: seen, chased, and slammed
        var ahead = brute.Transform.Position + brute.Transform.Forward * 4.5f;
        ahead.X = Math.Clamp(ahead.X, -7f, 7f);
        ahead.Z = Math.Clamp(ahead.Z, -7f, 5f);
        m_Manor.Player.Movement.Teleport(ahead, Quaternion.Identity, 0f);
        Assert.True(Until(() => bb.Exists(BlackboardItems.IsChasing), 8, brute), m_Manor.Errors);
        Assert.True(Until(() => m_Hits.Count > 0, 8, brute), m_Manor.Errors);
        var hit = m_Hits[0];
        Assert.Same(m_Manor.Player.SceneObject, hit.HitObject);
        Assert.Equal(AttackManager.AttackType.BruteSlam, hit.AttackType);
        Assert.True(m_Manor.Player.Effects!.IsStunned);
        Assert.Equal(3f, hit.Effect.m_Duration);
        // the slam's marking showed on the floor and went with the hit
        var slam = brute.GetComponent<MonsterAttackList>()!.Attacks[0];
        Assert.False(slam.CurrentIndicator!.Visible);

        // it keeps away from the stunned player, and hits it no more meanwhile
        var stunnedAt = Vector3.Distance(brute.Transform.Position, m_Manor.Player.Transform.Position);
        Assert.True(Until(() => Vector3.Distance(brute.Transform.Position, m_Manor.Player.Transform.Position) > stunnedAt + 1f, 4, brute), m_Manor.Errors);
        Assert.Single(m_Hits);
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_vault_sniffer_spits_goo_that_holds_the_player_on_a_hit_and_leaves_a_puddle_where_it_misses()
    {
        Start();
        var sniffer = Monsters().Single(m => KindOf(m) == MonsterType_GeneratedEnum.MonsterType.Sniffer);
        var bb = sniffer.Blackboard;
        // the player waits in the vault, in the sniffer's way, until it is seen and spat at
        var puddles = new List<PlayerEffectArea>();
        var moved = false;
        var heldFast = false;
        Assert.True(Until(() =>
        {
            puddles = EngineObject.FindAllOfType<PlayerEffectArea>().Where(a => a.SceneObject.Name.StartsWith("Goo Puddle", StringComparison.Ordinal)).ToList();
            if (!moved && sniffer.Transform.Position.Z > 2f)
            {
                m_Manor.Player.Movement!.Teleport(new Vector3(-13, 0, -4), Quaternion.Identity, 0f);
                moved = true;
            }
            // once hit (and held fast), the player is whisked away: the rest of the volley lands on the floor
            if (m_Hits.Count > 0 && !heldFast)
            {
                heldFast = m_Manor.Player.Effects!.IsSlowed;
                m_Manor.Player.Movement!.Teleport(new Vector3(-13, 0, -12), Quaternion.Identity, 0f);
            }
            return m_Hits.Count > 0 && puddles.Count > 0;
        }, 60, sniffer), m_Manor.Errors);
        Assert.True(heldFast);

        var hit = m_Hits.First(h => h.AttackType == AttackManager.AttackType.GooProjectile);
        Assert.Same(m_Manor.Player.SceneObject, hit.HitObject);
        Assert.All(puddles, p => Assert.InRange(p.Transform.Position.Y, -0.05f, 0.05f));
        Assert.All(puddles, p => Assert.True(p.Transform.Position.X < -8f));
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_library_brute_blunted_by_the_dark_notices_the_player_at_the_door_then_loses_it_and_goes_back_to_its_posts()
    {
        Start();
        var brute = DoingAnyOf("Library Window", "Library Shelves", "Library Lever Post");
        var foyer = DoingAnyOf("Foyer Patrol");
        var bb = brute.Blackboard;
        var library = EngineObject.FindFirstOfType<DarkRoom>()!;
        Assert.False(library.Explored);
        Assert.True(bb.Exists(BlackboardItems.InDark));
        var sight = brute.SensorFramework!.GetSensor<SightSensor>()!;
        Assert.Equal(sight.m_Radius.m_InDarkValue, sight.m_Radius.Value, 2);
        // the foyer brute is kept out of the way: it neither hears nor sees this
        foyer.SensorFramework!.DisableSensors();
        foyer.m_Tree = null;
        // the raid's loot and chests lie about at random (where depends on how long the log-in took): none of them may wedge the
        // player against the wall on its run
        foreach (var loot in EngineObject.FindAllOfType<Game.World.Loot.InteractableLootBase>()) EngineObject.Destroy(loot.SceneObject);

        // the player waits at the door, short of the threshold, shuffling, until the brute comes for it
        m_Manor.Player.Movement!.Teleport(new Vector3(5, 0, -1), Quaternion.Identity, 0f);
        WalkTo(new Vector3(8.2f, 0, 0), 3, brute);
        // the shuffle's phase counts from here, not from the start of the run (the log-in before the raid takes a varying time)
        var shuffleStart = Time.TimeSinceStart;
        Assert.True(Until(() =>
        {
            var step = (int)((Time.TimeSinceStart - shuffleStart) * 2) % 2 == 0 ? 1f : -1f;
            m_Manor.Input.Gamepad.SetStick(GamepadStick.LeftStick, new Vector2(0, step * 0.5f));
            return bb.Exists(BlackboardItems.IsChasing);
        }, 30, brute), m_Manor.Errors);
        Assert.False(library.Explored);

        // it is slow in the dark: the player runs off along the foyer's south wall and is lost
        WalkTo(new Vector3(6, 0, -6.8f), 4, brute);
        WalkTo(new Vector3(-3.5f, 0, -7f), 4, brute);
        Assert.True(Until(() => !bb.Exists(BlackboardItems.PlayerPosition) && !bb.Exists(BlackboardItems.IsChasing), 3, brute), m_Manor.Errors);
        WalkTo(new Vector3(-5.5f, 0, -7.2f), 4, brute, 0.5f);
        // it searches, gives up and goes back into the dark to its posts
        Assert.True(Until(() => !bb.Exists(BlackboardItems.PointOfInterest) && !bb.Exists(BlackboardItems.IsDistracted) && brute.GetComponent<BehaviorManager>()!.CurrentAiNodeName == "DoAiTask(Clone)", 40, brute), "gave up? " + Describe(brute) + m_Manor.Errors);
        Assert.True(Until(() => brute.Transform.Position.X > 9f, 15, brute), "back to its posts? " + Describe(brute));
        Assert.True(bb.Exists(BlackboardItems.InDark), "in the dark? " + Describe(brute));
        Assert.Empty(m_Manor.ErrorLines);
    }
}
