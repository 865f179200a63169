using Engine;

namespace Game.UI.Data;

/// <summary>A monster on the board: its level is its blueprint's; it makes items from its candy.</summary>
public class MonsterMaterialUIData : MaterialUIData
{
    [Required] public TPHUIData? m_TPHData;
    [Required] public ResourceUIData? m_ResourceUIData;
    [Required] public MonsterUIData? m_MonsterUIData;
    [Required] public ResourceUIData? m_UnlockResourceUIData;
    [Required] public MonsterUIData? m_Monster;

    public TPHUIData? TPHData => m_TPHData;

    /// <summary>The monster's candy, spent once for every item it makes.</summary>
    public ResourceUIData? ResourceUIData => m_ResourceUIData;

    /// <summary>The monster's blueprint, whose level is the monster's level.</summary>
    public MonsterUIData? MonsterUIData => m_MonsterUIData;

    /// <summary>The resource that hatches the monster and opens its next level.</summary>
    public ResourceUIData? UnlockResourceUIData => m_UnlockResourceUIData;

    public MonsterUIData? Monster => m_Monster;
}
