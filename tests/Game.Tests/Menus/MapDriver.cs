using Engine;
using Game.UI.Data;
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

/// <summary>The shipped game booted headless and logged in to the App's embedded server, with what it logged.</summary>
internal sealed class LoggedInGame : IDisposable
{
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();

    /// <param name="frame">The seconds one headless frame lasts.</param>
    /// <param name="headlessInput">Whether the headless keyboard, mouse and gamepad are installed before the boot.</param>
    public LoggedInGame(bool waitForMap = true, double frame = 0.05, bool headlessInput = false)
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Game.Telemetry.CrashMonitor.Reset();
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        if (headlessInput) Engine.Input.HeadlessInput.Install();
        Host = new HeadlessHost(frame);
        Run = new Game.Tests.Foundation.EmbeddedServerRun(Host);
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Run.StepUntilLoggedIn(), string.Join("\n", Errors));
        if (waitForMap) Assert.True(Host.StepUntil(() => MapDriver.Ready, 300), string.Join("\n", Errors));
    }

    public HeadlessHost Host { get; }

    public Game.Tests.Foundation.EmbeddedServerRun Run { get; }

    private void OnLog(LogType t, string m)
    {
        if (t is LogType.Error or LogType.Exception) Errors.Add(m);
        if (t is LogType.Warning) Warnings.Add(m);
    }

    public void Dispose()
    {
        Run.Dispose();
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }
}
