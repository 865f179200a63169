/*
 * Checks the content data itself, so a bad edit to a JSON file fails here. Shipped loads gadgets
 * from one collection and characters from a file apiece, and both tests work on that joined list.
 * The constructor runs before either and clears the content path and engine state that another
 * test may have left.
 */
using Engine;
using Game.Shell;
using Game.UI.Data;
using Server.Store;

namespace Game.Tests.Metagame.WorldState;

/// <summary>The shipped blueprints: every gadget and character can be levelled to its top, and the new player's blueprints name them.</summary>
public sealed class BlueprintContentTests
{
    public BlueprintContentTests()
    {
        // Null makes the path fall back to the default content folder, which Shipped then reads.
        Application.ContentPath = null!;
        EngineRuntime.Reset();
    }

    private static List<BlueprintUIData> Shipped()
    {
        var gadgets = AssetDatabase.Load<GadgetUIDataCollection>("UI/Gadgets/GadgetUIDataCollection.json").Gadgets;
        // Load takes paths relative to the content folder with forward slashes, so the absolute
        // names from the directory are converted.
        var characters = Directory.GetFiles(Path.Combine(Application.ContentPath, "UI", "Characters"), "*.json")
            .Select(f => AssetDatabase.Load<CharacterUIData>(Path.GetRelativePath(Application.ContentPath, f).Replace('\\', '/')));
        return [.. gadgets, .. characters];
    }

    [Fact]
    public void Every_gadget_and_character_has_a_paid_step_for_each_level_and_its_own_asset()
    {
        var blueprints = Shipped();
        Assert.Equal(8, blueprints.OfType<GadgetUIData>().Count());
        Assert.Equal(4, blueprints.OfType<CharacterUIData>().Count());
        // Ids must differ by more than case, since the other test keys them in a dictionary that
        // ignores case and throws on a duplicate.
        Assert.Equal(blueprints.Count, blueprints.Select(b => b.ID).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var b in blueprints)
        {
            Assert.True(b.MaxLevel >= 1, b.ID);
            // One step per level: a maximum level of 3 needs exactly three steps.
            Assert.Equal(b.MaxLevel, b.Crafting.Count);
            Assert.All(b.Crafting, step =>
            {
                Assert.True(step.CurrencyCost is { CurrencyType: not null, Amount: > 0 }, b.ID);
                Assert.True(step.XPRewarded is { CurrencyType: not null, Amount: > 0 }, b.ID);
            });
            if (b.UsesResource) Assert.True(b.Crafting[0].ResourcesRequiredToUnlock is { Resource: not null, Quantity: > 0 }, b.ID);
            var levels = b.Crafting.Select(s => s.MinimumPlayerLevel).ToList();
            // Required player levels may repeat but not fall: 1, 1, 3 passes and 1, 3, 2 fails.
            Assert.Equal(levels.Order(), levels);
            var own = b switch
            {
                GadgetUIData g => g.Gadget?.m_Id,
                CharacterUIData c => c.PlayerCharacter?.ID,
                _ => null,
            };
            // A missing asset gives null and fails here as well.
            Assert.Equal(b.ID, own);
        }
    }

    [Fact]
    public void The_new_players_blueprints_are_shipped_ones_within_their_levels_and_one_is_pinned()
    {
        var shipped = Shipped().ToDictionary(b => b.ID, StringComparer.OrdinalIgnoreCase);
        var seed = PlayerSeed.Load(Path.Combine(Application.ContentPath, "Server", "NewPlayer.json"));
        var items = seed.Messages.OfType<Protos.PlayerBlueprintsResponse>().Single().BlueprintItems;
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.True(shipped.TryGetValue(i.BlueprintID, out var b) && i.Level <= b.MaxLevel, i.BlueprintID));
        Assert.Contains(items, i => i.Pinned);
    }
}
