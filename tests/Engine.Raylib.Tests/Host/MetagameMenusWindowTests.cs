/*
 * Drives the shipped game's menus from a script that runs inside the frame loop, changes the
 * metagame caches once the wanted menu is ready, and reads the resulting view models. The values
 * are captured in locals while the window is alive and asserted only after ShippedGameWindow.Play
 * returns its screenshot. The location test goes through MapScript, while the two merge tests
 * share MergeScript and differ in the callback they give it. In the callbacks the cache is changed
 * before the menu is redrawn or selected, since the reads that follow depend on that order.
 */
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World.Loot;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped metagame menus in the window: the location view with the loadout's badges and what the level holds,
/// at two screen shapes; a monster's details with its DNA and candy bars; a gear card with its requirement rows.
/// </summary>
public sealed class MetagameMenusWindowTests
{
    /// <summary>
    /// The tests change the loaded object and expect the open menus to show the change, so they
    /// rely on Load handing out the instance the game itself uses.
    /// </summary>
    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_location_view_shows_the_gadget_badges_and_the_levels_resource_rows(int width, int height)
    {
        var rows = 0;
        // Doubles as the sign that AtLocation has run: while it is null the frame callback below
        // counts no rows.
        string? badge = null;
        var script = new MapScript("level_manor", startRaid: false, holdSeconds: 1f)
        {
            AtLocation = () =>
            {
                // a hall with two crates left, trinkets restocking, and the manor door's lock found: the list is drawn again
                var zone = Asset<ZoneLootInfo>("Data/Loot/Zones/Manor.json");
                zone.SaveLootList(0, "c,c,o", "HallLoot");
                zone.SaveLootList(1, "o", "HallLoot");
                zone.ResetTimeLeftForRespawn(1);
                Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json").SetBlueprintState("lock_manor_door", BlueprintState.Craftable);
                var map = EngineObject.FindFirstOfType<MapMenuViewModel>()!;
                // Must follow the cache changes above, as they are what the redrawn list is
                // expected to show.
                map.m_ResourcesPanel.Refresh();
                badge = map.m_DetailsPanel!.m_Gadget1!.m_GadgetImage!.Sprite?.Name;
            },
        };
        var png = ShippedGameWindow.Play(() =>
        {
            // The script goes first, so the count can start in the frame that refreshes the list.
            // A later frame overwrites the number, so a count taken while old rows were still
            // there does not last.
            script.Frame();
            // the rows the list holds once the refresh has replaced the old ones (at the end of its frame)
            if (badge is not null && EngineObject.FindFirstOfType<MapMenuViewModel>() is { } map)
                rows = map.m_ResourcesPanel.m_ResourcesContentRoot!.SceneObject.GetComponentsInChildren<LocationBaseItemViewModel>().Count();
        }, $"location-{width}x{height}", 900, size: (width, height));
        Assert.True(script.ReachedGoal, "the location view did not open");
        Assert.Equal(5, rows);
        Assert.Equal("gadget_decoy", badge);
        Assert.True(png.Width == width && png.Height == height);
    }

    /// <summary>
    /// Opens the merge tab from the map and runs the given callback once there. The step counter
    /// moves on right after the call, so the callback is not repeated while the run continues.
    /// </summary>
    private sealed class MergeScript(Action<MergeMenuViewModel> atMerge) : StepScript
    {
        public bool Reached { get; private set; }

        protected override void Step(BaseMenuViewModel? current)
        {
            switch (m_Step)
            {
                case 0:
                    // A null menu, another menu or a map that does not take input yet all fail
                    // this pattern, and the step is tried again on a later call.
                    if (current is not MapMenuViewModel { CanvasGroup.Interactable: true }) return;
                    EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.OpenMenu(Menus.Merge, false);
                    m_Step++;
                    break;
                case 1:
                    if (current is not MergeMenuViewModel { CanvasGroup.Interactable: true } merge) return;
                    atMerge(merge);
                    // Set only after the callback has returned, so a true value also means that it
                    // ran to its end.
                    Reached = true;
                    QuitAfter(1f);
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableFact]
    public void A_hatched_monsters_details_show_its_dna_and_candy_bars()
    {
        (int Bars, bool Candy) shown = default;
        var script = new MergeScript(merge =>
        {
            var blueprints = Asset<Game.Metagame.Requestors.MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json");
            blueprints.SetBlueprintState("seer", BlueprintState.Craftable);
            blueprints.CheatSetBlueprintLevel("seer", 1);
            var resources = Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json");
            resources.AddQuantityToResource("dna_tesla", 2);
            resources.AddQuantityToResource("candy_tesla", 6);
            var grid = merge.m_MergeGrid!;
            // Takes the last empty cell so that no item on the board is overwritten; Last throws
            // if the board is full.
            var cell = grid.GridItems.Last(c => c.Item is null);
            grid.MergeGameCache!.SetMaterialAt(GridType.Merge, cell.RowIndex, cell.ColumnIndex, new MergeGridCacheItem { MaterialID = "monster_seer" });
            grid.PopulateGrid();
            // The container is looked up after PopulateGrid, because the item to select comes from
            // the material just written to the cache at that row and column.
            grid.SelectItem(grid.GetContainer(cell.RowIndex, cell.ColumnIndex)!.Item);
            var panel = merge.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!;
            // Read in the same callback as the selection, so the panel has to be filled by the
            // time SelectItem returns. If the merge tab never opens, this stays (0, false).
            shown = (panel.DNABars.Count, panel.m_ResourcesTPH!.SceneObject.ActiveInHierarchy);
        });
        var png = ShippedGameWindow.Play(script.Frame, "monster-details", 1200);
        Assert.True(script.Reached, "the merge tab did not open");
        Assert.Equal((1, true), shown);
        Assert.True(png.Width > 0);
    }

    [SkippableFact]
    public void A_gear_card_shows_its_requirement_rows()
    {
        var requirements = 0;
        var script = new MergeScript(merge =>
        {
            Asset<Game.Metagame.Requestors.MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json").SetBlueprintState("lock_manor_door", BlueprintState.Craftable);
            merge.SceneObject.GetComponentsInChildren<Engine.UI.Button>().First(b => b.SceneObject.Name == "Blueprints").Press();
        });
        var png = ShippedGameWindow.Play(() =>
        {
            script.Frame();
            // Looked for in all frames, since the card may appear only some time after the button
            // press. The last count found is kept, and it stays 0 if no active card for this
            // blueprint turns up.
            if (EngineObject.FindAllOfType<MergeGearCardViewModel>().FirstOrDefault(c => c.SceneObject.ActiveInHierarchy && c.BlueprintUIData?.ID == "lock_manor_door") is { } card)
                requirements = card.m_RequiredMaterials.Count;
        }, "gear-card", 1200);
        Assert.True(script.Reached, "the merge tab did not open");
        Assert.True(requirements > 0, "the lock's card shows no required items");
        Assert.True(png.Width > 0);
    }
}
