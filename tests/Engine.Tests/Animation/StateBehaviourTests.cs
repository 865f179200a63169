/*
 * Checks when an animator calls the behaviours attached to its states, and that animators sharing
 * a controller do not share those behaviours. Recorder behaviours write enter and exit lines to a
 * Hub component found from the animator upwards, and the tests compare that log after a known
 * number of 0.1 s steps.
 */
using Engine;

namespace Engine.Tests.Animation;

public sealed class StateBehaviourTests
{
    private readonly HeadlessHost m_Host = new(0.1);

    public StateBehaviourTests() => EngineRuntime.Reset();

    private sealed class Hub : Component
    {
        public readonly List<string> Log = new();
    }

    /// <summary>
    /// Updates are counted instead of logged, and the exit line carries the count, so the log stays
    /// short yet still shows how long the state ran.
    /// </summary>
    private sealed class Recorder : AnimatorStateBehaviour
    {
        public string Tag = "";
        public int Updates;

        /// <summary>
        /// The search must find a Hub on the animator's object or above it, otherwise this throws.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            animator.GetComponentInParent<Hub>()!.Log.Add($"{Tag} enter {layerIndex}");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            animator.GetComponentInParent<Hub>()!.Log.Add($"{Tag} exit {Updates}");
    }

    private static AnimatorController Controller(Recorder a, Recorder b)
    {
        var c = DataAsset.Create<AnimatorController>("Behaviours");
        c.m_Parameters.Add(new AnimatorParameterDefinition("Go", AnimatorParameterType.Trigger));
        var first = new AnimatorStateDefinition("A", 1f, true) { m_Behaviours = { a } };
        // The 0.2 s fade takes two steps after the one that starts it.
        first.m_Transitions.Add(new AnimatorTransitionDefinition("B", new AnimatorConditionDefinition("Go")) { m_Duration = 0.2f });
        var second = new AnimatorStateDefinition("B", 1f, true) { m_Behaviours = { b } };
        c.m_Layers.Add(new AnimatorLayerDefinition { m_States = { first, second } });
        return c;
    }

    [Fact]
    public void Behaviours_enter_update_and_exit_around_a_cross_fade_and_reach_the_parents()
    {
        var root = new SceneObject("Monster");
        var hub = root.AddComponent<Hub>();
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller(new Recorder { Tag = "A" }, new Recorder { Tag = "B" });

        m_Host.StepFrames(3);
        Assert.Equal(new[] { "A enter 0" }, hub.Log);
        animator.SetTrigger("Go");
        m_Host.Step(); // fade starts: B enters, A still current
        Assert.Equal(new[] { "A enter 0", "B enter 0" }, hub.Log);
        m_Host.StepFrames(2); // fade over: A exits
        // A keeps updating while it fades out. Six steps have run in all and five are counted as
        // updates.
        Assert.Equal(new[] { "A enter 0", "B enter 0", "A exit 5" }, hub.Log);
    }

    [Fact]
    public void Each_animator_works_on_its_own_copy_of_a_behaviour()
    {
        var designer = new Recorder { Tag = "A" };
        var c = Controller(designer, new Recorder { Tag = "B" });
        var one = new SceneObject("one");
        one.AddComponent<Hub>();
        one.AddComponent<Animator>().Controller = c;
        var two = new SceneObject("two");
        two.AddComponent<Hub>();
        two.AddComponent<Animator>().Controller = c;
        // Switched off before the first step, so this animator never enters a state and its log
        // stays empty.
        two.SetActive(false);
        m_Host.StepFrames(4);
        // The definition's own recorder stays at 0 although the first animator ran four steps, so
        // the calls went to a copy. The "A" in the log shows that the copy kept the tag.
        Assert.Equal(0, designer.Updates);
        Assert.Empty(two.GetComponent<Hub>()!.Log);
        Assert.Equal(new[] { "A enter 0" }, one.GetComponent<Hub>()!.Log);
    }
}
