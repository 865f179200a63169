/*
 * Opens the order menu on a click and counts the orders that could be delivered right now. The
 * count is redone when the component is enabled, when the merge game cache changes and when the
 * progress event fires. Each count walks the daily and then the weekly orders, giving each open
 * order a cell that no earlier order has taken.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.UI.Data.Orders;

/// <summary>
/// The order button of the metagame screen, with a badge of the orders that the items on the boards can complete now
/// (one item counted once across both boards).
/// </summary>
public class OrderViewModel : Component
{
    [Required] public Button m_Button = null!;
    [Required] public SceneObject? m_OrderCount;
    [Required] public TextBase? m_OrderCountText;
    [Required] public CanvasGroup? m_ContentsCanvsGroup;
    [Required] public FeatureUnlockedChecker? m_FeatureUnlockedChecker;
    [Optional] public Image? m_OrderImage;
    [Required] public TextBase? m_OrderTitleText;
    [Required] public MetagameOrdersCache m_OrdersCache = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [Required] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Required] public VoidEvent? m_ProgressCheckFeatureStateEvent;

    protected override void Awake() => m_Button.OnClick.AddListener(ShowOrders);

    protected override void OnEnable()
    {
        m_MergeGameCache.CacheChanged += OnBoardsChanged;
        m_ProgressCheckFeatureStateEvent?.Listen(this, CheckAnyOrders);
        // Changes made while this was disabled raised no handler here, so the count is brought up
        // to date at once.
        CheckAnyOrders();
    }

    protected override void OnDisable()
    {
        m_MergeGameCache.CacheChanged -= OnBoardsChanged;
    }

    private void OnBoardsChanged(MetagameMergeGameCache _) => CheckAnyOrders();

    public void ShowOrders() => m_ShowMenuTypeEvent?.RaiseEvent(Menus.Order);

    public void CheckAnyOrders()
    {
        // Despite its name, the method's true result lets the count go on; false clears the badge
        // to 0.
        if (!UpdateVisualsLocked())
        {
            SetOrderCount(0);
            return;
        }
        // Both calls below share these lists, so one item wanted by a daily and a weekly order
        // counts as 1, not 2. The daily call runs first and takes its cells first.
        var merge = new List<int>();
        var storage = new List<int>();
        var count = GetCompletableOrdersCount(m_OrdersCache.GetOrderItems(OrderType.Daily), merge, storage)
            + GetCompletableOrdersCount(m_OrdersCache.GetOrderItems(OrderType.Weekly), merge, storage);
        SetOrderCount(count);
    }

    public int GetCompletableOrdersCount(IReadOnlyList<OrderCacheItem> orders, List<int> mergeIndexesUsed, List<int> storageIndexesUsed)
    {
        var count = 0;
        foreach (var order in orders)
        {
            if (order.IsClaimed || !m_MaterialList.TryFindMaterialData(order.GameItemID, out var material) || material is null) continue;
            // Used cells are kept per grid because indexes restart in each: cell 3 of the merge
            // board and cell 3 of storage are different items. An order that finds neither adds
            // nothing to the count.
            if (TryFindItem(GridType.Merge, material.ID, mergeIndexesUsed, out var position)) mergeIndexesUsed.Add(position);
            else if (TryFindItem(GridType.Storage, material.ID, storageIndexesUsed, out position)) storageIndexesUsed.Add(position);
            else continue;
            count++;
        }
        return count;
    }

    /// <summary>
    /// Only reads indexesUsed; the caller must add the returned position, or the next order would
    /// find the same cell. On false, position is -1.
    /// </summary>
    public bool TryFindItem(GridType gridType, string materialId, List<int> indexesUsed, out int position)
    {
        position = -1;
        var grid = m_MergeGameCache.GetGrid(gridType);
        for (var i = 0; i < grid.Count; i++)
            if (grid[i] is { } cell && cell.MaterialID == materialId && cell.MergeGridState == MergeGridState.Default && !indexesUsed.Contains(i))
            {
                position = i;
                return true;
            }
        return false;
    }

    public bool UpdateVisualsLocked() => FeatureUnlockedChecker.ShowFeatureButton(m_FeatureUnlockedChecker, m_ContentsCanvsGroup, m_OrderImage, m_OrderTitleText);

    public void SetOrderCount(int amount) => UIText.ShowCount(m_OrderCount, m_OrderCountText, amount);
}
