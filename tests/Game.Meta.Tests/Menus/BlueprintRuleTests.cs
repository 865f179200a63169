/*
 * Checks the state a gadget's card shows, the materials its next step needs, the refusal of a
 * blueprint with too few crafting rows, and the picture lookup for a technology. The state tests
 * build one three-level gadget, fill the resource, blueprint and merge board caches with what the
 * player has, and let CalculateBlueprintUiState combine them. The load test instead writes a JSON
 * file into a temporary content folder and reads the validator's error. xUnit creates the class
 * anew for each case, so the caches start empty every time.
 */
using Engine;
using Engine.Tests.Content;
using Game.DataAssets.Gadgets;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.UI.Data;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.MenuScreens;

/// <summary>What a blueprint's designer data and the player's caches make of it on the gear cards, and the check of its crafting rows on load.</summary>
public sealed class BlueprintRuleTests
{
    private readonly MetagameResourcesCache m_Resources = DataAsset.Create<MetagameResourcesCache>();
    private readonly MetagameBlueprintsCache m_Blueprints = DataAsset.Create<MetagameBlueprintsCache>();
    private readonly MetagameMergeGameCache m_Board = DataAsset.Create<MetagameMergeGameCache>();
    private readonly Resource m_Battery = Named(DataAsset.Create<Resource>(), "battery");
    private readonly MaterialUIData m_Coil = DataAsset.Create<MaterialUIData>();

    /// <summary>
    /// The board holds materials by their ID, so this must equal the "coil_1" strings the tests
    /// place on it.
    /// </summary>
    public BlueprintRuleTests() => m_Coil.m_ID = "coil_1";

    private static Resource Named(Resource r, string id)
    {
        r.m_ID = id;
        return r;
    }

    /// <summary>A gadget of three levels: row 0 paid with a battery, row 1 with two coils from the board, row 2 with a battery again.</summary>
    private BlueprintUIData Gadget(bool purchasable = true)
    {
        // The blueprint's level picks the row of its next step, so a gadget at level 1 needs row
        // 1, the two coils.
        var b = DataAsset.Create<BlueprintUIData>();
        b.m_ID = "arc";
        b.m_Purchasable = purchasable;
        b.m_MaxLevel = 3;
        b.m_Crafting.Add(new BlueprintCraftingData { ResourcesRequiredToUnlock = new BlueprintResourceData { ResourceTypeRequired = m_Battery, Amount = 1 } });
        // The empty BlueprintResourceData names no resource, so this step is paid from the board
        // alone. The braces after CraftingRequirement add to the list the object already has and
        // do not assign a new one. The same coil is listed twice because two pieces are needed.
        b.m_Crafting.Add(new BlueprintCraftingData { ResourcesRequiredToUnlock = new BlueprintResourceData(), CraftingRequirement = { m_Coil, m_Coil } });
        b.m_Crafting.Add(new BlueprintCraftingData { ResourcesRequiredToUnlock = new BlueprintResourceData { ResourceTypeRequired = m_Battery, Amount = 2 } });
        return b;
    }

