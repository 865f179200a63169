/*
 * Shows a gadget with its first statistic, and the next level beside it while there is one.
 * ShowCommon returns the level that decides this.
 */
using Engine;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Gadgets;

namespace Game.UI.Data.Screens;

public class ProgressGadgetPanelViewModel : ProgressPanelViewModel
{
    [Required] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [Required] public ProgressGadgetUnlockPanelViewModel? m_NextLevelGadget;
    [Required] public ProgressStatViewModel? m_Stat;
    [Required] public SceneObject? m_NextArrow;

    public void SetUp(GadgetUIData gadget)
    {
        var level = ShowCommon(gadget, gadget.Sprite);
        m_Stat?.SceneObject.SetActive(GadgetStats.StatNameKey(gadget, 0).Length > 0);
        if (m_Stat is not null && GadgetStats.StatNameKey(gadget, 0).Length > 0 && m_GadgetLevelUpgrades is not null)
            m_Stat.ShowStat(TextUtils.GetLocalized(GadgetStats.StatNameKey(gadget, 0)), m_GadgetLevelUpgrades.GetGadgetLevelStat(gadget.Gadget, GadgetLevelUpgrades.StatFields[0], -1));
        // The level doubles as the index of the Crafting row for the next step: with three rows,
        // levels 0 to 2 show the arrow and the panel, level 3 hides both.
        var next = level < gadget.Crafting.Count;
        m_NextArrow?.SetActive(next);
        m_NextLevelGadget?.SceneObject.SetActive(next);
        if (next) m_NextLevelGadget?.SetUp(gadget, level);
    }
}
