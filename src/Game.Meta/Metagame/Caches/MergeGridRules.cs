using Game.Metagame.Cache.Data;

namespace Game.Metagame.Caches;

/// <summary>
/// The merge board's rules about cells, asked by the board on screen before it moves anything and by the merge-game
/// requestor before it changes the cache: which cells a merge looks at beside its target, which cell takes a new item,
/// what makes three cells a merge and two cells a swap, and which items may merge or go to storage.
/// </summary>
public static class MergeGridRules
{
    /// <summary>The four sides of a cell in the order a merge tries them (and reveals them): left, right, previous row, next row.</summary>
    private static readonly (int Row, int Column)[] s_Sides = { (0, -1), (0, 1), (-1, 0), (1, 0) };

    /// <summary>The cell lies on the merge grid.</summary>
    public static bool IsOnGrid(GridPosition cell) => MetagameMergeGameCache.IsOnGrid(GridType.Merge, cell.Row, cell.Column);

    /// <summary>
    /// Writes the neighbours of a merge cell that lie on the grid, left, right, previous row, next row, and returns how
    /// many there are (at most four: a span of four always has room).
    /// </summary>
    public static int Neighbours(GridPosition cell, Span<GridPosition> neighbours)
    {
        var count = 0;
        foreach (var (row, column) in s_Sides)
        {
            var at = new GridPosition(cell.Row + row, cell.Column + column);
            if (IsOnGrid(at)) neighbours[count++] = at;
        }
        return count;
    }

    /// <summary>A cell takes a new item: it holds no material and is open (not Blocked, Hidden or a bubble); a cell without a record is open.</summary>
    public static bool IsOpenEmptyCell(MergeGridCacheItem? cell) =>
        cell is null || (!cell.HasMaterial && cell.MergeGridState == MergeGridState.Default);

    /// <summary>Three cells can make one merge: all on the grid and no two the same.</summary>
    public static bool AreMergeCells(GridPosition target, GridPosition source, GridPosition third) =>
        target != source && target != third && source != third && IsOnGrid(target) && IsOnGrid(source) && IsOnGrid(third);

    /// <summary>Two cells can be swapped: both on the grid and not the same cell (an item dropped back on its own cell moves nothing).</summary>
    public static bool AreSwapCells(GridPosition a, GridPosition b) => a != b && IsOnGrid(a) && IsOnGrid(b);

    /// <summary>An item may take part in a merge: not a bubble; a backpack only while Blocked or closed, a booster only while closed.</summary>
    public static bool CanBeMerged(MaterialChainType chain, MergeGridState gridState, MergeItemState itemState)
    {
        if (gridState == MergeGridState.Bubble) return false;
        return chain switch
        {
            MaterialChainType.TypeBackpack => gridState != MergeGridState.Default || itemState == MergeItemState.Closed,
            MaterialChainType.TypeBooster => itemState == MergeItemState.Closed,
            _ => true,
        };
    }

    /// <summary>An item may go to storage: only a usable (Default) one; backpacks and boosters only while closed.</summary>
    public static bool CanBeStored(MaterialChainType chain, MergeGridState gridState, MergeItemState itemState)
    {
        if (gridState != MergeGridState.Default) return false;
        return chain is not (MaterialChainType.TypeBackpack or MaterialChainType.TypeBooster) || itemState == MergeItemState.Closed;
    }
}
