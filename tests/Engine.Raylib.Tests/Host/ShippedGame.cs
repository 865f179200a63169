using Game.Foundation;

namespace Engine.Raylib.Tests.Host;

/// <summary>Boots the shipped game into an opened window as the executable does, with the App's own server on a free port.</summary>
internal static class ShippedGame
{
    /// <summary>Registers the game's types and start-up hooks, adds the script's frame hook, starts the server and loads the first scene.</summary>
    public static Server.GameServer? Boot(Action frame)
    {
        TypeRegistry.Register(typeof(GameVersion).Assembly);
        EngineRuntime.RunStartupHooks(Assemblies());
        EngineRuntime.AddHook(FramePhase.FrameStart, frame, 100);
        // the main menu lets the raid start once the log-in has completed
        Game.Metagame.MetagameServerSettings.Current = new Game.Metagame.MetagameServerSettings { Port = 0 };
        var server = App.EmbeddedServer.Start();
        App.Boot.LoadFirstScene();
        return server;
    }

    /// <summary>
    /// Opens the window (skipping the test without a display), boots the shipped game with the script's frame hook, runs
    /// it until the script quits and returns the last frame; the shot is also kept under RAIDMERGE_KEEP_SHOTS when set.
    /// </summary>
    public static Png Run(string name, Action frame)
    {
        var reason = RaylibHost.NoDisplayReason();
        Skip.If(reason is not null, $"window test skipped: {reason}");
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-{name}-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"raidmerge-{name}-data-{Guid.NewGuid():N}");
        Server.GameServer? server = null;
        Log.WriteToConsole = false;
        try
        {
            Application.ContentPath = null!;
            Application.PersistentDataPath = data;
            EngineRuntime.Reset();
            QualitySettings.SetLevels(QualitySettings.DefaultNames);
            using var host = new RaylibHost(new WindowOptions { Frames = 3000, ScreenshotPath = shot, FixedFrameDelta = 1.0 / 30, ShowOverlay = false });
            try { host.Open(); }
            catch (WindowUnavailableException e) { Skip.If(true, $"window test skipped: {e.Message}"); }
            server = Boot(frame);
            host.Run();
            if (Environment.GetEnvironmentVariable("RAIDMERGE_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, name + ".png"), true);
            return Png.Read(shot);
        }
        finally
        {
            App.EmbeddedServer.Stop(server);
            Game.Metagame.MetagameServerSettings.Current = new Game.Metagame.MetagameServerSettings();
            Log.WriteToConsole = true;
            Application.PersistentDataPath = null!;
            File.Delete(shot);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The assemblies the executable brings, loaded, as the game's start-up hooks are looked for in them.</summary>
    public static List<System.Reflection.Assembly> Assemblies()
    {
        var seen = new Dictionary<string, System.Reflection.Assembly>(StringComparer.Ordinal);
        var queue = new Queue<System.Reflection.Assembly>();
        queue.Enqueue(typeof(App.Program).Assembly);
        seen[typeof(App.Program).Assembly.GetName().Name!] = typeof(App.Program).Assembly;
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (name.Name is null || seen.ContainsKey(name.Name) || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try
                {
                    var assembly = System.Reflection.Assembly.Load(name);
                    seen[name.Name] = assembly;
                    queue.Enqueue(assembly);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
        return seen.Values.ToList();
    }
}
