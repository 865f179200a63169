/*
 * Pins down the order of work in a monster's frame, and what Behavior does when it is set up,
 * disabled and enabled again. JournalSensor and JournalNode write lines to one shared list, so the
 * order of the lines is the order in which sensors and tree ran. Each also leaves a short-lived
 * blackboard entry, and whether the node still sees it shows where the sweep falls. Time moves
 * only when m_Host is stepped, by 0.1 a frame.
 */
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;
using Game.Player;

namespace Game.Tests.AI;

/// <summary>A sensor that writes a short flag and notes what it saw.</summary>
public sealed class JournalSensor : Sensor
{
    /// <summary>
    /// Stays null until a test hands in a list; OnUpdate then skips the line but still writes its
    /// flag.
    /// </summary>
    [RunTime] public List<string>? Journal;
    [RunTime] public int Starts;
    [RunTime] public int Enables;
    [RunTime] public int Disables;
    /// <summary>
    /// Makes OnStart enable the sensor itself, so Enables can show whether OnSensorEnable runs for
    /// a switch made during start.
    /// </summary>
    public bool m_EnableInStart;

    public override void OnStart()
    {
        Starts++;
        if (m_EnableInStart) IsSensorEnabled = true;
    }

    public override void OnSensorEnable() => Enables++;

    public override void OnSensorDisable() => Disables++;

    /// <summary>
    /// Reads the time before the driver stamps the new one, so the line carries the previous
    /// frame's time. The flag gets the shortest duration, enough to reach the tree in the same
    /// frame and gone by the next sweep.
    /// </summary>
    public override void OnUpdate()
    {
        Blackboard.TryGet<float>(BlackboardItems.Time, out var t);
        Journal?.Add($"sensor {t:0.0}");
        Blackboard.SetItem(BlackboardItems.CanAttackPlayer, Blackboard.MinimumDuration);
    }
}

public sealed class JournalModule : SensorModule
{
    [RunTime] public int Enables;
    public bool m_EnableInStart;

    public override void OnStart()
    {
        if (m_EnableInStart) Enabled = true;
    }

    public override void OnModuleEnable() => Enables++;
}

public sealed class OtherModule : SensorModule
{
}

/// <summary>
/// Adds nothing to DistractionSensorModule but a second type that is still assignable to it.
/// </summary>
public sealed class DerivedDistractionModule : DistractionSensorModule
{
}

/// <summary>A node that notes what the tree sees.</summary>
internal sealed class JournalNode : AiNodeAction
{
    public List<string> Journal = new();

    protected override void OnStart() { }

    protected override void OnStop() { }

    /// <summary>
    /// Logs before writing IsLaughing, so short=True could only come from an entry that outlived
    /// the sweep since the last tick. Returning Running keeps the node's run open from frame to
    /// frame.
    /// </summary>
    protected override State OnUpdate()
    {
        m_Blackboard.TryGet<float>(BlackboardItems.Time, out var t);
        Journal.Add($"tick {t:0.0} attack={m_Blackboard.Exists(BlackboardItems.CanAttackPlayer)} short={m_Blackboard.Exists(BlackboardItems.IsLaughing)}");
        m_Blackboard.SetItem(BlackboardItems.IsLaughing, 0);
        return State.Running;
    }
}

