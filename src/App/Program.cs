using System.Diagnostics;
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
        var boot = GameBoot.Begin(startServer: !options.NoServer);
        using var window = options.Headless ? null : new RaylibHost(new WindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            FixedFrameDelta = options.FixedDt,
            Uncapped = options.Uncapped,
            Width = options.Size?.Width ?? 1280,
            Height = options.Size?.Height ?? 720,
        });
        try
        {
            window?.Open(); // fail before the game starts when there is no display
            boot.WaitForTypes();
        }
        catch (WindowUnavailableException e)
        {
            boot.Abandon();
            Log.Error($"cannot open the window: {e.Message} (use --headless to run without one)");
            return ExitNoWindow;
        }
        catch (Exception)
        {
            boot.Abandon();
            throw;
        }

        Server.GameServer? server = null;
        if (!options.NoServer)
        {
            try
            {
                server = boot.WaitForServer();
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
            boot.LoadGame();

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

    /// <summary>Steps the loop without a window; paced to real time unless a frame count is given.</summary>
    private static int RunHeadless(AppOptions options)
    {
        var host = new HeadlessHost(options.FixedDt ?? 1.0 / 60.0);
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
}
