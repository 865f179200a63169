/*
 * Checks the random side of loot: how many draws a table makes, which deck and item each draw
 * picks, and how the wish list shifts the odds. Fixtures come from LootKit, and the random
 * generator is seeded before each case. ModifiedWeightsDeck is a weighted copy of a deck, tested
 * directly with chosen draw values and indirectly through GenerateLoot. The last two tests cover
 * item equality and how a resource finds its value and pickup template.
 */
using Engine;
using Game.Metagame.Cache.Data;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>Resources, decks and drop tables: draw counts, deck and item choice by weight, the wish-list bonus.</summary>
public sealed class DeckTests
{
    /// <summary>
    /// A kit resource takes the ID of its material, so these answer to "a", "b" and "c", which both
    /// the wish lists and the counting dictionary rely on.
    /// </summary>
    private readonly Resource m_A = LootKit.Resource(LootKit.Material("a"));
    private readonly Resource m_B = LootKit.Resource(LootKit.Material("b"));
    private readonly Resource m_C = LootKit.Resource(LootKit.Material("c"));

    /// <summary>
    /// The test framework creates a new instance for each case, so each one starts from the same
    /// seed and the statistical ranges give the same result on every run.
    /// </summary>
    public DeckTests() => Rand.InitState(1234);

    /// <summary>
    /// The maximum is exclusive, so (1, 3) gives 1 or 2. When it does not exceed the minimum, the
    /// minimum wins: (2, 2) gives 2 and (3, 1) gives 3.
    /// </summary>
    [Theory]
    [InlineData(2, 2, new[] { 2 })]
    [InlineData(1, 3, new[] { 1, 2 })]
    [InlineData(3, 1, new[] { 3 })]
    public void A_table_makes_between_its_minimum_and_its_maximum_draws_the_maximum_left_out(int min, int max, int[] allowed)
    {
        var table = LootKit.Table(min, max, (LootKit.Deck((m_A, 1f, 1)), 1f));
        var seen = new HashSet<int>();
        // The single deck holds one item with a resource, so each draw yields one entry and the
        // count equals the number of draws. 400 rounds are ample for both 1 and 2 to turn up.
        for (var i = 0; i < 400; i++) seen.Add(table.GenerateLoot().Count);
        Assert.Equal(allowed.ToHashSet(), seen);
    }

    [Fact]
    public void A_deck_of_probability_zero_is_never_chosen_and_empty_tables_and_decks_give_nothing()
    {
        var never = LootKit.Deck((m_A, 1f, 1));
        var always = LootKit.Deck((m_B, 1f, 1));
        var table = LootKit.Table(1, 2, (never, 0f), (always, 1f));
        for (var i = 0; i < 300; i++) Assert.Same(always, table.ChooseDeck());

        // Two kinds of empty: first a table without decks, then a table whose only deck has no
        // items.
        Assert.Empty(LootKit.Table(1, 3).GenerateLoot());
        Assert.Empty(LootKit.Table(2, 3, (LootKit.Deck(), 1f)).GenerateLoot());
        // an item without a resource is a draw that gives nothing
        Assert.Empty(LootKit.Table(2, 3, (LootKit.Deck((null, 1f, 1)), 1f)).GenerateLoot());
    }

    /// <summary>
    /// Running weights are sums from the front. For 1, 2, 1 they are 1, 3, 4, so a draw of 4 is
    /// first reached at index 2; for 1, 1 a draw of 1.5 passes the first and stops at index 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f }, 1f, 0)]   // a draw on the boundary takes the earlier item
    [InlineData(new[] { 0f, 1f }, 0f, 0)]   // a draw of 0 takes the first item even at weight 0
    [InlineData(new[] { 1f, 1f }, 1.5f, 1)]
    [InlineData(new[] { 1f, 2f, 1f }, 4f, 2)]
    public void The_item_drawn_is_the_first_whose_running_weight_reaches_the_draw(float[] weights, float draw, int expected)
    {
        var deck = LootKit.Deck(weights.Select(w => ((Resource?)m_A, w, 1)).ToArray());
        var modified = new ModifiedWeightsDeck(deck, null, 0f);
        // Compares references because all items here share resource and quantity and so are equal
        // to each other; an equality check would accept the wrong index.
        Assert.Same(modified.Items[expected], modified.GetDeckItemByWeightIndex(draw));
        Assert.Null(new ModifiedWeightsDeck(LootKit.Deck(), null, 0f).GetDeckItemByWeightIndex(0f));
    }

