/*
 * Keeps a platform's state as one of two ends, set directly or from a dependent's result;
 * completion is read from the current state, so SetStart or a false result makes a finished
 * platform incomplete again.
 */
namespace Game.Player.Interactables;

public class InteractablePlatformModel : InteractableModelWithCachedEnum<InteractablePlatformModel.PlatformStates>
{
    public enum PlatformStates
    {
        AtStart = 0,
        AtEnd = 1,
    }

    public override bool IsCompleted() => CurrentState == PlatformStates.AtEnd;

    public override void HandleStateChangeFromDependent(bool result) => CurrentState = result ? PlatformStates.AtEnd : PlatformStates.AtStart;

    public bool IsAtStart() => CurrentState == PlatformStates.AtStart;

    public bool IsAtEnd() => CurrentState == PlatformStates.AtEnd;

    public void SetStart() => CurrentState = PlatformStates.AtStart;

    public void SetEnd() => CurrentState = PlatformStates.AtEnd;
}
