/*
 * Adds seven components in a fixed order, some of which throw or switch themselves off, and runs
 * two frames. A step writes its name to a shared static list before it can fail, so the list shows
 * what ran and in which order, while the captured log shows which failures were reported.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>A pass over the components' steps survives throwing steps: each is logged and the rest run once, in order.</summary>
public sealed class StepFailureTests : IDisposable
{
    /// <summary>
    /// Static so that components made by AddComponent can reach it without a reference to the test;
    /// the constructor therefore has to empty it.
    /// </summary>
    private static readonly List<string> s_Calls = new();
    private readonly LogCapture m_Log = new();

    public StepFailureTests()
    {
        EngineRuntime.Reset();
        s_Calls.Clear();
    }

    public void Dispose() => m_Log.Dispose();

    private sealed class Stepper : Component
    {
        public bool Throws;
        public bool DisablesItself;

        private void Step(string step)
        {
            // The order matters: the call is recorded, then the component disables itself, then it
            // throws. So b is already off when its exception leaves the step.
            s_Calls.Add($"{Name}.{step}");
            if (DisablesItself) Enabled = false;
            if (Throws) throw new InvalidOperationException($"{Name} fails in {step}");
        }

        protected internal override void FixedUpdate() => Step("FixedUpdate");
        protected internal override void Update() => Step("Update");
        protected internal override void LateUpdate() => Step("LateUpdate");
    }

    [Fact]
    public void Throwing_steps_in_a_row_first_and_last_are_each_logged_and_every_other_step_runs_once_in_order()
    {
        // a throws, b throws after switching itself off, c is fine, d and e throw, f is fine, g throws last
        var spec = new[] { ("a", true, false), ("b", true, true), ("c", false, false), ("d", true, false), ("e", true, false), ("f", false, false), ("g", true, false) };
        foreach (var (name, throws, disables) in spec)
        {
            var s = new SceneObject(name).AddComponent<Stepper>();
            s.Throws = throws;
            s.DisablesItself = disables;
        }
        var host = new HeadlessHost(0.02); // one fixed step a frame
        host.StepFrames(1);

        string Pass(string step, bool withB) =>
            string.Join(" ", spec.Where(x => withB || x.Item1 != "b").Select(x => $"{x.Item1}.{step}"));
        // b runs its FixedUpdate, which disables it, and so is missing from the Update and
        // LateUpdate of the same frame.
        Assert.Equal(
            string.Join(" ", Pass("FixedUpdate", true), Pass("Update", false), Pass("LateUpdate", false)),
            string.Join(" ", s_Calls));
        foreach (var (name, step) in new[] { ("a", "FixedUpdate"), ("b", "FixedUpdate"), ("g", "FixedUpdate"), ("a", "Update"), ("d", "Update"), ("e", "Update"), ("g", "LateUpdate") })
            Assert.True(m_Log.Has(LogType.Exception, $"Stepper.{step} on '{name}': System.InvalidOperationException: {name} fails in {step}"), $"{name}.{step} not logged");
        Assert.False(m_Log.Has(LogType.Exception, "on 'c'"));

        s_Calls.Clear();
        host.StepFrames(1);
        // Throwing doesn't switch a component off: in the second frame all but b run all three
        // steps again.
        Assert.Equal(string.Join(" ", Pass("FixedUpdate", false), Pass("Update", false), Pass("LateUpdate", false)), string.Join(" ", s_Calls));
    }
}
