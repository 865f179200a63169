/*
 * Changes single items on the merge board and refreshes the marks drawn over all of them. The
 * handlers start from event channels or from a second tap, and those for selling, opening,
 * skipping and cancelling work on m_CurrentSelected. Such a handler changes the item in the view
 * first and then sends the requestor a snapshot made by CreateMergeGridCacheItem. Spawns and
 * bubbles go the other way: they are handed to the requestor alone and appear when the grid next
 * follows the cache, flying in from m_SpawnPosition. A generator's request is served by
 * OnSpawnMergeGridItem, which leaves its outcome in m_LastSpawnPlaced for GenerateFromBackpack to
 * read. Hints, use marks and the tutorial pointer are worked out again from the whole grid at each
 * call.
 */
using System.Transactions;
using Engine;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.UI.Data.Merge;

// What the board does with one item and how it decorates itself: spawning, using monsters and backpacks, selling,
// opening, skipping and removing, bubbles, the warm-up tick, merge hints, use marks and the tutorial pointer.
public partial class MergeGridViewModel
{
    // ---- spawning ----

    /// <summary>The empty cell nearest to a place in the scene (equal distances: the lower cell index); none when the board is full.</summary>
    public MergeGridContainer? FindNearestEmptyContainer(Transform? origin)
    {
        // Without an origin there is no distance to compare, so the caller gets the same null as
        // for a full board and gives up the spawn.
        if (origin is null) return null;
        var from = origin.Position;
        MergeGridContainer? best = null;
        foreach (var c in m_GridItems)
        {
            // an empty cell that is not open (blocked or hidden) would refuse the new item, and the spawn would be lost
            if (c.Item is not null || m_MetagameMergeGameRequestor.CanSpawnMergeGridItem(c.RowIndex, c.ColumnIndex) == false) continue;
            // The distance is kept on the cell and compared strictly, so a tie leaves the earlier
            // cell in place: if cells 3 and 7 are both 2 units away, cell 3 is returned.
            c.DistanceToSpawn = System.Numerics.Vector3.Distance(from, c.Transform.Position);
            if (best is null || c.DistanceToSpawn < best.DistanceToSpawn) best = c;
        }
        return best;
    }

    /// <summary>
    /// A generator's spawn: draws what to make (a wish-list material or a table item), finds the empty cell nearest to
    /// the generator, charges the cost and places the new item through the requestor, all costs being restored when the
    /// placing is refused. The view shows the item at the next synchronisation, flying in from the generator.
    /// </summary>
    private void OnSpawnMergeGridItem(MaterialGenerator generator, MaterialGenerationType type)
    {
        // Cleared before the first early return, so that it reads true only after a spawn that
        // went all the way through this handler.
        m_LastSpawnPlaced = false;
        if (MergeGameCache is not { } cache) return;
        MaterialUIData? material;
        MaterialSpawnCost? cost;
        if (generator.ChooseWishListItem())
        {
            // A wish-list draw comes from the cache and carries no cost of its own, so the board's
            // fixed wish-list cost is charged instead.
            var wished = cache.ReturnRandomItem(GridType.WishList);
            if (wished is null || !m_MaterialList.TryFindMaterialData(wished.MaterialID, out material)) return;
            cost = m_WishListSpawnCost;
        }
        else
        {
            // A table draw brings its own cost. A draw without a material ends here, before
            // anything is charged.
            var drawn = generator.DrawItem();
            if (drawn?.Material is null) return;
            material = drawn.Material;
            cost = drawn.Cost;
        }
        var container = FindNearestEmptyContainer(generator.Origin);
        if (container is null) return;
        // Kept for CreateItem, which runs later, when the view follows the cache, and starts the
        // new item's flight here.
        m_SpawnPosition = generator.Origin;
        // A monster needs a stabilizer balance that is not zero. This is tested before the
        // transaction opens, so a refusal has nothing to undo.
        if (type == MaterialGenerationType.Monster && (m_StablizerCurrency.Balance) == 0)
        {
            ShowNoStabilizer();
            return;
        }
        // Opened before the deduction so that the cost and the placing stand or fall together. A
        // return before Complete, such as the one for an unpaid cost, rolls the transaction back.
        using var scope = new TransactionScope();
        if (cost is not null && !cost.TryDeductCost(generator.AvailableCurrencyStores))
        {
            ShowNoStabilizer();
            return;
        }
        // The new item starts with its material's full charges and warm-up. Only the overlay state
        // is decided by the generator.
        var cell = new MergeGridCacheItem
        {
            MaterialID = material!.ID,
            MergeGridState = generator.CheckForBlocked(),
            SpawnCount = material.SpawnCount,
            WarmUpTime = material.WarmupTime,
            MergeItemState = material.CheckInitialItemState(),
        };
        // Called without an asynchronous wait because the answer is needed here: true completes
        // the scope and keeps the cost, false lets it roll back.
        if (m_MetagameMergeGameRequestor.SpawnMergeGridItem(container.RowIndex, container.ColumnIndex, generator.Resource, cell))
        {
            RaiseMaterialGained(material, type);
            scope.Complete();
            m_LastSpawnPlaced = true;
            return;
        }
        // the scope ends uncompleted: every deduction above is put back
        if (m_CurrentSelected?.Item is MergeGridMonsterItem monster)
        {
            // The message needs the icon of the selected monster's resource, so a refusal while
            // something else is selected raises neither event.
            m_OutOfCandyEvent?.RaiseEvent();
            m_PlayerInfoMessageEvent?.RaiseEvent(MessageType.NoCandy, monster.MonsterMaterialUIData?.ResourceUIData?.Icon);
        }
    }

