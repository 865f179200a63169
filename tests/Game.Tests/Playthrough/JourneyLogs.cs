namespace Game.Tests.Playthrough;

/// <summary>
/// Where the journey tests write their logs: a folder of their own beside the test assembly
/// (tests/Game.Tests/bin/Debug/net10.0/journey-logs), one file a test, written over at each run, so that the last
/// run's log is there to read and nothing piles up in the shared temp folder.
/// </summary>
internal static class JourneyLogs
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "journey-logs");

    public static string For(string test)
    {
        Directory.CreateDirectory(Folder);
        return Path.Combine(Folder, test + ".log");
    }
}
