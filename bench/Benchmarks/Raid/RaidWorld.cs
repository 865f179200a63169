using System.Numerics;
using Brask.Modules;
using Engine;
using Engine.Input;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Metagame.Connection;
using Game.Metagame.Core;
using Game.Player;
using Game.Player.Interactables;

namespace Benchmarks.Raid;

/// <summary>
/// The shipped game booted headless into a raid of one of its levels (the Manor hall unless told otherwise), optionally
/// filled with copies of the Brute monster template and of the level's own interactables, spread over the grounds
/// away from the player (idle). The account starts past the tutorial, so every level holds its residents and schedule.
/// The game logs in to the App's embedded stand-in server on a free loopback port (with a data folder of its own), as
/// a player's game does, so the raid runs connected and no connection error opens its error menu.
/// The match clock is frozen (as a freeze-time pickup does) so the raid stays in its main phase however long it runs.
/// The render capture the window's renderer would take runs every frame as a render hook.
/// </summary>
public static class RaidWorld
{
    /// <summary>The interactables of the shipped Manor that fill copies are made of.</summary>
    public static readonly string[] InteractableNames = { "Gallery Door", "Vault Door", "Library Lever", "Exit Hatch", "Fuse Box", "Vault Chest" };

    /// <summary>The raid levels of the shipped game: the level asset, and the scene whose grounds take the fill.</summary>
    public static readonly (string Name, string Level, string Scene)[] Levels =
    {
        ("Hall", "Data/Scenes/Manor/ManorHall.json", "Hall"),
        ("Gatehouse", "Data/Scenes/Outskirts/Gatehouse.json", "Gatehouse"),
        ("Boathouse", "Data/Scenes/Marsh/Boathouse.json", "Boathouse"),
        ("Chapel", "Data/Scenes/Marsh/Chapel.json", "Chapel"),
    };

    private static string s_Scene = "Hall";

    public const double FrameDelta = 1.0 / 60.0;

    private static readonly List<string> s_Errors = new();

    /// <summary>Errors and exceptions logged since the raid was started.</summary>
    public static IReadOnlyList<string> Errors => s_Errors;

    public static HeadlessHost Host { get; private set; } = new(FrameDelta);

    private static global::Server.GameServer? s_Server;
    private static string? s_Data;

    /// <summary>Boots the game, starts a raid of the level (by its name in <see cref="Levels"/>) and waits for its main phase; throws when any step does not come.</summary>
    public static void Start(string level = "Hall")
    {
        var (_, levelAsset, scene) = Levels.FirstOrDefault(l => l.Name == level);
        if (levelAsset is null) throw new ArgumentException($"no level named {level}: {string.Join(", ", Levels.Select(l => l.Name))}");
        s_Scene = scene;
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        s_Errors.Clear();
        Log.MessageLogged += (type, message) =>
        {
            if (type is LogType.Error or LogType.Exception) s_Errors.Add(message);
        };
        TypeRegistry.Register(typeof(GameVersion).Assembly);
        HeadlessInput.Install();
        Host = new HeadlessHost(FrameDelta);
        EngineMainThreadDispatcher.Initialize();
        s_Data = Path.Combine(Path.GetTempPath(), "bench-raid-" + System.Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = s_Data;
        MetagameServerSettings.Current = new MetagameServerSettings { Port = 0 };
        s_Server = App.EmbeddedServer.Start() ?? throw new InvalidOperationException("the embedded server did not start");
        // past the tutorial: the guided raids hold back the levels' monsters
        s_Server.Options.NewPlayerSeed!.Messages.OfType<Protos.Player>().First().TutorialState = (int)Game.Metagame.Caches.TutorialState.Completed;
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Expect(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 600, "the main menu");
        var status = AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json");
        // the sockets work on other threads: give them time between frames
        Expect(() => { Thread.Sleep(2); return status.Status == ConnectionStatus.Completed; }, 3000, "the log-in");
        // one fixed seed from the raid's loading on, so two runs of the same build play the same raid (the monsters'
        // positions digest of the allocation probe then tells whether a change moved them)
        Rand.InitState(20261228);
        AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>(levelAsset), true);
        var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        Expect(() => players.FirstPlayerHandle is not null, 600, "the player");
        var match = EngineObject.FindFirstOfType<MatchStatus>() ?? throw new InvalidOperationException("no match status in the raid");
        Expect(() => match.ActiveState is MatchStatusGameStatePhase1, 600, "the main phase");
        match.m_FreezeTimeEvent!.RaiseEvent(100_000_000);
        EngineRuntime.AddHook(FramePhase.Render, static () => RenderWorld.Capture().Complete(), 1000);
    }

