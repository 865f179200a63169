using Engine;
using Game.AI;
using static Game.Foundation.DamageType_GeneratedEnum;

namespace Game.World;

/// <summary>Designer data of a gadget.</summary>
public class Gadget : DataAsset
{
    public DamageType m_DamageType;
    public MonsterRules.Effect m_EffectOnMonsters;
    public float m_EffectDuration;
    public float m_MonsterLootDropValue;
}
