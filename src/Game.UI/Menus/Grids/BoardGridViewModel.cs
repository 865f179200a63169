using Engine;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Merge;

namespace Game.UI.Data.Grids;

/// <summary>
/// A grid of cells on screen that mirrors one board of the merge-game cache (the merge board, storage, the wish list):
/// built from the cache when enabled, torn down when disabled, and on every change of the cache either brought in line
/// cell by cell or, when the number of cells no longer matches, built again.
/// </summary>
public abstract class BoardGridViewModel<TContainer> : Component where TContainer : Component
{
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [Required] public TContainer m_GridItemContainerPrefab = null!;
    [Required] public MergeGridItem m_MergeGridItemPrefab = null!;

    /// <summary>The cells in index order.</summary>
    [RunTime] public List<TContainer> m_GridItems = new();

    private MetagameMergeGameCache? m_HeardCache;

    /// <summary>The cells in index order.</summary>
    public IReadOnlyList<TContainer> GridItems => m_GridItems;

    public MetagameMergeGameCache? MergeGameCache => m_MetagameMergeGameRequestor.MergeGameCache;

    protected override void OnEnable()
    {
        RebuildGrid();
        HearCache(true);
    }

    protected override void OnDisable()
    {
        HearCache(false);
        ClearGrid();
    }

    /// <summary>Destroys the cells and forgets them.</summary>
    public abstract void ClearGrid();

    /// <summary>Makes the cells and shows the cache's items in them.</summary>
    public abstract void PopulateGrid();

    /// <summary>The cache's cells of this board, in index order.</summary>
    protected abstract IReadOnlyList<MergeGridCacheItem?> CellsOf(MetagameMergeGameCache cache);

    /// <summary>Brings the cells in line with the cache's when there are as many of both.</summary>
    protected abstract void SynchronizeInPlace(MetagameMergeGameCache cache, IReadOnlyList<MergeGridCacheItem?> cells);

    /// <summary>The grid from scratch: cleared, then made again from the cache.</summary>
    protected virtual void RebuildGrid()
    {
        ClearGrid();
        PopulateGrid();
    }

    /// <summary>Follows a change of the cache: built again when the number of cells differs, else cell by cell.</summary>
    protected void Synchronize(MetagameMergeGameCache cache)
    {
        var cells = CellsOf(cache);
        if (m_GridItems.Count != cells.Count)
        {
            RebuildGrid();
            return;
        }
        SynchronizeInPlace(cache, cells);
    }

    private void HearCache(bool on)
    {
        if (on)
        {
            if (m_HeardCache is not null || MergeGameCache is not { } cache) return;
            m_HeardCache = cache;
            cache.CacheChanged += Synchronize;
        }
        else if (m_HeardCache is { } heard)
        {
            heard.CacheChanged -= Synchronize;
            m_HeardCache = null;
        }
    }

    /// <summary>The item template for a material: the monster one for a monster when there is one, else the plain one.</summary>
    protected MergeGridItem? ItemTemplateFor(MaterialUIData material, MergeGridItem? monsterTemplate) =>
        material.ChainType == MaterialChainType.TypeMonster && monsterTemplate is not null ? monsterTemplate : m_MergeGridItemPrefab;
}