    // ---- using items ----

    private void MakeItemFromMonster(MergeGridItem item)
    {
        // A monster at level 0 makes nothing yet. The tap shows the hatching message instead, with
        // the icon of the resource that unlocks it, or with no icon when the item is not a monster
        // item.
        if (item.CheckLevel() == 0)
        {
            var icon = (item as MergeGridMonsterItem)?.MonsterMaterialUIData?.UnlockResourceUIData?.Icon;
            m_PlayerInfoMessageEvent?.RaiseEvent(MessageType.Hatch, icon);
            return;
        }
        // Tested before GenerateNewItem, so a full board gets its own message and no spawn request
        // is made.
        if (!HasEmptyContainer())
        {
            ShowBoardFull();
            return;
        }
        if (!item.GenerateNewItem(MaterialGenerationType.Monster) || item.Container is not { } container) return;
        // This saves the monster's own cell. The new item's cell was already handed to the
        // requestor by OnSpawnMergeGridItem.
        _ = m_MetagameMergeGameRequestor.SetMergeBoardMaterialAtAsync(container.RowIndex, container.ColumnIndex, container.CreateMergeGridCacheItem());
        m_MergeboardUpdatedEvent?.RaiseEvent();
        m_MergeMonsterCreatedItemEvent?.RaiseEvent();
        // Makes UseSelectedItem ignore further taps until a rebuild, a synchronisation or a new
        // enabling clears the flag.
        m_Spawning = true;
    }

    /// <summary>
    /// Each test that fails leaves the charges alone; only a placed spawn spends one. With
    /// SpawnCount 3 a success saves the backpack with 2 left; with SpawnCount 1 it reaches 0, and
    /// the backpack leaves both the cache and the board.
    /// </summary>
    private void GenerateFromBackpack(MergeGridItem item)
    {
        if (!HasEmptyContainer())
        {
            ShowBoardFull();
            return;
        }
        // A backpack that is still warming up ignores the tap without a message.
        if (item.WarmUpTime != 0) return;
        if ((m_StablizerCurrency.Balance) <= 0)
        {
            ShowNoStabilizer();
            return;
        }
        // m_LastSpawnPlaced is read straight after this call, so the spawn event has to be handled
        // before GenerateNewItem returns.
        if (!item.GenerateNewItem(MaterialGenerationType.Backpack) || item.Container is not { } container) return;
        // a spawn that placed nothing (nothing drawn, the cost not paid) spends no charge of the backpack
        if (!m_LastSpawnPlaced) return;
        m_Spawning = true;
        item.SpawnCount -= 1;
        // Taken after the charge was deducted, so it holds the new count, and before DestroyItem
        // may empty the cell.
        var snapshot = container.CreateMergeGridCacheItem();
        if (item.SpawnCount <= 0)
        {
            _ = m_MetagameMergeGameRequestor.RemoveMergeItemAsync(container.RowIndex, container.ColumnIndex);
            // Deselecting comes before the item is destroyed, so that the selection does not rest
            // on an emptied cell.
            if (m_CurrentSelected == container) SelectItem(null);
            DestroyItem(container);
        }
        else _ = m_MetagameMergeGameRequestor.SetMergeBoardMaterialAtAsync(container.RowIndex, container.ColumnIndex, snapshot);
        m_MergeboardUpdatedEvent?.RaiseEvent();
    }

