using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A monster's next level: its new capacity and the items it makes for the first time, or "max".</summary>
public class ProgressMonsterUnlockPanelViewModel : Component
{
    [Required] public TextBase? m_Level;
    [Required] public ProgressTPHViewModel? m_ProgressTPH;

    public void SetUp(MonsterUIData monster, int level)
    {
        if (monster.Crafting.Count < level)
        {
            m_ProgressTPH?.SceneObject.SetActive(false);
            UIText.ShowKey(m_Level, "max");
            return;
        }
        UIText.Show(m_Level, TextUtils.GetLevelFull(level));
        m_ProgressTPH?.SceneObject.SetActive(true);
        m_ProgressTPH?.SetData(monster, level);
    }
}
