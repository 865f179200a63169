/*
 * Tests the promise at two levels. The first test calls `GameStore` directly and, inside each
 * save's continuation, reads the row back through a separate SQLite connection. The second runs a
 * server, sends updates over several raw connections at once, checks the order of the answers,
 * then logs in again to see which values were kept.
 */
using Google.Protobuf;
using MetagameClient.Tests.Server;
using Microsoft.Data.Sqlite;
using Protos;
using Protos.V1;
using Server.Store;
using Zorrat.Transport;

namespace Server.Tests;

/// <summary>
/// An update is answered only after it is committed, and each session's answers come in the order of its requests,
/// however many updates share a transaction and whichever thread tells their callers.
/// </summary>
public sealed class UpdateAnswerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(96)]
    public async Task A_save_is_told_only_once_another_connection_can_read_it(int saves)
    {
        var directory = Path.Combine(Path.GetTempPath(), "zorrat-store-answers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, "server.db");
        var store = new GameStore(path);
        try
        {
            // a lone save is told by the writer itself; many at once are committed in batches and told on pool threads
            var stored = new bool[saves];
            var told = new Task[saves];
            for (var i = 0; i < saves; i++)
            {
                // A `for` variable is shared by all closures, so each continuation needs its own
                // copy; one running after the loop would otherwise index `stored` with `saves`,
                // past its end.
                int n = i;
                // Player n stores the single byte n, so n must stay below 256 to be read back
                // unchanged. Checking after `WhenAll` instead would give a late commit time to
                // land and hide an early answer.
                told[i] = store.SaveMessagesAsync("player-" + n, [new("kind", [(byte)n])]).ContinueWith(save =>
                {
                    // Rethrows a failed save, so the test reports that exception rather than just
                    // a false entry.
                    save.GetAwaiter().GetResult();
                    // runs on the thread that tells the caller, at the moment it does
                    stored[n] = ReadBack(path, "player-" + n) == n;
                }, TaskContinuationOptions.ExecuteSynchronously);
            }
            await Task.WhenAll(told).WaitAsync(TimeSpan.FromSeconds(30));

            Assert.All(stored, Assert.True);
        }
        finally
        {
            // The store is closed first, then pooled connections are dropped, because an open
            // handle on the database can make the directory delete fail.
            await store.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    private static int ReadBack(string path, string player)
    {
        // A fresh, unpooled connection sees only committed rows and leaves no handle behind for
        // the cleanup.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT data FROM player_messages WHERE player_id = $p AND kind = 'kind';";
        select.Parameters.AddWithValue("$p", player);
        // A missing row gives -1, which matches no n, so even player-0 cannot pass by default.
        return select.ExecuteScalar() is byte[] data ? data[0] : -1;
    }

    [Fact]
    public async Task Updates_sent_back_to_back_on_many_sessions_are_answered_in_order_and_the_last_one_is_kept()
    {
        await using var server = TestServer.Start();
        const int Sessions = 8;
        const int Updates = 40;

        var accounts = await Task.WhenAll(Enumerable.Range(0, Sessions).Select(_ => Task.Run(async () =>
        {
            using var raw = new RawConnection(server.Port);
            await raw.HandshakeAsync();
            raw.Send(new Frame { Kind = FrameKind.Request, RequestId = 1, Route = LoginFlow.CreateAccount, Body = new CreateAccountArgs { Id = Guid.NewGuid().ToString() }.ToByteString() });
            var created = await raw.ReceiveAsync();
            Assert.Equal(FrameKind.Response, created?.Kind);
            // All updates go out before any answer is read, so many can be pending together.
            // Account creation took id 1, leaving 2 to 41 for the updates.
            for (var i = 1; i <= Updates; i++)
            {
                var update = new PlayerMergeBoardUpdateRequest { SoftCurrencyBalance = i, DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest { MaterialIDs = { "m" + i } } };
                raw.Send(new Frame { Kind = FrameKind.Request, RequestId = (uint)(1 + i), Route = Endpoints.MergeBoardUpdate, Body = update.ToByteString() });
            }
            var answers = new List<uint>();
            for (var i = 1; i <= Updates; i++)
            {
                var answer = await raw.ReceiveAsync();
                Assert.Equal(FrameKind.Response, answer?.Kind);
                Assert.Equal(global::Server.Routes.RouteTable.OkCode, BaseResponse.Parser.ParseFrom(answer!.Body).Code);
                answers.Add(answer.RequestId);
            }
            Assert.Equal(Enumerable.Range(2, Updates).Select(n => (uint)n), answers);
            return CreateAccountResponse.Parser.ParseFrom(created!.Body);
        })));

        foreach (var account in accounts)
        {
            var payload = await LoginFlow.ReloginAsync(server.Port, account);
            Assert.Equal(Updates, LoginFlow.Unpack<Protos.Player>(payload).SoftCurrencyBalance);
            // Only "m40" is expected: each update's material list replaces the previous one.
            Assert.Equal(new[] { "m" + Updates }, LoginFlow.Unpack<PlayerDiscoveredMaterialsResponse>(payload).MaterialIDs);
        }
    }
}
