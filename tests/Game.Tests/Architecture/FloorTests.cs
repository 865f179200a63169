using System.Reflection;

namespace Game.Tests.Architecture;

/// <summary>
/// Inside a layer, the folders stand in floors too: each namespace may use its own floor and the floors below it,
/// never one above. The raid: its orchestration (match, raid, scenes) above the monsters, the world and the player;
/// the blackboard everyone reads, and the player's gadgets, under the player. The menus: the framework at the
/// bottom, then the data the menus share, the board grids and widgets, the menus, the tutorial, and the scene shells
/// on top. A type two floors need goes down to the lower one.
/// A floor is a namespace; "X.*" is X and every namespace inside it that has no floor of its own.
/// </summary>
public sealed class FloorTests
{
    public static readonly IReadOnlyDictionary<string, string[]> Floors = new Dictionary<string, string[]>
    {
        ["Game.UI"] =
        [
            "Game.UIFramework",
            "Game.UI.Data",
            "Game.Tutorial.Widgets",
            "Game.UI.Data.Materials",
            "Game.UI.Data.Grids",
            "Game.UI.Data.WishList",
            "Game.UI.Data.Storage",
            "Game.Loadout",
            "Game.UI.Data.Map",
            "Game.UI.Data.Blueprints",
            "Game.UI.Data.Merge",
            "Game.Results",
            "Game.UI.Data.Deliveries",
            "Game.UI.Data.Screens",
            "Game.UI.Data.Shop",
            "Game.UI.Data.Quests",
            "Game.UI.Data.Orders",
            "Game.UI.Data.Market",
            "Game.UI.Data.Characters",
            "Game.UI.Data.Application",
            "Game.HUD",
            "Game.Navigation",
            "Game.Tutorial",
            "Game.Shell",
        ],
        ["Game.Raid"] =
        [
            "Game.AI.Blackboards",
            "Game.Paths",
            "Game.World.Gadgets",
            "Game.Player.* | Game.Interactables | Game.Tutorial",
            "Game.World.* | Game.Paths.* | Game.UIFramework.HUD",
            "Game.AI.* | Game | Game.Monster.*",
            "Game.Foundation.*",
        ],
    };

    /// <summary>
    /// The couplings the game's design asks for across floors, each kept on purpose: the using type, the used type,
    /// and why.
    /// </summary>
    public static readonly (string From, string To, string Why)[] Couplings = [];

    public static TheoryData<string> Assemblies => new(Floors.Keys);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_namespace_uses_a_floor_above_its_own(string assembly)
    {
        var floors = Floors[assembly];
        var allowed = Couplings.Select(c => (c.From, c.To)).ToHashSet();
        var references = NamespaceReferences.Across(NamespaceReferences.Read(PathOf(assembly)));
        var unplaced = references.SelectMany(r => new[] { r.From, r.To }).Distinct().Where(n => FloorOf(floors, n) < 0).OrderBy(n => n).ToList();
        Assert.True(unplaced.Count == 0, $"{assembly}: give these namespaces a floor in {nameof(Floors)}: " + string.Join(", ", unplaced));

        var upward = references
            .Where(r => FloorOf(floors, r.To) > FloorOf(floors, r.From) && !allowed.Contains((r.FromType, r.ToType)))
            .OrderBy(r => r.From).ThenBy(r => r.To).ThenBy(r => r.FromType).ThenBy(r => r.ToType)
            .Select(r => $"  {r.FromType} -> {r.ToType}   ({r.From} uses {r.To}, a floor above it)")
            .ToList();
        Assert.True(upward.Count == 0, $"{assembly}: {upward.Count} references point up a floor; move the type both need down:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Every_listed_coupling_is_still_there()
    {
        // a coupling that went away leaves the list: it must not hide one that comes back
        var found = Floors.Keys.SelectMany(a => NamespaceReferences.Read(PathOf(a))).Select(r => (r.FromType, r.ToType)).ToHashSet();
        var gone = Couplings.Where(c => !found.Contains((c.From, c.To))).Select(c => $"{c.From} -> {c.To}").ToList();
        Assert.True(gone.Count == 0, "listed couplings no longer in the code: " + string.Join(", ", gone));
    }

    /// <summary>The floor's index from the bottom, or -1 when no floor holds the namespace.</summary>
    public static int FloorOf(IReadOnlyList<string> floors, string ns)
    {
        var best = -1;
        var bestLength = -1;
        for (var i = 0; i < floors.Count; i++)
            foreach (var entry in floors[i].Split('|', StringSplitOptions.TrimEntries))
            {
                if (entry == ns) return i;
                if (!entry.EndsWith(".*", StringComparison.Ordinal)) continue;
                var root = entry[..^2];
                if ((ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal)) && root.Length > bestLength)
                {
                    best = i;
                    bestLength = root.Length;
                }
            }
        return best;
    }

    private static string PathOf(string assembly) =>
        GameAssemblies.All.Single(a => a.GetName().Name == assembly).Location;
}
