using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Blueprints;

/// <summary>
/// The workshop popup: the blueprint panel's gear cards and the shop's currency packs, opened from the map; its back
/// button closes it.
/// </summary>
public class BlueprintsMenuViewModel : BaseMenuViewModel
{
    [Required] public Button? m_BackButton;
    [Required] public RectTransform? m_Transform;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_BackButton?.OnClick.RemoveListener(CloseMenu);
        m_BackButton?.OnClick.AddListener(CloseMenu);
    }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimateMenuOpenPopup(m_Transform, AnimationOpenComplete);
    }

    public override void PlayCloseAnimation() => AnimateMenuClosedPopup(m_Transform, AnimationClosedComplete);
}
