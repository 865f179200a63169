namespace Game.Player.Interactables;

/// <summary>Lock status of an interactable and of its persisted model.</summary>
public enum LockState
{
    Locked = 0,
    Unlocked = 1,
}
