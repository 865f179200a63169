using Engine;
using Engine.Input;
using Engine.UI;
using Game.Telemetry;
using Game.UIFramework;

namespace Game.Tests.Foundation;

/// <summary>
/// The shipped game headless from a clean engine against the App's embedded server: its own frame loop (0.05 s a
/// frame), keyboard and mouse, and the log caught instead of written to the console (every line, and the errors
/// apart). Disposing ends the run and puts the log and the time scale back.
/// </summary>
internal sealed class ShippedGameRun : IDisposable
{
    private readonly List<string> m_Log = new();
    private readonly List<string> m_Errors = new();

    public ShippedGameRun()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        Input = HeadlessInput.Install();
        Host = new HeadlessHost(0.05);
        Server = new EmbeddedServerRun(Host);
    }

    public HeadlessHost Host { get; }

    public HeadlessInput Input { get; }

    public EmbeddedServerRun Server { get; }

    /// <summary>The errors and exceptions logged so far (a copy).</summary>
    public IReadOnlyList<string> ErrorLines { get { lock (m_Errors) return m_Errors.ToArray(); } }

    public string Errors { get { lock (m_Errors) return string.Join("\n", m_Errors); } }

    /// <summary>Every line logged so far.</summary>
    public string Logged { get { lock (m_Log) return string.Join("\n", m_Log); } }

    public int LinesStartingWith(string start) { lock (m_Log) return m_Log.Count(m => m.StartsWith(start, StringComparison.Ordinal)); }

    /// <summary>The menu manager showing a menu now.</summary>
    public static MenuManager? Manager => EngineObject.FindAllOfType<MenuManager>().FirstOrDefault(m => m.IsActiveAndEnabled && m.CurrentEnabledMenu.IsAlive());

    public static BaseMenuViewModel? Enabled => Manager?.CurrentEnabledMenu;

    /// <summary>Loads the boot scene and steps until a menu shows.</summary>
    public void Boot()
    {
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Host.StepUntil(() => Enabled is not null, 200), "no menu opened after the boot: " + Errors);
    }

    private void OnLog(LogType t, string m)
    {
        lock (m_Log) m_Log.Add(m);
        if (t is LogType.Error or LogType.Exception) lock (m_Errors) m_Errors.Add(m);
    }

    public void Dispose()
    {
        Server.Dispose();
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
        Time.TimeScale = 1f;
    }
}
