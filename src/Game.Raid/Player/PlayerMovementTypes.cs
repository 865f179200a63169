namespace Game.Player;

/// <summary>How the character is moving, as announced by the movement event.</summary>
public enum CharacterMovementMode
{
    Idle = 0,
    Walking = 1,
    Dodging = 2,
}

/// <summary>The payload of the movement event: the mode and the speed.</summary>
public sealed class PlayerMovementEventArgs : EventArgs
{
    public CharacterMovementMode MovementMode { get; set; }

    public float MovementSpeed { get; set; }
}
