using Engine;
using Engine.UI;
using Game.Metagame.Caches;

namespace Game.UI.Data.Screens;

/// <summary>The common sequence of the upgrade screens: the level read at show start, animated to the next one.</summary>
public abstract class UpgradeMenuViewModel : CelebrationMenuViewModel
{
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;
    [Required] public UpgradeLevelViewModel? m_Level;
    [Required] public TextBase? m_UpgradeName;
    [RunTime] public int m_CurrentLevel;

    protected void ReadLevel(BlueprintUIData? blueprint)
    {
        m_CurrentLevel = blueprint is null ? 0 : m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID);
        m_Level?.Show(m_CurrentLevel);
    }

    protected void ChangeLevel(Action next)
    {
        if (m_Level is null) next();
        else m_Level.ShowAnimation(m_CurrentLevel + 1, next);
    }
}
