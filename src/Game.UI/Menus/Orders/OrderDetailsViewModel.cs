/*
 * Redraws one order type's progress and prize from the orders cache, which holds the state; only
 * the type on show is kept here. Enabling, a cache change and a switch of type all lead to
 * UpdateDetails, while a claim goes out through the requestor.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Utilities;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Orders;

/// <summary>The prize row: how many orders are delivered, the prize, and its claim button once all nine are.</summary>
public class OrderDetailsViewModel : Component
{
    [Required] public Image? m_PrizeImage;
    [Required] public TextBase? m_Quantity;
    [Required] public Button? m_ClaimButton;
    public Sprite? m_TickSprite;
    [Required] public ProgressBar? m_CompletedProgress;
    [Required] public MetagameOrdersCache m_OrdersCache = null!;
    [Required] public MetagameOrdersRequestor m_OrdersRequestor = null!;
    [Required] public MaterialUIDataCollection m_MaterialList = null!;
    [RunTime] public OrderType m_OrderTypeShown;

    protected override void Awake() => m_ClaimButton?.OnClick.AddListener(ClaimReward);

    /// <summary>
    /// Cache changes are not heard while disabled, so the row is redrawn at once after subscribing.
    /// </summary>
    protected override void OnEnable()
    {
        m_OrdersCache.CacheChanged += OnOrdersChanged;
        UpdateDetails();
    }

    protected override void OnDisable()
    {
        m_OrdersCache.CacheChanged -= OnOrdersChanged;
    }

    private void OnOrdersChanged(MetagameOrdersCache _) => UpdateDetails();

    public void ChangeOrderShown(OrderType orderType)
    {
        m_OrderTypeShown = orderType;
        UpdateDetails();
    }

    public void UpdateDetails()
    {
        var completed = m_OrdersCache.ReturnCompleted(m_OrderTypeShown);
        var total = MetagameOrdersCache.NumOrders;
        UIText.Show(m_Quantity, LocalizationWrapper.Localize("order_completed_count", completed, total));
        if (m_CompletedProgress is not null)
        {
            m_CompletedProgress.MaxValue = total;
            m_CompletedProgress.Value = completed;
        }
        var prize = m_OrdersCache.GetPrize(m_OrderTypeShown);
        // A claimed prize shows the tick instead of its picture; when the prize has no display
        // data, the image keeps its previous sprite.
        if (m_PrizeImage is not null && m_MaterialList.TryFindMaterialData(prize.PrizeID, out var material) && material is not null)
            m_PrizeImage.Sprite = prize.IsClaimed ? m_TickSprite : material.Sprite;
        // With a total of nine, eight delivered hides the button, nine shows it, and a claimed
        // prize hides it again.
        m_ClaimButton?.SceneObject.SetActive(!prize.IsClaimed && completed == total);
    }

    /// <summary>
    /// Nothing is redrawn here: the row changes when the cache next raises CacheChanged.
    /// </summary>
    public void ClaimReward() => m_OrdersRequestor.ClaimPrize(m_OrderTypeShown);
}
