/*
 * Plays timelines on an object whose animator has two states, Shut and Open, and reads the
 * animator's current state to see which triggers were set. Make builds the controller, the
 * animator and the timeline on one object; the tests then play or stop the timeline and step the
 * host at 0.1 s per frame. Triggers act only when the animator is next updated, so each check of a
 * state comes after at least one stepped frame.
 */
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A timeline drives its object's animator: its play trigger when it starts, its stop trigger when a playing timeline stops.</summary>
public sealed class TimelinePlayerTests
{
    private readonly HeadlessHost m_Host = new(0.1);

    public TimelinePlayerTests() => EngineRuntime.Reset();

    /// <summary>Shut -> Open on "Play"; Open -> Shut on "Stop".</summary>
    private static (TimelinePlayer, Animator) Make(TimelineWrapMode wrap, float duration)
    {
        var c = DataAsset.Create<AnimatorController>("Box");
        c.m_Parameters.Add(new AnimatorParameterDefinition("Play", AnimatorParameterType.Trigger));
        c.m_Parameters.Add(new AnimatorParameterDefinition("Stop", AnimatorParameterType.Trigger));
        var layer = new AnimatorLayerDefinition { m_DefaultState = "Shut" };
        var shut = new AnimatorStateDefinition("Shut", 1f, loop: true);
        // A transition of zero length switches the state without a blend, so a test can look for
        // the new name within a couple of frames.
        shut.m_Transitions.Add(new AnimatorTransitionDefinition("Open", new AnimatorConditionDefinition("Play")) { m_Duration = 0f });
        var open = new AnimatorStateDefinition("Open", 1f, loop: true);
        open.m_Transitions.Add(new AnimatorTransitionDefinition("Shut", new AnimatorConditionDefinition("Stop")) { m_Duration = 0f });
        layer.m_States.AddRange(new[] { shut, open });
        c.m_Layers.Add(layer);
        var o = new SceneObject("Box");
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        var t = o.AddComponent<TimelinePlayer>();
        t.AnimatorTrigger = "Play";
        t.StopAnimatorTrigger = "Stop";
        t.WrapMode = wrap;
        t.Duration = duration;
        return (t, a);
    }

    private static bool In(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void Stopping_a_playing_timeline_sets_its_stop_trigger_and_stopping_it_again_sets_nothing()
    {
        var (timeline, animator) = Make(TimelineWrapMode.Loop, 1f);
        m_Host.Step();
        timeline.Play();
        // 1.5 s is past the 1 s duration, so still playing proves that the timeline loops.
        m_Host.StepFrames(15);
        Assert.True(timeline.IsPlaying);
        Assert.True(In(animator, "Open"));

        var stopped = 0;
        timeline.Stopped += _ => stopped++;
        timeline.Stop();
        m_Host.StepFrames(2);
        Assert.True(In(animator, "Shut"));
        Assert.Equal(1, stopped);
        // a stop trigger left set would send the box straight back when it next opens
        timeline.Stop();
        // The Stop just before found nothing playing. Had it set the trigger or raised Stopped,
        // the box would fall shut in the frames below or the count would reach two.
        timeline.Play();
        m_Host.StepFrames(2);
        Assert.True(In(animator, "Open"));
        // Two more frames, because a leftover stop trigger could act only after Open has been
        // entered.
        m_Host.StepFrames(2);
        Assert.True(In(animator, "Open"));
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_timeline_that_runs_to_its_end_sets_its_stop_trigger()
    {
        var (timeline, animator) = Make(TimelineWrapMode.None, 0.5f);
        m_Host.Step();
        timeline.Play();
        m_Host.StepFrames(2);
        Assert.True(In(animator, "Open"));
        // 0.8 s in total, past the 0.5 s duration; without looping the timeline ends by itself
        // and, as with Stop, sets the stop trigger.
        m_Host.StepFrames(6);
        Assert.False(timeline.IsPlaying);
        Assert.True(In(animator, "Shut"));
    }
}
