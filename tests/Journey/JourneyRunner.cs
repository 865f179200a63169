using System.Diagnostics;
using Engine;

namespace Journey;

public sealed class JourneyOptions
{
    /// <summary>The real window (under a virtual screen in CI) instead of headless.</summary>
    public bool Window { get; init; }

    /// <summary>Where the window run saves a screenshot at each step.</summary>
    public string? Screenshots { get; init; }

    /// <summary>The seed of the player's free choices (printed in the log, so a failure replays).</summary>
    public int Seed { get; init; } = 4343;

    /// <summary>The seconds one frame lasts, headless and in the window alike.</summary>
    public double FrameDelta { get; init; } = 0.05;

    /// <summary>The log file (a temporary one when not given).</summary>
    public string? LogPath { get; init; }

    /// <summary>The game's data folder (a new empty one when not given; deleted afterwards only then).</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where each log line goes as well as the file (the console, the test output).</summary>
    public Action<string>? Echo { get; init; }

    /// <summary>Plays the steps still blocked too (to see where they stand), instead of stopping before the first.</summary>
    public bool PlayBlocked { get; init; }

    /// <summary>
    /// For developing a late step only: the journey starts at this step (1 = the first), on a data folder kept from an
    /// earlier run that got that far. The journey proper always starts at the first.
    /// </summary>
    public int FromStep { get; init; } = 1;

    /// <summary>
    /// For developing a late step only: the account kept in the data folder is put in this tutorial state on the server
    /// before the game logs in. The journey proper never sets it.
    /// </summary>
    public Game.Metagame.Caches.TutorialState? DevTutorialState { get; init; }

    /// <summary>The steps to play (the whole journey when not given).</summary>
    public IReadOnlyList<JourneyStep>? Steps { get; init; }

    /// <summary>Shapes what a new account starts with, on the server as it starts (the content's new player when not given).</summary>
    public Action<Server.GameServer>? NewAccount { get; init; }
}

public sealed class JourneyResult
{
    public List<string> Passed { get; } = new();

    /// <summary>The step that failed, or null.</summary>
    public string? Failed { get; set; }

    public string? Failure { get; set; }

    /// <summary>The first step not played because it is still blocked (see <see cref="JourneySteps.Blocked"/>), or null.</summary>
    public string? StoppedBefore { get; set; }

    public TimeSpan Wall { get; set; }

    public long PeakWorkingSet { get; set; }

    public string LogPath { get; set; } = "";

    public bool Ok => Failed is null;
}

/// <summary>What the steps share: the player, the session (replaced when the game is started again), what was noted.</summary>
public sealed class JourneyContext
{
    public required JourneyOptions Options { get; init; }

    public required JourneyLog Log { get; init; }

    public required string DataFolder { get; init; }

    public GameSession Session { get; set; } = null!;

    public ScriptedPlayer Player { get; set; } = null!;

    /// <summary>Things the journey noted on the way, checked after the restart.</summary>
    public Dictionary<string, string> Noted { get; } = new();

    public List<string> GameErrors { get; } = new();

    /// <summary>The message of the kind as the server stores it for the account this data folder logged in as.</summary>
    public T Stored<T>() where T : Google.Protobuf.IMessage<T>, new()
    {
        var path = Directory.GetFiles(DataFolder, "account.json", SearchOption.AllDirectories).FirstOrDefault()
                   ?? throw new InvalidOperationException("no account is stored in the data folder");
        var id = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("Id").GetString()!;
        var state = Session.Server.Players.GetAsync(id).GetAwaiter().GetResult();
        lock (state.Gate) return state.Get<T>().Clone();
    }

    /// <summary>Starts the game on the data folder (again).</summary>
    public void Start()
    {
        ScriptedPlayer.NoteIdlePool();
        Session = new GameSession(DataFolder, Options.Window, Options.FrameDelta, newAccount: Options.NewAccount);
        // the game's own draws (loot, monsters' choices) come from the journey's seed too, so a run replays
        Rand.InitState(Options.Seed);
        Player = new ScriptedPlayer(Session.Loop, Session.Input, Log, Options.Seed, Options.Screenshots);
        if (Options.DevTutorialState is { } state && !m_DevStateSet)
        {
            m_DevStateSet = true;
            var path = Directory.GetFiles(DataFolder, "account.json", SearchOption.AllDirectories).FirstOrDefault()
                       ?? throw new InvalidOperationException("a development start in a tutorial state needs the data folder of an earlier run");
            var id = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("Id").GetString()!;
            var player = Session.Server.Players.GetAsync(id).GetAwaiter().GetResult();
            lock (player.Gate) player.Edit<Protos.Player>().TutorialState = (int)state;
            Log.Note($"a development start: the account {id} is put in the tutorial state {state} on the server");
        }
    }

