using System.Collections.ObjectModel;
using Game.Metagame.Cache.Data;
using Game.Metagame.Core;

namespace Game.Metagame.Caches;

public enum MergeGridState
{
    Default = 0,
    Blocked = 1,
    Hidden = 2,
    Bubble = 3,
}

public enum GridType
{
    Merge = 0,
    Storage = 1,
    WishList = 2,
}

public enum GridUseState
{
    Default = 0,
    CanUse = 1,
    UseToComplete = 2,
}

/// <summary>One cell's item: its material (none or empty means an empty cell), states, spawns left and warm-up seconds left.</summary>
public sealed class MergeGridCacheItem
{
    public string? MaterialID;
    public MergeGridState MergeGridState;
    public MergeItemState MergeItemState;
    public int SpawnCount;
    public int WarmUpTime;

    /// <summary>The cell holds a material.</summary>
    public bool HasMaterial => !string.IsNullOrEmpty(MaterialID);
}

/// <summary>A cell's row and column; on the wire a point with X the column and Y the row.</summary>
public readonly struct GridPosition : IEquatable<GridPosition>
{
    public readonly int Column;
    public readonly int Row;

    public GridPosition(int row, int column)
    {
        Row = row;
        Column = column;
    }

    public bool Equals(GridPosition other) => Row == other.Row && Column == other.Column;

    public override bool Equals(object? obj) => obj is GridPosition p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(Row, Column);

    public static bool operator ==(GridPosition a, GridPosition b) => a.Equals(b);

    public static bool operator !=(GridPosition a, GridPosition b) => !a.Equals(b);

    public override string ToString() => $"(row {Row}, column {Column})";
}

/// <summary>
/// The boards as the server keeps them: the 7 x 9 merge grid, the 5 x 10 storage grid (every slot holds an item;
/// a Blocked one is not bought yet), the 5-slot wish list, the launcher pile (the last item is launched next) and
/// the discovered materials. Material ids compare as exact text. Changed only through these operations; grouping
/// changes into one notification is the callers' business.
/// </summary>
public class MetagameMergeGameCache : MetagameCache<MetagameMergeGameCache>
{
    public const int Rows = 7;
    public const int Columns = 9;
    public const int StorageRows = 5;
    public const int StorageColumns = 10;
    public const int WishListRows = 1;
    public const int WishListColumns = 5;

    private readonly List<MergeGridCacheItem?> m_MergeGridItems = new(new MergeGridCacheItem?[Rows * Columns]);
    private readonly List<MergeGridCacheItem?> m_StorageGridItems = new(StorageRows * StorageColumns);
    private readonly List<MergeGridCacheItem> m_LauncherGridItems = new();
    private readonly List<MergeGridCacheItem?> m_WishListGridItems = new(new MergeGridCacheItem?[WishListRows * WishListColumns]);
    private readonly List<string> m_DiscoveredMaterials = new();
    private readonly ReadOnlyCollection<MergeGridCacheItem?> m_ReadonlyMergeGridItems;
    private readonly ReadOnlyCollection<MergeGridCacheItem> m_ReadonlyLauncherGridItems;
    private readonly ReadOnlyCollection<MergeGridCacheItem?> m_ReadonlyStorageGridItems;
    private readonly ReadOnlyCollection<MergeGridCacheItem?> m_ReadonlyWishListGridItems;
    private readonly ReadOnlyCollection<string> m_ReadonlyDiscoveredMaterials;
    private readonly List<string> m_MergeGridUse = new();
    private readonly List<string> m_MergeGridUseToComplete = new();

    public MetagameMergeGameCache()
    {
        for (var i = 0; i < StorageRows * StorageColumns; i++) m_StorageGridItems.Add(NewBlockedSlot());
        m_ReadonlyMergeGridItems = m_MergeGridItems.AsReadOnly();
        m_ReadonlyLauncherGridItems = m_LauncherGridItems.AsReadOnly();
        m_ReadonlyStorageGridItems = m_StorageGridItems.AsReadOnly();
        m_ReadonlyWishListGridItems = m_WishListGridItems.AsReadOnly();
        m_ReadonlyDiscoveredMaterials = m_DiscoveredMaterials.AsReadOnly();
    }

    public override MetagameMergeGameCache Self => this;

    public ReadOnlyCollection<MergeGridCacheItem?> MergeGridItems => m_ReadonlyMergeGridItems;
    public ReadOnlyCollection<MergeGridCacheItem> LauncherGridItems => m_ReadonlyLauncherGridItems;
    public ReadOnlyCollection<MergeGridCacheItem?> StorageGridItems => m_ReadonlyStorageGridItems;
    public ReadOnlyCollection<MergeGridCacheItem?> WishListGridItems => m_ReadonlyWishListGridItems;
    public ReadOnlyCollection<string> DiscoveredMaterials => m_ReadonlyDiscoveredMaterials;

