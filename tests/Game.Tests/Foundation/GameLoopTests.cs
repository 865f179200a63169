using Engine;
using Game.Foundation;
using Game.Telemetry;

namespace Game.Tests.Foundation;

/// <summary>The shipped content, run headless: boot, menu, a whole raid on the match clock, and back.</summary>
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
        var host = new HeadlessHost(0.1);
        SceneManager.LoadSceneAsync("Scenes/Boot.json");

        Assert.True(host.StepUntil(() => IsLoaded("MainMenu") && !IsLoaded("Boot"), 100), string.Join("\n", errors));
        Assert.True(host.StepUntil(() => { Thread.Sleep(2); return EngineObject.FindFirstOfType<LocalizationStartStandIn>() is { m_Ready: true }; }, 1000));
        Assert.Equal("Level 3", LocalizationWrapper.Localize("level_with_parameter", 3));
        // the main menu waits for the log-in: the status channel says it is complete
        AssetDatabase.Load<Game.Metagame.MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status = Game.Metagame.ConnectionStatus.Completed;
        Assert.True(host.StepUntil(() => IsLoaded("Hall") && IsLoaded("GameplayManagers"), 200), string.Join("\n", errors));
        Assert.False(IsLoaded("MainMenu"));

        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        var states = new List<string>();
        AssetDatabase.Load<MatchStatusChangedEvent>("Data/Channels/MatchStatusChanged.json").OnEventRaised += (_, c) => states.Add(c!.GetType().Name);
        Assert.True(host.StepUntil(() => match.ActiveState is MatchStatusCompletedState, 3000), string.Join(",", states));
        Assert.Equal(new[] { "MatchStatusInitState", "MatchStatusCountdownState", "MatchStatusGameStatePhase1", "MatchStatusGameStatePhase2", "MatchStatusCompletedState" }, states);

        Assert.True(host.StepUntil(() => IsLoaded("MainMenu") && !IsLoaded("GameplayManagers") && !IsLoaded("Hall"), 200));
        Assert.Empty(errors);
    }

    [Fact]
    public void Every_shipped_content_file_is_valid()
    {
        var errors = ContentValidator.ValidateAll();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.Message)));
    }
}
