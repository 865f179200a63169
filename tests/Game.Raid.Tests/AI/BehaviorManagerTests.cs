/*
 * Drives a BehaviorManager directly through hits, stuns, freezes, distractions, doors, emotes and
 * room events, and checks the blackboard items, animator parameters and agent settings that
 * follow. The constructor resets the engine and starts a host with steps of 0.1 s, and only then
 * do the tests create monsters. Most of them use the Monster helper, which attaches a rule asset
 * and an animator whose parameters can be read back. Timed effects end only as m_Host is stepped,
 * so the waits are chosen to fall clearly before or after an expiry.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.LookAt;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Player.Rooms;
using Game.World;
using Game.World.Interactables;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;
using Effect = Game.AI.Monsters.MonsterRules.Effect;

namespace Game.Tests.AI;

public sealed class BehaviorManagerTests
{
    private readonly HeadlessHost m_Host;

    public BehaviorManagerTests()
    {
        // The engine runtime is static and would carry objects over from an earlier test, so it is
        // reset before the host is made. This matters to tests that search the whole engine by
        // type.
        EngineRuntime.Reset();
        m_Host = new HeadlessHost(0.1);
        m_Host.Step();
    }

    /// <summary>
    /// Builds a rule for a single damage type. The empowered and critical conditions fall back to
    /// the zero values of their enums when they are not given.
    /// </summary>
    private static MonsterRules.MonsterRule Rule(DamageType type, Effect effect, float duration, bool immune = false,
        MonsterRules.EmpoweredStates empowered = default, MonsterRules.CriticalStates critical = default, float loot = 1) =>
        new() { DamageType = [type], Effect = effect, OverideDuration = duration, Immune = immune, EmpoweredState = empowered, CritialState = critical, OverideLootDrop = loot };

    /// <summary>
    /// Declares the triggers and bools that the tests read back, on a single looping state. No
    /// transition uses up a trigger, so one that has been set can still be seen by IsTriggerSet
    /// some frames later.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = DataAsset.Create<AnimatorController>();
        foreach (var t in new[] { "HitReactionBig", "HitReactionSmall", "HitReactionExit", "Wave" })
            c.m_Parameters.Add(new AnimatorControllerParameter_(t, AnimatorParameterType.Trigger).Definition);
        foreach (var b in new[] { "InDarkRoom", "InGoopPool", "GoopStuck" })
            c.m_Parameters.Add(new AnimatorControllerParameter_(b, AnimatorParameterType.Bool).Definition);
        c.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Movement", 1, true) }, m_DefaultState = "Movement" });
        return c;
    }

    private sealed record AnimatorControllerParameter_(string Name, AnimatorParameterType Type)
    {
        public AnimatorParameterDefinition Definition => new(Name, Type);
    }

    private (BehaviorManager manager, Behavior behavior, Animator animator) Monster(params MonsterRules.MonsterRule[] rules) => Monster(rules, []);

    /// <summary>
    /// The rules and the animator are attached in the setup callback while the monster is being
    /// built. The callback also hands the animator out through the captured local, which is null
    /// until CreateMonster has run it.
    /// </summary>
    private (BehaviorManager manager, Behavior behavior, Animator animator) Monster(MonsterRules.MonsterRule[] rules, MonsterRules.MonsterImmunityRule[] immunities)
    {
        var monsterRules = DataAsset.Create<MonsterRules>();
        monsterRules.m_Rules = rules;
        monsterRules.m_TemporaryImmunityRules = immunities;
        Animator animator = null!;
        var behavior = AiTestKit.CreateMonster(setup: (so, _) =>
        {
            so.GetComponent<BehaviorManager>()!.m_MonsterRules = monsterRules;
            animator = so.AddComponent<Animator>();
            animator.Controller = Controller();
        });
        return (behavior.SceneObject.GetComponent<BehaviorManager>()!, behavior, animator);
    }

    [Fact]
    public void A_later_applicable_rule_overrides_an_earlier_one_but_the_effect_duration_takes_the_first()
    {
        // Both rules match Tesla. The second decides the effect that is applied, here a slow of 3
        // s, and the stun from the first never appears.
        var (manager, behavior, _) = Monster(Rule(DamageType.Tesla, Effect.Stun, 2), Rule(DamageType.Tesla, Effect.Slow, 3));
        Assert.True(manager.Damage(DamageType.Tesla, Effect.No_Effect, 1, false, 1));
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.IsStunned));
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.IsSlowed, out var left));
        Assert.Equal(3f, left, 3);
        // The query answers 2 from the first matching rule, neither the 3 that was applied nor the
        // fallback 9. Effect and duration are therefore looked up in opposite directions.
        Assert.Equal(2f, manager.GetEffectDuration(DamageType.Tesla, false, 9));
    }

    [Fact]
    public void An_immune_rule_anywhere_ignores_the_damage_type_without_an_event()
    {
        var (manager, behavior, _) = Monster(Rule(DamageType.Tesla, Effect.Stun, 2), Rule(DamageType.Tesla, Effect.Stun, 0, immune: true));
        var raised = 0;
        manager.OnMonsterDamaged += _ => raised++;
        // The caller asks for a stun and the first rule grants one, yet the immune rule behind it
        // wins. The hit is refused and listeners hear nothing.
        Assert.False(manager.Damage(DamageType.Tesla, Effect.Stun, 1, false, 1));
        Assert.Equal(0, raised);
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.IsStunned));
        // the effect duration takes the first applicable rule, which comes before the immune one
        Assert.Equal(2f, manager.GetEffectDuration(DamageType.Tesla, false, 9));
        var (immuneFirst, _, _) = Monster(Rule(DamageType.Tesla, Effect.Stun, 0, immune: true), Rule(DamageType.Tesla, Effect.Stun, 2));
        // With the immune rule in front its own duration of 0 is returned. The fallback 9 is used
        // only when no rule applies.
        Assert.Equal(0f, immuneFirst.GetEffectDuration(DamageType.Tesla, false, 9));
    }

    [Fact]
    public void A_damage_type_no_rule_lists_takes_the_default_effect_and_loot_value()
    {
        // The single rule is for another damage type, so the gadget's hit goes through a list that
        // has a rule but no match.
        var (manager, behavior, _) = Monster(Rule(DamageType.Tesla, Effect.Stun, 2));
        var loot = new List<float>();
        manager.OnMonsterDamaged += a => loot.Add(a.LootDropValue);
        var gadget = DataAsset.Create<StunGadget>();
        gadget.m_DamageType = DamageType.Air_blast;
        gadget.m_EffectOnMonsters = Effect.Immobilize;
        gadget.m_EffectDuration = 1.5f;
        gadget.m_MonsterLootDropValue = 0.25f;

        // This overload takes type, effect, duration and loot value from the gadget. With no
        // matching rule, the gadget's 1.5 s immobilize and loot value of 0.25 come through
        // unchanged, in exactly one event.
        Assert.True(manager.Damage(gadget, false));
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.IsImmobilized, out var left));
        Assert.Equal(1.5f, left, 3);
        Assert.Equal(new[] { 0.25f }, loot);
    }

    //          empowered critical  rule's empowered state             rule's critical state           applies
    [Theory]
    [InlineData(false, false, MonsterRules.EmpoweredStates.Always_Apply, MonsterRules.CriticalStates.Always_Apply, true)]
    [InlineData(true, false, MonsterRules.EmpoweredStates.Only_Apply_When_Empowered, MonsterRules.CriticalStates.Always_Apply, true)]
    [InlineData(false, false, MonsterRules.EmpoweredStates.Only_Apply_When_Empowered, MonsterRules.CriticalStates.Always_Apply, false)]
    [InlineData(true, false, MonsterRules.EmpoweredStates.Only_Apply_When_Not_Empowered, MonsterRules.CriticalStates.Always_Apply, false)]
    [InlineData(false, true, MonsterRules.EmpoweredStates.Always_Apply, MonsterRules.CriticalStates.Only_Apply_When_Critical, true)]
    [InlineData(false, false, MonsterRules.EmpoweredStates.Always_Apply, MonsterRules.CriticalStates.Only_Apply_When_Critical, false)]
    [InlineData(false, true, MonsterRules.EmpoweredStates.Always_Apply, MonsterRules.CriticalStates.Only_Apply_When_Not_Critical, false)]
    public void A_rule_applies_by_the_monsters_empowered_state_and_the_hits_criticality(bool empowered, bool critical,
        MonsterRules.EmpoweredStates empoweredState, MonsterRules.CriticalStates criticalState, bool applies)
    {
        var (manager, behavior, _) = Monster(Rule(DamageType.Goop_shot, Effect.Slow, 4, empowered: empoweredState, critical: criticalState));
        // The empowered state is read from the blackboard, whereas criticality comes with the hit
        // as an argument.
        if (empowered) behavior.Blackboard.SetValue(BlackboardItems.IsEmpowered, true, Blackboard.InfiniteDuration);
        // The hit is accepted whether or not the rule applies. If it does not, the No_Effect
        // passed here is used and no slow appears.
        Assert.True(manager.Damage(DamageType.Goop_shot, Effect.No_Effect, 1, critical, 1));
        Assert.Equal(applies, behavior.Blackboard.Exists(BlackboardItems.IsSlowed));
        // The rule's 4 s shows that it applied, and the fallback 7 shows that it was passed over.
        Assert.Equal(applies ? 4f : 7f, manager.GetEffectDuration(DamageType.Goop_shot, critical, 7));
    }

    [Fact]
    public void A_temporary_immunity_ignores_hits_until_the_sweep_after_it_ends()
    {
        // The first hit lands and starts 5 s of immunity to that damage type.
        var (manager, _, _) = Monster([Rule(DamageType.Goop_shot, Effect.Slow, 1)], [new MonsterRules.MonsterImmunityRule { DamageType = DamageType.Goop_shot, ImmunityDurationSeconds = 5 }]);
        Assert.True(manager.Damage(DamageType.Goop_shot, Effect.Slow, 1, false, 1));
        Assert.True(manager.HasImmunity(DamageType.Goop_shot));
        m_Host.StepSeconds(4.8);
        Assert.False(manager.Damage(DamageType.Goop_shot, Effect.Slow, 1, false, 1));
        // The two waits add up to 5.1 s, just past the 5 s immunity. At 4.8 s the hit was still
        // refused.
        m_Host.StepSeconds(0.3);
        Assert.False(manager.HasImmunity(DamageType.Goop_shot));
        Assert.True(manager.Damage(DamageType.Goop_shot, Effect.Slow, 1, false, 1));
        Assert.False(manager.HasImmunity(DamageType.Tesla));
    }

    [Fact]
    public void A_critical_stun_fires_the_big_reaction_a_second_stun_is_ignored_and_the_end_fires_the_exit_once()
    {
        var (manager, behavior, animator) = Monster();
        var exits = 0;
        // Counts removals of the stun item, to prove that the ignored second stun does not cause a
        // second ending.
        behavior.Blackboard.OnRemovedVariable += k => { if (k == BlackboardItems.IsStunned) exits++; };
        manager.Stun(1, critical: true);
        Assert.True(animator.IsTriggerSet("HitReactionBig"));
        Assert.False(animator.IsTriggerSet("HitReactionSmall"));
        // Already stunned, the monster takes neither the small reaction nor the longer time, and a
        // charge is refused as well.
        manager.Stun(5, critical: false);
        Assert.False(animator.IsTriggerSet("HitReactionSmall"));
        manager.ChargeAttack(2);
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.IsTeslaAttackCharging));

        // This is past the 1 s of the first stun and well short of the 5 s of the second, so a
        // stun that had been extended would still be running.
        m_Host.StepSeconds(1.2);
        Assert.False(manager.IsStunned());
        Assert.True(animator.IsTriggerSet("HitReactionExit"));
        Assert.Equal(1, exits);

        manager.ChargeAttack(2);
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.IsTeslaAttackCharging));
        Assert.True(animator.IsTriggerSet("HitReactionSmall"));
    }

    [Fact]
    public void A_goop_stun_renews_the_stun_and_its_animation_bool_is_reset_after_the_duration()
    {
        var (manager, behavior, animator) = Monster();
        manager.Stun(0.5f, false);
        // Unlike a plain stun, which is ignored while another runs, a goop stun replaces the
        // remaining time. The 0.5 s becomes 2 s.
        manager.GoopStun(2);
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.IsStunned, out var left));
        Assert.Equal(2f, left, 3);
        Assert.True(animator.GetBool("GoopStuck"));
        manager.ImmobilizeByGoopPool(1);
        Assert.True(animator.GetBool("InGoopPool"));
        // After 1.2 s the 1 s pool bool is off and the 2 s goop bool is still on. One more second,
        // 2.2 in all, clears that too, so the bools are timed separately.
        m_Host.StepSeconds(1.2);
        Assert.False(animator.GetBool("InGoopPool"));
        Assert.True(animator.GetBool("GoopStuck"));
        m_Host.StepSeconds(1);
        Assert.False(animator.GetBool("GoopStuck"));
    }

    [Fact]
    public void A_distraction_weaker_than_the_held_one_is_ignored_an_equal_one_passes()
    {
        var (manager, behavior, _) = Monster();
        manager.Distract(Vector3.One, Vector3.UnitX, 0.8f, 3);
        // The held distraction has strength 0.8, so 0.5 is dropped and the point of interest
        // stays. The later one at 0.8 is taken, since a tie goes to the newcomer, and it replaces
        // both point and facing.
        manager.Distract(new Vector3(5, 0, 5), Vector3.UnitZ, 0.5f, 3);
        behavior.Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterest, out var poi);
        Assert.Equal(Vector3.One, poi);
        manager.Distract(new Vector3(2, 0, 2), Vector3.UnitZ, 0.8f, 3);
        behavior.Blackboard.TryGet(BlackboardItems.PointOfInterest, out poi);
        behavior.Blackboard.TryGet<Vector3>(BlackboardItems.PointOfInterestFacing, out var facing);
        Assert.Equal((new Vector3(2, 0, 2), Vector3.UnitZ), (poi, facing));
        Assert.True(BlackboardUtils.IsDistracted(behavior.Blackboard));
    }

    [Fact]
    public void Passing_through_doors_keeps_the_doors_between_the_monster_and_where_it_came_from()
    {
        var (manager, behavior, _) = Monster();
        InteractableDoor Door(float z)
        {
            var d = new SceneObject("Door" + z).AddComponent<InteractableDoor>();
            d.Transform.Position = new Vector3(0, 0, z);
            return d;
        }
        var d1 = Door(2);
        var d2 = Door(6);
        // Moves the monster to one side, enters, moves it and leaves. The manager is given only
        // the door, so the position set before each call is what tells it whether the door was
        // crossed.
        void Pass(InteractableDoor door, float from, float to)
        {
            manager.Transform.Position = new Vector3(0, 0, from);
            manager.EnterDoor(door);
            manager.Transform.Position = new Vector3(0, 0, to);
            manager.ExitDoor(door);
        }
        // A missing item reads as an empty list, so the last check on the doors holds whether the
        // list was emptied or removed.
        List<InteractableDoor> Doors() => behavior.Blackboard.TryGet<List<InteractableDoor>>(BlackboardItems.DoorsEntered, out var l) ? l : [];

        Pass(d1, 1, 3);
        Pass(d2, 5, 7);
        Assert.Equal(new[] { d1, d2 }, Doors());
        // Enters and leaves the door at z 6 on the same side, 5.5 to 5. That is no crossing, so
        // the list stays as it was.
        Pass(d2, 5.5f, 5);
        Assert.Equal(new[] { d1, d2 }, Doors());
        // Going back through the first door, from 3 to 1, drops it and also the second door
        // recorded after it, because neither now lies between the monster and its start.
        Pass(d1, 3, 1);
        Assert.Empty(Doors());
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.LastDoorEnterPosition));
    }

    [Fact]
    public void The_fail_stun_laugh_does_not_restart_while_it_plays()
    {
        var (manager, behavior, _) = Monster();
        manager.FailStunned(2);
        m_Host.StepSeconds(1);
        manager.FailStunned(2);
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.IsLaughing, out var left));
        // One second of the first 2 s is left. A restarted laugh would show about 2.
        Assert.InRange(left, 0.9f, 1.1f);
        Assert.True(behavior.Blackboard.TryGet<int>(BlackboardItems.OverrideAnimationState, out var state));
        // The override is stored as the hash of a state name, so it is compared through
        // StringToHash.
        Assert.Equal(Animator.StringToHash("Movement"), state);
    }

    [Fact]
    public void A_freeze_stops_the_pose_and_the_sensors_and_overlapping_freezes_end_with_the_last()
    {
        var (manager, behavior, animator) = Monster();
        manager.Freeze(2);
        m_Host.StepSeconds(1);
        Assert.False(animator.Enabled);
        manager.Freeze(2);
        // The freezes run from 0 to 2 s and from 1 to 3 s. At 2.1 s the first is over but the
        // second still holds the pose.
        m_Host.StepSeconds(1.1);
        Assert.False(animator.Enabled);
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.IsFrozen));
        m_Host.StepSeconds(1);
        Assert.True(animator.Enabled);
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.IsFrozen));

        // a short freeze inside a long one: the long one decides when both end
        manager.Freeze(3);
        manager.Freeze(0.5f);
        // The 0.5 s freeze has ended by now and must not release the 3 s one. Release comes only
        // after 3.2 s in all.
        m_Host.StepSeconds(1);
        Assert.False(animator.Enabled);
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.IsFrozen));
        m_Host.StepSeconds(2.2);
        Assert.True(animator.Enabled);
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.IsFrozen));
    }

    [Fact]
    public void A_freeze_cut_short_by_disabling_the_monster_gives_the_pose_back_and_later_freezes_end_normally()
    {
        var (manager, _, animator) = Monster();
        manager.Freeze(2);
        m_Host.StepSeconds(0.5);
        Assert.False(animator.Enabled);
        // Disabling cancels the running freeze and must switch the animator back on at once, since
        // no later step would do it.
        manager.Enabled = false;
        Assert.True(animator.Enabled);
        manager.Enabled = true;

        manager.Freeze(1);
        m_Host.StepSeconds(0.5);
        Assert.False(animator.Enabled);
        // This is 1.2 s into the second freeze but only 1.7 s after the 2 s one began. The pose
        // returns, so the cancelled freeze is no longer counted.
        m_Host.StepSeconds(0.7);
        Assert.True(animator.Enabled);
    }

    [Fact]
    public void A_dark_room_event_puts_a_monster_inside_the_room_in_the_dark()
    {
        var room = new SceneObject("Dark").AddComponent<DarkRoom>();
        room.m_RoomCreator = room.SceneObject.AddComponent<RoomCreator>();
        // A square 10 units wide around the origin, with the monster inside it.
        room.m_RoomCreator.Room.Points.AddRange([new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5)]);
        room.m_Explored = false;
        var channel = DataAsset.Create<IntEvent>();
        var monsterRules = DataAsset.Create<MonsterRules>();
        var behavior = AiTestKit.CreateMonster(setup: (so, _) =>
        {
            // The channel is assigned during setup so that the manager has it when it starts to
            // listen.
            so.GetComponent<BehaviorManager>()!.m_DarkRoomStateChangedEventChannel = channel;
            so.AddComponent<Animator>().Controller = Controller();
        });

        channel.RaiseEvent(room.InstanceId);
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.InDark));
        Assert.True(behavior.SceneObject.GetComponent<Animator>()!.GetBool("InDarkRoom"));

        room.m_Explored = true;
        // The event carries a room's instance id. With an id that is not this room's, the monster
        // stays in the dark although the room is now explored.
        channel.RaiseEvent(room.InstanceId + 1000);
        Assert.True(behavior.Blackboard.Exists(BlackboardItems.InDark));
        channel.RaiseEvent(room.InstanceId);
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.InDark));

        // At x 20 the monster is well outside the room, whose edge is at x 5, so the room going
        // dark again does not touch it.
        behavior.Transform.Position = new Vector3(20, 0, 0);
        room.m_Explored = false;
        channel.RaiseEvent(room.InstanceId);
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.InDark));
    }

    [Fact]
    public void An_emote_plays_its_trigger_turns_the_monster_and_can_switch_its_sight_off_until_it_ends()
    {
        var framework = DataAsset.Create<SensorFramework>();
        framework.m_PlayerHandleSet = DataAsset.Create<Game.Player.PlayerHandleSet>();
        framework.m_Sensors.Add(DataAsset.Create<JournalSensor>());
        var (manager, behavior, animator) = Monster();
        // The behavior is switched off while its framework is swapped and the look-at manager is
        // added under it, so that enabling it again picks up both.
        behavior.Enabled = false;
        behavior.m_SensorFramework = framework;
        var head = new SceneObject("Head");
        head.Transform.SetParent(behavior.Transform, false);
        var lookAt = head.AddComponent<LookAtManager>();
        behavior.Enabled = true;
        behavior.SensorFramework!.EnableSensors();
        var target = new SceneObject("Look").Transform;
        var painting = new LookAtTransform(new SceneObject("Painting").Transform, 1, 10f);
        var token = new EmoteToken { HasAnimation = true, TriggerName = "Wave", HasRotation = true, RotateTowards = target, ShouldDisableSight = true, HasLookAt = true, LookAtTransform = painting };

        manager.DoEmote(token, false);
        Assert.True(animator.IsTriggerSet("Wave"));
        Assert.Equal(Animator.StringToHash("Wave"), token.HashedTriggerName);
        Assert.True(behavior.Blackboard.TryGet<Transform>(BlackboardItems.RotationTarget, out var rotation));
        Assert.Same(target, rotation);
        Assert.False(behavior.SensorFramework.Sensors[0].IsSensorEnabled);
        // The look-at entry is the token's own object, so it can be found and taken out again when
        // the emote ends.
        Assert.Same(painting, Assert.Single(lookAt.PriorityList));

        // Ending the emote takes the same token and undoes its lasting parts, which are the
        // rotation target, the disabled sensor and the look-at entry.
        manager.RemoveEmote(token);
        Assert.False(behavior.Blackboard.Exists(BlackboardItems.RotationTarget));
        Assert.True(behavior.SensorFramework.Sensors[0].IsSensorEnabled);
        Assert.Empty(lookAt.PriorityList);
    }

    [Fact]
    public void Avoidance_priority_counts_the_monsters_of_the_kind_and_a_stationary_monster_steps_aside_for_none()
    {
        var set = DataAsset.Create<MonsterHandleSet>();
        var rules = DataAsset.Create<MonsterRules>();
        rules.m_BaseAvoidancePriority = 40;
        rules.m_MonsterType = MonsterType.Sniffer;
        // Components are added to an inactive object so that rules and handle set are in place
        // before any of them wakes. Both monsters share one set, which is what lets them be
        // counted together.
        NavMeshAgent Make()
        {
            var so = new SceneObject("Sniffer", EngineRuntime.ActiveScene, false);
            var agent = so.AddComponent<NavMeshAgent>();
            so.AddComponent<BehaviorManager>().m_MonsterRules = rules;
            so.AddComponent<Behavior>().m_PlayerHandleSet = DataAsset.Create<Game.Player.PlayerHandleSet>();
            so.AddComponent<MonsterHandle>().m_MonsterHandleSet = set;
            so.SetActive(true);
            return agent;
        }
        var first = Make();
        var second = Make();
        // The priority is the base 40 plus the number of monsters of the kind at the time of
        // joining, 41 for the first and 42 for the second.
        Assert.Equal((41, 42), (first.AvoidancePriority, second.AvoidancePriority));
        Assert.Equal(2, set.GetMonsterCount(MonsterType.Sniffer));

        var manager = second.SceneObject.GetComponent<BehaviorManager>()!;
        manager.BecomeStationaryObject(true);
        Assert.Equal((99, ObstacleAvoidanceType.NoObstacleAvoidance), (second.AvoidancePriority, second.ObstacleAvoidanceType));
        // The monster gets its own 42 back and is not counted anew, and its avoidance quality is
        // restored with it.
        manager.BecomeStationaryObject(false);
        Assert.Equal((42, ObstacleAvoidanceType.HighQualityObstacleAvoidance), (second.AvoidancePriority, second.ObstacleAvoidanceType));
    }

    [Fact]
    public void A_failed_task_without_a_secondary_task_puts_the_monster_to_sleep_at_the_fail_position()
    {
        var (manager, _, _) = Monster();
        // False reports that there was no secondary task to turn to. The manager makes a sleep
        // task instead, which the test finds by type because the engine was reset and holds no
        // other.
        Assert.False(manager.FailTask(new Vector3(3, 0, 4)));
        var sleep = EngineObject.FindFirstOfType<SleepTask>()!;
        Assert.Equal(new Vector3(3, 0, 4), sleep.Transform.Position);
    }
}
