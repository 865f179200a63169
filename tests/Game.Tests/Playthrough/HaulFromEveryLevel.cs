using Xunit.Abstractions;
using Runner = global::Journey.JourneyRunner;
using Steps = global::Journey.JourneySteps;

namespace Game.Tests.Playthrough;

/// <summary>
/// The scripted player raids each of the four levels from the map, loots every chest, crate and pickup it can get to
/// with the keys and the stick, and escapes; what the bag held at the escape must show in the results, reach the
/// server, stand in the launcher on the merge board and go from there onto the board. The account starts past the
/// tutorial with every level open (the Chapel is opened by a Boathouse moss in play; here the map's seed opens it).
/// </summary>
public sealed class HaulFromEveryLevel(ITestOutputHelper output)
{
    [Theory]
    [InlineData("level_manor")]
    [InlineData("level_gatehouse")]
    [InlineData("level_boathouse")]
    [InlineData("level_chapel")]
    public void A_player_who_loots_the_level_and_escapes_finds_every_carried_item_in_the_results_the_launcher_the_board_and_the_server(string level)
    {
        var steps = Steps.HaulFrom(level);
        var result = Runner.Run(new global::Journey.JourneyOptions
        {
            LogPath = Path.Combine(Path.GetTempPath(), $"haul-{level}-{Environment.ProcessId}.log"),
            Echo = output.WriteLine,
            Steps = steps,
            NewAccount = Steps.PastTheTutorialWithEveryLevelOpen,
            PlayBlocked = true,
        });
        output.WriteLine($"log: {result.LogPath}; wall {result.Wall.TotalSeconds:0.0}s; peak working set {result.PeakWorkingSet / (1024 * 1024)} MB");
        Assert.True(result.Ok, $"the haul from {level} broke at '{result.Failed}': {result.Failure} (log: {result.LogPath})");
        Assert.Equal(steps.Select(s => s.Name), result.Passed);
    }
}
