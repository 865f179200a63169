using Engine;

namespace Game.Player;

/// <summary>A hazard the character runs into, as its movement sees it: whether it stuns, and for how long.</summary>
public interface IHazard
{
    bool IsStunHazard { get; }

    float EffectDuration { get; }
}

/// <summary>The channel on which a hazard reports the character running into it.</summary>
public interface IHazardChannel
{
    /// <summary>Calls back with each hazard for the owner's enabled lifetime (subscribe from its OnEnable).</summary>
    void ListenForHazards(Component owner, Action<IHazard> onHazard);
}
