/*
 * Keeps a door's state as bits and counts it as complete while the open bit is set. Open, Close
 * and the result of followed models go through SetState, which writes CurrentState only for a real
 * change.
 */
namespace Game.Player.Interactables;

public class InteractableDoorModel : InteractableModelWithCachedEnum<InteractableDoorModel.PersistentDoorStates>
{
    [Flags]
    public enum PersistentDoorStates
    {
        None = 0,
        IsOpen = 1,
    }

    public override bool IsCompleted() => IsOpen();

    public override void HandleStateChangeFromDependent(bool result) => SetState(PersistentDoorStates.IsOpen, result);

    /// <summary>Sets or clears the bits; false (and nothing changes) when they already are.</summary>
    public bool SetState(PersistentDoorStates flags, bool on)
    {
        var current = CurrentState;
        var allSet = (current & flags) == flags;
        // From None, Open finds allSet false and writes 0 | 1 = 1; a second Open finds it true and
        // returns false.
        if (on == allSet) return false;
        CurrentState = on ? current | flags : current & ~flags;
        return true;
    }

    public bool IsOpen() => (CurrentState & PersistentDoorStates.IsOpen) != 0;

    public bool IsClosed() => (CurrentState & PersistentDoorStates.IsOpen) == 0;

    public bool Open() => SetState(PersistentDoorStates.IsOpen, true);

    public bool Close() => SetState(PersistentDoorStates.IsOpen, false);
}
