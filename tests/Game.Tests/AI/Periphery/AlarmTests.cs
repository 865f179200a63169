/*
 * Drives the alarm code in a small perception world, from both ends. Some tests ring alarms
 * through the shared manager and read what a monster's alarm sensor wrote to its blackboard.
 * Others run the calling, ignoring and waiting nodes by hand, one Update per frame, and check the
 * rings, the indicator or the outcome. A ring reaches a blackboard only when the host steps, so
 * each test that expects to hear one steps after ringing.
 */
using System.Numerics;
using Engine;
using Game.AI.Actions;
using Game.AI.Alarms;
using Game.AI.Blackboards;
using Game.AI.Composites;
using Game.AI.Core;
using Game.AI.Decorators;
using Game.World.Devices;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;

namespace Game.Tests.AI.Periphery;

/// <summary>Alarm rings heard by real monsters' alarm sensors, the calling node and the nodes that answer.</summary>
public sealed class AlarmTests
{
    private readonly PerceptionWorld m_World = new();
    private readonly AlarmManager m_Manager = DataAsset.Create<AlarmManager>();

    /// <summary>
    /// Flyer is left out on purpose: the range test uses it as a kind that the rules refuse.
    /// </summary>
    public AlarmTests() => m_World.Rules.m_CanHearTheseAlarms = [AlarmType.Siren, AlarmType.Gramophone];

    /// <summary>
    /// The sensor must share the test's manager, or the rings called there would not reach it. The
    /// 30 second default is the limit that the ignore test counts up to.
    /// </summary>
    private AlarmSensor Ears(float ignoreMax = 30f)
    {
        var ears = DataAsset.Create<AlarmSensor>("Alarm");
        ears.m_AlarmManager = m_Manager;
        ears.m_MaxTimeToIgnoreAlarm = ignoreMax;
        return ears;
    }

    private Behavior Listener(Vector3 at, AiNode? tree = null) => m_World.Monster(at, senses: [Ears()], tree: tree, withEye: false);

    /// <summary>
    /// The one place serves as both alarm and player position, and UnitZ is the direction a hearing
    /// monster should record. The age is set afterwards because the constructor does not take it.
    /// </summary>
    private static AlarmEventArgs Ring(int priority, float age, AlarmType type = AlarmType.Siren, float range = 10f, Vector3 at = default) =>
        new(priority, type, at, at, Vector3.UnitZ, range, 2f) { AlarmAge = age };

    /// <summary>
    /// Null stands for nothing heard, or for an entry that has lapsed since.
    /// </summary>
    private static AlarmEventArgs? Heard(Behavior monster) =>
        monster.Blackboard.TryGet<AlarmEventArgs>(BlackboardItems.AlarmPlayerPosition, out var a) ? a : null;

    /// <summary>
    /// Both rings land before the same step. The second replaces the first only if its priority is
    /// at least equal and its age no greater: 900 aged 1 loses to 0 aged 0, while 5 aged 0.5 beats
    /// 5 aged 1.
    /// </summary>
    [Theory]
    [InlineData(900, 0f, 0, 0f, 0)] // a monster's call does not override a level alarm
    [InlineData(0, 0f, 900, 1f, 0)] // higher but older: dropped
    [InlineData(5, 1f, 5, 1f, 1)] // a tie goes to the later ring
    [InlineData(5, 1f, 5, 0.5f, 1)] // younger wins
    [InlineData(5, 0f, 6, 0f, 1)] // higher wins
    [InlineData(5, 0f, 4, 0f, 0)]
    public void Of_two_rings_in_a_frame_the_later_wins_only_when_at_least_as_urgent_and_no_older(int p1, float a1, int p2, float a2, int winner)
    {
        var monster = Listener(Vector3.Zero);
        m_World.Host.Step();
        AlarmEventArgs first = Ring(p1, a1), second = Ring(p2, a2);
        m_Manager.CallAlarm(first);
        m_Manager.CallAlarm(second);
        m_World.Host.Step();
        // Compared by reference, since in the tie both rings carry equal values and only identity
        // tells which was kept.
        Assert.Same(winner == 0 ? first : second, Heard(monster));
        Assert.Equal(Vector3.UnitZ, monster.Blackboard.TryGet<Vector3>(BlackboardItems.LastKnownPlayerDirection, out var d) ? d : default);
    }

