using Engine;

namespace Game.AI.Animation;

/// <summary>Where the strike moments of a monster's attack clips are announced to everyone who waits for them.</summary>
public interface IAttackStrikes
{
    /// <summary>Announces the strike moment of the attacker's animation.</summary>
    void NotifyAttackAnimationEvent(SceneObject attacker, string animationEventName);
}
