using Engine;
using Game.Foundation.Match;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Telemetry;

namespace Game.Tests.Foundation;

/// <summary>
/// The shipped content, run headless against the App's embedded stand-in server on a free loopback port: boot, log-in,
/// the main menu's gate, a raid started from the campaign map, the whole raid on the match clock, and back.
/// </summary>
public sealed class GameLoopTests : IDisposable
{
    public GameLoopTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose() => Log.WriteToConsole = true;

    private static bool IsLoaded(string scene) => SceneManager.LoadedSceneNames.Contains(scene);

    [Fact]
    public void The_game_boots_plays_a_raid_through_the_match_clock_and_returns_to_the_menu()
    {
        var errors = new List<string>();
        Log.MessageLogged += (t, m) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        using var run = new EmbeddedServerRun(new HeadlessHost(0.1));
        var host = run.Host;
        SceneManager.LoadSceneAsync("Scenes/Boot.json");

        Assert.True(host.StepUntil(() => IsLoaded("MainMenu") && !IsLoaded("Boot"), 100), string.Join("\n", errors));
        // the metagame start-up loads the localisation tables, then logs in to the server
        var status = run.Status;
        Assert.True(run.StepUntilLoggedIn(), $"{status.Status}: " + string.Join("\n", errors));
        Assert.Equal("Level 3", LocalizationWrapper.Localize("level_with_parameter", 3));
        Game.Tests.MenuScreens.MapDriver.StartRaid(host);
        Assert.True(host.StepUntil(() => IsLoaded("Hall") && IsLoaded("GameplayManagers"), 200), string.Join("\n", errors));
        Assert.False(IsLoaded("MainMenu"));

        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        var states = new List<string>();
        AssetDatabase.Load<MatchStatusChangedEvent>("Data/Channels/MatchStatusChanged.json").OnEventRaised += (_, c) => states.Add(c!.GetType().Name);
        Assert.True(host.StepUntil(() => match.ActiveState is MatchStatusCompletedState, 3000), string.Join(",", states));
        Assert.Equal(new[] { "MatchStatusInitState", "MatchStatusCountdownState", "MatchStatusGameStatePhase1", "MatchStatusGameStatePhase2", "MatchStatusCompletedState" }, states);

        // the clock ran out: the results show the failed raid (nothing is saved or sent), then lead back to the menu
        var results = Game.Tests.Player.Rooms.ManorRun.LeaveResults(host, () => string.Join("\n", errors));
        Assert.False(results.m_MatchResultsPanelGained!.SceneObject.ActiveSelf);
        Assert.True(results.m_MatchResultsPanelLost!.SceneObject.ActiveSelf);
        Assert.True(host.StepUntil(() => IsLoaded("MainMenu") && !IsLoaded("GameplayManagers") && !IsLoaded("Hall"), 200));
        Assert.Equal(ConnectionStatus.Completed, status.Status);
        Assert.Empty(errors);
    }

    [Fact]
    public void Every_shipped_content_file_is_valid()
    {
        var errors = ContentValidator.ValidateAll();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.Message)));
    }
}