    public List<MergeGridCacheItem?> Wishlist => m_WishListGridItems;
    public List<MergeGridCacheItem?> StorageBoard => m_StorageGridItems;
    public List<string> DiscoveredMaterial => m_DiscoveredMaterials;

    /// <summary>The current time (replaceable for tests).</summary>
    public Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    private static MergeGridCacheItem NewBlockedSlot() => new() { MaterialID = "", MergeGridState = MergeGridState.Blocked };

    private static bool HoldsMaterial(MergeGridCacheItem? item) => item is not null && !string.IsNullOrEmpty(item.MaterialID);

    public static int GetColumns(GridType gridType) => gridType switch
    {
        GridType.Storage => StorageColumns,
        GridType.WishList => WishListColumns,
        _ => Columns,
    };

    public static int GetRows(GridType gridType) => gridType switch
    {
        GridType.Storage => StorageRows,
        GridType.WishList => WishListRows,
        _ => Rows,
    };

    public static int GetSlotCount(GridType gridType) => GetRows(gridType) * GetColumns(gridType);

    /// <summary>The cell lies on the grid.</summary>
    public static bool IsOnGrid(GridType gridType, int row, int column) =>
        row >= 0 && column >= 0 && row < GetRows(gridType) && column < GetColumns(gridType);

    public static int GetIndex(GridType gridType, int row, int column) => row * GetColumns(gridType) + column;

    public static GridPosition GetGridPositionFromIndex(GridType gridType, int index) =>
        new(index / GetColumns(gridType), index % GetColumns(gridType));

    public IList<MergeGridCacheItem?> GetGrid(GridType gridType) => gridType switch
    {
        GridType.Storage => m_StorageGridItems,
        GridType.WishList => m_WishListGridItems,
        _ => m_MergeGridItems,
    };

    // ---- look-up and placement ----

    /// <summary>The material of the cell; a cell off the grid is an argument error.</summary>
    public bool TryGetMaterialAt(GridType gridType, int row, int column, out string? materialName)
    {
        var item = GetGrid(gridType)[CheckedIndex(gridType, row, column)];
        materialName = HoldsMaterial(item) ? item!.MaterialID : null;
        return materialName is not null;
    }

    /// <summary>The item of the cell when it holds a material; none for an empty cell or one off the grid.</summary>
    public bool TryGetMaterialAt(GridType gridType, int row, int column, out MergeGridCacheItem? item)
    {
        if (TryGetMaterialAtIncludeEmpty(gridType, row, column, out item) && item!.HasMaterial) return true;
        item = null;
        return false;
    }

    /// <summary>The item of the cell, an empty one included; none for a cell without an item or off the grid.</summary>
    public bool TryGetMaterialAtIncludeEmpty(GridType gridType, int row, int column, out MergeGridCacheItem? item)
    {
        item = null;
        var grid = GetGrid(gridType);
        var index = GetIndex(gridType, row, column);
        if (row < 0 || column < 0 || column >= GetColumns(gridType) || index >= grid.Count) return false;
        item = grid[index];
        return item is not null;
    }

    /// <summary>Stores the item itself in the slot; a usable item's material counts as discovered.</summary>
    public void SetMaterialAt(GridType gridType, int index, MergeGridCacheItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        GetGrid(gridType)[index] = item;
        if (item.MergeGridState == MergeGridState.Default) AddToDiscoveredMaterials(item.MaterialID);
        NotifyObservers();
    }

    public void SetMaterialAt(GridType gridType, int row, int column, MergeGridCacheItem item) =>
        SetMaterialAt(gridType, CheckedIndex(gridType, row, column), item);

    /// <summary>Sets the slot's material (making an item with default states when the slot holds none); the material counts as discovered.</summary>
    public MergeGridCacheItem SetMaterialAt(GridType gridType, int index, string materialName)
    {
        var grid = GetGrid(gridType);
        var item = grid[index] ?? new MergeGridCacheItem();
        grid[index] = item;
        item.MaterialID = materialName;
        AddToDiscoveredMaterials(materialName);
        NotifyObservers();
        return item;
    }

    public MergeGridCacheItem SetMaterialAt(GridType gridType, int row, int column, string materialName) =>
        SetMaterialAt(gridType, CheckedIndex(gridType, row, column), materialName);

    public void RemoveMaterialAt(GridType gridType, int index)
    {
        GetGrid(gridType)[index] = null;
        NotifyObservers();
    }

    public void RemoveMaterialAt(GridType gridType, int row, int column) => RemoveMaterialAt(gridType, CheckedIndex(gridType, row, column));

