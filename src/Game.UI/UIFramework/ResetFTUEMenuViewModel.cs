/*
 * Asks whether to skip the tutorial and acts on the answer only once the menu has closed. Both
 * buttons lead to CloseMenu; the skip button first sets m_Reset, which HideEnd reads to decide
 * whether to store the completed state. HideEnd announces the closing in either case.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;

namespace Game.UIFramework;

/// <summary>The tutorial skip question: play the tutorial, or skip it (the tutorial state becomes Completed).</summary>
public class ResetFTUEMenuViewModel : BaseMenuViewModel
{
    public const string DescriptionText = "Do you want to play through the Tutorial or skip?";
    public const string ResetButtonText = "Skip";

    [Required] public Button m_ResetButton = null!;
    [Required] public Button m_ContinueButton = null!;
    [Required] public TextBase? m_ResetButtonLabel;
    [Required] public TextBase? m_DescriptionText;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;
    [Required] public VoidEvent? m_TutorialReCheckInteractionEvent;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [RunTime] public bool m_Reset;

    /// <summary>
    /// Keeps a repeated SetUp from adding the button listeners again, which would run each handler
    /// more than once per click.
    /// </summary>
    private bool m_Listening;

    public MetagameTutorialCache? TutorialCache => m_MetagamePlayerRequestor.TutorialCache;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Listening) return;
        m_Listening = true;
        m_ResetButton.OnClick.AddListener(ResetGame);
        m_ContinueButton.OnClick.AddListener(CloseMenu);
    }

    public override void ShowStart()
    {
        if (m_DescriptionText is not null) m_DescriptionText.Text = DescriptionText;
        if (m_ResetButtonLabel is not null) m_ResetButtonLabel.Text = ResetButtonText;
    }

    public void ResetGame()
    {
        m_Reset = true;
        CloseMenu();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        // Not awaited, so the closed event below can be raised before the tutorial state has been
        // stored.
        if (m_Reset) _ = CompleteGameDataAsync();
        m_MenuClosedEvent?.RaiseEvent(Menus.ResetFTUE);
    }

    private async Task CompleteGameDataAsync()
    {
        await m_MetagamePlayerRequestor.TrySetTutorialStateAsync(TutorialState.Completed);
        // Raised after the awaited request, so listeners that check the tutorial again do so once
        // the attempt has finished; its result is not examined.
        m_TutorialReCheckInteractionEvent?.RaiseEvent();
    }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimateMenuOpen(AnimationOpenComplete);
    }

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);
}
