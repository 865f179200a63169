using Engine;
using Game.Foundation.Events;
using Game.Player;

namespace Game.World.Hazards;

/// <summary>What a hazard does.</summary>
public enum HazardEffect
{
    Stun = 0,
    Slow = 1,
}

/// <summary>Designer data of a hazard: its effect, how long it lasts, and what the player and monsters drop to it.</summary>
public class HazardData : DataAsset, IHazard
{
    public HazardEffect m_HazardEffect = HazardEffect.Stun;
    public float m_EffectDuration = 5f;
    public float m_PlayerDropLootPercent;
    public float m_MonsterDropLootValue;
    public float m_SlowedSpeedPercentage = 0.5f;

    public HazardEffect HazardEffect => m_HazardEffect;

    public float EffectDuration => m_EffectDuration;

    /// <summary>The share (a fraction) of the carried loot a player touching a stun hazard throws out.</summary>
    public float PlayerDropLootPercent => m_PlayerDropLootPercent;

    public float MonsterDropLootValue => m_MonsterDropLootValue;

    /// <summary>The speed factor of a slow hazard, 0 to 0.9.</summary>
    public float SlowedSpeedPercentage => Math.Clamp(m_SlowedSpeedPercentage, 0f, 0.9f);

    public bool IsStunHazard => m_HazardEffect == HazardEffect.Stun;

    public bool IsSlowHazard => m_HazardEffect == HazardEffect.Slow;
}

/// <summary>The channel hazards raise when the player touches them.</summary>
public sealed class HazardEvent : GenericEvent<HazardData>, IHazardChannel
{
    public void ListenForHazards(Component owner, Action<IHazard> onHazard) => Listen(owner, hazard => onHazard(hazard));
}
