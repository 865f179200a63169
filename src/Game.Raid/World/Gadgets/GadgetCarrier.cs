using System.Numerics;
using Game.DataAssets.Gadgets;

namespace Game.World.Gadgets;

// What the gadgets need of the character that carries them. The character's own components implement these, so
// the gadgets find them on their object without reaching for the player's types.

/// <summary>The character's movement as the gadgets drive it: the blast's jump, the boots' dash, the slower aiming walk.</summary>
public interface IGadgetMovement
{
    /// <summary>Starts a dash unless one is on cooldown; returns whether it started.</summary>
    bool Dash(Vector3 direction, SprintGadget gadget);

    /// <summary>Jumps when grounded; a hold at or above the gadget's threshold gives the high jump.</summary>
    void Jump(AirBlastGadget gadget, float elapsedHoldTime);

    void SetGadgetSpeedScale(float scale);
}

/// <summary>The character's status effects as the gadgets read and set them.</summary>
public interface IGadgetEffects
{
    bool IsStunned { get; }

    bool IsSlowed { get; }

    void AddSpeedOverrideEffect(float movementFactor, float interactionFactor);

    void RemoveSpeedOverrideEffect();
}

/// <summary>The character's cheats the gadgets honour: god mode spends no units.</summary>
public interface IGadgetCheats
{
    bool GodMode { get; }
}

/// <summary>Something on the character that keeps auto-interaction from starting while it runs.</summary>
public interface IPerformAction
{
    bool IsPerformingAction { get; }
}
