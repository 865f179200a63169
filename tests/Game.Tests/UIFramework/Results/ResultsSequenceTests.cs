using Engine;
using Game.Foundation.Match;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Navigation;
using Game.Results;
using Game.Shell;
using Game.Tests.Metagame.Economy;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UIFramework;
using Game.World;
using Game.World.Loot;
using Protos;

namespace Game.Tests.UIFramework.Results;

/// <summary>
/// The end of a raid against the stand-in server, through the shipped results menu: the haul sorted into launcher
/// items, a new monster, resources and currencies, the candy cap, experience, the save's three requests in order, and
/// the menu's ticket, tutorial step and way out.
/// </summary>
public sealed class ResultsSequenceTests : IDisposable
{
    private readonly EconomyRig m_Rig = new();
    private readonly MatchResultsMenuViewModel m_Menu;
    private readonly MonsterMaterialUIData m_Monster;

    public ResultsSequenceTests()
    {
        m_Menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Results.json")).GetComponent<MatchResultsMenuViewModel>()!;
        m_Monster = TeslaMonster();
        // ahead of the shipped tesla monster, so the fixture's caps are the ones found
        EndRaid.m_MaterialUIDataCollection!.m_Materials.Insert(0, m_Monster);
        Haul.ResetAll();
        Haul.GrindMode = false;
        m_Rig.Clear();
    }

    public void Dispose()
    {
        EndRaid.m_MaterialUIDataCollection!.m_Materials.Remove(m_Monster);
        Haul.ResetAll();
        Haul.GrindMode = false;
        m_Rig.Dispose();
    }

    private MatchResultsEndRaid EndRaid => m_Menu.m_EndRaid!;
    private Haul Haul => m_Menu.m_Haul!;
    private DeliveryListUIData Delivery => EndRaid.m_DeliveryList!;

    private static T Asset<T>(string path) where T : class => AssetDatabase.Load<T>(path);

    private static MaterialData Material(string path) => Asset<MaterialData>("Data/Metagame/Materials/" + path + ".json");

    private static Currency Store(string name) => Asset<Currency>($"Data/Metagame/Currencies/{name}.json");

    /// <summary>A monster hatched by tesla DNA and fed tesla candy, with caps 0, 10 and 20 for its levels 0 to 2.</summary>
    private static MonsterMaterialUIData TeslaMonster()
    {
        var blueprint = DataAsset.Create<MonsterUIData>();
        blueprint.m_ID = "monster_tesla";
        var caps = DataAsset.Create<TPHUIData>();
        foreach (var max in new[] { 0, 10, 20 }) caps.m_TPHLevelDatas.Add(new TPHUIData.TPHLevelData { Max = max });
        var monster = DataAsset.Create<MonsterMaterialUIData>();
        monster.m_ID = "monster_tesla_1";
        monster.m_ChainType = MaterialChainType.TypeMonster;
        monster.m_TPHData = caps;
        monster.m_MonsterUIData = blueprint;
        monster.m_Monster = blueprint;
        monster.m_ResourceUIData = Asset<ResourceUIData>("UI/Merge/Data/Resources/CandyTesla.json");
        monster.m_UnlockResourceUIData = Asset<ResourceUIData>("UI/Merge/Data/Resources/DnaTesla.json");
        return monster;
    }

    /// <summary>Makes the player hold exactly that much of the resource (the seed gives a new player some).</summary>
    private void SetHeld(Resource resource, int quantity)
    {
        var held = m_Rig.Resources.GetQuantityForResource(resource);
        if (held > quantity) Assert.True(m_Rig.Resources.TryRemoveQuantityFromResource(resource, held - quantity));
        if (held < quantity) m_Rig.Resources.AddQuantityToResource(resource, quantity - held);
    }

    private static Resource Dna => Asset<Resource>("Data/Metagame/Resources/DnaTesla.json");

    private static Resource Candy => Asset<Resource>("Data/Metagame/Resources/CandyTesla.json");