    [Theory]
    [InlineData(AlarmType.Siren, 9.99f, true)]
    [InlineData(AlarmType.Siren, 10f, false)] // exactly at the range is out of it
    [InlineData(AlarmType.Flyer, 1f, false)] // the rules do not list this kind
    public void A_ring_is_heard_inside_its_range_by_monsters_whose_rules_list_its_kind(AlarmType type, float distance, bool heard)
    {
        var monster = Listener(new Vector3(distance, 0, 0));
        m_World.Host.Step();
        // Set beforehand without an expiry, so that only a heard ring can account for its removal.
        monster.Blackboard.SetValue(BlackboardItems.ReachedAlarmPosition, true, Blackboard.InfiniteDuration);
        m_Manager.CallAlarm(Ring(1, 0, type));
        m_World.Host.Step();
        Assert.Equal(heard, Heard(monster) is not null);
        // a heard ring sends the monster there again
        Assert.Equal(!heard, monster.Blackboard.Exists(BlackboardItems.ReachedAlarmPosition));
    }

    /// <summary>
    /// The heard entry outlives the ring by more than 0.2 and less than about 0.4 seconds. It has
    /// lapsed before the sensor is disabled, so the last null can only mean that the new ring went
    /// unheard.
    /// </summary>
    [Fact]
    public void The_heard_alarm_lingers_a_moment_after_the_last_ring_and_a_disabled_sensor_hears_nothing()
    {
        var monster = Listener(Vector3.Zero);
        var ring = Ring(1, 0);
        m_Manager.CallAlarm(ring);
        m_World.Host.Step();
        m_World.Run(0.2);
        Assert.Same(ring, Heard(monster));
        m_World.Run(0.2);
        Assert.Null(Heard(monster));
        monster.SensorFramework!.DisableSensors();
        m_Manager.CallAlarm(ring);
        m_World.Host.Step();
        Assert.Null(Heard(monster));
    }

    /// <summary>
    /// Time spent ignoring adds up across separate decisions: 10 seconds, then 19.8 more stay under
    /// the limit of 30, and another 0.3 crosses it, which ends the decision and starts the count
    /// afresh.
    /// </summary>
    [Fact]
    public void An_ignore_decision_lives_while_the_alarm_rings_up_to_its_limit_and_lapses_three_seconds_after_the_rings_stop()
    {
        var monster = Listener(Vector3.Zero);
        var sensor = monster.SensorFramework!.GetSensor<AlarmSensor>()!;
        var b = monster.Blackboard;
        var ring = Ring(1, 0);
        // The node runs outside a tree, so it is bound by hand to the monster's own blackboard,
        // where the sensor writes.
        var ignore = new IgnoreCurrentAlarm();
        ignore.Bind(Context.CreateFromSceneObject(monster.SceneObject), b, monster.LocalVariables, monster.GlobalVariables);
        // without an alarm heard there is nothing to ignore
        Assert.Equal(AiNode.State.Success, ignore.Update());
        Assert.False(b.Exists(BlackboardItems.IgnoredAlarm));

        // Rings once per frame, so that the heard alarm does not lapse between rings.
        void RingFor(double seconds)
        {
            var end = Time.TimeSinceStart + seconds;
            while (Time.TimeSinceStart < end)
            {
                m_Manager.CallAlarm(ring);
                m_World.Host.Step();
            }
        }

        // A short ring comes first because the node records a decision only while an alarm is
        // heard.
        RingFor(0.1);
        ignore.Update();
        RingFor(10);
        Assert.True(b.Exists(BlackboardItems.IgnoredAlarm));
        Assert.InRange(sensor.m_TimeSpentIgnoringAlarm, 9.9f, 10.1f);
        // the rings stop: the decision lapses three seconds later, and the time spent stays for the next ignore
        m_World.Run(2.9);
        Assert.True(b.Exists(BlackboardItems.IgnoredAlarm));
        m_World.Run(0.2);
        Assert.False(b.Exists(BlackboardItems.IgnoredAlarm));
        Assert.InRange(sensor.m_TimeSpentIgnoringAlarm, 9.9f, 10.1f);
        RingFor(0.1);
        ignore.Update();
        RingFor(19.8);
        Assert.True(b.Exists(BlackboardItems.IgnoredAlarm));
        RingFor(0.3);
        Assert.False(b.Exists(BlackboardItems.IgnoredAlarm));
        Assert.True(sensor.m_TimeSpentIgnoringAlarm < 0.3f);
    }

