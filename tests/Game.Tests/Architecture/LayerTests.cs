using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests.Architecture;

/// <summary>
/// The game is built in layers, each an assembly: Game.Core (events, utilities, logging, quality, room links, the
/// crash monitor) under Game.Data (designer records both halves share) under Game.Meta (the metagame: connection,
/// caches, requestors, economy, map, quests, the persisted models) under Game.Raid (player, monsters, world objects,
/// match, raid, scenes, persistence, effects) under Game.UI (menu framework, HUD, menus, merge board, tutorial) under
/// Game (telemetry, audio, cheats).
/// A layer may use the layers below it, never one above: a type that both a lower and a higher layer need belongs
/// in the lower one. The game never references its hosts (the App, the window, the stand-in server, the live-ops).
/// </summary>
public sealed class LayerTests
{
    private static readonly string[] Hosts = { "App", "Engine.Raylib", "Server", "LiveOps", "Journey" };

    private static IReadOnlyList<string> Layers => GameAssemblies.All.Select(a => a.GetName().Name!).ToArray();

    [Fact]
    public void The_layers_are_the_six_game_assemblies_from_the_ground_floor_up()
    {
        Assert.Equal(new[] { "Game.Core", "Game.Data", "Game.Meta", "Game.Raid", "Game.UI", "Game" }, Layers);
    }

    public static TheoryData<string> Assemblies => new(GameAssemblies.All.Select(a => a.GetName().Name!));

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void A_layer_references_no_layer_above_it_and_no_host(string name)
    {
        var layers = Layers;
        var own = layers.ToList().IndexOf(name);
        var assembly = GameAssemblies.All[own];
        foreach (var reference in assembly.GetReferencedAssemblies().Select(r => r.Name!))
        {
            var index = layers.ToList().IndexOf(reference);
            Assert.False(index > own, $"{name} references {reference}, a layer above it: move the type both need down into {name} or below");
            Assert.False(Hosts.Contains(reference), $"{name} references the host {reference}: the hosts build on the game, never the other way");
        }
    }

    [Fact]
    public void No_type_is_declared_in_two_layers()
    {
        // a type copied into a second layer, instead of moved down, would be found twice
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var assembly in GameAssemblies.All)
            foreach (var type in assembly.GetTypes().Where(t => t.IsPublic && !t.IsNested))
            {
                Assert.False(seen.TryGetValue(type.FullName!, out var other), $"{type.FullName} is declared in both {other} and {assembly.GetName().Name}");
                seen[type.FullName!] = assembly.GetName().Name!;
            }
    }

    [Fact]
    public void Every_type_named_in_the_content_resolves_to_one_game_or_engine_type()
    {
        foreach (var assembly in GameAssemblies.All) TypeRegistry.Register(assembly);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var typeField = new Regex("\"\\$type\"\\s*:\\s*\"([^\"]+)\"");
        foreach (var file in Directory.EnumerateFiles(Application.ContentPath, "*.json", SearchOption.AllDirectories))
            foreach (Match m in typeField.Matches(File.ReadAllText(file)))
                names.Add(m.Groups[1].Value);
        // "Scene" and "Template" name the kind of a file, not a type
        names.ExceptWith(new[] { "Scene", "Template" });
        Assert.NotEmpty(names);
        var unknown = names.Where(n => TypeRegistry.Find(n) is null).ToList();
        Assert.True(unknown.Count == 0, "content names types no assembly declares: " + string.Join(", ", unknown));
    }

    public static TheoryData<string, string> FullNames => new()
    {
        // the content names these by their full name, because their short names are taken twice
        { "Game.AI.Actions.Wait", "Game.Raid" },
        { "Game.MergeGame.Currency", "Game.Data" },
        { "Game.World.Gadgets.PlayerActions", "Game.Raid" },
    };

    [Theory]
    [MemberData(nameof(FullNames))]
    public void A_type_the_content_names_in_full_keeps_its_name(string fullName, string layer)
    {
        foreach (var assembly in GameAssemblies.All) TypeRegistry.Register(assembly);
        var type = TypeRegistry.Find(fullName);
        Assert.NotNull(type);
        Assert.Equal(layer, type.Assembly.GetName().Name);
    }
}
