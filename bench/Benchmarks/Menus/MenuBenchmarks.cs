/*
 * Measures a menu's full life by driving real frames through a headless host. Setup wires a menu
 * manager and a scene view model to one show event, and gives the view a table whose single entry
 * pairs the error type with its template. OpenAndClose asks the view for that menu, steps until
 * the manager has settled on it, raises the close event and steps until it is destroyed. Manager,
 * view and host are kept between calls, so a cycle must clean up its own menu.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Benchmarks.Menus;

/// <summary>
/// One menu opened and closed through the menu manager: the shipped error menu's template instantiated under a scaled
/// canvas, set up, shown (layout, fade tween), closed and destroyed, with the frames stepped at 0.2 s so the fades end
/// within the cycle (about five frames). Goal: the whole cycle costs under 2 ms of frame time.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private HeadlessHost m_Host = null!;
    private BaseSceneViewModel m_View = null!;
    private MenuManager m_Manager = null!;
    private VoidEvent m_Close = null!;
    private readonly ErrorData m_Error = new(ConnectionErrorType.GenericError, "ZRT-504", false);

    [GlobalSetup]
    public void Setup()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        global::Engine.Tweening.Tweens.EnsureInstalled();
        m_Host = new HeadlessHost(0.2);
        var show = DataAsset.Create<MenuEvent>();
        m_Close = AssetDatabase.Load<VoidEvent>("UI/Channels/CloseMenu.json");
        var managerObject = new SceneObject("MenuManager");
        // Kept inactive while the event fields are assigned, so both are in place when the object
        // is activated; the view below follows the same order.
        managerObject.SetActive(false);
        m_Manager = managerObject.AddComponent<MenuManager>();
        m_Manager.m_ShowMenuEvent = show;
        m_Manager.m_CloseMenuEvent = m_Close;
        managerObject.SetActive(true);

        var root = new SceneObject("UI");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var table = DataAsset.Create<MenusUIData>();
        table.m_Menus.Add(new CommonUI.MenuData(Game.UIFramework.Menus.Error, AssetDatabase.Load<ErrorMenuViewModel>("UI/Menus/Error.json")));
        var viewObject = new SceneObject("View");
        viewObject.SetActive(false);
        m_View = viewObject.AddComponent<BaseSceneViewModel>();
        m_View.MenuManager = m_Manager;
        m_View.m_MenuData = table;
        m_View.m_UIContainer = root.Transform;
        // Must be the same instance the manager holds, since this event links the two.
        m_View.m_ShowMenuEvent = show;
        m_View.m_ShowMenuTypeEvent = DataAsset.Create<MenuTypeEvent>();
        m_View.ShowMenuTypeParamEvent = DataAsset.Create<MenuTypeParamEvent>();
        viewObject.SetActive(true);
        m_Host.StepFrames(2);
        // An untimed first cycle, so broken wiring throws here and not during measurement.
        OpenAndClose();
    }

    [Benchmark]
    public void OpenAndClose()
    {
        m_View.OnShowMenuTypeParam(Game.UIFramework.Menus.Error, m_Error);
        var menu = m_Manager.CurrentEnabledMenu;
        // Keeps stepping while the current menu is null, destroyed or of another type, or a
        // transition runs; ten frames of 0.2 s cap the wait at 2 s of game time.
        for (var i = 0; i < 10 && (m_Manager.MenusInTransition || m_Manager.CurrentEnabledMenu is not ErrorMenuViewModel { IsDestroyed: false }); i++) m_Host.Step();
        m_Close.RaiseEvent();
        var opened = m_Manager.CurrentEnabledMenu!;
        for (var i = 0; i < 10 && !opened.IsDestroyed; i++) m_Host.Step();
        // Also rejects a menu that was already current before the first step.
        if (!opened.IsDestroyed || opened == menu) throw new InvalidOperationException("the menu did not open and close");
    }
}
