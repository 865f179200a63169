namespace Engine.Raylib.Tests.Host;

/// <summary>The shipped game in the window: boot, log-in, the menu starting a raid, the match clock on screen.</summary>
public sealed class GameWindowTests
{
    [SkippableFact]
    public void A_raid_in_the_window_shows_the_level_and_the_match_clock()
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-game-{Guid.NewGuid():N}.png");
        // a new player on the App's own server (on a free port): the log-in creates the account
        using var data = new AppData();
        try
        {
            // 340 frames of 0.05 s: the log-in, the map tab's three seconds, the level load, the reveal and the countdown
            var (code, output) = AppProcess.RunWithData(data.Folder, "--frames", "340", "--fixed-dt", "0.05", "--screenshot", shot, "--server-port", "0");
            Skip.If(code == App.Program.ExitNoWindow, $"window test skipped: the window could not open here ({output.Trim()})");
            Assert.True(code == 0, output);
            Assert.Contains("[server] account created", output);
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
