/*
 * Tracks a three-value state where only Destroyed counts as completed, reached by a direct call or
 * by a true result from a dependent.
 */
namespace Game.Player.Interactables;

public class MOSSInteractableModel : InteractableModelWithCachedEnum<MOSSInteractableModel.MossPersistentTypes>
{
    public enum MossPersistentTypes
    {
        Undiscovered = 0,
        Discovered = 1,
        Destroyed = 2,
    }

    public override bool IsCompleted() => CurrentState == MossPersistentTypes.Destroyed;

    public override void HandleStateChangeFromDependent(bool result)
    {
        // A false result changes nothing, so a state already at Discovered or Destroyed is kept.
        if (result) CurrentState = MossPersistentTypes.Destroyed;
    }

    public void UndiscoverMoss() => CurrentState = MossPersistentTypes.Undiscovered;

    public void DiscoverMOSS() => CurrentState = MossPersistentTypes.Discovered;

    public void DestroyMOSS() => CurrentState = MossPersistentTypes.Destroyed;
}