    /// <summary>Ends the game's connection, then stops the server and removes its data folder.</summary>
    public static void Stop()
    {
        try
        {
            if (EngineObject.FindFirstOfType<MetagameClientManager>() is { } manager)
            {
                EngineObject.Destroy(manager.SceneObject);
                Host.Step();
            }
            App.EmbeddedServer.Stop(s_Server);
        }
        finally
        {
            s_Server = null;
            MetagameServerSettings.Current = new MetagameServerSettings();
            Application.PersistentDataPath = null!;
            if (s_Data is not null)
                try { Directory.Delete(s_Data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            s_Data = null;
        }
    }

    /// <summary>Adds monsters from the shipped template and copies of the level's interactables (each with its own key).</summary>
    public static void Fill(int monsters, int interactables)
    {
        if (monsters == 0 && interactables == 0) return;
        var level = SceneManager.GetSceneByName(s_Scene) ?? throw new InvalidOperationException($"the level scene {s_Scene} is not loaded");
        var holder = new SceneObject("Bench Fill", level, false);
        var spots = Spots(level, monsters + interactables).GetEnumerator();
        var brute = AssetDatabase.Load<SceneObject>("AI/Monsters/Brute.json");
        for (var i = 0; i < monsters; i++)
        {
            spots.MoveNext();
            EngineObject.Instantiate(brute, spots.Current, Quaternion.Identity, holder.Transform).Name = "Brute " + i;
        }
        // the hall fills with its named pieces; another level with every top-level interactable of its own scene
        var originals = s_Scene == "Hall"
            ? InteractableNames.Select(n => EngineObject.FindAllOfType<Game.Player.Interactables.Interactable>().First(c => c.SceneObject.Name == n).SceneObject).ToArray()
            : EngineObject.FindAllOfType<Game.Player.Interactables.Interactable>()
                .Where(c => c.SceneObject.Scene == level && c.Transform.Parent is null && c.SceneObject.ActiveInHierarchy)
                .Select(c => c.SceneObject).Distinct().ToArray();
        if (originals.Length == 0) throw new InvalidOperationException($"the level scene {s_Scene} holds no interactable to copy");
        // inactive stencils of the shipped interactables: their copies are born inactive and get their own keys before they wake
        var stencils = originals.Select(original =>
        {
            original.SetActive(false);
            var stencil = EngineObject.Instantiate(original, original.Transform.Position, original.Transform.Rotation, holder.Transform);
            original.SetActive(true);
            return stencil;
        }).ToArray();
        for (var i = 0; i < interactables; i++)
        {
            spots.MoveNext();
            var stencil = stencils[i % stencils.Length];
            var copy = EngineObject.Instantiate(stencil, spots.Current, stencil.Transform.Rotation, holder.Transform);
            copy.Name = originals[i % stencils.Length].Name + " " + i;
            foreach (var key in copy.GetComponentsInChildren<Game.Player.Interactables.Guid>(true)) key.m_Guid = System.Guid.NewGuid().ToString();
            // a level element (a lock on a door) is keyed by its index in the scene: the copies take indexes past the level's
            foreach (var element in copy.GetComponentsInChildren<Game.Player.Interactables.PersistentElement>(true)) element.SetPersistanceIndex(100_000 + i);
            copy.SetActive(true);
        }
        foreach (var stencil in stencils) EngineObject.Destroy(stencil);
        holder.SetActive(true);
        Host.StepFrames(10);
    }

    /// <summary>Grid points on the level's grounds, leaving its building (the floor's box, with a margin) free.</summary>
    private static IEnumerable<Vector3> Spots(Scene level, int count)
    {
        var (grounds, house) = s_Scene == "Hall"
            // the manor's grounds: x -40..40, z -35..45; the house with a margin: x -22..24, z -12..26
            ? ((-39f, 39f, -34f, 44f), (-22f, 24f, -12f, 26f))
            : (Box(level, "Grounds", -1f), Box(level, "Floor", 3f));
        var free = (grounds.Item2 - grounds.Item1) * (grounds.Item4 - grounds.Item3) - (house.Item2 - house.Item1) * (house.Item4 - house.Item3);
        var step = MathF.Max(0.5f, MathF.Sqrt(free / Math.Max(1, count)) * 0.95f);
        var made = 0;
        while (true)
        {
            for (var z = grounds.Item3; z <= grounds.Item4; z += step)
                for (var x = grounds.Item1; x <= grounds.Item2; x += step)
                {
                    if (x > house.Item1 && x < house.Item2 && z > house.Item3 && z < house.Item4) continue;
                    if (made++ >= count) yield break;
                    yield return new Vector3(x, 0f, z);
                }
            step *= 0.7f; // not enough room at this spacing: a finer grid
        }
    }

    /// <summary>The x and z extent of a named box of the level (its position and scale), grown by the margin.</summary>
    private static (float, float, float, float) Box(Scene level, string name, float margin)
    {
        SceneObject? box = null;
        foreach (var root in level.RootObjects)
            if (root.Name == name) box = root;
        if (box is null) throw new InvalidOperationException($"the level scene {s_Scene} has no {name}");
        var p = box.Transform.Position;
        var s = box.Transform.LocalScale;
        return (p.X - s.X / 2 - margin, p.X + s.X / 2 + margin, p.Z - s.Z / 2 - margin, p.Z + s.Z / 2 + margin);
    }

    private static void Expect(Func<bool> condition, int frames, string what)
    {
        if (!Host.StepUntil(condition, frames))
            throw new InvalidOperationException($"{what} did not come in {frames} frames: {string.Join("\n", s_Errors)}");
    }
}
