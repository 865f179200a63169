using System.Collections.ObjectModel;

namespace Game.Metagame;

public enum MergeGridState
{
    Default = 0,
    Blocked = 1,
    Hidden = 2,
    Bubble = 3,
}

public enum MergeItemState
{
    Default = 0,
    Closed = 1,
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

    public override string ToString() => $"(row {Row}, column {Column})";
}

/// <summary>
/// The boards as the server keeps them: the 7 x 9 merge grid, the 5 x 10 storage grid (every slot holds an item;
/// a Blocked one is not bought yet), the 5-slot wish list, the launcher pile and the discovered materials.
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
    private readonly List<MergeGridCacheItem?> m_StorageGridItems = NewStorage();
    private readonly List<MergeGridCacheItem> m_LauncherGridItems = new();
    private readonly List<MergeGridCacheItem?> m_WishListGridItems = new(new MergeGridCacheItem?[WishListRows * WishListColumns]);
    private readonly List<string> m_DiscoveredMaterials = new();

    public override MetagameMergeGameCache Self => this;

    public ReadOnlyCollection<MergeGridCacheItem?> MergeGridItems => m_MergeGridItems.AsReadOnly();
    public ReadOnlyCollection<MergeGridCacheItem> LauncherGridItems => m_LauncherGridItems.AsReadOnly();
    public ReadOnlyCollection<MergeGridCacheItem?> StorageGridItems => m_StorageGridItems.AsReadOnly();
    public ReadOnlyCollection<MergeGridCacheItem?> WishListGridItems => m_WishListGridItems.AsReadOnly();
    public ReadOnlyCollection<string> DiscoveredMaterials => m_DiscoveredMaterials.AsReadOnly();

    public List<MergeGridCacheItem?> Wishlist => m_WishListGridItems;
    public List<MergeGridCacheItem?> StorageBoard => m_StorageGridItems;
    public List<string> DiscoveredMaterial => m_DiscoveredMaterials;

    /// <summary>The current time (replaceable for tests).</summary>
    public Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    private static List<MergeGridCacheItem?> NewStorage()
    {
        var list = new List<MergeGridCacheItem?>(StorageRows * StorageColumns);
        for (var i = 0; i < StorageRows * StorageColumns; i++) list.Add(new MergeGridCacheItem { MaterialID = "", MergeGridState = MergeGridState.Blocked });
        return list;
    }

    public static int GetColumns(GridType gridType) => gridType switch
    {
        GridType.Storage => StorageColumns,
        GridType.WishList => WishListColumns,
        _ => Columns,
    };

    public static int GetSlotCount(GridType gridType) => gridType switch
    {
        GridType.Storage => StorageRows * StorageColumns,
        GridType.WishList => WishListRows * WishListColumns,
        _ => Rows * Columns,
    };

    public static GridPosition GetGridPositionFromIndex(GridType gridType, int index) =>
        new(index / GetColumns(gridType), index % GetColumns(gridType));

    public IList<MergeGridCacheItem?> GetGrid(GridType gridType) => gridType switch
    {
        GridType.Storage => m_StorageGridItems,
        GridType.WishList => m_WishListGridItems,
        _ => m_MergeGridItems,
    };

    /// <summary>The item of the cell when it holds a material; none for an empty cell or one off the grid.</summary>
    public bool TryGetMaterialAt(GridType gridType, int row, int column, out MergeGridCacheItem? item)
    {
        item = null;
        var index = row * GetColumns(gridType) + column;
        var grid = GetGrid(gridType);
        if (row < 0 || column < 0 || column >= GetColumns(gridType) || index >= grid.Count) return false;
        item = grid[index];
        if (item is not null && !string.IsNullOrEmpty(item.MaterialID)) return true;
        item = null;
        return false;
    }

    /// <summary>Stores the item itself in the slot; a usable item's material counts as discovered.</summary>
    public void SetMaterialAt(GridType gridType, int index, MergeGridCacheItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        GetGrid(gridType)[index] = item;
        if (item.MergeGridState == MergeGridState.Default) AddToDiscoveredMaterials(item.MaterialID);
        NotifyObservers();
    }

    /// <summary>Sets the slot's material (making an item with default states when the slot holds none).</summary>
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

    public void AddToDiscoveredMaterials(string? materialName)
    {
        if (string.IsNullOrEmpty(materialName) || m_DiscoveredMaterials.Contains(materialName)) return;
        m_DiscoveredMaterials.Add(materialName);
    }

    public bool CheckifDiscovered(string materialName) => m_DiscoveredMaterials.Contains(materialName);

    /// <summary>Empty merge grid and wish list, 50 empty Blocked storage slots, no launcher items, nothing discovered.</summary>
    public void Clear()
    {
        for (var i = 0; i < m_MergeGridItems.Count; i++) m_MergeGridItems[i] = null;
        for (var i = 0; i < m_WishListGridItems.Count; i++) m_WishListGridItems[i] = null;
        for (var i = 0; i < m_StorageGridItems.Count; i++) m_StorageGridItems[i] = new MergeGridCacheItem { MaterialID = "", MergeGridState = MergeGridState.Blocked };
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
