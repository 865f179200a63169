/*
 * Checks how the composite nodes turn their children's answers into their own, which children they
 * tick, and when they resume, abort or skip one. Most tests build scripted children, bind the
 * composite, update it and compare the result with tick, start and stop counts. The last test
 * drives two equal trees through the same script of operations, one that may skip failed branches
 * and one that ticks them in full, and requires the same snapshot after each tick.
 */
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Composites;
using Game.AI.Conditionals;
using Game.AI.Core;
using static Game.AI.Core.AiNode;
using Parallel = Game.AI.Composites.Parallel;

namespace Game.Tests.AI;

public sealed class CompositeTests
{
    public CompositeTests() => EngineRuntime.Reset();

    // R running, S success, F failure, D disabled (would fail if ticked)
    private static ScriptedNode[] Children(string spec) => spec.Select((c, i) =>
    {
        // A disabled child gets the same Failure script as F. A composite that wrongly ticked it
        // would show a 1 in its place in the tick string, and a Sequencer or Parallel would fail
        // as well.
        var n = ScriptedNode.Always(c switch { 'R' => State.Running, 'S' => State.Success, _ => State.Failure }, i.ToString());
        n.m_NodeEnabled = c != 'D';
        return n;
    }).ToArray();

    /// <summary>
    /// One digit per child, in child order: "10" means the first was ticked once and the second not
    /// at all. This reads clearly only while each count stays below ten.
    /// </summary>
    private static string Ticked(ScriptedNode[] children) => string.Concat(children.Select(c => c.Ticks.ToString()));

    [Theory]
    [InlineData("FR", State.Running, "11")]
    [InlineData("FS", State.Success, "11")]
    [InlineData("SF", State.Success, "10")]
    [InlineData("FF", State.Failure, "11")]
    [InlineData("DF", State.Failure, "01")]
    [InlineData("DD", State.Failure, "00")]
    [InlineData("", State.Failure, "")]
    public void Selector_answers_with_the_first_child_that_does_not_fail(string spec, State expected, string ticked)
    {
        // Disabled children are passed over, so "DF" ticks only the second child. When no child is
        // left to answer, as with "DD" or an empty list, the result is Failure.
        var children = Children(spec);
        var selector = new Selector().With(children);
        AiTestKit.Bind(selector);
        Assert.Equal(expected, selector.Update());
        Assert.Equal(ticked, Ticked(children));
    }

    [Fact]
    public void Selector_resumes_at_its_running_child()
    {
        var children = Children("FR");
        var selector = new Selector().With(children);
        AiTestKit.Bind(selector);
        AiTestKit.Tick(selector, 2);
        // The failed first child is not asked again while the second one runs: two ticks give it 1
        // and the running child 2. InterruptSelector differs in exactly this point.
        Assert.Equal("12", Ticked(children));
    }

    [Theory]
    [InlineData("SR", State.Running, "11")]
    [InlineData("SF", State.Failure, "11")]
    [InlineData("FS", State.Failure, "10")]
    [InlineData("SS", State.Success, "11")]
    [InlineData("DS", State.Success, "01")]
    [InlineData("DD", State.Success, "00")]
    [InlineData("", State.Success, "")]
    public void Sequencer_answers_with_the_first_child_that_does_not_succeed(string spec, State expected, string ticked)
    {
        // The mirror image of the Selector: "FS" stops after one child, and with nothing to tick,
        // as with "DD" or an empty list, the result is Success instead of Failure.
        var children = Children(spec);
        var sequencer = new Sequencer().With(children);
        AiTestKit.Bind(sequencer);
        Assert.Equal(expected, sequencer.Update());
        Assert.Equal(ticked, Ticked(children));
    }

    [Fact]
    public void Sequencer_goes_on_in_the_same_tick_when_its_running_child_succeeds()
    {
        // The constructor's states are answered first, one per tick, and Then is the answer from
        // there on: Running once, then Success.
        var middle = new ScriptedNode(State.Running) { Then = State.Success };
        var first = ScriptedNode.Always(State.Success);
        var last = ScriptedNode.Always(State.Success);
        var sequencer = new Sequencer().With(first, middle, last);
        AiTestKit.Bind(sequencer);
        Assert.Equal(State.Running, sequencer.Update());
        Assert.Equal(0, last.Ticks);
        Assert.Equal(State.Success, sequencer.Update());
        // The second update resumes at the middle child, so the first is not ticked again, and
        // reaches the last child without waiting for another tick.
        Assert.Equal((1, 2, 1), (first.Ticks, middle.Ticks, last.Ticks));
    }