    /// <summary>
    /// Both alarms have the same priority and age, so the order of the calls alone makes the second
    /// the newest. The one indicator is moved to it instead of a second being spawned.
    /// </summary>
    [Fact]
    public void The_indicator_shows_the_newest_alarm_and_an_older_alarms_end_leaves_it_up()
    {
        m_Manager.m_IndicatorTemplate = new SceneObject("Indicator template", EngineRuntime.ActiveScene, false);
        AlarmEventArgs old = Ring(1, 0, at: new Vector3(1, 0, 1)), young = Ring(1, 0, at: new Vector3(4, 0, 2));
        m_Manager.NewAlarmCalled(old);
        var indicator = m_Manager.SpawnedIndicator!;
        m_Manager.NewAlarmCalled(young);
        Assert.Same(indicator, m_Manager.SpawnedIndicator);
        Assert.Equal(new Vector3(4, 0, 2), indicator.Transform.Position);
        m_Manager.AlarmEnded(old);
        Assert.True(indicator.ActiveSelf);
        m_Manager.AlarmEnded(young);
        Assert.False(indicator.ActiveSelf);
    }

    [Fact]
    public void A_calling_monster_rings_for_its_time_from_where_it_walks_ageing_its_alarm_and_ends_it_with_the_run()
    {
        var node = new AlertNearbyMonsters { m_AlarmManager = m_Manager, m_AlertingTime = 2f, m_AlertEnemiesWithinRadius = 6f, m_AlarmType = AlarmType.Siren, m_MonsterWaitOnArrival = 1.5f };
        var (caller, _) = m_World.Rig(node, Vector3.Zero);
        var rings = new List<(Vector3 At, float Age)>();
        // Position and age are copied out at each ring, so every entry keeps the values of its
        // moment even if the alarm object changes later.
        m_Manager.ListenToAlarm(a => rings.Add((a.AlarmPosition, a.AlarmAge)), true);
        var b = caller.Blackboard;
        b.SetValue(BlackboardItems.PlayerPosition, new Vector3(3, 0, 3), Blackboard.InfiniteDuration);
        b.SetValue(BlackboardItems.PointOfInterestFacing, Vector3.UnitX, Blackboard.InfiniteDuration);
        var state = AiNode.State.Running;
        while (state == AiNode.State.Running)
        {
            state = node.Update();
            // Moving the caller each frame shows that a ring takes its current position, not the
            // one where the call began.
            caller.Transform.Position += new Vector3(0.01f, 0, 0);
            m_World.Host.Step();
        }
        Assert.Equal(AiNode.State.Success, state);
        var alarm = node.AlarmEventArgs!;
        Assert.Equal((0, AlarmType.Siren, new Vector3(3, 0, 3), 6f, 1.5f), (alarm.AlarmPriority, alarm.AlarmType, alarm.PlayerPosition, alarm.AudibleRange, alarm.WaitAtAlarm));
        // 2 s at 50 frames a second
        Assert.InRange(rings.Count, 99, 101);
        Assert.True(rings[^1].Age > rings[0].Age && rings[^1].At.X > rings[0].At.X);
        Assert.InRange(rings[^1].Age, 1.95f, 2.05f);

        // the next run has no facing: it raises nothing and rings nothing, not even the last run's alarm
        m_Manager.m_IndicatorTemplate = null;
        // The node needs both the player's position and the facing; with one gone it succeeds at
        // once and clears the alarm of the run before.
        b.Remove(BlackboardItems.PointOfInterestFacing);
        rings.Clear();
        Assert.Equal(AiNode.State.Success, node.Update());
        Assert.Empty(rings);
        Assert.Null(node.AlarmEventArgs);
    }

