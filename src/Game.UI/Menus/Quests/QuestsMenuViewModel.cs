using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Quests;

/// <summary>The quests menu: one tab per quest list over the quest panel, and a back button.</summary>
public class QuestsMenuViewModel : PopupMenuViewModel
{
    [Required] public Button? m_BackButton;
    [Required] public QuestPanelViewModel m_QuestsPanel = null!;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        m_BackButton?.OnClick.AddListener(CloseMenu);
    }
}
