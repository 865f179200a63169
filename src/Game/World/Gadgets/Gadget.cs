using Engine;
using Game.AI;
using static Game.Foundation.DamageType_GeneratedEnum;

namespace Game.World;

/// <summary>The gadget technologies; a character template exists per technology.</summary>
public enum TechnologyType
{
    Tesla = 1,
    Slime = 2,
    Air = 3,
}

/// <summary>Designer data of a gadget.</summary>
public class Gadget : DataAsset
{
    public DamageType m_DamageType;
    public MonsterRules.Effect m_EffectOnMonsters;
    public float m_EffectDuration;
    public float m_MonsterLootDropValue;
    public TechnologyType m_TechnologyType = TechnologyType.Tesla;
    public float m_MovementSpeedScale = 1f;
    public float m_CooldownDuration;

    public TechnologyType TechnologyType => m_TechnologyType;

    public float MovementSpeedScale => m_MovementSpeedScale;

    /// <summary>The cooldown setting, but at least 0.0001 s.</summary>
    public float CooldownDuration => MathF.Max(0.0001f, m_CooldownDuration);
}

/// <summary>The Tesla boots: a dash.</summary>
public class SprintGadget : Gadget
{
    public float m_DashDuration = 0.2f;
    public float m_RecoveryTime = 0.1f;
}

/// <summary>The air blast: a jump, higher when the button is held longer.</summary>
public class AirBlastGadget : Gadget
{
    public float m_HighJumpHoldThreshold = 0.5f;
    public float m_JumpVelocity = 5f;
    public float m_JumpHorizontalVelocity = 1f;
    public float m_JumpDuration = 0.3f;
    public float m_HighJumpVelocity = 8f;
    public float m_HighJumpHorizontalVelocity = 1f;
}