    private bool m_DevStateSet;
}

public static class JourneyRunner
{
    public static JourneyResult Run(JourneyOptions options)
    {
        var result = new JourneyResult();
        // the log's clock starts at zero, whatever ran in this process before
        EngineRuntime.Reset();
        var ownData = options.DataFolder is null;
        var data = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "journey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var logPath = options.LogPath ?? Path.Combine(Path.GetTempPath(), $"journey-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{options.Seed}.log");
        result.LogPath = Path.GetFullPath(logPath);
        using var log = new JourneyLog(logPath, options.Echo);
        var context = new JourneyContext { Options = options, Log = log, DataFolder = data };
        var clock = Stopwatch.StartNew();
        long peak = 0;
        void OnGameLog(LogType type, string message)
        {
            if (type is LogType.Error or LogType.Exception)
            {
                context.GameErrors.Add(message);
                log.Note("game error: " + message);
            }
            else if (type is LogType.Warning) log.Note("game warning: " + message);
        }
        // the main thread takes what the background hands it in lockstep with it, so a seed replays
        FrameSynchronizationContext.LockstepWait = ScriptedPlayer.Settle;
        var wasConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.MessageLogged += OnGameLog;
        if (options.FromStep > 1) log.Note($"a development run: it starts at step {options.FromStep}, on the data folder an earlier run left");
        log.Note($"journey seed {options.Seed}, {(options.Window ? "window" : "headless")}, frame {options.FrameDelta}s, data folder {data}");
        try
        {
            context.Start();
            foreach (var step in (options.Steps ?? JourneySteps.All).Skip(Math.Max(0, options.FromStep - 1)))
            {
                if (!options.PlayBlocked && JourneySteps.Blocked.Contains(step.Name))
                {
                    result.StoppedBefore = step.Name;
                    log.Note($"STOP before '{step.Name}': it is still blocked (JourneySteps.Blocked)");
                    break;
                }
                log.Step(step.Name);
                try
                {
                    step.Play(context);
                    context.Player.Shot(step.Name);
                    result.Passed.Add(step.Name);
                }
                catch (Exception e)
                {
                    result.Failed = step.Name;
                    result.Failure = e is JourneyStuckException ? e.Message : e.ToString();
                    log.Note("FAILED: " + result.Failure);
                    try
                    {
                        if (context.Session.Loop.IsWindow && options.Screenshots is not null)
                            context.Player.Shot("failure " + step.Name);
                        log.Block("UI tree at the failure", ScriptedPlayer.UiTree());
                        log.Block("scene at the failure", ScriptedPlayer.SceneDump());
                        log.Note($"the UI tree and the scene at the failure are in {result.LogPath}");
                    }
                    catch (Exception dump)
                    {
                        log.Note("could not dump the screen: " + dump.Message);
                    }
                    break;
                }
                finally
                {
                    peak = Math.Max(peak, Process.GetCurrentProcess().PeakWorkingSet64);
                }
            }
        }
        finally
        {
            try { context.Session?.Dispose(); } catch (Exception e) { log.Note("quitting failed: " + e.Message); }
            Log.MessageLogged -= OnGameLog;
            FrameSynchronizationContext.LockstepWait = null;
            Log.WriteToConsole = wasConsole;
            Application.PersistentDataPath = null!;
            Time.TimeScale = 1f;
            if (ownData)
            {
                try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        result.Wall = clock.Elapsed;
        result.PeakWorkingSet = Math.Max(peak, Process.GetCurrentProcess().PeakWorkingSet64);
        log.Note($"journey {(result.Ok ? "ended well" : "FAILED at " + result.Failed)}: {result.Passed.Count} steps played in {result.Wall.TotalSeconds:0.0}s wall time, peak working set {result.PeakWorkingSet / (1024 * 1024)} MB"
                 + (result.StoppedBefore is { } s ? $", stopped before the blocked step '{s}'" : ""));
        return result;
    }
}
