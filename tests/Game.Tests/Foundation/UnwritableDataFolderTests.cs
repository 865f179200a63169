using Engine;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Tests.MenuScreens;
using Game.UIFramework;

namespace Game.Tests.Foundation;

/// <summary>
/// The game started on a data folder it cannot write (a file stands where a folder must go, as a read-only or full disk
/// leaves a folder that cannot be made): the error menu says which folder and why, in words, never raw text keys.
/// </summary>
public sealed class UnwritableDataFolderTests : IDisposable
{
    private readonly LoggedInGame m_Game = new(headlessInput: true, logIn: false);
    public void Dispose() => m_Game.Dispose();

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    [Fact]
    public void A_data_folder_that_cannot_be_written_shows_a_readable_error_naming_the_folder_and_the_cause()
    {
        // the folder of the game's account and settings cannot be made: a file stands in its place, as a full or
        // read-only disk refuses a new folder
        var folder = Path.GetDirectoryName(m_Game.Run.AccountFile)!;
        File.WriteAllText(folder, "not a folder");

        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(m_Game.Host.StepUntil(() => { Thread.Sleep(2); return Enabled is ErrorMenuViewModel { CanvasGroup.Interactable: true }; }, 600),
            $"no error menu ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + m_Game.Logged);

        var error = (ErrorMenuViewModel)Enabled!;
        var shown = error.m_DescriptionText!.Text;
        Assert.Contains(Application.PersistentDataPath, shown);
        Assert.StartsWith(LocalizationWrapper.Localize(ConnectionErrorCause.DataFolderUnwritableKey, Application.PersistentDataPath, "cause").Split("cause")[0], shown);
        Assert.Equal(Game.Metagame.Connection.MetagameClientManager.StartupFailedCode, error.m_ErrorCodeText!.Text);
        foreach (var text in new[] { error.m_TitleText!.Text, shown, error.m_ButtonLabelText!.Text })
            Assert.DoesNotMatch(@"^[a-z_]+$", text);
    }
}
