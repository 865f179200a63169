/*
 * Checks which children the composite nodes tick and what they answer, with scripted children
 * whose replies are fixed in advance. Children turns a string of letters into such nodes, and
 * Ticked reads their tick counts back as digits in the same order. Tests that need an answer to
 * change between updates, or that look at starts and stops, script their nodes by hand. A
 * composite is bound before its first update and keeps its place between updates, so the order of
 * the Update and Tick calls within a test matters.
 */
using Engine;
using Game.AI;
using Game.AI.Composites;
using static Game.AI.AiNode;
using Parallel = Game.AI.Composites.Parallel;

namespace Game.Tests.AI;

public sealed class CompositeTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the engine is reset
    /// before each one.
    /// </summary>
    public CompositeTests() => EngineRuntime.Reset();

    // R running, S success, F failure, D disabled (would fail if ticked)
    private static ScriptedNode[] Children(string spec) => spec.Select((c, i) =>
    {
        // A disabled child is scripted to fail so that ticking it by mistake can change the
        // answer: in "DS" a sequencer would then give Failure instead of Success.
        var n = ScriptedNode.Always(c switch { 'R' => State.Running, 'S' => State.Success, _ => State.Failure }, i.ToString());
        n.m_NodeEnabled = c != 'D';
        return n;
    }).ToArray();

    /// <summary>
    /// One digit per child: "12" means one tick for the first and two for the second. Counts above
    /// nine would make the string ambiguous.
    /// </summary>
    private static string Ticked(ScriptedNode[] children) => string.Concat(children.Select(c => c.Ticks.ToString()));

    /// <summary>
    /// Running out of children is a failure, so empty and wholly disabled lists fail too. In "SF"
    /// the success ends the search before the second child.
    /// </summary>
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
        // A selector that started over on the second tick would give "22".
        Assert.Equal("12", Ticked(children));
    }

    /// <summary>
    /// Here running out of children is a success, the reverse of the selector, so empty and wholly
    /// disabled lists succeed.
    /// </summary>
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
        var children = Children(spec);
        var sequencer = new Sequencer().With(children);
        AiTestKit.Bind(sequencer);
        Assert.Equal(expected, sequencer.Update());
        Assert.Equal(ticked, Ticked(children));
    }

    [Fact]
    public void Sequencer_goes_on_in_the_same_tick_when_its_running_child_succeeds()
    {
        // Running on the first tick and Success afterwards, so the sequencer has to stop here once
        // and pass on the second update.
        var middle = new ScriptedNode(State.Running) { Then = State.Success };
        var first = ScriptedNode.Always(State.Success);
        var last = ScriptedNode.Always(State.Success);
        var sequencer = new Sequencer().With(first, middle, last);
        AiTestKit.Bind(sequencer);
        Assert.Equal(State.Running, sequencer.Update());
        Assert.Equal(0, last.Ticks);
        Assert.Equal(State.Success, sequencer.Update());
        // The resumed run does not repeat first, and last is ticked in the same update in which
        // middle succeeds.
        Assert.Equal((1, 2, 1), (first.Ticks, middle.Ticks, last.Ticks));
    }

    [Fact]
    public void InterruptSelector_aborts_a_lower_running_child_when_a_higher_one_starts_running()
    {
        // It fails once, which lets b start, and then wants to run while b is still running below
        // it.
        var a = new ScriptedNode(State.Failure) { Then = State.Running };
        var b = ScriptedNode.Always(State.Running);
        var selector = new InterruptSelector().With(a, b);
        AiTestKit.Bind(selector);

        Assert.Equal(State.Running, selector.Update());
        Assert.Equal(State.Running, selector.Update());

        // One start matched by one stop shows that b was aborted, not merely passed over.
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
        // Switched off in the middle of its run, b must be stopped before the selector moves on to
        // the third child, whose failure becomes the answer.
        b.m_NodeEnabled = false;

        Assert.Equal(State.Failure, selector.Update());
        Assert.Equal(1, b.Stops);
    }

    /// <summary>
    /// The protection counts wraps, not passes: with 2, failing children get a first pass and two
    /// more ("333"), with 0 just one pass. A success or a running child ends the circle at once.
    /// </summary>
    [Theory]
    [InlineData("FFF", 2, State.Failure, "333")]
    [InlineData("FDF", 2, State.Failure, "303")]
    [InlineData("FFF", 0, State.Failure, "111")]
    [InlineData("FSF", 2, State.Success, "110")]
    [InlineData("FFR", 2, State.Running, "111")]
    [InlineData("", 2, State.Failure, "")]
    public void LoopSelector_tries_its_children_in_a_circle_until_the_wraps_run_out(string spec, int protection, State expected, string ticked)
    {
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
        // The seed makes the run repeatable, but the checks work from whichever index was chosen.
        Rand.InitState(7);
        var children = Children("RRR");
        var random = new RandomSelector().With(children);
        AiTestKit.Bind(random);
        random.Update();
        var chosen = random.m_Current;
        AiTestKit.Tick(random, 3);
        Assert.Equal(4, children[chosen].Ticks);
        // One update and three ticks went to the chosen child; an equal sum shows that no sibling
        // was ticked.
        Assert.Equal(4, children.Sum(c => c.Ticks));

        children[chosen].m_NodeEnabled = false;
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
        // An index of -1 stands for no choice, so m_Current must not be used to index the children
        // after this failure.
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
        var parallel = new Parallel().With(Children(spec));
        AiTestKit.Bind(parallel);
        Assert.Equal(expected, parallel.Update());
    }

    [Fact]
    public void Parallel_ticks_only_unfinished_children_and_aborts_them_on_a_failure()
    {
        var first = new ScriptedNode(State.Running, State.Failure);
        var second = ScriptedNode.Always(State.Success);
        var third = new ScriptedNode(State.Running, State.Running);
        var parallel = new Parallel().With(first, second, third);
        AiTestKit.Bind(parallel);

        Assert.Equal(State.Running, parallel.Update());
        Assert.Equal(State.Failure, parallel.Update());

        // second is not ticked again once it has succeeded, and third loses its second tick
        // because the failure of first ends the update before its turn.
        Assert.Equal((2, 1, 1), (first.Ticks, second.Ticks, third.Ticks));
        Assert.Equal(1, third.Stops);
        Assert.False(third.m_Started);
        // m_State reads Running although the last scripted reply was Failure, so the outcome of a
        // run cannot be read from it.
        Assert.Equal(State.Running, first.m_State);
    }
}
