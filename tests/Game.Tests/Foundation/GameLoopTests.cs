using Brask.Modules;
using Engine;
using Game.Foundation;
using Game.Metagame;
using Game.Telemetry;

namespace Game.Tests.Foundation;

/// <summary>The shipped content, run headless: boot, menu, a whole raid on the match clock, and back.</summary>
public sealed class GameLoopTests : IDisposable
{
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "game-loop-" + Guid.NewGuid().ToString("N"));

    public GameLoopTests()
    {
        Application.ContentPath = null!;
        Application.PersistentDataPath = m_Data;
        EngineRuntime.Reset();
        EngineMainThreadDispatcher.Initialize();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        // no server here: the metagame connection fails at once and the raid half plays on its own
        Preferences.SetInt(PreferenceKeys.MetagameStackType, (int)EnvironmentType.Offline);
    }

    public void Dispose()
    {
        Log.WriteToConsole = true;
        Preferences.DeleteKey(PreferenceKeys.MetagameStackType);
        Application.PersistentDataPath = null!;
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    private static bool IsLoaded(string scene) => SceneManager.LoadedSceneNames.Contains(scene);

    [Fact]
    public void The_game_boots_plays_a_raid_through_the_match_clock_and_returns_to_the_menu()
    {
        var errors = new List<string>();
        Log.MessageLogged += (t, m) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        var host = new HeadlessHost(0.1);
        SceneManager.LoadSceneAsync("Scenes/Boot.json");

        Assert.True(host.StepUntil(() => IsLoaded("MainMenu") && !IsLoaded("Boot"), 100), string.Join("\n", errors));
        // the metagame start-up loads the localisation tables before it connects
        var status = AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json");
        Assert.True(host.StepUntil(() => { Thread.Sleep(2); return LocalizationWrapper.Localize("level_with_parameter", 3) == "Level 3"; }, 1000));
        Assert.True(host.StepUntil(() => IsLoaded("Hall") && IsLoaded("GameplayManagers"), 200), string.Join("\n", errors));
        Assert.False(IsLoaded("MainMenu"));

        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        var states = new List<string>();
        AssetDatabase.Load<MatchStatusChangedEvent>("Data/Channels/MatchStatusChanged.json").OnEventRaised += (_, c) => states.Add(c!.GetType().Name);
        Assert.True(host.StepUntil(() => match.ActiveState is MatchStatusCompletedState, 3000), string.Join(",", states));
        Assert.Equal(new[] { "MatchStatusInitState", "MatchStatusCountdownState", "MatchStatusGameStatePhase1", "MatchStatusGameStatePhase2", "MatchStatusCompletedState" }, states);

        Assert.True(host.StepUntil(() => IsLoaded("MainMenu") && !IsLoaded("GameplayManagers") && !IsLoaded("Hall"), 200));
        Assert.Equal(ConnectionStatus.Disconnected, status.Status);
        Assert.Empty(errors);
    }

    [Fact]
    public void Every_shipped_content_file_is_valid()
    {
        var errors = ContentValidator.ValidateAll();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.Message)));
    }
}