    /// <summary>Exchanges the items of two merge-grid cells (the only grid that is swapped).</summary>
    public void SwapMaterials(GridType gridType, int rowA, int columnA, int rowB, int columnB)
    {
        var a = CheckedIndex(GridType.Merge, rowA, columnA);
        var b = CheckedIndex(GridType.Merge, rowB, columnB);
        (m_MergeGridItems[a], m_MergeGridItems[b]) = (m_MergeGridItems[b], m_MergeGridItems[a]);
        NotifyObservers();
    }

    /// <summary>A hidden merge cell that holds a material becomes Blocked (stored again, notifying); false for any other cell.</summary>
    public bool UnhideIfHidden(GridPosition position, out MergeGridCacheItem? item)
    {
        if (TryGetMaterialAt(GridType.Merge, position.Row, position.Column, out item) && item!.MergeGridState == MergeGridState.Hidden)
        {
            item.MergeGridState = MergeGridState.Blocked;
            SetMaterialAt(GridType.Merge, GetIndex(GridType.Merge, position.Row, position.Column), item);
            return true;
        }
        item = null;
        return false;
    }

    // an index from a row and a column, refusing cells off the grid (which a plain index would wrap to another row)
    private static int CheckedIndex(GridType gridType, int row, int column)
    {
        if (!IsOnGrid(gridType, row, column))
            throw new ArgumentOutOfRangeException(nameof(row), $"row {row}, column {column} is off the {GetRows(gridType)} x {GetColumns(gridType)} {gridType} grid");
        return GetIndex(gridType, row, column);
    }

    // ---- queries ----

    /// <summary>Marks the material discovered, then the first usable cell holding it that is not to be skipped; -1 when none.</summary>
    public int CheckMaterialAvailable(GridType gridType, string materialName, ICollection<int>? indexesToSkip = null)
    {
        AddToDiscoveredMaterials(materialName);
        var grid = GetGrid(gridType);
        for (var i = 0; i < grid.Count; i++)
        {
            var item = grid[i];
            if (item is not null && item.MaterialID == materialName && item.MergeGridState == MergeGridState.Default && indexesToSkip?.Contains(i) != true) return i;
        }
        return -1;
    }

    /// <summary>The first cell holding the material in any state; -1 when none.</summary>
    public int CheckMaterialInCache(GridType gridType, string materialName)
    {
        var grid = GetGrid(gridType);
        for (var i = 0; i < grid.Count; i++)
            if (grid[i] is { } item && item.MaterialID == materialName) return i;
        return -1;
    }

    /// <summary>The usable cells holding the material.</summary>
    public int CountMaterialInCache(GridType gridType, string materialName)
    {
        var count = 0;
        foreach (var item in GetGrid(gridType))
            if (item is not null && item.MaterialID == materialName && item.MergeGridState == MergeGridState.Default) count++;
        return count;
    }

    public int CheckMaterialOnLauncher(string materialName) => m_LauncherGridItems.FindIndex(i => i.MaterialID == materialName);

    /// <summary>The cells holding a material, in any state.</summary>
    public int GetItemsinGridcount(GridType gridType)
    {
        var count = 0;
        foreach (var item in GetGrid(gridType))
            if (HoldsMaterial(item)) count++;
        return count;
    }

    /// <summary>At least one cell is empty, in any state (an empty Blocked storage slot counts).</summary>
    public bool FreeSpace(GridType gridType)
    {
        foreach (var item in GetGrid(gridType))
            if (!HoldsMaterial(item)) return true;
        return false;
    }

    /// <summary>The first empty cell (that is also in state Default when checking blocked cells); -1 when none.</summary>
    public int FreeSpaceIndex(GridType gridType, bool checkingBlocked)
    {
        var grid = GetGrid(gridType);
        for (var i = 0; i < grid.Count; i++)
        {
            var item = grid[i];
            if (checkingBlocked ? MergeGridRules.IsOpenEmptyCell(item) : !HoldsMaterial(item)) return i;
        }
        return -1;
    }

    /// <summary>
    /// A random cell's item among those holding a material; none when no cell does. The draw shuffles a copy of the
    /// grid, so the grid itself keeps its order.
    /// </summary>
    public MergeGridCacheItem? ReturnRandomItem(GridType gridType)
    {
        var copy = new List<MergeGridCacheItem?>(GetGrid(gridType));
        Shuffle(copy);
        foreach (var item in copy)
            if (HoldsMaterial(item)) return item;
        return null;
    }

