namespace Game.World.Gadgets;

/// <summary>An object's interaction as the player's gadgets drive it: whether it runs, and stopping and leaving it.</summary>
public interface IInteraction
{
    bool Interacting { get; }

    void StopInteract();

    void ExitInteract();
}
