/*
 * Builds a small menu system from code for tests: a manager, its event channels, a UI root and
 * menus whose transitions last a chosen number of frames. A test makes menus through MenuWorld,
 * raises a channel to show or close them, and steps the host so that their routines can finish.
 * The manager, the menus and the scene view models are wired to the same channel instances, so an
 * event raised by one reaches the others. Menus from the Menu helper write to one shared log,
 * which gives the order of events across menus.
 */
using System.Collections;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation.Events;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>A menu whose open and close take a set number of frames, writing what happens to it into a shared log.</summary>
internal sealed class FrameMenu : BaseMenuViewModel
{
    public int OpenFrames = 2;
    public int CloseFrames = 2;
    /// <summary>
    /// While this is null nothing is recorded; entries read as the object's name and the event,
    /// such as "A:show".
    /// </summary>
    public List<string>? Log;
    public int Opens;
    public bool Fade;

    private void Add(string what) => Log?.Add($"{SceneObject.Name}:{what}");

    /// <summary>
    /// Show start is the one hook here that still runs the base behaviour; the other three only
    /// write to the log.
    /// </summary>
    public override void ShowStart()
    {
        base.ShowStart();
        Add("show");
    }

    public override void ShowEnd() => Add("shown");

    public override void HideStart() => Add("hide");

    public override void HideEnd() => Add("hidden");

    /// <summary>
    /// Completion comes by one of three ways: the base class's animation when Fade is set, within
    /// this very call for zero frames, or from a routine. Opens counts every call, whichever way is
    /// taken.
    /// </summary>
    public override void PlayOpenAnimation()
    {
        Opens++;
        if (Fade) AnimateMenuOpen(AnimationOpenComplete);
        else if (OpenFrames == 0) AnimationOpenComplete();
        else StartRoutine(After(OpenFrames, AnimationOpenComplete));
    }

    public override void PlayCloseAnimation()
    {
        // A menu that is not active and enabled completes at once instead of relying on a routine,
        // so the close is still reported. Fade is tested first and takes precedence over both.
        if (Fade) AnimateMenuClosed(AnimationClosedComplete);
        else if (CloseFrames == 0 || !IsActiveAndEnabled) AnimationClosedComplete();
        else StartRoutine(After(CloseFrames, AnimationClosedComplete));
    }

    private static IEnumerator After(int frames, Action done)
    {
        // With 2 frames the routine yields twice and calls done when resumed after the second
        // yield.
        for (var i = 0; i < frames; i++) yield return null;
        done();
    }

    public bool TakesInput => CanvasGroup is { Interactable: true };

    /// <summary>
    /// Looks at the object's own flag only, so a menu under an inactive parent can still count as
    /// shown.
    /// </summary>
    public bool IsShown => SceneObject.ActiveSelf;
}

/// <summary>A menu manager in a headless scene, with its channels and a UI root, and menus made from code.</summary>
internal sealed class MenuWorld
{
    public readonly HeadlessHost Host;
    public readonly HeadlessInput Input;
    public readonly MenuEvent Show;
    public readonly VoidEvent Close;
    public readonly MenuTypeEvent ShowType;
    public readonly MenuTypeParamEvent ShowTypeParam;
    public readonly MenuManager Manager;
    public readonly Transform Root;
    public readonly List<string> Log = new();

    public MenuWorld()
    {
        Application.ContentPath = null!;
        // The reset acts on static engine state, so it comes before the tweens, input, host and
        // scene objects set up below.
        EngineRuntime.Reset();
        Engine.Tweening.Tweens.EnsureInstalled();
        Input = HeadlessInput.Install();
        Host = new HeadlessHost(0.05);
        Show = DataAsset.Create<MenuEvent>();
        Close = DataAsset.Create<VoidEvent>();
        ShowType = DataAsset.Create<MenuTypeEvent>();
        ShowTypeParam = DataAsset.Create<MenuTypeParamEvent>();
        var managerObject = new SceneObject("MenuManager");
        // Held inactive until both channels are assigned, so that whatever the manager does on
        // activation finds them set.
        managerObject.SetActive(false);
        Manager = managerObject.AddComponent<MenuManager>();
        Manager.m_ShowMenuEvent = Show;
        Manager.m_CloseMenuEvent = Close;
        managerObject.SetActive(true);
        var root = new SceneObject("UI");
        root.AddComponent<Canvas>();
        Root = root.Transform;
    }

