using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: the selected character's model stands in the map's character panel, and the
/// character collection and the ticket popup open over the map.
/// </summary>
public sealed class CharacterWindowTests
{
    private static Png Play(string name, Action? atLocation)
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        var script = new MapScript("level_manor", startRaid: false, holdSeconds: 1.2f) { AtLocation = atLocation };
        var png = script.Run(name, 900);
        Assert.True(script.ReachedGoal, "the map did not show the manor's location view");
        return png;
    }

    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (test(r, g, b)) n++;
            }
        return n;
    }

    [SkippableFact]
    public void The_scouts_model_stands_in_the_maps_character_panel()
    {
        var png = Play("character-model", null);
        // the scout's blue body inside the panel on the left, and none of it elsewhere
        bool Blue(int r, int g, int b) => b > r + 70 && b > g + 20;
        var inPanel = Count(png, 40, 160, 300, 540, Blue);
        // the rooms in the middle have no blue
        var outside = Count(png, 320, 180, 900, 540, Blue);
        Assert.True(inPanel > 800, $"no model in the character panel ({inPanel} blue pixels)");
        Assert.True(outside < inPanel / 10, $"blue outside the panel ({outside} pixels)");
    }

    [SkippableTheory]
    [InlineData(Menus.Characters, "characters")]
    [InlineData(Menus.PurchaseTickets, "tickets")]
    public void The_popup_opens_over_the_map(Menus menu, string name)
    {
        var png = Play(name, () => AssetDatabase.Load<MenuTypeEvent>("UI/Channels/ShowMenuType.json").RaiseEvent(menu));
        // the cream panel in the middle of the screen
        bool Cream(int r, int g, int b) => r > 225 && g > 210 && b > 170;
        var panel = Count(png, 400, 250, 880, 470, Cream);
        Assert.True(panel > 4000, $"no popup panel ({panel} cream pixels)");
        if (menu == Menus.PurchaseTickets)
            // the green buy button in the panel's lower part
            Assert.True(Count(png, 500, 430, 780, 560, (r, g, b) => g > r + 40 && g > b + 40) > 300, "no buy button");
    }
}
