using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Runner = global::Journey.JourneyRunner;
using Steps = global::Journey.JourneySteps;

namespace Game.Tests.Playthrough;

/// <summary>
/// A seed replays: the scripted player plays the same stretch of the game twice with one seed (the login, a grind raid
/// with its loot and its monsters, an order delivered from the board) and writes the same log both times, line for
/// line, frame for frame. So a failure seen once can be played again.
/// </summary>
public sealed partial class JourneyReplay(ITestOutputHelper output)
{
    [Fact]
    public void The_same_seed_plays_the_same_journey_twice()
    {
        var first = Play("first");
        var second = Play("second");
        Assert.True(first.Count > 100, $"the stretch logged only {first.Count} lines");
        for (var i = 0; i < Math.Min(first.Count, second.Count); i++)
            Assert.True(first[i] == second[i], $"the two runs part at line {i + 1}:\n  first:  {first[i]}\n  second: {second[i]}");
        Assert.Equal(first.Count, second.Count);
    }

    private List<string> Play(string which)
    {
        var log = Path.Combine(Path.GetTempPath(), $"journey-replay-{which}-{Environment.ProcessId}.log");
        var result = Runner.Run(new global::Journey.JourneyOptions
        {
            LogPath = log,
            Seed = 2024,
            Steps = Steps.AfterTutorial.Take(3).ToList(),
            NewAccount = Steps.PastTheTutorial,
            PlayBlocked = true,
        });
        output.WriteLine($"{which} run: {result.LogPath}; wall {result.Wall.TotalSeconds:0.0}s");
        Assert.True(result.Ok, $"the {which} run broke at '{result.Failed}': {result.Failure} (log: {result.LogPath})");
        // what differs between two starts by design: the data folder, the account's id, the countdowns that run on the
        // wall clock (the order board's day, a ticket's return), the wall time and memory
        return File.ReadAllLines(log)
            .Where(l => !l.Contains("journey ended well", StringComparison.Ordinal))
            .Select(l => Countdown().Replace(DataFolder().Replace(Guid().Replace(l, "<id>"), "data folder <folder>"), "<countdown>"))
            .ToList();
    }

    [GeneratedRegex("[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex Guid();

    // "1h 5m", "28m 24s", "30m", "51s" (a game time such as "0.5s" or "147.60s" is kept)
    [GeneratedRegex(@"\b\d+h( \d+m)?\b|\b\d+m( \d+s)?\b|(?<![\d.])\d+s\b")]
    private static partial Regex Countdown();

    [GeneratedRegex("data folder .*$")]
    private static partial Regex DataFolder();
}
