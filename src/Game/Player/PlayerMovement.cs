using Engine;

namespace Game.Player;

/// <summary>Moves the raid character with its character controller.</summary>
public partial class PlayerMovement : Component
{
    public event EventHandler<PlayerMovementEventArgs>? PlayerMovementEvent;

    protected void RaiseMovementEvent(PlayerMovementEventArgs args) => PlayerMovementEvent?.Invoke(this, args);
}