    [Fact]
    public void InterruptSelector_aborts_a_lower_running_child_when_a_higher_one_starts_running()
    {
        // On the first update a fails and b runs. On the second, a is asked again before b and now
        // runs, so b is stopped without a second tick having any say.
        var a = new ScriptedNode(State.Failure) { Then = State.Running };
        var b = ScriptedNode.Always(State.Running);
        var selector = new InterruptSelector().With(a, b);
        AiTestKit.Bind(selector);

        Assert.Equal(State.Running, selector.Update());
        Assert.Equal(State.Running, selector.Update());

        // One start matched by one stop, and no longer started: the displaced child gets its
        // cleanup and can start afresh later.
        Assert.Equal((1, 1, false), (b.Starts, b.Stops, b.m_Started));
        Assert.Equal(0, selector.m_Current);
    }

    [Fact]
    public void InterruptSelector_aborts_a_running_child_that_has_been_disabled()
    {
        var a = ScriptedNode.Always(State.Failure);
        var b = ScriptedNode.Always(State.Running);
        var selector = new InterruptSelector().With(a, b, ScriptedNode.Always(State.Failure));
        AiTestKit.Bind(selector);
        selector.Update();
        // Disabling the child does not stop it by itself. The next update must stop it even though
        // it no longer ticks it, otherwise the node would stay started.
        b.m_NodeEnabled = false;

        Assert.Equal(State.Failure, selector.Update());
        Assert.Equal(1, b.Stops);
    }

    [Theory]
    [InlineData("FFF", 2, State.Failure, "333")]
    [InlineData("FDF", 2, State.Failure, "303")]
    [InlineData("FFF", 0, State.Failure, "111")]
    [InlineData("FSF", 2, State.Success, "110")]
    [InlineData("FFR", 2, State.Running, "111")]
    [InlineData("", 2, State.Failure, "")]
    public void LoopSelector_tries_its_children_in_a_circle_until_the_wraps_run_out(string spec, int protection, State expected, string ticked)
    {
        // The protection counts the wraps after the first pass: 2 gives three passes, hence "333",
        // and 0 gives one, hence "111". A disabled child is passed over on each pass, a Success or
        // Running ends the search at once, and an empty list fails without circling.
        var children = Children(spec);
        var loop = new LoopSelector { m_LoopProtection = protection }.With(children);
        AiTestKit.Bind(loop);
        Assert.Equal(expected, loop.Update());
        Assert.Equal(ticked, Ticked(children));
    }

    [Fact]
    public void LoopSelector_resumes_at_a_running_child_on_the_next_tick()
    {
        var children = Children("FR");
        var loop = new LoopSelector().With(children);
        AiTestKit.Bind(loop);
        AiTestKit.Tick(loop, 2);
        Assert.Equal("12", Ticked(children));
    }

    [Fact]
    public void RandomSelector_keeps_its_choice_for_the_run_and_chooses_again_when_the_chosen_child_is_disabled()
    {
        // A fixed seed makes the choice repeatable, but the test reads the chosen index from the
        // node and does not expect a particular one.
        Rand.InitState(7);
        var children = Children("RRR");
        var random = new RandomSelector().With(children);
        AiTestKit.Bind(random);
        random.Update();
        var chosen = random.m_Current;
        AiTestKit.Tick(random, 3);
        // One update plus three ticks make 4. The sum over all children is also 4, so no other
        // child was ticked even once during the run.
        Assert.Equal(4, children[chosen].Ticks);
        Assert.Equal(4, children.Sum(c => c.Ticks));

        children[chosen].m_NodeEnabled = false;
        // The new choice is made and ticked within this same update, so its count is 1 and the
        // selector goes on answering Running.
        Assert.Equal(State.Running, random.Update());
        Assert.NotEqual(chosen, random.m_Current);
        Assert.Equal(1, children[random.m_Current].Ticks);
    }

    [Theory]
    [InlineData("DD")]
    [InlineData("")]
    public void RandomSelector_without_an_enabled_child_fails(string spec)
    {
        var random = new RandomSelector().With(Children(spec));
        AiTestKit.Bind(random);
        Assert.Equal(State.Failure, random.Update());
        // An index of -1 marks that nothing is chosen, so m_Current must not be used to index the
        // children without a check.
        Assert.Equal(-1, random.m_Current);
    }

