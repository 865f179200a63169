using System.Reflection;
using Engine;
using Engine.Raylib;

namespace App;

/// <summary>
/// The game's start, one routine for the App and for anything else that starts the game as it ships (the scripted
/// player): the process's async-error handlers, a clean engine, the game's version and the content indexed; every
/// game assembly's types registered and the stand-in server started, both on worker threads while the host opens its
/// window; then the start-up hooks of every game assembly, the tutorial video's decoder and the first scene.
/// </summary>
/// <remarks>
/// What the server and the content read (the content folder, the data folder, the server port) is set before
/// <see cref="Begin"/>. The host opens its window, if any, and puts its input devices in place between
/// <see cref="Begin"/> and <see cref="LoadGame"/>.
/// </remarks>
public sealed class GameBoot
{
    private readonly Task<Server.GameServer?>? m_ServerStart;
    private readonly Task<List<Assembly>> m_TypesRegistered;
    private List<Assembly>? m_Assemblies;

    private GameBoot(bool startServer)
    {
        // the stand-in server opens its database and its socket on a worker thread while the window opens and the
        // game's types register; the boot waits for it before anything starts that could connect
        m_ServerStart = startServer ? Task.Run(EmbeddedServer.Start) : null;
        // the content names game types: every game assembly is loaded and its types registered before anything is
        // read, on a worker thread while the window opens (the registry keeps its own lock); so is the list of the
        // assemblies whose start-up hooks run
        m_TypesRegistered = Task.Run(() =>
        {
            foreach (var assembly in Game.GameAssemblies.All) TypeRegistry.Register(assembly);
            return GameAssemblies();
        });
    }

    /// <summary>Starts the game's start: handlers, a clean engine on the calling thread, the server and the types on their way.</summary>
    public static GameBoot Begin(bool startServer)
    {
        AsyncErrors.Install();
        EngineRuntime.Reset();
        Application.Version = Program.GameVersion;
        AssetDatabase.IndexContentAhead();
        return new GameBoot(startServer);
    }

    /// <summary>Waits until every game type is registered (the registration's own error, if it failed).</summary>
    public void WaitForTypes() => m_Assemblies ??= m_TypesRegistered.GetAwaiter().GetResult();

    /// <summary>
    /// The started server, once it is up: null when none was asked for or its port was taken (see
    /// <see cref="EmbeddedServer.Start"/>). Throws what its start threw.
    /// </summary>
    public Server.GameServer? WaitForServer() => m_ServerStart?.GetAwaiter().GetResult();

    /// <summary>Stops a server whose start was not waited for (the start is not going on); its own failure is moot then.</summary>
    public void Abandon()
    {
        if (m_ServerStart is null) return;
        Server.GameServer? server;
        try { server = m_ServerStart.GetAwaiter().GetResult(); }
        catch (Exception) { return; }
        EmbeddedServer.Stop(server);
    }

    /// <summary>Runs the start-up hooks of every game assembly, gives the video player its decoder and loads the first scene.</summary>
    public void LoadGame()
    {
        WaitForTypes();
        // raylib's image loader needs no window: the tutorial video plays headless too
        RaylibJpegDecoder.Install();
        EngineRuntime.RunStartupHooks(m_Assemblies);
        Boot.LoadFirstScene();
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
