/*
 * Runs the connection manager against a local server and follows it through the rig's event list,
 * which records status changes, game starts and errors in order. Tests start the manager, step
 * until a status or event appears, and compare the events that follow. Changing the environment,
 * calling Restart and raising the restart channel are the ways in which a running client is
 * replaced, and the session count on the server shows that the old one has gone.
 */
using Game.Metagame;
using Game.Metagame.Core;
using Game.Telemetry;

namespace Game.Tests.Metagame;

/// <summary>Environments, restarts and the one-client rule.</summary>
public sealed class ConnectionTests : IDisposable
{
    private readonly MetagameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Values 0 to 7 each have a row of their own. The last two rows cast numbers outside them,
    /// which C# allows for an enum, and expect the staging blue address under the name "Unknown
    /// Stack".
    /// </summary>
    [Theory]
    [InlineData(0, "Offline", "", 0, "")]
    [InlineData(1, "Local Server", "localhost", 3250, "")]
    [InlineData(2, "Dev Blue Stack", "dev.example", 3250, "dev-blue-stack")]
    [InlineData(3, "Dev Green Stack", "dev.example", 3250, "dev-green-stack")]
    [InlineData(4, "Staging Blue Stack", "staging.example", 3250, "staging-blue-stack")]
    [InlineData(5, "Staging Green Stack", "staging.example", 3250, "staging-green-stack")]
    [InlineData(6, "LMT Blue Stack", "lmt.example", 3250, "lmt-blue-stack")]
    [InlineData(7, "LMT Green Stack", "lmt.example", 3250, "lmt-green-stack")]
    [InlineData(9, "Unknown Stack", "staging.example", 3250, "staging-blue-stack")]
    [InlineData(-1, "Unknown Stack", "staging.example", 3250, "staging-blue-stack")]
    public void The_environment_table_has_eight_stacks_and_anything_else_is_staging_blue(int type, string display, string host, int port, string stack)
    {
        // Each family gets its own made-up host, so the result shows which setting the row was
        // built from. Blue and green share a host and port and differ only in the stack name.
        MetagameServerSettings.Current = new MetagameServerSettings { DevelopmentHost = "dev.example", StagingHost = "staging.example", LmtHost = "lmt.example" };
        var row = EnvironmentData.GetEnv((EnvironmentType)type);
        Assert.Equal((host, port, stack), (row.MetagameUrl, row.MetagamePort, row.MetagameStack));
        Assert.Equal(display, EnvironmentData.GetEnvDisplayName((EnvironmentType)type));
    }

    [Fact]
    public void A_fresh_install_talks_to_lmt_blue_and_keeps_its_account_in_that_environments_folder()
    {
        // Read before Start, so this is the default and not something the login chose.
        Assert.Equal(EnvironmentType.LmtBlue, Defines.EnvironmentType);
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        Assert.True(File.Exists(Path.Combine(m_Rig.Data, "LmtBlue-Data", "account.json")));
        Assert.True(Directory.Exists(Path.Combine(m_Rig.Data, "LmtBlue-Data", "configs")));
        Assert.True(Directory.Exists(Path.Combine(m_Rig.Data, "LmtBlue-Data", "account-recovery")));
        Assert.NotEqual("", CrashMonitor.UserIdentifier);
        // The crash reports carry some identifier for the user, but it must not contain the
        // account id itself.
        Assert.DoesNotContain(m_Rig.StoredAccountId!, CrashMonitor.UserIdentifier);
    }

    [Fact]
    public void An_unreachable_remote_localisation_service_does_not_stop_the_login()
    {
        // Nothing normally listens on port 1 of the local machine, so the request fails quickly
        // without leaving it.
        MetagameServerSettings.Current.RemoteAssetsApiUrl = "http://127.0.0.1:1";
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
    }

