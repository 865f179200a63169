using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>A generic popup with a title and a continue button that calls the opener's callback.</summary>
public class CommonPopupViewModel : BaseMenuViewModel
{
    public delegate void ContinueDelegate();

    public ContinueDelegate? ContinueFunctionDelegate;
    [Optional] public TextBase? m_Title;
    [Optional] public Button? m_ContinueButton;

    protected override void Start() => m_ContinueButton?.OnClick.AddListener(() => ContinueFunctionDelegate?.Invoke());

    public void SetTitle(string key) => UIText.ShowKey(m_Title, key);

    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);
}
