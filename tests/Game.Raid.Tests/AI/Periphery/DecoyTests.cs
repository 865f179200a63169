/*
 * Runs a gadget-configured decoy through real frames and reads its effects from the decoy itself,
 * the monsters' blackboards and the shared managers. The alarm, smell and attack managers are the
 * link: the decoy's components and the monsters' sensors are handed the same instances, so neither
 * side refers to the other. A test adds any extra geometry, builds the nav mesh, then creates
 * monsters and decoy and steps the host before asserting. xUnit constructs the class anew for each
 * test case, so managers and world start fresh.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Alarms;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Decoy;
using Game.AI.Smell;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.World;
using Game.World.Devices;
using Game.World.Projectiles;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;

namespace Game.Tests.AI.Periphery;

/// <summary>The decoy on the real frame loop: its tuning, its life, its wandering on two floors, its lures and its fall.</summary>
public sealed class DecoyTests
{
    private readonly PerceptionWorld m_World = new();
    private readonly AlarmManager m_Alarms = DataAsset.Create<AlarmManager>();

    private static AlarmSensor Ears(AlarmManager alarms)
    {
        var ears = DataAsset.Create<AlarmSensor>("Alarm");
        ears.m_AlarmManager = alarms;
        return ears;
    }
    private readonly SmellMapManager m_Smells = DataAsset.Create<SmellMapManager>();
    private readonly AttackManager m_Attacks = DataAsset.Create<AttackManager>();

    /// <summary>
    /// Siren matches the alarm type given to the decoy in Decoy. The rules object is shared by
    /// every monster the world makes, so setting it here covers them all.
    /// </summary>
    public DecoyTests() => m_World.Rules.m_CanHearTheseAlarms = [AlarmType.Siren];

    /// <summary>
    /// The fixed radii and the 2.5 duration are the numbers the tests place monsters around and
    /// assert against, so changing one here means revisiting those positions and ranges.
    /// </summary>
    private DistractionAutomatonGadget Gadget(float life = 20f, float hp = 3f, bool alarm = true, bool smell = true, bool stun = true)
    {
        var g = DataAsset.Create<DistractionAutomatonGadget>();
        (g.SpringLife, g.AutomatonHP, g.AlarmDistractionEnabled, g.SmellDistractionEnabled, g.StunEnabled) = (life, hp, alarm, smell, stun);
        (g.AlarmRadius, g.SmellRadius, g.SleepingGasRadius) = (7f, 1.5f, 4f);
        g.m_EffectDuration = 2.5f;
        return g;
    }

    /// <summary>The decoy as the gadget action places it: made inactive, configured, moved, activated, deployed.</summary>
    private DistractionAutomaton Decoy(Vector3 at, DistractionAutomatonGadget gadget, bool deploy = true)
    {
        // Starts inactive so that the managers, the tuning and the position are all in place
        // before SetActive(true) brings the components to life.
        var o = new SceneObject("Decoy", EngineRuntime.ActiveScene, false);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 1.5f;
        var alarm = o.AddComponent<Alarm>();
        (alarm.m_AlarmManager, alarm.m_AlarmType) = (m_Alarms, AlarmType.Siren);
        // A scent marked not real is what the nose later reports as false. With emission at start
        // off, the scent has to be switched on by the decoy.
        var scent = o.AddComponent<SmellEmitter>();
        (scent.m_SmellMapManager, scent.m_RealSmell, scent.m_EmitAtStart, scent.m_SmellTime) = (m_Smells, false, false, 3f);
        o.AddComponent<DeployableDistractionHandle>().m_DeployableDistractionSet = DataAsset.Create<DeployableDistractionHandleSet>();
        o.AddComponent<DeployableDetection>();
        o.AddComponent<DeployableEffects>().m_AttackManager = m_Attacks;
        var decoy = o.AddComponent<DistractionAutomaton>();
        decoy.Configure(gadget);
        o.Transform.Position = at;
        o.SetActive(true);
        // Skipping this lets a test inspect an undeployed decoy, or note the clock just before
        // deploying it.
        if (deploy) decoy.Deploy();
        return decoy;
    }

    [Fact]
    public void It_takes_its_tuning_from_the_gadget_and_its_alarm_the_alarm_radius()
    {
        NavMesh.Build();
        var decoy = Decoy(Vector3.Zero, Gadget(life: 12f, hp: 4f, alarm: true, smell: false, stun: true), deploy: false);
        Assert.Equal((true, false, true, 4f, 12f), (decoy.AlarmFuctionEnabled, decoy.SmellFuctionEnabled, decoy.StunFuctionEnabled, decoy.HP, decoy.SpringLife));
        Assert.Equal((7f, 1.5f, 4f, 2.5f), (decoy.AlarmRadius, decoy.SmellMaxRadius, decoy.SleepingGasRadius, decoy.SleepingGasDuration));
        // Decoy never sets the range on the Alarm, so the 7 must have come from the gadget by way
        // of Configure.
        Assert.Equal(7f, decoy.GetComponent<Alarm>()!.Range);
        // The scent widens up to a cap: 1 gives 0.75, half the maximum of 1.5, and 5 gives the
        // maximum itself.
        Assert.Equal(0.75f, decoy.GetSmellRadius(1f));
        Assert.Equal(1.5f, decoy.GetSmellRadius(5f));
    }

    [Fact]
    public void It_warns_in_its_last_seconds_and_falls_apart_when_its_spring_runs_out()
    {
        NavMesh.Build();
        var decoy = Decoy(Vector3.Zero, Gadget(life: 10f, alarm: false, smell: false, stun: false), deploy: false);
        var start = Time.TimeSinceStart;
        decoy.Deploy();
        // The comparison binds tighter than the equality, so this reads "equals (s >= 7)": with a
        // life of 10, no warning for 1 to 6 and a warning for 7 to 10.
        for (var s = 1; s <= 10; s++) Assert.True(decoy.ShouldTriggerDestructionWarning(s) == s >= 7);
        m_World.Run(9.9);
        Assert.True(decoy.IsAlive());
        m_World.Run(0.2);
        Assert.False(decoy.IsAlive());
        // The runs of 9.9 and 0.2 bracket the spring's life of 10; this confirms that the clock
        // really covered about 10.1 seconds since deployment.
        Assert.InRange(Time.TimeSinceStart - start, 10f, 10.2f);
    }

    [Fact]
    public void For_its_first_seconds_it_stands_still_and_rings_nothing_then_it_wanders_rings_and_leaves_a_widening_false_scent()
    {
        NavMesh.Build();
        var ears = DataAsset.Create<AlarmSensor>("Alarm");
        ears.m_AlarmManager = m_Alarms;
        var nose = DataAsset.Create<SmellSensor>("Nose");
        (nose.m_SmellMapManager, nose.m_MaxVerticalDistance) = (m_Smells, 1f);
        // At 5 away this monster is inside the alarm radius of 7, while the next one, at 15, is
        // outside it.
        var near = m_World.Monster(new Vector3(5, 0, 0), senses: [ears, nose], withEye: false);
        var far = m_World.Monster(new Vector3(-15, 0, 0), senses: [Ears(m_Alarms)], withEye: false);
        var decoy = Decoy(Vector3.Zero, Gadget());
        var scent = decoy.GetComponent<SmellEmitter>()!;
        m_World.Run(9.8);
        Assert.Equal(Vector3.Zero, decoy.Transform.Position);
        Assert.False(near.Blackboard.Exists(BlackboardItems.AlarmPlayerPosition));
        Assert.False(scent.IsEmitting);
        // Brings the total to 11 seconds, so the quiet spell has to end between 9.8 and 11. The
        // default life of 20 keeps the spring from running out during the test.
        m_World.Run(1.2);
        Assert.True(near.Blackboard.TryGet<AlarmEventArgs>(BlackboardItems.AlarmPlayerPosition, out var alarm));
        Assert.Equal((900, 7f), (alarm.AlarmPriority, alarm.AudibleRange));
        Assert.False(far.Blackboard.Exists(BlackboardItems.AlarmPlayerPosition));
        Assert.True(scent.IsEmitting);
        // Emission began at most 1.2 seconds ago, so the radius is still short of 1.5; two seconds
        // later it has reached that cap.
        Assert.InRange(scent.Radius, 0.2f, 1.2f);
        m_World.Run(2);
        Assert.Equal(1.5f, scent.Radius);
        Assert.NotEqual(Vector3.Zero, decoy.Transform.Position);
        // the alarm moves with it
        Assert.True(Vector3.Distance(m_Alarms.MostRecentAlarm!.AlarmPosition, decoy.Transform.Position) < 0.2f);
        // a monster walking its scent smells false scent
        near.Transform.Position = scent.GetPoint(0);
        m_World.Host.Step();
        // Requiring the item to exist as well as be false keeps a monster that smelled nothing
        // from passing.
        Assert.True(near.Blackboard.TryGet<bool>(BlackboardItems.SmellIsReal, out var real) && !real);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    public void It_wanders_on_its_own_floor(float floor)
    {
        // Box lifts its centre by half its height, so a 6 high box has its top at 6, where the
        // decoy starts. It must exist before the mesh is built to be part of it.
        if (floor > 0) m_World.Box(new Vector3(0, 0, 0), new Vector3(14, floor, 14), "Upper floor");
        NavMesh.Build();
        var decoy = Decoy(new Vector3(floor > 0 ? 0 : 14, floor, floor > 0 ? 0 : 14), Gadget(), deploy: false);
        m_World.Host.Step();
        var found = 0;
        for (var i = 0; i < 30; i++)
        {
            if (!decoy.TryGetRandomMovementPosition(out var target)) continue;
            found++;
            Assert.InRange(target.Y, floor - 0.3f, floor + 0.3f);
        }
        // Failed picks are skipped above, so this demands more than half of the 30 to succeed;
        // otherwise the height check could pass without testing anything.
        Assert.True(found > 15);
    }

    [Fact]
    public void Monster_hits_wear_it_down_and_it_falls_apart_on_the_third_stunning_the_monsters_in_its_gas_for_the_effect_duration()
    {
        NavMesh.Build();
        // Standing 2 away puts it within the gas radius of 4, and the other monster at 9 is beyond
        // it. Both carry a capsule, so a missing collider cannot explain the difference.
        var inGas = m_World.Monster(new Vector3(2, 0, 0), withEye: false);
        var body = inGas.SceneObject.AddComponent<CapsuleCollider>();
        body.Height = 2f;
        var outside = m_World.Monster(new Vector3(9, 0, 0), withEye: false);
        outside.SceneObject.AddComponent<CapsuleCollider>();
        var decoy = Decoy(Vector3.Zero, Gadget(hp: 3f));
        m_World.Host.Step();
        m_Attacks.NotifyAttackHit(default, decoy.SceneObject, default);
        // This hit goes through the same manager but lands on a monster, so it must cost the decoy
        // nothing: 3 less two hits leaves 1.
        m_Attacks.NotifyAttackHit(default, inGas.SceneObject, default);
        m_Attacks.NotifyAttackHit(default, decoy.SceneObject, default);
        Assert.Equal(1f, decoy.HP);
        m_World.Host.Step();
        m_Attacks.NotifyAttackHit(default, decoy.SceneObject, default);
        Assert.True(decoy.HasFallenApart);
        m_World.Host.Step();
        Assert.False(decoy.IsAlive());
        Assert.True(inGas.Blackboard.Exists(BlackboardItems.IsStunned, out var left));
        // What remains of the 2.5 second effect after the frame stepped since the fall.
        Assert.InRange(left, 2.3f, 2.5f);
        Assert.False(outside.Blackboard.Exists(BlackboardItems.IsStunned));
    }

    [Fact]
    public void Without_the_stun_function_its_fall_stuns_nobody_and_ends_its_alarm()
    {
        NavMesh.Build();
        m_Alarms.m_IndicatorTemplate = new SceneObject("Indicator", EngineRuntime.ActiveScene, false);
        var monster = m_World.Monster(new Vector3(1, 0, 0), withEye: false);
        monster.SceneObject.AddComponent<CapsuleCollider>();
        var decoy = Decoy(Vector3.Zero, Gadget(stun: false));
        // Long enough for the alarm to be ringing, yet well short of the 20 second spring, so the
        // fall below comes from Destroy.
        m_World.Run(10.5);
        Assert.True(m_Alarms.SpawnedIndicator!.ActiveSelf);
        decoy.Destroy();
        m_World.Host.Step();
        Assert.False(m_Alarms.SpawnedIndicator!.ActiveSelf);
        // At 1 away the monster is well inside the gas radius of 4, so distance is not what spares
        // it.
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsStunned));
    }
}
