using System.Text.RegularExpressions;
using Engine;
using Game.World.Devices;

namespace Game.Tests.World;

/// <summary>
/// Every piece of the world a player meets in a level is placed in some shipped level (or in what one brings with it:
/// its templates and their data), so a piece built and placed nowhere cannot go unnoticed. The pieces are the raid's
/// world components (world objects, paths, rooms, cameras and screen effects); those the game makes itself at run
/// time, the developer aids and the bases are named below with why they are not placed.
/// </summary>
public sealed partial class PlacedPiecesTests
{
    /// <summary>Namespaces whose components are the pieces of a level.</summary>
    private static readonly string[] s_PieceNamespaces =
    [
        "Game.World", "Game.Paths", "Game.Player.Rooms", "Game.Player.Cameras", "Game.Foundation.Effects", "Game.Tutorial",
        "Game.Player.Interactables",
    ];

    /// <summary>Pieces that no level places, with the reason.</summary>
    private static readonly Dictionary<string, string> s_NotPlaced = new()
    {
        // made by the game at run time
        ["GoopPool"] = "the goop shot's spawner makes it where the shot lands",
        ["LaunchableDrop"] = "added to each pickup thrown out of a container",
        ["Projectile"] = "the base of the gadgets' shots",
        ["GoopProjectile"] = "fired by the goop gadget",
        ["TeslaParticleToTarget"] = "on the arc thrower's effect",
        ["SlimeTongue"] = "the slime tongue gadget's own",
        ["SphereGadgetUseIndicator"] = "on the player's gadget aim",
        ["SpawnEffects"] = "on the monsters' vats and templates",
        ["PadlockExplosion"] = "on the padlock the lock makes",
        ["CutoutObject"] = "placed on the main camera",
        ["FaceCamera"] = "on effect templates",
        // bases and helpers
        ["Interactable"] = "the base of every interactable",
        ["GuardAreaBase"] = "the base of guard points, paths and monster tasks",
        ["InteractableItemGroup"] = "the base of the treasure groups",
        ["PathInstructionPoint"] = "the base of the patrol paths' instruction points",
        // developer aids
        ["ResetPersistenceButton"] = "a developer aid",
        ["ProjectionCamera"] = "a design-time top-down camera; no level projects its picture",
    };

    /// <summary>Pieces still to be placed: kept here so the list shrinks, never grows unseen.</summary>
    private static readonly Dictionary<string, string> s_StillToPlace = new()
    {
    };

    // a type is named by its full name where its short name is not unique (the gadgets' player actions and the input's)
    [GeneratedRegex("\"\\$type\"\\s*:\\s*\"([A-Za-z0-9_.]+)\"")]
    private static partial Regex TypeName();

    /// <summary>Every type named in shipped content, the sandbox (a developer's level) aside.</summary>
    private static HashSet<string> PlacedTypes()
    {
        Application.ContentPath = null!;
        var root = Path.GetFullPath(Application.ContentPath);
        var sandbox = Path.Combine(root, "Scenes", "Levels", "Sandbox");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            if (file.StartsWith(sandbox, StringComparison.Ordinal)) continue;
            foreach (Match m in TypeName().Matches(File.ReadAllText(file))) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    private static IEnumerable<Type> Pieces() =>
        typeof(BouncePad).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsNested && t.IsPublic
                        && s_PieceNamespaces.Any(n => t.Namespace == n || t.Namespace!.StartsWith(n + ".", StringComparison.Ordinal)));

    [Fact]
    public void Every_piece_of_the_world_is_placed_in_some_level()
    {
        var named = PlacedTypes();
        var types = Pieces().ToList();
        var pieces = types.Select(t => t.Name).ToHashSet();
        var placed = types.Where(t => named.Contains(t.Name) || named.Contains(t.FullName!)).Select(t => t.Name).ToHashSet();
        var missing = pieces.Where(p => !placed.Contains(p) && !s_NotPlaced.ContainsKey(p) && !s_StillToPlace.ContainsKey(p)).Order().ToList();
        Assert.True(missing.Count == 0, "pieces placed in no level:\n" + string.Join("\n", missing));
        // a piece that got placed leaves the list of those still to place
        var nowPlaced = s_StillToPlace.Keys.Where(placed.Contains).ToList();
        Assert.True(nowPlaced.Count == 0, "placed now, so no longer still to place:\n" + string.Join("\n", nowPlaced));
        // the lists name pieces that exist
        var unknown = s_NotPlaced.Keys.Concat(s_StillToPlace.Keys).Where(n => !pieces.Contains(n)).ToList();
        Assert.True(unknown.Count == 0, "not a piece of the world:\n" + string.Join("\n", unknown));
    }
}
