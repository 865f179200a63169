using Xunit.Abstractions;
using Runner = global::Journey.JourneyRunner;
using Steps = global::Journey.JourneySteps;

namespace Game.Tests.Playthrough;

/// <summary>
/// The scripted player plays the shipped game headless, from an empty data folder and a new account, as a person
/// does: through the pointer's hit test and the keys. It plays every step of the journey up to the first one still
/// blocked by an open fault; the journey's log (each step with its game time, what the player saw and did, and at a
/// failure the UI tree and the scene) is in the test output and in the file it names.
/// </summary>
public sealed class Journey(ITestOutputHelper output)
{
    [Fact]
    public void A_new_player_plays_the_journey_through_the_pointer_and_the_keys()
    {
        var result = Runner.Run(new global::Journey.JourneyOptions
        {
            LogPath = JourneyLogs.For("journey"),
            Echo = output.WriteLine,
        });
        output.WriteLine($"log: {result.LogPath}; wall {result.Wall.TotalSeconds:0.0}s; peak working set {result.PeakWorkingSet / (1024 * 1024)} MB");
        Assert.True(result.Ok, $"the journey broke at '{result.Failed}': {result.Failure} (log: {result.LogPath})");
        // every step before the first blocked one was played, in order
        var playable = Steps.All.Select(s => s.Name).TakeWhile(n => !Steps.Blocked.Contains(n)).ToList();
        Assert.Equal(playable, result.Passed);
        Assert.Equal(Steps.All.Select(s => s.Name).FirstOrDefault(Steps.Blocked.Contains), result.StoppedBefore);
    }
}
