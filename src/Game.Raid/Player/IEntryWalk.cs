namespace Game.Player;

/// <summary>Something at an entry point that walks the arriving character in from the door.</summary>
public interface IEntryWalk
{
    void StartEntryWalk();
}
