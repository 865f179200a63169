namespace Game.Interactables;

/// <summary>The door an auto-walk ends at: walking into it takes the character to the room behind.</summary>
public interface IRoomDoor
{
    void UseDoor();
}
