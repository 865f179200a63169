/*
 * Pins down the life of a behaviour tree node and the way trees are cloned. A node starts on its
 * first update, stays started while it returns Running, and stops when it ends, is aborted or is
 * disabled. AiTestKit.Bind comes before the first update, since it gives the nodes a monster to
 * work on. Cloning also replaces reference nodes with copies of the trees they point to, so tree
 * tests clone first, bind the clone's root and update the clone. ScriptedNode plays back given
 * states and counts its starts, stops and ticks, which is what many checks read.
 */
using Engine;
using Game.AI;
using Game.AI.Composites;
using Game.AI.Core;
using Game.AI.Decorators;
using static Game.AI.Core.AiNode;

namespace Game.Tests.AI;

public sealed class NodeTests
{
    public NodeTests() => EngineRuntime.Reset();

    [Fact]
    public void A_run_starts_once_lasts_while_running_and_stops_once_when_it_ends()
    {
        var node = new ScriptedNode(State.Running, State.Running, State.Running, State.Success);
        AiTestKit.Bind(node);

        // Three ticks use up the three Running states, so the run is still open, with one start
        // and no stop, until the fourth tick returns Success.
        Assert.Equal(new[] { State.Running, State.Running, State.Running }, AiTestKit.Tick(node, 3));
        Assert.Equal((1, 0, true), (node.Starts, node.Stops, node.m_Started));

        Assert.Equal(State.Success, node.Update());
        Assert.Equal((1, 1, false, State.Success), (node.Starts, node.Stops, node.m_Started, node.m_State));

        // An update after the end opens a second run, hence two starts.
        node.Update();
        Assert.Equal(2, node.Starts);
    }

    [Fact]
    public void Every_tick_reports_the_node_name_to_the_behaviour_manager()
    {
        var node = ScriptedNode.Always(State.Running);
        AiTestKit.Bind(node, out var monster);
        node.Update();
        // The name reported is that of the node's type, as no title was set here.
        Assert.Equal("ScriptedNode", monster.SceneObject.GetComponent<BehaviorManager>()!.CurrentAiNodeName);
    }

    [Fact]
    public void Abort_stops_only_the_started_nodes_and_leaves_the_subtree_idle()
    {
        var running = ScriptedNode.Always(State.Running);
        var untouched = ScriptedNode.Always(State.Running);
        // A sequencer moves on to its next child after the current one succeeds. The first child
        // runs forever, so the second is not reached and the abort has nothing to stop there.
        var sequence = new Sequencer().With(running, untouched);
        AiTestKit.Bind(sequence);
        sequence.Update();

        sequence.Abort();

        Assert.Equal((1, 0), (running.Stops, untouched.Stops));
        // Running together with not started is the idle state, the same one a fresh clone has.
        Assert.All(new AiNode[] { sequence, running, untouched }, n => Assert.Equal((false, State.Running), (n.m_Started, n.m_State)));
    }

    [Fact]
    public void Disabling_a_node_aborts_its_subtree_and_announces_it_setting_the_same_value_does_nothing()
    {
        var child = ScriptedNode.Always(State.Running);
        var repeat = new Repeat().Around(child);
        AiTestKit.Bind(repeat);
        repeat.Update();
        var events = new List<(AiNode, bool)>();
        repeat.OnEnabledChanged += (n, e) => events.Add((n, e));

        // The first assignment aborts the subtree and raises the event; the second changes
        // nothing, so there is still one stop and one event.
        repeat.Enabled = false;
        repeat.Enabled = false;

        Assert.Equal(1, child.Stops);
        Assert.False(child.m_Started);
        Assert.Equal(new[] { ((AiNode)repeat, false) }, events);
    }

    [Fact]
    public void A_root_with_a_disabled_child_succeeds_at_once_and_the_tree_is_finished_for_good()
    {
        var child = ScriptedNode.Always(State.Running);
        // The stored field is set, not the Enabled property, so the clone carries the disabled
        // state from the start.
        child.m_NodeEnabled = false;
        var tree = AiTestKit.Tree(child).Clone();
        AiTestKit.Bind(tree.RootNode!);

        Assert.Equal(State.Success, tree.Update());
        // Nodes lists parents first, so index 0 is the root and index 1 its child.
        var clone = (ScriptedNode)tree.Nodes[1];
        clone.Enabled = true;
        // Enabling the child now comes too late: the tree has ended with Success and keeps
        // returning it without ticking the child.
        Assert.Equal(State.Success, tree.Update());
        Assert.Equal(0, clone.Ticks);
    }

    [Fact]
    public void A_clone_copies_stored_fields_starts_fresh_and_carries_the_clone_suffix()
    {
        var repeat = new Repeat { m_Title = "Forever", m_RestartOnFailure = true, m_Position = new(3, 4) }.Around(new Sequencer { m_Title = "Body" });
        // The run state is made to look finished, so that the check below can tell a reset from a
        // plain copy.
        repeat.m_State = State.Success;
        repeat.m_Started = true;

        var copy = (Repeat)repeat.Clone();

        Assert.NotSame(repeat, copy);
        Assert.NotSame(repeat.m_Child, copy.m_Child);
        Assert.Equal(("Forever", true, new System.Numerics.Vector2(3, 4)), (copy.m_Title, copy.m_RestartOnFailure, copy.m_Position));
        Assert.Equal((State.Running, false), (copy.m_State, copy.m_Started));
        // The object name is the type name plus the suffix; the title is a separate field and is
        // copied unchanged. The child is cloned too, not shared.
        Assert.Equal("Repeat(Clone)", copy.ObjectName);
        Assert.Equal("Body", copy.m_Child!.m_Title);
    }

