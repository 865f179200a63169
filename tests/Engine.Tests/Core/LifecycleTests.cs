using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    private static readonly List<string> s_Events = new();

    private class Probe : Component
    {
        public string Tag2 = "";
        protected internal override void Awake() => s_Events.Add($"{Tag2}Awake");
        protected internal override void OnEnable() => s_Events.Add($"{Tag2}OnEnable");
        protected internal override void Start() => s_Events.Add($"{Tag2}Start");
        protected internal override void Update() => s_Events.Add($"{Tag2}Update");
        protected internal override void OnDisable() => s_Events.Add($"{Tag2}OnDisable");
        protected internal override void OnDestroy() => s_Events.Add($"{Tag2}OnDestroy");
    }

    [ExecutionOrder(-1)]
    private sealed class Early : Probe
    {
        public Early() => Tag2 = "early.";
    }

    public LifecycleTests()
    {
        EngineRuntime.Reset();
        s_Events.Clear();
    }

    [Fact]
    public void Creation_and_enable_run_inside_AddComponent_start_is_deferred()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, s_Events);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, s_Events);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_disables_first()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        host.Step();
        s_Events.Clear();
        EngineObject.Destroy(o);
        Assert.True(p.IsAlive());
        host.Step();
        Assert.Equal(new[] { "Update", "OnDisable", "OnDestroy" }, s_Events);
        Assert.False(p.IsAlive());
        Assert.False(o.IsAlive());
        Assert.Null(SceneObject.Find("o"));
    }

    [Fact]
    public void Execution_order_runs_early_components_first()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        o.AddComponent<Early>();
        host.Step();
        s_Events.Clear();
        host.Step();
        Assert.Equal(new[] { "early.Update", "Update" }, s_Events);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator Run()
        {
            Log.Add($"start@{Time.FrameCount}");
            yield return null;
            Log.Add($"next@{Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Log.Add($"seconds@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Routine_first_step_runs_at_once_and_waits_follow_the_clock()
    {
        var host = new HeadlessHost(0.1);
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Run());
        Assert.Equal(new[] { "start@0" }, w.Log);
        host.StepFrames(10);
        Assert.Equal(new[] { "start@0", "next@1", "seconds@6" }, w.Log);
    }
}
