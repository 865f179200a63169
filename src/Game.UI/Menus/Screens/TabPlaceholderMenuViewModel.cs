using Engine;
using Game.UIFramework;
using Game.Shell;
using Game.Navigation;

namespace Game.UI.Data.Screens;

/// <summary>
/// A main-menu tab whose screen is not in the game yet (the campaign map, the merge board): it fades in and out, and
/// reports itself active when its open ends so the tab bar takes input again.
/// </summary>
public class TabPlaceholderMenuViewModel : BaseMenuViewModel
{
    [Required] public MenuTypeEvent m_MenuActiveEvent = null!;
    public Menus m_MenuId;

    [RunTime] public object? m_Parameter;

    public override void Init(object? data) => m_Parameter = data;

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_MenuActiveEvent.RaiseEvent(m_MenuId);
    }

    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);
}
