using Engine;
using Game.Metagame.Caches;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;

namespace Game.UI.Data.Screens;

/// <summary>Shared look-ups of a monster's production rows: which items a level makes for the first time.</summary>
public static class MonsterRows
{
    public static List<TPHUIData.TPHLevelData> Rows(MonsterUIData monster) => monster.TPH?.TPHLevelDatas ?? new List<TPHUIData.TPHLevelData>();

    /// <summary>True when the previous level is below 0, or the material is not among that row's spawn items.</summary>
    public static bool IsNewItem(MonsterUIData monster, int previousLevel, MaterialUIData? material)
    {
        if (previousLevel < 0) return true;
        var rows = Rows(monster);
        if (previousLevel >= rows.Count || rows[previousLevel].SpawnChance is not { } table) return true;
        foreach (var item in table.Items)
            if (item?.Material is not null && ReferenceEquals(item.Material, material)) return false;
        return true;
    }

    /// <summary>Destroys the material views under the root, then lists the new items of the row under it.</summary>
    public static void ListNewItems(MonsterUIData monster, int row, int previousLevel, Transform? root, MaterialItemViewModel? prefab, bool interactable)
    {
        ZoneMapViewModel.DestroyChildren(root);
        var rows = Rows(monster);
        if (root is null || prefab is null || row < 0 || row >= rows.Count || rows[row].SpawnChance is not { } table) return;
        foreach (var item in table.Items)
        {
            if (item?.Material is not { } material || !IsNewItem(monster, previousLevel, material)) continue;
            var view = Component.Instantiate(prefab, root);
            view.SceneObject.SetActive(true);
            view.Init(material, interactable);
            view.GridUseState = GridUseState.Default;
        }
    }
}
