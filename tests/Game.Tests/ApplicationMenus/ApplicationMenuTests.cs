using Corvane.Localization;
using Corvane.Localization.Internal;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.Navigation;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.Tests.MenuScreens;
using Game.UI.Data.Application;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Game.Tests.ApplicationMenus;

/// <summary>
/// The options and the menus it leads to, in the shipped main menu booted headless against the embedded server: the top
/// bar's options button, the build line, the sound sliders, the language list, credits, terms and the rating request.
/// </summary>
public sealed class ApplicationMenuTests : IDisposable
{
    private readonly LoggedInGame m_Game;

    public ApplicationMenuTests()
    {
        m_Game = new LoggedInGame(waitForMap: false, frame: 0.05, headlessInput: true);
        Assert.True(Settle(() => Enabled is MapMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
    }

    public void Dispose()
    {
        m_Game.Dispose();
    }

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    /// <summary>Steps until the condition holds, for up to 30 s of wall-clock time (what follows a server answer waits so).</summary>
    private bool Settle(Func<bool> condition) => m_Game.Host.StepUntil(condition, TimeSpan.FromSeconds(30));

    /// <summary>Steps until the condition holds, for at most the frames: for what runs in game time alone.</summary>
    private bool Settle(Func<bool> condition, int frames) => m_Game.Host.StepUntil(condition, frames);

    private T WaitFor<T>() where T : BaseMenuViewModel
    {
        Assert.True(Settle(() => Enabled is T && Enabled.CanvasGroup!.Interactable), $"{typeof(T).Name} did not open; {Enabled?.Name} is on top");
        return (T)Enabled!;
    }

    private static Button ButtonOf(Component menu, string name) =>
        menu.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name);

    private static string TextOf(Component menu, string path) =>
        menu.SceneObject.GetComponentsInChildren<TextBase>(true).Single(t => t.Transform.Parent?.SceneObject.Name + "/" + t.SceneObject.Name == path).Text;

    private OptionsMenuViewModel OpenOptions()
    {
        EngineObject.FindFirstOfType<PlayerInfoViewModel>()!.m_OptionsButton!.Press();
        return WaitFor<OptionsMenuViewModel>();
    }

    [Fact]
    public void The_top_bars_button_opens_the_options_with_the_build_line_and_each_entry_opens_its_menu_and_comes_back()
    {
        var options = OpenOptions();
        Assert.Equal("Version: " + GameVersion.AppVersion + " Build: " + GameVersion.BuildVersion, options.m_BuildInfo!.Text);
        Assert.Equal(LocalizationWrapper.Localize("options_title"), TextOf(options, "Panel/Title"));

        foreach (var (button, open) in new (string, Func<BaseMenuViewModel>)[]
                 {
                     ("Language", WaitFor<LanguageMenuViewModel>), ("Credits", WaitFor<CreditsMenuViewModel>),
                     ("Terms", WaitFor<TermsMenuViewModel>), ("Privacy", WaitFor<TermsMenuViewModel>),
                 })
        {
            ButtonOf(options, button).Press();
            var menu = open();
            // the options stay on screen beneath, without input
            Assert.True(options.SceneObject.ActiveSelf);
            Assert.False(options.CanvasGroup!.Interactable);
            ButtonOf(menu, "Back").Press();
            Assert.Same(options, WaitFor<OptionsMenuViewModel>());
        }

        // the rating request is the developer panel's: no entry of the options asks for it
        Assert.DoesNotContain(options.SceneObject.GetComponentsInChildren<OpenMenuWithParameter>(true), o => o.m_Menu == Menus.AppRating);

        ButtonOf(options, "Back").Press();
        WaitFor<MapMenuViewModel>();
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_sound_slider_shows_its_percent_and_sets_no_volume_and_keeps_nothing()
    {
        var options = OpenOptions();
        var readOut = options.SceneObject.GetComponentsInChildren<VolumeControlViewModel>().Single(v => v.SceneObject.Name == "Music");
        Assert.Equal("100", readOut.m_Value!.Text);

        readOut.m_Slider!.Value = 0.756f;
        Assert.Equal("75", readOut.m_Value.Text);
        Assert.Equal(1f, SoundEngine.GetBusVolume("MUSIC_MASTER"));
        Assert.Equal(1f, SoundEngine.GetBusVolume("SFX_MASTER"));

        ButtonOf(options, "Back").Press();
        WaitFor<MapMenuViewModel>();
        // nothing of the value reaches the preferences on disk
        Preferences.Save();
        Assert.DoesNotContain("0.75", File.Exists(Preferences.FilePath) ? File.ReadAllText(Preferences.FilePath) : "", StringComparison.Ordinal);

        // the next showing starts the slider afresh
        options = OpenOptions();
        Assert.Equal("100", options.SceneObject.GetComponentsInChildren<VolumeControlViewModel>().Single(v => v.SceneObject.Name == "Music").m_Value!.Text);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Tapping_a_language_marks_only_its_entry_the_texts_keep_their_language_and_the_list_opens_on_english_again()
    {
        var options = OpenOptions();
        var kept = Preferences.GetString(SelectedLanguageCache.KeyLocalizationSelectedLanguage, "none");
        ButtonOf(options, "Language").Press();
        var menu = WaitFor<LanguageMenuViewModel>();
        var panel = menu.SceneObject.GetComponentInChildren<LanguagePanelViewModel>()!;
        Assert.Equal(["en"], panel.m_Items.Where(i => i.Selected).Select(i => i.LocID));
        Assert.Equal(["English", "Français"], panel.m_Items.Take(2).Select(i => i.m_Name!.Text));
        // Arabic's own name is shaped (joined letter forms) while the game is in English
        var arabic = panel.m_Items[2].m_Name!.Text;
        Assert.True(arabic.Length > 0 && arabic.All(c => c >= '\uFB50'), arabic);

        foreach (var id in new[] { "fr", "ar" })
        {
            ButtonOf(menu, "Language_" + id).Press();
            m_Game.Host.StepFrames(5);
            Assert.Equal([id], panel.m_Items.Where(i => i.Selected).Select(i => i.LocID));
            Assert.Equal("en", Localization.GetSelectedLanguageId());
            Assert.Equal("Music", TextOf(options, "Music/Label"));
            Assert.Equal("Choose your language", TextOf(menu, "Panel/Title"));
            Assert.Equal(kept, Preferences.GetString(SelectedLanguageCache.KeyLocalizationSelectedLanguage, "none"));
        }

        ButtonOf(menu, "Back").Press();
        WaitFor<OptionsMenuViewModel>();
        ButtonOf(options, "Language").Press();
        menu = WaitFor<LanguageMenuViewModel>();
        panel = menu.SceneObject.GetComponentInChildren<LanguagePanelViewModel>()!;
        Assert.Equal(["en"], panel.m_Items.Where(i => i.Selected).Select(i => i.LocID));
        Assert.Empty(m_Game.Errors);
    }
}
