/*
 * Drives drags with a headless mouse, one host step per frame, and checks what the dragged object,
 * the drop target and a scroll view are told. The constructor builds a slot right of the centre
 * and an item on the centre, and their recorders write into one shared log, so the order of events
 * between the two can be compared. BeginDragOverTheSlot leaves a test in mid-drag with the button
 * held; the test then changes something, steps the host and compares the filtered log. The scroll
 * test works on a canvas of its own and reads the content's position instead.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A board slot that may take the dragged item away when something is dropped on it.</summary>
internal sealed class HidingSlot : Component, IDropHandler
{
    /// <summary>
    /// While this is null a drop changes nothing, so the slot can be present in every case of the
    /// theory.
    /// </summary>
    [NonSerialized] public SceneObject? HideOnDrop;

    public void OnDrop(PointerEventData eventData) => HideOnDrop?.SetActive(false);
}

public sealed class DragTests : UITestBase
{
    private readonly HeadlessHost m_Host = new();
    private readonly HeadlessInput m_Input;
    private readonly List<string> m_Log = new();
    private readonly Image m_Slot;
    private readonly Image m_Item;
    private readonly EventRecorder m_Recorder;

    // canvas centre is (400, 300) on an 800 x 600 screen
    private static Vector2 Screen(float x, float y) => new(400 + x, 300 + y);

    public DragTests()
    {
        m_Input = HeadlessInput.Install();
        // Parked off the screen, so the pointer is over neither image until a test moves it.
        m_Input.Mouse.Position = new Vector2(-100, -100);
        var canvas = UITestScene.Canvas();
        m_Slot = UITestScene.Image("slot", canvas.Transform, new Vector2(200, 0), new Vector2(100, 100));
        m_Slot.SceneObject.AddComponent<EventRecorder>().Log = m_Log;
        m_Item = UITestScene.Image("item", canvas.Transform, Vector2.Zero, new Vector2(80, 80));
        m_Recorder = m_Item.SceneObject.AddComponent<EventRecorder>();
        m_Recorder.Log = m_Log;
        // Gives the item a state to undo: it must block raycasts again once the drag is over.
        m_Recorder.StopBlockingWhileDragged = true;
    }

    /// <summary>
    /// The slot spans x 150 to 250 from the centre, so the moves to 160 and 200 are over it. The
    /// first move of 40 px is already past the drag threshold.
    /// </summary>
    private void BeginDragOverTheSlot()
    {
        m_Input.Mouse.Position = Screen(0, 0);
        m_Host.Step();
        m_Input.Mouse.Press();
        m_Host.Step();
        for (var x = 40; x <= 200; x += 40)
        {
            m_Input.Mouse.Position = Screen(x, 0);
            m_Host.Step();
        }
    }

    /// <summary>
    /// The colon in ":drag" matters: "item:drag" is dropped, while "item:begindrag" and
    /// "item:enddrag" stay.
    /// </summary>
    private List<string> Events() => m_Log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit") && !e.EndsWith(":drag") && !e.EndsWith(":down") && !e.EndsWith(":up")).ToList();

    public enum Gone { Disabled, Destroyed, HandlerDisabled, HiddenByTheDrop }

    [Theory]
    [InlineData(Gone.Disabled, new[] { "item:begindrag", "item:enddrag" })]
    [InlineData(Gone.Destroyed, new[] { "item:begindrag" })]
    [InlineData(Gone.HandlerDisabled, new[] { "item:begindrag", "item:enddrag" })]
    [InlineData(Gone.HiddenByTheDrop, new[] { "item:begindrag", "slot:drop(item)", "item:enddrag" })]
    public void ADragWhoseObjectGoesEndsAtOnceWithoutADrop(Gone how, string[] expected)
    {
        var slot = m_Slot.SceneObject.AddComponent<HidingSlot>();
        BeginDragOverTheSlot();
        switch (how)
        {
            case Gone.Disabled: m_Item.SceneObject.SetActive(false); break;
            case Gone.Destroyed: EngineObject.Destroy(m_Item.SceneObject); break;
            case Gone.HandlerDisabled: m_Recorder.Enabled = false; break;
            // This only arms the slot; the item stays visible and dragged until the release below
            // delivers the drop.
            case Gone.HiddenByTheDrop: slot.HideOnDrop = m_Item.SceneObject; break;
        }
        m_Host.Step();
        // the drag ended already: moving on and letting go drops nothing more
        var dragsBefore = m_Log.Count(e => e == "item:drag");
        // In the drop case the drag is still running here, so a move would rightly log another
        // drag.
        if (how != Gone.HiddenByTheDrop)
        {
            m_Input.Mouse.Position = Screen(210, 0);
            m_Host.Step();
        }
        m_Input.Mouse.Release();
        m_Host.Step();

        Assert.Equal(expected, Events());
        if (how != Gone.HiddenByTheDrop) Assert.Equal(dragsBefore, m_Log.Count(e => e == "item:drag"));
        // the item's clean-up ran: it blocks raycasts again
        if (how != Gone.Destroyed) Assert.True(CanvasGroup.BlocksRaycastsFor(m_Item.SceneObject));
    }

    [Fact]
    public void APointerHeldStillSendsNoDragAndTheDropStillComes()
    {
        BeginDragOverTheSlot();
        var drags = m_Log.Count(e => e == "item:drag");
        m_Host.StepFrames(5);
        Assert.Equal(drags, m_Log.Count(e => e == "item:drag"));
        // Only 5 px, less than the start threshold, yet it counts because the drag is already
        // under way.
        m_Input.Mouse.Position = Screen(205, 0);
        m_Host.Step();
        Assert.Equal(drags + 1, m_Log.Count(e => e == "item:drag"));
        m_Input.Mouse.Release();
        m_Host.Step();
        Assert.Equal(new[] { "item:begindrag", "slot:drop(item)", "item:enddrag" }, Events());
    }

    [Fact]
    public void ScrollContentFollowsTheFingerFromThePress()
    {
        // The constructor's item covers the centre too, so the list has to lie above it to get the
        // press.
        var canvas = UITestScene.Canvas("list canvas", 5);
        var view = UITestScene.Image("view", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        var content = UITestScene.Rect("content", view.Transform, Vector2.Zero, new Vector2(200, 1000));
        // Anchors and pivot at the top centre make Y = 0 the unscrolled state, and scrolling up
        // raises Y. With 1000 units of content in a view of 200, 30 is far from the end.
        content.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, 1000));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        m_Host.Step();

        m_Input.Mouse.Position = Screen(0, 0);
        m_Host.Step();
        m_Input.Mouse.Press();
        m_Host.Step();
        // the pointer goes up 30 px in steps of 3: the drag starts past the 10 px threshold, and the content has come all the way
        for (var y = 3; y <= 30; y += 3)
        {
            m_Input.Mouse.Position = Screen(0, y);
            m_Host.Step();
        }
        Assert.True(scroll.IsDragging);
        // Ten steps of 3 px make 30; losing the movement made before the threshold would leave the
        // content short of that.
        Assert.Equal(30f, content.AnchoredPosition.Y, 3);
        m_Input.Mouse.Release();
        m_Host.Step();
        Assert.Equal(30f, content.AnchoredPosition.Y, 3);
    }
}
