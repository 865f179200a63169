/*
 * Checks the way from raw input to UI events: which object a screen point hits, which events
 * follow a press, drag or release, and how on-screen controls feed input actions. Each test builds
 * its own canvas, sets the headless mouse, touchscreen or keyboard, and steps the host so that the
 * event system sees the new state. Recorders attached through Recorder write "name:event" entries
 * into one log, which makes the order across objects testable. xUnit creates a new instance for
 * each test, so log and devices are set up afresh by the constructor.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : UITestBase
{
    private readonly HeadlessHost m_Host = new();
    private readonly HeadlessInput m_Input;
    private readonly List<string> m_Log = new();

    public EventSystemTests()
    {
        m_Input = HeadlessInput.Install();
        m_Input.Mouse.Position = new Vector2(-100, -100);
    }

    /// <summary>
    /// Recorders of several images share the log. The recorder is returned so that a test can set
    /// its options, as the drag test does.
    /// </summary>
    private EventRecorder Recorder(Image img)
    {
        var r = img.SceneObject.AddComponent<EventRecorder>();
        r.Log = m_Log;
        return r;
    }

    // canvas centre is (400, 300) on an 800 x 600 screen
    private static Vector2 Screen(float x, float y) => new(400 + x, 300 + y);

    [Fact]
    public void HitTestingSkipsGroupsThatDoNotBlockRaycastsAndHonoursSortingOrder()
    {
        var low = UITestScene.Canvas("low", 0);
        var back = UITestScene.Image("back", low.Transform, Vector2.Zero, new Vector2(200, 200));
        var front = UITestScene.Image("front", low.Transform, Vector2.Zero, new Vector2(100, 100));
        m_Host.Step();
        // Both images cover the centre; the one added later to the same canvas lies on top.
        Assert.Same(front.SceneObject, EventSystem.Raycast(Screen(0, 0)).SceneObject);
        // 80 px is outside the front image, which reaches 50, but inside the back one, which
        // reaches 100. At 150 both are missed and the canvas itself is no hit.
        Assert.Same(back.SceneObject, EventSystem.Raycast(Screen(80, 0)).SceneObject);
        Assert.Null(EventSystem.Raycast(Screen(150, 0)).SceneObject);

        // No frame is stepped from here on: each change to a group, canvas or image has to show in
        // the very next raycast.
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        // The group sits on the front image alone, so its sibling behind still takes the hit.
        Assert.Same(back.SceneObject, EventSystem.Raycast(Screen(0, 0)).SceneObject);

        // a group higher up covers its children too
        group.BlocksRaycasts = true;
        var parentGroup = low.SceneObject.AddComponent<CanvasGroup>();
        parentGroup.BlocksRaycasts = false;
        Assert.Null(EventSystem.Raycast(Screen(0, 0)).SceneObject);
        parentGroup.BlocksRaycasts = true;

        var high = UITestScene.Canvas("high", 5);
        var popup = UITestScene.Image("popup", high.Transform, Vector2.Zero, new Vector2(50, 50));
        Assert.Same(popup.SceneObject, EventSystem.Raycast(Screen(0, 0)).SceneObject);
        // Now below the order 0 of the other canvas, so the popup loses the point although it
        // still covers it.
        high.SortingOrder = -1;
        Assert.Same(front.SceneObject, EventSystem.Raycast(Screen(0, 0)).SceneObject);
        front.RaycastTarget = false;
        Assert.Same(back.SceneObject, EventSystem.Raycast(Screen(0, 0)).SceneObject);
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractableThroughItsGroups()
    {
        var canvas = UITestScene.Canvas();
        var img = UITestScene.Image("button", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        var button = img.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Click(Screen(0, 0));
        Assert.Equal(1, clicks);
        Assert.Same(img.SceneObject, EventSystem.CurrentSelectedObject);

        // Placed on the canvas, so the button is switched off through a parent while its own flag
        // stays true.
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(Screen(0, 0));
        Assert.Equal(1, clicks);
        // Restored first, so that the next click can only be stopped by the button's own flag.
        group.Interactable = true;
        button.Interactable = false;
        Click(Screen(0, 0));
        Assert.Equal(1, clicks);
        button.Interactable = true;

        // pressed on the button, released elsewhere: no click
        m_Input.Mouse.Position = Screen(0, 0);
        m_Input.Mouse.Press();
        m_Host.Step();
        // Move and release reach the same frame; 300 px is far outside the button, which reaches
        // 50 px to each side.
        m_Input.Mouse.Position = Screen(300, 0);
        m_Input.Mouse.Release();
        m_Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AClickShorterThanAFrameStillPressesAndClicksTheButtonOnce()
    {
        var canvas = UITestScene.Canvas();
        var img = UITestScene.Image("button", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
        img.SceneObject.AddComponent<Button>().OnClick.AddListener(() => m_Log.Add("clicked"));
        Recorder(img);
        m_Input.Mouse.Position = Screen(0, 0);
        // Lets the pointer arrive first, so that its enter event is cleared away and the log below
        // holds only the click.
        m_Host.Step();
        m_Log.Clear();

        // pressed and let go between two frames: the frame sees the press, the next the release and the click
        m_Input.Mouse.Click();
        m_Host.Step();
        Assert.Equal(["button:down"], m_Log);
        // Polled input agrees with the events: the button counts as down in the frame that logs
        // the press, and as up in the next.
        Assert.True(Engine.Input.Input.GetMouseButtonDown(0));
        m_Host.Step();
        // The click is raised after the release, and the button's own listener logs before the
        // recorder, which was added after it.
        Assert.Equal(["button:down", "button:up", "clicked", "button:click"], m_Log);
        Assert.True(Engine.Input.Input.GetMouseButtonUp(0));
        // Further frames must not replay the click, so the log stays at its four entries.
        m_Host.StepFrames(3);
        Assert.Equal(4, m_Log.Count);

        // two clicks inside one frame are two clicks, one after the other
        m_Log.Clear();
        m_Input.Mouse.Click();
        m_Input.Mouse.Click();
        // With a frame for each press and each release, two clicks take up to four frames; the
        // fifth is to spare.
        m_Host.StepFrames(5);
        Assert.Equal(2, m_Log.Count(e => e == "clicked"));

        // a held press still drags and releases as before
        m_Log.Clear();
        m_Input.Mouse.Press();
        m_Host.StepFrames(3);
        Assert.Equal(["button:down"], m_Log);
        m_Input.Mouse.Release();
        m_Host.Step();
        Assert.Equal(["button:down", "button:up", "clicked", "button:click"], m_Log);
    }

    /// <summary>
    /// Gives the move, the press and the release a frame each, so the result can be asserted as
    /// soon as it returns.
    /// </summary>
    private void Click(Vector2 at)
    {
        m_Input.Mouse.Position = at;
        m_Host.Step();
        m_Input.Mouse.Press();
        m_Host.Step();
        m_Input.Mouse.Release();
        m_Host.Step();
    }

    [Fact]
    public void DragAndDropDeliversTheDropBeforeTheEndOfTheDrag()
    {
        var canvas = UITestScene.Canvas();
        var slot = UITestScene.Image("slot", canvas.Transform, new Vector2(200, 0), new Vector2(100, 100));
        var item = UITestScene.Image("item", canvas.Transform, Vector2.Zero, new Vector2(80, 80));
        Recorder(slot);
        var rec = Recorder(item);
        // Needed for the drop: the item was added after the slot and follows the pointer, so it
        // would otherwise cover the slot and take the hit itself.
        rec.StopBlockingWhileDragged = true;

        m_Input.Mouse.Position = Screen(0, 0);
        m_Host.Step();
        m_Input.Mouse.Press();
        m_Host.Step();
        // the dragged item follows the pointer, as a merge board item does
        for (var x = 20; x <= 200; x += 60)
        {
            m_Input.Mouse.Position = Screen(x, 0);
            m_Host.Step();
            // Set after the step, so the item trails the event by a frame. After the last move, at
            // x = 200, it lies right over the slot's centre.
            item.RectTransform.AnchoredPosition = new Vector2(x, 0);
        }
        m_Input.Mouse.Release();
        m_Host.Step();

        var order = m_Log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit") && !e.EndsWith(":drag")).ToList();
        // The release is reported first, then the drop, and the end of the drag last, so a drop
        // handler runs before the item cleans up. No click is logged for a press that became a
        // drag.
        Assert.Equal(new[] { "item:down", "item:begindrag", "item:up", "slot:drop(item)", "item:enddrag" }, order);
        Assert.Contains("item:drag", m_Log);
        Assert.True(CanvasGroup.BlocksRaycastsFor(item.SceneObject));
    }

    [Fact]
    public void EnterAndExitFollowThePointer()
    {
        var canvas = UITestScene.Canvas();
        var a = UITestScene.Image("a", canvas.Transform, new Vector2(-100, 0), new Vector2(50, 50));
        var b = UITestScene.Image("b", canvas.Transform, new Vector2(100, 0), new Vector2(50, 50));
        Recorder(a);
        Recorder(b);
        // The images span -125 to -75 and 75 to 125, so the pointer goes from one straight to the
        // other and then into the gap at 0.
        m_Input.Mouse.Position = Screen(-100, 0);
        m_Host.Step();
        m_Input.Mouse.Position = Screen(100, 0);
        m_Host.Step();
        m_Input.Mouse.Position = Screen(0, 0);
        m_Host.Step();
        // On the direct jump the old image is left before the new one is entered.
        Assert.Equal(new[] { "a:enter", "a:exit", "b:enter", "b:exit" }, m_Log);
        Assert.False(EventSystem.IsPointerOverUI());
    }

    /// <summary>
    /// Turns a pointer into a stick value: the handlers only store it in Value, and Update sends it
    /// each frame, so a release reaches the control with the next Update.
    /// </summary>
    private sealed class StickControl : OnScreenControl, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public Vector2 Value;
        /// <summary>
        /// Treated as a drag, so that a touch deflects the stick before the finger has moved.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => OnDrag(e);
        public void OnDrag(PointerEventData e)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform.Of(SceneObject), e.Position, e.PressEventCamera, out var local);
            // 50 is half the width of the test's stick image, so its edge means 1. A touch 25 px
            // right of the centre gives 0.5. Each axis is clamped on its own, so a corner gives
            // (1, 1).
            Value = Vector2.Clamp(local / 50f, -Vector2.One, Vector2.One);
        }
        public void OnPointerUp(PointerEventData e) => Value = Vector2.Zero;
        protected internal override void Update() => SendValueToControl(Value);
    }

    /// <summary>
    /// Sends only when the state changes, unlike the stick, so the control has to keep the last
    /// value while the pointer is held.
    /// </summary>
    private sealed class ButtonControl : OnScreenControl, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEventData e) => SendValueToControl(1f);
        public void OnPointerUp(PointerEventData e) => SendValueToControl(0f);
    }

    [Fact]
    public void TwoFingersDriveAnOnScreenStickAndButtonAtOnce()
    {
        var asset = InputActionAsset.FromJson(Engine.Tests.Input.InputActionTests.Description);
        // The actions are read only after their map is enabled.
        asset.FindActionMap("Player")!.Enable();
        var canvas = UITestScene.Canvas();
        var stickImg = UITestScene.Image("stick", canvas.Transform, new Vector2(-200, 0), new Vector2(100, 100));
        var stick = stickImg.SceneObject.AddComponent<StickControl>();
        stick.ControlPath = "<Gamepad>/leftStick";
        var btnImg = UITestScene.Image("gadget", canvas.Transform, new Vector2(200, 0), new Vector2(60, 60));
        btnImg.SceneObject.AddComponent<ButtonControl>().ControlPath = "<Gamepad>/rightShoulder";
        // Leaves the two touches as the only pointers.
        m_Input.Mouse.IsPresent = false;

        // Two touch ids held together, one on each control; neither may take over or release the
        // other.
        m_Input.Touchscreen.Down(1, Screen(-200 + 25, 0));
        m_Input.Touchscreen.Down(2, Screen(200, 0));
        m_Host.StepFrames(3);
        var move = asset.FindAction("Movement")!.ReadValue<Vector2>();
        Assert.Equal(0.5f, move.X, 3);
        Assert.True(asset.FindAction("Gadget1-Button")!.IsPressed());

        m_Input.Touchscreen.Up(1);
        m_Input.Touchscreen.Up(2);
        m_Host.StepFrames(3);
        Assert.Equal(Vector2.Zero, asset.FindAction("Movement")!.ReadValue<Vector2>());
        Assert.False(asset.FindAction("Gadget1-Button")!.IsPressed());
    }

    [Fact]
    public void KeyboardMovementAndAMouseHeldGadgetButtonWorkTogether()
    {
        var asset = InputActionAsset.FromJson(Engine.Tests.Input.InputActionTests.Description);
        asset.FindActionMap("Player")!.Enable();
        var canvas = UITestScene.Canvas();
        var btnImg = UITestScene.Image("gadget", canvas.Transform, new Vector2(200, 0), new Vector2(60, 60));
        btnImg.SceneObject.AddComponent<ButtonControl>().ControlPath = "<Gamepad>/rightShoulder";
        // Stays pressed to the end, so Movement must read (0, 1) both while the on-screen button
        // feeds a gamepad control and after it is let go.
        m_Input.Keyboard.Press(Key.W);
        m_Input.Mouse.Position = Screen(200, 0);
        m_Input.Mouse.Press();
        m_Host.StepFrames(2);
        Assert.Equal(new Vector2(0, 1), asset.FindAction("Movement")!.ReadValue<Vector2>());
        Assert.True(asset.FindAction("Gadget1-Button")!.IsPressed());
        m_Input.Mouse.Release();
        m_Host.StepFrames(2);
        Assert.False(asset.FindAction("Gadget1-Button")!.IsPressed());
        Assert.Equal(new Vector2(0, 1), asset.FindAction("Movement")!.ReadValue<Vector2>());
    }

    [Fact]
    public void ScreenPointConvertsToRectLocalThroughACamera()
    {
        var camObj = new SceneObject("UICamera");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the visible height: 6 world units over 600 px make 100 px per unit.
        cam.OrthographicSize = 3;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var canvas = UITestScene.Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        var img = UITestScene.Image("img", canvas.Transform, new Vector2(100, 50), new Vector2(40, 40));
        // The canvas has to be laid out in front of the camera before the image's world position
        // is read.
        m_Host.Step();
        var screenPoint = RectTransformUtility.WorldToScreenPoint(cam, img.Transform.Position);
        // The centre (400, 300) plus the image's offset (100, 50).
        Assert.Equal(new Vector2(500, 350), screenPoint, new Vec2Comparer(0.05f));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.RectTransform, screenPoint + new Vector2(10, -5), cam, out var local));
        // One canvas unit is one pixel here, so the offset added to the screen point comes back
        // unchanged as the local point.
        Assert.Equal(new Vector2(10, -5), local, new Vec2Comparer(0.05f));
        // 5 px off the image's centre on each axis, within its half size of 20.
        Assert.Same(img.SceneObject, EventSystem.Raycast(new Vector2(505, 345)).SceneObject);
    }

    /// <summary>
    /// Compares by distance, since the way through the camera brings rounding errors.
    /// </summary>
    private sealed class Vec2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash code, which a
        /// constant ensures.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
