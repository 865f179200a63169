/*
 * Pins down the order in which component steps run: creation, enabling, start, frame steps,
 * disabling, destruction and quitting. Small probe components append a word to the shared s_Events
 * list from each step, and the tests step a HeadlessHost and compare the list with an exact
 * sequence. Awake and OnEnable are expected inside the call that adds, copies or activates a
 * component, while Start waits for a frame. Many tests therefore clear the list after setup, so
 * that just the steps under study remain.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static so that components can write to it without a reference to the test. It outlives each
    /// test instance, so the constructor has to empty it.
    /// </summary>
    private static readonly List<string> s_Events = new();
    private readonly LogCapture m_Log = new();

    private class Probe : Component
    {
        /// <summary>
        /// Prefix that tells probes apart in the list; a plain Probe leaves it empty. Subclasses
        /// set it in their constructor, because Awake already runs inside AddComponent and a later
        /// assignment would miss it.
        /// </summary>
        public string Tag2 = "";
        protected internal override void Awake() => s_Events.Add($"{Tag2}Awake");
        protected internal override void OnEnable() => s_Events.Add($"{Tag2}OnEnable");
        protected internal override void Start() => s_Events.Add($"{Tag2}Start");
        protected internal override void Update() => s_Events.Add($"{Tag2}Update");
        protected internal override void LateUpdate() => s_Events.Add($"{Tag2}LateUpdate");
        protected internal override void OnDisable() => s_Events.Add($"{Tag2}OnDisable");
        protected internal override void OnDestroy() => s_Events.Add($"{Tag2}OnDestroy");
    }

    /// <summary>
    /// Kept apart from Probe so that the exact sequences in the other tests are not mixed with
    /// fixed steps.
    /// </summary>
    private sealed class FixedProbe : Probe
    {
        protected internal override void FixedUpdate() => s_Events.Add("FixedUpdate");
    }

    /// <summary>
    /// Sorts before components without the attribute, so its steps come first even when it is added
    /// last.
    /// </summary>
    [ExecutionOrder(-1)]
    private sealed class Early : Probe
    {
        public Early() => Tag2 = "early.";
    }

    private sealed class Child : Probe
    {
        public Child() => Tag2 = "child.";
    }

    public LifecycleTests()
    {
        EngineRuntime.Reset();
        // Comes after the reset, so anything a leftover component writes during it is dropped too.
        s_Events.Clear();
    }

    public void Dispose() => m_Log.Dispose();

    [Fact]
    public void Creation_and_enable_run_inside_AddComponent_start_is_deferred()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, s_Events);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, s_Events);
    }

    [Fact]
    public void Start_runs_before_the_first_fixed_step()
    {
        // With 0.02 s per frame the first frame contains exactly one fixed step, as the expected
        // list shows.
        var host = new HeadlessHost(0.02);
        new SceneObject("o").AddComponent<FixedProbe>();
        s_Events.Clear();
        host.Step();
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, s_Events);
    }

    private sealed class Spawner : Component
    {
        public Probe? Spawned;
        protected internal override void Update()
        {
            // The null check limits this to one spawn. The probe is born in the middle of the
            // Update pass, with the LateUpdate pass of that frame still to come.
            if (Spawned is null) Spawned = new SceneObject("spawned").AddComponent<Probe>();
        }
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_frame_step_and_skips_this_frames_late_step()
    {
        var host = new HeadlessHost();
        new SceneObject("spawner").AddComponent<Spawner>();
        // The probe appears during this frame and gets Awake and OnEnable at once, but no
        // LateUpdate: it has not had its Start yet. The next step runs Start, Update and
        // LateUpdate in that order.
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable" }, s_Events);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, s_Events);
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
        // Still alive right after the call: the object goes through one more Update and LateUpdate
        // before it is disabled and destroyed at the end of the frame.
        Assert.True(p.IsAlive());
        host.Step();
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, s_Events);
        Assert.False(p.IsAlive());
        Assert.False(o.IsAlive());
        Assert.Null(SceneObject.Find("o"));
    }

    [Fact]
    public void Destroying_a_parent_disables_the_whole_subtree_before_any_destroy()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Child>();
        host.Step();
        s_Events.Clear();
        EngineObject.Destroy(parent);
        host.Step();
        // Drops the leading frame steps; "Update" and "LateUpdate" share the ending, with or
        // without the child prefix. What remains is the teardown, where both OnDisable calls come
        // before the first OnDestroy.
        var tail = s_Events.SkipWhile(e => e.EndsWith("Update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "OnDisable", "child.OnDisable", "OnDestroy", "child.OnDestroy" }, tail);
        Assert.False(child.IsAlive());
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_stops_it_and_moving_it_out_starts_it_again()
    {
        var host = new HeadlessHost();
        var shelf = new SceneObject("shelf", null, active: false);
        var o = new SceneObject("o");
        var probe = o.AddComponent<Probe>();
        host.Step();
        Assert.True(probe.IsActiveAndEnabled);
        o.Transform.SetParent(shelf.Transform, false);
        Assert.False(o.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        o.Transform.SetParent(null, false);
        Assert.True(o.ActiveInHierarchy);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void A_destroyed_object_is_absent_from_every_lookup_and_reading_it_does_not_crash()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var probe = child.AddComponent<Probe>();
        host.Step();
        // Destroys just the child, so that the living parent can be asked whether its lookups and
        // child list still return it.
        EngineObject.Destroy(child);
        host.Step();

        Assert.False(EngineObject.IsAlive(probe));
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Null(parent.GetComponentInChildren<Probe>(true));
        Assert.Empty(parent.GetComponentsInChildren<Probe>(true));
        Assert.Null(child.GetComponent<Probe>());
        Assert.Null(SceneObject.Find("child"));
        Assert.Empty(parent.Transform.Children);
        // The name stays readable through the destroyed component, so messages about it can still
        // say which object it was.
        Assert.Equal("child", probe.Name);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(EngineObject.IsAlive(null));
        EngineObject.Destroy(child); // twice is harmless
        host.Step();
    }

    [Fact]
    public void Destroy_after_a_delay_follows_scaled_time()
    {
        var host = new HeadlessHost(0.1);
        var o = new SceneObject("o");
        // At 0.1 s per frame, three frames make 0.3 s and the object lives; the fourth makes 0.4
        // s, passes 0.35 and removes it.
        EngineObject.Destroy(o, 0.35f);
        host.StepFrames(3);
        Assert.True(o.IsAlive());
        host.Step();
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void Execution_order_runs_early_components_first()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        // Added before Early on purpose: the expected order then has to come from the execution
        // order and not from the order of adding.
        o.AddComponent<Probe>();
        o.AddComponent<Early>();
        host.Step();
        s_Events.Clear();
        host.Step();
        Assert.Equal(new[] { "early.Update", "Update", "early.LateUpdate", "LateUpdate" }, s_Events);
    }

    [Fact]
    public void Activating_an_object_creates_and_enables_its_components_in_execution_order()
    {
        var o = new SceneObject("o", null, active: false);
        o.AddComponent<Probe>();
        o.AddComponent<Early>();
        Assert.Empty(s_Events); // an inactive object's components wait for activation
        o.SetActive(true);
        // Steps are paired per component: Early gets both Awake and OnEnable before the plain
        // probe gets its Awake.
        Assert.Equal(new[] { "early.Awake", "early.OnEnable", "Awake", "OnEnable" }, s_Events);
    }

    [Fact]
    public void Deactivating_and_disabling_run_the_disable_step_and_stop_the_frame_steps()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        host.Step();
        s_Events.Clear();
        // While the object is inactive, and later while the component is disabled, a whole frame
        // passes without adding an event. Start does not return after re-enabling, since it
        // already ran in the first step.
        o.SetActive(false);
        host.Step();
        o.SetActive(true);
        p.Enabled = false;
        host.Step();
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnEnable", "Update", "LateUpdate" }, s_Events);
    }

    [Fact]
    public void Instantiate_creates_and_enables_the_copy_inside_the_call_in_execution_order_and_defers_start()
    {
        var host = new HeadlessHost();
        // Built inactive so that nothing runs during assembly. The activation and the step below
        // then give the template its own steps, and clearing the list leaves just those of the
        // copy.
        var template = new SceneObject("T", null, active: false);
        template.AddComponent<Probe>();
        template.AddComponent<Early>();
        var child = new SceneObject("c");
        child.Transform.SetParent(template.Transform, false);
        child.AddComponent<Child>();
        template.SetActive(true);
        host.Step();
        s_Events.Clear();

        var copy = EngineObject.Instantiate(template);
        Assert.Equal("T(Clone)", copy.Name);
        // Components on the copied root come first, sorted by execution order, and the child
        // object's component follows.
        Assert.Equal(new[] { "early.Awake", "early.OnEnable", "Awake", "OnEnable", "child.Awake", "child.OnEnable" }, s_Events);
        s_Events.Clear();
        host.Step();
        // The template is updated in the same frame, so the list is narrowed to Start events.
        // Three of them mean that the copy's components started and the template's did not start
        // again.
        Assert.Equal(new[] { "early.Start", "Start", "child.Start" }, s_Events.Where(e => e.EndsWith("Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_copy_of_an_inactive_template_is_inactive_and_is_created_when_activated()
    {
        var template = new SceneObject("T", null, active: false);
        template.AddComponent<Probe>();
        // The copy takes over the template's switched-off flag, so no step runs inside this call;
        // they wait for SetActive.
        var copy = EngineObject.Instantiate(template);
        Assert.Empty(s_Events);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, s_Events);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in update");
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        // Created before the good probe, so the exception is thrown ahead of that probe's Update
        // and would stop it if it ended the pass.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>();
        s_Events.Clear();
        host.Step();
        Assert.Contains("Update", s_Events);
        Assert.True(m_Log.Has(LogType.Exception, "boom in update"));
    }

    private sealed class Quitter : Component
    {
        protected internal override void Update() => s_Events.Add("Update");
        protected internal override void LateUpdate() => s_Events.Add("LateUpdate");
        protected internal override void OnApplicationQuit() => s_Events.Add("OnApplicationQuit");
        protected internal override void OnDisable() => s_Events.Add("OnDisable");
        protected internal override void OnDestroy() => s_Events.Add("OnDestroy");
    }

    [Fact]
    public void A_quit_request_from_a_worker_thread_finishes_the_frame_then_runs_the_quit_steps_in_order()
    {
        using var dir = new TempDir();
        // Set before the reload and before the quit, so that preferences are handled under the
        // temporary directory.
        Application.PersistentDataPath = dir.Path;
        Preferences.Reload();
        var host = new HeadlessHost();
        new SceneObject("q").AddComponent<Quitter>();
        host.Step();
        s_Events.Clear();
        void OnQuitting() => s_Events.Add("Quitting");
        Application.Quitting += OnQuitting;
        // The file check runs when the event fires and not when the handler is added. "prefs=True"
        // therefore shows that the value set below was on disk by then, although the test never
        // saves it itself.
        EngineRuntime.QuitCompleted += () => s_Events.Add($"QuitCompleted prefs={File.Exists(Preferences.FilePath)}");
        try
        {
            Preferences.SetInt("k", 1);
            // Waiting for the worker makes sure the request is in place before the next step. That
            // step still runs Update and LateUpdate, then the quit steps, and returns false.
            Task.Run(EngineRuntime.RequestQuit).Wait();
            Assert.False(host.Step());
            Assert.False(host.Step()); // stays quit
        }
        finally
        {
            // The event belongs to the application and not to this test, so the handler comes off
            // even when an assertion fails; otherwise it could write into a later test's list.
            Application.Quitting -= OnQuitting;
        }
        Assert.Equal(new[] { "Update", "LateUpdate", "Quitting", "OnApplicationQuit", "OnDisable", "OnDestroy", "QuitCompleted prefs=True" }, s_Events);
        // The count is 2: the first step and the one that quit. The second call that returned
        // false added no frame.
        Assert.Equal(1, Time.FrameCount - 1); // one frame after the first
    }

    /// <summary>Writes its name on every Update it gets; its idle flag is set from outside.</summary>
    private sealed class Dozer : Component
    {
        public string Tag2 = "";
        /// <summary>
        /// Opens the inherited UpdateIdle flag to the test. While it is set, the Update pass passes
        /// over the component.
        /// </summary>
        public bool Idle
        {
            get => UpdateIdle;
            set => UpdateIdle = value;
        }

        protected internal override void Update() => s_Events.Add(Tag2);
    }

    /// <summary>Writes its name, then runs the frame's line of the script.</summary>
    private sealed class Director : Component
    {
        public readonly List<Action> Script = new();
        private int m_Frame;

        protected internal override void Update()
        {
            s_Events.Add("director");
            // One script line per frame, run in the middle of the Update pass and after "director"
            // is written. Once the script is used up, frames go by with no change.
            if (m_Frame < Script.Count) Script[m_Frame]();
            m_Frame++;
        }
    }

    // thousands of idle interactables are skipped each frame; one woken keeps its place in the order
    [Fact]
    public void An_idle_component_gets_no_update_and_woken_in_a_pass_is_updated_in_order()
    {
        var host = new HeadlessHost();
        Dozer Make(string name, bool idle)
        {
            var d = new SceneObject(name).AddComponent<Dozer>();
            d.Tag2 = name;
            d.Idle = idle;
            return d;
        }
        // The order of creation is the order of updating: before, director, after, gone, last. A
        // change made by the director can thus reach those behind it in the same pass, but not
        // "before".
        var before = Make("before", true);
        var director = new SceneObject("director").AddComponent<Director>();
        var after = Make("after", true);
        var gone = Make("gone", false);
        var last = Make("last", true);
        Dozer? late = null;
        // Traced by frame: 1 wakes "after" in time, but "before" has been passed. 2 silences
        // "gone" and "after" before their turn and wakes "last". 3 adds "late" and brings "gone"
        // back, both idle, so just "last" writes. 4 wakes "late" and makes "last" idle.
        director.Script.AddRange(new Action[]
        {
            // woken by a step before it, a component is updated in that pass; one before it from the next frame
            () => { before.Idle = false; after.Idle = false; },
            // one leaving mid-pass leaves its place to be closed up after the pass: the flags stay with their owners
            () => { gone.Enabled = false; after.Idle = true; last.Idle = false; },
            // one added idle, and one made idle while it was disabled, stay idle once listed
            () => { late = Make("late", true); gone.Idle = true; gone.Enabled = true; },
            () => { late!.Idle = false; last.Idle = true; },
        });
        var frames = new List<string>();
        // Six frames for four script lines; the last two show that the order stays the same once
        // nothing changes.
        for (var f = 0; f < 6; f++)
        {
            s_Events.Clear();
            host.Step();
            frames.Add(string.Join(" ", s_Events));
        }
        Assert.Equal(new[]
        {
            "director after gone",
            "before director last",
            "before director last",
            "before director late",
            "before director late",
            "before director late",
        }, frames);
    }

    private sealed class IdleLift : Component
    {
        /// <summary>
        /// Set in the constructor, so the component is already idle when it first joins the frame
        /// steps.
        /// </summary>
        public IdleLift() => UpdateIdle = true;

        protected internal override void FixedUpdate() => s_Events.Add("FixedUpdate");
        protected internal override void Update() => s_Events.Add("Update");
        protected internal override void LateUpdate() => s_Events.Add("LateUpdate");
    }

    // a lift no one is using still rides in its fixed steps
    [Fact]
    public void An_idle_component_skips_only_its_update_and_keeps_its_other_steps()
    {
        var host = new HeadlessHost(0.02);
        new SceneObject("lift").AddComponent<IdleLift>();
        // Takes the first frame out of the comparison, so the list covers one ordinary frame of a
        // component that is already running.
        host.Step();
        s_Events.Clear();
        host.Step();
        Assert.Equal(new[] { "FixedUpdate", "LateUpdate" }, s_Events);
    }
}