    /// <summary>A menu of a type (built inactive, as a template copy starts).</summary>
    public FrameMenu Menu(string name, MenuType type, bool destroyOnClose = false, bool allowClose = true, int frames = 2, bool fade = false) =>
        Make<FrameMenu>(name, type, destroyOnClose, allowClose, m =>
        {
            m.OpenFrames = frames;
            m.CloseFrames = frames;
            m.Log = Log;
            m.Fade = fade;
        });

    /// <summary>
    /// Builds the object inactive, wires it, and activates it last, so activation sees a complete
    /// menu. A null parent means the UI root; under an inactive parent the menu stays inactive in
    /// the hierarchy even after the final SetActive.
    /// </summary>
    public T Make<T>(string name, MenuType type, bool destroyOnClose = false, bool allowClose = true, Action<T>? setUp = null, Transform? parent = null) where T : BaseMenuViewModel, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.SetParent(parent ?? Root, false);
        RectTransform.Of(o).Stretch();
        var canvas = o.AddComponent<Canvas>();
        var group = o.AddComponent<CanvasGroup>();
        var menu = o.AddComponent<T>();
        menu.Canvas = canvas;
        menu.CanvasGroup = group;
        menu.CloseMenuEvent = Close;
        menu.ShowMenuTypeEvent = ShowType;
        menu.ShowMenuTypeParamEvent = ShowTypeParam;
        menu.m_MenuType = type;
        menu.m_DestroyOnClose = destroyOnClose;
        menu.m_AllowClose = allowClose;
        // Runs after the defaults and before activation, so a caller can override any field set
        // above.
        setUp?.Invoke(menu);
        o.SetActive(true);
        return menu;
    }

    /// <summary>Shows a menu and runs the frames until no transition is left.</summary>
    public void Open(BaseMenuViewModel menu)
    {
        Show.RaiseEvent(menu);
        Settle();
    }

    /// <summary>
    /// Steps a fixed number of frames without looking at the menus. The default of 12 leaves room
    /// for a 2-frame close followed by a 2-frame open; menus built with long transitions need a
    /// larger count.
    /// </summary>
    public void Settle(int frames = 12) => Host.StepFrames(frames);

    /// <summary>Where the menu sits: the name of its stack, or "none".</summary>
    public string StackOf(BaseMenuViewModel menu) =>
        Manager.SystemStack.Contains(menu) ? "system"
        : Manager.PopupLevel3Stack.Contains(menu) ? "popup3"
        : Manager.PopupLevel2Stack.Contains(menu) ? "popup2"
        : Manager.PopupStack.Contains(menu) ? "popup"
        : Manager.MenuStack.Contains(menu) ? "menu"
        : "none";

    /// <summary>A scene view model over the manager with a menu table.</summary>
    public (BaseSceneViewModel view, MenusUIData table) SceneView(params (Menus id, BaseMenuViewModel template)[] rows)
    {
        // A fresh table for each call, returned with the view so that a test can reach its rows
        // afterwards.
        var table = DataAsset.Create<MenusUIData>();
        foreach (var (id, template) in rows) table.m_Menus.Add(new CommonUI.MenuData(id, template));
        var o = new SceneObject("SceneViewModel");
        // Inactive while its fields are filled, for the same reason as the manager.
        o.SetActive(false);
        var view = o.AddComponent<BaseSceneViewModel>();
        view.MenuManager = Manager;
        view.m_MenuData = table;
        view.m_UIContainer = Root;
        view.m_ShowMenuEvent = Show;
        view.m_CloseMenuEvent = Close;
        view.m_ShowMenuTypeEvent = ShowType;
        view.ShowMenuTypeParamEvent = ShowTypeParam;
        o.SetActive(true);
        return (view, table);
    }

    /// <summary>A template of a menu: a copy made under an inactive holder, as the content keeps its templates.</summary>
    public FrameMenu Template(string name, MenuType type, bool destroyOnClose)
    {
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        // The template's own flag ends up active while the holder keeps it inactive in the
        // hierarchy, so a copy placed under an active parent is live at once. No log is set, so
        // such menus record nothing unless a test assigns one.
        return Make<FrameMenu>(name, type, destroyOnClose, true, m => { m.OpenFrames = 1; m.CloseFrames = 1; }, holder.Transform);
    }
}
