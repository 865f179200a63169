using Engine;

namespace Game.World.Gadgets;

/// <summary>The tesla gadget's particles, drawn from the character to their target (or off without one).</summary>
public interface ITeslaBeam
{
    void SetTarget(Transform? target);
}
