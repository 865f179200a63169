using Engine;
using Game.Metagame.Cache.Data;
using Game.Results;
using Game.Tests.Metagame.Economy;
using Game.UI.Data;
using Game.World;
using Game.World.Loot;
using Protos;

namespace Game.Tests.UIFramework.Results;

/// <summary>
/// Every DNA that raid loot can hold announces a board monster at the end of a raid, through the shipped results
/// menu against the stand-in server: the monster is delivered, put on the board and its blueprint sent.
/// </summary>
public sealed class RaidDnaMonsterTests : IDisposable
{
    private readonly EconomyRig m_Rig = new();
    private readonly MatchResultsMenuViewModel m_Menu;

    public RaidDnaMonsterTests()
    {
        m_Menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Results.json")).GetComponent<MatchResultsMenuViewModel>()!;
        Haul.ResetAll();
        Haul.GrindMode = false;
        m_Rig.Clear();
    }

    public void Dispose()
    {
        Haul.ResetAll();
        Haul.GrindMode = false;
        m_Rig.Dispose();
    }

    private MatchResultsEndRaid EndRaid => m_Menu.m_EndRaid!;
    private Haul Haul => m_Menu.m_Haul!;

    /// <summary>The DNA materials the raids' loot decks can drop (chests, crates, vat bulbs and the loot monsters carry draw on them).</summary>
    public static TheoryData<string> RaidDna()
    {
        var data = new TheoryData<string>();
        var found = new SortedSet<string>();
        foreach (var deck in Directory.GetFiles(Path.Combine(ContentRoot, "Data/Loot/Decks"), "*.json"))
            foreach (var item in AssetDatabase.Load<Deck>(Path.GetRelativePath(ContentRoot, deck).Replace('\\', '/')).Items)
                if (item.Resource is { ResourceType: ResourceType.DNA, MaterialData: { } material }) found.Add(AssetDatabase.GetPath(material) ?? material.ID);
        // the tesla DNA the merge board's supplies make
        found.Add("Data/Metagame/Materials/Supplies/DnaTeslaSmall.json");
        foreach (var path in found) data.Add(path);
        return data;
    }

    private static string ContentRoot => Application.ContentPath ?? Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [MemberData(nameof(RaidDna))]
    public void Raid_dna_announces_its_board_monster_and_puts_it_on_the_board(string dnaPath)
    {
        var dna = AssetDatabase.Load<MaterialData>(dnaPath);
        Assert.True(EndRaid.m_ResourceUIDataCollection!.TryFindResourceData((TypedSupplyData)dna, out var resourceData), $"{dna.ID} has no resource display data");
        var resource = resourceData!.Resource!;
        // a player who holds none of that DNA has not met the monster it hatches
        var held = m_Rig.Resources.GetQuantityForResource(resource);
        if (held > 0) Assert.True(m_Rig.Resources.TryRemoveQuantityFromResource(resource, held));
        Haul.AddMaterial(dna);

        m_Rig.Run(EndRaid.SaveAndDistributeHaulAsync());

        var monster = Assert.Single(EndRaid.m_DeliveryList!.NewMonsters);
        Assert.Same(resourceData, monster.m_UnlockResourceUIData);
        Assert.Equal(monster.m_TechnologyType.ToString(), ((TypedSupplyData)dna).TechnologyType.ToString());
        // its blueprint hatches it from that DNA, level by level
        var blueprint = Assert.IsType<MonsterUIData>(monster.m_Monster);
        Assert.NotEmpty(blueprint.Crafting);
        Assert.All(blueprint.Crafting, step => Assert.Same(resource, step.ResourcesRequiredToUnlock.ResourceTypeRequired));
        var sent = PlayerEndOfRaidRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.EndOfRaidSave)));
        Assert.Contains(monster.m_ID, sent.LauncherItemIDs);
        Assert.Contains(blueprint.m_ID, sent.UpdatedBlueprints.Select(b => b.BlueprintID));
    }
}