    [Fact]
    public void Wish_listed_materials_weigh_more_in_the_draw_only_and_twice_listed_twice_as_much()
    {
        var deck = LootKit.Deck((m_A, 5f, 1), (m_B, 5f, 1));
        // A bonus of 10 is a percentage, so 5 becomes 5.5 for the listed item and the other keeps
        // its weight.
        var once = new ModifiedWeightsDeck(deck, LootKit.Wishlist("a").WishListGridItems, 10f);
        Assert.Equal(5.5f, once.Items[0].Weight, 4);
        Assert.Equal(5f, once.Items[1].Weight);
        // The bonus goes into the copy. If it reached the source deck, weights would grow with
        // each draw.
        Assert.Equal(5f, deck.Items[0].Weight);
        // Each listing applies the bonus to the previous result: 5 * 1.1 * 1.1 = 6.05, where
        // adding the two bonuses would give 6.
        var twice = new ModifiedWeightsDeck(deck, LootKit.Wishlist("a", "a").WishListGridItems, 10f);
        Assert.Equal(6.05f, twice.Items[0].Weight, 4);
    }

    [Fact]
    public void Three_items_are_drawn_in_proportion_to_their_weights_with_the_wish_list_bonus()
    {
        // weights 1, 1, 2; the first is wished for at +100 %, so the draw sees 2, 1, 2
        var table = LootKit.Table(1, 2, (LootKit.Deck((m_A, 1f, 1), (m_B, 1f, 1), (m_C, 2f, 1)), 1f));
        table.m_MetagameMergeGameCache = LootKit.Wishlist("a");
        table.m_WishlistIncreasePercent = 100f;
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        const int draws = 5000;
        for (var i = 0; i < draws; i++)
        {
            var loot = Assert.Single(table.GenerateLoot());
            counts[loot.Item.Resource!.ID]++;
            Assert.Equal(1, loot.Item.Quantity);
        }
        // Expected shares are 2/5, 1/5 and 2/5. The margin of 0.03 is over four standard
        // deviations at 5000 draws, and without the bonus "a" would fall to 0.25.
        Assert.InRange(counts["a"] / (float)draws, 0.37f, 0.43f);
        Assert.InRange(counts["b"] / (float)draws, 0.17f, 0.23f);
        Assert.InRange(counts["c"] / (float)draws, 0.37f, 0.43f);
        Assert.Equal(1f, table.Items[0].Deck!.Items[0].Weight);
    }

    [Fact]
    public void Deck_items_are_equal_by_resource_id_quantity_and_flag_and_clones_share_the_resource()
    {
        var item = new DeckItem { m_Resource = m_A, m_Quantity = 2, m_Weight = 3f };
        var clone = item.DeepClone();
        Assert.Equal(item, clone);
        Assert.Same(item.Resource, clone.Resource);
        Assert.Equal(item.GetHashCode(), clone.GetHashCode());
        clone.Dropped = true;
        Assert.NotEqual(item, clone);
        Assert.NotEqual(item, new DeckItem { m_Resource = LootKit.Resource(LootKit.Material("a")), m_Quantity = 3 });
        // Different resource objects with the same ID and a different weight still count as equal,
        // so weight must stay out of both Equals and the hash code.
        Assert.Equal(item, new DeckItem { m_Resource = LootKit.Resource(LootKit.Material("a")), m_Quantity = 2, m_Weight = 9f });
    }

    [Fact]
    public void A_resource_is_worth_and_spawns_as_its_material_or_as_itself()
    {
        var gem = LootKit.Material("gem", 3f);
        var gemTemplate = GadgetWorld.Template("Gem Pickup");
        gemTemplate.AddComponent<SimpleLootInteractable>();
        var fallback = GadgetWorld.Template("Any Pickup");
        fallback.AddComponent<SimpleLootInteractable>();
        var lookup = DataAsset.Create<MaterialRaidAssetLookup>();
        lookup.m_FallbackTemplate = fallback;
        // Only gem gets its own entry, so dust below shows the way to the fallback.
        lookup.m_MaterialDataTemplates.Add(new MaterialDataTemplate { Material = gem, Template = gemTemplate });

        Assert.Equal(3f, LootKit.Resource(gem, lookup).ResourceValue);
        Assert.Same(gemTemplate.GetComponent<SimpleLootInteractable>(), LootKit.Resource(gem, lookup).LootTemplate);
        Assert.Same(fallback.GetComponent<SimpleLootInteractable>(), LootKit.Resource(LootKit.Material("dust"), lookup).LootTemplate);

        var intel = DataAsset.Create<Resource>();
        (intel.m_ResourceStyle, intel.m_ResourceValue, intel.m_LootTemplate) = (ResourceStyle.Normal, 4f, gemTemplate.GetComponent<SimpleLootInteractable>());
        // The material is set on purpose although the style is Normal: the value must come from
        // the resource's own 4 and not from gem's 3.
        intel.m_MaterialData = gem;
        Assert.Equal(4f, intel.ResourceValue);
        Assert.Same(gemTemplate.GetComponent<SimpleLootInteractable>(), intel.LootTemplate);
    }
}
