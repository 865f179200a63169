using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Loadout;
using Game.Navigation;
using Game.Player;
using Game.Player.Interactables;
using Game.Results;
using Game.UIFramework;
using Game.World;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: an escaped raid ends in the results menu with its finds, its continue button leads
/// to the main menu with the top bar, and the map tab's loadout button opens the loadout.
/// </summary>
public sealed class ResultsWindowTests
{
    private sealed class Script
    {
        private int m_Step;
        private float m_QuitAt = float.MaxValue;
        private readonly string m_Until;

        public Script(string until) => m_Until = until;

        public string Reached { get; private set; } = "";

        public int GainedItems { get; private set; }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            switch (m_Step)
            {
                case 0:
                    if (AssetDatabase.Load<Game.Metagame.MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status != Game.Metagame.ConnectionStatus.Completed) return;
                    // the main menu is up on its map: the raid is started from here the way the map's raid button does
                    if (EngineObject.FindFirstOfType<Game.UI.Data.Map.MapMenuViewModel>() is not { } map || !map.SceneObject.ActiveInHierarchy) return;
                    if (m_Until == "loadout")
                    {
                        m_Step = 9;
                        return;
                    }
                    AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>("Data/Scenes/Manor/ManorHall.json"), true);
                    m_Step = 1;
                    break;
                case 1:
                    var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
                    if (players.FirstPlayerHandle is null || EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is not MatchStatusGameStatePhase1) return;
                    // what the player carried out of the hall
                    ShippedGameWindow.EscapeWithHallFinds();
                    m_Step = 2;
                    break;
                case 2:
                    if (EngineObject.FindFirstOfType<MatchResultsMenuViewModel>() is not { CanContinue: true } results || !results.CanvasGroup!.Interactable) return;
                    GainedItems = results.m_MatchResultsPanelGained!.Items.Count;
                    Reached = "results";
                    if (m_Until == "results")
                    {
                        m_QuitAt = Time.TimeSinceStart + 0.3f;
                        m_Step = 99;
                        return;
                    }
                    results.m_ContinueButton!.Press();
                    m_Step = 3;
                    break;
                case 3:
                    if (!SceneManager.LoadedSceneNames.Contains("MainMenu") || EngineObject.FindFirstOfType<PlayerInfoViewModel>() is not { } bar || !bar.SceneObject.ActiveInHierarchy) return;
                    Reached = "menu";
                    m_QuitAt = Time.TimeSinceStart + 1.5f;
                    m_Step = 99;
                    break;
                case 9:
                    // the map tab takes input once it has opened
                    if (EngineObject.FindFirstOfType<LoadoutEntryViewModel>() is not { } entry || entry.GetComponentInParent<BaseMenuViewModel>() is not { CanvasGroup.Interactable: true }) return;
                    entry.m_Button!.Press();
                    m_Step = 10;
                    break;
                case 10:
                    if (EngineObject.FindFirstOfType<LoadoutMenuViewModel>() is not { } loadout || !loadout.CanvasGroup!.Interactable) return;
                    Reached = "loadout";
                    m_QuitAt = Time.TimeSinceStart + 0.3f;
                    m_Step = 99;
                    break;
            }
        }
    }

    private static (Script script, Png shot) Play(string until)
    {
        var script = new Script(until);
        var png = ShippedGameWindow.Play(script.Frame, "results-" + until);
        Assert.Equal(until, script.Reached);
        return (script, png);
    }

    /// <summary>Pixels of the panel's light paper colour around the screen's centre.</summary>
    private static int Paper(Png png)
    {
        var paper = 0;
        for (var y = png.Height / 4; y < png.Height * 3 / 4; y += 2)
            for (var x = png.Width / 4; x < png.Width * 3 / 4; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 220 && g > 205 && b > 170 && r > b + 15) paper++;
            }
        return paper;
    }

    [SkippableFact]
    public void An_escaped_raid_shows_its_finds_in_the_results_menu()
    {
        var (script, png) = Play("results");
        Assert.Equal(5, script.GainedItems);
        // the dark panel over the middle of the screen, with its light item cards
        Assert.True(Paper(png) > 300, $"no item cards: {Paper(png)} paper pixels");
    }

    [SkippableFact]
    public void The_results_continue_to_the_main_menu_with_its_top_bar()
    {
        var (_, png) = Play("menu");
        // the bar's dark strip along the top edge
        var dark = 0;
        for (var x = 0; x < png.Width; x += 4)
        {
            var (r, g, b, _) = png[x, 10];
            if (r < 70 && g < 80 && b < 100) dark++;
        }
        Assert.True(dark > png.Width / 8, $"no top bar: {dark}");
    }

    [SkippableFact]
    public void The_map_tabs_loadout_button_opens_the_loadout()
    {
        var (_, png) = Play("loadout");
        Assert.True(Paper(png) > 5000, $"no loadout panel: {Paper(png)} paper pixels");
    }
}
