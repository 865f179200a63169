using Engine;

namespace Game.Player;

/// <summary>The player's interaction trigger.</summary>
public class PlayerCollider : Component, IPerformAction
{
    public bool IsPerformingAction => false;
}