    /// <summary>
    /// The spawned indicator and the most recent alarm prove that the alarm was raised; the
    /// inactive indicator proves that it was ended within the single Update.
    /// </summary>
    [Fact]
    public void A_call_with_no_alerting_time_raises_and_ends_its_alarm_at_once_without_a_ring()
    {
        m_Manager.m_IndicatorTemplate = new SceneObject("Indicator template", EngineRuntime.ActiveScene, false);
        var node = new AlertNearbyMonsters { m_AlarmManager = m_Manager, m_AlertEnemiesWithinRadius = 6f };
        var (caller, _) = m_World.Rig(node, Vector3.Zero);
        var rings = 0;
        m_Manager.ListenToAlarm(_ => rings++, true);
        caller.Blackboard.SetValue(BlackboardItems.PlayerPosition, new Vector3(3, 0, 3), Blackboard.InfiniteDuration);
        caller.Blackboard.SetValue(BlackboardItems.PointOfInterestFacing, Vector3.UnitX, Blackboard.InfiniteDuration);
        Assert.Equal(AiNode.State.Success, node.Update());
        Assert.Equal(0, rings);
        Assert.Same(node.AlarmEventArgs, m_Manager.MostRecentAlarm);
        Assert.False(m_Manager.SpawnedIndicator!.ActiveSelf);
    }

    /// <summary>
    /// Range is measured from the caller at the origin: 5 units is inside the radius of 8, 12 is
    /// outside. The neighbour then walks to the player's position at (0, 0, 6), not to the caller.
    /// </summary>
    [Fact]
    public void Neighbours_in_range_answer_a_call_walk_to_the_player_and_wait_there()
    {
        var call = new AlertNearbyMonsters { m_AlarmManager = m_Manager, m_AlertingTime = 30f, m_AlertEnemiesWithinRadius = 8f, m_AlarmType = AlarmType.Siren, m_MonsterWaitOnArrival = 1f };
        var answer = new Sequencer().With(new ApproachAlarm { m_ArrivePositionTolerance = 0.6f }, new WaitAtAlarm());
        NavMesh.Build();
        // Repeating after a failure lets the monster try again on later frames, so it can still
        // answer a ring that comes after its first attempt.
        var near = Listener(new Vector3(-5, 0, 0), new Repeat { m_RestartOnFailure = true }.Around(answer));
        var far = Listener(new Vector3(-12, 0, 0), new Repeat { m_RestartOnFailure = true }.Around(new Sequencer().With(new ApproachAlarm(), new WaitAtAlarm())));
        var (caller, _) = m_World.Rig(call, new Vector3(0, 0, 0));
        caller.Blackboard.SetValue(BlackboardItems.PlayerPosition, new Vector3(0, 0, 6), Blackboard.InfiniteDuration);
        caller.Blackboard.SetValue(BlackboardItems.PointOfInterestFacing, Vector3.UnitZ, Blackboard.InfiniteDuration);
        var reached = false;
        // At 50 frames a second, 400 frames are 8 seconds, well within the 30 second call, so the
        // rings do not run out during the walk.
        for (var i = 0; i < 400 && !reached; i++)
        {
            call.Update();
            m_World.Host.Step();
            reached = near.Blackboard.Exists(BlackboardItems.ReachedAlarmPosition);
        }
        Assert.True(reached);
        Assert.True(Vector3.Distance(near.Transform.Position, new Vector3(0, 0, 6)) < 0.6f);
        Assert.Equal(new Vector3(-12, 0, 0), far.Transform.Position);
        Assert.Null(Heard(far));
    }

    /// <summary>
    /// The allowed distance lies somewhere between 2 and 3.5 units. The failing case fails on its
    /// first Update, yet the loop still steps once, hence one frame of 0.02 seconds.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, AiNode.State.Success)]
    [InlineData(3.5f, 0.02f, AiNode.State.Failure)]
    public void Waiting_at_an_alarm_lasts_its_wait_unless_the_monster_is_too_far_from_the_place(float distance, float seconds, AiNode.State outcome)
    {
        var node = new WaitAtAlarm();
        var (monster, _) = m_World.Rig(node, new Vector3(distance, 0, 0));
        var ring = new AlarmEventArgs(1, AlarmType.Siren, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, 10f, 5f);
        // Written straight to the blackboard without an expiry, so the alarm lasts through the 5
        // second wait with no sensor or rings to renew it.
        monster.Blackboard.SetValue(BlackboardItems.AlarmPlayerPosition, ring, Blackboard.InfiniteDuration);
        var state = AiNode.State.Running;
        var start = Time.TimeSinceStart;
        while (state == AiNode.State.Running && Time.TimeSinceStart - start < 10)
        {
            state = node.Update();
            m_World.Host.Step();
        }
        Assert.Equal(outcome, state);
        Assert.InRange(Time.TimeSinceStart - start, seconds - 0.05f, seconds + 0.05f);
    }
}
