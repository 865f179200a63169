using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Protos;
using Server.Store;
using Zorrat.Transport;

namespace Benchmarks.Server;

/// <summary>
/// The stand-in server's committed updates a second against SQLite alone committing the same rows in the same batches.
/// The server runs as its own process (the stand-alone server, a fresh database, <c>--stats</c>); the clients run in this
/// one: 50 bare frame clients each create an account and send merge-board updates, one in flight each, as the game's
/// request queue does, every answer coming only after its update was committed. When the server stops it prints how
/// many updates each of its transactions held; SQLite alone then commits, in a fresh file with the store's settings
/// (WAL, synchronous NORMAL) and a prepared upsert, the rows those updates wrote (read back from the server's file) in
/// transactions of exactly those sizes, for as many players as there were clients, after a warm-up as the server had:
/// through the store's own prepared statements (SQLite's own calls, values bound by position), the figure compared,
/// and through the data provider's prepared commands (parameters bound by name on every run), printed beside it.
/// Alternating, five rounds; medians. Each round also prints where the store writer's time went (on a CPU, ready but
/// waiting for one, idle) and the CPU an update cost the server and the clients: SQLite alone needs one core, the
/// server and its clients several, so on a machine with other work the first figure says how much of the gap is the
/// machine's. Beside it each round prints the CPU an update cost the store writer and SQLite alone's thread: their
/// ratio is what the server would reach were the writer the only thing it waited for and always on a CPU, the share
/// of the writer's work that is SQLite's (a figure a loaded machine moves far less than the wall-clock one).
/// Goal: the server at 0.8 of SQLite alone or more.
/// Run: <c>dotnet run -c Release --project bench/Benchmarks -- server-vs-sqlite [clients] [updates-per-client]</c>.
/// <c>-- server-stall [clients]</c> measures instead how much one session writing an 8 MB state on every update slows
/// the others' small updates (their 99th percentile, with and without it).
/// </summary>
public static class ServerVsSqlite
{
    private const int Rounds = 5;
    private const int WarmUpUpdates = 50;

