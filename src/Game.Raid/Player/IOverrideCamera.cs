using Engine;

namespace Game.Player;

/// <summary>The player camera as the character's own moves set it: a teleporter's exit shows its own camera a while.</summary>
public interface IOverrideCamera
{
    /// <summary>Writing shows the camera at once; none returns to the gameplay cameras.</summary>
    VirtualCamera? OverrideCamera { get; set; }
}
