using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>An information popup about a blueprint's current and next level, closed by its back button.</summary>
public abstract class ProgressInfoMenuViewModel : PopupMenuViewModel
{
    [Required] public Button? m_BackButton;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_BackButton?.OnClick.RemoveListener(CloseMenu);
        m_BackButton?.OnClick.AddListener(CloseMenu);
    }
}
