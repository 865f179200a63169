/*
 * Shows what a monster gains at a zero-based level by comparing that level's production row with
 * the one before it; MonsterRows supplies the rows and builds the item views.
 */
using Engine;
using Engine.UI;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A monster's capacity at a level, with the items that level makes for the first time.</summary>
public class ProgressTPHViewModel : Component
{
    [Required] public TextBase? m_CurrentValue;
    [Required] public TextBase? m_UpgradeAmount;
    [Required] public Transform? m_MaterialsContentRoot;
    [Required] public MaterialItemViewModel? m_MaterialPrefab;

    public void SetData(MonsterUIData monster, int level)
    {
        // Cleared before the level check, so the "max" case leaves no items from an earlier call.
        ZoneMapViewModel.DestroyChildren(m_MaterialsContentRoot);
        var rows = MonsterRows.Rows(monster);
        // Both lists must hold the level; this also keeps rows[level] below within range.
        if (level >= monster.Crafting.Count || level >= rows.Count)
        {
            UIText.ShowKey(m_CurrentValue, "max");
            UIText.Show(m_UpgradeAmount, "");
            return;
        }
        if (level > 0)
        {
            UIText.ShowKey(m_CurrentValue, "max_candy_label");
            // Shows the increase, not the total: a Max of 10 followed by 14 passes 4 to the "plus"
            // text.
            UIText.Show(m_UpgradeAmount, TextUtils.GetLocalized("plus", rows[level].Max - rows[level - 1].Max));
        }
        else
        {
            UIText.ShowKey(m_CurrentValue, "hatch_to_use");
            UIText.Show(m_UpgradeAmount, "");
        }
        // At level 0 the previous level is -1, which makes every material count as new.
        MonsterRows.ListNewItems(monster, level, level - 1, m_MaterialsContentRoot, m_MaterialPrefab, true);
    }

    public bool IsNewItem(MonsterUIData monster, int previousLevel, MaterialUIData? material) => MonsterRows.IsNewItem(monster, previousLevel, material);
}
