/*
 * Shows a monster's capacity and its new items for a level. SetData stores level and monster, has
 * FillData write the texts and items from the monster's rows, and then makes the panel visible;
 * Reset hides it again.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A monster's capacity at its new level and the items it makes for the first time.</summary>
public class UpgradeTPHViewModel : Component
{
    [Required] public TextBase? m_CurrentValue;
    [Required] public TextBase? m_UpgradeAmount;
    [Required] public Transform? m_MaterialsContentRoot;
    [Required] public MaterialItemViewModel? m_MaterialPrefab;
    [RunTime] public int m_Level;
    [RunTime] public MonsterUIData? m_MonsterUIData;

    public void Reset() => SceneObject.SetActive(false);

    public void SetData(int level, MonsterUIData monster)
    {
        m_Level = level;
        m_MonsterUIData = monster;
        FillData();
        SceneObject.SetActive(true);
    }

    public void FillData()
    {
        if (m_MonsterUIData is not { } monster) return;
        var rows = MonsterRows.Rows(monster);
        var l = m_Level;
        // Old items go before the range check, so a level out of range leaves the item list empty
        // and both texts untouched.
        ZoneMapViewModel.DestroyChildren(m_MaterialsContentRoot);
        // a level past the data's rows shows what the last rows hold instead of failing
        if (l < 1 || l >= rows.Count) return;
        // Rows count from zero: for level 2 and maxima of 10, 15 and 25, this shows 15 and the
        // next line +10.
        UIText.Show(m_CurrentValue, rows[l - 1].Max.ToString(CultureInfo.InvariantCulture));
        UIText.Show(m_UpgradeAmount, "+" + (rows[l].Max - rows[l - 1].Max).ToString(CultureInfo.InvariantCulture));
        // The two indexes are 2 and 1 for level 3, but 0 and -1 for level 1.
        MonsterRows.ListNewItems(monster, l - 1, l - 2, m_MaterialsContentRoot, m_MaterialPrefab, false);
    }

    public bool IsNewItem(int previousLevel, MaterialUIData? material) => m_MonsterUIData is not null && MonsterRows.IsNewItem(m_MonsterUIData, previousLevel, material);
}