    [Theory]
    // level, candy held, soft currency made, candy kept
    [InlineData(0, 0, 5, 0)]
    [InlineData(1, 0, 0, 5)]
    [InlineData(1, 8, 3, 2)]
    [InlineData(2, 20, 5, 0)]
    // past the end of the caps the last one holds
    [InlineData(9, 18, 3, 2)]
    // already above the cap: only the candy looted turns, the candy held stays
    [InlineData(1, 30, 5, 0)]
    public void Candy_over_the_monsters_cap_turns_into_soft_currency(int level, int held, int soft, int kept)
    {
        if (level > 0) m_Rig.Asset<MetagameBlueprintsCache>("BlueprintsCache").SetBlueprintLevel("monster_tesla", level);
        SetHeld(Candy, held);
        Haul.AddMaterial(Material("Supplies/CandyTeslaSmall"));

        EndRaid.AddResourcesFromMaterials();
        EndRaid.CheckIfMonstersFull();

        Assert.Equal(soft, Haul.CurrencyValues.Where(v => v.CurrencyType == EndRaid.m_SoftCurrencyType).Sum(v => v.Amount));
        Assert.Equal(kept, Delivery.HaulLoot.Where(l => l.Resource == Candy).Sum(l => l.Quantity));
        Assert.Equal(Delivery.HaulLoot.Count, Delivery.Resources.Count);
        if (kept == 0) Assert.Empty(Delivery.Resources);
    }

