/*
 * Exercises the blueprints cache through its setters, its lookups and a server payload, and
 * records the two events it raises as lines of text in m_Events. The constructor resets the engine
 * and subscribes to a new cache before a test body runs, so the list holds everything raised
 * during that test, in order. Comparing the whole list shows missing, repeated and misplaced
 * events alike.
 */
using Engine;
using Game.Metagame;
using Game.Metagame.Caches;
using Protos;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The blueprints cache: records added on first use, case-blind lookups, levels capped, and its two events.</summary>
public sealed class BlueprintsCacheTests
{
    private readonly MetagameBlueprintsCache m_Cache;
    private readonly List<string> m_Events = new();

    public BlueprintsCacheTests()
    {
        EngineRuntime.Reset();
        m_Cache = DataAsset.Create<MetagameBlueprintsCache>();
        m_Cache.BlueprintDiscovered += id => m_Events.Add("discovered " + id);
        m_Cache.BlueprintLevelChanged += (id, before, after) => m_Events.Add($"level {id} {before}->{after}");
    }

    /// <summary>
    /// The second call differs only in case, so it must find the first record: the ID keeps its
    /// first spelling, the state is replaced and no second discovery is raised.
    /// </summary>
    [Fact]
    public void Setting_a_state_on_an_unknown_blueprint_adds_it_at_level_zero_once()
    {
        m_Cache.SetBlueprintState("arc_thrower", BlueprintState.Craftable);
        m_Cache.SetBlueprintState("ARC_THROWER", BlueprintState.Completed);
        var record = Assert.Single(m_Cache.Blueprints);
        Assert.Equal(("arc_thrower", 0, BlueprintState.Completed, false), (record.ID, record.Level, record.State, record.Pinned));
        Assert.Equal(new[] { "discovered arc_thrower" }, m_Events);
        Assert.True(m_Cache.TryGetBlueprint("Arc_Thrower", out var found));
        Assert.Same(record, found);
    }

    /// <summary>
    /// Levels are cumulative: with 3 saved, 1 and 3 are had and 4 is not.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_saved_level_covers_every_level_up_to_it(int level, bool expected)
    {
        m_Cache.SetBlueprintLevel("vacuum", 3);
        Assert.Equal(expected, m_Cache.HasGadgetOfLevel("vacuum", level));
    }

    /// <summary>
    /// Level 0 asks for nothing, so it holds even for a blueprint the cache has no record of.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Without_a_record_only_level_zero_is_had(int level, bool expected) =>
        Assert.Equal(expected, m_Cache.HasGadgetOfLevel("decoy", level));

    /// <summary>
    /// The optional second argument limits only the answer, min(5, 2) = 2; the saved level stays 5.
    /// Setting 5 again still raises 5-&gt;5, so a listener cannot take the event as proof of a
    /// change.
    /// </summary>
    [Fact]
    public void The_level_is_capped_and_setting_the_same_level_is_still_told()
    {
        m_Cache.SetBlueprintLevel("decoy", 5);
        Assert.Equal((5, 2), (m_Cache.GetLevelForBlueprint("decoy"), m_Cache.GetLevelForBlueprint("decoy", 2)));
        m_Cache.SetBlueprintLevel("decoy", 5);
        Assert.Equal(new[] { "discovered decoy", "level decoy 0->5", "level decoy 5->5" }, m_Events);
        m_Cache.SetBlueprintPinned("decoy", true);
        Assert.True(m_Cache.GetPinnedForBlueprint("decoy"));
        Assert.False(m_Cache.GetPinnedForBlueprint("vacuum"));
    }

    /// <summary>
    /// Loading takes the items as they come: two IDs that differ only in case both stay, and a
    /// lookup returns the first, at level 2. It raises no events, unlike the setters. A null
    /// payload means no news and changes nothing, while a response with no items clears the list.
    /// </summary>
    [Fact]
    public void A_payload_without_blueprints_keeps_the_list_and_an_empty_one_empties_it()
    {
        m_Cache.PopulateFromData(new PlayerBlueprintsResponse
        {
            BlueprintItems =
            {
                new PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = "decoy", Level = 2, State = 1, Pinned = true },
                new PlayerBlueprintsResponse.Types.BlueprintItem { BlueprintID = "Decoy", Level = 4 },
            },
        });
        Assert.Equal(2, m_Cache.Blueprints.Count);
        Assert.Equal(2, m_Cache.GetLevelForBlueprint("DECOY"));
        Assert.Empty(m_Events);

        m_Cache.PopulateFromData(null);
        Assert.Equal(2, m_Cache.Blueprints.Count);
        m_Cache.PopulateFromData(new PlayerBlueprintsResponse());
        Assert.Empty(m_Cache.Blueprints);
    }
}
