namespace Game.World.Gadgets;

/// <summary>The arc beam the character's effects show while the tongue is not out.</summary>
public interface IArcBeam
{
    void SetArcBeamEnabled(bool enabled);
}
