using System.Diagnostics;
using System.Reflection;
using Engine;
using Engine.Raylib;

namespace App;

/// <summary>The game's executable: the window (or headless) host around the engine's frame loop.</summary>
public static class Program
{
    /// <summary>The game's version (its build identity lives in the game).</summary>
    public const string GameVersion = Game.Foundation.Scenes.GameVersion.AppVersion;

    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    /// <summary>The window could not open (no display): the window tests skip on this code.</summary>
    public const int ExitNoWindow = 3;
    public const int ExitFailed = 1;
    /// <summary>Another App runs on the same data folder.</summary>
    public const int ExitDataFolderInUse = 4;

    public static int Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return ExitOk;
        }
        StartupProfile.Begin();
        try
        {
            return Run(options);
        }
        finally
        {
            StartupProfile.End();
        }
    }

    public static int Run(AppOptions options)
    {
        AsyncErrors.Install();
        EngineRuntime.Reset();
        Application.Version = GameVersion;
        if (options.ContentDir is { } dir)
        {
            var full = Path.GetFullPath(dir);
            if (!Directory.Exists(full))
            {
                Console.Error.WriteLine($"error: content folder '{full}' does not exist");
                return ExitUsage;
            }
            Application.ContentPath = full;
        }
        AssetDatabase.IndexContentAhead();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            EngineRuntime.RequestQuit();
        };

        // one App per data folder, taken before the App's own server opens the database there
        using var folderLock = DataFolderLock.Take(Application.PersistentDataPath, out var heldElsewhere);
        if (heldElsewhere is not null)
        {
            Console.Error.WriteLine($"error: {heldElsewhere}");
            return ExitDataFolderInUse;
        }
        // from here every line the App writes goes through the engine console, so the file has it too
        using var logFile = LogFile.Start(Application.PersistentDataPath);

        if (options.ServerPort is { } port) Game.Metagame.Core.MetagameServerSettings.Current.Port = port;
        // the stand-in server opens its database and its socket on a worker thread while the window opens and the
        // game's types register; the boot waits for it before anything starts that could connect
        var serverStart = options.NoServer ? null : Task.Run(EmbeddedServer.Start);
        using var window = options.Headless ? null : new RaylibHost(new WindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            FixedFrameDelta = options.FixedDt,
            Uncapped = options.Uncapped,
            Width = options.Size?.Width ?? 1280,
            Height = options.Size?.Height ?? 720,
        });
        // the content names game types: every game assembly is loaded and its types registered before anything is
        // read, on a worker thread while the window opens (the registry keeps its own lock); so is the list of the
        // assemblies whose start-up hooks run
        var typesRegistered = Task.Run(() =>
        {
            foreach (var assembly in Game.GameAssemblies.All) TypeRegistry.Register(assembly);
            return GameAssemblies();
        });
        List<Assembly> gameAssemblies;
        try
        {
            window?.Open(); // fail before the game starts when there is no display
            gameAssemblies = typesRegistered.GetAwaiter().GetResult();
        }
        catch (WindowUnavailableException e)
        {
            StopStarted(serverStart);
            Log.Error($"cannot open the window: {e.Message} (use --headless to run without one)");
            return ExitNoWindow;
        }
        catch (Exception)
        {
            StopStarted(serverStart);
            throw;
        }

        Server.GameServer? server = null;
        if (serverStart is not null)
        {
            try
            {
                server = serverStart.GetAwaiter().GetResult();
            }
            catch (Server.Store.SeedFileException e)
            {
                Log.Error($"the game server's seed is broken: {e.Message}");
                return ExitFailed;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or Server.Store.DamagedStoreException or IOException or UnauthorizedAccessException)
            {
                // the game still starts: its login fails and the error menu says so; the cause stays in the log
                Log.Error($"[server] the game server could not open its database {EmbeddedServer.DatabasePath}: {e.GetType().Name}: {e.Message}");
            }
        }
        try
        {
            EngineRuntime.RunStartupHooks(gameAssemblies);
            Boot.LoadFirstScene();

            if (window is not null)
            {
                // a failed boot stays on screen, saying why, until the window is closed
                window.Run();
                Log.Info($"quit after {window.FramesRun} frames");
                if (options.Screenshot is not null && window.SavedScreenshot is null) return ExitFailed;
            }
            else
            {
                var frames = RunHeadless(options);
                Log.Info($"quit after {frames} frames");
            }
            if (Boot.Failure is { } failure)
            {
                Log.Error(failure);
                return ExitFailed;
            }
            return ExitOk;
        }
        finally
        {
            // after the game's quit steps, which have ended its connection
            EmbeddedServer.Stop(server);
        }
    }

    /// <summary>Stops a server whose start was not waited for (the App is not going on); its own failure is moot then.</summary>
    private static void StopStarted(Task<Server.GameServer?>? start)
    {
        if (start is null) return;
        Server.GameServer? server;
        try { server = start.GetAwaiter().GetResult(); }
        catch (Exception) { return; }
        EmbeddedServer.Stop(server);
    }

    /// <summary>Steps the loop without a window; paced to real time unless a frame count is given.</summary>
    private static int RunHeadless(AppOptions options)
    {
        var host = new HeadlessHost(options.FixedDt ?? 1.0 / 60.0);
        // raylib's image loader needs no window: the tutorial video plays headless too
        Engine.Raylib.RaylibJpegDecoder.Install();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (host.Running && Boot.Failure is null)
        {
            if (options.Frames is { } n && frames + 1 >= n) EngineRuntime.RequestQuit();
            host.Step();
            frames++;
            if (options.Frames is null)
            {
                // what reaches the main thread while it waits for the next frame runs as it comes
                var ahead = frames * host.FrameDelta - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) EngineRuntime.SynchronizationContext.PumpUntil(Stopwatch.GetTimestamp() + (long)(ahead * Stopwatch.Frequency));
            }
        }
        return frames;
    }

    /// <summary>The game's assemblies (everything the executable references, loaded), for the start-up hooks.</summary>
    private static List<Assembly> GameAssemblies()
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        var entry = typeof(Program).Assembly;
        seen[entry.GetName().Name!] = entry;
        queue.Enqueue(entry);
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (name.Name is null || seen.ContainsKey(name.Name) || IsFramework(name.Name)) continue;
                try
                {
                    var asm = Assembly.Load(name);
                    seen[name.Name] = asm;
                    queue.Enqueue(asm);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // not shipped beside the game: nothing of ours
                }
            }
        }
        return seen.Values.ToList();
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard";
}
