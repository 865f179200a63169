/*
 * Tests the limits on creating accounts and the unloading of player state, using real connections
 * to a server started per test. The first two tests set a limit through the server options and
 * look at the error code a client gets back. The other two watch the server's session and player
 * counts; since a disconnect takes effect on the server some time after the client is disposed,
 * they poll through WaitForAsync instead of asserting at once.
 */
using MetagameClient.Tests.Server;
using Protos;
using Protos.V1;

namespace Server.Tests;

/// <summary>New accounts are bounded, and only the accounts someone is logged in as stay in the server's memory.</summary>
public class AccountLimitTests
{
    /// <summary>
    /// Uses RequestAsync, which hands back the error beside the reply, so a refusal can be examined
    /// as a value.
    /// </summary>
    private static async Task<(CreateAccountResponse? Account, global::Zorrat.ZorratError? Error)> TryCreateAsync(TestClient client)
    {
        var (reply, error) = await client.RequestAsync<CreateAccountResponse>(LoginFlow.CreateAccount, new CreateAccountArgs { Id = "device" });
        return (reply, error);
    }

    [Fact]
    public async Task A_connection_over_its_account_limit_is_refused_with_a_clear_code_and_another_connection_is_not()
    {
        await using var server = TestServer.Start(o => o.MaxAccountsPerConnection = 3);
        using var greedy = new TestClient();
        await greedy.ConnectAsync(server.Port);
        // Uses up the whole allowance of 3 on one connection; the fourth request is the one that
        // must fail.
        for (int i = 0; i < 3; i++) Assert.Null((await TryCreateAsync(greedy)).Error);

        var (_, refused) = await TryCreateAsync(greedy);
        using var other = new TestClient();
        await other.ConnectAsync(server.Port);
        var (account, error) = await TryCreateAsync(other);

        Assert.Equal("429", refused!.Code);
        Assert.Contains("at most 3", refused.Msg, StringComparison.Ordinal);
        Assert.Null(error);
        Assert.False(string.IsNullOrEmpty(account!.Id));
    }

    [Fact]
    public async Task Accounts_made_faster_than_the_server_allows_are_refused_across_connections_then_allowed_again()
    {
        // Each of the eight clients makes one account on its own connection, so a refusal here
        // comes from a limit shared by the whole server.
        await using var server = TestServer.Start(o =>
        {
            o.AccountCreationBurst = 4;
            o.AccountCreationsPerSecond = 5;
        });
        var clients = new List<TestClient>();
        try
        {
            var codes = new List<string>();
            for (int i = 0; i < 8; i++)
            {
                var client = new TestClient();
                clients.Add(client);
                await client.ConnectAsync(server.Port);
                codes.Add((await TryCreateAsync(client)).Error?.Code ?? "ok");
            }
            // At 5 accounts a second, half a second makes room for about two more, enough for the
            // one retry.
            await Task.Delay(500);
            var later = (await TryCreateAsync(clients[^1])).Error;

            Assert.True(codes.Take(4).All(c => c == "ok"), string.Join(",", codes));
            // Later attempts may succeed if the loop runs slowly, so only the first four are fixed
            // as "ok" and at least one refusal is required among the rest.
            Assert.Contains("429", codes);
            Assert.Null(later);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    [Fact]
    public async Task A_players_state_leaves_memory_with_its_last_session_and_comes_back_from_the_store()
    {
        await using var server = TestServer.Start();
        CreateAccountResponse account;
        using (var client = new TestClient())
        {
            await client.ConnectAsync(server.Port);
            account = await LoginFlow.CreateAsync(client);
            await client.CallAsync<BaseResponse>(Endpoints.WishlistUpdate, new PlayerWishlistUpdateRequest { WishlistItem = { "w1" } });
            // a second login of the account replaces the first session (it is kicked); the state stays with the second
            using var second = new TestClient();
            await second.ConnectAsync(server.Port);
            await LoginFlow.AuthenticateAsync(second, account.Id, account.SecurityToken);
            // The kicked session may still be counted just after the second login, so its removal
            // is awaited before the player count is checked. That count must stay at 1: the first
            // session's end must not unload state the second still uses.
            await WaitForAsync(() => server.Server.SessionCount == 1);
            Assert.Equal(1, server.Server.Players.Count);
            Assert.Equal(new[] { "w1" }, (await second.CallAsync<PlayerWishlistResponse>(Endpoints.WishlistGet, new BaseResponse())).WishlistItem);
        }
        // Both clients are disposed by now. Waiting for zero loaded players matters, because
        // otherwise the login below could be answered from memory and would not show that the
        // wishlist was stored.
        await WaitForAsync(() => server.Server.Players.Count == 0);

        var payload = await LoginFlow.ReloginAsync(server.Port, account);

        Assert.Equal(new[] { "w1" }, LoginFlow.Unpack<PlayerWishlistResponse>(payload).WishlistItem);
    }

    [Fact]
    public async Task Many_accounts_made_and_left_leave_no_session_and_no_loaded_player_on_the_server()
    {
        await using var server = TestServer.Start();
        for (int i = 0; i < 40; i++)
        {
            // The client is disposed at the end of each pass, so the 40 sessions are opened and
            // left one after another.
            using var client = new TestClient();
            await client.ConnectAsync(server.Port);
            await LoginFlow.CreateAsync(client);
        }

        await WaitForAsync(() => server.Server.SessionCount == 0);
        await WaitForAsync(() => server.Server.Players.Count == 0);
    }

    /// <summary>
    /// Checks the condition first, then every 20 ms until TestClient.Wait has passed, when the
    /// assertion fails the test. A condition that already holds returns without delay.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TestClient.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not come true in time");
            await Task.Delay(20);
        }
    }
}
