/*
 * Draws one order slot from values handed to it and holds the state that a later claim reads back.
 * Index is given once when the panel creates the slot, while SetDetails replaces the grid,
 * position and completion at each refresh, so the stored position is only as fresh as the last
 * refresh.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Shell;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UIFramework;

namespace Game.UI.Data.Orders;

/// <summary>One order on screen: the material asked for, or a tick once delivered, and its reward button.</summary>
public class OrderPanelItem : Component
{
    [Required] public SceneObject? m_Tick;
    [Required] public Image? m_Image;
    [Required] public Image? m_Frame;
    public Sprite? m_FrameComplete;
    public Sprite? m_FrameAvaialable;
    public Sprite? m_FrameLocked;
    [Optional] public TutorialActiveChecker? m_TutorialActiveChecker;
    [Required] public CanvasGroup? m_CanvasGroup;
    [Required] public CommonCurrencyButtonViewModel? m_RewardButton;
    [RunTime] public int Index;
    [RunTime] public GridType GridType;
    /// <summary>
    /// Cell index within the grid named by GridType, or -1 when no usable item was found; 0 is a
    /// valid cell.
    /// </summary>
    [RunTime] public int MergeBoardPosition = -1;
    [RunTime] public bool Completed;

    public void SetDetails(Sprite? sprite, CurrencyValue orderSellValue, bool completed, GridType gridType, int position)
    {
        Completed = completed;
        GridType = gridType;
        MergeBoardPosition = position;
        m_Tick?.SetActive(completed);
        if (m_Image is not null)
        {
            m_Image.Sprite = sprite;
            m_Image.SceneObject.SetActive(!completed);
        }
        if (m_RewardButton is not null)
        {
            m_RewardButton.SceneObject.SetActive(!completed);
            if (!completed)
            {
                // Only the found position decides whether the button works: -1 disables it, and
                // any cell, even 0, enables it.
                m_RewardButton.SetValue(orderSellValue, position == -1 ? -1 : int.MaxValue);
                m_RewardButton.SetLabel(TextUtils.GetLocalized("claim"));
                m_RewardButton.CanAfford = position != -1;
                m_RewardButton.SetInteractable(position != -1);
            }
        }
        // Completion is tested first, so a delivered order keeps its complete frame even when
        // position is -1.
        if (m_Frame is not null) m_Frame.Sprite = completed ? m_FrameComplete : position == -1 ? m_FrameLocked : m_FrameAvaialable;
    }

    public void RemoveTutorialPointer() => m_TutorialActiveChecker?.SetActive(false);
}
