/*
 * Holds an alarm that is complete while on. When it follows other models, their combined result
 * overwrites the state through the inherited CurrentState, whose setter marks the model modified
 * and notifies listeners.
 */
namespace Game.Player.Interactables;

public class InteractableAlarmModel : InteractableModelWithCachedEnum<InteractableAlarmModel.AlarmFlags>
{
    public enum AlarmFlags
    {
        AlarmOff = 0,
        AlarmOn = 1,
    }

    public override bool IsCompleted() => CurrentState == AlarmFlags.AlarmOn;

    public override void HandleStateChangeFromDependent(bool result) => CurrentState = result ? AlarmFlags.AlarmOn : AlarmFlags.AlarmOff;

    public bool IsAlarmOn() => CurrentState == AlarmFlags.AlarmOn;

    public bool IsAlarmOff() => CurrentState == AlarmFlags.AlarmOff;

    public void SetAlarmOn() => CurrentState = AlarmFlags.AlarmOn;

    public void SetAlarmOff() => CurrentState = AlarmFlags.AlarmOff;
}
