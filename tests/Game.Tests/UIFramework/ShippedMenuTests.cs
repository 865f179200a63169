/*
 * Runs the real game headless and follows its menus through log-in, connection errors, a raid,
 * quitting and a dialog. The constructor boots the game without logging in, and each test then
 * calls LogIn, which ends on an interactive map tab. From there a test raises events on the
 * shipped channel assets or presses buttons, and steps the host until the expected menu is
 * enabled. Waits that may depend on the server are bounded by wall-clock time, those in game time
 * by a number of frames. Assertions read the enabled menu afresh after each transition, because it
 * changes as the host steps.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Navigation;
using Game.Tests.MenuScreens;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>
/// The shipped menus in the shipped scenes, booted headless against the App's embedded server: the gate, and the error,
/// quit and dialog menus.
/// </summary>
public sealed class ShippedMenuTests : IDisposable
{
    /// <summary>
    /// Headless input is requested so that tests can press keys; the log-in is left out so that the
    /// first test can see the loading menu before it happens.
    /// </summary>
    private readonly LoggedInGame m_Game = new(headlessInput: true, logIn: false);

    /// <summary>
    /// xUnit constructs and disposes the class around each test, so each one boots its own game.
    /// </summary>
    public ShippedMenuTests() => m_Game.Boot();

    public void Dispose() => m_Game.Dispose();

    private HeadlessInput Input => m_Game.Input!;

    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    private static MenuManager? Manager => LoggedInGame.Manager;

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    /// <summary>Steps until the condition holds, for up to 30 s of wall-clock time (what follows a server answer waits so).</summary>
    private bool Settle(Func<bool> condition) => m_Game.Host.StepUntil(condition, TimeSpan.FromSeconds(30));

    /// <summary>Steps until the condition holds, for at most the frames: for what runs in game time alone.</summary>
    private bool Settle(Func<bool> condition, int frames) => m_Game.Host.StepUntil(condition, frames);

    /// <summary>Waits for the real log-in and the gate, which opens the map tab.</summary>
    private void LogIn()
    {
        // The error text is put in the failure message because a failed log-in would otherwise
        // only show up as a timeout.
        Assert.True(m_Game.Run.StepUntilLoggedIn(), "no log-in: " + m_Game.ErrorText);
        // The menu's type alone is not enough: the tests press buttons next, so the wait also
        // requires the canvas group to take input.
        Assert.True(Settle(() => Enabled is MapMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
    }

    /// <summary>
    /// Inactive buttons are searched as well. Single throws when the name is missing or occurs
    /// twice, so a renamed or duplicated button fails the test here.
    /// </summary>
    private static Button ButtonOf(BaseMenuViewModel menu, string name) =>
        menu.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name);

    [Fact]
    public void The_boot_shows_the_loading_menu_and_the_log_in_passes_the_gate_to_the_map_tab()
    {
        // This has to be checked before LogIn, which steps the game on until the map has replaced
        // the loading menu.
        Assert.IsType<CommonLoadingMenuViewModel>(Enabled);
        LogIn();
        Assert.Equal(MapStage.Zone, ((MapMenuViewModel)Enabled!).m_MapViewModel!.Stage);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_connection_error_in_the_main_menu_shows_the_error_and_its_button_restarts_and_reloads_the_scene()
    {
        var restarts = 0;
        var reloads = new List<bool>();
        // The channels are loaded by the path the game uses, so the test listens to and raises the
        // same assets. The handlers are added before the error so that no restart or reload is
        // missed.
        Asset<RestartGameEvent>("Data/Channels/RestartGame.json").OnEventRaised += () => restarts++;
        Asset<BoolEvent>("Data/Channels/ReloadCurrentScene.json").OnEventRaised += reloads.Add;
        LogIn();
        Asset<ConnectionErrorEvent>("Data/Channels/ConnectionError.json").RaiseEvent(ConnectionErrorType.Maintenance, "ZRT-503");
        Assert.True(Settle(() => Enabled is ErrorMenuViewModel && Enabled.CanvasGroup!.Interactable));
        var error = (ErrorMenuViewModel)Enabled!;
        // In the main menu the error leaves time running, unlike during a raid, where the scale
        // drops to 0.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("ZRT-503", error.m_ErrorCodeText!.Text);
        Assert.Equal(LocalizationWrapper.Localize("maintenence_message"), error.m_DescriptionText!.Text);

        error.m_ActionButton!.Press();
        // The reload follows some frames after the press, so it is waited for; the restart count
        // is checked afterwards to show that it was raised once.
        Assert.True(Settle(() => reloads.Count > 0));
        Assert.Equal(1, restarts);
        Assert.Equal(new[] { true }, reloads);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void An_update_required_error_cannot_be_left_through_its_button()
    {
        LogIn();
        Asset<ConnectionErrorEvent>("Data/Channels/ConnectionError.json").RaiseEvent(ConnectionErrorType.UpdateRequired, "ZRT-426");
        Assert.True(Settle(() => Enabled is ErrorMenuViewModel && Enabled.CanvasGroup!.Interactable));
        var error = (ErrorMenuViewModel)Enabled!;
        Assert.Equal(LocalizationWrapper.Localize("update"), error.m_ButtonLabelText!.Text);
        error.m_ActionButton!.Press();
        // The key is held for one stepped frame so that the game can see it go down, then
        // released.
        Input.Keyboard.Press(Key.Escape);
        m_Game.Host.Step();
        Input.Keyboard.Release(Key.Escape);
        // A condition that never holds turns the wait into a plain run of 20 frames, and its false
        // result is ignored. It gives a wrongly accepted press or Escape time to close the menu.
        Settle(() => false, 20);
        Assert.Same(error, Enabled);
        Assert.True(error.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_connection_error_during_a_raid_stops_time_and_its_button_restores_it_restarts_and_loads_the_main_menu()
    {
        LogIn();
        Game.Tests.MenuScreens.MapDriver.StartRaid(m_Game.Host);
        // The raid counts as started only when its scenes are loaded and the main menu's is gone;
        // an error raised earlier could still be handled as a main menu error.
        Assert.True(Settle(() => SceneManager.LoadedSceneNames.Contains("Hall") && SceneManager.LoadedSceneNames.Contains("GameplayManagers") && !SceneManager.LoadedSceneNames.Contains("MainMenu"), 300));
        Settle(() => false, 20);

        var restarts = 0;
        var loads = new List<GameScene>();
        Asset<RestartGameEvent>("Data/Channels/RestartGame.json").OnEventRaised += () => restarts++;
        // Subscribed after the raid has begun, so the list holds only loads requested from here
        // on, which the error's button should cause.
        Asset<LoadEvent>("Data/Channels/LoadMainMenu.json").OnLoadingRequested += (s, _) => loads.Add(s);
        Asset<ConnectionErrorEvent>("Data/Channels/ConnectionError.json").RaiseEvent(ConnectionErrorType.GenericError, "");
        Assert.True(Settle(() => Enabled is ErrorMenuViewModel && Enabled.CanvasGroup!.Interactable));
        var error = (ErrorMenuViewModel)Enabled!;
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(LocalizationWrapper.Localize("disconnected_error_game_message"), error.m_DescriptionText!.Text);

        error.m_ActionButton!.Press();
        // The load request marks the end of the button's work, so the time scale and the restart
        // count are read after it.
        Assert.True(Settle(() => loads.Count > 0));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, restarts);
        Assert.Equal("MainMenu", loads[0].Name);
        // The request alone does not prove the way back: the main menu's scene must really load
        // and the raid's Hall must be unloaded.
        Assert.True(Settle(() => SceneManager.LoadedSceneNames.Contains("MainMenu") && !SceneManager.LoadedSceneNames.Contains("Hall"), 300));
    }

    [Fact]
    public void The_error_menu_fits_its_longest_shipped_text_with_a_long_data_path_inside_its_box_above_the_code()
    {
        LogIn();
        // the longest of the causes the error menu shows, with real paths as long as a player's data folder makes them
        var folder = "/home/a-player-with-a-long-name/.local/share/Raid and Merge/saves of the desktop build/Development-Data";
        // All the candidates are measured and none is fixed as the longest, so a change to a
        // shipped text is picked up. A new cause has to be added to this list to be covered.
        var keys = new[]
        {
            ConnectionErrorCause.AccountFileDamagedKey, ConnectionErrorCause.AccountUnknownKey, ConnectionErrorCause.LoginPayloadInvalidKey,
            ConnectionErrorCause.ChangeRefusedKey, ConnectionErrorCause.ConnectionLostUnsavedKey,
            Game.Metagame.Core.ServerNotices.DatabaseInUseKey, Game.Metagame.Core.ServerNotices.DatabaseSetAsideKey,
        };
        var kept = folder + "/server/game-server.db.damaged-20261229-052800";
        var account = folder + "/account.json";
        // The length is taken after both paths are filled in, since a shorter template that shows
        // more paths can end up longer.
        var longest = keys.OrderByDescending(k => LocalizationWrapper.Localize(k, kept, account).Length).First();
        Asset<ConnectionErrorEvent>("Data/Channels/ConnectionError.json").RaiseEvent(ConnectionErrorType.GenericError, "401", new ConnectionErrorCause(longest, kept, account));
        Assert.True(Settle(() => Enabled is ErrorMenuViewModel && Enabled.CanvasGroup!.Interactable));
        var error = (ErrorMenuViewModel)Enabled!;
        var description = error.m_DescriptionText!;

        Assert.Equal(LocalizationWrapper.Localize(longest, kept, account), description.Text);
        // The text may be shrunk to fit its box, but the next check keeps it at or above the
        // menu's smallest allowed size, so both must hold together.
        Assert.True(description.PreferredHeight <= description.RectTransform.Size.Y, $"{description.PreferredHeight} of {description.RectTransform.Size.Y} at {description.FontSize}");
        Assert.True(description.FontSize >= ErrorMenuViewModel.MinDescriptionFontSize);
        // Corners 0 and 2 lie diagonally opposite, so they give the minimum and maximum of the
        // rectangle. World space is needed to compare two texts that may have different parents.
        static Engine.UI.Rect World(RectTransform rect)
        {
            var corners = rect.GetWorldCorners();
            return Engine.UI.Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }
        var box = World(description.RectTransform);
        var code = World(error.m_ErrorCodeText!.RectTransform);
        Assert.False(box.Overlaps(code), $"the description {box} is drawn over the code {code}");

        // a short text keeps the designed size
        Asset<ConnectionErrorEvent>("Data/Channels/ConnectionError.json").RaiseEvent(ConnectionErrorType.GenericError, "", null);
        // The error menu is already enabled, so waiting for its type would succeed at once with
        // the old text; the wait is for the new description.
        Assert.True(Settle(() => Enabled is ErrorMenuViewModel { } shown && shown.m_DescriptionText!.Text == LocalizationWrapper.Localize("disconnected_error_message")));
        // The size must return to 26 after the long text, which shows that the shrinking does not
        // stick to the menu.
        Assert.Equal(26f, ((ErrorMenuViewModel)Enabled!).m_DescriptionText!.FontSize);
    }

    [Fact]
    public void The_quit_menu_goes_back_on_its_back_button_and_on_Escape_and_quits_after_the_save_on_its_quit_button()
    {
        LogIn();
        var quits = 0;
        // The event is static and outlives this test's game, so the handler is removed in the
        // finally block even when an assertion fails. A named function lets the same handler be
        // removed again.
        QuitMenuViewModel.Quitting += OnQuit;
        void OnQuit() => quits++;
        try
        {
            var showType = Asset<MenuTypeEvent>("UI/Channels/ShowMenuType.json");
            showType.RaiseEvent(Menus.Quit);
            Assert.True(Settle(() => Enabled is QuitMenuViewModel && Enabled.CanvasGroup!.Interactable));
            Assert.Equal("Version: " + GameVersion.AppVersion + " Build: " + GameVersion.BuildVersion, ((QuitMenuViewModel)Enabled!).m_BuildInfo!.Text);
            ButtonOf(Enabled!, "Back").Press();
            Assert.True(Settle(() => Enabled is MapMenuViewModel && Enabled.CanvasGroup!.Interactable));

            showType.RaiseEvent(Menus.Quit);
            Assert.True(Settle(() => Enabled is QuitMenuViewModel && Enabled.CanvasGroup!.Interactable));
            Input.Keyboard.Press(Key.Escape);
            m_Game.Host.Step();
            Input.Keyboard.Release(Key.Escape);
            Assert.True(Settle(() => Enabled is MapMenuViewModel && Enabled.CanvasGroup!.Interactable));
            // Checked after both ways back, so neither the Back button nor Escape may have raised
            // the quit event.
            Assert.Equal(0, quits);

            showType.RaiseEvent(Menus.Quit);
            Assert.True(Settle(() => Enabled is QuitMenuViewModel && Enabled.CanvasGroup!.Interactable));
            ButtonOf(Enabled!, "Quit").Press();
            // The event does not have to come within the press itself, so it is waited for.
            Assert.True(Settle(() => quits == 1));
        }
        finally
        {
            QuitMenuViewModel.Quitting -= OnQuit;
        }
    }

    [Fact]
    public void The_merge_tab_talk_button_opens_the_dialog_which_closes_after_one_press_per_line()
    {
        LogIn();
        var tabs = EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!;
        tabs.OpenMenu(Menus.Merge, false);
        Assert.True(Settle(() => Enabled is MergeMenuViewModel && Enabled.CanvasGroup!.Interactable));
        var completed = 0;
        Asset<VoidEvent>("UI/Channels/DialogCompleted.json").OnEventRaised += () => completed++;
        ButtonOf(Enabled!, "Talk").Press();
        Assert.True(Settle(() => Enabled is DialogMenuViewModel && Enabled.CanvasGroup!.Interactable));
        var dialog = (DialogMenuViewModel)Enabled!;
        var lines = Asset<DialogUIData>("UI/Dialogs/Welcome.json").Dialogs;
        var view = dialog.m_DialogViewModel!;
        Assert.Equal(lines[0].Text, view.m_DialogText!.Text);
        for (var i = 1; i < lines.Count; i++)
        {
            dialog.m_SkipButton!.Press();
            Assert.Equal(lines[i].Text, view.m_DialogText.Text);
            // The image container is shown only for lines whose type is something other than
            // Dialog.
            Assert.Equal(lines[i].DialogType != DialogType.Dialog, view.m_DialogImageContainer!.ActiveSelf);
        }
        // Showing the last line must not complete the dialog yet; only the next press does.
        Assert.Equal(0, completed);
        dialog.m_SkipButton!.Press();
        Assert.True(Settle(() => completed == 1));
        // Completion and the return are separate steps: the merge menu must also be enabled and
        // take input again.
        Assert.True(Settle(() => Enabled is MergeMenuViewModel && Enabled.CanvasGroup!.Interactable));
        Assert.Empty(m_Game.Errors);
    }
}
