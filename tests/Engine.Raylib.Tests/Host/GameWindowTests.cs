namespace Engine.Raylib.Tests.Host;

/// <summary>The shipped game in the window: boot, the menu starting a raid, the match clock on screen.</summary>
public sealed class GameWindowTests
{
    [SkippableFact]
    public void A_raid_in_the_window_shows_the_level_and_the_match_clock()
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-game-{Guid.NewGuid():N}.png");
        // there is no server to log in to here: the boot is told the log-in completed
        using var content = new GameContent(status: "Completed");
        try
        {
            // 340 frames of 0.05 s: the log-in, the map tab's three seconds, the level load, the reveal and the countdown
            var (code, output) = AppProcess.RunWithData(content.DataFolder, "--frames", "340", "--fixed-dt", "0.05", "--screenshot", shot, "--content", content.Folder);
            Skip.If(code == App.Program.ExitNoWindow, $"window test skipped: the window could not open here ({output.Trim()})");
            Assert.True(code == 0, output);
            var png = Png.Read(shot);
            int clock = 0, level = 0;
            for (var y = 0; y < png.Height; y += 2)
                for (var x = 0; x < png.Width; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    // the clock's yellow digits at the top centre
                    if (y > 40 && y < 110 && x > 480 && x < 800 && r > 200 && g > 160 && b < 120) clock++;
                    // anything lit below it: the level
                    if (y > 150 && r + g + b > 150) level++;
                }
            Assert.True(clock > 20, $"no match clock at the top of the screen ({clock} yellow pixels)");
            Assert.True(level > 5000, $"the level is not drawn ({level} lit pixels)");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
