using Engine;
using Game.Foundation;
using Game.Metagame;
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

    public TutorialRun()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        Server = new EmbeddedServerRun(Host);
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

    /// <summary>Boots with the account starting in the state and waits for the log-in.</summary>
    public void Boot(TutorialState state)
    {
        Server.TutorialState = state;
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Server.StepUntilLoggedIn(), Errors);
    }
}
