using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.UIFramework;

namespace Journey;

/// <summary>
/// A player made of code: it sees the screen (the UI tree and the scene) and acts only through the input devices, as a
/// person at the keyboard and mouse does. Clicks go through the pointer's hit test (the mouse moved over the button,
/// pressed and released over frames, so the event system raycasts), keys through the input system. It never calls the
/// game's logic to skip a step.
/// </summary>
public sealed partial class ScriptedPlayer
{
    private readonly FrameLoop m_Loop;

    public ScriptedPlayer(FrameLoop loop, HeadlessInput input, JourneyLog log, int seed, string? screenshots)
    {
        m_Loop = loop;
        s_Current = this;
        Input = input;
        Log = log;
        Seed = seed;
        Random = new Random(seed);
        Screenshots = screenshots;
        // the pointer starts off the screen, over nothing
        Input.Mouse.Position = new Vector2(-100, -100);
    }

    public HeadlessInput Input { get; }

    public JourneyLog Log { get; }

    public int Seed { get; }

    /// <summary>The player's choices that are not forced by the screen come from here.</summary>
    public Random Random { get; }

    public string? Screenshots { get; }

    public FrameLoop Loop => m_Loop;

    private int m_Shots;
    private int m_ScenesSeen = -1;
    private string m_SceneNames = "";
    private string m_LastScene = "";

    // ---- time ----

    /// <summary>Raised after each frame, for a step that keeps an eye on the screen while other moves play.</summary>
    public event Action? Stepped;