    /// <summary>
    /// Each side runs its work this long before it is timed, so neither is timed while the runtime still compiles its
    /// code at the higher tier (the server is a fresh process every round; SQLite alone runs in this long-lived one).
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    public static int Run(string[] args)
    {
        // the clients' own socket work runs without a hand-off to the thread pool (set before the first socket), so the
        // figure is the server's; the stand-alone server sets the same for its sessions
        Environment.SetEnvironmentVariable(global::Server.Program.InlineSocketCompletions, "1");
        if (args[0] == "server-stall") return Stall(args);
        int clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        int updates = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 400;
        var ratios = new List<double>();
        var commandRatios = new List<double>();
        var servers = new List<double>();
        var raws = new List<double>();
        var commandRaws = new List<double>();
        var cpuRatios = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            var (serverRate, writerMicros, batches, rows, directory) = MeasureServer(clients, updates);
            try
            {
                // SQLite alone through the store's statements, and through the data provider's commands, in turn first
                bool commandsFirst = round % 2 == 1;
                double commandRate = commandsFirst ? MeasureRaw(clients, batches, rows, directory, throughCommands: true).Rate : 0;
                var (rawRate, rawMicros) = MeasureRaw(clients, batches, rows, directory, throughCommands: false);
                if (!commandsFirst) commandRate = MeasureRaw(clients, batches, rows, directory, throughCommands: true).Rate;
                cpuRatios.Add(rawMicros / writerMicros);
                servers.Add(serverRate);
                raws.Add(rawRate);
                commandRaws.Add(commandRate);
                ratios.Add(serverRate / rawRate);
                commandRatios.Add(serverRate / commandRate);
                double mean = batches.Sum(b => (double)b.Key * b.Value) / batches.Values.Sum();
                Console.WriteLine(FormattableString.Invariant(
                    $"round {round + 1}: server {serverRate:0} updates/s, SQLite alone {rawRate:0} updates/s: {serverRate / rawRate:0.00}; through the provider's commands {commandRate:0}: {serverRate / commandRate:0.00} (mean batch {mean:0.0} updates, {rows.Count} rows an update); CPU an update: the writer {writerMicros:0.0} µs, SQLite alone {rawMicros:0.0} µs: {rawMicros / writerMicros:0.00}"));
            }
            finally
            {
                Directory.Delete(directory, recursive: true);
            }
        }
        Console.WriteLine(FormattableString.Invariant(
            $"{clients} clients, {updates} updates each, one in flight: server {Median(servers):0} updates/s, SQLite alone {Median(raws):0} updates/s, ratio {Median(ratios):0.00} ({ratios.Min():0.00}-{ratios.Max():0.00}) (goal: 0.8 or more); SQLite alone through the provider's commands {Median(commandRaws):0} updates/s, ratio {Median(commandRatios):0.00} ({commandRatios.Min():0.00}-{commandRatios.Max():0.00}); CPU an update, SQLite alone's over the writer's {Median(cpuRatios):0.00} ({cpuRatios.Min():0.00}-{cpuRatios.Max():0.00}); load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The stand-alone server, started from the benchmark's own output folder.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;
        private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<string> lines = new();

        public ServerProcess(string database)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Server.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--port", "0", "--db", database, "--stats" }) info.ArgumentList.Add(a);
            if (Environment.GetEnvironmentVariable("BENCH_SERVER_ENV") is { Length: > 0 } extra)
                foreach (var pair in extra.Split(';'))
                {
                    var kv = pair.Split('=', 2);
                    if (kv.Length == 2 && kv[1].Length > 0) info.Environment[kv[0]] = kv[1];
                    else info.Environment.Remove(kv[0]);
                }
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                const string marker = "listening on port ";
                int at = e.Data.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0) port.TrySetResult(int.Parse(e.Data[(at + marker.Length)..].Split(' ')[0], CultureInfo.InvariantCulture));
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Nanoseconds so far: the store writer's time on a CPU and its time ready to run but waiting for one (from the
        /// scheduler's statistics), and the whole process's time on a CPU.
        /// </summary>
        public (long WriterRunning, long WriterWaiting, long All) CpuTimes()
        {
            long running = 0, waiting = 0, all = 0;
            foreach (var task in Directory.GetDirectories($"/proc/{process.Id}/task"))
            {
                string[] times;
                string name;
                try
                {
                    times = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                    name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                }
                catch (IOException)
                {
                    continue;
                }
                long run = long.Parse(times[0], CultureInfo.InvariantCulture);
                all += run;
                if (name != "store writer") continue;
                running += run;
                waiting += long.Parse(times[1], CultureInfo.InvariantCulture);
            }
            return (running, waiting, all);
        }

        public int Port => port.Task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

        /// <summary>The server's batch counts so far (it prints them at a hang-up signal and goes on).</summary>
        public Dictionary<int, long> Batches()
        {
            int before;
            lock (lines) before = lines.Count(IsBatches);
            Signal("-HUP");
            var clock = Stopwatch.StartNew();
            while (true)
            {
                lock (lines)
                    if (lines.Count(IsBatches) > before) return ParseBatches(lines.Last(IsBatches));
                if (clock.Elapsed > TimeSpan.FromSeconds(30) || process.HasExited)
                    throw new InvalidOperationException(process.HasExited
                        ? $"the server exited (code {process.ExitCode}, signal {process.ExitCode - 128} if above 128) instead of printing its batch counts"
                        : "the server printed no batch counts");
                Thread.Sleep(5);
            }
        }

        /// <summary>Stops the server as a terminal would (SIGTERM) and returns its batch counts.</summary>
        public Dictionary<int, long> Stop()
        {
            Signal("-TERM");
            if (!process.WaitForExit(30_000)) throw new InvalidOperationException("the server did not stop");
            process.WaitForExit();
            lock (lines)
            {
                // the server's garbage collections over its life, printed as it stops
                foreach (var line in lines.Where(l => l.StartsWith("garbage collections:", StringComparison.Ordinal))) Console.WriteLine("  server " + line);
                return ParseBatches(lines.Last(IsBatches));
            }
        }

        private void Signal(string signal)
        {
            using var kill = Process.Start("kill", new[] { signal, process.Id.ToString(CultureInfo.InvariantCulture) });
            kill.WaitForExit();
        }

        private static bool IsBatches(string line) => line.StartsWith("update batches:", StringComparison.Ordinal);

        private static Dictionary<int, long> ParseBatches(string line) =>
            line["update batches:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('x')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => long.Parse(p[1], CultureInfo.InvariantCulture));

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    private static (double Rate, double WriterMicros, Dictionary<int, long> Batches, List<(string Kind, byte[] Data)> Rows, string Directory) MeasureServer(int clients, int updates)
    {
        var directory = Path.Combine(Path.GetTempPath(), "server-vs-sqlite-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var database = Path.Combine(directory, "server.db");
        using var server = new ServerProcess(database);
        var connections = Enumerable.Range(0, clients).Select(i => new UpdateClient(server.Port, i)).ToArray();
        try
        {
            Task.WhenAll(connections.Select(c => c.LoginAsync())).GetAwaiter().GetResult();
            var warming = Stopwatch.StartNew();
            while (warming.Elapsed < WarmUp) Task.WhenAll(connections.Select(c => c.SendUpdatesAsync(WarmUpUpdates))).GetAwaiter().GetResult();
            // the batches of the timed updates only: the counts now taken from the counts at the end
            var batchesBefore = server.Batches();
            var before = server.CpuTimes();
            var clientsBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            Task.WhenAll(connections.Select(c => c.SendUpdatesAsync(updates))).GetAwaiter().GetResult();
            double seconds = clock.Elapsed.TotalSeconds;
            double rate = clients * (double)updates / seconds;
            var after = server.CpuTimes();
            var clientsCpu = Process.GetCurrentProcess().TotalProcessorTime - clientsBefore;
            // where the writer's time went (on a CPU, ready but waiting for one, or idle) and the process's CPU an update
            double running = (after.WriterRunning - before.WriterRunning) / 1e9 / seconds, waiting = (after.WriterWaiting - before.WriterWaiting) / 1e9 / seconds;
            Console.WriteLine(FormattableString.Invariant(
                $"  store writer: running {running:0.00}, waiting for a CPU {waiting:0.00}, idle {Math.Max(0, 1 - running - waiting):0.00}, {running * seconds * 1e6 / (clients * (double)updates):0.0} µs an update; server process {(after.All - before.All) / 1e9 / seconds:0.00} cores, {(after.All - before.All) / 1e3 / (clients * (double)updates):0} µs of CPU an update; the clients {clientsCpu.TotalMicroseconds / (clients * (double)updates):0} µs an update"));
            foreach (var c in connections) c.Dispose();
            var batches = server.Stop();
            foreach (var (size, count) in batchesBefore) batches[size] -= count;
            foreach (var size in batches.Where(b => b.Value == 0).Select(b => b.Key).ToList()) batches.Remove(size);
            return (rate, running * seconds * 1e6 / (clients * (double)updates), batches, RowsOfOnePlayer(database), directory);
        }
        finally
        {
            foreach (var c in connections) c.Dispose();
        }
    }

    /// <summary>The rows one update writes: every stored message of one player (accounts start empty; only updates wrote them).</summary>
    private static List<(string Kind, byte[] Data)> RowsOfOnePlayer(string database)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var select = db.CreateCommand();
        select.CommandText = "SELECT kind, data FROM player_messages WHERE player_id = (SELECT MIN(player_id) FROM player_messages) ORDER BY kind;";
        using var reader = select.ExecuteReader();
        var rows = new List<(string, byte[])>();
        while (reader.Read()) rows.Add((reader.GetString(0), (byte[])reader[1]));
        return rows;
    }

    /// <summary>
    /// SQLite alone: the same rows, upserted for the same players in transactions of the server's sizes, through the
    /// store's own prepared statements (bound by position, SQLite's own calls), or with <paramref name="throughCommands"/>
    /// through the data provider's prepared commands (parameters bound by name on every run), as the store once did.
    /// </summary>
    /// <returns>Updates a second, and this thread's time on a CPU an update in microseconds.</returns>
    private static (double Rate, double CpuMicros) MeasureRaw(int clients, Dictionary<int, long> batches, List<(string Kind, byte[] Data)> rows, string directory, bool throughCommands)
    {
        var path = Path.Combine(directory, throughCommands ? "raw-commands.db" : "raw.db");
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        db.Open();
        void Run(string sql)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        // the store's settings
        Run("PRAGMA journal_mode=WAL;");
        Run("PRAGMA synchronous=NORMAL;");
        Run("PRAGMA busy_timeout=5000;");
        Run("CREATE TABLE player_messages (player_id TEXT NOT NULL, kind TEXT NOT NULL, data BLOB NOT NULL, PRIMARY KEY (player_id, kind)) WITHOUT ROWID;");
        const string Upsert = "INSERT INTO player_messages (player_id, kind, data) VALUES (?1, ?2, ?3) ON CONFLICT (player_id, kind) DO UPDATE SET data = excluded.data;";
        var players = Enumerable.Range(0, clients).Select(_ => Guid.NewGuid().ToString("D")).ToArray();
        // the order of the transactions: sizes interleaved as they come, not sorted
        var sizes = batches.SelectMany(b => Enumerable.Repeat(b.Key, (int)b.Value)).OrderBy(_ => Random.Shared.Next()).ToList();
        long total = sizes.Sum(s => (long)s);
        int next = 0;
        Action<int> commitBatch;
        var disposables = new List<IDisposable>();
        if (throughCommands)
        {
            var upsert = db.CreateCommand();
            upsert.CommandText = Upsert.Replace("?1", "$p").Replace("?2", "$k").Replace("?3", "$d");
            var p = upsert.Parameters.Add("$p", SqliteType.Text);
            var k = upsert.Parameters.Add("$k", SqliteType.Text);
            var d = upsert.Parameters.Add("$d", SqliteType.Blob);
            upsert.Prepare();
            var begin = db.CreateCommand();
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.Prepare();
            var commit = db.CreateCommand();
            commit.CommandText = "COMMIT;";
            commit.Prepare();
            disposables.AddRange([upsert, begin, commit]);
            commitBatch = size =>
            {
                begin.ExecuteNonQuery();
                for (int i = 0; i < size; i++)
                {
                    p.Value = players[next++ % players.Length];
                    foreach (var (kind, data) in rows)
                    {
                        k.Value = kind;
                        d.Value = data;
                        upsert.ExecuteNonQuery();
                    }
                }
                commit.ExecuteNonQuery();
            };
        }
        else
        {
            var upsert = new PreparedStatement(db, Upsert);
            var begin = new PreparedStatement(db, "BEGIN IMMEDIATE;");
            var commit = new PreparedStatement(db, "COMMIT;");
            disposables.AddRange([upsert, begin, commit]);
            commitBatch = size =>
            {
                begin.Run();
                for (int i = 0; i < size; i++)
                {
                    // as the store writes one update: the player, then each of its rows, the values let go after it
                    upsert.BindText(1, players[next++ % players.Length]);
                    foreach (var (kind, data) in rows)
                    {
                        upsert.BindText(2, kind);
                        upsert.BindBlob(3, data);
                        upsert.Run();
                    }
                    upsert.ClearBindings();
                }
                commit.Run();
            };
        }
        try
        {
            // warmed up as long as the server is, so neither side is timed while its code is compiled
            var warming = Stopwatch.StartNew();
            for (int i = 0; warming.Elapsed < WarmUp; i++) commitBatch(sizes[i % sizes.Count]);
            long cpuBefore = ThreadCpuNanoseconds();
            var clock = Stopwatch.StartNew();
            foreach (var size in sizes) commitBatch(size);
            double seconds = clock.Elapsed.TotalSeconds;
            return (total / seconds, (ThreadCpuNanoseconds() - cpuBefore) / 1e3 / total);
        }
        finally
        {
            foreach (var d in disposables) d.Dispose();
        }
    }

    /// <summary>The calling thread's time on a CPU so far, in nanoseconds (from the scheduler's statistics).</summary>
    private static long ThreadCpuNanoseconds() =>
        long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>One session writing a large state on every update, beside small updaters: their p99 with it and without it.</summary>
    private static int Stall(string[] args)
    {
        int clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        const int Updates = 300;
        for (int round = 0; round < 3; round++)
        {
            foreach (bool large in new[] { false, true })
            {
                var directory = Path.Combine(Path.GetTempPath(), "server-stall-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(directory);
                try
                {
                    using var server = new ServerProcess(Path.Combine(directory, "server.db"));
                    var small = Enumerable.Range(0, clients).Select(i => new UpdateClient(server.Port, i)).ToArray();
                    using var big = new UpdateClient(server.Port, 999, largeBytes: 8 * 1024 * 1024);
                    Task.WhenAll(small.Append(big).Select(c => c.LoginAsync())).GetAwaiter().GetResult();
                    Task.WhenAll(small.Select(c => c.SendUpdatesAsync(WarmUpUpdates))).GetAwaiter().GetResult();
                    using var stop = new CancellationTokenSource();
                    var writer = large ? Task.Run(() => big.SendUntilAsync(stop.Token)) : Task.CompletedTask;
                    var times = Task.WhenAll(small.Select(c => c.SendTimedUpdatesAsync(Updates))).GetAwaiter().GetResult().SelectMany(t => t).OrderBy(t => t).ToList();
                    stop.Cancel();
                    writer.GetAwaiter().GetResult();
                    foreach (var c in small) c.Dispose();
                    server.Stop();
                    double p50 = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)];
                    Console.WriteLine(FormattableString.Invariant(
                        $"round {round + 1}, {(large ? "with" : "without")} an 8 MB writer ({big.Sent} large updates): {clients} small updaters p50 {p50:0.00} ms, p99 {p99:0.00} ms"));
                }
                finally
                {
                    Directory.Delete(directory, recursive: true);
                }
            }
        }
        return 0;
    }
}