public sealed class DriverTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly ErrorLog m_Log;

    public DriverTests()
    {
        EngineRuntime.Reset();
        m_Host = new HeadlessHost(0.1);
        m_Log = new ErrorLog();
    }

    /// <summary>
    /// Unhooks the handler from the static log event and turns console output back on; both would
    /// otherwise outlast this test.
    /// </summary>
    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// Attaches the journal to the monster's own sensor and node, not to the template assets,
    /// because those copies are what runs. This has to happen before the first step, or that
    /// frame's lines would be missing.
    /// </summary>
    private static (Behavior monster, JournalSensor sensor, JournalNode node) Monster(List<string> journal)
    {
        var template = DataAsset.Create<JournalSensor>("Ears");
        var framework = DataAsset.Create<SensorFramework>("Senses");
        framework.m_PlayerHandleSet = DataAsset.Create<Game.Player.PlayerHandleSet>();
        framework.m_Sensors.Add(template);
        var tree = AiTestKit.Tree(new JournalNode());
        var monster = AiTestKit.CreateMonster(setup: (_, b) => { b.m_SensorFramework = framework; b.m_Tree = tree; });
        var sensor = (JournalSensor)monster.SensorFramework!.Sensors[0];
        sensor.Journal = journal;
        var node = (JournalNode)monster.Tree!.Nodes[1];
        node.Journal = journal;
        return (monster, sensor, node);
    }

    [Fact]
    public void Each_frame_runs_the_sensors_then_stamps_the_time_then_sweeps_then_ticks_the_tree()
    {
        var journal = new List<string>();
        Monster(journal);

        // Other orders would show: with the time stamped first the sensor lines would read 0.1,
        // 0.2 and 0.3, and with the tree ahead of the sensors the first tick would have
        // attack=False.
        m_Host.StepFrames(3);

        // sensors see the previous frame's time; a sensor's short entry reaches the tree of its frame,
        // a tree's short entry is swept before the next tick
        Assert.Equal(new[]
        {
            "sensor 0.0", "tick 0.1 attack=True short=False",
            "sensor 0.1", "tick 0.2 attack=True short=False",
            "sensor 0.2", "tick 0.3 attack=True short=False",
        }, journal);
    }

    [Fact]
    public void While_frozen_the_sensors_rest_but_time_sweep_and_tree_go_on()
    {
        var journal = new List<string>();
        var (monster, _, _) = Monster(journal);
        m_Host.Step();
        // Set at 0.1, so it runs out at 0.35. The sensor's flag from that first frame is swept at
        // 0.2, which is why attack turns False while the sensors rest.
        monster.Blackboard.SetItem(BlackboardItems.IsFrozen, 0.25f);
        journal.Clear();

        m_Host.StepFrames(4);

        // the entry is up at 0.35, but the sensors look before the sweep, so they rest at 0.4 too
        Assert.Equal(new[]
        {
            "tick 0.2 attack=False short=False",
            "tick 0.3 attack=False short=False",
            "tick 0.4 attack=False short=False",
            "sensor 0.4", "tick 0.5 attack=True short=False",
        }, journal);
    }

    [Fact]
    public void Set_up_writes_spawn_time_and_players_and_follows_players_who_join_later()
    {
        // Moves the clock off zero, so a spawn time that was never written could not pass for the
        // right one.
        m_Host.StepFrames(2);
        var players = DataAsset.Create<PlayerHandleSet>();
        var first = new SceneObject("P1").AddComponent<PlayerHandle>();
        players.Add(first);
        var monster = AiTestKit.CreateMonster(setup: (_, b) => b.m_PlayerHandleSet = players);

        Assert.True(monster.Blackboard.TryGet<float>(BlackboardItems.SpawnTime, out var spawn));
        Assert.Equal(Time.TimeSinceStart, spawn);
        Assert.True(monster.Blackboard.TryGet<PlayerHandle>(BlackboardItems.Player, out var player));
        Assert.Same(first, player);

        var second = new SceneObject("P2").AddComponent<PlayerHandle>();
        players.Add(second);
        monster.Blackboard.TryGet(BlackboardItems.Player, out player);
        Assert.Same(second, player);

        // A disabled monster stops following the set: the third player joins, but the blackboard
        // keeps the second.
        monster.Enabled = false;
        players.Add(new SceneObject("P3").AddComponent<PlayerHandle>());
        monster.Blackboard.TryGet(BlackboardItems.Player, out player);
        Assert.Same(second, player);
    }

    [Fact]
    public void Enabling_again_writes_spawn_time_again_and_clones_the_tree_it_then_holds()
    {
        var monster = AiTestKit.CreateMonster(setup: (_, b) => b.m_Tree = AiTestKit.Tree(new JournalNode(), "Brain"));
        var first = monster.Tree!;
        m_Host.StepFrames(3);
        monster.Enabled = false;
        monster.Enabled = true;

        // The first enabling clones Brain, and the second clones that clone instead of going back
        // to the asset, so the suffix appears twice.
        Assert.Equal("Brain(Clone)(Clone)", monster.Tree!.Name);
        Assert.NotSame(first, monster.Tree);
        monster.Blackboard.TryGet<float>(BlackboardItems.SpawnTime, out var spawn);
        Assert.Equal(Time.TimeSinceStart, spawn);
    }

    [Fact]
    public void A_monster_without_a_behaviour_manager_fails_at_set_up_with_a_clear_error()
    {
        var tree = AiTestKit.Tree(new JournalNode());
        var monster = AiTestKit.CreateMonster("Headless", (_, b) => b.m_Tree = tree, withManager: false);
        m_Host.StepFrames(2);

        Assert.Null(monster.Tree);
        // Assert.Single also shows that the error is logged once, not again on the second frame.
        Assert.Equal(string.Format(Behavior.MissingBehaviorManagerFormat, "Headless"), Assert.Single(m_Log.Errors));
        Assert.Empty(((JournalNode)((AiNodeRoot)tree.RootNode!).m_Child!).Journal);
    }

    [Fact]
    public void The_tree_asset_is_never_ticked_only_each_monsters_clone()
    {
        var node = new JournalNode();
        var tree = AiTestKit.Tree(node);
        var a = AiTestKit.CreateMonster("A", (_, b) => b.m_Tree = tree);
        var b2 = AiTestKit.CreateMonster("B", (_, b) => b.m_Tree = tree);
        m_Host.StepFrames(2);

        Assert.Empty(node.Journal);
        // Two frames give two lines in this monster's journal. A list shared with the asset or
        // with the other monster would hold four, and the asset's would not be empty.
        Assert.Equal(2, ((JournalNode)a.Tree!.Nodes[1]).Journal.Count);
        Assert.NotSame(a.Tree.Nodes[1], b2.Tree!.Nodes[1]);
        Assert.Same(a.Blackboard, a.Tree.Nodes[1].Blackboard);
    }
}
