/*
 * Draws one storage slot and sells it to the player. SetState stores the slot's index, state and
 * material and draws it as blocked or open; CheckIfShowUnlock then decides, from that stored index
 * and state, whether a blocked slot shows its price or its lock, so it has to run after SetState.
 * BuySlot pays for the stored index and passes an empty open slot back through SetState. ShowInfo
 * works from Item, which is set separately.
 */
using Engine;
using Engine.UI;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UI.Data.Materials;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.UI.Data.Grids;

/// <summary>One storage slot on screen: its item, or its lock and the price of the next slot to buy.</summary>
public class StorageGridContainer : Component
{
    [Required] public Transform? ImageContainer;
    [Required] public Button? m_InfoButton;
    [Required] public CommonCurrencyButtonViewModel? m_StorageCost;
    [Required] public SceneObject? m_LockImage;
    [Required] public Image? m_BackgroundImage;
    public Sprite? m_LockedBackgroundSprite;
    public Sprite? m_BackgroundSprite;
    [Required] public MetagameStorageBoardRequestor m_MetagameStorageBoardRequestor = null!;
    [Required] public StorageUIData m_StorageUIData = null!;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Required] public StyleUIData? m_StyleUIData;
    [Required] public PlayerLevelUIData? m_PlayerLevelUIData;
    [Required] public Currency? m_PlayerLevel;
    [Required] public MaterialUIDataEvent? m_MaterialInfoEvent;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Required] public CurrencyEvent? m_CurrencyEvent;
    [RunTime] public int RowIndex;
    [RunTime] public int ColumnIndex;
    [RunTime] public int m_Index;
    /// <summary>
    /// Copied from the item by SetState; CheckIfShowUnlock reads this copy, so it must be current
    /// before that call.
    /// </summary>
    [RunTime] public MergeGridState m_MergeGridState;
    [RunTime] public string? m_MaterialID;

    /// <summary>
    /// SetState does not touch this, so whoever fills the slot sets it as well; ShowInfo does
    /// nothing while it or its material is null.
    /// </summary>
    public MergeGridItem? Item { get; set; }

    protected override void Awake()
    {
        m_InfoButton?.OnClick.AddListener(ShowInfo);
        m_StorageCost?.Button?.OnClick.AddListener(BuySlot);
    }

    public void SetState(MergeGridCacheItem item, int index)
    {
        m_Index = index;
        m_MergeGridState = item.MergeGridState;
        m_MaterialID = item.MaterialID;
        // The lock starts hidden on every redraw; CheckIfShowUnlock turns it back on for blocked
        // slots that are not next in line.
        m_LockImage?.SetActive(false);
        if (m_StyleUIData is not null && m_BackgroundImage is not null) m_BackgroundImage.Color = m_StyleUIData.GetColor(StyleUIData.Colors.BrownDark);
        if (item.MergeGridState == MergeGridState.Blocked)
        {
            ShowInfoButton(false);
            if (m_StorageCost is not null && m_StorageUIData.CostAt(index) is { } cost)
            {
                m_StorageCost.SceneObject.SetActive(true);
                m_StorageCost.SetValue(cost, m_CurrencyUIData.GetCurrencyStore(cost.CurrencyType).Balance);
                // The button stays clickable even when the balance is too low, because BuySlot
                // then offers the market instead.
                m_StorageCost.SetInteractable(true);
            }
            SetBlockedImage();
            return;
        }
        m_StorageCost?.SceneObject.SetActive(false);
        // An open slot without a material has nothing to describe, so its info button is hidden.
        ShowInfoButton(!string.IsNullOrEmpty(item.MaterialID));
        if (m_BackgroundImage is not null) m_BackgroundImage.Sprite = m_BackgroundSprite;
    }

    public void ShowInfoButton(bool show) => m_InfoButton?.SceneObject.SetActive(show);

    public void SetBlockedImage()
    {
        if (m_BackgroundImage is not null) m_BackgroundImage.Sprite = m_LockedBackgroundSprite;
    }

    public void CheckIfShowUnlock(int nextIndex)
    {
        if (m_MergeGridState != MergeGridState.Blocked) return;
        // Only one index is for sale at a time: with nextIndex 5, blocked slot 5 shows its price
        // and blocked slot 6 shows its lock.
        var next = m_Index == nextIndex;
        m_LockImage?.SetActive(!next);
        m_StorageCost?.SceneObject.SetActive(next);
    }

    /// <summary>Buys this slot at its price, all or nothing; with too little, opens the market once the player may use it.</summary>
    public void BuySlot()
    {
        if (m_StorageUIData.CostAt(m_Index) is not { } cost) return;
        // The check and the payment are one call, so the code below runs only once the cost has
        // been taken.
        if (m_CurrencyUIData.TryDeductCost(cost.CurrencyType, cost.Amount))
        {
            // The amount is the positive price; HasCurrencyIncreased = false is what marks it as
            // spending.
            m_CurrencyEvent?.RaiseEvent(new CurrencyEventData
            {
                HasCurrencyIncreased = false,
                CurrencyAmount = cost.Amount,
                Source = CurrencyEvent.SpendInventorySlot,
                CurrencyId = cost.CurrencyType?.ID ?? "",
            });
            // An empty material in the Default state makes SetState take its open branch, which
            // hides the price and the info button.
            var bought = new MergeGridCacheItem { MaterialID = "", MergeGridState = MergeGridState.Default };
            _ = m_MetagameStorageBoardRequestor.AddStorageItemAsync(m_Index, bought);
            SetState(bought, m_Index);
            return;
        }
        // A missing level currency counts as a balance of 0 when the player's level is worked out.
        if (m_PlayerLevelUIData is not null && m_PlayerLevelUIData.IsUnlocked(Feature.Market, m_PlayerLevelUIData.ReturnCurrentPlayerLevel(m_PlayerLevel?.Balance ?? 0)))
            m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Market, false);
    }

    public void ShowInfo()
    {
        if (Item?.Material is { } material) m_MaterialInfoEvent?.RaiseEvent(material);
    }
}
