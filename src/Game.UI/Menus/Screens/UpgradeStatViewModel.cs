/*
 * Fills one statistic line of a gadget. SetData looks up the name and the values at the given
 * level and the one below, and ShowUpgradeStat writes the higher level's value and the difference
 * between the two.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Gadgets;

namespace Game.UI.Data.Screens;

/// <summary>A gadget statistic at the new level, with its growth from the level below.</summary>
public class UpgradeStatViewModel : Component
{
    [Required] public TextBase? m_StatName;
    [Required] public TextBase? m_CurrentValue;
    [Required] public TextBase? m_UpgradeAmount;
    [Required] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [RunTime] public int m_Level;
    [RunTime] public GadgetUIData? m_GadgetUIData;

    public void SetData(int level, GadgetUIData gadget, int index)
    {
        m_GadgetUIData = gadget;
        m_Level = level;
        // a gadget without named statistics shows no statistic line
        var named = GadgetStats.StatNameKey(gadget, index).Length > 0;
        SceneObject.SetActive(named);
        if (!named) return;
        var title = TextUtils.GetLocalized(GadgetStats.StatNameKey(gadget, index));
        // The same index picks the name and the field, so the names and StatFields have to keep
        // the same order.
        var field = GadgetLevelUpgrades.StatFields[index];
        ShowUpgradeStat(title, GadgetStats.Stat(m_GadgetLevelUpgrades, gadget, field, level - 1), GadgetStats.Stat(m_GadgetLevelUpgrades, gadget, field, level));
    }

    public void ShowUpgradeStat(string title, float current, float next)
    {
        UIText.Show(m_StatName, title);
        // The main number is the value at the new level; the current one serves only for the
        // difference.
        UIText.Show(m_CurrentValue, next.ToString("n2", CultureInfo.CurrentCulture));
        var difference = next - current;
        var text = difference.ToString("n2", CultureInfo.CurrentCulture);
        // Going from 1.5 to 2.25 passes 0.75 to the "plus" text; a zero or negative difference is
        // shown as formatted, a negative one with its own minus sign.
        UIText.Show(m_UpgradeAmount, difference > 0 ? TextUtils.GetLocalized("plus", text) : text);
        m_UpgradeAmount?.SceneObject.SetActive(true);
    }
}