    /// <summary>Fisher-Yates over the list itself, drawing from the engine's seedable numbers.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (var n = list.Count; n > 1; n--)
        {
            var k = Engine.Rand.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    public bool CheckifDiscovered(string materialName) => m_DiscoveredMaterials.Contains(materialName);

    // ---- launcher ----

    public void AddMaterialToLauncher(MergeGridCacheItem item)
    {
        m_LauncherGridItems.Add(item);
        AddToDiscoveredMaterials(item.MaterialID);
        NotifyObservers();
    }

    /// <summary>Takes the most recently added item; notifies in every case.</summary>
    public void RemoveItemFromLauncher()
    {
        if (m_LauncherGridItems.Count > 0) m_LauncherGridItems.RemoveAt(m_LauncherGridItems.Count - 1);
        NotifyObservers();
    }

    // ---- discovered materials ----

    public void AddToDiscoveredMaterials(string? materialName)
    {
        if (string.IsNullOrEmpty(materialName) || m_DiscoveredMaterials.Contains(materialName)) return;
        m_DiscoveredMaterials.Add(materialName);
    }

    public void AddToDiscoveredMaterials(IEnumerable<MaterialData> materials)
    {
        foreach (var material in materials) AddToDiscoveredMaterials(material?.ID);
    }

    // ---- use states ----

    public void ClearUseStates()
    {
        m_MergeGridUse.Clear();
        m_MergeGridUseToComplete.Clear();
    }

    public void AddToGridUseState(string materialName, GridUseState useState)
    {
        var list = useState switch
        {
            GridUseState.UseToComplete => m_MergeGridUseToComplete,
            GridUseState.CanUse => m_MergeGridUse,
            _ => null,
        };
        if (list is not null && !list.Contains(materialName)) list.Add(materialName);
    }

    /// <summary>Default for an item that is not usable; else what its material is marked.</summary>
    public GridUseState FindGridUseState(MergeGridCacheItem item) =>
        item.MergeGridState != MergeGridState.Default ? GridUseState.Default : FindGridUseState(item.MaterialID ?? "");

    public GridUseState FindGridUseState(string materialName) =>
        m_MergeGridUseToComplete.Contains(materialName) ? GridUseState.UseToComplete
        : m_MergeGridUse.Contains(materialName) ? GridUseState.CanUse
        : GridUseState.Default;

    // ---- filling and clearing ----

    /// <summary>Empty merge grid and wish list, 50 empty Blocked storage slots, no launcher items, nothing discovered; the use lists stay.</summary>
    public void Clear()
    {
        for (var i = 0; i < m_MergeGridItems.Count; i++) m_MergeGridItems[i] = null;
        for (var i = 0; i < m_WishListGridItems.Count; i++) m_WishListGridItems[i] = null;
        m_StorageGridItems.Clear();
        for (var i = 0; i < StorageRows * StorageColumns; i++) m_StorageGridItems.Add(NewBlockedSlot());
        m_LauncherGridItems.Clear();
        m_DiscoveredMaterials.Clear();
        NotifyObservers();
    }

    /// <summary>The login fill of the boards, as one change.</summary>
    public void PopulateFromData(Protos.PlayerMergeBoardResponse? mergeBoard, Protos.PlayerWishlistResponse? wishlist, Protos.PlayerDiscoveredMaterialsResponse? discovered)
    {
        StartTransaction();
        Clear();
        if (wishlist is not null)
            for (var i = 0; i < wishlist.WishlistItem.Count; i++) SetMaterialAt(GridType.WishList, i, wishlist.WishlistItem[i]);
        if (mergeBoard is not null)
        {
            foreach (var cell in mergeBoard.BoardItems)
            {
                var item = new MergeGridCacheItem
                {
                    MaterialID = cell.ItemID,
                    SpawnCount = cell.GeneratedItemsCount,
                    WarmUpTime = CalculateWarmupTime(cell.ExpirationTime),
                    MergeGridState = (MergeGridState)cell.GridState,
                    MergeItemState = (MergeItemState)cell.ItemState,
                };
                var x = (int)(cell.Position?.X ?? 0);
                var y = (int)(cell.Position?.Y ?? 0);
                SetMaterialAt(GridType.Merge, x + y * Columns, item);
            }
            foreach (var id in mergeBoard.LauncherItemsIDs) m_LauncherGridItems.Add(new MergeGridCacheItem { MaterialID = id });
        }
        if (discovered is not null)
            foreach (var id in discovered.MaterialIDs) AddToDiscoveredMaterials(id);
        CommitAndNotify();
    }

    /// <summary>Seconds of warm-up left until the expiry: 0 for none, at least 1 once one was set.</summary>
    public int CalculateWarmupTime(long unixTime)
    {
        if (unixTime == 0) return 0;
        var left = DateTimeOffset.FromUnixTimeSeconds(unixTime) - UtcNow();
        if (left <= TimeSpan.Zero) return 1;
        return (int)Math.Clamp(Math.Floor(left.TotalSeconds), 1, int.MaxValue);
    }
}
