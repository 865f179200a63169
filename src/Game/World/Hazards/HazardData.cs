using Engine;
using Game.Foundation;

namespace Game.World;

/// <summary>What a hazard does to the player.</summary>
public enum HazardEffect
{
    Stun = 0,
    Slow = 1,
}

/// <summary>Designer data of a hazard, raised on the hazard channel when the player touches it.</summary>
public class HazardData : DataAsset
{
    public HazardEffect m_Effect = HazardEffect.Stun;
    public float m_EffectDuration = 5f;

    public HazardEffect Effect => m_Effect;

    public float EffectDuration => m_EffectDuration;

    public bool IsStunHazard => m_Effect == HazardEffect.Stun;

    public bool IsSlowHazard => m_Effect == HazardEffect.Slow;
}

/// <summary>The channel hazards raise when the player touches them.</summary>
public sealed class HazardDataEvent : GenericEvent<HazardData> { }
