using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: the selected character's model stands in the map's character panel, the
/// character collection and the ticket popup open over the map, and the grind level's location shows the ticket gauge
/// (a grind raid without a ticket opens the ticket popup instead of starting).
/// </summary>
public sealed class CharacterAndTicketWindowTests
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

    /// <summary>Picks the map's grind entry with three tickets, or with none after the market has opened and presses raid.</summary>
    private static void Grind(bool raidWithoutTickets)
    {
        var map = EngineObject.FindFirstOfType<MapMenuViewModel>()!;
        var grind = map.SceneObject.GetComponentInChildren<MapGrindPanelViewModel>(true)!;
        AssetDatabase.Load<LevelEvent>("UI/Channels/SelectLevel.json").RaiseEvent(grind.m_GrindData!);
        var tickets = AssetDatabase.Load<Game.MergeGame.Currency>("Data/Metagame/Currencies/Tickets.json");
        if (!raidWithoutTickets)
        {
            tickets.Balance = 3;
            return;
        }
        // a player past the market's level with no ticket left
        tickets.Balance = 0;
        AssetDatabase.Load<Game.MergeGame.Currency>("Data/Metagame/Currencies/Experience.json").Balance = 300;
        map.m_ResourcesPanel!.StartRaid();
    }

    [SkippableFact]
    public void The_grind_levels_location_shows_the_ticket_gauge_on_the_resources_panel()
    {
        var png = Play("grind-location", () => Grind(raidWithoutTickets: false));
        // the gauge's orange fill, three fifths of the bar, in the panel's upper part
        var orange = Count(png, 1000, 180, 1240, 330, (r, g, b) => r > 190 && g > 120 && g < 190 && b < 110);
        Assert.True(orange > 300, $"no ticket gauge ({orange} orange pixels)");
    }

    [SkippableFact]
    public void A_grind_raid_without_a_ticket_opens_the_ticket_popup_and_the_map_stays()
    {
        var png = Play("grind-no-tickets", () => Grind(raidWithoutTickets: true));
        // the popup's cream panel with its green buy button in the middle of the screen
        var cream = Count(png, 400, 250, 880, 470, (r, g, b) => r > 225 && g > 210 && b > 170);
        var green = Count(png, 500, 430, 780, 560, (r, g, b) => g > r + 40 && g > b + 40);
        Assert.True(cream > 4000 && green > 300, $"no ticket popup ({cream} cream, {green} green pixels)");
    }
}
