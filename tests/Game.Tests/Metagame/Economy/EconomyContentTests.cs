/*
 * Checks the authored JSON against itself, with no server and no login. Materials and resources
 * are found by walking their folders, so a new file is covered without a change here. Their ids
 * then serve as the reference for the new player's seed, whose board cells are also compared with
 * the default game data. The engine state is reset before and after each test.
 */
using System.Text.Json;
using Engine;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Config;
using Game.World.Loot;

namespace Game.Tests.Metagame.Economy;

/// <summary>The shipped economy data: materials, resources, the default board and the new player's seed agree.</summary>
public sealed class EconomyContentTests : IDisposable
{
    private const string Materials = "Data/Metagame/Materials";

    public EconomyContentTests()
    {
        // Drops a path that an earlier test may have set. The helpers below pass ContentPath to
        // Path.Combine, which throws on null, so a path must be in place again by the time they
        // read it.
        Application.ContentPath = null!;
        EngineRuntime.Reset();
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Returns paths relative to the content folder with forward slashes, the form in which assets
    /// are named elsewhere here, such as Data/Metagame/DefaultGameData.json, also where the file
    /// system uses backslashes.
    /// </summary>
    private static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Application.ContentPath, folder), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Application.ContentPath, f).Replace('\\', '/'));

    /// <summary>
    /// The list is built at once, so that repeated passes over it do not load the assets again.
    /// </summary>
    private static List<MaterialData> AllMaterials() => Files(Materials).Select(AssetDatabase.Load<MaterialData>).ToList();

    /// <summary>
    /// Returns the object that holds one entry per message name. A missing name makes GetProperty
    /// throw, which fails the test.
    /// </summary>
    private static JsonElement Seed() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Application.ContentPath, "Server", "NewPlayer.json"))).RootElement.GetProperty("messages");

    [Fact]
    public void Every_material_loads_with_a_unique_id_and_a_name_in_all_three_languages()
    {
        var materials = AllMaterials();
        // A duplicate id makes the distinct count smaller than the number of files.
        Assert.Equal(materials.Count, materials.Select(m => m.ID).Distinct().Count());
        foreach (var language in new[] { "en", "fr", "ar" })
        {
            var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(Application.ContentPath, "Localization", language + ".json"))).RootElement;
            Assert.All(materials, m => Assert.True(table.TryGetProperty(m.LocalizationID, out _), $"{language} has no {m.LocalizationID} for {m.ID}"));
        }
        // every technology has its chain, generators, backpacks and boosters
        foreach (var technology in new[] { "tesla", "slime", "air" })
            foreach (var kind in new[] { "part", "generator", "backpack", "booster" })
                Assert.Contains(materials, m => m.ID == $"{technology}_{kind}_1");
        // Assert.All passes on an empty sequence; the loop above has already made sure that
        // backpacks and boosters exist.
        Assert.All(materials.Where(m => m.ID.Contains("_backpack_", StringComparison.Ordinal) || m.ID.Contains("_booster_", StringComparison.Ordinal)),
            m => Assert.Equal(MergeItemState.Closed, m.CheckInitialItemState()));
    }

    [Fact]
    public void The_new_players_boards_name_only_authored_materials_and_resources_and_match_the_default_game_data()
    {
        var ids = AllMaterials().Select(m => m.ID).ToHashSet();
        var seed = Seed();
        var cells = seed.GetProperty("PlayerMergeBoardResponse").GetProperty("BoardItems").EnumerateArray().ToList();
        // Cells without an item have an empty ItemID and are left out, as no material could match
        // them.
        Assert.All(cells.Select(c => c.GetProperty("ItemID").GetString()!).Where(id => id.Length > 0), id => Assert.Contains(id, ids));
        Assert.All(seed.GetProperty("PlayerWishlistResponse").GetProperty("wishlistItem").EnumerateArray(), id => Assert.Contains(id.GetString()!, ids));
        var states = cells.Select(c => c.GetProperty("GridState").GetInt32()).ToList();
        Assert.Contains((int)MergeGridState.Hidden, states);
        // a bubble's lifetime is a moment in time, which a seed cannot hold: a seeded bubble would never pop
        Assert.DoesNotContain((int)MergeGridState.Bubble, states);

        var resources = Files("Data/Metagame/Resources").Select(f => AssetDatabase.Load<Resource>(f).ID).ToHashSet();
        Assert.All(seed.GetProperty("PlayerResourcesResponse").GetProperty("Resources").EnumerateArray(), r => Assert.Contains(r.GetProperty("ResourceId").GetString()!, resources));

        var defaults = AssetDatabase.Load<DefaultGameData>("Data/Metagame/DefaultGameData.json");
        // The cells below index this grid by row, so its height is checked first.
        Assert.Equal(MetagameMergeGameCache.Rows, defaults.MaterialGrid.Count);
        foreach (var cell in cells)
        {
            // x is the column and y the row, so the authored grid is indexed y first: x 2, y 1 is
            // MaterialGrid[1].Materials[2]. A position outside the grid throws and fails the test.
            var (x, y) = (cell.GetProperty("Position").GetProperty("x").GetInt32(), cell.GetProperty("Position").GetProperty("y").GetInt32());
            var authored = defaults.MaterialGrid[y].Materials[x];
            // An authored cell with no material counts as equal to a seeded cell with an empty
            // ItemID.
            Assert.Equal(cell.GetProperty("ItemID").GetString(), authored.Material?.ID ?? "");
            Assert.Equal(cell.GetProperty("GridState").GetInt32(), (int)authored.GridState);
        }
    }

    /// <summary>
    /// Validate answers null when it finds nothing to report, so a non-null result is the failure.
    /// </summary>
    [Theory]
    [InlineData("Scenes/PersistentManagers.json")]
    [InlineData("Data/Metagame/MergeGameRequestor.json")]
    [InlineData("Data/Metagame/DefaultGameData.json")]
    public void The_economy_wiring_loads(string file) => Assert.Null(ContentValidator.Validate(file));
}
