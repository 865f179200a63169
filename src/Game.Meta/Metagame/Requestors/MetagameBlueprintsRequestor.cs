using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// Carries out the player's blueprint actions (buying with resources, upgrading or completing with merge-board
/// items, pinning, discovering) on the blueprints cache and sends the blueprints, with the discovered materials and
/// the balances. Replies are awaited and not read; nothing is rolled back or retried. The only refusals are local:
/// a missing resource or material returns false before the blueprints change.
/// </summary>
public class MetagameBlueprintsRequestor : MetagameRequestor
{
    [Required] public MetagameMergeGameRequestor? m_MetagameMergeGameRequestor;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Required] public MetagameResourcesRequestor? m_ResourcesRequestor;
    [Required] public MetagameResourcesCache? m_ResourcesCache;
    [Required] public MetagameMergeGameCache? m_MergeGameCache;
    [Required] public MetagamePlayerCache? m_MetagamePlayerCache;

    public MetagameBlueprintsCache BlueprintsCache => m_BlueprintsCache;

    public MetagameResourcesCache? ResourcesCache => m_ResourcesCache;

    public MetagameMergeGameCache? MergeGameCache => m_MergeGameCache;

    private MetagameBlueprintsCache Cache => m_BlueprintsCache;

    // ---- sending

    /// <summary>The delta: the rows, every discovered material and the balances of this moment.</summary>
    public PlayerBlueprintsUpdateRequest UpdateChangesRequestArgs(IEnumerable<BlueprintsChange> changes)
    {
        var request = new PlayerBlueprintsUpdateRequest();
        request.Changes.AddRange(changes);
        request.DiscoveredMaterial = m_MetagameMergeGameRequestor?.CreateDiscoveredMaterialUpdateRequest() ?? new PlayerDiscoveredMaterialUpdateRequest();
        if (m_MetagamePlayerCache is { } player) request.AddCurrencyData(player);
        return request;
    }

    public async Task SaveBlueprintChangesAsync(IEnumerable<BlueprintsChange> changes) =>
        await RequestAsync(Route.BlueprintsUpdate, UpdateChangesRequestArgs(changes));

    /// <summary>Sends the blueprint's row; nothing when the player has no record of it.</summary>
    public async Task UpdateBlueprintItemAsync(string blueprintID)
    {
        if (!Cache.TryGetBlueprint(blueprintID, out var item)) return;
        var rows = new List<BlueprintsChange>();
        rows.AddBlueprintData(item!);
        await SaveBlueprintChangesAsync(rows);
    }

    /// <summary>Sends one row for every blueprint, in cache order.</summary>
    public async Task UpdateAllBlueprintsAsync()
    {
        var rows = new List<BlueprintsChange>();
        foreach (var item in Cache.Blueprints) rows.AddBlueprintData(item);
        await SaveBlueprintChangesAsync(rows);
    }

    // ---- actions

    /// <summary>Buys the blueprint's step with the resources of its level; false (nothing changed) when they are missing.</summary>
    public async Task<bool> PurchaseBlueprintAsync(string blueprintID, IResourceItem resourcesNeeded, int maxLevel, bool increaseLevel)
    {
        if (m_ResourcesRequestor is null || !m_ResourcesRequestor.TryTakeQuantityFromResource(resourcesNeeded, out var balance)) return false;
        var cache = Cache;
        cache.StartTransaction();
        var level = cache.GetLevelForBlueprint(blueprintID, maxLevel);
        if (level == maxLevel) cache.SetBlueprintState(blueprintID, BlueprintState.Completed);
        if (increaseLevel) cache.SetBlueprintLevel(blueprintID, level + 1);
        return await UnpinAndSendAsync(blueprintID, balance is null ? null : MetagameOutbox.Entry(Route.ResourceBalanceUpdate, balance));
    }

    public Task<bool> UpgradePurchasableBlueprintAsync(string blueprintID, int maxLevel, IReadOnlyList<string> requiredMaterials) =>
        UpgradeBlueprintInternalAsync(blueprintID, BlueprintState.Purchasable, maxLevel, requiredMaterials);

    public Task<bool> UpgradeGadgetBlueprintAsync(string blueprintID, int maxLevel, IReadOnlyList<string> requiredMaterials) =>
        UpgradeBlueprintInternalAsync(blueprintID, BlueprintState.Craftable, maxLevel, requiredMaterials);

    public Task<bool> CompleteLockBlueprintAsync(string blueprintID, int maxLevel, IReadOnlyList<string> requiredMaterials) =>
        UpgradeBlueprintInternalAsync(blueprintID, BlueprintState.Craftable, maxLevel, requiredMaterials);

    /// <summary>Takes the materials from the merge board and raises the blueprint a level (completing it at its top level).</summary>
    public async Task<bool> UpgradeBlueprintInternalAsync(string blueprintID, BlueprintState requestedState, int maxLevel, IReadOnlyList<string> requiredMaterials)
    {
        if (!TryTakeMaterialCost(requiredMaterials, out var boardDelta)) return false;
        var cache = Cache;
        cache.StartTransaction();
        var level = cache.GetLevelForBlueprint(blueprintID, maxLevel);
        cache.SetBlueprintState(blueprintID, level == maxLevel ? BlueprintState.Completed : requestedState);
        cache.SetBlueprintLevel(blueprintID, level + 1);
        return await UnpinAndSendAsync(blueprintID, boardDelta is null ? null : MetagameOutbox.Entry(Route.MergeBoardUpdate, boardDelta));
    }

    /// <summary>
    /// The step's saves as one: what it consumed (the board or resources delta, when there is one), then every
    /// blueprint after the pin's own commit (which ends the open transaction) and every blueprint again after one more
    /// notification. All are written to the outbox before the first is sent, so a game closed between them sends the
    /// rest at the next login: the items are never taken without the blueprint's new level. Each sets values, not
    /// amounts, so the next login may send any of them again.
    /// </summary>
    private async Task<bool> UnpinAndSendAsync(string blueprintID, OutboxEntry? consumed)
    {
        var cache = Cache;
        cache.StartTransaction();
        cache.SetBlueprintPinned(blueprintID, false);
        cache.CommitAndNotify();
        var entries = new List<OutboxEntry>();
        if (consumed is not null) entries.Add(consumed);
        entries.Add(MetagameOutbox.Entry(Route.BlueprintsUpdate, AllBlueprintsRequest()));
        cache.CommitAndNotify();
        entries.Add(MetagameOutbox.Entry(Route.BlueprintsUpdate, AllBlueprintsRequest()));
        MetagameOutbox.Add(entries);
        await MetagameOutbox.SendAsync(this, entries);
        return true;
    }

    /// <summary>The delta of every blueprint, in cache order, as it is now.</summary>
    public PlayerBlueprintsUpdateRequest AllBlueprintsRequest()
    {
        var rows = new List<BlueprintsChange>();
        foreach (var item in Cache.Blueprints) rows.AddBlueprintData(item);
        return UpdateChangesRequestArgs(rows);
    }

    public async Task<bool> SetBlueprintPinnedAsync(string blueprintID, bool pinned)
    {
        var cache = Cache;
        cache.StartTransaction();
        cache.SetBlueprintPinned(blueprintID, pinned);
        cache.CommitAndNotify();
        await UpdateAllBlueprintsAsync();
        return true;
    }

    /// <summary>Marks every blueprint craftable (adding the ones the player had no record of), then sends all blueprints.</summary>
    public async Task DiscoverBlueprintsAsync(IEnumerable<BlueprintData> blueprints)
    {
        var cache = Cache;
        cache.StartTransaction();
        foreach (var blueprint in blueprints) cache.SetBlueprintState(blueprint.ID, BlueprintState.Craftable);
        cache.CommitAndNotify();
        await UpdateAllBlueprintsAsync();
    }

    /// <summary>Marks the blueprint craftable and gives the save of its row for the outbox (none without a record), sending nothing.</summary>
    public OutboxEntry? DiscoverBlueprintEntry(BlueprintData blueprint)
    {
        Cache.SetBlueprintState(blueprint.ID, BlueprintState.Craftable);
        if (!Cache.TryGetBlueprint(blueprint.ID, out var item)) return null;
        var rows = new List<BlueprintsChange>();
        rows.AddBlueprintData(item!);
        return MetagameOutbox.Entry(Route.BlueprintsUpdate, UpdateChangesRequestArgs(rows));
    }

    public async Task DiscoverBlueprintAsync(BlueprintData blueprint)
    {
        Cache.SetBlueprintState(blueprint.ID, BlueprintState.Craftable);
        await UpdateBlueprintItemAsync(blueprint.ID);
    }

    /// <summary>Sets the state and starts sending the blueprint's row without waiting.</summary>
    public virtual void SetBlueprintState(string blueprintID, BlueprintState state)
    {
        Cache.SetBlueprintState(blueprintID, state);
        _ = UpdateBlueprintItemAsync(blueprintID);
    }

    /// <summary>The developer panel's level change: sets it and starts sending the row without waiting.</summary>
    public void CheatSetBlueprintLevel(string gadgetID, int level)
    {
        Cache.SetBlueprintLevel(gadgetID, level);
        _ = UpdateBlueprintItemAsync(gadgetID);
    }

    public void Clear() => Cache.Clear();

    /// <summary>
    /// Finds one usable merge-board item for each listed material (a material listed twice needs two items); only when
    /// all are there are they taken off the board, in one board delta. False, with nothing taken, when one is missing.
    /// </summary>
    public bool DeductMaterialCost(IReadOnlyList<string> requiredMaterials)
    {
        if (!TryTakeMaterialCost(requiredMaterials, out var delta)) return false;
        if (delta is not null && m_MetagameMergeGameRequestor is { } merge) _ = merge.RequestAsync(Route.MergeBoardUpdate, delta);
        return true;
    }

    /// <summary>The local half of <see cref="DeductMaterialCost"/>: takes the items and gives the board delta (none when nothing is taken), sending nothing.</summary>
    public bool TryTakeMaterialCost(IReadOnlyList<string> requiredMaterials, out PlayerMergeBoardUpdateRequest? delta)
    {
        delta = null;
        var board = m_MergeGameCache ?? m_MetagameMergeGameRequestor?.MergeGameCache;
        if (requiredMaterials.Count == 0) return true;
        if (board is null) return false;
        var chosen = new List<int>();
        foreach (var id in requiredMaterials)
        {
            var index = board.CheckMaterialAvailable(GridType.Merge, id, chosen);
            if (index < 0) return false;
            chosen.Add(index);
        }
        var positions = chosen.Select(i => MetagameMergeGameCache.GetGridPositionFromIndex(GridType.Merge, i)).ToList();
        if (positions.Count > 0 && m_MetagameMergeGameRequestor is { } requestor)
        {
            delta = requestor.RemoveMergeItemsRequest(positions);
            delta.DiscoveredMaterial = requestor.CreateDiscoveredMaterialUpdateRequest();
        }
        return true;
    }
}
