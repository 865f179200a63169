using Engine;
using Game.HUD;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>
/// A raid find that becomes a merge item is, from the bag to the board, one item with one name and one picture: the
/// bag shows it as the board does and counts it once, as the haul and the board do.
/// </summary>
public sealed class RaidFindContentTests
{
    public RaidFindContentTests() => Application.ContentPath = null!;

    [Fact]
    public void Every_raid_find_that_goes_to_the_board_shows_in_the_bag_with_the_boards_name_and_picture_and_counts_once()
    {
        var raid = AssetDatabase.Load<ResourceUIDataCollection>("UI/Data/RaidResources.json");
        var board = AssetDatabase.Load<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");
        var bag = new SceneObject("Bag").AddComponent<HUDInventoryViewModel>();
        bag.m_ResourcesCollection = raid;
        var checkedFinds = new List<string>();
        foreach (var resource in raid.Resources)
        {
            // supplies, currencies and merge items carried as they are show by their own rules
            if (resource?.m_Resource?.MaterialData is not { } find || find is MaterialUIData) continue;
            Assert.True(board.TryFindMaterialData(find.ID, out var item) && item is not null, $"{find.ID} goes to no merge item on the board");
            Assert.True(bag.TryShowMaterial(find, out var name, out var quantity, out var icon, out var showQuantity), $"the bag does not show {find.ID}");
            Assert.Equal(TextUtils.GetLocalized(item!.LocalizationID), name);
            Assert.Equal(TextUtils.GetLocalized(item.LocalizationID), TextUtils.GetLocalized(resource.m_LocalizationID));
            Assert.True(ReferenceEquals(item.m_Sprite, icon), $"{find.ID} shows {icon?.Name} in the bag and {item.m_Sprite?.Name} on the board");
            Assert.Equal((1, false), (quantity, showQuantity));
            checkedFinds.Add(find.ID);
        }
        Assert.True(checkedFinds.Count >= 3, "the raid resources name no finds for the board: " + string.Join(", ", checkedFinds));
    }
}
