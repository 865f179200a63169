/*
 * Checks when clip events raised by an Animator reach methods on components of the same object,
 * and with which argument. Each test builds a controller whose states play clips carrying
 * AnimationEvents, advances time, and compares the receiver's recorded calls with the expected
 * list, so order and count matter too. Time moves through the headless host, 0.1 s a step, or
 * through Animator.Update where one long step is needed. Tests that watch the log subscribe to a
 * static event and detach in a finally block.
 */
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    private readonly HeadlessHost m_Host = new(0.1);

    /// <summary>
    /// xUnit builds a new instance for every test, so the reset runs before each one. The field
    /// initialiser runs first, so the host already exists by then.
    /// </summary>
    public AnimationEventTests() => EngineRuntime.Reset();

    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Step() => Calls.Add("Step");
        public void Land(float f) => Calls.Add($"Land {f}");
        public void Count(int i) => Calls.Add($"Count {i}");
        /// <summary>
        /// Private, so the test that expects "Say hi" also proves that events find non-public
        /// methods.
        /// </summary>
        private void Say(string s) => Calls.Add($"Say {s}");
        public void Full(AnimationEvent e) => Calls.Add($"Full {e.m_Time} {e.AnimatorStateInfo.IsName("Clip")}");
        public void Disable() { Calls.Add("Disable"); GetComponent<Animator>()!.Enabled = false; }
    }

    /// <summary>
    /// Puts the receiver beside the animator and gives the controller a single state. No default
    /// state is named, so callers rely on that only state being entered.
    /// </summary>
    private static (Animator, Receiver) Make(AnimationClip clip, float speed = 1f)
    {
        var c = DataAsset.Create<AnimatorController>("Events");
        c.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Clip") { m_Clip = clip, m_Speed = speed } } });
        var o = new SceneObject("Player");
        var r = o.AddComponent<Receiver>();
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return (a, r);
    }

    [Fact]
    public void Events_call_methods_with_their_argument_at_their_times()
    {
        // One event per argument kind: none, float, int, string and the event itself. The middle
        // three lie between the checked times 0.1, 0.3 and 0.6 s, so rounding cannot decide the
        // outcome.
        var clip = AnimationClip.Make("Landing", 1f, false,
            new AnimationEvent(0f, "Step"),
            new AnimationEvent(0.25f, "Land") { m_FloatParameter = 1.5f },
            new AnimationEvent(0.45f, "Count") { m_IntParameter = 7 },
            new AnimationEvent(0.55f, "Say") { m_StringParameter = "hi" },
            new AnimationEvent(1f, "Full"));
        var (_, r) = Make(clip);
        m_Host.Step(); // enter: time 0 event fires, then 0..0.1
        Assert.Equal(new[] { "Step" }, r.Calls);
        m_Host.StepFrames(2); // to 0.3
        Assert.Equal(new[] { "Step", "Land 1.5" }, r.Calls);
        m_Host.StepFrames(3); // to 0.6
        Assert.Equal(new[] { "Step", "Land 1.5", "Count 7", "Say hi" }, r.Calls);
        m_Host.StepFrames(10); // well past the end of a clip that does not loop: the end event fires once
        Assert.Equal(new[] { "Step", "Land 1.5", "Count 7", "Say hi", "Full 1 True" }, r.Calls);
    }

    private class BaseReceiver : Component
    {
        public readonly List<string> Calls = new();
        public virtual void Hit() => Calls.Add("base Hit");
        /// <summary>
        /// Protected and declared on the base class, yet called on a DerivedReceiver. An event
        /// without an object reference must pass null, recorded as "none".
        /// </summary>
        protected void Spawn(SceneObject? o) => Calls.Add($"Spawn {o?.Name ?? "none"}");
        public void Any(object? o) => Calls.Add($"Any {(o as SceneObject)?.Name ?? "none"}");
    }

    private sealed class DerivedReceiver : BaseReceiver
    {
        public override void Hit() => Calls.Add("derived Hit");
        public bool Check() { Calls.Add("Check"); return true; }
        /// <summary>
        /// Throws so the test can show that a failing receiver is logged and that the later Check
        /// event still arrives.
        /// </summary>
        public void Fail() => throw new InvalidOperationException("receiver failed");
    }

    [Fact]
    public void Events_reach_base_class_methods_overrides_object_arguments_and_methods_with_a_result()
    {
        var target = new SceneObject("Target");
        var clip = AnimationClip.Make("Mixed", 1f, false,
            new AnimationEvent(0.05f, "Hit"),
            new AnimationEvent(0.1f, "Spawn") { m_ObjectReferenceParameter = target },
            new AnimationEvent(0.15f, "Spawn"),
            new AnimationEvent(0.2f, "Any") { m_ObjectReferenceParameter = target },
            new AnimationEvent(0.25f, "Fail"),
            new AnimationEvent(0.3f, "Check"));
        var c = DataAsset.Create<AnimatorController>("Mixed");
        c.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Clip") { m_Clip = clip } } });
        var o = new SceneObject("Player");
        var r = o.AddComponent<DerivedReceiver>();
        o.AddComponent<Animator>().Controller = c;
        var errors = new List<string>();
        Action<LogType, string> h = (t, m) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        Log.MessageLogged += h;
        // Five steps reach 0.5 s, past the last event at 0.3. Without the finally, a throwing step
        // would leave the handler attached to the static log event during later tests.
        try { m_Host.StepFrames(5); }
        finally { Log.MessageLogged -= h; }
        Assert.Equal(new[] { "derived Hit", "Spawn Target", "Spawn none", "Any Target", "Check" }, r.Calls);
        Assert.Contains(errors, m => m.Contains("receiver failed"));
    }

    [Fact]
    public void Looping_clip_raises_its_event_once_per_loop_even_in_one_large_step()
    {
        var clip = AnimationClip.Make("Walk", 1f, true, new AnimationEvent(0.5f, "Step"));
        var (a, r) = Make(clip);
        m_Host.Step();
        Assert.Empty(r.Calls);
        // The clip stood at 0.1 s, so this single update ends at 3.3 and must raise the event for
        // each loop it passed.
        a.Update(3.2f); // crosses 0.5, 1.5 and 2.5
        Assert.Equal(3, r.Calls.Count);
        m_Host.StepFrames(3); // 3.4 .. 3.6 crosses 3.5
        Assert.Equal(4, r.Calls.Count);
    }

    /// <summary>
    /// Event times are clip time, not elapsed time. At speed 2 a 0.1 s step moves the clip by 0.2
    /// s, so two steps stop at 0.4, short of the event at 0.5, and the third passes it.
    /// </summary>
    [Fact]
    public void State_speed_scales_event_timing()
    {
        var clip = AnimationClip.Make("Fast", 1f, false, new AnimationEvent(0.5f, "Step"));
        var (_, r) = Make(clip, speed: 2f);
        m_Host.StepFrames(2); // 0.0 then 0.2 ... reaches 0.4
        Assert.Empty(r.Calls);
        m_Host.Step(); // 0.6
        Assert.Single(r.Calls);
    }

    /// <summary>
    /// The second event lies 0.05 s after Disable, less than one host step. Once the animator is
    /// off, neither the rest of that update nor the remaining steps may raise it.
    /// </summary>
    [Fact]
    public void An_event_that_disables_the_animator_stops_the_rest_of_the_update()
    {
        var clip = AnimationClip.Make("Stop", 1f, false, new AnimationEvent(0.1f, "Disable"), new AnimationEvent(0.15f, "Step"));
        var (_, r) = Make(clip);
        m_Host.StepFrames(5);
        Assert.Equal(new[] { "Disable" }, r.Calls);
    }

    [Fact]
    public void Event_without_receiver_warns_once()
    {
        var clip = AnimationClip.Make("Loop", 0.1f, true, new AnimationEvent(0.05f, "Missing"));
        // Five steps play the 0.1 s loop about five times and pass the event each time, yet only
        // the first failed lookup may warn.
        Make(clip);
        var warnings = 0;
        Action<LogType, string> h = (t, m) => { if (t == LogType.Warning && m.Contains("Missing")) warnings++; };
        Log.MessageLogged += h;
        try { m_Host.StepFrames(5); }
        finally { Log.MessageLogged -= h; }
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void Events_of_a_layer_at_weight_zero_do_not_fire()
    {
        var c = DataAsset.Create<AnimatorController>("Layers");
        c.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Idle", 1f, true) } });
        var exit = AnimationClip.Make("TeleporterExit", 0.5f, false, new AnimationEvent(0.5f, "Step"));
        c.m_Layers.Add(new AnimatorLayerDefinition { m_Name = "Override", m_States = { new AnimatorStateDefinition("Exit") { m_Clip = exit } } });
        var o = new SceneObject("p");
        var r = o.AddComponent<Receiver>();
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        // Layer 1 holds the only event. Ten steps last 1 s, twice the length of its clip, so the
        // end event would have fired if the weight did not hold it back.
        a.SetLayerWeight(1, 0f);
        m_Host.StepFrames(10);
        Assert.Empty(r.Calls);

        a.SetLayerWeight(1, 1f);
        a.Play("Exit", 1, 0f);
        m_Host.StepFrames(10);
        Assert.Equal(new[] { "Step" }, r.Calls);
    }

    [Fact]
    public void End_event_fires_before_the_exit_time_transition_leaves_the_state()
    {
        var landing = AnimationClip.Make("Landing", 0.35f, false, new AnimationEvent(0.35f, "Step"));
        var c = DataAsset.Create<AnimatorController>("Landing");
        var land = new AnimatorStateDefinition("Land") { m_Clip = landing };
        // Exit time 1 is the end of the clip, 0.35 s, which is also the event's time, so both fall
        // due together.
        land.m_Transitions.Add(new AnimatorTransitionDefinition("Idle") { m_HasExitTime = true, m_ExitTime = 1f, m_Duration = 0f });
        c.m_Layers.Add(new AnimatorLayerDefinition { m_States = { land, new AnimatorStateDefinition("Idle", 1f, true) } });
        var o = new SceneObject("Player");
        var r = o.AddComponent<Receiver>();
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        // A zero-length update enters Land without moving time, so the next one covers both the
        // clip's end and the switch to Idle.
        a.Update(0f);
        a.Update(2f); // one long frame
        Assert.Equal(new[] { "Step" }, r.Calls);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }
}
