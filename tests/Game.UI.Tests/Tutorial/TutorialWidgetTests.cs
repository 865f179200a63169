/*
 * Runs the tutorial widgets on scene objects built in code, without a scene file. Widgets that
 * read their fields on activation are added to an inactive owner, given their fields, and then
 * switched on, which is the order they need. After that the tests raise events, change the cached
 * tutorial state or step the host, and look at active flags, button state and positions. The
 * engine is reset before and after each test because its state is process-wide.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Tutorial.Widgets;

namespace Game.Tests.Tutorial;

/// <summary>The tutorial's widgets on the stepped frame loop: pointers by id, blocked checkers, buttons by state, the hand's bob.</summary>
public sealed class TutorialWidgetTests : IDisposable
{
    /// <summary>
    /// A fixed step of 1/60 second makes the animation checks independent of real time.
    /// </summary>
    private readonly HeadlessHost m_Host = new(1.0 / 60.0);
    private readonly MetagameTutorialCache m_Cache;

    public TutorialWidgetTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        m_Cache = DataAsset.Create<MetagameTutorialCache>();
    }

    public void Dispose() => EngineRuntime.Reset();

    private static SceneObject Child(string name) => new(name);

    [Fact]
    public void A_pointer_checker_follows_only_its_own_pointer_id()
    {
        var channel = DataAsset.Create<TutorialPointerEvent>();
        var arrow = Child("arrow");
        var owner = new SceneObject("owner");
        // Inactive until the fields are set: switching the owner on is what lets the checker
        // listen to the channel, so it must be assigned by then.
        owner.SetActive(false);
        var checker = owner.AddComponent<TutorialPointerChecker>();
        checker.m_ActiveSceneObject = arrow;
        checker.m_PointerType = TutorialPointer.LauncherButton;
        checker.m_PointerEvent = channel;
        owner.SetActive(true);
        // Activation itself hides the arrow, which was active when created.
        Assert.False(arrow.ActiveSelf);
        channel.RaiseEvent(TutorialPointer.HatchButton, true);
        Assert.False(arrow.ActiveSelf);
        channel.RaiseEvent(TutorialPointer.LauncherButton, true);
        Assert.True(arrow.ActiveSelf);
        // Hiding another pointer must not hide this one, so the id is compared for false as well
        // as for true.
        channel.RaiseEvent(TutorialPointer.MergeButton, false);
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void A_blocked_active_checker_hides_its_object_and_shows_it_again_when_unblocked()
    {
        var shown = Child("shown");
        var checker = new SceneObject("owner").AddComponent<TutorialActiveChecker>();
        checker.m_ActiveSceneObject = shown;
        checker.SetActive(true);
        Assert.True(shown.ActiveSelf);
        // Blocking hides the object without forgetting the requested state, which is why clearing
        // it shows the object again with no second SetActive call.
        checker.Block = true;
        Assert.False(shown.ActiveSelf);
        checker.Block = false;
        Assert.True(shown.ActiveSelf);
    }

    /// <summary>
    /// The two rows run the change in opposite directions: from blocked to free, and from free to
    /// blocked.
    /// </summary>
    [Theory]
    [InlineData(TutorialState.OrderBoard, false)]
    [InlineData(TutorialState.Completed, true)]
    public void An_interaction_checker_takes_the_button_away_in_its_states_at_creation_and_at_each_re_check(TutorialState state, bool interactive)
    {
        m_Cache.m_FTUEState = state;
        var recheck = DataAsset.Create<Game.Foundation.Events.VoidEvent>();
        var owner = new SceneObject("button");
        owner.SetActive(false);
        var button = owner.AddComponent<Button>();
        var checker = owner.AddComponent<TutorialInteractionChecker>();
        checker.m_TutorialCache = m_Cache;
        checker.m_ActiveButton = button;
        checker.m_BlockForStates = new List<TutorialState> { TutorialState.OrderBoard };
        checker.m_TutorialReCheckInteractionEvent = recheck;
        owner.SetActive(true);
        // The state is already checked on activation, before any event is raised.
        Assert.Equal(interactive, button.Interactable);
        // the state moves on; the button keeps its interactivity until the directors ask for a re-check
        m_Cache.m_FTUEState = interactive ? TutorialState.OrderBoard : TutorialState.Completed;
        Assert.Equal(interactive, button.Interactable);
        // The checker reads the state again when this event is raised, not when the cache changes.
        recheck.RaiseEvent();
        Assert.Equal(!interactive, button.Interactable);
    }

    [Fact]
    public void The_pointer_hand_bobs_from_its_rest_position_and_starts_again_from_there_when_re_enabled()
    {
        var owner = new SceneObject("pointer");
        owner.SetActive(false);
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(owner.Transform, false);
        var circle = new SceneObject("circle");
        circle.Transform.SetParent(owner.Transform, false);
        var animation = owner.AddComponent<TutorialPointerAnimation>();
        animation.m_Pointer = hand.Transform;
        animation.m_Circle = circle.Transform;
        animation.m_Offset = 10f;
        animation.m_ShowCircle = true;
        owner.SetActive(true);
        // The hand rests at 0 and takes the offset of 10 at once, before a frame has run.
        Assert.Equal(10f, hand.Transform.LocalPosition.Y);
        Assert.False(circle.ActiveSelf);
        m_Host.StepSeconds(0.5);
        Assert.Equal(60f, hand.Transform.LocalPosition.Y, 1f);
        // Brings the total to 1.05 seconds, just past the moment at which the circle appears.
        m_Host.StepSeconds(0.55);
        Assert.True(circle.ActiveSelf); // after twice the animation time
        owner.SetActive(false);
        owner.SetActive(true);
        // Starting again from the position it was stopped at would shift the bob a little with
        // every re-enable.
        Assert.Equal(10f, hand.Transform.LocalPosition.Y);
        Assert.False(circle.ActiveSelf);
        // Moves the owner that carries hand and circle, so both keep their places relative to it.
        animation.UpdateStartingPosition(300, 200, 0);
        Assert.Equal(new Vector3(300, 200, 0), owner.Transform.Position);
    }
}