    public void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (!m_Loop.Step()) throw new JourneyStuckException(Log.CurrentStep, "the game quit");
            Stepped?.Invoke();
            Settle();
            if (SceneManager.SceneCount != m_ScenesSeen || SceneManager.GetSceneAt(SceneManager.SceneCount - 1).Name != m_LastScene)
            {
                m_ScenesSeen = SceneManager.SceneCount;
                m_LastScene = SceneManager.GetSceneAt(SceneManager.SceneCount - 1).Name;
                var names = string.Join(", ", SceneManager.LoadedSceneNames);
                if (names != m_SceneNames) Log.Note($"scenes now: {names}" + (Me is { } me ? $" (the character at {At(me.Transform.Position)})" : ""));
                m_SceneNames = names;
            }
        }
    }

    /// <summary>Wall time one frame waits at most for the answers to what it asked (a server that never answers is the game's to meet).</summary>
    private static readonly long MaxAnswerWait = Stopwatch.Frequency * 5;

    /// <summary>Wall time one frame waits at most for the pool's threads to go idle (work that blocks for long is the game's own).</summary>
    private static readonly long MaxPoolWait = Stopwatch.Frequency / 4;

    /// <summary>Pool threads busy while the game does nothing in the background (the test runner's, the caller's own).</summary>
    private static int s_IdleBusyThreads = int.MaxValue;

    /// <summary>The player of the journey under way, whose log says when the background did not settle.</summary>
    private static ScriptedPlayer? s_Current;

    /// <summary>Waits of a millisecond beyond the first that frames spent for their work to settle.</summary>
    public static long SettleWaits { get; private set; }

    private static int BusyPoolThreads()
    {
        ThreadPool.GetAvailableThreads(out var available, out _);
        ThreadPool.GetMaxThreads(out var max, out _);
        return max - available;
    }

    /// <summary>Notes how many pool threads are busy before the game starts: what the frames' settling counts as idle.</summary>
    public static void NoteIdlePool()
    {
        var fewest = int.MaxValue;
        for (var i = 0; i < 20; i++)
        {
            fewest = Math.Min(fewest, BusyPoolThreads());
            Thread.Sleep(1);
        }
        s_IdleBusyThreads = fewest;
    }

    /// <summary>
    /// Lets sockets, the server and the pool's threads have their turn between frames, and between the rounds in which
    /// the main thread runs what they handed it: the game goes on once every request and connection attempt has its
    /// answer handed over and the pool has nothing queued and nothing running. So what the background answers reaches
    /// the game in the same round of the same frame in every run, and a seed replays the same journey whatever the
    /// machine's load.
    /// </summary>
    public static void Settle()
    {
        if (Quiet()) return;
        var start = Stopwatch.GetTimestamp();
        while (true)
        {
            Thread.Sleep(1);
            SettleWaits++;
            var waited = Stopwatch.GetTimestamp() - start;
            if (Zorrat.ZorratClient.AwaitingServer == 0 && (Quiet() || waited > MaxPoolWait)) return;
            if (waited > MaxAnswerWait)
            {
                s_Current?.Log.Note($"the background did not settle within {MaxAnswerWait / Stopwatch.Frequency}s (awaiting the server {Zorrat.ZorratClient.AwaitingServer}, "
                                    + $"pool queued {ThreadPool.PendingWorkItemCount}, busy {BusyPoolThreads()} of {s_IdleBusyThreads} idle): the game goes on");
                return;
            }
        }
    }

    private static bool Quiet() =>
        Zorrat.ZorratClient.AwaitingServer == 0 && ThreadPool.PendingWorkItemCount == 0 && BusyPoolThreads() <= s_IdleBusyThreads;

    /// <summary>Steps until the condition holds or the seconds of unscaled game time have passed; whether it held.</summary>
    public bool Until(Func<bool> condition, double seconds, Action? eachFrame = null)
    {
        var end = Time.UnscaledTimeAsDouble + seconds;
        // a safety net for a game whose clock stands still
        var wall = DateTime.UtcNow + TimeSpan.FromSeconds(seconds * 20 + 60);
        while (true)
        {
            if (condition()) return true;
            if (Time.UnscaledTimeAsDouble >= end || DateTime.UtcNow > wall) return condition();
            eachFrame?.Invoke();
            Frame();
        }
    }

    /// <summary>As <see cref="Until"/>, but the journey stops here, saying what it waited for, when the condition never holds.</summary>
    public void Require(Func<bool> condition, double seconds, string waitedFor, Action? eachFrame = null)
    {
        if (!Until(condition, seconds, eachFrame)) Fail($"waited {seconds:0}s for {waitedFor}");
    }

    public JourneyStuckException Fail(string why)
    {
        Log.Note("STUCK: " + why);
        Log.Saw("the screen now: " + DescribeScreen());
        throw new JourneyStuckException(Log.CurrentStep, why);
    }

    /// <summary>Saves a screenshot named after the step (window runs with a screenshot folder).</summary>
    public void Shot(string what)
    {
        if (Screenshots is null || !m_Loop.IsWindow) return;
        Directory.CreateDirectory(Screenshots);
        // numbered on from the shots already taken (a restart brings a new player object, the same folder)
        if (m_Shots == 0) m_Shots = Directory.GetFiles(Screenshots, "*.png").Length;
        var name = string.Create(CultureInfo.InvariantCulture, $"{++m_Shots:000}-{Slug(what)}.png");
        m_Loop.Screenshot(Path.Combine(Screenshots, name));
        Log.Note("screenshot " + name);
    }

    private static string Slug(string s)
    {
        var b = new StringBuilder();
        foreach (var c in s.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c)) b.Append(c);
            else if (b.Length > 0 && b[^1] != '-') b.Append('-');
            if (b.Length > 48) break;
        }
        return b.ToString().Trim('-');
    }

    // ---- the screen ----

    /// <summary>The menu on top that takes the input now, as the menu managers hold it.</summary>
    public static BaseMenuViewModel? TopMenu =>
        EngineObject.FindAllOfType<MenuManager>().Where(m => m.IsActiveAndEnabled && m.CurrentEnabledMenu.IsAlive()).Select(m => m.CurrentEnabledMenu).FirstOrDefault();

    /// <summary>The menus shown now (their objects active), by name.</summary>
    public static IEnumerable<BaseMenuViewModel> ShownMenus =>
        EngineObject.FindAllOfType<BaseMenuViewModel>().Where(m => m.SceneObject.ActiveInHierarchy);

    public static T? Shown<T>() where T : Component => EngineObject.FindAllOfType<T>().FirstOrDefault(c => c.SceneObject.ActiveInHierarchy && c.IsActiveAndEnabled);

    /// <summary>Whether a menu is shown and takes input (its group interactable, nothing transitioning over it).</summary>
    public static bool TakesInput(BaseMenuViewModel? menu) =>
        menu is not null && menu.IsAlive() && menu.SceneObject.ActiveInHierarchy && CanvasGroup.IsInteractable(menu.SceneObject)
        && (menu.CanvasGroup is null || menu.CanvasGroup.Interactable);

    /// <summary>The centre of a UI element in screen pixels (origin bottom-left), as the event system's raycast sees it.</summary>
    public static Vector2 ScreenCentre(Component element)
    {
        var rect = RectTransform.Of(element.SceneObject);
        var corners = rect.GetWorldCorners();
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = element.SceneObject.GetComponentInParent<Canvas>(true);
        var camera = canvas?.RootCanvas.EventCamera;
        return RectTransformUtility.WorldToScreenPoint(camera, centre);
    }

    public static bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Screen.Width && p.Y <= Screen.Height;

    /// <summary>What takes a click at the screen point: the object the click would reach (or the top hit, or nothing).</summary>
    public static string WhatIsUnder(Vector2 p)
    {
        var hit = EventSystem.Raycast(p);
        if (!hit.IsValid) return "nothing";
        var handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.SceneObject) ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit.SceneObject);
        return handler is null ? $"'{PathOf(hit.SceneObject)}' (takes no click)" : $"'{PathOf(handler)}'";
    }

    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && names.Count < 5; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The texts shown under an object (active, non-empty), in tree order.</summary>
    public static List<string> TextsUnder(SceneObject root)
    {
        var list = new List<string>();
        foreach (var t in root.GetComponentsInChildren<TextBase>())
            if (t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Text)) list.Add(t.Text.Replace('\n', ' ').Trim());
        return list;
    }

    /// <summary>One line on what the screen shows: the top menu, the shown menus, the scenes.</summary>
    public static string DescribeScreen()
    {
        var top = TopMenu;
        var shown = string.Join(", ", ShownMenus.Select(m => m.SceneObject.Name + (TakesInput(m) ? "" : "(no input)")));
        return $"top menu {(top is null ? "none" : top.SceneObject.Name)}; shown [{shown}]; scenes [{string.Join(", ", SceneManager.LoadedSceneNames)}]; time scale {Time.TimeScale}";
    }

    // ---- the hands: mouse ----

    /// <summary>The object that a click on the element's centre reaches now, or why none does.</summary>
    public static bool Reaches(Component element, out Vector2 at, out string under)
    {
        at = ScreenCentre(element);
        under = WhatIsUnder(at);
        if (!OnScreen(at)) return false;
        var hit = EventSystem.Raycast(at);
        if (!hit.IsValid) return false;
        var handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.SceneObject) ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit.SceneObject);
        return handler is not null && (handler == element.SceneObject || handler.Transform.IsChildOf(element.Transform) || element.Transform.IsChildOf(handler.Transform));
    }

    /// <summary>
    /// Clicks an element as a person does: waits (a little) until a click on its centre would reach it, moves the
    /// mouse there, presses and releases over frames.
    /// </summary>
    public void Click(Component element, string what, double waitSeconds = 5)
    {
        var at = Vector2.Zero;
        var under = "";
        if (!Until(() => Reaches(element, out at, out under), waitSeconds))
            Fail($"'{what}' cannot be clicked: at its centre ({at.X:0},{at.Y:0}) a click reaches {under}; {DescribeElement(element)}");
        ClickAt(at, what);
    }

    public static string DescribeElement(Component element)
    {
        var s = element is Selectable sel ? $"interactable {sel.IsInteractable()}, " : "";
        return $"{s}active {element.SceneObject.ActiveInHierarchy}, path {PathOf(element.SceneObject)}";
    }

    public void ClickAt(Vector2 at, string what)
    {
        Log.Did($"click '{what}' at ({at.X:0},{at.Y:0})");
        Input.Mouse.Position = at;
        Frame();
        Input.Mouse.Press();
        Frame();
        Input.Mouse.Release();
        Frame(2);
    }

    /// <summary>Presses on one element, moves the mouse over frames to the other, and releases there.</summary>
    public void Drag(Component from, Component to, string what)
    {
        if (!Until(() => Reaches(from, out _, out _), 3)) Fail($"the drag of '{what}' cannot start: its centre reaches {WhatIsUnder(ScreenCentre(from))}");
        var a = ScreenCentre(from);
        var b = ScreenCentre(to);
        Log.Did($"drag '{what}' from ({a.X:0},{a.Y:0}) to ({b.X:0},{b.Y:0})");
        Input.Mouse.Position = a;
        Frame();
        Input.Mouse.Press();
        Frame(2);
        const int steps = 10;
        for (var i = 1; i <= steps; i++)
        {
            Input.Mouse.Position = Vector2.Lerp(a, b, i / (float)steps);
            Frame();
        }
        Frame(2);
        Input.Mouse.Release();
        Frame(3);
    }

    // ---- the hands: keys ----

    public void Tap(Key key, string what)
    {
        Log.Did($"press {key} ({what})");
        Input.Keyboard.Press(key);
        Frame(2);
        Input.Keyboard.Release(key);
        Frame(2);
    }

    // ---- dumps ----

    /// <summary>The UI tree: every active object under a canvas, with its screen rectangle, its texts and buttons.</summary>
    public static string UiTree()
    {
        var b = new StringBuilder();
        foreach (var canvas in EngineObject.FindAllOfType<Canvas>().Where(c => c.IsRootCanvas && c.SceneObject.ActiveInHierarchy))
            Tree(b, canvas.SceneObject, 0, ui: true);
        return b.ToString();
    }

    /// <summary>The loaded scenes: their active objects (UI left out) with positions and components.</summary>
    public static string SceneDump()
    {
        var b = new StringBuilder();
        foreach (var scene in SceneManager.LoadedScenes)
        {
            b.AppendLine($"scene {scene.Name}");
            foreach (var root in scene.RootObjects)
                if (root.GetComponent<Canvas>() is null) Tree(b, root, 1, ui: false);
        }
        return b.ToString();
    }

    private static void Tree(StringBuilder b, SceneObject o, int depth, bool ui)
    {
        if (!o.ActiveInHierarchy || depth > 14 || b.Length > 4_000_000) return;
        b.Append(' ', depth * 2).Append(o.Name);
        var kinds = o.Components.Select(c => c.GetType().Name).ToList();
        if (kinds.Count > 0) b.Append(" [").Append(string.Join(",", kinds)).Append(']');
        if (ui && o.GetComponent<RectTransform>() is { } r)
        {
            var c = ScreenCentre(r);
            b.Append(CultureInfo.InvariantCulture, $" @({c.X:0},{c.Y:0}) {r.Width:0}x{r.Height:0}");
            if (o.GetComponent<TextBase>() is { } t && !string.IsNullOrWhiteSpace(t.Text)) b.Append(" \"").Append(t.Text.Replace('\n', ' ')).Append('"');
            if (o.GetComponent<Selectable>() is { } s) b.Append(s.IsInteractable() ? " (takes clicks)" : " (not interactable)");
        }
        else if (!ui)
        {
            var p = o.Transform.Position;
            b.Append(CultureInfo.InvariantCulture, $" @({p.X:0.0},{p.Y:0.0},{p.Z:0.0})");
        }
        b.AppendLine();
        foreach (var child in o.Transform.Children) Tree(b, child.SceneObject, depth + 1, ui);
    }
}
