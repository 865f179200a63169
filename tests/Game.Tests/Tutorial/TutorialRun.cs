using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation;
using Game.Metagame;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.UIFramework;
using Brask.Modules;

namespace Game.Tests.Tutorial;

/// <summary>The shipped game headless against the App's embedded server, with the tutorial state the account starts in.</summary>
internal sealed class TutorialRun : IDisposable
{
    public readonly HeadlessHost Host = new(0.05);
    public readonly EmbeddedServerRun Server;
    public readonly List<string> ErrorLines = new();
    public readonly List<string> LogLines = new();
    public HeadlessInput Input { get; private set; }

    public TutorialRun()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        Input = InstallInput();
        Server = new EmbeddedServerRun(Host);
    }

    private static HeadlessInput InstallInput()
    {
        var input = HeadlessInput.Install();
        input.Mouse.Position = new Vector2(-100, -100);
        return input;
    }

    public void Dispose()
    {
        Server.Dispose();
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
        Time.TimeScale = 1f;
    }

    private void OnLog(LogType t, string m)
    {
        lock (LogLines) LogLines.Add(m);
        if (t is LogType.Error or LogType.Exception) ErrorLines.Add(m);
    }

    public string Errors => string.Join("\n", ErrorLines);

    public static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    public static BaseMenuViewModel? Enabled =>
        EngineObject.FindAllOfType<MenuManager>().FirstOrDefault(m => m.IsActiveAndEnabled && m.CurrentEnabledMenu.IsAlive())?.CurrentEnabledMenu;

    public bool Settle(Func<bool> condition, int frames = 300) => Host.StepUntil(() => { Thread.Sleep(1); return condition(); }, frames);

    /// <summary>The centre of a widget on the screen (overlay canvases: world units are pixels).</summary>
    public static Vector2 ScreenCentre(SceneObject widget)
    {
        var corners = RectTransform.Of(widget).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>The screen rectangle a widget covers (left, bottom, right, top in pixels).</summary>
    public static (float Left, float Bottom, float Right, float Top) ScreenRect(SceneObject widget)
    {
        var c = RectTransform.Of(widget).GetWorldCorners();
        return (c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>Whether the pointer's hit test at the widget's centre lands on it (or on a part of it).</summary>
    public static bool IsTopHit(SceneObject widget)
    {
        var hit = EventSystem.Raycast(ScreenCentre(widget)).SceneObject;
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == widget) return true;
        return false;
    }

    /// <summary>Clicks at the widget's centre as a player does, once the hit test there lands on it.</summary>
    public void Click(SceneObject widget, string what)
    {
        Assert.True(Settle(() => widget.ActiveInHierarchy && IsTopHit(widget), 100),
            $"{what}: the pointer at {ScreenCentre(widget)} hits {EventSystem.Raycast(ScreenCentre(widget)).SceneObject?.Name ?? "nothing"}{Errors}");
        Input.Mouse.Position = ScreenCentre(widget);
        Host.Step();
        Input.Mouse.Press();
        Host.Step();
        Input.Mouse.Release();
        Host.Step();
    }

    /// <summary>Reads the open dialog to its end with clicks on its next button; returns the keys of its lines.</summary>
    public List<string> ReadDialog(string what)
    {
        Assert.True(Settle(() => Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }), $"{what}: no dialog, {Enabled?.Name} shown{Errors}");
        var dialog = (DialogMenuViewModel)Enabled!;
        var data = dialog.m_TempData!;
        var lines = data.Dialogs.Select(l => l.Text).ToList();
        for (var i = 0; i < lines.Count && !dialog.IsDestroyed; i++) Click(dialog.m_SkipButton!.SceneObject, $"{what}: the dialog's next button");
        Assert.True(Settle(() => dialog.IsDestroyed || !dialog.SceneObject.ActiveInHierarchy), $"{what}: the dialog stayed{Errors}");
        return lines;
    }

    /// <summary>Quits the game (its connection first) and starts it again on the same data folder and server.</summary>
    public void Restart()
    {
        if (EngineObject.FindFirstOfType<MetagameClientManager>() is { } manager)
        {
            EngineObject.Destroy(manager.SceneObject);
            Host.Step();
        }
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        EngineMainThreadDispatcher.Initialize();
        Input = InstallInput();
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Server.StepUntilLoggedIn(), Errors);
    }

    /// <summary>Boots with the account starting in the state and waits for the log-in.</summary>
    public void Boot(TutorialState state)
    {
        Server.TutorialState = state;
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Server.StepUntilLoggedIn(), Errors);
    }
}
