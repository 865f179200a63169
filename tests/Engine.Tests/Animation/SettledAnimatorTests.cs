using Engine;

namespace Engine.Tests.Animation;

/// <summary>Animators that have nothing to do until told something: they answer as if stepped every frame.</summary>
public sealed class SettledAnimatorTests
{
    private readonly HeadlessHost m_Host = new(0.1);

    public SettledAnimatorTests() => EngineRuntime.Reset();

    /// <summary>Rest (1 s, looping) -> Open on trigger "Open" or bool "Held"; Open (0.5 s) -> Rest at exit time, with a clip event at 0.4 s.</summary>
    private static AnimatorController Controller()
    {
        var c = DataAsset.Create<AnimatorController>("Door");
        c.m_Parameters.Add(new AnimatorParameterDefinition("Open", AnimatorParameterType.Trigger));
        c.m_Parameters.Add(new AnimatorParameterDefinition("Held", AnimatorParameterType.Bool));
        var rest = new AnimatorStateDefinition("Rest", 1f, loop: true);
        rest.m_Transitions.Add(new AnimatorTransitionDefinition("Open", new AnimatorConditionDefinition("Open")) { m_Duration = 0f });
        rest.m_Transitions.Add(new AnimatorTransitionDefinition("Open", new AnimatorConditionDefinition("Held")) { m_Duration = 0f });
        var open = new AnimatorStateDefinition("Open", 0.5f) { m_Clip = AnimationClip.Make("Swing", 0.5f, false, new AnimationEvent(0.4f, "Latch")) };
        open.m_Transitions.Add(new AnimatorTransitionDefinition("Rest") { m_HasExitTime = true, m_ExitTime = 1f, m_Duration = 0f });
        c.m_Layers.Add(new AnimatorLayerDefinition { m_Name = "Base Layer", m_DefaultState = "Rest", m_States = { rest, open } });
        return c;
    }

    private sealed class Hinge : Component
    {
        public int Calls;
        public void Latch() => Calls++;
    }

    private static Animator Make(AnimatorController c, string name = "Door")
    {
        var o = new SceneObject(name);
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    private static bool In(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    private static float Time(Animator a) => a.GetCurrentAnimatorStateInfo(0).NormalizedTime * a.GetCurrentAnimatorStateInfo(0).Length;

    [Fact]
    public void An_idle_state_keeps_time_with_the_frames_and_its_speed()
    {
        var a = Make(Controller());
        m_Host.StepFrames(10);
        Assert.Equal(1f, Time(a), 4);
        m_Host.StepFrames(20);
        Assert.Equal(3f, Time(a), 4);

        // a second at twice the speed, then one at a standstill
        a.Speed = 2f;
        m_Host.StepFrames(10);
        Assert.Equal(5f, Time(a), 4);
        a.Speed = 0f;
        m_Host.StepFrames(10);
        Assert.Equal(5f, Time(a), 4);
        a.Speed = 1f;

        // off for a second: frozen meanwhile
        a.Enabled = false;
        m_Host.StepFrames(10);
        a.Enabled = true;
        m_Host.StepFrames(10);
        Assert.Equal(6f, Time(a), 4);

        // unscaled time runs on while the game is paused
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        global::Engine.Time.TimeScale = 0f;
        m_Host.StepFrames(10);
        Assert.Equal(7f, Time(a), 4);
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("bool")]
    [InlineData("play")]
    public void Told_something_after_a_long_idle_it_answers_at_the_next_update(string how)
    {
        var a = Make(Controller());
        m_Host.StepFrames(50);
        Assert.True(In(a, "Rest"));
        switch (how)
        {
            case "trigger": a.SetTrigger("Open"); break;
            case "bool": a.SetBool("Held", true); break;
            default: a.Play("Open"); break;
        }
        m_Host.Step();
        Assert.True(In(a, "Open"));
        Assert.False(a.IsTriggerSet("Open"));
    }

    [Fact]
    public void Clip_events_and_exit_times_still_come_at_their_time()
    {
        var a = Make(Controller());
        var latch = a.SceneObject.AddComponent<Hinge>();
        m_Host.StepFrames(30);
        a.SetTrigger("Open");
        m_Host.StepFrames(4); // 0.3 s into the swing (it entered at the first of these)
        Assert.True(In(a, "Open"));
        Assert.Equal(0, latch.Calls);
        m_Host.Step(); // 0.4 s
        Assert.Equal(1, latch.Calls);
        m_Host.Step(); // the swing plays through: back at rest
        Assert.True(In(a, "Rest"));
        m_Host.StepFrames(30);
        Assert.Equal(1, latch.Calls);
    }

    /// <summary>Sets a trigger on another animator when its state is entered.</summary>
    private sealed class Knock : AnimatorStateBehaviour
    {
        public Animator? Target;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Target?.SetTrigger("Open");
    }

    [Fact]
    public void Woken_by_an_animator_stepped_before_it_in_the_same_update_it_still_takes_that_step()
    {
        // the knocker is enabled (and so stepped) first, the door after it
        var knocker = new SceneObject("Knocker").AddComponent<Animator>();
        var door = Make(Controller());
        var c = DataAsset.Create<AnimatorController>("Knocker");
        c.m_Parameters.Add(new AnimatorParameterDefinition("Go", AnimatorParameterType.Trigger));
        var wait = new AnimatorStateDefinition("Wait", 1f, loop: true);
        wait.m_Transitions.Add(new AnimatorTransitionDefinition("Knock", new AnimatorConditionDefinition("Go")) { m_Duration = 0f });
        var knock = new AnimatorStateDefinition("Knock", 1f, loop: true) { m_Behaviours = { new Knock { Target = door } } };
        c.m_Layers.Add(new AnimatorLayerDefinition { m_DefaultState = "Wait", m_States = { wait, knock } });
        knocker.Controller = c;
        m_Host.StepFrames(20);

        knocker.SetTrigger("Go");
        m_Host.Step();
        Assert.True(In(knocker, "Knock"));
        Assert.True(In(door, "Open"));
    }
}
