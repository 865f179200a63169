/*
 * Checks how monsters are served by the instruction points along a patrol route, how PathFollower
 * walks a route's vertices, and how far a guard area reaches. Monster and Point build the objects
 * in code, and MeetPoints plays the part of the patrol task. Tests of single points call them
 * directly with no time passing, while the walking tests register a FixedStep hook that records
 * what happens and then step the host. Hooks must be added before stepping, as they only see the
 * steps that follow.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Paths;
using Game.Paths.InstructionPoints;
using Game.Tests.AI;
using Game.World;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Tests.World;

/// <summary>Patrol paths on the engine: instruction points, guard areas and the stand-alone path follower.</summary>
public sealed class PatrolComponentTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// runtime is reset. xUnit makes a new instance per test, so each one goes through both.
    /// </summary>
    private readonly HeadlessHost m_Host = new(0.02);

    public PatrolComponentTests() => EngineRuntime.Reset();

    /// <summary>
    /// Builds a monster of the given type, at the origin unless told otherwise. Each call makes its
    /// own rules asset, so setting the type on one monster does not change another.
    /// </summary>
    private static MonsterHandle Monster(MonsterType type, string name = "Monster", Vector3? at = null)
    {
        var rules = DataAsset.Create<MonsterRules>();
        rules.m_MonsterType = type;
        var behavior = AiTestKit.CreateMonster(name, (so, _) =>
        {
            so.Transform.Position = at ?? Vector3.Zero;
            so.GetComponent<BehaviorManager>()!.m_MonsterRules = rules;
            so.AddComponent<MonsterTaskManager>();
            so.AddComponent<NavMeshAgent>();
            so.AddComponent<MonsterHandle>();
        });
        return behavior.SceneObject.GetComponent<MonsterHandle>()!;
    }

    private static T Point<T>(Transform parent, Vector3 at, Action<T>? setup = null) where T : PathInstructionPoint, new()
    {
        // Created inactive, so setup can fill in the fields before the point is activated at the
        // end. The position is set after the parent, which makes it the final world position.
        var o = new SceneObject(typeof(T).Name, EngineRuntime.ActiveScene, false);
        o.Transform.SetParent(parent, false);
        o.Transform.Position = at;
        var point = o.AddComponent<T>();
        setup?.Invoke(point);
        o.SetActive(true);
        return point;
    }

    /// <summary>What the patrol task does with the points of its route when it picks its next destination.</summary>
    private static void MeetPoints(PathCreator route, MonsterHandle monster, List<string> met)
    {
        // Points are tried in hierarchy order and at most one is served per call. A point in range
        // that refuses is skipped without being left, so a monster standing on it is not served
        // again; a point out of range is left, which readies it for the next visit.
        foreach (var point in route.GetComponentsInChildren<PathInstructionPoint>())
        {
            var d = point.Transform.Position - monster.Transform.Position;
            // Compares squared ground distance with the tolerance, leaving height out. The
            // tolerance is therefore a square too: 0.09 stands for 0.3 units.
            if (d.X * d.X + d.Z * d.Z < point.ClosenessTolerance)
            {
                // This question has a side effect: a yes registers the monster, and asking again
                // gives no until it leaves. Ask once per pass.
                if (!point.CanDoInstruction(monster)) continue;
                point.DoInstruction(monster);
                met.Add(point.SceneObject.Name);
                break;
            }
            point.LeaveInstructionPoint(monster);
        }
    }

    [Theory]
    [InlineData(0.29f, true)]
    [InlineData(0.31f, false)]
    public void A_monster_within_the_tolerance_is_served_once_per_visit_at_any_height(float distance, bool served)
    {
        var point = Point<PathInstructionPoint>(new SceneObject("Route").Transform, Vector3.Zero);
        // The height of 3 must make no difference. 0.29 squared is 0.0841, inside 0.09, while 0.31
        // squared is 0.0961, outside.
        var monster = Monster(MonsterType.Brute, at: new Vector3(distance, 3, 0));
        var d = point.Transform.Position - monster.Transform.Position;
        Assert.Equal(0.09f, point.ClosenessTolerance, 5);
        Assert.Equal(served, d.X * d.X + d.Z * d.Z < point.ClosenessTolerance);
        // Expected in both rows, even at 0.31, so the point itself does not check distance; the
        // caller has to do that first.
        Assert.True(point.CanDoInstruction(monster));
        Assert.False(point.CanDoInstruction(monster));
        point.LeaveInstructionPoint(monster);
        // Leaving a second time must do no harm, because MeetPoints leaves every out-of-range
        // point it reaches on each pass.
        point.LeaveInstructionPoint(monster);
        Assert.True(point.CanDoInstruction(monster));
    }

    [Theory]
    [InlineData(MonsterType.Brute, true)]
    [InlineData(MonsterType.Sniffer, false)]
    [InlineData(MonsterType.FarSightedBrute, false)]
    public void Emote_points_serve_only_brutes_but_register_every_monster(MonsterType type, bool served)
    {
        var route = new SceneObject("Route").Transform;
        var stop = Point<EmoteAndStopInstructionPoint>(route, Vector3.Zero, p => p.m_EmoteToken = new EmoteToken { HasAnimation = true, TriggerName = "Flex" });
        var walk = Point<EmoteWhileMovingInstructionPoint>(route, Vector3.Zero);
        var monster = Monster(type);
        Assert.Equal(served, stop.CanDoInstruction(monster));
        Assert.Equal(served, walk.CanDoInstruction(monster));
        // Registration happens even on refusal: a Sniffer is turned down above and is still listed
        // here. The second question below is then no for each of the types.
        Assert.Contains(monster, stop.m_ObjectsAtPoint);
        Assert.False(stop.CanDoInstruction(monster));
    }

    [Fact]
    public void The_points_hand_the_monster_an_emote_a_timed_flag_and_a_task_group()
    {
        var route = new SceneObject("Route").Transform;
        var token = new EmoteToken { HasAnimation = true, TriggerName = "Flex" };
        var stop = Point<EmoteAndStopInstructionPoint>(route, Vector3.Zero, p => p.m_EmoteToken = token);
        var flag = Point<MonsterInstructionPoint>(route, Vector3.Zero, p => { p.m_BlackboardItem = BlackboardItems.IsDistracted; p.m_Blackboardmemory = 2f; });
        var group = new MonsterTaskManager.TaskGroup { TaskList = [new MonsterTaskManager.ActionDetails()] };
        var sub = Point<SubTaskInstructionPoint>(route, Vector3.Zero, p => p.m_TaskGroup = group);
        var monster = Monster(MonsterType.Brute);
        var blackboard = monster.Behavior!.Blackboard;

        stop.DoInstruction(monster);
        Assert.True(blackboard.TryGet<EmoteToken>(BlackboardItems.EmoteToken, out var held));
        Assert.Same(token, held);
        // The hash is filled in on the very token the point holds, since the blackboard keeps that
        // same instance.
        Assert.Equal(Animator.StringToHash("Flex"), token.HashedTriggerName);

        flag.DoInstruction(monster);
        // The memory of 2 comes back as the time left. No step has run since, so none of it has
        // been used up.
        Assert.True(blackboard.Exists(BlackboardItems.IsDistracted, out var left));
        Assert.Equal(2f, left, 3);

        sub.DoInstruction(monster);
        Assert.Same(group, monster.BehaviorManager!.MonsterTaskManager!.m_TaskGroup);
        // The point and the monster's task manager share one group object, so a repeat count set
        // through the point also reaches the monster.
        sub.SetRepeat(2);
        Assert.Equal(2, group.RepeatAmount);
    }

    /// <summary>A task place that stands where it is.</summary>
    private sealed class SpotTask : AiTask { }

    [Fact]
    public void A_sub_task_point_sends_the_monster_to_the_groups_first_task_and_without_one_nowhere()
    {
        var route = new SceneObject("Route").Transform;
        var sub = Point<SubTaskInstructionPoint>(route, Vector3.Zero);
        // Three cases in turn: a task list never assigned, an empty one, and one with a task. The
        // first two give no destination, and the out value is zero in the first.
        Assert.False(sub.HasOverideDestination(out var none));
        Assert.Equal(Vector3.Zero, none);
        sub.m_TaskGroup.TaskList = [];
        Assert.False(sub.HasOverideDestination(out _));
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(4, 0, 7);
        sub.m_TaskGroup.TaskList = [new MonsterTaskManager.ActionDetails { AiTask = spot.AddComponent<SpotTask>() }];
        Assert.True(sub.HasOverideDestination(out var destination));
        Assert.Equal(new Vector3(4, 0, 7), destination);
    }

    [Fact]
    public void A_monster_following_its_route_meets_the_instruction_points_in_order_each_once_per_lap()
    {
        var floor = new SceneObject("Floor");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, the height the
        // monster is expected to keep.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);

        var routeObject = new SceneObject("Route", EngineRuntime.ActiveScene, false);
        var route = routeObject.AddComponent<PathCreator>();
        routeObject.SetActive(true);
        route.Path.Points.Clear();
        // Four corners of a square with side 12, each followed by two points 4 apart on the way to
        // the next corner. The sides are thus straight and a lap is 48 units. The four nodes added
        // below, one per corner, turn automatic handles off so the points stay as placed.
        route.Path.Points.AddRange([new(-4, 0, -4), new(0, 0, -4), new(4, 0, -4), new(8, 0, -4), new(8, 0, 0), new(8, 0, 4), new(8, 0, 8),
            new(4, 0, 8), new(0, 0, 8), new(-4, 0, 8), new(-4, 0, 4), new(-4, 0, 0)]);
        route.Path.Data.Clear();
        for (var i = 0; i < 4; i++) route.Path.Data.Add(new PathNode { AutomaticAnchorHandles = false });
        route.Path.m_PathData.m_IsClosed = true;
        // Must come after the edits and before Vertices is read, as the indices 5, 20 and 40 below
        // rely on vertices made from the new points.
        route.Path.Refresh();
        var vertices = route.Path.Vertices;
        // three points on vertices of the route, authored out of route order to show the order is the walk's
        Point<MonsterInstructionPoint>(route.Transform, vertices[40], p => p.SceneObject.Name = "C");
        Point<MonsterInstructionPoint>(route.Transform, vertices[5], p => p.SceneObject.Name = "A");
        Point<MonsterInstructionPoint>(route.Transform, vertices[20], p => p.SceneObject.Name = "B");

        var monster = Monster(MonsterType.Brute, at: vertices[0]);
        var follower = monster.SceneObject.AddComponent<PathFollower>();
        follower.m_PatrolPath = route;
        var met = new List<string>();
        var heights = new List<float>();
        EngineRuntime.AddHook(FramePhase.FixedStep, () =>
        {
            MeetPoints(route, monster, met);
            heights.Add(monster.Transform.Position.Y);
        });
        // Time for two laps of 48 units at the follower's speed, plus a second to spare.
        m_Host.StepSeconds(48 * 2 / PathFollower.Speed + 1);
        // Guards the loop below, which indexes the first six entries; i % 3 turns them into A, B,
        // C, A, B, C.
        Assert.True(met.Count >= 6, string.Join(",", met));
        for (var i = 0; i < 6; i++) Assert.Equal("ABC"[i % 3].ToString(), met[i]);
        Assert.All(heights, h => Assert.Equal(0f, h, 2));
    }

    [Fact]
    public void The_follower_visits_the_vertices_in_turn_and_starts_again_after_the_last()
    {
        var routeObject = new SceneObject("Route");
        var route = routeObject.AddComponent<PathCreator>();
        // Vertices are written straight in, without curve points or a refresh, so the route has
        // exactly five indices to follow.
        route.Path.m_PathData.m_Vertices = [new(0, 0, 0), new(3, 0, 0), new(3, 0, 3), new(0, 0, 3), new(-3, 0, 1)];
        var walker = new SceneObject("Walker", EngineRuntime.ActiveScene, false);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        walker.AddComponent<NavMeshAgent>();
        var follower = walker.AddComponent<PathFollower>();
        follower.m_PatrolPath = route;
        walker.SetActive(true);
        var visited = new List<int>();
        EngineRuntime.AddHook(FramePhase.FixedStep, () =>
        {
            // Notes the target only when it changes, so many steps towards one vertex give one
            // entry.
            if (visited.Count == 0 || visited[^1] != follower.m_TargetIndex) visited.Add(follower.m_TargetIndex);
        });
        // One lap is about 15.8 units, so ten seconds must be enough to finish it and turn to
        // vertex 1 again. Later entries are ignored by Take.
        m_Host.StepSeconds(10);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 1 }, visited.Take(7));
    }

    [Fact]
    public void A_guard_area_covers_what_its_extenders_reach_once_they_have_squared_their_radius()
    {
        var area = new SceneObject("Guard Area", EngineRuntime.ActiveScene, false);
        var guard = area.AddComponent<GuardPoint>();
        var child = new SceneObject("Extender", EngineRuntime.ActiveScene, false);
        child.Transform.SetParent(area.Transform, false);
        child.Transform.Position = new Vector3(20, 0, 0);
        var extender = child.AddComponent<GuardAreaExtender>();
        child.SetActive(true);
        area.SetActive(true);
        m_Host.Step();
        // Holds the square of a radius of 10. Seen from the extender at X 20, 29.9 gives 98.01,
        // inside 100, and 30.1 gives 102.01, outside.
        Assert.Equal(100f, extender.DistanceCovered);
        Assert.True(guard.IsNearValidExtender(new Vector3(29.9f, 0, 0)));
        Assert.False(guard.IsNearValidExtender(new Vector3(30.1f, 0, 0)));
    }
}
