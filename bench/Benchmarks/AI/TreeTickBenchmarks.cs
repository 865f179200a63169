/*
 * Measures the cost of ticking many behaviour trees by hand, apart from the rest of the engine's
 * frame. BuildTree assembles one tree asset in code, and Setup hands that asset to a Behavior on
 * each scene object and fills its blackboard with the values the tree's conditions read. Setup
 * then runs one engine frame, disables the behaviours and ticks them once itself. From then on the
 * measured method drives them through the m_Behaviors array, so Setup's order of steps matters.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Blackboards;
using Game.AI.Composites;
using Game.AI.Conditionals;
using Game.AI.Core;
using Game.AI.Decorators;
using Parallel = Game.AI.Composites.Parallel;

namespace Benchmarks.AI;

/// <summary>
/// One frame of monster brains: 50 monsters, each ticking its own clone of a 40-node tree after the time stamp and
/// the expiry sweep (sensors excluded). Goal: under 0.1 ms, nothing allocated.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TreeTickBenchmarks
{
    /// <summary>
    /// Setup places monster i at home (i, 0, 0) with the player at (0, 0, i), a distance of i times
    /// 1.414. The farthest of 50 is about 69.3, within the tree's limit of 100; from i = 71 it
    /// would be about 100.4, beyond that limit.
    /// </summary>
    [Params(50)]
    public int Monsters;

    private Behavior[] m_Behaviors = [];

    public int NodesPerTree { get; private set; }

    /// <summary>A brain of 40 nodes: pre-empting checks that fail, a working sequence and a parallel, restarted every tick.</summary>
    public static BehaviorTree BuildTree()
    {
        var checks = new Selector { m_Title = "Reactions" };
        // Setup writes none of these six keys, so each branch stops at its existence check and its
        // wait is not reached. Setting one there would change what is measured.
        foreach (var key in new[] { BlackboardItems.IsStunned, BlackboardItems.IsFrozen, BlackboardItems.IsDistracted, BlackboardItems.CanSeePlayer, BlackboardItems.IsAlerted, BlackboardItems.CanAttackPlayer })
        {
            var branch = new Sequencer();
            branch.m_Children.Add(new ConditionExists { m_Variable = key });
            var wait = new Wait();
            wait.m_Duration.SetValue(0.5f);
            branch.m_Children.Add(wait);
            checks.m_Children.Add(branch);
        }
        var work = new Sequencer { m_Title = "Work" };
        // Order matters here: IsInvestigating is written for 0.5 before the Conditions node asks
        // that it exist and IsStunned does not.
        work.m_Children.AddRange(
        [
            new ConditionFloat { m_Variable = BlackboardItems.Time, m_Comparison = ConditionFloat.Comparison.GreaterOrEqual, m_CompareToValue = 0 },
            new UpdateBlackboard { m_BlackboardItem = BlackboardItems.IsInvestigating, m_DurationType = UpdateBlackboard.DurationType.Custom, m_CustomDuration = 0.5f },
            new ConditionBool { m_Variable = BlackboardItems.SmellIsReal, m_CompareToValue = true },
            new UpdateBlackboard { m_BlackboardItem = BlackboardItems.SmelledDistance, m_ValueType = UpdateBlackboard.ValueType.Float, m_ValueFloat = 2, m_DurationType = UpdateBlackboard.DurationType.Custom, m_CustomDuration = 1 },
            new ConditionalDistanceCheck { m_Variable1 = BlackboardItems.HomePosition, m_Variable2 = BlackboardItems.PlayerPosition, m_CheckedDistance = 100 },
            new Conditions { m_Exists = { new() { m_Variable = BlackboardItems.IsInvestigating }, new() { m_Variable = BlackboardItems.IsStunned, m_Comparison = Conditions.ComparisonExist.NotExists } } },
            new ClearBlackboard { m_BlackboardItems = { BlackboardItems.IsFleeing } },
        ]);
        var parallel = new Parallel { m_Title = "Together" };
        parallel.m_Children.AddRange(
        [
            new Inverter { m_Child = new ConditionExists { m_Variable = BlackboardItems.IsStunned } },
            new Succeed { m_Child = new ConditionFloat { m_Variable = BlackboardItems.DistractionValue, m_Comparison = ConditionFloat.Comparison.Lower, m_CompareToValue = 1 } },
            new FailIfRunning { m_Child = new RandomPosition() },
            new Game.AI.Actions.Log(),
        ]);
        var brain = new Sequencer { m_Title = "Brain" };
        // The reactions selector fails when no branch applies, so Succeed wraps it; otherwise the
        // sequence would end before the work and the parallel.
        brain.m_Children.AddRange([new EnableSensors(), new Succeed { m_Child = checks }, work, parallel]);
        var tree = DataAsset.Create<BehaviorTree>("Bench");
        tree.m_RootNode = new AiNodeRoot { m_Child = new Repeat { m_Child = brain } };
        return tree;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        global::Engine.Log.WriteToConsole = false;
        var tree = BuildTree();
        m_Behaviors = new Behavior[Monsters];
        for (var i = 0; i < Monsters; i++)
        {
            // Created inactive so that m_Tree is assigned before the behaviour is activated.
            var so = new SceneObject("Monster" + i, EngineRuntime.ActiveScene, false);
            so.AddComponent<BehaviorManager>();
            var behavior = so.AddComponent<Behavior>();
            behavior.m_Tree = tree;
            so.SetActive(true);
            var bb = behavior.Blackboard;
            // Infinite durations keep these inputs from expiring however long the run lasts.
            bb.SetValue(BlackboardItems.SmellIsReal, true, Blackboard.InfiniteDuration);
            bb.SetValue(BlackboardItems.HomePosition, new Vector3(i, 0, 0), Blackboard.InfiniteDuration);
            bb.SetValue(BlackboardItems.PlayerPosition, new Vector3(0, 0, i), Blackboard.InfiniteDuration);
            bb.SetValue(BlackboardItems.DistractionValue, 0.25f, Blackboard.InfiniteDuration);
            m_Behaviors[i] = behavior;
        }
        NodesPerTree = m_Behaviors[0].Tree!.Nodes.Count;
        // The count adds up as 5 for root, repeat, brain, sensors and Succeed, 19 for the
        // reactions (1 + 6 x 3), 8 for the work and 8 for the parallel with its wrapped children.
        // Adding or removing a node means changing this check too.
        if (NodesPerTree != 40) throw new InvalidOperationException($"the benchmark tree has {NodesPerTree} nodes, not 40");
        EngineRuntime.Frame(1.0 / 60.0);
        // stop the engine ticking them: the benchmark ticks them itself
        foreach (var b in m_Behaviors) b.Enabled = false;
        foreach (var b in m_Behaviors) b.Tick();
    }

    [Benchmark]
    public void FrameOfTreeTicks()
    {
        var behaviors = m_Behaviors;
        for (var i = 0; i < behaviors.Length; i++) behaviors[i].Tick();
    }
}
