/*
 * Checks how a sensor framework asset becomes a monster's own sensors and modules, and how those
 * are switched, looked up and updated. Most tests build a template through Framework, hand it to a
 * monster before its set-up, then inspect the copy the monster holds. Journal sensors count their
 * Start, Enable and Disable hooks, so a test can tell a real change of state from a repeated call.
 * The last test needs no monster and drives a SensorVariable by hand, one host frame at a time.
 */
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;
using Game.Player;

namespace Game.Tests.AI;

public sealed class SensorTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the static engine state is reset before each
    /// one.
    /// </summary>
    public SensorTests() => EngineRuntime.Reset();

    /// <summary>
    /// Sorts the templates by type: a Sensor goes to the sensor list, and anything else is cast to
    /// SensorModule, so an asset that is neither throws here.
    /// </summary>
    private static SensorFramework Framework(params DataAsset[] templates)
    {
        var framework = DataAsset.Create<SensorFramework>("Senses");
        framework.m_PlayerHandleSet = DataAsset.Create<Game.Player.PlayerHandleSet>();
        foreach (var t in templates)
        {
            if (t is Sensor s) framework.m_Sensors.Add(s);
            else framework.m_SensorModules.Add((SensorModule)t);
        }
        return framework;
    }

    [Fact]
    public void Each_monster_works_on_its_own_copies_that_leave_set_up_with_sensors_off_and_modules_on()
    {
        var ears = DataAsset.Create<JournalSensor>("Ears");
        ears.m_EnableInStart = true;
        var meter = DataAsset.Create<JournalModule>("Meter");
        meter.m_EnableInStart = true;
        var framework = Framework(ears, meter);
        // The empty slot goes first, so set-up has to skip it to reach the real sensor;
        // Assert.Single below shows that the copy holds no null.
        framework.m_Sensors.Insert(0, null);

        var a = AiTestKit.CreateMonster("A", (_, b) => b.m_SensorFramework = framework);
        var b = AiTestKit.CreateMonster("B", (_, b) => b.m_SensorFramework = framework);

        Assert.NotSame(framework, a.SensorFramework);
        Assert.NotSame(a.SensorFramework!.Sensors[0], b.SensorFramework!.Sensors[0]);
        var sensor = (JournalSensor)Assert.Single(a.SensorFramework.Sensors);
        Assert.NotSame(ears, sensor);
        Assert.True(sensor.m_EnableInStart);
        // The sensor has started but is off, although m_EnableInStart is true on the copy. The
        // module with the same flag is already on.
        Assert.Equal((1, false), (sensor.Starts, sensor.IsSensorEnabled));
        var module = (JournalModule)Assert.Single(a.SensorFramework.SensorModules);
        Assert.Equal((true, 1), (module.IsEnabled, module.Enables));
        Assert.Same(a.Blackboard, sensor.Blackboard);
        Assert.Same(a.SceneObject, sensor.SceneObject);
        // m_Sensors holds the configured templates, while Sensors stays empty on the shared asset
        // because set-up fills only the copy.
        Assert.Empty(framework.Sensors);
        Assert.Equal(0, ears.Starts);
    }

    [Fact]
    public void Enabling_and_disabling_call_the_hooks_only_on_sensors_that_change()
    {
        var monster = AiTestKit.CreateMonster(setup: (_, b) => b.m_SensorFramework = Framework(DataAsset.Create<JournalSensor>(), DataAsset.Create<JournalSensor>()));
        var framework = monster.SensorFramework!;
        var (s1, s2) = ((JournalSensor)framework.Sensors[0], (JournalSensor)framework.Sensors[1]);

        framework.EnableSensors();
        framework.EnableSensors();
        Assert.Equal((1, 1), (s1.Enables, s2.Enables));

        s1.SensorEnabled = false;
        s1.SensorEnabled = false;
        // s1 is already off, so only s2 gets its hook here and both counts end at 1.
        framework.DisableSensors();
        Assert.Equal((1, 1), (s1.Disables, s2.Disables));

        // Unlike DisableSensors, clearing calls the disable hook on sensors that are already off,
        // so both counts go from 1 to 2. Disabling the monster does so once more.
        framework.ClearSensors();
        Assert.Equal((2, 2, false), (s1.Disables, s2.Disables, s1.IsSensorEnabled));

        monster.Enabled = false;
        Assert.Equal((3, 3), (s1.Disables, s2.Disables));
    }

    [Fact]
    public void The_enable_sensors_action_switches_only_the_sensors_in_the_other_state()
    {
        var node = new EnableSensors { m_EnableSensors = false };
        var monster = AiTestKit.CreateMonster(setup: (_, b) =>
        {
            b.m_SensorFramework = Framework(DataAsset.Create<JournalSensor>(), DataAsset.Create<JournalSensor>());
            b.m_Tree = AiTestKit.Tree(node);
        });
        var sensors = monster.SensorFramework!.Sensors.Cast<JournalSensor>().ToArray();
        // Only the first sensor is on, so switching off must give the disable counts (1, 0).
        sensors[0].SensorEnabled = true;

        Assert.Equal(AiNode.State.Success, monster.Tree!.Nodes[1].Update());

        Assert.Equal((1, 0), (sensors[0].Disables, sensors[1].Disables));
        Assert.All(sensors, s => Assert.False(s.IsSensorEnabled));
    }

    [Fact]
    public void Lookups_match_the_exact_type_in_list_order()
    {
        var monster = AiTestKit.CreateMonster(setup: (_, b) => b.m_SensorFramework = Framework(
            DataAsset.Create<OtherModule>(), DataAsset.Create<DerivedDistractionModule>(), DataAsset.Create<DistractionSensorModule>("Meter")));
        var framework = monster.SensorFramework!;
        // The derived module comes earlier in the list and would win an "is" test. The clone
        // suffix shows that the result is the monster's copy of the third template.
        Assert.Equal("Meter(Clone)", framework.GetSensorModule<DistractionSensorModule>()!.Name);
        Assert.Null(framework.GetSensor<JournalSensor>());

        var only = AiTestKit.CreateMonster(setup: (_, b) => b.m_SensorFramework = Framework(DataAsset.Create<DerivedDistractionModule>()));
        Assert.Null(only.SensorFramework!.GetSensorModule<DistractionSensorModule>());
    }

    [Fact]
    public void The_framework_copy_follows_the_player_set_until_it_is_destroyed()
    {
        var players = DataAsset.Create<PlayerHandleSet>();
        var framework = Framework();
        // The set must be in place before the monster is created, since that is when the copy is
        // made.
        framework.m_PlayerHandleSet = players;
        var monster = AiTestKit.CreateMonster(setup: (_, b) => b.m_SensorFramework = framework);
        var copy = monster.SensorFramework!;
        var p1 = new SceneObject("P1").AddComponent<PlayerHandle>();
        players.Add(p1);
        Assert.Same(p1, copy.Player);

        EngineObject.Destroy(monster.SceneObject);
        // One frame lets the destroy take effect before P2 is added; a copy still following the
        // set could otherwise pick up the new player.
        new HeadlessHost(0.1).Step();
        players.Add(new SceneObject("P2").AddComponent<PlayerHandle>());
        Assert.Same(p1, copy.Player);
    }

    [Fact]
    public void A_sensor_variable_jumps_into_the_dark_and_lerps_back_to_combat()
    {
        var host = new HeadlessHost(0.25);
        var v = new SensorVariable { m_OutOfCombatValue = 10, m_InCombatValue = 20, m_InDarkValue = 4, m_InCombatLerpSpeed = 1, m_OutOfCombatLerpSpeed = 2 };
        v.Init(inCombat: true);
        Assert.Equal(20f, (float)v);

        host.Step();
        // Entering the dark skips the lerp: the value drops from 20 to 4 in one update.
        Assert.Equal(4f, v.Update(inCombat: true, inDark: true));
        host.Step();
        Assert.Equal(4f, v.Update(inCombat: true, inDark: true));

        var values = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            values.Add(v.Update(inCombat: true, inDark: false));
        }
        // Each frame adds 0.25 s x speed 1 = a quarter of the way from 4 to 20, which is 4. The
        // start value stays fixed, so the steps are equal, and the fifth update holds at 20.
        Assert.Equal(new[] { 8f, 12f, 16f, 20f, 20f }, values);
        Assert.Equal(SensorVariable.State.InCombat, v.m_State);
    }
}
