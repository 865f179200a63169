/*
 * Checks task places and the nodes that bring a monster back to one, in two ways. Some tests give
 * the monster no task group and drive the place by hand: assign a monster, start the task or mark
 * the arrival, then read the chosen emote, pose or sensor state. The others hand TaskWorld.Monster
 * a group and a single node as the behaviour tree, step the host, and read the tree state and the
 * home kept on the blackboard. Walls, task places and paths have to exist before the Monster call,
 * because that call builds the navigation mesh. Blackboard values a node should meet at its start
 * are set before the first frame is stepped.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Actions.Movement;
using Game.AI.Alarms;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;
using Game.Monster.AiTasks;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Loot;
using static Game.AI.MonsterTaskManager.TaskRepeatStyle;
using static Game.Foundation.Utilities.MonsterAnimations_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>Task places (paired emotes, guard poses, sleeping) and the way home (home search, going back, spare tasks).</summary>
public sealed class TaskPlaceTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test case, so every case
    /// gets its own log, which Dispose closes when the case ends.
    /// </summary>
    private readonly ErrorLog m_Log = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// Each call makes a new token. The tests compare tokens by reference with Assert.Same, so a
    /// token that will be checked must be kept in a variable; a second one with the same trigger
    /// would not match.
    /// </summary>
    private static EmoteToken Emote(string trigger) => new() { HasAnimation = true, TriggerName = trigger };

    [Fact]
    public void Two_manned_tasks_play_their_paired_emotes_and_fall_back_when_a_partner_leaves()
    {
        var w = new TaskWorld();
        var a = w.Place<SimpleGuardTask>("A", new Vector3(0, 0, 0));
        var b = w.Place<SimpleGuardTask>("B", new Vector3(2, 0, 0));
        EmoteToken aPaired = Emote("TalkA"), aAlone = Emote("IdleA"), bPaired = Emote("TalkB"), bAlone = Emote("IdleB");
        // The paired emote stands first and the unconditional one last, so the second is the
        // fallback. With the order swapped the paired emote would never be reached, as the next
        // test shows.
        a.m_EmoteTokens = [new AiTask.EmoteWithRequirement { EmoteToken = aPaired, TaskThatNeedsToBeFilled = b, MonsterIdle = MonsterAnimations.Talk }, new AiTask.EmoteWithRequirement { EmoteToken = aAlone }];
        b.m_EmoteTokens = [new AiTask.EmoteWithRequirement { EmoteToken = bPaired, TaskThatNeedsToBeFilled = a, MonsterIdle = MonsterAnimations.TalkReversed }, new AiTask.EmoteWithRequirement { EmoteToken = bAlone }];
        // A null group means no tasks are set on the handle, so nothing but the calls below moves
        // the monsters in or out of A and B.
        var first = w.Monster(new Vector3(0, 0, -3), null, name: "First");
        var second = w.Monster(new Vector3(2, 0, -3), null, name: "Second");
        w.Host.StepFrames(2);

        a.AssignMonster(first.BehaviorManager);
        a.AtDestination(true);
        // A is filled but B is still empty, so the paired emote's requirement fails and the choice
        // drops to the second entry.
        Assert.Same(aAlone, a.UsedEmote);
        b.AssignMonster(second.BehaviorManager);
        b.AtDestination(true);
        Assert.Same(bPaired, b.UsedEmote);
        // Nothing was called on A since its last check: B's arrival alone must make A choose
        // again, from IdleA to TalkA.
        Assert.Same(aPaired, a.UsedEmote);

        // The second monster stays assigned to B and only stops being at the destination. That is
        // enough for B to count as not filled, and A drops back to its lone emote.
        b.AtDestination(false);
        Assert.Same(aAlone, a.UsedEmote);
        // the idle pose went with the paired emote
        a.StopTask();
        // Stopping clears the emote altogether, rather than leaving the last one chosen.
        Assert.Null(a.UsedEmote);
    }

    [Fact]
    public void An_unconditional_first_emote_always_wins()
    {
        var w = new TaskWorld();
        var a = w.Place<SimpleGuardTask>("A", new Vector3(0, 0, 0));
        var b = w.Place<SimpleGuardTask>("B", new Vector3(2, 0, 0));
        var plain = Emote("Plain");
        // The entry without a requirement comes first, so it is met at once and the paired one
        // behind it has no say.
        a.m_EmoteTokens = [new AiTask.EmoteWithRequirement { EmoteToken = plain }, new AiTask.EmoteWithRequirement { EmoteToken = Emote("Paired"), TaskThatNeedsToBeFilled = b }];
        var first = w.Monster(Vector3.Zero, null);
        var second = w.Monster(new Vector3(2, 0, 0), null);
        w.Host.StepFrames(2);
        b.AssignMonster(second.BehaviorManager);
        // B is filled before A makes its choice, so the paired emote really is available.
        // Otherwise the plain one would win merely because the other's requirement failed.
        b.AtDestination(true);
        a.AssignMonster(first.BehaviorManager);
        a.AtDestination(true);
        Assert.Same(plain, a.UsedEmote);
    }

    [Fact]
    public void A_guard_task_animates_with_the_one_chest_still_in_place_that_has_guard_poses()
    {
        var w = new TaskWorld();
        var pose = new SceneObject("Pose").Transform;
        pose.Position = new Vector3(1, 0, 4);
        pose.Rotation = MathX.Euler(0, 45, 0);
        // Each chest differs in one respect: 0 has guard poses but is robbed, 1 is in place and
        // has a pose with a position, 2 is in place but has no guard poses. Only index 1 meets
        // both conditions.
        var chests = Enumerable.Range(0, 3).Select(i =>
        {
            var o = new SceneObject("Chest " + i);
            o.Transform.Position = new Vector3(i * 2, 0, 5);
            var chest = o.AddComponent<Chest>();
            chest.Robbed = i == 0;
            if (i != 2) chest.m_GuardAnimations.Add(new Interactable.GuardAnimationDetails { AnimParameter = "GuardChest", AnimPosition = i == 1 ? pose : null });
            return chest;
        }).ToArray();
        var guard = w.Place<GuardItemGroupTask>("Guard", new Vector3(0, 0, 3), setup: t => t.m_ItemsToGuard = chests.Select(c => c.Transform).ToArray()!);
        var monster = w.Monster(Vector3.Zero, null);
        w.Host.StepFrames(2);
        guard.AssignMonster(monster.BehaviorManager);
        // The start is repeated so that a choice that varies from run to run would show itself by
        // picking chest 0 or 2 at some point.
        for (var run = 0; run < 12; run++)
        {
            guard.StartTask();
            Assert.True(guard.m_HasAnimation);
            // The value is an index into m_ItemsToGuard, which was filled in chest order, so 1 is
            // the second chest.
            Assert.Equal(1, guard.m_AnimatedTreasure);
            // The monster is sent to the pose's position, (1, 0, 4), and not to the chest itself
            // at (2, 0, 5) or the task's own spot at (0, 0, 3).
            Assert.Equal(pose.Position, guard.GetDestination());
            Assert.True(guard.FaceRotation(out var facing));
            Assert.Equal(pose.Rotation, facing);
            guard.StopTask();
        }
        // with nothing left to guard it stands at its own spot, facing its own way
        chests[1].Robbed = true;
        // Chest 2 is still unrobbed at this point, but without guard poses it cannot be animated
        // with, so the task falls back to its own position and rotation.
        guard.StartTask();
        Assert.False(guard.m_HasAnimation);
        Assert.Equal(guard.Transform.Position, guard.GetDestination());
        Assert.True(guard.FaceRotation(out var own));
        Assert.Equal(guard.Transform.Rotation, own);
    }

    [Fact]
    public void A_guard_task_over_a_treasure_group_takes_up_its_chests_once_the_group_has_placed_them()
    {
        var w = new TaskWorld();
        // The object is created inactive so that the treasure component is in place before
        // activation, and the guard task is placed only after the group is active.
        var group = new SceneObject("Treasure", EngineRuntime.ActiveScene, false);
        group.Transform.Position = new Vector3(0, 0, 5);
        var treasure = group.AddComponent<RandomTreasureGroup>();
        group.SetActive(true);
        var guard = w.Place<GuardItemGroupTask>("Guard", new Vector3(0, 0, 3), setup: t => t.m_ItemsToGuard = [group.Transform]);
        // The guarded transform is the group itself, which has no chest under it yet, so the list
        // starts out empty without that being an error.
        Assert.Empty(guard.Interactables);
        // the group's loot arrives: a chest under it
        var chest = new SceneObject("Chest");
        chest.Transform.SetParent(group.Transform, false);
        var placed = chest.AddComponent<Chest>();
        // The guard task is not touched between the two checks. The chest is already parented
        // under the group, and this call is what makes the guard look again and find it.
        treasure.SpawnRandomLoot(new System.Text.StringBuilder());
        Assert.Same(placed, Assert.Single(guard.Interactables));
    }

    [Fact]
    public void A_sleeping_monster_hears_noise_and_alarms_but_neither_sees_nor_smells_until_it_wakes()
    {
        var w = new TaskWorld();
        var sight = PerceptionWorld.Sight(w.World.Players);
        var hearing = PerceptionWorld.Hearing(w.World.Players);
        var alarm = DataAsset.Create<AlarmSensor>("Alarms");
        alarm.m_AlarmManager = DataAsset.Create<AlarmManager>();
        var reach = DataAsset.Create<AttackSensor>("Reach");
        reach.m_PlayerHandleSet = w.World.Players;
        var bed = w.Place<Game.SleepTask>("Bed", new Vector3(2, 0, 0));
        // The order of this list matters: the enabled flags below are compared by position, as
        // sight, hearing, alarm, reach.
        var monster = w.Monster(Vector3.Zero, null, senses: [sight, hearing, alarm, reach]);
        w.Host.StepFrames(2);
        var senses = monster.Behavior!.SensorFramework!.Sensors;
        bed.AssignMonster(monster.BehaviorManager);
        bed.StartTask();
        // Starting the sleep task turns off sight and reach and leaves hearing and alarms on, so
        // the monster can still be woken by them. Stopping it turns all four on again.
        Assert.Equal([false, true, true, false], senses.Select(s => s.IsSensorEnabled));
        bed.StopTask();
        Assert.All(senses, s => Assert.True(s.IsSensorEnabled));
    }

    /// <summary>
    /// The old home is at the origin and the post lies along x, so the first value is the distance
    /// between them. At 2 the node fails and keeps the old home, at 5 it succeeds and stores the
    /// post's position; the limit lies somewhere between.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(5f, true)]
    public void The_home_search_keeps_only_a_home_meaningfully_far_from_the_old_one(float fromOldHome, bool moved)
    {
        var w = new TaskWorld();
        var post = w.Place<SimpleGuardTask>("Post", new Vector3(fromOldHome, 0, 0));
        var node = new SearchForNewHome();
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(post, -1f)), node);
        // The old home has to be on the blackboard before the first frame, since the node runs as
        // the tree and needs it to compare against.
        monster.Behavior!.Blackboard.SetValue(BlackboardItems.HomePosition, Vector3.Zero, Blackboard.InfiniteDuration);
        w.Host.StepFrames(2);
        Assert.Equal(moved ? AiNode.State.Success : AiNode.State.Failure, monster.Behavior.Tree!.TreeState);
        Assert.True(monster.Behavior.Blackboard.TryGet<Vector3>(BlackboardItems.HomePosition, out var home));
        Assert.Equal(moved ? post.Transform.Position : Vector3.Zero, home);
    }

    [Fact]
    public void A_patrols_home_is_the_vertex_the_monster_walks_to_soonest_not_the_nearest_as_the_crow_flies()
    {
        var w = new TaskWorld();
        // a wall between the monster and the path's nearest vertex: the way round makes another vertex nearer on foot
        w.World.Box(new Vector3(0, 0, 2), new Vector3(14, 3, 0.4f));
        var path = TaskWorld.Path("Round", false, new Vector3(0, 0, 4), new Vector3(3, 0, 4), new Vector3(6, 0, 4), new Vector3(8, 0, 4), new Vector3(8, 0, 1), new Vector3(8, 0, -2));
        var patrol = path.SceneObject.AddComponent<Game.GuardItemPatrol>();
        var node = new SearchForNewHome();
        var monster = w.Monster(new Vector3(0, 0, 0), TaskWorld.Group(loop, -1, TaskWorld.Step(patrol, -1f)), node);
        w.Host.StepFrames(2);
        Assert.Equal(AiNode.State.Success, monster.Behavior!.Tree!.TreeState);
        Assert.True(monster.Behavior.Blackboard.TryGet<Vector3>(BlackboardItems.HomePosition, out var home));
        // As the crow flies (0, 0, 4) is nearest, at 4 from the monster, but it lies behind the
        // wall. (8, 0, 1) is on the monster's side at about 8.06, just ahead of (8, 0, -2) at
        // about 8.25.
        Assert.Equal(new Vector3(8, 0, 1), home);
    }

    /// <summary>
    /// With a player position known, the node ends at once in success and the monster stays put.
    /// With DontAbandonRetreat also set, the node keeps running until the monster reaches the post.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Going_back_gives_way_to_a_sensed_player_unless_told_to_keep_retreating(bool keepRetreating, bool givesWay)
    {
        var w = new TaskWorld();
        var post = w.Place<SimpleGuardTask>("Post", new Vector3(6, 0, 0));
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(post, -1f)), new GoToPurpose { m_MovementSpeed = MovementType.Patroling });
        var bb = monster.Behavior!.Blackboard;
        bb.SetValue(BlackboardItems.PlayerPosition, new Vector3(-5, 0, 0), Blackboard.InfiniteDuration);
        if (keepRetreating) bb.SetItem(BlackboardItems.DontAbandonRetreat, Blackboard.InfiniteDuration);
        w.Host.StepFrames(2);
        var tree = monster.Behavior.Tree!;
        Assert.Equal(givesWay ? AiNode.State.Success : AiNode.State.Running, tree.TreeState);
        if (givesWay)
        {
            // Success alone could also mean that it had arrived, so the monster's place is checked
            // too: it must still be at the origin, 6 away from the post.
            Assert.True(Vector3.Distance(monster.Transform.Position, Vector3.Zero) < 0.1f);
            return;
        }
        Assert.True(w.Host.StepUntil(() => tree.TreeState != AiNode.State.Running, 400));
        Assert.Equal(AiNode.State.Success, tree.TreeState);
    }

    [Fact]
    public void Back_at_its_task_the_monster_takes_where_it_stands_as_home()
    {
        var w = new TaskWorld();
        var post = w.Place<SimpleGuardTask>("Post", new Vector3(6, 0, 0));
        var node = new GoToPurpose { m_MovementSpeed = MovementType.Patroling, m_ArrivePositionTolerance = 0.6f };
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(post, -1f)), node);
        var bb = monster.Behavior!.Blackboard;
        // The flag is set beforehand so that the last check proves that arriving removes it, and
        // not merely that it was never there.
        bb.SetItem(BlackboardItems.PathIsBroken, Blackboard.InfiniteDuration);
        Assert.True(w.Host.StepUntil(() => monster.Behavior.Tree!.TreeState != AiNode.State.Running, 400));
        Assert.Equal(AiNode.State.Success, monster.Behavior.Tree!.TreeState);
        Assert.True(bb.TryGet<Vector3>(BlackboardItems.HomePosition, out var home));
        // where it stopped (it still slows a little after), short of the post itself
        Assert.True(Vector3.Distance(monster.Transform.Position, home) < 0.05f);
        // The tolerance of 0.6 lets the node finish before it reaches the post. The gap of more
        // than 0.3 shows that home is the monster's own position, not a copy of the post's.
        Assert.True(Vector3.Distance(post.Transform.Position, home) > 0.3f);
        Assert.True(bb.TryGet<Quaternion>(BlackboardItems.HomeOrientation, out var facing));
        Assert.Equal(monster.Transform.Rotation, facing);
        Assert.False(bb.Exists(BlackboardItems.PathIsBroken));
    }

    [Fact]
    public void Back_at_its_task_the_monster_turns_to_the_wanted_facing_before_it_settles()
    {
        var w = new TaskWorld();
        var post = w.Place<SimpleGuardTask>("Post", new Vector3(4, 0, 0));
        var facing = MathX.Euler(0, -90, 0);
        var node = new GoToPurpose { m_ArrivePositionTolerance = 0.6f, m_HasOrientation = true, m_MoveToOrientation = facing };
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(post, -1f)), node);
        Assert.True(w.Host.StepUntil(() => monster.Behavior!.Tree!.TreeState != AiNode.State.Running, 400));
        Assert.Equal(AiNode.State.Success, monster.Behavior!.Tree!.TreeState);
        Assert.True(MovementActionNode.AngleBetween(monster.Transform.Rotation, facing) <= 5f);
        Assert.True(monster.Behavior.Blackboard.TryGet<Quaternion>(BlackboardItems.HomeOrientation, out var home));
        // Both the body and the stored home orientation must be within 5 of the wanted facing, so
        // home is recorded after the turn and not on arrival.
        Assert.True(MovementActionNode.AngleBetween(home, facing) <= 5f);
    }

    [Fact]
    public void Going_back_fails_when_the_way_is_cut()
    {
        var w = new TaskWorld();
        // The wall is 40 wide, against 14 in the patrol test, and stands between the monster and
        // the post, so no way round is left.
        w.World.Box(new Vector3(0, 0, 3), new Vector3(40, 3, 0.4f));
        var post = w.Place<SimpleGuardTask>("Post", new Vector3(0, 0, 6));
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(post, -1f)), new GoToPurpose());
        Assert.True(w.Host.StepUntil(() => monster.Behavior!.Tree!.TreeState != AiNode.State.Running, 200));
        Assert.Equal(AiNode.State.Failure, monster.Behavior!.Tree!.TreeState);
    }

    /// <summary>
    /// Each word of the expected text stands for one call, and a dash for a call that returned
    /// null. In order, A and B are given once and the third call finds nothing; by distance, with
    /// null passed in, even the first call gives nothing.
    /// </summary>
    [Theory]
    [InlineData(SecondaryTaskManager.SelectionStyle.ordered, "A B -")]
    [InlineData(SecondaryTaskManager.SelectionStyle.distance, "- -")]
    public void Spare_tasks_are_handed_out_once_each(SecondaryTaskManager.SelectionStyle style, string expected)
    {
        var w = new TaskWorld();
        var spares = new SceneObject("Spares").AddComponent<SecondaryTaskManager>();
        spares.m_SelectionStyle = style;
        spares.m_SecondaryTasks.AddRange([w.Place<SimpleGuardTask>("A", Vector3.Zero), w.Place<SimpleGuardTask>("B", Vector3.One)]);
        // The query is lazy, so the calls happen inside string.Join. Going through it a second
        // time would ask for more tasks and change the result.
        var given = expected.Split(' ').Select(_ => spares.GetSecondaryTask(null)?.SceneObject.Name ?? "-");
        Assert.Equal(expected, string.Join(" ", given));
    }

    [Fact]
    public void A_failed_task_without_a_spare_leaves_a_sleep_task_where_it_failed()
    {
        var w = new TaskWorld();
        var monster = w.Monster(Vector3.Zero, null);
        w.Host.StepFrames(2);
        var where = new Vector3(3, 0, 4);
        // False means that no replacement was found. The sleep task is left at the position passed
        // in, not where the monster stands, which is the origin.
        Assert.False(monster.BehaviorManager!.FailTask(where));
        var bed = Assert.Single(EngineObject.FindAllOfType<Game.SleepTask>());
        Assert.Equal(where, bed.Transform.Position);

        var spares = monster.SceneObject.AddComponent<SecondaryTaskManager>();
        spares.m_SecondaryTasks.Add(w.Place<SimpleGuardTask>("Spare", Vector3.One));
        monster.BehaviorManager.m_SecondaryTasks = spares;
        Assert.True(monster.BehaviorManager.FailTask(where));
        // The spare that was handed out is taken off the list, so a later failure cannot receive
        // it again.
        Assert.Empty(spares.m_SecondaryTasks);
    }
}
