using Engine;
using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>Every material the menus know, and the one look-up from a material id to its data.</summary>
public class MaterialUIDataCollection : DataAsset
{
    public List<MaterialUIData> m_Materials = new();

    public List<MaterialUIData> Materials => m_Materials;

    /// <summary>The first material with exactly that id.</summary>
    public bool TryFindMaterialData(string? materialId, out MaterialUIData? data)
    {
        data = null;
        if (string.IsNullOrEmpty(materialId)) return false;
        foreach (var m in m_Materials)
            if (m is not null && string.Equals(m.ID, materialId, StringComparison.Ordinal))
            {
                data = m;
                return true;
            }
        return false;
    }

    /// <summary>The first monster hatched by that resource asset.</summary>
    public bool TryFindMonsterForResource(Resource? resource, out MonsterMaterialUIData? monster) =>
        TryFindMonster(m => ReferenceEquals(m.UnlockResourceUIData?.m_Resource, resource), resource, out monster);

    /// <summary>The first monster fed with that candy asset.</summary>
    public bool TryFindMonsterForCandy(Resource? resource, out MonsterMaterialUIData? monster) =>
        TryFindMonster(m => ReferenceEquals(m.ResourceUIData?.m_Resource, resource), resource, out monster);

    private bool TryFindMonster(Func<MonsterMaterialUIData, bool> match, Resource? resource, out MonsterMaterialUIData? monster)
    {
        monster = null;
        if (resource is null) return false;
        foreach (var m in m_Materials)
            if (m is MonsterMaterialUIData mm && match(mm))
            {
                monster = mm;
                return true;
            }
        return false;
    }
}
