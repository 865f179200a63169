/*
 * Starts a second server on a database that is already open, once in the same process and once as
 * a separate process, because a lock could hold in one case and not in the other. Each test works
 * in its own temporary directory and passes port 0, so the system picks a free port and the
 * database is the one thing the servers compete for.
 */
using MetagameClient.Tests.Server;
using Microsoft.Data.Sqlite;
using Protos;
using Server.Store;

namespace Server.Tests;

/// <summary>One server per database: a second one is refused with its cause, a read-only reader still opens the file, and the database is free again once the first stops.</summary>
public sealed class StoreLockTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "zorrat-lock-" + Guid.NewGuid().ToString("N"));

    public StoreLockTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, and on Windows
        // an open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// With true, the second server may set a damaged database aside. A database in use must not be
    /// taken for a damaged one, or the running server's file would be moved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_second_server_on_a_database_is_refused_while_a_read_only_reader_still_opens_it(bool settingAsideDamaged)
    {
        var db = Path.Combine(directory, "server.db");
        CreateAccountResponse account;
        // The block disposes the first server before the next one starts below, which is what
        // frees the database.
        await using (var first = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db }))
        {
            using var client = new TestClient();
            await client.ConnectAsync(first.Port);
            account = await LoginFlow.CreateAsync(client);

            var refused = Assert.Throws<StoreInUseException>(() => GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db, SetAsideDamagedDatabase = settingAsideDamaged }));
            Assert.Equal(db, refused.FilePath);
            Assert.Contains("in use by another game server", refused.Message);
            Assert.Contains(db, refused.Message);
            // nothing was set aside or changed for the refused start
            Assert.Empty(Directory.GetFiles(directory, "server.db.damaged-*"));

            // Without pooling, disposing the reader really closes its file handle.
            using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            reader.Open();
            using var count = reader.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM accounts;";
            Assert.Equal(1L, count.ExecuteScalar());

            // the first goes on
            await client.CallAsync<BaseResponse>(Endpoints.WishlistUpdate, new PlayerWishlistUpdateRequest { WishlistItem = { "w" } });
        }

        await using var next = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db });
        // The wish was saved after the refused start, so finding it here shows that the first
        // server kept writing to this same file.
        Assert.Equal(new[] { "w" }, LoginFlow.Unpack<PlayerWishlistResponse>(await LoginFlow.ReloginAsync(next.Port, account)).WishlistItem);
    }

    [Fact]
    public async Task A_second_server_process_on_a_database_exits_with_the_cause()
    {
        var db = Path.Combine(directory, "server.db");
        await using var first = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db });
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Server.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { serverDll, "--port", "0", "--db", db }) psi.ArgumentList.Add(a);
        using var second = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read from before the wait, since a child that fills an unread pipe
        // blocks and would never exit.
        var output = second.StandardOutput.ReadToEndAsync();
        var error = second.StandardError.ReadToEndAsync();
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second server did not exit");
        Assert.Equal(1, second.ExitCode);
        // The cause may be on either stream, so both are searched.
        Assert.Contains("in use by another game server", await error + await output);
    }
}
