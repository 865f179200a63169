/*
 * Passes a monster to its information panel when the popup is initialised, and ignores data of
 * other types.
 */
using Engine;

namespace Game.UI.Data.Screens;

public class ProgressMonsterMenuViewModel : ProgressInfoMenuViewModel
{
    [Required] public ProgressMonsterPanelViewModel m_ProgressMonsterPanelView = null!;

    public override void Init(object? data)
    {
        if (data is MonsterUIData monster) m_ProgressMonsterPanelView.SetUp(monster);
    }
}
