/*
 * Checks the animator's state machine: parameters, transitions, cross-fades, layers, code-driven
 * playback and the rejection of bad controller data. A test builds a controller in code, puts it
 * on an animator with Make, sets parameters, steps the headless host and then reads state through
 * Current and Next. The parameter tests read values back directly, and some do so without
 * stepping. State changes show only after a step, so the number of steps in a test is part of what
 * it checks. Engine state is shared, so it is reset before each test, and log handlers are removed
 * again in a finally block.
 */
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// One step is 0.1 s, and the frame counts in the tests follow from that: a 0.3 s fade takes
    /// three steps, the 0.5 s Hit state five.
    /// </summary>
    private readonly HeadlessHost m_Host = new(0.1);

    /// <summary>
    /// xUnit makes a new instance for each test case, so the reset runs before each one. The field
    /// initializer has already created the host by then.
    /// </summary>
    public AnimatorTests() => EngineRuntime.Reset();

    /// <summary>Idle (loops, 1 s) -> Walk on bool "Moving"; Walk -> Idle when "Moving" is false; any state -> Hit on trigger "Hit"; Hit -> Idle at exit time.</summary>
    private static AnimatorController Controller(AnimationClip? idleClip = null, AnimatorStateBehaviour? idleBehaviour = null)
    {
        var c = DataAsset.Create<AnimatorController>("Test");
        c.m_Parameters.Add(new AnimatorParameterDefinition("Moving", AnimatorParameterType.Bool));
        c.m_Parameters.Add(new AnimatorParameterDefinition("Hit", AnimatorParameterType.Trigger));
        c.m_Parameters.Add(new AnimatorParameterDefinition("Speed", AnimatorParameterType.Float));
        // A default other than zero, so that reading 2 back shows the default was applied.
        c.m_Parameters.Add(new AnimatorParameterDefinition("Kind", AnimatorParameterType.Int) { m_DefaultInt = 2 });
        var layer = new AnimatorLayerDefinition { m_Name = "Base Layer", m_DefaultState = "Idle" };
        var idle = new AnimatorStateDefinition("Idle", 1f, loop: true) { m_Clip = idleClip };
        if (idleBehaviour is not null) idle.m_Behaviours.Add(idleBehaviour);
        // The only fade with a length in this controller. The other transitions last 0 s and
        // switch within a single step, without a next state to observe.
        idle.m_Transitions.Add(new AnimatorTransitionDefinition("Walk", new AnimatorConditionDefinition("Moving")) { m_Duration = 0.3f });
        var walk = new AnimatorStateDefinition("Walk", 0.8f, loop: true);
        walk.m_Transitions.Add(new AnimatorTransitionDefinition("Idle", new AnimatorConditionDefinition("Moving", AnimatorConditionMode.IfNot)) { m_Duration = 0f });
        var hit = new AnimatorStateDefinition("Hit", 0.5f);
        // No condition here, so the exit time alone decides: 1 means one full pass of the 0.5 s
        // state.
        hit.m_Transitions.Add(new AnimatorTransitionDefinition("Idle") { m_HasExitTime = true, m_ExitTime = 1f, m_Duration = 0f });
        // Order matters: the bad-data test reaches Idle as m_States[0] and breaks its first
        // transition.
        layer.m_States.AddRange(new[] { idle, walk, hit });
        layer.m_AnyStateTransitions.Add(new AnimatorTransitionDefinition("Hit", new AnimatorConditionDefinition("Hit")) { m_Duration = 0f });
        c.m_Layers.Add(layer);
        return c;
    }

    /// <summary>
    /// Assigning Controller is also the point where the data is checked; a broken controller throws
    /// from that line.
    /// </summary>
    private static Animator Make(AnimatorController c, string name = "Monster")
    {
        var o = new SceneObject(name);
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    /// <summary>
    /// Layer 0 only. The result is compared with StringToHash of the bare state name, without the
    /// layer prefix.
    /// </summary>
    private static int Current(Animator a) => a.GetCurrentAnimatorStateInfo(0).ShortNameHash;

    /// <summary>
    /// Gives 0 when no cross-fade is running, so comparing with 0 asserts that there is no next
    /// state.
    /// </summary>
    private static int Next(Animator a) => a.GetNextAnimatorStateInfo(0).ShortNameHash;

    [Fact]
    public void Bool_transition_cross_fades_with_a_next_state_then_switches()
    {
        var a = Make(Controller());
        m_Host.Step();
        Assert.Equal(Animator.StringToHash("Idle"), Current(a));
        Assert.Equal(0, Next(a));

        // The step after this only starts the fade: Idle stays current and Walk becomes next.
        // Three further steps of 0.1 s then complete the 0.3 s.
        a.SetBool("Moving", true);
        m_Host.Step();
        Assert.True(a.IsInTransition(0));
        Assert.Equal(Animator.StringToHash("Idle"), Current(a));
        Assert.Equal(Animator.StringToHash("Walk"), Next(a));

        m_Host.StepFrames(3); // 0.3 s of fade
        Assert.False(a.IsInTransition(0));
        Assert.Equal(Animator.StringToHash("Walk"), Current(a));
        Assert.Equal(0, Next(a));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // IsName accepts the bare state name as well as the one qualified by its layer.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Walk"));

        // The way back has a duration of 0, so one step is enough.
        a.SetBool("Moving", false);
        m_Host.Step();
        Assert.Equal(Animator.StringToHash("Idle"), Current(a));
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_and_reset_trigger_cancels_it()
    {
        var a = Make(Controller());
        m_Host.Step();
        // Set and reset with no step between them, so the update never sees the trigger and Idle
        // stays.
        a.SetTrigger("Hit");
        a.ResetTrigger("Hit");
        m_Host.Step();
        Assert.Equal(Animator.StringToHash("Idle"), Current(a));

        // Set by hash and queried by name: both reach the same parameter. It stays set until the
        // step in which the transition takes it.
        a.SetTrigger(Animator.StringToHash("Hit"));
        Assert.True(a.IsTriggerSet("Hit"));
        m_Host.Step();
        Assert.Equal(Animator.StringToHash("Hit"), Current(a));
        Assert.False(a.IsTriggerSet("Hit"));
    }

    [Fact]
    public void Exit_time_transition_waits_for_the_state_to_play_through()
    {
        var a = Make(Controller());
        m_Host.Step();
        a.SetTrigger("Hit");
        m_Host.Step(); // enters Hit (0.5 s long)
        m_Host.StepFrames(4); // 0.4 s
        Assert.Equal(Animator.StringToHash("Hit"), Current(a));
        m_Host.Step(); // 0.5 s: normalised time 1
        Assert.Equal(Animator.StringToHash("Idle"), Current(a));
    }

    /// <summary>
    /// The time step is passed in by hand, so the host is not stepped. Thirty calls of 1/60 s make
    /// 0.5 s, five times the 0.1 s damping time, which is why the last value must be close to 4.
    /// </summary>
    [Fact]
    public void Damped_float_moves_toward_the_target_without_jumping()
    {
        var a = Make(Controller());
        var values = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            a.SetFloat("Speed", 4f, 0.1f, 1f / 60f);
            values.Add(a.GetFloat("Speed"));
        }
        Assert.InRange(values[0], 0.01f, 1f);
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1]);
        Assert.InRange(values[^1], 3.8f, 4.0001f);
        // The overload without damping writes the value at once, even downwards.
        a.SetFloat("Speed", 1f);
        Assert.Equal(1f, a.GetFloat("Speed"));
    }

    /// <summary>"Speed" of the given kind; Idle -> Fast once it is over 5 (a float) or set (a bool).</summary>
    private static AnimatorController SpeedController(AnimatorParameterType kind)
    {
        var c = DataAsset.Create<AnimatorController>("Speed " + kind);
        c.m_Parameters.Add(new AnimatorParameterDefinition("Speed", kind));
        var layer = new AnimatorLayerDefinition { m_DefaultState = "Idle" };
        var idle = new AnimatorStateDefinition("Idle", 1f, loop: true);
        // The float has to exceed 5, so the 3 written first in the test below cannot trigger this
        // and the later 6 can. A bool only has to be true.
        idle.m_Transitions.Add(new AnimatorTransitionDefinition("Fast", kind == AnimatorParameterType.Float
            ? new AnimatorConditionDefinition("Speed", AnimatorConditionMode.Greater, 5f)
            : new AnimatorConditionDefinition("Speed"))
        { m_Duration = 0f });
        layer.m_States.AddRange(new[] { idle, new AnimatorStateDefinition("Fast", 1f, loop: true) });
        c.m_Layers.Add(layer);
        return c;
    }

    // a parameter found once is remembered: what is set or read after a rebuild, or as another kind, must still be
    // the parameter the animator has now
    [Theory]
    [InlineData("rebind", 0f)]
    [InlineData("new controller", 0f)]
    [InlineData("now a bool", 0f)]
    [InlineData("asked as an int", 3f)]
    public void A_parameter_set_before_a_rebuild_or_asked_as_another_kind_is_looked_up_anew(string change, float floatAfter)
    {
        var id = Animator.StringToHash("Speed");
        var a = Make(SpeedController(AnimatorParameterType.Float));
        // With a damping time of 0 the value arrives in full on this call. Together with the read
        // below, it makes the animator look the id up before the change.
        a.SetFloat(id, 3f, 0f, 0.1f);
        Assert.Equal(3f, a.GetFloat(id));
        var warnings = new List<string>();
        // Kept in a variable so that the very same delegate can be removed in the finally block;
        // otherwise it would go on collecting after the test.
        Action<LogType, string> h = (t, m) => { if (t == LogType.Warning) warnings.Add(m); };
        Log.MessageLogged += h;
        try
        {
            switch (change)
            {
                case "rebind": a.Rebind(); break;
                case "new controller": a.Controller = SpeedController(AnimatorParameterType.Float); break;
                case "now a bool": a.Controller = SpeedController(AnimatorParameterType.Bool); break;
                // The wrong kind is refused both ways: the write of 9 is dropped and the read
                // gives 0, while the float keeps its 3.
                case "asked as an int": a.SetInteger(id, 9); Assert.Equal(0, a.GetInteger(id)); break;
            }
            Assert.Equal(floatAfter, a.GetFloat(id));
            a.SetFloat(id, 6f, 0f, 0.1f);
            // The float write just above cannot set a parameter that is now a bool, so Fast is
            // only reachable by setting the bool itself.
            if (change == "now a bool") a.SetBool(id, true);
        }
        finally
        {
            Log.MessageLogged -= h;
        }
        // Only the two cases that use a wrong kind warn, and just once each although they make
        // more than one such call.
        Assert.Equal(change is "now a bool" or "asked as an int" ? 1 : 0, warnings.Count);
        m_Host.Step();
        Assert.Equal(Animator.StringToHash("Fast"), Current(a));
    }

    [Fact]
    public void Parameters_are_enumerable_and_unknown_names_are_ignored()
    {
        var a = Make(Controller());
        // Parameters come back in the order in which the controller defines them.
        Assert.Equal(new[] { "Moving", "Hit", "Speed", "Kind" }, a.Parameters.Select(p => p.Name));
        Assert.Equal(Animator.StringToHash("Speed"), a.Parameters[2].NameHash);
        Assert.True(a.HasParameter("Kind"));
        Assert.False(a.HasParameter("Nope"));
        Assert.Equal(2, a.GetInteger("Kind"));
        var warnings = new List<string>();
        Action<LogType, string> h = (t, m) => { if (t == LogType.Warning) warnings.Add(m); };
        Log.MessageLogged += h;
        try
        {
            a.SetBool("Nope", true);
            // The repeat adds no warning: one for "Nope" and one for the wrong kind below make the
            // 2 expected at the end.
            a.SetBool("Nope", true);
            a.SetInteger("Moving", 3); // wrong kind
        }
        finally
        {
            Log.MessageLogged -= h;
        }
        Assert.False(a.GetBool("Moving"));
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void StringToHash_is_stable_and_zero_for_empty()
    {
        Assert.Equal(0, Animator.StringToHash(""));
        Assert.Equal(Animator.StringToHash("Taunt"), Animator.StringToHash("Taunt"));
        // Hashes are case-sensitive, so state and parameter names must match exactly.
        Assert.NotEqual(Animator.StringToHash("Taunt"), Animator.StringToHash("taunt"));
        // CRC-32 of "123456789" is the standard check value
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
    }

    [Fact]
    public void Play_jumps_at_the_next_update_and_disabled_animator_freezes()
    {
        var a = Make(Controller());
        m_Host.Step();
        a.Play("Walk");
        a.SetBool("Moving", true); // Walk would go back to Idle otherwise
        // Play is only a request until the next update, so Idle is still current here.
        Assert.Equal(Animator.StringToHash("Idle"), Current(a));
        m_Host.Step();
        Assert.Equal(Animator.StringToHash("Walk"), Current(a));
        var t = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        a.Enabled = false;
        // The trigger is kept while the animator is disabled and takes effect in the first step
        // after it is enabled again.
        a.SetTrigger("Hit");
        m_Host.StepFrames(5);
        Assert.Equal(Animator.StringToHash("Walk"), Current(a));
        Assert.Equal(t, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        a.Enabled = true;
        m_Host.Step();
        Assert.Equal(Animator.StringToHash("Hit"), Current(a));
    }

    [Fact]
    public void Cross_fade_by_code_has_a_next_state_for_its_duration()
    {
        var a = Make(Controller());
        m_Host.Step();
        a.CrossFadeInFixedTime("Walk", 0.25f);
        // Walk returns to Idle whenever "Moving" is false, so it must be true for Walk to last.
        a.SetBool("Moving", true);
        m_Host.Step();
        Assert.Equal(Animator.StringToHash("Walk"), Next(a));
        // Three steps make 0.3 s, enough to pass the 0.25 s fade.
        m_Host.StepFrames(3);
        Assert.Equal(Animator.StringToHash("Walk"), Current(a));
        Assert.Equal(0, Next(a));
    }

    [Fact]
    public void Layer_weights_clamp_and_base_layer_stays_one()
    {
        var c = Controller();
        c.m_Layers.Add(new AnimatorLayerDefinition { m_Name = "Override", m_DefaultWeight = 1f, m_States = { new AnimatorStateDefinition("Empty") } });
        var a = Make(c);
        Assert.Equal(2, a.LayerCount);
        Assert.Equal(1, a.GetLayerIndex("Override"));
        // Lowered from its default of 1 first, so the final 1 can only come from clamping the 2.
        // The base layer ignores its 0.
        a.SetLayerWeight(1, 0f);
        a.SetLayerWeight(0, 0f);
        a.SetLayerWeight(1, 2f);
        Assert.Equal(1f, a.GetLayerWeight(0));
        Assert.Equal(1f, a.GetLayerWeight(1));
    }

    [Theory]
    [InlineData("m_Layers is empty", 0)]
    [InlineData("m_Layers[0].m_States[0].m_Transitions[0].m_Destination names no state ('Run')", 1)]
    [InlineData("m_Layers[0].m_AnyStateTransitions[0].m_Conditions[0].m_Parameter names no parameter ('Jump')", 2)]
    public void Bad_controller_data_names_the_field(string message, int fault)
    {
        // Starts from a valid controller and breaks one field, so the message can only be about
        // that field.
        var c = Controller();
        switch (fault)
        {
            case 0: c.m_Layers.Clear(); break;
            case 1: c.m_Layers[0].m_States[0].m_Transitions[0].m_Destination = "Run"; break;
            default: c.m_Layers[0].m_AnyStateTransitions[0].m_Conditions[0].m_Parameter = "Jump"; break;
        }
        var o = new SceneObject("o");
        var a = o.AddComponent<Animator>();
        var e = Assert.Throws<InvalidDataException>(() => a.Controller = c);
        Assert.Contains(message, e.Message);
        // The message also names the asset, 'Test', as given when the controller was created.
        Assert.Contains("'Test'", e.Message);
    }

    [Fact]
    public void Playing_the_current_state_again_lets_it_play_on_unless_a_time_is_given()
    {
        var a = Make(Controller());
        m_Host.StepFrames(5);
        var t = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        a.Play("Idle");
        m_Host.Step();
        // A restart would have put the time back below t.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > t);
        a.Play("Idle", 0, 0f);
        m_Host.Step();
        // Starting from 0, the step that applies the jump also advances it: 0.1 s of a 1 s state
        // is 0.1.
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }
}
