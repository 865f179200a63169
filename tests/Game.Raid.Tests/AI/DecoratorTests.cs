/*
 * Checks how decorators turn a child's State into their own, and what they do to the child's run
 * meanwhile. A ScriptedNode plays the child and counts its starts, stops and ticks, so a test can
 * tell a changed result from a changed run. The table test covers the decorators that need no
 * clock. Timeout and WaitUntilSuccess depend on time, so their tests create a HeadlessHost and
 * step it once before each Update.
 */
using Engine;
using Game.AI;
using Game.AI.Core;
using Game.AI.Decorators;
using static Game.AI.Core.AiNode;
using Timeout = Game.AI.Decorators.Timeout;

namespace Game.Tests.AI;

public sealed class DecoratorTests
{
    public DecoratorTests() => EngineRuntime.Reset();

    /// <summary>
    /// RepeatBoth and RepeatNone each change one flag from the default, so with plain Repeat the
    /// table covers restarting on both results, on neither, and on success only.
    /// </summary>
    private static AiNodeDecorator Make(string kind) => kind switch
    {
        "FailIfRunning" => new FailIfRunning(),
        "Failure" => new Failure(),
        "Inverter" => new Inverter(),
        "Succeed" => new Succeed(),
        "Repeat" => new Repeat(),
        "RepeatBoth" => new Repeat { m_RestartOnFailure = true },
        "RepeatNone" => new Repeat { m_RestartOnSuccess = false },
        _ => throw new ArgumentException(kind),
    };

    //           decorator       disabled        running        success        failure
    [Theory]
    [InlineData("FailIfRunning", State.Failure, State.Failure, State.Success, State.Failure)]
    [InlineData("Failure", State.Failure, State.Running, State.Failure, State.Failure)]
    [InlineData("Inverter", State.Failure, State.Running, State.Failure, State.Success)]
    [InlineData("Succeed", State.Success, State.Running, State.Success, State.Success)]
    [InlineData("Repeat", State.Success, State.Running, State.Running, State.Failure)]
    [InlineData("RepeatBoth", State.Success, State.Running, State.Running, State.Running)]
    [InlineData("RepeatNone", State.Success, State.Running, State.Success, State.Failure)]
    public void A_decorator_reshapes_its_childs_result(string kind, State disabled, State running, State success, State failure)
    {
        // Builds a fresh child and decorator on each call, so no started flag or tick count
        // carries over from one column to the next.
        State Run(State child, bool enabled)
        {
            var node = ScriptedNode.Always(child);
            node.m_NodeEnabled = enabled;
            var decorator = Make(kind).Around(node);
            AiTestKit.Bind(decorator);
            var result = decorator.Update();
            // A disabled child must not be ticked, so the first column is the decorator's own
            // answer. Repeat gives Success there, although it passes a real failure on as Failure.
            Assert.Equal(enabled ? 1 : 0, node.Ticks);
            return result;
        }

        Assert.Equal(new[] { disabled, running, success, failure },
            new[] { Run(State.Failure, false), Run(State.Running, true), Run(State.Success, true), Run(State.Failure, true) });
    }

    [Fact]
    public void FailIfRunning_keeps_the_childs_run_open()
    {
        var child = ScriptedNode.Always(State.Running);
        var decorator = new FailIfRunning().Around(child);
        AiTestKit.Bind(decorator);
        AiTestKit.Tick(decorator, 2);
        // The decorator reports Failure twice, but the child is started once and never stopped, so
        // its second tick continues the same run.
        Assert.Equal((1, 0, true), (child.Starts, child.Stops, child.m_Started));
    }

    [Fact]
    public void Timeout_fails_after_its_duration_without_ticking_or_stopping_the_child()
    {
        var host = new HeadlessHost(0.25);
        var child = ScriptedNode.Always(State.Running);
        var timeout = new Timeout { m_Duration = 1 }.Around(child);
        AiTestKit.Bind(timeout);

        var results = new List<State>();
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            results.Add(timeout.Update());
        }

        // Time counts from the first Update. The fifth comes 4 x 0.25 = 1.0 later and is still
        // Running, because the limit must be exceeded; the sixth, at 1.25, fails before reaching
        // the child, which leaves 5 ticks.
        Assert.Equal(new[] { State.Running, State.Running, State.Running, State.Running, State.Running, State.Failure }, results);
        Assert.Equal((5, 1, 0, true), (child.Ticks, child.Starts, child.Stops, child.m_Started));
    }

    [Fact]
    public void WaitUntilSuccess_counts_only_failing_frames_and_restarts_the_child_on_each()
    {
        var host = new HeadlessHost(0.5);
        var child = ScriptedNode.Always(State.Failure);
        var wait = new WaitUntilSuccess().Around(child);
        AiTestKit.Bind(wait);

        var results = new List<State>();
        for (var i = 0; i < 7; i++)
        {
            host.Step();
            results.Add(wait.Update());
        }

        // Each failing frame adds its 0.5 before the limit is checked. Six failures make 3.0,
        // still within the default wait; the seventh makes 3.5 and ends it.
        Assert.Equal(Enumerable.Repeat(State.Running, 6).Append(State.Failure), results);
        Assert.Equal(7, child.Starts);
    }

    [Fact]
    public void WaitUntilSuccess_passes_running_and_success_through_and_gives_its_timeout_result()
    {
        var host = new HeadlessHost(1);
        var child = new ScriptedNode(State.Running, State.Running, State.Running, State.Running) { Then = State.Failure };
        // Four Running frames of 1 second each outlast the 0.5 limit and still pass through. The
        // first failing frame adds 1, which is over 0.5, so m_ReturnOnTimeOut is returned at once.
        var wait = new WaitUntilSuccess { m_MaxWaitTime = 0.5f, m_ReturnOnTimeOut = State.Success }.Around(child);
        AiTestKit.Bind(wait);
        var results = new List<State>();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            results.Add(wait.Update());
        }
        Assert.Equal(new[] { State.Running, State.Running, State.Running, State.Running, State.Success }, results);
    }
}
