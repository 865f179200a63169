/*
 * Raises a connection error over the open map and measures the error menu that answers it. Script
 * advances through m_Step as menus become interactable: the first step raises the event, the
 * second copies the text, font size and fit out of the live menu and schedules the quit. The test
 * then checks those copies, since it runs on only after Play has returned.
 */
using Engine.UI;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Core;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window showing the error menu with its longest text and long real paths (a damaged server
/// database set aside): the frame is taken while the menu stands open, the text drawn inside its box above the code.
/// </summary>
public sealed class ErrorMenuWindowTests
{
    /// <summary>
    /// Shared by the raised error and the expected text, so both are built from the same paths.
    /// </summary>
    private const string Folder = "/home/a-player-with-a-long-name/.local/share/Raid and Merge/saves of the desktop build/Development-Data";

    private sealed class Script : StepScript
    {
        public string Shown { get; private set; } = "";
        public float FontSize { get; private set; }
        public bool Fits { get; private set; }

        protected override void Step(BaseMenuViewModel? current)
        {
            switch (m_Step)
            {
                case 0:
                    // Until the map accepts input the step is left unchanged and tried again on
                    // the next call.
                    if (current is not MapMenuViewModel map || !map.CanvasGroup!.Interactable) return;
                    AssetDatabase.Load<ConnectionErrorEvent>("Data/Channels/ConnectionError.json").RaiseEvent(ConnectionErrorType.GenericError, "401",
                        new ConnectionErrorCause(ServerNotices.DatabaseSetAsideKey, Folder + "/server/game-server.db.damaged-20261229-052800", Folder + "/account.json"));
                    m_Step++;
                    break;
                case 1:
                    if (current is not ErrorMenuViewModel error || !error.CanvasGroup!.Interactable) return;
                    var text = error.m_DescriptionText!;
                    Shown = text.Text;
                    FontSize = text.FontSize;
                    // The height the text asks for, at the font size just recorded, must not
                    // exceed its box's height; equal still fits.
                    Fits = text.PreferredHeight <= text.RectTransform.Size.Y;
                    QuitAfter(0.5f);
                    // No case handles the next step, so the values stay as read until the quit.
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_error_menu_draws_its_longest_text_with_long_paths_inside_its_box()
    {
        var script = new Script();
        var png = ShippedGameWindow.Play(script.Frame, "error-menu-long-text", 2000);
        // Localizes the same key with the same two paths in the same order as the raised cause, so
        // a cut or swapped path fails here.
        Assert.Equal(LocalizationWrapper.Localize(ServerNotices.DatabaseSetAsideKey, Folder + "/server/game-server.db.damaged-20261229-052800", Folder + "/account.json"), script.Shown);
        Assert.True(script.Fits, $"the text overruns its box at {script.FontSize}");
        Assert.True(png.Width > 0);
    }
}
