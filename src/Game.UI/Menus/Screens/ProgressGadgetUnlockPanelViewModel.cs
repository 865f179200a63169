/*
 * Switches the picture and statistic on or off first, then writes either "max" or the next level;
 * the statistic appears only for a gadget with a non-empty first stat name.
 */
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Gadgets;

namespace Game.UI.Data.Screens;

/// <summary>The next level of a character or a gadget: its picture (and for a gadget its statistic), or "max".</summary>
public class ProgressGadgetUnlockPanelViewModel : Component
{
    [Required] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [Required] public TextBase? m_Level;
    [Required] public Image? m_Image;
    [Optional] public ProgressStatViewModel? m_Stat;

    public void SetUp(BlueprintUIData blueprint, int level)
    {
        var below = level < blueprint.Crafting.Count;
        m_Image?.SceneObject.SetActive(below);
        m_Stat?.SceneObject.SetActive(below && blueprint is GadgetUIData g && GadgetStats.StatNameKey(g, 0).Length > 0);
        if (!below)
        {
            UIText.ShowKey(m_Level, "max");
            return;
        }
        UIText.Show(m_Level, TextUtils.GetLevelFull(level + 1));
        if (m_Image is not null && blueprint.Sprite is not null) m_Image.Sprite = blueprint.Sprite;
        if (blueprint is GadgetUIData gadget && m_Stat is not null)
        {
            var field = GadgetLevelUpgrades.StatFields[0];
            // The label counts one above the table level: for level 2 with four Crafting rows it
            // is built from 3, while the statistic goes from table level 1 to 2. A missing table
            // gives 0 for both values.
            m_Stat.ShowUpgradeStat(GadgetStats.StatNameKey(gadget, 0), GadgetStats.Stat(m_GadgetLevelUpgrades, gadget, field, level - 1), GadgetStats.Stat(m_GadgetLevelUpgrades, gadget, field, level));
        }
    }
}