    /// <summary>Sells or claims the selected item: its currencies and resources are granted, then the cell is emptied.</summary>
    private void OnSellMaterial(MaterialUIData sold)
    {
        // What is granted comes from the material in the selected cell. With nothing selected, or
        // an empty cell, the event has no effect.
        if (m_CurrentSelected is not { } container || container.Item is not { } item || item.Material is not { } material) return;
        foreach (var value in material.CurrencyValues)
        {
            if (value?.CurrencyType is null) continue;
            Currency store;
            // When the lookup throws InvalidOperationException only this entry is skipped; the
            // remaining currencies are still granted and the item is still removed.
            try { store = m_CurrencyUIData.GetCurrencyStore(value.CurrencyType); }
            catch (InvalidOperationException) { continue; }
            // The delivery event carries the item's transform, so it has to be raised while the
            // item still stands on the board.
            m_CurrencyDeliveredEventChannel?.RaiseEvent(new CommonUI.DeliveryCurrencyInfo
            {
                Currency = store,
                Amount = value.Amount,
                Sprite = store.DeliverSprite,
                Transform = item.Transform,
                CurrencyOrder = store.CurrencyOrder,
            });
            store.Add(value.Amount);
            m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
            {
                CurrencyAmount = value.Amount,
                HasCurrencyIncreased = true,
                Source = CurrencyEvent.EarnMergeSell,
                CurrencyId = store.ID,
                ItemSoldIfEarning = material.ID,
            });
        }
        // Remembers whether at least one resource was granted, so that m_ResourcesUpdated is
        // raised once after the loop: three granted resources raise it one time, none leave it
        // silent.
        var granted = false;
        foreach (var value in material.ResourceValues)
        {
            // A resource without data in the collection is skipped altogether, because the
            // delivery event takes its icon from that data.
            if (value?.Resource is not { } resource || m_ResourcesCollection is null || !m_ResourcesCollection.TryFindResourceData(resource, out var data)) continue;
            granted = true;
            var info = new CommonUI.DeliveryResourceInfo { Amount = value.Amount, Resource = resource, Sprite = data!.Icon, Transform = item.Transform };
            _ = m_MetagameResourcesRequestor.AddResourceAsync(resource, value.Amount);
            m_DeliveryResourceEventChannel?.RaiseEvent(info);
            m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
            {
                CurrencyAmount = value.Amount,
                HasCurrencyIncreased = true,
                Source = CurrencyEvent.EarnMergeSell,
                CurrencyId = resource.ID,
                ItemSoldIfEarning = material.ID,
            });
        }
        if (granted) m_ResourcesUpdated?.RaiseEvent();
        item.RemoveListeners();
        _ = m_MetagameMergeGameRequestor.RemoveMergeItemAsync(container.RowIndex, container.ColumnIndex);
        DestroyItem(container);
        // Comes after DestroyItem because SelectItem also counts the hints again, and the sold
        // item must not be among them.
        SelectItem(null);
        m_MergeboardUpdatedEvent?.RaiseEvent();
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
    }

    /// <summary>
    /// Stores the selected cell as the view shows it now, so callers change the item first and call
    /// this last. The request is not awaited.
    /// </summary>
    private void SaveSelected()
    {
        if (m_CurrentSelected is not { } container) return;
        _ = m_MetagameMergeGameRequestor.SetMergeBoardMaterialAtAsync(container.RowIndex, container.ColumnIndex, container.CreateMergeGridCacheItem());
    }

    /// <summary>Opens the selected closed backpack or booster.</summary>
    private void OnOpenItem()
    {
        if (m_CurrentSelected?.Item is not { } item) return;
        // Default is also the state in which OnUpdateWarmUpTimers counts down, so opening an item
        // that has warm-up time left starts its timer.
        item.MergeItemState = MergeItemState.Default;
        SaveSelected();
    }

    /// <summary>After the price was paid: a bubble pops into its own material, a warm-up ends at once.</summary>
    private void OnSkipWarmUpTimer()
    {
        if (m_CurrentSelected?.Item is not { } item) return;
        if (item.IsBubble && item.Material is { } material)
        {
            // The overlay goes and the item keeps its own material. The gain is reported here
            // because OnCreateBubble reports none when the bubble is placed.
            item.UpdateOverlayState(MergeGridState.Default);
            RaiseMaterialGained(material, MaterialGenerationType.Bubble);
            item.MergeItemState = material.CheckInitialItemState();
        }
        // Applies to both cases: a popped bubble also starts without a warm-up, even when its
        // material has a WarmupTime.
        item.WarmUpTime = 0;
        SaveSelected();
    }

    /// <summary>A bubble is given up: it becomes, once, the material it leaves behind.</summary>
    private void OnCancelWarmUpTimer()
    {
        if (m_CurrentSelected?.Item is not { } item) return;
        // The time is cleared before the replacement, so whatever ReplaceWithNoPop sets is what
        // SaveSelected stores. An item that is no bubble just loses its remaining time.
        item.WarmUpTime = 0;
        if (item.IsBubble) item.ReplaceWithNoPop();
        SaveSelected();
    }

    /// <summary>Places a bubble in the empty cell nearest to its origin; the view shows it at the next synchronisation.</summary>
    private void OnCreateBubble(Transform origin, MergeGridCacheItem cell)
    {
        var container = FindNearestEmptyContainer(origin);
        // With no free cell the bubble is dropped without a message.
        if (container is null) return;
        m_SpawnPosition = origin;
        _ = m_MetagameMergeGameRequestor.SetMergeBoardMaterialAtAsync(container.RowIndex, container.ColumnIndex, cell);
        // A created bubble makes TryBubbleOrByProduct skip the by-product. This flag lets
        // SynchronizeInPlace try it later, when the bubble already occupies its cell.
        m_CheckForByProductAfterBubble = true;
    }

    // ---- the warm-up tick ----

    /// <summary>Takes the elapsed seconds off every running warm-up and removes the boosters that have run out.</summary>
    public void OnUpdateWarmUpTimers(int elapsed)
    {
        var changed = false;
        foreach (var container in m_GridItems)
        {
            if (container.Item is not { } item) continue;
            // Only items in the Default state run down; one in another state keeps its time. The
            // result stops at zero: 5 seconds left and 8 elapsed give 0, not -3.
            if (item.MergeItemState == MergeItemState.Default && item.WarmUpTime > 0)
            {
                item.WarmUpTime = Math.Max(0, item.WarmUpTime - elapsed);
                _ = m_MetagameMergeGameRequestor.UpdateItemWarmupTimeAsync(container.CreateMergeGridCacheItem(), container.RowIndex, container.ColumnIndex);
                changed = true;
            }
            // Tested after the countdown, so that the expiry check sees the time just reduced.
            if (item.CheckBoosterExpiry())
            {
                // The view object stays for now and only stops listening. It is destroyed when the
                // synchronisation finds its cache cell empty.
                item.RemoveListeners();
                _ = m_MetagameMergeGameRequestor.RemoveMergeItemAsync(container.RowIndex, container.ColumnIndex);
                m_MergeboardUpdatedEvent?.RaiseEvent();
            }
        }
        // Selecting the same item again raises m_MaterialSelected with a fresh snapshot, so its
        // listeners get the reduced time. This happens once per tick, however many timers ran.
        if (changed && m_CurrentSelected is not null) SelectItem(m_CurrentSelected.Item);
    }

    // ---- hints ----

    public void HideAllHints()
    {
        foreach (var c in m_GridItems) c.Item?.ShowHint(false);
    }

    /// <summary>
    /// True when at least one cell beside this one passes CheckSpaceUseable. It relies on
    /// Neighbours to give only positions inside the grid, and only the first count entries of the
    /// buffer are filled.
    /// </summary>
    private bool HasUsableNeighbour(MergeGridContainer c)
    {
        Span<GridPosition> around = stackalloc GridPosition[4];
        var count = MergeGridRules.Neighbours(PositionOf(c), around);
        for (var i = 0; i < count; i++)
            if (GetContainer(around[i].Row, around[i].Column).CheckSpaceUseable()) return true;
        return false;
    }

    /// <summary>
    /// Reused by each search and cleared at its start. Being a list, it keeps materials in the
    /// order in which they were first met, and that order settles ties.
    /// </summary>
    private readonly List<(string id, int count)> m_HintCounts = new();
    /// <summary>
    /// Materials whose one blocked item has already been counted in the current search.
    /// </summary>
    private readonly HashSet<string> m_HintBlockedCounted = new();

    /// <summary>Marks up to three items of the material with the most merge candidates, when it has three or more.</summary>
    public void FindHints()
    {
        HideAllHints();
        m_HintCounts.Clear();
        m_HintBlockedCounted.Clear();
        foreach (var c in m_GridItems)
        {
            // A material with no MergesInto ends its chain, so its items can't form a merge and
            // are left out.
            if (c.Item is not { Material: { MergesInto: not null } material } item || string.IsNullOrEmpty(material.ID) || !item.CanItemBeMerged()) continue;
            var counts = false;
            if (item.MergeGridState == MergeGridState.Default) counts = true;
            else if (item.MergeGridState == MergeGridState.Blocked && !m_HintBlockedCounted.Contains(material.ID) && HasUsableNeighbour(c))
            {
                // One blocked item per material is counted at most: two open items and three
                // blocked ones with usable neighbours count as 3, not 5.
                m_HintBlockedCounted.Add(material.ID);
                counts = true;
            }
            if (!counts) continue;
            var at = m_HintCounts.FindIndex(e => e.id == material.ID);
            if (at < 0) m_HintCounts.Add((material.ID, 1));
            else m_HintCounts[at] = (material.ID, m_HintCounts[at].count + 1);
        }
        var best = -1;
        // The strict comparison keeps the first of equals: counts of 3, 4 and 4 pick the second
        // material.
        for (var i = 0; i < m_HintCounts.Count; i++)
            if (best < 0 || m_HintCounts[i].count > m_HintCounts[best].count) best = i;
        // Three is the number of items one merge takes, so a smaller count gives no hint at all.
        if (best >= 0 && m_HintCounts[best].count >= 3) ShowHints(m_HintCounts[best].id);
    }

    /// <summary>
    /// Applies the same tests as FindHints, one blocked item at most included, so the marked items
    /// are among those that were counted.
    /// </summary>
    private void ShowHints(string materialId)
    {
        var marks = 0;
        var blockedMarked = false;
        foreach (var c in m_GridItems)
        {
            if (c.Item is not { } item || item.Material?.ID != materialId || !item.CanItemBeMerged()) continue;
            if (item.MergeGridState == MergeGridState.Default) item.ShowHint(true);
            else if (item.MergeGridState == MergeGridState.Blocked && !blockedMarked && HasUsableNeighbour(c))
            {
                item.ShowHint(true);
                blockedMarked = true;
            }
            else continue;
            // Stops at one merge's worth: with five candidates only the first three in cell order
            // are marked.
            if (++marks == 3) return;
        }
    }

    // ---- use marks ----

    /// <summary>Marks the items that a craftable blueprint needs (UseToComplete when the blueprint's step is ready).</summary>
    public void UpdateUseStates()
    {
        if (MergeGameCache is not { } cache) return;
        // The lists are only added to below, so without this the materials of a blueprint that is
        // no longer craftable would stay marked.
        cache.ClearUseStates();
        if (m_BlueprintUIData is not null && m_MetagameBlueprintsCache is { } blueprints && Resources is { } resources)
            foreach (var blueprint in m_BlueprintUIData.Blueprints)
            {
                if (blueprint is null || blueprint.GetStateForBlueprint(blueprints) != BlueprintState.Craftable) continue;
                var level = blueprints.GetLevelForBlueprint(blueprint.ID);
                // A level outside the crafting list has no requirements to mark: with 3 entries
                // only levels 0 to 2 are used.
                if (level < 0 || level >= blueprint.Crafting.Count) continue;
                var state = blueprint.CalculateBlueprintUiState(resources, blueprints, cache);
                // The state is worked out once for the blueprint as a whole, so its materials all
                // go into the same list.
                var list = state == BlueprintUiState.ReadyToComplete ? GridUseState.UseToComplete : GridUseState.CanUse;
                foreach (var material in blueprint.Crafting[level].CraftingRequirement)
                    if (material is not null) cache.AddToGridUseState(material.ID, list);
            }
        // Runs even when the blueprint data is missing, so that the items are refreshed from the
        // lists just cleared.
        foreach (var c in m_GridItems)
            if (c.Item is { } item) item.SetUseable(cache.FindGridUseState(c.CreateMergeGridCacheItem()));
        m_MergeboardUpdatedEvent?.RaiseEvent();
    }

    // ---- the tutorial pointer ----

    private void OnTutorialReCheckPointer(bool overridePointer)
    {
        // Kept in a field because SelectItem and other callers place the pointer again later; the
        // override holds for them too until the next event changes it.
        m_OverrideTutorialPointer = overridePointer;
        SetTutorialPointerPosition();
    }

    /// <summary>The first monster item whose candy or hatching resource is the resource.</summary>
    public MergeGridItem? FindMergeGridItemForResource(Resource? resource)
    {
        if (resource is null) return null;
        // Resources are compared as objects, so a different instance with the same ID does not
        // match.
        foreach (var c in m_GridItems)
            if (c.Item is { Material: MonsterMaterialUIData monster } item
                && (ReferenceEquals(monster.ResourceUIData?.Resource, resource) || ReferenceEquals(monster.UnlockResourceUIData?.Resource, resource)))
                return item;
        return null;
    }

    /// <summary>Shows the tutorial pointer on the monster the current tutorial step is about, or hides it.</summary>
    public void SetTutorialPointerPosition()
    {
        if (m_TutorialPointer is null) return;
        var target = m_OverrideTutorialPointer ? null : PointerTarget();
        if (target is null)
        {
            m_TutorialPointer.SceneObject.SetActive(false);
            return;
        }
        var p = target.Transform.Position;
        // The position is set before the object is activated, so that the pointer does not show at
        // its former place.
        m_TutorialPointer.UpdateStartingPosition(p.X, p.Y, p.Z);
        m_TutorialPointer.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Finds the monster of m_TutorialDNAResource and lets the tutorial state decide whether to
    /// point at it. Null hides the pointer, as do the states not listed here.
    /// </summary>
    private MergeGridItem? PointerTarget()
    {
        var item = FindMergeGridItemForResource(m_TutorialDNAResource);
        if (item is null) return null;
        // A missing resources cache counts as no candy.
        var candy = Resources?.GetQuantityForResource(m_TutorialCandyResource) ?? 0;
        switch (m_TutorialCache.FTUEState)
        {
            case TutorialState.MonsterMerge:
                // With more than 2 candy the pointer stays on the monster even while it is
                // selected. With 2 candy it shows only until the monster is selected.
                return candy > 2 || m_CurrentSelected is null || m_CurrentSelected.Item != item ? item : null;
            case TutorialState.DoorDiscovered or TutorialState.GrindModeFirstTime:
                // The pointer goes once the first lock's materials are all on the board, or when
                // there is no room for another item.
                return HasEmptyContainer() && !FirstLockCompleteOnBoard() ? item : null;
            case TutorialState.OrderBoard:
                return HasEmptyContainer() && candy >= 1 ? item : null;
            default:
                return null;
        }
    }

    private bool FirstLockCompleteOnBoard()
    {
        // No lock data or no cache counts as not complete, so neither of them hides the pointer.
        if (m_TutorialFirstLock is not { Crafting.Count: > 0 } lockData || MergeGameCache is not { } cache) return false;
        // Indexes already matched, handed to each later search so that a material required twice
        // needs two items: if the first match is index 4, the second has to be another one.
        var taken = new List<int>();
        foreach (var material in lockData.Crafting[0].CraftingRequirement)
        {
            if (material is null) continue;
            var index = cache.CheckMaterialAvailable(GridType.Merge, material.ID, taken);
            if (index < 0) return false;
            taken.Add(index);
        }
        return true;
    }
}
