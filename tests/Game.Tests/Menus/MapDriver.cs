using Engine;
using Game.UI.Data.Map;

namespace Game.Tests.MenuScreens;

/// <summary>Plays the campaign map as a player does: the level's entry on the level stage, then the raid button.</summary>
internal static class MapDriver
{
    public static MapMenuViewModel? Map => EngineObject.FindFirstOfType<MapMenuViewModel>();

    /// <summary>The map is open and takes input.</summary>
    public static bool Ready => Map is { } m && m.SceneObject.ActiveInHierarchy && m.CanvasGroup!.Interactable;

    public static LevelViewModel? LevelEntry(string levelName) =>
        EngineObject.FindAllOfType<LevelViewModel>().FirstOrDefault(l => l.m_LevelsData?.Name == levelName && l.SceneObject.ActiveInHierarchy);

    public static ZoneViewModel? ZoneEntryOf(string levelName) =>
        EngineObject.FindAllOfType<ZoneViewModel>().FirstOrDefault(z => z.SceneObject.ActiveInHierarchy && z.m_ZonesData!.Levels.Any(l => l.Name == levelName));

    /// <summary>Steps until the map is open, taps the level's zone when the zones show, the level's entry and, once the location view shows it, the raid button.</summary>
    public static void StartRaid(HeadlessHost host, string levelName = "level_manor", int frames = 400)
    {
        Assert.True(host.StepUntil(() => Ready && (LevelEntry(levelName) is not null || ZoneEntryOf(levelName) is not null), frames), $"the map did not show {levelName}");
        if (LevelEntry(levelName) is null)
        {
            ZoneEntryOf(levelName)!.m_Button!.Press();
            Assert.True(host.StepUntil(() => Ready && LevelEntry(levelName) is not null && Map!.m_MapViewModel!.m_LevelMap!.m_CanvasGroup!.Interactable, 60), $"the zone did not show {levelName}");
        }
        LevelEntry(levelName)!.m_Button!.Press();
        var resources = Map!.m_ResourcesPanel!;
        Assert.True(host.StepUntil(() => resources.SceneObject.ActiveInHierarchy && resources.CurrentLocationUIData?.LevelData?.Name == levelName, 60));
        resources.m_RaidButton!.Press();
    }
}

/// <summary>
/// The shipped game headless from a clean engine against the App's embedded server, booted and logged in (unless asked
/// not to), with what it logged: every line, and the errors and warnings apart, caught instead of written to the
/// console. Disposing ends the run and puts the log and the time scale back.
/// </summary>
internal sealed class LoggedInGame : IDisposable
{
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();
    private readonly List<string> m_Lines = new();

    /// <param name="waitForMap">Whether the log-in waits for the map to take input too.</param>
    /// <param name="frame">The seconds one headless frame lasts.</param>
    /// <param name="headlessInput">Whether the headless keyboard, mouse and gamepad are installed before the boot.</param>
    /// <param name="logIn">Whether the game is booted and logged in at once; otherwise the test boots it (<see cref="Boot"/>).</param>
    public LoggedInGame(bool waitForMap = true, double frame = 0.05, bool headlessInput = false, bool logIn = true)
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Game.Telemetry.CrashMonitor.Reset();
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        if (headlessInput) Input = Engine.Input.HeadlessInput.Install();
        Host = new HeadlessHost(frame);
        Run = new Game.Tests.Foundation.EmbeddedServerRun(Host);
        if (!logIn) return;
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Run.StepUntilLoggedIn(), ErrorText);
        if (waitForMap) Assert.True(Host.StepUntil(() => MapDriver.Ready, TimeSpan.FromSeconds(30)), ErrorText);
    }

    public HeadlessHost Host { get; }

    public Game.Tests.Foundation.EmbeddedServerRun Run { get; }

    /// <summary>The headless devices, when they were installed.</summary>
    public Engine.Input.HeadlessInput? Input { get; }

    /// <summary>The errors logged so far, one a line.</summary>
    public string ErrorText { get { lock (Errors) return string.Join("\n", Errors); } }

    /// <summary>Every line logged so far.</summary>
    public string Logged { get { lock (m_Lines) return string.Join("\n", m_Lines); } }

    public int LinesStartingWith(string start) { lock (m_Lines) return m_Lines.Count(m => m.StartsWith(start, StringComparison.Ordinal)); }

    /// <summary>The menu manager showing a menu now.</summary>
    public static Game.UIFramework.MenuManager? Manager =>
        EngineObject.FindAllOfType<Game.UIFramework.MenuManager>().FirstOrDefault(m => m.IsActiveAndEnabled && m.CurrentEnabledMenu.IsAlive());

    public static Game.UIFramework.BaseMenuViewModel? Enabled => Manager?.CurrentEnabledMenu;

    /// <summary>Loads the boot scene and steps until a menu shows.</summary>
    public void Boot()
    {
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Host.StepUntil(() => Enabled is not null, 200), "no menu opened after the boot: " + ErrorText);
    }

    // the server's threads log too
    private void OnLog(LogType t, string m)
    {
        lock (m_Lines) m_Lines.Add(m);
        if (t is LogType.Error or LogType.Exception) lock (Errors) Errors.Add(m);
        if (t is LogType.Warning) lock (Warnings) Warnings.Add(m);
    }

    public void Dispose()
    {
        Run.Dispose();
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
        Time.TimeScale = 1f;
    }
}
