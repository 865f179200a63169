/*
 * Hands the lock from Init to its panel, resets the panel in ShowStart and animates it in ShowEnd,
 * with DialogThen leading on to Close.
 */
using Engine;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A lock just completed: the open lock, then its dialog while the tutorial runs.</summary>
public class UnlockableCompletedMenuViewModel : UnlockableMenuViewModel
{
    [Required] public UnlockableCompletedPanelViewModel m_UnlockableFoundPanel = null!;
    [Required] public MenuTypeEvent? m_MenuActiveEvent;

    public override void Init(object? data)
    {
        if (data is LockUIData lockData) m_UnlockableFoundPanel.UpdateBlueprint(lockData);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_UnlockableFoundPanel.Reset();
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        // Raised before the panel animation starts, so listeners learn the menu is active without
        // waiting for it.
        m_MenuActiveEvent?.RaiseEvent(Menus.UnlockableCompleted);
        m_UnlockableFoundPanel.ShowAnimation(() => DialogThen(Close));
    }
}
