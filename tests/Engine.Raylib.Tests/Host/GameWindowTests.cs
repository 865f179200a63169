namespace Engine.Raylib.Tests.Host;

/// <summary>The shipped game in the window: boot, log-in, the map starting a raid, the match clock and the HUD on screen.</summary>
public sealed class GameWindowTests
{
    [SkippableFact]
    public void A_raid_in_the_window_shows_the_level_the_match_clock_and_the_HUD()
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        // a new player on the App's own server (on a free port): the log-in creates the account; the raid starts from the map
        var script = new MapScript("level_manor", startRaid: true, holdSeconds: 4f);
        var png = script.Run("game", 1200);
        Assert.True(script.ReachedGoal, "the raid did not start from the map");
        {
            int clock = 0, level = 0, stick = 0, gadgets = 0, interact = 0, buttons = 0;
            for (var y = 0; y < png.Height; y += 2)
                for (var x = 0; x < png.Width; x += 2)
                {
                    var (r, g, b, _) = png[x, y];
                    // the clock's light digits on its dark backing at the top centre
                    if (y > 25 && y < 78 && x > 570 && x < 710 && r > 200 && g > 100) clock++;
                    // the movement stick's white ring and knob at the bottom left
                    if (y > 430 && y < 650 && x > 100 && x < 320 && r > 220 && g > 220 && b > 220) stick++;
                    // the two blue gadget buttons at the bottom right
                    if (y > 340 && y < 680 && x > 850 && x < 1210 && b > 200 && r < 110) gadgets++;
                    // the green interact button
                    if (y > 510 && y < 690 && x > 1040 && x < 1220 && g > r + 25 && g > b) interact++;
                    // the map and pause buttons at the top right
                    if (y > 20 && y < 100 && x > 1080 && x < 1262 && (b > 200 && r < 110 || r > 140 && Math.Abs(r - b) < 20 && Math.Abs(r - g) < 20)) buttons++;
                    // anything lit below the clock: the level
                    if (y > 150 && r + g + b > 150) level++;
                }
            Assert.True(clock > 20, $"no match clock at the top of the screen ({clock} light pixels)");
            Assert.True(stick > 200, $"no movement stick at the bottom left ({stick} white pixels)");
            Assert.True(gadgets > 2000, $"no gadget buttons at the bottom right ({gadgets} blue pixels)");
            Assert.True(interact > 800, $"no interact button ({interact} green pixels)");
            Assert.True(buttons > 800, $"no map and pause buttons at the top right ({buttons} pixels)");
            Assert.True(level > 5000, $"the level is not drawn ({level} lit pixels)");
        }
    }
}
