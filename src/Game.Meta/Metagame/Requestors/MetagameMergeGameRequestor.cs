using Engine;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Quests;
using Game.World;
using Game.World.Loot;
using Protos;

namespace Game.Metagame.Requestors;

/// <summary>
/// Applies the merge-board and launcher rules: checks a move against the merge-game cache, changes the caches and
/// sends one delta for each action. Every delta carries the current balances and clocks and the whole discovered
/// list, copied when the action happens. Replies are awaited and ignored: nothing is rolled back or retried; the
/// next login's payload brings cache and server together again.
/// </summary>
public class MetagameMergeGameRequestor : MetagameRequestor
{
    [Required] public MetagameMergeGameCache m_MetagameMergeGameCache = null!;
    [Required] public MetagameResourcesCache m_MetagameResourcesCache = null!;
    [Required] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;
    [Required] public MetagameQuestsCache m_MetagameQuestsCache = null!;
    [Required] public QuestSystem m_QuestSystem = null!;

    public MetagameMergeGameCache MergeGameCache => m_MetagameMergeGameCache;
    public MetagameResourcesCache ResourcesCache => m_MetagameResourcesCache;
    public MetagameBlueprintsCache? BlueprintsCache => m_MetagameBlueprintsCache;
    public MetagamePlayerCache PlayerCache => m_MetagamePlayerCache;
    public MetagameQuestsCache QuestsCache => m_MetagameQuestsCache;
    public QuestSystem QuestSystem => m_QuestSystem;

    private MetagameMergeGameCache Board => m_MetagameMergeGameCache;

    // ---- building the delta ----

    /// <summary>A new board delta with the balances and clocks of this moment and no rows.</summary>
    public PlayerMergeBoardUpdateRequest CreateMergeBoardUpdateRequest()
    {
        var request = new PlayerMergeBoardUpdateRequest();
        request.AddCurrencyData(m_MetagamePlayerCache);
        return request;
    }

    public PlayerMergeBoardUpdateRequest CreateMergeBoardUpdateRequest(MergeGridCacheItem? item, GridPosition position)
    {
        var request = CreateMergeBoardUpdateRequest();
        request.AddMergeGridCacheItem(item, position);
        return request;
    }

    public PlayerMergeBoardUpdateRequest CreateMergeBoardUpdateRequest(MergeGridCacheItem? item, int row, int column) =>
        CreateMergeBoardUpdateRequest(item, new GridPosition(row, column));

    /// <summary>Every discovered material, in discovery order.</summary>
    public PlayerDiscoveredMaterialUpdateRequest CreateDiscoveredMaterialUpdateRequest()
    {
        var request = new PlayerDiscoveredMaterialUpdateRequest();
        request.MaterialIDs.AddRange(Board.DiscoveredMaterials);
        return request;
    }

    /// <summary>The row of a merge cell as it is now: its item, or a delete row when it holds no material.</summary>
    private void AddCellRow(PlayerMergeBoardUpdateRequest request, int row, int column)
    {
        Board.TryGetMaterialAt(GridType.Merge, row, column, out MergeGridCacheItem? item);
        request.AddMergeGridCacheItem(item, row, column);
    }

    // ---- synchronous rules ----

    /// <summary>
    /// Whether a new item may be placed on the cell: it lies on the grid and is a free, usable cell (no material and
    /// not Blocked, Hidden or a bubble). Callers that charge a spawn cost ask this before charging it.
    /// </summary>
    public bool CanSpawnMergeGridItem(int row, int column)
    {
        if (!MergeGridRules.IsOnGrid(new GridPosition(row, column))) return false;
        return MergeGridRules.IsOpenEmptyCell(Board.GetGrid(GridType.Merge)[MetagameMergeGameCache.GetIndex(GridType.Merge, row, column)]);
    }

