/*
 * Keeps a two-value lever that is complete while on; followed models drive it through the same
 * CurrentState as direct calls.
 */
namespace Game.Player.Interactables;

public class InteractableLeverModel : InteractableModelWithCachedEnum<InteractableLeverModel.LeverState>
{
    public enum LeverState
    {
        Off = 0,
        On = 1,
    }

    public override bool IsCompleted() => CurrentState == LeverState.On;

    public override void HandleStateChangeFromDependent(bool result)
    {
        if (result) SetToComplete();
        else SetIncomplete();
    }

    public bool SetState(bool on)
    {
        var value = on ? LeverState.On : LeverState.Off;
        // Reading CurrentState first loads the cached or default value, so setting what is already
        // stored neither marks the model modified nor notifies.
        if (value == CurrentState) return false;
        CurrentState = value;
        return true;
    }

    /// <summary>Flips the lever; whether it is now on.</summary>
    public bool ToggleState()
    {
        // Off leads to SetState(true), On to SetState(false).
        SetState(CurrentState != LeverState.On);
        return CurrentState == LeverState.On;
    }

    public void SetToComplete()
    {
        if (CurrentState != LeverState.On) CurrentState = LeverState.On;
    }

    public void SetIncomplete()
    {
        if (CurrentState != LeverState.Off) CurrentState = LeverState.Off;
    }
}