    /// <summary>
    /// The first value only names the case in the test output. The second and third rows differ
    /// only in whether a battery entry exists: an entry of 0 is enough to turn Undiscovered into
    /// FirstTime. A completed record shows Complete at level 1 as well as at 3.
    /// </summary>
    public static TheoryData<string, bool, int, BlueprintState?, int, int, BlueprintUiState> States => new()
    {
        // what the player has: a record (state, level), batteries held (-1: no entry), coils on the board
        { "no record, not bought with a resource", false, -1, null, 0, 0, BlueprintUiState.Undiscovered },
        { "no record, no battery entry", true, -1, null, 0, 0, BlueprintUiState.Undiscovered },
        { "no record, an empty battery entry", true, 0, null, 0, 0, BlueprintUiState.FirstTime },
        { "purchasable past its first step", true, 0, BlueprintState.Purchasable, 1, 0, BlueprintUiState.Incomplete },
        { "craftable, a step paid with batteries, whatever the board", true, 5, BlueprintState.Craftable, 2, 2, BlueprintUiState.Incomplete },
        { "craftable, one of two coils", true, 0, BlueprintState.Craftable, 1, 1, BlueprintUiState.Available },
        { "craftable, both coils in their own cells", true, 0, BlueprintState.Craftable, 1, 2, BlueprintUiState.ReadyToComplete },
        { "completed at its top level", true, 0, BlueprintState.Completed, 3, 0, BlueprintUiState.Complete },
        { "completed below its top level", true, 0, BlueprintState.Completed, 1, 0, BlueprintUiState.Complete },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_blueprint_shows_the_state_its_record_resources_and_board_make(string _, bool purchasable, int batteries, BlueprintState? state, int level, int coils, BlueprintUiState expected)
    {
        var gadget = Gadget(purchasable);
        // Adding 0 is not the same as skipping the call, because it leaves an entry with nothing
        // in it. Only -1 keeps the resource unknown.
        if (batteries >= 0) m_Resources.AddQuantityToResource("battery", batteries);
        // A null state writes neither state nor level, so the player has no record of the gadget.
        if (state is { } s)
        {
            m_Blueprints.SetBlueprintState("arc", s);
            m_Blueprints.SetBlueprintLevel("arc", level);
        }
        // Steps of three put the coils in cells 0 and 3, so two coils never share a cell.
        for (var i = 0; i < coils; i++) m_Board.SetMaterialAt(GridType.Merge, i * 3, "coil_1");
        Assert.Equal(expected, gadget.CalculateBlueprintUiState(m_Resources, m_Blueprints, m_Board));
    }

    [Fact]
    public void Two_required_items_need_two_usable_cells_and_each_is_marked_discovered()
    {
        var gadget = Gadget();
        m_Blueprints.SetBlueprintState("arc", BlueprintState.Craftable);
        m_Blueprints.SetBlueprintLevel("arc", 1);
        m_Board.SetMaterialAt(GridType.Merge, 0, "coil_1");
        // The second coil sits in a bubble and does not count as usable. One of two is left, which
        // gives Available and not ReadyToComplete.
        m_Board.SetMaterialAt(GridType.Merge, 4, new MergeGridCacheItem { MaterialID = "coil_1", MergeGridState = MergeGridState.Bubble });
        Assert.Equal(BlueprintUiState.Available, gadget.CalculateBlueprintUiState(m_Resources, m_Blueprints, m_Board));
        Assert.Contains("coil_1", m_Board.DiscoveredMaterials);

        // The returned 3 is not the number of materials: two IDs come out here and none at level
        // 7, while the result stays at 3, the gadget's m_MaxLevel.
        Assert.Equal(3, gadget.GetMaterialsRequiredToUpgrade(m_Blueprints, out var ids));
        Assert.Equal(new[] { "coil_1", "coil_1" }, ids);
        // Level 7 lies past the last row, 2. The answer must be an empty list and not an index
        // error.
        m_Blueprints.SetBlueprintLevel("arc", 7);
        Assert.Equal(3, gadget.GetMaterialsRequiredToUpgrade(m_Blueprints, out ids));
        Assert.Empty(ids);
        // Level 3 also has no row, the last being 2, and the player holds no batteries, so the
        // answer is false and nothing is thrown.
        Assert.False(gadget.AllDNAAvailable(m_Resources, 3));
    }

    /// <summary>
    /// A blueprint needs at least m_MaxLevel rows, since levels 0 to m_MaxLevel - 1 each read one.
    /// With 3 levels, 3 rows load and a spare fourth does no harm, but 1 row is refused. Even a
    /// single level needs its row 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, true)]
    [InlineData(3, 1, false)]
    [InlineData(1, 0, false)]
    public void A_blueprint_without_a_crafting_row_for_every_level_below_its_top_is_refused_on_load(int maxLevel, int rows, bool loads)
    {
        using var content = new ContentFolder();
        var row = """{ "CraftingRequirement": [], "PrerequisiteDatas": [], "MinimumPlayerLevel": 0 }""";
        // With $$ only doubled braces are filled in, so the single ones stay as JSON. Zero rows
        // join to nothing and give an empty array.
        content.Write("UI/Gadgets/Arc.json", $$"""
            { "$type": "BlueprintUIData", "m_ID": "arc", "m_MaxLevel": {{maxLevel}}, "m_Crafting": [ {{string.Join(", ", Enumerable.Repeat(row, rows))}} ] }
            """);
        var error = ContentValidator.Validate("UI/Gadgets/Arc.json");
        if (loads)
        {
            Assert.Null(error);
            return;
        }
        Assert.NotNull(error);
        // The error has to name the asset, the field and both counts, so that a designer can find
        // the row that is missing.
        Assert.Contains("UI/Gadgets/Arc.json", error!.Message);
        Assert.Contains("m_Crafting", error.Message);
        Assert.Contains($"has {rows} crafting row(s) but its m_MaxLevel is {maxLevel}", error.Message);
    }

    [Theory]
    // two records of the slime chain: the first one's picture; a chain without a record: none
    [InlineData(MaterialUIData.MaterialTechnologyType.Slime, "slime_first")]
    [InlineData(MaterialUIData.MaterialTechnologyType.Tesla, "tesla")]
    [InlineData(MaterialUIData.MaterialTechnologyType.Air, null)]
    public void A_technologys_picture_is_the_first_of_its_records_or_none(MaterialUIData.MaterialTechnologyType technology, string? picture)
    {
        var tech = DataAsset.Create<TechUIData>();
        // Tesla stands first, so the slime case passes only if records are matched by type and not
        // by position. The two slime records then show that the earlier one wins.
        foreach (var (type, name) in new[] { (MaterialUIData.MaterialTechnologyType.Tesla, "tesla"), (MaterialUIData.MaterialTechnologyType.Slime, "slime_first"), (MaterialUIData.MaterialTechnologyType.Slime, "slime_second") })
            tech.m_Tech.Add(new TechUIData.Tech { TechnologyType = type, TechImage = new Engine.UI.Sprite(new Engine.Texture2D(1, 1), new Engine.UI.Rect(0, 0, 1, 1), default) { Name = name } });
        Assert.Equal(picture, tech.GetImage(technology)?.Name);
    }
}
