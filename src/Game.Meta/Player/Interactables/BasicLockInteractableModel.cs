namespace Game.Player.Interactables;

/// <summary>A model that only keeps a lock state.</summary>
public class BasicLockInteractableModel : InteractableModel
{
    public override int DefaultValue => -1;

    public override int PersistentValue => -1;

    public override bool IsCompleted() => true;

    public override void HandleStateChangeFromDependent(bool result) { }
}
