/*
 * Covers the login routes and what the server stores for an account. Each test starts its own
 * server and talks to it over a socket, mostly through TestClient and the LoginFlow helpers; the
 * kick test uses RawConnection to see single frames. Storage is checked either by opening the
 * SQLite file beside the running server or by logging in again and unpacking the login payload. An
 * account's id and token come from its creation and are needed for each later login.
 */
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using MetagameClient.Tests.Server;
using Microsoft.Data.Sqlite;
using Protos;
using Protos.V1;

namespace Server.Tests;

public class AccountRouteTests
{
    [Fact]
    public async Task Create_account_then_authenticate_both_carry_the_thirteen_payload_messages()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);

        var created = await LoginFlow.CreateAsync(client);
        var createdPayload = Intermediate.Parser.ParseFrom(created.AdditionalPayload);
        var again = await LoginFlow.ReloginAsync(server.Port, created);

        // "D" accepts only the 36-character hyphenated form without braces.
        Assert.True(Guid.TryParseExact(created.Id, "D", out _));
        Assert.False(string.IsNullOrEmpty(created.SecurityToken));
        Assert.True(created.Time > 0);
        foreach (var payload in new[] { createdPayload, again })
            Assert.Equal(LoginFlow.PayloadTypes, payload.Values.Select(v => v.TypeUrl.Replace("type.googleapis.com/", "")));
    }

    [Fact]
    public async Task A_newer_login_of_an_account_kicks_the_older_session_and_nothing_it_sends_after_is_applied()
    {
        // Builds request frames by hand, so the caller picks the request id and can send without
        // waiting for a reply.
        static Zorrat.Transport.Frame Request(uint id, string route, IMessage body) =>
            new() { Kind = Zorrat.Transport.FrameKind.Request, RequestId = id, Route = route, Body = body.ToByteString() };
        await using var server = TestServer.Start();
        using var first = new RawConnection(server.Port);
        await first.HandshakeAsync();
        // Creating the account is enough to log this connection in: it never sends Authenticate,
        // yet it is the session that gets kicked below.
        first.Send(Request(1, LoginFlow.CreateAccount, new CreateAccountArgs { Id = "device-1" }));
        var account = CreateAccountResponse.Parser.ParseFrom((await first.ReceiveAsync())!.Body);
        var login = new AuthenticateArgs { Id = account.Id, SecurityToken = account.SecurityToken };

        // a second device logs in: the first, idle, is told it is kicked, then closed
        using var second = new RawConnection(server.Port);
        await second.HandshakeAsync();
        second.Send(Request(1, LoginFlow.Authenticate, login));
        Assert.Equal(Zorrat.Transport.FrameKind.Response, (await second.ReceiveAsync())?.Kind);
        // The creation's reply was already read, so this collects only what follows it. The loop
        // ends when ReceiveAsync returns null, so the Kick must be the last frame before the
        // close.
        var frames = new List<Zorrat.Transport.Frame>();
        while (await first.ReceiveAsync() is { } frame) frames.Add(frame);
        Assert.Equal(new[] { Zorrat.Transport.FrameKind.Kick }, frames.Select(f => f.Kind));

        // a run of saves still arriving on the second while a third logs in
        const int Saves = 1000;
        // The saves use request ids 2 to 1001 and items "late0" to "late999". Their replies are
        // not read, so the third login can overtake saves still on their way.
        for (uint i = 0; i < Saves; i++) second.Send(Request(2 + i, Endpoints.LauncherAdd, new PlayerAddToLauncherRequest { ItemID = "late" + i }));
        using var third = new TestClient();
        await third.ConnectAsync(server.Port);
        var payload = Intermediate.Parser.ParseFrom((await LoginFlow.AuthenticateAsync(third, account.Id, account.SecurityToken)).AdditionalPayload);
        // the second is closed (what it had in flight may be cut by the close)
        Assert.True(await second.IsClosedByPeerAsync(), "the older session stayed open");

        // what the login showed is what is stored: none of the older session's saves landed after it
        var shown = LoginFlow.Unpack<PlayerMergeBoardResponse>(payload).LauncherItemsIDs;
        // If the login showed, say, 300 items, a fresh payload must show the same 300; a save
        // applied after the login would make the second list longer.
        Assert.Equal(shown, LoginFlow.Unpack<PlayerMergeBoardResponse>(await LoginFlow.PayloadAsync(third, account)).LauncherItemsIDs);
        // With all 1000 saves already in the list, nothing was left to arrive late and the
        // comparison above would pass without testing anything.
        Assert.True(shown.Count < Saves, "every save had landed before the newer login: the race was not run");
        // and the newest session goes on
        await third.CallAsync<BaseResponse>(Endpoints.LauncherAdd, new PlayerAddToLauncherRequest { ItemID = "new" });
        Assert.Equal("new", LoginFlow.Unpack<PlayerMergeBoardResponse>(await LoginFlow.PayloadAsync(third, account)).LauncherItemsIDs.Last());
    }

    /// <summary>
    /// Each row breaks exactly one half of the credentials: first a real token with an unknown id,
    /// then a known id with a token one character too long. Both give the same 401, so the code
    /// does not tell which half was wrong.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task Authenticate_refuses_a_wrong_token_or_an_unknown_account(bool knownAccount, bool rightToken)
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var created = await LoginFlow.CreateAsync(client);
        string id = knownAccount ? created.Id : Guid.NewGuid().ToString("D");
        string token = rightToken ? created.SecurityToken : created.SecurityToken + "x";

        var (_, error) = await client.RequestAsync<AuthenticateResponse>(LoginFlow.Authenticate, new AuthenticateArgs { Id = id, SecurityToken = token });

        Assert.Equal("401", error!.Code);
    }

    [Fact]
    public async Task Get_configs_returns_only_documents_whose_hash_differs()
    {
        await using var server = TestServer.Start(o => o.CharactersConfigJson = "{\"Characters\":[{\"Id\":\"c1\"}]}");
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client);
        var ask = new GetConfigsArgs { Id = account.Id, SecurityToken = account.SecurityToken };
        // No hash is given for either document, so both count as different and the first call
        // returns both, in the order asked.
        ask.Configs.Add(new ConfigSpec { Name = "player" });
        ask.Configs.Add(new ConfigSpec { Name = "characters" });

        var first = await client.CallAsync<GetConfigsResponse>(LoginFlow.GetConfigs, ask);
        var characters = first.UpdatedConfigs.Single(c => c.Name == "characters");
        Assert.Equal("{\"Characters\":[{\"Id\":\"c1\"}]}", characters.Data.ToStringUtf8());
        // The hash is the lower-case hex SHA-1 of the exact bytes served, so a change in
        // whitespace alone would give a new one.
        Assert.Equal(Convert.ToHexStringLower(SHA1.HashData(characters.Data.ToByteArray())), characters.Hash);
        Assert.Equal(new[] { "player", "characters" }, first.UpdatedConfigs.Select(c => c.Name));

        // Index 1 is "characters", the second spec added. "player" still has no hash and is
        // therefore sent again, while the matching document is left out.
        ask.Configs[1].Hash = characters.Hash;
        var second = await client.CallAsync<GetConfigsResponse>(LoginFlow.GetConfigs, ask);
        Assert.Equal(new[] { "player" }, second.UpdatedConfigs.Select(c => c.Name));

        // The connection is already logged in and its earlier calls succeeded, so the 401 shows
        // that this route checks the token in each request.
        ask.SecurityToken = "wrong";
        var (_, error) = await client.RequestAsync<GetConfigsResponse>(LoginFlow.GetConfigs, ask);
        Assert.Equal("401", error!.Code);
    }

    [Theory]
    [InlineData(true, "ZRT-503")]
    [InlineData(false, "ZRT-426")]
    public async Task Maintenance_and_update_switches_answer_the_login_routes_after_a_good_handshake(bool maintenance, string code)
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client);
        // The switch is set only after the account exists, because creation is itself one of the
        // routes it blocks. It takes effect on a connection that is already open.
        if (maintenance) server.Server.Switches.Maintenance = true;
        else server.Server.Switches.ForceUpdate = true;

        // The id and token sent below are valid, so the code returned can only come from the
        // switch and not from a failed login.
        var (_, create) = await client.RequestAsync<CreateAccountResponse>(LoginFlow.CreateAccount, new CreateAccountArgs { Id = "p" });
        var (_, auth) = await client.RequestAsync<AuthenticateResponse>(LoginFlow.Authenticate, new AuthenticateArgs { Id = account.Id, SecurityToken = account.SecurityToken });
        var (_, configs) = await client.RequestAsync<GetConfigsResponse>(LoginFlow.GetConfigs, new GetConfigsArgs { Id = account.Id, SecurityToken = account.SecurityToken });

        Assert.Equal(code, create!.Code);
        Assert.Equal(code, auth!.Code);
        Assert.Equal(code, configs!.Code);
    }

    [Fact]
    public async Task The_token_and_the_private_id_are_not_stored_in_the_clear()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client, privateId: "very-private-id-42");

        // Reads the file directly while the server is running. Read-only mode keeps the test from
        // changing it, and without pooling the file handle is released on dispose.
        using var db = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT token_hash, token_salt, private_id_hash FROM accounts";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        // The two blobs are decoded as UTF-8 so that a token stored as plain bytes would show up
        // as a substring.
        var stored = Encoding.UTF8.GetString((byte[])reader[0]) + Encoding.UTF8.GetString((byte[])reader[1]) + reader.GetString(2);
        Assert.DoesNotContain(account.SecurityToken, stored);
        Assert.DoesNotContain("very-private-id-42", stored);
        using var mode = db.CreateCommand();
        mode.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)mode.ExecuteScalar()!);
    }

    [Fact]
    public async Task An_update_is_committed_before_it_is_answered()
    {
        await using var server = TestServer.Start();
        using var client = new TestClient();
        await client.ConnectAsync(server.Port);
        var account = await LoginFlow.CreateAsync(client);

        // The call returns once the reply has arrived, so the row must be readable from here on,
        // with no waiting or polling.
        await client.CallAsync<BaseResponse>(Endpoints.CurrenciesUpdate, new PlayerCurrenciesUpdateRequest { SoftCurrencyBalance = 4242 });

        // another connection sees only committed data
        using var db = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        // Each message is a row found by player id and full message name, with the serialised
        // bytes in data. If the row were missing, ExecuteScalar would return null and the parse
        // would throw, which fails the test too.
        command.CommandText = "SELECT data FROM player_messages WHERE player_id = $p AND kind = 'protos.Player'";
        command.Parameters.AddWithValue("$p", account.Id);
        var stored = Protos.Player.Parser.ParseFrom((byte[])command.ExecuteScalar()!);
        Assert.Equal(4242, stored.SoftCurrencyBalance);
    }

    [Fact]
    public async Task The_account_survives_a_server_restart_on_the_same_database()
    {
        // The test owns the directory, so the file outlives the first server; the random name
        // keeps parallel runs apart.
        string directory = Path.Combine(Path.GetTempPath(), "zorrat-restart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        string db = Path.Combine(directory, "server.db");
        try
        {
            CreateAccountResponse account;
            // The block ends the first server before the second opens the same file, so the state
            // can only come from disk.
            await using (var first = TestServer.Start(o => o.DatabasePath = db))
            {
                using var client = new TestClient();
                await client.ConnectAsync(first.Port);
                account = await LoginFlow.CreateAsync(client);
                await client.CallAsync<BaseResponse>(Endpoints.TutorialStateUpdate, new PlayerTutorialStateResponse { TutorialState = 7 });
            }
            await using var second = TestServer.Start(o => o.DatabasePath = db);
            var payload = await LoginFlow.ReloginAsync(second.Port, account);
            Assert.Equal(7, LoginFlow.Unpack<Protos.Player>(payload).TutorialState);
        }
        finally
        {
            // Pooled connections can keep the file open after they are disposed, and on Windows
            // that would make the delete fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }
}
