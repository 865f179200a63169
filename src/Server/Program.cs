/*
 * Runs the game server as a console process until Ctrl+C or SIGTERM asks it to stop. Main turns
 * the arguments into a ServerOptions through ParseArguments, starts GameServer with it and then
 * waits on one task that the signal handlers complete. Bad arguments end with exit code 2, a
 * failed start with 1 and a normal stop with 0. The socket switch must be in the environment
 * before the first socket is used, so Main sets it before anything else.
 */
namespace Server;

public static class Program
{
    public const string Usage = "usage: Server [--port P] [--db FILE] [--maintenance] [--force-update] [--reply-delay-ms N] [--kick-on-route ROUTE] [--dummy-recovery] [--developer-cheats]"
        + " [--max-connections N] [--max-connections-per-address N] [--idle-timeout SECONDS] [--frame-timeout SECONDS] [--seed FILE] [--map FILE] [--stats]";

    /// <summary>
    /// The runtime's switch that runs the continuation of a socket operation on the thread that saw it complete,
    /// instead of handing it to the thread pool. A session's work between two awaits is short and never blocks, so
    /// the server's sessions run without a hand-off per frame. Read when the first socket is used.
    /// </summary>
    public const string InlineSocketCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static async Task<int> Main(string[] args)
    {
        // A value already in the environment wins, so the switch can still be turned off from
        // outside.
        if (Environment.GetEnvironmentVariable(InlineSocketCompletions) == null) Environment.SetEnvironmentVariable(InlineSocketCompletions, "1");
        ServerOptions options;
        try
        {
            options = ParseArguments(args);
        }
        catch (Exception e) when (e is ArgumentException or Store.SeedFileException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        options.Log = message => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {message}");
        GameServer server;
        try
        {
            server = GameServer.Start(options);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException || e is Microsoft.Data.Sqlite.SqliteException || e is Store.DamagedStoreException || e is IOException || e is UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot start the server: {e.Message}");
            return 1;
        }
        // Looked up in the raw arguments because ParseArguments accepts the flag but stores
        // nothing for it.
        bool stats = args.Contains("--stats");
        await using var running = server;
        // With asynchronous continuations, TrySetResult returns to the signal handler at once;
        // otherwise the rest of Main could run inside the handler.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the runtime from ending the process, so Main
            // gets to dispose the server. TrySetResult lets a second signal pass without an
            // exception.
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });
        // how the updates were committed so far, for comparing the server with SQLite alone: at a hang-up signal
        // (the server goes on) and when it stops
        void PrintBatches() => Console.WriteLine("update batches: " + string.Join(" ", server.Store.UpdateBatches.OrderBy(b => b.Key).Select(b => $"{b.Key}x{b.Value}")));
        // Without --stats this is null, which a using declaration accepts, and SIGHUP keeps its
        // default action.
        using var hangUp = stats
            ? System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, context =>
            {
                context.Cancel = true;
                PrintBatches();
            })
            : null;
        await stop.Task;
        if (stats)
        {
            // Stopped here, ahead of the disposal at the end of Main, so that the figures are
            // printed after the server has stopped.
            await server.StopAsync();
            PrintBatches();
            // The count of a generation includes the collections of the older ones: "5 2 1" means
            // five collections, of which two reached generation 1 and one generation 2.
            Console.WriteLine($"garbage collections: {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)}");
        }
        return 0;
    }

    /// <summary>
    /// Reads the flags from left to right; a repeated flag that takes a value overwrites the
    /// earlier one. Unknown flags and bad values throw ArgumentException, which Main prints with
    /// the usage text.
    /// </summary>
    public static ServerOptions ParseArguments(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, so the loop's own i++ then lands on the next flag: for
            // "--port 8080" at 0, i becomes 1 and then 2. When the value is missing, i has not
            // moved and the message names the flag.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    if (!int.TryParse(Value(), out int port) || port < 0 || port > 65535) throw new ArgumentException("--port takes a number from 0 to 65535");
                    options.Port = port;
                    break;
                case "--db":
                    options.DatabasePath = Value();
                    break;
                case "--maintenance":
                    options.Switches.Maintenance = true;
                    break;
                case "--dummy-recovery":
                    options.Switches.DummyAccountRecovery = true;
                    break;
                case "--developer-cheats":
                    options.Switches.DeveloperCheats = true;
                    break;
                case "--stats":
                    break;
                case "--force-update":
                    options.Switches.ForceUpdate = true;
                    break;
                case "--reply-delay-ms":
                    if (!int.TryParse(Value(), out int delay) || delay < 0) throw new ArgumentException("--reply-delay-ms takes a number of milliseconds");
                    options.Switches.ReplyDelayMilliseconds = delay;
                    break;
                case "--seed":
                    // The file is loaded while parsing, so a SeedFileException from here is
                    // reported by Main like a bad argument.
                    options.UseSeed(Store.PlayerSeed.Load(Value()));
                    break;
                case "--map":
                    options.UseMap(Store.MapSeed.Load(Value()));
                    break;
                case "--kick-on-route":
                    options.Switches.KickOnRoute = Value();
                    break;
                case "--max-connections":
                    // C# evaluates arguments from left to right: args[i] is read as the flag
                    // before Value() moves i. Swapping the two would put the value in the error
                    // message instead of the flag.
                    options.MaxConnections = Count(args[i], Value());
                    break;
                case "--max-connections-per-address":
                    options.MaxConnectionsPerAddress = Count(args[i], Value());
                    break;
                case "--idle-timeout":
                    options.IdleTimeout = Seconds(args[i], Value());
                    break;
                case "--frame-timeout":
                    options.FrameTimeout = Seconds(args[i], Value());
                    break;
                default:
                    throw new ArgumentException($"unknown argument {args[i]}");
            }
        }
        return options;
    }

    private static int Count(string flag, string text) =>
        int.TryParse(text, out int n) && n > 0 ? n : throw new ArgumentException($"{flag} takes a whole number above 0");

    /// <summary>
    /// The invariant culture makes "1.5" mean one and a half seconds on every machine. The upper
    /// bound is 24 hours; NaN and infinity fail the comparisons and are refused too.
    /// </summary>
    private static TimeSpan Seconds(string flag, string text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 86400
            ? TimeSpan.FromSeconds(s)
            : throw new ArgumentException($"{flag} takes a number of seconds above 0");
}