    [Theory]
    [InlineData("SS", State.Success)]
    [InlineData("RS", State.Running)]
    [InlineData("DS", State.Success)]
    [InlineData("", State.Success)]
    [InlineData("SF", State.Failure)]
    public void Parallel_runs_every_child_and_fails_at_the_first_failure(string spec, State expected)
    {
        // A running child keeps the whole node Running even when the others are done, while a
        // disabled one does not hold it back: "DS" succeeds. An empty list succeeds too.
        var parallel = new Parallel().With(Children(spec));
        AiTestKit.Bind(parallel);
        Assert.Equal(expected, parallel.Update());
    }

    [Fact]
    public void Parallel_ticks_only_unfinished_children_and_aborts_them_on_a_failure()
    {
        // The first tick gives Running, Success, Running. On the second the first child fails,
        // which ends the update before the third is reached.
        var first = new ScriptedNode(State.Running, State.Failure);
        var second = ScriptedNode.Always(State.Success);
        var third = new ScriptedNode(State.Running, State.Running);
        var parallel = new Parallel().With(first, second, third);
        AiTestKit.Bind(parallel);

        Assert.Equal(State.Running, parallel.Update());
        Assert.Equal(State.Failure, parallel.Update());

        // The second child had finished and is not ticked again. The third keeps its single tick
        // but is stopped, so work left running by the earlier tick gets its cleanup.
        Assert.Equal((2, 1, 1), (first.Ticks, second.Ticks, third.Ticks));
        Assert.Equal(1, third.Stops);
        Assert.False(third.m_Started);
        // The child's last answer was Failure, yet its stored state reads Running after the
        // update, so m_State does not tell which child made the node fail.
        Assert.Equal(State.Running, first.m_State);
    }

    // the same nodes under other type names: the priority selector does not take them for guarded branches and
    // ticks them in full every time, which is what its skipping must match
    private sealed class PlainSequencer : Sequencer;

    private sealed class PlainConditionExists : ConditionExists;

    private sealed class PlainConditions : Conditions;

    private const BlackboardItems Unnamed = (BlackboardItems)9999;

    /// <summary>
    /// One tree with a monster, blackboard and manager of its own, so that two rigs can follow the
    /// same script without touching each other. The plain flag changes only the node types, not the
    /// shape of the tree.
    /// </summary>
    private sealed class PriorityRig
    {
        public readonly InterruptSelector Selector;
        public readonly Blackboard Blackboard;
        public readonly BehaviorManager Manager;
        private readonly Context m_Context;
        private readonly Behavior m_Monster;

        public PriorityRig(bool plain)
        {
            AiNode Test(BlackboardItems key) => plain ? new PlainConditionExists { m_Variable = key } : new ConditionExists { m_Variable = key };
            Sequencer Branch(params AiNode[] children) => (plain ? new PlainSequencer() : new Sequencer()).With(children);
            var both = plain ? new PlainConditions() : new Conditions();
            both.m_Exists.Add(new Conditions.Exist { m_Variable = BlackboardItems.IsStunned });
            // IsAlerted is tested for absence, so here adding a key works against a branch, where
            // with the other tests it works in favour.
            both.m_Exists.Add(new Conditions.Exist { m_Variable = BlackboardItems.IsAlerted, m_Comparison = Conditions.ComparisonExist.NotExists });
            // The order is the priority, and scripts address the branches by these indexes from 0
            // to 4. The last child has no test and always runs, so it takes over when nothing
            // above does, unless a script disables it.
            Selector = new InterruptSelector().With(
                Branch(Test(BlackboardItems.IsFrozen), new ScriptedNode(State.Running, State.Running) { m_Title = "frozen" }),
                Branch(both, ScriptedNode.Always(State.Running, "stunned")),
                Branch(Test(Unnamed), ScriptedNode.Always(State.Success, "odd")),
                // a copy's name differs from the others' (its tick names it as the node ticked last)
                Branch(Test(BlackboardItems.IsChasing).Clone(), ScriptedNode.Always(State.Failure, "chase")),
                ScriptedNode.Always(State.Running, "rest"));
            m_Monster = AiTestKit.CreateMonster();
            m_Context = Context.CreateFromSceneObject(m_Monster.SceneObject);
            Blackboard = m_Monster.Blackboard;
            Manager = m_Monster.SceneObject.GetComponent<BehaviorManager>()!;
            // Binding comes last because it hands every node the context and blackboard assigned
            // just above.
            Bind();
        }

        public void Bind() => BehaviorTree.Traverse(Selector, n => n.Bind(m_Context, Blackboard, m_Monster.LocalVariables, m_Monster.GlobalVariables));