    /// <summary>
    /// Places a freshly generated item, taking one unit of the required resource first when one is given. Refused
    /// (nothing changed, nothing sent) when the cell cannot take a new item or the resource is missing.
    /// </summary>
    public bool SpawnMergeGridItem(int row, int column, Resource? resourceRequired, MergeGridCacheItem material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!CanSpawnMergeGridItem(row, column)) return false;
        var request = CreateMergeBoardUpdateRequest();
        if (resourceRequired is not null)
        {
            var resources = m_MetagameResourcesCache;
            if (!resources.TryRemoveQuantityFromResource(resourceRequired, 1)) return false;
            if (resources.TryGetResource(resourceRequired.ID, out var row2)) request.UpdatedResources.AddResourceData(row2!);
        }
        Board.SetMaterialAt(GridType.Merge, row, column, material);
        request.AddMergeGridCacheItem(material, row, column);
        _ = SaveMergeBoardChangesAsync(request);
        return true;
    }

    /// <summary>
    /// Merges the source and supplementary items into the target cell, which takes <paramref name="newMaterial"/>.
    /// Refused (nothing changed, nothing sent) unless the three cells are distinct cells of the grid that all hold
    /// the target's material. Hidden neighbours of the target and of the supplementary cell are revealed.
    /// </summary>
    public bool MergeItems(MergeGridCacheItem newMaterial, int targetRow, int targetColumn, int sourceRow, int sourceColumn, int supplementaryRow, int supplementaryColumn)
    {
        ArgumentNullException.ThrowIfNull(newMaterial);
        var target = new GridPosition(targetRow, targetColumn);
        var source = new GridPosition(sourceRow, sourceColumn);
        var supplementary = new GridPosition(supplementaryRow, supplementaryColumn);
        if (!MergeGridRules.AreMergeCells(target, source, supplementary)) return false;
        var board = Board;
        if (!board.TryGetMaterialAt(GridType.Merge, targetRow, targetColumn, out string? targetMaterial)
            || !board.TryGetMaterialAt(GridType.Merge, sourceRow, sourceColumn, out string? sourceMaterial)
            || !board.TryGetMaterialAt(GridType.Merge, supplementaryRow, supplementaryColumn, out string? supplementaryMaterial)
            || sourceMaterial != targetMaterial || supplementaryMaterial != targetMaterial)
            return false;

        var request = CreateMergeBoardUpdateRequest();
        board.StartTransaction();
        UnlockNeighboringHiddenContainers(target, request);
        UnlockNeighboringHiddenContainers(supplementary, request);
        board.SetMaterialAt(GridType.Merge, targetRow, targetColumn, newMaterial);
        board.RemoveMaterialAt(GridType.Merge, sourceRow, sourceColumn);
        board.RemoveMaterialAt(GridType.Merge, supplementaryRow, supplementaryColumn);
        board.CommitAndNotify();

        request.AddMergeGridCacheItem(newMaterial, target);
        request.AddMergeGridCacheItem(null, source);
        request.AddMergeGridCacheItem(null, supplementary);

        m_MetagameQuestsCache.StartTransaction();
        m_QuestSystem.ProgressMergeItemObjectives();
        request.UpdatedQuests.AddDirtyQuests(m_MetagameQuestsCache);
        m_MetagameQuestsCache.CommitAndNotify();
        _ = SaveMergeBoardChangesAsync(request);
        return true;
    }

    /// <summary>Reveals the hidden neighbours (left, right, up, down) of a cell, adding each revealed one's row.</summary>
    public void UnlockNeighboringHiddenContainers(GridPosition position, PlayerMergeBoardUpdateRequest request)
    {
        var board = Board;
        Span<GridPosition> around = stackalloc GridPosition[4];
        var count = MergeGridRules.Neighbours(position, around);
        for (var i = 0; i < count; i++)
            if (board.UnhideIfHidden(around[i], out var item)) request.AddMergeGridCacheItem(item, around[i]);
    }

    /// <summary>Exchanges two merge cells and sends both as they now are; the same cell twice is refused.</summary>
    public bool SwapItems(int rowA, int columnA, int rowB, int columnB)
    {
        if (!MergeGridRules.AreSwapCells(new GridPosition(rowA, columnA), new GridPosition(rowB, columnB))) return false;
        Board.SwapMaterials(GridType.Merge, rowA, columnA, rowB, columnB);
        var request = CreateMergeBoardUpdateRequest();
        AddCellRow(request, rowA, columnA);
        AddCellRow(request, rowB, columnB);
        _ = SaveMergeBoardChangesAsync(request);
        return true;
    }

    /// <summary>Appends the item to the launcher and tells the server.</summary>
    public void AddMaterialToLauncher(MergeGridCacheItem material)
    {
        Board.AddMaterialToLauncher(material);
        _ = SaveNewLauncherMaterialAsync(material);
    }

    /// <summary>
    /// Adds the material to the launcher and gives its save for the outbox, sending nothing: the save appends, so it
    /// is marked with the launcher's length once it is in.
    /// </summary>
    public OutboxEntry AddMaterialToLauncherEntry(MergeGridCacheItem material)
    {
        Board.AddMaterialToLauncher(material);
        return MetagameOutbox.Entry(Route.LauncherAdd, UpdateLauncherRequestArgs(material.MaterialID ?? ""),
            new OutboxMark { LauncherCountAtLeast = Board.LauncherGridItems.Count });
    }

    /// <summary>Marks the materials discovered; the list goes with the next board or launcher request.</summary>
    public void AddToDiscoveredMaterial(IEnumerable<MaterialData> materialData) => Board.AddToDiscoveredMaterials(materialData);

    public void Clear() => Board.Clear();

    // ---- waiting operations ----

    public Task SetMergeBoardMaterialAtAsync(int row, int column, MergeGridCacheItem item)
    {
        Board.SetMaterialAt(GridType.Merge, row, column, item);
        return SaveMergeBoardChangesAsync(CreateMergeBoardUpdateRequest(item, row, column));
    }

    public Task SetMergeBoardMaterialAtAsync(int index, MergeGridCacheItem item)
    {
        Board.SetMaterialAt(GridType.Merge, index, item);
        return SaveMergeBoardChangesAsync(CreateMergeBoardUpdateRequest(item, MetagameMergeGameCache.GetGridPositionFromIndex(GridType.Merge, index)));
    }

    /// <summary>Stores the item's new warm-up; the server is told only at the step that reaches 0.</summary>
    public Task UpdateItemWarmupTimeAsync(MergeGridCacheItem item, int row, int column)
    {
        Board.SetMaterialAt(GridType.Merge, row, column, item);
        return item.WarmUpTime == 0 ? SaveMergeBoardChangesAsync(CreateMergeBoardUpdateRequest(item, row, column)) : Task.CompletedTask;
    }

    public Task RemoveMergeItemAsync(int positionIndex)
    {
        Board.RemoveMaterialAt(GridType.Merge, positionIndex);
        return SaveMergeBoardChangesAsync(CreateMergeBoardUpdateRequest(null, MetagameMergeGameCache.GetGridPositionFromIndex(GridType.Merge, positionIndex)));
    }

    public Task RemoveMergeItemAsync(int row, int column)
    {
        Board.RemoveMaterialAt(GridType.Merge, row, column);
        return SaveMergeBoardChangesAsync(CreateMergeBoardUpdateRequest(null, row, column));
    }

    /// <summary>Empties the cells as one change and sends one delta with a delete row per cell, in list order.</summary>
    public Task RemoveMergeItemsAsync(IReadOnlyList<GridPosition> positions) => SaveMergeBoardChangesAsync(RemoveMergeItemsRequest(positions));

    /// <summary>Takes the items off the board and gives the delta that sends it (the discovered list added when it is sent).</summary>
    public PlayerMergeBoardUpdateRequest RemoveMergeItemsRequest(IReadOnlyList<GridPosition> positions)
    {
        var board = Board;
        var request = CreateMergeBoardUpdateRequest();
        board.StartTransaction();
        try
        {
            foreach (var p in positions)
            {
                board.RemoveMaterialAt(GridType.Merge, p.Row, p.Column);
                request.AddMergeGridCacheItem(null, p);
            }
        }
        finally
        {
            board.CommitAndNotify();
        }
        return request;
    }

    /// <summary>Adds the discovered list (now, at the call) and sends the delta.</summary>
    public async Task SaveMergeBoardChangesAsync(PlayerMergeBoardUpdateRequest args)
    {
        args.DiscoveredMaterial = CreateDiscoveredMaterialUpdateRequest();
        await RequestAsync(Route.MergeBoardUpdate, args);
    }

    public PlayerAddToLauncherRequest UpdateLauncherRequestArgs(string materialID) =>
        new() { ItemID = materialID ?? "", DiscoveredMaterial = CreateDiscoveredMaterialUpdateRequest() };

    public async Task SaveNewLauncherMaterialAsync(MergeGridCacheItem material) =>
        await RequestAsync(Route.LauncherAdd, UpdateLauncherRequestArgs(material.MaterialID ?? ""));

    /// <summary>Takes the launcher's last item and tells the server.</summary>
    public async Task RemoveItemFromLauncherAsync()
    {
        Board.RemoveItemFromLauncher();
        await PopLauncherMaterialAsync();
    }

    public async Task PopLauncherMaterialAsync() => await RequestAsync(Route.LauncherPop);

    /// <summary>Fetches the launcher and appends its items (the launcher is not emptied first); false when the fetch failed.</summary>
    public async Task<bool> PopulateLauncherFromServerAsync()
    {
        var result = await RequestAsync(Route.LauncherGet);
        if (!result.Success || result.Data is null) return false;
        PopulateLauncherCache(result.Data);
        return true;
    }

    public void PopulateLauncherCache(PlayerLauncherResponse data)
    {
        foreach (var id in data.Items) Board.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = id });
    }
}
