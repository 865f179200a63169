using Engine;
using Engine.UI;

namespace Game.UI.Data.Screens;

public class ProgressMonsterPanelViewModel : ProgressPanelViewModel
{
    [Required] public ProgressMonsterUnlockPanelViewModel? m_NextLevelMonster;

    public void SetUp(MonsterUIData monster)
    {
        var level = m_MetagameBlueprintsCache.GetLevelForBlueprint(monster.ID);
        ShowCommon(monster, MonsterSprite(monster, level));
        m_NextLevelMonster?.SetUp(monster, level + 1);
    }

    /// <summary>The monster's picture at a level; its blueprint picture when the designer list has none for it.</summary>
    public static Sprite? MonsterSprite(MonsterUIData monster, int level) =>
        level >= 0 && level < monster.MonsterSprites.Count && monster.MonsterSprites[level] is { } s ? s : monster.Sprite;
}
