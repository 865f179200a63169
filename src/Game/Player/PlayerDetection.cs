using Engine;

namespace Game.Player;

/// <summary>How far the player can be seen and heard.</summary>
public class PlayerDetection : Component
{
}
