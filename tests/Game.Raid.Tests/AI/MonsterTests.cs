/*
 * Covers how monsters are registered and counted, the rules asset they read, the handle that ties
 * their components together, the locomotion that drives the animator, and the snot grab. Objects
 * whose components need settings are mostly created inactive, given their fields and only then
 * activated, so that start-up code finds them filled in. Each test begins from a reset engine and,
 * where time matters, steps a headless host by hand.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions.Movement;
using Game.AI.Attacks;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;
using Movement = Game.AI.Actions.Movement.MovementType;

namespace Game.Tests.AI;

public sealed class MonsterTests
{
    public MonsterTests() => EngineRuntime.Reset();

    /// <summary>
    /// Builds a monster with the components its handle needs. The object stays inactive until the
    /// rules and both handle sets are assigned, since activation is what enters the handle in the
    /// set.
    /// </summary>
    private static SceneObject Brute(MonsterHandleSet set, MonsterRules rules)
    {
        var so = new SceneObject("Brute", EngineRuntime.ActiveScene, false);
        so.AddComponent<BehaviorManager>().m_MonsterRules = rules;
        so.AddComponent<Behavior>().m_PlayerHandleSet = DataAsset.Create<Game.Player.PlayerHandleSet>();
        so.AddComponent<MonsterHandle>().m_MonsterHandleSet = set;
        so.SetActive(true);
        return so;
    }

    [Fact]
    public void Monsters_stay_counted_by_kind_until_the_scene_unloads()
    {
        var set = DataAsset.Create<MonsterHandleSet>();
        var unloading = DataAsset.Create<VoidEvent>();
        var spawner = new SceneObject("Spawns", EngineRuntime.ActiveScene, false);
        var manager = spawner.AddComponent<MonsterSpawnManager>();
        manager.m_MonsterHandleSet = set;
        // Assigned before activation, so that the manager can be listening by the time the event
        // is raised at the end.
        manager.m_OnSceneUnloadingEvent = unloading;
        spawner.SetActive(true);
        var rules = DataAsset.Create<MonsterRules>();

        var brutes = Enumerable.Range(0, 3).Select(_ => Brute(set, rules)).ToArray();
        Assert.Equal(3, set.Count);
        EngineObject.Destroy(brutes[0]);
        // Runs a frame so that the destroyed monster is out of the set before it is counted.
        new HeadlessHost(0.1).Step();

        // The two numbers part here: the set holds the two living handles, while the count by kind
        // still includes the destroyed one. Only the unloading event brings that count back to
        // zero.
        Assert.Equal(2, set.Count);
        Assert.Equal(3, set.GetMonsterCount(MonsterType.Brute));
        Assert.Equal(0, set.GetMonsterCount(MonsterType.Flyer));
        unloading.RaiseEvent();
        Assert.Equal(0, set.GetMonsterCount(MonsterType.Brute));
    }

    [Fact]
    public void Counting_a_far_kind_grows_the_counters_once_and_keeps_the_earlier_counts()
    {
        var set = DataAsset.Create<MonsterHandleSet>();
        set.AddToMonsterCount(MonsterType.Sniffer);
        set.AddToMonsterCount(MonsterType.FarSightedBrute);
        // The length shows how far the counters grew for the second kind. Sniffer's 1, counted
        // before the growth, must have been carried over, and a kind never added reads 0.
        Assert.Equal(5, set.m_MonsterOfTypeCount.Length);
        Assert.Equal((1, 1, 0), (set.GetMonsterCount(MonsterType.Sniffer), set.GetMonsterCount(MonsterType.FarSightedBrute), set.GetMonsterCount(MonsterType.Brute)));
    }

    [Theory]
    [InlineData(Movement.Chasing, true, true, 4f)]
    [InlineData(Movement.Chasing, true, false, 3f)]
    [InlineData(Movement.Chasing, false, true, 2f)]
    [InlineData(Movement.Chasing, false, false, 1f)]
    [InlineData(Movement.Patroling, false, false, 10f)]
    [InlineData(Movement.Investigating, true, false, 300f)]
    [InlineData((Movement)7, false, false, 0f)]
    public void Speeds_come_from_the_movements_record_by_empowered_and_slowed(Movement movement, bool empowered, bool slowed, float expected)
    {
        var rules = DataAsset.Create<MonsterRules>();
        // The four speeds differ, so the expected number tells which field was read: empowered and
        // slowed gives 4, neither gives 1.
        rules.m_ChaseSpeed = new MonsterRules.MovementSpeed { NormalSpeed = 1, NormalSpeedSlowed = 2, EmpoweredSpeed = 3, EmpoweredSpeedSlowed = 4 };
        // Patrolling has no record of its own here and reads this one. The movement numbered 7
        // expects 0, which shows that it does not fall back to the 10 set here.
        rules.m_DefaultSpeed = new MonsterRules.MovementSpeed { NormalSpeed = 10 };
        rules.m_InvestigationSpeed = new MonsterRules.MovementSpeed { EmpoweredSpeed = 300 };
        Assert.Equal(expected, rules.GetSpeed(movement, empowered, slowed));
    }

    [Fact]
    public void Rules_answer_alarms_and_immunity_lookups()
    {
        var rules = DataAsset.Create<MonsterRules>();
        rules.m_CanHearTheseAlarms = [AlarmType.Siren];
        // Two rules name the same damage type, and the lookup answers with the first in the list:
        // 1 second, not 9.
        rules.m_TemporaryImmunityRules = [new() { DamageType = DamageType.Tesla, ImmunityDurationSeconds = 1 }, new() { DamageType = DamageType.Tesla, ImmunityDurationSeconds = 9 }];
        Assert.True(rules.CanHearAlarm(AlarmType.Siren));
        Assert.False(rules.CanHearAlarm(AlarmType.Flyer));
        Assert.Equal(1f, rules.GetImmunityRule(DamageType.Tesla)!.ImmunityDurationSeconds);
        Assert.Null(rules.GetImmunityRule(DamageType.Vacuum));
        // A missing list counts as having no rules, so the lookup gives null and does not throw.
        rules.m_TemporaryImmunityRules = null!;
        Assert.Null(rules.GetImmunityRule(DamageType.Tesla));
    }

    [Fact]
    public void The_handle_finds_the_monsters_parts_and_passes_task_groups_to_its_task_manager()
    {
        var set = DataAsset.Create<MonsterHandleSet>();
        var so = new SceneObject("Brute", EngineRuntime.ActiveScene, false);
        so.AddComponent<BehaviorManager>();
        so.AddComponent<Behavior>().m_PlayerHandleSet = DataAsset.Create<Game.Player.PlayerHandleSet>();
        // Sits on the same object as the handle, which has to find it there: SetTasks on the
        // handle ends up as one group on this manager's stack.
        var tasks = so.AddComponent<MonsterTaskManager>();
        var handle = so.AddComponent<MonsterHandle>();
        handle.m_MonsterHandleSet = set;
        so.SetActive(true);

        Assert.NotNull(handle.Behavior);
        Assert.NotNull(handle.BehaviorManager);
        var group = new MonsterTaskManager.TaskGroup { TaskList = [new MonsterTaskManager.ActionDetails()] };
        handle.SetTasks(group);
        Assert.Equal(1, tasks.StackDepth);
        Assert.Same(group, tasks.m_TaskGroup);
        Assert.Contains(handle, set);
        // Membership follows the active state: deactivating the object is enough to take its
        // handle out of the set, without destroying it.
        so.SetActive(false);
        Assert.DoesNotContain(handle, set);
    }

    [Fact]
    public void Locomotion_feeds_the_animator_the_agents_speed()
    {
        var so = new SceneObject("Walker", EngineRuntime.ActiveScene, false);
        var agent = so.AddComponent<NavMeshAgent>();
        var animator = so.AddComponent<Animator>();
        var controller = DataAsset.Create<AnimatorController>();
        // The parameter must be a float named "Speed", the one read back at the end.
        controller.m_Parameters.Add(new AnimatorParameterDefinition("Speed", AnimatorParameterType.Float));
        controller.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Movement") }, m_DefaultState = "Movement" });
        animator.Controller = controller;
        // Without damping the animator takes the speed at once. With it, the value would still be
        // approaching 5 after two short frames.
        so.AddComponent<MonsterLocomotion>().m_AnimationDampingTime = 0;
        so.SetActive(true);
        // the agent has no mesh to walk on: give it a velocity at the start of every frame
        EngineRuntime.AddHook(FramePhase.FrameStart, () => agent.Velocity = new Vector3(3, 0, 4));

        new HeadlessHost(0.1).StepFrames(2);

        // The velocity (3, 0, 4) has length 5, so the animator receives the magnitude and not a
        // single axis.
        Assert.Equal(5f, animator.GetFloat("Speed"), 3);
    }
}

/// <summary>
/// Follows one grab from firing to the end, calling GrabObject once after each step of the host, as
/// its progress depends on the time that has passed.
/// </summary>
public sealed class SnotGrabTests
{
    public SnotGrabTests() => EngineRuntime.Reset();

    [Fact]
    public void The_tongue_follows_moving_loot_until_the_curve_reaches_one_then_pulls_it_in()
    {
        var host = new HeadlessHost(0.25);
        var mouth = new SceneObject("Mouth").Transform;
        var tongue = new SceneObject("Tongue");
        tongue.Transform.Position = new Vector3(7, 7, 7);
        var line = tongue.AddComponent<LineRenderer>();
        line.Enabled = false;
        var grab = tongue.AddComponent<SnotGrab>();
        grab.m_GrabTime = 1;
        // The curve rises to 1 at half the grab time and falls back to 0 at the end. With steps of
        // 0.25 s the four calls fall at 0.25, 0.5, 0.75 and 1 s: reaching out, touching, pulling
        // and done.
        grab.m_GrabAnimationCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        var loot = new SceneObject("Loot").AddComponent<Game.World.Loot.MonsterTrackedLoot>();
        loot.Transform.Position = new Vector3(0, 0, 8);

        grab.Fire(mouth);
        Assert.True(line.Enabled);
        // The tongue started at (7, 7, 7), so its being at the origin shows that Fire moved it to
        // the mouth.
        Assert.Equal(Vector3.Zero, tongue.Transform.Position);

        host.Step();
        Assert.False(grab.GrabObject(loot));
        Assert.Equal(new Vector3(0, 0, 8), loot.Transform.Position);
        // The loot moves while the tongue is still on its way. The line must end at z = 10 on the
        // next call, which shows that the target is read anew and not remembered from z = 8.
        loot.Transform.Position = new Vector3(0, 0, 10);
        host.Step();
        Assert.False(grab.GrabObject(loot));
        Assert.True(grab.m_PassedGrabPoint);
        Assert.Equal(new Vector3(0, 0, 10), line.GetPosition(1));
        host.Step();
        Assert.False(grab.GrabObject(loot));
        // Past the peak the loot itself is moved. Before it, the loot stayed wherever the test had
        // put it.
        Assert.True(loot.Transform.Position.Z < 10);
        host.Step();
        // True comes only at the full grab time, when the curve is back at 0 and the loot has
        // arrived at the mouth.
        Assert.True(grab.GrabObject(loot));
        Assert.Equal(0f, loot.Transform.Position.Z, 3);
        // The line is still the caller's to switch off: finishing the pull is followed by an
        // explicit EndGrab, which hides it.
        grab.EndGrab();
        Assert.False(line.Enabled);
    }
}
