namespace Game.Player.Interactables;

/// <summary>The registry an interactable enters while enabled, so the monsters can find the things they may use.</summary>
public interface IInteractableRegistry
{
    void RegisterInteractable(Interactable interactable, bool register);
}
