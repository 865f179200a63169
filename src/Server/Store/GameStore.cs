using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Server.Store;

/// <summary>An account row: the security token is only ever kept as a salted hash.</summary>
public sealed record AccountRecord(string Id, byte[] TokenSalt, byte[] TokenHash, string? PrivateIdHash, long CreatedAt);

/// <summary>One stored configuration document of a player.</summary>
public sealed record ConfigDocument(string Name, byte[] Data, string Sha1);

/// <summary>
/// The server's SQLite store (WAL, synchronous NORMAL). Every operation runs on one writer
/// thread; operations that arrive together share one transaction, and each caller's task
/// completes only after that transaction has committed.
/// </summary>
public sealed class GameStore : IAsyncDisposable
{
    private const int MaxBatch = 512;

    // the only reader is the writer thread blocked on its wait: a caller's write wakes it directly, not through the thread pool
    private readonly Channel<StoreOperation> operations = Channel.CreateUnbounded<StoreOperation>(new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = true });
    private readonly SqliteConnection connection;
    private readonly Thread worker;
    // the writer's own statements, run for every update: prepared once, values bound by position
    private readonly PreparedStatement upsertMessage;
    private readonly SqliteCommand selectAccount;
    private readonly PreparedStatement begin;
    private readonly PreparedStatement commit;
    private readonly PreparedStatement rollback;

    public GameStore(string path) : this(path, checkIntegrity: false) { }

    /// <param name="checkIntegrity">Reads the whole file once at opening (a quick check), so damage deep inside it
    /// shows now instead of in a later request.</param>
    /// <exception cref="DamagedStoreException">The file is not a database, or a damaged one.</exception>
    public GameStore(string path, bool checkIntegrity)
    {
        Path = path;
        // one server per database: each holds whole kinds of its players in memory and writes them back, so a second
        // one on the file would overwrite the first's saves. Readers that open the file read-only need no lock
        holder = HoldDatabase(path);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            if (checkIntegrity)
            {
                using var quickCheck = connection.CreateCommand();
                quickCheck.CommandText = "PRAGMA quick_check;";
                var verdict = quickCheck.ExecuteScalar() as string;
                if (verdict != "ok") throw new DamagedStoreException(path, "its quick check found: " + verdict);
            }
            Execute("PRAGMA synchronous=NORMAL;");
            Execute("PRAGMA busy_timeout=5000;");
            Execute("""
                CREATE TABLE IF NOT EXISTS accounts (
                    id TEXT PRIMARY KEY,
                    token_salt BLOB NOT NULL,
                    token_hash BLOB NOT NULL,
                    private_id_hash TEXT,
                    created_at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS player_messages (
                    player_id TEXT NOT NULL,
                    kind TEXT NOT NULL,
                    data BLOB NOT NULL,
                    PRIMARY KEY (player_id, kind)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS player_configs (
                    player_id TEXT NOT NULL,
                    name TEXT NOT NULL,
                    data BLOB NOT NULL,
                    sha1 TEXT NOT NULL,
                    PRIMARY KEY (player_id, name)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS recovery_links (
                    provider_name TEXT NOT NULL,
                    provider_user_id TEXT NOT NULL,
                    player_id TEXT NOT NULL,
                    PRIMARY KEY (provider_name, provider_user_id)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS recovery_links_by_player ON recovery_links (player_id, provider_name);
                """);
            upsertMessage = new PreparedStatement(connection, "INSERT INTO player_messages (player_id, kind, data) VALUES (?1, ?2, ?3) ON CONFLICT (player_id, kind) DO UPDATE SET data = excluded.data;");
            selectAccount = connection.CreateCommand();
            selectAccount.CommandText = "SELECT id, token_salt, token_hash, private_id_hash, created_at FROM accounts WHERE id = $id;";
            selectAccount.Parameters.Add("$id", SqliteType.Text);
            selectAccount.Prepare();
            begin = new PreparedStatement(connection, "BEGIN IMMEDIATE;");
            commit = new PreparedStatement(connection, "COMMIT;");
            rollback = new PreparedStatement(connection, "ROLLBACK;");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            // a store that cannot open holds no handle on its file, so the file can be moved aside
            Close();
            throw new DamagedStoreException(path, e.Message, e);
        }
        catch
        {
            Close();
            throw;
        }
        worker = new Thread(Run) { IsBackground = true, Name = "store writer" };
        worker.Start();
    }

    public string Path { get; }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Opens the store at <paramref name="path"/> after a quick check; a file that is not a database, or a damaged
    /// one, is kept, renamed beside it with the time it was found (its journal files with it), and the store starts
    /// on a fresh file. <paramref name="setAside"/> is told of the damage and where the old file went.
    /// </summary>
    public static GameStore OpenSettingAsideDamaged(string path, Action<DamagedStoreException, string>? setAside = null)
    {
        try
        {
            return new GameStore(path, checkIntegrity: true);
        }
        catch (DamagedStoreException e)
        {
            var kept = SetAside(path, DateTime.UtcNow);
            setAside?.Invoke(e, kept);
            return new GameStore(path, checkIntegrity: false);
        }
    }

    /// <summary>Renames the database (and its write-ahead log and shared-memory files) to "name.damaged-time"; returns the new name of the database.</summary>
    private static string SetAside(string path, DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var kept = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(kept); n++) kept = path + ".damaged-" + stamp + "-" + n;
        File.Move(path, kept);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, kept + suffix);
        return kept;
    }

    /// <summary>The folder beside the database where stored rows that do not decode are kept.</summary>
    public string KeptRowsFolder => Path + ".undecodable";

    /// <summary>
    /// Keeps the bytes of a stored row that does not decode in a file of its own beside the database (the account,
    /// the kind and a digest of the bytes name it, so the same damage is kept once), where a later save of the kind
    /// cannot overwrite them. Gives the file and whether it was written now (false: kept before).
    /// </summary>
    public (string File, bool New) KeepUndecodable(string playerId, string kind, byte[] bytes)
    {
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))[..16].ToLowerInvariant();
        var name = $"{Safe(playerId)}.{Safe(kind)}.{digest}.bin";
        var file = System.IO.Path.Combine(KeptRowsFolder, name);
        if (File.Exists(file)) return (file, false);
        Directory.CreateDirectory(KeptRowsFolder);
        var temporary = file + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, file, true);
        return (file, true);
    }

    // ids and kinds are the server's own, but a file name takes no chances
    private static string Safe(string text) => new(text.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').Take(80).ToArray());

    /// <summary>Number of transactions committed so far (grouped commits count once).</summary>
    public long CommitCount { get; private set; }

    private readonly Dictionary<int, long> updateBatches = new();

    /// <summary>
    /// How the players' updates were grouped: for each number of updates committed together in one transaction (with
    /// nothing else in it), how many such transactions there were. For comparing the store with SQLite alone.
    /// </summary>
    public IReadOnlyDictionary<int, long> UpdateBatches
    {
        get
        {
            lock (updateBatches) return new Dictionary<int, long>(updateBatches);
        }
    }

    public Task<AccountRecord?> GetAccountAsync(string id) => Enqueue<AccountRecord?>(_ =>
    {
        selectAccount.Parameters["$id"].Value = id;
        using var reader = selectAccount.ExecuteReader();
        if (!reader.Read()) return null;
        return new AccountRecord(reader.GetString(0), (byte[])reader[1], (byte[])reader[2], reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4));
    });

    /// <summary>Creates the account with its first configuration documents and stored messages, in one transaction.</summary>
    public Task CreateAccountAsync(AccountRecord account, IReadOnlyList<ConfigDocument> configs, IReadOnlyList<KeyValuePair<string, byte[]>>? messages = null) => Enqueue<bool>(db =>
    {
        using (var insert = db.CreateCommand())
        {
            insert.CommandText = "INSERT INTO accounts (id, token_salt, token_hash, private_id_hash, created_at) VALUES ($id, $s, $h, $p, $c);";
            insert.Parameters.AddWithValue("$id", account.Id);
            insert.Parameters.AddWithValue("$s", account.TokenSalt);
            insert.Parameters.AddWithValue("$h", account.TokenHash);
            insert.Parameters.AddWithValue("$p", (object?)account.PrivateIdHash ?? DBNull.Value);
            insert.Parameters.AddWithValue("$c", account.CreatedAt);
            insert.ExecuteNonQuery();
        }
        foreach (var config in configs) WriteConfig(db, account.Id, config);
        if (messages != null) Upsert(account.Id, messages);
        return true;
    });

    public Task<Dictionary<string, byte[]>> LoadMessagesAsync(string playerId) => Enqueue(db =>
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var select = db.CreateCommand();
        select.CommandText = "SELECT kind, data FROM player_messages WHERE player_id = $p;";
        select.Parameters.AddWithValue("$p", playerId);
        using var reader = select.ExecuteReader();
        while (reader.Read()) result[reader.GetString(0)] = (byte[])reader[1];
        return result;
    });

    /// <summary>Stores the messages; completes once they are committed.</summary>
    public Task SaveMessagesAsync(string playerId, IReadOnlyList<KeyValuePair<string, byte[]>> messages)
    {
        var operation = new SaveOperation(this, playerId, messages);
        if (!operations.Writer.TryWrite(operation)) return Task.FromException(new ObjectDisposedException(nameof(GameStore)));
        return operation.Task;
    }

    public Task<List<ConfigDocument>> LoadConfigsAsync(string playerId) => Enqueue(db =>
    {
        var result = new List<ConfigDocument>();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT name, data, sha1 FROM player_configs WHERE player_id = $p ORDER BY name;";
        select.Parameters.AddWithValue("$p", playerId);
        using var reader = select.ExecuteReader();
        while (reader.Read()) result.Add(new ConfigDocument(reader.GetString(0), (byte[])reader[1], reader.GetString(2)));
        return result;
    });

    public Task SaveConfigAsync(string playerId, ConfigDocument config) => Enqueue<bool>(db =>
    {
        WriteConfig(db, playerId, config);
        return true;
    });

    /// <summary>The player an outside identity is linked to, or none.</summary>
    public Task<string?> GetRecoveryLinkAsync(string providerName, string providerUserId) => Enqueue<string?>(db =>
    {
        using var select = db.CreateCommand();
        select.CommandText = "SELECT player_id FROM recovery_links WHERE provider_name = $n AND provider_user_id = $u;";
        select.Parameters.AddWithValue("$n", providerName);
        select.Parameters.AddWithValue("$u", providerUserId);
        return select.ExecuteScalar() as string;
    });

    /// <summary>Links the identity to the player unless it is linked already; returns the player it is linked to now.</summary>
    public Task<string> LinkRecoveryAsync(string providerName, string providerUserId, string playerId) => Enqueue(db =>
    {
        using (var insert = db.CreateCommand())
        {
            insert.CommandText = "INSERT INTO recovery_links (provider_name, provider_user_id, player_id) VALUES ($n, $u, $p) ON CONFLICT (provider_name, provider_user_id) DO NOTHING;";
            insert.Parameters.AddWithValue("$n", providerName);
            insert.Parameters.AddWithValue("$u", providerUserId);
            insert.Parameters.AddWithValue("$p", playerId);
            insert.ExecuteNonQuery();
        }
        using var select = db.CreateCommand();
        select.CommandText = "SELECT player_id FROM recovery_links WHERE provider_name = $n AND provider_user_id = $u;";
        select.Parameters.AddWithValue("$n", providerName);
        select.Parameters.AddWithValue("$u", providerUserId);
        return (string)select.ExecuteScalar()!;
    });

    /// <summary>The identities linked to the player, by provider name and user id.</summary>
    public Task<List<(string ProviderName, string ProviderUserId)>> GetRecoveryLinksAsync(string playerId) => Enqueue(db =>
    {
        var result = new List<(string, string)>();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT provider_name, provider_user_id FROM recovery_links WHERE player_id = $p ORDER BY provider_name, provider_user_id;";
        select.Parameters.AddWithValue("$p", playerId);
        using var reader = select.ExecuteReader();
        while (reader.Read()) result.Add((reader.GetString(0), reader.GetString(1)));
        return result;
    });

    /// <summary>Removes the player's links of that provider; returns how many there were.</summary>
    public Task<int> UnlinkRecoveryAsync(string providerName, string playerId) => Enqueue(db =>
    {
        using var delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM recovery_links WHERE provider_name = $n AND player_id = $p;";
        delete.Parameters.AddWithValue("$n", providerName);
        delete.Parameters.AddWithValue("$p", playerId);
        return delete.ExecuteNonQuery();
    });

    /// <summary>Writes the player's messages with the prepared upsert; runs on the writer thread.</summary>
    private void Upsert(string playerId, IReadOnlyList<KeyValuePair<string, byte[]>> messages)
    {
        try
        {
            upsertMessage.BindText(1, playerId);
            for (int i = 0; i < messages.Count; i++)
            {
                upsertMessage.BindText(2, messages[i].Key);
                upsertMessage.BindBlob(3, messages[i].Value);
                upsertMessage.Run();
            }
        }
        finally
        {
            // the statement keeps no copy of a player's bytes between updates
            upsertMessage.ClearBindings();
        }
    }

    private static void WriteConfig(SqliteConnection db, string playerId, ConfigDocument config)
    {
        using var upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO player_configs (player_id, name, data, sha1) VALUES ($p, $n, $d, $h) ON CONFLICT (player_id, name) DO UPDATE SET data = excluded.data, sha1 = excluded.sha1;";
        upsert.Parameters.AddWithValue("$p", playerId);
        upsert.Parameters.AddWithValue("$n", config.Name);
        upsert.Parameters.AddWithValue("$d", config.Data);
        upsert.Parameters.AddWithValue("$h", config.Sha1);
        upsert.ExecuteNonQuery();
    }

    private static long SizeOf(IReadOnlyList<KeyValuePair<string, byte[]>> messages)
    {
        long bytes = 0;
        for (int i = 0; i < messages.Count; i++) bytes += messages[i].Value.Length;
        return bytes;
    }

    private Task<T> Enqueue<T>(Func<SqliteConnection, T> work)
    {
        var operation = new StoreOperation<T>(work);
        if (!operations.Writer.TryWrite(operation)) return Task.FromException<T>(new ObjectDisposedException(nameof(GameStore)));
        return operation.Task;
    }

    /// <summary>An operation writing at least this many bytes is committed on its own, after the small ones waiting beside it.</summary>
    public const int LargeWriteBytes = 256 * 1024;

    private void Run()
    {
        var reader = operations.Reader;
        var batch = new List<StoreOperation>(MaxBatch);
        StoreOperation? large = null;
        while (true)
        {
            if (large == null)
            {
                try
                {
                    if (!reader.TryPeek(out _) && !reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) break;
                }
                catch (Exception)
                {
                    break;
                }
            }
            // the small operations waiting now go first, together; a large one waits for them (one batch at most)
            // and then commits alone, so one player's large write holds up the others' small ones for that one commit only
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
            {
                if (next.Bytes >= LargeWriteBytes && large == null)
                {
                    large = next;
                    continue;
                }
                batch.Add(next);
                if (next.Bytes >= LargeWriteBytes) break;
            }
            if (batch.Count > 0)
            {
                RunBatch(batch);
                batch.Clear();
                continue;
            }
            if (large != null)
            {
                batch.Add(large);
                large = null;
                RunBatch(batch);
                batch.Clear();
            }
        }
        if (large != null)
        {
            large.Fail(new ObjectDisposedException(nameof(GameStore)));
            Tell(large);
            Answer();
        }
    }

    private void RunBatch(List<StoreOperation> batch)
    {
        if (TryCommit(batch) || batch.Count == 1) return;
        // one of them failed, so none of them is stored: each runs again on its own, and one failure spoils no other
        var one = new List<StoreOperation>(1) { null! };
        foreach (var op in batch)
        {
            one[0] = op;
            TryCommit(one);
        }
    }

    /// <summary>
    /// Runs the operations in one transaction and commits it. False when one of several failed (all rolled back,
    /// none told); otherwise every operation is told its outcome.
    /// </summary>
    private bool TryCommit(List<StoreOperation> batch)
    {
        try
        {
            begin.Run();
        }
        catch (Exception e)
        {
            foreach (var op in batch)
            {
                op.Fail(e);
                Tell(op);
            }
            Answer();
            return true;
        }
        try
        {
            foreach (var op in batch) op.Run(connection);
            commit.Run();
        }
        catch (Exception e)
        {
            try
            {
                rollback.Run();
            }
            catch (Exception)
            {
                // nothing left to roll back
            }
            if (batch.Count > 1) return false;
            batch[0].Fail(e);
            Tell(batch[0]);
            Answer();
            return true;
        }
        CommitCount++;
        if (batch.TrueForAll(op => op.IsUpdate))
            lock (updateBatches) updateBatches[batch.Count] = updateBatches.GetValueOrDefault(batch.Count) + 1;
        foreach (var op in batch) Tell(op);
        Answer();
        return true;
    }

    /// <summary>Tells the caller its outcome: at once, or an update's with the other updates of its batch (<see cref="Answer"/>).</summary>
    private void Tell(StoreOperation op)
    {
        if (op.IsUpdate) answered.Add(op);
        else op.Complete();
    }

    /// <summary>Finished updates whose callers have not been told yet.</summary>
    private readonly List<StoreOperation> answered = new(MaxBatch);

    /// <summary>
    /// Updates told together on one pool thread; a batch larger than that is told by several at once. Fewer, fuller
    /// hand-offs wake fewer threads beside the writer, and the replies of one group go out one after the other.
    /// </summary>
    private const int AnswersPerHandOff = 16;

    /// <summary>
    /// Tells the committed updates' callers, a few to a pool thread: their answers (a reply written to a socket) run
    /// right there, one hand-off for several updates, and the writer goes back to the next batch at once. The writer
    /// is what every update waits for, so it does no answer's work itself, but for a lone update with nothing else
    /// waiting: that answer goes out at once, with no other thread woken for it.
    /// </summary>
    private void Answer()
    {
        if (answered.Count == 1 && !operations.Reader.TryPeek(out _))
        {
            var lone = answered[0];
            answered.Clear();
            try
            {
                lone.Complete();
            }
            catch (Exception)
            {
                // the caller's continuation reports its own failures
            }
            return;
        }
        for (int start = 0; start < answered.Count; start += AnswersPerHandOff)
        {
            int count = Math.Min(AnswersPerHandOff, answered.Count - start);
            var group = new StoreOperation[count];
            answered.CopyTo(start, group, 0, count);
            ThreadPool.UnsafeQueueUserWorkItem(new Answers(group), preferLocal: false);
        }
        answered.Clear();
    }

    private sealed class Answers(StoreOperation[] group) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            foreach (var op in group) op.Complete();
        }
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Close()
    {
        upsertMessage?.Dispose();
        selectAccount?.Dispose();
        begin?.Dispose();
        commit?.Dispose();
        rollback?.Dispose();
        connection.Dispose();
        holder.Dispose();
    }

    private readonly FileStream holder;

    /// <summary>The file a store holds open, unshared, beside its database while it runs.</summary>
    public static string LockPath(string path) => path + ".lock";

    /// <exception cref="StoreInUseException">Another store (in this process or another) holds the database.</exception>
    private static FileStream HoldDatabase(string path)
    {
        var lockPath = LockPath(path);
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(lockPath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(lockPath))
        {
            throw new StoreInUseException(path, lockPath, e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        operations.Writer.TryComplete();
        await Task.Run(() => worker.Join()).ConfigureAwait(false);
        Close();
    }

    private abstract class StoreOperation
    {
        /// <summary>A player's update (the stored messages of one applied request).</summary>
        public bool IsUpdate { get; protected init; }

        /// <summary>About how many bytes it writes.</summary>
        public long Bytes { get; init; }

        public abstract void Run(SqliteConnection db);

        /// <summary>Tells the caller: the result, or the failure recorded by <see cref="Fail"/>.</summary>
        public abstract void Complete();

        /// <summary>Records the failure; the caller learns it at <see cref="Complete"/>.</summary>
        public abstract void Fail(Exception error);
    }

    private sealed class StoreOperation<T> : StoreOperation
    {
        private readonly Func<SqliteConnection, T> work;
        private readonly TaskCompletionSource<T> done;
        private T? result;
        private Exception? failure;

        // the caller's continuation is posted to the pool, so no caller's work runs on the writer thread
        public StoreOperation(Func<SqliteConnection, T> work)
        {
            this.work = work;
            done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public Task<T> Task => done.Task;

        public override void Run(SqliteConnection db) => result = work(db);

        public override void Complete()
        {
            if (failure != null) done.TrySetException(failure);
            else done.TrySetResult(result!);
        }

        public override void Fail(Exception error) => failure = error;
    }

    /// <summary>A player's update: the stored messages of one applied request, written with the prepared upsert.</summary>
    private sealed class SaveOperation : StoreOperation
    {
        private readonly GameStore store;
        private readonly string playerId;
        private readonly IReadOnlyList<KeyValuePair<string, byte[]>> messages;

        // the caller continues on the thread that tells it: a pool thread, or the writer for a lone update
        private readonly TaskCompletionSource done = new(TaskCreationOptions.None);
        private Exception? failure;

        public SaveOperation(GameStore store, string playerId, IReadOnlyList<KeyValuePair<string, byte[]>> messages)
        {
            this.store = store;
            this.playerId = playerId;
            this.messages = messages;
            IsUpdate = true;
            Bytes = SizeOf(messages);
        }

        public Task Task => done.Task;

        public override void Run(SqliteConnection db) => store.Upsert(playerId, messages);

        public override void Complete()
        {
            if (failure != null) done.TrySetException(failure);
            else done.TrySetResult();
        }

        public override void Fail(Exception error) => failure = error;
    }
}

/// <summary>The store's file is not a database, or a damaged one.</summary>
/// <summary>Another server holds the database: a second one does not start on it.</summary>
public sealed class StoreInUseException : IOException
{
    public StoreInUseException(string path, string lockPath, Exception? inner = null)
        : base($"The database {path} is in use by another game server (it holds {lockPath}); stop that server, or start this one on another database.", inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}

public sealed class DamagedStoreException : Exception
{
    public DamagedStoreException(string path, string reason, Exception? inner = null)
        : base($"The server database {path} is damaged: {reason}", inner) => FilePath = path;

    public string FilePath { get; }
}