    [Fact]
    public void An_environment_change_stops_the_client_and_logs_in_to_the_new_environment_with_one_client()
    {
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        // The old client is kept so that it can be checked after the manager has replaced it.
        var first = m_Rig.Manager!.MetagameClient;
        m_Rig.Events.Clear();

        // Assigning the environment is all it takes: no Start or Restart call follows, yet the
        // client logs in again.
        Defines.EnvironmentType = EnvironmentType.DevGreen;
        m_Rig.WaitFor(ConnectionStatus.Completed);

        // The disconnect must come first. The whole list is compared, so a second login or a
        // repeated status would fail too.
        Assert.Equal(new[] { "status:Disconnected", "status:Connecting", "status:LoadingProfile", "start-game", "status:Completed" }, m_Rig.Events);
        Assert.False(first!.IsConnected());
        Assert.True(File.Exists(Path.Combine(m_Rig.Data, "DevGreen-Data", "account.json")));
        // The server may notice the closed session a little later than the client, so the count is
        // awaited instead of read once.
        Assert.True(m_Rig.StepUntil(() => m_Rig.Server!.SessionCount == 1, 5), $"{m_Rig.Server!.SessionCount} sessions");

        // the same value again still restarts
        m_Rig.Events.Clear();
        Defines.EnvironmentType = EnvironmentType.DevGreen;
        m_Rig.WaitFor(ConnectionStatus.Completed);
        Assert.Equal("status:Disconnected", m_Rig.Events[0]);
    }

    [Fact]
    public void Offline_tries_once_with_no_host_and_ends_disconnected()
    {
        // Set before Start so that the first connection attempt already uses it.
        Defines.EnvironmentType = EnvironmentType.Offline;
        m_Rig.Start();
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));
        // Only the first two events are fixed here; the error awaited above is looked for
        // separately.
        Assert.Equal(new[] { "status:Connecting", "status:Disconnected" }, m_Rig.Events.Take(2));
        Assert.Equal(0, m_Rig.Server!.SessionCount);
    }

    [Fact]
    public void Restarts_and_starts_that_overlap_leave_one_client_logged_in()
    {
        var manager = m_Rig.Start();
        // The single steps let the first start get under way and the later requests arrive at
        // different stages of it, instead of all in one step.
        m_Rig.Host.Step();
        manager.StartConnection();
        manager.Restart();
        m_Rig.RestartGame.RaiseEvent();
        m_Rig.Host.Step();
        manager.Restart();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        // Keeps stepping after the first completed login, so a leftover start would have time to
        // show itself as a second one.
        m_Rig.Settle(30);

        Assert.Equal(ConnectionStatus.Completed, m_Rig.Status.Status);
        Assert.True(m_Rig.StepUntil(() => m_Rig.Server!.SessionCount == 1, 5), $"{m_Rig.Server!.SessionCount} sessions");
        Assert.Single(m_Rig.Events, e => e == "status:Completed");
    }

    [Fact]
    public void A_kick_while_playing_ends_disconnected_and_the_restart_channel_logs_in_again()
    {
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        m_Rig.Events.Clear();
        // Run on the thread pool and waited for, so the kick is finished before the rig steps the
        // client again.
        Task.Run(() => m_Rig.Server!.KickAllAsync()).GetAwaiter().GetResult();
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Count >= 2), string.Join(", ", m_Rig.Events));
        // The status changes before the error is raised, so a listener to the error already finds
        // the client disconnected.
        Assert.Equal(new[] { "status:Disconnected", "error:GenericError:" }, m_Rig.Events);

        m_Rig.Events.Clear();
        m_Rig.RestartGame.RaiseEvent();
        m_Rig.WaitFor(ConnectionStatus.Completed);
    }

    [Fact]
    public void Writing_the_status_it_already_has_raises_nothing()
    {
        // The manager is not started, so the test is the only writer. The status begins as
        // Disconnected, so of the five writes only the second and fourth change it.
        var status = m_Rig.Status;
        status.Status = ConnectionStatus.Disconnected;
        status.Status = ConnectionStatus.Connecting;
        status.Status = ConnectionStatus.Connecting;
        status.Status = ConnectionStatus.Disconnected;
        status.Status = ConnectionStatus.Disconnected;
        Assert.Equal(new[] { "status:Connecting", "status:Disconnected" }, m_Rig.Events);
    }
}
