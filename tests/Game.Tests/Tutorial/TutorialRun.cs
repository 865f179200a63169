using System.Numerics;
using Brask.Modules;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Metagame.Connection;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.UIFramework;

namespace Game.Tests.Tutorial;

/// <summary>The shipped game headless against the App's embedded server, with the tutorial state the account starts in.</summary>
internal sealed class TutorialRun : IDisposable
{
    public readonly HeadlessHost Host = new(0.05);
    public readonly EmbeddedServerRun Server;
    public readonly List<string> ErrorLines = new();
    public readonly List<string> LogLines = new();
    public HeadlessInput Input { get; private set; }

    /// <summary>The player's mouse on the run's frame loop.</summary>
    public Pointer Mouse { get; private set; }

    public TutorialRun()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        // the raid draws the same numbers whatever ran before it in this process (the loot about the foyer, the monsters' choices)
        Rand.InitState(43);
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        Input = InstallInput();
        Mouse = new Pointer(Host, Input.Mouse);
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

    public static BaseMenuViewModel? Enabled => Game.Tests.MenuScreens.LoggedInGame.Enabled;

    /// <summary>
    /// Steps until the condition holds, for up to 30 s of wall-clock time: a wait on what the server answers (or on
    /// anything that follows an answer) waits so, however fast the frames run on the machine.
    /// </summary>
    public bool Settle(Func<bool> condition) => Host.StepUntil(condition, TimeSpan.FromSeconds(30));

    /// <summary>Steps until the condition holds, for at most the frames: for what runs in game time alone.</summary>
    public bool Settle(Func<bool> condition, int frames) => Host.StepUntil(() => { Thread.Sleep(1); return condition(); }, frames);

    /// <summary>The centre of a widget on the screen, as its canvas shows it.</summary>
    public static Vector2 ScreenCentre(SceneObject widget) => Pointer.CentreOf(RectTransform.Of(widget));

    /// <summary>The screen rectangle a widget covers (left, bottom, right, top in pixels; overlay canvases).</summary>
    public static (float Left, float Bottom, float Right, float Top) ScreenRect(SceneObject widget)
    {
        var c = RectTransform.Of(widget).GetWorldCorners();
        return (c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>Whether the pointer's hit test at the widget's centre lands on it (or on a part of it).</summary>
    public static bool IsTopHit(SceneObject widget) => Pointer.Hits(RectTransform.Of(widget));

    /// <summary>Clicks at the widget's centre as a player does, once the hit test there lands on it.</summary>
    public void Click(SceneObject widget, string what)
    {
        Assert.True(Settle(() => widget.ActiveInHierarchy && IsTopHit(widget), 100),
            $"{what}: the pointer at {ScreenCentre(widget)} hits {Pointer.TopHit(ScreenCentre(widget))?.Name ?? "nothing"}{Errors}");
        Mouse.Click(RectTransform.Of(widget));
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
        Input = Restart(Host, Server, () => Errors);
        Mouse = new Pointer(Host, Input.Mouse);
    }

    /// <summary>Quits the game and starts it again on the run's data folder and server; returns the new devices.</summary>
    public static HeadlessInput Restart(HeadlessHost host, EmbeddedServerRun server, Func<string> errors)
    {
        if (EngineObject.FindFirstOfType<MetagameClientManager>() is { } manager)
        {
            EngineObject.Destroy(manager.SceneObject);
            host.Step();
        }
        // the App's embedded server goes down and comes back with it
        server.RestartServer();
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        EngineMainThreadDispatcher.Initialize();
        var input = InstallInput();
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(server.StepUntilLoggedIn(), errors());
        return input;
    }

    /// <summary>Boots with the account starting in the state and waits for the log-in.</summary>
    public void Boot(TutorialState state)
    {
        Server.TutorialState = state;
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Server.StepUntilLoggedIn(), Errors);
    }
}