        /// <summary>
        /// 'd' gives the branch itself, any other letter its first child, which is the test that
        /// opens it. The latter works for branches 0 to 3 only: branch 4 is a single node without
        /// children, and the cast would throw.
        /// </summary>
        public AiNode Node(char which, int branch) => which == 'd' ? Selector.m_Children[branch] : ((AiNodeComposite)Selector.m_Children[branch]).m_Children[0];

        public string Snapshot(State result)
        {
            // The name of the node ticked last is compared too. Cutting out "Plain" lets the names
            // of the renamed types match those of the ordinary ones.
            var text = new System.Text.StringBuilder(result + " " + Manager.CurrentAiNodeName.Replace("Plain", "") + ":");
            BehaviorTree.Traverse(Selector, n =>
            {
                // Each node adds its state, a star if it is started, the current index after @ for
                // selectors and sequencers, and starts, ticks and stops for scripted nodes. A
                // needless extra tick or a missed stop therefore shows up even when both trees
                // give the same result.
                text.Append(' ').Append(n.m_State).Append(n.m_Started ? "*" : "");
                if (n is Selector sel) text.Append('@').Append(sel.m_Current);
                if (n is Sequencer seq) text.Append('@').Append(seq.m_Current);
                if (n is ScriptedNode s) text.Append('(').Append(s.Starts).Append(',').Append(s.Ticks).Append(',').Append(s.Stops).Append(')');
            });
            return text.ToString();
        }
    }

    // +K / -K adds or removes a key, t ticks, a aborts the selector, dN / gN switch branch N or its opening test
    // on or off, b binds the nodes again
    [Theory]
    [InlineData("t t +IsFrozen t t t t -IsFrozen t t +IsStunned t +IsAlerted t t -IsStunned t -IsAlerted t")]
    [InlineData("t t d0 t t d0 t g1 +IsStunned t t g1 t t a t t")]
    [InlineData("+IsChasing t t -IsChasing t +Unnamed t t -Unnamed t b t t +IsFrozen t b t -IsFrozen t")]
    [InlineData("t t +IsFrozen -IsFrozen t +IsStunned t -IsStunned +IsStunned t a t t -IsStunned t g0 t +IsFrozen t g0 t t")]
    [InlineData("t +IsStunned t +IsFrozen t -IsFrozen t t d1 t -IsStunned d1 t t a a t")]
    [InlineData("t d4 t t +IsChasing t -IsChasing t t +IsFrozen t t t -IsFrozen t t g3 t t t g3 t t d4 t")]
    public void InterruptSelector_skipping_failed_branches_ticks_as_ticking_them_in_full(string script)
    {
        var fast = new PriorityRig(plain: false);
        var full = new PriorityRig(plain: true);
        foreach (var op in script.Split(' '))
        {
            // Both rigs get each operation before the next one is read. "t" matches no case here
            // and is handled after the loop. Operations must be separated by single spaces, since
            // an empty one has no first letter.
            foreach (var rig in new[] { fast, full })
            {
                switch (op[0])
                {
                    case '+':
                        // Enum.Parse would throw on "Unnamed", which is not a member's name, so
                        // that word is mapped to the constant. Keys are written without end, so
                        // they leave only through a "-" operation.
                        rig.Blackboard.SetItem(op[1..] == "Unnamed" ? Unnamed : Enum.Parse<BlackboardItems>(op[1..]), Blackboard.InfiniteDuration);
                        break;
                    case '-':
                        rig.Blackboard.Remove(op[1..] == "Unnamed" ? Unnamed : Enum.Parse<BlackboardItems>(op[1..]));
                        break;
                    case 'a':
                        rig.Selector.Abort();
                        break;
                    case 'b':
                        rig.Bind();
                        break;
                    case 'd' or 'g':
                        // The single digit after the letter is the branch, so "g1" flips the
                        // opening test of the IsStunned branch. The same operation flips it back,
                        // as scripts that use it twice do.
                        var node = rig.Node(op[0], op[1] - '0');
                        node.Enabled = !node.Enabled;
                        break;
                }
            }
            // Update runs while the arguments are evaluated, before Snapshot reads the tree, so
            // each text shows the state after the tick. Changes made between ticks are compared
            // only here, through their effect on the next tick.
            if (op == "t") Assert.Equal(full.Snapshot(full.Selector.Update()), fast.Snapshot(fast.Selector.Update()));
        }
    }
}
