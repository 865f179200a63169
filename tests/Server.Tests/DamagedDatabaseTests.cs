using MetagameClient.Tests.Server;
using Microsoft.Data.Sqlite;
using Protos;
using Protos.V1;
using Server.Store;

namespace Server.Tests;

/// <summary>
/// A server database damaged on disk (cut short, overwritten with random bytes, or some other file): the server either
/// refuses to start naming the file (stand-alone) or keeps the file under a clear name and starts on a fresh one (the
/// App's embedded server), where accounts are made and kept again.
/// </summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "zorrat-damaged-" + Guid.NewGuid().ToString("N"));

    public DamagedDatabaseTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }

    public static TheoryData<string> Damages => new() { "truncated", "random bytes", "not a database" };

    /// <summary>A database with accounts in it, written and closed, then damaged as named; returns its bytes after the damage.</summary>
    private async Task<(string Path, byte[] Damaged)> DamagedDatabase(string damage)
    {
        var db = Path.Combine(directory, "server.db");
        await using (var server = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db }))
        {
            for (var i = 0; i < 40; i++)
            {
                using var client = new TestClient();
                await client.ConnectAsync(server.Port);
                await LoginFlow.CreateAsync(client, "private-id-" + i);
            }
        }
        SqliteConnection.ClearAllPools();
        var bytes = await File.ReadAllBytesAsync(db);
        Assert.True(bytes.Length > 8192, $"the database holds {bytes.Length} bytes");
        bytes = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 3)],
            "random bytes" => RandomBytes(bytes.Length),
            _ => "id,token\n1,abc\n"u8.ToArray(),
        };
        await File.WriteAllBytesAsync(db, bytes);
        return (db, bytes);
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(50).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task Without_setting_aside_the_start_is_refused_naming_the_file_and_the_file_is_left_as_it_is(string damage)
    {
        var (db, damaged) = await DamagedDatabase(damage);
        var refusal = Assert.Throws<DamagedStoreException>(() => GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db }));
        Assert.Equal(db, refusal.FilePath);
        Assert.Contains(db, refusal.Message);
        SqliteConnection.ClearAllPools();
        Assert.Equal(damaged, await File.ReadAllBytesAsync(db));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task Setting_aside_keeps_the_damaged_file_and_starts_on_a_fresh_database_that_keeps_accounts(string damage)
    {
        var (db, damaged) = await DamagedDatabase(damage);
        var log = new List<string>();
        CreateAccountResponse account;
        await using (var server = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db, SetAsideDamagedDatabase = true, Log = m => { lock (log) log.Add(m); } }))
        {
            using var client = new TestClient();
            await client.ConnectAsync(server.Port);
            account = await LoginFlow.CreateAsync(client);
        }
        var kept = Assert.Single(Directory.GetFiles(directory, "server.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Matches(@"server\.db\.damaged-\d{8}-\d{6}$", kept);
        Assert.Equal(damaged, await File.ReadAllBytesAsync(kept));
        Assert.Contains(log, m => m.Contains(db) && m.Contains("It is kept as " + kept));

        // the fresh database is a working one: the account made on it is known after a restart, with nothing set aside again
        await using var again = GameServer.Start(new ServerOptions { Port = 0, DatabasePath = db, SetAsideDamagedDatabase = true });
        await LoginFlow.ReloginAsync(again.Port, account);
        Assert.Single(Directory.GetFiles(directory, "server.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }
}
