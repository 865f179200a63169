using Engine;
using Engine.UI;

namespace Game.UI.Data.Grids;

/// <summary>One fixed cell of the merge board: it knows its row and column, holds at most one item and takes drops.</summary>
public class MergeGridContainer : Component, IDropHandler
{
    [RunTime] public int RowIndex;
    [RunTime] public int ColumnIndex;
    [RunTime] public float DistanceToSpawn;
    private MergeGridItem? m_Item;

    /// <summary>An item was dropped on the cell.</summary>
    public event Action<MergeGridContainer>? Dropped;

    /// <summary>The item shown in the cell (none for an empty cell or one whose item is gone).</summary>
    public MergeGridItem? Item
    {
        get => m_Item.IsAlive() ? m_Item : null;
        set => m_Item = value;
    }

    public void OnDrop(PointerEventData eventData) => Dropped?.Invoke(this);

    /// <summary>Forgets every drop listener (the grid removes its own when it clears).</summary>
    public void ClearDropped() => Dropped = null;
}
