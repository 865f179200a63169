/*
 * Boots the game up to three times over one server database: a first log-in creates the account, a
 * restart overwrites one of its rows while the server is being restarted, and a last restart
 * leaves the database alone. StartAgain tears down the client and resets the engine between runs,
 * while Settle, Playing and Bubble tell the test when the game has reached a state. The notices
 * are static, so they are cleared before and after the test to keep them from leaking into
 * another.
 */
using Brask.Modules;
using Engine;
using Engine.Input;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Connection;
using Game.Metagame.Core;
using Game.Telemetry;
using Game.Tests.MenuScreens;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UIFramework;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Foundation;

/// <summary>
/// The shipped game started after one of the player's rows in the App's server database stopped decoding: the login
/// completes, the top bar tells the player what could not be read and where it is kept, and a second start is clean.
/// </summary>
public sealed class UndecodableRowAtLoginTests : IDisposable
{
    private readonly LoggedInGame m_Game = new(headlessInput: true, logIn: false);

    public UndecodableRowAtLoginTests() => ServerNotices.Clear();

    public void Dispose()
    {
        m_Game.Dispose();
        ServerNotices.Clear();
    }

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    private static MergeMessageViewModel? Bubble =>
        EngineObject.FindAllOfType<MergeMessageViewModel>().FirstOrDefault(b => b.IsShowing && b.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// The short sleep in each frame gives the server and file work real time, since simulated
    /// frames alone could run out first: 3000 frames sleep at least 6 s.
    /// </summary>
    private bool Settle(Func<bool> condition, int frames = 3000) => m_Game.Host.StepUntil(() => { Thread.Sleep(2); return condition(); }, frames);

    private bool Playing() => m_Game.Run.Status.Status == ConnectionStatus.Completed && Enabled is MapMenuViewModel { CanvasGroup.Interactable: true };

    private void StartAgain(Action? whileDown = null)
    {
        // The client's manager is destroyed and a frame is stepped before the server restarts, so
        // the old client does not meet the restart.
        if (EngineObject.FindFirstOfType<MetagameClientManager>() is { } manager)
        {
            EngineObject.Destroy(manager.SceneObject);
            m_Game.Host.Step();
        }
        m_Game.Run.RestartServer(whileDown);
        // The reset clears the engine, so the dispatcher and the headless input must be installed
        // again before the boot scene loads.
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        EngineMainThreadDispatcher.Initialize();
        HeadlessInput.Install();
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
    }

    [Fact]
    public void A_stored_row_that_does_not_decode_is_told_on_the_top_bar_and_the_game_goes_on()
    {
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        // The account file is awaited as well, because its Id picks the row to overwrite.
        Assert.True(Settle(() => File.Exists(m_Game.Run.AccountFile) && Playing()), $"no first log-in ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + m_Game.ErrorText);
        var account = System.Text.Json.JsonDocument.Parse(File.ReadAllText(m_Game.Run.AccountFile)).RootElement.GetProperty("Id").GetString()!;

        StartAgain(() =>
        {
            // Without pooling, disposing the connection really closes the database file before the
            // server uses it again.
            using var db = new SqliteConnection($"Data Source={App.EmbeddedServer.DatabasePath};Pooling=False");
            db.Open();
            using var write = db.CreateCommand();
            write.CommandText = "INSERT OR REPLACE INTO player_messages (player_id, kind, data) VALUES ($p, 'protos.PlayerQuestsResponse', $d);";
            write.Parameters.AddWithValue("$p", account);
            write.Parameters.AddWithValue("$d", new byte[] { 0x0a, 0x7f, 1, 2, 3, 4, 5, 6, 7, 8 });
            Assert.Equal(1, write.ExecuteNonQuery());
        });

        Assert.True(Settle(() => Bubble is not null && Playing()), $"nothing was told ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + m_Game.ErrorText);
        var kept = Assert.Single(Directory.GetFiles(App.EmbeddedServer.DatabasePath + ".undecodable"));
        Assert.Equal(LocalizationWrapper.Localize(ServerNotices.StoredRowKeptKey, "quests", kept), Bubble!.m_MessageText!.Text);

        // told once: the next start is quiet
        Assert.True(m_Game.Host.StepUntil(() => Bubble is null, 600), "the message never went away");
        StartAgain();
        Assert.True(Settle(Playing), $"no log-in at the second start ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + m_Game.ErrorText);
        // The condition is never true, so 60 frames simply pass, giving a repeated message time to
        // appear.
        m_Game.Host.StepUntil(() => false, 60);
        Assert.Null(Bubble);
    }
}
