using System.Text.RegularExpressions;
using Engine;
using Game.Metagame.Cache.Data;
using Game.Shell;
using Game.UI.Data;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.Tutorial;

/// <summary>
/// The monster lesson after the second tutorial raid brings the first egg and its DNA only to a player who holds no
/// tesla DNA: nothing the first two tutorial raids can hand out may be tesla DNA.
/// </summary>
public sealed class TutorialRaidLootTests
{
    private static readonly string[] Raids = { "Data/Scenes/Manor/ManorTutorialHall.json", "Data/Scenes/Outskirts/Gatehouse.json" };

    // the scenes, their loot and the loot's data: what a raid's containers, vats, pickups and decks are made of
    private static readonly string[] LootFolders =
    {
        "Data/Scenes/", "Scenes/Levels/", "Data/Loot/", "Templates/Loot/", "AI/Spawning/", "Data/Metagame/Materials/", "Data/Metagame/Resources/",
    };

    private static readonly Regex Reference = new("\"\\$(?:ref|template)\":\\s*\"([^\"#][^\"]*)\"|\"m_Scene\":\\s*\"([^\"]+)\"", RegexOptions.Compiled);

    /// <summary>Every content file the raids' scenes reach through their loot, starting from the raids' scene data.</summary>
    private static SortedSet<string> ReachedFromRaids()
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var open = new Stack<string>(Raids);
        while (open.Count > 0)
        {
            var path = open.Pop();
            var file = Path.Combine(Application.ContentPath, path);
            if (!seen.Add(path) || !File.Exists(file)) continue;
            foreach (Match m in Reference.Matches(File.ReadAllText(file)))
            {
                var next = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (LootFolders.Any(next.StartsWith)) open.Push(next);
            }
        }
        return seen;
    }

    [Fact]
    public void Nothing_the_first_two_tutorial_raids_hand_out_is_tesla_DNA()
    {
        var reached = ReachedFromRaids();
        // the walk does reach the raids' loot: the decks, the vats' bulbs and the pickups
        Assert.Contains("Data/Loot/Decks/Common.json", reached);
        Assert.Contains("AI/Spawning/DnaBulb.json", reached);
        Assert.Contains("Templates/Loot/VialPickup.json", reached);

        var tesla = AssetDatabase.Load<Resource>("Data/Metagame/Resources/DnaTesla.json");
        var shown = AssetDatabase.Load<ResourceUIDataCollection>("UI/Merge/Data/ResourceUIDataCollection.json");
        var dna = new List<string>();
        foreach (var path in reached.Where(p => p.StartsWith("Data/Loot/") || p.StartsWith("Data/Metagame/")))
        {
            if (!AssetDatabase.TryLoad<DataAsset>(path, out var asset, out _) || asset is null) continue;
            var materials = new List<MaterialData>();
            if (asset is Resource resource)
            {
                Assert.NotSame(tesla, resource);
                if (resource.m_MaterialData is { } m) materials.Add(m);
            }
            if (asset is MaterialData material) materials.Add(material);
            foreach (var m in materials)
            {
                // what the results pay for the material: the resource its display data stands for
                ResourceUIData? paid = null;
                if (m is SingleSupplyData single) shown.TryFindResourceData(single, out paid);
                if (m is TypedSupplyData typed) shown.TryFindResourceData(typed, out paid);
                if (paid?.Resource is { } r && m is TypedSupplyData { Supply: TypedSupplyData.SupplyType.DNA }) dna.Add($"{path}: {m.ID} pays {r.ID}");
                Assert.False(ReferenceEquals(paid?.Resource, tesla), $"{path}: {m.ID} is paid as tesla DNA");
            }
        }
        // the DNA vial is the raids' only DNA, and it is not tesla's
        Assert.Equal(new[] { "Data/Loot/Materials/Vial.json: mat_dna_vial pays dna_air", "Data/Loot/Resources/Vial.json: mat_dna_vial pays dna_air" }, dna);
    }
}
