/*
 * Puts sensor assets on monsters in a headless world and checks what they leave on the monster's
 * blackboard. Each test builds its own TaskWorld, passes the sensors in through senses, places
 * players, chests or interactables, and steps the host so that the sensors run before the results
 * are read. Sight of the player, sight of a decoy and the home position are written to the
 * blackboard by hand, which keeps the sensor under test apart from whatever else would supply
 * them. Reacher and Strayed hold the setups that several tests or rows share.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.AI.Sensors;
using Game.Monster.AiTasks;
using Game.Paths;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Projectiles;
using static Game.AI.MonsterTaskManager.TaskRepeatStyle;

namespace Game.Tests.AI;

/// <summary>The attack, tether, guarded-chest and interaction sensors at their thresholds, on real monsters and physics.</summary>
public sealed class AttackAndGuardSensorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this log covers one case and
    /// is disposed with it.
    /// </summary>
    private readonly ErrorLog m_Log = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>An interactable every monster may use.</summary>
    private sealed class Switch : Interactable
    {
        public override bool CanMonsterInteract(MonsterRules rules) => true;
    }

    /// <summary>An interactable no monster may use.</summary>
    private sealed class Lamp : Interactable
    {
    }

    /// <summary>
    /// Puts a monster at the origin with an attack sensor and a distraction meter, and no task.
    /// Alertness is forced through the meter and sight through the blackboard, so a caller only has
    /// to place the player and step frames.
    /// </summary>
    private static (TaskWorld w, MonsterHandle monster, DistractionSensorModule meter) Reacher(bool alerted, float maxHeightDifference = 1f)
    {
        var w = new TaskWorld();
        var reach = DataAsset.Create<AttackSensor>("Reach");
        reach.m_PlayerHandleSet = w.World.Players;
        reach.m_MaxHeightDifference = maxHeightDifference;
        var meter = PerceptionWorld.Meter(w.World.Players);
        var monster = w.Monster(Vector3.Zero, null, senses: [reach, meter]);
        // The value is set on the module that the monster's own framework returns, because that is
        // the one its sensors work with.
        var m = monster.Behavior!.SensorFramework!.GetSensorModule<DistractionSensorModule>()!;
        if (alerted)
        {
            m.m_Value = 1f;
            // A delay of 1000 far outlasts the few frames a test steps, so the meter does not
            // drain before the attack sensor has read it.
            m.m_DecayDelayTimer = 1000f;
        }
        // No sight sensor is passed in, so sight is stated here without an expiry. The wall row
        // still expects no attack although this item was written.
        monster.Behavior.Blackboard.SetItem(BlackboardItems.CanSeePlayer, Blackboard.InfiniteDuration);
        return (w, monster, m);
    }

    /// <summary>
    /// With reach 2 and radius 0.65 the limit is 2.65. The player at (0.4, 2.4) is 2.43 away and
    /// about 9 degrees off centre, so it counts. The one at (1.2, 1.8) is only 2.16 away but about
    /// 34 degrees off, so the angle alone rules it out.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.9f, true, false, true)] // straight ahead, level, in sight: within reach
    [InlineData(0f, -1f, true, false, false)] // behind
    [InlineData(0f, 1.9f, false, false, false)] // not alerted
    [InlineData(0f, 2.9f, true, false, false)] // beyond reach (2) and the player's attack radius (0.65)
    [InlineData(0.4f, 2.4f, true, false, true)] // the player's circle still meets the reach
    [InlineData(1.2f, 1.8f, true, false, false)] // off the 20-degree arc
    [InlineData(0f, 1.9f, true, true, false)] // a wall between
    public void The_attack_sensor_lets_an_alerted_monster_strike_a_player_it_sees_ahead_within_reach(float x, float z, bool alerted, bool wall, bool canAttack)
    {
        var (w, monster, _) = Reacher(alerted);
        // The wall is 0.2 thick and centred at z 0.9, between the monster at 0 and the player at
        // 1.9. It must stand before the frames are stepped.
        if (wall) w.World.Box(new Vector3(0, 0, 0.9f), new Vector3(3, 3, 0.2f));
        w.World.Character(new Vector3(x, 0, z));
        w.Host.StepFrames(3);
        Assert.Equal(canAttack, monster.Behavior!.Blackboard.Exists(BlackboardItems.CanAttackPlayer));
    }

    /// <summary>
    /// The player is 1.9 ahead, as in the row that allows an attack, but stands on a box 1.5 high
    /// while the permitted height difference is 1. Even the slanted distance, about 2.42, is under
    /// 2.65, so height alone decides.
    /// </summary>
    [Fact]
    public void A_player_not_level_with_the_monster_is_out_of_reach()
    {
        var (w, monster, _) = Reacher(true);
        w.World.Box(new Vector3(0, 0, 2.2f), new Vector3(2, 1.5f, 2));
        var player = w.World.Character(new Vector3(0, 1.6f, 1.9f));
        w.Host.StepFrames(10);
        // Makes sure the player came to rest on the box. Had it slid off to the floor, the next
        // check would no longer be about height.
        Assert.InRange(player.Transform.Position.Y, 1.4f, 1.6f);
        Assert.False(monster.Behavior!.Blackboard.Exists(BlackboardItems.CanAttackPlayer));
    }

    [Fact]
    public void After_the_raid_the_attack_sensor_goes_for_a_seen_decoy_but_never_for_the_player()
    {
        var (w, monster, _) = Reacher(true);
        var player = w.World.Character(new Vector3(0, 0, 1.5f));
        w.Host.StepFrames(3);
        // Establishes that the player can be attacked from here, so the later loss of the item can
        // only come from the added state.
        Assert.True(monster.Behavior!.Blackboard.Exists(BlackboardItems.CanAttackPlayer));
        player.States!.AddState(PlayerCombatState.EndOfRaidInvulnerable);
        w.Host.StepFrames(2);
        Assert.False(monster.Behavior.Blackboard.Exists(BlackboardItems.CanAttackPlayer));

        // Created inactive so that the handle has its set before its components wake.
        var decoy = new SceneObject("Decoy", EngineRuntime.ActiveScene, false);
        // About 2.52 away and 7 degrees off centre, which is within the reach and arc that apply
        // to a player.
        decoy.Transform.Position = new Vector3(0.3f, 0, 2.5f);
        decoy.AddComponent<DeployableDetection>();
        var handle = decoy.AddComponent<DeployableDistractionHandle>();
        handle.m_DeployableDistractionSet = DataAsset.Create<DeployableDistractionHandleSet>();
        decoy.SetActive(true);
        var bb = monster.Behavior.Blackboard;
        // Both the sight flag and the handle are supplied by hand. The player keeps its
        // invulnerable state, so an attack flag after this is owed to the decoy.
        bb.SetItem(BlackboardItems.CanSeePlayerDistraction, Blackboard.InfiniteDuration);
        bb.SetValue(BlackboardItems.VisiblePlayerDistraction, handle, Blackboard.InfiniteDuration);
        w.Host.StepFrames(2);
        Assert.True(bb.Exists(BlackboardItems.CanAttackPlayer));
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>A monster 26 units (on foot) from its home, with a tether of 25; its task's extender sits beside it.</summary>
    private static (TaskWorld w, MonsterHandle monster) Strayed(float extenderReach)
    {
        var w = new TaskWorld();
        var post = w.Place<SimpleGuardTask>("Post", new Vector3(-13, 0, 0));
        var extender = new SceneObject("Yard", EngineRuntime.ActiveScene, false);
        extender.Transform.SetParent(post.Transform, false);
        // Set in world space after parenting, so the extender lies at x 12, one unit from the
        // monster at 13, wherever the post is. Being a child of the post is its only link to the
        // task.
        extender.Transform.Position = new Vector3(12, 0, 0);
        extender.AddComponent<GuardAreaExtender>().m_DistanceCovered = extenderReach;
        extender.SetActive(true);
        var tether = DataAsset.Create<TetherSensor>("Tether");
        var monster = w.Monster(new Vector3(13, 0, 0), TaskWorld.Group(loop, -1, TaskWorld.Step(post, -1f)), senses: [tether]);
        // Home is the post's own position, 26 units from the monster in a straight line.
        monster.Behavior!.Blackboard.SetValue(BlackboardItems.HomePosition, new Vector3(-13, 0, 0), Blackboard.InfiniteDuration);
        return (w, monster);
    }

    /// <summary>
    /// The monster is 1 unit from the extender, so a reach of 3 covers it and 0.5 does not. The
    /// first row has the wide reach but no distraction, which shows that the wider ground alone
    /// does not release the monster.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, true)] // strayed: it must go back
    [InlineData(true, 0.5f, true)] // busy with a distraction, but not in the task's wider ground
    [InlineData(true, 3f, false)] // busy with a distraction in the task's wider ground: let go
    public void The_tether_holds_a_monster_past_its_distance_unless_it_is_busy_in_its_tasks_wider_ground(bool distracted, float extenderReach, bool tethered)
    {
        var (w, monster) = Strayed(extenderReach);
        var bb = monster.Behavior!.Blackboard;
        if (distracted) bb.SetItem(BlackboardItems.IsDistracted, Blackboard.InfiniteDuration);
        w.Host.StepFrames(3);
        Assert.True(bb.TryGet<float>(BlackboardItems.DistanceToHome, out var distance));
        // The straight line is 26 units. The band leaves room for small deviations of the walked
        // path.
        Assert.InRange(distance, 25.9f, 26.5f);
        Assert.Equal(tethered, bb.Exists(BlackboardItems.IsTetheringToHome));

        // back within the tether: released
        monster.Transform.Position = new Vector3(10, 0, 0);
        // The agent is warped to the same point so that its position agrees with the transform.
        // From x 10 the way home is 23 units, under the tether of 25, so even the undistracted row
        // is released.
        monster.GetComponent<NavMeshAgent>()!.Warp(new Vector3(10, 0, 0));
        w.Host.StepFrames(2);
        Assert.False(bb.Exists(BlackboardItems.IsTetheringToHome));
    }

    [Fact]
    public void The_tether_walks_round_walls_and_lets_go_of_a_monster_without_a_home()
    {
        var w = new TaskWorld();
        // 10 units apart as the crow flies, but the wall makes it a long walk
        w.World.Box(new Vector3(-4, 0, 0), new Vector3(0.4f, 3, 30));
        var tether = DataAsset.Create<TetherSensor>("Tether");
        tether.m_MaxDistance = 25f;
        var monster = w.Monster(new Vector3(1, 0, 0), null, senses: [tether]);
        var bb = monster.Behavior!.Blackboard;
        bb.SetValue(BlackboardItems.HomePosition, new Vector3(-9, 0, 0), Blackboard.InfiniteDuration);
        w.Host.StepFrames(3);
        Assert.True(bb.TryGet<float>(BlackboardItems.DistanceToHome, out var distance));
        // The wall runs from z -15 to 15 at x -4. Walking round an end takes about 15.8 units on
        // either side of it, near 32 in all, so anything above 28 proves that the path was
        // measured and not the 10 units between the points.
        Assert.True(distance > 28f, $"{distance}");
        Assert.True(bb.Exists(BlackboardItems.IsTetheringToHome));

        // Without a home there is nothing to measure, so the distance and the tether flag must
        // both go and not linger from the last frame.
        bb.Remove(BlackboardItems.HomePosition);
        w.Host.StepFrames(2);
        Assert.False(bb.Exists(BlackboardItems.DistanceToHome));
        Assert.False(bb.Exists(BlackboardItems.IsTetheringToHome));
    }

    [Fact]
    public void A_chest_robbed_behind_the_guard_is_reported_once_it_faces_the_chest_within_range_and_the_last_one_fails_the_task()
    {
        var w = new TaskWorld();
        var near = new SceneObject("Near Chest").AddComponent<Chest>();
        near.Transform.Position = new Vector3(0, 0, -4);
        var far = new SceneObject("Far Chest").AddComponent<Chest>();
        far.Transform.Position = new Vector3(0, 0, 8);
        var guard = w.Place<GuardItemGroupTask>("Guard", new Vector3(0, 0, 0), setup: t => t.m_ItemsToGuard = [near.Transform, far.Transform]);
        var sense = DataAsset.Create<GuardedChestSensor>("Chests");
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(guard, -1f)), senses: [sense]);
        var bb = monster.Behavior!.Blackboard;
        // The guard takes up its task and the sensor sees both chests unrobbed before either is
        // robbed.
        w.Host.StepFrames(3);

        near.Robbed = true;
        far.Robbed = true;
        w.Host.StepFrames(3);
        // the near chest lies behind it, the far one ahead but out of range
        Assert.False(bb.Exists(BlackboardItems.GuardedTreasureStolen));
        // Half a turn about the vertical axis brings the near chest, 4 units away, in front and
        // puts the far one behind.
        monster.Transform.Rotation = MathX.Euler(0, 180, 0);
        w.Host.StepFrames(2);
        Assert.True(bb.TryGet<Interactable>(BlackboardItems.GuardedTreasureStolen, out var stolen));
        Assert.Same(near, stolen);
        // Only one of the two guarded chests has been noticed, so the task has not failed although
        // both are already robbed.
        Assert.False(bb.Exists(BlackboardItems.FailedTask));

        monster.Transform.Rotation = Quaternion.Identity;
        // From z 3 the far chest at z 8 is 5 units ahead. From the origin it was 8, which was too
        // far to notice.
        monster.GetComponent<NavMeshAgent>()!.Warp(new Vector3(0, 0, 3));
        w.Host.StepFrames(2);
        // The same blackboard item now holds the far chest in place of the near one.
        Assert.True(bb.TryGet(BlackboardItems.GuardedTreasureStolen, out stolen));
        Assert.Same(far, stolen);
        Assert.True(bb.TryGet<bool>(BlackboardItems.FailedTask, out var failed) && failed);
    }

    [Fact]
    public void A_guard_given_its_task_only_after_frames_without_any_watches_the_chests_of_that_task()
    {
        var w = new TaskWorld();
        var chest = new SceneObject("Chest").AddComponent<Chest>();
        chest.Transform.Position = new Vector3(0, 0, 3);
        var guard = w.Place<GuardItemGroupTask>("Guard", new Vector3(0, 0, 0), setup: t => t.m_ItemsToGuard = [chest.Transform]);
        var sense = DataAsset.Create<GuardedChestSensor>("Chests");
        var monster = w.Monster(Vector3.Zero, null, senses: [sense]);
        var watching = monster.Behavior!.SensorFramework!.GetSensor<GuardedChestSensor>()!;
        w.Host.StepFrames(3);
        // Without a task the watch list stays null. The test guards against these idle frames
        // fixing an empty list that a later task could not replace.
        Assert.Null(watching.WatchList);

        monster.SetTasks(TaskWorld.Group(loop, -1, TaskWorld.Step(guard, -1f)));
        w.Host.StepFrames(2);
        Assert.Equal([chest], watching.WatchList!);
        chest.Robbed = true;
        w.Host.StepFrames(2);
        Assert.True(monster.Behavior.Blackboard.TryGet<Interactable>(BlackboardItems.GuardedTreasureStolen, out var stolen));
        Assert.Same(chest, stolen);
    }

    [Fact]
    public void The_interactables_nearby_are_those_the_monster_may_use_within_its_distance_on_the_ground_nearest_first()
    {
        var w = new TaskWorld();
        var registry = DataAsset.Create<MonsterInteractionManager>("Registry");
        // Builds the object inactive so that the registry is assigned before the interactable
        // wakes, which lets it register itself on activation.
        Interactable Make<T>(string name, Vector3 at) where T : Interactable, new()
        {
            var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
            o.Transform.Position = at;
            var i = o.AddComponent<T>();
            i.m_MonsterInteractionManager = registry;
            o.SetActive(true);
            return i;
        }
        // On the ground it is exactly 5 away, so the limit is inclusive. Counting height it would
        // be about 8.6 and drop out.
        var edge = Make<Switch>("Edge", new Vector3(5, 7, 0)); // exactly at the distance, high up
        var beyond = Make<Switch>("Beyond", new Vector3(0, 0, 5.05f));
        var near = Make<Switch>("Near", new Vector3(1, 0, 1));
        var middle = Make<Switch>("Middle", new Vector3(-3, 0, 0));
        Make<Lamp>("Lamp", new Vector3(0.5f, 0, 0));
        var sense = DataAsset.Create<InteractionSensor>("Nearby");
        sense.m_InteractManager = registry;
        sense.m_BecomeAwareDistance = 5f;
        var monster = w.Monster(Vector3.Zero, null, senses: [sense]);
        w.Host.StepFrames(2);
        Assert.True(monster.Behavior!.Blackboard.TryGet<List<Interactable>>(BlackboardItems.NearbyInteractables, out var nearby));
        Assert.Equal([near, edge, middle], nearby);
        Assert.DoesNotContain(beyond, nearby);

        // renewed every 0.3 s, from what is registered then
        beyond.SceneObject.SetActive(false);
        near.SceneObject.SetActive(false);
        // A wait of 0.35 s passes one renewal, so the list read next was built after the near
        // switch was turned off.
        w.Host.StepSeconds(0.35);
        Assert.True(monster.Behavior.Blackboard.TryGet(BlackboardItems.NearbyInteractables, out nearby));
        Assert.Equal([middle, edge], nearby);
    }
}
