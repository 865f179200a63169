using Engine;
using Engine.UI;

namespace Game.UI.Data;

/// <summary>A monster's blueprint: what it makes by level, its board material and its picture at each level.</summary>
public class MonsterUIData : BlueprintUIData
{
    [Required] public TPHUIData? m_TPH;
    [Required] public MonsterMaterialUIData? m_MonsterMaterial;
    public List<Sprite> m_MonsterSprites = new();

    public TPHUIData? TPH => m_TPH;

    public MonsterMaterialUIData? MonsterMaterial => m_MonsterMaterial;

    public List<Sprite> MonsterSprites => m_MonsterSprites;
}
