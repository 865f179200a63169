/*
 * Runs the game's start from connecting to a filled set of caches, against a server the rig hosts.
 * Each test starts the rig, waits for a connection status, and then reads the events and caches
 * that the login left. Tests of a later login quit first and clear the recorded events before
 * starting again. The server can also be stopped or replaced between starts, which shows what is
 * kept in its database and what happens when nobody answers.
 */
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Connection;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Protos;

namespace Game.Tests.Metagame;

/// <summary>The whole start against the stand-in server: a new account from the seed, the same account again, no server.</summary>
public sealed class LoginTests : IDisposable
{
    private readonly MetagameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void The_first_start_creates_the_account_from_the_seed_and_fills_every_cache()
    {
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);

        // The whole list is compared, so an extra, missing or reordered step fails as well. The
        // game is started before the status turns to Completed.
        Assert.Equal(new[] { "status:Connecting", "status:LoadingProfile", "start-game", "status:Completed" }, m_Rig.Events);
        Assert.NotNull(m_Rig.StoredAccountId);
        var player = m_Rig.Asset<MetagamePlayerCache>("PlayerCache");
        Assert.Equal((250, 10, 100, 0, 5), (player.SoftCurrency!.Balance, player.HardCurrency!.Balance, player.Stablizer!.Balance, player.PlayerXP!.Balance, player.Tickets!.Balance));
        Assert.Equal("scout", player.CurrentPlayerCharacterID);
        Assert.True(player.LastStabilizerTickTimestamp > 0, "a new player starts regenerating at login");
        Assert.Equal(TutorialState.NewPlayer, m_Rig.Asset<MetagameTutorialCache>("TutorialCache").FTUEState);
        Assert.Equal(new[] { "scout" }, m_Rig.Asset<MetagameCharacterCache>("CharacterCache").UnlockedCharacters);

        var boards = m_Rig.Asset<MetagameMergeGameCache>("MergeGameCache");
        // A null cell matches no state and is left out of every count.
        int CellsIn(MergeGridState state) => boards.MergeGridItems.Count(c => c?.MergeGridState == state);
        // no bubble: a seeded one could carry no lifetime and would never pop
        Assert.Equal((2, 0, 45), (CellsIn(MergeGridState.Blocked), CellsIn(MergeGridState.Bubble), CellsIn(MergeGridState.Hidden)));
        Assert.Equal("tesla_generator_1", boards.MergeGridItems[0]!.MaterialID);
        // The seed gives 50 storage slots, 10 open and 40 blocked, as the next check completes.
        Assert.Equal(10, boards.StorageGridItems.Count(s => s!.MergeGridState == MergeGridState.Default));
        Assert.Equal(40, boards.StorageGridItems.Count(s => s!.MergeGridState == MergeGridState.Blocked));
        Assert.Equal(new[] { "tesla_part_4", "slime_part_4", "air_part_4", "tesla_booster_1", "stabilizer_medium" }, boards.WishListGridItems.Select(w => w!.MaterialID));

        var configs = m_Rig.Manager!.MetagameInitializer!.ConfigurationContext.ConfigCollection;
        Assert.Equal(new[] { "scout" }, configs.Characters!.Characters.Select(c => c.Id));
        Assert.True(m_Rig.Asset<MetagameCloudSaveRequestor>("CloudSaveRequestor").HasLoaded);
        Assert.Empty(m_Rig.Errors);
    }

    [Fact]
    public void A_second_start_logs_into_the_same_account_and_sees_what_the_first_sent()
    {
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        var id = m_Rig.StoredAccountId;
        var requestor = m_Rig.Asset<MetagamePlayerRequestor>("PlayerRequestor");
        // The balances are sent as a plain request and differ from the seed's 250, 10, 100 and 5.
        // Finding them after the second start therefore shows that the server stored them and did
        // not seed the account anew.
        var sent = m_Rig.Run(requestor.RequestAsync<BaseResponse>(Endpoints.CurrenciesUpdate,
            new PlayerCurrenciesUpdateRequest { SoftCurrencyBalance = 777, HardCurrencyBalance = 3, StabilizerCurrencyBalance = 40, TicketCurrencyBalance = 2 }));
        Assert.True(sent.Success);

        m_Rig.Quit();
        m_Rig.Events.Clear();
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);

        // The stored id decides which account is logged into, so an unchanged id rules out a newly
        // created one.
        Assert.Equal(id, m_Rig.StoredAccountId);
        var player = m_Rig.Asset<MetagamePlayerCache>("PlayerCache");
        Assert.Equal((777, 3, 40, 2), (player.SoftCurrency!.Balance, player.HardCurrency!.Balance, player.Stablizer!.Balance, player.Tickets!.Balance));
    }

    [Fact]
    public void The_seed_is_stored_with_the_new_account_so_a_server_restarted_without_it_still_has_it()
    {
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        // Taken before the server is stopped, so that the next one can be opened on the same
        // database.
        var database = m_Rig.Server!.Options.DatabasePath;
        m_Rig.Quit();
        m_Rig.StopServer();
        // This server has no seed to hand out, so the 250 soft currency and the 10 open storage
        // slots below can only come from the stored account.
        m_Rig.StartServer(databasePath: database, seeded: false);

        m_Rig.Events.Clear();
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        Assert.Equal(250, m_Rig.Asset<MetagamePlayerCache>("PlayerCache").SoftCurrency!.Balance);
        Assert.Equal(10, m_Rig.Asset<MetagameMergeGameCache>("MergeGameCache").StorageGridItems.Count(s => s!.MergeGridState == MergeGridState.Default));
    }

    [Fact]
    public void Without_a_server_one_attempt_fails_and_the_error_follows_the_status()
    {
        m_Rig.StopServer();
        m_Rig.Start();
        // Waits for the error and not for the status, since the error is the last event expected.
        // On a time-out the events so far are shown.
        Assert.True(m_Rig.StepUntil(() => m_Rig.Events.Any(e => e.StartsWith("error:"))), string.Join(", ", m_Rig.Events));
        // Thirty more frames give a second attempt the chance to show itself: it would add events
        // and break the exact list below.
        m_Rig.Settle(30);

        Assert.Equal(new[] { "status:Connecting", "status:Disconnected", "error:GenericError:connect_failed" }, m_Rig.Events);
        // No account was created, so no id may be remembered for the next start.
        Assert.Null(m_Rig.StoredAccountId);
    }
}