    [Fact]
    public void An_escaped_raid_pays_out_its_haul_and_sends_the_result_after_the_two_saves()
    {
        var soft = Store("SoftCurrency");
        var xp = Store("Experience");
        var (soft0, xp0) = (soft.Balance, xp.Balance);
        // a player holding no tesla DNA has not met the monster it hatches
        SetHeld(Dna, 0);
        foreach (var path in new[] { "Supplies/DnaTeslaSmall", "Supplies/DnaTeslaSmall", "Supplies/CandyTeslaSmall", "Currencies/SoftCoinsSmall", "Tesla/TeslaPart1", "Tesla/TeslaPart1", "Tesla/TeslaPart1" })
            Haul.AddMaterial(Material(path));
        Haul.AddCurrency(new CurrencyValue(EndRaid.m_SoftCurrencyType, 7));

        m_Rig.Run(EndRaid.SaveAndDistributeHaulAsync());

        Assert.Equal(new[] { "tesla_part_1", "tesla_part_1", "tesla_part_1" }, Delivery.NewLauncherItems.Select(i => i.MaterialID));
        // two DNA supplies of one new monster announce it once
        Assert.Equal(new[] { m_Monster }, Delivery.NewMonsters);
        // the monster is not made yet, so its candy all turns into soft currency
        Assert.Equal(new[] { ("dna_tesla", 10) }, Delivery.HaulLoot.Select(l => (l.Resource!.ID, l.Quantity)));
        // pickups 7, the coins 20, the candy 5: one delivery entry, paid into the balance
        var delivered = Assert.Single(Delivery.CurrenciesToDeliver, c => c.Currency == soft);
        Assert.Equal(32, delivered.Amount);
        Assert.Equal(soft0 + 32, soft.Balance);
        // the supplies' values (5 + 5 + 5) and one for each other material (4)
        Assert.Equal(xp0 + 19, xp.Balance);

        Assert.Equal(new[] { Endpoints.ZoneLootDataUpdate, Endpoints.PersistenceCacheUpdate, Endpoints.EndOfRaidSave }, m_Rig.Routes());
        var sent = PlayerEndOfRaidRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.EndOfRaidSave)));
        Assert.Equal(new[] { "monster_tesla_1", "tesla_part_1", "tesla_part_1", "tesla_part_1" }, sent.LauncherItemIDs);
        Assert.Equal(new[] { "monster_tesla" }, sent.UpdatedBlueprints.Select(b => b.BlueprintID));
        Assert.Equal(new[] { ("dna_tesla", 10) }, sent.UpdatedResources.Select(r => (r.ResourceId, r.Balance)));
        Assert.Equal((soft.Balance, xp.Balance), (sent.SoftCurrencyBalance, sent.XPCurrencyBalance));
    }

    [Theory]
    // escaped, grind mode, tickets before, tickets after, haul sent (a failed raid sends its result with an empty haul)
    [InlineData(true, false, 3, 3, true)]
    [InlineData(false, true, 3, 2, false)]
    [InlineData(true, true, 3, 2, true)]
    // a grind raid that somehow began without a ticket is not charged, and the results still finish
    [InlineData(false, true, 0, 0, false)]
    public void The_results_take_the_grind_ticket_step_the_tutorial_and_always_offer_the_way_out(bool escaped, bool grind, int tickets, int ticketsAfter, bool sent)
    {
        var ticket = Store("Tickets");
        ticket.Balance = tickets;
        Haul.GrindMode = grind;
        Haul.AddMaterial(Material("Tesla/TeslaPart1"));
        m_Rig.Tutorial.SetFTUEState(TutorialState.NewPlayer);

        m_Menu.Init(new MatchStatusCompletedState { PlayerEscaped = escaped });
        m_Rig.Run(m_Menu.SaveDataAsync());
        m_Rig.Settle();

        Assert.Equal(ticketsAfter, ticket.Balance);
        var result = PlayerEndOfRaidRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.EndOfRaidSave)));
        Assert.Equal(sent, result.LauncherItemIDs.Contains("tesla_part_1"));
        Assert.Equal(ticketsAfter, result.TicketCurrencyBalance);
        Assert.Equal(TutorialState.MapIntro, m_Rig.Tutorial.FTUEState);
        Assert.Contains(Endpoints.TutorialStateUpdate, m_Rig.Routes());
        Assert.Empty(Haul.GainedMaterialData);
        Assert.True(m_Menu.CanContinue);
    }

    [Theory]
    [InlineData(TutorialState.FTUELevel2, TutorialState.MonsterMerge)]
    [InlineData(TutorialState.MonsterMerge, TutorialState.MonsterMerge)]
    public void During_the_monster_tutorial_an_escape_only_saves(TutorialState before, TutorialState after)
    {
        m_Rig.Tutorial.SetFTUEState(before);
        Haul.AddMaterial(Material("Tesla/TeslaPart1"));

        m_Menu.Init(new MatchStatusCompletedState { PlayerEscaped = true });
        m_Rig.Run(m_Menu.SaveDataAsync());

        var sent = PlayerEndOfRaidRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.EndOfRaidSave)));
        Assert.Empty(sent.LauncherItemIDs);
        Assert.Empty(Delivery.NewLauncherItems);
        Assert.Equal(after, m_Rig.Tutorial.FTUEState);
    }

    [Fact]
    public void The_gained_panel_shows_resources_summed_then_currencies_then_one_icon_per_item()
    {
        var materials = new[] { "Supplies/DnaTeslaSmall", "Tesla/TeslaPart1", "Supplies/DnaTeslaSmall", "Currencies/SoftCoinsSmall", "Tesla/TeslaPart1", "Tesla/TeslaPart1" }.Select(Material).ToList();
        var panel = m_Menu.m_MatchResultsPanelGained!;
        panel.Create(materials);
        Assert.Equal(new[] { (10, true), (20, true), (1, false), (1, false), (1, false) }.Select(e => (TextUtils.GetMultiple(e.Item1), e.Item2)),
            panel.Items.Select(i => (i.m_Quantity!.Text, i.m_Quantity.SceneObject.ActiveSelf)));
        Assert.Equal(Material("Tesla/TeslaPart1") is MaterialUIData part ? part.Sprite : null, panel.Items[^1].m_Image!.Sprite);
    }
}
