/*
 * Runs blueprint actions through the requestor and compares three views of the result: the request
 * bodies sent, the client's caches and what the server stores. Each test starts from the same Seed
 * through its own EconomyRig, performs a step, then checks routes and bytes against a delta built
 * by Delta and Row. Some tests log in again to show that the result came back from the server. The
 * cut test also injects a fault into one save and expects client and server to agree after a
 * restart.
 */
using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Requestors;
using Game.Tests.Metagame.Economy;
using Game.World.Loot;
using Google.Protobuf;
using Protos;
using static Game.Tests.Metagame.Economy.EconomyRig;

namespace Game.Tests.Metagame.WorldState;

/// <summary>
/// The blueprint actions through their requestor against the stand-in server: discovery, purchase, upgrade,
/// completion and pins; the exact deltas (every blueprint in cache order), what the server stores and the next login.
/// </summary>
public sealed class BlueprintServerTests : IDisposable
{
    /// <summary>
    /// Both ticks go into the seed as strings, the form protobuf JSON uses for 64-bit integers, and
    /// into Delta as numbers. Sharing the constants keeps the expected bytes in step with the seed.
    /// </summary>
    private const long StabilizerTick = 1_700_000_000;
    private const long TicketTick = 1_700_000_100;

    // two tesla parts and a blocked air part on the board; decoy at level 1 of 3 and pinned, vacuum at its top level
    private static readonly Dictionary<string, string> Seed = new()
    {
        ["Player"] = $$"""
            { "softCurrencyBalance": 250, "hardCurrencyBalance": 10, "stabilizerCurrencyBalance": 40, "xpCurrencyBalance": 120, "ticketCurrencyBalance": 3,
              "lastStabilizerTick": "{{StabilizerTick}}", "lastTicketTick": "{{TicketTick}}", "unlockedCharacters": ["scout"], "currentCharacter": "scout" }
            """,
        ["PlayerMergeBoardResponse"] = Board(Cell(0, 0, "tesla_part_1"), Cell(3, 0, "tesla_part_1"), Cell(1, 1, "air_part_1", MergeGridState.Blocked)),
        ["PlayerWishlistResponse"] = "{}",
        ["PlayerResourcesResponse"] = """{ "Resources": [ { "ResourceId": "battery", "Balance": 2 } ] }""",
        ["PlayerDiscoveredMaterialsResponse"] = """{ "MaterialIDs": [ "tesla_part_1" ] }""",
        ["PlayerBlueprintsResponse"] = """
            { "BlueprintItems": [ { "BlueprintID": "decoy", "Level": 1, "State": 1, "Pinned": true }, { "BlueprintID": "vacuum", "Level": 3, "State": 1 } ] }
            """,
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets a freshly seeded
    /// rig and Dispose ends it.
    /// </summary>
    private readonly EconomyRig m_Rig = new(Seed);

    public void Dispose() => m_Rig.Dispose();

    private MetagameBlueprintsRequestor Requestor => m_Rig.Asset<MetagameBlueprintsRequestor>("BlueprintsRequestor");
    private MetagameBlueprintsCache Cache => m_Rig.Asset<MetagameBlueprintsCache>("BlueprintsCache");

    private sealed class Cost(Resource resource, int quantity) : IResourceItem
    {
        public Resource? Resource => resource;
        public int Quantity => quantity;
    }

    private static Resource Battery => AssetDatabase.Load<Resource>("Data/Metagame/Resources/Battery.json");

    /// <summary>
    /// Pinned defaults to false, so a row that leaves it out asserts that the blueprint is
    /// unpinned.
    /// </summary>
    private static BlueprintsChange Row(string id, int level, BlueprintState state, bool pinned = false) => new() { BlueprintID = id, Level = level, State = (int)state, Pinned = pinned };

    /// <summary>The delta with every blueprint as the cache holds it now, the discovered materials and the seed's balances.</summary>
    private PlayerBlueprintsUpdateRequest Delta(params BlueprintsChange[] rows)
    {
        // The balances repeat the seed, which holds because these steps pay with batteries or
        // board materials and leave the currencies alone. A change to a seeded balance must be
        // made here too.
        var request = new PlayerBlueprintsUpdateRequest
        {
            SoftCurrencyBalance = 250,
            HardCurrencyBalance = 10,
            StabilizerCurrencyBalance = 40,
            XPCurrencyBalance = 120,
            TicketCurrencyBalance = 3,
            LastStabilizerTick = StabilizerTick,
            LastTicketTick = TicketTick,
            DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest(),
        };
        // The rows come from the caller and must be in cache order. The materials are read from
        // the boards at the time of the call, so build the delta after the step has run.
        request.Changes.AddRange(rows);
        request.DiscoveredMaterial.MaterialIDs.AddRange(m_Rig.Boards.DiscoveredMaterials);
        return request;
    }

    private void AssertSentTwice(PlayerBlueprintsUpdateRequest expected)
    {
        var bodies = m_Rig.Bodies(Endpoints.BlueprintsUpdate);
        Assert.Equal(2, bodies.Count);
        // Comparing serialized bytes makes row order count as well as values. Both bodies must
        // equal the final state, so the first save may not carry a half-applied step such as a
        // raised level with the pin still set.
        Assert.All(bodies, b => Assert.Equal(expected.ToByteArray(), b));
    }

    [Fact]
    public void Discovered_blueprints_become_craftable_and_every_blueprint_is_sent_in_cache_order()
    {
        var decoy = DataAsset.Create<BlueprintData>();
        // The upper-case ID must match the existing "decoy" record: no discovery is raised for it,
        // no second row appears, and its level and pin stay. Only tesla_boots is new and starts at
        // level 0.
        decoy.m_ID = "DECOY";
        var boots = DataAsset.Create<BlueprintData>();
        boots.m_ID = "tesla_boots";
        var discovered = new List<string>();
        Cache.BlueprintDiscovered += discovered.Add;

        m_Rig.Run(Requestor.DiscoverBlueprintsAsync(new[] { decoy, boots }));
        Assert.Equal(new[] { "tesla_boots" }, discovered);
        m_Rig.AssertSentOnce(Endpoints.BlueprintsUpdate, Delta(Row("decoy", 1, BlueprintState.Craftable, true), Row("vacuum", 3, BlueprintState.Craftable), Row("tesla_boots", 0, BlueprintState.Craftable)));

        // The new login fills the cache from the server, so the order and the pin checked below
        // have been stored, not just kept in memory.
        m_Rig.LogInAgain();
        Assert.Equal(new[] { "decoy", "vacuum", "tesla_boots" }, Cache.Blueprints.Select(b => b.ID));
        Assert.True(Cache.GetPinnedForBlueprint("decoy"));
    }

    [Fact]
    public void A_purchase_takes_its_resources_then_raises_the_level_unpins_and_sends_every_blueprint_twice()
    {
        // Two batteries are owned and two are paid, leaving 0, while decoy goes from level 1 to 2
        // and loses its pin. The routes below show the payment sent ahead of the blueprint.
        Assert.True(m_Rig.Run(Requestor.PurchaseBlueprintAsync("decoy", new Cost(Battery, 2), 3, increaseLevel: true)));
        Assert.Equal(new[] { Endpoints.ResourceBalanceUpdate, Endpoints.BlueprintsUpdate, Endpoints.BlueprintsUpdate }, m_Rig.Routes());
        AssertSentTwice(Delta(Row("decoy", 2, BlueprintState.Craftable), Row("vacuum", 3, BlueprintState.Craftable)));
        Assert.Equal(0, m_Rig.Resources.GetQuantityForResource(Battery));
        Assert.Equal(2, m_Rig.Stored<PlayerBlueprintsResponse>().BlueprintItems.Single(b => b.BlueprintID == "decoy").Level);

        // Clears the recorded requests so the next check sees only the second purchase. That one
        // asks for 1 battery with 0 left, so it must return false before it changes or sends
        // anything.
        m_Rig.Clear();
        Assert.False(m_Rig.Run(Requestor.PurchaseBlueprintAsync("decoy", new Cost(Battery, 1), 3, increaseLevel: true)));
        m_Rig.AssertNothingSent();
        Assert.Equal(2, Cache.GetLevelForBlueprint("decoy"));
    }

    [Fact]
    public void A_purchase_without_a_level_step_only_unpins_and_still_sends_twice()
    {
        Assert.True(m_Rig.Run(Requestor.PurchaseBlueprintAsync("decoy", new Cost(Battery, 1), 3, increaseLevel: false)));
        AssertSentTwice(Delta(Row("decoy", 1, BlueprintState.Craftable), Row("vacuum", 3, BlueprintState.Craftable)));
    }

    /// <summary>What the blueprint steps touch, as the client shows it and as the server stores it.</summary>
    private string Client() =>
        $"decoy {Cache.GetLevelForBlueprint("decoy")} battery {m_Rig.Resources.GetQuantityForResource(Battery)} board "
        + string.Join(",", m_Rig.Boards.GetGrid(GridType.Merge).Where(c => c is { HasMaterial: true }).Select(c => c!.MaterialID));

    /// <summary>
    /// Uses the same text layout as Client so the two can be compared as strings. Cells without an
    /// item are dropped, and the remaining items must come in the same order as in the client's
    /// grid.
    /// </summary>
    private string Stored()
    {
        var decoy = m_Rig.Stored<PlayerBlueprintsResponse>().BlueprintItems.Single(b => b.BlueprintID == "decoy").Level;
        var battery = m_Rig.Stored<PlayerResourcesResponse>().Resources.Single(r => r.ResourceId == "battery").Balance;
        var board = m_Rig.Stored<PlayerMergeBoardResponse>().BoardItems.Where(c => !string.IsNullOrEmpty(c.ItemID)).Select(c => c.ItemID);
        return $"decoy {decoy} battery {battery} board " + string.Join(",", board);
    }

    /// <summary>
    /// Crosses both step types with three saves and each fault kind. Reading the kinds from the
    /// enum means that a new kind is covered without a change here.
    /// </summary>
    public static TheoryData<bool, int, Server.FaultKind> Cuts()
    {
        var cuts = new TheoryData<bool, int, Server.FaultKind>();
        foreach (var upgrade in new[] { true, false })
            // the step's first save (the board or resources delta), then its two blueprint saves
            foreach (var save in new[] { 0, 1, 2 })
                foreach (var kind in Enum.GetValues<Server.FaultKind>())
                    cuts.Add(upgrade, save, kind);
        return cuts;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_blueprint_step_cut_at_any_of_its_saves_is_whole_after_a_restart(bool upgrade, int save, Server.FaultKind kind)
    {
        // Save 0 is the payment: the board for an upgrade, the resources for a purchase. Saves 1
        // and 2 share the blueprint route, so save 2 is reached by letting one request through
        // first.
        var route = save == 0 ? upgrade ? Endpoints.MergeBoardUpdate : Endpoints.ResourceBalanceUpdate : Endpoints.BlueprintsUpdate;
        var fault = new Server.RouteFault(route, kind, skip: save == 2 ? 1 : 0);
        m_Rig.Rig.Server!.Options.Switches.Fault = fault;
        try
        {
            // Either branch takes decoy from level 1 to 2. The upgrade uses one of the two tesla
            // parts, the purchase uses both batteries.
            var step = upgrade
                ? Requestor.UpgradeGadgetBlueprintAsync("decoy", 3, new[] { "tesla_part_1" })
                : Requestor.PurchaseBlueprintAsync("decoy", new Cost(Battery, 2), 3, increaseLevel: true);
            // A stalled save may keep the step from completing, so that case waits until the fault
            // has been hit. The other kinds wait for the step to end.
            if (kind == Server.FaultKind.Stall) Assert.True(m_Rig.Rig.StepUntil(() => fault.Hits == 1), "the step never reached the stalled save");
            else Assert.True(m_Rig.Rig.StepUntil(() => step.IsCompleted), "the step did not end");
            // Taken before quitting, as this is what the player last saw. Requiring level 2 rules
            // out a pass in which the step was lost on both sides.
            var shown = Client();
            Assert.Contains("decoy 2", shown);

            m_Rig.Rig.Quit();
            m_Rig.LogIn();

            // An empty outbox after login means that no save is still waiting, so the stored state
            // compared below is final.
            Assert.Empty(MetagameOutbox.Pending());
            Assert.Equal(shown, Client());
            Assert.Equal(shown, Stored());
        }
        finally
        {
            // Runs even when an assertion fails, so a stalled request is not left hanging while
            // the rig is disposed.
            fault.Release();
        }
    }

    [Fact]
    public void An_upgrade_missing_one_usable_material_takes_nothing_and_sends_nothing()
    {
        // Both tesla parts are there but the air part is blocked and does not count. All materials
        // must be found before any is taken, so the first two stay.
        Assert.False(m_Rig.Run(Requestor.UpgradeGadgetBlueprintAsync("decoy", 3, new[] { "tesla_part_1", "tesla_part_1", "air_part_1" })));
        m_Rig.AssertNothingSent();
        // The arguments run Y then X here: this is the part that the board delta calls X 3, Y 0.
        Assert.True(m_Rig.Boards.TryGetMaterialAt(GridType.Merge, 0, 3, out string? kept) && kept == "tesla_part_1");
        Assert.Equal(1, Cache.GetLevelForBlueprint("decoy"));
    }

    [Fact]
    public void An_upgrade_takes_one_cell_for_each_listed_material_and_levels_the_blueprint()
    {
        Assert.True(m_Rig.Run(Requestor.UpgradePurchasableBlueprintAsync("decoy", 3, new[] { "tesla_part_1", "tesla_part_1" })));
        Assert.Equal(new[] { Endpoints.MergeBoardUpdate, Endpoints.BlueprintsUpdate, Endpoints.BlueprintsUpdate }, m_Rig.Routes());
        var board = PlayerMergeBoardUpdateRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.MergeBoardUpdate)));
        // Two listed parts give two deletes, one for each cell, in board order.
        Assert.Equal(new[] { (0u, 0u, true), (3u, 0u, true) }, board.Changes.Select(c => (c.Position.X, c.Position.Y, c.Delete)));
        // This call leaves the state Purchasable, where the purchase tests leave decoy Craftable;
        // the pin is cleared in both.
        AssertSentTwice(Delta(Row("decoy", 2, BlueprintState.Purchasable), Row("vacuum", 3, BlueprintState.Craftable)));
        Assert.DoesNotContain(m_Rig.Stored<PlayerMergeBoardResponse>().BoardItems, i => i.ItemID == "tesla_part_1");
    }

    [Fact]
    public void An_upgrade_at_the_top_level_completes_the_blueprint_one_level_past_it_without_a_board_delta_for_no_materials()
    {
        // Vacuum is at level 3 of 3, so the step gives level 4 and Completed. With an empty
        // material list the board save is left out, but both blueprint saves still go.
        Assert.True(m_Rig.Run(Requestor.UpgradeGadgetBlueprintAsync("vacuum", 3, Array.Empty<string>())));
        Assert.Equal(new[] { Endpoints.BlueprintsUpdate, Endpoints.BlueprintsUpdate }, m_Rig.Routes());
        Assert.Equal((4, BlueprintState.Completed), (Cache.GetLevelForBlueprint("vacuum"), Cache.Blueprints[1].State));
        m_Rig.LogInAgain();
        Assert.Equal((4, BlueprintState.Completed), (Cache.GetLevelForBlueprint("vacuum"), Cache.Blueprints[1].State));
    }

    [Fact]
    public void A_blueprint_without_a_record_sends_nothing_and_a_pin_sends_every_blueprint_once()
    {
        m_Rig.Run(Requestor.UpdateBlueprintItemAsync("nothing"));
        m_Rig.AssertNothingSent();
        Assert.True(m_Rig.Run(Requestor.SetBlueprintPinnedAsync("vacuum", true)));
        // Decoy keeps its pin, so pinning one blueprint does not unpin another.
        m_Rig.AssertSentOnce(Endpoints.BlueprintsUpdate, Delta(Row("decoy", 1, BlueprintState.Craftable, true), Row("vacuum", 3, BlueprintState.Craftable, true)));
    }
}
