using Xunit.Abstractions;
using Runner = global::Journey.JourneyRunner;
using Steps = global::Journey.JourneySteps;

namespace Game.Tests.Playthrough;

/// <summary>
/// The scripted player plays the game after the tutorial on its own, from an account that starts where the tutorial
/// ends: a grind raid, a market purchase, an order delivered, a quest claimed, a blueprint crafted, a loadout change
/// used in the next raid, then the game quit and started again. Each step checks its effect on the server's stored
/// state and on screen; the log is in the test output and in the file it names.
/// </summary>
public sealed class JourneyAfterTutorial(ITestOutputHelper output)
{
    [Fact]
    public void A_player_past_the_tutorial_plays_the_game_through_the_pointer_and_the_keys()
    {
        var result = Runner.Run(new global::Journey.JourneyOptions
        {
            LogPath = JourneyLogs.For("journey-after-tutorial"),
            Echo = output.WriteLine,
            Steps = Steps.AfterTutorial,
            NewAccount = Steps.PastTheTutorial,
            PlayBlocked = true,
        });
        output.WriteLine($"log: {result.LogPath}; wall {result.Wall.TotalSeconds:0.0}s; peak working set {result.PeakWorkingSet / (1024 * 1024)} MB");
        Assert.True(result.Ok, $"the game after the tutorial broke at '{result.Failed}': {result.Failure} (log: {result.LogPath})");
        Assert.Equal(Steps.AfterTutorial.Select(s => s.Name), result.Passed);
    }
}
