using System.Collections.ObjectModel;
using Engine;

namespace Game.Metagame;

/// <summary>One cell of a merge-board grid: the material lying there (empty text in an empty cell).</summary>
public sealed class MergeGridCacheItem
{
    public string MaterialID = "";
}

/// <summary>The merge-game state of the player; the raid's loot draw reads the wish list.</summary>
public class MetagameMergeGameCache : DataAsset
{
    public const int WishListColumns = 5;

    private readonly List<MergeGridCacheItem?> m_WishListGridItems = new(new MergeGridCacheItem?[WishListColumns]);
    private readonly ReadOnlyCollection<MergeGridCacheItem?> m_ReadonlyWishListGridItems;

    public MetagameMergeGameCache() => m_ReadonlyWishListGridItems = m_WishListGridItems.AsReadOnly();

    /// <summary>The wish-list cells, left to right; a cell may be empty (null).</summary>
    public IReadOnlyList<MergeGridCacheItem?> WishListGridItems => m_ReadonlyWishListGridItems;

    /// <summary>The wish list itself, for the code that changes it.</summary>
    public List<MergeGridCacheItem?> Wishlist => m_WishListGridItems;
}