    [Fact]
    public void A_reference_node_is_replaced_by_a_copy_of_the_referenced_subtree_in_its_place()
    {
        // The subtree sits at (10, 10) and its child at (10, 20), while the reference sits at (1,
        // 1). Splicing shifts the whole copy by (-9, -9), so the child lands on (1, 11) and the
        // layout is kept.
        var chase = new Sequencer { m_Title = "Chase", m_Position = new(10, 10) }.With(new Game.AI.Actions.Idle { m_Position = new(10, 20) });
        var hunt = AiTestKit.Tree(chase, "Hunt");
        var reference = new BehaviorTreeReferenceNode { m_Title = "Hunt", m_BehaviorTree = hunt, m_Position = new(1, 1), m_NodeEnabled = false };
        var main = AiTestKit.Tree(new Selector().With(reference), "Main");

        var clone = main.Clone();

        var spliced = ((Selector)((AiNodeRoot)clone.RootNode!).m_Child!).m_Children[0];
        Assert.IsType<Sequencer>(spliced);
        // The title joins the reference's own title with that of the subtree's top node. The
        // disabled flag also comes from the reference.
        Assert.Equal(" Hunt (Chase) ", spliced.m_Title);
        Assert.False(spliced.Enabled);
        Assert.Equal(new System.Numerics.Vector2(1, 1), spliced.m_Position);
        Assert.Equal(new System.Numerics.Vector2(1, 11), ((Sequencer)spliced).m_Children[0].m_Position);
        // The referenced tree is shared by whoever points to it, so the new title and position
        // must be applied to the copy alone.
        Assert.Equal("Chase", chase.m_Title);
        Assert.Equal(new System.Numerics.Vector2(10, 10), chase.m_Position);
    }

    [Fact]
    public void A_reference_that_cannot_be_spliced_stays_and_fails_every_tick()
    {
        // The referenced tree is newly created and holds nothing to splice in, so the reference
        // node itself stays in the clone.
        var tree = AiTestKit.Tree(new BehaviorTreeReferenceNode { m_Title = "Nothing", m_BehaviorTree = DataAsset.Create<BehaviorTree>() }).Clone();
        AiTestKit.Bind(tree.RootNode!);
        Assert.IsType<BehaviorTreeReferenceNode>(tree.Nodes[1]);
        Assert.Equal(State.Failure, tree.Update());
    }

    [Fact]
    public void A_cycle_of_references_fails_the_clone_with_the_circular_reference_message()
    {
        // Tree A begins with a plain sequencer because B needs A to exist; the loop is closed
        // afterwards by replacing A's child with a reference to B.
        var a = AiTestKit.Tree(new Sequencer(), "A");
        var b = AiTestKit.Tree(new BehaviorTreeReferenceNode { m_Title = "Back to A", m_BehaviorTree = a }, "B");
        ((AiNodeRoot)a.RootNode!).m_Child = new BehaviorTreeReferenceNode { m_Title = "To B", m_BehaviorTree = b };

        var e = Assert.Throws<InvalidOperationException>(() => a.Clone());
        // The message names the node that closes the loop: cloning A enters B, where "Back to A"
        // leads to a tree still being cloned.
        Assert.Equal("Behavior Tree Node (Back to A) has a circular reference to the behavior tree (A)", e.Message);
    }

    [Fact]
    public void A_tree_referenced_from_two_branches_is_spliced_twice_and_nodes_list_every_node_parents_first()
    {
        // Meeting the same tree in two separate branches is not a cycle, so the guard against
        // loops must let it through.
        var shared = AiTestKit.Tree(new Sequencer { m_Title = "S" }.With(new Game.AI.Actions.Idle { m_Title = "I" }), "Shared");
        var main = AiTestKit.Tree(new Selector { m_Title = "Top" }.With(
            new BehaviorTreeReferenceNode { m_Title = "R1", m_BehaviorTree = shared },
            new BehaviorTreeReferenceNode { m_Title = "R2", m_BehaviorTree = shared }), "Main");

        var clone = main.Clone();

        // The order is depth first: the first splice and its child come before the second splice.
        // The empty title is the root's.
        Assert.Equal(new[] { "", "Top", " R1 (S) ", "I", " R2 (S) ", "I" }, clone.Nodes.Select(n => n.m_Title));
        Assert.NotSame(clone.Nodes[2], clone.Nodes[4]);
    }

    [Fact]
    public void Traverse_visits_parents_first_and_children_in_order_skipping_missing_nodes()
    {
        var root = new AiNodeRoot { m_Title = "r", m_Child = new Sequencer { m_Title = "s" }.With(new Repeat { m_Title = "d" }, new Game.AI.Actions.Idle { m_Title = "i" }) };
        var seen = new List<string>();
        BehaviorTree.Traverse(root, n => seen.Add(n.m_Title));
        Assert.Equal(new[] { "r", "s", "d", "i" }, seen);
        Assert.Equal(new[] { "d", "i" }, BehaviorTree.GetChildren(((AiNodeRoot)root).m_Child!).Select(n => n.m_Title));
        // A decorator without a child yields an empty list, not a null entry, which is how
        // Traverse passes over the childless "d" above.
        Assert.Empty(BehaviorTree.GetChildren(new Repeat()));
    }
}
