using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A celebration screen: it shows itself at once and closes itself at the end of its sequence.</summary>
public abstract class CelebrationMenuViewModel : BaseMenuViewModel
{
    [Required] public CanvasGroup? m_ContentCanvasGroup;

    public override void ShowStart()
    {
        base.ShowStart();
        ShowContent();
    }

    protected void ShowContent()
    {
        if (m_ContentCanvasGroup is not null) m_ContentCanvasGroup.Alpha = 1f;
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
    }

    /// <summary>Asks the manager for this screen's close (the screen is on top while its sequence runs).</summary>
    protected void Close()
    {
        if (!IsDestroyed && SceneObject.ActiveSelf) CloseMenuEvent.RaiseEvent();
    }
}
