using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Gadgets;

namespace Game.UI.Data.Screens;

/// <summary>The gadget statistic shown on the gadget screens: the names come from the gadget's stat names, values from the level tables.</summary>
public static class GadgetStats
{
    public static string StatNameKey(GadgetUIData gadget, int index) =>
        index >= 0 && index < gadget.GadgetStatNames.Count ? gadget.GadgetStatNames[index] : "";

    public static float Stat(GadgetLevelUpgrades? table, GadgetUIData gadget, string field, int level) =>
        table is null ? 0f : table.GetGadgetLevelStat(gadget.Gadget, field, level);
}
