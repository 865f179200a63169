using Engine.UI;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Application;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The options and the menus it leads to in the shipped game's window, in the player's kept language: once the map
/// stands, the top bar's options button is pressed, then the named buttons one after the other as each menu takes
/// input, and the frame is taken on the last menu.
/// </summary>
public sealed class ApplicationMenusWindowTests
{
    private sealed class Script(string[] presses)
    {
        private int m_Step = -1;
        private float m_QuitAt = float.MaxValue;

        public BaseMenuViewModel? Last { get; private set; }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            var current = EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu;
            if (current is null || !current.CanvasGroup!.Interactable || m_QuitAt < float.MaxValue) return;
            if (m_Step < 0)
            {
                if (current is not MapMenuViewModel) return;
                EngineObject.FindFirstOfType<PlayerInfoViewModel>()!.m_OptionsButton!.Press();
            }
            else if (m_Step < presses.Length)
            {
                // as a player's click does
                current.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == presses[m_Step]).Press();
            }
            else
            {
                Last = current;
                m_QuitAt = Time.TimeSinceStart + 0.3f;
            }
            m_Step++;
        }
    }

    [SkippableTheory]
    [InlineData("options", typeof(OptionsMenuViewModel), "en")]
    [InlineData("language", typeof(LanguageMenuViewModel), "en", "Language")]
    [InlineData("credits", typeof(CreditsMenuViewModel), "en", "Credits")]
    // a tapped language is only marked: the game stays in English
    [InlineData("language-tapped", typeof(LanguageMenuViewModel), "en", "Language", "Language_ar", "Language_fr")]
    [InlineData("options-ar", typeof(OptionsMenuViewModel), "ar")]
    [InlineData("language-ar", typeof(LanguageMenuViewModel), "ar", "Language")]
    [InlineData("credits-ar", typeof(CreditsMenuViewModel), "ar", "Credits")]
    [InlineData("terms-ar", typeof(TermsMenuViewModel), "ar", "Terms")]
    public void The_options_lead_to_each_menu_in_the_players_language(string name, Type menu, string language, params string[] presses)
    {
        var script = new Script(presses);
        var png = ShippedGameWindow.Play(script.Frame, "app-" + name, 2000, language: language);
        Assert.IsType(menu, script.Last);
        Assert.Equal(language, Corvane.Localization.Localization.GetSelectedLanguageId());
        // the cream panel stands in the middle of the window
        var cream = 0;
        for (var y = png.Height / 4; y < png.Height * 3 / 4; y += 2)
            for (var x = png.Width / 3; x < png.Width * 2 / 3; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 225 && g > 210 && b > 170) cream++;
            }
        Assert.True(cream > 4000, $"no panel ({cream} cream pixels)");
    }
}
