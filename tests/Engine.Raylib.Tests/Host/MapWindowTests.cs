namespace Engine.Raylib.Tests.Host;

/// <summary>The campaign map of the shipped game in the window: a level's location view with its rooms, titles and raid button.</summary>
public sealed class MapWindowTests
{
    [SkippableFact]
    public void The_map_shows_the_manor_with_its_rooms_titles_and_green_raid_button()
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        var script = new MapScript("level_manor", startRaid: false, holdSeconds: 1f);
        var png = script.Run("map", 900);
        Assert.True(script.ReachedGoal, "the map did not show the manor's location view");
        int green = 0, cream = 0, light = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                // the raid button on the right-hand panel
                if (x > 950 && y > 300 && y < 620 && g > r + 30 && g > b + 30) green++;
                // the room panels in the middle
                if (x > 300 && x < 960 && y > 180 && y < 560 && r > 200 && g > 185 && b > 140) cream++;
                // the titles at the top
                if (y > 30 && y < 200 && x > 300 && x < 980 && r > 200 && g > 190 && b > 160) light++;
            }
        Assert.True(green > 600, $"no raid button ({green} green pixels)");
        Assert.True(cream > 3000, $"no rooms ({cream} cream pixels)");
        Assert.True(light > 200, $"no titles ({light} light pixels)");
    }

    [SkippableFact]
    public void The_top_bars_shop_popup_shows_the_shops_twelve_packs_and_no_gear_cards()
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        var script = new MapScript("level_manor", startRaid: false, holdSeconds: 1.5f) { OpenWorkshop = true };
        var png = script.Run("workshop", 900);
        Assert.True(script.ReachedGoal, "the map did not open");
        int between = 0, tiles = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                var cream = r > 225 && g > 210 && b > 170;
                // the shop's tiles across the popup's middle; between them and its title, where gear cards stood, nothing
                if (cream && y > 340 && y < 460) tiles++;
                if (cream && y > 260 && y < 330) between++;
            }
        Assert.True(tiles > 8000, $"no shop tiles ({tiles} cream pixels)");
        Assert.True(between < 200, $"something stands between the title and the tiles ({between} cream pixels)");
    }
}
