using Brask.Modules;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Connection;
using Game.Telemetry;
using Game.Tests.MenuScreens;
using Game.UIFramework;

namespace Game.Tests.Foundation;

/// <summary>
/// The App's embedded server finds its database damaged on disk at a start (or emptied, or deleted): the game still
/// starts, a damaged file is kept beside a fresh one, and the error menu tells the player that the database was kept
/// aside and where (or, for one that is gone, that the account file names an account the server no longer knows), where
/// the account file is, and what to do; removing the file and pressing Restart makes
/// a new account. A damaged account file is named the same way.
/// </summary>
public sealed class DamagedServerDatabaseTests : IDisposable
{
    private readonly LoggedInGame m_Game = new(headlessInput: true, logIn: false);

    public void Dispose() => m_Game.Dispose();

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    private int Refusals => m_Game.LinesStartingWith("The metagame login was refused");

    /// <summary>Steps until the error menu takes input and no further login has been refused for a while (the game's start may try twice).</summary>
    private void ErrorMenuSettled()
    {
        var refusals = -1;
        var quiet = 0;
        Assert.True(m_Game.Host.StepUntil(() =>
        {
            Thread.Sleep(2);
            var now = Refusals;
            quiet = now == refusals ? quiet + 1 : 0;
            refusals = now;
            return quiet >= 60 && m_Game.Run.Status.Status == ConnectionStatus.Disconnected && Enabled is ErrorMenuViewModel && Enabled.CanvasGroup!.Interactable;
        }, 3000), $"no error menu ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + m_Game.ErrorText);
    }

    /// <summary>The damages, and whether the file is one to keep (an empty or a deleted database holds nothing to keep).</summary>
    public static TheoryData<string, bool> Damages => new()
    {
        { "truncated", true }, { "random bytes", true }, { "not a database", true }, { "empty", false }, { "deleted", false },
    };

    private static void Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8192, $"the database holds {bytes.Length} bytes");
        switch (damage)
        {
            case "truncated":
                // the header stays (it still names a database and its size), most pages are gone
                File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
                break;
            case "random bytes":
                new Random(50).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "deleted":
                File.Delete(path);
                break;
            default:
                File.WriteAllText(path, "{ \"players\": [] }\n");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_lost_server_database_never_stops_the_game_and_the_error_menu_says_what_to_do(string damage, bool keep)
    {
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(m_Game.Run.StepUntilLoggedIn(), "no first log-in: " + m_Game.ErrorText);

        // the App is quit, the disk damages the server's database, the App starts again
        if (EngineObject.FindFirstOfType<MetagameClientManager>() is { } manager)
        {
            EngineObject.Destroy(manager.SceneObject);
            m_Game.Host.Step();
        }
        var database = App.EmbeddedServer.DatabasePath;
        byte[] damaged = [];
        m_Game.Run.RestartServer(() =>
        {
            Damage(database, damage);
            if (File.Exists(database)) damaged = File.ReadAllBytes(database);
        });
        var kept = Directory.GetFiles(Path.GetDirectoryName(database)!, Path.GetFileName(database) + ".damaged-*")
            .Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        if (keep)
        {
            Assert.Single(kept);
            Assert.Equal(damaged, File.ReadAllBytes(kept[0]));
            Assert.Contains("It is kept as " + kept[0], m_Game.Logged);
        }
        else Assert.Empty(kept);

        EngineRuntime.Reset();
        CrashMonitor.Reset();
        EngineMainThreadDispatcher.Initialize();
        var input = HeadlessInput.Install();
        var pointer = new Pointer(m_Game.Host, input.Mouse);
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        ErrorMenuSettled();

        // the fresh database does not know the stored account: the menu says the database was set aside and where it is
        // kept (the progress is there), names the account file and the way out; a lost database kept nothing to name
        var error = (ErrorMenuViewModel)Enabled!;
        var shown = error.m_DescriptionText!.Text;
        if (keep) Assert.Equal(LocalizationWrapper.Localize("server_database_set_aside_message", kept[0], m_Game.Run.AccountFile), shown);
        else Assert.Equal(LocalizationWrapper.Localize("account_unknown_message", m_Game.Run.AccountFile), shown);
        Assert.Contains(m_Game.Run.AccountFile, shown);
        Assert.Equal("401", error.m_ErrorCodeText!.Text);
        Assert.Equal(LocalizationWrapper.Localize("restart"), error.m_ButtonLabelText!.Text);
        Assert.Single(error.SceneObject.GetComponentsInChildren<Button>(true));
        // the client library's whole explanation is in the log
        Assert.Contains("The server does not know the account stored in " + m_Game.Run.AccountFile, m_Game.Logged);

        // the player removes the account file and presses Restart: a new account
        File.Delete(m_Game.Run.AccountFile);
        Assert.True(Pointer.Hits(error.m_ActionButton));
        pointer.Click(error.m_ActionButton);
        Assert.True(m_Game.Run.StepUntilLoggedIn(), $"no log-in after the restart ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + m_Game.ErrorText);
        Assert.True(File.Exists(m_Game.Run.AccountFile));
        Assert.Contains("No account file at " + m_Game.Run.AccountFile, m_Game.Logged);
    }

    [Fact]
    public void A_damaged_account_file_is_named_on_the_error_menu_and_removing_it_lets_Restart_make_a_new_account()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_Game.Run.AccountFile)!);
        File.WriteAllText(m_Game.Run.AccountFile, "{ \"Id\": \"p-1\", \"Secur");
        var pointer = new Pointer(m_Game.Host, m_Game.Input!.Mouse);
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        ErrorMenuSettled();

        var error = (ErrorMenuViewModel)Enabled!;
        Assert.Equal(LocalizationWrapper.Localize("account_file_damaged_message", m_Game.Run.AccountFile), error.m_DescriptionText!.Text);
        Assert.Equal(LocalizationWrapper.Localize("restart"), error.m_ButtonLabelText!.Text);
        Assert.Contains("The account file " + m_Game.Run.AccountFile + " is damaged", m_Game.Logged);

        // Restart with the file still there shows the same cause again; without it, a new account
        pointer.Click(error.m_ActionButton);
        var before = Refusals;
        Assert.True(m_Game.Host.StepUntil(() => Refusals > before, TimeSpan.FromSeconds(30)), $"no second login ({m_Game.Run.Status.Status}, {Enabled?.Name})");
        ErrorMenuSettled();
        error = (ErrorMenuViewModel)Enabled!;
        Assert.Equal(LocalizationWrapper.Localize("account_file_damaged_message", m_Game.Run.AccountFile), error.m_DescriptionText!.Text);
        File.Delete(m_Game.Run.AccountFile);
        pointer.Click(error.m_ActionButton);
        Assert.True(m_Game.Run.StepUntilLoggedIn(), $"no log-in after the restart ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + m_Game.ErrorText);
        Assert.True(File.Exists(m_Game.Run.AccountFile));
    }
}
