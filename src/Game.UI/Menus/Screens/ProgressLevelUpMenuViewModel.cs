/*
 * Runs the level-up celebration as a chain of callbacks. ShowStart reads the level from the
 * player-level balance, announces it and requests the refills; ShowEnd plays the level item, whose
 * end leads to CheckFeature, then the feature picture, its dialog and Close. A missing feature,
 * view or dialog skips its link, so the chain still reaches Close.
 */
using Engine;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>
/// The level-up screen: the level reached, energy and tickets refilled, and the feature that level opens with its
/// dialog. It tells the delivery sequence when it has closed.
/// </summary>
public class ProgressLevelUpMenuViewModel : CelebrationMenuViewModel
{
    [Required] public PlayerLevelUIData m_PlayerLevelUIData = null!;
    [Required] public Currency m_PlayerLevel = null!;
    [Required] public Currency? m_Stablizer;
    [Required] public Currency? m_Tickets;
    [Required] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    [Required] public ProgressLevelUpItemViewModel m_Item = null!;
    [Required] public ProgressNewFeatureItemViewModel? m_Feature;
    [Required] public VoidEvent? m_DialogCompletedEvent;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;
    [Required] public ProgressLevelUpEvent? m_ProgressLevelUpEvent;
    [Required] public VoidEvent? m_ProgressCheckFeatureStateEvent;
    /// <summary>
    /// Counts from 0 and is set in ShowStart; CheckFeature relies on it later.
    /// </summary>
    [RunTime] public int m_Level;
    [RunTime] public PlayerLevelUIData.FeatureUnlock? m_NewFeature;

    private readonly DialogStep m_Dialog = new();

    public override void ShowStart()
    {
        base.ShowStart();
        m_Level = m_PlayerLevelUIData.ReturnCurrentPlayerLevel(m_PlayerLevel.Balance);
        m_Item.Reset(m_Level);
        m_ProgressLevelUpEvent?.RaiseEvent(m_Level);
        // Stays hidden until CheckFeature finds a feature, because its Reset switches the object
        // on again.
        m_Feature?.SceneObject.SetActive(false);
        Refill(m_Stablizer);
        Refill(m_Tickets);
    }

    private void Refill(Currency? currency)
    {
        if (currency is null || m_MetagamePlayerRequestor is null) return;
        // The task is not awaited, so the celebration runs on whatever the outcome.
        _ = m_MetagamePlayerRequestor.UpdateCurrencyBalanceAsync(currency, currency.MaxBalance);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_Item.ShowAnimation(CheckFeature);
    }

    private void CheckFeature()
    {
        // Looks up the number shown on screen, not the stored one: m_Level 4 is displayed as 5 and
        // looks for the feature of level 5.
        if (!m_PlayerLevelUIData.CheckFeatureUnlocked(m_Level + 1, out var feature))
        {
            Close();
            return;
        }
        m_NewFeature = feature;
        if (m_Feature is null) ShowDialog();
        else
        {
            m_Feature.Reset(feature);
            m_Feature.ShowAnimation(ShowDialog);
        }
    }

    private void ShowDialog()
    {
        // Without a completion channel nothing could report the dialog's end, so the dialog is
        // skipped rather than waited for.
        if (m_NewFeature?.Dialog is { } dialog && m_DialogCompletedEvent is not null) m_Dialog.Show(m_DialogCompletedEvent, ShowMenuTypeParamEvent, dialog, OnDialogCompleted);
        else OnDialogCompleted();
    }

    private void OnDialogCompleted()
    {
        if (m_Feature is null) Close();
        else m_Feature.HideAnimation(Close);
    }

    /// <summary>
    /// Unsubscribes from the completion event, which would otherwise still call into this destroyed
    /// screen.
    /// </summary>
    protected override void OnDestroy() => m_Dialog.Stop();

    public override void HideEnd()
    {
        base.HideEnd();
        // Raised before the closed event, so feature listeners are called before those waiting for
        // the screen to close.
        m_ProgressCheckFeatureStateEvent?.RaiseEvent();
        m_MenuClosedEvent?.RaiseEvent(Menus.LevelUp);
    }
}
