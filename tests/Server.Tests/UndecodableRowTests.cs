using MetagameClient.Tests.Server;
using Microsoft.Data.Sqlite;
using Protos;
using Protos.V1;

namespace Server.Tests;

/// <summary>
/// A player's stored row that does not decode (bytes that are not protobuf in one message kind): the login goes on with
/// that kind empty, never answers "Malformed body", the bytes are kept beside the database and logged with where, and a
/// later save of the kind replaces the row without losing the kept bytes.
/// </summary>
public sealed class UndecodableRowTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "zorrat-undecodable-" + Guid.NewGuid().ToString("N"));

    public UndecodableRowTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }

    // a field that announces more bytes than follow
    private static readonly byte[] NotProtobuf = [0x0a, 0x7f, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    public static TheoryData<string> Kinds => new() { "protos.Player", "protos.PlayerMergeBoardResponse", "protos.PlayerQuestsResponse" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_stored_row_that_does_not_decode_is_kept_aside_and_the_login_goes_on_without_it(string kind)
    {
        var db = Path.Combine(directory, "server.db");
        CreateAccountResponse account;
        await using (var server = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db }))
        {
            using var client = new TestClient();
            await client.ConnectAsync(server.Port);
            account = await LoginFlow.CreateAsync(client);
            await client.CallAsync<BaseResponse>(Endpoints.WishlistUpdate, new PlayerWishlistUpdateRequest { WishlistItem = { "kept-wish" } });
        }
        SqliteConnection.ClearAllPools();
        using (var write = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            write.Open();
            using var upsert = write.CreateCommand();
            upsert.CommandText = "INSERT OR REPLACE INTO player_messages (player_id, kind, data) VALUES ($p, $k, $d);";
            upsert.Parameters.AddWithValue("$p", account.Id);
            upsert.Parameters.AddWithValue("$k", kind);
            upsert.Parameters.AddWithValue("$d", NotProtobuf);
            Assert.Equal(1, upsert.ExecuteNonQuery());
        }

        var log = new List<string>();
        var told = new List<(string Kind, string File)>();
        for (var start = 0; start < 2; start++)
        {
            await using var server = GameServer.Start(new ServerOptions
            {
                Port = 0,
                DatabasePath = db,
                Log = m => { lock (log) log.Add(m); },
                StoredRowKeptAside = (k, f) => { lock (told) told.Add((k, f)); },
            });
            using var client = new TestClient();
            await client.ConnectAsync(server.Port);
            var (reply, error) = await client.RequestAsync<AuthenticateResponse>(LoginFlow.Authenticate, new AuthenticateArgs { Id = account.Id, SecurityToken = account.SecurityToken });
            Assert.True(error is null, $"start {start}: {error?.Code} {error?.Msg}");
            var payload = Intermediate.Parser.ParseFrom(reply!.AdditionalPayload);
            // the other kinds are as stored
            Assert.Equal(new[] { "kept-wish" }, LoginFlow.Unpack<PlayerWishlistResponse>(payload).WishlistItem);
            if (start == 1)
            {
                // a save of the damaged kind writes it whole again
                await client.CallAsync<BaseResponse>(Endpoints.TutorialStateUpdate, new PlayerTutorialStateResponse { TutorialState = 7 });
                await client.CallAsync<BaseResponse>(Endpoints.LauncherAdd, new PlayerAddToLauncherRequest { ItemID = "after" });
                await client.CallAsync<BaseResponse>(Endpoints.MergeBoardUpdate, new PlayerMergeBoardUpdateRequest { UpdatedQuests = { new PlayerQuest { QuestId = "q-after", State = "Active" } } });
            }
        }

        // kept once, told once, logged with where
        var kept = Assert.Single(Directory.GetFiles(db + ".undecodable"));
        Assert.Equal(NotProtobuf, await File.ReadAllBytesAsync(kept));
        Assert.Contains(account.Id, Path.GetFileName(kept));
        Assert.Contains(kind, Path.GetFileName(kept));
        Assert.Equal(new[] { (kind, kept) }, told);
        Assert.Contains(log, l => l.Contains($"the stored {kind} of player {account.Id} does not decode", StringComparison.Ordinal) && l.Contains(kept, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Malformed", StringComparison.Ordinal));

        // the saved kind decodes again at the next start, and the kept bytes are still there
        await using (var server = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db }))
        {
            var payload = await LoginFlow.ReloginAsync(server.Port, account);
            Assert.Equal(7, LoginFlow.Unpack<Protos.Player>(payload).TutorialState);
            Assert.Equal(new[] { "after" }, LoginFlow.Unpack<PlayerMergeBoardResponse>(payload).LauncherItemsIDs);
            Assert.Contains(LoginFlow.Unpack<PlayerQuestsResponse>(payload).Quests, q => q.QuestId == "q-after");
        }
        Assert.Equal(NotProtobuf, await File.ReadAllBytesAsync(kept));
    }
}
