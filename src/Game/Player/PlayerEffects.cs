using Engine;

namespace Game.Player;

/// <summary>The player's status effects.</summary>
public class PlayerEffects : Component
{
}
