/*
 * Gives HUD tests a running engine without a window, and builds the controls they act on. The
 * constructor resets the engine and sets up input and a canvas; the builder methods then hang
 * views under that canvas, wired to the caches and event channels the test passes in, so the test
 * can drive a view through those. Components are mostly added through Add, which keeps the object
 * inactive until their fields are set. The mouse methods step frames themselves, and some builders
 * do too; after the others the caller has to step before expecting any per-frame work.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.HUD;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>
/// A headless frame loop with the real event system and input devices, an overlay canvas the size of the 1280 x 720
/// screen, and on-screen controls made in code.
/// </summary>
internal sealed class HudWorld
{
    public readonly HeadlessHost Host = new(0.05);
    public readonly HeadlessInput Input;
    public readonly Canvas Canvas;

    /// <summary>
    /// The engine is reset before anything is made, so each world starts afresh and a test should
    /// hold only one. The last step lets the canvas run a frame before controls are added to it.
    /// </summary>
    public HudWorld()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Engine.Tweening.Tweens.EnsureInstalled();
        Input = HeadlessInput.Install();
        // Parks the pointer outside the screen, so that no control is hovered until a test moves
        // it.
        Input.Mouse.Position = new Vector2(-500, -500);
        var root = new SceneObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        Host.Step();
    }

    public Transform Root => Canvas.Transform;

    /// <summary>A stick at a screen point: a 200-unit background (radius 100) with a knob, under its own 300 x 300 rectangle.</summary>
    public Joystick Stick(Vector2 at, string controlPath, Action<Joystick>? setUp = null, float radius = 100f)
    {
        // The area stays inactive until the joystick has its background, knob and control path.
        var area = RectTransform.Create("Stick", Root);
        area.SceneObject.SetActive(false);
        // Anchored to the parent's bottom-left corner with a centred pivot, the anchored position
        // is the stick's centre in screen units, so a test can press at the same point it passed
        // in.
        area.AnchorMin = area.AnchorMax = Vector2.Zero;
        area.Pivot = new Vector2(0.5f, 0.5f);
        area.AnchoredPosition = at;
        area.SizeDelta = new Vector2(300, 300);
        // Fully transparent: it gives the pointer something to hit over the whole area without
        // drawing anything.
        area.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var background = RectTransform.Create("Background", area);
        // The size is a diameter: the default radius of 100 gives 200 x 200.
        background.SizeDelta = new Vector2(radius * 2, radius * 2);
        var knob = RectTransform.Create("Knob", background);
        knob.SizeDelta = new Vector2(40, 40);
        var stick = area.SceneObject.AddComponent<Joystick>();
        stick.m_Background = background;
        stick.m_Handle = knob;
        stick.controlPathInternal = controlPath;
        // Called last and before activation, so a test can override any of the settings above and
        // the joystick wakes with them.
        setUp?.Invoke(stick);
        area.SceneObject.SetActive(true);
        Host.Step();
        return stick;
    }

    /// <summary>
    /// Moves and presses in separate frames, so the pointer is already over its target when the
    /// button goes down.
    /// </summary>
    public void MouseDown(Vector2 at)
    {
        Input.Mouse.Position = at;
        Host.Step();
        Input.Mouse.Press();
        Host.Step();
    }

    /// <summary>
    /// Between MouseDown and MouseUp this is a drag, and without a press a hover. Each call is one
    /// frame, so a drag through several points needs a call for each.
    /// </summary>
    public void MouseTo(Vector2 at)
    {
        Input.Mouse.Position = at;
        Host.Step();
    }

    /// <summary>
    /// Releases wherever the pointer was last put; move it first with MouseTo to release elsewhere.
    /// </summary>
    public void MouseUp()
    {
        Input.Mouse.Release();
        Host.Step();
    }

    /// <summary>
    /// Reads the virtual gamepad and not a Joystick, so a test checks what arrives at the input
    /// system.
    /// </summary>
    public static Vector2 Pad(GamepadStick s) => InputSystem.VirtualGamepad.GetStick(s);

    /// <summary>
    /// Places a rectangle from the parent's bottom-left corner. Unlike Stick it leaves the pivot as
    /// created.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Adds a component and fills its fields while the object is inactive, then puts the object
    /// back as it was. Without this the component would wake on AddComponent with its fields still
    /// empty. An object that was already inactive stays so, and its component wakes when the caller
    /// switches it on.
    /// </summary>
    private static T Add<T>(SceneObject o, Action<T> setUp) where T : Component, new()
    {
        var was = o.ActiveSelf;
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setUp(c);
        o.SetActive(was);
        return c;
    }

    /// <summary>A HUD menu made in code with its stick, slots, interact button, energy bar and the two buttons.</summary>
    public HUDMenuViewModel Hud(Game.Metagame.Caches.MetagamePlayerCache cache, MenuTypeEvent show, Game.Foundation.Match.MatchStatusChangedEvent match)
    {
        var o = RectTransform.Create("HUD", Root).SceneObject;
        o.SetActive(false);
        RectTransform.Of(o).Stretch();
        var group = o.AddComponent<CanvasGroup>();
        // Stick builds under the canvas and steps a frame there, so the stick has already woken
        // when it moves into the inactive HUD. The HUD is stretched over the canvas and the move
        // keeps local values, so the stick stays at the same screen point.
        var stick = Stick(new Vector2(300, 250), "<Gamepad>/leftStick");
        stick.Transform.SetParent(o.Transform, false);
        var hud = o.AddComponent<HUDMenuViewModel>();
        hud.Canvas = o.AddComponent<Canvas>();
        hud.CanvasGroup = group;
        hud.CloseMenuEvent = DataAsset.Create<Game.Foundation.Events.VoidEvent>();
        hud.m_JoyStick = stick;
        hud.m_Gadget1 = Rect("Gadget1", o.Transform, new Vector2(900, 150), new Vector2(150, 150)).SceneObject;
        hud.m_Gadget2 = Rect("Gadget2", o.Transform, new Vector2(1100, 300), new Vector2(150, 150)).SceneObject;
        hud.m_Interact = Rect("Interact", o.Transform, new Vector2(1100, 120), new Vector2(150, 150)).SceneObject;
        // No fields are set on this bar: it only fills the HUD's slot. Use EnergyBar for one with
        // a template and players.
        hud.m_HudEnergyBar = Add<HUDEnergyBarViewModel>(Rect("Energy", o.Transform, new Vector2(900, 250), new Vector2(200, 20)).SceneObject, _ => { });
        hud.m_QuitButton = Rect("Pause", o.Transform, new Vector2(1200, 660), new Vector2(80, 80)).SceneObject.AddComponent<Button>();
        hud.m_MapButton = Rect("Map", o.Transform, new Vector2(1100, 660), new Vector2(80, 80)).SceneObject.AddComponent<Button>();
        // The cache and both events come from the caller, so the test can write, raise or listen
        // on the same objects the HUD uses.
        hud.m_MetagamePlayerCache = cache;
        hud.m_ShowMenuTypeEvent = show;
        hud.m_MatchStatusChangedEvent = match;
        o.SetActive(true);
        // Runs after the first activation, when the HUD has woken, and before it is shown again
        // below.
        hud.SetUp(10);
        // opened, as the menu manager opens it (a menu hides itself when it is made)
        o.SetActive(true);
        Host.Step();
        return hud;
    }

    /// <summary>
    /// Makes a horizontal bar with a range up to 1000, so a value of 250 is a quarter. Lerping is
    /// switched off so that tests can compare the fill without waiting for it to move.
    /// </summary>
    public ProgressBar Bar(string name)
    {
        var rt = Rect(name, Root, new Vector2(100, 100), new Vector2(100, 10));
        var fill = Rect("Fill", rt.Transform, Vector2.Zero, new Vector2(100, 10)).SceneObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        return Add<ProgressBar>(rt.SceneObject, b =>
        {
            b.m_ForegroundBar = fill;
            b.MaxValue = 1000;
            b.m_LerpValue = false;
        });
    }

    /// <summary>
    /// Builds on Bar, so the section and its progress bar share one object. Without a parent it
    /// stays under the canvas.
    /// </summary>
    public HUDEnergyBarSectionViewModel Section(string name, Transform? parent = null)
    {
        var bar = Bar(name);
        if (parent is not null) bar.Transform.SetParent(parent, false);
        var group = bar.SceneObject.AddComponent<CanvasGroup>();
        return Add<HUDEnergyBarSectionViewModel>(bar.SceneObject, s =>
        {
            s.m_ProgressBar = bar;
            s.m_CanvasGroup = group;
            // The section and the progress bar hold the same image: one can restyle it while the
            // other fills it.
            s.m_FillImage = bar.m_ForegroundBar;
            s.m_StyleUIData = DataAsset.Create<Game.UI.Data.StyleUIData>();
        });
    }

    public HUDEnergyBarViewModel EnergyBar(Game.Player.PlayerHandleSet players)
    {
        // The inactive holder keeps the template from running, yet the template's own active flag
        // stays on, so a copy placed under an active parent is active at once.
        var holder = new SceneObject("Templates", null, active: false);
        var template = Section("Section", holder.Transform);
        var root = Rect("Energy", Root, new Vector2(600, 100), new Vector2(200, 20));
        return Add<HUDEnergyBarViewModel>(root.SceneObject, b =>
        {
            b.m_PlayerHandleSet = players;
            b.m_EnergyContentRoot = root.Transform;
            b.m_EnergySectionTemplate = template;
        });
    }

    /// <summary>
    /// Makes the two views of an interaction on one channel, so a single event reaches both. The
    /// progress view sits on its own object, apart from the ring, so hiding the ring does not
    /// switch off the view.
    /// </summary>
    public (InteractableViewModel ring, InteractButtonViewModel button) InteractViews(Game.Player.Interactables.InteractableEvent channel, InteractableViewModel.ProgressBarVisibility mode)
    {
        var ringObject = Rect("Ring", Root, Vector2.Zero, new Vector2(80, 80)).SceneObject;
        var fill = Rect("Fill", ringObject.Transform, Vector2.Zero, new Vector2(80, 80)).SceneObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        var radial = Add<ProgressBarRadial>(ringObject, r => r.m_FillImage = fill);
        var ring = Add<InteractableViewModel>(Rect("Progress", Root, Vector2.Zero, Vector2.One).SceneObject, v =>
        {
            v.m_ProgressBar = radial;
            v.m_Visibility = mode;
            v.m_InteractableEventChannel = channel;
        });
        // The button's background is the image on the view's own object.
        var back = Rect("Interact", Root, new Vector2(1100, 100), new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        var button = Add<InteractButtonViewModel>(back.SceneObject, b =>
        {
            b.m_InteractButtonBackground = back;
            b.m_InteractableEventChannel = channel;
        });
        Host.Step();
        return (ring, button);
    }

    public (MatchStatusViewModel clock, Game.UI.Data.StyleUIData style, Image backing) Clock(Game.Foundation.Match.GameSettings settings, Game.Foundation.Match.MatchStatusChangedEvent match)
    {
        // The three colours differ, so a test can tell from the text or the backing which one was
        // applied. The style is returned for that comparison.
        var style = DataAsset.Create<Game.UI.Data.StyleUIData>();
        style.m_White = new Color(1, 1, 1, 1);
        style.m_CallToAction = new Color(1, 0.4f, 0.2f, 1);
        style.m_TeslaBacking = new Color(0.5f, 0.4f, 0.03f, 1);
        var o = Rect("Clock", Root, new Vector2(640, 680), new Vector2(160, 60)).SceneObject;
        var backing = o.AddComponent<Image>();
        var text = Rect("Time", o.Transform, Vector2.Zero, new Vector2(160, 60)).SceneObject.AddComponent<Text>();
        var clock = Add<MatchStatusViewModel>(o, c =>
        {
            c.m_GameSettings = settings;
            c.m_MatchStatusChangedEvent = match;
            c.m_TimeText = text;
            c.m_StyleUIData = style;
            c.m_TimeBacking = backing;
            // Two separate sprites, so the default backing and the frozen one can be told apart by
            // reference.
            c.m_TimeBackingDefault = Sprite.FromTexture(new Texture2D(2, 2));
            c.m_TimeBackingFrozen = Sprite.FromTexture(new Texture2D(2, 2));
        });
        // No frame has been stepped since the clock was added.
        return (clock, style, backing);
    }

    public MatchMessageViewModel Banner(Game.Foundation.Match.GameSettings settings, Game.Foundation.Match.MatchStatusChangedEvent match)
    {
        var o = Rect("Banner", Root, new Vector2(640, 400), new Vector2(500, 100)).SceneObject;
        // Neither child is assigned to a field of the banner, so the view has to find them itself.
        // Keep their names and order, and create them before the view is added and wakes.
        Rect("Background", o.Transform, Vector2.Zero, new Vector2(500, 100)).SceneObject.AddComponent<Image>();
        Rect("Message", o.Transform, Vector2.Zero, new Vector2(500, 100)).SceneObject.AddComponent<Text>();
        return Add<MatchMessageViewModel>(o, b =>
        {
            b.m_GameSettings = settings;
            b.m_MatchStatusChangedEvent = match;
        });
    }

    /// <summary>The real match state machine, with the player in position at once.</summary>
    public Game.Foundation.Match.MatchStatus Match(Game.Foundation.Match.GameSettings settings, Game.Foundation.Match.MatchStatusChangedEvent changed, Game.Player.PlayerHandleSet players)
    {
        // Kept in a local because it is raised below, once the state machine is listening.
        var inPosition = DataAsset.Create<Game.Foundation.Events.VoidEvent>();
        var o = new SceneObject("Match", null, active: false);
        var m = o.AddComponent<Game.Foundation.Match.MatchStatus>();
        m.m_GameSettings = settings;
        m.m_PlayerHandles = players;
        // This and the other events made here are reachable only through the machine's fields; a
        // test raises them from there.
        m.m_EscapedEvent = DataAsset.Create<Game.Foundation.Events.BoolEvent>();
        m.m_QuitEvent = DataAsset.Create<Game.Foundation.Events.VoidEvent>();
        m.m_FreezeTimeEvent = DataAsset.Create<Game.Foundation.Events.IntEvent>();
        m.m_SafeRoomEvent = DataAsset.Create<Game.Foundation.Events.BoolEvent>();
        m.m_PlayerInPositionEvent = inPosition;
        m.m_MatchStatusChangedEvent = changed;
        m.m_ExitOpenEvent = DataAsset.Create<Game.Foundation.Events.VoidEvent>();
        o.SetActive(true);
        // The machine gets a frame to start before the event that puts the player in position;
        // raised earlier, it could go unheard.
        Host.Step();
        inPosition.RaiseEvent();
        return m;
    }

    /// <summary>An alert meter of n segments over a bare monster behaviour whose blackboard the test writes.</summary>
    public (AlertIconViewModel icon, Game.AI.Core.Behavior behavior) AlertIcon(int segments)
    {
        // Never switched on, so the behaviour does not run and cannot overwrite what the test
        // writes to its blackboard.
        var monster = new SceneObject("Monster", null, active: false);
        var behavior = monster.AddComponent<Game.AI.Core.Behavior>();
        var o = Rect("Alert", Root, new Vector2(400, 400), new Vector2(80, 30)).SceneObject;
        var back = Rect("Back", o.Transform, Vector2.Zero, new Vector2(80, 30)).SceneObject.AddComponent<Image>();
        // Segments are 10 wide and 12 apart, which leaves a gap of 2: segment 3 starts 36 along
        // from the first. The array runs in that same order, and a count of zero gives an empty
        // meter.
        var images = Enumerable.Range(0, segments).Select(i => Rect($"Segment{i}", o.Transform, new Vector2(i * 12, 0), new Vector2(10, 10)).SceneObject.AddComponent<Image>()).ToArray();
        var icon = Add<AlertIconViewModel>(o, a =>
        {
            a.m_Background = back;
            a.m_Segments = images;
        });
        // Init comes after Add has switched the icon on, so the icon is awake with its segments
        // set when it is given the behaviour.
        icon.Init(behavior);
        return (icon, behavior);
    }
}
