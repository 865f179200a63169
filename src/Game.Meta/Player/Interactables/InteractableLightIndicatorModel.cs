namespace Game.Player.Interactables;

/// <summary>A light that follows the models it depends on; their changes are not changes of its own to keep.</summary>
public class InteractableLightIndicatorModel : BasicLockInteractableModel
{
    public override void HandleStateChangeFromDependent(bool result) => RaiseStateChanged();
}
