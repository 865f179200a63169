using Game.Foundation.Scenes;


namespace Engine.Raylib.Tests.Host;

/// <summary>Boots the shipped game into an opened window as the executable does, with the App's own server on a free port.</summary>
internal static class ShippedGame
{
    /// <summary>Registers the game's types and start-up hooks, adds the script's frame hook, starts the server and loads the first scene.</summary>
    public static Server.GameServer? Boot(Action frame, Game.Metagame.Caches.TutorialState tutorial = Game.Metagame.Caches.TutorialState.Completed)
    {
        TypeRegistry.Register(typeof(GameVersion).Assembly);
        EngineRuntime.RunStartupHooks(Assemblies());
        EngineRuntime.AddHook(FramePhase.FrameStart, frame, 100);
        // the main menu lets the raid start once the log-in has completed
        Game.Metagame.Core.MetagameServerSettings.Current = new Game.Metagame.Core.MetagameServerSettings { Port = 0 };
        var server = App.EmbeddedServer.Start();
        // runs that are not about the tutorial start the new account past it
        if (server?.Options.NewPlayerSeed?.Messages.OfType<Protos.Player>().FirstOrDefault() is { } player) player.TutorialState = (int)tutorial;
        App.Boot.LoadFirstScene();
        return server;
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
